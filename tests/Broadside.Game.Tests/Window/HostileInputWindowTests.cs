using System.Numerics;
using Broadside.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Tests.Game;

/// <summary>
/// The real game in a real window under a seeded storm of what a restless player and a window manager
/// do: fast clicks and bursts of them anywhere (edges and corners included), drags, the keys the game
/// knows and some it does not, resizes from 1 × 1 to 4000 × 4000, hiding, minimising and focus changes.
/// Nothing may throw or log an error (a quit reached along the way ends that run, saved, and the game
/// is started again), and afterwards the game still draws inside the window and fires a shot.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class HostileInputWindowTests
{
    private const int Actions = 400;

    private readonly Xunit.Abstractions.ITestOutputHelper m_Output;

    public HostileInputWindowTests(Xunit.Abstractions.ITestOutputHelper output) => m_Output = output;

    private static readonly KeyCode[] s_Keys =
    {
        KeyCode.Escape, KeyCode.Space, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Tab, KeyCode.Backspace,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.F1, KeyCode.F11,
        KeyCode.F12, KeyCode.BackQuote, KeyCode.Home, KeyCode.PageDown,
    };

    [WindowFact]
    public void Four_hundred_seeded_hostile_actions_leave_the_game_playing_without_an_error() => WindowThread.Run(() =>
    {
        var random = new System.Random(20_261_225);
        var game = new GameWindow(seed: 11);
        var runs = 1;
        var done = new List<string>();
        var seconds = new Dictionary<string, (int count, double seconds)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < Actions; i++)
            {
                if (game.Host.HasQuit)
                {
                    // A tap or a key reached a quit: the game closed as a player would have it, so it
                    // starts again, as the player would.
                    Assert.True(Prefs.Flush());
                    game.Dispose();
                    game = new GameWindow(seed: 11 + runs++);
                }
                var started = clock.Elapsed.TotalSeconds;
                done.Add(Act(game, random));
                var kind = done[^1].Split(' ')[0];
                seconds.TryGetValue(kind, out var sum);
                seconds[kind] = (sum.count + 1, sum.seconds + clock.Elapsed.TotalSeconds - started);
                Assert.True(game.Errors.Count == 0, $"after {string.Join(", ", done.TakeLast(8))}: {string.Join(" | ", game.Errors)}");
            }

            // Back to an ordinary window, every panel closed: the HUD is drawn inside it and a level still plays.
            RL.ClearWindowState(ConfigFlags.HiddenWindow);
            RL.RestoreWindow();
            RL.SetWindowSize(540, 960);
            game.Input.Clear();
            game.Frames(10);
            while (DesktopShell.current is { isAnyPanelOpen: true } shell) shell.Resume();
            game.Frames(5);
            var frame = game.Capture("hostile-input-after");
            GameWindow.AssertNotBlank(frame, "after the storm");
            var shots = game.Recorder.Count(EventList.GamePlay.ALLY_SHIP_SHOOT);
            game.Until(() =>
            {
                game.Pilot.Tick(startNextLevel: true);
                return game.Recorder.Count(EventList.GamePlay.ALLY_SHIP_SHOOT) > shots;
            }, 120, "a shot fired after the storm");
            Assert.Empty(game.Errors);
        }
        finally
        {
            game.Dispose();
            m_Output.WriteLine($"{runs} runs, {clock.Elapsed.TotalSeconds:0.0} s: " +
                string.Join(", ", seconds.OrderByDescending(p => p.Value.seconds).Select(p => $"{p.Key} {p.Value.count}x {p.Value.seconds:0.0} s")));
        }
    });

    /// <summary>One random action; a short description of it.</summary>
    private static string Act(GameWindow game, System.Random r)
    {
        var w = Math.Max(1, Screen.width);
        var h = Math.Max(1, Screen.height);
        Vector2 Anywhere() => r.Next(6) == 0
            ? new Vector2(r.Next(2) == 0 ? 0 : w - 1, r.Next(2) == 0 ? 0 : h - 1) // the corners, where the menu listens
            : new Vector2(r.Next(-20, w + 20), r.Next(-20, h + 20)); // now and then off the window
        var input = game.Input;
        switch (r.Next(100))
        {
            case < 30:
                input.Tap(Anywhere());
                game.Frames(r.Next(0, 3));
                return "tap";
            case < 42:
                var n = r.Next(3, 16);
                for (var k = 0; k < n; k++) input.Tap(Anywhere());
                game.Frames(r.Next(1, 4));
                return $"burst of {n}";
            case < 55:
                var from = Anywhere();
                input.Press(from).Drag(from, Anywhere(), r.Next(1, 12));
                if (r.Next(4) > 0) input.Release();
                game.Frames(r.Next(1, 4));
                return "drag";
            case < 72:
                var key = s_Keys[r.Next(s_Keys.Length)];
                if (r.Next(6) == 0) input.PressKey(KeyCode.Return, KeyCode.LeftAlt);
                else input.PressKey(key);
                if (r.Next(5) == 0) input.Type(new string((char)r.Next(32, 127), r.Next(1, 6)));
                game.Frames(r.Next(1, 3));
                return "key " + key;
            case < 84:
                var size = r.Next(3) switch
                {
                    0 => (1, 1),
                    1 => (r.Next(1, 4001), r.Next(1, 4001)),
                    _ => (r.Next(300, 1400), r.Next(300, 1400)),
                };
                RL.SetWindowSize(size.Item1, size.Item2);
                game.Frames(1);
                // Mostly back to a size a desktop has room for (a huge window costs the software rasteriser dear).
                if (r.Next(4) > 0) RL.SetWindowSize(r.Next(300, 1000), r.Next(300, 1000));
                return $"resize {size.Item1} x {size.Item2}";
            case < 90:
                if (r.Next(2) == 0)
                {
                    RL.SetWindowState(ConfigFlags.HiddenWindow);
                    game.Frames(r.Next(1, 5));
                    RL.ClearWindowState(ConfigFlags.HiddenWindow);
                    game.Frames(1);
                    return "hide and show";
                }
                RL.MinimizeWindow();
                game.Frames(r.Next(1, 5));
                RL.RestoreWindow();
                game.Frames(1);
                return "minimise and restore";
            case < 94:
                game.Host.SetFocus(false);
                game.Frames(r.Next(0, 3));
                game.Host.SetFocus(true);
                return "focus lost and back";
            default:
                // Let the game run a while, the pilot playing, so the storm meets every screen.
                for (var k = 0; k < 15; k++)
                {
                    game.Pilot.Tick(startNextLevel: true);
                    game.Frames(1);
                }
                return "play";
        }
    }
}
