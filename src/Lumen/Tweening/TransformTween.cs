using System.Numerics;

namespace Lumen;

/// <summary>A tween of a transform's position, scale or rotation, without delegates (transforms are the common case).</summary>
internal sealed class TransformTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformTweenKind _kind;
    private readonly Vector3 _toVector;
    private readonly Quaternion _toRotation;
    private Vector3 _fromVector;
    private Quaternion _fromRotation;

    public TransformTween(Transform transform, TransformTweenKind kind, Vector3 to, float duration) : base(duration)
    {
        _transform = transform;
        _kind = kind;
        _toVector = to;
        SetTarget(transform);
        HotFirst = transform;
    }

    public TransformTween(Transform transform, TransformTweenKind kind, Quaternion to, float duration) : base(duration)
    {
        _transform = transform;
        _kind = kind;
        _toRotation = Quaternion.Normalize(to);
        SetTarget(transform);
        HotFirst = transform;
    }

    private protected override void Begin()
    {
        switch (_kind)
        {
            case TransformTweenKind.Position: _fromVector = _transform.Position; break;
            case TransformTweenKind.LocalPosition: _fromVector = _transform.LocalPosition; break;
            case TransformTweenKind.Scale: _fromVector = _transform.LocalScale; break;
            case TransformTweenKind.Rotation: _fromRotation = _transform.Rotation; break;
            case TransformTweenKind.LocalRotation: _fromRotation = _transform.LocalRotation; break;
        }
    }

    private protected override void Apply(float eased)
    {
        var end = eased == 1f;
        switch (_kind)
        {
            case TransformTweenKind.Position:
                _transform.Position = end ? _toVector : Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case TransformTweenKind.LocalPosition:
                _transform.LocalPosition = end ? _toVector : Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case TransformTweenKind.Scale:
                _transform.LocalScale = end ? _toVector : Vector3.Lerp(_fromVector, _toVector, eased);
                break;
            case TransformTweenKind.Rotation:
                _transform.Rotation = end ? _toRotation : Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
            case TransformTweenKind.LocalRotation:
                _transform.LocalRotation = end ? _toRotation : Quaternion.Slerp(_fromRotation, _toRotation, eased);
                break;
        }
    }
}
