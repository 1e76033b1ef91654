using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit publish</c>: the tree a content server serves. For every platform and channel asked for, under
/// platform/channel/version/: per package its content list app + ".txt" (unchanged), every listed file at its server
/// path, the whole-package archive app + ".zip" (every listed file outside "lua/", at its server path) with the meta
/// app + ".zip.txt", and, for a package with scripts, app + "lua.zip" with the "lua/" files (unpacked into the
/// persistent data folder) and its meta app + "lua.zip.txt". With a signer, every list and meta gets its signature.
/// Unpacked into "mainappraw/", as the whole-package download does, the archive puts the listed "mainappraw/…" files
/// of a sub-application in place; its other files (bundles) are put in place when the
/// background download unpacks the same archive into the data folder, or fetched one by one by the next version
/// check after a whole-package download.
/// </summary>
/// <remarks>
/// A publish runs in three steps, so further steps (signing, other destinations) slot in between without touching
/// the others: <see cref="Stage"/> writes every version folder complete into a staging folder (files first, the
/// lists last); the <see cref="AfterStaging"/> steps work on the staged files; the staged folders are compared with
/// what the destination (<see cref="IPublishDestination"/>) holds; the destination commits each staged folder (a
/// local tree switches it into place). A client therefore sees the old version folder or the new one, never a
/// list that names files not yet there. Archives are kept per package list between publishes of one
/// <see cref="Publisher"/>, so republishing a build where one package changed only re-packs that package.
/// </remarks>
public sealed class Publisher(Reporter reporter)
{
    private readonly Dictionary<string, MadePackage> _made = new(StringComparer.Ordinal);
    private string? _archiveDir;

    /// <summary>What one publish did (or, in a dry run, would do) to each version folder.</summary>
    public sealed record Result(int Version, IReadOnlyList<PublishTree.Change> Changes)
    {
        public int Changed => Changes.Sum(c => c.Added.Count + c.Replaced.Count + c.Removed.Count);
    }

    /// <summary>One publish of a build tree into a local tree; the archives made for it are deleted afterwards.</summary>
    public Result Publish(string buildDir, string outDir, int version, IReadOnlyList<string> platforms, IReadOnlyList<string> channels,
        ContentSigner? signer = null, bool dryRun = false)
    {
        try
        {
            return Publish(BuildTree.Open(buildDir, reporter), new PublishTree(outDir), version, platforms, channels, dryRun, signer);
        }
        finally
        {
            ClearCache();
        }
    }

    /// <summary>
    /// Steps run over the staged version folders before they are compared and committed, in order (each gets the
    /// staging folder and the version roots below it), for work on the finished files such as signing them.
    /// </summary>
    public List<Action<string, IReadOnlyList<string>>> AfterStaging { get; } = [];

    /// <summary>How hard the archives are compressed: smallest by default; a development loop takes the fastest.</summary>
    public System.IO.Compression.CompressionLevel ArchiveCompression { get; init; } = System.IO.Compression.CompressionLevel.Optimal;

    public Result Publish(BuildTree tree, IPublishDestination target, int version, IReadOnlyList<string> platforms, IReadOnlyList<string> channels,
        bool dryRun = false, ContentSigner? signer = null)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(target);
        var roots = platforms.SelectMany(p => channels.Select(c => ServerPaths.ResRootPath(p, c, version))).ToList();
        reporter.Info($"serving app version (wrapVersion) {version}: apps whose config.json has \"wrapVersion\": {version} read {string.Join(", ", roots)}");
        var others = target.Versions().Where(v => v != version).ToList();
        if (others.Count > 0)
            reporter.Info($"the tree also holds wrapVersion {string.Join(", ", others)}; apps of those versions are not touched");
        var staging = target.NewStaging();
        try
        {
            Stage(tree, staging, roots, signer);
            foreach (var work in AfterStaging) work(staging, roots);
            var changes = roots.Select(r => target.Compare(staging, r)).ToList();
            foreach (var c in changes)
            {
                if (c.Existed)
                {
                    reporter.Warn(c.Root, $"already holds wrapVersion {version}: every app of that version installs the new content at its next check " +
                        $"({c.Added.Count} added, {c.Replaced.Count} replaced, {c.Removed.Count} removed)");
                }
                if (dryRun) Print(c);
            }
            if (dryRun)
            {
                reporter.Info($"dry run: nothing written to {target.Name}");
                return new Result(version, changes);
            }
            var step = 0;
            foreach (var root in roots)
            {
                reporter.Step(++step, roots.Count, root);
                target.Commit(staging, root);
            }
            reporter.Info($"published {tree.Packages.Count} packages at version {version} into {target.Name} ({string.Join(", ", roots)})"
                + (signer is null ? "" : $", signed by key {signer.KeyId} as publish {signer.Sequence}"));
            return new Result(version, changes);
        }
        finally
        {
            PublishTree.DeleteFolder(staging);
        }
    }

    /// <summary>
    /// Writes every root complete below <paramref name="staging"/>: each package's files and archives, then all lists,
    /// then (with a signer) the signatures of the lists and metas.
    /// </summary>
    public void Stage(BuildTree tree, string staging, IReadOnlyList<string> roots, ContentSigner? signer = null)
    {
        var made = tree.Packages.ToDictionary(app => app, app => Make(tree, app), StringComparer.Ordinal);
        CheckClaims(tree, made, signer is not null);
        foreach (var root in roots)
        {
            var target = Path.Combine(staging, root);
            foreach (var app in tree.Packages)
            {
                foreach (var e in tree.Lists[app]) Copy(tree.FileOf(app, e.Path), ContentPath.Under(target, ServerPaths.FilePath(app, e.Path)));
                foreach (var (file, name) in made[app].Files) Copy(file, Path.Combine(target, name));
            }
            // The lists last: a list is the promise that its files are there.
            foreach (var app in tree.Packages) Copy(tree.ListFile(app), Path.Combine(target, ServerPaths.ListName(app)));
            if (signer is not null) foreach (var app in tree.Packages) signer.SignPackage(target, root, app);
        }
    }

    private void Print(PublishTree.Change c)
    {
        if (c.Added.Count + c.Replaced.Count + c.Removed.Count == 0)
        {
            reporter.Info($"{c.Root}: no change");
            return;
        }
        reporter.Info($"{c.Root}: {c.Added.Count} added, {c.Replaced.Count} replaced, {c.Removed.Count} removed");
        foreach (var p in c.Added) reporter.Info("  + " + p);
        foreach (var p in c.Replaced) reporter.Info("  ~ " + p);
        foreach (var p in c.Removed) reporter.Info("  - " + p);
    }

    /// <summary>The archives of one package, made once per list content and kept for later publishes.</summary>
    private MadePackage Make(BuildTree tree, string app)
    {
        var listMd5 = ContentList.FileMd5(tree.ListFile(app));
        if (_made.TryGetValue(app, out var known) && known.ListMd5 == listMd5 && known.Files.All(f => File.Exists(f.File))) return known;
        var list = tree.Lists[app];
        var whole = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in list)
        {
            if (e.Path.StartsWith("lua/", StringComparison.Ordinal)) scripts[e.Path] = tree.FileOf(app, e.Path);
            else if (!whole.TryAdd(ServerPaths.FilePath(app, e.Path), tree.FileOf(app, e.Path)))
                throw new ToolException(tree.ListFile(app), $"duplicate path: two files share the server path {ServerPaths.FilePath(app, e.Path)}");
        }
        _archiveDir ??= Directory.CreateTempSubdirectory("hostkit-publish-").FullName;
        var dir = Path.Combine(_archiveDir, app + "-" + listMd5);
        Directory.CreateDirectory(dir);
        var files = new List<(string, string)>();
        var zip = Path.Combine(dir, ServerPaths.ArchiveName(app));
        HostKit.Update.ContentArchive.WriteFile(zip, whole, ArchiveCompression);
        var meta = zip + ".txt";
        File.WriteAllText(meta, ArchiveMeta.ForFile(zip));
        files.Add((zip, ServerPaths.ArchiveName(app)));
        files.Add((meta, ServerPaths.ArchiveName(app) + ".txt"));
        if (scripts.Count > 0)
        {
            var luaZip = Path.Combine(dir, ServerPaths.ScriptArchiveName(app));
            HostKit.Update.ContentArchive.WriteFile(luaZip, scripts, ArchiveCompression);
            files.Add((luaZip, ServerPaths.ScriptArchiveName(app)));
            File.WriteAllText(luaZip + ".txt", ArchiveMeta.ForFile(luaZip));
            files.Add((luaZip + ".txt", ServerPaths.ScriptArchiveName(app) + ".txt"));
        }
        reporter.Info($"{app}: archive {whole.Count} files{(scripts.Count > 0 ? $", script archive {scripts.Count} files" : "")}");
        if (known is not null) PublishTree.DeleteFolder(Path.GetDirectoryName(known.Files[0].File)!);
        return _made[app] = new MadePackage(listMd5, [.. files]);
    }

    /// <summary>All packages share one version folder: no two may claim the same object ("kidslua" would collide with the script archive of "kids").</summary>
    private static void CheckClaims(BuildTree tree, Dictionary<string, MadePackage> made, bool signed)
    {
        var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var app in tree.Packages)
        {
            var names = made[app].Files.Select(m => m.Name).Append(ServerPaths.ListName(app))
                .Concat(signed ? ContentSigner.SignedObjects(app).Select(ContentSignature.NameOf) : [])
                .Concat(tree.Lists[app].Select(e => ServerPaths.FilePath(app, e.Path)));
            foreach (var n in names)
            {
                if (claimed.TryGetValue(n, out var other) && other != app)
                    throw new ToolException(tree.ListFile(app), $"duplicate path: the server object {n} belongs to package '{other}' too");
                claimed[n] = app;
            }
        }
    }

    /// <summary>Forgets the kept archives (their temporary folder is deleted).</summary>
    public void ClearCache()
    {
        _made.Clear();
        if (_archiveDir is not null) PublishTree.DeleteFolder(_archiveDir);
        _archiveDir = null;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private sealed record MadePackage(string ListMd5, (string File, string Name)[] Files);
}
