/*
 * Starts a local game server for each test and compares what the lobby shows with the server's own
 * store and feeds. InitializeAsync starts the server, then builds the rig and points its address,
 * ports, key and transport at it; DisposeAsync undoes this in reverse. The tests begin with
 * QuickLogin, which signs in and waits for the events. Answers arrive in real time, so RunUntil
 * steps frames by the clock until a condition holds or its time is up.
 */
using System.Diagnostics;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Game.Lobby;
using FishTable.LocalServer;
using FishTable.Net;

namespace FishTable.Tests;

/// <summary>
/// The lobby against the real local game server in this process, on free ports, over reliable UDP: what it
/// shows is what the server's SQLite and its events file say. Frames step by the wall time that passed.
/// </summary>
public sealed class LobbyLocalServerTests : IAsyncLifetime
{
    private LobbyRig _r = null!;
    private LocalGameServer _server = null!;
    /// <summary>
    /// The random folder name gives each test its own database, so accounts and top-ups do not
    /// carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-lobby-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(_dir, "accounts.db"), Port = 0, EnableTestControls = true };
        // A port that was free when picked can be taken before the server uses it, so each attempt
        // picks new ones. Failures on attempts 1 and 2 are swallowed; the third leaves the loop as
        // an exception.
        for (int attempt = 1; ; attempt++)
        {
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
        _r = new LobbyRig();
        var gm = _r.Gm;
        CPlayer.serverAddress = "127.0.0.1";
        gm.lstPort = settings.GamePorts;
        gm.port = settings.GamePorts[0];
        gm.phoneCheckKey = _server.PhoneCheckKey;
        gm.transportFactory = (host, port) => new LiteNetClient(host, port);
        // Authority holds host and port, so the port chosen for this run is part of the allowed
        // picture host.
        ImageLoader.instance!.allowedPictureHosts = [_server.BaseAddress!.Authority];
        TextureCache.web = new Engine.Web.HttpWebClient(_r.Host.Context.MainThread);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, then the server, and the folder last, since the server works with
        // the database in it. An IOException only leaves a temporary folder behind and does not
        // fail the test.
        _r.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Checks the condition before each frame and once more after the time limit. With a condition
    /// that is always false it simply runs frames for the given time.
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
            _r.Host.StepBy((float)(now - last));
            last = now;
        }
        return condition();
    }

    private LobbyController QuickLogin()
    {
        _r.Login.Open("Login");
        _r.Login.Controller<LoginController>().PlayNow();
        Assert.True(RunUntil(() => _r.Active == "Lobby", 10f), "the quick login did not reach the lobby: " + _r.Ui.alertText.Text);
        var lobby = _r.Lobby;
        // The events arrive after the scene has opened. Tabs are the sign that the list was
        // handled, so callers can read banner and tab counts at once.
        Assert.True(RunUntil(() => lobby.tabsParent!.ChildCount > 0, 5f), "no events came");
        return lobby;
    }

    [Fact]
    public void TheLobbyShowsTheServersAccountJackpotsAndEvents()
    {
        var lobby = QuickLogin();
        var account = _server.Store.GetAccount(CPlayer.id)!;
        // Without this an empty name would match an empty label and the next check would prove
        // nothing.
        Assert.NotEqual("", CPlayer.nickName);
        Assert.Equal(CPlayer.nickName, lobby.nickNameText.Text);
        Assert.Equal("ID: " + account.Id, lobby.idText.Text);
        Assert.Equal(StringUtil.FormatNumber(account.Cash), lobby.balanceText.Text);

        // server/events.json: two banners, three tabs (one hot race).
        Assert.Equal(2, lobby.slideCount);
        Assert.Equal(3, lobby.countEventIngame);
        Assert.Equal("3", _r.Host.LabelText(lobby.showCountEventIngameObj!.Path));
        Assert.StartsWith(_server.BaseAddress!.GetLeftPart(UriPartial.Authority) + "/events/join/", lobby.slideImageParent!.GetChild(0).Get<SlideImage>()!.endUrl);

        // The banners' pictures come from the server's "/events/" pictures in place of the default.
        var banner = lobby.slideImageParent.GetChild(0).Get<Image>()!;
        var before = banner.Sprite;
        Assert.True(RunUntil(() => banner.Sprite != before && banner.Sprite != null, 10f), "the banner's picture did not load");

        // The table jackpots: one answer, counted up over 4 s to the pools the server keeps.
        Assert.True(RunUntil(() => lobby.listJackPotText[0]!.Text == StringUtil.FormatNumber(_server.Feeds.Pools.GetValueOrDefault(1)), 8f),
            "jackpot label: " + lobby.listJackPotText[0]!.Text);
    }

    [Fact]
    public void AnAdminChangeIsToldAtTheNextLobbyStartAndOnlyOnce()
    {
        QuickLogin();
        // The change is made while the lobby is already open; its message is looked for only after
        // the scene is loaded again.
        Assert.True(_server.Controls.AdminCash(CPlayer.id, 25000, "thử").Ok);
        string told = "Tài khoản của bạn được cộng <color=yellow>" + StringUtil.FormatNumber(25000L) + "</color> Gold bởi Admin\nLý do: thử";
        RunUntil(() => false, 0.5f);

        _r.Gm.LoadScene("Lobby");
        Assert.True(RunUntil(() => _r.Ui.listMsg.Contains(told), 8f), "the kept message was not shown: " + string.Join("|", _r.Ui.listMsg));
        Assert.True(_r.AlertShows(told));
        // Clears the first showing, so the last check cannot mistake it for a second one.
        _r.Ui.HideAlert();

        _r.Gm.LoadScene("Lobby");
        // Absence cannot be waited for, so the full two seconds run before the checks.
        RunUntil(() => false, 2f);
        Assert.DoesNotContain(told, _r.Ui.listMsg);
        Assert.False(_r.AlertShows(told));
    }

    [Fact]
    public void TheRaceBoardShowsTheCardTopUpsOfTheRace()
    {
        var lobby = QuickLogin();
        // The top-up comes before the board is opened, because a board answer is reused for a
        // minute and an earlier one would lack it.
        Assert.True(_server.Controls.CardTopUp(CPlayer.id, 50000).Ok);
        lobby.ShowEventIngame(true);
        RunUntil(() => false, 0.5f);
        var race = lobby.tabsParent!.Children.Select(t => t.Get<EventIngameTab>()!).Single(t => t.type == 3);
        race.toggle!.IsOn = true;
        Assert.True(lobby.topCashIn!.ActiveSelf);
        // The child count is tested first, so child 1 is not asked for before it exists.
        Assert.True(RunUntil(() => lobby.topCashIn.ChildCount > 1 && lobby.topCashIn.GetChild(1).ActiveSelf, 8f), "no board rows");
        var row = lobby.topCashIn.GetChild(1).Get<TopCashInRow>()!;
        // The board shows the nickname escaped for rich text, so the expected value needs the same
        // escaping.
        Assert.Equal(RichText.Escape(CPlayer.nickName), row.nickNameText.Text);
        Assert.Equal(StringUtil.FormatNumber(50000L), row.totalText.Text);
        Assert.Equal(StringUtil.FormatNumber(5000000L), row.prizeText.Text);
        Assert.Equal("Đua top nạp thẻ", lobby.eventTitle!.Text);
    }
}
