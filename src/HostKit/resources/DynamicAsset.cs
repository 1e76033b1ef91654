using System.Numerics;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Shows an image from the streaming assets (or its persistent-folder copy) on its object's UI image, sprite renderer
/// or a material: loaded through the resource manager at the first frame or whenever <see cref="url"/> changes, a
/// sprite of a sheet chosen by <see cref="frameName"/>, kept cached or disposed on demand.
/// </summary>
public class DynamicAsset : Behaviour
{
    /// <summary>Load when the component starts its first frame.</summary>
    public bool autoLoad;

    public bool textureReadonly = true;

    public string _url = "";

    public string _frameName = "";

    /// <summary>Show the image as a texture of <see cref="material"/> instead of as a sprite.</summary>
    public bool replaceMatTexture;

    public Material? material;

    /// <summary>The material's texture property.</summary>
    public string nameId = "_MainTex";

    /// <summary>Put <see cref="prevTex"/> back into the material when disabled or cleared.</summary>
    public bool restoreOnDisable;

    public Texture? prevTex;

    public UIImage? m_Image;

    protected ResManager.Asset? _asset;

    /// <summary>Mark the loaded asset cached and never dispose it here.</summary>
    public bool cacheAsset;

    /// <summary>Dispose the asset when the component is destroyed.</summary>
    public bool autoDisposeAsset;

    protected bool _started;

    /// <summary>Raised each time an image has been shown after a load.</summary>
    public event Action? onInited;

    /// <summary>A shared fully transparent sprite (2×2 white pixels of alpha 0, pivot at the corner, 100 pixels per unit).</summary>
    public static Sprite transparentSprite => TransparentSpriteOf(Engine.Current);

    public ResManager.Asset? asset => _asset;

    /// <summary>The image path relative to the streaming assets folder, or a sprite sheet path ending in ".xml".</summary>
    public string url
    {
        get
        {
            _url = CutSearchPath(_url);
            return _url;
        }
        set
        {
            value ??= "";
            if (value == _url) return;
            _url = CutSearchPath(value);
            if (!_started && autoLoad) return;
            if (_url.Length == 0) RemoveSprite(false);
            else LoadSprite();
        }
    }

    /// <summary>The sprite name inside a sprite sheet.</summary>
    public string frameName
    {
        get => _frameName;
        set
        {
            value ??= "";
            if (value == _frameName) return;
            _frameName = value;
            if (value.Length == 0) RemoveSprite(false);
            else ShowSprite();
        }
    }

    /// <summary>A request for <paramref name="url"/>: a sheet when it names an ".xml" description, else one sprite; streaming assets.</summary>
    public static ResManager.Asset CreateAsset(string url, bool textureReadonly)
    {
        ArgumentNullException.ThrowIfNull(url);
        var type = url.IndexOf(".xml", StringComparison.Ordinal) > 0 ? AssetType.Sprites : AssetType.Sprite;
        return new ResManager.Asset(url, type, AssetPath.StreamingAssets)
        {
            warpMode = TextureWrapMode.Clamp,
            meshType = SpriteMeshKind.FullRect,
            textureReadonly = textureReadonly,
        };
    }

    /// <summary>
    /// Preloads the images of several components as one group (one request per distinct url, in order of first
    /// appearance), then shows them all and calls <paramref name="onInited"/>.
    /// </summary>
    public static void Init(IReadOnlyList<DynamicAsset> dynamicAssets, Action? onInited, Action<float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(dynamicAssets);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var group = new List<ResManager.Asset>();
        foreach (var d in dynamicAssets)
        {
            var u = d.url;
            if (u.Length > 0 && seen.Add(u)) group.Add(CreateAsset(u, d.textureReadonly));
        }
        ResManager.Instance.LoadGroup(group.ToArray(), _ =>
        {
            foreach (var d in dynamicAssets)
            {
                if (d.IsAlive) d.LoadSprite();
            }
            onInited?.Invoke();
        }, (_, fraction) => onProgress?.Invoke(fraction));
    }

    protected override void OnCreated()
    {
        m_Image = GetComponent<UIImage>();
        if (m_Image is not null && m_Image.Sprite is null) m_Image.Sprite = TransparentSpriteOf(Engine);
    }

    protected override void OnFirstFrame()
    {
        _started = true;
        if (autoLoad) LoadSprite();
    }

    protected override void OnDisabled()
    {
        if (replaceMatTexture && restoreOnDisable && material is not null) material.SetTexture(nameId, prevTex);
    }

    protected override void OnDestroyed()
    {
        if (!cacheAsset && autoDisposeAsset) RemoveSprite(true);
    }

    /// <summary>Shows the image of <see cref="url"/>: from the resource manager's cache at once, else when its load arrives.</summary>
    public virtual void LoadSprite()
    {
        if (url.Length == 0)
        {
            RemoveSprite(false);
            return;
        }
        var manager = ManagerSingleton.Find<ResManager>(Engine);
        if (manager?.GetAsset(_url, AssetPath.StreamingAssets) is { } held)
        {
            Take(held);
            return;
        }
        var request = CreateAsset(_url, textureReadonly);
        ResManager.Instance.LoadAsset(request, delivered =>
        {
            if (!IsAlive) return;
            if (url.Length == 0)
            {
                RemoveSprite(false);
                return;
            }
            // A later url won: this answer is for an image no longer wanted.
            if (request.url != _url) return;
            Take(delivered);
        }, null);
    }

    /// <summary>Puts the asset's image on the target: the material, else the UI image or the sprite renderer.</summary>
    public virtual void ShowSprite()
    {
        if (_asset is null) return;
        if (replaceMatTexture)
        {
            if (material is not null && _asset.texture is not null) material.SetTexture(nameId, _asset.texture);
            return;
        }
        Sprite? chosen = null;
        if (_asset.sprites is not null && _frameName.Length > 0 && _asset.sprites.TryGetValue(_frameName, out var frame)) chosen = frame;
        else if (!_url.ToLowerInvariant().Contains(".xml", StringComparison.Ordinal)) chosen = _asset.sprite;
        if (chosen is null) return;
        if (m_Image is not null) m_Image.Sprite = chosen;
        else if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = chosen;
    }

    /// <summary>Clears the target (transparent UI image, empty sprite renderer, or the previous material texture) and optionally disposes the asset.</summary>
    public virtual void RemoveSprite(bool disposeAsset)
    {
        if (!replaceMatTexture)
        {
            if (m_Image is not null) m_Image.Sprite = TransparentSpriteOf(Engine);
            else if (GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = null;
        }
        else if (material is not null && restoreOnDisable)
        {
            material.SetTexture(nameId, prevTex);
        }
        if (disposeAsset && _asset is not null && ManagerSingleton.Find<ResManager>(Engine) is { } manager)
        {
            manager.DisposeAsset(_asset);
            _asset = null;
        }
    }

    private void Take(ResManager.Asset a)
    {
        _asset = a;
        if (cacheAsset) a.cached = true;
        ShowSprite();
        var handlers = onInited;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Log.Exception(ex, "DynamicAsset onInited"); }
        }
    }

    private string CutSearchPath(string value)
    {
        Engine engine;
        try { engine = Engine; }
        catch (InvalidOperationException) { return value; } // not on an object yet
        var manager = ManagerSingleton.Find<ResManager>(engine);
        if (manager is null || string.IsNullOrEmpty(manager.searchPath)) return value;
        return value.StartsWith(manager.searchPath, StringComparison.Ordinal) ? value[manager.searchPath.Length..] : value;
    }

    private static Sprite TransparentSpriteOf(Engine engine) => engine.GetService(static _ => new TransparentHolder()).Sprite;

    private sealed class TransparentHolder
    {
        public TransparentHolder()
        {
            var t = new Texture2D(2, 2, TextureFormat.Rgba32, mipmaps: false) { Name = "transparent" };
            t.SetPixels([new Color(1, 1, 1, 0), new Color(1, 1, 1, 0), new Color(1, 1, 1, 0), new Color(1, 1, 1, 0)]);
            t.Apply();
            Sprite = Sprite.Create(t, new Rect(0, 0, 2, 2), Vector2.Zero, 100, 0, SpriteMeshKind.FullRect);
            Sprite.Name = "transparent";
        }

        public Sprite Sprite { get; }
    }
}
