/*
 * Checks what the slot screen shows from three kinds of server answer: the pots (SL1), the glory
 * board (SL0) and the player's history (SL3). Each test sets the rig's Answer hook or calls the
 * controller directly, runs game time so that requests, answers and counting labels can finish,
 * then reads the labels and rows. xUnit builds a new instance, and so a new rig, for each test
 * case. Malformed answers are fed in as well, and must leave earlier values or blank rows behind
 * instead of throwing.
 */
using FishTable.AppState;
using FishTable.Game.SlotMachine;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>The pots polled every 3 s, the glory board and the player's history.</summary>
public sealed class BoardTests : IDisposable
{
    private readonly SlotRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_pots_are_asked_on_the_first_tick_then_never_twice_within_3000_ms()
    {
        var c = _r.C;
        // The poll's clock is tied to the rig's game time, in milliseconds, so the 3000 ms gap is
        // measured in simulated seconds and not in real ones.
        c.nowMs = () => (long)(_r.Now * 1000);
        c.prevTimeStamp = 0;
        // Counted from here because the scene's set-up has already asked for the pots.
        int before = _r.Server.CountOf("SL1");
        _r.Run(3.0f);
        Assert.Equal(before, _r.Server.CountOf("SL1"));
        _r.Run(0.2f);
        Assert.Equal(before + 1, _r.Server.CountOf("SL1"));
        Assert.Equal(0, _r.Server.Requests.Last(q => q.Route == "SL1").Msg["Blind"].AsLong);
        // The last request went out between 3.0 and 3.2 s. At 6.0 s at most 3.0 s have passed
        // since then, so no new one is due; at 6.4 s at least 3.2 s have passed, so exactly one
        // more must have gone.
        _r.Run(2.8f);
        Assert.Equal(before + 1, _r.Server.CountOf("SL1"));
        _r.Run(0.4f);
        Assert.Equal(before + 2, _r.Server.CountOf("SL1"));
    }

    [Fact]
    public void A_pot_answer_counts_the_three_texts_and_the_current_bets_pot_and_a_missing_key_changes_nothing()
    {
        var c = _r.C;
        _r.Bet(2);
        c.OnJackpots(new JSONClass { ["Jackpot100"] = 300_000, ["Jackpot1000"] = 3_000_000, ["Jackpot10000"] = 30_000_000 });
        // The labels count up to their values, so the texts are read after the count has had time
        // to end.
        _r.Run(1.1f);
        Assert.Equal(StringUtil.FormatNumber(300_000L), c.jackpotsText[0].Text);
        Assert.Equal(StringUtil.FormatNumber(3_000_000L), c.jackpotsText[1].Text);
        Assert.Equal(StringUtil.FormatNumber(30_000_000L), c.jackpotsText[2].Text);
        // Bet(2) is the bet of 1000, so the current pot is the one under Jackpot1000.
        Assert.Equal(StringUtil.FormatNumber(3_000_000L), c.currentJackpotLabel.Text);
        // Jackpot100 is missing, the other two have the wrong type, and the next answer is not
        // even an object. The three targets must keep the values of the first answer.
        c.OnJackpots(new JSONClass { ["Jackpot1000"] = "many", ["Jackpot10000"] = new JSONArray() });
        c.OnJackpots(JSONNode.Parse("[1,2]")!);
        _r.Run(1.1f);
        Assert.Equal((300_000L, 3_000_000L, 30_000_000L), (c.jackpot1Temp, c.jackpot2Temp, c.jackpot3Temp));
        Assert.Equal(StringUtil.FormatNumber(3_000_000L), c.jackpotsText[1].Text);
    }

    private static JSONClass GloryRow(string nick, string desc, int blind = 1000, long win = 1_234_567) => new()
    {
        ["Nickname"] = nick,
        ["Blind"] = blind,
        ["WinCash"] = win,
        ["Description"] = desc,
        ["CreateTime"] = "2026-12-27 21:00:00",
    };

    [Fact]
    public void The_glory_board_fills_its_rows_with_short_plain_nicknames_and_its_kinds()
    {
        var rows = new JSONArray();
        // Twenty letters are cut to fifteen plus "...", while the next row's exactly fifteen stay
        // whole.
        rows.Add(GloryRow("abcdefghijklmnopqrst", "no_hu"));
        rows.Add(GloryRow("abcdefghijklmno", "big"));
        rows.Add(GloryRow("<color=red>x</color>", ""));
        // With the three rows above this makes 63, more than the 50 the board shows.
        for (int i = 0; i < 60; i++) rows.Add(GloryRow("p" + i, "no_hu"));
        _r.Server.Answer = (route, _) => route == "SL0" ? new JSONClass { ["ok"] = true, ["data"] = rows } : null;
        var c = _r.C;
        c.ShowGlory(true);
        _r.Run(0.4f);
        Assert.True(c.gloryPanel.ActiveSelf);
        Assert.Equal(1, _r.Server.CountOf("SL0"));
        var shown = c.gloryParent.Children.Where(n => n.ActiveSelf).Select(n => n.Get<SlotGlory>()!).ToList();
        Assert.Equal(50, shown.Count);
        Assert.Equal("abcdefghijklmno...", shown[0].nickNametext.Text);
        Assert.Equal("Nổ hũ", shown[0].descText.Text);
        Assert.Equal("abcdefghijklmno", shown[1].nickNametext.Text);
        Assert.Equal("Thắng lớn", shown[1].descText.Text);
        // The cut falls inside the closing tag, after fifteen characters. With RichText off the
        // tags appear as plain letters, so a nickname cannot style the board.
        Assert.Equal("<color=red>x</c...", shown[2].nickNametext.Text);
        Assert.False(shown[2].nickNametext.RichText);
        Assert.Equal(StringUtil.FormatNumber(1000L), shown[0].betText.Text);
        Assert.Equal(StringUtil.FormatNumber(1_234_567L), shown[0].winText.Text);
        Assert.Equal("2026-12-27 21:00:00", shown[0].timeText.Text);

        c.ShowGlory(false);
        _r.Run(0.4f);
        Assert.False(c.gloryPanel.ActiveSelf);
        Assert.DoesNotContain(c.gloryParent.Children, n => n.ActiveSelf);
        // Opening again reuses the same rows.
        int made = c.gloryParent.ChildCount;
        c.ShowGlory(true);
        _r.Run(0.4f);
        Assert.Equal(made, c.gloryParent.ChildCount);
    }

    public static TheoryData<string> OddBoards => new()
    {
        """{"ok":true}""",
        """{"ok":true,"data":"rows","Histories":{}}""",
        """{"ok":true,"data":[1,"x",[]],"Histories":[null,2]}""",
        """[]""",
    };

    [Theory]
    [MemberData(nameof(OddBoards))]
    public void A_board_answer_without_its_rows_shows_none_or_blank_rows_and_never_fails(string answer)
    {
        _r.Server.Answer = (route, _) => route is "SL0" or "SL3" ? JSONNode.Parse(answer) : null;
        var c = _r.C;
        c.ShowGlory(true);
        c.ShowHistory(true);
        _r.Run(0.5f);
        // The longest odd answer has three entries in data and two in Histories, so more active
        // rows than that would be invented ones.
        Assert.True(c.gloryParent.Children.Count(n => n.ActiveSelf) <= 3);
        Assert.True(c.historyParent.Children.Count(n => n.ActiveSelf) <= 2);
    }

    [Fact]
    public void The_history_shows_each_spins_id_time_bet_and_win()
    {
        var rows = new JSONArray();
        rows.Add(new JSONClass { ["GameSession"] = 987654321L, ["Blind"] = 100, ["WinCash"] = 2500, ["CreateTime"] = "2026-12-27 20:59:59" });
        _r.Server.Answer = (route, _) => route == "SL3" ? new JSONClass { ["ok"] = true, ["Histories"] = rows } : null;
        var c = _r.C;
        c.ShowHistory(true);
        _r.Run(0.4f);
        // Single also fails the test if a second row is active.
        var row = c.historyParent.Children.Where(n => n.ActiveSelf).Select(n => n.Get<SlotHistory>()!).Single();
        Assert.Equal(("987654321", "2026-12-27 20:59:59", StringUtil.FormatNumber(100L), StringUtil.FormatNumber(2500L)),
            (row.idText.Text, row.timeText.Text, row.betText.Text, row.winText.Text));
    }
}
