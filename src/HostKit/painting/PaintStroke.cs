using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// The stroke geometry every painter shares, in canvas pixels (origin top left, y down): stamp centres along a
/// segment, the capsule of a vector stroke, stamp rectangles and the strict rectangle overlap test. Drawing goes
/// through the engine's immediate mode into whatever target is active, so a stroke costs GPU quads, not CPU pixels.
/// </summary>
internal static class PaintStroke
{
    /// <summary>Angle step of the capsule's round ends, in radians.</summary>
    public const float WedgeStep = 0.2f;

    /// <summary>
    /// Stamp spacing in pixels used when the computed one is not positive (no pen size, or a zero damping): such a
    /// spacing would never reach the end of a segment.
    /// </summary>
    public const float FallbackStep = 1f;

    /// <summary>Strict overlap: rectangles that only touch along an edge do not overlap.</summary>
    public static bool Overlaps(Rect a, Rect b) => a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;

    public static Rect Centered(Vector2 centre, float width, float height) => new(centre.X - width / 2f, centre.Y - height / 2f, width, height);

    /// <summary>
    /// Stamp centres from <paramref name="from"/> towards <paramref name="to"/> at t = 0, step, 2 step … while t is
    /// below the length: the first lies on <paramref name="from"/>, the last short of <paramref name="to"/> (the next
    /// segment starts there). Nothing when the points coincide.
    /// </summary>
    public static void StampCentres(Vector2 from, Vector2 to, float step, List<Vector2> into)
    {
        var length = Vector2.Distance(from, to);
        if (!(length > 0)) return;
        if (!(step > 0)) step = FallbackStep;
        var delta = to - from;
        for (var i = 0; ; i++)
        {
            var t = i * step;
            if (!(t < length)) break;
            into.Add(from + t / length * delta);
        }
    }

    /// <summary>
    /// The vector stroke from <paramref name="p"/> to <paramref name="c"/> with radius <paramref name="r"/>: one
    /// triangle strip of wedges round both ends (six vertices per angle step) and one quad joining them. Nothing
    /// when the points coincide.
    /// </summary>
    public static bool Capsule(Vector2 p, Vector2 c, float r, List<Vector3> strip, Span<Vector3> quad)
    {
        if (!(Vector2.Distance(p, c) > 0)) return false;
        for (var i = 0; ; i++)
        {
            var a = -WedgeStep + i * WedgeStep;
            if (!(a < 6.28318f)) break;
            var e0 = r * new Vector2(MathF.Sin(a), MathF.Cos(a));
            var e1 = r * new Vector2(MathF.Sin(a + WedgeStep), MathF.Cos(a + WedgeStep));
            strip.Add(V(p));
            strip.Add(V(p + e0));
            strip.Add(V(p + e1));
            strip.Add(V(c));
            strip.Add(V(c + e0));
            strip.Add(V(c + e1));
        }
        var n = Vector2.Normalize(c - p);
        var q = r * new Vector2(-n.Y, n.X);
        quad[0] = V(p + q);
        quad[1] = V(p - q);
        quad[2] = V(c - q);
        quad[3] = V(c + q);
        return true;
    }

    /// <summary>Draws the capsule with the pen material's first pass, texture coordinate (0.5, 0.5) and the pen colour as vertex colour.</summary>
    public static void DrawCapsule(GraphicsSystem g, Material pen, Vector2 p, Vector2 c, float r, Color color, List<Vector3> scratch)
    {
        scratch.Clear();
        Span<Vector3> quad = stackalloc Vector3[4];
        if (!Capsule(p, c, r, scratch, quad)) return;
        g.SetPass(pen);
        g.Begin(PrimitiveKind.TriangleStrip);
        g.Color(color);
        g.TexCoord(new Vector2(0.5f, 0.5f));
        foreach (var v in scratch) g.Vertex(v);
        g.End();
        g.Begin(PrimitiveKind.Quads);
        g.Color(color);
        g.TexCoord(new Vector2(0.5f, 0.5f));
        foreach (var v in quad) g.Vertex(v);
        g.End();
    }

    /// <summary>
    /// Draws the stamped segment: pen-sized stamps at the <see cref="StampCentres"/>; unless <paramref name="drawOutside"/>,
    /// stamps wholly off <paramref name="canvas"/> are skipped.
    /// </summary>
    public static void DrawStamps(GraphicsSystem g, Texture pen, Material material, Vector2 from, Vector2 to, Vector2 penSize, float damp, Rect canvas, bool drawOutside, List<Vector2> scratch)
    {
        scratch.Clear();
        StampCentres(from, to, MathF.Min(penSize.X, penSize.Y) * damp, scratch);
        foreach (var centre in scratch)
        {
            var rect = Centered(centre, penSize.X, penSize.Y);
            if (!drawOutside && !Overlaps(rect, canvas)) continue;
            g.DrawTexture(rect, pen, material);
        }
    }

    /// <summary>
    /// Draws one segment as a capsule (<paramref name="useVector"/>) or as stamps of <paramref name="pen"/>. The capsule's
    /// radius is half the pen width × <paramref name="brushScale"/>, or <paramref name="brushScale"/> itself without a pen;
    /// unless <paramref name="drawOutside"/>, it is skipped when the square of side r at the end point is off the canvas.
    /// </summary>
    public static void DrawSegment(GraphicsSystem g, Material material, Texture? pen, Vector2 from, Vector2 to, bool useVector, float brushScale, float damp,
        Rect canvas, bool drawOutside, Color colour, List<Vector2> stamps, List<Vector3> strip)
    {
        if (useVector)
        {
            var r = pen is not null ? pen.Width * brushScale * 0.5f : brushScale;
            if (!drawOutside && !Overlaps(new Rect(to.X - r, to.Y - r, r, r), canvas)) return;
            DrawCapsule(g, material, from, to, r, colour, strip);
        }
        else if (pen is not null)
        {
            DrawStamps(g, pen, material, from, to, new Vector2(pen.Width * brushScale, pen.Height * brushScale), damp, canvas, drawOutside, stamps);
        }
    }

    /// <summary>One step of the colour-cycling palette: moves the colour towards the current entry and advances the entry once a full step has passed.</summary>
    public static Color CycleColour(Color current, Color[]? palette, ref int index, ref float time, float dt, float rate)
    {
        if (palette is null || palette.Length == 0) return current;
        if ((uint)index >= (uint)palette.Length) index = 0;
        var amount = dt * rate;
        var result = Color.Lerp(current, palette[index], amount);
        time += amount;
        if (time > 1)
        {
            time = 0;
            index++;
            if (index >= palette.Length) index = 0;
        }
        return result;
    }

    /// <summary>
    /// Makes <paramref name="target"/> the active target with a pixel matrix (0..width, 0..height, y down); returns
    /// the previous target for <see cref="EndTarget"/>.
    /// </summary>
    public static RenderTexture? BeginTarget(GraphicsSystem g, RenderTexture target, float width, float height)
    {
        var previous = g.ActiveTarget;
        g.PushMatrix();
        g.SetRenderTarget(target);
        g.LoadPixelMatrix(0, width, height, 0);
        return previous;
    }

    /// <summary>Sends what was drawn, restores the matrix and the previous target.</summary>
    public static void EndTarget(GraphicsSystem g, RenderTexture? previous)
    {
        g.Flush();
        g.PopMatrix();
        g.SetRenderTarget(previous is { IsDisposed: false } ? previous : null);
    }

    /// <summary>Clears a whole render texture (colour and depth) and restores the previous target.</summary>
    public static void Clear(GraphicsSystem g, RenderTexture target, Color colour)
    {
        var previous = g.ActiveTarget;
        g.SetRenderTarget(target);
        g.Clear(colour, true, true);
        g.SetRenderTarget(previous is { IsDisposed: false } ? previous : null);
    }

    private static Vector3 V(Vector2 p) => new(p.X, p.Y, 0);
}
