using System.Globalization;
using System.Text;

namespace FishTable.Json;

/// <summary>
/// Number text of the tree: always the invariant form (".", "-", no group separators on output),
/// whatever the machine's culture. Reads are lenient, writes are fixed.
/// </summary>
public static class JSONNumber
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static string Format(byte value) => value.ToString(Inv);
    public static string Format(short value) => value.ToString(Inv);
    public static string Format(int value) => value.ToString(Inv);
    public static string Format(long value) => value.ToString(Inv);
    public static string Format(bool value) => value ? JSONNode.TRUE : JSONNode.FALSE;

    /// <summary>At most 7 significant digits, trailing zeros dropped, scientific outside 1E-05 .. 1E+07.</summary>
    public static string Format(float value)
    {
        if (value == 0f)
        {
            return "0";
        }
        if (TryDigits7(value, out bool negative, out long m, out int e))
        {
            Span<char> text = stackalloc char[24];
            return new string(text.Slice(0, PlainText(negative, m, e, text)));
        }
        return value.ToString("G7", Inv);
    }

    private static readonly double[] Pow10 = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10];

    /// <summary>
    /// The float's 7 significant digits as m * 10^e (m without trailing zeros), worked out in double
    /// arithmetic, for a float from 1E-04 to below 1E+07 (written in plain notation); false outside that
    /// range and where the digits are too close to a rounding tie or a decade's edge to be sure of.
    /// </summary>
    /// <remarks>
    /// With |v| in [10^E, 10^(E+1)), x = |v| * 10^(6 - E) lies in [10^6, 10^7) and the digits are x
    /// rounded to a whole number. |v| is exact as a double and 10^(6 - E) too, so the product is off by
    /// at most 2^-53 x, below 2e-9: wherever x is not within 1e-6 of a half or of the decade's ends, the
    /// rounding is the exact value's, which is what the framework's "G7" gives.
    /// </remarks>
    internal static bool TryDigits7(float f, out bool negative, out long m, out int e) => TryDigits7(f, out negative, out m, out e, out _);

    // Decade edges from 1E-04 to 1E+06 (entry i is 10^(i - 4)), for finding a float's decade by comparison.
    private static readonly double[] Decades = [1e-4, 1e-3, 1e-2, 1e-1, 1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6];

    /// <summary>As above, with the decimal exponent of the leading digit.</summary>
    internal static bool TryDigits7(float f, out bool negative, out long m, out int e, out int e10)
    {
        negative = f < 0;
        m = 0;
        e = 0;
        e10 = 0;
        double a = Math.Abs((double)f);
        if (!(a >= 1e-4 && a < 1e7))
        {
            return false;
        }
        // The decade by comparison with its edges.
        e10 = 6;
        while (e10 > -4 && a < Decades[e10 + 4])
        {
            e10--;
        }
        double x = a * Pow10[6 - e10];
        // Below 1 the edges are not exact, so the comparison may land one decade off: move, then refuse
        // what is still near an edge.
        if (x < 1e6)
        {
            if (e10 == -4)
            {
                return false;
            }
            e10--;
            x = a * Pow10[6 - e10];
        }
        else if (x >= 1e7)
        {
            if (e10 == 6)
            {
                return false;
            }
            e10++;
            x = a * Pow10[6 - e10];
        }
        if (x < 1e6 + 1e-3 || x > 1e7 - 1)
        {
            return false;
        }
        double whole = Math.Floor(x);
        double frac = x - whole;
        if (Math.Abs(frac - 0.5) < 1e-6)
        {
            return false;
        }
        m = (long)whole + (frac > 0.5 ? 1 : 0);
        if (m >= 10_000_000)
        {
            return false;
        }
        e = e10 - 6;
        while (m % 10 == 0)
        {
            m /= 10;
            e++;
        }
        return true;
    }

    private static readonly float[] Pow10Single = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    /// <summary>
    /// The float the text of (negative) m * 10^e reads as, from <see cref="TryDigits7"/>'s digits: m is
    /// below 2^24 and 10^|e| (at most 10^10) exact as a float, so one multiplication or division rounds
    /// correctly, as the parser does.
    /// </summary>
    internal static float FloatOfDigits(bool negative, long m, int e)
    {
        float r = e >= 0 ? m * Pow10Single[e] : m / Pow10Single[-e];
        return negative ? -r : r;
    }

    /// <summary>The double the same text reads as: m and 10^|e| are exact as doubles too.</summary>
    internal static double DoubleOfDigits(bool negative, long m, int e)
    {
        double r = e >= 0 ? m * Pow10[e] : m / Pow10[-e];
        return negative ? -r : r;
    }

    /// <summary>The plain text of (negative) m * 10^e into dest (room for 24 characters); its length.</summary>
    internal static int PlainText(bool negative, long m, int e, Span<char> dest)
    {
        Span<char> digits = stackalloc char[20];
        int d = 0;
        for (long v = m; v > 0; v /= 10)
        {
            digits[d++] = (char)('0' + (int)(v % 10));
        }
        int at = 0;
        if (negative)
        {
            dest[at++] = '-';
        }
        if (e >= 0)
        {
            for (int i = d - 1; i >= 0; i--)
            {
                dest[at++] = digits[i];
            }
            for (int i = 0; i < e; i++)
            {
                dest[at++] = '0';
            }
            return at;
        }
        int before = d + e;
        if (before <= 0)
        {
            dest[at++] = '0';
            dest[at++] = '.';
            for (int i = 0; i < -before; i++)
            {
                dest[at++] = '0';
            }
            for (int i = d - 1; i >= 0; i--)
            {
                dest[at++] = digits[i];
            }
            return at;
        }
        for (int i = d - 1; i >= 0; i--)
        {
            if (d - 1 - i == before)
            {
                dest[at++] = '.';
            }
            dest[at++] = digits[i];
        }
        return at;
    }

    /// <summary>At most 15 significant digits, trailing zeros dropped, scientific outside 1E-05 .. 1E+15.</summary>
    public static string Format(double value)
    {
        if (value == 0d)
        {
            return "0";
        }
        return value.ToString("G15", Inv);
    }

    /// <summary>The text <see cref="Format(long)"/> gives, into dest; false when dest is too small.</summary>
    public static bool TryFormat(long value, Span<char> dest, out int written) => value.TryFormat(dest, out written, default, Inv);

    /// <summary>The text <see cref="Format(float)"/> gives, into dest; false when dest is too small.</summary>
    public static bool TryFormat(float value, Span<char> dest, out int written)
    {
        if (value == 0f)
        {
            written = 1;
            return TryZero(dest);
        }
        if (dest.Length >= 24 && TryDigits7(value, out bool negative, out long m, out int e))
        {
            written = PlainText(negative, m, e, dest);
            return true;
        }
        return value.TryFormat(dest, out written, "G7", Inv);
    }

    /// <summary>The text <see cref="Format(double)"/> gives, into dest; false when dest is too small.</summary>
    public static bool TryFormat(double value, Span<char> dest, out int written)
    {
        if (value == 0d)
        {
            written = 1;
            return TryZero(dest);
        }
        return value.TryFormat(dest, out written, "G15", Inv);
    }

    private static bool TryZero(Span<char> dest)
    {
        if (dest.IsEmpty)
        {
            return false;
        }
        dest[0] = '0';
        return true;
    }

    // The framework's readers also take trailing NUL characters; the tree's number forms do not.
    public static bool TryParseByte(string? text, out byte value) =>
        byte.TryParse(text, IntegerStyle, Inv, out value) && NoNul(text!, ref value);
    public static bool TryParseShort(string? text, out short value) =>
        short.TryParse(text, IntegerStyle, Inv, out value) && NoNul(text!, ref value);
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, IntegerStyle, Inv, out value) && NoNul(text!, ref value);
    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, IntegerStyle, Inv, out value) && NoNul(text!, ref value);

    /// <summary>The same reading as <see cref="TryParseLong(string?, out long)"/>, of a span.</summary>
    public static bool TryParseLong(ReadOnlySpan<char> text, out long value)
    {
        if (!long.TryParse(text, IntegerStyle, Inv, out value) || text.Contains('\0'))
        {
            value = 0;
            return false;
        }
        return true;
    }

    private static bool NoNul<T>(string text, ref T value) where T : struct
    {
        if (text.Contains('\0'))
        {
            value = default;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Lenient float read: white space around, a sign, "," group separators, fraction, exponent,
    /// NaN and the infinities. A finite text out of range fails.
    /// </summary>
    public static bool TryParseFloat(string? text, out float value) => TryParseFloat(text.AsSpan(), out value);

    /// <summary>The same reading as <see cref="TryParseFloat(string?, out float)"/>, of a span.</summary>
    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        if (!float.TryParse(text, FloatStyle, Inv, out value) || text.Contains('\0')
            || (!float.IsFinite(value) && !IsFloatWord(text)))
        {
            value = 0f;
            return false;
        }
        return true;
    }

    public static bool TryParseDouble(string? text, out double value) => TryParseDouble(text.AsSpan(), out value);

    /// <summary>The same reading as <see cref="TryParseDouble(string?, out double)"/>, of a span.</summary>
    public static bool TryParseDouble(ReadOnlySpan<char> text, out double value)
    {
        if (!double.TryParse(text, FloatStyle, Inv, out value) || text.Contains('\0')
            || (!double.IsFinite(value) && !IsFloatWord(text)))
        {
            value = 0d;
            return false;
        }
        return true;
    }

    /// <summary>"true" or "false" in any letter case, white space around allowed.</summary>
    public static bool TryParseBool(string? text, out bool value)
    {
        if (!bool.TryParse(text, out value) || text!.Contains('\0'))
        {
            value = false;
            return false;
        }
        return true;
    }

    // A non-finite result is only taken from the three words; a finite text out of range fails.
    private static bool IsFloatWord(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> t = text.Trim();
        return t.SequenceEqual("NaN") || t.SequenceEqual("Infinity") || t.SequenceEqual("-Infinity");
    }

    /// <summary>
    /// Whether the text is a number of the strict JSON grammar: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?,
    /// with nothing around it, and finite as a 64-bit float.
    /// </summary>
    public static bool IsStrictNumber(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }
        int i = 0;
        int n = text.Length;
        if (text[i] == '-')
        {
            i++;
        }
        if (i >= n || !IsDigit(text[i]))
        {
            return false;
        }
        if (text[i] == '0')
        {
            i++;
        }
        else
        {
            while (i < n && IsDigit(text[i]))
            {
                i++;
            }
        }
        if (i < n && text[i] == '.')
        {
            i++;
            if (i >= n || !IsDigit(text[i]))
            {
                return false;
            }
            while (i < n && IsDigit(text[i]))
            {
                i++;
            }
        }
        if (i < n && (text[i] == 'e' || text[i] == 'E'))
        {
            i++;
            if (i < n && (text[i] == '+' || text[i] == '-'))
            {
                i++;
            }
            if (i >= n || !IsDigit(text[i]))
            {
                return false;
            }
            while (i < n && IsDigit(text[i]))
            {
                i++;
            }
        }
        if (i != n)
        {
            return false;
        }
        return double.TryParse(text, NumberStyles.Float, Inv, out double d) && double.IsFinite(d);
    }

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    /// <summary>
    /// Whether a value made from this text is written in double quotes. Upper case anywhere, a leading
    /// "0" (other than "0" itself), a leading "+" or "-0" make a string; a strict JSON number or a bool
    /// is written bare; anything else is a string.
    /// </summary>
    public static bool GuessIsString(string? text)
    {
        text ??= "";
        foreach (Rune r in text.EnumerateRunes())
        {
            if (Rune.IsUpper(r))
            {
                return true;
            }
        }
        if (text.StartsWith('0') && text != "0")
        {
            return true;
        }
        if (text.StartsWith('+') || text.StartsWith("-0", StringComparison.Ordinal))
        {
            return true;
        }
        if (IsStrictNumber(text))
        {
            return false;
        }
        if (TryParseBool(text, out _))
        {
            return false;
        }
        return true;
    }
}
