using Broadside.Autoplay;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Game;

/// <summary>The real battle scene lit per vertex, against the same frame lit per pixel.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class WorldLightingWindowTests
{
    [WindowFact]
    public void The_battle_lit_per_vertex_is_the_battle_lit_per_pixel_at_the_start_screen_and_while_aiming() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 5);
        var player = new AutoPlayerInput(seed: 11, hold: HoldScreen.Aim);
        game.Host.InputSource = player;
        // The world alone: the HUD's animations are not what is compared.
        game.Host.WindowRenderer.DrawCanvases = false;
        var timeScale = Time.timeScale;
        try
        {
            game.Until(() => !game.Host.WindowRenderer.WorldHidden && game.Host.WindowRenderer.DrawnLastFrame > 0, 30, "the world behind the start screen");
            game.Frames(30);
            Compare(game, "start");

            Time.timeScale = timeScale;
            game.Until(() => player.Holding, 60, "the aiming turn");
            game.Frames(30);
            Compare(game, "aim");
        }
        finally
        {
            Time.timeScale = timeScale;
            game.Host.WindowRenderer.LightPerVertex = true;
            game.Host.WindowRenderer.DrawCanvases = true;
        }
    });

    private static void Compare(GameWindow game, string moment)
    {
        // The same picture twice: the game's clock stopped, and the weak points' glow, which pulses in
        // real time, held where it is.
        Time.timeScale = 0;
        var glows = EngineObject.FindObjectsOfType<WeakPointGlow>();
        foreach (var glow in glows) glow.enabled = false;
        game.Frames(2);
        game.Host.WindowRenderer.LightPerVertex = true;
        var perVertex = game.Capture("battle-per-vertex-" + moment);
        game.Host.WindowRenderer.LightPerVertex = false;
        var perPixel = game.Capture("battle-per-pixel-" + moment);
        game.Host.WindowRenderer.LightPerVertex = true;
        foreach (var glow in glows) glow.enabled = true;

        GameWindow.AssertNotBlank(perVertex, moment);
        var difference = FrameDifference.Between(perVertex, perPixel);
        Assert.True(difference.IsRounding, $"{moment}: {difference.Differing} pixels differ by more than a colour step, at worst by {difference.Worst}");
    }
}
