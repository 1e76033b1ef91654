using System.Collections;
using System.Numerics;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Loads single assets that are not in asset bundles — images as textures or sprites, sprite sheets, sounds, text and
/// bytes — from the streaming assets, persistent data and temporary cache folders or the built-in resources. Every
/// loaded asset is kept under its key, so later requests are answered on the next frame without loading; failures are remembered until they are
/// cleared; a copy in the persistent data folder takes the place of the same file in any folder; at most
/// <see cref="maxLoadingCount"/> loads run together. One per engine, on the object "[ResManager]".
/// </summary>
public sealed partial class ResManager : Behaviour
{
    public const string ObjectName = "[ResManager]";

    /// <summary>Folder prefix for file assets that use it.</summary>
    public string searchPath = "";

    /// <summary>Dispose every asset not marked cached when a scene replaces the current one.</summary>
    public bool disposeAssetsOnSceneLoad = true;

    /// <summary>Try the reversed image file (name + ".txt") before the plain one.</summary>
    public bool priorityLoadEncrypted;

    /// <summary>Most loads running at once (1..20).</summary>
    public int maxLoadingCount = 5;

    /// <summary>Enables the diagnostic log lines.</summary>
    public bool debug = true;

    internal readonly Dictionary<string, Asset> m_LoadedKV = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Asset> m_LoadFailedKV = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Asset> m_LoadingAssets = new(StringComparer.Ordinal);
    internal int m_CurrentCount;

    // Bumped by DisposeAll: a load that was running before it no longer touches the tables or the slot count.
    private int _generation;
    private bool _claimed;
    private Action<Scene, SceneLoadMode>? _onSceneLoaded;

    /// <summary>The manager of the current engine, made on a new "[ResManager]" object when there is none.</summary>
    public static ResManager Instance => ManagerSingleton.Get<ResManager>(ObjectName);

    /// <summary>True while the manager exists and its object is alive.</summary>
    public static bool IsInited() => ManagerSingleton.Find<ResManager>() is not null;

    /// <summary>Loads held in a slot right now.</summary>
    public int LoadingCount => m_CurrentCount;

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        _claimed = true;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 20);
        _onSceneLoaded = OnSceneLoaded;
        Engine.Scenes.SceneLoaded += _onSceneLoaded;
        if (debug) Log.Info("ResManager>>>>> persistentDataPath :" + Application.For(Engine).PersistentDataPath);
    }

    protected override void OnDestroyed()
    {
        if (!_claimed) return;
        if (_onSceneLoaded is not null) Engine.Scenes.SceneLoaded -= _onSceneLoaded;
        ManagerSingleton.Release(this);
    }

    // ---- requests ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Gets an asset: at once from the loaded or failed tables, else from a frame task (joining a load of the same key
    /// that is already running).
    /// </summary>
    /// <remarks>
    /// The answer never comes inside this call: an asset already loaded (or already failed) is answered at the start of
    /// the next frame's tasks, about when a load of a local file would answer, so a caller always meets one order (its
    /// code after the call runs first) whether or not the asset was cached.
    /// </remarks>
    public void LoadAsset(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = asset.Key;
        AssetUsers.For(Engine).UseAsset(key);
        if (m_LoadFailedKV.ContainsKey(key) || m_LoadedKV.ContainsKey(key))
        {
            StartTask(AnswerNextFrame(asset, onLoaded, onLoadFailed));
            return;
        }
        Start(asset, onLoaded, onLoadFailed);
    }

    /// <summary>Answers a request for a cached key one frame later, from what the tables hold then.</summary>
    private IEnumerator AnswerNextFrame(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        yield return null;
        var key = asset.Key;
        if (m_LoadFailedKV.ContainsKey(key))
        {
            Call(onLoadFailed, asset);
            yield break;
        }
        if (m_LoadedKV.TryGetValue(key, out var loaded))
        {
            if (asset.textureReadonly != loaded.textureReadonly) Log.Error("已加载:" + asset.url + ",但textureReadonly不一致!");
            Call(onLoaded, loaded);
            yield break;
        }
        // disposed or forgotten meanwhile: loaded afresh
        Start(asset, onLoaded, onLoadFailed);
    }

    private void Start(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var key = asset.Key;
        if (m_LoadingAssets.ContainsKey(key))
        {
            StartTask(WaitForKey(asset, onLoaded, onLoadFailed));
            return;
        }
        StartTask(LoadTask(asset, onLoaded, onLoadFailed));
    }

    /// <summary>
    /// Loads every asset of the group. <paramref name="onProgress"/> gets the group and the done fraction after each
    /// answer; <paramref name="onLoaded"/> gets the group once all are answered. A success overwrites the element at the
    /// position of its answer in answer order with the asset delivered.
    /// </summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[], float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        var count = assetGroup.Length;
        if (count == 0)
        {
            Call(onLoaded, assetGroup);
            return;
        }
        var remaining = count;
        var answered = 0;
        void After()
        {
            if (onProgress is not null)
            {
                try { onProgress(assetGroup, 1f - (float)remaining / count); }
                catch (Exception ex) { Log.Exception(ex, "ResManager LoadGroup progress callback"); }
            }
            if (remaining == 0) Call(onLoaded, assetGroup);
        }
        foreach (var a in assetGroup.ToArray())
        {
            LoadAsset(a,
                done =>
                {
                    assetGroup[answered++] = done;
                    remaining--;
                    After();
                },
                _ =>
                {
                    answered++;
                    remaining--;
                    After();
                });
        }
    }

    /// <summary>The loaded asset of (url, path), or null.</summary>
    public Asset? GetAsset(string url, AssetPath path) => m_LoadedKV.GetValueOrDefault(PathName(path) + url);

    /// <summary>
    /// The base URL of a file asset: the persistent-data prefix when the file (or its reversed form) is in the persistent
    /// data folder, else the prefix of its own folder; the load URL is this followed by the asset's url.
    /// </summary>
    public string GetPath(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var prefix = asset.useSearchPath ? searchPath : "";
        var (streaming, persistent, cache) = PathUtil.For(Engine);
        var local = Application.For(Engine).PersistentDataPath + "/" + prefix + asset.url;
        if (FileExists(local) || FileExists(local + ".txt")) return persistent + prefix;
        return asset.path switch
        {
            AssetPath.PersistentData => persistent + prefix,
            AssetPath.TemporaryCache => cache,
            _ => streaming + prefix,
        };
    }

    // ---- disposal ---------------------------------------------------------------------------------------------

    /// <summary>Destroys the asset's content (built-in content goes back to the built-in resources) and forgets its key.</summary>
    public void DisposeAsset(Asset? asset)
    {
        if (asset is null) return;
        ReleaseContent(asset, Engine);
        if (m_LoadedKV.TryGetValue(asset.Key, out var registered) && (ReferenceEquals(registered, asset) || registered.Key == asset.Key))
            m_LoadedKV.Remove(asset.Key);
    }

    public void DisposeAsset(string url, AssetPath path)
    {
        if (GetAsset(url, path) is { } a) DisposeAsset(a);
    }

    /// <summary>Disposes the first loaded asset whose texture is <paramref name="texture"/>.</summary>
    public void DisposeAsset(Texture2D? texture)
    {
        if (texture is null) return;
        foreach (var a in m_LoadedKV.Values)
        {
            if (ReferenceEquals(a.texture, texture))
            {
                DisposeAsset(a);
                return;
            }
        }
    }

    public void DisposeAsset(Sprite? sprite)
    {
        if (sprite?.Texture is Texture2D t) DisposeAsset(t);
    }

    /// <summary>Forgets the key in the loaded and failed tables without destroying anything.</summary>
    public void RemoveAssetDontDispose(string url, AssetPath path)
    {
        var key = PathName(path) + url;
        m_LoadedKV.Remove(key);
        m_LoadFailedKV.Remove(key);
    }

    /// <summary>Forgets a failure, so the asset is tried again.</summary>
    public void RemoveFailedAsset(string url, AssetPath path) => m_LoadFailedKV.Remove(PathName(path) + url);

    public void ClearFailedAssets() => m_LoadFailedKV.Clear();

    /// <summary>
    /// Stops every load (their callbacks are dropped), disposes every loaded asset — only those not cached unless
    /// <paramref name="containCache"/> — and forgets loads and failures. Cached assets stay loaded.
    /// </summary>
    public void DisposeAll(bool containCache)
    {
        _generation++;
        StopAllTasks();
        m_CurrentCount = 0;
        foreach (var (key, a) in m_LoadedKV.ToArray())
        {
            if (a.cached && !containCache) continue;
            ReleaseContent(a, Engine);
            m_LoadedKV.Remove(key);
        }
        m_LoadingAssets.Clear();
        m_LoadFailedKV.Clear();
    }

    /// <summary>Reverses the array in place and returns it.</summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Array.Reverse(bytes);
        return bytes;
    }

    // ---- single textures, owned by the caller ------------------------------------------------------------------

    /// <summary>
    /// Loads one texture through web requests (preferred form first), not cached: <paramref name="onLoaded"/> gets it,
    /// or <paramref name="onLoadFailed"/> the full URL when neither form came. <paramref name="isAsyncInIOS"/> has no effect.
    /// </summary>
    public void LoadTexture2DFromStreamingAsset(string url, Action<Texture2D>? onLoaded, bool isAsyncInIOS = false, bool readOnly = true,
        Action<string>? onLoadFailed = null, bool useSearchPath = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartTask(LoadTextureTask(url, onLoaded, readOnly, onLoadFailed, useSearchPath));
    }

    /// <summary>As <see cref="LoadTexture2DFromStreamingAsset"/> (readable texture), then a sprite over the whole texture.</summary>
    public void LoadSpriteFromStreamingAsset(string url, Action<Sprite>? onLoaded, Vector2 pivot, bool isAsyncInIOS = false,
        Action<string>? onLoadFailed = null, bool useSearchPath = true, SpriteMeshKind meshType = SpriteMeshKind.Tight)
    {
        LoadTexture2DFromStreamingAsset(url, t =>
        {
            var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), pivot, 100, 0, meshType);
            s.Name = t.Name;
            onLoaded?.Invoke(s);
        }, isAsyncInIOS, false, onLoadFailed, useSearchPath);
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single && disposeAssetsOnSceneLoad) DisposeAll(false);
    }

    internal static void ReleaseContent(Asset asset, Engine? engine)
    {
        if (asset.path == AssetPath.Resources)
        {
            var builtin = engine is null ? null : BuiltinAssets.For(engine);
            builtin?.Release(asset.sprite);
            builtin?.Release(asset.texture);
            if (asset.sprites is not null)
            {
                foreach (var s in asset.sprites.Values) builtin?.Release(s);
            }
            builtin?.Release(asset.audioClip);
        }
        else
        {
            var s = asset.sprite;
            if (s?.Texture is { } st) st.Dispose();
            if (asset.sprites is not null)
            {
                foreach (var sp in asset.sprites.Values) sp.Texture.Dispose();
            }
            asset.texture?.Dispose();
        }
        asset._sprite = null;
        asset.sprites = null;
        asset.texture = null;
        asset.audioClip = null;
        asset.text = null;
        asset.bytes = null;
    }

    private static bool FileExists(string path)
    {
        try { return File.Exists(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException) { return false; }
    }

    private static void Call<T>(Action<T>? callback, T value)
    {
        if (callback is null) return;
        // A failing callback must not take the load's bookkeeping (its slot, the other waiting requests) down with it.
        try { callback(value); }
        catch (Exception ex) { Log.Exception(ex, "ResManager callback"); }
    }
}
