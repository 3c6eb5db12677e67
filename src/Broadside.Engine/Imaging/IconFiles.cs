/*
 * Encodes in-memory RGBA images as PNG and packs such PNGs into ICO and ICNS containers, all as
 * byte arrays built in memory. Both container writers pass each picture through Png, then wrap the
 * results in their own headers: ICO puts a directory of offsets before the pictures, ICNS puts a
 * tagged length before each one. Png builds its output from chunks whose checksums come from a
 * shared lookup table, filled once and only read afterwards. Byte order differs by format: PNG and
 * ICNS numbers are big-endian, ICO numbers little-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Broadside.Engine;

/// <summary>
/// Writes pictures in the files desktops take icons from: PNG, Windows' ICO and macOS's ICNS (both
/// holding PNG pictures, as every current version of either reads them).
/// </summary>
public static class IconFiles
{
    private static readonly byte[] s_PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>An 8-bit RGBA PNG of the image.</summary>
    public static byte[] Png(RgbaImage image)
    {
        using var file = new MemoryStream();
        file.Write(s_PngSignature);
        // The last three bytes stay zero: standard deflate compression, the standard filter set
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, because closing writes
        // the last compressed data and the zlib checksum. Without it the IDAT chunk would be cut
        // short.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                // PNG expects a filter byte before each row, so a 16 px wide picture gives 1 + 64
                // bytes per row before compression.
                zlib.WriteByte(0); // no filter
                zlib.Write(image.Pixels, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>A Windows icon with one PNG picture per size (each at most 256 px square).</summary>
    public static byte[] Ico(IReadOnlyList<RgbaImage> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon needs at least one picture", nameof(images));
        var pngs = images.Select(Png).ToArray();
        using var file = new MemoryStream();
        // A 6-byte header, then a 16-byte directory entry per picture; fields not set below stay
        // zero.
        var head = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        // Offsets count from the start of the file, so the first picture begins right after the
        // directory. With two pictures the head is 38 bytes; if the first PNG has 500 bytes, the
        // second starts at 538. The PNGs must be written in directory order.
        var offset = head.Length;
        for (var i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.Width > 256 || image.Height > 256) throw new ArgumentException("an icon's pictures are at most 256 px", nameof(images));
            var entry = head.AsSpan(6 + 16 * i, 16);
            entry[0] = (byte)(image.Width == 256 ? 0 : image.Width); // 0 means 256
            entry[1] = (byte)(image.Height == 256 ? 0 : image.Height);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += pngs[i].Length;
        }
        file.Write(head);
        foreach (var png in pngs) file.Write(png);
        return file.ToArray();
    }

    /// <summary>The ICNS entry type of each square size it can hold as PNG.</summary>
    public static readonly IReadOnlyDictionary<int, string> IcnsTypes = new Dictionary<int, string>
    {
        [16] = "icp4", [32] = "icp5", [64] = "icp6", [128] = "ic07", [256] = "ic08", [512] = "ic09", [1024] = "ic10",
    };

    /// <summary>A macOS icon with one PNG picture per size (16, 32, 64, 128, 256, 512 or 1024 px square).</summary>
    public static byte[] Icns(IReadOnlyList<RgbaImage> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon needs at least one picture", nameof(images));
        using var body = new MemoryStream();
        foreach (var image in images)
        {
            if (image.Width != image.Height || !IcnsTypes.TryGetValue(image.Width, out var type))
                throw new ArgumentException($"ICNS holds square pictures of {string.Join(", ", IcnsTypes.Keys)} px, not {image.Width} x {image.Height}", nameof(images));
            var png = Png(image);
            var entry = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, entry);
            // The length includes this 8-byte entry header: a 100-byte PNG is stored as 108.
            BinaryPrimitives.WriteInt32BigEndian(entry.AsSpan(4), png.Length + 8);
            body.Write(entry);
            body.Write(png);
        }
        var head = new byte[8];
        System.Text.Encoding.ASCII.GetBytes("icns", head);
        // The total likewise counts the file's own 8-byte head, so the body is gathered first to
        // learn its length.
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), (int)body.Length + 8);
        using var file = new MemoryStream();
        file.Write(head);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The type must be four ASCII characters to fill its
    /// half of the head; empty data is valid, as IEND shows.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        file.Write(head);
        file.Write(data);
        // The checksum covers type and data but not the length. The first result feeds the second
        // call, as if both were one run of bytes, so the inversion comes only once, at the end.
        var crc = Crc32(Crc32(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        file.Write(tail);
    }

    /// <summary>
    /// The CRC-32 remainder of each byte value, lowest bit first. For 128, seven shifts bring the
    /// set bit down to 1 and the eighth step yields 0xEDB88320.
    /// </summary>
    private static readonly uint[] s_CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Advances a running CRC and returns it unfinished; the caller supplies the all-ones start and
    /// the final inversion. Empty data returns the value unchanged.
    /// </summary>
    private static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
