using HostKit.Storage;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// Where content of a package may be written in the persistent data folder. Never over the app's own state: the
/// key-value database and its side files, the preference file (and its temporary copies), the log files, the
/// update's bookkeeping folder and the installed content lists. A package other than "mainapp" writes only below its
/// own folders: app + "/", "mainappraw/" + app + "/" and its script bundles "lua/lua_" + app + ".lumen3d" /
/// "lua/lua_" + app + "_….lumen3d". Names compare without case, as on the file systems of phones and desktops.
/// </summary>
public static class ContentScope
{
    /// <summary>The folder of the update's own bookkeeping (commit journals, kept old versions, lists marked bad).</summary>
    public const string BookkeepingFolder = ".hostkit-update";

    private static readonly string[] ReservedFiles =
    [
        SQLite.FileName, SQLite.FileName + "-wal", SQLite.FileName + "-shm", SQLite.FileName + "-journal",
        PreferenceStore.FileName, "hostkit.log", "lumen.log",
    ];

    /// <summary>Null when package <paramref name="app"/> may write <paramref name="relativePath"/> (a checked content path), else why not.</summary>
    public static string? Problem(string app, string relativePath) => Problem(app, relativePath.AsSpan());

    /// <summary>As <see cref="Problem(string, string)"/> for a path in place; the text is made only for a refusal.</summary>
    public static string? Problem(string app, ReadOnlySpan<char> relativePath)
    {
        var slash = relativePath.IndexOf('/');
        var top = slash < 0 ? relativePath : relativePath[..slash];
        if (slash < 0)
        {
            foreach (var reserved in ReservedFiles)
            {
                if (top.Equals(reserved, StringComparison.OrdinalIgnoreCase)) return $"'{relativePath}' is the app's own state";
            }
            // The preference store writes through temporary copies named after its file.
            if (top.StartsWith("." + PreferenceStore.FileName + ".", StringComparison.OrdinalIgnoreCase)) return $"'{relativePath}' is the app's own state";
            if (top.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)) return $"'{relativePath}' would replace an installed content list";
        }
        if (top.Equals(BookkeepingFolder, StringComparison.OrdinalIgnoreCase)) return $"'{relativePath}' is the update's own bookkeeping";
        if (app == ServerPaths.MainApp || IsOwn(app, relativePath)) return null;
        return $"'{relativePath}' is outside the folders of package '{app}'";
    }

    /// <summary>
    /// Null when an entry <paramref name="entry"/> of an archive of package <paramref name="app"/>, unpacked into
    /// <paramref name="unpackFolder"/> (relative to the persistent data folder, "" for the folder itself), may be
    /// written, else why not (folder entries end with "/"). Besides the package's own folders, a sub-application's archive may fill the folder
    /// app + "/" of the unpack folder its caller named.
    /// </summary>
    public static string? EntryProblem(string app, string unpackFolder, string entry)
    {
        if (entry.EndsWith('/'))
        {
            // A folder entry: allowed when files in it would be, or when it leads to the package's folders.
            var name = entry.TrimEnd('/');
            var path = unpackFolder.Trim('/').Length == 0 ? name : unpackFolder.Trim('/') + "/" + name;
            if (app != ServerPaths.MainApp && (string.Equals(path, ServerPaths.RawFolder, StringComparison.OrdinalIgnoreCase) || string.Equals(path, "lua", StringComparison.OrdinalIgnoreCase)))
                return null;
            return EntryProblem(app, unpackFolder, name + "/_") is null ? null : $"folder '{path}' is outside the folders of package '{app}'";
        }
        var folder = unpackFolder.Trim('/');
        var full = folder.Length == 0 ? entry : folder + "/" + entry;
        var problem = Problem(app, full);
        if (problem is null || app == ServerPaths.MainApp) return problem;
        if (StartsWithFolder(entry, app) && ReservedProblem(full) is null) return null;
        return problem;
    }

    private static string? ReservedProblem(string full) => Problem(ServerPaths.MainApp, full);

    private static bool IsOwn(string app, ReadOnlySpan<char> path)
    {
        if (StartsWithFolder(path, app)) return true;
        if (path.StartsWith(ServerPaths.RawFolder + "/", StringComparison.OrdinalIgnoreCase) && StartsWithFolder(path[(ServerPaths.RawFolder.Length + 1)..], app)) return true;
        const string Bundles = "lua/lua_";
        if (!path.StartsWith(Bundles, StringComparison.OrdinalIgnoreCase)) return false;
        var name = path[Bundles.Length..];
        if (!name.StartsWith(app, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = name[app.Length..];
        return rest.Equals(".lumen3d", StringComparison.OrdinalIgnoreCase) || (rest.StartsWith('_') && path.Slice(4).IndexOf('/') < 0);
    }

    private static bool StartsWithFolder(ReadOnlySpan<char> path, string folder) =>
        path.Length > folder.Length + 1 && path.StartsWith(folder, StringComparison.OrdinalIgnoreCase) && path[folder.Length] == '/';
}
