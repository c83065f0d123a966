/*
 * Checks the slot rules in two ways: against stored sample spins, whose JSON carries the window
 * and the expected wins, and against windows, draws and strips put together here. The sample tests
 * parse a text by index, turn its row-major window into the evaluator's cell order with CellsOf,
 * and compare the evaluation with the sample's own fields. The other tests fill the fifteen cells
 * by hand, or use a fixed seed so that a failure repeats. Bets and pays are in blinds, so expected
 * sums are a multiplier times the blind passed in.
 */
using FishTable.Json;
using FishTable.Slots;

namespace FishTable.Tests;

public class SlotRulesTests
{
    /// <summary>
    /// Line numbers start at 1, not 0; the tests betting on all twenty pass this array.
    /// </summary>
    static readonly int[] AllLines = Enumerable.Range(1, 20).ToArray();

    /// <summary>
    /// Hands out indexes rather than parsed samples, because the same index also selects the blind
    /// in SlotSamples.Blinds; the two lists must stay in step.
    /// </summary>
    public static TheoryData<int> Samples()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < SlotSamples.Texts.Count; i++) data.Add(i);
        return data;
    }

    static JSONClass Sample(int i) => (JSONClass)JSONNode.Parse(SlotSamples.Texts[i])!;

    /// <summary>
    /// Samples store the window row by row, while the evaluator reads another cell order. Skipping
    /// this conversion would put icons on the wrong lines without raising an error.
    /// </summary>
    static int[] CellsOf(JSONClass sample)
    {
        var rows = sample["MainSlots"].AsArray!.Childs.Select(n => n.AsInt).ToArray();
        return SlotLines.FromRowMajor(rows);
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_sample_grid_wins_exactly_its_lines_on_twenty_lines(int i)
    {
        JSONClass sample = Sample(i);
        SlotEvaluation e = SlotEvaluator.Evaluate(CellsOf(sample), AllLines, SlotSamples.Blinds[i]);

        // Compared as ordered arrays, so the evaluator must also report the winning lines in the
        // sample's order.
        var expected = sample["WinLines"].AsArray!.Childs.Select(n => (n["Index"].AsInt, n["Icon"].AsInt)).ToArray();
        Assert.Equal(expected, e.WinLines.Select(w => (w.Index, w.Icon)).ToArray());
        Assert.Equal(0, e.FreeSpins);
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_zero_to_nine_pay_their_win_cash_and_kind_and_ten_is_the_jackpot_with_a_gold_rush(int i)
    {
        JSONClass sample = Sample(i);
        long blind = SlotSamples.Blinds[i];
        SlotEvaluation e = SlotEvaluator.Evaluate(CellsOf(sample), AllLines, blind);
        // The index decides the case: 0 to 9 are ordinary wins, and a sample added after them
        // would be held to the jackpot expectations.
        if (i < 10)
        {
            Assert.Equal(sample["WinCash"].AsLong, e.LineWin);
            Assert.False(e.Jackpot);
            Assert.False(e.GoldRush);
            Assert.Equal((SlotBigType)sample["BigType"].AsInt, SlotPays.KindOf(e.LineWin, 20, blind, e.Jackpot));
        }
        else
        {
            Assert.True(e.Jackpot);
            Assert.True(e.GoldRush);
            Assert.Equal(SlotBigType.Jackpot, SlotPays.KindOf(e.LineWin, 20, blind, e.Jackpot));
            // Line 1 holds the pot; lines 6, 8 and 16 pay four and three of icon 1.
            Assert.Equal((SlotPays.LinePay(1, 4) + 2 * SlotPays.LinePay(1, 3)) * blind, e.LineWin);
        }
    }

    [Fact]
    public void Only_selected_lines_win_and_the_window_round_trips_row_major()
    {
        JSONClass sample = Sample(0);
        int[] cells = CellsOf(sample);
        SlotEvaluation e = SlotEvaluator.Evaluate(cells, [2, 3, 10], 1_000);
        Assert.Equal([2, 10], e.WinLines.Select(w => w.Index));
        Assert.Equal(sample["MainSlots"].AsArray!.Childs.Select(n => n.AsInt), SlotLines.ToRowMajor(cells));
    }

    /// <summary>
    /// Here pay is a multiple of the blind and icon 0 means that no line wins. With 6, 1, 6, 3, 6
    /// the three 6s give 20, so at a blind of 100 LineWin must be 2,000.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 7, 7, 1, 1 }, 0, 0L)]          // three of icon 7 pay nothing
    [InlineData(new[] { 7, 7, 7, 7, 1 }, 7, 60L)]
    [InlineData(new[] { 2, 2, 2, 5, 6 }, 0, 0L)]          // icon 2 pays no line
    [InlineData(new[] { 6, 1, 6, 3, 6 }, 6, 20L)]         // anywhere on the line, not a run from the left
    [InlineData(new[] { 5, 5, 5, 5, 5 }, 5, 2_000L)]
    public void Line_rule_counts_cells_anywhere_on_the_line(int[] line1, int icon, long pay)
    {
        int[] cells = Enumerable.Repeat(3, 15).ToArray();
        int[] filler = [4, 6];
        for (int cell = 0; cell < 15; cell++) cells[cell] = filler[cell % 3 == 0 ? 0 : 1];
        for (int k = 0; k < 5; k++) cells[SlotLines.CellsOf(1)[k]] = line1[k];
        SlotEvaluation e = SlotEvaluator.Evaluate(cells, [1], 100);
        Assert.Equal(pay * 100, e.LineWin);
        Assert.Equal(icon == 0 ? [] : new[] { icon }, e.WinLines.Select(w => w.Icon));
    }

    /// <summary>
    /// Free spins start at three icons 2, grow by five for each further one and stop at 15: five
    /// and nine scatters give the same.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 5)]
    [InlineData(4, 10)]
    [InlineData(5, 15)]
    [InlineData(9, 15)]
    public void Icon_two_anywhere_gives_free_spins(int scatters, int free)
    {
        // The background holds no icon 2 and the nine spots differ, so the window has exactly as
        // many icons 2 as the case asks for.
        int[] cells = Enumerable.Range(0, 15).Select(c => c % 2 == 0 ? 4 : 6).ToArray();
        int[] spots = [0, 4, 8, 10, 14, 1, 5, 9, 13];
        for (int k = 0; k < scatters; k++) cells[spots[k]] = 2;
        Assert.Equal(free, SlotEvaluator.Evaluate(cells, [1], 100).FreeSpins);
    }

    [Fact]
    public void Gold_rush_prizes_are_two_to_six_of_two_to_ten_blinds()
    {
        // One generator serves all 500 draws. Creating it anew inside the loop would repeat the
        // same draw, and the set of counts would never fill up.
        var random = new SeededSlotRandom(5);
        var counts = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            long[] prizes = SlotEvaluator.DrawPrizes(random, 1_000);
            counts.Add(prizes.Length);
            Assert.All(prizes, p => Assert.InRange(p, 2_000, 10_000));
            Assert.All(prizes, p => Assert.Equal(0, p % 1_000));
        }
        // Needs each count from 2 to 6 to turn up at least once, not merely to stay in range.
        Assert.Equal([2, 3, 4, 5, 6], counts.Order());
    }

    [Fact]
    public void The_same_seed_spins_the_same_windows()
    {
        // Each spin gets its own generator with seed 9; a shared one would have moved on before
        // the second spin.
        SlotSpin a = SlotSpin.Play(SlotStrips.Reels, new SeededSlotRandom(9), AllLines, 100);
        SlotSpin b = SlotSpin.Play(SlotStrips.Reels, new SeededSlotRandom(9), AllLines, 100);
        Assert.Equal(a.Cells, b.Cells);
        Assert.All(a.Cells, icon => Assert.InRange(icon, 1, 7));
    }

    [Fact]
    public void Every_row_of_every_reel_shows_each_icon_equally_often_so_no_line_returns_more_than_another()
    {
        SlotReels reels = SlotStrips.Reels;
        for (int reel = 0; reel < SlotLines.Columns; reel++)
        {
            ReadOnlySpan<int> strip = reels.Strip(reel);
            // Sums the weight with which each icon appears in each row. Icons count from 1, so
            // column 0 stays unused.
            var rows = new long[SlotLines.Rows, SlotPays.Icons + 1];
            // A stop puts strip[stop] in row 0 and the following cells below it, wrapping at the
            // end: the last stop shows strip[0] in row 1. With equal weights the rows would match
            // by themselves; uneven weights are what can break the balance.
            for (int stop = 0; stop < strip.Length; stop++)
                for (int row = 0; row < SlotLines.Rows; row++)
                    rows[row, strip[(stop + row) % strip.Length]] += reels.Weight(reel, stop);
            for (int icon = 1; icon <= SlotPays.Icons; icon++)
            {
                Assert.Equal(rows[0, icon], rows[1, icon]);
                Assert.Equal(rows[0, icon], rows[2, icon]);
            }
            Assert.Contains(SlotPays.JackpotIcon, strip.ToArray()); // five of icon 1 can happen
        }
    }
}
