namespace Broadside.Engine;

public enum AudioEventKind
{
    Play,
    LoopStart,
    LoopStop,
    MusicStart,
    MusicStop,
    Paused,
    Resumed,
    FadeOut,
}

/// <summary>One thing the recorder heard: what, which sound, when (game time and frame), how loud, at what pitch.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Name, float Time, int Frame, float Gain, float Pitch);

/// <summary>
/// The headless backend: notes which sound played when, so tests can check the mapping from game
/// events to sounds. It keeps the last <see cref="Capacity"/> events in a ring, so a long run costs no
/// more memory than a short one and a play allocates nothing.
/// </summary>
public sealed class AudioRecorder : IAudioBackend
{
    public const int Capacity = 4096;
    private readonly AudioEvent[] m_Events = new AudioEvent[Capacity];
    private readonly string?[] m_LoopNames = new string?[Audio.MaxLoops];
    private int m_Next, m_Count;

    public bool PlaysSound => false;

    /// <summary>Events so far, oldest first.</summary>
    public IReadOnlyList<AudioEvent> Events
    {
        get
        {
            var list = new List<AudioEvent>(m_Count);
            var first = m_Count < Capacity ? 0 : m_Next;
            for (var i = 0; i < m_Count; i++) list.Add(m_Events[(first + i) % Capacity]);
            return list;
        }
    }

    /// <summary>Plays (one-shots) of <paramref name="name"/> so far.</summary>
    public IReadOnlyList<AudioEvent> Plays(string name) => Events.Where(e => e.Kind == AudioEventKind.Play && e.Name == name).ToList();

    /// <summary>Names of the loops running now.</summary>
    public IReadOnlyList<string> RunningLoops => m_LoopNames.Where(n => n != null).Select(n => n!).ToList();

    public string? Music { get; private set; }
    public bool Paused { get; private set; }
    public float MusicGain { get; private set; }

    public void Clear()
    {
        m_Next = m_Count = 0;
    }

    private void Note(AudioEventKind kind, string name, float gain = 0f, float pitch = 1f)
    {
        m_Events[m_Next] = new AudioEvent(kind, name, Time.time, Time.frameCount, gain, pitch);
        m_Next = (m_Next + 1) % Capacity;
        if (m_Count < Capacity) m_Count++;
    }

    public void Load(int id, SoundBuffer buffer, SoundEntry entry) { }
    public void Play(int id, string name, float gain, float pitch) => Note(AudioEventKind.Play, name, gain, pitch);

    public void StartLoop(int slot, int id, string name, float gain, float pitch)
    {
        m_LoopNames[slot] = name;
        Note(AudioEventKind.LoopStart, name, gain, pitch);
    }

    public void SetLoopGain(int slot, float gain) { }

    public void StopLoop(int slot, string name)
    {
        m_LoopNames[slot] = null;
        Note(AudioEventKind.LoopStop, name);
    }

    public void StartMusic(int id, string name, float gain)
    {
        Music = name;
        MusicGain = gain;
        Note(AudioEventKind.MusicStart, name, gain);
    }

    public void SetMusicGain(float gain) => MusicGain = gain;

    public void StopMusic(string name)
    {
        Music = null;
        Note(AudioEventKind.MusicStop, name);
    }

    public void SetPaused(bool paused)
    {
        Paused = paused;
        Note(paused ? AudioEventKind.Paused : AudioEventKind.Resumed, "");
    }

    public void Update() { }
    public void FadeOut(float seconds) => Note(AudioEventKind.FadeOut, "", 0f, seconds);
    public void Dispose() { }
}
