using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// The general painting component: paints into a render texture shown by materials and a surface the object
/// template (or a script) supplies. It paints on a world-space surface (100 pixels per unit, centred), on a UI raw
/// image on the same object (<c>m_isUGUI</c>), or on 3D meshes hit through its mesh colliders (<c>m_colliders</c>),
/// where the mesh's texture coordinates pick the pixel. <see cref="PaintType.ScribbleOverlay"/> adds a second render
/// texture and canvas material for two-layer scratching. Strokes are drawn as in <see cref="RenderTexturePainter"/>,
/// with the pen texture taken from the pen material. Main thread only.
/// </summary>
public sealed class Painter : Behaviour
{
    /// <summary>Painting modes; the numbers are what scripts pass (the line modes are 2 and 3 here).</summary>
    public enum PaintType
    {
        Scribble = 0,
        ScribbleOverlay = 1,
        DrawLine = 2,
        DrawColorfulLine = 3,
        None = 100,
    }

    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;

    /// <summary>Kept for authored templates; painters have no disposal.</summary>
    public bool isAutoDestroy = true;

    public bool isShowSource;
    public Material? penMat;
    public Material? canvasMat;
    public Material? canvasMat2;

    [TemplateField] private bool m_renderTexMipmap;
    [TemplateField] private Texture? m_sourceTex;
    [TemplateField] private int m_renderTexWidth = 256;
    [TemplateField] private int m_renderTexHeight = 256;
    [TemplateField] private Color m_penColor = new(1, 1, 1, 1);
    [TemplateField] private bool m_isEraser;
    [TemplateField] private bool m_isUGUI;
    [TemplateField] private MeshCollider3D[] m_colliders = [];
    private RenderTexture? m_rt;
    private RenderTexture? m_rt2;
    private bool m_inited;
    private int m_colorfulIndex = 1;
    private Vector2 m_prevMousePosition;
    private float m_colorfulTime;
    private bool m_isDrawing;
    private Color m_canvasColor = new(1, 1, 1, 0);

    private readonly List<Vector2> _stamps = [];
    private readonly List<Vector3> _strip = [];

    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            if (canvasMat2 is not null) canvasMat2.SetTexture("_SourceTex", value);
            else canvasMat?.SetTexture("_SourceTex", value);
        }
    }

    public int renderTexWidth => m_renderTexWidth;

    public int renderTexHeight => m_renderTexHeight;

    public bool isInited => m_inited;

    public RenderTexture? renderTexture
    {
        get => m_rt;
        set
        {
            m_rt = value;
            canvasMat?.SetTexture("_RenderTex", value);
        }
    }

    public RenderTexture? renderTexture2
    {
        get => m_rt2;
        set
        {
            m_rt2 = value;
            canvasMat2?.SetTexture("_RenderTex", value);
        }
    }

    public Color penColor
    {
        get => m_penColor;
        set => m_penColor = value;
    }

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            if (value == m_isEraser) return;
            m_isEraser = value;
            if (!m_inited || penMat is null) return;
            var pen = penMat;
            pen.SetFloat("_Cutoff", 0);
            var line = paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;
            if (value)
            {
                pen.SetFloat("_BlendSrc", RenderTexturePainter.Zero);
                pen.SetFloat("_BlendDst", RenderTexturePainter.OneMinusSrcAlpha);
                if (line) pen.SetFloat("_FactorA", 0);
            }
            else
            {
                pen.SetFloat("_BlendSrc", RenderTexturePainter.SrcAlpha);
                if (line)
                {
                    pen.SetFloat("_BlendDst", RenderTexturePainter.OneMinusSrcAlpha);
                    pen.SetFloat("_FactorA", 1);
                }
                else if (paintType == PaintType.None) pen.SetFloat("_BlendDst", RenderTexturePainter.SrcAlpha);
                else if (paintType is PaintType.Scribble or PaintType.ScribbleOverlay) pen.SetFloat("_BlendDst", RenderTexturePainter.One);
            }
        }
    }

    /// <summary>True while a stroke is in progress.</summary>
    public bool isDrawing => m_isDrawing;

    /// <summary>The mesh colliders painted through (empty: the flat or UI surface).</summary>
    public MeshCollider3D[] colliders
    {
        get => m_colliders;
        set => m_colliders = value ?? [];
    }

    /// <summary>Paint on the UI raw image of this object instead of a world-space surface.</summary>
    public bool isUGUI
    {
        get => m_isUGUI;
        set => m_isUGUI = value;
    }

    /// <summary>Size of the render textures made by <see cref="Init"/> (changes after Init do not remake them).</summary>
    public void SetRenderTexSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size must be positive, got {width}x{height}");
        m_renderTexWidth = width;
        m_renderTexHeight = height;
    }

    /// <summary>Whether the render textures made by <see cref="Init"/> have mipmaps.</summary>
    public bool renderTexMipmap
    {
        get => m_renderTexMipmap;
        set => m_renderTexMipmap = value;
    }

    internal Vector2 PreviousPoint => m_prevMousePosition;

    protected override void OnFirstFrame()
    {
        if (isAutoInit) Init();
    }

    public void Init()
    {
        if (m_inited) return;
        if (penMat is null || canvasMat is null)
        {
            Log.Error("Pen And CanvasMat is Null.");
            return;
        }
        m_inited = true;
        if (canvasMat.HasProperty("_Color")) m_canvasColor = canvasMat.GetColor("_Color");
        if (paintType == PaintType.ScribbleOverlay)
        {
            if (canvasMat2 is null)
            {
                Log.Error("canvasMat2 is Null.");
                return;
            }
            m_rt ??= NewRenderTexture();
            canvasMat.SetTexture("_MainTex", m_rt);
            if (m_rt2 is null)
            {
                m_rt2 = NewRenderTexture();
                PaintStroke.Clear(Graphics(), m_rt2, new Color(0, 0, 0, 0));
            }
            canvasMat2.SetTexture("_SourceTex", m_sourceTex);
            canvasMat2.SetTexture("_RenderTex", m_rt2);
            penMat.SetFloat("_BlendSrc", RenderTexturePainter.SrcAlpha);
            penMat.SetFloat("_BlendDst", RenderTexturePainter.OneMinusSrcAlpha);
            canvasMat2.SetFloat("_BlendSrc", RenderTexturePainter.One);
            canvasMat2.SetFloat("_BlendDst", RenderTexturePainter.Zero);
        }
        else
        {
            m_rt ??= NewRenderTexture();
            if (paintType == PaintType.Scribble)
            {
                canvasMat.SetTexture("_SourceTex", m_sourceTex);
                canvasMat.SetTexture("_RenderTex", m_rt);
            }
            else canvasMat.MainTexture = m_rt;
            // The pen takes the blend state of the stored eraser setting.
            isErase = !m_isEraser;
            isErase = !m_isEraser;
        }
        if (m_isUGUI && GetComponent<UIRawImage>() is { } raw) raw.Texture = m_rt;
        if (isShowSource) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    /// <summary>Copies a texture into the canvas.</summary>
    public void ShowTexture(Texture? texture)
    {
        if (m_rt is null || texture is null || m_rt.IsDisposed) return;
        Graphics().Blit(texture, m_rt);
    }

    /// <summary>Clears a render texture (default the canvas) to transparent black.</summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is null || rt.IsDisposed) return;
        PaintStroke.Clear(Graphics(), rt, new Color(0, 0, 0, 0));
    }

    public void ResetCanvas() => ResetCanvas(null);

    /// <summary>Clears a render texture (default the canvas) to its starting state.</summary>
    public void ResetCanvas(RenderTexture? rt)
    {
        rt ??= m_rt;
        if (rt is null || rt.IsDisposed) return;
        Color c;
        if (m_isEraser) c = new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 1);
        else if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) c = new Color(0, 0, 0, 0);
        else c = new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0);
        PaintStroke.Clear(Graphics(), rt, c);
    }

    /// <summary>Shows the finished state of a scratch or plain canvas.</summary>
    public void ShowScribbleComplete()
    {
        if (paintType is not (PaintType.Scribble or PaintType.ScribbleOverlay or PaintType.None)) return;
        if (m_rt is null || m_rt.IsDisposed) return;
        if (m_isEraser) PaintStroke.Clear(Graphics(), m_rt, new Color(m_canvasColor.R, m_canvasColor.G, m_canvasColor.B, 0));
        else if (m_sourceTex is not null) Graphics().Blit(m_sourceTex, m_rt);
    }

    public void EndDraw() => m_isDrawing = false;

    /// <summary>On the given material sets _BlendSrc, _BlendDst, _Color, _Cutoff and _Alpha in that order (the shader is not used).</summary>
    public Material SetMat(Material m, Shader? shader, Color c, float src, float dst, float alpha, float cutoff)
    {
        ArgumentNullException.ThrowIfNull(m);
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        m.SetColor("_Color", c);
        m.SetFloat("_Cutoff", cutoff);
        m.SetFloat("_Alpha", alpha);
        return m;
    }

    /// <summary>
    /// One stroke sample painted into <paramref name="rt"/>. The point is a screen point, or with
    /// <paramref name="posIsUV"/> a point of this object's local space.
    /// </summary>
    public void Drawing(Vector3 screenPosOrUV, Camera? camera, RenderTexture? rt, bool drawOutside = false, bool posIsUV = false)
    {
        if (!m_inited || penMat is null || camera is null || rt is null || rt.IsDisposed) return;
        if (!TryTexCoord(screenPosOrUV, camera, posIsUV, out var uv)) return;
        var current = new Vector2(uv.X * m_renderTexWidth, m_renderTexHeight - uv.Y * m_renderTexHeight);
        if (!m_isDrawing)
        {
            m_isDrawing = true;
            m_prevMousePosition = current;
        }
        if (paintType == PaintType.DrawColorfulLine)
            m_penColor = PaintStroke.CycleColour(m_penColor, paintColorful, ref m_colorfulIndex, ref m_colorfulTime, Engine.Time.DeltaTime, colorChangeRate);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) penMat.SetColor("_Color", m_penColor);

        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, rt, rt.Width, rt.Height);
        try
        {
            PaintStroke.DrawSegment(g, penMat, penMat.MainTexture, m_prevMousePosition, current, useVectorGraphic, brushScale, drawLerpDamp,
                new Rect(0, 0, m_renderTexWidth, m_renderTexHeight), drawOutside, m_penColor, _stamps, _strip);
        }
        finally { PaintStroke.EndTarget(g, previous); }
        m_prevMousePosition = current;
    }

    /// <summary>One stamp; empty arguments take the main camera, the pen material's texture, the pen material and the canvas.</summary>
    public void ClickDraw(Vector3 screenPosOrUV, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null, bool posIsUV = false)
    {
        camera ??= GraphicsSystem.Of(Engine).MainCamera;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (camera is null || pen is null || drawMat is null || rt is null || rt.IsDisposed) return;
        if (!TryTexCoord(screenPosOrUV, camera, posIsUV, out var uv)) return;
        if (uv.X < 0 || uv.Y < 0 || uv.X >= 1 || uv.Y >= 1) return;
        penMat?.SetColor("_Color", m_penColor);
        var p = new Vector2(uv.X * rt.Width, rt.Height - uv.Y * rt.Height);
        var rect = PaintStroke.Centered(p, pen.Width * penScale, pen.Height * penScale);
        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, rt, rt.Width, rt.Height);
        try { g.DrawTexture(rect, pen, drawMat); }
        finally { PaintStroke.EndTarget(g, previous); }
    }

    /// <summary>Draws one render texture over another through a material (default the pen material).</summary>
    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null)
    {
        if (rt is null || otherRt is null || rt.IsDisposed || otherRt.IsDisposed) return;
        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, otherRt, rt.Width, rt.Height);
        try { g.DrawTexture(new Rect(0, 0, rt.Width, rt.Height), rt, drawMat ?? penMat); }
        finally { PaintStroke.EndTarget(g, previous); }
    }

    /// <summary>
    /// Texture coordinate of a point on the surface. A UI surface measures from its rectangle's pivot in pixels; a
    /// world surface has 100 pixels per unit, centred. With <paramref name="isUV"/> the point is taken as a local point as it is.
    /// </summary>
    public Vector2 SpriteHitPoint2UV(Vector3 hitPointOrUV, bool isUV)
    {
        var local = isUV ? hitPointOrUV : Transform.InverseTransformPoint(hitPointOrUV);
        float a, b;
        if (m_isUGUI)
        {
            var pivot = GetComponent<UIRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
            a = local.X + pivot.X * m_renderTexWidth;
            b = local.Y + pivot.Y * m_renderTexHeight;
        }
        else
        {
            a = local.X * 100f + m_renderTexWidth / 2f;
            b = local.Y * 100f + m_renderTexHeight / 2f;
        }
        return new Vector2(a / m_renderTexWidth, b / m_renderTexHeight);
    }

    /// <summary>The texture coordinate of a pointer sample, or false when nothing is to be painted.</summary>
    internal bool TryTexCoord(Vector3 screenPosOrUV, Camera camera, bool posIsUV, out Vector2 uv)
    {
        uv = default;
        if (m_colliders.Length > 0)
        {
            if (!MeshRays.TryHit(Engine, camera, screenPosOrUV, out var hit))
            {
                m_isDrawing = false;
                return false;
            }
            if (Array.IndexOf(m_colliders, hit.Collider as MeshCollider3D) < 0) return false;
            uv = hit.TextureCoord;
            return true;
        }
        uv = posIsUV ? SpriteHitPoint2UV(screenPosOrUV, true) : SpriteHitPoint2UV(camera.ScreenToWorldPoint(screenPosOrUV), false);
        return true;
    }

    private RenderTexture NewRenderTexture() =>
        new(m_renderTexWidth, m_renderTexHeight, 0, TextureFormat.Argb32) { HasMipmaps = m_renderTexMipmap, FilterMode = TextureFilterMode.Bilinear, Name = "Painter" };

    private GraphicsSystem Graphics() => GraphicsSystem.Of(Engine);
}
