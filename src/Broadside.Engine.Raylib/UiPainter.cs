using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Draws the UI's draw lists: shapes, image sprites (cropped by their fill, nine-sliced when asked),
/// text runs in the shipped font and clip rectangles. Fonts are rasterised at a ladder of sizes and
/// scaled to the asked one, so a canvas that scales smoothly loads only a handful. Text is turned to
/// UTF-8 once per distinct string and images are loaded once per file.
/// </summary>
internal sealed unsafe class UiPainter
{
    // Atlases hold only the glyphs drawn at their size, so the large steps cost little: the ladder goes
    // up to the largest the cache builds, and a big title is drawn from an atlas close to its size.
    private static readonly int[] s_FontSizes = { 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128, 160, 200, 256 };

    /// <summary>How many atlases the painter can ask for at most: every step of the ladder in both weights.</summary>
    public static int AtlasSizes => s_FontSizes.Length * 2;
    private readonly FontCache m_Fonts;
    private readonly UiShapeShader m_Shapes = new();
    private bool m_ShapesFailureTold;
    // Every text drawn is encoded into this one buffer, grown to the longest: no array per text.
    private byte[] m_Utf8 = new byte[256];
    private readonly Dictionary<string, Texture2D> m_Textures = new();
    private readonly HashSet<string> m_Missing = new();

    public UiPainter(FontCache fonts) => m_Fonts = fonts;

    /// <summary>
    /// Whether plain shapes take <see cref="UiShapeShader"/> (they look the same either way). Off only to
    /// check that they do.
    /// </summary>
    internal bool ShapeProgram { get; set; } = true;

    /// <summary>While set, every raylib call the painter makes is also noted here (a frame snapshot).</summary>
    internal UiCallRecorder? Recorder { get; set; }

    /// <summary>The atlas size a text of <paramref name="pixelSize"/> is drawn from: the next step up the ladder.</summary>
    public static int AtlasSize(float pixelSize)
    {
        foreach (var s in s_FontSizes)
            if (s >= pixelSize) return s;
        return s_FontSizes[^1];
    }

    /// <summary>The font that draws <paramref name="text"/> at <paramref name="pixelSize"/>, with every glyph the text needs.</summary>
    public Font FontFor(float pixelSize, bool bold, ReadOnlySpan<char> text) => m_Fonts.Get(AtlasSize(pixelSize), bold, text);

    /// <summary>Draws the list's commands from <paramref name="first"/> on (commands before an opaque cover cannot be seen).</summary>
    public void Draw(UiDrawList list, int first = 0)
    {
        // A clip left on by a command that failed would clip the next frame too.
        var clipped = false;
        try { Draw(list, first, ref clipped); }
        finally
        {
            m_Shapes.Textured();
            if (clipped) EndClip();
        }
        if (m_Shapes.Failed && !m_ShapesFailureTold)
        {
            m_ShapesFailureTold = true;
            Log.Warning("The UI's shape program did not compile; shapes are drawn with raylib's own");
        }
    }

    private void Draw(UiDrawList list, int first, ref bool clipped)
    {
        var cmds = list.Commands;
        for (var i = Math.Max(0, first); i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (IsShape(c.kind)) { if (ShapeProgram) m_Shapes.Shapes(); }
            else if (c.kind is UiDrawKind.Text or UiDrawKind.Sprite) m_Shapes.Textured();
            switch (c.kind)
            {
                case UiDrawKind.Rect:
                    RL.DrawRectangleRec(Rec(c.rect), RlConvert.Color(c.color));
                    Recorder?.Rectangle(Rec(c.rect), RlConvert.Color(c.color));
                    break;
                case UiDrawKind.RoundedRect:
                {
                    var shorter = Math.Min(c.rect.width, c.rect.height);
                    var roundness = shorter > 0 ? Math.Clamp(c.radius * 2 / shorter, 0f, 1f) : 0f;
                    RL.DrawRectangleRounded(Rec(c.rect), roundness, Segments(c.radius), RlConvert.Color(c.color));
                    Recorder?.RoundedRectangle(Rec(c.rect), roundness, Segments(c.radius), RlConvert.Color(c.color));
                    break;
                }
                case UiDrawKind.Ellipse:
                {
                    var centre = c.rect.center;
                    if (MathF.Abs(c.rect.width - c.rect.height) < 0.5f)
                    {
                        RL.DrawCircleV(centre, c.rect.width / 2, RlConvert.Color(c.color));
                        Recorder?.Circle(centre, c.rect.width / 2, RlConvert.Color(c.color));
                    }
                    else
                    {
                        RL.DrawEllipse((int)centre.X, (int)centre.Y, c.rect.width / 2, c.rect.height / 2, RlConvert.Color(c.color));
                        Recorder?.Ellipse((int)centre.X, (int)centre.Y, c.rect.width / 2, c.rect.height / 2, RlConvert.Color(c.color));
                    }
                    break;
                }
                case UiDrawKind.Ring:
                    RL.DrawRing(c.rect.center, c.radius, c.radius2, c.angle0, c.angle1, Math.Max(12, Segments(c.radius2) * 2), RlConvert.Color(c.color));
                    Recorder?.Ring(c.rect.center, c.radius, c.radius2, c.angle0, c.angle1, Math.Max(12, Segments(c.radius2) * 2), RlConvert.Color(c.color));
                    break;
                case UiDrawKind.Triangle:
                    RL.DrawTriangle(c.p0, c.p1, c.p2, RlConvert.Color(c.color));
                    Recorder?.Triangle(c.p0, c.p1, c.p2, RlConvert.Color(c.color));
                    break;
                case UiDrawKind.Sprite:
                    DrawSprite(in c);
                    break;
                case UiDrawKind.Text:
                    DrawText(in c);
                    break;
                case UiDrawKind.PushClip:
                    if (clipped) EndClip();
                    BeginClip(c.rect);
                    clipped = true;
                    break;
                case UiDrawKind.PopClip:
                    if (clipped) EndClip();
                    clipped = c.hasClip;
                    if (clipped) BeginClip(c.rect);
                    break;
            }
        }
    }

    /// <summary>Whether a command is a plain shape, drawn with <see cref="UiShapeShader"/>.</summary>
    internal static bool IsShape(UiDrawKind kind) =>
        kind is UiDrawKind.Rect or UiDrawKind.RoundedRect or UiDrawKind.Ellipse or UiDrawKind.Ring or UiDrawKind.Triangle;

    private void BeginClip(Rect r)
    {
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(r.y), w = Math.Max(0, (int)MathF.Ceiling(r.width)), h = Math.Max(0, (int)MathF.Ceiling(r.height));
        RL.BeginScissorMode(x, y, w, h);
        Recorder?.Scissor(x, y, w, h);
    }

    private void EndClip()
    {
        RL.EndScissorMode();
        Recorder?.EndScissor();
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 24);

    private static Rectangle Rec(Rect r) => new(r.x, r.y, r.width, r.height);

    private void DrawText(in UiDrawCommand c)
    {
        var chars = c.textChars;
        if (chars.IsEmpty) return;
        var bytes = Utf8(chars);
        var font = FontFor(c.fontSize, c.bold, chars);
        fixed (byte* p = bytes)
            RL.DrawTextEx(font, (sbyte*)p, new Vector2(c.rect.x, c.rect.y), c.fontSize, 0, RlConvert.Color(c.color));
        Recorder?.Text(AtlasSize(c.fontSize), c.bold, c.text!, new Vector2(c.rect.x, c.rect.y), c.fontSize, RlConvert.Color(c.color));
    }

    // The text as raylib takes it, zero-terminated UTF-8, in the one buffer kept for it.
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        var most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_Utf8.Length < most) m_Utf8 = new byte[Math.Max(most, m_Utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, m_Utf8);
        m_Utf8[n] = 0;
        return m_Utf8;
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        var path = c.sprite?.imagePath;
        if (path == null || !TryTexture(path, out var tex)) return;
        var tint = RlConvert.Color(c.color);
        var fill = Math.Clamp(c.fill, 0f, 1f);
        var dest = c.rect;
        if (c.slice == Vector4.Zero)
        {
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            var to = new Rectangle(dest.x, dest.y, dest.width * fill, dest.height);
            RL.DrawTexturePro(tex, src, to, Vector2.Zero, 0, tint);
            Recorder?.Texture(FullPath(path), src, to, tint);
            return;
        }
        // Nine slices: corners keep their size (at the slice scale), edges stretch one way, the middle both.
        var s = c.sliceScale > 0 ? c.sliceScale : 1f;
        float l = c.slice.X, t = c.slice.Y, r = c.slice.Z, b = c.slice.W;
        float dl = Math.Min(l * s, dest.width / 2), dr = Math.Min(r * s, dest.width / 2);
        float dt = Math.Min(t * s, dest.height / 2), db = Math.Min(b * s, dest.height / 2);
        Span<float> sx = stackalloc float[] { 0, l, tex.Width - r, tex.Width };
        Span<float> sy = stackalloc float[] { 0, t, tex.Height - b, tex.Height };
        Span<float> dx = stackalloc float[] { dest.x, dest.x + dl, dest.xMax - dr, dest.xMax };
        Span<float> dy = stackalloc float[] { dest.y, dest.y + dt, dest.yMax - db, dest.yMax };
        var cut = dest.x + dest.width * fill;
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            float x0 = dx[i], x1 = Math.Min(dx[i + 1], cut);
            if (x1 <= x0 || dy[j + 1] <= dy[j]) continue;
            var part = (x1 - x0) / (dx[i + 1] - dx[i]);
            var src = new Rectangle(sx[i], sy[j], (sx[i + 1] - sx[i]) * part, sy[j + 1] - sy[j]);
            var to = new Rectangle(x0, dy[j], x1 - x0, dy[j + 1] - dy[j]);
            RL.DrawTexturePro(tex, src, to, Vector2.Zero, 0, tint);
            Recorder?.Texture(FullPath(path), src, to, tint);
        }
    }

    private bool TryTexture(string relativePath, out Texture2D texture)
    {
        if (m_Textures.TryGetValue(relativePath, out texture)) return true;
        if (m_Missing.Contains(relativePath)) return false;
        var full = FullPath(relativePath);
        var root = Path.GetFullPath(Application.dataPath);
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full))
        {
            m_Missing.Add(relativePath);
            Log.Warning($"Sprite image '{relativePath}' is not in the assets folder; it is not drawn");
            return false;
        }
        texture = RL.LoadTexture(full);
        if (texture.Id == 0)
        {
            m_Missing.Add(relativePath);
            Log.Warning($"Sprite image '{relativePath}' could not be read; it is not drawn");
            return false;
        }
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        m_Textures.Add(relativePath, texture);
        return true;
    }

    private static string FullPath(string relativePath) => Path.GetFullPath(Path.Combine(Application.dataPath, relativePath));

    public void Unload()
    {
        m_Shapes.Unload();
        foreach (var t in m_Textures.Values) RL.UnloadTexture(t);
        m_Textures.Clear();
    }
}
