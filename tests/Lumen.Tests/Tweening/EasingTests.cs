/*
 * Checks the easing curves as pure functions of a progress value from 0 to 1. Points supplies a
 * known value for each curve, and the theory uses it together with the end points and the mirror
 * rules between related curves. A second test walks along each curve to catch jumps and ties the
 * table to the Ease enum.
 */
namespace Lumen.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// Values can be worked out by hand: InQuad at 0.5 is 0.5² = 0.25, and InOutQuad at 0.25 is 2 *
    /// 0.25² = 0.125. Back and elastic curves leave the range 0 to 1 on purpose.
    /// </summary>
    public static TheoryData<Ease, float, float> Points() => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.InQuad, 0.5f, 0.25f }, { Ease.OutQuad, 0.5f, 0.75f }, { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InCubic, 0.5f, 0.125f }, { Ease.OutCubic, 0.5f, 0.875f }, { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f }, { Ease.OutQuart, 0.5f, 0.9375f }, { Ease.InOutQuart, 0.75f, 0.96875f },
        { Ease.InSine, 0.5f, 0.29289f }, { Ease.OutSine, 0.5f, 0.70711f }, { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.InExpo, 0.5f, 0.03125f }, { Ease.OutExpo, 0.5f, 0.96875f }, { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InBack, 0.5f, -0.0876975f }, { Ease.OutBack, 0.5f, 1.0876975f }, { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InElastic, 0.5f, -0.015625f }, { Ease.OutElastic, 0.5f, 1.015625f }, { Ease.InOutElastic, 0.5f, 0.5f },
        { Ease.InBounce, 0.5f, 0.234375f }, { Ease.OutBounce, 0.5f, 0.765625f }, { Ease.InOutBounce, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Each_ease_starts_at_0_ends_at_1_and_passes_its_known_point(Ease ease, float t, float expected)
    {
        // The ends are compared exactly, without a tolerance, so a finished tween lands on its end
        // value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // In-out curves are symmetric about the middle; out curves mirror in curves.
        var name = ease.ToString();
        // Relies on the enum names: cutting "Out" from "OutQuad" leads to "InQuad". There, Out at
        // 0.3 is 1 - 0.7² = 0.51 and In at 0.7 is 0.49. Linear and the In curves take neither
        // branch.
        if (name.StartsWith("InOut"))
            Assert.Equal(1f - Easing.Evaluate(ease, 1f - 0.3f), Easing.Evaluate(ease, 0.3f), 4);
        else if (name.StartsWith("Out"))
            Assert.Equal(1f - Easing.Evaluate(Enum.Parse<Ease>("In" + name[3..]), 0.7f), Easing.Evaluate(ease, 0.3f), 4);
    }

    [Fact]
    public void Every_ease_is_covered_and_continuous()
    {
        // A new Ease member without a row in Points fails here.
        Assert.Equal(Enum.GetValues<Ease>().Length, Points().Count);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            var prev = Easing.Evaluate(ease, 0f);
            for (var i = 1; i <= 1000; i++)
            {
                var v = Easing.Evaluate(ease, i / 1000f);
                // Steps are 0.001 apart, so a limit of 0.05 allows even steep curves but catches a
                // gap between two pieces of a curve.
                Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at {i / 1000f}: {prev} -> {v}");
                prev = v;
            }
        }
    }
}
