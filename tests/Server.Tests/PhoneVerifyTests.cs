/*
 * Tests phone verification and account requests end to end, against a server started for each test
 * by GamePortKit. Two channels are in play: forms are posted over HTTP, while the six-digit code
 * arrives as an "onAlert" push on the player's game connection, so a client must be logged in
 * before a code is asked for. Start supplies the server and a hand-moved clock, LoggedIn the
 * client, Post the page's answer and CodeFrom the code. Results are then checked in the page text,
 * the store and the cash journal.
 */
using System.Text.RegularExpressions;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;

namespace FishTable.Tests;

/// <summary>The verification page over real HTTP with the code going to the game connection, and a password change with re-logins.</summary>
public partial class PhoneVerifyTests
{
    /// <summary>
    /// The server may read the time on its own threads while a test advances it, so both sides go
    /// through Interlocked.
    /// </summary>
    sealed class Clock
    {
        /// <summary>
        /// Noon leaves room before midnight: the longest test advances 14 minutes in all, so its
        /// codes fall on one day and count towards one daily limit.
        /// </summary>
        long now = EventCatalog.ParseVietnamTime("2026-12-10 12:00:00")!.Value;
        public long Now => Interlocked.Read(ref now);
        public void Advance(long ms) => Interlocked.Add(ref now, ms);
    }

    /// <summary>
    /// The word boundaries keep six digits inside a longer number from matching, so a ten-digit
    /// phone in the text is not taken for a code.
    /// </summary>
    [GeneratedRegex(@"\b(\d{6})\b")]
    private static partial Regex SixDigits();

    /// <summary>
    /// The clock is put into the settings before the server starts. The caller must dispose the
    /// kit.
    /// </summary>
    static async Task<(GamePortKit Kit, Clock Clock)> Start()
    {
        var clock = new Clock();
        GamePortKit kit = await GamePortKit.StartAsync(s => s.NowMs = () => clock.Now);
        return (kit, clock);
    }

    /// <summary>
    /// The device name decides the account, so two names give two accounts. The client is returned
    /// along with the id because the pushes for this account arrive on its connection.
    /// </summary>
    static (ClientDriver Client, long UserId) LoggedIn(GamePortKit kit, string device)
    {
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick(device))!;
        Assert.True(login["ok"].AsBool);
        return (c, login["userId"].AsLong);
    }

    static async Task<string> Post(GamePortKit kit, string path, params (string Key, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using HttpResponseMessage r = await kit.Http.PostAsync(path, form);
        // Refusals are HTML pages too, so this holds for them as well. The status is not checked
        // here; callers tell success from refusal by the page text.
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        return await r.Content.ReadAsStringAsync();
    }

    /// <summary>The code of the newest "onAlert" push the client got.</summary>
    static string CodeFrom(ClientDriver c, int alerts)
    {
        // The push travels apart from the HTTP answer and may come later, so it is waited for. The
        // parameter counts all "onAlert" pushes since the connection began: the second code needs
        // 2, as with 1 the wait could end at once and return the first code again.
        Assert.True(c.WaitFor(() => c.Pushes.Count(p => p.Route == "onAlert") >= alerts), "no code arrived as \"onAlert\"");
        string content = c.Pushes.Last(p => p.Route == "onAlert").Data["content"].Value;
        return SixDigits().Match(content).Groups[1].Value;
    }

    [Fact]
    public async Task The_page_the_game_opens_sends_the_code_to_the_game_and_the_right_code_stores_the_phone_and_pays_the_gift_once()
    {
        var (kit, _) = await Start();
        // The kit came out of a tuple, so it needs a variable of its own to be disposed at the end
        // of the test.
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "device-xt");
        long cash = kit.Server.Store.GetAccount(id)!.Cash;

        // The address is taken from the config the server gives out, so a wrong link there fails
        // the test too.
        string page = (await kit.GetJson("/startup/config"))["urlWebXT"].Value + "?userId=" + id;
        using (HttpResponseMessage r = await kit.Http.GetAsync(page))
        {
            string html = await r.Content.ReadAsStringAsync();
            Assert.Contains("name=\"phone\"", html, StringComparison.Ordinal);
            // DENY tells browsers not to show the page inside a frame.
            Assert.Contains("DENY", r.Headers.GetValues("X-Frame-Options"));
        }

        string sent = await Post(kit, "/phone/verify", ("userId", id.ToString()), ("phone", "0912345678"));
        Assert.Contains("name=\"code\"", sent, StringComparison.Ordinal);
        string code = CodeFrom(c, 1);
        Assert.Equal(6, code.Length);
        // Differs from the real code even when that happens to be 000000.
        string wrong = code == "000000" ? "000001" : "000000";

        // One wrong try of five leaves four, and the code stays valid: the right one is accepted
        // just below.
        Assert.Contains("còn 4 lần thử", await Post(kit, "/phone/verify/code", ("userId", id.ToString()), ("code", wrong)), StringComparison.Ordinal);
        Assert.Equal("", kit.Server.Store.GetProfile(id)!.Phone);
        string done = await Post(kit, "/phone/verify/code", ("userId", id.ToString()), ("code", code));
        Assert.Contains("Xác thực thành công", done, StringComparison.Ordinal);
        Assert.Contains("3.000 Gold", done, StringComparison.Ordinal);

        Assert.Equal("0912345678", kit.Server.Store.GetProfile(id)!.Phone);
        Assert.Equal(cash + 3000, kit.Server.Store.GetAccount(id)!.Cash);
        // The gift must also reach the running game, as a push that carries the amount of the
        // change.
        Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "reloadCash" && p.Data["changeCash"].AsLong == 3000)));
        string sign = PhoneCheckKey.Sign(kit.Server.PhoneCheckKey, id);
        Assert.Equal("0912345678", (await kit.GetJson($"/api/user-phone?sign={sign}&user_id={id}"))["phone"].Value);

        // The same code again, and a new code asked for: nothing more is stored or paid.
        Assert.Contains("đã xác thực", await Post(kit, "/phone/verify/code", ("userId", id.ToString()), ("code", code)), StringComparison.Ordinal);
        Assert.Contains("đã xác thực", await Post(kit, "/phone/verify", ("userId", id.ToString()), ("phone", "0987654321")), StringComparison.Ordinal);
        Assert.Equal(cash + 3000, kit.Server.Store.GetAccount(id)!.Cash);
        // The balance shows the total only; the line count shows that it came from a single
        // payment.
        Assert.Equal(1, Journal(kit, id, JournalSource.PhoneGift));

        // Another account cannot take the same phone.
        var (c2, id2) = LoggedIn(kit, "device-xt-2");
        Assert.Contains("đã được dùng cho tài khoản khác", await Post(kit, "/phone/verify", ("userId", id2.ToString()), ("phone", "0912345678")),
            StringComparison.Ordinal);
        Assert.DoesNotContain(c2.Pushes, p => p.Route == "onAlert");
    }

    /// <summary>
    /// Counts journal lines of one source, not their sum, straight from the database file. COUNT
    /// comes back as a boxed long, which is why the cast is enough.
    /// </summary>
    static long Journal(GamePortKit kit, long id, JournalSource source)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + kit.Db.File);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM cash_log WHERE account_id = $a AND source = $s";
        cmd.Parameters.AddWithValue("$a", id);
        cmd.Parameters.AddWithValue("$s", (int)source);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// The steps share one account and one clock and build on each other: code 1 expires, code 2 is
    /// voided by wrong tries, and codes 3 to 5 use up the day. A further step that sends a code
    /// would shift both the number given to CodeFrom and the point where the daily limit is
    /// reached.
    /// </summary>
    [Fact]
    public async Task Wrong_expired_reused_and_overtried_codes_and_offline_accounts_are_refused_with_a_page_and_nothing_stored()
    {
        var (kit, clock) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "device-edge");
        string user = id.ToString();
        long cash = kit.Server.Store.GetAccount(id)!.Cash;

        // Echoed text is encoded; a bad phone sends no code.
        string bad = await Post(kit, "/phone/verify", ("userId", user), ("phone", "<script>x</script>"));
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", bad, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", bad, StringComparison.Ordinal);
        // Nine digits without the leading 0, then ten digits that start with 1. Neither starts the
        // one-minute wait, since the valid phone below is accepted with the clock unmoved.
        Assert.Contains("không hợp lệ", await Post(kit, "/phone/verify", ("userId", user), ("phone", "912345678")), StringComparison.Ordinal);
        Assert.Contains("không hợp lệ", await Post(kit, "/phone/verify", ("userId", user), ("phone", "1912345678")), StringComparison.Ordinal);

        // Expired after 10 minutes.
        await Post(kit, "/phone/verify", ("userId", user), ("phone", "0911111111"));
        string first = CodeFrom(c, 1);
        // The refused repeat sends no push, so the next code is still the second alert.
        Assert.Contains("đợi 1 phút", await Post(kit, "/phone/verify", ("userId", user), ("phone", "0911111111")), StringComparison.Ordinal);
        // Exactly ten minutes is already too late. The step also outlasts the one-minute wait, so
        // a new code can be requested below.
        clock.Advance(10 * 60_000);
        Assert.Contains("hết hạn", await Post(kit, "/phone/verify/code", ("userId", user), ("code", first)), StringComparison.Ordinal);
        // The failed try above closed the expired code, so the same digits now get a different
        // answer.
        Assert.Contains("đã được sử dụng", await Post(kit, "/phone/verify/code", ("userId", user), ("code", first)), StringComparison.Ordinal);

        // Five wrong tries make the code void: the right one after them is refused.
        await Post(kit, "/phone/verify", ("userId", user), ("phone", "0922222222"));
        string second = CodeFrom(c, 2);
        string wrong = second == "111111" ? "222222" : "111111";
        // Four wrong tries here; the fifth, on the next line, is the one that gets the "too many"
        // answer.
        for (int i = 0; i < 4; i++) await Post(kit, "/phone/verify/code", ("userId", user), ("code", wrong));
        Assert.Contains("quá số lần", await Post(kit, "/phone/verify/code", ("userId", user), ("code", wrong)), StringComparison.Ordinal);
        Assert.Contains("đã được sử dụng", await Post(kit, "/phone/verify/code", ("userId", user), ("code", second)), StringComparison.Ordinal);
        // The current code is already void, yet the answer is about the six digits, so the form of
        // the input is checked before the state of the code.
        Assert.Contains("6 chữ số", await Post(kit, "/phone/verify/code", ("userId", user), ("code", "12ab")), StringComparison.Ordinal);

        // Five codes a day at most.
        for (int i = 0; i < 3; i++)
        {
            // A full 60,000 ms is just enough to end the wait. These three codes follow the two
            // read above, which makes five.
            clock.Advance(60_000);
            Assert.Contains("name=\"code\"", await Post(kit, "/phone/verify", ("userId", user), ("phone", "0944444444")), StringComparison.Ordinal);
        }
        // Ends the wait once more, so that the refusal comes from the daily limit and not from the
        // one-minute rule.
        clock.Advance(60_000);
        Assert.Contains("đủ số mã", await Post(kit, "/phone/verify", ("userId", user), ("phone", "0944444444")), StringComparison.Ordinal);
        Assert.True(c.WaitFor(() => c.Pushes.Count(p => p.Route == "onAlert") == 5));

        Assert.Equal("", kit.Server.Store.GetProfile(id)!.Phone);
        Assert.Equal(cash, kit.Server.Store.GetAccount(id)!.Cash);

        // An account without a game connection gets no code, and says why.
        long offline = kit.Server.Store.CreateAccount("vangmat", "Matkhau123").Account!.Id;
        // GetStringAsync throws on an error status, so this page must come with a success status
        // although it only explains a refusal.
        string away = await kit.Http.GetStringAsync("/phone/verify?userId=" + offline);
        Assert.Contains("chưa đăng nhập vào game", away, StringComparison.Ordinal);
        Assert.Contains("chưa đăng nhập vào game", await Post(kit, "/phone/verify", ("userId", offline.ToString()), ("phone", "0933333333")),
            StringComparison.Ordinal);

        // Malformed addresses and forms.
        using (HttpResponseMessage r = await kit.Http.GetAsync("/phone/verify?userId=abc")) Assert.Equal(400, (int)r.StatusCode);
        // A well-formed id without an account gives 404, unlike text that is not a number, which
        // gives 400.
        using (HttpResponseMessage r = await kit.Http.GetAsync("/phone/verify?userId=987654321")) Assert.Equal(404, (int)r.StatusCode);
        // StringContent goes out as text/plain, so the body is not a form at all.
        using (HttpResponseMessage r = await kit.Http.PostAsync("/phone/verify", new StringContent("{\"userId\": 1}")))
            Assert.Equal(400, (int)r.StatusCode);
        // A proper form this time, refused with 400 for a phone of 10,000 characters.
        using (HttpResponseMessage r = await kit.Http.PostAsync("/phone/verify",
            new FormUrlEncodedContent([new("userId", user), new("phone", new string('0', 10_000))])))
            Assert.Equal(400, (int)r.StatusCode);
    }

    [Fact]
    public async Task After_a_password_change_the_new_secret_logs_in_again_and_the_old_one_is_refused()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        kit.Server.Store.CreateAccount("ngocanh", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        // The login answer carries a secret in "password" that a client can send in place of the
        // typed password at later logins.
        string oldSecret = c.Ask("login", GamePortKit.Login("ngocanh", "Matkhau123"))!["password"].Value;

        JSONClass changed = c.Ask("changePassword", new JSONClass { ["oldPass"] = "Matkhau123", ["newPass"] = "MoiMoi456" })!;
        Assert.True(changed["ok"].AsBool, changed.ToString());
        string newSecret = changed["password"].Value;
        Assert.NotEqual(oldSecret, newSecret);

        ClientDriver stale = kit.Connect("udp", kit.Ports[1]);
        // Both the old secret and the old typed password must fail, on a connection that has not
        // logged in before.
        Assert.Equal(1, stale.Ask("login", GamePortKit.Login("ngocanh", oldSecret))!["err"].AsInt);
        Assert.Equal(1, stale.Ask("login", GamePortKit.Login("ngocanh", "Matkhau123"))!["err"].AsInt);

        ClientDriver again = kit.Connect("ws", kit.Ports[3]);
        JSONClass relogin = again.Ask("login", GamePortKit.Login("ngocanh", newSecret))!;
        Assert.True(relogin["ok"].AsBool);
        // Uses the secret from the latest login answer, so the test holds whether or not a login
        // hands out a new one.
        Assert.True(again.Ask("play", new JSONClass { ["playerId"] = "ngocanh", ["password"] = relogin["password"].Value, ["index"] = 1 })!["ok"].AsBool);
        // The typed new password works as well as the secret, here from yet another connection.
        Assert.True(kit.Connect("udp", kit.Ports[1]).Ask("login", GamePortKit.Login("ngocanh", "MoiMoi456"))!["ok"].AsBool);
    }

    /// <summary>
    /// The requests carry no user id; the server takes the account from the connection's login. The
    /// last step shows the other side: the same request on a connection without a login gets ok =
    /// false.
    /// </summary>
    [Fact]
    public async Task The_account_routes_answer_over_a_game_port_for_the_connections_account()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "device-routes");
        JSONClass a = c.Ask("getAnnouncement", new JSONClass())!;
        Assert.True(a["ok"].AsBool);
        Assert.Equal(1, a["data"]["all"].Childs.Last()["Id"].AsInt); // the shipped seeds, numbered from 1
        Assert.True(c.Ask("updateNickname", new JSONClass { ["nickname"] = "BanCa2026" })!["ok"].AsBool);
        Assert.Equal("BanCa2026", kit.Server.Store.GetAccount(id)!.Nickname);
        // An account with no place in the weekly ranking gets -1, not an error.
        Assert.Equal(-1, c.Ask("topWeekRank", new JSONClass())!["data"]["rank"].AsInt);
        Assert.Empty(c.Ask("getBcHistory", new JSONClass())!["data"].Childs);

        ClientDriver anonymous = kit.Connect("udp", kit.Ports[1]);
        Assert.False(anonymous.Ask("getBcHistory", new JSONClass())!["ok"].AsBool);
    }
}
