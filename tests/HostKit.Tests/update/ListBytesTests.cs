/*
 * Checks the byte-level list readers ListText, ListPaths and BadLists against a plain string
 * reading of the same bytes, then list handling through whole updates. The theories share Texts as
 * input and build their expected values with ordinary string calls, so the reference stays
 * independent of the code under test. The update tests publish a tree, alter its list or the
 * installed files, start UpdateGame and step until a result is reported. They then compare the
 * callbacks gathered in Calls with what is on disk, so Calls has to be cleared between two runs in
 * one test.
 */
using System.Text;
using HostKit.Tests.update.Support;
using HostKit.Update;

namespace HostKit.Tests.update;

/// <summary>
/// Content lists read in place from their bytes: the cuts must give exactly what reading the decoded text gives, for
/// every shape a server or a damaged file can hand over, and a hostile path must be refused however it is dressed up.
/// </summary>
public sealed class ListBytesTests : UpdateTestBase
{
    // Texts that stress the cuts: byte order mark, CR-LF and lone CR, characters of 2 to 4 bytes around the
    // 3-character minimum, invalid UTF-8, Unicode white space around fields, empty fields and extra "|".
    public static TheoryData<byte[]> Texts => new()
    {
        Encoding.UTF8.GetBytes("a/b.png|0123456789abcdef0123456789abcdef\nc.txt|x\n"),
        Encoding.UTF8.GetBytes("\uFEFFa/b.png|h\r\nc|d\r\n\r\n"),
        Encoding.UTF8.GetBytes("ab\n\u00e9|\n\u00e9\u00e9\n\u00e9\u00e9\u00e9\n\U0001F600\n\U0001F600x\nxy\r\n"),
        Encoding.UTF8.GetBytes("p|\u00a0abc\u3000\n\u00a0lead|x\ntrail\u2003|y|z\n|||\n||\n"),
        Encoding.UTF8.GetBytes("a\rb\rccc|d\r\r\neee\n"),
        new byte[] { (byte)'a', (byte)'|', (byte)'b', (byte)'\n', 0xFF, 0xFE, (byte)'|', (byte)'x', (byte)'\n', 0xE2, 0x82, (byte)'\n', 0xC3, (byte)'a', (byte)'|', 0xF0, 0x9F, 0x98, (byte)'\n' },
        Encoding.UTF8.GetBytes("\n\n\n\n"),
        Encoding.UTF8.GetBytes("no line end at all|abc"),
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Lines_and_fields_cut_from_the_bytes_are_those_of_the_decoded_text(byte[] bytes)
    {
        // The minimum of three counts UTF-16 units of the decoded line, not bytes: "é|" is three
        // bytes but two units and drops out, while the emoji followed by "x" is 2 + 1 = 3 and
        // stays. Only "\n" ends a line here, so "xy\r" also reaches three through its CR.
        var text = DecodeAsFetched(bytes);
        var expected = text.Split('\n').Where(l => l.Length >= 3).ToList();
        var list = ListText.Parse(bytes);
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => ListText.Decode(list[i])).ToList());
        Assert.Equal(text, list.DecodeBody());
        Assert.Equal(text, ListText.DecodeText(bytes));
        foreach (var line in expected)
        {
            var fields = line.Split('|');
            if (fields.Length < 2) continue;
            // The field is encoded again from decoded text, so invalid bytes arrive as U+FFFD.
            // Trim on bytes must strip the same Unicode white space as string.Trim: a no-break
            // space, "abc" and an ideographic space give "abc".
            var md5Field = Encoding.UTF8.GetBytes(fields[1]);
            Assert.Equal(fields[1].Trim(), Encoding.UTF8.GetString(ListText.Trim(md5Field)));
        }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_paths_of_an_installed_list_are_those_reading_it_line_by_line_gives(byte[] bytes)
    {
        var file = Path.Combine(TempRoot, "installed.txt");
        File.WriteAllBytes(file, bytes);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // ReadLines also ends a line at a lone CR, unlike the split on "\n" used for server lists.
        // "a\rb\rccc|d\r\r\neee\n" therefore yields the keys "ccc" and "eee", with "a", "b" and
        // the empty line too short to count.
        foreach (var line in File.ReadLines(file, Encoding.UTF8))
        {
            if (line.Length < 3) continue;
            var bar = line.IndexOf('|');
            // Keys are not trimmed, so white space around a path belongs to it. The line "|||" is
            // long enough and gives the empty key, which is why the empty path is looked up below.
            keys.Add(bar < 0 ? line : line[..bar]);
        }
        var paths = ListPaths.Read(file);
        foreach (var key in keys)
        {
            // Invalid UTF-8 decodes to U+FFFD, which the bytes of the server list could never match exactly.
            if (key.Contains('\uFFFD')) continue;
            Assert.True(paths.Contains(Encoding.UTF8.GetBytes(key)), $"'{key}' not found");
        }
        // Different invalid bytes can decode to the same text, so the two counts are comparable
        // only when no key holds a replacement character.
        if (!keys.Any(k => k.Contains('\uFFFD'))) Assert.Equal(keys.Count, paths.Count);
        Assert.False(paths.Contains("not/listed.png"u8));
        Assert.Equal(keys.Contains(""), paths.Contains(""u8));
        // A missing installed list reads as an empty set instead of throwing.
        Assert.Equal(0, ListPaths.Read(Path.Combine(TempRoot, "missing.txt")).Count);
    }

    [Fact]
    public void A_set_of_many_paths_finds_each_once_and_nothing_else()
    {
        var sb = new StringBuilder();
        // Every third line has nothing after the bar, and its path must still count. The 97 folder
        // names repeat, so many paths share a long prefix and differ only near the end.
        for (var i = 0; i < 50_000; i++) sb.Append("mainapp/d").Append(i % 97).Append("/f").Append(i).Append(".png|").Append(i % 3 == 0 ? "" : "abc").Append('\n');
        // A later duplicate does not count twice.
        sb.Append("mainapp/d0/f0.png|other\n");
        var paths = ListPaths.Of(Encoding.UTF8.GetBytes(sb.ToString()));
        Assert.Equal(50_000, paths.Count);
        for (var i = 0; i < 50_000; i += 7) Assert.True(paths.Contains(Encoding.UTF8.GetBytes($"mainapp/d{i % 97}/f{i}.png")));
        // Two near misses: a number one past the last generated, and a listed path short of its
        // final byte, which a prefix comparison would accept.
        Assert.False(paths.Contains("mainapp/d0/f50000.png"u8));
        Assert.False(paths.Contains("mainapp/d0/f0.pn"u8));
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_list_marked_bad_is_recognised_from_its_bytes_as_from_its_text(byte[] bytes)
    {
        var text = DecodeAsFetched(bytes);
        Assert.False(BadLists.IsBad(Persistent, "mainapp", ListText.Parse(bytes)));
        // The mark is made from text but looked up from bytes as well, so both routes must arrive
        // at the same identity for a list, even for the empty one and for one with a byte order
        // mark.
        BadLists.Mark(Persistent, "mainapp", text);
        Assert.True(BadLists.IsBad(Persistent, "mainapp", text));
        Assert.True(BadLists.IsBad(Persistent, "mainapp", ListText.Parse(bytes)));
        // One more line makes it a different list, so a mark must not carry over to a corrected or
        // extended version.
        var other = bytes.Concat("\nmainapp/new.png|abc"u8.ToArray()).ToArray();
        Assert.False(BadLists.IsBad(Persistent, "mainapp", ListText.Parse(other)));
    }

    [Fact]
    public void A_list_with_a_byte_order_mark_cr_lf_and_non_ascii_names_installs_and_is_then_up_to_date()
    {
        var tree = Tree("mainapp").Add("mainapp/动物/猫.png", "cat").Add("mainapp/café.txt", "coffee").Add("mainapp/conf.json", "{}");
        tree.Publish();
        // As an editor on another system saves it: a byte order mark, CR-LF, a no-break space after one hash.
        var listFile = Path.Combine(tree.Folder, "mainapp.txt");
        var lines = tree.ListText().TrimEnd('\n').Split('\n');
        lines[0] += "\u00a0";
        // The encoding is told to write no mark of its own, so the one in the string is the only
        // one in the file.
        File.WriteAllText(listFile, "\uFEFF" + string.Join("\r\n", lines) + "\r\n", new UTF8Encoding(false));
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        Assert.Equal("cat", File.ReadAllText(PersistentFile("mainapp/动物/猫.png")));
        Assert.Equal("coffee", File.ReadAllText(PersistentFile("mainapp/café.txt")));

        Calls.Clear();
        // Remembers how many requests the first run made, so that only those of the second are
        // searched for file downloads.
        var before = Server.Requests.Count;
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["noupdate"], Calls);
        Assert.DoesNotContain(Server.Requests.Skip(before), r => r.Contains("/mainapp/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_changed_on_disk_is_found_by_its_hash_and_fetched_again()
    {
        Tree("mainapp").Add("mainapp/a.png", "A").Add("mainapp/b.png", "B").Publish(crlf: true);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        // The published list stays the same between the runs, so only a look at the files
        // themselves can reveal one altered and one missing file.
        File.WriteAllText(PersistentFile("mainapp/b.png"), "damaged");
        File.Delete(PersistentFile("mainapp/a.png"));
        Calls.Clear();
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal("complete:mainapp", Calls[^1]);
        Assert.Equal("A", File.ReadAllText(PersistentFile("mainapp/a.png")));
        Assert.Equal("B", File.ReadAllText(PersistentFile("mainapp/b.png")));
    }

    [Theory]
    [InlineData("\u00a0../escape.txt")]
    [InlineData("../escape.txt\r")]
    [InlineData("\u3000mainapp/../../escape.txt\u2003")]
    [InlineData("mainapp/\0/../../escape.txt")]
    public void A_path_that_leaves_the_folder_is_refused_however_it_is_padded(string rel)
    {
        var tree = Tree("mainapp").Add("mainapp/a.txt", "a").Publish();
        var listFile = Path.Combine(tree.Folder, "mainapp.txt");
        // The added line carries a well-formed hash, so the path is the only reason to refuse it.
        // The valid a.txt entry does not rescue the list: it is not installed, and the run reports
        // fail before complete.
        File.WriteAllBytes(listFile, [.. File.ReadAllBytes(listFile), .. Encoding.UTF8.GetBytes(rel + "|" + PublishedTree.Md5("x"u8.ToArray()) + "\n")]);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["fail:mainapp", "complete:mainapp"], Calls);
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(TempRoot, "escape.txt_")));
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        Assert.True(Logged("the list is refused"));
    }

    [Fact]
    public void A_list_of_garbage_bytes_asks_for_nothing_and_writes_nothing()
    {
        var tree = Tree("mainapp").Publish();
        var garbage = new byte[256 * 1024];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        // No "|" anywhere: every line is one that cannot name a file.
        for (var i = 0; i < garbage.Length; i++) if (garbage[i] == (byte)'|') garbage[i] = (byte)'\n';
        File.WriteAllBytes(Path.Combine(tree.Folder, "mainapp.txt"), garbage);
        Manager().UpdateGame("mainapp", -1);
        StepUntilReported();
        Assert.Equal(["noupdate"], Calls);
        Assert.False(File.Exists(PersistentFile("mainapp.txt")));
        Assert.True(Logged("list line without '|' skipped"));
    }

    /// <summary>
    /// Reference decoding for the theories. GetString keeps a byte order mark as U+FEFF, so one
    /// leading mark is cut off first; invalid sequences become U+FFFD instead of throwing.
    /// </summary>
    private static string DecodeAsFetched(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
