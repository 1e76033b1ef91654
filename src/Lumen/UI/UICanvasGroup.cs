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
        ArgumentNullException.ThrowIfNull(obj);
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = GroupOn(t.SceneObject);
            if (g is null) continue;
            alpha *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>False when an enabled group at or above <paramref name="obj"/> is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj) => AllAllow(obj, static g => g.Interactable);

    /// <summary>False when an enabled group at or above <paramref name="obj"/> does not block raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject obj) => AllAllow(obj, static g => g.BlocksRaycasts);

    private static bool AllAllow(SceneObject obj, Func<UICanvasGroup, bool> allows)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var g = GroupOn(t.SceneObject);
            if (g is null) continue;
            if (!allows(g)) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    private static UICanvasGroup? GroupOn(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UICanvasGroup g && g.IsActiveAndEnabled) return g;
        }
        return null;
    }
}
