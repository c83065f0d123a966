/*
 * Tests what the app does when its lobby connection is lost, together with the idle watch at a
 * table and the watch that opens payments. Most cases log in, make the newest fake transport
 * report a loss, then run simulated seconds past the retry times. A plain loss starts a loop with
 * an attempt about every three seconds and at most ten of them, while a kick goes straight to the
 * login scene. Connects, login requests and scene loads are counted to catch doubled work.
 */
using FishTable.App;
using FishTable.AppState;

namespace FishTable.Tests;

public sealed class ReconnectTests : IDisposable
{
    private readonly LoginRig _r = new();

    public void Dispose() => _r.Dispose();

    /// <summary>
    /// Ends in the lobby with the request list cleared, so that later counts cover only what
    /// follows the loss.
    /// </summary>
    private void InLobby(int kind = GM.KindQuick)
    {
        _r.Open("Login");
        if (kind == GM.KindQuick) _r.Controller<LoginController>().PlayNow();
        else
        {
            _r.Open("LoginForm");
            var f = _r.Controller<LoginFormController>();
            f.userNameLogin.Text = "ann_01";
            f.passwordLogin.Text = "Typed-pass1";
            f.Login();
        }
        _r.Run(1.5f);
        Assert.Equal("Lobby", _r.Active);
        _r.Lobby.Requests.Clear();
    }

    /// <summary>
    /// Looked up at each use, since a reconnect adds a new transport and the earlier ones are no
    /// longer current.
    /// </summary>
    private FakeTransport Live => _r.Lobby.Made[^1];

    [Theory]
    [InlineData(GM.KindQuick, "quickLogin")]
    [InlineData(GM.KindUserName, "login")]
    public void PortsPausedThenResumedGiveOneLoginAndOneSceneLoad(int kind, string route)
    {
        InLobby(kind);
        int loads = _r.Loads.Count;
        // The server goes down before the loss is reported, so that no attempt can succeed early.
        _r.Lobby.Up = false;
        Live.Lose(kick: false);
        Assert.True(_r.Ui.Reconnecting);
        _r.Run(10f); // three attempts, every one of them superseded or failed
        // The first login made one connect and three attempts follow within ten seconds, which
        // gives at least four.
        Assert.True(_r.Gm.ConnectCount >= 4);
        Assert.Empty(_r.Lobby.Requests);
        _r.Lobby.Up = true;
        _r.Run(8f);
        // Several connects were started, yet only one may log in and load the lobby.
        Assert.Equal(1, _r.Lobby.CountOf(route));
        Assert.Equal(loads + 1, _r.Loads.Count);
        Assert.Equal("Lobby", _r.Active);
        Assert.False(_r.Ui.Reconnecting);
        // Only the newest connect is alive.
        Assert.All(_r.Lobby.Made.Take(_r.Lobby.Made.Count - 1), t => Assert.True(t.Disposed));
        // The reconnect sends the secret issued by the server, not the Typed-pass1 entered in the
        // form.
        if (kind == GM.KindUserName) Assert.Equal("s3cret-issued", _r.Lobby.Requests.Single(q => q.Route == route).Msg["password"].Value);
    }

    [Fact]
    public void AKickGoesBackToLoginWithoutLoggingInAgain()
    {
        InLobby();
        Live.Lose(kick: true);
        _r.Run(5f);
        Assert.Equal("Login", _r.Active);
        Assert.True(_r.AlertShows(UIController.LoggedOutText));
        // Without this the login scene could log the player straight back in after the kick.
        Assert.False(CPlayer.allowAutoLogin);
        Assert.Empty(_r.Lobby.Requests);
        Assert.False(_r.Ui.Reconnecting);
    }

    [Theory]
    [InlineData(GM.KindFacebook, true)]
    [InlineData(GM.KindUserName, false)] // no kept password
    public void ALoopThatHasNothingToLogInWithActsAsAKick(int kind, bool keepPassword)
    {
        InLobby();
        // The stored login kind is changed after a normal quick login, so the loop finds a kind or
        // a password it cannot use.
        _r.Shell.Prefs.SetInt(GM.LOGIN_TYPE, kind);
        if (!keepPassword) _r.Gm.StoreCredentials("ann_01", "");
        Live.Lose(kick: false);
        // Just long enough for the first attempt, where the loop finds out that it cannot log in.
        _r.Run(3.5f);
        Assert.Equal("Login", _r.Active);
        Assert.True(_r.AlertShows(UIController.LoggedOutText));
        Assert.False(CPlayer.allowAutoLogin);
        Assert.Empty(_r.Lobby.Requests);
    }

    [Fact]
    public void TenFailedAttemptsEndAtTheLoginScene()
    {
        InLobby();
        _r.Lobby.Up = false;
        Live.Lose(kick: false);
        // At 29 seconds nine attempts are over and the tenth, due at about 30, is still to come,
        // so the lobby must still be showing.
        _r.Run(29f);
        Assert.Equal("Lobby", _r.Active);
        _r.Run(5f);
        Assert.Equal(10, _r.Ui.ReconnectAttempts);
        Assert.Equal("Login", _r.Active);
        Assert.True(_r.AlertShows(UIController.LoggedOutText));
        _r.Run(10f);
        // Ten more seconds without a new attempt show that the loop has ended and is not just
        // pausing.
        Assert.Equal(10, _r.Ui.ReconnectAttempts);
    }

    [Fact]
    public void AServerThatCannotBeReachedFromAButtonSaysSoAndStartsNoLoop()
    {
        _r.Lobby.Up = false;
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        c.PlayNow();
        _r.Run(2f);
        Assert.True(_r.AlertShows(GM.ServerUnreachableText));
        // The button must work again, or the player would be stuck after one failure.
        Assert.True(c.allowClick);
        Assert.False(_r.Ui.Reconnecting);
        Assert.Equal(1, _r.Gm.ConnectCount);
        // Longer than the wait before a first attempt, so a loop started by mistake would raise
        // the count.
        _r.Run(5f);
        Assert.Equal(1, _r.Gm.ConnectCount);
    }

    [Fact]
    public void ResetRetryTimeEndsAWaitingLoopWithoutAnAttempt()
    {
        InLobby();
        Live.Lose(kick: false);
        // One second is well before the first attempt, so the loop is still waiting when it is
        // reset.
        _r.Run(1f);
        _r.Ui.ResetRetryTime(0);
        _r.Run(10f);
        Assert.Equal(0, _r.Ui.ReconnectAttempts);
        Assert.Empty(_r.Lobby.Requests);
    }

    [Fact]
    public void WithNoNetworkTheFirstTwoAttemptsOnlySaySo()
    {
        InLobby();
        _r.Shell.Device.Reachability = Engine.Device.NetworkReachability.NotReachable;
        _r.Lobby.Up = false;
        int before = _r.Gm.ConnectCount;
        Live.Lose(kick: false);
        // Covers the first attempt alone, which shows the alert and makes no connect.
        _r.Run(3.1f);
        Assert.True(_r.AlertShows(GM.NoNetworkCheckText));
        Assert.Equal(before, _r.Gm.ConnectCount);
        _r.Run(6f); // attempts three on connect regardless
        Assert.True(_r.Gm.ConnectCount > before);
    }

    [Fact]
    public void TheIdleWatchOpensTheConfirmAfterAMinuteAndLeavesTenSecondsLater()
    {
        int quits = 0;
        // The watch learns about the table through these two delegates, so no real table is
        // needed.
        _r.Ui.tableInPlay = () => true;
        _r.Ui.quitTable = () => quits++;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        // The two runs enclose the limit: 59.5 seconds is too early, 60.5 is past it.
        _r.Run(59.5f);
        Assert.False(_r.Ui.confirmPanel.ActiveSelf);
        _r.Run(1f);
        Assert.True(_r.Ui.confirmPanel.ActiveSelf);
        Assert.Equal(UIController.AfkText, _r.Ui.confirmText.Text);
        _r.Run(10f);
        Assert.Equal(1, quits);
        // The flag is on again after leaving, so a later idle spell can ask once more.
        Assert.True(_r.Ui.shouldShowConfirmAFK);

        CPlayer.roomType = CPlayer.RoomType.Solo;
        // Longer than the minute and the ten seconds together, so a solo table under the same
        // watch would have been left by now.
        _r.Run(80f);
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// Either sum is enough by itself: 2 for purchases or 100,000 for cards. Just below both, with
    /// 1 and 99,999, payments stay closed.
    /// </summary>
    [Theory]
    [InlineData(1, 99_999L, false)]
    [InlineData(2, 0L, true)]
    [InlineData(0, 100_000L, true)]
    public void TheActivationWatchOpensPaymentsForPlayersWhoPaidEnough(int iap, long card, bool active)
    {
        LobbyConfig.AllowClientActive = true;
        // All three switches start off, so finding them on is the work of the watch.
        LobbyConfig.ActiveCashIn = LobbyConfig.ActiveCashOut = LobbyConfig.ActiveTaiXiu = false;
        _r.Ui.shouldCheckShowExchange = true;
        CPlayer.totalIap = iap;
        CPlayer.totalRecharge = card;
        _r.Run(0.1f);
        Assert.Equal(active, LobbyConfig.ActiveCashIn && LobbyConfig.ActiveCashOut && LobbyConfig.ActiveTaiXiu);
        // The watch turns itself off once it has opened payments and otherwise keeps checking.
        Assert.Equal(!active, _r.Ui.shouldCheckShowExchange);
    }
}
