namespace HostKit.Tools;

/// <summary>A content or file problem: names the file (or package) and what is wrong with it. Exit code 1.</summary>
public sealed class ToolException : Exception
{
    public ToolException(string file, string problem, Exception? inner = null, bool reported = false)
        : base(file.Length == 0 ? problem : file + ": " + problem, inner)
    {
        File = file;
        Problem = problem;
        Reported = reported;
    }

    /// <summary>True when the details were already written (the message only sums them up).</summary>
    public bool Reported { get; }

    public string File { get; }

    public string Problem { get; }
}
