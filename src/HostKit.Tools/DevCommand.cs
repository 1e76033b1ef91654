using HostKit.Serving;
using System.Diagnostics;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit dev [--content DIR]</c>: the author's loop. Builds the content, publishes it into a tree of its own,
/// serves the tree on loopback and starts the app on it in a window (a development run on a data folder of its
/// own). Then it watches the content folder: a save rebuilds the packages it touched and publishes what changed; the
/// app, polling the tree's status file, installs the change through its update path and restarts the package in
/// place. A build error is printed here and shown in the window, and the app keeps running what it has. It stops
/// on Ctrl+C (or SIGTERM) and when the app's window is closed.
/// </summary>
public static class DevCommand
{
    public const string Usage = """
          dev [--content DIR] [--work DIR] [--app FILE] [--version N] [--port N] [--no-app]
              build, publish and serve the content on loopback and start the app on it (a development run on
              its own data folder in DIR of --work); every save rebuilds the changed packages and the app reloads
              them in place; --no-app only serves (start the app yourself with --dev --server URL)
        """;

    /// <summary>Quiet time after the last file event before a rebuild starts (editors write a file in several steps).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(80);

    public static void Run(string content, string? work, string? app, int version, int port, bool noApp, TextWriter output, TextWriter error, CancellationToken stop)
    {
        if (!Directory.Exists(content)) throw new ToolException(content, "the content folder does not exist");
        var appFile = noApp ? null : FindApp(app);
        using var session = new DevSession(content, work ?? DevSession.DefaultWork(content), version, output, error);
        output.WriteLine($"hostkit dev: content {ContentBuilder.Show(Path.GetFullPath(content))}, work folder {session.Work}");
        if (session.Rebuild(null) is null) throw new ToolException(content, "the first build failed; fix it and start again", reported: true);

        var changed = new HashSet<string>(StringComparer.Ordinal);
        var all = false;
        var lastEvent = DateTime.MinValue;
        using var signal = new AutoResetEvent(false);
        var gate = new Lock();
        using var watcher = new FileSystemWatcher(Path.GetFullPath(content))
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        void OnChange(string fullPath)
        {
            var rel = Path.GetRelativePath(watcher.Path, fullPath).Replace('\\', '/');
            var package = rel.Split('/')[0];
            lock (gate)
            {
                if (rel.Contains('/')) changed.Add(package);
                else all = true; // a package folder itself appeared, went or was renamed
                lastEvent = DateTime.UtcNow;
            }
            signal.Set();
        }
        watcher.Changed += (_, e) => OnChange(e.FullPath);
        watcher.Created += (_, e) => OnChange(e.FullPath);
        watcher.Deleted += (_, e) => OnChange(e.FullPath);
        watcher.Renamed += (_, e) =>
        {
            OnChange(e.OldFullPath);
            OnChange(e.FullPath);
        };
        watcher.Error += (_, e) =>
        {
            error.WriteLine("warning: the file watcher lost events (" + e.GetException().Message + "); rebuilding everything");
            lock (gate) all = true;
            signal.Set();
        };
        watcher.EnableRaisingEvents = true;

        var server = ContentServer.StartAsync(session.ServerDir, "127.0.0.1", port, TextWriter.Null).GetAwaiter().GetResult();
        Process? appProcess = null;
        using var stopped = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stopped.Set();
            signal.Set();
        };
        Console.CancelKeyPress += onCancel;
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stopped.Set();
            signal.Set();
        });
        using var reg = stop.Register(() =>
        {
            stopped.Set();
            signal.Set();
        });
        try
        {
            output.WriteLine($"serving {session.ServerDir} at {server.Address} (loopback only)");
            if (appFile is not null)
            {
                appProcess = StartApp(appFile, session, server.Address, output, error);
                appProcess.Exited += (_, _) => signal.Set();
                output.WriteLine($"app started (pid {appProcess.Id}), data folder {session.DataDir}; watching for changes, Ctrl+C stops");
            }
            else
            {
                output.WriteLine($"start the app with: --dev --server {server.Address} --data-dir {session.DataDir} --streaming-assets {session.StreamingDir}");
            }
            output.Flush();
            while (!stopped.IsSet)
            {
                signal.WaitOne(TimeSpan.FromSeconds(1));
                if (stopped.IsSet) break;
                if (appProcess is { HasExited: true })
                {
                    output.WriteLine($"the app ended (exit code {appProcess.ExitCode}); hostkit dev stops");
                    break;
                }
                // Wait until the files have been quiet for a moment, then take what changed.
                HashSet<string> batch;
                bool everything;
                while (true)
                {
                    TimeSpan quiet;
                    lock (gate) quiet = DateTime.UtcNow - lastEvent;
                    if (quiet >= Settle) break;
                    Thread.Sleep(Settle - quiet);
                }
                lock (gate)
                {
                    if (changed.Count == 0 && !all) continue;
                    batch = [.. changed];
                    everything = all;
                    changed.Clear();
                    all = false;
                }
                output.WriteLine("change in " + (everything ? "the content folder" : string.Join(", ", batch.Order(StringComparer.Ordinal))));
                session.Rebuild(everything ? null : batch);
                output.Flush();
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            watcher.EnableRaisingEvents = false;
            if (appProcess is not null)
            {
                if (!appProcess.HasExited)
                {
                    try { appProcess.Kill(entireProcessTree: true); }
                    catch (InvalidOperationException) { /* it ended meanwhile */ }
                    appProcess.WaitForExit(5000);
                }
                appProcess.Dispose();
            }
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The app to start: the given file, else "hostkit-app.dll" beside this tool or in the app project's build output
    /// next to the tool's project (the repository layout).
    /// </summary>
    public static string FindApp(string? given)
    {
        if (given is not null)
        {
            if (!File.Exists(given)) throw new ToolException(given, "the app to start does not exist");
            return Path.GetFullPath(given);
        }
        const string name = "hostkit-app.dll";
        var here = AppContext.BaseDirectory;
        var candidates = new List<string> { Path.Combine(here, name) };
        // …/src/HostKit.Tools/bin/CONFIG/TFM/ → …/src/HostKit.App/bin/CONFIG/TFM/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        if (tfm.Parent?.Parent?.Parent?.Parent is { } src)
            candidates.Add(Path.Combine(src.FullName, "HostKit.App", "bin", tfm.Parent.Name, tfm.Name, name));
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new ToolException(candidates[^1], "the app is not built (run dotnet build src/HostKit.App, or give --app FILE)");
    }

    private static Process StartApp(string appFile, DevSession session, Uri server, TextWriter output, TextWriter error)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { appFile, "--dev", "--data-dir", session.DataDir, "--streaming-assets", session.StreamingDir, "--server", server.ToString() })
        {
            start.ArgumentList.Add(a);
        }
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var sync = new Lock();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (sync) output.WriteLine("app| " + e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (sync) error.WriteLine("app| " + e.Data);
        };
        if (!process.Start()) throw new ToolException(appFile, "the app could not be started");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
