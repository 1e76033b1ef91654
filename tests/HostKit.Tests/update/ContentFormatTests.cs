/*
 * Pins down the text formats and path rules that content lists, archive metas, server paths and
 * zip archives must follow, by comparing exact strings and exact refusal reasons. The path rules
 * are the base of the rest: the list writer and the archive entry order refuse the unsafe paths
 * tried on them here, just as ContentPath does. Tests that touch the disk work in one temporary
 * folder, whose name is made per test object and which Dispose removes. Expected values are
 * written out by hand, so a change to a separator, a sort order or a line ending shows up as a
 * failure here.
 */
using System.IO.Compression;
using HostKit.Update;

namespace HostKit.Tests.update;

/// <summary>The content formats the host reads and the content tool writes: lists, metas, paths, server paths, archives.</summary>
public sealed class ContentFormatTests : IDisposable
{
    /// <summary>
    /// Has the shape the parsers demand, 32 lowercase hex digits. Only the shape matters, as it is
    /// not compared with the hash of any content.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Only the name is made here. A test that needs the folder creates it, and the GUID keeps test
    /// objects from sharing one.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "hk-formats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Several tests never create the folder, and Directory.Delete throws when it is absent.
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    [Theory]
    [InlineData(true, false, 7, "android/production/7/")]
    [InlineData(false, false, 7, "ios/production/7/")]
    [InlineData(true, true, 12, "android/test/12/")]
    [InlineData(false, true, 3, "ios/test/3/")]
    public void Resource_roots_name_platform_channel_and_version(bool android, bool test, int version, string expected)
    {
        Assert.Equal(expected, ServerPaths.ResRootPath(android, test, version));
        // The overload taking names must give the same root as the one taking flags, so both are
        // held to one expected string.
        Assert.Equal(expected, ServerPaths.ResRootPath(android ? "android" : "ios", test ? "test" : "production", version));
    }

    [Fact]
    public void Resource_roots_refuse_unknown_platforms_and_channels()
    {
        Assert.Contains("platform 'windows'", Assert.Throws<ArgumentException>(() => ServerPaths.ResRootPath("windows", "test", 1)).Message);
        Assert.Contains("channel 'beta'", Assert.Throws<ArgumentException>(() => ServerPaths.ResRootPath("ios", "beta", 1)).Message);
    }

    /// <summary>
    /// A failed parse must also reset both outputs, to a size of 0 and an empty md5. "0123|4|5"
    /// fails on its three fields, "0123|-4" on the sign and "0123|4.5" on the fraction, while a
    /// single trailing line feed is tolerated.
    /// </summary>
    [Theory]
    [InlineData(Md5 + "|42", true, 42L)]
    [InlineData(Md5 + "|42\n", true, 42L)]
    [InlineData(Md5, false, 0L)]
    [InlineData("0123|4|5", false, 0L)]
    [InlineData("no separator", false, 0L)]
    [InlineData("0123|-4", false, 0L)]
    [InlineData("0123|4.5", false, 0L)]
    [InlineData("a|b", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData(null, false, 0L)]
    public void Metas_need_two_fields_and_a_decimal_size(string? text, bool ok, long size)
    {
        Assert.Equal(ok, ArchiveMeta.TryParse(text, out var md5, out var s));
        Assert.Equal(size, s);
        Assert.Equal(ok ? Md5 : "", md5);
    }

    [Fact]
    public void A_meta_names_the_archive_md5_and_size()
    {
        Assert.Equal(Md5 + "|7", ArchiveMeta.Format(Md5, 7));
        // "m" is not 32 hex digits, so Format refuses to write a meta that could not be read back.
        Assert.Throws<ArgumentException>(() => ArchiveMeta.Format("m", 7));
        Directory.CreateDirectory(_temp);
        var file = Path.Combine(_temp, "a.zip");
        // WriteAllText adds no byte order mark by default, so the file has exactly 3 bytes and the
        // well-known MD5 of "abc".
        File.WriteAllText(file, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72|3", ArchiveMeta.ForFile(file));
    }

    /// <summary>
    /// For farm, the request path loses just "mainappraw" and keeps the slash after it, while the
    /// file path loses that slash too. Paths without that prefix stay unchanged, and so do those of
    /// mainapp, even "mainappraw/mainapp/a.png".
    /// </summary>
    [Theory]
    [InlineData("farm", "mainappraw/farm/a.png", "/farm/a.png", "farm/a.png")]
    [InlineData("kids", "kids/kids_assets.lumen3d", "kids/kids_assets.lumen3d", "kids/kids_assets.lumen3d")]
    [InlineData("kids", "lua/lua_kids.lumen3d", "lua/lua_kids.lumen3d", "lua/lua_kids.lumen3d")]
    [InlineData("mainapp", "mainappraw/mainapp/a.png", "mainappraw/mainapp/a.png", "mainappraw/mainapp/a.png")]
    [InlineData("mainapp", "mainappraw/x.png", "mainappraw/x.png", "mainappraw/x.png")]
    public void Server_paths_drop_mainappraw_for_sub_applications_only(string app, string rel, string request, string file)
    {
        Assert.Equal(request, ServerPaths.RequestPath(app, rel));
        Assert.Equal(file, ServerPaths.FilePath(app, rel));
    }

    /// <summary>
    /// A null reason marks a path that must be accepted, such as one with spaces or Chinese
    /// characters. Otherwise the text is a fragment that the reported reason must contain.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", null)]
    [InlineData("mainappraw/中文 名.png", null)]
    [InlineData("", "empty")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("../x", "leave")]
    [InlineData("a/./b", "leave")]
    [InlineData("a\\b", "'\\'")]
    [InlineData("C:/x", "drive")]
    [InlineData("C:x", "drive")]
    [InlineData("a/b:c", "':'")]
    [InlineData("a//b.txt", "empty part")]
    [InlineData("a/", "empty part")]
    [InlineData("a\0b", "control character")]
    [InlineData("a\tb", "control character")]
    public void Paths_that_could_leave_their_folder_are_refused_with_a_reason(string path, string? why)
    {
        var problem = ContentPath.Problem(path);
        if (why is null)
        {
            Assert.Null(problem);
            Assert.True(ContentPath.IsSafe(path));
            return;
        }
        Assert.Contains(why, problem);
        Assert.False(ContentPath.IsSafe(path));
        // The hash is well formed, so only the path can cause the refusal.
        Assert.Throws<ArgumentException>(() => ContentList.Line(path, Md5));
        // The same reason comes out in two ways: TryUnder returns null and hands it out, Under
        // throws with it in the message.
        Assert.Null(ContentPath.TryUnder(_temp, path, out var reason));
        Assert.Contains(why, reason);
        Assert.Contains(why, Assert.Throws<ArgumentException>(() => ContentPath.Under(_temp, path)).Message);
    }

    [Fact]
    public void Paths_resolve_inside_their_folder()
    {
        Assert.Equal(Path.Combine(Path.GetFullPath(_temp), "a", "b.txt"), ContentPath.Under(_temp, "a/b.txt"));
        Assert.Equal(Path.Combine(Path.GetFullPath(_temp), "a", "b.txt"), ContentPath.TryUnder(_temp, "a/b.txt", out var problem));
        Assert.Equal("", problem);
    }

    [Fact]
    public void List_lines_are_sorted_path_bar_md5_each_ended_by_a_line_feed()
    {
        // The entries go in as b, then a, so the expected text proves that Format sorts them.
        var text = ContentList.Format([new("b/x.txt", new string('a', 32)), new("a.txt", new string('0', 32))]);
        Assert.Equal($"a.txt|{new string('0', 32)}\nb/x.txt|{new string('a', 32)}\n", text);
        // A repeated path is refused even when both entries carry the same hash.
        Assert.Throws<ArgumentException>(() => ContentList.Format([new("a.txt", Md5), new("a.txt", Md5)]));
        // '|' separates path from hash, so a path containing it could not be read back
        // unambiguously.
        Assert.Throws<ArgumentException>(() => ContentList.Line("a|b.txt", Md5));
    }

    [Fact]
    public void List_reading_tolerates_carriage_returns_and_skips_short_lines()
    {
        var md5 = new string('f', 32);
        // Four kinds of line are mixed: an entry ending in a carriage return, a blank line, the
        // one-character "x" and an entry with trailing spaces. The middle two are skipped, but
        // "abc" below is long enough to count as a broken entry and throws with its line number.
        var list = ContentList.Parse($"a/b.png|{md5}\r\n\r\nx\nc.txt|{md5}  \n");
        Assert.Equal([new ContentListEntry("a/b.png", md5), new ContentListEntry("c.txt", md5)], list);
        Assert.Contains("line 1 has no '|'", Assert.Throws<FormatException>(() => ContentList.Parse("abc\n")).Message);
    }

    [Fact]
    public void Uppercase_hashes_are_not_list_hashes()
    {
        Assert.False(ContentList.IsMd5(new string('A', 32)));
        Assert.Throws<ArgumentException>(() => ContentList.Line("a.txt", new string('A', 32)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", ContentList.Md5("abc"u8));
    }

    [Fact]
    public void Archive_entries_put_every_folder_before_what_is_inside()
    {
        // Names are compared folder by folder, not as whole paths. In a plain ordinal sort
        // "b-x/y.txt" would come before "b/a.txt", since '-' sorts below '/'. Here "b" comes
        // before "b-x", so everything under b/ stays together.
        var order = ContentArchive.EntryOrder(["b/c/d.txt", "a.txt", "b/a.txt", "b-x/y.txt"]);
        Assert.Equal(["a.txt", "b/", "b/a.txt", "b/c/", "b/c/d.txt", "b-x/", "b-x/y.txt"], order);
        Assert.Throws<ArgumentException>(() => ContentArchive.EntryOrder(["a/../b.txt"]));
        // "a" cannot be both a file and the folder that holds "b".
        Assert.Throws<ArgumentException>(() => ContentArchive.EntryOrder(["a", "a/b"]));
    }

    [Fact]
    public void Archives_are_reproducible_whatever_the_file_times_and_unpack_as_written()
    {
        var src = Path.Combine(_temp, "src");
        Directory.CreateDirectory(Path.Combine(src, "d", "中文"));
        File.WriteAllText(Path.Combine(src, "d", "中文", "x.txt"), "x");
        File.WriteAllText(Path.Combine(src, "top.txt"), "t");
        var first = Path.Combine(_temp, "1.zip");
        ContentArchive.WriteFolder(first, src);
        // Only the file time changes between the two archives, so equal bytes show that it is not
        // carried into the zip.
        File.SetLastWriteTimeUtc(Path.Combine(src, "top.txt"), new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        var second = Path.Combine(_temp, "2.zip");
        ContentArchive.WriteFolder(second, src);
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
        using var zip = ZipFile.OpenRead(first);
        Assert.Equal(["d/", "d/中文/", "d/中文/x.txt", "top.txt"], zip.Entries.Select(e => e.FullName));
        // The fixed stamp is 1 January 1980, the earliest date the zip time format can hold.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        Assert.True(ZipUtility.UnzipFile(first, Path.Combine(_temp, "out")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(_temp, "out", "d", "中文", "x.txt")));
    }
}
