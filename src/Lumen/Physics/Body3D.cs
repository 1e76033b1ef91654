using System.Numerics;

namespace Lumen;

/// <summary>
/// Marks the colliders on its object and below as a moving body for 3D contacts: box and sphere colliders
/// report contacts only in pairs where at least one belongs to a body. Bodies are moved by their transform
/// (there is no 3D dynamics); <see cref="Velocity"/> is measured from that movement each physics step.
/// </summary>
public sealed class Body3D : Behaviour
{
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    public Vector3 Velocity { get; internal set; }

    protected internal override void OnDisabled()
    {
        HasLastPosition = false;
        Velocity = Vector3.Zero;
    }
}
