namespace Broadside.Engine;

/// <summary>
/// What plays the sounds the <see cref="Audio"/> facade asks for. The facade keeps all the state
/// (which loops run, which music, the volumes) and hands the backend final gains; sounds are known by
/// the id the facade gave them, with their name for backends that only note what happened.
/// All calls come from the frame thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when the backend makes sound and so needs the rendered buffers.</summary>
    bool PlaysSound { get; }

    /// <summary>A rendered buffer for sound <paramref name="id"/>; until it arrives, plays of it are silent.</summary>
    void Load(int id, SoundBuffer buffer, SoundEntry entry);

    void Play(int id, string name, float gain, float pitch);

    void StartLoop(int slot, int id, string name, float gain, float pitch);
    void SetLoopGain(int slot, float gain);
    void StopLoop(int slot, string name);

    void StartMusic(int id, string name, float gain);
    void SetMusicGain(float gain);
    void StopMusic(string name);

    /// <summary>Quiets everything and holds music and loops where they are (pause, focus lost); false resumes.</summary>
    void SetPaused(bool paused);

    /// <summary>Once a frame: feeds the streams.</summary>
    void Update();

    /// <summary>Fades everything out over <paramref name="seconds"/> of real time (at quit); blocks until done.</summary>
    void FadeOut(float seconds);
}

/// <summary>No audio device: every call is a no-op.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public bool PlaysSound => false;
    public void Load(int id, SoundBuffer buffer, SoundEntry entry) { }
    public void Play(int id, string name, float gain, float pitch) { }
    public void StartLoop(int slot, int id, string name, float gain, float pitch) { }
    public void SetLoopGain(int slot, float gain) { }
    public void StopLoop(int slot, string name) { }
    public void StartMusic(int id, string name, float gain) { }
    public void SetMusicGain(float gain) { }
    public void StopMusic(string name) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void FadeOut(float seconds) { }
    public void Dispose() { }
}
