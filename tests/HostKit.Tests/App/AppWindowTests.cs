using HostKit.App;
using HostKit.Tests.App.Support;
using Lumen;
using Lumen.Raylib;

namespace HostKit.Tests.App;

/// <summary>
/// The app in its real window (under Xvfb here): fixed frame times, screenshots of the last frame, chosen pixels of
/// the launch page and of the menu. Without a display the tests skip.
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly string _root = Directory.CreateTempSubdirectory("hk-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Runs the real app executable for <paramref name="frames"/> frames of 0.05 s and returns the decoded screenshot
    /// of the last one. It runs as its own process: raylib has one window per process, and other tests of this run
    /// may hold theirs.
    /// </summary>
    private (int W, int H, byte[] Rgba) RunAndShoot(string streaming, string server, int frames, string name)
    {
        var shot = Path.Combine(_root, name + ".png");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "hostkit-app.dll"),
                     "--data-dir", Path.Combine(_root, "data"), "--streaming-assets", streaming, "--server", server,
                     "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fixed-dt", "0.05", "--unpaced",
                     "--screenshot", shot,
                 })
        {
            start.ArgumentList.Add(a);
        }
        using var display = HostKit.TestSupport.DisplayLock.Acquire(TimeSpan.FromMinutes(10));
        using var app = System.Diagnostics.Process.Start(start)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        if (!app.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            app.Kill(entireProcessTree: true);
            Assert.Fail("the app did not stop after its frames");
        }
        Assert.True(app.ExitCode == 0, $"the app failed ({app.ExitCode}): {stderr.Result}\n{stdout.Result}");
        // Without a sound card the audio probe says so in one log line; the sound library's own noise stays off stderr.
        Assert.DoesNotContain("ALSA lib", stderr.Result, StringComparison.Ordinal);
        return ImageCodec.Decode(File.ReadAllBytes(shot));
    }

    /// <summary>RGBA at (x, y) counted from the top-left corner, as a person reads the picture.</summary>
    private static byte[] At((int W, int H, byte[] Rgba) image, int x, int yFromTop)
    {
        var i = (((image.H - 1 - yFromTop) * image.W) + x) * 4;
        return image.Rgba[i..(i + 4)];
    }

    private static bool Near(byte[] a, byte[] b, int tolerance = 6) =>
        a.Zip(b).All(p => Math.Abs(p.First - p.Second) <= tolerance);

    [SkippableFact]
    public void The_bar_fills_on_the_launch_page_and_the_menu_follows_in_the_window()
    {
        Skip.IfNot(DisplayCheck.IsDisplayAvailable(), "no display for the window test (" + DisplayCheck.Describe() + "); run under Xvfb with DISPLAY set");
        var streaming = Path.Combine(_root, "streaming");
        SampleContent.Pack(SampleContent.Built, streaming);
        var server = BootedApp.ClosedServer();

        // 3 s in: the launch page with its bar faded in, still empty.
        var early = RunAndShoot(streaming, server, 60, "early");
        Assert.Equal((Width, Height), (early.W, early.H));
        const int barY = Height - 100;
        var back = At(early, 640, barY);
        Assert.True(Near(back, At(early, 300, barY)), "the bar is not empty at first");
        Assert.False(Near(back, At(early, 640, 200)), "no bar in front of the page");

        // 10.5 s in: the bar has reached 0.8, the scripts start two seconds later.
        var full = RunAndShoot(streaming, server, 210, "full");
        var fill = At(full, 300, barY);
        Assert.False(Near(back, fill), "the bar did not fill");
        Assert.True(Near(fill, At(full, 820, barY)), "the fill does not reach four fifths of the bar");
        Assert.True(Near(back, At(full, 950, barY)), "the fill runs past four fifths of the bar");

        // 15 s in: the menu of the sample scripts.
        var menu = RunAndShoot(streaming, server, 300, "menu");
        Assert.True(Near(new byte[] { 0xF2, 0xA3, 0x3A, 255 }, At(menu, 640, 10)), "no title bar at the top");
        Assert.True(Near(new byte[] { 0x2E, 0x7D, 0x6B, 255 }, At(menu, 20, 360)), "no menu backdrop");
        Assert.False(Near(At(menu, 20, 360), At(menu, 640, 380)), "no button in the middle");
    }
}
