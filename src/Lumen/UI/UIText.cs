namespace Lumen;

/// <summary>Text drawn in the rectangle with a font of the presentation layer.</summary>
public sealed class UIText : UIGraphic
{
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
}
