using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// The game as a player sees it: started in a real window, played with a scripted pointer, and checked
/// on the frames read back from the screen (kept under window-frames/ for a person to look at).
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class GameWindowTests
{
    [WindowFact]
    public void The_consent_panel_and_the_start_screen_draw_with_the_level_and_gold_where_the_layout_puts_them() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 3);
        var consent = EngineObject.FindObjectOfType<ConsentController>()!;
        game.Frames(5);
        Assert.True(consent.IsWaitingForAccept);
        GameWindow.AssertNotBlank(game.Capture("consent"), "consent panel");

        // The autopilot accepts the panel as a player would, and is left out once the start screen is up.
        game.ToStartScreen();
        Assert.False(consent.canvasConsent!.activeSelf);
        game.Frames(10);
        var frame = game.Capture("start-screen");
        GameWindow.AssertNotBlank(frame, "start screen");

        var ui = GameWindow.UI;
        Assert.Equal("LEVEL 1", ui.textLevel!.text);
        Assert.Equal("0", ui.textGold!.text);
        var level = LabelOnScreen(frame, ui.textLevel);
        var gold = LabelOnScreen(frame, ui.textGold);
        // The level sits in the top-left corner, the gold in the top-right, both in the top bar.
        Assert.True(level.center.X < frame.Width / 2f && gold.center.X > frame.Width / 2f, $"level at {level}, gold at {gold}");
        Assert.True(level.yMax < frame.Height / 4f && gold.yMax < frame.Height / 4f, $"level at {level}, gold at {gold}");
        Assert.Empty(game.Errors);
    });

    [WindowFact]
    public void An_aimed_shot_turns_the_marker_to_the_strongest_tint_on_the_weak_point_and_the_enemy_answers() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 7);
        // The enemy outlives the first volley, so that it answers whatever the shot does.
        Pool.Get<Cheat>().shipEnemy.addHitPoint = 100_000;
        AimController? aim = null;
        game.Until(() =>
        {
            aim ??= EngineObject.FindObjectOfType<AimController>();
            if (aim is { CanAim: true } && GameWindow.UI.tapToShoot is { activeInHierarchy: true }) return true;
            game.Pilot.Tick();
            return false;
        }, 30, "the first aiming phase");
        game.Frames(30); // the camera settles on the marker

        var group = Pool.Get<GamePlayAimGroup>();
        var camera = group.aimCamera!;
        var marker = group.aim!;
        var start = camera.WorldToScreenPoint(marker.transform.position);
        var from = new Vector2(start.X, start.Y);
        Assert.Null(UiSystem.Raycast(new Vector2(from.X, Screen.height - from.Y)));
        var away = from + new Vector2(0, Screen.height * 0.3f);

        // Dragged off the hull and held there: the weakest tint.
        game.Input.Press(from).Drag(from, away, 12).Hold(40);
        game.Frames(50);
        var offColor = marker.material.color;
        var off = game.Capture("aim-off-target");
        AssertMarkerTint(off, camera, marker.transform, offColor, "off the weak point");
        Assert.Equal(group.damageColors[0], offColor);

        // Steered back onto the weak point, as a player corrects by eye: the marker's ray must meet the
        // hull at the weak point, so each frame the pointer moves by part of the screen step that would
        // carry the marker across to the weak point's line (the marker follows the pointer at half speed).
        var pointer = away;
        var best = AimController.AimEnemy!.maxDamageTargetTrans!;
        // The tremor keeps nudging the marker, so the frame is read back once it has held the strongest
        // tint for a while, and read again if the tremor moved it off in that very frame.
        var strongest = group.damageColors[^1];
        var settled = 0;
        FrameCapture? on = null;
        for (var i = 0; i < 600 && on == null; i++)
        {
            var m = marker.transform.position;
            var gap = Screen2(camera, new Vector3(best.position.X, best.position.Y, m.Z)) - Screen2(camera, m);
            settled = marker.material.color == strongest ? settled + 1 : 0;
            pointer += gap * 0.15f;
            game.Input.MoveTo(pointer);
            if (settled < 10) { game.Frames(1); continue; }
            var frame = game.Capture("aim-on-weak-point");
            if (marker.material.color == strongest) on = frame;
        }
        Assert.True(on != null, "the marker never settled on the weak point");
        var onColor = marker.material.color;
        AssertMarkerTint(on!, camera, marker.transform, onColor, "on the weak point");
        Assert.False(GameWindow.Near(offColor, onColor, 0.1f), "the tint did not change");

        // Let go: the volley flies, then the enemy fires back and the ally can aim again.
        game.Input.Release();
        game.Until(() => game.Recorder.Count(GP.ON_TAP_SHOOT) > 0, 2, "the shot");
        game.Until(() => game.Recorder.Count(GP.ENEMY_SHIP_SHOOT) > 0, 30, "the enemy's answer");
        var enemy = Pool.Get<GamePlayGroup>().enemy!.hitPoint!;
        Assert.True(enemy.hp < enemy.maxHP, $"the volley on the weak point did no harm: {enemy.hp} of {enemy.maxHP}");
        game.Frames(20);
        GameWindow.AssertNotBlank(game.Capture("enemy-answer"), "the enemy's answer");
        game.Until(() => aim!.CanAim, 30, "the next aiming phase");
        Assert.Equal(1, game.Recorder.Count(GP.ENEMY_SHIP_SHOOT));
        Assert.Empty(game.Errors);
    });

    private static Vector2 Screen2(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The label's rectangle from the UI system, with the label's colour found drawn inside it (and far
    /// less of it in a rectangle of the same size just below); returned in frame pixels from the top-left.
    /// </summary>
    private static Rect LabelOnScreen(FrameCapture frame, Label label)
    {
        Assert.True(UiSystem.TryGetScreenRect(label.GetComponent<RectTransform>()!, out var rect), label.name + " was not drawn");
        Assert.True(rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= frame.Width && rect.yMax <= frame.Height, $"{label.name} at {rect} is off the screen");
        var inside = CountColour(frame, rect, label.color);
        var below = CountColour(frame, new Rect(rect.x, rect.yMax + 10, rect.width, rect.height), label.color);
        Assert.True(inside >= 40, $"{label.name}: only {inside} pixels of its colour {label.color} in {rect}");
        Assert.True(inside > 3 * below, $"{label.name}: {inside} pixels of its colour in {rect}, {below} just below it");
        return rect;
    }

    private static int CountColour(FrameCapture frame, Rect rect, Color colour)
    {
        var count = 0;
        var x0 = Math.Max(0, (int)rect.xMin);
        var x1 = Math.Min(frame.Width, (int)rect.xMax);
        var y0 = Math.Max(0, (int)rect.yMin);
        var y1 = Math.Min(frame.Height, (int)rect.yMax);
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (GameWindow.Near(frame.GetPixel(x, frame.Height - 1 - y), colour, 0.04f)) count++;
        return count;
    }

    /// <summary>Most points around the marker's ring show <paramref name="tint"/> on the screen.</summary>
    private static void AssertMarkerTint(FrameCapture frame, Camera camera, Transform marker, Color tint, string where)
    {
        const int samples = 16;
        var matching = 0;
        var seen = new List<Color>();
        for (var i = 0; i < samples; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / samples;
            var world = marker.TransformPoint(new Vector3(MathF.Cos(a) * 2.9f, MathF.Sin(a) * 2.9f, 0));
            var p = camera.WorldToScreenPoint(world);
            var pixel = frame.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            seen.Add(pixel);
            if (GameWindow.Near(pixel, tint, 0.06f)) matching++;
        }
        Assert.True(matching >= samples / 2, $"{where}: {matching} of {samples} ring pixels show {tint}; seen {string.Join(", ", seen.Take(6))}");
    }
}
