/*
 * Pins the display texts built by StringUtil (grouped and shortened numbers, durations, dates) and
 * the MD5 hex from DeviceIDManager. Number texts follow the current culture, so those tests set
 * one through a CultureScope that is disposed when the test ends. Dates and h:m:s durations must
 * not follow it, so they run under cultures that would change the result.
 */
using FishTable.AppState;

namespace FishTable.Tests;

public class StringUtilTests
{
    /// <summary>
    /// The largest long checks that no digits are lost; a detour through double would end in 808.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0L, "0")]
    [InlineData("en-US", -1500L, "-1,500")]
    [InlineData("en-US", 1234567L, "1,234,567")]
    [InlineData("de-DE", 1234567L, "1.234.567")]
    [InlineData("vi-VN", 1234567L, "1.234.567")]
    [InlineData("vi-VN", -1500L, "-1.500")]
    [InlineData("", 9223372036854775807L, "9,223,372,036,854,775,807")]
    public void FormatNumber_follows_the_culture(string culture, long value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, StringUtil.FormatNumber(value));
    }

    [Theory]
    [InlineData("en-US", 1234.6f, "1,235")]
    [InlineData("de-DE", 20000f * 1.15f, "23.000")]
    [InlineData("en-US", 0f, "0")]
    public void FormatNumber_of_a_float_rounds_to_whole(string culture, float value, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, StringUtil.FormatNumber(value));
    }

    /// <summary>
    /// The unit is chosen before rounding, so 999999 with no decimals gives 1,000K, not 1M. Halves
    /// round up (12.5 gives 13), trailing zeros are dropped, and a negative digit count acts as 0.
    /// B is the largest unit, and negative values are grouped but never shortened.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1234567d, 2, "1.23M")]
    [InlineData("en-US", 1500d, 1, "1.5K")]
    [InlineData("en-US", 2000000000d, 2, "2B")]
    [InlineData("en-US", 999d, 2, "999")]
    [InlineData("en-US", 999999d, 0, "1,000K")]
    [InlineData("en-US", 1000d, 0, "1K")]
    [InlineData("en-US", 999.5d, 0, "1,000")]
    [InlineData("en-US", -1500d, 1, "-1,500")]
    [InlineData("en-US", 1255d, 2, "1.26K")]
    [InlineData("en-US", 12.345d, -3, "12")]
    [InlineData("de-DE", 1234567d, 2, "1,23M")]
    [InlineData("vi-VN", 2500000000000d, 1, "2.500B")]
    [InlineData("en-US", 1000000d, 2, "1M")]
    [InlineData("en-US", 1000000000d, 2, "1B")]
    [InlineData("en-US", 999999999d, 2, "1,000M")]
    [InlineData("en-US", 1050d, 1, "1.1K")]
    [InlineData("en-US", -2000000000d, 0, "-2,000,000,000")]
    [InlineData("en-US", 0d, 3, "0")]
    [InlineData("en-US", 12.5d, 0, "13")]
    public void abbreviateNumber(string culture, double value, int fixedDigits, string expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, StringUtil.abbreviateNumber(value, fixedDigits));
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, so each part is 1; the parts are not padded with zeros.
    /// </summary>
    [Theory]
    [InlineData(90061, "1 ngày 1h:1:1")]
    [InlineData(59, "0 ngày 0h:0:59")]
    [InlineData(86400 * 3 + 7200, "3 ngày 2h:0:0")]
    public void FormatDateTimeDHMS(int s, string expected) => Assert.Equal(expected, StringUtil.FormatDateTimeDHMS(s));

    /// <summary>
    /// Gives the seconds within the minute: 65 leaves "05" and 60 leaves "00", but zero or less
    /// gives a single "0".
    /// </summary>
    [Theory]
    [InlineData(60, "00")]
    [InlineData(65, "05")]
    [InlineData(42, "42")]
    [InlineData(0, "0")]
    [InlineData(-5, "0")]
    public void FormatDateTimeS(int s, string expected) => Assert.Equal(expected, StringUtil.FormatDateTimeS(s));

    /// <summary>
    /// Minutes do not roll over into hours: 7500 / 60 gives "125:00". Negative input shows as zero.
    /// </summary>
    [Theory]
    [InlineData(59, "00:59")]
    [InlineData(600, "10:00")]
    [InlineData(7500, "125:00")]
    [InlineData(61, "01:01")]
    [InlineData(0, "00:00")]
    [InlineData(-1, "00:00")]
    public void FormatDateTimeMS(int s, string expected) => Assert.Equal(expected, StringUtil.FormatDateTimeMS(s));

    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(90061, "1.01:01:01")]
    [InlineData(-3725, "-01:02:05")]
    [InlineData(0, "00:00:00")]
    public void FormatDateTimeHMS(int s, string expected)
    {
        // Finnish culture separates time parts with a point, so colons here prove a fixed format.
        using var _ = new CultureScope("fi-FI");
        Assert.Equal(expected, StringUtil.FormatDateTimeHMS(s));
    }

    [Theory]
    [InlineData("2020-03-05 14:07:00")]
    [InlineData("2020-03-05 14:07")]
    [InlineData("2020-03-05T14:07:00")]
    [InlineData("2020-03-05T14:07:00.123")]
    [InlineData(" 2020-03-05 14:07:59 ")]
    public void FormatDateTime_reads_year_first_in_every_culture(string text)
    {
        // The Saudi and Thai cultures default to non-Gregorian calendars, which would print
        // another year. Seconds are cut, not rounded: 14:07:59 stays 14:07.
        foreach (string culture in new[] { "", "en-US", "de-DE", "vi-VN", "fi-FI", "ar-SA", "th-TH" })
        {
            using var _ = new CultureScope(culture);
            Assert.Equal("05-03-2020 14:07", StringUtil.FormatDateTime(text));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("05/03/2020 14:07")]
    [InlineData("2020-13-45 10:00:00")]
    [InlineData("Hôm qua")]
    public void FormatDateTime_of_a_text_that_is_not_a_date_returns_it(string text)
    {
        // Vietnamese culture reads day first, yet 05/03/2020 must still come back untouched.
        using var _ = new CultureScope("vi-VN");
        Assert.Equal(text, StringUtil.FormatDateTime(text));
    }

    /// <summary>
    /// Well-known digests; the second byte of the "abc" row, 01, also checks that leading zeros are
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void calcMd5(string text, string expected) => Assert.Equal(expected, DeviceIDManager.calcMd5(text));
}
