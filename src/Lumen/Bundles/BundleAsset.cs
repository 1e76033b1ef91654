namespace Lumen;

/// <summary>
/// Something loaded from an asset bundle. Unloading the bundle together with its loaded objects marks every one of them
/// unloaded and lets it free what it holds (<see cref="OnUnloaded"/>: a texture releases its GPU copy).
/// </summary>
public abstract class BundleAsset
{
    protected BundleAsset(string name, string kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        Name = name;
        Kind = kind;
    }

    public string Name { get; }

    public string Kind { get; }

    /// <summary>Name of the bundle it came from; empty for objects made in code.</summary>
    public string BundleName { get; internal set; } = "";

    /// <summary>True once the bundle it came from was unloaded with its loaded objects.</summary>
    public bool IsUnloaded { get; private set; }

    internal void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        try { OnUnloaded(); }
        catch (Exception ex) { Log.Exception(ex, $"[AssetBundle] unloading {Kind} '{Name}'"); }
    }

    /// <summary>Frees what the object holds; called once.</summary>
    protected virtual void OnUnloaded()
    {
    }

    public override string ToString() => $"{Kind} '{Name}'";
}
