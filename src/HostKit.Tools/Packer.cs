using System.Text;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit pack</c>: the files packed with the application in its streaming assets folder: "config.json",
/// "mainapp.txt" (the main package's content list, unchanged) and the archives "lua.zip", "mainapp.zip" and
/// "mainappraw.zip" holding the main package's "lua/", "mainapp/" and "mainappraw/" files at their paths in the
/// persistent data folder, which is where the first start unpacks them. Only these five files are written.
/// </summary>
public sealed class Packer(Reporter reporter)
{
    public static readonly IReadOnlyList<string> Archives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>
    /// Packs the main package of <paramref name="buildDir"/>. Without <paramref name="resVersion"/> the packed version
    /// is <see cref="ResVersionOf"/> the main package's content list, so other content gives another version and the
    /// first start on an existing data folder extracts it again.
    /// </summary>
    public void Pack(string buildDir, string outDir, int? resVersion, int wrapVersion, bool prelaunch, bool testLocalUrl)
    {
        var tree = BuildTree.Open(buildDir, reporter);
        const string app = ServerPaths.MainApp;
        if (!tree.Lists.TryGetValue(app, out var list)) throw new ToolException(buildDir, "the build has no \"mainapp\" package to pack");
        var groups = Archives.ToDictionary(a => a, _ => new SortedDictionary<string, string>(StringComparer.Ordinal));
        foreach (var e in list)
        {
            var top = e.Path.Split('/')[0];
            var archive = top switch { "lua" => "lua.zip", app => "mainapp.zip", ServerPaths.RawFolder => "mainappraw.zip", _ => null };
            if (archive is null || !e.Path.Contains('/'))
                throw new ToolException(tree.ListFile(app), $"{e.Path} is in none of the packed folders lua/, mainapp/, mainappraw/");
            groups[archive][e.Path] = tree.FileOf(app, e.Path);
        }
        Directory.CreateDirectory(outDir);
        var i = 0;
        foreach (var (name, files) in groups)
        {
            reporter.Step(++i, Archives.Count + 2, $"{name} ({files.Count} files)");
            HostKit.Update.ContentArchive.WriteFile(Path.Combine(outDir, name), files);
        }
        reporter.Step(++i, Archives.Count + 2, ServerPaths.ListName(app));
        var listBytes = File.ReadAllBytes(tree.ListFile(app));
        WriteAtomic(Path.Combine(outDir, ServerPaths.ListName(app)), listBytes);
        reporter.Step(++i, Archives.Count + 2, "config.json");
        var version = resVersion ?? ResVersionOf(listBytes);
        WriteAtomic(Path.Combine(outDir, "config.json"), Encoding.UTF8.GetBytes(ConfigJson(version, wrapVersion, prelaunch, testLocalUrl)));
        reporter.Info($"packed into {ContentBuilder.Show(outDir)}: resVersion {version}{(resVersion is null ? " (from the content list)" : "")}, wrapVersion {wrapVersion}");
    }

    /// <summary>
    /// The packed version of a main package whose content list is <paramref name="contentList"/>: the first 31 bits of
    /// the list's MD5, never 0 (the stored version's default). The list names every packed file with its MD5, so the
    /// same content always gives the same version and a changed file almost surely another one.
    /// </summary>
    public static int ResVersionOf(ReadOnlySpan<byte> contentList)
    {
        Span<byte> hash = stackalloc byte[16];
        System.Security.Cryptography.MD5.HashData(contentList, hash);
        var v = (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(hash) & 0x7FFF_FFFF);
        return v == 0 ? 1 : v;
    }

    /// <summary>The "config.json" text: the four keys of the local configuration.</summary>
    public static string ConfigJson(int resVersion, int wrapVersion, bool prelaunch, bool testLocalUrl) =>
        "{\n" +
        $"  \"wrapVersion\": {wrapVersion},\n" +
        $"  \"resVersion\": {resVersion},\n" +
        $"  \"prelaunch\": {(prelaunch ? "true" : "false")},\n" +
        $"  \"testLocalUrl\": {(testLocalUrl ? "true" : "false")}\n" +
        "}\n";

    internal static void WriteAtomic(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
