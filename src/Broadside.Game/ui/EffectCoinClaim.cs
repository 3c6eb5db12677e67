namespace Broadside;

/// <summary>
/// The reward's flying coins: a burst of coin images from the middle of the HUD flies to
/// <see cref="coinDes"/> while <see cref="mainMoney"/> counts up coin by coin to the new total. The
/// callback runs once, when the last coin has arrived (at once for a reward of nothing).
/// </summary>
public class EffectCoinClaim : Behaviour
{
    public const float SPREAD_X = 400f;
    public const float SPREAD_Y = 300f;

    public RectTransform[] effectCoins = Array.Empty<RectTransform>();
    public GameObject? coinDes;
    public GameObject? EffectCoins;
    public Label? mainMoney;
    public float allTimeSpawn = 0.3f;

    [NonSerialized] public Sequence? m_TweenSequence;

    [NonSerialized] private int m_CoinCount;
    [NonSerialized] private long m_MoneyStart;
    [NonSerialized] private long m_RubyAddPerFly;
    [NonSerialized] private long m_EndMoney;
    [NonSerialized] private Action? m_CallBack;

    public bool IsPlaying => m_TweenSequence != null;

    /// <summary>How many coins the running (or last) effect flew.</summary>
    public int CoinCount => m_CoinCount;

    /// <summary>The amount each coin but the last adds to the counter.</summary>
    public long RubyAddPerFly => m_RubyAddPerFly;

    /// <summary>Plays the coins for <paramref name="money"/> gold ending on <paramref name="endMoney"/>.</summary>
    public void SpawnEffect(long money, long endMoney, Action? callBack)
    {
        StopEffect();
        var dest = coinDes != null ? coinDes.transform.position : transform.position;

        m_CoinCount = (int)Math.Min((float)effectCoins.Length, (float)money);
        if (m_CoinCount < 0) m_CoinCount = 0;
        m_MoneyStart = endMoney - money;
        m_RubyAddPerFly = m_CoinCount == 0 ? 0 : money / m_CoinCount;
        m_EndMoney = endMoney;
        m_CallBack = callBack;

        var count = m_CoinCount;
        var flight = FlightFor(count);
        m_TweenSequence = flight.sequence;
        if (EffectCoins != null) EffectCoins.SetActive(true);
        SetMoney(m_MoneyStart);

        for (var i = 0; i < count; i++)
        {
            var coin = effectCoins[i];
            if (coin == null) continue;
            coin.gameObject.SetActive(true);
            coin.transform.localScale = Vector3.One;
            coin.anchoredPosition = Vector2.Zero;
            var burst = PosRandomSpawnRuby(Vector3.Zero);
            var t = SpawnTime(i, count);
            flight.bursts[i]!.ChangeEndValue(new Vector2(burst.X, burst.Y), t);
            flight.arrivals[i]!.ChangeEndValue(dest, ArrivalTime(i));
        }
        flight.sequence.Restart();
    }

    /// <summary>Makes the timeline of a full set of coins ahead, so the first reward flies without making one.</summary>
    public void Prepare()
    {
        FlightFor(effectCoins.Length);
        // The counter's texts come from the formatter, whose tables are set up now too.
        NumberFormatter.Prepare();
    }

    // When coin i of count leaves its burst for the counter, and how long it then flies.
    private float SpawnTime(int i, int count) => allTimeSpawn / count * i * 2 + 0.2f;

    private static float ArrivalTime(int i) => i * 0.05f * 0.5f + 0.1f;

    // The coins' timeline for each number of coins, made on its first play and played again after:
    // the timing of a coin depends only on how many fly, and the burst points and the destination are
    // set anew for every play, so a level's end makes no tweens.
    private sealed class CoinFlight
    {
        public required Sequence sequence;
        public required Tween?[] bursts;
        public required Tween?[] arrivals;
        public required RectTransform[] coins;
        public required float allTimeSpawn;
    }

    [NonSerialized] private CoinFlight?[] m_Flights = Array.Empty<CoinFlight?>();

    private CoinFlight FlightFor(int count)
    {
        if (m_Flights.Length < effectCoins.Length + 1) Array.Resize(ref m_Flights, effectCoins.Length + 1);
        var kept = m_Flights[count];
        // A designer's change to the coins or their timing makes the timeline anew.
        if (kept != null && ReferenceEquals(kept.coins, effectCoins) && kept.allTimeSpawn == allTimeSpawn) return kept;
        kept?.sequence.Kill();
        var made = MakeFlight(count);
        m_Flights[count] = made;
        return made;
    }

    private CoinFlight MakeFlight(int count)
    {
        var seq = Tweens.Sequence();
        var flight = new CoinFlight
        {
            sequence = seq,
            bursts = new Tween?[count],
            arrivals = new Tween?[count],
            coins = effectCoins,
            allTimeSpawn = allTimeSpawn,
        };
        for (var i = 0; i < count; i++)
        {
            var coin = effectCoins[i];
            if (coin == null) continue;
            var t = SpawnTime(i, count);
            var burst = Tweens.To(() => coin.anchoredPosition, p => coin.anchoredPosition = p, Vector2.Zero, t)
                .SetEase(Ease.OutQuad).SetTarget(coin);
            seq.Insert(0f, burst);
            var index = i;
            var arrival = coin.transform.TweenPosition(Vector3.Zero, ArrivalTime(i)).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                GameSounds.CoinArrived(index, count);
                SetMoney(index < count - 1 ? m_MoneyStart + m_RubyAddPerFly * (index + 1) : m_EndMoney);
                coin.gameObject.SetActive(false);
            });
            seq.Insert(t, arrival);
            flight.bursts[i] = burst;
            flight.arrivals[i] = arrival;
        }

        seq.OnComplete(() =>
        {
            if (ReferenceEquals(m_TweenSequence, seq)) m_TweenSequence = null;
            if (EffectCoins != null) EffectCoins.SetActive(false);
            var cb = m_CallBack;
            m_CallBack = null;
            cb?.Invoke();
        });
        // Made now, played by the caller's Restart: until then it waits, stopped.
        seq.Kill();
        return flight;
    }

    /// <summary>Stops a running effect at once, without its callback, and hides every coin.</summary>
    public void StopEffect()
    {
        var seq = m_TweenSequence;
        m_TweenSequence = null;
        m_CallBack = null;
        seq?.Kill();
        foreach (var coin in effectCoins)
            if (coin != null && !coin.IsDestroyed) coin.gameObject.SetActive(false);
    }

    /// <summary><paramref name="posSpawn"/> moved by a random x in [−400, 400] and y in [−300, 300].</summary>
    public Vector3 PosRandomSpawnRuby(Vector3 posSpawn) =>
        new(posSpawn.X + Random.Range(-SPREAD_X, SPREAD_X), posSpawn.Y + Random.Range(-SPREAD_Y, SPREAD_Y), posSpawn.Z);

    /// <summary>Plays the effect for 70 gold, for trying it out.</summary>
    public void TestEffectCoint() => SpawnEffect(70, 0, null);

    private void SetMoney(long value)
    {
        if (mainMoney != null) mainMoney.text = NumberFormatter.FormatMoney(value);
    }
}
