namespace Broadside;

/// <summary>
/// One control of a shell panel that the keyboard can reach: a button (Enter presses it), a switch
/// (Enter or the arrows flip it) or a level (the arrows step it). The mouse works the same control
/// through its buttons. What it shows is read back from the setting it stands for on every refresh,
/// so a change made elsewhere (M, F11, the developer menu) is never out of step with the panel.
/// </summary>
public class ShellItem : Behaviour
{
    /// <summary>What the row does when pressed (Enter, Space, a click on the row).</summary>
    [NonSerialized] public Action? onActivate;
    /// <summary>What the row does for a step left (−1) or right (+1); none for plain buttons.</summary>
    [NonSerialized] public Action<int>? onAdjust;
    /// <summary>The value to show in <see cref="valueText"/>; none for plain buttons.</summary>
    [NonSerialized] public Func<string>? readValue;
    /// <summary>How full <see cref="fill"/> is, 0..1.</summary>
    [NonSerialized] public Func<float>? readFill;
    /// <summary>Whether a switch is on (tints <see cref="valueBackground"/>).</summary>
    [NonSerialized] public Func<bool>? readOn;

    public Button? button;
    public Button? minus;
    public Button? plus;
    public Label? valueText;
    public Image? valueBackground;
    public Image? fill;

    public static readonly Color OnColor = HudBuilder.Go;
    public static readonly Color OffColor = HudBuilder.Ink;

    protected override void Awake()
    {
        // A control the mouse used takes the keyboard's mark as well, so the two never disagree.
        button?.onClick.AddListener(() => { TakeFocus(); Activate(); });
        minus?.onClick.AddListener(() => { TakeFocus(); Adjust(-1); });
        plus?.onClick.AddListener(() => { TakeFocus(); Adjust(+1); });
    }

    private void TakeFocus() => transform.parent?.GetComponent<ShellPanel>()?.FocusOn(this);

    protected override void OnEnable() => Refresh();

    public void Activate()
    {
        onActivate?.Invoke();
        Refresh();
    }

    /// <summary>A step left or right: a level moves; a switch flips; a plain button does nothing.</summary>
    public void Adjust(int direction)
    {
        if (onAdjust != null) onAdjust(direction);
        else if (readOn != null) onActivate?.Invoke();
        Refresh();
    }

    public void Refresh()
    {
        if (readValue != null && valueText != null) valueText.text = readValue();
        if (readFill != null && fill != null) fill.fillAmount = Math.Clamp(readFill(), 0f, 1f);
        if (readOn != null && valueBackground != null) valueBackground.color = readOn() ? OnColor : OffColor;
    }
}
