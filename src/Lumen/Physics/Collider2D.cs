using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Lumen;

/// <summary>
/// A 2D shape in the plane of its object's transform (x, y; the world z of the object is its depth for
/// queries), shifted by <see cref="Offset"/> in the object's local space and scaled by its world scale.
/// Queries see it with the layer of its scene object. A trigger reports overlaps instead of pushing back.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private static long _nextId;
    private Vector2 _offset;
    private bool _isTrigger;

    internal readonly List<Fixture> Fixtures = [];
    internal AetherBody? NativeBody;
    internal Body2D? OwnerBody;
    internal bool OwnsNativeBody;
    internal bool Dirty;
    internal bool ShapeDirty = true;
    internal Vector2[]? BuiltPoints;
    internal float BuiltRadius;

    /// <summary>Creation order, the last tie-breaker of every query order.</summary>
    public long Id { get; } = Interlocked.Increment(ref _nextId);

    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; MarkShapeDirty(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            foreach (var f in Fixtures) f.IsSensor = value;
        }
    }

    /// <summary>The body this collider moves with; null when it has its own static body.</summary>
    public Body2D? Body => OwnerBody;

    public int Layer => SceneObject.Layer;

    /// <summary>World z of the collider's object, compared with a query's depth range.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool ContainsPoint(Vector2 point)
    {
        Physics2DWorld.For(Engine).Flush();
        var p = new AVec(point.X, point.Y);
        foreach (var f in Fixtures)
        {
            if (f.TestPoint(ref p)) return true;
        }
        return false;
    }

    protected internal override void OnEnabled()
    {
        Transform.Changed += OnTransformChanged;
        Physics2DWorld.For(Engine).AddCollider(this);
    }

    protected internal override void OnDisabled()
    {
        Transform.Changed -= OnTransformChanged;
        Physics2DWorld.For(Engine).RemoveCollider(this);
    }

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        if (IsActiveAndEnabled) Physics2DWorld.For(Engine).MarkDirty(this);
    }

    /// <summary>The outline in the object's local space, before offset; null for a circle.</summary>
    internal abstract Vector2[]? LocalOutline();

    /// <summary>Radius in local units for a circle; 0 for outlines.</summary>
    internal virtual float LocalRadius => 0f;

    private void OnTransformChanged(Transform _) => Physics2DWorld.For(Engine).MarkDirty(this);

    /// <summary>
    /// Builds the fixtures in the frame of <paramref name="body"/>, whose pose is (<paramref name="bodyPos"/>,
    /// <paramref name="bodyAngle"/>). Returns false when the shape in that frame is what was built before.
    /// </summary>
    internal bool Rebuild(AetherBody body, Vector2 bodyPos, float bodyAngle, bool force)
    {
        var m = Transform.LocalToWorld;
        var cos = MathF.Cos(-bodyAngle);
        var sin = MathF.Sin(-bodyAngle);
        Vector2 ToBody(Vector2 local)
        {
            var w = Vector3.Transform(new Vector3(local + _offset, 0), m);
            var d = new Vector2(w.X, w.Y) - bodyPos;
            return new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }

        var outline = LocalOutline();
        Vector2[] points;
        float radius = 0;
        if (outline is null)
        {
            points = [ToBody(Vector2.Zero)];
            var scale = Transform.LossyScale;
            radius = LocalRadius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
        else
        {
            points = new Vector2[outline.Length];
            for (var i = 0; i < outline.Length; i++) points[i] = ToBody(outline[i]);
        }

        if (!force && BuiltPoints is not null && radius == BuiltRadius && Same(points, BuiltPoints)) return false;
        RemoveFixtures();
        BuiltPoints = points;
        BuiltRadius = radius;
        if (outline is null)
        {
            if (radius > 0) AddFixture(body, new CircleShape(radius, 1f) { Position = new AVec(points[0].X, points[0].Y) });
        }
        else if (points.Length >= 3 && Area(points) > 1e-9f)
        {
            var verts = new Vertices(points.Length);
            foreach (var p in points) verts.Add(new AVec(p.X, p.Y));
            if (verts.IsCounterClockWise() is false) verts.Reverse();
            if (verts.IsConvex())
            {
                AddFixture(body, new PolygonShape(verts, 1f));
            }
            else
            {
                // The engine would silently take the convex hull of a concave outline; split it into convex parts.
                foreach (var part in Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Bayazit))
                {
                    if (part.Count >= 3) AddFixture(body, new PolygonShape(part, 1f));
                }
            }
        }
        NativeBody = body;
        return true;
    }

    internal void RemoveFixtures()
    {
        if (NativeBody is not null && NativeBody.World is not null)
        {
            foreach (var f in Fixtures) NativeBody.Remove(f);
        }
        Fixtures.Clear();
        BuiltPoints = null;
    }

    private void AddFixture(AetherBody body, Shape shape)
    {
        var f = body.CreateFixture(shape);
        f.IsSensor = _isTrigger;
        f.Tag = this;
        Fixtures.Add(f);
    }

    private static bool Same(Vector2[] a, Vector2[] b)
    {
        if (a.Length != b.Length) return false;
        for (var i = 0; i < a.Length; i++)
        {
            if (Vector2.DistanceSquared(a[i], b[i]) > 1e-12f) return false;
        }
        return true;
    }

    private static float Area(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var j = (i + 1) % p.Length;
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return MathF.Abs(a) / 2f;
    }
}
