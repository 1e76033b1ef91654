/*
 * Converts check data between JSON text and a grid size with a list of points, keeping no state
 * between calls. Reading parses the text, passes the grid and the points through one pair
 * validator, and reports malformed content as InvalidDataException labelled with the caller's name
 * for the data. Writing builds the text by hand in a form that reading accepts for finite values.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace HostKit.Painting;

/// <summary>
/// The JSON form of check data: {"twoDOrThreeD": true (painter data only), "gridSize": [x, y], "checkPoints": [[x, y], …]}.
/// </summary>
internal static class CheckDataJson
{
    public readonly record struct Parsed(bool? TwoDOrThreeD, Vector2 GridSize, List<Vector2> Points);

    public static Parsed Read(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}: expected a JSON object");
            // An absent flag gives null, but a present one must be true or false: JSON null makes
            // GetBoolean throw, which ends in the InvalidOperationException handler below.
            bool? flag = root.TryGetProperty("twoDOrThreeD", out var f) ? f.GetBoolean() : null;
            var grid = root.TryGetProperty("gridSize", out var g) ? Pair(g, what + ".gridSize") : Vector2.Zero;
            var points = new List<Vector2>();
            if (root.TryGetProperty("checkPoints", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{what}.checkPoints: expected a list of [x, y] pairs");
                var i = 0;
                // The index goes into the label, so a bad third point is reported as
                // checkPoints[2].
                foreach (var p in list.EnumerateArray()) points.Add(Pair(p, $"{what}.checkPoints[{i++}]"));
            }
            return new Parsed(flag, grid, points);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what}: not valid JSON ({ex.Message})", ex);
        }
        catch (InvalidOperationException ex)
        {
            // Reached when a value has the wrong JSON kind, such as a string coordinate. The
            // InvalidDataExceptions thrown above match neither handler and keep their precise
            // label.
            throw new InvalidDataException($"{what}: {ex.Message}", ex);
        }
    }

    public static string Write(bool? twoDOrThreeD, Vector2 grid, IReadOnlyList<Vector2> points)
    {
        var sb = new StringBuilder();
        sb.Append('{');
        if (twoDOrThreeD is { } t) sb.Append("\"twoDOrThreeD\":").Append(t ? "true" : "false").Append(',');
        sb.Append("\"gridSize\":");
        AppendPair(sb, grid);
        sb.Append(",\"checkPoints\":[");
        for (var i = 0; i < points.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendPair(sb, points[i]);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps a dot as decimal separator; with a comma, [0.5,2] would come out
    /// as [0,5,2], which Pair rejects.
    /// </summary>
    private static void AppendPair(StringBuilder sb, Vector2 v) =>
        sb.Append('[').Append(v.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(v.Y.ToString("R", CultureInfo.InvariantCulture)).Append(']');

    private static Vector2 Pair(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new InvalidDataException($"{where}: expected [x, y]");
        var x = e[0].GetSingle();
        var y = e[1].GetSingle();
        // A number too large for a float, such as 1e39, can parse to infinity, so the check is
        // needed even for valid JSON.
        if (!float.IsFinite(x) || !float.IsFinite(y)) throw new InvalidDataException($"{where}: coordinates must be finite numbers");
        return new Vector2(x, y);
    }
}
