using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Passes the UI system's pointer events of one UI element on to script callbacks, with the element's scene
/// object: click, down, enter, exit, up and drag (begin and end of a drag are not taken). Ask for it with
/// <see cref="Get"/>; an event without subscribers is dropped.
/// </summary>
public partial class EventTriggerListener : Behaviour, IPointerClickReceiver, IPointerDownReceiver, IPointerEnterReceiver,
    IPointerExitReceiver, IPointerUpReceiver, IDragReceiver
{
    public event VoidDelegate1? OnClick;
    public event VoidDelegate1? OnDown;
    public event VoidDelegate1? OnEnter;
    public event VoidDelegate1? OnExit;
    public event VoidDelegate1? OnUp;
    public event VoidDelegate1? OnDragging;

    /// <summary>The listener on <paramref name="go"/>, added on first request.</summary>
    public static EventTriggerListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEvent eventData) => OnClick?.Invoke(SceneObject, eventData);

    public void OnPointerDown(PointerEvent eventData) => OnDown?.Invoke(SceneObject, eventData);

    public void OnPointerEnter(PointerEvent eventData) => OnEnter?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEvent eventData) => OnExit?.Invoke(SceneObject, eventData);

    public void OnPointerUp(PointerEvent eventData) => OnUp?.Invoke(SceneObject, eventData);

    public void OnDrag(PointerEvent eventData) => OnDragging?.Invoke(SceneObject, eventData);
}
