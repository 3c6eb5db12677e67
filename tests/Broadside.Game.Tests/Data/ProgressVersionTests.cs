namespace Broadside.Tests.Game;

public class ProgressVersionTests
{
    [Theory]
    // three decimal parts within range: a × 1000³ + b × 1000² + c × 1000
    [InlineData("0.1.3", 1_003_000)]
    [InlineData("1.2.10", 1_002_010_000)]
    [InlineData("0.0.0", 0)]
    [InlineData("0.0.1", 1_000)]
    [InlineData("0.1.003", 1_003_000)]
    [InlineData(" 0.1.3 ", 1_003_000)]
    [InlineData("2.147.483", 2_147_483_000)]
    // past the 32-bit range: held at the top
    [InlineData("2.147.484", int.MaxValue)]
    [InlineData("3.0.0", int.MaxValue)]
    [InlineData("999.999.999", int.MaxValue)]
    // parts above 999 count as 999
    [InlineData("0.1.1000", 1_999_000)]
    [InlineData("0.1.123456789012345678901234567890", 1_999_000)]
    [InlineData("0.5000.0", 999_000_000)]
    // fewer parts are padded, further parts are not weighed
    [InlineData("1.0", 1_000_000_000)]
    [InlineData("0.1", 1_000_000)]
    [InlineData("0.2", 2_000_000)]
    [InlineData("1", 1_000_000_000)]
    [InlineData("1.2.3.4", 1_002_003_000)]
    [InlineData("0.1.2.99", 1_002_000)]
    // unreadable names weigh the most, so they keep the record
    [InlineData("1.2.3-beta", int.MaxValue)]
    [InlineData("v1.2.3", int.MaxValue)]
    [InlineData("1..3", int.MaxValue)]
    [InlineData("1.2.", int.MaxValue)]
    [InlineData("-1.0.0", int.MaxValue)]
    [InlineData("+1.0.0", int.MaxValue)]
    [InlineData("1.2.3.x", int.MaxValue)]
    [InlineData("١.٢.٣", int.MaxValue)] // digits of another script
    // missing or blank: the lowest, so the record starts over
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData(null, 0)]
    public void Version_names_weigh(string? name, int expected) => Assert.Equal(expected, DataController.GetVersionValue(name));

    [Theory]
    [InlineData("0.1.2", "0.1.3")]
    [InlineData("0.1.3", "0.1.4")]
    [InlineData("0.1.3", "0.2.0")]
    [InlineData("0.9.999", "1.0.0")]
    [InlineData("0.1", "0.1.3")]
    [InlineData("0.1.3", "1.0")]
    [InlineData("1.2.9", "1.2.10")]
    [InlineData("", "0.0.1")]
    public void Newer_names_weigh_more(string older, string newer) =>
        Assert.True(DataController.GetVersionValue(older) < DataController.GetVersionValue(newer));
}
