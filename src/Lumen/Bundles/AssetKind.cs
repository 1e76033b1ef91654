namespace Lumen;

/// <summary>
/// Kind names used in a bundle's index. The engine loads text, templates and manifests itself; the other kinds need
/// presentation and are loaded by loaders registered in <see cref="AssetLoaderRegistry"/>. Any other kind name is
/// allowed too, as long as a loader is registered for it.
/// </summary>
public static class AssetKind
{
    /// <summary>Text asset: raw bytes, also readable as UTF-8 text (<see cref="TextAsset"/>).</summary>
    public const string Text = "text";

    /// <summary>Object template: JSON text of a scene-object hierarchy (<see cref="TemplateAsset"/>).</summary>
    public const string Template = "template";

    /// <summary>Folder manifest: bundle names and their dependencies (<see cref="AssetBundleManifest"/>).</summary>
    public const string Manifest = "manifest";

    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string SpriteSheet = "spritesheet";
    public const string Audio = "audio";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Font = "font";
}
