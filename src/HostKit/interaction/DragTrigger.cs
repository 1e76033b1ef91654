using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>The hover and drop queries of the drag components: 2D colliders around a trigger point.</summary>
internal static class DragTrigger
{
    public const int Point = 0;
    public const int Circle = 1;
    public const int Range = 2;

    /// <summary>
    /// Colliders under <paramref name="triggerPos"/>'s x and y, by shape: containing the point, overlapping a circle
    /// of <paramref name="radius"/>, or overlapping a box of twice <paramref name="halfSize"/> turned by the
    /// trigger's world z angle. Depth range ±<paramref name="depth"/>; the physics engine's order is kept.
    /// </summary>
    public static Collider2D[] Query(Engine engine, Transform triggerPos, int shape, float radius, Vector2 halfSize, int layerMask, float depth)
    {
        var world = Physics2DWorld.For(engine);
        var p = triggerPos.Position;
        var centre = new Vector2(p.X, p.Y);
        return shape switch
        {
            Circle => world.OverlapCircleAll(centre, radius, layerMask, -depth, depth),
            Range => world.OverlapBoxAll(centre, halfSize * 2, triggerPos.EulerAngles.Z, layerMask, -depth, depth),
            _ => world.OverlapPointAll(centre, layerMask, -depth, depth),
        };
    }

    /// <summary>Every active sprite renderer on <paramref name="target"/> and below it.</summary>
    public static List<SpriteRenderer> Renderers(Transform target) => target.SceneObject.GetComponentsInChildren<SpriteRenderer>();

    /// <summary>Whether a transform is still there to be moved.</summary>
    public static bool Exists(Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
