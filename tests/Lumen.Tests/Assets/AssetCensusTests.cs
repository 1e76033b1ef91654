/*
 * Verifies that an engine's census counts live textures, clips and bundles with their byte sizes,
 * and drops them once they are disposed, unloaded or garbage collected. An object is counted for
 * the engine that is current when it is created, so the tests call MakeCurrent before creating
 * anything. Counts are compared with a snapshot taken beforehand or with a fresh engine's zero.
 */
using System.Runtime.CompilerServices;

namespace Lumen.Tests.Assets;

public sealed class AssetCensusTests : IDisposable
{
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private AssetCensus Census => AssetCensus.For(_engine);

    [Fact]
    public void Textures_clips_and_bundles_are_counted_with_their_bytes_until_disposed_or_unloaded()
    {
        _engine.MakeCurrent();
        var before = Census.Count();
        var texture = new Texture2D(16, 8);
        var target = new RenderTexture(4, 4);
        // Two channels of 100 frames make 200 interleaved floats, or 800 bytes in the census.
        var clip = AudioClip.Create("tone", 2, 8000, new float[2 * 100]);
        var bundleBytes = new AssetBundleWriter().AddText("id", "x").ToBytes();
        var bundle = AssetBundle.FromBytes(bundleBytes, "x.lumen3d");

        var now = Census.Count();
        Assert.Equal(before.Textures + 2, now.Textures);
        // Four bytes per pixel: 512 for the texture plus 64 for the render texture, which counts
        // as a texture too.
        Assert.Equal(before.TextureBytes + 16 * 8 * 4 + 4 * 4 * 4, now.TextureBytes);
        Assert.Equal(before.Clips + 1, now.Clips);
        Assert.Equal(before.ClipBytes + 200 * sizeof(float), now.ClipBytes);
        Assert.Equal(before.Bundles + 1, now.Bundles);
        Assert.Equal(before.BundleBytes + bundleBytes.Length, now.BundleBytes);

        texture.Dispose();
        target.Dispose();
        bundle.Unload(true);
        var after = Census.Count();
        Assert.Equal(before.Textures, after.Textures);
        Assert.Equal(before.TextureBytes, after.TextureBytes);
        Assert.Equal(before.Bundles, after.Bundles);
        // Without this the collector could take the clip early and spoil the clip count above.
        GC.KeepAlive(clip);
    }

    [Fact]
    public void What_the_collector_took_leaves_the_count_and_the_census_keeps_nothing_alive()
    {
        _engine.MakeCurrent();
        var before = Census.Count();
        // Creation happens in a separate method so that no local of this frame still refers to the
        // texture when the collector runs.
        var weak = MakeAndDrop();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.TryGetTarget(out _), "the census must not keep a texture alive");
        Census.ReleaseCollected();
        Assert.Equal(before.Textures, Census.Count().Textures);
        Assert.Equal(before.Clips, Census.Count().Clips);
    }

    [Fact]
    public void Each_engine_counts_its_own_and_objects_made_outside_an_engine_are_not_counted()
    {
        using var other = new Engine();
        other.MakeCurrent();
        var mine = new Texture2D(2, 2);
        _engine.MakeCurrent();
        Assert.Equal(1, AssetCensus.For(other).Count().Textures);
        Assert.Equal(0, Census.Count().Textures);
        GC.KeepAlive(mine);
        Assert.Equal("textures 0 (0.0 MB), clips 0 (0.0 MB), bundles 0 (0.0 MB)", Census.Count().ToString());
        // A megabyte here is 1,048,576 bytes, so 1,572,864 prints as 1.5, and 100 bytes round down
        // to 0.0.
        Assert.Equal("textures 2 (1.5 MB), clips 1 (0.0 MB), bundles 3 (10.0 MB)",
            new AssetCounts(2, 1_572_864, 1, 100, 3, 10L * 1024 * 1024).ToString());
    }

    /// <summary>
    /// Inlining would move the local t into the caller's frame, where it could keep the texture
    /// reachable during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Texture2D> MakeAndDrop()
    {
        var t = new Texture2D(32, 32);
        t.Apply();
        AudioClip.Create("gone", 1, 8000, new float[10]);
        return new WeakReference<Texture2D>(t);
    }
}
