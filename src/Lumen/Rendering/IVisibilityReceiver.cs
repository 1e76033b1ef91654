namespace Lumen;

/// <summary>
/// Implemented by behaviours that want to hear when a renderer on their object starts or stops being seen.
/// A renderer is visible while at least one camera drew it in the last frame's render pass; it turns invisible
/// on the first pass no camera draws it, and at once when it is disabled or destroyed.
/// </summary>
public interface IVisibilityReceiver
{
    void OnBecameVisible(Renderer renderer);

    void OnBecameInvisible(Renderer renderer);
}
