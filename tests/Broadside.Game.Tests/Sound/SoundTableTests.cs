/*
 * Checks the sound table and the synthesizer together: the shipped table is loaded, each entry is
 * rendered to samples, and the samples are measured for length, peak, loudness and smooth edges.
 * The rendered buffers are made once and shared by the per-sound and the balance tests, which must
 * therefore only read them. The remaining tests write small tables into temporary folders and
 * check that the loader rejects a faulty one with the exact path of the field to blame.
 */
using Broadside.Engine;
using Newtonsoft.Json.Linq;

namespace Broadside.Tests.Game;

/// <summary>The shipped sound table: it reads, and every sound it renders is heard, as long and as loud as its entry asks, without clipping or clicking.</summary>
public class SoundTableTests
{
    /// <summary>
    /// The table is read from the test's output folder, so it has to be copied there by the build.
    /// </summary>
    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, "assets", "config");

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each case, which would
    /// otherwise render the whole table again every time. If loading or rendering throws, Lazy
    /// keeps the exception and each test that uses the value fails with it.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(SoundEntry Entry, SoundBuffer Buffer)>> s_Rendered = new(() =>
        SoundTableLoader.Load(ShippedDir).Select(s => (s, Synthesizer.Render(s))).ToList());

    /// <summary>
    /// The cases come from the table itself, so a sound added there is measured without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var s in SoundTableLoader.Load(ShippedDir)) data.Add(s.Name);
        return data;
    }

    [Fact]
    public void The_table_holds_every_sound_the_game_plays_with_the_loops_and_the_music_marked()
    {
        var table = SoundTableLoader.Load(ShippedDir);
        // Both sides are sorted, so the order in the table is free, while a missing, extra or
        // repeated name fails.
        Assert.Equal(SoundNames.All.OrderBy(n => n), table.Select(s => s.Name).OrderBy(n => n));
        // This list is not sorted: it follows the order of the table, so moving a looping entry
        // there can break it.
        Assert.Equal(new[] { SoundNames.FIRE_CRACKLE, SoundNames.SEA_AMBIENCE, SoundNames.MUSIC }, table.Where(s => s.Loop).Select(s => s.Name));
        var music = Assert.Single(table, s => s.Music != null);
        Assert.Equal(AudioGroup.Music, music.Group);
        // A melody, a bass line and a beat.
        Assert.True(music.Music!.Tracks.Count >= 3);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_rendered_sound_is_heard_with_its_length_and_peak_and_never_clips_or_clicks(string name)
    {
        var (entry, b) = s_Rendered.Value.Single(r => r.Entry.Name == name);
        Assert.Equal(Synthesizer.SampleRate, b.SampleRate);
        Assert.Equal((int)MathF.Round(entry.Length * Synthesizer.SampleRate), b.Samples.Length);
        Assert.Equal(entry.Peak, b.Peak(), 3);
        Assert.True(b.Peak() < 1f);
        // On the usual amplitude scale, -40 dB is a hundredth of full level. The loudest stretch
        // is measured, so a long quiet tail does not count against a sound.
        Assert.True(SoundBuffer.Decibels(b.LoudestRms()) > -40f, $"{name} is nearly silent: {SoundBuffer.Decibels(b.LoudestRms()):0.0} dB at its loudest");

        // A click is a step far larger than the sound's own steps.
        var x = b.Samples;
        // The absolute differences between neighbouring samples, in ascending order, so that a
        // position in the array is a percentile.
        var steps = Enumerable.Range(1, x.Length - 1).Select(i => Math.Abs(x[i] - x[i - 1])).OrderBy(v => v).ToArray();
        // Despite its name this is close to the largest step, not the middle one. With 44100
        // samples there are 44099 steps and index 44054 is taken, which leaves 44 larger ones out,
        // so a few outliers cannot raise the limit.
        var typical = steps[(int)(steps.Length * 0.999)];
        if (entry.Loop)
        {
            // When a loop repeats, its last sample is followed by its first, so that seam has to
            // be no rougher than the steps inside the sound.
            Assert.True(Math.Abs(x[0] - x[^1]) <= typical, $"{name} loops with a step of {Math.Abs(x[0] - x[^1])} (its own steps: {typical})");
        }
        else
        {
            Assert.Equal(0f, x[0], 3);
            Assert.Equal(0f, x[^1], 3);
            // A click is a jump from silence: the sound rises from 0 no faster than to its peak in a
            // millisecond, and has faded out before its last millisecond.
            var ms = b.SampleRate / 1000;
            // The limit is a straight line from 0 to the peak. At 44100 samples a second ms is 44,
            // so a peak of 0.8 allows about 0.2 at sample 11 and the full 0.8 at sample 44. Beyond
            // that the line lies above the peak. The loop needs a sound of at least three
            // milliseconds.
            for (var i = 0; i < 3 * ms; i++)
                Assert.True(Math.Abs(x[i]) <= entry.Peak * i / ms + 1e-4f, $"{name} jumps to {x[i]} at sample {i}");
            Assert.True(x.TakeLast(ms).Max(Math.Abs) < 0.05f * entry.Peak, $"{name} is cut off at its end");
        }
    }

    [Fact]
    public void Sounds_heard_together_are_balanced_at_playback()
    {
        // The loudest tenth of a second of each, with its playback volume: the battle's sounds within a
        // few decibels of each other, the quiet ones (ticks, clicks, the sea, the whistle) well below.
        float Played(string n)
        {
            var (entry, b) = s_Rendered.Value.Single(r => r.Entry.Name == n);
            // The volume is applied before the conversion to decibels, so sounds are compared as
            // they are played and not as they were rendered.
            return SoundBuffer.Decibels(b.LoudestRms() * entry.Volume);
        }
        var battle = new[] { SoundNames.CANNON_FIRE, SoundNames.HIT_WOOD, SoundNames.SPLASH, SoundNames.SHIP_SINK, SoundNames.VICTORY, SoundNames.DEFEAT }.Select(Played).ToArray();
        // Six decibels is about a factor of two in amplitude.
        Assert.True(battle.Max() - battle.Min() < 6f, $"battle sounds range over {battle.Max() - battle.Min():0.0} dB");
        foreach (var quiet in new[] { SoundNames.GAUGE_TICK, SoundNames.UI_CLICK, SoundNames.SEA_AMBIENCE, SoundNames.BALL_WHISTLE, SoundNames.FIRE_CRACKLE })
            Assert.True(Played(quiet) < battle.Min() - 6f, $"{quiet} at {Played(quiet):0.0} dB competes with the battle");
        // The cannon may be up to 1 dB below the loudest of the group and still pass.
        Assert.True(Played(SoundNames.CANNON_FIRE) >= battle.Max() - 1f, "the cannon is the loudest thing in the battle");
    }

    /// <summary>
    /// Each row holds a label, a table and the field to be blamed. These small tables also lack the
    /// game's own sounds, so the rows about a single entry pass only while the loader reports such
    /// a fault before it looks for missing names. A repeated name is blamed on the second entry.
    /// </summary>
    public static TheoryData<string, string, string> Faults() => new()
    {
        { "an unknown field", """{ "sounds": [ { "name": "a", "length": 1, "layers": [ { "wav": "sine" } ] } ] }""", "sounds[0].layers[0].wav" },
        { "a peak that would clip", """{ "sounds": [ { "name": "a", "length": 1, "peak": 1.2, "layers": [ {} ] } ] }""", "sounds[0].peak" },
        { "a wave that is none", """{ "sounds": [ { "name": "a", "length": 1, "layers": [ { "wave": "piano" } ] } ] }""", "sounds[0].layers[0].wave" },
        { "no length", """{ "sounds": [ { "name": "a", "layers": [ {} ] } ] }""", "sounds[0].length" },
        { "no layers", """{ "sounds": [ { "name": "a", "length": 1, "layers": [] } ] }""", "sounds[0].layers" },
        { "a text for a number", """{ "sounds": [ { "name": "a", "length": "long", "layers": [ {} ] } ] }""", "sounds[0].length" },
        { "a fraction of voices", """{ "sounds": [ { "name": "a", "length": 1, "voices": 2.5, "layers": [ {} ] } ] }""", "sounds[0].voices" },
        { "a bad note", """{ "sounds": [ { "name": "m", "music": { "tempo": 100, "bars": 1, "tracks": [ { "name": "t", "pattern": "A4 Q7", "instrument": [ {} ] } ] } } ] }""", "sounds[0].music.tracks[0].pattern" },
        { "a loop too long", """{ "sounds": [ { "name": "m", "music": { "tempo": 30, "bars": 64, "tracks": [ { "name": "t", "pattern": "A4", "instrument": [ {} ] } ] } } ] }""", "sounds[0].music" },
        { "a sound twice", """{ "sounds": [ { "name": "a", "length": 1, "layers": [ {} ] }, { "name": "a", "length": 1, "layers": [ {} ] } ] }""", "sounds[1].name" },
        { "a sound the game plays missing", """{ "sounds": [ { "name": "a", "length": 1, "layers": [ {} ] } ] }""", "sounds" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_table_stops_start_up_naming_the_field(string what, string json, string field)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SoundTableLoader.FILE), json);
        var e = Assert.Throws<ConfigurationException>(() => SoundTableLoader.Load(dir.Path));
        // The plain comparison allows a message with the label of the case and the loader's own
        // text.
        Assert.True(e.Field == field, $"{what}: blamed '{e.Field}' ({e.Message})");
        Assert.Equal(SoundTableLoader.FILE, e.File);
    }

    [Fact]
    public void A_missing_table_is_named()
    {
        using var dir = new TempDir();
        var e = Assert.Throws<ConfigurationException>(() => SoundTableLoader.Load(dir.Path));
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void Designer_notes_are_skipped_and_left_out_fields_take_the_defaults()
    {
        using var dir = new TempDir();
        // The shipped table is parsed and written out again, so the loader has to accept the same
        // values from another folder and in another layout.
        var root = JObject.Parse(File.ReadAllText(Path.Combine(ShippedDir, SoundTableLoader.FILE)));
        File.WriteAllText(dir.File(SoundTableLoader.FILE), root.ToString());
        var table = SoundTableLoader.Load(dir.Path);
        var click = table.Single(s => s.Name == SoundNames.UI_CLICK);
        Assert.Equal(AudioGroup.Effects, click.Group);
        Assert.False(click.Loop);
        // The expected value is taken from a new layer, so the test follows a changed default. It
        // relies on the click's first layer leaving its release out.
        Assert.Equal(new SoundLayer().Release, click.Layers[0].Release);
    }
}
