/*
 * Feeds messages of a chosen line count to a TextScroll and watches the text's anchored Y while
 * the engine steps. CaculateLineCount returns the measured width, not a count; the count shows up
 * in MaxLintCount, which starts at 7. A message above that maximum raises it and starts a
 * three-second scroll of 30 units, and others leave Y alone.
 */
using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The text box that scrolls up when a message needs more lines than any before.</summary>
public sealed class TextScrollTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly UIText _text;
    private readonly TextScroll _scroll;
    private readonly Font _font;

    public TextScrollTests()
    {
        var fake = new byte[16];
        fake[1] = 1;
        _font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        var o = new SceneObject("Chat", canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(123.5f, 200);
        _text = o.AddComponent<UIText>();
        _text.Font = _font;
        _text.FontSize = 10;
        _scroll = o.AddComponent<TextScroll>();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>A message of exactly <paramref name="lines"/> lines at the text's width.</summary>
    private string Message(int lines)
    {
        // The text wraps at 123.5, so a message one character past lines - 1 full widths spills
        // onto the last line. Were an x 5 wide, seven lines would take ceiling(148.2) + 1 = 150
        // characters, 750 units or about 6.07 widths.
        var advance = TextLayout.MeasureWidth(_font, "x", 10);
        // Just past lines - 1 full widths.
        var count = (int)Math.Ceiling(123.5 * (lines - 1) / advance) + 1;
        return new string('x', count);
    }

    private float Y => _text.Rect.AnchoredPosition.Y;

    [Fact]
    public void It_scrolls_only_past_the_largest_line_count_seen()
    {
        var logged = new List<string>();
        void OnLog(LogEntry e) { lock (logged) logged.Add(e.Message); }
        // Subscribed before the first step, because the width is logged during that step.
        Log.Subscribe(OnLog);
        try { _engine.Step(0.02f); }
        finally { Log.Unsubscribe(OnLog); }
        lock (logged) Assert.Contains("Width123.5", logged);

        var seven = Message(7);
        Assert.Equal(TextLayout.MeasureWidth(_font, seven, 10), _scroll.CaculateLineCount(seven));
        _engine.StepSeconds(4f, 0.1f);
        Assert.Equal(0f, Y, 3);
        Assert.Equal(7, _scroll.MaxLintCount);

        // Two lines above the old maximum still scroll by one 30-unit move; the later step from 9
        // to 10 lines moves just as far.
        _scroll.CaculateLineCount(Message(9));
        Assert.Equal(9, _scroll.MaxLintCount);
        _engine.StepSeconds(1.5f, 0.1f);
        Assert.InRange(Y, 1f, 29f);            // on its way, over three seconds
        _engine.StepSeconds(1.6f, 0.1f);
        Assert.Equal(30f, Y, 3);

        // Eight lines after nine: no new maximum, no scroll.
        _scroll.CaculateLineCount(Message(8));
        _engine.StepSeconds(4f, 0.1f);
        Assert.Equal(30f, Y, 3);
        Assert.Equal(9, _scroll.MaxLintCount);

        _scroll.CaculateLineCount(Message(10));
        _engine.StepSeconds(3.2f, 0.1f);
        Assert.Equal(60f, Y, 3);
        Assert.Equal(10, _scroll.MaxLintCount);
    }

    [Fact]
    public void A_text_without_width_measures_but_never_scrolls()
    {
        // Set before the first step, so the component never sees the constructor's width of 123.5.
        // With no width to divide by, even 500 characters leave the maximum at its starting 7.
        _text.Rect.SizeDelta = new Vector2(0, 200);
        _engine.Step(0.02f);
        var message = new string('x', 500);
        Assert.Equal(TextLayout.MeasureWidth(_font, message, 10), _scroll.CaculateLineCount(message));
        _engine.StepSeconds(4f, 0.1f);
        Assert.Equal(0f, Y, 3);
        Assert.Equal(7, _scroll.MaxLintCount);
    }
}
