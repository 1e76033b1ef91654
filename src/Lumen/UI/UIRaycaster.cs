namespace Lumen;

/// <summary>
/// Lets pointer input reach the graphics of the canvas on its object (nested canvases included, unless one of
/// them has a raycaster of its own). Without one, a canvas is drawn but never hit.
/// </summary>
public sealed class UIRaycaster : Behaviour
{
    public UICanvas? Canvas => SceneObject.GetComponent<UICanvas>();

    /// <summary>The raycast targets of this raycaster's canvases under the pointer's position, front first.</summary>
    public void Raycast(PointerEvent pointer, List<UIRaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        UISystem.For(Engine).Raycast(pointer.Position, results, this);
    }

    protected internal override void OnEnabled() => UISystem.For(Engine).Bump();

    protected internal override void OnDisabled() => UISystem.For(Engine).Bump();
}
