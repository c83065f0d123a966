/*
 * Drives the game client against a scripted peer in LoopRig and checks what it sends, how it
 * handles answers and pushes, and which static fields, world data and screen calls result. A test
 * gives the rig a function from route to answer, calls the client, then pumps until a callback or
 * log line shows up. Where the moment of handling matters, WaitDelivery lets the answer arrive
 * first, the test changes the clock or the world, and Client.Update then runs the handler. Results
 * land partly in process-wide statics such as CPlayer, Config and TimeUtil, so the tests rely on
 * those starting afresh.
 */
using FishTable.AppState;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Protocol.Tests;

public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so this is created before and
    /// disposed after each one. Play_answers shows the need: one row sets SOLO_DURATION to 90 while
    /// the others expect 120.
    /// </summary>
    readonly ProcessState state = new();

    public void Dispose() => state.Dispose();

    [Fact]
    public void Clients_are_numbered_one_after_another()
    {
        using var a = new LoopRig();
        using var b = new LoopRig();
        Assert.Equal(a.Client.Id + 1, b.Client.Id);
        // The counter holds the id the next client will get, one past the last one given.
        Assert.Equal(b.Client.Id + 1, VavIdUdediv.idCount);
    }

    [Fact]
    public void After_dispose_nothing_is_sent_and_no_callback_runs()
    {
        // The peer would answer any request with ok, so a callback that stays silent below is due
        // to the dispose and not to a missing answer.
        using var rig = new LoopRig((_, _) => new JSONClass { ["ok"] = true, ["time"] = 1 });
        Assert.True(rig.Client.Connected);
        rig.Client.Dispose();
        Assert.False(rig.Client.Connected);
        Assert.Null(rig.Client.Transport);
        bool called = false;
        // These calls run with Transport already null and must return quietly; an exception here
        // would fail the test.
        rig.Client.Ping(() => called = true);
        rig.Client.GetTopWeek(50, 0, _ => called = true);
        rig.Client.Shoot(1f, Config.BulletType.Bullet1, -1, false, false);
        rig.Client.Update();
        rig.Settle();
        Assert.False(called);
        Assert.Empty(rig.Peer.Requests);
        Assert.Empty(rig.Peer.Notifies);
    }

    [Fact]
    public void A_ping_answered_after_100_ms_with_the_server_5000_ms_ahead_gives_50_and_4950()
    {
        // Traced: the ping leaves at 1,000,000 and is answered with 1,005,000. It is handled at
        // 1,000,100, so the round trip is 100 and the delay half of that, 50. The difference is
        // 1,005,000 + 50 - 1,000,100 = 4950.
        var clock = new ManualClock(1_000_000);
        TimeUtil.Clock = clock;
        using var rig = new LoopRig((route, _) => route == "ping" ? new JSONClass { ["time"] = clock.NowMs + 5000 } : null);
        bool called = false;
        rig.Client.Ping(() => called = true);
        // The answer must be stamped before the clock moves and handled after it, hence delivery,
        // then Advance, then Update.
        Assert.True(rig.WaitDelivery());
        clock.Advance(100);
        rig.Client.Update();
        Assert.True(called);
        Assert.Equal(50, TimeUtil.DelayMs);
        Assert.Equal(4950, TimeUtil.ClientServerTimeDifferentMs);
    }

    /// <summary>
    /// Builds a "state" answer from a separate server-side world with the given number of seated
    /// players. The extra pairs are written last, so they add keys or replace those of the world.
    /// </summary>
    static JSONClass Snapshot(int players, params (string Key, JSONNode Value)[] extra)
    {
        var server = new GameVazEd(5000, 42);
        server.startInit(1);
        for (int i = 0; i < players; i++)
        {
            Player p = server.RegisterPlayer("p" + i, 1000 + i)!;
            p.Nickname = "Nick" + i;
        }

        var json = (JSONClass)server.ToJson();
        // A recognisable id: a mirror created with -1 that later shows 77 has loaded this
        // snapshot.
        json["id"] = 77;
        foreach (var (k, v) in extra)
        {
            json[k] = v;
        }

        return json;
    }

    [Fact]
    public void A_state_without_item_counts_sets_them_to_0_and_still_raises_the_four_keys_then_loads_the_snapshot()
    {
        // 9 is neither the default nor an expected result, so reading 0 later proves that the
        // handler wrote the fields.
        CPlayer.rfCount = CPlayer.snCount = CPlayer.bombCount = CPlayer.remainTime = 9;
        var raised = new List<string>();
        foreach (string key in new[] { "ACTION_UPDATE_SN", "ACTION_UPDATE_RF", "ACTION_UPDATE_BOMB", "ACTION_UPDATE_REMAINTIME" })
        {
            // A value passed with the key would be recorded as "key=value"; the bare names
            // expected below mean that the keys are raised with null.
            BroadcastReceiver.Register(key, v => raised.Add(key + (v == null ? "" : "=" + v)));
        }

        JSONClass snap = Snapshot(2);
        using var rig = new LoopRig((route, _) => route == "state" ? snap : null);
        rig.Client.vavidUdediv = new GameVazEd(-1);
        bool called = false;
        rig.Client.SyncState(() => called = true);
        Assert.True(rig.Until(() => called));
        Assert.Equal((0, 0, 0, 0), (CPlayer.rfCount, CPlayer.snCount, CPlayer.bombCount, CPlayer.remainTime));
        Assert.Equal(["ACTION_UPDATE_SN", "ACTION_UPDATE_RF", "ACTION_UPDATE_BOMB", "ACTION_UPDATE_REMAINTIME"], raised);
        Assert.Equal(2, rig.Client.vavidUdediv.NumberOfPlayer);
        Assert.Equal(77, rig.Client.vavidUdediv.Id);
        Assert.True(rig.Client.vavidUdediv.objectMap.Count > 0);
    }

    [Fact]
    public void A_state_answered_after_the_world_was_detached_skips_only_the_snapshot()
    {
        CPlayer.roomType = CPlayer.RoomType.Solo;
        // The values come in mixed kinds on purpose: "4" is text and must read as 4, and 30.9 is
        // cut to 30, not rounded to 31.
        JSONClass snap = Snapshot(2, ("rf", 3), ("sn", "4"), ("bomb", 1), ("remainTime", 30.9f));
        using var rig = new LoopRig((route, _) => route == "state" ? snap : null);
        rig.Client.vavidUdediv = new GameVazEd(-1);
        bool called = false;
        rig.Client.SyncState(() => called = true);
        Assert.True(rig.WaitDelivery());
        // The world goes away between the arrival of the answer and its handling, as when a player
        // leaves the table while a request is under way.
        rig.Client.vavidUdediv = null;
        rig.Client.Update();
        Assert.True(called);
        Assert.Equal((3, 4, 1, 30), (CPlayer.rfCount, CPlayer.snCount, CPlayer.bombCount, CPlayer.remainTime));
        Assert.True(rig.Log.Has("btnBomb=on"), rig.Log.ToString());
        // Two seats and 30.9 seconds left would bring the duel calls of the "running" row in
        // SoloStates if a world were attached; without one only the two buttons are set.
        Assert.Equal(["btnBomb=on", "btnQuitGame=on"], rig.Log.Lines);
    }

    [Fact]
    public void A_refused_state_leaves_the_mirror_as_it_was()
    {
        using var rig = new LoopRig((route, _) => route == "state" ? new JSONClass { ["ok"] = false } : null);
        var mirror = new GameVazEd(-1);
        // The mirror starts with real content (id 77, one player, some fish), so clearing or
        // reloading it would show. The callback still runs on a refusal.
        mirror.ParseJson(Snapshot(1));
        int fish = mirror.objectMap.Count;
        rig.Client.vavidUdediv = mirror;
        bool called = false;
        rig.Client.SyncState(() => called = true);
        Assert.True(rig.Until(() => called));
        Assert.Equal((77, 1, fish), (mirror.Id, mirror.NumberOfPlayer, mirror.objectMap.Count));
    }

    /// <summary>
    /// With two seated players and no duel running, a missing time or the full 120 starts the
    /// countdown, while a time in between, such as 50.7, resumes the duel with 50 seconds. One
    /// player alone, or a duel already running, adds no calls.
    /// </summary>
    public static TheoryData<string, float?, int, bool, string[]> SoloStates => new()
    {
        // case, remainTime, seated players, duel running, HUD calls after the bomb and quit buttons
        { "not started", null, 2, false, ["SetUpRemainTimeSolo(120)", "StartCountDown", "countDownStartObj=on", "btnInviteSolo=off", "waitingText=off", "btnQuitGame=off", "scorePanel=on"] },
        { "running", 50.7f, 2, false, ["SetUpRemainTimeSolo(50)", "SetUpListPlayerSolo", "remainTimeObj=on", "btnInviteSolo=off", "waitingText=off", "btnQuitGame=off", "scorePanel=on"] },
        { "full time left", 120f, 2, false, ["SetUpRemainTimeSolo(120)", "StartCountDown", "countDownStartObj=on", "btnInviteSolo=off", "waitingText=off", "btnQuitGame=off", "scorePanel=on"] },
        { "alone", 50f, 1, false, [] },
        { "already running", 50f, 2, true, [] },
    };

    [Theory]
    [MemberData(nameof(SoloStates))]
    public void A_solo_state_sets_the_duel_widgets(string name, float? remainTime, int players, bool running, string[] expected)
    {
        CPlayer.roomType = CPlayer.RoomType.Solo;
        // A null time leaves the key out of the answer altogether, which is not the same as
        // sending 0.
        JSONClass snap = remainTime is { } r ? Snapshot(players, ("remainTime", r)) : Snapshot(players);
        using var rig = new LoopRig((route, _) => route == "state" ? snap : null);
        rig.Set.Hud.soloplaying = running;
        rig.Client.vavidUdediv = new GameVazEd(-1);
        bool called = false;
        rig.Client.SyncState(() => called = true);
        Assert.True(rig.Until(() => called), name);
        // The snapshot has no bomb count, so the bomb button goes off. The quit button is first
        // set by whether a duel runs; rows that start or resume one switch it off again later.
        string[] all = ["btnBomb=off", running ? "btnQuitGame=off" : "btnQuitGame=on", .. expected];
        Assert.Equal(all, rig.Log.Lines);
        // The flag stays on if it was on, and turns on only for a resumed duel. A null time fails
        // the pattern, so the countdown rows leave it off.
        Assert.Equal(running || (remainTime is > 0 and < 120 && players > 1), rig.Set.Hud.soloplaying);
    }

    [Theory]
    [InlineData("1e999")]
    [InlineData("-1e999")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_remaining_time_that_is_no_finite_number_reads_as_zero(string text)
    {
        CPlayer.roomType = CPlayer.RoomType.Solo;
        // Casting NaN or an infinity to int gives no defined value in C#, so such input has to be
        // caught before the cast. 1e999 is beyond the range of double and parses to infinity.
        JSONClass snap = Snapshot(1, ("remainTime", new JSONData(text, false)));
        using var rig = new LoopRig((route, _) => route == "state" ? snap : null);
        rig.Client.vavidUdediv = new GameVazEd(-1);
        CPlayer.remainTime = 9;
        bool called = false;
        rig.Client.SyncState(() => called = true);
        Assert.True(rig.Until(() => called));
        Assert.Equal(0, CPlayer.remainTime);
    }

    /// <summary>
    /// The second column is the SOLO_DURATION text in the config, empty when the answer has none.
    /// Only a true ok runs the callback; a refusal, the text "false" and an answer that is no
    /// object all bring the confirm.
    /// </summary>
    public static TheoryData<string, string, bool, bool> PlayAnswers => new()
    {
        // answer, then: callback runs, maintenance confirm shown
        { "{\"ok\":false,\"maintain\":false,\"err\":2}", "", false, true },
        { "{\"ok\":false,\"maintain\":true,\"err\":1}", "", false, true },
        { "{\"ok\":\"false\"}", "", false, true },
        { "[1,2]", "", false, true },
        { "{\"ok\":true}", "", true, false },
        { "{\"ok\":true,\"config\":{\"SOLO_DURATION\":\"90\"}}", "90", true, false },
    };

    [Theory]
    [MemberData(nameof(PlayAnswers))]
    public void Play_answers(string answer, string soloDuration, bool calls, bool confirm)
    {
        using var rig = new LoopRig((route, _) => route == "play" ? JSONNode.Parse(answer) : null);
        bool called = false;
        rig.Client.PlayNow("me", "pw", 2, "app", 7, 0, 1, () => called = true);
        // A row produces either the callback or the confirm, so the wait ends on whichever comes
        // first; Settle then leaves time for the other to appear wrongly.
        Assert.True(rig.Until(() => called || rig.Log.Lines.Count > 0));
        rig.Settle(20);
        Assert.Equal(calls, called);
        Assert.Equal(confirm, rig.Log.Has("ShowConfirm(Error,Server đang bảo trì\nVui lòng thử lại sau)"));
        // The config sends "90" as text and it must end up as the number 90. Without a config the
        // 120 stays and ConfigLoaded remains false.
        Assert.Equal(soloDuration == "" ? 120f : 90f, Config.SOLO_DURATION);
        Assert.Equal(soloDuration != "", Config.ConfigLoaded);
        // The name is kept even when the server refuses, since this holds for the rows with ok
        // false too.
        Assert.Equal("me", rig.Client.MyName);
        Assert.True(rig.Peer.Requests.TryPeek(out var sent));
        // The whole text is compared, so renaming or reordering a key fails here.
        Assert.Equal("{\"playerId\":\"me\",\"password\":\"pw\",\"index\":2,\"appId\":\"app\",\"vcode\":7,\"tableId\":0,\"solo\":1}", sent.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shots_carry_their_own_values_in_one_key_order(bool encodedAfterALag)
    {
        // With the lag the transport encodes each message later, as the WebSocket client does.
        using var rig = new LoopRig(lag: encodedAfterALag);
        // Three shots go out before any pumping. If they shared one message object, late encoding
        // would send the values of the last shot three times.
        rig.Client.Shoot(0.5f, Config.BulletType.Bullet2, 12, true, false);
        rig.Client.Shoot(-1.25f, Config.BulletType.Bullet6, -1, false, true);
        rig.Client.Shoot(-1.5f, Config.BulletType.Bullet6, -1, false, true);
        Assert.True(rig.Until(() => rig.Peer.Notifies.Count == 3));
        // In any order: the server pass takes one-way messages newest first, and lags overtake each other.
        var texts = rig.Peer.Notifies.Select(n => n.Text).ToArray();
        // The positive angle is expected as quoted text and the negative ones as bare numbers;
        // both forms are part of what this test pins down.
        Assert.Contains("{\"rad\":\"0.5\",\"type\":2,\"target\":12,\"rapidFire\":true,\"auto\":false}", texts);
        Assert.Contains("{\"rad\":-1.25,\"type\":6,\"target\":-1,\"rapidFire\":false,\"auto\":true}", texts);
        Assert.Contains("{\"rad\":-1.5,\"type\":6,\"target\":-1,\"rapidFire\":false,\"auto\":true}", texts);
        Assert.All(rig.Peer.Notifies, n => Assert.Equal("shoot", n.Route));
        Assert.Equal(["rad", "type", "target", "rapidFire", "auto"], rig.Client.shootMsg.Keys);
    }

    [Fact]
    public void Best_server_sends_the_transport_kind_and_hands_back_the_port()
    {
        using var rig = new LoopRig((route, _) => route == "bestServer" ? new JSONClass { ["ok"] = true, ["best"] = 8890 } : null);
        // 0 means "not called yet", which works because the peer answers with 8890.
        int best = 0;
        rig.Client.GetBestServer(2, b => best = b);
        Assert.True(rig.Until(() => best != 0));
        Assert.Equal(8890, best);
        Assert.True(rig.Peer.Requests.TryPeek(out var sent));
        Assert.Equal("{\"blindIndex\":2,\"ws\":0}", sent.Text);
    }

    [Fact]
    public void A_newly_attached_world_steps_at_most_one_frame_first()
    {
        // The clock stands at 1.7e12 ms, so a first step measured from zero would span decades and
        // throw the bullet far off the field.
        var clock = new ManualClock(1_700_000_000_000);
        TimeUtil.Clock = clock;
        using var rig = new LoopRig();

        (GameVazEd world, VazEdBullet bullet) Shot()
        {
            var w = new GameVazEd(-1, 7);
            w.startInit(1);
            Player p = w.RegisterPlayer(new Player { PlayerId = "me", PosIndex = 0, Cash = 1_000_000 })!;
            w.Shoot(p, 0.3f, Config.BulletType.Bullet1, -1, false, false);
            return (w, w.activeBullets[0]);
        }

        var (attached, flying) = Shot();
        // The twin is built from the same arguments and stepped by hand with the expected times,
        // so it serves as the reference for the attached world.
        var (twin, twinBullet) = Shot();
        rig.Client.vavidUdediv = attached;
        rig.Client._updateEngine();
        // Update takes seconds, hence the division; positions are compared to three decimals.
        twin.Update(VavIdUdediv.FirstStepMaxMs / 1000f);
        Assert.Equal(twinBullet.Pos.X, flying.Pos.X, 3);
        Assert.Equal(twinBullet.Pos.Y, flying.Pos.Y, 3);

        // From then on the world is stepped by the wall time.
        clock.Advance(20);
        rig.Client._updateEngine();
        twin.Update(0.02f);
        Assert.Equal(twinBullet.Pos.X, flying.Pos.X, 3);
        Assert.Equal(clock.NowMs, rig.Client.lastUpdate);

        // Without a world nothing is stepped and the last step time stays.
        rig.Client.vavidUdediv = null;
        clock.Advance(5000);
        rig.Client._updateEngine();
        // lastUpdate still holds the time of the previous step, 5000 ms back.
        Assert.Equal(clock.NowMs - 5000, rig.Client.lastUpdate);
    }

    [Fact]
    public void A_failing_answer_handler_does_not_stop_the_next_answer()
    {
        // One answer serves both routes; its array has one element, so got becomes 1 when the
        // second handler runs.
        using var rig = new LoopRig((route, _) => new JSONClass { ["ok"] = true, ["data"] = new JSONArray { 1 } });
        var errors = new List<Exception>();
        rig.Net.OnHandlerError = errors.Add;
        int got = 0;
        rig.Client.GetMessages(_ => throw new InvalidOperationException("screen gone"));
        // WaitDelivery leaves the first answer unhandled, so the throwing handler runs in the
        // pumping below, with the second request already made.
        Assert.True(rig.WaitDelivery());
        rig.Client.GetEvents(a => got = a.Count);
        Assert.True(rig.Until(() => got == 1));
        Assert.Single(errors);
    }

    [Fact]
    public void Pushes_from_the_transport_reach_the_dispatcher_and_a_push_without_an_object_is_dropped()
    {
        using var rig = new LoopRig();
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        var world = new GameVazEd(-1, 1);
        world.RegisterPlayer(new Player { PlayerId = "bob", PosIndex = 3 });
        rig.Client.vavidUdediv = world;
        // Read as a state, 3 would mean NewWave. An array is not an object, so the push is dropped
        // and the world must still be Playing at the end.
        rig.Peer.PushToClient(rig.Net.LocalId, "OnNewState", new JSONArray { 3 });
        rig.Peer.PushToClient(rig.Net.LocalId, "OnChat", new JSONClass { ["playerId"] = "bob", ["msg"] = "xin chào" });
        Assert.True(rig.Until(() => rig.Log.Lines.Count > 0));
        rig.Settle(60);
        Assert.Equal(["ShowChat(3,xin chào)"], rig.Log.Lines);
        Assert.Equal(State.Playing, world.WorldState);
    }

    [Fact]
    public void A_random_shot_aims_around_the_own_seat_and_needs_a_seat()
    {
        using var rig = new LoopRig();
        var world = new GameVazEd(-1, 9);
        world.RegisterPlayer(new Player { PlayerId = "me", PosIndex = 1 });
        rig.Client.vavidUdediv = world;
        // Nothing may be sent here: the client has no name yet, so no player in the world counts
        // as its own. PlayNow sets the name to "me", who sits at seat 1.
        rig.Client.ShootRandom(Config.BulletType.Bullet2);
        rig.Client.PlayNow("me", "pw", 1, "a", 7, 0, 0, null);
        rig.Client.ShootRandom(Config.BulletType.Bullet3);
        Assert.True(rig.Until(() => rig.Peer.Notifies.Count == 1));
        rig.Settle(60);
        Assert.Single(rig.Peer.Notifies);
        JSONNode shot = JSONNode.Parse(rig.Peer.Notifies.Single().Text)!;
        Assert.Equal(["rad", "type"], shot.Keys!);
        // For seat 1 the angle lies between 1.825 and 2.885 radians, roughly 105 to 165 degrees.
        Assert.InRange(shot["rad"].AsFloat, 2.355f - 0.53f, 2.355f + 0.53f);
        // Type 3 shows that the one message came from the second call and not from the first,
        // which asked for Bullet2.
        Assert.Equal(3, shot["type"].AsInt);
    }
}
