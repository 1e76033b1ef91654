using System.Numerics;

namespace Lumen;

/// <summary>
/// The root of a UI tree, or a nested part of one. A root canvas lays out its own <see cref="UIRect"/>:
/// <list type="bullet">
/// <item><see cref="UICanvasMode.ScreenOverlay"/>: world units are screen pixels; the canvas covers the
/// screen (origin at the bottom-left corner), scaled by <see cref="EffectiveScaleFactor"/>, and draws over
/// everything. A camera canvas without a camera behaves the same.</item>
/// <item><see cref="UICanvasMode.Camera"/>: the canvas faces <see cref="WorldCamera"/> at
/// <see cref="PlaneDistance"/> in front of it and fills its view.</item>
/// <item><see cref="UICanvasMode.World"/>: an object in the world, placed by its transform and sized by its
/// rectangle; <see cref="WorldCamera"/> is the camera pointer rays come from.</item>
/// </list>
/// A nested canvas (one with an enabled canvas above it) takes the mode of its root; with
/// <see cref="OverrideSorting"/> it sorts by its own <see cref="SortOrder"/> instead of drawing within its parent.
/// Only canvases with a <see cref="UIRaycaster"/> (on themselves or a canvas above) take pointer input.
/// </summary>
public sealed class UICanvas : Behaviour
{
    private UICanvasMode _mode;
    private float _planeDistance = 100f;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private float _match;
    private UICanvas? _cachedRoot;
    private int _cachedVersion = -1;
    private bool _cacheValid;

    private UISystem? _ui;

    internal long RayStamp;
    internal bool RayOk;
    internal Vector3 RayOrigin;
    internal Vector3 RayDirection;

    // The engine's service lookup allocates; the UI of an object's engine never changes, so keep it.
    private UISystem UI => _ui ??= UISystem.For(Engine);

    public UICanvasMode Mode
    {
        get => _mode;
        set { _mode = value; Bump(); }
    }

    /// <summary>The camera of a camera canvas, and the camera pointer rays come from for a world canvas.</summary>
    public IScreenProjection? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera of a camera canvas, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "plane distance must be positive");
    }

    /// <summary>Drawing and raycast order among sorting canvases: greater is in front.</summary>
    public int SortOrder { get; set; }

    /// <summary>Rank of the sorting layer: compared before <see cref="SortOrder"/>, greater is in front.</summary>
    public int SortingLayer { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="SortOrder"/> rather than as part of its parent.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set { _overrideSorting = value; Bump(); }
    }

    private bool _overrideSorting;

    public UICanvasScaling Scaling { get; set; } = UICanvasScaling.ConstantPixelSize;

    /// <summary>The fixed scale factor of <see cref="UICanvasScaling.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "scale factor must be positive");
    }

    /// <summary>The screen size the layout was made for, with <see cref="UICanvasScaling.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "reference resolution must be positive");
    }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public UICanvas? ParentCanvas => Transform.Parent is { } p ? FindFor(p) : null;

    public bool IsRoot => ParentCanvas is null;

    /// <summary>The root canvas of this canvas's tree (itself when it is a root).</summary>
    public UICanvas RootCanvas
    {
        get
        {
            var version = UI.Version;
            if (!_cacheValid || _cachedVersion != version || _cachedRoot is null)
            {
                var root = this;
                for (var c = ParentCanvas; c is not null; c = c.ParentCanvas) root = c;
                _cachedRoot = root;
                _cachedVersion = version;
                _cacheValid = true;
            }
            return _cachedRoot;
        }
    }

    /// <summary>The canvas this one sorts with: itself when it is a root or overrides sorting, else its parent's.</summary>
    public UICanvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } parent) c = parent;
            return c;
        }
    }

    /// <summary>The scale factor in use: from the reference resolution or the fixed factor (1 for world canvases).</summary>
    public float EffectiveScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root._mode == UICanvasMode.World) return 1f;
            if (root.Scaling == UICanvasScaling.ConstantPixelSize) return root._scaleFactor;
            var screen = UI.ScreenSize;
            var logW = MathF.Log2(screen.X / root._referenceResolution.X);
            var logH = MathF.Log2(screen.Y / root._referenceResolution.Y);
            return MathF.Pow(2f, logW + (logH - logW) * root._match);
        }
    }

    internal bool ActsAsOverlay => _mode == UICanvasMode.ScreenOverlay || (_mode == UICanvasMode.Camera && WorldCamera is null);

    internal IScreenProjection? EventCamera => _mode == UICanvasMode.ScreenOverlay ? null : WorldCamera;

    /// <summary>The nearest enabled canvas at or above <paramref name="t"/>.</summary>
    internal static UICanvas? FindFor(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is UICanvas canvas && canvas.IsActiveAndEnabled) return canvas;
            }
        }
        return null;
    }

    /// <summary>
    /// The pointer's ray for this (root) canvas: for overlay canvases a ray along +z through the pixel, for
    /// canvases seen through a camera the camera's ray through the screen point.
    /// </summary>
    internal bool TryGetPointerRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        if (ActsAsOverlay)
        {
            origin = new Vector3(screen.X, screen.Y, -1e6f);
            direction = Vector3.UnitZ;
            return true;
        }
        var cam = WorldCamera;
        if (cam is null)
        {
            origin = direction = default;
            return false;
        }
        origin = cam.ScreenToWorld(new Vector3(screen, 0f));
        var far = cam.ScreenToWorld(new Vector3(screen, 1f));
        direction = far - origin;
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            direction = default;
            return false;
        }
        direction /= len;
        return true;
    }

    /// <summary>Places a root screen or camera canvas for the screen size; writes only what changed.</summary>
    internal void RefreshLayout(Vector2 screen)
    {
        if (_mode == UICanvasMode.World) return;
        var rect = Rect;
        var scale = EffectiveScaleFactor;
        var size = screen / scale;
        if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
        if (rect.AnchorMax != Vector2.Zero) rect.AnchorMax = Vector2.Zero;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.SizeDelta != size) rect.SizeDelta = size;

        Vector3 position;
        Quaternion rotation;
        Vector3 localScale;
        if (ActsAsOverlay)
        {
            position = new Vector3(screen.X / 2f, screen.Y / 2f, 0f);
            rotation = Quaternion.Identity;
            localScale = new Vector3(scale, scale, scale);
        }
        else
        {
            var cam = WorldCamera!;
            var center = new Vector3(screen.X / 2f, screen.Y / 2f, _planeDistance);
            position = cam.ScreenToWorld(center);
            var right = cam.ScreenToWorld(center + Vector3.UnitX) - position;
            var up = cam.ScreenToWorld(center + Vector3.UnitY) - position;
            var unitsPerPixel = right.Length();
            if (!(unitsPerPixel > 0) || !(up.Length() > 0)) return;
            right /= unitsPerPixel;
            up = Vector3.Normalize(up);
            var forward = Vector3.Cross(right, up);
            var basis = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                up.X, up.Y, up.Z, 0,
                forward.X, forward.Y, forward.Z, 0,
                0, 0, 0, 1);
            rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
            var s = unitsPerPixel * scale;
            localScale = new Vector3(s, s, s);
        }
        var t = Transform;
        if (t.Parent is null)
        {
            if (t.LocalPosition != position) t.LocalPosition = position;
            if (!Near(t.LocalRotation, rotation)) t.LocalRotation = rotation;
            if (t.LocalScale != localScale) t.LocalScale = localScale;
        }
        else
        {
            if (t.Position != position) t.Position = position;
            if (!Near(t.Rotation, rotation)) t.Rotation = rotation;
            var parentScale = t.Parent.LossyScale;
            var ls = new Vector3(Div(localScale.X, parentScale.X), Div(localScale.Y, parentScale.Y), Div(localScale.Z, parentScale.Z));
            if (t.LocalScale != ls) t.LocalScale = ls;
        }
    }

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<UIRect>() is null) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnabled()
    {
        Transform.Changed += OnTransformChanged;
        var ui = UI;
        ui.CanvasList.Add(this);
        ui.Bump();
    }

    protected internal override void OnDisabled()
    {
        Transform.Changed -= OnTransformChanged;
        var ui = UI;
        ui.CanvasList.Remove(this);
        ui.Bump();
    }

    private void OnTransformChanged(Transform _) => _cacheValid = false;

    private void Bump()
    {
        if (IsCreated && !IsDestroyed) UI.Bump();
    }

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
