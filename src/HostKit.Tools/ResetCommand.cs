using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit reset --data-dir DIR [--package NAME] [--saved-data]</c>: removes installed content from an app's data
/// folder, so the next start extracts the packed content and downloads the rest again. Only what the host itself
/// puts there is removed (package lists, listed files, package folders, the script and raw folders, temporary files,
/// transient archives, the download cache); the player's saved data ("data.db" and the preferences) stays unless
/// <c>--saved-data</c> asks for it, and so does the log and any file the host does not know. A folder that does not
/// look like a data folder is refused, so a wrong path cannot empty an unrelated folder.
/// </summary>
public static class ResetCommand
{
    public const string Usage = """
          reset --data-dir DIR [--package NAME] [--saved-data]
              remove the installed content (or one package) from an app's data folder; the player's saved data
              (data.db, preferences) stays unless --saved-data is given
        """;

    /// <summary>Folders of content shared by all packages; a full reset removes them whole.</summary>
    private static readonly IReadOnlyList<string> ContentFolders = ["lua", ServerPaths.RawFolder, "cache"];

    public static void Run(string dataDir, string? package, bool savedData, TextWriter output)
    {
        var folder = DataFolder.Read(dataDir);
        if (!folder.LooksLikeDataFolder)
            throw new ToolException(folder.Root, "does not look like an app's data folder (no content list, preferences, database or log); nothing removed");
        var removed = new List<string>();
        if (package is not null)
        {
            if (!ContentBuilder.IsPackageName(package)) throw new UsageException($"--package: '{package}' is not a package name");
            var target = folder.Packages.FirstOrDefault(p => p.Name == package);
            var leftovers = PackageLeftovers(folder.Root, package);
            if (target is null && leftovers.Count == 0) throw new ToolException(folder.Root, $"package '{package}' is not installed here");
            var shared = folder.Packages.Where(p => p.Name != package).SelectMany(p => p.SafePaths).ToHashSet(StringComparer.Ordinal);
            if (target is not null) RemovePackageFiles(folder.Root, target, shared, removed);
            foreach (var l in leftovers) Remove(folder.Root, l, removed);
        }
        else
        {
            foreach (var p in folder.Packages) RemovePackageFiles(folder.Root, p, [], removed);
            foreach (var p in folder.Packages) foreach (var l in PackageLeftovers(folder.Root, p.Name)) Remove(folder.Root, l, removed);
            foreach (var f in ContentFolders) Remove(folder.Root, f, removed);
            foreach (var l in folder.Leftovers) Remove(folder.Root, l, removed);
        }
        if (savedData)
        {
            foreach (var f in DataFolder.DatabaseFiles.Append(DataFolder.PreferencesFile)) Remove(folder.Root, f, removed);
        }
        foreach (var r in removed) output.WriteLine("removed " + r);
        var what = package is null ? "all installed content" : $"package {package}";
        output.WriteLine(removed.Count == 0 ? $"nothing to remove for {what}" : $"reset {what}: {removed.Count} entries removed");
        output.WriteLine(savedData ? "the saved data (data.db, preferences) was removed too"
            : "kept the saved data (data.db, preferences); --saved-data removes it too");
    }

    /// <summary>The package's own objects beside its list: its folders and archives, as the host's package delete names them.</summary>
    private static List<string> PackageLeftovers(string root, string app)
    {
        string[] candidates =
        [
            ServerPaths.ListName(app), app, app + "raw", ServerPaths.RawFolder + "/" + app,
            ServerPaths.ScriptArchiveName(app), ServerPaths.ArchiveName(app), app + "raw.zip",
        ];
        IEnumerable<string> all = app == ServerPaths.MainApp ? candidates.Concat(DataFolder.PackedArchives) : candidates;
        return [.. all.Where(c => File.Exists(Path.Combine(root, c)) || Directory.Exists(Path.Combine(root, c)))];
    }

    private static void RemovePackageFiles(string root, InstalledPackage p, HashSet<string> keep, List<string> removed)
    {
        foreach (var path in p.SafePaths)
        {
            if (keep.Contains(path)) continue;
            Remove(root, path, removed);
            Remove(root, path + "_", removed);
            RemoveEmptyParents(root, path, removed);
        }
    }

    private static void Remove(string root, string relative, List<string> removed)
    {
        if (ContentPath.TryUnder(root, relative, out _) is not { } full) return;
        if (File.Exists(full))
        {
            File.Delete(full);
            removed.Add(relative);
        }
        else if (Directory.Exists(full))
        {
            Directory.Delete(full, recursive: true);
            removed.Add(relative + "/");
        }
    }

    private static void RemoveEmptyParents(string root, string relative, List<string> removed)
    {
        var dir = Path.GetDirectoryName(relative.Replace('/', Path.DirectorySeparatorChar));
        while (!string.IsNullOrEmpty(dir))
        {
            var full = Path.Combine(root, dir);
            if (!Directory.Exists(full) || Directory.EnumerateFileSystemEntries(full).Any()) return;
            Directory.Delete(full);
            removed.Add(dir.Replace(Path.DirectorySeparatorChar, '/') + "/");
            dir = Path.GetDirectoryName(dir);
        }
    }
}
