using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// The bookkeeping both progress checkers share: removing the check points near a point or along a stroke,
/// and reading points off a picture's opaque area on a grid. Lists are walked in order and keep the order of
/// what remains; nothing is allocated per call.
/// </summary>
internal static class CheckPoints
{
    /// <summary>Moves (or, with no destination, drops) every point of <paramref name="from"/> closer to <paramref name="p"/> than <paramref name="radius"/>.</summary>
    public static int RemoveWithin(List<Vector2> from, Vector2 p, float radius, List<Vector2>? to)
    {
        if (!(radius > 0)) return 0;
        var r2 = radius * radius;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from);
        var kept = 0;
        for (var i = 0; i < span.Length; i++)
        {
            var v = span[i];
            if (Vector2.DistanceSquared(v, p) < r2) { to?.Add(v); continue; }
            span[kept++] = v;
        }
        var removed = span.Length - kept;
        if (removed > 0) from.RemoveRange(kept, removed);
        return removed;
    }

    public static bool AnyWithin(List<Vector2> points, Vector2 p, float radius)
    {
        if (!(radius > 0)) return false;
        var r2 = radius * radius;
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points))
        {
            if (Vector2.DistanceSquared(v, p) < r2) return true;
        }
        return false;
    }

    /// <summary>
    /// The stroke step: at q = from + t/d (to − from) for t = 0, step, 2 step … below the distance d, drops every point
    /// closer to q than <paramref name="radius"/>. Nothing when the points coincide or the step is not positive.
    /// </summary>
    public static void Stroke(List<Vector2> points, Vector2 from, Vector2 to, float step, float radius)
    {
        var d = Vector2.Distance(from, to);
        if (!(d > 0) || !(step > 0) || points.Count == 0) return;
        var delta = to - from;
        for (var i = 0; ; i++)
        {
            var t = i * step;
            if (!(t < d)) break;
            RemoveWithin(points, from + t / d * delta, radius, null);
            if (points.Count == 0) return;
        }
    }

    /// <summary>
    /// The grid sample points of a picture's opaque area: pixels whose alpha is above <paramref name="minAlpha"/>, on
    /// columns that are multiples of <paramref name="gx"/> and rows (bottom row 0) that are multiples of <paramref name="gy"/>,
    /// as (column − width/2, row − height/2) × <paramref name="scale"/> with integer halves.
    /// </summary>
    public static List<Vector2> FromPicture(Texture2D texture, int gx, int gy, byte minAlpha, float scale)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (gx < 1 || gy < 1) throw new ArgumentException($"the sampling grid must be at least 1 x 1 pixels, got {gx} x {gy} (the pen is too small for its scale)");
        var raw = texture.GetRawTextureData();
        var (bytesPerPixel, alphaAt) = texture.Format switch
        {
            TextureFormat.Argb32 => (4, 0),
            TextureFormat.Rgb24 => (3, -1),
            TextureFormat.Alpha8 => (1, 0),
            _ => (4, 3),
        };
        int w = texture.Width, h = texture.Height;
        var points = new List<Vector2>();
        for (var r = 0; r < h; r += gy)
        {
            for (var c = 0; c < w; c += gx)
            {
                var alpha = alphaAt < 0 ? (byte)255 : raw[(r * w + c) * bytesPerPixel + alphaAt];
                if (alpha > minAlpha) points.Add(new Vector2((c - w / 2) * scale, (r - h / 2) * scale));
            }
        }
        return points;
    }

    public static (int X, int Y) Grid(int penWidth, int penHeight, float brushScale) =>
        ((int)(penWidth * brushScale * 0.25f), (int)(penHeight * brushScale * 0.25f));
}
