using HostKit.Tests.Tools;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>The repository's main package, built by the tool and laid out as the update unpacks it, runs in the host.</summary>
public sealed class SampleContentHostTests : ScriptHostFixture
{
    [Fact]
    public void The_built_main_package_starts_the_host_and_its_Main()
    {
        using var tool = new ToolFixture();
        var build = tool.Out("build");
        var r = ToolFixture.Run("build", "--content", Path.Combine(ToolFixture.RepoRoot(), "content"), "--out", build);
        Assert.True(r.Code == 0, r.Error);
        // The update unpacks the package into the persistent data folder itself: its scripts are under "lua/".
        var from = Path.Combine(build, "mainapp");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(App.PersistentDataPath, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var host = StartHost();
        Assert.NotNull(host.Beat); // the start ran to its end: no error in Comm/Main.lua or Main
        Assert.Equal("shapes", Eval("Menu.items[1].app"));
        Assert.True(host.Loader!.Bundles.ContainsKey("lua_comm_ui"));
        Engine.StepFrames(3);
    }
}
