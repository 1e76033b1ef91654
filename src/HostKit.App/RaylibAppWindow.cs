using Lumen;
using Lumen.Raylib;

namespace HostKit.App;

/// <summary>
/// The app's native window: the engine draws on its GPU backend, reads the pointer through raylib, plays sound on the
/// device when there is one, and hears about focus changes. The loop ends the window's frame itself (after a
/// screenshot of the last frame), so the window is not attached to the engine's frame end.
/// </summary>
public sealed class RaylibAppWindow : IAppWindow
{
    private readonly RaylibWindow _window;
    private Engine? _engine;
    private RaylibAudioBackend? _audio;
    private bool _focused = true;
    private RaylibInputSource? _input;

    /// <summary>Longest sleep between two reads of the window's events while the loop waits for the next frame.</summary>
    private static readonly TimeSpan InputSlice = TimeSpan.FromMilliseconds(4);

    private RaylibAppWindow(RaylibWindow window) => _window = window;

    /// <summary>Opens the window; <see cref="InvalidOperationException"/> with a message suggesting --headless when no display is there.</summary>
    public static RaylibAppWindow Open(WindowSettings? settings = null) => new(RaylibWindow.Open(settings ?? new WindowSettings { TargetFrameRate = 0 }));

    public bool ShouldClose => _window.ShouldClose;

    /// <summary>Puts the engine's pictures, sound and pointer on this window.</summary>
    public void Connect(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        GraphicsSystem.Install(engine, _window.Graphics);
        _input = new RaylibInputSource();
        InputSystem.For(engine).Source = _input;
        _audio = RaylibAudioBackend.TryOpen();
        if (_audio is not null) AudioSystem.Install(engine, _audio);
        _focused = _window.IsFocused;
    }

    public void BeginFrame()
    {
        _window.BeginFrame();
        if (_engine is null) return;
        var focused = _window.IsFocused;
        if (focused == _focused) return;
        _focused = focused;
        _engine.NotifyApplicationFocus(focused);
    }

    public void EndFrame() => _window.EndFrame();

    /// <summary>Sleeps in slices of a few milliseconds, reading the window's events after each, so quick clicks are kept.</summary>
    public void Wait(double seconds)
    {
        var total = TimeSpan.FromSeconds(Math.Max(0, seconds));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var left = total - waited.Elapsed;
            if (left <= TimeSpan.Zero) break;
            Thread.Sleep(left < InputSlice ? left : InputSlice);
            _input?.PollBetweenFrames();
        }
    }

    public void SaveScreenshot(string path)
    {
        if (_engine is null) throw new InvalidOperationException("no engine draws on this window");
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var previous = Engine.CurrentOrNull;
        _engine.MakeCurrent();
        try
        {
            File.WriteAllBytes(full, Graphics.CaptureScreenPng());
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    public void Dispose()
    {
        if (_engine is { IsDisposed: false } e) GraphicsSystem.Install(e, new NullGraphicsBackend(1, 1));
        _window.Dispose();
        _audio?.Dispose();
    }
}
