/*
 * Converts float samples to 16-bit WAV data and back. The path overload of Write opens the file
 * and hands it to the stream overload, which emits a fixed 44-byte header and then the samples.
 * Read walks the chunks instead of assuming that layout, and uses the channel count from the fmt
 * chunk to split the data chunk into frames.
 */
namespace Broadside.Engine;

/// <summary>Writes and reads 16-bit mono PCM WAV files (for listening to the rendered sounds and measuring them).</summary>
public static class WavFile
{
    public static void Write(string path, SoundBuffer buffer)
    {
        using var stream = File.Create(path);
        Write(stream, buffer.Samples, buffer.SampleRate);
    }

    public static void Write(Stream stream, float[] samples, int sampleRate)
    {
        // leaveOpen keeps the stream usable after the writer is disposed, so closing it stays with
        // the caller.
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the data
        // header, then the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping before the cast prevents overflow: 1.5 is stored as 32767 and -1 as -32767.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
    }

    /// <summary>Reads the samples of a 16-bit PCM file, channels averaged. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static float[] Read(string path, out int sampleRate)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int channels = 1, bits = 16;
        sampleRate = 0;
        // A chunk header takes 8 bytes, so a shorter tail ends the loop and reaches the final
        // throw.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var format = r.ReadInt16();
                channels = r.ReadInt16();
                sampleRate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16 || channels < 1) throw new InvalidDataException("only 16-bit PCM is read");
                // The fields above used 16 bytes; a size of 18 skips 2 more.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                // Two bytes per channel: 400 bytes of stereo give 100 frames.
                var frames = size / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    var sum = 0f;
                    for (var c = 0; c < channels; c++) sum += r.ReadInt16() / 32768f;
                    samples[i] = sum / channels;
                }
                return samples;
            }
            else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk");
    }
}
