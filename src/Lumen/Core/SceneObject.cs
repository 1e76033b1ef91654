namespace Lumen;

/// <summary>
/// A named node of the scene: a layer, an active flag, a transform in the tree and a list of components.
/// A new object joins the engine's active scene as a root. Destruction is deferred to the end of the frame
/// and takes the children along.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private string _name;

    public SceneObject(string name = "Object", Transform? parent = null, Engine? engine = null)
    {
        Engine = engine ?? parent?.SceneObject.Engine ?? Engine.Current;
        _name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        Scene = Engine.ActiveScene;
        if (parent is null) Scene.AddRoot(this);
        else Transform.SetParent(parent, keepWorldPose: false);
    }

    /// <summary>Creates an object that starts inactive, so its components are created only once it is activated.</summary>
    public static SceneObject CreateInactive(string name, Transform? parent = null, Engine? engine = null)
    {
        var e = engine ?? parent?.SceneObject.Engine ?? Engine.Current;
        var obj = new SceneObject(name, parent, e);
        obj._activeSelf = false;
        return obj;
    }

    public Engine Engine { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Layer index 0–31, used by camera culling masks and physics query masks.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0..31");
    }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    /// <summary>The scene whose root list holds this object, if any.</summary>
    internal Scene? RootOf { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active too.</summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; private set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>True once destruction is requested (it happens at the end of the frame).</summary>
    public bool DestroyPending { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Sets the own active flag. Objects that become active in the hierarchy create and enable their
    /// components, parents before children; objects that become inactive disable theirs and stop their tasks.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made by the caller (template instantiation sets fields before it is created).</summary>
    public Component AttachComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        if (component.IsAttached) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.SceneObject.Name}'");
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) Engine.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>This object first, then its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this) throw new ArgumentException("component belongs to another object", nameof(component));
        if (component.DestroyPending || component.IsDestroyed) return;
        component.DestroyPending = true;
        Engine.Lifecycle.QueueDestroy(component);
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (DestroyPending || IsDestroyed) return;
        DestroyPending = true;
        Engine.Lifecycle.QueueDestroy(this);
    }

    /// <summary>
    /// Keeps this object alive across single scene loads. Survival goes by whole hierarchies: for a child, the
    /// root it hangs under survives with everything below it.
    /// </summary>
    public void SurviveSceneLoads()
    {
        ThrowIfDestroyed();
        var root = Transform;
        while (root.Parent is not null) root = root.Parent;
        root.SceneObject.MoveToScene(Engine.SurvivingScene);
    }

    /// <summary>Calls every component method named <paramref name="method"/> (see <see cref="Messages"/>).</summary>
    public bool SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    public override string ToString() => Name;

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent is null)
        {
            Scene.RemoveRoot(this);
            scene.AddRoot(this);
        }
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) ActivateTree();
        else DeactivateTree();
    }

    /// <summary>
    /// Destroys now. With <paramref name="sweepRootLater"/> a root stays in its scene's list (marked destroyed)
    /// until the caller sweeps the scene, which keeps tearing down many roots linear.
    /// </summary>
    internal void DestroyImmediate(bool sweepRootLater = false)
    {
        if (IsDestroyed) return;
        if (ActiveInHierarchy) DeactivateTree();
        DestroyTree();
        Transform.DetachFromParentForDestroy();
        if (!sweepRootLater) RootOf?.RemoveRoot(this);
    }

    internal void RemoveComponentImmediate(Component c)
    {
        if (c.IsDestroyed && !_components.Contains(c)) return;
        Engine.Lifecycle.DestroyComponent(c);
        _components.Remove(c);
    }

    private void DestroyTree()
    {
        foreach (var c in _components.ToArray()) Engine.Lifecycle.DestroyComponent(c);
        IsDestroyed = true;
        Transform.ObjectDestroyed = true;
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.DestroyTree();
        _components.Clear();
    }

    private void ActivateTree()
    {
        // Components may deactivate the object again while being created; stop descending then.
        foreach (var c in _components.ToArray())
        {
            if (!ActiveInHierarchy) return;
            Engine.Lifecycle.Activate(c);
        }
        foreach (var child in Transform.Children.ToArray())
        {
            if (!ActiveInHierarchy) return;
            if (child.SceneObject._activeSelf) child.SceneObject.ActivateTree();
        }
    }

    private void DeactivateTree()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject._activeSelf) child.SceneObject.DeactivateTree();
        }
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b)
            {
                Engine.Tasks.StopAllOf(b);
                Engine.Lifecycle.Disable(b);
            }
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"scene object '{Name}' was destroyed");
    }
}
