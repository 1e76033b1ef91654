/*
 * Exercises the shared window itself: its run loop, its settings and the calls it must refuse.
 * Both tests change or drive a window that other tests reuse, so the settings test puts the title
 * back and returns frame rate and VSync to 0 and off.
 */
namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fixture) : WindowTestBase(fixture)
{
    [SkippableFact]
    public void RunStepsTheEngineWithRealTimeUntilTold()
    {
        RequireWindow();
        var window = Fixture.Window!;
        var frames = 0;
        Engine.FrameEnded += () => frames++;
        // FrameEnded raises the count, so the condition turns false after the fifth frame and Run
        // returns without the window being closed.
        window.Run(Engine, () => frames < 5);
        Assert.Equal(5, frames);
        Assert.Equal(5, Engine.Time.FrameCount);
        Assert.True(Engine.Time.UnscaledTime > 0);
        Assert.False(window.ShouldClose);
    }

    [SkippableFact]
    public void SettingsReadBackAndSizeChanges()
    {
        RequireWindow();
        var window = Fixture.Window!;
        window.TargetFrameRate = 30;
        Assert.Equal(30, window.TargetFrameRate);
        window.TargetFrameRate = 0;
        window.VSync = true;
        Assert.True(window.VSync);
        window.VSync = false;
        var title = window.Title;
        window.Title = "renamed 窗口";
        Assert.Equal("renamed 窗口", window.Title);
        window.Title = title;
        Assert.Equal(1f, window.DpiScale.X);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (window.PixelWidth, window.PixelHeight));
        Assert.Equal(WindowFixture.Width, Graphics.ScreenWidth);
        // The fixture's window is already open, so a second Open must throw.
        Assert.Throws<InvalidOperationException>(() => Lumen.Raylib.RaylibWindow.Open());
        Assert.Throws<ArgumentOutOfRangeException>(() => window.SetSize(0, 10));
    }
}
