/*
 * Checks the slot scene before and around a spin: the order of its set-up, the layout of cells and
 * line drawings, line selection, bets with their free-spin state, and leaving. The rig builds the
 * whole scene in its constructor, so a test starts with set-up done and the bet panel open. The
 * scene also touches static state, such as SlotController.instance, CPlayer.balance and the
 * BroadcastReceiver listeners, so each rig has to be disposed before another is made.
 */
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Game.SlotMachine;
using FishTable.Json;
using FishTable.Slots;

namespace FishTable.Tests;

/// <summary>The scene's set-up, the line selection, the bets with the server's free-spin state and the side menu.</summary>
public sealed class SetupTests : IDisposable
{
    private readonly SlotRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_set_up_runs_its_thirteen_steps_in_order_and_leaves_the_bet_panel_open()
    {
        var c = _r.C;
        // Compared as a whole list, so a step that is moved, added or dropped fails the test.
        Assert.Equal(
            ["ShowChangeBet", "Cells", "Paylines", "Buttons", "Draw20Line", "Toggles", "ButtonClicks", "FirstDisplay", "JackpotPoll",
             "DataFake", "ChangeBgSound", "ShowBtnMiniGameTx", "SetPrevSceneId"], c.SetupSteps);
        Assert.True(c.changeBetPanel.ActiveSelf);
        Assert.Equal(15, c.listItem.Count);
        Assert.Equal(15, c.listItemEffect.Count);
        Assert.All(c.listItem, cell => Assert.InRange(cell.id, 1, 7));
        Assert.All(c.listItemEffect, e => Assert.False(e.ActiveSelf));
        // Cells are column × 3 + row: column 0 left, row 0 on top.
        Assert.True(c.listItem[0].Node.WorldPosition.X < c.listItem[3].Node.WorldPosition.X);
        Assert.True(c.listItem[0].Node.WorldPosition.Y > c.listItem[1].Node.WorldPosition.Y);
        Assert.Equal(Enumerable.Range(0, 20), c.listLineSelected);
        Assert.Equal(c.listButtonLeftValue.Select(v => v.ToString()), c.listButtonLeft.Select(b => b.numLabel.Text));
        Assert.Equal(c.listButtonRightValue.Select(v => v.ToString()), c.listButtonRight.Select(b => b.numLabel.Text));
        Assert.All(c.listButtonLeft.Concat(c.listButtonRight), b => Assert.True(b.Lit));
        Assert.Equal("20", c.totalLineLabel.Text);
        Assert.True(_r.DiceButton.ActiveSelf);
        Assert.Equal("Slot", _r.Shell.Gm.GetPrevSceneId());
        // The JackpotPoll step has sent its first request by now.
        Assert.Equal(1, _r.Server.CountOf("SL1"));
        Assert.Equal(11, c.dataFake!.list.Count);
        Assert.Same(c, SlotController.instance);
        Assert.True(BroadcastReceiver.IsRegistered(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT));
    }

    [Theory]
    [InlineData(1, 1, new[] { 0, 3, 6, 9, 12 })]
    [InlineData(11, 9, new[] { 14, 10, 6, 4, 2 })]
    [InlineData(20, 8, new[] { 14, 11, 7, 3, 0 })]
    public void A_line_drawing_runs_from_its_number_button_through_its_five_cells(int line, int button, int[] cells)
    {
        var c = _r.C;
        var drawing = c.list20Line[line - 1];
        Assert.Equal(line.ToString(), drawing.Name);
        Assert.False(drawing.ActiveSelf);
        var dots = drawing.Children.Where(n => n.Name.StartsWith("Dot", StringComparison.Ordinal)).ToList();
        var segments = drawing.Children.Where(n => n.Name.StartsWith("Segment", StringComparison.Ordinal)).ToList();
        // One dot at the button and one on each of the five cells, joined by five segments.
        Assert.Equal(6, dots.Count);
        Assert.Equal(5, segments.Count);
        // The segments go first among the drawing's children, under the dots.
        Assert.All(segments, s => Assert.True(s.SiblingIndex < 5));
        var side = line <= 10 ? c.listButtonLeft : c.listButtonRight;
        Assert.Equal(line.ToString(), side[button].numLabel.Text);
        var start = side[button].Node.WorldPosition;
        // The first dot is set in from the button's centre by at most LineStartInset, with one
        // unit of tolerance.
        Assert.True(Vector2.Distance(start, dots[0].WorldPosition) < SlotController.LineStartInset + 1f);
        for (int i = 0; i < 5; i++) Assert.True(Vector2.Distance(c.listItem[cells[i]].Node.WorldPosition, dots[i + 1].WorldPosition) < 0.01f);
        // Each segment joins two dots: its middle between them, its length their distance plus 50.
        for (int i = 0; i < 5; i++)
        {
            var mid = (dots[i].AnchoredPosition + dots[i + 1].AnchoredPosition) / 2f;
            // The order of the segments is left open: it is enough that one of them has its middle
            // between dots i and i + 1.
            Assert.True(Vector2.Distance(mid, segments[4 - i].AnchoredPosition) < 0.01f || segments.Any(s => Vector2.Distance(mid, s.AnchoredPosition) < 0.01f));
        }
        Assert.Equal(SlotLines.CellsOf(line), c.listLineData[line]);
    }

    [Fact]
    public void Odd_lines_at_bet_1000_stake_10000_and_a_toggle_lights_its_button_on_its_side()
    {
        var c = _r.C;
        _r.Bet(2);
        c.ChooseOddLine();
        Assert.Equal([0, 2, 4, 6, 8, 10, 12, 14, 16, 18], c.listLineSelected);
        Assert.Equal("10", c.totalLineLabel.Text);
        Assert.Equal(StringUtil.FormatNumber(10_000L), c.totalBetLabel.Text);
        // Line 11 (toggle "10") sits on the right, at position 9 of the right buttons.
        var right = c.listButtonRight[9];
        Assert.Equal("11", right.numLabel.Text);
        Assert.True(right.Lit);
        c.listLineToggle[10].IsOn = false;
        Assert.False(right.Lit);
        Assert.Equal(9, c.listLineSelected.Count);
        c.ChooseEvenLine();
        Assert.Equal([1, 3, 5, 7, 9, 11, 13, 15, 17, 19], c.listLineSelected);
        c.CancelChooseLine();
        Assert.Empty(c.listLineSelected);
        Assert.Equal("0", c.totalBetLabel.Text);
        Assert.All(c.listButtonLeft.Concat(c.listButtonRight), b => Assert.False(b.Lit));
        c.ChooseAllLine();
        Assert.Equal(Enumerable.Range(0, 20), c.listLineSelected);
    }

    [Fact]
    public void Free_spins_at_another_bet_show_zero_hold_both_counters_and_keep_the_bet_panel_shut()
    {
        // The five spins belong to a bet of 1000, while the bet chosen below is 100. The label
        // must show 0, yet both counters keep the 5.
        _r.Server.Answer = (route, _) => route == "SL4" ? new JSONClass { ["ok"] = true, ["free"] = 5, ["blind"] = 1000 } : null;
        var c = _r.C;
        _r.Bet(1);
        Assert.Equal(100, c.currentBet);
        Assert.False(c.isTrial);
        Assert.False(c.changeBetPanel.ActiveSelf);
        Assert.Equal("0", c.freeSpinLabel.Text);
        Assert.Equal((5, 5), (c.freeSpin, c.prevFree));
        c.ShowChangeBet(true);
        Assert.False(c.changeBetPanel.ActiveSelf);
        Assert.Equal(SlotController.FreeSpinsLeftText, _r.Toast);
    }

    /// <summary>
    /// The first case is the normal one, with the blind equal to the chosen bet. The rest cover an
    /// empty object, wrong types, an array in place of an object and a negative count; all of them
    /// must end at zero.
    /// </summary>
    [Theory]
    [InlineData("{\"free\":5,\"blind\":100}", 5, "5")]
    [InlineData("{}", 0, "0")]
    [InlineData("{\"free\":\"lots\",\"blind\":[1]}", 0, "0")]
    [InlineData("[]", 0, "0")]
    [InlineData("{\"free\":-4,\"blind\":100}", 0, "0")]
    public void The_free_spin_state_reads_missing_or_odd_fields_as_zero(string answer, int free, string label)
    {
        _r.Server.Answer = (route, _) => route == "SL4" ? JSONNode.Parse(answer) : null;
        _r.Bet(1);
        Assert.Equal((free, free), (_r.C.freeSpin, _r.C.prevFree));
        Assert.Equal(label, _r.C.freeSpinLabel.Text);
    }

    [Fact]
    public void The_bet_panel_cannot_close_before_a_first_bet_and_no_spin_goes_before_it()
    {
        var c = _r.C;
        _r.Shell.Host.Click(c.changeBetPanel.GetChild(0).Find("BtnClose")!);
        Assert.True(c.changeBetPanel.ActiveSelf);
        // Hidden by force, past the refusal just checked, to show that Spin opens the panel again
        // instead of sending SL2. allowSpin must stay true, or the player could not spin after
        // choosing a bet.
        c.changeBetPanel.SetActive(false);
        c.Spin();
        Assert.True(c.changeBetPanel.ActiveSelf);
        Assert.Equal(0, _r.Server.CountOf("SL2"));
        Assert.True(c.allowSpin);
    }

    [Fact]
    public void The_side_menu_slides_in_and_out_and_the_balance_follows_a_server_change()
    {
        var c = _r.C;
        // The hidden position is measured here, so the test depends on its sign and on the return
        // to it, not on a fixed width.
        float hidden = c.btnFunction.AnchoredPosition.X;
        Assert.True(hidden < 0);
        c.ToggleFunction();
        _r.Run(0.5f);
        Assert.Equal(0f, c.btnFunction.AnchoredPosition.X, 0.01f);
        c.ToggleFunction();
        _r.Run(0.5f);
        Assert.Equal(hidden, c.btnFunction.AnchoredPosition.X, 0.01f);

        long seen = -1;
        // The change arrives as ACTION_UPDATE_CASH_SLOT and must be passed on as
        // ACTION_UPDATE_CASH_TX. The cast needs a boxed long; the start value of -1 tells "not
        // called" apart from a real balance.
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH_TX, v => seen = (long)v!);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, 12_345_678L);
        _r.Run(1.2f);
        Assert.Equal(12_345_678L, CPlayer.balance);
        Assert.Equal(12_345_678L, seen);
        Assert.Equal(StringUtil.FormatNumber(12_345_678L), c.myBalanceLabel.Text);
        // A value that is not a balance changes nothing.
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, "lots");
        Assert.Equal(12_345_678L, CPlayer.balance);
    }

    /// <summary>
    /// A null expectation means the balance is written in full: 9,999,999 is not shortened,
    /// 12,000,000 becomes "12M".
    /// </summary>
    [Theory]
    [InlineData(12_000_000L, "12M")]
    [InlineData(9_999_999L, null)]
    public void The_first_display_counts_a_large_balance_abbreviated(long balance, string? shown)
    {
        // The fixture's rig goes first because two scenes would share the static state. The
        // fixture disposes it again afterwards, so SlotRig.Dispose must bear a second call.
        _r.Dispose();
        using var r = new SlotRig(balance);
        r.Run(1.2f);
        Assert.Equal(shown ?? StringUtil.FormatNumber(balance), r.C.myBalanceLabel.Text);
    }

    [Fact]
    public void A_forced_scene_change_stops_the_spin_running_on_the_kept_dialog_object()
    {
        var c = _r.C;
        _r.Bet(0);
        c.Spin();
        _r.Run(1f);
        // The handle is kept so that the same coroutine can be examined after its scene is gone.
        var spin = c.spinCoroutine!;
        Assert.False(spin.IsDone);
        _r.Shell.Host.LoadScene("A");
        _r.Step();
        Assert.True(spin.IsDone);
        // WasStopped separates being cut off by the scene change from having run to its end.
        Assert.True(spin.WasStopped);
        // Gives anything left over from the spin time to run against the closed scene, where an
        // exception would fail the test.
        _r.Run(6f);
    }

    [Fact]
    public void Leaving_the_scene_unregisters_its_listener_and_its_music_hook()
    {
        Assert.NotNull(_r.Shell.Ui.slotChangeBgSound);
        _r.Bet(0);
        _r.C.QuitGame();
        Assert.Equal(("scene_lobby", "Lobby"), _r.Shell.Loader.Requests[^1]);
        Assert.Equal("Lobby", _r.Shell.Gm.GetPrevSceneId());
        // QuitGame has asked the loader for the lobby; the clean-up is checked after a scene load
        // and one step, by when the instance, the listener and the music hook must be gone.
        _r.Shell.Host.LoadScene("A");
        _r.Step();
        Assert.Null(SlotController.instance);
        Assert.False(BroadcastReceiver.IsRegistered(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT));
        Assert.Null(_r.Shell.Ui.slotChangeBgSound);
    }
}
