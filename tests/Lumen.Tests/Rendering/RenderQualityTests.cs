/*
 * Checks that the pixel light limit is held per engine, starts at 4, accepts zero and refuses
 * negative values.
 */
namespace Lumen.Tests.Rendering;

public sealed class RenderQualityTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void PixelLightCountIsPerEngineAndKeepsWhatIsSet()
    {
        var quality = RenderQuality.Of(_engine);
        Assert.Same(quality, RenderQuality.Of(_engine));
        Assert.Equal(4, quality.PixelLightCount);
        quality.PixelLightCount = 0;
        Assert.Equal(0, RenderQuality.Of(_engine).PixelLightCount);
        using var other = new Engine();
        // The first engine was just set to 0, so reading 4 here shows that the two share no state.
        Assert.Equal(4, RenderQuality.Of(other).PixelLightCount);
    }

    [Fact]
    public void NegativePixelLightCountIsRefused()
    {
        var quality = RenderQuality.Of(_engine);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => quality.PixelLightCount = -1);
        Assert.Contains("pixel light count", ex.Message);
        // The refused assignment must leave the earlier value in place.
        Assert.Equal(4, quality.PixelLightCount);
    }
}
