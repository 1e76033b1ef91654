using Lumen.Raylib;

namespace Lumen.Tests.Window;

/// <summary>
/// The one window every window test shares (raylib allows a single window per process). Without a
/// display it stays closed and the tests skip with <see cref="SkipReason"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private readonly HostKit.TestSupport.DisplayLock? _display;

    public WindowFixture()
    {
        if (!DisplayCheck.IsDisplayAvailable())
        {
            SkipReason = $"window tests need a display ({DisplayCheck.Describe()}); run under Xvfb with DISPLAY set";
            return;
        }
        _display = HostKit.TestSupport.DisplayLock.Acquire(TimeSpan.FromMinutes(10));
        Window = RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = Title, Resizable = false, TargetFrameRate = 0 });
    }

    /// <summary>The window's title, unique per process so tools that find the window by title find this one.</summary>
    public static string Title { get; } = "Lumen window tests " + Environment.ProcessId;

    public RaylibWindow? Window { get; }

    public string SkipReason { get; } = "";

    public void Dispose()
    {
        Window?.Dispose();
        _display?.Dispose();
    }
}
