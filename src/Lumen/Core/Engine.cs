using System.Collections.Concurrent;

namespace Lumen;

/// <summary>
/// One engine world: its clock, scenes, lifecycle, frame tasks and the subsystems attached to it.
/// A frame is one call of <see cref="Step(float)"/>; the order of its points is fixed (see the engine README):
/// posted actions → input → fixed steps (physics, fixed-step hooks, fixed-step waits) → update hooks →
/// frame tasks → tweens → late-update hooks → render → end-of-frame waits → deferred destruction → scene loads.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly AsyncLocal<Engine?> CurrentEngine = new();

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private readonly List<Scene> _scenes = [];
    private readonly IClock _clock;
    private readonly double _clockStart;
    private double _fixedAccumulator;
    private double _lastClock;

    public Engine(IClock? clock = null)
    {
        _clock = clock ?? new ManualClock();
        _clockStart = _clock.Seconds;
        _lastClock = _clockStart;
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Tweens = new TweenRunner(this);
        ComponentTypes = new ComponentRegistry();
        Scenes = new SceneDirector(this);
        SurvivingScene = new Scene(this, "SurvivingObjects", -1);
        ActiveScene = new Scene(this, "Untitled", -1);
        _scenes.Add(ActiveScene);
        MakeCurrent();
    }

    /// <summary>The engine of the running code path (set by the constructor and <see cref="MakeCurrent"/>).</summary>
    public static Engine Current => CurrentEngine.Value ?? throw new InvalidOperationException("no engine is running: create a Lumen.Engine first");

    public static Engine? CurrentOrNull => CurrentEngine.Value;

    public FrameTime Time { get; } = new();

    public Scene ActiveScene { get; internal set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene SurvivingScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public bool IsDisposed { get; private set; }

    /// <summary>True while <see cref="Step(float)"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The tweens of this engine; they advance at the tween point of each frame.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>The component types object templates may name.</summary>
    public ComponentRegistry ComponentTypes { get; }

    /// <summary>The scene list, scene loading and the scene-loaded notification.</summary>
    public SceneDirector Scenes { get; }

    internal Lifecycle Lifecycle { get; }

    internal TaskScheduler Tasks { get; }

    /// <summary>Number of frame tasks not yet finished.</summary>
    public int RunningTaskCount => Tasks.RunningCount;

    /// <summary>Raised at the input point of each frame (input backends poll here).</summary>
    public event Action? InputPoint;

    /// <summary>Raised first in each fixed step with the step length (physics steps and reports contacts here).</summary>
    public event Action<float>? PhysicsPoint;

    /// <summary>Raised at the tween point of each frame, after frame tasks.</summary>
    public event Action? TweenPoint;

    /// <summary>Raised at the render point of each frame, after the late-update hooks.</summary>
    public event Action? RenderPoint;

    /// <summary>Raised once a frame is complete, after deferred destruction.</summary>
    public event Action? FrameEnded;

    public void MakeCurrent() => CurrentEngine.Value = this;

    /// <summary>Queues an action for the main thread; it runs at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>
    /// Queues a by-name message with one string for the first active scene object named <paramref name="objectName"/>;
    /// it is delivered on the main thread at the start of the next frame. Safe from any thread (native messages
    /// arrive this way). A missing object is logged as a warning and the message dropped.
    /// </summary>
    public void PostMessage(string objectName, string method, string? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Post(() =>
        {
            var target = FindActiveObject(objectName);
            if (target is null)
            {
                Log.Warning($"[Engine] message '{method}' dropped: no active scene object named '{objectName}'");
                return;
            }
            Messages.Send(target, method, argument);
        });
    }

    /// <summary>A per-engine single instance of <typeparamref name="T"/>, made on first request.</summary>
    public T GetService<T>(Func<Engine, T> create) where T : class =>
        (T)(_services.TryGetValue(typeof(T), out var found) ? found : _services.GetOrAdd(typeof(T), static (_, arg) => arg.create(arg.engine), (create, engine: this)));

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>Runs one frame that advances time by the clock's elapsed real time.</summary>
    public void Step()
    {
        var now = _clock.Seconds;
        var dt = (float)Math.Max(0, now - _lastClock);
        Step(dt);
    }

    /// <summary>Runs one frame that advances engine time by <paramref name="deltaSeconds"/> (scaled by the time scale).</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (InFrame) throw new InvalidOperationException("Step called from inside a frame");
        if (deltaSeconds < 0 || !float.IsFinite(deltaSeconds)) throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "a frame lasts zero or more seconds");
        MakeCurrent();
        InFrame = true;
        try
        {
            AdvanceClock(deltaSeconds);
            RunPosted();
            Lifecycle.RunPendingStarts();
            Raise(InputPoint, "input");
            RunFixedSteps();
            Lifecycle.RunPendingStarts();
            Lifecycle.Updates.Run();
            Tasks.RunFramePoint();
            Tweens.Advance();
            Raise(TweenPoint, "tweens");
            Lifecycle.LateUpdates.Run();
            Raise(RenderPoint, "render");
            Tasks.RunEndOfFrame();
            Lifecycle.RunDeferredDestruction();
            Scenes.RunRequestedLoads();
        }
        finally
        {
            InFrame = false;
        }
        Raise(FrameEnded, "frame end");
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames of <paramref name="deltaSeconds"/> until <paramref name="seconds"/> of unscaled time passed.</summary>
    public void StepSeconds(double seconds, float deltaSeconds = 1f / 60f)
    {
        var until = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < until) Step(deltaSeconds);
    }

    /// <summary>True while background jobs started from this engine are queued or running.</summary>
    public bool AwaitsBackgroundJobs => FindService<BackgroundJobs>() is { PendingCount: > 0 };

    /// <summary>True while a running web request of this engine has nothing new for the next frame to apply.</summary>
    public bool AwaitsTransport => FindService<WebRequestPump>() is { AnyAwaitingTransport: true };

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> after waiting in real time for background jobs to finish (at
    /// most <paramref name="jobWait"/>) and then for running web requests to receive something (at most
    /// <paramref name="transportWait"/>). Simulated time then cannot outrun threads that a loaded machine slows down.
    /// Jobs always end, so their bound can be generous; a server may hold a request on purpose, so the transport
    /// bound is usually short and only caps how far the clock runs ahead of real time.
    /// </summary>
    public void StepSettled(float deltaSeconds, TimeSpan jobWait, TimeSpan transportWait)
    {
        WaitWhile(() => AwaitsBackgroundJobs, jobWait);
        WaitWhile(() => AwaitsTransport, transportWait);
        Step(deltaSeconds);
    }

    private static void WaitWhile(Func<bool> busy, TimeSpan bound)
    {
        if (bound <= TimeSpan.Zero || !busy()) return;
#pragma warning disable RS0030 // waiting for real threads and sockets is the point here: the bound is real time, the frame after it is not
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (busy() && waited.Elapsed < bound) Thread.Sleep(1);
#pragma warning restore RS0030
    }

    /// <summary>Starts a frame task owned by no behaviour (it ends only when it finishes or is stopped).</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Tasks.Start(routine, null);
    }

    /// <summary>Tells every active behaviour that the app gained or lost focus.</summary>
    public void NotifyApplicationFocus(bool focused) => ForEachActiveBehaviour(b => b.OnApplicationFocus(focused), "OnApplicationFocus");

    /// <summary>Tells every active behaviour that the app was paused or resumed.</summary>
    public void NotifyApplicationPause(bool paused) => ForEachActiveBehaviour(b => b.OnApplicationPause(paused), "OnApplicationPause");

    /// <summary>Every live scene object of every loaded scene and the surviving scene, depth-first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in _scenes.Append(SurvivingScene).ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                foreach (var o in Walk(root)) yield return o;
            }
        }
    }

    /// <summary>First live object with the name, searched in every scene; null when none.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in AllObjects())
        {
            if (o.Name == name && !o.IsDestroyed) return o;
        }
        return null;
    }

    /// <summary>First live object with the name that is active in the hierarchy; null when none.</summary>
    public SceneObject? FindActiveObject(string name)
    {
        foreach (var o in AllObjects())
        {
            if (o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>First live component of type <typeparamref name="T"/> in any scene (on active objects unless asked); null when none.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds an empty loaded scene (new objects still go to the active scene until it is made active).</summary>
    public Scene CreateScene(string name, int buildIndex = -1)
    {
        var scene = new Scene(this, name, buildIndex);
        _scenes.Add(scene);
        return scene;
    }

    internal void RemoveScene(Scene scene)
    {
        _scenes.Remove(scene);
        scene.IsLoaded = false;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Tasks.StopAll();
        Tweens.KillAll();
        // Roots are swept from their scenes at once afterwards: removing them one by one costs a shift each.
        var scenes = new HashSet<Scene>();
        foreach (var o in AllObjects().Where(o => o.Transform.Parent is null).ToArray())
        {
            if (o.RootOf is { } scene) scenes.Add(scene);
            o.DestroyImmediate(sweepRootLater: true);
        }
        foreach (var scene in scenes) scene.SweepDestroyedRoots();
        foreach (var s in _services.Values)
        {
            if (s is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception ex) { Log.Exception(ex, "Engine.Dispose"); }
            }
        }
        _services.Clear();
        IsDisposed = true;
        if (CurrentEngine.Value == this) CurrentEngine.Value = null;
    }

    private static IEnumerable<SceneObject> Walk(SceneObject root)
    {
        if (root.IsDestroyed) yield break; // a root waiting for its scene's sweep
        yield return root;
        foreach (var child in root.Transform.Children.ToArray())
        {
            foreach (var o in Walk(child.SceneObject)) yield return o;
        }
    }

    private void AdvanceClock(float dt)
    {
        if (_clock is ManualClock manual) manual.Advance(dt);
        _lastClock = _clock.Seconds;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = dt * t.TimeScale;
        t.UnscaledTime += dt;
        t.TimeSinceStart += t.DeltaTime;
        t.RealTime = _lastClock - _clockStart;
        _fixedAccumulator += Math.Min(t.DeltaTime, t.MaximumDeltaTime);
    }

    private void RunFixedSteps()
    {
        var t = Time;
        var frameDelta = t.DeltaTime;
        var step = t.FixedDeltaTime;
        // A small tolerance keeps 1/60 frames with a 1/60 step from drifting one step behind through rounding.
        while (_fixedAccumulator >= step - 1e-7)
        {
            // Behaviours enabled by the previous fixed step get their first frame before their first fixed step.
            Lifecycle.RunPendingStarts();
            _fixedAccumulator -= step;
            t.FixedStepCount++;
            t.InFixedStep = true;
            t.DeltaTime = step;
            try
            {
                if (PhysicsPoint is { } physics)
                {
                    try { physics(step); }
                    catch (Exception ex) { Log.Exception(ex, "Engine physics"); }
                }
                Lifecycle.FixedSteps.Run();
                Tasks.RunFixedPoint();
            }
            finally
            {
                t.FixedTime += step;
                t.InFixedStep = false;
                t.DeltaTime = frameDelta;
            }
        }
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
    }

    private void RunPosted()
    {
        // Only what was queued before the frame began; actions posted meanwhile wait for the next frame.
        var n = _posted.Count;
        for (var i = 0; i < n && _posted.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "Engine posted action"); }
        }
    }

    private void ForEachActiveBehaviour(Action<Behaviour> call, string hook)
    {
        foreach (var o in AllObjects().ToArray())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c is Behaviour b && b.IsActiveAndEnabled) Lifecycle.Guard(b, hook, () => call(b));
            }
        }
    }

    private static void Raise(Action? handlers, string point)
    {
        if (handlers is null) return;
        // Enumerated without copying the list: the frame's points are raised every frame and allocate nothing.
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex, $"Engine {point}"); }
        }
    }
}
