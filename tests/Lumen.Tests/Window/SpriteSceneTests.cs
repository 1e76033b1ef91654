using System.Numerics;

namespace Lumen.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SpriteSceneTests(WindowFixture fixture) : WindowTestBase(fixture)
{
    // The camera sees 2.4 units of height on 240 pixels: 100 pixels per unit, origin at the centre (160, 120).

    [SkippableFact]
    public void OverlappingSpritesDrawInSortingOrder()
    {
        RequireWindow();
        Graphics.SortingLayers.Add("Front");
        MakeCamera(1.2f, Color.Black);
        var red = Solid(Color.Red);
        var green = Solid(Color.Green);
        var blue = Solid(Color.Blue);
        MakeSprite(red, new Vector3(0, 0, 0), 1, order: 5);
        MakeSprite(green, new Vector3(0.3f, 0, 0), 1, order: 0);
        // A later layer wins over any order in an earlier one.
        MakeSprite(blue, new Vector3(-0.6f, 0.6f, 0), 0.5f, order: -100, layer: "Front");
        MakeSprite(green, new Vector3(-0.6f, 0.6f, 0), 0.5f, order: 100);

        var shot = RenderScreen();

        AssertColor(shot, 160, 120, Color.Red);         // red (order 5) over green (order 0)
        AssertColor(shot, 230, 120, Color.Green);       // only green reaches x = 0.7
        AssertColor(shot, 100, 180, Color.Blue);        // (-0.6, 0.6): the "Front" layer on top
        AssertColor(shot, 300, 20, Color.Black);        // background
    }

    [SkippableFact]
    public void ScenesLargerThanOneBatchDrawEverySpriteInOrder()
    {
        RequireWindow();
        MakeCamera(1.2f, Color.Black);
        // 200 x 100 pixels, one sprite per pixel, twice: red at order 0 under green at order 1. 40,000 quads are
        // 160,000 vertices, more than one batch or one GPU upload holds, and the boundary falls inside each colour.
        var white = Solid(Color.White, 1, 1);
        var sprite = Sprite.Create(white, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 100);
        foreach (var (tint, order) in new[] { (Color.Red, 0), (Color.Green, 1) })
        {
            for (var py = 70; py < 170; py++)
            {
                for (var px = 60; px < 260; px++)
                {
                    var o = new SceneObject("p");
                    o.Transform.Position = new Vector3((px + 0.5f - 160) / 100, (py + 0.5f - 120) / 100, 0);
                    var r = o.AddComponent<SpriteRenderer>();
                    r.Sprite = sprite;
                    r.Color = tint;
                    r.SortingOrder = order;
                }
            }
        }

        var shot = RenderScreen();

        Assert.True(Graphics.VerticesLastFrame >= 160_000, $"{Graphics.VerticesLastFrame} vertices drawn");
        var wrong = new List<string>();
        for (var py = 70; py < 170; py++)
        {
            for (var px = 60; px < 260; px++)
            {
                var c = shot.GetPixel(px, py);
                if (c.G8 < 200 || c.R8 > 40) wrong.Add($"({px},{py})=({c.R8},{c.G8},{c.B8})");
            }
        }
        Assert.True(wrong.Count == 0, $"{wrong.Count} pixels not green, first: {string.Join(" ", wrong.Take(8))}");
        AssertColor(shot, 59, 100, Color.Black);
        AssertColor(shot, 260, 100, Color.Black);
        AssertColor(shot, 100, 69, Color.Black);
        AssertColor(shot, 100, 170, Color.Black);
    }

    [SkippableFact]
    public void SpriteTintAlphaBlendsOverBackground()
    {
        RequireWindow();
        MakeCamera(1.2f, Color.White);
        MakeSprite(Solid(Color.Blue), Vector3.Zero, 1, tint: new Color(1, 1, 1, 0.5f));

        var shot = RenderScreen();

        AssertColor(shot, 160, 120, new Color(0.5f, 0.5f, 1f, 1f), 8);
        AssertColor(shot, 10, 10, Color.White);
    }

    [SkippableFact]
    public void CameraViewportRestrictsDrawingAndScreenPointsMatchPixels()
    {
        RequireWindow();
        var cam = MakeCamera(1.2f, Color.Green);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);   // right half only
        var left = MakeCamera(1.2f, Color.Blue, depth: -1);
        left.Rect = new Rect(0, 0, 0.5f, 1);
        MakeSprite(Solid(Color.Red), new Vector3(0, 0, 0), 0.2f);

        var shot = RenderScreen();

        // The right camera's centre is at x = 240; its view is 1.2 units high over 240 pixels.
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(240, p.X, 0.01);
        Assert.Equal(120, p.Y, 0.01);
        AssertColor(shot, 240, 120, Color.Red);
        AssertColor(shot, 300, 200, Color.Green);
        AssertColor(shot, 80, 200, Color.Blue);
        AssertColor(shot, 80, 120, Color.Red);   // the left camera sees the sprite at its own centre
    }

    [SkippableFact]
    public unsafe void RaylibDrawingAfterAnEngineFrameUsesRaylibsOwnState()
    {
        RequireWindow();
        MakeCamera(1.2f, Color.Black);
        MakeSprite(Solid(Color.Red), Vector3.Zero, 1);
        Engine.Step(1f / 60);   // the engine frame ends the window frame and hands the state back

        // raylib's own 2D drawing: top-left origin, y down.
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib_cs.Raylib.DrawRectangle(10, 20, 30, 40, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var shot = Graphics.CaptureScreen();
        Fixture.Window!.EndFrame();

        AssertColor(shot, 25, WindowFixture.Height - 40, Color.Green);
        AssertColor(shot, 160, 120, Color.Black);
    }

    [SkippableFact]
    public void PerspectiveCameraDrawsMeshSubMeshesWithTheirMaterials()
    {
        RequireWindow();
        var cam = MakeCamera(1, Color.Black);
        cam.Orthographic = false;
        cam.FieldOfView = 90;                      // at distance 10 the view is 20 units high
        var mesh = new Mesh();
        mesh.Vertices = [new(-2, -2, 0), new(-2, 2, 0), new(0, 2, 0), new(0, -2, 0), new(2, 2, 0), new(2, -2, 0)];
        mesh.Colors = [Color.White, Color.White, Color.White, Color.White, Color.Blue, Color.Blue];
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2, 2, 3, 0], 0);
        mesh.SetTriangles([3, 2, 4, 4, 5, 3], 1);
        mesh.RecalculateBounds();
        var o = new SceneObject("mesh");
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Materials = [new Material(BuiltinShaders.VertexColor) { Color = Color.Red }, new Material(BuiltinShaders.VertexColor)];

        var shot = RenderScreen();

        // 2 units at distance 10 with a 20-unit view over 240 pixels: 24 pixels from the centre.
        AssertColor(shot, 160 - 12, 120, Color.Red);                     // sub-mesh 0: white vertices tinted red
        AssertColor(shot, 160 + 12, 120, new Color(0.5f, 0.5f, 1, 1), 12); // sub-mesh 1: halfway from white to blue
        AssertColor(shot, 160 - 30, 120, Color.Black);
        AssertColor(shot, 160, 120 + 30, Color.Black);
        var p = cam.WorldToScreenPoint(new Vector3(2, 2, 0));
        Assert.Equal(184, p.X, 0.1);
        Assert.Equal(144, p.Y, 0.1);
    }
}
