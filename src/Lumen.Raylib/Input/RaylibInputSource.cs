using System.Numerics;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>
/// The mouse and touch screen of the raylib window as an <see cref="IInputSource"/>. Raylib reports
/// positions from the top-left corner with y down; they are turned into the engine's screen space
/// (bottom-left origin, y up). A click pressed and released between two polls (a trackpad tap, a synthetic click)
/// leaves no trace in raylib's button state; raylib's gesture detector still sees its press, so such a click is
/// reported as <see cref="InputState.MouseTapped"/>. Esc is the back key (<see cref="InputState.BackPressed"/>).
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
        var mouse = ToScreen(Raylib_cs.Raylib.GetMousePosition(), h);
        state.MousePosition = mouse;
        state.BackPressed = BackKeyPressed();

        var count = Raylib_cs.Raylib.GetTouchPointCount();
        if (count > 0)
        {
            for (var i = 0; i < count; i++)
            {
                state.Touches.Add(new RawTouch(Raylib_cs.Raylib.GetTouchPointId(i), ToScreen(Raylib_cs.Raylib.GetTouchPosition(i), h)));
            }
            state.MouseHeld = false;
            _wasDown = false;
            return;
        }

        var held = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        var tapped = !held && !_wasDown && QuickClickSeen();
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
    /// Whether a press of the left button reached raylib since the previous poll although the button is up now: the
    /// press and its release came in one event poll. Raylib's button state then shows neither edge, but its gesture
    /// detector has taken the press as the start of a tap (the release in the same poll is not passed on to it).
    /// </summary>
    private static bool QuickClickSeen()
    {
        var gesture = (Gesture)Raylib_cs.Raylib.GetGestureDetected();
        return gesture is Gesture.Tap or Gesture.DoubleTap;
    }

    /// <summary>Whether Esc was pressed since the previous poll, also when it was released again within the poll.</summary>
    private static bool BackKeyPressed()
    {
        var pressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape);
        // The queue keeps presses that the key state lost; nothing else reads it.
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.Escape) pressed = true;
        }
        return pressed;
    }

    /// <summary>Raylib's window point (top-left origin, y down) in engine screen space.</summary>
    public static Vector2 ToScreen(Vector2 raylibPoint, float screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);
}
