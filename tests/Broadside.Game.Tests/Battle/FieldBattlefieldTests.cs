/*
 * Checks how a level's ships, coins and scenery are set up, shown and cleared away. A NEW_GAME
 * event followed by a host step rebuilds the level, so tests of clean-up and pooling raise it and
 * then look at the objects they held from before. Coin tests measure the flight in game time: a
 * rise of one second, then coins leaving 0.05 s apart for half a second each. The remaining tests
 * exercise scenery parts mostly on objects they create themselves.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class FieldBattlefieldTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Fractions are cut off, not rounded: 50% of 37 is 18.5 and gives 18, and 10% of 15 is 1.5 and
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(50f, 37, 18)]
    [InlineData(100f, 150, 150)]
    [InlineData(10f, 15, 1)]
    [InlineData(33.3f, 100, 33)]
    public void Shares_are_percent_of_the_value_rounded_down(float percent, int value, int expected) =>
        Assert.Equal(expected, GameController.PercentOf(percent, value));

    [Fact]
    public void The_line_up_of_a_level_is_the_same_every_time_it_is_played()
    {
        var data = new MultiShipData();
        // The hp values differ, so the six entries can be told apart; levels 7 and 40 lie past the
        // number of entries.
        for (var i = 0; i < 6; i++)
            data.listStatFor2Enemy.Add(new MultiShipStatPercentage { listShip = { new() { hp = i }, new() { hp = i } } });
        foreach (var level in new[] { 1, 2, 7, 40 })
        {
            var first = GameController.GetLineUp(data, 2, level);
            // Comes between the two calls to disturb any random state they might share; the
            // line-up has to depend on the level alone.
            RandomUtils.Shuffle(new List<int> { 1, 2, 3, 4 });
            Assert.Same(first, GameController.GetLineUp(data, 2, level));
        }
        // The data holds no entries for one enemy, and the first default entry is handed back as
        // the same list, not a copy.
        Assert.Same(MultiShipData.default1EnemyStat[0].listShip, GameController.GetLineUp(data, 1, 3));
    }

    [Fact]
    public void A_short_line_up_is_reported_and_the_level_is_still_built()
    {
        using var log = new LogCapture();
        var f = new BattleFixture();
        // Level 1 is fixed at three ships, but its entry describes one. This has to be in place
        // before the level is built in the step below.
        f.Design.enemyMultiShipData.shipCountFixedLevel.Clear();
        f.Design.enemyMultiShipData.shipCountFixedLevel.Add(3);
        f.Design.enemyMultiShipData.listStatFor3Enemy.Add(new MultiShipStatPercentage { listShip = { new() { hp = 50, damage = 50 } } });
        f.Load();
        f.Game.isHaveMultiShip = true;
        m_Host.Step();
        Assert.Equal(3, Probe.Access.EnemyList.Count);
        // 50% of the base 150 hp is 75. The two ships without an entry of their own end up with
        // the same share as the one that has it.
        Assert.All(Probe.Access.EnemyList, e => Assert.Equal(75, e.hitPoint!.maxHP));
        Assert.Contains(log.Errors, e => e.Message.Contains("has only 1 ships"));
    }

    [Fact]
    public void Coins_rise_then_leave_one_after_another_and_the_callback_comes_with_the_last()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        var template = f.Field.coinCollect!;
        // Starts at the present child count, so the template is filled up to ten coins whatever it
        // holds already.
        for (var i = template.transform.childCount; i < 10; i++) Scenes.Child("Coin" + i, template.transform);

        var t0 = Time.time;
        var done = -1f;
        f.Field.ShowCoinCollect(0, 100, () => done = Time.time);
        var coins = f.Field.currentCoinObj!;
        Assert.Equal(Probe.Access.EnemyCurrent!.coinCollectPosition!.position.X, coins.transform.position.X);
        // -1 marks a coin that hasn't been seen hidden yet, which makes the poll below keep the
        // first time and not overwrite it.
        var hidden = new float[10];
        Array.Fill(hidden, -1f);
        m_Host.RunUntil(() =>
        {
            for (var k = 0; k < 10; k++)
                if (hidden[k] < 0 && !coins.transform.GetChild(k).gameObject.activeSelf) hidden[k] = Time.time;
            return done >= 0;
        }, 4);
        Assert.Equal(40f, coins.transform.position.Y, 3);
        // Coin k leaves after the 1 s rise plus k · 0.05 s and flies for 0.5 s. The last one, k =
        // 9, lands at 1 + 0.45 + 0.5 = 1.95 s, which is when the callback is due.
        for (var k = 0; k < 10; k++) Assert.Equal(t0 + 1f + k * 0.05f + 0.5f, hidden[k], 0.04f);
        Assert.Equal(t0 + 1.95f, done, 0.04f);
    }

    [Fact]
    public void A_coin_group_handed_out_again_flies_as_before_with_the_tweens_it_made_the_first_time()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        var template = f.Field.coinCollect!;
        for (var i = template.transform.childCount; i < 10; i++) Scenes.Child("Coin" + i, template.transform);
        PrefabHelper.SetUpPrefab(template); // pooled, as in the battle scene
        var done = -1f;
        // Both delegates are made once, outside Fly, so that their allocation isn't counted
        // against the flight.
        Action callback = () => done = Time.time;
        Func<bool> landed = () => done >= 0;

        (float after, Vector3 end, GameObject group, long bytes) Fly()
        {
            done = -1f;
            var t0 = Time.time;
            // Counts what this thread allocates, including the host's frames while the coins fly.
            // The difference is taken right after landing, before the result is put together.
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Field.ShowCoinCollect(0, 100, callback);
            m_Host.RunUntil(landed, 4);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var group = f.Field.currentCoinObj!;
            return (done - t0, group.transform.GetChild(9).position, group, bytes);
        }

        var first = Fly();
        // The second flight is the first to play the kept tweens again (and to run that code at all).
        for (var i = 0; i < 2; i++)
        {
            // Hands the coin group back to the pool; without it the next flight would be given
            // another copy.
            BattleFixture.Raise(EventList.GamePlay.NEW_GAME);
            m_Host.Step();
            Fly();
        }
        BattleFixture.Raise(EventList.GamePlay.NEW_GAME);
        m_Host.Step();
        var again = Fly();

        // The same group proves that the pool reused it. Equal time and end point prove that the
        // kept tweens start from the beginning and not from where they stopped.
        Assert.Same(first.group, again.group);
        Assert.Equal(1.95f, again.after, 0.04f);
        Assert.Equal(first.after, again.after, 0.001f);
        Assert.Equal(first.end, again.end);
        // By this fourth flight the first-use costs are paid, so a single allocated byte per
        // flight fails the test.
        Assert.Equal(0, again.bytes);
    }

    [Fact]
    public void Without_the_fly_effect_the_coins_stay_and_the_callback_comes_after_twice_the_time()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        f.Game.isCoinFlyEffect = false;
        var t0 = Time.time;
        var done = -1f;
        f.Field.ShowCoinCollect(0, 100, () => done = Time.time);
        m_Host.RunUntil(() => done >= 0, 4);
        // The rise takes 1 s, so twice the time is 2 s. The coins are expected to stay visible, as
        // nothing flies away to hide them.
        Assert.Equal(t0 + 2f, done, 0.04f);
        var coins = f.Field.currentCoinObj!.transform;
        Assert.All(Enumerable.Range(0, coins.childCount), k => Assert.True(coins.GetChild(k).gameObject.activeSelf));
    }

    [Fact]
    public void A_new_level_returns_the_old_ships_and_coins_and_keeps_the_camera()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        var oldAlly = f.Ally;
        var oldEnemy = Probe.Access.EnemyCurrent!;
        f.Field.ShowCoinCollect(0, 10, null);
        // The camera hangs on the old ship, which is about to be switched off. It has to be let go
        // first, or it would vanish with the ship.
        f.Camera.SetParent(oldAlly.cannonCameraObj!.transform);
        BattleFixture.Raise(EventList.GamePlay.NEW_GAME);
        m_Host.Step();
        // The old ships leave the battle (kept, switched off, for the levels to come).
        Assert.False(oldAlly.gameObject.activeInHierarchy);
        Assert.False(oldEnemy.gameObject.activeInHierarchy);
        Assert.Null(f.Field.currentCoinObj);
        Assert.False(f.Camera.IsDestroyed);
        Assert.NotSame(oldAlly, f.Ally);
        Assert.Single(Probe.Access.EnemyList);
        Assert.Empty(f.Field.listEnemyDead);
    }

    [Fact]
    public void Every_coin_group_of_a_level_goes_back_to_the_pool_not_only_the_last()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        PrefabHelper.SetUpPrefab(f.Field.coinCollect); // pooled, as in the battle scene
        f.Field.ShowCoinCollect(0, 10, null);
        var first = f.Field.currentCoinObj!;
        // Three seconds is longer than the 1.95 s flight, so the first group is finished but still
        // held until the next level. That is why the second call gets a different object.
        m_Host.RunFor(3);
        f.Field.ShowCoinCollect(10, 20, null);
        var second = f.Field.currentCoinObj!;
        Assert.NotSame(first, second);
        m_Host.RunFor(3);

        BattleFixture.Raise(EventList.GamePlay.NEW_GAME);
        m_Host.Step();
        Assert.False(first.activeSelf, "the first sunken ship's coins stayed in the scene");
        Assert.False(second.activeSelf);
        // Both are idle copies now: the next two coin groups reuse them instead of growing the scene.
        f.Field.ShowCoinCollect(0, 10, null);
        var reused = f.Field.currentCoinObj!;
        f.Field.ShowCoinCollect(10, 20, null);
        // Compared as sets, because the order in which the pool hands the copies out doesn't
        // matter.
        Assert.Equal(new HashSet<GameObject> { first, second }, new HashSet<GameObject> { reused, f.Field.currentCoinObj! });
    }

    [Fact]
    public void Scenery_switches_show_exactly_one_sea_and_the_sky_changes_from_level_three()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        var water = Scenes.Child("Water", f.Field.transform).AddComponent<AnimatedWater>();
        f.Field.water = water;
        // Starts inactive, so the first toggle has to swap both seas at once.
        f.Field.flatWater = Scenes.Child("Flat", f.Field.transform, active: false);
        f.Field.ToggleWater();
        Assert.False(f.Field.IsHaveWater);
        Assert.True(f.Field.flatWater.activeSelf);
        f.Field.ToggleWater();
        Assert.True(f.Field.IsHaveWater);
        Assert.False(f.Field.flatWater.activeSelf);

        var bg = Scenes.Child("Background", null).AddComponent<BackgroundController>();
        bg.gradientSkyCommon = Scenes.Child("Sky", null).AddComponent<GradientSky>();
        // With a single preset the random choice has one outcome, and the colours can be checked
        // exactly.
        f.Config.colorPresets = new[] { new ColorPreset { sky = Color.blue, cloud = Color.white } };
        f.Game.isRandomSkybox = true;
        foreach (var (level, gradient) in new[] { (2, false), (3, true) })
        {
            f.Player.levelGame = level;
            // Given straight to the background instead of being raised, so the rest of the level
            // isn't rebuilt for each case.
            bg.OnEventRaise(EventList.GamePlay.NEW_GAME, default);
            Assert.Equal(gradient, bg.gradientSkyCommon.enabled);
            Assert.Equal(gradient ? CameraClearFlags.SolidColor : CameraClearFlags.Skybox, CameraHelper.MainCam!.clearFlags);
        }
        // The gradient takes the cloud colour twice and then the sky colour.
        Assert.Equal(new[] { Color.white, Color.white, Color.blue }, bg.gradientSkyCommon.colors);
    }

    [Fact]
    public void Water_tiles_take_the_first_level_of_detail_farther_than_their_distance()
    {
        var near = new GameObject("Near");
        var far = new GameObject("Far");
        var water = new GameObject("StaticWater").AddComponent<StaticWater>();
        water.dataLOD = new[] { new LevelOfDetailObject { distance = 10, prefab = near }, new LevelOfDetailObject { distance = 100, prefab = far } };
        // An entry applies while the distance is strictly less than its own: 9.9 gives near, 10
        // already gives far, and 100 is past the last entry and gives null.
        Assert.Same(near, water.GetObjByDistance(9.9f));
        Assert.Same(far, water.GetObjByDistance(10f));
        Assert.Null(water.GetObjByDistance(100f));

        water.gridSize = new Vector3(10, 0, 10);
        water.waterSize = new Vector3(40, 0, 40);
        water.Spawn();
        // 40 / 10 makes four tiles a side, 16 in total, starting at minus half the size so that
        // the grid is laid out around the origin.
        Assert.Equal(16, water.transform.childCount);
        Assert.Equal(new Vector3(-20, 0, -20), water.transform.GetChild(0).position);
    }

    [Fact]
    public void Auto_rotate_turns_on_real_time_unless_told_to_follow_the_time_scale()
    {
        var real = new GameObject("Real").AddComponent<AutoRotate>();
        var scaled = new GameObject("Scaled").AddComponent<AutoRotate>();
        scaled.isTimeScale = true;
        Time.timeScale = 0f;
        // 30 frames of 1/60 s are half a second of real time, and 50 degrees in that time means
        // 100 a second. With the time scale at 0 the other object must not turn at all.
        m_Host.StepFrames(30, 1f / 60f);
        Assert.Equal(50f, Rotation.Angle(Quaternion.Identity, real.transform.localRotation), 1);
        Assert.Equal(Quaternion.Identity, scaled.transform.localRotation);
    }
}
