/*
 * Checks how the announcement list is sorted, shown, counted, marked and held, against the fake
 * server in AccountRig. Serve sets the answer, Open shows the list and runs frames until it has
 * arrived, and ShownRows reads the visible rows. Entries come in two lists, "all" for everyone and
 * "me" for the player; read and delete marks for the first are kept in the preferences under a key
 * ending in the player's id. CPlayer.announcesCount is static, so tests read it after a fill or
 * set it themselves.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Storage;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class AnnouncementTests : IDisposable
{
    private readonly AccountRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// The defaults describe an unread entry; in these tests a stat of 1 means read and 2 deleted.
    /// </summary>
    private static JSONClass Entry(int id, string time, string content = "Nội dung", int type = 1, int stat = 0) =>
        new() { ["Id"] = id, ["Time"] = time, ["Content"] = content, ["Type"] = type, ["Stat"] = stat };

    private void Serve(IEnumerable<JSONNode> all, IEnumerable<JSONNode>? me = null) =>
        _r.Answer("getAnnouncement", AccountRig.Ok(new JSONClass { ["all"] = AccountRig.Array(all), ["me"] = AccountRig.Array(me ?? []) }));

    /// <summary>
    /// Evaluated anew at each use, and hidden rows kept for reuse are left out.
    /// </summary>
    private List<AnnouncementItem> ShownRows => _r.Ui.announcementRows.Where(r => r.Node.ActiveSelf).ToList();

    private void Open()
    {
        _r.Ui.ShowAnnouncement(true, true);
        _r.Settle();
    }

    [Fact]
    public void TheListIsNewestFirstStableForEqualTimesWithUnreadableTimesLast()
    {
        Serve(
            [Entry(1, "2026-12-01 08:00:00"), Entry(2, "không phải ngày"), Entry(3, "2026-12-03 08:00:00"), Entry(4, "2026-12-01 08:00:00")],
            [Entry(10, "2026-12-01 08:00:00", type: 0), Entry(11, "2026-12-02 21:30:00", type: 2)]);
        // Starts at a value no count can have, so a broadcast that never comes is noticed.
        int broadcast = -1;
        BroadcastReceiver.Register(BroadcastReceiver.ACTION_UPDATE_ANNOUNCES, v => broadcast = (int)v!);

        Open();

        // Entries 1, 4 and 10 share one time and keep their order of arrival, with "all" before
        // "me". Entry 2 has no readable date and goes last instead of being dropped.
        Assert.Equal([3, 11, 1, 4, 10, 2], ShownRows.Select(r => r.id));
        Assert.Equal([1, 0, 1, 1, 0, 1], ShownRows.Select(r => r.isAll));
        Assert.Equal(6, CPlayer.announcesCount);
        Assert.Equal(6, broadcast);
        // Row 1 is entry 11, of type 2; the author's name follows the type, as the checks for
        // types 0 and 1 below show.
        var admin = ShownRows[1];
        Assert.Equal("Admin", admin.nameText!.Text);
        Assert.Equal("02-12-2026 21:30", admin.timeText!.Text);
        Assert.Equal(UIController.SystemAuthor, ShownRows[4].nameText!.Text);
        Assert.Equal(UIController.PlainAuthor, ShownRows[0].nameText!.Text);
        Assert.True(ShownRows[0].iconNew!.ActiveSelf);
    }

    /// <summary>
    /// Thai and Saudi cultures bring other calendars, so a culture-bound parse would shift or
    /// refuse these years.
    /// </summary>
    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("en-US")]
    public void TimesAreReadTheSameInEveryCulture(string culture)
    {
        using var scope = new CultureScope(culture);
        Serve([Entry(1, "2026-03-04 08:00:00"), Entry(2, "2026-12-01 09:05:00"), Entry(3, "2026-04-03 08:00:00")]);
        Open();
        // The dates 03-04 and 04-03 reveal a swap of day and month: entry 1 would then come before
        // entry 3.
        Assert.Equal([2, 3, 1], ShownRows.Select(r => r.id));
        Assert.Equal("01-12-2026 09:05", ShownRows[0].timeText!.Text);
    }

    /// <summary>
    /// The limit is on the text before the dots: 50 characters stay whole, while 51 become 50 plus
    /// three dots, 53 in all. The full text stays in desc for the alert.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void ARowShowsFiftyCharactersAndThenThreeDots(int length, bool cut)
    {
        string text = new('a', length);
        Serve([Entry(1, "2026-12-01 08:00:00", text)]);
        Open();
        var row = Assert.Single(ShownRows);
        Assert.Equal(cut ? new string('a', 50) + "..." : text, row.shortDescText!.Text);
        Assert.Equal(text, row.desc);
    }

    [Fact]
    public void MarksAndDeletionsDecideWhatIsShownAndCounted()
    {
        CPlayer.id = 42;
        // Marks are planted as stored text, which also fixes their format: the user's id and a
        // list of ids.
        _r.Gm.prefs.SetString("AnnounceRead42", "{\"userId\":42,\"Ids\":[1]}");
        _r.Gm.prefs.SetString("AnnounceDeleted42", "{\"userId\":42,\"Ids\":[2]}");
        Serve(
            [Entry(1, "2026-12-05 08:00:00", stat: 0), Entry(2, "2026-12-04 08:00:00"), Entry(3, "2026-12-03 08:00:00", stat: 1)],
            [Entry(1, "2026-12-02 08:00:00", stat: 0), Entry(4, "2026-12-01 08:00:00", stat: 2)]);
        Open();

        // Entry 2 falls to the local delete mark and entry 4 to its stat of 2. Id 1 appears twice:
        // the local read mark applies to the one for everyone, while the personal one stays unread
        // and is the only one counted.
        Assert.Equal([(1, 1), (3, 1), (1, 0)], ShownRows.Select(r => (r.id, r.isAll)));
        Assert.Equal([1, 1, 0], ShownRows.Select(r => r.status));
        Assert.False(ShownRows[0].iconNew!.ActiveSelf);
        Assert.Equal(1, CPlayer.announcesCount);
    }

    [Fact]
    public void TheLobbysStartCountsWithoutMakingRowsAndEntriesPastTheRowsAreCounted()
    {
        // Fewer rows than entries, so the count can be told apart from the number of rows.
        _r.Ui.maxAnnouncementItem = 3;
        Serve(Enumerable.Range(1, 5).Select(i => (JSONNode)Entry(i, "2026-12-0" + i + " 08:00:00")));

        // With the first argument false the answer is fetched and counted, but no rows are made.
        _r.Ui.ShowAnnouncement(false, true);
        _r.Settle();
        Assert.Empty(_r.Ui.announcementRows);
        Assert.Equal(5, CPlayer.announcesCount);

        Open();
        Assert.Equal(3, _r.Ui.announcementRows.Count);
        Assert.Equal([5, 4, 3], ShownRows.Select(r => r.id));
        Assert.Equal(["0", "1", "2"], _r.Ui.announcementRows.Select(r => r.Node.Name));
        Assert.Equal(5, CPlayer.announcesCount);
    }

    [Fact]
    public void ARefillHidesTheRowsOfTheEarlierAnswer()
    {
        Serve([Entry(1, "2026-12-03 08:00:00"), Entry(2, "2026-12-02 08:00:00"), Entry(3, "2026-12-01 08:00:00")]);
        Open();
        Assert.Equal(3, ShownRows.Count);

        // The newest is now deleted on the server: the old row 2 must not stay on screen.
        Serve([Entry(1, "2026-12-03 08:00:00", stat: 2), Entry(2, "2026-12-02 08:00:00")]);
        // The answer is handed straight to the fill, because another show would be served from the
        // held one. Three rows exist by now and a single one may remain visible.
        _r.Ui._ShowAnnouncement(AccountRig.Ok(new JSONClass { ["all"] = new JSONArray(), ["me"] = AccountRig.Array([Entry(1, "2026-12-03 08:00:00", stat: 2), Entry(2, "2026-12-02 08:00:00")]) }));
        Assert.Equal([2], ShownRows.Select(r => r.id));
        Assert.Equal(1, ShownRows[0].Node.SiblingIndex);
    }

    [Fact]
    public void PressingAnUnreadRowTwiceShowsItsTextAndLowersTheCountOnce()
    {
        Serve([Entry(7, "2026-12-01 08:00:00", "Chào mừng bạn"), Entry(8, "2026-12-02 08:00:00")]);
        _r.Answer("readAnnouncement", AccountRig.Ok());
        Open();
        Assert.Equal(2, CPlayer.announcesCount);
        var row = ShownRows.Single(r => r.id == 7);

        _r.Login.Shell.Host.Click(row.Node);
        // Checked before any frames run: the mark goes at the press, without waiting for the
        // answer.
        Assert.False(row.iconNew!.ActiveSelf);
        _r.Settle();
        Assert.True(_r.AlertShows("Chào mừng bạn"));
        row.Press();
        _r.Settle();

        Assert.Equal(1, CPlayer.announcesCount);
        // Both presses ask the server, but the count falls from 2 to 1 only once and id 7 is
        // stored once.
        Assert.Equal(2, _r.Asked("readAnnouncement"));
        Assert.Equal(7, _r.LastRequest("readAnnouncement")["Id"].AsInt);
        Assert.True(_r.Ui.announceChanged);
        Assert.Equal("{\"userId\":42,\"Ids\":[7]}", _r.Gm.prefs.GetString("AnnounceRead42"));
    }

    [Fact]
    public void ARefusedReadShowsNothingAndCountsNothing()
    {
        Serve([Entry(7, "2026-12-01 08:00:00")]);
        _r.Answer("readAnnouncement", AccountRig.Refused());
        Open();
        ShownRows[0].Press();
        _r.Settle();
        // The alert, the count and the stored mark all depend on an accepted answer.
        Assert.False(_r.Ui.alertPanel.ActiveSelf);
        Assert.Equal(1, CPlayer.announcesCount);
        Assert.False(_r.Gm.prefs.HasKey("AnnounceRead42"));
    }

    [Fact]
    public void DeletingAnUnreadAnnouncementHidesItsRowAndKeepsTheCountUntilTheNextFill()
    {
        Serve([Entry(5, "2026-12-01 08:00:00"), Entry(6, "2026-12-02 08:00:00")]);
        _r.Answer("delAnnouncement", AccountRig.Ok());
        Open();
        var row = ShownRows.Single(r => r.id == 5);

        row.ConfirmDelete();
        _r.Settle();
        Assert.True(_r.Ui.btnDeleteAnnounce!.Node.ActiveSelf);
        Assert.Equal(UIController.DeleteAnnounceQuestion, _r.Ui.confirmText.Text);
        _r.Login.Shell.Host.Click(_r.Ui.btnDeleteAnnounce.Node);
        _r.Settle();

        Assert.Equal(5, _r.LastRequest("delAnnouncement")["Id"].AsInt);
        Assert.False(row.Node.ActiveSelf);
        Assert.False(_r.Ui.confirmPanel.ActiveSelf);
        // The deleted entry was unread, yet the count stays at 2 here; the next fill works it out
        // again and gets 1.
        Assert.Equal(2, CPlayer.announcesCount);
        Assert.Equal("{\"userId\":42,\"Ids\":[5]}", _r.Gm.prefs.GetString("AnnounceDeleted42"));

        // Closed after a change: the rows go, the held answer too, and the next show asks again.
        _r.Ui.HideAnnouncement();
        _r.Settle();
        Assert.Empty(_r.Ui.announcementRows);
        Open();
        Assert.Equal(2, _r.Asked("getAnnouncement"));
        // The server's answer still holds entry 5, so only the stored mark keeps it away.
        Assert.Equal([6], ShownRows.Select(r => r.id));
        Assert.Equal(1, CPlayer.announcesCount);
    }

    [Fact]
    public void AConfirmForIdZeroSendsNothingAndARefusedDeleteKeepsTheConfirm()
    {
        _r.Answer("delAnnouncement", AccountRig.Refused());
        _r.Ui.announceId = 0;
        _r.Ui.DelAnnounce();
        _r.Settle();
        Assert.Equal(0, _r.Asked("delAnnouncement"));

        // The text carries the question and the id, split by semicolons, so the id is now 9 and
        // the request goes out.
        _r.Ui.ShowConfirm(_r.Gm.DELETE_ANNOUNCE, "Xóa?;9;1");
        _r.Ui.DelAnnounce();
        _r.Settle();
        Assert.Equal(1, _r.Asked("delAnnouncement"));
        Assert.True(_r.Ui.confirmPanel.ActiveSelf);
        Assert.False(_r.Gm.prefs.HasKey("AnnounceDeleted42"));
    }

    /// <summary>
    /// The limit is 360,000 ms: one millisecond less is still served from the held answer, the
    /// exact value asks again. Another player never gets it, however fresh, as the row for id 43
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(42, 0, 1)]
    [InlineData(42, 359_999, 1)]
    [InlineData(42, 360_000, 2)]
    [InlineData(43, 10, 2)]
    public void TheHeldAnswerServesItsPlayerForSixMinutes(long secondPlayer, long laterMs, int requests)
    {
        Serve([Entry(1, "2026-12-01 08:00:00")]);
        Open();
        _r.Ui.ShowAnnouncement(false, false);
        _r.Settle();
        // The clock moves only here, so the frames run by Settle do not age the answer.
        _r.NowMs += laterMs;
        CPlayer.id = secondPlayer;
        Open();
        Assert.Equal(requests, _r.Asked("getAnnouncement"));
    }

    [Fact]
    public void MarksSurviveARestartAndBelongToTheirUser()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fishtable-marks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "prefs.json");
        try
        {
            // Builds new nodes at each call, so the rigs share nothing but the preferences file.
            JSONNode[] All() => [Entry(3, "2026-12-03 08:00:00"), Entry(4, "2026-12-02 08:00:00"), Entry(5, "2026-12-01 08:00:00")];
            // The block ends the first rig before the file is read again, as a restart would.
            using (var first = new AccountRig(new Preferences(file)))
            {
                first.Answer("getAnnouncement", AccountRig.Ok(new JSONClass { ["all"] = AccountRig.Array(All()), ["me"] = new JSONArray() }));
                first.Answer("readAnnouncement", AccountRig.Ok());
                first.Answer("delAnnouncement", AccountRig.Ok());
                first.Ui.ShowAnnouncement(true, true);
                first.Settle();
                first.Ui.ReadAnnounce(3, 1, null);
                first.Ui.ShowConfirm(first.Gm.DELETE_ANNOUNCE, "Xóa?;4;1");
                first.Ui.DelAnnounce();
                first.Ui.ReadAnnounce(9, 0, null); // a personal one: the server keeps it, no local mark
                first.Settle();
            }

            // User 42 has read 3 and deleted 4, so 3 and 5 are shown with only 5 unread. User 77
            // has no marks in the same file and sees three unread.
            foreach (var (user, ids, unread) in new[] { (42L, new[] { 3, 5 }, 1), (77L, new[] { 3, 4, 5 }, 3) })
            {
                using var again = new AccountRig(new Preferences(file), playerId: user);
                again.Answer("getAnnouncement", AccountRig.Ok(new JSONClass { ["all"] = AccountRig.Array(All()), ["me"] = new JSONArray() }));
                again.Ui.ShowAnnouncement(true, true);
                again.Settle();
                Assert.Equal(ids, again.Ui.announcementRows.Where(r => r.Node.ActiveSelf).Select(r => r.id));
                Assert.Equal(unread, CPlayer.announcesCount);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// In turn: a refusal, missing data, lists of the wrong type, entries of the wrong type, and
    /// numbers beyond an int, such as 2147483648, one above its maximum.
    /// </summary>
    public static TheoryData<string> BadAnswers => new()
    {
        "{\"ok\":false}",
        "{\"ok\":true}",
        "{\"ok\":true,\"data\":{\"all\":5,\"me\":\"x\"}}",
        "{\"ok\":true,\"data\":{\"all\":[1,\"a\",[2],{\"Id\":\"x\",\"Time\":7}],\"me\":[null]}}",
        "{\"ok\":true,\"data\":{\"all\":[{\"Id\":2147483648,\"Stat\":-9,\"Type\":99999999999}]}}",
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void BadAnswersAndDamagedMarksNeverCrash(string answer)
    {
        // A value the refusal must leave alone; only the first answer contains "false", so only
        // there is it checked.
        CPlayer.announcesCount = 3;
        _r.Gm.prefs.SetString("AnnounceRead42", "{[ not json");
        _r.Gm.prefs.SetString("AnnounceDeleted42", "{\"Ids\":\"7\"}");
        _r.Answer("getAnnouncement", JSONNode.Parse(answer)!);
        Open();
        // The loading icon must go even when the answer is unusable, or the screen would seem to
        // wait forever.
        Assert.False(_r.Ui.loadingIcon!.ActiveSelf);
        if (answer.Contains("false", StringComparison.Ordinal)) Assert.Equal(3, CPlayer.announcesCount);
        // A new mark replaces the damaged text with a valid list that holds just this id.
        _r.Ui.SetUpListAnnounceRead(8);
        Assert.Equal("{\"userId\":42,\"Ids\":[8]}", _r.Gm.prefs.GetString("AnnounceRead42"));
    }
}
