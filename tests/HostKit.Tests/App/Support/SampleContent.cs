using HostKit.Tools;

namespace HostKit.Tests.App.Support;

/// <summary>
/// The sample content of the repository, built once per test run with the content tool, and helpers that pack and
/// publish it (or a changed copy) into a test's own folders.
/// </summary>
public static class SampleContent
{
    private static readonly Lazy<string> BuiltOnce = new(() => Build(SourceFolder, "hk-launch-build-"));

    /// <summary>The repository's content/ folder.</summary>
    public static string SourceFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "README.md")) && Directory.Exists(Path.Combine(candidate, "mainapp"))) return candidate;
            }
            throw new InvalidOperationException("the repository's content folder was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The build tree of the unchanged sample content.</summary>
    public static string Built => BuiltOnce.Value;

    /// <summary>Builds <paramref name="contentDir"/> into a new temporary folder and returns it.</summary>
    public static string Build(string contentDir, string prefix = "hk-launch-build-")
    {
        var output = Directory.CreateTempSubdirectory(prefix).FullName;
        new ContentBuilder(Reporter.Silent()).Build(contentDir, output);
        return output;
    }

    /// <summary>Packs a build into <paramref name="streamingAssets"/> as the app ships it (a null resVersion: the one the content gives).</summary>
    public static void Pack(string build, string streamingAssets, int? resVersion = 1, int wrapVersion = 1) =>
        new Packer(Reporter.Silent()).Pack(build, streamingAssets, resVersion, wrapVersion, prelaunch: false, testLocalUrl: false);

    /// <summary>Publishes a build as content version <paramref name="version"/> for the desktop's channel (iOS layout, test channel).</summary>
    public static void Publish(string build, string serverRoot, int version = 1) =>
        new Publisher(Reporter.Silent()).Publish(build, serverRoot, version, ["ios"], ["test"]);

    /// <summary>Installs packages of a build into <paramref name="dataDir"/> as the update lays them out.</summary>
    public static void Install(string build, string dataDir, params string[] packages)
    {
        foreach (var package in packages)
        {
            var from = Path.Combine(build, package);
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(from, file);
                if (rel == "hostkit-build.json") continue;
                var to = Path.Combine(dataDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
    }

    /// <summary>A copy of the content sources in a temporary folder, to change before building.</summary>
    public static string CopySources()
    {
        var target = Directory.CreateTempSubdirectory("hk-launch-src-").FullName;
        foreach (var file in Directory.EnumerateFiles(SourceFolder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(SourceFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
