/*
 * Generates random JSON messages and checks the three wire encodings against them. Message builds
 * an object over Tree, which nests arrays and objects above Leaf values, and the tests draw from
 * it through Check.Sample. Encodings A and C are decoded and compared with each other, A also with
 * the source tree through SameTree, while encoding B is compared with a parse of the message's
 * text. The last test flips bytes in valid messages and passes when no decoder throws.
 */
using CsCheck;
using FishTable.Json;

namespace FishTable.Net.Tests;

[Collection(PoolCollection.Name)]
public class RoundTripPropertyTests
{
    /// <summary>
    /// A fixed seed makes each run draw the same cases, so a failure can be repeated.
    /// </summary>
    static readonly string Seed = new PCG(7, 20241227).ToString();

    /// <summary>
    /// Mixes free strings with texts that read as numbers or booleans, accented letters and
    /// characters that need escaping.
    /// </summary>
    static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[0, 12],
        Gen.Const("12"), Gen.Const("012"), Gen.Const("True"), Gen.Const("-0.5"), Gen.Const("1e3"),
        Gen.Const("Cá vàng"), Gen.Const("a\"b\\c\n"), Gen.Const("1,000"));

    static readonly Gen<JSONNode> Leaf = Gen.OneOf<JSONNode>(
        Gen.Int.Select(i => (JSONNode)new JSONData(i)),
        Gen.Long.Select(l => (JSONNode)new JSONData(l)),
        Gen.Byte.Select(b => (JSONNode)new JSONData(b)),
        Gen.Short.Select(s => (JSONNode)new JSONData(s)),
        Gen.Float.Select(f => (JSONNode)new JSONData(f)),
        Gen.Double.Select(d => (JSONNode)new JSONData(d)),
        Gen.Bool.Select(b => (JSONNode)new JSONData(b)),
        Text.Select(s => (JSONNode)new JSONData(s)),
        Text.Select(s => (JSONNode)new JSONData(s, true)));

    /// <summary>
    /// Past depth 5 only leaves are drawn, which ends the recursion; before that a leaf has three
    /// chances in five.
    /// </summary>
    static readonly Gen<JSONNode> Tree = Gen.Recursive<JSONNode>((depth, inner) =>
        depth > 5
            ? Leaf
            : Gen.Frequency<JSONNode>(
                (3, Leaf),
                (1, inner.Array[0, 6].Select(children =>
                {
                    var arr = new JSONArray();
                    foreach (JSONNode c in children)
                        arr.Add(c);
                    return (JSONNode)arr;
                })),
                (1, Gen.Select(Gen.String[1, 8], inner).Array[0, 6].Select(members =>
                {
                    var obj = new JSONClass();
                    foreach ((string k, JSONNode v) in members)
                        obj[k] = v;
                    return (JSONNode)obj;
                }))));

    static readonly Gen<JSONNode> Message = Gen.Select(Gen.String[1, 8], Tree).Array[0, 6].Select(members =>
    {
        var obj = new JSONClass();
        foreach ((string k, JSONNode v) in members)
            obj[k] = v;
        return (JSONNode)obj;
    });

    // Same shape, keys in the same order and the same value texts.
    static void SameTree(JSONNode expected, JSONNode actual)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        if (expected is JSONClass eo)
        {
            var ao = (JSONClass)actual;
            Assert.Equal(eo.Keys.ToArray(), ao.Keys.ToArray());
            foreach (string k in eo.Keys)
                SameTree(eo[k], ao[k]);
        }
        else if (expected is JSONArray ea)
        {
            var aa = (JSONArray)actual;
            Assert.Equal(ea.Count, aa.Count);
            for (int i = 0; i < ea.Count; i++)
                SameTree(ea[i], aa[i]);
        }
        else
        {
            // Leaves are compared by text alone, so an int 5 matches a byte 5.
            Assert.Equal(expected.Value, actual.Value);
        }
    }

    [Fact]
    public void EncodingsAAndCKeepTheTreeAndAgree()
    {
        Check.Sample(Message, msg =>
        {
            Buffer a = msg.SaveToCompressedBuffer();
            JSONNode fromA;
            try
            {
                fromA = WireCodec.DecodeA(a.Span);
            }
            finally
            {
                // The buffer is given back before the decoded tree is compared, so the tree must
                // not depend on its memory.
                a.Free();
            }
            JSONNode fromC = WireCodec.DecodeC(msg.SaveToBase64());
            SameTree(msg, fromA);
            Assert.Equal(fromA.ToString(), fromC.ToString());
            Assert.Equal(fromA.SaveToBytes(), fromC.SaveToBytes());
        }, seed: Seed, iter: 400, threads: 1);
    }

    [Fact]
    public void EncodingBCarriesExactlyTheTextForm()
    {
        Check.Sample(Message, msg =>
        {
            string text = msg.ToString();
            Buffer b = msg.SaveToOriginalLz4();
            try
            {
                // The expected tree is parsed from the text, not taken from the message, so B is
                // held only to what the text form keeps; a null parse must be met by null.
                JSONNode? expected = JSONNode.Parse(text);
                JSONNode? actual = WireCodec.TryDecodeB(b.Span);
                Assert.Equal(expected?.ToString(), actual?.ToString());
            }
            finally
            {
                b.Free();
            }
        }, seed: Seed, iter: 400, threads: 1);
    }

    [Fact]
    public void RandomMutationsOfValidMessagesNeverEscape()
    {
        var mutation = Gen.Select(Message, Gen.Int[0, 1000].Array[1, 6], Gen.Byte.Array[1, 6]);
        Check.Sample(mutation, t =>
        {
            (JSONNode msg, int[] at, byte[] with) = t;
            byte[] a = msg.SaveToCompressedBytes();
            byte[] form = msg.SaveToBytes();
            for (int i = 0; i < Math.Min(at.Length, with.Length); i++)
            {
                // The remainder keeps the position in range: 1000 in a 300-byte message hits byte
                // 100. An empty message is skipped, as a remainder by zero would throw.
                if (a.Length > 0)
                    a[at[i] % a.Length] ^= with[i];
                if (form.Length > 0)
                    form[at[i] % form.Length] ^= with[i];
            }
            WireCodec.TryDecodeA(a);
            // The bytes are changed before the Base64 step, so the text stays valid Base64 and the
            // damage reaches the decoding behind it.
            WireCodec.TryDecodeC(Convert.ToBase64String(form));
            WireCodec.TryDecodeB(a);
        }, seed: Seed, iter: 1000, threads: 1);
    }
}
