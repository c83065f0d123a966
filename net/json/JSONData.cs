using System.Globalization;
using System.Text;

namespace FishTable.Json;

/// <summary>A leaf: its value as text, and whether the text form writes it in double quotes.</summary>
public class JSONData : JSONNode
{
    private string m_Data;

    // The number the text was formatted from, when the leaf was made or last set from one; the text
    // stays the value, this only saves reading it back. Setting Value as text forgets it.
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

    public JSONData(byte aData) : this(JSONNumber.Format(aData), false) => SetKind(JSONNumberKind.Integer, aData);
    public JSONData(short aData) : this(JSONNumber.Format(aData), false) => SetKind(JSONNumberKind.Integer, aData);
    public JSONData(int aData) : this(JSONNumber.Format(aData), false) => SetKind(JSONNumberKind.Integer, aData);
    public JSONData(long aData) : this(JSONNumber.Format(aData), false) => SetKind(JSONNumberKind.Integer, aData);
    public JSONData(float aData) : this(JSONNumber.Format(aData), false) =>
        SetKind(JSONNumberKind.Float, BitConverter.SingleToInt32Bits(aData));
    public JSONData(double aData) : this(JSONNumber.Format(aData), false) =>
        SetKind(JSONNumberKind.Double, BitConverter.DoubleToInt64Bits(aData));
    public JSONData(bool aData) : this(JSONNumber.Format(aData), false) => SetKind(JSONNumberKind.Bool, aData ? 1 : 0);

    /// <summary>A value made from text that is known to be the invariant text of the given integer.</summary>
    internal JSONData(string text, long number) : this(text, false) => SetKind(JSONNumberKind.Integer, number);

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
        get => m_Data;
        set
        {
            m_Data = value ?? "";
            m_Kind = JSONNumberKind.None;
        }
    }

    /// <summary>What the text was formatted from: None when it was given as text.</summary>
    internal JSONNumberKind NumberKind => m_Kind;

    /// <summary>The integer (Integer), 0 or 1 (Bool), or the IEEE bits of the float or double.</summary>
    internal long NumberBits => m_Bits;

    private void SetKind(JSONNumberKind kind, long bits)
    {
        m_Kind = kind;
        m_Bits = bits;
    }

    private void SetNumber(string text, JSONNumberKind kind, long bits)
    {
        m_Data = text;
        SetKind(kind, bits);
    }

    // The typed writes store the same text the base class would, and remember the number.
    public override byte AsByte
    {
        get => base.AsByte;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Integer, value);
    }

    public override short AsShort
    {
        get => base.AsShort;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Integer, value);
    }

    public override int AsInt
    {
        get => base.AsInt;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Integer, value);
    }

    public override long AsLong
    {
        get => base.AsLong;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Integer, value);
    }

    public override float AsFloat
    {
        get => base.AsFloat;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Float, BitConverter.SingleToInt32Bits(value));
    }

    public override double AsDouble
    {
        get => base.AsDouble;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Double, BitConverter.DoubleToInt64Bits(value));
    }

    public override bool AsBool
    {
        get => base.AsBool;
        set => SetNumber(JSONNumber.Format(value), JSONNumberKind.Bool, value ? 1 : 0);
    }

    public override string ToString() => CompactText(m_Data.Length + 2);

    public override string ToString(string prefix) => ToString();

    internal override void WriteCompact(StringBuilder sb, int depth)
    {
        if (IsString)
        {
            sb.Append('"');
            EscapeInto(sb, m_Data);
            sb.Append('"');
        }
        else
        {
            EscapeInto(sb, m_Data);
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
