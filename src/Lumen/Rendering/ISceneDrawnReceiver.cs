namespace Lumen;

/// <summary>
/// Implemented by behaviours on any object that want to draw after a camera has drawn the scene: the call comes
/// with that camera's target, viewport and matrices still set, so immediate-mode drawing lands in its view.
/// </summary>
public interface ISceneDrawnReceiver
{
    void OnSceneDrawn(Camera camera);
}
