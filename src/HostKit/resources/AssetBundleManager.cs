using System.Collections;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Loads the asset bundles of the content packages by their relative path ("mainapp/mainapp_comm.lumen3d") with the
/// bundles they depend on, keeps each loaded bundle under its path so later requests are answered at once, runs at
/// most <see cref="maxLoadingCount"/> loads together, and unloads bundles on request or when a scene replaces the
/// current one. The bundles of one folder are described by the manifest bundle of that folder. One per engine, on the
/// object "[AssetBundleManager]".
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    public const string ObjectName = "[AssetBundleManager]";

    /// <summary>The main package's common bundle, which serves every package that depends on a "comm.lumen3d".</summary>
    public const string MainCommonBundle = "mainapp/comm.lumen3d";

    public const string CommonBundleName = "comm.lumen3d";

    /// <summary>Unload everything when a scene replaces the current one.</summary>
    public bool disposeAssetsOnSceneLoad;

    /// <summary>Most loads running at once (1..20).</summary>
    public int maxLoadingCount = 5;

    /// <summary>Enables the diagnostic log lines.</summary>
    public bool debug;

    internal readonly Dictionary<string, AssetBundle> m_LoadedKV = new(StringComparer.Ordinal);

    /// <summary>The file each registered bundle was read from, as it was then: what tells a replaced bundle.</summary>
    private readonly Dictionary<string, FileStamp> _stamps = new(StringComparer.Ordinal);
    internal readonly List<Bundles> m_LoadingAssets = [];
    internal int m_CurrentCount;
    internal readonly Dictionary<string, AssetBundleManifest> m_ManifestKV = new(StringComparer.Ordinal);
    internal bool _isLoadingMainifest;

    private int _generation;
    private bool _claimed;
    private Action<Scene, SceneLoadMode>? _onSceneLoaded;

    public static AssetBundleManager Instance => ManagerSingleton.Get<AssetBundleManager>(ObjectName);

    /// <summary>True while the manager exists and its object is alive.</summary>
    public static bool IsInited() => ManagerSingleton.Find<AssetBundleManager>() is not null;

    /// <summary>Loads held in a slot right now.</summary>
    public int LoadingCount => m_CurrentCount;

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        _claimed = true;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        _onSceneLoaded = OnSceneLoaded;
        Engine.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (!_claimed) return;
        if (_onSceneLoaded is not null) Engine.Scenes.SceneLoaded -= _onSceneLoaded;
        ManagerSingleton.Release(this);
    }

    // ---- paths ------------------------------------------------------------------------------------------------

    /// <summary>
    /// The manifest path of a bundle path: "StreamingAssets" for a path without a folder; otherwise the folders, each
    /// followed by "/", then the last folder again ("a/b/c.lumen3d" → "a/b/b").
    /// </summary>
    public static string ManifestPathOf(string bundlePath)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        var path = bundlePath;
        while (path.Contains("//", StringComparison.Ordinal)) path = path.Replace("//", "/", StringComparison.Ordinal);
        if (path.Length <= 1 || path.IndexOf('/', 1) < 0) return "StreamingAssets";
        var parts = path.Split('/');
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < parts.Length - 1; i++) sb.Append(parts[i]).Append('/');
        sb.Append(parts[^2]);
        return sb.ToString();
    }

    /// <summary>Where a path is fetched from: the persistent data folder when the file is there, else the streaming assets.</summary>
    public string RealUrlOf(string path)
    {
        var (streaming, persistent, _) = PathUtil.For(Engine);
        var local = Application.For(Engine).PersistentDataPath + "/" + path;
        bool exists;
        try { exists = File.Exists(local); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { exists = false; }
        return (exists ? persistent : streaming) + path;
    }

    /// <summary>
    /// Unloads every registered bundle whose file has changed since it was loaded (an update replaced it, or a copy in
    /// the persistent data folder now takes the place of the packed one) and returns their paths. The next request
    /// loads the new file, so the scripts that start next meet one version of the content.
    /// </summary>
    public IReadOnlyList<string> DisposeChanged()
    {
        var changed = new List<string>();
        foreach (var path in m_LoadedKV.Keys.ToArray())
        {
            if (!_stamps.TryGetValue(path, out var then) || then.Equals(StampOf(path))) continue;
            DisposeAsset(path);
            changed.Add(path);
        }
        if (changed.Count > 0) Log.Info($"[AssetBundleManager] unloaded {changed.Count} bundle(s) replaced since they were loaded: {string.Join(", ", changed)}");
        return changed;
    }

    /// <summary>Registers a loaded bundle under its path, with the stamp of the file it came from.</summary>
    private void Register(string path, AssetBundle bundle)
    {
        m_LoadedKV[path] = bundle;
        _stamps[path] = StampOf(path);
    }

    /// <summary>The file a path is read from now, with its length and time of writing (none for a non-local URL).</summary>
    private FileStamp StampOf(string path)
    {
        var url = RealUrlOf(path);
        var local = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        try
        {
            var info = new FileInfo(local);
            return info.Exists ? new FileStamp(url, info.Length, info.LastWriteTimeUtc) : new FileStamp(url, -1, default);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return new FileStamp(url, -1, default);
        }
    }

    private readonly record struct FileStamp(string Url, long Length, DateTime Written);

    // ---- requests ---------------------------------------------------------------------------------------------

    /// <summary>Gets a bundle with its dependencies: at once when it is loaded, else later from a frame task.</summary>
    public void LoadAsset(string bundleUrl, Action<AssetBundle>? onLoaded, Action? onLoadFailed)
    {
        ArgumentNullException.ThrowIfNull(bundleUrl);
        AssetUsers.For(Engine).UseBundle(bundleUrl);
        if (m_LoadedKV.TryGetValue(bundleUrl, out var loaded))
        {
            Call(onLoaded, loaded);
            return;
        }
        if (m_LoadingAssets.Any(b => b.name == bundleUrl))
        {
            m_LoadingAssets.Add(new Bundles(bundleUrl, onLoaded, onLoadFailed));
            return;
        }
        StartTask(LoadTask(bundleUrl, ManifestPathOf(bundleUrl), onLoaded, onLoadFailed));
    }

    /// <summary>The loaded bundle of the path, or null.</summary>
    public AssetBundle? GetAssetBundle(string bundleUrl) => m_LoadedKV.GetValueOrDefault(bundleUrl);

    /// <summary>
    /// The paths of every bundle <paramref name="bundleUrl"/> depends on, by its folder's manifest (the main package's
    /// common bundle for a "comm.lumen3d" the folder has not loaded of its own); empty when that manifest is not loaded.
    /// </summary>
    public string[] GetDependBundles(string bundleUrl)
    {
        ArgumentNullException.ThrowIfNull(bundleUrl);
        if (!m_ManifestKV.TryGetValue(ManifestPathOf(bundleUrl), out var manifest)) return [];
        var (folder, file) = Split(bundleUrl);
        // a shared common bundle is served by the main package's when that one was loaded in its place
        return manifest.AllDependenciesOf(file).Select(d =>
            d == CommonBundleName && !m_LoadedKV.ContainsKey(folder + "/" + d) && m_LoadedKV.ContainsKey(MainCommonBundle)
                ? MainCommonBundle
                : folder + "/" + d).ToArray();
    }

    /// <summary>Makes sure the manifest of the manifest path is loaded, then calls <paramref name="onLoaded"/>; never called when it cannot be loaded.</summary>
    public void LoadAssetBundleManifest(string mainifestUrl, Action? onLoaded)
    {
        ArgumentNullException.ThrowIfNull(mainifestUrl);
        if (m_ManifestKV.ContainsKey(mainifestUrl))
        {
            Call(onLoaded);
            return;
        }
        StartTask(LoadTask(mainifestUrl, null, bundle =>
        {
            var manifest = bundle.LoadManifest();
            bundle.Unload(false);
            if (manifest is null)
            {
                Log.Warning($"AssetBundleManager>>>>> {mainifestUrl} has no AssetBundleManifest");
                return;
            }
            m_ManifestKV[mainifestUrl] = manifest;
            if (debug) Log.Info("AssetBundleManager>>>>> 加载Manifest成功 :" + mainifestUrl);
            onLoaded?.Invoke();
        }, null));
    }

    // ---- disposal ---------------------------------------------------------------------------------------------

    /// <summary>Unloads one bundle with every asset loaded from it and forgets it.</summary>
    public void DisposeAsset(string bundleUrl)
    {
        if (bundleUrl is null || !m_LoadedKV.Remove(bundleUrl, out var bundle)) return;
        _stamps.Remove(bundleUrl);
        if (!bundle.IsUnloaded) bundle.Unload(true);
        if (debug) Log.Info("AssetBundleManager>>> Dispose:" + bundleUrl);
    }

    /// <summary>Stops every load (their callbacks are dropped) and unloads every bundle. Loaded manifests stay.</summary>
    public void DisposeAll() => DisposeAll([]);

    /// <summary>Whether a bundle path is one of those a disposal keeps: it contains one of <paramref name="keep"/>.</summary>
    internal static bool IsKept(string path, IEnumerable<string> keep) => keep.Any(e => path.Contains(e, StringComparison.Ordinal));

    /// <summary>As <see cref="DisposeAll()"/>, but bundles whose path contains any of <paramref name="excludes"/> stay loaded.</summary>
    public void DisposeAll(IEnumerable<string>? excludes)
    {
        var keep = (excludes ?? []).Where(static e => e is not null).ToArray();
        _generation++;
        StopAllTasks();
        m_CurrentCount = 0;
        _isLoadingMainifest = false;
        foreach (var (path, bundle) in m_LoadedKV.ToArray())
        {
            if (IsKept(path, keep)) continue;
            if (!bundle.IsUnloaded) bundle.Unload(true);
            m_LoadedKV.Remove(path);
            _stamps.Remove(path);
        }
        m_LoadingAssets.Clear();
    }

    // ---- tasks ------------------------------------------------------------------------------------------------

    private IEnumerator LoadTask(string path, string? manifestPath, Action<AssetBundle>? onLoaded, Action? onLoadFailed)
    {
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        var generation = _generation;
        m_LoadingAssets.Add(new Bundles(path, onLoaded, onLoadFailed));
        m_CurrentCount++;
        if (debug) Log.Info("AssetBundleManager>>>>> Load CurrentCount :" + m_CurrentCount);

        if (manifestPath is not null)
        {
            if (!m_ManifestKV.ContainsKey(manifestPath)) yield return ManifestFetch(manifestPath);
            if (m_ManifestKV.ContainsKey(manifestPath)) yield return DependencyLoad(path, manifestPath);
        }

        if (m_LoadedKV.TryGetValue(path, out var already))
        {
            Answer(path, true, already);
        }
        else if (PathUtil.PathProblem(path) is { } bad)
        {
            Log.Warning("AssetBundleManager>>> refused: " + bad);
            Answer(path, false, null);
        }
        else
        {
            AssetBundleLoad? fetch = null;
            try
            {
                fetch = AssetBundle.FromUrl(RealUrlOf(path));
                yield return fetch;
                var bundle = fetch.Bundle;
                if (!string.IsNullOrEmpty(fetch.Error) || bundle is null)
                {
                    if (debug) Log.Warning("AssetBundleManager>>> 加载失败:" + path);
                    Answer(path, false, null);
                }
                else if (m_LoadedKV.TryGetValue(path, out var registered))
                {
                    bundle.Unload(true);
                    Answer(path, true, registered);
                }
                else
                {
                    if (manifestPath is not null)
                    {
                        Register(path, bundle);
                        if (debug) Log.Info("AssetBundleManager>>> 加载成功:" + path);
                    }
                    Answer(path, true, bundle);
                }
            }
            finally
            {
                fetch?.Dispose();
            }
        }

        if (generation != _generation) yield break;
        m_CurrentCount--;
        if (debug) Log.Info("AssetBundleManager>>>>> Load CurrentCount :" + m_CurrentCount);
    }

    private IEnumerator ManifestFetch(string manifestPath)
    {
        while (_isLoadingMainifest) yield return WaitForFixedStep.Instance;
        if (m_ManifestKV.ContainsKey(manifestPath)) yield break;
        if (PathUtil.PathProblem(manifestPath) is { } bad)
        {
            Log.Warning("AssetBundleManager>>> refused manifest: " + bad);
            yield break;
        }
        var generation = _generation;
        _isLoadingMainifest = true;
        AssetBundleLoad? fetch = null;
        try
        {
            fetch = AssetBundle.FromUrl(RealUrlOf(manifestPath));
            yield return fetch;
            if (!string.IsNullOrEmpty(fetch.Error))
            {
                if (debug) Log.Error("AssetBundleManager>>>>> 加载Manifest失败 :" + manifestPath);
            }
            else if (m_ManifestKV.ContainsKey(manifestPath))
            {
                fetch.Bundle?.Unload(false);
            }
            else if (fetch.Bundle is { } bundle)
            {
                // Only the manifest is kept: the bundle is closed at once, so its bytes do not stay in memory for
                // the rest of the run, one manifest bundle per package opened.
                var manifest = bundle.LoadManifest();
                bundle.Unload(false);
                if (manifest is null)
                {
                    Log.Warning($"AssetBundleManager>>>>> {manifestPath} has no AssetBundleManifest");
                }
                else
                {
                    m_ManifestKV[manifestPath] = manifest;
                    if (debug) Log.Info("AssetBundleManager>>>>> 加载Manifest成功 :" + manifestPath);
                    yield return WaitForEndOfFrame.Instance;
                }
            }
        }
        finally
        {
            fetch?.Dispose();
            // A DisposeAll meanwhile cleared the flag already and may have let another fetch start.
            if (generation == _generation) _isLoadingMainifest = false;
        }
    }

    private IEnumerator DependencyLoad(string path, string manifestPath)
    {
        var manifest = m_ManifestKV[manifestPath];
        var (folder, file) = Split(path);
        foreach (var name in manifest.AllDependenciesOf(file))
        {
            if (name == CommonBundleName && m_LoadedKV.ContainsKey(MainCommonBundle)) continue;
            var depPath = folder + "/" + name;
            AssetUsers.For(Engine).UseBundle(depPath);
            if (debug) Log.Info("AssetBundleManager>>> 加载依赖:" + depPath);
            if (m_LoadedKV.ContainsKey(depPath)) continue;
            if (PathUtil.PathProblem(depPath) is { } bad)
            {
                Log.Warning("AssetBundleManager>>> refused dependency: " + bad);
                continue;
            }
            AssetBundleLoad? fetch = null;
            try
            {
                fetch = AssetBundle.FromUrl(RealUrlOf(depPath));
                yield return fetch;
                if (!string.IsNullOrEmpty(fetch.Error) || fetch.Bundle is null)
                {
                    if (debug) Log.Warning("AssetBundleManager>>> 加载失败:" + depPath);
                }
                else if (m_LoadedKV.ContainsKey(depPath))
                {
                    fetch.Bundle.Unload(true);
                }
                else
                {
                    Register(depPath, fetch.Bundle);
                    if (debug) Log.Info("AssetBundleManager>>> 加载依赖成功:" + depPath);
                }
            }
            finally
            {
                fetch?.Dispose();
            }
        }
    }

    /// <summary>Answers every pending request for the path, the latest first, and removes them.</summary>
    private void Answer(string path, bool success, AssetBundle? bundle)
    {
        for (var i = m_LoadingAssets.Count - 1; i >= 0; i--)
        {
            if (i >= m_LoadingAssets.Count) continue; // a callback disposed everything
            var record = m_LoadingAssets[i];
            if (record.name != path) continue;
            m_LoadingAssets.RemoveAt(i);
            if (success) Call(record.onSuccess, bundle!);
            else Call(record.onFailed);
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single && disposeAssetsOnSceneLoad) DisposeAll();
    }

    private static (string Folder, string File) Split(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? ("", path) : (path[..slash], path[(slash + 1)..]);
    }

    private static void Call<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        // A failing callback must not cost the load its slot or the other waiting requests their answer.
        try { callback(value); }
        catch (Exception ex) { Log.Exception(ex, "AssetBundleManager callback"); }
    }

    private static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "AssetBundleManager callback"); }
    }
}
