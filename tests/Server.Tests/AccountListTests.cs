/*
 * Exercises the list routes of the account screens through AccountRig, which calls them directly
 * on a temporary database with a clock the test sets. Games and jackpot wins are inserted as rows
 * with explicit times, then a route is asked or Rankings.Settle is run, and the JSON, balances,
 * journal and pending messages are compared. Times are written as Vietnam local time and turned
 * into milliseconds by At. Ranks count from 0, and -1 means unranked.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Accounts;
using FishTable.LocalServer.Lobby;

namespace FishTable.Tests;

/// <summary>Announcements, the table history, the rankings with their payouts and the jackpot history.</summary>
public class AccountListTests
{
    /// <summary>
    /// Throws on a text that does not parse, so a mistyped time in a test fails at once instead of
    /// giving a wrong moment.
    /// </summary>
    static long At(string vietnamTime) => EventCatalog.ParseVietnamTime(vietnamTime)!.Value;

    static JSONClass Id(long id) => new() { ["Id"] = id };

    /// <summary>
    /// Reduces a list of the answer to id and Stat in the order sent, so comparing it checks the
    /// sorting too. Stat is 0 for unread, 1 for read and 2 for deleted.
    /// </summary>
    static List<(long Id, int Stat)> Entries(JSONClass answer, string list) =>
        answer["data"][list].Childs.Select(e => (e["Id"].AsLong, e["Stat"].AsInt)).ToList();

    [Fact]
    public void Announcements_number_the_seeds_from_1_in_Vietnam_time_and_keep_each_accounts_marks_apart()
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        long b = rig.NewAccount("thuylinh");
        // Personal messages share the number sequence with the seeds. Three of the four seed
        // records are usable and take 1 to 3, so this one gets 4.
        long mine = rig.Store.PostAnnouncement(a, "Thẻ Viettel 50.000: seri 123");

        JSONClass first = rig.Ask("getAnnouncement", a);
        Assert.True(first["ok"].AsBool);
        Assert.Equal([(3L, 0), (2L, 0), (1L, 0)], Entries(first, "all"));
        Assert.Equal([(mine, 0)], Entries(first, "me"));
        Assert.Equal(4, mine);
        JSONNode two = first["data"]["all"][1];
        Assert.Equal(("2026-12-02 21:30:15", "Tin của Admin", 2), (two["Time"].Value, two["Content"].Value, two["Type"].AsInt));
        Assert.Equal("<b>Bắn cá</b> & vui", first["data"]["all"][0]["Content"].Value);
        // The seed with the unreadable time is the third in the file; it is logged by that
        // position and uses up no id, so the fourth record becomes id 3.
        Assert.Contains(rig.Log, l => l.Contains("record 3", StringComparison.Ordinal));

        Assert.True(rig.Ask("readAnnouncement", a, Id(2))["ok"].AsBool);
        Assert.True(rig.Ask("readAnnouncement", a, Id(2))["ok"].AsBool); // already read: still ok
        Assert.True(rig.Ask("delAnnouncement", a, Id(1))["ok"].AsBool);
        Assert.True(rig.Ask("readAnnouncement", a, Id(1))["ok"].AsBool); // a read never undoes a delete
        Assert.True(rig.Ask("delAnnouncement", a, Id(mine))["ok"].AsBool);

        JSONClass after = rig.Ask("getAnnouncement", a);
        // A deleted common announcement stays in the list with Stat 2, since other accounts still
        // have it, while a deleted personal one leaves its list altogether.
        Assert.Equal([(3L, 0), (2L, 1), (1L, 2)], Entries(after, "all"));
        Assert.Empty(Entries(after, "me"));
        JSONClass other = rig.Ask("getAnnouncement", b);
        Assert.Equal([(3L, 0), (2L, 0), (1L, 0)], Entries(other, "all"));
        Assert.Empty(Entries(other, "me"));

        // Another's personal one, an unknown id, id 0 and a mistyped one are refused.
        foreach (JSONClass bad in new[] { Id(mine), Id(99), Id(0), new JSONClass { ["Id"] = "x" }, new JSONClass() })
        {
            Assert.False(rig.Ask("readAnnouncement", b, bad)["ok"].AsBool);
            Assert.False(rig.Ask("delAnnouncement", b, bad)["ok"].AsBool);
        }

        rig.Restart(); // the seeds are read again: none is added twice, the marks stay
        Assert.Equal([(3L, 0), (2L, 1), (1L, 2)], Entries(rig.Ask("getAnnouncement", a), "all"));
    }

    [Fact]
    public void The_table_history_lists_the_accounts_last_50_games_newest_first_with_the_net_as_cash()
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        long b = rig.NewAccount("thuylinh");
        long start = At("2026-12-10 08:00:00");
        // Game i is played i minutes after 08:00 with a net of i - 20. The newest, i = 54, is at
        // 08:54 with room 0, stake 1 + 54 % 3 = 1 and net 34; the fiftieth from the top is i = 5
        // with net -15.
        for (int i = 0; i < 55; i++) rig.Game(a, start + i * 60_000L, gain: 100, room: i % 2, stake: 1 + i % 3, net: i - 20);
        // Later than all of a's games, so it would come first in a's history if the query did not
        // filter by account.
        rig.Game(b, start + 90 * 60_000L, gain: 5, net: 777);

        JSONClass h = rig.Ask("getBcHistory", a);
        Assert.True(h["ok"].AsBool);
        Assert.Equal(50, h["data"].Count);
        JSONNode newest = h["data"][0];
        Assert.Equal(("2026-12-10 08:54:00", 0, 1, 34L), (newest["Time"].Value, newest["Type"].AsInt, newest["TableBlind"].AsInt, newest["Cash"].AsLong));
        Assert.Equal(-15L, h["data"][49]["Cash"].AsLong);
        Assert.Empty(rig.Ask("getBcHistory", rig.NewAccount("moinhat"))["data"].Childs);
    }

    /// <summary>
    /// Vietnam is seven hours ahead of UTC, so its Monday 00:00 is Sunday 17:00 UTC. In the last
    /// row, now and the game fall in the same UTC week, so a week cut in UTC would wrongly count
    /// the game.
    /// </summary>
    public static TheoryData<string, string, bool> WeekEdges => new()
    {
        // now (Vietnam time), the game's time, whether it counts this week
        { "2026-12-14 00:00:00", "2026-12-14 00:00:00", true },   // Monday 00:00 opens the week
        { "2026-12-14 00:00:00", "2026-12-13 23:59:59", false },  // Sunday night is last week's
        { "2026-12-20 23:59:59", "2026-12-14 06:00:00", true },
        { "2026-12-21 00:00:00", "2026-12-20 23:59:59", false },
        { "2026-12-14 06:59:59", "2026-12-13 23:30:00", false },  // Monday before 07:00 UTC is still Sunday in UTC
    };

    [Theory]
    [MemberData(nameof(WeekEdges))]
    public void The_week_runs_from_Monday_00_00_in_Vietnam_time(string now, string game, bool counts)
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        rig.Game(a, At(game), gain: 400);
        rig.Now = At(now);
        Assert.Equal(counts ? 1 : 0, rig.Ask("topWeek", a, Limits(50, 0))["data"].Count);
        // A lone ranked account holds place 0; without a counted game the route still answers,
        // with rank -1.
        Assert.Equal(counts ? 0 : -1, rig.Ask("topWeekRank", a)["data"]["rank"].AsInt);
    }

    /// <summary>
    /// The second row also separates the two zones: 00:00 on 1 December in Vietnam is 17:00 on 30
    /// November in UTC, so a month cut in UTC would count that game.
    /// </summary>
    public static TheoryData<string, string, bool> MonthEdges => new()
    {
        { "2026-12-01 00:00:00", "2026-12-01 00:00:00", true },
        { "2026-12-01 00:00:00", "2026-11-30 23:59:59", false },
        { "2026-12-31 23:59:59", "2026-12-01 00:00:01", true },
        { "2027-01-01 00:00:00", "2026-12-31 23:59:59", false },
    };

    [Theory]
    [MemberData(nameof(MonthEdges))]
    public void The_month_runs_from_the_first_00_00_in_Vietnam_time(string now, string game, bool counts)
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        rig.Game(a, At(game), gain: 400);
        rig.Now = At(now);
        Assert.Equal(counts ? 1 : 0, rig.Ask("topMonth", a, Limits(50, 0))["data"].Count);
        Assert.Equal(counts ? 400L : 0L, rig.Ask("topMonthRank", a)["data"]["cash"].AsLong);
    }

    /// <summary>
    /// limit is the page size, from 1 to 50, and index is the page number counted from 0, not a row
    /// offset.
    /// </summary>
    static JSONClass Limits(int limit, int index) => new() { ["limit"] = limit, ["index"] = index };

    [Fact]
    public void A_top_list_sums_Freedom_gains_ties_go_to_who_got_there_first_and_places_carry_their_prizes()
    {
        using var rig = new AccountRig();
        long early = rig.NewAccount("sommai", nickname: "SomMai88");
        long late = rig.NewAccount("muonmang");
        long big = rig.NewAccount("caMap");
        long solo = rig.NewAccount("solo1");
        long t = At("2026-12-08 10:00:00");
        rig.Game(late, t, gain: 300);
        rig.Game(early, t + 1_000, gain: 500);
        rig.Game(late, t + 2_000, gain: 200);      // late reaches 500 after early did
        rig.Game(big, t + 3_000, gain: 400);
        rig.Game(big, t + 4_000, gain: 400);
        rig.Game(solo, t, gain: 99_999, room: 1);  // Solo gains are not ranked
        // A total of 0 does not earn a place either, so solo is unranked below.
        rig.Game(solo, t, gain: 0);

        JSONArray top = rig.Ask("topWeek", early, Limits(50, 0))["data"].AsArray!;
        Assert.Equal(["caMap", "SomMai88", "muonmang"], top.Childs.Select(e => e["nickname"].Value));
        Assert.Equal([800L, 500L, 500L], top.Childs.Select(e => e["cash"].AsLong));
        Assert.Equal(["1000", "500", "200"], top.Childs.Select(e => e["prize"].Value));

        // Page 1 of size 2 skips two places and holds only the third. Were index a row offset,
        // SomMai88 would be returned here as well.
        JSONArray page = rig.Ask("topWeek", early, Limits(2, 1))["data"].AsArray!; // the second page of two
        Assert.Equal(["muonmang"], page.Childs.Select(e => e["nickname"].Value));

        JSONNode mine = rig.Ask("topWeekRank", late)["data"];
        // Rank 2 is the third place, whose weekly prize is 200; prizes travel as text.
        Assert.Equal((2, "muonmang", 500L, "200"), (mine["rank"].AsInt, mine["nickname"].Value, mine["cash"].AsLong, mine["prize"].Value));
        JSONNode none = rig.Ask("topWeekRank", solo)["data"];
        Assert.Equal((-1, 0L, ""), (none["rank"].AsInt, none["cash"].AsLong, none["prize"].Value));
        Assert.False(rig.Ask("topMonth", big, Limits(2, 0))["data"][1].HasKey("prize")); // month place 2 has a prize of 0

        foreach (JSONClass bad in new[] { Limits(0, 0), Limits(51, 0), Limits(10, -1), new JSONClass { ["limit"] = "x", ["index"] = 0 }, new JSONClass() })
            Assert.False(rig.Ask("topWeek", big, bad)["ok"].AsBool);
    }

    [Fact]
    public void A_period_that_ended_pays_each_prized_place_once_with_a_journal_line_and_a_message_even_after_a_restart()
    {
        using var rig = new AccountRig();
        long first = rig.NewAccount("hoanganh", nickname: "HoangAnh1");
        long second = rig.NewAccount("thuylinh");
        rig.Game(first, At("2026-12-09 20:00:00"), gain: 5_000);
        rig.Game(second, At("2026-12-13 23:59:59"), gain: 700);
        rig.Game(second, At("2026-12-14 00:00:00"), gain: 9_999_999); // next week's
        // Taken before settling so that the checks measure only what the prizes add, whatever the
        // starting cash is.
        long cash1 = rig.Cash(first), cash2 = rig.Cash(second);

        // The week ended at 00:00:00, and its prizes fall due only once a full minute has passed:
        // nothing at 30 seconds, paid at exactly 60.
        rig.Now = At("2026-12-14 00:00:30"); // within the grace minute: not yet
        Assert.Empty(rig.Routes.Rankings.Settle());
        rig.Now = At("2026-12-14 00:01:00");
        IReadOnlyList<RankPrize> paid = rig.Routes.Rankings.Settle();
        Assert.Equal([(0, first, 1000L), (1, second, 500L)], paid.Select(p => (p.Rank, p.UserId, p.Prize)));
        Assert.Equal((cash1 + 1000, cash2 + 500), (rig.Cash(first), rig.Cash(second)));
        // Scalar binds the account id as $a. Exactly one journal line with the ranking source must
        // carry the prize.
        Assert.Equal(1, rig.Scalar($"SELECT COUNT(*) FROM cash_log WHERE account_id = $a AND source = {(int)JournalSource.RankingPrize} AND delta = 1000", first));
        Assert.Equal(2, rig.Recorder.Of("reloadCash").Count);

        // TakePending hands the messages over and removes them, so the empty result after the
        // restart shows that no second message was queued.
        IReadOnlyList<string> pending = rig.Store.TakePending(first);
        JSONNode msg = JSONNode.Parse(Assert.Single(pending))!;
        Assert.Equal(2, msg["type"].AsInt);
        JSONNode data = msg["data"];
        Assert.Equal(("HoangAnh1", 5_000L, 0, "1000"), (data["Nickname"].Value, data["Score"].AsLong, data["Rank"].AsInt, data["Prize"].Value));

        Assert.Empty(rig.Routes.Rankings.Settle());
        // A new store and new routes hold no memory of the payout, so only what is in the database
        // can stop a second one.
        rig.Restart();
        rig.Now += 3_600_000;
        Assert.Empty(rig.Routes.Rankings.Settle());
        Assert.Equal((cash1 + 1000, cash2 + 500), (rig.Cash(first), rig.Cash(second)));
        Assert.Empty(rig.Store.TakePending(first));

        // The server was off from then on: the week of the 14th is paid at the next settling, with the month
        // (type 3; place 2's prize of 0 is skipped, place 3 is unranked).
        rig.Restart();
        rig.Now = At("2027-01-01 00:05:00");
        IReadOnlyList<RankPrize> late = rig.Routes.Rankings.Settle();
        Assert.Equal([(RankingPeriods.Week, 0, second, 1000L), (RankingPeriods.Month, 0, second, 9000L)],
            late.Select(p => (p.Period, p.Rank, p.UserId, p.Prize)));
        // The second account's message from the first settling was never taken, so it is still
        // waiting after two restarts, ahead of the week and month ones.
        Assert.Equal([2, 2, 3], rig.Store.TakePending(second).Select(t => JSONNode.Parse(t)!["type"].AsInt));
        Assert.Empty(rig.Routes.Rankings.Settle());
    }

    [Fact]
    public void A_new_database_settles_only_the_period_just_ended_and_never_older_history()
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        // This one game lies in an old week and in the month that has just ended, so it must earn
        // the month prize but no week prize.
        rig.Game(a, At("2026-11-25 10:00:00"), gain: 800); // the week of 23 November
        rig.Game(a, At("2026-12-16 10:00:00"), gain: 300); // the week of 14 December
        rig.Now = At("2026-12-22 09:00:00");
        IReadOnlyList<RankPrize> paid = rig.Routes.Rankings.Settle();
        // November just ended too; the week of 23 November is older history and stays unpaid.
        Assert.Equal([(RankingPeriods.Week, At("2026-12-14 00:00:00"), 1000L), (RankingPeriods.Month, At("2026-11-01 00:00:00"), 9000L)],
            paid.Select(p => (p.Period, p.StartMs, p.Prize)));
    }

    [Fact]
    public void The_jackpot_history_lists_the_wins_newest_first_up_to_the_limit()
    {
        using var rig = new AccountRig();
        long a = rig.NewAccount("hoanganh");
        for (int i = 0; i < 4; i++)
        {
            // Win i falls i seconds after 10:00 with stake 1 + i % 3 and amount 1000 * (i + 1).
            // The newest, i = 3, therefore has stake 1 and 4000, and a limit of 3 drops i = 0.
            rig.Exec("INSERT INTO jackpot_wins (at_ms, stake, account_id, nickname, amount) VALUES ($at, $s, $a, $n, $v)",
                ("$at", At("2026-12-05 10:00:00") + i * 1000L), ("$s", 1 + i % 3), ("$a", a), ("$n", "Cá" + i), ("$v", 1000L * (i + 1)));
        }
        JSONArray h = rig.Ask("getJackpotHistory", a, new JSONClass { ["limit"] = 3 })["data"].AsArray!;
        Assert.Equal(["Cá3", "Cá2", "Cá1"], h.Childs.Select(e => e["nickname"].Value));
        JSONNode top = h[0];
        Assert.Equal(("2026-12-05 10:00:03", 1, 4000L), (top["time"].Value, top["blind"].AsInt, top["cash"].AsLong));
        // The limit must be a number from 1 to 50; both neighbours of that range and a text are
        // refused.
        foreach (JSONNode bad in new JSONNode[] { 0, 51, "nhiều" })
            Assert.False(rig.Ask("getJackpotHistory", a, new JSONClass { ["limit"] = bad })["ok"].AsBool);
    }
}
