/*
 * Checks AppLoop's pacing, engine time, quitting and window calls on a clock moved by hand, so no
 * test waits in real time. Make gives the loop that clock and the Sleep method, and hooks the
 * engine's input point to record each frame and then advance the clock by the frame's cost. Time
 * passes only as work or as sleep, so frame starts, deltas and waits can be compared with numbers
 * worked out beforehand. Further hooks and engine settings have to be in place before Run, which
 * returns once the loop has ended.
 */
using HostKit.App;
using Lumen;

namespace HostKit.Tests.App;

public sealed class AppLoopTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no clock reading or sleep carries
    /// over.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly List<double> _sleeps = [];

    /// <summary>
    /// A wait of zero or less fails the test: the loop must not call this when a frame has used up
    /// its time. Advancing the clock makes the wait count as elapsed for the loop.
    /// </summary>
    private void Sleep(double seconds)
    {
        Assert.True(seconds > 0, "asked to sleep " + seconds);
        _sleeps.Add(seconds);
        _clock.Advance(seconds);
    }

    /// <summary>A loop whose every frame costs <paramref name="work"/> seconds of real time (by frame number).</summary>
    private (AppLoop Loop, List<(double Start, float Dt)> Frames) Make(AppOptions options, Func<long, double> work, IAppWindow? window = null)
    {
        var loop = new AppLoop(options, window ?? new NullAppWindow(), _clock, Sleep);
        var frames = new List<(double, float)>();
        loop.Engine.InputPoint += () =>
        {
            // The start is recorded before the work is added, otherwise it would include the
            // frame's own cost.
            frames.Add((_clock.Seconds, loop.Engine.Time.UnscaledDeltaTime));
            _clock.Advance(work(loop.Engine.Time.FrameCount));
        };
        return (loop, frames);
    }

    [Fact]
    public void Fixed_dt_advances_engine_time_exactly_while_frames_keep_real_time()
    {
        var (loop, frames) = Make(new AppOptions { Headless = true, Frames = 5, FixedDeltaTime = 0.02f }, _ => 0.005);
        using (loop)
        {
            loop.Run();
            Assert.Equal(5, loop.FramesRun);
            Assert.Equal(5, loop.Engine.Time.FrameCount);
            Assert.All(frames, f => Assert.Equal(0.02f, f.Dt));
            // The float 0.02f is slightly less than 0.02, so it is widened before multiplying; a
            // plain 5 * 0.02 would be about 2e-9 off and fail at 12 places.
            Assert.Equal(5 * (double)0.02f, loop.Engine.Time.UnscaledTime, 12);
            // Frames start one fixed delta apart in real time: the loop slept the rest of each frame.
            for (var i = 0; i < frames.Count; i++) Assert.Equal(i * (double)0.02f, frames[i].Start, 9);
            // No sleep follows the last frame, so five frames give four waits of about 0.015 s.
            Assert.Equal(4, _sleeps.Count);
            Assert.All(_sleeps, s => Assert.Equal(0.02f - 0.005, s, 9));
        }
    }

    [Fact]
    public void Fixed_dt_frames_that_take_longer_than_dt_still_advance_engine_time_by_dt()
    {
        var (loop, frames) = Make(new AppOptions { Frames = 4, FixedDeltaTime = 0.01f }, _ => 0.03);
        using (loop)
        {
            loop.Run();
            Assert.All(frames, f => Assert.Equal(0.01f, f.Dt));
            // Four frames bring engine time to 0.04 s while 0.12 s pass on the clock; each
            // overruns its 0.01 s, so nothing is left to sleep.
            Assert.Equal(4 * (double)0.01f, loop.Engine.Time.UnscaledTime, 12);
            Assert.Empty(_sleeps);
        }
    }

    [Fact]
    public void Unpaced_runs_never_sleep()
    {
        var (loop, frames) = Make(new AppOptions { Frames = 10, FixedDeltaTime = 0.5f, Unpaced = true }, _ => 0.001);
        using (loop)
        {
            loop.Run();
            Assert.Equal(10, frames.Count);
            Assert.Empty(_sleeps);
            // The two times part here: 10 frames of 0.5 s for the engine, 10 times 0.001 s of work
            // on the clock.
            Assert.Equal(5.0, loop.Engine.Time.UnscaledTime, 9);
            Assert.Equal(0.010, _clock.Seconds, 9);
        }
    }

    [Fact]
    public void Without_fixed_dt_each_frame_takes_the_real_time_since_the_previous_one()
    {
        // Frame 3 stalls for 100 ms: frame 4 sees it as its delta, and pacing starts afresh instead of racing.
        var (loop, frames) = Make(new AppOptions { Frames = 5 }, n => n == 3 ? 0.1 : 0.005);
        using (loop)
        {
            loop.Run();
            // The first frame has no predecessor and gets 0. The default pace is 60 frames per
            // second, and the 0.1 s of frame 3 shows up at index 3, which is frame 4.
            float[] expected = [0f, 1f / 60, 1f / 60, 0.1f, 1f / 60];
            Assert.Equal(expected.Length, frames.Count);
            for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], frames[i].Dt, 5);
            // Frames 1, 2 and 4 sleep; frame 3 has overrun and frame 5 is the last. If the loop
            // tried to catch up, frame 4 would not get its full wait of about 0.0117 s.
            Assert.Equal(3, _sleeps.Count);
            Assert.All(_sleeps, s => Assert.Equal(1.0 / 60 - 0.005, s, 9));
            Assert.Equal(frames[^1].Start - frames[0].Start, loop.Engine.Time.UnscaledTime, 5);
        }
    }

    [Fact]
    public void Pacing_follows_the_engines_target_frame_rate()
    {
        var (loop, frames) = Make(new AppOptions { Frames = 4 }, _ => 0.002);
        using (loop)
        {
            loop.Engine.Time.TargetFrameRate = 25;
            // 1 / 25 = 0.04 s, made up of 0.002 s of work and 0.038 s of sleep.
            Assert.Equal(0.04, loop.FrameLength(), 12);
            loop.Run();
            for (var i = 1; i < frames.Count; i++) Assert.Equal(0.04, frames[i].Start - frames[i - 1].Start, 9);
            // The first frame is skipped because its delta is 0 when no fixed delta is set.
            Assert.All(frames.Skip(1), f => Assert.Equal(0.04f, f.Dt, 5));
        }
    }

    [Fact]
    public void Unpaced_real_time_frames_take_only_their_own_time()
    {
        var (loop, frames) = Make(new AppOptions { Frames = 3, Unpaced = true }, _ => 0.004);
        using (loop)
        {
            loop.Run();
            Assert.Empty(_sleeps);
            // Deltas come from differences of clock readings, so they are rounded to six places
            // before the exact comparison.
            Assert.Equal([0f, 0.004f, 0.004f], frames.Select(f => MathF.Round(f.Dt, 6)));
        }
    }

    [Fact]
    public void A_quit_request_ends_the_loop_after_the_current_frame()
    {
        var (loop, frames) = Make(new AppOptions { FixedDeltaTime = 0.01f }, _ => 0);
        using (loop)
        {
            loop.Engine.RenderPoint += () =>
            {
                if (loop.Engine.Time.FrameCount == 3) loop.RequestQuit();
            };
            loop.Run();
            Assert.Equal(3, loop.FramesRun);
            // The quit request stays in force: a second Run returns at once and the count remains
            // 3.
            loop.Run();
            Assert.Equal(3, loop.FramesRun);
        }
    }

    [Fact]
    public void A_quit_requested_before_running_runs_no_frame()
    {
        var (loop, frames) = Make(new AppOptions(), _ => 0);
        using (loop)
        {
            // No frame limit is set, so if Run dropped this request it would not return and the
            // test would hang.
            loop.RequestQuit();
            loop.Run();
            Assert.Empty(frames);
        }
    }

    [Fact]
    public void The_screenshot_is_taken_once_on_the_last_frame_before_it_is_presented()
    {
        var window = new RecordingWindow();
        var (loop, _) = Make(new AppOptions { Frames = 3, ScreenshotFile = "last.png", Unpaced = true, FixedDeltaTime = 0.1f }, _ => 0, window);
        using (loop)
        {
            // Writing into the window's own list puts rendering and window calls in one order,
            // which shows the screenshot falling after render 3 and before EndFrame.
            loop.Engine.RenderPoint += () => window.Calls.Add("render " + loop.Engine.Time.FrameCount);
            loop.Run();
            Assert.Equal(
                ["begin", "render 1", "end", "begin", "render 2", "end", "begin", "render 3", "screenshot last.png", "end"],
                window.Calls);
        }
        // Disposing the loop also disposes the window handed to it, so this check has to stand
        // after the using block.
        Assert.True(window.Disposed);
    }

    [Fact]
    public void A_window_that_asks_to_close_ends_the_loop_with_the_frame_in_progress()
    {
        var window = new RecordingWindow { CloseAfterFrames = 2 };
        var (loop, _) = Make(new AppOptions { ScreenshotFile = "closed.png", FixedDeltaTime = 0.1f }, _ => 0, window);
        using (loop)
        {
            loop.Run();
            // ShouldClose turns true as frame 2 ends, yet frame 3 still runs in full. With no
            // frame limit, the close request is what marks frame 3 as the last one and so triggers
            // the screenshot.
            Assert.Equal(3, loop.FramesRun);
            Assert.Equal(["begin", "end", "begin", "end", "begin", "screenshot closed.png", "end"], window.Calls);
        }
    }

    [Fact]
    public void The_loop_does_not_move_its_clock_through_the_engine()
    {
        var (loop, _) = Make(new AppOptions { Frames = 2, FixedDeltaTime = 1f, Unpaced = true }, _ => 0);
        using (loop)
        {
            loop.Run();
            Assert.Equal(2.0, loop.Engine.Time.UnscaledTime, 9);
            // With no work and no sleep the clock must read exactly 0, so the engine's 2 s can
            // only come from the fixed delta.
            Assert.Equal(0.0, _clock.Seconds);
        }
    }

    [Fact]
    public void The_headless_window_has_no_pixels_to_save()
    {
        using var w = new NullAppWindow();
        Assert.False(w.ShouldClose);
        Assert.Throws<NotSupportedException>(() => w.SaveScreenshot("x.png"));
    }

    /// <summary>
    /// Keeps the calls in order, so a test can compare a whole run with one list.
    /// </summary>
    private sealed class RecordingWindow : IAppWindow
    {
        private int _ended;

        public List<string> Calls { get; } = [];

        /// <summary>
        /// Compared with the number of ended frames. The default is out of reach for a test, so the
        /// window asks to close only where a test sets this; 0 would ask from the start.
        /// </summary>
        public int CloseAfterFrames { get; init; } = int.MaxValue;

        public bool Disposed { get; private set; }

        public bool ShouldClose => _ended >= CloseAfterFrames;

        public void BeginFrame() => Calls.Add("begin");

        public void EndFrame()
        {
            Calls.Add("end");
            _ended++;
        }

        public void SaveScreenshot(string path) => Calls.Add("screenshot " + path);

        public void Dispose() => Disposed = true;
    }
}
