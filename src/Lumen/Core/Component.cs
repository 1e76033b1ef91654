namespace Lumen;

/// <summary>
/// A piece of behaviour or data attached to a scene object. <see cref="OnCreated"/> runs once, when the
/// object is (or first becomes) active in the hierarchy; <see cref="OnDestroyed"/> runs once at destruction,
/// only for components that were created.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    // An object's engine and transform never change, so hooks reach them without a visit to the object: the
    // per-frame walk over many behaviours touches one piece of memory per behaviour instead of two.
    private Transform? _transform;
    private Engine? _engine;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => _transform ?? SceneObject.Transform;

    public Engine Engine => _engine ?? SceneObject.Engine;

    public string Name => SceneObject.Name;

    /// <summary>True once <see cref="OnCreated"/> ran.</summary>
    public bool IsCreated { get; internal set; }

    /// <summary>True once the component is destroyed, at the end of the frame its destruction was asked in (until then the request is only pending and the component still works).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed && _sceneObject is not null && !_sceneObject.IsDestroyed;

    internal bool DestroyPending { get; set; }

    internal bool IsAttached => _sceneObject is not null;

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _transform = owner.Transform;
        _engine = owner.Engine;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.RemoveComponent(this);

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnDestroyed() { }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
