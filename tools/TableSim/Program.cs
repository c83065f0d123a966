/*
 * Runs a repeatable fish-table game from the command line and checks it as it goes. Invoke turns
 * the options into a call to Simulation.Run, which resets the static Config and hands Play a fresh
 * SimReport to fill in. Play wires the world's events to a MoneyWitness before seating the bots,
 * then advances clock, bots and world in fixed steps, auditing after each one. The witness
 * rebuilds the money from the event records alone, so it can be compared with the world's own
 * books at the end. The exit code follows from SimReport.Ok.
 */
using System.CommandLine;
using System.Diagnostics;
using FishTable.Json;
using FishTable.MoneyCheck;
using FishTable.Rules;
using FishTable.Tools;

namespace FishTable.TableSim;

/// <summary>
/// Plays a seeded table of four shooting bots for a number of simulated minutes, on a manual clock
/// stepped at the server's pace, and prints kills, payouts, waves and the table's invariants.
/// Usage: TableSim [--minutes 10] [--seed 42] [--cash 1000000] [--blind 0]; --help lists the options.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Invoke(args, Console.Out, Console.Error);

    /// <summary>Parses the options and runs; 0 when every check held, 1 when one broke, 2 for bad options.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        Option<double> minutes = ToolOptions.Number("--minutes", "Simulated minutes of play (the first wave starts after 10 minutes).", 10, 0.01, 24 * 60, "12");
        Option<long> seed = ToolOptions.Whole("--seed", "Seed of the table and its bots.", 42L, long.MinValue, long.MaxValue, "42");
        // The cap is a quarter of the long range, so the stakes of four bots still add up without
        // overflow.
        Option<long> cash = ToolOptions.Whole("--cash", "Cash each bot sits down with.", 1_000_000L, 0, long.MaxValue / 4, "1000000");
        // Math.Max keeps the upper bound at 0 if the blinds array is empty, so the default of 0
        // stays within the range.
        Option<int> blind = ToolOptions.Whole("--blind", "Table index (its stake and bullet values); -1 takes the last table's values.", 0,
            -1, Math.Max(0, Config.TableStartingBlinds.Length - 1), "0");
        var root = new RootCommand("A seeded four-bot fish table: kills, payouts, waves, and the checks of its money, bullets and fish.")
        {
            minutes,
            seed,
            cash,
            blind,
        };
        root.SetAction(parsed =>
        {
            SimReport report = Simulation.Run(parsed.GetValue(minutes), parsed.GetValue(seed), parsed.GetValue(cash), parsed.GetValue(blind), output, error);
            return report.Ok ? 0 : 1;
        });
        return ToolOptions.Run(root, args, output, error);
    }
}

/// <summary>The outcome of a simulated table.</summary>
public sealed class SimReport
{
    /// <summary>
    /// Starts true and is only ever cleared; clearing it during play also ends the step loop.
    /// FirstFault stays null while this holds.
    /// </summary>
    public bool Ok = true;
    public string? FirstFault;

    /// <summary>The independent money check: records seen and faults it found.</summary>
    public long RecordsChecked;
    public int MoneyFaults;
    public int WavesStarted;
    public int WavesEnded;
}

public static class Simulation
{
    /// <summary>
    /// Fixed starting point of the manual clock. Subtracting it from NowMs gives simulated time
    /// elapsed, independent of the real date.
    /// </summary>
    public const long StartMs = 1_700_000_000_000;

    /// <summary>Wall-clock seconds between progress lines on a long run.</summary>
    public const double ProgressEverySeconds = 5;

    /// <summary>
    /// Config is static and reset here, so settings changed earlier in the process do not carry
    /// into this run. Runs in one process share it. A null progress writer discards the progress
    /// lines.
    /// </summary>
    public static SimReport Run(double minutes, long seed, long cash, int blind, TextWriter output, TextWriter? progress = null)
    {
        Config.ResetToDefaults();
        var report = new SimReport();
        Play(minutes, seed, cash, blind, new ManualClock(StartMs), output, progress ?? TextWriter.Null, report);
        return report;
    }

    private static void Play(double minutes, long seed, long cash, int blind, ManualClock clock, TextWriter output, TextWriter progress, SimReport report)
    {
        var world = new GameVazEd(9000, seed, clock);
        world.startInit(blind);
        // The lambda reads the index from the world when asked, not from the blind argument, which
        // may be -1.
        var witness = new MoneyWitness(_ => world.TableBlindIndex);
        int records = 0;
        int newStates = 0;
        var stateLog = new List<string>();
        // Builds a handler bound to a route name: each record raises the local count and then goes
        // to the witness under that name.
        Action<JSONNode> Count(string route) => r =>
        {
            records++;
            witness.Record(route, r);
        };
        world.OnShoot = Count("OnShoot");
        world.OnUpdateCash = Count("OnUpdateCash");
        world.OnObjectDie = Count("OnObjectDie");
        world.OnUpdateObject = Count("OnUpdateObject");
        // Sequences are filed under the same route as single updates, so the witness treats both
        // alike.
        world.OnUpdateObjectSequence = Count("OnUpdateObject");
        world.OnRemoveAllObject = Count("OnRemoveAllObject");
        world.OnLevelUp = Count("OnLevelUp");
        world.OnLeavePlayer = Count("OnLeavePlayer");
        // State changes are logged and counted separately; they reach neither the records total
        // nor the witness.
        world.OnNewState = r =>
        {
            newStates++;
            State s = (State)r["state"].AsInt;
            stateLog.Add($"{(clock.NowMs - StartMs) / 1000.0,8:F1}s {s}{WaveName(world, s)}");
        };

        var bots = new List<TableBot>();
        for (int i = 0; i < 4; i++)
        {
            // Gives the bots different but repeatable seeds and bullet types: seed 42 yields 1302
            // to 1305, with types 1 to 4.
            var bot = new TableBot(world, "bot" + i, seed * 31 + i, (Config.BulletType)(1 + i));
            // The witness learns of a seat only if the join succeeded; the bot is kept in the list
            // either way.
            if (bot.Join(cash))
            {
                witness.Seated(bot.PlayerId, cash);
            }

            bots.Add(bot);
        }

        // Baseline taken once the bots are seated. The balance after every step must equal it
        // exactly.
        long money = WorldAudit.MoneyBalance(world);
        // The cast drops a partial last step. The option's limit of 1440 minutes is 86,400,000 ms,
        // which fits an int even with 1 ms steps.
        int steps = (int)(minutes * 60_000 / Config.SERVER_UPDATE_MS);
        float delta = Config.SERVER_UPDATE_MS / 1000f;
        long longestWaveMs = 0;
        // -1 means no wave is being timed.
        long waveStartMs = -1;
        var wall = Stopwatch.StartNew();
        double nextProgress = ProgressEverySeconds;
        for (int step = 0; step < steps && report.Ok; step++)
        {
            // Time moves first, so the bots and the world act on the same new moment within a
            // step.
            clock.Advance(Config.SERVER_UPDATE_MS);
            foreach (TableBot bot in bots)
            {
                bot.Step(delta);
            }

            world.Update(delta);

            // Wave length is measured from the step that first sees NewWave to the step that first
            // sees another state; only then does it count towards the longest.
            if (world.WorldState == State.NewWave && waveStartMs < 0)
            {
                waveStartMs = clock.NowMs;
            }
            else if (world.WorldState != State.NewWave && waveStartMs >= 0)
            {
                longestWaveMs = Math.Max(longestWaveMs, clock.NowMs - waveStartMs);
                waveStartMs = -1;
            }

            // The checks run in order and a later one is skipped once a fault is set, so the
            // report names the first. The loop then stops, leaving the world as it was at the
            // fault.
            string? fault = WorldAudit.Check(world);
            if (fault == null && WorldAudit.MoneyBalance(world) != money)
            {
                fault = $"money: balance {WorldAudit.MoneyBalance(world)} != {money}";
            }

            if (fault == null && witness.FaultCount > 0)
            {
                fault = "money check: " + witness.Faults[0];
            }

            if (fault != null)
            {
                report.Ok = false;
                report.FirstFault = $"step {step}: {fault}";
            }

            // Paced by real time and sent to the progress writer, which keeps machine speed out of
            // the main output.
            if (wall.Elapsed.TotalSeconds >= nextProgress)
            {
                nextProgress += ProgressEverySeconds;
                progress.WriteLine($"table simulation: {(clock.NowMs - StartMs) / 1000.0:F0} of {minutes * 60:F0} s simulated, "
                    + $"{world.Ledger.Shots} shots, {world.Ledger.Kills} kills, {world.Ledger.WavesStarted} waves");
            }
        }

        // The money as the clients were told it, against the world's seats and the table's takings.
        foreach (Player? p in world.players)
        {
            if (p != null)
            {
                witness.CheckSeat(p.PlayerId, p.Cash, p.PendingPushCash);
            }
        }

        long takings = world.TookIn - world.PaidOut;
        // AnnouncedChange is the seats' gain, so its negative is their loss; frog wins not yet
        // pushed reduce that loss further. If the table took in 500 and paid out 200, of which 50
        // is unannounced, the records show -350, and 350 - 50 matches takings of 300.
        bool takingsAgree = -witness.AnnouncedChange - Unannounced(world) == takings;
        // CheckSeat may have added faults since the loop, so the count is read again. Testing Ok
        // first preserves a fault already found during play.
        if (report.Ok && (witness.FaultCount > 0 || !takingsAgree))
        {
            report.Ok = false;
            report.FirstFault = witness.FaultCount > 0
                ? "money check: " + witness.Faults[0]
                : $"money check: the seats lost {-witness.AnnouncedChange} by their records, the table took {takings}";
        }

        report.RecordsChecked = witness.RecordsSeen;
        report.MoneyFaults = witness.FaultCount;
        TableLedger l = world.Ledger;
        report.WavesStarted = l.WavesStarted;
        report.WavesEnded = l.WavesEnded;
        output.WriteLine($"table simulation: seed {seed}, {minutes} min, blind index {blind}, 4 bots of {cash}");
        output.WriteLine($"shots {l.Shots} (refused {l.RefusedShots}, out of cash {l.OutOfCashShots}), charged {l.Charged}");
        output.WriteLine($"kills {l.Kills}, kill pays {l.KillPaid}; golden frog wins {l.FrogWins}, paid {l.FrogPaid}");
        output.WriteLine($"revivals {l.Revivals}, idle kicks {l.IdleKicks}, jackpot breaks {l.JackpotBreaks}, records raised {records}, state changes {newStates}");
        output.WriteLine($"waves started {l.WavesStarted}, ended {l.WavesEnded}, cut short by the time bound {l.WavesCutShort}, longest {longestWaveMs / 1000.0:F1} s");
        foreach (string line in stateLog)
        {
            output.WriteLine("  " + line);
        }

        // The seat number indexes both players and SeatLedgers; empty seats print nothing.
        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            Player? p = world.players[i];
            SeatLedger s = world.SeatLedgers[i];
            if (p != null)
            {
                output.WriteLine($"seat {i} {p.PlayerId}: cash {p.Cash} (charged {s.Charged}, kills {s.Kills} paid {s.KillPaid}, frog {s.FrogPaid}), level {p.Level}");
            }
        }

        output.WriteLine($"money check from the records: {witness.RecordsSeen} records, {witness.Sessions.Count} seats rebuilt, "
            + $"{witness.FaultCount} faults; seats {(witness.AnnouncedChange >= 0 ? "won" : "lost")} {Math.Abs(witness.AnnouncedChange)} by them "
            + $"and have {Unannounced(world)} of frog wins still to announce; table takings {takings} ({(takingsAgree ? "agree" : "DIFFER")})");
        // Evaluated afresh on the final world, so after a fault this line shows which of the four
        // invariants are broken.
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

    // Frog wins already in the seats' cash whose push has not gone out yet.
    private static long Unannounced(GameVazEd world) => world.players.Sum(p => p?.PendingPushCash ?? 0);

    /// <summary>
    /// Gives the wave's type name for the log, or an empty string for other states or when no wave
    /// is set.
    /// </summary>
    private static string WaveName(GameVazEd world, State s) =>
        s == State.NewWave && world.currentWave != null ? " (" + world.currentWave.GetType().Name + ")" : "";
}
