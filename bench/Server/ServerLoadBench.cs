using System.Globalization;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Bench.Server;

/// <summary>
/// The table server's busy share of its 33 ms tick with full tables: "dotnet run -c Release --project bench -- server [--tables 50,250] [--seconds 20]".
/// Every table has four seats shooting at the fire rate. The transport is in memory but does a real
/// transport's work on the server thread: each shot arrives as encoded bytes and is decoded, each push
/// is encoded once per world; only the socket send is left out.
/// </summary>
public static class ServerLoadBench
{
    public static int Run(string[] args)
    {
        int[] tables = [50, 250];
        double seconds = 20;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--tables")
            {
                tables = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            }
            else if (args[i] == "--seconds")
            {
                seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            }
        }

        Console.WriteLine("transport: in memory, no sockets, so no peer limit applies (a table server's default is "
            + ServerLimits.DefaultMaxPeers.ToString(CultureInfo.InvariantCulture) + " peers)");
        foreach (int t in tables)
        {
            Measure(t, seconds);
        }

        return 0;
    }

    static void Measure(int tables, double seconds)
    {
        Config.ResetToDefaults();
        var transport = new MemoryTransport(tables * GameVazEd.SeatCount, Config.FIRE_RATE);
        var server = new VazEdServer(7777, new VazEdServerOptions
        {
            AllowTestSeats = true,
            TransportFactory = (_, _) => transport,
            AccountCheck = new NoAccounts(),
            Log = line => Console.Error.WriteLine(line),
        });
        while (!server.Started)
        {
            Thread.Sleep(10);
        }

        // Seat everybody, then let the tables warm up (fish spread, waves begin) before measuring.
        transport.SeatAll();
        Thread.Sleep(5_000);
        server.Counters.ResetTiming();
        long pushes0 = transport.Pushes;
        long shots0 = transport.Shots;
        Thread.Sleep((int)(seconds * 1000));
        long passes = server.Counters.Passes;
        double busy = server.Counters.BusyMs;
        double max = server.Counters.MaxPassMs;
        long pushes = transport.Pushes - pushes0;
        long shots = transport.Shots - shots0;
        int ccu = server.CCU;
        int worlds = server.WorldCount;
        server.Stop();
        server.Join(10_000);
        server.Dispose();

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} full tables ({1} seated, {2} worlds): busy {3:P1} of the 33 ms tick; mean pass {4:F2} ms, longest {5:F1} ms; {6:F0} shots/s in, {7:F0} pushes/s out, {8} faults",
            tables, ccu, worlds, busy / (passes * 33.0), busy / passes, max, shots / seconds, pushes / seconds, server.Counters.Faults));
    }

    sealed class NoAccounts : IAccountCheck
    {
        public Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default) =>
            Task.FromResult(AccountResult.Failed);
    }

    /// <summary>Seats and shooters in memory; everything it does runs inside the server's poll.</summary>
    sealed class MemoryTransport : NetworkServer
    {
        readonly int seats;
        readonly float fireRate;
        readonly Random random = new(7);
        readonly byte[][] shotBytes = new byte[8][];
        volatile bool seatAll;
        bool seated;
        long lastShotMs;
        double due;
        int next;
        public long Pushes;
        public long Shots;

        public MemoryTransport(int seats, float fireRate)
        {
            this.seats = seats;
            this.fireRate = fireRate;
            Port = 7777;
            for (int i = 0; i < shotBytes.Length; i++)
            {
                var env = Envelope.Notify("shoot", new JSONClass
                {
                    ["rad"] = (float)(i * 0.7 + 0.3),
                    ["type"] = 1 + i % 3,
                    ["target"] = -1,
                    ["rapidFire"] = false,
                    ["auto"] = false,
                }, new JSONClass());
                Buffer b = WireCodec.EncodeA(env);
                shotBytes[i] = b.Span.ToArray();
                b.Free();
            }
        }

        public void SeatAll() => seatAll = true;

        public override void Update()
        {
            long now = Environment.TickCount64;
            if (seatAll && !seated)
            {
                seated = true;
                lastShotMs = now;
                for (int i = 0; i < seats; i++)
                {
                    OnClientRequest?.Invoke("peer" + i, i + 1, "play", new JSONClass
                    {
                        ["playerId"] = "fake_" + i,
                        ["password"] = "1000000000000",
                        ["index"] = 1,
                    });
                }
            }

            if (!seated)
            {
                return;
            }

            // Each seat fires at the fire rate; shots are spread evenly over the seats.
            due += (now - lastShotMs) / 1000.0 * fireRate * seats;
            lastShotMs = now;
            while (due >= 1)
            {
                due -= 1;
                int seat = next;
                next = (next + 1) % seats;
                byte[] bytes = shotBytes[random.Next(shotBytes.Length)];
                if (WireCodec.TryDecodeA(bytes) is JSONClass env)
                {
                    Shots++;
                    OnClientNotify?.Invoke("peer" + seat, Envelope.Route(env), Envelope.Data(env));
                }
            }
        }

        public override void Dispose()
        {
        }

        public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode) => Pushes++;

        public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode)
        {
        }

        public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg)
        {
            Buffer b = WireCodec.EncodeA(Envelope.Answer(msg, msgId));
            b.Free();
        }

        public override void RemoveAllPeers()
        {
        }
    }
}
