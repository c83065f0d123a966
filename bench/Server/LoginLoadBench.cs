/*
 * Runs a table server in this process over an in-memory transport and compares its mean pass time
 * with and without logins. The transport calls LoginSource.Poll on the server thread at each poll
 * once the tables are seated, and Run steers it from the main thread through Rate alone, which is
 * 0 outside the loaded phases. The tables must be seated and settled before the first phase is
 * timed. The exit code does not depend on the measured ratio.
 */
using System.Globalization;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Bench.Server;

/// <summary>
/// A game port's pass time while logins arrive, against the same port without them, in one run:
/// "dotnet run -c Release --project bench -- logins [--tables 50] [--rate 100] [--seconds 5] [--rounds 3]".
/// The port has full tables shooting (in memory, <see cref="MemoryTables"/>) and the lobby router
/// over a real account database; each login is a device login of a new device, whose database work
/// (account, secret, bonus, profile) runs on pool threads. Quiet and loaded phases alternate.
/// </summary>
public static class LoginLoadBench
{
    /// <summary>
    /// Highest accepted ratio of loaded to quiet pass time: 2.0 ms quiet allows 2.2 ms loaded.
    /// </summary>
    const double PassAim = 1.10;

    public static int Run(string[] args)
    {
        int tables = 50;
        double rate = 100;
        double seconds = 5;
        int rounds = 3;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // Parsed before the name is looked at, so a value must be a number whatever the
            // option; the casts below drop fractions, 50.9 tables becoming 50.
            double v = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--tables": tables = (int)v; break;
                case "--rate": rate = v; break;
                case "--seconds": seconds = v; break;
                case "--rounds": rounds = (int)v; break;
                default: throw new ArgumentException($"Unknown option {args[i]}: use --tables, --rate, --seconds or --rounds.");
            }
        }

        Config.ResetToDefaults();
        // A fresh folder per run, so no account from an earlier run is in the database.
        string folder = Path.Combine(Path.GetTempPath(), "fishtable-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(folder, "accounts.db") };
        using var store = AccountStore.Open(settings);
        var router = new LobbyRouter(store, settings);
        var transport = new MemoryTables(tables * GameVazEd.SeatCount, Config.FIRE_RATE);
        var logins = new LoginSource();
        // Hooked up before the server is built, because its thread may begin polling at once.
        transport.AfterPoll = logins.Poll;
        var server = new VazEdServer(7777, new VazEdServerOptions
        {
            AllowTestSeats = true,
            TransportFactory = (_, _) => transport,
            AccountCheck = new StoreAccountCheck(store),
            Routes = router,
            Log = line => Console.Error.WriteLine(line),
        });
        try
        {
            while (!server.Started) Thread.Sleep(10);
            // Only raises a flag; the server thread seats the players at its next poll, and the
            // pause gives that and the first shots time to settle.
            transport.SeatAll();
            Thread.Sleep(5_000);

            double quiet = 0, loaded = 0;
            long answered = 0, quietGcs = 0, loadedGcs = 0;
            TimeSpan quietCpu = TimeSpan.Zero, loadedCpu = TimeSpan.Zero;
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            // A quiet and a loaded phase side by side in each round, so slow drift of the machine
            // falls on both.
            for (int r = 0; r < rounds; r++)
            {
                int gc0 = GC.CollectionCount(0);
                // Process caches its figures, so without Refresh the CPU time would be stale.
                self.Refresh();
                TimeSpan cpu0 = self.TotalProcessorTime;
                quiet += PassMs(server, seconds);
                int gc1 = GC.CollectionCount(0);
                self.Refresh();
                TimeSpan cpu1 = self.TotalProcessorTime;
                // Taken afresh each round, so answers that trickle in during a quiet phase are not
                // credited to the loaded one.
                long before = Interlocked.Read(ref transport.Answers);
                logins.Rate = rate;
                loaded += PassMs(server, seconds);
                logins.Rate = 0;
                answered += Interlocked.Read(ref transport.Answers) - before;
                self.Refresh();
                quietCpu += cpu1 - cpu0;
                loadedCpu += self.TotalProcessorTime - cpu1;
                quietGcs += gc1 - gc0;
                loadedGcs += GC.CollectionCount(0) - gc1;
            }
            quiet /= rounds;
            loaded /= rounds;
            // Rates divide by the loaded time, 15 s for 3 rounds of 5 s. CPU per login is the
            // extra CPU over the quiet phases shared among the answers, with at least 1 as divisor
            // in case none came.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0} full tables: mean pass {1:F3} ms with {2:F0} logins/s ({3:F0} answered/s) against {4:F3} ms without; {5:F1} against {6:F1} collections/s; {7:F2} ms of CPU per login; {8} faults",
                tables, loaded, rate, answered / (rounds * seconds), quiet, loadedGcs / (rounds * seconds), quietGcs / (rounds * seconds),
                (loadedCpu - quietCpu).TotalMilliseconds / Math.Max(1, answered), server.Counters.Faults));
            FishTable.Bench.Aim.AtMost("pass time with " + rate.ToString("0", CultureInfo.InvariantCulture) + " logins/s against none", loaded / quiet, PassAim, "0.000");
        }
        finally
        {
            // The server thread is stopped and awaited before the server is disposed.
            server.Stop();
            server.Join(10_000);
            server.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Clears the timing counters, lets the server run, then divides busy time by passes: 300 ms
    /// over 200 passes is 1.5 ms. The floor of 1 avoids dividing by zero when no pass was made.
    /// </summary>
    static double PassMs(VazEdServer server, double seconds)
    {
        server.Counters.ResetTiming();
        Thread.Sleep((int)(seconds * 1000));
        return server.Counters.BusyMs / Math.Max(1, server.Counters.Passes);
    }

    /// <summary>Device logins at a set rate, each from a new connection and device, sent inside the poll.</summary>
    sealed class LoginSource
    {
        /// <summary>
        /// The rate as the bits of a float: Run writes it while the server thread reads it, and C#
        /// allows no volatile double.
        /// </summary>
        volatile int rateBits;
        long lastMs = Environment.TickCount64;
        double due;
        int next;

        public double Rate
        {
            get => BitConverter.Int32BitsToSingle(rateBits);
            set => rateBits = BitConverter.SingleToInt32Bits((float)value);
        }

        public void Poll(MemoryTables t)
        {
            long now = Environment.TickCount64;
            // Fractions carry over: 33 ms at 100/s adds 3.3, so three logins go out and 0.3 stays.
            // At rate 0 nothing is added but lastMs still moves on, so a quiet phase builds up no
            // backlog.
            due += (now - lastMs) / 1000.0 * Rate;
            lastMs = now;
            while (due >= 1)
            {
                due -= 1;
                int n = ++next;
                // The peer name must not begin with "peer", or MemoryTables would take pushes to
                // it for seat traffic and leave them out of Answers. The number and GUID make the
                // device new to the database, so the login has to create an account.
                t.OnClientRequest?.Invoke("lobby" + n, n, "quickLogin", new JSONClass
                {
                    ["deviceId"] = "bench-device-" + n.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N"),
                    ["platform"] = "windows",
                    ["language"] = "vi",
                    ["appId"] = "vn.fishtable",
                    ["vcode"] = 7,
                    ["cp"] = "DORMALINE_ADR",
                });
            }
        }
    }
}
