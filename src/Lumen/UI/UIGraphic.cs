using System.Numerics;

namespace Lumen;

/// <summary>
/// Something drawn on a canvas inside its <see cref="UIRect"/>: the base of images, raw images and text. It
/// keeps what a renderer needs (colour, material, and the subclass's picture or text) and can be hit by
/// pointer rays when <see cref="RaycastTarget"/> is on. <see cref="Version"/> grows with every visual change,
/// so a renderer can rebuild only what changed.
/// </summary>
public abstract class UIGraphic : Behaviour
{
    private Color _color = Color.White;
    private object? _material;
    private bool _cacheValid;
    private int _cacheVersion = -1;
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _localToWorld;
    private Rect _rect;

    private UISystem? _ui;

    internal UICanvas? CachedCanvas;
    internal UICanvas? CachedRoot;
    internal UICanvas? CachedSortingCanvas;
    internal UIRaycaster? CachedRaycaster;

    // The engine's service lookup allocates; the UI of an object's engine never changes, so keep it.
    private UISystem UI => _ui ??= UISystem.For(Engine);

    public Color Color
    {
        get => _color;
        set { _color = value; Touch(); }
    }

    /// <summary>Material for drawing, owned by the presentation layer; null draws with the default UI material.</summary>
    public object? Material
    {
        get => _material;
        set { _material = value; Touch(); }
    }

    /// <summary>Whether pointer rays can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public int Version { get; private set; }

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The nearest enabled canvas at or above this graphic.</summary>
    public UICanvas? Canvas => UICanvas.FindFor(Transform);

    /// <summary>The colour with the alpha of the canvas groups above multiplied in.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = _color;
            c.A *= UICanvasGroup.EffectiveAlpha(SceneObject);
            return c;
        }
    }

    /// <summary>A further test a subclass may make on a hit inside the rectangle (the default accepts it).</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, Vector3 worldPoint) => true;

    protected void Touch() => Version++;

    /// <summary>Marks the graphic changed, so renderers rebuild its geometry (an effect on it changed a setting, say).</summary>
    public void SetVerticesDirty() => Touch();

    /// <summary>
    /// Lets a graphic supply its own geometry: fill <paramref name="mesh"/> (empty on entry) in local space and return
    /// true, and the renderer draws those triangles instead of the plain quad over the rectangle. The default keeps
    /// the quad.
    /// </summary>
    protected virtual bool PopulateMesh(UIMesh mesh) => false;

    /// <summary>Rebuilds the graphic's own geometry into <paramref name="mesh"/>; false (and an empty mesh) when it draws the plain quad.</summary>
    public bool BuildMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (PopulateMesh(mesh)) return true;
        mesh.Clear();
        return false;
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnabled()
    {
        Transform.Changed += OnTransformChanged;
        _cacheValid = false;
        var ui = UI;
        ui.Graphics.Add(this);
        ui.Bump();
    }

    protected internal override void OnDisabled()
    {
        Transform.Changed -= OnTransformChanged;
        var ui = UI;
        ui.Graphics.Remove(this);
        ui.Bump();
    }

    private void OnTransformChanged(Transform _) => _cacheValid = false;

    internal void EnsureCache(int version)
    {
        if (_cacheValid && _cacheVersion == version) return;
        var t = Transform;
        _localToWorld = t.LocalToWorld;
        if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = default;
        _rect = SceneObject.GetComponent<UIRect>()?.Rect ?? default;
        CachedCanvas = UICanvas.FindFor(t);
        CachedRoot = CachedCanvas?.RootCanvas;
        CachedSortingCanvas = CachedCanvas?.SortingCanvas;
        CachedRaycaster = null;
        for (var c = CachedCanvas; c is not null; c = c.ParentCanvas)
        {
            var r = c.SceneObject.GetComponent<UIRaycaster>();
            if (r is not null && r.IsActiveAndEnabled) { CachedRaycaster = r; break; }
        }
        _cacheVersion = version;
        _cacheValid = true;
    }

    /// <summary>Meets the ray with the graphic's plane; true when the point lies in its rectangle.</summary>
    internal bool HitTest(Vector3 origin, Vector3 direction, out Vector3 world, out float distance)
    {
        world = default;
        distance = 0;
        var o = Vector3.Transform(origin, _worldToLocal);
        var d = Vector3.TransformNormal(direction, _worldToLocal);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var x = o.X + d.X * t;
        var y = o.Y + d.Y * t;
        var r = _rect;
        if (x < r.X || y < r.Y || x > r.X + r.Width || y > r.Y + r.Height) return false;
        world = Vector3.Transform(new Vector3(x, y, 0), _localToWorld);
        distance = Vector3.Dot(world - origin, direction);
        return true;
    }

    /// <summary>Canvas groups that block raycasts and clip regions that leave the point outside reject a hit.</summary>
    internal bool PassesParents(Vector3 origin, Vector3 direction)
    {
        var groupsCount = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var comp = components[ci];
                switch (comp)
                {
                    case UICanvasGroup group when groupsCount && group.IsActiveAndEnabled:
                        if (!group.BlocksRaycasts) return false;
                        if (group.IgnoreParentGroups) groupsCount = false;
                        break;
                    case UIClipRegion clip when clip.IsActiveAndEnabled:
                        if (!clip.Contains(origin, direction)) return false;
                        break;
                }
            }
        }
        return true;
    }
}
