namespace Lumen;

/// <summary>
/// A sprite drawn in the rectangle, tinted by the colour. The sprite object belongs to the presentation
/// layer. <see cref="PreserveAspect"/> fits the sprite inside the rectangle without stretching it. Subclasses may
/// shape the image with a mesh of their own (<see cref="UIGraphic.PopulateMesh"/>).
/// </summary>
public class UIImage : UIGraphic
{
    private object? _sprite;
    private UIImageKind _kind;
    private UIFillMethod _fillMethod;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    public object? Sprite
    {
        get => _sprite;
        set { _sprite = value; Touch(); }
    }

    public UIImageKind Kind
    {
        get => _kind;
        set { _kind = value; Touch(); }
    }

    public UIFillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; Touch(); }
    }

    /// <summary>Fraction shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); Touch(); }
    }

    /// <summary>The side or corner a fill starts from (0 = left or bottom; for radial fills 0 = bottom, then left, top, right).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; Touch(); }
    }

    public bool FillClockwise
    {
        get => _fillClockwise;
        set { _fillClockwise = value; Touch(); }
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; Touch(); }
    }

    /// <summary>
    /// The part of <paramref name="rect"/> a picture of <paramref name="pictureSize"/> fills without stretching:
    /// the full width or height, shrunk on the other axis about the <paramref name="pivot"/>. A zero size gives
    /// the rectangle unchanged.
    /// </summary>
    public static Rect FitPreservingAspect(Rect rect, System.Numerics.Vector2 pictureSize, System.Numerics.Vector2 pivot)
    {
        if (pictureSize.X <= 0 || pictureSize.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = pictureSize.X / pictureSize.Y;
        if (aspect > rect.Width / rect.Height)
        {
            var h = rect.Width / aspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * aspect;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }
}
