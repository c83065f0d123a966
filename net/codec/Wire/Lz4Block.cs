using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using K4os.Compression.LZ4;

namespace FishTable.Net;

/// <summary>
/// LZ4 block compression for the chunk writer: the library's fast compressor (level 0, acceleration 1),
/// step for step, for blocks below 64 KiB, with its hash table kept per thread and cleared after use
/// instead of allocated and zeroed for every block. A message of a hundred bytes then costs a tenth of
/// what the library's one-shot call does, and the bytes are the library's own (a test compares them).
/// Larger blocks go to the library.
/// </summary>
public static class Lz4Block
{
    // The format's constants.
    const int MinMatch = 4;
    const int LastLiterals = 5;
    const int MfLimit = 12;
    const int MinLength = MfLimit + 1;
    const int RunMask = 15;
    const int MlMask = 15;
    const int MlBits = 4;
    const int SkipTrigger = 6;

    // The 16-bit table of the compressor's small-input path: 2^13 entries.
    const int HashLog = 13;

    /// <summary>Blocks this long or longer go to the library, whose small-input path ends near 64 KiB.</summary>
    public const int OwnLimit = 65536;

    // Inputs up to this length clear only the slots they wrote; longer ones clear the whole table.
    const int ClearBySlots = 2048;

    [ThreadStatic]
    static ushort[]? t_table;

    /// <summary>
    /// Compresses source into target as one LZ4 block; the size written, or 0 when it does not fit
    /// target (the library's answer to a block that does not fit its limit).
    /// </summary>
    public static int Encode(ReadOnlySpan<byte> source, Span<byte> target)
    {
        if (source.IsEmpty)
            return 0;
        if (source.Length >= OwnLimit)
        {
            int n = LZ4Codec.Encode(source, target, LZ4Level.L00_FAST);
            return n > 0 ? n : 0;
        }
        ushort[] table = t_table ??= new ushort[1 << HashLog];
        try
        {
            return Compress(source, target, table);
        }
        finally
        {
            Clear(source, table);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(uint sequence) => (int)((sequence * 2654435761U) >> (MinMatch * 8 - HashLog));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Read32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at));

    static void Clear(ReadOnlySpan<byte> source, ushort[] table)
    {
        if (source.Length > ClearBySlots)
        {
            Array.Clear(table);
            return;
        }
        // Every slot written holds a position whose four bytes hashed to it.
        for (int i = 0; i + MinMatch <= source.Length; i++)
            table[Hash(Read32(source, i))] = 0;
    }

    static int Count(ReadOnlySpan<byte> s, int ip, int match, int limit)
    {
        int start = ip;
        while (ip < limit && s[ip] == s[match])
        {
            ip++;
            match++;
        }
        return ip - start;
    }

    static int Compress(ReadOnlySpan<byte> src, Span<byte> dst, ushort[] table)
    {
        int inputSize = src.Length;
        int olimit = dst.Length;
        int op = 0;
        int anchor = 0;
        int ip = 0;
        int mflimitPlusOne = inputSize - MfLimit + 1;
        int matchLimit = inputSize - LastLiterals;
        int match = 0;

        if (inputSize >= MinLength)
        {
            table[Hash(Read32(src, ip))] = 0;
            ip++;
            int forwardH = Hash(Read32(src, ip));
            while (true)
            {
                // Find a match.
                int forwardIp = ip;
                int step = 1;
                int searchMatchNb = 1 << SkipTrigger;
                while (true)
                {
                    int h = forwardH;
                    int current = forwardIp;
                    int matchIndex = table[h];
                    ip = forwardIp;
                    forwardIp += step;
                    step = searchMatchNb++ >> SkipTrigger;
                    if (forwardIp > mflimitPlusOne)
                        goto LastLiteralsRun;
                    match = matchIndex;
                    forwardH = Hash(Read32(src, forwardIp));
                    table[h] = (ushort)current;
                    if (Read32(src, match) == Read32(src, ip))
                        break;
                }

                // Catch up.
                while (ip > anchor && match > 0 && src[ip - 1] == src[match - 1])
                {
                    ip--;
                    match--;
                }

                // Literals.
                int token;
                {
                    int litLength = ip - anchor;
                    token = op++;
                    if (op + litLength + (2 + 1 + LastLiterals) + litLength / 255 > olimit)
                        return 0;
                    if (litLength >= RunMask)
                    {
                        int len = litLength - RunMask;
                        dst[token] = RunMask << MlBits;
                        for (; len >= 255; len -= 255)
                            dst[op++] = 255;
                        dst[op++] = (byte)len;
                    }
                    else
                    {
                        dst[token] = (byte)(litLength << MlBits);
                    }
                    src.Slice(anchor, litLength).CopyTo(dst.Slice(op));
                    op += litLength;
                }

            NextMatch:
                // Offset, then the match length.
                BinaryPrimitives.WriteUInt16LittleEndian(dst.Slice(op), (ushort)(ip - match));
                op += 2;
                {
                    int matchCode = Count(src, ip + MinMatch, match + MinMatch, matchLimit);
                    ip += matchCode + MinMatch;
                    if (op + (1 + LastLiterals) + (matchCode + 240) / 255 > olimit)
                        return 0;
                    if (matchCode >= MlMask)
                    {
                        dst[token] += MlMask;
                        matchCode -= MlMask;
                        while (matchCode >= 255)
                        {
                            dst[op++] = 255;
                            matchCode -= 255;
                        }
                        dst[op++] = (byte)matchCode;
                    }
                    else
                    {
                        dst[token] += (byte)matchCode;
                    }
                }

                anchor = ip;
                if (ip >= mflimitPlusOne)
                    break;

                // Fill the table, then test the next position for an immediate match.
                table[Hash(Read32(src, ip - 2))] = (ushort)(ip - 2);
                {
                    int h = Hash(Read32(src, ip));
                    int matchIndex = table[h];
                    match = matchIndex;
                    table[h] = (ushort)ip;
                    if (Read32(src, match) == Read32(src, ip))
                    {
                        token = op++;
                        dst[token] = 0;
                        goto NextMatch;
                    }
                }

                forwardH = Hash(Read32(src, ++ip));
            }
        }

    LastLiteralsRun:
        {
            int lastRun = inputSize - anchor;
            if (op + lastRun + 1 + (lastRun + 255 - RunMask) / 255 > olimit)
                return 0;
            if (lastRun >= RunMask)
            {
                int acc = lastRun - RunMask;
                dst[op++] = RunMask << MlBits;
                for (; acc >= 255; acc -= 255)
                    dst[op++] = 255;
                dst[op++] = (byte)acc;
            }
            else
            {
                dst[op++] = (byte)(lastRun << MlBits);
            }
            src.Slice(anchor, lastRun).CopyTo(dst.Slice(op));
            op += lastRun;
        }
        return op;
    }
}
