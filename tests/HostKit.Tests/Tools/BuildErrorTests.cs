/*
 * Runs the command line tool on small broken content folders and checks the exit code, the wording
 * of the error and the state of the output folder. Faulty content or a missing input must give
 * exit code 1 and name the file at fault, while a command line that cannot be understood gives 2
 * with the usage text. The tests first write sources through the shared fixture, then call
 * ToolFixture.Run and read its Code and Error. The exception is the registered component theory,
 * which calls ContentBuilder directly because it has to register a component type of its own.
 */
namespace HostKit.Tests.Tools;

public sealed class BuildErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// fixture, and Dispose releases it after that row. No row sees files written by another.
    /// </summary>
    private readonly ToolFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row adds one file to the common base that
    /// Content_errors_name_the_file_and_the_problem_and_exit_with_1 writes, and the row's "file"
    /// key decides which template of that base is read. In the sprite row the sheet is 4 pixels
    /// wide and the sprite spans x from 2 to 2+4=6, so it sticks out on the right.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // name, file to write (relative to content/), its text, expected words in the error
        { "missing asset file", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "x", "kind": "text", "file": "gone.txt" } ] }""", "missing asset" },
        { "missing template asset", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "T", "kind": "template", "file": "T.json" } ] }""", "missing asset 'nowhere'" },
        { "unknown component type", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "T", "kind": "template", "file": "U.json" } ] }""", "unknown component type 'NoSuchThing'" },
        { "path leaving its folder", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "x", "kind": "text", "file": "../../secret.txt" } ] }""", "would leave its folder" },
        { "duplicate asset", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "x", "kind": "text", "file": "a.txt" }, { "name": "x", "kind": "text", "file": "a.txt" } ] }""", "duplicate path" },
        { "unknown dependency", "mainapp/bundles/b/bundle.json", """{ "dependencies": ["other.lumen3d"], "assets": [] }""", "dependency other.lumen3d does not exist" },
        { "script that does not compile", "mainapp/lua/Comm/Bad.lua", "function (", "does not compile" },
        { "broken picture", "mainapp/raw/broken.png", "not a png", "is not a PNG file" },
        { "sprite outside its sheet", "mainapp/raw/sheet.xml", """<TextureAtlas><SubTexture name="big" x="2" y="0" width="4" height="4"/></TextureAtlas>""", "sprite 'big' (2,0 4x4) lies outside the 4x4 image" },
        { "reference to no object", "mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "T", "kind": "template", "file": "R.json" } ] }""", "no object 'Root/Nope'" },
    };

    /// <summary>
    /// The expected words are searched for within the whole error text, so a row still passes when
    /// the build reports further errors beside its own. The row "reference to no object" depends on
    /// this: its template uses Canvas, which the command line build also reports as an unknown
    /// type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_errors_name_the_file_and_the_problem_and_exit_with_1(string name, string file, string text, string expected)
    {
        // The base holds no bundle.json. Rows that need one bring their own, so T.json, U.json and
        // R.json can all lie ready although each has a different fault.
        _f.Write("mainapp/lua/Comm/Main.lua", "function Main() end\n");
        _f.Write("mainapp/bundles/b/a.txt", "a");
        _f.Write("mainapp/raw/sheet.png", ToolFixture.Png());
        _f.Write("mainapp/bundles/b/T.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "MainAppLaunchController", "fields": { "x": { "asset": "nowhere" } } } ] } ] }""");
        _f.Write("mainapp/bundles/b/U.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        _f.Write("mainapp/bundles/b/R.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Canvas", "fields": { "target": { "ref": "Root/Nope" } } } ] } ] }""");
        // Written last, on top of the base, so that a row could also replace a base file.
        _f.Write(file, text);
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        // The message carries the row's name and the tool's own errors, since a bare exit code
        // would not tell which case failed or why.
        Assert.True(r.Code == 1, $"{name}: exit {r.Code}\n{r.Error}");
        Assert.Contains(expected, r.Error);
        // The file the error must name is not always the one the row wrote. When bundle.json is
        // sound but the template it lists is not, the template is to blame. "missing asset
        // 'nowhere'" therefore expects T.json, while plain "missing asset", without the quote, is
        // a fault of the bundle itself and falls through to bundle.json.
        var shown = Path.GetFileName(file) == "bundle.json" && expected.StartsWith("missing asset '", StringComparison.Ordinal) ? "T.json"
            : Path.GetFileName(file) == "bundle.json" && expected.StartsWith("unknown component", StringComparison.Ordinal) ? "U.json"
            : Path.GetFileName(file) == "bundle.json" && expected.StartsWith("no object", StringComparison.Ordinal) ? "R.json"
            : Path.GetFileName(file);
        Assert.Contains(shown, r.Error);
        Assert.False(Directory.Exists(_f.Out("build")), "nothing is written when the build fails");
    }

    /// <summary>
    /// Script bundles take their name from the folder under lua in lower case, without the package
    /// name, so lua/Comm in both packages becomes lua/lua_comm.lumen3d. The differing script texts
    /// do not matter; the path alone clashes.
    /// </summary>
    [Fact]
    public void Two_packages_building_the_same_path_are_a_duplicate()
    {
        _f.Write("mainapp/lua/Comm/Main.lua", "function Main() end\n");
        _f.Write("other/lua/Comm/Main.lua", "x = 1\n");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.Equal(1, r.Code);
        Assert.Contains("duplicate path: lua/lua_comm.lumen3d is built by package 'mainapp' too", r.Error);
    }

    /// <summary>
    /// Package kids publishes its scripts as kidslua.zip, which is also the main archive name of a
    /// package called kidslua. The two share no path in the build tree, so the build must succeed
    /// and the clash shows up only on publishing.
    /// </summary>
    [Fact]
    public void Publish_refuses_two_packages_claiming_one_server_object()
    {
        _f.Write("kids/lua/Kids/Game.lua", "x = 1\n");
        _f.Write("kidslua/raw/a.txt", "a");
        Assert.Equal(0, ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build")).Code);
        var r = ToolFixture.Run("publish", "--build", _f.Out("build"), "--out", _f.Out("server"), "--version", "1");
        Assert.Equal(1, r.Code);
        Assert.Contains("kidslua.txt", r.Error);
        Assert.Contains("duplicate path: the server object kidslua.zip belongs to package 'kids' too", r.Error);
    }

    /// <summary>
    /// Two templates stand in one bundle to show that the blame is laid per template: T.json is
    /// reported for its component, while P.json, which has no components, must not appear in the
    /// errors at all.
    /// </summary>
    [Fact]
    public void Unregistered_component_types_fail_the_build_and_plain_objects_instantiate()
    {
        _f.Write("mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "T", "kind": "template", "file": "T.json" }, { "name": "P", "kind": "template", "file": "P.json" } ] }""");
        _f.Write("mainapp/bundles/b/T.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "Canvas" } ] } ] }""");
        _f.Write("mainapp/bundles/b/P.json", """{ "objects": [ { "name": "Plain", "position": [1, 2, 3], "children": [ { "name": "Child", "active": false } ] } ] }""");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.Equal(1, r.Code);
        Assert.Contains("T.json", r.Error);
        Assert.Contains("unknown component type 'Canvas'", r.Error);
        Assert.DoesNotContain("P.json", r.Error);
        // Accepts an output folder that is absent as well as one that exists but is empty.
        Assert.False(Directory.Exists(_f.Out("build")) && Directory.EnumerateFileSystemEntries(_f.Out("build")).Any());
    }

    /// <summary>
    /// An unrecognised key is an error rather than being ignored, so a misspelt key in a template
    /// cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void Malformed_templates_fail_the_check()
    {
        _f.Write("mainapp/bundles/b/bundle.json", """{ "assets": [ { "name": "T", "kind": "template", "file": "T.json" } ] }""");
        _f.Write("mainapp/bundles/b/T.json", """{ "objects": [ { "name": "Root", "colour": "red" } ] }""");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.Equal(1, r.Code);
        Assert.Contains("T.json", r.Error);
        Assert.Contains("unknown key \"colour\"", r.Error);
    }

    /// <summary>
    /// A null error marks the row that must succeed. The others give the words expected after a
    /// value of the wrong type and after a field name the component lacks.
    /// </summary>
    [Theory]
    [InlineData("""{ "count": 3, "note": { "asset": "hello" }, "other": { "ref": "Root/Child" } }""", null)]
    [InlineData("""{ "count": "three" }""", "does not instantiate")]
    [InlineData("""{ "nothing": 1 }""", "has no settable field")]
    public void Templates_of_registered_components_are_instantiated_with_their_assets(string fields, string? error)
    {
        // The good row needs all of this: "hello" is found only through the dependency on
        // comm.lumen3d, and "Root/Child" needs the child object in T.json.
        _f.Write("mainapp/bundles/comm/bundle.json", """{ "assets": [ { "name": "hello", "kind": "text", "file": "hello.txt" } ] }""");
        _f.Write("mainapp/bundles/comm/hello.txt", "hello");
        _f.Write("mainapp/bundles/b/bundle.json", """{ "dependencies": ["comm.lumen3d"], "assets": [ { "name": "T", "kind": "template", "file": "T.json" } ] }""");
        // With two dollar signs, single braces are literal JSON and only the doubled pair around
        // fields is filled in.
        _f.Write("mainapp/bundles/b/T.json", $$"""{ "objects": [ { "name": "Root", "components": [ { "type": "CheckProbe", "fields": {{fields}} } ], "children": [ { "name": "Child" } ] } ] }""");
        var err = new StringWriter();
        var reporter = new HostKit.Tools.Reporter(TextWriter.Null, err);
        // The callback registers CheckProbe with the builder, so the template gets past the
        // unknown type check and its fields are really set.
        var builder = new HostKit.Tools.ContentBuilder(reporter, r => r.Register<CheckProbe>());
        if (error is null)
        {
            builder.Read(_f.Content);
            Assert.Empty(reporter.Errors);
            Assert.Empty(reporter.Warnings);
            return;
        }
        Assert.Throws<HostKit.Tools.ToolException>(() => builder.Read(_f.Content));
        // Both texts must be in the same error entry, so the message itself ties the problem to
        // T.json. Read throws as well, but the details are looked for in the reporter.
        Assert.Contains(reporter.Errors, e => e.Contains("T.json", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// A system font depends on the machine, so its absence must not stop the build. The exit code
    /// stays 0 and the warning goes to the error stream, naming the path that was tried.
    /// </summary>
    [Fact]
    public void A_missing_system_font_is_a_warning_and_the_asset_is_left_out()
    {
        _f.Write("mainapp/bundles/font/bundle.json", """{ "assets": [ { "name": "F", "kind": "font", "file": "f.ttf", "systemFile": ["/no/such/font.ttf"] } ] }""");
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out("build"));
        Assert.True(r.Code == 0, r.Error);
        Assert.Contains("/no/such/font.ttf", r.Error);
        Assert.Contains("left out", r.Error);
    }

    /// <summary>
    /// Covers unknown commands and options, missing required options, an option without its value,
    /// and values out of range such as resource version -1 or platform windows.
    /// </summary>
    public static TheoryData<string> UsageCases => new()
    {
        "",
        "frobnicate",
        "build",
        "build --out",
        "build --out x --wat 1",
        "pack --build b --out o --res-version -1",
        "publish --build b --out o",
        "publish --build b --out o --version 1 --platform windows",
        "serve",
        "inspect",
    };

    /// <summary>
    /// Code 2 separates a wrong command line from failing content, which gives 1. Rows naming a
    /// build folder b never create it, so the arguments have to be judged before the inputs are
    /// looked for.
    /// </summary>
    [Theory]
    [MemberData(nameof(UsageCases))]
    public void Wrong_command_lines_exit_with_2_and_the_usage(string line)
    {
        var r = ToolFixture.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, r.Code);
        Assert.Contains("usage: hostkit", r.Error);
    }

    /// <summary>
    /// These command lines are well formed, so a path that does not exist gives 1 and not 2.
    /// </summary>
    [Fact]
    public void Missing_inputs_exit_with_1_naming_them()
    {
        var r = ToolFixture.Run("pack", "--build", _f.Out("nothing"), "--out", _f.Out("o"));
        Assert.Equal(1, r.Code);
        Assert.Contains("nothing", r.Error);
        Assert.Contains("not a build tree", r.Error);
        var i = ToolFixture.Run("inspect", _f.Out("none.lumen3d"));
        Assert.Equal(1, i.Code);
        Assert.Contains("none.lumen3d: does not exist", i.Error);
    }
}
