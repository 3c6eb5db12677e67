using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

/// <summary>
/// Every hit readable, in frames of the real window at 540 × 960 (kept under window-frames/readable-*):
/// the sight and the glowing weak point while aiming, the player's own bar and the enemy's number, a
/// marker off the ship and the MISS over its splash, a volley whose view no rigging blocks, and the
/// victory panel with no bar behind it.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public class ReadableBattleWindowTests
{
    [WindowFact]
    public void Aiming_a_miss_a_volley_and_the_victory_read_in_the_frames() => WindowThread.Run(() =>
    {
        using var game = new GameWindow(seed: 7);
        // The first volley that touches the hull sinks the enemy, so that the victory comes soon.
        Pool.Get<Cheat>().shipAlly.addDamage = 100_000;
        AimController aim = null!;
        var group = Pool.Get<GamePlayAimGroup>();
        var camera = group.aimCamera!;
        var ui = GameWindow.UI;
        void UntilAiming()
        {
            game.Until(() =>
            {
                aim ??= game.Pilot.Aim!;
                if (aim is { CanAim: true } && HudFixture.Shown(ui.tapToShoot)) return true;
                game.Pilot.Tick();
                return false;
            }, 40, "an aiming phase");
            game.Input.Clear();
            game.Frames(30); // the camera settles on the marker
        }

        // ---- aiming: the sight, the player's bar, the enemy's number ----
        UntilAiming();
        var aiming = game.Capture("readable-aiming");
        var enemy = Pool.Get<GamePlayGroup>().enemy!;
        AssertSightTint(aiming, camera, group.aim!.transform, group.aim.material.color, "aiming");
        var number = enemy.hitPoint!.textCurrentHP!;
        Assert.True(UiSystem.TryGetScreenRect(number.rectTransform, out var numberRect), "the enemy's number is not drawn");
        var digits = InkHeight(aiming, numberRect, c => c.r > 0.85f && c.g > 0.85f && c.b > 0.85f);
        Assert.True(digits >= 14, $"the enemy's number is {digits} px tall in {numberRect}");
        var allyPanel = EngineObject.FindObjectOfType<AllyHpView>()!.root!;
        Assert.True(allyPanel.activeInHierarchy, "the player's bar is not shown while aiming");
        Assert.True(UiSystem.TryGetScreenRect(allyPanel.GetComponent<RectTransform>()!, out var allyRect));
        Assert.True(allyRect.xMin >= 0 && allyRect.yMin >= 0 && allyRect.xMax <= aiming.Width && allyRect.yMax <= aiming.Height, $"the player's bar at {allyRect} leaves the window");
        Assert.True(UiSystem.TryGetScreenRect(ui.textGold!.transform.parent!.GetComponent<RectTransform>()!, out var goldRect));
        Assert.False(Overlaps(allyRect, goldRect), $"the player's bar at {allyRect} runs under the gold at {goldRect}");

        // ---- a marker dragged off the ship: MISS beside it, the weak point glowing clear of it ----
        var at = camera.WorldToScreenPoint(aim.Aim!.position);
        var from = new Vector2(at.X, at.Y);
        game.Input.Press(from).Drag(from, from + new Vector2(0, Screen.height * 0.3f), 12).Hold(20);
        game.Frames(34);
        Assert.Equal(0f, Pool.Get<Broadside.Game>().powerBarValue);
        Assert.Equal(GamePlayAimGroup.MISS, group.txtDamage!.text);
        var off = game.Capture("readable-off-the-ship");
        var weak = AimShip.Of(enemy)!.weakPoint!;
        Assert.True(weak.activeInHierarchy, "the weak point does not glow while aiming");
        var glow = camera.WorldToScreenPoint(weak.transform.position);
        var warm = CountAround(off, new Vector2(glow.X, glow.Y), 8, c => c.r > 0.85f && c.g > 0.55f && c.b < 0.7f);
        Assert.True(warm >= 12, $"only {warm} glowing pixels around the weak point at {glow}");

        // ---- the missed volley: MISS over its splash, no "-0" ----
        game.Input.Release();
        var miss = EngineObject.FindObjectOfType<MissLabel>(true)!;
        game.Until(() => miss.gameObject.activeInHierarchy, 8, "MISS over the splash");
        game.Frames(6);
        var splash = game.Capture("readable-miss");
        Assert.True(UiSystem.TryGetScreenRect(miss.GetComponent<RectTransform>()!, out var missRect), "MISS is not drawn");
        var red = CountIn(splash, missRect, c => c.r > 0.8f && c.g < 0.5f && c.b < 0.45f);
        Assert.True(red >= 40, $"only {red} red pixels of MISS in {missRect}");
        Assert.DoesNotContain(enemy.hitPoint.ListTextDamageTaken, l => l.gameObject.activeInHierarchy && l.text == "-0");

        // ---- a volley on the weak point: no rigging stands opaque between the camera and the ball ----
        UntilAiming();
        game.Input.Press(new Vector2(Screen.width * 0.5f, Screen.height * 0.55f)).Hold(2).Release();
        var cam = Pool.Get<GamePlayGroup>().mainCamera!;
        var ally = Pool.Get<GamePlayGroup>().ally!;
        game.Until(() => cam.positionConstraint!.constraintActive, 5, "the camera to ride the ball");
        var blocked = new List<string>();
        for (var f = 0; cam.positionConstraint!.constraintActive && f < 400; f++)
        {
            game.Frames(1);
            var ball = ally.bulletFiring;
            if (f < 12 || ball == null || !ball.activeInHierarchy) continue; // a fade takes a few frames
            foreach (var fade in EngineObject.FindObjectsOfType<RiggingFade>())
            {
                var rig = fade.rigging!;
                if (!rig.isActiveAndEnabled || rig.sharedMaterial!.color.a <= 0.5f) continue;
                var (min, max) = rig.mesh!.GetBounds();
                var t = rig.transform;
                if (RiggingFade.SegmentMeetsBox(t.InverseTransformPoint(cam.component!.transform.position), t.InverseTransformPoint(ball.transform.position), min, max))
                    blocked.Add($"frame {f}: {fade.name}");
            }
            if (f % 30 == 12) game.Capture($"readable-volley-{f}");
        }
        Assert.True(blocked.Count == 0, "opaque rigging in the way: " + string.Join(", ", blocked.Take(8)));

        // ---- the victory panel, with no bar or number behind it ----
        game.Until(() => HudFixture.Shown(ui.playNextButton), 30, "the victory panel");
        game.Frames(40);
        game.Capture("readable-victory");
        Assert.All(EngineObject.FindObjectsOfType<HitPoint>(includeInactive: true), hp => Assert.False(hp.gameObject.activeInHierarchy, hp.name + " shows behind the panel"));
        Assert.False(allyPanel.activeInHierarchy, "the player's bar shows behind the panel");
        Assert.Equal(1, game.Recorder.Count(GP.GAMEOVER));
        Assert.Empty(game.Errors);
    });

    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    // Rows of the rectangle (from the top-left) that hold at least two pixels of the ink: its drawn height.
    private static int InkHeight(FrameCapture frame, Rect r, Func<Color, bool> ink)
    {
        int first = -1, last = -1;
        for (var y = Math.Max(0, (int)r.yMin); y < Math.Min(frame.Height, (int)r.yMax); y++)
        {
            var n = 0;
            for (var x = Math.Max(0, (int)r.xMin); x < Math.Min(frame.Width, (int)r.xMax); x++)
                if (ink(frame.GetPixel(x, frame.Height - 1 - y))) n++;
            if (n < 2) continue;
            if (first < 0) first = y;
            last = y;
        }
        return first < 0 ? 0 : last - first + 1;
    }

    private static int CountIn(FrameCapture frame, Rect r, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)r.yMin); y < Math.Min(frame.Height, (int)r.yMax); y++)
        for (var x = Math.Max(0, (int)r.xMin); x < Math.Min(frame.Width, (int)r.xMax); x++)
            if (match(frame.GetPixel(x, frame.Height - 1 - y))) n++;
        return n;
    }

    // Pixels within the radius of a point given from the bottom-left.
    private static int CountAround(FrameCapture frame, Vector2 p, int radius, Func<Color, bool> match)
    {
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
        for (var dx = -radius; dx <= radius; dx++)
            if (dx * dx + dy * dy <= radius * radius && match(frame.GetPixel((int)p.X + dx, (int)p.Y + dy))) n++;
        return n;
    }

    /// <summary>Most points around the sight's ring show <paramref name="tint"/>: it is drawn, whatever stands in front.</summary>
    private static void AssertSightTint(FrameCapture frame, Camera camera, Transform marker, Color tint, string where)
    {
        const int samples = 16;
        var matching = 0;
        for (var i = 0; i < samples; i++)
        {
            var a = (i + 0.5f) * MathF.Tau / samples;
            var p = camera.WorldToScreenPoint(marker.TransformPoint(new Vector3(MathF.Cos(a) * 2.9f, MathF.Sin(a) * 2.9f, 0)));
            if (GameWindow.Near(frame.GetPixel((int)MathF.Round(p.X), (int)MathF.Round(p.Y)), tint, 0.08f)) matching++;
        }
        Assert.True(matching >= samples / 2, $"{where}: {matching} of {samples} ring pixels show the sight's tint {tint}");
    }
}
