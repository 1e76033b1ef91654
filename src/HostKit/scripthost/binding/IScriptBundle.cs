namespace HostKit.ScriptHost.Binding;

/// <summary>A script bundle as the runtime reads it: text assets by name ("Panel.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the asset, or null when the bundle has none of that name.</summary>
    byte[]? ReadAsset(string assetName);
}
