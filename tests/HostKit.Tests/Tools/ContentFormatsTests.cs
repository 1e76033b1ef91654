/*
 * Pins the text formats and path rules that the content tools share: list lines, archive meta,
 * server paths and archive entry order. Each test passes literal input straight to a static helper
 * and compares the result, so there is no fixture, disk or network and the tests do not depend on
 * each other. ContentServerTests reads served lists and meta through the same parsers.
 */
namespace HostKit.Tests.Tools;

public sealed class ContentFormatsTests
{
    [Fact]
    public void List_lines_are_sorted_path_bar_md5_each_ended_by_a_line_feed()
    {
        // The entries go in out of order, so the expected text only matches if Format sorts by
        // path.
        var text = ContentList.Format([new("b/x.txt", new string('a', 32)), new("a.txt", new string('0', 32))]);
        Assert.Equal($"a.txt|{new string('0', 32)}\nb/x.txt|{new string('a', 32)}\n", text);
    }

    [Fact]
    public void List_reading_tolerates_carriage_returns_and_skips_short_lines()
    {
        var md5 = new string('f', 32);
        // Four lines go in: an entry ended by CRLF, an empty line, an "x" without a bar, and an
        // entry with two trailing spaces. Only the two entries come back, their hashes trimmed.
        var list = ContentList.Parse($"a/b.png|{md5}\r\n\r\nx\nc.txt|{md5}  \n");
        Assert.Equal([new ContentListEntry("a/b.png", md5), new ContentListEntry("c.txt", md5)], list);
    }

    [Theory]
    [InlineData("../x", "leave")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("a\\b", "'\\'")]
    [InlineData("C:/x", "drive")]
    [InlineData("a//b", "empty part")]
    public void Paths_that_could_leave_their_folder_are_refused(string path, string why)
    {
        Assert.Contains(why, ContentPath.Problem(path));
        // The hash is valid here, so only the path can cause the exception.
        Assert.Throws<ArgumentException>(() => ContentList.Line(path, new string('0', 32)));
    }

    [Fact]
    public void Uppercase_hashes_are_not_list_hashes()
    {
        // "A" is a hexadecimal digit, so it is the case alone that fails.
        Assert.False(ContentList.IsMd5(new string('A', 32)));
        Assert.Throws<ArgumentException>(() => ContentList.Line("a.txt", new string('A', 32)));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef|42", true, 42)]
    [InlineData("0123456789abcdef0123456789abcdef", false, 0)]
    [InlineData("a|b|c", false, 0)]
    [InlineData("0123456789abcdef0123456789abcdef|-1", false, 0)]
    public void Archive_meta_has_exactly_two_fields(string text, bool ok, long size)
    {
        Assert.Equal(ok, ArchiveMeta.TryParse(text, out _, out var s));
        // The size is compared only after a successful parse; the 0 in the failing rows is a
        // filler.
        if (ok) Assert.Equal(size, s);
    }

    [Theory]
    [InlineData("android", "production", 7, "android/production/7/")]
    [InlineData("ios", "test", 12, "ios/test/12/")]
    public void Resource_roots(string platform, string channel, int version, string expected) =>
        Assert.Equal(expected, ServerPaths.ResRootPath(platform, channel, version));

    [Fact]
    public void Resource_root_of_the_running_host_follows_platform_and_debug_mode()
    {
        Assert.Equal("android/test/3/", ServerPaths.ResRootPath(android: true, debugMode: true, 3));
        Assert.Equal("ios/production/3/", ServerPaths.ResRootPath(android: false, debugMode: false, 3));
    }

    [Theory]
    [InlineData("mainapp", "mainappraw/mainapp/a.png", "mainappraw/mainapp/a.png")]
    [InlineData("kids", "mainappraw/kids/a.png", "kids/a.png")]
    [InlineData("kids", "kids/kids_assets.lumen3d", "kids/kids_assets.lumen3d")]
    [InlineData("kids", "lua/lua_kids.lumen3d", "lua/lua_kids.lumen3d")]
    public void Server_paths_drop_mainappraw_for_sub_applications_only(string app, string rel, string expected) =>
        Assert.Equal(expected, ServerPaths.FilePath(app, rel));

    [Fact]
    public void Archive_entries_put_every_folder_before_what_is_inside()
    {
        // "-" sorts before "/" in ordinal order, so sorting whole paths would put b-x/y.txt ahead
        // of b/a.txt. The expected order goes folder by folder, with "b" and its contents before
        // "b-x".
        var order = ContentArchive.EntryOrder(["b/c/d.txt", "a.txt", "b/a.txt", "b-x/y.txt"]);
        Assert.Equal(["a.txt", "b/", "b/a.txt", "b/c/", "b/c/d.txt", "b-x/", "b-x/y.txt"], order);
    }
}
