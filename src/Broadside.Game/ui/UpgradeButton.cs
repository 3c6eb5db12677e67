using System.Globalization;

namespace Broadside;

/// <summary>
/// One upgrade offer of the aiming HUD: its level, its price in gold, what it adds, and whether it can
/// be taken with gold, by a rewarded advert, or not at all. The double-shot offer uses only the button
/// and the visibility switch. The clicks are wired by <see cref="UIController"/>.
/// </summary>
public class UpgradeButton : Behaviour
{
    /// <summary>The inline coin that follows a price.</summary>
    public const string COIN = " <sprite=\"coin\" index=0>";

    public const float ADD_VALUE_START_Y = -25f;
    public const float ADD_VALUE_END_Y = 80f;
    public const float ADD_VALUE_MOVE_TIME = 0.4f;
    public const float ADD_VALUE_FADE_AT = 0.25f;
    public const float ADD_VALUE_FADE_TIME = 0.2f;

    public Button? button;
    public Label? textLevel;
    public Label? textPriceGold;
    public Label? textAddValue;
    public GameObject? upgradeHint;
    public GameObject? upgradeDisable;
    public GameObject? upgradeAds;

    [NonSerialized] private Sequence? m_AddValueTween;
    [NonSerialized] private int m_ShownLevel = int.MinValue, m_ShownPrice = int.MinValue, m_ShownAdd = int.MinValue;

    /// <summary>Refreshes the view for <paramref name="gold"/> and <paramref name="upgradeItem"/>.</summary>
    public void SetData(EconomyItem gold, UpgradeItem upgradeItem, bool isCanUpgradeByAds)
    {
        var level = upgradeItem.level;
        var price = upgradeItem.price;
        var add = upgradeItem.IntValueIncrease();
        // The texts are built only when their number changes, so opening the HUD costs no garbage.
        if (level != m_ShownLevel && textLevel != null)
        {
            m_ShownLevel = level;
            textLevel.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture);
        }
        if (price != m_ShownPrice && textPriceGold != null)
        {
            m_ShownPrice = price;
            textPriceGold.text = price.ToString(CultureInfo.InvariantCulture) + COIN;
        }
        if (add != m_ShownAdd && textAddValue != null)
        {
            m_ShownAdd = add;
            textAddValue.text = "+" + add.ToString(CultureInfo.InvariantCulture);
        }

        var enough = gold.IsEnoughFor(price);
        var ads = isCanUpgradeByAds;
        SetShown(upgradeHint, enough && ads);
        SetShown(upgradeDisable, !enough && !ads);
        if (button != null) button.interactable = enough || ads;
        if (textPriceGold != null) SetShown(textPriceGold.gameObject, enough || !ads);
        SetShown(upgradeAds, ads && !enough);
    }

    /// <summary>Shows or hides the button's object.</summary>
    public void SetActive(bool isActive) => gameObject.SetActive(isActive);

    /// <summary>The "+N" label floats up from the button and fades out.</summary>
    public void ShowAddValue()
    {
        if (textAddValue == null) return;
        m_AddValueTween?.Kill();
        var label = textAddValue;
        var rect = label.rectTransform;
        label.gameObject.SetActive(true);
        rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, ADD_VALUE_START_Y);
        label.alpha = 1f;

        var seq = Tweens.Sequence();
        seq.Append(Tweens.To(() => rect.anchoredPosition.Y, y => rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y), ADD_VALUE_END_Y, ADD_VALUE_MOVE_TIME)
            .SetEase(Ease.Linear));
        seq.Insert(ADD_VALUE_FADE_AT, label.Fade(0f, ADD_VALUE_FADE_TIME).SetEase(Ease.Linear));
        seq.SetTarget(this);
        seq.OnComplete(() =>
        {
            if (!label.IsDestroyed) label.gameObject.SetActive(false);
        });
        seq.OnKill(() =>
        {
            if (ReferenceEquals(m_AddValueTween, seq)) m_AddValueTween = null;
        });
        m_AddValueTween = seq;
    }

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (obj != null && !obj.IsDestroyed && obj.activeSelf != shown) obj.SetActive(shown);
    }
}
