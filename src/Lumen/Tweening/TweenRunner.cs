using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumen;

/// <summary>
/// The engine's tweens (<c>engine.Tweens</c>): makes them, advances them at the tween point of each frame (after
/// frame tasks, before late-update hooks) and kills them by tween, by target or all at once. A tween whose
/// target scene object is destroyed ends quietly: no end value, no completion callback.
/// </summary>
public sealed class TweenRunner
{
    private static readonly Func<Vector2, Vector2, float, Vector2> Vector2Lerp = static (a, b, t) => Vector2.Lerp(a, b, t);
    private static readonly Func<Vector3, Vector3, float, Vector3> Vector3Lerp = static (a, b, t) => Vector3.Lerp(a, b, t);
    private static readonly Func<Vector4, Vector4, float, Vector4> Vector4Lerp = static (a, b, t) => Vector4.Lerp(a, b, t);
    private static readonly Func<Color, Color, float, Color> ColorLerp = static (a, b, t) => Color.LerpUnclamped(a, b, t);
    private static readonly Func<Quaternion, Quaternion, float, Quaternion> RotationSlerp = static (a, b, t) => Quaternion.Slerp(a, b, t);

    private readonly Engine _engine;
    private TweenSlot[] _slots = new TweenSlot[16];
    // The tween of each slot, side by side with the slots: the walk needs it only to start and end a tween, so it
    // stays out of the slots the walk reads every frame.
    private Tween[] _tweens = new Tween[16];
    private int _count;
    private int _ended;
    private int _passDepth;
    // The runner's own clocks, scaled and unscaled, and their values before this frame's step. A running tween keeps
    // the clock value it started from instead of a sum of its own, so the walk reads a slot but never writes it:
    // at a hundred thousand tweens, not writing their slots back to memory every frame is most of the walk's cost.
    private double _scaledClock;
    private double _unscaledClock;
    private double _scaledClockBefore;
    private double _unscaledClockBefore;

    internal TweenRunner(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The ease new tweens get (out-quad unless changed).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of tweens not yet ended.</summary>
    public int Count => _count - _ended;

    public Tween To(Func<float> get, Action<float> set, float to, float duration) => Add(new FloatTween(Check(get), Check(set), to, duration));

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
    public Tween Move(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TweenMotion.Position, to, duration));

    /// <summary>Moves the transform to a position relative to its parent.</summary>
    public Tween MoveLocal(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TweenMotion.LocalPosition, to, duration));

    /// <summary>Scales the transform (its local scale).</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration) => Add(new TransformTween(Check(transform), TweenMotion.Scale, to, duration));

    /// <summary>Turns the transform to a world rotation along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Quaternion to, float duration) => Add(new TransformTween(Check(transform), TweenMotion.Rotation, to, duration));

    /// <summary>Turns the transform to world Euler angles (degrees) along the shortest arc.</summary>
    public Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration) => Rotate(transform, MathEx.FromEulerDegrees(eulerDegrees), duration);

    /// <summary>Turns the transform to a rotation relative to its parent along the shortest arc.</summary>
    public Tween RotateLocal(Transform transform, Quaternion to, float duration) => Add(new TransformTween(Check(transform), TweenMotion.LocalRotation, to, duration));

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
        var end = _count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                if ((_slots[i].Flags & TweenFlags.Done) != 0 || !_tweens[i].BelongsTo(target)) continue;
                KillAt(i, complete);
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
        var end = _count;
        _passDepth++;
        try
        {
            for (var i = 0; i < end; i++)
            {
                if ((_slots[i].Flags & TweenFlags.Done) != 0) continue;
                KillAt(i, complete);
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
        for (var i = 0; i < _count; i++)
        {
            if ((_slots[i].Flags & TweenFlags.Done) == 0 && _tweens[i].BelongsTo(target)) return true;
        }
        return false;
    }

    internal ref TweenSlot SlotOf(Tween tween) => ref _slots[tween.Slot];

    /// <summary>Seconds the tween in this slot has run (its delay included), on its clock.</summary>
    internal double ElapsedIn(ref TweenSlot s) =>
        (s.Flags & TweenFlags.New) != 0 ? 0 : ((s.Flags & TweenFlags.Unscaled) != 0 ? _unscaledClock : _scaledClock) - s.StartClock;

    /// <summary>Moves a running tween to the other clock, keeping the time it has run.</summary>
    internal void SetUnscaled(Tween tween, bool unscaled)
    {
        ref var s = ref _slots[tween.Slot];
        var elapsed = ElapsedIn(ref s);
        s.Flags = unscaled ? s.Flags | TweenFlags.Unscaled : s.Flags & ~TweenFlags.Unscaled;
        if ((s.Flags & TweenFlags.New) == 0) s.StartClock = (unscaled ? _unscaledClock : _scaledClock) - elapsed;
    }

    /// <summary>A kill through the tween itself.</summary>
    internal void Kill(int slot, bool complete)
    {
        _passDepth++;
        try { KillAt(slot, complete); }
        finally { _passDepth--; }
        Compact();
    }

    private void KillAt(int i, bool complete)
    {
        if ((_slots[i].Flags & TweenFlags.Done) != 0) return;
        if (complete) Finish(i);
        else End(i, completed: false);
    }

    /// <summary>Advances every tween by the frame's scaled or unscaled delta; tweens made during this frame wait for the next.</summary>
    internal void Advance()
    {
        var time = _engine.Time;
        _scaledClockBefore = _scaledClock;
        _unscaledClockBefore = _unscaledClock;
        _scaledClock += time.DeltaTime;
        _unscaledClock += time.UnscaledDeltaTime;
        if (_count == 0) return;
        var frame = time.FrameCount;
        // Tweens made during the pass go after these and wait for the next frame; nothing is removed before the
        // pass ends, so slot numbers stay put even when the array grows.
        var end = _count;
        _passDepth++;
        try
        {
            var i = 0;
            while (i < end)
            {
                // One handler for the whole walk rather than one per tween keeps the walk's loop tight; a failing
                // getter or setter ends only its tween, and the walk goes on after it.
                try { Walk(ref i, end, frame); }
                catch (Exception ex)
                {
                    Fail(i, ex);
                    i++;
                }
            }
        }
        finally
        {
            _passDepth--;
        }
        Compact();
    }

    private const int PrefetchDistance = 64;

    private void Walk(ref int index, int end, long frame)
    {
        var scaledClock = _scaledClock;
        var unscaledClock = _unscaledClock;
        for (var i = index; i < end; i++)
        {
            // Where the handler goes on after this tween if it throws; the loop itself counts in a register.
            index = i;
            // What the tweens move lies scattered on the heap: ask for it some places ahead.
            if (i + PrefetchDistance < end)
            {
                ref var ahead = ref _slots[i + PrefetchDistance];
                if (ahead.Motion == TweenMotion.Float) Prefetch.Small(ahead.Subject);
                else Prefetch.Object(ahead.Subject);
                Prefetch.Small(ahead.SubjectData);
            }
            ref var s = ref _slots[i];
            if ((s.Flags & (TweenFlags.Done | TweenFlags.New)) != 0)
            {
                if ((s.Flags & TweenFlags.Done) != 0) continue;
                // A tween made during this frame, before this point, waits for the next frame; that is checked once,
                // so the frame it was made in stays out of the slot. From its first walk on, its time runs from
                // where the clock stood before this frame's step.
                if (_tweens[i].CreatedFrame == frame) continue;
                s.Flags &= ~TweenFlags.New;
                s.StartClock = (s.Flags & TweenFlags.Unscaled) != 0 ? _unscaledClockBefore : _scaledClockBefore;
            }
            if (TargetGone(ref s))
            {
                End(i, completed: false);
                continue;
            }
            var elapsed = ((s.Flags & TweenFlags.Unscaled) != 0 ? unscaledClock : scaledClock) - s.StartClock;
            if (elapsed < s.Delay) continue;
            if ((s.Flags & TweenFlags.Started) == 0)
            {
                Begin(i);
                // The start value may come from a getter, which can make tweens (a new array) or end this one.
                s = ref _slots[i];
                if ((s.Flags & TweenFlags.Done) != 0) continue;
            }
            // A tween of no duration has an infinite reciprocal: its progress is infinite, or NaN right at the start
            // (0 × ∞), and either ends it.
            var t = (elapsed - s.Delay) * s.InverseDuration;
            if (!(t < 1.0))
            {
                Finish(i);
                continue;
            }
            // The default ease and the linear one are worked out here; the others take a call.
            var p = (float)t;
            var eased = s.Ease switch
            {
                Ease.OutQuad => 1f - (1f - p) * (1f - p),
                Ease.Linear => p,
                _ => Easing.Evaluate(s.Ease, p),
            };
            Apply(ref s, eased);
        }
        index = end;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TargetGone(ref TweenSlot s)
    {
        // Tests rather than a switch: a jump through a table costs more than the two tests the common kinds take.
        var kind = s.TargetKind;
        if (kind == TweenTargetKind.Transform) return Unsafe.As<Transform>(s.Target!).ObjectDestroyed;
        if (kind == TweenTargetKind.Other) return false;
        return kind == TweenTargetKind.Component ? !Unsafe.As<Component>(s.Target!).IsAlive : Unsafe.As<SceneObject>(s.Target!).IsDestroyed;
    }

    /// <summary>Reads the start value (after the delay).</summary>
    private void Begin(int i)
    {
        ref var s = ref _slots[i];
        s.Flags |= TweenFlags.Started;
        switch (s.Motion)
        {
            case TweenMotion.Value:
                _tweens[i].BeginValue();
                break;
            case TweenMotion.Float:
                var start = Unsafe.As<FloatTween>(_tweens[i]).ReadStart();
                _slots[i].From = new Vector4(start, 0, 0, 0);
                break;
            case TweenMotion.Position:
                s.From = new Vector4(Unsafe.As<Transform>(s.Subject!).Position, 0);
                break;
            case TweenMotion.LocalPosition:
                s.From = new Vector4(Unsafe.As<Transform>(s.Subject!).LocalPosition, 0);
                break;
            case TweenMotion.Scale:
                s.From = new Vector4(Unsafe.As<Transform>(s.Subject!).LocalScale, 0);
                break;
            case TweenMotion.Rotation:
                s.From = Unsafe.BitCast<Quaternion, Vector4>(Unsafe.As<Transform>(s.Subject!).Rotation);
                break;
            case TweenMotion.LocalRotation:
                s.From = Unsafe.BitCast<Quaternion, Vector4>(Unsafe.As<Transform>(s.Subject!).LocalRotation);
                break;
        }
    }

    /// <summary>Sets the value for eased progress (1: exactly the end value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Apply(ref TweenSlot s, float eased)
    {
        // Floats and positions, the most frequent, inline in the walk (tests, not a jump table); the rest take a call.
        var motion = s.Motion;
        if (motion == TweenMotion.Float) Unsafe.As<Action<float>>(s.Subject!)(eased == 1f ? s.To.X : s.From.X + (s.To.X - s.From.X) * eased);
        else if (motion == TweenMotion.Position) Unsafe.As<Transform>(s.Subject!).Position = Blend(ref s, eased);
        else if (motion == TweenMotion.LocalPosition) Unsafe.As<Transform>(s.Subject!).LocalPosition = Blend(ref s, eased);
        else ApplyOther(ref s, eased);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Blend(ref TweenSlot s, float eased)
    {
        var to = s.To.AsVector3();
        return eased == 1f ? to : Vector3.Lerp(s.From.AsVector3(), to, eased);
    }

    private static void ApplyOther(ref TweenSlot s, float eased)
    {
        var end = eased == 1f;
        switch (s.Motion)
        {
            case TweenMotion.Value:
                Unsafe.As<Tween>(s.Subject!).ApplyValue(eased);
                break;
            case TweenMotion.Scale:
                Unsafe.As<Transform>(s.Subject!).LocalScale = Blend(ref s, eased);
                break;
            case TweenMotion.Rotation:
                Unsafe.As<Transform>(s.Subject!).Rotation = end ? AsRotation(s.To) : Quaternion.Slerp(AsRotation(s.From), AsRotation(s.To), eased);
                break;
            case TweenMotion.LocalRotation:
                Unsafe.As<Transform>(s.Subject!).LocalRotation = end ? AsRotation(s.To) : Quaternion.Slerp(AsRotation(s.From), AsRotation(s.To), eased);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion AsRotation(Vector4 v) => Unsafe.BitCast<Vector4, Quaternion>(v);

    /// <summary>Jumps to the end value and runs the completion callback; a target already gone ends quietly instead.</summary>
    private void Finish(int i)
    {
        if (TargetGone(ref _slots[i]))
        {
            End(i, completed: false);
            return;
        }
        try
        {
            if ((_slots[i].Flags & TweenFlags.Started) == 0) Begin(i);
            if ((_slots[i].Flags & TweenFlags.Done) != 0) return;
            Apply(ref _slots[i], 1f);
        }
        catch (Exception ex)
        {
            Fail(i, ex);
            return;
        }
        if ((_slots[i].Flags & TweenFlags.Done) != 0) return;
        var callback = End(i, completed: true);
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, $"Tween completion of '{_tweens[i].DescribeTarget()}'"); }
    }

    private void Fail(int i, Exception ex)
    {
        Log.Exception(ex, $"Tween of '{_tweens[i].DescribeTarget()}'");
        End(i, completed: false);
    }

    /// <summary>Ends the tween in slot <paramref name="i"/>; the slot is swept later. Hands back the completion callback when completed.</summary>
    private Action? End(int i, bool completed)
    {
        ref var s = ref _slots[i];
        if ((s.Flags & TweenFlags.Done) != 0) return null;
        s.Flags |= TweenFlags.Done;
        // What the tween moved is not kept alive by a slot waiting to be swept.
        s.Subject = null;
        s.SubjectData = null;
        s.Target = null;
        _ended++;
        return _tweens[i].MarkEnded(completed, ElapsedIn(ref s));
    }

    private Tween Add(Tween tween)
    {
        if (_count == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _tweens, _slots.Length);
        }
        tween.Runner = this;
        tween.SetEase(DefaultEase);
        var i = _count++;
        tween.CreatedFrame = _engine.InFrame ? _engine.Time.FrameCount : -1;
        _tweens[i] = tween;
        _slots[i] = new TweenSlot
        {
            Subject = tween.Motion == TweenMotion.Value ? tween : tween.Subject,
            SubjectData = tween.SubjectData,
            Target = tween.Target,
            TargetKind = tween.TargetKind,
            InverseDuration = tween.Duration > 0 ? 1.0 / tween.Duration : double.PositiveInfinity,
            To = tween.EndValue,
            Ease = tween.Ease,
            Motion = tween.Motion,
            Delay = tween.Delay,
            Flags = (tween.UsesUnscaledTime ? TweenFlags.Unscaled : TweenFlags.None) | TweenFlags.New,
        };
        tween.Slot = i;
        return tween;
    }

    /// <summary>
    /// Sweeps ended tweens out of the slots. Small sets are swept after every pass; large ones once an eighth of their
    /// slots ended, so that tweens ending one by one in a large set cost little each and the walk stays dense.
    /// </summary>
    private void Compact()
    {
        if (_passDepth > 0 || _ended == 0) return;
        if (_count > 256 && _ended * 8 < _count) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            if ((_slots[r].Flags & TweenFlags.Done) != 0)
            {
                _tweens[r].Slot = -1;
                continue;
            }
            if (w != r)
            {
                _slots[w] = _slots[r];
                _tweens[w] = _tweens[r];
                _tweens[w].Slot = w;
            }
            w++;
        }
        Array.Clear(_slots, w, _count - w);
        Array.Clear(_tweens, w, _count - w);
        _count = w;
        _ended = 0;
    }

    private static T Check<T>(T value) where T : class => value ?? throw new ArgumentNullException(typeof(T).Name);
}
