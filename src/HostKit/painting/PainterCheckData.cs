using System.Numerics;

/// <summary>
/// Check data of a <see cref="PainterProgressChecker"/>: like <see cref="ScribbleCheckData"/>, with the points in
/// pixels of the painter's local space.
/// </summary>
public sealed class PainterCheckData
{
    /// <summary>Whether the data was made for a flat or a 3D painter; kept for authors, not read by the host.</summary>
    public bool twoDOrThreeD = true;

    public Vector2 gridSize;

    public List<Vector2> checkPoints = [];

    public static PainterCheckData FromJson(string json)
    {
        var d = CheckDataJson.Read(json, nameof(PainterCheckData));
        return new PainterCheckData { twoDOrThreeD = d.TwoDOrThreeD ?? true, gridSize = d.GridSize, checkPoints = d.Points };
    }

    public string ToJson() => CheckDataJson.Write(twoDOrThreeD, gridSize, checkPoints);
}
