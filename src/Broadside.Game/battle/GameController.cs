using Broadside.TrackingEvent;

namespace Broadside;

/// <summary>
/// Runs a level from its set-up to its result: builds it from the design data, hands out attack and
/// hit points, wires what happens when a ship sinks, starts the volleys and books the result.
/// </summary>
public class GameController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    public const float ENEMY_FIRE_INTERVAL = 0.2f;
    public const float GAMEOVER_DELAY_AFTER_ALLY_SUNK = 1f;

    // Analytics event names, pushed through the services hub once it is there.

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourAwake()
    {
        m_OnAllyGunnerFired = OnAllyGunnerFired;
        CameraHelper.SetMainCam(GamePlay.mainCamera?.component);
        SetConfig();
    }

    public void BehaviourStart()
    {
        var cam = GamePlay.mainCamera;
        if (cam != null)
        {
            cam.FixCameraFOV();
            cam.SaveInitTransform();
            cam.DisablePositionConstraint();
        }
        GamePlay.InitShipPrefab();
        // Every level's analytics events carry numbers; their boxes are made now, before the first level.
        Boxes.Prepare();
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME);
    }

    // The ally whose gunner is firing, and what its clip event runs: the volley leaves and the bar goes.
    [NonSerialized] private Ship? m_FiringAlly;
    [NonSerialized] private Action? m_OnAllyGunnerFired;

    private void OnAllyGunnerFired()
    {
        var ally = m_FiringAlly;
        if (ally == null) return;
        UI.HidePowerBar();
        ally.StartFireCannon(1, 1, 0);
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.NEW_GAME)
        {
            Game.isGameOver = false;
            var player = PlayerData;
            player.CountPlayLevel();
            Track(s_PlayLevel);
            if (player.GetCountPlayLevel(player.levelGame) == 1) Track(s_PlayLevelFirstTime);
            OnNewGame();
        }
        else if (gameEvent == EventList.GamePlay.RESET_CONFIG || gameEvent == EventList.GamePlay.CHEAT_RESET_LEVEL)
        {
            SetConfig();
        }
        else if (gameEvent == EventList.GamePlay.READY_ALLY_AIM)
        {
            var ally = Ally;
            if (ally == null) return;
            ally.hitPoint?.ShowHpBar(true);
            foreach (var ship in EnemyList) ship.hitPoint?.ShowHpBar(true);
            ally.SetCanFire(true);
        }
        else if (gameEvent == EventList.GamePlay.ALLY_SHIP_SHOOT)
        {
            var ally = Ally;
            if (ally == null) return;
            m_FiringAlly = ally;
            ally.StartAnimFireCannon(m_OnAllyGunnerFired ??= OnAllyGunnerFired);
        }
        else if (gameEvent == EventList.GamePlay.ENEMY_SHIP_SHOOT)
        {
            var enemies = EnemyList;
            var count = enemies.Count;
            for (var i = 0; i < count && i < enemies.Count; i++)
                enemies[i].StartFireCannon(i + 1, count, i * ENEMY_FIRE_INTERVAL);
        }
        else if (gameEvent == EventList.GamePlay.GAMEOVER)
        {
            if (Game.isGameOver) return;
            OnGameOver();
        }
    }

    /// <summary>Re-derives the five curves from the active design data and the stored levels.</summary>
    public void SetConfig()
    {
        var player = PlayerData;
        var game = Game;
        var design = Design;
        player.CheckInitData();

        player.upgradeAttack.SetConfig(design.allyAttack);
        player.upgradeHP.SetConfig(design.allyHitPoint);
        game.enemyAttack.SetConfig(design.enemyAttack);
        game.enemyHP.SetConfig(design.enemyHitPoint);
        game.goldWin.SetConfig(design.goldWin);

        player.upgradeAttack.SetLevel();
        player.upgradeHP.SetLevel();
        game.enemyAttack.SetLevel(player.levelGame);
        game.enemyHP.SetLevel(player.levelGame);
        game.goldWin.SetLevel(player.levelGame);
    }

    /// <summary>Builds the level: the ally, one to three enemies from the design line-up, their attack and hit points.</summary>
    public void OnNewGame()
    {
        var gamePlay = GamePlay;
        var player = PlayerData;
        var game = Game;
        var design = Design;
        var level = player.levelGame;

        gamePlay.InitNewLevel();

        var n = 1;
        if (game.isHaveMultiShip) n = design.enemyMultiShipData.ShipCountByLevel(level);

        gamePlay.CloneNewShip(true, 1);
        for (var i = 0; i < n; i++) gamePlay.CloneNewShip(false, n);

        var ally = Ally;
        if (ally == null)
        {
            Log.Error("GameController: the level has no ally ship");
            return;
        }
        ally.target = EnemyCurrent;
        ally.SetDamage(player.upgradeAttack.IntValue());

        var lineUp = GetLineUp(design.enemyMultiShipData, n, level);
        // The next set-up takes this level again or the next one: their generators are made meanwhile.
        RandomUtils.PrepareSeeds(level, level + 1);
        var enemyAttack = game.enemyAttack.IntValue();
        var enemyHp = game.enemyHP.IntValue();
        var enemies = EnemyList;
        // One handler for each place a level of the design can have, made with the first level.
        OnSunkAt(Math.Max(enemies.Count, MostEnemies(design.enemyMultiShipData)) - 1);
        for (var i = 0; i < enemies.Count; i++)
        {
            var ship = enemies[i];
            var p = lineUp[Math.Min(i, lineUp.Count - 1)];
            ship.target = ally;
            ship.SetDamage(PercentOf(p.damage, enemyAttack));
            ship.SetHitPoint(PercentOf(p.hp, enemyHp));
            ship.RandomIdleState();
            ship.SetMainRenderMaterial(level);
            ship.SetBulletFire(1);
            var s = SizeScale(p.shipSize);
            ship.transform.localScale = new Vector3(s, s, -s);
            m_SunkLineUp[i] = p;
            ship.onShipDead = OnSunkAt(i);
        }

        ally.SetHitPoint(player.upgradeHP.IntValue());
        ally.RandomIdleState();
        ally.SetCanFire(false);
        ally.SetBulletFire(1);

        game.countUseDoubleShot = 0;
        game.goldCollect = 0;
        game.goldCredited = 0;
        game.enemyTotalMaxHp = enemyHp;

        ally.onShipDead = OnAllySunk;
        gamePlay.PrepareSpareShips(MostEnemies(design.enemyMultiShipData));
    }

    /// <summary>
    /// The line-up of a level with <paramref name="shipCount"/> enemies, the same every time the level
    /// is played. Data that loaded through the checks always has enough entries; a table built otherwise
    /// that falls short is reported and its last ship stands in for the missing ones.
    /// </summary>
    public static List<MultiShipStatPercentage.Param> GetLineUp(MultiShipData data, int shipCount, int level)
    {
        var options = data.MultiShipDataByShipCount(shipCount);
        List<MultiShipStatPercentage.Param>? ships = null;
        if (options != null && options.Count > 0) ships = RandomUtils.SampleWithSeed(options, level)?.listShip;
        if (ships == null || ships.Count == 0)
        {
            Log.Error($"GameController: no line-up for {shipCount} enemies at level {level}; the single-ship line-up is used");
            ships = MultiShipData.default1EnemyStat[0].listShip;
        }
        else if (ships.Count < shipCount)
        {
            Log.Error($"GameController: the line-up for {shipCount} enemies at level {level} has only {ships.Count} ships");
        }
        return ships;
    }

    /// <summary>The most enemies a level of the design can have (one when it names none).</summary>
    public static int MostEnemies(MultiShipData data)
    {
        var most = 1;
        foreach (var n in data.shipCountFixedLevel) most = Math.Max(most, n);
        foreach (var n in data.shipCountAfterFixedLevel) most = Math.Max(most, n);
        return most;
    }

    /// <summary>⌊percent × value / 100⌋ in single precision.</summary>
    public static int PercentOf(float percent, int value)
    {
        var product = percent * value;
        var quotient = product / 100f;
        return (int)MathF.Floor(quotient);
    }

    public static float SizeScale(ShipSize size) => size switch
    {
        ShipSize.Small => 0.8f,
        ShipSize.Big => 1.3f,
        _ => 1f,
    };

    // What each enemy of the level, by its place in the line-up, hands over when it has sunk: its
    // line-up entry, and the one handler kept for its place.
    private readonly List<MultiShipStatPercentage.Param> m_SunkLineUp = new();
    private readonly List<Action> m_OnSunkAt = new();

    private Action OnSunkAt(int i)
    {
        while (m_OnSunkAt.Count <= i)
        {
            var place = m_OnSunkAt.Count;
            m_SunkLineUp.Add(null!);
            m_OnSunkAt.Add(() => OnEnemySunk(m_SunkLineUp[place]));
        }
        return m_OnSunkAt[i];
    }

    private static void OnEnemySunk(MultiShipStatPercentage.Param p)
    {
        var game = Game;
        var gamePlay = GamePlay;
        var last = EnemyList.Count == 1;
        var addGold = PercentOf(p.gold, game.goldWin.IntValue());
        gamePlay.ShowCoinCollect(game.goldCollect, addGold, last ? s_AfterLastCoins : s_AfterCoins);
        game.goldCollect += addGold;
        gamePlay.OnEnemyDead();

        var ally = Ally;
        if (ally == null) return;
        if (last) ally.ShowCrewCheer();
        else ally.target = EnemyCurrent;
    }

    private static readonly Action s_AfterLastCoins = () => AfterCoins(true), s_AfterCoins = () => AfterCoins(false);

    private static void AfterCoins(bool last)
    {
        if (last) EventController.RaiseEvent(EventList.GamePlay.ENEMY_SHIP_DEAD);
        else if (!Game.isUseEnemyReload) EventController.RaiseEvent(EventList.GamePlay.ENEMY_SHIP_SHOOT);
        else
        {
            // Reload mode: the sunk ship's hit would have given the ally its next turn, and its reload
            // timer passes to the enemy that now leads; without both the level would stand still.
            EnemyCurrent?.SetCanFire(true);
            EventController.RaiseEvent(EventList.GamePlay.START_NEW_TURN);
        }
    }

    private static void OnAllySunk()
    {
        var game = Game;
        game.isWinLevel = false;
        game.goldCollect = (int)(Design.goldLoseRatio * game.goldWin.IntValue());
        EventController.RaiseEventDelay(GAMEOVER_DELAY_AFTER_ALLY_SUNK, EventList.GamePlay.GAMEOVER);
    }

    private void OnGameOver()
    {
        var game = Game;
        var player = PlayerData;
        game.isGameOver = true;
        Track(game.isWinLevel ? s_Win : s_Lost);
        // The reward is the player's from the moment the level ends, whatever the panel and its coins
        // are doing: a save now (or a window closed at the panel) keeps the level and its gold together.
        player.gold.SetAdd(game.goldCollect);
        game.goldCredited = game.goldCollect;
        if (game.isWinLevel)
        {
            player.SetNextLevel();
            game.enemyAttack.UpgradeOne();
            game.enemyHP.UpgradeOne();
            game.goldWin.UpgradeOne();
        }
        EventController.RaiseEvent(EventList.GamePlay.SAVE_PROGRESS);
    }

    /// <summary>
    /// Sends a level event to the analytics sinks through the services hub. A battlefield without a
    /// hub (tools, small test scenes) has nowhere to send it, so the event is only logged.
    /// </summary>
    // The level events read the live records when they are pushed, so one of each serves every level.
    private static readonly AnalyticEvent s_PlayLevel = new PlayLevel(), s_PlayLevelFirstTime = new PlayLevelFirstTime(),
        s_Win = new Win(), s_Lost = new Lost();

    private static void Track(AnalyticEvent evt)
    {
        var services = Services;
        if (services != null) services.PushEvent(evt);
        else Log.Message($"Track {evt.Name}: level {PlayerData.levelGame}");
    }
}
