/*
 * Checks the exchange of cash for phone cards on a MoneyRig. A cashOut deducts the price at once
 * and leaves a pending row; after DeliverDelayMs, DeliverDue fills in the card, while Cancel
 * returns the money as long as delivery has not happened. ExchangeRig prepares an account that
 * passes the conditions, so each refusal case spoils just what it names. Balance, journal and the
 * cashOutHistory status are followed through each path.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class CashOutTests
{
    static JSONClass Ask(string telco, JSONNode cash) => new() { ["telco"] = new JSONData(telco, true), ["cash"] = cash };

    /// <summary>What the account lacks or the settings say, the request, the err.</summary>
    public static TheoryData<string, Action<MoneyRigAccount>, JSONClass, int> Errs => new()
    {
        { "no verified phone", a => a.Rig.Store.SetPhone(a.Id, ""), Ask("viettel", 20000), 2 },
        { "spending gate: no purchases, no cards", a => a.Rig.Lobby.Set("aca", new JSONData(1)), Ask("viettel", 20000), 2 },
        { "exchange off", a => a.Rig.Lobby.Set("cout", new JSONData(0)), Ask("viettel", 20000), 2 },
        { "telco off", a => a.Rig.Lobby.Set("covitel", new JSONData(0)), Ask("viettel", 20000), 2 },
        { "unknown telco", _ => { }, Ask("sfone", 20000), 2 },
        { "price off the list", _ => { }, Ask("viettel", 30000), 2 },
        { "price negative", _ => { }, Ask("viettel", -20000), 2 },
        { "price as an object", _ => { }, Ask("viettel", new JSONClass()), 2 },
        { "seated", a => a.Rig.Routes.Exchange.IsSeated = id => id == a.Id, Ask("viettel", 20000), 2 },
        { "no stock", a => { a.Rig.Lobby.Set("covic", JSONNode.Parse("[40000]")!); }, Ask("viettel", 40000), 2 },
        { "locked", a => a.Rig.Routes.Exchange.SetLocked(a.Id, true), Ask("viettel", 20000), 12 },
        { "daily limit", a => a.Rig.Routes.Exchange.DailyLimit = 0, Ask("viettel", 20000), 13 },
        { "balance below the price", a => a.Rig.Store.ApplyCashDelta(a.Id, -a.Rig.Cash(a.Id) + 19999, "test"), Ask("viettel", 20000), 1 },
        { "must keep a minimum", a => a.Rig.Routes.Exchange.KeepAfter = a.Rig.Cash(a.Id), Ask("viettel", 20000), 11 },
    };

    /// <summary>
    /// Err 2 covers most refusals, while lock, daily limit, low balance and kept minimum have
    /// numbers of their own. With 19999 in the account a price of 20000 gives 1; with KeepAfter
    /// equal to the whole balance the price is affordable, yet the answer is 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errs))]
    public void Exchange_refusals_deduct_nothing(string why, Action<MoneyRigAccount> setUp, JSONClass msg, int err)
    {
        using var rig = ExchangeRig(out long id);
        setUp(new MoneyRigAccount(rig, id));
        // Read after setUp, since the low-balance case itself takes cash from the account.
        long before = rig.Cash(id);
        JSONClass a = rig.Ask("cashOut", id, msg);
        Assert.False(a["ok"].AsBool, why);
        Assert.Equal(err, a["err"].AsInt);
        // Err 11 also tells the player how much must remain.
        if (err == 11) Assert.Equal(rig.Routes.Exchange.KeepAfter, a["require"].AsLong);
        Assert.Equal(before, rig.Cash(id));
        Assert.Equal(0, rig.Scalar("SELECT COUNT(*) FROM cashout WHERE account_id = $a", id));
    }

    /// <summary>
    /// With the gate on and no cards topped up, one purchase is too few and two are enough.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_spending_gate_opens_at_the_store_purchases_it_asks_for(int purchases, bool passes)
    {
        using var rig = ExchangeRig(out long id);
        rig.Lobby.Set("aca", new JSONData(1));
        // The purchase count is written straight into the table; the SELECT behind the UPDATE
        // gives Scalar a value to return.
        rig.Scalar($"UPDATE accounts SET iap_count = {purchases} WHERE id = $a; SELECT iap_count FROM accounts WHERE id = $a", id);
        JSONClass a = rig.Ask("cashOut", id, Ask("viettel", 20000));
        Assert.Equal(passes, a["ok"].AsBool);
    }

    /// <summary>
    /// Turns the spending gate off and sets a phone, without either of which a fresh account would
    /// be refused with err 2. The caller owns the rig and disposes it.
    /// </summary>
    static MoneyRig ExchangeRig(out long id)
    {
        var rig = new MoneyRig();
        rig.Lobby.Set("aca", new JSONData(0));
        id = rig.NewAccount("prizeplayer");
        rig.Store.SetPhone(id, "0912345678");
        return rig;
    }

    [Fact]
    public void An_exchange_deducts_without_a_push_and_delivers_its_card_after_the_delay()
    {
        using var rig = ExchangeRig(out long id);
        long start = rig.Cash(id);
        JSONClass a = rig.Ask("cashOut", id, Ask("viettel", 20000));
        Assert.True(a["ok"].AsBool, a.ToString());
        Assert.Equal(start - 20000, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));
        // The player learns of the deduction from the answer; reloadCash is kept for changes such
        // as the refund below.
        Assert.Empty(rig.Pushes);
        JSONClass row = rig.Ask("cashOutHistory", id, new JSONClass())["data"][0].AsObject!;
        // Status 0 is a pending exchange, 1 a delivered one and 2 a cancelled one. The serial
        // stays empty while it is pending.
        Assert.Equal(0, row["Status"].AsInt);
        Assert.Equal("viettel 17391", row["ItemId"].Value); // 20000 / 1.15, rounded
        Assert.Equal("", row["Seri"].Value);

        // Before the delay has passed nothing is delivered; at exactly the delay the row is due.
        Assert.Equal(0, rig.Routes.Exchange.DeliverDue());
        rig.Now += rig.Routes.Exchange.DeliverDelayMs;
        Assert.Equal(1, rig.Routes.Exchange.DeliverDue());
        row = rig.Ask("cashOutHistory", id, new JSONClass())["data"][0].AsObject!;
        Assert.Equal(1, row["Status"].AsInt);
        Assert.Equal(14, row["Seri"].Value.Length);
        Assert.Equal(13, row["NumberCard"].Value.Length);
        // A delivered card cannot be taken back, so Cancel must refuse and the price stays
        // deducted.
        Assert.False(rig.Routes.Exchange.Cancel(row["Id"].AsLong));
        Assert.Equal(start - 20000, rig.Cash(id));
    }

    [Fact]
    public void A_cancelled_exchange_refunds_with_reloadCash_and_frees_its_card_and_its_daily_count()
    {
        using var rig = ExchangeRig(out long id);
        rig.Routes.Exchange.DailyLimit = 1;
        long start = rig.Cash(id);
        Assert.True(rig.Ask("cashOut", id, Ask("mobifone", 50000))["ok"].AsBool);
        // The pending exchange already uses up the limit of one.
        Assert.Equal(13, rig.Ask("cashOut", id, Ask("mobifone", 50000))["err"].AsInt);
        long exchange = rig.Ask("cashOutHistory", id, new JSONClass())["data"][0]["Id"].AsLong;

        Assert.True(rig.Routes.Exchange.Cancel(exchange));
        // The second Cancel must return false, or the price would be refunded twice.
        Assert.False(rig.Routes.Exchange.Cancel(exchange));
        Assert.Equal(start, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));
        var push = Assert.Single(rig.Pushes);
        Assert.Equal("reloadCash", push.Route);
        // The push carries the balance after the refund, which is the full starting amount again.
        Assert.Equal(start, push.Msg["newCash"].AsLong);
        Assert.Equal(2, rig.Ask("cashOutHistory", id, new JSONClass())["data"][0]["Status"].AsInt);
        rig.Now += rig.Routes.Exchange.DeliverDelayMs;
        // The cancelled row is past its delay by now but must not be delivered, as its money has
        // gone back.
        Assert.Equal(0, rig.Routes.Exchange.DeliverDue());
        // Under a limit of one this passes only because the cancelled exchange no longer counts.
        Assert.True(rig.Ask("cashOut", id, Ask("mobifone", 50000))["ok"].AsBool);
    }
}

/// <summary>An account of a <see cref="MoneyRig"/>, for case tables.</summary>
public sealed record MoneyRigAccount(MoneyRig Rig, long Id);
