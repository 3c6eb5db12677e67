namespace Broadside;

/// <summary>
/// The player's own settings: plain keys in the preference store, beside (not inside) the encrypted
/// progress record, so they survive a reset of progress and can be read before anything else starts.
/// Every setter cleans its value, writes it to the store (in memory; <see cref="Save"/> writes the
/// file) and raises <see cref="changed"/> with the key, so whatever applies a setting — the window,
/// the sound, the gauge, the camera — follows at once.
/// </summary>
public static class PlayerSettings
{
    public const string MUSIC_VOLUME = "settings.musicVolume";
    public const string EFFECTS_VOLUME = "settings.effectsVolume";
    public const string MUTE = "settings.mute";
    public const string FULLSCREEN = "settings.fullscreen";
    public const string SHOW_FPS = "settings.showFps";
    public const string COLOR_BLIND_GAUGE = "settings.colorBlindGauge";
    public const string REDUCED_MOTION = "settings.reducedMotion";
    public const string WINDOW_X = "settings.windowX";
    public const string WINDOW_Y = "settings.windowY";
    public const string WINDOW_WIDTH = "settings.windowWidth";
    public const string WINDOW_HEIGHT = "settings.windowHeight";

    public const float DEFAULT_MUSIC_VOLUME = 0.7f;
    public const float DEFAULT_EFFECTS_VOLUME = 0.8f;

    /// <summary>How far one step of a volume control moves it.</summary>
    public const float VOLUME_STEP = 0.1f;

    private static Action<string>? s_Changed;

    static PlayerSettings() => ProcessState.Register(static () => s_Changed = null);

    /// <summary>Raised with the key of a setting whose value changed.</summary>
    public static event Action<string>? changed
    {
        add => s_Changed += value;
        remove => s_Changed -= value;
    }

    public static float musicVolume
    {
        get => Volume(MUSIC_VOLUME, DEFAULT_MUSIC_VOLUME);
        set => SetVolume(MUSIC_VOLUME, value);
    }

    public static float effectsVolume
    {
        get => Volume(EFFECTS_VOLUME, DEFAULT_EFFECTS_VOLUME);
        set => SetVolume(EFFECTS_VOLUME, value);
    }

    public static bool mute { get => Flag(MUTE); set => SetFlag(MUTE, value); }

    public static bool fullscreen { get => Flag(FULLSCREEN); set => SetFlag(FULLSCREEN, value); }

    /// <summary>The frame-rate overlay in the top-right corner (off unless asked for).</summary>
    public static bool showFps { get => Flag(SHOW_FPS); set => SetFlag(SHOW_FPS, value); }

    /// <summary>The power gauge in a palette that reads without telling red from green.</summary>
    public static bool colorBlindGauge { get => Flag(COLOR_BLIND_GAUGE); set => SetFlag(COLOR_BLIND_GAUGE, value); }

    /// <summary>Shorter, gentler camera moves; the game's own timings stay as they are.</summary>
    public static bool reducedMotion { get => Flag(REDUCED_MOTION); set => SetFlag(REDUCED_MOTION, value); }

    /// <summary>The window's last place and size on the desktop, or none when never stored (or stored badly).</summary>
    public static Rect? windowPlacement
    {
        get => WindowPlacementIn(Prefs.Store);
        set
        {
            if (value is not { } r || !float.IsFinite(r.x + r.y + r.width + r.height) || r.width < 1 || r.height < 1)
            {
                foreach (var key in new[] { WINDOW_X, WINDOW_Y, WINDOW_WIDTH, WINDOW_HEIGHT }) Prefs.DeleteKey(key);
                return;
            }
            Prefs.SetInt(WINDOW_X, ToInt(r.x));
            Prefs.SetInt(WINDOW_Y, ToInt(r.y));
            Prefs.SetInt(WINDOW_WIDTH, ToInt(r.width));
            Prefs.SetInt(WINDOW_HEIGHT, ToInt(r.height));
        }
    }

    /// <summary>The window's place and size as <paramref name="store"/> holds them (see <see cref="windowPlacement"/>).</summary>
    public static Rect? WindowPlacementIn(PreferenceStore store)
    {
        if (!store.HasKey(WINDOW_WIDTH) || !store.HasKey(WINDOW_HEIGHT)) return null;
        int w = store.GetInt(WINDOW_WIDTH), h = store.GetInt(WINDOW_HEIGHT);
        if (w <= 0 || h <= 0) return null;
        return new Rect(store.GetInt(WINDOW_X), store.GetInt(WINDOW_Y), w, h);
    }

    /// <summary>
    /// Writes the store to disk on the store's writer thread (a failure is logged by the store and the
    /// next save tries again). Every changed setting is saved this way at once; the panels save again as
    /// they close.
    /// </summary>
    public static void Save() => Prefs.SaveInBackground();

    // ---- reading and cleaning ----

    private static float Volume(string key, float fallback)
    {
        var v = Prefs.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;
    }

    private static void SetVolume(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        // Steps of a tenth land on round values, not 0.70000005.
        value = MathF.Round(Math.Clamp(value, 0f, 1f) * 100f) / 100f;
        if (Prefs.HasKey(key) && Volume(key, -1f) == value) return;
        Prefs.SetFloat(key, value);
        Raise(key);
    }

    private static bool Flag(string key) => Prefs.GetInt(key) != 0;

    private static void SetFlag(string key, bool value)
    {
        if (Prefs.HasKey(key) && Flag(key) == value) return;
        Prefs.SetInt(key, value ? 1 : 0);
        Raise(key);
    }

    private static int ToInt(float v) => (int)Math.Clamp(MathF.Round(v), int.MinValue / 2, int.MaxValue / 2);

    private static void Raise(string key)
    {
        // A setting is kept the moment it changes, not only when its panel closes.
        Save();
        var handlers = s_Changed;
        if (handlers == null) return;
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(key); }
            catch (Exception e) { Log.Exception(e, "Applying " + key); }
        }
    }
}
