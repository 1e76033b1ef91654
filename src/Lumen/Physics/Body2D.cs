using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Lumen;

/// <summary>
/// A 2D physics body for the colliders on its object and below it. Static and kinematic bodies follow their
/// transform (a kinematic body also moves by its velocity); a dynamic body moves under gravity and contacts
/// and writes its pose back to the transform after each step (z, and any tilt out of the plane, are kept from
/// before). Colliders without a body anywhere above them get a static body of their own.
/// Contacts exist only when at least one body of a pair is dynamic.
/// </summary>
public sealed class Body2D : Behaviour
{
    private BodyKind2D _kind = BodyKind2D.Dynamic;
    private bool _useGravity = true;
    private bool _fixedRotation;
    private Vector2 _velocity;
    private float _angularVelocity;

    internal AetherBody? Native;
    internal readonly List<Collider2D> Attached = [];
    internal Physics2DWorld? World;

    public BodyKind2D Kind
    {
        get => _kind;
        set { _kind = value; if (Native is not null) Native.BodyType = ToAether(value); }
    }

    /// <summary>Whether the world's gravity pulls a dynamic body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Native is not null) Native.IgnoreGravity = !value; }
    }

    public bool FixedRotation
    {
        get => _fixedRotation;
        set { _fixedRotation = value; if (Native is not null) Native.FixedRotation = value; }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Native is null ? _velocity : new Vector2(Native.LinearVelocity.X, Native.LinearVelocity.Y);
        set { _velocity = value; if (Native is not null) Native.LinearVelocity = new AVec(value.X, value.Y); }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Native is null ? _angularVelocity : Native.AngularVelocity * MathEx.Rad2Deg;
        set { _angularVelocity = value; if (Native is not null) Native.AngularVelocity = value * MathEx.Deg2Rad; }
    }

    /// <summary>Mass from the colliders' areas (density 1); zero for static and kinematic bodies.</summary>
    public float Mass => Native?.Mass ?? 0f;

    /// <summary>World position of the body in the plane.</summary>
    public Vector2 Position => Native is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : new Vector2(Native.Position.X, Native.Position.Y);

    public void AddImpulse(Vector2 impulse)
    {
        World?.Flush();
        Native?.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    public void AddForce(Vector2 force)
    {
        World?.Flush();
        Native?.ApplyForce(new AVec(force.X, force.Y));
    }

    protected internal override void OnEnabled() => Physics2DWorld.For(Engine).AddBody(this);

    protected internal override void OnDisabled() => Physics2DWorld.For(Engine).RemoveBody(this);

    internal void ApplySettings()
    {
        if (Native is null) return;
        Native.BodyType = ToAether(_kind);
        Native.IgnoreGravity = !_useGravity;
        Native.FixedRotation = _fixedRotation;
        Native.LinearVelocity = new AVec(_velocity.X, _velocity.Y);
        Native.AngularVelocity = _angularVelocity * MathEx.Deg2Rad;
    }

    internal void RememberVelocity()
    {
        if (Native is null) return;
        _velocity = new Vector2(Native.LinearVelocity.X, Native.LinearVelocity.Y);
        _angularVelocity = Native.AngularVelocity * MathEx.Rad2Deg;
    }

    internal static AetherBodyType ToAether(BodyKind2D kind) => kind switch
    {
        BodyKind2D.Static => AetherBodyType.Static,
        BodyKind2D.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };
}
