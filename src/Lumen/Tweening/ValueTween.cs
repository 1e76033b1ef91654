using System.Numerics;

namespace Lumen;

/// <summary>A tween of any value reached through a getter and a setter, blended by an interpolation function.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _to;
    private readonly Func<T, T, float, T> _interpolate;
    private T _from = default!;

    public ValueTween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> interpolate)
        : base(duration, TweenMotion.Value, null, set.Target, Vector4.Zero)
    {
        _get = get;
        _set = set;
        _to = to;
        _interpolate = interpolate;
    }

    private protected override void Begin() => _from = _get();

    private protected override void Apply(float eased) => _set(eased == 1f ? _to : _interpolate(_from, _to, eased));
}

/// <summary>
/// A float reached through a getter and a setter, blended linearly: the runner keeps its start and end values in its
/// slot and calls the setter itself.
/// </summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float> _get;

    public FloatTween(Func<float> get, Action<float> set, float to, float duration)
        : base(duration, TweenMotion.Float, set, set.Target, new Vector4(to, 0, 0, 0))
    {
        _get = get;
    }

    public float ReadStart() => _get();
}
