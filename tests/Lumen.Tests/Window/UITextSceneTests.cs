/*
 * Draws white text on a screen overlay canvas and scans the whole window for it. The renderer is
 * attached to the engine before the canvas is built and the frame drawn. The test counts bright
 * pixels, then requires enough of them and none away from the centre.
 */
using System.Numerics;
using Lumen.Raylib;
using Lumen.Tests.Text;

namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class UITextSceneTests(WindowFixture fixture) : WindowTestBase(fixture)
{
    [SkippableFact]
    public void A_ui_text_on_an_overlay_canvas_draws_its_glyphs()
    {
        RequireWindow();
        Skip.IfNot(File.Exists(Fonts.LatinPath), Fonts.Missing(Fonts.LatinPath));
        MakeCamera(1.2f, Color.Black);
        UIRenderer.Attach(Engine);
        var canvas = new SceneObject("canvas").AddComponent<UICanvas>();
        canvas.Mode = UICanvasMode.ScreenOverlay;
        var label = new SceneObject("label", canvas.Transform).AddComponent<UIText>();
        // Anchors at opposite corners with no size delta stretch the label over the whole canvas,
        // so centring in the label is centring in the window.
        label.Rect.AnchorMin = Vector2.Zero;
        label.Rect.AnchorMax = Vector2.One;
        label.Rect.SizeDelta = Vector2.Zero;
        label.Font = Font.FromBytes(File.ReadAllBytes(Fonts.LatinPath), "DejaVuSans", RaylibGlyphRasterizer.Instance);
        label.FontSize = 96;
        label.Alignment = UITextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.Text = "HH";

        // The canvas lays out 1280 × 720 units on the 320 × 240 window: the glyphs come out at a quarter size.
        var shot = RenderScreen();

        var lit = 0;
        var outside = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                // Dim pixels are passed over, so soft glyph edges blended with the black
                // background do not count.
                if (shot.GetPixel(x, y).R <= 0.9f) continue;
                lit++;
                // Centred: every glyph pixel lies in the middle half of the window.
                if (Math.Abs(x - shot.Width / 2) > shot.Width / 4 || Math.Abs(y - shot.Height / 2) > shot.Height / 4) outside++;
            }
        }
        // An empty frame would also have nothing outside the middle, so this check has to hold for
        // the next one to mean anything.
        Assert.True(lit > 100, $"only {lit} white pixels");
        Assert.Equal(0, outside);
        AssertColor(shot, 3, 3, Color.Black, 2);
    }
}
