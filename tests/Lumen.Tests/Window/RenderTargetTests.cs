/*
 * Draws into render textures and reads pixels back to check them against colours worked out by
 * hand. Some tests build a scene with cameras and sprites and go through RenderScreen; the others
 * issue immediate drawing commands themselves. An immediate test sets the target, clears it, loads
 * a pixel matrix between PushMatrix and PopMatrix, draws, and resets the target to null so that
 * later drawing does not land in its texture. Pixel space counts y down from the top, while
 * captured images count rows up from the bottom, so expected positions are flipped between the
 * two.
 */
using System.Numerics;

namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RenderTargetTests(WindowFixture fixture) : WindowTestBase(fixture)
{
    /// <summary>
    /// A layer index, not a mask: the cameras shift it, 1 &lt;&lt; 8 = 256, so one camera sees this
    /// layer alone and the other sees all but it.
    /// </summary>
    private const int Offscreen = 8;

    [SkippableFact]
    public void CameraRendersIntoTextureShownOnQuad()
    {
        RequireWindow();
        var rt = new RenderTexture(64, 64) { Name = "view" };
        // The quad samples this texture in the same frame, so this camera has to draw before the
        // main one, hence the depth of -1.
        var rtCam = MakeCamera(1, Color.Blue, rt, depth: -1);
        rtCam.CullingMask = 1 << Offscreen;
        var main = MakeCamera(1.2f, Color.Black);
        main.CullingMask = ~(1 << Offscreen);

        // Red in the upper half of the off-screen view only.
        var s = MakeSprite(Solid(Color.Red), new Vector3(0, 0.5f, 0), 1);
        s.SceneObject.Layer = Offscreen;
        // The view spans -1 to 1 both ways. The sprite is 1 high around y = 0.5, so it covers 0 to
        // 1, and doubling its width fills the view from side to side.
        s.SceneObject.Transform.LocalScale = new Vector3(2, 1, 1);

        var quad = new SceneObject("Screen");
        // The main camera shows 2.4 units over 240 pixels, 100 pixels per unit, so this quad
        // covers x 60 to 260 and y 20 to 220 on the screen.
        quad.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad(2, 2);
        var mr = quad.AddComponent<MeshRenderer>();
        mr.Material = new Material(BuiltinShaders.Unlit) { MainTexture = rt };

        var shot = RenderScreen();
        using var view = Graphics.CaptureRenderTexture(rt);
        Dump(view);

        AssertColor(shot, 160, 170, Color.Red);      // upper half of the quad: the red half of the view
        AssertColor(shot, 160, 70, Color.Blue);      // lower half: the view's clear colour
        AssertColor(shot, 10, 10, Color.Black);      // outside the quad
        AssertColor(view, 32, 48, Color.Red);        // rows are bottom-up: row 48 is in the upper half
        AssertColor(view, 32, 16, Color.Blue);
    }

    [SkippableFact]
    public void ImmediateTrianglesBeyondOneGpuUploadAllReachTheTexture()
    {
        RequireWindow();
        using var rt = new RenderTexture(160, 100) { Name = "many" };
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Black);
        Graphics.PushMatrix();
        Graphics.LoadPixelMatrix();
        // Two triangles per pixel, 16,000 pixels: 96,000 vertices in one run, more than one upload takes. The
        // colour steps with the pixel, so a part drawn from the wrong place shows too.
        Graphics.SetPass(new Material(BuiltinShaders.VertexColor));
        Graphics.Begin(PrimitiveKind.Triangles);
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 160; x++)
            {
                Graphics.Color(new Color(x / 159f, y / 99f, 1f));
                Graphics.Vertex(new Vector3(x, y, 0)); Graphics.Vertex(new Vector3(x, y + 1, 0)); Graphics.Vertex(new Vector3(x + 1, y + 1, 0));
                Graphics.Vertex(new Vector3(x, y, 0)); Graphics.Vertex(new Vector3(x + 1, y + 1, 0)); Graphics.Vertex(new Vector3(x + 1, y, 0));
            }
        }
        Graphics.End();
        Graphics.PopMatrix();
        Graphics.SetRenderTarget(null);
        using var image = Graphics.CaptureRenderTexture(rt);
        Dump(image);

        var wrong = new List<string>();
        for (var row = 0; row < 100; row++)
        {
            for (var x = 0; x < 160; x++)
            {
                // The pixel matrix runs y downwards; the texture's rows run upwards.
                var y = 99 - row;
                var c = image.GetPixel(x, row);
                // Blue is 1 in every vertex and 0 in the clear colour, so low blue means the pixel
                // was never painted. Red grows by about 1.6 per column and green by about 2.6 per
                // line, so a tolerance of 3 absorbs rounding yet catches a shift of a few pixels.
                // At x = 80 the expected red is 80 * 255 / 159 = 128.
                if (c.B8 < 250 || Math.Abs(c.R8 - x * 255 / 159) > 3 || Math.Abs(c.G8 - y * 255 / 99) > 3) wrong.Add($"({x},{row})=({c.R8},{c.G8},{c.B8})");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels wrong, first: {string.Join(" ", wrong.Take(8))}");
    }

    [SkippableFact]
    public void CustomShaderReadsFloatAndTextureProperties()
    {
        RequireWindow();
        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D _Overlay;
            uniform float _Mix;
            out vec4 finalColor;
            void main() { finalColor = mix(texture(texture0, fragTexCoord) * fragColor, texture(_Overlay, fragTexCoord), _Mix); }
            """;
        var shader = new Shader("Test/Mix", null, fragment, [new ShaderProperty("_Mix", ShaderPropertyKind.Float), new ShaderProperty("_Overlay", ShaderPropertyKind.Texture)]);
        var material = new Material(shader);
        material.SetFloat("_Mix", 0.25f);
        material.SetTexture("_Overlay", Solid(Color.Blue));
        MakeCamera(1.2f, Color.Black);
        var sprite = MakeSprite(Solid(Color.White), new Vector3(-0.5f, 0, 0), 0.8f);
        sprite.Material = material;
        var plain = MakeSprite(Solid(Color.White), new Vector3(0.5f, 0, 0), 0.8f);

        var shot = RenderScreen();

        // With _Mix at 0.25 the result is 0.75 of white plus 0.25 of blue: red and green drop to
        // 0.75 and blue stays 1.
        AssertColor(shot, 110, 120, new Color(0.75f, 0.75f, 1f, 1f), 8);
        AssertColor(shot, 210, 120, Color.White);   // a default-material sprite between is unaffected
        // The same material is drawn again after the change, so a value kept from the first frame
        // would fail here. At 1 the overlay alone is left.
        material.SetFloat("_Mix", 1f);
        shot = RenderScreen();
        AssertColor(shot, 110, 120, Color.Blue);
        Assert.True(plain.IsActiveAndEnabled);
    }

    [SkippableFact]
    public void BrokenShaderIsReportedAndDrawsWithDefault()
    {
        RequireWindow();
        var errors = new List<string>();
        // The lock keeps the list consistent should an entry be logged from another thread. The
        // handler is subscribed before the shader exists, so an error is caught whether compiling
        // happens at creation or at the first draw.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Subscribe(OnLog);
        var broken = new Shader("Test/Broken", null, "#version 330\nvoid main() { this is not glsl }");
        MakeCamera(1.2f, Color.Black);
        MakeSprite(Solid(Color.Green), Vector3.Zero, 1).Material = new Material(broken);

        var shot = RenderScreen();

        // The broken source outputs no colour, so green can only come from the default shader
        // drawing the sprite's own texture.
        AssertColor(shot, 160, 120, Color.Green);
        Log.Unsubscribe(OnLog);
        lock (errors) Assert.Contains(errors, m => m.Contains("Test/Broken") && m.Contains("failed to compile"));
        Assert.False(broken.Compiled);
    }

    [SkippableFact]
    public void ImmediateQuadsBlendNormallyAndErase()
    {
        RequireWindow();
        var rt = new RenderTexture(64, 64);
        var white = Solid(Color.White);
        var paint = new Material(BuiltinShaders.Sprite) { MainTexture = white };
        var eraser = new Material(BuiltinShaders.Sprite) { MainTexture = white };
        // Source factor zero drops the painted colour and keeps the target times (1 - source
        // alpha), in all four channels. Alpha 1 leaves nothing, and alpha 0.5 turns opaque red
        // into (0.5, 0, 0, 0.5).
        eraser.SetFloat("_BlendSrc", (int)BlendFactor.Zero);
        eraser.SetFloat("_BlendDst", (int)BlendFactor.OneMinusSrcAlpha);

        // Calls on Lumen.Graphics name no engine, so this test's engine is made current before
        // they draw into the target set here.
        Engine.MakeCurrent();
        Graphics.SetRenderTarget(rt);
        Graphics.Clear(Color.Red);
        Graphics.PushMatrix();
        Graphics.LoadPixelMatrix();
        // Pixel space: y runs down from the top edge.
        Quad(paint, 0, 0, 32, 32, new Color(0, 1, 0, 0.5f));          // top left: half green over red
        Quad(eraser, 32, 32, 64, 64, new Color(0, 0, 0, 1));          // bottom right: fully erased
        Quad(eraser, 0, 32, 32, 64, new Color(0, 0, 0, 0.5f));        // bottom left: half erased
        Lumen.Graphics.DrawTexture(new Rect(40, 4, 16, 16), white, paint, Color.Blue);   // top right: textured quad helper
        var additive = new Material(BuiltinShaders.Sprite) { MainTexture = white, Blend = BlendState.Additive };
        Lumen.Graphics.DrawTexture(new Rect(34, 20, 6, 6), white, additive, new Color(0, 1, 0, 0.5f));
        Graphics.PopMatrix();
        using var pixels = Graphics.CaptureRenderTexture(rt);
        Graphics.SetRenderTarget(null);
        Dump(pixels);

        // A captured row is 63 minus the pixel-space y, so row 50 is y = 13, inside the top left
        // quad. Half green over red gives 0.5 of each.
        AssertColor(pixels, 10, 50, new Color(0.5f, 0.5f, 0, 1), 3);
        AssertColor(pixels, 50, 10, Color.Clear, 1);
        AssertColor(pixels, 10, 10, new Color(0.5f, 0, 0, 0.5f), 3);
        AssertColor(pixels, 48, 52, Color.Blue, 1);
        // Row 53 is y = 10 and x = 36 lies left of the blue rectangle, which starts at 40, so the
        // cleared red must be untouched.
        AssertColor(pixels, 36, 53, Color.Red, 1);
        AssertColor(pixels, 37, 41, new Color(1, 0.5f, 0, 1), 3);   // additive: red plus half green
    }

    [SkippableFact]
    public void TriangleStripAndScreenshotPng()
    {
        RequireWindow();
        var rt = new RenderTexture(32, 32);
        Engine.MakeCurrent();
        Lumen.Graphics.SetRenderTarget(rt);
        Lumen.Graphics.Clear(Color.Black);
        Lumen.Graphics.PushMatrix();
        Lumen.Graphics.LoadPixelMatrix();
        Lumen.Graphics.SetPass(new Material(BuiltinShaders.VertexColor));
        Lumen.Graphics.Begin(PrimitiveKind.TriangleStrip);
        Lumen.Graphics.Color(Color.Green);
        // A strip reuses the last two vertices, so these four make two triangles that together
        // fill x 0 to 32 and y 0 to 16.
        Lumen.Graphics.Vertex(0, 0); Lumen.Graphics.Vertex(0, 16); Lumen.Graphics.Vertex(32, 0); Lumen.Graphics.Vertex(32, 16);
        Lumen.Graphics.End();
        Lumen.Graphics.PopMatrix();
        var png = Lumen.Graphics.EncodeToPng(rt);
        Lumen.Graphics.SetRenderTarget(null);

        using var back = Texture2D.FromImage(png);
        Assert.Equal(32, back.Width);
        // Decoding the PNG must give bottom-up rows again: row 28 is y = 3 from the top and row 4
        // is y = 27. An image flipped on the way out or in would swap the two colours.
        AssertColor(back, 16, 28, Color.Green, 1);    // top half (pixel rows 0..15 from the top)
        AssertColor(back, 16, 4, Color.Black, 1);
    }

    /// <summary>
    /// Draws one rectangle in pixel space, with its corners in order around the edge. As y0 is the
    /// upper edge, it takes texture coordinate v = 1, which keeps the texture upright. The caller
    /// must have set the target and loaded the pixel matrix; the material is set on each call, so
    /// neighbouring quads can blend differently.
    /// </summary>
    private static void Quad(Material m, float x0, float y0, float x1, float y1, Color c)
    {
        Lumen.Graphics.SetPass(m);
        Lumen.Graphics.Begin(PrimitiveKind.Quads);
        Lumen.Graphics.Color(c);
        Lumen.Graphics.TexCoord(0, 1); Lumen.Graphics.Vertex(x0, y0);
        Lumen.Graphics.TexCoord(0, 0); Lumen.Graphics.Vertex(x0, y1);
        Lumen.Graphics.TexCoord(1, 0); Lumen.Graphics.Vertex(x1, y1);
        Lumen.Graphics.TexCoord(1, 1); Lumen.Graphics.Vertex(x1, y0);
        Lumen.Graphics.End();
    }
}
