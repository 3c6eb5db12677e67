/*
 * Checks how a HitPoint bar turns damage into remaining hit points, a shrinking fill, a counting
 * number and floating damage labels. Bar builds one with no drawing parts, for tests of values and
 * callbacks, while DrawnBar wires up the sprite and labels. A test calls TakeDamage, which lowers
 * the hit points at once, then advances the fixture's host clock so that the animation and its
 * callback can run. xUnit creates the class anew for each test, so clock, design values and bars
 * start fresh.
 */
using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class HitPointTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The sprite and label members stay unset here, so the tests using this bar also show that
    /// TakeDamage works without anything to draw on.
    /// </summary>
    private HitPoint Bar(int maxHP)
    {
        var bar = Scenes.Child("Bar", null).AddComponent<HitPoint>();
        bar.SetHpInfo(maxHP);
        return bar;
    }

    /// <summary>A bar with its fill sprite, its number and one damage-label template, as the ship templates have.</summary>
    private HitPoint DrawnBar(int maxHP)
    {
        var root = RectTransform.Create("Bar");
        var bar = root.gameObject.AddComponent<HitPoint>();
        var fill = RectTransform.Create("Fill", root.transform).gameObject.AddComponent<Image>();
        fill.type = ImageType.Filled;
        bar.renderCurrentHP = fill;
        bar.textCurrentHP = RectTransform.Create("Number", root.transform).gameObject.AddComponent<Label>();
        var template = RectTransform.Create("Damage", root.transform);
        template.transform.localScale = new Vector3(2, 2, 2);
        // X and Y differ from the place a flight starts: the label tests expect X to stay 15 and Y
        // to be replaced by -10.
        template.anchoredPosition = new Vector2(15, 40);
        bar.textDamageTaken = template.gameObject.AddComponent<Label>();
        bar.textDamageTaken.color = new Color(1, 0, 0, 0.2f);
        // Called after the wiring, so that the fill and the number already show the maximum when
        // the bar is handed out.
        bar.SetHpInfo(maxHP);
        return bar;
    }

    /// <summary>Seconds from the hit until the callback ran, stepping whole frames.</summary>
    private float TimeToCallback(HitPoint bar, int damage, ref int calls)
    {
        var start = Time.time;
        var seen = calls;
        // Minus one marks "not called yet". If the callback never comes, the result is negative
        // and falls outside the caller's expected range.
        var done = -1f;
        // A lambda cannot capture a ref parameter, so calls are counted in a local and added to
        // the caller's total after the loop.
        var counter = 0;
        bar.TakeDamage(damage, () => { counter++; done = Time.time; });
        // The limit of 600 frames, 10 seconds of game time, keeps a lost callback from hanging the
        // test.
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
        // This is the d of the formula. With d = 2 and 100 of 1000 removed, the fill lasts 2 × 2 ×
        // 100 / 1000 = 0.4 s.
        m_F.Config.designTweenScale.shipInfo = shipInfo;
        var bar = Bar(maxHP);
        var calls = 0;

        var took = TimeToCallback(bar, damage, ref calls);

        // The callback is only noticed on whole frames, so it may be up to two frames late but not
        // early.
        Assert.InRange(took, seconds, seconds + 2 * Frame);
        Assert.Equal(Math.Max(0, maxHP - damage), bar.hp);
        // The damage property holds what was really removed: a hit of 250 on 100 hit points gives
        // 100.
        Assert.Equal(Math.Min(damage, maxHP), bar.damage);
        Assert.Equal((float)bar.hp / maxHP, bar.BarWidth, 4);
        // A new bar is hidden, so being active here is the work of TakeDamage.
        Assert.True(bar.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_quick_hit_stops_the_first_fill_so_only_its_callback_runs()
    {
        var bar = Bar(1000);
        var first = 0;
        var second = 0;

        bar.TakeDamage(500, () => first++);
        // Half of the ship takes 1 s to drain, so the first fill is interrupted about midway,
        // before it can call back.
        m_F.Host.RunFor(0.5f);
        var reached = bar.BarWidth;
        Assert.InRange(reached, 0.5f, 0.99f);
        bar.TakeDamage(100, () => second++);
        m_F.Host.Step(Frame);
        Assert.True(bar.BarWidth <= reached); // carries on from where it had got to
        // Long enough for both fills, so a first callback that had survived the second hit would
        // have been counted.
        m_F.Host.RunFor(2f);

        Assert.Equal((0, 1), (first, second));
        // Both hits count in full, 1000 - 500 - 100, although the first fill never reached its
        // end.
        Assert.Equal(400, bar.hp);
        Assert.Equal(0.4f, bar.BarWidth, 4);
    }

    [Fact]
    public void A_hit_of_zero_calls_back_at_the_next_update_and_a_ship_with_nothing_left_at_once()
    {
        var bar = Bar(100);
        var calls = 0;

        bar.TakeDamage(0, () => calls++);
        // Even with nothing to animate, the callback must wait for a step and not run inside
        // TakeDamage.
        Assert.Equal(0, calls);
        m_F.Host.Step(Frame);
        Assert.Equal(1, calls);

        // No step follows this hit: the hit points are 0 immediately, so the next call takes the
        // nothing-left path and calls back before returning.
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
        // With a maximum of 0 the ratio would be 0 / 0. The bar has to report itself as empty,
        // with a damage ratio of 1, instead of NaN.
        var empty = Bar(0);
        Assert.Equal((0f, 1f), (empty.Ratio, empty.DamageRatio));
        var calls = 0;
        empty.TakeDamage(10, () => calls++);
        Assert.Equal(1, calls);

        // A negative maximum is raised to 0, for the maximum and the current hit points alike.
        var negative = Bar(-5);
        Assert.Equal((0, 0), (negative.maxHP, negative.hp));

        var healthy = Bar(100);
        // Negative damage must neither heal above the maximum nor be recorded as damage.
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
        // Switching the object on and off leaves the hit points alone: still full, nothing lost.
        Assert.Equal((1f, 0f), (bar.Ratio, bar.DamageRatio));
    }

    [Fact]
    public void A_fresh_bar_is_full_hidden_and_shows_the_maximum()
    {
        var bar = DrawnBar(250);

        Assert.Equal(1f, bar.renderCurrentHP!.fillAmount);
        Assert.Equal("250", bar.textCurrentHP!.text);
        Assert.False(bar.gameObject.activeSelf);
        Assert.False(bar.textDamageTaken!.gameObject.activeSelf);
    }

    [Fact]
    public void The_number_counts_down_with_the_fill_and_ends_on_the_exact_hit_points()
    {
        var bar = DrawnBar(333);

        bar.TakeDamage(100);
        var seen = new List<string>();
        // The fill runs 2 × 100 / 333 ≈ 0.6 s; on the way the number is the floor of max × width.
        for (var i = 0; i < 30; i++)
        {
            m_F.Host.Step(Frame);
            Assert.Equal(((int)MathF.Floor(333 * bar.renderCurrentHP!.fillAmount)).ToString(), bar.textCurrentHP!.text);
            seen.Add(bar.textCurrentHP.text);
        }
        m_F.Host.RunFor(0.5f);

        // Checked apart from the loop, because flooring 333 × (233 / 333) in floating point could
        // give 232; the end must show the true hit points.
        Assert.Equal("233", bar.textCurrentHP!.text);
        Assert.Equal(233f / 333f, bar.renderCurrentHP!.fillAmount, 5);
        Assert.True(seen.Distinct().Count() > 5); // it counted down on the way
    }

    [Fact]
    public void Damage_labels_rise_fade_and_free_themselves_and_more_are_cloned_only_while_all_fly()
    {
        var bar = DrawnBar(1000);
        var template = bar.textDamageTaken!;

        // No time passes between the three hits. The first label is still flying at the second
        // hit, which therefore needs a clone; the hit points go 1000, 950, 0.
        bar.TakeDamage(50);
        bar.TakeDamage(1500);   // more than is left: the label still shows what was asked for
        bar.TakeDamage(7);      // hit points already 0: nothing is shown

        var labels = bar.ListTextDamageTaken;
        Assert.Equal(2, labels.Count);
        Assert.Same(template, labels[0]);
        Assert.Equal(("-50", "-1500"), (labels[0].text, labels[1].text));
        var clone = labels[1];
        Assert.Same(bar.transform, clone.transform.parent);
        Assert.Equal(template.transform.localScale, clone.transform.localScale);
        Assert.All(labels, l =>
        {
            Assert.True(l.gameObject.activeSelf);
            // The template was given an alpha of 0.2, so a flight has to start by making the label
            // opaque again.
            Assert.Equal(1f, l.color.a);
            Assert.Equal(-10f, l.rectTransform.anchoredPosition.Y);
            Assert.Equal(15f, l.rectTransform.anchoredPosition.X);
        });

        // Flight: d = 1 s up to 110, fading from 0.5 s over 0.8 s, then 0.3 s of rest: 1.6 s in all.
        m_F.Host.RunFor(1.05f);
        Assert.Equal(110f, template.rectTransform.anchoredPosition.Y, 3);
        Assert.InRange(template.color.a, 0.05f, 0.2f); // fading with the default ease-out, 0.55 s into 0.8 s
        Assert.True(template.gameObject.activeSelf);
        // Now 1.55 s into the flight, just before its end at 1.6 s; the next 0.1 s passes it.
        m_F.Host.RunFor(0.5f);
        Assert.True(template.gameObject.activeSelf);
        m_F.Host.RunFor(0.1f);
        Assert.False(template.gameObject.activeSelf);
        Assert.False(clone.gameObject.activeSelf);

        // A free label is reused, the template first; a hit that took nothing floats no "-0".
        var fresh = DrawnBar(100);
        fresh.TakeDamage(0);
        Assert.False(fresh.textDamageTaken!.gameObject.activeSelf);
        fresh.TakeDamage(7);
        Assert.Equal("-7", fresh.textDamageTaken.text);
        // The zero hit took no label, so the template was free for the 7 and no clone was added.
        Assert.Single(fresh.ListTextDamageTaken);
    }

    [Fact]
    public void A_label_hidden_in_flight_is_reused_and_its_old_flight_no_longer_hides_it()
    {
        var bar = DrawnBar(1000);
        var label = bar.textDamageTaken!;

        bar.TakeDamage(10);
        // The flight lasts 1.6 s, so the label is hidden with 0.6 s still to go.
        m_F.Host.RunFor(1f);
        bar.ShowHpBar(true);   // the aiming phase: the bar shows, its labels hide
        Assert.False(label.gameObject.activeSelf);
        Assert.True(bar.gameObject.activeSelf);
        bar.TakeDamage(20);
        // A hidden label counts as free, even though its flight was cut short, so no clone is
        // made.
        Assert.Single(bar.ListTextDamageTaken);
        Assert.Equal("-20", label.text);

        // The clock is at 2 s, past the first flight's end at 1.6 s. The second flight began at 1
        // s and runs until 2.6 s.
        m_F.Host.RunFor(1f); // the first flight would have ended here
        Assert.True(label.gameObject.activeSelf);
        m_F.Host.RunFor(1f);
        Assert.False(label.gameObject.activeSelf);
    }
}
