using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>
/// The binary writer and reader as they were before the writer learned to use the numbers a leaf
/// was made from: every tag is chosen from the leaf's text alone, and every number read is turned
/// into text by the tree's own constructors. Kept frozen as the reference the fast codec is
/// compared against, byte for byte and text for text.
/// </summary>
static class ReferenceBinary
{
    const string UnknownTagError = "Error deserializing JSON. Unknown tag: ";
    const string TruncatedError = "Error deserializing JSON. Unexpected end of data.";
    const string TooDeepError = "Error deserializing JSON. Nesting deeper than 64 levels.";
    const string BadCountError = "Error deserializing JSON. Invalid count or length.";

    static readonly UTF8Encoding Utf8 = new(false, false);

    // The texts of 0..255, made once and only read afterwards (the same text the tree would format).
    static readonly string[] ByteTexts = Enumerable.Range(0, 256).Select(i => JSONNumber.Format((byte)i)).ToArray();

    // ---------------------------------------------------------------- writing

    /// <summary>
    /// Writes the binary form of node into dest. Returns the bytes written, or -1 when dest is too
    /// small. Nesting deeper than <see cref="JSONNode.MaxDepth"/> (or a tree that holds itself) throws.
    /// </summary>
    public static int Serialize(JSONNode? node, Span<byte> dest)
    {
        var w = new SpanWriter(dest);
        if (!Write(ref w, node, 1))
            return -1;
        return w.Pos;
    }

    /// <summary>Binary form into a new exact-size array (messages up to one chunk).</summary>
    [ThreadStatic]
    static byte[]? t_scratch;

    public static byte[] SerializeToArray(JSONNode? node)
    {
        byte[] scratch = t_scratch ??= new byte[1 << 20];
        int n = Serialize(node, scratch);
        if (n < 0)
            throw new InvalidOperationException("Reference form larger than 1 MiB.");
        return scratch.AsSpan(0, n).ToArray();
    }

    ref struct SpanWriter
    {
        public readonly Span<byte> Dest;
        public int Pos;

        public SpanWriter(Span<byte> dest)
        {
            Dest = dest;
            Pos = 0;
        }

        public bool Byte(byte b)
        {
            if (Pos >= Dest.Length)
                return false;
            Dest[Pos++] = b;
            return true;
        }

        public Span<byte> Take(int n)
        {
            if (Dest.Length - Pos < n)
                return default;
            Span<byte> s = Dest.Slice(Pos, n);
            Pos += n;
            return s;
        }
    }

    static bool Write(ref SpanWriter w, JSONNode? node, int depth)
    {
        // An if-chain, not a switch statement: the tree converts to string implicitly,
        // which would make a switch statement switch on the text.
        if (node is JSONClass obj)
        {
            CheckWriteDepth(depth);
            if (!w.Byte((byte)JSONBinaryTag.Class) || !Int32(ref w, obj.Count))
                return false;
            foreach (KeyValuePair<string, JSONNode> kv in obj)
            {
                if (!String(ref w, kv.Key) || !Write(ref w, kv.Value, depth + 1))
                    return false;
            }
            return true;
        }
        if (node is JSONArray arr)
        {
            CheckWriteDepth(depth);
            if (!w.Byte((byte)JSONBinaryTag.Array) || !Int32(ref w, arr.Count))
                return false;
            foreach (JSONNode child in arr)
            {
                if (!Write(ref w, child, depth + 1))
                    return false;
            }
            return true;
        }
        if (node is JSONData data)
            return WriteData(ref w, data);
        // The bare base node and a placeholder write nothing at the top; inside a container they
        // write an empty text so the container's count stays true.
        if (depth > 1)
            return w.Byte((byte)JSONBinaryTag.Value) && w.Byte(0);
        return true;
    }

    static void CheckWriteDepth(int depth)
    {
        if (depth > JSONNode.MaxDepth)
            throw new CodecException("Cannot encode JSON nested deeper than " + JSONNode.MaxDepth + " levels.");
    }

    static bool Int32(ref SpanWriter w, int v)
    {
        Span<byte> s = w.Take(4);
        if (s.IsEmpty)
            return false;
        BinaryPrimitives.WriteInt32LittleEndian(s, v);
        return true;
    }

    static bool String(ref SpanWriter w, string text)
    {
        // Short strings: the byte count is surely below 128, so one length byte is enough.
        if (text.Length <= 42)
        {
            int at = w.Pos;
            if (!w.Byte(0))
                return false;
            Span<byte> rest = w.Dest.Slice(w.Pos);
            if (!Utf8.TryGetBytes(text, rest, out int n))
                return false;
            w.Dest[at] = (byte)n;
            w.Pos += n;
            return true;
        }
        int count = Utf8.GetByteCount(text);
        if (!Leb128.TryWrite(w.Dest, ref w.Pos, (ulong)count))
            return false;
        Span<byte> s = w.Take(count);
        if (s.IsEmpty && count > 0)
            return false;
        Utf8.GetBytes(text, s);
        return true;
    }

    static bool WriteData(ref SpanWriter w, JSONData data)
    {
        string t = data.Value;
        if (data.IsString)
            return w.Byte((byte)JSONBinaryTag.Value) && String(ref w, t);
        if (t == "true" || t == "false")
            return w.Byte((byte)JSONBinaryTag.BoolValue) && w.Byte(t == "true" ? (byte)1 : (byte)0);
        // Integers first (every integer text is also a float text); plain digits skip the parser.
        if (TryPlainInteger(t, out long n) || JSONNumber.TryParseLong(t, out n))
            return WriteInteger(ref w, n);
        if (t.Length > 3)
        {
            int r = WriteFraction(ref w, t);
            if (r >= 0)
                return r == 1;
        }
        return w.Byte((byte)JSONBinaryTag.Value) && String(ref w, t);
    }

    /// <summary>Tag 7 or 5 when the text reads back exactly; 1 written, 0 out of room, -1 not a fitting number.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int WriteFraction(ref SpanWriter w, string t)
    {
        // A float text that reads as a float also reads as a double, so rule order is kept.
        if (JSONNumber.TryParseFloat(t, out float f) && WritesBack(f, t))
        {
            if (!w.Byte((byte)JSONBinaryTag.FloatValue))
                return 0;
            Span<byte> s = w.Take(4);
            if (s.IsEmpty)
                return 0;
            BinaryPrimitives.WriteSingleLittleEndian(s, f);
            return 1;
        }
        if (JSONNumber.TryParseDouble(t, out double d) && WritesBack(d, t))
        {
            if (!w.Byte((byte)JSONBinaryTag.DoubleValue))
                return 0;
            Span<byte> s = w.Take(8);
            if (s.IsEmpty)
                return 0;
            BinaryPrimitives.WriteDoubleLittleEndian(s, d);
            return 1;
        }
        return -1;
    }

    static bool WriteInteger(ref SpanWriter w, long n)
    {
        if (n >= 0 && n <= 255)
            return w.Byte((byte)JSONBinaryTag.ByteValue) && w.Byte((byte)n);
        if (n >= short.MinValue && n <= short.MaxValue)
        {
            if (!w.Byte((byte)JSONBinaryTag.ShortValue))
                return false;
            Span<byte> s = w.Take(2);
            if (s.IsEmpty)
                return false;
            BinaryPrimitives.WriteInt16LittleEndian(s, (short)n);
            return true;
        }
        if (n >= int.MinValue && n <= int.MaxValue)
            return w.Byte((byte)JSONBinaryTag.IntValue) && Int32(ref w, (int)n);
        if (!w.Byte((byte)JSONBinaryTag.LongValue))
            return false;
        Span<byte> l = w.Take(8);
        if (l.IsEmpty)
            return false;
        BinaryPrimitives.WriteInt64LittleEndian(l, n);
        return true;
    }

    /// <summary>An optional "-" and 1 to 18 decimal digits, nothing else: surely a 64-bit integer.</summary>
    static bool TryPlainInteger(string t, out long value)
    {
        value = 0;
        int i = 0;
        bool negative = t.Length > 0 && t[0] == '-';
        if (negative)
            i = 1;
        int digits = t.Length - i;
        if (digits < 1 || digits > 18)
            return false;
        long v = 0;
        for (; i < t.Length; i++)
        {
            int c = t[i] - '0';
            if ((uint)c > 9)
                return false;
            v = v * 10 + c;
        }
        value = negative ? -v : v;
        return true;
    }

    // Same text as the tree's own number formatting, without making a string.
    static bool WritesBack(float f, string t)
    {
        if (f == 0f)
            return t == "0";
        Span<char> buf = stackalloc char[32];
        return f.TryFormat(buf, out int n, "G7", CultureInfo.InvariantCulture) && buf.Slice(0, n).SequenceEqual(t);
    }

    static bool WritesBack(double d, string t)
    {
        if (d == 0d)
            return t == "0";
        Span<char> buf = stackalloc char[40];
        return d.TryFormat(buf, out int n, "G15", CultureInfo.InvariantCulture) && buf.Slice(0, n).SequenceEqual(t);
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads one node; bytes after it are ignored. Throws <see cref="CodecException"/> on bad data.</summary>
    public static JSONNode Deserialize(ReadOnlySpan<byte> src)
    {
        JSONNode? node = TryDeserialize(src, out string? error);
        return node ?? throw new CodecException(error ?? TruncatedError);
    }

    /// <summary>Reads one node, or null with the reason. Never throws on bad data.</summary>
    public static JSONNode? TryDeserialize(ReadOnlySpan<byte> src, out string? error)
    {
        var r = new Reader(src);
        JSONNode? node = r.Node(1);
        error = r.Error;
        return node;
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> src;
        int pos;
        public string? Error;

        public Reader(ReadOnlySpan<byte> src)
        {
            this.src = src;
            pos = 0;
            Error = null;
        }

        int Remaining => src.Length - pos;

        JSONNode? Fail(string error)
        {
            Error ??= error;
            return null;
        }

        public JSONNode? Node(int depth)
        {
            if (Remaining < 1)
                return Fail(TruncatedError);
            byte tag = src[pos++];
            switch ((JSONBinaryTag)tag)
            {
                case JSONBinaryTag.Array:
                    {
                        if (depth > JSONNode.MaxDepth)
                            return Fail(TooDeepError);
                        if (!Count(1, out int count))
                            return null;
                        var arr = new JSONArray();
                        for (int i = 0; i < count; i++)
                        {
                            JSONNode? child = Node(depth + 1);
                            if (child is null)
                                return null;
                            arr.Add(child);
                        }
                        return arr;
                    }
                case JSONBinaryTag.Class:
                    {
                        if (depth > JSONNode.MaxDepth)
                            return Fail(TooDeepError);
                        if (!Count(2, out int count))
                            return null;
                        var obj = new JSONClass();
                        for (int i = 0; i < count; i++)
                        {
                            string? key = String();
                            if (key is null)
                                return null;
                            JSONNode? child = Node(depth + 1);
                            if (child is null)
                                return null;
                            obj.Add(key, child);
                        }
                        return obj;
                    }
                case JSONBinaryTag.Value:
                    {
                        string? text = String();
                        return text is null ? null : new JSONData(text);
                    }
                case JSONBinaryTag.IntValue:
                    if (Remaining < 4)
                        return Fail(TruncatedError);
                    pos += 4;
                    return new JSONData(BinaryPrimitives.ReadInt32LittleEndian(src.Slice(pos - 4)));
                case JSONBinaryTag.DoubleValue:
                    if (Remaining < 8)
                        return Fail(TruncatedError);
                    pos += 8;
                    return new JSONData(BinaryPrimitives.ReadDoubleLittleEndian(src.Slice(pos - 8)));
                case JSONBinaryTag.BoolValue:
                    if (Remaining < 1)
                        return Fail(TruncatedError);
                    return new JSONData(src[pos++] != 0);
                case JSONBinaryTag.FloatValue:
                    if (Remaining < 4)
                        return Fail(TruncatedError);
                    pos += 4;
                    return new JSONData(BinaryPrimitives.ReadSingleLittleEndian(src.Slice(pos - 4)));
                case JSONBinaryTag.LongValue:
                    if (Remaining < 8)
                        return Fail(TruncatedError);
                    pos += 8;
                    return new JSONData(BinaryPrimitives.ReadInt64LittleEndian(src.Slice(pos - 8)));
                case JSONBinaryTag.ByteValue:
                    if (Remaining < 1)
                        return Fail(TruncatedError);
                    return new JSONData(ByteTexts[src[pos++]], false);
                case JSONBinaryTag.ShortValue:
                    if (Remaining < 2)
                        return Fail(TruncatedError);
                    pos += 2;
                    return new JSONData(BinaryPrimitives.ReadInt16LittleEndian(src.Slice(pos - 2)));
                default:
                    return Fail(UnknownTagError + tag.ToString(CultureInfo.InvariantCulture));
            }
        }

        // A count from the wire is never trusted: each element takes at least minBytes,
        // so a count the remaining bytes cannot hold is corrupt. Nothing is allocated by it.
        bool Count(int minBytes, out int count)
        {
            count = 0;
            if (Remaining < 4)
            {
                Fail(TruncatedError);
                return false;
            }
            count = BinaryPrimitives.ReadInt32LittleEndian(src.Slice(pos));
            pos += 4;
            if (count < 0 || (long)count * minBytes > Remaining)
            {
                Fail(count < 0 ? BadCountError : TruncatedError);
                return false;
            }
            return true;
        }

        string? String()
        {
            if (!Leb128.TryReadLength(src, ref pos, out int length))
            {
                Fail(Remaining <= 0 ? TruncatedError : BadCountError);
                return null;
            }
            if (length > Remaining)
            {
                Fail(TruncatedError);
                return null;
            }
            string s = length == 0 ? "" : Utf8.GetString(src.Slice(pos, length));
            pos += length;
            return s;
        }
    }
}
