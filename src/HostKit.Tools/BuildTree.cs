/*
 * Loads the output folder of a build and checks it before pack or publish read from it. Open takes
 * the package names from the marker file, then parses each package's content list and hashes each
 * listed file. The private constructor is called only after all of that has passed, so an instance
 * stands for a tree that matched its lists at that moment. Nothing is checked again later: a file
 * changed after Open goes unnoticed.
 */
using System.Text.Json.Nodes;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>A build tree read back for pack and publish: its packages, their lists, all checked against the files.</summary>
public sealed class BuildTree
{
    private BuildTree(string root, IReadOnlyList<string> packages, IReadOnlyDictionary<string, IReadOnlyList<ContentListEntry>> lists)
    {
        Root = root;
        Packages = packages;
        Lists = lists;
    }

    public string Root { get; }

    public IReadOnlyList<string> Packages { get; }

    /// <summary>
    /// Keyed by package name, compared ordinally; Open adds a list for each name in Packages, so
    /// looking one up by those names cannot miss.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlyList<ContentListEntry>> Lists { get; }

    public string PackageDir(string app) => Path.Combine(Root, app);

    public string ListFile(string app) => Path.Combine(Root, app, ServerPaths.ListName(app));

    public string FileOf(string app, string relativePath) => ContentPath.Under(PackageDir(app), relativePath);

    /// <summary>
    /// Opens a build tree and verifies it: the marker names the packages; every list line is well formed, inside its
    /// folder, present and of the listed MD5. Anything else is a <see cref="ToolException"/> naming the file.
    /// </summary>
    public static BuildTree Open(string root, Reporter reporter)
    {
        var marker = Path.Combine(root, ContentBuilder.MarkerFile);
        if (!File.Exists(marker)) throw new ToolException(root, $"is not a build tree ({ContentBuilder.MarkerFile} is missing; run hostkit build first)");
        List<string> packages;
        try
        {
            // The null-forgiving marks check nothing at run time: a missing "packages" ends in
            // NullReferenceException and a value of the wrong type in InvalidOperationException,
            // both reported below as a damaged marker.
            var o = JsonNode.Parse(File.ReadAllText(marker))!.AsObject();
            packages = [.. o["packages"]!.AsArray().Select(x => x!.GetValue<string>())];
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException)
        {
            throw new ToolException(marker, "is damaged: " + ex.Message, ex);
        }
        var lists = new Dictionary<string, IReadOnlyList<ContentListEntry>>(StringComparer.Ordinal);
        foreach (var app in packages)
        {
            // Checked before the name is joined into a path.
            if (!ContentBuilder.IsPackageName(app)) throw new ToolException(marker, $"names the invalid package '{app}'");
            var listFile = Path.Combine(root, app, ServerPaths.ListName(app));
            if (!File.Exists(listFile)) throw new ToolException(listFile, "missing content list");
            IReadOnlyList<ContentListEntry> entries;
            try
            {
                entries = ContentList.Parse(File.ReadAllText(listFile));
            }
            catch (FormatException ex)
            {
                throw new ToolException(listFile, ex.Message, ex);
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in entries)
            {
                // The path must pass before it is used to find a file, and the MD5 must be in
                // lowercase form because the last check compares it as an exact string.
                if (ContentPath.Problem(e.Path) is { } bad) throw new ToolException(listFile, bad);
                if (!seen.Add(e.Path)) throw new ToolException(listFile, $"duplicate path: {e.Path} is listed twice");
                if (!ContentList.IsMd5(e.Md5)) throw new ToolException(listFile, $"{e.Path}: '{e.Md5}' is not 32 lowercase hexadecimal digits");
                var file = ContentPath.Under(Path.Combine(root, app), e.Path);
                if (!File.Exists(file)) throw new ToolException(file, "is listed but missing (the build tree is incomplete)");
                if (ContentList.FileMd5(file) != e.Md5) throw new ToolException(file, "does not match its MD5 in the content list (the build tree was changed)");
            }
            lists[app] = entries;
            reporter.Info($"{app}: {entries.Count} files verified");
        }
        // The root is made absolute, so a later change of the current directory does not move the
        // tree.
        return new BuildTree(Path.GetFullPath(root), packages, lists);
    }
}
