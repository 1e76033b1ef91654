namespace Lumen;

/// <summary>
/// A clickable element: a click (press and release on it) raises <see cref="Clicked"/> while the button is
/// interactable (enabled, <see cref="Interactable"/>, and every canvas group above allows interaction).
/// Handlers run in subscription order; one that throws is logged and the others still run.
/// </summary>
public sealed class UIButton : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the button's state (a renderer or tint may use it); optional.</summary>
    public UIGraphic? TargetGraphic { get; set; }

    /// <summary>Pressed by a pointer that has not been released or cancelled yet.</summary>
    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    public bool IsInteractable => Interactable && IsActiveAndEnabled && UICanvasGroup.AllowsInteraction(SceneObject);

    public event Action? Clicked;

    /// <summary>Clicks the button from code (does nothing when it is not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable || Clicked is not { } handlers) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, $"UIButton.Clicked on '{Name}'"); }
        }
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        if (pointer.Button == PointerButton.Primary && IsInteractable) IsPressed = true;
    }

    public void OnPointerUp(PointerEvent pointer) => IsPressed = false;

    public void OnPointerClick(PointerEvent pointer)
    {
        if (pointer.Button == PointerButton.Primary) Click();
    }

    public void OnPointerEnter(PointerEvent pointer) => IsHovered = true;

    public void OnPointerExit(PointerEvent pointer) => IsHovered = false;

    protected internal override void OnCreated()
    {
        TargetGraphic ??= SceneObject.GetComponent<UIGraphic>();
    }

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
