using System.Numerics;

namespace Lumen;

/// <summary>
/// The drawing side of one engine: the backend, the enabled cameras, the render pass at the engine's render point
/// (cameras in depth order, each drawing its renderers into its target, with image effects), the active target and
/// matrix stack, and the drawing calls of immediate mode. It hands the parts that stand on their own to helpers of
/// its own: <see cref="DrawOrder"/> keeps and sorts the renderers, <see cref="RenderMoments"/> knows who hears the
/// rendering moments and keeps visibility, <see cref="DrawBatcher"/> batches geometry, <see cref="GpuResources"/>
/// keeps the backend's copies of textures and shaders current, and <see cref="ImmediateMode"/> collects
/// Begin/Vertex/End runs. Behaviours hear the moments through the receiver interfaces
/// (<see cref="ICameraPassReceiver"/>, <see cref="IDrawReceiver"/>, <see cref="IVisibilityReceiver"/>,
/// <see cref="ISceneDrawnReceiver"/>, <see cref="IImageEffectReceiver"/>).
/// </summary>
public sealed class GraphicsSystem : IDisposable
{
    private readonly Engine _engine;
    private readonly List<Camera> _cameras = [];
    private readonly Stack<(Matrix4x4 View, Matrix4x4 Projection)> _matrixStack = new();
    private readonly DrawOrder _order = new();
    private readonly RenderMoments _moments = new();
    private readonly DrawBatcher _batcher;
    private readonly ImmediateMode _immediate;
    private Camera[] _cameraBuffer = [];
    private Camera? _mainCamera;

    private Matrix4x4 _view = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private bool _matricesDirty = true;
    private RenderTexture? _activeTarget;
    private int _renderDepth;
    private long _camerasRendered;
    private bool _ownsBackend;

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
        Resources = new GpuResources(this);
        _batcher = new DrawBatcher(this);
        _immediate = new ImmediateMode(_batcher, DefaultSpriteMaterial);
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

    public int RendererCount => _order.Count;

    internal GpuResources Resources { get; }

    /// <summary>Backend draw calls and vertices of the last completed frame (for statistics and tests).</summary>
    public int DrawCallsLastFrame { get; private set; }

    public int VerticesLastFrame { get; private set; }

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
        _order.Add(r);
        r.Receivers = _moments.Of(r.SceneObject);
    }

    internal void Unregister(Renderer r)
    {
        if (r.Slot < 0) return;
        _order.Remove(r);
        _moments.Unregistered(r);
    }

    /// <summary>True for behaviour types that implement one of the rendering receiver interfaces.</summary>
    internal static bool HearsRenderEvents(Type type) => RenderMoments.HearsRenderEvents(type);

    /// <summary>Starts delivering rendering moments to an enabled behaviour (called by the engine on enable).</summary>
    internal void AddReceiver(Behaviour b) => _moments.AddReceiver(b);

    /// <summary>Stops delivering rendering moments to a behaviour being disabled.</summary>
    internal void RemoveReceiver(Behaviour b) => _moments.RemoveReceiver(b);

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
        var outermost = _moments.BeginFramePass();
        try { RenderCameras(); }
        finally
        {
            if (outermost) _moments.EndFramePass();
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
        (DrawCallsLastFrame, VerticesLastFrame) = _batcher.TakeCounts();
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
        if (_renderDepth >= DrawOrder.MaxDepth) { Log.Warning($"[GraphicsSystem] camera '{camera.Name}' not drawn: nested too deep"); return; }
        if (camera.TargetTexture is { IsDisposed: true }) return;
        Flush();
        var savedTarget = _activeTarget;
        var savedView = _view;
        var savedProjection = _projection;
        _renderDepth++;
        _camerasRendered++;
        // Cameras are few: looking their receivers up per draw also covers cameras drawn while disabled.
        var receivers = _moments.Of(camera.SceneObject);
        RenderTexture? temporary = null;
        try
        {
            if (receivers is not null) RenderMoments.NotifyCamera(receivers, camera, RenderMoments.CameraMoment.Culling);
            // A renderer's before-render handler may draw another camera (a reflection) into a texture; that
            // collects into the sort buffer of its own nesting depth and leaves the target's whole area as
            // viewport, so this camera keeps its order and takes its viewport back after such a handler.
            var count = _order.Collect(camera, _renderDepth, SortingLayers);
            var order = _order.Buffer(_renderDepth);
            try
            {
                if (receivers is not null) RenderMoments.NotifyCamera(receivers, camera, RenderMoments.CameraMoment.Rendering);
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
                    if (r.Receivers is { } own) RenderMoments.NotifyAboutToDraw(own, r, camera);
                    r.RaiseWillRender(camera);
                    if (_camerasRendered != camerasBefore) Backend.SetViewport(drawViewport);
                    _moments.Drawing(r);
                    try { r.Draw(this); }
                    catch (Exception ex) { Log.Exception(ex, $"Renderer '{r.Name}' draw"); }
                }
                Flush();
                if (_moments.SceneDrawnCount > 0) NotifySceneDrawn(camera, target, drawViewport, view, projection);
                if (receivers is not null) RenderMoments.NotifyCamera(receivers, camera, RenderMoments.CameraMoment.Rendered);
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

    private void NotifySceneDrawn(Camera camera, RenderTexture? target, RectInt viewport, Matrix4x4 view, Matrix4x4 projection)
    {
        foreach (var b in _moments.SceneDrawnReceivers)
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
                _batcher.Discard();
                _immediate.Abandon();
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
    // One level deeper than any pass running now, so a handler asking this does not disturb that pass's order.
    public IReadOnlyList<Renderer> SortedRenderers(Camera camera) => _order.Sorted(camera, _renderDepth + 1, SortingLayers);

    // ---- batching -------------------------------------------------------------------------------

    /// <summary>Queues one quad (corners top-left, bottom-left, bottom-right, top-right; uv = u0, v0, u1, v1 with v0 at the bottom).</summary>
    public void DrawQuad(Vector3 tl, Vector3 bl, Vector3 br, Vector3 tr, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture? texture) =>
        _batcher.DrawQuad(tl, bl, br, tr, uv, r, g, b, a, material, texture);

    /// <summary>
    /// Queues a sprite's quad: <paramref name="quad"/> holds its corners in the object's space (left, bottom, right,
    /// top), placed by <paramref name="world"/>.
    /// </summary>
    internal void DrawSpriteQuad(in Matrix4x4 world, Vector4 quad, Vector4 uv, byte r, byte g, byte b, byte a, Material material, Texture texture) =>
        _batcher.DrawSpriteQuad(world, quad, uv, r, g, b, a, material, texture);

    /// <summary>Queues vertices forming primitives of one kind (strips are sent on their own).</summary>
    public void DrawPrimitives(PrimitiveKind kind, ReadOnlySpan<DrawVertex> vertices, Material material, Texture? texture) =>
        _batcher.DrawPrimitives(kind, vertices, material, texture);

    /// <summary>Sends queued geometry to the backend.</summary>
    public void Flush() => _batcher.Flush();

    /// <summary>Gives the backend the current matrices when they changed since the last draw.</summary>
    internal void ApplyMatrices()
    {
        if (!_matricesDirty) return;
        Backend.SetMatrices(_view, _projection);
        _matricesDirty = false;
    }

    /// <summary>Makes sure the backend has a current GPU copy of a texture.</summary>
    public void PrepareTexture(Texture texture) => Resources.PrepareTexture(texture);

    /// <summary>True when the backend draws this shader itself (false: it falls back to the default).</summary>
    public bool IsShaderUsable(Shader shader) => Resources.IsShaderUsable(shader);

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
    public void SetPass(Material material) => _immediate.SetPass(material);

    public void Begin(PrimitiveKind kind) => _immediate.Begin(kind);

    public void Color(Color c) => _immediate.Color(c);

    public void TexCoord(Vector2 uv) => _immediate.TexCoord(uv);

    public void Vertex(Vector3 position) => _immediate.Vertex(position);

    public void End() => _immediate.End();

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
        _batcher.Discard();
        _immediate.Abandon();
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
}
