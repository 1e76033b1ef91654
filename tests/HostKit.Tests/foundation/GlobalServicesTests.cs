/*
 * Runs GlobalManager and ModuleManager against an engine and a recording platform bridge supplied
 * by AdsFixture. The tests set the conditions for an interstitial through the fixture (which ad
 * types are ready, which scene is current, which ad is on screen), then trigger a return to the
 * foreground or a module change. Results are read back from the fixture's show requests, the
 * bridge's method calls and the local event list. A show request is recorded even when no ad is
 * ready, so requests and shown ads are checked separately.
 */
using HostKit.Boot;
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Foundation;

/// <summary>The global manager's settings and return to the foreground; the module manager's module changes.</summary>
public sealed class GlobalServicesTests : IDisposable
{
    /// <summary>
    /// The bridge class name that screen events are expected to be sent to.
    /// </summary>
    private static readonly string Analytics = AndroidHelper._analyticsManagerPkgName;

    private readonly AdsFixture _f = new(sceneIndex: 1);
    private readonly List<string> _events = [];

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the manager on an inactive object so that configure can set fields before the
    /// component wakes and applies them; set after activation, they would come too late. The event
    /// handlers are added last, so they record only what happens after start-up.
    /// </summary>
    private GlobalManager CreateGlobal(Action<GlobalManager>? configure = null)
    {
        var obj = new SceneObject("GlobalManagerPrefab");
        obj.SetActive(false);
        var gm = obj.AddComponent<GlobalManager>();
        configure?.Invoke(gm);
        obj.SetActive(true);
        gm.onAppResume += () => _events.Add("resume");
        gm.onInterstitialWillShow += () => _events.Add("interstitial");
        return gm;
    }

    /// <summary>
    /// The screen name is the first argument of each recorded call, listed in call order.
    /// </summary>
    private List<string?> ScreenEvents() =>
        _f.Bridge.MethodCalls.Where(c => c.Method == "sendScreenEvent").Select(c => (string?)c.Values[0]).ToList();

    [Fact]
    public void The_global_manager_applies_its_settings_once_when_created_and_owns_its_object()
    {
        var touches = new List<bool>();
        // Binding reports the current value at once, which gives the leading true; the false comes
        // from the manager applying its setting.
        EngineSwitches.For(_f.Engine).BindMultiTouch(touches.Add);
        var gm = CreateGlobal(g =>
        {
            g.frameRate = 30;
            g.multiTouchEnabled = false;
        });

        Assert.Equal("[GlobalManager]", gm.SceneObject.Name);
        Assert.Same(gm, GlobalManager.Instance);
        Assert.Same(_f.Engine.SurvivingScene, gm.SceneObject.Scene);
        Assert.Equal(30, _f.Engine.Time.TargetFrameRate);
        Assert.Equal([true, false], touches);

        // Settings are read only at creation, so this later change leaves the target at 30.
        gm.frameRate = 10;
        _f.Engine.Step(0.016f);
        Assert.Equal(30, _f.Engine.Time.TargetFrameRate);

        var second = new SceneObject("another");
        second.AddComponent<GlobalManager>();
        // The duplicate's object is gone after a step, and Instance still returns the first
        // manager.
        _f.Engine.Step(0.016f);
        Assert.True(second.IsDestroyed);
        Assert.Same(gm, GlobalManager.Instance);
    }

    [Fact]
    public void Instance_makes_a_manager_with_the_defaults()
    {
        var gm = GlobalManager.Instance;
        Assert.Equal("[GlobalManager]", gm.SceneObject.Name);
        Assert.Equal(60, _f.Engine.Time.TargetFrameRate);
        Assert.False(EngineSwitches.For(_f.Engine).MultiTouchEnabled);
        Assert.True(gm.resumeShowAd);
    }

    /// <summary>
    /// With frame rate 0 the engine's target keeps its initial −1, and the refusal does not stop
    /// the settings that follow.
    /// </summary>
    [Fact]
    public void An_impossible_frame_rate_is_refused_with_a_warning_and_the_touch_setting_still_applies()
    {
        using var log = new LogCapture();
        CreateGlobal(g =>
        {
            g.frameRate = 0;
            g.multiTouchEnabled = true;
        });
        Assert.Single(log.Matching("[GlobalManager] frame rate 0 ignored"));
        Assert.Equal(-1, _f.Engine.Time.TargetFrameRate);
        Assert.True(EngineSwitches.For(_f.Engine).MultiTouchEnabled);
    }

    /// <summary>
    /// The resume event comes first, then the request. Without a ready ad the request is still made
    /// and logged, but onInterstitialWillShow is not raised.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Returning_to_the_foreground_raises_the_event_and_shows_an_interstitial_when_allowed(bool interstitialReady)
    {
        var gm = CreateGlobal();
        if (interstitialReady) _f.Ready.Add(AdType.AdTypeInterstitialAds);

        using var log = new LogCapture();
        Assert.True(gm.SceneObject.SendMessage("OnApplicationWillEnterForeground"));

        Assert.Single(log.Matching("OnApplicationWillEnterForeground: will show interstitial."));
        Assert.Equal([AdType.AdTypeInterstitialAds], _f.ShowRequests);
        Assert.Equal(interstitialReady ? ["resume", "interstitial"] : ["resume"], _events);
    }

    /// <summary>
    /// The labels select a case in the switch below; the last one falls to its default branch, so a
    /// new label needs a case of its own.
    /// </summary>
    public static TheoryData<string> Refusals => ["switch off", "scene below threshold", "full-screen ad on screen"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Returning_to_the_foreground_shows_no_interstitial_when_not_allowed(string reason)
    {
        // An ad is ready in each case, so an empty request list can only come from the refusal
        // being tested.
        _f.Ready.Add(AdType.AdTypeInterstitialAds);
        var gm = CreateGlobal();
        switch (reason)
        {
            case "switch off":
                gm.resumeShowAd = false;
                break;
            case "scene below threshold":
                // The fixture starts at scene index 1, which allows ads; index 0 is below the
                // threshold.
                _f.SetScene(0);
                break;
            default:
                _f.Native("OnAdsExpanded", AdsFixture.Ad(AdType.AdTypeRewardedAds));
                break;
        }
        using var log = new LogCapture();
        gm.OnApplicationWillEnterForeground();

        Assert.Equal(["resume"], _events);
        Assert.Empty(_f.ShowRequests);
        Assert.Empty(log.Matching("OnApplicationWillEnterForeground: will show interstitial."));
    }

    /// <summary>
    /// No ad is marked ready here: the recorded request alone shows that the banner did not block
    /// it, unlike the rewarded ad above.
    /// </summary>
    [Fact]
    public void A_banner_on_screen_does_not_prevent_the_resume_interstitial()
    {
        _f.Native("OnAdsExpanded", AdsFixture.Ad(AdType.AdTypeBannerAds));
        CreateGlobal().OnApplicationWillEnterForeground();
        Assert.Equal([AdType.AdTypeInterstitialAds], _f.ShowRequests);
    }

    [Fact]
    public void The_engine_resuming_after_a_pause_is_a_return_to_the_foreground_once()
    {
        CreateGlobal();
        // A resume with no pause before it does not count, and neither does the repeated one at
        // the end.
        _f.Engine.NotifyApplicationPause(false);
        Assert.Empty(_events);

        _f.Engine.NotifyApplicationPause(true);
        _f.Engine.NotifyApplicationFocus(false);
        Assert.Empty(_events);
        _f.Engine.NotifyApplicationFocus(true);
        // On a phone focus also goes to dialogs and ads: only the resume counts.
        Assert.Empty(_events);
        _f.Engine.NotifyApplicationPause(false);
        Assert.Equal(["resume"], _events);
        _f.Engine.NotifyApplicationPause(false);
        Assert.Equal(["resume"], _events);
    }

    [Fact]
    public void On_the_desktop_the_window_regaining_focus_is_a_return_to_the_foreground()
    {
        // This fixture brings its own engine, created after the one in _f and therefore current,
        // so CreateGlobal puts the manager there.
        using var desktop = new PlatformFixture(AppPlatform.Desktop, withBridge: false);
        CreateGlobal();

        // Gaining focus without having lost it is ignored. Below, losing focus and pausing
        // together, then undoing both, counts as one return; a plain loss and regain of focus
        // counts as another.
        desktop.Engine.NotifyApplicationFocus(true);
        Assert.Empty(_events);
        desktop.Engine.NotifyApplicationFocus(false);
        desktop.Engine.NotifyApplicationPause(true);
        desktop.Engine.NotifyApplicationFocus(true);
        desktop.Engine.NotifyApplicationPause(false);
        Assert.Equal(["resume"], _events);
        desktop.Engine.NotifyApplicationFocus(false);
        desktop.Engine.NotifyApplicationFocus(true);
        Assert.Equal(["resume", "resume"], _events);
    }

    [Fact]
    public void The_module_manager_owns_its_object()
    {
        var mm = ModuleManager.Instance;
        Assert.Equal("[ModuleManager]", mm.SceneObject.Name);
        Assert.Same(_f.Engine.SurvivingScene, mm.SceneObject.Scene);
        // The name is empty, not null, until a module is entered.
        Assert.Equal("", mm.currentModuleName);
        var second = new SceneObject("another");
        second.AddComponent<ModuleManager>();
        _f.Engine.Step(0.016f);
        Assert.True(second.IsDestroyed);
        Assert.Same(mm, ModuleManager.Instance);
    }

    /// <summary>
    /// EnterModule returns whether an interstitial was shown. The second call returns false before
    /// sending an event or asking for an ad, hence one screen event and one request for two calls.
    /// </summary>
    [Fact]
    public void Entering_the_current_module_again_does_nothing()
    {
        _f.Ready.Add(AdType.AdTypeInterstitialAds);
        var mm = ModuleManager.Instance;
        Assert.True(mm.EnterModule("Puzzle", true));
        Assert.False(mm.EnterModule("Puzzle", true));
        Assert.Equal(["Puzzle"], ScreenEvents());
        Assert.Single(_f.ShowRequests);
        Assert.All(_f.Bridge.MethodCalls.Where(c => c.Method == "sendScreenEvent"), c => Assert.Equal(Analytics, c.ClassName));
    }

    /// <summary>
    /// An ad is ready, so it is the false argument alone that keeps the request from being made.
    /// </summary>
    [Fact]
    public void A_module_change_without_an_ad_only_sends_the_screen_event()
    {
        _f.Ready.Add(AdType.AdTypeInterstitialAds);
        var mm = ModuleManager.Instance;
        Assert.False(mm.EnterModule("Home", false));
        Assert.Equal("Home", mm.currentModuleName);
        Assert.Equal(["Home"], ScreenEvents());
        Assert.Empty(_f.ShowRequests);
    }

    /// <summary>
    /// The scene threshold holds back only the ad; the screen event is sent regardless.
    /// </summary>
    [Fact]
    public void A_module_change_with_an_ad_below_the_threshold_sends_the_event_and_shows_nothing()
    {
        _f.Ready.Add(AdType.AdTypeInterstitialAds);
        _f.SetScene(0);
        Assert.False(ModuleManager.Instance.EnterModule("Colouring", true));
        Assert.Equal(["Colouring"], ScreenEvents());
        Assert.Empty(_f.ShowRequests);
    }

    /// <summary>
    /// Readiness changes the return value, not the number of requests: one is made either way, and
    /// a missing ad raises no alert for the user.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_module_change_with_an_ad_asks_once_for_an_interstitial(bool ready)
    {
        if (ready) _f.Ready.Add(AdType.AdTypeInterstitialAds);
        var mm = ModuleManager.Instance;
        Assert.Equal(ready, mm.EnterModule("A", true));
        Assert.Equal([AdType.AdTypeInterstitialAds], _f.ShowRequests);
        Assert.Empty(_f.Alerts);
        // A null name throws before any state changes, so the current module is still "A".
        Assert.Throws<ArgumentNullException>(() => mm.EnterModule(null!, true));
        Assert.Equal("A", mm.currentModuleName);
    }
}
