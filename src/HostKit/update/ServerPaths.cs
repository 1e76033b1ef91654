using System.Globalization;

namespace HostKit.Update;

/// <summary>
/// Where a package's objects sit on a content server, relative to the server's base URL: the resource root
/// platform + "/" + channel + "/" + version + "/" (platform "android" or "ios", channel "production" or "test"),
/// then the object's path. Files of packages other than "mainapp" drop every "mainappraw" from their path.
/// </summary>
public static class ServerPaths
{
    public const string MainApp = "mainapp";
    public const string RawFolder = "mainappraw";

    public static readonly IReadOnlyList<string> Platforms = ["android", "ios"];
    public static readonly IReadOnlyList<string> Channels = ["production", "test"];

    /// <summary>"android/" or "ios/", then "production/" or "test/", then the version in decimal and "/".</summary>
    public static string ResRootPath(string platform, string channel, int version)
    {
        if (!Platforms.Contains(platform)) throw new ArgumentException($"platform '{platform}' is not one of {string.Join(", ", Platforms)}", nameof(platform));
        if (!Channels.Contains(channel)) throw new ArgumentException($"channel '{channel}' is not one of {string.Join(", ", Channels)}", nameof(channel));
        return platform + "/" + channel + "/" + version.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>The root for the running host: the platform folder by <paramref name="android"/>, the channel by <paramref name="debugMode"/>.</summary>
    public static string ResRootPath(bool android, bool debugMode, int version) =>
        ResRootPath(android ? "android" : "ios", debugMode ? "test" : "production", version);

    /// <summary>
    /// What the host puts after the resource root when it asks for a listed file: the relative path unchanged for
    /// "mainapp"; for other packages with every "mainappraw" removed ("mainappraw/farm/a.png" → "/farm/a.png"). The
    /// host's URL encoding then collapses the doubled slash.
    /// </summary>
    public static string RequestPath(string app, string relativePath) =>
        app == MainApp ? relativePath : relativePath.Replace(RawFolder, "", StringComparison.Ordinal);

    /// <summary>
    /// Where a listed file sits below the resource root on a server's disk: <see cref="RequestPath"/> with doubled
    /// slashes collapsed and a leading slash dropped ("mainappraw/farm/a.png" → "farm/a.png" for package "farm").
    /// </summary>
    public static string FilePath(string app, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(app);
        ContentPath.Check(relativePath);
        var p = RequestPath(app, relativePath);
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p.TrimStart('/');
    }

    /// <summary>Content list object of a package: app + ".txt".</summary>
    public static string ListName(string app) => app + ".txt";

    /// <summary>Whole-package archive: app + ".zip"; its meta is that + ".txt".</summary>
    public static string ArchiveName(string app) => app + ".zip";

    /// <summary>Script archive fetched by background downloads: app + "lua.zip".</summary>
    public static string ScriptArchiveName(string app) => app + "lua.zip";
}
