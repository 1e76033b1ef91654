using System.Numerics;

namespace Lumen;

/// <summary>
/// One running animation of a value from where it is when the tween starts (after its delay) to an end value,
/// over a duration, shaped by an <see cref="Ease"/>. Tweens are made by the engine's <see cref="TweenRunner"/>
/// and advance at the tween point of each frame, beginning with the frame after the one that made them.
/// A tween is also a waitable: a frame task can yield it to wait until it ends, and a chain stop kills it.
/// </summary>
/// <remarks>
/// While a tween runs, what changes every frame (elapsed time, start and end values) lives in its slot of the
/// runner; this object is the handle to it and keeps the settings, the callback and the outcome.
/// </remarks>
public abstract class Tween : IWaitable, IStoppable
{
    private Action? _onComplete;
    private float _duration;
    private float _delay;
    private double _elapsed;

    internal TweenRunner? Runner;
    /// <summary>The index of this tween's slot in its runner, -1 once it left it.</summary>
    internal int Slot = -1;
    /// <summary>The frame the tween was made in, -1 when made between frames; it waits for the next frame.</summary>
    internal long CreatedFrame;

    private protected Tween(float duration, TweenMotion motion, object? subject, object? subjectData, Vector4 to)
    {
        Duration = duration;
        Motion = motion;
        Subject = subject;
        SubjectData = subjectData;
        EndValue = to;
    }

    internal TweenMotion Motion { get; }

    internal object? Subject { get; }

    internal object? SubjectData { get; }

    internal Vector4 EndValue { get; }

    internal TweenTargetKind TargetKind { get; private set; }

    /// <summary>The object the tween animates (a transform, or what <see cref="SetTarget"/> named); used by kill by target.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds from start to end value (after the delay).</summary>
    public float Duration
    {
        get => _duration;
        private set => _duration = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Duration), value, "a tween lasts zero or more seconds");
    }

    public float Delay => _delay;

    public Ease Ease { get; private set; }

    /// <summary>True when the tween runs on unscaled time (it ignores the time scale).</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Ended, by reaching its end value or by a kill.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Reached its end value (also when killed with completing).</summary>
    public bool IsCompleted { get; private set; }

    internal double Elapsed => Slot >= 0 ? Runner!.ElapsedIn(ref Runner.SlotOf(this)) : _elapsed;

    /// <summary>Progress through the duration, 0..1 (0 during the delay).</summary>
    public float Progress => _duration <= 0 ? (IsCompleted ? 1f : 0f) : (float)Math.Clamp((Elapsed - _delay) / _duration, 0, 1);

    bool IWaitable.KeepWaiting => !IsDone;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        if (Slot >= 0) Runner!.SlotOf(this).Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween reads its start value and begins to move.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = seconds >= 0 && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is zero or more seconds");
        if (Slot >= 0) Runner!.SlotOf(this).Delay = seconds;
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        if (Slot >= 0) Runner!.SetUnscaled(this, unscaled);
        return this;
    }

    /// <summary>Names the object this tween belongs to, for kill by target and for ending quietly when it is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        TargetKind = target switch
        {
            Transform => TweenTargetKind.Transform,
            Component => TweenTargetKind.Component,
            SceneObject => TweenTargetKind.SceneObject,
            _ => TweenTargetKind.Other,
        };
        if (Slot >= 0)
        {
            ref var s = ref Runner!.SlotOf(this);
            s.Target = target;
            s.TargetKind = TargetKind;
        }
        return this;
    }

    /// <summary>Sets the callback run once when the tween reaches its end value (replacing an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (Runner is null || Slot < 0)
        {
            MarkEnded(completed: false, _elapsed);
            return;
        }
        Runner.Kill(Slot, complete);
    }

    void IStoppable.Stop() => Kill();

    /// <summary>Reads the start value of a tween that applies itself (<see cref="TweenMotion.Value"/>).</summary>
    private protected virtual void Begin()
    {
    }

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 = start, 1 = end; may overshoot).</summary>
    private protected virtual void Apply(float eased)
    {
    }

    internal void BeginValue() => Begin();

    internal void ApplyValue(float eased) => Apply(eased);

    /// <summary>Records the outcome when the runner ends the tween; hands back the completion callback, which runs once.</summary>
    internal Action? MarkEnded(bool completed, double elapsed)
    {
        IsDone = true;
        IsCompleted = completed;
        _elapsed = elapsed;
        var callback = completed ? _onComplete : null;
        _onComplete = null;
        return callback;
    }

    internal bool BelongsTo(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        if (target is SceneObject o)
        {
            return Target switch
            {
                Transform t => t.SceneObject == o,
                Component c => c.IsAttached && c.SceneObject == o,
                _ => false,
            };
        }
        return false;
    }

    internal string DescribeTarget()
    {
        try
        {
            return Target switch
            {
                null => "no target",
                Transform t => t.SceneObject.Name,
                Component c => c.ToString(),
                _ => Target.ToString() ?? Target.GetType().Name,
            };
        }
        catch
        {
            return "?";
        }
    }
}
