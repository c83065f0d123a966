/*
 * Plays spins on the slot controller through the rig and checks money, reels, panels and messages
 * at chosen moments of game time. A typical test picks a bet, calls Spin, releases a held SL2
 * answer and steps frames until the state it wants to see. The stake leaves the balance when a
 * valid answer arrives, not when the request is sent, so the balance is compared before the
 * answer, after it and after the win has been shown. xUnit creates the class anew for each test,
 * which gives each one a fresh rig and a balance of 1,000,000.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Game.SlotMachine;
using FishTable.Json;
using FishTable.Slots;

namespace FishTable.Tests;

/// <summary>The spin: stake, request, reels, presentation by kind, crediting, refusals, time-out, free spins and auto-spin.</summary>
public sealed class SpinTests : IDisposable
{
    private readonly SlotRig _r = new();

    public void Dispose() => _r.Dispose();

    private static readonly int[] Row0Ones = [1, 1, 1, 1, 1, 2, 3, 4, 5, 6, 2, 3, 4, 5, 6];

    /// <summary>Runs a spin to its end frame by frame, recording when each column came back to rest and checking every stop is smooth and unseen.</summary>
    private List<int> RunReels(SlotController c)
    {
        // Holds column numbers in the order they stopped, so the caller can check the sequence as
        // well as the count.
        var stops = new List<int>();
        var last = c.listColParent.Select(s => s.AnchoredPosition.Y).ToArray();
        // Marks columns seen below their start position. Without it, a column that has not started
        // yet would look like one that has just stopped.
        var moving = new bool[5];
        // Gives up after 300 frames. A column that never stops then leaves the list short, and the
        // caller's comparison with five columns fails instead of the loop hanging.
        for (int frame = 0; frame < 60 * 5 && stops.Count < 5; frame++)
        {
            var before = c.listColParent.Select(s => s.GetChild(0).Get<Image>()!.Sprite).ToArray();
            // The sprites of the first three cells are read before the step, because a stop
            // happens inside the step: the strip jumps back to its start, and what was visible at
            // the end must be known from before.
            var beforeTop = c.listColParent.Select(s => Enumerable.Range(0, 3).Select(j => s.GetChild(j).Get<Image>()!.Sprite).ToArray()).ToArray();
            _r.Step();
            for (int i = 0; i < 5; i++)
            {
                float y = c.listColParent[i].AnchoredPosition.Y;
                // The 0.01 margin keeps float noise at the rest position from counting as
                // movement.
                if (y < SlotController.spinStartY - 0.01f)
                {
                    // Running: always downwards, never past the end.
                    Assert.True(y <= last[i] + 0.001f, $"column {i} stepped back");
                    Assert.True(y >= SlotController.spinEndY - 0.001f);
                    moving[i] = true;
                }
                else if (moving[i])
                {
                    // Back at rest: the last step before the end was tiny, and the rest cells show what the end cells showed.
                    Assert.True(last[i] - SlotController.spinEndY < 2f, $"column {i} stopped {last[i] - SlotController.spinEndY} short of the end: a hitch");
                    var strip = c.listColParent[i];
                    // At the end of its run a strip shows its first three children and at rest its
                    // last three. The jump back is invisible only if both groups carry the same
                    // sprites in the same order.
                    int n = strip.ChildCount;
                    for (int j = 0; j < 3; j++) Assert.Same(beforeTop[i][j], strip.GetChild(n - 3 + j).Get<Image>()!.Sprite);
                    moving[i] = false;
                    stops.Add(i);
                }
                // Updated after the checks, so that they compare this frame with the previous one;
                // at a stop it still holds the last position before the jump.
                last[i] = y;
            }
            _ = before;
        }
        return stops;
    }

    [Fact]
    public void A_paid_spin_takes_its_stake_stops_column_by_column_on_the_answer_and_credits_the_line_win_after_the_presentation()
    {
        var c = _r.C;
        _r.Bet(1);
        // Read after the bet is chosen, so the later sums contain nothing but the stake and the
        // win.
        long start = CPlayer.balance;
        c.Spin();
        Assert.False(c.allowSpin);
        // While the request is unanswered the player may still leave; that right ends once the
        // answer starts the reels.
        Assert.True(c.allowQuit);
        Assert.Equal(1, _r.Server.CountOf("SL2"));
        var sent = _r.Server.Requests.Last(q => q.Route == "SL2").Msg;
        // The lines are sent as numbers 1 to 20, not as indexes from 0, and the stake per line
        // goes separately as 100.
        Assert.Equal(Enumerable.Range(1, 20), sent["Lines"].Childs.Select(n => n.AsInt));
        Assert.Equal(100, sent["Blind"].AsLong);
        // Sending takes no money, so a refusal or a time-out has nothing to pay back.
        Assert.Equal(start, CPlayer.balance);

        _r.Server.Release("SL2", SlotRig.Spin(Row0Ones, 5000, lines: [(1, 1)]));
        // One frame delivers the answer, which takes the stake of 20 lines × 100 = 2000 and starts
        // the reels.
        _r.Step();
        Assert.False(c.allowQuit);
        Assert.Equal(start - 2000, CPlayer.balance);
        var stops = RunReels(c);
        Assert.Equal([0, 1, 2, 3, 4], stops);
        // The answer lists cells by row while the controller keeps them by column with three cells
        // each, so the two orders must be converted before they can be compared.
        Assert.Equal(SlotController.ArrayRowToCol(Row0Ones), c.listItem.Select(i => i.id));
        // Icon 1 in row 0 of every column: cells 0, 3, 6, 9, 12 (line 1).
        Assert.Equal([0, 3, 6, 9, 12], Enumerable.Range(0, 15).Where(i => c.listItem[i].id == 1));

        _r.Until(() => c.list20Line[0].ActiveSelf, 1f, "the win line was not drawn");
        Assert.Equal(StringUtil.FormatNumber(5000L), c.totalWinLabel.Text);
        Assert.True(c.winEffectLabel.Node.ActiveSelf);
        // The win label is already filled while the balance still shows only the stake taken: the
        // 5000 is added when the presentation ends, for a net gain of 3000.
        Assert.Equal(start - 2000, CPlayer.balance);
        _r.Until(() => CPlayer.balance == start - 2000 + 5000, 2.2f, "the line win was not credited");
        Assert.True(c.allowSpin);
        Assert.True(c.allowQuit);
        // The walk: line 1 again with its five glowing cells, the other cells dimmed.
        _r.Until(() => c.listItemEffect[0].ActiveSelf, 1f, "no glow on the winning cells");
        Assert.Equal([0, 3, 6, 9, 12], Enumerable.Range(0, 15).Where(i => c.listItemEffect[i].ActiveSelf));
        Assert.Equal("icon_1", c.listItemEffect[0].Get<FishTable.Engine.Animation.Animator>()!.CurrentState);
        Assert.False(c.listItem[1].Lit);
        // Long enough for the walk over one line to finish; after it no glow may be left and the
        // dimmed cells must be lit again.
        _r.Run(2.2f);
        Assert.All(c.listItemEffect, e => Assert.False(e.ActiveSelf));
        Assert.All(c.listItem, i => Assert.True(i.Lit));
    }

    /// <summary>
    /// Code 3 is the one with its own message, about too little money. Codes 1 and 2 both give the
    /// general maintenance text.
    /// </summary>
    [Theory]
    [InlineData(3, "SL2")]
    [InlineData(1, "SL2")]
    [InlineData(2, "SL2")]
    public void A_refusal_leaves_the_machine_idle_with_nothing_staked_and_says_why(int err, string route)
    {
        var c = _r.C;
        _r.Bet(1);
        long start = CPlayer.balance;
        c.Spin();
        _r.Server.Release(route, new JSONClass { ["ok"] = false, ["err"] = err });
        _r.Step(2);
        Assert.True(c.allowSpin);
        Assert.True(c.allowQuit);
        // The waiting flag must be cleared too, or the machine would look idle while still
        // expecting its answer.
        Assert.False(c.waitingAnswer);
        Assert.Equal(start, CPlayer.balance);
        Assert.Equal(err == 3 ? "Bạn không đủ Gold để quay" : SlotController.MaintenanceText, _r.Toast);
        Assert.Null(c.spinCoroutine);
    }

    /// <summary>
    /// Each text differs from a valid result in one respect, apart from the last, which is no
    /// object at all. A win kind of 7, a negative prize and an object in place of the cell list are
    /// covered as well.
    /// </summary>
    public static TheoryData<string> NotResults => new()
    {
        // No "ok" (as the samples), "ok" false, an icon outside 1..7, too few cells, a line outside 1..20, a text where a number goes, not an object.
        """{"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[]}""",
        """{"ok":false,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[9,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5],"WinLines":[],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[{"Index":21,"Icon":1}],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":"x","MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":7,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":[1,1,1,1,1,2,3,4,5,6,2,3,4,5,6],"WinLines":[],"Bonus":[-5]}""",
        """{"ok":true,"TotalFreeSpin":0,"BigType":0,"WinCash":100,"MainSlots":{},"WinLines":[],"Bonus":[]}""",
        """[1,2,3]""",
    };

    [Theory]
    [MemberData(nameof(NotResults))]
    public void An_answer_that_is_not_a_whole_result_is_a_refusal(string answer)
    {
        var c = _r.C;
        _r.Bet(1);
        long start = CPlayer.balance;
        c.Spin();
        // The array case arrives as an empty object, since the fake server replaces anything that
        // is not an object; it is refused for its missing fields.
        _r.Server.Release("SL2", JSONNode.Parse(answer)!);
        _r.Step(2);
        Assert.Equal(SlotController.MaintenanceText, _r.Toast);
        // Four more seconds would let a wrongly started spin move money or leave its routine
        // behind, so the idle state is checked after them.
        _r.Run(4f);
        Assert.True(c.allowSpin);
        Assert.Null(c.spinCoroutine);
        Assert.Equal(start, CPlayer.balance);
    }

    [Fact]
    public void Without_an_answer_in_10_s_the_machine_is_idle_and_a_late_answer_is_booked_not_played()
    {
        var c = _r.C;
        _r.Bet(1);
        long start = CPlayer.balance;
        c.Spin();
        Assert.False(c.changeBetPanel.ActiveSelf);
        // Both panels are asked to open while the answer is pending, and both must stay closed:
        // bet and lines may not be changed under a request already sent.
        c.ShowChangeBet(true);
        c.ShowChooseLine(true);
        _r.Step();
        Assert.False(c.changeBetPanel.ActiveSelf);
        Assert.False(c.chooseLinePanel.ActiveSelf);
        // The two runs bracket the limit. With the single step before them, about 9.8 s have
        // passed at the first check and about 10.2 s at the second.
        _r.Run(9.8f);
        Assert.False(c.allowSpin);
        _r.Run(0.4f);
        Assert.True(c.allowSpin);
        Assert.Equal(SlotController.MaintenanceText, _r.Toast);
        Assert.Equal(start, CPlayer.balance);

        // The stake was fixed at sending (20 lines × 100), whatever the lines are now.
        c.ChooseOddLine();
        _r.Server.Release("SL2", SlotRig.Spin(SlotRig.Loss, 700, free: 4));
        _r.Step(2);
        Assert.Null(c.spinCoroutine);
        Assert.True(c.allowSpin);
        // The late result is settled in one go: 2000 stake out and 700 win in, a net loss of 1300,
        // without a routine or moving reels.
        Assert.Equal(start - 2000 + 700, CPlayer.balance);
        Assert.Equal((4, 4), (c.freeSpin, c.prevFree));
        Assert.Equal("4", c.freeSpinLabel.Text);
    }

    [Fact]
    public void A_free_spin_stakes_nothing_even_on_a_short_balance_and_keeps_counting_down()
    {
        // Replaced before the bet is chosen, because choosing it sends the SL4 request that brings
        // the free spins. Other routes now return null, so SL2 stays held for Release.
        _r.Server.Answer = (route, _) => route == "SL4" ? new JSONClass { ["ok"] = true, ["free"] = 3, ["blind"] = 100 } : null;
        var c = _r.C;
        _r.Bet(1);
        Assert.Equal("3", c.freeSpinLabel.Text);
        // Far below the stake of 2000, so the spin can only go out because it is free.
        CPlayer.balance = 50;
        c.Spin();
        Assert.Equal(1, _r.Server.CountOf("SL2"));
        _r.Server.Release("SL2", SlotRig.Spin(SlotRig.Loss, 0, free: 2));
        _r.Run(3.4f);
        Assert.Equal(50, CPlayer.balance);
        // No win: the cells dimmed for 0.5 s, then lit again.
        Assert.True(c.listItem.All(i => !i.Lit) || c.listItem.All(i => i.Lit));
        _r.Run(1f);
        Assert.All(c.listItem, i => Assert.True(i.Lit));
        Assert.Equal((2, 2), (c.freeSpin, c.prevFree));
        Assert.Equal("2", c.freeSpinLabel.Text);
        Assert.Equal("0", c.totalWinLabel.Text);
        Assert.True(c.allowSpin);
        // Out of free spins and short of the stake: a toast, no request.
        c.prevFree = 0;
        c.Spin();
        Assert.Equal(1, _r.Server.CountOf("SL2"));
        Assert.Equal("Bạn không đủ Gold để quay", _r.Toast);
    }

    [Fact]
    public void No_line_selected_says_so_and_sends_nothing()
    {
        _r.Bet(1);
        // With no line left the check must stop the spin before anything is sent, and the machine
        // stays ready.
        _r.C.CancelChooseLine();
        _r.C.Spin();
        Assert.Equal(SlotController.ChooseLineText, _r.Toast);
        Assert.Equal(0, _r.Server.CountOf("SL2"));
        Assert.True(_r.C.allowSpin);
    }

    [Fact]
    public void Auto_spin_sends_the_next_request_in_the_frame_the_presentation_ends_and_skips_the_walk()
    {
        var c = _r.C;
        _r.Bet(1);
        long start = CPlayer.balance;
        // Switching the toggle on starts the first spin by itself; no call to Spin is needed.
        c.toggleAutoSpin.IsOn = true;
        Assert.Equal(1, _r.Server.CountOf("SL2"));
        _r.Server.Release("SL2", SlotRig.Spin(Row0Ones, 5000, lines: [(1, 1)]));
        long credited = -1;
        _r.Until(() =>
        {
            // Looks for an idle machine after each frame, before testing for the second request.
            // If the machine were ready for even one visible frame, the balance would be recorded
            // here and the later check for -1 would fail.
            if (credited < 0 && c.allowSpin) credited = CPlayer.balance;
            return _r.Server.CountOf("SL2") == 2;
        }, 8f, "the next spin did not start");
        // The next request went in the very frame the win was credited: no frame ever saw the machine idle.
        Assert.Equal(-1, credited);
        Assert.Equal(start - 2000 + 5000, CPlayer.balance);
        Assert.Equal(2, _r.Server.CountOf("SL2"));
        Assert.False(c.allowSpin);
        // The finished spin's walk does not run: no glow while the next one waits for its answer.
        _r.Run(1f);
        Assert.All(c.listItemEffect, e => Assert.False(e.ActiveSelf));
        // Switching off during the second spin does not cancel it: that spin still plays to its
        // end, but no third request follows.
        c.toggleAutoSpin.IsOn = false;
        _r.Server.Release("SL2", SlotRig.Spin(SlotRig.Loss, 0));
        _r.Run(4.5f);
        Assert.Equal(2, _r.Server.CountOf("SL2"));
        Assert.True(c.allowSpin);
    }

    [Fact]
    public void Leaving_while_the_reels_run_is_refused_and_a_spin_can_be_left_after()
    {
        var c = _r.C;
        // Bet 0 is the trial, which needs no server answer, so the reels run without a Release.
        _r.Bet(0);
        c.Spin();
        _r.Step();
        c.QuitGame();
        Assert.Equal(SlotController.WaitText, _r.Toast);
        // The toast alone would not prove the refusal; the loader must also have received no
        // request for the lobby.
        Assert.DoesNotContain(_r.Shell.Loader.Requests, q => q.Scene == "Lobby");
        _r.Until(() => c.allowQuit, 10f, "the spin never let the player go");
        c.QuitGame();
        Assert.Contains(_r.Shell.Loader.Requests, q => q.Scene == "Lobby");
    }

    [Fact]
    public void A_big_win_shows_its_panel_counting_up_to_the_whole_win_and_a_jackpot_with_prizes_shows_none()
    {
        var c = _r.C;
        _r.Bet(3);
        c.Spin();
        _r.Server.Release("SL2", SlotRig.Spin(Row0Ones, 9_000_000, bigType: 2, lines: [(1, 1)]));
        _r.Until(() => c.bigWinPanel.ActiveSelf, 4f, "no big-win panel");
        // A big win has its own panel, so the ordinary win label must not appear at the same time.
        Assert.False(c.winEffectLabel.Node.ActiveSelf);
        // The amount counts up, so the full number is compared only after 1.2 s.
        _r.Run(1.2f);
        Assert.Equal(StringUtil.FormatNumber(9_000_000L), c.bigWinLabel.Text);
        _r.Until(() => c.allowSpin, 6f, "the big win never ended");
        Assert.False(c.bigWinPanel.ActiveSelf);

        c.Spin();
        _r.Server.Release("SL2", SlotRig.Spin(Row0Ones, 25_300_000, bigType: 3, lines: [(1, 1)], bonus: [3000, 4000]));
        _r.Until(() => c.goldRushShowing, 8f, "no gold rush");
        Assert.False(c.jackpotPanel.ActiveSelf);
        // The label shows the line win without the prizes: 25,300,000 − (3000 + 4000) =
        // 25,293,000. The prizes belong to the gold rush, which takes the place of the jackpot
        // panel.
        Assert.Equal(StringUtil.FormatNumber(25_293_000L), c.totalWinLabel.Text);
    }

    [Fact]
    public void A_second_answer_while_a_routine_runs_is_not_played_again()
    {
        var c = _r.C;
        _r.Bet(1);
        long start = CPlayer.balance;
        c.Spin();
        _r.Server.Release("SL2", SlotRig.Spin(SlotRig.Loss, 0));
        _r.Step();
        var routine = c.spinCoroutine;
        Assert.NotNull(routine);
        // A stray copy of an answer (another request's, or a repeat) cannot start a second routine.
        _r.Client.SpinSlot([1], 100, null);
        _r.Step();
        // Compares the object itself, since a replaced routine would also be non-null. The balance
        // below shows that the stake was taken once.
        Assert.Same(routine, c.spinCoroutine);
        Assert.Equal(start - 2000, CPlayer.balance);
    }
}
