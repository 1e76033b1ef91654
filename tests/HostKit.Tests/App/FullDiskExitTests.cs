/*
 * Runs the app as a child process with its log on a device that refuses every write, and checks
 * that it still exits with 0 and reports the failure once on stderr.
 */
using System.Diagnostics;

namespace HostKit.Tests.App;

/// <summary>The real app with its log on a full disk (Linux's /dev/full answers every write with "no space").</summary>
public sealed class FullDiskExitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hk-fulldisk-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public async Task A_log_file_on_a_full_disk_costs_the_lines_not_the_app()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full to act out a full disk");
        var app = Path.Combine(AppContext.BaseDirectory, "hostkit-app.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { app, "--headless", "--frames", "5", "--unpaced", "--log", "/dev/full", "--data-dir", Path.Combine(_folder, "data") }) start.ArgumentList.Add(a);
        // Keeps the .NET runtime from writing a crash dump if the child process does crash.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block the child, and
        // the wait below would run into its time-out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var err = await stderr;
        await stdout;
        // The captured stderr goes into the failure message, since the exit code alone says
        // little.
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        // Said once, although every line of the run failed.
        Assert.Equal(1, err.Split('\n').Count(l => l.StartsWith("[FileLogSink] ", StringComparison.Ordinal)));
        Assert.Contains("No space left on device", err);
    }
}
