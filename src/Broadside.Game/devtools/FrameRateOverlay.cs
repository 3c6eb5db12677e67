namespace Broadside.Modules;

/// <summary>
/// Frames per second and frame time in the top-right corner, averaged over half a second of real
/// time. It lives switched off under the developer menu; "Show FPS" switches it.
/// </summary>
public class FrameRateOverlay : Behaviour
{
    /// <summary>Real seconds each reading averages over.</summary>
    public const float SAMPLE_SECONDS = 0.5f;

    private float m_Elapsed;
    private int m_Frames;
    private GUIStyle? m_Style;
    private string m_Text = "FPS --";

    /// <summary>Frames per second of the last reading (0 before the first one).</summary>
    public float framesPerSecond { get; private set; }

    /// <summary>Milliseconds per frame of the last reading.</summary>
    public float frameMilliseconds { get; private set; }

    public string text => m_Text;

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
        m_Text = $"FPS {framesPerSecond:0.0}  {frameMilliseconds:0.0} ms";
        m_Elapsed = 0;
        m_Frames = 0;
    }

    protected override void OnGUI()
    {
        var font = CheatCode.FontSize;
        m_Style ??= new GUIStyle(GUI.skin.box) { fontSize = font, alignment = TextAnchor.MiddleCenter, wordWrap = false };
        var size = m_Style.CalcSize("FPS 000.0  000.0 ms");
        GUI.Box(new Rect(Screen.width - size.X - 10, 10, size.X, size.Y), m_Text, m_Style);
    }
}
