namespace Broadside.Engine;

/// <summary>
/// Plays a looping buffer into a stream, block by block: the music and the loops. Every change of
/// level is a ramp over a few hundredths of a second, never a jump (which would click): starting,
/// stopping, volume changes, and holding (the position stays put while the level is down, so the
/// piece resumes where it was).
/// </summary>
public sealed class StreamVoice
{
    /// <summary>Seconds a start, a stop or a volume change takes.</summary>
    public const float RampSeconds = 0.06f;

    private SoundBuffer? m_Source;
    private int m_Position;
    private float m_Level, m_Gain;
    private bool m_Stopping, m_Held;
    private float m_Step;

    public StreamVoice(int sampleRate = Synthesizer.SampleRate) => m_Step = 1f / (RampSeconds * sampleRate);

    /// <summary>True from <see cref="Start"/> until a stop has faded out.</summary>
    public bool Active => m_Source != null;

    public string? Name => m_Source?.Name;

    /// <summary>The level now (after ramps), 0 to 1 times the gain.</summary>
    public float Level => m_Level;

    public int Position => m_Position;

    /// <summary>Starts <paramref name="source"/> from its beginning, fading in to <paramref name="gain"/>.</summary>
    public void Start(SoundBuffer source, float gain)
    {
        m_Source = source;
        m_Position = 0;
        m_Level = 0f;
        m_Gain = gain;
        m_Stopping = false;
    }

    public void SetGain(float gain) => m_Gain = gain;

    /// <summary>Fades out, then frees the voice.</summary>
    public void Stop()
    {
        if (m_Source == null) return;
        m_Stopping = true;
    }

    /// <summary>Ramps down and keeps the position (true), or ramps back up from it (false).</summary>
    public void Hold(bool held) => m_Held = held;

    /// <summary>Level the ramps head for now.</summary>
    private float Target => m_Stopping || m_Held ? 0f : m_Gain;

    /// <summary>Scales every ramp's speed (a slower fade at quit).</summary>
    public void SetRampSeconds(float seconds, int sampleRate = Synthesizer.SampleRate) => m_Step = 1f / (Math.Max(0.005f, seconds) * sampleRate);

    /// <summary>Adds the next block into <paramref name="mix"/> (mono, −1..1).</summary>
    public void MixInto(Span<float> mix)
    {
        var source = m_Source;
        if (source == null) return;
        var samples = source.Samples;
        for (var i = 0; i < mix.Length; i++)
        {
            var target = Target;
            if (m_Level < target) m_Level = Math.Min(target, m_Level + m_Step);
            else if (m_Level > target) m_Level = Math.Max(target, m_Level - m_Step);
            if (m_Level <= 0f && target <= 0f)
            {
                if (m_Stopping)
                {
                    m_Source = null;
                    m_Stopping = false;
                    return;
                }
                // Held: silence, and the position waits.
                continue;
            }
            mix[i] += samples[m_Position] * m_Level;
            if (++m_Position >= samples.Length) m_Position = source.Loop ? 0 : samples.Length - 1;
            if (!source.Loop && m_Position == samples.Length - 1) m_Stopping = true;
        }
    }
}
