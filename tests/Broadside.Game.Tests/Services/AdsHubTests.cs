/*
 * Checks how the hub turns advert results into callbacks, counters and the gap between
 * interstitials, using a scripted network in place of a real one. ScriptedAds records each call as
 * text such as "net.Show INTERSTITIAL" and answers a show with its ShowResult through the
 * dispatcher, so tests step the host before reading the journal. Where the hub shows nothing, as
 * inside the gap, without a rewarded advert or in the development build, it answers within the
 * call. The last two tests add the ad controller, which reacts to game events.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class AdsHubTests
{
    /// <summary>
    /// Builds a hub that acts as on a device, bound to a scripted network with nothing loaded. The
    /// caller owns the fixture and must dispose it, which the tests do with a using on the first
    /// item.
    /// </summary>
    private static (HubFixture f, ScriptedAds ads, List<string> journal) Device()
    {
        var f = new HubFixture();
        var ads = new ScriptedAds("net");
        f.Hub.BindAds(ads);
        f.Host.Step();
        return (f, ads, new List<string>());
    }

    [Fact]
    public void The_first_interstitial_always_shows_and_later_ones_wait_for_the_gap()
    {
        var (f, ads, journal) = Device();
        using var _ = f;

        // Even a gap of 1000 s does not hold back the first interstitial, as LastFullAdsTime is
        // still -1, meaning none has been shown.
        Assert.True(f.Hub.ShowFullAdsWithTime(1000, () => journal.Add("close"), () => journal.Add("canShow")));
        // The result comes through the dispatcher, never inside the call.
        Assert.Empty(journal);
        Assert.Equal(-1, f.Hub.LastFullAdsTime);
        f.Host.Step();
        Assert.Equal(new[] { "canShow", "close" }, journal);
        var shownAt = f.Hub.LastFullAdsTime;
        Assert.True(shownAt >= 0);

        journal.Clear();
        f.Host.RunFor(29);
        // At 29 of 30 seconds the hub returns false and runs only the close callback, inside the
        // call. The step further down proves that close does not run a second time.
        Assert.False(f.Hub.ShowFullAdsWithTime(30, () => journal.Add("close"), () => journal.Add("canShow")));
        Assert.Equal(new[] { "close" }, journal);
        Assert.Single(ads.Calls, c => c == "net.Show INTERSTITIAL");
        f.Host.Step();
        Assert.Equal(new[] { "close" }, journal);

        // Brings the time since the first show to just over 30 s, so the gap is open again.
        f.Host.RunFor(1.05);
        journal.Clear();
        Assert.True(f.Hub.ShowFullAdsWithTime(30, () => journal.Add("close"), () => journal.Add("canShow")));
        f.Host.Step();
        Assert.Equal(new[] { "canShow", "close" }, journal);
        Assert.Equal(2, ads.Calls.Count(c => c == "net.Show INTERSTITIAL"));
        Assert.Equal(2, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_FULL_AD));
    }

    [Fact]
    public void The_gap_question_asks_the_network_only_once_the_gap_has_passed()
    {
        var (f, ads, _) = Device();
        using var __ = f;
        Assert.False(f.Hub.IsCanShowFullAdsWithTime(30)); // nothing loaded
        ads.Loaded[AdsEnum.INTERSTITIAL] = true;
        Assert.True(f.Hub.IsCanShowFullAdsWithTime(30));
        f.Hub.ShowFullAds(null, null, null);
        f.Host.Step();
        // Loaded is set again so that the false below can come only from the gap and not from a
        // missing advert.
        ads.Loaded[AdsEnum.INTERSTITIAL] = true;
        Assert.False(f.Hub.IsCanShowFullAdsWithTime(30));
        f.Host.RunFor(30.05);
        Assert.True(f.Hub.IsCanShowFullAdsWithTime(30));
    }

    /// <summary>
    /// A failure must not move LastFullAdsTime or the counter; a gap started here would hold back
    /// the next interstitial although the player saw none.
    /// </summary>
    [Fact]
    public void A_failed_interstitial_calls_cant_show_then_close_and_leaves_the_gap_open()
    {
        var (f, ads, journal) = Device();
        using var _ = f;
        ads.ShowResult = AdsEventArgs.FAIL;
        f.Hub.ShowFullAds(() => journal.Add("close"), () => journal.Add("canShow"), () => journal.Add("cantShow"));
        f.Host.Step();
        Assert.Equal(new[] { "cantShow", "close" }, journal);
        Assert.Equal(-1, f.Hub.LastFullAdsTime);
        Assert.Equal(0, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_FULL_AD));
    }

    /// <summary>
    /// A skipped advert pays nothing but still counts as shown. An interstitial standing in for a
    /// rewarded one can pay, yet leaves the rewarded count at 0. The case with neither an advert
    /// nor the fallback has its own test below.
    /// </summary>
    public static TheoryData<bool, string, bool, string[], int> RewardCases => new()
    {
        // loaded, result, fall-back → callbacks, rewarded-ad count
        { true, "DONE_NO_SKIP", false, new[] { "close" }, 1 },
        { true, "DONE_SKIP", false, new[] { "skip" }, 1 },
        { true, "FAIL", false, new[] { "skip" }, 0 },
        { false, "DONE_NO_SKIP", true, new[] { "close" }, 0 },  // an interstitial stands in and rewards
        { false, "FAIL", true, new[] { "skip" }, 0 },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void Rewarded_results_pay_only_when_watched_to_the_end(bool loaded, string result, bool fallback, string[] expected, int rewardCount)
    {
        var (f, ads, journal) = Device();
        using var _ = f;
        ads.Loaded[AdsEnum.REWARD] = loaded;
        ads.ShowResult = result switch
        {
            "DONE_NO_SKIP" => AdsEventArgs.DONE_NO_SKIP,
            "DONE_SKIP" => AdsEventArgs.DONE_SKIP,
            _ => AdsEventArgs.FAIL,
        };
        // With this set, a missing rewarded advert is replaced by an interstitial; without it the
        // hub goes straight to the skip callback.
        f.Hub.ServiceDataRecord.isInterFallbackForReward = fallback;

        f.Hub.ShowRewardAds(() => journal.Add("close"), () => journal.Add("skip"));
        Assert.Empty(journal);
        f.Host.Step();

        Assert.Equal(expected, journal);
        Assert.Equal(rewardCount, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_REWARD_AD));
        // Exactly one show goes out, and its kind depends only on whether a rewarded advert was
        // loaded.
        Assert.Equal(loaded ? "net.Show REWARD" : "net.Show INTERSTITIAL", Assert.Single(ads.Calls, c => c.Contains(".Show")));
        // A successful show of either kind starts the gap, so a rewarded advert also delays the
        // next interstitial. A failed one leaves the time at -1.
        Assert.Equal(ads.ShowResult.isSuccess, f.Hub.LastFullAdsTime >= 0);
    }

    [Fact]
    public void Without_a_rewarded_ad_or_the_fallback_the_skip_runs_at_once_and_nothing_is_shown()
    {
        var (f, ads, journal) = Device();
        using var _ = f;
        f.Hub.ShowRewardAds(() => journal.Add("close"), () => journal.Add("skip"));
        Assert.Equal(new[] { "skip" }, journal);
        Assert.DoesNotContain(ads.Calls, c => c.Contains(".Show"));
        Assert.False(f.Hub.IsRewardLoaded());
    }

    /// <summary>
    /// The event goes out when the count lands exactly on 50: 49 + 1 sends it, while 99 + 1 = 100
    /// does not, so it does not repeat at multiples.
    /// </summary>
    [Theory]
    [InlineData(48, false)]
    [InlineData(49, true)]
    [InlineData(50, false)]
    [InlineData(99, false)]
    public void The_fiftieth_interstitial_and_no_other_sends_inter_50(int shownBefore, bool expected)
    {
        var (f, _, _) = Device();
        using var __ = f;
        // Writes the saved counter directly, under the key EventCount reads, instead of showing
        // dozens of adverts first.
        f.Hub.DataNormal.SetInt(f.Hub.EventCount.GetSaveKey(ServicesController.EVENT_SHOW_FULL_AD), shownBefore);
        f.Hub.ShowFullAds(null, null, null);
        f.Host.Step();
        Assert.Equal(shownBefore + 1, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_FULL_AD));
        Assert.Equal(expected ? 1 : 0, f.Hub.EventCount.GetCount(ServicesController.EVENT_INTER_50));
    }

    /// <summary>
    /// The same exact match for rewarded adverts: 14 + 1 = 15 sends the event, while 14 and 16 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(13, false)]
    [InlineData(14, true)]
    [InlineData(15, false)]
    public void The_fifteenth_rewarded_ad_sends_reward_15(int shownBefore, bool expected)
    {
        var (f, ads, _) = Device();
        using var __ = f;
        // Without a loaded advert the hub would skip at once and the counter would not move.
        ads.Loaded[AdsEnum.REWARD] = true;
        f.Hub.DataNormal.SetInt(f.Hub.EventCount.GetSaveKey(ServicesController.EVENT_SHOW_REWARD_AD), shownBefore);
        f.Hub.ShowRewardAds(null, null);
        f.Host.Step();
        Assert.Equal(expected ? 1 : 0, f.Hub.EventCount.GetCount(ServicesController.EVENT_REWARD_15));
    }

    [Fact]
    public void The_attribution_sdk_hears_each_shown_ad_once_it_is_up()
    {
        var (f, ads, _) = Device();
        using var __ = f;
        Assert.True(AttributionSdk.IsInitialized);
        ads.Loaded[AdsEnum.REWARD] = true;
        f.Hub.ShowFullAds(null, null, null);
        f.Hub.ShowRewardAds(null, null);
        f.Host.Step();
        // The interstitial is reported as AdView and the rewarded advert as Achievement. Both
        // results are delivered in the one step, in the order of the shows.
        Assert.Equal(new[] { AttributionEventType.AdView, AttributionEventType.Achievement }, AttributionSdk.SentEvents);
    }

    /// <summary>
    /// In editor mode the callbacks run inside the call and the network is not touched, so no step
    /// is needed. Neither canShow nor cantShow runs, as nothing was tried.
    /// </summary>
    [Fact]
    public void The_development_build_closes_and_rewards_at_once_without_showing_anything()
    {
        using var f = new HubFixture(editor: true);
        var ads = new ScriptedAds("net");
        f.Hub.BindAds(ads);
        var journal = new List<string>();
        f.Hub.ShowFullAds(() => journal.Add("close"), () => journal.Add("canShow"), () => journal.Add("cantShow"));
        f.Hub.ShowRewardAds(() => journal.Add("reward"), () => journal.Add("skip"));
        Assert.Equal(new[] { "close", "reward" }, journal);
        Assert.Empty(ads.Calls);

        // The answer follows the hub's own field here; the scripted network has had no rewarded
        // advert loaded throughout.
        f.Hub.m_IsRewardLoaded = true;
        Assert.True(f.Hub.IsRewardLoaded());
        f.Hub.m_IsRewardLoaded = false;
        Assert.False(f.Hub.IsRewardLoaded());
    }

    [Fact]
    public void The_banner_follows_its_switch_and_its_height_counts_the_safe_area_in_canvas_units()
    {
        var (f, ads, _) = Device();
        using var __ = f;
        // The top banner is asked for, but the network is told to show and hide the bottom one.
        f.Hub.SetActiveBanner(AdsEnum.BANNER_TOP, true);
        f.Hub.SetActiveBanner(AdsEnum.BANNER_TOP, false);
        Assert.Equal(new[] { "net.Show BANNER_BOTTOM", "net.Hide BANNER_BOTTOM" }, ads.Calls.Where(c => c.Contains("BANNER")));

        Screen.SetSafeArea(new Rect(0, 18, Screen.width, Screen.height - 18));
        var scaler = new GameObject("Canvas").transform;
        scaler.localScale = new Vector3(0.5f, 0.5f, 1f);
        // The 18 pixels cut off by the safe area and the banner's 42 are added, then divided by
        // the canvas scale: 60 / 0.5 = 120 canvas units.
        Assert.Equal((18 + 42) / 0.5f, f.Hub.GetBannerHeight(scaler));
        // Density-independent units count 160 to the inch, so 50 × 96 / 160 = 30 pixels.
        Assert.Equal(30f, new AdsMock(false).GetBannerHeight(), 3); // 50 dp at 96 dpi
    }

    [Fact]
    public void The_ad_controller_starts_the_next_level_after_the_interstitial_or_at_once_inside_the_gap()
    {
        using var f = new HubFixture(withAdsController: true);
        var ads = new ScriptedAds("net");
        f.Hub.BindAds(ads);
        f.Host.Step();

        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        Assert.Equal(0, f.Heard(EventList.GamePlay.NEW_GAME));
        f.Host.Step();
        Assert.Equal(1, f.Heard(EventList.GamePlay.NEW_GAME));

        f.Host.RunFor(5);
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        // 5 s after the first interstitial the gap still holds, so the next level starts while the
        // event is being raised, without a step.
        Assert.Equal(2, f.Heard(EventList.GamePlay.NEW_GAME));
        Assert.Single(ads.Calls, c => c == "net.Show INTERSTITIAL");

        // Shortens the gap to 4 s, which the 5 s already passed exceed. The controller must read
        // the value at each level end for this to take effect.
        Pool.Get<Broadside.Game>().timeDelayFullAds = 4;
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        f.Host.Step();
        Assert.Equal(3, f.Heard(EventList.GamePlay.NEW_GAME));
        Assert.Equal(2, ads.Calls.Count(c => c == "net.Show INTERSTITIAL"));
    }

    [Fact]
    public void Ad_services_up_starts_the_banner_and_the_loads_every_three_seconds()
    {
        using var f = new HubFixture(withAdsController: true);
        var ads = new ScriptedAds("net");
        f.Hub.BindAds(ads);
        f.Host.Step();
        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE);
        // A repeated announcement loads and shows the banner again but must not start a second
        // load loop. Two REWARD loads after 3.05 s, one at the start and one at 3 s, prove that
        // only one loop runs.
        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE);
        Assert.Equal(new[] { "net.Load BANNER_BOTTOM", "net.Show BANNER_BOTTOM", "net.Load INTERSTITIAL", "net.Load REWARD",
            "net.Load BANNER_BOTTOM", "net.Show BANNER_BOTTOM" }, ads.Calls);
        f.Host.RunFor(3.05);
        Assert.Equal(2, ads.Calls.Count(c => c == "net.Load REWARD"));
    }
}
