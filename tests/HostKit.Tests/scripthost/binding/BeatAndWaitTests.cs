/*
 * Steps the engine frame by frame and checks what scripts see of it: the frame events, the
 * coroutine waits and the engine's own classes. The constructor puts a BeatDriver on a scene
 * object and connects it to the runtime, so each test only has to add Lua listeners or coroutines
 * and then advance the engine. Nothing scheduled runs until the engine is stepped, which makes
 * frame numbers and call counts exact. Results come back through Lua globals, and failures that no
 * caller can catch are read from the collected engine log.
 */
using HostKit.ScriptHost.Binding;
using Lumen;

namespace HostKit.Tests.Binding;

/// <summary>A host waitable for the tests: a web request that finishes when the test says so.</summary>
internal sealed class Gate : IWaitable
{
    public bool Open { get; set; }

    /// <summary>
    /// Computed on each read, so setting Open takes effect the next time the waiting side polls it.
    /// </summary>
    public bool KeepWaiting => !Open;
}

public sealed class BeatAndWaitTests : LuaFixture
{
    private readonly BeatDriver _driver;
    private readonly List<LogEntry> _log = [];

    /// <summary>
    /// Gate and SceneObject must be registered before a script can construct them. The driver
    /// serves twice, attached to the runtime for the beats and passed to RegisterWaiting for the
    /// coroutine waits. The time global lets scripts stamp their entries with FrameCount.
    /// </summary>
    public BeatAndWaitTests()
    {
        Lua.RegisterTypes(typeof(FrameTime), typeof(Gate), typeof(SceneObject), typeof(Transform));
        var host = new SceneObject("[LuaManager]");
        _driver = host.AddComponent<BeatDriver>();
        _driver.Attach(Lua);
        Lua.RegisterWaiting(_driver);
        Lua.SetGlobal("time", Engine.Time);
        Log.Subscribe(Collect);
    }

    private void Collect(LogEntry e)
    {
        // Tests read the same list under this lock, so an entry cannot be added while they
        // enumerate it.
        lock (_log) _log.Add(e);
    }

    [Fact]
    public void BeatsAreRaisedEveryFrameLateFrameAndFixedStep()
    {
        Run("""
            counts = { u = 0, l = 0, f = 0 }
            local owner = { name = 'owner' }
            function owner:OnUpdate() counts.u = counts.u + 1; counts.self = self.name end
            UpdateBeat:Add(owner.OnUpdate, owner)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function() counts.f = counts.f + 1 end)
            """);
        // Ten frames of 0.04 s make 0.4 s, which is 20 fixed steps of 0.02 s, so the fixed beat
        // runs twice per frame. The owner given to Add arrives as self, which counts.self proves.
        Engine.Time.FixedDeltaTime = 0.02f;
        Engine.StepFrames(10, 0.04f);
        Assert.Equal(10L, Eval("counts.u"));
        Assert.Equal(10L, Eval("counts.l"));
        Assert.Equal(20L, Eval("counts.f"));
        Assert.Equal("owner", Eval("counts.self"));
    }

    [Fact]
    public void ListenersAddedAndRemovedWhileRaised()
    {
        // Removal acts at once, while an addition waits for the next raise. In frame 1, a removes
        // b before b's turn and adds c, which stays silent, and selfRemove drops itself after
        // running.
        Run("""
            calls = {}
            local function note(s) calls[#calls + 1] = s end
            local b, c
            local function a() note('a'); UpdateBeat:Remove(b); UpdateBeat:Add(c) end
            b = function() note('b') end
            c = function() note('c') end
            local function selfRemove() note('s'); UpdateBeat:Remove(selfRemove) end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)
            UpdateBeat:Add(selfRemove)
            """);
        Engine.Step(0.016f);
        Assert.Equal("a,s", Eval("table.concat(calls, ',')"));
        Engine.Step(0.016f);
        // second frame: a runs again (b already gone), c (added in frame 1) runs, a adds another c
        Assert.Equal("a,s,a,c", Eval("table.concat(calls, ',')"));
        // What remains is a and two entries of c, one added in each frame: adding the same
        // function twice keeps both.
        Assert.Equal(3L, Eval("UpdateBeat:Count()"));
    }

    [Fact]
    public void FailingListenerIsLoggedAndTheOthersStillRun()
    {
        Run("""
            n = 0
            UpdateBeat:Add(function() n = n + 1 end)
            UpdateBeat:Add(function() error('listener broke') end)
            UpdateBeat:Add(function() n = n + 10 end)
            """);
        Engine.StepFrames(2);
        // Each of the two frames adds 1 and 10 around the failing listener, giving 22, and logs
        // the error once per frame.
        Assert.Equal(22L, Lua.GetGlobal("n"));
        lock (_log) Assert.Equal(2, _log.Count(e => e.Message.Contains("listener broke")));
    }

    [Fact]
    public void StopReleasesTheEvents()
    {
        Run("n = 0; UpdateBeat:Add(function() n = n + 1 end)");
        Engine.Step(0.016f);
        _driver.Stop();
        Engine.StepFrames(3);
        // Only the step before Stop counts; the three frames after it must leave n at 1.
        Assert.Equal(1L, Lua.GetGlobal("n"));
    }

    [Fact]
    public void CoroutinesWaitFramesSecondsEndOfFrameAndWaitables()
    {
        // The body runs at once up to its first wait, hence frame 0. Three frames later it is at
        // 3, and 0.5 s at 0.1 s per frame takes five more, to 8. The end of frame wait finishes
        // within that same frame 8.
        Run("""
            log = {}
            local function note(s) log[#log + 1] = s .. '@' .. time.FrameCount end
            gate = Gate()
            co = coroutine.start(function(arg)
              note('start ' .. arg)
              coroutine.waitframes(3)
              note('frames')
              coroutine.waitseconds(0.5)
              note('seconds')
              coroutine.waitendofframe()
              note('endofframe')
              coroutine.waitfor(gate)
              note('gate')
            end, 'x')
            """);
        Engine.StepFrames(3, 0.1f);
        Assert.Equal("start x@0,frames@3", Eval("table.concat(log, ',')"));
        Engine.StepFrames(5, 0.1f);
        Assert.Equal("start x@0,frames@3,seconds@8,endofframe@8", Eval("table.concat(log, ',')"));
        Engine.StepFrames(5, 0.1f);
        // Five more frames bring the count to 13 with the gate shut, so no fifth entry may appear.
        // Once open, it is noticed on the next step, frame 14.
        Assert.Equal(4L, Eval("#log"));
        ((Gate)Lua.GetGlobal("gate")!).Open = true;
        Engine.Step(0.1f);
        Assert.Equal("gate@14", Eval("log[5]"));
        Assert.Equal("dead", Eval("coroutine.status(co)"));
    }

    [Fact]
    public void ErrorsInWaitingCoroutinesAreLoggedNotLost()
    {
        // The throw happens on a resume made by the engine, where no script or test is the caller,
        // so the log is the only place it can show. Waiting from the main chunk has nothing to
        // suspend and raises directly.
        Run("coroutine.start(function() coroutine.waitframes(1); Host.Throw('after the wait') end)");
        Engine.StepFrames(2);
        lock (_log) Assert.Contains(_log, e => e.Message.Contains("System.InvalidOperationException: after the wait"));
        Assert.Contains("waiting is possible only inside a coroutine", Error("coroutine.waitframes(1)"));
    }

    [Fact]
    public void StoppedCoroutineDoesNotResume()
    {
        Run("n = 0; co = coroutine.start(function() coroutine.waitseconds(1); n = 1 end); coroutine.stop(co)");
        // Two seconds pass the one second wait, so a coroutine that was still scheduled would have
        // set n.
        Engine.StepSeconds(2);
        Assert.Equal(0L, Lua.GetGlobal("n"));
    }

    [Fact]
    public void EngineClassesAreReachable()
    {
        // The second constructor argument makes the new object a child of that transform, which is
        // why Find reaches it. A plain table with x, y and z is accepted for the vector property.
        Run("""
            local o = SceneObject('made by script')
            local child = SceneObject('child', o.Transform)
            child.Transform.LocalPosition = { x = 1, y = 2, z = 3 }
            found = o.Transform:Find('child').SceneObject.Name
            z = child.Transform.LocalPosition.z
            """);
        Assert.Equal("child", Lua.GetGlobal("found"));
        Assert.Equal(3.0, Num(Lua.GetGlobal("z")));
        Assert.NotNull(Engine.FindObject("made by script"));
    }

    public override void Dispose()
    {
        // Unsubscribing comes before the base teardown, so this instance's list gets no entries
        // from then on.
        Log.Unsubscribe(Collect);
        base.Dispose();
    }
}
