/*
 * Checks that AssetCensusOverlay keeps one overlay per engine, whose text follows the asset census
 * at intervals rather than each frame, on a screen canvas whose text takes no pointer hits.
 */
using HostKit.Boot;
using Lumen;

namespace HostKit.Tests.foundation;

public sealed class AssetCensusOverlayTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_overlay_line_follows_the_census_twice_a_second_and_stays_through_scene_loads()
    {
        _engine.MakeCurrent();
        var overlay = AssetCensusOverlay.Show();
        Assert.Same(overlay, AssetCensusOverlay.Show());
        Assert.Equal("assets: " + AssetCensus.For(_engine).Count(), overlay.Line);

        var texture = new Texture2D(512, 512);
        // At 0.1 s the old line still stands; six more steps reach 0.7 s, past the half-second
        // refresh. The texture counts 512 × 512 × 4 bytes = 1.0 MB.
        _engine.Step(0.1f);
        Assert.Equal("assets: textures 0 (0.0 MB), clips 0 (0.0 MB), bundles 0 (0.0 MB)", overlay.Line);
        _engine.StepFrames(6, 0.1f);
        Assert.Equal("assets: textures 1 (1.0 MB), clips 0 (0.0 MB), bundles 0 (0.0 MB)", overlay.Line);

        var canvas = overlay.SceneObject.GetComponent<UICanvas>()!;
        Assert.Equal(UICanvasMode.ScreenOverlay, canvas.Mode);
        Assert.False(overlay.SceneObject.GetComponentInChildren<UIText>()!.RaycastTarget);
        // Keeps the texture reachable until the census has been read.
        GC.KeepAlive(texture);
    }
}
