/*
 * Feeds damaged, oversized and deeply nested input to the decoders and expects null, with a reason
 * where one is reported, instead of an exception or a large allocation. Stored and Compressed wrap
 * a binary form in the chunk header of encoding A, NestedArrays makes such a form of a chosen
 * depth, and LZ4Block makes input for encoding B. Malformed packets are given as hex so that each
 * byte of a header can be set. The encoders are tested too, with trees that are too deep or
 * contain themselves.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

public class HostileInputTests
{
    /// <summary>
    /// Builds an uncompressed chunk: flags 0, the length of the form, then the form itself. The 12
    /// bytes are enough, as the flags take one byte and an int length at most five in LEB128.
    /// </summary>
    static byte[] Stored(byte[] form)
    {
        var head = new byte[12];
        int pos = 0;
        Leb128.TryWrite(head, ref pos, 0);
        Leb128.TryWrite(head, ref pos, (ulong)form.Length);
        return head.AsSpan(0, pos).ToArray().Concat(form).ToArray();
    }

    /// <summary>
    /// Builds a compressed chunk: flags 1, the raw length, the compressed length, then the LZ4
    /// block. Only the first n bytes of the block array are used, since it was sized for the worst
    /// case.
    /// </summary>
    static byte[] Compressed(byte[] form)
    {
        var block = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(form.Length)];
        int n = K4os.Compression.LZ4.LZ4Codec.Encode(form, block);
        var head = new byte[32];
        int pos = 0;
        Leb128.TryWrite(head, ref pos, 1);
        Leb128.TryWrite(head, ref pos, (ulong)form.Length);
        Leb128.TryWrite(head, ref pos, (ulong)n);
        return head.AsSpan(0, pos).ToArray().Concat(block.Take(n)).ToArray();
    }

    /// <summary>
    /// Each level is the array tag 1 and a little-endian 32-bit count: 1 for the outer levels and 0
    /// for the innermost. Depth 2 gives 1,1,0,0,0 and then 1,0,0,0,0, so the size is five bytes per
    /// level.
    /// </summary>
    static byte[] NestedArrays(int depth)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < depth - 1; i++)
            bytes.AddRange(new byte[] { 1, 1, 0, 0, 0 });
        bytes.AddRange(new byte[] { 1, 0, 0, 0, 0 });
        return bytes.ToArray();
    }

    /// <summary>
    /// A negative count, as in 02ffffffff, is a bad count, while 01ffffff7f09 claims 2^31-1
    /// elements with one byte left and is reported as truncated. String lengths follow the same
    /// split: 808080808001 is 2^35, too large for an int, but ffffffff07 is 2^31-1 and merely
    /// exceeds the data.
    /// </summary>
    [Theory]
    [InlineData("00", "Error deserializing JSON. Unknown tag: 0")]
    [InlineData("0b", "Error deserializing JSON. Unknown tag: 11")]
    [InlineData("", JsonBinary.TruncatedError)]
    [InlineData("01ffffff7f09", JsonBinary.TruncatedError)]
    [InlineData("02ffffffff", JsonBinary.BadCountError)]
    [InlineData("0380808080800161", JsonBinary.BadCountError)]
    [InlineData("03ffffffff0761", JsonBinary.TruncatedError)]
    [InlineData("0405", JsonBinary.TruncatedError)]
    [InlineData("0201000000", JsonBinary.TruncatedError)]
    public void BadBinaryFormIsRefusedWithItsReason(string hex, string error)
    {
        JSONNode? node = JsonBinary.TryDeserialize(Convert.FromHexString(hex), out string? why);
        Assert.Null(node);
        Assert.Equal(error, why);
        Assert.Equal(error, Assert.Throws<CodecException>(() => JsonBinary.Deserialize(Convert.FromHexString(hex))).Message);
    }

    /// <summary>
    /// The lengths are LEB128, seven bits per byte with the lowest first: 818040 is 1 + 64 * 16384
    /// = 1,048,577, one byte more than 1 MiB. In 000a0203 ten raw bytes are claimed and two follow.
    /// </summary>
    [Theory]
    [InlineData("01020a0000", ChunkedLz4.CorruptChunkError)]                 // compressed longer than raw
    [InlineData("01ffff3f05aabbccddee", ChunkedLz4.CorruptChunkError)]       // claims far more than LZ4 can yield
    [InlineData("00818040", ChunkedLz4.CorruptChunkError)]                   // a chunk above one block
    [InlineData("000a0203", ChunkedLz4.CorruptChunkError)]                   // bytes end early
    [InlineData("8080808080808080808001", ChunkedLz4.CorruptChunkError)]     // flags LEB128 runs too long
    [InlineData("0401020a", ChunkedLz4.MultiplePassesError)]
    [InlineData("010603ffffff", ChunkedLz4.CorruptBlockError)]
    public void BadChunksAreRefusedWithItsReason(string hex, string error)
    {
        Assert.Null(WireCodec.TryDecodeA(Convert.FromHexString(hex), out string? why));
        Assert.Equal(error, why);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    [InlineData(100_000, false)]
    public void NestingIsCappedInEveryDecoder(int depth, bool accepted)
    {
        byte[] form = NestedArrays(depth);
        Assert.Equal(accepted, WireCodec.TryDecodeA(Stored(form)) != null);
        Assert.Equal(accepted, WireCodec.TryDecodeA(Compressed(form)) != null);
        Assert.Equal(accepted, WireCodec.TryDecodeC(Convert.ToBase64String(form)) != null);
        string text = new string('[', depth) + new string(']', depth);
        Assert.Equal(accepted, WireCodec.TryDecodeB(LZ4Block(text)) != null);
    }

    [Fact]
    public void ASmallCompressedPacketOfDeepNestingIsDropped()
    {
        // The form is 200,000 * 5 = 1,000,000 bytes, which is under 1 MiB, so the chunk passes the
        // size check and the depth check is the one that refuses it.
        byte[] packet = Compressed(NestedArrays(200_000));
        Assert.True(packet.Length < 10_000);
        Assert.Null(WireCodec.TryDecodeA(packet, out string? why));
        Assert.Equal(JsonBinary.TooDeepError, why);
    }

    [Fact]
    public void DeepOrCyclicTreesFailToEncodeInsteadOfOverflowingTheStack()
    {
        var root = new JSONArray();
        JSONArray cur = root;
        // With the root this makes 71 levels, past the limit of 64.
        for (int i = 0; i < 70; i++)
        {
            var next = new JSONArray();
            cur.Add(next);
            cur = next;
        }
        Assert.Throws<CodecException>(() => root.SaveToCompressedBuffer());
        Assert.Throws<CodecException>(() => root.SaveToBase64());
        Assert.Throws<CodecException>(() => root.SaveToOriginalLz4());

        // An array that holds itself has no deepest level, so the depth limit is what ends the
        // walk.
        var cyclic = new JSONArray();
        cyclic.Add(cyclic);
        Assert.Throws<CodecException>(() => cyclic.SaveToCompressedBuffer());
    }

    [Fact]
    public void EveryTruncationOfValidMessagesIsDropped()
    {
        var msg = new JSONClass();
        msg["route"] = "OnUpdateCash";
        // This number does not fit in 32 bits, and the name below has characters of several UTF-8
        // bytes, so cuts fall inside different kinds of value.
        msg["cash"] = 5000000000L;
        msg["rad"] = 1.25f;
        msg["name"] = "Cá vàng";
        var list = new JSONArray();
        for (int i = 0; i < 50; i++)
            list.Add(i * 7);
        msg["list"] = list;

        byte[] a = msg.SaveToCompressedBytes();
        Buffer bBuf = msg.SaveToOriginalLz4();
        byte[] b = bBuf.Span.ToArray();
        bBuf.Free();
        string c = msg.SaveToBase64();
        for (int n = 0; n < a.Length; n++)
            Assert.Null(WireCodec.TryDecodeA(a.AsSpan(0, n)));
        for (int n = 0; n < b.Length; n++)
            Assert.Null(WireCodec.TryDecodeB(b.AsSpan(0, n)));
        // A prefix whose length is a multiple of four is still well-formed base64, so there the
        // cut has to be noticed in the binary form.
        for (int n = 0; n < c.Length; n++)
            Assert.Null(WireCodec.TryDecodeC(c.Substring(0, n)));
        // The whole messages decode, which shows that the prefixes above failed because of the
        // cut.
        Assert.NotNull(WireCodec.TryDecodeA(a));
        Assert.NotNull(WireCodec.TryDecodeB(b));
        Assert.NotNull(WireCodec.TryDecodeC(c));
    }

    [Theory]
    [InlineData("01ffffff7f09")]          // array claiming 2^31-1 elements
    [InlineData("0380808080800f61")]      // string length of 5 full LEB128 bytes
    [InlineData("03ffffffff0f61")]        // string claiming 4 GB
    public void ClaimedSizesAllocateNothingLarge(string hex)
    {
        byte[] form = Convert.FromHexString(hex);
        byte[] packet = Stored(form);
        // One decode before measuring keeps one-time allocations out of the average.
        WireCodec.TryDecodeA(packet);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            Assert.Null(WireCodec.TryDecodeA(packet));
        long perDecode = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.True(perDecode < 4096, "allocated " + perDecode + " bytes per decode");
    }

    [Fact]
    public void OversizedInputsAreRefusedBeforeDecoding()
    {
        Assert.Null(WireCodec.TryDecodeC(new string('A', WireCodec.MaxBase64Chars + 4)));
        Assert.Null(WireCodec.TryDecodeC("not base64!"));
        Assert.Null(WireCodec.TryDecodeC(null));
        // A block decoding past one pool buffer.
        Assert.Null(WireCodec.TryDecodeB(LZ4Block(new string('[', 1) + new string('x', 200_000) + "]")));
        // A chunk stream totalling more than one block.
        byte[] big = new byte[ChunkedLz4.MaxDecoded + 1];
        Assert.Null(WireCodec.TryDecodeA(Compressed(big)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("{\"a\":\"b")]
    [InlineData("]")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\":1}\\")]
    public void BadTextInEncodingBIsDropped(string text)
    {
        // Non-empty texts arrive in a sound LZ4 block, so it is the text parser that refuses them.
        Assert.Null(WireCodec.TryDecodeB(LZ4Block(text)));
    }

    [Fact]
    public void EmptyInputInEncodingBGivesNoTree()
    {
        Assert.Null(WireCodec.TryDecodeB(ReadOnlySpan<byte>.Empty));
        Assert.Throws<CodecException>(() => JSONNode.LoadFromOriginalLz4(Array.Empty<byte>(), 0, 0));
    }

    /// <summary>
    /// A bare LZ4 block with no flags or lengths before it, unlike the output of Compressed.
    /// </summary>
    static byte[] LZ4Block(string text)
    {
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        var block = new byte[K4os.Compression.LZ4.LZ4Codec.MaximumOutputSize(utf8.Length)];
        int n = K4os.Compression.LZ4.LZ4Codec.Encode(utf8, block);
        return block.AsSpan(0, n).ToArray();
    }
}
