using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The look of a debug GUI control: font size (0 = <see cref="defaultFontSize"/>), bold, text and
/// background colours per state, alignment, padding, word wrap, fixed sizes and corner radius. Copy a
/// skin style with <c>new GUIStyle(GUI.skin.button)</c> and change the copy.
/// </summary>
public sealed class GUIStyle
{
    /// <summary>The font size of styles that set none, pixels.</summary>
    public static int defaultFontSize = 16;

    public string name = "";
    public GUIStyleState normal = new();
    public GUIStyleState hover = new();
    public GUIStyleState active = new();
    public GUIStyleState focused = new();
    public int fontSize;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public RectOffset padding = new();
    public bool wordWrap;

    /// <summary>Width a scrollbar (or any control) takes regardless of the rectangle given; 0 = none.</summary>
    public float fixedWidth;
    public float fixedHeight;

    /// <summary>Corner radius of the background, pixels.</summary>
    public float cornerRadius;

    public GUIStyle() { }

    /// <summary>A copy of <paramref name="other"/> (its states and padding copied, not shared).</summary>
    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        normal = other.normal.Copy();
        hover = other.hover.Copy();
        active = other.active.Copy();
        focused = other.focused.Copy();
        fontSize = other.fontSize;
        bold = other.bold;
        alignment = other.alignment;
        padding = other.padding.Copy();
        wordWrap = other.wordWrap;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        cornerRadius = other.cornerRadius;
    }

    public static GUIStyle none => new();

    /// <summary>The font size used (pixels).</summary>
    public float EffectiveFontSize => fontSize > 0 ? fontSize : defaultFontSize;

    /// <summary>Size of the text on one line per paragraph, padding included, pixels.</summary>
    public Vector2 CalcSize(string? text)
    {
        text ??= "";
        var m = UiSystem.TextMeasurer;
        var size = EffectiveFontSize;
        var lines = 1;
        var widest = 0f;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            widest = Math.Max(widest, m.MeasureWidth(text.AsSpan(start, i - start), size, bold));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest + padding.horizontal, lines * m.LineHeight(size) + padding.vertical);
    }

    public Vector2 CalcSize(GUIContent content) => CalcSize(content?.text);

    /// <summary>Height the text needs at <paramref name="width"/> (wrapped if the style wraps), padding included.</summary>
    public float CalcHeight(string? text, float width)
    {
        text ??= "";
        if (!wordWrap) return CalcSize(text).Y;
        var spans = GUI.ScratchSpans;
        RichText.Parse(text, false, spans);
        var settings = new TextLayout.Settings
        {
            width = Math.Max(1f, width - padding.horizontal),
            height = 0,
            fontSize = EffectiveFontSize,
            bold = bold,
            wrap = true,
            alignment = TextAnchor.UpperLeft,
            lineSpacing = 1f,
            measurer = UiSystem.TextMeasurer,
        };
        var h = TextLayout.Run(text, spans, settings, GUI.ScratchPieces).Y;
        return Math.Max(h, UiSystem.TextMeasurer.LineHeight(EffectiveFontSize)) + padding.vertical;
    }

    public float CalcHeight(GUIContent content, float width) => CalcHeight(content?.text, width);

    public override string ToString() => $"GUIStyle '{name}'";
}
