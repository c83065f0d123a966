/*
 * Checks card top-ups from request to settlement on a MoneyRig. An accepted cardIn only records
 * the card as pending; once CheckDelayMs has passed on rig.Now, SettleDue decides it, and only
 * then do balance, journal, push and history change. Refused requests are told apart by err, whose
 * order matters when several reasons apply at once. Other tests cover the locks after repeated bad
 * input and what may be left on disk.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Money;

namespace FishTable.Tests;

public class CardInTests
{
    /// <summary>
    /// Eleven digits for the serial and thirteen for the PIN pass the viettel format check, so a
    /// case built on this pair fails, if at all, for another reason.
    /// </summary>
    const string ViettelSerial = "12345678901";
    const string ViettelPin = "1234567890123";

    /// <summary>
    /// Builds a full cardIn request; the cases that need a missing or mistyped field write their
    /// object by hand instead.
    /// </summary>
    static JSONClass Card(string telco, string serial, string pin, long value) => new()
    {
        ["seri"] = new JSONData(serial, true),
        ["number"] = new JSONData(pin, true),
        ["telco"] = new JSONData(telco, true),
        ["cash"] = value,
        ["provider"] = new JSONData("", true),
        ["platform"] = new JSONData("desktop", true),
    };

    /// <summary>Each err of "cardIn" in its order: a setting changed first (key, value or null), the request, the err.</summary>
    public static TheoryData<string, string?, string?, JSONClass, int> Errs => new()
    {
        { "cash-in off", "cin", "0", Card("viettel", ViettelSerial, ViettelPin, 10000), 1 },
        { "cash-in off comes before a bad format", "cin", "0", Card("viettel", "1", "2", 10000), 1 },
        { "serial = PIN", null, null, Card("viettel", "1234567890123", "1234567890123", 10000), 4 },
        { "serial = PIN comes before telco off", "vitel", "0", Card("viettel", "1234567890123", "1234567890123", 10000), 4 },
        { "viettel off", "vitel", "0", Card("viettel", ViettelSerial, ViettelPin, 10000), 5 },
        { "viettel serial length", null, null, Card("viettel", "123456789012", ViettelPin, 10000), 6 },
        { "viettel PIN not digits", null, null, Card("viettel", ViettelSerial, "12345678901a3", 10000), 6 },
        { "viettel 14 and 15 fit", null, null, Card("viettel", "12345678901234", "123456789012345", 99), -1 },
        { "mobifone off", "mobi", "0", Card("mobifone", "123456789012345", "123456789012", 10000), 7 },
        { "mobifone PIN length", null, null, Card("mobifone", "123456789012345", "1234567890123", 10000), 8 },
        { "vinaphone off", "vina", "0", Card("vinaphone", "123456789012", "12345678901234", 20000), 9 },
        { "vinaphone serial length", null, null, Card("vinaphone", "1234567890123", "12345678901234", 20000), 10 },
        { "value off the telco's list", null, null, Card("viettel", ViettelSerial, ViettelPin, 20000), -1 },
        { "unknown telco", null, null, Card("sfone", ViettelSerial, ViettelPin, 10000), -1 },
        { "serial as an object", null, null, new JSONClass { ["seri"] = new JSONClass(), ["number"] = ViettelPin, ["telco"] = "viettel", ["cash"] = 10000 }, 6 },
        { "value missing", null, null, new JSONClass { ["seri"] = ViettelSerial, ["number"] = ViettelPin, ["telco"] = "viettel" }, -1 },
        { "value as text", null, null, new JSONClass { ["seri"] = ViettelSerial, ["number"] = ViettelPin, ["telco"] = "viettel", ["cash"] = "lots" }, -1 },
    };

    /// <summary>
    /// Where two reasons apply, the row fixes which one wins. Serial 1 with PIN 2 alone gives err
    /// 6, but with cin at 0 it gives err 1. The viettel row with 14 and 15 digits passes the format
    /// and then fails on its value of 99, which shows as -1 and not as 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Errs))]
    public void Card_refusals_follow_the_err_order(string why, string? key, string? value, JSONClass msg, int err)
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("cardplayer");
        // A null key leaves the settings as the rig made them; value is read only when there is a
        // key, so a row must give both or neither.
        if (key != null) rig.Lobby.Set(key, new JSONData(long.Parse(value!, System.Globalization.CultureInfo.InvariantCulture)));
        JSONClass a = rig.Ask("cardIn", id, msg);
        Assert.False(a["ok"].AsBool, why);
        Assert.Equal(err, a["err"].AsInt);
        // Err -1 covers several causes, such as an unknown telco or a value off the list, so it
        // must carry a text that tells the player more.
        if (err == -1) Assert.True(a["msg"].Value.Length > 0, why);
        // A refusal has to come before anything is stored; a row left here would count as a card
        // already seen.
        Assert.Equal(0, rig.Scalar("SELECT COUNT(*) FROM card_in WHERE account_id = $a", id));
    }

    [Fact]
    public void A_test_card_is_credited_once_with_reloadCash_and_the_total_recharge()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("cardplayer");
        long start = rig.Cash(id);
        // The rate and the bonus are both set away from plain values, so a credit that left either
        // out would miss the expected amount: 15000 without the bonus, 11000 without the rate.
        rig.Lobby.Set("cir", new JSONData(1.5));
        rig.Lobby.Set("vttr", JSONNode.Parse("[10, 0, 0, 0, 0, 0, 0, 0]")!);
        var card = rig.TestCards().First(c => c.Telco == "viettel" && c.Value == 10000);

        JSONClass a = rig.Ask("cardIn", id, Card("viettel", card.Serial, card.Pin, 10000));
        Assert.True(a["ok"].AsBool, a.ToString());
        JSONClass h = rig.Ask("chargingHistory", id, new JSONClass());
        // Status 100 marks a card still waiting for its check; it turns to 1 when credited and to
        // 2 when the card fails.
        Assert.Equal(100, h["cardsIn"][0]["status"].AsInt);
        // Nothing is due before the delay has passed, so settling early must neither count nor
        // credit the card.
        Assert.Equal(0, rig.Routes.Cards.SettleDue());
        Assert.Equal(start, rig.Cash(id));

        // Moves the clock to exactly the due time, which already counts as due.
        rig.Now += rig.Routes.Cards.CheckDelayMs;
        Assert.Equal(1, rig.Routes.Cards.SettleDue());
        long gold = 16500; // trunc(1.5 × 10000 × 1.1)
        Assert.Equal(start + gold, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));
        // Exactly one push is expected for the whole run, so the answer to cardIn itself sent
        // none.
        var push = Assert.Single(rig.Pushes);
        Assert.Equal("reloadCash", push.Route);
        Assert.Equal(start + gold, push.Msg["newCash"].AsLong);
        Assert.Equal(gold, push.Msg["changeCash"].AsLong);
        Assert.Equal("Nạp thẻ viettel 10000", push.Msg["reason"].Value);
        // The profile adds up the face value of 10000, not the 16500 gold that was credited.
        Assert.Equal(10000, rig.Store.GetProfile(id)!.CardIn);
        h = rig.Ask("chargingHistory", id, new JSONClass());
        Assert.Equal(1, h["cardsIn"][0]["status"].AsInt);
        Assert.Equal("viettel", h["cardsIn"][0]["card_type"].Value);
        Assert.Equal(10000, h["cardsIn"][0]["card_amount"].AsLong);
        Assert.Equal(1, rig.Scalar("SELECT COUNT(*) FROM card_in WHERE account_id = $a AND source = 'card' AND gold = 16500", id));
        // Its journal line is a card top-up, the kind the top-up race adds up.
        Assert.Equal(1, rig.Scalar("SELECT COUNT(*) FROM cash_log WHERE account_id = $a AND delta = 16500 AND source = "
            + (int)JournalSource.CardTopUp, id));

        // The same card again, by this account or another: seen before.
        long other = rig.NewAccount("otherplayer");
        // The card is refused whoever sends it, since the check for used cards is not tied to the
        // account.
        Assert.Equal(11, rig.Ask("cardIn", other, Card("viettel", card.Serial, card.Pin, 10000))["err"].AsInt);
        // A different PIN does not help: the serial alone is enough to recognise the card.
        Assert.Equal(11, rig.Ask("cardIn", id, Card("viettel", card.Serial, "9999999999999", 10000))["err"].AsInt);
    }

    [Fact]
    public void A_test_card_of_another_value_fails_and_three_wrong_cards_lock_for_a_day()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("cardplayer");
        long start = rig.Cash(id);
        var card = rig.TestCards().First(c => c.Telco == "viettel" && c.Value == 10000);
        // Right card, wrong value; then two made-up cards.
        Assert.True(rig.Ask("cardIn", id, Card("viettel", card.Serial, card.Pin, 50000))["ok"].AsBool);
        // Made-up digits of the right length are accepted at first, because whether a card exists
        // is decided only at settlement.
        Assert.True(rig.Ask("cardIn", id, Card("viettel", "11111111111", "1111111111111", 10000))["ok"].AsBool);
        Assert.True(rig.Ask("cardIn", id, Card("viettel", "22222222222", "2222222222222", 10000))["ok"].AsBool);
        rig.Now += rig.Routes.Cards.CheckDelayMs;
        // The count covers every card that was decided, failed ones included, so 3 here does not
        // mean three credits.
        Assert.Equal(3, rig.Routes.Cards.SettleDue());
        Assert.Equal(start, rig.Cash(id));
        Assert.Empty(rig.Pushes);
        JSONClass h = rig.Ask("chargingHistory", id, new JSONClass());
        Assert.All(h["cardsIn"].Childs, c => Assert.Equal(2, c["status"].AsInt));

        // This card is new and well formed, so err 2 comes from the lock alone. The lock starts
        // with the settled failures, not with the requests, all three of which were accepted.
        Assert.Equal(2, rig.Ask("cardIn", id, Card("viettel", "33333333333", "3333333333333", 10000))["err"].AsInt);
        // Exactly 24 hours later the lock is over; the same card is then accepted, so the refused
        // try did not mark it as seen.
        rig.Now += 24 * 3_600_000L;
        Assert.True(rig.Ask("cardIn", id, Card("viettel", "33333333333", "3333333333333", 10000))["ok"].AsBool);
    }

    [Fact]
    public void Three_bad_formats_in_a_row_lock_for_an_hour_and_a_good_one_breaks_the_run()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("cardplayer");
        JSONClass bad = Card("viettel", "1", "2", 10000);
        Assert.Equal(6, rig.Ask("cardIn", id, bad)["err"].AsInt);
        Assert.Equal(4, rig.Ask("cardIn", id, Card("viettel", ViettelPin, ViettelPin, 10000))["err"].AsInt);
        // An accepted format resets the run, even though this card has not been settled.
        Assert.True(rig.Ask("cardIn", id, Card("viettel", ViettelSerial, ViettelPin, 10000))["ok"].AsBool);
        // Three bad requests in a row still answer 6; the lock meets only the request after them.
        // Had the good card not reset the run, the third of these would already have answered 3.
        Assert.Equal(6, rig.Ask("cardIn", id, bad)["err"].AsInt);
        Assert.Equal(6, rig.Ask("cardIn", id, bad)["err"].AsInt);
        Assert.Equal(6, rig.Ask("cardIn", id, bad)["err"].AsInt);
        // The format is good, so err 3 shows the lock and not another format error.
        Assert.Equal(3, rig.Ask("cardIn", id, Card("viettel", "44444444444", "4444444444444", 10000))["err"].AsInt);
        // The format lock lasts one hour, against a day for the lock after failed cards.
        rig.Now += 3_600_000L;
        Assert.True(rig.Ask("cardIn", id, Card("viettel", "44444444444", "4444444444444", 10000))["ok"].AsBool);
    }

    [Fact]
    public void Serials_and_pins_stay_out_of_the_database_and_the_test_card_file_is_the_users_alone()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("cardplayer");
        var card = rig.TestCards()[0];
        Assert.True(rig.Ask("cardIn", id, Card(card.Telco, card.Serial, card.Pin, card.Value))["ok"].AsBool);
        // The card is settled first, so the search below also covers whatever settlement writes.
        rig.Now += rig.Routes.Cards.CheckDelayMs;
        rig.Routes.Cards.SettleDue();
        // The store is closed before its files are read, so the search runs on what it has left on
        // disk.
        rig.Store.Dispose();
        // The database and its write-ahead log; the test-card file beside them is the one place they stand in clear.
        string db = string.Concat(Directory.GetFiles(rig.Db.Folder, "accounts.db*")
            .Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        // Latin-1 turns each byte into one character, so digits stored as plain text inside the
        // binary file would be found by a simple search.
        Assert.DoesNotContain(card.Serial, db);
        Assert.DoesNotContain(card.Pin, db);
        if (!OperatingSystem.IsWindows())
        {
            // Unix file modes do not exist on Windows, where this call throws, hence the check
            // above. Both the test cards and the card key must be readable and writable by their
            // owner only.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(rig.Routes.TestCardsPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(rig.Db.Folder, MoneyFiles.CardKeyFileName)));
        }
    }

    [Fact]
    public void Not_logged_in_is_refused()
    {
        using var rig = new MoneyRig();
        // A null id stands for a connection without a login; the card itself is well formed, so
        // the refusal is due to the missing account.
        JSONClass a = rig.Ask("cardIn", null, Card("viettel", ViettelSerial, ViettelPin, 10000));
        Assert.Equal(-1, a["err"].AsInt);
        Assert.False(rig.Ask("chargingHistory", null, new JSONClass())["ok"].AsBool);
    }
}
