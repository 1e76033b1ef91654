/*
 * Mirrors scene colliders, bodies and joints into an Aether physics world, steps it, and answers
 * overlap and ray queries against it. Registration and change calls queue items in dirty lists,
 * and Flush turns those into native objects, bodies first, then colliders, then joints. Step runs
 * from the engine's physics point: flush, simulate, write poses back, break joints, then report
 * contacts by comparing this step's touching pairs with the last step's. Queries flush first, pass
 * their arguments to Aether callbacks through the _q fields, and gather into shared scratch lists
 * that the public methods copy from.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Lumen;

/// <summary>
/// The 2D physics of one engine: every enabled <see cref="Collider2D"/>, <see cref="Body2D"/> and
/// <see cref="Joint2D"/>, stepped at the engine's physics point. Units are world units (one unit per metre),
/// so keep pixels out of it (the games use 100 pixels per unit).
/// <para>
/// Queries take a layer mask (bit n = layer n; <see cref="AllLayers"/> by default) and a depth range on the
/// collider object's world z (inclusive; everything by default). They see transform changes at once, with no
/// step needed. Order of results: overlap queries by ascending depth (world z; the nearest to a camera looking
/// along +z first), then by collider creation order; rays by ascending distance, then depth, then creation order.
/// </para>
/// <para>
/// Each step: bodies and colliders take their transforms, the world advances, dynamic bodies write their pose
/// back, joints over their break force break, and contact changes are reported as enter / stay / exit calls
/// to <see cref="ICollisionReceiver2D"/> and <see cref="ITriggerReceiver2D"/> components (in the order of the
/// pairs' collider creation ids). Calls come after the step, so receivers may create and destroy physics objects.
/// </para>
/// </summary>
public sealed class Physics2DWorld : IDisposable
{
    /// <summary>
    /// Minus one has all 32 bits set, so the mask test in Accepts passes whatever the layer.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>
    /// Replaces an infinite ray distance, because the ray's end point has to be a finite position.
    /// </summary>
    private const float LongRay = 1e6f;

    private readonly Engine _engine;
    private readonly World _world;
    /// <summary>
    /// A static body at the origin that stands in as the second body of joints with no
    /// ConnectedBody.
    /// </summary>
    private readonly AetherBody _ground;
    private readonly HashSet<Collider2D> _colliders = [];
    private readonly HashSet<Body2D> _bodies = [];
    private readonly List<Joint2D> _joints = [];
    private readonly List<Collider2D> _dirtyColliders = [];
    private readonly List<Body2D> _dirtyBodies = [];
    /// <summary>
    /// Keeps _dirtyBodies free of duplicates while the list keeps the order. Colliders and joints
    /// use their own Dirty flag for the same purpose.
    /// </summary>
    private readonly HashSet<Body2D> _dirtyBodySet = [];
    private readonly List<Joint2D> _dirtyJoints = [];
    /// <summary>
    /// Holds the exact delegate subscribed to each body's transform, since RemoveBody must
    /// unsubscribe the same instance.
    /// </summary>
    private readonly Dictionary<Body2D, Action<Lumen.Transform>> _bodyWatchers = [];
    /// <summary>
    /// The pairs found touching in the last reported step, keyed by (lower id, higher id).
    /// ReportContacts fills _nextPairs, compares the two and swaps them, so both dictionaries are
    /// reused.
    /// </summary>
    private Dictionary<(long, long), PairState> _pairs = [];
    private Dictionary<(long, long), PairState> _nextPairs = [];
    /// <summary>
    /// Relative velocity (first minus second) read when a contact begins, before it is lost to the
    /// collision response. Cleared at the start of each step.
    /// </summary>
    private readonly Dictionary<(long, long), Vector2> _impactVelocities = [];
    private readonly List<PairState> _ordered = [];
    /// <summary>
    /// Result buffer shared by the overlap queries and by the origin test of rays. The next query
    /// overwrites it, so callers get a copy or a single element.
    /// </summary>
    private readonly List<Collider2D> _scratch = [];
    private readonly List<RayHit2D> _rayScratch = [];
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly QueryReportFixtureDelegate _shapeQuery;
    private readonly RayCastReportFixtureDelegate _rayQuery;
    private readonly CircleShape _queryCircle = new(1f, 1f);
    /// <summary>
    /// The _q fields carry the current query's arguments into the Aether callbacks, whose
    /// signatures have no room for them.
    /// </summary>
    private AVec _qPoint;
    private Shape? _qShape;
    private AetherTransform _qTransform;
    private int _qMask;
    private float _qMinDepth;
    private float _qMaxDepth;
    private Vector2 _qOrigin;
    private float _qLength;
    /// <summary>
    /// True while WriteBack moves transforms, so that the resulting change events do not queue the
    /// bodies and colliders for a sync back into the world.
    /// </summary>
    private bool _writingBack;
    /// <summary>
    /// Stops a nested Step if a receiver called from ReportContacts or BreakJoints raises the
    /// physics point again.
    /// </summary>
    private bool _stepping;
    private bool _disposed;

    private Physics2DWorld(Engine engine)
    {
        _engine = engine;
        _world = new World(new AVec(0f, -9.81f));
        _ground = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        _world.ContactManager.BeginContact += OnBeginContact;
        // The callbacks are bound to delegates once here, so a query does not allocate one per
        // call.
        _pointQuery = PointQuery;
        _shapeQuery = ShapeQuery;
        _rayQuery = RayQuery;
        engine.PhysicsPoint += Step;
    }

    /// <summary>
    /// The constructor is private, so worlds are obtained here. The factory runs inside the
    /// engine's GetService and is static, capturing nothing.
    /// </summary>
    public static Physics2DWorld For(Engine engine) => engine.GetService(static e => new Physics2DWorld(e));

    // ---- queries -------------------------------------------------------------------------------------------

    /// <summary>The first collider (in the documented order) that contains <paramref name="point"/>, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectPoint(point, layerMask, minDepth, maxDepth);
        return _scratch.Count > 0 ? _scratch[0] : null;
    }

    /// <summary>Every collider that contains <paramref name="point"/>, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectPoint(point, layerMask, minDepth, maxDepth);
        return CopyOut(results);
    }

    /// <summary>
    /// Returns a fresh array, which stays valid when later queries reuse _scratch.
    /// </summary>
    public Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectPoint(point, layerMask, minDepth, maxDepth);
        return [.. _scratch];
    }

    /// <summary>
    /// A zero radius is accepted and raised to a tiny one in CollectCircle; a negative, NaN or
    /// infinite radius throws.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectCircle(center, radius, layerMask, minDepth, maxDepth);
        return _scratch.Count > 0 ? _scratch[0] : null;
    }

    /// <summary>
    /// The query runs before CopyOut clears the list, so an exception from a bad radius leaves the
    /// caller's results as they were.
    /// </summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectCircle(center, radius, layerMask, minDepth, maxDepth);
        return CopyOut(results);
    }

    public Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectCircle(center, radius, layerMask, minDepth, maxDepth);
        return [.. _scratch];
    }

    /// <summary>The first collider overlapping a box of full <paramref name="size"/> centred on <paramref name="center"/>, rotated by <paramref name="angleDegrees"/> counter-clockwise.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectBox(center, size, angleDegrees, layerMask, minDepth, maxDepth);
        return _scratch.Count > 0 ? _scratch[0] : null;
    }

    public int OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectBox(center, size, angleDegrees, layerMask, minDepth, maxDepth);
        return CopyOut(results);
    }

    /// <summary>
    /// Size is the full width and height, halved in CollectBox, and the angle is in degrees
    /// counter-clockwise.
    /// </summary>
    public Collider2D[] OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectBox(center, size, angleDegrees, layerMask, minDepth, maxDepth);
        return [.. _scratch];
    }

    /// <summary>
    /// The first hit of a ray from <paramref name="origin"/> along <paramref name="direction"/> up to
    /// <paramref name="distance"/>. A zero distance (or zero direction) tests the origin point only.
    /// </summary>
    public bool Raycast(Vector2 origin, Vector2 direction, float distance, out RayHit2D hit, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectRay(origin, direction, distance, layerMask, minDepth, maxDepth);
        // Index 0 is the nearest hit because CollectRay sorts the list. With no hit the out value
        // is default, so check the return value before reading it.
        hit = _rayScratch.Count > 0 ? _rayScratch[0] : default;
        return _rayScratch.Count > 0;
    }

    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, List<RayHit2D> results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, distance, layerMask, minDepth, maxDepth);
        results.Clear();
        results.AddRange(_rayScratch);
        return results.Count;
    }

    /// <summary>
    /// The default infinite distance is cut to LongRay inside CollectRay.
    /// </summary>
    public RayHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        CollectRay(origin, direction, distance, layerMask, minDepth, maxDepth);
        return [.. _rayScratch];
    }

    /// <summary>Brings the simulation up to date with every transform and setting changed since the last step or query.</summary>
    public void Flush()
    {
        // A locked world is in the middle of its own step and cannot take structural changes. The
        // dirty lists are left as they are, so the next flush picks them up.
        if (_disposed || _world.IsLocked) return;
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && _dirtyJoints.Count == 0) return;
        // The order matters: colliders attach fixtures to native bodies, and joints connect native
        // bodies. Index loops also tolerate an entry being appended during the sync, where foreach
        // would throw.
        for (var i = 0; i < _dirtyBodies.Count; i++) SyncBody(_dirtyBodies[i]);
        _dirtyBodies.Clear();
        _dirtyBodySet.Clear();
        for (var i = 0; i < _dirtyColliders.Count; i++) SyncCollider(_dirtyColliders[i]);
        _dirtyColliders.Clear();
        for (var i = 0; i < _dirtyJoints.Count; i++) SyncJoint(_dirtyJoints[i]);
        _dirtyJoints.Clear();
    }

    /// <summary>
    /// Unhooks the step and sets the flag that turns Step and Flush into no-ops. A second call does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.PhysicsPoint -= Step;
    }

    // ---- registration --------------------------------------------------------------------------------------

    internal void AddCollider(Collider2D c)
    {
        _colliders.Add(c);
        // Set before queuing, so that the next SyncCollider passes force to Rebuild.
        c.ShapeDirty = true;
        MarkDirty(c);
    }

    /// <summary>
    /// Detaches at once instead of waiting for a flush. An entry left in _dirtyColliders is
    /// harmless, because SyncCollider skips colliders that are no longer registered.
    /// </summary>
    internal void RemoveCollider(Collider2D c)
    {
        if (!_colliders.Remove(c)) return;
        Detach(c);
    }

    /// <summary>
    /// Queues the collider once; the Dirty flag is cleared again when SyncCollider handles it.
    /// </summary>
    internal void MarkDirty(Collider2D c)
    {
        if (_writingBack || c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>
    /// Registers the body and watches its transform. The native body is created later by SyncBody,
    /// at the next flush.
    /// </summary>
    internal void AddBody(Body2D b)
    {
        if (!_bodies.Add(b)) return;
        b.World = this;
        Action<Lumen.Transform> watcher = _ => MarkDirty(b);
        _bodyWatchers[b] = watcher;
        b.Transform.Changed += watcher;
        MarkDirty(b);
        // Colliders on this object and below may now belong to this body instead of a static body
        // of their own or a body further up, so they must look up their owner again.
        foreach (var c in b.SceneObject.GetComponentsInChildren<Collider2D>()) MarkDirty(c);
        // A joint whose body was not registered has no native joint yet; queuing the joints lets
        // SyncJoint try again.
        foreach (var j in _joints) MarkDirty(j);
    }

    /// <summary>
    /// Takes the native body out at once. Joints go first because they refer to it, then the
    /// colliders are released and queued to find another owner, and last the body itself is
    /// removed.
    /// </summary>
    internal void RemoveBody(Body2D b)
    {
        if (!_bodies.Remove(b)) return;
        if (_bodyWatchers.Remove(b, out var watcher)) b.Transform.Changed -= watcher;
        foreach (var j in _joints)
        {
            if (j.Native is not null && (j.Native.BodyA == b.Native || j.Native.BodyB == b.Native))
            {
                _world.Remove(j.Native);
                j.Native = null;
                // Queued so that the joint is rebuilt if its bodies are registered again; until
                // then SyncJoint returns without creating one.
                MarkDirty(j);
            }
        }
        foreach (var c in b.Attached.ToArray())
        {
            c.Fixtures.Clear(); // they go with the body
            c.BuiltPoints = null;
            // A null NativeBody sends SyncCollider down its attach branch, which builds the
            // fixtures anew on another owner or on a static body.
            c.NativeBody = null;
            c.OwnerBody = null;
            MarkDirty(c);
        }
        b.Attached.Clear();
        if (b.Native is not null)
        {
            // Must come before Native is cleared, while the simulated body still exists.
            b.RememberVelocity();
            _world.Remove(b.Native);
            b.Native = null;
        }
        b.World = null;
    }

    /// <summary>
    /// Adding a joint twice keeps one entry but still queues it, so its native joint is rebuilt.
    /// </summary>
    internal void AddJoint(Joint2D j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
        MarkDirty(j);
    }

    /// <summary>
    /// Removes the native joint at once. A queued entry may remain, which SyncJoint drops because
    /// the joint is no longer in _joints.
    /// </summary>
    internal void RemoveJoint(Joint2D j)
    {
        _joints.Remove(j);
        if (j.Native is not null)
        {
            _world.Remove(j.Native);
            j.Native = null;
        }
    }

    internal void MarkDirty(Joint2D j)
    {
        if (j.Dirty) return;
        j.Dirty = true;
        _dirtyJoints.Add(j);
    }

    private void MarkDirty(Body2D b)
    {
        if (_writingBack) return;
        if (_dirtyBodySet.Add(b)) _dirtyBodies.Add(b);
    }

    // ---- synchronisation -----------------------------------------------------------------------------------

    private static (Vector2 Position, float Angle) PoseOf(Lumen.Transform t)
    {
        // Flattens a 3D transform to the plane: z is dropped and the angle is the direction of the
        // right vector in radians. A right vector of (0, 1) gives atan2(1, 0), about 1.571, a
        // quarter turn counter-clockwise.
        var p = t.Position;
        var right = t.Right;
        return (new Vector2(p.X, p.Y), MathF.Atan2(right.Y, right.X));
    }

    /// <summary>
    /// Creates the native body on first use, or moves it to the transform's pose. Also called
    /// directly by SyncCollider and SyncJoint when they need a body that has no native one yet.
    /// </summary>
    private void SyncBody(Body2D b)
    {
        // The body may have been removed after it was queued.
        if (!_bodies.Contains(b)) return;
        var (pos, angle) = PoseOf(b.Transform);
        if (b.Native is null)
        {
            b.Native = _world.CreateBody(new AVec(pos.X, pos.Y), angle, Body2D.ToAether(b.Kind));
            b.Native.Tag = b;
            b.ApplySettings();
        }
        else
        {
            var np = b.Native.Position;
            // Exact comparison is intended: an unchanged pose must not teleport or wake the body,
            // which would disturb resting contacts.
            if (np.X != pos.X || np.Y != pos.Y || b.Native.Rotation != angle)
            {
                b.Native.SetTransform(new AVec(pos.X, pos.Y), angle);
                // A resting body that is put elsewhere must wake, or its old contacts would never be re-tested.
                if (b.Kind != BodyKind2D.Static) b.Native.Awake = true;
            }
        }
    }

    /// <summary>
    /// Walks from the collider's object up through its parents and returns the nearest registered
    /// body. With bodies on both the parent and the root, a collider on a child goes to the
    /// parent's. Bodies not in _bodies are passed over, and null means the collider stands alone.
    /// </summary>
    private Body2D? FindOwner(Collider2D c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var comp = components[ci];
                if (comp is Body2D b && _bodies.Contains(b)) return b;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes the collider's fixtures match its current owner, pose and shape. It hangs either on
    /// its owner's native body or, with no owner, on a static body of its own (OwnsNativeBody).
    /// </summary>
    private void SyncCollider(Collider2D c)
    {
        // Cleared before the membership test, so that a collider removed while queued can be
        // queued again when it is added back.
        c.Dirty = false;
        if (!_colliders.Contains(c)) return;
        var owner = FindOwner(c);
        var force = c.ShapeDirty;
        c.ShapeDirty = false;
        // Re-attach when the owner changed, when an ownerless collider has no static body of its
        // own, or when there is no native body at all, as for a new collider.
        if (owner != c.OwnerBody || (owner is null && !c.OwnsNativeBody) || c.NativeBody is null)
        {
            Detach(c);
            // Detach dropped the fixtures, so they have to be built again even if the shape itself
            // did not change.
            force = true;
            if (owner is not null)
            {
                if (owner.Native is null) SyncBody(owner);
                c.OwnerBody = owner;
                owner.Attached.Add(c);
                c.NativeBody = owner.Native;
            }
            else
            {
                var (p, a) = PoseOf(c.Transform);
                c.NativeBody = _world.CreateBody(new AVec(p.X, p.Y), a, BodyType.Static);
                c.OwnsNativeBody = true;
            }
        }
        var body = c.NativeBody!;
        // A collider with its own static body moves by moving that body. With an owner, the body's
        // pose comes from SyncBody instead.
        if (c.OwnsNativeBody)
        {
            var (p, a) = PoseOf(c.Transform);
            if (body.Position.X != p.X || body.Position.Y != p.Y || body.Rotation != a) body.SetTransform(new AVec(p.X, p.Y), a);
        }
        // The body's pose is passed along because fixtures live in body space, while the
        // collider's transform is in the scene.
        c.Rebuild(body, new Vector2(body.Position.X, body.Position.Y), body.Rotation, force);
        if (owner is not null && owner.Kind == BodyKind2D.Dynamic)
        {
            // Mass and inertia follow from the attached fixtures, so they are recomputed after a
            // rebuild. Waking lets a resting body react to its changed shape.
            body.ResetMassData();
            body.Awake = true;
        }
    }

    /// <summary>
    /// Undoes both kinds of attachment. Only a static body made for this collider is removed from
    /// the world; an owner's body is shared with its other colliders and stays.
    /// </summary>
    private void Detach(Collider2D c)
    {
        c.RemoveFixtures();
        if (c.OwnsNativeBody && c.NativeBody is not null) _world.Remove(c.NativeBody);
        c.OwnsNativeBody = false;
        c.NativeBody = null;
        c.OwnerBody?.Attached.Remove(c);
        c.OwnerBody = null;
    }

    /// <summary>
    /// Rebuilds the native joint from scratch for any change, so edited settings and replaced
    /// bodies are picked up the same way. A broken joint is not rebuilt.
    /// </summary>
    private void SyncJoint(Joint2D j)
    {
        j.Dirty = false;
        if (!_joints.Contains(j) || j.IsBroken) return;
        if (j.Native is not null)
        {
            _world.Remove(j.Native);
            j.Native = null;
        }
        var own = j.SceneObject.GetComponent<Body2D>();
        // The joint needs a registered body on its own object. Without one it stays without a
        // native joint until AddBody queues it again.
        if (own is null || !_bodies.Contains(own)) return;
        if (own.Native is null) SyncBody(own);
        AetherBody? other = _ground;
        if (j.ConnectedBody is { } cb)
        {
            // A connected body that is set but not registered makes the joint wait; it does not
            // fall back to the ground.
            if (!_bodies.Contains(cb)) return;
            if (cb.Native is null) SyncBody(cb);
            other = cb.Native;
        }
        j.Native = j.CreateNative(own.Native!, other!);
        _world.Add(j.Native);
    }

    // ---- stepping ------------------------------------------------------------------------------------------

    private void Step(float dt)
    {
        // One physics step. The order is fixed: pending changes go in before simulating, and
        // receivers run last, when the world is unlocked and transforms already show the new
        // poses.
        if (_disposed || _stepping) return;
        _stepping = true;
        try
        {
            Flush();
            // Emptied just before the step, whose OnBeginContact calls fill it again for
            // ReportContacts.
            _impactVelocities.Clear();
            _world.Step(dt);
            WriteBack();
            BreakJoints(dt);
            ReportContacts();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>
    /// Copies simulated poses to the transforms. Non-static kinds are written, but sleeping bodies
    /// are skipped since they have not moved.
    /// </summary>
    private void WriteBack()
    {
        _writingBack = true;
        try
        {
            foreach (var b in _bodies)
            {
                if (b.Native is null || b.Kind == BodyKind2D.Static || !b.Native.Awake) continue;
                var t = b.Transform;
                var (pos, angle) = PoseOf(t);
                var np = b.Native.Position;
                if (np.X != pos.X || np.Y != pos.Y)
                {
                    // The simulation has no depth, so the object keeps its own world z.
                    var z = t.Position.Z;
                    t.Position = new Vector3(np.X, np.Y, z);
                }
                // The transform's angle is recomputed from its right vector and carries rounding
                // error, hence a tolerance instead of an exact test.
                if (MathF.Abs(b.Native.Rotation - angle) > 1e-6f)
                {
                    // Turn about the world z axis by the change, so any tilt out of the plane stays.
                    var delta = b.Native.Rotation - angle;
                    // Concatenate applies the first rotation, then the second, so the turn is
                    // about the world axis. With the body at 0.5 and the transform at 0.3, it
                    // turns by 0.2 radians.
                    t.Rotation = Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta));
                }
            }
        }
        finally
        {
            _writingBack = false;
        }
    }

    /// <summary>
    /// Measures the force in each joint and breaks those above their limit. A step of zero or less
    /// is skipped, because the force is an impulse divided by dt.
    /// </summary>
    private void BreakJoints(float dt)
    {
        if (_joints.Count == 0 || dt <= 0) return;
        List<Joint2D>? broken = null;
        foreach (var j in _joints)
        {
            if (j.Native is null) continue;
            var f = j.Native.GetReactionForce(1f / dt);
            j.LastForce = MathF.Sqrt(f.X * f.X + f.Y * f.Y);
            // Strictly greater: a reaction of (3, 4) has length 5, which breaks a limit of 4.9 but
            // not one of 5. Broken joints go to a separate list, as receivers may change _joints.
            if (j.LastForce > j.BreakForce) (broken ??= []).Add(j);
        }
        if (broken is null) return;
        // Every broken joint is taken out before the first receiver runs, so receivers see the
        // finished result whichever joint they are told about.
        foreach (var j in broken)
        {
            _world.Remove(j.Native!);
            j.Native = null;
            j.IsBroken = true;
        }
        foreach (var j in broken)
        {
            if (!j.SceneObject.IsDestroyed)
            {
                // Iterates a copy, since a receiver may add or remove components on its object.
                foreach (var comp in j.SceneObject.Components.ToArray())
                {
                    if (comp is IJointBreakReceiver2D r && Receives(comp)) Guard(comp, "OnJointBreak2D", () => r.OnJointBreak2D(j));
                }
            }
            j.Enabled = false;
        }
    }

    /// <summary>
    /// Called by Aether when two fixtures start touching. Ordering by id gives a pair the same key
    /// whichever fixture comes first, and TryAdd keeps the earliest velocity when colliders with
    /// several parts begin several contacts. Returning true lets the contact stand.
    /// </summary>
    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b && a != b)
        {
            var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
            _impactVelocities.TryAdd((first.Id, second.Id), VelocityOf(first) - VelocityOf(second));
        }
        return true;
    }

    /// <summary>
    /// Linear velocity of the native body, with spin left out. Zero for static bodies and for
    /// colliders that are not attached.
    /// </summary>
    private static Vector2 VelocityOf(Collider2D c)
    {
        var body = c.NativeBody;
        if (body is null || body.BodyType == BodyType.Static) return Vector2.Zero;
        return new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
    }

    /// <summary>
    /// Builds this step's set of touching pairs, compares it with the last one, and delivers exits
    /// first, then enters and stays, each group in id order.
    /// </summary>
    private void ReportContacts()
    {
        _nextPairs.Clear();
        foreach (var contact in _world.ContactList)
        {
            // The contact list also holds fixtures whose bounds overlap without the shapes
            // touching.
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || a == b) continue;
            var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
            var key = (first.Id, second.Id);
            var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            // Colliders with several parts can have several contacts. They merge into one
            // PairState, so receivers get one call per pair: points add up, and the normal is that
            // of the last contact read.
            if (!_nextPairs.TryGetValue(key, out var state))
            {
                state = new PairState(first, second, trigger);
                _nextPairs[key] = state;
            }
            // Sensor contacts produce no collision response, so a trigger pair carries no points
            // or normal.
            if (trigger) continue;
            contact.GetWorldManifold(out var normal, out var points);
            var count = contact.Manifold.PointCount;
            // The manifold normal points from fixture A to fixture B; each side gets it pointing towards itself.
            var towardsFirst = a == first ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
            // The point array has a fixed size; only the first PointCount entries are meaningful.
            for (var i = 0; i < count; i++) state.Points.Add(new Vector2(points[i].X, points[i].Y));
            state.Normal = towardsFirst;
        }

        _ordered.Clear();
        _ordered.AddRange(_nextPairs.Values);
        // A dictionary promises no order, so pairs are sorted by id to make the order of calls
        // repeatable.
        _ordered.Sort(static (x, y) => x.First.Id != y.First.Id ? x.First.Id.CompareTo(y.First.Id) : x.Second.Id.CompareTo(y.Second.Id));
        var exits = new List<PairState>();
        foreach (var (key, old) in _pairs)
        {
            if (!_nextPairs.ContainsKey(key)) exits.Add(old);
        }
        exits.Sort(static (x, y) => x.First.Id != y.First.Id ? x.First.Id.CompareTo(y.First.Id) : x.Second.Id.CompareTo(y.Second.Id));
        var states = _ordered.ToArray();
        // Swapped before any receiver runs. The local keeps the old set for telling enter from
        // stay, and it is cleared when the next step fills it.
        var previous = _pairs;
        _pairs = _nextPairs;
        _nextPairs = previous;

        foreach (var s in exits) Deliver(s, ContactStage.Exit);
        foreach (var s in states)
        {
            var entered = !previous.ContainsKey((s.First.Id, s.Second.Id));
            // Only a new solid pair gets the recorded impact; otherwise Impact stays null and
            // DeliverTo uses current velocities.
            if (entered && !s.Trigger && _impactVelocities.TryGetValue((s.First.Id, s.Second.Id), out var v)) s.Impact = v;
            Deliver(s, entered ? ContactStage.Enter : ContactStage.Stay);
        }
    }

    private enum ContactStage { Enter, Stay, Exit }

    /// <summary>
    /// Tells both sides. Normal and Impact are stored from the first collider's view, so the second
    /// side gets them multiplied by -1.
    /// </summary>
    private void Deliver(PairState s, ContactStage stage)
    {
        DeliverTo(s.First, s.Second, s, stage, towardsSelf: 1f);
        DeliverTo(s.Second, s.First, s, stage, towardsSelf: -1f);
    }

    /// <summary>
    /// Calls the receivers on the collider's object and, if it is a different one, on its body's
    /// object. With a collider on a child and the body on the parent, both are called; with both on
    /// one object, it is called once.
    /// </summary>
    private void DeliverTo(Collider2D self, Collider2D other, PairState s, ContactStage stage, float towardsSelf)
    {
        if (self.SceneObject.IsDestroyed) return;
        Collision2D? record = null;
        // Builds the collision record on first request and then reuses it, so one side's receivers
        // share one record and none is made when nobody listens.
        Collision2D Record()
        {
            if (record is not null) return record;
            var normal = s.Normal * towardsSelf;
            var points = new ContactPoint2D[s.Points.Count];
            for (var i = 0; i < points.Length; i++) points[i] = new ContactPoint2D(s.Points[i], normal);
            // By the time receivers run, the solver has already changed the velocities, so an
            // enter reports the speed at first contact. Stay and exit use the velocities after the
            // step.
            var rel = s.Impact is { } impact && stage == ContactStage.Enter ? impact * towardsSelf : VelocityOf(self) - VelocityOf(other);
            return record = new Collision2D(self, other, points, rel);
        }

        // Read before the first delivery, because a receiver may remove the body and so clear
        // OwnerBody.
        var holder = self.OwnerBody?.SceneObject;
        DeliverOn(self.SceneObject, other, s, stage, Record);
        if (holder is not null && holder != self.SceneObject && !holder.IsDestroyed) DeliverOn(holder, other, s, stage, Record);
    }

    private static void DeliverOn(SceneObject target, Collider2D other, PairState s, ContactStage stage, Func<Collision2D> record)
    {
        foreach (var comp in target.Components.ToArray())
        {
            // Checked right before each call, so a component destroyed or disabled by an earlier
            // receiver in the same loop is skipped.
            if (!Receives(comp)) continue;
            if (s.Trigger && comp is ITriggerReceiver2D t)
            {
                switch (stage)
                {
                    case ContactStage.Enter: Guard(comp, "OnTriggerEnter2D", () => t.OnTriggerEnter2D(other)); break;
                    case ContactStage.Stay: Guard(comp, "OnTriggerStay2D", () => t.OnTriggerStay2D(other)); break;
                    default: Guard(comp, "OnTriggerExit2D", () => t.OnTriggerExit2D(other)); break;
                }
            }
            else if (!s.Trigger && comp is ICollisionReceiver2D c)
            {
                // The component may implement both receiver interfaces; the pair's Trigger flag
                // decides which one is called, and the record is needed only here.
                var r = record();
                switch (stage)
                {
                    case ContactStage.Enter: Guard(comp, "OnCollisionEnter2D", () => c.OnCollisionEnter2D(r)); break;
                    case ContactStage.Stay: Guard(comp, "OnCollisionStay2D", () => c.OnCollisionStay2D(r)); break;
                    default: Guard(comp, "OnCollisionExit2D", () => c.OnCollisionExit2D(r)); break;
                }
            }
        }
    }

    /// <summary>
    /// Components that are not a Behaviour have no enabled state and receive as long as they are
    /// not destroyed.
    /// </summary>
    private static bool Receives(Component comp) => !comp.IsDestroyed && (comp is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>
    /// Logs an exception from a receiver and carries on, so one failing component does not keep the
    /// others from their calls.
    /// </summary>
    private static void Guard(Component comp, string hook, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, $"{comp.GetType().Name}.{hook} on '{comp.SceneObject.Name}'"); }
    }

    /// <summary>
    /// One touching pair in one step, First having the lower id. Exits are delivered with the state
    /// of the last step in which the pair touched, so their points and normal are from then.
    /// </summary>
    private sealed class PairState(Collider2D first, Collider2D second, bool trigger)
    {
        public Collider2D First { get; } = first;
        public Collider2D Second { get; } = second;
        public bool Trigger { get; } = trigger;
        public List<Vector2> Points { get; } = [];
        /// <summary>
        /// Points towards First; stays zero for trigger pairs.
        /// </summary>
        public Vector2 Normal;
        public Vector2? Impact;
    }

    // ---- query internals -----------------------------------------------------------------------------------

    private bool Accepts(Collider2D c)
    {
        // Layer 3 gives 1 << 3 = 8, so a mask of 8 or 12 accepts it and a mask of 4 does not. Both
        // depth limits are inclusive.
        if (((1 << c.SceneObject.Layer) & _qMask) == 0) return false;
        var z = c.Depth;
        return z >= _qMinDepth && z <= _qMaxDepth;
    }

    /// <summary>
    /// Common start of the overlap queries: flushes so that pending transform changes count,
    /// empties _scratch and stores the filter that Accepts reads. NaN limits are refused because
    /// they would silently match nothing.
    /// </summary>
    private void BeginQuery(int mask, float minDepth, float maxDepth)
    {
        if (float.IsNaN(minDepth) || float.IsNaN(maxDepth)) throw new ArgumentException("depth range must be numbers");
        Flush();
        _scratch.Clear();
        _qMask = mask;
        _qMinDepth = minDepth;
        _qMaxDepth = maxDepth;
    }

    private void CollectPoint(Vector2 point, int mask, float minDepth, float maxDepth)
    {
        BeginQuery(mask, minDepth, maxDepth);
        _qPoint = new AVec(point.X, point.Y);
        // The broad query needs an area, so a tiny box around the point finds candidates and
        // PointQuery then tests the exact point.
        var box = new AABB(_qPoint, 0.0002f, 0.0002f);
        _world.QueryAABB(_pointQuery, ref box);
        SortByDepth(_scratch);
    }

    private bool PointQuery(Fixture f)
    {
        // Returning true, here and in ShapeQuery, tells Aether to go on to the next fixture; false
        // would end the query early.
        if (f.Tag is Collider2D c && f.TestPoint(ref _qPoint) && Accepts(c) && !Listed(c)) _scratch.Add(c);
        return true;
    }

    private void CollectCircle(Vector2 center, float radius, int mask, float minDepth, float maxDepth)
    {
        // Written as a negated comparison so that NaN is rejected too.
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be zero or more");
        BeginQuery(mask, minDepth, maxDepth);
        // A zero radius becomes a tiny circle. The one shared shape is changed in place, which
        // saves an allocation per query.
        _queryCircle.Radius = MathF.Max(radius, 1e-6f);
        RunShapeQuery(_queryCircle, new AetherTransform(new AVec(center.X, center.Y), 0f));
    }

    private void CollectBox(Vector2 center, Vector2 size, float angleDegrees, int mask, float minDepth, float maxDepth)
    {
        if (!(size.X >= 0 && size.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(size), size, "box size must not be negative");
        BeginQuery(mask, minDepth, maxDepth);
        // CreateRectangle takes half extents, so a size of (4, 2) passes 2 and 1. The minimum
        // keeps a zero-sized side from making a degenerate polygon.
        var shape = new PolygonShape(PolygonTools.CreateRectangle(MathF.Max(size.X / 2f, 1e-6f), MathF.Max(size.Y / 2f, 1e-6f)), 1f);
        RunShapeQuery(shape, new AetherTransform(new AVec(center.X, center.Y), angleDegrees * MathEx.Deg2Rad));
    }

    /// <summary>
    /// Finds candidates by the shape's bounding box, lets ShapeQuery test them exactly, then sorts.
    /// The fields must be set before the query because the callback reads them.
    /// </summary>
    private void RunShapeQuery(Shape shape, AetherTransform xf)
    {
        _qShape = shape;
        _qTransform = xf;
        shape.ComputeAABB(out var box, ref xf, 0);
        _world.QueryAABB(_shapeQuery, ref box);
        _qShape = null;
        SortByDepth(_scratch);
    }

    private bool ShapeQuery(Fixture f)
    {
        // The cheap filters come before the exact overlap test.
        if (f.Tag is not Collider2D c || !Accepts(c) || Listed(c)) return true;
        f.Body.GetTransform(out var xb);
        // A shape may consist of several children, such as the edges of a chain; one overlapping
        // child is enough.
        for (var child = 0; child < f.Shape.ChildCount; child++)
        {
            if (Collision.TestOverlap(_qShape!, 0, f.Shape, child, ref _qTransform, ref xb))
            {
                _scratch.Add(c);
                break;
            }
        }
        return true;
    }

    /// <summary>
    /// Collects one hit per collider into _rayScratch: first the colliders around the origin, then
    /// those the ray meets, sorted at the end.
    /// </summary>
    private void CollectRay(Vector2 origin, Vector2 direction, float distance, int mask, float minDepth, float maxDepth)
    {
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "ray distance must be zero or more");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            throw new ArgumentException("ray origin and direction must be finite");
        _rayScratch.Clear();
        var len = direction.Length();
        // A zero direction stays zero, since dividing by its length would give NaN.
        var dir = len > 0 ? direction / len : Vector2.Zero;
        // Colliders the ray starts in count as hit at its origin.
        CollectPoint(origin, mask, minDepth, maxDepth);
        // Also uses the filter that CollectPoint just stored, which RayQuery relies on below.
        // These hits have distance 0 and a normal facing back along the ray.
        foreach (var c in _scratch) _rayScratch.Add(new RayHit2D(c, origin, -dir, 0f, 0f));
        if (len > 0 && distance > 0)
        {
            var length = float.IsFinite(distance) ? distance : LongRay;
            _qOrigin = origin;
            // Aether reports a hit as a fraction of the ray, and RayQuery multiplies it by this
            // length to get a distance.
            _qLength = length;
            var end = origin + dir * length;
            _world.RayCast(_rayQuery, new AVec(origin.X, origin.Y), new AVec(end.X, end.Y));
        }
        _rayScratch.Sort(static (a, b) =>
        {
            var d = a.Distance.CompareTo(b.Distance);
            if (d != 0) return d;
            d = a.Collider.Depth.CompareTo(b.Collider.Depth);
            return d != 0 ? d : a.Collider.Id.CompareTo(b.Collider.Id);
        });
    }

    /// <summary>
    /// Called per fixture hit, in no particular order. Returning -1 ignores the fixture and 1
    /// continues with the full ray; returning the fraction would shorten the ray and lose farther
    /// hits.
    /// </summary>
    private float RayQuery(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !Accepts(c)) return -1f;
        // On a ray 20 units long, a fraction of 0.25 is a hit at distance 5.
        var distance = fraction * _qLength;
        for (var i = 0; i < _rayScratch.Count; i++)
        {
            if (_rayScratch[i].Collider != c) continue;
            // One hit per collider: the nearest of its parts (or the origin when the ray starts inside it).
            if (_rayScratch[i].Distance > distance) _rayScratch[i] = new RayHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), distance, fraction);
            // The collider is already listed, so no second entry is added. If its parts are hit at
            // 7 and then 5, the entry ends up at 5.
            return 1f;
        }
        _rayScratch.Add(new RayHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), distance, fraction));
        return 1f;
    }

    // Only a collider split into several parts can be reported twice by the engine.
    private bool Listed(Collider2D c) => c.Fixtures.Count > 1 && _scratch.Contains(c);

    /// <summary>
    /// Replaces the list's contents, so results from an earlier query do not remain.
    /// </summary>
    private int CopyOut(List<Collider2D> results)
    {
        results.Clear();
        results.AddRange(_scratch);
        return results.Count;
    }

    private static void SortByDepth(List<Collider2D> list)
    {
        if (list.Count < 2) return;
        // List.Sort is not stable, so equal depths are settled by id. Depths 0, -2, 0 with ids 5,
        // 9, 3 come out as ids 9, 3, 5.
        list.Sort(static (a, b) =>
        {
            var d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.Id.CompareTo(b.Id);
        });
    }
}
