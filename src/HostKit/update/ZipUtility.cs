using System.IO.Compression;
using System.Text;
using Lumen;

/// <summary>
/// The unpacking operation of content archives, and the writer of archives in the published layout. Folders are made
/// only from directory entries, so an archive lists every folder before the files in it; existing files are
/// overwritten and nothing else in the output folder is removed. Entry names that would leave the output folder
/// (absolute, "..", drive letters, backslashes) make the unpacking fail before anything of theirs is written.
/// </summary>
public static class ZipUtility
{
    private const int CopyBufferSize = 1024;

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="outputFolder"/>; false (with an error log line) on any failure.</summary>
    public static bool UnzipFile(string archive, string outputFolder)
    {
        ZipArchive zip;
        FileStream file;
        try
        {
            Directory.CreateDirectory(outputFolder);
            file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read);
            try { zip = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8); }
            catch
            {
                file.Dispose();
                throw;
            }
        }
        catch (Exception ex)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message + "  " + archive);
            return false;
        }
        using (zip)
        {
            try
            {
                var buffer = new byte[CopyBufferSize];
                foreach (var entry in zip.Entries)
                {
                    var name = entry.FullName;
                    if (name.Length == 0) continue;
                    var isDirectory = name.EndsWith('/');
                    var relative = isDirectory ? name.TrimEnd('/') : name;
                    if (relative.Length == 0) continue;
                    var path = ContentFormat.ResolveInside(outputFolder, relative)
                        ?? throw new InvalidDataException($"entry '{name}' would leave the output folder");
                    if (isDirectory)
                    {
                        Directory.CreateDirectory(path);
                        continue;
                    }
                    using var input = entry.Open();
                    using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
                }
                return true;
            }
            catch (Exception ex)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
                return false;
            }
        }
    }

    /// <summary>
    /// Writes the files of <paramref name="entries"/> (archive name → source file) into a new archive at
    /// <paramref name="archive"/>, each folder as a directory entry before the files in it.
    /// </summary>
    public static void WriteArchive(string archive, IEnumerable<KeyValuePair<string, string>> entries, CompressionLevel level = CompressionLevel.Optimal)
    {
        var list = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        foreach (var (name, _) in list)
        {
            if (!ContentFormat.IsSafeRelativePath(name)) throw new ArgumentException($"unsafe archive entry name '{name}'", nameof(entries));
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(archive));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = new FileStream(archive, FileMode.Create, FileAccess.Write, FileShare.None);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8);
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, source) in list)
        {
            var parts = name.Split('/');
            for (var i = 1; i < parts.Length; i++)
            {
                var folder = string.Join('/', parts, 0, i) + "/";
                if (made.Add(folder)) zip.CreateEntry(folder);
            }
            zip.CreateEntryFromFile(source, name, level);
        }
    }

    /// <summary>Archives every file below <paramref name="folder"/> under its relative path.</summary>
    public static void WriteArchiveOfFolder(string archive, string folder, CompressionLevel level = CompressionLevel.Optimal)
    {
        var root = Path.GetFullPath(folder);
        var entries = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => new KeyValuePair<string, string>(Path.GetRelativePath(root, f).Replace('\\', '/'), f));
        WriteArchive(archive, entries, level);
    }
}
