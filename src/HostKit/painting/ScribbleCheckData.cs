using System.Numerics;

/// <summary>
/// Check data of a <see cref="PaintCompleteChecker"/>: sample points of a picture's opaque area in the painter's local
/// space (world units), and the sampling step they were taken with (in texture pixels, kept for reference). It comes
/// from content as JSON (<see cref="FromJson"/>, written by the content tool) or is made at run time.
/// </summary>
public sealed class ScribbleCheckData
{
    public Vector2 gridSize;

    public List<Vector2> checkPoints = [];

    public static ScribbleCheckData FromJson(string json)
    {
        var d = CheckDataJson.Read(json, nameof(ScribbleCheckData));
        return new ScribbleCheckData { gridSize = d.GridSize, checkPoints = d.Points };
    }

    public string ToJson() => CheckDataJson.Write(null, gridSize, checkPoints);
}
