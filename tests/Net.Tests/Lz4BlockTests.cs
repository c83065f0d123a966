using CsCheck;
using K4os.Compression.LZ4;

namespace FishTable.Net.Tests;

/// <summary>The chunk writer's own LZ4 compressor must give the library's bytes, block for block.</summary>
public class Lz4BlockTests
{
    static readonly string Seed = new PCG(5, 20251227).ToString();

    // Inputs from noise to long runs: a small alphabet, then some bytes copied from a short distance back.
    static readonly Gen<byte[]> Input = Gen.Select(Gen.Int[0, 3000], Gen.Int[1, 256], Gen.Int[0, 40], Gen.Int[1, 300], Gen.UInt)
        .Select(t =>
        {
            (int n, int alphabet, int copyShare, int distance, uint seed) = t;
            var rnd = new Random((int)seed);
            byte[] b = new byte[n];
            for (int i = 0; i < n; i++)
            {
                b[i] = i >= distance && rnd.Next(100) < copyShare * 2 ? b[i - distance] : (byte)rnd.Next(alphabet);
            }
            return b;
        });

    static void SameAsLibrary(byte[] input)
    {
        // With room for the worst case, and with the chunk writer's limit of the input's own length.
        foreach (int room in new[] { LZ4Codec.MaximumOutputSize(input.Length), input.Length, Math.Max(0, input.Length - 7) })
        {
            byte[] expected = new byte[room + 8];
            byte[] actual = new byte[room + 8];
            int e = input.Length == 0 ? 0 : LZ4Codec.Encode(input, expected.AsSpan(0, room), LZ4Level.L00_FAST);
            int a = Lz4Block.Encode(input, actual.AsSpan(0, room));
            Assert.Equal(Math.Max(e, 0), a);
            Assert.Equal(Convert.ToHexString(expected, 0, Math.Max(e, 0)), Convert.ToHexString(actual, 0, a));
        }
    }

    [Fact]
    public void BlocksAreTheLibrarysBytes()
    {
        Check.Sample(Input, SameAsLibrary, seed: Seed, iter: 4000, threads: 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(65547)]
    [InlineData(200_000)]
    public void EdgeLengthsAreTheLibrarysBytes(int n)
    {
        var rnd = new Random(n);
        byte[] repetitive = new byte[n];
        byte[] noisy = new byte[n];
        for (int i = 0; i < n; i++)
        {
            repetitive[i] = (byte)(i % 7 == 0 ? rnd.Next(4) : i % 13);
            noisy[i] = (byte)rnd.Next(256);
        }
        SameAsLibrary(repetitive);
        SameAsLibrary(noisy);
        SameAsLibrary(new byte[n]);
    }

    [Fact]
    public void BlocksInARowDoNotLeanOnEachOther()
    {
        // The table is kept between blocks: each block must still come out as if it were the first.
        var rnd = new Random(3);
        byte[] a = new byte[5000];
        rnd.NextBytes(a);
        for (int i = 0; i < 3; i++)
        {
            SameAsLibrary(a);
            SameAsLibrary(a.AsSpan(0, 1500).ToArray());
            SameAsLibrary(a.AsSpan(100, 109).ToArray());
        }
    }
}
