using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Drags a UI element onto targets. The UI event system calls it with begin-drag, drag, end-drag and click events
/// (after its drag threshold). While dragged, the element can live under <see cref="dragingParentNode"/> so it draws
/// above its siblings; on release it can run a return effect, during which it may get a canvas of its own sorted
/// one above its root canvas (<see cref="backKeepTop"/>). Hover and drop use 2D collider queries and go to the
/// callbacks only, never as messages.
/// </summary>
/// <remarks>
/// The pointer is put on the element's plane through its canvas (its camera, or directly for overlay canvases);
/// <see cref="rayCastCamera"/> is used when the canvas gives no conversion. With <see cref="isDragOriginPoint"/>
/// false the element keeps the offset from the pointer it had at the press; with true its origin follows
/// the pointer. <see cref="DragValidCheckEvent"/> is asked before each begin (false refuses the drag) and
/// <see cref="OnDragAction"/> is called after each drag event, as for sprite drags.
/// </remarks>
public partial class UGUIDrag : Behaviour, IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IPointerClickReceiver
{
    /// <summary>The element that moves; the element this component is on when left empty.</summary>
    public UIRect? dragTarget;
    /// <summary>Camera for the screen-to-plane conversion when the canvas gives none; the main camera when left empty.</summary>
    public Camera? rayCastCamera;
    /// <summary>Layers seen by hover and drop queries (none unless set).</summary>
    public int rayCastMask;
    /// <summary>Depth range ±this of the hover and drop queries.</summary>
    public float raycastDepth = 100;
    /// <summary>True: the element's origin follows the pointer; false: it keeps its grab offset.</summary>
    public bool isDragOriginPoint;
    /// <summary>Added to the pointer point while dragging, scaled by 0.01.</summary>
    public Vector2 dragOffset;
    /// <summary>Added once to the element's world z when the drag begins.</summary>
    public float dragOffsetZ;
    /// <summary>Parent of the element while it is dragged.</summary>
    public Transform? dragingParentNode;
    /// <summary>Kept for authored content; not consulted.</summary>
    public bool dragOnPointerDown = true;
    /// <summary>Centre of hover and drop queries; <see cref="dragTarget"/> when left empty.</summary>
    public Transform? triggerPos;
    /// <summary>Shape of the drop query (hover always tests a circle of <see cref="triggerRadius"/>).</summary>
    public TriggerType triggerType = TriggerType.Point;
    public float triggerRadius = 1;
    /// <summary>Half size of the box for <see cref="TriggerType.Range"/>.</summary>
    public Vector2 triggerRange = new(1, 1);
    /// <summary>Enables hover queries while dragging and the drop query on release.</summary>
    public bool sendHoverEvent;
    /// <summary>On release, run <see cref="BackPosition()"/>.</summary>
    public bool releaseAutoBack;
    public DragBackEffect backEffect = DragBackEffect.None;
    /// <summary>Duration in seconds of the return animations.</summary>
    public float backDuring = 0.5f;
    /// <summary>Ease of all return animations.</summary>
    public Ease tweenEase = Ease.Linear;
    /// <summary>During animated returns, give the element a canvas sorted above the root canvas.</summary>
    public bool backKeepTop = true;

    private Vector3 m_cachePosition;
    private Vector3 m_cacheScale;
    private Vector3 m_cacheRotation;
    private int m_cacheIndex;
    private Vector3 m_defaultPosition;
    private Vector3 m_defaultScale;
    private Vector3 m_defaultRotation;
    private int m_defaultIndex;
    private float m_dragMoveDamp;
    private Vector3 m_worldPos;
    private Vector3 m_touchDownTargetOffset;
    private Transform? m_parent;
    private bool m_isDown;
    private bool m_isDragging;
    private bool m_canDrag = true;

    public event Action<UGUIDrag, PointerEvent>? OnPrevBeginDragAction;
    public event Action<UGUIDrag, PointerEvent>? OnBeginDragAction;
    /// <summary>After each drag event that moved the element.</summary>
    public event Action<UGUIDrag, PointerEvent>? OnDragAction;
    /// <summary>Release, last thing; the event data is null when the release comes from losing focus.</summary>
    public event Action<UGUIDrag, PointerEvent?>? OnEndDragAction;
    public event Action<UGUIDrag, Collider2D[]>? OnHoverColliderAction;
    public event Action<UGUIDrag>? OnHoverColliderOutAction;
    /// <summary>Release, whenever hover events are on, with what the drop query found (possibly nothing).</summary>
    public event Action<UGUIDrag, Collider2D[]>? OnDropColliderAction;
    /// <summary>After an immediate return, and when a position return completes.</summary>
    public event Action? OnTweenOverAction;
    /// <summary>A click on the element while it is not dragging.</summary>
    public event Action? OnClick;
    /// <summary>Asked before each begin; with several subscribers the last answer counts.</summary>
    public event DragValidCheck? DragValidCheckEvent;

    /// <summary>The element's parent before the latest drag.</summary>
    public Transform? prevParent => m_parent;

    public bool isDragging => m_isDragging && m_isDown;

    /// <summary>Whether drags may run; writing false also drops the drag in progress.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value) { m_isDown = false; m_isDragging = false; }
        }
    }

    /// <summary>The world point the element moves towards.</summary>
    public Vector3 dragTargetWorldPos
    {
        get => m_worldPos;
        set => m_worldPos = value;
    }

    /// <summary>World position of <see cref="dragTarget"/> minus that of <see cref="triggerPos"/>.</summary>
    public Vector3 orginToTriggerOffset =>
        TargetExists && DragTrigger.Exists(triggerPos) ? dragTarget!.Transform.Position - triggerPos!.Position : Vector3.Zero;

    private bool TargetExists => dragTarget is { IsAlive: true };

    public void SetDefaultPosition() { if (TargetExists) dragTarget!.Transform.LocalPosition = m_defaultPosition; }

    public void SetDefaultRotation() { if (TargetExists) dragTarget!.Transform.LocalEulerAngles = m_defaultRotation; }

    public void SetDefaultScale() { if (TargetExists) dragTarget!.Transform.LocalScale = m_defaultScale; }

    public void SetDefaultIndex() { if (TargetExists) dragTarget!.Transform.SetSiblingIndex(m_defaultIndex); }

    protected override void OnFirstFrame()
    {
        dragTarget ??= SceneObject.GetComponent<UIRect>();
        if (dragTarget is not null)
        {
            var t = dragTarget.Transform;
            m_defaultScale = t.LocalScale;
            m_defaultRotation = t.LocalEulerAngles;
            m_defaultPosition = t.LocalPosition;
            m_defaultIndex = t.GetSiblingIndex();
        }
        triggerPos ??= dragTarget?.Transform;
        rayCastCamera ??= GraphicsSystem.Of(Engine).MainCamera;
    }

    protected override void OnEnabled() { m_isDown = false; m_isDragging = false; }

    protected override void OnDisabled() { m_isDown = false; m_isDragging = false; }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && m_canDrag && m_isDragging) EndDrag(null);
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        if (!Enabled || m_isDown || !TargetExists) return;
        if (DragValidCheckEvent is { } check && !check()) return;
        OnPrevBeginDragAction?.Invoke(this, eventData);
        var t = dragTarget!.Transform;
        m_dragMoveDamp = 0.3f;
        m_canDrag = m_isDown = m_isDragging = true;
        m_cachePosition = t.LocalPosition;
        m_cacheScale = t.LocalScale;
        m_cacheRotation = t.LocalEulerAngles;
        m_cacheIndex = t.GetSiblingIndex();
        t.Position += new Vector3(0, 0, dragOffsetZ);
        m_parent = t.Parent;
        if (dragingParentNode is not null) t.SetParent(dragingParentNode, keepWorldPose: true);
        // The grab offset is taken from where the finger went down, not where the drag threshold was passed,
        // so the element does not jump by the threshold distance.
        m_touchDownTargetOffset = PointerOnPlane(eventData.PressPosition, out var p) ? t.Position - p : Vector3.Zero;
        m_worldPos = t.Position;
        OnBeginDragAction?.Invoke(this, eventData);
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!Enabled || !m_canDrag || !m_isDown || !TargetExists) return;
        var t = dragTarget!.Transform;
        if (dragingParentNode is not null && t.Parent != dragingParentNode) t.SetParent(dragingParentNode, keepWorldPose: true);
        if (!eventData.IsDragging) return;
        m_isDragging = true;
        if (PointerOnPlane(eventData.Position, out var p))
            m_worldPos = p + new Vector3(dragOffset, 0) * 0.01f + (isDragOriginPoint ? Vector3.Zero : m_touchDownTargetOffset);
        if (m_dragMoveDamp < 1) m_dragMoveDamp += 0.01f;
        t.Position = Vector3.Lerp(t.Position, m_worldPos, Math.Clamp(m_dragMoveDamp, 0f, 1f));
        if (sendHoverEvent)
        {
            var found = Query(DragTrigger.Circle);
            if (found.Length > 0) OnHoverColliderAction?.Invoke(this, found);
            else OnHoverColliderOutAction?.Invoke(this);
        }
        OnDragAction?.Invoke(this, eventData);
    }

    public void OnEndDrag(PointerEvent eventData) => EndDrag(eventData);

    public void OnPointerClick(PointerEvent eventData)
    {
        if (!isDragging) OnClick?.Invoke();
    }

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> keeps its value.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        var previous = backEffect;
        backEffect = effect;
        try { BackPosition(); }
        finally { backEffect = previous; }
    }

    /// <summary>Runs the return effect <see cref="backEffect"/>.</summary>
    public void BackPosition()
    {
        if (backEffect == DragBackEffect.Keep || !TargetExists) return;
        var element = dragTarget!;
        var t = element.Transform;
        var tweens = Engine.Tweens;
        switch (backEffect)
        {
            case DragBackEffect.TweenPosition:
            {
                Enabled = false;
                m_canDrag = false;
                Reparent(t);
                tweens.RotateLocal(t, m_cacheRotation, backDuring).SetEase(tweenEase);
                tweens.Scale(t, m_cacheScale, backDuring).SetEase(tweenEase);
                var canvas = BackKeepTop();
                tweens.MoveLocal(t, m_cachePosition, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    ReturnDone(t, canvas);
                    OnTweenOverAction?.Invoke();
                });
                break;
            }
            case DragBackEffect.TweenScale:
            {
                Enabled = false;
                m_canDrag = false;
                Reparent(t);
                t.LocalPosition = m_cachePosition;
                t.LocalScale = Vector3.Zero;
                t.LocalEulerAngles = m_cacheRotation;
                var canvas = BackKeepTop();
                tweens.Scale(t, m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() => ReturnDone(t, canvas));
                break;
            }
            case DragBackEffect.ScaleDestroy:
                Enabled = false;
                m_canDrag = false;
                tweens.Scale(t, Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() => element.SceneObject.Destroy());
                break;
            case DragBackEffect.FadeOutDestroy:
            {
                Enabled = false;
                m_canDrag = false;
                var group = element.SceneObject.AddComponent<UICanvasGroup>();
                group.BlocksRaycasts = false;
                tweens.To(() => group.Alpha, a => group.Alpha = a, 0f, backDuring).SetEase(tweenEase).SetTarget(group)
                    .OnComplete(() => element.SceneObject.Destroy());
                break;
            }
            case DragBackEffect.Destroy:
                element.SceneObject.Destroy();
                break;
            default:
                Reparent(t);
                t.LocalPosition = m_cachePosition;
                t.LocalScale = m_cacheScale;
                t.LocalEulerAngles = m_cacheRotation;
                t.SetSiblingIndex(m_cacheIndex);
                m_canDrag = true;
                m_isDown = false;
                m_isDragging = false;
                if (element.SceneObject.GetComponent<UICanvas>() is { } own && element.SceneObject.GetComponent<UIRaycaster>() is null) own.Destroy();
                OnTweenOverAction?.Invoke();
                break;
        }
    }

    /// <summary>
    /// The element's own canvas, sorted one above its root canvas, for the time of a return; null when
    /// <see cref="backKeepTop"/> is off.
    /// </summary>
    protected UICanvas? BackKeepTop()
    {
        if (!backKeepTop || !TargetExists) return null;
        var obj = dragTarget!.SceneObject;
        var canvas = obj.GetComponent<UICanvas>() ?? obj.AddComponent<UICanvas>();
        canvas.OverrideSorting = true;
        var root = canvas.RootCanvas;
        if (root != canvas)
        {
            canvas.SortingLayer = root.SortingLayer;
            canvas.SortOrder = root.SortOrder + 1;
        }
        return canvas;
    }

    private void EndDrag(PointerEvent? eventData)
    {
        if (!Enabled || !m_canDrag || !m_isDown) return;
        m_isDown = false;
        m_isDragging = false;
        if (sendHoverEvent)
        {
            var found = Query((int)triggerType);
            OnDropColliderAction?.Invoke(this, found);
        }
        if (releaseAutoBack) BackPosition();
        else m_canDrag = true;
        OnEndDragAction?.Invoke(this, eventData);
    }

    private void ReturnDone(Transform t, UICanvas? canvas)
    {
        if (canvas is { IsAlive: true } && canvas.SceneObject.GetComponent<UIRaycaster>() is null) canvas.Destroy();
        Enabled = true;
        m_canDrag = true;
        if (!t.SceneObject.IsDestroyed) t.SetSiblingIndex(m_cacheIndex);
    }

    private void Reparent(Transform t)
    {
        if (m_parent is not null && !m_parent.SceneObject.IsDestroyed && t.Parent != m_parent) t.SetParent(m_parent, keepWorldPose: true);
    }

    private Collider2D[] Query(int shape) =>
        DragTrigger.Exists(triggerPos)
            ? DragTrigger.Query(Engine, triggerPos!, shape, triggerRadius, triggerRange, rayCastMask, raycastDepth)
            : [];

    /// <summary>The world point under a screen point on the element's plane.</summary>
    private bool PointerOnPlane(Vector2 screen, out Vector3 world)
    {
        var element = dragTarget!;
        if (element.TryScreenToPlane(screen, out world)) return true;
        if (rayCastCamera is not { IsAlive: true } cam) return false;
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        var t = element.Transform;
        var normal = t.Forward;
        var denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-12f) return false;
        var distance = Vector3.Dot(t.Position - ray.Origin, normal) / denom;
        if (distance < 0) return false;
        world = ray.GetPoint(distance);
        return true;
    }
}
