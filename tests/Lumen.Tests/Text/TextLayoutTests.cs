/*
 * Tests how text becomes glyphs, line breaks and vertices. Tests with real fonts load them through
 * the Raylib rasterizer and skip when the font file is absent; the others use BoxGlyphRasterizer
 * with a tiny fake font and so run anywhere. Fonts prepare glyphs on request, TextLayout.Build
 * turns text into advances and vertices, and TextRenderer adds a hook for editing the vertices.
 */
using Lumen.Raylib;

namespace Lumen.Tests.Text;

public sealed class TextLayoutTests
{
    private static Font Latin() => Font.FromBytes(File.ReadAllBytes(Fonts.LatinPath), "DejaVuSans", RaylibGlyphRasterizer.Instance);

    private static Font Cjk() => Font.FromBytes(File.ReadAllBytes(Fonts.CjkPath), "DroidSansFallback", RaylibGlyphRasterizer.Instance);

    [SkippableFact]
    public void GlyphsArePreparedOnDemandWithAdvances()
    {
        Skip.IfNot(File.Exists(Fonts.LatinPath), Fonts.Missing(Fonts.LatinPath));
        var font = Latin();
        // Looking up a glyph does not create it; this must be false before RequestCharacters and
        // true after it.
        Assert.False(font.TryGetGlyph('W', 32, out _));
        font.RequestCharacters("Wi", 32);
        Assert.True(font.TryGetGlyph('W', 32, out var w));
        Assert.True(font.TryGetGlyph('i', 32, out var i));
        Assert.True(w.Advance > i.Advance, $"W {w.Advance} should be wider than i {i.Advance}");
        Assert.True(w.Width > 0 && w.Height > 0);
        Assert.Same(font.Pages[0], w.Page);
        Assert.Equal(255, w.Page!.GetPixel(w.AtlasRect.X, w.AtlasRect.Y).R8);
        // A space draws nothing but still has a width, and the font and the layout must agree on
        // it.
        Assert.Equal(font.GetAdvance(' ', 32), TextLayout.MeasureWidth(font, " ", 32));
        Assert.True(font.GetAdvance(' ', 32) > 0);
    }

    [SkippableFact]
    public void CjkComesFromTheFallbackFont()
    {
        Skip.IfNot(File.Exists(Fonts.LatinPath), Fonts.Missing(Fonts.LatinPath));
        Skip.IfNot(File.Exists(Fonts.CjkPath), Fonts.Missing(Fonts.CjkPath));
        var latin = Latin();
        var cjk = Cjk();
        // Latin has to be asked first; cjk is used for the characters it lacks, and the glyph
        // found through latin then reports cjk as its Font.
        latin.Fallbacks.Add(cjk);

        var layout = TextLayout.Build(latin, "Hi 你好", 32, Color.Black);

        Assert.Equal(6 * 4, layout.Vertices.Count);         // four drawn characters; the space draws nothing
        Assert.True(latin.TryGetGlyph('你', 32, out var ni));
        Assert.Same(cjk, ni.Font);
        Assert.InRange(ni.Advance, 20, 36);                  // a CJK character is about one em wide
        Assert.Equal(layout.Advances.Sum(), layout.Width);
        Assert.True(cjk.Pages.Count == 1 && latin.Pages.Count == 1);
    }

    [SkippableFact]
    public void WrappingAndAlignment()
    {
        Skip.IfNot(File.Exists(Fonts.LatinPath), Fonts.Missing(Fonts.LatinPath));
        var font = Latin();
        var one = TextLayout.Build(font, "aaa bbb ccc", 20, Color.Black);
        Assert.Equal(1, one.LineCount);
        var word = TextLayout.MeasureWidth(font, "aaa bbb", 20);

        // The box holds two words with 2 units to spare but not the third, so the break falls
        // before "ccc".
        var wrapped = TextLayout.Build(font, "aaa bbb ccc", 20, Color.Black, UITextAlignment.UpperLeft, boxWidth: word + 2, wrap: true);
        Assert.Equal(2, wrapped.LineCount);
        Assert.Equal(40, wrapped.Height);
        // The width is that of the longest line without the space at the break, so it equals the
        // measured "aaa bbb".
        Assert.Equal(word, wrapped.Width);

        var left = TextLayout.Build(font, "ab", 20, Color.Black, UITextAlignment.UpperLeft, boxWidth: 200);
        var right = TextLayout.Build(font, "ab", 20, Color.Black, UITextAlignment.UpperRight, boxWidth: 200);
        var dx = right.Vertices[0].Position.X - left.Vertices[0].Position.X;
        // Right alignment moves the text by the unused part of the box: 200 minus the text width.
        Assert.Equal(200 - left.Width, dx, 1);

        var lines = TextLayout.Build(font, "a\nb\nc", 20, Color.Black);
        Assert.Equal(3, lines.LineCount);
        // Advances has an entry for each character, line breaks included; index 1 is the first
        // "\n", which takes no width.
        Assert.Equal(0, lines.Advances[1]);
    }

    [Fact]
    public void CjkTextWrapsBetweenCharactersWithTheBoxRasterizer()
    {
        var fake = new byte[16];
        fake[1] = 1;                                          // 0x00010000: a TrueType signature
        var font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        // Each character is 10 wide, so two fit into 25 and a third would reach 30. The text has
        // no spaces, so the break must fall between characters.
        var layout = TextLayout.Build(font, "你好世界", 10, Color.White, boxWidth: 25, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal([10, 10, 10, 10], layout.Advances);
        // Three bytes are too short to hold a font signature, so loading fails at once.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes([1, 2, 3], "junk"));
    }

    [Fact]
    public void TextRendererStreamCanBeEdited()
    {
        using var engine = new Engine();
        var fake = new byte[16];
        fake[1] = 1;
        var r = new SceneObject("label", engine: engine).AddComponent<TextRenderer>();
        r.Font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        r.Text = "abc";
        r.ModifyVertices += list => list.AddRange(list.ToArray());   // a shadow copy, as text effects do
        // Three characters give 3 * 6 = 18 vertices, and the handler doubles them to 36.
        Assert.Equal(36, r.GetVertices().Count);
        r.Text = "ab";
        // Changing the text rebuilds the list before the handler runs again: 2 * 6 * 2 = 24, with
        // nothing left over from "abc".
        Assert.Equal(24, r.GetVertices().Count);
    }
}
