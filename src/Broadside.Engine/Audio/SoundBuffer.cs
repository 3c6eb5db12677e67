namespace Broadside.Engine;

/// <summary>A rendered sound: mono samples in −1..1 at <see cref="SampleRate"/>.</summary>
public sealed class SoundBuffer
{
    public SoundBuffer(string name, float[] samples, int sampleRate, bool loop)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public bool Loop { get; }

    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>The highest absolute sample.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Root-mean-square level of the samples from <paramref name="start"/>, <paramref name="count"/> of them (all by default).</summary>
    public float Rms(int start = 0, int count = -1)
    {
        if (count < 0) count = Samples.Length - start;
        if (count <= 0) return 0f;
        double sum = 0;
        for (var i = start; i < start + count; i++) sum += Samples[i] * (double)Samples[i];
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>The loudest root-mean-square level over any window of <paramref name="seconds"/>: how loud the sound feels at its strongest.</summary>
    public float LoudestRms(float seconds = 0.1f)
    {
        var window = Math.Clamp((int)(seconds * SampleRate), 1, Math.Max(1, Samples.Length));
        if (Samples.Length == 0) return 0f;
        double sum = 0, best = 0;
        for (var i = 0; i < Samples.Length; i++)
        {
            sum += Samples[i] * (double)Samples[i];
            if (i >= window) sum -= Samples[i - window] * (double)Samples[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    /// <summary>Decibels relative to full scale of a linear level.</summary>
    public static float Decibels(float level) => level <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(level);
}
