namespace HostKit.Painting;

/// <summary>Painting modes of <see cref="RenderTexturePainter"/>; the numbers are what scripts pass.</summary>
public enum PaintType
{
    /// <summary>Strokes reveal the source picture (or, as an eraser, scratch a picture away).</summary>
    Scribble = 0,

    /// <summary>Strokes in the pen colour on a transparent canvas.</summary>
    DrawLine = 1,

    /// <summary>Strokes whose colour moves through the palette over time.</summary>
    DrawColorfulLine = 2,

    /// <summary>Plain painting on a canvas of the canvas colour.</summary>
    None = 100,
}
