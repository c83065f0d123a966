/*
 * Builds tiny font files in memory and checks that FontCoverage reports which characters a font
 * maps, lists the wanted ones it lacks, and does not throw on damaged bytes. FakeFont supplies the
 * input for most coverage tests, so their expected answers follow from the ranges passed in. One
 * test reads a real font found by FontLocator, and the last checks which candidates FontLocator
 * returns, and in what order.
 */
using System.Buffers.Binary;
using CsCheck;
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;

namespace FishTable.Tests;

public class FontTests
{
    /// <summary>A minimal sfnt file whose only table is a format-4 cmap mapping the given ranges.</summary>
    internal static byte[] FakeFont(params (int Start, int End)[] ranges)
    {
        var segs = ranges.Append((0xFFFF, 0xFFFF)).ToArray();
        int segX2 = segs.Length * 2;
        // Sixteen fixed bytes, counting the pad word between end and start codes, then four arrays
        // with one 16-bit entry per segment. One range plus the closing segment gives segX2 4, sub
        // 32 and a 72-byte file. The fourth array, the range offsets, stays zero, so a glyph id is
        // simply code plus delta.
        int sub = 16 + segX2 * 4;
        var cmap = new byte[12 + sub];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        var t = cmap.AsSpan(12);
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[2..], (ushort)sub);
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], (ushort)segX2);
        for (int i = 0; i < segs.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(t[(14 + i * 2)..], (ushort)segs[i].Item2);
            BinaryPrimitives.WriteUInt16BigEndian(t[(16 + segX2 + i * 2)..], (ushort)segs[i].Item1);
            // Glyph ids 1, 2, ... for each range (delta), 0xFFFF segment maps to 0 with delta 1.
            short delta = (short)(segs[i].Item1 == 0xFFFF ? 1 : 1 - segs[i].Item1);
            // A range from 0x20 has delta -31, so 0x20 becomes glyph 1. For the closing segment
            // 0xFFFF plus 1 wraps to 0 in 16 bits, the missing glyph, so it covers no character.
            BinaryPrimitives.WriteInt16BigEndian(t[(16 + segX2 * 2 + i * 2)..], delta);
        }
        var file = new byte[12 + 16 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), 0x636D6170);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(24), (uint)cmap.Length);
        cmap.CopyTo(file, 28);
        return file;
    }

    [Theory]
    [InlineData(0x20, 0x7E, 0x41, true)]
    [InlineData(0x20, 0x7E, 0x7E, true)]
    [InlineData(0x20, 0x7E, 0x1EA0, false)]
    [InlineData(0x1EA0, 0x1EF9, 0x1EF9, true)]
    [InlineData(0x1EA0, 0x1EF9, 0x111, false)]
    public void CmapReaderSeesExactlyTheMappedRanges(int start, int end, int probe, bool covered)
    {
        var map = FontCoverage.ReadCmap(FakeFont((start, end)));
        Assert.NotNull(map);
        Assert.Equal(covered, map!.Contains(probe));
    }

    [Fact]
    public void AFontWithoutVietnameseLettersIsReportedMissingThem()
    {
        var missing = FontCoverage.Missing(FakeFont((0x20, 0x7E), (0xA0, 0xFF)), VietnameseCharset.CodePoints);
        Assert.NotNull(missing);
        Assert.Contains(0x111, missing!);   // đ
        Assert.Contains(0x1B0, missing);    // ư
        Assert.Contains(0x1EA1, missing);   // ạ
        Assert.DoesNotContain((int)'a', missing);
    }

    [SkippableFact]
    public void TheSystemFontCoversEveryVietnameseLetter()
    {
        var found = FontLocator.Candidates(null);
        Skip.If(found.Count == 0, "no font file found on this machine (install fonts-dejavu-core)");
        byte[] bytes = File.ReadAllBytes(found[0]);
        var missing = FontCoverage.Missing(bytes, VietnameseCharset.CodePoints);
        Assert.NotNull(missing);
        // Code points from 0x2000 up may be missing without failing the test.
        Assert.DoesNotContain(missing!, cp => cp < 0x2000);
    }

    [Fact]
    public void BrokenFontFilesNeverThrow()
    {
        byte[] good = FakeFont((0x20, 0x7E));
        // Cuts the valid font anywhere from nothing to whole and appends up to 64 random bytes.
        // Nothing is asserted on the result: an exception is the failure.
        Gen.Int[0, good.Length].Select(Gen.Byte.Array[0, 64]).Sample((cut, noise) =>
        {
            var bytes = good.Take(cut).Concat(noise).ToArray();
            _ = FontCoverage.ReadCmap(bytes);
        }, iter: 2000, seed: "0N0XIzNsQ0O2");
        Gen.Byte.Array[0, 300].Sample(b => { _ = FontCoverage.ReadCmap(b); }, iter: 2000, seed: "0N0XIzNsQ0O2");
    }

    [Fact]
    public void AFileClaimingAbsurdlyManyCharactersIsRejectedNotLoopedOver()
    {
        // Forty copies of a range of 65,503 codes claim over 2.6 million characters in a file of
        // 384 bytes, so file size alone cannot reveal the problem.
        var ranges = Enumerable.Repeat((0x20, 0xFFFE), 40).ToArray();
        Assert.Null(FontCoverage.ReadCmap(FakeFont(ranges)));
    }

    [Fact]
    public void LocatorTakesOnlyTheNamedFontElseFontconfigThenWellKnownPaths()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fishtable-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string a = Path.Combine(dir, "a.ttf"), b = Path.Combine(dir, "b.ttf"), c = Path.Combine(dir, "c.ttf");
            foreach (string p in new[] { a, b, c }) File.WriteAllBytes(p, [0]);
            Assert.Equal([a], FontLocator.Candidates(a, _ => b, () => c));
            Assert.Equal([b], FontLocator.Candidates(null, _ => " " + b + "\n", () => c));
            // A named file that does not exist gives an empty list instead of falling through to
            // c.
            Assert.Empty(FontLocator.Candidates(Path.Combine(dir, "none.ttf"), _ => null, () => c));
            var found = FontLocator.Candidates(null, _ => null, () => c);
            // Fonts installed on the machine may follow c, so the checks cover its first place and
            // the absence of duplicates.
            Assert.Equal(c, found[0]);
            Assert.Equal(found.Distinct().Count(), found.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
