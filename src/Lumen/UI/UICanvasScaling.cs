namespace Lumen;

/// <summary>How a root screen canvas picks its scale factor: a fixed factor, or from a reference resolution.</summary>
public enum UICanvasScaling
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}
