using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// The immediate-mode debug GUI, called from <c>OnGUI</c>. Rectangles are pixels from the top-left of
/// the window. Controls draw into <see cref="UiSystem.GuiDrawList"/> (over the canvases) and answer the
/// pointer as they are drawn: <see cref="Button(Rect, string, GUIStyle?)"/> is true in the frame of a release
/// over it that followed a press over it.
/// <para>
/// Where controls overlap, the one drawn last (popup windows last of all) takes the press. A press on
/// any control or window belongs to the GUI: for that press, until its release, the game and the UI
/// dispatcher do not see the pointer (<see cref="Input.pointerBlocked"/>). Labels and boxes do not take
/// the pointer.
/// </para>
/// </summary>
public static class GUI
{
    private struct Frame
    {
        public Vector2 offset;
        public Rect clip;
        public bool hasClip;
    }

    private struct HitRect
    {
        public int id;
        public Rect rect;
        public bool wheel;
        public bool window;
    }

    private sealed class PendingWindow
    {
        public int id;
        public Rect rect;
        public Action<int>? func;
        public string title = "";
        public GUIStyle? style;
    }

    private static GUISkin s_Skin = GUISkin.CreateDefault();
    private static int s_FrameStamp = -1;
    private static int s_NextId;
    private static int s_HotControl;
    private static int s_KeyboardControl;
    private static bool s_KeyboardClaimed;
    private static int s_PressTarget;
    private static int s_WheelTarget;
    private static bool s_PressTaken;
    private static bool s_Capturing;
    private static float s_DragOffset;
    private static readonly List<Frame> s_Frames = new();
    private static List<HitRect> s_Hits = new();
    private static List<HitRect> s_PrevHits = new();
    private static readonly List<PendingWindow> s_Windows = new();
    private static readonly Stack<PendingWindow> s_WindowPool = new();
    private static bool s_InWindows;

    internal static readonly List<RichTextSpan> ScratchSpans = new();
    internal static readonly List<TextPiece> ScratchPieces = new();

    // The first use of the GUI in the process: from now on its passes run in every frame.
    static GUI() => GuiPasses.Used = true;

    /// <summary>The default styles; replace or edit them (a copy made with <c>new GUIStyle(...)</c> is unaffected).</summary>
    public static GUISkin skin
    {
        get => s_Skin;
        set => s_Skin = value ?? GUISkin.CreateDefault();
    }

    /// <summary>Tints everything drawn after it (reset to white every frame).</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>Tints the backgrounds drawn after it (reset every frame).</summary>
    public static Color backgroundColor { get; set; } = Color.white;

    /// <summary>Tints the texts drawn after it (reset every frame).</summary>
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>While false, controls are drawn faded and ignore the pointer (reset every frame).</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Kept for callers that set it; windows are always drawn over the rest.</summary>
    public static int depth { get; set; }

    /// <summary>The control that holds the pointer press (0 = none).</summary>
    public static int hotControl => s_HotControl;

    /// <summary>Whether a text field has the keyboard.</summary>
    public static bool hasKeyboardFocus => s_KeyboardControl != 0;

    /// <summary>Drops the keyboard focus of any text field.</summary>
    public static void ClearKeyboardFocus()
    {
        s_KeyboardControl = 0;
        s_FocusRequest = null;
    }

    /// <summary>Names the next control drawn, so that <see cref="FocusControl"/> can find it.</summary>
    public static void SetNextControlName(string name) => s_NextControlName = name;

    /// <summary>
    /// Gives the keyboard to the text field named <paramref name="name"/> the next time it is drawn, as
    /// a press on it would (a prompt that opens ready for typing).
    /// </summary>
    public static void FocusControl(string name) => s_FocusRequest = string.IsNullOrEmpty(name) ? null : name;

    private static string? s_NextControlName;
    private static string? s_FocusRequest;

    /// <summary>The name given to the control being drawn now (it applies to one control only).</summary>
    private static string? TakeControlName()
    {
        var name = s_NextControlName;
        s_NextControlName = null;
        return name;
    }

    private static UiDrawList List => UiSystem.GuiDrawList;

    // ---- frame ----

    private static void EnsureFrame()
    {
        if (s_FrameStamp != Time.frameCount) BeginFrame();
    }

    internal static void BeginFrame()
    {
        if (s_FrameStamp == Time.frameCount) return;
        s_FrameStamp = Time.frameCount;
        List.Clear();
        s_NextId = 0;
        s_Frames.Clear();
        s_Frames.Add(new Frame());
        (s_PrevHits, s_Hits) = (s_Hits, s_PrevHits);
        s_Hits.Clear();
        color = backgroundColor = contentColor = Color.white;
        enabled = true;
        s_PressTaken = false;
        s_KeyboardClaimed = false;
        s_InWindows = false;
        var p = Mouse;
        s_PressTarget = 0;
        s_WheelTarget = 0;
        for (var i = s_PrevHits.Count - 1; i >= 0; i--)
        {
            var hit = s_PrevHits[i];
            if (!hit.rect.Contains(p)) continue;
            if (s_PressTarget == 0) s_PressTarget = hit.id;
            // the wheel goes to the topmost scroll view under the pointer, never through a window to one beneath
            if (hit.wheel) { s_WheelTarget = hit.id; break; }
            if (hit.window) break;
        }
    }

    internal static void EndFrame()
    {
        EnsureFrame();
        // popup windows go over everything drawn so far
        s_InWindows = true;
        for (var i = 0; i < s_Windows.Count; i++) RunWindow(s_Windows[i]);
        foreach (var w in s_Windows) { w.func = null; s_WindowPool.Push(w); }
        s_Windows.Clear();
        s_InWindows = false;
        List.CloseClips();
        if (Input.GetMouseButtonDown(0) && !s_KeyboardClaimed) s_KeyboardControl = 0;
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) s_HotControl = 0;
    }

    /// <summary>Frame start, after input: a press on last frame's controls belongs to the GUI until released.</summary>
    internal static void PointerPass()
    {
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) s_Capturing = false;
        if (Input.GetMouseButtonDown(0))
        {
            var p = Mouse;
            s_Capturing = false;
            for (var i = 0; i < s_Hits.Count; i++)
                if (s_Hits[i].rect.Contains(p)) { s_Capturing = true; break; }
        }
        if (s_Capturing || s_HotControl != 0) Input.pointerBlocked = true;
    }

    /// <summary>The pointer in GUI pixels (top-left origin).</summary>
    private static Vector2 Mouse => new(Input.pointerPosition.X, Screen.height - Input.pointerPosition.Y);

    private static Frame Current => s_Frames[^1];

    private static Rect ToScreen(Rect r)
    {
        var o = Current.offset;
        return new Rect(r.x + o.X, r.y + o.Y, r.width, r.height);
    }

    private static Rect Visible(Rect screen)
    {
        var f = Current;
        return f.hasClip ? UiDrawList.Intersect(screen, f.clip) : screen;
    }

    private static void RegisterHit(int id, Rect screen, bool wheel = false)
    {
        var v = Visible(screen);
        if (v.width > 0 && v.height > 0) s_Hits.Add(new HitRect { id = id, rect = v, wheel = wheel });
    }

    private static bool Hover(Rect screen) => Visible(screen).Contains(Mouse);

    /// <summary>Whether control <paramref name="id"/> may take a press that starts over it this frame.</summary>
    private static bool TakesPress(int id, Rect screen)
    {
        if (!enabled || s_PressTaken || !Input.GetMouseButtonDown(0) || !Hover(screen)) return false;
        // last frame's topmost control under the pointer has the first claim; a control new this frame takes it only when nothing else was there
        if (s_PressTarget != 0 && s_PressTarget != id) return false;
        s_PressTaken = true;
        return true;
    }

    // ---- controls ----

    /// <summary>A button: true in the frame of a release over it after a press over it.</summary>
    public static bool Button(Rect position, string text, GUIStyle? style = null)
    {
        EnsureFrame();
        style ??= s_Skin.button;
        TakeControlName();
        var id = ++s_NextId;
        var sr = ToScreen(position);
        RegisterHit(id, sr);
        var hover = Hover(sr);
        var clicked = false;
        if (TakesPress(id, sr))
        {
            s_HotControl = id;
        }
        else if (s_HotControl == id && Input.GetMouseButtonUp(0))
        {
            s_HotControl = 0;
            clicked = hover && enabled;
        }
        var state = s_HotControl == id && Input.GetMouseButton(0) ? style.active : hover && enabled ? style.hover : style.normal;
        DrawControl(sr, style, state, text);
        return clicked;
    }

    public static bool Button(Rect position, GUIContent content, GUIStyle? style = null) => Button(position, content?.text ?? "", style);

    /// <summary>
    /// A one-line text input. A press on it gives it the keyboard; typed characters are added at the end,
    /// backspace removes the last one, Return (or a press elsewhere) ends editing. Returns the new text.
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength = -1, GUIStyle? style = null)
    {
        EnsureFrame();
        style ??= s_Skin.textField;
        text ??= "";
        if (maxLength > 0 && text.Length > maxLength) text = text[..maxLength];
        var id = ++s_NextId;
        var sr = ToScreen(position);
        RegisterHit(id, sr);
        var name = TakeControlName();
        if (name != null && name == s_FocusRequest)
        {
            s_FocusRequest = null;
            s_KeyboardControl = id;
            s_KeyboardClaimed = true;
        }
        if (TakesPress(id, sr))
        {
            s_HotControl = id;
            s_KeyboardControl = id;
            s_KeyboardClaimed = true;
        }
        else if (s_HotControl == id && Input.GetMouseButtonUp(0))
        {
            s_HotControl = 0;
        }
        var focused = s_KeyboardControl == id;
        if (focused && enabled) text = Edit(text, maxLength);
        focused = s_KeyboardControl == id;
        var state = focused ? style.focused : Hover(sr) && enabled ? style.hover : style.normal;
        DrawTextField(sr, style, state, text, focused);
        return text;
    }

    public static string TextField(Rect position, string? text, GUIStyle style) => TextField(position, text, -1, style);

    private static string Edit(string text, int maxLength)
    {
        var typed = Input.inputString;
        var hadBackspace = false;
        if (typed.Length > 0)
        {
            var sb = (System.Text.StringBuilder?)null;
            foreach (var ch in typed)
            {
                if (ch == '\b')
                {
                    hadBackspace = true;
                    sb ??= new System.Text.StringBuilder(text);
                    if (sb.Length > 0) sb.Length--;
                }
                else if (ch == '\n' || ch == '\r')
                {
                    s_KeyboardControl = 0;
                }
                else if (!char.IsControl(ch))
                {
                    sb ??= new System.Text.StringBuilder(text);
                    if (maxLength <= 0 || sb.Length < maxLength) sb.Append(ch);
                }
            }
            if (sb != null) text = sb.ToString();
        }
        if (!hadBackspace && Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) s_KeyboardControl = 0;
        return text;
    }

    /// <summary>Text, with no background unless the style has one. Does not take the pointer.</summary>
    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        EnsureFrame();
        style ??= s_Skin.label;
        DrawControl(ToScreen(position), style, style.normal, text ?? "");
    }

    public static void Label(Rect position, GUIContent content, GUIStyle? style = null) => Label(position, content?.text, style);

    /// <summary>A background with optional text. Does not take the pointer.</summary>
    public static void Box(Rect position, string? text = "", GUIStyle? style = null)
    {
        EnsureFrame();
        style ??= s_Skin.box;
        DrawControl(ToScreen(position), style, style.normal, text ?? "");
    }

    public static void Box(Rect position, GUIContent content, GUIStyle? style = null) => Box(position, content?.text, style);

    // ---- scroll views ----

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false, null, null);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical) =>
        BeginScrollView(position, scrollPosition, viewRect, alwaysShowHorizontal, alwaysShowVertical, null, null);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, GUIStyle? horizontalScrollbar, GUIStyle? verticalScrollbar) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false, horizontalScrollbar, verticalScrollbar);

    /// <summary>
    /// Starts a scrolled area: <paramref name="viewRect"/> is the content's rectangle, drawn through the
    /// <paramref name="position"/> window at <paramref name="scrollPosition"/>. Controls until
    /// <see cref="EndScrollView"/> use the content's coordinates. A vertical scrollbar (width: the
    /// vertical scrollbar style's fixed width) shows when the content is taller than the window or when
    /// asked for; drag its thumb, press its track to page, or turn the wheel over the view. Returns the
    /// scroll position, clamped to the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical,
        GUIStyle? horizontalScrollbar, GUIStyle? verticalScrollbar)
    {
        EnsureFrame();
        var bar = verticalScrollbar ?? s_Skin.verticalScrollbar;
        var thumbStyle = s_Skin.verticalScrollbarThumb;
        var viewId = ++s_NextId;
        var thumbId = ++s_NextId;
        var sr = ToScreen(position);
        var barW = bar.fixedWidth > 0 ? bar.fixedWidth : 16f;
        var needV = alwaysShowVertical || viewRect.height > position.height;
        var innerW = Math.Max(0f, position.width - (needV ? barW : 0f));
        var maxY = Math.Max(0f, viewRect.height - position.height);
        var maxX = Math.Max(0f, viewRect.width - innerW);
        var scroll = new Vector2(Clamp(scrollPosition.X, maxX), Clamp(scrollPosition.Y, maxY));

        RegisterHit(viewId, sr, wheel: true);
        var wheel = Input.mouseScrollDelta;
        if (wheel != 0f && s_WheelTarget == viewId && enabled && Hover(sr))
        {
            scroll.Y = Clamp(scroll.Y - wheel * WheelStep(position.height), maxY);
            s_WheelTarget = -1; // taken
        }
        if (TakesPress(viewId, sr)) { /* a press on the view's background is the GUI's, nothing more */ }

        if (needV)
        {
            var track = new Rect(sr.xMax - barW, sr.y, barW, position.height);
            var thumbH = Math.Min(track.height, Math.Max(Math.Min(20f, track.height), track.height * position.height / Math.Max(viewRect.height, position.height)));
            var travel = track.height - thumbH;
            var thumbY = track.y + (maxY > 0 ? travel * scroll.Y / maxY : 0f);
            var thumb = new Rect(track.x, thumbY, barW, thumbH);
            RegisterHit(thumbId, track);
            var m = Mouse;
            if (TakesPress(thumbId, track))
            {
                if (thumb.Contains(m))
                {
                    s_HotControl = thumbId;
                    s_DragOffset = m.Y - thumbY;
                }
                else
                {
                    // a press on the track pages towards it
                    scroll.Y = Clamp(scroll.Y + (m.Y < thumbY ? -position.height : position.height), maxY);
                }
            }
            else if (s_HotControl == thumbId && Input.GetMouseButton(0) && travel > 0)
            {
                scroll.Y = Clamp((m.Y - s_DragOffset - track.y) / travel * maxY, maxY);
            }
            thumbY = track.y + (maxY > 0 ? travel * scroll.Y / maxY : 0f);
            thumb = new Rect(track.x, thumbY, barW, thumbH);
            var thumbState = s_HotControl == thumbId ? thumbStyle.active : thumb.Contains(m) ? thumbStyle.hover : thumbStyle.normal;
            FillBackground(track, bar, bar.normal);
            FillBackground(thumb, thumbStyle, thumbState);
        }

        var clip = new Rect(sr.x, sr.y, innerW, position.height);
        var outer = Current;
        if (outer.hasClip) clip = UiDrawList.Intersect(clip, outer.clip);
        s_Frames.Add(new Frame
        {
            offset = new Vector2(sr.x - viewRect.x - scroll.X, sr.y - viewRect.y - scroll.Y),
            clip = clip,
            hasClip = true,
        });
        List.PushClip(clip);
        return scroll;
    }

    /// <summary>Ends the scroll view begun last.</summary>
    public static void EndScrollView()
    {
        EnsureFrame();
        if (s_Frames.Count <= (s_InWindows ? s_WindowFrameDepth : 1))
        {
            Log.Error("GUI.EndScrollView without a matching BeginScrollView");
            return;
        }
        s_Frames.RemoveAt(s_Frames.Count - 1);
        List.PopClip();
    }

    private static float Clamp(float v, float max) => float.IsFinite(v) ? Math.Clamp(v, 0f, max) : 0f;

    private static float WheelStep(float viewHeight) => Math.Max(20f, viewHeight * 0.1f);

    // ---- windows ----

    private static int s_WindowFrameDepth;

    /// <summary>
    /// A popup window over everything else, drawn when the frame's GUI is done: <paramref name="func"/>
    /// draws its contents in coordinates from the window's top-left. The rectangle is in window pixels
    /// (scroll views do not move it). Returns the rectangle.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, Action<int> func, string? text, GUIStyle? style = null)
    {
        EnsureFrame();
        ArgumentNullException.ThrowIfNull(func);
        if (s_InWindows)
        {
            RunWindow(new PendingWindow { id = id, rect = clientRect, func = func, title = text ?? "", style = style });
            return clientRect;
        }
        var w = s_WindowPool.Count > 0 ? s_WindowPool.Pop() : new PendingWindow();
        w.id = id;
        w.rect = clientRect;
        w.func = func;
        w.title = text ?? "";
        w.style = style;
        s_Windows.Add(w);
        return clientRect;
    }

    private static void RunWindow(PendingWindow w)
    {
        var style = w.style ?? s_Skin.window;
        var hitId = ++s_NextId;
        var sr = w.rect;
        RegisterHitAbsolute(hitId, sr);
        TakesPressAbsolute(hitId, sr);
        FillBackground(sr, style, style.normal);
        if (w.title.Length > 0) DrawText(new Rect(sr.x, sr.y, sr.width, UiSystem.TextMeasurer.LineHeight(style.EffectiveFontSize) + style.padding.vertical), style, style.normal, w.title);
        var savedFrames = s_Frames.Count;
        var savedDepth = s_WindowFrameDepth;
        s_Frames.Add(new Frame { offset = sr.position, clip = sr, hasClip = true });
        s_WindowFrameDepth = s_Frames.Count;
        List.PushClip(sr);
        var savedEnabled = enabled;
        var savedColor = color;
        try { w.func?.Invoke(w.id); }
        catch (Exception e) { Log.Exception(e, $"GUI window {w.id}"); }
        // close whatever the window left open
        while (s_Frames.Count > savedFrames)
        {
            s_Frames.RemoveAt(s_Frames.Count - 1);
            List.PopClip();
        }
        s_WindowFrameDepth = savedDepth;
        enabled = savedEnabled;
        color = savedColor;
    }

    private static void RegisterHitAbsolute(int id, Rect r)
    {
        if (r.width > 0 && r.height > 0) s_Hits.Add(new HitRect { id = id, rect = r, window = true });
    }

    private static void TakesPressAbsolute(int id, Rect r)
    {
        if (!s_PressTaken && Input.GetMouseButtonDown(0) && r.Contains(Mouse) && (s_PressTarget == 0 || s_PressTarget == id))
            s_PressTaken = true;
    }

    // ---- drawing ----

    private static Color Faded(Color c)
    {
        if (!enabled) c.a *= 0.5f;
        return c;
    }

    private static void FillBackground(Rect sr, GUIStyle style, GUIStyleState state)
    {
        var bg = Faded(state.background * backgroundColor * color);
        if (bg.a <= 0f) return;
        if (style.cornerRadius > 0) List.RoundedRect(sr, style.cornerRadius, bg);
        else List.Rect(sr, bg);
    }

    private static void DrawControl(Rect sr, GUIStyle style, GUIStyleState state, string text)
    {
        FillBackground(sr, style, state);
        if (text.Length > 0) DrawText(sr, style, state, text);
    }

    private static void DrawText(Rect sr, GUIStyle style, GUIStyleState state, string text)
    {
        var tc = Faded(state.textColor * contentColor * color);
        if (tc.a <= 0f) return;
        var inner = style.padding.Remove(sr);
        var size = style.EffectiveFontSize;
        var m = UiSystem.TextMeasurer;
        var (hx, vy) = TextLayout.Factors(style.alignment);
        if (!style.wordWrap && text.IndexOf('\n') < 0)
        {
            // one line: no layout needed
            var w = m.MeasureWidth(text.AsSpan(), size, style.bold);
            var h = m.LineHeight(size);
            var clip = w > inner.width + 0.5f || h > sr.height + 0.5f;
            if (clip) List.PushClip(Visible(sr));
            var pos = new Vector2(inner.x + (inner.width - w) * hx, inner.y + (inner.height - h) * vy);
            if (w > inner.width) pos.X = inner.x;
            List.Text(pos, text, size, style.bold, tc, new Vector2(w, h));
            if (clip) List.PopClip();
            return;
        }
        RichText.Parse(text, false, ScratchSpans);
        var settings = new TextLayout.Settings
        {
            width = inner.width,
            height = inner.height,
            fontSize = size,
            bold = style.bold,
            wrap = style.wordWrap,
            alignment = style.alignment,
            lineSpacing = 1f,
            measurer = m,
        };
        var content = TextLayout.Run(text, ScratchSpans, settings, ScratchPieces);
        var needClip = content.Y > inner.height + 0.5f || content.X > inner.width + 0.5f;
        if (needClip) List.PushClip(Visible(sr));
        foreach (var p in ScratchPieces)
            if (p.source != null) List.Text(new Vector2(inner.x + p.x, inner.y + p.y), p.source, p.sourceStart, p.sourceLength, size, style.bold, tc, new Vector2(p.width, p.height));
        if (needClip) List.PopClip();
    }

    private static void DrawTextField(Rect sr, GUIStyle style, GUIStyleState state, string text, bool focused)
    {
        FillBackground(sr, style, state);
        var tc = Faded(state.textColor * contentColor * color);
        var inner = style.padding.Remove(sr);
        var size = style.EffectiveFontSize;
        var m = UiSystem.TextMeasurer;
        var w = m.MeasureWidth(text.AsSpan(), size, style.bold);
        var h = m.LineHeight(size);
        var (hx, vy) = TextLayout.Factors(style.alignment);
        var caretW = Math.Max(1f, size * 0.08f);
        var x = inner.x + (inner.width - w) * hx;
        // keep the end of the text (where the caret is) in view
        if (w + caretW > inner.width) x = inner.x + inner.width - w - caretW;
        var y = inner.y + (inner.height - h) * vy;
        List.PushClip(Visible(sr));
        if (text.Length > 0) List.Text(new Vector2(x, y), text, size, style.bold, tc, new Vector2(w, h));
        if (focused && ((int)(Time.unscaledTime * 2f) & 1) == 0) List.Rect(new Rect(x + w, y + h * 0.1f, caretW, h * 0.8f), tc);
        List.PopClip();
    }

    internal static void Reset()
    {
        s_Skin = GUISkin.CreateDefault();
        s_FrameStamp = -1;
        s_NextId = 0;
        s_HotControl = 0;
        s_KeyboardControl = 0;
        s_KeyboardClaimed = false;
        s_NextControlName = null;
        s_FocusRequest = null;
        s_PressTarget = 0;
        s_WheelTarget = 0;
        s_PressTaken = false;
        s_Capturing = false;
        s_Frames.Clear();
        s_Hits.Clear();
        s_PrevHits.Clear();
        s_Windows.Clear();
        s_InWindows = false;
        color = backgroundColor = contentColor = Color.white;
        enabled = true;
        depth = 0;
        GUIStyle.defaultFontSize = 16;
    }
}
