using System.Numerics;

namespace Lumen;

/// <summary>
/// The state of one pointer as the UI event system tracks it, handed to every receiver. The mouse is
/// pointer −1; a finger is its finger id. Positions are screen pixels (bottom-left origin, y up).
/// </summary>
public sealed class PointerEvent
{
    public const int MousePointerId = -1;

    private readonly List<SceneObject> _hovered = [];

    public PointerEvent(int pointerId = MousePointerId)
    {
        PointerId = pointerId;
    }

    public int PointerId { get; }

    public PointerButton Button { get; internal set; } = PointerButton.Primary;

    public Vector2 Position { get; set; }

    /// <summary>Where the pointer was when it was pressed.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public bool IsPointerMoving => Delta != Vector2.Zero;

    /// <summary>Presses in quick succession on the same object (1 for a single click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled engine time of the last press.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>True from the begin-drag event until the pointer is released.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>A down receiver may clear this so that a drag starts with the first movement, threshold or not.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A release on the pressed object will still count as a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The object that took the press (its down receiver, or else its click receiver).</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object the press actually hit, receiver or not.</summary>
    public SceneObject? RawPressedObject { get; internal set; }

    /// <summary>The pressed object of the previous press (for click counting).</summary>
    public SceneObject? LastPressedObject { get; internal set; }

    /// <summary>The object the pointer is over (entered last), or null.</summary>
    public SceneObject? EnteredObject { get; internal set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public SceneObject? DraggedObject { get; internal set; }

    /// <summary>The entered object and its ancestors, each of which was sent an enter event.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    internal List<SceneObject> HoveredList => _hovered;

    /// <summary>The front-most hit under the pointer this frame.</summary>
    public UIRaycastHit CurrentRaycast { get; internal set; }

    /// <summary>The front-most hit when the pointer was pressed.</summary>
    public UIRaycastHit PressRaycast { get; internal set; }

    /// <summary>Set by a receiver to tell later code the event was dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, delta {Delta}), dragging {IsDragging}, entered '{EnteredObject?.Name}', pressed '{PressedObject?.Name}', dragged '{DraggedObject?.Name}'";
}
