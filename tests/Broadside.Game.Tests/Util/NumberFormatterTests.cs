/*
 * Pins the exact texts NumberFormatter produces for amounts, prices and durations, along with its
 * rounding and unit conversions. The formatter holds static state that the tests must respect: a
 * debug flag that changes MinifyFormat, and stored texts that are handed out again for a repeated
 * input. The main theories fix the text for single inputs, and the last tests check that neither
 * the current culture nor the reuse of stored texts alters an answer. Expected strings include
 * trailing spaces, which count in the comparison.
 */
using System.Globalization;

namespace Broadside.Tests.Game;

public class NumberFormatterTests
{
    /// <summary>
    /// Parsing yields the double nearest to the power. Repeated multiplication could drift to just
    /// below a boundary and select the previous suffix.
    /// </summary>
    private static double Pow10(int exponent) => double.Parse("1E" + exponent, CultureInfo.InvariantCulture);

    /// <summary>
    /// From 1000 up the value is divided by the largest fitting power of a thousand and written
    /// with at most two decimals: 1234.5678 becomes 1.2345678 and then 1.23K. Values below that,
    /// including every negative one here, are written without a suffix.
    /// </summary>
    [Theory]
    [InlineData(1000, "1K")]
    [InlineData(999.99, "999.99")]
    [InlineData(1500, "1.5K")]
    [InlineData(1230, "1.23K")]
    [InlineData(1234.5678, "1.23K")]
    [InlineData(999, "999")]
    [InlineData(1_000_000, "1M")]
    [InlineData(999_999, "1000K")] // no rounding of its own: only the two decimals
    [InlineData(2.5e9, "2.5B")]
    [InlineData(7e12, "7T")]
    [InlineData(2.5e15, "2.5aa")]
    [InlineData(0, "0")]
    [InlineData(-0.0, "0")]
    [InlineData(-5000, "-5000")]
    [InlineData(0.5, "0.5")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Minify_writes_the_short_form(double num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.Minify(num));
    }

    [Theory]
    [InlineData(0, "K")]
    [InlineData(3, "T")]
    [InlineData(4, "aa")]
    [InlineData(5, "ab")]
    [InlineData(29, "az")]
    [InlineData(30, "ba")]
    [InlineData(55, "bz")]
    [InlineData(56, "ca")]
    [InlineData(81, "cz")]
    public void Each_power_of_a_thousand_gets_its_suffix(int index, string suffix)
    {
        // Index 0 stands for 10^3. After K, M, B and T the suffixes count in letter pairs from
        // index 4: index 56 is 52 places on, which is 2 * 26 + 0 and so "ca", and index 81 is 77
        // on, 2 * 26 + 25, so "cz".
        var power = Pow10(3 * (index + 1));
        Assert.Equal("1" + suffix, NumberFormatter.Minify(power));
        // 12.5 times the power is still below the next thousand, so the suffix must not move.
        Assert.Equal("12.5" + suffix, NumberFormatter.Minify(12.5 * power));
    }

    [Fact]
    public void Values_beyond_the_last_suffix_keep_it()
    {
        // The last suffix, cz, belongs to 10^246. A value a thousand times larger has no suffix of
        // its own, so the number in front grows to 1000.
        Assert.Equal("1000cz", NumberFormatter.Minify(Pow10(249)));
    }

    /// <summary>
    /// Digits count from the first non-zero one, so 0.012345 to two digits is 0.012, not 0.01. A
    /// negative value comes back as it went in: -1234 is not shortened to -1230.
    /// </summary>
    [Theory]
    [InlineData(1234, 3, 1230)]
    [InlineData(1_234_567, 3, 1_230_000)]
    [InlineData(0.012345, 2, 0.012)]
    [InlineData(1250, 2, 1200)] // midpoint to even
    [InlineData(1350, 2, 1400)]
    [InlineData(999_999, 3, 1_000_000)]
    [InlineData(0, 3, 0)]
    [InlineData(-1234, 3, -1234)]
    [InlineData(1234.5678, 20, 1234.5678)] // more digits than a double holds
    public void Round_keeps_significant_digits(double d, int digits, double expected)
    {
        Assert.Equal(expected, NumberFormatter.Round(d, digits), 9);
    }

    [Fact]
    public void Round_of_values_without_a_power_above_them_stays_finite()
    {
        Assert.Equal(double.PositiveInfinity, NumberFormatter.Round(double.PositiveInfinity, 3));
        Assert.True(double.IsNaN(NumberFormatter.Round(double.NaN, 3)));

        // The next power of ten above this value, 10^309, is beyond the range of a double, so
        // scaling by it would give infinity. The tolerance of 1e294 is about fifty steps between
        // neighbouring doubles at this size.
        Assert.Equal(1.23e308, NumberFormatter.Round(1.234e308, 3), 1e294);
        Assert.Equal(double.MaxValue, NumberFormatter.Round(double.MaxValue, 3)); // 1.80e308 does not exist
        Assert.EndsWith("cz", NumberFormatter.MinifyFormat(double.MaxValue));
    }

    /// <summary>
    /// Rounding to three digits comes before the suffix is chosen, so it can carry a value over a
    /// boundary: 999999 becomes 1000000 and reads 1M, where Minify alone writes 1000K, and 999.99
    /// becomes 1K.
    /// </summary>
    [Theory]
    [InlineData(1234, "1.23K")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(999_999, "1M")]
    [InlineData(999.99, "1K")]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    [InlineData(-1234.5, "-1234.5")]
    public void MinifyFormat_rounds_to_three_digits_before_the_suffix(double num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.MinifyFormat(num));
    }

    [Fact]
    public void MinifyFormat_takes_longs_and_floats_and_writes_exponents_in_debug_mode()
    {
        Assert.Equal("1.23K", NumberFormatter.MinifyFormat(1234L));
        Assert.Equal("1.5K", NumberFormatter.MinifyFormat(1500f));
        Assert.Equal("1.2E+003", NumberFormatter.DebugNumberFormation(1230));

        // The flag is static and outlives this test, so the finally block must reset it even when
        // an assertion fails; otherwise later tests would receive exponents.
        NumberFormatter.DebugNumberFormat = true;
        try
        {
            Assert.Equal("1.2E+003", NumberFormatter.MinifyFormat(1234.0));
            // 1234L was already formatted as 1.23K above, so a text stored before the flag was set
            // must not be returned now. The check after the finally block covers the opposite
            // direction.
            Assert.Equal("1.2E+003", NumberFormatter.MinifyFormat(1234L));
        }
        finally
        {
            NumberFormatter.DebugNumberFormat = false;
        }
        Assert.Equal("1.23K", NumberFormatter.MinifyFormat(1234.0));
    }

    /// <summary>
    /// From ten million on, the amount is cut to whole millions, not rounded: 12999999 reads 12M.
    /// Negative amounts are written in full whatever their size.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999_999, "9999999")]
    [InlineData(10_000_000, "10M")]
    [InlineData(12_999_999, "12M")]
    [InlineData(-20_000_000, "-20000000")]
    [InlineData(long.MaxValue, "9223372036854M")]
    public void FormatMoney_abbreviates_from_ten_million(long num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatMoney(num));
    }

    /// <summary>
    /// The fraction is removed by rounding down, which is why -3.5 gives -4. That happens before
    /// the limit is tested: 1000000.7 becomes 1000000 and is still grouped, while 1000001 is over
    /// and shortened. Only one space is set, before the last three digits, hence "1000 000".
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(7.9, "7")]
    [InlineData(0, "0")]
    [InlineData(999.5, "999")]
    [InlineData(1000, "1 000")]
    [InlineData(1234, "1 234")]
    [InlineData(999_999, "999 999")]
    [InlineData(1_000_000, "1000 000")]
    [InlineData(1_000_000.7, "1000 000")]
    [InlineData(1_000_001, "1M")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(-3.5, "-4")]
    public void MinifySuperCashValue_groups_below_a_million_and_shortens_above(double num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.MinifySuperCashValue(num));
    }

    /// <summary>
    /// One decimal is kept after rounding and a zero there is dropped: 1.26 becomes 1.3, while 0.04
    /// rounds to 0.0 and reads 0.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(2, "2")]
    [InlineData(1.26, "1.3")]
    [InlineData(0.04, "0")]
    [InlineData(12.0, "12")]
    public void MinifyIncomeFactor_writes_at_most_one_decimal(double num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.MinifyIncomeFactor(num));
    }

    [Theory]
    [InlineData(5, "4.99")]
    [InlineData(100, "99.99")]
    [InlineData(1, "0.99")]
    [InlineData(1000, "999.99")]
    [InlineData(0, "-0.01")]
    public void FormatPriceText_is_a_cent_under_the_amount(int num, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatPriceText(num));
    }

    /// <summary>
    /// The results are totals, not clock parts: 7200 s are 120 minutes as well as 2 hours. Division
    /// cuts toward zero, so -61 s give -1 minute, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(59, 0, 0)]
    [InlineData(60, 1, 0)]
    [InlineData(3599, 59, 0)]
    [InlineData(7200, 120, 2)]
    [InlineData(-61, -1, 0)]
    [InlineData(-7300, -121, -2)]
    public void Seconds_convert_to_whole_minutes_and_hours_toward_zero(long seconds, long minutes, long hours)
    {
        Assert.Equal(minutes, NumberFormatter.SecondsToMinutes(seconds));
        Assert.Equal(hours, NumberFormatter.SecondsToHours(seconds));
    }

    /// <summary>
    /// The largest non-zero unit picks the pair, and its smaller partner is written even at zero:
    /// two days and 30 minutes read "2d 0h". Anything below the pair is cut off. A negative
    /// duration gets one sign in front of the parts of its magnitude.
    /// </summary>
    [Theory]
    [InlineData(2 * 86400 + 5 * 3600, "2d 5h")]
    [InlineData(2 * 86400 + 30 * 60, "2d 0h")]
    [InlineData(3 * 3600 + 12 * 60 + 9, "3h 12m")]
    [InlineData(4 * 60, "4m 0s")]
    [InlineData(59, "0m 59s")]
    [InlineData(0, "0m 0s")]
    [InlineData(-90, "-1m 30s")]
    public void ConvertTimeToDayHoursMinuteSeconds_writes_the_two_largest_units(long seconds, string expected)
    {
        Assert.Equal(expected, NumberFormatter.ConvertTimeToDayHoursMinuteSeconds(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>
    /// Days are folded into the hours, so one day and two hours read 26:00:00. Hours are padded to
    /// two digits but may grow beyond them.
    /// </summary>
    [Theory]
    [InlineData(26 * 3600 + 5 * 60 + 3, "26:05:03")]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(100 * 3600, "100:00:00")]
    [InlineData(86400 + 2 * 3600, "26:00:00")]
    [InlineData(-90, "-00:01:30")]
    public void ConvertTimeToHoursMinuteSeconds_writes_total_hours(long seconds, string expected)
    {
        Assert.Equal(expected, NumberFormatter.ConvertTimeToHoursMinuteSeconds(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void The_extreme_durations_are_written_without_failing()
    {
        // TimeSpan.MinValue has no positive counterpart, since its magnitude is one tick more than
        // MaxValue, and negating it throws. Taking the sign off first would therefore fail for
        // this value.
        Assert.StartsWith("-", NumberFormatter.ConvertTimeToHoursMinuteSeconds(TimeSpan.MinValue));
        Assert.StartsWith("-10675199d", NumberFormatter.ConvertTimeToDayHoursMinuteSeconds(TimeSpan.MinValue));
        // MaxValue is 10675199 days and a little over 2 hours: 10675199 * 24 + 2 = 256204778
        // hours.
        Assert.Equal("256204778:48:05", NumberFormatter.ConvertTimeToHoursMinuteSeconds(TimeSpan.MaxValue));
    }

    /// <summary>
    /// Larger units are folded into the allowed maximum: 26 hours with "h" need hours alone, and
    /// two hours with "m" become 120 minutes. Units without a value are left out, so a count of 3
    /// may yield one unit. Zero time still yields seconds, even for a count of 0, whereas five
    /// seconds with a count of 0 yield nothing.
    /// </summary>
    [Theory]
    [InlineData(86400 + 2 * 3600, 2, "h", "h")]
    [InlineData(86400, 1, "h", "h")]
    [InlineData(86400, 3, "h", "h")]
    [InlineData(3600 + 30 * 60 + 15, 2, "d", "h,m")]
    [InlineData(86400 + 2 * 3600 + 3 * 60 + 4, 4, "d", "d,h,m,s")]
    [InlineData(86400 + 2 * 3600 + 3 * 60 + 4, 2, "d", "d,h")]
    [InlineData(2 * 3600, 2, "m", "m")]
    [InlineData(30, 2, "m", "s")]
    [InlineData(0, 0, "d", "s")]
    [InlineData(0, 3, "m", "s")]
    [InlineData(0, 1, "s", "s")]
    [InlineData(5, 0, "d", "")]
    public void GetNeededSuffixesOrdered_picks_the_units_a_text_needs(long seconds, int maxCount, string maxSuffix, string expected)
    {
        var units = NumberFormatter.GetNeededSuffixesOrdered(TimeSpan.FromSeconds(seconds), maxCount,
            Enum.Parse<NumberFormatter.TimeSuffix>(maxSuffix));
        Assert.Equal(expected, string.Join(",", units));
    }

    /// <summary>
    /// Without getFull at most two parts are written, and units at zero are skipped without using
    /// up a place: 86405 s read "1d 5s ". Each part ends in a space, but the "0s" used for zero and
    /// negative input does not. The largest long leaves 55807 s after its whole days, which is 15
    /// hours and a rest that is dropped.
    /// </summary>
    [Theory]
    [InlineData(3725, false, "1h 2m ")]
    [InlineData(90061, false, "1d 1h ")]
    [InlineData(86405, false, "1d 5s ")]
    [InlineData(90061, true, "1d 1h 1m 1s ")]
    [InlineData(59, false, "59s ")]
    [InlineData(61, false, "1m 1s ")]
    [InlineData(3601, false, "1h 1s ")]
    [InlineData(7200, true, "2h ")]
    [InlineData(0, false, "0s")]
    [InlineData(0, true, "0s")]
    [InlineData(-5, false, "0s")]
    [InlineData(-90061, true, "0s")]
    [InlineData(long.MaxValue, false, "106751991167300d 15h ")]
    public void FormatTimeString_writes_parts_up_to_the_limit(long seconds, bool getFull, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatTimeString(seconds, getFull));
    }

    /// <summary>
    /// 3725.9 counts as 3725 s. Positive infinity gives the same text as long.MaxValue in the test
    /// above, so the conversion is capped instead of overflowing, and NaN is treated as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.9, "1h 2m ")]
    [InlineData(0.99, "0s")]
    [InlineData(-0.5, "0s")]
    [InlineData(double.NaN, "0s")]
    [InlineData(double.PositiveInfinity, "106751991167300d 15h ")]
    public void FormatTimeString_drops_fractions_of_a_second(double seconds, string expected)
    {
        Assert.Equal(expected, NumberFormatter.FormatTimeString(seconds, false));
    }

    /// <summary>
    /// Reversed bounds match nothing: 5 lies between 4 and 6, yet a minimum of 6 with a maximum of
    /// 4 refuses it.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, true)]
    [InlineData(4, 5, 6, false)]
    [InlineData(6, 5, 6, true)]
    [InlineData(7, 5, 6, false)]
    [InlineData(5, 6, 4, false)]
    public void InRange_includes_both_ends(int value, int min, int max, bool expected)
    {
        Assert.Equal(expected, NumberFormatter.InRange(value, min, max));
    }

    [Fact]
    public void JsonSerialize_writes_the_default_json()
    {
        // Members that are null are still written, names keep their case, and no white space is
        // added.
        Assert.Equal("{\"a\":1,\"b\":\"x\",\"c\":null}", NumberFormatter.JsonSerialize(new { a = 1, b = "x", c = (string?)null }));
        Assert.Equal("null", NumberFormatter.JsonSerialize(null));
    }

    [Fact]
    public void Texts_ignore_the_players_culture()
    {
        // Values no other test formats, so none of them comes from a stored text.
        using var culture = new CultureScope("sv-SE"); // decimal comma, U+2212 minus, space grouping
        Assert.Equal("1.7K", NumberFormatter.Minify(1700));
        // The comparison is by character code, so a culture's U+2212 minus would fail against the
        // plain hyphen expected here.
        Assert.Equal("-5432", NumberFormatter.Minify(-5432));
        Assert.Equal("0.25", NumberFormatter.ToInvariantCultureString(0.25));
        Assert.Equal("2.5", NumberFormatter.MinifyIncomeFactor(2.5));
        Assert.Equal("2.99", NumberFormatter.FormatPriceText(3));
        Assert.Equal("5 678", NumberFormatter.MinifySuperCashValue(5678));
        Assert.Equal("-12345", StringHelper.GetNumber(-12345));
        Assert.Equal("-4321", NumberFormatter.FormatMoney(-4321));
        Assert.Equal("1.2E+003", NumberFormatter.DebugNumberFormation(1230));
    }

    [Fact]
    public void Formatting_a_value_again_returns_the_stored_text()
    {
        // Same demands one string object for both calls. Formatting afresh would produce an equal
        // text in a new object, so these lines fail if the reuse of stored texts is lost.
        Assert.Same(NumberFormatter.MinifyFormat(4321.0), NumberFormatter.MinifyFormat(4321.0));
        Assert.Same(NumberFormatter.FormatMoney(123_456), NumberFormatter.FormatMoney(123_456));
        Assert.Same(NumberFormatter.MinifySuperCashValue(4321), NumberFormatter.MinifySuperCashValue(4321));
        Assert.Same(NumberFormatter.MinifyIncomeFactor(1.5), NumberFormatter.MinifyIncomeFactor(1.5));
        Assert.Same(NumberFormatter.FormatPriceText(7), NumberFormatter.FormatPriceText(7));
        Assert.Same(NumberFormatter.FormatTimeString(3725, false), NumberFormatter.FormatTimeString(3725, false));
        var time = TimeSpan.FromSeconds(4000);
        Assert.Same(NumberFormatter.ConvertTimeToHoursMinuteSeconds(time), NumberFormatter.ConvertTimeToHoursMinuteSeconds(time));
        Assert.Same(NumberFormatter.ConvertTimeToDayHoursMinuteSeconds(time), NumberFormatter.ConvertTimeToDayHoursMinuteSeconds(time));
        Assert.Same(StringHelper.GetNumber(8765), StringHelper.GetNumber(8765));
    }

    [Fact]
    public void Stored_texts_stay_right_for_each_input_as_entries_are_replaced()
    {
        // Far more distinct values than a cache keeps, twice over, interleaved with the flag that
        // changes a time text: every answer must still be the text of its own input.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 1; i <= 40; i++)
            {
                // The amounts end at 40000, far below the ten million where FormatMoney starts to
                // abbreviate, so the plain digits are the right answer.
                Assert.Equal((i * 1000L).ToString(CultureInfo.InvariantCulture), NumberFormatter.FormatMoney(i * 1000L));
                Assert.Equal(i + "K", NumberFormatter.Minify(i * 1000.0));
                // Both calls pass 3725 s, which is 1h 2m 5s, and differ only in the flag. A store
                // that looked at the seconds alone would answer the second call with the text of
                // the first.
                Assert.Equal("1h 2m ", NumberFormatter.FormatTimeString(3725, false));
                Assert.Equal("1h 2m 5s ", NumberFormatter.FormatTimeString(3725, true));
            }
        }
    }
}
