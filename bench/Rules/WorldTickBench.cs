using System.Diagnostics;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Bench.Rules;

/// <summary>
/// Full tables of four bots firing at the fire rate, stepped at 30 Hz on one core, every event bound
/// to a sink that takes the record the world builds. For 1, 16 and 256 tables: the share of the 33 ms
/// tick spent, bytes allocated per tick, and the share of bullet–fish pairs that reach the exact test;
/// then the same tables testing every pair exactly, as the ratio to beat, and a check that both ways
/// give the same hits. Usage: Bench rules [--ticks 300] [--tables 1,16,256]
/// </summary>
public static class WorldTickBench
{
    private const long StartMs = 1_700_000_000_000;
    private const float Tick = 0.033f;

    public static int Run(string[] args)
    {
        int ticks = 300;
        int[] sizes = [1, 16, 256];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--ticks")
            {
                ticks = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--tables")
            {
                sizes = args[i + 1].Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            }
        }

        Config.ResetToDefaults();
        var clock = new ManualClock(StartMs);
        TimeUtil.Clock = clock;
        try
        {
            Console.WriteLine("tables  tick share  exact-only share  ratio  bytes/tick (events)  bytes/tick (step alone)  pairs to exact test  same hits");
            bool allSame = true;
            var results = new List<(int Tables, Result Quick, Result Exact)>();

            // Let the JIT settle on its optimised code before anything is timed.
            Measure(16, ticks, exactOnly: false, clock);
            Measure(16, ticks, exactOnly: true, clock);
            foreach (int n in sizes)
            {
                var quick = Measure(n, ticks, exactOnly: false, clock);
                var exact = Measure(n, ticks, exactOnly: true, clock);
                bool same = SameHits(Math.Min(n, 16), clock);
                allSame &= same;
                results.Add((n, quick, exact));
                Console.WriteLine(
                    $"{n,6}  {quick.Share,9:P1}  {exact.Share,16:P1}  {exact.Share / quick.Share,5:F2}x  {quick.BytesWithEvents,19:N0}  {quick.BytesAlone,23:N0}  {quick.PairShare,19:P2}  {(same ? "yes" : "NO")}");
            }

            (int tables, Result q, Result e) = results[^1];
            Aim.AtLeast($"{tables} tables: exact-only share / share with the bounds check", e.Share / q.Share, 1.0);
            Aim.AtMost($"{tables} tables: bytes allocated per table per tick, events bound", q.BytesWithEvents / tables, 0, "0");
            Aim.AtMost($"{tables} tables: bytes allocated per table per tick, no event bound", q.BytesAlone / tables, 0, "0");
            Aim.Holds("both ways give the same hits", allSame, "yes");
            return allSame ? 0 : 1;
        }
        finally
        {
            TimeUtil.Reset();
        }
    }

    private sealed class Table
    {
        public required GameVazEd World;
        public required TableBot[] Bots;
    }

    private readonly record struct Result(double Share, double BytesWithEvents, double BytesAlone, double PairShare);

    private static long recordsSeen;

    private static Table[] MakeTables(int n, bool exactOnly, bool events)
    {
        var tables = new Table[n];
        Action<JSONNode> sink = r => recordsSeen += r.Count;
        for (int t = 0; t < n; t++)
        {
            var world = new GameVazEd(9000, 1000 + t) { ExactHitTestsOnly = exactOnly, ReuseEventRecords = true };
            world.startInit(t % 4);
            if (events)
            {
                world.OnShoot = sink;
                world.OnUpdateCash = sink;
                world.OnObjectDie = sink;
                world.OnUpdateObject = sink;
                world.OnUpdateObjectSequence = sink;
                world.OnRemoveAllObject = sink;
                world.OnNewState = sink;
                world.OnLevelUp = sink;
                world.OnLeavePlayer = sink;
            }

            var bots = new TableBot[4];
            for (int b = 0; b < 4; b++)
            {
                bots[b] = new TableBot(world, "bot" + b, t * 10 + b, (Config.BulletType)(1 + b));
                bots[b].Join(long.MaxValue / 8);
            }

            tables[t] = new Table { World = world, Bots = bots };
        }

        return tables;
    }

    private static void Step(Table[] tables, ManualClock clock)
    {
        clock.Advance(33);
        foreach (Table table in tables)
        {
            foreach (TableBot bot in table.Bots)
            {
                bot.Step(Tick);
            }

            table.World.Update(Tick);
        }
    }

    private static Result Measure(int n, int ticks, bool exactOnly, ManualClock clock)
    {
        // Warm: bullets in flight, fish revived, every pool and list at its working size.
        Table[] tables = MakeTables(n, exactOnly, events: true);
        for (int i = 0; i < 3000; i++)
        {
            Step(tables, clock);
        }

        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < ticks; i++)
        {
            Step(tables, clock);
        }

        watch.Stop();
        double bytesWithEvents = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)ticks;
        double share = watch.Elapsed.TotalMilliseconds / ticks / 33.0;

        foreach (Table t in tables)
        {
            t.World.CountHitTests = true;
        }

        for (int i = 0; i < Math.Min(ticks, 100); i++)
        {
            Step(tables, clock);
        }

        long pairs = tables.Sum(t => t.World.PairsTested);
        long exactTests = tables.Sum(t => t.World.ExactTests);

        // The step without any event bound: what the world itself allocates.
        Table[] quiet = MakeTables(Math.Min(n, 16), exactOnly, events: false);
        for (int i = 0; i < 6000; i++)
        {
            Step(quiet, clock);
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Step(quiet, clock);
        }

        double bytesAlone = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0 * n / Math.Min(n, 16);
        return new Result(share, bytesWithEvents, bytesAlone, pairs == 0 ? 0 : exactTests / (double)pairs);
    }

    // Two copies of the same tables, one with the cheap bounds check and one without, stepped in
    // lockstep: every kill, pay and fish health must agree.
    private static bool SameHits(int n, ManualClock clock)
    {
        Table[] a = MakeTables(n, exactOnly: false, events: false);
        Table[] b = MakeTables(n, exactOnly: true, events: false);
        for (int i = 0; i < 900; i++)
        {
            clock.Advance(33);
            for (int t = 0; t < n; t++)
            {
                foreach (TableBot bot in a[t].Bots)
                {
                    bot.Step(Tick);
                }

                a[t].World.Update(Tick);
                foreach (TableBot bot in b[t].Bots)
                {
                    bot.Step(Tick);
                }

                b[t].World.Update(Tick);
            }
        }

        for (int t = 0; t < n; t++)
        {
            GameVazEd x = a[t].World, y = b[t].World;
            if (x.Ledger.Kills != y.Ledger.Kills || x.Ledger.KillPaid != y.Ledger.KillPaid
                || x.Ledger.FrogPaid != y.Ledger.FrogPaid
                || !x.allObjects.Select(f => f.Health).SequenceEqual(y.allObjects.Select(f => f.Health)))
            {
                return false;
            }
        }

        return true;
    }
}
