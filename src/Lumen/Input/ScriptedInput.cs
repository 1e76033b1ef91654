using System.Numerics;

namespace Lumen;

/// <summary>
/// An input source driven by code: tests (and tools) script the mouse and fingers frame by frame.
/// Each call changes the state the next poll reports; run a frame (<see cref="Engine.Step(float)"/>)
/// between steps of a sequence. A cancelled finger is reported once as cancelled and then forgotten.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<RawTouch> _touches = [];
    private bool _tapped;
    private bool _back;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 MousePosition { get; set; }

    public bool MouseHeld { get; set; }

    public ScriptedInput MoveMouse(Vector2 position)
    {
        MousePosition = position;
        return this;
    }

    public ScriptedInput PressMouse(Vector2 position)
    {
        MousePosition = position;
        MouseHeld = true;
        return this;
    }

    public ScriptedInput PressMouse() => PressMouse(MousePosition);

    public ScriptedInput ReleaseMouse(Vector2 position)
    {
        MousePosition = position;
        MouseHeld = false;
        return this;
    }

    public ScriptedInput ReleaseMouse() => ReleaseMouse(MousePosition);

    /// <summary>A press and release of the mouse button at <paramref name="position"/> before the next poll.</summary>
    public ScriptedInput TapMouse(Vector2 position)
    {
        MousePosition = position;
        MouseHeld = false;
        _tapped = true;
        return this;
    }

    /// <summary>A press of the back key before the next poll.</summary>
    public ScriptedInput PressBack()
    {
        _back = true;
        return this;
    }

    /// <summary>Puts finger <paramref name="fingerId"/> down; it must not be down already.</summary>
    public ScriptedInput BeginTouch(int fingerId, Vector2 position)
    {
        if (IndexOf(fingerId) >= 0) throw new InvalidOperationException($"finger {fingerId} is already down");
        _touches.Add(new RawTouch(fingerId, position));
        return this;
    }

    public ScriptedInput MoveTouch(int fingerId, Vector2 position)
    {
        var i = Require(fingerId);
        _touches[i] = _touches[i] with { Position = position };
        return this;
    }

    public ScriptedInput EndTouch(int fingerId)
    {
        _touches.RemoveAt(Require(fingerId));
        return this;
    }

    public ScriptedInput EndTouch(int fingerId, Vector2 position)
    {
        MoveTouch(fingerId, position);
        return EndTouch(fingerId);
    }

    public ScriptedInput CancelTouch(int fingerId)
    {
        var i = Require(fingerId);
        _touches[i] = _touches[i] with { Canceled = true };
        return this;
    }

    public void Read(InputState state)
    {
        state.ScreenSize = ScreenSize;
        state.MousePosition = MousePosition;
        state.MouseHeld = MouseHeld;
        state.MouseTapped = _tapped;
        state.BackPressed = _back;
        _tapped = _back = false;
        state.Touches.AddRange(_touches);
        _touches.RemoveAll(t => t.Canceled);
    }

    private int IndexOf(int fingerId) => _touches.FindIndex(t => t.FingerId == fingerId);

    private int Require(int fingerId)
    {
        var i = IndexOf(fingerId);
        return i >= 0 ? i : throw new InvalidOperationException($"finger {fingerId} is not down");
    }
}
