using Lumen;

namespace HostKit.App;

/// <summary>
/// Runs an engine frame by frame in a window (or none). Each frame advances engine time by the fixed delta
/// when one is given, else by the real time since the previous frame. Unless unpaced, frames are paced to
/// real time: a frame starts no earlier than one frame length after the previous one (the fixed delta, or
/// one over the engine's target frame rate, or <see cref="DefaultFrameRate"/>). The loop stops after the
/// requested number of frames, when a quit is requested or when the window asks to close.
/// </summary>
/// <remarks>Clock and sleep are injected so pacing can be checked without waiting; the app passes
/// <see cref="RealClock"/> and the window's <see cref="IAppWindow.Wait"/>, which keeps reading input while it waits.</remarks>
public sealed class AppLoop : IDisposable
{
    /// <summary>Frames per second paced to when neither a fixed delta nor a target frame rate is set.</summary>
    public const int DefaultFrameRate = 60;

    private readonly AppOptions _options;
    private readonly IAppWindow _window;
    private readonly IClock _clock;
    private readonly Action<double> _sleep;
    private volatile bool _quitRequested;

    public AppLoop(AppOptions options, IAppWindow window, IClock? clock = null, Action<double>? sleep = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(window);
        _options = options;
        _window = window;
        _clock = clock ?? new RealClock();
        _sleep = sleep ?? window.Wait;
        // The engine reads real time from the loop's clock but must never move it: pacing depends on it.
        Engine = new Engine(new ReadOnlyClock(_clock));
    }

    public Engine Engine { get; }

    /// <summary>Frames completed so far.</summary>
    public long FramesRun { get; private set; }

    public bool QuitRequested => _quitRequested;

    /// <summary>Makes the loop stop after the frame it is in (or before the first one). Safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs frames until one of the stop conditions holds. A second call continues with the same engine.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(Engine.IsDisposed, this);
        if (_quitRequested || _window.ShouldClose || _options.Frames is { } limit && FramesRun >= limit) return;
        var fixedDt = _options.FixedDeltaTime;
        var previousStart = _clock.Seconds;
        var deadline = previousStart;
        while (true)
        {
            var start = _clock.Seconds;
            var dt = fixedDt ?? (float)Math.Max(0, start - previousStart);
            previousStart = start;

            _window.BeginFrame();
            Engine.Step(dt);
            FramesRun++;
            var last = (_options.Frames is { } n && FramesRun >= n) || _quitRequested || _window.ShouldClose;
            if (last && _options.ScreenshotFile is { } shot) _window.SaveScreenshot(shot);
            _window.EndFrame();
            if (last) return;

            if (_options.Unpaced) continue;
            var length = FrameLength();
            deadline += length;
            var now = _clock.Seconds;
            if (deadline > now)
            {
                _sleep(deadline - now);
            }
            else if (now - deadline > length)
            {
                // More than a frame behind (a stall): start afresh instead of racing through unpaced frames to catch up.
                deadline = now;
            }
        }
    }

    /// <summary>Real seconds one frame lasts when paced.</summary>
    public double FrameLength()
    {
        if (_options.FixedDeltaTime is { } fixedDt) return fixedDt;
        var rate = Engine.Time.TargetFrameRate;
        return 1.0 / (rate > 0 ? rate : DefaultFrameRate);
    }

    public void Dispose()
    {
        Engine.Dispose();
        _window.Dispose();
    }

    private sealed class ReadOnlyClock(IClock inner) : IClock
    {
        public double Seconds => inner.Seconds;
    }
}
