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

    public RaylibWindowFixture()
    {
        if (!DisplayCheck.IsDisplayAvailable())
        {
            SkipReason = $"window tests need a display ({DisplayCheck.Describe()}); run under Xvfb with DISPLAY set";
            return;
        }
        Window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "HostKit window tests", Resizable = false, TargetFrameRate = 0 });
    }

    public RaylibWindow? Window { get; }

    public string SkipReason { get; } = "";

    public void Dispose() => Window?.Dispose();
}
