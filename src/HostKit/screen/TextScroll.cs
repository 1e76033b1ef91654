using System.Globalization;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Scrolls a text up as it grows: <see cref="CaculateLineCount"/> measures a message in the text's font and size,
/// and when it needs more lines than the most seen so far (<see cref="MaxLintCount"/>, 7 at first) the text's
/// anchored position rises by 30 over 3 seconds. The text, its font and its width are taken when the component
/// starts (or on the first measurement, when that comes first).
/// </summary>
public sealed class TextScroll : Behaviour
{
    public const float ScrollDistance = 30f;
    public const float ScrollSeconds = 3f;

    public int MaxLintCount = 7;

    private UIText? _text;
    private Font? _font;
    private float _width;
    private bool _remembered;

    protected override void OnFirstFrame()
    {
        Remember();
        Log.Info("Width" + _width.ToString(CultureInfo.InvariantCulture));
    }

    private void Remember()
    {
        _remembered = true;
        _text = SceneObject.GetComponent<UIText>();
        _font = _text?.Font as Font;
        _width = _text is null ? 0f : _text.Rect.Rect.Width;
    }

    /// <summary>
    /// Sums the advance widths of <paramref name="message"/>'s characters at the text's size and returns the sum
    /// (not the line count). Lines = the sum over the text's width, rounded up; more lines than
    /// <see cref="MaxLintCount"/> scroll the text and become the new largest count. Without a text, a font or a
    /// width nothing scrolls.
    /// </summary>
    public int CaculateLineCount(string message)
    {
        if (!_remembered) Remember();
        if (_text is null || _font is null || string.IsNullOrEmpty(message)) return 0;
        var sum = TextLayout.MeasureWidth(_font, message, _text.FontSize);
        // A text without width cannot hold a line; dividing by it would make an endless count.
        if (!(_width > 0)) return sum;
        var lines = (int)Math.Ceiling(sum / (double)_width);
        if (lines > MaxLintCount)
        {
            var rect = _text.Rect;
            var from = rect.AnchoredPosition;
            Engine.Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, y),
                from.Y + ScrollDistance, ScrollSeconds).SetTarget(rect.Transform);
            MaxLintCount = lines;
        }
        return sum;
    }
}
