/*
 * Publishes small builds into one local server tree through the command line and checks exit
 * codes, messages and the files left behind. The constructor writes the content and makes
 * "build1", so each test starts with something to publish; a test that needs a second state edits
 * the content and builds again under another name. Publish and Live share the same fixed target,
 * ios/production/3, and have to change together. The last test starts a ContentServer on the tree
 * to see what is reachable over HTTP.
 */
using System.Net;
using HostKit.Serving;
using HostKit.Tools;

namespace HostKit.Tests.Tools;

/// <summary>
/// The publish model: a publish names the app version it serves, warns when it replaces a live version, replaces
/// version folders whole (nothing of the old build stays behind, nothing half-written is ever served) and can show
/// what it would change without writing.
/// </summary>
public sealed class PublishModelTests : IDisposable
{
    private readonly ToolFixture _f = new();

    public PublishModelTests()
    {
        _f.WriteSmallPackages();
        Build("build1");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Works on the content as it is at the moment of the call, so edits must be written first. A
    /// failed build stops the test here with the tool's own error text.
    /// </summary>
    private void Build(string name)
    {
        var r = ToolFixture.Run("build", "--content", _f.Content, "--out", _f.Out(name));
        Assert.True(r.Code == 0, r.Error);
    }

    /// <summary>
    /// Extra arguments go after the fixed ones, as "--dry-run" does. The exit code is returned
    /// unchecked, so the caller has to assert it.
    /// </summary>
    private (int Code, string Output, string Error) Publish(string build, params string[] more) =>
        ToolFixture.Run(["publish", "--build", _f.Out(build), "--out", _f.Out("server"), "--version", "3", "--platform", "ios", "--channel", "production", .. more]);

    private string Live(string rel) => Path.Combine(_f.Out("server"), "ios/production/3", rel);

    [Fact]
    public void Republishing_a_version_warns_replaces_the_folder_whole_and_a_dry_run_writes_nothing()
    {
        var first = Publish("build1");
        Assert.True(first.Code == 0, first.Error);
        Assert.Contains("serving app version (wrapVersion) 3: apps whose config.json has \"wrapVersion\": 3 read ios/production/3/", first.Output);
        // The version folder did not exist before this publish, so the warning about replacing
        // must not appear yet.
        Assert.DoesNotContain("already holds", first.Error);

        // The next build drops one raw file and changes a script.
        File.Delete(Path.Combine(_f.Content, "kids/raw/ball.png"));
        _f.Write("kids/lua/Kids/Game.lua", "Kids = { changed = true }\n");
        Build("build2");
        // Read before the dry run, to show afterwards that the live list is untouched.
        var listBefore = File.ReadAllText(Live("kids.txt"));

        var dry = Publish("build2", "--dry-run");
        Assert.True(dry.Code == 0, dry.Error);
        Assert.Contains("ios/production/3/: already holds wrapVersion 3", dry.Error);
        // "-" marks a file that would go and "~" one that would change. The source
        // kids/raw/ball.png is published as kids/ball.png, without the "raw" folder.
        Assert.Contains("  - kids/ball.png", dry.Output);
        Assert.Contains("  ~ kids.txt", dry.Output);
        Assert.Contains("  ~ lua/lua_kids.lumen3d", dry.Output);
        // The edits touched kids alone, so the mainapp list must not be reported.
        Assert.DoesNotContain("  ~ mainapp.txt", dry.Output);
        Assert.Contains("dry run: nothing written", dry.Output);
        Assert.Equal(listBefore, File.ReadAllText(Live("kids.txt")));
        Assert.True(File.Exists(Live("kids/ball.png")));

        var second = Publish("build2");
        Assert.True(second.Code == 0, second.Error);
        Assert.Contains("already holds wrapVersion 3: every app of that version installs the new content at its next check", second.Error);
        Assert.False(File.Exists(Live("kids/ball.png")), "a file the new build no longer has was left in the version folder");
        Assert.Equal(File.ReadAllText(Path.Combine(_f.Out("build2"), "kids", "kids.txt")), File.ReadAllText(Live("kids.txt")));
        // No working folder stays behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_f.Out("server"), PublishTree.HiddenPrefix + "*"));
    }

    [Fact]
    public void A_dry_run_needs_the_tree_it_compares_with()
    {
        var r = ToolFixture.Run("publish", "--build", _f.Out("build1"), "--version", "3", "--to", "s3://bucket/content", "--dry-run");
        // Exit code 2, a usage error: with --to and no --out there is no local tree to compare
        // with.
        Assert.Equal(2, r.Code);
        Assert.Contains("--dry-run compares with the tree of --out", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Another_version_is_named_and_left_untouched()
    {
        Assert.Equal(0, Publish("build1").Code);
        // Spelled out because the Publish helper fixes version 3, and this publish must put
        // version 4 beside it in the same tree.
        var r = ToolFixture.Run("publish", "--build", _f.Out("build1"), "--out", _f.Out("server"), "--version", "4", "--platform", "ios", "--channel", "production");
        Assert.True(r.Code == 0, r.Error);
        Assert.Contains("the tree also holds wrapVersion 3; apps of those versions are not touched", r.Output);
        Assert.True(File.Exists(Live("kids.txt")));
    }

    [Fact]
    public async Task Staged_and_replaced_folders_are_never_served()
    {
        Assert.Equal(0, Publish("build1").Code);
        // Stands for a publish caught midway: a staging folder inside the served tree with a file
        // already in it.
        var staging = new PublishTree(_f.Out("server")).NewStaging();
        File.WriteAllText(Path.Combine(staging, "kids.txt"), "half-written");
        // Port 0 lets the system choose a free port; server.Address then holds the real one.
        await using var server = await ContentServer.StartAsync(_f.Out("server"), "127.0.0.1", 0, TextWriter.Null);
        using var http = new HttpClient();
        var hidden = await http.GetAsync(new Uri(server.Address, Path.GetFileName(staging) + "/kids.txt"));
        Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);
        // The 200 for a live file shows that the 404 above comes from hiding the staging folder,
        // not from a server that finds nothing.
        var live = await http.GetAsync(new Uri(server.Address, "ios/production/3/kids.txt"));
        Assert.Equal(HttpStatusCode.OK, live.StatusCode);
    }
}
