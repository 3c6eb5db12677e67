namespace Broadside;

/// <summary>
/// The hit-point bar over a ship: a small world-space canvas carrying the <see cref="HitPoint"/>, with
/// a dark frame, the fill with the number on it, and the template of the floating damage label, which
/// rises above the bar (never across it). The canvas keeps one size on the screen near and far, so the
/// number reads at any distance; text has a dark rim so it reads on the fill, the sea and the sky.
/// </summary>
public static class HitPointBar
{
    /// <summary>Share of the window's height per canvas unit: the 240-unit bar is an eighth of the window high across.</summary>
    public const float SCREEN_SHARE = 0.00052f;

    /// <summary>The number on the bar, in canvas units: about 16 px of digits in a 960 px window.</summary>
    public const float NUMBER_SIZE = 44f;

    private static readonly Color AllyFill = new(0.3f, 0.85f, 0.35f);
    private static readonly Color EnemyFill = new(0.92f, 0.26f, 0.2f);
    private static readonly Color Rim = new(0.03f, 0.03f, 0.06f, 0.9f);

    public static HitPoint Build(Transform ship, Vector3 localPosition, bool isAlly)
    {
        var rt = RectTransform.Create("HpBar", ship);
        rt.transform.localPosition = localPosition;
        rt.sizeDelta = new Vector2(240, 140);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        // The ally's own bar is shown by the HUD (this one is behind the camera while the player aims).
        canvas.enabled = !isAlly;
        rt.gameObject.AddComponent<ScreenSizedCanvas>().screenShare = SCREEN_SHARE;
        var hp = rt.gameObject.AddComponent<HitPoint>();

        var frame = RectTransform.Create("Frame", rt.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -45), new Vector2(240, 54));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.sprite = Sprite.RoundedPanel(12, "hp frame");
        frameImage.color = new Color(0.08f, 0.08f, 0.1f, 0.9f);
        // The bar floats over the ship the player aims at: it shows, it never takes the pointer.
        frameImage.raycastTarget = false;

        var fill = RectTransform.Create("Fill", frame.transform).Stretch(5, 5, 5, 5);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.sprite = Sprite.Plain("hp fill");
        fillImage.type = ImageType.Filled;
        fillImage.fillOrigin = FillOrigin.Left;
        fillImage.color = isAlly ? AllyFill : EnemyFill;
        fillImage.raycastTarget = false;
        hp.renderCurrentHP = fillImage;

        var number = RectTransform.Create("Number", frame.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 54));
        var numberLabel = number.gameObject.AddComponent<Label>();
        numberLabel.fontSize = NUMBER_SIZE;
        numberLabel.bold = true;
        numberLabel.color = Color.white;
        numberLabel.outlineColor = Rim;
        hp.textCurrentHP = numberLabel;

        // Anchored to the canvas's top edge: from 10 units under it up to 110 above, clear of the bar.
        var damage = RectTransform.Create("DamageTaken", rt.transform).Place(new Vector2(0.5f, 1f), new Vector2(0, HitPoint.LABEL_START_Y), new Vector2(240, 60));
        var damageLabel = damage.gameObject.AddComponent<Label>();
        damageLabel.fontSize = 54;
        damageLabel.bold = true;
        damageLabel.color = new Color(1f, 0.85f, 0.2f);
        damageLabel.outlineColor = Rim;
        damage.gameObject.SetActive(false);
        hp.textDamageTaken = damageLabel;
        return hp;
    }
}
