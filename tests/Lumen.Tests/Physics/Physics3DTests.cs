/*
 * Checks 3D ray casts against meshes, boxes and spheres, and the contact callbacks between
 * colliders. The ray tests place a shape, shoot at a point worked out by hand and compare
 * distance, normal, texture coordinate and barycentric weights with small tolerances. The contact
 * tests step the engine and read the callbacks back from a recording behaviour as short strings.
 * The world is taken from the test's own engine, and scene objects join that engine without naming
 * it, so the engine must be created before them.
 */
using System.Numerics;

namespace Lumen.Tests.Physics;

public sealed class Physics3DTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly Physics3DWorld _physics;

    public Physics3DTests()
    {
        _physics = Physics3DWorld.For(_engine);
        // Equal to the frame time used by the contact tests, so that one engine step runs one
        // physics step.
        _engine.Time.FixedDeltaTime = 1f / 60f;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Creates an object with a mesh collider and sets its pose before the collider is added. A
    /// null rotation or scale leaves the transform's own default in place.
    /// </summary>
    private static MeshCollider3D MeshObject(string name, CollisionMesh mesh, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.EulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        var c = o.AddComponent<MeshCollider3D>();
        c.Mesh = mesh;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 1f, 1f)]
    [InlineData(-0.75f, -0.25f, 0.125f, 0.25f)]
    [InlineData(0.2f, -0.4f, 0.6f, 0.1f)]
    public void Ray_on_a_textured_quad_gives_its_exact_texture_coordinate(float x, float y, float u, float v)
    {
        // A 2 x 1 quad at z = 5; rays come from a camera at z = -10 looking along +z.
        var quad = MeshObject("quad", CollisionMesh.Quad(2, 1), new Vector3(0, 0, 5));
        // The texture coordinate follows from the quad's size of 2 by 1: u = x / 2 + 0.5 and v = y
        // + 0.5. For x = -0.75 and y = -0.25 that gives 0.125 and 0.25. The case (1, 0.5) aims at
        // the very corner, which must still count as a hit.
        Assert.True(_physics.Raycast(new Ray3D(new Vector3(x, y, -10), Vector3.UnitZ), 100, out var hit));
        Assert.Equal(quad, hit.Collider);
        Assert.Equal(u, hit.TextureCoord.X, 5);
        Assert.Equal(v, hit.TextureCoord.Y, 5);
        Assert.Equal(15f, hit.Distance, 4);
        Assert.Equal(new Vector3(x, y, 5), hit.Point, new UI.Vector3Near(1e-5f));
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal, new UI.Vector3Near(1e-5f));
        Assert.Equal(1f, hit.Barycentric.X + hit.Barycentric.Y + hit.Barycentric.Z, 5);
        // Either triangle is accepted, because a ray through the centre meets the diagonal that
        // both share.
        Assert.InRange(hit.TriangleIndex, 0, 1);
    }

    [Fact]
    public void Barycentric_coordinate_weights_the_hit_triangle_corners()
    {
        var quad = MeshObject("quad", CollisionMesh.Quad(2, 2), Vector3.Zero);
        // Triangle 0 is (1,1), (1,-1), (-1,-1): the point (0.5, 0) = 0.5·c0 + 0.25·c1 + 0.25·c2.
        Assert.True(quad.Raycast(new Ray3D(new Vector3(0.5f, 0, -1), Vector3.UnitZ), 10, out var hit));
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.25f), hit.Barycentric, new UI.Vector3Near(1e-5f));
        // The first three vertices can be used directly because they are the corners of triangle 0
        // in this mesh; the weights must rebuild the hit point from them.
        var corners = quad.Mesh!.Vertices;
        var rebuilt = corners[0] * hit.Barycentric.X + corners[1] * hit.Barycentric.Y + corners[2] * hit.Barycentric.Z;
        Assert.Equal(new Vector3(0.5f, 0, 0), rebuilt, new UI.Vector3Near(1e-5f));
    }

    [Theory]
    [InlineData(0f, 0f, -1f, 0.1f, 0.2f, 0.6f, 0.7f)]   // front face (seen from -z)
    [InlineData(0f, 0f, 1f, 0.1f, 0.2f, 0.6f, 0.7f)]    // back face (seen from +z)
    [InlineData(1f, 0f, 0f, 0.3f, -0.1f, 0.8f, 0.4f)]   // right face (seen from +x)
    [InlineData(0f, 1f, 0f, -0.3f, 0.1f, 0.2f, 0.6f)]   // top face (seen from +y)
    public void Ray_on_a_textured_cube_gives_the_exact_texture_coordinate_of_each_face(float nx, float ny, float nz, float a, float b, float u, float v)
    {
        // A cube of edge 1 turned and scaled by its transform: the texture coordinate must not care.
        var cube = MeshObject("cube", CollisionMesh.Cube(1), new Vector3(3, 0, 0), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
        var n = new Vector3(nx, ny, nz);
        // Point on the face: local face centre plus a, b along the face's texture axes (edge 1 → half 0.5).
        var (uAxis, vAxis) = (nx, ny, nz) switch
        {
            (0, 0, -1) => (Vector3.UnitX, Vector3.UnitY),
            (0, 0, 1) => (-Vector3.UnitX, Vector3.UnitY),
            (1, 0, 0) => (Vector3.UnitZ, Vector3.UnitY),
            _ => (Vector3.UnitX, Vector3.UnitZ),
        };
        var localPoint = n * 0.5f + uAxis * a + vAxis * b;
        var worldPoint = cube.Transform.TransformPoint(localPoint);
        // Normalized so that the start point below is exactly 5 world units off the face whatever
        // the cube's scale, which the distance assertion relies on.
        var worldNormal = Vector3.Normalize(cube.Transform.TransformDirection(n));
        var ray = new Ray3D(worldPoint + worldNormal * 5, -worldNormal);
        Assert.True(_physics.Raycast(ray, 100, out var hit));
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);
        Assert.Equal(5f, hit.Distance, 4);
        Assert.Equal(worldNormal, hit.Normal, new UI.Vector3Near(1e-4f));
    }

    [Fact]
    public void Box_and_sphere_rays_report_point_normal_distance_in_order_and_by_layer()
    {
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider3D>().Size = new Vector3(2, 2, 2);
        var ball = new SceneObject("ball") { Layer = 5 };
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.AddComponent<SphereCollider3D>().Radius = 1;
        var ray = new Ray3D(Vector3.Zero, Vector3.UnitZ);
        var hits = _physics.RaycastAll(ray, 100);
        Assert.Equal(["box", "ball"], hits.Select(h => h.SceneObject.Name));
        // The box's near face is at 5 - 1 = 4 and the sphere's near point at 10 - 1 = 9.
        Assert.Equal(4f, hits[0].Distance, 5);
        Assert.Equal(new Vector3(0, 0, 4), hits[0].Point, new UI.Vector3Near(1e-5f));
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal, new UI.Vector3Near(1e-5f));
        Assert.Equal(9f, hits[1].Distance, 4);
        Assert.Equal(new Vector3(0, 0, -1), hits[1].Normal, new UI.Vector3Near(1e-5f));
        // A sphere has no triangles, and the index says so with -1.
        Assert.Equal(-1, hits[1].TriangleIndex);
        Assert.Equal(["ball"], _physics.RaycastAll(ray, 100, 1 << 5).Select(h => h.SceneObject.Name));
        // A ray of length 5 reaches the box at 4 but not the sphere at 9.
        Assert.Single(_physics.RaycastAll(ray, 5f));
        // A 3D ray refuses a zero direction when it is constructed, so no query ever receives one.
        Assert.Throws<ArgumentException>(() => new Ray3D(Vector3.Zero, Vector3.Zero));
    }

    private sealed class Recorder : Behaviour, ICollisionReceiver3D, ITriggerReceiver3D
    {
        public List<string> Calls { get; } = [];
        public List<Collision3D> Records { get; } = [];
        /// <summary>
        /// Since &amp;&amp; binds tighter than ||, an entry is dropped only if it equals the last
        /// one and is a stay or tstay. Repeated stays collapse into one, while a doubled enter or
        /// exit is kept and would fail the comparison.
        /// </summary>
        private void Add(string s) { if (Calls.Count == 0 || Calls[^1] != s || !s.StartsWith("stay") && !s.StartsWith("tstay")) Calls.Add(s); }
        public void OnCollisionEnter(Collision3D c) { Add("enter " + c.OtherObject.Name); Records.Add(c); }
        public void OnCollisionStay(Collision3D c) => Add("stay " + c.OtherObject.Name);
        public void OnCollisionExit(Collision3D c) => Add("exit " + c.OtherObject.Name);
        public void OnTriggerEnter(Collider3D o) => Add("tenter " + o.SceneObject.Name);
        public void OnTriggerStay(Collider3D o) => Add("tstay " + o.SceneObject.Name);
        public void OnTriggerExit(Collider3D o) => Add("texit " + o.SceneObject.Name);
    }

    /// <summary>
    /// Moves its object by writing the transform at each fixed step and sets no velocity, so any
    /// impact speed the physics reports must come from the change in position.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Step;
        protected internal override void OnFixedStep() => Transform.Position += Step;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sphere_body_passing_a_box_gets_enter_stay_exit(bool trigger)
    {
        var wall = new SceneObject("wall");
        var wallCollider = wall.AddComponent<BoxCollider3D>();
        wallCollider.Size = new Vector3(1, 4, 4);
        wallCollider.IsTrigger = trigger;
        var wallLog = wall.AddComponent<Recorder>();

        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<Body3D>();
        ball.AddComponent<SphereCollider3D>().Radius = 0.5f;
        // 0.125 is exact in binary, so the ball reaches x = -1 without rounding error and the
        // first touching step is certain. After 60 steps it stands at 4.5, well past the wall.
        ball.AddComponent<Mover>().Step = new Vector3(0.125f, 0, 0);
        var ballLog = ball.AddComponent<Recorder>();

        var enterStep = -1;
        for (var i = 0; i < 60; i++)
        {
            var before = ballLog.Calls.Count;
            _engine.Step(1f / 60f);
            // Keeps the first step at which the ball's log grew, which is the step of the enter
            // callback.
            if (enterStep < 0 && ballLog.Calls.Count > before) enterStep = i;
        }
        var p = trigger ? "t" : "";
        Assert.Equal([$"{p}enter wall", $"{p}stay wall", $"{p}exit wall"], ballLog.Calls);
        Assert.Equal([$"{p}enter ball", $"{p}stay ball", $"{p}exit ball"], wallLog.Calls);
        // Physics runs before the fixed-step hooks: step 16 is the first to see the ball at x = -1, touching the wall.
        Assert.Equal(16, enterStep);
        if (!trigger)
        {
            var hit = ballLog.Records[0];
            // The normal points towards the receiver: the ball lies on the wall's -x side and gets
            // -x, while the wall gets +x for the same contact.
            Assert.Equal(new Vector3(-1, 0, 0), hit.Contacts[0].Normal, new UI.Vector3Near(1e-4f));
            // 0.125 per step at 60 steps per second is 7.5 units per second.
            Assert.Equal(7.5f, hit.RelativeVelocity.X, 3);
            Assert.Equal(new Vector3(1, 0, 0), wallLog.Records[0].Contacts[0].Normal, new UI.Vector3Near(1e-4f));
        }
    }

    [Fact]
    public void Rotated_boxes_touch_only_when_they_really_overlap_and_static_pairs_report_nothing()
    {
        var a = new SceneObject("a");
        a.AddComponent<Body3D>();
        a.AddComponent<BoxCollider3D>();
        var aLog = a.AddComponent<Recorder>();
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1.15f, 0, 0);
        b.AddComponent<BoxCollider3D>();
        _engine.StepFrames(2);
        // The unturned box starts at 1.15 - 0.5 = 0.65, which leaves a gap of 0.15 to a's face at
        // 0.5. Once turned, its corner reaches about 0.443 and the two overlap.
        Assert.Empty(aLog.Calls);
        b.Transform.EulerAngles = new Vector3(0, 0, 45); // its corner now reaches x = 1.15 - 0.707
        _engine.StepFrames(2);
        // The first of the two steps reports the enter and the second the stay.
        Assert.Equal(["enter b", "stay b"], aLog.Calls);

        var c = new SceneObject("c");
        c.AddComponent<SphereCollider3D>();
        var cLog = c.AddComponent<Recorder>();
        // A radius of 0.5 makes the sphere span x from 0.4 to 1.4, past a's face at 0.5. Only a
        // has a body, so c hears of a but not of b, although it overlaps both.
        c.Transform.Position = new Vector3(0.9f, 0, 0); // inside b and touching a
        _engine.StepFrames(2);
        Assert.DoesNotContain(cLog.Calls, s => s.Contains(" b")); // two colliders without a body
        Assert.Contains("enter a", cLog.Calls);
    }
}
