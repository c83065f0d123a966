/*
 * Plays the slot scene against a real local game server and compares both sides. Start launches
 * the server on free ports, wraps the network client in a RecordingTransport, builds the rig on it
 * and logs in; each test calls it first, with its own reels if it needs a certain outcome. Wait
 * then steps game frames while real time passes for the network, and PaidSpin uses it to play one
 * spin to its end. Tests check the recorded answers against the screen, and CPlayer.balance
 * against the cash in the server's store.
 */
using FishTable.AppState;
using FishTable.Game.SlotMachine;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net;
using FishTable.Slots;

namespace FishTable.Tests;

/// <summary>Passes every request to the real transport and keeps each answer it hands back, by route.</summary>
internal sealed class RecordingTransport : NetworkClient
{
    private readonly NetworkClient _inner;
    public readonly List<(string Route, JSONClass? Answer)> Answers = new();

    public RecordingTransport(NetworkClient inner)
    {
        _inner = inner;
        // The lambdas look up OnPush and OnDisconnect when an event arrives, so handlers attached
        // to this wrapper after construction are still reached.
        inner.OnPush = (route, data) => OnPush?.Invoke(route, data);
        inner.OnDisconnect = () => OnDisconnect?.Invoke();
    }

    public override bool Connected => _inner.Connected;
    public override void Update() => _inner.Update();
    public override void Notify(string route, JSONNode? msg) => _inner.Notify(route, msg);
    public override void Dispose() => _inner.Dispose();
    /// <summary>
    /// Callbacks are held by the inner client, which gets the wrapped one from Request, so there is
    /// none to take here.
    /// </summary>
    protected override Action<JSONClass?>? TakeCallback(int msgId) => null;

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb) =>
        _inner.Request(route, msg, answer =>
        {
            // Recorded before the callback runs: once the scene has reacted to an answer, Last can
            // already return it. A null answer is recorded too.
            Answers.Add((route, answer));
            cb?.Invoke(answer);
        });

    /// <summary>
    /// Throws if the route has had no answer yet, so wait for one first.
    /// </summary>
    public JSONClass Last(string route) => Answers.Last(a => a.Route == route).Answer!;
}

/// <summary>
/// The slot scene against the local game server in this process (free ports, reliable UDP), logged in on
/// the device: what the reels and lines show is what the server answered, and the balance the screen ends
/// with is the one the server saved.
/// </summary>
public sealed class LocalServerSlotTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-slot-" + Guid.NewGuid().ToString("N"));
    private LocalGameServer _server = null!;
    private SlotReels? _reels;
    private SlotRig _r = null!;
    private RecordingTransport _wire = null!;
    private long _userId;

    /// <summary>
    /// Nothing starts here because the reels differ from test to test and must be in the settings
    /// before the server starts.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    private async Task Start(SlotReels? reels = null)
    {
        _reels = reels;
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(_dir, "accounts.db"), Port = 0 };
        settings.Slot.Reels = reels;
        // A fixed seed makes the draws repeatable from run to run.
        settings.Slot.Random = new SeededSlotRandom(5);
        settings.PasswordIterations = PasswordHasher.MinIterations;
        // Another process can take a port between choosing it and binding it. The first two
        // InvalidOperationExceptions lead to a new choice of ports; on the third attempt the
        // filter is false and the exception reaches the test.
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
        _wire = new RecordingTransport(new LiteNetClient("127.0.0.1", settings.GamePorts[0]));
        // The rig must exist before the first Wait, since Wait steps it to move the connection
        // along.
        _r = new SlotRig(transport: _wire);
        Wait(() => _wire.Connected, "no connection to the game port");
        bool logged = false;
        _r.Client.QuickLogin("slot-test-device", "android", "vi", CPlayer.GetAppId(), CPlayer.VERSION_CODE, CPlayer.GetProvider(), a =>
        {
            // The answer arrives during a step inside the Wait below. The balance is taken from
            // the server here, so later comparisons start from equal amounts.
            _userId = a["userId"].AsLong;
            CPlayer.balance = a["cash"].AsLong;
            logged = true;
        });
        Wait(() => logged, "the quick login was not answered");
        Assert.True(_userId > 0);
    }

    public async Task DisposeAsync()
    {
        // Either field can still be null if Start failed part of the way. The client goes first,
        // then the server, and the folder last, once the server has let go of the database.
        _r?.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames (1/60 s of game time each) with real time passing for the network, until the condition holds.</summary>
    private void Wait(Func<bool> condition, string what, int ms = 20_000)
    {
        long end = Environment.TickCount64 + ms;
        // The limit is in real milliseconds, not game time. The condition is evaluated again after
        // the loop, so it may run once more after turning true; conditions with side effects must
        // allow for that.
        while (!condition() && Environment.TickCount64 < end)
        {
            _r.Step();
            Thread.Sleep(2);
        }
        Assert.True(condition(), what);
    }

    /// <summary>
    /// Five reels whose three entries all carry the same icon, so all fifteen cells show it
    /// wherever the reels stop.
    /// </summary>
    private static SlotReels Only(int icon) => new(Enumerable.Repeat<IReadOnlyList<(int, int)>>([(icon, 1), (icon, 1), (icon, 1)], 5).ToList());

    /// <summary>
    /// Read from the store at each use, so it is the saved balance at that moment.
    /// </summary>
    private long ServerCash => _server.Store.GetAccount(_userId)!.Cash;

    /// <summary>One paid spin at bet 100, run until the machine is idle again (gold-rush chests picked as they come).</summary>
    private JSONClass PaidSpin()
    {
        var c = _r.C;
        // Counted before spinning, so that the answer to an earlier spin is not taken for this
        // one.
        int answers = _wire.Answers.Count(a => a.Route == "SL2");
        c.Spin();
        Wait(() => _wire.Answers.Count(a => a.Route == "SL2") > answers, "no spin answer");
        Wait(() =>
        {
            // The condition also plays the gold rush: it picks a chest whenever a pick is allowed.
            // The remainder keeps the index at 0 to 2, so a count of 4 opens chest 1. Without
            // these picks the spin would wait for the time-out.
            if (c.goldRushShowing && c.allowClickGoldRush && c.bonus.Count > 0) c.OpenMussle(c.bonus.Count % 3);
            return c.allowSpin && !c.goldRushShowing && !c.waitingAnswer;
        }, "the spin did not end");
        _r.Run(1.2f);
        return _wire.Last("SL2");
    }

    [Fact]
    public async Task A_paid_spin_shows_the_servers_cells_and_lines_and_ends_on_the_servers_balance()
    {
        await Start();
        var c = _r.C;
        _r.Bet(1);
        Wait(() => _wire.Answers.Any(a => a.Route == "SL4"), "no free-spin state");
        long before = ServerCash;
        Assert.Equal(before, CPlayer.balance);
        for (int spin = 0; spin < 4; spin++)
        {
            var answer = PaidSpin();
            Assert.True(answer["ok"].AsBool, answer.ToString());
            var main = answer["MainSlots"].Childs.Select(n => n.AsInt).ToArray();
            // The server lists the cells row by row, the scene holds them column by column.
            // MainSlots[5], the first cell of the second row, is therefore cell 1 on screen.
            Assert.Equal(SlotController.ArrayRowToCol(main), c.listItem.Select(i => i.id));
            Assert.Equal(CPlayer.balance, ServerCash);
        }
        // Guards against a run in which no money moved at all, where the equal balances above
        // would prove nothing.
        Assert.True(ServerCash < before || _wire.Answers.Where(a => a.Route == "SL2").Any(a => a.Answer!["WinCash"].AsLong > 0));

        // The history lists the spins the server booked, newest first.
        c.ShowHistory(true);
        Wait(() => c.historyParent.Children.Count(n => n.ActiveSelf) == 4, "the history did not fill");
        var first = c.historyParent.Children.First(n => n.ActiveSelf).Get<SlotHistory>()!;
        Assert.Equal(_wire.Last("SL2")["GameSession"].AsLong.ToString(), first.idText.Text);
    }

    [Fact]
    public async Task A_win_lights_exactly_the_lines_the_server_named_and_a_jackpot_reaches_the_glory_board()
    {
        await Start(Only(1));
        var c = _r.C;
        _r.Bet(1);
        c.ChooseOddLine();
        // PaidSpin is not used here because it returns after the spin has ended, while the lines
        // and the jackpot panel are checked during it.
        int answers = _wire.Answers.Count(a => a.Route == "SL2");
        c.Spin();
        Wait(() => _wire.Answers.Count(a => a.Route == "SL2") > answers, "no spin answer");
        var answer = _wire.Last("SL2");
        Assert.Equal((int)SlotBigType.Jackpot, answer["BigType"].AsInt);
        var named = answer["WinLines"].Childs.Select(n => n["Index"].AsInt).OrderBy(n => n).ToList();
        Assert.All(named, n => Assert.True(n % 2 == 1, "a line that was not selected won"));
        Wait(() => c.list20Line.Any(l => l.ActiveSelf), "no line drawn");
        // Each drawing is named after its line number, which is how it is matched with the Index
        // values in the answer.
        Assert.Equal(named, c.list20Line.Where(l => l.ActiveSelf).Select(l => int.Parse(l.Name)).OrderBy(n => n));
        Assert.True(c.jackpotPanel.ActiveSelf);
        Wait(() => c.allowSpin, "the jackpot never ended");
        _r.Run(0.6f);
        Assert.Equal(ServerCash, CPlayer.balance);

        c.ShowGlory(true);
        Wait(() => c.gloryParent.Children.Any(n => n.ActiveSelf), "the glory board did not fill");
        var row = c.gloryParent.Children.First(n => n.ActiveSelf).Get<SlotGlory>()!;
        Assert.Equal("Nổ hũ", row.descText.Text);
        Assert.Equal(StringUtil.FormatNumber(answer["WinCash"].AsLong), row.winText.Text);
    }

    [Fact]
    public async Task A_gold_rush_credits_every_prize_the_server_paid_once()
    {
        // Four crowns on every line (the fifth reel shows rubies): the gold rush, never the pot.
        var crowns = new List<IReadOnlyList<(int, int)>>();
        for (int i = 0; i < 4; i++) crowns.Add([(1, 1), (1, 1), (1, 1)]);
        crowns.Add([(3, 1), (3, 1), (3, 1)]);
        await Start(new SlotReels(crowns));
        var c = _r.C;
        _r.Bet(1);
        c.CancelChooseLine();
        c.listLineToggle[0].IsOn = true;
        var answer = PaidSpin();
        Assert.True(answer["Bonus"].Count >= 2, answer.ToString());
        // A prize credited twice, or missed, would leave the two balances apart.
        Assert.Equal(ServerCash, CPlayer.balance);
    }

    [Fact]
    public async Task Free_spins_the_server_grants_stake_nothing_on_either_side()
    {
        await Start(Only(2));
        var c = _r.C;
        _r.Bet(1);
        var first = PaidSpin();
        // Reels of icon 2 fill all fifteen cells with scatters, and the server grants fifteen free
        // spins for them.
        Assert.Equal(15, first["TotalFreeSpin"].AsInt);
        Assert.Equal((15, 15), (c.freeSpin, c.prevFree));
        long cash = ServerCash;
        Assert.Equal(cash, CPlayer.balance);
        var free = PaidSpin();
        // The free spin used one and its fifteen scatters won fifteen more.
        Assert.Equal(15 - 1 + 15, free["TotalFreeSpin"].AsInt);
        // Icon 2 pays no line: a free spin leaves the balance where it was, on both sides.
        Assert.Equal(cash + free["WinCash"].AsLong, ServerCash);
        Assert.Equal(ServerCash, CPlayer.balance);
        Assert.Equal("29", c.freeSpinLabel.Text);
        c.ShowChangeBet(true);
        Assert.False(c.changeBetPanel.ActiveSelf);
    }

    [Fact]
    public async Task The_trial_bet_moves_no_money_and_sends_no_spin()
    {
        await Start();
        var c = _r.C;
        _r.Bet(0);
        long cash = ServerCash;
        for (int i = 0; i < 2; i++)
        {
            c.Spin();
            Wait(() =>
            {
                if (c.goldRushShowing && c.allowClickGoldRush && c.bonus.Count > 0) c.OpenMussle(0);
                return c.allowSpin && !c.goldRushShowing;
            }, "the trial spin did not end");
        }
        // Three checks show that the trial stays on the client: no SL2 answer was recorded, the
        // saved cash is unchanged and the server's history is empty.
        Assert.DoesNotContain(_wire.Answers, a => a.Route == "SL2");
        Assert.Equal(cash, ServerCash);
        Assert.Equal(cash, CPlayer.balance);
        Assert.Empty(_server.Store.SlotHistory(_userId, 50));
    }
}
