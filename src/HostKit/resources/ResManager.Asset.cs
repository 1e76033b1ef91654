using System.Numerics;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

public sealed partial class ResManager
{
    /// <summary>
    /// One request for an asset and, once loaded, its content. The key of an asset is its folder's path name followed
    /// directly by its url ("PersistentData" + "mainapp/bg.png").
    /// </summary>
    public sealed class Asset
    {
        /// <summary>Path relative to the folder (for built-in resources: the resource name).</summary>
        public string url = "";

        public AssetType type;

        public AssetPath path;

        /// <summary>Name → sprite, for sprite sheets.</summary>
        public Dictionary<string, Sprite>? sprites;

        public Sprite? _sprite;

        public Texture2D? texture;

        public AudioClip? audioClip;

        public string? text;

        public byte[]? bytes;

        /// <summary>Mesh kind for sprites made from this asset.</summary>
        public SpriteMeshKind meshType = SpriteMeshKind.Tight;

        /// <summary>Decode images into textures that keep no readable pixel copy.</summary>
        public bool textureReadonly = true;

        /// <summary>Wrap mode of <see cref="AssetType.Texture2D"/> assets.</summary>
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;

        /// <summary>Prefix <see cref="url"/> with the manager's search path (file assets).</summary>
        public bool useSearchPath = true;

        /// <summary>Survives <see cref="DisposeAll"/>(false).</summary>
        public bool cached;

        /// <summary>The manager that loaded the asset (disposal goes back to it).</summary>
        internal ResManager? owner;

        public Asset()
        {
        }

        public Asset(string url, AssetType type, AssetPath path, bool cached = false)
        {
            this.url = url ?? throw new ArgumentNullException(nameof(url));
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        /// <summary>"StreamingAssets", "Resources", "PersistentData" or "TemporaryCache".</summary>
        public string pathName => PathName(path);

        /// <summary>The sprite; reading it when there is none but a texture creates one over the whole texture (pivot in the centre).</summary>
        public Sprite? sprite
        {
            get
            {
                if (_sprite is null && texture is not null && !texture.IsDisposed) _sprite = CreateSprite(new Vector2(0.5f, 0.5f));
                return _sprite;
            }
            set => _sprite = value;
        }

        internal string Key => pathName + url;

        /// <summary>A sprite over the whole texture with the pivot (fractions of the size), 100 pixels per unit, full-rectangle mesh; null without texture.</summary>
        public Sprite? CreateSprite(Vector2 pivot)
        {
            if (texture is null || texture.IsDisposed) return null;
            var s = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, 100, 0, SpriteMeshKind.FullRect);
            s.Name = texture.Name;
            return s;
        }

        /// <summary>Disposes the asset through the resource manager.</summary>
        public void Dispose()
        {
            var manager = owner is { IsAlive: true } ? owner : Engine.CurrentOrNull is null ? null : ManagerSingleton.Find<ResManager>();
            if (manager is not null) manager.DisposeAsset(this);
            else ReleaseContent(this, null);
        }

        public override string ToString() => $"Asset {type} {Key}";
    }

    /// <summary>The path name of a folder: the enumeration member's name.</summary>
    public static string PathName(AssetPath path) => path switch
    {
        AssetPath.StreamingAssets => "StreamingAssets",
        AssetPath.Resources => "Resources",
        AssetPath.PersistentData => "PersistentData",
        AssetPath.TemporaryCache => "TemporaryCache",
        _ => path.ToString(),
    };
}
