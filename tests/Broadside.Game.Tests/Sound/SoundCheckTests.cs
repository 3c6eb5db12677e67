using Broadside.Bench;

namespace Broadside.Tests.Game;

/// <summary>The recording check of the CI's real-audio run: it finds the clocks' offset and fails a moment that is not heard.</summary>
public class SoundCheckTests
{
    private const int Rate = 44100;

    // A quiet bed of noise, and a burst of 0.3 s wherever a moment is heard, 0.35 s after its log time.
    private static float[] Recording(double seconds, IEnumerable<double> heard)
    {
        var random = new System.Random(4);
        var x = new float[(int)(seconds * Rate)];
        for (var i = 0; i < x.Length; i++) x[i] = 0.01f * (float)(random.NextDouble() * 2 - 1);
        foreach (var t in heard)
            for (var i = (int)((t + 0.35) * Rate); i < (int)((t + 0.65) * Rate) && i < x.Length; i++) x[i] += 0.3f * (float)(random.NextDouble() * 2 - 1);
        return x;
    }

    private static readonly (double, string)[] s_Moments =
        { (2.0, "cannon_fire"), (4.0, "hit_wood"), (7.3, "cannon_fire"), (9.3, "splash") };

    [Fact]
    public void Every_moment_heard_passes_with_the_offset_found()
    {
        var result = SoundCheckCommand.Check(Recording(12, s_Moments.Select(m => m.Item1)), Rate, s_Moments);
        Assert.InRange(result.Offset, 0.33, 0.37);
        Assert.All(result.Moments, m => Assert.True(m.Passed, $"{m.Name} at {m.Time}"));
    }

    [Fact]
    public void A_moment_the_recording_does_not_hold_fails()
    {
        var heard = s_Moments.Where(m => m.Item1 != 4.0).Select(m => m.Item1);
        var result = SoundCheckCommand.Check(Recording(12, heard), Rate, s_Moments);
        Assert.Equal(new[] { 4.0 }, result.Moments.Where(m => !m.Passed).Select(m => m.Time));
    }

    [Fact]
    public void A_silent_recording_fails_every_moment()
    {
        var result = SoundCheckCommand.Check(new float[12 * Rate], Rate, s_Moments);
        Assert.All(result.Moments, m => Assert.False(m.Passed));
    }
}
