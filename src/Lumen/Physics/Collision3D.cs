using System.Numerics;

namespace Lumen;

/// <summary>
/// What a collider learns about one of its 3D contacts. <see cref="RelativeVelocity"/> is this body's velocity
/// minus the other's, as measured from their movement over the last physics step.
/// </summary>
public sealed class Collision3D
{
    internal Collision3D(Collider3D collider, Collider3D other, ContactPoint3D[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    public Collider3D Collider { get; }

    public Collider3D OtherCollider { get; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    public IReadOnlyList<ContactPoint3D> Contacts { get; }

    public Vector3 RelativeVelocity { get; }
}
