namespace Lumen;

/// <summary>An object template as stored in a bundle: its name and JSON description, ready to be parsed and instantiated.</summary>
public sealed class TemplateAsset : BundleAsset
{
    public TemplateAsset(string name, string json)
        : base(name, AssetKind.Template)
    {
        ArgumentNullException.ThrowIfNull(json);
        Json = json;
    }

    public string Json { get; }
}
