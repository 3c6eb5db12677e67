/*
 * Runs the in-game advert network headlessly, from a load to the outcome the caller hears. Most
 * tests drive a HouseAdsModule directly: Load makes an advert of one kind ready, Show uses it up
 * and puts a HouseAdCard on screen as HouseAdCard.Current, simulated time runs its countdown, and
 * Close ends it. The outcome is posted to the dispatcher, so a test has to step the host after
 * Close before it reads the results. Two tests go through the hub and its ad controller instead,
 * to check payment, counters and the gap between interstitials. Each test holds its own host or
 * fixture in a using.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class AdsHouseTests
{
    /// <summary>
    /// One network named "tips" with an eCPM of 2.5. It fills within the Load call, so tests may
    /// show right after loading. With reward false the rewarded kind has no unit, and its shows end
    /// in FAIL_NO_ID.
    /// </summary>
    private static HouseAdsModule Network(bool reward = true) =>
        new(HubFixture.HouseNetwork("tips", 2.5, reward), HubFixture.Config().houseAds);

    [Fact]
    public void A_rewarded_card_pays_only_when_closed_after_its_countdown_and_results_come_through_the_dispatcher()
    {
        using var host = new HeadlessHost();
        var house = Network();
        var results = new List<AdsEventArgs>();

        Assert.False(house.IsLoaded(AdsEnum.REWARD));
        house.Load(AdsEnum.REWARD, results.Add);
        Assert.True(house.IsLoaded(AdsEnum.REWARD));
        house.Show(AdsEnum.REWARD, results.Add);
        Assert.False(house.IsLoaded(AdsEnum.REWARD)); // the loaded advert is used up
        var card = HouseAdCard.Current!;
        Assert.NotNull(card);
        Assert.Equal(("Tip", "Aim well.", 15), (card.title, card.text, card.SecondsLeft));

        // The countdown runs on real time, even with the game clock stopped.
        Engine.Time.timeScale = 0;
        host.RunFor(14.9);
        // 14.9 of 15 seconds have run, so 0.1 is left and still reads as 1: the number shown
        // rounds up and does not reach zero before the countdown is done.
        Assert.Equal(1, card.SecondsLeft);
        Assert.False(card.IsCountdownDone);
        host.RunFor(0.2);
        Assert.True(card.IsCountdownDone);
        Assert.True(card.Close());
        // A second Close is refused and posts nothing; the results below hold a single
        // DONE_NO_SKIP, so closing twice cannot pay twice.
        Assert.False(card.Close());
        Assert.Null(HouseAdCard.Current);
        Assert.Equal(new[] { AdsEventArgs.DONE }, results); // only the load so far
        host.Step();
        Assert.Equal(new[] { AdsEventArgs.DONE, AdsEventArgs.DONE_NO_SKIP }, results);
        // The card object is hidden, not destroyed, because the next Show reuses it.
        Assert.False(card.gameObject.activeInHierarchy);

        // The next advert takes the card up again, as new: its own text, a full countdown, open.
        house.Load(AdsEnum.INTERSTITIAL, null);
        host.Step();
        house.Show(AdsEnum.INTERSTITIAL, results.Add);
        Assert.Same(card, HouseAdCard.Current);
        Assert.True(card.gameObject.activeInHierarchy);
        // The reused card was left closed with its countdown done. Had either flag survived, the
        // interstitial would start out closed or could be closed at once.
        Assert.Equal((AdsEnum.INTERSTITIAL, false, false), (card.kind, card.IsClosed, card.IsCountdownDone));
        Assert.Equal(card.durationSeconds, card.remainingSeconds);
    }

    /// <summary>
    /// Each shipped network runs the same cycle twice. The first run pays for what is made once and
    /// then kept; the second must allocate exactly 0 bytes between Show and the delivered outcome.
    /// </summary>
    [Fact]
    public void The_shipped_networks_load_show_and_close_again_without_garbage_on_the_frame()
    {
        using var host = new HeadlessHost();
        var shipped = ServicesConfig.LoadShipped();
        var results = new List<AdsEventArgs>(16);
        // One delegate is kept for all calls, since passing results.Add each time would create a
        // new one inside the measured stretch and spoil the zero.
        Action<AdsEventArgs> onResult = results.Add;
        foreach (var network in shipped.GetEcpmAdsWaterfall())
        {
            var house = new HouseAdsModule(network, shipped.houseAds);
            // GetInfo is empty for a kind without a unit. Such a network could not load an
            // interstitial and would fail the assertion in Cycle.
            if (house.GetInfo(AdsEnum.INTERSTITIAL).Length == 0) continue;
            long Cycle()
            {
                // Until it fills (a shipped network fills at its rate), then shown and closed after its countdown.
                for (var tries = 0; !house.IsLoaded(AdsEnum.INTERSTITIAL) && tries < 200; tries++)
                {
                    house.Load(AdsEnum.INTERSTITIAL, onResult);
                    host.RunFor(network.NoFillRetrySeconds + 0.1);
                }
                Assert.True(house.IsLoaded(AdsEnum.INTERSTITIAL));
                // Counting starts only after the load, so the number of tries does not matter. The
                // counter covers this thread alone, which is the one that steps the host.
                var before = GC.GetAllocatedBytesForCurrentThread();
                house.Show(AdsEnum.INTERSTITIAL, onResult);
                // The extra 0.1 s carries the card past its countdown; an interstitial refuses
                // Close before that.
                host.RunFor(shipped.houseAds.interstitialSeconds + 0.1);
                Assert.True(HouseAdCard.Current!.Close());
                host.Step(); // the outcome comes through the dispatcher
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Cycle(); // the card made, the kind's handlers, the posted call
            results.Clear();
            var allocated = Cycle();
            // Shows that the measured cycle really delivered an advert, so that zero bytes cannot
            // come from a show that did nothing.
            Assert.Equal(AdsEventArgs.DONE, results[^1]);
            Assert.True(allocated == 0, $"{allocated} B for an advert of {house.name} shown and closed");
        }
    }

    /// <summary>
    /// The two kinds treat an early close differently. A rewarded card closes at any time, but at
    /// 14 of 15 seconds it reports DONE_SKIP. An interstitial refuses at 4.9 of 5 seconds and
    /// closes at 5.1.
    /// </summary>
    [Fact]
    public void A_rewarded_card_closed_early_reports_a_skip_and_an_interstitial_cannot_be_closed_early()
    {
        using var host = new HeadlessHost();
        var house = Network();
        var results = new List<AdsEventArgs>();

        house.Load(AdsEnum.REWARD, null);
        house.Show(AdsEnum.REWARD, results.Add);
        host.RunFor(14);
        Assert.True(HouseAdCard.Current!.Close());
        host.Step();
        Assert.Equal(new[] { AdsEventArgs.DONE_SKIP }, results);

        house.Load(AdsEnum.INTERSTITIAL, null);
        house.Show(AdsEnum.INTERSTITIAL, results.Add);
        var card = HouseAdCard.Current!;
        host.RunFor(4.9);
        Assert.False(card.CanClose);
        // The refused Close leaves the card up and reports nothing, which is why the final list
        // has only one entry for the interstitial.
        Assert.False(card.Close());
        host.RunFor(0.2);
        Assert.True(card.Close());
        host.Step();
        Assert.Equal(new[] { AdsEventArgs.DONE_SKIP, AdsEventArgs.DONE }, results);
    }

    /// <summary>
    /// A call that cannot be served still answers its callback through the dispatcher, in the order
    /// of the calls, so a caller waiting on it is not left hanging.
    /// </summary>
    [Fact]
    public void Shows_that_cannot_run_fail_without_a_card()
    {
        using var host = new HeadlessHost();
        var house = Network(reward: false);
        var results = new List<AdsEventArgs>();

        house.Show(AdsEnum.INTERSTITIAL, results.Add);   // not loaded
        house.Show(AdsEnum.REWARD, results.Add);         // no unit
        house.Load(AdsEnum.BANNER_BOTTOM, results.Add);  // no banners
        Assert.Null(HouseAdCard.Current);
        host.Step();
        Assert.Equal(new[] { AdsEventArgs.FAIL_NOT_LOADED, AdsEventArgs.FAIL_NO_ID, AdsEventArgs.FAIL_NO_ID }, results);
        // A kind without a unit is worth 0, although the network itself is set to 2.5.
        Assert.Equal((2.5, 0.0), (house.GetEcpm(AdsEnum.INTERSTITIAL), house.GetEcpm(AdsEnum.REWARD)));
        Assert.Equal("", house.GetInfo(AdsEnum.REWARD));

        // One card at a time.
        var other = Network();
        house.Load(AdsEnum.INTERSTITIAL, null);
        other.Load(AdsEnum.INTERSTITIAL, null);
        results.Clear();
        house.Show(AdsEnum.INTERSTITIAL, results.Add);
        other.Show(AdsEnum.INTERSTITIAL, results.Add);
        host.Step();
        // The single result is the refusal of the second network, as the first network's card is
        // still open and has reported nothing yet.
        Assert.False(Assert.Single(results).isSuccess);
        // A refused show keeps the loaded advert, unlike a successful one, so it can be shown
        // later without another load.
        Assert.True(other.IsLoaded(AdsEnum.INTERSTITIAL));
    }

    [Fact]
    public void A_card_removed_without_being_closed_still_reports_a_failure()
    {
        using var host = new HeadlessHost();
        var house = Network();
        var results = new List<AdsEventArgs>();
        house.Load(AdsEnum.REWARD, null);
        house.Show(AdsEnum.REWARD, results.Add);
        EngineObject.Destroy(HouseAdCard.Current!.gameObject);
        // Two frames cover both the removal of the object and the delivery of the posted result.
        host.StepFrames(2);
        Assert.False(Assert.Single(results).isSuccess);
        Assert.Null(HouseAdCard.Current);
    }

    [Fact]
    public void Through_the_hub_the_double_shot_pays_only_after_the_countdown_and_the_interstitial_keeps_its_gap()
    {
        using var f = new HubFixture(ads: AdsBinding.House, withAdsController: true);
        Assert.IsType<EcpmAdsModule>(f.Hub.Ads);
        Assert.False(f.Hub.IsRewardLoaded());
        f.Host.StepFrames(3); // the ad services announce themselves and the first loads run
        Assert.Equal(1, f.Heard(EventList.Service.INIT_AD_DONE));
        Assert.True(f.Hub.IsRewardLoaded());

        var journal = new List<string>();
        f.Hub.ShowRewardAds(() => journal.Add("reward"), () => journal.Add("skip"));
        Assert.Equal(AdsEnum.REWARD, HouseAdCard.Current!.kind);
        // 3 of the 15 seconds have run, so closing now takes the skip callback and pays nothing.
        f.Host.RunFor(3);
        HouseAdCard.Current!.Close();
        f.Host.Step();
        Assert.Equal(new[] { "skip" }, journal);

        f.Host.RunFor(3.1); // the ad controller loads again
        Assert.True(f.Hub.IsRewardLoaded());
        f.Hub.ShowRewardAds(() => journal.Add("reward"), () => journal.Add("skip"));
        f.Host.RunFor(15.1);
        HouseAdCard.Current!.Close();
        f.Host.Step();
        Assert.Equal(new[] { "skip", "reward" }, journal);

        // The last rewarded ad started the gap: an interstitial now is held back.
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        Assert.Null(HouseAdCard.Current);
        // The level end is answered at once when the interstitial is held back; otherwise the
        // player would wait for a card that does not come.
        Assert.Equal(1, f.Heard(EventList.GamePlay.NEW_GAME));

        f.Host.RunFor(30);
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        var card = HouseAdCard.Current!;
        Assert.Equal(AdsEnum.INTERSTITIAL, card.kind);
        f.Host.RunFor(5.1);
        Assert.Equal(1, f.Heard(EventList.GamePlay.NEW_GAME)); // the level waits for the card
        card.Close();
        f.Host.Step();
        Assert.Equal(2, f.Heard(EventList.GamePlay.NEW_GAME));
        // The interstitial that was held back is not counted, while both rewarded adverts are,
        // even the one that was skipped.
        Assert.Equal(1, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_FULL_AD));
        Assert.Equal(2, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_REWARD_AD));
    }

    [Fact]
    public void A_network_answers_after_its_load_time_fills_at_its_rate_and_pauses_after_a_miss()
    {
        using var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Probe>();
        var config = HubFixture.HouseNetwork("tips", 2.5, reward: true);
        config.FillRate = 0.5;
        config.LoadSeconds = 1.5f;
        config.NoFillRetrySeconds = 20;
        var house = new HouseAdsModule(config, HubFixture.Config().houseAds, runner);

        var results = new List<AdsEventArgs>();
        house.Load(AdsEnum.INTERSTITIAL, results.Add);
        // At 1.4 s of the 1.5 s load time nobody has an answer; at 1.6 s both callbacks have one,
        // though the network counts a single request.
        house.Load(AdsEnum.INTERSTITIAL, results.Add); // joins the request under way
        host.RunFor(1.4);
        Assert.Empty(results);
        Assert.False(house.IsLoaded(AdsEnum.INTERSTITIAL));
        host.RunFor(0.2);
        Assert.Equal(2, results.Count);
        Assert.Equal(1, house.loadsAnswered);

        // Many requests: about half fill, and after each miss the network refuses for 20 s.
        var answered = 0;
        // A round lasts 1.6 s, so the 20 s pause after a miss turns about twelve following rounds
        // into RETRY_LATER.
        for (var i = 0; i < 200; i++)
        {
            results.Clear();
            // Uses up a filled advert and removes its card, so that the Load below is a new
            // request and no open card blocks the next show.
            if (house.IsLoaded(AdsEnum.INTERSTITIAL)) house.Show(AdsEnum.INTERSTITIAL, null);
            if (HouseAdCard.Current is { } card) EngineObject.Destroy(card.gameObject);
            house.Load(AdsEnum.INTERSTITIAL, results.Add);
            host.RunFor(1.6);
            Assert.Single(results);
            if (results[0] == HouseAdsModule.RETRY_LATER) continue;
            // Counts fills and misses only; refused rounds have already gone on to the next.
            answered++;
            if (results[0] == HouseAdsModule.NO_FILL)
            {
                results.Clear();
                house.Load(AdsEnum.INTERSTITIAL, results.Add);
                host.Step();
                Assert.Equal(new[] { HouseAdsModule.RETRY_LATER }, results);
            }
        }
        // The network's own counters must leave refusals out: with a dozen refusals per miss
        // counted as answers, the rate would fall far below 0.35.
        var rate = (double)house.loadsFilled / house.loadsAnswered;
        Assert.InRange(rate, 0.35, 0.65);
        Assert.True(answered < 200, "a miss never made the network pause");
    }

    [Fact]
    public void With_no_network_filled_an_interstitial_is_not_counted_as_shown_and_the_next_level_end_asks_again()
    {
        var config = HubFixture.Config();
        // The rate has to be set before the fixture is built from this config.
        config.EcpmAds[0].FillRate = 0; // the only network never has an advert
        using var f = new HubFixture(ads: AdsBinding.House, config: config, withAdsController: true);
        f.Host.StepFrames(3);
        Assert.False(f.Hub.IsCanShowFullAds());

        var journal = new List<string>();
        f.Hub.ShowFullAds(() => journal.Add("close"), () => journal.Add("shown"), () => journal.Add("not shown"));
        f.Host.Step();
        // The close callback runs even without an advert, after the "not shown" one, so code that
        // continues on close needs no separate failure path.
        Assert.Equal(new[] { "not shown", "close" }, journal);
        Assert.Null(HouseAdCard.Current);
        Assert.Equal(0, f.Hub.EventCount.GetCount(ServicesController.EVENT_SHOW_FULL_AD));
        Assert.True(f.Hub.LastFullAdsTime < 0); // no gap begins

        // The level goes on at once, and the next level end asks again (no gap started).
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS);
        f.Host.Step();
        Assert.Equal(1, f.Heard(EventList.GamePlay.NEW_GAME));
        Assert.True(f.Hub.ShowFullAdsWithTime(30, null, null)); // asked again, not held back by a gap
    }
}
