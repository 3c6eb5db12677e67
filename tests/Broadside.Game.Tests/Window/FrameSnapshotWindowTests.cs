using Broadside.Autoplay;
using Broadside.Engine;
using Broadside.Engine.Raylib;
using Kind = Broadside.Engine.Raylib.DrawSnapshot.UiCallKind;

namespace Broadside.Tests.Game;

/// <summary>
/// The frame snapshot the bare draw replays, taken from the real game in its window: the UI pass's
/// raylib calls come with what a program with raylib alone needs to make them again.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class FrameSnapshotWindowTests
{
    private static DrawSnapshot SnapshotOf(GameWindow game, string path)
    {
        game.Host.WindowRenderer.RequestSnapshot(path);
        game.Frames(1);
        Assert.Null(game.Host.WindowRenderer.SnapshotError);
        using var file = File.OpenRead(path);
        return DrawSnapshot.Read(file);
    }

    [WindowFact]
    public void The_aiming_hud_and_the_consent_panel_are_kept_as_the_calls_that_drew_them() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 3);
        using var dir = new TempDir();

        // The consent panel covers the whole window: the world is left out, and so is the game's.
        game.Frames(5);
        var consent = SnapshotOf(game, Path.Combine(dir.Path, "consent.bin"));
        Assert.True(consent.HasUi);
        Assert.True(consent.WorldHidden);
        Assert.True(game.Host.WindowRenderer.WorldHidden);
        // The panel's backdrop comes first: what lies under it is not drawn at all.
        var cover = consent.UiCalls[0];
        Assert.Equal(Kind.Rectangle, cover.Kind);
        Assert.True(cover.A.X <= 0 && cover.A.Y <= 0 && cover.A.X + cover.A.Z >= 540 && cover.A.Y + cover.A.W >= 960 && cover.Color >> 24 == 255, $"the first call is {cover.A}");

        var player = new AutoPlayerInput(seed: 7, hold: HoldScreen.Aim);
        game.Host.InputSource = player;
        game.Until(() => player.Holding, 60, "the aiming turn");
        game.Frames(10);
        var aim = SnapshotOf(game, Path.Combine(dir.Path, "aim.bin"));
        Assert.False(aim.WorldHidden);
        Assert.NotEmpty(aim.Draws);
        var texts = aim.UiCalls.Where(c => c.Kind == Kind.Text).ToList();
        Assert.True(texts.Count >= 10, $"only {texts.Count} text runs on the aiming HUD");
        // Every run is drawn from an atlas of the shipped fonts holding each of its characters.
        foreach (var t in texts)
        {
            var font = aim.Fonts[t.Index];
            Assert.True(File.Exists(font.File), $"'{t.Text}' is drawn from {font.File}");
            foreach (var rune in t.Text!.EnumerateRunes())
                Assert.True(rune.Value < 0x20 || font.CodePoints.Contains(rune.Value), $"'{t.Text}': U+{rune.Value:X4} is not in the {font.Size} px atlas");
        }
        // Scissors open and close in pairs, and every image drawn is a file the bare draw can load.
        var open = 0;
        foreach (var c in aim.UiCalls)
        {
            if (c.Kind == Kind.Scissor) open++;
            if (c.Kind == Kind.EndScissor) open--;
            Assert.InRange(open, 0, 1);
        }
        Assert.Equal(0, open);
        Assert.All(aim.Textures, path => Assert.True(File.Exists(path), path));

        // A snapshot that cannot be written is said, and the game draws on.
        var blocked = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocked, "");
        game.Host.WindowRenderer.RequestSnapshot(Path.Combine(blocked, "aim.bin"));
        game.Frames(2);
        Assert.Contains("Could not write", game.Host.WindowRenderer.SnapshotError);
        Assert.Null(game.Host.WindowRenderer.SnapshotWritten);
    });
}
