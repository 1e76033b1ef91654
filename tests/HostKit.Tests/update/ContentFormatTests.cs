namespace HostKit.Tests.update;

public sealed class ContentFormatTests
{
    [Theory]
    [InlineData(true, false, 7, "android/production/7/")]
    [InlineData(false, false, 7, "ios/production/7/")]
    [InlineData(true, true, 12, "android/test/12/")]
    public void Resource_roots_name_platform_channel_and_version(bool android, bool test, int version, string expected) =>
        Assert.Equal(expected, ContentFormat.ResourceRoot(android, test, version));

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef|42", true, 42L)]
    [InlineData("0123456789abcdef0123456789abcdef|42\n", true, 42L)]
    [InlineData("0123|4|5", false, 0L)]
    [InlineData("no separator", false, 0L)]
    [InlineData("0123|-4", false, 0L)]
    [InlineData("0123|4.5", false, 0L)]
    [InlineData("", false, 0L)]
    public void Metas_need_two_fields_and_a_decimal_size(string text, bool ok, long size)
    {
        Assert.Equal(ok, ContentFormat.TryParseMeta(text, out var md5, out var s));
        Assert.Equal(size, s);
        if (ok) Assert.Equal("0123456789abcdef0123456789abcdef", md5);
    }

    [Theory]
    [InlineData("farm", "mainappraw/farm/a.png", "/farm/a.png")]
    [InlineData("mainapp", "mainappraw/x.png", "mainappraw/x.png")]
    public void Server_paths_drop_mainappraw_for_sub_applications(string app, string rel, string expected) =>
        Assert.Equal(expected, ContentFormat.ServerPath(app, rel));

    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a//b.txt", true)]
    [InlineData("", false)]
    [InlineData("/a", false)]
    [InlineData("../a", false)]
    [InlineData("a/./b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    public void Relative_paths_must_stay_inside(string rel, bool safe) => Assert.Equal(safe, ContentFormat.IsSafeRelativePath(rel));

    [Fact]
    public void List_text_is_one_line_per_entry()
    {
        Assert.Equal("a|1\nb/c|2\n", ContentFormat.ListText([new("a", "1"), new("b/c", "2")]));
        Assert.Equal("m|7", ContentFormat.MetaText("m", 7));
    }
}
