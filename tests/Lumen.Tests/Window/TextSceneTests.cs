/*
 * Renders a text label through the window and checks that each glyph appears where the layout says
 * it should. For every character the test finds a solid pixel in the glyph's atlas bitmap, carries
 * it through layout and world space to a screen point, and expects the label's colour there. Cases
 * whose font files are absent are skipped.
 */
using System.Numerics;
using Lumen.Raylib;
using Lumen.Tests.Text;

namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class TextSceneTests(WindowFixture fixture) : WindowTestBase(fixture)
{
    [SkippableTheory]
    [InlineData("HI", false)]
    [InlineData("中文", true)]
    [InlineData("I中", true)]
    public void TextDrawsItsGlyphsWhereTheLayoutPutsThem(string text, bool needsCjk)
    {
        RequireWindow();
        Skip.IfNot(File.Exists(Fonts.LatinPath), Fonts.Missing(Fonts.LatinPath));
        Skip.If(needsCjk && !File.Exists(Fonts.CjkPath), Fonts.Missing(Fonts.CjkPath));
        var font = Font.FromBytes(File.ReadAllBytes(Fonts.LatinPath), "DejaVuSans", RaylibGlyphRasterizer.Instance);
        if (needsCjk) font.Fallbacks.Add(Font.FromBytes(File.ReadAllBytes(Fonts.CjkPath), "Droid", RaylibGlyphRasterizer.Instance));
        var cam = MakeCamera(1.2f, Color.White);
        var label = new SceneObject("label").AddComponent<TextRenderer>();
        label.Font = font;
        label.FontSize = 64;
        label.Color = new Color(0.8f, 0, 0, 1);
        label.Text = text;

        var shot = RenderScreen();

        var layout = label.Layout!;
        var runes = text.EnumerateRunes().ToArray();
        // Each glyph is two triangles, six vertices, so glyph k starts at vertex k * 6, whose
        // position serves as its top left corner below.
        Assert.Equal(runes.Length * 6, layout.Vertices.Count);
        var origin = new Vector3(-0.5f * layout.Width, 0.5f * layout.Height, 0);
        for (var k = 0; k < runes.Length; k++)
        {
            Assert.True(font.TryGetGlyph(runes[k].Value, 64, out var g));
            var (col, row) = SolidPixel(g);
            var tl = layout.Vertices[k * 6].Position;
            // Layout y runs up while bitmap rows count from the bottom, so the top edge minus the
            // height gives row 0, and 0.5 moves to the pixel's centre. Dividing by 100 turns
            // layout units into world units, which this camera shows at 100 pixels each.
            var local = new Vector3(tl.X + col + 0.5f, tl.Y - g.Height + row + 0.5f, 0) + origin;
            var screen = cam.WorldToScreenPoint(local / 100);
            AssertColor(shot, (int)screen.X, (int)screen.Y, label.Color, 40);
        }
        AssertColor(shot, 5, 5, Color.White, 2);
        AssertColor(shot, 160, 230, Color.White, 2);
    }

    /// <summary>A pixel of the glyph bitmap fully covered together with its neighbours (so filtering does not matter).</summary>
    private static (int Col, int Row) SolidPixel(Glyph g)
    {
        var page = g.Page!;
        // The outermost rows and columns are left out so that the 3 by 3 check stays within this
        // glyph's part of the atlas. A glyph under 3 pixels wide or high therefore ends in the
        // exception.
        for (var row = 1; row < g.Height - 1; row++)
        {
            for (var col = 1; col < g.Width - 1; col++)
            {
                var solid = true;
                for (var dy = -1; dy <= 1 && solid; dy++)
                    for (var dx = -1; dx <= 1 && solid; dx++)
                        solid = page.GetPixel(g.AtlasRect.X + col + dx, g.AtlasRect.Y + row + dy).A8 == 255;
                if (solid) return (col, row);
            }
        }
        throw new InvalidOperationException($"glyph U+{g.Codepoint:X4} has no solid pixel");
    }
}
