using System.Numerics;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>
/// The mouse and touch screen of the raylib window as an <see cref="IInputSource"/>. Raylib reports
/// positions from the top-left corner with y down; they are turned into the engine's screen space
/// (bottom-left origin, y up). Raylib reads window events once a frame and keeps only the button's last state, so a
/// click pressed and released within one frame (a trackpad tap, a synthetic click) would leave no trace: while the app
/// waits between frames it calls <see cref="PollBetweenFrames"/>, which reads the events now and remembers a press seen,
/// and the next <see cref="Read"/> reports such a click as <see cref="InputState.MouseTapped"/>. A press and release
/// delivered in one batch of events (a trackpad's tap-to-click, xdotool's <c>click</c>) would still leave no trace in
/// raylib, so on X11 the X server's raw button events are watched on a connection of their own
/// (<see cref="X11PressWatcher"/>) and such a press counts too. Esc is the back key
/// (<see cref="InputState.BackPressed"/>), read from raylib's queue of pressed keys, which keeps such presses.
/// <para>
/// Real touch points, when the device has any, are reported as fingers and the mouse as released. On a
/// desktop without touch, a second finger can be simulated: hold <see cref="SecondFingerKey"/> (Left Ctrl by
/// default) to put a finger down at the point mirrored through the window centre from the mouse; while the
/// key is held, the left mouse button drives finger 0 at the mouse position instead of the mouse.
/// Releasing the key lifts both simulated fingers.
/// </para>
/// Only use it while the raylib window is open: it reads nothing before that.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private bool _wasDown;
    private bool _downSeen;
    private bool _backSeen;
    private X11PressWatcher? _presses;
    private bool _pressesTried;
    private long _pressesSeen;
    private Vector2? _pressPoint;
    private bool _pressPointExact;

    /// <summary>The key that puts the simulated second finger down on desktop.</summary>
    public KeyboardKey SecondFingerKey { get; set; } = KeyboardKey.LeftControl;

    /// <summary>Finger id of the simulated finger driven by the mouse; the mirrored finger gets the next id.</summary>
    public int SimulatedFingerId { get; set; }

    public void Read(InputState state)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        state.ScreenSize = new Vector2(w, h);
        NotePresses();
        // The frame in which the button goes down reports where it went down: on a slow frame the pointer may already
        // have moved on, and a drag that starts where the pointer is now would miss what the press was on.
        var goesDown = !_wasDown && (_downSeen || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left));
        var raw = goesDown && _pressPoint is { } pressedAt ? pressedAt : Raylib_cs.Raylib.GetMousePosition();
        _pressPoint = null;
        _pressPointExact = false;
        var mouse = ToScreen(raw, h);
        state.MousePosition = mouse;
        state.BackPressed = BackKeyPressed() | _backSeen;
        _backSeen = false;

        var count = Raylib_cs.Raylib.GetTouchPointCount();
        if (count > 0)
        {
            for (var i = 0; i < count; i++)
            {
                state.Touches.Add(new RawTouch(Raylib_cs.Raylib.GetTouchPointId(i), ToScreen(Raylib_cs.Raylib.GetTouchPosition(i), h)));
            }
            state.MouseHeld = false;
            _wasDown = false;
            _downSeen = false;
            return;
        }

        var held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = !held && !_wasDown && (_downSeen || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left));
        _downSeen = false;
        _wasDown = held;
        if (Raylib_cs.Raylib.IsKeyDown(SecondFingerKey))
        {
            if (held || tapped) state.Touches.Add(new RawTouch(SimulatedFingerId, mouse));
            state.Touches.Add(new RawTouch(SimulatedFingerId + 1, new Vector2(w, h) - mouse));
            state.MouseHeld = false;
            return;
        }
        state.MouseHeld = held;
        state.MouseTapped = tapped;
    }

    /// <summary>
    /// Reads the window's events now (between two frames, while the app waits) and remembers whether the left button was
    /// down or Esc was pressed, so that a click or key press shorter than a frame still reaches the next frame.
    /// </summary>
    public void PollBetweenFrames()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        // a poll empties raylib's queues of pressed keys and typed characters: keep what the previous poll queued first
        RaylibKeyboard.Collect();
        if (BackKeyPressed()) _backSeen = true;
        Raylib_cs.Raylib.PollInputEvents();
        RaylibKeyboard.Collect();
        if (Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left)) NotePress();
        NotePresses();
        if (BackKeyPressed()) _backSeen = true;
    }

    /// <summary>
    /// Takes the presses the X server reported since the last look (see <see cref="X11PressWatcher"/>): one made while the
    /// pointer was over the window counts as seen, even when raylib got its release in the same batch of events, and
    /// where the pointer was at that press is where it went down.
    /// </summary>
    private void NotePresses()
    {
        if (!_pressesTried)
        {
            _pressesTried = true;
            _presses = X11PressWatcher.Shared;
            if (_presses is { } first) _pressesSeen = first.Read().Presses;
        }
        if (_presses is not { } watcher) return;
        var (presses, rootX, rootY) = watcher.Read();
        if (presses == _pressesSeen) return;
        _pressesSeen = presses;
        if (!Raylib_cs.Raylib.IsCursorOnScreen()) return;
        var window = Raylib_cs.Raylib.GetWindowPosition();
        NotePress(new Vector2(rootX - window.X, rootY - window.Y), exact: true);
    }

    /// <summary>
    /// A press seen by a poll: the first one since the last frame keeps where it was, as the X server told it at the
    /// press (<paramref name="exact"/>), else the pointer's position of this poll, which between frames is a few
    /// milliseconds from the press itself.
    /// </summary>
    private void NotePress(Vector2? at = null, bool exact = false)
    {
        if (!_wasDown && (!_downSeen || (exact && !_pressPointExact)))
        {
            _pressPoint = at ?? Raylib_cs.Raylib.GetMousePosition();
            _pressPointExact = exact;
        }
        _downSeen = true;
    }

    /// <summary>Whether Esc was pressed in the last event poll, also when it was released again within the poll.</summary>
    private static bool BackKeyPressed()
    {
        // The key queue keeps presses that the key state lost; it is shared with text entry (see RaylibKeyboard).
        return RaylibKeyboard.Take(KeyboardKey.Escape) | Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape);
    }

    /// <summary>Raylib's window point (top-left origin, y down) in engine screen space.</summary>
    public static Vector2 ToScreen(Vector2 raylibPoint, float screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);
}
