using System.IO.Compression;
using System.Text;

namespace HostKit.Update;

/// <summary>
/// Writes content archives the way the host's unpacking needs them: every folder as a directory entry ("a/", "a/b/")
/// before any entry inside it, names in UTF-8, entries sorted by path parts (ordinal), fixed time stamps, so the same
/// files always give the same bytes. Names must keep the content path rule. The reading side is
/// <see cref="ZipUtility.UnzipFile"/>.
/// </summary>
public static class ContentArchive
{
    // Zip time stamps start in 1980; a fixed one keeps archives reproducible.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes <paramref name="files"/> (entry name → source file on disk) to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, IReadOnlyDictionary<string, string> files, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(files);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, new UTF8Encoding(false));
        foreach (var name in EntryOrder(files.Keys))
        {
            var entry = zip.CreateEntry(name, name.EndsWith('/') ? CompressionLevel.NoCompression : level);
            entry.LastWriteTime = FixedTime;
            if (name.EndsWith('/')) continue;
            using var target = entry.Open();
            using var source = new FileStream(files[name], FileMode.Open, FileAccess.Read, FileShare.Read);
            source.CopyTo(target);
        }
    }

    /// <summary>Writes the archive file atomically (a temporary file beside it, then a rename).</summary>
    public static void WriteFile(string path, IReadOnlyDictionary<string, string> files, CompressionLevel level = CompressionLevel.Optimal)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                Write(fs, files, level);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Writes an archive of every file below <paramref name="folder"/>, each under its path relative to it.</summary>
    public static void WriteFolder(string path, string folder, CompressionLevel level = CompressionLevel.Optimal)
    {
        var root = Path.GetFullPath(folder);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'), f => f, StringComparer.Ordinal);
        WriteFile(path, files, level);
    }

    /// <summary>
    /// Every entry name an archive of <paramref name="files"/> holds, in writing order: the names and each of their
    /// folders ("a/b/c.txt" brings "a/" and "a/b/"), sorted so that a folder comes before everything inside it.
    /// </summary>
    public static IReadOnlyList<string> EntryOrder(IEnumerable<string> files)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            ContentPath.Check(f);
            if (!names.Add(f)) throw new ArgumentException($"'{f}' is given twice");
            for (var i = f.IndexOf('/'); i >= 0; i = f.IndexOf('/', i + 1)) names.Add(f[..(i + 1)]);
        }
        foreach (var n in names)
        {
            if (!n.EndsWith('/') && names.Contains(n + "/")) throw new ArgumentException($"'{n}' is both a file and a folder");
        }
        // Sorting by path parts (not by the raw text) keeps "a/" and all of "a/…" together and before "a-b/".
        return [.. names.OrderBy(n => n, PartComparer.Instance)];
    }

    private sealed class PartComparer : IComparer<string>
    {
        public static readonly PartComparer Instance = new();

        public int Compare(string? x, string? y)
        {
            var a = x!.TrimEnd('/').Split('/');
            var b = y!.TrimEnd('/').Split('/');
            for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
            {
                var c = string.CompareOrdinal(a[i], b[i]);
                if (c != 0) return c;
            }
            return a.Length.CompareTo(b.Length);
        }
    }
}
