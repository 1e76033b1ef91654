/*
 * Builds a small set of packages with the command line tool and checks what build, pack, publish
 * and inspect make of them, down to file names, order and bytes. Build comes first, as pack and
 * publish read its output tree; the archives they write are then unpacked the way the host would
 * do it and compared with the content lists. A content list, one path and MD5 per line, is the
 * thread through these tests: it must hold for the build tree, for the unpacked archives and for
 * the published files. Other tests cover refusals and the exit codes of inspect.
 */
using System.IO.Compression;
using System.Text;
using HostKit.Tools;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.Tools;

public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// A new instance, and with it a new fixture, is made by xUnit for each test case, so output
    /// names such as "build" or "server" can be reused from test to test.
    /// </summary>
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs the build on the fixture's content and returns the output folder. It asserts success
    /// itself, with the tool's errors as the message, so a broken build shows here and not as a
    /// confusing failure later on. Callers must have written the sources before.
    /// </summary>
    private string Build(string outName = "build")
    {
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out(outName));
        Assert.True(r.Code == 0, r.Error);
        return _f.Out(outName);
    }

    [Fact]
    public void Build_gives_the_persistent_layout_and_exact_list_lines()
    {
        _f.WriteSmallPackages();
        var build = Build();
        var main = Path.Combine(build, "mainapp");
        // In ordinal order, which the list must keep: '.' sorts before '_', so lua.lumen3d
        // precedes lua_comm.lumen3d, and '/' before 'r', so mainapp/ precedes mainappraw/.
        string[] expected =
        [
            "lua/lua.lumen3d", "lua/lua_comm.lumen3d",
            "mainapp/comm.lumen3d", "mainapp/mainapp", "mainapp/mainapp_comm.lumen3d",
            "mainappraw/mainapp/pic.png", "mainappraw/mainapp/secret.png.txt", "mainappraw/mainapp/sheet.png", "mainappraw/mainapp/sheet.xml",
        ];
        var lines = File.ReadAllText(Path.Combine(main, "mainapp.txt"));
        // The whole text is compared, not split lines, so the separator, the plain line feed and
        // the line feed after the last entry are all fixed.
        Assert.Equal(string.Concat(expected.Select(p => p + "|" + ContentList.FileMd5(Path.Combine(main, p)) + "\n")), lines);

        // a script is the text asset "<file>.lua.bytes" of its folder's bundle
        var comm = AssetBundle.FromFile(Path.Combine(main, "lua/lua_comm.lumen3d"), new AssetLoaderRegistry());
        Assert.Equal("function Main() return 1 end\n", comm.LoadText("Main.lua.bytes")!.Text);
        // A script directly under lua, outside any subfolder, goes into lua.lumen3d.
        Assert.NotNull(AssetBundle.FromFile(Path.Combine(main, "lua/lua.lumen3d"), new AssetLoaderRegistry()).LoadText("Top.lua.bytes"));

        // the reversed picture holds the bytes back to front
        var secret = File.ReadAllBytes(Path.Combine(main, "mainappraw/mainapp/secret.png.txt"));
        Assert.Equal(ToolFixture.Png(3, 3), secret.Reverse().ToArray());

        // the folder manifest names every bundle with its dependencies
        var manifest = AssetBundle.FromFile(Path.Combine(main, "mainapp/mainapp"), new AssetLoaderRegistry()).LoadManifest()!;
        // The bundle that carries the manifest, mainapp/mainapp, is not among the names it lists.
        Assert.Equal(["comm.lumen3d", "mainapp_comm.lumen3d"], manifest.BundleNames);
        Assert.Equal(["comm.lumen3d"], manifest.DirectDependenciesOf("mainapp_comm.lumen3d"));

        // Only the paths are compared here. The raw file of a sub-application is listed under
        // mainappraw/kids/, although publishing serves it from kids/.
        var kids = File.ReadAllLines(Path.Combine(build, "kids", "kids.txt")).Select(l => l.Split('|')[0]);
        Assert.Equal(["kids/kids", "kids/kids_assets.lumen3d", "lua/lua_kids.lumen3d", "mainappraw/kids/ball.png"], kids);
    }

    /// <summary>
    /// Checks the start-up set that ships with the application: one archive per top folder of the
    /// main package, its content list and the configuration. The kids package is built too but must
    /// not be packed.
    /// </summary>
    [Fact]
    public void Packed_archives_unpack_with_directory_entries_first()
    {
        _f.WriteSmallPackages();
        var build = Build();
        var sa = _f.Out("streaming");
        var r = ToolFixture.Run("pack", "--build", build, "--out", sa, "--res-version", "4", "--wrap-version", "9", "--prelaunch");
        Assert.True(r.Code == 0, r.Error);
        Assert.Equal(["config.json", "lua.zip", "mainapp.txt", "mainapp.zip", "mainappraw.zip"], Directory.GetFiles(sa).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(sa, "config.json"))).RootElement;
        // The two versions get different numbers, 9 and 4, so that swapping them would fail.
        // testLocalUrl was not asked for and must come out as false.
        Assert.Equal(9, config.GetProperty("wrapVersion").GetInt32());
        Assert.Equal(4, config.GetProperty("resVersion").GetInt32());
        Assert.True(config.GetProperty("prelaunch").GetBoolean());
        Assert.False(config.GetProperty("testLocalUrl").GetBoolean());
        Assert.Equal(File.ReadAllBytes(Path.Combine(build, "mainapp", "mainapp.txt")), File.ReadAllBytes(Path.Combine(sa, "mainapp.txt")));

        // The three archives go into the same data folder, as the list's paths start at their
        // common parent. The comparisons are sensitive to order, so each folder entry has to come
        // before the files inside it, and mainappraw/ before mainappraw/mainapp/.
        var data = _f.Out("persistent");
        Assert.Equal(["lua/", "lua/lua.lumen3d", "lua/lua_comm.lumen3d"], ToolFixture.UnpackLikeHost(Path.Combine(sa, "lua.zip"), data));
        Assert.Equal(["mainapp/", "mainapp/comm.lumen3d", "mainapp/mainapp", "mainapp/mainapp_comm.lumen3d"], ToolFixture.UnpackLikeHost(Path.Combine(sa, "mainapp.zip"), data));
        Assert.Equal(["mainappraw/", "mainappraw/mainapp/", "mainappraw/mainapp/pic.png", "mainappraw/mainapp/secret.png.txt", "mainappraw/mainapp/sheet.png", "mainappraw/mainapp/sheet.xml"],
            ToolFixture.UnpackLikeHost(Path.Combine(sa, "mainappraw.zip"), data));
        // after unpacking, every listed file is in place with its hash
        foreach (var e in ContentList.Parse(File.ReadAllText(Path.Combine(sa, "mainapp.txt"))))
            Assert.Equal(e.Md5, ContentList.FileMd5(Path.Combine(data, e.Path)));
        using var zip = ZipFile.OpenRead(Path.Combine(sa, "mainappraw.zip"));
        // 1980-01-01 is the earliest date a zip entry can hold. A fixed stamp instead of the time
        // of packing keeps archives of equal content byte-identical. DateTime drops the offset, so
        // the time zone of the machine does not matter.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
    }

    /// <summary>
    /// Both builds start from the same sources but go to different folders, so neither the output
    /// path nor the time of the run may leak into a file. Archives and published trees are compared
    /// as well, since each step could bring in differences of its own.
    /// </summary>
    [Fact]
    public void Builds_packs_and_publications_are_byte_identical_for_the_same_sources()
    {
        _f.WriteSmallPackages();
        var a = Build("a");
        var b = Build("b");
        Assert.Equal(0, ToolFixture.Run("pack", "--build", a, "--out", _f.Out("pa")).Code);
        Assert.Equal(0, ToolFixture.Run("pack", "--build", b, "--out", _f.Out("pb")).Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", a, "--out", _f.Out("sa"), "--version", "2").Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", b, "--out", _f.Out("sb"), "--version", "2").Code);
        foreach (var (x, y) in new[] { (a, b), (_f.Out("pa"), _f.Out("pb")), (_f.Out("sa"), _f.Out("sb")) })
        {
            var fx = Files(x);
            // Without this, two empty folders would count as identical.
            Assert.NotEmpty(fx);
            // The names are compared before the bytes, so a file present on one side only is
            // reported as such.
            Assert.Equal(fx, Files(y));
            foreach (var rel in fx) Assert.True(File.ReadAllBytes(Path.Combine(x, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(y, rel))), rel + " differs");
        }

        // rebuilding into the same folder replaces the earlier build
        File.WriteAllText(Path.Combine(a, "stale.txt"), "x");
        // Replacing is allowed because the folder holds an earlier build.
        // Build_refuses_to_overwrite_a_folder_that_holds_no_build shows the opposite case.
        Build("a");
        Assert.False(File.Exists(Path.Combine(a, "stale.txt")));
    }

    [Fact]
    public void Publish_puts_files_at_server_paths_with_mainappraw_dropped_for_sub_applications()
    {
        _f.WriteSmallPackages();
        var build = Build();
        var server = _f.Out("server");
        var r = ToolFixture.Run("publish", "--build", build, "--out", server, "--version", "5", "--platform", "android", "--channel", "test");
        Assert.True(r.Code == 0, r.Error);
        var root = Path.Combine(server, "android", "test", "5");
        // Keeps just the folders three levels deep: "android/test/5" has two slashes,
        // "android/test" one and "android/test/5/lua" three. A single result proves that no other
        // platform, channel or version was written.
        Assert.Equal(["android/test/5"], Directory.GetDirectories(server, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(server, d).Replace('\\', '/'))
            .Where(d => d.Count(c => c == '/') == 2));
        // The raw file of kids loses its mainappraw/ prefix and becomes kids/ball.png, while the
        // main package keeps the prefix. Each package has one archive for scripts and one for the
        // rest, and each archive has its meta file beside it.
        string[] expected =
        [
            "kids.txt", "kids.zip", "kids.zip.txt", "kids/ball.png", "kids/kids", "kids/kids_assets.lumen3d", "kidslua.zip", "kidslua.zip.txt",
            "lua/lua.lumen3d", "lua/lua_comm.lumen3d", "lua/lua_kids.lumen3d",
            "mainapp.txt", "mainapp.zip", "mainapp.zip.txt", "mainapp/comm.lumen3d", "mainapp/mainapp", "mainapp/mainapp_comm.lumen3d", "mainapplua.zip", "mainapplua.zip.txt",
            "mainappraw/mainapp/pic.png", "mainappraw/mainapp/secret.png.txt", "mainappraw/mainapp/sheet.png", "mainappraw/mainapp/sheet.xml",
        ];
        Assert.Equal(expected, Files(root));
        // the lists are the installed lists, unchanged
        Assert.Equal(File.ReadAllText(Path.Combine(build, "kids", "kids.txt")), File.ReadAllText(Path.Combine(root, "kids.txt")));
        // meta = MD5 "|" size of the archive, no line feed
        var zip = Path.Combine(root, "kids.zip");
        Assert.Equal(ContentList.FileMd5(zip) + "|" + new FileInfo(zip).Length, File.ReadAllText(zip + ".txt"));
        // The sub-application archive holds its non-script files at their server paths. Unpacked into "mainappraw/" (the
        // whole-package download, and the background's raw folder) it gives the listed raw files; unpacked into the data
        // folder (the background's bundle folder "") it gives the listed bundles. The scripts come in kidslua.zip.
        var raw = _f.Out("unpacked/mainappraw");
        Assert.Equal(["kids/", "kids/ball.png", "kids/kids", "kids/kids_assets.lumen3d"], ToolFixture.UnpackLikeHost(zip, raw));
        // The same archive is unpacked a second time, one level higher. The loop below needs both:
        // mainappraw/kids/ball.png comes from the first unpacking, kids/kids from this one, and
        // lua/lua_kids.lumen3d from the script archive.
        ToolFixture.UnpackLikeHost(zip, _f.Out("unpacked"));
        Assert.Equal(["lua/", "lua/lua_kids.lumen3d"], ToolFixture.UnpackLikeHost(Path.Combine(root, "kidslua.zip"), _f.Out("unpacked")));
        foreach (var e in ContentList.Parse(File.ReadAllText(Path.Combine(root, "kids.txt"))))
            Assert.Equal(e.Md5, ContentList.FileMd5(Path.Combine(_f.Out("unpacked"), e.Path)));

        // Leaving out platform and channel publishes to all four combinations of android and ios
        // with production and test.
        var all = ToolFixture.Run("publish", "--build", build, "--out", _f.Out("all"), "--version", "1");
        Assert.Equal(0, all.Code);
        foreach (var p in new[] { "android/production/1", "android/test/1", "ios/production/1", "ios/test/1" })
            Assert.True(File.Exists(Path.Combine(_f.Out("all"), p, "mainapp.zip.txt")), p);
    }

    [Fact]
    public void Pack_and_publish_refuse_a_changed_build_tree()
    {
        _f.WriteSmallPackages();
        var build = Build();
        // One added space leaves the XML well formed, so nothing but the MD5 in the content list
        // can give the change away.
        File.AppendAllText(Path.Combine(build, "mainapp", "mainappraw", "mainapp", "sheet.xml"), " ");
        var r = ToolFixture.Run("pack", "--build", build, "--out", _f.Out("sa"));
        Assert.Equal(1, r.Code);
        Assert.Contains("sheet.xml", r.Error);
        Assert.Contains("does not match its MD5", r.Error);
        // The check has to come before any writing, or a half-made output folder would be left
        // behind.
        Assert.False(Directory.Exists(_f.Out("sa")));
    }

    /// <summary>
    /// The output folder is replaced as a whole on a rebuild, so a mistyped --out could wipe
    /// unrelated files. A folder with content that is not a build must give an error and keep its
    /// files.
    /// </summary>
    [Fact]
    public void Build_refuses_to_overwrite_a_folder_that_holds_no_build()
    {
        _f.WriteSmallPackages();
        Directory.CreateDirectory(_f.Out("mine"));
        File.WriteAllText(Path.Combine(_f.Out("mine"), "keep.txt"), "x");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("mine"));
        Assert.Equal(1, r.Code);
        Assert.Contains("refusing", r.Error);
        Assert.True(File.Exists(Path.Combine(_f.Out("mine"), "keep.txt")));
    }

    /// <summary>
    /// Gives inspect one file of each kind and looks for a telling piece of its output, which
    /// leaves the rest of the layout free to change.
    /// </summary>
    [Fact]
    public void Inspect_lists_bundles_archives_and_lists()
    {
        _f.WriteSmallPackages();
        var build = Build();
        Assert.Equal(0, ToolFixture.Run("pack", "--build", build, "--out", _f.Out("sa")).Code);
        var bundle = ToolFixture.Run("inspect", Path.Combine(build, "mainapp", "mainapp", "mainapp_comm.lumen3d"));
        Assert.Equal(0, bundle.Code);
        Assert.Contains("template", bundle.Output);
        Assert.Contains("Panel", bundle.Output);
        var manifest = ToolFixture.Run("inspect", Path.Combine(build, "mainapp", "mainapp", "mainapp"));
        Assert.Contains("mainapp_comm.lumen3d -> comm.lumen3d", manifest.Output);
        var archive = ToolFixture.Run("inspect", Path.Combine(_f.Out("sa"), "lua.zip"));
        Assert.Contains("dir  lua/", archive.Output);
        var list = ToolFixture.Run("inspect", Path.Combine(build, "mainapp", "mainapp.txt"));
        // The nine files are two script bundles, three files under mainapp/ and four raw files.
        // The list is read in place, so inspect can also hash the files beside it.
        Assert.Contains("content list: 9 files", list.Output);
        Assert.Contains("(file beside matches)", list.Output);

        var reversed = ToolFixture.Run("inspect", Path.Combine(build, "mainapp", "mainappraw", "mainapp", "secret.png.txt"));
        Assert.Contains("reversed image file: PNG image 3x3", reversed.Output);

        // an archive whose folder has no directory entry is flagged
        var bad = _f.Out("bad.zip");
        // The block must end before inspect runs, because the archive's directory is written only
        // when the ZipArchive is disposed. The entry stream is declared inside and so closes
        // first. CreateEntry adds a/b.txt alone and no entry for a/.
        using (var zip = ZipFile.Open(bad, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("a/b.txt").Open();
            s.Write(Encoding.UTF8.GetBytes("x"));
        }
        var flagged = ToolFixture.Run("inspect", bad);
        Assert.Equal(1, flagged.Code);
        Assert.Contains("no directory entry", flagged.Output);
    }

    /// <summary>
    /// The first argument selects a branch of the switch below. "nothing" has no branch and so
    /// inspects the list of the untouched build.
    /// </summary>
    [Theory]
    // what is changed in a copy of a built package or its published tree, the exit code, words of the verdict
    [InlineData("nothing", 0, "")]
    [InlineData("a listed file differs", 1, "1 listed files differ")]
    [InlineData("a listed file is missing", 1, "1 listed files missing")]
    [InlineData("the archive does not match its meta", 1, "does not match the meta")]
    [InlineData("a published sub-application, unchanged", 0, "")]
    public void Inspect_exits_1_when_it_reports_a_problem(string change, int code, string verdict)
    {
        _f.WriteSmallPackages();
        var build = Build();
        // Publishing comes before the change, so it works on an intact build tree and the damage
        // is there for inspect alone to find.
        Assert.Equal(0, ToolFixture.Run("publish", "--build", build, "--out", _f.Out("server"), "--version", "1", "--platform", "ios", "--channel", "test").Code);
        var served = Path.Combine(_f.Out("server"), "ios", "test", "1");
        var list = Path.Combine(build, "mainapp", "mainapp.txt");
        switch (change)
        {
            case "a listed file differs":
                // The file stays in place with one more byte, so it counts as differing and not as
                // missing.
                File.AppendAllText(Path.Combine(build, "mainapp", "lua", "lua.lumen3d"), "x");
                break;
            case "a listed file is missing":
                File.Delete(Path.Combine(build, "mainapp", "mainappraw", "mainapp", "pic.png"));
                break;
            case "the archive does not match its meta":
                File.AppendAllText(Path.Combine(served, "kids.zip"), "x");
                // The meta file is inspected here instead of a content list. It records the MD5
                // and size of kids.zip, and the added byte breaks both.
                list = Path.Combine(served, "kids.zip.txt");
                break;
            case "a published sub-application, unchanged":
                // its raw files are served without "mainappraw", and inspect finds them there
                list = Path.Combine(served, "kids.txt");
                break;
        }
        var r = ToolFixture.Run("inspect", list);
        Assert.True(code == r.Code, r.Output + r.Error);
        // For a problem the verdict must be on the error stream and not just in the normal output,
        // while a clean result leaves that stream silent.
        if (code == 0) Assert.Equal("", r.Error);
        else Assert.Contains(verdict, r.Error);
    }

    /// <summary>
    /// The path exists but is of the wrong kind, which counts as a wrong command line and gives 2,
    /// whereas a path that does not exist gives 1.
    /// </summary>
    [Fact]
    public void Inspect_given_a_folder_says_it_needs_a_file()
    {
        var r = ToolFixture.Run("inspect", _f.Root);
        Assert.Equal(2, r.Code);
        Assert.Contains("inspect needs a FILE, and " + _f.Root + " is a folder", r.Error);
    }

    /// <summary>
    /// Lists all files below a folder by relative path. Forward slashes and ordinal order make the
    /// result independent of platform, culture and the order in which the file system returns
    /// names, so it can be compared directly with a literal list or with another tree.
    /// </summary>
    private static List<string> Files(string dir) =>
        [.. Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];
}
