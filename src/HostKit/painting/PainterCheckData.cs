using System.Numerics;

namespace HostKit.Painting;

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

    /// <summary>Check data from a picture's opaque area, as <see cref="ScribbleCheckData.FromPicture"/> but in pixels from the picture's centre.</summary>
    public static PainterCheckData FromPicture(Lumen.Texture2D picture, int penWidth, int penHeight, float brushScale, byte minAlpha)
    {
        var (gx, gy) = CheckPoints.Grid(penWidth, penHeight, brushScale);
        return new PainterCheckData { gridSize = new Vector2(gx, gy), checkPoints = CheckPoints.FromPicture(picture, gx, gy, minAlpha, 1f) };
    }

    public static PainterCheckData FromJson(string json)
    {
        var d = CheckDataJson.Read(json, nameof(PainterCheckData));
        return new PainterCheckData { twoDOrThreeD = d.TwoDOrThreeD ?? true, gridSize = d.GridSize, checkPoints = d.Points };
    }

    public string ToJson() => CheckDataJson.Write(twoDOrThreeD, gridSize, checkPoints);
}
