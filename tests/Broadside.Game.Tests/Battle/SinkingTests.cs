/*
 * Covers how a ship dies: when the sinking starts, how long it takes, that onShipDead is reported
 * once and which turn events are held back. An enemy without hit points starts sinking at once but
 * waits a real second before its clip, while the ally sinks when its bar settles. Tests either fly
 * a whole volley with StartFireCannon or hit the ship directly, then advance the clock and check
 * states and recorded event times. The last two cover the silent guns of a dead ship and the power
 * that an enemy volley draws.
 */
using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class SinkingTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    [Fact]
    public void A_fatal_double_shot_sinks_the_enemy_once_without_handing_the_turn_over()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, damage: 10);
        var enemy = m_F.MakeShip("enemy", false, new Vector3(0, 0, 200), hp: 10);
        ally.target = enemy;
        enemy.target = ally;
        var sunk = new List<float>();
        enemy.onShipDead = () => sunk.Add(Time.time);
        // A shipSink of 2 plays the clip at half speed, so its event comes after twice the clip
        // time.
        m_F.Config.designTweenScale.shipSink = 2f;
        m_F.Game.powerBarValue = 1f;
        // The first ball lands at 2.5 s and is fatal. The second, due 0.3 s later, meets a ship
        // that is already sinking and must not cause a second report.
        ally.SetBulletFire(2);

        ally.StartFireCannon(1, 1, 0f);
        m_F.RunUntilTime(2.5f + 2 * Frame);

        // A ball of 10 on 10 hit points is fatal: the sinking starts at once.
        Assert.Equal(0, enemy.hitPoint!.hp);
        Assert.True(enemy.IsSinking);
        Assert.False(enemy.IsCanFire);
        Assert.All(enemy.deadFx, fx => Assert.True(fx.gameObject.activeSelf && fx.isPlaying));

        m_F.RunUntilTime(8f);
        // 1 s of real time, then the sinking clip at half speed fires its event at 0.5 s of clip time.
        Assert.Single(sunk);
        // This is 2.5 + 1 + 0.5 × 2 = 4.5 s, with one frame of slack before it and four after.
        Assert.InRange(sunk[0], 2.5f + 1f + ShipFixture.DeadClipEvent * 2f - Frame, 2.5f + 1f + ShipFixture.DeadClipEvent * 2f + 4 * Frame);
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.ENEMY_SHIP_SHOOT));
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.START_NEW_TURN));
        Assert.Single(m_F.TimesOf(EventList.GamePlay.CAMERA_ENEMY_SHIP));
        // The clip's event set the hull back to normal speed without root motion.
        Assert.Equal(1f, enemy.shipAnimator!.animator!.speed);
        Assert.False(enemy.shipAnimator.animator.applyRootMotion);
    }

    [Fact]
    public void The_enemy_sinking_waits_one_second_of_real_time()
    {
        var enemy = m_F.MakeShip("enemy", false, Vector3.Zero, hp: 10);
        var sunk = 0;
        enemy.onShipDead = () => sunk++;
        // At half speed 0.9 s of real time is 0.45 s of game time. The clip has begun by 1.1 s of
        // real time, just 0.55 s of game time, which shows that the wait is unscaled. Root motion
        // serves as the sign that the clip is running.
        Time.timeScale = 0.5f;

        enemy.EnemyTakeDamage(50);
        m_F.Host.RunFor(0.9f);
        Assert.False(enemy.shipAnimator!.animator!.applyRootMotion);
        m_F.Host.RunFor(0.2f);
        Assert.True(enemy.shipAnimator.animator.applyRootMotion);
        Assert.Equal(1f, enemy.shipAnimator.animator.speed); // shipSink 1
        Time.timeScale = 1f;
        m_F.Host.RunFor(1f);
        Assert.Equal(1, sunk);
    }

    [Fact]
    public void The_ally_sinks_once_when_its_bar_settles_even_when_more_balls_land()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 100);
        var sunk = new List<float>();
        ally.onShipDead = () => sunk.Add(Time.time);

        // A hit of 80 leaves 20 hit points, the second takes them to 0 and the third finds none.
        // The bar is still moving from the first when the others land, so the death could be
        // noticed twice but must be reported once.
        ally.OnBulletHit(80, 1, 1, 1, 3);
        m_F.Host.RunFor(0.1f);
        ally.OnBulletHit(80, 1, 1, 2, 3);     // sinks it: hp 0
        ally.OnBulletHit(80, 1, 1, 3, 3);     // on a ship with no hit points: callback at once
        m_F.Host.RunFor(2f);

        Assert.Single(sunk);
        Assert.True(ally.IsSinking);
        // The clip's event turns root motion off again, so either root motion or the dead state
        // counts as proof of the sinking.
        Assert.True(ally.shipAnimator!.animator!.applyRootMotion || ShipFixture.StateOf(ally.shipAnimator) == "dead");
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.START_NEW_TURN));
    }

    [Fact]
    public void After_the_game_is_over_a_hit_on_the_ally_has_no_follow_up()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 100);
        var sunk = 0;
        ally.onShipDead = () => sunk++;
        m_F.Game.isGameOver = true;

        // The first hit takes the last hit points and the second meets a ship without any; with
        // the game over, neither path may sink it or start a turn.
        ally.AllyTakeDamage(100);
        ally.AllyTakeDamage(30);
        m_F.Host.RunFor(3f);

        Assert.Equal(0, sunk);
        Assert.False(ally.IsSinking);
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.START_NEW_TURN));
    }

    [Fact]
    public void A_sunk_or_sinking_ship_never_fires()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero);
        var enemy = m_F.MakeShip("enemy", false, new Vector3(0, 0, 200), hp: 10);
        enemy.target = ally;

        enemy.EnemyTakeDamage(10);
        // Firing is tried right after the fatal hit and again 3 s later. A refused shot counts no
        // turn, logs nothing, spawns no ball and leaves the target's 1000 hit points alone.
        enemy.StartFireCannon(1, 1, 0f);
        m_F.Host.RunFor(3f);
        enemy.StartFireCannon(1, 1, 0f);

        Assert.Equal(0, enemy.fireTurnCount);
        Assert.DoesNotContain(m_F.Log.Messages, m => m.StartsWith("Fire Bullet"));
        Assert.Equal(0, ObjectPool.CountSpawned(enemy.bulletPrefab!));
        Assert.Equal(1000, ally.hitPoint!.hp);
    }

    [Fact]
    public void An_enemy_volley_draws_one_power_for_all_its_balls_from_the_level_range()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 10000);
        var enemy = m_F.MakeShip("enemy", false, new Vector3(0, 0, 200), damage: 1000);
        enemy.target = ally;
        // Level 7 has no entry of its own and falls under the one for level 5. The entry for level
        // 1 would give at least 1000 × (0.3 + 0.7 × 0.9) = 930 per ball, well outside the range
        // checked below.
        m_F.Player.levelGame = 7;
        m_F.Design.enemyPowerByLevel = new[]
        {
            new PowerByLevel { level = 1, minMax = new Vector2(0.9f, 1f) },
            new PowerByLevel { level = 5, minMax = new Vector2(0.2f, 0.4f) },
        };
        enemy.SetBulletFire(2);

        enemy.StartFireCannon(1, 1, 0f);
        // Enemy balls land 2.0 s after the shot and 0.3 s apart; the extra half frame makes sure
        // that the landing frame has run.
        m_F.RunUntilTime(2.0f + Frame / 2);
        var first = 10000 - ally.hitPoint!.hp;
        m_F.RunUntilTime(2.3f + Frame / 2);
        var second = 10000 - first - ally.hitPoint.hp;

        // Power 0.2..0.4 at attack 1000 and floor 0.3 gives 440..580 per ball, the same for both.
        Assert.InRange(first, 440, 580);
        Assert.Equal(first, second);
    }
}
