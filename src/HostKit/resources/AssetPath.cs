namespace HostKit.Resources;

/// <summary>The folder an asset is loaded from.</summary>
public enum AssetPath
{
    /// <summary>The files packed with the application.</summary>
    StreamingAssets = 0,

    /// <summary>The application's built-in resources, loaded by name.</summary>
    Resources = 1,

    /// <summary>The writable per-application folder (downloaded content).</summary>
    PersistentData = 2,

    /// <summary>The temporary cache folder.</summary>
    TemporaryCache = 3,
}
