using Lumen;

namespace HostKit.ScriptHost.Binding;

/// <summary>
/// Raises the script events "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" every frame, late frame and fixed
/// step. Each is a script object with <c>Add(func, self)</c> and <c>Remove(func, self)</c>; changes made while an
/// event is raised are safe (added listeners wait for the next raise, removed ones are skipped). A listener that
/// fails is logged and the remaining listeners of that raise still run.
/// </summary>
public sealed class BeatDriver : Behaviour
{
    private LuaRuntime? _runtime;
    private ScriptTable? _update;
    private ScriptTable? _late;
    private ScriptTable? _fixed;
    private int _raiseRef;
    private int _continueRef;

    public LuaRuntime? Runtime => _runtime;

    /// <summary>Starts raising the beat events of <paramref name="runtime"/> (its base scripts run first when needed).</summary>
    public void Attach(LuaRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Stop();
        runtime.Start();
        _runtime = runtime;
        _update = runtime.GetEventTable("UpdateBeat");
        _late = runtime.GetEventTable("LateUpdateBeat");
        _fixed = runtime.GetEventTable("FixedUpdateBeat");
        _raiseRef = runtime.HelperRef("raise");
        _continueRef = runtime.HelperRef("continue");
    }

    /// <summary>Stops raising and releases the three events.</summary>
    public void Stop()
    {
        _update?.Release();
        _late?.Release();
        _fixed?.Release();
        _update = _late = _fixed = null;
        if (_runtime is { IsDisposed: false } rt)
        {
            rt.Unref(_raiseRef);
            rt.Unref(_continueRef);
        }
        _runtime = null;
    }

    protected override void OnUpdate() => Raise(_update);

    protected override void OnLateUpdate() => Raise(_late);

    protected override void OnFixedStep() => Raise(_fixed);

    protected override void OnDestroyed() => Stop();

    private void Raise(ScriptTable? ev)
    {
        var rt = _runtime;
        if (rt is null || rt.IsDisposed || !ScriptHandle.IsPresent(ev)) return;
        var fn = _raiseRef;
        // Each failing listener is reported on its own; the raise then goes on after it.
        for (var attempt = 0; attempt < 10_000; attempt++)
        {
            try
            {
                rt.InvokeWithTable(fn, ev.Reference);
                return;
            }
            catch (LuaScriptException ex)
            {
                Log.Write(new LogEntry(LogLevel.Error, $"[BeatDriver] {ex.Message}", "") { Cause = ex });
                if (rt.IsDisposed) return;
                fn = _continueRef;
            }
        }
    }
}
