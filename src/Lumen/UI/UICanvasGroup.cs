namespace Lumen;

/// <summary>
/// Settings for everything at and below its object: an alpha multiplied into every graphic, whether buttons
/// and sliders react (<see cref="Interactable"/>), and whether graphics can be hit at all
/// (<see cref="BlocksRaycasts"/>). Groups above combine (alphas multiply, a false anywhere wins) up to a group
/// that ignores its parents.
/// </summary>
public sealed class UICanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups at and above <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        foreach (var g in GroupsAbove(obj))
        {
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        foreach (var g in GroupsAbove(obj))
        {
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group at or above <paramref name="obj"/> does not block raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        foreach (var g in GroupsAbove(obj))
        {
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static IEnumerable<UICanvasGroup> GroupsAbove(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is UICanvasGroup g && g.IsActiveAndEnabled) yield return g;
            }
        }
    }
}
