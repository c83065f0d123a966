/*
 * Compares the wire encodings A and B with JSON text, raw LZ4 and System.Text.Json, first by size
 * and then by speed. Run prints the sizes, has BenchmarkDotNet time the encode and decode classes,
 * then turns mean times from the two summaries into ratios, which Aim prints beside their targets.
 * A method that gave no result reads as NaN, which Aim prints as "n/a" and counts as not met.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Bench.Codec;

/// <summary>
/// "FishTable.Bench codec [--quick]": encoded sizes of the corpus and of live tables' pushes, then both
/// BenchmarkDotNet classes, then the ratios against the peers measured in the same run, each beside its aim.
/// </summary>
public static class CodecBench
{
    /// <summary>
    /// The returned 0 says only that the run came to its end: the results of the Aim calls are
    /// dropped, so an unmet aim shows in the printed text alone.
    /// </summary>
    public static int Run(string[] args)
    {
        PrintSizes();
        // In-process: the project and its assembly have different names, which the
        // out-of-process toolchain cannot follow.
        Job job = (args.Contains("--quick") ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        IConfig config = DefaultConfig.Instance.AddJob(job);
        Summary enc = BenchmarkRunner.Run<CodecEncodeBench>(config);
        Summary dec = BenchmarkRunner.Run<CodecDecodeBench>(config);

        double lz4 = Mean(enc, nameof(CodecEncodeBench.RawLz4OfBinaryForm));
        double encA = Mean(enc, nameof(CodecEncodeBench.EncodeA));
        double docWalk = Mean(dec, nameof(CodecDecodeBench.JsonDocumentParseAndWalk));
        double nodeWalk = Mean(dec, nameof(CodecDecodeBench.JsonNodeParseAndWalk));
        double decA = Mean(dec, nameof(CodecDecodeBench.DecodeAAndWalk));
        long alloc = Allocated(enc, nameof(CodecEncodeBench.EncodeA));
        int messages = CodecCorpus.Build().Count;
        Console.WriteLine();
        Console.WriteLine("== codec ratios (same run)");
        // Both means are times for one pass over the corpus, so baseline time over own time is a
        // speed ratio: 40 µs for raw LZ4 and 80 µs for encode A give 0.50, which just meets the
        // aim.
        Aim.AtLeast("encode A throughput / raw LZ4 of the same binary-form bytes", lz4 / encA, 0.5);
        Aim.AtLeast("decode A + walk speed / JsonDocument.Parse + walk of the same text", docWalk / decA, 1.0);
        Console.WriteLine($"decode A + walk speed / JsonNode.Parse + walk of the same text (leaves read by kind and raw value): {nodeWalk / decA:0.00}");
        // One operation encodes the whole corpus, so the bytes are divided by the message count:
        // 80 bytes over 8 messages is 10 per encode. A missing figure (-1) becomes NaN, as it
        // would otherwise pass as "at most 0".
        Aim.AtMost("bytes allocated per encode A, pool warm", alloc < 0 ? double.NaN : alloc / (double)messages, 0, "0.#");
        return 0;
    }

    static void PrintSizes()
    {
        Console.WriteLine("== encoded sizes (bytes)");
        Console.WriteLine($"{"message",-24}{"text",8}{"A",8}{"B",8}{"A/text",8}{"B/text",8}");
        long tt = 0, ta = 0, tb = 0;
        foreach ((string name, JSONNode tree) in CodecCorpus.Build())
        {
            int text = System.Text.Encoding.UTF8.GetByteCount(tree.ToString());
            FishTable.Net.Buffer a = tree.SaveToCompressedBuffer();
            FishTable.Net.Buffer b = tree.SaveToOriginalLz4();
            Console.WriteLine($"{name,-24}{text,8}{a.Length,8}{b.Length,8}{a.Length / (double)text,8:0.00}{b.Length / (double)text,8:0.00}");
            tt += text;
            ta += a.Length;
            tb += b.Length;
            a.Free();
            b.Free();
        }
        // Totals over totals, so large messages weigh most; the result is not the mean of the
        // rows' ratios.
        Console.WriteLine($"{"corpus, all",-24}{tt,8}{ta,8}{tb,8}{ta / (double)tt,8:0.00}{tb / (double)tt,8:0.00}");
        // Runs with Measure's default arguments, 4 tables and 660 seconds; the note printed below
        // states them in fixed words, so the two must change together.
        LiveTraffic.Sizes live = LiveTraffic.Measure();
        Console.WriteLine($"{"live tables' pushes",-24}{live.Text,8}{live.A,8}{live.B,8}{live.A / (double)live.Text,8:0.00}{live.B / (double)live.Text,8:0.00}");
        Console.WriteLine($"  ({live.Messages} pushes of four tables over eleven minutes of play, the first wave included; the corpus is weighted by one 30 KB snapshot)");
    }

    static BenchmarkReport? Report(Summary s, string method) =>
        s.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);

    static double Mean(Summary s, string method) => Report(s, method)?.ResultStatistics?.Mean ?? double.NaN;

    /// <summary>
    /// The second lookup runs only when the first found a report, which is why it may use "!".
    /// </summary>
    static long Allocated(Summary s, string method) =>
        Report(s, method)?.GcStats.GetBytesAllocatedPerOperation(Report(s, method)!.BenchmarkCase) ?? -1;
}
