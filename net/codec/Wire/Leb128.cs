namespace FishTable.Net;

/// <summary>Unsigned LEB128: 7 bits per byte, least significant group first, high bit on every byte but the last.</summary>
public static class Leb128
{
    /// <summary>Writes value at pos; false (nothing written) when it does not fit.</summary>
    public static bool TryWrite(Span<byte> dest, ref int pos, ulong value)
    {
        int p = pos;
        do
        {
            if ((uint)p >= (uint)dest.Length)
                return false;
            byte b = (byte)(value & 0x7F);
            value >>= 7;
            if (value != 0)
                b |= 0x80;
            dest[p++] = b;
        } while (value != 0);
        pos = p;
        return true;
    }

    public static int Size(ulong value)
    {
        int n = 1;
        while ((value >>= 7) != 0)
            n++;
        return n;
    }

    /// <summary>
    /// Reads a number of at most maxBytes bytes. False when the bytes end early, when the number
    /// runs longer than maxBytes, or when it does not fit 64 bits.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> src, ref int pos, int maxBytes, out ulong value)
    {
        value = 0;
        int p = pos;
        int shift = 0;
        for (int i = 0; i < maxBytes; i++)
        {
            if ((uint)p >= (uint)src.Length)
                return false;
            byte b = src[p++];
            ulong group = (ulong)(b & 0x7F);
            if (shift == 63 && group > 1)
                return false;
            value |= group << shift;
            if ((b & 0x80) == 0)
            {
                pos = p;
                return true;
            }
            shift += 7;
            if (shift > 63)
                return false;
        }
        return false;
    }

    /// <summary>A string or count length: at most 5 bytes and at most int.MaxValue.</summary>
    public static bool TryReadLength(ReadOnlySpan<byte> src, ref int pos, out int length)
    {
        length = 0;
        if (!TryRead(src, ref pos, 5, out ulong v) || v > int.MaxValue)
            return false;
        length = (int)v;
        return true;
    }
}
