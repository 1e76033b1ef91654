using System.Numerics;

namespace Lumen;

/// <summary>
/// What a collider learns about one of its 2D contacts. <see cref="RelativeVelocity"/> is this body's velocity
/// minus the other body's, in units per second; on enter it is taken before the solver separates the pair,
/// so it is the approach velocity of the impact.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D other, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider receiving this record.</summary>
    public Collider2D Collider { get; }

    public Collider2D OtherCollider { get; }

    public SceneObject OtherObject => OtherCollider.SceneObject;

    public IReadOnlyList<ContactPoint2D> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public Vector2 RelativeVelocity { get; }
}
