using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using FishTable.Json;

namespace FishTable.Net;

/// <summary>Tags of the binary tree form. No other value is valid.</summary>
public enum JSONBinaryTag : byte
{
    Array = 1,
    Class = 2,
    Value = 3,
    IntValue = 4,
    DoubleValue = 5,
    BoolValue = 6,
    FloatValue = 7,
    LongValue = 8,
    ByteValue = 9,
    ShortValue = 10,
}

/// <summary>
/// The compact binary form of a tree: a tag byte, then per tag a count, a string or a number,
/// little-endian; strings are a LEB128 byte count and UTF-8.
/// </summary>
public static class JsonBinary
{
    public const string UnknownTagError = "Error deserializing JSON. Unknown tag: ";
    public const string TruncatedError = "Error deserializing JSON. Unexpected end of data.";
    public const string TooDeepError = "Error deserializing JSON. Nesting deeper than 64 levels.";
    public const string BadCountError = "Error deserializing JSON. Invalid count or length.";
    public const string TooManyNodesError = "Error deserializing JSON. More nodes than the message may hold.";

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

    /// <summary>Binary form into a new exact-size array.</summary>
    public static byte[] SerializeToArray(JSONNode? node, int maxBytes = ChunkedLz4.MaxDecoded)
    {
        byte[]? scratch = null;
        try
        {
            int n = SerializeGrowing(node, ref scratch, maxBytes);
            return scratch.AsSpan(0, n).ToArray();
        }
        finally
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>
    /// Writes into a scratch array rented from the shared array pool, growing it up to maxBytes.
    /// The caller returns scratch to <see cref="ArrayPool{T}.Shared"/>.
    /// </summary>
    internal static int SerializeGrowing(JSONNode? node, ref byte[]? scratch, int maxBytes)
    {
        int size = Math.Min(BufferPool.BUFFER_SIZE, maxBytes);
        while (true)
        {
            scratch ??= ArrayPool<byte>.Shared.Rent(size);
            int n = Serialize(node, scratch.AsSpan(0, Math.Min(scratch.Length, maxBytes)));
            if (n >= 0)
                return n;
            if (scratch.Length >= maxBytes)
                throw new CodecException("Message is larger than " + maxBytes + " bytes.");
            size = (int)Math.Min((long)scratch.Length * 4, maxBytes);
            ArrayPool<byte>.Shared.Return(scratch);
            scratch = null;
        }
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
        // which would make a switch statement switch on the text. Leaves first: most nodes are.
        if (node is JSONData data)
            return WriteData(ref w, data);
        if (node is JSONClass obj)
        {
            CheckWriteDepth(depth);
            JSONMembers members = obj.m_Dict;
            int count = members.Count;
            if (!w.Byte((byte)JSONBinaryTag.Class) || !Int32(ref w, count))
                return false;
            for (int i = 0; i < count; i++)
            {
                KeyValuePair<string, JSONNode> kv = members.GetAt(i);
                if (!String(ref w, kv.Key) || !Write(ref w, kv.Value, depth + 1))
                    return false;
            }
            return true;
        }
        if (node is JSONArray arr)
        {
            CheckWriteDepth(depth);
            ReadOnlySpan<JSONNode> children = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(arr.m_List);
            if (!w.Byte((byte)JSONBinaryTag.Array) || !Int32(ref w, children.Length))
                return false;
            foreach (JSONNode child in children)
            {
                if (!Write(ref w, child, depth + 1))
                    return false;
            }
            return true;
        }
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

    static bool String(ref SpanWriter w, string text) => String(ref w, text.AsSpan());

    static bool String(ref SpanWriter w, scoped ReadOnlySpan<char> text)
    {
        // Short strings: the byte count is surely below 128, so one length byte is enough.
        if (text.Length <= 42)
        {
            // Keys and most texts are ASCII, whose UTF-8 is the characters themselves.
            if (w.Dest.Length - w.Pos > text.Length)
            {
                Span<byte> d = w.Dest.Slice(w.Pos + 1, text.Length);
                int k = 0;
                for (; k < d.Length; k++)
                {
                    char c = text[k];
                    if (c >= 0x80)
                        break;
                    d[k] = (byte)c;
                }
                if (k == d.Length)
                {
                    w.Dest[w.Pos] = (byte)k;
                    w.Pos += k + 1;
                    return true;
                }
            }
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

    // Longest text of a float or a double leaf: sign, 17 digits, point, "E", sign and 3 digits.
    const int NumberTextRoom = 32;

    static bool WriteData(ref SpanWriter w, JSONData data)
    {
        if (data.IsString)
            return w.Byte((byte)JSONBinaryTag.Value) && String(ref w, data.Value);
        // A leaf made from a number: its text is that number's invariant text, so the tag the text
        // would pick can be told from the number (see NumberTag) without reading the text back.
        switch (data.NumberKind)
        {
            case JSONNumberKind.Integer:
                return WriteInteger(ref w, data.NumberBits);
            case JSONNumberKind.Bool:
                return w.Byte((byte)JSONBinaryTag.BoolValue) && w.Byte(data.NumberBits != 0 ? (byte)1 : (byte)0);
            case JSONNumberKind.Float:
            case JSONNumberKind.Double:
                {
                    // Most floats a table sends settle their tag from their seven digits, worked out
                    // without writing the text at all.
                    if (data.NumberKind == JSONNumberKind.Float)
                    {
                        JSONBinaryTag quick = FloatTag(BitConverter.Int32BitsToSingle((int)data.NumberBits), out long quickBits);
                        if (quick != 0)
                            return WriteTagged(ref w, quick, quickBits);
                    }
                    // The text a number leaf has not made yet is written here, on the stack.
                    Span<char> room = stackalloc char[NumberTextRoom];
                    if (!data.TryWriteText(room, out int length))
                        break;
                    ReadOnlySpan<char> text = room.Slice(0, length);
                    int r = WriteFromNumber(ref w, data, text);
                    if (r >= 0)
                        return r == 1;
                    return WriteFromText(ref w, text);
                }
        }
        return WriteFromText(ref w, data.Value);
    }

    /// <summary>The tag choice from the text alone: the rules every leaf follows.</summary>
    static bool WriteFromText(ref SpanWriter w, scoped ReadOnlySpan<char> t)
    {
        if (t.SequenceEqual("true") || t.SequenceEqual("false"))
            return w.Byte((byte)JSONBinaryTag.BoolValue) && w.Byte(t.SequenceEqual("true") ? (byte)1 : (byte)0);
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

    /// <summary>
    /// A leaf made from a float or a double, whose text is t: 1 written, 0 out of room, -1 when the
    /// number does not settle it and the text rules must run.
    /// </summary>
    static int WriteFromNumber(ref SpanWriter w, JSONData data, scoped ReadOnlySpan<char> t)
    {
        switch (NumberTag(data, t, out long bits))
        {
            case JSONBinaryTag.ByteValue:
            case JSONBinaryTag.ShortValue:
            case JSONBinaryTag.IntValue:
            case JSONBinaryTag.LongValue:
                return WriteInteger(ref w, bits) ? 1 : 0;
            case JSONBinaryTag.Value:
                return w.Byte((byte)JSONBinaryTag.Value) && String(ref w, t) ? 1 : 0;
            case JSONBinaryTag.FloatValue:
                {
                    if (!w.Byte((byte)JSONBinaryTag.FloatValue))
                        return 0;
                    Span<byte> s = w.Take(4);
                    if (s.IsEmpty)
                        return 0;
                    BinaryPrimitives.WriteInt32LittleEndian(s, (int)bits);
                    return 1;
                }
            case JSONBinaryTag.DoubleValue:
                {
                    if (!w.Byte((byte)JSONBinaryTag.DoubleValue))
                        return 0;
                    Span<byte> s = w.Take(8);
                    if (s.IsEmpty)
                        return 0;
                    BinaryPrimitives.WriteInt64LittleEndian(s, bits);
                    return 1;
                }
            default:
                return -1;
        }
    }

    static readonly float[] Pow10Single = [1e0f, 1e1f, 1e2f, 1e3f, 1e4f, 1e5f, 1e6f, 1e7f, 1e8f, 1e9f, 1e10f];

    static readonly double[] Pow10Double =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// The tag the text rules give a leaf made from a float or a double, and its payload (the
    /// integer, or the IEEE bits of the number the text reads back as); 0 when only the text
    /// rules can tell.
    /// </summary>
    /// <remarks>
    /// The leaf's text t is the number v written with p = 7 (float) or 15 (double) significant
    /// digits. The text rules read t back (as an integer when it has no point and no exponent,
    /// else as a float and then a double) and keep the first reading that writes back as t.
    /// <para>
    /// Decimal digits: t = m * 10^e with m of at most p digits. Let D be the place of t's p-th
    /// significant digit, so |v - t| &lt;= D/2. The reading r of t at v's own width is the nearest
    /// such number to t, hence |r - t| &lt;= |v - t| &lt;= D/2. Equality with r != v would make v
    /// and r neighbours with t halfway between, so D would be their spacing, a power of two: only
    /// D = 1, where t is whole and the midpoint of two neighbours spaced 1 is not. So r = v or
    /// |r - t| &lt; D/2, and either way r rounds to t at p digits and writes back as t, provided
    /// r stays in t's decade, which holds unless m is a power of ten (left to the text rules).
    /// </para>
    /// <para>
    /// The reading is exact: m &lt; 2^24 (float) or 2^53 (double) and 10^|e| are both exact, so
    /// one multiplication or division gives the correctly rounded result, the same number the
    /// framework's parser gives. When |e| is too large for that, the text rules decide.
    /// </para>
    /// <para>
    /// A double's text of at most 7 digits may also read back as a float first; that case is left
    /// to the text rules. One of 8 or more digits never writes back at 7, so it reads as a double.
    /// Non-finite numbers are left to the text rules.
    /// </para>
    /// </remarks>
    internal static JSONBinaryTag NumberTag(JSONData data, out long bits)
    {
        Span<char> room = stackalloc char[NumberTextRoom];
        if (!data.TryWriteText(room, out int length))
        {
            bits = 0;
            return 0;
        }
        return NumberTag(data, room.Slice(0, length), out bits);
    }

    /// <summary>As above, with the leaf's text t (made or not).</summary>
    static JSONBinaryTag NumberTag(JSONData data, ReadOnlySpan<char> t, out long bits)
    {
        bits = 0;
        bool single = data.NumberKind == JSONNumberKind.Float;
        long raw = data.NumberBits;
        bool finite = single ? float.IsFinite(BitConverter.Int32BitsToSingle((int)raw)) : double.IsFinite(BitConverter.Int64BitsToDouble(raw));
        if (!finite)
            return 0;
        int n = t.Length;
        // At most 19 digits and a sign, so m cannot overflow.
        if (n > 20)
            return 0;
        int i = 0;
        bool negative = n > 0 && t[0] == '-';
        if (negative)
            i = 1;
        // The text is the number's own: [-]digits[.digits][E(+|-)digits]. m takes every digit
        // (leading zeros add nothing); scale is the number of digits after the point.
        ulong um = 0;
        int pointAt = -1;
        int start = i;
        for (; i < t.Length; i++)
        {
            uint d = (uint)(t[i] - '0');
            if (d <= 9)
            {
                um = um * 10 + d;
                continue;
            }
            if (t[i] != '.' || pointAt >= 0)
                break;
            pointAt = i;
        }
        int point = pointAt >= 0 ? 1 : 0;
        int scale = pointAt >= 0 ? i - pointAt - 1 : 0;
        if (i - start - point == 0 || um >= 1_000_000_000_000_000_000)
            return 0;
        long m = (long)um;
        int exp = 0;
        if (i < n)
        {
            // Only an exponent may follow: E, its sign and at least one digit.
            if (t[i] != 'E' || i + 2 >= n || (t[i + 1] != '+' && t[i + 1] != '-'))
                return 0;
            bool expNegative = t[i + 1] == '-';
            for (i += 2; i < n; i++)
            {
                int d = t[i] - '0';
                if ((uint)d > 9 || exp > 1000)
                    return 0;
                exp = exp * 10 + d;
            }
            if (expNegative)
                exp = -exp;
        }
        else if (point == 0)
        {
            // Whole: what the integer rules read, at most 18 digits here.
            bits = negative ? -m : m;
            return bits >= 0 && bits <= 255 ? JSONBinaryTag.ByteValue
                : bits >= short.MinValue && bits <= short.MaxValue ? JSONBinaryTag.ShortValue
                : bits >= int.MinValue && bits <= int.MaxValue ? JSONBinaryTag.IntValue
                : JSONBinaryTag.LongValue;
        }
        if (n <= 3)
            return JSONBinaryTag.Value;
        if (m == 0)
            return 0;
        // t = m * 10^e. A power of ten sits on a decade's edge; trailing zeros (which the number's
        // own text never has) are left to the text rules with it.
        int e = exp - scale;
        if (m % 10 == 0 || m == 1)
            return 0;
        if (single)
        {
            if (m > 9_999_999 || e < -10 || e > 10)
                return 0;
            float r = e >= 0 ? (float)m * Pow10Single[e] : (float)m / Pow10Single[-e];
            if (negative)
                r = -r;
            bits = BitConverter.SingleToInt32Bits(r);
            return JSONBinaryTag.FloatValue;
        }
        if (m <= 9_999_999 || m > 999_999_999_999_999 || e < -22 || e > 22)
            return 0;
        double d2 = e >= 0 ? (double)m * Pow10Double[e] : (double)m / Pow10Double[-e];
        if (negative)
            d2 = -d2;
        bits = BitConverter.DoubleToInt64Bits(d2);
        return JSONBinaryTag.DoubleValue;
    }

    static bool WriteTagged(ref SpanWriter w, JSONBinaryTag tag, long bits)
    {
        if (tag != JSONBinaryTag.FloatValue)
            return WriteInteger(ref w, bits);
        if (!w.Byte((byte)JSONBinaryTag.FloatValue))
            return false;
        Span<byte> s = w.Take(4);
        if (s.IsEmpty)
            return false;
        BinaryPrimitives.WriteInt32LittleEndian(s, (int)bits);
        return true;
    }

    /// <summary>
    /// The tag <see cref="NumberTag(JSONData, out long)"/> gives a float leaf, and its payload, from the
    /// float's seven significant digits worked out in double arithmetic instead of from its text: an
    /// integer tag or <see cref="JSONBinaryTag.FloatValue"/>; 0 when the text must decide (a text of three
    /// characters or less, a power of ten, a number outside 1E-04 .. 1E+07, or digits too close to a
    /// rounding tie or a decade's edge to be sure of).
    /// </summary>
    /// <remarks>
    /// The text is the float rounded to 7 significant digits (<see cref="JSONNumber.TryDigits7"/>), in
    /// plain notation for exponents -4 to 6; the same rules as the text's (whole, or read back at 7
    /// digits) then apply to those digits.
    /// </remarks>
    internal static JSONBinaryTag FloatTag(float f, out long bits)
    {
        bits = 0;
        if (f == 0f)
            return JSONBinaryTag.ByteValue;
        if (!JSONNumber.TryDigits7(f, out bool negative, out long m, out int e, out int e10))
            return 0;
        if (e >= 0)
        {
            // Plain digits, no point: what the integer rules read.
            long n = m;
            for (int i = 0; i < e; i++)
                n *= 10;
            bits = negative ? -n : n;
            return bits >= 0 && bits <= 255 ? JSONBinaryTag.ByteValue
                : bits >= short.MinValue && bits <= short.MaxValue ? JSONBinaryTag.ShortValue
                : JSONBinaryTag.IntValue;
        }
        // Text length: sign, the whole part (a "0" below 1), the point and -e decimals.
        int length = (negative ? 1 : 0) + (e10 >= 0 ? e10 + 1 : 1) + 1 - e;
        if (length <= 3 || m == 1)
            return 0;
        float r = (float)m / Pow10Single[-e];
        if (negative)
            r = -r;
        bits = BitConverter.SingleToInt32Bits(r);
        return JSONBinaryTag.FloatValue;
    }

    /// <summary>Tag 7 or 5 when the text reads back exactly; 1 written, 0 out of room, -1 not a fitting number.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static int WriteFraction(ref SpanWriter w, scoped ReadOnlySpan<char> t)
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
    static bool TryPlainInteger(ReadOnlySpan<char> t, out long value)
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
    static bool WritesBack(float f, ReadOnlySpan<char> t)
    {
        if (f == 0f)
            return t.SequenceEqual("0");
        Span<char> buf = stackalloc char[32];
        return f.TryFormat(buf, out int n, "G7", CultureInfo.InvariantCulture) && buf.Slice(0, n).SequenceEqual(t);
    }

    static bool WritesBack(double d, ReadOnlySpan<char> t)
    {
        if (d == 0d)
            return t.SequenceEqual("0");
        Span<char> buf = stackalloc char[40];
        return d.TryFormat(buf, out int n, "G15", CultureInfo.InvariantCulture) && buf.Slice(0, n).SequenceEqual(t);
    }

    // ---------------------------------------------------------------- reading

    // Containers are made with room for the count they announce, up to this many; a count the
    // bytes cannot hold was refused before, so this only bounds what a hostile count may reserve.
    const int MaxPresize = 1024;

    const int MaxCachedKey = 24;

    static readonly string?[] KeyCache = new string?[1024];

    /// <summary>Reads one node; bytes after it are ignored. Throws <see cref="CodecException"/> on bad data.</summary>
    public static JSONNode Deserialize(ReadOnlySpan<byte> src)
    {
        JSONNode? node = TryDeserialize(src, out string? error);
        return node ?? throw new CodecException(error ?? TruncatedError);
    }

    /// <summary>Reads one node, or null with the reason. Never throws on bad data.</summary>
    public static JSONNode? TryDeserialize(ReadOnlySpan<byte> src, out string? error) =>
        TryDeserialize(src, int.MaxValue, out error);

    /// <summary>As above, failing once the tree would hold more than maxNodes nodes (containers and leaves).</summary>
    public static JSONNode? TryDeserialize(ReadOnlySpan<byte> src, int maxNodes, out string? error)
    {
        var r = new Reader(src, maxNodes);
        JSONNode? node = r.Node(1);
        error = r.Error;
        return node;
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> src;
        int pos;
        // The node budget: every node read takes one, and the message fails when none is left.
        int nodesLeft;
        public string? Error;

        public Reader(ReadOnlySpan<byte> src, int maxNodes)
        {
            this.src = src;
            pos = 0;
            nodesLeft = maxNodes;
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
            if (--nodesLeft < 0)
                return Fail(TooManyNodesError);
            byte tag = src[pos++];
            switch ((JSONBinaryTag)tag)
            {
                case JSONBinaryTag.Array:
                    {
                        if (depth > JSONNode.MaxDepth)
                            return Fail(TooDeepError);
                        if (!Count(1, out int count))
                            return null;
                        var arr = new JSONArray(Math.Min(count, MaxPresize));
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
                        var obj = new JSONClass(Math.Min(count, MaxPresize));
                        for (int i = 0; i < count; i++)
                        {
                            string? key = Key();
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
                    {
                        byte b = src[pos++];
                        return new JSONData(ByteTexts[b], b);
                    }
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

        // Member names repeat across messages ("id", "x", "cash" ...): short ASCII ones are looked up
        // in a small shared table of texts already made. Slots are only ever replaced whole, and a
        // hit is checked character by character, so racing readers at worst make a text again.
        string? Key()
        {
            int at = pos;
            if (at < src.Length)
            {
                int length = src[at];
                if (length <= MaxCachedKey && length <= src.Length - at - 1)
                {
                    ReadOnlySpan<byte> bytes = src.Slice(at + 1, length);
                    uint hash = 2166136261;
                    foreach (byte b in bytes)
                        hash = (hash ^ b) * 16777619;
                    ref string? slot = ref KeyCache[hash & (KeyCache.Length - 1)];
                    string? cached = slot;
                    if (cached is not null && cached.Length == length && System.Text.Ascii.Equals(bytes, cached))
                    {
                        pos = at + 1 + length;
                        return cached;
                    }
                    if (System.Text.Ascii.IsValid(bytes))
                    {
                        string made = length == 0 ? "" : Utf8.GetString(bytes);
                        slot = made;
                        pos = at + 1 + length;
                        return made;
                    }
                }
            }
            return String();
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
