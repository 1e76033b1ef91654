/*
 * Paints strokes and single stamps into a render texture at the place where a camera ray hits a
 * mesh. Init creates missing textures, binds them to the canvas materials and sets the pen's blend
 * factors; until it has succeeded, Drawing does nothing. Each Drawing call turns the hit's texture
 * coordinate into a pixel and draws a segment from the previous sample's pixel, which is kept in a
 * field together with a flag saying that a stroke is running. EndDraw, or a sample that misses the
 * mesh, clears that flag, so the next sample starts a new stroke.
 */
using System.Numerics;
using Lumen;

namespace HostKit.Painting;

/// <summary>
/// Paints on a 3D object through its mesh collider: the camera ray through the finger hits the collider, and the
/// hit's texture coordinate picks the pixel of the render texture the canvas material shows (its _RenderTex).
/// Materials are supplied from outside; strokes are drawn as in <see cref="RenderTexturePainter"/>, without any
/// on-canvas test. A stroke that slides off the mesh ends, so coming back starts a new one. Main thread only.
/// </summary>
public sealed class Paint3D : Behaviour
{
    /// <summary>Painting modes; the numbers are what scripts pass.</summary>
    public enum PaintType
    {
        Scribble = 0,
        DrawLine = 1,
        DrawColorfulLine = 2,
        None = 100,
    }

    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;

    /// <summary>Kept for authored templates; nothing reads it.</summary>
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
    [TemplateField] private MeshCollider3D? m_Collider;
    private RenderTexture? m_rt;
    private RenderTexture? m_rt2;
    private bool m_inited;
    /// <summary>
    /// Passed by ref to CycleColour together with m_colorfulTime. Starting a new stroke resets
    /// neither, so the colour cycle carries on from one stroke to the next.
    /// </summary>
    private int m_colorfulIndex = 1;
    private Vector2 m_prevMousePosition;
    private float m_colorfulTime;
    private bool m_isDrawing;

    /// <summary>
    /// Scratch lists handed to every DrawSegment call, so that Drawing does not allocate new ones
    /// per sample.
    /// </summary>
    private readonly List<Vector2> _stamps = [];
    private readonly List<Vector3> _strip = [];

    public Texture? sourceTex
    {
        get => m_sourceTex;
        set
        {
            m_sourceTex = value;
            // Follows the same choice as Init: with a second canvas material present, that one
            // shows the source picture and canvasMat is left alone.
            if (canvasMat2 is not null) canvasMat2.SetTexture("_SourceTex", value);
            else canvasMat?.SetTexture("_SourceTex", value);
        }
    }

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

    /// <summary>The mesh collider painted through (found on this object at start when not set).</summary>
    public MeshCollider3D? meshCollider
    {
        get => m_Collider;
        set => m_Collider = value;
    }

    public bool isDrawing => m_isDrawing;

    /// <summary>Size of the render textures made by <see cref="Init"/>.</summary>
    public void SetRenderTexSize(int width, int height)
    {
        // The size is read only when NewRenderTexture runs, so set it before Init; textures that
        // already exist keep theirs.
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

    public bool isErase
    {
        get => m_isEraser;
        set
        {
            // An unchanged value returns before touching the material, and Init relies on this by
            // flipping the flag twice to force a write.
            if (value == m_isEraser) return;
            m_isEraser = value;
            // Before Init only the flag is stored; Init writes the matching blend factors later in
            // its single-material branch.
            if (!m_inited || penMat is null) return;
            penMat.SetFloat("_Cutoff", 0);
            if (value)
            {
                penMat.SetFloat("_BlendSrc", RenderTexturePainter.Zero);
                penMat.SetFloat("_BlendDst", RenderTexturePainter.OneMinusSrcAlpha);
                return;
            }
            penMat.SetFloat("_BlendSrc", RenderTexturePainter.SrcAlpha);
            // paintType is read only at this moment. Assigning the field afterwards does not
            // update the pen material, so choose the mode before Init or before switching the
            // eraser off.
            penMat.SetFloat("_BlendDst", paintType switch
            {
                PaintType.DrawLine or PaintType.DrawColorfulLine => RenderTexturePainter.OneMinusSrcAlpha,
                PaintType.None => RenderTexturePainter.SrcAlpha,
                _ => RenderTexturePainter.One,
            });
        }
    }

    internal Vector2 PreviousPoint => m_prevMousePosition;

    protected override void OnFirstFrame()
    {
        // A collider that is already assigned wins over the one on this object. With neither,
        // automatic initialisation is skipped.
        m_Collider ??= GetComponent<MeshCollider3D>();
        if (m_Collider is null)
        {
            Log.Error("MeshCollider 不能为null!");
            return;
        }
        if (isAutoInit) Init();
    }

    public void Init()
    {
        if (m_inited) return;
        if (m_sourceTex is null)
        {
            Log.Error("m_sourceTex 不能为null!");
            return;
        }
        // Must be set before the isErase assignments below, whose setter leaves the material alone
        // while this is false. The missing-source return above comes earlier, so Init can be
        // called again once a source is assigned.
        m_inited = true;
        if (canvasMat2 is not null)
        {
            // Textures supplied through the properties beforehand are kept. Here m_rt becomes the
            // _MainTex of canvasMat, while m_rt2 becomes the _RenderTex of canvasMat2, so painting
            // into m_rt2 means passing canvasMat2 to Drawing.
            m_rt ??= NewRenderTexture();
            canvasMat?.SetTexture("_MainTex", m_rt);
            if (m_rt2 is null)
            {
                // Only a texture made here is cleared; a supplied m_rt2 keeps its content.
                m_rt2 = NewRenderTexture();
                PaintStroke.Clear(Graphics(), m_rt2, new Color(0, 0, 0, 0));
            }
            canvasMat2.SetTexture("_SourceTex", m_sourceTex);
            canvasMat2.SetTexture("_RenderTex", m_rt2);
            penMat?.SetFloat("_BlendSrc", RenderTexturePainter.SrcAlpha);
            penMat?.SetFloat("_BlendDst", RenderTexturePainter.OneMinusSrcAlpha);
            canvasMat2.SetFloat("_BlendSrc", RenderTexturePainter.One);
            canvasMat2.SetFloat("_BlendDst", RenderTexturePainter.Zero);
        }
        else
        {
            m_rt ??= NewRenderTexture();
            canvasMat?.SetTexture("_SourceTex", m_sourceTex);
            canvasMat?.SetTexture("_RenderTex", m_rt);
            // Flipping twice leaves the flag as it was but gets past the setter's equality check.
            // With the eraser off, the first assignment writes the eraser factors and the second
            // replaces them with those for paintType.
            isErase = !m_isEraser;
            isErase = !m_isEraser;
        }
        // Either path overwrites m_rt, even one supplied by the caller, so existing content does
        // not survive Init.
        if (isShowSource) ShowTexture(m_sourceTex);
        else ResetCanvas();
    }

    public void ShowTexture(Texture? texture)
    {
        if (m_rt is null || texture is null || m_rt.IsDisposed) return;
        Graphics().Blit(texture, m_rt);
    }

    /// <summary>
    /// Clears to transparent whatever the eraser state, unlike ResetCanvas.
    /// </summary>
    public void ClearCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is null || rt.IsDisposed) return;
        PaintStroke.Clear(Graphics(), rt, new Color(0, 0, 0, 0));
    }

    /// <summary>Clears a render texture (default the canvas): opaque black for an eraser, transparent otherwise.</summary>
    public void ResetCanvas(RenderTexture? rt = null)
    {
        rt ??= m_rt;
        if (rt is null || rt.IsDisposed) return;
        PaintStroke.Clear(Graphics(), rt, m_isEraser ? new Color(0, 0, 0, 1) : new Color(0, 0, 0, 0));
    }

    public void EndDraw() => m_isDrawing = false;

    /// <summary>One stroke sample into the render texture of <paramref name="canvasMaterial"/> (default the canvas material).</summary>
    public void Drawing(Vector3 screenPos, Camera? camera = null, Material? canvasMaterial = null)
    {
        if (!m_inited || penMat is null) return;
        canvasMaterial ??= canvasMat;
        camera ??= GraphicsSystem.Of(Engine).MainCamera;
        if (canvasMaterial is null || camera is null) return;
        // The target comes from the material's _RenderTex and not from m_rt, so rebinding that
        // property redirects the strokes.
        if (!canvasMaterial.HasProperty("_RenderTex") || canvasMaterial.GetTexture("_RenderTex") is not RenderTexture target || target.IsDisposed) return;
        // A hit on some other collider counts as leaving the mesh. Ending the stroke here prevents
        // a line being drawn across the gap when the pointer returns.
        if (!MeshRays.TryHit(Engine, camera, screenPos, out var hit) || m_Collider is null || hit.Collider != m_Collider)
        {
            m_isDrawing = false;
            return;
        }
        var uv = hit.TextureCoord;
        // Texture coordinates run upwards while target pixels run downwards, hence the flip: uv
        // (0.25, 0.75) on a 256 x 256 target gives pixel (64, 64).
        var current = new Vector2(uv.X * target.Width, target.Height - uv.Y * target.Height);
        if (!m_isDrawing)
        {
            // The first sample has no predecessor, so its segment starts and ends at the same
            // point.
            m_isDrawing = true;
            m_prevMousePosition = current;
        }
        // The cycled colour is stored back in m_penColor, so penColor reports the current step and
        // a colour set by a script is only the starting value in this mode.
        if (paintType == PaintType.DrawColorfulLine)
            m_penColor = PaintStroke.CycleColour(m_penColor, paintColorful, ref m_colorfulIndex, ref m_colorfulTime, Engine.Time.DeltaTime, colorChangeRate);
        if (paintType is PaintType.DrawLine or PaintType.DrawColorfulLine) penMat.SetColor("_Color", m_penColor);

        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, target, target.Width, target.Height);
        try
        {
            // The finally block restores the previous target even if drawing throws.
            PaintStroke.DrawSegment(g, penMat, penMat.MainTexture, m_prevMousePosition, current, useVectorGraphic, brushScale, drawLerpDamp,
                new Rect(0, 0, target.Width, target.Height), drawOutside: true, m_penColor, _stamps, _strip);
        }
        finally { PaintStroke.EndTarget(g, previous); }
        m_prevMousePosition = current;
    }

    /// <summary>One stamp where the camera ray hits any collider; the pen colour is not applied.</summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture? pen = null, float penScale = 1f, Material? drawMat = null, RenderTexture? rt = null)
    {
        // Works without Init as long as a pen, a material and a target can be found. Size comes
        // from penScale alone, not brushScale: a 32-pixel pen at 0.5 covers 16 pixels. Stroke
        // state is untouched.
        camera ??= GraphicsSystem.Of(Engine).MainCamera;
        pen ??= penMat?.MainTexture;
        drawMat ??= penMat;
        rt ??= m_rt;
        if (camera is null || pen is null || drawMat is null || rt is null || rt.IsDisposed) return;
        if (!MeshRays.TryHit(Engine, camera, screenPos, out var hit)) return;
        var p = new Vector2(hit.TextureCoord.X * rt.Width, rt.Height - hit.TextureCoord.Y * rt.Height);
        var rect = PaintStroke.Centered(p, pen.Width * penScale, pen.Height * penScale);
        var g = Graphics();
        var previous = PaintStroke.BeginTarget(g, rt, rt.Width, rt.Height);
        try { g.DrawTexture(rect, pen, drawMat); }
        finally { PaintStroke.EndTarget(g, previous); }
    }

    public void DrawRT2OtherRT(RenderTexture? rt, RenderTexture? otherRt, Material? drawMat = null)
    {
        if (rt is null || otherRt is null || rt.IsDisposed || otherRt.IsDisposed) return;
        var g = Graphics();
        // The drawing space is given rt's size, matching the rectangle below, so the two must
        // change together. Without drawMat the pen material is used, along with its current blend
        // factors, including the eraser's.
        var previous = PaintStroke.BeginTarget(g, otherRt, rt.Width, rt.Height);
        try { g.DrawTexture(new Rect(0, 0, rt.Width, rt.Height), rt, drawMat ?? penMat); }
        finally { PaintStroke.EndTarget(g, previous); }
    }

    private RenderTexture NewRenderTexture() =>
        new(m_renderTexWidth, m_renderTexHeight, 0, TextureFormat.Argb32) { HasMipmaps = m_renderTexMipmap, FilterMode = TextureFilterMode.Bilinear, Name = "Paint3D" };

    private GraphicsSystem Graphics() => GraphicsSystem.Of(Engine);
}
