using System.Runtime.CompilerServices;
using System.Text;

namespace FishTable.Json;

/// <summary>
/// A node of the JSON tree. Reading a missing member never fails: containers hand out a
/// <see cref="JSONLazyCreator"/> that reads as 0, false or "" and attaches itself when written through.
/// Leaves keep their value as text; the typed views parse it on every read.
/// </summary>
public class JSONNode
{
    public const string TRUE = "true";
    public const string FALSE = "false";

    /// <summary>Deepest nesting of containers the parser, the printers and the binary reader accept.</summary>
    public const int MaxDepth = 64;

    internal const string TooDeepMessage = "JSON: nesting deeper than 64 levels";

    public override string ToString() => "JSONNode";

    public virtual string ToString(string prefix) => "JSONNode";

    public virtual void Add(string key, JSONNode item)
    {
    }

    public virtual void Add(JSONNode item) => Add("", item);

    /// <summary>Child by index. Absent (null) on a leaf or the bare base class; containers never give null.</summary>
    public virtual JSONNode this[int index]
    {
        get => null!;
        set { }
    }

    /// <summary>Member by key. Absent (null) on a leaf or the bare base class; containers never give null.</summary>
    public virtual JSONNode this[string key]
    {
        get => null!;
        set { }
    }

    public virtual string Value
    {
        get => "";
        set { }
    }

    public virtual ICollection<string>? Keys => null;

    public virtual int Count => 0;

    public virtual JSONNode? Remove(string key) => null;

    public virtual JSONNode? Remove(int index) => null;

    public virtual JSONNode? Remove(JSONNode node) => node;

    public virtual IEnumerable<JSONNode> Childs => Array.Empty<JSONNode>();

    public virtual byte AsByte
    {
        get => JSONNumber.TryParseByte(Value, out byte v) ? v : (byte)0;
        set => Value = JSONNumber.Format(value);
    }

    public virtual short AsShort
    {
        get => JSONNumber.TryParseShort(Value, out short v) ? v : (short)0;
        set => Value = JSONNumber.Format(value);
    }

    public virtual int AsInt
    {
        get => JSONNumber.TryParseInt(Value, out int v) ? v : 0;
        set => Value = JSONNumber.Format(value);
    }

    public virtual long AsLong
    {
        get => JSONNumber.TryParseLong(Value, out long v) ? v : 0L;
        set => Value = JSONNumber.Format(value);
    }

    public virtual float AsFloat
    {
        get => JSONNumber.TryParseFloat(Value, out float v) ? v : 0f;
        set => Value = JSONNumber.Format(value);
    }

    public virtual double AsDouble
    {
        get => JSONNumber.TryParseDouble(Value, out double v) ? v : 0d;
        set => Value = JSONNumber.Format(value);
    }

    /// <summary>"true"/"false" in any case (white space around allowed); any other non-empty text is true.</summary>
    public virtual bool AsBool
    {
        get
        {
            string v = Value;
            if (JSONNumber.TryParseBool(v, out bool b))
            {
                return b;
            }
            return !string.IsNullOrEmpty(v);
        }
        set => Value = JSONNumber.Format(value);
    }

    public virtual JSONArray? AsArray => this as JSONArray;

    public virtual JSONClass? AsObject => this as JSONClass;

    public virtual bool HasKey(string key) => false;

    /// <summary>Compact text into a shared buffer; depth counts the containers above this node plus one.</summary>
    internal virtual void WriteCompact(StringBuilder sb, int depth) => sb.Append(ToString());

    internal virtual void WriteIndented(StringBuilder sb, string prefix, int depth) => sb.Append(ToString(prefix));

    /// <summary>The compact text of a node that prints itself through <see cref="WriteCompact"/>.</summary>
    private protected string CompactText(int capacity = 16)
    {
        var sb = new StringBuilder(capacity);
        WriteCompact(sb, 1);
        return sb.ToString();
    }

    /// <summary>The indented text of a node that prints itself through <see cref="WriteIndented"/>.</summary>
    private protected string IndentedText(string prefix)
    {
        var sb = new StringBuilder();
        WriteIndented(sb, prefix, 1);
        return sb.ToString();
    }

    /// <summary>A container's child: compact when prefix is null, else indented under prefix.</summary>
    private protected static void WriteChild(StringBuilder sb, JSONNode child, string? prefix, int depth)
    {
        if (prefix is null)
        {
            child.WriteCompact(sb, depth);
        }
        else
        {
            child.WriteIndented(sb, prefix, depth);
        }
    }

    internal static void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
        {
            throw new JSONException(TooDeepMessage);
        }
    }

    /// <summary>What a container stores for an item: an absent node or a placeholder becomes an empty text value.</summary>
    internal static JSONNode Storable(JSONNode? item)
    {
        if (item is null || item is JSONLazyCreator)
        {
            return new JSONData("");
        }
        return item;
    }

    public static JSONNode? Parse(string text) => JSONParser.Parse(text);

    /// <summary>Backslash before '"' and '\', and \b \t \n \f \r; everything else unchanged.</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        EscapeInto(sb, text);
        return sb.ToString();
    }

    internal static void EscapeInto(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    public static implicit operator JSONNode(string? s) => new JSONData(s);
    public static implicit operator JSONNode(int n) => new JSONData(n);
    public static implicit operator JSONNode(long n) => new JSONData(n);
    public static implicit operator JSONNode(float n) => new JSONData(n);
    public static implicit operator JSONNode(double n) => new JSONData(n);
    public static implicit operator JSONNode(bool b) => new JSONData(b);

    /// <summary>An absent node or a placeholder gives an absent text; any other node its Value.</summary>
    public static implicit operator string?(JSONNode? d)
    {
        if (d is null || d is JSONLazyCreator)
        {
            return null;
        }
        return d.Value;
    }

    /// <summary>
    /// Identity, except that a placeholder equals absent. Only the right-hand absent counts:
    /// an absent node on the left equals nothing but absent.
    /// </summary>
    public static bool operator ==(JSONNode? a, object? b)
    {
        if (b is null && a is JSONLazyCreator)
        {
            return true;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    public override bool Equals(object? obj) => this == obj;

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
