using System.Buffers.Binary;

namespace FishTable.Engine.Raylib;

/// <summary>
/// Reads the character map of a TrueType/OpenType font file to tell which code points it has glyphs
/// for. Only the parts needed for that: the table directory and cmap formats 4 and 12.
/// </summary>
public static class FontCoverage
{
    /// <summary>A real font maps far fewer characters; a file that claims more is treated as unreadable.</summary>
    private const int StepBudget = 1 << 20;

    /// <summary>
    /// Returns the code points of <paramref name="wanted"/> that the font lacks (empty when it has
    /// them all). A file that is not a readable single font gives null.
    /// </summary>
    public static List<int>? Missing(ReadOnlySpan<byte> font, IReadOnlyList<int> wanted)
    {
        var map = ReadCmap(font);
        if (map == null) return null;
        var missing = new List<int>();
        foreach (int cp in wanted)
            if (!map.Contains(cp)) missing.Add(cp);
        return missing;
    }

    /// <summary>The set of code points with a glyph, or null for a file we cannot read.</summary>
    public static HashSet<int>? ReadCmap(ReadOnlySpan<byte> f)
    {
        try
        {
            if (f.Length < 12) return null;
            uint tag = U32(f, 0);
            if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
            int numTables = U16(f, 4);
            int cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                if (U32(f, rec) == 0x636D6170 /* cmap */) { cmap = (int)U32(f, rec + 8); break; }
            }
            if (cmap < 0) return null;
            int count = U16(f, cmap + 2);
            int best = -1, bestFormat = 0;
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(f, rec), encoding = U16(f, rec + 2);
                int offset = cmap + (int)U32(f, rec + 4);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                int format = U16(f, offset);
                if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
                else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
            }
            if (best < 0) return null;
            var set = new HashSet<int>();
            int budget = StepBudget;
            bool ok = bestFormat == 12 ? ReadFormat12(f, best, set, ref budget) : ReadFormat4(f, best, set, ref budget);
            return ok ? set : null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static bool ReadFormat4(ReadOnlySpan<byte> f, int t, HashSet<int> set, ref int budget)
    {
        int segX2 = U16(f, t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(f, rangeAt);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                if (--budget < 0) return false;
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(f, rangeAt + range + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return true;
    }

    private static bool ReadFormat12(ReadOnlySpan<byte> f, int t, HashSet<int> set, ref int budget)
    {
        uint groups = U32(f, t + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = t + 16 + (int)g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            if (end < start || end - start > 0x10FFFF) continue;
            for (uint c = start; c <= end; c++)
            {
                if (--budget < 0) return false;
                if (glyph + (c - start) != 0) set.Add((int)c);
            }
        }
        return true;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
