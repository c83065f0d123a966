using System.Buffers;
using System.Text;
using FishTable.Json;
using K4os.Compression.LZ4;

namespace FishTable.Net;

/// <summary>
/// Encoders and decoders of the three wire encodings. Encoders hand out pooled buffers; decoders
/// check every length and count against the bytes present and never allocate by a claimed size.
/// The Try decoders never throw on bad input; the Load decoders throw <see cref="CodecException"/>.
/// </summary>
public static class WireCodec
{
    /// <summary>Largest compact text encoding B takes: its LZ4 worst case still fits one pool buffer.</summary>
    public const int MaxTextBytes = 130545;

    /// <summary>Decoded cap of encodings B and C.</summary>
    public const int MaxSmallDecoded = BufferPool.BUFFER_SIZE;

    /// <summary>Base64 text length of a full pool buffer; anything longer cannot be a valid message.</summary>
    public const int MaxBase64Chars = (BufferPool.BUFFER_SIZE + 2) / 3 * 4;

    static readonly UTF8Encoding Utf8 = new(false, false);

    // ---------------------------------------------------------------- encoding A

    public static Buffer EncodeA(JSONNode? node, bool highCompression = false)
    {
        byte[]? scratch = null;
        byte[]? output = BufferPool.Obtain();
        try
        {
            int n = JsonBinary.SerializeGrowing(node, ref scratch, ChunkedLz4.MaxDecoded);
            int written = ChunkedLz4.Encode(scratch.AsSpan(0, n), output, highCompression);
            if (written < 0)
                throw new CodecException("Message is larger than " + BufferPool.BUFFER_SIZE + " bytes in encoding A.");
            var result = new Buffer(output, 0, written);
            output = null;
            return result;
        }
        finally
        {
            if (scratch != null)
                ArrayPool<byte>.Shared.Return(scratch);
            if (output != null)
                BufferPool.Free(output);
        }
    }

    public static JSONNode? TryDecodeA(ReadOnlySpan<byte> input) => TryDecodeA(input, out _);

    public static JSONNode? TryDecodeA(ReadOnlySpan<byte> input, out string? error) =>
        TryDecodeA(input, DecodeBudget.Unbounded, out _, out error);

    /// <summary>
    /// Encoding A within a budget: the decoded size is known from the chunk headers before anything is
    /// decompressed, so a message over the byte budget costs only that walk. decodedBytes is that size
    /// (0 when the headers do not read).
    /// </summary>
    public static JSONNode? TryDecodeA(ReadOnlySpan<byte> input, DecodeBudget budget, out int decodedBytes, out string? error)
    {
        decodedBytes = 0;
        int total = ChunkedLz4.Measure(input, Math.Min(ChunkedLz4.MaxDecoded, budget.MaxDecodedBytes), out int single, out error);
        if (total < 0)
            return null;
        decodedBytes = total;
        if (total == 0)
        {
            error = JsonBinary.TruncatedError;
            return null;
        }
        if (single >= 0)
            return JsonBinary.TryDeserialize(input.Slice(single, total), budget.MaxNodes, out error);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(total);
        try
        {
            if (!ChunkedLz4.DecodeInto(input, scratch.AsSpan(0, total), out int written, out error))
                return null;
            return JsonBinary.TryDeserialize(scratch.AsSpan(0, written), budget.MaxNodes, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public static JSONNode DecodeA(ReadOnlySpan<byte> input) =>
        TryDecodeA(input, out string? error) ?? throw new CodecException(error ?? JsonBinary.TruncatedError);

    // ---------------------------------------------------------------- encoding B

    public static Buffer EncodeB(JSONNode? node)
    {
        string text;
        try
        {
            text = node?.ToString() ?? "";
        }
        catch (JSONException e)
        {
            throw new CodecException(e.Message);
        }
        byte[]? first = BufferPool.Obtain();
        byte[]? second = null;
        try
        {
            if (!Utf8.TryGetBytes(text, first, out int n) || n > MaxTextBytes)
                throw new CodecException("Message text is larger than " + MaxTextBytes + " bytes in encoding B.");
            second = BufferPool.Obtain();
            int packed = n == 0 ? 0 : Lz4Block.Encode(first.AsSpan(0, n), second.AsSpan(0, LZ4Codec.MaximumOutputSize(n)));
            if (packed <= 0 && n > 0)
                throw new CodecException(ChunkedLz4.CorruptBlockError);
            var result = new Buffer(second, 0, packed);
            second = null;
            return result;
        }
        finally
        {
            BufferPool.Free(first);
            if (second != null)
                BufferPool.Free(second);
        }
    }

    public static JSONNode? TryDecodeB(ReadOnlySpan<byte> input) => TryDecodeB(input, out _);

    public static JSONNode? TryDecodeB(ReadOnlySpan<byte> input, out string? error) =>
        TryDecodeB(input, DecodeBudget.Unbounded, out _, out error);

    /// <summary>
    /// Encoding B within a budget: the block is decompressed into at most the byte budget, and the text's
    /// nodes are counted before it is parsed. decodedBytes is the text's size (0 when the block does not decode).
    /// </summary>
    public static JSONNode? TryDecodeB(ReadOnlySpan<byte> input, DecodeBudget budget, out int decodedBytes, out string? error)
    {
        error = null;
        decodedBytes = 0;
        if (input.IsEmpty)
        {
            error = ChunkedLz4.CorruptBlockError;
            return null;
        }
        string text;
        byte[] buf = BufferPool.Obtain();
        try
        {
            // Bounded by the buffer alone: a message that compresses better than 10:1 is still valid.
            int n = LZ4Codec.Decode(input, buf.AsSpan(0, Math.Min(MaxSmallDecoded, Math.Max(0, budget.MaxDecodedBytes))));
            if (n < 0)
            {
                error = ChunkedLz4.CorruptBlockError;
                return null;
            }
            decodedBytes = n;
            if (budget.MaxNodes != int.MaxValue && !TextNodes.Within(buf.AsSpan(0, n), budget.MaxNodes))
            {
                error = JsonBinary.TooManyNodesError;
                return null;
            }
            text = Utf8.GetString(buf, 0, n);
        }
        finally
        {
            BufferPool.Free(buf);
        }
        try
        {
            JSONNode? node = JSONNode.Parse(text);
            if (node is null)
                error = "Message text holds no JSON container.";
            return node;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The text parser's own errors, whatever their type: a bad message is dropped.
            error = e.Message;
            return null;
        }
    }

    public static JSONNode DecodeB(ReadOnlySpan<byte> input) =>
        TryDecodeB(input, out string? error) ?? throw new CodecException(error ?? ChunkedLz4.CorruptBlockError);

    // ---------------------------------------------------------------- encoding C

    public static string EncodeC(JSONNode? node)
    {
        byte[] buf = BufferPool.Obtain();
        try
        {
            int n = JsonBinary.Serialize(node, buf);
            if (n < 0)
                throw new CodecException("Message is larger than " + BufferPool.BUFFER_SIZE + " bytes in encoding C.");
            return Convert.ToBase64String(buf, 0, n);
        }
        finally
        {
            BufferPool.Free(buf);
        }
    }

    public static JSONNode? TryDecodeC(string? text) => TryDecodeC(text, out _);

    public static JSONNode? TryDecodeC(string? text, out string? error) =>
        TryDecodeC(text, DecodeBudget.Unbounded, out _, out error);

    /// <summary>Encoding C within a budget; decodedBytes is the binary form's size.</summary>
    public static JSONNode? TryDecodeC(string? text, DecodeBudget budget, out int decodedBytes, out string? error)
    {
        decodedBytes = 0;
        if (text is null || text.Length > MaxBase64Chars)
        {
            error = "Base64 text is missing or too long.";
            return null;
        }
        byte[] buf = BufferPool.Obtain();
        try
        {
            if (!Convert.TryFromBase64String(text, buf, out int n))
            {
                error = "Invalid Base64 text.";
                return null;
            }
            decodedBytes = n;
            if (n > budget.MaxDecodedBytes)
            {
                error = "Message is larger than " + budget.MaxDecodedBytes + " bytes.";
                return null;
            }
            return JsonBinary.TryDeserialize(buf.AsSpan(0, n), budget.MaxNodes, out error);
        }
        finally
        {
            BufferPool.Free(buf);
        }
    }

    public static JSONNode DecodeC(string? text) =>
        TryDecodeC(text, out string? error) ?? throw new CodecException(error ?? "Invalid Base64 text.");

    // ---------------------------------------------------------------- by encoding

    public static Buffer Encode(JSONNode? node, WireEncoding encoding) => encoding switch
    {
        WireEncoding.A => EncodeA(node),
        WireEncoding.B => EncodeB(node),
        _ => throw new ArgumentOutOfRangeException(nameof(encoding), "Encoding C is text, not a buffer."),
    };

    public static JSONNode? TryDecode(ReadOnlySpan<byte> input, WireEncoding encoding) =>
        TryDecode(input, encoding, DecodeBudget.Unbounded, out _, out _);

    public static JSONNode? TryDecode(ReadOnlySpan<byte> input, WireEncoding encoding, DecodeBudget budget, out int decodedBytes, out string? error) => encoding switch
    {
        WireEncoding.A => TryDecodeA(input, budget, out decodedBytes, out error),
        WireEncoding.B => TryDecodeB(input, budget, out decodedBytes, out error),
        _ => TryDecodeC(Encoding.ASCII.GetString(input), budget, out decodedBytes, out error),
    };
}
