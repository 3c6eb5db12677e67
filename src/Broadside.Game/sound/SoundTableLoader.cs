/*
 * Turns the JSON sound table into SoundEntry objects by walking down the tree: Load hands each
 * list item to Reader.Sound, which passes nested nodes to Music, Track, Layers and Layer, and
 * single values go through Text, Flag, Number and Enum. A path such as sounds[2].layers[0].gain
 * travels down with the node, so an error can name the exact field. The first fault throws, so a
 * caller gets a complete table or none. Shipped keeps its result for later callers, while a direct
 * call to Load reads the directory again and leaves that kept table alone.
 */
using System.Globalization;

namespace Broadside;

/// <summary>
/// Reads the game's sound design (<c>sounds.json</c>) into the engine's sound table and checks it:
/// every field known and in range, every pattern readable, and every sound the game plays present.
/// A fault throws one <see cref="ConfigurationException"/> naming the file and the field.
/// Fields of a layer that are left out take the synthesiser's defaults.
/// </summary>
public static class SoundTableLoader
{
    public const string FILE = "sounds.json";

    /// <summary>
    /// Filled only when Load succeeds: if it throws, this stays null, and the next use of Shipped
    /// reads the file and reports the fault again.
    /// </summary>
    private static IReadOnlyList<SoundEntry>? s_Shipped;

    /// <summary>The shipped table, read once per process (start-up reads it before the window opens).</summary>
    public static IReadOnlyList<SoundEntry> Shipped => s_Shipped ??= Load(DesignDataLoader.ShippedConfigDirectory);

    /// <summary>Reads the shipped table now, so that a fault stops start-up before anything opens.</summary>
    public static IReadOnlyList<SoundEntry> LoadShipped() => Shipped;

    /// <summary>
    /// The list keeps the order of the file. Entries the game has no constant for are accepted, as
    /// long as their names are unique.
    /// </summary>
    public static IReadOnlyList<SoundEntry> Load(string configDir)
    {
        var root = DesignJson.ReadObject(Path.Combine(configDir, FILE), FILE);
        var reader = new Reader();
        // The root's path is empty, so its fields are reported by their bare names.
        reader.OnlyFields(root, "", "sounds");
        // A missing field and one of the wrong kind both end here. An empty list passes, but then
        // fails the check against SoundNames.All below.
        if (root["sounds"] is not { Kind: ConfigNodeKind.Array } sounds) throw new ConfigurationException(FILE, "sounds", "must be a list of sounds [ … ]");
        var table = new List<SoundEntry>();
        // Names are compared exactly, case included: "Splash" and "splash" would be two entries,
        // and only the second satisfies SoundNames.SPLASH.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < sounds.Items.Count; i++)
        {
            var entry = reader.Sound(sounds.Items[i], $"sounds[{i}]");
            if (!names.Add(entry.Name)) throw new ConfigurationException(FILE, $"sounds[{i}].name", $"'{entry.Name}' is defined twice");
            table.Add(entry);
        }
        // Runs after the whole list is read, since a required sound may stand anywhere in it.
        foreach (var name in SoundNames.All)
        {
            if (!names.Contains(name)) throw new ConfigurationException(FILE, "sounds", $"the game plays '{name}', which is not in the table");
        }
        return table;
    }

    /// <summary>
    /// Holds no state between calls; the node and its path are passed along as arguments.
    /// </summary>
    private sealed class Reader
    {
        /// <summary>
        /// Called first for each object, it also proves that the node is an object before its
        /// fields are looked up. Names must match exactly, so "Volume" is refused where "volume" is
        /// known.
        /// </summary>
        public void OnlyFields(ConfigNode token, string path, params string[] fields)
        {
            if (token.Kind != ConfigNodeKind.Object) throw new ConfigurationException(FILE, path, "must be an object { … }");
            foreach (var (name, _) in token.Fields)
            {
                if (Array.IndexOf(fields, name) < 0) throw new ConfigurationException(FILE, Join(path, name), "is not a known field (a typo?)");
            }
        }

        /// <summary>
        /// An entry takes one of two forms: a synthesised sound with layers, or a piece of music
        /// with tracks. The presence of "music" decides which, and giving both is an error.
        /// </summary>
        public SoundEntry Sound(ConfigNode token, string path)
        {
            OnlyFields(token, path, "name", "group", "length", "peak", "volume", "pitchJitter", "loop", "voices", "layers", "music");
            var name = Text(token, path, "name");
            var music = token["music"] != null ? Music(token["music"]!, Join(path, "music")) : null;
            // Layers are demanded only without music. The empty array stands in for a piece of
            // music, whose notes come from its tracks' instruments.
            var layers = music == null ? Layers(token, path, "layers", required: true) : Array.Empty<SoundLayer>();
            if (music != null && token["layers"] != null) throw new ConfigurationException(FILE, Join(path, "layers"), "a piece of music has tracks, not layers");
            var group = token["group"] == null ? AudioGroup.Effects : Enum<AudioGroup>(token, path, "group");
            // For music, Length is the computed loop time and Loop is true, without reading
            // "length" or "loop". Otherwise "length" is required, and a missing "loop" means
            // false.
            return new SoundEntry
            {
                Name = name,
                Group = group,
                Length = music?.LoopSeconds ?? Number(token, path, "length", 0.01f, 60f, null),
                Peak = Number(token, path, "peak", 0.05f, 0.99f, 0.8f),
                Volume = Number(token, path, "volume", 0f, 2f, 1f),
                PitchJitter = Number(token, path, "pitchJitter", 0f, 0.5f, 0f),
                Loop = music != null || Flag(token, path, "loop"),
                Voices = (int)Number(token, path, "voices", 1f, 16f, 4f, whole: true),
                Layers = layers,
                Music = music,
            };
        }

        /// <summary>
        /// Tempo, bars and at least one track must be given; only beatsPerBar has a fallback, 4.
        /// </summary>
        private MusicSpec Music(ConfigNode token, string path)
        {
            OnlyFields(token, path, "tempo", "beatsPerBar", "bars", "tracks");
            if (token["tracks"] is not { Kind: ConfigNodeKind.Array } tracks || tracks.Items.Count == 0) throw new ConfigurationException(FILE, Join(path, "tracks"), "must list at least one track");
            var list = new List<MusicTrack>();
            for (var i = 0; i < tracks.Items.Count; i++) list.Add(Track(tracks.Items[i], Join(path, $"tracks[{i}]")));
            var music = new MusicSpec
            {
                Tempo = Number(token, path, "tempo", 30f, 300f, null),
                BeatsPerBar = (int)Number(token, path, "beatsPerBar", 1f, 16f, 4f, whole: true),
                Bars = (int)Number(token, path, "bars", 1f, 64f, null, whole: true),
                Tracks = list,
            };
            // Sound copies LoopSeconds into Length without going through Number, so the 60 s limit
            // that "length" has is applied here instead.
            if (music.LoopSeconds > 60f) throw new ConfigurationException(FILE, path, $"the loop lasts {music.LoopSeconds:0.#} s; at most 60 s");
            return music;
        }

        private MusicTrack Track(ConfigNode token, string path)
        {
            OnlyFields(token, path, "name", "stepsPerBeat", "gain", "pattern", "instrument", "humanize");
            var pattern = Text(token, path, "pattern");
            // The parsed result is dropped: the call only tests the pattern, which is stored as
            // text. A FormatException is rethrown with the field's path, so a bad pattern is
            // reported like the other faults in the table.
            try { Sequencer.Parse(pattern); }
            catch (FormatException e) { throw new ConfigurationException(FILE, Join(path, "pattern"), e.Message, e); }
            return new MusicTrack
            {
                Name = Text(token, path, "name"),
                StepsPerBeat = (int)Number(token, path, "stepsPerBeat", 1f, 8f, 2f, whole: true),
                Gain = Number(token, path, "gain", 0f, 4f, 1f),
                Pattern = pattern,
                Instrument = Layers(token, path, "instrument", required: true),
                Humanize = Number(token, path, "humanize", 0f, 1f, 0f),
            };
        }

        /// <summary>
        /// Serves both a sound's "layers" and a track's "instrument", which share one format. The
        /// required flag decides only whether an empty list is refused; a missing field or a
        /// non-list is refused either way.
        /// </summary>
        private SoundLayer[] Layers(ConfigNode token, string path, string field, bool required)
        {
            var at = Join(path, field);
            if (token[field] is not { Kind: ConfigNodeKind.Array } array || (required && array.Items.Count == 0)) throw new ConfigurationException(FILE, at, "must list at least one layer");
            var layers = new SoundLayer[array.Items.Count];
            for (var i = 0; i < array.Items.Count; i++) layers[i] = Layer(array.Items[i], $"{at}[{i}]");
            return layers;
        }

        private SoundLayer Layer(ConfigNode t, string p)
        {
            OnlyFields(t, p, "wave", "frequency", "frequencyEnd", "glide", "start", "gain", "attack", "decay", "sustain", "hold",
                "release", "filter", "cutoff", "cutoffEnd", "q", "tremoloRate", "tremoloDepth", "vibratoRate", "vibratoDepth", "density", "detune");
            // A fresh layer supplies the fallbacks, so a default changed in SoundLayer applies
            // here without an edit.
            var d = new SoundLayer();
            // The longest time a single field may give, the same 60 s that limits a sound's
            // length.
            const float maxSeconds = 60f;
            // NaN marks frequencyEnd, glide and cutoffEnd as left out. The file cannot supply that
            // mark itself, because Number refuses values that are not finite. Wave and filter are
            // tested for null first because Enum has no fallback and throws on a missing field.
            return new SoundLayer
            {
                Wave = t["wave"] == null ? d.Wave : Enum<Waveform>(t, p, "wave"),
                Frequency = Number(t, p, "frequency", 10f, 20000f, d.Frequency),
                FrequencyEnd = Number(t, p, "frequencyEnd", 10f, 20000f, float.NaN),
                Glide = Number(t, p, "glide", 0.001f, maxSeconds, float.NaN),
                Start = Number(t, p, "start", 0f, maxSeconds, d.Start),
                Gain = Number(t, p, "gain", 0f, 8f, d.Gain),
                Attack = Number(t, p, "attack", 0f, maxSeconds, d.Attack),
                Decay = Number(t, p, "decay", 0.001f, maxSeconds, d.Decay),
                Sustain = Number(t, p, "sustain", 0f, 1f, d.Sustain),
                Hold = Number(t, p, "hold", 0f, maxSeconds, d.Hold),
                Release = Number(t, p, "release", 0.001f, maxSeconds, d.Release),
                Filter = t["filter"] == null ? d.Filter : Enum<FilterKind>(t, p, "filter"),
                Cutoff = Number(t, p, "cutoff", 10f, 20000f, d.Cutoff),
                CutoffEnd = Number(t, p, "cutoffEnd", 10f, 20000f, float.NaN),
                Q = Number(t, p, "q", 0.1f, 20f, d.Q),
                TremoloRate = Number(t, p, "tremoloRate", 0f, 50f, 0f),
                TremoloDepth = Number(t, p, "tremoloDepth", 0f, 1f, 0f),
                VibratoRate = Number(t, p, "vibratoRate", 0f, 50f, 0f),
                VibratoDepth = Number(t, p, "vibratoDepth", 0f, 12f, 0f),
                Density = Number(t, p, "density", 0.1f, 20000f, d.Density),
                Detune = Number(t, p, "detune", 0f, 12f, 0f),
            };
        }

        /// <summary>
        /// The text is returned untrimmed, so a name with a stray space counts as a different name.
        /// </summary>
        private static string Text(ConfigNode token, string path, string field)
        {
            var value = token[field];
            if (value == null) throw new ConfigurationException(FILE, Join(path, field), "is missing");
            if (value.Kind != ConfigNodeKind.String || string.IsNullOrWhiteSpace(value.Text)) throw new ConfigurationException(FILE, Join(path, field), "must be a non-empty text");
            return value.Text!;
        }

        /// <summary>
        /// Only a JSON boolean is accepted: the text "true" is an error, and the kind check is what
        /// makes the cast below valid.
        /// </summary>
        private static bool Flag(ConfigNode token, string path, string field)
        {
            var value = token[field];
            if (value == null) return false;
            if (value.Kind != ConfigNodeKind.Boolean) throw new ConfigurationException(FILE, Join(path, field), "must be true or false");
            return (bool)value.Value!;
        }

        /// <summary>
        /// A null fallback makes the field required. A fallback is returned as it is, without the
        /// range check, which is how NaN can serve as one.
        /// </summary>
        private static float Number(ConfigNode token, string path, string field, float min, float max, float? fallback, bool whole = false)
        {
            var value = token[field];
            if (value == null)
            {
                if (fallback is { } f) return f;
                throw new ConfigurationException(FILE, Join(path, field), "is missing");
            }
            if (!value.IsNumber) throw new ConfigurationException(FILE, Join(path, field), "must be a number");
            var number = value.Number;
            // Tested before the range, so 2.5 voices is reported as not whole, while 17 voices is
            // reported as outside 1 to 16. It also means the callers' casts to int drop no
            // fraction.
            if (whole && number != Math.Floor(number)) throw new ConfigurationException(FILE, Join(path, field), "must be a whole number");
            // NaN compares false with both limits, so the finite test is needed to catch it.
            if (!double.IsFinite(number) || number < min || number > max)
            {
                // The invariant culture keeps the decimal point the same as in the JSON, whatever
                // the player's system uses.
                throw new ConfigurationException(FILE, Join(path, field),
                    string.Create(CultureInfo.InvariantCulture, $"is {number}; it must be from {min} to {max}"));
            }
            return (float)number;
        }

        /// <summary>
        /// Matches a member's name in any letter case, so "effects" gives AudioGroup.Effects.
        /// Inside this class the method's name hides the system type, hence System.Enum in full.
        /// </summary>
        private static T Enum<T>(ConfigNode token, string path, string field) where T : struct, System.Enum
        {
            var value = token[field];
            // TryParse also accepts digits, so "0" could pass as a member's number; the int test
            // refuses that, leaving names as the way to choose.
            if (value?.Kind == ConfigNodeKind.String && System.Enum.TryParse<T>(value.Text, ignoreCase: true, out var parsed) && System.Enum.IsDefined(parsed)
                && !int.TryParse(value.Text, out _))
            {
                return parsed;
            }
            // Lists the choices with a small first letter, as field values are usually written:
            // Effects is shown as effects.
            var names = string.Join(", ", System.Enum.GetNames<T>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]));
            throw new ConfigurationException(FILE, Join(path, field), $"must be one of {names}");
        }

        /// <summary>
        /// Join("", "sounds") gives "sounds", and Join("sounds[0]", "name") gives "sounds[0].name".
        /// Callers add list indexes themselves, since those take no dot.
        /// </summary>
        private static string Join(string a, string b) => a.Length == 0 ? b : a + "." + b;
    }
}
