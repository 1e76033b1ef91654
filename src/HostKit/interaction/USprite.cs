using System.Numerics;
using Lumen;

namespace HostKit.Interaction;

/// <summary>
/// Draws a sprite as a four-vertex mesh of its own (through the mesh renderer and filter on its object) instead of a
/// sprite renderer, so the quad can be skewed and, when the object is tilted, given a cheap perspective look (cards
/// turning, pages flipping). The sprite's texture reaches the renderer through its property block, so one shared
/// material serves every sprite.
/// </summary>
/// <remarks>
/// Sizes are the sprite rectangle's pixels at 100 pixels per world unit. The mesh is built when a setting changes and
/// otherwise kept; the per-frame check runs after all updates so it sees the frame's final rotation. Skews outside
/// −2 … 2 are ignored; each pivot component is clamped to 0 … 1 when the corners are built.
/// </remarks>
public sealed class USprite : Behaviour
{
    private const float UnitsPerPixel = 0.01f;
    private const float PerspectiveFactor = 0.05f;
    private const float DegreesToRadians = 0.017453292f;
    private const float SkewLimit = 2f;

    // The value set from outside and the value the mesh was last built with.
    private Sprite? m_Sprite;
    private Sprite? _appliedSprite;
    private string m_SortingLayerName = SortingLayers.DefaultName;
    private int m_SortingOrder;
    private Color m_Color = Color.White;
    private Color _appliedColor = Color.White;
    private Material? m_Material;
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 _appliedPivot = new(0.5f, 0.5f);
    private float m_SkewX;
    private float m_SkewY;
    private float _appliedSkewX;
    private float _appliedSkewY;
    private bool m_RotatePerspective = true;
    private bool _appliedRotatePerspective = true;
    private float m_PerspectiveRange = 1f;
    private float _appliedPerspectiveRange = 1f;

    private MeshRenderer? m_MeshRenderer;
    private MeshFilter? m_MeshFilter;
    private Mesh? m_Mesh;
    private readonly MaterialPropertyBlock m_PropertyBlock = new();
    private bool m_VerticesDirty = true;
    private bool m_ColorsDirty = true;
    private float m_RotateX;
    private float m_RotateY;

    /// <summary>The mesh renderer on this object (added when missing).</summary>
    [TemplateIgnore]
    public MeshRenderer meshRenderer => m_MeshRenderer is { IsDestroyed: false } r ? r : m_MeshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    /// <summary>The mesh filter on this object (added when missing).</summary>
    [TemplateIgnore]
    public MeshFilter meshFilter => m_MeshFilter is { IsDestroyed: false } f ? f : m_MeshFilter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>The quad this component draws (null until first built).</summary>
    [TemplateIgnore]
    public Mesh? mesh => m_Mesh;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(value, m_Sprite) && ReferenceEquals(value, _appliedSprite)) return;
            m_Sprite = value;
            _appliedSprite = value;
            if (value is not null)
            {
                meshRenderer.GetPropertyBlock(m_PropertyBlock);
                m_PropertyBlock.SetTexture(Material.MainTextureName, value.Texture);
                meshRenderer.SetPropertyBlock(m_PropertyBlock);
            }
            BuildMesh();
            m_ColorsDirty = true;
        }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = string.IsNullOrEmpty(value) ? SortingLayers.DefaultName : value;
            meshRenderer.SortingLayerName = m_SortingLayerName;
        }
    }

    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            m_SortingOrder = value;
            meshRenderer.SortingOrder = value;
        }
    }

    public Color color
    {
        get => m_Color;
        set
        {
            if (value == m_Color && value == _appliedColor) return;
            m_Color = value;
            m_ColorsDirty = true;
        }
    }

    /// <summary>The shared material of the mesh renderer.</summary>
    public Material? material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            meshRenderer.Material = value;
        }
    }

    /// <summary>The pivot as a fraction of the quad; each component counts as clamped to 0 … 1.</summary>
    public Vector2 pivot
    {
        get => m_Pivot;
        set
        {
            if (value == m_Pivot) return;
            m_Pivot = value;
            m_VerticesDirty = true;
        }
    }

    /// <summary>Horizontal skew (the top edge moves right by skewX × width); values outside −2 … 2 are ignored.</summary>
    public float skewX
    {
        get => m_SkewX;
        set
        {
            if (!(value >= -SkewLimit && value <= SkewLimit) || value == m_SkewX) return;
            m_SkewX = value;
            m_VerticesDirty = true;
        }
    }

    /// <summary>Vertical skew (the right edge moves up by skewY × height); values outside −2 … 2 are ignored.</summary>
    public float skewY
    {
        get => m_SkewY;
        set
        {
            if (!(value >= -SkewLimit && value <= SkewLimit) || value == m_SkewY) return;
            m_SkewY = value;
            m_VerticesDirty = true;
        }
    }

    /// <summary>Narrow and widen the quad's edges when the object is tilted about x or y.</summary>
    public bool rotatePerspective
    {
        get => m_RotatePerspective;
        set
        {
            if (value == m_RotatePerspective) return;
            m_RotatePerspective = value;
            m_VerticesDirty = true;
        }
    }

    /// <summary>Strength of the perspective look.</summary>
    public float perspectiveRange
    {
        get => m_PerspectiveRange;
        set
        {
            if (value == m_PerspectiveRange) return;
            m_PerspectiveRange = value;
            m_VerticesDirty = true;
        }
    }

    protected override void OnFirstFrame()
    {
        var e = Transform.LocalEulerAngles;
        m_RotateX = e.X;
        m_RotateY = e.Y;
    }

    protected override void OnLateUpdate()
    {
        sprite = m_Sprite;
        // A material authored on the renderer itself stays until one is set here.
        if (m_Material is not null) material = m_Material;
        color = m_Color;

        var clamped = ClampedPivot;
        if (m_SkewX != _appliedSkewX || m_SkewY != _appliedSkewY || clamped != _appliedPivot
            || m_RotatePerspective != _appliedRotatePerspective || m_PerspectiveRange != _appliedPerspectiveRange)
        {
            m_VerticesDirty = true;
        }
        if (m_RotatePerspective)
        {
            var e = Transform.LocalEulerAngles;
            if (e.X != m_RotateX || e.Y != m_RotateY)
            {
                m_RotateX = e.X;
                m_RotateY = e.Y;
                m_VerticesDirty = true;
            }
        }
        if (m_VerticesDirty) BuildVertices(EnsureMesh());
        if (m_ColorsDirty) BuildColors(EnsureMesh());
        m_VerticesDirty = false;
        m_ColorsDirty = false;
    }

    private Vector2 ClampedPivot => new(Math.Clamp(m_Pivot.X, 0f, 1f), Math.Clamp(m_Pivot.Y, 0f, 1f));

    private Mesh EnsureMesh() => m_Mesh ??= new Mesh { Name = "USprite" };

    /// <summary>Vertices, texture coordinates (with a sprite), triangles, bounds and normals; hands the mesh to the filter.</summary>
    private void BuildMesh()
    {
        var m = EnsureMesh();
        BuildVertices(m);
        if (m_Sprite is { } s) m.UV = TextureCoordinates(s);
        meshFilter.Mesh = m;
    }

    private void BuildVertices(Mesh m)
    {
        _appliedPivot = ClampedPivot;
        _appliedSkewX = m_SkewX;
        _appliedSkewY = m_SkewY;
        _appliedRotatePerspective = m_RotatePerspective;
        _appliedPerspectiveRange = m_PerspectiveRange;
        var size = m_Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) * UnitsPerPixel : Vector2.Zero;
        float pw = 0, ph = 0;
        if (m_RotatePerspective)
        {
            var e = Transform.LocalEulerAngles;
            pw = m_PerspectiveRange * PerspectiveFactor * size.X * MathF.Sin(e.X * DegreesToRadians);
            ph = m_PerspectiveRange * PerspectiveFactor * size.Y * MathF.Sin(e.Y * DegreesToRadians);
        }
        m.Vertices = Corners(size.X, size.Y, _appliedPivot, m_SkewX, m_SkewY, pw, ph);
        if (m.GetTriangles(0).Length != 6) m.Triangles = [0, 1, 2, 2, 3, 0];
        m.RecalculateBounds();
        m.RecalculateNormals();
        if (meshFilter.Mesh != m) meshFilter.Mesh = m;
    }

    private void BuildColors(Mesh m)
    {
        var c = m_Color;
        _appliedColor = c;
        m.Colors = [c, c, c, c];
    }

    /// <summary>
    /// The quad's corners (top right, bottom right, bottom left, top left) for a size in world units, a pivot in
    /// 0 … 1, skews and perspective offsets (pw narrows the top edge and widens the bottom one; ph the same for the
    /// right and left edges).
    /// </summary>
    public static Vector3[] Corners(float w, float h, Vector2 pivot, float sx, float sy, float pw, float ph)
    {
        float px = pivot.X, py = pivot.Y;
        return
        [
            new Vector3((1 - px) * w + sx * w * (1 - py) - pw, (1 - py) * h + sy * h * (1 - px) + ph, 0),
            new Vector3((1 - px) * w - sx * w * py + pw, -py * h + sy * h * (1 - px) - ph, 0),
            new Vector3(-px * w - sx * w * py - pw, -py * h - sy * h * px + ph, 0),
            new Vector3(-px * w + sx * w * (1 - py) + pw, (1 - py) * h - sy * h * px - ph, 0),
        ];
    }

    /// <summary>Texture coordinates of the sprite's rectangle in its texture, in corner order.</summary>
    public static Vector2[] TextureCoordinates(Sprite s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var r = s.Rect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        return
        [
            new Vector2((r.X + r.Width) / tw, (r.Y + r.Height) / th),
            new Vector2((r.X + r.Width) / tw, r.Y / th),
            new Vector2(r.X / tw, r.Y / th),
            new Vector2(r.X / tw, (r.Y + r.Height) / th),
        ];
    }
}
