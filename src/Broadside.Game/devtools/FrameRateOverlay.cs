namespace Broadside.Modules;

/// <summary>
/// The game's one frame-rate overlay: frames per second and frame time in the top-right corner,
/// averaged over half a second of real time. It draws only while the player's "show frame rate"
/// setting is on (off by default); the settings panel and the developer menu's "Show FPS" switch that
/// setting. It keeps measuring while hidden, so it shows a true reading the moment it appears.
/// </summary>
public class FrameRateOverlay : Behaviour
{
    /// <summary>Real seconds each reading averages over.</summary>
    public const float SAMPLE_SECONDS = 0.5f;

    private const string SIZE_SAMPLE = "FPS 000.0  000.0 ms";

    private float m_Elapsed;
    private int m_Frames;
    private GUIStyle? m_Style;
    private string m_Text = "FPS --";
    // The last reading in tenths, made into its text only when the text is wanted (the overlay is
    // hidden by default, and the readings of a window never quite repeat).
    private (int fps, int ms)? m_Reading;
    // The readings repeat (a steady 60 fps gives the same text twice a second): each text is made once.
    private readonly Dictionary<(int, int), string> m_Texts = new();

    /// <summary>Frames per second of the last reading (0 before the first one).</summary>
    public float framesPerSecond { get; private set; }

    /// <summary>Milliseconds per frame of the last reading.</summary>
    public float frameMilliseconds { get; private set; }

    public string text
    {
        get
        {
            if (m_Reading is not { } key) return m_Text;
            m_Reading = null;
            if (!m_Texts.TryGetValue(key, out var t))
            {
                if (m_Texts.Count > 512) m_Texts.Clear();
                t = FormattableString.Invariant($"FPS {key.fps / 10f:0.0}  {key.ms / 10f:0.0} ms");
                m_Texts[key] = t;
            }
            return m_Text = t;
        }
    }

    /// <summary>Whether the overlay draws now.</summary>
    public static bool isShown => PlayerSettings.showFps;

    protected override void OnEnable()
    {
        m_Elapsed = 0;
        m_Frames = 0;
    }

    protected override void Update()
    {
        m_Elapsed += Time.unscaledDeltaTime;
        m_Frames++;
        if (m_Elapsed < SAMPLE_SECONDS) return;
        framesPerSecond = m_Frames / m_Elapsed;
        frameMilliseconds = 1000f * m_Elapsed / m_Frames;
        m_Reading = ((int)MathF.Round(framesPerSecond * 10f), (int)MathF.Round(frameMilliseconds * 10f));
        m_Elapsed = 0;
        m_Frames = 0;
    }

    protected override void OnGUI()
    {
        if (!isShown) return;
        var font = CheatCode.FontSize;
        m_Style ??= new GUIStyle(GUI.skin.box) { fontSize = font, alignment = TextAnchor.MiddleCenter, wordWrap = false };
        var size = m_Style.CalcSize(SIZE_SAMPLE);
        GUI.Box(new Rect(Screen.width - size.X - 10, 10, size.X, size.Y), text, m_Style);
    }
}
