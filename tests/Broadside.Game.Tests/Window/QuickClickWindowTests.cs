using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// Clicks as short as a touchpad tap, sent to the real window through the X server: press and release
/// arrive between two frames, so the window's polled button state never shows them held.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class QuickClickWindowTests
{
    [WindowFact]
    public void Quick_clicks_accept_the_consent_start_the_level_fire_and_press_next() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 5, scripted: false);
        using var pointer = new XTestPointer();
        // One volley sinks the enemy, so that the game-over panel comes soon.
        Pool.Get<Cheat>().shipAlly.addDamage = 100_000;
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        game.Frames(5);

        void Click(Vector2 at)
        {
            pointer.MoveTo(at);
            game.Frames(3); // the window sees the pointer arrive
            pointer.QuickClick();
            game.Frames(3);
        }

        Click(GameWindow.CenterOf(consent.btnAccept!));
        game.Until(() => !consent.IsWaitingForAccept, 2, "the consent panel to take the click");

        game.Until(() => game.Pilot.IsAtStart, 10, "the start screen");
        game.Frames(10);
        Click(GameWindow.CenterOf(GameWindow.UI.btnStartPlay!));
        game.Until(() => game.Recorder.Count(GP.START_NEW_GAME) == 1, 2, "the start prompt to take the click");

        var aim = EngineObject.FindObjectOfType<AimController>()!;
        game.Until(() => aim.CanAim, 10, "the first aiming phase");
        game.Frames(20);
        var camera = Pool.Get<GamePlayAimGroup>().aimCamera!;
        var marker = camera.WorldToScreenPoint(aim.Aim!.position);
        Click(new Vector2(marker.X, marker.Y));
        game.Until(() => game.Recorder.Count(GP.ON_TAP_SHOOT) == 1, 2, "the click to fire");

        game.Until(() => HudFixture.Shown(GameWindow.UI.playNextButton), 40, "the victory panel");
        game.Frames(30);
        Click(GameWindow.CenterOf(GameWindow.UI.playNextButton!));
        game.Until(() => !HudFixture.Shown(GameWindow.UI.gameOverObj), 2, "NEXT to take the click");
        // The coins fly home and the level closes (the advert rule follows).
        game.Until(() => game.Recorder.Count(GP.END_LEVEL_ADS) == 1, 15, "the level to close after NEXT");
        Assert.Empty(game.Errors);
    });
    [WindowFact]
    public void A_quick_click_right_after_a_jump_of_the_pointer_lands_where_the_pointer_went() => WindowThread.Run(() =>
    {
        // A flick onto the button and a tap, both between the same two frames: the click's press and
        // release are read before the window has heard of the move.
        using var game = new GameWindow(seed: 5, scripted: false);
        using var pointer = new XTestPointer();
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        pointer.MoveTo(new Vector2(5, 5));
        game.Frames(5);

        pointer.MoveTo(GameWindow.CenterOf(consent.btnAccept!));
        pointer.QuickClick();
        game.Until(() => !consent.IsWaitingForAccept, 2, "the consent panel to take the click");
        Assert.Empty(game.Errors);
    });
}
