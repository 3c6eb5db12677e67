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

        var seq = Tweens.Sequence();
        m_TweenSequence = seq;
        if (EffectCoins != null) EffectCoins.SetActive(true);
        SetMoney(m_MoneyStart);

        var count = m_CoinCount;
        for (var i = 0; i < count; i++)
        {
            var coin = effectCoins[i];
            if (coin == null) continue;
            coin.gameObject.SetActive(true);
            coin.transform.localScale = Vector3.One;
            coin.anchoredPosition = Vector2.Zero;
            var burst = PosRandomSpawnRuby(Vector3.Zero);
            var t = allTimeSpawn / count * i * 2 + 0.2f;
            seq.Insert(0f, Tweens.To(() => coin.anchoredPosition, p => coin.anchoredPosition = p, new Vector2(burst.X, burst.Y), t)
                .SetEase(Ease.OutQuad).SetTarget(coin));
            var index = i;
            seq.Insert(t, coin.transform.TweenPosition(dest, index * 0.05f * 0.5f + 0.1f).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                GameSounds.CoinArrived(index, count);
                SetMoney(index < count - 1 ? m_MoneyStart + m_RubyAddPerFly * (index + 1) : m_EndMoney);
                coin.gameObject.SetActive(false);
            }));
        }

        seq.OnComplete(() =>
        {
            if (ReferenceEquals(m_TweenSequence, seq)) m_TweenSequence = null;
            if (EffectCoins != null) EffectCoins.SetActive(false);
            var cb = m_CallBack;
            m_CallBack = null;
            cb?.Invoke();
        });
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
