using System.Text.Json;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// What an app's persistent data folder holds, read without the app: the installed packages (a content list
/// PACKAGE.txt at the top), the packed version last extracted ("MiniVersion" in "preferences.json"), leftover
/// temporary files (a path + "_" of an interrupted update, transient archives) and the player's saved data
/// ("data.db" and the preferences). Nothing here writes.
/// </summary>
public sealed class DataFolder
{
    public const string PreferencesFile = "preferences.json";
    public const string DatabaseFile = "data.db";
    public const string LogFile = "hostkit.log";
    public const string MiniVersionKey = "MiniVersion";

    /// <summary>The database and its journal files: the player's saved data, with the preferences.</summary>
    public static readonly IReadOnlyList<string> DatabaseFiles = [DatabaseFile, DatabaseFile + "-journal", DatabaseFile + "-wal", DatabaseFile + "-shm"];

    /// <summary>Archives the first-run extraction copies in and deletes after unpacking.</summary>
    public static readonly IReadOnlyList<string> PackedArchives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    private DataFolder(string root) => Root = root;

    public string Root { get; }

    public IReadOnlyList<InstalledPackage> Packages { get; private set; } = [];

    /// <summary>The "MiniVersion" preference, or null when the preferences have none (or cannot be read).</summary>
    public int? PackedVersion { get; private set; }

    /// <summary>Why the preferences could not be read, or null.</summary>
    public string? PreferencesProblem { get; private set; }

    /// <summary>Number of stored preferences (the player's settings and the host's own keys).</summary>
    public int PreferenceCount { get; private set; }

    /// <summary>Relative paths of leftover temporary files and transient archives.</summary>
    public IReadOnlyList<string> Leftovers { get; private set; } = [];

    /// <summary>True when the folder looks like an app's data folder (a list, the preferences, the database or the log).</summary>
    public bool LooksLikeDataFolder =>
        Packages.Count > 0 || File.Exists(Path.Combine(Root, PreferencesFile)) || File.Exists(Path.Combine(Root, DatabaseFile))
        || File.Exists(Path.Combine(Root, LogFile));

    public static DataFolder Read(string dir)
    {
        if (!Directory.Exists(dir)) throw new ToolException(dir, "the data folder does not exist");
        var folder = new DataFolder(Path.GetFullPath(dir));
        folder.ReadPackages();
        folder.ReadPreferences();
        folder.FindLeftovers();
        return folder;
    }

    private void ReadPackages()
    {
        var packages = new List<InstalledPackage>();
        foreach (var list in Directory.EnumerateFiles(Root, "*.txt").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(list);
            if (!ContentBuilder.IsPackageName(name)) continue;
            IReadOnlyList<ContentListEntry> entries;
            try
            {
                entries = ContentList.Parse(File.ReadAllText(list));
            }
            catch (FormatException)
            {
                continue; // some other text file, not a content list
            }
            if (entries.Count == 0) continue;
            packages.Add(InstalledPackage.Check(Root, name, list, entries));
        }
        Packages = packages;
    }

    private void ReadPreferences()
    {
        var path = Path.Combine(Root, PreferencesFile);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                PreferencesProblem = "no \"values\" object";
                return;
            }
            PreferenceCount = values.EnumerateObject().Count();
            if (values.TryGetProperty(MiniVersionKey, out var mini) && mini.ValueKind == JsonValueKind.Object
                && mini.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n))
            {
                PackedVersion = n;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            PreferencesProblem = ex.Message;
        }
    }

    private void FindLeftovers()
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Root, "*_", SearchOption.AllDirectories))
        {
            found.Add(Path.GetRelativePath(Root, file).Replace('\\', '/'));
        }
        foreach (var name in PackedArchives)
        {
            if (File.Exists(Path.Combine(Root, name))) found.Add(name);
        }
        Leftovers = [.. found];
    }
}

/// <summary>One installed package as its list on disk describes it, checked against the files.</summary>
public sealed record InstalledPackage(string Name, string ListFile, string ListMd5, int Files, long Bytes, bool HasFolder,
    IReadOnlyList<string> Missing, IReadOnlyList<string> Mismatched, IReadOnlyList<string> KeptJson, IReadOnlyList<string> Unsafe)
{
    /// <summary>The package counts as installed when its list and its folder exist (what the host checks).</summary>
    public bool Installed => HasFolder;

    /// <summary>Paths of the list that could not be used (outside the folder), are missing or fail their MD5.</summary>
    public int ProblemCount => Missing.Count + Mismatched.Count + Unsafe.Count;

    /// <summary>Every listed path that lies inside the data folder.</summary>
    public IReadOnlyList<string> SafePaths { get; init; } = [];

    public static InstalledPackage Check(string root, string name, string listFile, IReadOnlyList<ContentListEntry> entries)
    {
        var missing = new List<string>();
        var mismatched = new List<string>();
        var keptJson = new List<string>();
        var unsafePaths = new List<string>();
        var safe = new List<string>();
        var count = 0;
        long bytes = 0;
        foreach (var e in entries)
        {
            var path = e.Path.Trim();
            if (ContentPath.TryUnder(root, path, out _) is not { } file)
            {
                unsafePaths.Add(path);
                continue;
            }
            safe.Add(path);
            if (!File.Exists(file))
            {
                missing.Add(path);
                continue;
            }
            count++;
            bytes += new FileInfo(file).Length;
            if (ContentList.FileMd5(file) == e.Md5) continue;
            // An installed ".json" file is never replaced by an update, so it may rightly differ from a newer list.
            if (path.EndsWith(".json", StringComparison.Ordinal)) keptJson.Add(path);
            else mismatched.Add(path);
        }
        return new InstalledPackage(name, listFile, ContentList.FileMd5(listFile), count, bytes, Directory.Exists(Path.Combine(root, name)),
            missing, mismatched, keptJson, unsafePaths) { SafePaths = safe };
    }
}
