/*
 * Passes malformed JSON to the answer handlers of the money screens, and unreadable receipts to
 * DesktopStore.FromReceipt. The handlers are first called directly, then the same answer is served
 * to the two history screens as a reply. An exception in either way fails the test.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>Mistyped, missing and hostile answers: a message or nothing, never a crash or a lost balance.</summary>
public sealed class MoneyBadInputTests : IDisposable
{
    private readonly MoneyRig _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// Each row breaks another expectation: no object at all, wrong field types, or numbers out of
    /// range, such as 99999999999 where an int ends at 2,147,483,647.
    /// </summary>
    public static TheoryData<string> Answers => new()
    {
        "{}",
        "[]",
        "\"text\"",
        "12",
        """{"ok":true,"cash":"lots","add":"x","amount":null,"data":"none"}""",
        """{"ok":true,"cash":-5,"data":[1,"x",{"productId":7},[1,2,3]],"cardsIn":{"a":1},"giftCode":[null]}""",
        """{"ok":true,"data":{"dayGold":"x","dayItem":[1,"x",{"a":1},9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9,9]}}""",
        """{"ok":true,"data":[{"TimeCashout":5,"ItemId":"viettel 99999999999999999999","Status":"x"},{"ItemId":" "}]}""",
        """{"ok":false,"err":99999999999,"require":"x","msg":{"a":1}}""",
        """{"ok":true,"data":{"time0":"x","time1":99999999999999999}}""",
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryMoneyAnswerTakesABadAnswerCalmly(string text)
    {
        var ui = _m.Ui;
        // A null from the parser becomes an empty object, so the handlers get a node in every row.
        JSONNode answer = JSONNode.Parse(text) ?? new JSONClass();
        ui.ShowRecharge(false);
        ui.ShowFree(true);
        _m.Run(0.3f);
        ui.CardAnswer(answer);
        ui.GiftAnswer(answer);
        ui.IapAnswer(answer);
        ui.StatusAnswer(answer);
        ui.MilestoneAnswer(answer);
        ui.CheckInAnswer(answer);
        ui.LastViewsAnswer(answer);
        ui.ExchangeAnswer(0, 10000, "viettel", answer);
        ui.ExchangeAnswer(7, 10000, "viettel", answer);
        UIController.RechargeEntries(answer);
        // Set before the history toggles are switched on, since these trigger the requests.
        _m.Answers["cashOutHistory"] = _ => answer;
        _m.Answers["chargingHistory"] = _ => answer;
        ui.ShowAuthen(false);
        ui.toggleExchangeHistory!.IsOn = true;
        ui.toggleRechargeHistory!.IsOn = true;
        _m.Run(3f);
        Assert.True(CPlayer.balance >= 0);
        // The row with "cash":-5 is the one that could push a negative balance.
        Assert.DoesNotContain(_m.Events, e => e.Value < 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Payload\":5}")]
    [InlineData("{\"Payload\":\"{\\\"json\\\":\\\"[1,2]\\\"}\"}")]
    [InlineData("not a receipt")]
    public void AnUnreadableReceiptIsNoPurchase(string receipt)
    {
        Assert.Null(DesktopStore.FromReceipt(receipt));
    }
}
