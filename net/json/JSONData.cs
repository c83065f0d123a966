using System.Globalization;
using System.Text;

namespace FishTable.Json;

/// <summary>A leaf: its value as text, and whether the text form writes it in double quotes.</summary>
public class JSONData : JSONNode
{
    private string m_Data;

    /// <summary>Whether the text form writes the value in double quotes.</summary>
    public bool IsString { get; set; }

    /// <summary>A text value; whether it is written quoted is guessed from the text.</summary>
    public JSONData(string? aData)
    {
        m_Data = aData ?? "";
        IsString = JSONNumber.GuessIsString(m_Data);
    }

    public JSONData(byte aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(short aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(int aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(long aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(float aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(double aData) : this(JSONNumber.Format(aData), false) { }
    public JSONData(bool aData) : this(JSONNumber.Format(aData), false) { }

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
        set => m_Data = value ?? "";
    }

    public override string ToString()
    {
        var sb = new StringBuilder(m_Data.Length + 2);
        WriteCompact(sb, 1);
        return sb.ToString();
    }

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
