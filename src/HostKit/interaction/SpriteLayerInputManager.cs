using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Turns the primary pointer into down, move, click, click-on-nothing and up events on world sprites with 2D
/// colliders. Each event goes to its subscribed callbacks or, when it has none, as the message of the same
/// name ("OnDown", "OnMove", "OnClick", "OnClickNone", "OnUp") with the <see cref="TouchEvent"/> as argument:
/// to <see cref="messageReceiver"/> alone when set, otherwise to the object under the pointer and then to the
/// pressed object when that is a different one.
/// </summary>
/// <remarks>With more than one touch on the screen nothing happens (no press, move or release) until a finger lifts.</remarks>
public partial class SpriteLayerInputManager : Behaviour
{
    /// <summary>A press over a UI element is ignored.</summary>
    public bool isCheckOnUGUI = true;
    /// <summary>Layers that the point queries see.</summary>
    public int layerMask = -1;
    /// <summary>Converts pointer positions to world points; the main camera when left empty.</summary>
    public Camera? raycastCamera;
    /// <summary>When set, every message goes to it alone.</summary>
    public SceneObject? messageReceiver;
    /// <summary>A click must be released less than this many seconds after the press.</summary>
    public float clickDelta = 0.5f;
    /// <summary>A click on an object must move less than this (world units, press to release).</summary>
    public float clickMoveValid = 10000;
    /// <summary>A click on nothing must move less than this.</summary>
    public float clickNoneMoveValid = 10000;

    private TouchEvent? m_event;
    private bool m_isTouchDown;
    private float m_touchTimeDelta;
    private Collider2D? m_touchTarget;

    public event Action<TouchEvent>? OnClick;
    public event Action<TouchEvent>? OnUp;
    public event Action<TouchEvent>? OnDown;
    public event Action<TouchEvent>? OnClickNone;
    public event Action<TouchEvent>? OnMove;

    protected override void OnFirstFrame() => raycastCamera ??= GraphicsSystem.Of(Engine).MainCamera;

    protected override void OnUpdate()
    {
        var input = InputSystem.For(Engine);
        if (input.TouchCount > 1) return;
        if (input.PointerWentDown)
        {
            if (isCheckOnUGUI && InputUtil.CheckMouseOnUI(Engine)) return;
            m_isTouchDown = true;
            PressStep(input);
        }
        else
        {
            if (!m_isTouchDown) return;
            if (input.PointerWentUp || !input.PointerHeld)
            {
                m_isTouchDown = false;
                ReleaseStep(input);
            }
        }
        if (m_isTouchDown && input.PointerHeld) MoveStep(input);
    }

    private float Now => (float)Engine.Time.RealTime;

    private Vector3 WorldPoint(InputSystem input)
    {
        var p = input.PointerPosition;
        return raycastCamera is { IsAlive: true } cam ? cam.ScreenToWorldPoint(new Vector3(p, 0)) : new Vector3(p, 0);
    }

    private Collider2D? QueryPoint(Vector3 world) =>
        m_touchTarget = Physics2DWorld.For(Engine).OverlapPoint(new Vector2(world.X, world.Y), layerMask);

    private void PressStep(InputSystem input)
    {
        m_touchTimeDelta = Now;
        var w = WorldPoint(input);
        var e = m_event = new TouchEvent { pressPosition = w, position = w };
        if (QueryPoint(w) is not { } hit) return;
        e.pressObject = hit.SceneObject;
        Raise(OnDown, "OnDown", e);
    }

    private void MoveStep(InputSystem input)
    {
        if (m_event is not { } e) return;
        var w = WorldPoint(input);
        e.detal = w - e.position;
        e.position = w;
        e.pointerOnObject = QueryPoint(w)?.SceneObject;
        Raise(OnMove, "OnMove", e);
    }

    private void ReleaseStep(InputSystem input)
    {
        if (m_event is not { } e) return;
        e.position = WorldPoint(input);
        var held = Now - m_touchTimeDelta;
        var moved = Vector3.Distance(e.pressPosition, e.position);
        if (QueryPoint(e.position) is { } hit)
        {
            e.pointerOnObject = hit.SceneObject;
            if (held < clickDelta && e.pressObject == e.pointerOnObject && moved < clickMoveValid) Raise(OnClick, "OnClick", e);
        }
        else
        {
            if (e.pressObject is null && held < clickDelta && moved < clickNoneMoveValid) Raise(OnClickNone, "OnClickNone", e);
            e.pointerOnObject = null;
        }
        Raise(OnUp, "OnUp", e);
        m_event = null;
        m_touchTimeDelta = 0;
        m_touchTarget = null;
    }

    private void Raise(Action<TouchEvent>? callback, string message, TouchEvent e)
    {
        if (callback is not null) { callback(e); return; }
        if (messageReceiver is not null)
        {
            if (!messageReceiver.IsDestroyed) messageReceiver.SendMessage(message, e);
            return;
        }
        if (e.pointerOnObject is { IsDestroyed: false } on) on.SendMessage(message, e);
        if (e.pressObject is { IsDestroyed: false } pressed && pressed != e.pointerOnObject) pressed.SendMessage(message, e);
    }
}
