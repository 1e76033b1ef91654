using System.Numerics;

namespace Lumen;

/// <summary>
/// Turns the mouse and fingers into UI pointer events, once per frame right after input is polled. The first
/// enabled event system of an engine is its <see cref="Current"/> one; only that one dispatches.
/// <para>
/// Per pointer and frame: raycast every canvas, front first; on a press send down (to the nearest object up
/// from the hit with a down receiver), and remember the pressed object (that one, or else the nearest click
/// receiver) and the dragged object (the nearest with a drag receiver); enter and exit follow the pointer
/// (sent before the frame's press, release or drag events); while held, begin a drag once it moved <see cref="DragThreshold"/> pixels from the press, then send drag
/// on every move (a drag taken by another object than the pressed one cancels the press: that one gets up and
/// no click); on release send up to the pressed object, click when it is released over the same click receiver,
/// drop to the nearest drop receiver under the pointer, and end drag. Fingers are hovering only while down;
/// the mouse hovers all the time. Exceptions in receivers are logged and the dispatch goes on.
/// </para>
/// </summary>
public sealed class UIEventSystem : Behaviour
{
    private const double MultiClickSeconds = 0.3;

    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly List<UIRaycastHit> _hits = [];
    private readonly List<int> _gone = [];
    private bool _mouseWasHeld;
    private InputSystem? _input;
    private int _dragThreshold = 10;

    /// <summary>The current event system of the running engine, or null.</summary>
    public static UIEventSystem? Current => Engine.CurrentOrNull is { } e ? UISystem.For(e).CurrentEventSystem : null;

    public bool IsCurrent => UISystem.For(Engine).CurrentEventSystem == this;

    /// <summary>Distance in pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag threshold must not be negative");
    }

    /// <summary>Whether pointer <paramref name="pointerId"/> (the mouse by default, or a finger id) is over a UI element.</summary>
    public bool IsPointerOverUI(int pointerId = PointerEvent.MousePointerId) =>
        _pointers.TryGetValue(pointerId, out var p) && p.EnteredObject is not null && p.EnteredObject.IsAlive;

    /// <summary>The pointer's event data while it is tracked (the mouse always, a finger while it is down).</summary>
    public PointerEvent? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Every UI element under <paramref name="pointer"/>'s position, front first.</summary>
    public void RaycastAll(PointerEvent pointer, List<UIRaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        UISystem.For(Engine).Raycast(pointer.Position, results);
    }

    protected internal override void OnEnabled()
    {
        var ui = UISystem.For(Engine);
        if (!ui.EventSystems.Contains(this)) ui.EventSystems.Add(this);
        _input = InputSystem.For(Engine);
        _input.Updated += Process;
        _mouseWasHeld = _input.MouseHeld;
    }

    protected internal override void OnDisabled()
    {
        if (_input is not null) _input.Updated -= Process;
        UISystem.For(Engine).EventSystems.Remove(this);
        foreach (var p in _pointers.Values.ToArray()) ReleaseAll(p);
        _pointers.Clear();
    }

    /// <summary>Runs one frame of pointer processing (the engine calls this after every input poll).</summary>
    public void Process()
    {
        if (!IsActiveAndEnabled || _input is null) return;
        var input = _input;
        if (!IsCurrent)
        {
            // Keep up with the button, so taking over in the middle of a press does not invent a new one.
            _mouseWasHeld = input.MouseHeld;
            return;
        }
        if (input.TouchCount > 0)
        {
            foreach (var touch in input.Touches) ProcessTouch(touch);
            _mouseWasHeld = false;
        }
        else if (input.Source is not null)
        {
            ProcessMouse(input);
        }
        // Fingers that vanished without an end report (source reset): let go of them.
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id != PointerEvent.MousePointerId && !input.TryGetTouch(id, out _)) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            ReleaseAll(_pointers[id]);
            _pointers.Remove(id);
        }
    }

    private PointerEvent PointerFor(int id, Vector2 position, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (p is null)
        {
            p = new PointerEvent(id) { Position = position, PressPosition = position };
            _pointers[id] = p;
        }
        return p;
    }

    private void ProcessMouse(InputSystem input)
    {
        var p = PointerFor(PointerEvent.MousePointerId, input.MousePosition, out _);
        var held = input.MouseHeld;
        var pressed = held && !_mouseWasHeld;
        var released = !held && _mouseWasHeld;
        _mouseWasHeld = held;
        Sample(p, input.MousePosition);
        var current = p.CurrentRaycast.SceneObject;
        // Enter and exit first, so an object hears that the pointer is over it before it hears the press.
        Hover(p, current);
        if (pressed) Press(p, current);
        if (released) Release(p, current, isFinger: false);
        if (held && !released) Drag(p);
    }

    private void ProcessTouch(Touch touch)
    {
        var p = PointerFor(touch.FingerId, touch.Position, out var created);
        if (created || touch.Phase == TouchPhase.Began) p.Position = touch.Position;
        Sample(p, touch.Position);
        var current = p.CurrentRaycast.SceneObject;
        Hover(p, current);
        if (touch.Phase == TouchPhase.Began || created) Press(p, current);
        if (touch.IsEnding)
        {
            Release(p, current, isFinger: true);
            _pointers.Remove(touch.FingerId);
            return;
        }
        Drag(p);
    }

    private void Sample(PointerEvent p, Vector2 position)
    {
        p.Delta = position - p.Position;
        p.Position = position;
        p.ResetUsed();
        RaycastAll(p, _hits);
        p.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
    }

    private void Press(PointerEvent p, SceneObject? current)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.IsDragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PressRaycast = p.CurrentRaycast;
        var handler = Send<IPointerDownReceiver>(FindReceiver<IPointerDownReceiver>(current), p, static (r, e) => r.OnPointerDown(e));
        handler ??= FindReceiver<IPointerClickReceiver>(current);
        var now = Engine.Time.UnscaledTime;
        p.ClickCount = handler is not null && handler == p.LastPressedObject && now - p.ClickTime < MultiClickSeconds ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.LastPressedObject = handler;
        p.PressedObject = handler;
        p.RawPressedObject = current;
        p.DraggedObject = FindDragReceiver(current);
    }

    private void Release(PointerEvent p, SceneObject? current, bool isFinger)
    {
        Send<IPointerUpReceiver>(p.PressedObject, p, static (r, e) => r.OnPointerUp(e));
        var clickHandler = FindReceiver<IPointerClickReceiver>(current);
        if (p.PressedObject is not null && p.PressedObject == clickHandler && p.EligibleForClick)
            Send<IPointerClickReceiver>(p.PressedObject, p, static (r, e) => r.OnPointerClick(e));
        if (p.DraggedObject is not null && p.IsDragging)
            Send<IDropReceiver>(FindReceiver<IDropReceiver>(current), p, static (r, e) => r.OnDrop(e));
        p.EligibleForClick = false;
        p.PressedObject = null;
        p.RawPressedObject = null;
        if (p.DraggedObject is not null && p.IsDragging)
            Send<IDragEndReceiver>(p.DraggedObject, p, static (r, e) => r.OnEndDrag(e));
        p.DraggedObject = null;
        p.IsDragging = false;
        if (isFinger) Hover(p, null);
    }

    private void Drag(PointerEvent p)
    {
        if (p.DraggedObject is null) return;
        if (!p.IsDragging && p.IsPointerMoving)
        {
            var threshold = p.UseDragThreshold ? _dragThreshold : 0;
            if (Vector2.DistanceSquared(p.Position, p.PressPosition) >= threshold * threshold)
            {
                Send<IDragBeginReceiver>(p.DraggedObject, p, static (r, e) => r.OnBeginDrag(e));
                p.IsDragging = true;
            }
        }
        if (!p.IsDragging) return;
        if (p.PressedObject is not null && p.PressedObject != p.DraggedObject)
        {
            Send<IPointerUpReceiver>(p.PressedObject, p, static (r, e) => r.OnPointerUp(e));
            p.EligibleForClick = false;
            p.PressedObject = null;
            p.RawPressedObject = null;
        }
        if (p.IsPointerMoving && p.DraggedObject is not null) Send<IDragReceiver>(p.DraggedObject, p, static (r, e) => r.OnDrag(e));
    }

    /// <summary>Moves the entered object to <paramref name="target"/>: exits below the common ancestor, enters above it.</summary>
    private void Hover(PointerEvent p, SceneObject? target)
    {
        var hovered = p.HoveredList;
        if (target is null || p.EnteredObject is null || !p.EnteredObject.IsAlive)
        {
            for (var i = hovered.Count - 1; i >= 0; i--) Send<IPointerExitReceiver>(hovered[i], p, static (r, e) => r.OnPointerExit(e));
            hovered.Clear();
            p.EnteredObject = null;
            if (target is null) return;
        }
        if (p.EnteredObject == target) return;
        var common = CommonAncestor(p.EnteredObject, target);
        for (var t = p.EnteredObject?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Send<IPointerExitReceiver>(t.SceneObject, p, static (r, e) => r.OnPointerExit(e));
            hovered.Remove(t.SceneObject);
        }
        p.EnteredObject = target;
        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            Send<IPointerEnterReceiver>(t.SceneObject, p, static (r, e) => r.OnPointerEnter(e));
            if (!hovered.Contains(t.SceneObject)) hovered.Add(t.SceneObject);
        }
    }

    private void ReleaseAll(PointerEvent p)
    {
        if (p.DraggedObject is not null && p.IsDragging) Send<IDragEndReceiver>(p.DraggedObject, p, static (r, e) => r.OnEndDrag(e));
        p.DraggedObject = null;
        p.IsDragging = false;
        p.PressedObject = null;
        Hover(p, null);
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        }
        return null;
    }

    private static bool Receives(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static bool HasReceiver<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return false;
        var components = o.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c is T && Receives(c)) return true;
        }
        return false;
    }

    /// <summary>The object itself or the nearest ancestor with an enabled receiver of <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (HasReceiver<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    private static SceneObject? FindDragReceiver(SceneObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (HasReceiver<IDragReceiver>(o) || HasReceiver<IDragBeginReceiver>(o) || HasReceiver<IDragEndReceiver>(o)) return o;
        }
        return null;
    }

    /// <summary>Calls every enabled receiver of <typeparamref name="T"/> on <paramref name="target"/>; returns the target when one was called.</summary>
    private static SceneObject? Send<T>(SceneObject? target, PointerEvent p, Action<T, PointerEvent> call) where T : class
    {
        if (target is null || !target.ActiveInHierarchy) return null;
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T receiver || !Receives(c)) continue;
            any = true;
            try { call(receiver, p); }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{typeof(T).Name} on '{target.Name}'"); }
        }
        return any ? target : null;
    }
}
