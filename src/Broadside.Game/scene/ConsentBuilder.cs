namespace Broadside;

/// <summary>
/// The consent screen shown before the game starts on a first launch: a full-screen canvas over
/// everything with a turning loading ring, then a card with the privacy text, a button that opens the
/// privacy policy and the accept button. <see cref="ConsentController"/> decides what shows when.
/// </summary>
public static class ConsentBuilder
{
    public const string TITLE = "YOUR PRIVACY";

    public const string BODY =
        "Broadside stores your progress on this computer. To keep the game free we may show adverts " +
        "and count how the game is played, without your name. Please read our privacy policy and " +
        "accept it to start playing.";

    /// <summary>Builds the consent objects as a root of the scene under construction.</summary>
    public static ConsentController Build()
    {
        var holder = new GameObject("Consent");
        var controller = holder.AddComponent<ConsentController>();

        var canvasRt = RectTransform.Create("CanvasConsent", holder.transform);
        var canvas = canvasRt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        HudBuilder.Scaler(canvasRt.gameObject);

        // Opaque backdrop: nothing of the game shows or takes a tap until consent is settled.
        var back = HudBuilder.Image("Backdrop", canvasRt.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: Vector2.Zero, color: new Color(0.04f, 0.08f, 0.17f));
        back.rectTransform.Stretch(-200, -200, -200, -200);
        back.raycastTarget = true;

        var safe = HudBuilder.Column("Safe", canvasRt.transform);

        var loading = HudBuilder.Image("Loading", safe.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(160, 160), color: HudBuilder.Gold, sprite: Sprite.Ring(0.18f, 270f, "spinner"));

        var panel = HudBuilder.Image("PanelConsent", safe.transform, anchor: Anchor.Centre, at: Vector2.Zero, size: new(920, 1180), color: HudBuilder.Navy, sprite: Sprite.RoundedPanel(48, "consent"));
        HudBuilder.Image("Badge", panel.transform, anchor: Anchor.Top, at: new(0, -50), size: new(170, 170), color: HudBuilder.NavyLight, sprite: Sprite.Circle("badge"));
        HudBuilder.Image("Crown", panel.transform, anchor: Anchor.Top, at: new(0, -85), size: new(120, 96), color: Color.white, sprite: Sprite.Crown());
        HudBuilder.Text("Title", panel.transform, at: new(0, -260), size: new(820, 100), text: TITLE, fontSize: 76, color: Color.white, anchor: Anchor.Top);
        var body = HudBuilder.Text("Body", panel.transform, at: new(0, 40), size: new(800, 440), text: BODY, fontSize: 46, color: new Color(0.85f, 0.89f, 1f));
        body.bold = false;
        body.lineSpacing = 1.15f;
        body.overflow = TextOverflow.Shrink;

        var policy = HudBuilder.Image("BtnConsentURL", panel.transform, anchor: Anchor.Bottom, at: new(0, 250), size: new(640, 120), color: HudBuilder.NavyLight, sprite: Sprite.Bar("pill"));
        policy.raycastTarget = true;
        HudBuilder.Text("Caption", policy.transform, at: Vector2.Zero, size: new(620, 110), text: "PRIVACY POLICY", fontSize: 52, color: HudBuilder.Gold);
        controller.btnConsentURL = policy.gameObject.AddComponent<Button>();

        var accept = HudBuilder.Image("BtnAccept", panel.transform, anchor: Anchor.Bottom, at: new(0, 70), size: new(640, 150), color: HudBuilder.Go, sprite: Sprite.Bar("pill"));
        accept.raycastTarget = true;
        HudBuilder.Text("Caption", accept.transform, at: Vector2.Zero, size: new(620, 140), text: "ACCEPT", fontSize: 76, color: Color.white);
        controller.btnAccept = accept.gameObject.AddComponent<Button>();

        controller.canvasConsent = canvasRt.gameObject;
        controller.loadingObj = loading.gameObject;
        controller.panelConsent = panel.gameObject;
        panel.gameObject.SetActive(false);
        canvasRt.gameObject.SetActive(false);
        return controller;
    }
}
