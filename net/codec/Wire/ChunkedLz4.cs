using System.Buffers;
using K4os.Compression.LZ4;

namespace FishTable.Net;

/// <summary>
/// The chunk framing of encoding A. Each chunk: flags (LEB128, bit 0 = LZ4 block, bit 1 = written
/// with high compression), uncompressed length (LEB128), compressed length (LEB128, only with bit 0),
/// then the data. No stream header, no end mark.
/// </summary>
public static class ChunkedLz4
{
    public const int BlockSize = 1 << 20;

    /// <summary>Largest total a decoded message may reach (one full chunk).</summary>
    public const int MaxDecoded = BlockSize;

    public const string MultiplePassesError = "Chunks with multiple passes are not supported.";
    public const string CorruptBlockError = "LZ4 block is corrupted, or invalid length has been given.";
    public const string CorruptChunkError = "LZ4 stream is corrupted.";

    /// <summary>
    /// Writes input as chunks of at most <see cref="BlockSize"/> bytes into output.
    /// Returns the number of bytes written, or -1 when output is too small.
    /// </summary>
    public static int Encode(ReadOnlySpan<byte> input, Span<byte> output, bool highCompression = false)
    {
        int pos = 0;
        int offset = 0;
        while (offset < input.Length)
        {
            int n = Math.Min(BlockSize, input.Length - offset);
            ReadOnlySpan<byte> chunk = input.Slice(offset, n);
            offset += n;
            int written = EncodeChunk(chunk, output.Slice(pos), highCompression);
            if (written < 0)
                return -1;
            pos += written;
        }
        return pos;
    }

    static int EncodeChunk(ReadOnlySpan<byte> chunk, Span<byte> output, bool highCompression)
    {
        ulong flag = highCompression ? 3UL : 1UL;
        // Header room for the compressed form: flags, two lengths.
        int header = Leb128.Size(flag) + 2 * Leb128.Size((ulong)chunk.Length);
        if (output.Length > header)
        {
            int limit = Math.Min(chunk.Length, output.Length - header);
            Span<byte> target = output.Slice(header, limit);
            int packed = highCompression ? LZ4Codec.Encode(chunk, target, LZ4Level.L09_HC) : Lz4Block.Encode(chunk, target);
            if (packed > 0 && packed < chunk.Length)
            {
                // Lengths were sized for the worst case; write the real header and move the block up if shorter.
                int pos = 0;
                Span<byte> head = stackalloc byte[32];
                Leb128.TryWrite(head, ref pos, flag);
                Leb128.TryWrite(head, ref pos, (ulong)chunk.Length);
                Leb128.TryWrite(head, ref pos, (ulong)packed);
                if (pos != header)
                    target.Slice(0, packed).CopyTo(output.Slice(pos));
                head.Slice(0, pos).CopyTo(output);
                return pos + packed;
            }
        }
        // Stored: flags 0, length, raw bytes.
        int p = 0;
        if (!Leb128.TryWrite(output, ref p, 0) || !Leb128.TryWrite(output, ref p, (ulong)chunk.Length))
            return -1;
        if (output.Length - p < chunk.Length)
            return -1;
        chunk.CopyTo(output.Slice(p));
        return p + chunk.Length;
    }

    /// <summary>
    /// Walks the chunk headers without decoding: checks every length against the bytes present
    /// and the decoded total against maxDecoded. Returns the decoded total, or -1 with an error.
    /// When the stream is one stored chunk, single is its data (read in place, no copy).
    /// </summary>
    public static int Measure(ReadOnlySpan<byte> input, int maxDecoded, out int singleStart, out string? error)
    {
        singleStart = -1;
        error = null;
        int pos = 0;
        long total = 0;
        int chunks = 0;
        bool allStored = true;
        while (pos < input.Length)
        {
            if (!ReadHeader(input, ref pos, out ulong flags, out int raw, out int packed, out error))
                return -1;
            int dataLen = (flags & 1) != 0 ? packed : raw;
            if (input.Length - pos < dataLen)
            {
                error = CorruptChunkError;
                return -1;
            }
            if (raw == 0)
            {
                pos += dataLen;
                continue;
            }
            total += raw;
            if (total > maxDecoded)
            {
                error = "Message is larger than " + maxDecoded + " bytes.";
                return -1;
            }
            if ((flags & 1) != 0)
                allStored = false;
            else if (chunks == 0)
                singleStart = pos;
            chunks++;
            pos += dataLen;
        }
        if (chunks != 1 || !allStored)
            singleStart = -1;
        return (int)total;
    }

    /// <summary>Decodes the whole stream into output, which must hold the total from <see cref="Measure"/>.</summary>
    public static bool DecodeInto(ReadOnlySpan<byte> input, Span<byte> output, out int written, out string? error)
    {
        written = 0;
        error = null;
        int pos = 0;
        while (pos < input.Length)
        {
            if (!ReadHeader(input, ref pos, out ulong flags, out int raw, out int packed, out error))
                return false;
            int dataLen = (flags & 1) != 0 ? packed : raw;
            if (input.Length - pos < dataLen || output.Length - written < raw)
            {
                error = CorruptChunkError;
                return false;
            }
            ReadOnlySpan<byte> data = input.Slice(pos, dataLen);
            pos += dataLen;
            if (raw == 0)
                continue;
            if ((flags & 1) != 0)
            {
                int got = LZ4Codec.Decode(data, output.Slice(written, raw));
                if (got != raw)
                {
                    error = CorruptBlockError;
                    return false;
                }
            }
            else
            {
                data.CopyTo(output.Slice(written));
            }
            written += raw;
        }
        return true;
    }

    static bool ReadHeader(ReadOnlySpan<byte> input, ref int pos, out ulong flags, out int raw, out int packed, out string? error)
    {
        raw = 0;
        packed = 0;
        error = CorruptChunkError;
        if (!Leb128.TryRead(input, ref pos, 10, out flags))
            return false;
        if (flags > 3)
        {
            error = MultiplePassesError;
            return false;
        }
        if (!Leb128.TryRead(input, ref pos, 10, out ulong rawLen) || rawLen > BlockSize)
            return false;
        raw = (int)rawLen;
        if ((flags & 1) != 0)
        {
            // LZ4 yields at most 255 bytes per input byte, so a block that claims more is corrupt
            // before anything is allocated for it.
            if (!Leb128.TryRead(input, ref pos, 10, out ulong packedLen) || packedLen > rawLen || rawLen > packedLen * 255 + 16)
                return false;
            packed = (int)packedLen;
        }
        error = null;
        return true;
    }

    /// <summary>Decodes a stream into a new exact-size array (tests and tools).</summary>
    public static byte[] DecodeToArray(ReadOnlySpan<byte> input, int maxDecoded = MaxDecoded)
    {
        int total = Measure(input, maxDecoded, out _, out string? error);
        if (total < 0)
            throw new CodecException(error!);
        byte[] rented = ArrayPool<byte>.Shared.Rent(Math.Max(total, 1));
        try
        {
            if (!DecodeInto(input, rented.AsSpan(0, total), out int written, out error))
                throw new CodecException(error!);
            return rented.AsSpan(0, written).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
