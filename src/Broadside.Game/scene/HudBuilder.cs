namespace Broadside;

/// <summary>
/// The battle HUD as a designer would lay it out: a screen canvas designed at 1080 × 1920 and scaled to
/// the window, with the level and gold counters, the start prompt, the aiming HUD (prompt, power gauge,
/// upgrade offers), the game-over panel and the flying coins. It builds objects and sets references;
/// the rules are in <see cref="UIController"/> and <see cref="UIGroup"/>.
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
        var ctrlGo = new GameObject("UIController");
        ctrlGo.transform.SetParent(controllerParent, false);
        hud.controller = ctrlGo.AddComponent<UIController>();

        var groupGo = new GameObject("UIGroup");
        groupGo.transform.SetParent(groupParent, false);
        var ui = hud.group = groupGo.AddComponent<UIGroup>();

        if (EngineObject.FindObjectOfType<UIInputDispatcher>(true) == null)
            new GameObject("UIInput").AddComponent<UIInputDispatcher>();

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

        var safe = Column("Safe", root.transform);

        hud.pauseButton = BuildTopBar(ui, safe.transform);
        BuildAllyHp(safe.transform);
        hud.settingsButton = BuildStart(ui, safe.transform);
        BuildAiming(ui, safe.transform, hud);
        BuildUpgrades(ui, ui.tapToShoot!.transform);
        BuildBannerStrip(ui, safe.transform);
        BuildGameOver(ui, root.transform, safe.transform);
        BuildCoins(ui, root.transform);

        BuildHouseAd();

        // The counters sit over the game-over panel and the coins land on them; the loss tint lies
        // under everything but the tap input.
        safe.transform.Find("TopBar")!.SetAsLastSibling();
        ui.gameOverBlur!.transform.SetSiblingIndex(1);
        ui.effectCoinClaim!.transform.SetAsLastSibling();
        return hud;
    }

    // ---- top bar: level, gold, the reward counter ----

    private static Button BuildTopBar(UIGroup ui, Transform safe)
    {
        var top = Rect("TopBar", safe).Stretch().transform;
        var level = Image("LevelPill", top, new(0f, 1f), new(30, -40), new(360, 110), Navy, s_Pill);
        ui.textLevel = Text("TextLevel", level.transform, Vector2.Zero, new(340, 100), "LEVEL 1", 60, Color.white);
        ui.textLevel.wrap = false;
        ui.textLevel.overflow = TextOverflow.Shrink;

        var gold = Image("GoldPill", top, new(1f, 1f), new(-30, -40), new(320, 110), Navy, s_Pill);
        var coin = Image("CoinIcon", gold.transform, new(0f, 0.5f), new(-20, 0), new(120, 120), Color.white, s_Coin);
        ui.textGold = Text("TextGold", gold.transform, new(40, 0), new(220, 100), "0", 60, Gold);
        ui.textGold.overflow = TextOverflow.Shrink;
        ui.textGold.wrap = false;

        // The level's reward so far, under the gold it will join: counted up by the battle's coins and
        // shown again while the game-over panel is up.
        var rewardBg = Image("RewardPill", top, new(1f, 1f), new(-30, -170), new(260, 90), Shade, s_Pill);
        Text("Plus", rewardBg.transform, new(-95, 0), new(60, 86), "+", 64, Gold);
        var reward = Text("TextGoldCollect", top, new(-50, -172), new(200, 86), "0", 64, Gold, new(1f, 1f));
        reward.wrap = false;
        reward.overflow = TextOverflow.Shrink;
        ui.textGoldCollect = reward;
        // the pill shows and hides with its number
        reward.gameObject.AddComponent<UIFollower>().Bind(rewardBg.gameObject, false);
        reward.gameObject.SetActive(false);
        rewardBg.gameObject.SetActive(false);

        // Between the two pills: pause (two bars on a round button).
        var pause = RoundButton("BtnPause", top);
        Image("BarLeft", pause.transform, new(0.5f, 0.5f), new(-15, 0), new(16, 50), Color.white, null);
        Image("BarRight", pause.transform, new(0.5f, 0.5f), new(15, 0), new(16, 50), Color.white, null);
        pause.gameObject.SetActive(false);
        return pause;
    }

    /// <summary>A round navy button at the top centre of its parent.</summary>
    private static Button RoundButton(string name, Transform parent)
    {
        var image = Image(name, parent, new(0.5f, 1f), new(0, -40), new(110, 110), Navy, s_Circle);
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
        var panel = Image("Panel", holder.transform, new(0f, 1f), new(30, -165), new(360, 84), Navy, s_Pill);
        view.root = panel.gameObject;
        var frame = Image("Frame", panel.transform, new(0.5f, 0.5f), Vector2.Zero, new(320, 52), Ink, s_Pill);
        var fill = Image("Fill", frame.transform, new(0f, 0.5f), new(6, 0), new(308, 40), new Color(0.3f, 0.85f, 0.35f), Sprite.Plain("ally hp fill"));
        fill.type = ImageType.Filled;
        fill.fillOrigin = FillOrigin.Left;
        view.fill = fill;
        var number = Text("Number", frame.transform, Vector2.Zero, new(300, 50), "0", 44, Color.white);
        number.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        view.number = number;
        var hit = Text("Hit", panel.transform, new(0, -70), new(300, 70), "", 54, Danger);
        hit.outlineColor = new Color(0.03f, 0.03f, 0.06f, 0.9f);
        hit.gameObject.SetActive(false);
        view.hitLabel = hit;
        panel.gameObject.SetActive(false);
    }

    // ---- start screen ----

    private static Button BuildStart(UIGroup ui, Transform safe)
    {
        var start = Rect("StartScreen", safe).Stretch();
        var title = Text("Title", start.transform, new(0, 520), new(1000, 170), "BROADSIDE", 150, Gold, new(0.5f, 0.5f));
        Shadow(title);
        Text("Subtitle", start.transform, new(0, 385), new(1000, 80), "Sink every ship. Keep yours afloat.", 52, Color.white, new(0.5f, 0.5f));
        // Small and faint: which build this is, for a player writing in about a fault.
        Text("Version", start.transform, new(0, 320), new(600, 50), "v" + Application.displayVersion, 34, new Color(Navy.r, Navy.g, Navy.b, 0.7f), new(0.5f, 0.5f));

        var btn = Image("BtnStartPlay", start.transform, new(0.5f, 0f), new(0, 420), new(640, 170), Go, s_Pill);
        Text("Caption", btn.transform, Vector2.Zero, new(600, 150), "TAP TO PLAY", 84, Color.white);
        btn.raycastTarget = false; // the tap goes to the full-screen input under it
        btn.gameObject.AddComponent<UIPulse>();
        var button = start.gameObject.AddComponent<Button>();
        button.tintTransition = false;
        ui.btnStartPlay = button;

        // The settings gear, where the pause button sits during play: a toothed wheel with a hub.
        var gear = RoundButton("BtnSettings", start.transform);
        Image("TeethA", gear.transform, new(0.5f, 0.5f), Vector2.Zero, new(78, 20), Color.white, null);
        Image("TeethB", gear.transform, new(0.5f, 0.5f), Vector2.Zero, new(20, 78), Color.white, null);
        Image("Wheel", gear.transform, new(0.5f, 0.5f), Vector2.Zero, new(60, 60), Color.white, s_Circle);
        Image("Hub", gear.transform, new(0.5f, 0.5f), Vector2.Zero, new(24, 24), Navy, s_Circle);
        start.gameObject.SetActive(false);
        return gear;
    }

    // ---- aiming: prompt and power gauge ----

    private static void BuildAiming(UIGroup ui, Transform safe, Hud hud)
    {
        // The play HUD: the prompt and, inside it, the offers, so all of it goes with the shot.
        var play = Rect("TapToShoot", safe).Stretch();
        // Up in the sky, clear of the enemy in the middle of the aiming view and of the counters.
        var prompt = Image("Prompt", play.transform, new(0.5f, 1f), new(0, -270), new(800, 96), Shade, s_Pill);
        ui.textAimPrompt = Text("Caption", prompt.transform, Vector2.Zero, new(780, 90), UIGroup.AIM_ARMED, 46, Color.white);
        play.gameObject.SetActive(false);
        ui.tapToShoot = play.gameObject;

        var barRoot = Rect("PowerBar", safe).Place(new(0.5f, 0f), new(0, 640), new(900, 200));
        var bar = barRoot.gameObject.AddComponent<PowerBar>();
        ui.powerBar = bar;
        barRoot.pivot = new(0.5f, 0.5f);
        barRoot.anchoredPosition = new(0, 740);

        // The gauge: weak at both ends, full in the middle.
        Image("Frame", barRoot.transform, new(0.5f, 0.5f), new(0, -30), new(2 * GAUGE_HALF_WIDTH + 40, 86), Ink, s_Pill);
        const int segments = 9;
        var segW = 2 * GAUGE_HALF_WIDTH / segments;
        var palette = barRoot.gameObject.AddComponent<GaugePalette>();
        palette.segments = new Image[segments];
        for (var i = 0; i < segments; i++)
        {
            var x = -GAUGE_HALF_WIDTH + segW * (i + 0.5f);
            var w = i == 0 || i == segments - 1 ? segW + 20 : segW - 6;
            var dx = i == 0 ? -10 : i == segments - 1 ? 10 : 0;
            palette.segments[i] = Image("Segment" + i, barRoot.transform, new(0.5f, 0.5f), new(x + dx, -30), new(w, 56),
                GaugePalette.SegmentColor(i, segments, false), i == 0 || i == segments - 1 ? s_Pill : null);
        }
        Image("Sweet", barRoot.transform, new(0.5f, 0.5f), new(0, -30), new(4, 56), new Color(1, 1, 1, 0.5f), null);

        var pointer = Rect("Pointer", barRoot.transform).Place(new(0.5f, 0.5f), new(-GAUGE_HALF_WIDTH, -30), new(60, 140));
        Image("NeedleShade", pointer.transform, new(0.5f, 0.5f), Vector2.Zero, new(22, 96), Ink, null);
        Image("Needle", pointer.transform, new(0.5f, 0.5f), Vector2.Zero, new(12, 90), Color.white, null);
        var tip = Image("Tip", pointer.transform, new(0.5f, 0.5f), new(0, 64), new(48, 40), Color.white, s_Arrow);
        tip.transform.localEulerAngles = new Vector3(0, 0, 180);
        var animator = pointer.gameObject.AddComponent<Animator>();
        hud.powerBarAnimator = PowerBarAnimator();
        animator.runtimeAnimatorController = hud.powerBarAnimator;
        animator.speed = 0f; // the aim moves the pointer; it never runs on its own
        var data = barRoot.gameObject.AddComponent<AnimatorData>();
        data.animator = animator;
        bar.animatorData = data;

        // A marker off the ship: the gauge says MISS instead of pointing at one of its weak ends.
        var miss = Image("MissBadge", barRoot.transform, new(0.5f, 0.5f), new(0, -30), new(300, 76), Ink, s_Pill);
        Text("Caption", miss.transform, Vector2.Zero, new(280, 70), GamePlayAimGroup.MISS, 56, Danger).bold = true;
        miss.gameObject.SetActive(false);
        bar.missBadge = miss.gameObject;
        bar.needle = pointer.gameObject;

        // Over the gauge's left end, clear of the middle of the view, where the enemy's hull and its weak
        // point stand while the camera looks at the marker.
        var badge = Image("DamageBadge", barRoot.transform, new(0.5f, 0.5f), new(-300, 110), new(330, 84), Navy, s_Pill);
        Text("Caption", badge.transform, new(-68, 0), new(180, 80), "DAMAGE", 36, new Color(0.78f, 0.84f, 1f));
        bar.textMaxDamage = Text("TextMaxDamage", badge.transform, new(88, 0), new(140, 80), "0", 56, Color.white);
        bar.textMaxDamage.wrap = false;
        bar.textMaxDamage.overflow = TextOverflow.Shrink;

        var word = Rect("WordRoot", barRoot.transform).Place(new(0.5f, 0.5f), new(0, 150), new(900, 120));
        bar.textPowerBar = Text("TextPowerBar", word.transform, Vector2.Zero, new(900, 120), "", 100, Gold);
        bar.textPowerBar.gameObject.SetActive(false);
        barRoot.gameObject.SetActive(false);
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

    private static void BuildUpgrades(UIGroup ui, Transform play)
    {
        var safe = play;
        var legacy = Rect("UpgradeObj", safe).Place(new(0.5f, 0f), Vector2.Zero, new(10, 10));
        legacy.gameObject.SetActive(false);
        ui.upgradeObj = legacy.gameObject;

        ui.upgradeAttack = UpgradeCard(safe, "UpgradeAttack", -350, "ATTACK", Danger, false);
        ui.upgradeHP = UpgradeCard(safe, "UpgradeHP", 0, "HEALTH", Go, false);
        ui.doubleShot = UpgradeCard(safe, "DoubleShot", 350, "DOUBLE SHOT", AdPurple, true);
    }

    private static UpgradeButton UpgradeCard(Transform safe, string name, float x, string title, Color accent, bool isOffer)
    {
        var card = Image(name, safe, new(0.5f, 0f), new(x, 230), new(320, 360), NavyLight, s_Card);
        card.raycastTarget = true;
        var ub = card.gameObject.AddComponent<UpgradeButton>();
        var button = card.gameObject.AddComponent<Button>();
        ub.button = button;

        var hint = Image("UpgradeHint", card.transform, new(0.5f, 0.5f), Vector2.Zero, new(344, 384), Gold, Sprite.RoundedPanel(44, "hint"));
        hint.raycastTarget = false;
        hint.transform.SetAsFirstSibling();
        hint.gameObject.SetActive(false);
        ub.upgradeHint = hint.gameObject;

        Image("Band", card.transform, new(0.5f, 1f), new(0, -16), new(288, 84), accent, s_Pill).raycastTarget = false;
        Text("Title", card.transform, new(0, 114), new(280, 80), title, title.Length > 8 ? 40 : 50, Color.white).bold = true;

        var icon = Image("Icon", card.transform, new(0.5f, 0.5f), new(0, 0), new(130, 130), accent, s_Circle);
        icon.raycastTarget = false;
        if (isOffer)
        {
            Text("X2", icon.transform, Vector2.Zero, new(120, 100), "x2", 64, Color.white).bold = true;
            var free = Image("UpgradeAds", card.transform, new(0.5f, 0f), new(0, 24), new(260, 90), Gold, s_Pill);
            free.raycastTarget = false;
            Text("Caption", free.transform, new(22, 0), new(200, 80), "FREE", 52, Ink);
            PlayMark(free.transform, new(-82, 0), Ink);
            ub.upgradeAds = free.gameObject;
            card.gameObject.SetActive(false);
            return ub;
        }

        icon.rectTransform.anchoredPosition = new(-92, 30);
        icon.rectTransform.sizeDelta = new(80, 80);
        UpgradeIcon(icon, title == "ATTACK");
        ub.textLevel = Text("TextLevel", card.transform, new(42, 30), new(180, 70), "LEVEL 1", 40, Color.white);
        ub.textLevel.wrap = false;
        ub.textLevel.overflow = TextOverflow.Shrink;
        Text("Gain", card.transform, new(0, -40), new(280, 50), title == "ATTACK" ? "MORE DAMAGE" : "MORE HIT POINTS", 30, new Color(0.75f, 0.82f, 1f));

        var priceBg = Image("PriceBg", card.transform, new(0.5f, 0f), new(0, 24), new(260, 90), Ink, s_Pill);
        ub.textPriceGold = Text("TextPriceGold", card.transform, new(0, 24), new(240, 86), "0" + UpgradeButton.COIN, 50, Gold, new(0.5f, 0f));
        ub.textPriceGold.gameObject.AddComponent<UIFollower>().Bind(priceBg.gameObject, false);
        ub.textPriceGold.wrap = false;
        ub.textPriceGold.overflow = TextOverflow.Shrink;

        var ads = Image("UpgradeAds", card.transform, new(0.5f, 0f), new(0, 24), new(260, 90), AdPurple, s_Pill);
        ads.raycastTarget = false;
        Text("Caption", ads.transform, new(22, 0), new(200, 80), "WATCH", 46, Color.white);
        PlayMark(ads.transform, new(-92, 0), Gold);
        ads.gameObject.SetActive(false);
        ub.upgradeAds = ads.gameObject;

        var disable = Image("UpgradeDisable", card.transform, new(0.5f, 0.5f), Vector2.Zero, new(320, 360), new Color(0.05f, 0.05f, 0.08f, 0.55f), s_Card);
        disable.raycastTarget = false;
        disable.gameObject.SetActive(false);
        ub.upgradeDisable = disable.gameObject;

        ub.textAddValue = Text("TextAddValue", card.transform, new(0, UpgradeButton.ADD_VALUE_START_Y), new(300, 100), "+0", 80, Gold, new(0.5f, 1f));
        ub.textAddValue.bold = true;
        ub.textAddValue.gameObject.SetActive(false);

        // The price row reads over the disabled shade, so the player sees what it would cost.
        priceBg.transform.SetAsLastSibling();
        ub.textPriceGold.transform.SetAsLastSibling();
        ub.textAddValue.transform.SetAsLastSibling();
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

    private static void BuildGameOver(UIGroup ui, Transform root, Transform safe)
    {
        var blur = Image("GameOverBlur", root, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.35f, 0.02f, 0.04f, 0.45f), null);
        blur.rectTransform.Stretch();
        blur.gameObject.SetActive(false);
        ui.gameOverBlur = blur.gameObject;

        var over = Rect("GameOver", safe).Stretch();
        var dim = Image("Dim", over.transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), null);
        // Past the column's sides to the window's edges, however wide the window is.
        dim.rectTransform.Stretch(-WIDE_BLEED, -400, -WIDE_BLEED, -400);
        ui.gameOverObj = over.gameObject;
        var group = over.gameObject.AddComponent<GameOverGroup>();
        ui.gameOverGroup = group;

        var panel = Image("Panel", over.transform, new(0.5f, 0.5f), new(0, -80), new(900, 860), Navy, s_Panel);
        panel.raycastTarget = true;

        ui.gameOverHeaderWin = Header(over.transform, "HeaderWin", "VICTORY!", Gold, GoldDark, Color.white);
        ui.gameOverHeaderLose = Header(over.transform, "HeaderLose", "DEFEAT", Danger, new Color(0.45f, 0.08f, 0.1f), new Color(0.6f, 0.6f, 0.65f));

        group.textWin = Text("TextWin", panel.transform, new(0, 180), new(800, 220), "", 60, Color.white);
        group.textLost = Text("TextLost", panel.transform, new(0, 180), new(800, 220), "", 60, Color.white);
        group.textWin.overflow = group.textLost.overflow = TextOverflow.Shrink;

        var next = ContinueButton(panel.transform, "PlayNextButton", Go, out var nextBg, out var nextCaption);
        var retry = ContinueButton(panel.transform, "PlayRetryButton", Warn, out var retryBg, out var retryCaption);
        retryCaption.text = GameOverGroup.CAPTION_RETRY;
        ui.playNextButton = next;
        ui.playRetryButton = retry;
        group.imgButtons = new[] { nextBg, retryBg };
        group.txtButtonNext = nextCaption;
        group.txtButtontRetry = retryCaption;

        var x3 = Image("PlayX3RewardGOButton", panel.transform, new(0.5f, 0f), new(0, 260), new(640, 170), AdPurple, s_Pill);
        var x3Caption = Text("Caption", x3.transform, new(40, 0), new(520, 150), "x3 REWARD", 80, Color.white);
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
        background = Image(name, panel, new(0.5f, 0f), new(0, 80), new(560, 170), color, s_Pill);
        caption = Text("Caption", background.transform, Vector2.Zero, new(540, 150), "NEXT", GameOverGroup.CAPTION_SIZE, Color.white);
        caption.bold = true;
        background.raycastTarget = true;
        var button = background.gameObject.AddComponent<Button>();
        return button;
    }

    private static GameOverHeader Header(Transform parent, string name, string word, Color strip, Color stripBack, Color crownTint)
    {
        var root = Rect(name, parent).Place(new(0.5f, 0.5f), new(0, 380), new(1080, 300));
        var header = root.gameObject.AddComponent<GameOverHeader>();
        var back = Image("Rectangle2", root.transform, new(0.5f, 0.5f), new(0, -10), new(980, 150), stripBack, s_Pill);
        back.rectTransform.anchoredPosition = new(20, -20);
        // Resting a little off the centre: a strip resting exactly at (0, 0, 0) would be taken for "not captured yet".
        var front = Image("Rectangle1", root.transform, new(0.5f, 0.5f), new(-10, 6), new(940, 150), strip, s_Pill);
        header.rectangle1 = front.rectTransform;
        header.rectangle2 = back.rectTransform;
        var crown = Image("Crown", root.transform, new(0.5f, 0.5f), new(0, 150), new(250, 200), crownTint, s_Crown);
        crown.preserveAspect = true;
        header.imageCrown = crown.transform;
        header.textWinLost = Text("TextWinLost", root.transform, new(0, 0), new(900, 150), word, 120, Color.white);
        header.textWinLost.bold = true;
        Shadow(header.textWinLost);
        return header;
    }

    // ---- flying coins ----

    private static void BuildCoins(UIGroup ui, Transform root)
    {
        var holder = Rect("EffectCoinClaim", root).Stretch();
        var effect = holder.gameObject.AddComponent<EffectCoinClaim>();
        var coins = Rect("EffectCoins", holder.transform).Place(new(0.5f, 0.5f), new(0, 100), new(10, 10));
        effect.EffectCoins = coins.gameObject;
        effect.effectCoins = new RectTransform[COIN_IMAGES];
        for (var i = 0; i < COIN_IMAGES; i++)
        {
            var coin = Image("Coin" + i, coins.transform, new(0.5f, 0.5f), Vector2.Zero, new(110, 110), Color.white, s_Coin);
            coin.raycastTarget = false;
            coin.gameObject.SetActive(false);
            effect.effectCoins[i] = coin.rectTransform;
        }
        coins.gameObject.SetActive(false);
        effect.mainMoney = ui.textGold;
        effect.coinDes = ui.textGold!.transform.parent!.Find("CoinIcon")!.gameObject;
        ui.effectCoinClaim = effect;
    }

    // ---- the house advert card ----

    private static void BuildHouseAd()
    {
        var go = new GameObject("HouseAdCanvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().sortingOrder = 50;
        Scaler(go);
        var view = go.AddComponent<HouseAdView>();

        var root = Rect("Card", go.transform).Stretch();
        view.root = root.gameObject;
        var back = Image("Backdrop", root.transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.04f, 0.09f, 1f), null);
        back.rectTransform.Stretch(-300, -300, -300, -300);
        back.raycastTarget = true;
        view.btnBody = back.gameObject.AddComponent<Button>();
        view.btnBody.tintTransition = false;

        var safe = Column("Safe", root.transform);
        Text("Sponsor", safe.transform, new(40, -50), new(500, 70), "BROADSIDE TIPS", 40, new Color(0.6f, 0.68f, 0.85f), new(0f, 1f))
            .alignment = TextAnchor.MiddleLeft;

        var timer = Image("Timer", safe.transform, new(1f, 1f), new(-40, -40), new(130, 130), NavyLight, s_Circle);
        view.textSeconds = Text("TextSeconds", timer.transform, Vector2.Zero, new(120, 120), "5", 70, Color.white);

        var card = Image("Panel", safe.transform, new(0.5f, 0.5f), new(0, 80), new(900, 1000), Navy, s_Panel);
        Image("Art", card.transform, new(0.5f, 1f), new(0, -60), new(260, 260), Gold, s_Circle);
        Image("ArtCoin", card.transform, new(0.5f, 1f), new(0, -90), new(200, 200), Color.white, s_Coin);
        view.textTitle = Text("TextTitle", card.transform, new(0, 70), new(820, 120), "", 72, Gold);
        view.textTitle.overflow = TextOverflow.Shrink;
        view.textBody = Text("TextBody", card.transform, new(0, -150), new(800, 320), "", 50, Color.white);
        view.textBody.bold = false;
        view.textBody.overflow = TextOverflow.Shrink;
        var badge = Image("RewardBadge", card.transform, new(0.5f, 0f), new(0, 50), new(600, 90), AdPurple, s_Pill);
        Text("Caption", badge.transform, Vector2.Zero, new(580, 80), "REWARD AT THE END", 44, Color.white);
        view.rewardBadge = badge.gameObject;

        var track = Image("Track", safe.transform, new(0.5f, 0f), new(0, 400), new(800, 24), Ink, s_Pill);
        view.progress = Image("Progress", track.transform, new(0.5f, 0.5f), Vector2.Zero, new(800, 24), Gold, s_Pill);
        view.progress.type = ImageType.Filled;

        var close = Image("BtnClose", safe.transform, new(0.5f, 0f), new(0, 200), new(640, 140), Go, s_Pill);
        close.raycastTarget = true;
        view.textClose = Text("Caption", close.transform, Vector2.Zero, new(620, 130), HouseAdView.CLOSE, 60, Color.white);
        view.textClose.overflow = TextOverflow.Shrink;
        view.btnClose = close.gameObject.AddComponent<Button>();
        root.gameObject.SetActive(false);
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
        var mark = Image("PlayMark", parent, new(0.5f, 0.5f), pos, new(size, size), color, s_Arrow);
        mark.transform.localEulerAngles = new Vector3(0, 0, -90);
    }

    /// <summary>A round badge: an arrow for attack, a cross for hit points.</summary>
    private static void UpgradeIcon(Image badge, bool attack)
    {
        if (attack)
        {
            Image("Arrow", badge.transform, new(0.5f, 0.5f), Vector2.Zero, new(44, 54), Color.white, s_Arrow);
            return;
        }
        Image("CrossH", badge.transform, new(0.5f, 0.5f), Vector2.Zero, new(46, 14), Color.white, null);
        Image("CrossV", badge.transform, new(0.5f, 0.5f), Vector2.Zero, new(14, 46), Color.white, null);
    }

    private static RectTransform Rect(string name, Transform parent) => RectTransform.Create(name, parent);

    internal static Image Image(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color color, Sprite? sprite)
    {
        var rt = Rect(name, parent).Place(anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = false;
        return img;
    }

    internal static Label Text(string name, Transform parent, Vector2 pos, Vector2 size, string text, float fontSize, Color color, Vector2? anchor = null)
    {
        var rt = Rect(name, parent).Place(anchor ?? new Vector2(0.5f, 0.5f), pos, size);
        var label = rt.gameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.bold = true;
        label.alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>A drop shadow for a text that never changes: the same words in dark ink just below, drawn first.</summary>
    private static void Shadow(Label label)
    {
        var rt = label.rectTransform;
        var shadow = Text(label.name + "Shadow", label.transform.parent!, rt.anchoredPosition + new Vector2(5, -7), rt.sizeDelta, label.text, label.fontSize,
            new Color(0, 0, 0, 0.45f), rt.anchorMin);
        shadow.bold = label.bold;
        shadow.transform.SetSiblingIndex(label.transform.GetSiblingIndex());
        label.gameObject.AddComponent<UIFollower>().Bind(shadow.gameObject, true);
    }
}
