namespace HostKit;

/// <summary>A script component that also hears the rendering passes that concern its object.</summary>
/// <remarks>
/// The rendering events come with the presentation layer; until it is part of the engine these operations are
/// called only by host code and scripts. The final-image pass (source and destination textures) is added with it.
/// </remarks>
public sealed class LuaRenderComponent : LuaComponent
{
    public void OnBecameVisible() => Forward("OnBecameVisible");

    public void OnBecameInvisible() => Forward("OnBecameInvisible");

    public void OnPostRender() => Forward("OnPostRender");

    public void OnPreRender() => Forward("OnPreRender");

    public void OnPreCull() => Forward("OnPreCull");

    public void OnWillRenderObject() => Forward("OnWillRenderObject");

    public void OnRenderObject() => Forward("OnRenderObject");
}
