/*
 * Plays the coin effect that counts gold up on the HUD, on a headless host stepped frame by frame.
 * Most tests go through Play, which starts the effect, steps until its callback runs and returns
 * what the counter showed. The effect gets the gold to add and the final total, so the counter
 * starts at their difference. A HUD has to be loaded and stepped once before its effect is used.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class CoinEffectTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>Runs the effect to its end and returns every text the counter showed, with the time of the callback.</summary>
    private (List<string> texts, double doneAt, int calls) Play(EffectCoinClaim effect, long money, long endMoney)
    {
        var texts = new List<string>();
        var calls = 0;
        // Stays at -1 if the callback never runs within the 200 frames below.
        double doneAt = -1;
        var start = Time.timeAsDouble;
        effect.SpawnEffect(money, endMoney, () => { calls++; doneAt = Time.timeAsDouble - start; });
        // Read before any step, this is the starting amount: 25 gold up to 1025 starts at 1000.
        texts.Add(effect.mainMoney!.text);
        for (var i = 0; i < 200 && calls == 0; i++)
        {
            m_Host.Step();
            // Only changes are kept, so two steps with the same text, or both within one frame,
            // appear as one entry.
            if (texts[^1] != effect.mainMoney.text) texts.Add(effect.mainMoney.text);
        }
        // The extra frames give a wrongly repeated callback the chance to be counted.
        m_Host.StepFrames(5);
        return (texts, doneAt, calls);
    }

    [Fact]
    public void Twenty_five_gold_on_ten_coins_counts_by_two_and_the_last_coin_sets_the_total()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var effect = f.UI.effectCoinClaim!;
        Assert.Equal(10, effect.effectCoins.Length);

        var (texts, doneAt, calls) = Play(effect, 25, 1025);
        // Each coin is worth 25 / 10 = 2 in whole numbers. Nine coins reach 1018 and the last one
        // adds the remaining 7.
        Assert.Equal(new[] { "1000", "1002", "1004", "1006", "1008", "1010", "1012", "1014", "1016", "1018", "1025" }, texts);
        Assert.Equal(1, calls);
        Assert.Equal(1.065, doneAt, 0.04); // coin 9 bursts 0.74 s and flies 0.325 s
        Assert.False(effect.EffectCoins!.activeSelf);
        Assert.All(effect.effectCoins, c => Assert.False(c.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(3, 3, 1)]    // fewer gold than coins: one coin per gold
    [InlineData(10, 10, 1)]
    [InlineData(95, 10, 9)]  // the remainder comes with the last coin
    [InlineData(0, 0, 0)]    // nothing to fly: the callback still runs
    public void The_number_of_coins_and_the_share_of_each(long money, int coins, long share)
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var effect = f.UI.effectCoinClaim!;
        // For 95 gold the counter goes from 500 in nine steps of 9 to 581, and the last coin
        // brings 14 to reach 595. With 0 gold it shows 500 and never changes.
        var (texts, _, calls) = Play(effect, money, 500 + money);
        Assert.Equal(coins, effect.CoinCount);
        Assert.Equal(share, effect.RubyAddPerFly);
        Assert.Equal(1, calls);
        Assert.Equal((500 + money).ToString(), texts[^1]);
        Assert.Equal(coins + 1, texts.Count); // the start, then one step up per coin
    }

    [Fact]
    public void The_counter_switches_to_millions_from_ten_million()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        // Ten coins bring 300,000 each: the first gives 9,800,000, still written in full, the
        // second passes ten million, and the fifth lands on 11,000,000.
        var (texts, _, _) = Play(f.UI.effectCoinClaim!, 3_000_000, 12_500_000);
        Assert.Equal("9500000", texts[0]);
        Assert.Equal("12M", texts[^1]);
        Assert.Contains("11M", texts);
    }

    [Fact]
    public void A_new_effect_stops_the_old_one_without_its_callback()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var effect = f.UI.effectCoinClaim!;
        var first = 0;
        effect.SpawnEffect(50, 150, () => first++);
        // Short enough to leave the first effect unfinished when the second starts.
        m_Host.RunFor(0.3);
        var (texts, _, second) = Play(effect, 20, 170);
        // Longer than a whole effect, so a surviving callback of the first would have run by now.
        m_Host.RunFor(2);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.Equal("170", texts[^1]);

        effect.SpawnEffect(50, 220, () => first++);
        effect.StopEffect();
        m_Host.RunFor(2);
        Assert.Equal(0, first);
        Assert.All(effect.effectCoins, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void Later_plays_fly_as_the_first_and_make_nothing_new()
    {
        var f = new HudFixture().Load();
        m_Host.Step();
        var effect = f.UI.effectCoinClaim!;
        // The same seed before both plays gives them the same random numbers, so any difference
        // comes from state the plays in between left behind.
        Broadside.Engine.Random.InitState(7);
        var first = Play(effect, 5, 105);
        Play(effect, 25, 1025); // another number of coins in between

        Broadside.Engine.Random.InitState(7);
        var again = Play(effect, 5, 105);
        Assert.Equal(first.texts, again.texts);
        Assert.Equal(first.doneAt, again.doneAt, 0.001);

        // A play whose counter texts were shown before, with the callback made ahead.
        var done = 0;
        Action callback = () => done++;
        // The callback is created before this reading because a new delegate would count as an
        // allocation, and the asserts wait until after the second reading for the same reason.
        var before = GC.GetAllocatedBytesForCurrentThread();
        effect.SpawnEffect(5, 105, callback);
        for (var i = 0; i < 200 && done == 0; i++) m_Host.Step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, done);
        Assert.Equal(0, bytes);
    }
}
