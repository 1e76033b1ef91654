namespace HostKit.Update;

/// <summary>
/// The set of paths of an installed content list, looked up by the UTF-8 bytes of a path: what a version check asks
/// of the previous list for every file. The table holds line numbers into the list's own bytes, so a list of 100,000
/// files costs two arrays of numbers instead of 200,000 strings in a dictionary.
/// </summary>
/// <remarks>
/// Paths compare byte for byte. Two byte sequences that decode to the same text differ only where a list holds
/// invalid UTF-8; such a path is then not found and its file is fetched again, which is the safe side. The bucket
/// of a path comes from the runtime's per-process randomised hash, so a list cannot be crafted to collide.
/// </remarks>
public sealed class ListPaths
{
    public static ListPaths Empty { get; } = new(ListText.Parse([]), [], 0);

    private readonly ListText _lines;

    // Line number + 1 of each path, 0 for a free slot; open addressing with linear probing.
    private readonly int[] _slots;
    private readonly int _mask;

    private ListPaths(ListText lines, int[] slots, int count)
    {
        _lines = lines;
        _slots = slots;
        _mask = slots.Length - 1;
        Count = count;
    }

    /// <summary>Distinct paths in the list.</summary>
    public int Count { get; }

    /// <summary>
    /// The paths of an installed list: every line of 3 characters or more, cut at line feeds and carriage returns, up
    /// to its first "|" (a line without one is all path). Empty when <paramref name="listFile"/> does not exist.
    /// </summary>
    public static ListPaths Read(string listFile) => File.Exists(listFile) ? Of(File.ReadAllBytes(listFile)) : Empty;

    /// <summary>The paths of the installed list held in <paramref name="bytes"/> (see <see cref="Read"/>).</summary>
    public static ListPaths Of(byte[] bytes)
    {
        var lines = ListText.Parse(bytes, carriageReturnEnds: true);
        var size = 16;
        while (size < 2 * lines.Count) size <<= 1;
        var slots = new int[size];
        var mask = size - 1;
        var count = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var path = PathOf(lines[i]);
            var slot = Hash(path) & mask;
            while (true)
            {
                var at = slots[slot];
                if (at == 0)
                {
                    slots[slot] = i + 1;
                    count++;
                    break;
                }
                if (PathOf(lines[at - 1]).SequenceEqual(path)) break; // a later duplicate changes nothing here
                slot = (slot + 1) & mask;
            }
        }
        return new ListPaths(lines, slots, count);
    }

    /// <summary>Whether <paramref name="path"/> (UTF-8, exactly as it stands before the "|" of a list line) is listed.</summary>
    public bool Contains(ReadOnlySpan<byte> path)
    {
        if (Count == 0) return false;
        var slot = Hash(path) & _mask;
        while (true)
        {
            var at = _slots[slot];
            if (at == 0) return false;
            if (PathOf(_lines[at - 1]).SequenceEqual(path)) return true;
            slot = (slot + 1) & _mask;
        }
    }

    private static ReadOnlySpan<byte> PathOf(ReadOnlySpan<byte> line)
    {
        var bar = line.IndexOf((byte)'|');
        return bar < 0 ? line : line[..bar];
    }

    private static int Hash(ReadOnlySpan<byte> path)
    {
        var h = new HashCode();
        h.AddBytes(path);
        return h.ToHashCode();
    }
}
