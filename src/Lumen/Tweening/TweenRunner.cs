using System.Numerics;

namespace Lumen;

/// <summary>
/// The engine's tweens (<c>engine.Tweens</c>): makes them, advances them at the tween point of each frame (after
/// frame tasks, before late-update hooks) and kills them by tween, by target or all at once. A tween whose
/// target scene object is destroyed ends quietly: no end value, no completion callback.
/// </summary>
public sealed class TweenRunner
{
    private static readonly Func<float, float, float, float> FloatLerp = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> Vector2Lerp = static (a, b, t) => Vector2.Lerp(a, b, t);
    private static readonly Func<Vector3, Vector3, float, Vector3> Vector3Lerp = static (a, b, t) => Vector3.Lerp(a, b, t);
    private static readonly Func<Vector4, Vector4, float, Vector4> Vector4Lerp = static (a, b, t) => Vector4.Lerp(a, b, t);
    private static readonly Func<Color, Color, float, Color> ColorLerp = static (a, b, t) => Color.LerpUnclamped(a, b, t);
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> RotationSlerp = static (a, b, t) => Quaternion.Slerp(a, b, t);

    private readonly Engine _engine;
    private readonly List<Tween> _tweens = [];
    private int _ended;
    private int _passDepth;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The ease new tweens get (out-quad unless changed).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of tweens not yet ended.</summary>
    public int Count => _tweens.Count - _ended;

    public Tween To(Func<float> get, Action<float> set, float to, float duration) => Add(new ValueTween<float>(Check(get), Check(set), to, duration, FloatLerp));

    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => Add(new ValueTween<Vector2>(Check(get), Check(set), to, duration, Vector2Lerp));

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => Add(new ValueTween<Vector3>(Check(get), Check(set), to, duration, Vector3Lerp));

    public Tween To(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration) => Add(new ValueTween<Vector4>(Check(get), Check(set), to, duration, Vector4Lerp));

    public Tween To(Func<Color> get, Action<Color> set, Color to, float duration) => Add(new ValueTween<Color>(Check(get), Check(set), to, duration, ColorLerp));

    /// <summary>A rotation through getter and setter, along the shortest arc.</summary>
    public Tween To(Func<Quaternion> get, Action<Quaternion> set, Quaternion to, float duration) => Add(new ValueTween<Quaternion>(Check(get), Check(set), to, duration, RotationSlerp));

    /// <summary>Any value, blended by <paramref name="interpolate"/>(from, to, easedProgress); eased progress may leave 0..1 for back and elastic eases.</summary>
    public Tween To<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> interpolate)
    {
        ArgumentNullException.ThrowIfNull(interpolate);
        return Add(new ValueTween<T>(Check(get), Check(set), to, duration, interpolate));
    }

    /// <summary>Moves the transform to a world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TransformTweenKind.Position, to, duration));

    /// <summary>Moves the transform to a position relative to its parent.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TransformTweenKind.LocalPosition, to, duration));

    /// <summary>Scales the transform (its local scale).</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TransformTweenKind.Scale, to, duration));

    /// <summary>Turns the transform to a world rotation along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) => Add(new TransformTween(Check(transform), TransformTweenKind.Rotation, to, duration));

    /// <summary>Turns the transform to world Euler angles (degrees) along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration) => Rotate(transform, MathEx.FromEulerDegrees(eulerDegrees), duration);

    /// <summary>Turns the transform to a rotation relative to its parent along the shortest arc.</summary>
    public Tween RotateLocal(Transform transform, Quaternion to, float duration) => Add(new TransformTween(Check(transform), TransformTweenKind.LocalRotation, to, duration));

    /// <summary>Turns the transform to local Euler angles (degrees) along the shortest arc.</summary>
    public Tween RotateLocal(Transform transform, Vector3 eulerDegrees, float duration) => RotateLocal(transform, MathEx.FromEulerDegrees(eulerDegrees), duration);

    /// <summary>Ends one tween; with <paramref name="complete"/> it jumps to its end value and runs its completion callback.</summary>
    public void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);

    /// <summary>
    /// Ends the tweens of <paramref name="target"/> (for a scene object: also those of its transform and its components);
    /// returns how many ended.
    /// </summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        var end = _tweens.Count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end && i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsDone || !t.BelongsTo(target)) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
        return n;
    }

    /// <summary>Ends every tween; returns how many ended. Tweens made by completion callbacks during this call stay.</summary>
    public int KillAll(bool complete = false)
    {
        var n = 0;
        var end = _tweens.Count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end && i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsDone) continue;
                t.Kill(complete);
                n++;
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
        return n;
    }

    /// <summary>True while a tween of <paramref name="target"/> runs.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (!t.IsDone && t.BelongsTo(target)) return true;
        }
        return false;
    }

    /// <summary>Advances every tween by the frame's scaled or unscaled delta; tweens made during this frame wait for the next.</summary>
    internal void Advance()
    {
        if (_tweens.Count == 0) return;
        var time = _engine.Time;
        var frame = time.FrameCount;
        double scaled = time.DeltaTime;
        double unscaled = time.UnscaledDeltaTime;
        var end = _tweens.Count;
        _passDepth++;
        try
        {
            // Tweens made during the pass go after these; the span sees the list as the pass began.
            var tweens = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tweens)[..end];
            for (var i = 0; i < tweens.Length; i++)
            {
                // Tweens and what they move lie scattered on the heap: ask for both some places ahead.
                if (i + PrefetchFar < tweens.Length) Prefetch.Object(tweens[i + PrefetchFar]);
                if (i + PrefetchNear < tweens.Length)
                {
                    var ahead = tweens[i + PrefetchNear];
                    Prefetch.Large(ahead.HotFirst);
                    Prefetch.Object(ahead.HotSecond);
                }
                var t = tweens[i];
                if (t.IsDone || t.CreatedFrame == frame) continue;
                t.Advance(t.UsesUnscaledTime ? unscaled : scaled);
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
    }

    private const int PrefetchFar = 32, PrefetchNear = 16;

    // Ended tweens are swept at the next pass, so killing many one by one stays linear.
    internal void OnEnded() => _ended++;

    private Tween Add(Tween tween)
    {
        tween.Runner = this;
        tween.SetEase(DefaultEase);
        tween.CreatedFrame = _engine.InFrame ? _engine.Time.FrameCount : -1;
        _tweens.Add(tween);
        return tween;
    }

    private void Compact()
    {
        if (_passDepth > 0 || _ended == 0) return;
        _tweens.RemoveAll(static t => t.IsDone);
        _ended = 0;
    }

    private static T Check<T>(T value) where T : class => value ?? throw new ArgumentNullException(typeof(T).Name);
}
