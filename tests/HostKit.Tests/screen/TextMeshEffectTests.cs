/*
 * Compares a text's vertices before and after a TextMeshEffect is added to the same object. The
 * constructor lays out "abc" with a box font, which gives 18 vertices: two triangles, so six
 * vertices, per character. Tests call Plain first for the untouched stream, then AddEffect, set
 * the properties they study and read GetVertices again. Character d therefore starts at vertex 6 x
 * d, a rule the index arithmetic relies on.
 */
using System.Numerics;
using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>The text effect on a text's triangle stream: wave, spacing, rotation, gradient and outline copies.</summary>
public sealed class TextMeshEffectTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly UIText _text;

    public TextMeshEffectTests()
    {
        var fake = new byte[16];
        fake[1] = 1; // a TrueType signature; the box rasterizer draws every character as a box
        var canvas = new SceneObject("Canvas", engine: _engine);
        canvas.AddComponent<UICanvas>().Mode = UICanvasMode.ScreenOverlay;
        var o = new SceneObject("Label", canvas.Transform);
        o.AddComponent<UIRect>().SizeDelta = new Vector2(300, 40);
        _text = o.AddComponent<UIText>();
        _text.Font = Font.FromBytes(fake, "boxes", BoxGlyphRasterizer.Instance);
        _text.FontSize = 10;
        _text.Text = "abc";
        _text.Color = new Color(1, 1, 1, 1);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Has to run before AddEffect, since afterwards GetVertices returns the changed stream. The
    /// spread copies the vertices into an array, so the baseline does not depend on later calls.
    /// </summary>
    private TextVertex[] Plain() => [.. _text.GetVertices()];

    /// <summary>
    /// Sets only the outline's colour and distance. Wave, spacing, rotation and gradient keep their
    /// defaults, which the first test expects to change nothing, and the outline is on by default.
    /// </summary>
    private TextMeshEffect AddEffect()
    {
        var e = _text.SceneObject.AddComponent<TextMeshEffect>();
        e.EffectColor = new Color(0, 0, 0, 0.5f);
        e.EffectDistance = new Vector2(2, -3);
        return e;
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 8)]
    public void With_all_motion_at_zero_the_text_is_unchanged_apart_from_the_outline_copies(bool single, int copies)
    {
        var plain = Plain();
        Assert.Equal(18, plain.Length);
        var effect = AddEffect();
        effect.SingleOritied = single;
        var stream = _text.GetVertices();
        // One full set of vertices per copy plus the characters themselves: 18 x 2 = 36 for a
        // single copy, 18 x 9 = 162 for eight.
        Assert.Equal(plain.Length * (copies + 1), stream.Count);
        // The characters come last, so they draw over their outline.
        for (var i = 0; i < plain.Length; i++)
        {
            var v = stream[copies * plain.Length + i];
            Assert.Equal(plain[i].Position, v.Position);
            Assert.Equal(plain[i].Color, v.Color);
            Assert.Equal(plain[i].UV, v.UV);
        }
        // The order matters, as copy c is compared with offsets[c]. The eight are the distance (2,
        // -3) times -1, 0 and 1 on each axis, x in the outer loop and y in the inner, leaving out
        // (0, 0).
        var offsets = single
            ? new[] { new Vector2(2, -3) }
            : new[] { new Vector2(-2, 3), new Vector2(-2, 0), new Vector2(-2, -3), new Vector2(0, 3), new Vector2(0, -3), new Vector2(2, 3), new Vector2(2, 0), new Vector2(2, -3) };
        Assert.Equal(copies, offsets.Length);
        for (var c = 0; c < copies; c++)
        {
            for (var i = 0; i < plain.Length; i++)
            {
                var v = stream[c * plain.Length + i];
                Near(plain[i].Position + new Vector3(offsets[c], 0), v.Position, $"copy {c} vertex {i}");
                Assert.Equal(new Color(0, 0, 0, 0.5f), v.Color);
            }
        }
    }

    [Fact]
    public void Without_outline_or_when_disabled_nothing_is_added()
    {
        var plain = Plain();
        var effect = AddEffect();
        effect.Ouline = false;
        Assert.Equal(plain.Length, _text.GetVertices().Count);
        effect.Ouline = true;
        Assert.Equal(plain.Length * 2, _text.GetVertices().Count);
        // The outline is still switched on here, so the plain result comes from Enabled alone.
        effect.Enabled = false;
        Assert.Equal(plain.Select(v => v.Position), _text.GetVertices().Select(v => v.Position));
    }

    [Fact]
    public void Characters_ride_a_wave_spaced_out_and_fanned_by_the_rotation()
    {
        var plain = Plain();
        var effect = AddEffect();
        effect.Ouline = false;
        effect.Magnitude = 5;
        effect.Speed = 1;
        effect.CharacterInterval = 3;
        effect.RotateAngles = 1;
        var stream = _text.GetVertices();
        Assert.Equal(plain.Length, stream.Count);
        const int total = 3;
        for (var d = 0; d < total; d++)
        {
            // The fan is not symmetric: for d = 0, 1, 2 the factor is 1/3, -1/3 and -1, so the
            // characters turn by about 3.3, -3.3 and -10 degrees.
            var angle = 1f - 2f * 1f / total * (d + 1);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * 10 * MathF.PI / 180);
            for (var k = d * 6; k < d * 6 + 6; k++)
            {
                // Shift and lift are applied before the turn, and the turn is about the text's
                // origin rather than the character's centre; the other order would give different
                // positions. For d = 2 the shift is 6 and the lift 5 x |sin 2|, about 4.55.
                var expected = Vector3.Transform(plain[k].Position + new Vector3(3 * d, 5 * MathF.Abs(MathF.Sin(d)), 0), turn);
                Near(expected, stream[k].Position, $"character {d} vertex {k}");
            }
        }
        // The last character turns by -1 × 10 degrees: its first vertex moved off the plain spot.
        Assert.NotEqual(plain[12].Position, stream[12].Position);
    }

    [Fact]
    public void Only_the_chosen_characters_move_and_take_the_gradient()
    {
        var plain = Plain();
        var effect = AddEffect();
        effect.Ouline = false;
        effect.AllScope = false;
        effect.StartIndex = 1;
        effect.EndIndex = 3;
        effect.Magnitude = 4;
        effect.Speed = 2;
        effect.GradientColor = true;
        effect.ColorGrad = new ColorGradient(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        var stream = _text.GetVertices();
        // The first character lies before StartIndex, so its six vertices keep both place and
        // colour.
        for (var k = 0; k < 6; k++)
        {
            Assert.Equal(plain[k].Position, stream[k].Position);
            Assert.Equal(plain[k].Color, stream[k].Color);
        }
        // d = 0 for the second character: no lift, the gradient's start; d = 1 for the third: halfway.
        Near(plain[6].Position, stream[6].Position, "second character");
        Assert.Equal(new Color(1, 0, 0, 1), stream[6].Color);
        // The wave counts from StartIndex, not from the start of the text: the third character has
        // d = 1, and with speed 2 its lift is 4 x |sin(1 x 2)|, about 3.64.
        Near(plain[12].Position + new Vector3(0, 4 * MathF.Abs(MathF.Sin(2)), 0), stream[12].Position, "third character");
        // The gradient position is d over EndIndex - StartIndex, here 1 / 2, hence the even mix of
        // red and blue.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), stream[12].Color);
    }

    [Fact]
    public void A_range_past_the_text_moves_only_the_characters_there_are()
    {
        var plain = Plain();
        var effect = AddEffect();
        effect.Ouline = false;
        effect.AllScope = false;
        effect.StartIndex = 2;
        effect.EndIndex = 10;
        effect.CharacterInterval = 1;
        Assert.Equal(plain.Length, _text.GetVertices().Count);
        // Vertex 12 opens the third character, the only one in range. It has d = 0, so the spacing
        // adds 1 x 0 and it stays where it was.
        Assert.Equal(plain[12].Position, _text.GetVertices()[12].Position);
    }
}
