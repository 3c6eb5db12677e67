namespace Broadside.Engine;

/// <summary>How a GUI control looks in one state: its text colour and its background fill (clear = none).</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;

    /// <summary>The background fill; a plain colour stands in for a background texture.</summary>
    public Color background = Color.clear;

    public GUIStyleState() { }

    public GUIStyleState(Color textColor, Color background)
    {
        this.textColor = textColor;
        this.background = background;
    }

    public GUIStyleState Copy() => new(textColor, background);
}
