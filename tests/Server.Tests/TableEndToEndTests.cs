/*
 * Plays through real sockets, from a network client over the table server to the account store,
 * and checks that the cash seen at the table is the cash stored afterwards. ClientDriver pumps a
 * client from the test thread: Ask and WaitFor call Update until an answer, a push or a timeout
 * comes. The first test wires a table server to the account service by hand; the second lets
 * LocalGame host both and joins a WebSocket and a UDP client at one table. Saves finish apart from
 * the answers, so the tests flush or stop the server before they read the store.
 */
using System.Net;
using System.Net.Sockets;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>A client transport driven from the test thread: waits poll it with short sleeps.</summary>
public sealed class ClientDriver(NetworkClient client) : IDisposable
{
    public readonly NetworkClient Client = client;
    public readonly List<(string Route, JSONClass Data)> Pushes = new();

    /// <summary>
    /// Must run before the pushes a test waits for, since nothing is recorded until the handler is
    /// set. A null route or null data is stored as an empty value, so conditions can read entries
    /// without null checks.
    /// </summary>
    public void Start() => Client.OnPush = (route, data) => Pushes.Add((route ?? "", data ?? new JSONClass()));

    /// <summary>
    /// Updates the client before it tests the condition, so the condition is tried at least once
    /// even with a timeout of zero. Returns false on timeout instead of throwing; callers assert
    /// the result.
    /// </summary>
    public bool WaitFor(Func<bool> condition, int timeoutMs = 10_000)
    {
        long deadline = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            Client.Update();
            if (condition())
            {
                return true;
            }

            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Null means either that no answer came within the default wait or that the answer itself was
    /// null; the separate flag ends the wait in the second case too.
    /// </summary>
    public JSONClass? Ask(string route, JSONNode? data)
    {
        JSONClass? answer = null;
        bool got = false;
        Client.Request(route, data, a =>
        {
            answer = a;
            got = true;
        });
        return WaitFor(() => got) ? answer : null;
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// Config is static and both tests reset it.
/// </summary>
[Collection("TableServer")]
public class TableEndToEndTests
{
    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which can be read once the listener has
    /// started. The listener is stopped so that the server can bind the same number.
    /// </summary>
    static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Ends early when the server reports a start error, so a failed start shows its own error text
    /// in the assertion instead of costing the full ten seconds.
    /// </summary>
    static void WaitStarted(VazEdServer server)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!server.Started && server.StartError == null && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(5);
        }

        Assert.True(server.Started, server.StartError?.ToString());
    }

    [Fact]
    public async Task Play_over_reliable_udp_against_the_local_account_service_and_cash_saved_on_quit()
    {
        Config.ResetToDefaults();
        using var db = new TempDb();
        await using var local = new LocalGameServer(db.Settings(port: 0));
        await local.StartAsync();
        Account account = local.Store.CreateAccount("Hùng", "OwnPassw0rd", nickname: "Cá mập", avatar: "7").Account!;
        // The table logs players in with this session secret, not with the account's password.
        string secret = local.Store.IssueSessionSecret(account.Id)!;
        var api = new TavonApi(new TavonApiSettings { BaseAddress = local.BaseAddress!.ToString() });

        var table = new VazEdServer(0, new VazEdServerOptions
        {
            AccountCheck = api,
            CashLedger = local.Store,
            TransportFactory = (_, _) => new LiteNetServer(0, bindAddress: IPAddress.Loopback),
            Log = _ => { },
        });
        try
        {
            WaitStarted(table);
            using var c = new ClientDriver(new LiteNetClient("127.0.0.1", table.Port));
            c.Start();
            Assert.True(c.WaitFor(() => c.Client.Connected));

            // The right password of the account is still refused with err 2, because play expects
            // the session secret.
            JSONClass wrong = c.Ask("play", new JSONClass { ["playerId"] = "Hùng", ["password"] = "OwnPassw0rd" })!;
            Assert.Equal(2, wrong["err"].AsInt);

            JSONClass play = c.Ask("play", new JSONClass
            {
                ["playerId"] = "Hùng",
                ["password"] = secret,
                ["index"] = 1,
                ["appId"] = "x",
                ["vcode"] = 7,
                ["tableId"] = 0,
                ["solo"] = 0,
            })!;
            Assert.True(play["ok"].AsBool, play.ToString());
            Assert.True(play["config"].HasKey("TableStartingBlinds"));

            // The seat must show the account's own id, nickname, avatar and cash, which proves
            // that the profile travelled from the store through the account service to the table.
            // The non-ASCII names also test the text encoding on the way.
            JSONClass state = c.Ask("state", null)!;
            JSONNode me = state["players"][0];
            Assert.Equal(account.Id, me["id"].AsLong);
            Assert.Equal("Cá mập", me["nickname"].Value);
            Assert.Equal("7", me["avatar"].Value);
            Assert.Equal(account.Cash, me["cash"].AsLong);
            Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "OnEnterPlayer")));

            for (int i = 0; i < 3; i++)
            {
                c.Client.Notify("shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1, ["target"] = -1, ["rapidFire"] = false, ["auto"] = false });
            }

            // One OnShoot push is enough to go on. The number of shots handled before the quit
            // does not matter, as the check below counts money and not bullets.
            Assert.True(c.WaitFor(() => c.Pushes.Count(p => p.Route == "OnShoot") >= 1, 5_000));
            JSONClass quit = c.Ask("quit", new JSONClass())!;
            long cash = quit["cash"].AsLong;
            // A bullet may kill a fish before the quit and pay more than the shots cost: compare with
            // what the table took in and paid out rather than assuming a loss.
            var (tookIn, paidOut) = table.MoneyThroughTables();
            Assert.True(tookIn > 0);
            // For example, a start of 1,000 with 30 taken in and 50 paid out must leave 1,020.
            Assert.Equal(account.Cash - tookIn + paidOut, cash);
            // The quit answer gives the seat's cash; the flush makes sure the store has it before
            // it is read.
            Assert.True(table.FlushSaves(5_000));
            Assert.Equal(cash, local.Store.GetAccount(account.Id)!.Cash);

            // The same connection plays again, with the saved balance.
            Assert.True(c.Ask("play", new JSONClass { ["playerId"] = "Hùng", ["password"] = secret })!["ok"].AsBool);
            Assert.Equal(cash, c.Ask("state", null)!["players"][0]["cash"].AsLong);
            Assert.Equal(0, table.Counters.Faults);
        }
        finally
        {
            // Runs when an assertion fails too. Stop asks the server to end, Join waits up to ten
            // seconds for it, and Dispose follows once it has ended.
            table.Stop();
            Assert.True(table.Join(10_000));
            table.Dispose();
        }
    }

    [Fact]
    public async Task The_local_game_server_hosts_the_table_server_for_both_clients_and_saves_on_lost_connection()
    {
        Config.ResetToDefaults();
        using var db = new TempDb();
        var settings = db.Settings(port: 0);
        settings.TablePort = 0;
        // The UDP port may stay 0 and be read back from the server, while the WebSocket port is
        // picked beforehand.
        settings.TableWsPort = FreeTcpPort();
        await using LocalGameServer local = await LocalGame.StartAsync(settings);
        VazEdServer table = local.TableServer!;
        Assert.True(table.Started);
        Assert.False(table.AllowTestSeats);

        QuickLoginResult quick = local.Store.QuickLogin("device-1")!;
        string secret = local.Store.IssueSessionSecret(quick.Account.Id)!;
        Account other = local.Store.CreateAccount("lan", "OwnPassw0rd").Account!;
        string otherSecret = local.Store.IssueSessionSecret(other.Id)!;

        using var ws = new ClientDriver(new BcWebSocketClient("127.0.0.1", table.WsPort));
        using var udp = new ClientDriver(new LiteNetClient("127.0.0.1", table.Port));
        ws.Start();
        udp.Start();
        Assert.True(ws.WaitFor(() => ws.Client.Connected));
        Assert.True(udp.WaitFor(() => udp.Client.Connected));

        // With ws set to 1 the answer has to name the WebSocket port, the one this client can use.
        Assert.Equal(table.WsPort, ws.Ask("bestServer", new JSONClass { ["blindIndex"] = 1, ["ws"] = 1 })!["best"].AsInt);
        // Both players ask for index 2, which brings them to the same table.
        Assert.True(ws.Ask("play", new JSONClass { ["playerId"] = quick.Account.UserName, ["password"] = secret, ["index"] = 2 })!["ok"].AsBool);
        Assert.True(udp.Ask("play", new JSONClass { ["playerId"] = "lan", ["password"] = otherSecret, ["index"] = 2 })!["ok"].AsBool);

        // Both kinds of peer sit at one table and see each other's shots.
        udp.Client.Notify("shoot", new JSONClass { ["rad"] = 1.0f, ["type"] = 1 });
        Assert.True(ws.WaitFor(() => ws.Pushes.Any(p => p.Route == "OnShoot" && p.Data["playerId"].Value == "lan")));
        JSONClass state = ws.Ask("state", null)!;
        Assert.Equal(2, state["players"].Count);
        // The shot was charged (its record carries the cash after the charge; a kill by it may pay back later).
        var shot = ws.Pushes.First(p => p.Route == "OnShoot" && p.Data["playerId"].Value == "lan");
        Assert.True(shot.Data["cash"].AsLong < other.Cash);
        // Looks lan up by name because the order of the seats is not relied on. This is the cash
        // the store must hold after the connection is lost.
        long lanCash = Enumerable.Range(0, state["players"].Count).Select(i => state["players"][i])
            .Single(p => p["playerId"].Value == "lan")["cash"].AsLong;

        // Closes the client without a quit, so the server has to notice the loss itself; the wait
        // for OnLeavePlayer is therefore longer than the default.
        udp.Client.Dispose();
        Assert.True(ws.WaitFor(() => ws.Pushes.Any(p => p.Route == "OnLeavePlayer" && p.Data["playerId"].Value == "lan"), 20_000));
        Assert.True(table.FlushSaves(5_000));
        Assert.Equal(lanCash, local.Store.GetAccount(other.Id)!.Cash);

        // The orderly stop (a closed window, SIGTERM) saves the cash of the player still seated.
        ws.Client.Notify("shoot", new JSONClass { ["rad"] = 2.0f, ["type"] = 1 });
        // Filters by player because lan's earlier OnShoot is still in the recorded list.
        Assert.True(ws.WaitFor(() => ws.Pushes.Any(p => p.Route == "OnShoot" && p.Data["playerId"].Value == quick.Account.UserName)));
        // Lan has left, so the first entry is the remaining player.
        long wsCash = ws.Ask("state", null)!["players"][0]["cash"].AsLong;
        Assert.True(wsCash < quick.Account.Cash);
        Assert.Equal((1L, true), local.StopTableServer());
        Assert.Null(local.TableServer);
        Assert.True(table.IsDead());
        // No FlushSaves comes before this read: the stop itself must have completed the save.
        Assert.Equal(wsCash, local.Store.GetAccount(quick.Account.Id)!.Cash);
    }
}
