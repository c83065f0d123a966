/*
 * Runs a real local server with several game ports and drives it through network clients, the
 * in-process Controls object and HTTP. Each test starts its own GamePortKit, connects clients to
 * chosen ports, logs in with "quickLogin" or "login", and may then take a seat with "play", using
 * the password from the login answer. The tests check which connections survive a login, play,
 * kick, pause or lock, and that a seat's cash reaches the store. Closing and saving happen apart
 * from the client's own call, so results are mostly waited for before they are compared. The
 * remaining tests cover the phone check, the logs and the HTTP test controls.
 */
using System.Net;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so these servers do not run
/// beside other tests of "TableServer".
/// </summary>
[Collection("TableServer")]
public class GamePortControlTests
{
    /// <summary>
    /// These names go to GamePortKit.Connect, which takes "ws" as WebSocket and anything else as
    /// UDP.
    /// </summary>
    public static TheoryData<string> Transports => new() { "udp", "ws" };

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_login_closes_the_accounts_older_connection_on_another_game_port(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver older = kit.Connect(transport, kit.Ports[0]);
        // A bystander on the same port as the older connection: it must stay connected, which
        // shows that the login closes one account's connection and not the whole port.
        ClientDriver other = kit.Connect(transport, kit.Ports[0]);
        long id = older.Ask("quickLogin", GamePortKit.Quick("device-1"))!["userId"].AsLong;
        Assert.True(other.Ask("quickLogin", GamePortKit.Quick("device-2"))!["ok"].AsBool);

        ClientDriver newer = kit.Connect(transport, kit.Ports[1]);
        JSONClass answer = newer.Ask("quickLogin", GamePortKit.Quick("device-1"))!;
        // The same device id leads to the same account, which is what makes the two connections
        // rivals.
        Assert.Equal(id, answer["userId"].AsLong);
        Assert.True(older.WaitFor(() => !older.Client.Connected), "the older connection stays open");
        Assert.True(newer.Client.Connected);
        Assert.True(other.Client.Connected);
        // The count spans the game ports: after the takeover just the newer connection on the
        // second port is left for this account.
        Assert.Equal(1, kit.Server.Lobby.Connections.CountOf(id));
    }

    [Fact]
    public async Task A_login_elsewhere_ends_a_seated_connection_its_seat_leaves_and_its_cash_is_saved()
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("ngocanh", "Matkhau123");
        ClientDriver seated = kit.Connect("udp", kit.Ports[0]);
        JSONClass login = seated.Ask("login", GamePortKit.Login("ngocanh", "Matkhau123"))!;
        // "play" is given the password from the login answer, not the typed one. That answer is
        // what ties the seat to the login.
        Assert.True(seated.Ask("play", new JSONClass { ["playerId"] = "ngocanh", ["password"] = login["password"].Value, ["index"] = 1 })!["ok"].AsBool);
        seated.Client.Notify("shoot", new JSONClass { ["rad"] = 1.0f, ["type"] = 1 });
        // A notification has no answer, so the OnShoot push is the sign that the shot was handled.
        // Reading the state earlier could return the cash from before the shot.
        Assert.True(seated.WaitFor(() => seated.Pushes.Any(p => p.Route == "OnShoot")));
        long cash = seated.Ask("state", null)!["players"][0]["cash"].AsLong;
        // The shot must have cost something, or the equal balances further down would prove
        // nothing about saving.
        Assert.True(cash < login["cash"].AsLong);

        ClientDriver newer = kit.Connect("ws", kit.Ports[3]);
        JSONClass again = newer.Ask("login", GamePortKit.Login("ngocanh", "Matkhau123"))!;
        Assert.True(again["ok"].AsBool);
        Assert.Equal(cash, again["cash"].AsLong); // the answer comes once the older seat is saved
        Assert.True(seated.WaitFor(() => !seated.Client.Connected));
        VazEdServer table = kit.Server.GamePorts!.ServerOn(kit.Ports[0])!;
        // The order matters: first wait until the table has no players, so the leaving seat has
        // handed over its balance, then flush the pending saves, and only then read the store.
        Assert.True(SpinWait.SpinUntil(() => table.CCU == 0, 10_000));
        Assert.True(table.FlushSaves(5_000));
        Assert.Equal(cash, kit.Server.Store.FindAccount("ngocanh")!.Cash);
    }

    [Fact]
    public async Task An_accepted_play_closes_the_lobby_connection_of_the_account_and_a_refused_one_does_not()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver lobby = kit.Connect("udp", kit.Ports[2]);
        JSONClass login = lobby.Ask("quickLogin", GamePortKit.Quick("device-p"))!;
        string name = login["username"].Value;

        ClientDriver table = kit.Connect("udp", kit.Ports[1]);
        // The refused play comes first, while the lobby connection is still open. Both tries use
        // the same table connection, so a refusal must not close that one either.
        JSONClass refused = table.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = "WrongSecret0000000000a" })!;
        Assert.False(refused["ok"].AsBool);
        Assert.True(lobby.Client.Connected);

        Assert.True(table.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = login["password"].Value })!["ok"].AsBool);
        // Here the trigger is "play" and not a login: the table connection never logged in, yet it
        // replaces the lobby connection of the account.
        Assert.True(lobby.WaitFor(() => !lobby.Client.Connected));
        Assert.True(table.Client.Connected);
    }

    [Fact]
    public async Task A_play_on_another_port_first_ends_the_older_seat_and_sits_down_with_its_saved_balance()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver first = kit.Connect("udp", kit.Ports[0]);
        JSONClass login = first.Ask("quickLogin", GamePortKit.Quick("device-two-seats"))!;
        // The same message is sent to both ports, so the secret from one login must still be good
        // for the second seat.
        var play = new JSONClass { ["playerId"] = login["username"].Value, ["password"] = login["password"].Value, ["index"] = 1 };
        Assert.True(first.Ask("play", play)!["ok"].AsBool);
        for (int i = 0; i < 3; i++) first.Client.Notify("shoot", new JSONClass { ["rad"] = 1.0f, ["type"] = 1 });
        // Waits for all three shots to be pushed back, so that the cash read next is final and no
        // late shot changes it after the comparison value is taken.
        Assert.True(first.WaitFor(() => first.Pushes.Count(p => p.Route == "OnShoot") == 3));
        long cash = first.Ask("state", null)!["players"][0]["cash"].AsLong;
        Assert.True(cash < login["cash"].AsLong);

        ClientDriver second = kit.Connect("ws", kit.Ports[1]);
        Assert.True(second.Ask("play", play)!["ok"].AsBool);
        // The new seat must start from the balance after the shots. If the older seat were saved
        // too late, this would show the higher cash from the login.
        Assert.Equal(cash, second.Ask("state", null)!["players"][0]["cash"].AsLong);
        Assert.True(first.WaitFor(() => !first.Client.Connected));
        // The store is read without FlushSaves, unlike in the other tests, so the balance has to
        // be there already once the older connection has closed.
        Assert.Equal(cash, kit.Server.Store.GetAccount(login["userId"].AsLong)!.Cash);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Kicking_an_account_closes_its_connections_and_saves_the_seat(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect(transport, kit.Ports[0]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-k"))!;
        string name = login["username"].Value;
        Assert.True(c.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = login["password"].Value, ["index"] = 2 })!["ok"].AsBool);
        c.Client.Notify("shoot", new JSONClass { ["rad"] = 0.5f, ["type"] = 1 });
        Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "OnShoot")));
        long cash = c.Ask("state", null)!["players"][0]["cash"].AsLong;

        // Kick gives the number of connections it closed: 1 here, then 0 below, both for the same
        // account once it is gone and for a name that does not exist.
        Assert.Equal(1, kit.Server.Controls.Kick(name));
        Assert.True(c.WaitFor(() => !c.Client.Connected));
        VazEdServer table = kit.Server.GamePorts!.ServerOn(kit.Ports[0])!;
        // The closed connection alone does not prove that the seat was saved, so the table is
        // first left to empty and then flushed before the store is read.
        Assert.True(SpinWait.SpinUntil(() => table.CCU == 0, 10_000));
        Assert.True(table.FlushSaves(5_000));
        Assert.Equal(cash, kit.Server.Store.FindAccount(name)!.Cash);
        Assert.Equal(0, kit.Server.Controls.Kick(name));
        Assert.Equal(0, kit.Server.Controls.Kick("no-such-player"));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Paused_game_ports_lose_their_clients_and_take_them_again_once_resumed(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect(transport, kit.Ports[1]);
        Assert.True(c.Ask("quickLogin", GamePortKit.Quick("device-pause"))!["ok"].AsBool);

        kit.Server.Controls.PauseGamePorts();
        Assert.True(kit.Server.GamePorts!.Paused);
        // Pausing does not have to tell the client anything; it may find out only by its own
        // timeout, hence the long limit of 20 seconds.
        Assert.True(c.WaitFor(() => !c.Client.Connected, 20_000), "the client did not time out");
        // Built by hand because GamePortKit.Connect asserts that the connection succeeds, and here
        // it must not.
        FishTable.Net.NetworkClient late = transport == "ws"
            ? new FishTable.Net.BcWebSocketClient("127.0.0.1", kit.Ports[2])
            : new FishTable.Net.LiteNetClient("127.0.0.1", kit.Ports[2]);
        var during = new ClientDriver(late);
        // Registered with the kit so that DisposeAsync also releases this client.
        kit.Clients.Add(during);
        during.Start();
        // A check that something does not happen uses up its full time, so the limit is kept at
        // 1.5 seconds.
        Assert.False(during.WaitFor(() => during.Client.Connected, 1_500));

        kit.Server.Controls.ResumeGamePorts();
        ClientDriver again = kit.Connect(transport, kit.Ports[1]);
        Assert.True(again.Ask("quickLogin", GamePortKit.Quick("device-pause"))!["ok"].AsBool);
    }

    [Fact]
    public async Task A_locked_account_neither_logs_in_nor_plays_with_a_secret_it_already_holds()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-locked"))!;
        // The secret is taken before the lock, so the checks below cover a client that logged in
        // earlier, not only a fresh login.
        string name = login["username"].Value, secret = login["password"].Value;
        Assert.True(kit.Server.Controls.Lock(name, true));

        Assert.Equal(LobbyRouter.ErrLocked, c.Ask("quickLogin", GamePortKit.Quick("device-locked"))!["err"].AsInt);
        Assert.Equal(2, c.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = secret })!["err"].AsInt);
        // The HTTP login takes the same secret by another path and must refuse it too; any error
        // code other than 0 will do.
        Assert.NotEqual(0, (await kit.GetJson("/lobby/login/" + name + "/" + secret))["ErrorCode"].AsInt);
        // Locking refuses new requests but does not close the connection. Closing is what Kick
        // does.
        Assert.True(c.Client.Connected);

        Assert.True(kit.Server.Controls.Lock(name, false));
        // The old secret works again after unlocking, so a lock does not replace it.
        Assert.True(c.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = secret })!["ok"].AsBool);
    }

    [Fact]
    public async Task Login_failure_controls_drop_answers_or_force_an_error()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        // While this is not 0, a login is answered with this number as its err; 0 turns it off
        // again.
        kit.Server.Controls.Failures.ForcedError = 102;
        Assert.Equal(102, c.Ask("quickLogin", GamePortKit.Quick("device-f"))!["err"].AsInt);
        kit.Server.Controls.Failures.ForcedError = 0;
        kit.Server.Controls.Failures.DropAnswers = true;
        bool answered = false;
        // Request with a callback is used because the point is that no answer arrives; the flag
        // would be set if one did.
        c.Client.Request("quickLogin", GamePortKit.Quick("device-f"), _ => answered = true);
        Assert.False(c.WaitFor(() => answered, 1_000));
        kit.Server.Controls.Failures.DropAnswers = false;
        // The same connection logs in at once after the drop, so a dropped answer leaves it
        // usable.
        Assert.True(c.Ask("quickLogin", GamePortKit.Quick("device-f"))!["ok"].AsBool);
    }

    [Fact]
    public async Task The_phone_check_answers_the_verified_phone_for_the_right_sign_only_and_its_key_stays_across_starts()
    {
        string key;
        long id;
        // Kept outside the kit, because the folder with the database and the key file must outlive
        // the first server and be there for the second.
        var db = new TempDb();
        try
        {
            await using (var kit = await GamePortKit.StartAsync(s => s.DatabasePath = db.File))
            {
                key = kit.Server.PhoneCheckKey;
                Assert.True(PhoneCheckKey.IsValid(key));
                id = kit.Server.Store.QuickLogin("device-phone")!.Account.Id;
                string sign = PhoneCheckKey.Sign(key, id);
                Assert.Matches("^[0-9a-f]{32}$", sign);

                string text = await kit.Http.GetStringAsync($"/api/user-phone?sign={sign}&user_id={id}");
                // A known account without a phone is answered with a JSON null and a success
                // status, not with an error.
                Assert.Equal("""{"phone":null}""", text);
                kit.Server.Store.SetPhone(id, "0912345678");
                Assert.Equal("0912345678", (await kit.GetJson($"/api/user-phone?sign={sign}&user_id={id}"))["phone"].Value);
                // Hex digits in upper case are accepted as well, though Sign itself gives lower
                // case.
                Assert.Equal("0912345678", (await kit.GetJson($"/api/user-phone?sign={sign.ToUpperInvariant()}&user_id={id}"))["phone"].Value);

                // A well-formed sign made for the next account id is refused, so a sign is bound
                // to one user_id. A malformed sign gets the same 403, while a negative id gets
                // 400.
                Assert.Equal(HttpStatusCode.Forbidden, (await kit.Http.GetAsync($"/api/user-phone?sign={PhoneCheckKey.Sign(key, id + 1)}&user_id={id}")).StatusCode);
                Assert.Equal(HttpStatusCode.Forbidden, (await kit.Http.GetAsync($"/api/user-phone?sign=abc&user_id={id}")).StatusCode);
                Assert.Equal(HttpStatusCode.BadRequest, (await kit.Http.GetAsync($"/api/user-phone?sign={sign}&user_id=-1")).StatusCode);
                string logs = string.Join("\n", kit.Logs.Lines);
                Assert.DoesNotContain(sign, logs);
                Assert.DoesNotContain(key, logs);
            }
            string file = Path.Combine(db.Folder, PhoneCheckKey.FileName);
            // The key file may be read and written by its owner only. Windows has no such mode,
            // and GetUnixFileMode throws there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The first server is already disposed at this point. The new one must find the key in
            // the folder and not draw another.
            await using (var again = await GamePortKit.StartAsync(s => s.DatabasePath = db.File))
                Assert.Equal(key, again.Server.PhoneCheckKey);
        }
        finally
        {
            db.Dispose();
        }
    }

    [Fact]
    public async Task No_secret_token_or_password_reaches_the_log()
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("phamminh", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        // The local server plays the Facebook side itself: it issues the token and the id that
        // "loginFb" then presents.
        JSONClass token = await kit.GetJson("/facebook/token?name=Minh");
        await kit.GetJson("/facebook/me?access_token=" + token["accessToken"].Value);
        JSONClass fb = GamePortKit.Quick("device-log");
        fb["facebookID"] = token["id"].Value;
        fb["accessToken"] = token["accessToken"].Value;
        string fbSecret = c.Ask("loginFb", fb)!["password"].Value;
        string secret = c.Ask("login", GamePortKit.Login("phamminh", "Matkhau123"))!["password"].Value;
        // A failed login is included on purpose, since a wrong password must stay out of the log
        // just as a right one.
        c.Ask("login", GamePortKit.Login("phamminh", "SaiMatKhau9"));
        // The secret is part of the path here, so logging the plain request address would expose
        // it. GetAsync does not throw on an error status.
        await kit.Http.GetAsync("/lobby/login/phamminh/" + secret);

        string logs = string.Join("\n", kit.Logs.Lines);
        // Without this check an empty log would satisfy the loop below and the test would prove
        // nothing.
        Assert.NotEmpty(kit.Logs.Lines);
        foreach (string s in new[] { token["accessToken"].Value, fbSecret, secret, "Matkhau123", "SaiMatKhau9" })
            Assert.DoesNotContain(s, logs);
    }

    [Fact]
    public async Task The_test_controls_over_HTTP_are_off_unless_turned_on()
    {
        // With default settings the address is answered as not found. The block disposes this
        // server before the second one starts.
        await using (var off = await GamePortKit.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await off.Http.PostAsync("/test/ports/pause", null)).StatusCode);

        await using var kit = await GamePortKit.StartAsync(s => s.EnableTestControls = true);
        Assert.Equal(HttpStatusCode.OK, (await kit.Http.PostAsync("/test/ports/pause", null)).StatusCode);
        Assert.True(kit.Server.GamePorts!.Paused);
        Assert.Equal(HttpStatusCode.OK, (await kit.Http.PostAsync("/test/ports/resume", null)).StatusCode);
        Assert.False(kit.Server.GamePorts!.Paused);
        Assert.Equal(HttpStatusCode.OK, (await kit.Http.PostAsync("/test/lobby/code?value=9", null)).StatusCode);
        // The posted value is read back from the running lobby, which shows that the call changed
        // it and did not merely answer OK.
        Assert.Equal(9, kit.Server.Lobby.Lobby.CodeVersion);
        Assert.Equal(HttpStatusCode.BadRequest, (await kit.Http.PostAsync("/test/lobby/nokey?value=9", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await kit.Http.PostAsync("/test/failures?err=404", null)).StatusCode);
        Assert.Equal(404, kit.Server.Controls.Failures.ForcedError);
    }
}
