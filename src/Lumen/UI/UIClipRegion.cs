using System.Numerics;

namespace Lumen;

/// <summary>
/// Clips the graphics below its object to its <see cref="UIRect"/>: outside it they are neither drawn nor hit.
/// Several regions above a graphic all apply.
/// </summary>
public sealed class UIClipRegion : Behaviour
{
    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The enabled clip regions above <paramref name="graphic"/>, nearest first.</summary>
    public static void CollectFor(UIGraphic graphic, List<UIClipRegion> results)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var t = graphic.Transform.Parent; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is UIClipRegion r && r.IsActiveAndEnabled) results.Add(r);
            }
        }
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    internal bool Contains(Vector3 origin, Vector3 direction)
    {
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect is null) return true;
        var w2l = Transform.WorldToLocal;
        var o = Vector3.Transform(origin, w2l);
        var d = Vector3.TransformNormal(direction, w2l);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        var p = o + d * t;
        return UIRect.Inside(rect.Rect, new Vector2(p.X, p.Y));
    }
}
