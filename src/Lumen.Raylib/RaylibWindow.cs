using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Lumen.Raylib;

/// <summary>
/// The one native window of the process (raylib supports only one) with its GPU backend. Open it with
/// <see cref="Open"/>, which checks for a display first and fails with a clear message instead of letting
/// raylib crash. Attached to an engine, the window's frame (flush, swap, event polling and the frame-rate
/// wait) is the last step of every engine frame. The loop ends when <see cref="ShouldClose"/> turns true
/// (the close button); disposing closes the window.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? _open;
    private static readonly Lock OpenLock = new();

    private Engine? _engine;
    private bool _inFrame;
    private int _targetFrameRate;
    private bool _vsync;
    private string _title;

    private RaylibWindow(WindowSettings settings)
    {
        _title = settings.Title;
        _targetFrameRate = settings.TargetFrameRate;
        _vsync = settings.VSync;
    }

    public bool IsOpen { get; private set; }

    public RaylibGraphicsBackend Graphics { get; private set; } = null!;

    /// <summary>
    /// Opens the window. Throws <see cref="InvalidOperationException"/> when no display is reachable (the
    /// message suggests running with --headless) or when a window is already open.
    /// </summary>
    public static RaylibWindow Open(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        if (settings.Width <= 0 || settings.Height <= 0) throw new ArgumentOutOfRangeException(nameof(settings), "window size must be positive");
        lock (OpenLock)
        {
            if (_open is not null) throw new InvalidOperationException("a window is already open (raylib supports one window per process)");
            // The check's connection stays open until raylib has its own, so the X server cannot reset in between.
            using var held = DisplayCheck.Hold(null)
                ?? throw new InvalidOperationException($"cannot open a window: {DisplayCheck.Describe(null)}. Run with --headless to start without a window.");
            var w = new RaylibWindow(settings);
            var flags = (Raylib_cs.ConfigFlags)0;
            if (settings.Resizable) flags |= Raylib_cs.ConfigFlags.ResizableWindow;
            if (settings.VSync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
            if (settings.HighDpi) flags |= Raylib_cs.ConfigFlags.HighDpiWindow;
            if (settings.Hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.SetConfigFlags(flags);
            RL.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!RL.IsWindowReady())
            {
                RL.CloseWindow();
                throw new InvalidOperationException("cannot open a window: the graphics driver refused to create it. Run with --headless to start without a window.");
            }
            // ESC is a game key here, not a way to quit.
            RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
            RL.SetTargetFPS(settings.TargetFrameRate);
            w.IsOpen = true;
            w.Graphics = new RaylibGraphicsBackend(w);
            _open = w;
            w.BeginFrame();
            return w;
        }
    }

    /// <summary>Throws the message the app shows when no window can open on the display (null: the environment's).</summary>
    public static void EnsureDisplay(string? display)
    {
        if (!DisplayCheck.IsDisplayAvailable(display))
            throw new InvalidOperationException($"cannot open a window: {DisplayCheck.Describe(display)}. Run with --headless to start without a window.");
    }

    /// <summary>Size of the window in screen units.</summary>
    public int Width => IsOpen ? RL.GetScreenWidth() : 0;

    public int Height => IsOpen ? RL.GetScreenHeight() : 0;

    /// <summary>Size of the drawable area in pixels (larger than the window size on high-DPI screens).</summary>
    public int PixelWidth => IsOpen ? RL.GetRenderWidth() : 0;

    public int PixelHeight => IsOpen ? RL.GetRenderHeight() : 0;

    /// <summary>Pixels per screen unit (1 on ordinary screens).</summary>
    public Vector2 DpiScale => IsOpen ? RL.GetWindowScaleDPI() : Vector2.One;

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? "";
            if (IsOpen) RL.SetWindowTitle(_title);
        }
    }

    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = Math.Max(0, value);
            if (IsOpen) RL.SetTargetFPS(_targetFrameRate);
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            if (!IsOpen) return;
            if (value) RL.SetWindowState(Raylib_cs.ConfigFlags.VSyncHint);
            else RL.ClearWindowState(Raylib_cs.ConfigFlags.VSyncHint);
        }
    }

    public bool Resizable
    {
        get => IsOpen && RL.IsWindowState(Raylib_cs.ConfigFlags.ResizableWindow);
        set
        {
            if (!IsOpen) return;
            if (value) RL.SetWindowState(Raylib_cs.ConfigFlags.ResizableWindow);
            else RL.ClearWindowState(Raylib_cs.ConfigFlags.ResizableWindow);
        }
    }

    /// <summary>True once the user asked to close the window (or it was closed).</summary>
    public bool ShouldClose => !IsOpen || RL.WindowShouldClose();

    /// <summary>True while the window has the keyboard focus.</summary>
    public bool IsFocused => IsOpen && RL.IsWindowFocused();

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        if (IsOpen) RL.SetWindowSize(width, height);
    }

    /// <summary>
    /// Puts the engine's drawing on this window's GPU and ends the window's frame after each engine frame.
    /// Returns the engine's graphics.
    /// </summary>
    public GraphicsSystem Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!IsOpen) throw new InvalidOperationException("the window is closed");
        if (_engine is not null && _engine != engine) Detach();
        _engine = engine;
        engine.FrameEnded += OnFrameEnded;
        return GraphicsSystem.Install(engine, Graphics);
    }

    /// <summary>Stops ending frames for the attached engine (its graphics go back to the null backend).</summary>
    public void Detach()
    {
        if (_engine is null) return;
        _engine.FrameEnded -= OnFrameEnded;
        if (!_engine.IsDisposed) GraphicsSystem.Install(_engine, new NullGraphicsBackend(Math.Max(1, PixelWidth), Math.Max(1, PixelHeight)));
        _engine = null;
    }

    /// <summary>Clear the screen to black when a frame begins (turn off when cameras clear the whole screen).</summary>
    public bool ClearEachFrame { get; set; } = true;

    /// <summary>Starts a window frame (done for you after each <see cref="EndFrame"/>).</summary>
    public void BeginFrame()
    {
        if (!IsOpen || _inFrame) return;
        RL.BeginDrawing();
        if (ClearEachFrame)
        {
            Raylib_cs.Rlgl.ClearColor(0, 0, 0, 255);
            GlEntryPoints.ClearColor();
        }
        _inFrame = true;
    }

    /// <summary>Shows what was drawn, polls input and waits for the target frame rate; then starts the next frame.</summary>
    public void EndFrame()
    {
        if (!IsOpen) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Graphics.EndFrame();
        if (_inFrame) RL.EndDrawing();
        _inFrame = false;
        BeginFrame();
        LastFrameEndMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>How long the last <see cref="EndFrame"/> took (the GPU finishing, the swap and the frame-rate wait).</summary>
    public double LastFrameEndMilliseconds { get; private set; }

    /// <summary>Runs engine frames with real time until the window is closed or <paramref name="keepRunning"/> says stop.</summary>
    public void Run(Engine engine, Func<bool>? keepRunning = null)
    {
        if (_engine != engine) Attach(engine);
        while (!ShouldClose && (keepRunning?.Invoke() ?? true))
        {
            engine.Step(RL.GetFrameTime() is var dt and > 0 ? Math.Min(dt, 0.25f) : 1f / Math.Max(1, _targetFrameRate == 0 ? 60 : _targetFrameRate));
        }
    }

    private void OnFrameEnded() => EndFrame();

    public void Dispose()
    {
        lock (OpenLock)
        {
            if (!IsOpen) return;
            Detach();
            Graphics.Dispose();
            if (_inFrame) RL.EndDrawing();
            _inFrame = false;
            RL.CloseWindow();
            IsOpen = false;
            if (_open == this) _open = null;
        }
    }
}
