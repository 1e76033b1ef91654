using System.Numerics;

namespace Lumen;

/// <summary>A tween of a transform's position, scale or rotation, moved by the runner itself (transforms are the common case).</summary>
internal sealed class TransformTween : Tween
{
    public TransformTween(Transform transform, TweenMotion motion, Vector3 to, float duration)
        : base(duration, motion, transform, null, new Vector4(to, 0))
    {
        SetTarget(transform);
    }

    public TransformTween(Transform transform, TweenMotion motion, Quaternion to, float duration)
        : base(duration, motion, transform, null, ToVector(Quaternion.Normalize(to)))
    {
        SetTarget(transform);
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
