using System.Diagnostics;
using System.Globalization;
using HostKit.App;
using HostKit.Tests.App.Support;
using Lumen;
using Lumen.Raylib;

namespace HostKit.Tests.App;

/// <summary>
/// The real app in its real window (under Xvfb here), played the way a child plays it: real pointer and key events
/// through the X server (xdotool), screenshots of the window (ImageMagick's import), pixels looked at after every step.
/// The app runs in real time on the README command's defaults: packed sample content beside its published tree, which
/// the app serves itself on loopback (no --server), a fresh data folder; it installs each game on its first click. Without a display, xdotool or import the test skips. Set HOSTKIT_WINDOW_SHOTS
/// to a folder to keep the screenshots and the app's log.
/// </summary>
public sealed class ChildPlaysWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly string _root = Directory.CreateTempSubdirectory("hk-child-").FullName;
    private int _shots;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static bool Has(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        }
        return false;
    }

    [SkippableFact]
    public void A_child_opens_plays_and_leaves_every_game_in_the_window()
    {
        Skip.IfNot(DisplayCheck.IsDisplayAvailable(), "no display for the window test (" + DisplayCheck.Describe() + "); run under Xvfb with DISPLAY set");
        Skip.IfNot(Has("xdotool") && Has("import"), "the child window test needs xdotool and ImageMagick's import on the PATH");

        // what the app's build writes beside the executable: the packed content and, beside it, its published tree
        var streaming = Path.Combine(_root, "StreamingAssets");
        SampleContent.Pack(SampleContent.Built, streaming, resVersion: null);
        SampleContent.Publish(SampleContent.Built, EmbeddedContentServer.FolderFor(streaming));

        using var display = HostKit.TestSupport.DisplayLock.Acquire(TimeSpan.FromMinutes(10));
        using var app = new RunningApp(_root, streaming);
        var log = app.Log;

        // The launch page, then the menu: three buttons under the title bar.
        app.WaitFor("[Main] menu shown", 40);
        Assert.NotNull(app.LastLine("[HostKitApp] content server: serving the published sample content"));
        app.Settle();
        var menu = Shot(app, "menu");
        Assert.True(menu.Near(640, 10, Menu.TitleBar), "no title bar at the top of the menu");
        Assert.True(menu.Near(20, 360, Menu.Backdrop), "no menu backdrop");
        foreach (var x in Menu.ButtonXs) Assert.False(menu.Near(x, 420, Menu.Backdrop), $"no button at x {x}");

        // Shapes: installed and opened by a click on its button; the shapes and their silhouettes alone.
        app.Click(Menu.ButtonXs[0], 420);
        app.WaitFor("[Shapes] ready", 30);
        app.Settle();
        var shapes = Shot(app, "shapes");
        Assert.True(shapes.Near(640, 360, ShapesBoard.Paper), "the shapes game does not show (no paper behind the board)");
        Assert.False(shapes.Near(20, 360, Menu.Backdrop), "the menu is still on the screen");
        Assert.True(shapes.Near(ShapesBoard.PieceX, ShapesBoard.RowY[0], ShapesBoard.Circle, 40), "no circle on the left");
        Assert.False(shapes.Near(84, 76, ShapesBoard.Paper), "no back control in the top-left corner");
        var row = Array.IndexOf(app.LastLine("[Shapes] silhouettes from the top: ")!.Split(": ")[1].Split(", "), "circle");
        Assert.InRange(row, 0, 2);
        app.Drag(ShapesBoard.PieceX, ShapesBoard.RowY[0], ShapesBoard.SlotX, ShapesBoard.RowY[row]);
        app.WaitFor("[Shapes] right circle", 5);
        app.Settle(0.5);
        var placed = Shot(app, "shapes-placed");
        Assert.True(placed.Near(ShapesBoard.SlotX, ShapesBoard.RowY[row], ShapesBoard.Circle, 40), "the circle is not on its silhouette");
        Assert.True(placed.Near(ShapesBoard.PieceX, ShapesBoard.RowY[0], ShapesBoard.Paper), "the circle is still at its start");

        // Back with the back control: the menu again.
        app.Click(84, 76);
        app.WaitFor("[Main] menu shown", 10, times: 2);
        app.Settle();
        var menuAgain = Shot(app, "menu-after-shapes");
        Assert.True(menuAgain.Near(20, 360, Menu.Backdrop), "the back control did not bring the menu back");
        Assert.False(menuAgain.Near(84, 76, ShapesBoard.Paper), "something of the shapes game is left on the menu");

        // Balloons, opened by a tap whose press and release come in one batch (as a trackpad's tap-to-click sends them):
        // a press of 0.3 s on a rising balloon pops it.
        app.QuickTap(Menu.ButtonXs[1], 420);
        app.WaitFor("[Taps] ready", 30);
        app.Settle(1.5);
        var sky = Shot(app, "balloons");
        Assert.True(sky.IsSky(640, 200), "no sky behind the balloons");
        Assert.False(sky.Near(20, 360, Menu.Backdrop), "the menu is still on the screen");
        for (var attempt = 0; attempt < 6 && app.LastLine("[Taps] popped ") is null; attempt++)
        {
            var seen = Stopwatch.StartNew();
            var now = Shot(app, "balloons-" + attempt);
            if (FindBalloon(now) is { } at)
            {
                // it keeps rising while the picture is read: aim where it will be when the finger lands
                var ahead = (int)(at.Speed * (seen.Elapsed.TotalSeconds / 2 + 0.08));
                app.Click(at.X, at.Y - ahead, hold: 0.3);
            }
            app.Settle(0.4);
        }
        Assert.NotNull(app.LastLine("[Taps] popped 1"));
        // Back with Esc.
        app.Key("Escape");
        app.WaitFor("[Main] menu shown", 10, times: 3);
        app.Settle();
        Assert.True(Shot(app, "menu-after-balloons").Near(20, 360, Menu.Backdrop), "Esc did not bring the menu back");

        // Painting: the chooser, the scratch card scratched, back, the colouring page painted, back, back.
        app.Click(Menu.ButtonXs[2], 420);
        app.WaitFor("[Paint] chooser shown", 30);
        app.Settle();
        var chooser = Shot(app, "chooser");
        Assert.False(chooser.Near(Paint.ScratchX, 360, Paint.Background), "no scratch card picture in the chooser");
        Assert.False(chooser.Near(Paint.ColouringX, 360, Paint.Background), "no colouring picture in the chooser");
        app.Click(Paint.ScratchX, 360);
        app.WaitFor("[Paint] scratch card ready", 10);
        app.Settle();
        var cover = Shot(app, "scratch");
        var coverPixel = cover.At(560, 330);
        Assert.False(cover.Near(Paint.ScratchX, 360, chooser.At(Paint.ScratchX, 360)), "the chooser is still on the screen");
        foreach (var y in new[] { 290, 330, 370, 410 }) app.Drag(480, y, 800, y, seconds: 0.6, holdFirst: 0.1);
        app.Settle(0.5);
        var scratched = Shot(app, "scratched");
        Assert.False(Pixels.Near(coverPixel, scratched.At(560, 330)), "scratching did not uncover the picture");
        app.Click(84, 76);
        app.WaitFor("[Paint] chooser shown", 10, times: 2);
        app.Settle();
        var chooserAgain = Shot(app, "chooser-again");
        Assert.True(Pixels.Near(chooser.At(Paint.ColouringX, 360), chooserAgain.At(Paint.ColouringX, 360)), "the chooser did not come back");
        app.Click(Paint.ColouringX, 360);
        app.WaitFor("[Paint] colouring page ready", 10);
        app.Settle();
        var page = Shot(app, "colouring");
        Assert.False(page.Near(Paint.ScratchX, 360, chooser.At(Paint.ScratchX, 360), 12), "the chooser's picture stays on the colouring page");
        app.Drag(460, 470, 820, 470, seconds: 0.6, holdFirst: 0.1);
        app.WaitFor("[Paint] colouring saved", 5);
        app.Settle(0.3);
        var painted = Shot(app, "painted");
        Assert.True(painted.Near(560, 470, Paint.RedPen, 50), "the stroke is not painted in red");
        Assert.False(page.Near(560, 470, Paint.RedPen, 50), "the page was red before the stroke");
        app.Key("Escape");
        app.WaitFor("[Paint] chooser shown", 10, times: 3);
        // in again: the page opens on the saved drawing
        app.Settle();
        app.Click(Paint.ColouringX, 360);
        app.WaitFor("[Paint] colouring reopened", 10);
        app.WaitFor("[Paint] colouring page ready", 10, times: 2);
        app.Settle();
        Assert.True(Shot(app, "colouring-reopened").Near(560, 470, Paint.RedPen, 50), "the reopened page lost the drawing");
        app.Key("Escape");
        app.WaitFor("[Paint] chooser shown", 10, times: 4);
        app.Key("Escape");
        app.WaitFor("[Main] menu shown", 10, times: 4);
        app.Settle();
        var last = Shot(app, "menu-after-painting");
        Assert.True(last.Near(20, 360, Menu.Backdrop), "two backs from the colouring page did not bring the menu back");

        // On the menu Esc does nothing.
        app.Key("Escape");
        app.Settle(1);
        Assert.True(Shot(app, "menu-after-esc").Near(20, 360, Menu.Backdrop), "Esc left the menu");
        Assert.False(app.Exited, "the app stopped");
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private Picture Shot(RunningApp app, string name)
    {
        var file = Path.Combine(_root, $"{++_shots:00}-{name}.png");
        app.Screenshot(file);
        // HOSTKIT_WINDOW_SHOTS names a folder that keeps the screenshots for a person to look at.
        if (Environment.GetEnvironmentVariable("HOSTKIT_WINDOW_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        }
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((Width, Height), (w, h));
        return new Picture(w, h, rgba);
    }

    /// <summary>
    /// The centre of a balloon in one of the two left lanes (clear of the sun) and how fast it rises in pixels a second:
    /// the first point from the top whose colour differs from the sky or grass beside the lane at that height.
    /// </summary>
    private static (int X, int Y, double Speed)? FindBalloon(Picture p)
    {
        // lane x, seconds a balloon of that lane takes for its 13 units (72 pixels each) from bottom to top
        foreach (var (x, seconds) in new[] { (208, 5.7), (496, 6.4) })
        {
            for (var y = 170; y < 600; y += 4)
            {
                var c = p.At(x, y);
                if (!Pixels.Near(c, p.At(x - 100, y), 40) && !Pixels.Near(c, p.At(x + 100, y), 40))
                {
                    return (x, y + 46, 13 * 72 / seconds);
                }
            }
        }
        return null;
    }

    private static class Menu
    {
        public static readonly byte[] TitleBar = [0xF2, 0xA3, 0x3A];
        public static readonly byte[] Backdrop = [0x2E, 0x7D, 0x6B];
        public static readonly int[] ButtonXs = [240, 640, 1040];
    }

    private static class ShapesBoard
    {
        public static readonly byte[] Paper = [245, 237, 219];
        public static readonly byte[] Circle = [232, 82, 92];
        public const int PieceX = 316;
        public const int SlotX = 856;
        public static readonly int[] RowY = [144, 360, 576];
    }

    private static class Paint
    {
        public const int ScratchX = 424;
        public const int ColouringX = 856;
        public static readonly byte[] Background = [237, 242, 250];
        public static readonly byte[] RedPen = [230, 61, 61];
    }

    private static class Pixels
    {
        public static bool Near(byte[] a, byte[] b, int tolerance = 10) =>
            Math.Abs(a[0] - b[0]) <= tolerance && Math.Abs(a[1] - b[1]) <= tolerance && Math.Abs(a[2] - b[2]) <= tolerance;
    }

    private sealed class Picture(int w, int h, byte[] rgba)
    {
        /// <summary>RGB at (x, y) counted from the top-left corner, as a person reads the picture.</summary>
        public byte[] At(int x, int yFromTop)
        {
            var i = (((h - 1 - yFromTop) * w) + x) * 4;
            return rgba[i..(i + 3)];
        }

        public bool Near(int x, int y, byte[] rgb, int tolerance = 10) => Pixels.Near(At(x, y), rgb, tolerance);

        /// <summary>The sky of the balloon game: light blue, blue above red and green.</summary>
        public bool IsSky(int x, int y)
        {
            var c = At(x, y);
            return c[2] > 200 && c[2] > c[0] + 20 && c[1] > 120;
        }
    }

    /// <summary>The app executable in a window of its own, driven through xdotool.</summary>
    private sealed class RunningApp : IDisposable
    {
        private readonly Process _process;
        private readonly string _window;

        public RunningApp(string root, string streaming)
        {
            Log = Path.Combine(root, "app.log");
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "hostkit-app.dll"),
                         "--data-dir", Path.Combine(root, "data"), "--streaming-assets", streaming, "--log", Log,
                     })
            {
                start.ArgumentList.Add(a);
            }
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            string? window = null;
            while (window is null && DateTime.UtcNow < deadline && !_process.HasExited)
            {
                window = Run("xdotool", "search", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window is null) Thread.Sleep(200);
            }
            _window = window ?? throw new InvalidOperationException("the app's window did not appear");
            Run("xdotool", "windowmove", _window, "0", "0");
        }

        public string Log { get; }

        public bool Exited => _process.HasExited;

        private string[] Lines()
        {
            try
            {
                using var s = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd().Split('\n');
            }
            catch (FileNotFoundException) { return []; }
        }

        public string? LastLine(string text) => Lines().LastOrDefault(l => l.Contains(text, StringComparison.Ordinal));

        public void WaitFor(string text, double seconds, int times = 1)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (Lines().Count(l => l.Contains(text, StringComparison.Ordinal)) < times)
            {
                Assert.False(_process.HasExited, "the app stopped:\n" + string.Join("\n", Lines()));
                Assert.True(DateTime.UtcNow < deadline, $"no '{text}' ({times}x) in the app's log after {seconds} s:\n" + string.Join("\n", Lines().TakeLast(40)));
                Thread.Sleep(50);
            }
        }

        /// <summary>Lets a few frames pass (animations, the loading page's cover fading).</summary>
        public void Settle(double seconds = 0.8) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

        private string Move(int x, int y) => Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

        public void Click(int x, int y, double hold = 0.1)
        {
            Move(x, y);
            Thread.Sleep(60);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(TimeSpan.FromSeconds(hold));
            Run("xdotool", "mouseup", "1");
        }

        /// <summary>xdotool's click: press and release sent together, with no time between them.</summary>
        public void QuickTap(int x, int y)
        {
            Move(x, y);
            Thread.Sleep(60);
            Run("xdotool", "click", "1");
        }

        /// <summary>Presses at one point, moves to another in small steps over <paramref name="seconds"/>, holds, releases.</summary>
        public void Drag(int x1, int y1, int x2, int y2, double seconds = 0.8, double holdFirst = 0.15)
        {
            Move(x1, y1);
            Thread.Sleep(60);
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(TimeSpan.FromSeconds(holdFirst));
            const int steps = 16;
            for (var i = 1; i <= steps; i++)
            {
                Move(x1 + ((x2 - x1) * i / steps), y1 + ((y2 - y1) * i / steps));
                Thread.Sleep(TimeSpan.FromSeconds(seconds / steps));
            }
            Thread.Sleep(600);
            Run("xdotool", "mouseup", "1");
        }

        public void Key(string name)
        {
            Run("xdotool", "windowfocus", "--sync", _window);
            Run("xdotool", "key", name);
        }

        public void Screenshot(string file) => Run("import", "-window", _window, file);

        private static string Run(string tool, params string[] args)
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return output;
        }

        public void Dispose()
        {
            if (Environment.GetEnvironmentVariable("HOSTKIT_WINDOW_SHOTS") is { Length: > 0 } keep && File.Exists(Log))
            {
                Directory.CreateDirectory(keep);
                File.Copy(Log, Path.Combine(keep, "app.log"), overwrite: true);
            }
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
