using System.Collections.Concurrent;
using System.Reflection;

namespace Lumen;

/// <summary>
/// Calls component hooks at the moments the engine defines (see the engine README for the order rules)
/// and keeps the per-frame hook lists. Every hook call is guarded: an exception is logged and ends only that call.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, bool[]> OverrideCache = new();

    private readonly Engine _engine;
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<object> _destroyQueue = [];
    private readonly HashSet<Scene> _sweep = [];

    public Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    public HookList Updates { get; } = new(HookKind.Update);
    public HookList LateUpdates { get; } = new(HookKind.LateUpdate);
    public HookList FixedSteps { get; } = new(HookKind.FixedStep);

    /// <summary>Creates (once) and enables a component whose object is active in the hierarchy.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            Guard(c, "OnCreated", c.OnCreated);
        }
        // OnCreated may have deactivated the object, disabled or destroyed the component.
        if (c is Behaviour b && b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.HooksRegistered) return;
        b.HooksRegistered = true;
        Guard(b, "OnEnabled", b.OnEnabled);
        if (!b.HooksRegistered || b.IsDestroyed) return; // disabled again inside OnEnabled
        var overrides = OverridesOf(b.GetType());
        if (overrides[(int)HookKind.Update]) Updates.Add(b);
        if (overrides[(int)HookKind.LateUpdate]) LateUpdates.Add(b);
        if (overrides[(int)HookKind.FixedStep]) FixedSteps.Add(b);
        if (GraphicsSystem.HearsRenderEvents(b.GetType())) GraphicsSystem.Of(_engine).AddReceiver(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    public void Disable(Behaviour b)
    {
        if (!b.HooksRegistered) return;
        b.HooksRegistered = false;
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedSteps.Remove(b);
        if (GraphicsSystem.HearsRenderEvents(b.GetType())) _engine.FindService<GraphicsSystem>()?.RemoveReceiver(b);
        Guard(b, "OnDisabled", b.OnDisabled);
    }

    /// <summary>Runs the first-frame hook of every behaviour enabled since the last call.</summary>
    public void RunPendingStarts()
    {
        // Starts may enable further behaviours; those join this same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Guard(b, "OnFirstFrame", b.OnFirstFrame);
        }
        _startQueue.Clear();
    }

    public void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Destroys everything queued this frame, including what destruction hooks queue.</summary>
    public void RunDeferredDestruction()
    {
        if (_destroyQueue.Count == 0) return;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o:
                    if (o.RootOf is { } scene) _sweep.Add(scene);
                    o.DestroyImmediate(sweepRootLater: true);
                    break;
                case Component c:
                    c.SceneObject.RemoveComponentImmediate(c);
                    break;
            }
        }
        _destroyQueue.Clear();
        foreach (var scene in _sweep) scene.SweepDestroyedRoots();
        _sweep.Clear();
    }

    /// <summary>Disables and destroys one component; the caller detaches it.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Disable(b);
            _engine.Tasks.StopAllOf(b);
        }
        c.IsDestroyed = true;
        if (c.IsCreated) Guard(c, "OnDestroyed", c.OnDestroyed);
    }

    public static void Guard(Component c, string hook, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{SafeName(c)}'"); }
    }

    private static string SafeName(Component c)
    {
        try { return c.Name; } catch { return "?"; }
    }

    private static bool[] OverridesOf(Type type) => OverrideCache.GetOrAdd(type, static t =>
    [
        IsOverridden(t, nameof(Behaviour.OnUpdate)),
        IsOverridden(t, nameof(Behaviour.OnLateUpdate)),
        IsOverridden(t, nameof(Behaviour.OnFixedStep)),
    ]);

    private static bool IsOverridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
