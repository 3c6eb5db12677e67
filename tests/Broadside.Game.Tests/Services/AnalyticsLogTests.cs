/*
 * Tests the analytics log from both ends: events go in through the hub or straight into an
 * AnalyticsEventLog, and come out as parsed JSON lines or as an AnalyticsReport. The tests that
 * read files back write into a TempDir and dispose the writer first, so the order of the inner
 * using block or Dispose and the reading matters. Two tests count bytes allocated on the current
 * thread and need a warm-up send before they measure. The report tests inject the clock and the
 * consent answer, and the last one compares the report with the tallies of a simulated run.
 */
using Broadside.Bench.Analytics;
using Broadside.Bench.Sim;
using Broadside.Engine;
using Broadside.TrackingEvent;
using Newtonsoft.Json.Linq;

namespace Broadside.Tests.Game;

/// <summary>The local analytics log: what the hub's sinks are sent, line by line, and the report read from it.</summary>
public class AnalyticsLogTests
{
    /// <summary>
    /// Parses line by line, so a record that spilled over two lines would throw here. Only the
    /// current file is read, not the rotated ones such as the one ending in ".1".
    /// </summary>
    private static List<JObject> Lines(string dir) =>
        File.ReadAllLines(Path.Combine(dir, AnalyticsEventLog.FILE_NAME)).Select(JObject.Parse).ToList();

    [Fact]
    public void With_consent_every_event_is_a_line_with_its_time_name_and_parameters_and_without_consent_nothing_is_written()
    {
        // Declared outside the fixture's block so that the directory outlives the hub: the lines
        // are read after the fixture is disposed and before the directory goes.
        using var dir = new TempDir();
        using (var f = new HubFixture(dataDir: dir.Path))
        {
            // Not accepted yet: nothing reaches the disk.
            f.Hub.PushEvent("win", 1, new OrderedDictionary<string, object> { ["level"] = 3 });
            Assert.False(File.Exists(Path.Combine(dir.Path, AnalyticsEventLog.FILE_NAME)));

            // A new ConsentMock is enough: the flag lives in the preference store, not in the
            // instance, so the running hub finds it at its next push.
            new ConsentMock().SetAcceptConsent();
            // One value each of int, float, bool and text. The text holds quotes and a line break,
            // which would split the record if it were written unescaped.
            f.Hub.PushEvent("win", 1, new OrderedDictionary<string, object> { ["level"] = 3, ["gold"] = 1.5f, ["first"] = true, ["note"] = "a \"quoted\"\nline" });
            f.Hub.SetUserProperty("AB_Version", "Fast");
        }

        var lines = Lines(dir.Path);
        // The session line comes first although a push was refused before it: no file existed
        // until consent was given, so the session is recorded only after that.
        Assert.Equal(new[] { AnalyticsEventLog.SESSION_START, "win", AnalyticsEventLog.USER_PROPERTY }, lines.Select(l => (string)l["name"]!));
        var win = lines[1];
        // The fixture is given no clock, so the time is checked against a window around now rather
        // than an exact value.
        var time = ((DateTime)win["time"]!).ToUniversalTime();
        Assert.InRange(time, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        var p = (JObject)win["params"]!;
        Assert.Equal(3, (int)p["level"]!);
        Assert.Equal(1.5f, (float)p["gold"]!);
        Assert.True((bool)p["first"]!);
        Assert.Equal("a \"quoted\"\nline", (string)p["note"]!); // one line on disk whatever the text holds
        // the hub's own keys are part of what the sinks get; the refused push before consent still counted
        Assert.Equal(2, (int)p["count"]!);
        Assert.Equal(1, (int)p["Dx"]!);
        Assert.Equal(1, (int)p["Dy"]!);
        // A user property is a line of its own, with the property's name as the only key looked up
        // in its params.
        Assert.Equal("Fast", (string)lines[2]["params"]!["AB_Version"]!);
    }

    [Fact]
    public void Pushing_an_event_through_the_hub_writes_its_line_without_garbage_once_warm()
    {
        using var dir = new TempDir();
        using (var f = new HubFixture(dataDir: dir.Path))
        {
            new ConsentMock().SetAcceptConsent();
            // The file opened, the buffers made.
            f.Hub.PushEvent("win", 1, new OrderedDictionary<string, object> { ["level"] = 7, ["gold"] = 2.5, ["first"] = true });
            var log = f.Hub.EventLog!;
            var before = GC.GetAllocatedBytesForCurrentThread();
            // These calls go straight to the log, so the measured span leaves out the hub's own
            // work per push. Each call makes a new map, and that cost is taken off below.
            for (var i = 0; i < 10; i++) log.PushEvent("play_level", 1.25f, new OrderedDictionary<string, object>());
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The map handed in is the caller's; the line itself makes nothing.
            var maps = 10 * Allocated(() => new OrderedDictionary<string, object>());
            // If one empty map costs 100 bytes, the ten calls may allocate 1000 in total; a single
            // byte more means that writing a line allocates.
            Assert.True(allocated <= maps, $"{allocated - maps} B for 10 lines besides their maps");
        }

        var lines = Lines(dir.Path);
        Assert.Equal(12, lines.Count); // the session's line, the hub's push, ten more
        Assert.Equal(7, (int)lines[1]["params"]!["level"]!);
        // Index 0 is the session line and 1 the hub's win, so index 2 is the first of the ten
        // direct pushes.
        Assert.Equal(1.25f, (float)lines[2]["value"]!);
    }

    /// <summary>
    /// Measures one call on this thread. The first call is thrown away so that one-time set-up is
    /// not counted, and KeepAlive stops the second object from being optimised away.
    /// </summary>
    private static long Allocated(Func<object> make)
    {
        make();
        var before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(make());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_level_s_events_once_warm_cost_the_social_stand_in_and_the_log_nothing_and_reach_both_whole()
    {
        using var dir = new TempDir();
        using (var f = new HubFixture(dataDir: dir.Path))
        {
            new ConsentMock().SetAcceptConsent();
            f.Host.StepFrames(3); // the social SDK comes up
            Assert.True(SocialSdk.IsInitialized);
            // This is the 4 that the events report as their level further down.
            Pool.Get<PlayerSecret>().levelGame = 4;
            Pool.Set(new GameObject("field").AddComponent<GamePlayGroup>());
            // As the game logs with the log switch off: warnings and errors only.
            Log.filterLogType = LogType.Warning;
            // The events of a level's set-up and end, each in one kept map as the hub hands them to its sinks.
            var level = new AnalyticEvent[] { new PlayLevel(), new PlayLevelFirstTime(), new Win(), new Lost() };
            // The maps are filled before measuring, so the sends below only pass existing maps on
            // and the zero speaks for the sinks alone.
            var maps = level.Select(e =>
            {
                var map = new OrderedDictionary<string, object>();
                e.AddParams(map);
                // The hub normally adds the count after the event's own parameters. The sinks are
                // called directly here, so it is put in by hand.
                map["count"] = Boxes.Of(2);
                return map;
            }).ToList();
            var social = f.Hub.ListAnalytics.OfType<FBAnalyticEvent>().Single();
            var log = f.Hub.EventLog!;
            void Send()
            {
                for (var i = 0; i < level.Length; i++)
                {
                    social.PushEvent(level[i].Name, 1, maps[i]);
                    log.PushEvent(level[i].Name, 1, maps[i]);
                }
            }
            // The warm-up send. It leaves four events in each sink, which is why the checks below
            // take the last four.
            Send();

            var before = GC.GetAllocatedBytesForCurrentThread();
            Send();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, bytes);
            var sent = SocialSdk.LoggedEvents.TakeLast(4).ToList();
            Assert.Equal(new[] { "play_level", "play_level_first_time", "win", "lost" }, sent.Select(e => e.name));
            // Index 2 is the win. The comparison covers order as well as content, since both sides
            // are lists.
            Assert.Equal(maps[2].ToList(), sent[2].parameters);
            // A kept event holds what it was sent, whatever the map holds later.
            maps[2].Clear();
            // Counted from the end, ^2 is the win of the second send, just before lost. Its 4 and
            // 2 must survive the Clear above, so the sink has to keep its own copy of the entries.
            Assert.Equal(new object[] { 4, 2 }, new[] { "level", "count" }.Select(k => SocialSdk.LoggedEvents[^2].parameters.Single(p => p.Key == k).Value));
        }

        var lines = Lines(dir.Path).TakeLast(4).ToList();
        Assert.Equal(new[] { "play_level", "play_level_first_time", "win", "lost" }, lines.Select(l => (string)l["name"]!));
        Assert.Equal(4, (int)lines[2]["params"]!["level"]!);
        Assert.Equal(2, (int)lines[2]["params"]!["count"]!);
        Assert.Equal(1.0f, (float)lines[2]["value"]!);
    }

    [Fact]
    public void The_log_rotates_at_its_size_and_the_report_reads_every_file_oldest_first_skipping_unreadable_lines()
    {
        using var dir = new TempDir();
        // The log gets a lambda over this variable, so each change to it shows in the lines
        // written afterwards.
        var clock = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        var log = new AnalyticsEventLog(dir.Path, () => true, () => clock, maxBytes: 2048);
        // One play is two lines, the start and the result, followed by a minute on the clock. The
        // day is only a parameter and does not move the clock.
        void Play(int level, bool won, int day)
        {
            log.PushEvent("play_level", 1, new Dictionary<string, object> { ["level"] = level, ["Dx"] = day, ["Dy"] = day });
            log.PushEvent(won ? "win" : "lost", 1, new Dictionary<string, object> { ["level"] = level, ["Dx"] = day, ["Dy"] = day });
            clock = clock.AddMinutes(1);
        }

        log.Init();
        Play(1, true, 1);
        Play(2, false, 1);
        Play(2, true, 1);
        log.PushEvent("show_full_ad", 1, new Dictionary<string, object>());
        log.PushEvent("show_reward_ad", 1, new Dictionary<string, object>());
        log.PushEvent("show_reward_ad_doubleshot", 1, new Dictionary<string, object>());
        log.Dispose();

        // A second launch on a later day, which stops at level 3 after a loss; enough events to rotate.
        log = new AnalyticsEventLog(dir.Path, () => true, () => clock, maxBytes: 2048);
        log.Init();
        // Twelve plays make 24 lines. The level 3 checks below need all of them to survive the
        // rotation, so only lines of the first launch may be lost.
        for (var i = 0; i < 12; i++) Play(3, false, 3);
        log.Dispose();
        // Appended after Dispose, when the log no longer writes to the file. This is the one
        // unreadable line expected below.
        File.AppendAllText(Path.Combine(dir.Path, AnalyticsEventLog.FILE_NAME), "{not json\n");

        Assert.True(File.Exists(Path.Combine(dir.Path, AnalyticsEventLog.FILE_NAME + ".1")), "the log never rotated");
        // The broken line was added behind the log's own size check and takes 10 bytes, hence the
        // 16 bytes of slack.
        foreach (var file in Directory.GetFiles(dir.Path)) Assert.True(new FileInfo(file).Length <= 2048 + 16, file + " passed its size");

        var report = AnalyticsReport.Read(dir.Path);
        var kept = report.Events; // the oldest rotated file may have gone: count from what is kept
        Assert.Equal(1, report.Unreadable);
        Assert.True(report.Files >= 2);
        // The second launch alone pushes 24 events, so more than 20 remain even if the first
        // launch is gone.
        Assert.True(kept > 20);
        Assert.Equal(12, report.Levels[3].Lost);
        Assert.Equal(12, report.Levels[3].Started);
        // The session number is taken from the report because rotation may have dropped the first
        // session, which would make the last one number 1 instead of 2.
        Assert.Equal(new AnalyticsReport.SessionStop(report.Sessions, 3, "lost"), report.Stops[^1]);
        Assert.Contains(3, report.DayNumbers);

        var output = new StringWriter();
        Assert.Equal(AnalyticsCommand.ExitOk, AnalyticsCommand.Run(dir.Path, output, TextWriter.Null));
        var text = output.ToString();
        Assert.Contains("where players stop:", text);
        Assert.Contains("level 3 (lost)", text);
        Assert.Contains("1 unreadable lines skipped", text);
        Assert.Contains("retention: played on day", text);
    }

    [Fact]
    public void The_report_counts_sessions_levels_adverts_and_rewards_and_a_missing_log_is_a_clear_refusal()
    {
        using var dir = new TempDir();
        var clock = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        var log = new AnalyticsEventLog(dir.Path, () => true, () => clock);
        log.Init();
        log.PushEvent("play_level", 1, new Dictionary<string, object> { ["level"] = 1, ["Dy"] = 1 });
        log.PushEvent("win", 1, new Dictionary<string, object> { ["level"] = 1, ["Dy"] = 1 });
        log.PushEvent("show_full_ad", 1, new Dictionary<string, object>());
        // Started but neither won nor lost before Dispose, so this session must be reported as
        // stopped at level 2, "still playing".
        log.PushEvent("play_level", 1, new Dictionary<string, object> { ["level"] = 2, ["Dy"] = 2 });
        log.PushEvent("show_reward_ad", 1, new Dictionary<string, object>());
        log.PushEvent("show_reward_ad_up_damage", 1, new Dictionary<string, object>());
        log.Dispose();
        // The clock variable never moves in this test; the second launch adds four days in its own
        // lambda. That makes First equal to clock and Last equal to clock plus four days.
        log = new AnalyticsEventLog(dir.Path, () => true, () => clock.AddDays(4));
        log.Init();
        log.PushEvent("play_level", 1, new Dictionary<string, object> { ["level"] = 2, ["Dy"] = 5, ["Dx"] = 3 });
        log.PushEvent("lost", 1, new Dictionary<string, object> { ["level"] = 2, ["Dy"] = 5, ["Dx"] = 3 });
        log.Dispose();

        var r = AnalyticsReport.Read(dir.Path);
        Assert.Equal(2, r.Sessions);
        Assert.Equal((1, 1, 0), (r.Levels[1].Started, r.Levels[1].Won, r.Levels[1].Lost));
        // Level 2 was started once in each session and lost only in the second, so its counts add
        // up across launches.
        Assert.Equal((2, 0, 1), (r.Levels[2].Started, r.Levels[2].Won, r.Levels[2].Lost));
        Assert.Equal(new[] { new AnalyticsReport.SessionStop(1, 2, "still playing"), new AnalyticsReport.SessionStop(2, 2, "lost") }, r.Stops);
        // The show_reward_ad_up_damage event is not a second rewarded advert: it only names the
        // reward, which is counted under "attack upgrade" below.
        Assert.Equal((1, 1), (r.Interstitials, r.RewardedShown));
        Assert.Equal(1, r.Rewards["attack upgrade"]);
        // The days come from Dy: the values 1, 1, 2, 5 and 5 give 1, 2 and 5, while the Dx of 3
        // does not appear.
        Assert.Equal(new[] { 1, 2, 5 }, r.DayNumbers);
        Assert.Equal(3, r.DistinctDays);
        Assert.Equal(clock, r.First);
        Assert.Equal(clock.AddDays(4), r.Last);

        using var empty = new TempDir();
        var errors = new StringWriter();
        // The refusal has its own exit code and goes to the error writer, naming the directory
        // searched.
        Assert.Equal(AnalyticsCommand.ExitNoLog, AnalyticsCommand.Run(empty.Path, TextWriter.Null, errors));
        Assert.Contains("no analytics log (analytics.jsonl) in " + empty.Path, errors.ToString());
    }

    [Fact]
    public void Five_levels_played_headless_give_a_report_that_matches_the_play()
    {
        var run = new SimRunner(levels: 5, seed: 2, skill: 0.6).Run();
        // Checked first, so that a run that broke shows its own errors instead of a puzzling
        // mismatch in the counts.
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        var report = run.Analytics!;
        Assert.NotNull(report);
        Assert.Equal(0, report.Unreadable);
        Assert.Equal(1, report.Sessions);

        // Every play started, won or lost at its level; the next level is set up (started) when the run stops.
        var expected = run.Levels.GroupBy(l => l.Level).ToDictionary(g => g.Key, g => (started: g.Count(), won: g.Count(l => l.Won), lost: g.Count(l => !l.Won)));
        // The final level may have been tried already: two lost plays, (2, 0, 2), become (3, 0,
        // 2), while a level not yet played is added as (1, 0, 0).
        expected[run.FinalLevel] = expected.TryGetValue(run.FinalLevel, out var e) ? (e.started + 1, e.won, e.lost) : (1, 0, 0);
        // Only the expected side is sorted, so this also requires the report to list its levels in
        // ascending order.
        Assert.Equal(expected.OrderBy(x => x.Key).Select(x => (x.Key, x.Value.started, x.Value.won, x.Value.lost)),
            report.Levels.Select(x => (x.Key, x.Value.Started, x.Value.Won, x.Value.Lost)));
        Assert.Equal(run.Won, report.LevelsWon);
        Assert.Equal(run.Lost, report.LevelsLost);
        Assert.Equal(new AnalyticsReport.SessionStop(1, run.FinalLevel, "still playing"), Assert.Single(report.Stops));

        // The adverts the game counted, and the double shots the player watched for.
        Assert.Equal(run.CountedInterstitials, report.Interstitials);
        Assert.Equal(run.CountedRewarded, report.RewardedShown);
        // Without this, the interstitial comparison would also pass with zero on both sides.
        Assert.True(report.Interstitials > 0);
        // A reward that was never taken may have no entry; the default of 0 then matches a run
        // without double shots.
        Assert.Equal(run.DoubleShots, report.Rewards.GetValueOrDefault("double shot"));
        Assert.Equal(run.AdImpressions.Sum(a => a.Rewarded), report.RewardedShown);
    }
}
