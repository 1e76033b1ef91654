using System.Globalization;
using System.Text.Json.Nodes;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// The content side of <c>hostkit dev</c>: a work folder with a build tree, the packed files of the main package,
/// a published tree and the app's own data folder. <see cref="Rebuild"/> builds again only the packages whose
/// sources changed (the checks across packages still see all of them), writes and publishes the packages whose
/// content list changed, and records the outcome in the tree's "hostkit-dev.json", which a development run of the
/// app polls over loopback:
/// <c>{"generation": G, "version": V, "packages": {"mainapp": G1, …}, "error": null | "text"}</c>: G grows with every
/// build, each package carries the generation that last changed it, and "error" holds the messages of a failed
/// build (the previous content stays published).
/// </summary>
public sealed class DevSession : IDisposable
{
    public const string StatusFile = "hostkit-dev.json";

    private readonly string _content;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly Publisher _publisher;
    private readonly Dictionary<string, BuiltPackage> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _lists = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _changedAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _dirtyAll;
    private bool _packed;

    public DevSession(string contentDir, string workDir, int version, TextWriter output, TextWriter error)
    {
        _content = Path.GetFullPath(contentDir);
        Work = Path.GetFullPath(workDir);
        Version = version;
        _output = output;
        _error = error;
        // Every save republishes the live version folder: the publisher's warning about that is no news here.
        _publisher = new Publisher(Reporter.Silent()) { ArchiveCompression = System.IO.Compression.CompressionLevel.Fastest };
        Directory.CreateDirectory(Work);
        Directory.CreateDirectory(ServerDir);
    }

    public string Work { get; }

    public int Version { get; }

    public string BuildDir => Path.Combine(Work, "build");

    public string StreamingDir => Path.Combine(Work, "streaming");

    public string ServerDir => Path.Combine(Work, "server");

    public string DataDir => Path.Combine(Work, "data");

    public int Generation { get; private set; }

    /// <summary>The messages of the last build when it failed, else null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The work folder used for a content folder when none is given: one per content folder, kept between sessions.</summary>
    public static string DefaultWork(string contentDir)
    {
        var full = Path.GetFullPath(contentDir);
        var id = ContentList.Md5(System.Text.Encoding.UTF8.GetBytes(full))[..12];
        return Path.Combine(Path.GetTempPath(), "hostkit-dev", Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)) + "-" + id);
    }

    /// <summary>
    /// Builds the packages named in <paramref name="changed"/> (every package when null) and publishes what changed.
    /// Returns the packages whose content changed, or null when the build failed (the previous content stays).
    /// </summary>
    public IReadOnlyList<string>? Rebuild(IReadOnlyCollection<string>? changed)
    {
        var start = DateTime.UtcNow;
        var reporter = new Reporter(TextWriter.Null, _error);
        // What a failed build was asked to build stays to be built: its sources are not in any good build yet.
        if (changed is null) _dirtyAll = true;
        else _dirty.UnionWith(changed);
        try
        {
            var unchanged = _dirtyAll ? null : _built.Where(kv => !_dirty.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            var packages = new ContentBuilder(reporter).Read(_content, unchanged);
            var built = DateTime.UtcNow;
            if (!packages.Any(p => p.Name == ServerPaths.MainApp)) throw new ToolException(_content, "has no \"mainapp\" package; the app starts from it");
            var builder = new ContentBuilder(TextWriterReporter());
            var names = packages.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            var differs = new List<string>();
            Directory.CreateDirectory(BuildDir);
            foreach (var p in packages)
            {
                _built[p.Name] = p;
                var list = ContentList.Format(p.ListEntries());
                if (_lists.TryGetValue(p.Name, out var before) && before == list && Directory.Exists(Path.Combine(BuildDir, p.Name))) continue;
                builder.WritePackage(p, BuildDir);
                _lists[p.Name] = list;
                differs.Add(p.Name);
            }
            foreach (var gone in _lists.Keys.Where(k => !names.Contains(k)).ToList())
            {
                _lists.Remove(gone);
                _built.Remove(gone);
                _changedAt.Remove(gone);
                PublishTree.DeleteFolder(Path.Combine(BuildDir, gone));
                differs.Add(gone);
            }
            // Folders of packages built by an earlier session and gone from the content since.
            foreach (var dir in Directory.GetDirectories(BuildDir).Where(d => !names.Contains(Path.GetFileName(d)))) PublishTree.DeleteFolder(dir);
            ContentBuilder.WriteMarker(packages, BuildDir);
            _dirty.Clear();
            _dirtyAll = false;
            var hadError = LastError is not null;
            LastError = null;
            if (differs.Count == 0)
            {
                if (hadError) WriteStatus(++Generation);
                _output.WriteLine($"no content changed ({Elapsed(start)})");
                return differs;
            }
            var written = DateTime.UtcNow;
            var tree = BuildTree.Open(BuildDir, Reporter.Silent());
            if (!_packed)
            {
                new Packer(Reporter.Silent()).Pack(BuildDir, StreamingDir, PackedVersion(), Version, prelaunch: false, testLocalUrl: true);
                _packed = true;
            }
            // A desktop app reads the "ios/" folders (every platform but Android does); both channels, as its test flag may say either.
            _publisher.Publish(tree, new PublishTree(ServerDir), Version, ["ios"], ServerPaths.Channels);
            var generation = ++Generation;
            foreach (var name in differs) _changedAt[name] = generation;
            WriteStatus(generation);
            _output.WriteLine($"built and published {string.Join(", ", differs)} ({Elapsed(start)}: build {Ms(start, built)}, write {Ms(built, written)}, publish {Ms(written, DateTime.UtcNow)})");
            return differs;
        }
        catch (ToolException ex)
        {
            IReadOnlyList<string> lines = reporter.Errors.Count > 0 ? reporter.Errors : [ex.Message];
            LastError = string.Join("\n", lines);
            if (!ex.Reported && reporter.Errors.Count == 0) _error.WriteLine("error: " + ex.Message);
            _error.WriteLine($"build failed ({Elapsed(start)}); the app keeps the content it runs");
            WriteStatus(++Generation);
            return null;
        }
    }

    private Reporter TextWriterReporter() => new(TextWriter.Null, _error);

    /// <summary>The packed version follows the main package's list, so a changed main package is extracted afresh.</summary>
    private int PackedVersion() =>
        int.Parse(ContentList.Md5(System.Text.Encoding.UTF8.GetBytes(_lists[ServerPaths.MainApp]))[..7], NumberStyles.HexNumber, CultureInfo.InvariantCulture) + 1;

    private void WriteStatus(int generation)
    {
        var packages = new JsonObject();
        foreach (var (name, g) in _changedAt.OrderBy(kv => kv.Key, StringComparer.Ordinal)) packages[name] = g;
        var status = new JsonObject
        {
            ["generation"] = generation,
            ["version"] = Version,
            ["packages"] = packages,
            ["error"] = LastError,
        };
        Packer.WriteAtomic(Path.Combine(ServerDir, StatusFile), System.Text.Encoding.UTF8.GetBytes(status.ToJsonString() + "\n"));
    }

    private static string Elapsed(DateTime start) => Ms(start, DateTime.UtcNow);

    private static string Ms(DateTime from, DateTime to) => $"{(to - from).TotalMilliseconds:0} ms";

    public void Dispose() => _publisher.ClearCache();
}
