using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>The streamed voice of the music and the loops: seamless wrap, and ramps instead of jumps.</summary>
public class StreamVoiceTests
{
    private static SoundBuffer Ramp(int n, bool loop) => new("ramp", Enumerable.Range(0, n).Select(i => 0.5f + 0.001f * (i % 7)).ToArray(), Synthesizer.SampleRate, loop);

    private static float MaxStep(ReadOnlySpan<float> x)
    {
        var m = 0f;
        for (var i = 1; i < x.Length; i++) m = Math.Max(m, Math.Abs(x[i] - x[i - 1]));
        return m;
    }

    [Fact]
    public void A_loop_wraps_to_its_start_and_every_change_of_level_is_a_ramp()
    {
        var source = Ramp(1000, loop: true);
        var voice = new StreamVoice();
        voice.Start(source, 1f);
        var mix = new float[10000];
        voice.MixInto(mix);
        // Once faded in, the output is the source over and over.
        var ramp = (int)(StreamVoice.RampSeconds * Synthesizer.SampleRate) + 1;
        for (var i = ramp; i < mix.Length; i++) Assert.Equal(source.Samples[i % 1000], mix[i], 4);
        var largestStep = 0.5f / (StreamVoice.RampSeconds * Synthesizer.SampleRate) + 0.01f;
        Assert.True(MaxStep(mix) <= largestStep, $"a jump of {MaxStep(mix)}");

        // Held: ramps down, waits in place, and comes back from where it was.
        voice.Hold(true);
        var held = new float[6000];
        voice.MixInto(held);
        Assert.True(MaxStep(held) <= largestStep);
        Assert.Equal(0f, held[^1]);
        var position = voice.Position;
        voice.MixInto(new float[500]);
        Assert.Equal(position, voice.Position);
        voice.Hold(false);

        // Stopped: fades out, then the voice is free.
        voice.Stop();
        var tail = new float[6000];
        voice.MixInto(tail);
        Assert.True(MaxStep(tail) <= largestStep);
        Assert.False(voice.Active);
    }

    [Fact]
    public void A_one_shot_in_a_voice_ends_and_frees_it()
    {
        var voice = new StreamVoice();
        voice.Start(Ramp(100, loop: false), 1f);
        voice.MixInto(new float[20000]);
        Assert.False(voice.Active);
    }
}
