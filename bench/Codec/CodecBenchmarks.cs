/*
 * Times both wire encodings over the whole CodecCorpus: encoding against raw LZ4, decoding against
 * System.Text.Json. Each Setup prepares its inputs before timing starts, so the timed methods only
 * encode, or parse and walk. One operation is one pass over all the messages, so reported times
 * and allocations are per corpus, not per message. The methods return a total of bytes or leaves,
 * which keeps the work from being optimised away. CodecBench looks some of them up by name for its
 * ratios.
 */
using System.Text.Json;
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
    /// <summary>
    /// The same messages as trees, index for index, already in binary form: raw LZ4 starts from
    /// these bytes, while EncodeA starts from the tree.
    /// </summary>
    byte[][] binary = null!;
    byte[] target = null!;

    [GlobalSetup]
    public void Setup()
    {
        trees = CodecCorpus.Build().Select(t => t.tree).ToArray();
        binary = trees.Select(t => t.SaveToBytes()).ToArray();
        // Reused for each message, so it must hold the largest compressed one: LZ4Codec.Encode
        // returns a negative number when the target is too small, which would lower the total
        // instead of throwing.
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
            // Freed before the next encode, so a pass holds one buffer at a time, just as the
            // warm-up in Setup does; keeping them would ask more of the pool than was warmed.
            buf.Free();
        }
        return total;
    }

    /// <summary>
    /// The same pass for encoding B. CodecBench takes no ratio from it, so its figures appear only
    /// in BenchmarkDotNet's own table.
    /// </summary>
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

/// <summary>
/// Decode A of the whole corpus, plus a walk, against System.Text.Json parsing the same messages as text:
/// JsonDocument (the baseline) and JsonNode. Every walk reads each leaf's kind and its value as text,
/// the cheapest read each tree offers: ours its text, theirs the raw value (the text of a string).
/// </summary>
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
            // The span is the buffer's own memory, so the bytes are copied out before Free;
            // afterwards the pool may hand that memory to another encode.
            byte[] copy = buf.Span.ToArray();
            buf.Free();
            return copy;
        }).ToArray();
        text = trees.Select(t => t.ToString()).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int JsonDocumentParseAndWalk()
    {
        int leaves = 0;
        foreach (string s in text)
        {
            using JsonDocument doc = JsonDocument.Parse(s);
            // The walk has to finish inside this pass, because the elements read from the
            // document's memory, which is given up when the document is disposed.
            leaves += Walk(doc.RootElement);
        }
        return leaves;
    }

    [Benchmark]
    public int JsonNodeParseAndWalk()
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

    /// <summary>
    /// Counts leaves by recursion: {"a":1,"b":[true,"x"]} gives 1 + 2 = 3. An empty object or array
    /// gives 0, and a JSON null reaches the default case and gives 1.
    /// </summary>
    static int Walk(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    int s = 0;
                    foreach (JsonProperty p in e.EnumerateObject())
                        s += Walk(p.Value);
                    return s;
                }
            case JsonValueKind.Array:
                {
                    int s = 0;
                    foreach (JsonElement c in e.EnumerateArray())
                        s += Walk(c);
                    return s;
                }
            case JsonValueKind.String:
                // A length is never negative, so the result is 1; the comparison makes the text be
                // fetched as part of the timed work.
                return e.GetString()!.Length >= 0 ? 1 : 0;
            default:
                return e.GetRawText().Length >= 0 ? 1 : 0;
        }
    }

    static int Walk(JsonNode? n)
    {
        if (n is JsonObject o)
        {
            int s = 0;
            foreach (KeyValuePair<string, JsonNode?> kv in o)
                s += Walk(kv.Value);
            return s;
        }
        if (n is JsonArray arr)
        {
            int s = 0;
            foreach (JsonNode? c in arr)
                s += Walk(c);
            return s;
        }
        // JsonNode represents a JSON null as a C# null, so it counts 0 here but 1 in the
        // JsonElement walk; the two totals agree only for messages without nulls.
        if (n is null)
            return 0;
        // The value behind the node, by kind: a string's text, else its raw text.
        JsonElement e = n.GetValue<JsonElement>();
        return n.GetValueKind() == JsonValueKind.String ? (e.GetString()!.Length >= 0 ? 1 : 0) : (e.GetRawText().Length >= 0 ? 1 : 0);
    }

    /// <summary>
    /// A null tree adds 0, so a decoder that returned null would show as a lower leaf count, not as
    /// an exception.
    /// </summary>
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
        // Both arms of the first choice are 1 and the second term is 0 for any length, so a leaf
        // counts 1; what matters is that its kind and text are read.
        return n is JSONData d ? (d.IsString ? 1 : 1) + (d.Value.Length >= 0 ? 0 : 1) : 0;
    }
}
