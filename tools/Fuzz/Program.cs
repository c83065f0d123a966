using FishTable.Net;
using SharpFuzz;

namespace FishTable.Fuzz;

/// <summary>
/// Fuzz targets for the wire decoders. Run under AFL++ as
///   afl-fuzz -i corpus/a -o findings/a -- dotnet FishTable.Fuzz.dll a
/// after instrumenting FishTable.Codec.dll (and FishTable.Json.dll) with the sharpfuzz tool.
/// "FishTable.Fuzz replay DIR..." runs every file once without AFL.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: FishTable.Fuzz a|b|c|text | replay DIR...");
            return 2;
        }
        if (args[0] == "seed" && args.Length == 2)
        {
            SeedCorpus.Write(args[1]);
            return 0;
        }
        if (args[0] == "replay")
        {
            int n = 0;
            foreach (string dir in args.Skip(1))
            {
                foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    string target = Path.GetFileName(Path.GetDirectoryName(file)) ?? "a";
                    Targets.Run(Targets.ForName(target) ?? Targets.A, File.ReadAllBytes(file));
                    n++;
                }
            }
            Console.WriteLine("replayed " + n + " inputs");
            return 0;
        }
        Action<byte[]>? run = Targets.ForName(args[0]);
        if (run is null)
        {
            Console.Error.WriteLine("unknown target " + args[0]);
            return 2;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            Targets.Run(run, ms.ToArray());
        });
        return 0;
    }
}
