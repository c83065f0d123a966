/*
 * Runs random money requests from six parallel workers against one shared MoneyRig, then checks
 * totals in the database that must hold however the requests interleaved. The accounts, test
 * cards, gift codes and receipts are shared by the workers, so the same card or order can be sent
 * twice, even at the same moment. The seed fixes what each worker draws but not how the threads
 * interleave, so a failure may not repeat with the same seed.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class MoneySoakTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(2027)]
    public void Mixed_money_requests_by_many_accounts_keep_every_balance_equal_to_its_journal_and_credit_nothing_twice(int seed)
    {
        using var rig = new MoneyRig();
        rig.Lobby.Set("aca", new JSONData(0));
        rig.Routes.Exchange.DailyLimit = 1_000;
        rig.Routes.Gifts.Add("SOAK1", 5_000, 10);
        // SOAK1 can run out, since 24 accounts compete for its 10 uses. SOAK2 has 1,000, more than
        // the 360 steps of the whole run, so its own cap is out of reach and the once-per-account
        // rule is what limits it.
        rig.Routes.Gifts.Add("SOAK2", 7_000, 1_000);
        var ids = Enumerable.Range(0, 24).Select(i => rig.NewAccount("soak" + i)).ToArray();
        foreach (long id in ids) rig.Store.SetPhone(id, "0900000000");
        var cards = rig.TestCards();
        var telcos = new[] { "viettel", "mobifone", "vinaphone" };
        // Bought before the workers start, so that several of them can draw the same receipt. The
        // index i % 4 needs at least four packs.
        var receipts = Enumerable.Range(0, 30).Select(i => rig.Routes.Purchases.Buy(rig.Routes.Purchases.Packs[i % 4].ProductId)!).ToArray();

        Parallel.For(0, 6, worker =>
        {
            // One generator per worker, because Random is not thread-safe. Seed 7 gives the
            // workers 217 to 222, so their draws differ.
            var rng = new Random(seed * 31 + worker);
            for (int step = 0; step < 60; step++)
            {
                long id = ids[rng.Next(ids.Length)];
                switch (rng.Next(7))
                {
                    case 0:
                    case 1:
                        // A test card (maybe already sent by someone else) or a made-up one.
                        var card = cards[rng.Next(cards.Count)];
                        // True for 1 and 2, so two cards in three carry their listed serial. The
                        // others get one digit from 1 to 9 repeated to the same length, with a PIN
                        // that is still from the list.
                        bool real = rng.Next(3) > 0;
                        rig.Ask("cardIn", id, new JSONClass
                        {
                            ["telco"] = card.Telco,
                            ["cash"] = card.Value,
                            ["seri"] = real ? card.Serial : new string((char)('1' + rng.Next(9)), card.Serial.Length),
                            ["number"] = card.Pin,
                        });
                        break;
                    case 2:
                        // The first two codes are spelled otherwise than they were added, in lower
                        // case and with a leading space; NOPE was not added at all.
                        rig.Ask("giftCode", id, new JSONClass { ["code"] = rng.Next(3) switch { 0 => "soak1", 1 => " SOAK2", _ => "NOPE" } });
                        break;
                    case 3:
                        string t = telcos[rng.Next(3)];
                        // Each telco has its own price list in the lobby settings, with mobifone
                        // taking the default arm. Drawing from that list keeps the requested value
                        // among those the lobby holds.
                        var prices = rig.Lobby.Get(t switch { "viettel" => "covic", "vinaphone" => "covnc", _ => "comoc" }).AsArray!;
                        rig.Ask("cashOut", id, new JSONClass { ["telco"] = t, ["cash"] = prices[rng.Next(prices.Count)].AsLong });
                        break;
                    case 4:
                        rig.Routes.Cards.SettleDue();
                        rig.Routes.Exchange.DeliverDue();
                        break;
                    case 5:
                        // A purchase, maybe one already credited to this account or another.
                        JSONNode payload = JSONNode.Parse(JSONNode.Parse(receipts[rng.Next(receipts.Length)])!["Payload"].Value)!;
                        // The receipt is JSON whose Payload is a string holding more JSON, hence
                        // the two parses. The inner text and its signature are passed on as they
                        // are.
                        rig.Ask("verifyGoogle", id, new JSONClass { ["signedData"] = payload["json"].Value, ["signature"] = payload["signature"].Value });
                        break;
                    default:
                        // Zero means the account has no exchange yet. Another worker may cancel or
                        // deliver this one between the query and the call, so Cancel can meet an
                        // exchange that has already changed.
                        long last = rig.Scalar("SELECT COALESCE(MAX(id), 0) FROM cashout WHERE account_id = $a", id);
                        if (last > 0) rig.Routes.Exchange.Cancel(last);
                        break;
                }
            }
        });
        // The clock stood still while the workers ran. Moving it by the whole check delay makes
        // the cards still waiting due, so that SettleDue leaves none with status 100.
        rig.Now += rig.Routes.Cards.CheckDelayMs;
        rig.Routes.Cards.SettleDue();

        foreach (long id in ids)
        {
            // A change of cash without its journal line, or a line without its change, makes these
            // two differ.
            Assert.Equal(rig.Cash(id), rig.JournalSum(id));
            Assert.True(rig.Cash(id) >= 0);
        }
        // No card credited twice: each credited card used one test card, and each test card at most once.
        long credited = rig.Scalar("SELECT COUNT(*) FROM card_in WHERE status = 1 AND $a = 0", 0);
        // The query concerns no single account: with id 0, "$a = 0" is true for each row and only
        // gives the bound parameter a place.
        Assert.Equal(credited, rig.Scalar("SELECT COUNT(*) FROM test_cards WHERE used = 1 AND $a = 0", 0));
        Assert.Equal(credited, rig.Scalar("SELECT COUNT(*) FROM cash_log WHERE reason LIKE 'Nạp thẻ %' AND $a = 0", 0));
        Assert.Equal(0, rig.Scalar("SELECT COUNT(*) FROM card_in WHERE status = 100 AND $a = 0", 0));
        // Without this, the equalities above would also pass on a run that credited nothing.
        Assert.True(credited > 0);
        // No order credited twice.
        long orders = rig.Scalar("SELECT COUNT(*) FROM iap_orders WHERE $a = 0", 0);
        Assert.True(orders is > 0 and <= 30);
        Assert.Equal(orders, rig.Scalar("SELECT COUNT(*) FROM cash_log WHERE reason LIKE 'Nạp IAP %' AND $a = 0", 0));
        // A third count of the same orders, kept on the accounts, must agree with the order rows
        // and the journal lines.
        Assert.Equal(orders, rig.Scalar("SELECT COALESCE(SUM(iap_count), 0) FROM accounts WHERE $a = 0", 0));
        // SOAK1 had 10 uses; each code at most once per account.
        Assert.True(rig.Scalar("SELECT COUNT(*) FROM gift_uses WHERE code = 'SOAK1' AND $a = 0", 0) <= 10);
        Assert.Equal(0, rig.Scalar("SELECT COUNT(*) FROM (SELECT code, account_id FROM gift_uses GROUP BY code, account_id HAVING COUNT(*) > 1) WHERE $a = 0", 0));
        // Every stock card is held by at most one live exchange.
        Assert.Equal(0, rig.Scalar("SELECT COUNT(*) FROM (SELECT stock_id FROM cashout WHERE status <> 2 GROUP BY stock_id HAVING COUNT(*) > 1) WHERE $a = 0", 0));
    }
}
