using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Lumen;

/// <summary>Keeps the two anchors at <see cref="Distance"/> from each other (a rigid rod).</summary>
public sealed class DistanceJoint2D : Joint2D
{
    private float _distance = -1f;

    /// <summary>Rod length in units; a negative value means the distance the anchors have when the joint is made.</summary>
    public float Distance
    {
        get => Native is DistanceJoint d ? d.Length : _distance;
        set { _distance = value; if (Native is DistanceJoint d && value >= 0) d.Length = value; }
    }

    internal override AetherJoint CreateNative(AetherBody own, AetherBody other)
    {
        var joint = new DistanceJoint(own, other, new AVec(Anchor.X, Anchor.Y), new AVec(ConnectedAnchor.X, ConnectedAnchor.Y), false);
        if (_distance >= 0) joint.Length = _distance;
        return joint;
    }
}
