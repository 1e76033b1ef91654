using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostKit.App;
using HostKit.Boot;
using HostKit.Tools;
using Lumen;

namespace Soak.Bench;

/// <summary>
/// The soak: the real app (its boot, first scene, menu scripts, loading page and sample games, its own loopback
/// content server) opens and leaves each sample game round after round, driven by scripted pointer input on the
/// menu's buttons, in a window (or headless). After every round it notes resident memory, the census of live
/// textures, clips and bundles at the menu, and the longest frame of the round.
/// Usage: dotnet run -c Release --project bench/Soak.Bench [-- --rounds N --headless --seconds S --csv FILE
/// --names --objects] (S: engine seconds spent in each game, default 1.5; --names lists live textures when their
/// count differs, --objects the root scene objects every ten rounds).
/// </summary>
/// <remarks>
/// A game is opened by a click on its menu button and left by the back key (Esc on the desktop). Frames advance engine time by
/// 1/60 s each and are not paced, so a round takes as long as its frames take to compute and present; a frame's
/// time is the wall time of the window's begin, the engine step and the window's end (present included).
/// </remarks>
public static class Program
{
    private const float FrameTime = 1f / 60;

    private static readonly string[] Games = ["shapes", "taps", "paint"];

    public static int Main(string[] args)
    {
        var rounds = Arg(args, "--rounds", 100);
        var seconds = Arg(args, "--seconds", 1.5);
        var headless = args.Contains("--headless");
        var csv = Arg(args, "--csv", "");
        Log.ClearSinks();
        var root = Directory.CreateTempSubdirectory("hk-soak-").FullName;
        var lines = new List<string>();
        Action<LogEntry> capture = e => { lock (lines) lines.Add(e.Message); };
        Log.Subscribe(capture);
        IAppWindow? window = null;
        Engine? engine = null;
        try
        {
            var streaming = Path.Combine(root, "streaming");
            var published = EmbeddedContentServer.FolderFor(streaming);
            var build = Path.Combine(root, "build");
            new ContentBuilder(Reporter.Silent()).Build(ContentFolder(), build);
            new Packer(Reporter.Silent()).Pack(build, streaming, 1, 1, prelaunch: false, testLocalUrl: false);
            new Publisher(Reporter.Silent()).Publish(build, published, 1, ["ios"], ["test"]);

            var options = AppOptions.Parse([.. headless ? new[] { "--headless" } : [], "--data-dir", Path.Combine(root, "data"), "--streaming-assets", streaming, "--unpaced"]);
            window = headless ? new NullAppWindow() : RaylibAppWindow.Open();
            engine = new Engine();
            AppBoot.Boot(engine, options, AppBoot.SettingsFor(options), fileLog: false);
            if (window is RaylibAppWindow native)
            {
                native.Connect(engine);
                Font.UseRasterizer(engine, Lumen.Raylib.RaylibGlyphRasterizer.Instance);
            }
            var input = InputSystem.For(engine).UseScriptedInput();
            using var compiled = args.Contains("--compiled") ? new CompiledMethods() : null;
            var run = new Runner(engine, window, lines) { Compiled = compiled };
            Console.WriteLine($"soak: {rounds} rounds of {string.Join(", ", Games)}, {(headless ? "headless" : "in a window")}, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Trim()}");
            if (!run.Until(() => run.Count("[Main] menu shown") >= 1, 120)) throw new InvalidOperationException("no menu: " + run.Tail());
            run.Settle();

            var menuCensus = AssetCensus.For(engine).Count();
            Console.WriteLine($"at the first menu: rss {Rss():0.0} MB, {menuCensus}; longest frame of the first start {run.LongestFrame * 1000:0.0} ms (collector {run.LongestFramePause * 1000:0.0} ms, compiler {run.LongestFrameJit * 1000:0.0} ms; {Short(run.LongestFrameWhat)})");
            run.PrintCompiled("the first start");
            var menuTextures = AssetCensus.For(engine).TextureNames();
            if (args.Contains("--names")) Console.WriteLine("  textures: " + string.Join(", ", menuTextures));
            var rows = new List<Row>();
            Console.WriteLine("round  rss MB  managed MB  textures  texture MB  clips  bundles  longest frame ms");
            for (var r = 1; r <= rounds; r++)
            {
                run.LongestFrame = 0;
                run.LongestFramePause = 0;
                run.LongestFrameJit = 0;
                run.LongestFrameWhat = "";
                foreach (var game in Games)
                {
                    var opened = run.Count("[Main] open " + game);
                    Click(run, input, "Button_" + game);
                    if (!run.Until(() => run.Count("[Main] open " + game) > opened, 120)) throw new InvalidOperationException($"round {r}: {game} did not open: " + run.Tail());
                    run.For(seconds);
                    var menus = run.Count("[Main] menu shown");
                    if (!Leave(run, input, menus)) throw new InvalidOperationException($"round {r}: the menu did not come back from {game}: " + run.Tail());
                }
                run.Settle();
                if (r <= 2) run.PrintCompiled($"round {r}");
                var census = AssetCensus.For(engine).Count();
                var row = new Row(r, Rss(), GC.GetTotalMemory(false) / 1048576.0, census, run.LongestFrame * 1000, run.LongestFramePause * 1000, run.LongestFrameJit * 1000, run.LongestFrameWhat);
                rows.Add(row);
                if (args.Contains("--names") && census.Textures != menuCensus.Textures)
                    Console.WriteLine("  textures now: " + string.Join(", ", AssetCensus.For(engine).TextureNames()));
                if (args.Contains("--objects") && (r <= 3 || r % 10 == 0))
                    Console.WriteLine("  objects: " + string.Join(", ", engine.AllObjects().Where(o => o.Transform.Parent is null).GroupBy(o => o.Name).Select(g => g.Key + " ×" + g.Count())) + $"; tasks {engine.RunningTaskCount}");
                if (r <= 10 || r % 10 == 0 || r == rounds)
                    Console.WriteLine($"{r,5}  {row.RssMb,6:0.0}  {row.ManagedMb,10:0.0}  {census.Textures,8}  {census.TextureBytes / 1048576.0,10:0.0}  {census.Clips,5}  {census.Bundles,7}  {row.LongestFrameMs,16:0.0}  (collector {row.LongestFramePauseMs:0.0} ms, compiler {row.LongestFrameJitMs:0.0} ms; {Short(row.LongestFrameWhat)})");
            }
            if (csv.Length > 0)
                File.WriteAllLines(csv, ["round,rss_mb,managed_mb,textures,texture_bytes,clips,clip_bytes,bundles,bundle_bytes,longest_frame_ms,longest_frame_gc_ms",
                    .. rows.Select(x => string.Join(",", x.Round, F(x.RssMb), F(x.ManagedMb), x.Census.Textures, x.Census.TextureBytes, x.Census.Clips, x.Census.ClipBytes, x.Census.Bundles, x.Census.BundleBytes, F(x.LongestFrameMs), F(x.LongestFramePauseMs)))]);
            Summarise(rows, menuCensus);
            return 0;
        }
        finally
        {
            Log.Unsubscribe(capture);
            engine?.Dispose();
            window?.Dispose();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Leaves the running game for the menu with the back key: pressed, then again every half second while a game
    /// takes the press for a step back inside itself, until the menu is shown again.
    /// </summary>
    private static bool Leave(Runner run, ScriptedInput input, int menusBefore)
    {
        for (var press = 0; press < 10; press++)
        {
            input.PressBack();
            if (run.Until(() => run.Count("[Main] menu shown") > menusBefore, 0.5)) return true;
        }
        return run.Until(() => run.Count("[Main] menu shown") > menusBefore, 30);
    }

    private static void Summarise(List<Row> rows, AssetCounts atMenu)
    {
        if (rows.Count == 0) return;
        var baseRow = rows[Math.Min(9, rows.Count - 1)];
        var last = rows[^1];
        var growth = last.RssMb - baseRow.RssMb;
        Console.WriteLine($"resident memory after round {baseRow.Round}: {baseRow.RssMb:0.0} MB, after round {last.Round}: {last.RssMb:0.0} MB, growth {growth:0.0} MB (goal < 10 MB) {(growth < 10 ? "met" : "NOT met")}");
        // The menu after the first round is the reference: the first start still shows the launch page's textures,
        // which the first switch takes down, and from then on the hidden loading canvas, on whose "Script" child the
        // scripts run, stays with its texture.
        var reference = rows[0].Census;
        var textures = rows.Select(x => x.Census.Textures).Distinct().OrderBy(x => x).ToList();
        var back = rows.All(x => x.Census.Textures == reference.Textures && x.Census.TextureBytes == reference.TextureBytes);
        Console.WriteLine($"live textures at the menu: {atMenu.Textures} at the first start, {reference.Textures} ({reference.TextureBytes / 1048576.0:0.0} MB) after round 1 (launch page gone, loading canvas kept), after every round {string.Join("/", textures)} (goal: back to the menu count) {(back ? "met" : "NOT met")}");
        Console.WriteLine($"clips at the menu {string.Join("/", rows.Select(x => x.Census.Clips).Distinct())}, bundles {string.Join("/", rows.Select(x => x.Census.Bundles).Distinct())}");
        var longest = rows.Max(x => x.LongestFrameMs);
        var longestAfterFirst = rows.Skip(1).Select(x => x.LongestFrameMs).DefaultIfEmpty(0).Max();
        Console.WriteLine($"longest frame: {longest:0.0} ms in all rounds, {longestAfterFirst:0.0} ms after the first (which installs the games) (goal ≤ 50 ms) {(longest <= 50 ? "met" : "NOT met")}");
    }

    /// <summary>Presses and releases the pointer on the middle of the named menu button.</summary>
    private static void Click(Runner run, ScriptedInput input, string button)
    {
        if (!run.Until(() => FindButton(run.Engine, button) is not null, 30)) throw new InvalidOperationException("no " + button + " on screen: " + run.Tail());
        var rect = FindButton(run.Engine, button)!;
        var point = PointInside(rect) ?? throw new InvalidOperationException(button + " has no point on screen");
        input.PressMouse(point);
        run.Frames(2);
        input.ReleaseMouse(point);
        run.Frames(1);
    }

    private static UIRect? FindButton(Engine engine, string name) =>
        engine.FindObject(name) is { ActiveInHierarchy: true } o ? o.GetComponent<UIRect>() : null;

    // The centre of the button's corners on screen, checked by the button itself; a grid search if that misses.
    private static Vector2? PointInside(UIRect rect)
    {
        var size = InputSystem.For(rect.Engine).ScreenSize;
        for (var step = 64; step >= 4; step /= 2)
        {
            var hits = new List<Vector2>();
            for (var y = step / 2; y < size.Y; y += step)
            for (var x = step / 2; x < size.X; x += step)
            {
                var p = new Vector2(x, y);
                if (rect.ContainsScreenPoint(p)) hits.Add(p);
            }
            if (hits.Count > 0) return hits.Aggregate(Vector2.Zero, (a, b) => a + b) / hits.Count;
        }
        return null;
    }

    private static double Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "README.md")) && Directory.Exists(Path.Combine(candidate, "mainapp"))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }

    private static string Short(string line) => line.Length <= 60 ? line : line[..60] + "…";

    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? T.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }


    /// <summary>Listens to the runtime's compiler events: which method was compiled when, on which thread.</summary>
    internal sealed class CompiledMethods : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime At, long Thread, string Namespace, string Name)> _seen = [];

        public List<(string Namespace, string Name)> Between(DateTime start, DateTime end, bool mainThreadOnly)
        {
            // Events reach the listener a little after they happen.
            Thread.Sleep(500);
            lock (_seen)
            {
                // On Linux the main thread's id is the process's.
                return _seen.Where(e => e.At >= start && e.At <= end && (!mainThreadOnly || e.Thread == Environment.ProcessId))
                    .Select(e => (e.Namespace, e.Name)).ToList();
            }
        }

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload is null) return;
            var ns = e.PayloadNames!.IndexOf("MethodNamespace") is >= 0 and var i ? e.Payload[i] as string ?? "" : "";
            var name = e.PayloadNames.IndexOf("MethodName") is >= 0 and var j ? e.Payload[j] as string ?? "" : "";
            // "Lumen.UI.UIText" → "Lumen.UI"; generic instantiations keep their outer namespace
            var shortNs = string.Join('.', ns.Split('[')[0].Split('.').Take(2));
            lock (_seen) _seen.Add((e.TimeStamp.ToUniversalTime(), e.OSThreadId, shortNs, ns.Split('.').Last() + "." + name));
        }
    }

    private sealed record Row(int Round, double RssMb, double ManagedMb, AssetCounts Census, double LongestFrameMs, double LongestFramePauseMs, double LongestFrameJitMs, string LongestFrameWhat);

    /// <summary>Steps the app frame by frame and watches its log.</summary>
    private sealed class Runner(Engine engine, IAppWindow window, List<string> lines)
    {
        private readonly Stopwatch _frame = new();

        public Engine Engine { get; } = engine;

        public double LongestFrame { get; set; }

        /// <summary>With --compiled: what the .NET compiler compiled, so the longest frame's share can be listed.</summary>
        public CompiledMethods? Compiled { get; init; }

        private (DateTime Start, DateTime End) _longestWindow;

        /// <summary>The methods compiled on the main thread during the longest frame since the last call, by namespace.</summary>
        public void PrintCompiled(string when)
        {
            if (Compiled is null) return;
            var names = Compiled.Between(_longestWindow.Start, _longestWindow.End, mainThreadOnly: true);
            var all = Compiled.Between(_longestWindow.Start, _longestWindow.End, mainThreadOnly: false);
            Console.WriteLine($"  compiled during the longest frame of {when}: {names.Count} methods on the main thread, {all.Count} on any thread; by namespace (main thread):");
            foreach (var g in names.GroupBy(n => n.Namespace).OrderByDescending(g => g.Count()).Take(12))
                Console.WriteLine($"    {g.Count(),5}  {g.Key}  (e.g. {string.Join(", ", g.Take(3).Select(n => n.Name))})");
        }

        /// <summary>The collector's pauses inside the longest frame.</summary>
        public double LongestFramePause { get; set; }

        /// <summary>Time the .NET compiler spent inside the longest frame, on any thread (code met for the first time).</summary>
        public double LongestFrameJit { get; set; }

        /// <summary>The script host's step log line nearest before the longest frame, to say what it was doing.</summary>
        public string LongestFrameWhat { get; set; } = "";

        public int Count(string text)
        {
            lock (lines) return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }

        public string Tail()
        {
            lock (lines) return string.Join("\n", lines.TakeLast(30));
        }

        public void Frame()
        {
            var pause = GC.GetTotalPauseDuration();
            var jit = System.Runtime.JitInfo.GetCompilationTime();
            int before;
            lock (lines) before = lines.Count;
            var startedAt = DateTime.UtcNow;
            _frame.Restart();
            window.BeginFrame();
            Engine.StepSettled(FrameTime, TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(5));
            window.EndFrame();
            var took = _frame.Elapsed.TotalSeconds;
            if (took <= LongestFrame) return;
            LongestFrame = took;
            _longestWindow = (startedAt, DateTime.UtcNow);
            LongestFramePause = (GC.GetTotalPauseDuration() - pause).TotalSeconds;
            LongestFrameJit = (System.Runtime.JitInfo.GetCompilationTime() - jit).TotalSeconds;
            lock (lines) LongestFrameWhat = lines.Count > before ? lines[before] : "";
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Frame();
        }

        public void For(double seconds) => Frames((int)Math.Ceiling(seconds / FrameTime));

        public bool Until(Func<bool> done, double maxSeconds)
        {
            var end = Engine.Time.UnscaledTime + maxSeconds;
            while (Engine.Time.UnscaledTime < end)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }

        /// <summary>A second of frames, so fades end and destroyed objects go, then a clean-up as the loading page does.</summary>
        public void Settle()
        {
            For(1);
            Util.ClearMemory();
            Frame();
        }
    }
}
