using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// A finger-painting surface: owns a render texture, shows it on a quad it builds on its own scene object
/// (100 canvas pixels per world unit, centred, in the local x-y plane) and stamps a pen into it along the finger's
/// path. Scripts set the shaders, textures and pen, call <see cref="Init"/>, then feed pointer samples:
/// <see cref="ClickDraw"/> for one stamp, <see cref="Drawing"/> once per frame while the finger moves,
/// <see cref="EndDraw"/> when it lifts. The shaders come from content; this component only sets their
/// properties (_MainTex, _SourceTex, _RenderTex, _MaskTex, _Color, _Alpha, _Cutoff, _BlendSrc, _BlendDst,
/// _CullMode, _FactorA). Everything is drawn on the GPU; nothing is read back. Main thread only.
/// </summary>
public sealed class RenderTexturePainter : Behaviour
{
    /// <summary>Canvas pixels per world unit of the quad.</summary>
    public const float PixelsPerUnit = 100f;

    // Blend factor numbers written into the materials.
    internal const float Zero = 0, One = 1, SrcAlpha = 5, OneMinusSrcAlpha = 10;
    internal const int CullBack = 2;

    public bool useSourceTexSize = true;
    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public Texture? penTex;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;
    public bool isAutoDestroy = true;
    public bool isShowSource;

    [TemplateField] private string m_SortingLayerName = "Default";
    [TemplateField] private int m_SortingOrder;
    [TemplateField] private int m_canvasWidth = 512;
    [TemplateField] private int m_canvasHeight = 512;
    [TemplateField] private Color m_canvasColor = new(1, 1, 1, 0);
    [TemplateField] private Texture? m_sourceTex;
    [TemplateField] private Texture? m_maskTex;
    [TemplateField] private Shader? m_paintShader;
    [TemplateField] private Shader? m_scribbleShader;
    [TemplateField] private int m_cullMode = CullBack;
    [TemplateField] private Color m_penColor = new(1, 0, 0, 1);
    [TemplateField] private bool m_isEraser;
    private RenderTexture? m_rt;
    private bool m_inited;
    private Material? m_penMat;
    private Material? m_canvasMat;
    private int m_colorfulIndex = 1;
    private float m_colorfulTime;
    private Vector2 m_prevMousePosition;
    private bool m_isDrawing;

    private MeshFilter? _ownFilter;
    private MeshRenderer? _ownRenderer;
    private readonly List<Vector2> _stamps = [];
    private readonly List<Vector3> _strip = [];

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value;
            if (LiveRenderer() is { } r) r.SortingLayerName = value;
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            if (LiveRenderer() is { } r) r.SortingOrder = value;
        }
    }

    public RenderTexture? renderTexture => m_rt;

    public bool isInited => m_inited;

    public Material? penMat => m_penMat;

    public Material? canvasMat => m_canvasMat;

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (!m_inited || m_penMat is null) return;
            var pen = m_penMat;
            pen.SetFloat("_Cutoff", 0);
            var line = paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;
            if (value)
            {
                pen.SetFloat("_BlendSrc", Zero);
                pen.SetFloat("_BlendDst", OneMinusSrcAlpha);
                if (line) pen.SetFloat("_FactorA", 0);
            }
            else
            {
                pen.SetFloat("_BlendSrc", SrcAlpha);
                if (line)
                {
                    pen.SetFloat("_BlendDst", OneMinusSrcAlpha);
                    pen.SetFloat("_FactorA", 1);
                }
                else if (paintType == PaintType.None) pen.SetFloat("_BlendDst", SrcAlpha);
                else if (paintType == PaintType.Scribble) pen.SetFloat("_BlendDst", One);
            }
        }
    }

    /// <summary>The pen colour, used from the next stamp on.</summary>
    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    public Color canvasColor
    {
        get => m_canvasColor;
        set
        {
            m_canvasColor = value;
            m_canvasMat?.SetColor("_Color", value);
        }
    }

    /// <summary>The canvas colour's alpha; writing it also sets the canvas material's _Alpha (not its _Color).</summary>
    public float canvasAlpha
    {
        get => m_canvasColor.A;
        set
        {
            m_canvasColor.A = value;
            m_canvasMat?.SetFloat("_Alpha", value);
        }
    }

    public Texture? sourceTexture
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            m_canvasMat?.SetTexture("_SourceTex", value);
        }
    }

    public Texture? maskTexture
    {
        get => m_maskTex;
        set
        {
            m_maskTex = value;
            m_canvasMat?.SetTexture("_MaskTex", value);
        }
    }

    /// <summary>Canvas width in pixels; values below 2 are ignored. An existing render texture is remade at the new size and reset.</summary>
    public int canvasWidth
    {
        get => m_canvasWidth;
        set
        {
            if (value < 2) return;
            m_canvasWidth = value;
            ApplyCanvasSize();
        }
    }

    /// <summary>Canvas height in pixels; values below 2 are ignored. An existing render texture is remade at the new size and reset.</summary>
    public int canvasHeight
    {
        get => m_canvasHeight;
        set
        {
            if (value < 2) return;
            m_canvasHeight = value;
            ApplyCanvasSize();
        }
    }

    public Shader? paintShader
    {
        get => m_paintShader;
        set => m_paintShader = value;
    }

    public Shader? scribbleShader
    {
        get => m_scribbleShader;
        set => m_scribbleShader = value;
    }

    /// <summary>True while a stroke is in progress (between the first <see cref="Drawing"/> and <see cref="EndDraw"/>).</summary>
    public bool isDrawing => m_isDrawing;

    protected override void OnFirstFrame()
    {
        if (isAutoInit) Init();
    }

    protected override void OnDestroyed()
    {
        if (isAutoDestroy) Dispose();
    }

    /// <summary>Builds the render texture, materials and quad; does nothing when already initialised.</summary>
    public void Init()
    {
        if (m_inited) return;
        m_inited = true;
        if (useSourceTexSize && m_sourceTex is { } src)
        {
            m_canvasWidth = src.Width;
            m_canvasHeight = src.Height;
        }
        m_rt = NewRenderTexture();

        switch (paintType)
        {
            case PaintType.DrawLine or PaintType.DrawColorfulLine:
                m_canvasColor = new Color(1, 1, 1, 1);
                m_canvasMat = CreateMat(m_paintShader, Color.White, One, OneMinusSrcAlpha, 1, 0);
                m_canvasMat.SetTexture("_MainTex", m_rt);
                break;
            case PaintType.Scribble:
                m_canvasMat = CreateMat(m_scribbleShader, m_canvasColor, SrcAlpha, OneMinusSrcAlpha, 1, 0.02f);
                m_canvasMat.SetTexture("_SourceTex", m_sourceTex);
                m_canvasMat.SetTexture("_RenderTex", m_rt);
                break;
            default:
                m_canvasMat = CreateMat(m_paintShader, m_canvasColor, SrcAlpha, OneMinusSrcAlpha, 1, 0.02f);
                m_canvasMat.SetTexture("_MainTex", m_rt);
                break;
        }
        m_canvasMat.Name = "Canvas";
        BuildQuad();
        if (m_maskTex is not null) m_canvasMat.SetTexture("_MaskTex", m_maskTex);

        if (m_isEraser)
        {
            m_canvasColor.A = 1;
            m_penMat = CreateMat(m_paintShader, m_penColor, Zero, OneMinusSrcAlpha, 1, 0.01f);
        }
        else
        {
            switch (paintType)
            {
                case PaintType.DrawLine or PaintType.DrawColorfulLine:
                    m_penMat = CreateMat(m_paintShader, m_penColor, SrcAlpha, OneMinusSrcAlpha, m_penColor.A, 0);
                    break;
                case PaintType.Scribble:
                    m_canvasColor.A = 0;
                    m_penMat = CreateMat(m_paintShader, m_penColor, SrcAlpha, One, 1, 0.01f);
                    break;
                default:
                    m_penMat = CreateMat(m_paintShader, m_penColor, SrcAlpha, OneMinusSrcAlpha, 1, 0.01f);
                    break;
            }
        }
        m_penMat.Name = "Pen";

        if (!isShowSource) ResetCanvas();
        else if (m_rt is not null && m_sourceTex is not null) Graphics().Blit(m_sourceTex, m_rt);
    }

    /// <summary>A new material on <paramref name="shader"/> with the blend factors, colour, cutoff, alpha and cull mode set in that order.</summary>
    public Material CreateMat(Shader? shader, Color c, float src, float dst, float alpha, float cutoff)
    {
        var m = new Material(shader);
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        m.SetColor("_Color", c);
        m.SetFloat("_Cutoff", cutoff);
        m.SetFloat("_Alpha", alpha);
        m.SetFloat("_CullMode", m_cullMode);
        return m;
    }

    /// <summary>
    /// One stamp at a screen point: the pen (default <see cref="penTex"/>) scaled by <paramref name="penScale"/>,
    /// with <paramref name="drawMat"/> (default the pen material) into <paramref name="rt"/> (default the canvas).
    /// Nothing when the point's texture coordinate is off the canvas or the stamp does not reach it.
    /// </summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null)
    {
        camera ??= MainCamera();
        pen ??= penTex;
        drawMat ??= m_penMat;
        rt ??= m_rt;
        if (camera is null || pen is null || drawMat is null || rt is null || rt.IsDisposed) return;
        var uv = ScreenToUV(screenPos, camera);
        if (uv.X < 0 || uv.Y < 0 || uv.X >= 1 || uv.Y >= 1) return;
        var p = UVToPixel(uv);
        var rect = PaintStroke.Centered(p, pen.Width * penScale, pen.Height * penScale);
        if (!PaintStroke.Overlaps(rect, CanvasRect)) return;
        m_penMat?.SetColor("_Color", m_penColor);
        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, rt, m_canvasWidth, m_canvasHeight);
        try { g.DrawTexture(rect, pen, drawMat); }
        finally { PaintStroke.EndTarget(g, previous); }
    }

    /// <summary>
    /// One stroke sample: paints the segment from the previous sample to this one (the first sample of a stroke only
    /// records its point). With <paramref name="drawOutside"/> stamps wholly off the canvas are drawn too.
    /// </summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, bool drawOutside = false)
    {
        camera ??= MainCamera();
        if (camera is null || m_rt is null || m_rt.IsDisposed || m_penMat is null) return;
        var current = UVToPixel(ScreenToUV(screenPos, camera));
        if (!m_isDrawing)
        {
            m_isDrawing = true;
            m_prevMousePosition = current;
        }
        if (paintType == PaintType.DrawColorfulLine)
            m_penColor = PaintStroke.CycleColour(m_penColor, paintColorful, ref m_colorfulIndex, ref m_colorfulTime, Engine.Time.DeltaTime, colorChangeRate);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) m_penMat.SetColor("_Color", m_penColor);

        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, m_rt, m_canvasWidth, m_canvasHeight);
        try { DrawSegment(g, m_prevMousePosition, current, drawOutside); }
        finally { PaintStroke.EndTarget(g, previous); }
        m_prevMousePosition = current;
    }

    /// <summary>The stroke has ended; the next <see cref="Drawing"/> starts a new one.</summary>
    public void EndDraw() => m_isDrawing = false;

    /// <summary>Clears the canvas to its starting state: opaque canvas colour for an eraser, transparent black for lines, the transparent canvas colour otherwise.</summary>
    public void ResetCanvas()
    {
        if (m_rt is null || m_rt.IsDisposed) return;
        Color c;
        if (m_isEraser) c = new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 1);
        else if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) c = new Color(0, 0, 0, 0);
        else c = new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0);
        PaintStroke.Clear(Graphics(), m_rt, c);
    }

    /// <summary>Clears the canvas to transparent black.</summary>
    public void ClearCanvas()
    {
        if (m_rt is null || m_rt.IsDisposed) return;
        PaintStroke.Clear(Graphics(), m_rt, new Color(0, 0, 0, 0));
    }

    /// <summary>Shows the finished state of a scratch or plain canvas: the cover wholly erased, or the whole picture.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.None)) return;
        if (m_rt is null || m_rt.IsDisposed) return;
        if (m_isEraser) PaintStroke.Clear(Graphics(), m_rt, new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0));
        else if (m_sourceTex is not null) Graphics().Blit(m_sourceTex, m_rt);
    }

    /// <summary>Releases the render texture, the quad's mesh filter and renderer and the materials; a later <see cref="Init"/> rebuilds them.</summary>
    public void Dispose()
    {
        m_inited = false;
        m_isDrawing = false;
        if (m_rt is not null)
        {
            if (!m_rt.IsDisposed)
            {
                ResetCanvas();
                m_rt.Release();
                m_rt.Dispose();
            }
            m_rt = null;
        }
        var filter = _ownFilter ?? SceneObject.GetComponent<MeshFilter>();
        if (filter is { IsDestroyed: false })
        {
            filter.Mesh = null;
            filter.Destroy();
        }
        var renderer = _ownRenderer ?? SceneObject.GetComponent<MeshRenderer>();
        if (renderer is { IsDestroyed: false })
        {
            renderer.Material = null;
            renderer.Destroy();
        }
        _ownFilter = null;
        _ownRenderer = null;
        _removed.Add(filter);
        _removed.Add(renderer);
        m_canvasMat = null;
        m_penMat = null;
    }

    // Components this painter removed and that may still wait for the end of the frame to go.
    private readonly HashSet<Component?> _removed = [];

    /// <summary>The canvas texture coordinate seen at a screen point (0..1 across the quad, v up).</summary>
    internal Vector2 ScreenToUV(Vector3 screenPos, Camera camera)
    {
        var world = camera.ScreenToWorldPoint(screenPos);
        var local = Transform.InverseTransformPoint(world) * PixelsPerUnit;
        return new Vector2((local.X + m_canvasWidth / 2f) / m_canvasWidth, (local.Y + m_canvasHeight / 2f) / m_canvasHeight);
    }

    /// <summary>Canvas pixel (origin top left, y down) of a texture coordinate.</summary>
    internal Vector2 UVToPixel(Vector2 uv) => new(uv.X * m_canvasWidth, m_canvasHeight - uv.Y * m_canvasHeight);

    internal Rect CanvasRect => new(0, 0, m_canvasWidth, m_canvasHeight);

    internal int ColorfulIndex => m_colorfulIndex;

    internal Vector2 PreviousPoint => m_prevMousePosition;

    /// <summary>The quad the canvas is shown on: (w, h), (w, −h), (−w, −h), (−w, h) with w, h = half the canvas size in world units.</summary>
    internal static Mesh CanvasQuad(int width, int height)
    {
        var w = width * 0.005f;
        var h = height * 0.005f;
        var mesh = new Mesh { Name = "Canvas" };
        mesh.Vertices = [new(w, h, 0), new(w, -h, 0), new(-w, -h, 0), new(-w, h, 0)];
        mesh.UV = [new(1, 1), new(1, 0), new(0, 0), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 2, 3, 0];
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        return mesh;
    }

    private void DrawSegment(GraphicsSystem g, Vector2 from, Vector2 to, bool drawOutside) =>
        PaintStroke.DrawSegment(g, m_penMat!, penTex, from, to, useVectorGraphic, brushScale, drawLerpDamp, CanvasRect, drawOutside, m_penColor, _stamps, _strip);

    private RenderTexture NewRenderTexture() =>
        new(m_canvasWidth, m_canvasHeight, 0, TextureFormat.Argb32) { HasMipmaps = false, FilterMode = TextureFilterMode.Trilinear, Name = "Painting" };

    private void BuildQuad()
    {
        var filter = SceneObject.GetComponent<MeshFilter>();
        if (filter is null || _removed.Contains(filter)) filter = SceneObject.AddComponent<MeshFilter>();
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null || _removed.Contains(renderer)) renderer = SceneObject.AddComponent<MeshRenderer>();
        _removed.Clear();
        filter.Mesh = CanvasQuad(m_canvasWidth, m_canvasHeight);
        renderer.Material = m_canvasMat;
        renderer.SortingLayerName = m_SortingLayerName;
        renderer.SortingOrder = m_SortingOrder;
        _ownFilter = filter;
        _ownRenderer = renderer;
    }

    private void ApplyCanvasSize()
    {
        if (m_rt is null || m_rt.IsDisposed) return;
        m_rt.Resize(m_canvasWidth, m_canvasHeight);
        // The quad keeps 100 pixels per unit, so screen points keep landing on the pixels they show.
        if (_ownFilter is { IsDestroyed: false } f) f.Mesh = CanvasQuad(m_canvasWidth, m_canvasHeight);
        ResetCanvas();
    }

    private MeshRenderer? LiveRenderer()
    {
        if (_ownRenderer is { IsDestroyed: false } own) return own;
        var r = SceneObject.GetComponent<MeshRenderer>();
        return r is not null && !_removed.Contains(r) ? r : null;
    }

    private Camera? MainCamera() => GraphicsSystem.Of(Engine).MainCamera;

    private GraphicsSystem Graphics() => GraphicsSystem.Of(Engine);
}
