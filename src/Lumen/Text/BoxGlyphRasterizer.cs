namespace Lumen;

/// <summary>
/// The rasterizer used when no real one is installed: every printable character becomes a filled box, half
/// the size wide for narrow scripts and the full size wide for East Asian ones, so layout, wrapping and
/// advance widths behave plausibly headless.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public static BoxGlyphRasterizer Instance { get; } = new();

    public object LoadFace(byte[] fontBytes)
    {
        ArgumentNullException.ThrowIfNull(fontBytes);
        if (!TrueTypeCheck.LooksLikeFont(fontBytes)) throw new InvalidDataException("not a TrueType or OpenType font");
        return fontBytes;
    }

    public GlyphBitmap?[] Rasterize(object face, ReadOnlySpan<int> codepoints, int pixelSize)
    {
        var result = new GlyphBitmap?[codepoints.Length];
        for (var i = 0; i < codepoints.Length; i++)
        {
            var cp = codepoints[i];
            var wide = IsWide(cp);
            var advance = Math.Max(1, wide ? pixelSize : pixelSize / 2);
            if (cp == ' ' || cp == 0x3000) { result[i] = new GlyphBitmap(0, 0, [], 0, 0, advance); continue; }
            var w = Math.Max(1, advance - 2);
            var h = Math.Max(1, pixelSize * 7 / 10);
            var cov = new byte[w * h];
            Array.Fill<byte>(cov, 255);
            result[i] = new GlyphBitmap(w, h, cov, 1, pixelSize - h - pixelSize / 5, advance);
        }
        return result;
    }

    internal static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
