namespace Lumen;

/// <summary>A rectangle of whole pixels, origin at the bottom left of its target.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}
