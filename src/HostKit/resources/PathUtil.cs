using Lumen;

namespace HostKit.Resources;

/// <summary>
/// The URL prefixes of the application's folders, each ending in "/": the streaming-assets folder as it is (a local
/// folder on desktop, a URL where the platform packs it in an archive), and the persistent-data and temporary-cache
/// folders as "file://" URLs. Worked out once per engine from its <see cref="Application"/>; the desktop app (or a test)
/// may point the streaming-assets prefix at a content server with <see cref="SetStreamingAssetPath"/>.
/// </summary>
public static class PathUtil
{
    public const string FileScheme = "file://";

    public static string streamingAssetPath => Of(Engine.Current).Streaming;

    public static string persistentDataPath => Of(Engine.Current).Persistent;

    public static string temporaryCachePath => Of(Engine.Current).Cache;

    /// <summary>The persistent data folder itself (no scheme, no trailing separator).</summary>
    public static string PersistentFolder(Engine engine) => Application.For(engine).PersistentDataPath;

    /// <summary>Replaces the streaming-assets prefix of <paramref name="engine"/> (a trailing "/" is added when missing).</summary>
    public static void SetStreamingAssetPath(Engine engine, string prefix)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        Of(engine).Streaming = prefix.EndsWith('/') ? prefix : prefix + "/";
    }

    /// <summary>The prefixes of <paramref name="engine"/>: streaming, persistent, cache.</summary>
    public static (string Streaming, string Persistent, string Cache) For(Engine engine)
    {
        var p = Of(engine);
        return (p.Streaming, p.Persistent, p.Cache);
    }

    /// <summary>The local file a URL names: "file://" removed; null for a URL of another scheme.</summary>
    public static string? LocalPathOf(string url)
    {
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[FileScheme.Length..];
            // "file://" + "/data/x" keeps its leading slash; "file:///C:/x" is "C:/x".
            var trimmed = rest.TrimStart('/');
            if (trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':') return trimmed;
            return rest.StartsWith('/') ? "/" + trimmed : rest;
        }
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    /// <summary>All bytes of the local file a URL names, or null when there is none or it cannot be read.</summary>
    public static byte[]? ReadLocal(string url)
    {
        var path = LocalPathOf(url);
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Why a relative asset path may not be used (it could leave its folder), or null when it is fine: no rooted
    /// path, drive letter, back-slash or "." / ".." part. Empty parts ("a//b") are tolerated as the folders read them.
    /// </summary>
    public static string? PathProblem(string? relative)
    {
        if (relative is null) return "no path";
        if (relative.Length == 0) return null;
        if (relative.StartsWith('/') || Path.IsPathRooted(relative)) return $"'{relative}' is an absolute path";
        if (relative.Contains('\\') || relative.Contains(':')) return $"'{relative}' contains '\\' or ':'";
        if (relative.Any(char.IsControl)) return $"'{relative}' contains a control character";
        foreach (var part in relative.Split('/'))
        {
            if (part is "." or "..") return $"'{relative}' has a '{part}' part";
        }
        return null;
    }

    private static Prefixes Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static e =>
        {
            var app = Application.For(e);
            return new Prefixes(
                Slashed(app.StreamingAssetsPath) + "/",
                FileScheme + Slashed(app.PersistentDataPath) + "/",
                FileScheme + Slashed(app.TemporaryCachePath) + "/");
        });
    }

    private static string Slashed(string folder) => folder.Replace('\\', '/').TrimEnd('/');

    private sealed class Prefixes(string streaming, string persistent, string cache)
    {
        public string Streaming { get; set; } = streaming;
        public string Persistent { get; } = persistent;
        public string Cache { get; } = cache;
    }
}
