/*
 * Checks the trial bet, which draws a built-in sample from DataFake and plays it through the
 * controller's normal spin. The expected results are kept in a readable table, and small parsers
 * turn its text into cells and lines. One group of tests compares the samples with that table and
 * checks how evenly they are drawn; another plays each sample on a rig with a zero balance. Bet 0
 * selects the trial, and no SL2 request may be sent and no money may move while it plays.
 */
using FishTable.AppState;
using FishTable.Game.SlotMachine;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>The trial bet: the eleven built-in samples, played through the ordinary spin without money or server.</summary>
public sealed class TrialTests : IDisposable
{
    private readonly SlotRig _r = new(balance: 0);

    public void Dispose() => _r.Dispose();

    // The samples as the game's table lists them: kind, total win, cells row by row, line:icon, prizes.
    public static readonly (int Kind, long Win, string Cells, string Lines, long[] Bonus)[] Table =
    [
        (1, 2_500_000, "4 6 3 4 5 / 4 5 5 5 7 / 5 6 4 4 5", "2:5, 7:5, 10:4, 11:5, 12:5, 15:5, 17:5, 18:4, 19:5", []),
        (0, 260_000, "7 5 5 4 3 / 7 1 5 7 7 / 1 5 7 1 1", "3:1, 5:7, 7:1, 11:1, 15:1", []),
        (1, 2_550_000, "5 6 4 6 5 / 5 5 5 5 6 / 7 5 7 4 1", "2:5, 4:5, 5:5, 6:5, 8:5, 10:6, 12:5, 13:5, 15:5, 16:6, 17:5, 19:5", []),
        (0, 34_000, "7 6 5 4 5 / 4 6 1 5 5 / 5 7 4 5 5", "3:5, 4:5, 7:5, 8:5, 10:4, 11:5, 15:5", []),
        (0, 30_000, "5 5 5 7 3 / 5 7 4 7 1 / 7 5 1 5 6", "1:5, 8:5, 14:5, 16:5, 18:5, 20:5", []),
        (0, 100_000, "7 7 5 7 6 / 7 5 1 6 4 / 7 4 4 6 7", "9:7, 18:4", []),
        (0, 60_000, "1 5 6 7 7 / 2 1 6 7 6 / 5 3 3 6 6", "7:6, 14:6, 20:6", []),
        (0, 430_000, "4 4 5 5 3 / 3 6 6 7 5 / 7 3 7 3 7", "8:3, 16:5, 18:3", []),
        (0, 60_000, "7 3 7 6 7 / 7 6 7 6 4 / 4 7 5 1 7", "8:7", []),
        (0, 90_000, "6 7 4 6 7 / 5 7 2 7 6 / 6 5 4 5 5", "3:5, 7:5, 18:5", []),
        (3, 25_300_000, "1 1 1 1 1 / 2 3 4 5 6 / 2 3 4 5 6", "1:1, 6:1, 8:1, 16:1", [3000, 4000]),
    ];

    /// <summary>
    /// The slashes only separate rows for the reader and are dropped, so "4 6 3 4 5 / 4 5 5 5 7 / 5
    /// 6 4 4 5" gives fifteen numbers in row order.
    /// </summary>
    private static int[] Cells(string rows) => rows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "/").Select(int.Parse).ToArray();

    /// <summary>
    /// Splits "2:5, 7:5" into (2, 5) and (7, 5), the line number first and then its icon. Entries
    /// must be separated by a comma and one space.
    /// </summary>
    private static (int, int)[] Lines(string lines) =>
        lines.Split(", ").Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();

    [Fact]
    public void The_samples_are_the_tables_eleven_answers_character_for_character()
    {
        var list = new DataFake().list;
        Assert.Equal(11, list.Count);
        Assert.Equal("""{"TotalFreeSpin":0,"BigType":0,"WinCash":90000,"MainSlots":[6,7,4,6,7,5,7,2,7,6,6,5,4,5,5],"WinLines":[{"Index":3,"Icon":5},{"Index":7,"Icon":5},{"Index":18,"Icon":5}],"Bonus":[]}""", list[9]);
        for (int i = 0; i < 11; i++)
        {
            var (kind, win, cells, lines, bonus) = Table[i];
            string text = list[i];
            Assert.StartsWith("{\"TotalFreeSpin\":0,\"BigType\":", text);
            // Spacing is part of the exact text: only the last sample contains a space, inside its
            // prize list.
            Assert.Equal(i == 10, text.Contains(' '));
            Assert.EndsWith(i == 10 ? "\"Bonus\":[3000, 4000]}" : "\"Bonus\":[]}", text);
            var keys = ((JSONClass)JSONNode.Parse(text)!).Keys.ToList();
            Assert.Equal(["TotalFreeSpin", "BigType", "WinCash", "MainSlots", "WinLines", "Bonus"], keys);
            // The samples carry no "ok" field, so the reader is told not to demand it; the same
            // text from the server would be refused.
            var r = SlotResult.Read(JSONNode.Parse(text), needOk: false)!;
            Assert.NotNull(r);
            Assert.Equal((0, kind, win), (r.TotalFreeSpin, r.BigType, r.WinCash));
            Assert.Equal(Cells(cells), r.MainSlots);
            Assert.Equal(Lines(lines), r.WinLines.Select(l => (l.Index, l.Icon)));
            Assert.Equal(bonus, r.Bonus);
        }
    }

    [Fact]
    public void Each_sample_comes_up_about_one_time_in_eleven()
    {
        // The seed makes the outcome repeatable. Of 11,000 draws each sample should get about
        // 1000, and the allowed 150 either way is roughly five standard deviations.
        var fake = new DataFake(new Random(3));
        var counts = new int[11];
        for (int i = 0; i < 11_000; i++) counts[fake.list.IndexOf(fake.GetItem())]++;
        Assert.All(counts, n => Assert.InRange(n, 850, 1150));
    }

    public static TheoryData<int> Samples => [.. Enumerable.Range(0, 11)];

    [Theory]
    [MemberData(nameof(Samples))]
    public void A_trial_spin_plays_its_sample_without_money_or_request(int sample)
    {
        var c = _r.C;
        _r.Bet(0);
        Assert.True(c.isTrial);
        // The trial bet still asks the server for its free-spin state; only the spin itself stays
        // local.
        Assert.Equal(1, _r.Server.CountOf("SL4"));
        Assert.Equal("0", c.totalBetLabel.Text);
        // Removes the other samples, so the random draw can only return the one under test.
        c.dataFake!.list.RemoveAll(t => t != new DataFake().list[sample]);
        var (kind, win, cells, lines, bonus) = Table[sample];
        c.Spin();
        Assert.Equal(0, _r.Server.CountOf("SL2"));
        Assert.NotNull(c.spinCoroutine);
        // By 3.3 s the reels have stopped and the win is on show, so cells, label, lines and panel
        // can be read at one moment.
        _r.Run(3.3f);
        Assert.Equal(SlotController.ArrayRowToCol(Cells(cells)), c.listItem.Select(i => i.id));
        // Prizes are not part of the line win: sample 10 shows 25,300,000 − 7000 = 25,293,000, and
        // the others show their whole win.
        long lineWin = Math.Max(0, win - bonus.Sum());
        Assert.Equal(StringUtil.FormatNumber(lineWin), c.totalWinLabel.Text);
        // Both sides are sorted because line objects and table entries need not come in the same
        // order; a line object's name is its number.
        Assert.Equal(Lines(cells.Length > 0 ? lines : "").Select(l => l.Item1).Distinct().OrderBy(n => n),
            c.list20Line.Where(l => l.ActiveSelf).Select(l => int.Parse(l.Name)).OrderBy(n => n));
        // Kinds 1 and 2 open the big-win panel. The jackpot sample is kind 3 and has prizes, so it
        // leads to the gold rush instead.
        bool big = kind is 1 or 2 && bonus.Length == 0;
        Assert.Equal(big, c.bigWinPanel.ActiveSelf);
        Assert.False(c.jackpotPanel.ActiveSelf);
        if (big)
        {
            _r.Run(1.2f);
            Assert.Equal(StringUtil.FormatNumber(win), c.bigWinLabel.Text);
        }
        _r.Run(5f);
        Assert.Equal(0, CPlayer.balance);
        Assert.Equal(bonus.Length > 0, c.goldRushShowing);
        if (bonus.Length > 0)
        {
            // Two prizes give two picks. While they are open no new spin may start and auto-spin
            // must be off.
            Assert.Equal(SlotController.PicksLeftText + "2", c.goldRushCountLabel.Text);
            Assert.False(c.allowSpin);
            Assert.False(c.toggleAutoSpin.IsOn);
        }
        Assert.Equal(0, _r.Server.CountOf("SL2"));
    }

    [Fact]
    public void The_trial_follows_the_10000_pot_and_works_with_a_zero_balance_but_not_without_a_line()
    {
        var c = _r.C;
        // Ties the controller's clock to the rig's game time, so the repeated jackpot request
        // depends on frames run and not on how fast the test executes.
        c.nowMs = () => (long)(_r.Now * 1000);
        _r.Bet(0);
        _r.Run(3.2f);
        Assert.True(_r.Server.CountOf("SL1") >= 2);
        // Matches the Jackpot10000 value of the scripted SL1 answer.
        Assert.Equal(StringUtil.FormatNumber(25_000_000L), c.currentJackpotLabel.Text);
        c.CancelChooseLine();
        c.Spin();
        Assert.Equal(SlotController.ChooseLineText, _r.Toast);
        Assert.Null(c.spinCoroutine);
        // One selected line is enough to spin, even with a balance of zero.
        c.listLineToggle[4].IsOn = true;
        c.Spin();
        Assert.NotNull(c.spinCoroutine);
    }
}
