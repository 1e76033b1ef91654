/*
 * Sends the manager the messages the native side would send and checks which callbacks, flags and
 * bridge calls result. The constructor creates the manager on an Android fixture and then clears
 * the recorded calls, so a test sees only what it caused itself. SendMessage reports whether a
 * method was found, not whether it succeeded: a handler that throws still counts as delivered, and
 * its error has to be looked for in the log.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>Native messages delivered by name to "[PluginManager]", as the Native SDK sends them.</summary>
public sealed class PluginManagerMessagesTests : IDisposable
{
    private const string Internal = "com.common.android.InternalInterfaceManager";

    private readonly PlatformFixture _f = new(AppPlatform.Android);
    private readonly PluginManager _pm;

    public PluginManagerMessagesTests()
    {
        _pm = PluginManager.Instance;
        // Creating the manager registers its receiver over the bridge. Without this clearing, the
        // tests that expect no bridge calls would fail.
        _f.Bridge.Calls.Clear();
    }

    public void Dispose() => _f.Dispose();

    private void Send(string method, string text) => Assert.True(_pm.SceneObject.SendMessage(method, text));

    /// <summary>
    /// All three microphone callbacks write to one list, so a payload that fired two of them would
    /// show. A missing error is written as "null" to keep it apart from an empty text. The caller
    /// must dispose the returned log capture.
    /// </summary>
    private (List<string> Calls, LogCapture Log) WatchMicrophone()
    {
        var calls = new List<string>();
        _pm.OnBlowing = v => calls.Add("blowing:" + v);
        _pm.OnBlowSuccessfully = () => calls.Add("blowed");
        _pm.OnBlowFailed = e => calls.Add("failed:" + (e ?? "null"));
        return (calls, new LogCapture());
    }

    [Theory]
    [InlineData("{\"volume\":42,\"state\":\"OK\"}", "blowing:42", false)]
    [InlineData("{\"state\":\"OK\"}", "blowing:-100", false)]
    [InlineData("{\"volume\":90,\"state\":\"BLOWED\",\"extra\":[1,2]}", "blowed", false)]
    [InlineData("{\"state\":\"ok\",\"error\":\"case matters\"}", "failed:case matters", true)]
    [InlineData("{\"state\":\"ERROR\"}", "failed:null", true)]
    [InlineData("{\"volume\":5,\"error\":\"x\"}", null, false)]
    [InlineData("{\"volume\":5,\"state\":\"\"}", null, false)]
    public void Microphone_states(string payload, string? expected, bool stops)
    {
        var (calls, log) = WatchMicrophone();
        using (log)
        {
            Send("MicrophoneStatusInfo", payload);
            // "OK" reports the volume, or -100 when the payload has none. "BLOWED" reports
            // success, and a missing or empty state reports nothing. Any other state tried here is
            // a failure, including lower-case "ok", because the comparison minds case.
            Assert.Equal(expected is null ? [] : [expected], calls);
            // Only the failing states make the manager stop the microphone check; a successful
            // blow leaves the stopping to the script.
            Assert.Equal(stops, _f.Bridge.MethodCalls.Any(c => c.ClassName == Internal && c.Method == "stopCheckingMicrophone"));
            Assert.Single(log.Matching("PluginManager>>MicrophoneStatusInfo: " + payload));
            Assert.NotEmpty(log.Matching("PluginManager>>info.volume: "));
            if (stops) Assert.NotEmpty(log.Matching("PluginManager>>info.error: "));
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"volume\":\"loud\",\"state\":\"OK\"}")]
    [InlineData("{\"state\":\"OK\"")]
    public void A_payload_that_is_not_a_JSON_object_fails_the_handler_with_a_logged_error_and_changes_nothing(string payload)
    {
        var (calls, log) = WatchMicrophone();
        using (log)
        {
            // Sending still succeeds although the handler rejects the payload. A volume given as
            // text spoils the whole object, so even its valid "OK" state has no effect.
            Send("MicrophoneStatusInfo", payload);
            Assert.Empty(calls);
            Assert.Empty(_f.Bridge.MethodCalls);
            Assert.Contains(log.Matching("PluginManager>>MicrophoneStatusInfo: payload"), e => e.Level >= LogLevel.Error);
        }
    }

    [Fact]
    public void Starting_and_stopping_the_microphone_reach_the_internal_manager()
    {
        _pm.StartToCheckMicrophone();
        _pm.StopCheckingMicrophone();
        Assert.Equal(["startToCheckMicrophone", "stopCheckingMicrophone"], _f.Bridge.MethodCalls.Select(c => c.Method));
    }

    [Theory]
    [InlineData("{\"path\":\"/storage/emulated/0/DCIM/a.png\"}", "/storage/emulated/0/DCIM/a.png")]
    [InlineData("{\"path\":\"/storage//emulated/0//a.png\"}", "/storage/emulated/0/a.png")]
    [InlineData("{\"path\":\"/storage///a.png\"}", "/storage//a.png")]
    [InlineData("{}", "")]
    [InlineData("{\"path\":null}", "")]
    public void Picked_picture_path_has_double_slashes_replaced_once(string payload, string expected)
    {
        var paths = new List<string>();
        _pm.OnPickImageFromAlbum = paths.Add;
        Send("OnPickImageFinished", payload);
        // Separate pairs are each replaced, but the result is not scanned again, so
        // "/storage///a.png" keeps "//". A missing or null path is reported as an empty string,
        // not left out.
        Assert.Equal([expected], paths);
    }

    [Fact]
    public void A_cancelled_pick_does_not_report_a_path()
    {
        var paths = new List<string>();
        _pm.OnPickImageFromAlbum = paths.Add;
        // An empty message means a cancelled pick and is handled apart from the JSON, so it
        // reports nothing, while "{}" reports an empty path.
        Send("OnPickImageFinished", "");
        Assert.Empty(paths);
    }

    [Fact]
    public void A_pick_payload_that_is_not_JSON_reports_nothing()
    {
        var paths = new List<string>();
        _pm.OnPickImageFromAlbum = paths.Add;
        using var log = new LogCapture();
        Send("OnPickImageFinished", "/storage/a.png");
        Assert.Empty(paths);
        Assert.NotEmpty(log.Matching("PluginManager>>OnPickImageFinished: payload is not a valid JSON object"));
    }

    [Fact]
    public void Permission_upgrade_news_and_rating_messages()
    {
        var got = new List<string>();
        _pm.OnPermissionAction = (ok, code) => got.Add($"perm:{ok}:{code}");
        _pm.OnUpgradeAction = need => got.Add($"upgrade:{need}");

        Send("onPermissionGranted", "100");
        Send("onPermissionDenied", "7");
        Send("OnNeedUpgradeVersion", "true");
        Send("OnNeedUpgradeVersion", "True");
        Send("OnNeedUpgradeVersion", "");
        // Only the exact text "true" asks for an upgrade. "True" and an empty text both call the
        // callback with false, so a script hears about each message either way.
        Assert.Equal(["perm:True:100", "perm:False:7", "upgrade:True", "upgrade:False", "upgrade:False"], got);

        Assert.False(_pm.newsblastIsShow);
        // Each hiding message comes straight after NBViewDidShow, so its false is a real change
        // and not a value left from before.
        foreach (var (message, shown) in new[] { ("NBViewDidShow", true), ("NBViewDidNotShow", false), ("NBViewDidShow", true), ("NBViewDidClickCancel", false), ("NBViewDidShow", true), ("viewDidClickOK", false) })
        {
            Send(message, "");
            Assert.Equal(shown, _pm.newsblastIsShow);
        }

        Send("willShowStoreProductViewController", "");
        Assert.True(_pm.isShowRate);
        Send("dismissedStoreProductViewController", "");
        Assert.False(_pm.isShowRate);
    }

    [Fact]
    public void Messages_without_a_callback_do_nothing()
    {
        foreach (var m in new[] { "onPermissionGranted", "onPermissionDenied", "OnNeedUpgradeVersion", "OnRestoreUserDataSuccessfully", "OnShareSuccessed", "OnSaveImageFailed" })
            Send(m, "1");
        Send("MicrophoneStatusInfo", "{\"state\":\"OK\"}");
        Send("OnPickImageFinished", "{\"path\":\"/a\"}");
        // The microphone state was "OK" and not a failure, so no stop call is expected either.
        Assert.Empty(_f.Bridge.MethodCalls);
    }

    [Fact]
    public void Share_and_save_events_call_every_handler_in_order_and_removal_works()
    {
        var got = new List<string>();
        Action a = () => got.Add("a");
        Action b = () => got.Add("b");
        _pm.OnShareDidSuccessed += a;
        _pm.OnShareDidSuccessed += b;
        _pm.OnShareDidFailed += () => got.Add("share-failed");
        _pm.OnImageSaveSuccessed += () => got.Add("saved");
        _pm.OnImageSaveFailed += () => got.Add("save-failed");

        Send("OnShareSuccessed", "ignored");
        // After removal the second message reaches only b, which gives "a", "b", "b". The message
        // text plays no part in these events.
        _pm.OnShareDidSuccessed -= a;
        Send("OnShareSuccessed", "");
        Send("OnShareFailed", "");
        Send("OnSaveImageSuccessed", "");
        Send("OnSaveImageFailed", "");

        Assert.Equal(["a", "b", "b", "share-failed", "saved", "save-failed"], got);
    }

    [Fact]
    public void Event_subscription_is_safe_against_concurrent_changes()
    {
        var count = 0;
        Action h = () => Interlocked.Increment(ref count);
        // All 2000 rounds add the handler and the 1000 odd ones remove one copy, which leaves
        // 1000. An odd round adds before it removes, so there is a copy to take. An update lost
        // between threads would change the count.
        Parallel.For(0, 2000, i =>
        {
            _pm.OnImageSaveSuccessed += h;
            if (i % 2 == 1) _pm.OnImageSaveSuccessed -= h;
        });
        Send("OnSaveImageSuccessed", "");
        Assert.Equal(1000, count);
    }

    [Fact]
    public void A_failing_callback_ends_the_handler_and_is_logged_by_the_dispatch()
    {
        using var log = new LogCapture();
        _pm.OnPermissionAction = (_, _) => throw new InvalidOperationException("script error 7f3a");
        // Sending still returns true here, because the dispatch catches the script's exception and
        // logs it.
        Send("onPermissionGranted", "1");
        Assert.Contains(log.Matching("script error 7f3a"), e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Permission_request_rating_and_quit_reach_the_device()
    {
        // The recorded bridge needs its answer before HasRated asks for it.
        _f.Bridge.Answer(Internal, "isRate", true);
        _pm.RequestPermission();
        _pm.RateUs();
        Assert.True(_pm.HasRated());
        _pm.QuitGame();

        // Facades register their receiver when first used, so those calls are filtered out to
        // leave the four requests.
        var calls = _f.Bridge.MethodCalls.Where(c => c.Method != "setGameObjectName").ToList();
        // Each entry joins class, method, JNI signature and arguments. "(IJ)V" takes an int and a
        // long and returns nothing, and "()Z" returns a boolean. Entries without arguments end in
        // a space, since the joined values are empty.
        Assert.Equal(
        [
            "com.common.android.permission.PermissionHelper.requestRuntimePermissionsForLumen3D(IJ)V 100|8388608",
            Internal + ".rateUs()V ",
            Internal + ".isRate()Z ",
            RecordingJavaBridge.ActivityClass + ".quitGame()V ",
        ], calls.Select(c => $"{c.ClassName}.{c.Method}{c.Signature} {string.Join("|", c.Values)}"));
    }
}
