/*
 * Sends native ad messages through AdsFixture and checks what PluginManager does with them: which
 * ads it marks as shown, when it pauses audio, which events it raises and what it logs. Most tests
 * first bring the manager into a known state with a request and an expand message, then send the
 * message under test and compare the recorded lists. The last tests leave messages aside and step
 * simulated time to watch the banner start-up task, two of them with a fixture rebuilt for another
 * scene or configuration.
 */
using HostKit.Foundation;
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Ads;

/// <summary>On-screen marks, the audio pause, the ad events and their guarded calls, banner start-up, removal.</summary>
public sealed class AdMessagesTests : IDisposable
{
    private const AdType Banner = AdType.AdTypeBannerAds;
    private const AdType Interstitial = AdType.AdTypeInterstitialAds;
    private const AdType Rewarded = AdType.AdTypeRewardedAds;

    /// <summary>
    /// Not readonly, because the banner tests dispose it and build another; Dispose then releases
    /// the replacement.
    /// </summary>
    private AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Read through the field on each use, so it follows a replaced fixture.
    /// </summary>
    private PluginManager Pm => _f.Manager;

    [Fact]
    public void The_screen_check_ignores_the_banner_and_sees_an_interstitial()
    {
        Assert.False(Pm.CheckAdIsShowed(AdType.AdTypeNativeAds));
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Banner));
        Assert.True(Pm.CheckAdIsShowed(Banner));
        Assert.False(Pm.CheckScreenAdIsShowed());
        // The fixture clears this list once it has bound the recorder, so an empty list means the
        // banner caused no audio change.
        Assert.Empty(_f.AudioPauses);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        Assert.True(Pm.CheckScreenAdIsShowed());
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));
        Assert.False(Pm.CheckScreenAdIsShowed());
        // Closing the interstitial clears its own mark only.
        Assert.True(Pm.CheckAdIsShowed(Banner));
    }

    /// <summary>
    /// Marks are not counted: after two expands a single collapse resumes the audio, giving exactly
    /// one true and one false.
    /// </summary>
    [Theory]
    [InlineData(AdType.AdTypeInterstitialAds)]
    [InlineData(AdType.AdTypeCrossPromoAds)]
    [InlineData(AdType.AdTypeRewardedAds)]
    public void Expanding_the_same_full_screen_ad_twice_pauses_the_audio_once(AdType type)
    {
        _f.Native("OnAdsExpanded", AdsFixture.Ad(type));
        _f.Native("OnAdsExpanded", AdsFixture.Ad(type));
        Assert.Equal([true], _f.AudioPauses);
        Assert.True(EngineSwitches.For(_f.Engine).AudioPaused);
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(type));
        Assert.Equal([true, false], _f.AudioPauses);
    }

    [Fact]
    public void A_banner_close_raises_both_remove_events_but_leaves_status_and_audio_alone()
    {
        // With a rewarded ad ready, the request enters the Rewarding state and the expand pauses
        // the audio. Both must survive the banner's close, so the test needs them set first.
        _f.Ready.Add(Rewarded);
        Pm.ShowRewardAdOrShowCrossIfRewardNotReady(null);
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Banner));
        var calls = new List<string>();
        Pm.OnAdsWillRemoveHandler += t => calls.Add("will:" + t);
        Pm.OnAdsRemoveHandler += t => calls.Add("removed:" + t);

        using var log = new LogCapture();
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Banner));

        Assert.Equal(["will:AdTypeBannerAds", "removed:AdTypeBannerAds"], calls);
        Assert.Single(log.Matching("PluginManager>>OnAdsCollapsed: " + AdsFixture.Ad(Banner)));
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, Pm.RequestingRewardAdStatus);
        Assert.Equal([true], _f.AudioPauses);
        // The close of a full-screen ad removes the loading view; the banner's close must not.
        Assert.Equal(0, _f.LoadingViewRemovals);
        Assert.False(Pm.CheckAdIsShowed(Banner));
    }

    [Fact]
    public void Appearing_raises_both_show_events_with_the_ad_id_and_closing_warns_first()
    {
        var calls = new List<string>();
        Pm.OnAdsShowHandler += t => calls.Add("show:" + t);
        Pm.OnAdsShowWithAdIdHandler += (t, id) => calls.Add($"show-id:{t}:{id ?? "null"}");
        Pm.OnAdsWillRemoveHandler += t => calls.Add("will:" + t);
        Pm.OnAdsRemoveHandler += t => calls.Add("removed:" + t);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial, id: "ad-7"));
        using var log = new LogCapture();
        _f.Native("OnAdsWillCollapse", AdsFixture.Ad(Interstitial));
        Assert.Single(log.Matching("PluginManager>>OnAdsWillCollapse: " + AdsFixture.Ad(Interstitial)));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Banner));

        // The will-remove event appears twice because OnAdsWillCollapse raises it once and
        // OnAdsCollapsed raises it again before the removed event. The banner message carries no
        // ad_id, so its handler receives null.
        Assert.Equal(
            ["show:AdTypeInterstitialAds", "show-id:AdTypeInterstitialAds:ad-7", "will:AdTypeInterstitialAds", "will:AdTypeInterstitialAds",
             "removed:AdTypeInterstitialAds", "show:AdTypeBannerAds", "show-id:AdTypeBannerAds:null"],
            calls);
    }

    [Fact]
    public void A_throwing_show_handler_is_logged_and_skips_the_rest_of_its_step_while_the_bookkeeping_completes()
    {
        var calls = new List<string>();
        // An exception in a multicast delegate stops the handlers after it. The event with the ad
        // id is raised in the same guarded step, so it is skipped as well, while the shown mark
        // and the audio pause are still applied.
        Pm.OnAdsShowHandler += _ => throw new InvalidOperationException("handler broke");
        Pm.OnAdsShowHandler += _ => calls.Add("second show handler");
        Pm.OnAdsShowWithAdIdHandler += (_, _) => calls.Add("with id");

        using var log = new LogCapture();
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));

        Assert.Single(log.Matching("PluginManager>>OnAdsShowHandler 处理有异常:handler broke"));
        Assert.Empty(calls);
        Assert.True(Pm.CheckAdIsShowed(Rewarded));
        Assert.Equal([true], _f.AudioPauses);
    }

    [Fact]
    public void Throwing_reward_and_remove_handlers_are_logged_each_in_its_own_step()
    {
        // Only the interstitial is ready, so the reward request falls back to it, and its close
        // must grant the reward through the throwing callback.
        _f.Ready.Add(Interstitial);
        var calls = new List<string>();
        Pm.ShowRewardAdOrShowCrossIfRewardNotReady((_, _, _) => throw new InvalidOperationException("reward broke"));
        Pm.OnAdsRewardHandler += (_, _, _) => calls.Add("reward event");
        Pm.OnAdsWillRemoveHandler += _ => throw new InvalidOperationException("will broke");
        Pm.OnAdsRemoveHandler += _ => throw new InvalidOperationException("removed broke");
        Pm.OnAdsRemoveHandler += _ => calls.Add("second removed");
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));

        using var log = new LogCapture();
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));

        // Three log lines show three separate guards: a failing reward step does not prevent the
        // will-remove step, nor that one the removed step.
        Assert.Single(log.Matching("PluginManager>>OnAdsRewardHandler 处理中有异常:reward broke"));
        Assert.Single(log.Matching("PluginManager>>OnAdsWillRemoveHandler 处理有异常:will broke"));
        Assert.Single(log.Matching("PluginManager>>OnAdsRemoveHandler 处理有异常:removed broke"));
        // The reward event shares a guard with the callback, and the second removed handler
        // follows a throwing one, so neither runs.
        Assert.Empty(calls);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
        Assert.Equal([true, false], _f.AudioPauses);
        Assert.False(Pm.CheckScreenAdIsShowed());
    }

    [Fact]
    public void Throwing_rewarded_and_timeout_handlers_are_logged()
    {
        // Set directly, without a request: OnRewarded invokes whatever callback is stored, whether
        // or not a request is under way.
        Pm.OnAdsRewardAction = (_, _, _) => throw new InvalidOperationException("grant broke");
        Pm.OnAdsShowTimeoutHandler += _ => throw new InvalidOperationException("timeout broke");
        var events = new List<string>();
        Pm.OnAdsRewardHandler += (i, _, _) => events.Add(i ?? "null");

        using var log = new LogCapture();
        _f.Native("OnRewarded", "{\"item_name\":\"gem\",\"amount\":1}");
        _f.Native("OnAdsFailed", AdsFixture.Ad(Rewarded, "VIDEO_PLAYBACK_ERROR"));

        Assert.Single(log.Matching("PluginManager>>OnAdsRewardHandler 处理中有异常:grant broke"));
        Assert.Single(log.Matching("PluginManager>>OnAdsShowTimeoutHandler 处理有异常:timeout broke"));
        // The stored callback runs before the event, so its exception keeps the event from being
        // raised.
        Assert.Empty(events);
    }

    /// <summary>
    /// The payloads are plain text, an array, an object whose amount is text instead of a number,
    /// and an object without its closing brace. In each case the exception leaves the handler and
    /// is logged under the method's name.
    /// </summary>
    [Theory]
    [InlineData("OnAdsExpanded", "not json")]
    [InlineData("OnAdsCollapsed", "[2722]")]
    [InlineData("OnRewarded", "{\"amount\":\"many\"}")]
    [InlineData("OnAdsFailed", "{\"ad_type\":2724,\"error_msg\":\"VIDEO_PLAYBACK_ERROR\"")]
    public void A_payload_that_is_no_JSON_object_fails_the_handler_and_changes_nothing(string method, string payload)
    {
        // Starts from a request in progress with its ad on screen and audio paused, so that a
        // partly applied message would show up as a change.
        _f.Ready.Add(Rewarded);
        Pm.ShowRewardAdOrShowCrossIfRewardNotReady(null);
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        var raised = new List<AdType>();
        Pm.OnAdsShowHandler += raised.Add;
        Pm.OnAdsRemoveHandler += raised.Add;

        using var log = new LogCapture();
        _f.Native(method, payload);

        Assert.Contains(log.Matching($"PluginManager>>{method}: payload"), e => e.Level >= LogLevel.Error);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, Pm.RequestingRewardAdStatus);
        Assert.True(Pm.CheckAdIsShowed(Rewarded));
        Assert.Equal([true], _f.AudioPauses);
        Assert.Empty(raised);
    }

    [Fact]
    public void Loaded_is_logged_and_clicked_does_nothing()
    {
        using var log = new LogCapture();
        _f.Native("OnAdsLoaded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsClicked", AdsFixture.Ad(Interstitial));
        Assert.Single(log.Matching("PluginManager>>OnAdsLoaded: " + AdsFixture.Ad(Interstitial)));
        Assert.False(Pm.CheckAdIsShowed(Interstitial));
    }

    [Fact]
    public void RemoveAllAds_removes_every_kind_in_order()
    {
        // Drops the calls made while the manager was created, leaving only those of the removal.
        _f.Bridge.Calls.Clear();
        Pm.RemoveAllAds();
        var removed = _f.Bridge.MethodCalls.Where(c => c.Method == "removeAd").Select(c => (int)c.Values[0]!).ToArray();
        // Compares the sequence and not just the set, so reordering the removals fails the test.
        Assert.Equal([2720, 2723, 2722, 2725, 2724], removed);
        Assert.True(Pm.CanShowAdOnResume());
    }

    [Fact]
    public void The_banner_shows_once_the_active_scene_reaches_the_threshold_checking_every_half_second()
    {
        _f.Dispose();
        _f = new AdsFixture(sceneIndex: 0);
        // Build index 0 is below the default threshold, so the check made at creation asks for
        // nothing.
        Assert.Empty(_f.ShownAtCreation);
        _f.Engine.StepSeconds(2.0);
        Assert.Empty(_f.ShowRequests);

        _f.SetScene(1);
        // Two seconds have passed, a multiple of the half-second interval, so the next check is
        // due 0.5 s after the scene change: not yet at 0.4 s, but done by 0.6 s.
        _f.Engine.StepSeconds(0.4);
        Assert.Empty(_f.ShowRequests);
        _f.Engine.StepSeconds(0.2);
        Assert.Equal([Banner], _f.ShowRequests);

        _f.SetScene(2);
        _f.Engine.StepSeconds(3.0);
        // One request ends the task, although Ready is empty and showAd answered false; a further
        // scene does not restart it.
        Assert.Equal([Banner], _f.ShowRequests);
    }

    [Fact]
    public void The_first_banner_check_happens_inside_the_creation_hook()
    {
        // The fixture's scene has build index 1: the manager asked for the banner while being created.
        Assert.Equal([Banner], _f.ShownAtCreation);
        _f.Engine.StepSeconds(1.0);
        Assert.Empty(_f.ShowRequests);
    }

    /// <summary>
    /// In the first row scene 2 passes the threshold of 1 but the switch is off, so no banner ever
    /// comes. In the second the switch is on but scene 2 is below 3, so the banner waits for scene
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void The_banner_task_honours_the_switch_and_the_threshold_set_before_creation(bool autoShow, int threshold)
    {
        _f.Dispose();
        // The fixture runs this delegate while the manager's object is still inactive and
        // activates it afterwards, so the values are in place for the first check.
        _f = new AdsFixture(sceneIndex: 2, configure: pm =>
        {
            pm.autoShowBanner = autoShow;
            pm.showBannerSceneIdx = threshold;
        });
        _f.Engine.StepSeconds(1.0);
        Assert.Empty(_f.ShownAtCreation);
        Assert.Empty(_f.ShowRequests);
        _f.SetScene(3);
        _f.Engine.StepSeconds(1.0);
        Assert.Equal(autoShow ? [Banner] : [], _f.ShowRequests);
    }
}
