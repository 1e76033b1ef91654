/*
 * Checks the basic life of a component and of the tasks it owns, on an engine stepped by hand.
 * Recorder lists its own hooks, so a test reads the order from the component it added, and Ticker
 * stamps each stage of a nested task with the frame number in which it was reached.
 */
using System.Collections;

namespace Lumen.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine _engine = new();
    private static readonly List<string> Calls = [];

    public void Dispose() => _engine.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Filled from construction on, so the hooks that run inside AddComponent are recorded
        /// before the caller has the reference.
        /// </summary>
        public List<string> Log { get; } = [];
        protected internal override void OnCreated() => Log.Add("created");
        protected internal override void OnEnabled() => Log.Add("enabled");
        protected internal override void OnFirstFrame() => Log.Add("first");
        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnLateUpdate() => Log.Add("late");
        protected internal override void OnFixedStep() => Log.Add("fixed");
        protected internal override void OnDisabled() => Log.Add("disabled");
        protected internal override void OnDestroyed() => Log.Add("destroyed");
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_destruction_is_deferred()
    {
        // With the fixed step equal to the frame length, each step below yields exactly one fixed
        // hook.
        _engine.Time.FixedDeltaTime = 1f / 60f;
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["created", "enabled"], r.Log);
        _engine.Step(1f / 60f);
        Assert.Equal(["created", "enabled", "first", "fixed", "update", "late"], r.Log);
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        _engine.Step(1f / 60f);
        Assert.True(obj.IsDestroyed);
        // Skips the six entries checked above. The destroyed object still runs a full second frame
        // before it is disabled and destroyed.
        Assert.Equal(["fixed", "update", "late", "disabled", "destroyed"], r.Log.Skip(6));
    }

    [Fact]
    public void Components_of_inactive_objects_are_created_when_first_activated()
    {
        var parent = SceneObject.CreateInactive("Parent");
        // The child is active in itself; only the parent chain keeps it from being created.
        var child = new SceneObject("Child", parent.Transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(["created", "enabled"], r.Log);
        parent.SetActive(false);
        Assert.Equal("disabled", r.Log[^1]);
        parent.SetActive(true);
        Assert.Equal(["created", "enabled", "disabled", "enabled"], r.Log);
    }

    private sealed class Ticker : Behaviour
    {
        public List<string> Seen { get; } = [];

        /// <summary>
        /// With 0.1 second frames and a start after frame 1, the first yield resumes in frame 2,
        /// the half second takes five more frames to 7, and Inner's two yields end in frame 9. The
        /// end-of-frame wait finishes within that same frame.
        /// </summary>
        public IEnumerator Run()
        {
            Seen.Add("start:" + Engine.Time.FrameCount);
            yield return null;
            Seen.Add("next:" + Engine.Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Seen.Add("seconds:" + Engine.Time.FrameCount);
            yield return StartTask(Inner());
            Seen.Add("after-inner:" + Engine.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            Seen.Add("eof:" + Engine.Time.FrameCount);
        }

        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void Frame_tasks_wait_frames_seconds_nested_tasks_and_end_of_frame()
    {
        var t = new SceneObject("T").AddComponent<Ticker>();
        _engine.Step(0.1f);
        var task = t.StartTask(t.Run());
        // The limit of 20 frames turns a task that never ends into a failed assertion instead of a
        // hang.
        for (var i = 0; i < 20 && !task.IsDone; i++) _engine.Step(0.1f);
        Assert.True(task.IsDone);
        Assert.Equal(["start:1", "next:2", "seconds:7", "after-inner:9", "eof:9"], t.Seen);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_tasks()
    {
        var obj = new SceneObject("T");
        var t = obj.AddComponent<Ticker>();
        var task = t.StartTask(t.Run());
        // Stops the task at once, without a step. A stopped task also counts as done, so IsStopped
        // is what tells it from one that ran to its end.
        obj.SetActive(false);
        Assert.True(task.IsDone);
        Assert.True(task.IsStopped);
        Assert.Equal(0, _engine.RunningTaskCount);
    }
}
