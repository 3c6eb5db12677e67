namespace Broadside.Engine;

/// <summary>Which volume setting a sound follows.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

/// <summary>The shape of a layer's source.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
    /// <summary>White noise; give it colour with the layer's filter.</summary>
    Noise,
    /// <summary>Sparse random clicks of random size (fire, creaking wood); <see cref="SoundLayer.Density"/> per second.</summary>
    Crackle,
}

public enum FilterKind
{
    None,
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// One voice of a synthesised sound: a source (oscillator or noise) gliding from one pitch to another,
/// shaped by an envelope and coloured by a filter whose cut-off sweeps the same way. Times in seconds,
/// frequencies in hertz.
/// </summary>
public sealed record SoundLayer
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Pitch at the layer's start (a multiple of the note's pitch in a music instrument).</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Pitch at the end of the glide; the glide is even in musical steps (exponential).</summary>
    public float FrequencyEnd { get; init; } = float.NaN;

    /// <summary>How long the pitch and the cut-off take to glide; the whole layer when not given.</summary>
    public float Glide { get; init; } = float.NaN;

    /// <summary>Delay from the sound's start to this layer's start.</summary>
    public float Start { get; init; }

    public float Gain { get; init; } = 1f;

    /// <summary>Rise from silence to full level.</summary>
    public float Attack { get; init; } = 0.002f;

    /// <summary>Time to fall from full level by 60 dB towards <see cref="Sustain"/>.</summary>
    public float Decay { get; init; } = 0.3f;

    /// <summary>Level held while the gate is open (0 = a pure decay).</summary>
    public float Sustain { get; init; }

    /// <summary>How long the gate stays open (a note's length in music); open to the end when not given.</summary>
    public float Hold { get; init; } = float.PositiveInfinity;

    /// <summary>Time to fall by 60 dB once the gate closes.</summary>
    public float Release { get; init; } = 0.05f;

    public FilterKind Filter { get; init; }

    public float Cutoff { get; init; } = 1000f;

    public float CutoffEnd { get; init; } = float.NaN;

    /// <summary>Resonance of the filter (0.707 = none).</summary>
    public float Q { get; init; } = 0.707f;

    /// <summary>Slow swell of the level: cycles per second and depth (0 to 1).</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }

    /// <summary>Wobble of the pitch: cycles per second and depth in semitones.</summary>
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }

    /// <summary>Clicks per second of a crackle.</summary>
    public float Density { get; init; } = 30f;

    /// <summary>Random spread of each pitch step, in semitones, for a less mechanical tone.</summary>
    public float Detune { get; init; }
}

/// <summary>
/// One entry of the sound table: a name the game plays it by, its length, the peak it is normalised to,
/// how loud it plays and how much its pitch varies from one play to the next, and its layers.
/// </summary>
public sealed record SoundEntry
{
    public required string Name { get; init; }
    public AudioGroup Group { get; init; } = AudioGroup.Effects;

    /// <summary>Length of the rendered buffer in seconds (of one pass, for a loop).</summary>
    public float Length { get; init; } = 1f;

    /// <summary>The buffer's highest absolute sample after rendering, below 1 so that nothing clips.</summary>
    public float Peak { get; init; } = 0.8f;

    /// <summary>Gain at playback, so sounds can be balanced against each other without re-rendering.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Largest random change of pitch per play, as a fraction (0.05 = ±5 %).</summary>
    public float PitchJitter { get; init; }

    /// <summary>Plays as a seamless loop, started and stopped by handle.</summary>
    public bool Loop { get; init; }

    /// <summary>How many copies may sound at once; the oldest is cut when more are asked for.</summary>
    public int Voices { get; init; } = 4;

    public IReadOnlyList<SoundLayer> Layers { get; init; } = Array.Empty<SoundLayer>();

    /// <summary>When set, the sound is a piece of music rendered by the sequencer; <see cref="Layers"/> is unused.</summary>
    public MusicSpec? Music { get; init; }
}

/// <summary>
/// A short loop of music: a tempo, a number of bars and tracks of steps. Each track plays its
/// instrument (layers whose frequencies are multiples of the note's) on a grid of steps per beat.
/// </summary>
public sealed record MusicSpec
{
    public float Tempo { get; init; } = 100f;
    public int BeatsPerBar { get; init; } = 4;
    public int Bars { get; init; } = 4;
    public IReadOnlyList<MusicTrack> Tracks { get; init; } = Array.Empty<MusicTrack>();

    public float BeatSeconds => 60f / Tempo;
    public float LoopSeconds => Bars * BeatsPerBar * BeatSeconds;
}

/// <summary>
/// One line of a piece. The pattern is a list of steps separated by spaces (bars may be marked with
/// "|"): a note ("D4", "F#3", "Bb2"), "x" for a hit at the instrument's own pitch, "-" to hold the note
/// before, "." for silence. A pattern shorter than the piece repeats.
/// </summary>
public sealed record MusicTrack
{
    public required string Name { get; init; }
    public int StepsPerBeat { get; init; } = 2;
    public float Gain { get; init; } = 1f;
    public required string Pattern { get; init; }
    public IReadOnlyList<SoundLayer> Instrument { get; init; } = Array.Empty<SoundLayer>();
    /// <summary>Random spread of each hit's level (0 to 1), so a beat breathes.</summary>
    public float Humanize { get; init; }
}
