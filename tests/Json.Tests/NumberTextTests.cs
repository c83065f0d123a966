/*
 * Pins how numbers and booleans turn into text and back. One group covers which texts are written
 * bare and which are quoted, another the exact digits for floats, doubles and integers, and a
 * third the forgiving typed reads, where text that can't be read gives zero instead of an error.
 * Many cases run under several cultures, because the output and the reads must not follow the
 * thread's decimal and group signs.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class NumberTextTests
{
    /// <summary>
    /// Public because the parser tests loop over the same list. German, for one, swaps the roles of
    /// comma and point, which would change both written and read numbers if the culture leaked in.
    /// </summary>
    public static readonly string[] Cultures = { "", "de-DE", "vi-VN", "fr-FR", "ar-SA" };

    /// <summary>
    /// A text is bare only if it is exactly true or false in lower case, or a number in a narrow
    /// form. A leading zero must stand alone, so "0" is bare but "0.5" and "007" are quoted; the
    /// exponent sign must be a small e; and "1e400" is quoted because it overflows a double.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("5", false)]
    [InlineData("-5", false)]
    [InlineData("1.5", false)]
    [InlineData("1e3", false)]
    [InlineData("-1.25e-3", false)]
    [InlineData("true", false)]
    [InlineData("false", false)]
    [InlineData("tRUE", true)]
    [InlineData("True", true)]
    [InlineData("007", true)]
    [InlineData("0.5", true)]
    [InlineData("-0.5", true)]
    [InlineData("-0", true)]
    [InlineData("+5", true)]
    [InlineData("1E3", true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("abc", true)]
    [InlineData("NaN", true)]
    [InlineData("Infinity", true)]
    // Texts that a lenient float reader accepts but JSON does not: they must stay quoted.
    [InlineData("1,000", true)]
    [InlineData("1,5", true)]
    [InlineData(" 5", true)]
    [InlineData("5 ", true)]
    [InlineData("1.", true)]
    [InlineData(".5", true)]
    [InlineData("1e", true)]
    [InlineData("1e400", true)]
    [InlineData("12abc", true)]
    [InlineData("đồng", true)]
    [InlineData("Đồng", true)]
    public void String_guess(string text, bool isString)
    {
        // The constructor and the guess function must agree, or a leaf's quoting would depend on
        // the path it came by.
        Assert.Equal(isString, new JSONData(text).IsString);
        Assert.Equal(isString, JSONNumber.GuessIsString(text));
    }

    [Fact]
    public void Group_separated_text_survives_the_text_path()
    {
        var o = new JSONClass();
        // Written bare, the comma would end the value when the text is parsed again, and only "1"
        // would be left of it.
        o["msg"] = "1,000";
        o["prize"] = "2,500,000";
        string text = o.ToString();
        Assert.Equal("{\"msg\":\"1,000\",\"prize\":\"2,500,000\"}", text);
        JSONNode back = JSON.Parse(text)!;
        Assert.Equal("1,000", back["msg"].Value);
        Assert.Equal("2,500,000", back["prize"].Value);
    }

    /// <summary>
    /// Seven significant digits, so 12345678 rounds to 1.234568E+07. The exponent form starts where
    /// the number needs more than seven digits before the point, or falls below 0.0001.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1e8f, "1E+08")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(10.5f, "10.5")]
    [InlineData(0f, "0")]
    [InlineData(1f, "1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(3.4028235e38f, "3.402823E+38")]
    public void Float_text(float value, string text)
    {
        foreach (string culture in Cultures)
        {
            // Disposed at the end of each pass, so a culture lasts for one pass only.
            using var _ = new CultureScope(culture);
            Assert.Equal(text, new JSONData(value).Value);
            Assert.Equal(text, ((JSONNode)value).ToString());
        }
    }

    /// <summary>
    /// Fifteen significant digits: 123456789012345 still fits and stays plain, while 1e15 needs
    /// sixteen and turns to the exponent form.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(1e15, "1E+15")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(10.5, "10.5")]
    [InlineData(-1.5e-7, "-1.5E-07")]
    [InlineData(0.0, "0")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Double_text(double value, string text)
    {
        foreach (string culture in Cultures)
        {
            using var _ = new CultureScope(culture);
            Assert.Equal(text, new JSONData(value).Value);
        }
    }

    [Fact]
    public void Integer_and_bool_text()
    {
        using var _ = new CultureScope("ar-SA");
        Assert.Equal("-1234567", new JSONData(-1234567).Value);
        // The smallest long has no positive counterpart, so a writer that negates first would get
        // it wrong.
        Assert.Equal("-9223372036854775808", new JSONData(long.MinValue).Value);
        Assert.Equal("255", new JSONData((byte)255).Value);
        Assert.Equal("-32768", new JSONData(short.MinValue).Value);
        Assert.Equal("true", new JSONData(true).Value);
        // The sign of a negative zero is dropped, for float and double alike.
        Assert.Equal("0", new JSONData(-0f).Value);
        Assert.Equal("0", new JSONData(-0.0).Value);
        Assert.False(new JSONData(true).IsString);
        Assert.False(new JSONData(0.5f).IsString);
        // A boxed number counts as text and is quoted, unlike one passed to a typed constructor.
        Assert.True(new JSONData((object)12).IsString);
    }

    /// <summary>
    /// Whole-number reads accept outer spaces and a sign but no group commas, point or exponent, so
    /// "1,000" is 0 as int and 1000 as double. A value past the type's range also gives 0:
    /// 2147483648 is one too many for int but fits long.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 5L, 5.0)]
    [InlineData(" -7 ", -7, -7L, -7.0)]
    [InlineData("+3", 3, 3L, 3.0)]
    [InlineData("1,000", 0, 0L, 1000.0)]
    [InlineData("3.5", 0, 0L, 3.5)]
    [InlineData("1e3", 0, 0L, 1000.0)]
    [InlineData("1E-2", 0, 0L, 0.01)]
    [InlineData("abc", 0, 0L, 0.0)]
    [InlineData("", 0, 0L, 0.0)]
    [InlineData("2147483648", 0, 2147483648L, 2147483648.0)]
    [InlineData("9223372036854775808", 0, 0L, 9223372036854775808.0)]
    [InlineData("1e400", 0, 0L, 0.0)]
    [InlineData("1 000", 0, 0L, 0.0)]
    [InlineData("5\0", 0, 0L, 0.0)]
    [InlineData("nan", 0, 0L, 0.0)]
    [InlineData("infinity", 0, 0L, 0.0)]
    [InlineData("-1e400", 0, 0L, 0.0)]
    [InlineData("0x10", 0, 0L, 0.0)]
    public void Lenient_typed_reads(string text, int asInt, long asLong, double asDouble)
    {
        foreach (string culture in Cultures)
        {
            using var _ = new CultureScope(culture);
            var d = new JSONData(text);
            Assert.Equal(asInt, d.AsInt);
            Assert.Equal(asLong, d.AsLong);
            Assert.Equal(asDouble, d.AsDouble);
        }
    }

    /// <summary>
    /// These words are matched with their exact capitals, though outer spaces are allowed; "nan"
    /// and "infinity" in the table above read as 0.
    /// </summary>
    [Theory]
    [InlineData("NaN", double.NaN)]
    [InlineData("Infinity", double.PositiveInfinity)]
    [InlineData(" -Infinity ", double.NegativeInfinity)]
    public void Float_words(string text, double expected)
    {
        var d = new JSONData(text);
        Assert.Equal(expected, d.AsDouble);
        Assert.Equal((float)expected, d.AsFloat);
    }

    [Fact]
    public void Small_typed_reads_respect_their_range()
    {
        // Out of range means 0, neither wrapped nor clamped: 256 doesn't become 255, and -1
        // doesn't either. The same holds for 1e39, which is above the largest float.
        Assert.Equal(255, new JSONData("255").AsByte);
        Assert.Equal(0, new JSONData("256").AsByte);
        Assert.Equal(0, new JSONData("-1").AsByte);
        Assert.Equal(-32768, new JSONData("-32768").AsShort);
        Assert.Equal(0, new JSONData("32768").AsShort);
        Assert.Equal(0f, new JSONData("1e39").AsFloat);
        Assert.Equal(1.25f, new JSONData("1.25").AsFloat);
    }

    /// <summary>
    /// Only false, in any case and with spaces around it, and the empty text read as false. Any
    /// other text is true, even "0", so this isn't a numeric test.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(" FALSE ", false)]
    [InlineData("false", false)]
    [InlineData("0", true)]
    [InlineData("x", true)]
    [InlineData("", false)]
    [InlineData("false\0", true)]
    public void AsBool(string text, bool expected) => Assert.Equal(expected, new JSONData(text).AsBool);

    [Fact]
    public void Typed_writes_are_invariant()
    {
        using var _ = new CultureScope("de-DE");
        var o = new JSONClass();
        // The members don't exist yet, so each typed write goes through a placeholder that
        // attaches a new leaf.
        o["f"].AsFloat = 1.5f;
        o["d"].AsDouble = -0.25;
        o["l"].AsLong = 123456789012L;
        o["b"].AsBool = true;
        Assert.Equal("{\"f\":1.5,\"d\":-0.25,\"l\":123456789012,\"b\":true}", o.ToString());
        Assert.Equal(1.5f, o["f"].AsFloat);
        Assert.Equal(-0.25, o["d"].AsDouble);
    }

    [Fact]
    public void Containers_read_as_failure_values()
    {
        var a = new JSONArray { 1, 2 };
        Assert.Equal(0, a.AsInt);
        Assert.False(a.AsBool);
        Assert.Equal("", a.Value);
        // A typed write to a container is ignored; its two items must survive.
        a.AsInt = 5;
        Assert.Equal(2, a.Count);
    }

    [Fact]
    public void ListToJson_uses_invariant_text_and_the_string_guess()
    {
        using var _ = new CultureScope("de-DE");
        // Items go through their text and the quoting guess, so 0.5f comes out quoted for its
        // leading zero while 1.5 is bare.
        Assert.Equal("[1,\"0.5\",1.5,\"abc\",\"007\"]", JSON.ListToJson(new object[] { 1, 0.5f, 1.5, "abc", "007" }).ToString());
        Assert.Equal("[[1,2],[3]]", JSON.List2ToJson(new[] { new[] { 1, 2 }, new[] { 3 } }).ToString());
    }
}
