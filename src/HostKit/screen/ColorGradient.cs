using Lumen;

namespace HostKit.Screen;

/// <summary>
/// A colour ramp over 0 … 1: colours at ascending times, blended linearly between them and held past the ends.
/// Without colours it is white.
/// </summary>
public sealed class ColorGradient
{
    /// <summary>The colours of the ramp, in order.</summary>
    public Color[] colors = [];

    /// <summary>The time (0 … 1) of each colour; missing times spread the colours evenly.</summary>
    public float[] times = [];

    public ColorGradient()
    {
    }

    public ColorGradient(params Color[] evenlySpread)
    {
        colors = evenlySpread ?? [];
    }

    /// <summary>The colour at <paramref name="t"/> (clamped to 0 … 1).</summary>
    public Color Evaluate(float t)
    {
        var n = colors.Length;
        if (n == 0) return Color.White;
        if (n == 1) return colors[0];
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        if (t <= TimeOf(0)) return colors[0];
        for (var i = 1; i < n; i++)
        {
            var b = TimeOf(i);
            if (t > b) continue;
            var a = TimeOf(i - 1);
            var f = b > a ? (t - a) / (b - a) : 1f;
            return Color.Lerp(colors[i - 1], colors[i], f);
        }
        return colors[n - 1];
    }

    private float TimeOf(int i) => i < times.Length ? times[i] : colors.Length == 1 ? 0f : (float)i / (colors.Length - 1);
}
