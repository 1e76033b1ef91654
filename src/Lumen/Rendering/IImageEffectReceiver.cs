namespace Lumen;

/// <summary>
/// Implemented by behaviours that post-process the final image of the camera on their object. While one is
/// enabled, the camera draws into a temporary render texture of its viewport's size; the receiver gets it as
/// <c>source</c> and must draw the result into <c>destination</c> (typically with
/// <see cref="GraphicsSystem.Blit"/>). The last destination is the camera's own target texture, or null for the
/// screen; a blit into it covers just the camera's viewport. With several receivers on the object they run in a chain, each one's
/// destination being the next one's source.
/// </summary>
public interface IImageEffectReceiver
{
    void OnFinalImage(Camera camera, RenderTexture source, RenderTexture? destination);
}
