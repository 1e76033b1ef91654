namespace Lumen;

/// <summary>How a sprite's geometry is built: the whole rectangle, or tight around the opaque pixels (drawn as the rectangle here).</summary>
public enum SpriteMeshKind
{
    FullRect = 0,
    Tight = 1,
}
