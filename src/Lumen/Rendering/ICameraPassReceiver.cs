namespace Lumen;

/// <summary>
/// Implemented by behaviours that want to hear the passes of the camera on their own object. Each call comes for
/// every draw of that camera (the frame's pass and explicit <see cref="Camera.Render"/> calls alike).
/// </summary>
public interface ICameraPassReceiver
{
    /// <summary>Before the camera picks what it draws: the place to move it or change its lens or mask.</summary>
    void OnCameraCulling(Camera camera);

    /// <summary>After culling, before the camera clears and draws.</summary>
    void OnCameraRendering(Camera camera);

    /// <summary>After the camera drew the scene (and after the scene-drawn receivers), before any image effect.</summary>
    void OnCameraRendered(Camera camera);
}
