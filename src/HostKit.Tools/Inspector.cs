/*
 * Tells what kind of content one file holds, prints its details, and throws a ToolException when
 * it is damaged or disagrees with its neighbours. Inspect loads the whole file and tries the forms
 * in a fixed order: zip by its first bytes, then media, then signature, then archive meta, and
 * last a content list, which takes what nothing else claimed. The first form that fits ends the
 * search, so moving a test changes how ambiguous files are read. The checks against neighbouring
 * files and archive entries print their findings before they throw, so the details are on screen
 * when the command fails.
 */
using System.IO.Compression;
using System.Text;
using HostKit.Update;
using Lumen;

namespace HostKit.Tools;

/// <summary><c>hostkit inspect</c>: what a bundle, an archive, a content list, an archive meta or a signature holds.</summary>
public sealed class Inspector(Reporter reporter)
{
    /// <summary>A detached signature: its fields, and whether the object beside it has the signed bytes.</summary>
    private void InspectSignature(string file, byte[] bytes)
    {
        ContentSignature signature;
        try
        {
            signature = ContentSignature.Parse(bytes);
        }
        catch (FormatException ex)
        {
            throw new ToolException(file, "is not a content signature: " + ex.Message, ex);
        }
        var o = reporter.Output;
        o.WriteLine($"content signature: key {signature.KeyId}, publish {signature.Sequence}, for {signature.ObjectPath}");
        o.WriteLine($"  SHA-256 {signature.Sha256}");
        // Only a name with the suffix says which object was signed. A signature recognised by its
        // magic alone, or one whose object is not beside it, ends here with its fields printed and
        // no error.
        if (!file.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal)) return;
        var signed = file[..^ContentSignature.Suffix.Length];
        if (!File.Exists(signed)) return;
        var ok = ContentSignature.Sha256Of(File.ReadAllBytes(signed)) == signature.Sha256;
        o.WriteLine($"  {Path.GetFileName(signed)} beside it {(ok ? "has the signed bytes" : "does NOT have the signed bytes")}");
        if (!ok) throw new ToolException(file, $"{Path.GetFileName(signed)} beside it is not what was signed");
        // Matching bytes can still sit under another name, so the last segment of the signed path
        // must be the neighbour's name too: "a/b/app.txt" needs "app.txt". The folders before it
        // are not compared.
        if (Path.GetFileName(signed) != signature.ObjectPath.Split('/')[^1]) throw new ToolException(file, $"was made for {signature.ObjectPath}, not for {Path.GetFileName(signed)}");
    }

    public void Inspect(string file)
    {
        if (Directory.Exists(file))
            throw new UsageException($"inspect needs a FILE, and {file} is a folder: give a bundle (.lumen3d), an archive (.zip), an archive meta (.zip.txt) or a content list (.txt) in it");
        if (!File.Exists(file)) throw new ToolException(file, "does not exist");
        var bytes = File.ReadAllBytes(file);
        var o = reporter.Output;
        // Bundles and archives are both zip files and share the "PK" start, so the bytes only lead
        // to IsBundle, which decides by the entries inside.
        if (bytes.Length >= 4 && bytes[0] == 'P' && bytes[1] == 'K')
        {
            if (IsBundle(bytes)) InspectBundle(file, bytes);
            else InspectArchive(file, bytes);
            return;
        }
        // A damaged picture or sound throws inside MediaInfo. Null therefore means "not media at
        // all", and the text forms are tried next.
        if (MediaInfo(file, bytes) is { } media)
        {
            o.WriteLine(media);
            return;
        }
        // Either the suffix or the magic is enough. A file with the suffix but other content is
        // thus reported as a bad signature and does not fall through to the content list parser.
        if (file.EndsWith(ContentSignature.Suffix, StringComparison.Ordinal) || bytes.AsSpan().StartsWith(Encoding.UTF8.GetBytes(ContentSignature.Magic + " ")))
        {
            InspectSignature(file, bytes);
            return;
        }
        var text = Encoding.UTF8.GetString(bytes);
        // A meta must be a single line with a valid MD5. Text with a line break in it goes on to
        // the content list parser.
        if (ArchiveMeta.TryParse(text, out var md5, out var size) && ContentList.IsMd5(md5) && !text.Contains('\n'))
        {
            o.WriteLine($"archive meta: MD5 {md5}, {size} bytes");
            // Dropping the four characters of ".txt" gives the archive's name: "app.zip.txt"
            // describes "app.zip". Under another extension there is no neighbour to compare.
            var archive = file.EndsWith(".txt", StringComparison.Ordinal) ? file[..^4] : null;
            if (archive is not null && File.Exists(archive))
            {
                var ok = ContentList.FileMd5(archive) == md5 && new FileInfo(archive).Length == size;
                o.WriteLine($"  {Path.GetFileName(archive)} beside it {(ok ? "matches" : "does NOT match")}");
                if (!ok) throw new ToolException(file, $"{Path.GetFileName(archive)} beside it does not match the meta");
            }
            return;
        }
        IReadOnlyList<ContentListEntry> list;
        try
        {
            list = ContentList.Parse(text);
        }
        catch (FormatException ex)
        {
            throw new ToolException(file, "is neither a bundle, an archive, an archive meta nor a content list (" + ex.Message + ")");
        }
        // A parse without entries counts as an unrecognised file, not as a valid empty list.
        if (list.Count == 0) throw new ToolException(file, "is neither a bundle, an archive, an archive meta nor a content list (no entries)");
        o.WriteLine($"content list: {list.Count} files");
        // The path is made absolute first so that a bare file name also yields its folder. The
        // result is not null because the path names an existing file and so cannot be a root.
        var root = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // A list beside its files: in a build tree or a data folder they sit at their listed paths, on a content
        // server a sub-application's files at their server paths (without "mainappraw").
        var app = Path.GetFileNameWithoutExtension(file);
        // An entry raises at most one of these counters: a bad line is not looked up on disk, and
        // a missing file is not hashed.
        int bad = 0, differ = 0, missing = 0;
        foreach (var e in list)
        {
            // The path is judged before the hash, and only the first problem is shown. An entry
            // with a problem is never joined to the folder, so a path that ContentPath rejects is
            // not opened.
            var problem = ContentPath.Problem(e.Path) ?? (ContentList.IsMd5(e.Md5) ? null : "hash is not 32 lowercase hex digits");
            string state = "";
            if (problem is null)
            {
                var beside = Path.Combine(root, e.Path);
                // The listed path wins; the server path is tried only when nothing exists there.
                // The "is var" pattern always matches and merely names the value for the
                // comparison after it.
                if (!File.Exists(beside) && app.Length > 0 && ServerPaths.FilePath(app, e.Path) is var served && served != e.Path) beside = Path.Combine(root, served);
                if (!File.Exists(beside))
                {
                    missing++;
                    state = "  (missing beside the list)";
                }
                else if (ContentList.FileMd5(beside) == e.Md5)
                {
                    state = "  (file beside matches)";
                }
                else
                {
                    differ++;
                    state = "  (file beside differs)";
                }
            }
            else
            {
                bad++;
            }
            o.WriteLine($"  {e.Md5}  {e.Path}{state}{(problem is null ? "" : "  ERROR: " + problem)}");
        }
        // Thrown only after every entry is printed. Counters at zero are left out: one bad line
        // and two absent files give "1 bad lines, 2 listed files missing".
        var problems = new List<string>();
        if (bad > 0) problems.Add($"{bad} bad lines");
        if (differ > 0) problems.Add($"{differ} listed files differ");
        if (missing > 0) problems.Add($"{missing} listed files missing");
        if (problems.Count > 0) throw new ToolException(file, string.Join(", ", problems));
    }

    /// <summary>A line about a picture, a picture stored reversed, or a sound; null for anything else.</summary>
    private static string? MediaInfo(string file, byte[] bytes)
    {
        // Two bytes are enough to treat the file as a PNG, so one with a damaged signature is
        // reported as broken by PngProblem and not passed on as unknown.
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 'P')
            return MediaCheck.PngProblem(bytes, out var w, out var h) is { } p ? throw new ToolException(file, p) : $"PNG image {w}x{h}";
        // A PNG stored back to front ends in 'G', 'N', 'P', 0x89. The bytes are turned round in a
        // copy, and that copy gets the same full check.
        if (bytes.Length >= 8 && bytes[^1] == 0x89 && bytes[^2] == 'P' && bytes[^3] == 'N' && bytes[^4] == 'G')
        {
            var plain = bytes.Reverse().ToArray();
            return MediaCheck.PngProblem(plain, out var w, out var h) is { } p ? throw new ToolException(file, "reversed image: " + p) : $"reversed image file: PNG image {w}x{h} stored back to front";
        }
        // Only "RIFF" is tested here, so a RIFF file of another kind is reported as a faulty WAV.
        if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
            return MediaCheck.WavProblem(bytes) is { } p ? throw new ToolException(file, p) : $"WAV sound, {bytes.Length} bytes";
        return null;
    }

    /// <summary>
    /// The index entry makes a zip a bundle. An unreadable zip answers false, which sends it to
    /// InspectArchive, where opening it fails again and gets a proper message.
    /// </summary>
    private static bool IsBundle(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            return zip.GetEntry(AssetBundle.IndexEntry) is not null;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private void InspectBundle(string file, byte[] bytes)
    {
        var o = reporter.Output;
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.FromBytes(bytes, Path.GetFileName(file), new AssetLoaderRegistry());
        }
        catch (AssetBundleException ex)
        {
            throw new ToolException(file, ex.Message, ex);
        }
        o.WriteLine($"asset bundle {Path.GetFileName(file)}: {bundle.Assets.Count} assets");
        // The bytes are opened a second time to read entry sizes, which are the uncompressed
        // lengths. An asset whose entry is not found shows 0 bytes.
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        foreach (var a in bundle.Assets)
        {
            var size = zip.GetEntry(a.File)?.Length ?? 0;
            // Empty settings are omitted, and line breaks in the raw JSON become spaces so that
            // each asset stays on one line.
            var settings = a.Settings.EnumerateObject().Any() ? "  " + a.Settings.GetRawText().ReplaceLineEndings(" ") : "";
            o.WriteLine($"  {a.Kind,-12} {a.Name}  ({a.File}, {size} bytes){settings}");
        }
        if (bundle.LoadManifest() is { } manifest)
        {
            o.WriteLine("  manifest:");
            foreach (var b in manifest.BundleNames)
            {
                var deps = manifest.DirectDependenciesOf(b);
                o.WriteLine($"    {b}{(deps.Count > 0 ? " -> " + string.Join(", ", deps) : "")}");
            }
        }
        bundle.Unload(true);
    }

    private void InspectArchive(string file, byte[] bytes)
    {
        var o = reporter.Output;
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read, false, Encoding.UTF8);
        }
        catch (InvalidDataException ex)
        {
            throw new ToolException(file, "is not a readable zip archive: " + ex.Message, ex);
        }
        using (zip)
        {
            o.WriteLine($"archive {Path.GetFileName(file)}: {zip.Entries.Count} entries, MD5 {ContentList.Md5(bytes)}, {bytes.Length} bytes");
            // Directory entries met so far, with their trailing slash. It fills in archive order,
            // so a folder entry that comes after its files does not count for them.
            var folders = new HashSet<string>(StringComparer.Ordinal);
            var problems = 0;
            foreach (var e in zip.Entries)
            {
                var name = e.FullName;
                var isDir = name.EndsWith('/');
                var problem = ContentPath.Problem(isDir ? name.TrimEnd('/') : name);
                var slash = name.TrimEnd('/').LastIndexOf('/');
                // For "a/b/c.txt" the folder looked up is "a/b/"; for the entry "a/b/" it is "a/".
                // Checking the direct parent is enough, because each folder entry is tested
                // against its own parent in turn.
                if (problem is null && slash >= 0 && !folders.Contains(name[..(slash + 1)])) problem = $"its folder {name[..(slash + 1)]} has no directory entry before it (unpacking fails)";
                // Recorded even when the entry has a problem, so a missing "a/" is reported for
                // "a/b/" but not again for the files within "a/b/".
                if (isDir) folders.Add(name);
                if (problem is not null) problems++;
                o.WriteLine($"  {(isDir ? "dir " : "file")} {name}{(isDir ? "" : $"  {e.Length} bytes")}{(problem is null ? "" : "  ERROR: " + problem)}");
            }
            if (problems > 0) throw new ToolException(file, $"{problems} entries the host cannot unpack");
        }
    }
}
