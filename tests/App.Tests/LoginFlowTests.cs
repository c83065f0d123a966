/*
 * Checks quick, form and Facebook login, registration and automatic login against the FakeLobby of
 * a LoginRig, which records each request and answers on the transport's next poll. A test usually
 * opens a scene, calls its controller, runs the host for about 1.5 s and then looks at the active
 * scene, the alert, the requests sent and what was kept in preferences and the credential store.
 * Failures and silence are made by replacing Lobby.Answer before the action; a null answer means
 * that no reply comes. The player's state is static, so disposing the rig restores the defaults.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Storage;
using FishTable.Json;

namespace FishTable.Tests;

public sealed class LoginFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets a fresh rig,
    /// empty request list and own preferences.
    /// </summary>
    private readonly LoginRig _r = new();

    public void Dispose() => _r.Dispose();

    private void QuickLoginToLobby()
    {
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        // Long enough for the connect, the request, its answer on a later poll and the scene
        // change.
        _r.Run(1.5f);
        Assert.Equal("Lobby", _r.Active);
    }

    [Fact]
    public void QuickLoginFillsThePlayerKeepsTheKindAndOpensTheLobbyWithTheNickname()
    {
        QuickLoginToLobby();
        // 42, "Cá Mập" and 150000 are the defaults of FakeLobby.Account, so these checks follow
        // that method.
        Assert.Equal(42, CPlayer.id);
        Assert.Equal("Cá Mập", CPlayer.nickName);
        Assert.Equal(150000, CPlayer.balance);
        Assert.Equal(GM.KindQuick, _r.Shell.Prefs.GetInt(GM.LOGIN_TYPE));
        Assert.Equal("Cá Mập", _r.Controller<LobbyPlaceholder>().nickname.Text);
        // The replacement accepts either grouping sign: "150,000 Gold" and "150.000 Gold" both
        // pass.
        Assert.Equal("150.000 Gold", _r.Controller<LobbyPlaceholder>().balance.Text.Replace(',', '.'));

        // The device id is 128 random bits kept in the credential store, the same on every login.
        string sent = _r.Lobby.Requests.Single(q => q.Route == "quickLogin").Msg["deviceId"].Value;
        // 32 hex digits of 4 bits each make the 128 bits.
        Assert.Matches("^[0-9a-f]{32}$", sent);
        Assert.Equal(sent, _r.Store.Get(DeviceIdentity.Key));
        Assert.Equal(sent, CPlayer.GetDeviceId());
    }

    [Fact]
    public void ASecondTapWhileTheFirstIsUnderWayDoesNothing()
    {
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        c.PlayNow();
        // No frame runs between the three calls, so the second and third arrive while the first is
        // still waiting. Neither may send a request, connect again or start a Facebook login.
        c.PlayNow();
        c.FacebookLogin();
        _r.Run(1.5f);
        Assert.Equal(1, _r.Lobby.CountOf("quickLogin"));
        Assert.Equal(1, _r.Gm.ConnectCount);
        Assert.Equal(0, c.facebook.Logins);
    }

    [Theory]
    [InlineData(GM.KindQuick, true, "Lobby", "quickLogin")]
    [InlineData(GM.KindUserName, true, "LoginForm", "")]
    [InlineData(GM.KindQuick, false, "Login", "")]
    public void ARestartRepeatsTheKeptKindWhenAutomaticLoginIsAllowed(int kind, bool allowed, string lands, string route)
    {
        // The kind and the permission are set before the scene opens, because opening it is what
        // triggers the automatic login. The rig's constructor allows it, so the false row must
        // override that here.
        _r.Shell.Prefs.SetInt(GM.LOGIN_TYPE, kind);
        CPlayer.allowAutoLogin = allowed;
        _r.Open("Login");
        _r.Run(1.5f);
        Assert.Equal(lands, _r.Active);
        // With no route expected, nothing at all may be sent. Otherwise just that route is
        // counted, because the lobby sends further requests of its own once it opens.
        Assert.Equal(route.Length == 0 ? 0 : 1, route.Length == 0 ? _r.Lobby.Requests.Count : _r.Lobby.CountOf(route));
    }

    [Fact]
    public void RestartedGameLogsInByItselfWithTheSameDevice()
    {
        QuickLoginToLobby();
        // The quick login is the first request sent, so index 0 holds the device id.
        string first = _r.Lobby.Requests[0].Msg["deviceId"].Value;
        string prefsPath = _r.Shell.Prefs.FilePath;
        string dir = _r.Shell.Dir;

        // A new process: preferences and credentials read back from disk.
        using var again = new LoginRig(new Preferences(prefsPath), dir);
        // Nobody taps PlayNow here: the kept login kind alone must lead to the lobby.
        again.Open("Login");
        again.Run(1.5f);
        Assert.Equal("Lobby", again.Active);
        // One login; the lobby then also asks the dice table and its chat.
        Assert.Equal(first, again.Lobby.Requests.Single(r => r.Route == "quickLogin").Msg["deviceId"].Value);
    }

    [Theory]
    [InlineData(true, "ann_01", "s3cret-issued")]
    [InlineData(false, "", "")]
    public void TheFormKeepsTheIssuedCredentialsOnlyWhenRemembered(bool remember, string user, string kept)
    {
        _r.Open("LoginForm");
        var f = _r.Controller<LoginFormController>();
        f.userNameLogin.Text = "ann_01";
        // Differs on purpose from the "s3cret-issued" of the server's answer, to tell which of the
        // two is sent and which is stored.
        f.passwordLogin.Text = "Typed-pass1";
        f.toggleRemember.IsOn = remember;
        f.Login();
        _r.Run(1.5f);
        Assert.Equal("Lobby", _r.Active);
        var sent = _r.Lobby.Requests.Single(q => q.Route == "login").Msg;
        Assert.Equal("Typed-pass1", sent["password"].Value);
        Assert.Equal(user, _r.Shell.Prefs.GetString(GM.USERNAME));
        // What is kept is the password issued by the server, not the typed one; without the tick
        // it is an empty string.
        Assert.Equal(kept, _r.Gm.StoredPassword());
        Assert.Equal(remember ? 1 : 0, _r.Shell.Prefs.GetInt(GM.REMEMBER));
        // The secret belongs in the credential store, not in the preferences. The file may not
        // have been written yet, hence the existence check.
        Assert.False(File.Exists(_r.Shell.Prefs.FilePath) && File.ReadAllText(_r.Shell.Prefs.FilePath).Contains("s3cret", StringComparison.Ordinal));

        // The next opening of the form shows what was kept.
        _r.Open("LoginForm");
        // Fetched again because opening the scene makes a new one active, and the kept values are
        // shown by its controller.
        f = _r.Controller<LoginFormController>();
        Assert.Equal(user, f.userNameLogin.Text);
        Assert.Equal(kept, f.passwordLogin.Text);
        Assert.Equal(remember, f.toggleRemember.IsOn);
    }

    /// <summary>
    /// Several codes share a text: -10 and 2 report a locked account, 1 and 0 a name already taken.
    /// </summary>
    public static TheoryData<int, string> RegisterErrors => new()
    {
        { -15, "Số tài khoản đăng ký miễn phí hôm nay đã hết" },
        { -11, "Bạn đã đăng ký quá nhiều tài khoản trên một thiết bị" },
        { -10, "Tài khoản của bạn đã bị khóa" },
        { -1, "Tên đăng nhập, mật khẩu không được trùng nhau, không chứa các ký tự đặc biệt và phải có độ dài từ 5-32 ký tự" },
        { 2, "Tài khoản của bạn đã bị khóa" },
        { 1, "Tên đăng nhập đã tồn tại" },
        { 0, "Tên đăng nhập đã tồn tại" },
    };

    [Theory]
    [MemberData(nameof(RegisterErrors))]
    public void EachRegistrationErrorHasItsAlertAndNoSceneLoads(int err, string text)
    {
        // Other routes get null, that is no answer, so nothing but the registration can move the
        // screen.
        _r.Lobby.Answer = (route, _) => route == "register" ? FakeLobby.Failure(err) : null;
        _r.Open("LoginForm");
        var f = _r.Controller<LoginFormController>();
        f.ShowRegister(true);
        f.userName.Text = "ann_01";
        f.password.Text = "pass_02";
        f.confirmPassword.Text = "pass_02";
        f.RegisterAccount();
        _r.Run(1.5f);
        Assert.True(_r.AlertShows(text));
        Assert.Equal("LoginForm", _r.Active);
        // A refused registration is sent once and not tried again.
        Assert.Equal(1, _r.Lobby.CountOf("register"));
    }

    /// <summary>
    /// The rows pin the order of the checks. "ann!" is too short and its passwords differ, yet the
    /// mismatch is reported, so that check precedes the name pattern. "same_1" satisfies the
    /// pattern and fails for being both name and password.
    /// </summary>
    public static TheoryData<string, string, string, string> RegisterInput => new()
    {
        // user, password, confirmation, alert ("" = sent)
        { "", "pass_02", "pass_02", LoginFormController.EmptyUserText },
        { "ann_01", "", "", LoginFormController.EmptyPasswordText },
        { "ann!", "pass_02", "pass_03", LoginFormController.MismatchText },
        { "ann", "pass_02", "pass_02", "Tên đăng nhập không được chứa các ký tự đặc biệt và phải có độ dài 6-25 ký tự" },
        { "ann_01", "pass.", "pass.", "Mật khẩu không được chứa các ký tự đặc biệt và phải có độ dài 6-25 ký tự" },
        { "same_1", "same_1", "same_1", LoginFormController.SameText },
        { "ann_01", "pass_02", "pass_02", "" },
    };

    [Theory]
    [MemberData(nameof(RegisterInput))]
    public void RegistrationInputIsCheckedInOrderBeforeAnythingIsSent(string user, string pass, string confirm, string alert)
    {
        _r.Open("LoginForm");
        var f = _r.Controller<LoginFormController>();
        f.userName.Text = user;
        f.password.Text = pass;
        f.confirmPassword.Text = confirm;
        f.RegisterAccount();
        _r.Run(1.5f);
        // An empty alert marks the row that passes every check and is sent.
        if (alert.Length > 0)
        {
            Assert.True(_r.AlertShows(alert), _r.Ui.alertText.Text);
            // The refusal is made on the client: not even a request for another route goes out.
            Assert.Empty(_r.Lobby.Requests);
        }
        else
        {
            Assert.Equal("Lobby", _r.Active);
            Assert.Equal("ann_01", _r.Shell.Prefs.GetString(GM.USERNAME));
            // Registration keeps the issued password although the test does not touch the remember
            // toggle.
            Assert.Equal("s3cret-issued", _r.Gm.StoredPassword());
        }
    }

    /// <summary>
    /// Length bounds: 5 characters fail, 6 pass, the 26 letters pass and 27 fail. The refused ".",
    /// "-" and "á" rows are six long, so the character is the cause, while "_" and "!" are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("abcde", false)]
    [InlineData("abcde1", true)]
    [InlineData("abcde.", false)]
    [InlineData("abcde-", false)]
    [InlineData("abcde_", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyza", false)]
    [InlineData("ábcdef", false)]
    [InlineData("abcde!", true)]
    public void TheInputPatternTakesSixToTwentySixCharacters(string text, bool valid) =>
        Assert.Equal(valid, LoginFormController.ValidString(text));

    /// <summary>
    /// The same code can read differently by path: 102 means "try later" for Quick and Facebook, a
    /// locked account for Form and a wrong login for UserRelogin.
    /// </summary>
    public static TheoryData<LoginPath, int, string> Failures => new()
    {
        { LoginPath.Quick, 2, GM.LockedText },
        { LoginPath.Quick, -10, GM.LockedText },
        { LoginPath.Quick, 404, GM.ElsewhereText },
        { LoginPath.Quick, 102, GM.TryLaterText },
        { LoginPath.Quick, 7, GM.TryLaterText },
        { LoginPath.Facebook, 102, GM.TryLaterText },
        { LoginPath.QuickRelogin, -2, GM.ElsewhereText },
        { LoginPath.Form, 102, GM.LockedText },
        { LoginPath.Form, 1, GM.WrongLoginText },
        { LoginPath.UserRelogin, 102, GM.WrongLoginText },
        { LoginPath.UserRelogin, 0, GM.WrongLoginText },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailedLoginSaysSomething(LoginPath path, int err, string text) => Assert.Equal(text, GM.FailureText(path, err));

    [Fact]
    public void AnAnswerThatIsNotAnObjectTakesTheErrorBranch()
    {
        // FakeTransport turns an answer that is not an object into an empty JSONClass, so the
        // login sees one without "ok" and must treat it as a failure.
        _r.Lobby.Answer = (_, _) => new JSONArray();
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        _r.Run(1f);
        Assert.True(_r.AlertShows(GM.TryLaterText));
        Assert.Equal("Login", _r.Active);
        // The buttons have to be usable again after the failure, or the player could not retry.
        Assert.True(_r.Controller<LoginController>().allowClick);
    }

    [Theory]
    [InlineData(7, 7, "Lobby")]
    [InlineData(6, 7, "Login")]
    public void TheVersionGateStopsAnOutdatedClientAtTheLinkAlert(int mine, int required, string lands)
    {
        _r.Lobby.Answer = (_, _) =>
        {
            // A normal successful login with the required version added, so the gate is the one
            // thing that can hold the client back.
            var a = FakeLobby.Account();
            a["meta"] = new JSONClass { ["code"] = required, ["ourl"] = "https://cap-nhat.test/moi" };
            return a;
        };
        // Overrides the 7 set by the rig. Equal versions pass (7 and 7); a lower one stops (6 and
        // 7).
        _r.Shell.Device.VersionCode = mine;
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        _r.Run(1.5f);
        Assert.Equal(lands, _r.Active);
        bool stopped = mine < required;
        Assert.Equal(stopped, _r.Ui.alertPanelLink.ActiveSelf);
        if (stopped)
        {
            Assert.Equal(GM.OutdatedText, _r.Ui.alertLinkText.Text);
            Assert.Equal("https://cap-nhat.test/moi", _r.Ui.linkAlert);
            // The login itself succeeded, so the connection must be closed explicitly when the
            // gate stops the client.
            Assert.False(_r.Gm.vavidUdediv!.Connected);
        }
    }

    [Theory]
    [InlineData(1999L, 1L)]
    [InlineData(null, 5L)]
    public void OnlineTimeIsReadInWholeSecondsAndKeptWhenAbsent(long? ms, long seconds)
    {
        // A starting value that no answer gives, so the null row can show that it was kept.
        CPlayer.onlineTime = 5;
        var a = FakeLobby.Account();
        // For null the key is left out altogether. 1999 ms must give 1 second, where rounding
        // would give 2.
        if (ms is long v) a["onlineTime"] = v;
        _r.Gm.LoginAnswer(a, LoginPath.Form);
        Assert.Equal(seconds, CPlayer.onlineTime);
    }

    [Fact]
    public void FacebookLoginGoesThroughTheStandInAndSendsItsTokenLast()
    {
        // The query holds the name from the answer, percent-encoded as UTF-8 with %20 for the
        // space. The second address carries the token that the first one returns.
        _r.Shell.Web.Respond("http://fb.test/token?name=Ng%C6%B0%E1%BB%9Di%20th%E1%BB%AD", "{\"accessToken\":\"tok-1\",\"id\":\"100001\",\"name\":\"Người thử\"}");
        _r.Shell.Web.Respond("http://fb.test/me?access_token=tok-1", "{\"id\":\"100001\",\"name\":\"Người thử\"}");
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        // Both addresses must be set before the login starts: this one serves the token and
        // profile, PictureHost the avatar link.
        c.facebook.baseUrl = "http://fb.test";
        c.settings = new LoginSettings { PictureHost = "http://fb.test" };
        c.FacebookLogin();
        // The repeated tap comes while the name dialog is open and must not count as a second
        // login.
        c.FacebookLogin();
        _r.Run(0.2f);
        // The buttons stay locked for as long as the dialog waits for the player.
        Assert.False(c.allowClick);
        Assert.True(_r.Shell.Host.Context.Scenes.Active.Roots[0].FindDeep("FacebookPanel")!.ActiveSelf);
        _r.Shell.Host.Click(_r.Shell.Host.Context.Scenes.Active.Roots[0].FindDeep("BtnOk")!);
        _r.Run(1.5f);
        Assert.Equal("Lobby", _r.Active);
        Assert.Equal(1, c.facebook.Logins);
        var sent = _r.Lobby.Requests.Single(q => q.Route == "loginFb").Msg;
        Assert.Equal("100001", sent["facebookID"].Value);
        Assert.Equal("http://fb.test/100001/picture?width=200&height=200", sent["avatar"].Value);
        Assert.Equal("accessToken", sent.Keys.Last());
        Assert.Equal("tok-1", sent["accessToken"].Value);
        Assert.Equal(GM.KindFacebook, _r.Shell.Prefs.GetInt(GM.LOGIN_TYPE));
        // The access token must reach the lobby but not the log.
        Assert.DoesNotContain(_r.Shell.Host.Context.Log.Entries, e => e.Message.Contains("tok-1", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyGraphAnswerEndsTheFacebookLoginWithAnAlert()
    {
        _r.Shell.Web.Respond("http://fb.test/token?name=x", "{\"accessToken\":\"tok-2\"}");
        // The token step succeeds and the profile step returns an empty body, so the failure falls
        // in the second request.
        _r.Shell.Web.Respond("http://fb.test/me?access_token=tok-2", "");
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        c.facebook.baseUrl = "http://fb.test";
        // Replaces the name dialog with an immediate answer, so no click is needed.
        c.facebook.askName = done => done("x");
        c.FacebookLogin();
        _r.Run(1f);
        Assert.True(_r.AlertShows(GM.TryLaterText));
        Assert.True(c.allowClick);
        // The login fails before the lobby is asked anything.
        Assert.Empty(_r.Lobby.Requests);
    }

    [Fact]
    public void ACancelledFacebookDialogLeavesTheButtonsUsable()
    {
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        // A null name is how the dialog reports a cancel.
        c.facebook.askName = done => done(null);
        c.FacebookLogin();
        _r.Run(0.5f);
        Assert.True(c.allowClick);
        Assert.Empty(_r.Lobby.Requests);
    }

    [Fact]
    public void ALoginWhoseAnswerNeverComesGivesUpWithAMessageAndFreesTheButtons()
    {
        _r.Lobby.Answer = (_, _) => null;
        _r.Open("Login");
        var c = _r.Controller<LoginController>();
        c.PlayNow();
        // The two runs bracket the time limit: at 29 s the login is still waiting without an
        // alert, at 31 s it has given up.
        _r.Run(29f);
        Assert.False(c.allowClick);
        Assert.False(_r.Ui.alertPanel.ActiveSelf);
        _r.Run(2f);
        Assert.True(_r.AlertShows(GM.TryLaterText));
        Assert.True(c.allowClick);
        // The loading icon must go as well, or the freed buttons would sit under a screen that
        // still looks busy.
        Assert.False(_r.Ui.loadingIcon!.ActiveSelf);
    }
}
