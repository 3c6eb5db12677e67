namespace Broadside.Engine;

/// <summary>
/// Renders the sound table's entries: each layer's oscillator or noise, its pitch glide, envelope,
/// tremolo and filter, summed, given short fades at both ends (a sound never starts or stops on a
/// jump, which the ear hears as a click), and scaled to the entry's peak. A loop is rendered a little
/// longer than one pass and its tail is cross-faded into its head, so that it repeats without a seam.
/// Rendering is deterministic: the noise is seeded from the sound's name.
/// </summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Fades at the ends of a one-shot sound, in seconds.</summary>
    public const float EdgeFadeIn = 0.003f, EdgeFadeOut = 0.012f;

    /// <summary>Length of the cross-fade that joins a loop's end to its start.</summary>
    public const float LoopCrossfade = 0.25f;

    public static SoundBuffer Render(SoundEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Music != null) return Sequencer.Render(entry);
        var n = Math.Max(1, (int)MathF.Round(entry.Length * SampleRate));
        var fade = entry.Loop ? Math.Min(n / 2, (int)(LoopCrossfade * SampleRate)) : 0;
        var raw = Scratch(n + fade);
        var random = new Noise(Seed(entry.Name));
        foreach (var layer in entry.Layers) RenderLayer(raw, 0, layer, 1f, float.NaN, entry.Loop, ref random);

        float[] samples;
        if (entry.Loop) samples = FoldLoop(raw, n, fade);
        else
        {
            samples = raw[..n].ToArray();
            FadeEdges(samples);
        }
        Normalise(samples, entry.Peak);
        return new SoundBuffer(entry.Name, samples, SampleRate, entry.Loop);
    }

    /// <summary>
    /// Adds one layer into <paramref name="into"/> from sample <paramref name="offset"/>. In music the
    /// note's pitch multiplies the layer's frequencies and <paramref name="gate"/> replaces its hold.
    /// A sustained layer of a loop plays at full level throughout (its envelope would break the loop).
    /// </summary>
    internal static void RenderLayer(Span<float> into, int offset, SoundLayer layer, float pitchScale, float gate, bool sustained, ref Noise random)
    {
        var start = offset + (int)(layer.Start * SampleRate);
        if (start >= into.Length || layer.Gain == 0f) return;
        var f0 = layer.Frequency * pitchScale;
        var f1 = (float.IsNaN(layer.FrequencyEnd) ? layer.Frequency : layer.FrequencyEnd) * pitchScale;
        var c0 = layer.Cutoff * pitchScale;
        var c1 = (float.IsNaN(layer.CutoffEnd) ? layer.Cutoff : layer.CutoffEnd) * pitchScale;
        if (layer.Filter == FilterKind.None || layer.Wave is Waveform.Noise or Waveform.Crackle) { c0 = layer.Cutoff; c1 = float.IsNaN(layer.CutoffEnd) ? layer.Cutoff : layer.CutoffEnd; }
        var hold = float.IsNaN(gate) ? layer.Hold : gate;
        var available = into.Length - start;
        var glideSamples = float.IsNaN(layer.Glide) ? available : Math.Max(1, (int)(layer.Glide * SampleRate));
        var envelope = new Envelope(layer, hold, sustained);
        var filter = new StateVariableFilter(layer.Filter, layer.Q);
        var detune = layer.Detune > 0 ? MathF.Pow(2f, random.NextSigned() * layer.Detune / 12f) : 1f;
        double phase = random.NextUnit() * (layer.Wave == Waveform.Sine ? 0 : 1);
        // A loop's swells start at a phase of their own, so that they do not all crest at its seam.
        var tremoloPhase = sustained ? random.NextUnit() : 0.0;
        var vibratoPhase = 0.0;
        var crackle = 0f;
        var ended = 0;

        for (var i = 0; i < available; i++)
        {
            var t = i / (float)SampleRate;
            var level = envelope.At(t);
            if (level < 1e-5f && t > envelope.AudibleEnd)
            {
                // A ringing filter still needs a few samples to settle; after that the layer is done.
                if (++ended > 64) break;
            }
            var g = Math.Min(1f, i / (float)glideSamples);
            var freq = f0 * MathF.Pow(f1 / f0, g) * detune;
            if (layer.VibratoDepth > 0)
            {
                vibratoPhase += layer.VibratoRate / SampleRate;
                freq *= MathF.Pow(2f, layer.VibratoDepth / 12f * MathF.Sin((float)(2 * Math.PI * vibratoPhase)));
            }
            phase += freq / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float s;
            switch (layer.Wave)
            {
                case Waveform.Sine: s = MathF.Sin(2f * MathF.PI * p); break;
                case Waveform.Triangle: s = 1f - 4f * MathF.Abs(p - 0.5f); break;
                case Waveform.Square: s = p < 0.5f ? 1f : -1f; break;
                case Waveform.Saw: s = 2f * p - 1f; break;
                case Waveform.Noise: s = random.NextSigned(); break;
                default:
                    // A click is a sharp step that dies away within a millisecond or two.
                    crackle *= 0.93f;
                    if (random.NextUnit() < layer.Density / SampleRate) crackle += random.NextSigned() * (0.3f + 0.7f * random.NextUnit());
                    s = crackle;
                    break;
            }
            if (layer.Filter != FilterKind.None)
            {
                if ((i & 15) == 0) filter.Tune(c0 * MathF.Pow(c1 / c0, g), SampleRate);
                s = filter.Process(s);
            }
            if (layer.TremoloDepth > 0)
            {
                tremoloPhase += layer.TremoloRate / SampleRate;
                s *= 1f - layer.TremoloDepth * 0.5f * (1f - MathF.Cos((float)(2 * Math.PI * tremoloPhase)));
            }
            into[start + i] += s * level * layer.Gain;
        }
    }

    /// <summary>The first <paramref name="n"/> samples of <paramref name="raw"/>, with the <paramref name="fade"/> samples after them cross-faded into their start.</summary>
    internal static float[] FoldLoop(ReadOnlySpan<float> raw, int n, int fade)
    {
        var loop = raw[..n].ToArray();
        for (var i = 0; i < fade && n + i < raw.Length; i++)
        {
            // Equal power: the two halves are unrelated noise or tones, whose powers add.
            var x = (i + 0.5f) / fade;
            loop[i] = raw[i] * MathF.Sin(x * MathF.PI / 2f) + raw[n + i] * MathF.Cos(x * MathF.PI / 2f);
        }
        return loop;
    }

    internal static void FadeEdges(float[] samples)
    {
        var fadeIn = Math.Min(samples.Length / 2, (int)(EdgeFadeIn * SampleRate));
        var fadeOut = Math.Min(samples.Length / 2, (int)(EdgeFadeOut * SampleRate));
        for (var i = 0; i < fadeIn; i++) samples[i] *= Smooth(i / (float)fadeIn);
        for (var i = 0; i < fadeOut; i++) samples[samples.Length - 1 - i] *= Smooth(i / (float)fadeOut);
    }

    internal static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f || !float.IsFinite(max)) return;
        var scale = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    // One working buffer per rendering thread, grown to the longest sound: a table renders into it
    // one entry after another, so only the finished buffers are left allocated.
    [ThreadStatic] private static float[]? t_Scratch;

    /// <summary>Lets this thread's working buffer go (a worker that has rendered the whole table).</summary>
    internal static void ReleaseScratch() => t_Scratch = null;

    /// <summary>A cleared working span of <paramref name="length"/> samples, valid until the next call on this thread.</summary>
    internal static Span<float> Scratch(int length)
    {
        if (t_Scratch == null || t_Scratch.Length < length) t_Scratch = new float[length];
        var span = t_Scratch.AsSpan(0, length);
        span.Clear();
        return span;
    }

    // 0 at 0, 1 at 1, flat at both ends.
    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>A seed from a name that is the same in every run (string hashes are not).</summary>
    internal static uint Seed(string name)
    {
        var h = 2166136261u;
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return h == 0 ? 1u : h;
    }

    /// <summary>A small, fast, seeded noise source (xorshift).</summary>
    internal struct Noise
    {
        private uint m_State;

        public Noise(uint seed) => m_State = seed == 0 ? 1u : seed;

        public uint Next()
        {
            var x = m_State;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            return m_State = x;
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float NextUnit() => (Next() >> 8) * (1f / 16777216f);

        /// <summary>Uniform in [−1, 1).</summary>
        public float NextSigned() => NextUnit() * 2f - 1f;
    }

    /// <summary>Attack, decay towards the sustain level while the gate is open, release after it closes.</summary>
    private readonly struct Envelope
    {
        private const float Ln1000 = 6.9077554f;
        private readonly float m_Attack, m_DecayRate, m_Sustain, m_Hold, m_ReleaseRate, m_LevelAtGate;
        private readonly bool m_Flat;

        public Envelope(SoundLayer layer, float hold, bool flat)
        {
            m_Flat = flat;
            m_Attack = Math.Max(0f, layer.Attack);
            m_DecayRate = Ln1000 / Math.Max(1e-4f, layer.Decay);
            m_Sustain = Math.Clamp(layer.Sustain, 0f, 1f);
            m_Hold = Math.Max(m_Attack, hold);
            m_ReleaseRate = Ln1000 / Math.Max(1e-4f, layer.Release);
            m_LevelAtGate = 0f;
            m_LevelAtGate = Gated(m_Hold);
            AudibleEnd = float.IsPositiveInfinity(m_Hold)
                ? (m_Sustain > 0 ? float.PositiveInfinity : m_Attack + layer.Decay * 1.5f)
                : m_Hold + layer.Release * 1.5f;
        }

        /// <summary>After this time the layer has fallen below hearing for good.</summary>
        public float AudibleEnd { get; }

        public float At(float t)
        {
            if (m_Flat) return 1f;
            if (t < m_Hold) return Gated(t);
            return m_LevelAtGate * MathF.Exp(-(t - m_Hold) * m_ReleaseRate);
        }

        private float Gated(float t)
        {
            if (float.IsPositiveInfinity(t)) return m_Sustain;
            if (t < m_Attack) return t / m_Attack;
            return m_Sustain + (1f - m_Sustain) * MathF.Exp(-(t - m_Attack) * m_DecayRate);
        }
    }

    /// <summary>A state-variable filter in its trapezoidal form: stable while its cut-off sweeps.</summary>
    private struct StateVariableFilter
    {
        private readonly FilterKind m_Kind;
        private readonly float m_K;
        private float m_A1, m_A2, m_A3, m_Ic1, m_Ic2;

        public StateVariableFilter(FilterKind kind, float q)
        {
            m_Kind = kind;
            m_K = 1f / Math.Max(0.1f, q);
            m_A1 = m_A2 = m_A3 = m_Ic1 = m_Ic2 = 0f;
        }

        public void Tune(float cutoff, int sampleRate)
        {
            var f = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
            var g = MathF.Tan(MathF.PI * f / sampleRate);
            m_A1 = 1f / (1f + g * (g + m_K));
            m_A2 = g * m_A1;
            m_A3 = g * m_A2;
        }

        public float Process(float v0)
        {
            var v3 = v0 - m_Ic2;
            var v1 = m_A1 * m_Ic1 + m_A2 * v3;
            var v2 = m_Ic2 + m_A2 * m_Ic1 + m_A3 * v3;
            m_Ic1 = 2f * v1 - m_Ic1;
            m_Ic2 = 2f * v2 - m_Ic2;
            return m_Kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.HighPass => v0 - m_K * v1 - v2,
                _ => v1,
            };
        }
    }
}
