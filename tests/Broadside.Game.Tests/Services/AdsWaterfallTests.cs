/*
 * Tests EcpmAdsModule, which ranks several networks by what they pay and falls back on a default
 * one. A load walks down the list with a wait between networks and stops once something good
 * enough is loaded; a show picks the best-paying loaded network. The scripted networks write into
 * one shared call list, so the order of calls across them can be checked, and they hold their
 * loads until CompleteLoads. Two short tests at the end cover AdsMock and the rule for which
 * results earn a reward.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class AdsWaterfallTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();
    private readonly List<string> m_Calls = new();
    private readonly Behaviour m_Runner;

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the runner's object
    /// is created.
    /// </summary>
    public AdsWaterfallTests() => m_Runner = new GameObject("runner").AddComponent<Probe>();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Composite(3, 2, 1) gives networks A, B and C at those rates, best first, and a default at 0.
    /// Ranking is switched on for interstitial and rewarded adverts only, so banners go to the
    /// default.
    /// </summary>
    private (EcpmAdsModule module, ScriptedAds def, ScriptedAds[] nets) Composite(params double[] ecpm)
    {
        // With loads held, a network that was asked stays empty until the test completes it, and
        // only time moves the waterfall on.
        var def = new ScriptedAds("default", 0, m_Calls) { HoldLoads = true };
        var nets = ecpm.Select((e, i) => new ScriptedAds(((char)('A' + i)).ToString(), e, m_Calls) { HoldLoads = true }).ToArray();
        var module = new EcpmAdsModule(m_Runner, def, nets.Cast<IAdsService>().ToList());
        module.SetUseEcpm(AdsEnum.INTERSTITIAL, true);
        module.SetUseEcpm(AdsEnum.REWARD, true);
        return (module, def, nets);
    }

    /// <summary>
    /// Reduces the shared list to the networks asked to load this kind, in order: "A.Load REWARD"
    /// becomes "A".
    /// </summary>
    private List<string> Loads(AdsEnum kind) => m_Calls.Where(c => c.EndsWith(".Load " + kind)).Select(c => c[..1]).ToList();

    [Fact]
    public void Loads_run_down_the_list_one_network_every_two_and_a_half_seconds()
    {
        var (module, _, _) = Composite(3.0, 2.0, 1.0);
        module.Load(AdsEnum.INTERSTITIAL, null);
        Assert.Equal(new[] { "A" }, Loads(AdsEnum.INTERSTITIAL));
        Assert.True(module.IsWaterfallRunning);
        // The requests fall at 0, 2.5 and 5 s. The checks are at 2.4, 2.6 and 5.1 s, just around
        // those moments, and at 7.7 s the last wait is over too.
        m_Host.RunFor(2.4);
        Assert.Equal(new[] { "A" }, Loads(AdsEnum.INTERSTITIAL));
        m_Host.RunFor(0.2);
        Assert.Equal(new[] { "A", "B" }, Loads(AdsEnum.INTERSTITIAL));
        m_Host.RunFor(2.5);
        Assert.Equal(new[] { "A", "B", "C" }, Loads(AdsEnum.INTERSTITIAL));
        m_Host.RunFor(2.6);
        Assert.False(module.IsWaterfallRunning);
        Assert.Equal(3, Loads(AdsEnum.INTERSTITIAL).Count);
        Assert.Contains(m_Log.Messages, m => m == "INTERSTITIAL Load ads ecpm:3");
    }

    [Fact]
    public void The_waterfall_stops_once_a_better_network_has_loaded_and_skips_networks_without_a_unit()
    {
        var (module, _, nets) = Composite(3.0, 2.0, 1.0);
        nets[1].HasUnits = false;
        module.Load(AdsEnum.INTERSTITIAL, null);
        // A's load completes during the wait, so when the wait ends the module finds a better
        // network ready and does not ask the next one.
        nets[0].CompleteLoads();
        m_Host.RunFor(2.6);
        Assert.Equal(new[] { "A" }, Loads(AdsEnum.INTERSTITIAL));
        Assert.False(module.IsWaterfallRunning);
        Assert.Contains(m_Log.Messages, m => m == "INTERSTITIAL Already Loaded ads ecpm: 3");

        // Nothing loaded: B has no unit and is passed over.
        m_Calls.Clear();
        nets[0].Loaded.Clear();
        // A's load now completes without an advert, so the waterfall has to go on.
        nets[0].LoadSucceeds = false;
        module.Load(AdsEnum.INTERSTITIAL, null);
        nets[0].CompleteLoads();
        m_Host.RunFor(2.6);
        // C is asked at 2.6 s, in B's turn: passing over a network without a unit costs no extra
        // wait.
        Assert.Equal(new[] { "A", "C" }, Loads(AdsEnum.INTERSTITIAL));
    }

    [Fact]
    public void A_loaded_default_that_pays_more_ends_the_waterfall_at_once()
    {
        var (module, def, _) = Composite(3.0, 2.0);
        def.Loaded[AdsEnum.REWARD] = true;
        // Set after the module was built, so the default's rate must be read when the waterfall
        // runs, not stored at construction.
        def.Ecpm = 2.5;
        module.Load(AdsEnum.REWARD, null);
        m_Host.RunFor(2.6);
        // A pays more than the default: it is loaded; B pays less: the waterfall ends there.
        Assert.Equal(new[] { "A" }, Loads(AdsEnum.REWARD));
        Assert.Contains(m_Log.Messages, m => m == "REWARD Already Loaded default ads better ecpm: 2.5");
    }

    [Fact]
    public void A_load_of_another_kind_runs_beside_the_waterfall_and_one_of_the_same_kind_restarts_it()
    {
        // The ad controller asks for both kinds one right after the other: the interstitial's waterfall
        // must still reach the second network.
        var (module, _, _) = Composite(3.0, 2.0);
        module.Load(AdsEnum.INTERSTITIAL, null);
        module.Load(AdsEnum.REWARD, null);
        Assert.True(module.IsWaterfallRunningFor(AdsEnum.INTERSTITIAL));
        m_Host.RunFor(2.6);
        Assert.Equal(new[] { "A", "B" }, Loads(AdsEnum.INTERSTITIAL));
        Assert.Equal(new[] { "A", "B" }, Loads(AdsEnum.REWARD));

        m_Calls.Clear();
        module.Load(AdsEnum.INTERSTITIAL, null);
        m_Host.RunFor(1);
        // The first run would have reached B 1.5 s from now. The 2 s wait below shows that it was
        // cancelled, and B comes only 2.5 s after this restart.
        module.Load(AdsEnum.INTERSTITIAL, null); // starts again from the top
        m_Host.RunFor(2);
        Assert.Equal(new[] { "A", "A" }, Loads(AdsEnum.INTERSTITIAL));
        m_Host.RunFor(0.6);
        Assert.Equal(new[] { "A", "A", "B" }, Loads(AdsEnum.INTERSTITIAL));
    }

    [Fact]
    public void Show_takes_the_loaded_network_that_pays_most_and_kinds_without_ecpm_go_to_the_default()
    {
        var (module, def, nets) = Composite(3.0, 2.0, 1.0);
        // A pays most but stays empty, so the choice falls on B at 2, ahead of C at 1 and the
        // default at 0.
        nets[1].Loaded[AdsEnum.INTERSTITIAL] = true;
        nets[2].Loaded[AdsEnum.INTERSTITIAL] = true;
        def.Loaded[AdsEnum.INTERSTITIAL] = true;
        Assert.True(module.IsLoaded(AdsEnum.INTERSTITIAL));
        module.Show(AdsEnum.INTERSTITIAL, null);
        Assert.Equal("B.Show INTERSTITIAL", m_Calls[^1]);
        Assert.Contains(m_Log.Messages, m => m == "INTERSTITIAL Show Best Ecpm: 2");

        // Nothing loaded anywhere: the default is asked all the same.
        module.Show(AdsEnum.REWARD, null);
        Assert.Equal("default.Show REWARD", m_Calls[^1]);
        Assert.False(module.IsLoaded(AdsEnum.REWARD));

        module.Show(AdsEnum.BANNER_BOTTOM, null);
        module.Load(AdsEnum.BANNER_BOTTOM, null);
        module.SetOnClick(AdsEnum.BANNER_BOTTOM, null);
        module.Hide(AdsEnum.BANNER_BOTTOM);
        Assert.Equal(new[] { "default.Show BANNER_BOTTOM", "default.Load BANNER_BOTTOM", "default.SetOnClick BANNER_BOTTOM", "default.Hide BANNER_BOTTOM" },
            m_Calls.Where(c => c.Contains("BANNER")));
        Assert.False(module.IsUseEcpm(AdsEnum.BANNER_BOTTOM));

        // Hiding a ranked kind goes to every network and then the default, whereas a show goes to
        // just one.
        module.Hide(AdsEnum.REWARD);
        Assert.Equal(new[] { "A.Hide REWARD", "B.Hide REWARD", "C.Hide REWARD", "default.Hide REWARD" }, m_Calls.Where(c => c.Contains("Hide REWARD")));
    }

    /// <summary>
    /// The constructor's flag decides only whether loads succeed and IsLoaded is true; a show ends
    /// in DONE_NO_SKIP even with false. Results arrive in the order of the calls.
    /// </summary>
    [Fact]
    public void The_mock_loads_only_when_told_and_every_show_succeeds_in_a_later_frame()
    {
        var results = new List<AdsEventArgs>();
        new AdsMock(false).Load(AdsEnum.REWARD, results.Add);
        new AdsMock(true).Load(AdsEnum.REWARD, results.Add);
        new AdsMock(false).Show(AdsEnum.INTERSTITIAL, results.Add);
        Assert.Empty(results);
        m_Host.Step();
        Assert.Equal(new[] { AdsEventArgs.FAIL, AdsEventArgs.DONE, AdsEventArgs.DONE_NO_SKIP }, results);
        Assert.Equal((false, true), (new AdsMock(false).IsLoaded(AdsEnum.REWARD), new AdsMock(true).IsLoaded(AdsEnum.REWARD)));
        Assert.Equal("AdsMock", new AdsMock(true).GetInfo(AdsEnum.REWARD));
    }

    [Fact]
    public void Only_a_watched_to_the_end_result_earns_a_reward()
    {
        // A reward needs success without a skip. DONE, the result of a closed interstitial, does
        // not pass either.
        var earns = new[] { AdsEventArgs.FAIL, AdsEventArgs.FAIL_NO_ID, AdsEventArgs.FAIL_NOT_LOADED, AdsEventArgs.DONE, AdsEventArgs.DONE_SKIP, AdsEventArgs.DONE_NO_SKIP }
            .Select(a => a.isSuccess && !a.isSkip);
        Assert.Equal(new[] { false, false, false, false, false, true }, earns);
        // A result made without stating the skip counts as skipped, so a newly added success pays
        // nothing unless it says otherwise.
        Assert.True(new AdsEventArgs(true, "x").isSkip);
        Assert.Equal("Empty ads ID", AdsEventArgs.FAIL_NO_ID.message);
    }
}
