namespace HostKit.Tools;

/// <summary>
/// <c>hostkit publish</c>: the tree a content server serves. For every platform and channel asked for, under
/// platform/channel/version/: per package its content list app + ".txt" (unchanged), every listed file at its server
/// path, the whole-package archive app + ".zip" (every listed file outside "lua/", at its server path) with the meta
/// app + ".zip.txt", and, for a package with scripts, app + "lua.zip" with the "lua/" files (unpacked into the
/// persistent data folder) and its meta app + "lua.zip.txt". With a signer, every list and meta gets its signature.
/// Unpacked into "mainappraw/", as the whole-package download does, the archive puts the listed "mainappraw/…" files
/// of a sub-application in place; its other files (bundles) are put in place when the background download unpacks
/// the same archive into the data folder, or fetched one by one by the next version check after a whole-package
/// download.
/// </summary>
public sealed class Publisher(Reporter reporter)
{
    public void Publish(string buildDir, string outDir, int version, IReadOnlyList<string> platforms, IReadOnlyList<string> channels, ContentSigner? signer = null)
    {
        var tree = BuildTree.Open(buildDir, reporter);
        // The archives are the same for every platform and channel: write them once, then copy.
        var staging = Path.Combine(Path.GetTempPath(), "hostkit-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var made = new Dictionary<string, (string File, string Name)[]>(StringComparer.Ordinal);
            foreach (var app in tree.Packages)
            {
                var list = tree.Lists[app];
                var whole = new SortedDictionary<string, string>(StringComparer.Ordinal);
                var scripts = new SortedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var e in list)
                {
                    if (e.Path.StartsWith("lua/", StringComparison.Ordinal)) scripts[e.Path] = tree.FileOf(app, e.Path);
                    else if (!whole.TryAdd(ServerPaths.FilePath(app, e.Path), tree.FileOf(app, e.Path)))
                        throw new ToolException(tree.ListFile(app), $"duplicate path: two files share the server path {ServerPaths.FilePath(app, e.Path)}");
                }
                var dir = Path.Combine(staging, app);
                Directory.CreateDirectory(dir);
                var files = new List<(string, string)>();
                var zip = Path.Combine(dir, ServerPaths.ArchiveName(app));
                HostKit.ContentArchive.WriteFile(zip, whole);
                var meta = zip + ".txt";
                File.WriteAllText(meta, ArchiveMeta.ForFile(zip));
                files.Add((zip, ServerPaths.ArchiveName(app)));
                files.Add((meta, ServerPaths.ArchiveName(app) + ".txt"));
                if (scripts.Count > 0)
                {
                    var luaZip = Path.Combine(dir, ServerPaths.ScriptArchiveName(app));
                    HostKit.ContentArchive.WriteFile(luaZip, scripts);
                    files.Add((luaZip, ServerPaths.ScriptArchiveName(app)));
                    File.WriteAllText(luaZip + ".txt", ArchiveMeta.ForFile(luaZip));
                    files.Add((luaZip + ".txt", ServerPaths.ScriptArchiveName(app) + ".txt"));
                }
                made[app] = [.. files];
                reporter.Info($"{app}: archive {whole.Count} files{(scripts.Count > 0 ? $", script archive {scripts.Count} files" : "")}");
            }
            // All packages share one version folder: no two may claim the same object (a package "kidslua" would
            // collide with the script archive of "kids", for example).
            var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var app in tree.Packages)
            {
                var names = made[app].Select(m => m.Name).Append(ServerPaths.ListName(app))
                    .Concat(signer is null ? [] : ContentSigner.SignedObjects(app).Select(ContentSignature.NameOf))
                    .Concat(tree.Lists[app].Select(e => ServerPaths.FilePath(app, e.Path)));
                foreach (var n in names)
                {
                    if (claimed.TryGetValue(n, out var other) && other != app)
                        throw new ToolException(tree.ListFile(app), $"duplicate path: the server object {n} belongs to package '{other}' too");
                    claimed[n] = app;
                }
            }
            var roots = platforms.SelectMany(p => channels.Select(c => ServerPaths.ResRootPath(p, c, version))).ToList();
            var step = 0;
            foreach (var root in roots)
            {
                reporter.Step(++step, roots.Count, root);
                var target = Path.Combine(outDir, root);
                foreach (var app in tree.Packages)
                {
                    Copy(tree.ListFile(app), Path.Combine(target, ServerPaths.ListName(app)));
                    foreach (var e in tree.Lists[app]) Copy(tree.FileOf(app, e.Path), ContentPath.Under(target, ServerPaths.FilePath(app, e.Path)));
                    foreach (var (file, name) in made[app]) Copy(file, Path.Combine(target, name));
                    signer?.SignPackage(target, root, app);
                }
            }
            reporter.Info($"published {tree.Packages.Count} packages at version {version} into {ContentBuilder.Show(outDir)} ({string.Join(", ", roots)})"
                + (signer is null ? "" : $", signed by key {signer.KeyId} as publish {signer.Sequence}"));
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
