/*
 * Checks Util.md5 and Util.md5file against known digests, and how md5file behaves when it cannot
 * deliver one. A missing file throws to the caller without logging, while a read error after
 * opening is logged and gives an empty string. No script host is started, so each test makes its
 * engine current itself.
 */
using HostKit.Boot;
using Lumen;

namespace HostKit.Tests.ScriptHost;

/// <summary>The content-list hash form and its two failure paths.</summary>
public sealed class Md5FileTests : ScriptHostFixture
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void Md5_of_text_and_file_are_the_same_32_lowercase_hex_digits(string text, string expected)
    {
        Engine.MakeCurrent();
        var file = Path.Combine(App.PersistentDataPath, "f.bin");
        Util.WriteBytes(file, System.Text.Encoding.UTF8.GetBytes(text));
        // The file holds the UTF-8 bytes of the text, so equal digests for the Chinese sample show
        // that md5 encodes text as UTF-8 too.
        Assert.Equal(expected, Util.md5(text));
        Assert.Equal(expected, Util.md5file(file));
        Assert.Matches("^[0-9a-f]{32}$", Util.md5file(file));
        Assert.NotEqual(expected.ToUpperInvariant(), Util.md5file(file));
    }

    [Fact]
    public void A_missing_file_is_the_callers_error_and_logs_nothing()
    {
        Engine.MakeCurrent();
        var missing = Path.Combine(App.PersistentDataPath, Guid.NewGuid().ToString("N") + ".bin");
        // Entries are compared with the count taken before the call, so earlier ones do not
        // matter.
        var before = Logs.Matching("md5file() fail").Count;
        Assert.Throws<FileNotFoundException>(() => Util.md5file(missing));
        Assert.Equal(before, Logs.Matching("md5file() fail").Count);
        Assert.Empty(Logs.Matching(Path.GetFileName(missing)));
    }

    [SkippableFact]
    public void A_failure_while_hashing_is_logged_and_gives_an_empty_hash()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/proc/self/mem"), "needs /proc/self/mem, a file that opens but fails to read at offset 0");
        Engine.MakeCurrent();
        var link = Path.Combine(App.PersistentDataPath, "unreadable.bin");
        Directory.CreateDirectory(App.PersistentDataPath);
        // The link opens like an ordinary file and the failure comes on the first read, which sets
        // this case apart from a missing file.
        File.CreateSymbolicLink(link, "/proc/self/mem");
        var before = Logs.Matching("md5file() fail, error:").Count;
        Assert.Equal("", Util.md5file(link));
        Assert.Equal(before + 1, Logs.Matching("md5file() fail, error:").Count);
    }
}
