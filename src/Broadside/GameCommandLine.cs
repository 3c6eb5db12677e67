/*
 * Turns the command line into one GameOptions and hands it to the caller's run function, whose
 * number becomes the command's result. Create declares the options, joins them in a root command,
 * adds the rules that span two options, and sets the action that copies the parsed values over.
 * Nothing of the game starts while the command is built or read, so Program can do both on a
 * worker thread while the window opens. Program.Run then decides which options win when several
 * are given.
 */
using System.CommandLine;
using Broadside.Autoplay;

namespace Broadside;

/// <summary>What the game was asked to do from its command line. A player starts it with none of these.</summary>
public sealed record GameOptions
{
    /// <summary>Frames to run before closing; unbounded when not given.</summary>
    public long? Frames { get; init; }
    /// <summary>
    /// Shares its constant with the --warmup option, so options built in code and options read from
    /// an empty line agree.
    /// </summary>
    public int Warmup { get; init; } = GameCommandLine.DefaultWarmup;
    public bool Stats { get; init; }
    /// <summary>
    /// Takes effect only together with Stats, and only in a run that neither exports draws nor
    /// takes a screenshot: Program tests those two first.
    /// </summary>
    public bool AllocSources { get; init; }
    public bool Autoplay { get; init; }
    public bool Uncapped { get; init; }
    public bool Msaa { get; init; }
    public bool NoCanvas { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Counts Frames, or Warmup when Frames is null: alone, with the default of 120, the window
    /// runs 119 frames and then asks for the snapshot of the next one drawn.
    /// </summary>
    public string? ExportDraws { get; init; }
    /// <summary>
    /// Any value but None brings in the autopilot even when Autoplay is false.
    /// </summary>
    public HoldScreen Hold { get; init; }
    /// <summary>Seconds the autopilot reads the consent panel before it accepts; 0: at once.</summary>
    public double ConsentAfter { get; init; }
    public bool Headless { get; init; }
    public int Seed { get; init; } = GameCommandLine.DefaultSeed;
    public string? SoundLog { get; init; }
    /// <summary>
    /// Program looks at this before everything else: when it is set, the icons are written and the
    /// other options have no effect.
    /// </summary>
    public string? WriteIcons { get; init; }
}

/// <summary>
/// The game's options: none for playing, a few for measuring and for scripted runs (CI, the
/// start-up and frame-time scripts). <c>--help</c> lists them, <c>--version</c> prints the version.
/// </summary>
public static class GameCommandLine
{
    public const int DefaultWarmup = 120;
    public const int DefaultSeed = 7;

    /// <summary>
    /// Builds the command without running it; run is called only when the parsed line is invoked. A
    /// new option needs a place in three steps here: its declaration, the root command's list and
    /// the copy into GameOptions.
    /// </summary>
    public static RootCommand Create(Func<GameOptions, int> run)
    {
        var frames = CommandLineValues.Whole<long>("--frames", "run this many frames, then close (a scripted or measured run)", "N", min: 1);
        var warmup = CommandLineValues.Whole<int>("--warmup", "frames left out of the --stats figures at the start", "N", min: 0, defaultValue: DefaultWarmup);
        var stats = CommandLineValues.Flag("--stats", "print the frame-time and memory figures when the run ends");
        var allocSources = CommandLineValues.Flag("--alloc-sources", "with --stats: also say what allocated on the frame thread after the warm-up, step by step and callback by callback");
        var autoplay = CommandLineValues.Flag("--autoplay", "let the autopilot play: consent, start screen, aimed shots, next levels");
        var uncapped = CommandLineValues.Flag("--uncapped", "do not hold the frame rate at 60 (vsync only)");
        var msaa = CommandLineValues.Flag("--msaa", "smooth edges with 4x multisampling (costly without a graphics card)");
        var noCanvas = CommandLineValues.Flag("--no-canvas", "draw the world only, not the HUD (to measure the world pass)");
        var screenshot = CommandLineValues.Text("--screenshot", "save the last frame of a --frames run to this PNG file", "PNG", "a file path");
        var exportDraws = CommandLineValues.Text("--export-draws", "write what the frame after --frames (or --warmup) frames draws to this file: the world and the HUD in the window, the world alone without a display", "FILE", "a file path");
        var consentAfter = CommandLineValues.Number("--consent-after", "with --autoplay: let the autopilot read the consent panel this many seconds before it accepts, as a person would (default: at once)", "SECONDS", 0, 60, 0);
        var hold = CommandLineValues.Choice<HoldScreen>("--hold", "let the autopilot play up to this screen and stay on it; --frames and --warmup count from when it shows (a fresh player for consent)");
        var headless = CommandLineValues.Flag("--headless", "run the game without a window, as fast as it goes, printing each progress save (tools, kill tests)");
        // The minimum is the lowest int, so negative seeds are accepted too.
        var seed = CommandLineValues.Whole<int>("--seed", "seed of the autopilot's aim", "N", min: int.MinValue, defaultValue: DefaultSeed);
        var soundLog = CommandLineValues.Text("--sound-log", "write a line per sound started, with the wall clock, to this file (to check a recording of the sound server)", "FILE", "a file path");

        var writeIcons = CommandLineValues.Text("--write-icons", "write the game's icon as PNG (16 to 512 px), ICO and ICNS files into this folder, and quit", "DIR", "a folder");

        var root = new RootCommand("Broadside: a turn-based naval cannon duel. Run it with no options to play.")
        {
            frames, warmup, stats, allocSources, autoplay, consentAfter, uncapped, msaa, noCanvas, screenshot, exportDraws, hold, headless, seed, soundLog, writeIcons,
        };
        // Rules between two options cannot be put in either one's own range, so they are checked
        // on the whole line. Without a frame count, Program would run long.MaxValue - 1 frames
        // before asking for the picture.
        root.Validators.Add(r =>
        {
            if (r.GetResult(screenshot) != null && r.GetResult(frames) == null)
                r.AddError("--screenshot needs --frames N: the picture is of the run's last frame");
            if (r.GetResult(consentAfter) != null && r.GetResult(autoplay) == null)
                r.AddError("--consent-after needs --autoplay: it is the autopilot that reads the panel");
        });
        // Frames stays null when it was not given, because a plain long would read as 0, and
        // Program tells the cases apart: null means no limit, or the warm-up's count for an
        // export.
        root.SetAction(r => run(new GameOptions
        {
            Frames = r.GetResult(frames) == null ? null : r.GetValue(frames),
            Warmup = r.GetValue(warmup),
            Stats = r.GetValue(stats),
            AllocSources = r.GetValue(allocSources),
            Autoplay = r.GetValue(autoplay),
            ConsentAfter = r.GetValue(consentAfter),
            Uncapped = r.GetValue(uncapped),
            Msaa = r.GetValue(msaa),
            NoCanvas = r.GetValue(noCanvas),
            Screenshot = r.GetValue(screenshot),
            ExportDraws = r.GetValue(exportDraws),
            Hold = r.GetValue(hold),
            Headless = r.GetValue(headless),
            Seed = r.GetValue(seed),
            SoundLog = r.GetValue(soundLog),
            WriteIcons = r.GetValue(writeIcons),
        }));
        return root;
    }
}
