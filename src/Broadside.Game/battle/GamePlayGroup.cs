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
    public List<Ship> listEnemy = new();

    /// <summary>Enemies that have sunk, in order of sinking.</summary>
    public List<Ship> listEnemyDead = new();

    /// <summary>The coin group spawned for the last sunken enemy.</summary>
    public GameObject? currentCoinObj;

    // Every coin group handed out this level. A level with several enemies spawns one per sunken ship
    // and currentCoinObj only names the last, so the earlier ones are kept here to go back to the pool
    // with it; otherwise each extra enemy would leave a coin group behind for good.
    private readonly List<GameObject> m_CoinGroupsOut = new();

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
        var cleared = new HashSet<Ship>();
        ClearShip(ally, cleared);
        foreach (var ship in listEnemy) ClearShip(ship, cleared);
        foreach (var ship in listEnemyDead) ClearShip(ship, cleared);
        ally = null;
        enemy = null;
        listEnemy = new List<Ship>();
        listEnemyDead = new List<Ship>();
    }

    private void ClearShip(Ship? ship, HashSet<Ship> cleared)
    {
        if (ship == null || ship.IsDestroyed || ship.IsPendingDestroy || !cleared.Add(ship)) return;
        // The camera and the aim marker ride on the ally's points; they must not go with the ship.
        RescueFrom(ship.transform, mainCamera?.component?.transform, null);
        var aim = Pool.Get<GamePlayAimGroup>();
        if (aim.IsAttached && aim.aim != null) RescueFrom(ship.transform, aim.aim.transform, transform);
        PrefabHelper.Destroy(ship.gameObject);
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
        var obj = PrefabHelper.CloneTransform(template.gameObject);
        obj.transform.localScale = template.transform.localScale;
        obj.SetActive(true);
        var ship = obj.GetComponent<Ship>()!;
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
            listEnemy.Remove(dead);
            listEnemyDead.Add(dead);
            if (!dead.IsDestroyed) Destroy(dead.gameObject);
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

        var rise = coins.transform.TweenPositionY(COIN_RISE_Y, c);
        var isFly = Pool.Get<Game>().isCoinFlyEffect;
        if (!isFly)
        {
            Tweens.DelayedCall(2 * c, () => callback?.Invoke(), unscaled: true);
            return;
        }
        rise.OnComplete(() => FlyCoins(coins, goldFrom, goldFrom + addGold, c, callback));
    }

    private void FlyCoins(GameObject coins, int goldFrom, int goldTo, float c, Action? callback)
    {
        if (coins.IsDestroyed)
        {
            callback?.Invoke();
            return;
        }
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
        var ui = Pool.Get<UIGroup>();
        var sequence = Tweens.Sequence();
        for (var k = 0; k < n; k++)
        {
            var coin = t.GetChild(k);
            var start = k * (0.5f / n) * c;
            var share = k + 1;
            sequence.Insert(start, coin.TweenPosition(dest, 0.5f * c).SetEase(Ease.InQuad).OnComplete(() =>
            {
                GameSounds.CoinArrived(share - 1, n);
                coin.gameObject.SetActive(false);
                ui.SetSplitGold(goldFrom, goldTo, n, share);
            }));
            sequence.Insert(start, coin.TweenScale(coin.localScale * 0.5f, 0.5f * c).SetEase(Ease.InQuad));
        }
        if (callback != null) sequence.OnComplete(callback);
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
