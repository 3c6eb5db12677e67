using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The shipped TTF fonts, rasterised once per pixel size and weight. A missing or broken font file
/// is reported once and raylib's built-in font is used instead, so text still shows.
/// </summary>
public sealed class FontCache
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private readonly string m_Folder;
    private readonly Dictionary<int, Font> m_Fonts = new();
    private readonly HashSet<string> m_Reported = new();
    private static int[]? s_CodePoints;

    public FontCache(string folder) => m_Folder = folder;

    /// <summary>Sizes loaded so far.</summary>
    public int Count => m_Fonts.Count;

    /// <summary>The font at <paramref name="pixelSize"/> (clamped to 6..256).</summary>
    public Font Get(int pixelSize, bool bold = false)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        var key = bold ? -pixelSize : pixelSize;
        if (m_Fonts.TryGetValue(key, out var font)) return font;
        font = Load(Path.Combine(m_Folder, bold ? BoldFile : RegularFile), pixelSize);
        m_Fonts.Add(key, font);
        return font;
    }

    private unsafe Font Load(string path, int size)
    {
        if (!File.Exists(path))
        {
            Report(path, "is missing");
            return RL.GetFontDefault();
        }
        var cps = s_CodePoints ??= CodePoints();
        Font font;
        fixed (int* p = cps)
        {
            using var name = path.ToUtf8Buffer();
            font = RL.LoadFontEx(name.AsPointer(), size, p, cps.Length);
        }
        if (!RL.IsFontValid(font) || font.Texture.Id == 0)
        {
            Report(path, "could not be read");
            return RL.GetFontDefault();
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Report(string path, string what)
    {
        if (m_Reported.Add(path)) Log.Warning($"Font {path} {what}; using the built-in font");
    }

    /// <summary>
    /// Letters whose glyph is taller than the font's size (the circumflex over a capital J climbs out
    /// of the em box): raylib packs its atlas in rows one font size high, so such a glyph would bleed
    /// into the row above and raylib warns about it at every start. They are left out of the atlas.
    /// </summary>
    internal static readonly int[] TooTall = { 0x134 };

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A (but <see cref="TooTall"/>), and the punctuation the game's texts use.</summary>
    internal static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++)
            if (Array.IndexOf(TooTall, c) < 0) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    public void Unload()
    {
        var defaultId = RL.GetFontDefault().Texture.Id;
        foreach (var f in m_Fonts.Values)
            if (f.Texture.Id != defaultId) RL.UnloadFont(f);
        m_Fonts.Clear();
    }
}
