/*
 * Draws triangles, quads and strips into a byte array on the CPU, so that results can be read back
 * without a GPU. Draw resolves the texture's pixels once, cuts the vertices into triangles and
 * hands each to Triangle, which projects the corners, walks the covered pixel centres,
 * interpolates, samples and blends in place. Nothing is kept between calls: the caller's pixel
 * array is the only thing modified. Depth is not tested, so later triangles blend over earlier
 * ones in submission order.
 */
using System.Numerics;

namespace Lumen;

/// <summary>
/// A small software rasterizer for the null backend: triangles with perspective-correct texture coordinates and
/// colours, nearest-pixel texture sampling, the fixed "texture × vertex colour × _Color" of the built-in shaders
/// and the material's blend factors. Enough to check headless what painting into a render texture leaves behind.
/// </summary>
internal static class CpuRasterizer
{
    /// <summary>
    /// Pixels holds four bytes per pixel in rows of Width, row 0 being the bottom of clip space.
    /// Viewport is in the same pixel coordinates and both places and limits the drawing.
    /// </summary>
    public readonly record struct Target(byte[] Pixels, int Width, int Height, RectInt Viewport);

    /// <summary>
    /// Returns false when it has no pixels for the texture; otherwise rgba needs width * height * 4
    /// bytes, with row 0 at v = 0.
    /// </summary>
    public delegate bool TextureSource(Texture texture, out byte[] rgba, out int width, out int height);

    public static void Draw(Target target, Matrix4x4 viewProjection, PrimitiveKind kind, ReadOnlySpan<DrawVertex> v,
        Material material, Texture? texture, BlendState blend, TextureSource source)
    {
        byte[]? tex = null;
        int tw = 0, th = 0;
        var wrap = texture?.WrapMode ?? TextureWrapMode.Clamp;
        // Without pixels the draw goes on untextured, using vertex colour times tint alone.
        if (texture is not null && !source(texture, out tex, out tw, out th)) tex = null;
        var tint = material.Color;
        switch (kind)
        {
            case PrimitiveKind.Triangles:
                // An incomplete group at the end is ignored: 7 vertices give 2 triangles.
                for (var i = 0; i + 2 < v.Length; i += 3) Triangle(target, viewProjection, v[i], v[i + 1], v[i + 2], tex, tw, th, wrap, tint, blend);
                break;
            case PrimitiveKind.Quads:
                for (var i = 0; i + 3 < v.Length; i += 4)
                {
                    // Both halves share the diagonal from corner 0 to corner 2, so corners must
                    // come in order around the quad.
                    Triangle(target, viewProjection, v[i], v[i + 1], v[i + 2], tex, tw, th, wrap, tint, blend);
                    Triangle(target, viewProjection, v[i], v[i + 2], v[i + 3], tex, tw, th, wrap, tint, blend);
                }
                break;
            case PrimitiveKind.TriangleStrip:
                // Every second strip triangle has the opposite winding, which Triangle accepts.
                for (var i = 2; i < v.Length; i++) Triangle(target, viewProjection, v[i - 2], v[i - 1], v[i], tex, tw, th, wrap, tint, blend);
                break;
        }
    }

    private static void Triangle(Target t, Matrix4x4 vp, in DrawVertex a, in DrawVertex b, in DrawVertex c,
        byte[]? tex, int tw, int th, TextureWrapMode wrap, Color tint, BlendState blend)
    {
        var pa = ToWindow(t.Viewport, vp, a.Position, out var wa);
        var pb = ToWindow(t.Viewport, vp, b.Position, out var wb);
        var pc = ToWindow(t.Viewport, vp, c.Position, out var wc);
        if (wa <= 0 || wb <= 0 || wc <= 0) return;   // behind the eye: not clipped here, just skipped
        var area = Edge(pa, pb, pc);
        // Zero area means collinear corners and would divide by zero below; overflowed or NaN
        // positions are dropped too.
        if (area == 0 || !float.IsFinite(area)) return;
        // The bounding box is cut to both viewport and target, which keeps the pixel index inside
        // the array; x1 and y1 are exclusive.
        var x0 = Math.Max(Math.Max(0, t.Viewport.X), (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        var x1 = Math.Min(Math.Min(t.Width, t.Viewport.XMax), (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        var y0 = Math.Max(Math.Max(0, t.Viewport.Y), (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        var y1 = Math.Min(Math.Min(t.Height, t.Viewport.YMax), (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        float ia = 1 / wa, ib = 1 / wb, ic = 1 / wc;
        var ca = new Vector4(a.R, a.G, a.B, a.A) / 255f;
        var cb = new Vector4(b.R, b.G, b.B, b.A) / 255f;
        var cc = new Vector4(c.R, c.G, c.B, c.A) / 255f;
        var tintV = new Vector4(tint.R, tint.G, tint.B, tint.A);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes inside weights positive for either winding.
                // With corners (0,0), (4,0), (0,4), the area is 16 and pixel centre (0.5,0.5) gets
                // 0.75, 0.125, 0.125.
                var l0 = Edge(pb, pc, p) / area;
                var l1 = Edge(pc, pa, p) / area;
                var l2 = 1 - l0 - l1;
                if (l0 < 0 || l1 < 0 || l2 < 0) continue;
                // Top-left style tie-break is not needed at this precision: shared edges may be drawn twice.
                var iw = l0 * ia + l1 * ib + l2 * ic;
                // Screen weights are rescaled by 1/w, since attributes are not linear on screen
                // under perspective. Halfway between corners with w 1 and 3, the weights become
                // 0.75 and 0.25.
                var k0 = l0 * ia / iw;
                var k1 = l1 * ib / iw;
                var k2 = l2 * ic / iw;
                var uv = a.UV * k0 + b.UV * k1 + c.UV * k2;
                var col = (ca * k0 + cb * k1 + cc * k2) * tintV;
                if (tex is not null) col *= Sample(tex, tw, th, uv, wrap);
                Blend(t.Pixels, (y * t.Width + x) * 4, col, blend);
            }
        }
    }

    /// <summary>
    /// Maps clip -1..1 onto the viewport: x = 0 in one starting at 10 and 100 wide lands on 60. The
    /// caller must check w before using the point.
    /// </summary>
    private static Vector2 ToWindow(RectInt vp, Matrix4x4 m, Vector3 p, out float w)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), m);
        w = clip.W;
        if (w == 0) return default;
        return new Vector2(vp.X + (clip.X / w + 1) * 0.5f * vp.Width, vp.Y + (clip.Y / w + 1) * 0.5f * vp.Height);
    }

    /// <summary>
    /// Twice the signed area of a, b, p: positive when p lies left of a to b with y up, zero on the
    /// line.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Vector4 Sample(byte[] tex, int w, int h, Vector2 uv, TextureWrapMode wrap)
    {
        // Floor, unlike a plain cast, sends -0.2 to texel -1 rather than 0, so wrapping sees the
        // right texel.
        var x = Wrap((int)MathF.Floor(uv.X * w), w, wrap);
        var y = Wrap((int)MathF.Floor(uv.Y * h), h, wrap);
        var i = (y * w + x) * 4;
        return new Vector4(tex[i], tex[i + 1], tex[i + 2], tex[i + 3]) / 255f;
    }

    /// <summary>
    /// Brings a texel index into 0..n-1. For n = 4, index 5 becomes 1 with Repeat, 2 with Mirror
    /// and 3 when clamped.
    /// </summary>
    private static int Wrap(int i, int n, TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Repeat => ((i % n) + n) % n,
        TextureWrapMode.Mirror => (i / n % 2 == 0) ? ((i % n) + n) % n : n - 1 - ((i % n) + n) % n,
        _ => Math.Clamp(i, 0, n - 1),
    };

    private static void Blend(byte[] px, int i, Vector4 src, BlendState b)
    {
        // Clamped before the factors are taken, so a tint above 1 cannot push them out of range.
        src = Vector4.Clamp(src, Vector4.Zero, Vector4.One);
        var dst = new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) / 255f;
        var sc = Factor(b.SrcColor, src, dst);
        var dc = Factor(b.DstColor, src, dst);
        // Alpha has its own factors, of which only the W component counts.
        var sa = Factor(b.SrcAlpha, src, dst).W;
        var da = Factor(b.DstAlpha, src, dst).W;
        var rgb = new Vector3(src.X, src.Y, src.Z) * new Vector3(sc.X, sc.Y, sc.Z) + new Vector3(dst.X, dst.Y, dst.Z) * new Vector3(dc.X, dc.Y, dc.Z);
        var alpha = src.W * sa + dst.W * da;
        px[i] = ToByte(rgb.X);
        px[i + 1] = ToByte(rgb.Y);
        px[i + 2] = ToByte(rgb.Z);
        px[i + 3] = ToByte(alpha);
    }

    private static Vector4 Factor(BlendFactor f, Vector4 s, Vector4 d) => f switch
    {
        BlendFactor.Zero => Vector4.Zero,
        BlendFactor.One => Vector4.One,
        BlendFactor.SrcColor => s,
        BlendFactor.OneMinusSrcColor => Vector4.One - s,
        BlendFactor.SrcAlpha => new Vector4(s.W),
        BlendFactor.OneMinusSrcAlpha => new Vector4(1 - s.W),
        BlendFactor.DstColor => d,
        BlendFactor.OneMinusDstColor => Vector4.One - d,
        BlendFactor.DstAlpha => new Vector4(d.W),
        BlendFactor.OneMinusDstAlpha => new Vector4(1 - d.W),
        BlendFactor.SrcAlphaSaturate => new Vector4(MathF.Min(s.W, 1 - d.W)) with { W = 1 },
        _ => Vector4.One,
    };

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
