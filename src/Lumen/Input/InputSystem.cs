using System.Numerics;

namespace Lumen;

/// <summary>
/// The pointer and touch state of one engine, polled from its <see cref="Source"/> once per frame at the
/// input point. Screen positions are pixels from the bottom-left corner, y up.
/// <para>
/// The primary pointer is mouse button 0, or the fingers when any are on the screen: it is held while the
/// mouse button or any finger is down, and its position is the first finger's (the one put down earliest)
/// when there are fingers, the mouse's otherwise. "Went down" and "went up" are true for exactly one frame; a
/// press and release between two polls (a quick click) counts as held for one frame, so neither edge is lost.
/// </para>
/// <para>
/// Touches are listed in the order they were put down; a finger is listed once more in the frame it ends
/// (phase <see cref="TouchPhase.Ended"/> or <see cref="TouchPhase.Canceled"/>). With
/// <see cref="MultiTouchEnabled"/> off, only the first finger is seen until it lifts.
/// </para>
/// </summary>
public sealed class InputSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly InputState _state = new();
    private readonly List<Touch> _touches = [];
    private readonly List<(int Id, Vector2 Position)> _lastFingers = [];
    private int _soleFinger = -1;
    private bool _wasHeld;
    private bool _disposed;

    private InputSystem(Engine engine)
    {
        _engine = engine;
        engine.InputPoint += Poll;
    }

    /// <summary>The input system of <paramref name="engine"/>, made (and hooked to its input point) on first use.</summary>
    public static InputSystem For(Engine engine) => engine.GetService(static e => new InputSystem(e));

    /// <summary>The device polled each frame; none means no pointer and no fingers.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>When false, a second finger is ignored while the first one is down.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 ScreenSize => _state.ScreenSize;

    public Vector2 MousePosition => _state.MousePosition;

    public bool MouseHeld => _state.MouseHeld;

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Movement of the primary pointer since the previous frame.</summary>
    public Vector2 PointerDelta { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerWentDown { get; private set; }

    /// <summary>The primary pointer was released in this frame.</summary>
    public bool PointerWentUp { get; private set; }

    /// <summary>The back key (a device's back button; Esc on a desktop) was pressed in this frame.</summary>
    public bool BackPressed { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>Raised after each poll, at the input point (the UI event system dispatches here).</summary>
    public event Action? Updated;

    /// <summary>Installs a <see cref="ScriptedInput"/> as the source and returns it (the injection API for tests).</summary>
    public ScriptedInput UseScriptedInput()
    {
        var scripted = new ScriptedInput();
        Source = scripted;
        return scripted;
    }

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The listed touch of finger <paramref name="fingerId"/>, if it is on the screen this frame.</summary>
    public bool TryGetTouch(int fingerId, out Touch touch)
    {
        foreach (var t in _touches)
        {
            if (t.FingerId == fingerId) { touch = t; return true; }
        }
        touch = default;
        return false;
    }

    /// <summary>Polls the source now; the engine calls this at its input point.</summary>
    public void Poll()
    {
        if (_disposed) return;
        var lastPosition = PointerPosition;
        _state.Clear();
        try { Source?.Read(_state); }
        catch (Exception ex)
        {
            Log.Exception(ex, "InputSystem source");
            _state.Clear();
        }
        if (_state.ScreenSize.X > 0 && _state.ScreenSize.Y > 0) ScreenMetrics.For(_engine).Size = _state.ScreenSize;
        UpdateTouches();

        var fingersDown = false;
        foreach (var t in _touches)
        {
            if (!t.IsEnding) { fingersDown = true; break; }
        }
        var held = _state.MouseHeld || fingersDown;
        // A click quicker than a frame keeps both edges: held in this frame, released in the next.
        if (!held && !_wasHeld && _state.MouseTapped)
        {
            held = true;
            // the mouse itself reads as held too: the UI event system follows the button, not the primary pointer
            _state.MouseHeld = true;
        }
        BackPressed = _state.BackPressed;
        PointerPosition = _touches.Count > 0 ? _touches[0].Position : _state.MousePosition;
        PointerDelta = PointerPosition - lastPosition;
        PointerWentDown = held && !_wasHeld;
        PointerWentUp = !held && _wasHeld;
        PointerHeld = held;
        _wasHeld = held;

        if (Updated is { } updated)
        {
            foreach (var h in updated.GetInvocationList())
            {
                try { ((Action)h)(); }
                catch (Exception ex) { Log.Exception(ex, "InputSystem listener"); }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.InputPoint -= Poll;
    }

    private void UpdateTouches()
    {
        _touches.Clear();
        // Fingers already down keep their place in put-down order; a finger gone from the source has lifted.
        foreach (var (id, last) in _lastFingers)
        {
            var i = _state.Touches.FindIndex(r => r.FingerId == id);
            if (i < 0)
            {
                _touches.Add(new Touch(id, TouchPhase.Ended, last, Vector2.Zero));
                continue;
            }
            var raw = _state.Touches[i];
            var phase = raw.Canceled ? TouchPhase.Canceled : raw.Position != last ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, phase, raw.Position, raw.Position - last));
        }
        foreach (var raw in _state.Touches)
        {
            if (_lastFingers.Exists(f => f.Id == raw.FingerId) || _touches.Exists(t => t.FingerId == raw.FingerId)) continue;
            if (!MultiTouchEnabled)
            {
                if (_soleFinger < 0) _soleFinger = raw.FingerId;
                if (raw.FingerId != _soleFinger) continue;
            }
            _touches.Add(new Touch(raw.FingerId, raw.Canceled ? TouchPhase.Canceled : TouchPhase.Began, raw.Position, Vector2.Zero));
        }
        _lastFingers.Clear();
        foreach (var t in _touches)
        {
            if (!t.IsEnding) _lastFingers.Add((t.FingerId, t.Position));
        }
        if (_soleFinger >= 0 && !_lastFingers.Exists(f => f.Id == _soleFinger)) _soleFinger = -1;
    }
}
