/*
 * Checks the engine's clocks, its fixed steps and the limits on its time settings. Most tests pass
 * the frame length to Step, so the results do not depend on the speed of the machine; one uses
 * SteppedClock, whose time the test moves by hand, to separate real time from engine time.
 * FixedCounter records the delta that behaviours see during fixed steps.
 */
namespace Lumen.Tests.Core;

public sealed class TimeTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas = [];
        protected internal override void OnFixedStep()
        {
            Steps++;
            Deltas.Add(Engine.Time.DeltaTime);
        }
    }

    [Fact]
    public void Scaled_unscaled_and_real_time_add_up_frame_by_frame()
    {
        var t = _engine.Time;
        _engine.Step(0.1f);
        // Scale affects only the scaled values: the 0.2 second frame gives a delta of 0.1 and a
        // total of 0.1 + 0.1 = 0.2, while unscaled time reaches 0.3.
        t.TimeScale = 0.5f;
        _engine.Step(0.2f);
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(0.1f, t.DeltaTime, 6);
        Assert.Equal(0.2f, t.UnscaledDeltaTime, 6);
        Assert.Equal(0.2, t.TimeSinceStart, 6);
        Assert.Equal(0.3, t.UnscaledTime, 6);
        Assert.Equal(0.3, t.RealTime, 6); // the manual clock moves with each frame
        // A scale of zero is allowed and freezes scaled time, while unscaled time goes on from 0.3
        // to 0.8.
        t.TimeScale = 0f;
        _engine.Step(0.5f);
        Assert.Equal(0f, t.DeltaTime);
        Assert.Equal(0.2, t.TimeSinceStart, 6);
        Assert.Equal(0.8, t.UnscaledTime, 6);
    }

    [Fact]
    public void A_real_clock_gives_real_time_while_steps_give_engine_time()
    {
        var clock = new SteppedClock();
        using var engine = new Engine(clock);
        clock.Now = 5.0;
        // An explicit delta overrides the clock for engine time, but RealTime still reads the
        // clock.
        engine.Step(1f / 60f);
        Assert.Equal(5.0, engine.Time.RealTime, 9);
        Assert.Equal(1.0 / 60.0, engine.Time.UnscaledTime, 6);
        clock.Now = 5.5;
        engine.Step(); // the delta comes from the clock
        Assert.Equal(0.5f, engine.Time.UnscaledDeltaTime, 5);
        // Makes the test class's engine current again before the local one is disposed at the end
        // of the method.
        _engine.MakeCurrent();
    }

    private sealed class SteppedClock : IClock
    {
        public double Now;
        public double Seconds => Now;
    }

    /// <summary>
    /// Time left over carries into the next frame: four frames of 0.25 seconds hold 2.5 steps of
    /// 0.1 each and give 10 in all. In the last row 1/3 second leaves room for three steps, though
    /// DeltaTime still reports the full second.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f / 60f, 60, 50)]
    [InlineData(1f / 60f, 1f / 60f, 60, 60)]
    [InlineData(0.1f, 0.25f, 4, 10)]
    [InlineData(0.1f, 1.0f, 1, 3)] // a long stall feeds at most MaximumDeltaTime (1/3 s) into fixed steps
    public void Fixed_steps_follow_the_fixed_step_length(float fixedStep, float frame, int frames, int expectedSteps)
    {
        _engine.Time.FixedDeltaTime = fixedStep;
        var c = new SceneObject("F").AddComponent<FixedCounter>();
        _engine.StepFrames(frames, frame);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(expectedSteps, _engine.Time.FixedStepCount);
        // During a fixed step DeltaTime reads as the fixed length, not the frame's.
        Assert.All(c.Deltas, d => Assert.Equal(fixedStep, d));
        Assert.Equal(frame, _engine.Time.DeltaTime); // restored after the fixed steps
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_frame_times_and_settings_are_refused(float bad)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Step(bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Time.TimeScale = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Time.FixedDeltaTime = bad);
        // Zero is refused here, unlike for TimeScale, where it means a pause.
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Time.FixedDeltaTime = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Time.MaximumDeltaTime = bad);
        Assert.Throws<ArgumentOutOfRangeException>(() => _engine.Time.TargetFrameRate = 0);
    }

    [Fact]
    public void Target_frame_rate_is_a_setting_for_the_app_loop()
    {
        Assert.Equal(-1, _engine.Time.TargetFrameRate);
        _engine.Time.TargetFrameRate = 30;
        Assert.Equal(30, _engine.Time.TargetFrameRate);
    }

    [Fact]
    public void Step_inside_a_frame_is_refused()
    {
        // The posted action runs inside the outer step, so its own call is nested. Catching the
        // exception there hands it to the assertion.
        Exception? caught = null;
        _engine.Post(() =>
        {
            try { _engine.Step(0.1f); }
            catch (InvalidOperationException ex) { caught = ex; }
        });
        _engine.Step(0.1f);
        Assert.NotNull(caught);
    }
}
