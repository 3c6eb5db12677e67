using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// A font atlas built from a TTF file's bytes at one pixel size with the given characters, the way the
/// game builds every atlas (and the bare draw builds the same ones): raylib rasterises the glyphs, our
/// packer places them.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>Clear texels around every glyph, so filtering never reaches a neighbour.</summary>
    public const int Padding = 4;

    // The glyphs' sizes and places while an atlas is packed, kept from one atlas to the next and grown
    // to the most glyphs one has had, so a size's first atlas or a rebuild with a new letter makes no
    // garbage. Atlases are built on the thread that owns the graphics context alone.
    private static (int Width, int Height)[] s_Sizes = new (int, int)[128];
    private static (int X, int Y)[] s_Positions = new (int, int)[128];

    /// <summary>The atlas, filtered bilinearly; a font with no texture (id 0) when the file cannot be read.</summary>
    public static Font Load(ReadOnlySpan<byte> ttf, int size, ReadOnlySpan<int> codePoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = ttf)
        fixed (int* p = codePoints)
            glyphs = RL.LoadFontData(d, ttf.Length, size, p, codePoints.Length, FontType.Default);
        if (glyphs == null) return default;
        var font = Pack(glyphs, codePoints.Length, size);
        if (font.Texture.Id == 0)
        {
            RL.UnloadFont(font);
            return default;
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// The atlas of rasterised glyphs, packed by <see cref="GlyphPacker"/> (raylib's own packing sizes
    /// its atlas by a guess that a few tall glyphs overflow), as raylib's font: white texels whose alpha
    /// is the glyph's coverage, the glyphs' rectangles, their metrics. The glyphs' own images were only
    /// needed for packing and are freed; drawing uses the atlas alone.
    /// </summary>
    private static Font Pack(GlyphInfo* glyphs, int count, int size)
    {
        if (s_Sizes.Length < count)
        {
            s_Sizes = new (int, int)[count];
            s_Positions = new (int, int)[count];
        }
        var sizes = s_Sizes.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            sizes[i] = image.Data == null ? (0, 0) : (image.Width, image.Height);
        }
        var (width, height) = GlyphPacker.Pack(sizes, Padding, s_Positions);
        var texels = width * height;
        var atlas = new Raylib_cs.Image
        {
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = RL.MemAlloc((uint)texels * 2),
        };
        var pixels = new Span<ushort>(atlas.Data, texels);
        pixels.Fill(0x00FF);
        var recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var i = 0; i < count; i++)
        {
            var (x, y) = s_Positions[i];
            var (w, h) = sizes[i];
            var source = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                var to = (byte*)atlas.Data + ((y + row) * width + x) * 2 + 1;
                var from = source + row * w;
                for (var col = 0; col < w; col++) to[col * 2] = from[col];
            }
            recs[i] = new Rectangle(x, y, w, h);
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        RL.UnloadImage(atlas);
        return font;
    }
}
