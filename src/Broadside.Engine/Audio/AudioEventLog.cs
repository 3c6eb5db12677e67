using System.Globalization;

namespace Broadside.Engine;

/// <summary>
/// Passes every call on to another backend and writes one line per sound started to a file: the wall
/// clock in Unix milliseconds, what happened, the sound's name and its gain. It lets a check outside the
/// process find each sound in a recording of the sound server's output.
/// </summary>
public sealed class AudioEventLog : IAudioBackend
{
    private readonly IAudioBackend m_Inner;
    private readonly TextWriter m_Writer;

    public AudioEventLog(IAudioBackend inner, string path)
    {
        m_Inner = inner;
        m_Writer = new StreamWriter(path, append: false) { AutoFlush = true };
        m_Writer.WriteLine("# unix_ms event sound gain");
    }

    private void Note(string kind, string name, float gain)
    {
        var ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        m_Writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ms} {kind} {name} {gain:0.###}"));
    }

    public bool PlaysSound => m_Inner.PlaysSound;

    public void Load(int id, SoundBuffer buffer, SoundEntry entry)
    {
        m_Inner.Load(id, buffer, entry);
        Note("load", entry.Name, 0f);
    }

    public void Play(int id, string name, float gain, float pitch)
    {
        m_Inner.Play(id, name, gain, pitch);
        Note("play", name, gain);
    }

    public void StartLoop(int slot, int id, string name, float gain, float pitch)
    {
        m_Inner.StartLoop(slot, id, name, gain, pitch);
        Note("loop", name, gain);
    }

    public void SetLoopGain(int slot, float gain) => m_Inner.SetLoopGain(slot, gain);

    public void StopLoop(int slot, string name)
    {
        m_Inner.StopLoop(slot, name);
        Note("stop", name, 0f);
    }

    public void StartMusic(int id, string name, float gain)
    {
        m_Inner.StartMusic(id, name, gain);
        Note("music", name, gain);
    }

    public void SetMusicGain(float gain) => m_Inner.SetMusicGain(gain);

    public void StopMusic(string name)
    {
        m_Inner.StopMusic(name);
        Note("stop", name, 0f);
    }

    public void SetPaused(bool paused) => m_Inner.SetPaused(paused);
    public void Update() => m_Inner.Update();

    public void FadeOut(float seconds)
    {
        Note("fadeout", "-", 0f);
        m_Inner.FadeOut(seconds);
    }

    public void Dispose()
    {
        m_Inner.Dispose();
        m_Writer.Dispose();
    }
}
