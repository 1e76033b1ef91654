using Lumen;

namespace HostKit.ScriptHost;

/// <summary>A script component that also hears the rendering passes that concern its object.</summary>
/// <remarks>
/// The engine calls it through its rendering receivers: the passes of a camera on this object (before culling,
/// before and after rendering, and its final image), the draws of a renderer on this object (once per camera),
/// the object becoming seen or unseen, and every camera's end of the scene. The operations can also be called
/// directly by host code and scripts. An object with several renderers is visible while any of them is.
/// </remarks>
public sealed class LuaRenderComponent : LuaComponent, ICameraPassReceiver, IDrawReceiver, IVisibilityReceiver, ISceneDrawnReceiver, IImageEffectReceiver
{
    public void OnBecameVisible() => Forward("OnBecameVisible");

    public void OnBecameInvisible() => Forward("OnBecameInvisible");

    public void OnPostRender() => Forward("OnPostRender");

    public void OnPreRender() => Forward("OnPreRender");

    public void OnPreCull() => Forward("OnPreCull");

    public void OnWillRenderObject() => Forward("OnWillRenderObject");

    public void OnRenderObject() => Forward("OnRenderObject");

    /// <summary>
    /// Hands the camera's image (<paramref name="source"/>) to the script, which draws the result into
    /// <paramref name="destination"/> (null: the camera's target, the screen). Without a script function the image is
    /// copied unchanged, so the picture is not lost.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!Forward("OnRenderImage", source, destination)) GraphicsSystem.Of(Engine).Blit(source, destination);
    }

    void ICameraPassReceiver.OnCameraCulling(Camera camera) => OnPreCull();

    void ICameraPassReceiver.OnCameraRendering(Camera camera) => OnPreRender();

    void ICameraPassReceiver.OnCameraRendered(Camera camera) => OnPostRender();

    void IDrawReceiver.OnAboutToDraw(Renderer renderer, Camera camera) => OnWillRenderObject();

    // The script hears the object, not each renderer: only the first renderer seen and the last one lost count.
    void IVisibilityReceiver.OnBecameVisible(Renderer renderer)
    {
        if (!OtherRendererVisible(renderer)) OnBecameVisible();
    }

    void IVisibilityReceiver.OnBecameInvisible(Renderer renderer)
    {
        if (!OtherRendererVisible(renderer)) OnBecameInvisible();
    }

    void ISceneDrawnReceiver.OnSceneDrawn(Camera camera) => OnRenderObject();

    void IImageEffectReceiver.OnFinalImage(Camera camera, RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);

    private bool OtherRendererVisible(Renderer renderer)
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r && r != renderer && r.IsVisible) return true;
        return false;
    }
}
