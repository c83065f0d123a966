/*
 * Checks the dice panel by handing its controller the answers a server would give and reading back
 * its fields and texts. A test typically starts the controller, feeds OnTableState with a State
 * object and calls the controller's methods directly; where a request must travel, it scripts
 * Answer and waits with Until. GameState 0 takes bets, 1 refuses them, and 2 carries refunds and
 * dice. A session number ties bets, results and the cached graph to one period.
 */
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Game.Dice;
using FishTable.Json;
using static FishTable.Tests.DiceRig;

namespace FishTable.Tests;

/// <summary>The dice panel headless on a manual clock, fed scripted state answers: phases, count-downs, results and the mends.</summary>
public sealed class DiceScreenTests : IDisposable
{
    /// <summary>
    /// Set before the rig is built and undone after it is disposed, so the rig lives wholly under
    /// en-US; texts such as "10,000" need its comma.
    /// </summary>
    private readonly CultureScope _culture = new("en-US");
    private readonly DiceRig _r = new();

    public void Dispose()
    {
        _r.Dispose();
        _culture.Dispose();
    }

    private string Status => _r.C.statusText!.Text;

    /// <summary>
    /// Above ten seconds the last ten belong to the result, so they are taken off: 14.6 gives 4.6
    /// and shows 04, while 7.2 is already in the result part and shows 07. Zero is written with one
    /// digit.
    /// </summary>
    [Theory]
    [InlineData(14.6f, "04")]
    [InlineData(7.2f, "07")]
    [InlineData(0f, "0")]
    public void The_refund_count_down_shows_the_seconds_relative_to_the_result_part(float cd, string shown)
    {
        var c = _r.Start();
        c.OnTableState(State(2, 9, 20, 20_000));
        c.statusTimeCD = cd + 0.001f;
        c.CountDownRemainTime(0.001f);
        Assert.Equal(shown, c.statusTimeText!.Text);
    }

    /// <summary>
    /// Eleven points is TÀI, ten is XỈU. The outcome goes by cashGain, not by the side: a gain of
    /// 19,600 reads THẮNG, and a stake with no gain reads THUA, even in the row where 5,000 lay on
    /// the small side and the dice gave ten. With neither, the line ends after the side.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 4, 4 }, 0L, 10_000L, 0L, "12 ĐIỂM - TÀI | THUA 10,000", true)]
    [InlineData(new[] { 4, 4, 4 }, 19_600L, 10_000L, 0L, "12 ĐIỂM - TÀI | THẮNG 19,600", true)]
    [InlineData(new[] { 4, 4, 4 }, 0L, 0L, 0L, "12 ĐIỂM - TÀI", true)]
    [InlineData(new[] { 3, 3, 4 }, 0L, 0L, 5_000L, "10 ĐIỂM - XỈU | THUA 5,000", false)]
    [InlineData(new[] { 3, 4, 4 }, 0L, 0L, 0L, "11 ĐIỂM - TÀI", true)]
    public void The_result_line_names_the_points_the_side_and_the_own_outcome(int[] dice, long gain, long big, long small, string line, bool bigWins)
    {
        var c = _r.Start();
        c.OnTableState(State(2, 9, 8, 20_000, ("Dices", Ints(dice))));
        c.cashGain = gain;
        c.myBigBet = big;
        c.mySmallBet = small;
        c.ShowResult();
        Assert.Equal(line, Status);
        Assert.Equal(bigWins, c.bigResultAnim!.Enabled);
        Assert.Equal(!bigWins, c.smallResultAnim!.Enabled);
    }

    /// <summary>
    /// BigBet 20,000 less BigRefund 5,000 leaves a stake of 15,000. The refund is booked although
    /// SmallRefund is absent, but the status then shows the balance text in place of an amount.
    /// </summary>
    [Fact]
    public void A_big_refund_without_a_small_refund_key_ends_with_the_balance_text()
    {
        var c = _r.Start();
        c.OnTableState(State(2, 9, 18, 20_000, ("BigBet", 20_000), ("BigRefund", 5_000)));
        Assert.Equal(TaiXiuController.BalanceText, Status);
        Assert.Equal(15_000, c.myBigBet);
        Assert.Equal("15,000", c.myBigText!.Text);
    }

    [Fact]
    public void A_refund_shows_its_amount_when_both_keys_come()
    {
        var c = _r.Start();
        c.OnTableState(State(2, 9, 18, 20_000, ("SmallBet", 8_000), ("BigRefund", 0), ("SmallRefund", 3_000)));
        Assert.Equal("TRẢ CỬA 3,000", Status);
        Assert.Equal(5_000, c.mySmallBet);
    }

    /// <summary>
    /// A gap of exactly two seconds is tolerated, so 28 against 30 leaves the count at 30; 27 is
    /// three off, and both counters jump to it. Without that slack the shown time would jump at
    /// small delays.
    /// </summary>
    [Theory]
    [InlineData(30f, 28, 30f)]
    [InlineData(30f, 27, 27f)]
    public void The_count_down_follows_the_server_only_when_more_than_two_seconds_off(float running, int remain, float after)
    {
        var c = _r.Start();
        c.OnTableState(State(0, 9, 40, 50_000));
        c.remainTimeCD = running;
        c.statusTimeCD = running;
        c.OnTableState(State(0, 9, remain, 50_000));
        Assert.Equal(after, c.remainTimeCD);
        if (remain == 27) Assert.Equal(after, c.statusTimeCD);
    }

    /// <summary>
    /// The 9 is put in by hand: with no answer yet the controller must neither count it down nor
    /// pass it to the icon.
    /// </summary>
    [Fact]
    public void Before_any_answer_nothing_counts_down_and_closing_gives_the_icon_zero()
    {
        var c = _r.Start();
        c.remainTimeCD = 9;
        c.CountDownRemainTime(1f);
        Assert.Equal(9, c.remainTimeCD);
        c.QuitTx();
        Assert.Equal(0, c.iconMiniScript!.time);
    }

    /// <summary>
    /// In state 2 the result part's ten seconds are taken off while more than ten remain: 15 gives
    /// the icon 5, but 8 stays 8. The 35 of state 0 and the 2 of state 1 go over unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 35f, 35f)]
    [InlineData(2, 15f, 5f)]
    [InlineData(2, 8f, 8f)]
    [InlineData(1, 2f, 2f)]
    public void Closing_the_panel_gives_the_icon_the_panels_count_down(int state, float cd, float icon)
    {
        var c = _r.Start();
        c.OnTableState(State(state, 9, (int)cd, state == 0 ? 50_000 : state == 1 ? 3_000 : 20_000));
        c.remainTimeCD = cd;
        c.QuitTx();
        Assert.Equal(icon, c.iconMiniScript!.time, 3);
    }

    /// <summary>
    /// Passing means first of all that nothing throws: a 7 and a text among the dice, mixed kinds
    /// in Histories, a text for BigMoney, an array where an object belongs, and the unknown state
    /// 77. After EffectDone no dice or points may appear.
    /// </summary>
    [Fact]
    public void Bad_kinds_read_as_zero_and_dice_out_of_range_show_nothing()
    {
        var c = _r.Start();
        var a = State(2, 9, 8, 20_000);
        a["Dices"] = JSONNode.Parse("[7, \"x\", 1]")!;
        a["Histories"] = JSONNode.Parse("[\"big\", 1, {}, [1]]")!;
        a["BigMoney"] = new JSONData("lots", true);
        c.OnTableState(a);
        c.OnTableState(new JSONArray());
        c.OnTableState(JSONNode.Parse("{\"GameState\": 77}")!);
        c.EffectDone();
        Assert.False(c.diceParent!.ActiveSelf);
        Assert.DoesNotContain("ĐIỂM", Status);
    }

    // ---- betting ------------------------------------------------------------------------------

    [Theory]
    [InlineData(1_000_000L, new[] { 5, 0, 10 }, 50_000L)]
    [InlineData(1_000_000L, new[] { 5, 0, 10, -1 }, 5_000L)]
    [InlineData(1_000_000L, new[] { 7, -1 }, 0L)]
    [InlineData(30_000L, new[] { 5, 0, 10 }, 30_000L)]
    public void Number_keys_build_the_amount_up_to_the_balance(long balance, int[] keys, long amount)
    {
        var c = _r.Start();
        CPlayer.balance = balance;
        c.ShowInputPanel(1);
        // Key 10 appends three zeros and -1 takes the last digit off: 5, 0, 10 builds 50,000, and
        // a -1 after it leaves 5,000. With a balance of 30,000 the same 50,000 is cut to 30,000.
        foreach (int k in keys) c.NumberClick(k);
        Assert.Equal(amount, c.bigBetValue);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:n0}", amount), c.bigBetButtonText!.Text);
    }

    /// <summary>
    /// The doubled amount is cut at the balance of 30,000. In state 1 doubling only toasts TimeUp,
    /// and the amount stays as it stood.
    /// </summary>
    [Fact]
    public void Doubling_is_limited_by_the_balance_and_refused_outside_betting()
    {
        var c = _r.Start();
        CPlayer.balance = 30_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.ShowInputPanel(2);
        c.ListBetClick(4);
        c.DoubleBet();
        Assert.Equal(30_000, c.smallBetValue);
        c.OnTableState(State(1, 9, 2, 3_000));
        c.DoubleBet();
        Assert.Equal(TaiXiuController.TimeUp, _r.Ui.toastText!.Text);
        Assert.Equal(30_000, c.smallBetValue);
    }

    /// <summary>
    /// Chips, unlike the number keys, are not cut at the balance: the amount reaches 1,000,000
    /// against 100,000. The check comes in BetTaiXiu, which toasts NoMoney and sends no tx2.
    /// </summary>
    [Fact]
    public void Chips_above_the_balance_are_added_but_the_bet_button_refuses_and_sends_nothing()
    {
        var c = _r.Start();
        CPlayer.balance = 100_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.ShowInputPanel(1);
        c.ListBetClick(7);
        c.ListBetClick(7);
        c.ListBetClick(8);
        c.ListBetClick(-1);
        Assert.Equal(1_000_000, c.bigBetValue);
        c.BetTaiXiu();
        _r.Step(3);
        Assert.Equal(TaiXiuController.NoMoney, _r.Ui.toastText!.Text);
        Assert.Equal(0, _r.Count("tx2"));
    }

    [Fact]
    public void No_amount_or_no_gate_sends_nothing_and_switching_pages_clears_both_sides()
    {
        var c = _r.Start();
        CPlayer.balance = 100_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.BetTaiXiu();
        c.ShowInputPanel(1);
        c.BetTaiXiu();
        c.ListBetClick(0);
        c.ShowOtherInput();
        Assert.Equal(0, c.bigBetValue);
        // The first close only leaves the other page for the default one; the second hides the
        // panel.
        c.CloseInputPanel();
        Assert.True(c.defaultInputPanel!.ActiveSelf);
        Assert.True(c.inputPanel!.ActiveSelf);
        c.CloseInputPanel();
        Assert.False(c.inputPanel.ActiveSelf);
        _r.Step(3);
        Assert.Equal(0, _r.Count("tx2"));
    }

    /// <summary>
    /// The second value is the toast a refusal must show; null marks the answer that books. A
    /// missing err does not pass for zero, and err 0 still needs a numeric cash.
    /// </summary>
    public static TheoryData<string, string?> BetAnswers => new()
    {
        { "{\"err\": 0, \"cash\": 90000}", null },
        { "{\"ok\": false}", TaiXiuController.Maintenance },
        { "{\"err\": 0}", TaiXiuController.Maintenance },
        { "{\"err\": 0, \"cash\": \"lots\"}", TaiXiuController.Maintenance },
        { "{\"err\": 1}", TaiXiuController.NoTwoSides },
        { "{\"err\": 2}", TaiXiuController.TimeUp },
        { "{\"err\": 3}", TaiXiuController.NoMoney },
        { "{\"err\": 9}", TaiXiuController.Maintenance },
        { "[]", TaiXiuController.Maintenance },
    };

    [Theory]
    [MemberData(nameof(BetAnswers))]
    public void Only_err_zero_with_its_cash_books_a_bet(string answer, string? toast)
    {
        var c = _r.Start();
        CPlayer.balance = 100_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        // An earlier stake shows that a booking adds: 1,000 and the chip's 10,000 make 11,000,
        // while a refusal leaves the 1,000.
        c.myBigBet = 1_000;
        c.ShowInputPanel(1);
        c.ListBetClick(3);
        _r.Answer = (route, _) => route == "tx2" ? JSONNode.Parse(answer) : null;
        c.BetTaiXiu();
        // The request can be counted before the client has handled its answer, so the wait also
        // needs the effect: a changed stake, or the toast.
        Assert.True(_r.Until(() => _r.Count("tx2") == 1 && (toast == null ? c.myBigBet != 1_000 : _r.Ui.toastText!.Text == toast)));
        if (toast == null)
        {
            Assert.Equal(11_000, c.myBigBet);
            Assert.Equal(90_000, CPlayer.balance);
            Assert.False(c.inputPanel!.ActiveSelf);
        }
        else
        {
            Assert.Equal(1_000, c.myBigBet);
            Assert.Equal(100_000, CPlayer.balance);
            Assert.True(c.inputPanel!.ActiveSelf);
        }
        Assert.Equal(0, c.bigBetValue);
        Assert.Equal(TaiXiuController.BetText, c.bigBetButtonText!.Text);
    }

    [Fact]
    public void The_stake_goes_to_the_side_and_amount_of_its_own_request()
    {
        var c = _r.Start();
        CPlayer.balance = 100_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.ShowInputPanel(1);
        c.ListBetClick(2);
        c.BetTaiXiu();
        // The player turns to the other gate before the answer comes.
        c.ShowInputPanel(2);
        c.ListBetClick(5);
        // The answer is handed in with the side, amount and period of its own request: 1, 5,000
        // and 9. The panel now stands on side 2 with another chip, so reading either from it would
        // book the wrong bet.
        c.OnBetAnswer(JSONNode.Parse("{\"err\": 0, \"cash\": 95000}")!, 1, 5_000, 9);
        Assert.Equal(5_000, c.myBigBet);
        Assert.Equal(0, c.mySmallBet);
    }

    // ---- the balance mend -----------------------------------------------------------------------

    [Fact]
    public void A_staked_period_books_refund_and_gain_once_and_an_unstaked_one_leaves_the_balance()
    {
        var c = _r.Start();
        var seen = new List<long>();
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_CASH, v => seen.Add((long)v!));
        CPlayer.balance = 50_000;
        c.OnTableState(State(2, 8, 5, 20_000, ("Dices", Ints(6, 6, 6))));
        c.ShowResult();
        Assert.Empty(seen);
        Assert.Equal(50_000, CPlayer.balance);

        c.OnTableState(State(0, 9, 40, 50_000));
        c.OnBetAnswer(JSONNode.Parse("{\"err\": 0, \"cash\": 40000}")!, 1, 10_000, 9);
        seen.Clear();
        // A kill at the table meanwhile: the mend must not wipe it with a cached balance.
        CPlayer.balance += 700;
        c.OnTableState(State(2, 9, 15, 20_000, ("BigBet", 10_000), ("BigRefund", 2_000), ("SmallRefund", 0)));
        // The sum to reach is 40,000 after the bet, 700 from the table, 2,000 refund and 15,680
        // gain: 58,380. The 52,380 passed first here does not match it, so taking that over as the
        // balance would fail the test.
        c.TX0(52_380, 15_680, 2_000);
        c.OnTableState(State(2, 9, 8, 20_000, ("Dices", Ints(6, 6, 6))));
        _r.Step(90);
        // The result is shown, repeated by another answer and followed by a new period. Each of
        // these could book the gain again, yet only one broadcast may be seen.
        c.ShowResult();
        c.OnTableState(State(2, 9, 5, 20_000, ("Dices", Ints(6, 6, 6))));
        c.OnTableState(State(0, 10, 50, 50_000));
        Assert.Equal(40_000 + 700 + 2_000 + 15_680, CPlayer.balance);
        Assert.Equal([58_380L], seen);
    }

    /// <summary>
    /// No dice arrive for period 9, so its result is not shown. The first answer of period 10 must
    /// then add the 19,600 to 40,000, giving 59,600, and clear cashGain so that it is not paid
    /// twice.
    /// </summary>
    [Fact]
    public void A_result_never_shown_is_booked_by_the_next_betting_answer()
    {
        var c = _r.Start();
        CPlayer.balance = 40_000;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.OnBetAnswer(JSONNode.Parse("{\"err\": 0, \"cash\": 40000}")!, 2, 10_000, 9);
        c.OnTableState(State(2, 9, 15, 20_000, ("SmallRefund", 0), ("BigRefund", 0)));
        c.TX0(59_600, 19_600, 0);
        c.OnTableState(State(0, 10, 50, 50_000));
        Assert.Equal(59_600, CPlayer.balance);
        Assert.Equal(0, c.cashGain);
    }

    // ---- entries and the icon -------------------------------------------------------------------

    [Fact]
    public void With_the_dice_game_off_the_button_hides_and_the_icon_shows_nothing()
    {
        LobbyConfig.ActiveTaiXiu = false;
        _r.Ui.ShowBtnMiniGameTx(true);
        Assert.False(_r.Ui.btnMiniGameTX!.ActiveSelf);
        var icon = _r.Ui.btnMiniGameTX.Get<IconMiniGame>()!;
        icon.CountDown(20);
        icon.ShowResult(true);
        Assert.Equal(0, icon.time);
        Assert.False(icon.resultImage!.Node.ActiveSelf);
        LobbyConfig.ActiveTaiXiu = true;
        _r.Ui.ShowBtnMiniGameTx(true);
        Assert.True(_r.Ui.btnMiniGameTX.ActiveSelf);
    }

    /// <summary>
    /// The first opening toggles the chat; were the second to toggle it too, it would be back at
    /// chatBefore. Both openings still send openTx.
    /// </summary>
    [Fact]
    public void Opening_twice_toggles_the_chat_once_and_a_refusal_toasts()
    {
        var c = _r.Start();
        bool ok = true;
        // The lambda captures the variable ok itself, so setting it to false further down turns
        // later answers into refusals.
        _r.Answer = (route, _) => route == "openTx" ? new JSONClass { ["ok"] = ok } : route == "closeTx" ? new JSONClass { ["ok"] = true, ["cash"] = 77L } : null;
        bool chatBefore = c.chatPanel!.ActiveSelf;
        _r.Ui.ShowTaiXiu(true);
        Assert.True(_r.Until(() => CPlayer.taixiuShown));
        _r.Ui.ShowTaiXiu(true);
        Assert.True(_r.Until(() => _r.Count("openTx") == 2));
        _r.Step(5);
        Assert.NotEqual(chatBefore, c.chatPanel.ActiveSelf);
        Assert.True(_r.Ui.taixiuPanel!.ActiveSelf);

        CPlayer.balance = 5;
        _r.Ui.ShowTaiXiu(false);
        Assert.True(_r.Until(() => !CPlayer.taixiuShown));
        _r.Step(20);
        Assert.False(_r.Ui.taixiuPanel.ActiveSelf);
        Assert.Equal(5, CPlayer.balance); // no table HUD: the lobby's balance stays

        ok = false;
        _r.Ui.ShowTaiXiu(true);
        Assert.True(_r.Until(() => _r.Ui.toastText!.Text == UIController.CannotPlayTaiXiu));
        Assert.False(CPlayer.taixiuShown);
        Assert.False(_r.Ui.taixiuPanel.ActiveSelf);
    }

    [Fact]
    public void A_kick_hides_the_button_and_the_panel()
    {
        _r.Start();
        _r.Ui.ShowBtnMiniGameTx(true);
        _r.Ui.taixiuPanel!.SetActive(true);
        CPlayer.taixiuShown = true;
        _r.Ui.Disconnect(kick: true);
        Assert.False(_r.Ui.btnMiniGameTX!.ActiveSelf);
        Assert.False(_r.Ui.taixiuPanel.ActiveSelf);
        Assert.False(CPlayer.taixiuShown);
    }

    // ---- drag, bowl, chat -----------------------------------------------------------------------

    [Theory]
    [InlineData(-10f, 0f, -582f, 0f)]
    [InlineData(10f, 100f, 582f, 100f)]
    [InlineData(0f, 400f, 0f, 302f)]
    [InlineData(-700f, 0f, -582f, 0f)]
    public void The_floating_button_snaps_to_the_nearer_side_or_back_inside(float x, float y, float tx, float ty)
    {
        // x goes to the nearer edge, -582 or 582, also from beyond it as with -700. A y past the
        // limit is pulled back instead: (0, 400) gives (0, 302), with x left alone.
        var d = _r.Ui.btnMiniGameTX!.Get<Drag>()!;
        _r.Ui.ShowBtnMiniGameTx(true);
        _r.Step();
        Assert.Equal(new Vector2(tx, ty), d.SnapTarget(new Vector2(x, y)));
    }

    [Fact]
    public void Tapping_opens_the_panel_but_a_drag_of_the_button_does_not()
    {
        _r.Start();
        _r.Answer = (route, _) => route == "openTx" ? new JSONClass { ["ok"] = true } : null;
        _r.Ui.ShowBtnMiniGameTx(true);
        _r.Step(2);
        var button = _r.Ui.btnMiniGameTX!;
        var at = Engine.Headless.HeadlessHost.CentreOf(button);
        // Moved 300 to the left, the button still lies nearer the right side, so it returns to
        // 582; the forty frames let it arrive.
        _r.Table.Host.Drag(at, at + new Vector2(-300, 50), 6);
        _r.Step(40);
        Assert.Equal(0, _r.Count("openTx"));
        Assert.Equal(582f, button.AnchoredPosition.X, 1);
        _r.Table.Host.Click(button);
        Assert.True(_r.Until(() => CPlayer.taixiuShown));
    }

    [Fact]
    public void The_bowl_dragged_off_reveals_the_result_once_a_second_later()
    {
        var c = _r.Start();
        _r.Ui.taixiuPanel!.SetActive(true);
        // With the hold toggle on, the bowl stays over the dice and the status keeps to ResultText
        // until the bowl is moved.
        c.toggleHold!.IsOn = true;
        c.OnTableState(State(0, 9, 40, 50_000));
        c.OnTableState(State(2, 9, 8, 20_000, ("Dices", Ints(1, 2, 3))));
        _r.Step(80);
        Assert.Equal(TaiXiuController.ResultText, Status);
        c.bowl!.AnchoredPosition = new Vector2(151, 0);
        _r.Step(30);
        Assert.Equal(TaiXiuController.ResultText, Status);
        _r.Step(40);
        Assert.Equal("6 ĐIỂM - XỈU", Status);
        // Blanked so that a second reveal would show; moving the bowl further must not bring one.
        c.statusText!.Text = "";
        c.bowl.AnchoredPosition = new Vector2(260, 0);
        _r.Step(90);
        Assert.Equal("", Status);
    }

    [Fact]
    public void Pushed_lines_fill_nineteen_rows_and_history_lines_are_escaped()
    {
        var c = _r.Start();
        CPlayer.nickName = "An";
        var history = new JSONArray();
        for (int i = 0; i < 5; i++) history.Add(new JSONClass { ["nickname"] = i == 0 ? "An" : "<b>Bo", ["msg"] = "hi <color=red>" + i });
        c.OnChatHistory(history);
        Assert.Equal(5, c.listChatData.Count);
        Assert.StartsWith("<color=#ffc800>An:</color> ", c.listChatData[0]);
        Assert.Equal("<color=#00b3ff><lt>b>Bo:</color> hi <lt>color=red>1", c.listChatData[1]);
        for (int i = 0; i < 30; i++) c.OnChat("line " + i);
        Assert.Equal(19, c.listChatData.Count);
        Assert.Equal("line 29", c.listChatData[^1]);
        Assert.Equal(19, c.listChatRow.Count(r => r.Node.ActiveSelf));
    }
    // ---- graphs and history -------------------------------------------------------------------

    private static int[] Of(int sum) => sum switch
    {
        12 => [4, 4, 4],
        13 => [5, 4, 4],
        9 => [3, 3, 3],
        11 => [4, 4, 3],
        _ => throw new ArgumentOutOfRangeException(nameof(sum)),
    };

    /// <summary>
    /// Columns fill from index 19 downwards as the list is read: 12 and 13 are one TÀI run, the
    /// three 9s take column 18, and 11 opens 17. The totals count rolls, not columns, hence 3 and
    /// 3.
    /// </summary>
    [Fact]
    public void The_runs_board_starts_a_column_at_each_change_of_side()
    {
        var c = _r.Start();
        c.listGraph = new[] { 12, 13, 9, 9, 9, 11 }.Select(Of).ToList();
        c.ShowGrid1();
        Assert.Equal([12, 13], c.arr[19]);
        Assert.Equal([9, 9, 9], c.arr[18]);
        Assert.Equal([11], c.arr[17]);
        Assert.Equal("TÀI: 3", c.graph1BigText!.Text);
        Assert.Equal("XỈU: 3", c.graph1SmallText!.Text);
    }

    /// <summary>
    /// Seven equal rolls give one column of five; the other two are left out of the total as well,
    /// so the text agrees with the board.
    /// </summary>
    [Fact]
    public void A_run_longer_than_a_column_is_cut_at_five_and_counts_only_what_shows()
    {
        var c = _r.Start();
        c.listGraph = Enumerable.Repeat(12, 7).Select(Of).ToList();
        c.ShowGrid1();
        Assert.Equal(5, c.arr[19].Count);
        Assert.Equal("TÀI: 5", c.graph1BigText!.Text);
    }

    /// <summary>
    /// The list is kept per period: prevSession holds 9, so the second opening in period 9 sends no
    /// tx4.
    /// </summary>
    [Fact]
    public void A_graph_answer_after_the_popup_closed_is_dropped_and_a_reopening_in_the_same_period_asks_nothing()
    {
        var c = _r.Start();
        c.OnTableState(State(0, 9, 40, 50_000));
        _r.Answer = (route, _) => route == "tx4" ? new JSONClass { ["data"] = JSONNode.Parse("[[1,2,3],[6,6,6]]")! } : null;
        c.ShowGraph(true);
        Assert.True(_r.Until(() => c.listGraph.Count == 2));
        Assert.Equal(1, _r.Count("tx4"));
        c.ShowGraph(false);
        _r.Step(20);
        c.ShowGraph(true);
        _r.Step(30);
        Assert.Equal(1, _r.Count("tx4"));
        Assert.Equal(21, c.listDice1.Count);
        c.ShowGraph(false);
        // This answer for period 10 comes with the popup closed. Taking it would replace the two
        // rolls and move prevSession to 10, so both are checked.
        c.OnGraphAnswer(JSONNode.Parse("{\"data\": [[2,2,2]]}")!, 10);
        Assert.Equal(2, c.listGraph.Count);
        Assert.Equal(9, c.prevSession);
    }

    /// <summary>
    /// A row names the side that holds a stake: 20,000 on small gives XỈU, whatever the dice say;
    /// 6, 5, 4 make 15 and so TÀI. The second record lacks several keys and has "x" for a time, yet
    /// must still fill its row.
    /// </summary>
    [Fact]
    public void A_history_row_names_the_side_bet_on_and_a_zero_win_has_no_plus()
    {
        var c = _r.Start();
        _r.Answer = (route, _) => route == "tx3" ? JSONNode.Parse("""
            {"ErrorCode": 0, "Histories": [
              {"GameSession": 41, "CreateTime": "2026-12-27 10:00:00", "TotalBigBet": 0, "TotalSmallBet": 20000,
               "TotalBigRefund": 0, "TotalSmallRefund": 500, "Dices": [6, 5, 4], "WinCash": 0},
              {"GameSession": 40, "CreateTime": "x", "TotalBigBet": 1000, "Dices": [1, 1, 1], "WinCash": 1960}]}
            """) : null;
        c.ShowHistory(true);
        Assert.True(_r.Until(() => c.historyParent!.ChildCount > 1 && c.historyParent.GetChild(1).ActiveSelf));
        var first = c.historyParent!.GetChild(0).Get<TaixiuHistory>()!;
        Assert.Equal(["#41", "2026-12-27 10:00:00", "XỈU: 20,000", "TÀI (15)", "500", "0"],
            new[] { first.idText!, first.timeText!, first.betGateText!, first.resultText!, first.refundText!, first.winText! }.Select(l => l.Text));
        var second = c.historyParent.GetChild(1).Get<TaixiuHistory>()!;
        Assert.Equal("XỈU (3)", second.resultText!.Text);
        Assert.Equal("+1,960", second.winText!.Text);
        Assert.Equal(50, c.historyParent.ChildCount);
        Assert.False(c.historyParent.GetChild(2).ActiveSelf);
    }
}
