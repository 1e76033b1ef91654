using System.Numerics;

namespace Lumen;

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle by anchors, and the driver of its
/// object's transform (local x and y; z, rotation and scale stay the transform's own).
/// <para>
/// Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent rectangle; the
/// element's size is the anchors' span of the parent plus <see cref="SizeDelta"/>. The <see cref="Pivot"/>
/// (a fraction of the element's own size) is the point that sits at the transform's origin, and
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchor point (the anchors' box, taken at the
/// pivot fractions). Changing anchors, pivot or size keeps the anchored position; a parent that changes size
/// lays its children out again. An element whose parent has no rectangle is laid out in a zero rectangle at
/// the parent's origin. The rectangle is in local units; the canvas's scale turns it into pixels or world units.
/// </para>
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2? _pendingAnchoredPosition;

    // The parent rectangle the transform's x and y were last placed in. A parent's rectangle can appear after
    // its children were placed (a template attaches a canvas's rectangle only when the canvas is created);
    // the children then move from this rectangle to the new one, keeping their anchored positions.
    private Rect _placedIn;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(() => _anchorMin = value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(() => _anchorMax = value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(() => _pivot = value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(() => _sizeDelta = value);
    }

    /// <summary>Offset of the pivot from the anchor point, in the parent's local units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (!IsAlive) return _pendingAnchoredPosition ?? Vector2.Zero;
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference(ParentRect());
        }
        set
        {
            // Templates set fields before the component is attached; the position is applied once it is created.
            if (!IsAlive) { _pendingAnchoredPosition = value; return; }
            var parent = ParentRect();
            SetLocalXY(AnchorReference(parent) + value, parent);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            var ap = AnchoredPosition;
            Change(() => _sizeDelta -= d);
            AnchoredPosition = ap + d * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            var ap = AnchoredPosition;
            Change(() => _sizeDelta += d);
            AnchoredPosition = ap + d * _pivot;
        }
    }

    /// <summary>The rectangle in the element's local space: its pivot is at (0, 0).</summary>
    public Rect Rect => RectIn(ParentRect());

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size by changing <see cref="SizeDelta"/> for the current anchors and parent.</summary>
    public void SetSize(Vector2 size)
    {
        var span = (_anchorMax - _anchorMin) * ParentRect().Size;
        SizeDelta = size - span;
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The canvas this element belongs to (the nearest one at or above it), or null.</summary>
    public UICanvas? Canvas => UICanvas.FindFor(Transform);

    /// <summary>
    /// Projects a screen point onto the element's plane through its canvas's camera (or directly, for screen
    /// overlay canvases) and gives the point in the element's local space. False when the element has no
    /// canvas, the canvas cannot be seen by a camera, or the plane is edge-on or behind the camera.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        if (!TryScreenToPlane(screenPoint, out var world)) return false;
        var l = Transform.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>The world point where the screen point's ray meets the element's plane.</summary>
    public bool TryScreenToPlane(Vector2 screenPoint, out Vector3 world)
    {
        world = default;
        var canvas = Canvas?.RootCanvas;
        if (canvas is null || !canvas.TryGetPointerRay(screenPoint, out var origin, out var direction)) return false;
        var w2l = Transform.WorldToLocal;
        var o = Vector3.Transform(origin, w2l);
        var d = Vector3.TransformNormal(direction, w2l);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        world = Transform.TransformPoint(o + d * t);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (through the canvas's camera).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => TryScreenToLocal(screenPoint, out var p) && Inside(Rect, p);

    internal static bool Inside(Rect r, Vector2 p) => p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    protected internal override void OnCreated()
    {
        if (_pendingAnchoredPosition is { } ap)
        {
            _pendingAnchoredPosition = null;
            AnchoredPosition = ap;
        }
        // Children placed before this rectangle existed were placed in the zero rectangle at the origin.
        var mine = Rect;
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponent<UIRect>() is { } r && r._placedIn != mine) r.OnParentRectChanged(r._placedIn, mine);
        }
    }

    internal Rect ParentRect()
    {
        if (!IsAlive) return default;
        var parent = Transform.Parent;
        if (parent is null) return default;
        var pr = parent.SceneObject.GetComponent<UIRect>();
        return pr?.Rect ?? default;
    }

    internal Rect RectIn(Rect parent)
    {
        var size = (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.Position + parent.Size * a;
    }

    private void Change(Action change)
    {
        if (!IsAlive)
        {
            change();
            return;
        }
        var parent = ParentRect();
        var ap = AnchoredPositionIn(parent);
        var before = RectIn(parent);
        change();
        SetLocalXY(AnchorReference(parent) + ap, parent);
        var after = RectIn(parent);
        if (before != after) LayoutChildren(before, after);
    }

    private Vector2 AnchoredPositionIn(Rect parent)
    {
        var p = Transform.LocalPosition;
        return new Vector2(p.X, p.Y) - AnchorReference(parent);
    }

    /// <summary>Re-places this element after its parent's rectangle changed from <paramref name="before"/> to <paramref name="after"/>.</summary>
    internal void OnParentRectChanged(Rect before, Rect after)
    {
        var ap = AnchoredPositionIn(before);
        var mine = RectIn(before);
        SetLocalXY(AnchorReference(after) + ap, after);
        var now = RectIn(after);
        if (mine != now) LayoutChildren(mine, now);
    }

    private void LayoutChildren(Rect before, Rect after)
    {
        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponent<UIRect>()?.OnParentRectChanged(before, after);
        }
    }

    // Always writes the transform, even when the value is the same, so caches of descendants hear of the change.
    private void SetLocalXY(Vector2 xy, Rect parent)
    {
        _placedIn = parent;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
    }
}
