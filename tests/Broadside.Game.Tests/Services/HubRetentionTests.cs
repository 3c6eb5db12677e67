using Broadside.Engine;

namespace Broadside.Tests.Game;

public class HubRetentionTests
{
    private sealed class FixedClock : ITimeServer
    {
        public DateTime Now;
        public void SetCheckType(TimeCheckType t) { }
        public void RequestTimeAuto(float delay, Action<bool>? completion) { }
        public void RequestTimeNow(Action<bool>? completion) { }
        public bool IsHaveTimeNow() => true;
        public DateTime GetTimeNowToLocal() => Now;
        public DateTime GetTimeNow() => Now.ToUniversalTime();
        public void SetServerURL(string url) { }
    }

    private static readonly DateTime First = new(2024, 3, 10, 10, 0, 0, DateTimeKind.Local);

    // Each row: hours after the first check → expected (CountDate, CountDay) after that check.
    public static TheoryData<double[], int[]> Checks => new()
    {
        { new[] { 0.0 }, new[] { 1, 1 } },
        { new[] { 0.0, 8.0 }, new[] { 1, 1 } },                  // later the same day: nothing changes
        { new[] { 0.0, 23.0 }, new[] { 2, 1 } },                 // next calendar day, less than 24 h
        { new[] { 0.0, 25.0 }, new[] { 2, 2 } },                 // next calendar day, more than 24 h
        { new[] { 0.0, 23.0, 25.0 }, new[] { 2, 2 } },           // two checks on the same later day count once
        { new[] { 0.0, 25.0, 73.0 }, new[] { 3, 4 } },
        { new[] { 0.0, 49.0, -30.0 }, new[] { 3, 3 } },          // a clock set more than a day back keeps the day number
        { new[] { 0.0, -5.0 }, new[] { 1, 1 } },                 // hours back, same day: still day 1
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void Counts_distinct_days_and_the_day_number_since_the_first_check(double[] hours, int[] expected)
    {
        using var host = new HeadlessHost();
        var store = new PlayerPrefsModule(new JsonDotNetModule());
        var clock = new FixedClock();
        foreach (var h in hours)
        {
            clock.Now = First.AddHours(h);
            // A new module each time, as after a restart: everything comes from the store.
            new RetentionModule(store, clock).UpdateTimeNow();
        }
        var retention = new RetentionModule(store, clock);
        Assert.Equal((1, 1), (retention.GetCountDate(), retention.GetCountDay()));
        retention.UpdateTimeNow();
        Assert.Equal((expected[0], expected[1]), (retention.GetCountDate(), retention.GetCountDay()));
        Assert.Equal(First.Ticks.ToString(), store.GetString(RetentionModule.FIRST_TIME_KEY, ""));
        Assert.Equal(clock.Now.Ticks.ToString(), store.GetString(RetentionModule.LAST_TIME_KEY, ""));
        Assert.Equal(expected[0], store.GetInt(RetentionModule.COUNT_DATE_KEY, 0));
        Assert.Equal(expected[1], store.GetInt(RetentionModule.COUNT_DAY_KEY, 0));
    }

    [Fact]
    public void The_check_every_minute_counts_as_before_and_makes_nothing_on_the_frame()
    {
        using var host = new HeadlessHost();
        var store = new PlayerPrefsModule(new JsonDotNetModule());
        var clock = new FixedClock { Now = First.Date.AddHours(23.5) };
        var retention = new RetentionModule(store, clock);
        retention.UpdateTimeNow(); // the first check stores both times
        long allocated = 0;
        for (var minute = 1; minute <= 60; minute++)
        {
            clock.Now = First.Date.AddHours(23.5).AddMinutes(minute); // over midnight at minute 30
            var before = GC.GetAllocatedBytesForCurrentThread();
            retention.UpdateTimeNow();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(allocated == 0, $"{allocated} B over 60 checks");
        Assert.Equal((2, 1), (retention.GetCountDate(), retention.GetCountDay()));
        Assert.Equal(clock.Now.Ticks.ToString(), store.GetString(RetentionModule.LAST_TIME_KEY, ""));

        // Read (its text made), then set by someone else: the next check goes by what is stored.
        store.SetString(RetentionModule.LAST_TIME_KEY, clock.Now.AddDays(-3).Ticks.ToString());
        clock.Now = clock.Now.AddMinutes(1);
        retention.UpdateTimeNow();
        Assert.Equal(3, retention.GetCountDate());
        Assert.Equal(clock.Now.Ticks.ToString(), store.GetString(RetentionModule.LAST_TIME_KEY, ""));
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("99999999999999999999")]
    public void A_stored_time_that_is_no_valid_date_is_replaced_by_now_instead_of_stopping_the_checks(string stored)
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var store = new PlayerPrefsModule(new JsonDotNetModule());
        store.SetString(RetentionModule.FIRST_TIME_KEY, stored);
        store.SetString(RetentionModule.LAST_TIME_KEY, First.Ticks.ToString());
        store.SetInt(RetentionModule.COUNT_DATE_KEY, 4);
        var clock = new FixedClock { Now = First.AddDays(2) };

        var retention = new RetentionModule(store, clock);
        retention.UpdateTimeNow();

        Assert.Equal((5, 1), (retention.GetCountDate(), retention.GetCountDay()));
        Assert.Equal(clock.Now.Ticks.ToString(), store.GetString(RetentionModule.FIRST_TIME_KEY, ""));
        Assert.Contains(logs.Entries, e => e.Type == LogType.Warning && e.Message.Contains(RetentionModule.FIRST_TIME_KEY));
    }

    [Fact]
    public void The_hub_updates_retention_on_each_good_time_check_and_sends_the_days_with_every_event()
    {
        using var f = new HubFixture(editor: true);
        // Device clock (the default check type): the first check comes one frame after start-up.
        f.Host.StepFrames(3);
        Assert.Equal(1, f.Heard(EventList.Service.UPDATE_TIME_SERVER));
        Assert.True(f.Hub.DataNormal.HasKey(RetentionModule.FIRST_TIME_KEY));

        // A first check two days ago: the next check makes this day 3, the third calendar day seen.
#pragma warning disable RS0030 // without a server answer the retention counts on the machine clock
        var twoDaysAgo = DateTime.Now.AddDays(-2).AddMinutes(-1);
#pragma warning restore RS0030
        f.Hub.DataNormal.SetString(RetentionModule.FIRST_TIME_KEY, twoDaysAgo.Ticks.ToString());
        f.Hub.DataNormal.SetString(RetentionModule.LAST_TIME_KEY, twoDaysAgo.AddDays(1).Ticks.ToString());
        f.Hub.DataNormal.SetInt(RetentionModule.COUNT_DATE_KEY, 2);
        f.Hub.RequestTimeServer();
        f.Host.StepFrames(2);
        Assert.Equal(2, f.Heard(EventList.Service.UPDATE_TIME_SERVER));

        f.Hub.PushEvent("show_full_ad", 1, null);
        Assert.Contains(f.Logs.Messages, m => m == "AnalyticMockEvent show_full_ad: {\"count\":1,\"Dx\":3,\"Dy\":3}");
    }
}
