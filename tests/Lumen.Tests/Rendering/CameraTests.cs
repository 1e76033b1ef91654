/*
 * Pins the camera's conversions between world, viewport (0 to 1) and screen pixels, along with its
 * matrices, pixel rectangle and the choice of main camera. The constructor installs a null backend
 * of 800 by 600, and the expected numbers follow from that size. Ortho supplies each test with a
 * camera on the shared engine. An unrotated camera looks along +z, screen y grows upward, and the
 * z of a screen or viewport point is its distance in front of the camera.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly Engine _engine = new();

    public CameraTests() => GraphicsSystem.Install(_engine, new NullGraphicsBackend(800, 600));

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The size is half the visible height, so the default of 3 shows 6 units from bottom to top.
    /// </summary>
    private Camera Ortho(Vector3 position, float size = 3)
    {
        var o = new SceneObject("Camera", engine: _engine);
        o.Transform.Position = position;
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    [Fact]
    public void OrthographicScreenWorldConversions()
    {
        var cam = Ortho(new Vector3(1, 2, -10));
        // 600 pixels over 6 units: 100 pixels per unit; aspect 4:3 so 8 units across.
        Assert.Equal(4f / 3, cam.Aspect, 1e-5);
        AssertNear(new Vector3(1, 2, 0), cam.ScreenToWorldPoint(new Vector3(400, 300, 10)));
        // Pixel (0, 0) is the bottom left, 400 pixels left of and 300 below the centre. At 100
        // pixels per unit that is (1 - 4, 2 - 3), and z is -10 + 10.
        AssertNear(new Vector3(-3, -1, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 10)));
        AssertNear(new Vector3(5, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        // The point lies one unit right of and above the camera's axis, giving 400 + 100 and 300 +
        // 100, at depth 0 - (-10).
        AssertNear(new Vector3(500, 400, 10), cam.WorldToScreenPoint(new Vector3(2, 3, 0)));
        AssertNear(new Vector3(0.625f, 2f / 3, 10), cam.WorldToViewportPoint(new Vector3(2, 3, 0)));
        // Only the pixels are scaled, 400 / 800 and 150 / 600; the z of 3 passes through.
        AssertNear(new Vector3(0.5f, 0.25f, 3), cam.ScreenToViewportPoint(new Vector3(400, 150, 3)));
        var ray = cam.ScreenPointToRay(new Vector3(400, 300, 0));
        AssertNear(Vector3.UnitZ, ray.Direction);
        // The ray starts on the near plane, not at the camera's own position.
        AssertNear(new Vector3(1, 2, -10 + cam.NearClip), ray.Origin);
    }

    [Fact]
    public void PerspectiveProjectionAndRays()
    {
        var cam = Ortho(Vector3.Zero);
        cam.Orthographic = false;
        cam.FieldOfView = 90;
        // At distance 10 with a 90° vertical view the top edge is 10 units up.
        AssertNear(new Vector3(0, 10, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 1, 10)));
        AssertNear(new Vector3(400, 600, 10), cam.WorldToScreenPoint(new Vector3(0, 10, 10)));
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 1, 0));
        AssertNear(Vector3.Normalize(new Vector3(0, 1, 1)), ray.Direction);
        // Vectors are rows, so the view matrix applies before the projection. A point on the near
        // plane must give -1 after the division by w, which fixes the depth range's near end.
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(0, 0, cam.NearClip), cam.WorldToCameraMatrix), 1), cam.ProjectionMatrix);
        Assert.Equal(-1, clip.Z / clip.W, 1e-4);
    }

    [Fact]
    public void MatricesAreOverridableAndResettable()
    {
        var cam = Ortho(new Vector3(0, 0, -5), 1);
        var view = cam.WorldToCameraMatrix;
        AssertNear(new Vector3(0, 0, -5), Vector3.Transform(Vector3.Zero, view));   // in front = −z in camera space

        cam.ProjectionMatrix = Camera.OrthographicMatrix(2, 2, 0.1f, 100);
        // The matrix's first two arguments act as half extents, so the top right corner lies 2
        // units out both ways, at z = -5 + 10.
        AssertNear(new Vector3(2, 2, 5), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)) + new Vector3(0, 0, 0));
        cam.ResetProjectionMatrix();
        // After the reset the extents come from size 1 and the 4:3 aspect again.
        AssertNear(new Vector3(4f / 3, 1, 5), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));

        // The override ignores the transform: moving the world by -10 puts the eye at x = 10, z =
        // 0, and the z flip keeps +z in front.
        cam.WorldToCameraMatrix = Matrix4x4.CreateTranslation(-10, 0, 0) * Matrix4x4.CreateScale(1, 1, -1);
        AssertNear(new Vector3(10, 0, 3), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 3)));
        cam.ResetWorldToCameraMatrix();
        AssertNear(new Vector3(0, 0, -2), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 3)));
    }

    [Fact]
    public void RotatedCameraSeesAlongItsForward()
    {
        var cam = Ortho(Vector3.Zero, 1);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);   // forward becomes +x
        AssertNear(new Vector3(7, 0, 0), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 7)));
        Assert.Equal(7, cam.WorldToViewportPoint(new Vector3(7, 0, 0)).Z, 1e-4);
    }

    [Fact]
    public void ViewportRectAndTargetTextureDecidePixelRect()
    {
        var cam = Ortho(Vector3.Zero);
        cam.Rect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Rect(400, 300, 400, 300), cam.PixelRect);
        // The rectangle starts at (400, 300), so the pixel is 200 of 400 across and 150 of 300 up,
        // the middle of the camera's own view.
        AssertNear(new Vector3(0.5f, 0.5f, 1), cam.ScreenToViewportPoint(new Vector3(600, 450, 1)));
        cam.TargetTexture = new RenderTexture(64, 32);
        // With a target texture the fractions apply to its 64 by 32 pixels instead of the screen,
        // and the aspect becomes 32 / 16.
        Assert.Equal(new Rect(32, 16, 32, 16), cam.PixelRect);
        Assert.Equal(2, cam.Aspect, 1e-5);
    }

    [Fact]
    public void MainCameraIsTheMarkedOneElseLowestDepth()
    {
        var a = Ortho(Vector3.Zero);
        a.Depth = 5;
        var b = Ortho(Vector3.Zero);
        b.Depth = -1;
        // No camera is marked yet, so depth -1 wins over 5.
        Assert.Same(b, GraphicsSystem.Of(_engine).MainCamera);
        a.IsMain = true;
        Assert.Same(a, Camera.Main);
        // A disabled camera is passed over even while marked, so the choice falls back to depth.
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
