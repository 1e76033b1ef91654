namespace Lumen;

/// <summary>
/// What the app tells the engine about where it runs: the platform and the four folders. The desktop app fills it
/// from its command line and settings file; tests point every folder into a temporary directory
/// (<see cref="InFolder"/>). A null folder falls back to a per-user default.
/// </summary>
public sealed record AppEnvironmentOptions
{
    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    /// <summary>The writable per-application folder (downloaded content, preferences, logs).</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>The read-only folder of files packed with the application.</summary>
    public string? StreamingAssetsFolder { get; init; }

    /// <summary>A writable folder the system may clear at any time.</summary>
    public string? TemporaryCacheFolder { get; init; }

    /// <summary>The read-only folder of the application's own data (the install folder).</summary>
    public string? ApplicationDataFolder { get; init; }

    /// <summary>Language name to report instead of the system's ("English", "ChineseSimplified" …).</summary>
    public string? LanguageOverride { get; init; }

    /// <summary>Reachability to report instead of probing the network interfaces.</summary>
    public Reachability? ReachabilityOverride { get; init; }

    /// <summary>Settings whose four folders are sub-folders of <paramref name="root"/> ("persistent", "streaming", "cache", "data").</summary>
    public static AppEnvironmentOptions InFolder(string root, AppPlatform platform = AppPlatform.Desktop) => new()
    {
        Platform = platform,
        PersistentDataFolder = System.IO.Path.Combine(root, "persistent"),
        StreamingAssetsFolder = System.IO.Path.Combine(root, "streaming"),
        TemporaryCacheFolder = System.IO.Path.Combine(root, "cache"),
        ApplicationDataFolder = System.IO.Path.Combine(root, "data"),
    };
}
