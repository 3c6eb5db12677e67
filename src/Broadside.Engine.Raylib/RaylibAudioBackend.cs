using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. One-shot sounds are raylib sounds made from our rendered
/// buffers, each with a few aliases so that a volley's booms overlap instead of cutting each other.
/// The music and the loops are mixed by us into one stream, fed block by block at the end of every
/// frame from the rendered loops (<see cref="StreamVoice"/> ramps every change, so nothing clicks).
/// Create it only when the device is ready.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per block of the stream: 4096 at 44.1 kHz is 93 ms, so a frame may be that late without a gap.</summary>
    public const int BlockFrames = 4096;

    private readonly Dictionary<int, Voices> m_Sounds = new();
    private readonly Dictionary<int, SoundBuffer> m_Loops = new();
    private readonly StreamVoice[] m_LoopVoices = new StreamVoice[Audio.MaxLoops];
    private readonly int[] m_LoopIds = new int[Audio.MaxLoops];
    private readonly float[] m_LoopGains = new float[Audio.MaxLoops];
    private readonly StreamVoice m_MusicVoice = new();
    private int m_MusicId = -1;
    private float m_MusicGain;
    private readonly float[] m_Mix = new float[BlockFrames];
    private readonly short[] m_Block = new short[BlockFrames];
    private readonly List<Sound> m_HeldSounds = new();
    private AudioStream m_Stream;
    private bool m_Paused, m_Disposed;

    private sealed class Voices
    {
        public Sound[] Copies = Array.Empty<Sound>();
        public int Next;
    }

    public RaylibAudioBackend()
    {
        for (var i = 0; i < m_LoopVoices.Length; i++) { m_LoopVoices[i] = new StreamVoice(); m_LoopIds[i] = -1; }
        RL.SetAudioStreamBufferSizeDefault(BlockFrames);
        m_Stream = RL.LoadAudioStream(Synthesizer.SampleRate, 16, 1);
        RL.SetAudioStreamBufferSizeDefault(0);
        // The stream starts with both halves empty; fill them before it plays.
        Feed();
        Underruns = 0;
        RL.PlayAudioStream(m_Stream);
    }

    public bool PlaysSound => true;

    /// <summary>Blocks that reached the device late, the mixer having run dry (a frame longer than a block).</summary>
    public int Underruns { get; private set; }

    /// <summary>Blocks handed to the stream so far.</summary>
    public long BlocksFed { get; private set; }

    public void Load(int id, SoundBuffer buffer, SoundEntry entry)
    {
        if (m_Disposed) return;
        if (buffer.Loop)
        {
            m_Loops[id] = buffer;
            // Loops asked for before their buffer arrived begin now.
            for (var i = 0; i < m_LoopIds.Length; i++)
                if (m_LoopIds[i] == id && !m_LoopVoices[i].Active) m_LoopVoices[i].Start(buffer, m_LoopGains[i]);
            if (m_MusicId == id && !m_MusicVoice.Active) m_MusicVoice.Start(buffer, m_MusicGain);
            return;
        }
        if (m_Sounds.Remove(id, out var old)) Unload(old);
        var pcm = ToPcm16(buffer.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)buffer.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = RL.LoadSoundFromWave(wave);
        }
        var copies = new Sound[Math.Max(1, entry.Voices)];
        copies[0] = sound;
        for (var i = 1; i < copies.Length; i++) copies[i] = RL.LoadSoundAlias(sound);
        m_Sounds[id] = new Voices { Copies = copies };
    }

    public void Play(int id, string name, float gain, float pitch)
    {
        if (gain <= 0f || !m_Sounds.TryGetValue(id, out var voices)) return;
        // The next copy in turn: with a few copies the oldest sound is the one cut.
        var copies = voices.Copies;
        var pick = voices.Next;
        for (var i = 0; i < copies.Length; i++)
        {
            var k = (voices.Next + i) % copies.Length;
            if (!RL.IsSoundPlaying(copies[k])) { pick = k; break; }
        }
        voices.Next = (pick + 1) % copies.Length;
        var sound = copies[pick];
        RL.SetSoundVolume(sound, gain);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
    }

    public void StartLoop(int slot, int id, string name, float gain, float pitch)
    {
        m_LoopIds[slot] = id;
        m_LoopGains[slot] = gain;
        if (m_Loops.TryGetValue(id, out var buffer)) m_LoopVoices[slot].Start(buffer, gain);
    }

    public void SetLoopGain(int slot, float gain)
    {
        m_LoopGains[slot] = gain;
        m_LoopVoices[slot].SetGain(gain);
    }

    public void StopLoop(int slot, string name)
    {
        m_LoopIds[slot] = -1;
        m_LoopVoices[slot].Stop();
    }

    public void StartMusic(int id, string name, float gain)
    {
        m_MusicId = id;
        m_MusicGain = gain;
        if (m_Loops.TryGetValue(id, out var buffer)) m_MusicVoice.Start(buffer, gain);
    }

    public void SetMusicGain(float gain)
    {
        m_MusicGain = gain;
        m_MusicVoice.SetGain(gain);
    }

    public void StopMusic(string name)
    {
        m_MusicId = -1;
        m_MusicVoice.Stop();
    }

    public void SetPaused(bool paused)
    {
        if (paused == m_Paused) return;
        m_Paused = paused;
        m_MusicVoice.Hold(paused);
        foreach (var voice in m_LoopVoices) voice.Hold(paused);
        if (paused)
        {
            foreach (var voices in m_Sounds.Values)
                foreach (var sound in voices.Copies)
                    if (RL.IsSoundPlaying(sound)) { RL.PauseSound(sound); m_HeldSounds.Add(sound); }
        }
        else
        {
            foreach (var sound in m_HeldSounds) RL.ResumeSound(sound);
            m_HeldSounds.Clear();
        }
    }

    public void Update()
    {
        if (m_Disposed) return;
        Feed();
    }

    private void Feed()
    {
        // Both halves of the stream may want a block after a long frame.
        for (var round = 0; round < 2 && RL.IsAudioStreamProcessed(m_Stream); round++)
        {
            // Late only matters when something was playing (the start-up's long first frames feed silence).
            if (round == 1 && AnyVoiceActive()) Underruns++;
            Array.Clear(m_Mix);
            m_MusicVoice.MixInto(m_Mix);
            foreach (var voice in m_LoopVoices) voice.MixInto(m_Mix);
            for (var i = 0; i < m_Mix.Length; i++) m_Block[i] = (short)(Math.Clamp(m_Mix[i], -1f, 1f) * short.MaxValue);
            fixed (short* block = m_Block) RL.UpdateAudioStream(m_Stream, block, BlockFrames);
            BlocksFed++;
        }
    }

    private bool AnyVoiceActive()
    {
        if (m_MusicVoice.Active) return true;
        foreach (var voice in m_LoopVoices) if (voice.Active) return true;
        return false;
    }

    public void FadeOut(float seconds)
    {
        if (m_Disposed) return;
        var clock = Stopwatch.StartNew();
        var total = Math.Max(0.01, seconds);
        // The master volume carries the one-shots down; our stream ramps as well.
        m_MusicVoice.SetRampSeconds((float)total);
        m_MusicVoice.Hold(true);
        foreach (var voice in m_LoopVoices) { voice.SetRampSeconds((float)total); voice.Hold(true); }
        while (clock.Elapsed.TotalSeconds < total)
        {
            RL.SetMasterVolume((float)(1 - clock.Elapsed.TotalSeconds / total));
            Feed();
            Thread.Sleep(5);
        }
        RL.SetMasterVolume(0f);
    }

    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    private static void Unload(Voices voices)
    {
        for (var i = voices.Copies.Length - 1; i >= 1; i--) RL.UnloadSoundAlias(voices.Copies[i]);
        RL.UnloadSound(voices.Copies[0]);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // A late block is a gap in the music: a frame took longer than a block lasts.
        if (Underruns > 0) Log.Warning($"Audio: {Underruns} of {BlocksFed} stream blocks were fed late (frames longer than {BlockFrames * 1000 / Synthesizer.SampleRate} ms)");
        foreach (var voices in m_Sounds.Values) Unload(voices);
        m_Sounds.Clear();
        RL.UnloadAudioStream(m_Stream);
    }
}
