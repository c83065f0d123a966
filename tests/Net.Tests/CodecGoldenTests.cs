/*
 * Pins the wire formats to known bytes and text, so that a change in an encoder or decoder that
 * would break existing peers shows up. Small messages are compared with fixed constants, while
 * larger ones are taken apart by hand or decoded again. Encoding A wraps the binary form in
 * chunks, C is Base64 text, and B is an LZ4 block of the JSON text. Encoders that return a Buffer
 * lend out a pooled array, so those tests free it in a finally block.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

[Collection(PoolCollection.Name)]
public class CodecGoldenTests
{
    const string PingHex = "0203000000" + "0464617461" + "0200000000" + "05726f757465" + "030470696e67" + "056d73674964" + "0901";
    const string PingBase64 = "AgMAAAAEZGF0YQIAAAAABXJvdXRlAwRwaW5nBW1zZ0lkCQE=";

    /// <summary>
    /// The envelope comes out with just the members data, route and msgId, in that order; the
    /// fourth argument adds no further key.
    /// </summary>
    static JSONClass Ping() => Envelope.Request("ping", new JSONClass(), 1, new JSONClass());

    [Fact]
    public void PingEnvelopeHasTheKnownBinaryForm()
    {
        Assert.Equal(PingHex, Convert.ToHexStringLower(Ping().SaveToBytes()));
    }

    [Fact]
    public void PingEnvelopeInEncodingAIsStoredChunkOf35Bytes()
    {
        Buffer buf = Ping().SaveToCompressedBuffer();
        try
        {
            Assert.Equal(0, buf.Start);
            // A stored chunk is a zero flag byte, the length, then the plain bytes: 0x23 is 35, so
            // the whole buffer is 2 + 35 = 37 bytes.
            Assert.Equal("0023" + PingHex, Convert.ToHexStringLower(buf.Span));
        }
        finally
        {
            buf.Free();
        }
    }

    [Fact]
    public void PingEnvelopeInEncodingCIsTheKnownText()
    {
        Assert.Equal(PingBase64, Ping().SaveToBase64());
    }

    [Fact]
    public void AAndCDecodeThePingToTheSameMembers()
    {
        JSONNode fromA = JSONNode.LoadFromCompressedBytes(Convert.FromHexString("0023" + PingHex), 0, 37);
        JSONNode fromC = JSONNode.LoadFromBase64(PingBase64);
        // Both decoded trees go through identical checks, including key order, so the two
        // encodings can't drift apart.
        foreach (JSONNode env in new[] { fromA, fromC })
        {
            Assert.IsType<JSONClass>(env);
            Assert.Equal(new[] { "data", "route", "msgId" }, env.Keys!.ToArray());
            Assert.Equal(1, Envelope.MsgId(env));
            Assert.Equal("ping", Envelope.Route(env));
            Assert.Equal(0, Envelope.Data(env)!.Count);
        }
    }

    /// <summary>
    /// The first byte is the type tag and numbers follow low byte first: 300 is 0x012C, giving 0a
    /// 2c 01. 255 still fits the one-byte form, while 256 and -1 take two bytes. 1.25 travels as a
    /// four-byte float, yet 1.5 travels as its three characters.
    /// </summary>
    [Theory]
    [InlineData("true", false, "0601")]
    [InlineData("false", false, "0600")]
    [InlineData("5", false, "0905")]
    [InlineData("255", false, "09ff")]
    [InlineData("256", false, "0a0001")]
    [InlineData("300", false, "0a2c01")]
    [InlineData("-1", false, "0affff")]
    [InlineData("70000", false, "0470110100")]
    [InlineData("5000000000", false, "0800f2052a01000000")]
    [InlineData("1.25", false, "070000a03f")]
    [InlineData("1.3333333", false, "05")]
    [InlineData("1.5", false, "0303312e35")]
    [InlineData("0.5", true, "0303302e35")]
    [InlineData("+5", true, "03022b35")]
    [InlineData("1e10", false, "030431653130")]
    [InlineData("12", true, "03023132")]
    public void TagChoiceFollowsTheValueText(string text, bool isString, string hexPrefix)
    {
        byte[] bytes = new JSONData(text, isString).SaveToBytes();
        // Only the prefix is compared, because the 1.3333333 row fixes the tag and leaves the
        // payload open.
        Assert.StartsWith(hexPrefix, Convert.ToHexStringLower(bytes));
    }

    /// <summary>
    /// The quoted flag isn't sent, so the reader guesses it from the text. A quoted 12 returns as a
    /// number, while 012 stays a string.
    /// </summary>
    [Theory]
    [InlineData("12", true, "12", false)]
    [InlineData("012", true, "012", true)]
    [InlineData("1.3333333", false, "1.3333333", false)]
    [InlineData("1.25", false, "1.25", false)]
    [InlineData("5000000000", false, "5000000000", false)]
    public void ValuesReadBackWithTheirTextAndGuessedQuoting(string text, bool isString, string back, bool backIsString)
    {
        var arr = new JSONArray();
        arr.Add(new JSONData(text, isString));
        var read = (JSONArray)JsonBinary.Deserialize(arr.SaveToBytes());
        var data = Assert.IsType<JSONData>(read[0]);
        Assert.Equal(back, data.Value);
        Assert.Equal(backIsString, data.IsString);
    }

    [Fact]
    public void RepeatedKeyKeepsFirstPlaceWithLastValue()
    {
        // {a: 1, b: 2, a: 3}
        byte[] bytes = Convert.FromHexString("0203000000" + "0161" + "0901" + "0162" + "0902" + "0161" + "0903");
        // The header counts three pairs although only two keys differ. The third pair overwrites
        // the value of a without moving it behind b.
        var obj = (JSONClass)JsonBinary.Deserialize(bytes);
        Assert.Equal(new[] { "a", "b" }, obj.Keys.ToArray());
        Assert.Equal(3, obj["a"].AsInt);
    }

    [Fact]
    public void RepetitiveMessageIsOneCompressedChunk()
    {
        var arr = new JSONArray();
        for (int i = 0; i < 2000; i++)
        {
            var o = new JSONClass();
            o["id"] = 7;
            o["name"] = "fish";
            arr.Add(o);
        }
        Buffer buf = arr.SaveToCompressedBuffer();
        try
        {
            ReadOnlySpan<byte> s = buf.Span;
            // Flag 1 marks a compressed chunk. Unlike a stored one it carries two LEB128 lengths,
            // unpacked then packed.
            Assert.Equal(1, s[0]);
            int pos = 1;
            Assert.True(Leb128.TryRead(s, ref pos, 10, out ulong raw));
            Assert.True(Leb128.TryRead(s, ref pos, 10, out ulong packed));
            Assert.Equal((ulong)arr.SaveToBytes().Length, raw);
            // TryRead moves pos forward, so it now stands at the payload. The packed length
            // reaching exactly to the end proves that no second chunk follows.
            Assert.Equal((ulong)(s.Length - pos), packed);
            Assert.True(packed < raw);
            var back = (JSONArray)WireCodec.DecodeA(s);
            Assert.Equal(2000, back.Count);
            Assert.Equal("fish", back[1999]["name"].Value);
        }
        finally
        {
            buf.Free();
        }
    }

    [Fact]
    public void HighCompressionChunksCarryFlagBitOne()
    {
        var arr = new JSONArray();
        for (int i = 0; i < 500; i++)
            arr.Add("same text again");
        byte[] bytes = arr.SaveToCompressedBytesHighCompress();
        // 3 is 1 + 2: the compressed bit plus bit one for high compression. DecodeA reads such
        // chunks like the others.
        Assert.Equal(3, bytes[0]);
        Assert.Equal(500, WireCodec.DecodeA(bytes).Count);
    }

    [Fact]
    public void EncodingBIsOneLz4BlockOfTheCompactText()
    {
        JSONClass env = Ping();
        Buffer buf = env.SaveToOriginalLz4();
        try
        {
            byte[] text = new byte[1000];
            // The plain library call can unpack the buffer, so B adds no header of its own. Decode
            // returns the number of bytes written, and 1000 is ample for a ping.
            int n = K4os.Compression.LZ4.LZ4Codec.Decode(buf.Span, text);
            Assert.Equal(env.ToString(), System.Text.Encoding.UTF8.GetString(text, 0, n));
            Assert.Equal(1, Envelope.MsgId(WireCodec.DecodeB(buf.Span)));
        }
        finally
        {
            buf.Free();
        }
    }

    [Fact]
    public void EncodingBDecodesMessagesThatCompressBetterThanTenToOne()
    {
        var obj = new JSONClass();
        obj["pad"] = new string('x', 100_000);
        Buffer buf = obj.SaveToOriginalLz4();
        try
        {
            // Makes sure the ratio really exceeds ten. The block doesn't state its unpacked size,
            // so a decoder reserving only ten times the packed length would run out of room here.
            Assert.True(buf.Length * 10 < 100_000);
            Assert.Equal(100_000, WireCodec.DecodeB(buf.Span)["pad"].Value.Length);
        }
        finally
        {
            buf.Free();
        }
    }

    [Fact]
    public void UnpairedSurrogateTravelsAsReplacementCharacter()
    {
        var obj = new JSONClass();
        // A lone surrogate has no UTF-8 form, so U+FFFD takes its place and the neighbouring
        // characters survive.
        obj["t"] = new JSONData("a\uD800b", true);
        Assert.Equal("a\uFFFDb", JsonBinary.Deserialize(obj.SaveToBytes())["t"].Value);
    }
}
