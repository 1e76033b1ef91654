/*
 * Runs a DevSession against a small content tree and reads the outcome from what it leaves on
 * disk: the status file and the content lists in its server folder. The constructor writes the
 * packages and opens the session without building, so the rebuild tests first call Rebuild(null)
 * to build both packages, then edit a source and pass the name of the touched package. Rebuild
 * answers with the packages it published, an empty list when no content changed, or null when the
 * build failed. The last test goes through the command line instead and checks exit codes.
 */
using System.Text.Json;
using HostKit.Tools;
using HostKit.Update;

namespace HostKit.Tests.Tools;

/// <summary>
/// The content side of <c>hostkit dev</c>: rebuilds only what a save touched, publishes only when a package's content
/// changed, and on a failed build leaves the published content as it was and says why in the status file.
/// </summary>
public sealed class DevSessionTests : IDisposable
{
    private readonly ToolFixture _f = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    private readonly DevSession _session;

    public DevSessionTests()
    {
        _f.WriteSmallPackages();
        _session = new DevSession(_f.Content, _f.Out("work"), 2, _out, _err);
    }

    public void Dispose()
    {
        // The session goes first because its content and work folders come from the fixture.
        _session.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The 2 in the path is the version given to the session in the constructor; Status checks the
    /// same number.
    /// </summary>
    private string Served(string rel) => Path.Combine(_session.ServerDir, "ios/test/2", rel);

    /// <summary>
    /// Parses the file afresh on each call, so a test must call it again after a Rebuild. The
    /// "error" property has to be present even after a good build, where it is JSON null and comes
    /// back as null; a missing property throws.
    /// </summary>
    private (int Generation, Dictionary<string, int> Packages, string? Error) Status()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_session.ServerDir, DevSession.StatusFile)));
        var r = doc.RootElement;
        Assert.Equal(2, r.GetProperty("version").GetInt32());
        var packages = r.GetProperty("packages").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        return (r.GetProperty("generation").GetInt32(), packages, r.GetProperty("error").GetString());
    }

    [Fact]
    public void A_save_rebuilds_and_publishes_only_the_package_it_changed()
    {
        // Sorting and then reversing gives mainapp, kids whatever order Rebuild returned.
        Assert.Equal(["mainapp", "kids"], _session.Rebuild(null)!.Order(StringComparer.Ordinal).Reverse());
        Assert.True(File.Exists(Path.Combine(_session.StreamingDir, "config.json")));
        Assert.Equal((1, 1), (Status().Packages["mainapp"], Status().Packages["kids"]));
        var mainList = File.ReadAllText(Served("mainapp.txt"));

        _f.Write("kids/lua/Kids/Game.lua", "Kids = { level = 2 }\n");
        Assert.Equal(["kids"], _session.Rebuild(["kids"]));
        var status = Status();
        // A package's number is the generation that last published it: kids moves to 2 with the
        // save while mainapp stays at 1.
        Assert.Equal((2, 1, 2), (status.Generation, status.Packages["mainapp"], status.Packages["kids"]));
        Assert.Equal(mainList, File.ReadAllText(Served("mainapp.txt")));
        Assert.Equal(ContentList.FileMd5(Path.Combine(_session.BuildDir, "kids", "lua", "lua_kids.lumen3d")), ContentList.Parse(File.ReadAllText(Served("kids.txt"))).Single(e => e.Path == "lua/lua_kids.lumen3d").Md5);

        // A save that changes no built byte (the same text again) publishes nothing.
        _f.Write("kids/lua/Kids/Game.lua", "Kids = { level = 2 }\n");
        Assert.Empty(_session.Rebuild(["kids"])!);
        Assert.Equal(2, Status().Generation);
    }

    [Fact]
    public void A_failed_build_keeps_the_published_content_and_reports_the_error_until_fixed()
    {
        _session.Rebuild(null);
        var kidsList = File.ReadAllText(Served("kids.txt"));
        _f.Write("kids/lua/Kids/Game.lua", "Kids = {\n");
        Assert.Null(_session.Rebuild(["kids"]));
        var status = Status();
        // A failed build raises the generation too, from 1 to 2, while kids keeps number 1 because
        // its content was not replaced.
        Assert.Equal(2, status.Generation);
        Assert.Contains("Kids/Game.lua: does not compile", status.Error, StringComparison.Ordinal);
        Assert.Equal(1, status.Packages["kids"]);
        Assert.Equal(kidsList, File.ReadAllText(Served("kids.txt")));
        Assert.Contains("build failed", _err.ToString(), StringComparison.Ordinal);

        // A save of another package does not hide the broken one: what failed is built again with it.
        _f.Write("mainapp/bundles/mainapp_comm/Panel.json", """{ "name": "Panel", "objects": [ { "name": "Panel" } ] }""");
        Assert.Null(_session.Rebuild(["mainapp"]));
        Assert.Contains("Kids/Game.lua: does not compile", Status().Error, StringComparison.Ordinal);

        _f.Write("kids/lua/Kids/Game.lua", "Kids = { fixed = true }\n");
        // Only kids is named, yet mainapp comes out as well: its Panel.json save was held back
        // while kids did not compile. Both get number 4, after one good build and two failed ones.
        Assert.Equal(["kids", "mainapp"], _session.Rebuild(["kids"])!.Order(StringComparer.Ordinal));
        status = Status();
        Assert.Null(status.Error);
        Assert.Equal((4, 4), (status.Packages["kids"], status.Packages["mainapp"]));
    }

    [Fact]
    public void Dev_refuses_a_missing_folder_a_bad_port_and_content_without_a_main_package()
    {
        var r = ToolFixture.Run("dev", "--content", _f.Out("nowhere"), "--no-app");
        Assert.Equal(1, r.Code);
        Assert.Contains("the content folder does not exist", r.Error, StringComparison.Ordinal);
        // A port above 65535 is a usage error with exit code 2; the content problems around it end
        // with 1.
        Assert.Equal(2, ToolFixture.Run("dev", "--content", _f.Content, "--port", "70000").Code);
        Directory.Delete(Path.Combine(_f.Content, "mainapp"), recursive: true);
        r = ToolFixture.Run("dev", "--content", _f.Content, "--work", _f.Out("w2"), "--no-app");
        Assert.Equal(1, r.Code);
        Assert.Contains("has no \"mainapp\" package", r.Error, StringComparison.Ordinal);
    }
}
