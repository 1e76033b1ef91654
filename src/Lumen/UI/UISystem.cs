using System.Numerics;

namespace Lumen;

/// <summary>
/// The UI of one engine: the enabled canvases, graphics and event systems, canvas layout, raycasts and the
/// drawing order.
/// <para>
/// Front-to-back order of UI elements: everything on screen overlay canvases (and camera canvases without a
/// camera) is in front of everything seen through cameras. Overlay elements sort by the sort order of their
/// sorting canvas (sorting layer, then sort order; greater in front), then by hierarchy (later in a depth-first walk in front). Camera-seen
/// elements sort by camera depth (greater in front), then sorting-canvas sort order, then, between different
/// sorting canvases, distance from the camera (nearer in front), then hierarchy. A sorting canvas is a root
/// canvas or a nested canvas that overrides sorting; other nested canvases draw as part of their parent.
/// </para>
/// </summary>
public sealed class UISystem
{
    private readonly Engine _engine;
    private readonly List<Transform> _pathA = [];
    private readonly List<Transform> _pathB = [];
    private long _rayStamp;
    private ScreenMetrics? _screen;

    private UISystem(Engine engine) => _engine = engine;

    public static UISystem For(Engine engine) => engine.GetService(static e => new UISystem(e));

    internal List<UIGraphic> Graphics { get; } = [];

    internal List<UICanvas> CanvasList { get; } = [];

    internal List<UIEventSystem> EventSystems { get; } = [];

    /// <summary>Bumped whenever a canvas, raycaster or graphic is enabled or disabled, so cached lookups are redone.</summary>
    internal int Version { get; private set; }

    public int GraphicCount => Graphics.Count;

    /// <summary>The first enabled event system of this engine, or null.</summary>
    public UIEventSystem? CurrentEventSystem => EventSystems.Count > 0 ? EventSystems[0] : null;

    public Vector2 ScreenSize => (_screen ??= ScreenMetrics.For(_engine)).Size;

    internal void Bump() => Version++;

    /// <summary>Lays out every root canvas for the current screen size and cameras (cheap when nothing changed).</summary>
    public void Refresh()
    {
        var screen = ScreenSize;
        for (var i = 0; i < CanvasList.Count; i++)
        {
            var c = CanvasList[i];
            if (c.IsRoot) c.RefreshLayout(screen);
        }
    }

    /// <summary>
    /// Every raycast target under <paramref name="screenPoint"/> on canvases that have a <see cref="UIRaycaster"/>
    /// (at their own object or a canvas above), front first; with <paramref name="only"/>, just that raycaster's.
    /// </summary>
    public void Raycast(Vector2 screenPoint, List<UIRaycastHit> results, UIRaycaster? only = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Refresh();
        var stamp = ++_rayStamp;
        var version = Version;
        for (var i = 0; i < Graphics.Count; i++)
        {
            var g = Graphics[i];
            if (!g.RaycastTarget) continue;
            g.EnsureCache(version);
            var raycaster = g.CachedRaycaster;
            if (raycaster is null || (only is not null && raycaster != only)) continue;
            var root = g.CachedRoot!;
            if (root.RayStamp != stamp)
            {
                root.RayStamp = stamp;
                root.RayOk = root.TryGetPointerRay(screenPoint, out root.RayOrigin, out root.RayDirection);
            }
            if (!root.RayOk) continue;
            if (!g.HitTest(root.RayOrigin, root.RayDirection, out var world, out var distance)) continue;
            if (!g.PassesParents(root.RayOrigin, root.RayDirection)) continue;
            if (!g.IsRaycastLocationValid(screenPoint, world)) continue;
            results.Add(new UIRaycastHit(g, g.CachedSortingCanvas!, world, root.ActsAsOverlay ? 0f : distance, screenPoint));
        }
        if (results.Count > 1) results.Sort(CompareHits);
    }

    /// <summary>
    /// Enabled graphics back to front (the order a renderer draws them in), after laying out the canvases.
    /// Each sorting canvas contributes its graphics in hierarchy order; sorting canvases are ordered as the
    /// class summary says, with a canvas's distance from its camera standing for its graphics' distance.
    /// </summary>
    public void GetGraphicsInDrawOrder(List<UIGraphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Refresh();
        _units.Clear();
        _roots.Clear();
        foreach (var canvas in CanvasList)
        {
            if (canvas.IsRoot) _roots.Add(canvas);
        }
        _roots.Sort((x, y) => CompareHierarchy(x.Transform, y.Transform));
        var walk = 0;
        foreach (var canvas in _roots)
        {
            var unit = NewUnit(canvas, canvas, ref walk);
            Collect(canvas.Transform, canvas, unit, ref walk);
        }
        _units.Sort(static (x, y) => -CompareUnits(x, y));
        foreach (var u in _units) results.AddRange(u.Graphics);
    }

    private sealed class DrawUnit(UICanvas canvas, UICanvas root, int walkIndex, float distance)
    {
        public UICanvas Canvas { get; } = canvas;
        public UICanvas Root { get; } = root;
        public int WalkIndex { get; } = walkIndex;
        public float Distance { get; } = distance;
        public List<UIGraphic> Graphics { get; } = [];
    }

    private readonly List<DrawUnit> _units = [];
    private readonly List<UICanvas> _roots = [];

    private DrawUnit NewUnit(UICanvas canvas, UICanvas root, ref int walk)
    {
        var cam = root.EventCamera;
        var distance = root.ActsAsOverlay || cam is null ? 0f : cam.WorldToScreen(canvas.Transform.Position).Z;
        var unit = new DrawUnit(canvas, root, walk++, distance);
        _units.Add(unit);
        return unit;
    }

    private void Collect(Transform t, UICanvas root, DrawUnit unit, ref int walk)
    {
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic g && g.IsActiveAndEnabled) unit.Graphics.Add(g);
        }
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var childUnit = unit;
            var nested = child.SceneObject.GetComponent<UICanvas>();
            if (nested is not null && nested.IsActiveAndEnabled && nested.OverrideSorting) childUnit = NewUnit(nested, root, ref walk);
            Collect(child, root, childUnit, ref walk);
        }
    }

    /// <summary>Front-to-back order of two sorting units: negative when <paramref name="a"/> is in front.</summary>
    private static int CompareUnits(DrawUnit a, DrawUnit b)
    {
        var overlayA = a.Root.ActsAsOverlay;
        if (overlayA != b.Root.ActsAsOverlay) return overlayA ? -1 : 1;
        if (!overlayA)
        {
            var da = a.Root.EventCamera?.Depth ?? 0f;
            var db = b.Root.EventCamera?.Depth ?? 0f;
            if (da != db) return db.CompareTo(da);
        }
        if (a.Canvas.SortingLayer != b.Canvas.SortingLayer) return b.Canvas.SortingLayer.CompareTo(a.Canvas.SortingLayer);
        if (a.Canvas.SortOrder != b.Canvas.SortOrder) return b.Canvas.SortOrder.CompareTo(a.Canvas.SortOrder);
        if (!overlayA && a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        // The walk visits canvases in hierarchy order: later is in front.
        return b.WalkIndex.CompareTo(a.WalkIndex);
    }

    private int CompareHits(UIRaycastHit a, UIRaycastHit b) => CompareFrontToBack(a.Graphic, b.Graphic, a.Distance, b.Distance);

    private int CompareFrontToBack(UIGraphic a, UIGraphic b, float distanceA, float distanceB)
    {
        if (a == b) return 0;
        var ra = a.CachedRoot!;
        var rb = b.CachedRoot!;
        var overlayA = ra.ActsAsOverlay;
        if (overlayA != rb.ActsAsOverlay) return overlayA ? -1 : 1;
        if (!overlayA)
        {
            var da = ra.EventCamera?.Depth ?? 0f;
            var db = rb.EventCamera?.Depth ?? 0f;
            if (da != db) return db.CompareTo(da);
        }
        var sa = a.CachedSortingCanvas!;
        var sb = b.CachedSortingCanvas!;
        if (sa != sb)
        {
            if (sa.SortingLayer != sb.SortingLayer) return sb.SortingLayer.CompareTo(sa.SortingLayer);
            if (sa.SortOrder != sb.SortOrder) return sb.SortOrder.CompareTo(sa.SortOrder);
            if (!overlayA && distanceA != distanceB) return distanceA.CompareTo(distanceB);
        }
        return -CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Depth-first order of two transforms: negative when <paramref name="a"/> comes first (an ancestor comes before its descendants).</summary>
    public int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        Path(a, _pathA);
        Path(b, _pathB);
        var sceneA = SceneRank(_pathA[0]);
        var sceneB = SceneRank(_pathB[0]);
        if (sceneA != sceneB) return sceneA.CompareTo(sceneB);
        var n = Math.Min(_pathA.Count, _pathB.Count);
        for (var i = 0; i < n; i++)
        {
            if (_pathA[i] == _pathB[i]) continue;
            return _pathA[i].GetSiblingIndex().CompareTo(_pathB[i].GetSiblingIndex());
        }
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private int SceneRank(Transform root)
    {
        var scene = root.SceneObject.Scene;
        if (scene == _engine.SurvivingScene) return int.MaxValue;
        for (var i = 0; i < _engine.LoadedScenes.Count; i++)
        {
            if (_engine.LoadedScenes[i] == scene) return i;
        }
        return int.MaxValue - 1;
    }

    private static void Path(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var p = t; p is not null; p = p.Parent) path.Add(p);
        path.Reverse();
    }
}
