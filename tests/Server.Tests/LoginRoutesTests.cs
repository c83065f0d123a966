/*
 * Checks the login routes on the game ports: quickLogin, login, register, loginFb, checkVersion
 * and bestServer, together with the throttle and the lobby settings behind them. Most tests start
 * a server kit of their own, connect a client over UDP or WebSocket and compare the JSON answers.
 * A successful login answers with a session secret in the password field. That secret is what play
 * and the HTTP account check take afterwards, and AssertLoginAnswer holds the shape that such
 * answers share. Tests about time replace the server's clock with a number they move themselves.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// Sharing the collection with JackpotBreakTests keeps the two from running at the same time. Those
/// tests change the static Config.
/// </summary>
[Collection("TableServer")]
public class LoginRoutesTests
{
    /// <summary>
    /// The members a login answer begins with, in the order they must appear.
    /// </summary>
    static readonly string[] AnswerKeys =
        ["ok", "username", "password", "userId", "avatar", "cash", "nickname", "level", "exp", "phone", "iap", "cardin"];

    public static TheoryData<string> Transports => new() { "udp", "ws" };

    /// <summary>
    /// Checks the shape of a successful login. The known members must come first and in order, so
    /// anything else, such as bonus, meta or config, has to follow them.
    /// </summary>
    static void AssertLoginAnswer(JSONClass? answer, string userName)
    {
        Assert.NotNull(answer);
        Assert.True(answer["ok"].AsBool, answer.ToString());
        // The text encoding drops members holding the empty text (an empty avatar, say); the rest keep their order.
        string[] present = AnswerKeys.Where(answer.HasKey).ToArray();
        Assert.Equal(present, answer.Keys!.Take(present.Length));
        // At most two of the twelve members may be missing for being empty.
        Assert.True(present.Length >= AnswerKeys.Length - 2);
        Assert.Equal(userName, answer["username"].Value);
        // The password field holds a fresh session secret, not the password the player typed.
        Assert.True(SessionSecrets.LooksLikeSecret(answer["password"].Value));
        // Up to three settings with empty text may be dropped in transit, so the count is a range.
        // The first and last keys show that the order held.
        Assert.InRange(answer["meta"].Count, LobbySettings.KeyCount - 3, LobbySettings.KeyCount);
        Assert.Equal("cin", answer["meta"].Keys!.First());
        Assert.Equal("dbtors", answer["meta"].Keys!.Last());
        Assert.True(answer["config"].Count > 100);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Quick_login_makes_a_device_account_once_pays_the_daily_bonus_once_and_its_secret_plays(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect(transport, kit.Ports[0]);

        JSONClass? first = c.Ask("quickLogin", GamePortKit.Quick("device-quick"));
        Assert.NotNull(first);
        string name = first["username"].Value;
        Assert.StartsWith("khach", name);
        AssertLoginAnswer(first, name);
        Assert.Equal(500, first["bonus"].AsLong);
        Assert.Equal(kit.Server.Settings.StartCash + 500, first["cash"].AsLong);

        JSONClass? again = c.Ask("quickLogin", GamePortKit.Quick("device-quick"));
        Assert.NotNull(again);
        Assert.Equal(first["userId"].AsLong, again["userId"].AsLong);
        // The second login on the same day pays nothing and leaves the bonus member out, where it
        // could have sent a 0.
        Assert.False(again.HasKey("bonus"));
        // Each login issues a new secret. The newer one is used below.
        Assert.NotEqual(first["password"].Value, again["password"].Value);

        // The pair plays, on the same connection, and the account check over HTTP takes it too.
        JSONClass? play = c.Ask("play", new JSONClass { ["playerId"] = name, ["password"] = again["password"].Value, ["index"] = 1 });
        Assert.True(play!["ok"].AsBool);
        JSONClass check = await kit.GetJson("/lobby/login/" + name + "/" + again["password"].Value);
        Assert.Equal(0, check["ErrorCode"].AsInt);
        Assert.Equal(first["userId"].AsLong, check["UserId"].AsLong);
    }

    [Fact]
    public void The_lobby_settings_hold_the_43_keys_in_their_order_with_their_defaults_and_refuse_a_wrong_kind()
    {
        var lobby = new LobbySettings();
        JSONClass meta = lobby.ToJson();
        Assert.Equal(43, meta.Count);
        Assert.Equal(["cin", "cout", "agen", "gico", "iap", "vitel", "vina", "mobi", "cir", "cor", "ali", "arg"], meta.Keys!.Take(12));
        Assert.Equal("dbtors", meta.Keys!.Last());
        Assert.Equal(500, meta["dc"].AsInt);
        Assert.Equal(1.15, meta["cor"].AsDouble, 6);
        Assert.Equal(6, meta["dbtors"].Count);
        Assert.Equal(8, meta["vttr"].Count);

        // Set takes a value only for a known key and only of the kind that key already holds: a
        // number for "vic", a text for "dc" and the unknown "nope" all throw.
        lobby.Set("cin", 0);
        lobby.Set("vic", JSONNode.Parse("[20000, 100000, 500000]")!);
        Assert.Equal(0, lobby.ToJson()["cin"].AsInt);
        Assert.Equal(3, lobby.ToJson()["vic"].Count);
        Assert.Throws<ArgumentException>(() => lobby.Set("vic", 5));
        Assert.Throws<ArgumentException>(() => lobby.Set("dc", "nhiều"));
        Assert.Throws<ArgumentException>(() => lobby.Set("nope", 1));
        // Each answer gets its own copy.
        lobby.ToJson()["dc"] = 1;
        Assert.Equal(500, lobby.ToJson()["dc"].AsInt);
    }

    [Fact]
    public async Task The_daily_bonus_comes_again_on_the_next_day_in_Vietnam_time()
    {
        long now = new DateTimeOffset(2026, 12, 27, 16, 30, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(); // 23:30 in Vietnam
        // The server's threads read this variable while the test moves it, hence Interlocked on
        // both sides.
        await using var kit = await GamePortKit.StartAsync(s => s.NowMs = () => Interlocked.Read(ref now));
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        Assert.Equal(500, c.Ask("quickLogin", GamePortKit.Quick("device-day"))!["bonus"].AsLong);
        Interlocked.Add(ref now, 20 * 60_000); // 23:50
        Assert.False(c.Ask("quickLogin", GamePortKit.Quick("device-day"))!.HasKey("bonus"));
        Interlocked.Add(ref now, 20 * 60_000); // 00:10 the next day (17:10 UTC, the same UTC day)
        JSONClass next = c.Ask("quickLogin", GamePortKit.Quick("device-day"))!;
        Assert.Equal(500, next["bonus"].AsLong);
        // Two bonuses of 500 have been paid on top of the starting cash.
        Assert.Equal(kit.Server.Settings.StartCash + 1000, next["cash"].AsLong);

        // Each credit has its journal line, with the balance after it.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + kit.Db.File);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT delta, balance FROM cash_log WHERE account_id = $id AND reason = 'daily' ORDER BY id";
        cmd.Parameters.AddWithValue("$id", next["userId"].AsLong);
        using var r = cmd.ExecuteReader();
        var lines = new List<(long, long)>();
        while (r.Read()) lines.Add((r.GetInt64(0), r.GetInt64(1)));
        // Two lines and no third: the login at 23:50 left no trace in the journal.
        Assert.Equal([(500L, kit.Server.Settings.StartCash + 500), (500L, kit.Server.Settings.StartCash + 1000)], lines);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Login_takes_the_typed_password_or_a_secret_and_answers_err_1_when_wrong(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("nguyenvan", "Matkhau123");
        ClientDriver c = kit.Connect(transport, kit.Ports[3]);

        JSONClass typed = c.Ask("login", GamePortKit.Login("nguyenvan", "Matkhau123"))!;
        AssertLoginAnswer(typed, "nguyenvan");
        // The secret from the first answer is accepted in the password field, so a client can log
        // in again without the typed password.
        JSONClass bySecret = c.Ask("login", GamePortKit.Login("nguyenvan", typed["password"].Value))!;
        AssertLoginAnswer(bySecret, "nguyenvan");

        JSONClass wrong = c.Ask("login", GamePortKit.Login("nguyenvan", "Matkhau124"))!;
        Assert.False(wrong["ok"].AsBool);
        Assert.Equal(LobbyRouter.ErrRefused, wrong["err"].AsInt);
        // An unknown name gets the same error as a wrong password, so the answer doesn't tell
        // which names exist.
        Assert.Equal(LobbyRouter.ErrRefused, c.Ask("login", GamePortKit.Login("nobody12", "Matkhau123"))!["err"].AsInt);

        // The table's account check never takes the typed password.
        JSONClass http = await kit.GetJson("/lobby/login/nguyenvan/Matkhau123");
        Assert.NotEqual(0, http["ErrorCode"].AsInt);
    }

    [Fact]
    public async Task Failed_logins_are_throttled_per_account_even_for_the_right_password_until_the_window_passes()
    {
        long now = 1_800_000_000_000;
        await using var kit = await GamePortKit.StartAsync(s => s.NowMs = () => Interlocked.Read(ref now));
        kit.Server.Store.CreateAccount("tranthib", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        // The failures use the name in capitals and the later logins in small letters, so the
        // throttle must count both as one account.
        for (int i = 0; i < 5; i++)
            Assert.Equal(LobbyRouter.ErrRefused, c.Ask("login", GamePortKit.Login("TRANTHIB", "sai-" + i))!["err"].AsInt);

        // The right password is turned away too, and with a different error: the throttle decides
        // before the password does.
        Assert.Equal(LobbyRouter.ErrThrottled, c.Ask("login", GamePortKit.Login("tranthib", "Matkhau123"))!["err"].AsInt);
        // Moving the clock by exactly the window is enough for the failures to expire.
        Interlocked.Add(ref now, kit.Server.Settings.FailedLoginWindowMs);
        Assert.True(c.Ask("login", GamePortKit.Login("tranthib", "Matkhau123"))!["ok"].AsBool);
    }

    [Fact]
    public async Task A_burst_of_wrong_passwords_sent_at_once_gets_no_more_checks_than_the_limit()
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("dangkhoa", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[2]);
        var errs = new List<int>();
        // The requests go out without waiting for answers, so many can be in progress before the
        // first failure is recorded. Attempts still being checked must therefore count towards the
        // limit of five.
        for (int i = 0; i < 20; i++)
            c.Client.Request("login", GamePortKit.Login("dangkhoa", "sai-" + i), a => errs.Add(a!["err"].AsInt));
        Assert.True(c.WaitFor(() => errs.Count == 20));
        Assert.Equal(5, errs.Count(e => e == LobbyRouter.ErrRefused));
        Assert.Equal(15, errs.Count(e => e == LobbyRouter.ErrThrottled));
    }

    /// <summary>
    /// Three different names fail once each, so no account comes near its own limit and only the
    /// shared address can be what blocks. The fourth attempt is throttled even with a right
    /// password, and quickLogin is held back as well.
    /// </summary>
    [Fact]
    public async Task Failed_logins_from_one_address_count_together_over_both_transports()
    {
        await using var kit = await GamePortKit.StartAsync(s => s.MaxFailedLoginsPerAddress = 3);
        kit.Server.Store.CreateAccount("vuthanh", "Matkhau123");
        ClientDriver ws = kit.Connect("ws", kit.Ports[0]);
        ClientDriver udp = kit.Connect("udp", kit.Ports[1]);
        Assert.Equal(LobbyRouter.ErrRefused, ws.Ask("login", GamePortKit.Login("khongco1", "x1x1x1"))!["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrRefused, ws.Ask("login", GamePortKit.Login("khongco2", "x1x1x1"))!["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrRefused, udp.Ask("login", GamePortKit.Login("khongco3", "x1x1x1"))!["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrThrottled, udp.Ask("login", GamePortKit.Login("vuthanh", "Matkhau123"))!["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrThrottled, ws.Ask("quickLogin", GamePortKit.Quick("device-t"))!["err"].AsInt);
    }

    [Fact]
    public void The_throttle_counts_per_address_across_accounts_holds_bursts_and_a_success_clears_only_the_account()
    {
        long now = 0;
        var t = new LoginThrottle(() => now, maxPerAccount: 2, maxPerAddress: 3, windowMs: 1000);
        // One failed attempt: TryBegin reserves a place for the account and the address, and End
        // turns it into a recorded failure.
        void Fail(string account, string address)
        {
            Assert.True(t.TryBegin(account, address));
            t.End(account, address, failed: true, succeeded: false);
        }

        Fail("a", "1.2.3.4");
        Fail("a", "1.2.3.4");
        // Account a has two failures, its limit, so it is refused from a fresh address too.
        Assert.False(t.TryBegin("a", "5.6.7.8"));
        // This is the third failure from the first address, which now refuses account c as well,
        // although c hasn't failed once.
        Fail("b", "1.2.3.4");
        Assert.False(t.TryBegin("c", "1.2.3.4"));
        Assert.True(t.TryBegin("c", "5.6.7.8"));
        t.End("c", "5.6.7.8", failed: false, succeeded: true);
        // The success of account c cleared nothing for account a.
        Assert.True(t.TryBegin("a", "9.9.9.9") == false);

        // Attempts still being checked count: a burst gets no more tries than the limit.
        Assert.True(t.TryBegin("d", "7.7.7.7"));
        Assert.True(t.TryBegin("d", "7.7.7.7"));
        Assert.False(t.TryBegin("d", "7.7.7.7"));
        // Both places taken by d are given back by End, so a new attempt can begin.
        t.End("d", "7.7.7.7", failed: false, succeeded: true);
        t.End("d", "7.7.7.7", failed: false, succeeded: true);
        Assert.True(t.TryBegin("d", "7.7.7.7"));

        // The failures were recorded at 0 and the window is 1,000, so at 1,000 they no longer
        // count for the account or the address.
        now = 1000;
        Assert.True(t.TryBegin("a", "1.2.3.4"));
        t.End("a", "1.2.3.4", failed: false, succeeded: true);
        Assert.True(t.TryBegin("a", "1.2.3.4"));
    }

    /// <summary>
    /// Name, password and expected error, where 0 marks an accepted registration, -1 a bad name or
    /// password and 1 a taken name. Names run from 6 to 25 characters. A dot is fine inside a name
    /// but not at its end, while an underscore may end it. A password of 6 characters passes, while
    /// 5 or 33 fail, and so does one that equals the name apart from case.
    /// </summary>
    public static TheoryData<string, string, int> Registrations => new()
    {
        { "hoang.an", "Matkhau1", 0 },
        { "abcde1", "abcdef", 0 },
        { "abcdef_", "abcdef", 0 },
        { "a23456789012345678901234z", "Matkhau1", 0 }, // 25
        { "a234567890123456789012345z", "Matkhau1", -1 }, // 26
        { "abcde", "Matkhau1", -1 },
        { "abcdef.", "Matkhau1", -1 },
        { "abcdef-", "Matkhau1", -1 },
        { "hoàngan", "Matkhau1", -1 },
        { "hoang an", "Matkhau1", -1 },
        { "hoangan!", "Matkhau1", -1 },
        { "hoangan", "12345", -1 },
        { "hoangan", "123456789012345678901234567890123", -1 }, // 33
        { "hoangan", "mật khẩu1", -1 },
        { "hoangan", "HoangAn", -1 },
        { "hoangan", "pass\tword", -1 },
        { "taken01", "Matkhau1", 1 },
        { "TAKEN01", "Matkhau1", 1 },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public async Task Register_checks_name_and_password_and_refuses_a_taken_name(string userName, string password, int err)
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("taken01", "Matkhau1");
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        JSONClass answer = c.Ask("register", GamePortKit.Register(userName, password))!;
        if (err == 0)
        {
            AssertLoginAnswer(answer, userName);
            // Registering must store the typed password, so it has to work in a login of its own.
            Assert.True(c.Ask("login", GamePortKit.Login(userName, password))!["ok"].AsBool);
        }
        else
        {
            Assert.False(answer["ok"].AsBool);
            Assert.Equal(err, answer["err"].AsInt);
        }
    }

    [Fact]
    public async Task Register_refuses_a_sixth_account_per_device_past_the_daily_limit_and_from_a_locked_device()
    {
        await using var kit = await GamePortKit.StartAsync(s => s.MaxRegistrationsPerDay = 7);
        ClientDriver c = kit.Connect("ws", kit.Ports[2]);
        for (int i = 0; i < 5; i++)
            Assert.True(c.Ask("register", GamePortKit.Register("player" + i, "Matkhau1", "device-A"))!["ok"].AsBool);
        // The sixth account on one device is refused with -11. The refusal doesn't count towards
        // the day's limit of 7, since two more registrations succeed after it.
        Assert.Equal(-11, c.Ask("register", GamePortKit.Register("player5", "Matkhau1", "device-A"))!["err"].AsInt);

        Assert.True(c.Ask("register", GamePortKit.Register("player6", "Matkhau1", "device-B"))!["ok"].AsBool);
        Assert.True(c.Ask("register", GamePortKit.Register("player7", "Matkhau1", "device-B"))!["ok"].AsBool);
        // Seven accounts exist by now, so even a device without accounts gets -15: the daily limit
        // spans devices.
        Assert.Equal(-15, c.Ask("register", GamePortKit.Register("player8", "Matkhau1", "device-C"))!["err"].AsInt);

        Assert.True(kit.Server.Controls.Lock("player6", true));
        // Locking one account bars its device from registering. The daily limit is used up as
        // well, yet the answer is -10, so the lock is looked at first.
        Assert.Equal(-10, c.Ask("register", GamePortKit.Register("player9", "Matkhau1", "device-B"))!["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrLocked, c.Ask("login", GamePortKit.Login("player6", "Matkhau1"))!["err"].AsInt);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Facebook_login_takes_a_token_of_the_stand_in_for_that_very_id_only(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        JSONClass token = await kit.GetJson("/facebook/token?name=" + Uri.EscapeDataString("Lan Anh"));
        string id = token["id"].Value;
        // The id is derived from the name, so asking for a token with the same name gives the same
        // test user.
        Assert.Equal(FakeFacebook.IdOf("Lan Anh"), id);
        JSONClass me = await kit.GetJson("/facebook/me?access_token=" + token["accessToken"].Value);
        Assert.Equal(id, me["id"].Value);
        Assert.Equal("Lan Anh", me["name"].Value);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await kit.Http.GetAsync("/facebook/me?access_token=nope")).StatusCode);

        ClientDriver c = kit.Connect(transport, kit.Ports[0]);
        // Sends a loginFb request for the id and token given. A null token leaves the field out
        // altogether, which is a case of its own below.
        JSONClass Fb(string facebookId, string? accessToken)
        {
            JSONClass msg = GamePortKit.Quick("device-fb");
            msg["fullname"] = "Lan Anh";
            msg["facebookID"] = facebookId;
            msg["avatar"] = "http://127.0.0.1/facebook/" + facebookId + "/picture?width=200&height=200";
            if (accessToken != null) msg["accessToken"] = accessToken;
            return c.Ask("loginFb", msg)!;
        }

        JSONClass ok = Fb(id, token["accessToken"].Value);
        Assert.StartsWith("fb", ok["username"].Value);
        AssertLoginAnswer(ok, ok["username"].Value);
        Assert.Equal("Lan Anh", ok["nickname"].Value);

        string otherId = FakeFacebook.IdOf("Someone Else");
        // The token is valid, but it belongs to another id, so the pair is refused.
        Assert.Equal(LobbyRouter.ErrRefused, Fb(otherId, token["accessToken"].Value)["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrRefused, Fb(id, null)["err"].AsInt);
        Assert.Equal(LobbyRouter.ErrRefused, Fb(id, "made-up-token")["err"].AsInt);

        // A new token for the same test user finds the same account.
        JSONClass again = await kit.GetJson("/facebook/token?name=" + Uri.EscapeDataString("Lan Anh"));
        Assert.Equal(ok["userId"].AsLong, Fb(id, again["accessToken"].Value)["userId"].AsLong);
    }

    /// <summary>
    /// With the lobby code at 8, version 7 is refused and gets the update link, 8 passes, and a
    /// text that is no number is refused. Logins report the same code in their meta member.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Check_version_compares_with_the_lobby_code_and_gives_its_link(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Controls.SetLobby("code", 8);
        kit.Server.Controls.SetLobby("ourl", "https://example.invalid/update");
        ClientDriver c = kit.Connect(transport, kit.Ports[3]);
        JSONClass old = c.Ask("checkVersion", new JSONClass { ["vcode"] = 7 })!;
        Assert.False(old["ok"].AsBool);
        Assert.Equal("https://example.invalid/update", old["url"].Value);
        Assert.True(c.Ask("checkVersion", new JSONClass { ["vcode"] = 8 })!["ok"].AsBool);
        Assert.False(c.Ask("checkVersion", new JSONClass { ["vcode"] = "bảy" })!["ok"].AsBool);
        Assert.Equal(8, c.Ask("quickLogin", GamePortKit.Quick("device-v"))!["meta"]["code"].AsInt);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_lobby_route_gets_the_account_of_the_connections_login_never_one_from_a_field(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        // A route made for this test that answers with the user id the router has tied to the
        // connection, or 0 before a login.
        kit.Server.Lobby.Map("whoAmI", req =>
        {
            req.Server.Respond(req.PeerId, req.MsgId, new JSONClass { ["ok"] = req.UserId != null, ["userId"] = req.UserId ?? 0 });
            return true;
        });
        // The claimed id belongs to a real account, so a router that believed the field would have
        // something to find.
        long someoneElse = kit.Server.Store.QuickLogin("device-someone-else")!.Account.Id;
        ClientDriver c = kit.Connect(transport, kit.Ports[1]);
        var claim = new JSONClass { ["userId"] = someoneElse };
        Assert.False(c.Ask("whoAmI", claim)!["ok"].AsBool);
        long id = c.Ask("quickLogin", GamePortKit.Quick("device-who"))!["userId"].AsLong;
        // Without this the last check could pass on the claimed id.
        Assert.NotEqual(someoneElse, id);
        JSONClass me = c.Ask("whoAmI", claim)!;
        Assert.True(me["ok"].AsBool);
        Assert.Equal(id, me["userId"].AsLong);
    }

    /// <summary>
    /// Each row spoils one thing: a member that is missing, empty, of the wrong kind, too long, or
    /// holds a control character. A malformed register answers -1, its code for bad input, and the
    /// other routes answer 1.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        { "quickLogin", """{"platform": "windows"}""", 1 },
        { "quickLogin", """{"deviceId": ""}""", 1 },
        { "quickLogin", """{"deviceId": {"a": 1}}""", 1 },
        { "quickLogin", """{"deviceId": ["x"]}""", 1 },
        { "quickLogin", """{"deviceId": "abc\u0001"}""", 1 },
        { "quickLogin", """{"deviceId": "abc", "vcode": "bảy"}""", 1 },
        { "quickLogin", """{"deviceId": "abc", "language": "vi-VN-very-long-tag"}""", 1 },
        { "login", """{"username": "nguyenvan"}""", 1 },
        { "login", """{"username": "nguyenvan", "password": ["Matkhau123"]}""", 1 },
        { "login", """{"username": "nguyen\nvan", "password": "Matkhau123"}""", 1 },
        { "register", """{"deviceId": "d", "username": "hoangan"}""", -1 },
        { "register", """{"username": "hoangan", "password": "Matkhau1"}""", -1 },
        { "loginFb", """{"deviceId": "d", "facebookID": "12ab", "accessToken": "t"}""", 1 },
        { "loginFb", """{"deviceId": "d", "facebookID": "123", "accessToken": "t", "avatar": {}}""", 1 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_login_request_gets_its_err(string route, string json, int err)
    {
        await using var kit = await GamePortKit.StartAsync();
        // The account exists with this very password, so the login rows fail for their form and
        // not for an unknown name or a wrong password.
        kit.Server.Store.CreateAccount("nguyenvan", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        JSONClass answer = c.Ask(route, JSONNode.Parse(json))!;
        Assert.False(answer["ok"].AsBool);
        Assert.Equal(err, answer["err"].AsInt);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Best_server_names_one_game_port_per_stake_and_a_lone_table_server_names_itself(string transport)
    {
        await using var kit = await GamePortKit.StartAsync();
        // The game port expected for stakes 1, 2 and 3. The port at index 2 isn't named for any of
        // them.
        int[] stakes = [kit.Ports[0], kit.Ports[1], kit.Ports[3]];
        // Every port is asked, since the answer must not depend on which one the client happens to
        // be connected to.
        foreach (int port in kit.Ports)
        {
            ClientDriver c = kit.Connect(transport, port);
            for (int blind = 1; blind <= 3; blind++)
            {
                JSONClass best = c.Ask("bestServer", new JSONClass { ["blindIndex"] = blind, ["ws"] = transport == "ws" ? 1 : 0 })!;
                // blindIndex counts from 1 and the array from 0, so stake 3 is looked up at index
                // 2, which holds kit.Ports[3].
                Assert.Equal(stakes[blind - 1], best["best"].AsInt);
            }
        }
    }
}
