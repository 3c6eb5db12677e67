/*
 * Checks how the marker's place becomes shot power, marker colour, damage label and ball target.
 * The first tests call pure functions; the later ones load a level through BattleFixture on a
 * headless host and read the results from the game state and the recorded events. In those, the
 * aim must be made active before ShowDamage works out the power, and GetHitPos then places the
 * enemy's bullet target. The last tests cover the moving best point and the enemies' reload timer.
 */
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

public class FieldAimTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with its own host and
    /// disposes it at the end.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The scale is e^(-5 · clamp(d / maxDist, 0, 1)), so it falls from 1 to e^-5 = 0.0067 and
    /// stays there past the tuning distance. A distance of zero would mean a division by zero, and
    /// the last row fixes that case at full power.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(2f, 10f, 0.36787944f)]   // a fifth of the distance: e^-1
    [InlineData(5f, 10f, 0.082085f)]     // half: e^-2.5
    [InlineData(10f, 10f, 0.0067379f)]   // at the distance: e^-5
    [InlineData(25f, 10f, 0.0067379f)]   // beyond it: clamped
    [InlineData(7f, 0f, 1f)]             // no tuning distance: full power
    public void Damage_scale_is_e_to_the_minus_k_times_the_clamped_distance(float d, float maxDist, float expected)
    {
        // Offsets of 0.6 d and 0.8 d make a 3-4-5 triangle, so the distance in x and y is exactly
        // d: for d = 5 the offset is (3, 4).
        var best = new Vector3(3, 4, 50);
        // Only x and y count: the z offset changes nothing.
        var point = best + new Vector3(d * 0.6f, d * 0.8f, 17);
        Assert.Equal(expected, AimController.DamageScale(point, best, maxDist, 5f), 5);
    }

    /// <summary>
    /// The borders don't all fall the same way: 0.3 and 0.6 still belong to the lower band, while
    /// 0.83 already belongs to the top one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 0)]
    [InlineData(0.31f, 1)]
    [InlineData(0.6f, 1)]
    [InlineData(0.61f, 2)]
    [InlineData(0.8299f, 2)]
    [InlineData(0.83f, 3)]
    [InlineData(1f, 3)]
    public void Aim_colour_thresholds(float scale, int index) => Assert.Equal(index, GamePlayAimGroup.GetColorIndex(scale));

    [Fact]
    public void Plane_distance_is_signed_and_zero_when_parallel_or_without_normal()
    {
        // The ray starts at z = 10 and runs along +z. The plane z = 100 lies 90 ahead, and the
        // plane z = 0 lies 10 behind, hence the negative result.
        var ray = new Ray(new Vector3(0, 0, 10), Vector3.UnitZ);
        Assert.Equal(90f, AimController.PlaneRaycast(new Plane(Vector3.UnitZ, -100), ray), 4);
        Assert.Equal(-10f, AimController.PlaneRaycast(new Plane(Vector3.UnitZ, 0), ray), 4);
        // Zero also stands for "no crossing", so a caller can't tell a parallel plane from one
        // that passes through the ray's origin.
        Assert.Equal(0f, AimController.PlaneRaycast(new Plane(Vector3.UnitX, -5), ray));
        Assert.Equal(0f, AimController.PlaneRaycast(new Plane(Vector3.Zero, -5), ray));
    }

    /// <summary>
    /// The step after Load lets the level come up; the tests read the current enemy and the aim
    /// objects straight afterwards.
    /// </summary>
    private BattleFixture LoadLevel()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        return f;
    }

    /// <summary>
    /// Looked up again on each read, so it follows the best point if that moves. It needs a loaded
    /// level with a current enemy.
    /// </summary>
    private static Vector3 Best => AimShip.Of(Probe.Access.EnemyCurrent)!.maxDamageTargetTrans!.position;

    [Fact]
    public void A_marker_on_the_best_point_gives_full_power_colour_three_and_the_full_damage_label()
    {
        var f = LoadLevel();
        // The marker isn't moved after this call, so full power below also proves that aiming
        // starts on the best point.
        f.Aim.ActiveAim(true);
        f.Aim.ShowDamage();
        Assert.Equal(1f, f.Game.powerBarValue, 5);
        Assert.Equal(f.AimGroup.damageColors[3], f.AimGroup.aim!.material.color);
        Assert.Equal("100", f.AimGroup.txtDamage!.text);
        // In this event p0 carries the power and p1 the sideways offset from the best point, both
        // as boxed floats.
        var power = f.Recorder.Events.Last(e => e.name == GP.ON_SET_POWER_VALUE).param;
        Assert.Equal(1f, (float)power.p0!, 5);
        Assert.Equal(0f, (float)power.p1!, 4);
    }

    [Fact]
    public void The_power_event_reuses_its_boxes_and_each_delivery_reads_its_own_values()
    {
        var f = LoadLevel();
        f.Aim.ActiveAim(true);
        // The values are unboxed during delivery because the same boxes are filled again by the
        // next event; reading them later would give the second shot's numbers twice. The box
        // itself is kept to prove the reuse.
        var read = new List<(object box, float power, float side)>();
        void Read(string name, EventParam p)
        {
            if (name == GP.ON_SET_POWER_VALUE) read.Add((p.p0!, (float)p.p0!, (float)p.p1!));
        }
        // Hooked up after ActiveAim, so the list holds just the deliveries of the two ShowDamage
        // calls.
        EventController.Delivered += Read;
        var aim = f.Aim.Aim!;
        f.Aim.ShowDamage();
        var firstText = f.AimGroup.txtDamage!.text;
        aim.position += new Vector3(2f, 0, 0);
        f.Aim.ShowDamage();
        // The event is static, so the handler is taken off before the asserts, where a failure
        // would otherwise leave it attached.
        EventController.Delivered -= Read;

        Assert.Equal(2, read.Count);
        Assert.Same(read[0].box, read[1].box);
        Assert.Equal(1f, read[0].power, 5);
        Assert.Equal(0f, read[0].side, 4);
        // The second use carries nothing of the first: its own power and side, and the label and bar follow.
        Assert.Equal(f.Game.powerBarValue, read[1].power);
        Assert.True(read[1].power < 1f);
        Assert.Equal(2f, read[1].side, 4);
        Assert.Equal("100", firstText);
        Assert.Equal(f.Ally.GetPowerDamage(read[1].power).ToString(System.Globalization.CultureInfo.InvariantCulture), f.AimGroup.txtDamage.text);
    }

    /// <summary>
    /// A marker at height 10 sends the ball 130 beyond the enemy's z, and one at -3 sends it 70
    /// short of it, in both cases at water height y = 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 130f)]
    [InlineData(-3f, -70f)]
    public void A_miss_gives_power_zero_and_sends_the_balls_into_the_water_past_or_before_the_enemy(float markerY, float dz)
    {
        var f = LoadLevel();
        var enemy = Probe.Access.EnemyCurrent!;
        f.Aim.ActiveAim(true);
        var aim = f.Aim.Aim!;
        // 500 units to the side takes the ray clear of the enemy's hull.
        aim.position = new Vector3(Best.X + 500, markerY, aim.position.Z);
        f.Aim.ShowDamage();
        Assert.Equal(0f, f.Game.powerBarValue);
        Assert.Equal(f.AimGroup.damageColors[0], f.AimGroup.aim!.material.color);
        // The readout says what the shot would do: miss.
        Assert.Equal(GamePlayAimGroup.MISS, f.AimGroup.txtDamage!.text);
        // After a miss the side is measured from the origin.
        var side = (float)f.Recorder.Events.Last(e => e.name == GP.ON_SET_POWER_VALUE).param.p1!;
        // The side is the hit's x minus the best point's x. With no hit the first term is 0, which
        // leaves -Best.X.
        Assert.Equal(-Best.X, side, 4);

        f.Aim.GetHitPos();
        Assert.Equal(new Vector3(aim.position.X, 0, enemy.transform.position.Z + dz), enemy.bulletTarget!.transform.position);
    }

    [Fact]
    public void A_ray_that_touches_something_that_is_no_ship_keeps_the_last_value_and_target()
    {
        var f = LoadLevel();
        var enemy = Probe.Access.EnemyCurrent!;
        f.Aim.ActiveAim(true);
        var aim = f.Aim.Aim!;
        aim.position += new Vector3(4, 0, 0);
        f.Aim.ShowDamage();
        var value = f.Game.powerBarValue;
        // The lowest power a hit can give is e^-5 = 0.0067, so this range shuts out a miss, a
        // clamped far hit and a dead-centre one. The value kept below is therefore one that a
        // recalculation would be likely to change.
        Assert.InRange(value, 0.01f, 0.99f);
        var events = f.Recorder.Count(GP.ON_SET_POWER_VALUE);
        var colour = f.AimGroup.aim!.material.color;
        var target = enemy.bulletTarget!.transform.position;

        // The rock sits on the ships' layer and 20 units in front of the marker, so the ray meets
        // it before the hull. It has a collider but no ship.
        var rock = new GameObject("Rock") { layer = BattleFixture.ShipLayer };
        rock.transform.position = aim.position + new Vector3(0, 0, 20);
        rock.AddComponent<BoxCollider>().size = new Vector3(5, 5, 5);
        f.Aim.ShowDamage();
        f.Aim.GetHitPos();

        Assert.Equal(value, f.Game.powerBarValue);
        Assert.Equal(events, f.Recorder.Count(GP.ON_SET_POWER_VALUE));
        Assert.Equal(colour, f.AimGroup.aim.material.color);
        Assert.Equal(target, enemy.bulletTarget.transform.position);
    }

    [Fact]
    public void The_drag_moves_the_marker_by_the_gain_inside_the_box_and_the_lift_fires_once()
    {
        var f = new BattleFixture();
        f.Load();
        // A straight, orthographic view: 0.1 world units per pixel, and no tremor.
        var cam = f.Camera.component!;
        // An orthographic size of 48 is half the view height, so 960 pixels cover 96 units, or 0.1
        // per pixel.
        cam.orthographic = true;
        cam.orthographicSize = 48;
        // Aiming would otherwise turn the camera to the marker, and pixels would no longer map to
        // plain x and y.
        f.Camera.aimConstraint = null;
        f.Aim.m_MoveSpeed = 2f;
        f.Aim.m_ShakeDelta = 0f;
        m_Host.Step();
        BattleFixture.Raise(GP.ALLY_AIMING);
        var aim = f.Aim.Aim!;
        Assert.True(aim.gameObject.activeSelf);
        var start = aim.position;
        Assert.Equal(Best.X, start.X, 4);

        m_Host.Input.Press(new Vector2(200, 400)).MoveTo(new Vector2(220, 390));
        m_Host.StepFrames(2);
        Assert.Equal(start.X + 4f, aim.position.X, 3);   // 20 px = 2 units on the plane, times 2
        Assert.Equal(start.Y - 2f, aim.position.Y, 3);
        Assert.Equal(start.Z, aim.position.Z, 4);

        // Without limits, 300 pixels each way would carry the marker 60 units from its start. It
        // stops 12 to the right of the best point and 6 below it.
        m_Host.Input.MoveTo(new Vector2(500, 100));
        m_Host.StepFrames(1);
        Assert.Equal(Best.X + 12f, aim.position.X, 3);
        Assert.Equal(Best.Y - 6f, aim.position.Y, 3);

        m_Host.Input.Release();
        // More than one frame is run after the lift, so a second shot event would be counted.
        m_Host.StepFrames(3);
        Assert.Equal(1, f.Recorder.Count(GP.ON_TAP_SHOOT));
        Assert.False(f.Aim.CanAim);
        Assert.False(aim.gameObject.activeSelf);
    }

    [Fact]
    public void Best_point_moves_to_an_active_candidate_when_the_ally_fires()
    {
        var f = LoadLevel();
        var aimShip = AimShip.Of(Probe.Access.EnemyCurrent)!;
        // Candidate 1 is switched off and must not be picked. The pick is random, hence the 20
        // tries: an even choice among three would miss a wrong pick with a chance of (2/3)^20,
        // about 0.0003.
        aimShip.RandomBulletTarget!.GetChild(1).gameObject.SetActive(false);
        var allowed = new[] { 0, 2 }.Select(i => aimShip.RandomBulletTarget.GetChild(i).position).ToList();
        for (var i = 0; i < 20; i++)
        {
            aimShip.GetMaxDamageNewPos();
            Assert.Contains(aimShip.maxDamageTargetTrans!.position, allowed);
        }
    }

    [Fact]
    public void In_reload_mode_the_enemies_fire_on_their_timer_only_after_the_game_started()
    {
        var f = LoadLevel();
        f.Game.isUseEnemyReload = true;
        f.Game.enemyReloadTime = 2f;
        // Five seconds would hold two shots if the timer ran before the start event.
        m_Host.RunFor(5);
        Assert.Equal(0, f.Recorder.Count(GP.ENEMY_SHIP_SHOOT));

        var t0 = Time.time;
        BattleFixture.Raise(GP.START_NEW_GAME);
        // With a reload of 2 s the shots fall at 2 and 4 s, and 4.5 s stops short of the third at
        // 6 s.
        m_Host.RunFor(4.5);
        var times = f.Recorder.Times(GP.ENEMY_SHIP_SHOOT).ToList();
        Assert.Equal(2, times.Count);
        Assert.Equal(t0 + 2f, times[0], 0.04f);
        Assert.Equal(t0 + 4f, times[1], 0.04f);

        BattleFixture.Raise(GP.GAMEOVER);
        // This runs to 7.5 s after the start, past the time of a third shot, so an unchanged count
        // shows that the end of the game stopped the timer.
        m_Host.RunFor(3);
        Assert.Equal(2, f.Recorder.Count(GP.ENEMY_SHIP_SHOOT));
    }
}
