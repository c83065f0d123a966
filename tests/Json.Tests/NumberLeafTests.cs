/*
 * Checks that a leaf which holds a number in binary form can't be told apart from a leaf made from
 * that number's text. The tests write or construct leaves from random numbers, gather the typed
 * reads into one string and compare it with the same string from a text leaf. Some do so before
 * the text exists, to show that it is made on demand and that the early reads already agree with
 * it. Others cover how the remembered number is replaced, forgotten or created through a
 * placeholder.
 */
using CsCheck;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>A leaf remembers the number it was made from; its text and typed reads stay those of the text.</summary>
public class NumberLeafTests
{
    private static readonly string Seed = new PCG(3, 20250102).ToString();

    // Every typed read of a leaf, as one comparable text.
    private static string Reads(JSONNode n) =>
        string.Join("|", n.Value, n.ToString(), n.ToString("  "), n.AsByte, n.AsShort, n.AsInt, n.AsLong,
            BitConverter.SingleToInt32Bits(n.AsFloat), BitConverter.DoubleToInt64Bits(n.AsDouble), n.AsBool);

    private static void SameAsText(JSONData leaf, string expectedText)
    {
        // A typed write keeps the leaf's quoting, as a write of the text would.
        Assert.Equal(expectedText, leaf.Value);
        // The reference leaf is given the same quoting flag, since ToString differs between quoted
        // and bare leaves and would otherwise fail for the wrong reason.
        Assert.Equal(Reads(new JSONData(expectedText, leaf.IsString)), Reads(leaf));
    }

    [Fact]
    public void TypedWritesStoreTheFormattedTextAndRememberTheNumber()
    {
        Check.Sample(Gen.Select(Gen.Long, Gen.Float, Gen.Double, Gen.Bool), t =>
        {
            (long l, float f, double d, bool b) = t;
            // Starts as quoted text, and this one leaf takes all the writes below, so each write
            // must also replace the number left by the one before it.
            var leaf = new JSONData("text");
            leaf.AsLong = l;
            SameAsText(leaf, JSONNumber.Format(l));
            Assert.Equal(JSONNumberKind.Integer, leaf.NumberKind);
            Assert.Equal(l, leaf.NumberBits);
            // The casts wrap without an error, so the low bits of one random long serve the int,
            // short and byte writes.
            leaf.AsInt = (int)l;
            SameAsText(leaf, JSONNumber.Format((int)l));
            leaf.AsShort = (short)l;
            SameAsText(leaf, JSONNumber.Format((short)l));
            leaf.AsByte = (byte)l;
            SameAsText(leaf, JSONNumber.Format((byte)l));
            // A byte is remembered as its unsigned value: a long of -1 gives 255 here.
            Assert.Equal((byte)l, leaf.NumberBits);
            leaf.AsFloat = f;
            SameAsText(leaf, JSONNumber.Format(f));
            Assert.Equal(JSONNumberKind.Float, leaf.NumberKind);
            // A float is kept as its own 32 bits, not widened to a double first.
            Assert.Equal(BitConverter.SingleToInt32Bits(f), leaf.NumberBits);
            leaf.AsDouble = d;
            SameAsText(leaf, JSONNumber.Format(d));
            Assert.Equal(JSONNumberKind.Double, leaf.NumberKind);
            leaf.AsBool = b;
            SameAsText(leaf, b ? "true" : "false");
            Assert.Equal(JSONNumberKind.Bool, leaf.NumberKind);

            // Still quoted after seven typed writes, because a write keeps the quoting; a leaf
            // constructed from a number starts out bare.
            Assert.True(leaf.IsString);
            Assert.False(new JSONData(f).IsString);
            SameAsText(new JSONData(l), JSONNumber.Format(l));
            SameAsText(new JSONData(f), JSONNumber.Format(f));
            SameAsText(new JSONData(d), JSONNumber.Format(d));
            Assert.Equal(JSONNumberKind.Float, new JSONData(f).NumberKind);
            Assert.Equal(JSONNumberKind.Integer, new JSONData((short)l).NumberKind);
        }, seed: Seed, iter: 2000, threads: 1);
    }

    // The typed reads alone, taken before anything asks for the text.
    private static string TypedReads(JSONNode n) =>
        string.Join("|", n.AsByte, n.AsShort, n.AsInt, n.AsLong, n.AsBool,
            BitConverter.SingleToInt32Bits(n.AsFloat), BitConverter.DoubleToInt64Bits(n.AsDouble), n.Value);

    [Fact]
    public void ReadsBeforeTheTextIsMadeAreThoseOfTheText()
    {
        Check.Sample(Gen.Select(Gen.Long, Gen.Float, Gen.Double, Gen.Bool, Gen.Int), t =>
        {
            (long l, float f, double d, bool b, int i) = t;
            // Covers the typed constructors and also two leaves whose first content, a text and an
            // int, was overwritten by a typed write.
            foreach ((JSONData leaf, string text) in new[]
                     {
                         (new JSONData(l), JSONNumber.Format(l)), (new JSONData(i), JSONNumber.Format(i)),
                         (new JSONData((short)i), JSONNumber.Format((short)i)), (new JSONData((byte)i), JSONNumber.Format((byte)i)),
                         (new JSONData(f), JSONNumber.Format(f)), (new JSONData(d), JSONNumber.Format(d)),
                         (new JSONData(b), JSONNumber.Format(b)), (new JSONData("x") { AsLong = l }, JSONNumber.Format(l)),
                         (new JSONData(0) { AsFloat = f }, JSONNumber.Format(f)),
                     })
            {
                // Must come first, since the Value read below makes the text.
                Assert.False(leaf.HasText);
                // The string is built from left to right with Value last, so the typed reads of
                // the number leaf come before its text is asked for.
                Assert.Equal(TypedReads(new JSONData(text, false)), TypedReads(leaf));
                Assert.Equal(text, leaf.Value);
                Assert.True(leaf.HasText);
            }
        }, seed: Seed, iter: 5000, threads: 1);
    }

    [Fact]
    public void WholeNumberReadsLeaveTheTextUnmade()
    {
        var leaf = new JSONData(3_000_000_000L);
        // 3,000,000,000 is above int.MaxValue (2,147,483,647), and a read out of range gives 0
        // rather than a wrapped value, as it would from the text.
        Assert.Equal(0, leaf.AsInt);
        Assert.Equal(3_000_000_000L, leaf.AsLong);
        Assert.True(new JSONData(true).AsBool);
        Assert.False(leaf.HasText);
        Assert.Equal("3000000000", leaf.ToString());
    }

    [Fact]
    public void SettingTheTextForgetsTheNumber()
    {
        var leaf = new JSONData(1.25f);
        // Were the old number kept, the typed reads would still answer 1.25 while the text said
        // "abc".
        leaf.Value = "abc";
        Assert.Equal(JSONNumberKind.None, leaf.NumberKind);
        Assert.Equal("abc", leaf.Value);
        var other = new JSONData(7);
        // Null is stored as empty text and also clears the number.
        other.Value = null!;
        Assert.Equal(JSONNumberKind.None, other.NumberKind);
        Assert.Equal("", other.Value);
        Assert.Equal(JSONNumberKind.None, new JSONData("5").NumberKind);
        // The cast picks the object constructor, which keeps only text even when it is handed a
        // boxed float.
        Assert.Equal(JSONNumberKind.None, new JSONData((object)5f).NumberKind);
    }

    [Fact]
    public void WritesThroughAPlaceholderRememberTheNumber()
    {
        var obj = new JSONClass();
        // Neither level exists yet; the typed write creates both and must leave a number leaf, not
        // just its text.
        obj["a"]["b"].AsFloat = 2.5f;
        var leaf = Assert.IsType<JSONData>(obj["a"]["b"]);
        Assert.Equal(JSONNumberKind.Float, leaf.NumberKind);
        Assert.Equal("{\"a\":{\"b\":2.5}}", obj.ToString());
    }

    [Fact]
    public void ContainersMadeWithRoomBehaveLikeEmptyOnes()
    {
        // The argument is room only and must not show up as members or items.
        var obj = new JSONClass(16);
        var arr = new JSONArray(16);
        Assert.Equal(0, obj.Count);
        Assert.Equal(0, arr.Count);
        obj["x"] = 1;
        arr.Add(2);
        Assert.Equal("{\"x\":1}", obj.ToString());
        Assert.Equal("[2]", arr.ToString());
    }
}
