/*
 * Checks the two-player duel through its HUD: count-down, remaining time, ranking, end panels,
 * result board and the time kept in preferences. Seated builds a Solo table with its own
 * preferences file, optionally adds an opponent, and writes the gains into the client's mirror of
 * the players. Tests then call HUD methods directly and step the manual clock past each delay.
 * Steps that depend on a server answer wait with the rig's Until instead.
 */
using FishTable.AppState;
using FishTable.Engine.Storage;
using FishTable.Game.Table;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>The duel's count-down, clock, board, end and result, and what it saves for a resume.</summary>
public sealed class SoloTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so saved values cannot pass
    /// from one case to the next.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("solo-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Preferences and the opponent must be in place before Open, because the scene reads the link
    /// and the server's snapshot while it is entering. The gains are set afterwards, on the
    /// client's copy, where null entries are empty seats and are skipped.
    /// </summary>
    TableRig Seated(long myGain = 0, long otherGain = 0, bool opponent = true)
    {
        var rig = new TableRig(room: CPlayer.RoomType.Solo);
        rig.Link.Prefs = new Preferences(Path.Combine(dir, "prefs.json"));
        if (opponent) rig.ServerWorld.RegisterPlayer(new Player { Id = 8, PlayerId = "b", Nickname = "Bình", PosIndex = 1, Cash = 5000 });
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        foreach (Player? p in rig.Link.Client!.vavidUdediv!.players)
        {
            if (p != null) p.CashGain = p.PlayerId == "me" ? myGain : otherGain;
        }

        return rig;
    }

    [Fact]
    public void Two_starts_run_one_count_down_a_second_a_number_and_it_ends_in_the_versus_and_the_board()
    {
        using var rig = Seated();
        var hud = rig.Hud;
        // Stopping first gives the two starts a known state, whatever seating may have begun.
        hud.StopCountDown();
        hud.StartCountDown();
        hud.StartCountDown();
        var seen = new List<string>();
        for (int i = 0; i < 60 * 6; i++)
        {
            string t = hud.countDownStartText!.Text;
            // Text is recorded only when it changes, so a second count-down running alongside
            // would show up as a skipped or repeated number.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            rig.Host.Step();
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        // The versus view is up 0.2 s after the count ends. Another 2.6 s later it has given way
        // to the score panel, and the quit button is hidden.
        rig.Host.StepSeconds(0.2f);
        Assert.True(hud.vsNode!.ActiveSelf);
        Assert.Equal("Bình", hud.listTextPlayer[1]!.Text);
        rig.Host.StepSeconds(2.6f);
        Assert.False(hud.vsNode.ActiveSelf);
        Assert.True(hud.scorePanelNode!.ActiveSelf);
        Assert.False(hud.btnQuitGameNode!.ActiveSelf);
    }

    [Fact]
    public void An_opponent_gone_during_the_count_down_stops_it_and_a_new_one_starts_from_five()
    {
        using var rig = Seated();
        var hud = rig.Hud;
        hud.StartCountDown();
        // At 2.1 s the count is part way down. Stopping must put it back to 5, and the 2 s pause
        // that follows must not use any of it up.
        rig.Host.StepSeconds(2.1f);
        hud.StopCountDown();
        Assert.Equal(5, hud.countDownStartTime);
        rig.Host.StepSeconds(2f);
        hud.StartCountDown();
        rig.Host.Step();
        Assert.Equal("5", hud.countDownStartText!.Text);
    }

    [Theory]
    [InlineData(-1, "")]
    [InlineData(200, "")]
    [InlineData(45, "45")]
    public void The_clock_shows_only_times_within_the_duel(int seconds, string shown)
    {
        using var rig = Seated();
        rig.Hud.SetUpRemainTimeSolo(seconds);
        Assert.Equal(shown, rig.Hud.remainTimeText!.Text);
        rig.Host.StepSeconds(1.5f);
        // 45 less 1.5 s leaves 43.5, shown as the whole part, 43. A rejected time stays blank
        // while the clock runs on.
        Assert.Equal(seconds == 45 ? "43" : "", rig.Hud.remainTimeText.Text);
    }

    [Theory]
    [InlineData(21.7f, true, 21)]
    [InlineData(15f, true, 0)]
    [InlineData(60f, false, 0)]
    public void Going_away_saves_the_whole_seconds_of_a_running_duel_above_twenty(float left, bool running, int saved)
    {
        using var rig = Seated();
        // The 99 stored beforehand proves that a saved 0 was really written and is not just a
        // missing key.
        rig.Link.Prefs!.SetInt("SoloRemainTime", 99);
        rig.Hud.soloplaying = running;
        rig.Hud.remainTimeCountDown = left;
        // Called without an argument, the method stores the time left: 21.7 becomes 21, while 15,
        // or a duel not running, stores 0.
        rig.Hud.SetUpRemainTimeSolo();
        Assert.Equal(saved, rig.Link.Prefs.GetInt("SoloRemainTime"));
    }

    [Fact]
    public void The_end_and_leaving_clear_the_saved_duel()
    {
        using var rig = Seated();
        rig.Link.Prefs!.SetInt("SoloRemainTime", 50);
        rig.Hud.EndSolo("me", 450);
        Assert.Equal(0, rig.Link.Prefs.GetInt("SoloRemainTime"));
        // The value is stored again because EndSolo has just cleared it. Leaving clears it some
        // frames later, so that half waits with Until.
        rig.Link.Prefs.SetInt("SoloRemainTime", 50);
        rig.Table.QuitGame();
        Assert.True(rig.Until(() => rig.Link.Prefs.GetInt("SoloRemainTime") == 0, 3f));
    }

    [Theory]
    [InlineData(false, 45)]
    [InlineData(true, 0)]
    public void The_scene_going_away_mid_duel_saves_its_time_unless_the_table_was_left(bool left, int atLeast)
    {
        using var rig = Seated();
        rig.Hud.soloplaying = true;
        rig.Hud.SetUpRemainTimeSolo(50);
        if (left)
        {
            rig.Table.QuitGame();
            // The scene must not be replaced before the leave is registered, or its teardown would
            // count as an interruption and save the time.
            Assert.True(rig.Until(() => rig.Hud.soloLeft, 3f));
        }

        // Loading an empty scene tears the table down, which is what triggers the save. The wait
        // ends when the HUD's instance is gone.
        rig.Host.Context.Scenes.Registry.Register("Blank", _ => { }, builtIn: true);
        rig.Host.LoadScene("Blank");
        Assert.True(rig.Until(() => GamePlayController.instance == null, 3f));
        // The duel clock keeps running during the load, so up to 5 of the 50 seconds may pass.
        // After leaving, both bounds are 0.
        Assert.InRange(rig.Link.Prefs!.GetInt("SoloRemainTime"), atLeast, left ? 0 : 50);
    }

    [Fact]
    public void Equal_gains_put_the_higher_seat_first_and_only_the_named_winner_wins_the_result()
    {
        using var rig = Seated(myGain: 300, otherGain: 300);
        var hud = rig.Hud;
        hud.UpdateRankPosition();
        // With 300 gains each, seat 1 takes the first rank and seat 0 the second.
        Assert.Equal(hud.rank2Pos, hud.rowGoal[0]);
        Assert.Equal(hud.rank1Pos, hud.rowGoal[1]);
        // The gains are equal, so the win mark must come from the name passed in. The winner's row
        // shows the 450 given here, the loser's the table's blind.
        hud.EndSolo("b", 450);
        Assert.True(hud.soloLosePanel!.ActiveSelf);
        rig.Host.StepSeconds(3.1f);
        Assert.True(hud.resultPanel!.ActiveSelf);
        Assert.False(hud.playersSolo[0]!.winText!.ActiveSelf);
        Assert.True(hud.playersSolo[1]!.winText!.ActiveSelf);
        Assert.Equal("+450", hud.playersSolo[1]!.playerInfoText[2]!.Text);
        Assert.Equal("-" + Config.GetTableBlindSolo(1), hud.playersSolo[0]!.playerInfoText[2]!.Text);
        // The result board closes the table by itself: about 3 s after it appears, exactly one
        // quit request reaches the server.
        rig.Host.StepSeconds(3.1f);
        Assert.True(rig.Until(() => rig.Server.Count("quit") == 1, 3f));
    }

    [Fact]
    public void A_draw_shows_no_panel_and_both_rows_the_draw_mark()
    {
        // The gains differ, 100 against 50, so the draw must follow from the arguments to EndSolo
        // and not from the scores.
        using var rig = Seated(myGain: 100, otherGain: 50);
        rig.Hud.EndSolo("", 0);
        Assert.False(rig.Hud.soloWinPanel!.ActiveSelf);
        Assert.False(rig.Hud.soloLosePanel!.ActiveSelf);
        rig.Host.StepSeconds(3.1f);
        for (int k = 0; k < 2; k++)
        {
            Assert.True(rig.Hud.playersSolo[k]!.drawText!.ActiveSelf);
            Assert.Equal("-0", rig.Hud.playersSolo[k]!.playerInfoText[2]!.Text);
        }
    }

    [Theory]
    [InlineData("me", -5, true, "+0")]
    [InlineData("nobody", 450, false, "-500")]
    public void The_end_panel_of_odd_results(string winner, long winCash, bool win, string shown)
    {
        using var rig = Seated();
        rig.Hud.EndSolo(winner, winCash);
        Assert.Equal(win, rig.Hud.soloWinPanel!.ActiveSelf);
        Assert.Equal(!win, rig.Hud.soloLosePanel!.ActiveSelf);
        rig.Host.StepSeconds(1.6f);
        var panel = win ? rig.Hud.soloWinPanel : rig.Hud.soloLosePanel;
        // The 500 in the row is swapped for the formatted blind of table 1, so the test follows
        // Config. "+0" contains no 500 and is compared as it stands.
        Assert.Equal(shown.Replace("500", StringUtil.FormatNumber(Config.GetTableBlindSolo(1))), panel.GetInChildren<FishTable.Engine.UI.Label>(true)!.Text);
    }

    [Fact]
    public void The_guide_shows_at_most_three_times_on_a_device()
    {
        using var rig = Seated(opponent: false);
        for (int i = 0; i < 5; i++)
        {
            rig.Hud.ShowGuideSolo(false);
            rig.Hud.ShowGuideSolo(true);
        }

        // Five rounds of calls leave the stored counter at 3, so the limit lives in preferences
        // and not in the HUD object.
        Assert.Equal(3, rig.Link.Prefs!.GetInt("POPUP_GUIDE"));
    }

    [Fact]
    public void The_invite_hides_its_button_and_brings_it_back_after_five_seconds_while_alone()
    {
        using var rig = Seated(opponent: false);
        rig.Hud.btnInviteSoloNode!.SetActive(true);
        rig.Hud.Invite();
        // The rig answers soloInvite with ok, and Until gives that answer time to travel before
        // the button's state and the toast are checked.
        Assert.True(rig.Until(() => !rig.Hud.btnInviteSoloNode.ActiveSelf, 3f));
        Assert.Contains("Toast(" + GamePlayController.InviteSent + ")", rig.Dialogs.Log);
        rig.Host.StepSeconds(5.1f);
        Assert.True(rig.Hud.btnInviteSoloNode.ActiveSelf);
    }
}
