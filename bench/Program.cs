using BenchmarkDotNet.Running;

namespace FishTable.Bench;

/// <summary>
/// Runs the benchmarks. "engine" runs the timed window benchmark of the engine layer; "server" the table
/// server's busy share with full tables; "protocol" the client's push dispatch and shot allocations; anything else
/// goes to BenchmarkDotNet (for example: --filter *Codec*).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "engine") return Engine.EngineFrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "server") return Server.ServerLoadBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "codec") return Codec.CodecBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "rules") return Rules.WorldTickBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "protocol") return Protocol.ProtocolBench.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
