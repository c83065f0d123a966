using FishTable.App;
using FishTable.AppState;
using FishTable.Game.Dice;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net;
using FishTable.Net.Client;

namespace FishTable.Tests;

/// <summary>
/// The dice panel against the real local game server in this process, on free ports, over reliable UDP. The
/// server's clock is a manual one the test moves through whole periods; a second account bets through the table.
/// </summary>
public sealed class DiceLocalServerTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-dice-server-" + Guid.NewGuid().ToString("N"));
    private readonly CultureScope _culture = new("en-US");
    private long _serverNow = 1_800_000_000_000;
    private LocalGameServer _server = null!;
    private DiceRig _r = null!;
    private VavIdUdediv _client = null!;

    public async Task InitializeAsync()
    {
        var settings = new LocalServerSettings
        {
            DatabasePath = Path.Combine(_dir, "accounts.db"),
            NowMs = () => Interlocked.Read(ref _serverNow),
        };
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
        _server.Lobby.Lobby.Set("aca", new JSONData(0));
        _r = new DiceRig(withClient: false);
        _client = new VavIdUdediv(new LiteNetClient("127.0.0.1", settings.GamePorts[0]), screens: ClientScreens.Shared);
        GM.instance!.vavidUdediv = _client;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        _r.Dispose();
        await _server.DisposeAsync();
        _culture.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames with a little wall time between them (the transport's threads need it).</summary>
    private bool Until(Func<bool> condition, float seconds = 10f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            _r.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    private void Login()
    {
        Assert.True(Until(() => _client.Connected), "no connection to the game port");
        JSONNode? answer = null;
        _client.QuickLogin("dice-device-1", "2", "vi", "app", 7, "cp", a => answer = a);
        Assert.True(Until(() => answer != null), "no login answer");
        Assert.True(answer!["ok"].AsBool, answer.ToString());
        CPlayer.id = answer["userId"].AsLong;
        CPlayer.userName = answer["username"].Value;
        CPlayer.nickName = answer["nickname"].Value;
        CPlayer.balance = answer["cash"].AsLong;
    }

    private long Live(long id) => _server.Credit.LiveBalance(id) ?? -1;

    /// <summary>Moves the server's clock, lets its loop see it, and has the panel ask "tx1" at once.</summary>
    private void Advance(long ms, Func<TaiXiuController, bool> until)
    {
        Interlocked.Add(ref _serverNow, ms);
        Thread.Sleep(250);
        _r.C.RestartPoll();
        Assert.True(Until(() => until(_r.C)), "the panel did not follow the table: " + _r.C.currentState + " " + _r.C.statusText!.Text);
    }

    [Fact]
    public void Two_players_bet_through_a_whole_period_with_refunds_result_history_graph_and_chat()
    {
        Login();
        long start = CPlayer.balance;
        var other = _server.Store.QuickLogin("dice-device-2")!.Account;
        _r.Ui.ActiveTaiXiuScript(true);
        var c = _r.C;
        Assert.True(Until(() => c.currentState == TaiXiuController.GameState.BETTING), "no state answer");
        long session = c.currentSession;

        _r.Ui.ShowTaiXiu(true);
        Assert.True(Until(() => CPlayer.taixiuShown), _r.Ui.toastText!.Text);

        // 1,500 on TÀI by chips; the other player stakes 500 on XỈU.
        c.ShowInputPanel(TaiXiuController.BigGate);
        c.ListBetClick(1);
        c.ListBetClick(0);
        c.BetTaiXiu();
        Assert.True(Until(() => c.myBigBet == 1_500), _r.Ui.toastText.Text);
        Assert.Equal(start - 1_500, CPlayer.balance);
        Assert.Equal(start - 1_500, Live(CPlayer.id));
        Assert.Equal(0, _server.Dice!.Table.Bet(other.Id, 2, 500).Err);
        // A second bet on the other side is refused by the server with its message, and changes nothing.
        c.ShowInputPanel(TaiXiuController.SmallGate);
        c.ListBetClick(0);
        c.BetTaiXiu();
        Assert.True(Until(() => _r.Ui.toastText.Text == TaiXiuController.NoTwoSides));
        Assert.Equal(start - 1_500, Live(CPlayer.id));

        // Chat: the own line comes back as a push, the other player's too; both escaped.
        c.chatInput!.Text = "xin chào <b>";
        c.SendChat();
        Assert.True(Until(() => c.listChatData.Any(l => l.EndsWith("xin chào <lt>b>", StringComparison.Ordinal))));
        Assert.True(_server.Dice.Table.Chat(other.Id, "Bob<", "hello"));
        Assert.True(Until(() => c.listChatData.Contains("<color=#00b3ff>Bob<lt>:</color> hello")));

        // Betting closes; in the refund part the heavier side gets its excess back, last bets first.
        Advance(50_000 + 3_000 + 1_000, x => x.currentState == TaiXiuController.GameState.REFUND);
        Assert.Equal("TRẢ CỬA 1,000", c.statusText!.Text);
        Assert.Equal(500, c.myBigBet);

        // The result part: "tx0" first, then the shake and the result line; the balance is the server's.
        Advance(10_000, x => x.statusText!.Text.Contains("ĐIỂM", StringComparison.Ordinal));
        int[] dice = c.dices;
        bool big = dice.Sum() > 10;
        long gain = big ? 980 : 0;
        Assert.Equal(1_000, c.refund);
        Assert.Equal(gain, c.cashGain);
        Assert.Equal(start - 1_500 + 1_000 + gain, CPlayer.balance);
        Assert.Equal(Live(CPlayer.id), CPlayer.balance);
        Assert.Equal(big ? 1 : 2, c.his[0]);
        Assert.Contains(big ? "THẮNG 980" : "THUA 500", c.statusText.Text);

        // The own history and the graph show the period.
        c.ShowHistory(true);
        Assert.True(Until(() => c.historyParent!.ChildCount > 0 && c.historyParent.GetChild(0).ActiveSelf));
        var row = c.historyParent!.GetChild(0).Get<TaixiuHistory>()!;
        Assert.Equal("#" + session, row.idText!.Text);
        Assert.Equal("TÀI: 1,500", row.betGateText!.Text);
        Assert.Equal("1,000", row.refundText!.Text);
        Assert.Equal((gain > 0 ? "+" : "") + gain.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), row.winText!.Text);
        c.ShowGraph(true);
        Assert.True(Until(() => c.listGraph.Count == 1));
        Assert.Equal(dice, c.listGraph[0]);
        Assert.Equal(big ? "TÀI: 1" : "XỈU: 1", (big ? c.graph2BigText : c.graph2SmallText)!.Text);

        // The next period clears the own stakes; closing the panel gives the button the count-down.
        Advance(10_000, x => x.currentSession == session + 1);
        Assert.Equal(0, c.myBigBet);
        _r.Ui.ShowTaiXiu(false);
        Assert.True(Until(() => !CPlayer.taixiuShown));
        Assert.True(c.iconMiniScript!.time > 40);
    }
}
