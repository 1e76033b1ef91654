/*
 * Runs small scenes frame by frame on an engine stepped by hand and compares the exact order of
 * hook calls. Probe writes an entry per hook into the list the test class shares with it, and its
 * injected actions let a hook change the scene or throw in the middle of a frame. Tests clear that
 * list between phases, so an assertion covers what happened since the last clear. FrameOrder uses
 * the same list to place tasks, tweens and engine events within one frame.
 */
using System.Collections;
using Lumen.Tests.Support;

namespace Lumen.Tests.Core;

/// <summary>The order and edge rules of the component lifecycle, as the engine README states them.</summary>
public sealed class LifecycleRulesTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// A fixed step as long as the frame used in the frame order test gives exactly one fixed step
    /// there, so its expected list holds a single fixed entry.
    /// </summary>
    public LifecycleRulesTests() => _engine.Time.FixedDeltaTime = 0.1f;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The injected actions must be in place before the hook they belong to runs. On an active
    /// object OnCreated runs during the attach itself, so OnCreatedDo is set in the initialiser
    /// there.
    /// </summary>
    private class Probe : Behaviour
    {
        public List<string>? Sink;
        public Action<Probe>? OnUpdateDo;
        public Action<Probe>? OnCreatedDo;
        private void Note(string what) => Sink?.Add($"{Name}.{what}");
        /// <summary>
        /// The entry is written before the action runs, so the log shows the hook even when the
        /// action throws.
        /// </summary>
        protected internal override void OnCreated() { Note("created"); OnCreatedDo?.Invoke(this); }
        protected internal override void OnEnabled() => Note("enabled");
        protected internal override void OnFirstFrame() => Note("first");
        protected internal override void OnUpdate() { Note("update"); OnUpdateDo?.Invoke(this); }
        protected internal override void OnLateUpdate() => Note("late");
        protected internal override void OnDisabled() => Note("disabled");
        protected internal override void OnDestroyed() => Note("destroyed");
        protected internal override void OnApplicationFocus(bool focused) => Note("focus:" + focused);
        protected internal override void OnApplicationPause(bool paused) => Note("pause:" + paused);
    }

    /// <summary>
    /// Attaches a ready-made instance instead of calling AddComponent, because attaching to an
    /// active object runs the created and enabled hooks at once and they need Sink already set.
    /// </summary>
    private Probe Add(SceneObject o, Action<Probe>? update = null)
    {
        var p = new Probe { Sink = _log, OnUpdateDo = update };
        o.AttachComponent(p);
        return p;
    }

    private Probe AddInactive(SceneObject o)
    {
        // Fields are set before the component is created, as templates do.
        var p = new Probe { Sink = _log };
        o.AttachComponent(p);
        return p;
    }

    [Fact]
    public void Activating_a_parent_creates_and_enables_its_subtree_parents_first_and_skips_inactive_children()
    {
        var root = SceneObject.CreateInactive("Root");
        // Child is active in itself and held back only by its parent, while Off is inactive in its
        // own right. Activating Root therefore starts Child but leaves Off alone.
        var child = new SceneObject("Child", root.Transform);
        var off = SceneObject.CreateInactive("Off", child.Transform);
        AddInactive(root); AddInactive(child); AddInactive(off);
        Assert.Empty(_log);

        root.SetActive(true);
        Assert.Equal(["Root.created", "Root.enabled", "Child.created", "Child.enabled"], _log);
        _log.Clear();
        root.SetActive(false);
        // Disabling runs children first, the reverse of enabling.
        Assert.Equal(["Child.disabled", "Root.disabled"], _log);
        _log.Clear();
        // Sets Off's own flag only. The next activation of Root then creates Off for the first
        // time, while Root and Child are merely enabled again.
        off.SetActive(true);
        Assert.Empty(_log); // its parent chain is still inactive
        root.SetActive(true);
        Assert.Equal(["Root.enabled", "Child.enabled", "Off.created", "Off.enabled"], _log);
    }

    [Fact]
    public void A_preplaced_inactive_object_starts_its_components_only_when_first_activated()
    {
        // A component whose creation starts a subsystem (as the script host does) must not run while its object waits inactive.
        var started = 0;
        var host = SceneObject.CreateInactive("ScriptHost");
        var p = AddInactive(host);
        // Setting the action after the attach works here only because the object is inactive and
        // its created hook has not run yet.
        p.OnCreatedDo = _ => started++;
        _engine.StepFrames(3);
        Assert.Equal(0, started);
        Assert.False(p.IsCreated);
        host.SetActive(true);
        Assert.Equal(1, started);
        host.SetActive(false);
        host.SetActive(true);
        Assert.Equal(1, started);
        _engine.Step(0.01f);
        // The three steps taken while inactive left no entries. The first-frame hook waits for the
        // first step after activation and runs once, although the object was switched off and on
        // in between.
        Assert.Equal(["ScriptHost.created", "ScriptHost.enabled", "ScriptHost.disabled", "ScriptHost.enabled", "ScriptHost.first", "ScriptHost.update", "ScriptHost.late"], _log);
    }

    [Fact]
    public void Disabling_a_later_behaviour_mid_frame_skips_its_remaining_hooks_and_reenabling_does_not_repeat_the_first_frame()
    {
        Probe? b = null;
        // The lambda captures the variable b, which is still null at this point. It is read only
        // in frame 2, after the next line has assigned it.
        var a = Add(new SceneObject("A"), _ => { if (_engine.Time.FrameCount == 2) b!.Enabled = false; });
        b = Add(new SceneObject("B"));
        _engine.Step(0.01f);
        _log.Clear();
        _engine.Step(0.01f);
        // A was attached first and updates first, so B is disabled before its turn: its disabled
        // hook runs inside A's update, and B's update and late update are dropped.
        Assert.Equal(["A.update", "B.disabled", "A.late"], _log);
        _log.Clear();
        b.Enabled = true;
        _engine.Step(0.01f);
        Assert.Equal(["B.enabled", "A.update", "B.update", "A.late", "B.late"], _log);
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_inside_a_hook_takes_effect_at_the_end_of_the_frame()
    {
        var victim = new SceneObject("V");
        // A repeats the call in its second update, when the victim is already destroyed. The last
        // assertion shows that this adds no second round of hooks.
        Add(new SceneObject("A"), _ => victim.Destroy());
        Add(victim);
        _engine.Step(0.01f);
        // V is marked for destruction before its own update, yet it still gets update and late
        // update. Both first-frame hooks come before either update.
        Assert.Equal(["A.created", "A.enabled", "V.created", "V.enabled", "A.first", "V.first", "A.update", "V.update", "A.late", "V.late", "V.disabled", "V.destroyed"], _log);
        Assert.True(victim.IsDestroyed);
        _log.Clear();
        _engine.Step(0.01f);
        Assert.Equal(["A.update", "A.late"], _log);
    }

    [Fact]
    public void A_component_destroying_its_own_object_in_its_created_hook_lives_to_the_end_of_the_frame()
    {
        var o = new SceneObject("Self");
        // Destroy is called before the enabled hook has run, and the object still goes through a
        // complete first frame before it is torn down.
        var p = new Probe { Sink = _log, OnCreatedDo = self => self.SceneObject.Destroy() };
        o.AttachComponent(p);
        _engine.Step(0.01f);
        Assert.Equal(["Self.created", "Self.enabled", "Self.first", "Self.update", "Self.late", "Self.disabled", "Self.destroyed"], _log);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_component_added_inside_an_update_is_created_at_once_and_runs_its_first_frame_before_any_update()
    {
        var host = new SceneObject("H");
        Add(new SceneObject("A"), _ =>
        {
            // The frame check keeps A from attaching another probe to the host in the second
            // frame.
            if (_engine.Time.FrameCount == 1) Add(host);
        });
        _engine.Step(0.01f);
        // H is created and enabled in the middle of A's update, but gets no late update in this
        // frame because its first-frame hook has not run yet.
        Assert.Equal(["A.created", "A.enabled", "A.first", "A.update", "H.created", "H.enabled", "A.late"], _log);
        _log.Clear();
        _engine.Step(0.01f);
        Assert.Equal(["H.first", "A.update", "H.update", "A.late", "H.late"], _log);
    }

    [Fact]
    public void Hook_exceptions_are_logged_with_their_stack_trace_and_the_frame_goes_on()
    {
        using var logs = new LogCapture();
        // The lambda is written inside this test, so the stack trace of its exception carries the
        // test's name, which is checked below.
        var bad = Add(new SceneObject("Bad"), _ => throw new InvalidOperationException("boom"));
        var good = Add(new SceneObject("Good"));
        bad.OnCreatedDo = null;
        _engine.StepFrames(2, 0.01f);
        Assert.Equal(2, _log.Count(l => l == "Good.update"));
        // A throwing update does not disable the behaviour: it runs again in the second frame,
        // giving one logged exception per frame.
        Assert.Equal(2, _log.Count(l => l == "Bad.update"));
        var errors = logs.Exceptions.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Message);
        Assert.Contains("Bad", errors[0].Message);
        Assert.Contains(nameof(Hook_exceptions_are_logged_with_their_stack_trace_and_the_frame_goes_on), errors[0].StackTrace);
        Assert.True(good.IsActiveAndEnabled);
    }

    [Fact]
    public void An_exception_in_the_created_hook_does_not_stop_enabling()
    {
        using var logs = new LogCapture();
        var o = new SceneObject("X");
        var p = new Probe { Sink = _log, OnCreatedDo = _ => throw new FormatException("bad data") };
        o.AttachComponent(p);
        // The exception does not escape AttachComponent, and the enabled hook follows although the
        // created hook failed.
        Assert.Equal(["X.created", "X.enabled"], _log);
        Assert.Single(logs.Exceptions, e => e.Message.Contains("OnCreated") && e.Message.Contains("bad data"));
    }

    [Fact]
    public void Focus_and_pause_reach_only_active_enabled_behaviours()
    {
        Add(new SceneObject("On"));
        var disabled = Add(new SceneObject("Disabled"));
        disabled.Enabled = false;
        var inactive = new SceneObject("Inactive");
        Add(inactive);
        inactive.SetActive(false);
        // Drops the entries from creating and disabling, so that only the notifications remain to
        // be compared.
        _log.Clear();
        _engine.NotifyApplicationFocus(false);
        _engine.NotifyApplicationPause(true);
        Assert.Equal(["On.focus:False", "On.pause:True"], _log);
    }

    [Fact]
    public void A_component_cannot_be_attached_twice()
    {
        var p = Add(new SceneObject("A"));
        Assert.Throws<InvalidOperationException>(() => new SceneObject("B").AttachComponent(p));
    }

    /// <summary>
    /// AddComponent creates the instance before the test can set Sink. That is harmless here
    /// because the class overrides neither the created nor the enabled hook.
    /// </summary>
    private sealed class FrameOrder : Behaviour
    {
        public List<string> Sink = null!;
        protected internal override void OnFixedStep() => Sink.Add("fixed hook");
        protected internal override void OnUpdate() => Sink.Add("update");
        protected internal override void OnLateUpdate() => Sink.Add("late update");
        protected internal override void OnDestroyed() => Sink.Add("destruction");

        /// <summary>
        /// Starting the task runs it up to its first yield, so nothing is logged until the wait has
        /// ended once. The loop never finishes by itself; destroying the owner ends it.
        /// </summary>
        public IEnumerator Waits(string kind, object wait)
        {
            while (true)
            {
                yield return wait;
                Sink.Add(kind);
            }
        }
    }

    [Fact]
    public void A_frame_runs_its_points_in_the_documented_order()
    {
        var o = new SceneObject("O");
        var f = o.AddComponent<FrameOrder>();
        f.Sink = _log;
        _engine.Step(0.1f); // first frame: first-frame hooks and one fixed step
        _log.Clear();
        _engine.InputPoint += () => _log.Add("input");
        _engine.PhysicsPoint += _ => _log.Add("physics");
        _engine.TweenPoint += () => _log.Add("tween point");
        _engine.RenderPoint += () => _log.Add("render");
        _engine.FrameEnded += () => _log.Add("frame ended");
        // Posted actions are held until the next step and run there ahead of input.
        _engine.Post(() => _log.Add("posted"));
        f.StartTask(f.Waits("fixed wait", WaitForFixedStep.Instance));
        // Yielding null means waiting for the next frame, so this entry marks where plain tasks
        // resume: after the updates and before the tweens.
        f.StartTask(f.Waits("next-frame task", null!));
        f.StartTask(f.Waits("end-of-frame wait", WaitForEndOfFrame.Instance));
        var value = 0f;
        // The tween lasts 10 seconds, so it is still running in the 0.1 second frame under test
        // and its setter logs once.
        _engine.Tweens.To(() => value, v => { value = v; _log.Add("tween"); }, 1f, 10f);
        // Requested before the step, yet the object takes part in the whole frame. Destruction
        // comes after the end-of-frame waits and just before FrameEnded.
        o.Destroy();
        _engine.Step(0.1f);
        Assert.Equal(
        [
            "posted", "input", "physics", "fixed hook", "fixed wait", "update", "next-frame task", "tween", "tween point",
            "late update", "render", "end-of-frame wait", "destruction", "frame ended",
        ], _log);
    }
}
