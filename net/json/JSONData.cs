using System.Globalization;
using System.Text;

namespace FishTable.Json;

/// <summary>A leaf: its value as text, and whether the text form writes it in double quotes.</summary>
/// <remarks>
/// A leaf made or last set from a number keeps that number and writes its text once, when the text
/// is first asked for (the invariant text of the number, the same as if it had been written at once);
/// the binary writer reads the number and never needs the text. Setting Value as text forgets the number.
/// </remarks>
public class JSONData : JSONNode
{
    // Null while the leaf holds a number whose text has not been asked for yet.
    private string? m_Data;

    // The number the text is (or will be) formatted from, when the leaf was made or last set from one.
    private JSONNumberKind m_Kind;
    private long m_Bits;

    /// <summary>Whether the text form writes the value in double quotes.</summary>
    public bool IsString { get; set; }

    /// <summary>A text value; whether it is written quoted is guessed from the text.</summary>
    public JSONData(string? aData)
    {
        m_Data = aData ?? "";
        IsString = JSONNumber.GuessIsString(m_Data);
    }

    public JSONData(byte aData) => SetNumber(JSONNumberKind.Integer, aData);
    public JSONData(short aData) => SetNumber(JSONNumberKind.Integer, aData);
    public JSONData(int aData) => SetNumber(JSONNumberKind.Integer, aData);
    public JSONData(long aData) => SetNumber(JSONNumberKind.Integer, aData);
    public JSONData(float aData) => SetNumber(JSONNumberKind.Float, BitConverter.SingleToInt32Bits(aData));
    public JSONData(double aData) => SetNumber(JSONNumberKind.Double, BitConverter.DoubleToInt64Bits(aData));
    public JSONData(bool aData) => SetNumber(JSONNumberKind.Bool, aData ? 1 : 0);

    /// <summary>A value made from text that is known to be the invariant text of the given integer.</summary>
    internal JSONData(string text, long number)
    {
        m_Data = text;
        m_Kind = JSONNumberKind.Integer;
        m_Bits = number;
    }

    /// <summary>Any object by its own (invariant) text, written quoted.</summary>
    public JSONData(object? aData) : this(ObjectText(aData), true) { }

    /// <summary>A value with an explicit quoting flag.</summary>
    public JSONData(string? aData, bool isString)
    {
        m_Data = aData ?? "";
        IsString = isString;
    }

    public override string Value
    {
        get => m_Data ??= NumberText();
        set
        {
            m_Data = value ?? "";
            m_Kind = JSONNumberKind.None;
        }
    }

    /// <summary>Whether the text has been made (or was given); false while only the number is held.</summary>
    internal bool HasText => m_Data is not null;

    /// <summary>
    /// Writes the text into dest without making it, when it has not been made yet (or copies it);
    /// false when dest is too small.
    /// </summary>
    internal bool TryWriteText(Span<char> dest, out int written)
    {
        if (m_Data is not null)
        {
            return TryCopy(m_Data, dest, out written);
        }
        return m_Kind switch
        {
            JSONNumberKind.Integer => JSONNumber.TryFormat(m_Bits, dest, out written),
            JSONNumberKind.Float => JSONNumber.TryFormat(BitConverter.Int32BitsToSingle((int)m_Bits), dest, out written),
            JSONNumberKind.Double => JSONNumber.TryFormat(BitConverter.Int64BitsToDouble(m_Bits), dest, out written),
            _ => TryCopy(JSONNumber.Format(m_Bits != 0), dest, out written),
        };
    }

    private static bool TryCopy(string text, Span<char> dest, out int written)
    {
        written = text.Length;
        return text.AsSpan().TryCopyTo(dest);
    }

    private string NumberText() => m_Kind switch
    {
        JSONNumberKind.Integer => JSONNumber.Format(m_Bits),
        JSONNumberKind.Float => JSONNumber.Format(BitConverter.Int32BitsToSingle((int)m_Bits)),
        JSONNumberKind.Double => JSONNumber.Format(BitConverter.Int64BitsToDouble(m_Bits)),
        JSONNumberKind.Bool => JSONNumber.Format(m_Bits != 0),
        _ => "",
    };

    /// <summary>What the text was formatted from: None when it was given as text.</summary>
    internal JSONNumberKind NumberKind => m_Kind;

    /// <summary>The integer (Integer), 0 or 1 (Bool), or the IEEE bits of the float or double.</summary>
    internal long NumberBits => m_Bits;

    // A float's seven digits, as its text would hold them, when they can be worked out without it:
    // reading them back gives what reading the text would.
    private bool TryFloatDigits(out bool negative, out long m, out int e)
    {
        if (m_Kind == JSONNumberKind.Float)
        {
            return JSONNumber.TryDigits7(BitConverter.Int32BitsToSingle((int)m_Bits), out negative, out m, out e);
        }
        negative = false;
        m = 0;
        e = 0;
        return false;
    }

    // The text is made from the number when it is first asked for.
    private void SetNumber(JSONNumberKind kind, long bits)
    {
        m_Data = null;
        m_Kind = kind;
        m_Bits = bits;
    }

    // The typed writes keep the number; the text the base class would store is made from it when asked.
    // Whole numbers and bools read back without their text: it would give the same answer.
    public override byte AsByte
    {
        get => m_Data is null && m_Kind == JSONNumberKind.Integer ? (m_Bits is >= 0 and <= byte.MaxValue ? (byte)m_Bits : (byte)0) : base.AsByte;
        set => SetNumber(JSONNumberKind.Integer, value);
    }

    public override short AsShort
    {
        get => m_Data is null && m_Kind == JSONNumberKind.Integer ? (m_Bits is >= short.MinValue and <= short.MaxValue ? (short)m_Bits : (short)0) : base.AsShort;
        set => SetNumber(JSONNumberKind.Integer, value);
    }

    public override int AsInt
    {
        get => m_Data is null && m_Kind == JSONNumberKind.Integer ? (m_Bits is >= int.MinValue and <= int.MaxValue ? (int)m_Bits : 0) : base.AsInt;
        set => SetNumber(JSONNumberKind.Integer, value);
    }

    public override long AsLong
    {
        get => m_Data is null && m_Kind == JSONNumberKind.Integer ? m_Bits : base.AsLong;
        set => SetNumber(JSONNumberKind.Integer, value);
    }

    public override float AsFloat
    {
        get => m_Data is null && TryFloatDigits(out bool negative, out long m, out int e)
            ? JSONNumber.FloatOfDigits(negative, m, e)
            : base.AsFloat;
        set => SetNumber(JSONNumberKind.Float, BitConverter.SingleToInt32Bits(value));
    }

    public override double AsDouble
    {
        get => m_Data is null && TryFloatDigits(out bool negative, out long m, out int e)
            ? JSONNumber.DoubleOfDigits(negative, m, e)
            : base.AsDouble;
        set => SetNumber(JSONNumberKind.Double, BitConverter.DoubleToInt64Bits(value));
    }

    public override bool AsBool
    {
        get => m_Data is null && m_Kind == JSONNumberKind.Bool ? m_Bits != 0 : base.AsBool;
        set => SetNumber(JSONNumberKind.Bool, value ? 1 : 0);
    }

    public override string ToString() => CompactText(Value.Length + 2);

    public override string ToString(string prefix) => ToString();

    internal override void WriteCompact(StringBuilder sb, int depth)
    {
        if (IsString)
        {
            sb.Append('"');
            EscapeInto(sb, Value);
            sb.Append('"');
        }
        else
        {
            EscapeInto(sb, Value);
        }
    }

    internal override void WriteIndented(StringBuilder sb, string prefix, int depth) => WriteCompact(sb, depth);

    private static string ObjectText(object? o) => o switch
    {
        null => "",
        float f => JSONNumber.Format(f),
        double d => JSONNumber.Format(d),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };
}

/// <summary>What a leaf's text was formatted from.</summary>
internal enum JSONNumberKind : byte
{
    None,
    Integer,
    Float,
    Double,
    Bool,
}
