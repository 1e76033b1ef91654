using System.Collections;

namespace Lumen;

/// <summary>
/// A component with an enabled flag and per-frame hooks. Only the hooks a type overrides are scheduled,
/// so an idle behaviour costs nothing per frame. Hooks run only while the behaviour is enabled and its
/// object is active in the hierarchy; <see cref="OnFirstFrame"/> runs once, before the first update after
/// the behaviour is first created and enabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal readonly int[] HookSlots = [-1, -1, -1];
    internal bool Started;
    internal bool StartQueued;
    internal bool HooksRegistered;
    internal int RunningTasks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy)
            {
                if (value) Engine.Lifecycle.Enable(this);
                else Engine.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>Enabled, created, not destroyed, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsCreated && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Starts a frame task owned by this behaviour; it runs at once up to its first wait.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a task on '{Name}': its object is inactive or destroyed");
        return Engine.Tasks.Start(routine, this);
    }

    /// <summary>Stops a task of this behaviour; with <paramref name="chain"/> also the tasks it waits on.</summary>
    public void StopTask(FrameTask? task, bool chain = false) => task?.Stop(chain);

    public void StopAllTasks() => Engine.Tasks.StopAllOf(this);

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnFixedStep() { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationPause(bool paused) { }
}
