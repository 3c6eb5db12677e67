using System.Globalization;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>What a long session keeps must stay bounded: the soak found these growing level after level.</summary>
public class LongSessionBoundsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void The_number_text_cache_starts_over_when_full_and_keeps_answering_right()
    {
        var n = StringHelper.MAX_CACHED_NUMBERS * 2 + 17;
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), StringHelper.GetNumber(i));
            Assert.True(StringHelper.CachedNumbers <= StringHelper.MAX_CACHED_NUMBERS);
        }
        // A value shown every frame is still built once.
        Assert.Same(StringHelper.GetNumber(n - 1), StringHelper.GetNumber(n - 1));
    }

    [Fact]
    public void The_sdk_stand_ins_keep_only_their_latest_events()
    {
        for (var i = 0; i < SocialSdk.MAX_LOGGED_EVENTS * 3; i++) SocialSdk.LogAppEvent("e" + i, i, null);
        for (var i = 0; i < AttributionSdk.MAX_SENT_EVENTS * 3; i++)
            AttributionSdk.SendStandardEvent(i % 2 == 0 ? AttributionEventType.AdView : AttributionEventType.Achievement);

        Assert.InRange(SocialSdk.LoggedEvents.Count, SocialSdk.MAX_LOGGED_EVENTS / 2, SocialSdk.MAX_LOGGED_EVENTS);
        Assert.Equal("e" + (SocialSdk.MAX_LOGGED_EVENTS * 3 - 1), SocialSdk.LoggedEvents[^1].name);
        // What is kept is the latest run of events, in order.
        var names = SocialSdk.LoggedEvents.Select(e => int.Parse(e.name[1..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(names[0], names.Count), names);
        Assert.InRange(AttributionSdk.SentEvents.Count, AttributionSdk.MAX_SENT_EVENTS / 2, AttributionSdk.MAX_SENT_EVENTS);
        Assert.Equal(AttributionEventType.Achievement, AttributionSdk.SentEvents[^1]);
    }
}
