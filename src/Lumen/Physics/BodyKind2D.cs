namespace Lumen;

/// <summary>How a 2D body moves: not at all, only where its transform or velocity puts it, or under forces and contacts.</summary>
public enum BodyKind2D
{
    Static = 0,
    Kinematic = 1,
    Dynamic = 2,
}
