/*
 * Checks how ServicesController starts, runs and saves. Waking binds the services and starts them,
 * while events raised during start-up wait in a queue until the start hook sends them in order.
 * Further tests cover the choice of analytics and ads by build and setting, the one-second event,
 * saving on pause and quit, and a stored record that cannot be read. Most tests use HubFixture,
 * which wakes the hub without running a frame, so the code before the first step sees the state
 * between wake and start. The social SDK module is also tested alone, without a hub.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class HubStartupTests
{
    [Fact]
    public void Awake_binds_and_starts_every_service_in_order_and_registers_the_record()
    {
        using var f = new HubFixture();
        var hub = f.Hub;

        Assert.Same(hub, Controllers.Get<ServicesController>());
        Assert.True(hub.IsBound);
        Assert.True(hub.IsInitAllServices);
        Assert.True(hub.IsInitAwake);
        Assert.IsType<JsonDotNetModule>(hub.Json);
        Assert.IsType<TimeModule>(hub.Time);
        Assert.IsType<PlayerPrefsModule>(hub.DataNormal);
        Assert.IsType<SecurePlayerPrefsModule>(hub.DataSecure);
        // Remote data is the same object as the normal store, so a value written through one is
        // seen through the other.
        Assert.Same(hub.DataNormal, hub.DataRemote);
        Assert.IsType<SetUpFacebookModule>(hub.SetUpFacebook);
        Assert.IsType<SetUpSdkMock>(hub.SetUpFirebase);
        Assert.IsType<AdsMock>(hub.Ads);
        Assert.Same(hub.ServiceDataRecord, Pool.Get<ServiceData>());
        // The order is part of the check, because the next assertion takes the attribution sink by
        // its index.
        Assert.Equal(new[] { typeof(FBAnalyticEvent), typeof(KochavaAnalyticModule) }, hub.ListAnalytics.Select(s => s.GetType()));
        Assert.Same(hub.ListAnalytics[1], hub.KochavaAnalytic);
        // This is the iOS id of the fixture's configuration, so the test platform takes the iOS
        // branch and not the Android one.
        Assert.Equal("desktop-app", AttributionSdk.AppId);
        Assert.Equal(("info", true, true), (AttributionSdk.LogLevel, AttributionSdk.RetrieveAttribution, AttributionSdk.IsStarted));
        Assert.Equal(1, SocialSdk.InitCalls);

        // The SDK start-up completes in a later frame, and its event goes out once.
        Assert.Equal(0, f.Heard(EventList.Service.FACEBOOK_LOADED));
        Assert.Equal(SdkState.Initializing, hub.SetUpFacebook!.GetState());
        f.Host.StepFrames(3);
        Assert.Equal(1, f.Heard(EventList.Service.FACEBOOK_LOADED));
        Assert.Equal(SdkState.Initialized, hub.SetUpFacebook.GetState());
        Assert.Equal(1, SocialSdk.ActivateAppCalls);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void An_accessor_used_before_the_wake_binds_once()
    {
        // Kept outside the callback so the record made before the wake can be compared with the
        // one the hub holds afterwards. A second binding would replace it.
        ServiceData? early = null;
        using var f = new HubFixture(beforeWake: hub =>
        {
            Assert.False(hub.IsBound);
            // Reading one accessor binds the services but does not start them, as the flag checked
            // below shows.
            _ = hub.DataSecure;
            early = hub.ServiceDataRecord;
            Assert.False(hub.IsInitAllServices);
        });

        Assert.NotNull(early);
        Assert.Same(early, f.Hub.ServiceDataRecord);
        Assert.Same(early, Pool.Get<ServiceData>());
        Assert.True(f.Hub.IsInitAwake);
    }

    [Fact]
    public void Init_events_wait_for_the_start_hook_then_go_out_in_order_once_and_later_ones_at_once()
    {
        using var f = new HubFixture();
        f.Hub.RaiseInitEvent("Service.FIRST");
        f.Hub.RaiseInitEvent("Service.SECOND");
        Assert.True(f.Hub.IsInitializing);
        // The queue holds just these two, so a device build with mock ads has added no event of
        // its own by this point.
        Assert.Equal(new[] { "Service.FIRST", "Service.SECOND" }, f.Hub.PendingInitEvents);
        Assert.DoesNotContain(Probe.Journal, e => e.Contains("Service.FIRST"));

        f.Host.Step();
        Assert.False(f.Hub.IsInitializing);
        Assert.Empty(f.Hub.PendingInitEvents);
        var heard = Probe.Journal.Where(e => e.StartsWith("probe:Service.")).ToList();
        // Other service events may follow in the same frame, so just the first two are compared.
        Assert.Equal(new[] { "probe:Service.FIRST", "probe:Service.SECOND" }, heard.Take(2));

        f.Hub.RaiseInitEvent("Service.THIRD");
        // No frame has run since the call, so this event was sent at once and did not pass through
        // the queue.
        Assert.Equal("probe:Service.THIRD", Probe.Journal[^1]);
        Assert.Same(f.Hub, f.Probe.LastParam.sender);
        f.Host.StepFrames(3);
        Assert.Equal(1, f.Heard("Service.FIRST"));
        Assert.Equal(1, f.Heard("Service.THIRD"));
    }

    [Fact]
    public void The_one_second_event_keeps_real_time_while_the_game_clock_stands_still()
    {
        using var f = new HubFixture();
        // The stopped game clock shows that the count goes by real time. The running totals are
        // 0.95, 1.05 and 3.05 seconds, giving 0, 1 and 3 events; the 0.05 keeps each check clear
        // of the exact second.
        Engine.Time.timeScale = 0f;
        f.Host.RunFor(0.95);
        Assert.Equal(0, f.Heard(EventList.Service.COUNT_ONE_SEC));
        f.Host.RunFor(0.1);
        Assert.Equal(1, f.Heard(EventList.Service.COUNT_ONE_SEC));
        Assert.Same(f.Hub, f.Probe.LastParam.sender);
        f.Host.RunFor(2.0);
        Assert.Equal(3, f.Heard(EventList.Service.COUNT_ONE_SEC));
    }

    /// <summary>
    /// Either switch alone is enough to replace both real sinks with the mock. They are used just
    /// when both switches are off.
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "FBAnalyticEvent", "KochavaAnalyticModule" })]
    [InlineData(true, false, new[] { "AnalyticEventMock" })]
    [InlineData(false, true, new[] { "AnalyticEventMock" })]
    [InlineData(true, true, new[] { "AnalyticEventMock" })]
    public void Analytics_sinks_depend_on_the_build_and_the_no_analytics_switch(bool editor, bool noAnalytic, string[] sinks)
    {
        using var f = new HubFixture(editor: editor, config: HubFixture.Config(noAnalytic));
        Assert.Equal(sinks, f.Hub.ListAnalytics.Select(s => s.GetType().Name));
        Assert.Equal(sinks.Contains("KochavaAnalyticModule"), f.Hub.KochavaAnalytic != null);
        // With the mock in place the attribution SDK must not even be started, besides being
        // absent from the list.
        Assert.Equal(sinks.Contains("KochavaAnalyticModule"), AttributionSdk.IsStarted);
    }

    /// <summary>
    /// The development build overrides the setting: with House chosen it still gets the mock.
    /// </summary>
    [Theory]
    [InlineData(false, false, typeof(AdsMock))]
    [InlineData(false, true, typeof(EcpmAdsModule))]
    [InlineData(true, true, typeof(AdsMock))]
    public void The_ad_binding_follows_the_build_and_the_setting(bool editor, bool house, Type expected)
    {
        using var f = new HubFixture(editor: editor, ads: house ? AdsBinding.House : AdsBinding.Mock);
        Assert.IsType(expected, f.Hub.Ads);
        // The development build answers "loaded" from its configuration; a device's mock never does.
        if (!house || editor) Assert.Equal(editor, f.Hub.Ads.IsLoaded(AdsEnum.INTERSTITIAL));
        // No frame has run, so an event raised during the wake is still queued. The house network
        // raises one and the mock does not.
        Assert.Equal(house && !editor, f.Hub.PendingInitEvents.Contains(EventList.Service.INIT_AD_DONE));
    }

    [Fact]
    public void Pause_and_quit_save_the_counters_the_record_and_the_install_flag_and_resume_saves_nothing()
    {
        using var dir = new TempDir();

        using (var f = new HubFixture(dataDir: dir.Path))
        {
            Assert.True(f.Hub.IsNewInstall);
            // The stored flag is already cleared during the first wake, while IsNewInstall stays
            // true for the whole run. The default of true makes a missing key fail the check.
            Assert.False(f.Hub.DataNormal.GetBool(ServicesController.SERVICE_FIRST_TIME, true));
            for (var i = 0; i < 3; i++) f.Hub.PushEvent("win", 1, null);
            f.Hub.ServiceDataRecord.isInterFallbackForReward = true;
            f.Host.Step(); // the bus hears pauses once it has started
            f.Host.SetFocus(false); // losing focus pauses the game
        }

        using (var f = new HubFixture(dataDir: dir.Path))
        {
            Assert.False(f.Hub.IsNewInstall);
            Assert.Equal(3, f.Hub.EventCount.GetCount("win"));
            Assert.Equal("EventCount.win", f.Hub.EventCount.GetSaveKey("win"));
            Assert.True(f.Hub.ServiceDataRecord.isInterFallbackForReward);
            f.Hub.PushEvent("win", 1, null);
            // The argument false means resume. This run ends with neither pause nor quit, so its
            // fourth win is lost and the next run reads 3 again.
            f.Hub.BehaviourPauseApp(false);
        }

        using (var f = new HubFixture(dataDir: dir.Path))
        {
            Assert.Equal(3, f.Hub.EventCount.GetCount("win"));
            // IncreaseCount returns the new value, here 3 + 1 = 4, and the quit below stores it.
            Assert.Equal(4, f.Hub.EventCount.IncreaseCount("win"));
            // Resetting an event that was never counted still creates its entry, so the last run
            // finds the key with a count of 0.
            f.Hub.EventCount.ResetCount("lost");
            f.Host.Step();
            f.Host.Quit();
        }

        using (var f = new HubFixture(dataDir: dir.Path))
        {
            Assert.Equal(4, f.Hub.EventCount.GetCount("win"));
            Assert.True(f.Hub.DataNormal.HasKey("EventCount.lost"));
            Assert.Equal(0, f.Hub.EventCount.GetCount("lost"));
        }
    }

    [Fact]
    public void An_unreadable_services_record_gives_the_default_record_and_the_start_goes_on()
    {
        using var dir = new TempDir();
        // A separate host writes the broken record and is gone before the hub starts. The text
        // goes through the secure store, so it can be decrypted and fails just as JSON.
        using (var host = new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            new SecurePlayerPrefsModule(new JsonDotNetModule()).SetString(ServicesController.SERVICE_DATA_KEY, "{not json");
            Prefs.Save();
        }

        using var f = new HubFixture(dataDir: dir.Path);
        Assert.False(f.Hub.ServiceDataRecord.isInterFallbackForReward);
        Assert.Equal(TimeCheckType.AllOffline, f.Hub.ServiceDataRecord.timeCheckType);
        Assert.Contains(f.Logs.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("ServiceData could not be read"));
        Assert.True(f.Hub.IsInitAwake);

        f.Hub.SaveData();
        // Saving puts a readable record in place of the broken text. The null default would come
        // back if the entry were missing, and a new module makes sure the store is read.
        Assert.NotNull(new SecurePlayerPrefsModule(new JsonDotNetModule()).GetObject<ServiceData?>(ServicesController.SERVICE_DATA_KEY, null));
    }

    [Fact]
    public void The_social_sdk_set_up_reports_through_the_dispatcher_and_refuses_repeated_starts()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var results = new List<bool>();

        var module = new SetUpFacebookModule();
        module.Init(results.Add);
        // The repeated call logs an error and its callback is dropped, which is why a single true
        // arrives after the frames below.
        module.Init(results.Add);
        Assert.Contains(logs.Errors, e => e.Message == "Call Init Facebook while initializing");
        host.StepFrames(2);
        Assert.Equal(new[] { true }, results);
        Assert.True(module.IsReady());
        module.Init(results.Add);
        Assert.Contains(logs.Errors, e => e.Message == "Call Init Facebook but initialized");

        // An SDK that is already up: activation and a true result, still in a later frame.
        var second = new SetUpFacebookModule();
        second.Init(results.Add);
        // Still the one result of the first module: the call during readiness added nothing, and
        // the second module has not answered yet.
        Assert.Single(results);
        host.Step();
        Assert.Equal(new[] { true, true }, results);
        // One activation for each of the two modules; the refused calls made none.
        Assert.Equal(2, SocialSdk.ActivateAppCalls);

        var mock = new SetUpSdkMock();
        // The mock answers false within the call, without waiting for a frame, and ends in
        // FailInit.
        mock.Init(results.Add);
        Assert.Equal(new[] { true, true, false }, results);
        Assert.Equal((SdkState.FailInit, false), (mock.GetState(), mock.IsReady()));
    }

    [Fact]
    public void A_failed_social_sdk_start_is_logged_and_still_announces_itself()
    {
        // Set before the wake because the hub starts the SDK while waking; afterwards it would
        // come too late.
        using var f = new HubFixture(beforeWake: _ => SocialSdk.InitSucceeds = false);
        f.Host.StepFrames(3);
        Assert.Contains(f.Logs.Errors, e => e.Message == "Facebook init fail");
        // A failed start goes back to NotInit and not to FailInit, which the mock uses. The loaded
        // event therefore says that the attempt is over, not that it worked.
        Assert.Equal(SdkState.NotInit, f.Hub.SetUpFacebook!.GetState());
        Assert.Equal(1, f.Heard(EventList.Service.FACEBOOK_LOADED));
    }
}
