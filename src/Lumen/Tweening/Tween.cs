using System.Runtime.CompilerServices;

namespace Lumen;

/// <summary>
/// One running animation of a value from where it is when the tween starts (after its delay) to an end value,
/// over a duration, shaped by an <see cref="Ease"/>. Tweens are made by the engine's <see cref="TweenRunner"/>
/// and advance at the tween point of each frame, beginning with the frame after the one that made them.
/// A tween is also a waitable: a frame task can yield it to wait until it ends, and a chain stop kills it.
/// </summary>
public abstract class Tween : IWaitable, IStoppable
{
    private Action? _onComplete;
    private float _duration;
    private double _inverseDuration;
    private float _delay;

    internal TweenRunner? Runner;
    internal long CreatedFrame;
    internal double Elapsed;
    internal bool Started;

    private protected Tween(float duration)
    {
        Duration = duration;
    }

    /// <summary>The object the tween animates (a transform, or what <see cref="SetTarget"/> named); used by kill by target.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds from start to end value (after the delay).</summary>
    public float Duration
    {
        get => _duration;
        private set
        {
            _duration = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Duration), value, "a tween lasts zero or more seconds");
            _inverseDuration = value > 0 ? 1.0 / value : 0;
        }
    }

    public float Delay => _delay;

    public Ease Ease { get; private set; }

    /// <summary>True when the tween runs on unscaled time (it ignores the time scale).</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Ended, by reaching its end value or by a kill.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Reached its end value (also when killed with completing).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>Progress through the duration, 0..1 (0 during the delay).</summary>
    public float Progress => _duration <= 0 ? (IsCompleted ? 1f : 0f) : (float)Math.Clamp((Elapsed - _delay) / _duration, 0, 1);

    bool IWaitable.KeepWaiting => !IsDone;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween reads its start value and begins to move.</summary>
    public Tween SetDelay(float seconds)
    {
        _delay = seconds >= 0 && float.IsFinite(seconds) ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is zero or more seconds");
        return this;
    }

    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Names the object this tween belongs to, for kill by target and for ending quietly when it is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        // Decided once here rather than by type tests on every step.
        _targetKind = target switch
        {
            Transform => TargetKind.Transform,
            Component => TargetKind.Component,
            SceneObject => TargetKind.SceneObject,
            _ => TargetKind.Other,
        };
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
        if (complete)
        {
            if (Finish()) return;
        }
        End();
    }

    void IStoppable.Stop() => Kill();

    /// <summary>What an advance of this tween reads besides the tween itself, asked for ahead by the runner.</summary>
    internal object? HotFirst;
    internal object? HotSecond;

    /// <summary>Reads the start value.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 = start, 1 = end; may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Advances by <paramref name="dt"/> seconds. A failing getter or setter is logged and ends the tween.</summary>
    internal void Advance(double dt)
    {
        if (TargetGone())
        {
            End();
            return;
        }
        Elapsed += dt;
        if (Elapsed < _delay) return;
        try
        {
            if (!Started)
            {
                Started = true;
                Begin();
            }
            var t = _duration <= 0 ? 1.0 : (Elapsed - _delay) * _inverseDuration;
            if (t >= 1.0)
            {
                Finish();
                return;
            }
            Apply(Easing.Evaluate(Ease, (float)t));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Tween of '{DescribeTarget()}'");
            End();
        }
    }

    /// <summary>Jumps to the end value and runs the callback; true when it already ended inside (the callback killed it).</summary>
    private bool Finish()
    {
        if (TargetGone())
        {
            End();
            return true;
        }
        try
        {
            if (!Started)
            {
                Started = true;
                Begin();
            }
            Apply(1f);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Tween of '{DescribeTarget()}'");
            End();
            return true;
        }
        IsCompleted = true;
        End();
        var callback = _onComplete;
        _onComplete = null;
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception ex) { Log.Exception(ex, $"Tween completion of '{DescribeTarget()}'"); }
        }
        return true;
    }

    private void End()
    {
        if (IsDone) return;
        IsDone = true;
        Runner?.OnEnded();
    }

    private bool TargetGone() => _targetKind switch
    {
        TargetKind.Transform => Unsafe.As<Transform>(Target!).ObjectDestroyed,
        TargetKind.Component => !Unsafe.As<Component>(Target!).IsAlive,
        TargetKind.SceneObject => Unsafe.As<SceneObject>(Target!).IsDestroyed,
        _ => false,
    };

    private TargetKind _targetKind;

    private enum TargetKind : byte { Other, Transform, Component, SceneObject }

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

    private string DescribeTarget()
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
