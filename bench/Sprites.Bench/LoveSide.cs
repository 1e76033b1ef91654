/*
 * Finds the love executable on the PATH, runs it as a child process and takes the frame rate from
 * its output. Measure needs the program to be installed, so check IsAvailable first.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sprites.Bench;

/// <summary>Runs the LÖVE 11 side (love/main.lua) as its own process and reads the frame rate it prints.</summary>
internal static class LoveSide
{
    public static bool IsAvailable { get; } = Find() is not null;

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below IsAvailable, or it would
    /// read false.
    /// </summary>
    public static string Version { get; } = IsAvailable ? Run("--version").Trim() : "not installed";

    public static double Measure(string mode, int n, double seconds)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "love");
        var output = Run($"\"{dir}\" {mode} {n} {seconds.ToString(CultureInfo.InvariantCulture)}");
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("fps ", StringComparison.Ordinal)) return double.Parse(line[4..], CultureInfo.InvariantCulture);
        }
        // The exit code is not looked at; a failed run shows up here as a missing "fps " line.
        throw new InvalidOperationException("LÖVE printed no frame rate: " + output);
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, "love");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string Run(string arguments)
    {
        var psi = new ProcessStartInfo(Find()!, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs, since a full one would block it and
        // WaitForExit would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("LÖVE did not finish"); }
        return stdout.Result + stderr.Result;
    }
}
