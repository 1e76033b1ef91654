/*
 * Builds the sources of a content folder in memory, checks them, and only then writes a build
 * tree. Read fills one BuiltPackage per folder: scripts, asset bundles and raw files go into its
 * Files map, keyed by the path they will have in the build. Problems go to the shared reporter and
 * work carries on, so one run can show many errors; the checks across packages then run, and
 * ThrowIfFailed ends the read. Write expects packages from a read that succeeded and does no
 * content checks itself. It empties the output folder first, then writes the packages, then the
 * marker.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostKit.Update;
using Lumen;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit build</c>: turns the package sources under a content folder into a build tree. Source layout of a
/// package folder (its name is the package name):
/// <list type="bullet">
/// <item>lua/ — scripts; each folder becomes the script bundle "lua/lua_" + folder (lower case, "/" → "_") +
/// ".lumen3d" ("lua/lua.lumen3d" for scripts at the top), each script the text asset file name + ".bytes".</item>
/// <item>bundles/NAME/bundle.json — one asset bundle "PACKAGE/NAME.lumen3d" per folder; every folder of bundles also
/// gets its manifest bundle "PACKAGE/PACKAGE".</item>
/// <item>raw/ — files copied to "mainappraw/PACKAGE/…"; raw/raw.json may list pictures to ship reversed.</item>
/// </list>
/// The build tree holds one folder per package with the files exactly as the persistent data folder holds them and
/// the content list PACKAGE + ".txt", plus the marker file "hostkit-build.json".
/// </summary>
public sealed class ContentBuilder(Reporter reporter, Action<ComponentRegistry>? registerTypes = null)
{
    /// <summary>
    /// PrepareOut looks for this name before it empties a folder, and WriteMarker writes it.
    /// Changing it makes existing build trees count as foreign folders, which are then refused.
    /// </summary>
    public const string MarkerFile = "hostkit-build.json";
    public const string MainApp = ServerPaths.MainApp;
    private const string BundleExt = ".lumen3d";

    /// <summary>
    /// CheckKeys rejects a key that is not in these lists, so a new setting must be added here as
    /// well as in the code that reads it.
    /// </summary>
    private static readonly string[] BundleKeys = ["dependencies", "assets"];
    private static readonly string[] AssetKeys = ["name", "kind", "file", "settings", "files", "systemFile"];
    /// <summary>
    /// A kind missing here is refused by ReadAsset. A kind listed here without a case in that
    /// method's switch is bundled with no check of its content, as Text is.
    /// </summary>
    private static readonly string[] Kinds =
        [AssetKind.Text, AssetKind.Template, AssetKind.Texture, AssetKind.Sprite, AssetKind.SpriteSheet, AssetKind.Audio, AssetKind.Material, AssetKind.Shader, AssetKind.Font,
         DataAssets.Kind, AnimationClip.AssetKindName];

    /// <summary>
    /// Used for bundle.json and raw.json, and also by JsonProblem for JSON content. Comments and
    /// trailing commas therefore pass the check there too, and the check does not strip them from
    /// the bytes.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds every package under <paramref name="contentDir"/>; nothing is written when any error was found.</summary>
    public IReadOnlyList<BuiltPackage> Build(string contentDir, string outDir)
    {
        // Throws when an error was reported, so Write is not reached and the old output stays
        // untouched.
        var packages = Read(contentDir);
        Write(packages, outDir);
        return packages;
    }

    /// <summary>
    /// Reads, builds and checks every package in memory. Packages in <paramref name="unchanged"/> (from an earlier
    /// read of the same folder whose sources did not change since) are taken as they are instead of being built again;
    /// the checks across packages still see all of them.
    /// </summary>
    public IReadOnlyList<BuiltPackage> Read(string contentDir, IReadOnlyDictionary<string, BuiltPackage>? unchanged = null)
    {
        if (!Directory.Exists(contentDir)) throw new ToolException(contentDir, "the content folder does not exist");
        // Folders starting with a dot are skipped. The ordinal sort makes the order independent of
        // the file system, and it also decides which package CheckPaths names as the first owner
        // of a path.
        var dirs = Directory.GetDirectories(contentDir).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => d, StringComparer.Ordinal).ToList();
        if (dirs.Count == 0) throw new ToolException(contentDir, "holds no package folders");
        var packages = new List<BuiltPackage>();
        foreach (var dir in dirs)
        {
            var name = Path.GetFileName(dir);
            if (!IsPackageName(name))
            {
                reporter.Fail(Show(dir), "a package name must be lower-case letters, digits and '_', start with a letter, and not be \"lua\" or \"mainappraw\"");
                continue;
            }
            // The folder is compared as plain text, so the caller must spell contentDir the same
            // way as in the earlier read. A package read through "content" is built again when the
            // next read says "./content".
            if (unchanged is not null && unchanged.TryGetValue(name, out var kept) && kept.SourceDir == dir)
            {
                packages.Add(kept);
                continue;
            }
            reporter.Info($"package {name}");
            // The three readers fill the same p.Files. A package with errors is still added to the
            // list, so the checks across packages can report on the parts that did build.
            var p = new BuiltPackage(name, dir);
            ReadScripts(p);
            ReadBundles(p);
            ReadRaw(p);
            packages.Add(p);
        }
        if (!packages.Any(p => p.Name == MainApp)) reporter.Warn(Show(contentDir), "has no \"mainapp\" package; pack needs one");
        // These run even after earlier errors, and they need the complete list, so they cannot
        // move into the loop above.
        CheckPaths(packages);
        CheckBundles(packages);
        reporter.ThrowIfFailed("the build");
        return packages;
    }

    /// <summary>
    /// Only ASCII letters and digits pass, and an empty name fails. The two reserved names are top
    /// folders of built paths: a package "lua" with a bundle folder "lua" would make
    /// "lua/lua.lumen3d", the path of the bundle for top-level scripts.
    /// </summary>
    public static bool IsPackageName(string name) =>
        name.Length > 0 && name[0] is >= 'a' and <= 'z' && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_')
        && name is not ("lua" or ServerPaths.RawFolder);

    // ---------------------------------------------------------------- scripts

    private void ReadScripts(BuiltPackage p)
    {
        var root = Path.Combine(p.SourceDir, "lua");
        if (!Directory.Exists(root)) return;
        // Maps bundle name to asset name to content. Both levels are sorted ordinally, so the
        // order in which assets reach the writer follows from their names alone. The source path
        // is kept for the duplicate message.
        var bundles = new SortedDictionary<string, SortedDictionary<string, (byte[] Bytes, string Source)>>(StringComparer.Ordinal);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var n = 0;
        foreach (var file in files)
        {
            var rel = Rel(root, file);
            // The comparison is case-sensitive, so "Main.LUA" is left out with a warning.
            if (!rel.EndsWith(".lua", StringComparison.Ordinal))
            {
                reporter.Warn(Show(file), "is not a script (.lua) and is left out");
                continue;
            }
            if (ContentPath.Problem(rel) is { } bad)
            {
                reporter.Fail(Show(file), bad);
                continue;
            }
            n++;
            reporter.Step(n, files.Count, "script " + rel);
            var bytes = File.ReadAllBytes(file);
            // A null result means the script compiles. The check only gates the build; the bytes
            // that ship are those read from the file.
            if (ScriptChecker.Problem(bytes, rel) is { } problem)
            {
                reporter.Fail(Show(file), "does not compile: " + problem);
                continue;
            }
            // For "Game/UI/Main.lua" the last slash is at 7, the folder is "Game/UI", the key
            // "lua_game_ui" and the asset "Main.lua.bytes". For "main.lua" the slash is -1, so the
            // folder is empty, the key is "lua" and the name starts at index 0.
            var slash = rel.LastIndexOf('/');
            var folder = slash < 0 ? "" : rel[..slash];
            var key = folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_');
            var asset = rel[(slash + 1)..] + ".bytes";
            if (!bundles.TryGetValue(key, out var assets)) bundles[key] = assets = new(StringComparer.Ordinal);
            // Different folders can share a key: "a/b/x.lua" and "a_b/x.lua" both become
            // x.lua.bytes in lua_a_b. The folder part loses its case, while the asset name keeps
            // it.
            if (assets.TryGetValue(asset, out var other))
            {
                reporter.Fail(Show(file), $"duplicate path: it becomes {asset} in lua/{key}{BundleExt}, as {Show(other.Source)} does");
                continue;
            }
            assets[asset] = (bytes, file);
            p.ScriptCount++;
        }
        foreach (var (key, assets) in bundles)
        {
            var writer = new AssetBundleWriter();
            foreach (var (name, (bytes, _)) in assets) writer.AddText(name, bytes, "scripts/" + name);
            // The second value is only a label for messages. It joins the script root and the
            // bundle key, so it need not exist on disk.
            p.Files["lua/" + key + BundleExt] = (writer.ToBytes(), Path.Combine(root, key));
        }
    }

    // ---------------------------------------------------------------- asset bundles

    private void ReadBundles(BuiltPackage p)
    {
        var root = Path.Combine(p.SourceDir, "bundles");
        if (!Directory.Exists(root)) return;
        var dirs = Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal).ToList();
        for (var i = 0; i < dirs.Count; i++)
        {
            var dir = dirs[i];
            var name = Path.GetFileName(dir);
            reporter.Step(i + 1, dirs.Count, $"bundle {p.Name}/{name}{BundleExt}");
            // The length test is needed because All is true for an empty name. Unlike package
            // names, bundle names may hold '-' and may start with a digit.
            if (!name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-') || name.Length == 0)
            {
                reporter.Fail(Show(dir), "a bundle folder name must be lower-case letters, digits, '_' or '-'");
                continue;
            }
            try
            {
                // Null means that asset errors were already reported one by one. A ToolException
                // covers faults that stop the whole bundle; it is reported below, and the loop
                // goes on with the next folder.
                var bundle = ReadBundle(p, dir, $"{p.Name}/{name}{BundleExt}");
                if (bundle is not null) p.Bundles.Add(bundle);
            }
            catch (ToolException ex)
            {
                reporter.Fail(ex);
            }
        }
        // Without a finished bundle there is nothing to list, so the package gets no manifest.
        if (p.Bundles.Count == 0) return;
        var manifest = new AssetBundleManifest(p.Bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.FileName, b.Dependencies)));
        // The key has no extension, so it cannot clash with a bundle path, which ends in
        // ".lumen3d".
        p.Files[$"{p.Name}/{p.Name}"] = (new AssetBundleWriter().AddManifest(manifest).ToBytes(), root);
    }

    /// <summary>
    /// Throws when the description itself is unusable or an asset cannot be written. When single
    /// assets fail, it reports each of them, carries on with the rest and returns null at the end.
    /// The bundle enters p.Files only after everything has passed.
    /// </summary>
    private BuiltBundle? ReadBundle(BuiltPackage p, string dir, string path)
    {
        var bundleFile = Path.Combine(dir, "bundle.json");
        if (!File.Exists(bundleFile)) throw new ToolException(Show(dir), "has no bundle.json");
        JsonObject desc;
        try
        {
            // A file holding just "null" or an array parses without error but is not a JsonObject,
            // so it gets the message about the object.
            desc = JsonNode.Parse(File.ReadAllText(bundleFile), documentOptions: JsonOptions) as JsonObject
                ?? throw new ToolException(Show(bundleFile), "must hold a JSON object");
        }
        catch (JsonException ex)
        {
            throw new ToolException(Show(bundleFile), "is not valid JSON: " + ex.Message, ex);
        }
        CheckKeys(desc, BundleKeys, Show(bundleFile));
        var bundle = new BuiltBundle(p.Name, path, dir);
        if (desc["dependencies"] is { } deps)
        {
            if (deps is not JsonArray list) throw new ToolException(Show(bundleFile), "\"dependencies\" must be an array of bundle names");
            foreach (var d in list)
            {
                // Null stands for an entry that is not a string, which the next test refuses
                // together with badly formed names.
                var dep = d is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
                // A slash is forbidden because ResolveDependency puts the folder in front itself.
                // Whether the bundle exists is left to CheckBundles, which knows the bundles of
                // the other packages.
                if (dep is null || !dep.EndsWith(BundleExt, StringComparison.Ordinal) || dep.Contains('/'))
                    throw new ToolException(Show(bundleFile), $"dependency {d?.ToJsonString() ?? "null"} must be a bundle file name of the same folder, such as \"comm{BundleExt}\"");
                // A repeated name is dropped and the first position kept, so the manifest lists a
                // dependency once.
                if (!bundle.Dependencies.Contains(dep)) bundle.Dependencies.Add(dep);
            }
        }
        if (desc["assets"] is not JsonArray assets) throw new ToolException(Show(bundleFile), "\"assets\" must be an array");
        var writer = new AssetBundleWriter();
        // Holds file names relative to the bundle folder, with '/' separators, so they can be
        // compared with what Rel returns below. The description is entered up front so that it is
        // not reported as unused.
        var used = new HashSet<string>(StringComparer.Ordinal) { "bundle.json" };
        var entries = new List<(string Name, string Kind, string File, byte[] Bytes, JsonObject? Settings, List<(string, byte[])> Extra)>();
        var ok = true;
        foreach (var a in assets)
        {
            try
            {
                // A null entry is an asset left out with a warning. It does not set ok to false,
                // so the bundle is still built without it.
                if (ReadAsset(a, dir, bundleFile, bundle, used) is { } entry) entries.Add(entry);
            }
            catch (ToolException ex)
            {
                reporter.Fail(ex);
                ok = false;
            }
        }
        foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Rel(dir, f)).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!used.Contains(f)) reporter.Warn(Show(Path.Combine(dir, f)), "is not used by any asset of bundle.json and is left out");
        }
        // Checked only after the loop and the scan for unused files, so the user gets those
        // messages even when the bundle is given up.
        if (!ok) return null;
        // Sorted by name and kind so the bundle's bytes never depend on the order of bundle.json.
        foreach (var e in entries.OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Kind, StringComparer.Ordinal))
        {
            // The same name under another kind passes this test. Assets then keeps the kind that
            // sorts first, because TryAdd does not replace an entry.
            if (bundle.Assets.TryGetValue(e.Name, out var kind) && kind == e.Kind)
                throw new ToolException(Show(bundleFile), $"duplicate path: {e.Kind} '{e.Name}' is listed twice");
            bundle.Assets.TryAdd(e.Name, e.Kind);
            try
            {
                writer.Add(e.Name, e.Kind, e.File, e.Bytes, e.Settings);
                foreach (var (f, b) in e.Extra) writer.AddFile(f, b);
            }
            catch (AssetBundleException ex)
            {
                // Wrapped because ReadBundles catches only ToolException; an unwrapped
                // AssetBundleException would end the whole read instead of failing one bundle.
                throw new ToolException(Show(bundleFile), $"asset '{e.Name}': {ex.Message}", ex);
            }
        }
        bundle.Bytes = writer.ToBytes();
        p.Files[path] = (bundle.Bytes, dir);
        return bundle;
    }

    /// <summary>
    /// Checks one entry of "assets" and loads its files. It returns null only when neither a system
    /// file nor its local substitute exists, and throws ToolException for a reported fault. Along
    /// the way it adds the files it read to used and stores template text in the bundle for
    /// CheckBundles.
    /// </summary>
    private (string Name, string Kind, string File, byte[] Bytes, JsonObject? Settings, List<(string, byte[])> Extra)? ReadAsset(
        JsonNode? node, string dir, string bundleFile, BuiltBundle bundle, HashSet<string> used)
    {
        var where = Show(bundleFile);
        if (node is not JsonObject a) throw new ToolException(where, "every entry of \"assets\" must be an object");
        // Str gives null for a value that is not a string, so a name of 5 is reported as a missing
        // name. The same holds for "kind" and "file" below.
        var name = Str(a, "name");
        if (string.IsNullOrEmpty(name)) throw new ToolException(where, "an asset has no \"name\"");
        where += $", asset '{name}'";
        CheckKeys(a, AssetKeys, where);
        var kind = Str(a, "kind") ?? throw new ToolException(where, "has no \"kind\"");
        if (!Kinds.Contains(kind)) throw new ToolException(where, $"unknown kind '{kind}' (one of {string.Join(", ", Kinds)})");
        var file = Str(a, "file") ?? throw new ToolException(where, "has no \"file\"");
        if (ContentPath.Problem(file) is { } bad) throw new ToolException(where, "\"file\": " + bad);
        JsonObject? settings = null;
        // A JSON null reads as absent here, so "settings": null is the same as leaving the key
        // out.
        if (a["settings"] is { } s)
        {
            settings = s as JsonObject ?? throw new ToolException(where, "\"settings\" must be an object");
        }
        byte[] bytes;
        string source;
        if (a["systemFile"] is { } sys)
        {
            // A file taken from the machine (a system font): the first path that exists wins; none is a warning.
            var candidates = sys is JsonArray arr ? arr.Select(x => x?.GetValue<string>() ?? "").ToList() : [sys.GetValue<string>()];
            var found = candidates.FirstOrDefault(File.Exists);
            if (found is null)
            {
                // When no system file exists, "file" may still name a copy in the bundle folder.
                // Only when that is missing too is the asset dropped.
                source = ContentPath.Under(dir, file);
                if (!File.Exists(source))
                {
                    reporter.Warn(where, $"none of the system files {string.Join(", ", candidates)} exists, nor {Show(source)}; the asset is left out of the bundle");
                    return null;
                }
                reporter.Warn(where, $"none of the system files {string.Join(", ", candidates)} exists; {Show(source)} is used");
            }
            else
            {
                source = found;
            }
        }
        else
        {
            source = ContentPath.Under(dir, file);
            if (!File.Exists(source)) throw new ToolException(where, $"missing asset: {Show(source)} does not exist");
        }
        // Marked even when the bytes came from a system file, so an unneeded local copy draws no
        // warning. The entry also keeps this declared name, not the path on the building machine.
        used.Add(file);
        bytes = File.ReadAllBytes(source);
        var extra = new List<(string, byte[])>();
        if (a["files"] is { } more)
        {
            if (more is not JsonArray list) throw new ToolException(where, "\"files\" must be an array of file names");
            foreach (var x in list)
            {
                // An entry that is not a string becomes an empty name and goes through the same
                // path check as the others.
                var f = x is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
                if (ContentPath.Problem(f) is { } fb) throw new ToolException(where, "\"files\": " + fb);
                var full = ContentPath.Under(dir, f);
                if (!File.Exists(full)) throw new ToolException(where, $"missing asset: {Show(full)} does not exist");
                used.Add(f);
                extra.Add((f, File.ReadAllBytes(full)));
            }
        }
        // Returns the text of the extra file that a setting names, or null when the setting is
        // absent or not a string. The name must equal an entry of "files" exactly: settings.atlas
        // "hero.xml" needs "hero.xml" there. When nothing matches, FirstOrDefault gives an empty
        // tuple, so Item1 is null.
        string? Need(string key)
        {
            var v = settings is not null ? Str(settings, key) : null;
            if (v is null) return null;
            var match = extra.FirstOrDefault(e => e.Item1 == v);
            if (match.Item1 is null) throw new ToolException(where, $"settings.{key} names '{v}', which is not in \"files\"");
            return Encoding.UTF8.GetString(match.Item2);
        }
        var shown = Show(source);
        switch (kind)
        {
            case AssetKind.Texture or AssetKind.Sprite:
                Problem(shown, MediaCheck.ImageProblem(file, bytes));
                break;
            case AssetKind.SpriteSheet:
                // The image is checked first because the atlas check below needs the width and
                // height it yields.
                Problem(shown, MediaCheck.PngProblem(bytes, out var w, out var h));
                var atlas = Need("atlas") ?? throw new ToolException(where, "a spritesheet needs settings.atlas naming its TextureAtlas file (listed in \"files\")");
                Problem(where + " atlas", MediaCheck.AtlasProblem(atlas, w, h, out _));
                break;
            case AssetKind.Audio:
                Problem(shown, MediaCheck.AudioProblem(file, bytes));
                break;
            case AssetKind.Font:
                Problem(shown, MediaCheck.FontProblem(bytes));
                break;
            case AssetKind.Material:
                ParseJson(shown, bytes);
                break;
            case AssetKind.Shader:
                if (Encoding.UTF8.GetString(bytes).Trim().Length == 0) throw new ToolException(shown, "is an empty shader source");
                // The fragment file is optional: with no such setting Need returns null and the
                // test is skipped. A fragment that is named must hold more than white space.
                if (Need("fragment") is { } frag && frag.Trim().Length == 0) throw new ToolException(where, "the fragment source is empty");
                break;
            case DataAssets.Kind:
                ParseJson(shown, bytes);
                break;
            case AnimationClip.AssetKindName:
                // Parsed only to find faults; the result is dropped and the file's own bytes go
                // into the bundle.
                try { AnimationClip.Parse(Encoding.UTF8.GetString(bytes), name); }
                catch (InvalidDataException ex) { throw new ToolException(shown, ex.Message); }
                break;
            case AssetKind.Template:
                var json = Encoding.UTF8.GetString(bytes);
                // Only the syntax is checked here. The text is stored for TemplateChecker, which
                // runs once the bundles of the whole build are known.
                ParseJson(shown, bytes);
                bundle.Templates[name] = (source, json);
                break;
        }
        return (name, kind, file, bytes, settings, extra);
    }

    // ---------------------------------------------------------------- raw files

    private void ReadRaw(BuiltPackage p)
    {
        var root = Path.Combine(p.SourceDir, "raw");
        if (!Directory.Exists(root)) return;
        var reversed = new HashSet<string>(StringComparer.Ordinal);
        var desc = Path.Combine(root, "raw.json");
        if (File.Exists(desc))
        {
            try
            {
                var o = JsonNode.Parse(File.ReadAllText(desc), documentOptions: JsonOptions) as JsonObject ?? throw new ToolException(Show(desc), "must hold a JSON object");
                CheckKeys(o, ["reversed"], Show(desc));
                foreach (var x in o["reversed"] as JsonArray ?? [])
                {
                    // GetValue throws InvalidOperationException for an entry that is not a string,
                    // which is why the first handler below catches that type next to
                    // JsonException.
                    var f = x?.GetValue<string>() ?? "";
                    if (ContentPath.Problem(f) is { } bad) throw new ToolException(Show(desc), "\"reversed\": " + bad);
                    if (!File.Exists(ContentPath.Under(root, f))) throw new ToolException(Show(desc), $"missing asset: '{f}' is listed as reversed but {Show(Path.Combine(root, f))} does not exist");
                    reversed.Add(f);
                }
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                reporter.Fail(Show(desc), "is not a valid raw.json: " + ex.Message);
            }
            catch (ToolException ex)
            {
                reporter.Fail(ex);
            }
        }
        // Only raw.json directly under raw/ is held back; a file such as "sub/raw.json" ships like
        // any other.
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Rel(root, f)).Where(f => f != "raw.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var rel = files[i];
            var full = Path.Combine(root, rel);
            reporter.Step(i + 1, files.Count, "raw " + rel);
            if (ContentPath.Problem(rel) is { } bad)
            {
                reporter.Fail(Show(full), bad);
                continue;
            }
            var bytes = File.ReadAllBytes(full);
            var ext = Path.GetExtension(rel).ToLowerInvariant();
            // The extension is compared in lower case, so "A.PNG" is checked as an image. Files
            // with other extensions are copied without a content check.
            string? problem = ext switch
            {
                ".png" or ".jpg" or ".jpeg" => MediaCheck.ImageProblem(rel, bytes),
                ".wav" or ".ogg" or ".mp3" => MediaCheck.AudioProblem(rel, bytes),
                ".json" => JsonProblem(bytes),
                ".xml" => AtlasFileProblem(root, rel, bytes),
                _ => null,
            };
            if (problem is not null)
            {
                reporter.Fail(Show(full), problem);
                continue;
            }
            var target = $"{ServerPaths.RawFolder}/{p.Name}/{rel}";
            // Reversal comes after the checks because the media checks need the bytes in their
            // normal order. A listed "pic.png" ships back to front as "pic.png.txt" under the
            // package's raw folder.
            if (reversed.Contains(rel))
            {
                var copy = (byte[])bytes.Clone();
                Array.Reverse(copy);
                bytes = copy;
                target += ".txt";
            }
            // Can happen through the added ending: a reversed "pic.png" and a plain file
            // "pic.png.txt" have the same target. The file that sorts later is the one reported.
            if (p.Files.TryGetValue(target, out var other))
            {
                reporter.Fail(Show(full), $"duplicate path: {target} is also made from {Show(other.Source)}");
                continue;
            }
            p.Files[target] = (bytes, full);
        }
    }

    /// <summary>
    /// Returns null for XML that does not mention TextureAtlas, so other XML ships unchecked. For a
    /// sprite sheet, the image must lie beside it under the same name: "ui/hero.xml" loses its last
    /// four characters and needs "ui/hero.png".
    /// </summary>
    private static string? AtlasFileProblem(string root, string rel, byte[] xml)
    {
        var text = Encoding.UTF8.GetString(xml);
        if (!text.Contains("TextureAtlas", StringComparison.Ordinal)) return null;
        var image = Path.Combine(root, rel[..^4] + ".png");
        if (!File.Exists(image)) return $"is a sprite sheet description without its image {Path.GetFileName(image)}";
        var png = MediaCheck.PngProblem(File.ReadAllBytes(image), out var w, out var h);
        if (png is not null) return $"its image {Path.GetFileName(image)} {png}";
        return MediaCheck.AtlasProblem(text, w, h, out _);
    }

    // ---------------------------------------------------------------- checks over the whole build

    private void CheckPaths(List<BuiltPackage> packages)
    {
        // Covers the whole build, whereas the server map below starts afresh for each package. Two
        // packages that both have scripts directly under lua/ collide here, since both make
        // "lua/lua.lumen3d".
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in packages)
        {
            var server = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (path, (_, source)) in p.Files)
            {
                if (owner.TryGetValue(path, out var first)) reporter.Fail(Show(source), $"duplicate path: {path} is built by package '{first}' too");
                else owner[path] = p.Name;
                // The main package takes part in the duplicate check above but not in the server
                // path checks, which concern sub-applications.
                if (p.Name == MainApp) continue;
                var sp = ServerPaths.FilePath(p.Name, path);
                var rawPrefix = ServerPaths.RawFolder + "/";
                // Only the leading raw folder is removed before the search.
                // "mainappraw/shop/a.png" leaves "shop/a.png" and passes;
                // "mainappraw/shop/mainappraw/a.png" still holds the name and fails. The name is
                // also found as part of a longer file name.
                var rest = path.StartsWith(rawPrefix, StringComparison.Ordinal) ? path[rawPrefix.Length..] : path;
                if (rest.Contains(ServerPaths.RawFolder, StringComparison.Ordinal))
                    reporter.Fail(Show(source), $"{path} contains \"{ServerPaths.RawFolder}\" inside; a sub-application's server path drops it, which would change this path");
                else if (server.TryGetValue(sp, out var clash))
                    reporter.Fail(Show(source), $"duplicate path: {path} and {clash} share the server path {sp}");
                else server[sp] = path;
            }
        }
    }

    private void CheckBundles(List<BuiltPackage> packages)
    {
        // ToDictionary throws on equal keys, but a path joins the package folder name and the
        // bundle folder name, so two bundles cannot share one.
        var all = packages.SelectMany(p => p.Bundles).ToDictionary(b => b.Path, StringComparer.Ordinal);
        var checker = new TemplateChecker(reporter, all, registerTypes);
        foreach (var b in all.Values)
        {
            foreach (var dep in b.Dependencies)
            {
                // A bundle that failed to build is not in the map, so bundles that depend on it
                // get this error as well. Fix the first error before looking for a missing folder.
                if (ResolveDependency(all, b, dep) is null)
                    reporter.Fail(Show(Path.Combine(b.SourceDir, "bundle.json")), $"dependency {dep} does not exist (no bundle {b.Folder}/{dep}{(dep == "comm" + BundleExt ? " and no mainapp/comm" + BundleExt : "")})");
            }
        }
        var count = all.Values.Sum(b => b.Templates.Count);
        var n = 0;
        foreach (var b in all.Values)
        {
            foreach (var (name, (file, json)) in b.Templates)
            {
                n++;
                reporter.Step(n, count, $"template {b.Path}:{name}");
                // Templates of packages taken over unchanged are checked again too, because a
                // bundle they depend on may have been rebuilt.
                checker.Check(b, name, file, json);
            }
        }
    }

    /// <summary>
    /// The bundle a dependency name stands for: the one of the same folder; for "comm.lumen3d" of another package,
    /// "mainapp/comm.lumen3d" when the package has none, since the main package's common bundle serves every package.
    /// </summary>
    internal static BuiltBundle? ResolveDependency(IReadOnlyDictionary<string, BuiltBundle> all, BuiltBundle from, string dep)
    {
        // The package's own bundle wins over the shared one. For a bundle in "shop", "ui.lumen3d"
        // is looked up only as "shop/ui.lumen3d", and null means the dependency is missing.
        if (all.TryGetValue(from.Folder + "/" + dep, out var own)) return own;
        return dep == "comm" + BundleExt && all.TryGetValue(MainApp + "/comm" + BundleExt, out var shared) ? shared : null;
    }

    // ---------------------------------------------------------------- output

    public void Write(IReadOnlyList<BuiltPackage> packages, string outDir)
    {
        // Must come first, since it deletes what the folder holds. The marker goes last, once the
        // package folders are in place.
        PrepareOut(outDir);
        foreach (var p in packages) WritePackage(p, outDir);
        WriteMarker(packages, outDir);
    }

    /// <summary>Writes one package's folder of a build tree (its files and list), replacing what the folder held.</summary>
    public void WritePackage(BuiltPackage p, string outDir)
    {
        ArgumentNullException.ThrowIfNull(p);
        var root = Path.Combine(outDir, p.Name);
        // Removes files that an earlier build made and this one does not, which would otherwise
        // stay in the folder without being in the new list.
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        foreach (var (path, (bytes, _)) in p.Files)
        {
            var target = ContentPath.Under(root, path);
            // Paths hold subfolders, such as "lua/lua.lumen3d", and WriteAllBytes does not create
            // them.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        // Needed for a package without files: the loop above then creates no folder, and writing
        // the list would fail.
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, ServerPaths.ListName(p.Name)), ContentList.FormatBytes(p.ListEntries()));
        reporter.Info($"built {p.Name}: {p.Files.Count} files ({p.ScriptCount} scripts, {p.Bundles.Count} bundles)");
    }

    /// <summary>Writes the marker naming the packages of a build tree.</summary>
    public static void WriteMarker(IReadOnlyList<BuiltPackage> packages, string outDir)
    {
        ArgumentNullException.ThrowIfNull(packages);
        var marker = new JsonObject
        {
            ["format"] = "hostkit-build",
            ["version"] = 1,
            ["packages"] = new JsonArray([.. packages.Select(p => (JsonNode)JsonValue.Create(p.Name)!)]),
        };
        // The output folder must already exist, as this call does not create it; Write has
        // PrepareOut do so beforehand.
        File.WriteAllText(Path.Combine(outDir, MarkerFile), marker.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Empties a folder for a new build: only a folder that is empty or holds an earlier build is touched.</summary>
    private static void PrepareOut(string outDir)
    {
        if (File.Exists(outDir)) throw new ToolException(outDir, "is a file, not a folder");
        if (Directory.Exists(outDir) && Directory.EnumerateFileSystemEntries(outDir).Any())
        {
            // The marker is what permits the deletion below. Without this test, a mistyped output
            // path could wipe a folder that has nothing to do with builds.
            if (!File.Exists(Path.Combine(outDir, MarkerFile)))
                throw new ToolException(outDir, $"is not empty and holds no earlier build ({MarkerFile} is missing); refusing to overwrite it");
            foreach (var d in Directory.GetDirectories(outDir)) Directory.Delete(d, recursive: true);
            foreach (var f in Directory.GetFiles(outDir)) File.Delete(f);
        }
        // Creates missing parent folders as well and does nothing when the folder is already
        // there.
        Directory.CreateDirectory(outDir);
    }

    // ---------------------------------------------------------------- helpers

    private static void Problem(string file, string? problem)
    {
        // Turns the convention of the check methods, null for no problem and otherwise a message,
        // into the exception that ReadBundle catches for each asset.
        if (problem is not null) throw new ToolException(file, problem);
    }

    private static void ParseJson(string file, byte[] bytes)
    {
        if (JsonProblem(bytes) is { } p) throw new ToolException(file, p);
    }

    /// <summary>
    /// Checks syntax only, so any complete JSON value passes, even a bare number. Empty input is an
    /// error. ReadRaw reports the returned text directly, while ParseJson turns it into an
    /// exception.
    /// </summary>
    private static string? JsonProblem(byte[] bytes)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes, JsonOptions);
            return null;
        }
        catch (JsonException ex)
        {
            return "is not valid JSON: " + ex.Message;
        }
    }

    /// <summary>
    /// Stops a misspelt key from being silently ignored. The comparison is case-sensitive, so
    /// "Assets" is refused where "assets" is allowed, and the first unknown key ends the check.
    /// </summary>
    private static void CheckKeys(JsonObject o, string[] allowed, string where)
    {
        foreach (var (key, _) in o)
        {
            if (!allowed.Contains(key)) throw new ToolException(where, $"unknown key \"{key}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// Gives null for a missing key, a JSON null and a value that is not a string, so callers
    /// cannot tell these apart. An empty string is returned as it is.
    /// </summary>
    private static string? Str(JsonObject o, string key) => o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Forward slashes let paths from Windows match the names written in bundle.json and raw.json,
    /// and serve as parts of the built paths.
    /// </summary>
    private static string Rel(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    /// <summary>A path as messages show it: relative to the working folder when inside it.</summary>
    internal static string Show(string path)
    {
        var rel = Path.GetRelativePath(Environment.CurrentDirectory, path);
        // With /w as the working folder, "/w/content/a" is shown as "content/a", while "/x/a"
        // gives "../x/a" and is shown as passed in. The rooted test covers a path on another
        // Windows drive, for which GetRelativePath returns the path itself.
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? path : rel;
    }
}
