using System.Diagnostics;
using System.Globalization;
using System.Net;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Bench.Server;

/// <summary>
/// The table server's capacity on real sockets: "dotnet run -c Release --project bench -- server
/// [--tables 50,250,500,1000] [--seconds 20] [--warmup 5] [--packet-pool N]". For each count N a real server (reliable UDP
/// on loopback, test seats) takes N full tables of four clients that run in a second process: each
/// client has its own socket, joins with "play" and shoots at the fire rate, so every shot arrives as
/// encoded bytes and every push is encoded and sent. Measured in the server's process: its whole CPU
/// time (the transport's threads included) per second of wall time, the server thread's busy share of
/// its 33 ms tick and its longest pass.
/// </summary>
public static class ServerLoadBench
{
    /// <summary>The tables that should fit one core's worth of process CPU with no pass over 33 ms.</summary>
    public const int AimTables = 500;

    /// <summary>
    /// The server's own limits, with the per-address connection bounds lifted: every client of the
    /// benchmark connects from 127.0.0.1, where real players come from thousands of addresses.
    /// </summary>
    static ServerLimits Limits() => new()
    {
        MaxPending = ServerLimits.DefaultMaxPeers,
        MaxPendingPerAddress = ServerLimits.DefaultMaxPeers,
        RequestsPerAddressPerSecond = double.PositiveInfinity,
        RequestBurstPerAddress = int.MaxValue,
    };

    public static int Run(string[] args)
    {
        int[] tables = [50, 250, 500, 1000];
        double seconds = 20;
        double warmup = 5;
        int packetPool = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--packet-pool")
                packetPool = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--tables")
                tables = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--seconds")
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--warmup")
                warmup = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        Console.WriteLine($"server over reliable UDP on loopback, clients in a second process; the server's limits (peer limit {Limits().MaxPeers}, "
            + "message budgets) with the per-address connection bounds lifted, since every client comes from 127.0.0.1");
        Console.WriteLine("tables  seated  process CPU (cores)  server thread busy  longest pass  shots/s sent  msgs/s received  faults  bytes/table/tick (process, server thread)  GCs 0/1/2  GC pauses");
        var results = new List<Result>();
        foreach (int t in tables)
        {
            Result? r = Measure(t, seconds, warmup, packetPool);
            if (r == null)
                return 1;
            results.Add(r);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,6}  {1,6}  {2,19:F2}  {3,18:P1}  {4,9:F1} ms  {5,12:F0}  {6,15:F0}  {7,6}  {8,24:F0} {9,7:F0}  {10,9}  {11,6:F0} ms",
                r.Tables, r.Seated, r.Cores, r.Busy, r.MaxPassMs, r.ShotsPerS, r.ClientMsgsPerS, r.Faults, r.BytesPerTableTick,
                r.ThreadBytesPerTableTick, r.Collections, r.PauseMs));
        }

        Result? aim = results.FirstOrDefault(r => r.Tables == AimTables);
        if (aim != null)
        {
            Aim.AtMost($"{AimTables} full tables: process CPU in cores", aim.Cores, 1.0);
            Aim.AtMost($"{AimTables} full tables: longest pass in ms", aim.MaxPassMs, 33.0, "0.0");
            Aim.Holds($"{AimTables} full tables: every client seated", aim.Seated == AimTables * GameVazEd.SeatCount, "yes");
            Aim.AtMost($"{AimTables} full tables: bytes allocated per table per tick by the whole process", aim.BytesPerTableTick, 0, "0");
        }

        return 0;
    }

    sealed record Result(int Tables, int Seated, double Cores, double Busy, double MaxPassMs, double ShotsPerS,
        double ClientMsgsPerS, long Faults, double BytesPerTableTick, double ThreadBytesPerTableTick, string Collections, double PauseMs);

    static Result? Measure(int tables, double seconds, double warmup, int packetPool)
    {
        Config.ResetToDefaults();
        int clients = tables * GameVazEd.SeatCount;
        // The server thread's own allocation, read on that thread between passes.
        long threadAllocated = 0;
        var server = new VazEdServer(0, new VazEdServerOptions
        {
            Sleep = ms =>
            {
                Interlocked.Exchange(ref threadAllocated, GC.GetAllocatedBytesForCurrentThread());
                Thread.Sleep(ms);
            },
            AllowTestSeats = true,
            TransportFactory = (port, _) =>
            {
                var transport = new LiteNetServer(port, bindAddress: IPAddress.Loopback, limits: Limits());
                // The library's packet pool, for trying a larger one; 0 keeps its default.
                if (packetPool > 0 && transport.Manager != null)
                    transport.Manager.PacketPoolSize = packetPool;
                return transport;
            },
            AccountCheck = new NoAccounts(),
            Log = line => Console.Error.WriteLine(line),
        });
        try
        {
            var wait = Stopwatch.StartNew();
            while (!server.Started && server.StartError == null && wait.ElapsedMilliseconds < 10_000)
                Thread.Sleep(10);
            if (!server.Started)
            {
                Console.Error.WriteLine("the server did not start: " + server.StartError?.Message);
                return null;
            }

            using Process child = StartClients(server.Port, clients);
            var lines = new ChildLines(child);

            // Everybody seated (or a minute gone), then a warm-up: fish spread, waves begin.
            wait.Restart();
            while (!lines.Ready && !child.HasExited && wait.ElapsedMilliseconds < 60_000 + clients * 10)
                Thread.Sleep(100);
            if (!lines.Ready)
                Console.Error.WriteLine($"not every client was seated in time ({lines.LastSeated} of {clients}); measuring what sits");
            Thread.Sleep(TimeSpan.FromSeconds(warmup));

            using Process self = Process.GetCurrentProcess();
            self.Refresh();
            TimeSpan cpu0 = self.TotalProcessorTime;
            long alloc0 = GC.GetTotalAllocatedBytes(false);
            long thread0 = Interlocked.Read(ref threadAllocated);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            TimeSpan pause0 = GC.GetTotalPauseDuration();
            server.Counters.ResetTiming();
            long faults0 = server.Counters.Faults;
            var wall = Stopwatch.StartNew();
            long msgs0 = lines.ClientMessages;
            long shots0 = lines.Shots;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            self.Refresh();
            TimeSpan cpu1 = self.TotalProcessorTime;
            long allocated = GC.GetTotalAllocatedBytes(false) - alloc0;
            long threadBytes = Interlocked.Read(ref threadAllocated) - thread0;
            string gcs = $"{GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2}";
            double pauseMs = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
            double elapsed = wall.Elapsed.TotalSeconds;
            long passes = server.Counters.Passes;
            double busy = server.Counters.BusyMs;
            double max = server.Counters.MaxPassMs;
            int seated = lines.LastSeated;
            long msgs = lines.ClientMessages - msgs0;
            long shotsSent = lines.Shots - shots0;

            child.StandardInput.WriteLine("stop");
            child.StandardInput.Close();
            child.WaitForExit(20_000);
            lines.Drain();
            return new Result(tables, seated, (cpu1 - cpu0).TotalSeconds / elapsed, passes == 0 ? 0 : busy / (elapsed * 1000.0),
                max, shotsSent / elapsed, msgs / elapsed, server.Counters.Faults - faults0,
                allocated / (elapsed * 1000.0 / 33.0) / tables, threadBytes / (elapsed * 1000.0 / 33.0) / tables, gcs, pauseMs);
        }
        finally
        {
            server.Stop();
            server.Join(10_000);
            server.Dispose();
        }
    }

    static Process StartClients(int port, int clients)
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet FishTable.Bench.dll": the child needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            info.ArgumentList.Add(typeof(ServerLoadBench).Assembly.Location);
        foreach (string a in new[] { LoadClients.Command, "--port", port.ToString(CultureInfo.InvariantCulture), "--clients",
                     clients.ToString(CultureInfo.InvariantCulture), "--fire-rate", Config.FIRE_RATE.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("Could not start the client process " + exe + ".");
    }

    /// <summary>Reads the client process's counts as they come.</summary>
    sealed class ChildLines
    {
        readonly Thread reader;
        volatile bool ready;
        long seated, messages, shots;

        public ChildLines(Process child)
        {
            reader = new Thread(() =>
            {
                while (child.StandardOutput.ReadLine() is string line)
                {
                    if (line == "ready")
                        ready = true;
                    else if (line.StartsWith("count ", StringComparison.Ordinal))
                        ReadCounts(line);
                }
            })
            { IsBackground = true };
            reader.Start();
        }

        public bool Ready => ready;

        public int LastSeated => (int)Interlocked.Read(ref seated);

        /// <summary>Messages the clients received, as of their last count.</summary>
        public long ClientMessages => Interlocked.Read(ref messages);

        /// <summary>Shots the clients sent, as of their last count.</summary>
        public long Shots => Interlocked.Read(ref shots);

        public void Drain() => reader.Join(5_000);

        void ReadCounts(string line)
        {
            foreach (string part in line.Split(' '))
            {
                int eq = part.IndexOf('=');
                if (eq < 0 || !long.TryParse(part.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                    continue;
                switch (part[..eq])
                {
                    case "seated":
                        Interlocked.Exchange(ref seated, v);
                        break;
                    case "msgs":
                        Interlocked.Exchange(ref messages, v);
                        break;
                    case "shots":
                        Interlocked.Exchange(ref shots, v);
                        break;
                }
            }
        }
    }

    sealed class NoAccounts : IAccountCheck
    {
        public Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default) =>
            Task.FromResult(AccountResult.Failed);
    }
}
