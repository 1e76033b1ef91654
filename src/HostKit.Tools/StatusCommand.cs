using System.Globalization;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit status --data-dir DIR</c>: what an app's data folder has installed. Per package: the MD5 of its list,
/// how many listed files are there and their size, and every listed file that is missing or fails its MD5; then the
/// packed version last extracted, leftover temporary files and the saved data. Fails (exit 1) when a listed file is
/// missing or damaged, so a script can tell a sound folder from a broken one.
/// </summary>
public static class StatusCommand
{
    public const string Usage = """
          status --data-dir DIR
              list what an app's data folder has installed: packages with list MD5, file count and size, the packed
              version, leftover temporary files and every file that fails its MD5 (exit 1 when one does)
        """;

    public static void Run(string dataDir, TextWriter output)
    {
        var folder = DataFolder.Read(dataDir);
        output.WriteLine($"data folder {folder.Root}");
        output.WriteLine("packed version (MiniVersion): " + (folder.PackedVersion?.ToString(CultureInfo.InvariantCulture) ?? "none (the packed content was never extracted)"));
        if (folder.Packages.Count == 0) output.WriteLine("no packages installed");
        var problems = 0;
        foreach (var p in folder.Packages)
        {
            var state = p.Installed ? "installed" : $"list only (no folder {p.Name}/, so not installed)";
            output.WriteLine($"{p.Name}: list {p.ListMd5}, {p.Files} files, {Size(p.Bytes)}, {state}");
            foreach (var path in p.Missing) output.WriteLine($"  missing: {path}");
            foreach (var path in p.Mismatched) output.WriteLine($"  fails its MD5: {path}");
            foreach (var path in p.Unsafe) output.WriteLine($"  refused (leaves the data folder): {path}");
            foreach (var path in p.KeptJson) output.WriteLine($"  differs from the list (a .json file updates never replace): {path}");
            problems += p.ProblemCount;
        }
        if (folder.Leftovers.Count == 0) output.WriteLine("no leftover temporary files");
        else
        {
            output.WriteLine($"leftover temporary files ({folder.Leftovers.Count}):");
            foreach (var l in folder.Leftovers) output.WriteLine("  " + l);
        }
        var saved = DataFolder.DatabaseFiles.Where(f => File.Exists(Path.Combine(folder.Root, f)))
            .Select(f => $"{f} ({Size(new FileInfo(Path.Combine(folder.Root, f)).Length)})").ToList();
        if (File.Exists(Path.Combine(folder.Root, DataFolder.PreferencesFile)))
        {
            saved.Add(folder.PreferencesProblem is { } bad ? $"{DataFolder.PreferencesFile} (unreadable: {bad})" : $"{DataFolder.PreferencesFile} ({folder.PreferenceCount} keys)");
        }
        output.WriteLine("saved data: " + (saved.Count == 0 ? "none" : string.Join(", ", saved)));
        if (problems > 0) throw new ToolException(folder.Root, $"{problems} listed file{(problems == 1 ? " is" : "s are")} missing or damaged");
    }

    internal static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB",
    };
}
