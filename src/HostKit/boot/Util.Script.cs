using System.Globalization;
using System.Numerics;
using HostKit.Foundation;

namespace HostKit.Boot;

/// <summary>Conversions, random numbers, identifiers, time stamps and logging for the scripts.</summary>
public static partial class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A number or numeric text as a 32-bit integer (fractions round half to even; text must be an integer).</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// A number or numeric text as a 32-bit float, rounded to 2 decimal places, halves to even. The rounding sees
    /// the float's exact value: 2.675 is stored as 2.67499995… and gives 2.67, 0.125 is exact and gives 0.12.
    /// </summary>
    public static float Float(object? o)
    {
        var f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        if (!float.IsFinite(f)) return f;
        // A float times 100 is exact in a double (24 + 7 bits), so the halfway test is exact too.
        var scaled = Math.Round((double)f * 100.0, MidpointRounding.ToEven);
        return (float)(scaled / 100.0);
    }

    /// <summary>A number or numeric text as a 64-bit integer.</summary>
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A uniform integer with min ≤ r &lt; max (min when max equals min; max below min is an error).</summary>
    public static int RandomInt(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A uniform float with min ≤ r ≤ max, both ends included.</summary>
    public static float Random(float min, float max)
    {
        const int steps = 1 << 24;
        var t = System.Random.Shared.Next(0, steps + 1) / (float)steps;
        var r = min + (max - min) * t;
        return min <= max ? Math.Clamp(r, min, max) : Math.Clamp(r, max, min);
    }

    /// <summary>The text after the last "_" of <paramref name="uid"/>; the whole text when it has none.</summary>
    public static string? Uid(string? uid)
    {
        if (uid is null) return null;
        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>A new random UUID: 36 characters of lowercase hexadecimal in groups 8-4-4-4-12.</summary>
    public static string GUID() => Guid.NewGuid().ToString("D");

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC, rounded half to even, as decimal text.</summary>
    public static string GetTimeString() => TimeStringAt(DateTime.UtcNow);

    internal static string TimeStringAt(DateTime utc)
    {
        var ms = (utc.ToUniversalTime() - Epoch).TotalMilliseconds;
        return ((long)Math.Round(ms, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Does nothing (kept for scripts that call it).</summary>
    public static void SetConfig() { }

    public static void Log(string str) => global::Lumen.Log.Info(str);

    /// <summary>An information line in the console's colour markup: "&lt;color=col&gt;str&lt;/color&gt;".</summary>
    public static void Log(string str, string col) => global::Lumen.Log.Info("<color=" + col + ">" + str + "</color>");

    public static void LogWarning(string str) => global::Lumen.Log.Warning(str);

    public static void LogError(string str) => global::Lumen.Log.Error(str);

    /// <summary>
    /// A line in world space over the main camera's view, for <paramref name="during"/> seconds of real (unscaled)
    /// time and at least one frame. Only development runs show it (see <see cref="DebugLines.Visible"/>).
    /// </summary>
    public static void DrawLine(Vector3 start, Vector3 end, global::Lumen.Color color, float during) =>
        DebugLines.For(global::Lumen.Engine.Current).Add(start, end, color, during);
}
