/*
 * Exercises the consent gate that keeps the game asleep until the player accepts. LoadScene builds
 * a bus with one probe controller and a consent screen, and the shared Probe.Journal records when
 * that probe wakes and starts. Tests press the buttons or call the controller's public methods,
 * then step m_Host to let frames pass. Acceptance is kept in the preference store, so setting its
 * key before LoadScene imitates a later launch.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ConsentTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// The journal is static and would otherwise carry entries over from an earlier test.
    /// </summary>
    public ConsentTests() => Probe.Journal.Clear();

    /// <summary>
    /// Releases in reverse order of creation, so the log capture ends while the host still exists.
    /// </summary>
    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Notes the address instead of opening it and never calls onFailed, so each page counts as
    /// opened.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url, Action<string> onFailed) => Opened.Add(url);
    }

    private sealed class Launch
    {
        public EventController Bus = null!;
        public ConsentController Consent = null!;
        public GameObject Canvas = null!, Panel = null!, Loading = null!;
        public Button Accept = null!, Privacy = null!;
    }

    /// <summary>A bus with one probe controller and the consent screen beside it, as the game scene has them.</summary>
    private static Launch LoadScene()
    {
        var l = new Launch();
        // The consent flow has already run when Load returns, as the tests check the panel without
        // stepping a frame. The references therefore have to be wired inside this callback.
        Scenes.Load(() =>
        {
            l.Bus = Scenes.Bus();
            Scenes.AddProbe("game", l.Bus.transform);
            // The flow switches the screen on itself; the controller sits on an object that is always on.
            l.Consent = Scenes.Child("Consent", null).AddComponent<ConsentController>();
            l.Canvas = Scenes.Child("CanvasConsent", null, active: false);
            l.Loading = Scenes.Child("Loading", l.Canvas.transform);
            l.Panel = Scenes.Child("Panel", l.Canvas.transform);
            l.Accept = Scenes.Child("Accept", l.Panel.transform).AddComponent<Button>();
            l.Privacy = Scenes.Child("Privacy", l.Panel.transform).AddComponent<Button>();
            l.Consent.canvasConsent = l.Canvas;
            l.Consent.loadingObj = l.Loading;
            l.Consent.panelConsent = l.Panel;
            l.Consent.btnAccept = l.Accept;
            l.Consent.btnConsentURL = l.Privacy;
        });
        return l;
    }

    [Fact]
    public void First_launch_holds_the_game_on_the_panel_until_the_player_accepts()
    {
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        var l = LoadScene();

        Assert.False(l.Bus.gameObject.activeSelf);
        Assert.False(l.Bus.IsInitialised);
        Assert.True(l.Canvas.activeSelf);
        Assert.True(l.Panel.activeSelf);
        Assert.False(l.Loading.activeSelf);
        Assert.True(l.Consent.IsWaitingForAccept);
        Assert.IsType<ConsentMock>(l.Consent.ConsentService);

        // Ten frames show that the passing of time alone does not let the game through.
        m_Host.StepFrames(10);
        Assert.Empty(Probe.Journal); // no awake, no start
        Assert.False(Prefs.HasKey(ConsentMock.IS_ACCEPT_CONSENT));

        // The privacy button opens the page and leaves the panel up.
        l.Privacy.Press();
        Assert.Equal(new[] { GameSettings.Current.services.privacyPolicyUrl }, opener.Opened);
        Assert.True(l.Panel.activeSelf && l.Canvas.activeSelf);
        Assert.Empty(Probe.Journal);

        l.Accept.Press();
        Assert.False(l.Canvas.activeSelf);
        Assert.True(l.Bus.gameObject.activeSelf);
        // Waking happens inside the press itself, with no frame between; the start needs the next
        // Step.
        Assert.Equal(new[] { "game.awake" }, Probe.Journal);
        Assert.Equal(1, Prefs.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
        // Written through to disk at once: a fresh read of the store file has it.
        Assert.True(PreferenceStore.Open(Prefs.Directory!).HasKey(ConsentMock.IS_ACCEPT_CONSENT));

        m_Host.Step();
        Assert.Equal(new[] { "game.awake", "game.start" }, Probe.Journal);

        // A second tap (or a stale handler) changes nothing.
        l.Accept.Press();
        l.Consent.OnClickAccept();
        m_Host.Step();
        Assert.Equal(new[] { "game.awake", "game.start" }, Probe.Journal);
    }

    [Fact]
    public void A_later_launch_passes_straight_through_in_the_same_frame()
    {
        // Has to come before LoadScene, because the flow looks at the flag while the scene loads.
        Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        var l = LoadScene();

        Assert.True(l.Bus.gameObject.activeSelf);
        Assert.True(l.Bus.IsInitialised);
        Assert.Equal(new[] { "game.awake" }, Probe.Journal);
        Assert.False(l.Canvas.activeSelf);
        Assert.False(l.Consent.IsWaitingForAccept);
        // With consent already there, the accept button is never wired up, so a press could not
        // run the flow again.
        Assert.Equal(0, l.Accept.onClick.listenerCount);
        m_Host.Step();
        Assert.Equal(new[] { "game.awake", "game.start" }, Probe.Journal);
    }

    [Fact]
    public void The_flow_works_without_scene_references_through_its_public_actions()
    {
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        // No canvas, panel or buttons are assigned, so the flow must cope with null references.
        var consent = new GameObject("Consent").AddComponent<ConsentController>();
        consent.privacyPolicyURL = "https://example.org/privacy";
        var done = 0;
        consent.StartGetConsent(null, () => done++);
        Assert.Equal(0, done);

        consent.OnClickPrivacyPolicy();
        Assert.Equal(new[] { "https://example.org/privacy" }, opener.Opened);
        consent.OnClickAccept();
        consent.OnClickAccept();
        // Two accepts give one callback: the first ends the wait and the second is ignored.
        Assert.Equal(1, done);
        Assert.True(new ConsentMock().IsHaveConsent());
    }

    [Fact]
    public void The_loading_indicator_turns_backwards_in_real_time()
    {
        var l = LoadScene();
        // The flow left the panel showing and the indicator hidden, so the two are swapped by hand
        // for the indicator to run.
        l.Panel.SetActive(false);
        l.Loading.SetActive(true);
        // With scaled time at a standstill, any turn must come from unscaled time.
        Time.timeScale = 0;
        // Five steps of 0.1 seconds at 15 degrees each make the 75 degrees expected.
        m_Host.RunFor(0.5, 0.1f);
        // 150 degrees per second about the local backward axis: -75 degrees about z.
        var expected = Rotation.Euler(0, 0, -75);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, l.Loading.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void The_consent_service_keeps_its_flag_in_the_preference_store()
    {
        var service = new ConsentMock();
        // Nullable, so that a callback that never ran stays null and fails the check instead of
        // passing as false.
        bool? seen = null;
        service.CheckConsent(r => seen = r);
        Assert.False(seen);
        // A missing callback must be accepted without an exception.
        service.CheckConsent(null);

        service.SetAcceptConsent();
        service.CheckConsent(r => seen = r);
        Assert.True(seen);

        // Only the key's presence counts.
        Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 0);
        Assert.True(service.IsHaveConsent());
        Prefs.DeleteKey(ConsentMock.IS_ACCEPT_CONSENT);
        Assert.False(service.IsHaveConsent());
    }
}
