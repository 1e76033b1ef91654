using System.Collections.Concurrent;

namespace Lumen;

/// <summary>
/// Who hears the rendering moments and what they hear: the receivers of each scene object and the scene-drawn
/// receivers anywhere (looked up when a behaviour is enabled, so objects without receivers cost nothing per frame),
/// and the renderers' seen state over the frame's render passes with the visibility flips it raises.
/// </summary>
internal sealed class RenderMoments
{
    private static readonly ConcurrentDictionary<Type, bool> ReceiverTypes = new();
    private readonly Dictionary<SceneObject, ReceiverSet> _objectReceivers = [];
    private readonly ReceiverSet _sceneDrawnReceivers = new();
    private List<Renderer> _drawnThisPass = [];
    private List<Renderer> _visible = [];
    private readonly List<Renderer> _newlyDrawn = [];
    private int _visibleCount;
    private int _visibleRedrawn;
    private long _framePass;

    /// <summary>True while the frame's render pass runs (cameras rendered outside it do not change visibility).</summary>
    public bool InFramePass { get; private set; }

    public int SceneDrawnCount => _sceneDrawnReceivers.Count;

    public Behaviour[] SceneDrawnReceivers => _sceneDrawnReceivers.Snapshot;

    /// <summary>The receivers on a scene object (null when it has none).</summary>
    public ReceiverSet? Of(SceneObject o) => _objectReceivers.Count == 0 ? null : _objectReceivers.GetValueOrDefault(o);

    /// <summary>Starts the frame's render pass; false when one runs already (a pass inside a pass is part of it).</summary>
    public bool BeginFramePass()
    {
        if (InFramePass) return false;
        InFramePass = true;
        _framePass++;
        return true;
    }

    /// <summary>Ends the frame's render pass: renderers it drew become visible, the others invisible.</summary>
    public void EndFramePass()
    {
        InFramePass = false;
        UpdateVisibility();
    }

    /// <summary>Notes that a camera of the frame's pass is about to draw <paramref name="r"/>.</summary>
    public void Drawing(Renderer r)
    {
        if (!InFramePass || r.DrawnPass == _framePass) return;
        r.DrawnPass = _framePass;
        _drawnThisPass.Add(r);
        // Seen last pass and again now (the common case) needs nothing at the pass's end.
        if (r.IsVisible) _visibleRedrawn++;
        else _newlyDrawn.Add(r);
    }

    /// <summary>A renderer that is no longer drawn is no longer seen, whatever the cameras did this frame.</summary>
    public void Unregistered(Renderer r)
    {
        if (!r.IsVisible) return;
        r.IsVisible = false;
        _visibleCount--;
        if (InFramePass && r.DrawnPass == _framePass)
        {
            // Drawn in this pass: enabled again before it ends, it is seen after all.
            _visibleRedrawn--;
            _newlyDrawn.Add(r);
        }
        if (r.Receivers is { } set) NotifyVisibility(set, r, visible: false);
    }

    /// <summary>True for behaviour types that implement one of the rendering receiver interfaces.</summary>
    public static bool HearsRenderEvents(Type type) => ReceiverTypes.GetOrAdd(type, static t =>
        typeof(ICameraPassReceiver).IsAssignableFrom(t) || typeof(IDrawReceiver).IsAssignableFrom(t)
        || typeof(IVisibilityReceiver).IsAssignableFrom(t) || typeof(ISceneDrawnReceiver).IsAssignableFrom(t)
        || typeof(IImageEffectReceiver).IsAssignableFrom(t));

    private static bool HearsObjectEvents(Behaviour b) => b is ICameraPassReceiver or IDrawReceiver or IVisibilityReceiver or IImageEffectReceiver;

    /// <summary>Starts delivering rendering moments to an enabled behaviour (called by the engine on enable).</summary>
    public void AddReceiver(Behaviour b)
    {
        if (b is ISceneDrawnReceiver) _sceneDrawnReceivers.Add(b);
        if (!HearsObjectEvents(b)) return;
        var o = b.SceneObject;
        if (!_objectReceivers.TryGetValue(o, out var set))
        {
            set = new ReceiverSet();
            _objectReceivers.Add(o, set);
            foreach (var c in o.Components) if (c is Renderer r) r.Receivers = set;
        }
        set.Add(b);
    }

    /// <summary>Stops delivering rendering moments to a behaviour being disabled.</summary>
    public void RemoveReceiver(Behaviour b)
    {
        if (b is ISceneDrawnReceiver) _sceneDrawnReceivers.Remove(b);
        if (!HearsObjectEvents(b)) return;
        var o = b.SceneObject;
        if (!_objectReceivers.TryGetValue(o, out var set) || !set.Remove(b) || set.Count > 0) return;
        _objectReceivers.Remove(o);
        foreach (var c in o.Components) if (c is Renderer r && r.Receivers == set) r.Receivers = null;
    }

    public enum CameraMoment { Culling, Rendering, Rendered }

    public static void NotifyCamera(ReceiverSet set, Camera camera, CameraMoment moment)
    {
        foreach (var b in set.Snapshot)
        {
            if (b is not ICameraPassReceiver receiver || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (moment)
                {
                    case CameraMoment.Culling: receiver.OnCameraCulling(camera); break;
                    case CameraMoment.Rendering: receiver.OnCameraRendering(camera); break;
                    default: receiver.OnCameraRendered(camera); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} camera {moment} on '{camera.Name}'"); }
        }
    }

    public static void NotifyAboutToDraw(ReceiverSet set, Renderer renderer, Camera camera)
    {
        foreach (var b in set.Snapshot)
        {
            if (b is not IDrawReceiver receiver || !b.IsActiveAndEnabled) continue;
            try { receiver.OnAboutToDraw(renderer, camera); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} before draw of '{renderer.Name}'"); }
        }
    }

    public static void NotifyVisibility(ReceiverSet set, Renderer renderer, bool visible)
    {
        foreach (var b in set.Snapshot)
        {
            if (b is not IVisibilityReceiver receiver || !b.IsActiveAndEnabled) continue;
            try
            {
                if (visible) receiver.OnBecameVisible(renderer);
                else receiver.OnBecameInvisible(renderer);
            }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} visibility of '{renderer.Name}'"); }
        }
    }

    /// <summary>
    /// Flips renderers whose seen state changed in the render pass that just ended. Renderers drawn in this pass that
    /// were not visible are listed as they are drawn, and visible ones drawn again are counted, so a pass in which
    /// every visible renderer was drawn again walks no list of all renderers.
    /// </summary>
    public void UpdateVisibility()
    {
        var everyVisibleRedrawn = _visibleRedrawn == _visibleCount;
        for (var i = 0; i < _newlyDrawn.Count; i++)
        {
            var r = _newlyDrawn[i];
            if (r.Slot < 0 || r.IsVisible) continue;
            r.IsVisible = true;
            _visibleCount++;
            if (r.Receivers is { } set) NotifyVisibility(set, r, visible: true);
        }
        _newlyDrawn.Clear();
        if (!everyVisibleRedrawn)
        {
            for (var i = 0; i < _visible.Count; i++)
            {
                var r = _visible[i];
                if (!r.IsVisible || r.DrawnPass == _framePass) continue;
                r.IsVisible = false;
                _visibleCount--;
                if (r.Receivers is { } set) NotifyVisibility(set, r, visible: false);
            }
        }
        _visibleRedrawn = 0;
        _visible.Clear();
        (_visible, _drawnThisPass) = (_drawnThisPass, _visible);
    }
}
