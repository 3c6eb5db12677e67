/*
 * Checks the rules of a ship one at a time: damage per ball, fires lit, hull material, balls per
 * volley, developer offsets and the animator wrappers. A test takes its ships from a ShipFixture,
 * sets the design values, cheats or hit points that the rule reads, calls the method directly and
 * looks at the result, so no volley has to be flown. xUnit builds the class anew for each test
 * case, so each one gets its own fixture.
 */
using System.Numerics;
using Broadside.Engine;
using Random = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class ShipRulesTests : IDisposable
{
    private readonly ShipFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// The rows fit attack × (floor + (1 - floor) × power), with power clamped to 0..1 and halves
    /// rounded to even: 100 × (0.3 + 0.7 × 0.5) = 65. A power of exactly 0 is the miss and bypasses
    /// the formula, which would give 30.
    /// </summary>
    [Theory]
    // attack, floor share, power value, damage of one ball
    [InlineData(100, 0.3f, 0f, 0)]          // a miss deals nothing
    [InlineData(100, 0.3f, 0.5f, 65)]
    [InlineData(100, 0.3f, 1f, 100)]
    [InlineData(100, 0.3f, 3f, 100)]        // the value is clamped to 1
    [InlineData(100, 0.3f, 0.0067f, 30)]    // a grazing hit still deals the floor
    [InlineData(100, 0.3f, -0.5f, 30)]      // not exactly 0: clamped to 0, the floor
    [InlineData(6, 0.5f, 0.5f, 4)]          // 4.5 goes to the even neighbour
    [InlineData(10, 0.5f, 0.5f, 8)]         // 7.5 goes to the even neighbour
    [InlineData(10, 0.5f, 0.1f, 6)]         // 5.5 goes to the even neighbour
    [InlineData(0, 0.3f, 1f, 0)]
    [InlineData(-50, 0.3f, 1f, 0)]          // a negative attack never heals
    [InlineData(100, 0.3f, float.NaN, 0)]   // no number is no hit
    public void Damage_of_a_ball_follows_the_power_value(int attack, float minDamageRatio, float power, int expected)
    {
        m_F.Design.minDamageRatio = minDamageRatio;
        var ship = m_F.MakeShip("ally", true, Vector3.Zero, damage: attack);

        Assert.Equal(expected, ship.GetPowerDamage(power));
    }

    /// <summary>
    /// The rows fit 1 + 4 × ratio, truncated and held between 2 and the four fires of the ship:
    /// 0.10 gives 1.4 and is raised to 2, 1.00 gives 5 and is cut to 4. No damage lights none.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0)]
    [InlineData(0.10f, 2)]   // at least two
    [InlineData(0.60f, 3)]   // trunc of 3.4
    [InlineData(0.75f, 4)]
    [InlineData(1.00f, 4)]   // never more than there are
    public void Fires_lit_by_a_hit_grow_with_the_damage_taken(float damageRatio, int lit)
    {
        var ship = m_F.MakeShip("enemy", false, Vector3.Zero, hp: 100);
        // Rounded because 1 - 0.6f is not exact, and a plain cast could lose a hit point.
        ship.hitPoint!.hp = (int)MathF.Round(100 * (1 - damageRatio));

        ship.ShowBurn();

        Assert.Equal(lit, ship.burnFx.Count(f => f.gameObject.activeSelf && f.isPlaying));
    }

    [Fact]
    public void Fires_already_burning_stay_lit_when_a_smaller_count_is_drawn()
    {
        var ship = m_F.MakeShip("enemy", false, Vector3.Zero, hp: 100);
        ship.hitPoint!.hp = 90;
        // A tenth of the hit points gone means two fires per call, so a higher count can only come
        // from earlier fires staying lit. It would remain at two only if ten draws in a row picked
        // the same pair.
        for (var i = 0; i < 10; i++) ship.ShowBurn();

        // Each call lights two of four at random; after ten draws more than two burn.
        Assert.True(ship.burnFx.Count(f => f.gameObject.activeSelf) > 2);
    }

    [Fact]
    public void Hull_materials_cycle_with_the_level()
    {
        var ship = m_F.MakeShip("enemy", false, Vector3.Zero);
        ship.mainRender = ship.gameObject.AddComponent<MeshRenderer>();
        ship.mainMaterials = new[] { new Material("m0"), new Material("m1"), new Material("m2") };

        // The index is the level modulo three, wrapped into 0..2: 7 gives 1, 3 gives 0 and -1
        // gives 2, where the plain % operator would give -1.
        foreach (var (level, expected) in new[] { (7, "m1"), (3, "m0"), (1, "m1"), (-1, "m2") })
        {
            ship.SetMainRenderMaterial(level);
            Assert.Equal(expected, ship.mainRender.sharedMaterial!.name);
        }
    }

    [Fact]
    public void Hull_materials_missing_are_reported_and_change_nothing()
    {
        var ship = m_F.MakeShip("enemy", false, Vector3.Zero);
        ship.mainRender = ship.gameObject.AddComponent<MeshRenderer>();
        var before = ship.mainRender.sharedMaterial;

        // No materials were given to the ship, so the call logs one error and leaves the renderer
        // as it was instead of throwing.
        ship.SetMainRenderMaterial(2);

        Assert.Same(before, ship.mainRender.sharedMaterial);
        Assert.Single(m_F.Log.Errors);
    }

    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(-3, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, true)]
    public void Balls_per_volley_are_at_least_one_and_the_second_cannon_shows_for_more(int asked, int balls, bool captainShown)
    {
        var ship = m_F.MakeShip("ally", true, Vector3.Zero);

        ship.SetBulletFire(asked);

        Assert.Equal(balls, ship.bulletsPerTurn);
        Assert.Equal(captainShown, ship.captainCannon!.activeSelf);
    }

    [Fact]
    public void Developer_offsets_of_each_side_add_to_damage_and_hit_points()
    {
        // The offsets are added when the values are set: 100 + 5 = 105 and 200 + 50 = 250 for the
        // ally, 100 - 10 = 90 and 200 + 7 = 207 for the enemy. Current and maximum hit points both
        // get theirs, so the ship starts with a full bar.
        m_F.Cheat.shipAlly = new CheatShip { addDamage = 5, addHitPoint = 50 };
        m_F.Cheat.shipEnemy = new CheatShip { addDamage = -10, addHitPoint = 7 };
        var ally = m_F.MakeShip("ally", true, Vector3.Zero);
        var enemy = m_F.MakeShip("enemy", false, Vector3.Zero);

        ally.SetDamage(100);
        ally.SetHitPoint(200);
        enemy.SetDamage(100);
        enemy.SetHitPoint(200);

        Assert.Equal((105, 250, 250), (ally.damage, ally.hitPoint!.hp, ally.hitPoint.maxHP));
        Assert.Equal((90, 207, 207), (enemy.damage, enemy.hitPoint!.hp, enemy.hitPoint.maxHP));
        Assert.False(ally.hitPoint.gameObject.activeSelf); // a fresh bar is hidden
    }

    [Fact]
    public void Idle_bobbing_starts_at_a_random_phase()
    {
        var a = m_F.MakeShip("a", false, Vector3.Zero);
        var b = m_F.MakeShip("b", false, Vector3.Zero);

        a.RandomIdleState();
        b.RandomIdleState();

        var ta = a.shipAnimator!.animator!.GetCurrentAnimatorStateInfo(0);
        var tb = b.shipAnimator!.animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(ta.IsName(AnimatorConstant.STATE_SHIP_IDLE));
        // The normalized time is the phase within the clip; it has to differ so that two ships do
        // not bob in step.
        Assert.NotEqual(ta.normalizedTime, tb.normalizedTime);
    }

    [Fact]
    public void Animator_wrapper_hands_clip_events_to_its_callback_and_switches_only_the_animator()
    {
        var ship = m_F.MakeShip("ally", true, Vector3.Zero);
        var gunner = ship.gunManAnimator!;
        var heard = new List<int>();
        gunner.SetCallback(heard.Add);

        // The attack clip has an event that hands 7 to the callback; 0.4 s is long enough for it
        // to fire once.
        gunner.SetTrigger(AnimatorConstant.TRIGGER_MAN_ATTACK);
        m_F.Host.RunFor(0.4f);
        Assert.Equal(new[] { 7 }, heard);

        gunner.SetActive(false);
        Assert.False(gunner.animator!.enabled);
        Assert.True(gunner.gameObject.activeSelf);

        gunner.SetCallback(null);
        gunner.OnAnimationEvent(3); // no callback: nothing happens
        Assert.Equal(new[] { 7 }, heard);
    }

    [Fact]
    public void Crew_cheers_on_win()
    {
        var ship = m_F.MakeShip("ally", true, Vector3.Zero);

        ship.ShowCrewCheer();
        // The animator changes state during a step, so one has to pass before the state is read.
        m_F.Host.Step();

        Assert.Equal("win", ShipFixture.StateOf(ship.crewAnimators[0]));
    }
}
