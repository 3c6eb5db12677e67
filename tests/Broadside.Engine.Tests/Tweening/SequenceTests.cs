/*
 * Checks how a sequence lays tweens, callbacks and pauses out on one timeline and plays them. The
 * cases build a sequence, advance time with Run or Host.Step or force the end with Complete, then
 * compare values, callback logs and active state. Building has to finish before the first update,
 * since a started sequence refuses changes. Tweens handed to a sequence are driven by it and no
 * longer count as active on their own.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class SequenceTests : TweenTestBase
{
    /// <summary>
    /// Fade works through IHasAlpha, while y is a plain field reached through a getter and setter
    /// pair, so one object exercises both routes.
    /// </summary>
    private sealed class Label : IHasAlpha
    {
        public float alpha { get; set; } = 1f;
        public float y;
    }

    [Fact]
    public void Inserted_parts_start_at_their_time_and_an_interval_pads_the_end()
    {
        const float d = 1f;
        var label = new Label();
        var done = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => label.y, v => label.y = v, 110f, d))
            .Insert(0.5f, label.Fade(0f, 0.8f * d))
            .AppendInterval(0.3f * d)
            .OnComplete(() => done = true);
        // The move ends at 1 and the fade at 0.5 + 0.8 = 1.3. The interval is added after the
        // later of the two, giving 1.6.
        Assert.Equal(MathF.Max(d, 0.5f + 0.8f * d) + 0.3f * d, seq.Duration, 5);
        Assert.Equal(1, Tweens.ActiveCount); // the parts belong to the sequence

        Run(0.5f);
        Assert.Equal(1f, label.alpha);
        Assert.True(label.y > 0f);
        Run(0.8f);
        Assert.Equal(0f, label.alpha);
        Assert.Equal(110f, label.y);
        Assert.False(done);
        // Time is now 1.55, still inside the closing interval; the next 0.0625 passes 1.6 and
        // completes the sequence.
        Run(0.25f);
        Assert.False(done);
        Run(0.0625f);
        Assert.True(done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Parts_read_their_start_value_when_the_sequence_reaches_them()
    {
        // A coin bursts out, then flies from wherever the burst left it.
        var coin = Vector2.Zero;
        var seq = Tweens.Sequence();
        seq.Insert(0f, Tweens.To(() => coin, v => coin = v, new Vector2(10, 0), 0.25f));
        seq.Insert(0.25f, Tweens.To(() => coin, v => coin = v, new Vector2(10, 20), 0.25f).SetEase(Ease.Linear));
        // The second move is halfway at 0.375. It starts from (10, 0), so it gives (10, 10); a
        // start value read while building would have been (0, 0) and given x = 5.
        Run(0.375f);
        Assert.Equal(new Vector2(10, 10), coin);
        Run(0.125f);
        Assert.Equal(new Vector2(10, 20), coin);
    }

    [Fact]
    public void Completing_runs_every_part_and_callback_once_in_time_order()
    {
        var log = new List<string>();
        float a = 0, b = 0, c = 0, n = 0;
        var nested = Tweens.Sequence()
            .Append(Tweens.To(() => n, v => n = v, 1f, 0.25f).OnComplete(() => log.Add("nested part")))
            .OnComplete(() => log.Add("nested"));
        // A runs 0 to 0.5 and B joins it at 0, ending at 0.25. C runs 0.1 to 0.2, and the nested
        // sequence takes 0.5 to 0.75. The expected log follows these end times, not the order of
        // the calls below.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).OnComplete(() => log.Add("A")))
            .Join(Tweens.To(() => b, v => b = v, 1f, 0.25f).OnComplete(() => log.Add("B")))
            .AppendCallback(() => log.Add("after A"))
            .Insert(0.1f, Tweens.To(() => c, v => c = v, 1f, 0.1f).OnComplete(() => log.Add("C")))
            .InsertCallback(0.05f, () => log.Add("at 0.05"))
            .Append(nested)
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(0.75f, seq.Duration, 5);
        seq.Complete();
        Assert.Equal(new[] { "at 0.05", "C", "B", "A", "after A", "nested part", "nested", "sequence" }, log);
        Assert.Equal((1f, 1f, 1f, 1f), (a, b, c, n));
        // Time passing after Complete must not fire anything again, so the log stays at eight
        // entries.
        Run(1f);
        Assert.Equal(8, log.Count);
    }

    [Fact]
    public void Played_frame_by_frame_the_same_order_holds_and_callbacks_see_their_moment()
    {
        var log = new List<string>();
        var x = 0f;
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"A {x}")))
            .InsertCallback(0.25f, () => log.Add($"mid {x}"))
            .Insert(0.1f, Tweens.DelayedCall(0.05f, () => log.Add("C")));
        // Raised so that the 0.9375 second frame below is not cut down to a shorter step.
        Time.maximumDeltaTime = 1f;
        Host.Step(0.0625f);
        Host.Step(1f / 16 * 15); // one long frame crosses all three
        // C is due at 0.1 + 0.05 = 0.15. The callback at 0.25 sees x = 0.5, so the tween is
        // brought to that moment first, even though the frame itself ends at 1.
        Assert.Equal(new[] { "C", "mid 0.5", "A 1" }, log);
    }

    [Fact]
    public void A_kept_sequence_restarted_plays_afresh_from_its_parts_present_values()
    {
        var label = new Label();
        var completions = 0;
        var rise = Tweens.To(() => label.y, y => label.y = y, 10f, 1f).SetEase(Ease.Linear);
        var seq = Tweens.Sequence().Append(rise).Insert(0.5f, label.Fade(0f, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => completions++);
        Run(1f);
        Assert.Equal((10f, 0f, 1), (label.y, label.alpha, completions));

        // The second play starts from where the label is now, with nothing of the first left.
        label.y = 4f;
        label.alpha = 1f;
        // The rise now goes from 4 to 10, so it reads 7 at half time, just as the fade begins. At
        // 0.75 the fade is half done and y is 8.5, the value the next restart picks up.
        seq.Restart();
        Run(0.5f);
        Assert.Equal(7f, label.y, 3);
        Assert.Equal(1f, label.alpha, 3);
        Run(0.25f);
        Assert.Equal(0.5f, label.alpha, 3);

        // Restarted halfway: no completion for the play cut short, and a new end and length for a part
        // make the whole sequence longer.
        rise.ChangeEndValue(20f, 2f);
        seq.Restart();
        Assert.Equal(1, completions);
        Run(1f);
        Assert.True(seq.IsActive);
        Assert.Equal(8.5f + 0.5f * 11.5f, label.y, 2); // halfway from 8.5, where the cut play left it, to 20
        Run(1f);
        // The fade still ends at 1, but the rise now lasts 2, so the sequence completes only here,
        // for the second time.
        Assert.Equal((20f, 0f, 2), (label.y, label.alpha, completions));
        // The tween animates a float, so an end value of another type throws instead of being
        // converted.
        Assert.Throws<ArgumentException>(() => rise.ChangeEndValue(Vector3.One, 1f));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_parts_without_their_completions()
    {
        var completions = 0;
        var kills = 0;
        var part = Tweens.DelayedCall(1f, () => completions++).OnKill(() => kills++);
        var seq = Tweens.Sequence().Append(part).AppendCallback(() => completions++).OnComplete(() => completions++);
        Run(0.5f);
        // Killed halfway through the part. The run afterwards goes well past its due time of 1
        // second, so a completion that had survived would show up in the count.
        seq.Kill();
        Run(2f);
        Assert.Equal(0, completions);
        Assert.Equal(1, kills);
        Assert.False(part.IsActive);
    }

    [Fact]
    public void A_part_killed_on_its_own_is_skipped_while_the_rest_plays()
    {
        var x = 0f;
        var done = false;
        var part = Tweens.To(() => x, v => x = v, 1f, 0.5f);
        var seq = Tweens.Sequence().Append(part).OnComplete(() => done = true);
        Run(0.25f);
        part.Complete(); // a part cannot be completed on its own: warned and ignored
        Assert.True(part.IsActive);
        // Killing the part leaves x where it was, but its slot on the timeline remains: the
        // sequence still runs on past 0.5 and completes.
        part.Kill();
        var held = x;
        Run(0.5f);
        Assert.Equal(held, x);
        Assert.True(done);
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Warning);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void An_empty_sequence_completes_at_the_next_update()
    {
        var done = 0;
        Tweens.Sequence().OnComplete(() => done++);
        // With nothing to play, completion still waits for an update, so a handler attached right
        // after creation is not missed.
        Assert.Equal(0, done);
        Host.Step(Dt);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_delayed_sequence_waits_at_the_start()
    {
        var ball = new GameObject("ball").transform;
        var seq = Tweens.Sequence()
            .Append(ball.TweenPosition(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear))
            .SetDelay(0.25f);
        // The delay uses up the first 0.25, so the move spans 0.25 to 0.75 and is at 5 when the
        // time is 0.5.
        Run(0.25f);
        Assert.Equal(Vector3.Zero, ball.position);
        Run(0.25f);
        Assert.Equal(5f, ball.position.Z, 4);
        Run(0.25f);
        Assert.Equal(10f, ball.position.Z);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_looping_sequence_replays_its_parts_and_callbacks()
    {
        var x = 0f;
        var calls = 0;
        var completes = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnComplete(() => completes++);
        // One and a half loops of 0.25. x is 0.5 because the second loop starts from 0 again, not
        // from the 1 where the first one ended.
        Run(0.375f);
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, x, 5);
        // At 0.75 the third loop ends: the callback has run once per loop, but OnComplete only
        // once for the whole sequence.
        Run(0.375f);
        Assert.Equal(3, calls);
        Assert.Equal(1, completes);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Bad_building_is_reported_and_changes_nothing()
    {
        var x = 0f;
        var running = Tweens.To(() => x, v => x = v, 1f, 1f);
        Host.Step(Dt); // it has started
        var seq = Tweens.Sequence();
        var part = Tweens.DelayedCall(0.5f, () => { });
        // Five of these six are refused: a tween already started, the same part a second time, the
        // sequence itself, null and a tween that loops forever. Only the first append of part
        // counts, hence Count 1 and length 0.5.
        seq.Append(running).Append(part).Append(part).Append(seq).Append(null!)
            .Append(Tweens.DelayedCall(1f, () => { }).SetLoops(-1));
        Assert.Equal(1, seq.Count);
        Assert.Equal(0.5f, seq.Duration);
        Assert.Equal(5, Logs.Errors.Count(e => e.Message.StartsWith("Cannot add to the sequence")));
        Host.Step(Dt);
        seq.AppendInterval(1f);
        Assert.Contains(Logs.Errors, e => e.Message == "A sequence cannot change once it has started or ended; AppendInterval was ignored");
        Assert.Equal(0.5f, seq.Duration);
        Assert.True(running.IsActive); // the refused tween still runs on its own
    }

    [Fact]
    public void Completing_again_from_inside_a_completion_runs_nothing_twice()
    {
        var log = new List<string>();
        // Declared before it is assigned so that the lambda below can capture it and complete the
        // sequence from inside its own part.
        Sequence? seq = null;
        seq = Tweens.Sequence()
            .Append(Tweens.DelayedCall(0.25f, () => { log.Add("part"); seq!.Complete(); }))
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => { log.Add("sequence"); Tweens.CompleteAll(); });
        Tweens.DelayedCall(1f, () => { log.Add("single"); Tweens.CompleteAll(); });
        // The part fires at 0.25 and completes the sequence, whose handler then completes the
        // single call long before its due time of 1 second. The single call asks for CompleteAll
        // again while the others are still finishing, and each entry must still appear once.
        Run(0.25f);
        Assert.Equal(new[] { "part", "callback", "sequence", "single" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
