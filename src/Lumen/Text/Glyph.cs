namespace Lumen;

/// <summary>A prepared glyph: where it sits in its font's atlas page, its offset and its advance, in pixels.</summary>
public sealed class Glyph
{
    internal Glyph(int codepoint, int size, Texture2D? page, RectInt atlasRect, int offsetX, int offsetY, int advance, Font owner)
    {
        Codepoint = codepoint;
        Size = size;
        Page = page;
        AtlasRect = atlasRect;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Advance = advance;
        Font = owner;
    }

    public int Codepoint { get; }

    public int Size { get; }

    /// <summary>The atlas texture holding the bitmap (null for glyphs with nothing to draw, like spaces).</summary>
    public Texture2D? Page { get; }

    /// <summary>The bitmap's rectangle in the atlas (origin bottom left).</summary>
    public RectInt AtlasRect { get; }

    /// <summary>From the pen position at the top of the line to the bitmap's top-left corner (y down).</summary>
    public int OffsetX { get; }

    public int OffsetY { get; }

    public int Width => AtlasRect.Width;

    public int Height => AtlasRect.Height;

    public int Advance { get; }

    /// <summary>The font (the requested one or one of its fallbacks) the glyph came from.</summary>
    public Font Font { get; }
}
