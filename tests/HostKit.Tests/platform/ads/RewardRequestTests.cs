/*
 * Follows a reward request from the call, through the native messages, to the callback that
 * reports its outcome. The rewarded flow tries a video, falls back to an interstitial and grants
 * through OnAdsRewardAction and OnAdsRewardHandler; the interstitial flow retries once a second
 * and reports a bool through its own callback. Both share one status and one block of a second
 * between requests, so a test that makes two requests must step time between them. Ready decides
 * which ads the scripted showAd accepts, and tests change it midway to steer the fallback.
 */
using HostKit.Platform;
using HostKit.Tests.Platform.Support;
using Lumen;

namespace HostKit.Tests.Platform.Ads;

/// <summary>The two reward flows, the request block and the interstitial retry, in simulated time.</summary>
public sealed class RewardRequestTests : IDisposable
{
    private const AdType Rewarded = AdType.AdTypeRewardedAds;
    private const AdType Interstitial = AdType.AdTypeInterstitialAds;

    private readonly AdsFixture _f = new();
    /// <summary>
    /// Callback and event write to the same list with different prefixes, so a comparison also
    /// proves that the callback comes first.
    /// </summary>
    private readonly List<string> _rewards = [];
    /// <summary>
    /// Stays empty until an interstitial reward reports, which lets tests tell "no report yet" from
    /// a report of false.
    /// </summary>
    private readonly List<bool> _interstitialOutcomes = [];

    public RewardRequestTests()
    {
        _f.Manager.OnAdsRewardHandler += (item, amount, skipped) => _rewards.Add($"event:{item}:{amount}:{skipped}");
    }

    public void Dispose() => _f.Dispose();

    private PluginManager Pm => _f.Manager;

    private void RewardCallback(string? item, int amount, bool skipped) => _rewards.Add($"callback:{item}:{amount}:{skipped}");

    private bool RequestReward() => Pm.ShowRewardAdOrShowCrossIfRewardNotReady(RewardCallback);

    private void RequestInterstitialReward() => Pm.ShowInterstitialRewardAd(ok => _interstitialOutcomes.Add(ok));

    /// <summary>
    /// The block covers both flows: a rewarded request also holds back an interstitial one. A
    /// refusal leaves no trace, meaning no showAd, no alert, no report and no stored callback.
    /// </summary>
    [Fact]
    public void A_second_request_within_one_second_is_refused_silently_and_the_block_ends_after_one_second()
    {
        _f.Ready.Add(Rewarded);
        Assert.True(RequestReward());
        _f.ShowRequests.Clear();

        _f.Engine.StepSeconds(0.9);
        Action<string?, int, bool> second = (_, _, _) => _rewards.Add("second");
        Assert.False(Pm.ShowRewardAdOrShowCrossIfRewardNotReady(second));
        Pm.ShowInterstitialRewardAd(ok => _interstitialOutcomes.Add(ok));
        Assert.Empty(_f.ShowRequests);
        Assert.Empty(_f.Alerts);
        Assert.Empty(_interstitialOutcomes);
        Assert.NotSame(second, Pm.OnAdsRewardAction);
        Assert.False(Pm.CanRequestReward);

        // 0.9 + 0.15 = 1.05 s since the first request, just past the block.
        _f.Engine.StepSeconds(0.15);
        Assert.True(Pm.CanRequestReward);
        Assert.True(Pm.ShowRewardAdOrShowCrossIfRewardNotReady(second));
        Assert.Same(second, Pm.OnAdsRewardAction);
    }

    [Fact]
    public void The_block_counts_real_time_even_when_the_game_clock_is_stopped()
    {
        // With a time scale of 0 scaled time stands still, so a block measured in it would never
        // end.
        _f.Engine.Time.TimeScale = 0;
        RequestReward();
        _f.Engine.StepSeconds(1.05);
        Assert.True(Pm.CanRequestReward);
    }

    [Fact]
    public void A_rewarded_request_without_network_alerts_returns_false_and_keeps_the_previous_callback()
    {
        // A known callback is stored first, so the test can see that the failed request did not
        // overwrite it.
        Action<string?, int, bool> earlier = (_, _, _) => { };
        Pm.OnAdsRewardAction = earlier;
        _f.Reachability = Reachability.None;
        _f.Ready.Add(Rewarded);

        Assert.False(RequestReward());

        Assert.Equal([_f.Text("Ad_Unlock_NoNetwork")], _f.Alerts);
        Assert.Same(earlier, Pm.OnAdsRewardAction);
        Assert.Empty(_f.ShowRequests);
        // The request failed, yet it still started the one-second block.
        Assert.False(Pm.CanRequestReward);
    }

    [Fact]
    public void An_interstitial_reward_without_network_alerts_and_reports_false_at_once_with_a_throwing_callback_logged()
    {
        _f.Reachability = Reachability.None;
        RequestInterstitialReward();
        // Reported inside the call itself; no time has been stepped.
        Assert.Equal([false], _interstitialOutcomes);
        Assert.Equal([_f.Text("Ad_Unlock_NoNetwork")], _f.Alerts);
        Assert.Null(Pm.OnInterstitialRewardAction);

        // Waits out the block of the first request. Without this the second one would be refused
        // silently and the throwing callback would never run.
        _f.Engine.StepSeconds(1.05);
        using var log = new LogCapture();
        Pm.ShowInterstitialRewardAd(_ => throw new InvalidOperationException("script broke"));
        Assert.Single(log.Matching("PluginManager>>ShowInterstitialRewardAd 处理有异常:script broke"));
        Assert.Empty(_f.ShowRequests);
    }

    /// <summary>
    /// The payload's isskipped is a number, and the handlers receive it as a bool: 0 becomes False
    /// and 1 becomes True.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_ready_rewarded_video_rewards_once_resets_the_status_and_resumes_audio(int isskipped, bool skipped)
    {
        _f.Ready.Add(Rewarded);
        using var log = new LogCapture();
        Assert.True(RequestReward());
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, Pm.RequestingRewardAdStatus);
        Assert.Single(log.Matching("PluginManager>>RequestRewardAdStatusRewarding:RequestRewardAdStatusRewarding"));
        Assert.Equal([Rewarded], _f.ShowRequests);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        Assert.Equal([true], _f.AudioPauses);
        var payload = $"{{\"item_name\":\"coins\",\"amount\":5,\"isskipped\":{isskipped}}}";
        _f.Native("OnRewarded", payload);
        // The reward itself resets the status, before the ad closes. The collapse that follows
        // therefore finds no open request and grants nothing more, which keeps the list below at
        // one callback and one event.
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
        Assert.Single(log.Matching("PluginManager>>OnRewards:" + payload));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Rewarded));

        Assert.Equal([$"callback:coins:5:{skipped}", $"event:coins:5:{skipped}"], _rewards);
        Assert.Equal([true, false], _f.AudioPauses);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
        Assert.False(Pm.CheckAdIsShowed(Rewarded));
        Assert.Empty(_f.Alerts);
    }

    [Fact]
    public void Without_a_video_the_interstitial_stands_in_and_its_close_grants_RewardCross()
    {
        _f.Ready.Add(Interstitial);
        using var log = new LogCapture();
        Assert.True(RequestReward());
        // The video is asked for first and refused, and the interstitial follows in the same call.
        Assert.Equal([Rewarded, Interstitial], _f.ShowRequests);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusCrossing, Pm.RequestingRewardAdStatus);
        Assert.Single(log.Matching("PluginManager>>RequestRewardAdStatusCrossing:RequestRewardAdStatusCrossing"));

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));

        // No OnRewarded message arrives for an interstitial, so the manager supplies the item
        // RewardCross with amount 1 and skipped False when it closes.
        Assert.Equal(["callback:RewardCross:1:False", "event:RewardCross:1:False"], _rewards);
        Assert.Equal(1, _f.LoadingViewRemovals);
        Assert.Equal([true, false], _f.AudioPauses);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
    }

    [Fact]
    public void When_no_ad_is_ready_the_player_is_told_and_the_status_stays()
    {
        // Ready is empty, so both the video and the interstitial are refused.
        Assert.False(RequestReward());
        Assert.Equal([_f.Text("Ads_loading_problem")], _f.Alerts);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
        // The callback was stored all the same: the next close of a crossing ad would use it.
        Assert.NotNull(Pm.OnAdsRewardAction);
    }

    [Fact]
    public void A_rewarded_timeout_falls_back_to_the_interstitial_whose_close_grants_RewardCross()
    {
        _f.Ready.Add(Rewarded);
        var timeouts = new List<AdType>();
        Pm.OnAdsShowTimeoutHandler += timeouts.Add;
        RequestReward();
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        // Swaps the available ads after the video has started, so the fallback made on the timeout
        // finds only an interstitial.
        _f.Ready.Clear();
        _f.Ready.Add(Interstitial);

        using var log = new LogCapture();
        _f.Native("OnAdsFailed", AdsFixture.Ad(Rewarded, "VIDEO_PLAYBACK_ERROR"));

        // The logged status is the one before the failure is handled, still Rewarding, although
        // the manager has moved to Crossing by the time of the assertion below.
        Assert.Single(log.Matching("PluginManager>>OnAdsFailed: " + AdsFixture.Ad(Rewarded, "VIDEO_PLAYBACK_ERROR") + "   curr_status:RequestRewardAdStatusRewarding"));
        Assert.Single(log.Matching("PluginManager>>Ad Timeout: VIDEO_PLAYBACK_ERROR"));
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusCrossing, Pm.RequestingRewardAdStatus);
        Assert.False(Pm.CheckAdIsShowed(Rewarded));
        // The failure clears the mark and resumes the audio by itself; no collapse message was
        // sent for the video.
        Assert.Equal([true, false], _f.AudioPauses);
        Assert.Equal([Rewarded], timeouts);
        Assert.Empty(_f.Alerts);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));
        Assert.Equal(["callback:RewardCross:1:False", "event:RewardCross:1:False"], _rewards);
    }

    [Fact]
    public void A_rewarded_timeout_without_an_interstitial_alerts_and_leaves_the_request_failed()
    {
        _f.Ready.Add(Rewarded);
        RequestReward();
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        // Leaves nothing for the fallback, so the timeout ends in the Failed status instead of
        // Crossing.
        _f.Ready.Clear();

        _f.Native("OnAdsFailed", AdsFixture.Ad(Rewarded, "VIDEO_PLAYBACK_ERROR"));

        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusFailed, Pm.RequestingRewardAdStatus);
        Assert.Equal([_f.Text("Ads_loading_problem")], _f.Alerts);
        Assert.Empty(_rewards);
    }

    /// <summary>
    /// The request is for an interstitial, but the ad that appears and fails may be of either kind;
    /// both are treated as its timeout.
    /// </summary>
    [Theory]
    [InlineData(AdType.AdTypeInterstitialAds)]
    [InlineData(AdType.AdTypeCrossPromoAds)]
    public void An_interstitial_timeout_of_an_interstitial_reward_alerts_without_calling_back(AdType type)
    {
        _f.Ready.Add(Interstitial);
        RequestInterstitialReward();
        Assert.Equal(RequestRewardAdStatus.RequestInterstitialReward, Pm.RequestingRewardAdStatus);
        var timeouts = new List<AdType>();
        Pm.OnAdsShowTimeoutHandler += timeouts.Add;
        _f.Native("OnAdsExpanded", AdsFixture.Ad(type));

        using var log = new LogCapture();
        _f.Native("OnAdsFailed", AdsFixture.Ad(type, "INTERSTITIAL_SHOWING_ERROR"));

        Assert.Single(log.Matching("PluginManager>>Ad Timeout: INTERSTITIAL_SHOWING_ERROR"));
        Assert.Equal([_f.Text("Ads_loading_problem")], _f.Alerts);
        // Unlike running out of retries, a timeout while showing does not report false: the player
        // gets the alert and the callback stays silent.
        Assert.Empty(_interstitialOutcomes);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusFailed, Pm.RequestingRewardAdStatus);
        Assert.False(Pm.CheckAdIsShowed(type));
        Assert.Equal([true, false], _f.AudioPauses);
        Assert.Equal([type], timeouts);
    }

    /// <summary>
    /// The alert depends on an interstitial reward being requested, but the status does not: it
    /// turns to Failed even with no request open.
    /// </summary>
    [Fact]
    public void An_interstitial_timeout_outside_a_reward_request_shows_no_alert()
    {
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsFailed", AdsFixture.Ad(Interstitial, "INTERSTITIAL_SHOWING_ERROR"));
        Assert.Empty(_f.Alerts);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusFailed, Pm.RequestingRewardAdStatus);
    }

    /// <summary>
    /// The first three rows have no error text, an empty one and one that is no timeout. The last
    /// three pair a timeout text with an ad_type it does not count for, so text and kind must both
    /// match.
    /// </summary>
    [Theory]
    [InlineData("{\"ad_type\":2724}")]
    [InlineData("{\"ad_type\":2724,\"error_msg\":\"\"}")]
    [InlineData("{\"ad_type\":2724,\"error_msg\":\"NO_FILL\"}")]
    [InlineData("{\"ad_type\":2722,\"error_msg\":\"VIDEO_PLAYBACK_ERROR\"}")]
    [InlineData("{\"ad_type\":2724,\"error_msg\":\"INTERSTITIAL_SHOWING_ERROR\"}")]
    [InlineData("{\"ad_type\":2720,\"error_msg\":\"INTERSTITIAL_SHOWING_ERROR\"}")]
    public void Other_failures_are_only_logged(string payload)
    {
        _f.Ready.Add(Rewarded);
        RequestReward();
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Rewarded));
        // Forgets the request's own showAd, so a fallback wrongly started by the failure would be
        // visible.
        _f.ShowRequests.Clear();

        using var log = new LogCapture();
        _f.Native("OnAdsFailed", payload);

        Assert.Single(log.Matching("PluginManager>>OnAdsFailed: " + payload + "   curr_status:RequestRewardAdStatusRewarding"));
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusRewarding, Pm.RequestingRewardAdStatus);
        Assert.True(Pm.CheckAdIsShowed(Rewarded));
        Assert.Equal([true], _f.AudioPauses);
        Assert.Empty(_f.ShowRequests);
        Assert.Empty(_f.Alerts);
    }

    [Fact]
    public void An_interstitial_reward_shown_at_once_reports_true_on_close()
    {
        _f.Ready.Add(Interstitial);
        RequestInterstitialReward();
        Assert.Equal(RequestRewardAdStatus.RequestInterstitialReward, Pm.RequestingRewardAdStatus);
        // The first attempt succeeded inside the request, so no retry task was needed.
        Assert.False(Pm.InterstitialRetryRunning);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));

        Assert.Equal([true], _interstitialOutcomes);
        // This flow reports only through its own callback; the reward callback and event belong to
        // the other one.
        Assert.Empty(_rewards);
        Assert.Equal(RequestRewardAdStatus.RequestRewardAdStatusNone, Pm.RequestingRewardAdStatus);
    }

    /// <summary>
    /// The request tries once at once and then once a second, five times: 1 + 5 = 6 showAd calls.
    /// The loading view stays up throughout, and the outcome comes only with the last refusal.
    /// </summary>
    [Fact]
    public void An_interstitial_reward_with_no_ad_for_five_seconds_retries_five_times_then_alerts_and_reports_false()
    {
        RequestInterstitialReward();
        Assert.True(Pm.InterstitialRetryRunning);
        Assert.Equal(1, _f.LoadingViewShows);
        Assert.Equal([Interstitial], _f.ShowRequests);

        // One attempt per second after the first refusal.
        for (var second = 1; second <= 4; second++)
        {
            _f.Engine.StepSeconds(1.0);
            Assert.Equal(1 + second, _f.ShowRequests.Count);
            Assert.Empty(_interstitialOutcomes);
            Assert.Equal(0, _f.LoadingViewRemovals);
        }
        // The fifth retry is the sixth call; its refusal removes the view, alerts and reports
        // false.
        _f.Engine.StepSeconds(1.0);

        Assert.Equal(6, _f.ShowRequests.Count);
        Assert.All(_f.ShowRequests, t => Assert.Equal(Interstitial, t));
        Assert.Equal(1, _f.LoadingViewRemovals);
        Assert.Equal([_f.Text("Ads_loading_problem")], _f.Alerts);
        Assert.Equal([false], _interstitialOutcomes);
        Assert.False(Pm.InterstitialRetryRunning);

        // Three more seconds without a call show that the task has ended.
        _f.Engine.StepSeconds(3.0);
        Assert.Equal(6, _f.ShowRequests.Count);
    }

    [Fact]
    public void A_throwing_callback_after_the_last_attempt_is_logged()
    {
        Pm.ShowInterstitialRewardAd(_ => throw new InvalidOperationException("late failure"));
        using var log = new LogCapture();
        // Slightly more than the five retries need, so the final report has been made. Its log
        // text names another method than the report made at once without network.
        _f.Engine.StepSeconds(5.1);
        Assert.Single(log.Matching("PluginManager>>TestShowInterstitialRewardAd 处理有异常:late failure"));
        Assert.False(Pm.InterstitialRetryRunning);
    }

    [Fact]
    public void A_retry_that_finds_an_interstitial_takes_the_reward_state_and_removes_the_loading_view()
    {
        RequestInterstitialReward();
        _f.Engine.StepSeconds(1.0);
        _f.Ready.Add(Interstitial);
        _f.Engine.StepSeconds(1.0);

        // One call at the request, one refused after the first second and one accepted after the
        // next.
        Assert.Equal(3, _f.ShowRequests.Count);
        Assert.Equal(RequestRewardAdStatus.RequestInterstitialReward, Pm.RequestingRewardAdStatus);
        Assert.Equal(1, _f.LoadingViewRemovals);
        Assert.False(Pm.InterstitialRetryRunning);
        Assert.Empty(_f.Alerts);

        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));
        Assert.Equal([true], _interstitialOutcomes);
    }

    /// <summary>
    /// An ad may appear on its own while the retry waits. The retry then stops without an alert or
    /// a report, and the loading view is removed by the ad's close instead.
    /// </summary>
    [Fact]
    public void A_full_screen_ad_appearing_ends_the_retry_and_leaves_the_loading_view_for_its_close()
    {
        RequestInterstitialReward();
        _f.Engine.StepSeconds(1.0);
        _f.Native("OnAdsExpanded", AdsFixture.Ad(Interstitial));
        Assert.False(Pm.InterstitialRetryRunning);
        Assert.Equal(0, _f.LoadingViewRemovals);

        // Six seconds exceed what was left of the five retries, so a task still running would have
        // added calls.
        var attempts = _f.ShowRequests.Count;
        _f.Engine.StepSeconds(6.0);
        Assert.Equal(attempts, _f.ShowRequests.Count);
        Assert.Empty(_f.Alerts);
        Assert.Empty(_interstitialOutcomes);

        _f.Native("OnAdsCollapsed", AdsFixture.Ad(Interstitial));
        Assert.Equal(1, _f.LoadingViewRemovals);
        // The status was reset by the request and never became the reward state.
        Assert.Empty(_interstitialOutcomes);
    }

    [Fact]
    public void A_new_interstitial_reward_replaces_a_running_retry()
    {
        // Two seconds give 1 + 2 = 3 calls and also outlast the block, so the next request is
        // accepted.
        RequestInterstitialReward();
        _f.Engine.StepSeconds(2.0);
        Assert.Equal(3, _f.ShowRequests.Count);

        var outcomes = new List<string>();
        Pm.ShowInterstitialRewardAd(ok => outcomes.Add("new:" + ok));
        Assert.Equal(4, _f.ShowRequests.Count);
        // The new request takes down the old task's loading view and shows its own: one removal
        // against two shows.
        Assert.Equal(1, _f.LoadingViewRemovals);
        Assert.Equal(2, _f.LoadingViewShows);
        Assert.True(Pm.InterstitialRetryRunning);

        // Five attempts of the new task only, then one report through the new callback.
        _f.Engine.StepSeconds(5.05);
        // 4 calls so far plus the new task's 5 retries make 9; had the old task kept running,
        // there would be more.
        Assert.Equal(9, _f.ShowRequests.Count);
        Assert.Equal(["new:False"], outcomes);
        // The replaced request is dropped without a report, so its callback never learns the
        // outcome.
        Assert.Empty(_interstitialOutcomes);
        Assert.Single(_f.Alerts);
        Assert.Equal(2, _f.LoadingViewRemovals);
    }
}
