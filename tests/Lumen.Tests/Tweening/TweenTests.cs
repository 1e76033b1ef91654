/*
 * Tests the engine's tween runner by advancing frames by hand with Step, so elapsed time is exact
 * and no real clock is involved. A tween reads its start value through a getter, writes each new
 * value through a setter and ends by completing, by being killed or by losing its target. IsDone
 * covers all of these endings, while IsCompleted and the OnComplete callback belong only to
 * reaching the end value. Many tests choose Ease.Linear so that the expected values are plain
 * fractions of the duration; without it the runner's default ease applies.
 */
using System.Collections;
using System.Numerics;
using Lumen.Tests.Support;

namespace Lumen.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, so running tweens, the time scale and DefaultEase do not
    /// leak from one case into another.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private TweenRunner Tweens => _engine.Tweens;

    /// <summary>
    /// Compares by distance, for values that go through transform or interpolation arithmetic;
    /// where a result must be exact, the tests use Assert.Equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_float_tween_advances_with_the_frames_and_completes_once_on_its_end_value()
    {
        var value = 0f;
        var completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        var seen = new List<float>();
        // One step more than the duration needs: four steps of 0.25 fill the second, and the fifth
        // shows that the value stays at 10 and the callback does not run again.
        for (var i = 0; i < 5; i++)
        {
            _engine.Step(0.25f);
            seen.Add(value);
        }
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f], seen);
        Assert.Equal(1, completions);
        Assert.True(tween.IsDone && tween.IsCompleted);
        Assert.Equal(1f, tween.Progress);
        // A finished tween leaves the runner by itself; Count covers only those still running.
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Makes its tween from inside a frame, which the tests cannot do by calling Tweens.To between
    /// steps.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public float Value;
        public Tween? Made;
        protected internal override void OnUpdate()
        {
            // The ??= keeps this to one tween; otherwise each update would start another one
            // writing to the same Value.
            Made ??= Engine.Tweens.To(() => Value, v => Value = v, 1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_moving_in_the_next_frame()
    {
        var s = new SceneObject("S").AddComponent<Starter>();
        _engine.Step(0.5f);
        Assert.NotNull(s.Made);
        // Still 0, although the frame lasted 0.5 s. If the tween used the frame it was made in,
        // Value would be 0.5 already, and 1 after the next step.
        Assert.Equal(0f, s.Value);
        _engine.Step(0.5f);
        Assert.Equal(0.5f, s.Value, 5);
    }

    [Fact]
    public void A_delay_waits_before_the_start_value_is_read()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _engine.Step(0.25f);
        value = 4f; // changed during the delay: the tween starts from here
        // The delay is used up exactly here, with no time left for moving, so the value stays at
        // the 4 just read.
        _engine.Step(0.25f);
        Assert.Equal(4f, value);
        _engine.Step(0.5f);
        // Half of the way from 4 to 10: 4 + 6 * 0.5 = 7. A start value read when the tween was
        // created would give 5.
        Assert.Equal(7f, value, 4);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not()
    {
        float a = 0, b = 0;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // A scale of zero stops scaled time entirely, while the step still counts as half a second
        // of unscaled time.
        _engine.Time.TimeScale = 0f;
        _engine.Step(0.5f);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 5);
    }

    /// <summary>
    /// Switching clocks must change only how further time is counted. The duration is 1 s with a
    /// linear ease, so value, progress and elapsed seconds are the same number.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_running_tween_moved_to_the_other_clock_keeps_the_time_it_has_run(bool toUnscaled)
    {
        float v = 0;
        // Starts on the opposite clock, so the later call is a real change in both cases.
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime(!toUnscaled);
        _engine.Step(0.25f);
        _engine.Time.TimeScale = 0.5f;
        _engine.Step(0.5f); // a quarter second scaled, half a second unscaled
        // The first step adds 0.25 on either clock. The second adds 0.25 scaled or 0.5 unscaled,
        // which makes 0.5 or 0.75.
        var before = toUnscaled ? 0.5f : 0.75f;
        Assert.Equal(before, v, 5);
        tween.SetUnscaledTime(toUnscaled);
        // Checked before another step, so a jump caused by the switch itself would show here.
        Assert.Equal(before, tween.Progress, 5);
        _engine.Step(0.2f); // 0.1 s scaled, 0.2 s unscaled
        Assert.Equal(before + (toUnscaled ? 0.2f : 0.1f), v, 5);
    }

    [Fact]
    public void New_tweens_take_the_default_ease()
    {
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, t.Ease);
        _engine.Step(0.5f);
        // OutQuad halfway gives 0.75 where a linear tween would give 0.5, so the ease is applied
        // and not just stored.
        Assert.Equal(0.75f, value, 5);
        // The default is taken when a tween is made, so this change is checked on a new tween.
        Tweens.DefaultEase = Ease.InQuad;
        Assert.Equal(Ease.InQuad, Tweens.To(() => value, v => value = v, 1f, 1f).Ease);
    }

    [Fact]
    public void Vectors_colours_and_any_value_tween_through_getter_and_setter()
    {
        var v2 = Vector2.Zero;
        var v4 = Vector4.Zero;
        var color = Color.Black;
        var number = 0.0;
        Tweens.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => v4, v => v4 = v, new Vector4(4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => color, c => color = c, new Color(1, 0.5f, 0, 0), 1f).SetEase(Ease.Linear);
        // There is no built-in blend used for this one: the caller passes the function that mixes
        // start and end, which opens tweening to other types.
        Tweens.To(() => number, n => number = n, 100.0, 1f, (a, b, t) => a + (b - a) * t).SetEase(Ease.Linear);
        _engine.Step(0.5f);
        Assert.Equal(new Vector2(1, 2), v2);
        Assert.Equal(new Vector4(2), v4);
        // Black starts with alpha 1, and the target has alpha 0, so alpha is halfway at 0.5 like
        // the other channels.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), color);
        Assert.Equal(50.0, number, 6);
    }

    /// <summary>
    /// Both children sit under a parent at x = 10 and receive the same target, so the difference
    /// between world and local space shows in x: A leaves the parent's position, B stays with it.
    /// </summary>
    [Fact]
    public void Transform_tweens_move_in_world_or_local_space_and_scale()
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = new SceneObject("A", parent.Transform);
        var b = new SceneObject("B", parent.Transform);
        Tweens.Move(a.Transform, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        Tweens.MoveLocal(b.Transform, new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        Tweens.Scale(b.Transform, new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        _engine.Step(0.5f);
        // In world space A starts at (10, 0, 0), inherited from the parent, and so is at x = 5
        // halfway.
        Near(new Vector3(5, 2, 0), a.Transform.Position);
        Near(new Vector3(0, 2, 0), b.Transform.LocalPosition);
        Near(new Vector3(2, 2, 2), b.Transform.LocalScale);
        _engine.Step(0.5f);
        Assert.Equal(new Vector3(0, 4, 0), a.Transform.Position);
        Assert.Equal(new Vector3(10, 4, 0), b.Transform.Position);
    }

    /// <summary>
    /// From 0 to 350 the short way is 10 degrees backwards, so halfway is -5, read as 355. From 350
    /// to 10 it passes through 0. From 30 to 270 it goes back 120 degrees, so halfway is -30, read
    /// as 330.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, 355f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(30f, 270f, 330f)]
    [InlineData(0f, 90f, 45f)]
    public void Rotation_tweens_take_the_shortest_arc(float from, float to, float halfway)
    {
        var o = new SceneObject("R");
        o.Transform.EulerAngles = new Vector3(0, 0, from);
        Tweens.Rotate(o.Transform, new Vector3(0, 0, to), 1f).SetEase(Ease.Linear);
        var local = new SceneObject("L");
        local.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        // The local tween gets its target as a quaternion and the world one as Euler angles; both
        // must follow the same arc.
        Tweens.RotateLocal(local.Transform, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, to * MathEx.Deg2Rad), 1f).SetEase(Ease.Linear);
        _engine.Step(0.5f);
        Assert.Equal(halfway, o.Transform.EulerAngles.Z, 2);
        Assert.Equal(halfway, local.Transform.LocalEulerAngles.Z, 2);
        _engine.Step(0.5f);
        // Angles read back lie within one turn, so the target is wrapped in the same way before
        // comparing.
        Assert.Equal(MathEx.Wrap360(to), o.Transform.EulerAngles.Z, 2);
    }

    /// <summary>
    /// Killing with completion jumps to the end value and runs the callback; killing without it
    /// leaves the value where it was. Both count as done.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_ends_a_tween_with_or_without_completing_it(bool complete)
    {
        var value = 0f;
        var completed = false;
        var t = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _engine.Step(0.5f);
        Tweens.Kill(t, complete);
        Assert.True(t.IsDone);
        Assert.Equal(complete, t.IsCompleted);
        Assert.Equal(complete, completed);
        Assert.Equal(complete ? 10f : 5f, value);
        // A further step shows that the killed tween no longer writes, whichever way it ended.
        _engine.Step(0.5f);
        Assert.Equal(complete ? 10f : 5f, value);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// A tween can be found by its target. Transform tweens belong to their transform, and asking
    /// by the scene object must find those as well.
    /// </summary>
    [Fact]
    public void Kill_by_target_ends_the_tweens_of_that_target_and_of_a_scene_objects_transform()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var bar = new object();
        var value = 0f;
        Tweens.Move(a.Transform, Vector3.One, 1f);
        Tweens.Scale(a.Transform, Vector3.One * 2, 1f);
        var bMove = Tweens.Move(b.Transform, Vector3.One, 1f);
        // A getter and setter say nothing about an owner, so the target is set by hand; any object
        // will do.
        var barTween = Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(bar);
        Assert.True(Tweens.IsTweening(a));
        // The result is the number of tweens ended: the move and the scale of A, but not the move
        // of B.
        Assert.Equal(2, Tweens.KillTarget(a));
        Assert.False(Tweens.IsTweening(a.Transform));
        Assert.Equal(1, Tweens.KillTarget(bar, complete: true));
        Assert.Equal(1f, value);
        Assert.True(barTween.IsCompleted);
        Assert.False(bMove.IsDone);
        Assert.Equal(1, Tweens.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_all_ends_every_tween(bool complete)
    {
        var done = 0;
        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            // Copies the loop variable, since the lambdas run after the loop and would otherwise
            // all see i as 3.
            var k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1f, 1f).OnComplete(() => done++);
        }
        Assert.Equal(3, Tweens.KillAll(complete));
        Assert.Equal(complete ? 3 : 0, done);
        // No frame has run, so a plain kill leaves the zeros, while completing must write the end
        // value even for a tween that never started moving.
        Assert.Equal(complete ? [1f, 1f, 1f] : [0f, 0f, 0f], values);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// Covers a tween on the transform and one tied to a component by SetTarget. Both must stop
    /// when the object is gone, without reaching the end value, without a callback and without a
    /// logged error.
    /// </summary>
    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        using var logs = new LogCapture();
        var o = new SceneObject("Gone");
        var component = o.AddComponent<Waiter>();
        var completed = false;
        var move = Tweens.Move(o.Transform, Vector3.One, 1f).OnComplete(() => completed = true);
        var value = 0f;
        // Shares the completed flag with the move, so a single check catches a callback from
        // either of them.
        var owned = Tweens.To(() => value, v => value = v, 1f, 1f).SetTarget(component).OnComplete(() => completed = true);
        _engine.Step(0.25f);
        o.Destroy();
        _engine.Step(0.25f); // destroyed at the end of this frame
        _engine.Step(0.25f);
        Assert.True(move.IsDone && owned.IsDone);
        Assert.False(move.IsCompleted || owned.IsCompleted || completed);
        // Writing to a destroyed object must not show up even as a caught and logged exception.
        Assert.Empty(logs.Entries);
        Assert.Equal(0, Tweens.Count);
    }

    /// <summary>
    /// A caught exception must not stop the frame or the tweens after it. The faulty tween ends
    /// without counting as completed, so its setter is not called again and the error is logged
    /// once.
    /// </summary>
    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_tween()
    {
        using var logs = new LogCapture();
        var ok = 0f;
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var good = Tweens.To(() => ok, v => ok = v, 1f, 1f);
        _engine.Step(0.5f);
        Assert.True(bad.IsDone);
        Assert.False(bad.IsCompleted);
        Assert.False(good.IsDone);
        Assert.Single(logs.Exceptions, e => e.Message.Contains("setter broke"));
    }

    [Fact]
    public void Completion_callbacks_can_chain_new_tweens_and_zero_durations_complete_at_the_first_frame()
    {
        var value = 0f;
        var order = new List<string>();
        // With zero duration there is nothing to interpolate, but the end value is still written
        // in the first frame, before the callback runs: it records "first 1".
        Tweens.To(() => value, v => value = v, 1f, 0f).OnComplete(() =>
        {
            order.Add("first " + value);
            Tweens.To(() => value, v => value = v, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add("second " + value));
        });
        _engine.Step(0.5f);
        // The chained tween was made during this 0.5 s frame and lasts 0.5 s. It must not take
        // time from that frame, or "second 3" would already be listed.
        Assert.Equal(["first 1"], order);
        _engine.Step(0.25f);
        // The chained tween reads its start value after the first one has ended, so halfway from 1
        // to 3 is 2.
        Assert.Equal(2f, value, 5);
        _engine.Step(0.25f);
        Assert.Equal(["first 1", "second 3"], order);
    }

    [Theory]
    [InlineData(0.25f, 1)] // the delay ends exactly on a frame: no time is left past it, and the tween still ends there
    [InlineData(0.2f, 1)]
    [InlineData(0.3f, 2)]
    public void A_zero_duration_tween_after_a_delay_ends_in_the_frame_its_delay_is_over(float delay, int frames)
    {
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 5f, 0f).SetDelay(delay).OnComplete(() => completed++);
        // Runs all frames but the last one, in which the tween must end: with a delay of 0.3 the
        // first 0.25 s frame is too short and the second passes it.
        for (var f = 0; f < frames - 1; f++) _engine.Step(0.25f);
        Assert.Equal(0f, value);
        _engine.Step(0.25f);
        Assert.Equal((5f, 1, true), (value, completed, tween.IsCompleted));
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Keeps the frame number at which the task went on, so the tests can check the exact frame
        /// and not just the order.
        /// </summary>
        public List<string> Log = [];
        /// <summary>
        /// Yielding a tween suspends the task until that tween is done.
        /// </summary>
        public IEnumerator WaitFor(Tween t)
        {
            yield return t;
            Log.Add("after tween " + Engine.Time.FrameCount);
        }
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_tween_and_a_chain_stop_kills_it()
    {
        var w = new SceneObject("W").AddComponent<Waiter>();
        var value = 0f;
        var t = Tweens.To(() => value, v => value = v, 1f, 0.5f);
        w.StartTask(w.WaitFor(t));
        _engine.StepFrames(3, 0.25f);
        Assert.Equal(["after tween 3"], w.Log); // done at the tween point of frame 2, seen at the task point of frame 3

        var t2 = Tweens.To(() => value, v => value = v, 5f, 1f);
        var task = w.StartTask(w.WaitFor(t2));
        // No frame runs between starting and stopping, so the task must already hold the tween it
        // yielded. Stopping with the chain kills that tween without completing it.
        task.Stop(chain: true);
        Assert.True(t2.IsDone);
        Assert.False(t2.IsCompleted);
    }

    [Fact]
    public void In_a_large_set_tweens_ending_one_by_one_leave_the_others_settable_killable_and_on_their_values()
    {
        // Many tweens, ended a few per frame, so the runner sweeps ended ones while the rest keep running.
        const int n = 1200;
        // Each tween writes to its own slot, so a mix-up between tweens after ended ones are
        // removed would show as a wrong value at some index.
        var values = new float[n];
        var tweens = new Tween[n];
        for (var i = 0; i < n; i++)
        {
            var k = i;
            tweens[i] = Tweens.To(() => values[k], v => values[k] = v, 10f, 4f).SetEase(Ease.Linear);
        }
        for (var frame = 0; frame < 10; frame++)
        {
            // Frame f visits the indices f, f + 10, f + 20 and so on, so ten frames visit each
            // index once. Of the 120 visited per frame, the 40 divisible by 3 are killed.
            for (var i = frame; i < n; i += 10)
            {
                if (i % 3 == 0) tweens[i].Kill();
            }
            _engine.Step(0.1f);
        }
        // The indices not divisible by 3: 800 of the 1200.
        var running = Enumerable.Range(0, n).Where(i => i % 3 != 0).ToArray();
        Assert.Equal(running.Length, Tweens.Count);
        // Ten steps of 0.1 s are 1 s of the 4 s duration, so a tween that missed or repeated a
        // frame would be off 0.25.
        foreach (var i in running) Assert.Equal(0.25f, tweens[i].Progress, 4);
        // Changing settings in mid-run must reach the right tween and keep its elapsed time; only
        // the even indices change their curve.
        foreach (var i in running.Where(i => i % 2 == 0)) tweens[i].SetDelay(0).SetEase(Ease.InQuad);
        _engine.Step(1f);
        // Halfway through: linear 5, in-quad 10 * 0.5²
        foreach (var i in running) Assert.Equal(i % 2 == 0 ? 2.5f : 5f, values[i], 3);
        // Completes a part of the survivors by hand. No step follows, so the values of the others
        // must stay exactly as they were.
        foreach (var i in running.Where(i => i % 5 == 0)) tweens[i].Kill(complete: true);
        foreach (var i in running) Assert.Equal(i % 5 == 0 ? 10f : i % 2 == 0 ? 2.5f : 5f, values[i], 3);
        Assert.All(Enumerable.Range(0, n).Where(i => i % 3 == 0), i => Assert.True(tweens[i].IsDone && !tweens[i].IsCompleted));
        // What remains is divisible by neither 3 nor 5: 1200 * 2/3 * 4/5 = 640.
        Assert.Equal(running.Count(i => i % 5 != 0), Tweens.Count);
    }

    /// <summary>
    /// Bad arguments must fail at the call that passes them and not later inside a frame.
    /// </summary>
    [Fact]
    public void Bad_durations_and_delays_are_refused()
    {
        var value = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, -1f));
        // NaN needs a check of its own kind: it is not less than zero, so a plain test for
        // negative values would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, 1f).SetDelay(float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, v => value = v, 1f, 1f));
    }
}
