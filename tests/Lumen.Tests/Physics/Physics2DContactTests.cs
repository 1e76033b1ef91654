/*
 * Checks which contact, trigger and joint-break callbacks the 2D physics sends, in what order and
 * at which step. Each test builds scene objects, advances the engine frame by frame and then
 * compares the callbacks that a recording behaviour wrote down as short strings. Objects are
 * created without naming an engine, yet the engine held by the test simulates them, so it has to
 * exist first. A collision or trigger is reported to both sides, and several tests record both to
 * compare them.
 */
using System.Numerics;

namespace Lumen.Tests.Physics;

public sealed class Physics2DContactTests : IDisposable
{
    private readonly Engine _engine = new();

    public Physics2DContactTests()
    {
        // Matches the 1/60 s passed to Step below, so that one frame is one physics step and step
        // numbers can be asserted exactly.
        _engine.Time.FixedDeltaTime = 1f / 60f;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Logs callbacks in order of arrival. A stay that repeats the last entry is dropped, so a
    /// contact lasting 2 steps or 50 gives the same list, while a doubled enter or exit would still
    /// show.
    /// </summary>
    private sealed class Recorder : Behaviour, ICollisionReceiver2D, ITriggerReceiver2D, IJointBreakReceiver2D
    {
        public List<string> Calls { get; } = [];
        public List<Collision2D> Records { get; } = [];

        public void OnCollisionEnter2D(Collision2D c) { Calls.Add("enter " + c.OtherObject.Name); Records.Add(c); }
        public void OnCollisionStay2D(Collision2D c) { if (Calls.Count == 0 || Calls[^1] != "stay " + c.OtherObject.Name) Calls.Add("stay " + c.OtherObject.Name); }
        public void OnCollisionExit2D(Collision2D c) => Calls.Add("exit " + c.OtherObject.Name);
        public void OnTriggerEnter2D(Collider2D other) => Calls.Add("tenter " + other.SceneObject.Name);
        public void OnTriggerStay2D(Collider2D other) { if (Calls.Count == 0 || Calls[^1] != "tstay " + other.SceneObject.Name) Calls.Add("tstay " + other.SceneObject.Name); }
        public void OnTriggerExit2D(Collider2D other) => Calls.Add("texit " + other.SceneObject.Name);
        public void OnJointBreak2D(Joint2D joint) => Calls.Add("break");
    }

    [Fact]
    public void Falling_ball_enters_stays_and_exits_a_solid_ground()
    {
        var ground = new SceneObject("ground");
        // A box 10 wide and 1 high around the origin has its top at y = 0.5. The ball of radius
        // 0.25 therefore starts 0.25 above it and comes to rest with its centre at 0.75.
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var groundLog = ground.AddComponent<Recorder>();

        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1.0f, 0);
        var body = ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var ballLog = ball.AddComponent<Recorder>();

        _engine.StepFrames(60);
        Assert.Equal(["enter ground", "stay ground"], ballLog.Calls);
        Assert.Equal(["enter ball", "stay ball"], groundLog.Calls);
        // The ball rests on the ground and its transform followed the body.
        Assert.Equal(0.75f, ball.Transform.Position.Y, 1);
        var hit = ballLog.Records[0];
        Assert.Equal("ground", hit.OtherObject.Name);
        Assert.True(hit.ContactCount >= 1);
        Assert.True(hit.Contacts[0].Normal.Y > 0.9f, $"normal {hit.Contacts[0].Normal} should point up towards the ball");
        Assert.True(hit.RelativeVelocity.Y < -1f, $"impact velocity {hit.RelativeVelocity} should be the downward approach");
        // The same impact seen from the ground has the opposite sign: each receiver gets the
        // velocity relative to itself.
        Assert.True(groundLog.Records[0].RelativeVelocity.Y > 1f);

        // Moving the transform by hand lifts the ball out of contact. Two frames are enough for
        // the exit, and far too few for it to fall back from y = 5.
        ball.Transform.Position = new Vector3(0, 5, 0);
        _engine.StepFrames(2);
        Assert.Equal("exit ground", ballLog.Calls[^1]);
        Assert.Equal("exit ball", groundLog.Calls[^1]);
    }

    [Fact]
    public void Mover_crossing_a_trigger_gets_enter_stay_exit_and_so_does_the_trigger()
    {
        var zone = new SceneObject("zone");
        var zoneCollider = zone.AddComponent<BoxCollider2D>();
        zoneCollider.Size = new Vector2(2, 2);
        zoneCollider.IsTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();

        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-3, 0, 0);
        var body = mover.AddComponent<Body2D>();
        body.UseGravity = false;
        // 6 units per second over 1/60 s is 0.1 per step, so after step i (counted from 0) the
        // centre stands at -3 + 0.1 · (i + 1).
        body.Velocity = new Vector2(6, 0);
        mover.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var moverLog = mover.AddComponent<Recorder>();

        var steps = new List<string>();
        for (var i = 0; i < 90; i++)
        {
            var before = zoneLog.Calls.Count;
            _engine.Step(1f / 60f);
            // Notes a step only when the log grew. Repeated stays add nothing, so one entry
            // remains for each change of state.
            if (zoneLog.Calls.Count != before) steps.Add($"{i}:{zoneLog.Calls[^1]}");
        }
        Assert.Equal(["tenter mover", "tstay mover", "texit mover"], zoneLog.Calls);
        Assert.Equal(["tenter zone", "tstay zone", "texit zone"], moverLog.Calls);
        // Contacts are judged on the poses a step starts from: the circle's edge reaches the zone (x = -1.25)
        // at the end of step 17 (0-based), so step 18 reports enter; it is past x = 1.25 at the end of step 42, reported at 43.
        Assert.Equal(["18:tenter mover", "19:tstay mover", "43:texit mover"], steps);
        Assert.Equal(6f, body.Velocity.X, 3); // a trigger does not push back
    }

    [Fact]
    public void Destroying_one_side_ends_the_contact_for_the_other()
    {
        var zone = new SceneObject("zone");
        var c = zone.AddComponent<CircleCollider2D>();
        c.Radius = 2;
        c.IsTrigger = true;
        var mover = new SceneObject("mover");
        mover.AddComponent<Body2D>().UseGravity = false;
        mover.AddComponent<CircleCollider2D>();
        var log = mover.AddComponent<Recorder>();
        _engine.StepFrames(3);
        // The zone is gone when the exit is reported, yet the recorder still reads its name
        // through the collider passed in, so a destroyed object must stay readable at that point.
        zone.Destroy();
        _engine.StepFrames(3);
        Assert.Equal(["tenter zone", "tstay zone", "texit zone"], log.Calls);
    }

    [Fact]
    public void Receivers_may_destroy_physics_objects_during_a_report()
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        ball.AddComponent<DestroyOnHit>();
        _engine.StepFrames(60);
        Assert.True(ball.IsDestroyed);
        // The point is the centre of a ball at rest and lies above the ground's top at 0.5. A hit
        // counts only if it belongs to the ball; nothing found, or another collider, gives null.
        Assert.Null(Physics2DWorld.For(_engine).OverlapPoint(new Vector2(0, 0.75f), layerMask: ~0, minDepth: -1, maxDepth: 1) is { } c && c.SceneObject == ball ? c : null);
    }

    private sealed class DestroyOnHit : Behaviour, ICollisionReceiver2D
    {
        /// <summary>
        /// Runs in the middle of the contact report and removes both the collider and its object,
        /// so the reporting loop has to survive its own pair vanishing.
        /// </summary>
        public void OnCollisionEnter2D(Collision2D collision)
        {
            SceneObject.GetComponent<Collider2D>()!.Enabled = false;
            SceneObject.Destroy();
        }
        public void OnCollisionStay2D(Collision2D collision) { }
        public void OnCollisionExit2D(Collision2D collision) { }
    }

    [Fact]
    public void Joint_over_its_break_force_breaks_once_and_tells_its_object()
    {
        var anchor = new SceneObject("anchor");
        var anchorBody = anchor.AddComponent<Body2D>();
        // A static body holds still, so the weight hangs from a fixed point.
        anchorBody.Kind = BodyKind2D.Static;
        var weight = new SceneObject("weight");
        weight.Transform.Position = new Vector3(0, -1, 0);
        weight.AddComponent<Body2D>();
        weight.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var joint = weight.AddComponent<DistanceJoint2D>();
        joint.ConnectedBody = anchorBody;
        // High enough that the hanging weight cannot reach it during the first 30 frames.
        joint.BreakForce = 1e6f;
        var log = weight.AddComponent<Recorder>();

        _engine.StepFrames(30);
        Assert.False(joint.IsBroken);
        Assert.Equal(-1f, weight.Transform.Position.Y, 2); // hangs on the rod
        // The test never sets Distance; the expected 1 is the gap between the anchor at the origin
        // and the weight at y = -1.
        Assert.Equal(1f, joint.Distance, 3);

        // Half of the force just measured puts the unchanged load over the limit, whatever the
        // weight's mass.
        joint.BreakForce = joint.LastForce * 0.5f;
        _engine.StepFrames(30);
        Assert.True(joint.IsBroken);
        Assert.False(joint.Enabled);
        Assert.Equal(["break"], log.Calls);
        // The intact rod is 1 long and keeps the weight at y = -1, so a position below -1.5 shows
        // that it no longer holds.
        Assert.True(weight.Transform.Position.Y < -1.5f, "the weight falls once the rod broke");
    }
}
