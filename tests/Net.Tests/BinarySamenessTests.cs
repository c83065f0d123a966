/*
 * Compares the fast binary writer and reader with a reference pair, byte for byte and tree for
 * tree. Generators of floats, doubles, integers and texts feed Leaf, Leaf feeds Tree, and Tree
 * feeds Message; the sampling tests draw from these with a fixed seed, and lists of edge values go
 * through the same comparisons. The fast writer has to run before the reference reads a leaf's
 * text, or the path that works from the number would not be the one tested. Further tests look at
 * the choice of tag itself and at decoding on many threads.
 */
using System.Globalization;
using System.Text;
using CsCheck;
using FishTable.Json;
using K4os.Compression.LZ4;

namespace FishTable.Net.Tests;

/// <summary>
/// The binary writer picks a leaf's tag from the number the leaf was made from; the reference
/// writer picks it from the text alone. Both must give the same bytes for every tree, and the
/// reader must give the same trees as the reference reader.
/// </summary>
[Collection(PoolCollection.Name)]
public class BinarySamenessTests
{
    /// <summary>
    /// A fixed seed gives the same samples on each run, so a failure can be repeated.
    /// </summary>
    static readonly string Seed = new PCG(11, 20250101).ToString();

    /// <summary>
    /// Chosen where a float's text or kind changes: both zeros, whole numbers past 2^24 (16777217f
    /// is stored as 16777216), the smallest normal value and its subnormal neighbour, and the
    /// non-finite values.
    /// </summary>
    static readonly float[] FloatEdges =
    [
        0f, -0f, 1f, -1f, 5f, -5f, 255f, 256f, -32768f, 32767f, 32768f, 1e7f, -1e7f, 9999999f, 1e8f, 16777216f, 16777217f,
        8388608.5f, 1234567.5f, 1234567.4f, 0.1f, -0.1f, 0.5f, 1.5f, 1.25f, -1.25f, 100.25f, 1.2345678f, 2.0943951f,
        1e-4f, 1e-5f, 0.0001234f, 0.00001234f, 0.001f, 0.01f, 1e10f, 1e-10f, 1e20f, 1e-20f, 1e38f,
        float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon, 1.17549435E-38f, 1.1754942E-38f, 1e-45f, 3e-39f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1f / 3f, 2f / 3f, 9.999999f, 0.9999999f, 99999.99f,
        (float)int.MaxValue, (float)int.MinValue, (float)long.MaxValue, 4.2949673E+09f,
    ];

    /// <summary>
    /// The same sort of edges for doubles: 9007199254740993d is stored as 9007199254740992, since
    /// whole numbers past 2^53 are not all exact, and 1e23 is inexact where 1e22 is still exact.
    /// </summary>
    static readonly double[] DoubleEdges =
    [
        0d, -0d, 1d, -1d, 5d, 1e7, 1e14, 1e15, -1e15, 1e16, 1e22, 1e23, 123456789012345.6, 99999999999999.9,
        1.3333333, 1d / 3d, 2d / 3d, 0.1, 0.5, 1.5, 1.25, 1.2345678, 12345678.9, 0.0001, 0.00001, 1e-5, 0.000123456789,
        double.MaxValue, double.MinValue, double.Epsilon, -double.Epsilon, 2.2250738585072014E-308, 4.9e-324, 1e-300, 1e300,
        double.NaN, double.PositiveInfinity, double.NegativeInfinity, 9007199254740993d, 9007199254740992d,
        (double)long.MaxValue, (double)long.MinValue, (double)int.MaxValue + 1, 16777217d, 0.3, 2.675, 1.005,
    ];

    /// <summary>
    /// Lies on both sides of the byte, short, int and long limits, and of the step from 18 to 19
    /// digits.
    /// </summary>
    static readonly long[] IntegerEdges =
    [
        0, 1, -1, 255, 256, -128, 127, -32768, -32769, 32767, 32768, 65535, 65536, int.MaxValue, int.MinValue,
        (long)int.MaxValue + 1, (long)int.MinValue - 1, long.MaxValue, long.MinValue, long.MaxValue - 1, long.MinValue + 1,
        999999999999999999, 1000000000000000000, -999999999999999999,
    ];

    /// <summary>
    /// Texts that are numbers, or nearly so, or that a number could not give back as typed: 007,
    /// 1.50 and +5 would lose characters, and 9223372036854775808 is one past long.MaxValue.
    /// </summary>
    static readonly string[] TextEdges =
    [
        "", "0", "-0", "00", "5", "-5", "+5", "007", "1.5", "1.25", "-1.25", "0.5", "1.3333333", "1.333333", "1e3", "1e10",
        "1E+08", "1E-05", "1.5E+07", "1.234568E-06", "true", "false", "True", "TRUE", " true", "NaN", "Infinity", "-Infinity",
        "1,000", " 5", "5 ", "1.50", "100.250", "9223372036854775807", "9223372036854775808", "-9223372036854775808",
        "-9223372036854775809", "12345678901234567890", "3.402823E+38", "3.5E+38", "1E+400", "0.1", "Cá vàng", "a\"b\\c\n",
        "null", "0x10", "1_000", "٣", "５", "1.0", "-0.0", "0.0001", "0.00001", "16777217", "1.401298E-45", "4.94065645841247E-324",
    ];

    /// <summary>
    /// Several sources are mixed because one alone leaves gaps: raw bit patterns reach NaNs and
    /// subnormals, the powers of ten spread the size, and i / 100f gives short decimals such as
    /// 12.34.
    /// </summary>
    static Gen<float> Floats => Gen.OneOf(
        Gen.Int[0, FloatEdges.Length - 1].Select(i => FloatEdges[i]),
        Gen.Float,
        Gen.UInt.Select(BitConverter.UInt32BitsToSingle),
        Gen.Double[-2000, 2000].Select(d => (float)d),
        Gen.Int[-9, 12].SelectMany(e => Gen.Double[-10, 10].Select(d => (float)(d * Math.Pow(10, e)))),
        Gen.Int[-100000, 100000].Select(i => i / 100f));

    /// <summary>
    /// The last source widens floats: 0.1f becomes about 0.10000000149, a double with far more
    /// digits than its float needed.
    /// </summary>
    static Gen<double> Doubles => Gen.OneOf(
        Gen.Int[0, DoubleEdges.Length - 1].Select(i => DoubleEdges[i]),
        Gen.Double,
        Gen.ULong.Select(BitConverter.UInt64BitsToDouble),
        Gen.Double[-2000, 2000],
        Gen.Int[-9, 20].SelectMany(e => Gen.Double[-10, 10].Select(d => d * Math.Pow(10, e))),
        Gen.Int[-100000, 100000].Select(i => i / 1000d),
        Floats.Select(f => (double)f));

    /// <summary>
    /// The range of 70,000 either way crosses the limits of byte and short, which a random long
    /// hardly ever comes near.
    /// </summary>
    static Gen<long> Integers => Gen.OneOf(
        Gen.Int[0, IntegerEdges.Length - 1].Select(i => IntegerEdges[i]),
        Gen.Long,
        Gen.Int.Select(i => (long)i),
        Gen.Int[-70000, 70000].Select(i => (long)i));

    /// <summary>
    /// Random strings are rarely numeric. Drawing from digits, signs, points and e gives
    /// near-numbers such as 1e-3 or 1.2.3, and the formatted numbers give texts a writer may take
    /// for numbers.
    /// </summary>
    static Gen<string> Texts => Gen.OneOf(
        Gen.Int[0, TextEdges.Length - 1].Select(i => TextEdges[i]),
        Gen.String[0, 10],
        Gen.Char["0123456789.-+eE,"].Array[1, 12].Select(cs => new string(cs)),
        Floats.Select(f => JSONNumber.Format(f)),
        Doubles.Select(d => JSONNumber.Format(d)),
        Doubles.Select(d => d.ToString("R", CultureInfo.InvariantCulture)));

    // A leaf made in each of the ways the game makes one: constructors, typed writes on a leaf and
    // through a placeholder, implicit conversions, text (guessed or forced), and a number leaf whose
    // text or quoting was changed afterwards.
    static readonly Gen<JSONNode> Leaf = Gen.OneOf<JSONNode>(
        Floats.Select(f => (JSONNode)new JSONData(f)),
        Floats.Select(f => (JSONNode)f),
        Floats.Select(f => (JSONNode)new JSONData("x") { AsFloat = f }),
        Floats.Select(f => Through(n => n.AsFloat = f)),
        Doubles.Select(d => (JSONNode)new JSONData(d)),
        Doubles.Select(d => (JSONNode)new JSONData(true) { AsDouble = d }),
        Doubles.Select(d => Through(n => n.AsDouble = d)),
        Integers.Select(l => (JSONNode)new JSONData(l)),
        Integers.Select(l => (JSONNode)new JSONData(1.5f) { AsLong = l }),
        Integers.Select(l => Through(n => n.AsLong = l)),
        Gen.Int.Select(i => (JSONNode)new JSONData(i)),
        Gen.Int.Select(i => (JSONNode)new JSONData("") { AsInt = i }),
        Gen.Int.Select(i => Through(n => n.AsInt = i)),
        Gen.Short.Select(s => (JSONNode)new JSONData(s)),
        Gen.Short.Select(s => (JSONNode)new JSONData(0) { AsShort = s }),
        Gen.Byte.Select(b => (JSONNode)new JSONData(b)),
        Gen.Byte.Select(b => (JSONNode)new JSONData(0d) { AsByte = b }),
        Gen.Bool.Select(b => (JSONNode)new JSONData(b)),
        Gen.Bool.Select(b => (JSONNode)new JSONData(7) { AsBool = b }),
        Gen.Bool.Select(b => Through(n => n.AsBool = b)),
        Texts.Select(s => (JSONNode)new JSONData(s)),
        Texts.Select(s => (JSONNode)new JSONData(s, false)),
        Texts.Select(s => (JSONNode)new JSONData(s, true)),
        Gen.Select(Floats, Texts).Select(t => (JSONNode)new JSONData(t.Item1) { Value = t.Item2 }),
        Gen.Select(Integers, Texts).Select(t => (JSONNode)new JSONData(t.Item1) { Value = t.Item2 }),
        Gen.Select(Doubles, Gen.Bool).Select(t => (JSONNode)new JSONData(t.Item1) { IsString = t.Item2 }),
        Gen.Select(Integers, Gen.Bool).Select(t => (JSONNode)new JSONData(t.Item1) { IsString = t.Item2 }),
        Gen.Select(Gen.Bool, Gen.Bool).Select(t => (JSONNode)new JSONData(t.Item1) { IsString = t.Item2 }));

    /// <summary>
    /// Writes to a key that is not there yet. The key is looked up again for the result, since the
    /// first lookup gave only a placeholder and the write put the real leaf into the holder.
    /// </summary>
    static JSONNode Through(Action<JSONNode> write)
    {
        var holder = new JSONClass();
        write(holder["v"]);
        return holder["v"];
    }

    /// <summary>
    /// Past depth 4 only leaves are drawn, which ends the recursion. Sizes start at 0, so empty
    /// arrays and objects occur too.
    /// </summary>
    static readonly Gen<JSONNode> Tree = Gen.Recursive<JSONNode>((depth, inner) =>
        depth > 4
            ? Leaf
            : Gen.Frequency<JSONNode>(
                (4, Leaf),
                (1, inner.Array[0, 8].Select(children =>
                {
                    var arr = new JSONArray();
                    foreach (JSONNode c in children)
                        arr.Add(c);
                    return (JSONNode)arr;
                })),
                (1, Gen.Select(Gen.String[1, 6], inner).Array[0, 8].Select(members =>
                {
                    var obj = new JSONClass();
                    foreach ((string k, JSONNode v) in members)
                        obj[k] = v;
                    return (JSONNode)obj;
                }))));

    static readonly Gen<JSONNode> Message = Tree.Array[1, 8].Select(values =>
    {
        var obj = new JSONClass();
        for (int i = 0; i < values.Length; i++)
            obj["m" + i] = values[i];
        return (JSONNode)obj;
    });

    static void SameAsReference(JSONNode tree)
    {
        // The fast writer goes first: number leaves have not made their text yet, as on a server. The
        // reference then reads every text.
        byte[] actual = JsonBinary.SerializeToArray(tree);
        string base64 = tree.SaveToBase64();
        byte[] compressed = tree.SaveToCompressedBytes();
        string b = Hex(tree.SaveToOriginalLz4());
        byte[] expected = ReferenceBinary.SerializeToArray(tree);
        byte[] text = Encoding.UTF8.GetBytes(ReferenceText.Compact(tree));
        byte[] block = new byte[LZ4Codec.MaximumOutputSize(text.Length)];
        // The LZ4 block packs the compact text, not the binary form. An empty text skips the
        // encoder and counts as a block of length 0.
        Assert.Equal(Convert.ToHexString(block, 0, text.Length == 0 ? 0 : LZ4Codec.Encode(text, block)), b);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));

        // The wire encodings carry those same bytes.
        Assert.Equal(Convert.ToBase64String(expected), base64);
        Assert.Equal(Convert.ToHexString(ReferenceChunks.Encode(expected)), Convert.ToHexString(compressed));

        // Reading gives the reference reader's tree, and that tree writes the reference bytes again.
        JSONNode read = JsonBinary.Deserialize(actual);
        JSONNode readByReference = ReferenceBinary.Deserialize(expected);
        Assert.Equal(readByReference.ToString(), read.ToString());
        Assert.Equal(readByReference.ToString("  "), read.ToString("  "));
        // A leaf of the wrong kind could still print the same text, so both trees are written once
        // more and their bytes compared.
        Assert.Equal(
            Convert.ToHexString(ReferenceBinary.SerializeToArray(readByReference)),
            Convert.ToHexString(JsonBinary.SerializeToArray(read)));
    }

    /// <summary>
    /// Takes over the buffer: its span is copied into text first, then it is freed even if that
    /// throws, so the caller must not use it afterwards.
    /// </summary>
    static string Hex(Buffer buffer)
    {
        try
        {
            return Convert.ToHexString(buffer.Span);
        }
        finally
        {
            buffer.Free();
        }
    }

    [Fact]
    public void GeneratedTreesEncodeAndDecodeLikeTheReference()
    {
        Check.Sample(Message, SameAsReference, seed: Seed, iter: 3000, threads: 1);
    }

    [Fact]
    public void EveryNumberLeafEncodesLikeTheReference()
    {
        // Leaves one at a time, many more of them: the numbers are where the two writers differ.
        Check.Sample(Leaf, leaf =>
        {
            string actual = Convert.ToHexString(JsonBinary.SerializeToArray(leaf));
            Assert.Equal(Convert.ToHexString(ReferenceBinary.SerializeToArray(leaf)), actual);
        }, seed: Seed, iter: 200000, threads: 1);
    }

    [Fact]
    public void EdgeNumbersEncodeLikeTheReference()
    {
        var arr = new JSONArray();
        foreach (float f in FloatEdges)
        {
            arr.Add(new JSONData(f));
            arr.Add(new JSONData(-f));
            arr.Add(new JSONData((double)f));
            // One step in the bits is the neighbouring float. At the ends it changes kind: the
            // bits of 0f less one are a NaN, and those of float.MaxValue plus one are infinity.
            arr.Add(new JSONData(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(f) + 1)));
            arr.Add(new JSONData(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(f) - 1)));
        }
        foreach (double d in DoubleEdges)
        {
            arr.Add(new JSONData(d));
            arr.Add(new JSONData(-d));
            arr.Add(new JSONData((float)d));
            arr.Add(new JSONData(BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(d) + 1)));
            arr.Add(new JSONData(BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(d) - 1)));
        }
        foreach (long l in IntegerEdges)
        {
            arr.Add(new JSONData(l));
            // Negation and the casts below wrap by default: -long.MinValue is long.MinValue again,
            // and 65536 becomes 0 as a short.
            arr.Add(new JSONData(-l));
            arr.Add(new JSONData((int)l));
            arr.Add(new JSONData((short)l));
            arr.Add(new JSONData((byte)l));
        }
        foreach (string s in TextEdges)
        {
            arr.Add(new JSONData(s));
            arr.Add(new JSONData(s, false));
        }
        // Powers of ten and their neighbours, where a number's text sits on a decade's edge.
        for (int e = -46; e <= 39; e++)
        {
            // 1E-46 is too small for a float and parses as 0, and 1E39 is too large and parses as
            // infinity, so the loop runs off both ends of the range.
            float p = float.Parse("1E" + e, CultureInfo.InvariantCulture);
            arr.Add(new JSONData(p));
            arr.Add(new JSONData(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(p) + 1)));
            arr.Add(new JSONData(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(p) - 1)));
        }
        for (int e = -324; e <= 308; e++)
        {
            // 1E-324 parses as 0, being under half of double.Epsilon; 1E308 is the last power of
            // ten a double holds.
            double p = double.Parse("1E" + e, CultureInfo.InvariantCulture);
            arr.Add(new JSONData(p));
            arr.Add(new JSONData(BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(p) + 1)));
            arr.Add(new JSONData(BitConverter.Int64BitsToDouble(BitConverter.DoubleToInt64Bits(p) - 1)));
        }
        // Leaf by leaf first, so that a mismatch is not buried in the bytes of the whole array,
        // which is compared afterwards.
        foreach (JSONNode leaf in arr)
        {
            string actual = Convert.ToHexString(JsonBinary.SerializeToArray(leaf));
            Assert.Equal(Convert.ToHexString(ReferenceBinary.SerializeToArray(leaf)), actual);
        }
        SameAsReference(arr);
    }

    [Fact]
    public void NumbersTheReferenceWritesAsFloatsStayFloats()
    {
        // The fast path must not only agree but actually be taken for the values a table sends.
        foreach (float f in new[] { 1.2345f, 2.0943951f, -523.4567f, 0.001234f, 1.234568E+07f, 99.99f })
        {
            var leaf = new JSONData(f);
            Assert.Equal(JSONBinaryTag.FloatValue, JsonBinary.NumberTag(leaf, out long bits));
            // A float's payload sits in the low 32 bits. It is checked against the leaf's text and
            // not against f: the reference knows only the text, so the float sent must be the one
            // that text parses to.
            float back = BitConverter.Int32BitsToSingle((int)bits);
            Assert.Equal(leaf.Value, JSONNumber.Format(back));
            Assert.Equal(float.Parse(leaf.Value, CultureInfo.InvariantCulture), back);
        }
        Assert.Equal(JSONBinaryTag.DoubleValue, JsonBinary.NumberTag(new JSONData(1.3333333), out _));
        // A whole float goes out as an integer: -1f becomes a short with payload -1. Below, 1.5f
        // gets Value and not FloatValue, so a fraction alone does not earn the float tag.
        Assert.Equal(JSONBinaryTag.ShortValue, JsonBinary.NumberTag(new JSONData(-1f), out long minusOne));
        Assert.Equal(-1, minusOne);
        Assert.Equal(JSONBinaryTag.Value, JsonBinary.NumberTag(new JSONData(1.5f), out _));
    }

    /// <summary>
    /// FloatTag returns 0 when it cannot settle the tag from the digits; such samples are passed
    /// over here. When it does answer, tag and payload must equal what NumberTag gives for the same
    /// float.
    /// </summary>
    [Fact]
    public void FloatDigitsWorkedOutWithoutTextGiveTheTextsTag()
    {
        int settled = 0, tried = 0;
        Check.Sample(Floats, f =>
        {
            JSONBinaryTag quick = JsonBinary.FloatTag(f, out long quickBits);
            var leaf = new JSONData(f);
            JSONBinaryTag fromText = JsonBinary.NumberTag(leaf, out long textBits);
            if (quick != 0)
            {
                Assert.Equal((fromText, textBits), (quick, quickBits));
            }
        }, seed: Seed, iter: 300000, threads: 1);

        // And the quick way is the usual one for the numbers of a table.
        var rnd = new Random(4);
        // The sampling above would pass even if FloatTag settled nothing, so here it must settle
        // more than 9,500 of 10,000. One value in three is divided by 100, which mixes a range of
        // 20 either way with one of 2,000.
        for (int i = 0; i < 10000; i++)
        {
            float f = (float)(rnd.NextDouble() * 4000 - 2000) / (i % 3 == 0 ? 100 : 1);
            tried++;
            if (JsonBinary.FloatTag(f, out _) != 0)
                settled++;
        }
        Assert.True(settled > tried * 0.95, $"{settled} of {tried}");
    }

    [Fact]
    public void MemberNamesReadOnManyThreadsAreTheirOwn()
    {
        // Thousands of distinct short names share the reader's small table of names; every
        // decoded object must still hold exactly the names it was written with.
        var messages = Enumerable.Range(0, 64).Select(m =>
        {
            var obj = new JSONClass();
            // Names run on across the messages, k0 to k12799, so no two messages share one of
            // them. The name added after the loop has a letter outside ASCII and is in all 64.
            for (int k = 0; k < 200; k++)
                obj["k" + (m * 200 + k).ToString(CultureInfo.InvariantCulture)] = k;
            obj["tên"] = m;
            return (obj.ToString(), JsonBinary.SerializeToArray(obj));
        }).ToArray();
        // Each message is decoded 8 times, 512 runs in all, and different messages can be read at
        // the same moment. A name taken from another message would change the text compared.
        Parallel.For(0, 8 * messages.Length, i =>
        {
            (string text, byte[] bytes) = messages[i % messages.Length];
            Assert.Equal(text, JsonBinary.Deserialize(bytes).ToString());
        });
    }
}
