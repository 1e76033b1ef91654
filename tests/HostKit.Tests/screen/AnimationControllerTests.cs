/*
 * Drives an AnimationController beside an AnimationPlayer and checks what happens when it is
 * enabled, disabled, or reaches a clip event at the end. The constructor prepares an inactive star
 * object with two clips under a parent, plus a PoolManager in the same engine. A test first adds
 * the controller with its state name, then activates the star, which starts the clip, and steps
 * the engine in tenths of a second. The clip's final event leads to the return to the pool or to
 * the parent being turned off.
 */
using HostKit.Boot;
using HostKit.Resources;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The animation starter: play on enable, stop and rewind on disable, back to the pool or parent off at the end.</summary>
public sealed class AnimationControllerTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly PoolManager _pool;
    private readonly SceneObject _parent;
    private readonly SceneObject _star;
    private readonly AnimationPlayer _player;

    public AnimationControllerTests()
    {
        _pool = new SceneObject("[PoolManager]", engine: _engine).AddComponent<PoolManager>();
        _parent = new SceneObject("Effects", engine: _engine);
        _star = new SceneObject("Star", _parent.Transform);
        // The star is inactive before it gets components, so nothing plays until a test activates
        // it, and the controller's state name can be set first.
        _star.SetActive(false);
        _player = _star.AddComponent<AnimationPlayer>();
        // Y runs from 0 to 100 in one second, so the height reads as a percentage of the elapsed
        // time: 0.4 s gives 40. The event sits on the last key and so fires as the clip ends.
        _player.AddClip(new AnimationClip("pop")
            .AddTrack("", AnimationProperty.PositionY, new AnimationKey(0, 0), new AnimationKey(1, 100))
            .AddEvent(1, "OnComplete"));
        // Ends after half a second with a different event, CompleteTool, which leads to onDisable
        // and the parent switch instead of the pool.
        _player.AddClip(new AnimationClip("fade")
            .AddTrack("", AnimationProperty.ScaleX, new AnimationKey(0, 1), new AnimationKey(0.5f, 0))
            .AddEvent(0.5f, "CompleteTool"));
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Call this while the star is still inactive: the state name is assigned after AddComponent
    /// and has to be there when the controller is enabled.
    /// </summary>
    private AnimationController Controller(string state)
    {
        var c = _star.AddComponent<AnimationController>();
        c.AnimationStateName = state;
        return c;
    }

    [Fact]
    public void Enabling_plays_from_the_start_and_disabling_stops_and_rewinds()
    {
        var c = Controller("pop");
        // Before the first activation m_animation may be null or already the player; both pass.
        // After activation it must be the player on the same object.
        Assert.Same(_player, c.m_animation ?? _player);
        _star.SetActive(true);
        Assert.Same(_player, c.m_animation);
        Assert.True(_player.IsPlaying("pop"));
        _engine.StepFrames(4, 0.1f);
        Assert.Equal(40f, _star.Transform.LocalPosition.Y, 3);

        // Disabling sets the clip time back to 0 but does not apply the first key: the star stays
        // at 40, and further frames don't move it.
        c.Enabled = false;
        Assert.False(_player.IsPlaying("pop"));
        Assert.Equal(0f, _player["pop"]!.Time);
        _engine.StepFrames(3, 0.1f);
        Assert.Equal(40f, _star.Transform.LocalPosition.Y, 3);

        // Two steps after enabling give 20. A clip resumed from where it stopped would give 60, so
        // this proves the rewind.
        c.Enabled = true;
        _engine.StepFrames(2, 0.1f);
        Assert.Equal(20f, _star.Transform.LocalPosition.Y, 3);

        // Deactivating the object disables the controller too.
        _star.SetActive(false);
        Assert.Equal(0f, _player["pop"]!.Time);
        Assert.False(_player.IsPlaying("pop"));
    }

    [Fact]
    public void At_the_end_the_object_goes_back_to_the_pool_and_plays_again_when_taken_out()
    {
        Controller("pop");
        _star.SetActive(true);
        // Eleven steps make 1.1 s, past the event at 1 s, so the end is reached whatever the float
        // rounding of the steps.
        _engine.StepFrames(11, 0.1f);
        Assert.Same(_pool.Transform, _star.Transform.Parent);
        Assert.False(_star.ActiveSelf);
        Assert.False(_player.IsPlaying("pop"));

        // Taking the star out is done by hand here: a new parent, then activation. The same
        // controller starts the clip from 0 again, so five steps give 50.
        _star.Transform.SetParent(_parent.Transform);
        _star.SetActive(true);
        Assert.True(_player.IsPlaying("pop"));
        _engine.StepFrames(5, 0.1f);
        Assert.Equal(50f, _star.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Without_a_pool_the_end_leaves_the_object_where_it_is()
    {
        _pool.SceneObject.Destroy();
        // A step runs after Destroy so that the pool is gone before the controller looks for one.
        _engine.Step(0.01f);
        Controller("pop");
        _star.SetActive(true);
        _engine.StepFrames(11, 0.1f);
        Assert.Same(_parent.Transform, _star.Transform.Parent);
        Assert.True(_star.ActiveSelf);
    }

    /// <summary>
    /// Both cases run 0.6 s, past the CompleteTool event at 0.5 s. onDisable is raised once in
    /// either case; completeDiable decides only whether the parent is switched off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_complete_tool_turns_the_parent_off_when_asked_and_raises_on_disable(bool completeDisable)
    {
        var c = Controller("fade");
        c.completeDiable = completeDisable;
        var raised = 0;
        c.onDisable.Add(() => raised++);
        _star.SetActive(true);
        _engine.StepFrames(6, 0.1f);
        Assert.Equal(1, raised);
        Assert.Equal(!completeDisable, _parent.ActiveSelf);
        // The clip ran out either way: stopped and rewound (deactivating the parent disabled the controller first).
        Assert.False(_player.IsPlaying("fade"));
        Assert.Equal(0f, _player["fade"]!.Time);
    }

    [Fact]
    public void An_unknown_state_is_reported_and_nothing_plays()
    {
        var lines = new List<string>();
        // The list is locked on writing and reading, as log entries may arrive from another
        // thread. The finally block unsubscribes, so the shared Log does not keep calling this
        // handler after the test.
        void OnLog(LogEntry e) { lock (lines) lines.Add(e.Message); }
        Log.Subscribe(OnLog);
        try
        {
            Controller("nope");
            _star.SetActive(true);
        }
        finally { Log.Unsubscribe(OnLog); }
        // Contains on a list compares whole entries, so the message must match exactly, with both
        // the object's name and the missing state.
        lock (lines) Assert.Contains("[AnimationController] 'Star' has no animation state 'nope'", lines);
        Assert.False(_player.IsPlaying("pop"));
    }

    /// <summary>
    /// Same behaviour as with hand-made components, now wired by data. The clip JSON holds no name,
    /// so AnimationStateName uses spark_pop, the name the clip is stored under in the bundle, and
    /// the ref points m_animation at the player on the Spark object.
    /// </summary>
    [Fact]
    public void A_template_from_a_bundle_wires_the_player_its_clips_and_the_controller()
    {
        HostSetup.Configure(_engine);
        const string clip = """
            {"wrap": "Once", "tracks": [{"path": "", "property": "PositionX", "keys": [[0, 0], [2, 50]]}], "events": [{"time": 2, "method": "OnComplete"}]}
            """;
        const string template = """
            {"name": "Spark", "objects": [{"name": "Spark", "components": [
              {"type": "AnimationPlayer", "fields": {"Clips": [{"asset": "spark_pop"}]}},
              {"type": "AnimationController", "fields": {"m_animation": {"ref": "Spark"}, "AnimationStateName": "spark_pop"}}]}]}
            """;
        var bundle = AssetBundle.FromBytes(new AssetBundleWriter()
            .Add("spark_pop", AnimationClip.AssetKindName, "spark_pop.json", System.Text.Encoding.UTF8.GetBytes(clip))
            .AddTemplate("Spark", template).ToBytes(), "sparks");
        var spark = BundleTemplates.Instantiate(bundle, "sparks", "Spark", _parent.Transform)!;
        // X runs from 0 to 50 in two seconds: ten steps make 1 s and give 25, and the next ten
        // reach the OnComplete event at 2 s.
        _engine.StepFrames(10, 0.1f);
        Assert.Equal(25f, spark.Transform.LocalPosition.X, 3);
        _engine.StepFrames(10, 0.1f);
        Assert.Same(_pool.Transform, spark.Transform.Parent);
        Assert.False(spark.ActiveSelf);
    }
}
