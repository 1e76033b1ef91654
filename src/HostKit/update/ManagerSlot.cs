using Lumen;

/// <summary>
/// The single instance of a manager component per engine: made on first use on a new scene object, renamed to its
/// bracketed name, kept across scene loads; a second instance destroys its own scene object when it is created.
/// </summary>
internal sealed class ManagerSlot<T> where T : Component, new()
{
    private T? _value;

    public static T? Find(Engine engine)
    {
        var v = engine.FindService<ManagerSlot<T>>()?._value;
        return v is { IsAlive: true } && !v.SceneObject.DestroyPending ? v : null;
    }

    public static T Get(Engine engine, string objectName)
    {
        if (Find(engine) is { } existing) return existing;
        var obj = new SceneObject(objectName, null, engine);
        return obj.AddComponent<T>();
    }

    /// <summary>Called from the component's creation: false when another instance already exists (this one's object is then destroyed).</summary>
    public static bool Register(T component, string bracketedName)
    {
        var slot = component.Engine.GetService(static _ => new ManagerSlot<T>());
        if (slot._value is { IsAlive: true } other && !other.SceneObject.DestroyPending && !ReferenceEquals(other, component))
        {
            component.SceneObject.Destroy();
            return false;
        }
        slot._value = component;
        component.SceneObject.Name = bracketedName;
        if (component.Transform.Parent is null) component.SceneObject.SurviveSceneLoads();
        return true;
    }

    public static void Unregister(T component)
    {
        var slot = component.Engine.FindService<ManagerSlot<T>>();
        if (slot is not null && ReferenceEquals(slot._value, component)) slot._value = null;
    }
}
