/*
 * Drives the lobby's jackpot counters, win ticker and kept messages against the fake server of
 * LobbyRig. A lobby test first puts its answers into the rig, then calls Enter, which logs in and
 * lets the start-up requests go out, so an answer the start needs must be set before that call.
 * Run then moves frames and wall clock together, and the labels are read at chosen moments. The
 * wording tests skip the lobby and call the static functions of LobbyNews on hand-written records.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Game.Lobby;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>The table and slot jackpots, the ticker of big wins and the messages kept while away.</summary>
public sealed class LobbyNewsTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so the rig, its answers and its request
    /// counts are not carried from one case to the next.
    /// </summary>
    private readonly LobbyRig _r = new();

    /// <summary>
    /// The fake server returns this account at login, so it has to be in place before a test calls
    /// Enter.
    /// </summary>
    public LobbyNewsTests() => _r.AccountAnswer = LobbyRig.Account(150000);

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Takes object texts only: the cast throws for an array or a plain value, which is why tests
    /// needing those build or parse them directly.
    /// </summary>
    private static JSONClass J(string text) => (JSONClass)JSONNode.Parse(text)!;

    private static string[] Labels(Label?[] labels) => labels.Select(l => l!.Text).ToArray();

    [Fact]
    public void TableJackpotsCountUpFromTheLastValuesAndAPushStartsFromThere()
    {
        // Only key 1 is present, so the other labels must settle at zero instead of failing on the
        // missing keys.
        _r.Answers["getJackpot"] = _ => LobbyRig.Ok(J("{\"1\":50}"));
        var lobby = _r.Enter();
        _r.Run(4.5f);
        // Leading zeros are trimmed before comparing, and PadLeft gives a label of nothing but
        // zeros its single "0" back.
        Assert.Equal(["50", "0", "0", "0"], Labels(lobby.listJackPotText).Select(t => t.TrimStart('0').PadLeft(1, '0')));

        // The push the dispatcher hands the lobby: numbers may come as texts.
        ClientScreens.Shared.Lobby!.UpdateJackpot(J("{\"1\":100,\"2\":\"200\",\"3\":300}"));
        _r.Run(2f);
        long mid = long.Parse(lobby.listJackPotText[0]!.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        // Both ends are excluded: 50 would mean the count has not begun, 100 that it jumped or is
        // already over after 2 of the 4.5 seconds.
        Assert.InRange(mid, 51, 99);
        _r.Run(2.5f);
        // Three values feed four labels, and the last one repeats the value of key 3.
        Assert.Equal(["100", "200", "300", "300"], Labels(lobby.listJackPotText));
        Assert.Equal((100, 200, 300), (lobby.jackPot1, lobby.jackPot2, lobby.jackPot3));
    }

    [Fact]
    public void AJackpotAnswerWithoutDataCountsTheLabelsToZero()
    {
        _r.Answers["getJackpot"] = _ => new JSONClass { ["ok"] = false };
        var lobby = _r.Enter();
        // Non-zero values come first, so the zeros at the end prove a count down and not labels
        // that were never touched.
        lobby.UpdateJackpot(J("{\"1\":70,\"2\":80,\"3\":90}"));
        _r.Run(4.5f);
        lobby.UpdateJackpot(new JSONArray());
        _r.Run(4.5f);
        Assert.Equal(["0", "0", "0", "0"], Labels(lobby.listJackPotText).Select(t => t.TrimStart('0').PadLeft(1, '0')));
    }

    [Fact]
    public void TheSlotPollLeavesAtMostOnceEveryThreeSecondsOfWallTimeAnsweredOrNot()
    {
        // Without an answer for the route the poll's timing cannot hang on a reply; only the clock
        // can release the next request.
        _r.Answers.Remove("SL1");
        _r.Enter();
        Assert.Equal(1, _r.Count("SL1"));
        _r.Run(2.9f);
        Assert.Equal(1, _r.Count("SL1"));
        // 2.9 s plus 0.2 s crosses the three-second limit, counted from the poll sent during
        // Enter.
        _r.Run(0.2f);
        Assert.Equal(2, _r.Count("SL1"));
        // Frames that take no wall time send nothing.
        for (int i = 0; i < 600; i++) _r.Host.Step();
        // Host.Step alone leaves WallMs where it is, so 600 frames pass while the lobby's clock
        // stands still.
        Assert.Equal(2, _r.Count("SL1"));
        // The wall clock is now 12.2 s past the start: polls at about 0, 3, 6, 9 and 12 s make
        // five.
        _r.Run(9.1f);
        Assert.Equal(5, _r.Count("SL1"));
        Assert.Equal(0, _r.Login.Lobby.Requests.Last(q => q.Route == "SL1").Msg["Blind"].AsInt);
    }

    [Fact]
    public void ASlotAnswerCountsOnlyTheKeysItHas()
    {
        _r.Answers["SL1"] = _ => J("{\"Jackpot100\":700}");
        var lobby = _r.Enter();
        _r.Run(1.5f);
        Assert.Equal(["700", "0", "0"], Labels(lobby.jackpotSlotText).Select(t => t.TrimStart('0').PadLeft(1, '0')));
        Assert.Equal(700, lobby.jackpot1Temp);
        _r.Answers["SL1"] = _ => J("{\"Jackpot10000\":\"90000\",\"Jackpot100\":800}");
        // The next poll is due 3 s after the first, 1.5 s into this run, which leaves about 2.5 s
        // for the labels to finish counting. The middle label has had no key in either answer and
        // stays at zero.
        _r.Run(4f);
        Assert.Equal(["800", "0", "90,000"], Labels(lobby.jackpotSlotText).Select(t => t.TrimStart('0').PadLeft(1, '0')));
    }

    /// <summary>A "getMessages" record and what its entry must be (the nickname is escaped where it carries markup).</summary>
    public static TheoryData<string, string> TickerEntries => new()
    {
        { "{\"nickname\":\"Ann\",\"cashGain\":125000,\"fishType\":7}",
            "Chúc mừng <color=yellow>Ann</color> đã bắn hạ thành công <color=yellow>Cá mập</color> được thưởng <color=yellow>125,000</color> Gold" },
        { "{\"nickname\":\"Bo\",\"cashGain\":\"9000\",\"fishType\":-1}",
            "Chúc mừng <color=yellow>Bo</color> đã bắn hạ thành công <color=yellow>Cá</color> được thưởng <color=yellow>9,000</color> Gold" },
        { "{\"nickname\":\"Bo\",\"cashGain\":1,\"fishType\":25}",
            "Chúc mừng <color=yellow>Bo</color> đã bắn hạ thành công <color=yellow>Cá</color> được thưởng <color=yellow>1</color> Gold" },
        { "{\"nickname\":\"Cu\",\"cashGain\":2500000,\"fishType\":18}",
            "Chúc mừng <color=yellow> Cu </color> đã may mắn giành được jackpot <color=yellow>2,500,000</color> Gold tại phòng Bermuda súng "
            + Config.GetBulletValue(0, Config.BulletType.Bullet1) },
        { "{\"nickname\":\"Cu\",\"cashGain\":10,\"fishType\":18,\"tableIndex\":3,\"bulletType\":5}",
            "Chúc mừng <color=yellow> Cu </color> đã may mắn giành được jackpot <color=yellow>10</color> Gold tại phòng Arctic súng "
            + Config.GetBulletValue(3, Config.BulletType.Bullet1) },
        { "{\"nickname\":\"Cu\",\"cashGain\":10,\"fishType\":18,\"tableIndex\":2,\"bulletType\":3}",
            "Chúc mừng <color=yellow> Cu </color> đã may mắn giành được jackpot <color=yellow>10</color> Gold tại phòng Volcano súng "
            + Config.GetBulletValue(2, Config.BulletType.Bullet3) },
        { "{\"nickname\":\"Di\",\"cashGain\":777777,\"fishType\":18,\"tableIndex\":1000,\"gameId\":\"SLOT5\"}",
            "Chúc mừng <color=yellow> Di </color> nổ hũ <color=yellow>777,777</color> Gold ở game Slot, mức cược 1000" },
        { "{\"nickname\":\"<color=red>x</color>\",\"cashGain\":5,\"fishType\":0}",
            "Chúc mừng <color=yellow><lt>color=red>x<lt>/color></color> đã bắn hạ thành công <color=yellow>Mực</color> được thưởng <color=yellow>5</color> Gold" },
    };

    /// <summary>
    /// The records cover the choice of wording. A fishType of 18 gives the jackpot text, or the
    /// slot text when gameId is "SLOT5"; other types give the fish text, where -1 and 25 fall back
    /// to the plain "Cá". A missing tableIndex reads as room 0, and a bulletType that is missing or
    /// 5 takes the value of Bullet1.
    /// </summary>
    [Theory]
    [MemberData(nameof(TickerEntries))]
    public void TickerEntriesSayWhatTheRecordHolds(string record, string entry)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(entry, LobbyNews.TickerEntry(J(record)));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(3, "\t\t\t\t\t\t\t\t\t\t\t\t|\t\t\t\t\t\t\t\t\t\t\t\t")]
    public void EntriesAreSeparatedByTwelveTabs(int records, string gaps)
    {
        var list = new JSONArray();
        for (int i = 0; i < records; i++) list.Add(J("{\"nickname\":\"n\",\"cashGain\":1,\"fishType\":1}"));
        // A bare number is no record: it must add neither an entry nor a trailing gap, so three
        // records still give two runs of tabs.
        list.Add(new JSONData(5));
        string text = LobbyNews.Ticker(list);
        var runs = System.Text.RegularExpressions.Regex.Matches(text, "\t+").Select(m => m.Value);
        Assert.Equal(gaps, string.Join("|", runs));
    }

    /// <summary>
    /// Empty, 99 and 112 character texts all take 8 s, so even an empty ticker has a duration above
    /// zero; 250 characters take 20 s.
    /// </summary>
    [Theory]
    [InlineData(99, 8f)]
    [InlineData(112, 8f)]
    [InlineData(250, 20f)]
    [InlineData(0, 8f)]
    public void TheTickerScrollsLongerTextsLonger(int length, float seconds) =>
        Assert.Equal(seconds, LobbyNews.ScrollSeconds(new string('x', length)));

    [Fact]
    public void TheTickerIsBuiltOnceAndScrollsAfterASecond()
    {
        _r.Answers["getMessages"] = _ => LobbyRig.Ok(JSONNode.Parse("[{\"nickname\":\"Ann\",\"cashGain\":1,\"fishType\":7},{\"nickname\":\"Bo\",\"cashGain\":2,\"fishType\":9}]")!);
        var lobby = _r.Enter();
        var text = lobby.notifiText!;
        Assert.Contains("Cá mập", text.Text);
        Assert.Contains("Rùa", text.Text);
        // Read right after Enter, whose few frames are far shorter than the one-second wait, so
        // this is still the resting position.
        float start = text.Node.AnchoredPosition.X;
        _r.Run(0.9f);
        Assert.Equal(start, text.Node.AnchoredPosition.X);
        _r.Run(1f);
        Assert.True(text.Node.AnchoredPosition.X < start, "the ticker moves left");
        _r.Run(10f);
        // Nearly 12 s have passed, and the list has still been asked for only once.
        Assert.Equal(1, _r.Count("getMessages"));
    }

    [Fact]
    public void AMissingMessageListGivesAnEmptyTickerAndNoAlert()
    {
        // Two shapes of bad answer: no "data" at all here, and a text where a list belongs for the
        // kept messages. Neither may raise an alert.
        _r.Answers["getMessages"] = _ => new JSONClass { ["ok"] = true };
        _r.Answers["getPendingMessages"] = _ => new JSONClass { ["ok"] = true, ["data"] = "nothing" };
        var lobby = _r.Enter();
        _r.Run(2f);
        Assert.Equal("", lobby.notifiText!.Text);
        Assert.False(_r.Ui.alertPanel.ActiveSelf);
    }

    /// <summary>A kept message and its alert ("" when it is skipped).</summary>
    public static TheoryData<string, string> Pending => new()
    {
        { "{\"type\":2,\"data\":{\"Nickname\":\"a\",\"Score\":5,\"Rank\":0,\"Prize\":\"100000\"}}",
            "Bạn đã đoạt top 1 của Tuần\nPhần thưởng bạn nhận được là: <color=yellow>100,000</color> Gold" },
        { "{\"type\":3,\"data\":{\"Rank\":2,\"Prize\":\"Xe máy\"}}",
            "Bạn đã đoạt top 3 của Tháng\nPhần thưởng bạn nhận được là: <color=yellow>Xe máy</color>" },
        { "{\"type\":3,\"data\":{\"Rank\":\"4\"}}", "Bạn đã đoạt top 5 của Tháng\n" },
        { "{\"type\":1,\"data\":{\"Nickname\":\"a\",\"Cash\":0,\"Reason\":\"\"}}",
            "Tài khoản của bạn bị trừ <color=yellow>0</color> Gold bởi Admin" },
        { "{\"type\":1,\"data\":{\"Cash\":-2500,\"Reason\":\"Hoàn tiền\"}}",
            "Tài khoản của bạn bị trừ <color=yellow>-2,500</color> Gold bởi Admin\nLý do: Hoàn tiền" },
        { "{\"type\":1,\"data\":{\"Cash\":\"40000\"}}", "Tài khoản của bạn được cộng <color=yellow>40,000</color> Gold bởi Admin" },
        { "{\"type\":4,\"data\":{\"userId\":7,\"Rank\":0,\"Prize\":5000000}}",
            "Bạn đã đoạt top 1 của sự kiện đua top nạp thẻ \nPhần thưởng bạn nhận được là: <color=yellow>5,000,000</color> Gold" },
        { "{\"type\":4,\"data\":{\"Rank\":1,\"Prize\":\"iPhone\"}}",
            "Bạn đã đoạt top 2 của sự kiện đua top nạp thẻ\nPhần thưởng bạn nhận được là: <color=yellow>iPhone</color>" },
        { "{\"type\":0,\"data\":\"Chào mừng!\"}", "Chào mừng!" },
        { "{\"type\":9,\"data\":\"Tin mới\"}", "Tin mới" },
        { "not json", "" },
        { "[1,2]", "" },
        { "", "" },
    };

    /// <summary>
    /// Rank counts from zero, so 0 reads "top 1". A numeric prize is grouped and followed by
    /// "Gold", any other is shown as it stands. For type 1 a positive Cash is worded as added, zero
    /// and below as deducted with the sign kept, and an empty or missing Reason drops its line.
    /// Type 9 shows its data just as type 0 does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pending))]
    public void KeptMessagesAreWordedByTheirType(string item, string alert)
    {
        using var _ = new CultureScope("en-US");
        // A skipped message may come back as null, which is folded into the "" of the table.
        Assert.Equal(alert, LobbyNews.PendingMessage(item) ?? "");
    }

    [Fact]
    public void KeptMessagesShowOneAfterTheOtherInTheirOrder()
    {
        // Each item is a text that itself holds JSON. The broken one and the one without data are
        // passed over, so five items give three alerts.
        var items = new JSONArray();
        foreach (string t in new[] { "{\"type\":0,\"data\":\"một\"}", "{oops", "{\"type\":0}", "{\"type\":0,\"data\":\"hai\"}", "{\"type\":0,\"data\":\"ba\"}" })
            items.Add(new JSONData(t, true));
        _r.Answers["getPendingMessages"] = _ => LobbyRig.Ok(items);
        _r.Enter();
        Assert.True(_r.AlertShows("một"));
        var seen = new List<string> { _r.AlertText };
        for (int i = 0; i < 2; i++)
        {
            // Closing the alert starts the pause before the next one: still nothing after 0.3 s,
            // shown by 0.7 s.
            _r.Ui.HideAlert();
            _r.Run(0.3f);
            Assert.False(_r.Ui.alertPanel.ActiveSelf);
            _r.Run(0.4f);
            seen.Add(_r.AlertText);
        }
        Assert.Equal(["một", "hai", "ba"], seen);
        Assert.Equal(1, _r.Count("getPendingMessages"));
    }
}
