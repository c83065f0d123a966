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
        return value.ToString("G7", Inv);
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
