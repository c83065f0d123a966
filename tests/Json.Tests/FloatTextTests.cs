/*
 * Checks the number writer's float text against the framework's invariant "G7" over a wide spread
 * of generated floats, then checks that a leaf made from a float reads back just as a leaf parsed
 * from that text would. Both properties draw from one generator and one fixed seed, so a failing
 * case comes up again on the next run. A small table pins texts that can be checked by eye.
 */
using System.Globalization;
using CsCheck;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>The tree's own float text, made from its seven digits where it can, must be the framework's "G7".</summary>
public class FloatTextTests
{
    private static readonly string Seed = new PCG(9, 20251227).ToString();

    /// <summary>
    /// Both zeros must give "0": negative zero equals 0f, while the framework itself would write it
    /// as "-0".
    /// </summary>
    private static string Framework(float f) => f == 0f ? "0" : f.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Raw bit patterns bring in NaN, infinities and subnormals. The last case takes a power of ten
    /// and steps its bits by up to three either way, giving the nearest floats below and above it.
    /// </summary>
    private static readonly Gen<float> Floats = Gen.OneOf(
        Gen.Float,
        Gen.UInt.Select(BitConverter.UInt32BitsToSingle),
        Gen.Double[-2000, 2000].Select(d => (float)d),
        Gen.Int[-9, 9].SelectMany(e => Gen.Double[-10, 10].Select(d => (float)(d * Math.Pow(10, e)))),
        Gen.Int[-1000000, 1000000].Select(i => i / 1000f),
        // Around halves of the seventh digit, and the decades' edges.
        Gen.Int[-5, 7].SelectMany(e => Gen.Int[1_000_000, 9_999_999].Select(m => (float)((m + 0.5) * Math.Pow(10, e - 6)))),
        Gen.Int[-5, 7].SelectMany(e => Gen.Int[-3, 3].Select(k =>
            BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits((float)Math.Pow(10, e)) + k))));

    [Fact]
    public void FloatTextIsTheFrameworksG7()
    {
        Check.Sample(Floats, f =>
        {
            string expected = Framework(f);
            Assert.Equal(expected, JSONNumber.Format(f));
            // The longest texts, such as "-1.234568E+07" with 13 characters, fit easily.
            Span<char> room = stackalloc char[32];
            Assert.True(JSONNumber.TryFormat(f, room, out int n));
            Assert.Equal(expected, room.Slice(0, n).ToString());
        }, seed: Seed, iter: 400000, threads: 1);
    }

    [Fact]
    public void FloatLeavesReadBackAsTheirTextWithoutMakingIt()
    {
        Check.Sample(Floats, f =>
        {
            var leaf = new JSONData(f);
            float asFloat = leaf.AsFloat;
            double asDouble = leaf.AsDouble;
            var text = new JSONData(Framework(f), false);
            // Bits are compared because the leaf must lose what its text loses: made from -0f it
            // has to read as plain 0.
            Assert.Equal(BitConverter.SingleToInt32Bits(text.AsFloat), BitConverter.SingleToInt32Bits(asFloat));
            Assert.Equal(BitConverter.DoubleToInt64Bits(text.AsDouble), BitConverter.DoubleToInt64Bits(asDouble));
        }, seed: Seed, iter: 400000, threads: 1);
        var usual = new JSONData(1.2345f);
        Assert.Equal(1.2345f, usual.AsFloat);
        // Reading the float back must not have built the text.
        Assert.False(usual.HasText);
    }

    [Theory]
    [InlineData(0.25f, "0.25")]
    [InlineData(-523.4567f, "-523.4567")]
    [InlineData(0.0001234f, "0.0001234")]
    [InlineData(1234567f, "1234567")]
    [InlineData(100f, "100")]
    [InlineData(0.01744444f, "0.01744444")]
    [InlineData(1e8f, "1E+08")]
    [InlineData(1e-5f, "1E-05")]
    public void KnownTexts(float f, string text) => Assert.Equal(text, JSONNumber.Format(f));
}
