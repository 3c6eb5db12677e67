/*
 * Checks how VectorCanvas fills polygons with soft edges and how IconFiles packs images as PNG,
 * ICO and ICNS. The canvas tests read coverage back as the alpha of single pixels or as a sum over
 * the image. The icon tests make pictures with Checker, encode them, and take the bytes apart with
 * ReadPng and Crc, which do not use IconFiles' own code, so an encoding error cannot cancel itself
 * out.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class VectorCanvasTests
{
    private static float Alpha(RgbaImage image, int x, int y) => image[x, y].a;

    [Fact]
    public void A_square_covers_its_pixels_and_shares_the_ones_its_edges_cut()
    {
        var canvas = new VectorCanvas(8, 8);
        // Clockwise and counter-clockwise fill the same.
        canvas.Fill(new Vector2[] { new(2, 2), new(6, 2), new(6, 6), new(2, 6) }, Color.red);
        canvas.Fill(new Vector2[] { new(2.5f, 7), new(4.5f, 7), new(4.5f, 8), new(2.5f, 8) }.Reverse().ToArray(), Color.blue);
        var image = canvas.ToImage();
        Assert.Equal(1f, Alpha(image, 3, 3));
        Assert.Equal(new Color(1, 0, 0, 1), image[5, 5]);
        Assert.Equal(0f, Alpha(image, 1, 3));
        Assert.Equal(0f, Alpha(image, 6, 6));
        // Half of pixel 2 and of pixel 4 on the bottom row, all of pixel 3.
        Assert.Equal(0.5f, Alpha(image, 2, 7), 2);
        Assert.Equal(1f, Alpha(image, 3, 7), 2);
        Assert.Equal(0.5f, Alpha(image, 4, 7), 2);
        Assert.Equal(new Color(0, 0, 1, 0.5f).b, image[4, 7].b); // straight alpha: the colour stays whole
    }

    [Fact]
    public void A_circle_covers_its_area_and_a_colour_laid_over_mixes_by_its_alpha()
    {
        var canvas = new VectorCanvas(64, 64);
        // A polygon of 256 corners stands in for the circle. Its area is only about 0.13 below π ×
        // 20² ≈ 1256.6, far inside the allowed difference of 4.
        var circle = Enumerable.Range(0, 256).Select(i => new Vector2(32, 32) + 20 * new Vector2(MathF.Cos(i * MathF.Tau / 256), MathF.Sin(i * MathF.Tau / 256))).ToArray();
        canvas.Fill(circle, Color.white);
        var image = canvas.ToImage();
        var area = 0f;
        // Partly covered pixels add their fraction, so the sum of alpha is the filled area in
        // pixels.
        for (var y = 0; y < 64; y++) for (var x = 0; x < 64; x++) area += Alpha(image, x, y);
        Assert.Equal(MathF.PI * 400, area, 400 * 0.01f); // within 1 %
        // Points outside the canvas are clipped, not wrapped; half-transparent black over white is grey.
        canvas.Fill(new Vector2[] { new(-10, -10), new(100, -10), new(100, 100), new(-10, 100) }, new Color(0, 0, 0, 0.5f));
        // ToImage does not end the drawing: the second fill lies over the circle exported before.
        // White under black at half alpha gives 0.5, and the result stays opaque.
        var grey = canvas.ToImage()[32, 32];
        Assert.Equal(0.5f, grey.r, 2);
        Assert.Equal(1f, grey.a, 2);
        // A corner that is not a number is refused with an exception.
        Assert.Throws<ArgumentException>(() => canvas.Fill(new Vector2[] { new(0, 0), new(float.NaN, 1), new(1, 1) }, Color.red));
    }
}

public class IconFilesTests
{
    /// <summary>
    /// Builds a test picture whose channels all vary, so swapped channels or rows show up. Red and
    /// green wrap at 256: pixel 37 has red 259 - 256 = 3. Alpha rises from 0 in the top row to 255
    /// in the bottom one, so colour under full transparency must survive as well. Math.Max avoids a
    /// division by zero at size 1.
    /// </summary>
    private static RgbaImage Checker(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            pixels[i * 4] = (byte)(i * 7);
            pixels[i * 4 + 1] = (byte)(i * 13);
            pixels[i * 4 + 2] = (byte)(i % size);
            pixels[i * 4 + 3] = (byte)((i / size) * 255 / Math.Max(1, size - 1));
        }
        return new RgbaImage(size, size, pixels);
    }

    /// <summary>Reads a PNG back, checking every chunk's checksum; returns its size and raw rows.</summary>
    internal static (int Width, int Height, byte[] Pixels) ReadPng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int width = 0, height = 0, at = 8;
        using var idat = new MemoryStream();
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte
            // checksum, hence the step of 12 + length below.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)), Crc(png.AsSpan(at + 4, length + 4)));
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Eight bits per channel and colour type 6, which is RGBA; the row size of 4 bytes
                // a pixel below depends on both.
                Assert.Equal((byte)8, data[8]);
                Assert.Equal((byte)6, data[9]);
            }
            // Collected before unpacking, because one compressed stream may be spread over several
            // IDAT chunks.
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte ahead of its pixels: a 16 × 16 picture unpacks to 16 × 65 =
        // 1040 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Only filter 0, unfiltered rows, is accepted, which is why the bytes can be copied
            // without undoing anything.
            Assert.Equal(0, rows[y * (1 + width * 4)]); // the filter byte
            Array.Copy(rows, y * (1 + width * 4) + 1, pixels, y * width * 4, width * 4);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// The standard CRC-32 of PNG, worked out bit by bit without a table: all bits set at the
    /// start, inverted at the end.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(37)]
    public void A_png_reads_back_as_the_same_pixels(int size)
    {
        var image = Checker(size);
        var (w, h, pixels) = ReadPng(IconFiles.Png(image));
        Assert.Equal((size, size), (w, h));
        Assert.Equal(image.Pixels, pixels);
    }

    [Fact]
    public void Ico_and_icns_hold_one_png_per_size_where_their_directories_say()
    {
        var sizes = new[] { 16, 32, 256 };
        var ico = IconFiles.Ico(sizes.Select(Checker).ToList());
        // The ICO header: a reserved 0, type 1 for icons, then the number of pictures.
        Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (var i = 0; i < sizes.Length; i++)
        {
            // Directory entries of 16 bytes follow the 6-byte header, so the second starts at byte
            // 22.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width field is a single byte and cannot hold 256, which is written as 0.
            Assert.Equal(sizes[i] == 256 ? 0 : sizes[i], entry[0]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(sizes[i], ReadPng(ico.AsSpan(offset, length).ToArray()).Width);
        }
        Assert.Throws<ArgumentException>(() => IconFiles.Ico(new[] { Checker(512) }));

        var icns = IconFiles.Icns(new[] { Checker(16), Checker(128) });
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The big-endian length in the header counts the whole file, the header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // Unlike in PNG, an entry's length includes its own 8-byte header, so the picture has
            // length - 8 bytes and the next entry starts at + length.
            ReadPng(icns.AsSpan(at + 8, length - 8).ToArray());
            at += length;
        }
        Assert.Equal(new[] { "icp4", "ic07" }, types);
        // A size without an ICNS type is refused, not scaled to a neighbouring one.
        Assert.Throws<ArgumentException>(() => IconFiles.Icns(new[] { Checker(24) }));
    }
}
