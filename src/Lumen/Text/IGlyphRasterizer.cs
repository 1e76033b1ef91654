namespace Lumen;

/// <summary>Turns TrueType font bytes into glyph bitmaps on the CPU (safe without a window).</summary>
public interface IGlyphRasterizer
{
    /// <summary>Checks the font bytes and returns the rasterizer's handle for them; throws <see cref="InvalidDataException"/> when they are no font.</summary>
    object LoadFace(byte[] fontBytes);

    /// <summary>Rasterises code points at a pixel size; an entry is null when the font has no glyph for it.</summary>
    GlyphBitmap?[] Rasterize(object face, ReadOnlySpan<int> codepoints, int pixelSize);
}
