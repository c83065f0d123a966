/*
 * Sends table requests as a client would and checks the answers, the seating and the server's
 * counters. Most tests build a rig in manual mode, seat a test player, send a request and look at
 * the world the peer sits in. Notifications such as "shoot" have no answer, so those tests advance
 * the clock, make a pass and read what the table took in. Bad input must be refused or dropped
 * without raising the fault counter.
 */
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>What a table client reads of "state", "play" with a table id, "quit" and shot kinds, and malformed requests.</summary>
public class TableEntryRoutesTests
{
    /// <summary>
    /// Takes optional server settings, so a test can change one option and keep the rest of the rig
    /// as it is.
    /// </summary>
    static TableRig Rig(Action<VazEdServerOptions>? adjust = null) => new(adjust: adjust, resetsTuning: false);

    [Fact]
    public void State_carries_the_table_id_the_item_counts_and_the_duel_time()
    {
        using TableRig rig = Rig(o => o.ItemCounts = _ => new SeatItems(3, 2, 1));
        Assert.True(rig.PlayTest("p1", "fake_nam", 50_000, index: 1)!["ok"].AsBool);
        JSONNode state = rig.Ask("p1", "state")!;
        Assert.Equal(rig.WorldOf("p1")!.Id, state["id"].AsInt);
        Assert.True(state["id"].AsInt > 0);
        // Three different counts show that none of the item fields is swapped with another;
        // remainTime is 0 as no duel is running.
        Assert.Equal((3, 2, 1, 0), (state["rf"].AsInt, state["sn"].AsInt, state["bomb"].AsInt, state["remainTime"].AsInt));
        // The state answer carries no "ok" key, so success cannot be read from it as it is for
        // play.
        Assert.False(state.HasKey("ok"));
        Assert.Equal(1, state["blindIndex"].AsInt);
    }

    [Fact]
    public void State_without_item_counts_reports_none()
    {
        using TableRig rig = Rig();
        rig.PlayTest("p1", "fake_nam", 50_000, index: 1);
        JSONNode state = rig.Ask("p1", "state")!;
        Assert.Equal((0, 0, 0, 0), (state["rf"].AsInt, state["sn"].AsInt, state["bomb"].AsInt, state["remainTime"].AsInt));
    }

    public static TheoryData<string, bool> TableIds => new()
    {
        { "own", true },      // the table of the first player: rejoined although the stake says another
        { "unknown", false }, // no such table: the stake chooses
        { "zero", false },
        { "negative", false },
    };

    [Theory]
    [MemberData(nameof(TableIds))]
    public void Play_with_a_table_id_rejoins_that_table_while_it_has_a_seat(string which, bool joinsIt)
    {
        using TableRig rig = Rig();
        rig.PlayTest("p1", "fake_lan", 50_000, index: 1);
        GameVazEd first = rig.WorldOf("p1")!;
        // Ids are built from the first table's real id: if that is 1, the cases send 1, 1001, 0
        // and -1.
        int tableId = which switch
        {
            "own" => first.Id,
            "unknown" => first.Id + 1000,
            "zero" => 0,
            _ => -first.Id,
        };
        // Asks for index 2 while the first table has index 1, so the blind index of the seat tells
        // which of the two the server followed.
        JSONNode answer = rig.Ask("p2", "play", new JSONClass
        {
            ["playerId"] = "fake_nam",
            ["password"] = "50000",
            ["index"] = 2,
            ["tableId"] = tableId,
        })!;
        Assert.True(answer["ok"].AsBool);
        GameVazEd second = rig.WorldOf("p2")!;
        Assert.Equal(joinsIt, second == first);
        // A rejoined table keeps its own index 1, although the request said 2.
        Assert.Equal(joinsIt ? 1 : 2, second.TableBlindIndex);
    }

    [Fact]
    public void Play_with_the_id_of_a_full_table_takes_another()
    {
        using TableRig rig = Rig();
        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            rig.PlayTest("p" + i, "fake_" + i, 50_000, index: 1);
        }

        GameVazEd full = rig.WorldOf("p0")!;
        // Confirms that the table has no seat left; otherwise landing elsewhere would prove
        // nothing about full tables.
        Assert.True(full.IsFull());
        rig.Ask("p9", "play", new JSONClass { ["playerId"] = "fake_9", ["password"] = "50000", ["index"] = 1, ["tableId"] = full.Id });
        Assert.NotSame(full, rig.WorldOf("p9"));
    }

    /// <summary>
    /// Covers missing, empty, wrongly typed and overlong values and a control character. The long
    /// id has 85 characters and the long password 300.
    /// </summary>
    public static TheoryData<string, JSONClass> MalformedJoins => new()
    {
        { "no player id", new JSONClass { ["password"] = "100" } },
        { "empty player id", new JSONClass { ["playerId"] = "", ["password"] = "100" } },
        { "player id an object", new JSONClass { ["playerId"] = new JSONClass(), ["password"] = "100" } },
        { "player id too long", new JSONClass { ["playerId"] = "fake_" + new string('a', 80), ["password"] = "100" } },
        { "control character", new JSONClass { ["playerId"] = "fake_a\u0001", ["password"] = "100" } },
        { "password an array", new JSONClass { ["playerId"] = "fake_a", ["password"] = new JSONArray() } },
        { "password too long", new JSONClass { ["playerId"] = "fake_a", ["password"] = new string('1', 300) } },
    };

    [Theory]
    [MemberData(nameof(MalformedJoins))]
    public void A_malformed_play_is_refused_with_err_2_and_seats_nobody(string why, JSONClass play)
    {
        using TableRig rig = Rig();
        JSONNode answer = rig.Ask("p1", "play", play)!;
        Assert.False(answer["ok"].AsBool, why);
        Assert.Equal(2, answer["err"].AsInt);
        Assert.Null(rig.WorldOf("p1"));
        // A refusal is a normal answer, so the fault counter has to stay at zero.
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    /// <summary>
    /// Tests both edges of the range 1 to 4 with 0 and 5. A numeral sent as a string is accepted,
    /// but "2.5" is refused and not cut down to 2.
    /// </summary>
    public static TheoryData<JSONNode?, bool> ShotKinds => new()
    {
        { 1, true },
        { 4, true },
        { "2", true },
        { 0, false },
        { 5, false },
        { 6, false },
        { -1, false },
        { "2.5", false },
        { "gun", false },
        { new JSONClass(), false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(ShotKinds))]
    public void Clients_shoot_only_the_first_four_guns(JSONNode? type, bool charged)
    {
        using TableRig rig = Rig();
        rig.PlayTest("p1", "fake_nam", 50_000, index: 1);
        var shot = new JSONClass { ["rad"] = 1.5f };
        // A null case leaves the key out altogether, so it stands for a shot without a type.
        if (type != null)
        {
            shot["type"] = type;
        }

        rig.Transport.Notify("p1", "shoot", shot);
        rig.Clock.Advance(33);
        rig.Server.Pass();
        // Shots get no answer, so the money taken in shows whether this one was accepted. A
        // refused shot must also count as exactly one dropped shot.
        Assert.Equal(charged, rig.WorldOf("p1")!.TookIn > 0);
        Assert.Equal(charged ? 0 : 1, rig.Server.Counters.DroppedShots);
        Assert.Equal(0, rig.Server.Counters.Faults);
    }

    /// <summary>
    /// Raises the limit to the sixth kind and fires kind 6, which ShotKinds expects to be dropped
    /// under the default setting.
    /// </summary>
    [Fact]
    public void The_allowed_guns_are_a_host_setting()
    {
        using TableRig rig = Rig(o => o.MaxShotKind = Config.BulletType.Bullet6);
        rig.PlayTest("p1", "fake_nam", 50_000, index: 1);
        rig.Transport.Notify("p1", "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 6 });
        rig.Clock.Advance(33);
        rig.Server.Pass();
        Assert.True(rig.WorldOf("p1")!.TookIn > 0);
    }

    [Fact]
    public void A_chat_whose_text_is_an_object_is_answered_and_relays_nothing()
    {
        using TableRig rig = Rig();
        rig.PlayTest("p1", "fake_nam", 50_000, index: 1);
        // Counts before and after, so chat pushes sent on joining would not disturb the result.
        // The request is still answered with ok.
        int before = rig.Transport.PushesOf("OnChat").Count;
        Assert.True(rig.Ask("p1", "chat", new JSONClass { ["msg"] = new JSONClass { ["x"] = 1 } })!["ok"].AsBool);
        Assert.Equal(before, rig.Transport.PushesOf("OnChat").Count);
    }

    [Fact]
    public void A_test_seat_quits_with_its_seat_cash()
    {
        using TableRig rig = Rig();
        rig.PlayTest("p1", "fake_nam", 50_000, index: 1);
        rig.Transport.Notify("p1", "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1 });
        rig.Clock.Advance(33);
        rig.Server.Pass();
        // Read before the quit, since the quit gives up the seat that holds the cash.
        long cash = rig.WorldOf("p1")!.getPlayerByPeerId("p1")!.Cash;
        // Makes sure the shot was charged, so the quit answer cannot pass by returning the
        // starting cash.
        Assert.True(cash < 50_000);
        JSONNode quit = rig.Ask("p1", "quit")!;
        Assert.Equal(cash, quit["cash"].AsLong);
    }
}
