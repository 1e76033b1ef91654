using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// The ownership rule of the host's managers, written once. A manager is a component on a scene object that
/// survives scene loads; there is at most one per engine and type.
/// <list type="bullet">
/// <item><see cref="Get{T}"/> (behind a manager's static <c>Instance</c>) returns the manager of the current
/// engine, creating a scene object of the manager's bracketed name ("[PluginManager]") with the component when none
/// was placed.</item>
/// <item><see cref="TryClaim{T}"/> is the first thing a manager's creation hook does: the first instance renames its
/// scene object to the bracketed name, becomes the manager and survives scene loads; any later instance destroys its
/// own scene object and gets false, and its hook stops there.</item>
/// <item><see cref="Release{T}"/> in the destruction hook forgets the manager, so a later <c>Instance</c> makes a new one.</item>
/// </list>
/// The registry lives in the engine (a service), so each engine, and so each test, has its own managers.
/// <code>
/// public static PluginManager Instance => ManagerSingleton.Get&lt;PluginManager&gt;("[PluginManager]");
/// protected override void OnCreated() { if (!ManagerSingleton.TryClaim(this, "[PluginManager]")) return; … }
/// protected override void OnDestroyed() => ManagerSingleton.Release(this);
/// </code>
/// </summary>
public static class ManagerSingleton
{
    /// <summary>The manager of type <typeparamref name="T"/> of the current engine, created when there is none.</summary>
    public static T Get<T>(string objectName) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        var engine = Engine.Current;
        var registry = Registry.Of(engine);
        if (registry.Find<T>() is { } existing) return existing;
        var host = new SceneObject(objectName, engine: engine);
        var created = host.AddComponent<T>();
        // The creation hook claims the place; a type whose hook does not claim is registered here.
        if (registry.Find<T>() is { } claimed) return claimed;
        TryClaim(created, objectName);
        return created;
    }

    /// <summary>The manager of the current engine, or null when none exists (nothing is created).</summary>
    public static T? Find<T>() where T : Component => Engine.CurrentOrNull is { } e ? Registry.Of(e).Find<T>() : null;

    /// <summary>The manager of <paramref name="engine"/>, or null.</summary>
    public static T? Find<T>(Engine engine) where T : Component => Registry.Of(engine).Find<T>();

    /// <summary>
    /// Makes <paramref name="candidate"/> the manager when there is none: renames its object to
    /// <paramref name="objectName"/> and lets it survive scene loads. When another one is the manager already,
    /// destroys the candidate's scene object (at the end of the frame) and returns false.
    /// </summary>
    public static bool TryClaim<T>(T candidate, string objectName) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        var registry = Registry.Of(candidate.Engine);
        var current = registry.Find<T>();
        if (current is not null && !ReferenceEquals(current, candidate))
        {
            candidate.SceneObject.Destroy();
            return false;
        }
        registry.Set(candidate);
        var obj = candidate.SceneObject;
        obj.Name = objectName;
        if (obj.Transform.Parent is null) obj.SurviveSceneLoads();
        else Log.Warning($"{objectName} is not a root object and will not survive scene loads");
        return true;
    }

    /// <summary>Forgets <paramref name="manager"/> when it is the registered one.</summary>
    public static void Release<T>(T manager) where T : Component
    {
        ArgumentNullException.ThrowIfNull(manager);
        Registry.Of(manager.Engine).Remove(manager);
    }

    private sealed class Registry
    {
        private readonly Dictionary<Type, Component> _managers = [];

        public static Registry Of(Engine engine) => engine.GetService(static _ => new Registry());

        public T? Find<T>() where T : Component
        {
            if (!_managers.TryGetValue(typeof(T), out var c)) return null;
            if (c.IsAlive) return (T)c;
            _managers.Remove(typeof(T));
            return null;
        }

        public void Set<T>(T manager) where T : Component => _managers[typeof(T)] = manager;

        public void Remove<T>(T manager) where T : Component
        {
            if (_managers.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, manager)) _managers.Remove(typeof(T));
        }
    }
}
