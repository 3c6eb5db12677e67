using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// `sounds --out DIR`: renders every sound of the shipped table and one loop of the music as WAV
/// files, for a designer to listen to and a script to measure, draws each one's waveform beside it
/// (NAME.png, to see its shape: attack, tail, the loop's evenness), and prints each one's length, peak and
/// loudness (RMS over the whole sound and over its loudest tenth of a second, in dB of full scale, and
/// that loudest level once the entry's playback volume is applied: what balances sounds against each other).
/// </summary>
public static class SoundsCommand
{
    public static Command CreateCommand()
    {
        var outDir = CommandLineValues.Text("--out", "the folder the WAV files go to (made if missing)", "DIR", "a folder");
        outDir.Required = true;
        var command = new Command("sounds", "render every sound of the shipped table and one loop of the music to WAV files, with their levels") { outDir };
        command.SetAction(r => Run(r.GetValue(outDir)!, Console.Out, Console.Error));
        return command;
    }

    public static int Run(string outDir, TextWriter output, TextWriter error)
    {
        IReadOnlyList<SoundEntry> table;
        try { table = SoundTableLoader.LoadShipped(); }
        catch (ConfigurationException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        try { Directory.CreateDirectory(outDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"sounds: cannot create {outDir}: {e.Message}");
            return 1;
        }

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "{0,-16} {1,8} {2,9} {3,9} {4,12} {5,11} {6,9}", "sound", "seconds", "peak dB", "RMS dB", "loudest dB", "played dB", "render ms"));
        foreach (var entry in table)
        {
            var clock = Stopwatch.StartNew();
            var buffer = Synthesizer.Render(entry);
            var ms = clock.Elapsed.TotalMilliseconds;
            var path = Path.Combine(outDir, entry.Name + ".wav");
            try { WavFile.Write(path, buffer); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"sounds: cannot write {path}: {e.Message}");
                return 1;
            }
            var loudest = buffer.LoudestRms();
            try { Picture(buffer, Path.Combine(outDir, entry.Name + ".png")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"sounds: cannot write the picture of {entry.Name}: {e.Message}");
                return 1;
            }
            output.WriteLine(string.Format(inv, "{0,-16} {1,8:0.000} {2,9:0.0} {3,9:0.0} {4,12:0.0} {5,11:0.0} {6,9:0.0}", entry.Name, buffer.Seconds,
                SoundBuffer.Decibels(buffer.Peak()), SoundBuffer.Decibels(buffer.Rms()), SoundBuffer.Decibels(loudest),
                SoundBuffer.Decibels(loudest * entry.Volume), ms));
        }
        output.WriteLine($"{table.Count} WAV files and their waveforms written to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static void Picture(SoundBuffer buffer, string path)
    {
        var plot = new ScottPlot.Plot();
        var samples = Array.ConvertAll(buffer.Samples, s => (double)s);
        plot.Add.Signal(samples, 1.0 / buffer.SampleRate);
        plot.Axes.SetLimitsY(-1, 1);
        plot.Title(buffer.Name);
        plot.XLabel("seconds");
        plot.SavePng(path, 900, 260);
    }
}
