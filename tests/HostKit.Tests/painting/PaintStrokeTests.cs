/*
 * Checks the geometry and colour helpers of PaintStroke with plain numbers, without an engine or a
 * window. Each test calls a static helper directly and compares what it returns or fills in. The
 * caller owns the working state: the stamp list, the capsule's strip and quad buffers, and the
 * index and time that CycleColour updates by reference from call to call.
 */
using System.Numerics;
using HostKit.Painting;
using Lumen;

namespace HostKit.Tests.painting;

public sealed class PaintStrokeTests
{
    /// <summary>
    /// The segment is half open: its end is left for the next segment to stamp, so a joint is not
    /// stamped twice. From 0 to 10 with step 2.5 the centres are 0, 2.5, 5 and 7.5. Equal points
    /// give none, and a step longer than the segment gives just the start.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 2, new[] { 0f, 2, 4, 6, 8 })]
    [InlineData(0, 0, 10, 0, 2.5f, new[] { 0f, 2.5f, 5, 7.5f })]
    [InlineData(5, 5, 5, 5, 1, new float[0])]
    [InlineData(0, 0, 1, 0, 4, new[] { 0f })]
    public void Stamps_start_on_the_previous_point_and_stop_short_of_the_current_one(float x0, float y0, float x1, float y1, float step, float[] xs)
    {
        var list = new List<Vector2>();
        PaintStroke.StampCentres(new(x0, y0), new(x1, y1), step, list);
        Assert.Equal(xs, list.Select(p => p.X));
        Assert.All(list, p => Assert.Equal(y0, p.Y));
    }

    [Fact]
    public void Stamps_follow_a_diagonal_segment()
    {
        var list = new List<Vector2>();
        // The segment is 50 long with direction (0.6, 0.8), so a step of 10 moves each stamp by
        // (6, 8) and the fifth stops at (24, 32).
        PaintStroke.StampCentres(new(0, 0), new(30, 40), 10, list);
        Assert.Equal([new(0, 0), new(6, 8), new(12, 16), new(18, 24), new(24, 32)], list);
    }

    [Fact]
    public void A_zero_step_still_ends()
    {
        var list = new List<Vector2>();
        PaintStroke.StampCentres(new(0, 0), new(10, 0), 0, list);
        // Ten stamps over a length of 10 match a step of 1, so a zero step must not loop forever.
        Assert.Equal(10, list.Count);
    }

    [Fact]
    public void Capsule_has_33_wedge_steps_and_a_joining_quad_inside_radius()
    {
        var strip = new List<Vector3>();
        var quad = new Vector3[4];
        Vector2 p = new(10, 10), c = new(40, 50);
        const float r = 5;
        Assert.True(PaintStroke.Capsule(p, c, r, strip, quad));
        Assert.Equal(33 * 6, strip.Count);
        Assert.Equal(new Vector3(p, 0), strip[0]);
        Assert.Equal(new Vector3(c, 0), strip[3]);
        // The first wedge starts at angle -0.2: P + r (sin a, cos a).
        Assert.Equal(p.X + r * MathF.Sin(-0.2f), strip[1].X, 4);
        Assert.Equal(p.Y + r * MathF.Cos(-0.2f), strip[1].Y, 4);
        foreach (var v in strip.Concat(quad))
        {
            Assert.Equal(0, v.Z);
            // No vertex may lie further than the radius from the segment, or the stroke would
            // paint wider than the pen; 1e-3 allows for float rounding.
            Assert.True(DistanceToSegment(new Vector2(v.X, v.Y), p, c) <= r + 1e-3f);
        }
        // The quad: P + q, P − q, C − q, C + q with q = r (−n.y, n.x).
        var n = Vector2.Normalize(c - p);
        // Here n is (0.6, 0.8) and q is (-4, 3), so the quad starts at (6, 13) and (14, 7).
        var q = r * new Vector2(-n.Y, n.X);
        Assert.Equal(new Vector3(p + q, 0), quad[0]);
        Assert.Equal(new Vector3(p - q, 0), quad[1]);
        Assert.Equal(new Vector3(c - q, 0), quad[2]);
        Assert.Equal(new Vector3(c + q, 0), quad[3]);
        // Equal points have no direction to build the quad from, so the result is false.
        Assert.False(PaintStroke.Capsule(p, p, r, strip, quad));
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 10, 0, 5, 5, false)]   // touching edge
    [InlineData(0, 0, 10, 10, 9.9f, 0, 5, 5, true)]
    [InlineData(0, 0, 10, 10, -5, -5, 5, 5, false)]  // touching corner
    [InlineData(0, 0, 10, 10, 2, 2, 1, 1, true)]     // inside
    [InlineData(0, 0, 10, 10, 0, 10, 5, 5, false)]
    public void Rectangles_overlap_strictly(float ax, float ay, float aw, float ah, float bx, float by, float bw, float bh, bool expected)
    {
        Assert.Equal(expected, PaintStroke.Overlaps(new Rect(ax, ay, aw, ah), new Rect(bx, by, bw, bh)));
        Assert.Equal(expected, PaintStroke.Overlaps(new Rect(bx, by, bw, bh), new Rect(ax, ay, aw, ah)));
    }

    [Fact]
    public void Colour_cycling_moves_to_entry_one_first_and_wraps_to_zero()
    {
        Color[] palette = [Color.Red, Color.Green, Color.Blue];
        var colour = Color.White;
        int index = 1;
        float time = 0;
        // Time grows by 0.25 * 2 = 0.5 per call and is then the blend weight.
        colour = PaintStroke.CycleColour(colour, palette, ref index, ref time, 0.25f, 2);
        // Half way from white towards green.
        Assert.Equal(new Color(0.5f, 1, 0.5f, 1), colour);
        Assert.Equal(1, index);
        Assert.Equal(0.5f, time);
        colour = PaintStroke.CycleColour(colour, palette, ref index, ref time, 0.25f, 2);
        Assert.Equal(1, index); // exactly 1 is not above 1
        // Time reaches 1.5 here, which is above 1, so the index advances and time restarts at 0.
        colour = PaintStroke.CycleColour(colour, palette, ref index, ref time, 0.25f, 2);
        Assert.Equal(2, index);
        Assert.Equal(0, time);
        for (var i = 0; i < 3; i++) colour = PaintStroke.CycleColour(colour, palette, ref index, ref time, 0.25f, 2);
        Assert.Equal(0, index);
        // The last steps went towards blue, the last entry, before wrapping.
        Assert.True(colour.B > 0.85f && colour.R < 0.1f, colour.ToString());
    }

    /// <summary>
    /// Projects v onto the line and clamps to the segment, so points past an end are measured to
    /// that end. The points a and b must differ, or the division is 0 / 0.
    /// </summary>
    private static float DistanceToSegment(Vector2 v, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(v - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(v, a + t * ab);
    }
}
