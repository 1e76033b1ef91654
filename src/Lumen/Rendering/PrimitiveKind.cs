namespace Lumen;

/// <summary>How a run of immediate-mode vertices forms primitives.</summary>
public enum PrimitiveKind
{
    Triangles = 0,
    TriangleStrip = 1,
    Quads = 2,
    Lines = 3,
}
