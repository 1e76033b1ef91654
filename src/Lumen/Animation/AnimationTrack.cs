using System.Numerics;

namespace Lumen;

/// <summary>
/// Keyed values of one property of one object: the object at <see cref="Path"/> below the animated one (empty: the
/// animated object itself), the <see cref="Property"/>, and keys in time order blended linearly (held before the first
/// and after the last).
/// </summary>
public sealed class AnimationTrack
{
    private readonly AnimationKey[] _keys;

    public AnimationTrack(string path, AnimationProperty property, params AnimationKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time) || k.Time < 0 || !float.IsFinite(k.Value))
                throw new ArgumentOutOfRangeException(nameof(keys), k, "key times are zero or more seconds and values are finite");
        }
        Path = path;
        Property = property;
        _keys = [.. keys.OrderBy(k => k.Time)];
    }

    public string Path { get; }

    public AnimationProperty Property { get; }

    /// <summary>Time of the last key.</summary>
    public float End => _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
        }
        return _keys[^1].Value;
    }

    /// <summary>Writes the value at <paramref name="time"/> into the track's object below <paramref name="root"/>; nothing when it is missing.</summary>
    internal void Apply(Transform root, float time)
    {
        var t = Path.Length == 0 ? root : root.Find(Path);
        if (t is null) return;
        var v = Evaluate(time);
        switch (Property)
        {
            case AnimationProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v }; break;
            case AnimationProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v }; break;
            case AnimationProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v }; break;
            case AnimationProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v }; break;
            case AnimationProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v }; break;
            case AnimationProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v }; break;
            case AnimationProperty.EulerX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v }; break;
            case AnimationProperty.EulerY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v }; break;
            case AnimationProperty.EulerZ: t.LocalEulerAngles = t.LocalEulerAngles with { Z = v }; break;
            case AnimationProperty.Active:
                var on = v >= 0.5f;
                if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
                break;
            case AnimationProperty.Alpha:
                if (t.SceneObject.GetComponent<UIGraphic>() is { } g)
                {
                    var c = g.Color;
                    c.A = v;
                    g.Color = c;
                }
                break;
        }
    }
}
