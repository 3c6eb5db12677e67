/*
 * Checks Sequencer, which turns note names and pattern text into pitches and steps, and
 * Synthesizer, which renders a SoundEntry into a SoundBuffer. The tests share no state: each
 * builds its own input, makes the static call and inspects the resulting steps or samples.
 * Rendered sounds are judged by measurable properties such as length, peak, edge values and the
 * step across the loop point, not by stored reference audio.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>The synthesiser and the sequencer: lengths, peaks, edges, seams, note names.</summary>
public class SynthesizerTests
{
    /// <summary>
    /// C4 lies nine semitones below A4, so 440 × 2^(-9/12) ≈ 261.63. The rows also cover sharps,
    /// flats and a lower-case letter; results are compared to one decimal.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Bb2", 116.54f)]
    [InlineData("d5", 587.33f)]
    public void Note_names_give_equal_tempered_frequencies(string note, float hz) => Assert.Equal(hz, Sequencer.NoteFrequency(note), 1);

    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A9")]
    [InlineData("A-1")]
    [InlineData("A4x")]
    public void A_step_that_is_no_note_is_refused_by_name(string token)
    {
        // The bad token follows two valid steps, so the parser has to get past good input before
        // it refuses.
        var e = Assert.Throws<FormatException>(() => Sequencer.Parse("A4 . " + token));
        Assert.Contains(token, e.Message);
    }

    [Fact]
    public void Patterns_read_notes_holds_rests_and_hits_and_ignore_bar_lines()
    {
        // Six tokens give five steps: the bar line and the doubled space add none.
        var steps = Sequencer.Parse("A4 - . | x  A5");
        Assert.Equal(new[] { Sequencer.StepKind.Note, Sequencer.StepKind.Hold, Sequencer.StepKind.Rest, Sequencer.StepKind.Note, Sequencer.StepKind.Note }, steps.Select(s => s.Kind));
        // Pitch is a ratio, not a frequency: the hit x plays at 1, and A5 gives 880 / 440 = 2.
        Assert.Equal(1f, steps[3].Pitch);
        Assert.Equal(2f, steps[4].Pitch, 4);
    }

    [Theory]
    [InlineData(Waveform.Sine, FilterKind.None)]
    [InlineData(Waveform.Saw, FilterKind.LowPass)]
    [InlineData(Waveform.Square, FilterKind.BandPass)]
    [InlineData(Waveform.Noise, FilterKind.HighPass)]
    [InlineData(Waveform.Crackle, FilterKind.BandPass)]
    [InlineData(Waveform.Triangle, FilterKind.LowPass)]
    public void A_one_shot_has_its_length_and_peak_and_starts_and_ends_at_rest(Waveform wave, FilterKind filter)
    {
        var entry = new SoundEntry
        {
            Name = "x", Length = 0.5f, Peak = 0.7f,
            Layers = new[] { new SoundLayer { Wave = wave, Filter = filter, Frequency = 300, FrequencyEnd = 150, Cutoff = 2000, CutoffEnd = 300, Attack = 0, Decay = 5, Density = 400 } },
        };
        var b = Synthesizer.Render(entry);
        // Half a second at 44,100 samples per second.
        Assert.Equal(22050, b.Samples.Length);
        Assert.Equal(0.7f, b.Peak(), 4);
        Assert.Equal(0f, b.Samples[0], 4);
        Assert.Equal(0f, b.Samples[^1], 4);
        // The same entry renders the same samples in every run.
        Assert.Equal(b.Samples, Synthesizer.Render(entry).Samples);
    }

    [Fact]
    public void A_loop_joins_its_end_to_its_start_without_a_seam()
    {
        var entry = new SoundEntry { Name = "sea", Length = 1f, Loop = true, Layers = new[] { new SoundLayer { Wave = Waveform.Noise, Filter = FilterKind.LowPass, Cutoff = 400 } } };
        var b = Synthesizer.Render(entry);
        var x = b.Samples;
        // Of the 44,099 sorted steps only 44 lie above the one picked, so the seam is held to an
        // ordinary step and not to the rare largest one.
        var steps = Enumerable.Range(1, x.Length - 1).Select(i => Math.Abs(x[i] - x[i - 1])).OrderBy(v => v).ToArray();
        var typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(Math.Abs(x[0] - x[^1]) <= typical, $"seam step {Math.Abs(x[0] - x[^1])}, typical at most {typical}");
    }

    [Fact]
    public void A_piece_of_music_lasts_its_bars_and_rings_across_its_seam()
    {
        // Two bars of four beats at 120 a minute last 8 × 0.5 = 4 s. The only note falls on the
        // eighth beat, at 3.5 s, and the loop opens with rests, so any sound there must come from
        // that note.
        var piece = new SoundEntry
        {
            Name = "p", Group = AudioGroup.Music, Peak = 0.6f,
            Music = new MusicSpec
            {
                Tempo = 120, BeatsPerBar = 4, Bars = 2,
                Tracks = new[] { new MusicTrack { Name = "m", StepsPerBeat = 1, Pattern = ". . . . . . . A4", Instrument = new[] { new SoundLayer { Decay = 2f } } } },
            },
        };
        var b = Synthesizer.Render(piece);
        Assert.True(b.Loop);
        Assert.Equal(4.0, b.Seconds, 3);
        Assert.Equal(0.6f, b.Peak(), 4);
        // The last beat's note is still ringing at the loop's start: its tail was folded back.
        Assert.True(new SoundBuffer("head", b.Samples[..2000], b.SampleRate, false).Rms() > 0.01f);
    }
}
