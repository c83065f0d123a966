/*
 * Sends "giftCode" requests straight to the money routes of a MoneyRig, without a network, and
 * compares err values, cash and history. SetUp puts three codes in place: a good one, one that has
 * expired and one with no uses left. Time is the rig's own Now field, which the tests move by
 * hand, so expiry and the ten-minute window are checked without waiting.
 */
using FishTable.Json;

namespace FishTable.Tests;

public class GiftCodeTests
{
    /// <summary>
    /// Takes a JSONNode and not a string, so that a test can also send an object as the code.
    /// </summary>
    static JSONClass Code(JSONNode code) => new() { ["code"] = code };

    /// <summary>The code sent, whether this account redeemed "GIFT2026" first, the err.</summary>
    public static TheoryData<string, JSONNode, bool, int> Misses => new()
    {
        { "unknown", new JSONData("NOSUCHCODE", true), false, -4 },
        { "expired", new JSONData("OLDCODE", true), false, -4 },
        { "used up", new JSONData("GONECODE", true), false, -4 },
        { "used by this account", new JSONData("GIFT2026", true), true, -4 },
        { "an object", new JSONClass(), false, -4 },
        { "empty", new JSONData("   ", true), false, -4 },
        { "punctuation", new JSONData("GIFT'2026", true), false, -4 },
        { "too long", new JSONData(new string('A', 80), true), false, -4 },
    };

    static void SetUp(MoneyRig rig)
    {
        rig.Routes.Gifts.Add("GIFT2026", 25_000, 100);
        // Expires exactly at the present moment, so the "expired" row also fixes the edge: a code
        // is dead once its time is reached, not a moment later.
        rig.Routes.Gifts.Add("OLDCODE", 25_000, 100, expiresMs: rig.Now);
        rig.Routes.Gifts.Add("GONECODE", 25_000, 0);
    }

    [Theory]
    [MemberData(nameof(Misses))]
    public void Gift_code_misses_answer_minus_4_and_credit_nothing(string why, JSONNode code, bool usedBefore, int err)
    {
        using var rig = new MoneyRig();
        SetUp(rig);
        long id = rig.NewAccount("giftplayer");
        if (usedBefore) Assert.True(rig.Ask("giftCode", id, Code("GIFT2026"))["ok"].AsBool);
        // Read after the possible first redemption, so its 25,000 is already included and only the
        // second try is measured.
        long before = rig.Cash(id);
        JSONClass a = rig.Ask("giftCode", id, Code(code));
        Assert.False(a["ok"].AsBool, why);
        Assert.Equal(err, a["err"].AsInt);
        Assert.Equal(before, rig.Cash(id));
    }

    [Fact]
    public void A_code_is_trimmed_and_upper_cased_credited_with_push_off_and_listed_in_the_history()
    {
        using var rig = new MoneyRig();
        SetUp(rig);
        long id = rig.NewAccount("giftplayer");
        long start = rig.Cash(id);
        JSONClass a = rig.Ask("giftCode", id, Code("  gift2026 "));
        Assert.True(a["ok"].AsBool, a.ToString());
        Assert.Equal(25_000, a["amount"].AsLong);
        Assert.Equal(start + 25_000, a["cash"].AsLong);
        Assert.Equal(start + 25_000, rig.Cash(id));
        // The journal entries of the account must add up to its balance, so the gift has to be
        // booked there and not only added to the cash.
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));
        // The new cash is told in the answer alone; no push repeats it.
        Assert.Empty(rig.Pushes);
        JSONClass h = rig.Ask("chargingHistory", id, new JSONClass());
        Assert.Equal("GIFT2026", h["giftCode"][0]["gift_code"].Value);
        Assert.Equal(25_000, h["giftCode"][0]["cash"].AsLong);
        // One use of 100 is gone. The $a = 0 condition is true for the 0 passed in and only gives
        // Scalar's argument a place.
        Assert.Equal(99, rig.Scalar("SELECT uses_left FROM gift_codes WHERE code = 'GIFT2026' AND $a = 0", 0));
    }

    [Fact]
    public void Five_misses_in_ten_minutes_refuse_every_code_with_minus_2_until_the_window_passes()
    {
        using var rig = new MoneyRig();
        SetUp(rig);
        long id = rig.NewAccount("giftplayer");
        long other = rig.NewAccount("otherplayer");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(-4, rig.Ask("giftCode", id, Code("WRONG" + i))["err"].AsInt);
            // The misses fall at minutes 0, 1, 2, 3 and 4, and the clock then stands at minute 5.
            rig.Now += 60_000;
        }
        Assert.Equal(-2, rig.Ask("giftCode", id, Code("GIFT2026"))["err"].AsInt);
        // Misses are counted per account, so another player can still redeem the code.
        Assert.True(rig.Ask("giftCode", other, Code("GIFT2026"))["ok"].AsBool);
        // At minute 10 the miss of minute 0 has left the window and four remain, so the code is
        // accepted. The try refused with -2 at minute 5 must not count as a miss, or there would
        // be five again.
        rig.Now += 5 * 60_000;
        Assert.True(rig.Ask("giftCode", id, Code("GIFT2026"))["ok"].AsBool);
    }
}
