namespace Broadside;

/// <summary>
/// The game's sound at the scene level: it defines the sound table, keeps the sea and the music going
/// from the first frame (the consent panel included), gives every button its click and every refused
/// tap its dull answer, and follows the player's settings — music volume, effects volume and mute —
/// at once whenever they change.
/// </summary>
public class GameAudio : Behaviour
{
    private LoopHandle m_Sea;
    private Action<Button>? m_OnClick, m_OnRefused;
    private Action<string>? m_OnSetting;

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
        PlayerSettings.changed += m_OnSetting ??= OnSettingChanged;
        m_Sea = Audio.PlayLoop(SoundNames.SEA_AMBIENCE);
        Audio.PlayMusic(SoundNames.MUSIC);
        Button.anyClick += m_OnClick ??= static _ => GameSounds.Click();
        Button.anyRefusedClick += m_OnRefused ??= static _ => GameSounds.UpgradeRefused();
    }

    private static void OnSettingChanged(string key)
    {
        if (key is PlayerSettings.MUSIC_VOLUME or PlayerSettings.EFFECTS_VOLUME or PlayerSettings.MUTE) ApplySettings();
    }

    /// <summary>The player's volumes and mute, as the settings hold them, into the audio.</summary>
    public static void ApplySettings()
    {
        Audio.MusicVolume = PlayerSettings.musicVolume;
        Audio.EffectsVolume = PlayerSettings.effectsVolume;
        Audio.Mute = PlayerSettings.mute;
    }

    protected override void OnDestroy()
    {
        Audio.Stop(m_Sea);
        Audio.StopMusic();
        if (m_OnSetting != null) PlayerSettings.changed -= m_OnSetting;
        if (m_OnClick != null) Button.anyClick -= m_OnClick;
        if (m_OnRefused != null) Button.anyRefusedClick -= m_OnRefused;
    }
}
