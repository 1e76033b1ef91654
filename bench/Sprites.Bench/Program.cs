using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostKit.ScriptHost;
using Lumen;
using Lumen.Raylib;
using RL = Raylib_cs.Raylib;

namespace Sprites.Bench;

/// <summary>
/// N moving 32×32 sprites, four ways, in alternating rounds of one run:
/// engine — scene objects with a C# behaviour each moving its transform, sprite renderers, the camera pass and the
/// engine's batching through the raylib backend; script — the same scene made and moved by a Lua file through the
/// host's bindings (lua/Bunnies.lua run by <see cref="LuaFileHost"/>: one "UpdateBeat" listener setting
/// <c>t.LocalPosition = Vector3(x, y, 0)</c> on every sprite each frame), as a game moves sprites; direct — a C# loop moving positions in arrays and calling
/// raylib's DrawTextureV per sprite (raylib's own batch); LÖVE 11 (when installed) — a Lua loop moving positions
/// in tables and calling love.graphics.draw per sprite (LÖVE's own batching), in its own process and window.
/// On screen every frame is presented with vsync off. With --offscreen each side draws into a 1280×720 render
/// texture instead and waits for the GPU to finish the frame (glFinish for raylib, a one-pixel read for LÖVE),
/// without a present.
/// Usage: Sprites.Bench [--offscreen] [seconds per run] [N ...]; SPRITES_BENCH_ROUNDS (default 5), SPRITES_BENCH_SIDES
/// (default all: "engine,script,direct,love"),
/// SPRITES_BENCH_DETAIL=1 (where the engine's frame goes), SPRITES_BENCH_SHOT=file.png (the engine's last frame).
/// </summary>
public static class Program
{
    private const int Width = 1280;
    private const int Height = 720;

    public static int Main(string[] args)
    {
        var offscreen = args.Contains("--offscreen");
        args = args.Where(a => a != "--offscreen").ToArray();
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        int[] counts = args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : offscreen ? [20_000, 50_000] : [1_000, 5_000, 10_000, 20_000];
        if (!DisplayCheck.IsDisplayAvailable())
        {
            Console.Error.WriteLine($"Sprites.Bench needs a window: {DisplayCheck.Describe()} (run under Xvfb with DISPLAY set)");
            return 2;
        }
        using var window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "Sprites.Bench", Resizable = false, TargetFrameRate = 0 });
        var pixels = SpritePixels();
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("SPRITES_BENCH_ROUNDS"), out var r0) && r0 > 0 ? r0 : 5;
        var mode = offscreen ? "offscreen" : "screen";
        Console.WriteLine($"{(offscreen ? "off screen (render texture, GPU finish per frame, no present)" : "on screen (present per frame, vsync off)")}; " +
                          $"{rounds} alternating rounds of {seconds:0.#} s per side, medians; {Width}x{Height}, raylib {RaylibInfo.Version}, {LoveSide.Version}, {Environment.ProcessorCount} cores");
        Console.WriteLine($"load average at start: {LoadAverage()}");
        Console.WriteLine("       N   engine fps   script fps   direct fps     LÖVE fps   engine/direct   engine/LÖVE   script/LÖVE");
        foreach (var n in counts)
        {
            // Alternating short runs keep a change of machine load from favouring one side.
            var e = new List<double>();
            var s = new List<double>();
            var d = new List<double>();
            var l = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                if (Runs("direct")) d.Add(RunDirect(window, pixels, n, seconds, offscreen));
                if (Runs("engine")) e.Add(RunEngine(window, pixels, n, seconds, offscreen, script: false));
                if (Runs("script")) s.Add(RunEngine(window, pixels, n, seconds, offscreen, script: true));
                if (Runs("love") && LoveSide.IsAvailable) l.Add(LoveSide.Measure(mode, n, seconds));
            }
            double direct = Median(d), engine = Median(e), script = Median(s), love = Median(l);
            string VsLove(double x) => double.IsNaN(love) ? "" : (x / love).ToString("P0", CultureInfo.InvariantCulture);
            Console.WriteLine($"{n,8} {engine,12:0.0} {script,12:0.0} {direct,12:0.0} {love,12:0.0} {engine / direct,15:P0} {VsLove(engine),13} {VsLove(script),13}");
            Console.WriteLine($"         all rounds: engine {Join(e)}; script {Join(s)}; direct {Join(d)}; LÖVE {Join(l)}; load {LoadAverage()}");
        }
        return 0;
    }

    private static string Join(List<double> v) => string.Join(" ", v.Select(x => x.ToString("0.0", CultureInfo.InvariantCulture)));

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>Whether a side runs: all of them, or those SPRITES_BENCH_SIDES names ("script,love"), e.g. to profile one.</summary>
    private static bool Runs(string side) =>
        Environment.GetEnvironmentVariable("SPRITES_BENCH_SIDES") is not { Length: > 0 } sides || sides.Split(',').Contains(side);

    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static byte[] SpritePixels()
    {
        // A soft disc with an alpha edge.
        var px = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16));
                var a = Math.Clamp((15.5f - d) * 255, 0, 255);
                var i = (y * 32 + x) * 4;
                px[i] = (byte)(128 + x * 4); px[i + 1] = (byte)(64 + y * 5); px[i + 2] = 200; px[i + 3] = (byte)a;
            }
        }
        return px;
    }

    private static (Vector2[] Pos, Vector2[] Vel) Start(int n, float halfW, float halfH)
    {
        var rng = new Random(1234);
        var pos = new Vector2[n];
        var vel = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            pos[i] = new Vector2((float)(rng.NextDouble() * 2 - 1) * halfW, (float)(rng.NextDouble() * 2 - 1) * halfH);
            vel[i] = new Vector2((float)(rng.NextDouble() * 2 - 1) * 3, (float)(rng.NextDouble() * 2 - 1) * 3);
        }
        return (pos, vel);
    }

    private static double RunEngine(RaylibWindow window, byte[] pixels, int n, double seconds, bool offscreen, bool script)
    {
        using var engine = new Engine(new RealClock());
        if (offscreen) GraphicsSystem.Install(engine, window.Graphics);   // the GPU without the window's frame end
        else
        {
            window.ClearEachFrame = false;   // the camera clears the screen
            window.Attach(engine);
        }
        var tex = new Texture2D(32, 32) { FilterMode = TextureFilterMode.Point };
        tex.SetRgba32(pixels);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Vector2(0.5f, 0.5f), 100);
        var camObj = new SceneObject("Camera", engine: engine);
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = Height / 200f;
        cam.BackgroundColor = new Color(0.2f, 0.2f, 0.25f);
        using var target = offscreen ? new RenderTexture(Width, Height) { Name = "Sprites.Bench" } : null;
        cam.TargetTexture = target;
        var half = new Vector2(Width / 200f - 0.16f, Height / 200f - 0.16f);
        if (script)
        {
            var host = LuaFileHost.Run(engine, Path.Combine(AppContext.BaseDirectory, "lua", "Bunnies.lua"));
            var start = host.Lua!.GetFunction("Bunnies") ?? throw new InvalidOperationException("Bunnies.lua defines no Bunnies");
            start.Invoke(n, sprite, (double)half.X, (double)half.Y);
            start.Release();
        }
        else
        {
            var (pos, vel) = Start(n, half.X, half.Y);
            for (var i = 0; i < n; i++)
            {
                var o = new SceneObject("s", engine: engine);
                o.Transform.LocalPosition = new Vector3(pos[i], 0);
                o.AddComponent<SpriteRenderer>().Sprite = sprite;
                var m = o.AddComponent<Mover>();
                m.Velocity = vel[i];
                m.Half = half;
            }
        }
        void Frame()
        {
            engine.Step();
            if (offscreen) GpuFinish.Run();
        }
        var fps = Measure(seconds, Frame);
        var g = GraphicsSystem.Of(engine);
        if (Environment.GetEnvironmentVariable("SPRITES_BENCH_SHOT") is { } shotPath)
        {
            void Shot() => File.WriteAllBytes(shotPath, (target is null ? g.CaptureScreen() : g.CaptureRenderTexture(target)).EncodeToPng());
            engine.RenderPoint += Shot;
            engine.Step();
            engine.RenderPoint -= Shot;
        }
        if (Environment.GetEnvironmentVariable("SPRITES_BENCH_DETAIL") is not null)
        {
            // Where the time goes: behaviours, the render pass (sorting, culling, vertices, the GPU upload and the
            // driver's vertex work), and the rest of the frame (the window's frame end, or the GPU finish).
            double step = 0, updates = 0, render = 0;
            long mark = 0;
            void AtInput() => mark = Stopwatch.GetTimestamp();
            void AtTweens() { updates += Stopwatch.GetElapsedTime(mark).TotalMilliseconds; mark = Stopwatch.GetTimestamp(); }
            void AfterRender() => render += Stopwatch.GetElapsedTime(mark).TotalMilliseconds;
            engine.InputPoint += AtInput;
            engine.TweenPoint += AtTweens;
            engine.RenderPoint += AfterRender;   // after the graphics pass, which subscribed first
            const int frames = 30;
            for (var i = 0; i < frames; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Frame();
                step += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            engine.InputPoint -= AtInput;
            engine.TweenPoint -= AtTweens;
            engine.RenderPoint -= AfterRender;
            Console.WriteLine($"    {(script ? "script" : "engine")} N={n}: frame {step / frames:0.00} ms = behaviours {updates / frames:0.00} + render pass {render / frames:0.00} + rest {(step - updates - render) / frames:0.00}; {g.DrawCallsLastFrame} draws, {g.VerticesLastFrame} vertices");
        }
        if (offscreen)
        {
            // One window frame end, untimed, hands raylib its own batch and state back for the direct side.
            window.EndFrame();
            GraphicsSystem.Install(engine, new NullGraphicsBackend(Width, Height));
        }
        else
        {
            window.Detach();
            window.ClearEachFrame = true;
        }
        return fps;
    }

    private static unsafe double RunDirect(RaylibWindow window, byte[] pixels, int n, double seconds, bool offscreen)
    {
        Raylib_cs.Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        var target = offscreen ? RL.LoadRenderTexture(Width, Height) : default;
        var half = new Vector2(Width / 2f - 16, Height / 2f - 16);
        var (pos, vel) = Start(n, half.X, half.Y);
        for (var i = 0; i < n; i++) { pos[i] += new Vector2(Width / 2f, Height / 2f); vel[i] *= 100; }
        var bg = new Raylib_cs.Color(51, 51, 64, 255);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        var last = Stopwatch.GetTimestamp();
        var fps = Measure(seconds, () =>
        {
            var now = Stopwatch.GetTimestamp();
            var dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            if (offscreen) RL.BeginTextureMode(target);
            RL.ClearBackground(bg);
            for (var i = 0; i < n; i++)
            {
                var p = pos[i] + vel[i] * dt;
                if (p.X < 16 || p.X > Width - 16) { vel[i].X = -vel[i].X; p.X = Math.Clamp(p.X, 16, Width - 16); }
                if (p.Y < 16 || p.Y > Height - 16) { vel[i].Y = -vel[i].Y; p.Y = Math.Clamp(p.Y, 16, Height - 16); }
                pos[i] = p;
                RL.DrawTextureV(tex, new Vector2(p.X - 16, p.Y - 16), white);
            }
            if (offscreen)
            {
                RL.EndTextureMode();
                GpuFinish.Run();
            }
            else window.EndFrame();
        });
        if (offscreen) RL.UnloadRenderTexture(target);
        RL.UnloadTexture(tex);
        return fps;
    }

    /// <summary>Frames per second over <paramref name="seconds"/> after a short warm-up.</summary>
    private static double Measure(double seconds, Action frame)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.25) frame();
        var frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }
}
