using System.Diagnostics;
using System.Text;
using HostKit.Tools;
using Lumen.Raylib;
using Xunit.Abstractions;

namespace HostKit.Tests.Tools;

/// <summary>
/// The author's loop as an author meets it: <c>hostkit dev</c> on a content folder of its own, the app in a real
/// window on the test display, and the pixels of that display (read with ImageMagick's <c>import</c>, as a person's
/// screenshot would be). A script edit and a bundle edit reach the running app and show on screen; a syntax error
/// keeps the running content and shows the error; the app process is the same all along.
/// </summary>
/// <remarks>
/// It measures real time, so it runs alone, after the tests that run in parallel: on a machine busy with the rest of
/// the suite the figures would be the machine's, not the loop's.
/// </remarks>
[Collection(DevLoopCollection.Name)]
public sealed class DevLoopWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Red = "Color(1, 0, 0, 1)";
    private const string Blue = "Color(0, 0, 1, 1)";
    private const string Green = "Color(0, 1, 0, 1)";
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The sample main package's bundles (the launch and loading pages the app needs) with a script of our own that
    /// shows the "Probe" template: a band whose colour only the template sets, and a centre the script colours.
    /// </summary>
    private void WriteProbeContent(string centre)
    {
        var sample = Path.Combine(ToolFixture.RepoRoot(), "content", "mainapp");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sample, file);
            if (rel.StartsWith("lua", StringComparison.Ordinal)) continue;
            _f.Write("mainapp/" + rel.Replace('\\', '/'), File.ReadAllBytes(file));
        }
        _f.Write("mainapp/bundles/probe/bundle.json", """{ "assets": [ { "name": "Probe", "kind": "template", "file": "Probe.json" } ] }""");
        WriteBand("#00FF00");
        WriteScript(centre);
    }

    private void WriteBand(string colour) => _f.Write("mainapp/bundles/probe/Probe.json", $$"""
        { "name": "Probe", "objects": [ { "name": "Probe", "layer": 5,
            "components": [ { "type": "UICanvas", "fields": { "Mode": "ScreenOverlay", "SortOrder": 100 } } ],
            "children": [
              { "name": "Band", "layer": 5, "components": [
                  { "type": "UIRect", "fields": { "AnchorMin": [0, 0.8], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                  { "type": "UIImage", "fields": { "Color": "{{colour}}", "RaycastTarget": false } } ] },
              { "name": "Centre", "layer": 5, "components": [
                  { "type": "UIRect", "fields": { "AnchorMin": [0.25, 0.25], "AnchorMax": [0.75, 0.75], "SizeDelta": [0, 0] } },
                  { "type": "UIImage", "fields": { "Color": "#FFFFFF", "RaycastTarget": false } } ] } ] } ] }
        """);

    private void WriteScript(string centre) => _f.Write("mainapp/lua/Comm/Main.lua", $$"""
        function Main()
          print("[Probe] start")
          local page = MainAppLoadingPage.Latest
          if page then page:HideCanvas() end
          BundleTemplates.Show("mainapp/probe.lumen3d", "Probe", function(root)
            LuaHelper.GetComponent(root.Transform:Find("Centre").SceneObject, "UIImage").Color = {{centre}}
            print("[Probe] shown")
          end)
        end
        """);

    [SkippableFact]
    public void A_saved_edit_shows_in_the_running_window_within_three_seconds_and_a_syntax_error_keeps_the_content()
    {
        Skip.IfNot(DisplayCheck.IsDisplayAvailable(), "no display for the window test (" + DisplayCheck.Describe() + "); run under Xvfb with DISPLAY set");
        Skip.IfNot(Screen.CanCapture(), "ImageMagick's import is not installed; the test reads the display with it");
        WriteProbeContent(Red);
        var work = _f.Out("work");
        var app = Path.Combine(AppContext.BaseDirectory, "hostkit-app.dll");
        var log = new StringWriter();
        var synced = TextWriter.Synchronized(log);
        using var stop = new CancellationTokenSource();
        using var display = HostKit.TestSupport.DisplayLock.Acquire(TimeSpan.FromMinutes(10));
        var code = -1;
        var dev = new Thread(() => code = Cli.Run(["dev", "--content", _f.Content, "--work", work, "--app", app], synced, synced, stop.Token)) { IsBackground = true };
        dev.Start();
        var appLog = Path.Combine(work, "data", "hostkit.log");
        try
        {
            WaitFor(() => File.Exists(appLog) && Read(appLog).Contains("[Probe] shown", StringComparison.Ordinal), TimeSpan.FromSeconds(90), "the first start", log);
            var first = Screen.Capture();
            Assert.True(first.Count(IsRed) > 40_000, $"the centre is not red at the start ({first.Count(IsRed)} red pixels)");
            Assert.True(first.Count(IsGreen) > 40_000, $"the band is not green at the start ({first.Count(IsGreen)} green pixels)");

            // A script edit.
            var script = Measure(() => WriteScript(Blue), s => s.Count(IsBlue) > 40_000 && s.Count(IsRed) < 1_000, log);
            // A bundle edit: the band's colour lives only in the template.
            var bundle = Measure(() => WriteBand("#FF00FF"), s => s.Count(IsMagenta) > 40_000 && s.Count(IsGreen) < 1_000 && s.Count(IsBlue) > 40_000, log);
            output.WriteLine($"edit to screen: script {script.TotalMilliseconds:0} ms, bundle {bundle.TotalMilliseconds:0} ms");
            Assert.True(script < TimeSpan.FromSeconds(3), $"the script edit took {script.TotalMilliseconds:0} ms to show");
            Assert.True(bundle < TimeSpan.FromSeconds(3), $"the bundle edit took {bundle.TotalMilliseconds:0} ms to show");

            // A syntax error: the build fails, the window says so, and what ran stays (under the panel).
            _f.Write("mainapp/lua/Comm/Main.lua", "function Main( print('no') end\n");
            WaitFor(() => Read(appLog).Contains("[LiveReload] the build failed", StringComparison.Ordinal), TimeSpan.FromSeconds(10), "the build error in the app", log);
            var broken = WaitForShot(s => s.Count(IsBuildPanel) > 100_000, TimeSpan.FromSeconds(5), "the build error panel", log);
            Assert.Contains("does not compile", log.ToString(), StringComparison.Ordinal);
            Assert.Contains("Comm/Main.lua", log.ToString(), StringComparison.Ordinal);
            Assert.True(broken.Count(IsLit) > 1_000, "the build panel shows no text");

            // Fixed again: the panel goes and the new colour shows.
            var fixedAgain = Measure(() => WriteScript(Green), s => s.Count(IsGreenCentre) > 40_000 && s.Count(IsBuildPanel) < 10_000, log);
            output.WriteLine($"after the fix: {fixedAgain.TotalMilliseconds:0} ms");

            var text = Read(appLog);
            Assert.Equal(1, Occurrences(text, "[HostKitApp] data "));
            Assert.True(Occurrences(text, "[LiveReload] installed mainapp") >= 3, text);
            Assert.Equal(1, Occurrences(log.ToString(), "app started (pid"));
        }
        finally
        {
            stop.Cancel();
            Assert.True(dev.Join(TimeSpan.FromSeconds(30)), "hostkit dev did not stop");
        }
        Assert.True(code == 0, log.ToString());
        output.WriteLine(string.Join("\n", log.ToString().Split('\n').Where(l => !l.StartsWith("app| ", StringComparison.Ordinal) || l.Contains("LiveReload", StringComparison.Ordinal))));
    }

    /// <summary>Runs <paramref name="edit"/> and returns the time until a screenshot satisfies <paramref name="shows"/>.</summary>
    private static TimeSpan Measure(Action edit, Func<Screen, bool> shows, StringWriter log)
    {
        var clock = Stopwatch.StartNew();
        edit();
        while (clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            var shot = Screen.Capture();
            if (shows(shot)) return clock.Elapsed;
        }
        Assert.Fail("the edit did not show within 15 s\n" + log);
        return TimeSpan.Zero;
    }

    private static Screen WaitForShot(Func<Screen, bool> shows, TimeSpan timeout, string what, StringWriter log)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            var shot = Screen.Capture();
            if (shows(shot)) return shot;
        }
        Assert.Fail($"{what} did not show within {timeout.TotalSeconds} s\n{log}");
        return null!;
    }

    private static void WaitFor(Func<bool> done, TimeSpan timeout, string what, StringWriter log)
    {
        var until = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail($"{what} did not happen within {timeout.TotalSeconds} s\n{log}");
            Thread.Sleep(50);
        }
    }

    private static string Read(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static int Occurrences(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static bool IsRed(byte r, byte g, byte b) => r > 220 && g < 40 && b < 40;

    private static bool IsBlue(byte r, byte g, byte b) => r < 40 && g < 40 && b > 220;

    private static bool IsGreen(byte r, byte g, byte b) => r < 40 && g > 220 && b < 40;

    private static bool IsGreenCentre(byte r, byte g, byte b) => IsGreen(r, g, b);

    private static bool IsMagenta(byte r, byte g, byte b) => r > 220 && g < 40 && b > 220;

    private static bool IsLit(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    /// <summary>The build panel's dark orange-brown over whatever is below it.</summary>
    private static bool IsBuildPanel(byte r, byte g, byte b) => r is >= 60 and <= 110 && g is >= 30 and <= 80 && b < 90 && r > g;

    /// <summary>The whole display as RGB, read with ImageMagick (a PPM from stdout).</summary>
    private sealed class Screen
    {
        private readonly byte[] _rgb;

        private Screen(int width, int height, byte[] rgb)
        {
            Width = width;
            Height = height;
            _rgb = rgb;
        }

        public int Width { get; }

        public int Height { get; }

        public int Count(Func<byte, byte, byte, bool> match)
        {
            var n = 0;
            for (var i = 0; i + 2 < _rgb.Length; i += 3)
            {
                if (match(_rgb[i], _rgb[i + 1], _rgb[i + 2])) n++;
            }
            return n;
        }

        public static bool CanCapture() =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "import")));

        public static Screen Capture()
        {
            var start = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-window", "root", "-depth", "8", "ppm:-" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            p.WaitForExit();
            return Parse(bytes.ToArray());
        }

        private static Screen Parse(byte[] ppm)
        {
            // "P6" width height maxval, each separated by white space, then the RGB bytes.
            var fields = new List<string>();
            var i = 0;
            while (fields.Count < 4)
            {
                while (i < ppm.Length && char.IsWhiteSpace((char)ppm[i])) i++;
                var startField = i;
                while (i < ppm.Length && !char.IsWhiteSpace((char)ppm[i])) i++;
                fields.Add(Encoding.ASCII.GetString(ppm, startField, i - startField));
            }
            i++;
            Assert.Equal("P6", fields[0]);
            var w = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            var h = int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture);
            return new Screen(w, h, ppm[i..]);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevLoopCollection
{
    public const string Name = "DevLoop";
}
