using System.Numerics;

namespace HostKit.Painting;

/// <summary>
/// Check data of a <see cref="PaintCompleteChecker"/>: sample points of a picture's opaque area in the painter's local
/// space (world units), and the sampling step they were taken with (in texture pixels, kept for reference). It comes
/// from content as JSON (<see cref="FromJson"/>, written by the content tool) or is made at run time.
/// </summary>
public sealed class ScribbleCheckData
{
    public Vector2 gridSize;

    public List<Vector2> checkPoints = [];

    /// <summary>
    /// Check data from a picture's opaque area: pixels with alpha above <paramref name="minAlpha"/>, sampled every quarter
    /// of the pen (<paramref name="penWidth"/> × <paramref name="penHeight"/> pixels at <paramref name="brushScale"/>), as
    /// local points (pixels from the picture's centre × 0.01).
    /// </summary>
    public static ScribbleCheckData FromPicture(Lumen.Texture2D picture, int penWidth, int penHeight, float brushScale, byte minAlpha)
    {
        var (gx, gy) = CheckPoints.Grid(penWidth, penHeight, brushScale);
        return new ScribbleCheckData { gridSize = new Vector2(gx, gy), checkPoints = CheckPoints.FromPicture(picture, gx, gy, minAlpha, 0.01f) };
    }

    public static ScribbleCheckData FromJson(string json)
    {
        var d = CheckDataJson.Read(json, nameof(ScribbleCheckData));
        return new ScribbleCheckData { gridSize = d.GridSize, checkPoints = d.Points };
    }

    public string ToJson() => CheckDataJson.Write(null, gridSize, checkPoints);
}
