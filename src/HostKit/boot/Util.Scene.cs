using HostKit.ScriptHost;
using Lumen;

namespace HostKit.Boot;

/// <summary>Finding scene objects and components, replacing and enabling components, clearing children.</summary>
public static partial class Util
{
    /// <summary>The object at the "/"-separated path <paramref name="subnode"/> below <paramref name="go"/>, or none.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => Child(go?.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode) => go?.Find(subnode)?.SceneObject;

    /// <summary>The object at the path <paramref name="subnode"/> below the parent of <paramref name="go"/>, or none (also for a root).</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => Peer(go?.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode) => go?.Parent?.Find(subnode)?.SceneObject;

    /// <summary>The component <typeparamref name="T"/> on the object at the path below <paramref name="go"/>; none when go is none or there is no such object.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Get<T>(go?.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : class => go?.Find(subnode)?.SceneObject.GetComponent<T>();

    /// <summary>The component <typeparamref name="T"/> on the object at the path below the component's transform.</summary>
    public static T? Get<T>(Component component, string subnode) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.Find(subnode)?.SceneObject.GetComponent<T>();
    }

    /// <summary>
    /// Replaces every <typeparamref name="T"/> on <paramref name="go"/> by a new one and returns it; none when go is
    /// none. The old ones go at the end of the frame, as every destruction does.
    /// </summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is null) return null;
        foreach (var old in go.GetComponents<T>()) old.Destroy();
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    public static void Enable(Behaviour behaviour, bool enable)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviour.Enabled = enable;
    }

    public static void Enable(Renderer renderer, bool enable)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Enabled = enable;
    }

    /// <summary>Destroys every child of <paramref name="t"/>, last to first (they go at the end of the frame).</summary>
    public static void ClearChild(Transform? t)
    {
        if (t is null) return;
        for (var i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>
    /// A full garbage collection of the host, finalisers included; then unused assets are unloaded (the GPU copies of
    /// textures nobody holds any more are freed); then a collection of the script runtime when the script host runs.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        // Textures nobody holds any more are gone now; their GPU copies are not, until the census frees them.
        if (global::Lumen.Engine.CurrentOrNull is { IsDisposed: false } engine) AssetCensus.For(engine).ReleaseCollected();
        // Handles dropped by the host are released at the runtime's next entry, so its collection comes last.
        LuaManager.Current?.LuaGC();
    }
}
