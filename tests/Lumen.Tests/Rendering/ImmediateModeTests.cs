/*
 * Exercises the immediate drawing calls without a GPU: clearing and reading back a target,
 * building triangles vertex by vertex, and drawing textured quads. The graphics system draws into
 * a null backend that records each draw, and the tests inspect that record for vertex count,
 * target and blend. A target is set before drawing and put back to null afterwards.
 */
namespace Lumen.Tests.Rendering;

public sealed class ImmediateModeTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly NullGraphicsBackend _backend = new(64, 32) { RecordDraws = true };
    private readonly GraphicsSystem _g;

    public ImmediateModeTests() => _g = GraphicsSystem.Install(_engine, _backend);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void RenderTargetClearAndReadBackHeadless()
    {
        var rt = new RenderTexture(8, 4);
        _g.SetRenderTarget(rt);
        _g.Clear(Color.Green);
        var tex = new Texture2D(10, 10);
        // The 8 by 4 block lands at (1, 2) and so fills x 1 to 8 and y 2 to 5. Pixel (8, 5) is its
        // last corner and (9, 6) the first one beyond it.
        _g.ReadPixels(new RectInt(0, 0, 8, 4), tex, 1, 2);
        _g.SetRenderTarget(null);

        Assert.Null(_g.ActiveTarget);
        Assert.Equal(Color.Green, tex.GetPixel(1, 2));
        Assert.Equal(Color.Green, tex.GetPixel(8, 5));
        Assert.Equal(Color.Clear, tex.GetPixel(9, 6));
        Assert.Equal(Color.Clear, tex.GetPixel(0, 0));

        // A capture names its texture, so it works although the target is no longer active.
        var png = _g.CaptureRenderTexture(rt).EncodeToPng();
        Assert.Equal(Color.Green, Texture2D.FromImage(png).GetPixel(7, 3));
    }

    [Fact]
    public void PrimitivesCarryTheMaterialBlendAndTarget()
    {
        var rt = new RenderTexture(16, 16);
        var eraser = new Material();
        eraser.SetFloat("_BlendSrc", 0);
        eraser.SetFloat("_BlendDst", 10);
        _g.SetRenderTarget(rt);
        _g.PushMatrix();
        _g.LoadPixelMatrix();
        _g.SetPass(eraser);
        _g.Begin(PrimitiveKind.Triangles);
        // Three vertices make a triangle, so the leftover one is dropped and the draw holds 3
        // vertices, not 4.
        _g.Vertex(new(0, 0, 0)); _g.Vertex(new(1, 0, 0)); _g.Vertex(new(0, 1, 0)); _g.Vertex(new(5, 5, 0));   // the 4th is incomplete
        _g.End();
        _g.PopMatrix();
        _g.SetRenderTarget(null);

        var d = Assert.Single(_backend.Draws);
        Assert.Equal(3, d.Vertices.Length);
        Assert.Same(rt, d.Target);
        Assert.Equal(BlendState.Uniform(BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha), d.Blend);
        // Both calls are valid only between Begin and End, and that pair is already closed here.
        Assert.Throws<InvalidOperationException>(() => _g.End());
        Assert.Throws<InvalidOperationException>(() => _g.Vertex(default));
    }

    [Fact]
    public void ChangingAMaterialBetweenDrawsKeepsEarlierDrawsAsTheyWere()
    {
        var pen = new Material();
        var tex = new Texture2D(2, 2);
        _g.SetRenderTarget(new RenderTexture(8, 8));
        pen.Color = Color.Red;
        _g.DrawTexture(new Rect(0, 0, 2, 2), tex, pen);
        pen.Color = Color.Blue;
        _g.DrawTexture(new Rect(4, 4, 2, 2), tex, pen);
        _g.DrawTexture(new Rect(6, 6, 2, 2), tex, pen);
        _g.SetRenderTarget(null);

        // The red quad is one draw of 4 vertices. The two blue quads share an unchanged material
        // and merge into one draw of 8. Reading the material late would let the change to blue
        // reach the first quad.
        Assert.Equal([4, 8], _backend.Draws.Select(d => d.Vertices.Length));
        var disposed = new RenderTexture(4, 4);
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => _g.SetRenderTarget(disposed));
    }
}
