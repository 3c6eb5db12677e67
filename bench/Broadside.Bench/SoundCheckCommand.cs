using System.CommandLine;
using System.Globalization;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// `sound-check --recording WAV --events LOG --started-ms MS`: checks a recording of the sound server's
/// output against the game's log of the sounds it started (<c>--sound-log</c>): at every cannon fire and
/// every ball's arrival (a hit or a splash) the recording must hold sound well above the silence floor
/// and above its own bed (the sea and whatever else plays throughout). The recorder and the game start
/// at slightly different moments and the server adds its latency, so the offset between the two clocks
/// is found first: the one that puts the most energy after the logged sounds.
/// </summary>
public static class SoundCheckCommand
{
    /// <summary>Below this the recording counts as silence (−60 dB of full scale).</summary>
    public const float SilenceFloor = 0.001f;

    /// <summary>A moment passes when its loudest 50 ms is this many times the recording's bed.</summary>
    public const float AboveBed = 2f;

    private static readonly string[] s_Checked = { "cannon_fire", "hit_wood", "splash" };

    public static Command CreateCommand()
    {
        var recording = CommandLineValues.Text("--recording", "the recording of the sound server's output (16-bit PCM WAV)", "WAV", "a file path");
        var events = CommandLineValues.Text("--events", "the game's log of the sounds it started (its --sound-log)", "LOG", "a file path");
        var started = CommandLineValues.Whole<long>("--started-ms", "the wall clock at the recording's first sample, in Unix milliseconds", "MS", min: 0);
        recording.Required = events.Required = started.Required = true;
        var command = new Command("sound-check", "check that a recording holds sound at every cannon fire and ball arrival the game logged") { recording, events, started };
        command.SetAction(r => Run(r.GetValue(recording)!, r.GetValue(events)!, r.GetValue(started), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string recording, string events, long started, TextWriter output, TextWriter error)
    {
        float[] samples;
        int rate;
        List<(double Time, string Name)> moments;
        try
        {
            samples = WavFile.Read(recording, out rate);
            moments = ReadMoments(events, started);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            error.WriteLine($"sound-check: {e.Message}");
            return 1;
        }

        var result = Check(samples, rate, moments);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "recording {0:0.0} s, bed {1:0.0} dB, clock offset {2:+0.00;-0.00} s",
            samples.Length / (double)rate, SoundBuffer.Decibels(result.Bed), result.Offset));
        foreach (var m in result.Moments)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,7:0.00} s  {1,-12} {2,7:0.0} dB  {3}", m.Time, m.Name,
                SoundBuffer.Decibels(m.Level), m.Passed ? "ok" : "TOO QUIET"));
        }
        if (!result.Moments.Any(m => m.Name == "cannon_fire") || !result.Moments.Any(m => m.Name != "cannon_fire"))
        {
            error.WriteLine("sound-check: the run logged no cannon fire or no ball arriving: nothing to check");
            return 1;
        }
        var failed = result.Moments.Count(m => !m.Passed);
        if (failed > 0)
        {
            error.WriteLine($"sound-check: {failed} of {result.Moments.Count} moments are not heard in the recording");
            return 1;
        }
        output.WriteLine($"sound-check: all {result.Moments.Count} moments heard");
        return 0;
    }

    public readonly record struct Moment(double Time, string Name, float Level, bool Passed);

    public sealed record Result(double Offset, float Bed, IReadOnlyList<Moment> Moments);

    /// <summary>Lines "unix_ms play name gain" of the checked sounds, as seconds from <paramref name="started"/>.</summary>
    public static List<(double Time, string Name)> ReadMoments(string path, long started)
    {
        var list = new List<(double, string)>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || parts[1] != "play" || Array.IndexOf(s_Checked, parts[2]) < 0) continue;
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) throw new FormatException($"{path}: '{line}' does not start with a time");
            list.Add(((ms - started) / 1000.0, parts[2]));
        }
        return list;
    }

    public static Result Check(float[] samples, int rate, IReadOnlyList<(double Time, string Name)> moments)
    {
        // Levels of 10 ms frames.
        var frame = Math.Max(1, rate / 100);
        var frames = samples.Length / frame;
        var level = new float[frames];
        for (var k = 0; k < frames; k++)
        {
            double sum = 0;
            for (var i = k * frame; i < (k + 1) * frame; i++) sum += samples[i] * (double)samples[i];
            level[k] = (float)Math.Sqrt(sum / frame);
        }
        float Window(double from, double seconds)
        {
            var a = (int)Math.Floor(from * 100);
            var n = Math.Max(1, (int)(seconds * 100));
            double sum = 0;
            for (var k = a; k < a + n; k++) if (k >= 0 && k < frames) sum += level[k] * (double)level[k];
            return (float)Math.Sqrt(sum / n);
        }
        float Loudest(double from, double seconds)
        {
            var best = 0f;
            for (var d = 0.0; d < seconds; d += 0.01) best = Math.Max(best, Window(from + d, 0.05));
            return best;
        }

        var bestOffset = 0.0;
        var bestScore = double.NegativeInfinity;
        for (var off = -1.5; off <= 1.5; off += 0.01)
        {
            var score = 0.0;
            foreach (var (t, _) in moments) score += Window(t + off, 0.25);
            if (score > bestScore) { bestScore = score; bestOffset = off; }
        }

        // The bed: the median level once the game makes sound.
        var first = Array.FindIndex(level, l => l > SilenceFloor);
        var sounding = first < 0 ? Array.Empty<float>() : level[first..].OrderBy(l => l).ToArray();
        var bed = sounding.Length == 0 ? 0f : sounding[sounding.Length / 2];
        var threshold = Math.Max(SilenceFloor, bed * AboveBed);

        var checkedMoments = new List<Moment>();
        foreach (var (t, name) in moments)
        {
            var l = Loudest(t + bestOffset, 0.4);
            checkedMoments.Add(new Moment(t, name, l, l >= threshold));
        }
        return new Result(bestOffset, bed, checkedMoments);
    }
}
