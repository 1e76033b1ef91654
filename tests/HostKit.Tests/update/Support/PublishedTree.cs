using System.Text;
using HostKit.Update;

namespace HostKit.Tests.update.Support;

/// <summary>
/// Writes a package version in the published layout below a server folder: the content list, every listed file at its
/// server path, and on request the whole-package archive with its meta. Uses the host's own format helpers.
/// </summary>
public sealed class PublishedTree(string serverRoot, string app, int version, bool android = false, bool testChannel = false)
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string App { get; } = app;

    public int Version { get; } = version;

    /// <summary>The resource root below the server's base URL ("ios/production/3/").</summary>
    public string Root { get; } = ServerPaths.ResRootPath(android, testChannel, version);

    /// <summary>The folder the resource root maps to.</summary>
    public string Folder => Path.Combine(serverRoot, Root);

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>Adds a listed file under its path relative to the persistent data folder.</summary>
    public PublishedTree Add(string relativePath, string text) => Add(relativePath, Encoding.UTF8.GetBytes(text));

    public PublishedTree Add(string relativePath, byte[] data)
    {
        _files[relativePath] = data;
        return this;
    }

    public static string Md5(byte[] data) => ContentList.Md5(data);

    /// <summary>The content list text (LF line ends, or CR-LF).</summary>
    public string ListText(bool crlf = false)
    {
        var text = ContentList.Format(_files.Select(f => new ContentListEntry(f.Key, Md5(f.Value))));
        return crlf ? text.Replace("\n", "\r\n", StringComparison.Ordinal) : text;
    }

    /// <summary>Writes the list and the files; returns the URL path of the list ("/ios/production/3/app.txt").</summary>
    public PublishedTree Publish(bool crlf = false, bool files = true, bool meta = true)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, App + ".txt"), ListText(crlf));
        if (files)
        {
            foreach (var (rel, data) in _files)
            {
                var target = Path.Combine(Folder, ServerPaths.FilePath(App, rel));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
        }
        // The probe asks for the package meta; a server without an archive still answers it.
        if (meta && !File.Exists(Path.Combine(Folder, App + ".zip.txt"))) File.WriteAllText(Path.Combine(Folder, App + ".zip.txt"), "none");
        return this;
    }

    /// <summary>
    /// Writes an archive named <paramref name="archiveName"/> (default app + ".zip") of the given entries (archive name →
    /// bytes), with directory entries first, and its meta.
    /// </summary>
    public string PublishArchive(IReadOnlyDictionary<string, byte[]> entries, string? archiveName = null, bool meta = true)
    {
        Directory.CreateDirectory(Folder);
        var staging = Path.Combine(Path.GetTempPath(), "hk-stage-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var (name, data) in entries)
            {
                var p = Path.Combine(staging, name);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllBytes(p, data);
            }
            var archive = Path.Combine(Folder, archiveName ?? App + ".zip");
            ContentArchive.WriteFolder(archive, staging);
            if (meta) File.WriteAllText(archive + ".txt", ArchiveMeta.ForFile(archive));
            return archive;
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
        }
    }

    /// <summary>URL path of an object below the resource root.</summary>
    public string UrlPath(string relative) => "/" + Root + relative;
}
