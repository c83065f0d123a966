/*
 * Drives the login, registration, reconnect and kick flows from the client screens to a running
 * server and back. InitializeAsync starts the server first, because the rig's manager needs its
 * ports and phone check key before any scene is opened. Tests then call a controller and pass
 * frames with RunUntil until the expected scene or alert appears. They finally compare the
 * client's static CPlayer state with the server's account store or the rig's counters.
 */
using System.Diagnostics;
using FishTable.App;
using FishTable.AppState;
using FishTable.LocalServer;
using FishTable.Net;

namespace FishTable.Tests;

/// <summary>
/// The login screens against the real local game server in this process, on free ports, over reliable UDP:
/// the frames step by the wall time that passed, so the transport's own time-outs and the screens' timers agree.
/// </summary>
public sealed class LocalServerLoginTests : IAsyncLifetime
{
    private LoginRig _r = null!;
    private LocalGameServer _server = null!;
    /// <summary>
    /// A new directory for each test keeps accounts apart, so a name registered in one test is
    /// still free in another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-login-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(_dir, "accounts.db"), Port = 0, EnableTestControls = true };
        for (int attempt = 1; ; attempt++)
        {
            // Ports are chosen again on each attempt, since a free port can be taken before the
            // server binds it. Two failures are swallowed; the third no longer matches the filter
            // and reaches the test.
            settings.UseFreePorts();
            try
            {
                _server = await LocalGame.StartAsync(settings);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
        _r = new LoginRig();
        _r.Gm.serverAdd = GM.Server.ReleaseServer;
        CPlayer.serverAddress = "127.0.0.1";
        _r.Gm.lstPort = settings.GamePorts;
        _r.Gm.port = settings.GamePorts[0];
        _r.Gm.phoneCheckKey = _server.PhoneCheckKey;
        // Replaces the rig's transport with the real network client, so it must be set before the
        // first login opens a connection.
        _r.Gm.transportFactory = (host, port) => new LiteNetClient(host, port);
    }

    public async Task DisposeAsync()
    {
        // The client goes before the server, so it does not see its connection drop and start to
        // reconnect.
        _r.Dispose();
        await _server.DisposeAsync();
        // A database file that is still held open, or a directory that was never created, must not
        // fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames at wall-clock pace until the condition holds; false after <paramref name="seconds"/>.</summary>
    private bool RunUntil(Func<bool> condition, float seconds)
    {
        // Each frame is as long as the time really slept, about 10 ms or more, so a slow machine
        // takes longer steps but does not fall behind the clock. The condition is tested once more
        // at the end, because the last step may have met it.
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            _r.Shell.Host.StepBy((float)(now - last));
            last = now;
        }
        return condition();
    }

    /// <summary>
    /// The alert text goes into the failure message, since a refused login explains itself there.
    /// </summary>
    private void QuickLogin()
    {
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the quick login did not reach the lobby: " + _r.Ui.alertText.Text);
        _r.Run(0.1f);
    }

    [Fact]
    public void QuickLoginReachesTheLobbyWithTheServersAccount()
    {
        QuickLogin();
        Assert.True(CPlayer.id > 0);
        Assert.NotEqual("", CPlayer.nickName);
        Assert.Equal(CPlayer.nickName, _r.Controller<FishTable.Game.Lobby.LobbyController>().nickNameText.Text);
        // Looks the account up by the client's id, which proves that the id and user name came
        // from the server and were not made up locally.
        Assert.Equal(_server.Store.GetAccount(CPlayer.id)!.UserName, CPlayer.userName);
    }

    [Fact]
    public void PausedPortsThenResumedGiveOneLoginAndOneSceneLoad()
    {
        QuickLogin();
        // Baselines taken after the first login, so the later checks count only what the reconnect
        // adds.
        int logins = _r.Gm.LoginSceneLoads, loads = _r.Loads.Count;
        _server.Controls.PauseGamePorts();
        Assert.True(RunUntil(() => _r.Ui.Reconnecting, 15f), "the lost connection was not noticed");
        // Waiting for a second attempt shows that the client keeps trying, and gives overlapping
        // attempts a chance to cause a double login.
        Assert.True(RunUntil(() => _r.Ui.ReconnectAttempts >= 2, 10f));
        _server.Controls.ResumeGamePorts();
        Assert.True(RunUntil(() => !_r.Ui.Reconnecting && _r.Loads.Count > loads, 25f), "no login after the ports came back");
        // The condition is never true, so this just runs four more seconds of frames in which a
        // late second login or scene load would show up in the counts.
        RunUntil(() => false, 4f);
        Assert.Equal(logins + 1, _r.Gm.LoginSceneLoads);
        Assert.Equal(loads + 1, _r.Loads.Count);
        Assert.Equal("Lobby", _r.Active);
        Assert.True(_r.Gm.vavidUdediv!.Connected);
    }

    /// <summary>
    /// The kick reports one closed session. Automatic login must be switched off with it, or the
    /// login screen would bring the player straight back to the lobby; the extra second checks that
    /// this does not happen.
    /// </summary>
    [Fact]
    public void AKickFromTheServerGoesBackToLogin()
    {
        QuickLogin();
        Assert.Equal(1, _server.Controls.Kick(CPlayer.id));
        Assert.True(RunUntil(() => _r.Active == "Login", 10f));
        Assert.True(_r.AlertShows(UIController.LoggedOutText));
        Assert.False(CPlayer.allowAutoLogin);
        RunUntil(() => false, 1f);
        Assert.Equal("Login", _r.Active);
    }

    [Fact]
    public void FacebookThroughTheServersStandInLogsInAsThatTestUser()
    {
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        string root = _server.BaseAddress!.GetLeftPart(UriPartial.Authority);
        // The web client, addresses and name prompt must be in place before FacebookLogin, which
        // uses them. The prompt answers at once, so no input is needed.
        c.facebook.web = new Engine.Web.HttpWebClient(_r.Shell.Host.Context.MainThread);
        c.facebook.baseUrl = root + "/facebook";
        c.settings = LoginSettings.ForServer(root);
        c.facebook.askName = done => done("Người thử");
        c.FacebookLogin();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the Facebook login did not reach the lobby: " + _r.Ui.alertText.Text);
        Assert.Equal(GM.KindFacebook, _r.Shell.Prefs.GetInt(GM.LOGIN_TYPE));
        // The button must accept clicks again after the login has finished.
        Assert.True(c.allowClick);
        Assert.NotNull(_server.Store.GetAccount(CPlayer.id));
    }

    [Fact]
    public void ARegistrationThenAFormLoginWithTheKeptSecret()
    {
        _r.Open("LoginForm");
        var f = _r.Controller<LoginFormController>();
        f.userName.Text = "ca_map_01";
        f.password.Text = "Bien-xanh9";
        f.confirmPassword.Text = "Bien-xanh9";
        f.RegisterAccount();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the registration did not reach the lobby: " + _r.Ui.alertText.Text);
        // What is kept is neither empty nor the typed password, so the form can later log in
        // without the typed text being stored.
        string secret = _r.Gm.StoredPassword();
        Assert.NotEqual("", secret);
        Assert.NotEqual("Bien-xanh9", secret);

        // The same name again is taken.
        _r.Open("LoginForm");
        f = _r.Controller<LoginFormController>();
        f.userName.Text = "ca_map_01";
        f.password.Text = "Bien-xanh9";
        f.confirmPassword.Text = "Bien-xanh9";
        f.RegisterAccount();
        Assert.True(RunUntil(() => _r.AlertShows("Tên đăng nhập đã tồn tại"), 10f), _r.Ui.alertText.Text);

        // The form shows the kept name and secret, and they log in.
        _r.Open("LoginForm");
        f = _r.Controller<LoginFormController>();
        Assert.Equal("ca_map_01", f.userNameLogin.Text);
        // No field is filled in first: the login works only if the form loaded both the kept name
        // and the kept secret, and the server accepts that secret in place of the typed password.
        f.Login();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the form login did not reach the lobby: " + _r.Ui.alertText.Text);
    }
}
