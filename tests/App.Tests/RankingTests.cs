/*
 * Tests the ranking popup: the weekly list, the player's own row, the jackpot history and how long
 * a fetched list is reused. The constructor opens the popup, then a test scripts the lobby's
 * answers, opens a tab and reads the rows that are active. The own row is filled from the list
 * when the nickname is in it, otherwise from a second request or with dashes. Time comes from the
 * rig's clock, which tests move by hand.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class RankingTests : IDisposable
{
    private readonly AccountRig _r = new();

    public RankingTests()
    {
        // The nickname has to be known before a list arrives, because it is how the own row is
        // found.
        CPlayer.nickName = "CaMap01";
        _r.Ui.ShowTop(true);
        _r.Settle();
    }

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Cash falls by 1000 a row, so index 4 holds 996,000. A null name falls back to Player and the
    /// index, and a null prize leaves the field out of the entry.
    /// </summary>
    private static JSONArray Players(int count, Func<int, string>? name = null, Func<int, JSONNode?>? prize = null)
    {
        var list = new JSONArray();
        for (int i = 0; i < count; i++)
        {
            var e = new JSONClass { ["nickname"] = name?.Invoke(i) ?? "Player" + i, ["cash"] = 1_000_000L - i * 1000, ["level"] = 3, ["avatar"] = "2" };
            if (prize?.Invoke(i) is { } p) e["prize"] = p;
            list.Add(e);
        }
        return list;
    }

    /// <summary>
    /// Inactive children are skipped, as rows can exist under the parent without being shown.
    /// </summary>
    private List<RankingDetailItem> WeekRows =>
        _r.Ui.topWeekParent!.Children.Where(n => n.ActiveSelf).Select(n => n.Get<RankingDetailItem>()!).ToList();

    private void OpenWeek()
    {
        _r.Ui.ShowRank();
        _r.Settle();
    }

    [Fact]
    public void TheWeekListShowsMedalsAndFindsTheOwnRowInIt()
    {
        // The player sits at index 4, which must appear as place 5 in the own row.
        _r.Answer("topWeek", AccountRig.Ok(Players(12, i => i == 4 ? "CaMap01" : "Player" + i)));
        OpenWeek();

        Assert.Equal(12, WeekRows.Count);
        Assert.True(WeekRows[0].top3Image!.Node.ActiveSelf);
        // The first three places show a medal and no number; from index 3 on the number is shown
        // instead.
        Assert.Same(WeekRows[0].top3[0], WeekRows[0].top3Image!.Sprite);
        Assert.Same(WeekRows[2].top3[2], WeekRows[2].top3Image!.Sprite);
        Assert.Equal("", WeekRows[2].sttText!.Text);
        Assert.False(WeekRows[3].top3Image!.Node.ActiveSelf);
        Assert.Equal("4", WeekRows[3].sttText!.Text);
        Assert.Equal(StringUtil.FormatNumber(996_000L), WeekRows[4].winMoneyText!.Text);
        Assert.Equal("5", _r.Ui.myRank!.sttText!.Text);
        Assert.Equal("CaMap01", _r.Ui.myRank.playerName!.Text);
        // The place was already found in the list, so a separate request would be wasted.
        Assert.Equal(0, _r.Asked("topWeekRank"));
        Assert.Equal(50, _r.LastRequest("topWeek")["limit"].AsInt);
        Assert.Equal(0, _r.LastRequest("topWeek")["index"].AsInt);
        Assert.True(_r.Ui.topWeekPanel!.ActiveSelf);
        Assert.False(_r.Ui.topMonthPanel!.ActiveSelf);
    }

    /// <summary>
    /// The list is asked for with a limit of 50. A full one may have cut the player off, so the
    /// place is requested; a list of 49 is complete, and a player missing from it has no place.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(49, 0)]
    [InlineData(0, 0)]
    public void AFullListWithoutThePlayerAsksForTheOwnPlace(int count, int asks)
    {
        _r.Answer("topWeek", AccountRig.Ok(Players(count)));
        OpenWeek();
        Assert.Equal(asks, _r.Asked("topWeekRank"));
        if (asks == 0)
        {
            Assert.Equal("-", _r.Ui.myRank!.sttText!.Text);
            Assert.Equal(StringUtil.FormatNumber(0L), _r.Ui.myRank.winMoneyText!.Text);
            Assert.Equal("", _r.Ui.myRank.rewardText!.Text);
        }
        Assert.Equal(count, WeekRows.Count);
    }

    /// <summary>
    /// The server counts places from 0, so 0 earns the first medal and 998 reads 999. From 999 on
    /// the text is capped at 999+, and negative ranks show a dash.
    /// </summary>
    [Theory]
    [InlineData(0, true, "")]
    [InlineData(-1, false, "-")]
    [InlineData(998, false, "999")]
    [InlineData(999, false, "999+")]
    [InlineData(-5, false, "-")]
    public void TheOwnPlaceAnswerFillsTheOwnRow(int rank, bool medal, string text)
    {
        // Fifty rows without the player are what triggers the request for the own place.
        _r.Answer("topWeek", AccountRig.Ok(Players(50)));
        _r.Answer("topWeekRank", AccountRig.Ok(new JSONClass { ["rank"] = rank, ["nickname"] = "CaMap01", ["cash"] = 4321L, ["prize"] = "\"Thẻ 50K\"" }));
        OpenWeek();
        Assert.Equal(medal, _r.Ui.myRank!.top3Image!.Node.ActiveSelf);
        Assert.Equal(text, _r.Ui.myRank.sttText!.Text);
        // The own row shows the prize as received, quotes included, unlike the rows of the list.
        Assert.Equal("\"Thẻ 50K\"", _r.Ui.myRank.rewardText!.Text);
    }

    [Fact]
    public void PrizesShowTrimmedGroupedOrEmpty()
    {
        // The four prizes are a quoted text, a bare number, none and a pair of quotes. The text
        // loses its quotes and the number is grouped, but the lone pair stays as it is.
        _r.Answer("topWeek", AccountRig.Ok(Players(4, prize: i => i switch { 0 => "\"Thẻ 100K\"", 1 => "2500000", 2 => null, _ => "\"\"" })));
        OpenWeek();
        Assert.Equal(["Thẻ 100K", StringUtil.FormatNumber(2_500_000L), "", "\"\""], WeekRows.Select(r => r.rewardText!.Text));
    }

    [Theory]
    [InlineData(59_000, 1)]
    [InlineData(60_000, 2)]
    public void TheWeekListIsHeldForAMinute(long laterMs, int requests)
    {
        _r.Answer("topWeek", AccountRig.Ok(Players(3)));
        OpenWeek();
        // Earlier requests are subtracted, so what is counted is the effect of coming back to the
        // tab: none after 59 seconds, one at exactly 60.
        int first = _r.Asked("topWeek");
        _r.NowMs += laterMs;
        _r.Ui.toggleTopMonth!.IsOn = true;
        _r.Settle();
        _r.Ui.toggleTopWeek!.IsOn = true;
        _r.Settle();
        Assert.Equal(requests - 1, _r.Asked("topWeek") - first);
        Assert.Equal(1, _r.Asked("topMonth"));
        Assert.Equal(3, WeekRows.Count);
    }

    [Fact]
    public void ReopeningThePopupWithTheTabOnShowsTheListsAsTheyWere()
    {
        _r.Answer("topWeek", AccountRig.Ok(Players(3)));
        _r.Settle();
        _r.Ui.ShowTop(false);
        _r.Settle();
        _r.Ui.ShowTop(true);
        _r.Settle();
        // The opening in the constructor and the one here cost a single request between them.
        Assert.Equal(1, _r.Asked("topWeek"));
    }

    [Fact]
    public void AShorterJackpotHistoryLeavesTheOlderRowsShowing()
    {
        // Days repeat after nine rows and blinds run 1, 2, 3, so the second row has blind 2, whose
        // room is checked below.
        JSONArray Wins(int n, string who)
        {
            var a = new JSONArray();
            for (int i = 0; i < n; i++) a.Add(new JSONClass { ["time"] = "2026-12-0" + (1 + i % 9) + " 10:15:00", ["blind"] = 1 + i % 3, ["nickname"] = who, ["cash"] = 10_000L * (i + 1) });
            return a;
        }
        _r.Answer("getJackpotHistory", AccountRig.Ok(Wins(30, "old")));
        _r.Ui.toggleHonor!.IsOn = true;
        _r.Settle();
        Assert.True(_r.Ui.honorPanel!.ActiveSelf);
        Assert.False(_r.Ui.rankingPanel!.ActiveSelf);

        // A full minute makes the first history too old to be reused, so the second answer is
        // really fetched.
        _r.NowMs += 60_000;
        _r.Answer("getJackpotHistory", AccountRig.Ok(Wins(10, "new")));
        _r.Ui.ShowJackPotHistory();
        _r.Settle();

        var rows = _r.Ui.jackPotHistoryParent!.Children.Where(n => n.ActiveSelf).Select(n => n.Get<JackpotHistoryRow>()!).ToList();
        // Ten new wins overwrite the first ten rows and the other twenty are not hidden, which
        // leaves thirty showing.
        Assert.Equal(30, rows.Count);
        Assert.All(rows.Take(10), r => Assert.Equal("new", r.nameText!.Text));
        Assert.All(rows.Skip(10), r => Assert.Equal("old", r.nameText!.Text));
        Assert.Equal("01-12-2026 10:15", rows[0].timeText!.Text);
        Assert.Equal("Volcano", rows[1].roomText!.Text);
        Assert.Equal(50, _r.LastRequest("getJackpotHistory")["limit"].AsInt);
        // All 50 rows exist although 30 are active, matching the limit of the request.
        Assert.Equal(50, _r.Ui.jackPotHistoryParent.ChildCount);
    }

    /// <summary>
    /// In turn: no list, a refusal that still carries data, an object in place of the array, and
    /// entries of wrong types. The last prize is a single quote mark, too short to have a pair
    /// trimmed off.
    /// </summary>
    public static TheoryData<string> BadLists => new()
    {
        "{}",
        "{\"ok\":false,\"data\":[{\"nickname\":\"x\"}]}",
        "{\"data\":{\"nickname\":\"x\"}}",
        "{\"data\":[1,null,\"a\",{\"cash\":\"lots\",\"prize\":\"\\\"\"}]}",
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void BadListsShowWhatTheyCanWithoutCrashing(string answer)
    {
        _r.Answer("topWeek", JSONNode.Parse(answer)!);
        _r.Answer("topWeekRank", JSONNode.Parse(answer)!);
        _r.Answer("getJackpotHistory", JSONNode.Parse(answer)!);
        OpenWeek();
        _r.Ui.ShowJackPotHistory();
        _r.Settle();
        // The overlay goes away only if the answers were handled through to the end, so this also
        // catches a handler that stopped halfway.
        Assert.False(_r.Ui.loadingIcon!.ActiveSelf);
    }
}
