namespace Lumen;

/// <summary>
/// One rasterised glyph: coverage bytes (row 0 = top), its size, its offset from the pen position at the top
/// of the line (y down) and the horizontal advance, all in pixels.
/// </summary>
public sealed record GlyphBitmap(int Width, int Height, byte[] Coverage, int OffsetX, int OffsetY, int Advance);
