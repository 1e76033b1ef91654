/*
 * Checks how PluginManager comes into being, which engine owns it, and how its one-shot callbacks
 * behave over time. Tests start on a desktop fixture without a bridge, and those that need device
 * behaviour call UsePlatform before touching Instance. Native reports are imitated by sending
 * messages by name, and the passing of time by stepping the engine. A network callback is held in
 * a single slot that is emptied by the first native report or by the fallback, whichever comes
 * first.
 */
using System.Globalization;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.PluginManagerTests;

/// <summary>Creation hook, singleton ownership, facade receivers, network and user-data callbacks, the network fallback.</summary>
public sealed class PluginManagerLifecycleTests : IDisposable
{
    private const string Internal = "com.common.android.InternalInterfaceManager";
    private const string TqSdk = "com.common.android.utils.TqSDK";

    // Desktop has no Java bridge, exactly as the app runs there.
    private PlatformFixture _f = new(AppPlatform.Desktop, withBridge: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Must run before the test reads Instance, since a manager belongs to its engine and the old
    /// fixture is disposed here. Dispose then releases the replacement through the same field.
    /// </summary>
    private void UsePlatform(AppPlatform platform, bool withBridge = true)
    {
        _f.Dispose();
        _f = new PlatformFixture(platform, withBridge);
    }

    /// <summary>
    /// Finds the receiver by name in the current engine, so a manager must already have been
    /// created there.
    /// </summary>
    private static void Send(string method, string text) =>
        Assert.True(Engine.Current.FindObject(PluginManager.ObjectName)!.SendMessage(method, text));

    [Fact]
    public void Instance_creates_the_manager_on_its_own_surviving_object_and_sets_the_culture()
    {
        // French writes 1.5 as "1,5", so the "1.5" checked at the end proves that creating the
        // manager changed the culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        var pm = PluginManager.Instance;

        Assert.Same(pm, PluginManager.Instance);
        Assert.Equal("[PluginManager]", pm.SceneObject.Name);
        Assert.Same(_f.Engine.SurvivingScene, pm.SceneObject.Scene);
        Assert.Equal("en", CultureInfo.DefaultThreadCurrentCulture!.Name);
        Assert.Equal("en", CultureInfo.DefaultThreadCurrentUICulture!.Name);
        Assert.Equal("en", CultureInfo.CurrentCulture.Name);
        Assert.Equal("1.5", 1.5.ToString());
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays()
    {
        // The component is added by hand before Instance is read. It renames its object and
        // becomes the instance, so Instance does not create another.
        var placed = new SceneObject("PluginManagerPrefab");
        var first = placed.AddComponent<PluginManager>();
        Assert.Equal("[PluginManager]", placed.Name);
        Assert.Same(first, PluginManager.Instance);

        var later = new SceneObject("AnotherPrefab");
        later.AddComponent<PluginManager>();
        // A frame is run before the checks so that the removal of the extra object has taken
        // effect.
        _f.Engine.Step(0.016f);

        Assert.True(later.IsDestroyed);
        Assert.False(placed.IsDestroyed);
        Assert.Same(first, PluginManager.Instance);
        Assert.Single(_f.Engine.AllObjects(), o => o.GetComponent<PluginManager>() is not null);
    }

    [Fact]
    public void Each_engine_has_its_own_manager()
    {
        var mine = PluginManager.Instance;
        // A new engine becomes the current one, so Instance makes a separate manager for it.
        using (var other = new Engine())
        {
            var theirs = PluginManager.Instance;
            Assert.NotSame(mine, theirs);
            Assert.Same(other, theirs.Engine);
        }
        // The fixture's engine has to be made current again before Instance can find its manager.
        _f.Engine.MakeCurrent();
        Assert.Same(mine, PluginManager.Instance);
    }

    [Fact]
    public void On_device_creation_registers_the_receiver_with_the_internal_manager()
    {
        UsePlatform(AppPlatform.Android);
        _ = PluginManager.Instance;
        var call = Assert.Single(_f.Bridge.MethodCalls);
        Assert.Equal((Internal, "setGameObjectName", "[PluginManager]"), (call.ClassName, call.Method, call.Values[0]));
    }

    [Fact]
    public void Facades_are_made_once_and_register_the_receiver_where_they_should()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        // Drops the registration made when the manager was created, which would otherwise head the
        // list compared below.
        _f.Bridge.Calls.Clear();

        Assert.Same(pm.adsPlugin, pm.adsPlugin);
        Assert.Same(pm.newsBlast, pm.newsBlast);
        Assert.Same(pm.rateTool, pm.rateTool);
        Assert.Same(pm.sharePlugin, pm.sharePlugin);
        Assert.Same(pm.permissiom, pm.permissiom);
        Assert.Same(pm.analyticsPlugin, pm.analyticsPlugin);
        Assert.Same(pm.moreGame, pm.moreGame);
        Assert.Same(pm.internalSDk, pm.internalSDk);

        // Eight facades are read twice each, yet only five registrations appear, in the order of
        // first use. The permission entry comes last, so the three facades read after it make no
        // bridge call. The ads facade uses a differently spelt method name from the others.
        Assert.Equal(
        [
            "com.common.android.ads.AdsManager.setGameObjName",
            Internal + ".setGameObjectName", Internal + ".setGameObjectName", Internal + ".setGameObjectName",
            "com.common.android.permission.PermissionHelper.setGameObjectName",
        ], _f.Bridge.MethodCalls.Select(c => c.ClassName + "." + c.Method));
        Assert.All(_f.Bridge.MethodCalls, c => Assert.Equal("[PluginManager]", c.Values[0]));
        Assert.Equal("[PluginManager]", pm.sharePlugin._gameObjectName);
        // This facade holds the receiver's name without having registered it over the bridge.
        Assert.Equal("[PluginManager]", pm.internalSDk._gameObjectName);
    }

    [Fact]
    public void Off_device_the_ready_notification_fails_with_its_log_line_and_the_callback_comes_on_the_next_frame()
    {
        using var log = new LogCapture(); // every plugin manager made off device logs this line, in parallel tests too
        var pm = PluginManager.Instance;
        var reports = new List<string>();

        pm.AddNetworkCheckCallBack(reports.Add);

        // The capture also sees lines from tests running in parallel, so the platform name narrows
        // the match to this kind of fixture before a single line is demanded.
        var line = Assert.Single(log.Matching("Something is wrong while atempt to notify lumen is ready "), e => e.Message.Contains("Desktop"));
        Assert.StartsWith("Something is wrong while atempt to notify lumen is ready no Java bridge on Desktop", line.Message);
        Assert.Empty(reports);
        // One short frame is enough here: after the failed notification the fallback does not sit
        // out the five seconds it waits on a device.
        _f.Engine.Step(0.016f);
        Assert.Equal(["true"], reports);
        // Six seconds passes the device wait as well, so neither a second fallback nor a late
        // native report can reach the used-up callback.
        _f.Engine.StepSeconds(6);
        Send("OnNetworkIsReady", "late");
        Assert.Equal(["true"], reports);
    }

    [Fact]
    public void Fallback_reports_the_engine_reachability()
    {
        // Set before registering, so the fallback finds no connection and reports the text "false"
        // instead of "true".
        _f.Reachability = Reachability.None;
        var reports = new List<string>();
        PluginManager.Instance.AddNetworkCheckCallBack(reports.Add);
        _f.Engine.Step(0.016f);
        Assert.Equal(["false"], reports);
        Assert.False(PluginManager.netAvailable);
    }

    [Fact]
    public void On_device_the_native_report_is_delivered_once_and_the_fallback_stays_quiet()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        var reports = new List<string>();

        pm.AddNetworkCheckCallBack(reports.Add);
        Assert.Contains(_f.Bridge.MethodCalls, c => c.ClassName == TqSdk && c.Method == "lumenIsReady" && c.Signature == "()V");
        // The ads facade exists and registered its receiver before the notification.
        var names = _f.Bridge.MethodCalls.Select(c => c.Method).ToList();
        // The receiver has to be known to the native side before it is told that the engine is
        // ready, or its answer would have no object to go to.
        Assert.True(names.IndexOf("setGameObjName") < names.IndexOf("lumenIsReady"));

        // Two seconds is well inside the five-second wait, so the native report wins. The ten
        // seconds that follow would expose a fallback that was still armed.
        _f.Engine.StepSeconds(2);
        Send("OnNetworkIsReady", "{\"net\":1}");
        Send("OnNetworkIsReady", "again");
        _f.Engine.StepSeconds(10);
        Assert.Equal(["{\"net\":1}"], reports);
    }

    [Fact]
    public void On_device_without_a_report_the_fallback_fires_once_after_five_seconds()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        var reports = new List<string>();
        pm.AddNetworkCheckCallBack(reports.Add);

        // The two steps bracket the limit: nothing at 4.9 seconds, and the report by 5.1.
        _f.Engine.StepSeconds(4.9, 0.1f);
        Assert.Empty(reports);
        _f.Engine.StepSeconds(0.2, 0.1f);
        Assert.Equal(["true"], reports);
        _f.Engine.StepSeconds(10);
        Send("OnNetworkIsReady", "late");
        Assert.Equal(["true"], reports);
    }

    [Fact]
    public void A_new_registration_replaces_the_pending_one_and_restarts_the_wait()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        var first = new List<string>();
        var second = new List<string>();
        pm.AddNetworkCheckCallBack(first.Add);
        _f.Engine.StepSeconds(3, 0.1f);
        pm.AddNetworkCheckCallBack(second.Add);
        // Six seconds have now passed since the first registration but only three since the
        // second. An empty list shows that the old wait was dropped; another 2.1 seconds brings
        // the second to 5.1 and it fires.
        _f.Engine.StepSeconds(3, 0.1f);
        Assert.Empty(second);
        _f.Engine.StepSeconds(2.1, 0.1f);
        Assert.Empty(first);
        Assert.Equal(["true"], second);
        // Replacing a callback still notifies the native side again, once per registration.
        Assert.Equal(2, _f.Bridge.MethodCalls.Count(c => c.Method == "lumenIsReady"));
    }

    [Fact]
    public void A_report_before_any_registration_does_nothing_and_a_later_registration_waits_for_the_next()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        // With no callback registered the report is lost, not stored, so the later registration
        // starts with nothing.
        Send("OnNetworkIsReady", "early");
        var reports = new List<string>();
        pm.AddNetworkCheckCallBack(reports.Add);
        Assert.Empty(reports);
        Send("OnNetworkIsReady", "next");
        Assert.Equal(["next"], reports);
    }

    [Fact]
    public void A_callback_may_register_the_next_one()
    {
        UsePlatform(AppPlatform.Android);
        var pm = PluginManager.Instance;
        var reports = new List<string>();
        // The slot must be emptied before the callback is invoked. If it were emptied afterwards,
        // the registration made inside would be wiped and report "b" would reach nobody.
        pm.AddNetworkCheckCallBack(t =>
        {
            reports.Add("first:" + t);
            pm.AddNetworkCheckCallBack(u => reports.Add("second:" + u));
        });
        Send("OnNetworkIsReady", "a");
        Send("OnNetworkIsReady", "b");
        Assert.Equal(["first:a", "second:b"], reports);
    }

    [Fact]
    public void User_data_callback_is_one_shot_and_restore_callbacks_stay()
    {
        var pm = PluginManager.Instance;
        var got = new List<string>();
        Send("OnUserDataIsReady", "before");
        pm.AddUserDataCallBack(t => got.Add("data:" + t));
        // This replaces the callback above, so "data:" never appears in the result. The second
        // "{}" finds the slot already empty, whereas the restore callbacks are plain delegates
        // that answer each message.
        pm.AddUserDataCallBack(t => got.Add("data2:" + t));
        pm.OnRestoreUserSuccess = t => got.Add("restored:" + t);
        pm.OnRestoreUserFail = t => got.Add("failed:" + t);

        Send("OnUserDataIsReady", "{}");
        Send("OnUserDataIsReady", "{}");
        Send("OnRestoreUserDataSuccessfully", "u1");
        Send("OnRestoreUserDataSuccessfully", "u2");
        Send("OnRestoreUserDataFailed", "e");

        Assert.Equal(["data2:{}", "restored:u1", "restored:u2", "failed:e"], got);
        Assert.Empty(_f.Bridge.Calls);
    }

    [Theory]
    [InlineData(Reachability.None, false, false)]
    [InlineData(Reachability.CarrierData, true, false)]
    [InlineData(Reachability.LocalAreaNetwork, true, true)]
    public void Reachability_flags_follow_the_engine(Reachability reachability, bool available, bool wifi)
    {
        // Both flags are read without registering any callback. Carrier data counts as available
        // but not as wifi; only a local network sets both.
        _f.Reachability = reachability;
        Assert.Equal(available, PluginManager.netAvailable);
        Assert.Equal(wifi, PluginManager.isWifi);
    }
}
