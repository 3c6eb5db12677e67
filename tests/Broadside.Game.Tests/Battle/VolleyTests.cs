/*
 * Follows volleys from the shot to the event that carries the turn on, and checks when each step
 * happens. StartFireCannon takes the shooter's number, the number of shooters and a delay; its
 * balls come from ObjectPool, fly to the target's bulletTarget and end in OnBulletHit. An ally
 * ball lands after 2.5 s and an enemy ball after 2.0 s, with 0.3 s between the balls of a volley.
 * The hit moves the target's bar, and the turn goes on after the bar has stopped. RunUntilTime
 * advances the clock to a given moment, and TimesOf returns when an event was raised.
 */
using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class VolleyTests : IDisposable
{
    /// <summary>
    /// Things happen on whole frames, so the time checks allow a few of these around the exact
    /// value.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Two ships 200 apart that target each other. The other values are the fixture's defaults; the
    /// results below show an attack of 100 and a damage floor of 0.3.
    /// </summary>
    private (Ship ally, Ship enemy) Duel(int enemyHp = 1000)
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero);
        var enemy = m_F.MakeShip("enemy", false, new Vector3(0, 0, 200), hp: enemyHp);
        ally.target = enemy;
        enemy.target = ally;
        return (ally, enemy);
    }

    [Fact]
    public void Double_shot_leaves_0_3_s_apart_along_high_arcs_and_lands_on_the_target_point()
    {
        var (ally, enemy) = Duel();
        var camera = m_F.AddCamera(ally.cannonCameraObj?.transform ?? ally.transform);
        enemy.bulletTarget!.transform.position = new Vector3(3, 4, 195); // where the aim put it
        m_F.Game.powerBarValue = 1f;
        ally.SetBulletFire(2);
        // The prefab's own position is where the balls start. Both ends are read before the shot,
        // so the flight is measured against fixed points.
        var start = ally.bulletPrefab!.transform.position;
        var end = enemy.bulletTarget.transform.position;

        ally.StartFireCannon(1, 1, 0f);

        Assert.Equal(1, ally.fireTurnCount);
        Assert.True(ally.cannonMuzzleFx!.isPlaying);
        Assert.True(ally.captainCannon!.activeSelf);
        Assert.Contains("Fire Bullet: 1/2 Ship 1/1", m_F.Log.Messages);
        Assert.Contains("Fire Bullet: 2/2 Ship 1/1", m_F.Log.Messages);
        // Both balls leave the pool at once, in firing order; the second then waits at the start
        // for its 0.3 s.
        var balls = ObjectPool.GetSpawned(ally.bulletPrefab, null, false);
        Assert.Equal(2, balls.Count);
        var first = balls[0];
        var second = balls[1];
        Assert.Same(second, ally.bulletFiring);
        // Only the last ball is ridden by the camera, which leaves its parent for it.
        Assert.Null(camera.transform.parent);
        Assert.True(camera.positionConstraint!.constraintActive);
        Assert.Same(second.transform, camera.positionConstraint.GetSource(0).sourceTransform);

        var peak = float.MinValue;
        // NaN stands for a second ball that has not left yet, so the time is taken once, on the
        // first frame it has moved.
        var secondLeft = float.NaN;
        // Stopping half a frame early keeps rounding in the summed time from carrying the loop
        // into the landing frame.
        while (Time.time < 2.5f - Frame / 2)
        {
            m_F.Host.Step(Frame);
            peak = MathF.Max(peak, first.transform.position.Y);
            if (float.IsNaN(secondLeft) && Vector3.Distance(second.transform.position, start) > 1e-3f) secondLeft = Time.time;
            Assert.Equal(1000, enemy.hitPoint!.hp); // nothing lands before 2.5 s
        }
        Assert.InRange(secondLeft, 0.3f, 0.3f + 1.5f * Frame);
        // The top of the arc has to lie 20 to 60 above the mean height of its two ends, so a flat
        // shot fails.
        Assert.InRange(peak, (start.Y + end.Y) / 2 + 20, (start.Y + end.Y) / 2 + 60);

        m_F.RunUntilTime(2.5f + Frame / 2);
        // Full power deals the whole attack of 100, so 1000 becomes 900 here and 800 after the
        // second ball.
        Assert.Equal(900, enemy.hitPoint!.hp);
        Assert.Contains("On Bullet Hit: 1/2 Ship 1/1", m_F.Log.Messages);
        Assert.False(first.activeSelf); // back in the pool
        Assert.True(Vector3.Distance(first.transform.position, end) < 1e-3f);
        // The first landing ends nothing: the second cannon, the camera's ride and the camera
        // event wait for the last ball.
        Assert.True(ally.captainCannon.activeSelf);
        Assert.True(camera.positionConstraint.constraintActive);
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.CAMERA_ENEMY_SHIP));

        // The second ball lands 0.3 s after the first. Being the last, it hides the second cannon,
        // releases the camera and raises the camera event, and the pool has both balls back.
        m_F.RunUntilTime(2.8f + Frame / 2);
        Assert.Equal(800, enemy.hitPoint.hp);
        Assert.False(ally.captainCannon.activeSelf);
        Assert.False(camera.positionConstraint.constraintActive);
        var cameraCalls = m_F.TimesOf(EventList.GamePlay.CAMERA_ENEMY_SHIP);
        Assert.Single(cameraCalls);
        Assert.InRange(cameraCalls[0], 2.8f - Frame, 2.8f + 2 * Frame);
        Assert.Equal(0, ObjectPool.CountSpawned(ally.bulletPrefab));
    }

    [Fact]
    public void Enemy_answers_one_second_after_its_bar_stopped_shrinking()
    {
        var (ally, enemy) = Duel();
        m_F.Game.powerBarValue = 0.5f;                      // 65 per ball
        m_F.Config.designTweenScale.shipInfo = 2f;

        ally.StartFireCannon(1, 1, 0f);
        // The answer is due at 2.5 + 0.26 + 1 = 3.76 s; running on to 10 s would expose a second
        // one.
        m_F.RunUntilTime(10f);

        // The bar animates for shipInfo × 2 × 65 / 1000 = 0.26 s after the landing at 2.5 s.
        var shoot = m_F.TimesOf(EventList.GamePlay.ENEMY_SHIP_SHOOT);
        Assert.Single(shoot);
        Assert.InRange(shoot[0], 2.5f + 0.26f + 1f - Frame, 2.5f + 0.26f + 1f + 4 * Frame);
        Assert.Equal(935, enemy.hitPoint!.hp);
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.START_NEW_TURN));
    }

    [Fact]
    public void In_reload_mode_a_surviving_enemy_starts_the_next_turn_when_its_bar_stops()
    {
        var (ally, _) = Duel();
        m_F.Game.powerBarValue = 1f;
        // In this mode the turn goes straight to START_NEW_TURN, without the enemy's shot and
        // without the extra second before it.
        m_F.Game.isUseEnemyReload = true;

        ally.StartFireCannon(1, 1, 0f);
        m_F.RunUntilTime(6f);

        var turn = m_F.TimesOf(EventList.GamePlay.START_NEW_TURN);
        Assert.Single(turn);
        // With shipInfo at 1 a ball of 100 on 1000 hit points moves the bar for 1 × 2 × 100 / 1000
        // = 0.2 s.
        Assert.InRange(turn[0], 2.5f + 0.2f - Frame, 2.5f + 0.2f + 4 * Frame);
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.ENEMY_SHIP_SHOOT));
    }

    [Fact]
    public void A_miss_still_reaches_the_enemy_with_no_damage_and_the_turn_goes_on()
    {
        var (ally, enemy) = Duel();
        // A power of exactly 0 is a miss. The ball must still end in OnBulletHit, because the turn
        // goes on from there.
        m_F.Game.powerBarValue = 0f;
        enemy.bulletTarget!.transform.position = new Vector3(0, 0, 330); // a splash beyond the ship

        ally.StartFireCannon(1, 1, 0f);
        m_F.RunUntilTime(3f);

        Assert.Equal(1000, enemy.hitPoint!.hp);
        Assert.Contains("On Bullet Hit: 1/1 Ship 1/1", m_F.Log.Messages);
        // The ball went into the sea: no debris flies off the hull it never touched.
        Assert.All(enemy.exploseObjs, b => Assert.True(b.isKinematic));
        m_F.RunUntilTime(5f);
        Assert.Single(m_F.TimesOf(EventList.GamePlay.ENEMY_SHIP_SHOOT));
    }

    [Fact]
    public void The_ally_fires_when_the_gunner_clip_fires_its_event()
    {
        var (ally, _) = Duel();
        var fired = new List<float>();
        // Set first so that the false below proves that starting the gunner's clip takes the
        // permission away.
        ally.SetCanFire(true);

        ally.StartAnimFireCannon(() => fired.Add(Time.time));

        Assert.False(ally.IsCanFire);
        Assert.False(ally.shipAnimator!.animator!.enabled); // the hull holds still while the gunner fires
        m_F.RunUntilTime(1f);
        Assert.Single(fired);
        Assert.InRange(fired[0], ShipFixture.AttackClipEvent, ShipFixture.AttackClipEvent + 2 * Frame);

        // With a single ball the first is also the last, so the hull's animator is on again as
        // soon as the call returns.
        ally.StartFireCannon(1, 1, 0f);
        Assert.True(ally.shipAnimator.animator.enabled); // back with the last ball
    }

    [Fact]
    public void Three_enemies_fire_0_2_s_apart_and_the_ally_turn_starts_once_after_the_last_bar()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 1000);
        var enemies = Enumerable.Range(0, 3)
            .Select(i => m_F.MakeShip("enemy" + i, false, new Vector3(i * 50 - 50, 0, 200), damage: 100))
            .ToList();
        // Equal bounds take the chance out of the draw, so the three hits are the same and the
        // remaining hit points can be given exactly.
        m_F.Design.enemyMinPower = 0.5f;
        m_F.Design.enemyMaxPower = 0.5f;                    // 65 per ball
        m_F.Config.designTweenScale.delayAfterShipInfo = 0.5f;
        m_F.Config.designTweenScale.shipInfo = 2f;          // each bar runs 0.26 s, past the next landing
        // Gives the ally a double shot, so that the check at the end can see it fall back to one
        // ball.
        ally.SetBulletFire(2);
        foreach (var e in enemies) e.target = ally;

        // Delays of 0, 0.2 and 0.4 s put the landings at 2.0, 2.2 and 2.4 s, which leaves 935, 870
        // and 805 hit points.
        for (var i = 0; i < enemies.Count; i++) enemies[i].StartFireCannon(i + 1, enemies.Count, i * 0.2f);

        m_F.RunUntilTime(2.0f + Frame / 2);
        Assert.Equal(935, ally.hitPoint!.hp);
        Assert.All(ally.exploseObjs, b => Assert.False(b.isKinematic)); // thrown by enemy 1's ball
        m_F.RunUntilTime(2.2f + Frame / 2);
        Assert.Equal(870, ally.hitPoint.hp);
        m_F.RunUntilTime(2.4f + Frame / 2);
        Assert.Equal(805, ally.hitPoint.hp);
        Assert.Contains("On Bullet Hit: 1/1 Ship 3/3", m_F.Log.Messages);

        m_F.RunUntilTime(6f);
        // Each landing stops the bar before; the last one runs 2 × 2 × 65 / 1000 = 0.26 s from 2.4 s, then delayAfterShipInfo.
        var turn = m_F.TimesOf(EventList.GamePlay.START_NEW_TURN);
        // The turn is due at 2.4 + 0.26 + 0.5 = 3.16 s. The two bars cut short by a later landing
        // must not start turns of their own, hence the single event.
        Assert.Single(turn);
        Assert.InRange(turn[0], 2.4f + 0.26f + 0.5f - Frame, 2.4f + 0.26f + 0.5f + 4 * Frame);
        Assert.Equal(1, ally.bulletsPerTurn); // a double shot lasts one volley
        Assert.Empty(m_F.TimesOf(EventList.GamePlay.CAMERA_ENEMY_SHIP));
    }

    [Fact]
    public void Only_the_first_ball_of_the_first_enemy_shakes_the_ally_and_lights_fires()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 1000);

        // After the damage come the ship, the number of ships, the ball and the number of balls.
        // This is ball 2 of 2, which leaves debris and fires alone although no first ball came
        // before it.
        ally.OnBulletHit(100, 1, 1, 2, 2);
        m_F.Host.RunFor(0.5f);
        Assert.All(ally.exploseObjs, b => Assert.True(b.isKinematic));
        Assert.All(ally.burnFx, f => Assert.False(f.gameObject.activeSelf));

        // Counted after the first hit, so that hit's copy is included. It is still playing after
        // 0.5 s and cannot be taken again, so the next hit adds one more.
        var effects = ally.GetComponentsInChildren<ParticleSystem>(true).Length;
        ally.OnBulletHit(100, 1, 1, 1, 2);
        Assert.All(ally.exploseObjs, b => Assert.False(b.isKinematic));
        m_F.Host.RunFor(0.5f);
        // The blast at the hit effect throws each body away from it.
        Assert.True(ally.exploseObjs[0].transform.localPosition.X < -1.5f);
        Assert.True(ally.exploseObjs[1].transform.localPosition.X > 1.5f);
        Assert.Equal(2, ally.burnFx.Count(f => f.gameObject.activeSelf)); // lit by the recoil clip's event
        // The hit effect is copied where its template is and left there.
        Assert.Equal(effects + 1, ally.GetComponentsInChildren<ParticleSystem>(true).Length);
    }

    [Fact]
    public void Hit_effect_copies_that_have_played_out_are_reused_and_go_with_their_ship()
    {
        var ally = m_F.MakeShip("ally", true, Vector3.Zero, hp: 100000);
        var template = ally.bulletHitFx!;
        // Searches below the ship, switched-off copies included, and leaves the template out by
        // reference.
        List<ParticleSystem> Copies() => ally.GetComponentsInChildren<ParticleSystem>(true).Where(p => p.name.StartsWith("HitFx") && p != template).ToList();

        ally.OnBulletHit(10, 1, 1, 2, 2);
        var first = Assert.Single(Copies());
        Assert.Equal(template.transform.position, first.transform.position);
        // A hit while the first blast still shows makes a second copy.
        m_F.Host.RunFor(1f);
        Assert.True(first.isAlive);
        ally.OnBulletHit(10, 1, 1, 2, 2);
        var both = Copies().Select(c => c.gameObject).ToList();
        Assert.Equal(2, both.Count);

        // Once both have played out, later hits take them again instead of making more.
        m_F.Host.RunFor(7f);
        Assert.All(Copies(), c => Assert.False(c.isAlive));
        ally.OnBulletHit(10, 1, 1, 2, 2);
        // One of the two finished copies is taken for this hit while the other lies in the pool,
        // so a single active one remains under the ship.
        var live = Copies().Where(c => c.gameObject.activeSelf).ToList();
        var reused = Assert.Single(live);
        Assert.Contains(reused.gameObject, both);
        Assert.True(reused.isPlaying);
        Assert.Equal(template.transform.position, reused.transform.position);
        Assert.Equal(1, ObjectPool.CountPooled(template.gameObject));

        // The idle copy waits under the pool, not under the ship; it is destroyed with the ship.
        var idle = ObjectPool.GetPooled(template.gameObject, null, false).Single();
        EngineObject.Destroy(ally.gameObject);
        m_F.Host.Step();
        Assert.True(idle.IsDestroyed);
    }
}
