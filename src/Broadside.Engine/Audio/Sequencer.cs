using System.Globalization;

namespace Broadside.Engine;

/// <summary>
/// Our music sequencer: lays the notes of every track of a piece on its grid of steps, renders each
/// with its track's instrument, and folds whatever rings past the end of the loop back onto its start
/// — exactly what the next pass would hear — so that the loop repeats without a seam.
/// </summary>
public static class Sequencer
{
    /// <summary>Seconds a note may ring past the loop's end and still be folded back.</summary>
    public const int TailSeconds = 3;

    public static SoundBuffer Render(SoundEntry entry)
    {
        var music = entry.Music ?? throw new ArgumentException("not a piece of music", nameof(entry));
        var rate = Synthesizer.SampleRate;
        var n = Math.Max(1, (int)MathF.Round(music.LoopSeconds * rate));
        // Room for the longest tail; folded back afterwards.
        var raw = Synthesizer.Scratch(n + rate * TailSeconds);
        var random = new Synthesizer.Noise(Synthesizer.Seed(entry.Name));
        foreach (var track in music.Tracks)
        {
            var steps = Parse(track.Pattern);
            var stepSeconds = music.BeatSeconds / Math.Max(1, track.StepsPerBeat);
            var total = music.Bars * music.BeatsPerBar * Math.Max(1, track.StepsPerBeat);
            for (var i = 0; i < total && steps.Count > 0; i++)
            {
                var step = steps[i % steps.Count];
                if (step.Kind != StepKind.Note) continue;
                // A note lasts for its own step and every "-" after it.
                var length = 1;
                while (length < total - i && steps[(i + length) % steps.Count].Kind == StepKind.Hold) length++;
                var offset = (int)MathF.Round(i * stepSeconds * rate);
                var gain = track.Gain * (1f - track.Humanize * random.NextUnit());
                foreach (var layer in track.Instrument)
                {
                    Synthesizer.RenderLayer(raw, offset, layer with { Gain = layer.Gain * gain }, step.Pitch, length * stepSeconds, false, ref random);
                }
            }
        }
        var loop = new float[n];
        for (var i = 0; i < raw.Length; i++) loop[i % n] += raw[i];
        Synthesizer.Normalise(loop, entry.Peak);
        return new SoundBuffer(entry.Name, loop, rate, true);
    }

    public enum StepKind
    {
        Rest,
        Hold,
        Note,
    }

    /// <summary>One step of a pattern; <see cref="Pitch"/> multiplies the instrument's frequencies (1 for "x", relative to A4 = 440 Hz for a note).</summary>
    public readonly record struct Step(StepKind Kind, float Pitch);

    /// <summary>Reads a pattern. Throws <see cref="FormatException"/> naming the step that is not a note, "x", "-" or ".".</summary>
    public static List<Step> Parse(string pattern)
    {
        var steps = new List<Step>();
        var tokens = (pattern ?? "").Split(new[] { ' ', '\t', '\n', '\r', '|' }, StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < tokens.Length; i++)
        {
            var token = tokens[i];
            steps.Add(token switch
            {
                "." => new Step(StepKind.Rest, 0f),
                "-" => new Step(StepKind.Hold, 0f),
                "x" or "X" => new Step(StepKind.Note, 1f),
                _ => new Step(StepKind.Note, NoteFrequency(token) / 440f),
            });
        }
        if (steps.Count > 0 && steps[0].Kind == StepKind.Hold) steps[0] = new Step(StepKind.Rest, 0f);
        return steps;
    }

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#3" or "Bb2".</summary>
    public static float NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note)) throw new FormatException("an empty note");
        var semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2,
            _ => throw new FormatException($"'{note}' is not a note (a letter A to G, an optional # or b, an octave), 'x', '-' or '.'"),
        };
        var at = 1;
        if (at < note.Length && note[at] == '#') { semitone++; at++; }
        else if (at < note.Length && note[at] == 'b') { semitone--; at++; }
        if (!int.TryParse(note.AsSpan(at), NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8)
        {
            throw new FormatException($"'{note}' has no octave from 0 to 8 (as in A4)");
        }
        return 440f * MathF.Pow(2f, (semitone + (octave - 4) * 12) / 12f);
    }
}
