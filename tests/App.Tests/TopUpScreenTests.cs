/*
 * Drives the top-up screen through its own controls and checks what the player sees and what is
 * sent to the server. A test sets canned answers by request name in M.Answers, acts on Ui, calls
 * M.Run so that the answers arrive, and then reads the panels, the alerts, the last request or the
 * number of requests. LobbyConfig and CPlayer are static, so the rig is created before a test
 * writes to them. The areas covered are entry checks, the rate table, cards, gift codes, the
 * history with its held answer, and the store tab.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class TopUpScreenTests : IDisposable
{
    private MoneyRig _m = null!;

    /// <summary>
    /// Created on first use and then shared by the whole test. xUnit makes a new instance per test
    /// case, so no rig is carried over to the next.
    /// </summary>
    private MoneyRig M => _m ??= new MoneyRig();

    /// <summary>
    /// Reads the field and not M, so disposing does not create a rig just to throw it away.
    /// </summary>
    public void Dispose() => _m?.Dispose();

    private UIController Ui => M.Ui;

    [Theory]
    [InlineData(true, false, "", false)]   // switched off: the alert even without a phone
    [InlineData(true, true, "", false)]    // no phone: the phone verification, not the screen
    [InlineData(true, true, "0912345678", true)]
    [InlineData(false, false, "0912345678", false)]
    public void ThePaymentEntryChecksTheSwitchThenThePhone(bool recharge, bool on, string phone, bool opens)
    {
        // Creates the rig first, so that whatever its setup writes to the static settings comes
        // before the values of this test.
        _ = M;
        if (recharge) LobbyConfig.ActiveCashIn = on;
        else LobbyConfig.ActiveCashOut = on;
        CPlayer.phoneNumber = phone;
        Ui.ShowAuthen(recharge);
        M.Run(0.3f);
        // The same rules are checked for both directions: ActiveCashIn guards the recharge panel
        // and ActiveCashOut the exchange panel.
        var panel = recharge ? Ui.rechargePanel! : Ui.exchangePanel!;
        Assert.Equal(opens, panel.ActiveSelf);
        // Switched off: the feature's alert; on without a phone: the phone verification's popup.
        if (!opens && on) Assert.True(Ui.xtPanel!.ActiveSelf);
        if (!opens && !on) Assert.False(Ui.xtPanel!.ActiveSelf);
    }

    [Fact]
    public void TheOutOfMoneyConfirmOpensTheTopUp()
    {
        Ui.showAuthen = null;
        Ui.ShowOutOfMoney(true);
        M.Run(0.3f);
        M.R.Shell.Host.Click(Ui.outOfMoneyPanel!.FindDeep("BtnTopUp")!);
        M.Run(0.3f);
        Assert.True(Ui.rechargePanel!.ActiveSelf);
        // It is not enough that the top-up opens: it has to open on the card tab, with the toggle
        // and its panel agreeing.
        Assert.True(Ui.toggleSc!.IsOn);
        Assert.True(Ui.scPanel!.ActiveSelf);
    }

    [Fact]
    public void TheRateTableListsEveryTelcosValuesWithTheChosenTelcosBonus()
    {
        _ = M;
        LobbyConfig.ViettelCards = (JSONArray)JSONNode.Parse("[10000, 50000]")!;
        LobbyConfig.VinaphoneCards = (JSONArray)JSONNode.Parse("[20000, 50000]")!;
        LobbyConfig.MobiphoneCards = (JSONArray)JSONNode.Parse("[10000, 100000]")!;
        // The bonus array holds a percentage per card value. Here index 0 is the 10 for 10,000 and
        // index 3 the 12.5 for 50,000.
        LobbyConfig.VTTR = (JSONArray)JSONNode.Parse("[10, 0, 0, 12.5, 0, 0, 0, 0]")!;
        LobbyConfig.VNPR = (JSONArray)JSONNode.Parse("[0, 0, 0, 0, 0, 0, 0, 0]")!;
        LobbyConfig.CashInRate = 1.2f;
        Ui.ShowRecharge(false);
        M.Run(0.3f);
        string[] lines = Ui.rechargeDenominationText!.Text.TrimEnd('\n').Split('\n');
        // The three lists hold six values, but 10,000 and 50,000 each occur twice, so the merged
        // and sorted table has four lines.
        Assert.Equal(4, lines.Length);
        // The Gold is the value times CashInRate, 10,000 x 1.2 = 12,000, and the bonus is only
        // shown beside it, not added. The part before the equals sign is padded to 15 characters,
        // so 100,000 gets one space fewer.
        Assert.Equal("10,000 vnđ     =   12,000 Gold  <color=yellow>(+10%)</color>", lines[0]);
        Assert.Equal("20,000 vnđ     =   24,000 Gold", lines[1]);
        Assert.Equal("50,000 vnđ     =   60,000 Gold  <color=yellow>(+12.5%)</color>", lines[2]);
        Assert.Equal("100,000 vnđ    =   120,000 Gold", lines[3]);
        Assert.Equal("viettel", Ui.telcoSelected);
        // The dropdown offers only the chosen telco's own values, unlike the table, which lists
        // those of all three.
        Assert.Equal(["10,000", "50,000"], Ui.dropDownRecharge!.options);

        // Vinaphone chosen: the same four values, its own bonus (none).
        Ui.toggleVNP!.IsOn = true;
        Assert.Equal("vinaphone", Ui.telcoSelected);
        Assert.DoesNotContain("color", Ui.rechargeDenominationText.Text);
        Assert.Equal(4, Ui.rechargeDenominationText.Text.TrimEnd('\n').Split('\n').Length);
    }

    [Fact]
    public void AValueOutsideTheBonusTableGetsNoBonus()
    {
        _ = M;
        LobbyConfig.VTTR = (JSONArray)JSONNode.Parse("[5, 5, 5, 5, 5, 5, 5, 5]")!;
        // Each entry of the table is 5, so a missing bonus can only mean that 25,000 has no place
        // in it. The first argument, 0, selects the Viettel bonuses.
        Assert.DoesNotContain("color", UIController.RateTable(0, [25000]));
        Assert.Contains("(+5%)", UIController.RateTable(0, [10000]));
    }

    /// <summary>
    /// Pairs an answer with the alert it must produce. Known error numbers have their own text, -1
    /// shows the server's msg, and -102 still opens the alert but with an empty text. An unknown,
    /// missing or non-numeric err falls back to the general text.
    /// </summary>
    public static TheoryData<string, string> CardAnswers => new()
    {
        { """{"ok":false,"err":1}""", "Hệ thống đang bảo trì vui lòng quay lại sau!" },
        { """{"ok":false,"err":6}""", "Lỗi sai định dạng thẻ viettel.\n seri 11 hoặc 14 ký tự,mã thẻ 13 hoặc 15 ký tự" },
        { """{"ok":false,"err":11}""", "Số seri va mã thẻ đã tồn tại trong hệ thống!" },
        { """{"ok":false,"err":-1,"msg":"Mệnh giá thẻ không hợp lệ"}""", "Mệnh giá thẻ không hợp lệ" },
        { """{"ok":false,"err":-102}""", "" },
        { """{"ok":false,"err":12}""", MoneyTexts.CardGeneral },
        { """{"ok":false}""", MoneyTexts.CardGeneral },
        { """{"err":"x"}""", MoneyTexts.CardGeneral },
        { """{"ok":true}""", MoneyTexts.CardAccepted },
    };

    [Theory]
    [MemberData(nameof(CardAnswers))]
    public void ACardAnswerShowsItsText(string answer, string text)
    {
        M.Answers["cardIn"] = _ => MoneyRig.Json(answer);
        Ui.ShowRecharge(false);
        // No telco is chosen here, so the format error is expected to name viettel, which is
        // selected when the screen opens.
        Ui.pinInput!.Text = "123456789012";
        Ui.seriInput!.Text = "98765432109";
        Ui.RechargeSc();
        M.Run(0.2f);
        Assert.True(Ui.alertPanel.ActiveSelf);
        Assert.Equal(text, Ui.alertText.Text);
        Assert.Equal("123456789012", Ui.pinInput.Text); // the card inputs are never emptied
    }

    [Fact]
    public void TheCardIsCheckedNumberFirstAndSentWithTheChosenValueNeverLogged()
    {
        M.Answers["cardIn"] = _ => MoneyRig.Json("""{"ok":true}""");
        Ui.ShowRecharge(false);
        // Both inputs are empty, and the alert asks for the number first. Only once that is filled
        // does it ask for the serial, and neither attempt sends a request.
        Ui.RechargeSc();
        Assert.True(M.AlertShows(MoneyTexts.EnterPin));
        Ui.pinInput!.Text = "111122223333";
        Ui.RechargeSc();
        Assert.True(M.AlertShows(MoneyTexts.EnterSerial));
        Assert.Equal(0, M.Count("cardIn"));

        Ui.toggleVMS!.IsOn = true;
        // This is an index into the dropdown's options, not an amount: 1 picks the second value,
        // which must be sent as 100000 for mobifone.
        Ui.dropDownRecharge!.value = 1;
        Ui.seriInput!.Text = "444455556666777";
        Ui.RechargeSc();
        M.Run(0.2f);
        var sent = M.Last("cardIn");
        Assert.Equal("mobifone", sent["telco"].Value);
        Assert.Equal(100000, sent["cash"].AsInt);
        Assert.Equal("444455556666777", sent["seri"].Value);
        Assert.Equal("111122223333", sent["number"].Value);
        Assert.Equal("DORMALINE_ADR", sent["provider"].Value);
        // Joins the messages of all log entries, so one search each shows that neither the card
        // number nor the serial was written anywhere in the log.
        string log = string.Join("\n", M.R.Shell.Host.Context.Log.Entries.Select(e => e.Message));
        Assert.DoesNotContain("111122223333", log);
        Assert.DoesNotContain("444455556666777", log);
    }

    /// <summary>
    /// An answer with neither ok nor err counts as a refusal too and gets the same text as an
    /// unknown code.
    /// </summary>
    [Theory]
    [InlineData("""{"ok":false,"err":-2}""", MoneyTexts.GiftWrongCaptcha)]
    [InlineData("""{"ok":false,"err":-3}""", MoneyTexts.GiftWrongCaptcha)]
    [InlineData("""{"ok":false,"err":-4}""", MoneyTexts.GiftUnknown)]
    [InlineData("""{}""", MoneyTexts.GiftUnknown)]
    public void AGiftCodeRefusalShowsItsTextAndEmptiesTheInput(string answer, string text)
    {
        M.Answers["giftCode"] = _ => MoneyRig.Json(answer);
        // The input is still empty, so this first call only asks for a code. The refusal under
        // test comes from the second call.
        Ui.RechargeGiftcode();
        Assert.True(M.AlertShows(MoneyTexts.EnterGift));
        Ui.giftInput!.Text = "TET2027";
        Ui.RechargeGiftcode();
        M.Run(0.2f);
        Assert.True(M.AlertShows(text));
        Assert.Equal("", Ui.giftInput.Text);
        // A refusal must leave the starting balance of 150000 alone and announce nothing to the
        // other screens.
        Assert.Equal(150000, CPlayer.balance);
        Assert.Empty(M.Events);
    }

    /// <summary>
    /// Three events go out in each room. The fourth, ACTION_UPDATE_CASH_GAME, is held back in a
    /// Solo room, hence 3 instead of 4.
    /// </summary>
    [Theory]
    [InlineData(CPlayer.RoomType.Lobby, 4)]
    [InlineData(CPlayer.RoomType.Freedom, 4)]
    [InlineData(CPlayer.RoomType.Solo, 3)]
    public void AGiftCodeSetsTheBalanceForEveryScreenButASoloSeat(CPlayer.RoomType room, int events)
    {
        M.Answers["giftCode"] = _ => MoneyRig.Json("""{"ok":true,"amount":25000,"cash":175000}""");
        CPlayer.roomType = room;
        Ui.giftInput!.Text = "TET2027";
        Ui.RechargeGiftcode();
        M.Run(0.2f);
        Assert.True(M.AlertShows("Bạn đã được cộng 25,000 vào tài khoản"));
        Assert.Equal(175000, CPlayer.balance);
        Assert.Equal(events, M.Events.Count);
        // The events carry the new balance from cash, not the 25000 that was added.
        Assert.All(M.Events, e => Assert.Equal(175000, e.Value));
        Assert.Equal(room != CPlayer.RoomType.Solo, M.Events.Any(e => e.Key == BroadcastReceiver.ACTION_UPDATE_CASH_GAME));
    }

    /// <summary>
    /// The entries are spread over three lists and not in time order, two of them fall in the same
    /// minute, and one has a time that cannot be parsed, so one answer covers merging, sorting and
    /// odd input.
    /// </summary>
    private const string History = """
        {"ok":true,
         "cardsIn":[{"created_time":"2027-01-02 08:15:30","card_type":"viettel","card_amount":50000,"status":1},
                    {"created_time":"2027-01-03 09:00:00","card_type":"mobifone","card_amount":10000,"status":2},
                    {"created_time":"bad time","card_type":"vinaphone","card_amount":20000,"status":0}],
         "giftCode":[{"use_time":"2027-01-02 08:15:59","gift_code":"TET2027","cash":3000}],
         "iap":[{"use_time":"2027-01-04 10:00:00","cash":52000}]}
        """;

    [Fact]
    public void TheHistoryListsNewestFirstWithItsStatusTexts()
    {
        M.Answers["chargingHistory"] = _ => MoneyRig.Json(History);
        LobbyConfig.CashInRate = 1.5f;
        M.Answers["chargingHistory"] = _ => MoneyRig.Json(History);
        Ui.ShowRecharge(false);
        Ui.toggleRechargeHistory!.IsOn = true;
        M.Run(0.2f);
        // Takes only the first Shown rows, since Rows may also hold hidden ones.
        var rows = Ui.rechargeRows!.Rows.Take(Ui.rechargeRows.Shown).Select(r => (r.text2!.Text, r.text3!.Text, r.text4!.Text, r.text5!.Text)).ToArray();
        // Card amounts are multiplied by the rate, 50,000 x 1.5 = 75,000, while gift codes and
        // store purchases are shown as they come. Times are cut to the minute, and within 08:15
        // the card stays ahead of the gift code although its seconds are earlier. The unreadable
        // time is shown unchanged and sorts last, and status 0 has no text.
        Assert.Equal(
        [
            ("2027-01-04 10:00", "IAP", "52,000", "Thành công"),
            ("2027-01-03 09:00", "mobifone", "15,000", "Thất bại"),
            ("2027-01-02 08:15", "viettel", "75,000", "Thành công"),
            ("2027-01-02 08:15", "GiftCode\nTET2027", "3,000", "Thành công"),
            ("bad time", "vinaphone", "30,000", ""),
        ], rows);
        Assert.True(Ui.historyRechargePanel!.ActiveSelf);
        Assert.False(Ui.scPanel!.ActiveSelf);
        Ui.rechargeRows.Rows[0].OnClick();
        Assert.False(Ui.alertPanel.ActiveSelf); // top-up rows show no details
    }

    /// <summary>
    /// Goes through the card tab first, because the history toggle has to change from off to on for
    /// the tab to be opened again.
    /// </summary>
    private void VisitHistory()
    {
        Ui.toggleSc!.IsOn = true;
        Ui.toggleRechargeHistory!.IsOn = true;
        M.Run(0.2f);
    }

    [Fact]
    public void TheHeldHistoryGoesWithAnAcceptedCardOrAPushedBalanceNotWithAGiftCode()
    {
        M.Answers["chargingHistory"] = _ => MoneyRig.Json(History);
        M.Answers["cardIn"] = _ => MoneyRig.Json("""{"ok":true}""");
        M.Answers["giftCode"] = _ => MoneyRig.Json("""{"ok":true,"amount":1,"cash":150001}""");
        Ui.ShowRecharge(false);
        VisitHistory();
        VisitHistory();
        // The number of requests tells whether the held answer was used: it stays the same when
        // the history came from memory and grows by one when it had to be fetched.
        Assert.Equal(1, M.Count("chargingHistory"));

        // The gift code changes the balance to 150001, yet the held history must survive it.
        Ui.giftInput!.Text = "A";
        Ui.RechargeGiftcode();
        M.Run(0.2f);
        VisitHistory();
        Assert.Equal(1, M.Count("chargingHistory"));

        // One character in each input is enough for the card to be sent. Its accepted answer drops
        // the held history, so the next visit fetches again.
        Ui.pinInput!.Text = "1";
        Ui.seriInput!.Text = "2";
        Ui.RechargeSc();
        M.Run(0.2f);
        VisitHistory();
        Assert.Equal(2, M.Count("chargingHistory"));

        // A balance pushed from outside the screen drops the held history as well, bringing the
        // count to 3.
        GM.ChangeBalance(160000, "Nạp thẻ viettel 10000");
        VisitHistory();
        Assert.Equal(3, M.Count("chargingHistory"));

        // Another player does not see this one's history.
        CPlayer.id = 43;
        VisitHistory();
        Assert.Equal(4, M.Count("chargingHistory"));
    }

    [Fact]
    public void AHistoryWithACardBeingCheckedIsHeldForAMinuteAtMost()
    {
        // Status 100 marks a card still being checked and is shown as waiting for approval.
        M.Answers["chargingHistory"] = _ => MoneyRig.Json("""{"ok":true,"cardsIn":[{"created_time":"2027-01-02 08:15:30","card_type":"viettel","card_amount":50000,"status":100}]}""");
        Ui.ShowRecharge(false);
        VisitHistory();
        Assert.Equal("Chờ duyệt", Ui.rechargeRows!.Rows[0].text5!.Text);
        // Moves the rig's clock, not real time. At 59 seconds the held answer still serves, and 2
        // seconds later, at 61, the visit has to fetch a new one.
        M.NowMs += 59_000;
        VisitHistory();
        Assert.Equal(1, M.Count("chargingHistory"));
        M.NowMs += 2_000;
        VisitHistory();
        Assert.Equal(2, M.Count("chargingHistory"));
    }

    [Fact]
    public void ARefusedHistoryShowsNothingAndIsStillHeld()
    {
        M.Answers["chargingHistory"] = _ => MoneyRig.Json("""{"ok":false}""");
        Ui.ShowRecharge(false);
        VisitHistory();
        VisitHistory();
        // The refusal is held like a good answer, so the second visit shows no rows and sends no
        // second request.
        Assert.Equal(0, Ui.rechargeRows!.Shown);
        Assert.Equal(1, M.Count("chargingHistory"));
    }

    [Fact]
    public void TheStoreTabFillsOneSlotPerPackAndARefusalKeepsThem()
    {
        M.Answers["getIapItem"] = _ => MoneyRig.Json("""{"ok":true,"data":[{"productId":"goi_20k","cash":20000,"price":20000},{"productId":"goi_50k","cash":52000,"price":50000}]}""");
        Ui.ShowRecharge(false);
        Ui.toggleIap!.IsOn = true;
        M.Run(0.2f);
        Assert.Equal(["goi_20k", "goi_50k"], Ui.listIapItem.Select(i => i.GetProductId()));
        // Slots follow the order of the answer, so child 1 is goi_50k. Child 2 exists without a
        // pack and must be hidden.
        var slot = Ui.iapParent!.GetChild(1).Get<IapItem>()!;
        Assert.True(slot.Node.ActiveSelf);
        Assert.Equal("52,000 Gold", slot.cashText!.Text);
        Assert.Equal("50,000 VNĐ", slot.priceText!.Text);
        Assert.False(Ui.iapParent.GetChild(2).ActiveSelf);
        Assert.True(Ui.iapPurchase!.Enabled);
        Assert.Equal(CPlayer.GetAppId(), M.Last("getIapItem")["appId"].Value);

        // The answer is replaced and the tab left and entered again, which asks for the packs a
        // second time. The refusal must only raise the alert, leaving both packs and their slots
        // in place.
        M.Answers["getIapItem"] = _ => MoneyRig.Json("""{"ok":false}""");
        Ui.toggleSc!.IsOn = true;
        Ui.toggleIap.IsOn = true;
        M.Run(0.2f);
        Assert.True(M.AlertShows(MoneyTexts.TryLater));
        Assert.Equal(2, Ui.listIapItem.Count);
        Assert.True(slot.Node.ActiveSelf);
    }
}
