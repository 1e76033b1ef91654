using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The plane reflection, the camera-space clip plane and the oblique near plane of the mirror.</summary>
public sealed class MirrorMatrixTests
{
    private const float Eps = 1e-4f;

    public static TheoryData<Vector3, float, Vector3> Planes => new()
    {
        // normal, distance d of n·p + d = 0, a point to reflect
        { Vector3.UnitY, 0, new Vector3(2, 3, 4) },
        { Vector3.UnitY, -1, new Vector3(2, 3, 4) },
        { Vector3.UnitX, 2.5f, new Vector3(-1, 7, 0.5f) },
        { -Vector3.UnitZ, 0.3f, new Vector3(0, 0, 0) },
        { Vector3.Normalize(new Vector3(1, 1, 0)), 0, new Vector3(1, 0, 0) },
        { Vector3.Normalize(new Vector3(0.3f, -2, 1.2f)), 0.75f, new Vector3(-3, 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void ReflectionMirrorsPointsAboutThePlane(Vector3 n, float d, Vector3 p)
    {
        var r = MirrorReflection.CalculateReflectionMatrix(new Vector4(n, d));

        var expected = p - 2 * (Vector3.Dot(n, p) + d) * n;
        AssertClose(expected, Vector3.Transform(p, r));
        // Directions flip their normal part only; twice reflected is the identity.
        AssertClose(Vector3.Reflect(new Vector3(1, 2, 3), n), Vector3.TransformNormal(new Vector3(1, 2, 3), r));
        var twice = r * r;
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++)
                Assert.Equal(i == j ? 1 : 0, Element(twice, i, j), 4);
    }

    [Fact]
    public void ReflectionMatrixLayout()
    {
        // The floor y = 1: upper part I − 2nnᵀ, translation −2d·n in the last row (row vectors), last column (0, 0, 0, 1).
        var r = MirrorReflection.CalculateReflectionMatrix(new Vector4(0, 1, 0, -1));
        var expected = new Matrix4x4(
            1, 0, 0, 0,
            0, -1, 0, 0,
            0, 0, 1, 0,
            0, 2, 0, 1);
        Assert.Equal(expected, r);
        AssertClose(new Vector3(2, -1, 4), Vector3.Transform(new Vector3(2, 3, 4), r));
    }

    [Fact]
    public void CameraSpacePlaneGoesThroughTheOffsetPointWithTheTransformedNormal()
    {
        var view = Matrix4x4.CreateLookAt(new Vector3(1, 2, -6), new Vector3(0, 0, 0), Vector3.UnitY);
        var plane = MirrorReflection.CameraSpacePlane(view, new Vector3(0, 0.5f, 0), Vector3.UnitY, 0.07f);

        var n = new Vector3(plane.X, plane.Y, plane.Z);
        Assert.Equal(1, n.Length(), 4);
        AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, view)), n);
        // Points of the world plane y = 0.57 lie on it; the world above is its positive side.
        foreach (var w in new[] { new Vector3(0, 0.57f, 0), new Vector3(3, 0.57f, -2), new Vector3(-5, 0.57f, 9) })
            Assert.Equal(0, Vector4.Dot(plane, new Vector4(Vector3.Transform(w, view), 1)), 3);
        Assert.True(Vector4.Dot(plane, new Vector4(Vector3.Transform(new Vector3(0, 3, 0), view), 1)) > 0);
    }

    public static TheoryData<Vector4> ClipPlanes => new()
    {
        // camera-space planes with the camera (origin) on the negative side, facing away from it
        new Vector4(0, 0, -1, -2),
        Plane(new Vector3(0, 0.6f, -0.8f), new Vector3(0, -1, -4)),
        Plane(new Vector3(-0.3f, 0.9f, -0.3f), new Vector3(1, -2, -3)),
        Plane(new Vector3(0.5f, -0.5f, -0.7f), new Vector3(0, 0, -1.5f)),
    };

    [Theory]
    [MemberData(nameof(ClipPlanes))]
    public void ObliqueProjectionPutsTheNearPlaneOnTheClipPlane(Vector4 clip)
    {
        var projection = Camera.PerspectiveMatrix(60, 4f / 3, 0.3f, 100);
        var oblique = MirrorReflection.CalculateObliqueMatrix(projection, clip);
        var n = Vector3.Normalize(new Vector3(clip.X, clip.Y, clip.Z));
        var onPlane = n * -clip.W / new Vector3(clip.X, clip.Y, clip.Z).Length();
        var (u, v) = Basis(n);

        foreach (var (a, b) in new[] { (0f, 0f), (1f, 0.5f), (-2f, 1f), (0.3f, -1.7f) })
        {
            var p = onPlane + u * a + v * b;
            if (p.Z >= 0) continue; // behind the eye: not seen at all
            var c = Vector4.Transform(new Vector4(p, 1), oblique);
            Assert.Equal(-1, c.Z / c.W, 3);
            // Only the depth changes: the picture of the point is the same.
            var o = Vector4.Transform(new Vector4(p, 1), projection);
            Assert.Equal(o.X / o.W, c.X / c.W, 4);
            Assert.Equal(o.Y / o.W, c.Y / c.W, 4);
            Assert.Equal(o.W, c.W, 4);
            // A point just beyond the plane is inside, one just before it is clipped.
            var inside = Vector4.Transform(new Vector4(p + n * 0.05f, 1), oblique);
            var outside = Vector4.Transform(new Vector4(p - n * 0.05f, 1), oblique);
            Assert.True(inside.Z > -inside.W, $"point beyond the plane clipped: {inside}");
            Assert.True(outside.Z < -outside.W, $"point before the plane kept: {outside}");
        }
    }

    [Fact]
    public void ObliqueProjectionKeepsTheFarCornerOfTheClipPlaneSide()
    {
        var projection = Camera.PerspectiveMatrix(60, 1, 0.3f, 100);
        var clip = Plane(new Vector3(0, 0.6f, -0.8f), new Vector3(0, -1, -4));
        var oblique = MirrorReflection.CalculateObliqueMatrix(projection, clip);
        Matrix4x4.Invert(projection, out var inverse);
        var corner = Vector4.Transform(new Vector4(0, 1, 1, 1), inverse);
        var c = Vector4.Transform(corner, oblique);
        Assert.Equal(1, c.Z / c.W, 3);
    }

    private static Vector4 Plane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, point));
    }

    private static (Vector3, Vector3) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(n, helper));
        return (u, Vector3.Cross(n, u));
    }

    private static float Element(Matrix4x4 m, int row, int column) => m[row, column];

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }
}
