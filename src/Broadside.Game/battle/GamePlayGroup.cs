namespace Broadside;

/// <summary>
/// The battlefield: turns the scene's ships into templates, clones the ally and the enemies of every
/// level onto their slots, tracks the current enemy and the sunken ones, shows the coin reward of a
/// sunken enemy and plays the victory effects.
/// </summary>
public class GamePlayGroup : BaseBehaviour, IGroup
{
    /// <summary>Height the coins of a sunken enemy rise to before they fly.</summary>
    public const float COIN_RISE_Y = 40f;

    /// <summary>The battlefield camera.</summary>
    public CameraData? mainCamera;

    /// <summary>In the scene: the ally template. While playing: the ally of the level.</summary>
    public Ship? ally;

    /// <summary>In the scene: the enemy template. While playing: the current enemy, the first of <see cref="listEnemy"/>.</summary>
    public Ship? enemy;

    [SerializeField] internal Ship? m_AllyShipPrefab;
    [SerializeField] internal Ship? m_EnemyShipPrefab;

    /// <summary>Coin group template; each direct child is one coin.</summary>
    public GameObject? coinCollect;
    /// <summary>Where flying coins go; without it they go to the ally's hull.</summary>
    public Transform? coinMoveTarget;
    public EffectsData? victoryFX;
    public AnimatedWater? water;
    public GameObject? flatWater;
    public GameObject? levelIsland;

    /// <summary>Enemies afloat, in placement order.</summary>
    public List<Ship> listEnemy = new(4);

    /// <summary>Enemies that have sunk, in order of sinking.</summary>
    public List<Ship> listEnemyDead = new(4);

    /// <summary>The coin group spawned for the last sunken enemy.</summary>
    public GameObject? currentCoinObj;

    // Every coin group handed out this level. A level with several enemies spawns one per sunken ship
    // and currentCoinObj only names the last, so the earlier ones are kept here to go back to the pool
    // with it; otherwise each extra enemy would leave a coin group behind for good.
    private readonly List<GameObject> m_CoinGroupsOut = new(4);

    public void LocateGroup() => Pool.Set(this);

    public bool IsHaveWater => water != null && water.gameObject.activeSelf;

    public bool IsHaveIsland => levelIsland != null && levelIsland.activeSelf;

    public EnemyShipPosition? EnemyShipPosition => SingleGetChild<EnemyShipPosition>(true);

    private static DesignTweenScale TweenScale => Pool.Get<GameConfig>().designTweenScale;

    /// <summary>The ships placed in the scene become templates; they are never fought with.</summary>
    public void InitShipPrefab()
    {
        m_AllyShipPrefab = ally;
        m_EnemyShipPrefab = enemy;
        if (m_AllyShipPrefab != null) m_AllyShipPrefab.gameObject.SetActive(false);
        if (m_EnemyShipPrefab != null) m_EnemyShipPrefab.gameObject.SetActive(false);
        ally = null;
        enemy = null;
    }

    public void InitNewLevel()
    {
        ClearOldShips();
        HideCoinCollect();
        HideVictoryEffects();
    }

    private void ClearOldShips()
    {
        ClearShip(ally);
        foreach (var ship in listEnemy) ClearShip(ship);
        foreach (var ship in listEnemyDead) ClearShip(ship);
        ally = null;
        enemy = null;
        listEnemy.Clear();
        listEnemyDead.Clear();
    }

    // A ship of the level that ended leaves the battle at the end of this frame (a sunken enemy has
    // left already).
    private void ClearShip(Ship? ship)
    {
        if (ship == null || ship.IsDestroyed || ship.IsPendingDestroy || IsLeaving(ship)) return;
        // The camera and the aim marker ride on the ally's points; they must not go with the ship.
        RescueFrom(ship.transform, mainCamera?.component?.transform, null);
        var aim = Pool.Get<GamePlayAimGroup>();
        if (aim.IsAttached && aim.aim != null) RescueFrom(ship.transform, aim.aim.transform, transform);
        LeaveAtEndOfFrame(ship);
    }

    // ---- ships kept for the next levels ----
    // A level's ships are not thrown away: each is switched off and kept where it used to be destroyed
    // (at the end of the frame it left the battle in), and a later level takes it again, put back to
    // how its template stands, instead of copying the template anew (a ship is a few dozen objects,
    // with its effects' buffers, its ball copies, its hit effects and its hit-point bar).

    private readonly List<Ship> m_SpareAllies = new(4);
    private readonly List<Ship> m_SpareEnemies = new(8);
    // Ships switched off at the end of the frame, as the destroy they replace would have been.
    private readonly List<Ship> m_Leaving = new(8);
    private readonly List<Component> m_PartsScratch = new();
    private Transform? m_Spares;
    private Action<GameObject>? m_ParkAtEndOfFrame;

    private bool IsLeaving(Ship ship) => HasShip(m_Leaving, ship) || HasShip(m_SpareAllies, ship) || HasShip(m_SpareEnemies, ship);

    // By reference, as the ships are told apart: the lists' own look-ups would make the ships' default
    // comparer at the first sinking of a session.
    private static bool HasShip(List<Ship> ships, Ship ship) => IndexOfShip(ships, ship) >= 0;

    private static int IndexOfShip(List<Ship> ships, Ship ship)
    {
        for (var i = 0; i < ships.Count; i++)
            if (ReferenceEquals(ships[i], ship)) return i;
        return -1;
    }

    private static void RemoveShip(List<Ship> ships, Ship ship)
    {
        var i = IndexOfShip(ships, ship);
        if (i >= 0) ships.RemoveAt(i);
    }

    // A sunken enemy leaves the battle at the end of the frame, when its destroy would have.
    private void LeaveAtEndOfFrame(Ship ship)
    {
        if (IsLeaving(ship)) return;
        m_Leaving.Add(ship);
        EngineObject.SwitchOffAtEndOfFrame(ship.gameObject, m_ParkAtEndOfFrame ??= Park);
    }

    // Switched off: nothing of it runs on (its routines ended with it); its animations are stopped as
    // they were when it went away for good, and it waits under the spare ships' folder.
    private void Park(GameObject go)
    {
        var ship = go.GetComponent<Ship>();
        if (ship == null) return;
        RemoveShip(m_Leaving, ship);
        go.GetComponentsInChildren(true, m_PartsScratch);
        foreach (var part in m_PartsScratch)
        {
            Tweens.Kill(part);
            Tweens.Kill(part.gameObject);
        }
        m_PartsScratch.Clear();
        m_Spares ??= SpareFolder();
        go.transform.SetParent(m_Spares, false);
        (ship.isAlly ? m_SpareAllies : m_SpareEnemies).Add(ship);
    }

    private Transform SpareFolder()
    {
        var folder = new GameObject("SpareShips");
        folder.transform.SetParent(transform, false);
        return folder.transform;
    }

    /// <summary>
    /// Makes ahead the ships later levels will take, one a frame from the next frame on (after the
    /// victory's effects are prepared), so that no level end copies a template: as many as can be in play at once (the ships of a level with
    /// <paramref name="enemiesAtMost"/> enemies, and those of the level before, which leave at the end
    /// of the frame the next one is set up in). Each is woken once (its ball copies made), its
    /// effects' buffers and animations prepared, and kept switched off. Asked again, it does nothing.
    /// </summary>
    public void PrepareSpareShips(int enemiesAtMost)
    {
        if (m_SparesPrepared) return;
        m_SparesPrepared = true;
        StartCoroutine(MakeSpares(Math.Max(1, enemiesAtMost)));
    }

    private bool m_SparesPrepared;

    private IEnumerator<object?> MakeSpares(int enemiesAtMost)
    {
        // The victory's effects first show at the first win: their buffers (about 150 KB) are made now.
        yield return null;
        victoryFX?.Prepare();
        PrepareCoinFlights();
        while (true)
        {
            yield return null;
            var leavingAllies = 0;
            foreach (var s in m_Leaving) if (s.isAlly) leavingAllies++;
            var allies = m_SpareAllies.Count + leavingAllies + (ally != null ? 1 : 0);
            var enemies = m_SpareEnemies.Count + (m_Leaving.Count - leavingAllies) + listEnemy.Count;
            if (allies < 2 && m_AllyShipPrefab != null) MakeSpare(m_AllyShipPrefab);
            else if (enemies < 2 * enemiesAtMost && m_EnemyShipPrefab != null) MakeSpare(m_EnemyShipPrefab);
            else yield break;
        }
    }

    private void MakeSpare(Ship template)
    {
        if (template.IsDestroyed) return;
        m_Spares ??= SpareFolder();
        // The templates are kept switched off, and so is a new copy of one.
        var go = Instantiate(template.gameObject, m_Spares, false);
        var ship = go.GetComponent<Ship>();
        if (ship == null)
        {
            Destroy(go);
            return;
        }
        go.SetActive(true);
        go.SetActive(false);
        ship.PrepareAhead();
        if (template.isAlly) Controllers.Get<CameraController>()?.PrepareTurn(go.transform);
        // The list a ship's parts are gathered in as it leaves a battle: room for all of them now.
        go.GetComponentsInChildren(true, m_PartsScratch);
        m_PartsScratch.Clear();
        (template.isAlly ? m_SpareAllies : m_SpareEnemies).Add(ship);
    }

    // A kept ship put back as its template stands, or null when none is kept (or none still matches its template).
    private GameObject? TakeSpare(Ship template, bool isAlly)
    {
        var spares = isAlly ? m_SpareAllies : m_SpareEnemies;
        while (spares.Count > 0)
        {
            var ship = spares[0];
            spares.RemoveAt(0);
            if (ship.IsDestroyed || ship.IsPendingDestroy) continue;
            var go = ship.gameObject;
            // Among the scene's top objects last, as a new copy would be.
            go.transform.SetParent(null, false);
            ship.PrepareForReuse();
            if (!EngineObject.ResetToTemplate(go, template.gameObject))
            {
                Log.Warning($"GamePlayGroup: the kept ship '{go.name}' no longer matches its template; a new copy is made");
                Destroy(go);
                continue;
            }
            ship.ResetFromTemplate(template);
            go.transform.position = template.transform.position;
            go.transform.rotation = template.transform.rotation;
            return go;
        }
        return null;
    }

    private static void RescueFrom(Transform ship, Transform? rider, Transform? newParent)
    {
        if (rider == null || rider.IsDestroyed || !rider.IsChildOf(ship)) return;
        rider.SetParent(newParent, true);
    }

    /// <summary>Adds one ship of the level; <paramref name="maxShip"/> is the level's number of enemies.</summary>
    public Ship? CloneNewShip(bool isAlly, int maxShip)
    {
        var template = isAlly ? m_AllyShipPrefab : m_EnemyShipPrefab;
        if (template == null || template.IsDestroyed)
        {
            Log.Error(isAlly ? "GamePlayGroup: no ally template" : "GamePlayGroup: no enemy template");
            return null;
        }
        var spare = TakeSpare(template, isAlly);
        var obj = spare ?? PrefabHelper.CloneTransform(template.gameObject);
        obj.transform.localScale = template.transform.localScale;
        obj.SetActive(true);
        var ship = obj.GetComponent<Ship>()!;
        if (spare == null) ship.PrepareAhead();
        if (isAlly)
        {
            ally = ship;
            return ship;
        }

        ship.isAlly = false;
        var positions = EnemyShipPosition;
        var slots = positions == null ? null : maxShip == 2 ? positions.ListPosition2Ship : positions.ListPosition;
        if (slots == null || slots.Count == 0)
        {
            Log.Error("GamePlayGroup: no enemy slots; the enemy stays where its template is");
        }
        else
        {
            var slot = slots[Mathf.Clamp(listEnemy.Count, 0, slots.Count - 1)];
            var slotPos = slot.position;
            ship.transform.position = new Vector3(slotPos.X, ship.transform.position.Y, slotPos.Z);
            ship.transform.rotation = slot.rotation;
        }
        listEnemy.Add(ship);
        SetEnemy();
        return ship;
    }

    public void SetEnemy() => enemy = listEnemy.Count > 0 ? listEnemy[0] : null;

    /// <summary>Retires the current enemy; the next one afloat, in placement order, becomes current.</summary>
    public void OnEnemyDead()
    {
        var dead = enemy;
        if (dead != null)
        {
            RemoveShip(listEnemy, dead);
            listEnemyDead.Add(dead);
            if (!dead.IsDestroyed) LeaveAtEndOfFrame(dead);
        }
        SetEnemy();
    }

    /// <summary>
    /// The coins of one sunken enemy rise from it and fly to the ally (or <see cref="coinMoveTarget"/>);
    /// <paramref name="callback"/> runs when the last one lands.
    /// </summary>
    public void ShowCoinCollect(int goldFrom, int addGold, Action? callback)
    {
        var c = TweenScale.coinMove;
        var source = enemy;
        if (coinCollect == null || source == null)
        {
            Log.Error("GamePlayGroup: no coin group or no current enemy for the coins");
            // Still later, never inside this call: the caller retires the enemy after asking for coins.
            if (callback != null) Tweens.DelayedCall(0, callback);
            return;
        }

        var coins = PrefabHelper.CloneTransform(coinCollect);
        ResetCoins(coins.transform, coinCollect.transform);
        var from = source.coinCollectPosition != null ? source.coinCollectPosition : source.transform;
        coins.transform.position = from.position;
        coins.transform.localScale = coinCollect.transform.localScale;
        coins.SetActive(true);
        currentCoinObj = coins;
        if (!m_CoinGroupsOut.Contains(coins)) m_CoinGroupsOut.Add(coins);

        var isFly = Pool.Get<Game>().isCoinFlyEffect;
        if (!isFly)
        {
            RiseOnly(coins, c, callback);
            return;
        }
        var flight = FlightOf(coins);
        flight.goldFrom = goldFrom;
        flight.goldTo = goldFrom + addGold;
        flight.time = c;
        flight.callback = callback;
        if (flight.rise == null) flight.rise = coins.transform.TweenPositionY(COIN_RISE_Y, c).OnComplete(flight.onRisen);
        else flight.rise.ChangeEndValue(COIN_RISE_Y, c).Restart();
    }

    // A coin group's rise and flight, made the first time the group is used and played again each time
    // the pool hands it out again, so a sunken enemy's coins make no tweens after the first levels.
    private sealed class CoinFlight
    {
        public required GameObject coins;
        public Tween? rise;
        public Sequence? fly;
        public Tween?[] moves = Array.Empty<Tween?>();
        public Tween?[] shrinks = Array.Empty<Tween?>();
        public float flyTime;
        public int goldFrom, goldTo;
        public float time;
        public Action? callback;
        public Action onRisen = null!, onLanded = null!;
    }

    [NonSerialized] private readonly List<CoinFlight> m_CoinFlights = new();

    // Apart, so that its closure is made only on this path (a closure's variables are made when the
    // method that holds them is entered).
    private static void RiseOnly(GameObject coins, float c, Action? callback)
    {
        coins.transform.TweenPositionY(COIN_RISE_Y, c);
        Tweens.DelayedCall(2 * c, () => callback?.Invoke(), unscaled: true);
    }

    // The first sunken enemy's coins fly in the middle of play: the flights of the idle coin groups are made now.
    private void PrepareCoinFlights()
    {
        if (coinCollect == null || coinCollect.IsDestroyed) return;
        var c = TweenScale.coinMove;
        foreach (var coins in ObjectPool.GetPooled(coinCollect, null, false))
        {
            var flight = FlightOf(coins);
            var n = coins.transform.childCount;
            if (n > 0 && (flight.fly == null || flight.moves.Length != n || flight.flyTime != c)) MakeFlight(flight, n, c);
            if (flight.rise != null) continue;
            flight.rise = coins.transform.TweenPositionY(COIN_RISE_Y, c).OnComplete(flight.onRisen);
            flight.rise.Kill();
        }
    }

    private CoinFlight FlightOf(GameObject coins)
    {
        foreach (var kept in m_CoinFlights)
            if (ReferenceEquals(kept.coins, coins)) return kept;
        // A group that is gone for good takes its flight with it.
        m_CoinFlights.RemoveAll(static f => f.coins.IsDestroyed);
        var flight = NewFlight(coins);
        m_CoinFlights.Add(flight);
        return flight;
    }

    private CoinFlight NewFlight(GameObject coins)
    {
        var flight = new CoinFlight { coins = coins };
        flight.onRisen = () => FlyCoins(flight);
        flight.onLanded = () => flight.callback?.Invoke();
        return flight;
    }

    private void FlyCoins(CoinFlight flight)
    {
        var coins = flight.coins;
        var callback = flight.callback;
        if (coins.IsDestroyed)
        {
            callback?.Invoke();
            return;
        }
        var c = flight.time;
        var dest = coinMoveTarget != null ? coinMoveTarget.position
            : ally != null && ally.shipAnimator != null ? ally.shipAnimator.transform.position
            : ally != null ? ally.transform.position
            : coins.transform.position;
        var t = coins.transform;
        var n = t.childCount;
        if (n == 0)
        {
            callback?.Invoke();
            return;
        }
        if (flight.fly == null || flight.moves.Length != n || flight.flyTime != c) MakeFlight(flight, n, c);
        for (var k = 0; k < n; k++)
        {
            var coin = t.GetChild(k);
            flight.moves[k]!.ChangeEndValue(dest, 0.5f * c);
            flight.shrinks[k]!.ChangeEndValue(coin.localScale * 0.5f, 0.5f * c);
        }
        flight.fly!.OnComplete(callback != null ? flight.onLanded : null).Restart();
    }

    // The coins' flight for a group of n coins at the tween speed c: each coin sets off a little after
    // the one before, moves to where the flight is sent and shrinks to half, and the counter takes its share.
    private static void MakeFlight(CoinFlight flight, int n, float c)
    {
        flight.fly?.Kill();
        var t = flight.coins.transform;
        var ui = Pool.Get<UIGroup>();
        var sequence = Tweens.Sequence();
        flight.moves = new Tween?[n];
        flight.shrinks = new Tween?[n];
        for (var k = 0; k < n; k++)
        {
            var coin = t.GetChild(k);
            var start = k * (0.5f / n) * c;
            var share = k + 1;
            var move = coin.TweenPosition(coin.position, 0.5f * c).SetEase(Ease.InQuad).OnComplete(() =>
            {
                GameSounds.CoinArrived(share - 1, n);
                coin.gameObject.SetActive(false);
                ui.SetSplitGold(flight.goldFrom, flight.goldTo, n, share);
            });
            var shrink = coin.TweenScale(coin.localScale * 0.5f, 0.5f * c).SetEase(Ease.InQuad);
            sequence.Insert(start, move);
            sequence.Insert(start, shrink);
            flight.moves[k] = move;
            flight.shrinks[k] = shrink;
        }
        // Made here, played by the caller's Restart.
        sequence.Kill();
        flight.fly = sequence;
        flight.flyTime = c;
    }

    // A recycled coin group comes back with its coins hidden and shrunk by the last flight: put each
    // coin back as the template has it.
    private static void ResetCoins(Transform coins, Transform template)
    {
        var count = Math.Min(coins.childCount, template.childCount);
        for (var i = 0; i < count; i++)
        {
            var coin = coins.GetChild(i);
            var original = template.GetChild(i);
            coin.localPosition = original.localPosition;
            coin.localRotation = original.localRotation;
            coin.localScale = original.localScale;
            coin.gameObject.SetActive(original.gameObject.activeSelf);
        }
    }

    public void HideCoinCollect()
    {
        if (currentCoinObj != null && !m_CoinGroupsOut.Contains(currentCoinObj)) m_CoinGroupsOut.Add(currentCoinObj);
        foreach (var coins in m_CoinGroupsOut)
            if (!coins.IsDestroyed && !coins.IsPendingDestroy) PrefabHelper.Destroy(coins);
        m_CoinGroupsOut.Clear();
        currentCoinObj = null;
    }

    public void ShowVictoryEffects() => victoryFX?.ShowAll();

    public void HideVictoryEffects() => victoryFX?.HideAll();

    /// <summary>Swaps the animated and the flat sea; exactly one shows.</summary>
    public void ToggleWater()
    {
        if (water == null) return;
        var on = !water.gameObject.activeSelf;
        water.gameObject.SetActive(on);
        if (flatWater != null) flatWater.SetActive(!on);
    }

    public void ToggleIsland()
    {
        if (levelIsland != null) levelIsland.SetActive(!levelIsland.activeSelf);
    }
}
