/*
 * Checks the power gauge: where its pointer aims, how it glides there, how power is read back from
 * the animator, and the words and damage numbers shown beside it. Bar builds a gauge with a small
 * looping clip. GetNormalizedTimeByPowerValue sets the target and moves the pointer one step per
 * call, so tests of the glide call it repeatedly, while the word and damage effects need the
 * fixture's host clock to advance. GetPowerValue then turns the pointer's place back into a power
 * from 0 to 1.
 */
using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class PowerBarTests : IDisposable
{
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The needle and miss badge are left unset, so most tests also require the pointer to work
    /// without them.
    /// </summary>
    private static PowerBar Bar()
    {
        var go = new GameObject("PowerBar");
        var animator = go.AddComponent<Animator>();
        var clip = new AnimationClip("PowerBar-Move", loop: true);
        // X runs from 0 to 1 in one second, so the animated position equals the normalized time of
        // the clip.
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0, 0, 1, 1));
        animator.AddState(PowerBar.STATE_POWER_BAR_MOVE, clip);
        var data = go.AddComponent<AnimatorData>();
        data.animator = animator;
        var bar = go.AddComponent<PowerBar>();
        bar.animatorData = data;
        bar.textMaxDamage = RectTransform.Create("Damage", go.transform).gameObject.AddComponent<Label>();
        bar.textPowerBar = RectTransform.Create("Word", go.transform).gameObject.AddComponent<Label>();
        bar.textPowerBar.gameObject.SetActive(false);
        return bar;
    }

    [Fact]
    public void A_miss_shows_the_miss_badge_in_place_of_the_needle_and_a_hit_brings_the_needle_back()
    {
        var bar = Bar();
        bar.needle = RectTransform.Create("Needle", bar.transform).gameObject;
        bar.missBadge = RectTransform.Create("Miss", bar.transform).gameObject;
        bar.missBadge.SetActive(false);

        // A power of exactly 0 is the miss; the tiny positive power further down must already
        // switch back to the needle.
        bar.GetNormalizedTimeByPowerValue(0f, 1f);
        Assert.True(bar.missBadge.activeSelf);
        Assert.False(bar.needle.activeSelf);

        // The faintest graze on the hull is still a hit.
        bar.GetNormalizedTimeByPowerValue(0.0067f, 1f);
        Assert.False(bar.missBadge.activeSelf);
        Assert.True(bar.needle.activeSelf);
    }

    /// <summary>
    /// The left half aims at power × 0.25 and the right half at 0.5 - power × 0.25, so full power
    /// meets at 0.25 from both sides. Half power gives 0.125 or 0.375, and a power of 7 is first
    /// cut to 1.
    /// </summary>
    [Theory]
    // power value, side, pointer target
    [InlineData(1f, -1f, 0.25f)]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(0.5f, -1f, 0.125f)]
    [InlineData(0.5f, 1f, 0.375f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0.5f)]      // no side counts as the right half
    [InlineData(7f, -1f, 0.25f)]    // clamped
    [InlineData(-2f, 1f, 0.5f)]
    public void The_pointer_targets_the_power_on_its_side_of_the_gauge(float power, float side, float target)
    {
        var bar = Bar();

        bar.GetNormalizedTimeByPowerValue(power, side);

        // The target is set in full by a single call; only CurTime approaches it gradually.
        Assert.Equal(target, bar.TargetTime, 5);
    }

    [Fact]
    public void The_pointer_closes_five_percent_plus_a_hundredth_per_call_and_never_overshoots()
    {
        var bar = Bar();

        bar.GetNormalizedTimeByPowerValue(1f, -1f);
        // The pointer starts at 0, so the first step is 0.05 × 0.25 + 0.01 = 0.0225.
        Assert.Equal(0.0225f, bar.CurTime, 5);

        var calls = 1;
        var last = bar.CurTime;
        // Comparing floats exactly works because the last step is cut off at the target. The limit
        // on calls ends the loop if the pointer never lands.
        while (bar.CurTime != 0.25f && calls < 100)
        {
            bar.GetNormalizedTimeByPowerValue(1f, -1f);
            var expectedStep = 0.05f * (0.25f - last) + 0.01f;
            Assert.Equal(MathF.Min(last + expectedStep, 0.25f), bar.CurTime, 5);
            last = bar.CurTime;
            calls++;
        }
        Assert.Equal(0.25f, bar.CurTime);
        // Each call turns a gap g into 0.95 × g - 0.01, which closes the gap of 0.25 in about 16
        // calls. Without the constant part it would only creep closer.
        Assert.InRange(calls, 10, 25);
        Assert.Equal(1f, bar.GetPowerValue(), 4);

        // From the middle to a weak shot on the right it glides back down.
        bar.GetNormalizedTimeByPowerValue(0f, 1f);
        // The new target is 0.5, so the time goes on rising, to 0.2725, while the power falls
        // because the peak at 0.25 has been passed.
        Assert.Equal(0.25f + 0.05f * 0.25f + 0.01f, bar.CurTime, 5);
    }

    /// <summary>
    /// The wave repeats every 0.5: up to 1 at 0.25, back to 0 at 0.5, and the same again up to 1.
    /// At 0.375 it is halfway down, hence 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.375f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 1f)]
    [InlineData(1f, 0f)]
    public void The_gauge_reads_a_triangle_wave_of_the_pointer_time(float time, float power)
    {
        Assert.Equal(power, PowerBar.PowerAt(time), 4);
    }

    [Fact]
    public void Power_read_back_from_the_animator_follows_the_pointer_and_stop_freezes_it()
    {
        var bar = Bar();
        for (var i = 0; i < 5; i++) bar.GetNormalizedTimeByPowerValue(0.5f, 1f);
        // After five calls the pointer is near 0.13, still short of its target of 0.375, so the
        // expected power comes from CurTime and not from the 0.5 asked for.
        var expected = PowerBar.PowerAt(bar.CurTime);

        Assert.Equal(expected, bar.GetPowerValue(), 4);

        bar.StopRun();
        m_F.Host.RunFor(1f);
        Assert.Equal(0f, bar.animatorData!.animator!.speed);
        Assert.Equal(expected, bar.GetPowerValue(), 4);
    }

    [Fact]
    public void A_power_that_is_not_a_number_does_not_break_the_pointer()
    {
        var bar = Bar();
        // CurTime is built from its own last value, so a single NaN let through would stay in it
        // for all later calls.
        bar.GetNormalizedTimeByPowerValue(float.NaN, -1f);
        Assert.False(float.IsNaN(bar.CurTime));
    }

    /// <summary>
    /// The limits 0.25 and 0.5 belong to the lower list, but 0.85 already belongs to the higher
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, "oops")]
    [InlineData(0.25f, "oops")]
    [InlineData(0.2501f, "good")]
    [InlineData(0.5f, "good")]
    [InlineData(0.5001f, "great")]
    [InlineData(0.8499f, "great")]
    [InlineData(0.85f, "awesome")]
    [InlineData(1f, "awesome")]
    public void Words_of_strength_are_chosen_by_the_power_range(float value, string list)
    {
        // Attribute arguments must be constants, so each row names its list by a string that is
        // mapped to the real one here.
        var expected = list switch
        {
            "oops" => TextData.strengthBarOops,
            "good" => TextData.strengthBarGood,
            "great" => TextData.strengthBarGreat,
            _ => TextData.strengthBarAwesome,
        };

        Assert.Same(expected, TextData.GetListTextStrength(value));
        var bar = Bar();
        // Which word comes back is not fixed, so 20 draws are checked for membership in the list
        // only.
        for (var i = 0; i < 20; i++) Assert.Contains(bar.GetTextStrengthBar(value), expected);
    }


    [Fact]
    public void The_strength_word_rises_200_in_0_75_s_then_hides_and_a_new_word_restarts_the_rise()
    {
        var bar = Bar();
        var word = bar.textPowerBar!;

        bar.ShowEffect(0f);
        Assert.True(word.gameObject.activeSelf);
        Assert.Contains(word.text, TextData.strengthBarOops);
        Assert.Equal(Vector2.Zero, word.rectTransform.anchoredPosition);
        m_F.Host.RunFor(0.5f);
        var midway = word.rectTransform.anchoredPosition.Y;
        Assert.InRange(midway, 50f, 199f);

        // A new word while the old one rises: the old rise is dropped, so it does not hide the new word.
        bar.ShowEffect(0.85f);
        Assert.Contains(word.text, TextData.strengthBarAwesome);
        Assert.Equal(0f, word.rectTransform.anchoredPosition.Y);
        // This is 1 s after the first word, whose rise would have ended and hidden the label at
        // 0.75 s.
        m_F.Host.RunFor(0.5f);
        Assert.True(word.gameObject.activeSelf);
        // Now 0.8 s into the second rise, just past its end, so the word is at its full height and
        // hidden.
        m_F.Host.RunFor(0.3f);
        Assert.Equal(200f, word.rectTransform.anchoredPosition.Y, 3);
        Assert.False(word.gameObject.activeSelf);
    }

    [Fact]
    public void Damage_is_shown_in_plain_decimal_and_punched_back_to_its_scale()
    {
        var bar = Bar();
        var label = bar.textMaxDamage!;
        // An odd scale set beforehand shows that SetMaxDamage itself puts the label back to 1.
        label.transform.localScale = new Vector3(3, 3, 3);

        bar.SetMaxDamage(1234);
        Assert.Equal("1234", label.text);
        Assert.Equal(Vector3.One, label.transform.localScale);

        bar.ShowDamage(65);
        m_F.Host.RunFor(0.1f);
        Assert.NotEqual(Vector3.One, label.transform.localScale);
        bar.ShowDamage(70);     // a second punch starts from 1 again
        // Were the second punch to start from the swollen scale, quick hits could leave the label
        // at the wrong size.
        Assert.Equal(Vector3.One, label.transform.localScale);
        Assert.Equal("70", label.text);
        m_F.Host.RunFor(0.5f);
        Assert.Equal(1f, label.transform.localScale.X, 4);
    }
}
