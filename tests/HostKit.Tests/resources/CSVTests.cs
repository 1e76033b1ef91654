/*
 * Checks CSV.Decode, which turns text into rows of fields, against a table of inputs plus the
 * null, empty and unclosed-quote cases.
 */
using HostKit.Resources;
using HostKit.Tests.Resources.Support;
using Lumen;

namespace HostKit.Tests.Resources;

public sealed class CSVTests
{
    /// <summary>
    /// Rows end at CR or CRLF only, so a lone LF stays inside its field. A row end closing the text
    /// adds no empty row, a trailing comma does add an empty field, and a quote in mid-field is
    /// plain text.
    /// </summary>
    public static TheoryData<string, string[][]> Cases => new()
    {
        { "a,b,c", [["a", "b", "c"]] },
        { "a,\"b,c\",d", [["a", "b,c", "d"]] },
        { "a,b\r\nc,d\r\n", [["a", "b"], ["c", "d"]] },
        { "a,b\rc,d", [["a", "b"], ["c", "d"]] },
        { "\"say \"\"hi\"\"\",x", [["say \"hi\"", "x"]] },
        { "a,b\nc,d\n", [["a", "b\nc", "d\n"]] },
        { "a,,c", [["a", "", "c"]] },
        { "a,b,", [["a", "b", ""]] },
        { "\"\",x", [["", "x"]] },
        { "\"line1\r\nline2\",z\r\n", [["line1\r\nline2", "z"]] },
        { "\r\n", [[""]] },
        { "x\"y,z", [["x\"y", "z"]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_rows_of_fields(string text, string[][] rows)
    {
        var decoded = CSV.Decode(text)!;
        Assert.Equal(rows.Select(r => r.ToList()).ToList(), decoded);
    }

    [Fact]
    public void No_text_is_nothing_and_empty_text_no_rows()
    {
        Assert.Null(CSV.Decode(null));
        Assert.Empty(CSV.Decode("")!);
    }

    [Fact]
    public void An_unterminated_quote_keeps_the_rest_in_its_field_and_says_so()
    {
        using var log = new LogCapture();
        var rows = CSV.Decode("a,\"b,c\r\nd")!;
        // Everything after the opening quote, comma and line break included, lands in the second
        // field.
        Assert.Equal([["a", "b,c\r\nd"]], rows);
        Assert.True(log.Has(LogLevel.Warning, "[CSV] a quoted field is not closed"));
    }
}
