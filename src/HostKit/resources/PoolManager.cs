using System.Numerics;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Pools of inactive copies of object templates, so scripts reuse scene objects instead of creating them. Pooled
/// objects are children of the pool's object; a pool's key is the template's name (the component type's full name for
/// the typed forms), and every copy carries the key as its name so <see cref="BackToPool"/> finds its pool.
/// </summary>
public sealed class PoolManager : Behaviour
{
    /// <summary>How long new copies stay active before the pool deactivates them.</summary>
    public const float SettleSeconds = 0.2f;

    public const int DefaultSize = 5;

    internal readonly Dictionary<string, List<SceneObject>> _pool = new(StringComparer.Ordinal);

    /// <summary>The pool of the current engine: set when a pool component is created, cleared when it is destroyed.</summary>
    public static PoolManager? Instance => Engine.CurrentOrNull?.FindService<Holder>()?.Pool is { IsAlive: true } p ? p : null;

    protected override void OnCreated() => Engine.GetService(static _ => new Holder()).Pool = this;

    protected override void OnDestroyed()
    {
        _pool.Clear();
        var holder = Engine.FindService<Holder>();
        if (holder is not null && holder.Pool == this) holder.Pool = null;
    }

    /// <summary>Makes sure the pool of the template holds at least <paramref name="size"/> copies.</summary>
    public void Init(ObjectTemplate template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        Fill(template.Name, size, () => template.Instantiate(Transform, engine: Engine));
    }

    /// <summary>An object of the template's pool, active, out of the pool (five new copies are made when it is empty).</summary>
    public SceneObject Get(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Take(template.Name, () => Init(template, DefaultSize));
    }

    /// <summary>Makes sure the pool of a bundle's object template holds at least <paramref name="size"/> copies.</summary>
    public void Init(TemplateAsset template, int size) => Init(Parsed(template), size);

    /// <summary>An object of the pool of a bundle's object template.</summary>
    public SceneObject Get(TemplateAsset template) => Get(Parsed(template));

    /// <summary>The typed form: copies of the component's object, pooled under the component type's full name.</summary>
    public void Init<T>(T template, int size) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var described = ObjectTemplate.Describe(template.SceneObject);
        Fill(KeyOf<T>(), size, () => described.Instantiate(Transform, engine: Engine));
    }

    /// <summary>The typed form of <see cref="Get(ObjectTemplate)"/>: the component of the object taken out of the pool.</summary>
    public T Get<T>(T template) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        var obj = Take(KeyOf<T>(), () => Init(template, DefaultSize));
        return obj.GetComponent<T>() ?? throw new InvalidOperationException($"pooled object '{obj.Name}' has no {typeof(T).Name}");
    }

    /// <summary>Puts an object back: a child of the pool, inactive, in the list of its name (once).</summary>
    public void BackToPool(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var key = obj.Name;
        obj.Transform.SetParent(Transform, keepWorldPose: true);
        obj.SetActive(false);
        if (!_pool.TryGetValue(key, out var list)) _pool[key] = list = [];
        if (!list.Contains(obj)) list.Add(obj);
    }

    /// <summary>Destroys every pooled object of the key and forgets the key; an empty list stays registered.</summary>
    public void ClearList(string key)
    {
        if (key is null || !_pool.TryGetValue(key, out var list))
        {
            Log.Warning(string.Format("PoolManager不存在这个KEY {0}", key));
            return;
        }
        if (list.Count == 0) return;
        foreach (var o in list) o.Destroy();
        list.Clear();
        _pool.Remove(key);
    }

    private void Fill(string key, int size, Func<SceneObject> make)
    {
        if (!_pool.TryGetValue(key, out var list)) _pool[key] = list = [];
        else if (list.Count >= size) return;
        for (var i = 0; i < size; i++)
        {
            var copy = make();
            copy.Name = key;
            list.Add(copy);
        }
        StartSettleTimer(key);
    }

    private SceneObject Take(string key, Action init)
    {
        while (!_pool.TryGetValue(key, out var l) || l.Count == 0)
        {
            var before = _pool.TryGetValue(key, out var b) ? b.Count : 0;
            init();
            if (_pool.TryGetValue(key, out var after) && after.Count <= before) throw new InvalidOperationException($"pool '{key}' cannot be filled");
        }
        var list = _pool[key];
        var obj = list[0];
        list.RemoveAt(0);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>New copies stay active for a moment (they set themselves up), then the ones still pooled are deactivated.</summary>
    private void StartSettleTimer(string key)
    {
        Engine.Tweens.Rotate(Transform, Quaternion.Identity, SettleSeconds).OnComplete(() =>
        {
            if (string.IsNullOrEmpty(key))
            {
                Log.Error("lastKey is null");
                return;
            }
            if (!_pool.TryGetValue(key, out var list)) return;
            foreach (var o in list.ToArray())
            {
                if (o.IsAlive) o.SetActive(false);
            }
        });
    }

    // A bundle's template is parsed once, however often it is pooled.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<TemplateAsset, ObjectTemplate> ParsedTemplates = new();

    private static ObjectTemplate Parsed(TemplateAsset template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ParsedTemplates.GetValue(template, static t => ObjectTemplate.Parse(t.Json, t.Name));
    }

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;

    private sealed class Holder
    {
        public PoolManager? Pool;
    }
}
