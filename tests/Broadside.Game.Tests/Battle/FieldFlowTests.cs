/*
 * Plays whole battles from the first turn to the end of the game, with simulated drags as the
 * player's input. A turn waits for aiming, drags and releases, raises the shot event in place of
 * the HUD, and then follows the ball, the damage and the enemy's answer through the recorded
 * events. The three battles cover a win against one enemy, a loss after sinking one of two, and a
 * win over three in slot order. Captured log errors fail a test at its end.
 */
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

public class FieldFlowTests : IDisposable
{
    private const float Frame = HeadlessHost.DefaultStep;
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    private static Ship? Current => Probe.Access.EnemyCurrent;

    /// <summary>
    /// Also true for a group without children, so it says something only when the template has
    /// coins.
    /// </summary>
    private static bool AllCoinsHidden(GameObject coins) =>
        Enumerable.Range(0, coins.transform.childCount).All(i => !coins.transform.GetChild(i).gameObject.activeSelf);

    private static int PowerDamageFor(Ship ally, float power) => ally.GetPowerDamage(power);

    /// <summary>Waits for aiming, drags, releases and lets the HUD's answer go out; returns the hit point and the power.</summary>
    private (Vector3 hit, float power, Vector3 best) AimAndShoot(BattleFixture f, Vector2 from, Vector2 to)
    {
        Assert.True(m_Host.RunUntil(() => f.Aim.CanAim, 15), "aiming never began");
        // Read before the shot, because the best point moves to another candidate when the ally
        // fires and the power was worked out against the old one.
        var best = AimShip.Of(Current)!.maxDamageTargetTrans!.position;
        // Counts from before the drag, so taps of earlier turns don't satisfy the wait.
        var taps = f.Recorder.Count(GP.ON_TAP_SHOOT);
        BattleFixture.DragAndRelease(m_Host.Input, from, to);
        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.ON_TAP_SHOOT) > taps, 2));
        var hit = f.Aim.LastHit;
        Assert.NotNull(hit.collider);
        var power = f.Game.powerBarValue;
        // The ball is sent where the ray met the hull.
        Assert.Equal(hit.point, Current!.bulletTarget!.transform.position);
        // The release only announces the tap; the ball is fired by this event, so the target and
        // power above have to be read first.
        BattleFixture.Raise(GP.ALLY_SHIP_SHOOT);
        return (hit.point, power, best);
    }

    [Fact]
    public void A_level_is_won_with_balls_landing_on_the_ray_and_damage_following_the_power()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        Assert.Equal(1, f.Recorder.Count(GP.NEW_GAME));
        var enemy = Current!;
        Assert.Equal(150, enemy.hitPoint!.maxHP);
        Assert.Equal(100, f.Ally.damage);
        Assert.Equal(new Vector3(1, 1, -1), enemy.transform.localScale);
        Assert.Equal(f.Slots[0].position.X, enemy.transform.position.X);

        BattleFixture.Raise(GP.START_NEW_GAME);
        BattleFixture.Raise(GP.START_NEW_TURN);

        // The limit of eight turns keeps the loop finite if the enemy won't sink; the wait for the
        // end of the game then fails instead.
        for (var turn = 0; turn < 8 && enemy.hitPoint.hp > 0; turn++)
        {
            var hpBefore = enemy.hitPoint.hp;
            var hits = f.Recorder.Count(GP.CAMERA_ENEMY_SHIP);
            // The drag ends 10 pixels further left each turn, so the turns test different
            // distances and powers.
            var (hitPoint, power, best) = AimAndShoot(f, new Vector2(270, 480), new Vector2(290 - turn * 10, 470));

            var d = MathF.Sqrt((hitPoint.X - best.X) * (hitPoint.X - best.X) + (hitPoint.Y - best.Y) * (hitPoint.Y - best.Y));
            // The same curve as the aim uses, with a tuning distance of 10: a hit 2 units off
            // gives e^-1, about 0.37.
            Assert.Equal(MathF.Exp(-Math.Clamp(d / 10f, 0, 1) * 5f), power, 5);

            var ball = (GameObject?)null;
            // The first ball seen is kept, so it can still be checked after the ally lets go of
            // it. The wait goes on until the hit is reported as well.
            Assert.True(m_Host.RunUntil(() => (ball ??= f.Ally.bulletFiring) != null && f.Recorder.Count(GP.CAMERA_ENEMY_SHIP) > hits, 5));
            Assert.True(Vector3.Distance(hitPoint, ball!.transform.position) < 1e-3f, "the ball did not land where the ray met the hull");
            // Capped at the hp that is left, since the last shot may do more damage than the enemy
            // can take.
            var damage = Math.Min(PowerDamageFor(f.Ally, power), hpBefore);
            Assert.Equal(hpBefore - damage, enemy.hitPoint.hp);

            if (enemy.hitPoint.hp <= 0) break;
            var hitTime = f.Recorder.LastTime(GP.CAMERA_ENEMY_SHIP);
            var shots = f.Recorder.Count(GP.ENEMY_SHIP_SHOOT);
            Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.ENEMY_SHIP_SHOOT) > shots, 5));
            // The health bar needs 2 s for a full bar and a matching part for less: 75 damage out
            // of 150 takes 1 s. The enemy answers one second after that.
            var barTime = 1f * 2f * damage / enemy.hitPoint.maxHP;
            Assert.Equal(hitTime + barTime + 1f, f.Recorder.LastTime(GP.ENEMY_SHIP_SHOOT), 0.05f);
        }

        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.GAMEOVER) > 0, 15));
        // Time for a second end-of-game event to turn up, which the counts below would catch.
        m_Host.RunFor(3);
        Assert.Equal(1, f.Recorder.Count(GP.GAMEOVER));
        Assert.Equal(1, f.Recorder.Count(GP.ENEMY_SHIP_DEAD));
        // 1.5 s of camera movement and one more second lie between the sinking and the end.
        Assert.Equal(f.Recorder.LastTime(GP.ENEMY_SHIP_DEAD) + 1.5f + 1f, f.Recorder.LastTime(GP.GAMEOVER), 0.05f);
        Assert.True(f.Game.isWinLevel);
        Assert.True(f.Game.isGameOver);
        Assert.Equal(2, f.Player.levelGame);
        Assert.Equal(100, f.Game.goldCollect);
        Assert.Equal(2, f.Game.enemyHP.level);
        Assert.True(m_Log.Contains("Track win: level 1"));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void The_ally_sinks_after_one_of_two_enemies_and_the_lose_share_replaces_the_coins()
    {
        var f = new BattleFixture();
        f.Design.enemyAttack.SetConfig(0, 0, 100, 0);
        var data = f.Design.enemyMultiShipData;
        data.shipCountFixedLevel.Clear();
        data.shipCountFixedLevel.Add(2);
        data.listStatFor2Enemy.Add(new MultiShipStatPercentage
        {
            listShip =
            {
                new MultiShipStatPercentage.Param { hp = 1, damage = 0, gold = 50 },
                new MultiShipStatPercentage.Param { hp = 1000, damage = 1000, gold = 50 },
            },
        });
        f.Load();
        f.Game.isHaveMultiShip = true;
        m_Host.Step();
        var enemies = Probe.Access.EnemyList.ToList();
        Assert.Equal(2, enemies.Count);
        // Two enemies take the outer slots 0 and 2 and leave the middle one empty.
        Assert.Equal(new[] { f.Slots[0].position.X, f.Slots[2].position.X }, enemies.Select(e => e.transform.position.X));

        BattleFixture.Raise(GP.START_NEW_GAME);
        BattleFixture.Raise(GP.START_NEW_TURN);
        AimAndShoot(f, new Vector2(270, 480), new Vector2(275, 480));

        // The first sinks, its coins fly, the second becomes the target and fires after the coins.
        Assert.True(m_Host.RunUntil(() => Current == enemies[1], 10));
        Assert.Same(enemies[1], f.Ally.target);
        // The first ship's 50% share of the 100 coins.
        Assert.Equal(50, f.Game.goldCollect);
        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.ENEMY_SHIP_SHOOT) > 0, 5));
        Assert.True(AllCoinsHidden(f.Field.currentCoinObj!));

        Assert.True(m_Host.RunUntil(() => f.Ally.hitPoint!.hp <= 0, 10));
        var sunkAt = Time.time;
        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.GAMEOVER) > 0, 10));
        m_Host.RunFor(3);
        Assert.Equal(1, f.Recorder.Count(GP.GAMEOVER));
        // One second plus the time the ally's health bar may need, at most 2 · 650 / 300 = 4.3 s.
        // A range is used because the bar's time depends on the damage dealt.
        Assert.InRange(f.Recorder.LastTime(GP.GAMEOVER) - sunkAt, 1f - 0.05f, 1f + 2f * 650 / 300 + 0.05f);
        Assert.False(f.Game.isWinLevel);
        // The share for losing takes the place of the 50 coins collected, so the result is 25 and
        // not 75.
        Assert.Equal(25, f.Game.goldCollect);
        Assert.Equal(1, f.Player.levelGame);
        Assert.Equal(1, f.Game.enemyAttack.level);
        Assert.True(m_Log.Contains("Track lost: level 1"));
        Assert.Empty(m_Log.Errors);
    }

    [Fact]
    public void Three_enemies_sink_in_slot_order_each_the_only_target_while_current_and_drop_coins()
    {
        var f = new BattleFixture();
        var data = f.Design.enemyMultiShipData;
        data.shipCountFixedLevel.Clear();
        data.shipCountFixedLevel.Add(3);
        data.listStatFor3Enemy.Add(new MultiShipStatPercentage
        {
            listShip =
            {
                new MultiShipStatPercentage.Param { hp = 10, damage = 10, gold = 20, shipSize = ShipSize.Normal },
                new MultiShipStatPercentage.Param { hp = 10, damage = 10, gold = 30, shipSize = ShipSize.Small },
                new MultiShipStatPercentage.Param { hp = 10, damage = 10, gold = 50, shipSize = ShipSize.Big },
            },
        });
        f.Load();
        f.Game.isHaveMultiShip = true;
        m_Host.Step();
        // Copied, because sunk ships leave the live list while the original order is still needed
        // for the comparison at the end.
        var enemies = Probe.Access.EnemyList.ToList();
        Assert.Equal(new[] { 1f, 0.8f, 1.3f }, enemies.Select(e => e.transform.localScale.X));
        // The z scale is the size with its sign turned, so ships of different size are mirrored in
        // the same way.
        Assert.All(enemies, e => Assert.Equal(-e.transform.localScale.X, e.transform.localScale.Z));
        Assert.All(enemies, e => Assert.Equal(15, e.hitPoint!.maxHP));

        BattleFixture.Raise(GP.START_NEW_GAME);
        BattleFixture.Raise(GP.START_NEW_TURN);
        var sunkOrder = new List<Ship>();
        var gold = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(m_Host.RunUntil(() => f.Aim.CanAim, 20));
            Assert.Same(Probe.Access.EnemyList[0], Current);
            Assert.Same(Current, f.Ally.target);
            var target = Current!;
            // A drag of two pixels stays close to the best point, and the power is then ample for
            // 15 hp in one shot.
            AimAndShoot(f, new Vector2(270, 480), new Vector2(272, 482));
            Assert.True(m_Host.RunUntil(() => !Probe.Access.EnemyList.Contains(target), 10));
            sunkOrder.Add(target);
            gold.Add(f.Game.goldCollect);
        }
        Assert.Equal(enemies, sunkOrder);
        // Running totals of the shares 20, 30 and 50.
        Assert.Equal(new[] { 20, 50, 100 }, gold);

        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.GAMEOVER) > 0, 15));
        m_Host.RunFor(2);
        Assert.Equal(1, f.Recorder.Count(GP.GAMEOVER));
        // The next enemy fires after the first and the second sinking; after the third there is
        // none left to answer.
        Assert.Equal(2, f.Recorder.Count(GP.ENEMY_SHIP_SHOOT));
        Assert.True(AllCoinsHidden(f.Field.currentCoinObj!));
        Assert.True(f.Game.isWinLevel);
        Assert.Empty(m_Log.Errors);
    }
}
