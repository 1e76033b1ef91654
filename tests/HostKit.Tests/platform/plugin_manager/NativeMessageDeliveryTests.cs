/*
 * Covers the two ways a native message reaches a method on a scene object. Post may be called from
 * another thread and leaves the work for the next engine step, which runs the method on the
 * stepping thread. Deliver answers at once and returns false when the object or the method is
 * missing.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>Native messages posted from another thread arrive on the main thread at the next frame.</summary>
public sealed class NativeMessageDeliveryTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Android);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_message_posted_from_a_device_thread_is_delivered_by_name_at_the_next_frame()
    {
        var pm = PluginManager.Instance;
        var mainThread = Environment.CurrentManagedThreadId;
        var got = new List<(bool, string, int)>();
        pm.OnPermissionAction = (ok, code) => got.Add((ok, code, Environment.CurrentManagedThreadId));

        var device = new Thread(() => HostKit.Platform.NativeMessages.Post(_f.Engine, "[PluginManager]", "onPermissionGranted", "100"));
        device.Start();
        // Joining first makes sure the post has finished, so the empty list proves the message is
        // waiting for a frame, not that the thread was slow.
        Assert.True(device.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(got);

        _f.Engine.Step(0.016f);
        Assert.Equal([(true, "100", mainThread)], got);
    }

    [Fact]
    public void Messages_for_missing_receivers_or_methods_are_logged_and_dropped()
    {
        // The manager must exist, so that the second delivery fails for its unknown method and not
        // for a missing object.
        _ = PluginManager.Instance;
        using var log = new LogCapture();
        Assert.False(HostKit.Platform.NativeMessages.Deliver(_f.Engine, "[Nobody-5d2]", "OnAdsLoaded", "{}"));
        Assert.False(HostKit.Platform.NativeMessages.Deliver(_f.Engine, "[PluginManager]", "OnWillOpenWebview", "5d2"));
        Assert.Single(log.Matching("no scene object '[Nobody-5d2]' active"));
        Assert.NotEmpty(log.Matching("'[PluginManager]' has no method 'OnWillOpenWebview'"));
    }
}
