/*
 * Checks each message a client can send and what the server pushes back: answers, error codes,
 * push routes and send modes. Ask sends a request and returns its answer, while Notify only queues
 * a message that the next Server.Pass handles. Test seats join without accounts where the rig
 * allows them; otherwise "play" goes through the stub account check, and the answer may need
 * several passes, which AwaitAnswer waits for. A refused play carries err 1 for a connection that
 * may not join now, 2 for no valid account and 4 for negative cash.
 */
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// Maintenance mode is set in the static Config by one of these tests, so they must not run beside
/// others that seat players.
/// </summary>
[Collection("TableServer")]
public class TableRoutesTests
{
    [Fact]
    public void Ping_answers_the_server_time_whatever_the_request_carries()
    {
        using var rig = new TableRig();
        JSONNode? a = rig.Ask("p1", "ping", new JSONClass { ["time"] = 5 });
        Assert.Equal(rig.Clock.NowMs, a!["time"].AsLong);
        // The answer holds the time alone; the 5 that was sent is not echoed.
        Assert.Single(a.Keys!);
    }

    /// <summary>
    /// Route names are matched with their case, so "Ping" and "PLAY" are as unknown as "lobby". An
    /// unknown route is ignored and does not count as a fault.
    /// </summary>
    [Theory]
    [InlineData("Ping")]
    [InlineData("PLAY")]
    [InlineData("lobby")]
    [InlineData("")]
    public void Unknown_routes_get_no_answer(string route)
    {
        using var rig = new TableRig();
        Assert.Null(rig.Ask("p1", route));
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    [Fact]
    public void State_chat_and_quit_without_a_table()
    {
        using var rig = new TableRig();
        Assert.Equal("{\"ok\":false}", Compact(rig.Ask("p1", "state")));
        // A chat from a peer without a table is accepted but has nobody to go to, so no push
        // follows.
        Assert.Equal("{\"ok\":true}", Compact(rig.Ask("p1", "chat", new JSONClass { ["msg"] = "xin chào" })));
        Assert.Equal("{\"ok\":true}", Compact(rig.Ask("p1", "quit")));
        Assert.Empty(rig.Transport.Pushes);
    }

    /// <summary>
    /// Without "ws", or with 0, the answer is the normal port 7001. Any other value, 5 as much as
    /// 1, asks for the WebSocket port, which is 0 when none is configured.
    /// </summary>
    [Theory]
    [InlineData(0, null, 7001)]
    [InlineData(0, 0, 7001)]
    [InlineData(0, 1, 0)]
    [InlineData(9100, 1, 9100)]
    [InlineData(9100, 0, 7001)]
    [InlineData(9100, 5, 9100)]
    public void BestServer_answers_the_port_of_the_clients_transport(int wsPort, int? ws, int best)
    {
        using var rig = new TableRig(wsPort: wsPort);
        var data = new JSONClass { ["blindIndex"] = 3 };
        if (ws != null)
        {
            data["ws"] = ws.Value;
        }

        JSONNode? a = rig.Ask("p1", "bestServer", data);
        Assert.True(a!["ok"].AsBool);
        Assert.Equal(best, a["best"].AsInt);
    }

    [Fact]
    public void Test_seat_joins_pushes_its_entry_and_answers_the_tuning()
    {
        using var rig = new TableRig();
        JSONNode? a = rig.PlayTest("p1", "fake_an", 5000);
        Assert.True(a!["ok"].AsBool);
        Assert.True(a["config"].HasKey("FIRE_RATE"));

        var enter = Assert.Single(rig.Transport.PushesOf("OnEnterPlayer"));
        // The newcomer receives the push of its own entry as well.
        Assert.Equal(new[] { "p1" }, enter.Peers);
        Assert.Equal(SendMode.ReliableUnordered, enter.Mode);
        JSONNode e = JSONNode.Parse(enter.Text)!;
        Assert.Equal("fake_an", e["playerId"].Value);
        Assert.Equal(0, e["posIndex"].AsInt);
        // A test seat has no account: its id is -1, and the account check is not asked.
        Assert.Equal(-1, e["data"]["id"].AsLong);
        Assert.Equal("fake_an", e["data"]["nickname"].Value);
        Assert.Equal(5000, e["data"]["cash"].AsLong);
        Assert.Empty(rig.Accounts.Asked);
    }

    [Fact]
    public void State_of_a_seated_peer_is_the_snapshot_itself()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        JSONNode s = rig.Ask("p1", "state")!;
        // A seated peer gets the snapshot without an "ok" member, while a peer without a table
        // gets only ok false, so the member tells the two apart.
        Assert.False(s.HasKey("ok"));
        foreach (string key in new[] { "id", "rf", "sn", "bomb", "remainTime" })
        {
            Assert.True(s.HasKey(key), key);
        }

        Assert.Equal(60, s["objects"].Count);
        Assert.Equal("fake_an", s["players"][0]["playerId"].Value);
        Assert.Equal((int)State.Playing, s["wstate"].AsInt);
    }

    /// <summary>
    /// For a test seat the password is the opening cash. Text that is no whole number, or one too
    /// large for a long, reads as 0 and is accepted, while a number below zero is refused with err
    /// 4, down to the smallest long.
    /// </summary>
    [Theory]
    [InlineData("-1", false, 4)]
    [InlineData("-9223372036854775808", false, 4)]
    [InlineData("abc", true, 0)]
    [InlineData("", true, 0)]
    [InlineData("12.5", true, 0)]
    [InlineData("99999999999999999999", true, 0)]
    [InlineData("250", true, 250)]
    public void Test_seat_cash_comes_from_the_password(string password, bool ok, long cashOrErr)
    {
        using var rig = new TableRig();
        JSONNode a = rig.Ask("p1", "play", new JSONClass { ["playerId"] = "fake_x", ["password"] = password })!;
        Assert.Equal(ok, a["ok"].AsBool);
        if (ok)
        {
            Assert.Equal(cashOrErr, rig.WorldOf("p1")!.getPlayer("fake_x")!.Cash);
        }
        else
        {
            Assert.Equal(cashOrErr, a["err"].AsInt);
            Assert.False(a["maintain"].AsBool);
        }
    }

    [Fact]
    public void Without_the_switch_test_ids_take_the_account_check()
    {
        using var rig = new TableRig(allowTestSeats: false);
        // Test seats are off in fresh options, so a host has to switch them on.
        Assert.False(new VazEdServerOptions().AllowTestSeats);

        JSONNode a = rig.PlayTest("p1", "fake_an", 5000)!;
        Assert.False(a["ok"].AsBool);
        Assert.Equal(2, a["err"].AsInt);
        Assert.Contains("fake_an", rig.Accounts.Asked);

        rig.Accounts.Add("fake_an", 77, 900);
        // The refusal left the connection free, so the same peer may try again. The id 77 below
        // shows that the seat now comes from the account and not from the test rule.
        JSONNode b = rig.PlayAccount("p1", "fake_an")!;
        Assert.True(b["ok"].AsBool);
        Assert.Equal(77, rig.WorldOf("p1")!.getPlayer("fake_an")!.Id);
    }

    [Fact]
    public void A_second_play_on_a_seated_connection_is_refused_with_err_1()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        JSONNode a = rig.PlayTest("p1", "fake_bo", 5000)!;
        // The text is compared whole, so the order of the members matters too.
        Assert.Equal("{\"ok\":false,\"maintain\":false,\"err\":1}", Compact(a));
        Assert.Equal(1, rig.Server.CCU);
    }

    [Fact]
    public void Maintenance_refuses_play_and_says_so()
    {
        using var rig = new TableRig();
        // The err is 1 here as well, so the maintain flag is what tells this refusal from one for
        // a busy connection.
        Config.IsMaintain = true;
        JSONNode a = rig.PlayTest("p1", "fake_an", 5000)!;
        Assert.Equal("{\"ok\":false,\"maintain\":true,\"err\":1}", Compact(a));
    }

    /// <summary>
    /// Both ErrorCode and UserId must be present and the code must be 0; a missing ErrorCode does
    /// not pass for 0. Numbers sent as text count, and Cash may be absent. A body that is an array
    /// or no JSON is a failed answer, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"ErrorCode\":0,\"UserId\":5,\"Cash\":10}", true)]
    [InlineData("{\"UserId\":5,\"Cash\":10}", false)]
    [InlineData("{\"ErrorCode\":3,\"UserId\":5,\"Cash\":10}", false)]
    [InlineData("{\"ErrorCode\":0,\"Cash\":10}", false)]
    [InlineData("{\"ErrorCode\":\"0\",\"UserId\":\"5\"}", true)]
    [InlineData("[1,2]", false)]
    [InlineData("not json", false)]
    public void An_account_answer_counts_only_with_ErrorCode_0_and_a_UserId(string body, bool ok)
    {
        var parsed = AccountAnswer.Parse(body);
        using var rig = new TableRig(allowTestSeats: false);
        // Puts the parsed answer under the name directly, so failed ones also take the whole way
        // through "play".
        rig.Accounts.Accounts["nam"] = parsed;
        JSONNode a = rig.PlayAccount("p1", "nam")!;
        Assert.Equal(ok, a["ok"].AsBool);
        if (!ok)
        {
            Assert.Equal(2, a["err"].AsInt);
        }
    }

    [Fact]
    public void Account_with_negative_cash_is_refused_with_err_4()
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, -1);
        // The account itself is valid, hence err 4 and not 2, and no world is made for the refused
        // player.
        Assert.Equal(4, rig.PlayAccount("p1", "nam")!["err"].AsInt);
        Assert.Equal(0, rig.Server.WorldCount);
    }

    // A decision, not the only reading: a "play" without "playerId" could also count as a message that
    // fails and is dropped unanswered. The missing member reads as the empty text like any absent key, and an
    // empty user name finds no account, so it is answered err 2: the client shows its refusal instead of
    // waiting for an answer that never comes. Nothing is seated.
    [Theory]
    [InlineData(null)]
    [InlineData("{}")]
    [InlineData("{\"password\":\"secret\"}")]
    [InlineData("{\"playerId\":\"\",\"password\":\"secret\"}")]
    public void Play_without_a_playerId_is_answered_no_account_by_decision(string? request)
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, 1000);
        rig.Transport.Request("p1", 1, "play", request == null ? null : (JSONClass)JSONNode.Parse(request)!);
        JSONNode? a = rig.AwaitAnswer("p1", 1);
        Assert.Equal("{\"ok\":false,\"maintain\":false,\"err\":2}", Compact(a));
        Assert.Equal(0, rig.Server.WorldCount);
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    [Fact]
    public void Malformed_messages_do_not_stop_the_loop()
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, 1000);
        // These messages wait together and are handled in order, so one that stops the rest would
        // leave the later requests unanswered.
        rig.Transport.Request("p1", 1, "play", null);
        rig.Transport.Request("p1", 2, "chat", new JSONClass { ["msg"] = new JSONArray() });
        rig.Transport.Request("p2", 3, "bestServer", new JSONClass { ["ws"] = "yes" });
        rig.Transport.Notify("p1", "shoot", null);
        rig.Transport.Notify("p1", "shoot", new JSONClass { ["rad"] = "NaN", ["type"] = 999 });
        rig.Transport.Request("p9", 4, "ping", null);
        // From here on sending an answer to p8 fails. The ping of p9 queued after it shows that
        // the failure stays with its own message.
        rig.Transport.FailAnswersTo = "p8";
        rig.Transport.Request("p8", 5, "ping", null);
        rig.Transport.Request("p9", 6, "ping", null);
        JSONNode? last = rig.AwaitAnswer("p2", 3);

        // The text "yes" reads as the number 0, so the request counts as one for the normal port.
        Assert.Equal(7001, last!["best"].AsInt);
        // A decision, pinned by Play_without_a_playerId_is_answered_no_account_by_decision below.
        Assert.Equal(2, rig.AwaitAnswer("p1", 1)!["err"].AsInt);
        Assert.Equal("{\"ok\":true}", Compact(rig.Transport.AnswerTo("p1", 2)!.Tree));
        Assert.NotNull(rig.Transport.AnswerTo("p9", 4));
        Assert.NotNull(rig.Transport.AnswerTo("p9", 6));
        Assert.Null(rig.Transport.AnswerTo("p8", 5));
        // Only the failed answer to p8 counts as a fault; the odd contents of the other messages
        // do not.
        Assert.Equal(1, rig.Server.Counters.Faults);

        // Later passes still serve requests.
        JSONNode again = rig.PlayAccount("p1", "nam")!;
        Assert.True(again["ok"].AsBool, again.ToString());
    }

    /// <summary>
    /// p2 has no seat, so its shot reaches no table, and the player who is seated is not charged
    /// for it.
    /// </summary>
    [Fact]
    public void Shoot_from_a_peer_without_a_table_changes_nothing()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        rig.Transport.Notify("p2", "shoot", new JSONClass { ["rad"] = 1f, ["type"] = 1 });
        rig.Server.Pass();
        Assert.Empty(rig.Transport.PushesOf("OnShoot"));
        Assert.Equal(5000, rig.WorldOf("p1")!.getPlayer("fake_an")!.Cash);
    }

    [Fact]
    public void Shoot_reads_target_rapid_fire_and_auto_and_is_pushed_sequenced()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        GameVazEd world = rig.WorldOf("p1")!;
        VazEdObject fish = world.allObjects.First(f => f.Health > 0);
        rig.Transport.Notify("p1", "shoot", new JSONClass
        {
            ["rad"] = 1.25f,
            ["type"] = 2,
            ["target"] = fish.ID,
            ["rapidFire"] = true,
            ["auto"] = true,
        });
        rig.Server.Pass();
        var shot = Assert.Single(rig.Transport.PushesOf("OnShoot"));
        // Sequenced delivery lets a late shot be dropped in favour of a newer one.
        Assert.Equal(SendMode.Sequenced, shot.Mode);
        JSONNode s = JSONNode.Parse(shot.Text)!;
        Assert.Equal(2, s["type"].AsInt);
        // An automatic shot keeps its target for free; the first rapid-fire shot buys the period.
        Assert.Equal(fish.ID, s["target"].AsInt);
        // The amount is the rapid-fire cost alone, which shows that the aimed shot was not charged
        // for a snipe.
        Assert.Equal(Config.FastFireCost, s[VazEdServer.PurchaseKey].AsLong);
        Assert.Equal(5000 - Config.FastFireCost - Config.GetBulletValue(world.TableBlindIndex, Config.BulletType.Bullet2), s["cash"].AsLong);
    }

    [Fact]
    public void Chat_is_relayed_as_capped_plain_text_and_counts_as_activity()
    {
        using var rig = new TableRig(adjust: o => o.MaxChatLength = 10);
        rig.PlayTest("p1", "fake_an", 5000);
        rig.PlayTest("p2", "fake_bo", 5000);
        Player an = rig.WorldOf("p1")!.getPlayer("fake_an")!;
        // Any value above 0 would do; the clock does not move afterwards, so the 0 below can come
        // only from the chat.
        an.IdleTimeS = 50;

        JSONNode a = rig.Ask("p1", "chat", new JSONClass { ["msg"] = "<b>hi</b>\nthere and more" })!;
        Assert.True(a["ok"].AsBool);
        Assert.Equal(0f, an.IdleTimeS);
        var chat = Assert.Single(rig.Transport.PushesOf("OnChat"));
        Assert.Equal(new[] { "p1", "p2" }, chat.Peers);
        Assert.Equal(SendMode.ReliableUnordered, chat.Mode);
        JSONNode c = JSONNode.Parse(chat.Text)!;
        Assert.Equal("fake_an", c["playerId"].Value);
        // The cap of 10 keeps the nine characters of the marked-up "hi" and one more, the line
        // break turned into a space. Tags are passed on as plain characters and not removed.
        Assert.Equal("<b>hi</b> ", c["msg"].Value);
    }

    /// <summary>
    /// A run of control characters becomes one space, as with the CR and LF between a and b. The
    /// cap counts UTF-16 units: the emoji takes two, so a cap of 3 would split it and it is left
    /// out whole, while 4 lets it in. A cap of 0 leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("xin chào", 200, "xin chào")]
    [InlineData("a\r\nb\tc", 200, "a b c")]
    [InlineData("abcdef", 3, "abc")]
    [InlineData("ab😀cd", 3, "ab")]
    [InlineData("ab😀cd", 4, "ab😀")]
    [InlineData("Việt", 4, "Việt")]
    [InlineData("", 10, "")]
    [InlineData("x", 0, "")]
    public void Chat_text_cleaning(string text, int cap, string expected)
    {
        Assert.Equal(expected, ChatText.Clean(text, cap));
    }

    /// <summary>
    /// The route is the event's own name except for OnUpdateObjectSequence, which shares the route
    /// OnUpdateObject but is sent reliably in order. A new event that clients should receive needs
    /// a row here.
    /// </summary>
    public static TheoryData<string, string, SendMode> EventPushes => new()
    {
        { nameof(GameVazEd.OnEnterPlayer), "OnEnterPlayer", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnLeavePlayer), "OnLeavePlayer", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnShoot), "OnShoot", SendMode.Sequenced },
        { nameof(GameVazEd.OnUpdateObject), "OnUpdateObject", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnUpdateObjectSequence), "OnUpdateObject", SendMode.ReliableOrdered },
        { nameof(GameVazEd.OnUpdateCash), "OnUpdateCash", SendMode.Sequenced },
        { nameof(GameVazEd.OnObjectDie), "OnObjectDie", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnRemoveAllObject), "OnRemoveAllObject", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnNewState), "OnNewState", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnItemUse), "OnItemUse", SendMode.ReliableUnordered },
        { nameof(GameVazEd.OnLevelUp), "OnLevelUp", SendMode.ReliableUnordered },
    };

    [Theory]
    [MemberData(nameof(EventPushes))]
    public void Every_world_event_is_pushed_to_all_seats_with_its_route_and_mode(string field, string route, SendMode mode)
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5000);
        rig.PlayTest("p2", "fake_bo", 5000);
        GameVazEd world = rig.WorldOf("p1")!;
        // Drops the entry pushes of the two players, so that the single push found below is the
        // one raised here.
        rig.Transport.Pushes.Clear();

        // The hook is looked up by name as a public field. If one became a property, GetField
        // would find nothing and the test would fail here. A null value would mean that the server
        // did not subscribe to the event.
        var hook = (Action<JSONNode>?)typeof(GameVazEd).GetField(field)!.GetValue(world);
        Assert.NotNull(hook);
        // The player is not seated anywhere, yet the push still goes to both seats, and the marker
        // shows that the event's data arrives unchanged.
        hook!(new JSONClass { ["playerId"] = "nobody", ["marker"] = 42 });

        var push = Assert.Single(rig.Transport.Pushes);
        Assert.Equal(route, push.Route);
        Assert.Equal(mode, push.Mode);
        Assert.Equal(new[] { "p1", "p2" }, push.Peers);
        Assert.Equal(42, JSONNode.Parse(push.Text)!["marker"].AsInt);
        // This event has no subscriber, so teleports are not pushed to clients.
        Assert.Null(world.OnObjectTeleport);
    }

    /// <summary>
    /// Makes answers comparable with plain literals, in TableJoinTests too. It removes spaces
    /// inside text values as well, so it suits answers without free text, and no answer becomes
    /// "null".
    /// </summary>
    internal static string Compact(JSONNode? n) => n?.ToString().Replace(" ", "") ?? "null";
}
