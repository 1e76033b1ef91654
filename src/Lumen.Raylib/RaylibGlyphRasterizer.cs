using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Lumen.Raylib;

/// <summary>
/// Rasterises glyphs with raylib's CPU font loader (no window or GPU needed). Glyphs go straight into the
/// engine's own atlas, which avoids raylib's atlas packing (it can drop glyphs) and lets fonts fall back to
/// one another (raylib has no fallback).
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public static RaylibGlyphRasterizer Instance { get; } = new();

    public object LoadFace(byte[] fontBytes)
    {
        ArgumentNullException.ThrowIfNull(fontBytes);
        if (fontBytes.Length < 12) throw new InvalidDataException("font data is too short");
        // Probe with one common glyph: raylib returns nothing for data it cannot parse.
        var probe = Rasterize(fontBytes, [' '], 16);
        if (probe.Length == 0) throw new InvalidDataException("font data could not be read");
        return fontBytes;
    }

    public GlyphBitmap?[] Rasterize(object face, ReadOnlySpan<int> codepoints, int pixelSize)
    {
        var bytes = (byte[])face;
        var result = new GlyphBitmap?[codepoints.Length];
        if (codepoints.Length == 0) return result;
        var cps = codepoints.ToArray();
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
        {
            glyphs = RL.LoadFontData(data, bytes.Length, pixelSize, cp, cps.Length, Raylib_cs.FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException("font data could not be read");
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                if (g.AdvanceX <= 0 && (img.Data == null || img.Width <= 0)) { result[i] = null; continue; }
                var w = img.Data == null ? 0 : img.Width;
                var h = img.Data == null ? 0 : img.Height;
                var cov = new byte[w * h];
                if (w > 0 && h > 0 && img.Format == Raylib_cs.PixelFormat.UncompressedGrayscale)
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(cov);
                // A space comes back as an empty image of the advance's width: nothing to draw.
                if (cps[i] == ' ' || cps[i] == 0x3000) { w = 0; h = 0; cov = []; }
                result[i] = new GlyphBitmap(w, h, cov, g.OffsetX, g.OffsetY, g.AdvanceX);
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, cps.Length);
        }
        return result;
    }
}
