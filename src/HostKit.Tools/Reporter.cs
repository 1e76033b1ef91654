namespace HostKit.Tools;

/// <summary>
/// Where a command talks: progress and results to the output, warnings and errors to the error stream. Collects the
/// warnings so callers (and tests) can look at them.
/// </summary>
public sealed class Reporter(TextWriter output, TextWriter error)
{
    private readonly List<string> _warnings = [];

    public TextWriter Output { get; } = output;

    public TextWriter Error { get; } = error;

    public IReadOnlyList<string> Warnings => _warnings;

    public static Reporter Silent() => new(TextWriter.Null, TextWriter.Null);

    public void Info(string line) => Output.WriteLine(line);

    /// <summary>A progress line: "[3/12] what".</summary>
    public void Step(int index, int count, string what) => Output.WriteLine($"[{index}/{count}] {what}");

    private readonly List<string> _errors = [];

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Records a content error and goes on, so one run reports every problem it finds.</summary>
    public void Fail(string file, string problem)
    {
        var line = file.Length == 0 ? problem : file + ": " + problem;
        _errors.Add(line);
        Error.WriteLine("error: " + line);
    }

    /// <summary>Records <paramref name="ex"/> as an error.</summary>
    public void Fail(ToolException ex) => Fail(ex.File, ex.Problem);

    /// <summary>Throws when errors were recorded since the start (summing them up).</summary>
    public void ThrowIfFailed(string what)
    {
        if (_errors.Count > 0) throw new ToolException("", $"{what} failed with {_errors.Count} error{(_errors.Count == 1 ? "" : "s")}", reported: true);
    }

    public void Warn(string file, string problem)
    {
        var line = file.Length == 0 ? problem : file + ": " + problem;
        _warnings.Add(line);
        Error.WriteLine("warning: " + line);
    }
}
