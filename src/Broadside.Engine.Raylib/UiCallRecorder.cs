using System.Numerics;
using Raylib_cs;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Notes the raylib calls the UI painter makes during one frame, with the font atlases and image files
/// they draw from, for a <see cref="DrawSnapshot"/>: a program with raylib alone can then make the
/// same calls on the same atlases.
/// </summary>
internal sealed class UiCallRecorder
{
    private readonly FontCache m_Fonts;
    private readonly List<(int size, bool bold)> m_FontKeys = new();
    private readonly List<string> m_Textures = new();
    private readonly List<DrawSnapshot.SnapshotUiCall> m_Calls = new();

    public UiCallRecorder(FontCache fonts) => m_Fonts = fonts;

    public void Rectangle(Rectangle r, Raylib_cs.Color c) => Add(DrawSnapshot.UiCallKind.Rectangle, Vec(r), default, 0, c);

    public void RoundedRectangle(Rectangle r, float roundness, int segments, Raylib_cs.Color c) =>
        Add(DrawSnapshot.UiCallKind.RoundedRectangle, Vec(r), new Vector4(roundness, 0, 0, 0), segments, c);

    public void Circle(Vector2 centre, float radius, Raylib_cs.Color c) => Add(DrawSnapshot.UiCallKind.Circle, new Vector4(centre, radius, 0), default, 0, c);

    public void Ellipse(int x, int y, float rx, float ry, Raylib_cs.Color c) => Add(DrawSnapshot.UiCallKind.Ellipse, new Vector4(x, y, rx, ry), default, 0, c);

    public void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, Raylib_cs.Color c) =>
        Add(DrawSnapshot.UiCallKind.Ring, new Vector4(centre, inner, outer), new Vector4(start, end, 0, 0), segments, c);

    public void Triangle(Vector2 a, Vector2 b, Vector2 cc, Raylib_cs.Color c) => Add(DrawSnapshot.UiCallKind.Triangle, new Vector4(a, b.X, b.Y), new Vector4(cc, 0, 0), 0, c);

    public void Texture(string fullPath, Rectangle source, Rectangle dest, Raylib_cs.Color tint)
    {
        var index = m_Textures.IndexOf(fullPath);
        if (index < 0)
        {
            index = m_Textures.Count;
            m_Textures.Add(fullPath);
        }
        Add(DrawSnapshot.UiCallKind.Texture, Vec(source), Vec(dest), index, tint);
    }

    /// <summary>A text run drawn from the atlas of <paramref name="atlasSize"/> in the given weight.</summary>
    public void Text(int atlasSize, bool bold, string text, Vector2 position, float fontSize, Raylib_cs.Color c)
    {
        var index = m_FontKeys.IndexOf((atlasSize, bold));
        if (index < 0)
        {
            index = m_FontKeys.Count;
            m_FontKeys.Add((atlasSize, bold));
        }
        m_Calls.Add(new DrawSnapshot.SnapshotUiCall { Kind = DrawSnapshot.UiCallKind.Text, A = new Vector4(position, fontSize, 0), Index = index, Color = Pack(c), Text = text });
    }

    public void Scissor(int x, int y, int width, int height) => Add(DrawSnapshot.UiCallKind.Scissor, new Vector4(x, y, width, height), default, 0, default);

    public void EndScissor() => Add(DrawSnapshot.UiCallKind.EndScissor, default, default, 0, default);

    /// <summary>Puts the calls into <paramref name="snapshot"/>, with each atlas's characters as they stand at the end of the frame.</summary>
    public void FillInto(DrawSnapshot snapshot)
    {
        snapshot.HasUi = true;
        foreach (var (size, bold) in m_FontKeys)
        {
            var (file, codePoints) = m_Fonts.Describe(size, bold);
            snapshot.Fonts.Add(new DrawSnapshot.SnapshotFont { File = file, Size = Math.Clamp(size, 6, 256), CodePoints = codePoints });
        }
        snapshot.Textures.AddRange(m_Textures);
        snapshot.UiCalls.AddRange(m_Calls);
    }

    private void Add(DrawSnapshot.UiCallKind kind, Vector4 a, Vector4 b, int index, Raylib_cs.Color c) =>
        m_Calls.Add(new DrawSnapshot.SnapshotUiCall { Kind = kind, A = a, B = b, Index = index, Color = Pack(c) });

    private static Vector4 Vec(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    private static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
}
