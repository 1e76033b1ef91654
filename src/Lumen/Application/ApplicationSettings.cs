namespace Lumen;

/// <summary>
/// What the app tells the engine about where it runs: the platform and the four folders. The desktop app fills it
/// from its command line and settings file; tests point every folder into a temporary directory
/// (<see cref="InFolder"/>). A null folder falls back to a per-user default.
/// </summary>
public sealed record ApplicationSettings
{
    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    /// <summary>The writable per-application folder (downloaded content, preferences, logs).</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>The read-only folder of files packed with the application.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>A writable folder the system may clear at any time.</summary>
    public string? TemporaryCachePath { get; init; }

    /// <summary>The read-only folder of the application's own data (the install folder).</summary>
    public string? DataPath { get; init; }

    /// <summary>Language name to report instead of the system's ("English", "ChineseSimplified" …).</summary>
    public string? LanguageOverride { get; init; }

    /// <summary>Reachability to report instead of probing the network interfaces.</summary>
    public Reachability? ReachabilityOverride { get; init; }

    /// <summary>
    /// Whether diagnostic lines meant for developers (such as a line per touch query) are logged; null: only in the
    /// Editor.
    /// </summary>
    public bool? DebugOutput { get; init; }

    /// <summary>Settings whose four folders are sub-folders of <paramref name="root"/> ("persistent", "streaming", "cache", "data").</summary>
    public static ApplicationSettings InFolder(string root, AppPlatform platform = AppPlatform.Desktop) => new()
    {
        Platform = platform,
        PersistentDataPath = System.IO.Path.Combine(root, "persistent"),
        StreamingAssetsPath = System.IO.Path.Combine(root, "streaming"),
        TemporaryCachePath = System.IO.Path.Combine(root, "cache"),
        DataPath = System.IO.Path.Combine(root, "data"),
    };
}
