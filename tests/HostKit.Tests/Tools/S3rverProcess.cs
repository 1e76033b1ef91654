/*
 * Starts s3rver under node and learns about it from its standard output: one pattern finds the
 * port it listens on, another the key of each stored object. Callers ask Unavailable first, then
 * call Start, which returns once the port is known, and Dispose to stop the process and delete its
 * data. The queue of stored keys is shared between the output handler, which adds to it, and the
 * Stored property, which copies it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace HostKit.Tests.Tools;

/// <summary>
/// A real S3-compatible server (the npm package s3rver, installed under tests/s3rver by its install.sh, which .ci/run
/// calls) started on 127.0.0.1 with a free port and a temporary data folder, with one bucket. Its log of stored
/// objects is kept in order. <see cref="Unavailable"/> says why none can be started (no node, not installed).
/// </summary>
public sealed partial class S3rverProcess : IDisposable
{
    public const string AccessKey = "S3RVER";
    public const string SecretKey = "S3RVER";

    private readonly Process _process;
    /// <summary>
    /// Filled by the output handler on another thread while a test reads it, so it has to be a
    /// concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _stored;
    private readonly string _data;

    private S3rverProcess(Process process, ConcurrentQueue<string> stored, string data, int port, string bucket)
    {
        _process = process;
        _stored = stored;
        _data = data;
        Endpoint = $"http://127.0.0.1:{port}/";
        Bucket = bucket;
    }

    /// <summary>"http://127.0.0.1:PORT/": the S3 endpoint, and with the bucket and a prefix the HTTP base URL.</summary>
    public string Endpoint { get; }

    public string Bucket { get; }

    /// <summary>Keys in the order the server finished storing them.</summary>
    public IReadOnlyList<string> Stored => _stored.ToArray();

    public static string Script => Path.Combine(ToolFixture.RepoRoot(), "tests", "s3rver", "node_modules", "s3rver", "bin", "s3rver.js");

    /// <summary>
    /// Null means the server can be started; otherwise the text is used as the skip reason.
    /// </summary>
    public static string? Unavailable()
    {
        if (!File.Exists(Script)) return $"s3rver is not installed ({Script} is missing; run tests/s3rver/install.sh, as .ci/run does)";
        if (FindNode() is null) return "node is not on the PATH (s3rver needs it)";
        return null;
    }

    /// <summary>
    /// Call this only after Unavailable has returned null, since the node path is taken as found.
    /// </summary>
    public static S3rverProcess Start(string bucket)
    {
        var data = Directory.CreateTempSubdirectory("hk-s3rver-").FullName;
        var info = new ProcessStartInfo(FindNode()!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so parallel servers do not collide; the number
        // is then read from the log.
        foreach (var a in new[] { Script, "-d", data, "-a", "127.0.0.1", "-p", "0", "--configure-bucket", bucket }) info.ArgumentList.Add(a);
        // Colour codes inside the log lines could keep the two patterns from matching.
        info.Environment["NO_COLOR"] = "1";
        info.Environment["FORCE_COLOR"] = "0";
        var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var stored = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the output, not an empty line.
            if (e.Data is null) return;
            var listening = Listening().Match(e.Data);
            if (listening.Success) port.TrySetResult(int.Parse(listening.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            var s = StoredLine().Match(e.Data);
            if (s.Success) stored.Enqueue(s.Groups[1].Value);
        };
        // An early exit makes the wait below throw at once instead of lasting the full 30 seconds.
        process.Exited += (_, _) => port.TrySetException(new InvalidOperationException("s3rver exited before listening"));
        process.EnableRaisingEvents = true;
        // Reading starts after the handlers are attached, so the listening line cannot be missed.
        // Standard error has no handler but is still drained, or a full pipe could stall the
        // server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("s3rver did not say where it listens within 30 s");
        }
        return new S3rverProcess(process, stored, data, port.Task.Result, bucket);
    }

    private static string? FindNode() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "node")).FirstOrDefault(File.Exists);

    [GeneratedRegex(@"listening on [^:\s]+:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex("Stored object \"([^\"]+)\"")]
    private static partial Regex StoredLine();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Waits up to 5 seconds for the process to end, so that it no longer writes to the
                // data folder when that is deleted below.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
