using BenchmarkDotNet.Running;

namespace FishTable.Bench;

/// <summary>
/// Runs the benchmarks by name ("dotnet run -c Release --project bench -- NAME [options]"): "engine" the
/// timed window benchmark of the engine layer, "table" the table scene's frame in a real window, "server" the table server on real sockets, "logins" a game port's pass time under logins, "codec" the wire
/// codec, "rules" the table world, "protocol" the client's push dispatch and shot allocations; anything
/// else goes to BenchmarkDotNet (for example: --filter *Codec*). Each benchmark prints its ratios beside
/// their aims and whether each is met (<see cref="Aim"/>).
/// </summary>
public static class Program
{
    /// <summary>The named benchmarks: add a line here for a new one.</summary>
    static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.Ordinal)
    {
        ["engine"] = Engine.EngineFrameBench.Run,
        ["table"] = Table.TableFrameBench.Run,
        ["server"] = Server.ServerLoadBench.Run,
        ["logins"] = Server.LoginLoadBench.Run,
        [Server.LoadClients.Command] = Server.LoadClients.Run,
        ["codec"] = Codec.CodecBench.Run,
        ["rules"] = Rules.WorldTickBench.Run,
        ["protocol"] = Protocol.ProtocolBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Benchmarks.TryGetValue(args[0], out Func<string[], int>? run))
            return run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
