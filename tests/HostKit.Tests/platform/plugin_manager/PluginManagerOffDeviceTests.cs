/*
 * Runs the plugin manager on a desktop fixture that has no Java bridge, checking which calls
 * return quietly, which one throws, and that a failure message from the device still reaches its
 * callback.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>The plugin manager on the desktop, where there is no Java bridge.</summary>
public sealed class PluginManagerOffDeviceTests : IDisposable
{
    private readonly PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Flows_that_only_reach_facades_are_harmless_and_quitting_fails_without_a_bridge()
    {
        var pm = PluginManager.Instance;
        pm.RequestPermission();
        pm.RateUs();
        pm.StartToCheckMicrophone();
        Assert.False(pm.HasRated());
        var ex = Assert.Throws<HostKit.Platform.JavaBridgeException>(pm.QuitGame);
        Assert.Equal("no Java bridge on Desktop", ex.Message);
    }

    [Fact]
    public void A_failed_blow_off_device_still_reports_the_error()
    {
        var pm = PluginManager.Instance;
        // The starting value is neither null nor the expected text, so the check passes only if
        // the callback ran with the error field of the message.
        string? error = "unset";
        pm.OnBlowFailed = e => error = e;
        pm.SceneObject.SendMessage("MicrophoneStatusInfo", "{\"state\":\"DENIED\",\"error\":\"no permission\"}");
        Assert.Equal("no permission", error);
    }
}
