/*
 * Runs the desktop app's entry points inside the test process and checks the exit code, the text
 * on the two output writers and the files left on disk. Tests that need the exit code alone can
 * call Program.Main, while those that look at or silence the output hand their own writers to
 * Program.Run. xUnit builds a new instance for each test, so every case gets its own folder path,
 * and Dispose removes whatever the run left there.
 */
using HostKit.App;
using HostKit.ScriptHost.Binding;

namespace HostKit.Tests.App;

public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the directory. The refusal test depends on that: it can tell
    /// that no data folder was created by the run.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hostkit-app-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing directory, and the command-line error cases never
        // create one.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The cases are an unknown option, a value that is not a number, an option at the end with its
    /// value missing, and an argument that belongs to no option.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--headless", "--frames")]
    [InlineData("stray")]
    public void Main_returns_2_for_a_bad_command_line(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void A_usage_error_prints_the_reason_and_the_usage_on_stderr_only()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "zero"], stdout, stderr);
        Assert.Equal(Program.UsageExitCode, code);
        Assert.Equal("", stdout.ToString());
        var text = stderr.ToString();
        Assert.StartsWith("hostkit-app: --frames needs a whole number of frames of at least 1, got 'zero'", text);
        Assert.Contains(AppOptions.Usage, text);
    }

    [Fact]
    public void Help_prints_the_usage_on_stdout_and_succeeds()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, stderr));
        Assert.Contains("--fixed-dt S", stdout.ToString());
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public void Main_runs_a_headless_run_of_N_frames_and_exits_0()
    {
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--fixed-dt", "0.001", "--data-dir", Path.Combine(_folder, "data")]));
    }

    [Fact]
    public void An_unpaced_headless_run_writes_its_log_file()
    {
        // The logs folder does not exist yet, so reading the file back also proves that the run
        // creates the parent folder.
        var log = Path.Combine(_folder, "logs", "run.log");
        var data = Path.Combine(_folder, "data");
        Assert.Equal(0, Program.Run(["--headless", "--frames", "5", "--unpaced", "--log", log, "--data-dir", data], TextWriter.Null, TextWriter.Null));
        // The start line lists options in an order of its own: --data-dir is passed last here but
        // is expected first.
        var text = File.ReadAllText(log);
        // the start line names the script runtime in use
        Assert.Contains("[HostKitApp] start: --data-dir " + data + " --headless --frames 5 --unpaced --log " + log + "; scripts on " + LuaRuntime.RuntimeName, text);
        Assert.Contains(LuaRuntime.IsLuaJit ? "; scripts on LuaJIT 2.1" : "; scripts on Lua 5.4 (fallback)", text);
        Assert.Contains("[HostKitApp] stop after 5 frames", text);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("iOS")]
    public void A_device_platform_in_the_settings_is_refused_at_start_with_one_line_and_2(string platform)
    {
        Directory.CreateDirectory(_folder);
        var settings = Path.Combine(_folder, "settings.json");
        // With two dollar signs only doubled braces interpolate, so the single ones stay literal
        // JSON: Android gives { "platform": "Android" }.
        File.WriteAllText(settings, $$"""{ "platform": "{{platform}}" }""");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "1", "--settings", settings, "--data-dir", Path.Combine(_folder, "data")], stdout, stderr);
        Assert.Equal(Program.UsageExitCode, code);
        // Dropping empty entries removes the piece after the final newline, so Single really
        // counts printed lines.
        var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"hostkit-app: settings file {settings}: platform {platform} needs the device's Native SDK bridge, which the desktop app does not have; use \"Desktop\" or \"Editor\"", line.TrimEnd('\r'));
        Assert.Equal("", stdout.ToString());
        // refused before anything ran: no data folder, no log
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }

    [Fact]
    public void The_data_folders_log_file_keeps_each_run_under_a_separator_with_its_command_line()
    {
        var data = Path.Combine(_folder, "data");
        string[] args = ["--headless", "--frames", "2", "--unpaced", "--server", "none", "--data-dir", data];
        Assert.Equal(0, Program.Run(args, TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Program.Run(args, TextWriter.Null, TextWriter.Null));
        var lines = File.ReadAllLines(Path.Combine(data, AppBoot.LogFileName));
        var separators = lines.Select((l, i) => (l, i)).Where(p => p.l.StartsWith("===== hostkit-app ", StringComparison.Ordinal)).Select(p => p.i).ToList();
        // Two separators after two identical runs show that the second run appended to the log
        // instead of replacing it.
        Assert.Equal(2, separators.Count);
        Assert.Equal(0, separators[0]);
        // Other tests log into the same process meanwhile; the run's own first line is its first app line.
        foreach (var at in separators)
            Assert.EndsWith("[HostKitApp] start: --data-dir " + data + " --server none --headless --frames 2 --unpaced; scripts on " + LuaRuntime.RuntimeName, lines.Skip(at + 1).First(l => l.Contains("[HostKitApp]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_not_thrown()
    {
        Directory.CreateDirectory(_folder);
        var stderr = new StringWriter();
        // The log path is an existing directory, which cannot be opened as a file. The expected
        // code is 1, distinct from the 2 of a usage error.
        Assert.Equal(1, Program.Run(["--headless", "--frames", "1", "--log", _folder], TextWriter.Null, stderr));
        Assert.StartsWith("hostkit-app: cannot write the log file " + _folder, stderr.ToString());
    }
}
