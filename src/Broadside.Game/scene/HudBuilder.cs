namespace Broadside;

/// <summary>
/// The battle HUD as a designer would lay it out: a screen canvas designed at 1080 × 1920 and scaled to
/// the window, with the level and gold counters, the start prompt, the aiming HUD (prompt, power gauge,
/// upgrade offers), the game-over panel and the flying coins. It builds objects and sets references;
/// the rules are in <see cref="UIController"/> and <see cref="UIGroup"/>. Objects are made in the order
/// they are drawn (a later sibling is drawn over an earlier one and takes the pointer first), and what
/// the group needs is kept as it is made. The scene makes the pointer's dispatcher and the house
/// advert's canvas (<see cref="BuildHouseAd"/>) beside it.
/// </summary>
public static class HudBuilder
{
    public const float REF_WIDTH = 1080f;
    public const float REF_HEIGHT = 1920f;

    /// <summary>Half the gauge's width: the pointer runs from −this (no power) through 0 (full) to +this.</summary>
    public const float GAUGE_HALF_WIDTH = 380f;

    public const int COIN_IMAGES = 10;

    // The HUD's colours: deep navy panels, gold for money and victory, green to go, red for danger.
    public static readonly Color Navy = new(0.07f, 0.13f, 0.25f, 0.92f);
    public static readonly Color NavyLight = new(0.13f, 0.24f, 0.42f, 1f);
    public static readonly Color Gold = new(1f, 0.80f, 0.22f);
    public static readonly Color GoldDark = new(0.80f, 0.52f, 0.08f);
    public static readonly Color Go = new(0.22f, 0.72f, 0.30f);
    public static readonly Color Danger = new(0.86f, 0.24f, 0.22f);
    public static readonly Color Warn = new(1f, 0.62f, 0.12f);
    public static readonly Color AdPurple = new(0.55f, 0.30f, 0.85f);
    public static readonly Color Ink = new(0.04f, 0.06f, 0.12f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.35f);

    private static readonly Sprite s_Pill = Sprite.Bar("pill");
    private static readonly Sprite s_Panel = Sprite.RoundedPanel(48, "panel");
    private static readonly Sprite s_Card = Sprite.RoundedPanel(36, "card");
    private static readonly Sprite s_Coin = Sprite.Coin();
    private static readonly Sprite s_Crown = Sprite.Crown();
    private static readonly Sprite s_Circle = Sprite.Circle();
    private static readonly Sprite s_Arrow = Sprite.Arrow();

    /// <summary>What <see cref="Build"/> made, for the scene and for tests.</summary>
    public sealed class Hud
    {
        public Canvas canvas = null!;
        public UIGroup group = null!;
        public UIController controller = null!;
        public AnimatorController powerBarAnimator = null!;
        /// <summary>The pause button of the top bar and the start screen's settings gear.</summary>
        public Button pauseButton = null!;
        public Button settingsButton = null!;
    }

    /// <summary>
    /// Builds the HUD canvas as a root of the scene under construction, with its <see cref="UIGroup"/>
    /// under <paramref name="groupParent"/> (the bus's scene root, where groups are found) and the
    /// <see cref="UIController"/> under <paramref name="controllerParent"/> (the bus).
    /// </summary>
    public static Hud Build(Transform groupParent, Transform controllerParent)
    {
        var hud = new Hud();
        hud.controller = SceneTree.Child("UIController", controllerParent).AddComponent<UIController>();
        var ui = hud.group = SceneTree.Child("UIGroup", groupParent).AddComponent<UIGroup>();

        var root = new GameObject("HUD");
        root.AddComponent<RectTransform>();
        hud.canvas = root.AddComponent<Canvas>();
        hud.canvas.sortingOrder = 10;
        ui.canvasScaler = Scaler(root);

        // Tap-anywhere input: under everything else, so buttons above it still get their clicks.
        var input = Rect("ScreenInput", root.transform).Stretch();
        var inputImage = input.gameObject.AddComponent<Image>();
        inputImage.color = new Color(0, 0, 0, 0);
        ui.screenInput = input.gameObject.AddComponent<PointerTrigger>();
        ui.screenInput.enabled = false;

        // The loss tint: over the battle, under everything else.
        BuildLossTint(ui, root.transform);

        var safe = Column("Safe", root.transform).transform;
        BuildAllyHp(safe);
        hud.settingsButton = BuildStart(ui, safe);
        var play = BuildAiming(ui, safe, hud);
        BuildUpgrades(ui, play);
        BuildBannerStrip(ui, safe);
        BuildGameOver(ui, safe);
        // The counters over the game-over panel, ...
        var (pause, coinIcon) = BuildTopBar(ui, safe);
        hud.pauseButton = pause;

        // ... and the reward's coins over everything, flying to the gold counter's coin.
        BuildCoins(ui, root.transform, coinIcon);
        return hud;
    }

    // ---- top bar: level, gold, the reward counter ----

    private static (Button pause, GameObject coinIcon) BuildTopBar(UIGroup ui, Transform safe)
    {
        var top = Rect("TopBar", safe).Stretch().transform;
        var level = Image("LevelPill", top, anchor: Anchor.TopLeft, at: new(30, -40), size: new(360, 110), color: Navy, sprite: s_Pill);
        ui.textLevel = Text("TextLevel", level.transform, at: Vector2.Zero, size: new(340, 100), text: "LEVEL 1", fontSize: 60, color: Color.white);
        ui.textLevel.wrap = false;
        ui.textLevel.overflow = TextOverflow.Shrink;

        var gold = Image("GoldPill", top, anchor: Anchor.TopRight, at: new(-30, -40), size: new(320, 110), color: Navy, sprite: s_Pill);
        var coin = Image("CoinIcon", gold.transform, anchor: Anchor.Left, at: new(-20, 0), size: new(120, 120), color: Color.white, sprite: s_Coin);
        ui.textGold = Text("TextGold", gold.transform, at: new(40, 0), size: new(220, 100), text: "0", fontSize: 60, color: Gold);
        ui.textGold.overflow = TextOverflow.Shrink;
        ui.textGold.wrap = false;

        // The level's reward so far, under the gold it will join: counted up by the battle's coins and
        // shown again while the game-over panel is up.
        var rewardBg = Image("RewardPill", top, anchor: Anchor.TopRight, at: new(-30, -170), size: new(260, 90), color: Shade, sprite: s_Pill);
        Text("Plus", rewardBg.transform, at: new(-95, 0), size: new(60, 86), text: "+", fontSize: 64, color: Gold);
        var reward = Text("TextGoldCollect", top, at: new(-50, -172), size: new(200, 86), text: "0", fontSize: 64, color: Gold, anchor: Anchor.TopRight);
        reward.wrap = false;
        reward.overflow = TextOverflow.Shrink;
        ui.textGoldCollect = reward;
        // the pill shows and hides with its number
        reward.gameObject.AddComponent<UIFollower>().Bind(rewardBg.gameObject, false);
        reward.gameObject.SetActive(false);
        rewardBg.gameObject.SetActive(false);

        // Between the two pills: pause (two bars on a round button).
        var pause = RoundButton("BtnPause", top);
        Image("BarLeft", pause.transform, anchor: Anchor.Centre, at: new(-15, 0), size: new(16, 50), color: Color.white);
        Image("BarRight", pause.transform, anchor: Anchor.Centre, at: new(15, 0), size: new(16, 50), color: Color.white);
        pause.gameObject.SetActive(false);
        return (pause, coin.gameObject);
    }

    /// <summary>A round navy button at the top centre of its parent.</summary>
    private static Button RoundButton(string name, Transform parent)
    {
        var image = Image(name, parent, anchor: Anchor.Top, at: new(0, -40), size: new(110, 110), color: Navy, sprite: s_Circle);
        image.raycastTarget = true;
        return image.gameObject.AddComponent<Button>();
    }

    // ---- the player's hit points ----

    /// <summary>
    /// The ally's bar in the HUD, under the level counter (clear of the gold and its reward on the
    /// right): the ally's own bar floats behind the camera while the player aims.
    /// </summary>
    private static void BuildAllyHp(Transform safe)
    {
        // The view stays awake on a holder of its own; the panel in it is what shows and hides.
        var holder = Rect("AllyHp", safe).Stretch();
        var view = holder.gameObject.AddComponent<AllyHpView>();
        var panel = Image("Panel", holder.transform, anchor: Anchor.TopLeft, at: new(30, -165), size: new(360, 84), color: Navy, sprite: s_Pill);
        view.root = panel.gameObject;
        var frame = Image("Frame", panel.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(320, 52), color: Ink, sprite: s_Pill);
        var fill = Image("Fill", frame.transform, anchor: Anchor.Left, at: new(6, 0), size: new(308, 40), color: new Color(0.3f, 0.85f, 0.35f), sprite: Sprite.Plain("ally hp fill"));
        fill.type = ImageType.Filled;
        fill.fillOrigin = FillOrigin.Left;
        view.fill = fill;
        var number = Text("Number", frame.transform, at: Vector2.Zero, size: new(300, 50), text: "0", fontSize: 44, color: Color.white);
        number.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        view.number = number;
        var hit = Text("Hit", panel.transform, at: new(0, -70), size: new(300, 70), text: "", fontSize: 54, color: Danger);
        hit.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        hit.gameObject.SetActive(false);
        view.hitLabel = hit;
        panel.gameObject.SetActive(false);
    }

    // ---- start screen ----

    private static Button BuildStart(UIGroup ui, Transform safe)
    {
        var start = Rect("StartScreen", safe).Stretch();
        ShadowedText("Title", start.transform, at: new(0, 520), size: new(1000, 170), text: "BROADSIDE", fontSize: 150, color: Gold);
        Text("Subtitle", start.transform, at: new(0, 385), size: new(1000, 80), text: "Sink every ship. Keep yours afloat.", fontSize: 52, color: Color.white, anchor: Anchor.Centre);
        // Small and faint: which build this is, for a player writing in about a fault.
        Text("Version", start.transform, at: new(0, 320), size: new(600, 50), text: "v" + Application.displayVersion, fontSize: 34, color: new Color(Navy.r, Navy.g, Navy.b, 0.7f), anchor: Anchor.Centre);

        var btn = Image("BtnStartPlay", start.transform, anchor: Anchor.Bottom, at: new(0, 420), size: new(640, 170), color: Go, sprite: s_Pill);
        Text("Caption", btn.transform, at: Vector2.Zero, size: new(600, 150), text: "TAP TO PLAY", fontSize: 84, color: Color.white);
        btn.raycastTarget = false; // the tap goes to the full-screen input under it
        btn.gameObject.AddComponent<UIPulse>();
        var button = start.gameObject.AddComponent<Button>();
        button.tintTransition = false;
        ui.btnStartPlay = button;

        // The settings gear, where the pause button sits during play: a toothed wheel with a hub.
        var gear = RoundButton("BtnSettings", start.transform);
        Image("TeethA", gear.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(78, 20), color: Color.white);
        Image("TeethB", gear.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(20, 78), color: Color.white);
        Image("Wheel", gear.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(60, 60), color: Color.white, sprite: s_Circle);
        Image("Hub", gear.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(24, 24), color: Navy, sprite: s_Circle);
        start.gameObject.SetActive(false);
        return gear;
    }

    // ---- aiming: prompt and power gauge ----

    /// <summary>The play HUD (returned: the cards go inside it) and the power gauge.</summary>
    private static Transform BuildAiming(UIGroup ui, Transform safe, Hud hud)
    {
        // The play HUD: the prompt and, inside it, the offers, so all of it goes with the shot.
        var play = Rect("TapToShoot", safe).Stretch();
        // Up in the sky, clear of the enemy in the middle of the aiming view and of the counters.
        var prompt = Image("Prompt", play.transform, anchor: Anchor.Top, at: new(0, -270), size: new(800, 96), color: Shade, sprite: s_Pill);
        ui.textAimPrompt = Text("Caption", prompt.transform, at: Vector2.Zero, size: new(780, 90), text: UIGroup.AIM_ARMED, fontSize: 46, color: Color.white);
        play.gameObject.SetActive(false);
        ui.tapToShoot = play.gameObject;

        var barRoot = Rect("PowerBar", safe).Place(new(0.5f, 0f), new(0, 640), new(900, 200));
        var bar = barRoot.gameObject.AddComponent<PowerBar>();
        ui.powerBar = bar;
        barRoot.pivot = new(0.5f, 0.5f);
        barRoot.anchoredPosition = new(0, 740);

        // The gauge: weak at both ends, full in the middle.
        Image("Frame", barRoot.transform, anchor: Anchor.Centre, at: new(0, -30), size: new(2 * GAUGE_HALF_WIDTH + 40, 86), color: Ink, sprite: s_Pill);
        const int segments = 9;
        var segW = 2 * GAUGE_HALF_WIDTH / segments;
        var palette = barRoot.gameObject.AddComponent<GaugePalette>();
        palette.segments = new Image[segments];
        for (var i = 0; i < segments; i++)
        {
            var x = -GAUGE_HALF_WIDTH + segW * (i + 0.5f);
            var w = i == 0 || i == segments - 1 ? segW + 20 : segW - 6;
            var dx = i == 0 ? -10 : i == segments - 1 ? 10 : 0;
            var end = i == 0 || i == segments - 1;
            palette.segments[i] = Image("Segment" + i, barRoot.transform, anchor: Anchor.Centre, at: new(x + dx, -30), size: new(w, 56),
                color: GaugePalette.SegmentColor(i, segments, false), sprite: end ? s_Pill : null);
        }
        Image("Sweet", barRoot.transform, anchor: Anchor.Centre, at: new(0, -30), size: new(4, 56), color: new Color(1, 1, 1, 0.5f));

        var pointer = Rect("Pointer", barRoot.transform).Place(new(0.5f, 0.5f), new(-GAUGE_HALF_WIDTH, -30), new(60, 140));
        Image("NeedleShade", pointer.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(22, 96), color: Ink);
        Image("Needle", pointer.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(12, 90), color: Color.white);
        var tip = Image("Tip", pointer.transform, anchor: Anchor.Centre, at: new(0, 64), size: new(48, 40), color: Color.white, sprite: s_Arrow);
        tip.transform.localEulerAngles = new Vector3(0, 0, 180);
        var animator = pointer.gameObject.AddComponent<Animator>();
        hud.powerBarAnimator = PowerBarAnimator();
        animator.runtimeAnimatorController = hud.powerBarAnimator;
        animator.speed = 0f; // the aim moves the pointer; it never runs on its own
        var data = barRoot.gameObject.AddComponent<AnimatorData>();
        data.animator = animator;
        bar.animatorData = data;

        // A marker off the ship: the gauge says MISS instead of pointing at one of its weak ends.
        var miss = Image("MissBadge", barRoot.transform, anchor: Anchor.Centre, at: new(0, -30), size: new(300, 76), color: Ink, sprite: s_Pill);
        Text("Caption", miss.transform, at: Vector2.Zero, size: new(280, 70), text: GamePlayAimGroup.MISS, fontSize: 56, color: Danger).bold = true;
        miss.gameObject.SetActive(false);
        bar.missBadge = miss.gameObject;
        bar.needle = pointer.gameObject;

        // Over the gauge's left end, clear of the middle of the view, where the enemy's hull and its weak
        // point stand while the camera looks at the marker.
        var badge = Image("DamageBadge", barRoot.transform, anchor: Anchor.Centre, at: new(-300, 110), size: new(330, 84), color: Navy, sprite: s_Pill);
        Text("Caption", badge.transform, at: new(-68, 0), size: new(180, 80), text: "DAMAGE", fontSize: 36, color: new Color(0.78f, 0.84f, 1f));
        bar.textMaxDamage = Text("TextMaxDamage", badge.transform, at: new(88, 0), size: new(140, 80), text: "0", fontSize: 56, color: Color.white);
        bar.textMaxDamage.wrap = false;
        bar.textMaxDamage.overflow = TextOverflow.Shrink;

        var word = Rect("WordRoot", barRoot.transform).Place(new(0.5f, 0.5f), new(0, 150), new(900, 120));
        bar.textPowerBar = Text("TextPowerBar", word.transform, at: Vector2.Zero, size: new(900, 120), text: "", fontSize: 100, color: Gold);
        bar.textPowerBar.gameObject.SetActive(false);
        barRoot.gameObject.SetActive(false);
        return play.transform;
    }

    /// <summary>
    /// "PowerBar-Move": one second that sweeps the pointer left end → middle → right end → middle → left
    /// end; the aim picks the moment, so the pointer's place is the shot's power.
    /// </summary>
    public static AnimatorController PowerBarAnimator()
    {
        var clip = new AnimationClip(PowerBar.STATE_POWER_BAR_MOVE, loop: true) { length = 1f };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, new AnimationCurve(CurveInterpolation.Linear,
            new Keyframe(0f, -GAUGE_HALF_WIDTH), new Keyframe(0.25f, 0f), new Keyframe(0.5f, GAUGE_HALF_WIDTH),
            new Keyframe(0.75f, 0f), new Keyframe(1f, -GAUGE_HALF_WIDTH)));
        var c = new AnimatorController("PowerBar");
        c.defaultState = c.AddState(PowerBar.STATE_POWER_BAR_MOVE, clip);
        return c;
    }

    // ---- upgrade offers ----

    /// <summary>The three cards, inside the play HUD <paramref name="play"/>, so they go with the shot.</summary>
    private static void BuildUpgrades(UIGroup ui, Transform play)
    {
        var legacy = Rect("UpgradeObj", play).Place(Anchor.Bottom, Vector2.Zero, new(10, 10));
        legacy.gameObject.SetActive(false);
        ui.upgradeObj = legacy.gameObject;

        ui.upgradeAttack = UpgradeCard(play, "UpgradeAttack", -350, Card.Attack, "ATTACK", Danger);
        ui.upgradeHP = UpgradeCard(play, "UpgradeHP", 0, Card.Health, "HEALTH", Go);
        ui.doubleShot = UpgradeCard(play, "DoubleShot", 350, Card.DoubleShot, "DOUBLE SHOT", AdPurple);
    }

    /// <summary>Which of the three cards of the aiming HUD a card is.</summary>
    private enum Card
    {
        Attack,
        Health,
        DoubleShot,
    }

    private static UpgradeButton UpgradeCard(Transform play, string name, float x, Card kind, string title, Color accent)
    {
        var card = Image(name, play, anchor: Anchor.Bottom, at: new(x, 230), size: new(320, 360), color: NavyLight, sprite: s_Card);
        card.raycastTarget = true;
        var ub = card.gameObject.AddComponent<UpgradeButton>();
        ub.button = card.gameObject.AddComponent<Button>();

        var hint = Image("UpgradeHint", card.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(344, 384), color: Gold, sprite: Sprite.RoundedPanel(44, "hint"));
        hint.gameObject.SetActive(false);
        ub.upgradeHint = hint.gameObject;

        Image("Band", card.transform, anchor: Anchor.Top, at: new(0, -16), size: new(288, 84), color: accent, sprite: s_Pill);
        Text("Title", card.transform, at: new(0, 114), size: new(280, 80), text: title, fontSize: title.Length > 8 ? 40 : 50, color: Color.white);

        if (kind == Card.DoubleShot)
        {
            var offerIcon = Image("Icon", card.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(130, 130), color: accent, sprite: s_Circle);
            Text("X2", offerIcon.transform, at: Vector2.Zero, size: new(120, 100), text: "x2", fontSize: 64, color: Color.white);
            var free = Image("UpgradeAds", card.transform, anchor: Anchor.Bottom, at: new(0, 24), size: new(260, 90), color: Gold, sprite: s_Pill);
            Text("Caption", free.transform, at: new(22, 0), size: new(200, 80), text: "FREE", fontSize: 52, color: Ink);
            PlayMark(free.transform, new(-82, 0), Ink);
            ub.upgradeAds = free.gameObject;
            card.gameObject.SetActive(false);
            return ub;
        }

        var attack = kind == Card.Attack;
        var icon = Image("Icon", card.transform, anchor: Anchor.Centre, at: new(-92, 30), size: new(80, 80), color: accent, sprite: s_Circle);
        UpgradeIcon(icon, attack);
        ub.textLevel = Text("TextLevel", card.transform, at: new(42, 30), size: new(180, 70), text: "LEVEL 1", fontSize: 40, color: Color.white);
        ub.textLevel.wrap = false;
        ub.textLevel.overflow = TextOverflow.Shrink;
        Text("Gain", card.transform, at: new(0, -40), size: new(280, 50), text: attack ? "MORE DAMAGE" : "MORE HIT POINTS", fontSize: 30, color: new Color(0.75f, 0.82f, 1f));

        var ads = Image("UpgradeAds", card.transform, anchor: Anchor.Bottom, at: new(0, 24), size: new(260, 90), color: AdPurple, sprite: s_Pill);
        Text("Caption", ads.transform, at: new(22, 0), size: new(200, 80), text: "WATCH", fontSize: 46, color: Color.white);
        PlayMark(ads.transform, new(-92, 0), Gold);
        ads.gameObject.SetActive(false);
        ub.upgradeAds = ads.gameObject;

        var disable = Image("UpgradeDisable", card.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(320, 360), color: new Color(0.05f, 0.05f, 0.08f, 0.55f), sprite: s_Card);
        disable.gameObject.SetActive(false);
        ub.upgradeDisable = disable.gameObject;

        // The price row reads over the disabled shade, so the player sees what it would cost.
        var priceBg = Image("PriceBg", card.transform, anchor: Anchor.Bottom, at: new(0, 24), size: new(260, 90), color: Ink, sprite: s_Pill);
        ub.textPriceGold = Text("TextPriceGold", card.transform, at: new(0, 24), size: new(240, 86), text: "0" + UpgradeButton.COIN, fontSize: 50, color: Gold, anchor: Anchor.Bottom);
        ub.textPriceGold.gameObject.AddComponent<UIFollower>().Bind(priceBg.gameObject, false);
        ub.textPriceGold.wrap = false;
        ub.textPriceGold.overflow = TextOverflow.Shrink;

        ub.textAddValue = Text("TextAddValue", card.transform, at: new(0, UpgradeButton.ADD_VALUE_START_Y), size: new(300, 100), text: "+0", fontSize: 80, color: Gold, anchor: Anchor.Top);
        ub.textAddValue.gameObject.SetActive(false);
        card.gameObject.SetActive(false);
        return ub;
    }

    /// <summary>
    /// The place kept clear above a bottom banner. It is only a place: no banner is shown on the
    /// desktop, so nothing is drawn there (a drawn strip read as a stray line across every screen).
    /// </summary>
    private static void BuildBannerStrip(UIGroup ui, Transform safe)
    {
        var strip = Rect("BottomAds", safe).Place(new(0.5f, 0f), new(0, UIController.BANNER_MIN_OFFSET), new(REF_WIDTH, 6));
        strip.pivot = new(0.5f, 1f);
        ui.bottomAds = strip;
    }

    // ---- game over ----

    /// <summary>The red tint over the whole window when a level is lost.</summary>
    private static void BuildLossTint(UIGroup ui, Transform root)
    {
        var blur = Image("GameOverBlur", root, anchor: Anchor.Centre, at: Vector2.Zero, size: Vector2.Zero, color: new Color(0.35f, 0.02f, 0.04f, 0.45f));
        blur.rectTransform.Stretch();
        blur.gameObject.SetActive(false);
        ui.gameOverBlur = blur.gameObject;
    }

    private static void BuildGameOver(UIGroup ui, Transform safe)
    {
        var over = Rect("GameOver", safe).Stretch();
        var dim = Image("Dim", over.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: Vector2.Zero, color: new Color(0, 0, 0, 0.6f));
        // Past the column's sides to the window's edges, however wide the window is.
        dim.rectTransform.Stretch(-WIDE_BLEED, -400, -WIDE_BLEED, -400);
        ui.gameOverObj = over.gameObject;
        var group = over.gameObject.AddComponent<GameOverGroup>();
        ui.gameOverGroup = group;

        var panel = Image("Panel", over.transform, anchor: Anchor.Centre, at: new(0, -80), size: new(900, 860), color: Navy, sprite: s_Panel);
        panel.raycastTarget = true;

        ui.gameOverHeaderWin = Header(over.transform, "HeaderWin", "VICTORY!", Gold, GoldDark, Color.white);
        ui.gameOverHeaderLose = Header(over.transform, "HeaderLose", "DEFEAT", Danger, new Color(0.45f, 0.08f, 0.1f), new Color(0.6f, 0.6f, 0.65f));

        group.textWin = Text("TextWin", panel.transform, at: new(0, 180), size: new(800, 220), text: "", fontSize: 60, color: Color.white);
        group.textLost = Text("TextLost", panel.transform, at: new(0, 180), size: new(800, 220), text: "", fontSize: 60, color: Color.white);
        group.textWin.overflow = group.textLost.overflow = TextOverflow.Shrink;

        var next = ContinueButton(panel.transform, "PlayNextButton", Go, out var nextBg, out var nextCaption);
        var retry = ContinueButton(panel.transform, "PlayRetryButton", Warn, out var retryBg, out var retryCaption);
        retryCaption.text = GameOverGroup.CAPTION_RETRY;
        ui.playNextButton = next;
        ui.playRetryButton = retry;
        group.imgButtons = new[] { nextBg, retryBg };
        group.txtButtonNext = nextCaption;
        group.txtButtontRetry = retryCaption;

        var x3 = Image("PlayX3RewardGOButton", panel.transform, anchor: Anchor.Bottom, at: new(0, 260), size: new(640, 170), color: AdPurple, sprite: s_Pill);
        var x3Caption = Text("Caption", x3.transform, at: new(40, 0), size: new(520, 150), text: "x3 REWARD", fontSize: 80, color: Color.white);
        x3Caption.bold = true;
        PlayMark(x3.transform, new(-235, 0), Gold, 64);
        x3.raycastTarget = true;
        ui.playX3RewardGOButton = x3.gameObject.AddComponent<Button>();
        group.btnX3Obj = x3.gameObject;
        x3.gameObject.SetActive(false);

        ui.gameOverHeaderWin.gameObject.SetActive(false);
        ui.gameOverHeaderLose.gameObject.SetActive(false);
        next.gameObject.SetActive(false);
        retry.gameObject.SetActive(false);
        over.gameObject.SetActive(false);
    }

    private static Button ContinueButton(Transform panel, string name, Color color, out Image background, out Label caption)
    {
        background = Image(name, panel, anchor: Anchor.Bottom, at: new(0, 80), size: new(560, 170), color: color, sprite: s_Pill);
        caption = Text("Caption", background.transform, at: Vector2.Zero, size: new(540, 150), text: "NEXT", fontSize: GameOverGroup.CAPTION_SIZE, color: Color.white);
        caption.bold = true;
        background.raycastTarget = true;
        var button = background.gameObject.AddComponent<Button>();
        return button;
    }

    private static GameOverHeader Header(Transform parent, string name, string word, Color strip, Color stripBack, Color crownTint)
    {
        var root = Rect(name, parent).Place(new(0.5f, 0.5f), new(0, 380), new(1080, 300));
        var header = root.gameObject.AddComponent<GameOverHeader>();
        var back = Image("Rectangle2", root.transform, anchor: Anchor.Centre, at: new(0, -10), size: new(980, 150), color: stripBack, sprite: s_Pill);
        back.rectTransform.anchoredPosition = new(20, -20);
        // Resting a little off the centre: a strip resting exactly at (0, 0, 0) would be taken for "not captured yet".
        var front = Image("Rectangle1", root.transform, anchor: Anchor.Centre, at: new(-10, 6), size: new(940, 150), color: strip, sprite: s_Pill);
        header.rectangle1 = front.rectTransform;
        header.rectangle2 = back.rectTransform;
        var crown = Image("Crown", root.transform, anchor: Anchor.Centre, at: new(0, 150), size: new(250, 200), color: crownTint, sprite: s_Crown);
        crown.preserveAspect = true;
        header.imageCrown = crown.transform;
        header.textWinLost = ShadowedText("TextWinLost", root.transform, at: Vector2.Zero, size: new(900, 150), text: word, fontSize: 120, color: Color.white);
        return header;
    }

    // ---- flying coins ----

    private static void BuildCoins(UIGroup ui, Transform root, GameObject coinIcon)
    {
        var holder = Rect("EffectCoinClaim", root).Stretch();
        var effect = holder.gameObject.AddComponent<EffectCoinClaim>();
        var coins = Rect("EffectCoins", holder.transform).Place(new(0.5f, 0.5f), new(0, 100), new(10, 10));
        effect.EffectCoins = coins.gameObject;
        effect.effectCoins = new RectTransform[COIN_IMAGES];
        for (var i = 0; i < COIN_IMAGES; i++)
        {
            var coin = Image("Coin" + i, coins.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(110, 110), color: Color.white, sprite: s_Coin);
            coin.raycastTarget = false;
            coin.gameObject.SetActive(false);
            effect.effectCoins[i] = coin.rectTransform;
        }
        coins.gameObject.SetActive(false);
        effect.mainMoney = ui.textGold;
        effect.coinDes = coinIcon;
        ui.effectCoinClaim = effect;
    }

    // ---- the house advert card ----

    /// <summary>
    /// The house advert card on a canvas of its own, over the HUD and under the consent panel: a root
    /// of the scene under construction, beside the HUD's.
    /// </summary>
    public static HouseAdView BuildHouseAd()
    {
        var go = new GameObject("HouseAdCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = 50;
        Scaler(go);
        var view = go.AddComponent<HouseAdView>();

        var root = Rect("Card", go.transform).Stretch();
        view.root = root.gameObject;
        var back = Image("Backdrop", root.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: Vector2.Zero, color: new Color(0.02f, 0.04f, 0.09f, 1f));
        back.rectTransform.Stretch(-300, -300, -300, -300);
        back.raycastTarget = true;
        view.btnBody = back.gameObject.AddComponent<Button>();
        view.btnBody.tintTransition = false;

        var safe = Column("Safe", root.transform);
        Text("Sponsor", safe.transform, at: new(40, -50), size: new(500, 70), text: "BROADSIDE TIPS", fontSize: 40, color: new Color(0.6f, 0.68f, 0.85f), anchor: Anchor.TopLeft)
            .alignment = TextAnchor.MiddleLeft;

        var timer = Image("Timer", safe.transform, anchor: Anchor.TopRight, at: new(-40, -40), size: new(130, 130), color: NavyLight, sprite: s_Circle);
        view.textSeconds = Text("TextSeconds", timer.transform, at: Vector2.Zero, size: new(120, 120), text: "5", fontSize: 70, color: Color.white);

        var card = Image("Panel", safe.transform, anchor: Anchor.Centre, at: new(0, 80), size: new(900, 1000), color: Navy, sprite: s_Panel);
        Image("Art", card.transform, anchor: Anchor.Top, at: new(0, -60), size: new(260, 260), color: Gold, sprite: s_Circle);
        Image("ArtCoin", card.transform, anchor: Anchor.Top, at: new(0, -90), size: new(200, 200), color: Color.white, sprite: s_Coin);
        view.textTitle = Text("TextTitle", card.transform, at: new(0, 70), size: new(820, 120), text: "", fontSize: 72, color: Gold);
        view.textTitle.overflow = TextOverflow.Shrink;
        view.textBody = Text("TextBody", card.transform, at: new(0, -150), size: new(800, 320), text: "", fontSize: 50, color: Color.white);
        view.textBody.bold = false;
        view.textBody.overflow = TextOverflow.Shrink;
        var badge = Image("RewardBadge", card.transform, anchor: Anchor.Bottom, at: new(0, 50), size: new(600, 90), color: AdPurple, sprite: s_Pill);
        Text("Caption", badge.transform, at: Vector2.Zero, size: new(580, 80), text: "REWARD AT THE END", fontSize: 44, color: Color.white);
        view.rewardBadge = badge.gameObject;

        var track = Image("Track", safe.transform, anchor: Anchor.Bottom, at: new(0, 400), size: new(800, 24), color: Ink, sprite: s_Pill);
        view.progress = Image("Progress", track.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(800, 24), color: Gold, sprite: s_Pill);
        view.progress.type = ImageType.Filled;

        var close = Image("BtnClose", safe.transform, anchor: Anchor.Bottom, at: new(0, 200), size: new(640, 140), color: Go, sprite: s_Pill);
        close.raycastTarget = true;
        view.textClose = Text("Caption", close.transform, at: Vector2.Zero, size: new(620, 130), text: HouseAdView.CLOSE, fontSize: 60, color: Color.white);
        view.textClose.overflow = TextOverflow.Shrink;
        view.btnClose = close.gameObject.AddComponent<Button>();
        root.gameObject.SetActive(false);
        return view;
    }

    // ---- building blocks ----

    /// <summary>Far enough past a portrait column's sides to reach the edges of any window the game allows.</summary>
    public const float WIDE_BLEED = 6000f;

    /// <summary>
    /// The scaler of every screen canvas of the game: the whole 1080 × 1920 design fits in the window,
    /// the canvas growing along the window's longer side.
    /// </summary>
    public static CanvasScaler Scaler(GameObject canvas)
    {
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(REF_WIDTH, REF_HEIGHT);
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        return scaler;
    }

    /// <summary>
    /// The column a screen's controls live in: the window's safe area, and in a window wider than the
    /// design a centred portrait column of the design's shape, as tall as the window.
    /// </summary>
    public static RectTransform Column(string name, Transform canvas)
    {
        var column = Rect(name, canvas).Stretch();
        column.gameObject.AddComponent<SafeArea>().maxAspect = REF_WIDTH / REF_HEIGHT;
        return column;
    }

    /// <summary>The "watch an advert" mark: a play triangle at the left of a pill.</summary>
    /// <param name="pos">The mark's centre, from the parent's centre.</param>
    private static void PlayMark(Transform parent, Vector2 pos, Color color, float size = 46)
    {
        var mark = Image("PlayMark", parent, anchor: Anchor.Centre, at: pos, size: new(size, size), color: color, sprite: s_Arrow);
        mark.transform.localEulerAngles = new Vector3(0, 0, -90);
    }

    /// <summary>A round badge: an arrow for attack, a cross for hit points.</summary>
    private static void UpgradeIcon(Image badge, bool attack)
    {
        if (attack)
        {
            Image("Arrow", badge.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(44, 54), color: Color.white, sprite: s_Arrow);
            return;
        }
        Image("CrossH", badge.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(46, 14), color: Color.white);
        Image("CrossV", badge.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(14, 46), color: Color.white);
    }

    private static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>An image <paramref name="at"/> its anchor (pivot at its centre); it does not catch the pointer unless told to.</summary>
    internal static Image Image(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rt = Rect(name, parent).Place(anchor, at, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A bold, centred label <paramref name="at"/> its anchor (the parent's centre unless given).</summary>
    internal static Label Text(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color color, Vector2? anchor = null)
    {
        var rt = Rect(name, parent).Place(anchor ?? Anchor.Centre, at, size);
        var label = rt.gameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = true;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>
    /// A text that never changes, with a drop shadow: the same words in dark ink just below, made first
    /// so that it is drawn under the text, and shown and hidden with it.
    /// </summary>
    private static Label ShadowedText(string name, Transform parent, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var shadow = Text(name + "Shadow", parent, at: at + new Vector2(5, -7), size: size, text: text, fontSize: fontSize, color: new Color(0, 0, 0, 0.45f));
        var label = Text(name, parent, at: at, size: size, text: text, fontSize: fontSize, color: color);
        label.gameObject.AddComponent<UIFollower>().Bind(shadow.gameObject, true);
        return label;
    }
}
