/*
 * Checks that integers, up to both int extremes, format without group separators and that a
 * repeated call returns the cached string.
 */
namespace Broadside.Tests.Game;

public class StringHelperTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(-15, "-15")]
    [InlineData(1_234_567, "1234567")]
    [InlineData(int.MaxValue, "2147483647")]
    [InlineData(int.MinValue, "-2147483648")]
    public void GetNumber_writes_plain_digits_and_keeps_them(int number, string expected)
    {
        var first = StringHelper.GetNumber(number);
        Assert.Equal(expected, first);
        // Compares references, so an equal but newly built string fails here.
        Assert.Same(first, StringHelper.GetNumber(number));
    }
}
