using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Lets a child pick up a world-space sprite with a finger, move it, drop it on a target and, after a wrong drop,
/// send it back with an animation. Attach it to a scene object with a 2D collider; the component polls the primary
/// pointer every frame, uses 2D point queries for the press and the hover/drop queries, and tweens for the scale,
/// rotation and return animations.
/// </summary>
/// <remarks>
/// States: idle → pressed → dragging → idle on release. While an animated return runs the component is disabled
/// and <see cref="canDrag"/> is false, so it takes no presses. Enabling or disabling it from outside drops any
/// press or drag without callbacks. Hover and drop results go to the subscribed callbacks, or, without
/// subscribers, as by-name messages (<see cref="onHoverMethodName"/>, <see cref="onHoverOutMethodName"/>,
/// <see cref="onDropMethodName"/>).
/// </remarks>
public partial class SpriteDrag : Behaviour
{
    private const float BeginScaleSeconds = 0.25f;
    private const float BeginRotateSeconds = 0.4f;
    private const float ReleaseSeconds = 0.25f;
    private const float FadeDestroyExtraSeconds = 0.1f;

    /// <summary>The object that moves; the component's own transform when left empty.</summary>
    public Transform? dragTarget;
    /// <summary>Converts between screen and world points; the main camera when left empty.</summary>
    public Camera? rayCastCamera;
    /// <summary>Layers that the press test sees.</summary>
    public int dragRayCastMask = -1;
    /// <summary>Layers that the hover and drop queries see.</summary>
    public int dropRayCastMask = -1;
    /// <summary>Hover and drop queries accept colliders with world z within ±this.</summary>
    public float raycastDepth = 100;
    /// <summary>A press over a UI element is ignored.</summary>
    public bool dragCheckUGUI = true;
    /// <summary>The press counts only if the first hit is this object; false: any hit on this object.</summary>
    public bool dragIgnoreTop = true;
    /// <summary>Hover and drop messages go to the first collider found only; false: to all.</summary>
    public bool dropIgnoreBottom = true;
    /// <summary>True: the target's origin follows the pointer (plus <see cref="dragOffset"/>); false: it keeps its grab offset.</summary>
    public bool isDragOriginPoint;
    /// <summary>World offset added to the pointer point when <see cref="isDragOriginPoint"/> is set.</summary>
    public Vector2 dragOffset;
    /// <summary>Added to the target's world z while it is dragged.</summary>
    public float dragOffsetZ;
    /// <summary>Factor on the target's local scale while dragged.</summary>
    public float dragChangeScale = 1;
    /// <summary>Degrees added to the target's local z rotation while dragged.</summary>
    public float dragChangeRotate;
    /// <summary>Sorting layer of the target's sprite renderers while dragged; their own layer when left empty.</summary>
    public string dragSortLayerName = "";
    /// <summary>Added to the sorting order of the target's sprite renderers while dragged.</summary>
    public int dragChangeOrder;
    /// <summary>Centre of the hover and drop queries; <see cref="dragTarget"/> when left empty.</summary>
    public Transform? triggerPos;
    /// <summary>Shape of the hover and drop queries.</summary>
    public TriggerType triggerType = TriggerType.Point;
    /// <summary>Circle radius for <see cref="TriggerType.Circle"/>.</summary>
    public float triggerRadius = 0.5f;
    /// <summary>Half size of the box for <see cref="TriggerType.Range"/>.</summary>
    public Vector2 triggerRange = new(0.5f, 0.5f);
    /// <summary>Enables the hover queries while dragging and the drop query on release.</summary>
    public bool sendHoverEvent;
    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";
    /// <summary>On release, run <see cref="BackPosition()"/>.</summary>
    public bool releaseAutoBack;
    /// <summary>Effect of <see cref="BackPosition()"/>.</summary>
    public DragBackEffect backEffect = DragBackEffect.None;
    /// <summary>Duration in seconds of the return animations.</summary>
    public float backDuring = 0.5f;
    /// <summary>Ease of the return animations.</summary>
    public Ease tweenEase = Ease.Linear;

    private float m_dragMoveDamp;
    private Vector3 m_cachePosition;
    private Vector3 m_cacheScale;
    private Vector3 m_cacheRotation;
    private Vector3 m_defaultPosition;
    private Vector3 m_defaultScale;
    private Vector3 m_defaultRotation;
    private Vector3 m_dragOffset;
    private Vector3 m_screenPosition;
    private Vector3 m_currentPosition;
    private Vector2 m_mousePressPosition;
    private float m_downTime;
    private bool m_isDown;
    private bool m_isDragging;
    private bool m_canDrag = true;
    private string m_sortLayerName = SortingLayers.DefaultName;
    private readonly List<RayHit2D> _hits = [];

    /// <summary>Asked before each attempt to begin a drag; with several subscribers the last answer counts.</summary>
    public event DragValidCheck? DragValidCheckEvent;
    /// <summary>The drag was accepted; nothing has changed yet.</summary>
    public event Action<SpriteDrag>? OnPrevBeginDragAction;
    /// <summary>The drag has begun.</summary>
    public event Action<SpriteDrag>? OnBeginDragAction;
    /// <summary>End of each drag frame.</summary>
    public event Action<SpriteDrag>? OnDragAction;
    /// <summary>Each drag frame whose hover query finds colliders (instead of the hover messages).</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnHoverColliderAction;
    /// <summary>Each drag frame whose hover query finds none (instead of the hover-out message).</summary>
    public event Action<SpriteDrag>? OnHoverColliderOutAction;
    /// <summary>Release, first thing.</summary>
    public event Action<SpriteDrag>? OnPrevEndDragAction;
    /// <summary>Release, when the drop query finds colliders (instead of the drop messages).</summary>
    public event Action<SpriteDrag, Collider2D[]>? OnDropColliderAction;
    /// <summary>Release, last thing.</summary>
    public event Action<SpriteDrag>? OnEndDragAction;
    /// <summary>Start of every <see cref="BackPosition()"/> that does anything.</summary>
    public event Action<SpriteDrag>? OnTweenStartAction;
    /// <summary>A position, scale or scale-and-destroy return has completed.</summary>
    public event Action<SpriteDrag>? OnTweenBackAction;

    /// <summary>Real time in seconds since start at the latest press.</summary>
    public float mouseDownTime => m_downTime;

    /// <summary>Pointer screen position at the latest press.</summary>
    public Vector2 mousePressPosition => m_mousePressPosition;

    /// <summary>Whether a drag is in progress.</summary>
    public bool isDragging => m_isDragging && m_isDown;

    /// <summary>World position of <see cref="dragTarget"/> minus that of <see cref="triggerPos"/>.</summary>
    public Vector3 orginToTriggerOffset =>
        DragTrigger.Exists(dragTarget) && DragTrigger.Exists(triggerPos) ? dragTarget!.Position - triggerPos!.Position : Vector3.Zero;

    /// <summary>Whether drags may run; writing false stops a drag in progress where it is, without callbacks.</summary>
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            if (!value) { m_isDown = false; m_isDragging = false; }
        }
    }

    /// <summary>Puts the target back at the world position it had when the component started.</summary>
    public void SetDefaultPosition() { if (DragTrigger.Exists(dragTarget)) dragTarget!.Position = m_defaultPosition; }

    /// <summary>Puts the target back to the local rotation it had when the component started.</summary>
    public void SetDefaultRotation() { if (DragTrigger.Exists(dragTarget)) dragTarget!.LocalEulerAngles = m_defaultRotation; }

    /// <summary>Puts the target back to the local scale it had when the component started.</summary>
    public void SetDefaultScale() { if (DragTrigger.Exists(dragTarget)) dragTarget!.LocalScale = m_defaultScale; }

    /// <summary>Runs <paramref name="effect"/> once; <see cref="backEffect"/> keeps its value.</summary>
    public void BackPosition(DragBackEffect effect)
    {
        var previous = backEffect;
        backEffect = effect;
        try { BackPosition(); }
        finally { backEffect = previous; }
    }

    /// <summary>Runs the return effect <see cref="backEffect"/> on the target.</summary>
    public void BackPosition()
    {
        if (backEffect == DragBackEffect.Keep || !DragTrigger.Exists(dragTarget)) return;
        var target = dragTarget!;
        OnTweenStartAction?.Invoke(this);
        var tweens = Engine.Tweens;
        switch (backEffect)
        {
            case DragBackEffect.TweenPosition:
                Enabled = false;
                m_canDrag = false;
                tweens.RotateLocal(target, m_cacheRotation, backDuring).SetEase(tweenEase);
                tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase);
                tweens.Move(target, new Vector3(m_cachePosition.X, m_cachePosition.Y, target.Position.Z), backDuring).SetEase(tweenEase)
                    .OnComplete(() =>
                    {
                        Enabled = true;
                        m_canDrag = true;
                        if (DragTrigger.Exists(target)) { target.Position = m_cachePosition; RestoreSorting(target); }
                        OnTweenBackAction?.Invoke(this);
                    });
                break;
            case DragBackEffect.TweenScale:
                Enabled = false;
                m_canDrag = false;
                RestoreSorting(target);
                target.Position = m_cachePosition;
                target.LocalScale = Vector3.Zero;
                target.LocalEulerAngles = m_cacheRotation;
                tweens.Scale(target, m_cacheScale, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    Enabled = true;
                    m_canDrag = true;
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.ScaleDestroy:
                Enabled = false;
                m_canDrag = false;
                tweens.Scale(target, Vector3.Zero, backDuring).SetEase(tweenEase).OnComplete(() =>
                {
                    target.SceneObject.Destroy();
                    OnTweenBackAction?.Invoke(this);
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                Enabled = false;
                m_canDrag = false;
                foreach (var r in DragTrigger.Renderers(target))
                    tweens.To(() => r.Color.A, a => { var c = r.Color; c.A = a; r.Color = c; }, 0f, backDuring).SetTarget(r);
                Engine.StartTask(DestroyAfter(target.SceneObject, backDuring + FadeDestroyExtraSeconds));
                break;
            case DragBackEffect.Destroy:
                target.SceneObject.Destroy();
                break;
            default:
                RestoreSorting(target);
                target.Position = m_cachePosition;
                target.LocalEulerAngles = m_cacheRotation;
                target.LocalScale = m_cacheScale;
                break;
        }
    }

    protected override void OnFirstFrame()
    {
        dragTarget ??= Transform;
        triggerPos ??= dragTarget;
        rayCastCamera ??= GraphicsSystem.Of(Engine).MainCamera;
        m_defaultScale = dragTarget.LocalScale;
        m_defaultRotation = dragTarget.LocalEulerAngles;
        m_defaultPosition = dragTarget.Position;
        var first = dragTarget.SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        m_sortLayerName = first?.SortingLayerName ?? SortingLayers.DefaultName;
        if (string.IsNullOrEmpty(dragSortLayerName)) dragSortLayerName = m_sortLayerName;
    }

    protected override void OnEnabled() { m_isDown = false; m_isDragging = false; }

    protected override void OnDisabled() { m_isDown = false; m_isDragging = false; }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && m_canDrag && m_isDragging) Release();
    }

    protected override void OnUpdate()
    {
        var input = InputSystem.For(Engine);
        if (input.TouchCount > 1) return;
        if (input.PointerWentDown) Press(input);
        else if (m_isDown)
        {
            if (input.PointerWentUp || !input.PointerHeld) Release();
            else DragFrame(input);
        }
    }

    private void Press(InputSystem input)
    {
        if (m_isDown || InputUtil.IsOnUI(Engine) || (dragCheckUGUI && InputUtil.CheckMouseOnUI(Engine))) return;
        if (rayCastCamera is null || !rayCastCamera.IsAlive) return;
        var pointer = input.PointerPosition;
        var world = rayCastCamera.ScreenToWorldPoint(new Vector3(pointer, 0));
        Physics2DWorld.For(Engine).RaycastAll(new Vector2(world.X, world.Y), Vector2.Zero, 0, _hits, dragRayCastMask);
        foreach (var hit in _hits)
        {
            if (hit.Collider.SceneObject == SceneObject)
            {
                m_isDown = true;
                m_downTime = (float)Engine.Time.RealTime;
                m_mousePressPosition = pointer;
                break;
            }
            if (dragIgnoreTop) break;
        }
        _hits.Clear();
    }

    private void DragFrame(InputSystem input)
    {
        if (Enabled && !m_isDragging) TryBegin(input);
        if (!Enabled || !m_isDragging) return;
        var target = dragTarget!;
        var camera = rayCastCamera!;
        if (m_dragMoveDamp < 1) m_dragMoveDamp += 0.01f;
        m_screenPosition = camera.WorldToScreenPoint(target.Position);
        var pointer = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, m_screenPosition.Z));
        m_currentPosition = pointer + (isDragOriginPoint ? new Vector3(dragOffset, 0) : m_dragOffset);
        target.Position = Vector3.Lerp(target.Position, m_currentPosition, Math.Clamp(m_dragMoveDamp, 0f, 1f));

        if (sendHoverEvent)
        {
            var found = Query();
            if (found.Length > 0)
            {
                if (OnHoverColliderAction is { } hover) hover(this, found);
                else SendToColliders(onHoverMethodName, found);
            }
            else if (OnHoverColliderOutAction is { } hoverOut) hoverOut(this);
            else SceneObject.SendMessage(onHoverOutMethodName);
        }
        OnDragAction?.Invoke(this);
    }

    private void TryBegin(InputSystem input)
    {
        if (DragValidCheckEvent is { } check && !check())
        {
            m_canDrag = false;
            return;
        }
        OnPrevBeginDragAction?.Invoke(this);
        var target = dragTarget!;
        m_dragMoveDamp = 0.3f;
        m_isDragging = true;
        m_canDrag = true;
        Engine.Tweens.KillTarget(target.SceneObject);
        m_cachePosition = target.Position;
        m_cacheScale = target.LocalScale;
        m_cacheRotation = target.LocalEulerAngles;
        if (dragChangeScale != 1) Engine.Tweens.Scale(target, m_cacheScale * dragChangeScale, BeginScaleSeconds);
        if (dragChangeRotate != 0) Engine.Tweens.RotateLocal(target, m_cacheRotation + new Vector3(0, 0, dragChangeRotate), BeginRotateSeconds);
        target.Position += new Vector3(0, 0, dragOffsetZ);
        m_currentPosition = m_cachePosition;
        m_dragOffset = Vector3.Zero;
        foreach (var r in DragTrigger.Renderers(target))
        {
            r.SortingLayerName = dragSortLayerName;
            r.SortingOrder += dragChangeOrder;
        }
        var camera = rayCastCamera!;
        m_screenPosition = camera.WorldToScreenPoint(target.Position);
        if (!isDragOriginPoint)
            m_dragOffset = target.Position - camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, m_screenPosition.Z));
        OnBeginDragAction?.Invoke(this);
    }

    private void Release()
    {
        m_isDown = false;
        if (!Enabled || !m_isDragging) return;
        m_isDragging = false;
        OnPrevEndDragAction?.Invoke(this);
        var target = dragTarget!;
        if (DragTrigger.Exists(target))
        {
            Engine.Tweens.KillTarget(target.SceneObject);
            if (dragChangeScale != 0) Engine.Tweens.Scale(target, m_cacheScale, ReleaseSeconds);
            if (dragChangeRotate != 0) Engine.Tweens.RotateLocal(target, m_cacheRotation, ReleaseSeconds);
        }
        if (releaseAutoBack) BackPosition();
        else if (DragTrigger.Exists(target))
        {
            target.Position -= new Vector3(0, 0, dragOffsetZ);
            RestoreSorting(target);
        }
        if (sendHoverEvent)
        {
            var found = Query();
            if (found.Length > 0)
            {
                if (OnDropColliderAction is { } drop) drop(this, found);
                else SendToColliders(onDropMethodName, found);
            }
        }
        OnEndDragAction?.Invoke(this);
    }

    private Collider2D[] Query() =>
        DragTrigger.Exists(triggerPos)
            ? DragTrigger.Query(Engine, triggerPos!, (int)triggerType, triggerRadius, triggerRange, dropRayCastMask, raycastDepth)
            : [];

    /// <summary>The hover/drop message: to the first collider's object (every one's unless <see cref="dropIgnoreBottom"/>), then to our own object with all of them.</summary>
    private void SendToColliders(string method, Collider2D[] found)
    {
        var dragged = dragTarget!.SceneObject;
        var count = dropIgnoreBottom ? 1 : found.Length;
        for (var i = 0; i < count; i++)
        {
            var other = found[i].SceneObject;
            if (other != SceneObject) other.SendMessage(method, dragged);
        }
        SceneObject.SendMessage(method, found);
    }

    private void RestoreSorting(Transform target)
    {
        foreach (var r in DragTrigger.Renderers(target))
        {
            r.SortingLayerName = m_sortLayerName;
            r.SortingOrder -= dragChangeOrder;
        }
    }

    private static System.Collections.IEnumerator DestroyAfter(SceneObject obj, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (!obj.IsDestroyed) obj.Destroy();
    }
}
