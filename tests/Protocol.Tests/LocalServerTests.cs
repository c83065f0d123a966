/*
 * Plays one session, from connecting through ping, join, sync and shots to quitting, against a
 * server started in the same process, once over each transport. xUnit builds a new instance per
 * case: the field initialisers reset static state and pick a folder, InitializeAsync starts the
 * server, and DisposeAsync stops it before Dispose deletes the folder. Each step of the test
 * starts an action and then waits in Until, which keeps calling Update on the clients so that
 * answers can arrive.
 */
using System.Net;
using System.Net.Sockets;
using FishTable.AppState;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net.Client;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

/// <summary>The protocol client against the local game server in-process (free ports), over both transports.</summary>
public sealed class LocalServerTests : IAsyncLifetime, IDisposable
{
    readonly ProcessState state = new();
    readonly string folder = Path.Combine(Path.GetTempPath(), "fishtable-protocol-tests", Guid.NewGuid().ToString("N"));
    LocalGameServer local = null!;
    VazEdServer table = null!;
    int wsPort;

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is stopped before
    /// returning so that the table server can bind that number itself.
    /// </summary>
    static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async Task InitializeAsync()
    {
        wsPort = FreeTcpPort();
        local = new LocalGameServer(new LocalServerSettings
        {
            DatabasePath = Path.Combine(folder, "accounts.db"),
            Port = 0,
            TablePort = 0,
            TableWsPort = wsPort,
        });
        await local.StartAsync();
        table = local.StartTableServer(o => o.Log = _ => { });
    }

    public async Task DisposeAsync() => await local.DisposeAsync();

    public void Dispose()
    {
        state.Dispose();
        try
        {
            // A folder that is missing or still in use raises an IOException, which is ignored so
            // that leftovers do not fail the test; other exceptions still surface.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    (Account Account, string Secret) NewPlayer(string name)
    {
        // The secret returned beside the account, not the password, is what the test passes to
        // PlayNow.
        Account a = local.Store.CreateAccount(name, "OwnPassw0rd1", nickname: "Nick " + name, avatar: "3").Account!;
        return (a, local.Store.IssueSessionSecret(a.Id)!);
    }

    /// <summary>
    /// Checks the condition, updates the given clients, sleeps 2 ms and repeats. After about ten
    /// seconds it returns false instead of throwing, so callers must assert the result, and must
    /// pass each client whose messages the condition depends on.
    /// </summary>
    static bool Until(Func<bool> condition, params VavIdUdediv[] clients)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            foreach (VavIdUdediv c in clients)
            {
                c.Update();
            }

            Thread.Sleep(2);
        }

        return true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ping_play_state_a_second_players_shots_and_quit_cash(bool useWs)
    {
        var (me, mySecret) = NewPlayer("hung" + (useWs ? "ws" : "udp"));
        var (other, otherSecret) = NewPlayer("lan" + (useWs ? "ws" : "udp"));
        CPlayer.userName = me.UserName;
        CPlayer.id = me.Id;
        CPlayer.nickName = me.Nickname;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        int port = useWs ? wsPort : table.Port;

        // The screens must exist before the client that receives them, yet they look up its world.
        // The lambda captures this variable, so it gives null until self is set below.
        VavIdUdediv? self = null;
        var screens = new ScreenSet(() => self?.vavidUdediv);
        using var client = new VavIdUdediv(useWs, "127.0.0.1", port) { Screens = screens.Screens };
        self = client;
        using var second = new VavIdUdediv(useWs, "127.0.0.1", port) { Screens = new ClientScreens() };
        Assert.True(Until(() => client.Connected && second.Connected, client, second));

        bool pinged = false;
        client.Ping(() => pinged = true);
        Assert.True(Until(() => pinged, client));
        Assert.InRange(TimeUtil.DelayMs, 0, 2000);

        // The join applies the table's configuration (the server shares this process's, so only the flag shows it),
        // then the state fills the mirror.
        client.vavidUdediv = new GameVazEd(-1);
        bool played = false;
        client.PlayNow(me.UserName, mySecret, 1, CPlayer.GetAppId(), CPlayer.VERSION_CODE, 0, 0, () => played = true);
        Assert.True(Until(() => played, client), "play was not answered");
        Assert.True(Config.ConfigLoaded);

        bool synced = false;
        client.SyncState(() => synced = true);
        Assert.True(Until(() => synced, client));
        GameVazEd mirror = client.vavidUdediv!;
        Player mine = mirror.getPlayer(me.UserName)!;
        Assert.Equal(me.Id, mine.Id);
        Assert.Equal(me.Cash, mine.Cash);
        Assert.True(mirror.objectMap.Count > 0, "the snapshot brought no fish");

        // A second player sits down and shoots: his bullets fly in this client's mirror.
        bool secondPlayed = false;
        // Both clients are updated during the wait: the second to get its answer, the first to see
        // the newcomer in its mirror.
        second.PlayNow(other.UserName, otherSecret, 1, CPlayer.GetAppId(), CPlayer.VERSION_CODE, 0, 0, () => secondPlayed = true);
        Assert.True(Until(() => secondPlayed && mirror.getPlayer(other.UserName) != null, client, second), "the second player did not appear");
        Assert.Contains(screens.Log.Lines, l => l.StartsWith("Toast(Nick " + other.UserName, StringComparison.Ordinal));
        int otherShots = 0;
        // Counts only shots whose playerId is the other player's user name, so this client's own
        // shots would not add to the three expected below.
        mirror.OnShoot = shot => otherShots += shot["playerId"].Value == other.UserName ? 1 : 0;
        for (int i = 0; i < 3; i++)
        {
            second.Shoot(0.5f + i * 0.1f, Config.BulletType.Bullet1, -1, false, false);
        }

        Assert.True(Until(() => otherShots == 3, client, second), screens.Log.ToString());
        Assert.True(screens.Log.Any("OtherPlayerChangeGun("), screens.Log.ToString());

        // Own shots, then quit: the answer's cash is what the account keeps.
        for (int i = 0; i < 2; i++)
        {
            client.Shoot(1f, Config.BulletType.Bullet1, -1, false, false);
        }

        // me.Cash is the amount from before the shooting, so a lower balance above zero shows that
        // the cost of the shots has come back.
        Assert.True(Until(() => CPlayer.balance > 0 && CPlayer.balance < me.Cash, client, second), "own shots were not pushed back");
        JSONNode? quit = null;
        client.QuitGame(a => quit = a);
        Assert.True(Until(() => quit is not null, client, second));
        Assert.True(quit!["ok"].AsBool, quit.ToString());
        long cash = quit["cash"].AsLong;
        JSONNode ownSeat = quit["players"].Childs.First(p => p["playerId"].Value == me.UserName);
        Assert.Equal(ownSeat["cash"].AsLong, cash);
        // Polled and not read once, because the store may be written after the quit answer has
        // arrived.
        Assert.True(Until(() => local.Store.GetAccount(me.Id)!.Cash == cash, client, second), "the quit cash was not saved");
    }
}
