/*
 * Plays small clips on a scene object and checks the values they set and the events they call,
 * with time moved only by stepping the engine. The constructor builds an object with a child, a
 * player and a Recorder, and the player calls the Recorder's methods by name. Slide supplies the
 * clip that the timing tests share, with a different wrap mode each time. The last two tests need
 * no engine time and check how clips are read from JSON.
 */
using System.Numerics;

namespace Lumen.Tests.Animation;

/// <summary>The clip player in simulated time: keyed values, events by name, wrap modes, rewind and stop.</summary>
public sealed class AnimationPlayerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly SceneObject _object;
    private readonly AnimationPlayer _player;
    private readonly Recorder _recorder;

    public AnimationPlayerTests()
    {
        _object = new SceneObject("Animated", engine: _engine);
        new SceneObject("Child", _object.Transform);
        _player = _object.AddComponent<AnimationPlayer>();
        _recorder = _object.AddComponent<Recorder>();
        // The Recorder stamps its calls with the engine's clock, so a stamp is the time at the end
        // of the step that raised the event, not the event's own time in the clip.
        _recorder.Time = () => (float)_engine.Time.TimeSinceStart;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Receives the clip events. It sits on the same object as the player, and its method names
    /// must match the strings given to AddEvent.
    /// </summary>
    public sealed class Recorder : Behaviour
    {
        public Func<float> Time = () => 0;
        public List<string> Calls { get; } = [];
        public Action? OnStop;

        /// <summary>
        /// Two decimals hide the rounding error that builds up when steps of 0.1 are added.
        /// </summary>
        public void Mark(string what) => Calls.Add($"{what}@{Time():0.00}");

        /// <summary>
        /// The call is recorded before OnStop runs, so it is kept even when OnStop stops the
        /// player.
        /// </summary>
        public void Halt() { Calls.Add("halt"); OnStop?.Invoke(); }
    }

    /// <summary>
    /// A one-second clip with easy numbers: at time t, X is 10t and the child's Y scale is 1 + 2t.
    /// The empty path means the player's own object, and other paths name a child.
    /// </summary>
    private static AnimationClip Slide(AnimationWrap wrap) => new AnimationClip("slide") { Wrap = wrap }
        .AddTrack("", AnimationProperty.PositionX, new AnimationKey(0, 0), new AnimationKey(1, 10))
        .AddTrack("Child", AnimationProperty.ScaleY, new AnimationKey(0, 1), new AnimationKey(1, 3))
        .AddEvent(0, "Mark", "start")
        .AddEvent(0.5f, "Mark", "half")
        .AddEvent(1, "Mark", "end");

    [Fact]
    public void A_clip_moves_its_values_over_time_and_calls_its_events_once_each()
    {
        _player.AddClip(Slide(AnimationWrap.Once));
        Assert.True(_player.Play("slide"));
        _engine.StepFrames(5, 0.1f);
        Assert.Equal(5f, _object.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, _object.Transform.Find("Child")!.LocalScale.Y, 3);
        // The event at 0 is raised in the first step, which ends at 0.1, and the one at 0.5 in the
        // step that reaches it.
        Assert.Equal(["start@0.10", "half@0.50"], _recorder.Calls);
        _engine.StepFrames(6, 0.1f);
        Assert.Equal(10f, _object.Transform.LocalPosition.X, 3);
        Assert.Equal(["start@0.10", "half@0.50", "end@1.00"], _recorder.Calls);
        // Once: stopped and back at the start, the last pose kept.
        Assert.False(_player.IsPlaying("slide"));
        Assert.Equal(0f, _player["slide"]!.Time);
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(3, _recorder.Calls.Count);
    }

    [Fact]
    public void A_looping_clip_starts_again_and_a_clamped_one_stays_at_its_end()
    {
        _player.AddClip(Slide(AnimationWrap.Loop));
        _player.Play("slide");
        // 13 steps are 1.3 s, which wraps to 0.3 and gives X = 3. The step that reaches 1.0 raises
        // both the end event and the start event of the next round.
        _engine.StepFrames(13, 0.1f);
        Assert.Equal(3f, _object.Transform.LocalPosition.X, 2);
        Assert.Equal(["start@0.10", "half@0.50", "end@1.00", "start@1.00"], _recorder.Calls);
        _engine.StepFrames(2, 0.1f);
        Assert.Equal("half@1.50", _recorder.Calls[^1]);

        var clamp = _object.AddComponent<AnimationPlayer>();
        // Both players would write the same position, so the first is stopped before the second
        // plays.
        _player.Stop();
        clamp.AddClip(Slide(AnimationWrap.ClampForever));
        clamp.Play("slide");
        _recorder.Calls.Clear();
        _engine.StepFrames(30, 0.1f);
        // A clamped clip counts as playing after 3 s, but its time stays at 1 and its events are
        // not repeated.
        Assert.True(clamp.IsPlaying("slide"));
        Assert.Equal(1f, clamp["slide"]!.Time);
        Assert.Equal(10f, _object.Transform.LocalPosition.X, 3);
        Assert.Equal(3, _recorder.Calls.Count);
    }

    [Fact]
    public void Rewind_and_speed_and_stop()
    {
        _player.AddClip(Slide(AnimationWrap.Once));
        var state = _player["slide"]!;
        state.Speed = 2;
        _player.Play("slide");
        // Two steps of 0.1 at double speed make 0.4 s of clip time, hence X = 4.
        _engine.StepFrames(2, 0.1f);
        Assert.Equal(4f, _object.Transform.LocalPosition.X, 3);
        _player.Stop("slide");
        _engine.StepFrames(2, 0.1f);
        // Stop keeps the clip's time; only Rewind sets it back, after which the start event is
        // raised a second time.
        Assert.Equal(0.4f, state.Time, 3);
        state.Rewind();
        _player.Play("slide");
        _engine.Step(0.1f);
        Assert.Equal(2f, _object.Transform.LocalPosition.X, 3);
        Assert.Equal(2, _recorder.Calls.Count(c => c.StartsWith("start")));
        Assert.False(_player.Play("missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.Speed = -1);
    }

    [Fact]
    public void An_event_that_stops_the_clip_ends_the_step_there()
    {
        // Both events are due at 0.2, in the order they were added. Halt stops the clip, so Mark
        // must be dropped although it is due in the same step.
        var clip = new AnimationClip("stop").AddTrack("", AnimationProperty.PositionX, new AnimationKey(0, 0), new AnimationKey(1, 10))
            .AddEvent(0.2f, "Halt").AddEvent(0.2f, "Mark", "after");
        _player.AddClip(clip);
        _recorder.OnStop = () => _player.Stop("stop");
        _player.Play("stop");
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(["halt"], _recorder.Calls);
        Assert.False(_player.IsPlaying("stop"));

        // Deactivated by an event, the player stops at once too.
        _recorder.Calls.Clear();
        _recorder.OnStop = () => _object.SetActive(false);
        // The earlier stop left the time at the event, so without rewinding Halt would not be
        // raised again.
        _player["stop"]!.Rewind();
        _player.Play("stop");
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(["halt"], _recorder.Calls);
    }

    [Fact]
    public void Active_and_alpha_tracks()
    {
        var canvas = new SceneObject("Canvas", _object.Transform);
        var image = canvas.AddComponent<UIImage>();
        var clip = new AnimationClip("fade")
            .AddTrack("Canvas", AnimationProperty.Alpha, new AnimationKey(0, 1), new AnimationKey(1, 0))
            .AddTrack("Child", AnimationProperty.Active, new AnimationKey(0, 1), new AnimationKey(0.5f, 1), new AnimationKey(0.6f, 0));
        _player.AddClip(clip);
        _player.Play("fade");
        // At 0.8 s alpha has fallen from 1 to 0.2, and the Active track, which drops to 0 between
        // 0.5 and 0.6, has switched the child off.
        _engine.StepFrames(8, 0.1f);
        Assert.Equal(0.2f, image.Color.A, 3);
        Assert.False(_object.Transform.Find("Child")!.SceneObject.ActiveSelf);
        // A property without a track must be left alone.
        Assert.Equal(Vector3.Zero, _object.Transform.LocalPosition);
    }

    [Fact]
    public void A_clip_reads_from_json()
    {
        var clip = AnimationClip.Parse("""
            {"wrap": "Loop", "length": 2, "tracks": [{"path": "Child", "property": "EulerZ", "keys": [[1, 90], [0, 0]]}],
             "events": [{"time": 1.5, "method": "Mark", "argument": "x"}, {"time": 0.5, "method": "Mark", "argument": 3}]}
            """, "spin");
        Assert.Equal(("spin", AnimationWrap.Loop, 2f), (clip.Name, clip.Wrap, clip.Length));
        // The keys are given in reverse order and must be sorted: halfway from 0 at 0 s to 90 at 1
        // s is 45. The events are sorted by time in the same way.
        Assert.Equal(45f, clip.Tracks[0].Evaluate(0.5f), 3);
        Assert.Equal([0.5f, 1.5f], clip.Events.Select(e => e.Time));
        Assert.Equal(3, clip.Events[0].Argument);
        Assert.Equal("x", clip.Events[1].Argument);
    }

    /// <summary>
    /// Each case breaks one rule, and the message must name both the clip and the fault, so that
    /// the author of the JSON can find it.
    /// </summary>
    [Theory]
    [InlineData("""{"wrap": "Sometimes"}""", "wrap")]
    [InlineData("""{"tracks": [{"property": "Colour", "keys": [[0, 1]]}]}""", "track 0: property")]
    [InlineData("""{"tracks": [{"property": "PositionX", "keys": [[-1, 1]]}]}""", "zero or more")]
    [InlineData("""{"tracks": [{"property": "PositionX"}]}""", "keys are missing")]
    [InlineData("""{"events": [{"time": 1}]}""", "time and method")]
    [InlineData("""{"lenght": 1}""", "unknown key 'lenght'")]
    public void Bad_clip_json_is_refused_with_a_clear_error(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AnimationClip.Parse(json, "bad"));
        Assert.Contains("animation 'bad'", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
