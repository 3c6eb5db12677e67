using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class HitPointTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    private HitPoint Bar(int maxHP)
    {
        var bar = Scenes.Child("Bar", null).AddComponent<HitPoint>();
        bar.SetHpInfo(maxHP);
        return bar;
    }

    /// <summary>Seconds from the hit until the callback ran, stepping whole frames.</summary>
    private float TimeToCallback(HitPoint bar, int damage, ref int calls)
    {
        var start = Time.time;
        var seen = calls;
        var done = -1f;
        var counter = 0;
        bar.TakeDamage(damage, () => { counter++; done = Time.time; });
        for (var i = 0; i < 600 && done < 0; i++) m_F.Host.Step(Frame);
        calls = seen + counter;
        return done - start;
    }

    [Theory]
    // shipInfo, max, damage, expected seconds of the fill animation: d × 2 × removed / max
    [InlineData(1f, 1000, 500, 1f)]        // half the ship: exactly d
    [InlineData(2f, 1000, 100, 0.4f)]
    [InlineData(1f, 100, 250, 2f)]         // clamped: 2 × the 100 really removed / 100
    public void Fill_animation_lasts_in_proportion_to_the_hit_points_removed(float shipInfo, int maxHP, int damage, float seconds)
    {
        m_F.Config.designTweenScale.shipInfo = shipInfo;
        var bar = Bar(maxHP);
        var calls = 0;

        var took = TimeToCallback(bar, damage, ref calls);

        Assert.InRange(took, seconds, seconds + 2 * Frame);
        Assert.Equal(Math.Max(0, maxHP - damage), bar.hp);
        Assert.Equal(Math.Min(damage, maxHP), bar.damage);
        Assert.Equal((float)bar.hp / maxHP, bar.BarWidth, 4);
        Assert.True(bar.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_quick_hit_stops_the_first_fill_so_only_its_callback_runs()
    {
        var bar = Bar(1000);
        var first = 0;
        var second = 0;

        bar.TakeDamage(500, () => first++);
        m_F.Host.RunFor(0.5f);
        var reached = bar.BarWidth;
        Assert.InRange(reached, 0.5f, 0.99f);
        bar.TakeDamage(100, () => second++);
        m_F.Host.Step(Frame);
        Assert.True(bar.BarWidth <= reached); // carries on from where it had got to
        m_F.Host.RunFor(2f);

        Assert.Equal((0, 1), (first, second));
        Assert.Equal(400, bar.hp);
        Assert.Equal(0.4f, bar.BarWidth, 4);
    }

    [Fact]
    public void A_hit_of_zero_calls_back_at_the_next_update_and_a_ship_with_nothing_left_at_once()
    {
        var bar = Bar(100);
        var calls = 0;

        bar.TakeDamage(0, () => calls++);
        Assert.Equal(0, calls);
        m_F.Host.Step(Frame);
        Assert.Equal(1, calls);

        bar.TakeDamage(100);
        bar.TakeDamage(5, () => calls++);
        Assert.Equal(2, calls);
        Assert.Equal(0, bar.hp);
        Assert.True(bar.IsDead);
        Assert.True(bar.IsDeadAfter(0));
    }

    [Fact]
    public void Empty_or_negative_values_give_sound_results()
    {
        var empty = Bar(0);
        Assert.Equal((0f, 1f), (empty.Ratio, empty.DamageRatio));
        var calls = 0;
        empty.TakeDamage(10, () => calls++);
        Assert.Equal(1, calls);

        var negative = Bar(-5);
        Assert.Equal((0, 0), (negative.maxHP, negative.hp));

        var healthy = Bar(100);
        healthy.TakeDamage(-40);
        m_F.Host.RunFor(1f);
        Assert.Equal(100, healthy.hp);
        Assert.Equal(0, healthy.damage);
        Assert.False(float.IsNaN(healthy.Ratio));
    }

    [Fact]
    public void Showing_and_hiding_switch_the_bar_object()
    {
        var bar = Bar(100);
        Assert.False(bar.gameObject.activeSelf);
        bar.ShowHpBar(true);
        Assert.True(bar.gameObject.activeSelf);
        bar.ShowHpBar(false);
        Assert.False(bar.gameObject.activeSelf);
        Assert.Equal((1f, 0f), (bar.Ratio, bar.DamageRatio));
    }
}
