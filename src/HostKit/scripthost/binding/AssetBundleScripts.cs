using Lumen;

namespace HostKit.ScriptHost.Binding;

/// <summary>A script bundle read from an engine asset bundle: each script is a text asset ("Panel.lua.bytes").</summary>
public sealed class AssetBundleScripts(AssetBundle bundle) : IScriptBundle
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public byte[]? ReadAsset(string assetName)
    {
        if (Bundle.IsUnloaded || !Bundle.Contains(assetName, AssetKind.Text)) return null;
        return Bundle.LoadText(assetName)?.Bytes;
    }
}
