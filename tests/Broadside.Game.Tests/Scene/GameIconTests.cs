/*
 * Checks the icon artwork by sampling single pixels of the rendered image, and the written files
 * by reading header fields at the fixed offsets of the PNG, ICO and ICNS formats. Both tests take
 * their sizes from GameIcon, so a size added there is covered here without a change. The file test
 * writes into a throwaway directory.
 */
using System.Buffers.Binary;

namespace Broadside.Tests.Game;

public class GameIconTests
{
    [Fact]
    public void At_every_size_the_badge_is_round_and_the_ship_is_on_it()
    {
        foreach (var size in GameIcon.PngSizes.Concat(new[] { 1024 }))
        {
            var icon = GameIcon.Render(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Turns a fraction of the edge into a pixel index, so one set of sample points fits
            // all sizes: at 16 px, 0.97 gives 15 and 0.03 gives 0.
            int At(float u) => Math.Clamp((int)(u * size), 0, size - 1);
            // Transparent outside the circle, opaque inside it.
            foreach (var (x, y) in new[] { (0f, 0f), (0.97f, 0.03f), (0.03f, 0.97f), (0.99f, 0.99f) })
                Assert.Equal(0f, icon[At(x), At(y)].a);
            Assert.Equal(1f, icon[At(0.5f), At(0.5f)].a);
            // The gold rim at the top, the white sail in the middle, the sea below the brown hull.
            var rim = icon[At(0.5f), At(0.03f)];
            Assert.True(rim.r > 0.7f && rim.b < 0.3f, $"{size} px: rim {rim}");
            var sail = icon[At(0.5f), At(0.40f)];
            Assert.True(sail.r > 0.85f && sail.g > 0.85f && sail.b > 0.75f, $"{size} px: sail {sail}");
            var hull = icon[At(0.5f), At(0.72f)];
            Assert.True(hull.r > hull.b + 0.2f, $"{size} px: hull {hull}");
            var sea = icon[At(0.5f), At(0.85f)];
            Assert.True(sea.b > sea.r + 0.3f, $"{size} px: sea {sea}");
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Render(4));
    }

    [Fact]
    public void The_release_files_are_written_as_pngs_an_ico_and_an_icns()
    {
        using var dir = new TempDir();
        var files = GameIcon.WriteFiles(dir.File("icons"));
        Assert.Equal(GameIcon.PngSizes.Length + 2, files.Count);
        foreach (var size in GameIcon.PngSizes)
        {
            var png = File.ReadAllBytes(dir.File(Path.Combine("icons", $"broadside-{size}.png")));
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(png, 1, 3));
            // The width is big-endian at byte 16, after the 8-byte signature and the length and
            // type of the IHDR chunk.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
        var ico = File.ReadAllBytes(dir.File(Path.Combine("icons", "broadside.ico")));
        // The image count follows two 16-bit header fields and is little-endian.
        Assert.Equal(GameIcon.IcoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        var icns = File.ReadAllBytes(dir.File(Path.Combine("icons", "broadside.icns")));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length field covers the whole file, its own 8-byte header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
    }
}
