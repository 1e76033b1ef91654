using System.IO.Compression;
using System.Text;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// The unpacking operation of content archives (their writer is <see cref="ContentArchive"/>). Folders are made only
/// from directory entries (or exist already in the output folder), so an archive lists every folder before the files
/// in it; existing files are overwritten and nothing else in the output folder is removed.
/// <para>
/// All or nothing: the entries are first unpacked into a staging folder and only moved into the output folder when
/// every one of them was written. Any failure — an entry name that breaks the content path rule
/// (<see cref="ContentPath"/>) or the caller's scope, more bytes than the total limit, an entry that expands more than
/// the compression-ratio limit or past its stated size, too little disk space, a damaged archive, a failing write —
/// removes the staging folder and leaves the output folder as it was.
/// </para>
/// </summary>
public static class ZipUtility
{
    private const int CopyBufferSize = 1024;

    /// <summary>Entries below this size are never judged by their compression ratio (small runs of one byte compress very well).</summary>
    private const long RatioFloorBytes = 1 << 20;

    /// <summary>Limits and placement of an unpacking; the defaults only keep the path rule.</summary>
    public sealed record Options
    {
        /// <summary>Most bytes the whole archive may unpack to; 0 for no limit.</summary>
        public long MaxTotalBytes { get; init; }

        /// <summary>Most an entry may expand (unpacked ÷ packed size); 0 for no limit.</summary>
        public double MaxCompressionRatio { get; init; }

        /// <summary>Free space to keep beyond the unpacked size, or −1 for no check.</summary>
        public long FreeSpaceMarginBytes { get; init; } = -1;

        /// <summary>Says why an entry (its name relative to the output folder, ending in "/" for a folder) may not be written, or null when it may.</summary>
        public Func<string, string?>? EntryProblem { get; init; }

        /// <summary>
        /// The persistent data folder when the output folder lies in it: the staging folder then sits in the update's
        /// bookkeeping folder and the move into place is journalled, so a kill leaves the old files or all the new ones.
        /// </summary>
        public string? PersistentFolder { get; init; }

        /// <summary>Name of the journal of the move into place (with <see cref="PersistentFolder"/>).</summary>
        public string JournalName { get; init; } = "unpack";

        /// <summary>The limits of the content update of <paramref name="engine"/>, confined to package <paramref name="app"/> unpacking into <paramref name="unpackFolder"/> (relative to <paramref name="persist"/>).</summary>
        public static Options ForContent(Engine engine, string persist, string app, string unpackFolder)
        {
            var limits = UpdateLimits.For(engine);
            return new Options
            {
                MaxTotalBytes = limits.MaxUnpackBytes,
                MaxCompressionRatio = limits.MaxCompressionRatio,
                FreeSpaceMarginBytes = limits.FreeSpaceMarginBytes,
                EntryProblem = entry => ContentScope.EntryProblem(app, unpackFolder, entry),
                PersistentFolder = persist,
                JournalName = "unpack-" + app,
            };
        }
    }

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="outputFolder"/>; false (with an error log line) on any failure.</summary>
    public static bool UnzipFile(string archive, string outputFolder) => UnzipFile(archive, outputFolder, new Options());

    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="outputFolder"/> within <paramref name="options"/>; false (with an error log line, and nothing written) on any failure.</summary>
    public static bool UnzipFile(string archive, string outputFolder, Options options) => Unzip(archive, outputFolder, options) is null;

    /// <summary>As <see cref="UnzipFile(string, string, Options)"/>, returning why it failed (null on success).</summary>
    public static string? Unzip(string archive, string outputFolder, Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ZipArchive zip;
        try
        {
            Directory.CreateDirectory(outputFolder);
            var file = new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.Read);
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
            return ex.Message;
        }
        var output = Path.GetFullPath(outputFolder);
        var staging = StagingFolder(output, options);
        var written = new List<string>();
        var folders = new List<string>();
        using (zip)
        {
            try
            {
                Directory.CreateDirectory(staging);
                var entries = Check(zip, output, options);
                var buffer = new byte[CopyBufferSize];
                long total = 0;
                foreach (var (entry, relative, isDirectory) in entries)
                {
                    var staged = Path.Combine(staging, relative);
                    if (isDirectory)
                    {
                        Directory.CreateDirectory(staged);
                        folders.Add(relative);
                        continue;
                    }
                    var folder = Path.GetDirectoryName(staged)!;
                    if (!Directory.Exists(folder))
                    {
                        var outFolder = Path.GetDirectoryName(Path.Combine(output, relative))!;
                        if (!Directory.Exists(outFolder)) throw new DirectoryNotFoundException($"entry '{entry.FullName}': its folder has no entry of its own and does not exist");
                        Directory.CreateDirectory(folder);
                    }
                    using (var input = entry.Open())
                    using (var fs = new FileStream(staged, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                    {
                        long n = 0;
                        int r;
                        while ((r = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            n += r;
                            total += r;
                            // Stated sizes are checked up front; these catch an archive that lies about them.
                            if (n > entry.Length) throw new InvalidDataException($"entry '{entry.FullName}' holds more than its stated {entry.Length} bytes");
                            if (options.MaxTotalBytes > 0 && total > options.MaxTotalBytes) throw new InvalidDataException($"the archive unpacks to more than {options.MaxTotalBytes} bytes");
                            fs.Write(buffer, 0, r);
                        }
                    }
                    written.Add(relative);
                }
            }
            catch (Exception ex)
            {
                Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
                DeleteFolder(staging);
                return ex.Message;
            }
        }
        try
        {
            MoveIntoPlace(staging, output, written, options);
            foreach (var f in folders) Directory.CreateDirectory(Path.Combine(output, f));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("[ZipUtility.UnzipFile]: " + ex.Message);
            DeleteFolder(staging);
            return ex.Message;
        }
        DeleteFolder(staging);
        return null;
    }

    // Every entry is judged before a byte is written: names, scope, stated sizes, ratios and the disk space they need.
    private static List<(ZipArchiveEntry Entry, string Relative, bool IsDirectory)> Check(ZipArchive zip, string output, Options options)
    {
        var list = new List<(ZipArchiveEntry, string, bool)>();
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.Length == 0) continue;
            var isDirectory = name.EndsWith('/');
            var relative = isDirectory ? name[..^1] : name;
            _ = ContentPath.TryUnder(output, relative, out var problem) ?? throw new InvalidDataException($"entry '{name}' is refused: {problem}");
            if (options.EntryProblem?.Invoke(isDirectory ? relative + "/" : relative) is { } scope) throw new InvalidDataException($"entry '{name}' is refused: {scope}");
            if (isDirectory) continue;
            total += entry.Length;
            if (options.MaxTotalBytes > 0 && total > options.MaxTotalBytes) throw new InvalidDataException($"the archive unpacks to more than {options.MaxTotalBytes} bytes");
            if (options.MaxCompressionRatio > 0 && entry.Length > RatioFloorBytes && entry.Length > options.MaxCompressionRatio * Math.Max(1, entry.CompressedLength))
                throw new InvalidDataException($"entry '{name}' expands {entry.Length / Math.Max(1, entry.CompressedLength)} times, more than the limit of {options.MaxCompressionRatio}");
        }
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.Length == 0) continue;
            var isDirectory = name.EndsWith('/');
            list.Add((entry, isDirectory ? name[..^1] : name, isDirectory));
        }
        if (DiskSpace.Shortage(output, total, options.FreeSpaceMarginBytes) is { } shortage) throw new IOException(shortage);
        return list;
    }

    private static string StagingFolder(string output, Options options)
    {
        var id = Guid.NewGuid().ToString("N");
        if (options.PersistentFolder is { } persist) return Path.Combine(CommitJournal.Folder(persist), "staging-" + id);
        var parent = Path.GetDirectoryName(output.TrimEnd(Path.DirectorySeparatorChar)) ?? output;
        return Path.Combine(parent, "." + Path.GetFileName(output.TrimEnd(Path.DirectorySeparatorChar)) + ".unpacking-" + id);
    }

    private static void MoveIntoPlace(string staging, string output, List<string> written, Options options)
    {
        if (options.PersistentFolder is { } persist)
        {
            var root = Path.GetFullPath(persist);
            var steps = new List<CommitJournal.Step>(written.Count);
            foreach (var rel in written)
            {
                steps.Add(new CommitJournal.Step(Relative(root, Path.Combine(staging, rel)), Relative(root, Path.Combine(output, rel))));
            }
            CommitJournal.Commit(root, options.JournalName, steps, keepPrevious: false);
            return;
        }
        foreach (var rel in written)
        {
            var to = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Move(Path.Combine(staging, rel), to, overwrite: true);
        }
    }

    private static string Relative(string root, string full)
    {
        var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
        return ContentPath.IsSafe(rel) ? rel : throw new InvalidDataException($"'{full}' is outside {root}");
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[ZipUtility.UnzipFile]: cannot remove " + folder + ": " + ex.Message);
        }
    }
}
