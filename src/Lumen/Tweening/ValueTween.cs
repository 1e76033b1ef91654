namespace Lumen;

/// <summary>A tween of any value reached through a getter and a setter, blended by an interpolation function.</summary>
internal sealed class ValueTween<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> interpolate) : Tween(duration)
{
    private T _from = default!;

    internal override object HotTarget => set;

    private protected override void Begin() => _from = get();

    private protected override void Apply(float eased) => set(eased == 1f ? to : interpolate(_from, to, eased));
}
