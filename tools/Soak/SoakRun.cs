/*
 * Plays a whole server session with bots and then checks it from several independent sides.
 * SoakRun.Run sets up a temporary account store and calls RunWith, which creates accounts and
 * bots, starts the server thread and the driver threads, waits out the playing time, winds
 * everything down and fills the SoakResult. While playing, Finish and QuitAnswered collect the
 * bots' side, and the CountingTransport with its MoneyWitness collects the server's side. The
 * threads must have ended and the saves been flushed before the two sides are compared. An entry
 * in Failures makes the run fail; Lines is only the report.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using FishTable.LocalServer;
using FishTable.MoneyCheck;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;
using LiteNetLib.Layers;

namespace FishTable.Soak;

/// <summary>Settings of one soak run.</summary>
public sealed class SoakOptions
{
    public int Clients = 200;
    public int Tables = 50;
    public double Minutes = 3;
    /// <summary>
    /// A share from 0 to 1, not percent; at 0 no dropping layer is made.
    /// </summary>
    public double Loss;
    /// <summary>
    /// Feeds both the bots' random numbers and the packet drops. Thread timing still varies between
    /// runs with the same seed.
    /// </summary>
    public int Seed = 12345;
    public int DriverThreads = 8;
    /// <summary>
    /// Each account starts with this much, and the money check rebuilds balances from the same
    /// figure, so both must use this field.
    /// </summary>
    public long StartCash = 2_000_000;

    /// <summary>Milliseconds between progress lines, and where they go (nowhere when null).</summary>
    public long ProgressMs = 5_000;
    public TextWriter? Progress;

    /// <summary>Where packets are dropped: on the bots' sockets, on the server's, or both (the default).</summary>
    public bool DropAtClients = true;
    public bool DropAtServer = true;

    /// <summary>A copy of these settings with another loss share.</summary>
    public SoakOptions WithLoss(double loss)
    {
        // The clone is shallow: the copy writes to the same Progress writer.
        var copy = (SoakOptions)MemberwiseClone();
        copy.Loss = loss;
        return copy;
    }
}

/// <summary>The figures of one run and whether it passed.</summary>
public sealed class SoakResult
{
    public readonly List<string> Failures = new();
    public readonly List<string> Lines = new();

    public bool Passed => Failures.Count == 0;
}

/// <summary>
/// One soak run: a table server in manual mode on its own thread, with the local account store and cash
/// ledger behind it, and N bots over real reliable-UDP sockets on loopback with a share of packets
/// dropped on every socket. At the end it checks that the server had no failure, that every reliable
/// push arrived once, and that money is conserved.
/// </summary>
public sealed class SoakRun
{
    readonly SoakOptions options;
    /// <summary>
    /// Filled through Finish while the bots run on several threads, and read by RunWith after those
    /// threads are joined.
    /// </summary>
    readonly ConcurrentQueue<(string Session, PushTally Tally)> finished = new();
    /// <summary>
    /// Takes lines from both RulesLog and the server's own log; a line containing "failed" fails
    /// the run.
    /// </summary>
    readonly ConcurrentQueue<string> serverLog = new();
    /// <summary>
    /// Guarded by locking the list itself, both when a layer is added and when the packet counts
    /// are summed.
    /// </summary>
    readonly List<DroppingPacketLayer> layers = new();

    public readonly SoakStats Stats = new();
    /// <summary>
    /// Set once the server is open and before the driver threads start, so a ticking bot sees the
    /// real port.
    /// </summary>
    public int Port { get; private set; }
    public float FireRate { get; private set; } = 4f;

    public SoakRun(SoakOptions options) => this.options = options;

    /// <summary>
    /// Makes the dropping layer for one socket, or null when that socket should lose nothing. A
    /// negative seed means the server's socket, and RunWith passes -1 for it; other seeds count as
    /// the bots' side. With DropAtServer off, -1 gives null while seed 3 still gets a layer.
    /// </summary>
    public PacketLayerBase? MakeLayer(int seed)
    {
        if (options.Loss <= 0 || (seed < 0 ? !options.DropAtServer : !options.DropAtClients))
        {
            return null;
        }

        // Mixing in the run's seed gives sockets different but repeatable drop patterns: run seed
        // 12345 and socket seed 3 give 97760058.
        var layer = new DroppingPacketLayer(options.Loss, options.Seed * 7919 + seed);
        lock (layers)
        {
            layers.Add(layer);
        }

        return layer;
    }

    /// <summary>
    /// The session name must be the one the bot sent in "play", because the server's tally is
    /// looked up by it.
    /// </summary>
    public void Finish(string session, PushTally tally) => finished.Enqueue((session, tally));

    // Quit answers as the bots received them, in the order each bot got them.
    readonly ConcurrentQueue<(string User, long Cash)> quitAnswers = new();

    /// <summary>
    /// Order matters per user: RunWith pairs the n-th answer with the user's n-th quit session.
    /// </summary>
    public void QuitAnswered(string user, long cash) => quitAnswers.Enqueue((user, cash));

    public SoakResult Run()
    {
        var result = new SoakResult();
        // Config is static, so values changed earlier in the process would otherwise carry over
        // into this run.
        Config.ResetToDefaults();
        // Falls back to 4 when the configured rate is zero or negative.
        FireRate = Config.FIRE_RATE > 0 ? Config.FIRE_RATE : 4f;
        // A fresh folder per run means an empty store, so account names can repeat from one run to
        // the next.
        string folder = Path.Combine(Path.GetTempPath(), "fishtable-soak", Guid.NewGuid().ToString("N"));
        var settings = new LocalServerSettings
        {
            DatabasePath = Path.Combine(folder, "accounts.db"),
            StartCash = options.StartCash,
            PasswordIterations = PasswordHasher.MinIterations,
        };
        RulesLog.Sink = line => serverLog.Enqueue(line);
        AccountStore store = AccountStore.Open(settings);
        try
        {
            RunWith(store, result);
        }
        finally
        {
            // The sink is static and would keep feeding this run's queue after the run. The store
            // is disposed before the folder is deleted, since an open database file can block the
            // deletion.
            RulesLog.Sink = null;
            store.Dispose();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }

        return result;
    }

    void RunWith(AccountStore store, SoakResult result)
    {
        // Bots draw their seeds from this in index order, so the same run seed gives bot i the
        // same seed again.
        var random = new Random(options.Seed);
        var bots = new List<Bot>();
        long startMoney = 0;
        // At least 1, because the bot index is taken modulo this below. With three stakes, bots 0
        // to 4 get stakes 0, 1, 2, 0, 1.
        int stakes = Math.Max(1, Config.TableStartingBlinds.Length);
        for (int i = 0; i < options.Clients; i++)
        {
            // The bot's index must follow the four letters directly: the witness below cuts them
            // off and parses the rest, so "soak17" leads to bots[17].
            string name = "soak" + i.ToString(CultureInfo.InvariantCulture);
            Account a = store.CreateAccount(name, "SoakPassw0rd" + i).Account
                ?? throw new InvalidOperationException("could not create " + name);
            string secret = store.IssueSessionSecret(a.Id)!;
            // Sums what the store really granted, the starting point of the drift check.
            startMoney += a.Cash;
            bots.Add(new Bot(this, i, name, secret, i % stakes, random.Next()));
        }

        PacketLayerBase? serverLayer = MakeLayer(-1);
        // Stays null until the server calls TransportFactory, which is why the checks at the end
        // test for null.
        CountingTransport? transport = null;
        // The table server's own limits, but every bot connects from 127.0.0.1: no rate per address.
        var limits = new ServerLimits
        {
            RequestsPerAddressPerSecond = double.PositiveInfinity,
            MaxPendingPerAddress = ServerLimits.DefaultMaxPeers,
        };

        // Fed on the server thread with every push; read once that thread has ended.
        var witness = new MoneyWitness(user => bots[int.Parse(user.AsSpan(4), CultureInfo.InvariantCulture)].Stake);
        // The account check and the cash ledger use the same store that is read at the end, so the
        // saved balances are the ones the server wrote. The factory keeps a reference to the
        // transport, whose tallies are needed after the run.
        var server = new VazEdServer(0, new VazEdServerOptions
        {
            ManualMode = true,
            AccountCheck = new StoreAccountCheck(store),
            CashLedger = store,
            Limits = limits,
            TransportFactory = (_, _) => transport = new CountingTransport(serverLayer, limits) { OnWorldPush = witness.Record },
            Log = line => serverLog.Enqueue(line),
        });
        server.Open();
        Port = server.Port;
        var serverThread = new Thread(() =>
        {
            try
            {
                server.RunLoop();
            }
            finally
            {
                // Closes on the server's own thread, after the loop has ended, even if the loop
                // threw.
                server.Close();
            }
        })
        {
            Name = "server_" + Port,
            Priority = ThreadPriority.AboveNormal,
            IsBackground = true,
        };
        serverThread.Start();

        // Bots are spread over a few driver threads, each polling its bots every 10 ms.
        bool stopDrivers = false;
        var drivers = new List<Thread>();
        // Rounds up so that no bot is left over: 200 bots on 8 threads give 25 each, while 10 bots
        // give 2 each to five threads and none to the other three.
        int perThread = (bots.Count + options.DriverThreads - 1) / options.DriverThreads;
        for (int t = 0; t < options.DriverThreads; t++)
        {
            // The slices do not overlap, so a bot is ticked by one thread only. ToList fixes the
            // slice before the loop variable t moves on.
            List<Bot> mine = bots.Skip(t * perThread).Take(perThread).ToList();
            var th = new Thread(() =>
            {
                // Pairs with the Volatile.Write in the wind-down, so the drivers see the change
                // made on another thread.
                while (!Volatile.Read(ref stopDrivers))
                {
                    long now = Environment.TickCount64;
                    foreach (Bot b in mine)
                    {
                        b.Tick(now);
                    }

                    Thread.Sleep(10);
                }
            })
            {
                IsBackground = true,
                Name = "bots_" + t,
            };
            drivers.Add(th);
            th.Start();
        }

        var sw = Stopwatch.StartNew();
        long runMs = (long)(options.Minutes * 60_000);
        int peakWorlds = 0;
        int peakCcu = 0;
        // A quarter of the run but at most 20 seconds: 3 minutes warm up for 20 s, 1 minute for 15
        // s.
        long warmupMs = Math.Min(20_000, runMs / 4);
        bool timingReset = false;
        long nextProgress = options.ProgressMs;
        while (sw.ElapsedMilliseconds < runMs)
        {
            Thread.Sleep(500);
            if (options.Progress != null && sw.ElapsedMilliseconds >= nextProgress)
            {
                // Steps from the planned time and not from now, so the half-second sleeps do not
                // add up to a growing delay.
                nextProgress += options.ProgressMs;
                options.Progress.WriteLine(F("loss {0:P0}: {1:F0} of {2:F0} s, {3} seated at {4} tables, {5} joins, {6} quits, {7} shots, {8} saves ({9} checkpoints), {10} faults",
                    options.Loss, sw.Elapsed.TotalSeconds, runMs / 1000.0, server.CCU, server.WorldCount, Interlocked.Read(ref Stats.Joins),
                    Interlocked.Read(ref Stats.Quits), Interlocked.Read(ref Stats.ShotsSent), server.Saver.SavedCount, server.Saver.Checkpoints,
                    server.Counters.Faults));
            }

            // Sampled about twice a second, so a shorter peak can go unseen.
            peakWorlds = Math.Max(peakWorlds, server.WorldCount);
            peakCcu = Math.Max(peakCcu, server.CCU);
            // Happens once, so the timing figures leave out the rush of first joins.
            if (!timingReset && sw.ElapsedMilliseconds > warmupMs)
            {
                server.Counters.ResetTiming();
                timingReset = true;
            }
        }

        // Read before the wind-down, so the reported load covers play and not the mass quitting.
        long passes = server.Counters.Passes;
        double busyMs = server.Counters.BusyMs;
        double maxPassMs = server.Counters.MaxPassMs;

        // Wind down: every bot leaves (by "quit", waiting out the grace time), then the lost connections time out.
        foreach (Bot b in bots)
        {
            b.Stopping = true;
        }

        options.Progress?.WriteLine(F("loss {0:P0}: winding down, every bot quits", options.Loss));
        long windDown = Environment.TickCount64 + 60_000;
        // The drivers must still be running here, as bots only get on with quitting when ticked.
        // After 60 seconds the run goes on without the stragglers.
        while (bots.Any(b => !b.Finished) && Environment.TickCount64 < windDown)
        {
            Thread.Sleep(100);
        }

        Volatile.Write(ref stopDrivers, true);
        foreach (Thread th in drivers)
        {
            // Once the drivers are joined no bot is ticked any more, so the queues of tallies and
            // quit answers can be read as final.
            th.Join();
        }

        long settle = Environment.TickCount64 + 30_000;
        // Gives the server, still running, up to 30 seconds to drop connections that ended without
        // a quit.
        while (server.CCU > 0 && Environment.TickCount64 < settle)
        {
            Thread.Sleep(200);
        }

        // The order counts: with the loop stopped and its thread joined, the server's tallies and
        // the witness no longer change, and the flush then writes out the saves still waiting.
        // Reading balances earlier could show old amounts.
        server.Stop();
        serverThread.Join();
        bool flushed = server.FlushSaves(30_000);

        long endMoney = 0;
        for (int i = 0; i < options.Clients; i++)
        {
            endMoney += store.FindAccount("soak" + i.ToString(CultureInfo.InvariantCulture))!.Cash;
        }

        var (tookIn, paidOut) = server.MoneyThroughTables();
        // Zero when money is conserved. With 1000 at the start, 300 taken in, 200 paid out and 900
        // saved: 900 + 300 - 200 - 1000 = 0. A negative drift means money vanished, a positive one
        // that it appeared.
        long drift = endMoney + tookIn - paidOut - startMoney;

        // The independent check: each account's balance rebuilt from what its bot was told (the pushes
        // and the quit answers), against the saved balance and the tables' takings.
        var answersByUser = quitAnswers.GroupBy(q => q.User).ToDictionary(g => g.Key, g => g.Select(q => q.Cash).ToList());
        int quitsPaired = 0;
        int quitsUnpaired = 0;
        foreach (var byUser in witness.Sessions.GroupBy(s => s.PlayerId))
        {
            // Leave reason 0 marks a seat left by quitting; the others are treated as dropped and
            // have no answer to pair.
            List<MoneyWitness.Session> quits = byUser.Where(s => s.LeaveReason == 0).ToList();
            List<long> answers = answersByUser.GetValueOrDefault(byUser.Key) ?? [];
            // Answers carry no session, so they are matched by position, which works only when the
            // counts agree. With two quits and one answer nobody can say which quit it belongs to,
            // so that answer counts as unpaired and fails the run.
            if (answers.Count == quits.Count)
            {
                for (int q = 0; q < quits.Count; q++)
                {
                    // Must happen before Change and NetChange are read below, so that they are
                    // read with the quit answers already handed over.
                    witness.QuitAnswer(quits[q], answers[q]);
                    quitsPaired++;
                }
            }
            else
            {
                quitsUnpaired += answers.Count;
            }
        }

        // A seat that left by a lost connection within 3 s of a golden-frog win took the win along unannounced
        // (the quit answer tells it; nothing tells a lost connection): such an account may hold more than
        // its records say, never less.
        int accountsAgreeing = 0;
        int accountsWithUnannouncedFrogWins = 0;
        long unannouncedFrogWins = 0;
        var accountFaults = new List<string>();
        // A user may have sat down several times, so the changes of all sessions are added up.
        var changeByUser = witness.Sessions.GroupBy(s => s.PlayerId).ToDictionary(g => g.Key, g => g.Sum(s => s.Change));
        var droppedUsers = witness.Sessions.Where(s => s.LeaveReason != 0).Select(s => s.PlayerId).ToHashSet(StringComparer.Ordinal);
        foreach (Bot b in bots)
        {
            long saved = store.FindAccount(b.UserName)!.Cash;
            // A bot without any session gets a change of 0, so its saved balance must still be the
            // start cash. With a change of -150,000, a start of 2,000,000 must have become
            // 1,850,000.
            long rebuilt = options.StartCash + changeByUser.GetValueOrDefault(b.UserName);
            if (saved == rebuilt)
            {
                accountsAgreeing++;
            }
            else if (saved > rebuilt && droppedUsers.Contains(b.UserName))
            {
                // Accepted only for users with a dropped session; the surplus is summed so that
                // the comparison with the takings can allow for it.
                accountsWithUnannouncedFrogWins++;
                unannouncedFrogWins += saved - rebuilt;
            }
            else if (accountFaults.Count < 5)
            {
                // Keeps five examples at most. The verdict asks only whether the list is empty, so
                // the cap hides no failure.
                accountFaults.Add(F("{0}: saved {1}, rebuilt from the records {2}", b.UserName, saved, rebuilt));
            }
        }

        // What the players lost as the records tell it, less the wins they were not told of. With
        // a net change of -500 and 200 unannounced, the loss is 300, and the tables must have
        // taken in 300 more than they paid out.
        long recordsLoss = -witness.NetChange - unannouncedFrogWins;

        // Reliable pushes: the tallies of each connection that ended with "quit" and its grace time.
        int sessions = 0;
        long pushesChecked = 0;
        int missingOrDoubled = 0;
        var mismatches = new List<string>();
        foreach (var (session, clientTally) in finished)
        {
            sessions++;
            pushesChecked += clientTally.Count;
            // A session the server has no tally for counts as a mismatch too, just like one whose
            // count or checksum differs.
            if (transport == null || !transport.Tallies.TryGetValue(session, out PushTally? serverTally) || !serverTally.SameAs(clientTally))
            {
                missingOrDoubled++;
                if (mismatches.Count < 5)
                {
                    PushTally? st = transport != null && transport.Tallies.TryGetValue(session, out PushTally? t) ? t : null;
                    // A sent count of -1 means the server had no tally under that name. The
                    // details list at most four missing pushes, to keep the line readable.
                    mismatches.Add(session + ": sent " + (st?.Count ?? -1) + ", received " + clientTally.Count
                        + (st != null ? " (" + st.Difference(clientTally) + "; missing " + st.Missing(clientTally, 4) + ")" : ""));
                }
            }
        }

        long seen = 0;
        long dropped = 0;
        lock (layers)
        {
            foreach (DroppingPacketLayer l in layers)
            {
                seen += l.Seen;
                dropped += l.Dropped;
            }
        }

        var lines = result.Lines;
        lines.Add(F("loss {0:P0}: {1} clients, target {2} tables, {3:F1} min", options.Loss, options.Clients, options.Tables, options.Minutes));
        lines.Add(F("  transport: reliable UDP, peer limit {0}, message budget {1}/s a peer, no request rate per address",
            limits.MaxPeers, limits.MessagesPerSecond));
        lines.Add(F("  packets: {0} seen, {1} dropped ({2:P1})", seen, dropped, seen > 0 ? (double)dropped / seen : 0));
        lines.Add(F("  joins {0}, seated {1}, refused err1 {2} err2 {3} err4 {4} other {5}, unanswered joins {6}",
            Stats.Joins, Stats.Seated, Stats.Err1, Stats.Err2, Stats.Err4, Stats.OtherRefusals, Stats.UnansweredJoins));
        lines.Add(F("  quits {0} (without cash {1}), drops {2}, lost connections {3}, connect failures {4}, unanswered quits {5}",
            Stats.Quits, Stats.QuitsWithoutCash, Stats.Drops, Stats.LostConnections, Stats.ConnectFailures, Stats.UnansweredQuits));
        lines.Add(F("  shots sent {0}, shot pushes received {1}, pushes received {2}, pings {3}, pushes sent {4}",
            Stats.ShotsSent, Stats.ShotPushes, Stats.PushesReceived, Stats.Pings, transport?.PushesSent ?? 0));
        lines.Add(F("  peak tables {0}, peak seated {1}", peakWorlds, peakCcu));
        // Busy time is set against 33 ms per pass: 1000 passes with 1650 ms of work make 5
        // percent. Without any pass the figures are 0, which avoids a division by zero.
        lines.Add(F("  server: {0} passes measured, busy {1:P2} of the 33 ms tick (mean pass {2:F3} ms, longest {3:F2} ms), {4} faults",
            passes, passes > 0 ? busyMs / (passes * 33.0) : 0, passes > 0 ? busyMs / passes : 0, maxPassMs, server.Counters.Faults));
        lines.Add(F("  reliable pushes: {0} connections checked, {1} pushes, {2} connections with a missing or doubled push",
            sessions, pushesChecked, missingOrDoubled));
        lines.Add(F("  money: start {0}, saved {1}, tables took in {2}, paid out {3}, drift {4}; {5} saves, {6} failed",
            startMoney, endMoney, tookIn, paidOut, drift, server.Saver.SavedCount, server.Saver.Failed.Count));
        lines.Add(F("  money check from the records: {0} records, {1} seats rebuilt, {2} quit answers paired ({3} not), {4} faults; "
            + "{5} of {6} saved balances agree ({7} more hold {8} of frog wins their lost connection was never told); "
            + "the seats lost {9} by them, the tables took {10}",
            witness.RecordsSeen, witness.Sessions.Count, quitsPaired, quitsUnpaired, witness.FaultCount, accountsAgreeing, bots.Count,
            accountsWithUnannouncedFrogWins, unannouncedFrogWins, recordsLoss, tookIn - paidOut));
        foreach (string m in mismatches)
        {
            lines.Add("  mismatch " + m);
        }

        foreach (string f in witness.Faults.Take(5).Concat(accountFaults))
        {
            lines.Add("  money " + f);
        }

        // Unlike the drift, which compares totals, this also catches errors that cancel out
        // between two accounts.
        if (witness.FaultCount != 0 || accountFaults.Count != 0 || recordsLoss != tookIn - paidOut || quitsUnpaired != 0)
        {
            result.Failures.Add("the money rebuilt from the records differs from the saved balances or the takings");
        }

        if (server.Counters.Faults != 0)
        {
            result.Failures.Add(server.Counters.Faults + " server faults");
        }

        // Matches the word in any letter case and anywhere in a line, so new log texts should use
        // "failed" only for real failures.
        if (serverLog.Any(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase)))
        {
            result.Failures.Add("server log: " + serverLog.First(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase)));
        }

        if (missingOrDoubled != 0)
        {
            result.Failures.Add(missingOrDoubled + " connections lost or doubled a reliable push");
        }

        // Without this, a run in which no bot finished would pass the push check having compared
        // nothing.
        if (sessions == 0)
        {
            result.Failures.Add("no connection was checked");
        }

        if (drift != 0)
        {
            result.Failures.Add("money drift " + drift);
        }

        // A save that timed out or failed leaves an old balance in the store, so the money figures
        // could not be relied on.
        if (!flushed || !server.Saver.Failed.IsEmpty)
        {
            result.Failures.Add("cash saves did not all go through");
        }

        if (Stats.QuitsWithoutCash != 0)
        {
            result.Failures.Add(Stats.QuitsWithoutCash + " quit answers without cash");
        }

        // Any refused join fails the run. Unanswered joins, lost connections and connect failures
        // are only reported above.
        if (Stats.Err1 + Stats.Err2 + Stats.Err4 + Stats.OtherRefusals != 0)
        {
            result.Failures.Add("joins refused");
        }
    }

    /// <summary>
    /// The invariant culture keeps the report's numbers the same whatever the machine's language
    /// settings.
    /// </summary>
    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
