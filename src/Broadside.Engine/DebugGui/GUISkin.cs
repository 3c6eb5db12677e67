/*
 * Groups one GUIStyle per kind of debug GUI control and builds the default dark set. CreateDefault
 * starts from a skin of blank styles, replaces each one with a configured style, and returns a
 * skin that shares no style object with earlier ones. The fields are public and mutable, so a
 * change to a style reaches everything that uses the same skin. SetFontSize works on the styles in
 * place at the time of the call.
 */
namespace Broadside.Engine;

/// <summary>The default styles of the debug GUI's controls.</summary>
public sealed class GUISkin
{
    public GUIStyle box = new();
    public GUIStyle button = new();
    public GUIStyle label = new();
    public GUIStyle textField = new();
    public GUIStyle window = new();
    public GUIStyle scrollView = new();

    /// <summary>The vertical scrollbar's track; its <see cref="GUIStyle.fixedWidth"/> is the bar's width.</summary>
    public GUIStyle verticalScrollbar = new();
    public GUIStyle verticalScrollbarThumb = new();

    /// <summary>Sets the font size of every style.</summary>
    public void SetFontSize(int size)
    {
        // Styles assigned to these fields later keep their own size. A size of 0 or less makes
        // EffectiveFontSize fall back to GUIStyle.defaultFontSize.
        box.fontSize = button.fontSize = label.fontSize = textField.fontSize = window.fontSize = size;
    }

    /// <summary>A dark, legible skin for developer tools.</summary>
    public static GUISkin CreateDefault()
    {
        var text = new Color(0.94f, 0.94f, 0.94f);
        var s = new GUISkin();
        // Only the normal state is set; hover, active and focused keep the GUIStyleState defaults,
        // white text on a clear background.
        s.box = new GUIStyle
        {
            name = "box",
            normal = new GUIStyleState(text, new Color(0.08f, 0.09f, 0.11f, 0.85f)),
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(6, 6, 6, 6),
            cornerRadius = 6,
        };
        // Focused repeats the normal colours because an unset state would have no fill. The
        // padding adds 16 pixels to the width and 8 to the height that CalcSize returns.
        s.button = new GUIStyle
        {
            name = "button",
            normal = new GUIStyleState(text, new Color(0.24f, 0.27f, 0.33f, 0.95f)),
            hover = new GUIStyleState(Color.white, new Color(0.32f, 0.36f, 0.44f, 0.95f)),
            active = new GUIStyleState(Color.white, new Color(0.16f, 0.18f, 0.23f, 0.95f)),
            focused = new GUIStyleState(text, new Color(0.24f, 0.27f, 0.33f, 0.95f)),
            alignment = TextAnchor.MiddleCenter,
            padding = new RectOffset(8, 8, 4, 4),
            cornerRadius = 6,
        };
        // Wrapping makes CalcHeight depend on width: at 100 pixels the text gets 96 after padding.
        s.label = new GUIStyle
        {
            name = "label",
            normal = new GUIStyleState(text, Color.clear),
            hover = new GUIStyleState(text, Color.clear),
            active = new GUIStyleState(text, Color.clear),
            focused = new GUIStyleState(text, Color.clear),
            alignment = TextAnchor.UpperLeft,
            padding = new RectOffset(2, 2, 2, 2),
            wordWrap = true,
        };
        s.textField = new GUIStyle
        {
            name = "textfield",
            normal = new GUIStyleState(text, new Color(0.05f, 0.05f, 0.06f, 0.95f)),
            hover = new GUIStyleState(text, new Color(0.08f, 0.08f, 0.10f, 0.95f)),
            active = new GUIStyleState(Color.white, new Color(0.10f, 0.11f, 0.15f, 0.95f)),
            focused = new GUIStyleState(Color.white, new Color(0.10f, 0.11f, 0.15f, 0.95f)),
            alignment = TextAnchor.MiddleLeft,
            padding = new RectOffset(6, 6, 3, 3),
            cornerRadius = 4,
        };
        s.window = new GUIStyle
        {
            name = "window",
            normal = new GUIStyleState(text, new Color(0.14f, 0.15f, 0.18f, 0.97f)),
            alignment = TextAnchor.UpperCenter,
            padding = new RectOffset(6, 6, 4, 4),
            cornerRadius = 6,
        };
        // Without a fill or padding, this style adds nothing to a measured size.
        s.scrollView = new GUIStyle { name = "scrollview" };
        s.verticalScrollbar = new GUIStyle
        {
            name = "verticalscrollbar",
            normal = new GUIStyleState(text, new Color(0.06f, 0.06f, 0.07f, 0.6f)),
            fixedWidth = 16,
            cornerRadius = 4,
        };
        // The fill grows lighter and more opaque from normal through hover to active.
        s.verticalScrollbarThumb = new GUIStyle
        {
            name = "verticalscrollbarthumb",
            normal = new GUIStyleState(text, new Color(0.55f, 0.57f, 0.62f, 0.9f)),
            hover = new GUIStyleState(text, new Color(0.68f, 0.70f, 0.76f, 0.95f)),
            active = new GUIStyleState(text, new Color(0.80f, 0.82f, 0.88f, 1f)),
            cornerRadius = 4,
        };
        return s;
    }
}
