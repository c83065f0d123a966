using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using FishTable.Json;
using FishTable.Net;
using K4os.Compression.LZ4;

namespace FishTable.Bench.Codec;

/// <summary>Encode A of the whole corpus against raw LZ4 of the same binary bytes (the baseline).</summary>
[MemoryDiagnoser]
public class CodecEncodeBench
{
    JSONNode[] trees = null!;
    byte[][] binary = null!;
    byte[] target = null!;

    [GlobalSetup]
    public void Setup()
    {
        trees = CodecCorpus.Build().Select(t => t.tree).ToArray();
        binary = trees.Select(t => t.SaveToBytes()).ToArray();
        target = new byte[BufferPool.BUFFER_SIZE];
        // Warm the pool so that steady-state allocation is what is measured.
        foreach (JSONNode t in trees)
        {
            t.SaveToCompressedBuffer().Free();
            t.SaveToOriginalLz4().Free();
        }
    }

    [Benchmark(Baseline = true)]
    public int RawLz4OfBinaryForm()
    {
        int total = 0;
        foreach (byte[] b in binary)
            total += LZ4Codec.Encode(b, target);
        return total;
    }

    [Benchmark]
    public int EncodeA()
    {
        int total = 0;
        foreach (JSONNode t in trees)
        {
            FishTable.Net.Buffer buf = t.SaveToCompressedBuffer();
            total += buf.Length;
            buf.Free();
        }
        return total;
    }

    [Benchmark]
    public int EncodeB()
    {
        int total = 0;
        foreach (JSONNode t in trees)
        {
            FishTable.Net.Buffer buf = t.SaveToOriginalLz4();
            total += buf.Length;
            buf.Free();
        }
        return total;
    }
}

/// <summary>Decode A of the whole corpus, plus a walk, against System.Text.Json parsing the same messages as text (the baseline).</summary>
[MemoryDiagnoser]
public class CodecDecodeBench
{
    byte[][] a = null!;
    byte[][] b = null!;
    string[] text = null!;

    [GlobalSetup]
    public void Setup()
    {
        JSONNode[] trees = CodecCorpus.Build().Select(t => t.tree).ToArray();
        a = trees.Select(t => t.SaveToCompressedBytes()).ToArray();
        b = trees.Select(t =>
        {
            FishTable.Net.Buffer buf = t.SaveToOriginalLz4();
            byte[] copy = buf.Span.ToArray();
            buf.Free();
            return copy;
        }).ToArray();
        text = trees.Select(t => t.ToString()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonParseAndWalk()
    {
        int leaves = 0;
        foreach (string s in text)
            leaves += Walk(JsonNode.Parse(s));
        return leaves;
    }

    [Benchmark]
    public int DecodeAAndWalk()
    {
        int leaves = 0;
        foreach (byte[] m in a)
            leaves += Walk(WireCodec.TryDecodeA(m));
        return leaves;
    }

    [Benchmark]
    public int DecodeBAndWalk()
    {
        int leaves = 0;
        foreach (byte[] m in b)
            leaves += Walk(WireCodec.TryDecodeB(m));
        return leaves;
    }

    static int Walk(JsonNode? n) => n switch
    {
        JsonObject o => o.Sum(kv => Walk(kv.Value)),
        JsonArray arr => arr.Sum(Walk),
        null => 0,
        _ => n.ToString().Length > 0 ? 1 : 1,
    };

    static int Walk(JSONNode? n)
    {
        if (n is JSONClass o)
        {
            int s = 0;
            foreach (KeyValuePair<string, JSONNode> kv in o)
                s += Walk(kv.Value);
            return s;
        }
        if (n is JSONArray arr)
        {
            int s = 0;
            foreach (JSONNode c in arr)
                s += Walk(c);
            return s;
        }
        return n is null ? 0 : n.Value.Length > 0 ? 1 : 1;
    }
}
