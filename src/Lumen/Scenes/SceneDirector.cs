namespace Lumen;

/// <summary>
/// The scene list and scene loading of one engine (<c>engine.Scenes</c>). Scenes are object templates registered
/// by name; the order of registration gives the build index (the first is 0, the first scene of the app).
/// A load asked for inside a frame happens at the end of that frame, after deferred destruction; one asked for
/// between frames happens at once. Either way the new scene's objects are created and enabled before
/// <see cref="SceneLoaded"/> is raised, and their first frame comes with the next frame.
/// </summary>
public sealed class SceneDirector
{
    private readonly Engine _engine;
    private readonly List<(string Name, ObjectTemplate Template, Func<string, Type, object?>? Assets)> _list = [];
    private readonly List<Action> _requested = [];

    internal SceneDirector(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Raised after a scene was loaded, with the mode of the load.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded (by a single load or by <see cref="Unload"/>).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Number of scenes in the scene list.</summary>
    public int Count => _list.Count;

    public Scene Active => _engine.ActiveScene;

    public IReadOnlyList<Scene> Loaded => _engine.LoadedScenes;

    /// <summary>
    /// Adds a scene to the scene list and returns its build index. <paramref name="assets"/> resolves the asset
    /// references of its template when it is loaded.
    /// </summary>
    public int Add(string name, ObjectTemplate template, Func<string, Type, object?>? assets = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(template);
        if (IndexOf(name) >= 0) throw new ArgumentException($"a scene named '{name}' is already in the scene list", nameof(name));
        _list.Add((name, template, assets));
        return _list.Count - 1;
    }

    /// <summary>Build index of the scene named <paramref name="name"/>; -1 when it is not in the list.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < _list.Count; i++)
        {
            if (_list[i].Name == name) return i;
        }
        return -1;
    }

    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _list.Count ? _list[buildIndex].Name : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {_list.Count} scenes");

    /// <summary>Loads build index 0, replacing whatever is loaded.</summary>
    public void LoadFirst() => Load(0);

    public void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"scene '{name}' is not in the scene list", nameof(name));
        Load(index, mode);
    }

    public void Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var entry = buildIndex >= 0 && buildIndex < _list.Count ? _list[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the scene list has {_list.Count} scenes");
        Run(() => DoLoad(entry.Name, buildIndex, entry.Template, entry.Assets, mode));
    }

    /// <summary>Destroys the objects of a loaded scene and removes it. The last loaded scene cannot be unloaded.</summary>
    public void Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Engine != _engine || scene == _engine.SurvivingScene) throw new ArgumentException("not a scene of this engine's scene list", nameof(scene));
        Run(() =>
        {
            if (!scene.IsLoaded) return;
            if (_engine.LoadedScenes.Count == 1) throw new InvalidOperationException($"cannot unload '{scene.Name}': it is the only loaded scene");
            DoUnload(scene);
            if (_engine.ActiveScene == scene) _engine.ActiveScene = _engine.LoadedScenes[0];
        });
    }

    /// <summary>Makes a loaded scene the one new objects join.</summary>
    public void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.Engine != _engine || scene == _engine.SurvivingScene)
            throw new ArgumentException($"'{scene.Name}' is not a loaded scene", nameof(scene));
        _engine.ActiveScene = scene;
    }

    internal void RunRequestedLoads()
    {
        // Loads may request further loads from their notifications; those run in this same pass.
        for (var i = 0; i < _requested.Count; i++)
        {
            try { _requested[i](); }
            catch (Exception ex) { Log.Exception(ex, "[SceneDirector] scene change"); }
        }
        _requested.Clear();
    }

    private void Run(Action change)
    {
        if (_engine.InFrame) _requested.Add(change);
        else change();
    }

    private void DoLoad(string name, int buildIndex, ObjectTemplate template, Func<string, Type, object?>? assets, SceneLoadMode mode)
    {
        var scene = _engine.CreateScene(name, buildIndex);
        if (mode == SceneLoadMode.Single)
        {
            // The new scene is active before the old ones go, so objects made by destruction hooks land in it.
            _engine.ActiveScene = scene;
            foreach (var old in _engine.LoadedScenes.ToArray())
            {
                if (old != scene) DoUnload(old);
            }
        }
        try
        {
            template.InstantiateInto(scene, assets);
        }
        catch (TemplateException ex)
        {
            // The scene stays loaded and empty: a broken scene must not take the app down.
            Log.Exception(ex, $"[SceneDirector] scene '{name}' loaded empty");
        }
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene, SceneLoadMode>)h)(scene, mode); }
            catch (Exception ex) { Log.Exception(ex, "[SceneDirector] scene-loaded handler"); }
        }
    }

    private void DoUnload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyImmediate(sweepRootLater: true);
        scene.SweepDestroyedRoots();
        _engine.RemoveScene(scene);
        var handlers = SceneUnloaded;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)h)(scene); }
            catch (Exception ex) { Log.Exception(ex, "[SceneDirector] scene-unloaded handler"); }
        }
    }
}
