using System.Diagnostics;
using System.Globalization;
using System.Net;
using HostKit.Foundation;
using HostKit.Update;
using Lumen;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Update.Bench;

/// <summary>
/// Side-by-side timings of the content update's heavy paths against the standard tools, in the same run on the same
/// files: the version check of an up-to-date 10,000-file package (md5sum), unpacking a 200 MB archive of 5,000 files
/// (unzip -o), streaming a 500 MB file from a loopback server to disk (curl -o), and a file update of 10,000 changed
/// 4 KB files from a loopback server, with its commit (curl --parallel of the same files into a folder, with the same
/// number of transfers at once), with the longest frame during it. Each is run several times and the median reported.
/// Usage: dotnet run -c Release --project bench/Update.Bench [-- --runs N --scale F --files N
/// --only check|unzip|stream|update --frames] (scale shrinks every size, for a quick check; files sets the version
/// check's file count).
/// </summary>
/// <remarks>
/// What each side does:
/// <list type="bullet">
/// <item>Version check (<c>--files</c> files of 4–20 KB, every one up to date). Host: <c>UpdateGame</c> through a
/// loopback server, timed from the call to <c>OnNoUpdate</c>: probe the server, fetch the list, read the installed
/// list, check every line's path, open and hash every listed file (and look for its leftover temporary file) on
/// <see cref="FileHashes.Parallelism"/> threads, find nothing to fetch. The main thread steps a frame, then sleeps 1 ms,
/// as a frame loop waits for the display (spinning would take a core from the hashing); the longest frame, the
/// collections (gen 0/1/2), their pauses and the bytes allocated are reported per check. Tool: <c>md5sum</c> of the
/// same files from the same folder, started by <c>xargs -P</c> on the same number of processes; each run times two
/// spreads (batches of 500 files, and one batch per process) and takes the faster, so the tool has its best spread.
/// Cache: both read from a warm page cache (a warm-up run of both comes first and is not counted; dropping caches
/// needs root over the whole machine, which a shared benchmark must not do). The two sides alternate which goes
/// first. Figures: medians of the runs, with their range, and the load average per run.</item>
/// <item>Unpacking. Host: <c>ZipUtility.UnzipFile</c> into an empty folder. Tool: <c>unzip -o -q</c> into another empty
/// folder.</item>
/// <item>Streaming. Host: <c>SingleStreamingWebRequest</c> to a file that does not exist yet. Tool: <c>curl -s -o</c>
/// to a file that does not exist yet. Both files are deleted outside the timed part before every run, so neither
/// side pays for truncating the previous run's file.</item>
/// </list>
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        var runs = Arg(args, "--runs", 3);
        var scale = Arg(args, "--scale", 1.0);
        var files = Arg(args, "--files", (int)(10_000 * scale));
        var only = Arg(args, "--only", "");
        Log.ClearSinks();
        var root = Directory.CreateTempSubdirectory("hk-update-bench-").FullName;
        try
        {
            Console.WriteLine($"content update benchmarks (runs {runs}, scale {scale}) in {root}");
            Console.WriteLine($"host: {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
            bool Run(string name) => only.Length == 0 || only == name;
            if (Run("check")) VersionCheck(root, runs, files, args);
            if (Run("unzip")) Unpack(root, runs, (int)(5_000 * scale), (long)(200L * 1024 * 1024 * scale));
            if (Run("stream")) Stream(root, runs, (long)(500L * 1024 * 1024 * scale));
            if (Run("update")) FileUpdate(root, runs, (int)(10_000 * scale), args);
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? T.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static void Report(string what, double ours, double tool, string toolName, double goal, string extra = "")
    {
        var ratio = ours / tool;
        Console.WriteLine($"{what}: host {ours:0.000} s, {toolName} {tool:0.000} s, ratio {ratio:0.00} (goal ≤ {goal:0.0}) {(ratio <= goal ? "met" : "NOT met")}{extra}");
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    private static void RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed with {p.ExitCode}");
    }

    private static byte[] Noise(Random r, int n, bool compressible = true)
    {
        var b = new byte[n];
        r.NextBytes(b);
        // Half noise, half runs: compresses a little, like real assets.
        if (compressible) for (var i = 0; i < n / 2; i++) b[i] = (byte)(i / 64);
        return b;
    }

    private static (Engine Engine, WebApplication Server, string BaseUrl) Start(string root, string served)
    {
        var engine = new Engine(new RealClock());
        Application.Install(engine, ApplicationSettings.InFolder(root, AppPlatform.Desktop));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async ctx =>
        {
            var file = Path.Combine(served, Uri.UnescapeDataString((ctx.Request.Path.Value ?? "/").TrimStart('/')));
            if (!File.Exists(file))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentLength = new FileInfo(file).Length;
            await ctx.Response.SendFileAsync(file);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (engine, app, address.TrimEnd('/') + "/");
    }

    private static void VersionCheck(string root, int runs, int files, string[] args)
    {
        var work = Path.Combine(root, "vc");
        var served = Path.Combine(work, "server");
        var (engine, server, baseUrl) = Start(work, served);
        try
        {
            engine.MakeCurrent();
            var persist = Application.For(engine).PersistentDataPath;
            var rand = new Random(1);
            var list = new List<ContentListEntry>();
            var paths = new List<string>();
            for (var i = 0; i < files; i++)
            {
                var rel = $"mainapp/d{i % 50:00}/f{i:00000}.bytes";
                var full = Path.Combine(persist, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var data = Noise(rand, 4096 + rand.Next(16384));
                File.WriteAllBytes(full, data);
                list.Add(new(rel, ContentList.Md5(data)));
                paths.Add(rel);
            }
            var text = ContentList.Format(list);
            File.WriteAllText(Path.Combine(persist, "mainapp.txt"), text);
            var rootPath = Path.Combine(served, ServerPaths.ResRootPath(false, false, 1));
            Directory.CreateDirectory(rootPath);
            File.WriteAllText(Path.Combine(rootPath, "mainapp.txt"), text);
            File.WriteAllText(Path.Combine(rootPath, "mainapp.zip.txt"), "none");
            ContentEndpoints.Install(engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl });
            AppConst.SetConfig("{\"wrapVersion\":1,\"testLocalUrl\":true}");
            AppConst.UpdateMode = true;
            AppConst.DebugMode = false;
            var manager = AppUpdateAndDownloader.Instance;
            var ours = new List<double>();
            var tool = new List<double>();
            var longestFrame = 0.0;
            var frames = args.Contains("--frames");
            // md5sum reads the same files from the same folder, on as many processes as the host hashes with threads.
            var listFile = Path.Combine(work, "files.txt");
            var processes = FileHashes.Parallelism;
            File.WriteAllLines(listFile, paths);
            // Two ways to spread the files: small batches balance a loaded machine, one batch per process starts the
            // fewest processes. Each run takes the faster, so the tool is given its best spread.
            var batches = new[] { 500, (files + processes - 1) / processes };
            double Md5sum() => batches.Min(n => Time(() => RunTool("sh", "-c", $"cd '{persist}' && xargs -a '{listFile}' -P {processes} -n {n} md5sum > /dev/null")));
            if (frames)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 100_000; i++) engine.Step();
                Console.WriteLine($"  idle frames allocate {(GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0:0.0} bytes each");
            }
            for (var r = 0; r < runs + 1; r++)
            {
                // The order alternates, so neither side always finds the page cache just as the other left it.
                var toolFirst = r % 2 == 1;
                var m = toolFirst ? Md5sum() : 0;
                var done = false;
                manager.OnNoUpdate = () => done = true;
                string? failure = null;
                manager.OnComplete = _ => failure = "the package was not up to date";
                manager.OnFail = _ => failure = "the check failed";
                var frame = new Stopwatch();
                var pauseBefore = GC.GetTotalPauseDuration();
                var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var allocatedBefore = GC.GetTotalAllocatedBytes(true);
                var longest = 0.0;
                engine.Step();
                var phaseClock = Stopwatch.StartNew();
                var phases = new List<string>();
                double jobStart = 0, jobEnd = 0;
                Action<LogEntry> phase = e =>
                {
                    lock (phases) phases.Add($"{phaseClock.Elapsed.TotalMilliseconds:0.0} ms {e.Message[..Math.Min(30, e.Message.Length)]}");
                };
                if (args.Contains("--phases")) Log.Subscribe(phase);
                var t = Time(() =>
                {
                    manager.UpdateGame("mainapp", 1);
                    while (!done)
                    {
                        if (failure is not null) throw new InvalidOperationException(failure);
                        var framePause = GC.GetTotalPauseDuration();
                        var frameGc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                        frame.Restart();
                        engine.Step();
                        var f = frame.Elapsed.TotalSeconds;
                        longest = Math.Max(longest, f);
                        if (args.Contains("--phases"))
                        {
                            var pending = BackgroundJobs.For(engine).PendingCount > 0;
                            if (pending && jobStart == 0) jobStart = phaseClock.Elapsed.TotalMilliseconds;
                            if (!pending && jobStart > 0 && jobEnd == 0) jobEnd = phaseClock.Elapsed.TotalMilliseconds;
                        }
                        // A frame loop waits for the display between frames; spinning would take a core from the hashing.
                        Thread.Sleep(1);
                        if (r > 0 && f > 0.01 && frames)
                            Console.WriteLine($"  slow frame {f * 1000:0.0} ms at {engine.Time.FrameCount}: collections {GC.CollectionCount(0) - frameGc.Item1}/{GC.CollectionCount(1) - frameGc.Item2}/{GC.CollectionCount(2) - frameGc.Item3}, paused {(GC.GetTotalPauseDuration() - framePause).TotalMilliseconds:0.0} ms");
                    }
                });
                Log.Unsubscribe(phase);
                if (args.Contains("--phases")) Console.WriteLine("    " + string.Join("; ", phases) + $"; job {jobStart:0.0}–{jobEnd:0.0} ms; {phaseClock.Elapsed.TotalMilliseconds:0.0} ms done");
                var gc = $"{GC.CollectionCount(0) - gcBefore.Item1}/{GC.CollectionCount(1) - gcBefore.Item2}/{GC.CollectionCount(2) - gcBefore.Item3}, paused {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:0} ms, allocated {(GC.GetTotalAllocatedBytes(true) - allocatedBefore) / 1e6:0.0} MB";
                if (!toolFirst) m = Md5sum();
                Console.WriteLine($"  run {r}{(r == 0 ? " (warm-up)" : "")}: host {t:0.000} s, md5sum {m:0.000} s, longest frame {longest * 1000:0.0} ms, collections (gen 0/1/2) {gc}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
                if (r == 0) continue; // warm-up: page cache, JIT
                ours.Add(t);
                tool.Add(m);
                longestFrame = Math.Max(longestFrame, longest);
            }
            Report($"version check, {files} files up to date", Median(ours), Median(tool), $"md5sum on {processes} processes", 1.2,
                $"; host {ours.Min():0.000}–{ours.Max():0.000} s, md5sum {tool.Min():0.000}–{tool.Max():0.000} s; longest frame {longestFrame * 1000:0.0} ms (goal ≤ 50 ms)");
        }
        finally
        {
            engine.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void Unpack(string root, int runs, int files, long totalBytes)
    {
        var work = Path.Combine(root, "unzip");
        var src = Path.Combine(work, "src");
        var rand = new Random(2);
        var each = (int)(totalBytes / files);
        for (var i = 0; i < files; i++)
        {
            var p = Path.Combine(src, $"d{i % 100:000}", $"f{i:00000}.bin");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, Noise(rand, each, compressible: false));
        }
        var archive = Path.Combine(work, "pack.zip");
        ContentArchive.WriteFolder(archive, src, System.IO.Compression.CompressionLevel.Fastest);
        Directory.Delete(src, true);
        var ours = new List<double>();
        var tool = new List<double>();
        using var engine = new Engine();
        for (var r = 0; r < runs + 1; r++)
        {
            var outOurs = Path.Combine(work, "ours");
            var outTool = Path.Combine(work, "tool");
            if (Directory.Exists(outOurs)) Directory.Delete(outOurs, true);
            if (Directory.Exists(outTool)) Directory.Delete(outTool, true);
            var t = Time(() =>
            {
                if (!ZipUtility.UnzipFile(archive, outOurs)) throw new InvalidOperationException("unpacking failed");
            });
            var u = Time(() => RunTool("unzip", "-o", "-q", archive, "-d", outTool));
            if (r == 0) continue;
            ours.Add(t);
            tool.Add(u);
        }
        Report($"unpacking {new FileInfo(archive).Length / (1024 * 1024)} MB archive of {files} files", Median(ours), Median(tool), "unzip -o", 1.5);
    }

    private static void Stream(string root, int runs, long bytes)
    {
        var work = Path.Combine(root, "stream");
        var served = Path.Combine(work, "server");
        Directory.CreateDirectory(served);
        var source = Path.Combine(served, "big.bin");
        using (var fs = File.Create(source))
        {
            var rand = new Random(3);
            var block = new byte[1 << 20];
            for (long at = 0; at < bytes; at += block.Length)
            {
                rand.NextBytes(block);
                fs.Write(block, 0, (int)Math.Min(block.Length, bytes - at));
            }
        }
        var (engine, server, baseUrl) = Start(work, served);
        try
        {
            engine.MakeCurrent();
            var ours = new List<double>();
            var tool = new List<double>();
            var target = Path.Combine(work, "ours.bin");
            var curlTarget = Path.Combine(work, "curl.bin");
            for (var r = 0; r < runs + 1; r++)
            {
                File.Delete(target);
                File.Delete(curlTarget);
                var t = Time(() =>
                {
                    var request = new SingleStreamingWebRequest(baseUrl + "big.bin", target, 0);
                    var task = engine.StartTask(Wait(request));
                    while (!task.IsDone) engine.Step();
                    request.Dispose();
                    if (request.IsError) throw new InvalidOperationException("streaming failed");
                });
                var c = Time(() => RunTool("curl", "-s", "-o", curlTarget, baseUrl + "big.bin"));
                if (new FileInfo(target).Length != bytes) throw new InvalidOperationException("short file");
                if (r == 0) continue;
                ours.Add(t);
                tool.Add(c);
            }
            Report($"streaming {bytes / (1024 * 1024)} MB from loopback to disk", Median(ours), Median(tool), "curl -o", 1.2);
        }
        finally
        {
            engine.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static void FileUpdate(string root, int runs, int files, string[] args)
    {
        var work = Path.Combine(root, "update");
        var served = Path.Combine(work, "server");
        var (engine, server, baseUrl) = Start(work, served);
        try
        {
            engine.MakeCurrent();
            var persist = Application.For(engine).PersistentDataPath;
            var rand = new Random(4);
            var rootPath = Path.Combine(served, ServerPaths.ResRootPath(false, false, 1));
            var oldFiles = new List<(string Rel, byte[] Data)>();
            var newList = new List<ContentListEntry>();
            var oldList = new List<ContentListEntry>();
            for (var i = 0; i < files; i++)
            {
                var rel = $"mainapp/d{i % 50:00}/f{i:00000}.bytes";
                var old = Noise(rand, 4096);
                var fresh = Noise(rand, 4096);
                oldFiles.Add((rel, old));
                oldList.Add(new(rel, ContentList.Md5(old)));
                newList.Add(new(rel, ContentList.Md5(fresh)));
                var onServer = Path.Combine(rootPath, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(onServer)!);
                File.WriteAllBytes(onServer, fresh);
            }
            File.WriteAllText(Path.Combine(rootPath, "mainapp.txt"), ContentList.Format(newList));
            File.WriteAllText(Path.Combine(rootPath, "mainapp.zip.txt"), "none");
            ContentEndpoints.Install(engine, new ContentEndpoints { PrimaryStorageUrl = baseUrl, GlobalCdnUrl = baseUrl, RegionalCdnUrl = baseUrl });
            AppConst.SetConfig("{\"wrapVersion\":1,\"testLocalUrl\":true}");
            AppConst.UpdateMode = true;
            AppConst.DebugMode = false;
            var concurrency = UpdateLimits.For(engine).FileConcurrency;
            // curl fetches the same URLs (with the same cache-defeating query) into a folder of its own.
            var curlConfig = Path.Combine(work, "curl.txt");
            var curlOut = Path.Combine(work, "curl");
            using (var w = new StreamWriter(curlConfig))
            {
                for (var i = 0; i < files; i++)
                {
                    w.WriteLine($"url = \"{baseUrl}{ServerPaths.ResRootPath(false, false, 1)}{newList[i].Path}?ran={newList[i].Md5}\"");
                    w.WriteLine($"output = \"{Path.Combine(curlOut, newList[i].Path)}\"");
                }
            }
            var manager = AppUpdateAndDownloader.Instance;
            var ours = new List<double>();
            var tool = new List<double>();
            var longestFrame = 0.0;
            for (var r = 0; r < runs + 1; r++)
            {
                // The old version installed afresh, as the last start left it.
                if (Directory.Exists(persist)) Directory.Delete(persist, true);
                foreach (var (rel, data) in oldFiles)
                {
                    var full = Path.Combine(persist, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                    File.WriteAllBytes(full, data);
                }
                File.WriteAllText(Path.Combine(persist, "mainapp.txt"), ContentList.Format(oldList));
                var done = false;
                string? failure = null;
                manager.OnComplete = _ => done = true;
                manager.OnNoUpdate = () => failure = "nothing to update";
                manager.OnFail = _ => failure = "the update failed";
                var frame = new Stopwatch();
                var longest = 0.0;
                double fetchStart = 0, fetchEnd = 0;
                var whole = Stopwatch.StartNew();
                var marks = new List<string>();
                Action<LogEntry> mark = e =>
                {
                    if (e.Message.StartsWith("CheckURL", StringComparison.Ordinal) || e.Message.StartsWith("Download From", StringComparison.Ordinal) || e.Message.StartsWith("Download...", StringComparison.Ordinal))
                        lock (marks) marks.Add($"{whole.Elapsed.TotalSeconds:0.000} {e.Message[..Math.Min(40, e.Message.Length)]}");
                };
                if (args.Contains("--phases")) Log.Subscribe(mark);
                // A running app steps every frame; without this the clock would jump by the whole setup time at the
                // first frame and run out the probe's time-out before the answer could arrive.
                engine.Step();
                var t = Time(() =>
                {
                    manager.UpdateGame("mainapp", 1);
                    while (!done)
                    {
                        if (failure is not null) throw new InvalidOperationException(failure);
                        frame.Restart();
                        engine.Step();
                        longest = Math.Max(longest, frame.Elapsed.TotalSeconds);
                        if (DownloadSingleFiles.IsInited())
                        {
                            var q = DownloadSingleFiles.Instance;
                            if (fetchStart == 0 && q.RunningCount > 0) fetchStart = whole.Elapsed.TotalSeconds;
                            if (fetchStart > 0 && fetchEnd == 0 && q.RunningCount == 0 && q.PendingCount == 0) fetchEnd = whole.Elapsed.TotalSeconds;
                        }
                    }
                });
                Log.Unsubscribe(mark);
                if (args.Contains("--phases")) Console.WriteLine(string.Join("\n", marks.Select(m => "    " + m)));
                if (args.Contains("--phases")) Console.WriteLine($"  check {fetchStart:0.000} s, fetch {fetchEnd - fetchStart:0.000} s, commit {t - fetchEnd:0.000} s");
                if (failure is not null) throw new InvalidOperationException(failure);
                if (ContentList.FileMd5(Path.Combine(persist, newList[^1].Path)) != newList[^1].Md5) throw new InvalidOperationException("the update did not install the new files");
                if (Directory.Exists(curlOut)) Directory.Delete(curlOut, true);
                var c = Time(() => RunTool("curl", "-s", "--fail", "--create-dirs", "--parallel", "--parallel-max", concurrency.ToString(CultureInfo.InvariantCulture), "-K", curlConfig));
                if (r == 0) continue;
                ours.Add(t);
                tool.Add(c);
                longestFrame = Math.Max(longestFrame, longest);
            }
            Report($"file update of {files} changed 4 KB files, {concurrency} at once", Median(ours), Median(tool), "curl --parallel", 1.5,
                $"; longest frame {longestFrame * 1000:0.0} ms (goal ≤ 50 ms)");
        }
        finally
        {
            engine.Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static System.Collections.IEnumerator Wait(IWaitable w)
    {
        yield return w;
    }
}
