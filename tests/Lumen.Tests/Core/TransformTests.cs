/*
 * Checks the scene graph of an Engine: poses, parenting, sibling order, lookup and destruction.
 * xUnit builds a new instance for each test case, so a case starts with its own Engine and
 * disposes it afterwards. Scene objects are created without naming the engine, yet the tests
 * expect them in this engine's active scene. Poses are compared through Near and SameRotation,
 * which allow for float error. Destroying an object or removing a component only takes effect in
 * Engine.Step, so those tests look at the state both before and after a step.
 */
using System.Numerics;

namespace Lumen.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Eps bounds the length of the difference vector, not each component by itself. A NaN in
    /// either vector makes the comparison false, so the check fails instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and −q are one rotation): compare where it sends the three axes.</summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f)
    {
        // A rotation is linear, so where it sends the three axes determines it completely.
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(axis, expected), Vector3.Transform(axis, actual), eps);
    }

    /// <summary>
    /// Crosses 10 x values with 4 y and 4 z values, giving 160 cases.
    /// </summary>
    public static TheoryData<float, float, float> Angles()
    {
        var data = new TheoryData<float, float, float>();
        // The values at and near ±90 are the hard ones: there the y and z turns act about the same
        // line, so many angle pairs describe one rotation.
        float[] a = [0, 10, 45, 89.8f, 90, 135, 180, 270, -30, -89.9f];
        foreach (var x in a)
        foreach (var y in new float[] { 0, 45, 200, -30 })
        foreach (var z in new float[] { 0, 30, 135, 300 })
            data.Add(x, y, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathEx.FromEulerDegrees(new Vector3(x, y, z));
        // The order is Z, then X, then Y, which is what CreateFromYawPitchRoll means by roll, pitch, yaw.
        var manual = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathEx.Deg2Rad),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathEx.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathEx.Deg2Rad));
        // Checks the conversion against a product of single-axis turns first. Without this, two
        // conversions that shared the same wrong order could still pass the round trip below.
        SameRotation(manual, q, 1e-5f);
        var e = MathEx.ToEulerDegrees(q);
        // InRange accepts both ends, so exactly 360 passes as well as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        // Compares rotations, not angles, because the angles may differ: (135, y, z) and (45, y +
        // 180, z + 180) are the same rotation.
        SameRotation(q, MathEx.FromEulerDegrees(e), 2e-5f);
    }

    /// <summary>
    /// The x values lie within 90 degrees of zero (300 is the same as -60) and stay off the poles,
    /// where the three angles are no longer unique.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 300, 5)]
    [InlineData(300, 90, 180)]
    public void Euler_angles_inside_the_canonical_range_come_back_unchanged(float x, float y, float z)
    {
        var e = MathEx.ToEulerDegrees(MathEx.FromEulerDegrees(new Vector3(x, y, z)));
        // This tolerance is in degrees, hence looser than the one used for rotated unit axes.
        Near(new Vector3(x, y, z), e, 1e-3f);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The child's local (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees about Z to (0, 2,
        // 0), then moved by the parent's (10, 0, 0). Turning before scaling would not show here,
        // since the scale is uniform.
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 90), child.Transform.EulerAngles);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        child.Transform.Position = new Vector3(10, 4, 0);
        // The setter runs the same steps backwards: (10, 4, 0) minus the parent's position is (0,
        // 4, 0), turned back it is (4, 0, 0), and divided by 2 it is (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        // Moving the parent moves the cached world pose of the child.
        parent.Transform.LocalPosition = Vector3.Zero;
        // The child keeps its local (2, 0, 0), so with the parent at zero only scale and turn
        // remain. The earlier reads of Position matter: they give a cache the chance to go stale.
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        Near(new Vector3(2, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(0, 4, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_or_takes_over_the_world_pose(bool keep)
    {
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(5, 5, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 45);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = new SceneObject("O");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(0, 30, 0);
        // Taken before SetParent, since the keep case compares the rotation afterwards with this
        // one.
        var worldRot = obj.Transform.Rotation;
        obj.Transform.SetParent(parent.Transform, keep);
        if (keep)
        {
            Near(new Vector3(1, 2, 3), obj.Transform.Position);
            SameRotation(worldRot, obj.Transform.Rotation);
            // World scale stays one although the parent is scaled by 2, so the local scale has to
            // make up for it with 0.5.
            Near(Vector3.One, obj.Transform.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
            // The old world numbers are now read as local ones: (1, 2, 3) doubles to (2, 4, 6),
            // turns 45 degrees to about (-1.41, 4.24, 6) and lands near (3.59, 9.24, 6).
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), obj.Transform.Position);
        }
        // The scene's root list holds parentless objects, so SetParent has to update it in both
        // directions: out when a parent is given, back in when it is null.
        Assert.DoesNotContain(obj, _engine.ActiveScene.RootObjects);
        obj.Transform.SetParent(null, keepWorldPose: true);
        Assert.Contains(obj, _engine.ActiveScene.RootObjects);
    }

    [Fact]
    public void Parenting_under_an_own_descendant_is_refused()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);
        // Accepting this would close a loop A, B, A, and a walk up the parents would not end. The
        // next line covers the shortest such loop, an object under itself.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    /// <summary>
    /// Each name is matched against direct children only, so "Label", two levels further down,
    /// gives null. The empty name in "Panel//Button" is skipped.
    /// </summary>
    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("Panel/Button/Label", "Label")]
    [InlineData("Panel//Button", "Button")]
    [InlineData("Panel/Missing", null)]
    [InlineData("Label", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root.Transform);
        var button = new SceneObject("Button", panel.Transform);
        _ = new SceneObject("Label", button.Transform);
        // A failed Find returns null, which the ?. carries through to match the null expected in
        // the last two cases.
        Assert.Equal(expected, root.Transform.Find(path)?.SceneObject.Name);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_is_kept_by_find_and_paths()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root.Transform);
        var b = new SceneObject("B", root.Transform);
        var c = new SceneObject("C", root.Transform);
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], root.Transform.Children.Select(t => t.SceneObject.Name));
        // An index past the end is clamped: 5 among three children means last, so C, A, B becomes
        // C, B, A.
        a.Transform.SetSiblingIndex(5);
        Assert.Equal(["C", "B", "A"], root.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        Assert.Equal("Root/B", b.Transform.GetPath());
        var other = new SceneObject("Other");
        // An object without a parent is ordered among the scene's roots, so Other moves ahead of
        // Root, which was created earlier.
        other.Transform.SetAsFirstSibling();
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Same(other, _engine.ActiveScene.RootObjects[0]);
    }

    /// <summary>
    /// Derives from Behaviour so that a lookup by that base type can find it.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }

    private sealed class Other : Component
    {
    }

    [Fact]
    public void Components_are_found_on_the_object_in_children_and_in_parents()
    {
        var root = new SceneObject("Root");
        var mid = new SceneObject("Mid", root.Transform);
        var leaf = new SceneObject("Leaf", mid.Transform);
        var hidden = new SceneObject("Hidden", mid.Transform);
        var onRoot = root.AddComponent<Other>();
        var onLeaf = leaf.AddComponent<Marker>();
        var onHidden = hidden.AddComponent<Marker>();
        hidden.SetActive(false);

        Assert.Same(onLeaf, root.GetComponentInChildren<Marker>());
        Assert.Equal([onLeaf], root.GetComponentsInChildren<Marker>());
        // The inactive object's component appears only on request, and the results follow the
        // order of the children: Leaf, then Hidden.
        Assert.Equal([onLeaf, onHidden], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Same(onRoot, leaf.GetComponentInParent<Other>());
        // The search goes upwards from root, so the markers further down do not count.
        Assert.Null(root.GetComponentInParent<Marker>());
        // A lookup by base type also matches derived components.
        Assert.Same(onLeaf, leaf.GetComponent(typeof(Behaviour)));

        leaf.RemoveComponent(onLeaf);
        Assert.Same(onLeaf, leaf.GetComponent<Marker>()); // removal waits for the end of the frame
        _engine.Step(0.01f);
        Assert.Null(leaf.GetComponent<Marker>());
        Assert.True(onLeaf.IsDestroyed);
        Assert.Empty(leaf.Components);
    }

    [Fact]
    public void Objects_and_components_are_found_across_scenes_and_survivors()
    {
        var keeper = new SceneObject("[Manager]");
        keeper.SurviveSceneLoads();
        var inactive = new SceneObject("Off");
        var hiddenMarker = inactive.AddComponent<Marker>();
        inactive.SetActive(false);
        var marker = keeper.AddComponent<Marker>();
        Assert.Same(keeper, _engine.FindObject("[Manager]"));
        Assert.Same(inactive, _engine.FindObject("Off"));
        Assert.Null(_engine.FindActiveObject("Off"));
        Assert.Same(marker, _engine.FindComponent<Marker>());
        // Both markers qualify now, and the one on the scene's object is returned rather than the
        // survivor's, although keeper was created first.
        Assert.Same(hiddenMarker, _engine.FindComponent<Marker>(includeInactive: true));
        Assert.Null(_engine.FindComponent<Other>());
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root.Transform);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        var keep = new SceneObject("Keep", root.Transform);
        // Only marks the object. Until the step it can still be found by path, along with its
        // child; the step then takes Grandchild with it, while the sibling Keep stays.
        child.Destroy();
        Assert.False(child.IsDestroyed);
        Assert.True(child.DestroyPending);
        Assert.NotNull(root.Transform.Find("Child/Grandchild"));
        _engine.Step(0.01f);
        Assert.True(child.IsDestroyed);
        Assert.True(grandchild.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Null(root.Transform.Find("Child"));
        Assert.Equal(["Root", "Keep"], _engine.AllObjects().Select(o => o.Name));
        // A destroyed object accepts no new components.
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Marker>());
    }

    [Fact]
    public void A_zero_or_non_finite_rotation_is_refused_and_leaves_the_pose_alone()
    {
        var o = new SceneObject("O");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // The default Quaternion has four zero components and no length, so it cannot be
        // normalised into a rotation.
        Assert.Throws<ArgumentException>(() => o.Transform.LocalRotation = default);
        Assert.Throws<ArgumentException>(() => o.Transform.EulerAngles = new Vector3(float.NaN, 0, 0));
        // The last argument is a number of decimals. A setter that stored the value before
        // checking it would fail here.
        Assert.Equal(30f, o.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Layers_are_0_to_31()
    {
        var o = new SceneObject("O") { Layer = 31 };
        Assert.Equal(31, o.Layer);
        // 31 is the last valid layer, so 32 and -1 are the nearest values outside on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }
}
