using System.Text;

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

    public void Pack(string buildDir, string outDir, int resVersion, int wrapVersion, bool prelaunch, bool testLocalUrl)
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
            HostKit.ContentArchive.WriteFile(Path.Combine(outDir, name), files);
        }
        reporter.Step(++i, Archives.Count + 2, ServerPaths.ListName(app));
        WriteAtomic(Path.Combine(outDir, ServerPaths.ListName(app)), File.ReadAllBytes(tree.ListFile(app)));
        reporter.Step(++i, Archives.Count + 2, "config.json");
        WriteAtomic(Path.Combine(outDir, "config.json"), Encoding.UTF8.GetBytes(ConfigJson(resVersion, wrapVersion, prelaunch, testLocalUrl)));
        reporter.Info($"packed into {ContentBuilder.Show(outDir)}: resVersion {resVersion}, wrapVersion {wrapVersion}");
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
