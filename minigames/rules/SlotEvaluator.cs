namespace FishTable.Slots;

/// <summary>One winning line of a result: the answer's {"Index", "Icon"}, with the count and what it pays (× Blind).</summary>
public readonly record struct SlotWinLine(int Index, int Icon, int Count, long Pay);

/// <summary>What a window is worth on the selected lines, before the pot and the gold-rush prizes are known.</summary>
public sealed class SlotEvaluation
{
    /// <summary>Winning selected lines in line-number order (the jackpot line among them).</summary>
    public required IReadOnlyList<SlotWinLine> WinLines { get; init; }

    /// <summary>The line wins in money (Blind × pays), the pot not included.</summary>
    public required long LineWin { get; init; }

    /// <summary>A selected line showed five of icon 1: the spin wins its Blind's pot.</summary>
    public required bool Jackpot { get; init; }

    /// <summary>A selected line showed exactly four of icon 1: the spin opens a gold rush.</summary>
    public required bool GoldRush { get; init; }

    /// <summary>Cells of icon 2 anywhere in the window.</summary>
    public required int Scatters { get; init; }

    /// <summary>Free spins the window gives.</summary>
    public int FreeSpins => SlotPays.FreeSpinsFor(Scatters);
}

/// <summary>Evaluates a window on the selected lines. Stateless; safe from any thread.</summary>
public static class SlotEvaluator
{
    /// <summary>
    /// The worth of <paramref name="cells"/> (cell order) on <paramref name="lines"/> (distinct line numbers 1..20)
    /// at <paramref name="blind"/> a line. The first line with five of icon 1 wins the pot and pays no line pay.
    /// </summary>
    public static SlotEvaluation Evaluate(ReadOnlySpan<int> cells, IReadOnlyCollection<int> lines, long blind)
    {
        if (cells.Length != SlotLines.Cells) throw new ArgumentException("A window has 15 cells.", nameof(cells));
        ArgumentNullException.ThrowIfNull(lines);
        Span<bool> selected = stackalloc bool[SlotLines.LineCount + 1];
        foreach (int line in lines)
        {
            if (line is < 1 or > SlotLines.LineCount) throw new ArgumentOutOfRangeException(nameof(lines), line, "Line numbers run from 1 to 20.");
            selected[line] = true;
        }

        var wins = new List<SlotWinLine>();
        long lineWin = 0;
        bool jackpot = false, goldRush = false;
        Span<int> counts = stackalloc int[SlotPays.Icons + 1];
        for (int n = 1; n <= SlotLines.LineCount; n++)
        {
            if (!selected[n]) continue;
            counts.Clear();
            foreach (int cell in SlotLines.Paylines[n - 1]) counts[cells[cell]]++;
            for (int icon = 1; icon <= SlotPays.Icons; icon++)
            {
                int count = counts[icon];
                if (icon == SlotPays.JackpotIcon && count == 4) goldRush = true;
                if (icon == SlotPays.JackpotIcon && count == 5 && !jackpot)
                {
                    jackpot = true;
                    wins.Add(new SlotWinLine(n, icon, count, 0));
                    continue;
                }
                long pay = SlotPays.LinePay(icon, count);
                if (pay == 0) continue;
                wins.Add(new SlotWinLine(n, icon, count, pay));
                lineWin = checked(lineWin + pay * blind);
            }
        }

        int scatters = 0;
        foreach (int icon in cells)
            if (icon == SlotPays.ScatterIcon) scatters++;
        return new SlotEvaluation { WinLines = wins, LineWin = lineWin, Jackpot = jackpot, GoldRush = goldRush, Scatters = scatters };
    }

    /// <summary>The gold-rush prizes: 2..6 of them, each 2..10 × Blind, from the spin's random source.</summary>
    public static long[] DrawPrizes(ISlotRandom random, long blind)
    {
        ArgumentNullException.ThrowIfNull(random);
        int count = SlotPays.MinPrizes + random.Next(SlotPays.MaxPrizes - SlotPays.MinPrizes + 1);
        var prizes = new long[count];
        for (int i = 0; i < count; i++)
            prizes[i] = (SlotPays.MinPrizeFactor + random.Next(SlotPays.MaxPrizeFactor - SlotPays.MinPrizeFactor + 1)) * blind;
        return prizes;
    }
}

/// <summary>One spin of the machine, before the pot: the window, its worth and the gold-rush prizes.</summary>
public sealed class SlotSpin
{
    /// <summary>The icons in cell order (column × 3 + row).</summary>
    public required int[] Cells { get; init; }

    public required SlotEvaluation Evaluation { get; init; }

    /// <summary>Gold-rush prizes in money; empty without a gold rush.</summary>
    public required long[] Prizes { get; init; }

    /// <summary>Line wins plus prizes; the caller adds the pot when <see cref="SlotEvaluation.Jackpot"/>.</summary>
    public long WinWithoutPot => Evaluation.LineWin + Prizes.Sum();

    /// <summary>Draws a window from <paramref name="reels"/> and evaluates it; prizes come from the same source.</summary>
    public static SlotSpin Play(SlotReels reels, ISlotRandom random, IReadOnlyCollection<int> lines, long blind)
    {
        ArgumentNullException.ThrowIfNull(reels);
        var cells = new int[SlotLines.Cells];
        reels.Draw(random, cells);
        SlotEvaluation e = SlotEvaluator.Evaluate(cells, lines, blind);
        long[] prizes = e.GoldRush ? SlotEvaluator.DrawPrizes(random, blind) : [];
        return new SlotSpin { Cells = cells, Evaluation = e, Prizes = prizes };
    }
}
