using System.Globalization;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.TableSim;

/// <summary>
/// Plays a seeded table of four shooting bots for a number of simulated minutes, on a manual clock
/// stepped at the server's pace, and prints kills, payouts, waves and the table's invariants.
/// Usage: TableSim [--minutes 10] [--seed 42] [--cash 1000000] [--blind 0]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        double minutes = 10;
        long seed = 42;
        long cash = 1_000_000;
        int blind = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--minutes":
                    minutes = double.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = long.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--cash":
                    cash = long.Parse(value, CultureInfo.InvariantCulture);
                    break;
                case "--blind":
                    blind = int.Parse(value, CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }

        var report = Simulation.Run(minutes, seed, cash, blind, Console.Out);
        return report.Ok ? 0 : 1;
    }
}

/// <summary>The outcome of a simulated table.</summary>
public sealed class SimReport
{
    public bool Ok = true;
    public string? FirstFault;
}

public static class Simulation
{
    public const long StartMs = 1_700_000_000_000;

    public static SimReport Run(double minutes, long seed, long cash, int blind, TextWriter output)
    {
        Config.ResetToDefaults();
        var clock = new ManualClock(StartMs);
        TimeUtil.Clock = clock;
        var report = new SimReport();
        try
        {
            Play(minutes, seed, cash, blind, clock, output, report);
        }
        finally
        {
            TimeUtil.Reset();
        }

        return report;
    }

    private static void Play(double minutes, long seed, long cash, int blind, ManualClock clock, TextWriter output, SimReport report)
    {
        var world = new GameVazEd(9000, seed);
        world.startInit(blind);
        int records = 0;
        int newStates = 0;
        var stateLog = new List<string>();
        Action<JSONNode> count = _ => records++;
        world.OnShoot = count;
        world.OnUpdateCash = count;
        world.OnObjectDie = count;
        world.OnUpdateObject = count;
        world.OnUpdateObjectSequence = count;
        world.OnRemoveAllObject = count;
        world.OnLevelUp = count;
        world.OnNewState = r =>
        {
            newStates++;
            State s = (State)r["state"].AsInt;
            stateLog.Add($"{(clock.NowMs - StartMs) / 1000.0,8:F1}s {s}{WaveName(world, s)}");
        };

        var bots = new List<TableBot>();
        for (int i = 0; i < 4; i++)
        {
            var bot = new TableBot(world, "bot" + i, seed * 31 + i, (Config.BulletType)(1 + i));
            bot.Join(cash);
            bots.Add(bot);
        }

        long money = WorldAudit.MoneyBalance(world);
        int steps = (int)(minutes * 60_000 / Config.SERVER_UPDATE_MS);
        float delta = Config.SERVER_UPDATE_MS / 1000f;
        long longestWaveMs = 0;
        long waveStartMs = -1;
        for (int step = 0; step < steps && report.Ok; step++)
        {
            clock.Advance(Config.SERVER_UPDATE_MS);
            foreach (TableBot bot in bots)
            {
                bot.Step(delta);
            }

            world.Update(delta);

            if (world.WorldState == State.NewWave && waveStartMs < 0)
            {
                waveStartMs = clock.NowMs;
            }
            else if (world.WorldState != State.NewWave && waveStartMs >= 0)
            {
                longestWaveMs = Math.Max(longestWaveMs, clock.NowMs - waveStartMs);
                waveStartMs = -1;
            }

            string? fault = WorldAudit.Check(world);
            if (fault == null && WorldAudit.MoneyBalance(world) != money)
            {
                fault = $"money: balance {WorldAudit.MoneyBalance(world)} != {money}";
            }

            if (fault != null)
            {
                report.Ok = false;
                report.FirstFault = $"step {step}: {fault}";
            }
        }

        TableLedger l = world.Ledger;
        output.WriteLine($"table simulation: seed {seed}, {minutes} min, blind index {blind}, 4 bots of {cash}");
        output.WriteLine($"shots {l.Shots} (refused {l.RefusedShots}, out of cash {l.OutOfCashShots}), charged {l.Charged}");
        output.WriteLine($"kills {l.Kills}, kill pays {l.KillPaid}; golden frog wins {l.FrogWins}, paid {l.FrogPaid}");
        output.WriteLine($"revivals {l.Revivals}, idle kicks {l.IdleKicks}, records raised {records}, state changes {newStates}");
        output.WriteLine($"waves started {l.WavesStarted}, ended {l.WavesEnded}, cut short by the time bound {l.WavesCutShort}, longest {longestWaveMs / 1000.0:F1} s");
        foreach (string line in stateLog)
        {
            output.WriteLine("  " + line);
        }

        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            Player? p = world.players[i];
            SeatLedger s = world.SeatLedgers[i];
            if (p != null)
            {
                output.WriteLine($"seat {i} {p.PlayerId}: cash {p.Cash} (charged {s.Charged}, kills {s.Kills} paid {s.KillPaid}, frog {s.FrogPaid}), level {p.Level}");
            }
        }

        output.WriteLine($"invariants: money {(WorldAudit.MoneyBalance(world) == money ? "kept" : "BROKEN")}, "
            + $"bullets {(WorldAudit.CheckBullets(world) == null ? "kept" : "BROKEN")}, "
            + $"seats {(WorldAudit.CheckSeats(world) == null ? "kept" : "BROKEN")}, "
            + $"fish {(WorldAudit.CheckFish(world) == null ? "kept" : "BROKEN")}; "
            + $"final state {world.WorldState}");
        if (!report.Ok)
        {
            output.WriteLine("FAULT " + report.FirstFault);
        }
    }

    private static string WaveName(GameVazEd world, State s) =>
        s == State.NewWave && world.currentWave != null ? " (" + world.currentWave.GetType().Name + ")" : "";
}
