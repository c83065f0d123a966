/*
 * Fills the two top lists and the honours list from held answers or, when none is held, from the
 * account client. Both top lists run through one path: the toggle methods call ShowTopList, which
 * hands a held or fresh list to DisplayTop, and that fills the rows and the player's own line.
 * Loading is switched on before the cache is looked at, so each display method, and each exit
 * without a client, must switch it off. A fresh answer is kept only after it has been displayed.
 */
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

// The rankings popup: the week and month top 50 with the player's own place, and the jackpot honours.
public sealed partial class UIController
{
    /// <summary>
    /// Does four jobs: the size asked for, the limit of rows shown, the number of honour rows made,
    /// and the length from which DisplayTop treats a list as possibly cut short.
    /// </summary>
    public const int TopRows = 50;

    /// <summary>How long a top list or the jackpot honours are shown again instead of asking.</summary>
    public const long TopHoldMs = 60 * 1000;

    public Toggle? toggleTop, toggleHonor, toggleTopWeek, toggleTopMonth;
    public Node? rankingPanel, honorPanel, topWeekPanel, topMonthPanel;
    public Node? topWeekParent, topMonthParent, jackPotHistoryParent;
    public ScrollList? scrollTopWeek, scrollTopMonth;
    public Node? topItemPrefab, jackPotItemPrefab;
    /// <summary>
    /// One line serves both top lists, so it holds the place from whichever list or own-place
    /// answer wrote last.
    /// </summary>
    public RankingDetailItem? myRank;

    private RowList<RankingDetailItem>? _topWeekRows, _topMonthRows;
    private readonly List<JackpotHistoryRow> _jackpotRows = new();
    private HeldAnswer<JSONArray>? _cacheTopWeek, _cacheTopMonth, _jackPotHistoryCache;

    // The lists are the same for every player: they are held under one key.
    private const long AnyPlayer = 0;

    /// <summary>
    /// Made on first use because a field initializer could not reach the instance's accountClockMs.
    /// </summary>
    public HeldAnswer<JSONArray> cacheTopWeek => _cacheTopWeek ??= new HeldAnswer<JSONArray>(TopHoldMs, () => accountClockMs());
    public HeldAnswer<JSONArray> cacheTopMonth => _cacheTopMonth ??= new HeldAnswer<JSONArray>(TopHoldMs, () => accountClockMs());
    public HeldAnswer<JSONArray> jackPotHistoryCache => _jackPotHistoryCache ??= new HeldAnswer<JSONArray>(TopHoldMs, () => accountClockMs());

    /// <summary>The rankings tab: the week list unless the month one was chosen.</summary>
    public void ShowRank()
    {
        rankingPanel?.SetActive(true);
        honorPanel?.SetActive(false);
        if (toggleTopWeek == null) return;
        if (toggleTopWeek.IsOn) ShowTopWeek();
        else toggleTopWeek.IsOn = true;
    }

    public void ShowTopWeek()
    {
        // Does nothing while the toggle is off or missing, so a call made when the toggle is
        // switched off loads no list.
        if (toggleTopWeek is not { IsOn: true }) return;
        ShowTopList(true);
    }

    public void ShowTopMonth()
    {
        if (toggleTopMonth is not { IsOn: true }) return;
        ShowTopList(false);
    }

    private void ShowTopList(bool week)
    {
        // Rows are made once per list. TopRowList gives null while the prefab or parent is
        // missing, and ??= then tries again at the next show.
        var rows = week ? _topWeekRows ??= TopRowList(topWeekParent) : _topMonthRows ??= TopRowList(topMonthParent);
        // Emptied before the answer is there, so the previous entries are not shown during the
        // wait.
        rows?.Clear();
        topWeekPanel?.SetActive(week);
        topMonthPanel?.SetActive(!week);
        ShowLoading();
        var cache = week ? cacheTopWeek : cacheTopMonth;
        if (cache.For(AnyPlayer) is { } held)
        {
            DisplayTop(held, week);
            return;
        }
        var client = AccountClient;
        if (client == null)
        {
            HideLoading();
            return;
        }
        Action<JSONArray> shown = list =>
        {
            DisplayTop(list, week);
            cache.Keep(list, AnyPlayer);
        };
        if (week) client.GetTopWeek(TopRows, 0, shown);
        else client.GetTopMonth(TopRows, 0, shown);
    }

    private RowList<RankingDetailItem>? TopRowList(Node? parent) =>
        topItemPrefab != null && parent != null ? new RowList<RankingDetailItem>(topItemPrefab, parent) : null;

    /// <summary>Shows a top list and finds the player's own place in it (or asks the server for it).</summary>
    public void DisplayTop(JSONArray list, bool week)
    {
        HideLoading();
        var entries = new List<(string Name, long Cash, string Prize)>();
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            string name = JsonRead.String(e, "nickname");
            long cash = JsonRead.Long(e, "cash");
            string prize = JsonRead.String(e, "prize");
            // Takes the quotes off a quoted prize: "abc" with its quotes becomes abc. Only the
            // first character is tested, the last is dropped with it, and a text under three
            // characters stays whole.
            if (prize.Length >= 3 && prize[0] == '"') prize = prize[1..^1];
            // The first match wins, and an empty own nickname matches nothing, so a nameless entry
            // is not taken for the player. The search covers the whole list, even entries past the
            // rows shown.
            if (!found && name == CPlayer.nickName && CPlayer.nickName.Length > 0)
            {
                myRank?.setInfo(i + 1, CPlayer.nickName, "", 0, cash, prize, false, false);
                found = true;
            }
            if (i < TopRows) entries.Add((name, cash, prize));
        }
        var rows = week ? _topWeekRows : _topMonthRows;
        rows?.Fill(entries, (row, e, i) => row.setInfo(i + 1, e.Name, "", 0, e.Cash, e.Prize, false, false));
        if (!found)
        {
            // A list of 50 may have been cut off above the player, so the server is asked. A
            // shorter one, say 37 entries, has room left, so a missing player is unranked and gets
            // -1.
            if (list.Count >= TopRows) AskOwnPlace(week);
            else myRank?.setInfo(-1, CPlayer.nickName, "", 0, 0, "", false, false);
        }
        var scroll = week ? scrollTopWeek : scrollTopMonth;
        if (scroll != null) scroll.NormalizedPosition = 1f;
    }

    private void AskOwnPlace(bool week)
    {
        var client = AccountClient;
        if (client == null) return;
        Action<JSONNode> place = ShowOwnPlace;
        if (week) client.GetRankWeek(place);
        else client.GetRankMonth(place);
    }

    /// <summary>The own-place answer: "rank" is 0-based, -1 for a player outside the ranking.</summary>
    public void ShowOwnPlace(JSONNode? data)
    {
        int rank = JsonRead.Member(data, "rank") is { } r ? r.AsInt : -1;
        // Rank 0 becomes place 1 and 49 becomes 50; a missing rank counts as -1. int.MaxValue is
        // passed on unchanged because adding 1 would overflow to a negative place.
        int place = rank < 0 ? -1 : rank == int.MaxValue ? rank : rank + 1;
        myRank?.setInfo(place, JsonRead.String(data, "nickname"), "", 0, JsonRead.Long(data, "cash"), JsonRead.String(data, "prize"), false, false);
    }

    /// <summary>The honours tab.</summary>
    public void ShowJackPotHistory()
    {
        rankingPanel?.SetActive(false);
        honorPanel?.SetActive(true);
        GetJackpotHistory();
    }

    public void GetJackpotHistory()
    {
        ShowLoading();
        // The rows are made once, inactive, and used again by later answers; while the prefab or
        // parent is missing, the next call tries again.
        if (_jackpotRows.Count == 0 && jackPotItemPrefab != null && jackPotHistoryParent != null)
        {
            for (int i = 0; i < TopRows; i++)
            {
                var node = NodeCloner.Instantiate(jackPotItemPrefab, jackPotHistoryParent);
                node.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                node.SetActive(false);
                if (node.Get<JackpotHistoryRow>() is { } row) _jackpotRows.Add(row);
            }
        }
        if (jackPotHistoryCache.For(AnyPlayer) is { } held)
        {
            DisplayJackpotHistory(held);
            return;
        }
        var client = AccountClient;
        if (client == null)
        {
            HideLoading();
            return;
        }
        client.GetJackpotHistory(TopRows, list =>
        {
            DisplayJackpotHistory(list);
            jackPotHistoryCache.Keep(list, AnyPlayer);
        });
    }

    /// <summary>Row i shows entry i; rows past a shorter answer keep what they showed.</summary>
    public void DisplayJackpotHistory(JSONArray list)
    {
        HideLoading();
        // Stops at the shorter of the two, so entries beyond the rows are dropped, and with no
        // rows made only the loading is closed.
        for (int i = 0; i < list.Count && i < _jackpotRows.Count; i++)
        {
            var e = list[i];
            var row = _jackpotRows[i];
            row.Node.SetActive(true);
            row.SetInfor(StringUtil.FormatDateTime(JsonRead.String(e, "time")), JsonRead.String(e, "nickname"), JsonRead.Int(e, "blind"), JsonRead.Long(e, "cash"));
        }
    }
}
