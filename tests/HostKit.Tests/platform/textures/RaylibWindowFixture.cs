using Lumen;
using Lumen.Raylib;

namespace HostKit.Tests.Platform.Textures;

/// <summary>
/// The one window of this test run (raylib has a single window per process). Without a display it stays closed
/// and the tests skip with <see cref="SkipReason"/>.
/// </summary>
public sealed class RaylibWindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly HostKit.TestSupport.DisplayLock? _display;

    public RaylibWindowFixture()
    {
        if (!DisplayCheck.IsDisplayAvailable())
        {
            SkipReason = $"window tests need a display ({DisplayCheck.Describe()}); run under Xvfb with DISPLAY set";
            return;
        }
        _display = HostKit.TestSupport.DisplayLock.Acquire(TimeSpan.FromMinutes(10));
        Window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "HostKit window tests", Resizable = false, TargetFrameRate = 0 });
    }

    public RaylibWindow? Window { get; }

    public string SkipReason { get; } = "";

    /// <summary>Steps one frame of <paramref name="engine"/> and returns what its render pass put on the screen.</summary>
    public static Texture2D StepAndCapture(Engine engine)
    {
        Texture2D? shot = null;
        var graphics = GraphicsSystem.Of(engine);
        void Capture() => shot = graphics.CaptureScreen();
        engine.RenderPoint += Capture;
        try { engine.Step(1f / 60); }
        finally { engine.RenderPoint -= Capture; }
        return shot ?? throw new InvalidOperationException("no screen captured");
    }

    public void Dispose()
    {
        Window?.Dispose();
        _display?.Dispose();
    }
}
