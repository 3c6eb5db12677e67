namespace Broadside.Modules;

/// <summary>
/// How the developer menu is drawn with the debug GUI: its styles, the button and tinted-box helpers,
/// and the list of entries — plain buttons, buttons with text inputs and drop-downs — in a scroll view
/// under a bar with the close button and the search field. Every caption is drawn whole: a row that
/// would run off the screen moves its inputs aside, and only when even that is not enough draws its
/// caption in a smaller font. Nothing is allocated per frame once the styles exist.
/// </summary>
public sealed class CheatCodeLayout
{
    /// <summary>Options a drop-down shows at a time; more scroll.</summary>
    public const int MAX_SHOWN_OPTIONS = 10;

    /// <summary>How dark the menu's backdrop is: enough to read the entries over the HUD.</summary>
    public const float BACKDROP_ALPHA = 0.85f;

    /// <summary>Pixels kept clear at the screen's edges.</summary>
    public const float MARGIN = 10f;

    /// <summary>A caption is never drawn smaller than this share of the menu's font.</summary>
    private const float MIN_FIT_SCALE = 0.5f;

    /// <summary>Below this share of the font a long caption wraps rather than shrinking further on one line.</summary>
    private const float SINGLE_LINE_SCALE = 0.75f;

    // Tinted boxes: a style whose background is plain white, coloured through the background colour.
    private readonly GUIStyle m_TextureStyle = new() { name = "texture", normal = new GUIStyleState(Color.clear, Color.white) };
    private GUIStyle? m_ButtonStyle;
    private GUIStyle? m_ButtonDropdownSelectedStyle;
    private GUIStyle? m_InputFieldStyle;
    private GUIStyle? m_LabelTextStyle;
    private GUIStyle? m_SearchLabelStyle;
    private GUIStyle? m_InvisibleStyle;
    private GUIStyle? m_FitButtonStyle;
    private GUIStyle? m_FitLabelStyle;

    private readonly List<int> m_LabelWidths = new();
    private readonly RectOffset m_TightPadding = new(0, 0, 1, 1);

    // The one open drop-down popup, drawn by a delegate made once.
    private CheatCodeParam? m_Popup;
    private Action<CheatCodeParam>? m_PopupRun;
    private float m_PopupWidth, m_PopupHeight, m_OptionHeight;
    private readonly Action<int> m_DrawPopup;

    public CheatCodeLayout() => m_DrawPopup = DrawPopup;

    public GUIStyle buttonStyle => Styles().m_ButtonStyle!;
    public GUIStyle inputFieldStyle => Styles().m_InputFieldStyle!;
    public GUIStyle labelStyle => Styles().m_LabelTextStyle!;
    public GUIStyle invisibleStyle => Styles().m_InvisibleStyle!;

    /// <summary>Builds the styles on the first GUI pass; nothing happens once they exist.</summary>
    public CheatCodeLayout Styles()
    {
        if (m_ButtonStyle != null) return this;
        var size = CheatCode.FontSize;
        m_ButtonStyle = new GUIStyle(GUI.skin.button) { fontSize = size, wordWrap = false };
        m_ButtonDropdownSelectedStyle = new GUIStyle(m_ButtonStyle);
        m_ButtonDropdownSelectedStyle.normal.textColor = Color.cyan;
        m_InputFieldStyle = new GUIStyle(GUI.skin.textField) { fontSize = size };
        m_LabelTextStyle = new GUIStyle(GUI.skin.label) { fontSize = size, wordWrap = false, alignment = TextAnchor.MiddleLeft };
        m_LabelTextStyle.normal.textColor = Color.white;
        m_SearchLabelStyle = new GUIStyle(m_LabelTextStyle) { alignment = TextAnchor.MiddleRight };
        m_InvisibleStyle = new GUIStyle { name = "invisible" };
        m_FitButtonStyle = new GUIStyle(m_ButtonStyle);
        m_FitLabelStyle = new GUIStyle(m_LabelTextStyle);
        return this;
    }

    // ---- helpers ----

    /// <summary>
    /// A button; true when it was pressed in this pass. A width of 0 becomes the text's width + 50, and
    /// with an x of 0 as well the button is centred. A caption wider than the screen is drawn smaller.
    /// </summary>
    public bool GuiButton(Rect rect, string text, GUIStyle? style, out Rect outRect)
    {
        Styles();
        style ??= m_ButtonStyle!;
        if (rect.width == 0)
        {
            // centred, a wide caption ends where the list's scrollbar begins
            var room = 2 * (RowRight() - Screen.width / 2f);
            style = Fit(style, text, room - 50, rect.height);
            rect.width = style.wordWrap ? room : Math.Min(style.CalcSize(text).X + 50, room);
            if (rect.x == 0) rect.x = Screen.width / 2 - rect.width / 2;
        }
        outRect = rect;
        return GUI.Button(rect, text, style);
    }

    /// <summary>A box tinted <paramref name="color"/>; the background colour is restored afterwards.</summary>
    public void DrawRect(Rect position, Color color, string? content = null)
    {
        var previous = GUI.backgroundColor;
        GUI.backgroundColor = color;
        GUI.Box(position, content ?? "", m_TextureStyle);
        GUI.backgroundColor = previous;
    }

    /// <summary>An invisible control over <paramref name="rect"/>: presses there belong to the menu and do nothing.</summary>
    public bool Blocker(Rect rect) => GUI.Button(rect, "", invisibleStyle);

    /// <summary>
    /// <paramref name="style"/> when <paramref name="text"/> fits on one line in <paramref name="width"/>;
    /// otherwise a shared copy of the button or label style (valid until the next call) with a smaller
    /// font — on one line while that stays readable, else wrapped over lines that fill
    /// <paramref name="height"/>, down to half the size.
    /// </summary>
    private GUIStyle Fit(GUIStyle style, string text, float width, float height)
    {
        var needed = style.CalcSize(text).X;
        if (needed <= width || needed <= 0) return style;
        var fit = ReferenceEquals(style, m_LabelTextStyle) ? m_FitLabelStyle! : m_FitButtonStyle!;
        var size = style.EffectiveFontSize;
        var oneLine = Math.Max(0f, width) / needed;
        fit.wordWrap = false;
        fit.padding = style.padding;
        if (oneLine >= SINGLE_LINE_SCALE)
        {
            fit.fontSize = (int)(size * oneLine);
            return fit;
        }
        // wrapped lines use the row's height, with only a sliver of padding above and below
        fit.wordWrap = true;
        m_TightPadding.left = style.padding.left;
        m_TightPadding.right = style.padding.right;
        fit.padding = m_TightPadding;
        for (var scale = SINGLE_LINE_SCALE; scale > MIN_FIT_SCALE; scale -= 0.05f)
        {
            fit.fontSize = (int)(size * scale);
            if (fit.CalcHeight(text, width + fit.padding.horizontal) <= height) return fit;
        }
        fit.fontSize = (int)(size * MIN_FIT_SCALE);
        return fit;
    }

    // ---- the menu ----

    /// <summary>
    /// The open menu: backdrop, close button, search field and the entries in <paramref name="shown"/>.
    /// Returns false when "Close" was pressed.
    /// </summary>
    public bool DrawMenu(ref string search, ref Vector2 scroll, CheatCodeRegistry registry, List<CheatCodeParam> shown, Action<CheatCodeParam> run)
    {
        Styles();
        float w = Screen.width, h = Screen.height;
        var r = CheatCode.ButtonSize.Y;
        DrawRect(new Rect(0, 0, w, h), new Color(0, 0, 0, BACKDROP_ALPHA));
        Blocker(new Rect(0, 0, w, h));

        if (GuiButton(new Rect(20, 20, 0, r), "Close", null, out _)) return false;
        search = GUI.TextField(new Rect(w - 320, 20, 300, r), search, m_InputFieldStyle!);
        GUI.Label(new Rect(w - 470, 20, 150, r), "Search", m_SearchLabelStyle);

        GUI.skin.verticalScrollbar.fixedWidth = 0.05f * w;

        registry.Filter(search, shown);
        var n = shown.Count;
        if (m_Popup != null && !shown.Contains(m_Popup)) ClosePopup();

        // The input rows share their edge (one for rows with one input, one for rows with more), so
        // that the fields and buttons line up in columns: the edge the widest caption needs.
        float widestSingle = 0, widestMulti = 0;
        for (var i = 0; i < n; i++)
        {
            var entry = shown[i];
            if (entry.type != CheatCodeType.ButtonWithInputText) continue;
            var bw = m_ButtonStyle!.CalcSize(entry.buttonText).X + 50;
            if (entry.inputParams.Count > 1) widestMulti = Math.Max(widestMulti, bw);
            else widestSingle = Math.Max(widestSingle, bw);
        }
        m_SingleEdge = InputEdge(0.5f * w, widestSingle);
        m_MultiEdge = InputEdge(w * 2f / 3f, widestMulti);

        var top = h - 0.9f * h;
        scroll = GUI.BeginScrollView(new Rect(0, top, w, 0.9f * h), scroll,
            new Rect(0, top, w, Math.Max(0.9f * h, 1.2f * r * (n + 7))));
        for (var i = 0; i < n; i++)
        {
            var y = top + 1.2f * r * i;
            var entry = shown[i];
            switch (entry.type)
            {
                case CheatCodeType.Button:
                    if (GuiButton(new Rect(0, y, 0, r), entry.buttonText, null, out _)) run(entry);
                    break;
                case CheatCodeType.ButtonWithInputText:
                    DrawInputEntry(entry, y, r, run);
                    break;
                case CheatCodeType.ButtonWithDropdown:
                    DrawDropdownEntry(entry, i, y, r, scroll, run);
                    break;
            }
        }
        GUI.EndScrollView();
        return true;
    }

    private float m_SingleEdge, m_MultiEdge;

    /// <summary>
    /// Where the inputs of a row end and its button begins: at <paramref name="preferred"/> (the middle,
    /// or two thirds with several inputs), or further left when a caption of
    /// <paramref name="buttonWidth"/> would run past the row's end — but never left of 0.3 W.
    /// </summary>
    private static float InputEdge(float preferred, float buttonWidth) =>
        Math.Max(Math.Min(preferred, 0.3f * Screen.width), Math.Min(preferred, RowRight() - 10 - buttonWidth));

    /// <summary>Right edge of the rows: the list's scrollbar sits beyond it.</summary>
    private static float RowRight() => Screen.width * 0.95f - MARGIN;

    private void DrawInputEntry(CheatCodeParam entry, float y, float r, Action<CheatCodeParam> run)
    {
        var width = Screen.width;
        var inputs = entry.inputParams;
        // The inputs end at the shared edge and the button follows them; a caption still too long for
        // the rest of the row is drawn smaller (or wrapped) rather than running off screen.
        var captionStyle = m_ButtonStyle!;
        var buttonWidth = captionStyle.CalcSize(entry.buttonText).X + 50;
        var edge = inputs.Count > 1 ? m_MultiEdge : m_SingleEdge;
        if (edge + 10 + buttonWidth > RowRight())
        {
            captionStyle = Fit(captionStyle, entry.buttonText, RowRight() - edge - 10 - 50, r);
            buttonWidth = captionStyle.wordWrap ? RowRight() - edge - 10 : Math.Min(captionStyle.CalcSize(entry.buttonText).X + 50, RowRight() - edge - 10);
        }
        var pressed = GUI.Button(new Rect(edge + 10, y, buttonWidth, r), entry.buttonText, captionStyle);
        if (inputs.Count > 0)
        {
            m_LabelWidths.Clear();
            var sum = 0;
            for (var k = 0; k < inputs.Count; k++)
            {
                var labelWidth = (int)m_LabelTextStyle!.CalcSize(inputs[k].labelText).X;
                m_LabelWidths.Add(labelWidth);
                sum += labelWidth;
            }
            var f = Math.Min(width / 4, (edge - MARGIN - sum) / inputs.Count);
            var c = edge;
            for (var k = inputs.Count - 1; k >= 0; k--)
            {
                var input = inputs[k];
                c -= f;
                input.value = GUI.TextField(new Rect(c, y, f, r), input.text, m_InputFieldStyle!);
                c -= m_LabelWidths[k];
                if (input.label.Length > 0) GUI.Label(new Rect(c, y, m_LabelWidths[k], r), input.labelText, m_LabelTextStyle);
            }
        }
        if (pressed) run(entry);
    }

    private void DrawDropdownEntry(CheatCodeParam entry, int index, float y, float r, Vector2 scroll, Action<CheatCodeParam> run)
    {
        var width = Screen.width;
        var drop = entry.dropdownParam;
        var widest = 0f;
        for (var k = 0; k < drop.options.Count; k++) widest = Math.Max(widest, m_ButtonStyle!.CalcSize(drop.options[k]).X);
        var d = Math.Clamp(widest, 3 * r, Math.Max(3 * r, 0.45f * width));

        // The caption ends at the middle; a long one is drawn smaller rather than cut at the left edge.
        var caption = entry.captionText;
        var captionStyle = Fit(m_LabelTextStyle!, caption, width / 2f - MARGIN, r);
        var captionWidth = captionStyle.CalcSize(caption).X;
        GUI.Label(new Rect(width / 2 - captionWidth, y, captionWidth, r), caption, captionStyle);

        drop.dropdownRect = new Rect(width / 2, y, d, r);
        if (GUI.Button(drop.dropdownRect, drop.isShowOption ? "Close" : drop.selected, m_ButtonStyle))
        {
            drop.isShowOption = !drop.isShowOption;
            if (drop.isShowOption) OpenPopup(entry);
            else if (m_Popup == entry) ClosePopup();
        }
        if (!drop.isShowOption) return;
        if (m_Popup != entry) OpenPopup(entry);

        var h = 0.9f * r;
        var count = drop.options.Count;
        var popup = new Rect(width / 2 - scroll.X, y + r - scroll.Y, d, Math.Min(MAX_SHOWN_OPTIONS * h, h * count));
        m_PopupRun = run;
        m_PopupWidth = d;
        m_PopupHeight = popup.height;
        m_OptionHeight = h;
        GUI.Window(index, popup, m_DrawPopup, "");
    }

    /// <summary>Only one popup is open at a time: opening one closes the other.</summary>
    private void OpenPopup(CheatCodeParam entry)
    {
        if (m_Popup != null && m_Popup != entry) m_Popup.dropdownParam.isShowOption = false;
        m_Popup = entry;
        entry.dropdownParam.isShowOption = true;
    }

    private void ClosePopup()
    {
        if (m_Popup != null) m_Popup.dropdownParam.isShowOption = false;
        m_Popup = null;
    }

    private void DrawPopup(int _)
    {
        var entry = m_Popup;
        if (entry == null) return;
        var drop = entry.dropdownParam;
        var d = m_PopupWidth;
        var h = m_OptionHeight;
        var count = drop.options.Count;
        drop.scrollViewVector = GUI.BeginScrollView(new Rect(0, 0, d, m_PopupHeight), drop.scrollViewVector, new Rect(0, 0, d, h * count));
        GUI.Box(new Rect(0, 0, d, h * count));
        for (var k = 0; k < count; k++)
        {
            var style = k == drop.value ? m_ButtonDropdownSelectedStyle : m_ButtonStyle;
            if (GUI.Button(new Rect(0, h * k, d, h), drop.options[k], style))
            {
                ClosePopup();
                drop.value = k;
                m_PopupRun?.Invoke(entry);
            }
        }
        GUI.EndScrollView();
    }
}
