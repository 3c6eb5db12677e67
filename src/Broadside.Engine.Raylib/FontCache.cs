using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The shipped TTF fonts, rasterised per pixel size and weight into atlases that hold only the glyphs
/// drawn so far at that size: printable ASCII to begin with at the sizes body text uses, only the
/// digits and the space at the large title sizes, and every other character the first time a text at
/// that size needs it (the atlas is then built again with it). A large bold size that only ever shows
/// "VICTORY" and a few digits costs a few hundred kilobytes, not megabytes (the driver keeps every
/// atlas in the process's memory), and no size pays for rasterising glyphs it never shows. A missing
/// or broken font file is reported once and raylib's built-in font is used instead, so text still shows.
/// The font files are read whenever an atlas is built and let go of afterwards: kept, the two faces
/// would hold 1.5 MB of the process for the few moments a new character or size needs them.
/// A size's first atlas and a rebuild with new characters make no garbage: the atlases' records are
/// made ahead for the sizes the painter draws at, and what building one needs is kept from the last.
/// </summary>
public sealed unsafe class FontCache
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private const int FirstPrintable = 0x20, LastAscii = 0x7E;

    /// <summary>
    /// From this size up an atlas starts with the digits and the space alone: titles and big numbers
    /// use a few letters each, and printable ASCII at 160 px is a 4 MB texture. Below it the buttons'
    /// sizes use so many letters that growing one at a time would rebuild the atlas again and again.
    /// </summary>
    public const int TitleSize = 96;

    private const string TitleSeed = " 0123456789";

    // The clear border around each glyph in the atlas (raylib's own for its fonts).

    /// <summary>
    /// Letters whose glyph is taller than the font's size (the circumflex over a capital J climbs out
    /// of the em box): raylib packs its atlas in rows one font size high, so such a glyph would bleed
    /// into the row above and raylib warns about it. They are never put in an atlas.
    /// </summary>
    internal static readonly int[] TooTall = { 0x134 };

    private sealed class Atlas
    {
        public Font Font;
        public bool Fallback;
        // Which ASCII characters it has (bit c for character c), for the per-frame check of every text drawn.
        private ulong m_AsciiLow, m_AsciiHigh;
        // The characters past ASCII it has, ascending: few, if any, so a search through them is quick.
        private int[] m_Others = Array.Empty<int>();
        private int m_OtherCount;

        public int Count => BitOperations.PopCount(m_AsciiLow) + BitOperations.PopCount(m_AsciiHigh) + m_OtherCount;

        public bool Has(int cp) => cp < 128
            ? ((cp < 64 ? m_AsciiLow >> cp : m_AsciiHigh >> (cp - 64)) & 1) != 0
            : m_Others.AsSpan(0, m_OtherCount).BinarySearch(cp) >= 0;

        public void Add(int cp)
        {
            if (cp < 0) return;
            if (cp < 64) m_AsciiLow |= 1UL << cp;
            else if (cp < 128) m_AsciiHigh |= 1UL << (cp - 64);
            else
            {
                var at = m_Others.AsSpan(0, m_OtherCount).BinarySearch(cp);
                if (at >= 0) return;
                at = ~at;
                if (m_OtherCount == m_Others.Length) Array.Resize(ref m_Others, Math.Max(16, m_OtherCount * 2));
                Array.Copy(m_Others, at, m_Others, at + 1, m_OtherCount - at);
                m_Others[at] = cp;
                m_OtherCount++;
            }
        }

        /// <summary>Its characters, ascending, into <paramref name="to"/> (at least <see cref="Count"/> long).</summary>
        public int CopyTo(Span<int> to)
        {
            var n = 0;
            for (var cp = 0; cp < 128; cp++)
                if (Has(cp)) to[n++] = cp;
            m_Others.AsSpan(0, m_OtherCount).CopyTo(to[n..]);
            return n + m_OtherCount;
        }

        public void Clear()
        {
            Font = default;
            Fallback = false;
            m_AsciiLow = m_AsciiHigh = 0;
            m_OtherCount = 0;
        }
    }

    private readonly string m_Folder;
    private readonly string m_RegularPath, m_BoldPath;
    private readonly Dictionary<int, Atlas> m_Atlases;
    // Records made ahead, taken by the sizes as they are first asked for.
    private readonly Stack<Atlas> m_Spare;
    private readonly HashSet<string> m_Reported = new();
    private readonly List<int> m_Missing = new(128);
    // An atlas's characters as raylib takes them, kept for the next build.
    private int[] m_CodePoints = new int[128];
    // Once a face's file has failed to read, its atlases are the built-in font without asking again.
    private bool m_RegularBroken, m_BoldBroken;

    // Building an atlas is graphics work: only the thread that owns the window's context may do it.
    private readonly int m_GraphicsThread = Environment.CurrentManagedThreadId;

    /// <param name="folder">Where the font files are.</param>
    /// <param name="sizesAhead">How many sizes (a size in each weight counting as two) have their records made now.</param>
    public FontCache(string folder, int sizesAhead = 0)
    {
        m_Folder = folder;
        m_RegularPath = Path.Combine(folder, RegularFile);
        m_BoldPath = Path.Combine(folder, BoldFile);
        sizesAhead = Math.Max(0, sizesAhead);
        m_Atlases = new Dictionary<int, Atlas>(sizesAhead);
        m_Spare = new Stack<Atlas>(sizesAhead);
        for (var i = 0; i < sizesAhead; i++) m_Spare.Push(new Atlas());
    }

    private bool OnGraphicsThread => Environment.CurrentManagedThreadId == m_GraphicsThread;

    /// <summary>Sizes loaded so far.</summary>
    public int Count => m_Atlases.Count;

    /// <summary>Atlases built so far, first builds and rebuilds with new characters together (for tests and figures).</summary>
    public int Builds { get; private set; }

    /// <summary>Texture memory of the atlases, in bytes (two bytes a texel: grey and alpha).</summary>
    public long AtlasBytes
    {
        get
        {
            long sum = 0;
            foreach (var a in m_Atlases.Values)
                if (!a.Fallback) sum += (long)a.Font.Texture.Width * a.Font.Texture.Height * 2;
            return sum;
        }
    }

    /// <summary>The font at <paramref name="pixelSize"/> (clamped to 6..256) with the glyphs it has so far (printable ASCII at least below <see cref="TitleSize"/>).</summary>
    public Font Get(int pixelSize, bool bold = false) => OnGraphicsThread ? Entry(pixelSize, bold).Font : RL.GetFontDefault();

    /// <summary>The font at <paramref name="pixelSize"/> holding every character of <paramref name="text"/> the font file has.</summary>
    public Font Get(int pixelSize, bool bold, ReadOnlySpan<char> text)
    {
        // Asked from another thread (text measured off the frame thread): the built-in font, and nothing
        // built or looked up, since the atlases belong to the frame thread.
        if (!OnGraphicsThread) return RL.GetFontDefault();
        var atlas = Entry(pixelSize, bold);
        if (atlas.Fallback) return atlas.Font;
        m_Missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < FirstPrintable || atlas.Has(cp) || m_Missing.Contains(cp) || Array.IndexOf(TooTall, cp) >= 0) continue;
            m_Missing.Add(cp);
        }
        if (m_Missing.Count > 0) Grow(atlas, Math.Clamp(pixelSize, 6, 256), bold);
        return atlas.Font;
    }

    /// <summary>Whether the atlas at that size already holds <paramref name="codePoint"/>.</summary>
    public bool Holds(int pixelSize, bool bold, int codePoint) =>
        m_Atlases.TryGetValue(Key(pixelSize, bold), out var a) && a.Has(codePoint);

    /// <summary>
    /// The file an atlas was built from and the characters it holds (for a snapshot of the frame);
    /// an empty file name for raylib's built-in font, which stands in when the file cannot be read.
    /// </summary>
    public (string file, int[] codePoints) Describe(int pixelSize, bool bold)
    {
        if (!m_Atlases.TryGetValue(Key(pixelSize, bold), out var a) || a.Fallback) return ("", Array.Empty<int>());
        var codePoints = new int[a.Count];
        a.CopyTo(codePoints);
        return (Path.GetFullPath(bold ? m_BoldPath : m_RegularPath), codePoints);
    }

    private static int Key(int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 6, 256);
        return bold ? -pixelSize : pixelSize;
    }

    private Atlas Entry(int pixelSize, bool bold)
    {
        var key = Key(pixelSize, bold);
        if (m_Atlases.TryGetValue(key, out var atlas)) return atlas;
        atlas = m_Spare.Count > 0 ? m_Spare.Pop() : new Atlas();
        if (Math.Abs(key) >= TitleSize)
            foreach (var c in TitleSeed) atlas.Add(c);
        else
            for (var c = FirstPrintable; c <= LastAscii; c++) atlas.Add(c);
        m_Atlases.Add(key, atlas);
        Build(atlas, Math.Abs(key), bold);
        return atlas;
    }

    private void Grow(Atlas atlas, int size, bool bold)
    {
        foreach (var cp in m_Missing) atlas.Add(cp);
        // Text already queued for drawing may use the old atlas: draw it before its texture goes.
        Rlgl.DrawRenderBatchActive();
        RL.UnloadFont(atlas.Font);
        Build(atlas, size, bold);
    }

    private void Build(Atlas atlas, int size, bool bold)
    {
        var path = bold ? m_BoldPath : m_RegularPath;
        var font = default(Font);
        if (ReadFile(path, bold, out var data, out var length))
        {
            try
            {
                if (m_CodePoints.Length < atlas.Count) m_CodePoints = new int[Math.Max(atlas.Count, m_CodePoints.Length * 2)];
                var cps = m_CodePoints.AsSpan(0, atlas.CopyTo(m_CodePoints));
                font = GlyphAtlas.Load(new ReadOnlySpan<byte>(data, length), size, cps);
                Builds++;
                if (font.Texture.Id == 0) Report(path, "could not be read");
            }
            finally { NativeMemory.Free(data); }
        }
        if (font.Texture.Id == 0)
        {
            atlas.Font = RL.GetFontDefault();
            atlas.Fallback = true;
            return;
        }
        atlas.Font = font;
    }

    /// <summary>
    /// The font file in memory of its own (freed by the caller with <see cref="NativeMemory.Free"/>), checked
    /// whole each time, since the file may have changed since the last atlas; false, reported, when it cannot be.
    /// The file is opened once and stays open (opening it again for every atlas would make garbage on the
    /// frame thread); others may still change, replace or remove it.
    /// </summary>
    private bool ReadFile(string path, bool bold, out byte* data, out int length)
    {
        data = null;
        length = 0;
        if (bold ? m_BoldBroken : m_RegularBroken) return false;
        try
        {
            if (!File.Exists(path))
            {
                Broken(path, bold, "is missing");
                return false;
            }
            ref var kept = ref bold ? ref m_BoldHandle : ref m_RegularHandle;
            kept ??= File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var handle = kept;
            var size = RandomAccess.GetLength(handle);
            if (size is > 0 and <= int.MaxValue)
            {
                length = (int)size;
                data = (byte*)NativeMemory.Alloc((nuint)length);
                var file = new Span<byte>(data, length);
                var got = 0;
                for (int n; got < length && (n = RandomAccess.Read(handle, file[got..], got)) > 0;) got += n;
                // The rasteriser trusts the file's table of contents: a file cut short would be read past its end.
                if (got == length && LooksWhole(file)) return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        NativeMemory.Free(data);
        data = null;
        Broken(path, bold, "could not be read");
        return false;
    }

    private SafeFileHandle? m_RegularHandle, m_BoldHandle;

    private void Broken(string path, bool bold, string what)
    {
        if (bold) m_BoldBroken = true;
        else m_RegularBroken = true;
        // Never read again: the file need not stay open.
        ref var kept = ref bold ? ref m_BoldHandle : ref m_RegularHandle;
        kept?.Dispose();
        kept = null;
        Report(path, what);
    }

    /// <summary>
    /// Whether a TrueType file's tables are all there: the table directory is whole, every table it
    /// lists lies inside the file, and the tables glyphs are drawn from are among them.
    /// </summary>
    public static bool LooksWhole(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return false;
        var version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000 or 0x74727565)) return false; // TrueType outlines ("true" on older Macs)
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || file.Length < 12 + 16 * tables) return false;
        var needed = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = file.Slice(12 + 16 * i, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)file.Length) return false;
            var at = Array.IndexOf(s_NeededTables, BinaryPrimitives.ReadUInt32BigEndian(record));
            if (at >= 0) needed |= 1 << at;
        }
        return needed == (1 << s_NeededTables.Length) - 1;
    }

    private static readonly uint[] s_NeededTables =
        { Tag("cmap"), Tag("head"), Tag("hhea"), Tag("hmtx"), Tag("loca"), Tag("glyf") };

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private void Report(string path, string what)
    {
        if (m_Reported.Add(path)) Log.Warning($"Font {path} {what}; using the built-in font");
    }

    public void Unload()
    {
        foreach (var a in m_Atlases.Values)
        {
            if (!a.Fallback) RL.UnloadFont(a.Font);
            a.Clear();
            m_Spare.Push(a);
        }
        m_Atlases.Clear();
        m_RegularHandle?.Dispose();
        m_BoldHandle?.Dispose();
        m_RegularHandle = m_BoldHandle = null;
    }
}
