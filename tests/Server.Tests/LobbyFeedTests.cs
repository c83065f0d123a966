/*
 * Checks what the lobby sends and answers outside the tables: jackpot pools, pending messages, the
 * ticker of big wins, the card race and the events list. Start brings up a whole server kit with a
 * movable clock and the feeds' own timer out of the way, and LoggedIn adds a client with a device
 * account. A test then hands something to Feeds or Controls, calls Feeds.Tick where the work is
 * done on a tick, and reads the outcome from the client, the store or the database file. Pushes
 * arrive on their own time, so they are waited for and not read at once.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

/// <summary>The lobby's feeds on the game ports, on a clock the test moves.</summary>
public class LobbyFeedTests
{
    /// <summary>
    /// The server reads the time on its own threads while the test moves it, so every access goes
    /// through Interlocked. It starts at noon Vietnam time on the day of RaceFile's race, inside
    /// the window.
    /// </summary>
    sealed class Clock
    {
        long now = EventCatalog.ParseVietnamTime("2026-12-10 12:00:00")!.Value;
        public long Now => Interlocked.Read(ref now);
        public void Set(long ms) => Interlocked.Exchange(ref now, ms);
        public void Advance(long ms) => Interlocked.Add(ref now, ms);
    }

    /// <summary>
    /// Starts a kit with its own clock. Event text given here is written to a new file with a
    /// random name, so tests running side by side don't overwrite each other's. Without it
    /// EventsPath stays null, and the server still has events to list, as the getEvents test shows.
    /// </summary>
    static async Task<(GamePortKit Kit, Clock Clock)> Start(string? events = null)
    {
        var clock = new Clock();
        string? path = null;
        if (events != null)
        {
            path = Path.Combine(Path.GetTempPath(), "fishtable-tests", Guid.NewGuid().ToString("N") + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, events);
        }
        GamePortKit kit = await GamePortKit.StartAsync(s =>
        {
            s.NowMs = () => clock.Now;
            s.Feeds.TickMs = int.MaxValue; // the test ticks by hand
            s.Feeds.EventsPath = path;
            // A fixed seed makes the feeds' random draws the same on each run.
            s.Feeds.Random = new Random(7);
        });
        return (kit, clock);
    }

    /// <summary>
    /// Logs a device in by quickLogin and returns the open client with its account id. The port
    /// argument is an index into kit.Ports, not a port number. The same device name finds the same
    /// account again within one kit.
    /// </summary>
    static (ClientDriver Client, long UserId) LoggedIn(GamePortKit kit, string device, int port = 0)
    {
        ClientDriver c = kit.Connect("udp", kit.Ports[port]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick(device))!;
        Assert.True(login["ok"].AsBool);
        return (c, login["userId"].AsLong);
    }

    static int Count(ClientDriver c, string route) => c.Pushes.Count(p => p.Route == route);

    [Fact]
    public async Task GetJackpot_answers_the_three_seeded_pools()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, _) = LoggedIn(kit, "d-jp");
        JSONClass a = c.Ask("getJackpot", new JSONClass())!;
        Assert.True(a["ok"].AsBool);
        Assert.Equal((25_000L, 250_000L, 2_500_000L), (a["data"]["1"].AsLong, a["data"]["2"].AsLong, a["data"]["3"].AsLong));
    }

    /// <summary>
    /// Reports to one stake and the whole units its pool must grow by. At 0.4 per cent, 249 gives
    /// 0.996 and so nothing yet, while 250 gives exactly 1.
    /// </summary>
    public static TheoryData<long[], long> Feeds => new()
    {
        { [10_000], 40 },            // 0.4 per cent
        { [100, 100, 100], 1 },      // 0.4 each: the fractions carry over to a whole one
        { [249], 0 },
        { [250, 250], 2 },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public async Task Shot_takings_feed_their_stakes_pool_by_the_jackpot_rate_nothing_lost_to_rounding(long[] reports, long grown)
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        foreach (long r in reports)
        {
            // Charged only hands the takings over and Tick books them. One tick per report means
            // the fraction left by one has to survive until the next: 0.4 + 0.4 + 0.4 makes 1.2,
            // so the pool grows by 1.
            kit.Server.Feeds.Charged([new StakeTakings(2, r)]);
            kit.Server.Feeds.Tick();
        }
        Assert.Equal(250_000 + grown, kit.Server.Feeds.Pools[2]);
        // Stake 1 stays at its seed, since takings feed the pool of their own stake only.
        Assert.Equal(25_000, kit.Server.Feeds.Pools[1]);
    }

    [Fact]
    public async Task Jackpot_pushes_reach_every_connection_at_most_once_per_two_seconds()
    {
        var (kit, clock) = await Start();
        await using var _k = kit;
        var (a, _) = LoggedIn(kit, "d-a", 0);
        var (b, _) = LoggedIn(kit, "d-b", 3);
        // Each step gives the time since the start, the takings reported then and the total of
        // pushes so far. The total counts rounds of pushes, not receivers, so two clients don't
        // double it.
        LobbyFeeds feeds = kit.Server.Feeds;
        (long At, long Charged, int Pushes)[] steps =
        [
            (0, 10_000, 1),     // a change: pushed at once
            (500, 10_000, 1),   // a change 0.5 s later: held
            (1_999, 0, 1),      // still within the gap
            (2_000, 0, 2),      // the held change goes out
            (2_500, 0, 2),      // nothing changed: nothing sent
            (9_000, 250, 3),    // a change long after: at once
        ];
        long start = clock.Now;
        foreach (var (at, charged, pushes) in steps)
        {
            clock.Set(start + at);
            if (charged > 0) feeds.Charged([new StakeTakings(1, charged)]);
            feeds.Tick();
            Assert.Equal(pushes, feeds.JackpotPushes);
        }
        // The server's count is known at once, but the messages still have to reach the clients,
        // which sit on different ports.
        Assert.True(a.WaitFor(() => Count(a, "OnUpdateJackpot") == 3) && b.WaitFor(() => Count(b, "OnUpdateJackpot") == 3));
        JSONClass last = a.Pushes.Last(p => p.Route == "OnUpdateJackpot").Data;
        // The last push carries the pool after all three reports: 10,000 gives 40 twice and 250
        // gives 1, so 25,081.
        Assert.Equal(25_000 + 40 + 40 + 1, last["1"].AsLong);
        Assert.Equal(250_000, last["2"].AsLong);
    }

    [Fact]
    public async Task A_table_reports_its_takings_and_its_pool_grows()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "d-shoot", 0);
        // LoggedIn returns only the client and the id, so the device logs in once more to get the
        // name and the secret that play asks for.
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("d-shoot"))!;
        Assert.True(c.Ask("play", new JSONClass { ["playerId"] = login["username"].Value, ["password"] = login["password"].Value, ["index"] = 1 })!["ok"].AsBool);
        for (int i = 0; i < 5; i++)
        {
            c.Client.Notify("shoot", new JSONClass { ["rad"] = 1.0f, ["type"] = 4 });
            // Waits for the echo of each shot before sending the next.
            Assert.True(c.WaitFor(() => Count(c, "OnShoot") > i));
        }
        c.Ask("quit", new JSONClass());
        // The table reports its takings in its own time, so the feed is ticked until the pool
        // moves or ten seconds pass. It takes takings of at least 250 to add the first whole unit.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            kit.Server.Feeds.Tick();
            return kit.Server.Feeds.Pools[1] > 25_000;
        }, 10_000), "the table's takings never reached the pool");
    }

    /// <summary>
    /// One admin change leaves three traces: a push to the player online, a journal line and a
    /// pending message. Asking for the pending messages also empties the queue, so the second
    /// answer holds none.
    /// </summary>
    [Fact]
    public async Task An_admin_change_is_journalled_pushed_online_and_delivered_once()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "d-admin");
        long before = kit.Server.Store.GetAccount(id)!.Cash;
        Assert.True(kit.Server.Controls.AdminCash(id, -2_500, "trả lại thẻ lỗi").Ok);
        Assert.True(c.WaitFor(() => Count(c, "reloadCash") == 1));
        JSONClass push = c.Pushes.First(p => p.Route == "reloadCash").Data;
        Assert.Equal((before - 2_500, -2_500L), (push["newCash"].AsLong, push["changeCash"].AsLong));
        Assert.Equal(1, JournalCount(kit, id, JournalSource.Admin));

        JSONArray first = c.Ask("getPendingMessages", new JSONClass())!["data"].AsArray!;
        Assert.Single(first);
        // Each pending entry is a text that itself holds JSON, so it has to be parsed a second
        // time.
        JSONNode item = JSONNode.Parse(first[0].Value)!;
        Assert.Equal(1, item["type"].AsInt);
        Assert.Equal((-2_500L, "trả lại thẻ lỗi"), (item["data"]["Cash"].AsLong, item["data"]["Reason"].Value));
        Assert.Empty(c.Ask("getPendingMessages", new JSONClass())!["data"].AsArray!);
    }

    /// <summary>
    /// A broken entry must not block the ones behind it. The good message still arrives, the broken
    /// one leaves a log line, and both are gone from the queue on the next request.
    /// </summary>
    [Fact]
    public async Task A_pending_item_that_is_no_json_is_skipped_logged_and_not_repeated()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "d-broken");
        kit.Server.Store.QueuePending(id, "{not json");
        kit.Server.Store.QueuePending(id, AccountStore.PendingText(PendingType.Raw, new JSONData("Xin chào", true)));
        JSONArray data = c.Ask("getPendingMessages", new JSONClass())!["data"].AsArray!;
        Assert.Single(data);
        Assert.Equal("Xin chào", JSONNode.Parse(data[0].Value)!["data"].Value);
        Assert.Contains(kit.Logs.Lines, l => l.Contains("is no JSON object"));
        Assert.Empty(c.Ask("getPendingMessages", new JSONClass())!["data"].AsArray!);
    }

    [Fact]
    public async Task Pending_messages_need_a_login()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        Assert.Equal("{\"ok\":false}", c.Ask("getPendingMessages", new JSONClass())!.ToString());
    }

    [Fact]
    public async Task The_ticker_lists_the_last_20_big_wins_newest_first()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, id) = LoggedIn(kit, "d-ticker");
        LobbyFeeds feeds = kit.Server.Feeds;
        // With these 21 kills, the slot win and the jackpot there are 23 wins for 20 places. The
        // jackpot, the slot win and the kills from 20,020 down to 20,003 remain, and the three
        // oldest kills drop out.
        for (int i = 0; i < 21; i++) feeds.BigKill(new BigKill(id, "Nam", 20_000 + i, 7, 2));
        feeds.Tick();
        feeds.SlotJackpot("Lan", 5_000_000, 1000);
        feeds.Tick();
        // The break shows up in the ticker without a further tick, unlike the kills and the slot
        // win, which are each followed by one here.
        JackpotWin win = feeds.BreakJackpot(3, id, "Hùng", 4)!;
        JSONArray data = c.Ask("getMessages", new JSONClass())!["data"].AsArray!;
        Assert.Equal(20, data.Count);
        // Whole texts are compared, so the order of the members and the absence of a member count
        // too: a slot win has a gameId, and a plain kill has no bulletType.
        Assert.Equal("{\"nickname\":\"Hùng\",\"cashGain\":2500000,\"fishType\":18,\"bulletType\":4,\"tableIndex\":3}", data[0].ToString());
        Assert.Equal("{\"nickname\":\"Lan\",\"cashGain\":5000000,\"fishType\":0,\"tableIndex\":1000,\"gameId\":\"SLOT5\"}", data[1].ToString());
        Assert.Equal("{\"nickname\":\"Nam\",\"cashGain\":20020,\"fishType\":7,\"tableIndex\":2}", data[2].ToString());
        Assert.Equal(2_500_000, win.Amount);
        Assert.Equal(2_500_000, feeds.Pools[3]); // back to its seed
    }

    [Fact]
    public async Task Breaking_a_jackpot_empties_it_resets_it_and_records_the_win_in_one_transaction()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (_, id) = LoggedIn(kit, "d-break");
        LobbyFeeds feeds = kit.Server.Feeds;
        feeds.Charged([new StakeTakings(1, 1_000_000)]);
        feeds.Tick();
        // 0.4 per cent of 1,000,000 is 4,000 on top of the seed of 25,000.
        Assert.Equal(29_000, feeds.Pools[1]);
        JackpotWin win = feeds.BreakJackpot(1, id, "Nam", 2)!;
        Assert.Equal((1, 29_000L, "Nam"), (win.Stake, win.Amount, win.Nickname));
        Assert.Equal(25_000, feeds.Pools[1]);
        Assert.Null(feeds.BreakJackpot(1, 999_999, "nobody", 1));   // no such account: nothing moves
        Assert.Null(feeds.BreakJackpot(4, id, "Nam", 1));           // no such stake
        Assert.Equal(25_000, feeds.Pools[1]);
        using var db = Open(kit);
        // The two refused breaks left no row behind, so the one real win is the only record.
        Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM jackpot_wins"));
    }

    /// <summary>
    /// A race of one day in Vietnam time with two prizes, so the third in the ranking gets nothing.
    /// </summary>
    const string RaceFile = """
        [{"EventId": 20, "EventType": 3, "Title": "Đua top nạp thẻ", "Race":
          {"Start": "2026-12-10 00:00:00", "End": "2026-12-11 00:00:00", "Prizes": [1000, 500]}}]
        """;

    /// <summary>
    /// Lan tops up 50,000, Nam 20,000 twice and Hoa 10,000, so the board must add up credits per
    /// account before ranking them. The clock then passes the end of the window, where the prizes
    /// are paid by a tick.
    /// </summary>
    [Fact]
    public async Task The_race_counts_card_credits_in_its_window_only_and_pays_once_at_its_end()
    {
        var (kit, clock) = await Start(RaceFile);
        await using var _k = kit;
        var (a, lan) = LoggedIn(kit, "d-lan");
        var (b, nam) = LoggedIn(kit, "d-nam");
        var (_, hoa) = LoggedIn(kit, "d-hoa");
        TestControls controls = kit.Server.Controls;
        Assert.True(controls.CardTopUp(lan, 50_000).Ok);
        Assert.True(controls.CardTopUp(nam, 20_000).Ok);
        Assert.True(controls.CardTopUp(nam, 20_000).Ok);
        Assert.True(controls.CardTopUp(hoa, 10_000).Ok);
        // Not card credits: none of these counts.
        Assert.True(controls.AdminCash(hoa, 900_000, "quà").Ok);
        // The word "card" as a reason isn't enough: only credits made through CardTopUp count for
        // the race.
        Assert.True(kit.Server.Store.ApplyCashDelta(hoa, 900_000, "card").Ok);
        // This is the exact end of the window, and a credit made at that moment no longer counts,
        // so the end is exclusive. The clock then goes back an hour so that the board can be read
        // while the race is open.
        clock.Set(EventCatalog.ParseVietnamTime("2026-12-11 00:00:00")!.Value);
        Assert.True(controls.CardTopUp(hoa, 900_000).Ok); // after the window
        clock.Set(EventCatalog.ParseVietnamTime("2026-12-10 23:00:00")!.Value);

        JSONClass board = a.Ask("topeventcashin", new JSONClass { ["limit"] = 10 })!;
        Assert.Equal("[{\"nickname\":\"" + Nick(kit, lan) + "\",\"total\":50000},{\"nickname\":\"" + Nick(kit, nam) + "\",\"total\":40000},{\"nickname\":\""
            + Nick(kit, hoa) + "\",\"total\":10000}]", board["data"].ToString());
        Assert.Equal("[1000,500]", board["prize"].ToString());

        long lanBefore = kit.Server.Store.GetAccount(lan)!.Cash;
        kit.Server.Feeds.Tick();
        Assert.Empty(kit.Server.Store.RacePrizesPaid(20)); // the window is still open

        clock.Set(EventCatalog.ParseVietnamTime("2026-12-11 00:00:01")!.Value);
        // Two ticks and one direct PayRace after the end must still give one payment per rank.
        kit.Server.Feeds.Tick();
        kit.Server.Feeds.Tick();
        Assert.Empty(kit.Server.Store.PayRace(kit.Server.Credit, 20, EventCatalog.ParseVietnamTime("2026-12-10 00:00:00")!.Value,
            EventCatalog.ParseVietnamTime("2026-12-11 00:00:00")!.Value, [1000, 500])); // paying again pays nothing
        IReadOnlyList<RacePrize> paid = kit.Server.Store.RacePrizesPaid(20);
        // Ranks count from 0, both in the store and in the message sent to the player.
        Assert.Equal([(0, lan, 1000L), (1, nam, 500L)], paid.Select(p => (p.Rank, p.UserId, p.Prize)));
        Assert.Equal(lanBefore + 1000, kit.Server.Store.GetAccount(lan)!.Cash);
        Assert.Equal(1, JournalCount(kit, lan, JournalSource.RacePrize));
        Assert.True(a.WaitFor(() => Count(a, "reloadCash") == 1));

        JSONArray pending = b.Ask("getPendingMessages", new JSONClass())!["data"].AsArray!;
        JSONNode msg = JSONNode.Parse(pending[0].Value)!;
        // The prize travels as text and the score as a number. Nam's score is the sum of both
        // top-ups.
        Assert.Equal((4, 1, "500", 40_000L), (msg["type"].AsInt, msg["data"]["Rank"].AsInt, msg["data"]["Prize"].Value, msg["data"]["Score"].AsLong));
    }

    /// <summary>
    /// The limit sent and the rows expected, where null rows means the request is refused. A whole
    /// number is pulled into 1 to 10, also when it comes as text such as "3". A missing limit, a
    /// fraction, an object or other text is refused.
    /// </summary>
    public static TheoryData<JSONNode?, int?> Limits => new()
    {
        { null, null },
        { "abc", null },
        { new JSONClass(), null },
        { "1.5", null },
        { 0, 1 },
        { -4, 1 },
        { 2, 2 },
        { "3", 3 },
        { 50, 10 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task Topeventcashin_clamps_its_limit_to_1_to_10_and_refuses_a_bad_one(JSONNode? limit, int? rows)
    {
        var (kit, _) = await Start(RaceFile);
        await using var _k = kit;
        var (c, _) = LoggedIn(kit, "d-limit");
        // Twelve racers are more than the upper bound of 10. With fewer, a limit of 50 could
        // answer the right count without being clamped.
        for (int i = 0; i < 12; i++)
        {
            var (_, id) = LoggedIn(kit, "d-racer-" + i);
            kit.Server.Controls.CardTopUp(id, 1_000 + i);
        }
        var req = new JSONClass();
        if (limit != null) req["limit"] = limit;
        JSONClass a = c.Ask("topeventcashin", req)!;
        Assert.Equal(rows != null, a["ok"].AsBool);
        if (rows is int n) Assert.Equal(n, a["data"].Count);
    }

    /// <summary>
    /// Picture links must be absolute and lead to this very server, so a client can load them as
    /// they stand. The join page is fetched the same way.
    /// </summary>
    [Fact]
    public async Task GetEvents_answers_the_file_with_the_servers_pictures_and_they_load()
    {
        var (kit, _) = await Start();
        await using var _k = kit;
        var (c, _) = LoggedIn(kit, "d-events");
        JSONArray data = c.Ask("getEvents", new JSONClass())!["data"].AsArray!;
        Assert.True(data.Count >= 3);
        foreach (JSONNode e in data)
        {
            var picture = new Uri(e["UrlImage"].Value);
            Assert.Equal(kit.Server.BaseAddress!.Authority, picture.Authority);
            byte[] png = await kit.Http.GetByteArrayAsync(picture);
            // A PNG file begins with the byte 0x89.
            Assert.Equal(0x89, png[0]);
        }
        string join = data.First(e => e["EventType"].AsInt == 1)["JoinEvent"].Value;
        Assert.Contains("Sự kiện", await kit.Http.GetStringAsync(join));
        // An encoded slash must not let a name climb out of the events folder to the account
        // database.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await kit.Http.GetAsync("/events/..%2Faccounts.db")).StatusCode);
    }

    public static TheoryData<string, bool, bool> RouteAnswers => new()
    {
        // route, logged in, ok
        { "getJackpot", false, true },
        { "getEvents", false, true },
        { "getMessages", false, true },
        { "getPendingMessages", false, false },
        { "getPendingMessages", true, true },
        { "topeventcashin", true, true },
    };

    [Theory]
    [MemberData(nameof(RouteAnswers))]
    public async Task Each_route_answers_with_ok_and_data_whatever_else_the_request_carries(string route, bool loggedIn, bool ok)
    {
        var (kit, _) = await Start(RaceFile);
        await using var _k = kit;
        ClientDriver c = loggedIn ? LoggedIn(kit, "d-routes").Client : kit.Connect("udp", kit.Ports[2]);
        // A limit is there because topeventcashin refuses a request without one. The other members
        // are noise that no route may trip over, and the userId doesn't stand in for a login.
        var junk = new JSONClass { ["limit"] = 5, ["extra"] = new JSONArray { 1, 2 }, ["userId"] = 1 };
        JSONClass a = c.Ask(route, junk)!;
        Assert.Equal(ok, a["ok"].AsBool);
        // A refused request has no data member at all, not an empty one.
        Assert.Equal(ok, a.HasKey("data"));
    }

    /// <summary>
    /// The board shows the user name as the nickname of these quick-login accounts, so that is what
    /// the race test compares with.
    /// </summary>
    static string Nick(GamePortKit kit, long id) => kit.Server.Store.GetAccount(id)!.UserName;

    /// <summary>
    /// Opens a second connection to the server's database file, to read the rows as stored and not
    /// through the store's own methods. The caller disposes it.
    /// </summary>
    static SqliteConnection Open(GamePortKit kit)
    {
        var db = new SqliteConnection("Data Source=" + kit.Server.Store.DatabasePath);
        db.Open();
        return db;
    }

    static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts an account's cash_log lines of one source. A count of 1 proves that a change was
    /// booked, and booked only once.
    /// </summary>
    static int JournalCount(GamePortKit kit, long id, JournalSource source)
    {
        using var db = Open(kit);
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM cash_log WHERE account_id = $id AND source = $s";
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$s", (int)source);
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
