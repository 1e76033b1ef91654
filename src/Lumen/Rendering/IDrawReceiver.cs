namespace Lumen;

/// <summary>
/// Implemented by behaviours that want to hear, once per camera, that a renderer on their object is about to be
/// drawn (after the camera culled, just before the draw). The call may draw another camera, as a reflection does.
/// </summary>
public interface IDrawReceiver
{
    void OnAboutToDraw(Renderer renderer, Camera camera);
}
