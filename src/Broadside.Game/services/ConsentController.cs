namespace Broadside;

/// <summary>
/// Holds the game back on launch until the player has accepted the privacy terms once. The event bus
/// finds it at wake-up, switches itself off and calls <see cref="StartGetConsent"/>; the flow calls back
/// when consent is present or given, and the bus then starts the game. Acceptance is remembered in the
/// preference store, so later launches pass straight through.
/// </summary>
/// <remarks>
/// The scene gives the screen (<see cref="canvasConsent"/>), the spinner, the panel and its two buttons;
/// any of them may be missing, and the buttons' actions are also public (<see cref="OnClickAccept"/>,
/// <see cref="OnClickPrivacyPolicy"/>) for the HUD and for tests.
/// </remarks>
public class ConsentController : Behaviour
{
    /// <summary>Degrees per second of real time that the loading indicator turns.</summary>
    public const float LOADING_SPIN_SPEED = 150f;

    /// <summary>The consent screen (a canvas).</summary>
    public GameObject? canvasConsent;

    /// <summary>The spinning loading indicator.</summary>
    public GameObject? loadingObj;

    /// <summary>The panel with the text and the two buttons.</summary>
    public GameObject? panelConsent;

    /// <summary>Opens the privacy policy.</summary>
    public Button? btnConsentURL;

    public Button? btnAccept;

    /// <summary>Address of the privacy policy; empty for the one in the settings.</summary>
    public string privacyPolicyURL = "";

    [NonSerialized] private IConsentService? m_ConsentService;
    [NonSerialized] private Action? m_OnGetDone;

    /// <summary>The service of the running flow; none before <see cref="StartGetConsent"/>.</summary>
    public IConsentService? ConsentService => m_ConsentService;

    /// <summary>The flow shows its panel and waits for the player.</summary>
    public bool IsWaitingForAccept => m_OnGetDone != null;

    /// <summary>
    /// Runs the consent step and calls <paramref name="onGetDone"/> once, when consent is settled: at
    /// once when the player accepted on an earlier launch, else when the accept button is pressed.
    /// <paramref name="config"/> is not read.
    /// </summary>
    public virtual void StartGetConsent(object? config, Action onGetDone)
    {
        SetShown(canvasConsent, true);
        SetShown(panelConsent, false);
        SetShown(loadingObj, true);

        m_ConsentService = new ConsentMock();
        m_ConsentService.CheckConsent(isHaveConsent =>
        {
            if (isHaveConsent)
            {
                m_ConsentService.SetAcceptConsent();
                SetShown(canvasConsent, false);
                onGetDone?.Invoke();
                return;
            }

            m_OnGetDone = onGetDone;
            SetShown(panelConsent, true);
            SetShown(loadingObj, false);
            if (Alive(btnConsentURL))
            {
                btnConsentURL!.onClick.RemoveAllListeners();
                btnConsentURL.onClick.AddListener(OnClickPrivacyPolicy);
            }
            if (Alive(btnAccept))
            {
                btnAccept!.onClick.RemoveAllListeners();
                btnAccept.onClick.AddListener(OnClickAccept);
            }
        });
    }

    /// <summary>The accept button: stores the acceptance, hides the screen and lets the game start.</summary>
    public void OnClickAccept()
    {
        var done = m_OnGetDone;
        if (done == null || m_ConsentService == null) return; // nothing waits (already accepted)
        m_OnGetDone = null;
        if (m_ConsentService is ConsentMock local)
        {
            // The flag's file work (most of it the disk's flush) runs on the store's writer while the game
            // wakes up; the accept is over once it is on disk, as with a save made at once.
            local.BeginAcceptConsent();
            SetShown(canvasConsent, false);
            try { done(); }
            finally { local.FinishAcceptConsent(); }
            return;
        }
        m_ConsentService.SetAcceptConsent();
        SetShown(canvasConsent, false);
        done();
    }

    /// <summary>The privacy-policy button: opens the page in the system browser; the panel stays up.</summary>
    public void OnClickPrivacyPolicy()
    {
        var url = privacyPolicyURL;
        if (string.IsNullOrWhiteSpace(url))
        {
            try { url = GameSettings.Current.services.privacyPolicyUrl; }
            catch (SettingsException e)
            {
                Log.Error("Privacy policy address unavailable: " + e.Message);
                return;
            }
        }
        // Without a browser the player still gets the address, to copy.
        Application.OpenURL(url, _ => DesktopShell.current?.ShowPrivacyAddress(url));
    }

    protected override void Update()
    {
        if (!Alive(loadingObj) || !loadingObj!.activeInHierarchy) return;
        // About the local backward axis, in real time: the spinner turns while the game clock is stopped.
        loadingObj.transform.Rotate(new Vector3(0, 0, -LOADING_SPIN_SPEED * Time.unscaledDeltaTime));
    }

    private static bool Alive(EngineObject? obj) => obj != null && !obj.IsDestroyed;

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (Alive(obj)) obj!.SetActive(shown);
    }
}
