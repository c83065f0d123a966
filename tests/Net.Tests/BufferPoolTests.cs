/*
 * Checks how the wire encoders borrow arrays from the static BufferPool and give them back. Tests
 * call Reset first, then encode a small message or call Obtain and Free directly, and read Count
 * to see how many arrays lie idle. Because that state is shared by the whole process, a count
 * means something only while no other test uses the pool.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. CodecGoldenTests joins the same
/// collection because its encoders use this pool too.
/// </summary>
[Collection(PoolCollection.Name)]
public class BufferPoolTests
{
    static JSONClass Msg()
    {
        var o = new JSONClass();
        o["route"] = "ping";
        o["n"] = 42;
        return o;
    }

    [Fact]
    public void OneAtATimeEncodingAKeepsOneArrayAndEncodingBTwo()
    {
        BufferPool.Reset();
        // Each buffer is freed before the next encode, so the same array serves all five rounds.
        for (int i = 0; i < 5; i++)
            Msg().SaveToCompressedBuffer().Free();
        Assert.Equal(1, BufferPool.Count);

        BufferPool.Reset();
        for (int i = 0; i < 5; i++)
            Msg().SaveToOriginalLz4().Free();
        Assert.Equal(2, BufferPool.Count);
    }

    [Fact]
    public void TenOutstandingBuffersAllComeBack()
    {
        BufferPool.Reset();
        // ToList runs the ten encodes once and keeps the buffers out together; a lazy query would
        // encode again on each enumeration.
        var bufs = Enumerable.Range(0, 10).Select(_ => Msg().SaveToCompressedBuffer()).ToList();
        Assert.Equal(10, bufs.Select(b => b.ByteBuffer).Distinct().Count());
        foreach (Buffer b in bufs)
            b.Free();
        Assert.True(BufferPool.Count >= 10);
    }

    [Fact]
    public void ArraysComeBackLastInFirstOut()
    {
        BufferPool.Reset();
        byte[] a = BufferPool.Obtain();
        byte[] b = BufferPool.Obtain();
        BufferPool.Free(a);
        BufferPool.Free(b);
        Assert.Same(b, BufferPool.Obtain());
        Assert.Same(a, BufferPool.Obtain());
    }

    [Fact]
    public void DoubleFreeAndForeignArraysAreIgnored()
    {
        BufferPool.Reset();
        byte[] a = BufferPool.Obtain();
        BufferPool.Free(a);
        // A second entry for the same array would let two later Obtain calls hand it to two
        // owners, which the NotSame check below would catch.
        BufferPool.Free(a);
        BufferPool.Free(new byte[10]);
        Assert.Equal(1, BufferPool.Count);
        byte[] first = BufferPool.Obtain();
        byte[] second = BufferPool.Obtain();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void TooLargeMessageFailsAndReturnsItsBuffers()
    {
        BufferPool.Reset();
        var big = new JSONClass();
        var rnd = new Random(5);
        var bytes = new byte[200_000];
        rnd.NextBytes(bytes);
        // 200,000 bytes become 266,668 Base64 characters, and random content leaves LZ4 almost no
        // repeats to shorten.
        big["blob"] = new JSONData(Convert.ToBase64String(bytes), true);
        Assert.Throws<CodecException>(() => big.SaveToCompressedBuffer());
        Assert.Throws<CodecException>(() => big.SaveToOriginalLz4());
        Assert.Throws<CodecException>(() => big.SaveToBase64());
        int count = BufferPool.Count;
        // Draining exactly the counted arrays shows whether a failed encode put one back twice.
        byte[][] taken = Enumerable.Range(0, count).Select(_ => BufferPool.Obtain()).ToArray();
        Assert.Equal(count, taken.Distinct().Count());
        Assert.InRange(count, 1, 2);
    }

    [Fact]
    public void PoolIsSafeUnderConcurrentEncoders()
    {
        BufferPool.Reset();
        Parallel.For(0, 2000, i =>
        {
            Buffer b = Msg().SaveToCompressedBuffer();
            // Decoding must come before Free, since the span reads the pooled array. An array
            // shared by two encoders could show up here as a wrong value.
            Assert.Equal(42, WireCodec.DecodeA(b.Span)["n"].AsInt);
            b.Free();
        });
        int count = BufferPool.Count;
        byte[][] taken = Enumerable.Range(0, count).Select(_ => BufferPool.Obtain()).ToArray();
        Assert.Equal(count, taken.Distinct().Count());
    }

    [Fact]
    public void EncodingAAllocatesNothingOnceThePoolIsWarm()
    {
        var msg = new JSONClass();
        msg["route"] = "OnUpdateObject";
        msg["x"] = 123.25f;
        msg["cash"] = 5000000000L;
        var list = new JSONArray();
        for (int i = 0; i < 200; i++)
            list.Add(i * 1.5f);
        msg["list"] = list;
        // Fills the pool and gets first-call costs out of the way before measuring.
        for (int i = 0; i < 200; i++)
            msg.SaveToCompressedBuffer().Free();
        // The fewest bytes over a few rounds: an allocation of the encoder shows in every round, while a
        // one-off of the runtime (a method tiering up, a lock first contended by a socket thread of an
        // earlier test still winding down) shows in one round only.
        long fewest = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // This counter covers the calling thread only, so allocations on other threads don't
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
                msg.SaveToCompressedBuffer().Free();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
