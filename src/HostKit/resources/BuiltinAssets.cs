using System.Numerics;
using System.Text;
using HostKit.Foundation;
using Lumen;

namespace HostKit.Resources;

/// <summary>
/// Images, sprites, sprite sheets, sounds and text assets from the application's built-in resources folder (the folder
/// of <see cref="BuiltinResources"/>; the format is described in the README beside this file). A resource name is a
/// "/"-separated path without extension; the file is found by trying the extensions of the wanted kind in order.
/// Loaded objects are kept per name, so loading a name twice gives the same object until it is released. One per engine.
/// </summary>
public sealed class BuiltinAssets
{
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    public static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    public static readonly string[] TextExtensions = [".txt", ".bytes", ".json", ".csv", ".xml"];

    /// <summary>Extension of the "TextureAtlas" description that turns an image into a sprite sheet.</summary>
    public const string SheetExtension = ".xml";

    private readonly Engine _engine;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> _sheets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    private BuiltinAssets(Engine engine) => _engine = engine;

    public static BuiltinAssets For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e => new BuiltinAssets(e));
    }

    public string RootFolder => BuiltinResources.For(_engine).RootFolder;

    /// <summary>The file of resource <paramref name="name"/> with one of <paramref name="extensions"/>, or null.</summary>
    public string? FindFile(string name, IReadOnlyList<string> extensions)
    {
        if (NameProblem(name) is not null) return null;
        foreach (var ext in extensions)
        {
            var path = Path.Combine(RootFolder, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The image as a texture (not readable), or null when there is no such image or it does not decode.</summary>
    public Texture2D? LoadTexture(string name)
    {
        if (_textures.TryGetValue(name, out var t) && !t.IsDisposed) return t;
        var file = FindFile(name, ImageExtensions);
        if (file is null) return null;
        try
        {
            t = Texture2D.FromImage(File.ReadAllBytes(file), readable: false, name: LastPart(name));
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BuiltinAssets] image '{name}' cannot be read: {ex.Message}");
            return null;
        }
        _textures[name] = t;
        return t;
    }

    /// <summary>A sprite over the whole image (pivot in the centre, 100 pixels per unit), or null.</summary>
    public Sprite? LoadSprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s) && !s.Texture.IsDisposed) return s;
        var t = LoadTexture(name);
        if (t is null) return null;
        s = Sprite.Create(t, new Vector2(0.5f, 0.5f));
        s.Name = t.Name;
        _sprites[name] = s;
        return s;
    }

    /// <summary>
    /// Every sprite under the name: those its "TextureAtlas" description (name + ".xml") cuts out of the image, or the
    /// one whole-image sprite when it has none. Empty when there is no image or the description is broken.
    /// </summary>
    public IReadOnlyList<Sprite> LoadAllSprites(string name, SpriteMeshKind meshKind = SpriteMeshKind.Tight)
    {
        if (_sheets.TryGetValue(name, out var list) && list.All(static s => !s.Texture.IsDisposed)) return list;
        var t = LoadTexture(name);
        if (t is null) return [];
        var sheetFile = NameProblem(name) is null ? Path.Combine(RootFolder, name + SheetExtension) : null;
        if (sheetFile is not null && File.Exists(sheetFile))
        {
            try
            {
                list = SpriteSheet.FromTextureAtlasXml(t, File.ReadAllText(sheetFile, Encoding.UTF8), new Vector2(0.5f, 0.5f), 100, 1, meshKind).Values.ToArray();
            }
            catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IOException)
            {
                Log.Warning($"[BuiltinAssets] sprite sheet '{name}' cannot be read: {ex.Message}");
                return [];
            }
        }
        else
        {
            list = [LoadSprite(name)!];
        }
        _sheets[name] = list;
        return list;
    }

    /// <summary>The sound decoded whole, named after the resource, or null.</summary>
    public AudioClip? LoadAudio(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var file = FindFile(name, AudioExtensions);
        if (file is null) return null;
        try
        {
            c = AudioClip.FromBytes(File.ReadAllBytes(file), name);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BuiltinAssets] sound '{name}' cannot be read: {ex.Message}");
            return null;
        }
        _clips[name] = c;
        return c;
    }

    /// <summary>The bytes of the text asset, or null.</summary>
    public byte[]? LoadBytes(string name)
    {
        var file = FindFile(name, TextExtensions);
        if (file is null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The UTF-8 text of the text asset (a byte-order mark dropped), or null.</summary>
    public string? LoadText(string name) => LoadBytes(name) is { } b ? DecodeUtf8(b) : null;

    /// <summary>Gives a loaded texture back: it is freed and forgotten, with the sprites made from it.</summary>
    public void Release(Texture? texture)
    {
        if (texture is null) return;
        foreach (var key in _textures.Where(kv => ReferenceEquals(kv.Value, texture)).Select(kv => kv.Key).ToArray())
        {
            _textures.Remove(key);
            _sprites.Remove(key);
            _sheets.Remove(key);
        }
        texture.Dispose();
    }

    /// <summary>Gives a loaded sprite back (its texture goes with it).</summary>
    public void Release(Sprite? sprite)
    {
        if (sprite is not null) Release(sprite.Texture);
    }

    /// <summary>Gives a loaded sound back: the next load decodes it again.</summary>
    public void Release(AudioClip? clip)
    {
        if (clip is null) return;
        foreach (var key in _clips.Where(kv => ReferenceEquals(kv.Value, clip)).Select(kv => kv.Key).ToArray()) _clips.Remove(key);
    }

    /// <summary>Why <paramref name="name"/> is not a resource name, or null.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty resource name";
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':') || name.Split('/').Any(static s => s is "" or "." or ".."))
            return $"'{name}' is not a resource name (a relative path of names separated by '/')";
        return null;
    }

    internal static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    private static string LastPart(string name) => name[(name.LastIndexOf('/') + 1)..];
}
