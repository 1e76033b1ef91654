using System.Numerics;

namespace Lumen;

/// <summary>
/// Lays out text in a box: lines broken at "\n" and, with wrapping, at spaces or between East Asian
/// characters when a line would pass the box width; each line aligned in the box. Positions are in pixels
/// with y up and the box's top-left corner at (0, 0) (so lines go to negative y).
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<TextVertex> vertices, int[] advances, int lineCount, float width, float height)
    {
        Vertices = vertices;
        Advances = advances;
        LineCount = lineCount;
        Width = width;
        Height = height;
    }

    /// <summary>Six vertices per drawn character, in the order top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.</summary>
    public List<TextVertex> Vertices { get; }

    /// <summary>The advance width of every character of the text (in text order, line breaks count 0).</summary>
    public int[] Advances { get; }

    public int LineCount { get; }

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public float Width { get; }

    public float Height { get; }

    public static TextLayout Build(Font font, string text, int size, Color color, UITextAlignment alignment = UITextAlignment.UpperLeft,
        float boxWidth = 0, float boxHeight = 0, bool wrap = false, float lineSpacing = 1)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= "";
        font.RequestCharacters(text, size);
        var runes = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var advances = new int[runes.Length];
        for (var i = 0; i < runes.Length; i++)
            advances[i] = runes[i] == '\n' ? 0 : font.TryGetGlyph(runes[i], size, out var g) ? g.Advance : 0;

        // Break into lines of rune index ranges.
        var lines = new List<(int Start, int End, int Width)>();
        var start = 0;
        var width = 0;
        var lastBreak = -1;
        var widthAtBreak = 0;
        for (var i = 0; i < runes.Length; i++)
        {
            var cp = runes[i];
            if (cp == '\n') { lines.Add((start, i, width)); start = i + 1; width = 0; lastBreak = -1; continue; }
            // A space may hang past the edge; only visible characters force a break.
            if (wrap && boxWidth > 0 && cp != ' ' && width + advances[i] > boxWidth && i > start)
            {
                if (lastBreak >= start && runes[lastBreak] == ' ')
                {
                    lines.Add((start, lastBreak, widthAtBreak));
                    start = lastBreak + 1;
                    width = 0;
                    for (var k = start; k < i; k++) width += advances[k];
                }
                else
                {
                    var cut = lastBreak >= start && lastBreak > start ? lastBreak : i;
                    var w = 0;
                    for (var k = start; k < cut; k++) w += advances[k];
                    lines.Add((start, cut, w));
                    start = cut;
                    width = 0;
                    for (var k = start; k < i; k++) width += advances[k];
                }
                lastBreak = -1;
            }
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (BoxGlyphRasterizer.IsWide(cp)) { lastBreak = i + 1 <= runes.Length ? i + 1 : -1; widthAtBreak = width + advances[i]; }
            width += advances[i];
        }
        lines.Add((start, runes.Length, width));

        var lineHeight = size * lineSpacing;
        var totalHeight = lines.Count * lineHeight;
        var maxWidth = lines.Max(l => (float)l.Width);
        var bw = boxWidth > 0 ? boxWidth : maxWidth;
        var bh = boxHeight > 0 ? boxHeight : totalHeight;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch { 0 => 0f, 1 => -(bh - totalHeight) / 2, _ => -(bh - totalHeight) };
        var verts = new List<TextVertex>(runes.Length * 6);
        for (var li = 0; li < lines.Count; li++)
        {
            var (s, e, w) = lines[li];
            var x = col switch { 0 => 0f, 1 => (bw - w) / 2, _ => bw - w };
            var lineTop = top - li * lineHeight;
            for (var i = s; i < e; i++)
            {
                if (font.TryGetGlyph(runes[i], size, out var g) && g.Page is { } page)
                {
                    var x0 = MathF.Round(x + g.OffsetX);
                    var y0 = MathF.Round(lineTop - g.OffsetY);
                    var x1 = x0 + g.Width;
                    var y1 = y0 - g.Height;
                    float u0 = (float)g.AtlasRect.X / page.Width, u1 = (float)g.AtlasRect.XMax / page.Width;
                    float v0 = (float)g.AtlasRect.Y / page.Height, v1 = (float)g.AtlasRect.YMax / page.Height;
                    var tl = new TextVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v1), page);
                    var tr = new TextVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v1), page);
                    var br = new TextVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v0), page);
                    var bl = new TextVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v0), page);
                    verts.Add(tl); verts.Add(tr); verts.Add(br); verts.Add(br); verts.Add(bl); verts.Add(tl);
                }
                x += advances[i];
            }
        }
        return new TextLayout(verts, advances, lines.Count, maxWidth, totalHeight);
    }

    /// <summary>Sum of the advance widths of a string's characters (no wrapping).</summary>
    public static int MeasureWidth(Font font, string text, int size)
    {
        font.RequestCharacters(text, size);
        var w = 0;
        foreach (var r in text.EnumerateRunes()) w += font.TryGetGlyph(r.Value, size, out var g) ? g.Advance : 0;
        return w;
    }
}
