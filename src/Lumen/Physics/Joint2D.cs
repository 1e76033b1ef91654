using System.Numerics;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Lumen;

/// <summary>
/// A constraint between the <see cref="Body2D"/> on this object and <see cref="ConnectedBody"/> (or a fixed
/// point of the world when that is empty). When the force it needs in a step exceeds <see cref="BreakForce"/>
/// it breaks: it is removed from the simulation, <see cref="IsBroken"/> turns true, the component disables
/// itself and every <see cref="IJointBreakReceiver2D"/> on the object is told.
/// </summary>
public abstract class Joint2D : Behaviour
{
    private Body2D? _connectedBody;
    private float _breakForce = float.PositiveInfinity;

    internal AetherJoint? Native;
    internal bool Dirty;

    public Body2D? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed(); }
    }

    /// <summary>Anchor on this body, in its local units.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>Anchor on the connected body (world point when there is none), in its local units.</summary>
    public Vector2 ConnectedAnchor { get; set; }

    /// <summary>Force (mass × units / s²) above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "break force must not be negative");
    }

    public bool IsBroken { get; internal set; }

    /// <summary>The force the joint applied in the last step.</summary>
    public float LastForce { get; internal set; }

    protected void Changed()
    {
        if (IsActiveAndEnabled) Physics2DWorld.For(Engine).MarkDirty(this);
    }

    protected internal override void OnEnabled() => Physics2DWorld.For(Engine).AddJoint(this);

    protected internal override void OnDisabled() => Physics2DWorld.For(Engine).RemoveJoint(this);

    internal abstract AetherJoint CreateNative(AetherBody own, AetherBody other);
}
