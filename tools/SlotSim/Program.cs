/*
 * Turns a command line into one call of Simulation.Run and prints the SimFigures it returns. Main
 * only hands the console streams to Invoke, which takes its writers as parameters so that a caller
 * can capture the output. Invoke declares the options, and ToolOptions.Run either reports parse
 * errors or starts the action. The loop in Simulation keeps the pot and the free spins still owed,
 * while SimFigures holds plain totals from which Print derives the percentages.
 */
using System.CommandLine;
using System.Globalization;
using FishTable.Slots;
using FishTable.Tools;

namespace FishTable.SlotSim;

/// <summary>
/// Plays N seeded spins of the slot machine at one Blind and line count, free spins included, with a pot
/// fed by its share of the stakes, and prints the return, the hit rate and how often each feature comes.
/// Usage: SlotSim [--spins 1000000] [--seed 42] [--blind 1000] [--lines 20]; --help lists the options.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Invoke(args, Console.Out, Console.Error);

    public static int Invoke(string[] args, TextWriter output, TextWriter error)
    {
        Option<long> spins = ToolOptions.Whole("--spins", "Paid spins to play (free spins they win come on top).", 1_000_000L, 1, 1_000_000_000, "1000000");
        Option<int> seed = ToolOptions.Whole("--seed", "Seed of the reels and the gold-rush prizes.", 42, int.MinValue, int.MaxValue, "42");
        Option<long> blind = ToolOptions.Whole("--blind", "Bet per line: 100, 1000 or 10000.", 1_000L, 100, 10_000, "1000");
        Option<int> lines = ToolOptions.Whole("--lines", "Lines played, 1 to 20 (lines 1..N).", 20, 1, 20, "20");
        Option<long> potSeed = ToolOptions.Whole("--pot-seed", "The pot's seed in Blinds.", SlotPays.PotSeedBlinds, 0, 1_000_000_000, "2500");
        Option<int> share = ToolOptions.Whole("--share", "Per mille of each paid stake fed into the pot.", SlotPays.PotSharePerMille, 0, 1000, "10");
        var root = new RootCommand("Seeded spins of the slot machine: return to player, hit rate, free spins, gold rush, jackpots and win kinds.")
        {
            spins, seed, blind, lines, potSeed, share,
        };
        root.SetAction(parsed =>
        {
            long b = parsed.GetValue(blind);
            // The option's range alone would let 500 through, so the exact values are checked
            // here, with the same exit code as a parse error.
            if (!SlotPays.IsBlind(b))
            {
                error.WriteLine("--blind wants 100, 1000 or 10000, e.g. --blind 1000");
                return ToolOptions.BadOptions;
            }
            // The pot seed is given in Blinds and becomes money here: 2500 at Blind 1000 is
            // 2500000.
            SimFigures f = Simulation.Run(parsed.GetValue(spins), parsed.GetValue(seed), b, parsed.GetValue(lines),
                parsed.GetValue(potSeed) * b, parsed.GetValue(share));
            f.Print(output);
            return 0;
        });
        return ToolOptions.Run(root, args, output, error);
    }
}

/// <summary>What a run counted.</summary>
public sealed class SimFigures
{
    public long PaidSpins, FreeSpinsPlayed, Staked, PaidLines, PaidPrizes, PaidPots, Hits, FreeTriggers, GoldRushes, Jackpots;
    /// <summary>
    /// Indexed by the number of the kind SlotPays.KindOf answers; Print reads 0 to 3 as normal, big
    /// win, mega win and jackpot. A kind numbered above 3 would throw.
    /// </summary>
    public readonly long[] Kinds = new long[4];

    public long AllSpins => PaidSpins + FreeSpinsPlayed;
    public long Paid => PaidLines + PaidPrizes + PaidPots;

    public void Print(TextWriter o)
    {
        // Parts are doubles, so no fraction is lost to whole division: 1 of 8 gives "12.500 %". A
        // zero whole prints "-".
        static string P(double part, double whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.000", CultureInfo.InvariantCulture) + " %";
        o.WriteLine($"spins {AllSpins} ({PaidSpins} paid, {FreeSpinsPlayed} free), staked {Staked}, paid {Paid}");
        o.WriteLine($"RTP {P(Paid, Staked)}  (lines {P(PaidLines, Staked)}, gold rush {P(PaidPrizes, Staked)}, pots {P(PaidPots, Staked)}; aim about 96 %)");
        o.WriteLine($"hit rate {P(Hits, AllSpins)} of spins win something");
        o.WriteLine($"free spins triggered on {P(FreeTriggers, AllSpins)} of spins, gold rush on {P(GoldRushes, AllSpins)}, jackpot on {P(Jackpots, AllSpins)} ({Jackpots} won)");
        o.WriteLine($"kinds: normal {P(Kinds[0], AllSpins)}, big win {P(Kinds[1], AllSpins)}, mega win {P(Kinds[2], AllSpins)}, jackpot {P(Kinds[3], AllSpins)}");
    }
}

public static class Simulation
{
    public static SimFigures Run(long paidSpins, int seed, long blind, int lineCount, long potSeed, int sharePerMille)
    {
        var random = new SeededSlotRandom(seed);
        int[] lines = Enumerable.Range(1, lineCount).ToArray();
        var f = new SimFigures();
        long pot = potSeed;
        long free = 0;
        // Free spins are played before the next paid one, and those won by the last paid spin are
        // still played out, so AllSpins can exceed the number asked for.
        while (f.PaidSpins < paidSpins || free > 0)
        {
            bool isFree = free > 0;
            if (isFree)
            {
                free--;
                f.FreeSpinsPlayed++;
            }
            else
            {
                long stake = lineCount * blind;
                f.PaidSpins++;
                f.Staked += stake;
                // The pot is fed before the reels turn, so a jackpot on this spin includes its own
                // share. Division rounds down: a stake of 20000 at 10 per mille adds 200, a stake
                // of 100 at 5 per mille adds 0.
                pot += stake * sharePerMille / 1000;
            }
            SlotSpin spin = SlotSpin.Play(SlotStrips.Reels, random, lines, blind);
            SlotEvaluation e = spin.Evaluation;
            long won = spin.WinWithoutPot;
            f.PaidLines += e.LineWin;
            f.PaidPrizes += spin.Prizes.Sum();
            if (e.Jackpot)
            {
                // The pot must be counted as paid and added to the win before it falls back to its
                // seed.
                f.Jackpots++;
                f.PaidPots += pot;
                won += pot;
                pot = potSeed;
            }
            if (e.GoldRush) f.GoldRushes++;
            if (e.FreeSpins > 0)
            {
                // Counts the trigger once, however many spins it awards; a free spin can trigger
                // more.
                f.FreeTriggers++;
                free += e.FreeSpins;
            }
            if (won > 0) f.Hits++;
            // Judged on the win with the pot included, so this has to come after the jackpot
            // branch.
            f.Kinds[(int)SlotPays.KindOf(won, lineCount, blind, e.Jackpot)]++;
        }
        return f;
    }
}
