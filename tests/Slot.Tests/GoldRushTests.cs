using FishTable.AppState;
using FishTable.Game.SlotMachine;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>The gold rush: picks revealing the prizes in a random order, each credited once, and the 120 s time-out.</summary>
public sealed class GoldRushTests : IDisposable
{
    private readonly SlotRig _r = new();

    public void Dispose() => _r.Dispose();

    private static readonly int[] FourOnes = [1, 1, 1, 1, 3, 4, 5, 6, 7, 4, 5, 6, 7, 3, 4];

    /// <summary>A paid spin at bet 100 with these prizes, run until the gold rush opens; returns the balance after the line win.</summary>
    private long OpenWith(long[] prizes, long lineWin = 1000)
    {
        var c = _r.C;
        _r.Bet(1);
        c.Spin();
        _r.Server.Release("SL2", SlotRig.Spin(FourOnes, lineWin + prizes.Sum(), lines: [(1, 1)], bonus: prizes));
        _r.Until(() => c.goldRushShowing, 8f, "the gold rush did not open");
        return CPlayer.balance;
    }

    [Fact]
    public void Two_picks_credit_both_prizes_then_the_bonus_panel_counts_to_their_sum_and_spinning_is_allowed()
    {
        var c = _r.C;
        long start = CPlayer.balance;
        long afterLine = OpenWith([3000, 4000]);
        Assert.Equal(start - 2000 + 1000, afterLine);
        Assert.Equal(SlotController.PicksLeftText + "2", c.goldRushCountLabel.Text);
        Assert.Equal("0", c.goldRushResultLabel.Text);
        Assert.False(c.allowSpin);
        Assert.True(c.allowQuit);
        // The bet cannot change under a gold rush: its prizes are credited as a paid spin's.
        c.ShowChangeBet(true);
        c.ChangeBet(0);
        Assert.False(c.changeBetPanel.ActiveSelf);
        Assert.False(c.isTrial);

        c.OpenMussle(0);
        c.OpenMussle(1); // a second pick while one is under way does nothing
        _r.Run(0.6f);
        string first = c.goldRushBtns[0].GetChild(0).GetInChildren<FishTable.Engine.UI.Label>(includeInactive: true)!.Text;
        Assert.Contains(first, new[] { StringUtil.FormatNumber(3000L), StringUtil.FormatNumber(4000L) });
        Assert.Equal("", c.goldRushBtns[1].GetChild(0).GetInChildren<FishTable.Engine.UI.Label>(includeInactive: true)!.Text);
        _r.Run(2f);
        Assert.True(c.allowClickGoldRush);
        Assert.Equal(SlotController.PicksLeftText + "1", c.goldRushCountLabel.Text);
        // The same chest may be picked again: it reveals the other prize.
        c.OpenMussle(0);
        _r.Run(2.6f);
        Assert.Equal(afterLine + 7000, CPlayer.balance);
        Assert.Equal(StringUtil.FormatNumber(7000L), c.goldRushResultLabel.Text);
        Assert.False(c.goldRushShowing);
        Assert.True(c.allowSpin);
        Assert.True(c.bonusPanel.ActiveSelf);
        Assert.Equal(StringUtil.FormatNumber(8000L), c.totalWinLabel.Text);
        _r.Run(1f);
        Assert.Equal(StringUtil.FormatNumber(7000L), c.bonusLabel.Text);
    }

    [Fact]
    public void Two_equal_prizes_are_both_credited()
    {
        var c = _r.C;
        long afterLine = OpenWith([5000, 5000]);
        c.OpenMussle(2);
        _r.Run(2.6f);
        c.OpenMussle(5);
        _r.Run(2.6f);
        Assert.Equal(afterLine + 10_000, CPlayer.balance);
        Assert.True(c.allowSpin);
    }

    [Fact]
    public void The_time_out_credits_what_was_never_picked_once_even_with_a_pick_under_way()
    {
        var c = _r.C;
        long afterLine = OpenWith([3000, 4000]);
        c.goldRushTimerCountDown = 0.3f;
        c.OpenMussle(0);
        _r.Run(0.35f);
        // The time-out came while the pick was revealing its prize: the other prize is credited at once.
        Assert.False(c.goldRushShowing);
        Assert.True(c.allowSpin);
        Assert.True(c.winEffectLabel.Node.ActiveSelf);
        _r.Run(3f);
        Assert.Equal(afterLine + 7000, CPlayer.balance);
        Assert.Equal(SlotController.TimeLeftText + "02:00", c.goldRushTimeLabel.Text);
        Assert.False(c.winEffectLabel.Node.ActiveSelf);
        // The pick's closing routine belongs to a closed gold rush: it neither shows the bonus nor reopens anything.
        Assert.False(c.bonusPanel.ActiveSelf);
    }

    [Fact]
    public void The_time_out_comes_at_exactly_zero()
    {
        var c = _r.C;
        long afterLine = OpenWith([4000, 2000]);
        c.goldRushTimerCountDown = 0f;
        _r.Step(2);
        Assert.False(c.goldRushShowing);
        Assert.Equal(afterLine + 6000, CPlayer.balance);
    }

    [Fact]
    public void The_countdown_shows_minutes_and_seconds()
    {
        var c = _r.C;
        OpenWith([3000, 4000]);
        _r.Run(1.1f);
        Assert.Equal(SlotController.TimeLeftText + "01:58", c.goldRushTimeLabel.Text);
    }

    [Fact]
    public void Leaving_during_the_gold_rush_credits_the_prizes_the_server_already_paid()
    {
        var c = _r.C;
        long afterLine = OpenWith([3000, 4000, 2500]);
        c.OpenMussle(0);
        _r.Run(0.7f);
        c.QuitGame();
        _r.Step();
        Assert.Equal(afterLine + 9500, CPlayer.balance);
        Assert.Contains(_r.Shell.Loader.Requests, q => q.Scene == "Lobby");
    }

    [Fact]
    public void In_trial_no_pick_and_no_time_out_changes_the_balance()
    {
        var c = _r.C;
        long start = CPlayer.balance;
        _r.Bet(0);
        c.dataFake!.list.RemoveRange(0, 10);
        c.Spin();
        _r.Until(() => c.goldRushShowing, 8f, "the trial's gold rush did not open");
        c.OpenMussle(3);
        _r.Run(2.6f);
        c.goldRushTimerCountDown = 0.01f;
        _r.Run(0.2f);
        Assert.False(c.goldRushShowing);
        Assert.Equal(start, CPlayer.balance);
    }

    [Fact]
    public void A_pick_out_of_range_or_when_closed_does_nothing()
    {
        var c = _r.C;
        c.OpenMussle(0);
        c.OpenMussle(-1);
        OpenWith([3000, 4000]);
        c.OpenMussle(99);
        c.OpenMussle(-3);
        Assert.True(c.allowClickGoldRush);
        Assert.Equal(SlotController.PicksLeftText + "2", c.goldRushCountLabel.Text);
    }
}
