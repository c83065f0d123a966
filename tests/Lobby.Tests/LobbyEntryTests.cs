/*
 * Drives a lobby through LobbyRig and checks which room, stake and scene a balance leads to. A
 * test first sets the account answer, or the preferences of an interrupted table, then calls
 * Enter, acts on the lobby and runs frames, since the scene changes only while frames run. The
 * result is read from the active scene, Gm.tableIndex and the static CPlayer.roomType. Stake
 * cards, play-now, invitations and resumed tables all end in these same three values, so the tests
 * differ mainly in how they ask for a table.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Game.Lobby;
using FishTable.Game.Table;

namespace FishTable.Tests;

/// <summary>Entering a table: the stake's need in each room, play-now, invitations and the way back to an interrupted table.</summary>
public sealed class LobbyEntryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every theory row gets its
    /// own rig, and Dispose ends it.
    /// </summary>
    private readonly LobbyRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// On a stake card this alert is for a balance above zero but below the need: 999 against 1000
    /// gives it, while 0 and -50 give Broke. Play-now shows Broke even at 999, when no stake can be
    /// met.
    /// </summary>
    const string Short = "Bạn không đủ Gold để vào mức cược này";
    const string Broke = "Bạn không đủ Gold để chơi";

    /// <summary>
    /// The answer has to be in place before Enter, which brings the lobby up with that balance.
    /// </summary>
    private LobbyController EnterWith(long cash)
    {
        _r.AccountAnswer = LobbyRig.Account(cash);
        return _r.Enter();
    }

    /// <summary>Room, balance, multiplier, stake; the alert shown, or null when the table scene opens at that stake.</summary>
    public static TheoryData<CPlayer.RoomType, long, float, int, string?> Entries => new()
    {
        { CPlayer.RoomType.Freedom, 1000, 1f, 1, null },
        { CPlayer.RoomType.Freedom, 999, 1f, 1, Short },
        { CPlayer.RoomType.Freedom, 10000, 1f, 2, null },
        { CPlayer.RoomType.Freedom, 99999, 1f, 3, Short },
        { CPlayer.RoomType.Freedom, 0, 1f, 1, Broke },
        { CPlayer.RoomType.Freedom, -50, 1f, 1, Broke },
        { CPlayer.RoomType.Freedom, 1500, 1.5f, 1, null },
        { CPlayer.RoomType.Freedom, 1499, 1.5f, 1, Short },
        // 1.3 in single precision times 100000 is 129999.99..., truncated: 129999.
        { CPlayer.RoomType.Freedom, 129999, 1.3f, 3, null },
        { CPlayer.RoomType.Freedom, 129998, 1.3f, 3, Short },
        { CPlayer.RoomType.Solo, 500, 1f, 1, null },
        { CPlayer.RoomType.Solo, 499, 1f, 1, Short },
        { CPlayer.RoomType.Solo, 50000, 1f, 3, null },
        { CPlayer.RoomType.Solo, 0, 1f, 3, Broke },
        { CPlayer.RoomType.Solo, 64999, 1.3f, 3, null },
        { CPlayer.RoomType.Solo, 64998, 1.3f, 3, Short },
    };

    /// <summary>
    /// With multiplier 1 the rows bracket the needs from both sides: Freedom takes 1000 for stake 1
    /// and 10000 for stake 2, Solo takes 500 for stake 1 and 50000 for stake 3. A balance equal to
    /// the need is enough; one less is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void AStakeCardEntersOnlyWithTheNeed(CPlayer.RoomType room, long cash, float multiplier, int stake, string? alert)
    {
        var lobby = EnterWith(cash);
        LobbyConfig.MinJoinFreeBc = multiplier;
        LobbyConfig.MinJoinSoloBc = multiplier;
        if (room == CPlayer.RoomType.Freedom) lobby.ShowFreedom();
        else lobby.ShowSolo();
        // Starting from 0 makes a refusal visible: the stake must not be written to tableIndex
        // unless the entry is allowed.
        _r.Gm.tableIndex = 0;

        // The answer comes back at once, but the table scene becomes active only in the frames
        // that follow.
        bool entered = lobby.PlayGame(stake);
        _r.Run(0.5f);
        Assert.Equal(alert == null, entered);
        if (alert == null)
        {
            Assert.Equal(CPlayer.SCENE_VAZED, _r.Active);
            Assert.Equal(stake, _r.Gm.tableIndex);
            Assert.Equal(room, CPlayer.roomType);
        }
        else
        {
            Assert.Equal(alert, _r.AlertText);
            Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
            Assert.Equal(0, _r.Gm.tableIndex);
        }
    }

    [Fact]
    public void TheNeedIsOneSinglePrecisionProductTruncated()
    {
        LobbyConfig.MinJoinFreeBc = 1.3f;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        // The float 1.3 is slightly under 1.3, and near 130000 neighbouring floats are about 0.008
        // apart, so the product stays at about 129999.992 and truncation gives 129999.
        Assert.Equal(129999, TableEntry.Need(3));
        // Near 1300 floats lie about 0.0001 apart, so the product rounds to exactly 1300 before
        // truncation. Computing in double precision would give 1299 here.
        Assert.Equal(1300, TableEntry.Need(1));
        CPlayer.roomType = CPlayer.RoomType.Lobby;
        // The Lobby room kind has no need for a stake, so the result is 0.
        Assert.Equal(0, TableEntry.Need(3));
    }

    /// <summary>Room before, balance; the room and stake play-now takes (0: the "not enough" alert).</summary>
    [Theory]
    [InlineData(CPlayer.RoomType.Lobby, 999, CPlayer.RoomType.Freedom, 0)]
    [InlineData(CPlayer.RoomType.Lobby, 1000, CPlayer.RoomType.Freedom, 1)]
    [InlineData(CPlayer.RoomType.Freedom, 9999, CPlayer.RoomType.Freedom, 1)]
    [InlineData(CPlayer.RoomType.Lobby, 10000, CPlayer.RoomType.Freedom, 2)]
    [InlineData(CPlayer.RoomType.Freedom, 100000, CPlayer.RoomType.Freedom, 3)]
    [InlineData(CPlayer.RoomType.Solo, 499, CPlayer.RoomType.Solo, 0)]
    [InlineData(CPlayer.RoomType.Solo, 5000, CPlayer.RoomType.Solo, 2)]
    [InlineData(CPlayer.RoomType.Solo, 900000, CPlayer.RoomType.Solo, 3)]
    public void PlayNowTakesTheHighestStakeTheBalanceMeets(CPlayer.RoomType before, long cash, CPlayer.RoomType room, int stake)
    {
        var lobby = EnterWith(cash);
        // When the room before is Lobby no room is opened, and play-now itself has to choose
        // Freedom. It does so even when it then refuses, as the row with 999 shows.
        if (before == CPlayer.RoomType.Freedom) lobby.ShowFreedom();
        if (before == CPlayer.RoomType.Solo) lobby.ShowSolo();
        lobby.PlayNow();
        _r.Run(0.5f);
        Assert.Equal(room, CPlayer.roomType);
        if (stake == 0)
        {
            Assert.Equal(Broke, _r.AlertText);
            Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
        }
        else
        {
            Assert.Equal(CPlayer.SCENE_VAZED, _r.Active);
            // The choice goes by the highest need met: 9999 in Freedom is under 10000 and gives
            // stake 1, while 900000 in Solo is capped at stake 3.
            Assert.Equal(stake, _r.Gm.tableIndex);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnInvitationOutsideTheThreeStakesIsRefused(int index)
    {
        // Ten million covers the largest need, so a refusal can come only from the index.
        EnterWith(10_000_000);
        _r.Ui.ShowConfirm(_r.Gm.ACCEPT_INVITE, "Mời solo;" + index);
        _r.Ui.AcceptInvite();
        _r.Run(0.5f);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
    }

    [Fact]
    public void AnAcceptedInvitationUsesTheSoloNeedOfItsStake()
    {
        // 5000 is exactly what Solo asks for stake 2, while Freedom would ask 10000, so reaching
        // the table shows that the Solo need was applied.
        EnterWith(5000);
        _r.Ui.ShowConfirm(_r.Gm.ACCEPT_INVITE, "Mời solo;2");
        _r.Ui.AcceptInvite();
        _r.Run(0.5f);
        Assert.Equal(CPlayer.RoomType.Solo, CPlayer.roomType);
        Assert.Equal(CPlayer.SCENE_VAZED, _r.Active);
        Assert.Equal(2, _r.Gm.tableIndex);
    }

    /// <summary>
    /// Writes what an interrupted table leaves in the preferences; room 0 comes back as Freedom and
    /// 1 as Solo. Call it before Enter, because the lobby decides on the resume as it starts.
    /// </summary>
    private void Interrupted(int room, int stake, int soloLeft = 0)
    {
        var p = _r.Login.Shell.Prefs;
        p.SetString("PrevScene", "VazEd");
        p.SetInt("PrevRoom", room);
        p.SetInt("PrevTableIndex", stake);
        p.SetInt("SoloRemainTime", soloLeft);
    }

    [Fact]
    public void AFreedomTableIsResumedAfterARestart()
    {
        Interrupted(0, 2);
        _r.AccountAnswer = LobbyRig.Account(50000);
        _r.Enter();
        _r.Run(0.5f);
        Assert.Equal(CPlayer.SCENE_VAZED, _r.Active);
        Assert.Equal(CPlayer.RoomType.Freedom, CPlayer.roomType);
        Assert.Equal(2, _r.Gm.tableIndex);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(25, true)]
    public void ASoloTableIsResumedOnlyWithTimeLeft(int left, bool resumed)
    {
        Interrupted(1, 3, left);
        _r.AccountAnswer = LobbyRig.Account(900000);
        var lobby = _r.Enter();
        _r.Run(0.5f);
        // Room kind and stake are restored in both rows; the time left decides only whether the
        // table scene opens.
        Assert.Equal(CPlayer.RoomType.Solo, CPlayer.roomType);
        Assert.Equal(3, _r.Gm.tableIndex);
        Assert.Equal(resumed ? CPlayer.SCENE_VAZED : CPlayer.SCENE_LOBBY, _r.Active);
        if (!resumed) Assert.True(lobby.soloParent!.ActiveSelf, "the Solo room is shown, since the room kind is Solo");
    }

    [Fact]
    public void ARefusedResumeForgetsTheTableSoTheNextStartDoesNotAskAgain()
    {
        Interrupted(0, 3);
        // 5000 is far below the 100000 that Freedom asks for stake 3, so the resume is refused for
        // lack of Gold.
        _r.AccountAnswer = LobbyRig.Account(5000);
        var lobby = _r.Enter();
        _r.Run(0.5f);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
        Assert.Contains(Short, _r.Ui.alertText.Text);
        // A missing key would return the default "?", so this checks that the refusal stored an
        // empty scene name.
        Assert.Equal("", _r.Login.Shell.Prefs.GetString("PrevScene", "?"));
        Assert.True(lobby.freedomParent!.ActiveSelf);

        // A later start, with money enough: the lobby stays where it is.
        CPlayer.balance = 1_000_000;
        _r.Gm.LoadScene("Lobby");
        _r.Run(0.8f);
        Assert.Equal(CPlayer.SCENE_LOBBY, _r.Active);
    }
}
