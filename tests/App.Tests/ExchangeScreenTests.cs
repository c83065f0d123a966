/*
 * Tests the panel where Gold is exchanged for phone cards: choosing a value, smashing a mussel,
 * handling the server's answer and listing past exchanges. MoneyRig supplies canned answers by
 * request name, counts the requests, collects the events sent out and moves time forward. A
 * typical test sets its answer, opens the panel, smashes a mussel and runs past the opening
 * animation. The lock allowClickMussel links the steps: it closes when a request goes out and
 * opens again when the mussel shuts, the wait runs out or a new login happens.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Animation;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class ExchangeScreenTests : IDisposable
{
    private readonly MoneyRig _m = new();

    public void Dispose() => _m.Dispose();

    private UIController Ui => _m.Ui;

    /// <summary>
    /// Passing false opens the exchange panel. The 0.3 s let it finish opening before a test goes
    /// on.
    /// </summary>
    private void Open()
    {
        Ui.ShowAuthen(false);
        _m.Run(0.3f);
    }

    /// <summary>
    /// Calls the handler directly with the mussel's index. With a wait of 0 no time passes, so the
    /// next smash arrives while the first is still being handled.
    /// </summary>
    private void Smash(int index, float after = 0.1f)
    {
        Ui.ExchangeCard(index);
        _m.Run(after);
    }

    [Fact]
    public void OpeningChoosesViettelAndItsFirstValueAndDescribesTheReward()
    {
        Open();
        Assert.True(Ui.exchangePanel!.ActiveSelf);
        Assert.True(Ui.toggleShop!.IsOn);
        Assert.True(Ui.toggleExchangeVTT!.IsOn);
        Assert.False(Ui.toggleExchangeVMS!.IsOn);
        Assert.True(Ui.itemVTT!.ActiveSelf);
        Assert.False(Ui.itemVMS!.ActiveSelf);
        Assert.True(Ui.itemVTT.GetChild(0).Get<Engine.UI.Toggle>()!.IsOn);
        Assert.Equal("20,000", Ui.itemVTT.GetChild(1).GetInChildren<Engine.UI.Label>(true)!.Text);
        // The fourth entry of the value list has to be hidden.
        Assert.False(Ui.itemVTT.GetChild(3).ActiveSelf);
        Assert.Equal("(*) Đập sò nhận ngẫu nhiên thẻ cào + phần thưởng 23,000 - 575,000 Gold", Ui.dapsoDescText!.Text);
    }

    [Fact]
    public void ASuccessOpensTheMusselDeductsThePriceAndLocksUntilItCloses()
    {
        // The price list must be in place before the panel opens. The first price belongs to the
        // first card value, so the 10,000 card costs 11,500 Gold here; the tests that set no list
        // pay 10,000.
        LobbyConfig.CashOutViettelCards = (JSONArray)JSONNode.Parse("[11500, 23000]")!;
        _m.Answers["cashOut"] = _ => MoneyRig.Json("""{"ok":true,"cash":138500}""");
        Open();
        Smash(1, 0f);
        Smash(0, 0f); // locked: nothing more is sent
        Smash(2, 0.1f);
        Assert.Equal(1, _m.Count("cashOut"));
        // The price follows the chosen card value and not the mussel: mussel 1 was smashed, yet
        // the first price was sent. The index just decides which mussel opens.
        Assert.Equal(11500, _m.Last("cashOut")["cash"].AsLong);
        Assert.Equal("viettel", _m.Last("cashOut")["telco"].Value);
        var mussel = Ui.listMussel[1];
        Assert.Equal("open", mussel.Get<Animator>()!.CurrentState);
        Assert.True(mussel.GetChild(1).ActiveSelf);
        _m.Run(0.6f);
        // 0.7 s after the smash the result is announced and the balance taken from the answer's
        // cash field. The mussels stay locked for about two seconds more, until this one has
        // closed.
        Assert.True(_m.AlertShows("Quý khách đã đổi thành công vật phẩm\n VIETTEL 10,000, chi tiết xem trong hòm thư hoặc lịch sử"));
        Assert.Equal(138500, CPlayer.balance);
        Assert.Equal([BroadcastReceiver.ACTION_UPDATE_CASH, BroadcastReceiver.ACTION_UPDATE_CASH_TX], _m.Events.Select(e => e.Key).Take(2));
        Assert.False(Ui.allowClickMussel);
        _m.Run(2.1f);
        Assert.True(Ui.allowClickMussel);
        Assert.Equal("idle", mussel.Get<Animator>()!.CurrentState);
        Assert.False(mussel.GetChild(1).ActiveSelf);
    }

    /// <summary>
    /// Answers and the text each must show. A missing err and an err of 0 read the same as err 2,
    /// the general system error. Err 11 also puts the require field into its text, with thousands
    /// separated.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"ok":false,"err":1}""", MoneyTexts.NotEnough },
        { """{"ok":false,"err":2}""", "Lỗi hệ thống, vui lòng thử lại sau" },
        { """{"ok":false,"err":11,"require":50000}""", "Số dư tài khoản hiện tại không đủ. Số dư tài khoản sau khi mở phải còn lại tối thiểu là 50,000 Gold" },
        { """{"ok":false,"err":12}""", "Bạn đã bị khoá tính năng đổi sò, vui lòng liên hệ với BQT để được giải quyết" },
        { """{"ok":false,"err":13}""", "Hôm nay bạn đã mở hết, vui lòng quay lại vào ngày mai" },
        { """{"ok":false}""", "Lỗi hệ thống, vui lòng thử lại sau" },
        { """{"ok":false,"err":0}""", "Lỗi hệ thống, vui lòng thử lại sau" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalAlertsAndClosesTheMusselWithoutTouchingTheBalance(string answer, string text)
    {
        _m.Answers["cashOut"] = _ => MoneyRig.Json(answer);
        Open();
        Smash(0);
        Assert.True(_m.AlertShows(text));
        Assert.False(Ui.listMussel[0].GetChild(0).ActiveSelf);
        Assert.False(Ui.allowClickMussel);
        // A refusal shows its alert at once but keeps the mussels locked until this one has
        // closed, about 2 s later.
        _m.Run(2.1f);
        Assert.True(Ui.allowClickMussel);
        Assert.Equal(150000, CPlayer.balance);
        Assert.Empty(_m.Events);
    }

    [Fact]
    public void AnUnlistedErrCountsThePriceUpWithoutAlertThenCloses()
    {
        // 7 has no text of its own. The mussel then plays out as for a success, counting up to
        // 10,000, but with no alert and no change of balance.
        _m.Answers["cashOut"] = _ => MoneyRig.Json("""{"ok":false,"err":7}""");
        Open();
        Smash(2, 0.7f);
        var amount = Ui.listMussel[2].GetChild(0);
        Assert.True(amount.ActiveSelf);
        Assert.Equal("10,000", amount.Get<Engine.UI.Label>()!.Text);
        Assert.False(Ui.alertPanel.ActiveSelf);
        _m.Run(2.1f);
        Assert.True(Ui.allowClickMussel);
        Assert.False(amount.ActiveSelf);
        // The label goes back to "0" so that the next count starts from the beginning.
        Assert.Equal("0", amount.Get<Engine.UI.Label>()!.Text);
        Assert.Equal(150000, CPlayer.balance);
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(9999, false)]
    public void TheBalanceIsCheckedBeforeSending(long balance, bool sent)
    {
        // A null answer leaves the request open, so the lock stays as the smash left it. That
        // makes the lock show whether the request was sent.
        _m.Answers["cashOut"] = _ => null;
        CPlayer.balance = balance;
        Open();
        // A balance equal to the price of 10,000 is enough. One Gold less brings a toast, sends
        // nothing and leaves the mussels free.
        Smash(0);
        Assert.Equal(sent ? 1 : 0, _m.Count("cashOut"));
        Assert.Equal(sent ? "" : MoneyTexts.NotEnough, _m.ToastText);
        Assert.Equal(!sent, Ui.allowClickMussel);
    }

    [Fact]
    public void AnAnswerThatNeverComesFreesTheMusselsAfterTheOverlaysTimeOutAndALateOneStillCounts()
    {
        Action<JSONNode>? late = null;
        _m.Answers["cashOut"] = _ => null;
        Open();
        Smash(0);
        Assert.False(Ui.allowClickMussel);
        _m.Run(29f);
        Assert.False(Ui.allowClickMussel);
        // 30.6 s have passed since the smash, just beyond the overlay's 30 s limit; at 29.1 s the
        // lock was still on.
        _m.Run(1.5f);
        Assert.True(Ui.allowClickMussel);
        // Hands over the late answer directly, with the mussel, price and network of the smash. It
        // has to update the balance even though the wait was given up.
        late = a => Ui.ExchangeAnswer(0, 10000, "viettel", a);
        late(MoneyRig.Json("""{"ok":true,"cash":140000}"""));
        _m.Run(0.6f);
        Assert.Equal(140000, CPlayer.balance);
    }

    [Fact]
    public void ANewLoginFreesTheMussels()
    {
        _m.Answers["cashOut"] = _ => null;
        Open();
        Smash(0);
        _m.R.Open("Login");
        _m.R.Controller<LoginController>().PlayNow();
        // Far shorter than the 30 s limit, so it is the login that frees the mussels and not the
        // time-out.
        _m.Run(1.5f);
        Assert.True(Ui.allowClickMussel);
    }

    /// <summary>
    /// The rows cover how ItemId and Status are read. ItemId is a network and a value with a space
    /// between: "viettel" has no value and "mobifone abc" has no number, so both show an empty
    /// network and 0. Status 1 offers the details, 0 is waiting, 2 is cancelled, and 5 shows as
    /// being processed.
    /// </summary>
    private const string History = """
        {"ok":true,"data":[
          {"TimeCashout":"2027-01-03 09:00:00","ItemId":"viettel 10000","Price":11500,"Seri":"S1","NumberCard":"N1","Status":1},
          {"TimeCashout":"2027-01-02 09:00:00","ItemId":"viettel","Price":11500,"Seri":"","NumberCard":"","Status":0},
          {"TimeCashout":"2027-01-01 09:00:00","ItemId":"mobifone abc","Price":11500,"Seri":"","NumberCard":"","Status":2},
          {"TimeCashout":"2027-01-01 08:00:00","ItemId":"vinaphone 20000","Price":23000,"Seri":"","NumberCard":"","Status":5}]}
        """;

    [Fact]
    public void TheHistoryShowsEachExchangeAndADeliveredCardsDetails()
    {
        _m.Answers["cashOutHistory"] = _ => MoneyRig.Json(History);
        Open();
        Ui.toggleExchangeHistory!.IsOn = true;
        _m.Run(0.2f);
        var rows = Ui.exchangeRows!.Rows.Take(Ui.exchangeRows.Shown).ToArray();
        Assert.Equal(
        [
            ("2027-01-03 09:00:00", "viettel", "10,000", "<color=yellow>Xem</color>"),
            ("2027-01-02 09:00:00", "", "0", "Chờ duyệt"),
            ("2027-01-01 09:00:00", "", "0", "Hủy"),
            ("2027-01-01 08:00:00", "vinaphone", "20,000", "Đang xử lý"),
        ], rows.Select(r => (r.text2!.Text, r.text3!.Text, r.text4!.Text, r.text5!.Text)));
        Assert.False(Ui.shopPanel!.ActiveSelf);
        // This exchange is still waiting and has no card to show, so the click must do nothing.
        // The delivered one in the first row opens its details.
        rows[1].OnClick();
        Assert.False(Ui.alertPanel.ActiveSelf);
        _m.R.Shell.Host.Click(rows[0].Node);
        _m.Run(0.3f);
        Assert.True(_m.AlertShows("Đổi thành công\nThời gian: 2027-01-03 09:00:00\nNhà mạng: viettel, Mệnh giá: 10,000 VNĐ\nSeri: S1\nMã thẻ: N1"));
    }

    [Fact]
    public void TheHistoryIsAskedOnceInFiveSecondsAndAgainAfterAnExchange()
    {
        _m.Answers["cashOutHistory"] = _ => MoneyRig.Json(History);
        _m.Answers["cashOut"] = _ => MoneyRig.Json("""{"ok":true}""");
        Open();
        // Goes back to the shop first, so that switching the history on is a real change and
        // counts as a new visit.
        void Visit()
        {
            Ui.toggleShop!.IsOn = true;
            Ui.toggleExchangeHistory!.IsOn = true;
            _m.Run(0.1f);
        }
        Visit();
        // Exactly 5,000 ms after the first request is still too early for another. At 6,000 ms the
        // next visit asks again.
        _m.NowMs += 5_000;
        Visit();
        Assert.Equal(1, _m.Count("cashOutHistory"));
        _m.NowMs += 1_000;
        Visit();
        Assert.Equal(2, _m.Count("cashOutHistory"));

        Ui.toggleShop!.IsOn = true;
        // The clock has not moved since the second request, so the third can come just from the
        // exchange having ended the wait. The 0.7 s let the success be handled first.
        Smash(0, 0.7f);
        Visit();
        Assert.Equal(3, _m.Count("cashOutHistory"));
    }
}
