using System.Text;
using HostKit.ScriptHost.Binding;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.Tools;

/// <summary>The repository's own content: it builds, and what it builds loads.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string BuildSamples()
    {
        var r = ToolFixture.Run("build", "--content", Path.Combine(ToolFixture.RepoRoot(), "content"), "--out", _f.Out("build"));
        Assert.True(r.Code == 0, r.Error);
        return _f.Out("build");
    }

    [Fact]
    public void Every_template_parses_every_dependency_exists_every_script_compiles()
    {
        var build = BuildSamples();
        var templates = 0;
        var scripts = 0;
        foreach (var app in Directory.GetDirectories(build).Select(Path.GetFileName))
        {
            var root = Path.Combine(build, app!);
            var all = ContentList.Parse(File.ReadAllText(Path.Combine(root, app + ".txt"))).Select(e => e.Path).ToHashSet();
            foreach (var rel in all.Where(p => p.EndsWith(".lumen3d", StringComparison.Ordinal) || p == $"{app}/{app}"))
            {
                var bundle = AssetBundle.FromFile(Path.Combine(root, rel), new AssetLoaderRegistry());
                foreach (var t in bundle.Assets.Where(a => a.Kind == AssetKind.Template))
                {
                    ObjectTemplate.Parse(bundle.LoadTemplate(t.Name)!.Json, t.Name);
                    templates++;
                }
                foreach (var s in bundle.Assets.Where(a => a.Name.EndsWith(".lua.bytes", StringComparison.Ordinal)))
                {
                    Assert.Null(ScriptChecker.Problem(bundle.LoadText(s.Name)!.Bytes.ToArray(), s.Name));
                    scripts++;
                }
                if (bundle.LoadManifest() is { } manifest)
                {
                    foreach (var b in manifest.BundleNames)
                    {
                        Assert.Contains($"{app}/{b}", all);
                        foreach (var dep in manifest.DirectDependenciesOf(b))
                            Assert.True(all.Contains($"{app}/{dep}") || (dep == "comm.lumen3d" && File.Exists(Path.Combine(build, "mainapp", "mainapp", "comm.lumen3d"))), $"{app}/{b} needs {dep}");
                    }
                }
            }
        }
        Assert.True(templates >= 4, "templates: " + templates);
        Assert.True(scripts >= 3, "scripts: " + scripts);
    }

    [Fact]
    public void The_main_package_has_the_launch_and_loading_bundles_and_the_main_script()
    {
        var main = Path.Combine(BuildSamples(), "mainapp");
        AssetBundle Open(string rel) => AssetBundle.FromFile(Path.Combine(main, rel), new AssetLoaderRegistry());
        var loading = Open("mainapp/mainapp_loadingpage_assets.lumen3d");
        Assert.Equal(AssetKind.Audio, loading.Find("loadingBgm")!.Kind);
        var canvas = ObjectTemplate.Parse(loading.LoadTemplate("LoadingCanvas")!.Json);
        Assert.Contains(canvas.Objects[0].Children, c => c.Name == "Block");
        Assert.Contains(canvas.Objects[0].Children, c => c.Name == "Script" && !c.Active);
        Assert.NotNull(Open("mainapp/mainapp_launchpage_assets.lumen3d").LoadTemplate("Launch"));
        foreach (var shared in new[] { "comm", "mainapp_comm", "mainapp_chinesefont" }) Assert.True(File.Exists(Path.Combine(main, $"mainapp/{shared}.lumen3d")), shared);
        var reversed = Path.Combine(main, "mainappraw/mainapp/star.png.txt");
        Assert.True(MediaCheck.PngProblem(File.ReadAllBytes(reversed).Reverse().ToArray(), out _, out _) is null);
        Assert.True(File.Exists(Path.Combine(main, "mainappraw/mainapp/icons.xml")));

        // "Comm/Main.lua" is Main.lua.bytes of lua_comm; run on a bare Lua, without any host class, Main must not fail
        var source = Open("lua/lua_comm.lumen3d").LoadText("Main.lua.bytes")!.Bytes.ToArray();
        var l = LuaNative.NewState();
        try
        {
            Assert.Equal(0, LuaNative.LoadText(l, source, "@Comm/Main.lua"));
            Assert.Equal(0, LuaNative.PCall(l, 0, 0, 0));
            LuaNative.PushGlobals(l);
            LuaNative.PushString(l, "Main");
            Assert.Equal(LuaNative.TFunction, LuaNative.lua_rawget(l, -2));
            var status = LuaNative.PCall(l, 0, 1, 0);
            Assert.True(status == 0, LuaNative.ToStringValue(l, -1));
            Assert.Equal(LuaNative.TTable, LuaNative.lua_type(l, -1));
        }
        finally { LuaNative.lua_close(l); }
    }

    private sealed class BuiltScripts(AssetBundle bundle) : IScriptBundle
    {
        public byte[]? ReadAsset(string assetName) => bundle.LoadText(assetName)?.Bytes.ToArray();
    }

    [Fact]
    public void Main_runs_in_the_script_runtime_from_the_built_script_bundles()
    {
        var main = Path.Combine(BuildSamples(), "mainapp");
        using var engine = new Engine();
        using var runtime = new LuaRuntime();
        foreach (var file in Directory.GetFiles(Path.Combine(main, "lua"), "*.lumen3d"))
            runtime.AddScriptBundle(Path.GetFileNameWithoutExtension(file), new BuiltScripts(AssetBundle.FromFile(file, new AssetLoaderRegistry())));
        runtime.Start();
        runtime.DoFile("Comm/Main.lua");
        using var entry = runtime.GetFunction("Main");
        Assert.NotNull(entry);
        entry!.Call();
        // the menu entries came from Comm/UI/MenuItems (bundle lua_comm_ui), not from the built-in fallback
        Assert.Equal("circle", runtime.DoString("return Menu.items[1].icon")[0]);
        Assert.Equal("shapes", runtime.DoString("return Menu.items[1].app")[0]);
        // without the update manager registered, opening an entry reports that it cannot, instead of failing
        Assert.Equal(false, runtime.DoString("return Menu.Open(1)")[0]);
    }

    [Fact]
    public void The_sub_application_publishes_without_mainappraw_in_its_paths()
    {
        var build = BuildSamples();
        var server = _f.Out("server");
        Assert.Equal(0, ToolFixture.Run("publish", "--build", build, "--out", server, "--version", "1", "--platform", "ios", "--channel", "production").Code);
        var root = Path.Combine(server, "ios", "production", "1");
        foreach (var e in ContentList.Parse(File.ReadAllText(Path.Combine(root, "shapes.txt"))))
        {
            var at = ServerPaths.FilePath("shapes", e.Path);
            Assert.DoesNotContain("mainappraw", at);
            Assert.Equal(e.Md5, ContentList.FileMd5(Path.Combine(root, at)));
        }
        Assert.True(File.Exists(Path.Combine(root, "shapeslua.zip")));
        Assert.True(ArchiveMeta.TryParse(File.ReadAllText(Path.Combine(root, "shapes.zip.txt")), out var md5, out _));
        Assert.Equal(ContentList.FileMd5(Path.Combine(root, "shapes.zip")), md5);
    }

    [Fact]
    public void Committed_sample_media_are_what_the_generator_writes()
    {
        var content = Path.Combine(ToolFixture.RepoRoot(), "content");
        foreach (var (rel, bytes) in SampleMedia.Files())
        {
            var path = Path.Combine(content, rel);
            Assert.True(File.Exists(path), rel + " is missing; run hostkit samples");
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), rel + " differs from the generator; run hostkit samples");
            if (rel.EndsWith(".png", StringComparison.Ordinal)) Assert.Null(MediaCheck.PngProblem(bytes, out _, out _));
            if (rel.EndsWith(".wav", StringComparison.Ordinal)) Assert.Null(MediaCheck.WavProblem(bytes));
        }
    }
}
