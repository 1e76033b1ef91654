using System.Numerics;
using Raylib_cs;

namespace Lumen.Raylib;

/// <summary>
/// The mouse and touch screen of the raylib window as an <see cref="IInputSource"/>. Raylib reports
/// positions from the top-left corner with y down; they are turned into the engine's screen space
/// (bottom-left origin, y up). A click pressed and released between two polls is still reported as held for
/// one frame, so quick taps are not lost.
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
    private bool _releaseNext;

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

        var count = Raylib_cs.Raylib.GetTouchPointCount();
        if (count > 0)
        {
            for (var i = 0; i < count; i++)
            {
                state.Touches.Add(new RawTouch(Raylib_cs.Raylib.GetTouchPointId(i), ToScreen(Raylib_cs.Raylib.GetTouchPosition(i), h)));
            }
            state.MouseHeld = false;
            _releaseNext = false;
            return;
        }

        var held = MouseHeldLatched();
        if (Raylib_cs.Raylib.IsKeyDown(SecondFingerKey))
        {
            if (held) state.Touches.Add(new RawTouch(SimulatedFingerId, mouse));
            state.Touches.Add(new RawTouch(SimulatedFingerId + 1, new Vector2(w, h) - mouse));
            state.MouseHeld = false;
            return;
        }
        state.MouseHeld = held;
    }

    /// <summary>The left button state, with a press and release inside one poll reported as held once.</summary>
    private bool MouseHeldLatched()
    {
        if (_releaseNext)
        {
            _releaseNext = false;
            if (!Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left)) return false;
        }
        var down = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        if (!down && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _releaseNext = true;
            return true;
        }
        return down;
    }

    /// <summary>Raylib's window point (top-left origin, y down) in engine screen space.</summary>
    public static Vector2 ToScreen(Vector2 raylibPoint, float screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);
}
