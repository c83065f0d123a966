/*
 * Plays the ad-reward and daily check-in requests of one account against a MoneyRig, each test
 * building a rig of its own. Requests go through rig.Ask and are checked in two places, the answer
 * and the stored balance, and on the paying paths the journal sum must equal that balance. Time
 * moves only where a test changes rig.Now, so cool-downs and day changes are hit to the
 * millisecond.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class AdsAndDailyTests
{
    static JSONClass Type(JSONNode t) => new() { ["type"] = t };

    /// <summary>
    /// Each row pairs a label, shown when the assertion fails, with a request whose type is absent,
    /// out of range or not a number. Only 0 and 1 are paid in these tests.
    /// </summary>
    public static TheoryData<string, JSONClass> BadTypes => new()
    {
        { "missing", new JSONClass() },
        { "2", Type(2) },
        { "-1", Type(-1) },
        { "text", Type(new JSONData("zero", true)) },
        { "object", Type(new JSONClass()) },
    };

    [Theory]
    [MemberData(nameof(BadTypes))]
    public void A_view_of_no_known_kind_is_refused(string why, JSONClass msg)
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("adplayer");
        long before = rig.Cash(id);
        JSONClass a = rig.Ask("viewAds", id, msg);
        Assert.False(a["ok"].AsBool, why);
        Assert.Equal(before, rig.Cash(id));
    }

    [Fact]
    public void Views_pay_after_the_server_cool_down_up_to_the_daily_cap_and_last_views_show_them()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("adplayer");
        long start = rig.Cash(id);
        // A cap of 2 lets the third view of kind 0 fail on the cap while kind 1 keeps its own
        // count.
        rig.Routes.Ads.DailyCap[0] = 2;
        JSONClass last = rig.Ask("lastTimeViewAds", id, Type(-1));
        // -1 stands for a kind not viewed yet; asking with type -1 brings both kinds in one
        // answer.
        Assert.Equal(-1, last["data"]["time0"].AsLong);
        Assert.Equal(-1, last["data"]["time1"].AsLong);

        JSONClass a = rig.Ask("viewAds", id, Type(0));
        Assert.True(a["ok"].AsBool, a.ToString());
        Assert.Equal(500, a["add"].AsLong);
        Assert.Equal(start + 500, a["cash"].AsLong);
        Assert.Empty(rig.Pushes);
        Assert.Equal(rig.Now, rig.Ask("lastTimeViewAds", id, Type(0))["data"]["time0"].AsLong);

        // Claimed again before the cool-down ran out: nothing; the other kind has a cool-down of its own.
        rig.Now += Config.TimeBetweenVideoAdsMs0 - 1;
        // One millisecond short of the cool-down gives err 2, and the extra millisecond added
        // below makes the same request pass, so the bound is inclusive.
        Assert.Equal(2, rig.Ask("viewAds", id, Type(0))["err"].AsInt);
        Assert.True(rig.Ask("viewAds", id, Type(1))["ok"].AsBool);
        rig.Now += 1;
        Assert.True(rig.Ask("viewAds", id, Type(0))["ok"].AsBool);
        rig.Now += Config.TimeBetweenVideoAdsMs0;
        // The cool-down has run out here, so err 3 can only come from the cap of two paid views.
        Assert.Equal(3, rig.Ask("viewAds", id, Type(0))["err"].AsInt);
        // Kind 0 paid 500 twice and kind 1 paid 200 once; the two refused views added nothing.
        Assert.Equal(start + 500 + 200 + 500, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));

        // A new Vietnam day lifts the cap.
        rig.Now += 24 * 3_600_000L;
        Assert.True(rig.Ask("viewAds", id, Type(0))["ok"].AsBool);
    }

    [Fact]
    public void The_check_in_needs_a_phone_pays_once_per_Vietnam_day_and_shows_in_the_status()
    {
        using var rig = new MoneyRig();
        long id = rig.NewAccount("dailyplayer");
        JSONClass none = rig.Ask("getDailyItems", id, new JSONClass());
        Assert.False(none["ok"].AsBool);
        // A refusal is also marked by a negative add, here for the missing phone and below for the
        // second claim of a day.
        Assert.True(none["add"].AsLong < 0);

        rig.Store.SetPhone(id, "0912345678");
        // 23:30 of 6 January in Vietnam, then 00:30 of the 7th: one hour apart, two Vietnam days.
        rig.Now = new DateTimeOffset(2027, 1, 6, 16, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        long start = rig.Cash(id);
        JSONClass first = rig.Ask("getDailyItems", id, new JSONClass());
        Assert.True(first["ok"].AsBool, first.ToString());
        Assert.Equal(1, first["day"].AsInt);
        JSONClass again = rig.Ask("getDailyItems", id, new JSONClass());
        Assert.Equal(-1, again["cash"].AsLong);
        Assert.True(again["add"].AsLong < 0);
        JSONClass status = rig.Ask("getDailyStatus", id, new JSONClass());
        Assert.Equal(1, status["data"]["dayGold"].AsInt);
        Assert.Equal(31, status["data"]["dayItem"].Count);
        // dayItem is indexed from zero by day of the month, so the 6th stands at index 5 and the
        // 7th at index 6.
        Assert.Equal(1, status["data"]["dayItem"][5].AsInt);

        rig.Now += 3_600_000L;
        JSONClass second = rig.Ask("getDailyItems", id, new JSONClass());
        Assert.True(second["ok"].AsBool);
        Assert.Equal(2, second["day"].AsInt);
        Assert.Equal(1, rig.Ask("getDailyStatus", id, new JSONClass())["data"]["dayItem"][6].AsInt);
        // Chests is read by check-in count, not by date: the first two check-ins pay rows 0 and 1,
        // whose cash amount stands at index 2.
        long chests = rig.Routes.Daily.Chests[0][2] + rig.Routes.Daily.Chests[1][2];
        Assert.Equal(start + chests, rig.Cash(id));
        Assert.Equal(rig.Cash(id), rig.JournalSum(id));

        JSONClass list = rig.Ask("getFreeGoldList", id, new JSONClass());
        Assert.Equal(31, list["data"].Count);
        Assert.Equal(3, list["data"][6].Count);
    }
}
