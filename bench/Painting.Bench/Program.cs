/*
 * Measures finger painting in two ways and prints the figures as tables. Main first calls
 * ProgressUpdates, which times the checker on an engine with no window, and then opens one window
 * that the Paint calls share in turn. Paint builds a fresh engine and scene for its mode, attaches
 * it to that window, paints warm-up frames, counts frames until the time is up and detaches again.
 * LoadShader, Pen and Picture supply the shaders and textures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HostKit.Painting;
using Lumen;
using Lumen.Raylib;

namespace Painting.Bench;

/// <summary>
/// Two measurements of finger painting:
/// 1. frames per second while a finger paints continuously on a 2048 × 2048 render texture shown in a 1280 × 720
///    window (scratch reveal with vector strokes, and coloured lines with stamped strokes), one stroke sample per frame;
/// 2. the cost of one progress update (one stroke sample of the progress checker) with 10,000 check points.
/// Usage: Painting.Bench [seconds per run]. The frame-rate runs need a display (Xvfb); the progress runs work anywhere.
/// </summary>
public static class Program
{
    /// <summary>
    /// ProgressUpdates writes the centre of this window size out as 640 and 360, so a change here
    /// has to be carried over there.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    private const int Canvas = 2048;

    public static int Main(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
        Console.WriteLine($"Painting.Bench: {Environment.ProcessorCount} cores, {seconds:0.#} s per run");
        ProgressUpdates();
        // The progress figures are already printed by now, so exit code 2 means only the frame
        // rates are missing; a full run returns 0.
        if (!DisplayCheck.IsDisplayAvailable())
        {
            Console.Error.WriteLine($"frame rate runs skipped: {DisplayCheck.Describe()} (run under Xvfb with DISPLAY set)");
            return 2;
        }
        using var window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "Painting.Bench", Resizable = false, TargetFrameRate = 0 });
        Console.WriteLine($"{Width}x{Height} window, {Canvas}x{Canvas} canvas, raylib {RaylibInfo.Version}");
        Console.WriteLine("mode                         fps    ms/frame   stamps or capsules per frame");
        // The type -1 is no real paint type: Paint reads any negative value as "paint during
        // warm-up only", which gives the frame rate without stroke cost.
        foreach (var (name, type, vector) in new[] { ("scratch, no finger", (PaintType)(-1), true), ("scratch, vector strokes", PaintType.Scribble, true), ("lines, stamped strokes", PaintType.DrawLine, false), ("plain, stamped strokes", PaintType.None, false) })
        {
            var fps = Paint(window, type, vector, seconds, out var perFrame);
            Console.WriteLine($"{name,-24} {fps,8:0.0} {1000 / fps,10:0.00}   {perFrame:0}");
        }
        Console.WriteLine("goal: 60 fps sustained");
        return 0;
    }

    private static double Paint(RaylibWindow window, PaintType type, bool vector, double seconds, out double perFrame)
    {
        using var engine = new Engine();
        window.Attach(engine);
        try
        {
            var camObject = new SceneObject("Camera");
            camObject.Transform.Position = new Vector3(0, 0, -10);
            var camera = camObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = Canvas / 200f; // the whole canvas fits the window's height
            camera.BackgroundColor = new Color(0.3f, 0.3f, 0.3f, 1);

            var painter = new SceneObject("Canvas").AddComponent<RenderTexturePainter>();
            var idle = (int)type < 0;
            painter.paintType = idle ? PaintType.Scribble : type;
            painter.useVectorGraphic = vector;
            painter.paintShader = LoadShader("painting_paint.shader.json");
            painter.scribbleShader = LoadShader("painting_scribble.shader.json");
            painter.sourceTexture = Picture();
            painter.penTex = Pen(64);
            painter.penColor = new Color(0.9f, 0.2f, 0.3f, 1);
            painter.Init();

            // The finger circles the canvas, 40 screen pixels per frame (about 115 canvas pixels).
            var centre = new Vector2(Width / 2f, Height / 2f);
            var radius = Height * 0.4f;
            var angle = 0f;
            // Arc length is radius times angle, so 40 / 288 ≈ 0.139 radians moves the finger 40
            // pixels along the circle, and a lap takes about 45 frames.
            var step = 40f / radius;
            // The z of 10 is the distance from the camera at z = -10 to the plane z = 0.
            Vector3 Finger() => new(centre.X + radius * MathF.Cos(angle), centre.Y + radius * MathF.Sin(angle), 10);

            // Thirty untimed frames, about two thirds of a lap, keep first-use costs out of the
            // result. The idle mode paints here too, so it is timed with strokes already made.
            for (var i = 0; i < 30; i++) { painter.Drawing(Finger(), camera); angle += step; engine.Step(1f / 60); }
            var frames = 0;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (!idle) painter.Drawing(Finger(), camera);
                angle += step;
                engine.Step(1f / 60);
                frames++;
            }
            // Read before the clean-up, so Dispose is not timed. The last frame may overrun the
            // requested time, so the rate divides by the time really spent.
            var elapsed = sw.Elapsed.TotalSeconds;
            var segment = 40f * Canvas / Height;
            // Worked out, not counted: 40 screen pixels are 40 * 2048 / 720 ≈ 113.8 canvas pixels,
            // divided by the stamp spacing, which is the 64-pixel pen times drawLerpDamp. A vector
            // stroke counts as one capsule per frame.
            perFrame = idle ? 0 : vector ? 1 : segment / (64 * painter.drawLerpDamp);
            painter.Dispose();
            return frames / elapsed;
        }
        finally
        {
            // Runs before the using declaration disposes the engine, and also after an exception,
            // so the window is free for the next mode.
            window.Detach();
        }
    }

    private static void ProgressUpdates()
    {
        using var engine = new Engine();
        var camObject = new SceneObject("Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        var o = new SceneObject("Canvas");
        var painter = o.AddComponent<RenderTexturePainter>();
        painter.penTex = Pen(64);
        var checker = o.AddComponent<PaintCompleteChecker>();
        checker.canResetData = true;
        engine.Step(1f / 60);

        // 10,000 points on a 100 x 100 grid, 0.05 units apart (a 500 x 500 pixel picture sampled every 5 pixels).
        var points = new List<Vector2>(10_000);
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 100; x++) points.Add(new Vector2(-2.5f + x * 0.05f, -2.5f + y * 0.05f));
        checker.checkData = new ScribbleCheckData { gridSize = new Vector2(16, 16), checkPoints = points };

        Console.WriteLine("progress update (one stroke sample, 10,000 check points)      µs per update");
        foreach (var (name, pixels, inside) in new[] { ("10 px segment, off the points", 10f, false), ("10 px segment, over the points", 10f, true), ("60 px segment, over the points", 60f, true) })
        {
            var samples = new List<double>();
            for (var round = 0; round < 7; round++)
            {
                checker.Reset();
                checker.EndDraw();
                // The points reach at most 250 pixels from the centre, so an offset of 300 keeps
                // the whole stroke 50 pixels clear of them.
                var y = inside ? 0f : 300f;
                var x = -250f;
                // This first sample sets the starting position and stays outside the timing.
                checker.Drawing(new Vector3(640 + x, 360 + y, 10), camera);
                const int n = 2000;
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < n; i++)
                {
                    x += pixels;
                    // At the right edge the stroke restarts at the left, 7 pixels further on when
                    // it runs over the points, so it keeps meeting other points. With 10-pixel
                    // steps a row takes 51 calls.
                    if (x > 250) { x = -250; y += inside ? 7 : 0; if (y > 250) y = -250; }
                    checker.Drawing(new Vector3(640 + x, 360 + y, 10), camera);
                }
                samples.Add(sw.Elapsed.TotalMilliseconds * 1000 / n);
            }
            samples.Sort();
            // The middle of the seven sorted rounds is the median, so a single slow round does not
            // shift the figure.
            Console.WriteLine($"  {name,-58} {samples[samples.Count / 2],8:0.0}");
        }
        Console.WriteLine("goal: under 500 µs per update");
    }

    private static Shader LoadShader(string file)
    {
        // Climbs from the program's folder towards the root until a parent holds the content tree,
        // so it works from any build output folder below it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "mainapp", "bundles", "comm", file);
            if (File.Exists(path)) return (Shader)PresentationLoaders.LoadShader(File.ReadAllBytes(path), new Dictionary<string, string>(), null);
        }
        throw new FileNotFoundException("painting shader not found above " + AppContext.BaseDirectory, file);
    }

    private static Texture2D Pen(int size)
    {
        var t = new Texture2D(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c));
                // Alpha is 1 up to one pixel inside the rim and falls to 0 at the rim. For size
                // 64, a distance of 31.5 gives 0.5 and the corners give 0.
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(c - d, 0, 1)));
            }
        t.Apply();
        return t;
    }

    private static Texture2D Picture()
    {
        var t = new Texture2D(Canvas, Canvas);
        var px = new Color[Canvas * Canvas];
        for (var y = 0; y < Canvas; y++)
            for (var x = 0; x < Canvas; x++)
                px[y * Canvas + x] = new Color(x / (float)Canvas, y / (float)Canvas, 0.6f, 1);
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
