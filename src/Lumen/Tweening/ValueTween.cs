namespace Lumen;

/// <summary>A tween of any value reached through a getter and a setter, blended by an interpolation function.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly T _to;
    private readonly Func<T, T, float, T> _interpolate;
    private T _from = default!;

    public ValueTween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> interpolate) : base(duration)
    {
        _get = get;
        _set = set;
        _to = to;
        _interpolate = interpolate;
        // Each step calls the setter: its delegate and the closure behind it.
        HotFirst = set;
        HotSecond = set.Target;
    }

    private protected override void Begin() => _from = _get();

    private protected override void Apply(float eased) => _set(eased == 1f ? _to : _interpolate(_from, _to, eased));
}
