namespace Broadside;

/// <summary>
/// The game's sound at the scene level: it defines the sound table, keeps the sea and the music going
/// from the first frame (the consent panel included), gives every button its click, and follows the
/// player's settings — music volume, effects volume and mute, read from the preference store and
/// applied live, whoever changes them.
/// </summary>
public class GameAudio : Behaviour
{
    public const string MUSIC_VOLUME_KEY = "settings.musicVolume";
    public const string EFFECTS_VOLUME_KEY = "settings.effectsVolume";
    public const string MUTE_KEY = "settings.mute";
    public const float DEFAULT_MUSIC_VOLUME = 0.7f;
    public const float DEFAULT_EFFECTS_VOLUME = 0.8f;

    /// <summary>Real seconds between two looks at the settings.</summary>
    public const float SETTINGS_POLL = 0.25f;

    private LoopHandle m_Sea;
    private float m_SinceSettings;
    private Action<Button>? m_OnClick, m_OnRefused;

    protected override void Awake()
    {
        try { Audio.Define(SoundTableLoader.Shipped); }
        catch (ConfigurationException e)
        {
            // Start-up checks the table before anything opens; a test or tool that skipped that plays silently.
            Log.Error(e.Message);
            return;
        }
        GameSounds.NewLevel();
        ApplySettings();
        m_Sea = Audio.PlayLoop(SoundNames.SEA_AMBIENCE);
        Audio.PlayMusic(SoundNames.MUSIC);
        Button.anyClick += m_OnClick ??= static _ => GameSounds.Click();
        Button.anyRefusedClick += m_OnRefused ??= static _ => GameSounds.UpgradeRefused();
    }

    protected override void Update()
    {
        m_SinceSettings += Time.unscaledDeltaTime;
        if (m_SinceSettings < SETTINGS_POLL) return;
        m_SinceSettings = 0f;
        ApplySettings();
    }

    /// <summary>Reads the settings keys into the audio volumes; values out of range are clamped, a missing key is its default.</summary>
    public static void ApplySettings()
    {
        var music = Prefs.GetFloat(MUSIC_VOLUME_KEY, DEFAULT_MUSIC_VOLUME);
        var effects = Prefs.GetFloat(EFFECTS_VOLUME_KEY, DEFAULT_EFFECTS_VOLUME);
        var mute = Prefs.GetInt(MUTE_KEY, 0) != 0;
        if (Audio.MusicVolume != Clamp(music)) Audio.MusicVolume = music;
        if (Audio.EffectsVolume != Clamp(effects)) Audio.EffectsVolume = effects;
        if (Audio.Mute != mute) Audio.Mute = mute;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    protected override void OnDestroy()
    {
        Audio.Stop(m_Sea);
        Audio.StopMusic();
        if (m_OnClick != null) Button.anyClick -= m_OnClick;
        if (m_OnRefused != null) Button.anyRefusedClick -= m_OnRefused;
    }
}
