namespace Broadside;

/// <summary>
/// The hit-point bar over a ship: a small world-space canvas carrying the <see cref="HitPoint"/>, with
/// a dark frame, the fill, the number under it and the template of the floating damage label.
/// </summary>
public static class HitPointBar
{
    /// <summary>World units per canvas unit: the 220-unit bar is about 20 units wide over the ship.</summary>
    public const float CANVAS_SCALE = 0.09f;

    private static readonly Color AllyFill = new(0.3f, 0.85f, 0.35f);
    private static readonly Color EnemyFill = new(0.92f, 0.26f, 0.2f);

    public static HitPoint Build(Transform ship, Vector3 localPosition, bool isAlly)
    {
        var rt = RectTransform.Create("HpBar", ship);
        rt.transform.localPosition = localPosition;
        rt.transform.localScale = new Vector3(CANVAS_SCALE, CANVAS_SCALE, CANVAS_SCALE);
        rt.sizeDelta = new Vector2(240, 90);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var hp = rt.gameObject.AddComponent<HitPoint>();

        var frame = RectTransform.Create("Frame", rt.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(228, 34));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.sprite = Sprite.RoundedPanel(10, "hp frame");
        frameImage.color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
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

        var number = RectTransform.Create("Number", rt.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(220, 36));
        var numberLabel = number.gameObject.AddComponent<Label>();
        numberLabel.fontSize = 30;
        numberLabel.bold = true;
        numberLabel.color = Color.white;
        hp.textCurrentHP = numberLabel;

        var damage = RectTransform.Create("DamageTaken", rt.transform).Place(new Vector2(0.5f, 0.5f), new Vector2(0, HitPoint.LABEL_START_Y), new Vector2(220, 50));
        var damageLabel = damage.gameObject.AddComponent<Label>();
        damageLabel.fontSize = 44;
        damageLabel.bold = true;
        damageLabel.color = new Color(1f, 0.85f, 0.2f);
        damage.gameObject.SetActive(false);
        hp.textDamageTaken = damageLabel;
        return hp;
    }
}
