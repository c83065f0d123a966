/*
 * Plays whole account flows from the client's screens through the network to the server's store,
 * so both ends are checked together. InitializeAsync starts a server on a database of its own,
 * then points a LoginRig and the static CPlayer fields at it. The tests log in, drive the UI
 * controller and wait with RunUntil, which steps the engine in real time because answers come from
 * a live server. Results are read from the screens and, where it matters, from the server's store
 * or its verification page.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using FishTable.App;
using FishTable.AppState;
using FishTable.LocalServer;
using FishTable.Net;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

/// <summary>
/// The account screens against the real local game server in this process, on free ports, over reliable UDP,
/// with its verification page over HTTP.
/// </summary>
public sealed partial class AccountServerFlowTests : IAsyncLifetime
{
    private LoginRig _r = null!;
    private LocalGameServer _server = null!;
    private LocalServerSettings _settings = null!;
    /// <summary>
    /// The test runner makes a new instance for each test, so the GUID gives each one its own
    /// directory and database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-account-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _settings = new LocalServerSettings { DatabasePath = Path.Combine(_dir, "accounts.db"), Port = 0, EnableTestControls = true };
        // A port found free can be taken before the server binds it, so each try picks new ones.
        // The filter lets the third InvalidOperationException through, which fails the test
        // instead of looping.
        for (int attempt = 1; ; attempt++)
        {
            _settings.UseFreePorts();
            try
            {
                _server = await LocalGame.StartAsync(_settings);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
        // The client is set up only now because it needs the ports, key and base address of the
        // running server. These settings must be in place before a test opens a login scene.
        _r = new LoginRig();
        CPlayer.serverAddress = "127.0.0.1";
        _r.Gm.serverAdd = GM.Server.ReleaseServer;
        _r.Gm.lstPort = _settings.GamePorts;
        _r.Gm.port = _settings.GamePorts[0];
        _r.Gm.phoneCheckKey = _server.PhoneCheckKey;
        // Real network and HTTP clients are put in here, so requests reach the server started
        // above.
        _r.Gm.transportFactory = (host, port) => new LiteNetClient(host, port);
        _r.Gm.web = new Engine.Web.HttpWebClient(_r.Shell.Host.Context.MainThread);
        // Keeps only scheme, host and port, so the page's path can be appended without doubling a
        // slash or an old path.
        string root = _server.BaseAddress!.GetLeftPart(UriPartial.Authority);
        CPlayer.urlWebXT = root + StartupRoutes.PhoneVerifyPath;
        CPlayer.urlCheckPhone = root;
        // The receiver is static, so registrations left by an earlier test would otherwise still
        // be called.
        BroadcastReceiver.Reset();
    }

    /// <summary>
    /// The client goes before the server it talks to, and the directory last, since the running
    /// server uses the database in it. A file still held open costs only a leftover temp directory,
    /// not a failed test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        _r.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps the engine by the real time passed since the last step, so client timers keep pace
    /// with the server. The short sleep leaves the server time to work.
    /// </summary>
    private bool RunUntil(Func<bool> condition, float seconds)
    {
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
        // The last step may have met the condition just as the time ran out, so it is tested once
        // more.
        return condition();
    }

    /// <summary>
    /// The condition is never met, so the engine runs for the full time.
    /// </summary>
    private void Wait(float seconds) => RunUntil(() => false, seconds);

    private UIController Ui => _r.Ui;

    private void QuickLogin()
    {
        _r.Open("Login");
        _r.Controller<LoginController>().PlayNow();
        // The alert's text goes into the failure message, since a refused login would be explained
        // there.
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the quick login did not reach the lobby: " + Ui.alertText.Text);
        _r.Run(0.1f);
    }

    private bool ToastShows(string text) => Ui.toastPanel!.ActiveSelf && Ui.toastText!.Text == text;

    [Fact]
    public void TheServersAnnouncementsAreReadAndDeletedWithTheirMarks()
    {
        QuickLogin();
        Ui.ShowAnnouncement(true, true);
        Assert.True(RunUntil(() => Ui.announcementRows.Any(r => r.Node.ActiveSelf), 5f), "no announcement arrived");
        var shown = Ui.announcementRows.Where(r => r.Node.ActiveSelf).ToList();
        Assert.True(shown.Count >= 2);
        Assert.All(shown, r => Assert.True(r.iconNew!.ActiveSelf));
        int unread = CPlayer.announcesCount;
        // The shown rows were just found to carry the new mark, so the unread count must equal
        // their number.
        Assert.Equal(shown.Count, unread);

        var first = shown[0];
        first.Press();
        // The alert holds rich text, so the description is escaped before comparing; raw markup
        // characters would not match.
        Assert.True(RunUntil(() => _r.AlertShows(Engine.UI.RichText.Escape(first.desc)), 5f));
        Assert.Equal(unread - 1, CPlayer.announcesCount);

        var second = shown[1];
        // The confirm takes over the row's id, and DelAnnounce then sends the request for it, as
        // the dialog's button would.
        second.ConfirmDelete();
        Ui.DelAnnounce();
        Assert.True(RunUntil(() => !second.Node.ActiveSelf, 5f));

        // A fresh look (the change dropped the held answer): read stays read, deleted stays away.
        Ui.HideAnnouncement();
        _r.Run(0.5f);
        Ui.ShowAnnouncement(true, true);
        Assert.True(RunUntil(() => Ui.announcementRows.Any(r => r.Node.ActiveSelf), 5f));
        var again = Ui.announcementRows.Where(r => r.Node.ActiveSelf).ToList();
        Assert.DoesNotContain(again, r => r.id == second.id);
        Assert.Equal(1, again.Single(r => r.id == first.id).status);
        // One was read and one deleted while unread, so with three unread at first, one is left.
        Assert.Equal(unread - 2, CPlayer.announcesCount);
    }

    /// <summary>Seats settled at tables, written straight into the server's database.</summary>
    private void Played(long userId, long gain, int room = 0, int stake = 1, long agoMs = 4_000)
    {
        using var c = new SqliteConnection("Data Source=" + _settings.DatabasePath);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO table_games (account_id, at_ms, room, stake, net, cash_gain) VALUES ($a, $t, $r, $s, $n, $g)";
        cmd.Parameters.AddWithValue("$a", userId);
        // The age sets the order of the games: a smaller agoMs means a newer game.
        cmd.Parameters.AddWithValue("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - agoMs);
        cmd.Parameters.AddWithValue("$r", room);
        cmd.Parameters.AddWithValue("$s", stake);
        cmd.Parameters.AddWithValue("$n", gain);
        cmd.Parameters.AddWithValue("$g", gain);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The password is the same for every account made here, so a test can log in with it. A
    /// refused creation gives no account and throws at once.
    /// </summary>
    private long Account(string user, string nickname) => _server.Store.CreateAccount(user, "Matkhau12", nickname).Account!.Id;

    [Fact]
    public void TheWeekTopShowsMedalsAndTheOwnPlaceAndTheHistoryTheGames()
    {
        // The login comes first because the player's own id is needed for the games below.
        QuickLogin();
        long me = CPlayer.id;
        Played(Account("ranked_a", "CaMapVang"), 90_000);
        Played(Account("ranked_b", "CaVoiXanh"), 70_000);
        Played(Account("ranked_c", "MucTim"), 50_000);
        Played(me, 30_000, stake: 2, agoMs: 3_000);
        Played(me, 5_000, stake: 1, agoMs: 2_000);
        Played(me, -2_000, room: 1, stake: 3, agoMs: 1_000);

        Ui.ShowTop(true);
        // Four rows: three rivals and the player, whose three games are summed into one.
        Assert.True(RunUntil(() => Ui.topWeekParent!.Children.Count(n => n.ActiveSelf) == 4, 5f), "the week top did not fill");
        var rows = Ui.topWeekParent!.Children.Where(n => n.ActiveSelf).Select(n => n.Get<RankingDetailItem>()!).ToList();
        Assert.Equal(["CaMapVang", "CaVoiXanh", "MucTim", CPlayer.nickName], rows.Select(r => r.playerName!.Text));
        Assert.True(rows[0].top3Image!.Node.ActiveSelf);
        Assert.Equal("4", rows[3].sttText!.Text);
        Assert.Equal("4", Ui.myRank!.sttText!.Text);
        // The two won games give 30,000 + 5,000 = 35,000; the 2,000 lost in room 1 is not taken
        // off. That is below 50,000, hence place 4.
        Assert.Equal(StringUtil.FormatNumber(35_000L), Ui.myRank.winMoneyText!.Text);

        Ui.ShowGameHistory(true);
        Assert.True(RunUntil(() => Ui.gameHistoryParent!.Children.Count(n => n.ActiveSelf) == 3, 5f), "the history did not fill");
        var games = Ui.gameHistoryParent!.Children.Where(n => n.ActiveSelf).Select(n => n.Get<GameHistory>()!).ToList();
        // Newest first and only the player's own games: room 1 with stake 3 from one second ago,
        // then room 0 with stake 1, then room 0 with stake 2.
        Assert.Equal(["Solo", "Tự do", "Tự do"], games.Select(g => g.type!.Text));
        Assert.Equal(["Siêu cấp", "Bermuda", "Volcano"], games.Select(g => g.bet!.Text));
        Assert.Equal(StringUtil.FormatNumber(-2_000L), games[0].cashWin!.Text);
    }

    [Fact]
    public void ANicknameHeldByAnotherAccountIsRefusedWithItsOwnText()
    {
        Account("other_01", "TakenName1");
        QuickLogin();
        // Differs from the held name only in case, so the refusal shows that names are compared
        // without regard to it.
        Ui.nicknameInput!.Text = "takenname1";
        Ui.UpdateNickName();
        Assert.True(RunUntil(() => ToastShows(UIController.NickTakenText), 5f), Ui.toastText!.Text);

        Ui.nicknameInput.Text = "FreeName77";
        Ui.UpdateNickName();
        Assert.True(RunUntil(() => ToastShows(UIController.NickChangedText), 5f), Ui.toastText!.Text);
        Assert.Equal("FreeName77", _server.Store.GetAccount(CPlayer.id)!.Nickname);
    }

    [Fact]
    public void APasswordChangeThenALostConnectionLogsInAgainWithTheNewSecret()
    {
        Account("ca_map_02", "CaMapHai");
        _r.Open("LoginForm");
        var f = _r.Controller<LoginFormController>();
        f.userNameLogin.Text = "ca_map_02";
        f.passwordLogin.Text = "Matkhau12";
        f.toggleRemember.IsOn = true;
        f.Login();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the form login did not reach the lobby: " + Ui.alertText.Text);
        // Kept to prove that the password change replaces the stored secret; a re-login with the
        // old one would be refused.
        string before = _r.Gm.StoredPassword();

        Ui.oldPassInput!.Text = "Matkhau12";
        Ui.newPassInput!.Text = "Moi-matkhau3";
        Ui.confirmNewPassInput!.Text = "Moi-matkhau3";
        Ui.ChangePass();
        Assert.True(RunUntil(() => ToastShows(UIController.PassChangedText), 5f), Ui.toastText!.Text);
        Assert.NotEqual(before, _r.Gm.StoredPassword());
        Assert.Equal(CPlayer.password, _r.Gm.StoredPassword());

        // Reconnecting may still be false right after the loss, so the wait also needs a load
        // beyond this count; otherwise it could end before the re-login began.
        int logins = _r.Gm.LoginSceneLoads;
        // The old client is held in a local because the re-login puts another in the field, and
        // ConnectionLost has to be told which connection went.
        var old = _r.Gm.vavidUdediv!;
        old.Transport!.Dispose();
        _r.Gm.ConnectionLost(old, kick: false);
        Assert.True(RunUntil(() => _r.Gm.LoginSceneLoads > logins && !Ui.Reconnecting, 20f), "no re-login: " + Ui.alertText.Text);
        // Gives a late scene change time to happen, so the lobby check below sees the final state.
        Wait(1.5f);
        Assert.Equal("Lobby", _r.Active);
        Assert.DoesNotContain("Login", _r.Loads.Skip(2));
    }

    /// <summary>
    /// The word boundaries demand exactly six digits standing alone: a ten-digit phone number in
    /// the same text gives no match.
    /// </summary>
    [GeneratedRegex(@"\b(\d{6})\b")]
    private static partial Regex SixDigits();

    /// <summary>
    /// The status code is not checked, so a refusal comes back as page text that the caller can
    /// inspect.
    /// </summary>
    private async Task<string> Post(string url, params (string Key, string Value)[] form)
    {
        using var body = new FormUrlEncodedContent(form.Select(p => KeyValuePair.Create(p.Key, p.Value)));
        using var answer = await _http.PostAsync(url, body);
        return await answer.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task ThePhoneIsVerifiedThroughThePageTheGameOpens()
    {
        QuickLogin();
        long id = CPlayer.id;
        // The balance before verifying, so that the gift can be measured at the end.
        long cash = _server.Store.BalanceOf(id)!.Value;
        Ui.ShowPopupPlayerProfile(true);
        _r.Run(0.5f);
        Assert.True(Ui.btnAuthen!.ActiveSelf);

        Ui.ShowXT(true);
        Ui.ShowXT();
        // The two calls above must open the page once between them.
        string url = Assert.Single(_r.Shell.Device.OpenedUrls);
        Assert.Equal(CPlayer.urlWebXT + "?userId=" + id.ToString(CultureInfo.InvariantCulture), url);
        Assert.Contains("form", await _http.GetStringAsync(url), StringComparison.Ordinal);

        // Another account that is not in the game gets no code.
        long away = Account("away_01", "VangMat01");
        string offline = await Post(CPlayer.urlWebXT, ("userId", away.ToString(CultureInfo.InvariantCulture)), ("phone", "0912345670"));
        Assert.Contains("chưa đăng nhập", offline, StringComparison.Ordinal);

        string id10 = id.ToString(CultureInfo.InvariantCulture);
        await Post(CPlayer.urlWebXT, ("userId", id10), ("phone", "0912345678"));
        Assert.True(RunUntil(() => Ui.alertPanel.ActiveSelf && SixDigits().IsMatch(Ui.alertText.Text), 5f), "no code arrived in the game: " + Ui.alertText.Text);
        string code = SixDigits().Match(Ui.alertText.Text).Groups[1].Value;
        // The guess must differ from the real code, so the one case where they would be equal gets
        // another value.
        string wrong = code == "000000" ? "111111" : "000000";
        Assert.Contains("không đúng", await Post(CPlayer.urlWebXT + "/code", ("userId", id10), ("code", wrong)), StringComparison.Ordinal);
        await Post(CPlayer.urlWebXT + "/code", ("userId", id10), ("code", code));
        // The right code is sent a second time on purpose: the balance at the end shows that the
        // gift is paid once.
        await Post(CPlayer.urlWebXT + "/code", ("userId", id10), ("code", code));

        // Back in the game: the phone check finds the number.
        _r.Shell.Host.Input.HasFocus = false;
        // A frame has to run without focus, or the game would not notice that it was lost and then
        // regained.
        _r.Shell.Host.Step();
        _r.Shell.Host.Input.HasFocus = true;
        Assert.True(RunUntil(() => CPlayer.phoneNumber == "0912345678", 5f), "the phone check did not find the number");
        Assert.Equal("0912345678", Ui.myPhone!.Text);
        Assert.False(Ui.btnAuthen.ActiveSelf);
        Assert.False(CPlayer.isClickAuthen);
        Assert.Equal(cash + LobbyConfig.VerifyGiftCash, _server.Store.BalanceOf(id));
    }
}
