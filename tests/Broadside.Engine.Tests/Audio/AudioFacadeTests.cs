/*
 * Checks the static Audio facade by reading what arrives at its backend. The constructor defines a
 * small sound table once the host is up, and most tests then play, stop or change volumes and
 * inspect the events, gains and running loops noted by the host's AudioRecorder. Expected gains
 * are products of the asked volume, the entry's volume and the group's volume. The last test
 * installs a backend that claims to make sound, which causes the table to be rendered and
 * delivered over several frames.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>The audio facade over the headless recorder: what reaches the backend, at what gain, and the loop handles.</summary>
public class AudioFacadeTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    /// <summary>
    /// Captures warnings and errors from the start of each test, so tests can count how often the
    /// facade complained.
    /// </summary>
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// Order matters: an entry's index is the id the backend receives, so "sea" is 2 and "tune" is
    /// 3 in the rendering test. "tick" sets no volume, and the gains expected of it count that as
    /// 1.
    /// </summary>
    private static readonly SoundEntry[] s_Table =
    {
        new() { Name = "boom", Volume = 0.5f, PitchJitter = 0.1f, Layers = new[] { new SoundLayer { Wave = Waveform.Noise } } },
        new() { Name = "tick", Layers = new[] { new SoundLayer() } },
        new() { Name = "sea", Loop = true, Volume = 0.4f, Length = 2f, Layers = new[] { new SoundLayer { Wave = Waveform.Noise } } },
        new() { Name = "tune", Group = AudioGroup.Music, Volume = 0.5f, Music = new MusicSpec { Bars = 1, Tracks = new[] { new MusicTrack { Name = "t", Pattern = "A4", Instrument = new[] { new SoundLayer() } } } } },
    };

    /// <summary>
    /// Field initializers run before this body, so the host already exists when the table is
    /// defined.
    /// </summary>
    public AudioFacadeTests() => Audio.Define(s_Table);

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    private AudioRecorder Rec => m_Host.Sounds;

    [Fact]
    public void A_play_reaches_the_backend_with_the_volume_the_entry_and_the_group_give()
    {
        Assert.Same(Rec, Audio.Recorder);
        Audio.EffectsVolume = 0.5f;
        // One frame is stepped so that the play is stamped with frame 1.
        m_Host.Step();
        Audio.Play("tick", 0.5f);
        var play = Assert.Single(Rec.Plays("tick"));
        // 0.5 asked × 1 for the entry × 0.5 for effects = 0.25.
        Assert.Equal(0.25f, play.Gain, 5);
        Assert.Equal(1f, play.Pitch);
        Assert.Equal(1, play.Frame);

        // The entry's own volume, and its pitch spread around the asked pitch, within the spread.
        for (var i = 0; i < 20; i++) Audio.Play("boom", 1f, 2f);
        var booms = Rec.Plays("boom");
        Assert.All(booms, b => Assert.Equal(0.25f, b.Gain, 5));
        // A jitter of 0.1 is a share of the asked pitch: 2 ± 10 % gives 1.8 to 2.2.
        Assert.All(booms, b => Assert.InRange(b.Pitch, 1.8f, 2.2f));
        Assert.True(booms.Select(b => b.Pitch).Distinct().Count() > 10, "no two booms should be the same copy");

        // Mute and a lost focus silence new sounds; they are still noted, so the game's mapping stays testable.
        Audio.Mute = true;
        Audio.Play("tick");
        // Mute is lifted before focus is lost, so the next silent play can be due to focus alone.
        Audio.Mute = false;
        m_Host.SetFocus(false);
        Audio.Play("tick");
        // Skips the first tick, which was played aloud at the top of the test.
        Assert.All(Rec.Plays("tick").Skip(1), p => Assert.Equal(0f, p.Gain));
    }

    [Fact]
    public void An_unknown_sound_is_silent_and_said_once()
    {
        Audio.Play("nope");
        Audio.Play("nope");
        Assert.False(Audio.PlayLoop("nope").IsValid);
        Assert.Empty(Rec.Events);
        // Three requests, two plays and a loop, share a single warning for the name.
        Assert.Single(m_Log.Entries.Where(e => e.Type == LogType.Warning), w => w.Message.Contains("'nope'"));
    }

    [Fact]
    public void Loops_are_started_and_stopped_by_handle_and_a_stale_handle_stops_nothing()
    {
        var a = Audio.PlayLoop("sea", 0.5f);
        Assert.True(Audio.IsPlaying(a));
        Assert.Equal(new[] { "sea" }, Rec.RunningLoops);
        // 0.5 asked × 0.4 for the entry × 0.8, the default effects volume.
        Assert.Equal(0.5f * 0.4f * 0.8f, Rec.Events[^1].Gain, 5);
        Audio.Stop(a);
        Audio.Stop(a);
        Assert.Empty(Rec.RunningLoops);
        // The second Stop on the same handle must not send another stop to the backend.
        Assert.Single(Rec.Events, e => e.Kind == AudioEventKind.LoopStop);

        // The slot is reused, with another generation: the old handle does not reach the new loop.
        var b = Audio.PlayLoop("sea");
        Assert.Equal(a.Slot, b.Slot);
        Audio.Stop(a);
        Audio.SetVolume(a, 0f);
        Assert.True(Audio.IsPlaying(b));
        Assert.False(default(LoopHandle).IsValid);
        Audio.Stop(default);

        // Every loop has a slot until they run out; then an invalid handle and a warning.
        var handles = Enumerable.Range(0, Audio.MaxLoops + 1).Select(_ => Audio.PlayLoop("sea")).ToList();
        // b still holds a slot, so of MaxLoops + 1 requests only MaxLoops - 1 succeed and the last
        // two get invalid handles.
        Assert.Equal(Audio.MaxLoops - 1, handles.Count(h => h.IsValid));
        Assert.Contains(m_Log.Entries.Where(e => e.Type == LogType.Warning), w => w.Message.Contains("no free loop"));
    }

    [Fact]
    public void One_music_at_a_time_and_the_volumes_reach_it_live()
    {
        Audio.PlayMusic("tune");
        Audio.PlayMusic("tune");
        // Asking for the music already playing does not restart it.
        Assert.Single(Rec.Events, e => e.Kind == AudioEventKind.MusicStart);
        Assert.Equal("tune", Audio.Music);
        Assert.Equal(0.5f * 0.7f, Rec.MusicGain, 5);
        Audio.MusicVolume = 0.2f;
        // The running music is regained at once: 0.2 × the entry's 0.5 = 0.1.
        Assert.Equal(0.1f, Rec.MusicGain, 5);
        Audio.Mute = true;
        Assert.Equal(0f, Rec.MusicGain);
        Audio.MusicVolume = float.NaN;
        // NaN becomes 0, and a value above the range is cut to 1. Both are set while muted, so
        // only the stored volume is checked.
        Assert.Equal(0f, Audio.MusicVolume);
        Audio.MusicVolume = 3f;
        Assert.Equal(1f, Audio.MusicVolume);
        Audio.StopMusic();
        Assert.Null(Rec.Music);
        Assert.Null(Audio.Music);
    }

    [Fact]
    public void Pause_and_focus_loss_hold_the_music_and_loops_once_each_way()
    {
        Audio.Paused = true;
        m_Host.SetFocus(false);
        Assert.True(Rec.Paused);
        Audio.Paused = false;
        Assert.True(Rec.Paused); // still out of focus
        m_Host.SetFocus(true);
        Assert.False(Rec.Paused);
        // Pause and focus loss are two reasons for one held state. The backend hears only when
        // that combined state changes: once when the first reason appears and once when the last
        // one goes.
        Assert.Equal(new[] { AudioEventKind.Paused, AudioEventKind.Resumed }, Rec.Events.Select(e => e.Kind));
    }

    [Fact]
    public void A_new_host_starts_with_no_loop_no_music_and_default_volumes_but_keeps_the_table()
    {
        Audio.PlayLoop("sea");
        Audio.PlayMusic("tune");
        Audio.MusicVolume = 0.1f;
        Audio.Mute = true;
        // Ended early because only one host may run at a time; the class's Dispose will call it
        // again.
        m_Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Null(Audio.Music);
        Assert.Equal(0.7f, Audio.MusicVolume);
        Assert.Equal(0.8f, Audio.EffectsVolume);
        Assert.False(Audio.Mute);
        Assert.True(Audio.IsDefined("sea"));
        Assert.Same(next.Sounds, Audio.Recorder);
        // A handle built by hand for slot 0 must find nothing, since the loop started under the
        // old host is not carried over.
        Assert.False(Audio.IsPlaying(new LoopHandle(0, 1)));
    }

    /// <summary>A backend that makes sound: the table is rendered off the frame thread and handed over a few buffers a frame.</summary>
    private sealed class Sounding : IAudioBackend
    {
        public readonly Dictionary<int, SoundBuffer> Loaded = new();
        /// <summary>
        /// Keeps the thread of the latest Load, to show that delivery happens on the frame thread
        /// even though rendering does not.
        /// </summary>
        public int? LoadThread;
        /// <summary>
        /// Answering true is what makes this backend receive rendered buffers.
        /// </summary>
        public bool PlaysSound => true;
        public void Load(int id, SoundBuffer buffer, SoundEntry entry) { Loaded[id] = buffer; LoadThread = Environment.CurrentManagedThreadId; }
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

    [Fact]
    public void A_sounding_backend_gets_the_table_rendered_off_the_frame_thread_without_a_frame_waiting()
    {
        var backend = new Sounding();
        // The empty with-expression copies each entry, so both the array and its entries are new
        // objects, though they still share their Layers arrays.
        var table = s_Table.Select(s => s with { }).ToArray(); // a new table: rendered anew
        Audio.Install(backend);
        Audio.Define(table);
        // The frame that defines the table does not wait for it.
        m_Host.Step();
        var frames = 0;
        // Bounded at 2000 frames, so a render that never finishes fails the count below instead of
        // hanging the run.
        while (backend.Loaded.Count < table.Length && frames++ < 2000)
        {
            m_Host.Step();
            // Sleeps only while rendering is under way; after that, frames are stepped at full
            // speed to collect the remaining buffers.
            if (!Audio.IsRendered) Thread.Sleep(1);
        }
        Assert.Equal(table.Length, backend.Loaded.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, backend.LoadThread);
        // Id 2 is "sea", whose Length is 2 s.
        Assert.Equal(2f, backend.Loaded[2].Seconds, 3);
        // Id 3 is the music entry: its buffer loops although the entry itself does not set Loop.
        Assert.True(backend.Loaded[3].Loop);
        // The device holds the one-shots now; the facade keeps only the loops it streams.
        Assert.Null(Audio.Buffers![0]);
        Assert.Same(backend.Loaded[2], Audio.Buffers[2]);

        // Another sounding backend still gets every sound (rendered again).
        var second = new Sounding();
        // The one-shot buffers were released after the first delivery, so this backend can be
        // served only by rendering them afresh.
        Audio.Install(second);
        for (var f = 0; second.Loaded.Count < table.Length && f < 2000; f++)
        {
            m_Host.Step();
            if (!Audio.IsRendered) Thread.Sleep(1);
        }
        Assert.Equal(table.Length, second.Loaded.Count);
        // "boom" is made of noise, yet a second rendering must give the same samples.
        Assert.Equal(backend.Loaded[0].Samples, second.Loaded[0].Samples);
        Assert.Empty(m_Log.Errors);
    }
}
