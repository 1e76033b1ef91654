using System.Numerics;

namespace Lumen;

/// <summary>
/// Text drawn in the rectangle with a font of the presentation layer. Its triangle stream (<see cref="GetVertices"/>,
/// six vertices per drawn character, in local space) is laid out in the rectangle and then handed to the enabled
/// <see cref="UIVertexEffect"/>s on the same object, in component order.
/// </summary>
public sealed class UIText : UIGraphic
{
    private readonly List<TextVertex> _stream = [];
    private int _streamVersion = -1;
    private Rect _streamRect;
    private int _streamPages = -1;

    private string _text = "";
    private object? _font;
    private int _fontSize = 14;
    private UITextAlignment _alignment = UITextAlignment.UpperLeft;
    private float _lineSpacing = 1f;
    private bool _wrap = true;

    public string Text
    {
        get => _text;
        set { _text = value ?? ""; Touch(); }
    }

    public object? Font
    {
        get => _font;
        set { _font = value; Touch(); }
    }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set { _fontSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "font size must be positive"); Touch(); }
    }

    public UITextAlignment Alignment
    {
        get => _alignment;
        set { _alignment = value; Touch(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; Touch(); }
    }

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run past it.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { _wrap = value; Touch(); }
    }

    /// <summary>The last layout (null until the stream was built with a font).</summary>
    public TextLayout? Layout { get; private set; }

    /// <summary>
    /// The triangle stream in the rectangle's local space, rebuilt when the text, its settings, its rectangle or an
    /// effect changed. Without a <see cref="Lumen.Font"/> it is empty.
    /// </summary>
    public IReadOnlyList<TextVertex> GetVertices()
    {
        var rect = IsAttached ? Rect.Rect : default;
        var font = _font as Font;
        var pages = font?.Pages.Count ?? -1;
        if (_streamVersion == Version && _streamRect == rect && _streamPages == pages) return _stream;
        _stream.Clear();
        Layout = null;
        if (font is not null)
        {
            Layout = TextLayout.Build(font, _text, _fontSize, Color, _alignment, rect.Width, rect.Height, _wrap, _lineSpacing);
            // The layout puts the box's top-left corner at the origin; the rectangle's is at (x, y max).
            var shift = new Vector3(rect.X, rect.YMax, 0);
            foreach (var v in Layout.Vertices)
            {
                var moved = v;
                moved.Position += shift;
                _stream.Add(moved);
            }
            if (IsAttached)
            {
                foreach (var c in SceneObject.Components)
                {
                    if (c is not UIVertexEffect effect || !effect.IsActiveAndEnabled) continue;
                    try { effect.ModifyVertices(_stream); }
                    catch (Exception ex) { Log.Exception(ex, $"[UIText] '{SceneObject.Name}' {effect.GetType().Name}"); }
                }
            }
            pages = font.Pages.Count;
        }
        _streamVersion = Version;
        _streamRect = rect;
        _streamPages = pages;
        return _stream;
    }
}
