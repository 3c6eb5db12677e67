using BenchmarkDotNet.Attributes;
using Broadside.Engine;
using Broadside.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Broadside.Bench;

/// <summary>
/// The cost of the game's sound calls once warm, by backend: a one-shot play, a loop started and
/// stopped, and a frame's feeding of the music and loop stream. None may allocate. "device" is raylib's
/// audio with the shipped table rendered and loaded (on whatever device the machine has; miniaudio's
/// null device where there is none).
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    [Params("recorder", "silent", "device")]
    public string Backend { get; set; } = "recorder";

    private HeadlessHost? m_Host;
    private bool m_Device;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        if (Backend == "silent") Audio.Install(new NullAudioBackend());
        if (Backend == "device")
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) throw new InvalidOperationException("raylib opened no audio device");
            m_Device = true;
            Audio.Install(new RaylibAudioBackend());
        }
        Audio.Define(SoundTableLoader.Shipped);
        // Rendered off the thread, then handed over a few a frame.
        for (var i = 0; i < 5000 && !Audio.IsRendered; i++) Thread.Sleep(1);
        m_Host.StepFrames(10);
        Audio.PlayMusic(SoundNames.MUSIC);
        Audio.PlayLoop(SoundNames.SEA_AMBIENCE);
        for (var i = 0; i < 10; i++) { Play(); LoopStartStop(); Feed(); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Audio.Install(new NullAudioBackend());
        if (m_Device) RL.CloseAudioDevice();
        m_Host?.Dispose();
    }

    [Benchmark]
    public void Play() => Audio.Play(SoundNames.CANNON_FIRE, 0.9f, 1.1f);

    [Benchmark]
    public void LoopStartStop() => Audio.Stop(Audio.PlayLoop(SoundNames.FIRE_CRACKLE, 0.7f));

    [Benchmark]
    public void Feed() => Audio.Update();
}

/// <summary>
/// What the end of a frame costs when the stream wants its next block (every 93 ms): the music, the sea
/// and two burning ships mixed into 4096 samples.
/// </summary>
[MemoryDiagnoser]
public class StreamMixBenchmarks
{
    private readonly StreamVoice[] m_Voices = { new(), new(), new(), new() };
    private readonly float[] m_Block = new float[RaylibAudioBackend.BlockFrames];

    [GlobalSetup]
    public void Setup()
    {
        var table = SoundTableLoader.Shipped;
        var music = Synthesizer.Render(table.Single(s => s.Name == SoundNames.MUSIC));
        var sea = Synthesizer.Render(table.Single(s => s.Name == SoundNames.SEA_AMBIENCE));
        var fire = Synthesizer.Render(table.Single(s => s.Name == SoundNames.FIRE_CRACKLE));
        m_Voices[0].Start(music, 0.4f);
        m_Voices[1].Start(sea, 0.3f);
        m_Voices[2].Start(fire, 0.5f);
        m_Voices[3].Start(fire, 0.5f);
    }

    [Benchmark]
    public void MixBlock()
    {
        Array.Clear(m_Block);
        foreach (var voice in m_Voices) voice.MixInto(m_Block);
    }
}
