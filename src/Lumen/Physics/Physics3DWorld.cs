/*
 * Casts rays against registered 3D colliders and reports overlaps between boxes and spheres,
 * without simulating any motion. Ray queries go through Collect, which fills and sorts the shared
 * _hits list that the public methods read or copy. On each physics point, Step derives body
 * velocities from how far they moved, tests the pairs, and compares the result with the previous
 * step's pairs to choose enter, stay or exit. The geometry tests are static and share one
 * convention: the normal given to a pair points from its second collider to its first.
 */
using System.Numerics;

namespace Lumen;

/// <summary>
/// The small 3D physics of one engine: rays against box, sphere and mesh colliders, and contact reports
/// between box and sphere colliders. There is no 3D dynamics; bodies move by their transforms.
/// <para>
/// Rays take a maximum distance and a layer mask; results come by ascending distance, then collider creation
/// order. Each physics step, every pair of enabled box and sphere colliders of which at least one belongs to a
/// <see cref="Body3D"/> (and not both to the same one) is tested for overlap; changes are reported as enter /
/// stay / exit calls to <see cref="ICollisionReceiver3D"/> or, when either collider is a trigger,
/// <see cref="ITriggerReceiver3D"/> components on each collider's object and on its body's object.
/// </para>
/// </summary>
public sealed class Physics3DWorld : IDisposable
{
    public const int AllLayers = -1;

    private readonly Engine _engine;
    private readonly List<Collider3D> _colliders = [];
    /// <summary>
    /// Reused by every ray query, so the public methods hand out copies or a single hit.
    /// </summary>
    private readonly List<RayHit3D> _hits = [];
    /// <summary>
    /// Pairs overlapping in the last step, keyed by (lower id, higher id); _next takes the new ones
    /// and the two are swapped.
    /// </summary>
    private Dictionary<(long, long), Pair> _pairs = [];
    private Dictionary<(long, long), Pair> _next = [];
    private bool _disposed;

    private Physics3DWorld(Engine engine)
    {
        _engine = engine;
        engine.PhysicsPoint += Step;
    }

    public static Physics3DWorld For(Engine engine) => engine.GetService(static e => new Physics3DWorld(e));

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/>, on colliders of the masked layers.</summary>
    public bool Raycast(Ray3D ray, float maxDistance, out RayHit3D hit, int layerMask = AllLayers)
    {
        Collect(ray, maxDistance, layerMask);
        hit = _hits.Count > 0 ? _hits[0] : default;
        return _hits.Count > 0;
    }

    /// <summary>Every hit of the ray (one per collider), nearest first.</summary>
    public RayHit3D[] RaycastAll(Ray3D ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        Collect(ray, maxDistance, layerMask);
        return [.. _hits];
    }

    /// <summary>
    /// The caller's list is cleared only after the query succeeded, so a rejected distance leaves
    /// it unchanged.
    /// </summary>
    public int RaycastAll(Ray3D ray, float maxDistance, List<RayHit3D> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collect(ray, maxDistance, layerMask);
        results.Clear();
        results.AddRange(_hits);
        return results.Count;
    }

    /// <summary>
    /// Stops further steps. Ray queries do not depend on this flag.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _engine.PhysicsPoint -= Step;
    }

    internal void Add(Collider3D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider3D c) => _colliders.Remove(c);

    /// <summary>
    /// Asks each collider on a masked layer for its hit, so a collider contributes at most one.
    /// Infinity is a valid distance; NaN and negative values throw.
    /// </summary>
    private void Collect(Ray3D ray, float maxDistance, int mask)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "distance must be zero or more");
        _hits.Clear();
        foreach (var c in _colliders)
        {
            if (((1 << c.SceneObject.Layer) & mask) == 0) continue;
            if (c.Raycast(ray, maxDistance, out var h)) _hits.Add(h);
        }
        // Equal distances are settled by id, because List.Sort alone gives them no fixed order.
        _hits.Sort(static (a, b) =>
        {
            var d = a.Distance.CompareTo(b.Distance);
            return d != 0 ? d : a.Collider.Id.CompareTo(b.Collider.Id);
        });
    }

    // ---- contacts ------------------------------------------------------------------------------------------

    private sealed class Pair(Collider3D first, Collider3D second, bool trigger, Vector3 point, Vector3 normal)
    {
        public Collider3D First { get; } = first;
        public Collider3D Second { get; } = second;
        public bool Trigger { get; } = trigger;
        public Vector3 Point { get; set; } = point;
        /// <summary>Points from the second collider towards the first.</summary>
        public Vector3 Normal { get; set; } = normal;
    }

    /// <summary>
    /// Measures velocities, finds the overlapping pairs and then calls receivers. Delivery loops
    /// over local lists, so receivers may add or remove colliders.
    /// </summary>
    private void Step(float dt)
    {
        if (_disposed) return;
        MeasureVelocities(dt);
        var shapes = new List<(Collider3D C, Body3D? Body)>();
        foreach (var c in _colliders)
        {
            // Mesh colliders take part in rays but not in contacts.
            if (c is BoxCollider3D or SphereCollider3D) shapes.Add((c, c.Body));
        }
        // With ids ascending, the collider at i has a lower id than the one at j, so a pair has
        // the same key in every step.
        shapes.Sort(static (a, b) => a.C.Id.CompareTo(b.C.Id));
        _next.Clear();
        // Tests each pair once: four shapes make six candidate pairs, so the cost grows with the
        // square of the count.
        for (var i = 0; i < shapes.Count; i++)
        {
            for (var j = i + 1; j < shapes.Count; j++)
            {
                var (a, ba) = shapes[i];
                var (b, bb) = shapes[j];
                // Two colliders without a body are fixed scenery, and two on the same body are
                // parts of one object; neither pair is reported.
                if (ba is null && bb is null) continue;
                if (ba is not null && ba == bb) continue;
                if (!Overlap(a, b, out var point, out var normal)) continue;
                _next[(a.Id, b.Id)] = new Pair(a, b, a.IsTrigger || b.IsTrigger, point, normal);
            }
        }
        // ToList has to run here: the filter reads _next when it is enumerated, and after the swap
        // below that field holds the old pairs.
        var exits = _pairs.Where(kv => !_next.ContainsKey(kv.Key)).Select(kv => kv.Value).OrderBy(p => p.First.Id).ThenBy(p => p.Second.Id).ToList();
        var current = _next.Values.OrderBy(p => p.First.Id).ThenBy(p => p.Second.Id).ToList();
        var previous = _pairs;
        _pairs = _next;
        _next = previous;
        foreach (var p in exits) Deliver(p, 2);
        // Stages are numbers: 0 enter, 1 stay, 2 exit. A pair also present in the previous step is
        // a stay.
        foreach (var p in current) Deliver(p, previous.ContainsKey((p.First.Id, p.Second.Id)) ? 1 : 0);
    }

    /// <summary>
    /// Velocity is the change in position over dt: 0.1 units in 0.02 seconds gives 5 per second. It
    /// is zero on a body's first measurement or when dt is not positive.
    /// </summary>
    private void MeasureVelocities(float dt)
    {
        var seen = new HashSet<Body3D>();
        foreach (var c in _colliders)
        {
            var b = c.Body;
            // A body with several colliders must be measured once; a second pass would compare the
            // position with itself and reset the velocity to zero.
            if (b is null || !seen.Add(b)) continue;
            var pos = b.Transform.Position;
            b.Velocity = b.HasLastPosition && dt > 0 ? (pos - b.LastPosition) / dt : Vector3.Zero;
            b.LastPosition = pos;
            b.HasLastPosition = true;
        }
    }

    /// <summary>
    /// The stored normal suits the first collider, so the second gets it reversed.
    /// </summary>
    private void Deliver(Pair p, int stage)
    {
        DeliverTo(p.First, p.Second, p, stage, 1f);
        DeliverTo(p.Second, p.First, p, stage, -1f);
    }

    private static void DeliverTo(Collider3D self, Collider3D other, Pair p, int stage, float sign)
    {
        if (self.SceneObject.IsDestroyed) return;
        // Relative velocity from this side's view; a collider without a body counts as standing
        // still.
        var rel = (self.Body?.Velocity ?? Vector3.Zero) - (other.Body?.Velocity ?? Vector3.Zero);
        var record = p.Trigger ? null : new Collision3D(self, other, [new ContactPoint3D(p.Point, p.Normal * sign)], rel);
        var holder = self.Body?.SceneObject;
        DeliverOn(self.SceneObject, other, p.Trigger, stage, record);
        // The body's object is called too unless it is the collider's own object, which would then
        // be called twice.
        if (holder is not null && holder != self.SceneObject && !holder.IsDestroyed) DeliverOn(holder, other, p.Trigger, stage, record);
    }

    private static void DeliverOn(SceneObject target, Collider3D other, bool trigger, int stage, Collision3D? record)
    {
        // Works on a copy because receivers may change the component list. The state check is made
        // just before each call, and the try inside the loop keeps one failing receiver from
        // stopping the rest.
        foreach (var comp in target.Components.ToArray())
        {
            if (comp.IsDestroyed || (comp is Behaviour b && !b.IsActiveAndEnabled)) continue;
            try
            {
                if (trigger && comp is ITriggerReceiver3D t)
                {
                    if (stage == 0) t.OnTriggerEnter(other);
                    else if (stage == 1) t.OnTriggerStay(other);
                    else t.OnTriggerExit(other);
                }
                else if (!trigger && comp is ICollisionReceiver3D r)
                {
                    if (stage == 0) r.OnCollisionEnter(record!);
                    else if (stage == 1) r.OnCollisionStay(record!);
                    else r.OnCollisionExit(record!);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{comp.GetType().Name} contact call on '{target.Name}'");
            }
        }
    }

    // ---- overlap tests (normal points from b towards a) -----------------------------------------------------

    private static bool Overlap(Collider3D a, Collider3D b, out Vector3 point, out Vector3 normal)
    {
        switch (a, b)
        {
            case (SphereCollider3D sa, SphereCollider3D sb):
                return Spheres(sa.World(), sb.World(), out point, out normal);
            case (SphereCollider3D sa, BoxCollider3D bb):
                return SphereBox(sa.World(), bb.Oriented(), out point, out normal);
            case (BoxCollider3D ba, SphereCollider3D sb):
            {
                // SphereBox returns a normal from box to sphere. Here the box is a, so the normal
                // is reversed to point from b to a.
                var hit = SphereBox(sb.World(), ba.Oriented(), out point, out normal);
                normal = -normal;
                return hit;
            }
            case (BoxCollider3D ba, BoxCollider3D bb):
                return Boxes(ba.Oriented(), bb.Oriented(), out point, out normal);
            default:
                point = normal = default;
                return false;
        }
    }

    private static bool Spheres((Vector3 C, float R) a, (Vector3 C, float R) b, out Vector3 point, out Vector3 normal)
    {
        var d = a.C - b.C;
        var dist = d.Length();
        // With coinciding centres there is no direction to normalise, so up is used.
        normal = dist > 1e-9f ? d / dist : Vector3.UnitY;
        point = b.C + normal * b.R;
        // Touching counts as overlap. Radii 1 and 2 with centres 3 apart on y give a hit, with the
        // point on b's surface at height 2.
        return dist <= a.R + b.R;
    }

    /// <summary>Sphere against box; the normal points from the box towards the sphere.</summary>
    private static bool SphereBox((Vector3 C, float R) s, (Vector3 C, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half) box, out Vector3 point, out Vector3 normal)
    {
        var d = s.C - box.C;
        Span<Vector3> axes = [box.X, box.Y, box.Z];
        // The sphere centre in box coordinates; clamping it to the half sizes gives the nearest
        // point of the box. For half sizes of 1 and a centre at (3, 0, 0), that is (1, 0, 0), so a
        // radius of 2.5 reaches over the gap of 2.
        var local = new Vector3(Vector3.Dot(d, box.X), Vector3.Dot(d, box.Y), Vector3.Dot(d, box.Z));
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        point = box.C + axes[0] * clamped.X + axes[1] * clamped.Y + axes[2] * clamped.Z;
        var away = s.C - point;
        var dist = away.Length();
        if (dist > 1e-9f)
        {
            normal = away / dist;
            return dist <= s.R;
        }
        // The centre is inside the box: push out along the axis of least depth.
        var depth = box.Half - Vector3.Abs(local);
        // Half sizes of 1 and a local centre of (0.2, -0.9, 0) give depths (0.8, 0.1, 1), so Y is
        // chosen and the normal is -Y. Ties prefer X, then Y.
        var axis = depth.X <= depth.Y && depth.X <= depth.Z ? 0 : depth.Y <= depth.Z ? 1 : 2;
        normal = axes[axis] * MathF.Sign(local[axis] == 0 ? 1 : local[axis]);
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal (least overlap) points from b towards a.</summary>
    private static bool Boxes((Vector3 C, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half) a, (Vector3 C, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half) b, out Vector3 point, out Vector3 normal)
    {
        Span<Vector3> aa = [a.X, a.Y, a.Z];
        Span<Vector3> ba = [b.X, b.Y, b.Z];
        var t = a.C - b.C;
        var best = float.PositiveInfinity;
        normal = Vector3.UnitY;
        // Three face directions of each box plus the nine cross products of their edges. Two boxes
        // are apart exactly when one of these 15 axes separates them.
        Span<Vector3> candidates = stackalloc Vector3[15];
        var n = 0;
        for (var i = 0; i < 3; i++) candidates[n++] = aa[i];
        for (var i = 0; i < 3; i++) candidates[n++] = ba[i];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++) candidates[n++] = Vector3.Cross(aa[i], ba[j]);
        }
        foreach (var axisRaw in candidates)
        {
            var len = axisRaw.Length();
            // Parallel edges have a cross product near zero, which gives no usable axis; the face
            // directions cover that case.
            if (len < 1e-6f) continue;
            // Unit length makes overlaps comparable between axes, since the smallest one picks the
            // normal.
            var axis = axisRaw / len;
            // Half the length of the box's shadow on the axis. Shadows of 1 and 1 with centres 1.5
            // apart overlap by 0.5.
            var ra = a.Half.X * MathF.Abs(Vector3.Dot(aa[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(aa[1], axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(aa[2], axis));
            var rb = b.Half.X * MathF.Abs(Vector3.Dot(ba[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(ba[1], axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(ba[2], axis));
            var dist = Vector3.Dot(t, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            // One separating axis settles it. An overlap of exactly zero is still contact.
            if (overlap < 0)
            {
                point = default;
                return false;
            }
            // On equal overlaps the earlier axis stays, so face directions win over edge pairs.
            if (overlap < best)
            {
                best = overlap;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        // A representative point: b's surface point towards a, clamped into a.
        var towardsA = ClampInto(b, a.C);
        point = ClampInto(a, towardsA);
        return true;
    }

    /// <summary>
    /// Nearest point of a solid oriented box to p; a point already inside comes back unchanged,
    /// apart from rounding.
    /// </summary>
    private static Vector3 ClampInto((Vector3 C, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half) box, Vector3 p)
    {
        var d = p - box.C;
        var x = Math.Clamp(Vector3.Dot(d, box.X), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.Y), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.Z), -box.Half.Z, box.Half.Z);
        return box.C + box.X * x + box.Y * y + box.Z * z;
    }
}
