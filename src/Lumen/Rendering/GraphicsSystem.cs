using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lumen;

/// <summary>
/// The drawing side of one engine: the backend, the enabled cameras and renderers, sorting layers, the
/// render pass at the engine's render point, and the immediate-mode state (active target, matrix stack,
/// current primitive). Geometry is batched: consecutive draws with the same primitive kind, material,
/// main texture and blend state go to the backend as one call. Behaviours hear the rendering moments through the
/// receiver interfaces (<see cref="ICameraPassReceiver"/>, <see cref="IDrawReceiver"/>, <see cref="IVisibilityReceiver"/>,
/// <see cref="ISceneDrawnReceiver"/>, <see cref="IImageEffectReceiver"/>); they are looked up when a behaviour is
/// enabled, so objects without such behaviours cost nothing per frame.
/// </summary>
public sealed class GraphicsSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly Stack<(Matrix4x4 View, Matrix4x4 Projection)> _matrixStack = new();
    private readonly HashSet<Shader> _failedShaders = [];
    // One sort buffer per nesting depth of camera passes (a pass may render another camera inside it).
    private readonly SortEntry[][] _sortBuffers = Enumerable.Repeat(Array.Empty<SortEntry>(), 11).ToArray();
    private Camera[] _cameraBuffer = [];
    private long _nextSerial;
    private Camera? _mainCamera;

    // 4,096 quads: few draws for a scene of many sprites sharing a texture, and small enough that the GPU starts
    // on the first batches while later ones are built (measured best of 1k to 16k quads on screen at 10k and 20k).
    private DrawVertex[] _batch = new DrawVertex[16384];
    private int _batchCount;
    private PrimitiveKind _batchKind;
    private Material? _batchMaterial;
    private Texture? _batchTexture;
    private BlendState _batchBlend;
    private int _batchMaterialVersion;

    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private bool _matricesDirty = true;
    private RenderTexture? _activeTarget;

    private Material? _immediateMaterial;
    private PrimitiveKind _immediateKind;
    private bool _inImmediate;
    private readonly List<DrawVertex> _immediate = [];
    private Color _immediateColor = Lumen.Color.White;
    private Vector2 _immediateUV;
    private int _renderDepth;
    private long _camerasRendered;

    private bool _ownsBackend;

    private static readonly ConcurrentDictionary<Type, bool> ReceiverTypes = new();
    private readonly Dictionary<SceneObject, ReceiverSet> _objectReceivers = [];
    private readonly ReceiverSet _sceneDrawnReceivers = new();
    private List<Renderer> _drawnThisPass = [];
    private List<Renderer> _visible = [];
    private readonly List<Renderer> _newlyDrawn = [];
    private int _visibleCount;
    private int _visibleRedrawn;
    private long _framePass;
    private bool _inFramePass;
    private readonly List<RenderTexture> _freeTemporaries = [];
    private RenderTexture? _finalDestination;
    private RectInt _finalViewport;
    private bool _finalActive;

    private GraphicsSystem(Engine engine, IGraphicsBackend backend, bool ownsBackend)
    {
        _engine = engine;
        Backend = backend;
        _ownsBackend = ownsBackend;
        DefaultSpriteMaterial = new Material(BuiltinShaders.Sprite) { Name = "Default Sprite" };
        DefaultMeshMaterial = new Material(BuiltinShaders.Sprite) { Name = "Default Mesh" };
        CopyMaterial = new Material(BuiltinShaders.Unlit) { Name = "Copy", Blend = BlendState.Opaque };
        engine.RenderPoint += RenderFrame;
    }

    /// <summary>The engine's graphics, made with the null backend on first use unless one was installed.</summary>
    public static GraphicsSystem Of(Engine engine) => engine.GetService(e => new GraphicsSystem(e, new NullGraphicsBackend(), ownsBackend: true));

    /// <summary>Installs a backend (a window's GPU backend, or a configured null one) for the engine; the caller keeps owning it.</summary>
    public static GraphicsSystem Install(Engine engine, IGraphicsBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var existing = engine.FindService<GraphicsSystem>();
        if (existing is not null)
        {
            existing.Flush();
            if (existing._ownsBackend && existing.Backend != backend) existing.Backend.Dispose();
            existing.Backend = backend;
            existing._ownsBackend = false;
            existing._activeTarget = null;
            existing._matricesDirty = true;
            return existing;
        }
        var g = new GraphicsSystem(engine, backend, ownsBackend: false);
        engine.SetService(g);
        return g;
    }

    public IGraphicsBackend Backend { get; private set; }

    public SortingLayers SortingLayers { get; } = new();

    public Material DefaultSpriteMaterial { get; }

    public Material DefaultMeshMaterial { get; }

    /// <summary>Plain copy (no blending), used by <see cref="Blit"/> without a material.</summary>
    public Material CopyMaterial { get; }

    public int ScreenWidth => Backend.ScreenWidth;

    public int ScreenHeight => Backend.ScreenHeight;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public int RendererCount => _renderers.Count;

    /// <summary>Backend draw calls and vertices of the last completed frame (for statistics and tests).</summary>
    public int DrawCallsLastFrame { get; private set; }

    public int VerticesLastFrame { get; private set; }

    private int _drawCalls;
    private int _vertices;

    /// <summary>The set main camera if still enabled; else the first enabled camera marked main; else the enabled camera of lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera is { Slot: >= 0 }) return _mainCamera;
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (c.IsMain) return c;
                if (best is null || c.Depth < best.Depth) best = c;
            }
            return best;
        }
        set => _mainCamera = value;
    }

    /// <summary>
    /// Asks for front faces to be culled instead of back faces, as a mirrored view needs (a reflection turns the
    /// winding of every triangle around). Kept and readable so passes can set and restore it; the engine draws
    /// without face culling, so it changes nothing on screen.
    /// </summary>
    public bool InvertFaceCulling { get; set; }

    /// <summary>The render texture draws go to (null: the screen).</summary>
    public RenderTexture? ActiveTarget => _activeTarget;

    internal void Register(Renderer r)
    {
        if (r.Slot >= 0) return;
        r.Serial = _nextSerial++;
        r.Slot = _renderers.Count;
        _renderers.Add(r);
        r.Receivers = _objectReceivers.Count == 0 ? null : _objectReceivers.GetValueOrDefault(r.SceneObject);
    }

    internal void Unregister(Renderer r)
    {
        var slot = r.Slot;
        if (slot < 0) return;
        var last = _renderers.Count - 1;
        if (slot != last)
        {
            var moved = _renderers[last];
            _renderers[slot] = moved;
            moved.Slot = slot;
        }
        _renderers.RemoveAt(last);
        r.Slot = -1;
        // A renderer that is no longer drawn is no longer seen, whatever the cameras did this frame.
        if (r.IsVisible)
        {
            r.IsVisible = false;
            _visibleCount--;
            if (_inFramePass && r.DrawnPass == _framePass)
            {
                // Drawn in this pass: enabled again before it ends, it is seen after all.
                _visibleRedrawn--;
                _newlyDrawn.Add(r);
            }
            if (r.Receivers is { } set) NotifyVisibility(set, r, visible: false);
        }
    }

    /// <summary>True for behaviour types that implement one of the rendering receiver interfaces.</summary>
    internal static bool HearsRenderEvents(Type type) => ReceiverTypes.GetOrAdd(type, static t =>
        typeof(ICameraPassReceiver).IsAssignableFrom(t) || typeof(IDrawReceiver).IsAssignableFrom(t)
        || typeof(IVisibilityReceiver).IsAssignableFrom(t) || typeof(ISceneDrawnReceiver).IsAssignableFrom(t)
        || typeof(IImageEffectReceiver).IsAssignableFrom(t));

    private static bool HearsObjectEvents(Behaviour b) => b is ICameraPassReceiver or IDrawReceiver or IVisibilityReceiver or IImageEffectReceiver;

    /// <summary>Starts delivering rendering moments to an enabled behaviour (called by the engine on enable).</summary>
    internal void AddReceiver(Behaviour b)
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
    internal void RemoveReceiver(Behaviour b)
    {
        if (b is ISceneDrawnReceiver) _sceneDrawnReceivers.Remove(b);
        if (!HearsObjectEvents(b)) return;
        var o = b.SceneObject;
        if (!_objectReceivers.TryGetValue(o, out var set) || !set.Remove(b) || set.Count > 0) return;
        _objectReceivers.Remove(o);
        foreach (var c in o.Components) if (c is Renderer r && r.Receivers == set) r.Receivers = null;
    }

    internal void RegisterCamera(Camera c)
    {
        if (c.Slot >= 0) return;
        c.Slot = _cameras.Count;
        _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c)
    {
        if (c.Slot < 0) return;
        _cameras.RemoveAt(c.Slot);
        for (var i = c.Slot; i < _cameras.Count; i++) _cameras[i].Slot = i;
        c.Slot = -1;
    }

    /// <summary>The render pass: every enabled camera in depth order (ties: the order they were enabled).</summary>
    public void RenderFrame()
    {
        var outermost = !_inFramePass;
        if (outermost)
        {
            _inFramePass = true;
            _framePass++;
        }
        try { RenderCameras(); }
        finally
        {
            if (outermost)
            {
                _inFramePass = false;
                UpdateVisibility();
            }
        }
    }

    private void RenderCameras()
    {
        if (_cameraBuffer.Length < _cameras.Count) _cameraBuffer = new Camera[_cameras.Count * 2];
        var n = _cameras.Count;
        _cameras.CopyTo(_cameraBuffer);
        // Stable by enabling order within equal depth: insertion sort over a small list.
        for (var i = 1; i < n; i++)
        {
            var c = _cameraBuffer[i];
            var j = i - 1;
            while (j >= 0 && _cameraBuffer[j].Depth > c.Depth) { _cameraBuffer[j + 1] = _cameraBuffer[j]; j--; }
            _cameraBuffer[j + 1] = c;
        }
        for (var i = 0; i < n; i++)
        {
            var cam = _cameraBuffer[i];
            _cameraBuffer[i] = null!;
            if (cam.Slot < 0) continue;
            try { RenderCamera(cam); }
            catch (Exception ex) { Log.Exception(ex, $"Camera '{cam.Name}' render"); RecoverAfterFailure(); }
        }
        Flush();
        DrawCallsLastFrame = _drawCalls;
        VerticesLastFrame = _vertices;
        _drawCalls = 0;
        _vertices = 0;
    }

    /// <summary>
    /// Draws one camera's view now into its target. The moments, for receivers on the camera's object unless said
    /// otherwise: culling, culling of the renderers, rendering, then per renderer in drawing order the draw
    /// receivers of its object and <see cref="Renderer.WillRender"/> just before its draw, then every scene-drawn
    /// receiver, rendered, and last the image effects.
    /// </summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (_renderDepth > 8) { Log.Warning($"[GraphicsSystem] camera '{camera.Name}' not drawn: nested too deep"); return; }
        if (camera.TargetTexture is { IsDisposed: true }) return;
        Flush();
        var savedTarget = _activeTarget;
        var savedView = _view;
        var savedProjection = _projection;
        _renderDepth++;
        _camerasRendered++;
        // Cameras are few: looking their receivers up per draw also covers cameras drawn while disabled.
        var receivers = _objectReceivers.Count == 0 ? null : _objectReceivers.GetValueOrDefault(camera.SceneObject);
        RenderTexture? temporary = null;
        try
        {
            if (receivers is not null) NotifyCamera(receivers, camera, CameraMoment.Culling);
            // A renderer's before-render handler may draw another camera (a reflection) into a texture; that
            // collects into the sort buffer of its own nesting depth and leaves the target's whole area as
            // viewport, so this camera keeps its order and takes its viewport back after such a handler.
            var count = Collect(camera, _renderDepth);
            var order = _sortBuffers[_renderDepth];
            try
            {
                if (receivers is not null) NotifyCamera(receivers, camera, CameraMoment.Rendering);
                var pr = camera.PixelRect;
                var vp = new RectInt((int)MathF.Round(pr.X), (int)MathF.Round(pr.Y), (int)MathF.Round(pr.Width), (int)MathF.Round(pr.Height));
                if (vp.Width <= 0 || vp.Height <= 0) return;
                // With an image effect the camera draws into a temporary of its viewport's size, which the
                // effects then bring to the camera's own target.
                if (receivers is not null && NextImageEffect(receivers.Snapshot, 0) >= 0) temporary = RentTemporary(vp.Width, vp.Height);
                var target = temporary ?? camera.TargetTexture;
                var drawViewport = temporary is null ? vp : new RectInt(0, 0, vp.Width, vp.Height);
                SetTargetCore(target);
                Backend.SetViewport(drawViewport);
                if (camera.ClearMode != CameraClearMode.Nothing)
                    Backend.Clear(camera.BackgroundColor, camera.ClearMode == CameraClearMode.Color, true);
                if (temporary is not null && camera.ClearMode != CameraClearMode.Color)
                    Backend.Clear(new Color(0, 0, 0, 0), true, false);
                var view = camera.WorldToCameraMatrix;
                var projection = camera.ProjectionMatrix;
                _view = view;
                _projection = projection;
                _matricesDirty = true;

                for (var i = 0; i < count; i++)
                {
                    var r = order[i].Renderer;
                    var camerasBefore = _camerasRendered;
                    if (r.Receivers is { } own) NotifyAboutToDraw(own, r, camera);
                    r.RaiseWillRender(camera);
                    if (_camerasRendered != camerasBefore) Backend.SetViewport(drawViewport);
                    if (_inFramePass && r.DrawnPass != _framePass)
                    {
                        r.DrawnPass = _framePass;
                        _drawnThisPass.Add(r);
                        // Seen last pass and again now (the common case) needs nothing at the pass's end.
                        if (r.IsVisible) _visibleRedrawn++;
                        else _newlyDrawn.Add(r);
                    }
                    try { r.Draw(this); }
                    catch (Exception ex) { Log.Exception(ex, $"Renderer '{r.Name}' draw"); }
                }
                Flush();
                if (_sceneDrawnReceivers.Count > 0) NotifySceneDrawn(camera, target, drawViewport, view, projection);
                if (receivers is not null) NotifyCamera(receivers, camera, CameraMoment.Rendered);
                Flush();
                if (temporary is not null && receivers is not null) RunImageEffects(receivers, camera, temporary, vp);
            }
            finally
            {
                // The buffer outlives the pass: it must not keep destroyed renderers alive.
                Array.Clear(order, 0, count);
            }
        }
        finally
        {
            _renderDepth--;
            if (temporary is not null) ReturnTemporary(temporary);
            SetTargetCore(savedTarget);
            _view = savedView;
            _projection = savedProjection;
            _matricesDirty = true;
        }
    }

    // ---- rendering moments ----------------------------------------------------------------------

    private enum CameraMoment { Culling, Rendering, Rendered }

    private static void NotifyCamera(ReceiverSet set, Camera camera, CameraMoment moment)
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

    private static void NotifyAboutToDraw(ReceiverSet set, Renderer renderer, Camera camera)
    {
        foreach (var b in set.Snapshot)
        {
            if (b is not IDrawReceiver receiver || !b.IsActiveAndEnabled) continue;
            try { receiver.OnAboutToDraw(renderer, camera); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} before draw of '{renderer.Name}'"); }
        }
    }

    private static void NotifyVisibility(ReceiverSet set, Renderer renderer, bool visible)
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

    private void NotifySceneDrawn(Camera camera, RenderTexture? target, RectInt viewport, Matrix4x4 view, Matrix4x4 projection)
    {
        foreach (var b in _sceneDrawnReceivers.Snapshot)
        {
            if (b is not ISceneDrawnReceiver receiver || !b.IsActiveAndEnabled) continue;
            // Each receiver starts in the camera's own state, whatever the one before it drew or rendered.
            Flush();
            if (_activeTarget != target) SetTargetCore(target);
            Backend.SetViewport(viewport);
            _view = view;
            _projection = projection;
            _matricesDirty = true;
            try { receiver.OnSceneDrawn(camera); }
            catch (Exception ex) { Log.Exception(ex, $"{b.GetType().Name} after scene of '{camera.Name}'"); }
        }
    }

    /// <summary>
    /// Flips renderers whose seen state changed in the render pass that just ended. Renderers drawn in this pass that
    /// were not visible are listed as they are drawn, and visible ones drawn again are counted, so a pass in which
    /// every visible renderer was drawn again walks no list of all renderers.
    /// </summary>
    private void UpdateVisibility()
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

    private static int NextImageEffect(Behaviour[] receivers, int from)
    {
        for (var i = from; i < receivers.Length; i++)
            if (receivers[i] is IImageEffectReceiver && receivers[i].IsActiveAndEnabled) return i;
        return -1;
    }

    /// <summary>Runs the image effects of a camera's object as a chain from its drawn image to its own target.</summary>
    private void RunImageEffects(ReceiverSet set, Camera camera, RenderTexture image, RectInt viewport)
    {
        var receivers = set.Snapshot;
        var destination = camera.TargetTexture;
        RenderTexture? source = image;
        var at = NextImageEffect(receivers, 0);
        while (at >= 0 && source is not null)
        {
            var next = NextImageEffect(receivers, at + 1);
            var last = next < 0;
            var into = last ? destination : RentTemporary(viewport.Width, viewport.Height);
            var saved = (_finalActive, _finalDestination, _finalViewport);
            if (last) (_finalActive, _finalDestination, _finalViewport) = (true, destination, viewport);
            try
            {
                Flush();
                if (_activeTarget != into) SetTargetCore(into);
                ((IImageEffectReceiver)receivers[at]).OnFinalImage(camera, source, into);
                Flush();
            }
            catch (Exception ex)
            {
                // The picture is not lost to a failing effect: the image goes on unchanged.
                Log.Exception(ex, $"{receivers[at].GetType().Name} image effect on '{camera.Name}'");
                _batchCount = 0;
                _inImmediate = false;
                Blit(source, into);
            }
            finally { (_finalActive, _finalDestination, _finalViewport) = saved; }
            if (source != image) ReturnTemporary(source);
            source = last ? null : into;
            at = next;
        }
        // Effects disabled in the middle of the chain: what was made so far still reaches the target.
        if (source is null) return;
        (_finalActive, _finalDestination, _finalViewport) = (true, destination, viewport);
        try { Blit(source, destination); }
        finally { _finalActive = false; _finalDestination = null; }
        if (source != image) ReturnTemporary(source);
    }

    private RenderTexture RentTemporary(int width, int height)
    {
        for (var i = _freeTemporaries.Count - 1; i >= 0; i--)
        {
            var t = _freeTemporaries[i];
            if (t.IsDisposed) { _freeTemporaries.RemoveAt(i); continue; }
            if (t.Width != width || t.Height != height) continue;
            _freeTemporaries.RemoveAt(i);
            return t;
        }
        return new RenderTexture(width, height) { Name = "Camera image" };
    }

    private void ReturnTemporary(RenderTexture texture)
    {
        if (texture.IsDisposed) return;
        // A handful stays for the next frame; a change of sizes lets the old ones go.
        if (_freeTemporaries.Count >= 4) { _freeTemporaries[0].Dispose(); _freeTemporaries.RemoveAt(0); }
        _freeTemporaries.Add(texture);
    }

    /// <summary>The renderers a camera would draw, in drawing order.</summary>
    public IReadOnlyList<Renderer> SortedRenderers(Camera camera)
    {
        // One level deeper than any pass running now, so a handler asking this does not disturb that pass's order.
        var depth = Math.Min(_renderDepth + 1, _sortBuffers.Length - 1);
        var n = Collect(camera, depth);
        var buffer = _sortBuffers[depth];
        var list = new Renderer[n];
        for (var i = 0; i < n; i++) list[i] = buffer[i].Renderer;
        Array.Clear(buffer, 0, n);
        return list;
    }

    /// <summary>
    /// Fills the sort buffer of <paramref name="depth"/> with what the camera draws, in drawing order. The renderer
    /// list is kept in the order of the last sort, so a frame in which no sorting key changed finds its entries in
    /// order after one pass and sorts nothing; a change costs one sort, after which the list takes the new order.
    /// </summary>
    private int Collect(Camera camera, int depth)
    {
        ref var buffer = ref _sortBuffers[depth];
        if (buffer.Length < _renderers.Count) buffer = new SortEntry[Math.Max(_renderers.Count, buffer.Length * 2)];
        var entries = buffer;
        var mask = camera.CullingMask;
        var camPos = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var count = 0;
        var renderers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_renderers);
        for (var i = 0; i < renderers.Length; i++)
        {
            // Renderers, their objects and transforms lie scattered on the heap: ask for them some places ahead.
            if (i + PrefetchFar < renderers.Length) Prefetch.Object(renderers[i + PrefetchFar]);
            if (i + PrefetchNear < renderers.Length)
            {
                var ahead = renderers[i + PrefetchNear];
                Prefetch.Large(ahead.Transform);
                Prefetch.Object(ahead.SceneObject);
            }
            var r = renderers[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0 || !r.HasContent) continue;
            var p = r.Transform.LocalToWorld.Translation;
            var material = r.Material;
            entries[count++] = new SortEntry
            {
                Layer = r.LayerOrder(SortingLayers),
                Order = r.SortingOrder,
                Distance = Vector3.Dot(p - camPos, forward),
                Queue = material?.RenderQueue ?? 3000,
                Serial = r.Serial,
                Renderer = r,
            };
        }
        // Scenes mostly keep their order from frame to frame (and many renderers share one key), so a check
        // that costs one pass often saves the sort.
        var sorted = true;
        for (var i = 1; i < count && sorted; i++) sorted = SortEntry.Compare(entries[i - 1], entries[i]) <= 0;
        if (!sorted)
        {
            entries.AsSpan(0, count).Sort(default(SortEntry.ByDrawingOrder));
            TakeOrder(entries, count);
        }
        return count;
    }

    private const int PrefetchFar = 16, PrefetchNear = 8;
    private readonly List<Renderer> _undrawn = [];

    /// <summary>Puts the renderer list into a camera's sorted order: the drawn ones first, then the others as they were.</summary>
    private void TakeOrder(SortEntry[] sorted, int count)
    {
        if (count == _renderers.Count)
        {
            for (var i = 0; i < count; i++) _renderers[i] = sorted[i].Renderer;
        }
        else
        {
            // Slots are renumbered below; meanwhile they mark who was drawn.
            var rest = _undrawn;
            foreach (var r in _renderers) r.Slot = -2;
            for (var i = 0; i < count; i++) sorted[i].Renderer.Slot = 0;
            foreach (var r in _renderers) if (r.Slot == -2) rest.Add(r);
            for (var i = 0; i < count; i++) _renderers[i] = sorted[i].Renderer;
            for (var i = 0; i < rest.Count; i++) _renderers[count + i] = rest[i];
            rest.Clear();
        }
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Slot = i;
    }

    // ---- batching -------------------------------------------------------------------------------

    /// <summary>Queues one quad (corners top-left, bottom-left, bottom-right, top-right; uv = u0, v0, u1, v1 with v0 at the bottom).</summary>
    public void DrawQuad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture? texture)
    {
        var blend = material.EffectiveBlend;
        // A material changed between two draws (a new colour per stamp) must not recolour what is already queued.
        if (_batchCount > 0 && (_batchKind != PrimitiveKind.Quads || _batchMaterial != material || _batchMaterialVersion != material.Version || _batchTexture != texture || _batchBlend != blend)) Flush();
        if (_batchCount + 4 > _batch.Length) Flush();
        _batchKind = PrimitiveKind.Quads;
        _batchMaterial = material;
        _batchMaterialVersion = material.Version;
        _batchTexture = texture;
        _batchBlend = blend;
        var span = _batch.AsSpan(_batchCount, 4);
        span[0] = new DrawVertex(tl, new Vector2(uv.X, uv.W), r, g, b, a);
        span[1] = new DrawVertex(bl, new Vector2(uv.X, uv.Y), r, g, b, a);
        span[2] = new DrawVertex(br, new Vector2(uv.Z, uv.Y), r, g, b, a);
        span[3] = new DrawVertex(tr, new Vector2(uv.Z, uv.W), r, g, b, a);
        _batchCount += 4;
    }

    /// <summary>
    /// Queues a sprite's quad: <paramref name="quad"/> holds its corners in the object's space (left, bottom, right,
    /// top), placed by <paramref name="world"/>; the vertices are written straight into the batch.
    /// </summary>
    internal void DrawSpriteQuad(in Matrix4x4 world, Vector4 quad, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture texture)
    {
        var blend = material.EffectiveBlend;
        if (_batchCount > 0 && (_batchKind != PrimitiveKind.Quads || _batchMaterial != material || _batchMaterialVersion != material.Version || _batchTexture != texture || _batchBlend != blend)) Flush();
        if (_batchCount + 4 > _batch.Length) Flush();
        _batchKind = PrimitiveKind.Quads;
        _batchMaterial = material;
        _batchMaterialVersion = material.Version;
        _batchTexture = texture;
        _batchBlend = blend;
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var t = new Vector3(world.M41, world.M42, world.M43);
        var left = t + ax * quad.X;
        var right = t + ax * quad.Z;
        var down = ay * quad.Y;
        var up = ay * quad.W;
        ref var v = ref _batch[_batchCount];
        v = new DrawVertex(left + up, new Vector2(uv.X, uv.W), r, g, b, a);
        Unsafe.Add(ref v, 1) = new DrawVertex(left + down, new Vector2(uv.X, uv.Y), r, g, b, a);
        Unsafe.Add(ref v, 2) = new DrawVertex(right + down, new Vector2(uv.Z, uv.Y), r, g, b, a);
        Unsafe.Add(ref v, 3) = new DrawVertex(right + up, new Vector2(uv.Z, uv.W), r, g, b, a);
        _batchCount += 4;
    }

    /// <summary>Queues vertices forming primitives of one kind (strips are sent on their own).</summary>
    public void DrawPrimitives(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? texture)
    {
        if (vertices.Length == 0) return;
        var blend = material.EffectiveBlend;
        if (_batchCount > 0 && (_batchKind != kind || _batchMaterial != material || _batchMaterialVersion != material.Version || _batchTexture != texture || _batchBlend != blend || kind == PrimitiveKind.TriangleStrip)) Flush();
        if (_batchCount + vertices.Length > _batch.Length)
        {
            Flush();
            if (vertices.Length > _batch.Length) Array.Resize(ref _batch, vertices.Length);
        }
        _batchKind = kind;
        _batchMaterial = material;
        _batchMaterialVersion = material.Version;
        _batchTexture = texture;
        _batchBlend = blend;
        vertices.CopyTo(_batch.AsSpan(_batchCount));
        _batchCount += vertices.Length;
        if (kind == PrimitiveKind.TriangleStrip) Flush();
    }

    /// <summary>Sends queued geometry to the backend.</summary>
    public void Flush()
    {
        if (_batchCount == 0) return;
        var material = _batchMaterial!;
        var count = _batchCount;
        _batchCount = 0;
        PrepareMaterial(material, _batchTexture);
        if (_matricesDirty)
        {
            Backend.SetMatrices(_view, _projection);
            _matricesDirty = false;
        }
        Backend.Draw(_batchKind, _batch.AsSpan(0, count), material, _batchTexture, _batchBlend);
        _drawCalls++;
        _vertices += count;
    }

    private void PrepareMaterial(Material material, Texture? main)
    {
        PrepareShader(material.Shader);
        if (main is not null) PrepareTexture(main);
        foreach (var kv in material.Values)
        {
            if (kv.Value.Texture is { } t && t != main) PrepareTexture(t);
        }
    }

    /// <summary>Makes sure the backend has a current GPU copy of a texture.</summary>
    public void PrepareTexture(Texture texture)
    {
        if (texture.IsDisposed) return;
        switch (texture)
        {
            case Texture2D t2 when t2.Backend != Backend || t2.BackendHandle is null || t2.PixelsChanged || t2.SamplingChanged:
                Backend.LoadTexture(t2);
                break;
            case RenderTexture rt when rt.Backend != Backend || rt.BackendHandle is null:
                rt.Create(Backend);
                break;
        }
    }

    private void PrepareShader(Shader shader)
    {
        if (shader.Backend == Backend && shader.BackendHandle is not null) return;
        if (_failedShaders.Contains(shader)) return;
        if (Backend.LoadShader(shader, out var error))
        {
            shader.Compiled = true;
            shader.CompileError = null;
            return;
        }
        shader.Compiled = false;
        shader.CompileError = error;
        _failedShaders.Add(shader);
        Log.Error($"[Shader] '{shader.Name}' failed to compile, drawing with '{BuiltinShaders.Default.Name}' instead: {error}");
    }

    /// <summary>True when the backend draws this shader itself (false: it falls back to the default).</summary>
    public bool IsShaderUsable(Shader shader)
    {
        PrepareShader(shader);
        return !_failedShaders.Contains(shader);
    }

    // ---- targets and matrices -------------------------------------------------------------------

    /// <summary>Makes a render texture (null: the screen) the target of following draws, over its whole area.</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        if (target is not null) ObjectDisposedException.ThrowIf(target.IsDisposed, target);
        Flush();
        SetTargetCore(target);
    }

    private void SetTargetCore(RenderTexture? target)
    {
        if (target is not null) PrepareTexture(target);
        _activeTarget = target;
        Backend.SetTarget(target);
        var (w, h) = TargetSize(target);
        Backend.SetViewport(new RectInt(0, 0, w, h));
        _matricesDirty = true;
    }

    public (int Width, int Height) TargetSize(RenderTexture? target) => target is null ? (ScreenWidth, ScreenHeight) : (target.Width, target.Height);

    /// <summary>Clears the whole active target.</summary>
    public void Clear(Color color, bool clearColor = true, bool clearDepth = true)
    {
        Flush();
        Backend.Clear(color, clearColor, clearDepth);
    }

    public Matrix4x4 ViewMatrix
    {
        get => _view;
        set { Flush(); _view = value; _matricesDirty = true; }
    }

    public Matrix4x4 ProjectionMatrix
    {
        get => _projection;
        set { Flush(); _projection = value; _matricesDirty = true; }
    }

    public void PushMatrix() => _matrixStack.Push((_view, _projection));

    public void PopMatrix()
    {
        if (_matrixStack.Count == 0) { Log.Warning("[GraphicsSystem] PopMatrix without PushMatrix"); return; }
        Flush();
        (_view, _projection) = _matrixStack.Pop();
        _matricesDirty = true;
    }

    /// <summary>A pixel projection over the active target: x 0..width left to right, y 0..height top to bottom.</summary>
    public void LoadPixelMatrix()
    {
        var (w, h) = TargetSize(_activeTarget);
        LoadPixelMatrix(0, w, h, 0);
    }

    /// <summary>A projection mapping left..right and bottom..top onto the target (y down when top &lt; bottom).</summary>
    public void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        Flush();
        _view = Matrix4x4.Identity;
        _projection = Camera.OrthographicOffCenter(left, right, bottom, top);
        _matricesDirty = true;
    }

    // ---- immediate mode -------------------------------------------------------------------------

    /// <summary>Chooses the material (its main texture and blend state) for the following Begin/End runs.</summary>
    public void SetPass(Material material) => _immediateMaterial = material ?? throw new ArgumentNullException(nameof(material));

    public void Begin(PrimitiveKind kind)
    {
        if (_inImmediate) throw new InvalidOperationException("Begin called twice without End");
        _inImmediate = true;
        _immediateKind = kind;
        _immediate.Clear();
        _immediateColor = Lumen.Color.White;
        _immediateUV = Vector2.Zero;
    }

    public void Color(Color c) => _immediateColor = c;

    public void TexCoord(Vector2 uv) => _immediateUV = uv;

    public void Vertex(Vector3 position)
    {
        if (!_inImmediate) throw new InvalidOperationException("Vertex called outside Begin/End");
        _immediate.Add(new DrawVertex(position, _immediateUV, _immediateColor));
    }

    public void End()
    {
        if (!_inImmediate) throw new InvalidOperationException("End called without Begin");
        _inImmediate = false;
        var material = _immediateMaterial ?? DefaultSpriteMaterial;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_immediate);
        var needed = _immediateKind switch { PrimitiveKind.Quads => 4, PrimitiveKind.Lines => 2, _ => 3 };
        var usable = _immediateKind == PrimitiveKind.TriangleStrip ? (span.Length >= 3 ? span.Length : 0) : span.Length - span.Length % needed;
        if (usable > 0) DrawPrimitives(_immediateKind, span[..usable], material, material.MainTexture);
        _immediate.Clear();
    }

    /// <summary>
    /// Draws a texture into a rectangle of the current coordinates with the pixel convention of
    /// <see cref="LoadPixelMatrix()"/> (y down): the texture's top row lands at <paramref name="rect"/>.Y.
    /// </summary>
    public void DrawTexture(Rect rect, Texture texture, Material? material = null, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var m = material ?? DefaultSpriteMaterial;
        var c = color ?? Lumen.Color.White;
        var tl = new Vector3(rect.X, rect.Y, 0);
        var bl = new Vector3(rect.X, rect.YMax, 0);
        var br = new Vector3(rect.XMax, rect.YMax, 0);
        var tr = new Vector3(rect.XMax, rect.Y, 0);
        DrawQuad(tl, bl, br, tr, new Vector4(0, 0, 1, 1), c.R8, c.G8, c.B8, c.A8, m, texture);
    }

    /// <summary>
    /// Copies a texture over the whole of a render texture (null: the screen) through a material (default: a plain
    /// copy). Inside an image effect, a copy into the camera's own target covers just the camera's viewport.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var saved = _activeTarget;
        PushMatrix();
        SetRenderTarget(destination);
        LoadPixelMatrix();
        var (w, h) = TargetSize(destination);
        var rect = _finalActive && destination == _finalDestination
            ? new Rect(_finalViewport.X, h - _finalViewport.Y - _finalViewport.Height, _finalViewport.Width, _finalViewport.Height)
            : new Rect(0, 0, w, h);
        DrawTexture(rect, source, material ?? CopyMaterial);
        Flush();
        PopMatrix();
        SetRenderTarget(saved);
    }

    /// <summary>Reads a pixel rectangle of the active target (origin bottom left) into a texture at (x, y); call Apply to upload.</summary>
    public void ReadPixels(RectInt source, Texture2D destination, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Flush();
        var (w, h) = TargetSize(_activeTarget);
        var r = ClipRect(source, w, h);
        if (r.Width <= 0 || r.Height <= 0) return;
        var pixels = Backend.ReadPixels(r);
        destination.WriteBlock(x + (r.X - source.X), y + (r.Y - source.Y), r.Width, r.Height, pixels);
    }

    /// <summary>A new readable texture with the whole content of a render texture.</summary>
    public Texture2D CaptureRenderTexture(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var saved = _activeTarget;
        SetRenderTarget(source);
        var tex = new Texture2D(source.Width, source.Height) { Name = source.Name };
        ReadPixels(new RectInt(0, 0, source.Width, source.Height), tex, 0, 0);
        SetRenderTarget(saved);
        return tex;
    }

    /// <summary>
    /// A new readable texture with the screen as drawn so far this frame. Call it after the render pass and
    /// before the frame ends (for example from a task waiting for the end of the frame).
    /// </summary>
    public Texture2D CaptureScreen()
    {
        var saved = _activeTarget;
        SetRenderTarget(null);
        var tex = new Texture2D(Math.Max(1, ScreenWidth), Math.Max(1, ScreenHeight)) { Name = "Screenshot" };
        ReadPixels(new RectInt(0, 0, ScreenWidth, ScreenHeight), tex, 0, 0);
        SetRenderTarget(saved);
        return tex;
    }

    public void Dispose()
    {
        _engine.RenderPoint -= RenderFrame;
        foreach (var t in _freeTemporaries) t.Dispose();
        _freeTemporaries.Clear();
        if (_ownsBackend) Backend.Dispose();
    }

    private void RecoverAfterFailure()
    {
        _batchCount = 0;
        _inImmediate = false;
        _matrixStack.Clear();
        SetTargetCore(null);
    }

    private static RectInt ClipRect(RectInt r, int w, int h)
    {
        var x0 = Math.Max(0, r.X);
        var y0 = Math.Max(0, r.Y);
        var x1 = Math.Min(w, r.XMax);
        var y1 = Math.Min(h, r.YMax);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    private struct SortEntry
    {
        public int Layer;
        public int Order;
        public float Distance;
        public int Queue;
        public long Serial;
        public Renderer Renderer;

        public readonly struct ByDrawingOrder : IComparer<SortEntry>
        {
            public int Compare(SortEntry a, SortEntry b) => SortEntry.Compare(a, b);
        }

        public static int Compare(SortEntry a, SortEntry b)
        {
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            return a.Serial.CompareTo(b.Serial);
        }
    }
}
