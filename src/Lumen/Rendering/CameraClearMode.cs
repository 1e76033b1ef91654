namespace Lumen;

public enum CameraClearMode
{
    /// <summary>Clear colour and depth to the background colour.</summary>
    Color = 0,
    /// <summary>Clear depth only.</summary>
    Depth = 1,
    /// <summary>Clear nothing.</summary>
    Nothing = 2,
}
