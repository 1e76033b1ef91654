using System.Numerics;

namespace Lumen;

/// <summary>
/// Draws text in the world: the layout (pixels) is scaled by <see cref="PixelsPerUnit"/> into the object's
/// local space, with the box centred on the object unless the pivot says otherwise. Effects can rewrite the
/// triangle stream through <see cref="ModifyVertices"/> each time it is rebuilt. Kept as the engine's text in the
/// world: object templates can name it like every engine component; scripts draw text through UI text instead and do
/// not reach it.
/// </summary>
public sealed class TextRenderer : Renderer
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 32;
    private Color _color = Color.Black;
    private UITextAlignment _alignment = UITextAlignment.MiddleCenter;
    private Vector2 _boxSize;
    private bool _wrap;
    private List<TextVertex>? _stream;
    private int _atlasVersion = -1;
    private DrawVertex[] _scratch = [];

    public string Text { get => _text; set { _text = value ?? ""; Invalidate(); } }

    public Font? Font { get => _font; set { _font = value; Invalidate(); } }

    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }

    public Color Color { get => _color; set { _color = value; Invalidate(); } }

    public UITextAlignment Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }

    /// <summary>The layout box in pixels (zero: as large as the text).</summary>
    public Vector2 BoxSize { get => _boxSize; set { _boxSize = value; Invalidate(); } }

    public bool Wrap { get => _wrap; set { _wrap = value; Invalidate(); } }

    public float PixelsPerUnit { get; set; } = 100;

    /// <summary>Point of the box on the object's origin, as a fraction (0, 0 = bottom left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Called with the triangle stream each time it is rebuilt; handlers may edit or add vertices.</summary>
    public event Action<List<TextVertex>>? ModifyVertices;

    /// <summary>The last layout (null until the text was laid out).</summary>
    public TextLayout? Layout { get; private set; }

    public override bool HasContent => _font is not null && _text.Length > 0;

    public override Bounds WorldBounds
    {
        get
        {
            var l = Layout;
            var size = l is null ? Vector3.Zero : new Vector3(l.Width, l.Height, 0) / PixelsPerUnit;
            return new Bounds(Vector3.Zero, size).Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>The triangle stream in layout pixels (rebuilt when text or settings changed).</summary>
    public IReadOnlyList<TextVertex> GetVertices() => Stream();

    /// <summary>Forces the layout to be rebuilt on next use.</summary>
    public void Invalidate() => _stream = null;

    private List<TextVertex> Stream()
    {
        if (_stream is not null && _atlasVersion == AtlasVersion()) return _stream;
        if (_font is null) return _stream = [];
        Layout = TextLayout.Build(_font, _text, _fontSize, _color, _alignment, _boxSize.X, _boxSize.Y, _wrap);
        var list = Layout.Vertices;
        if (ModifyVertices is { } modify)
        {
            try { modify(list); }
            catch (Exception ex) { Log.Exception(ex, $"TextRenderer '{Name}' vertex effect"); }
        }
        _atlasVersion = AtlasVersion();
        return _stream = list;
    }

    private int AtlasVersion() => _font is null ? 0 : _font.Pages.Count;

    protected internal override void Draw(GraphicsSystem graphics)
    {
        var stream = Stream();
        if (stream.Count == 0 || Layout is null) return;
        var bw = _boxSize.X > 0 ? _boxSize.X : Layout.Width;
        var bh = _boxSize.Y > 0 ? _boxSize.Y : Layout.Height;
        var origin = new Vector3(-Pivot.X * bw, (1 - Pivot.Y) * bh, 0);
        var scale = 1 / PixelsPerUnit;
        var m = Transform.LocalToWorld;
        var material = Material ?? graphics.DefaultSpriteMaterial;
        if (_scratch.Length < stream.Count) _scratch = new DrawVertex[stream.Count];
        var i = 0;
        while (i < stream.Count)
        {
            var page = stream[i].Page;
            var n = 0;
            while (i + n < stream.Count && stream[i + n].Page == page)
            {
                var v = stream[i + n];
                _scratch[n] = new DrawVertex(Vector3.Transform((v.Position + origin) * scale, m), v.UV, v.Color);
                n++;
            }
            graphics.DrawPrimitives(PrimitiveKind.Triangles, _scratch.AsSpan(0, n), material, page);
            i += n;
        }
    }
}
