using System.Text;

namespace HostKit.Update;

/// <summary>
/// A content list held as the UTF-8 bytes it arrived in, cut into lines and fields in place. A list of 100,000 files
/// read as strings is 100,000 line strings and as many field strings, all alive for the whole check: the collector
/// then copies them from generation to generation and pauses every thread, the main one too. Here a list is one
/// array of bytes and one array of line bounds, neither of which the collector has to look into; a field becomes a
/// string only where a caller needs one (a path to open).
/// </summary>
/// <remarks>
/// The cuts give what the text reading gives: a leading byte order mark is dropped, lines end at line feeds (or, where
/// asked for, at carriage returns too), and "shorter than 3 characters" counts UTF-16 characters as a string would.
/// "|" and the line ends are ASCII, which never occurs inside a multi-byte sequence, so a field cut from the bytes
/// decodes to exactly the substring the decoded text would give.
/// </remarks>
public sealed class ListText
{
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly byte[] _bytes;
    private readonly int _offset;

    // Start and end (exclusive) of every line, in pairs.
    private readonly int[] _bounds;

    private ListText(byte[] bytes, int offset, int[] bounds, int count)
    {
        _bytes = bytes;
        _offset = offset;
        _bounds = bounds;
        Count = count;
    }

    /// <summary>Number of lines that count: those of 3 characters or more.</summary>
    public int Count { get; }

    /// <summary>The bytes of counted line <paramref name="index"/>, without its line end.</summary>
    public ReadOnlySpan<byte> this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return _bytes.AsSpan(_bounds[2 * index], _bounds[2 * index + 1] - _bounds[2 * index]);
        }
    }

    /// <summary>The list text after a leading byte order mark.</summary>
    public ReadOnlySpan<byte> Body => _bytes.AsSpan(_offset);

    /// <summary>
    /// Cuts <paramref name="bytes"/> (kept, not copied) into lines at line feeds, as splitting the decoded text at "\n"
    /// does: a carriage return before a line feed stays on its line, and the text after the last line feed is a line
    /// too. With <paramref name="carriageReturnEnds"/> a carriage return alone also ends a line (as reading a file line
    /// by line does). Lines shorter than 3 characters are dropped here, so a list of nothing but line ends costs no
    /// more than its bytes.
    /// </summary>
    public static ListText Parse(byte[] bytes, bool carriageReturnEnds = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var offset = bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        var count = 0;
        Walk(bytes, offset, carriageReturnEnds, null, ref count);
        var bounds = new int[2 * count];
        var filled = 0;
        Walk(bytes, offset, carriageReturnEnds, bounds, ref filled);
        return new ListText(bytes, offset, bounds, count);
    }

    // Counts the lines that count, and records their bounds when given room for them.
    private static void Walk(byte[] bytes, int offset, bool carriageReturnEnds, int[]? bounds, ref int count)
    {
        var start = offset;
        while (true)
        {
            var rest = bytes.AsSpan(start);
            var end = carriageReturnEnds ? rest.IndexOfAny((byte)'\n', (byte)'\r') : rest.IndexOf((byte)'\n');
            var length = end < 0 ? rest.Length : end;
            if (!IsShort(rest[..length]))
            {
                if (bounds is not null)
                {
                    bounds[2 * count] = start;
                    bounds[2 * count + 1] = start + length;
                }
                count++;
            }
            if (end < 0) return;
            start += end + 1;
        }
    }

    /// <summary>Whether <paramref name="line"/> decodes to fewer than 3 UTF-16 characters (such lines are ignored).</summary>
    public static bool IsShort(ReadOnlySpan<byte> line)
    {
        if (line.Length < 3) return true;
        // Two characters take at most 8 bytes (two invalid sequences of three, or a pair of four-byte ones).
        return line.Length <= 8 && !Ascii.IsValid(line) && Encoding.UTF8.GetCharCount(line) < 3;
    }

    /// <summary>The bytes of <paramref name="field"/> without the white space a string's Trim removes at either end.</summary>
    /// <remarks>ASCII white space is cut from the bytes; a field that starts or ends in a non-ASCII byte is decoded and trimmed as text.</remarks>
    public static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> field)
    {
        var start = 0;
        while (start < field.Length && field[start] < 0x80 && char.IsWhiteSpace((char)field[start])) start++;
        var end = field.Length;
        while (end > start && field[end - 1] < 0x80 && char.IsWhiteSpace((char)field[end - 1])) end--;
        var cut = field[start..end];
        if (cut.Length == 0 || (cut[0] < 0x80 && cut[^1] < 0x80)) return cut;
        // Unicode white space (a no-break space, an ideographic space) is trimmed by text rules.
        var text = Encoding.UTF8.GetString(cut);
        var trimmed = text.Trim();
        return trimmed.Length == text.Length ? cut : Encoding.UTF8.GetBytes(trimmed);
    }

    /// <summary>The text of <paramref name="bytes"/> as UTF-8 (invalid sequences become U+FFFD, as in the decoded list).</summary>
    public static string Decode(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>The whole list as text, byte order mark dropped (what decoding the fetched body gives).</summary>
    public string DecodeBody() => Encoding.UTF8.GetString(Body);

    /// <summary>The text of a whole list held in <paramref name="bytes"/>, byte order mark dropped.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes.StartsWith(ByteOrderMark) ? bytes[ByteOrderMark.Length..] : bytes);
}
