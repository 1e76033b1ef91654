/*
 * Tests the bundle format from both ends: AssetBundleWriter produces archives, and AssetBundle
 * opens them from bytes, files and URLs and loads assets by name and kind. Sample supplies the
 * well-formed bundle that several tests share, while Zip and Index build malformed archives by
 * hand, since the writer would refuse to make them. Other tests cover the dependency manifest,
 * loaders registered per engine, and what unloading does to assets already handed out. A new
 * engine and scratch folder serve each test case.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Lumen.Tests.Support;

namespace Lumen.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly ScratchFolder _dir = new();

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns a new writer on each call, so a test can add entries without affecting another. The
    /// readme begins with a byte-order mark on purpose, and hero.meta is a bare file with no asset
    /// entry.
    /// </summary>
    private static AssetBundleWriter Sample() => new AssetBundleWriter()
        .AddText("readme", "\uFEFFUnicode ✓ 你好 🎈")
        .AddText("Main.lua.bytes", Encoding.UTF8.GetBytes("print('hi')"), "lua/Main.lua.bytes")
        .AddTemplate("LaunchPage", "{\"name\":\"LaunchPage\",\"children\":[]}")
        .Add("Hero", "texture", "textures/hero.png", [1, 2, 3], new JsonObject { ["filter"] = "point" })
        .AddFile("textures/hero.meta", [9, 9]);

    [Fact]
    public void A_written_bundle_opens_from_bytes_and_from_a_file_and_lists_and_loads_its_assets()
    {
        var path = _dir.File("sub/mainapp_comm.lumen3d");
        Sample().WriteTo(path);
        var fromFile = AssetBundle.FromFile(path);
        var fromBytes = AssetBundle.FromBytes(File.ReadAllBytes(path), "copy");
        Assert.Equal("mainapp_comm.lumen3d", fromFile.Name);
        foreach (var bundle in new[] { fromFile, fromBytes })
        {
            // Names come back in the order they were added, and hero.meta is absent because
            // AddFile stores data without listing an asset.
            Assert.Equal(["readme", "Main.lua.bytes", "LaunchPage", "Hero"], bundle.AssetNames);
            Assert.Equal(("texture", "textures/hero.png"), (bundle.Find("Hero")!.Kind, bundle.Find("Hero")!.File));
            Assert.Equal("point", bundle.Find("Hero")!.Settings.GetProperty("filter").GetString());
            var text = bundle.LoadText("readme")!;
            // Text drops the leading byte-order mark, while Bytes keeps it, as its first byte 0xEF
            // shows.
            Assert.Equal("Unicode ✓ 你好 🎈", text.Text);
            Assert.Equal(0xEF, text.Bytes[0]); // bytes as stored
            Assert.Same(text, bundle.Load("README")); // cached; names match ignoring case as a fallback
            Assert.Equal("print('hi')", bundle.Load<TextAsset>("Main.lua.bytes")!.Text);
            var template = bundle.LoadTemplate("LaunchPage")!;
            Assert.Equal("{\"name\":\"LaunchPage\",\"children\":[]}", template.Json);
            Assert.Equal(bundle.Name, template.BundleName);
            // The name exists but under another kind, so the lookup gives null, just as it does
            // for an unknown name.
            Assert.Null(bundle.Load("readme", AssetKind.Template));
            Assert.Null(bundle.Load("nothing"));
            Assert.Null(bundle.LoadManifest());
        }
        // A second, separately built writer must give identical bytes, so nothing that differs
        // from one write to the next may enter the archive.
        Assert.Equal(Sample().ToBytes(), File.ReadAllBytes(path)); // reproducible output
        // No temporary file may be left beside the finished bundle.
        Assert.Empty(Directory.GetFiles(_dir.File("sub"), "*.tmp"));
    }

    [Fact]
    public void The_manifest_lists_bundles_with_direct_and_all_dependencies()
    {
        var manifest = new AssetBundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["game.lumen3d"] = ["ui.lumen3d", "comm.lumen3d"],
            ["ui.lumen3d"] = ["comm.lumen3d", "fonts.lumen3d"],
            ["comm.lumen3d"] = [],
            ["fonts.lumen3d"] = ["game.lumen3d"], // a cycle is cut, never followed forever
        });
        var path = _dir.File("mainapp/mainapp");
        AssetBundleWriter.WriteManifestBundle(path, manifest);
        var loaded = AssetBundle.FromFile(path).LoadManifest()!;
        Assert.Equal(["game.lumen3d", "ui.lumen3d", "comm.lumen3d", "fonts.lumen3d"], loaded.BundleNames);
        Assert.Equal(["ui.lumen3d", "comm.lumen3d"], loaded.DirectDependenciesOf("game.lumen3d"));
        // Tracing game: its direct entries ui and comm come first, then ui adds fonts. comm is not
        // repeated, and fonts leads back to game, which is the start and is left out.
        Assert.Equal(["ui.lumen3d", "comm.lumen3d", "fonts.lumen3d"], loaded.AllDependenciesOf("game.lumen3d"));
        // Starting inside the cycle works the same way: fonts gives game, game gives ui and comm,
        // and the link from ui back to fonts is dropped.
        Assert.Equal(["game.lumen3d", "ui.lumen3d", "comm.lumen3d"], loaded.AllDependenciesOf("fonts.lumen3d"));
        Assert.Empty(loaded.AllDependenciesOf("comm.lumen3d"));
        // A name the manifest does not know yields an empty list, not an exception.
        Assert.Empty(loaded.DirectDependenciesOf("unknown.lumen3d"));
        Assert.Equal(AssetBundleManifest.AssetName, loaded.Name);
    }

    /// <summary>
    /// Stands in for a decoded asset. It keeps what the loader passed in and counts OnUnloaded
    /// calls, so the test can tell one release from none or several.
    /// </summary>
    private sealed class FakeTexture(string name, byte[] pixels, string filter, byte[] meta) : BundleAsset(name, "texture")
    {
        public byte[] Pixels { get; } = pixels;
        public string Filter { get; } = filter;
        public byte[] Meta { get; } = meta;
        public int Released { get; private set; }
        protected override void OnUnloaded() => Released++;
    }

    [Fact]
    public void Presentation_kinds_load_through_registered_loaders_and_unload_with_the_bundle()
    {
        using var log = new LogCapture();
        // The loader receives a context with the entry's name, bytes and settings. ReadFile also
        // lets it fetch a companion file from the same bundle that is not an asset itself.
        AssetLoaderRegistry.For(_engine).Register("texture", c => new FakeTexture(c.Name, c.Bytes, c.Settings.GetProperty("filter").GetString()!, c.ReadFile("textures/hero.meta")));
        var bytes = Sample().Add("Broken", "texture", "textures/broken.png", [0]).Add("Song", "audio", "audio/song.ogg", [0]).ToBytes();
        var bundle = AssetBundle.FromBytes(bytes, "tex-bundle");
        var hero = Assert.IsType<FakeTexture>(bundle.Load("Hero", "texture"));
        Assert.Equal([1, 2, 3], hero.Pixels);
        Assert.Equal("point", hero.Filter);
        Assert.Equal([9, 9], hero.Meta);
        // A kind without a loader is not an exception: Load returns null and logs one message
        // naming the bundle and the kind.
        Assert.Null(bundle.Load("Song")); // no audio loader registered
        Assert.Single(log.Matching("tex-bundle: no loader for kind 'audio'"));

        // Registering the same kind again replaces the earlier loader. Hero is already loaded and
        // keeps its object, while Broken now meets a loader that throws, which must become a null
        // result and one log entry.
        AssetLoaderRegistry.For(_engine).Register("texture", c => c.Name == "Broken" ? throw new InvalidDataException("bad png") : null);
        Assert.Null(bundle.Load("Broken"));
        Assert.Single(log.Matching("tex-bundle: loading texture 'Broken' failed"));
        // Text is handled by the bundle itself, so registering a loader for that kind is refused.
        Assert.Throws<ArgumentException>(() => AssetLoaderRegistry.For(_engine).Register(AssetKind.Text, _ => null));

        var text = bundle.LoadText("readme")!;
        bundle.Unload(withLoadedObjects: true);
        Assert.True(bundle.IsUnloaded);
        Assert.True(hero.IsUnloaded);
        // Unloading with the loaded objects must release the asset exactly once.
        Assert.Equal(1, hero.Released);
        Assert.True(text.IsUnloaded);
        // An unloaded bundle answers a load with null and a log message, even for an asset it had
        // served before.
        Assert.Null(bundle.LoadText("readme"));
        Assert.Single(log.Matching("tex-bundle: cannot load 'readme' from an unloaded bundle"));
    }

    [Fact]
    public void Unloading_without_the_loaded_objects_leaves_them_usable()
    {
        var bundle = AssetBundle.FromBytes(Sample().ToBytes());
        var text = bundle.LoadText("readme")!;
        // Only the bundle closes here. Objects handed out earlier stay loaded, so their content
        // can still be read afterwards.
        bundle.Unload(withLoadedObjects: false);
        Assert.True(bundle.IsUnloaded);
        Assert.False(text.IsUnloaded);
        Assert.Equal("Unicode ✓ 你好 🎈", text.Text);
    }

    /// <summary>
    /// Builds a raw archive with whatever entry names are given, skipping the writer's checks, so
    /// the reader's own checks can be reached.
    /// </summary>
    private static byte[] Zip(params (string Name, string Content)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because its directory is written on
        // Dispose. The last argument keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, content) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Produces an otherwise valid index with a single asset. Backslashes in the file name are
    /// doubled so that the JSON stays valid and the reader sees the original name.
    /// </summary>
    private static string Index(string file, string name = "a", string kind = "text") =>
        $"{{\"format\":\"lumen-bundle\",\"version\":1,\"assets\":[{{\"name\":\"{name}\",\"kind\":\"{kind}\",\"file\":\"{file.Replace("\\", "\\\\")}\"}}]}}";

    /// <summary>
    /// Pairs bad bytes with a fragment of the expected message. In the bad-path rows the archive
    /// also contains an entry under that very name, so the failure must come from the path check
    /// and not from a missing file.
    /// </summary>
    public static IEnumerable<object[]> NotBundles() =>
    [
        [Encoding.UTF8.GetBytes("PK this is not a zip at all"), "not a zip archive"],
        [Array.Empty<byte>(), "not a zip archive"],
        [Zip(("a.txt", "x")), "has no index.json"],
        [Zip(("index.json", "{oops")), "is not JSON"],
        [Zip(("index.json", "{\"format\":\"other\",\"version\":1,\"assets\":[]}")), "does not say \"format\""],
        [Zip(("index.json", "{\"format\":\"lumen-bundle\",\"version\":9,\"assets\":[]}")), "unsupported version"],
        [Zip(("index.json", Index("gone.txt"))), "names the missing file 'gone.txt'"],
        [Zip(("index.json", Index("../evil.txt")), ("../evil.txt", "x")), "would leave its folder"],
        [Zip(("index.json", Index("a/../../evil.txt")), ("a/../../evil.txt", "x")), "would leave its folder"],
        [Zip(("index.json", Index("/etc/passwd")), ("/etc/passwd", "x")), "is absolute"],
        [Zip(("index.json", Index("C:/win.ini")), ("C:/win.ini", "x")), "names a drive"],
        [Zip(("index.json", Index("a\\b.txt")), ("a\\b.txt", "x")), "uses '\\'"],
        [Zip(("index.json", "{\"format\":\"lumen-bundle\",\"version\":1,\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"file\":\"a\"},{\"name\":\"a\",\"kind\":\"text\",\"file\":\"a\"}]}"), ("a", "x")), "lists text 'a' twice"],
        [Zip(("index.json", "{\"format\":\"lumen-bundle\",\"version\":1,\"assets\":[{\"name\":\"a\",\"file\":\"a\"}]}"), ("a", "x")), "has no kind"],
    ];

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_bundle_fail_with_a_clear_error(byte[] bytes, string expected)
    {
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.FromBytes(bytes, "x.lumen3d"));
        Assert.Contains(expected, ex.Message);
        // The message must also name the bundle, so a failure can be traced to its source.
        Assert.Contains("x.lumen3d", ex.Message);
    }

    [Fact]
    public void A_missing_file_fails_with_a_clear_error()
    {
        // A missing file is reported as AssetBundleException with the file name, the same type as
        // for bad content.
        var ex = Assert.Throws<AssetBundleException>(() => AssetBundle.FromFile(_dir.File("none.lumen3d")));
        Assert.Contains("none.lumen3d", ex.Message);
    }

    [Theory]
    [InlineData("../up.txt")]
    [InlineData("/abs.txt")]
    [InlineData("D:/x.txt")]
    [InlineData("a//b.txt")]
    [InlineData("a\\b.txt")]
    [InlineData("index.json")]
    public void The_writer_refuses_paths_a_reader_would_refuse(string file)
    {
        // Add itself must throw, before anything is written. index.json is refused as well, since
        // the bundle's own index uses that name.
        Assert.Throws<AssetBundleException>(() => new AssetBundleWriter().Add("a", "text", file, [1]));
    }

    [Fact]
    public void The_writer_refuses_duplicates_conflicting_files_and_invalid_templates()
    {
        var w = new AssetBundleWriter().AddText("a", "x", "shared.txt");
        // The same name and kind may appear only once, even when the file differs.
        Assert.Throws<AssetBundleException>(() => w.AddText("a", "y", "other.txt"));
        w.Add("a", "texture", "shared.txt", Encoding.UTF8.GetBytes("x")); // same name, other kind, same file and bytes
        // shared.txt already holds other bytes, so storing different content under that path is a
        // conflict.
        Assert.Throws<AssetBundleException>(() => w.Add("b", "texture", "shared.txt", [0]));
        Assert.Throws<AssetBundleException>(() => w.AddTemplate("t", "{not json"));
        // No file is given, so the path is derived from the name and "../x" is refused like an
        // explicit bad path.
        Assert.Throws<AssetBundleException>(() => w.AddText("../x", "y"));
        // The refused calls must leave the writer usable and unchanged: only the text and the
        // texture named a remain, hence two assets.
        var bundle = AssetBundle.FromBytes(w.ToBytes());
        Assert.Equal(2, bundle.Assets.Count);
    }

    [Fact]
    public void Bundles_load_from_urls_through_a_web_request()
    {
        var bytes = Sample().ToBytes();
        File.WriteAllBytes(_dir.File("local.lumen3d"), bytes);
        File.WriteAllText(_dir.File("junk.lumen3d"), "junk");
        var good = AssetBundle.FromUrl("file://" + _dir.File("local.lumen3d"));
        // A path without a scheme must load just like a file URL.
        var plainPath = AssetBundle.FromUrl(_dir.File("local.lumen3d"));
        var junk = AssetBundle.FromUrl("file://" + _dir.File("junk.lumen3d"));
        var missing = AssetBundle.FromUrl("file://" + _dir.File("missing.lumen3d"));
        AssetBundle? fromTask = null;
        // Runs a coroutine beside the polling below, to show that a load can also be awaited by
        // yielding it.
        _engine.StartTask(WaitFor(good, b => fromTask = b));
        _engine.StepUntil(() => good.IsDone && plainPath.IsDone && junk.IsDone && missing.IsDone && fromTask is not null);
        Assert.Same(good.Bundle, fromTask);
        Assert.Equal("local.lumen3d", good.Bundle!.Name);
        Assert.Equal("Unicode ✓ 你好 🎈", plainPath.Bundle!.LoadText("readme")!.Text);
        // Bad content and a missing file do not throw. They finish the load with a null Bundle and
        // a message in Error.
        Assert.Null(junk.Bundle);
        Assert.Contains("not a zip archive", junk.Error);
        Assert.Null(missing.Bundle);
        Assert.Contains("not found", missing.Error);
    }

    private static IEnumerator WaitFor(AssetBundleLoad load, Action<AssetBundle?> then)
    {
        // Yielding the load suspends the coroutine until the load is done, so Bundle is read only
        // afterwards. For a failed load the callback would receive null.
        yield return load;
        then(load.Bundle);
    }
}
