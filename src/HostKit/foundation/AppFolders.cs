using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// Keeps file operations inside the app's own folders. Scripts are downloaded code, so the file members they can
/// reach may write and delete only under the persistent data and temporary cache folders, and read only there and
/// in the packed (streaming assets) and application data folders.
/// </summary>
public static class AppFolders
{
    /// <summary>Root of the content the scripts read: the persistent data folder on devices, the packed folder elsewhere; ends with "/".</summary>
    public static string ContentRoot(Application app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return Path.TrimEndingDirectorySeparator((app.IsMobile ? app.PersistentDataPath : app.StreamingAssetsPath).Replace('\\', '/')) + "/";
    }

    /// <summary>The full path of <paramref name="path"/> when it lies in a folder the operation may touch; otherwise an error.</summary>
    public static string Check(string path, bool write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UnauthorizedAccessException($"'{path}' is not a valid path: {ex.Message}", ex);
        }
        var app = Application.Current;
        if (IsUnder(full, app.PersistentDataPath) || IsUnder(full, app.TemporaryCachePath)) return full;
        if (!write && (IsUnder(full, app.StreamingAssetsPath) || IsUnder(full, app.DataPath))) return full;
        throw new UnauthorizedAccessException(
            $"'{path}' is outside the app's {(write ? "writable" : "readable")} folders");
    }

    /// <summary>Whether <paramref name="full"/> is <paramref name="root"/> itself or inside it.</summary>
    public static bool IsUnder(string full, string root)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var f = Path.TrimEndingDirectorySeparator(full);
        if (f.Length == r.Length) return string.Equals(f, r, StringComparison.Ordinal);
        return f.Length > r.Length && f.StartsWith(r, StringComparison.Ordinal) && (f[r.Length] == Path.DirectorySeparatorChar || f[r.Length] == Path.AltDirectorySeparatorChar);
    }
}
