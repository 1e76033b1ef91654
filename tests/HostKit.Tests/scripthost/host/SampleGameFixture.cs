using System.Numerics;
using HostKit.Tests.Tools;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>
/// The repository's sample content built by the tool and installed as the update lays packages out, with a script
/// host over it and pointer input scripted frame by frame: what the sample-game tests play on.
/// </summary>
public abstract class SampleGameFixture : ScriptHostFixture
{
    protected const float Dt = 0.02f;

    protected SampleGameFixture()
    {
        Input = InputSystem.For(Engine).UseScriptedInput();
        Input.ScreenSize = new Vector2(1280, 720);
        ScreenMetrics.For(Engine).Size = Input.ScreenSize;
        using var tool = new ToolFixture();
        var build = tool.Out("build");
        var r = ToolFixture.Run("build", "--content", Path.Combine(ToolFixture.RepoRoot(), "content"), "--out", build);
        Assert.True(r.Code == 0, r.Error);
        // installed packages: every package's files under the persistent data folder, as the update unpacks them
        foreach (var package in Directory.GetDirectories(build))
        {
            foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(package, file);
                if (rel == "hostkit-build.json") continue;
                var to = Path.Combine(App.PersistentDataPath, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
    }

    protected ScriptedInput Input { get; }

    protected Camera MainCamera => GraphicsSystem.Of(Engine).MainCamera ?? throw new InvalidOperationException("no main camera");

    protected void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Step(Dt);
    }

    /// <summary>Steps frames until the script expression holds; loads of sounds finish on a real background reader.</summary>
    protected void Until(string condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Equals(Eval(condition), true))
        {
            Assert.True(DateTime.UtcNow < deadline, "never true: " + condition + "\n" + string.Join("\n", Logs.Matching("").Select(e => e.Message)));
            Engine.StepSettled(Dt, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(1));
        }
    }

    protected Vector3 WorldOf(string luaObject) => ((SceneObject)Eval(luaObject)!).Transform.Position;

    protected Vector2 Screen(Vector3 world)
    {
        var p = MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    protected Vector2 ScreenOf(string luaObject) => Screen(WorldOf(luaObject));
}
