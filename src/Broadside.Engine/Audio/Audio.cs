namespace Broadside.Engine;

/// <summary>A running loop, to change its volume or stop it. The default handle is no loop.</summary>
public readonly record struct LoopHandle(int Slot, int Generation)
{
    public bool IsValid => Generation != 0;
}

/// <summary>
/// The game's sound: one-shot sounds by name (<see cref="Play"/>), loops with a handle, one music
/// stream, volumes by group, mute, and holding music and loops while the game is paused or has lost
/// focus. It keeps the state and hands final gains to a backend: the device's (the window), a
/// recorder (headless runs) or nothing (no device).
/// </summary>
/// <remarks>
/// The sound table is defined once per process; the first backend that makes sound has it rendered on
/// a worker thread, so the first frame never waits for the synthesiser. Sounds asked for before their
/// buffers are ready stay silent (a loop or the music begins once its buffer arrives). A play costs a
/// dictionary look-up and a call into the backend: no allocation.
/// </remarks>
public static class Audio
{
    public const int MaxLoops = 16;

    private static IAudioBackend s_Backend = new NullAudioBackend();
    private static readonly List<SoundEntry> s_Entries = new();
    private static readonly Dictionary<string, int> s_Ids = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_Unknown = new(StringComparer.Ordinal);
    private static IReadOnlyList<SoundEntry>? s_Table;

    // Rendered once per table, on a worker thread; the frame thread reads the job once it is done.
    private static RenderJob? s_Job;
    private static int s_LoadedInto;
    private static bool s_BuffersLoaded;

    private static readonly LoopState[] s_Loops = new LoopState[MaxLoops];
    private static int s_Generation;
    private static int s_Music = -1;
    private static float s_MusicVolume = 0.7f, s_EffectsVolume = 0.8f;
    private static bool s_Mute, s_Paused, s_Focused = true, s_BackendPaused;
    private static float s_Duck = 1f;
    private static double s_DuckUntil;
    private static Synthesizer.Noise s_Jitter = new(0x5eed);

    private sealed class RenderJob
    {
        public required SoundEntry[] Entries;
        public SoundBuffer[]? Buffers;
        public Exception? Fault;
        public volatile bool Done;
        public bool FaultReported;
        // The device keeps its own copy of a one-shot; ours is let go once handed over.
        public bool OneShotsReleased;
    }

    private struct LoopState
    {
        public int Id;
        public int Generation;
        public float Volume;
    }

    /// <summary>The backend in use.</summary>
    public static IAudioBackend Backend => s_Backend;

    /// <summary>The recorder, when the backend is one (headless runs).</summary>
    public static AudioRecorder? Recorder => s_Backend as AudioRecorder;

    /// <summary>The sound table in use, if one was defined.</summary>
    public static IReadOnlyList<SoundEntry>? Table => s_Table;

    /// <summary>True once every buffer of the table is rendered (or rendering failed).</summary>
    public static bool IsRendered => s_Job is { Done: true };

    /// <summary>
    /// Replaces the backend and gives it the buffers rendered so far. The previous one is disposed,
    /// unless <paramref name="disposePrevious"/> is false (the new one wraps it).
    /// </summary>
    public static void Install(IAudioBackend backend, bool disposePrevious = true)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, s_Backend)) return;
        var old = s_Backend;
        s_Backend = backend;
        s_BuffersLoaded = false;
        s_LoadedInto = 0;
        s_BackendPaused = false;
        try { if (disposePrevious) old.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the audio backend"); }
        // A second sounding backend needs the one-shots the first one was given: rendered again.
        if (s_Job is { OneShotsReleased: true } && backend.PlaysSound) s_Job = null;
        StartRenderingIfHeard();
    }

    /// <summary>
    /// Defines the sound table (the game does this at start-up). Defining the same table again changes
    /// nothing; a different one replaces it and is rendered anew.
    /// </summary>
    public static void Define(IReadOnlyList<SoundEntry> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (ReferenceEquals(table, s_Table)) return;
        s_Table = table;
        s_Entries.Clear();
        s_Ids.Clear();
        s_Unknown.Clear();
        foreach (var entry in table)
        {
            if (!s_Ids.TryAdd(entry.Name, s_Entries.Count)) throw new ArgumentException($"The sound '{entry.Name}' is defined twice", nameof(table));
            s_Entries.Add(entry);
        }
        // A job still running for the previous table finishes into its own record, which nobody reads.
        s_Job = null;
        s_BuffersLoaded = false;
        s_LoadedInto = 0;
        StartRenderingIfHeard();
    }

    /// <summary>Seconds of the sound <paramref name="name"/> as rendered (0 when unknown).</summary>
    public static float LengthOf(string name) => s_Ids.TryGetValue(name, out var id) ? s_Entries[id].Length : 0f;

    /// <summary>True when <paramref name="name"/> is in the sound table.</summary>
    public static bool IsDefined(string name) => s_Ids.ContainsKey(name);

    private static void StartRenderingIfHeard()
    {
        if (s_Job != null || s_Entries.Count == 0 || !s_Backend.PlaysSound) return;
        var job = new RenderJob { Entries = s_Entries.ToArray() };
        s_Job = job;
        Task.Run(() =>
        {
            var bytes = WorkerAllocations.Start();
            try
            {
                // One after another through one working buffer: a little slower than in parallel, and
                // no more memory than the sounds themselves.
                var buffers = new SoundBuffer[job.Entries.Length];
                for (var i = 0; i < buffers.Length; i++) buffers[i] = Synthesizer.Render(job.Entries[i]);
                job.Buffers = buffers;
            }
            catch (Exception e) { job.Fault = e; }
            finally
            {
                Synthesizer.ReleaseScratch();
                WorkerAllocations.End("sound rendering", bytes);
                job.Done = true;
            }
        });
    }

    // ---- volumes ----

    /// <summary>Music volume, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => s_MusicVolume;
        set { s_MusicVolume = Clamp01(value); PushGains(); }
    }

    /// <summary>Volume of everything that is not music, 0 to 1.</summary>
    public static float EffectsVolume
    {
        get => s_EffectsVolume;
        set { s_EffectsVolume = Clamp01(value); PushGains(); }
    }

    public static bool Mute
    {
        get => s_Mute;
        set { s_Mute = value; PushGains(); }
    }

    /// <summary>The game is paused: music and loops hold where they are; sounds of the pause panel still play.</summary>
    public static bool Paused
    {
        get => s_Paused;
        set { s_Paused = value; PushPause(); }
    }

    /// <summary>The window has the focus; without it the game is quiet.</summary>
    public static bool Focused
    {
        get => s_Focused;
        set { s_Focused = value; PushPause(); }
    }

    /// <summary>Gain of a group once volume and mute are applied.</summary>
    public static float GroupGain(AudioGroup group) =>
        s_Mute ? 0f : group == AudioGroup.Music ? s_MusicVolume : s_EffectsVolume;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private static void PushGains()
    {
        for (var i = 0; i < MaxLoops; i++)
        {
            ref var loop = ref s_Loops[i];
            if (loop.Generation != 0) s_Backend.SetLoopGain(i, LoopGain(loop));
        }
        if (s_Music >= 0) s_Backend.SetMusicGain(MusicGain());
    }

    private static void PushPause()
    {
        var hold = s_Paused || !s_Focused;
        if (hold == s_BackendPaused) return;
        s_BackendPaused = hold;
        s_Backend.SetPaused(hold);
    }

    private static float LoopGain(in LoopState loop)
    {
        var entry = s_Entries[loop.Id];
        return loop.Volume * entry.Volume * GroupGain(entry.Group);
    }

    private static float MusicGain() => s_Entries[s_Music].Volume * GroupGain(s_Entries[s_Music].Group) * s_Duck;

    /// <summary>
    /// Lowers the music to <paramref name="level"/> of its volume for <paramref name="seconds"/> of real
    /// time (a sting or a fanfare over it), then lets it back up; the stream ramps both ways.
    /// </summary>
    public static void DuckMusic(float level, float seconds)
    {
        s_Duck = Clamp01(level);
        s_DuckUntil = Time.realtimeSinceStartupAsDouble + Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        PushGains();
    }

    /// <summary>The share of its volume the music plays at now (1 unless ducked).</summary>
    public static float MusicDuck => s_Duck;

    // ---- playing ----

    /// <summary>Plays a sound once at <paramref name="volume"/> (0 to 1) and <paramref name="pitch"/> (1 = as rendered; the entry's random spread is added).</summary>
    public static void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Lookup(name, out var id)) return;
        var entry = s_Entries[id];
        var gain = s_Focused ? Clamp01(volume) * entry.Volume * GroupGain(entry.Group) : 0f;
        s_Backend.Play(id, name, gain, Pitch(entry, pitch));
    }

    /// <summary>Starts a loop; keep the handle to stop it. An unknown sound, or no free loop, gives an invalid handle.</summary>
    public static LoopHandle PlayLoop(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Lookup(name, out var id)) return default;
        for (var slot = 0; slot < MaxLoops; slot++)
        {
            ref var loop = ref s_Loops[slot];
            if (loop.Generation != 0) continue;
            if (++s_Generation == 0) s_Generation = 1;
            loop = new LoopState { Id = id, Generation = s_Generation, Volume = Clamp01(volume) };
            s_Backend.StartLoop(slot, id, name, LoopGain(loop), pitch);
            return new LoopHandle(slot, loop.Generation);
        }
        Log.Warning($"Audio: no free loop for '{name}' ({MaxLoops} running)");
        return default;
    }

    /// <summary>True while the loop of <paramref name="handle"/> runs.</summary>
    public static bool IsPlaying(LoopHandle handle) =>
        handle.IsValid && handle.Slot is >= 0 and < MaxLoops && s_Loops[handle.Slot].Generation == handle.Generation;

    public static void SetVolume(LoopHandle handle, float volume)
    {
        if (!IsPlaying(handle)) return;
        ref var loop = ref s_Loops[handle.Slot];
        loop.Volume = Clamp01(volume);
        s_Backend.SetLoopGain(handle.Slot, LoopGain(loop));
    }

    /// <summary>Stops a loop (with a short fade). A stopped or invalid handle is ignored.</summary>
    public static void Stop(LoopHandle handle)
    {
        if (!IsPlaying(handle)) return;
        ref var loop = ref s_Loops[handle.Slot];
        var name = s_Entries[loop.Id].Name;
        loop = default;
        s_Backend.StopLoop(handle.Slot, name);
    }

    /// <summary>Streams a piece of music on a loop; the same piece again changes nothing, another one replaces it.</summary>
    public static void PlayMusic(string name)
    {
        if (!Lookup(name, out var id) || id == s_Music) return;
        StopMusic();
        s_Music = id;
        s_Backend.StartMusic(id, name, MusicGain());
    }

    public static void StopMusic()
    {
        if (s_Music < 0) return;
        var name = s_Entries[s_Music].Name;
        s_Music = -1;
        s_Backend.StopMusic(name);
    }

    /// <summary>The music playing, if any.</summary>
    public static string? Music => s_Music >= 0 ? s_Entries[s_Music].Name : null;

    /// <summary>Fades everything out (at quit, instead of a click); blocks for <paramref name="seconds"/>.</summary>
    public static void FadeOut(float seconds = 0.3f)
    {
        try { s_Backend.FadeOut(seconds); }
        catch (Exception e) { Log.Exception(e, "Fading the sound out"); }
    }

    /// <summary>Once a frame (the host's last step): hands finished buffers to the backend and feeds its streams.</summary>
    public static void Update()
    {
        if (s_Job is { Done: true } job && !s_BuffersLoaded && s_Backend.PlaysSound) LoadRendered(job);
        if (s_Duck < 1f && Time.realtimeSinceStartupAsDouble >= s_DuckUntil)
        {
            s_Duck = 1f;
            PushGains();
        }
        s_Backend.Update();
    }

    private static void LoadRendered(RenderJob job)
    {
        if (job.Fault != null)
        {
            s_BuffersLoaded = true;
            if (!job.FaultReported) Log.Exception(job.Fault, "Rendering the sound table (the game plays on silently)");
            job.FaultReported = true;
            return;
        }
        var buffers = job.Buffers;
        if (buffers == null) { s_BuffersLoaded = true; return; }
        // A few per frame: handing a buffer to the device copies it.
        for (var n = 0; n < 6 && s_LoadedInto < buffers.Length; n++, s_LoadedInto++)
        {
            try { s_Backend.Load(s_LoadedInto, buffers[s_LoadedInto], s_Entries[s_LoadedInto]); }
            catch (Exception e) { Log.Exception(e, "Loading the sound '" + s_Entries[s_LoadedInto].Name + "'"); }
        }
        if (s_LoadedInto < buffers.Length) return;
        s_BuffersLoaded = true;
        for (var i = 0; i < buffers.Length; i++)
            if (!buffers[i].Loop) buffers[i] = null!;
        job.OneShotsReleased = true;
    }

    /// <summary>
    /// The rendered buffers, once <see cref="IsRendered"/>; null before, or when rendering failed. Once a
    /// backend that makes sound has taken them, only the loops' are kept (it holds the one-shots itself).
    /// </summary>
    public static IReadOnlyList<SoundBuffer>? Buffers => s_Job is { Done: true } job ? job.Buffers : null;

    private static bool Lookup(string name, out int id)
    {
        if (name != null && s_Ids.TryGetValue(name, out id)) return true;
        id = -1;
        // A table in use and a name not in it is a slip in the game's code: said once per name.
        if (s_Entries.Count > 0 && name != null && s_Unknown.Add(name)) Log.Warning($"Audio: no sound named '{name}' in the sound table");
        return false;
    }

    private static float Pitch(SoundEntry entry, float pitch)
    {
        var p = float.IsFinite(pitch) && pitch > 0f ? pitch : 1f;
        if (entry.PitchJitter > 0f) p *= 1f + entry.PitchJitter * s_Jitter.NextSigned();
        return Math.Clamp(p, 0.25f, 4f);
    }

    /// <summary>
    /// A new host starts with no loop, no music, default volumes and the silent backend; the table and
    /// its rendered buffers stay (they are rendered once per process).
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(s_Loops);
        s_Music = -1;
        s_MusicVolume = 0.7f;
        s_EffectsVolume = 0.8f;
        s_Mute = s_Paused = false;
        s_Focused = true;
        s_Duck = 1f;
        s_Jitter = new Synthesizer.Noise(0x5eed);
        Install(new NullAudioBackend());
        s_BackendPaused = false;
    }
}
