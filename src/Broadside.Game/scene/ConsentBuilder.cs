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

        if (EngineObject.FindObjectOfType<UIInputDispatcher>(true) == null)
            new GameObject("UIInput").AddComponent<UIInputDispatcher>();

        var canvasRt = RectTransform.Create("CanvasConsent", holder.transform);
        var canvas = canvasRt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        HudBuilder.Scaler(canvasRt.gameObject);

        // Opaque backdrop: nothing of the game shows or takes a tap until consent is settled.
        var back = HudBuilder.Image("Backdrop", canvasRt.transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.04f, 0.08f, 0.17f), null);
        back.rectTransform.Stretch(-200, -200, -200, -200);
        back.raycastTarget = true;

        var safe = HudBuilder.Column("Safe", canvasRt.transform);

        var loading = HudBuilder.Image("Loading", safe.transform, new(0.5f, 0.5f), Vector2.Zero, new(160, 160), HudBuilder.Gold, Sprite.Ring(0.18f, 270f, "spinner"));

        var panel = HudBuilder.Image("PanelConsent", safe.transform, new(0.5f, 0.5f), Vector2.Zero, new(920, 1180), HudBuilder.Navy, Sprite.RoundedPanel(48, "consent"));
        HudBuilder.Image("Badge", panel.transform, new(0.5f, 1f), new(0, -50), new(170, 170), HudBuilder.NavyLight, Sprite.Circle("badge"));
        HudBuilder.Image("Crown", panel.transform, new(0.5f, 1f), new(0, -85), new(120, 96), Color.white, Sprite.Crown());
        HudBuilder.Text("Title", panel.transform, new(0, -260), new(820, 100), TITLE, 76, Color.white, new(0.5f, 1f));
        var body = HudBuilder.Text("Body", panel.transform, new(0, 40), new(800, 440), BODY, 46, new Color(0.85f, 0.89f, 1f));
        body.bold = false;
        body.lineSpacing = 1.15f;
        body.overflow = TextOverflow.Shrink;

        var policy = HudBuilder.Image("BtnConsentURL", panel.transform, new(0.5f, 0f), new(0, 250), new(640, 120), HudBuilder.NavyLight, Sprite.Bar("pill"));
        policy.raycastTarget = true;
        HudBuilder.Text("Caption", policy.transform, Vector2.Zero, new(620, 110), "PRIVACY POLICY", 52, HudBuilder.Gold);
        controller.btnConsentURL = policy.gameObject.AddComponent<Button>();

        var accept = HudBuilder.Image("BtnAccept", panel.transform, new(0.5f, 0f), new(0, 70), new(640, 150), HudBuilder.Go, Sprite.Bar("pill"));
        accept.raycastTarget = true;
        HudBuilder.Text("Caption", accept.transform, Vector2.Zero, new(620, 140), "ACCEPT", 76, Color.white);
        controller.btnAccept = accept.gameObject.AddComponent<Button>();

        controller.canvasConsent = canvasRt.gameObject;
        controller.loadingObj = loading.gameObject;
        controller.panelConsent = panel.gameObject;
        panel.gameObject.SetActive(false);
        canvasRt.gameObject.SetActive(false);
        return controller;
    }
}
