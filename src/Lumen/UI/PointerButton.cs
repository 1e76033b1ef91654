namespace Lumen;

/// <summary>The button behind a pointer event; fingers count as the primary button.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
