/*
 * Checks how players get, keep and lose seats: which stake a "play" leads to, how tables fill, and
 * what quitting, a lost connection, an idle kick or a second login does to the seat and its world.
 * Requests go through the rig, and a lost peer or a removal asked by the host takes effect in the
 * next Server.Pass. Account tests can hold the account check at a gate, so that other messages
 * arrive while a join is pending. The outcome is read from the answers, the OnLeavePlayer pushes,
 * the world and player counts, and the ledger.
 */
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// Config is static and some of these tests change it, so the collection keeps them from running
/// beside the other "TableServer" classes.
/// </summary>
[Collection("TableServer")]
public class TableJoinTests
{
    /// <summary>
    /// An asked index from 0 to 3 stands whatever the cash, as with stake 3 for a cash of 1. Null,
    /// 4 and negative numbers leave the choice to the cash. A bracket includes its upper bound:
    /// 1,000 gives stake 0 and 1,001 gives 1, while 100,000 gives 2 and 100,001 gives 3.
    /// </summary>
    [Theory]
    [InlineData(2, 50L, 2)]
    [InlineData(0, 5_000_000L, 0)]
    [InlineData(3, 1L, 3)]
    [InlineData(null, 5000L, 1)]
    [InlineData(null, 1000L, 0)]
    [InlineData(null, 1001L, 1)]
    [InlineData(null, 100_000L, 2)]
    [InlineData(null, 100_001L, 3)]
    [InlineData(null, 1L, 3)]
    [InlineData(4, 5000L, 1)]
    [InlineData(-1, 5000L, 1)]
    [InlineData(-2, 5000L, 1)]
    [InlineData(null, 0L, 0)]
    public void Stake_is_the_asked_table_when_valid_else_the_one_for_the_cash(int? index, long cash, int expected)
    {
        // No rig is made here, and the expected stakes hold for the default tuning.
        Config.ResetToDefaults();
        Assert.Equal(expected, VazEdServer.ChooseBlindIndex(index, cash));
    }

    /// <summary>
    /// The cash is 5,000, which leads to stake 1, so an expected 1 means the index was ignored.
    /// Text that is a whole number counts like the number itself; 9 and -1 are whole but name no
    /// stake.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1)]
    [InlineData("2", true, 2)]
    [InlineData("2", false, 2)]
    [InlineData("abc", false, 1)]
    [InlineData("", false, 1)]
    [InlineData("1.5", false, 1)]
    [InlineData("9", true, 1)]
    [InlineData("-1", true, 1)]
    public void An_index_that_is_no_whole_number_leaves_the_stake_to_the_cash(string? index, bool asNumber, int expected)
    {
        using var rig = new TableRig();
        var data = new JSONClass { ["playerId"] = "fake_a", ["password"] = "5000" };
        if (index != null)
        {
            // Each branch converts to a JSONNode by itself, so the index travels as a JSON number
            // in one case and as text in the other.
            data["index"] = asNumber ? int.Parse(index, System.Globalization.CultureInfo.InvariantCulture) : index;
        }

        Assert.True(rig.Ask("p1", "play", data)!["ok"].AsBool);
        Assert.Equal(expected, rig.WorldOf("p1")!.TableBlindIndex);
    }

    [Fact]
    public void RemoveAllPlayers_from_another_thread_drops_the_peers_on_the_server_thread()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        rig.PlayTest("p2", "fake_b", 5000);
        rig.Ledger.Changes.Clear();

        var host = new Thread(rig.Server.RemoveAllPlayers);
        host.Start();
        // The host thread has finished here, yet nothing has happened: the call only leaves a
        // request behind, and the seats stay until the server's own pass carries it out.
        host.Join();
        Assert.Empty(rig.Transport.RemovedAllOn);
        Assert.Equal(2, rig.Server.CCU);

        rig.Server.Pass();
        // The transport notes the thread that removes the peers. The test calls Pass itself, so
        // the server thread is the test's thread.
        Assert.Equal(new[] { Thread.CurrentThread }, rig.Transport.RemovedAllOn.ToArray());
        Assert.Equal(0, rig.Server.WorldCount);
        Assert.Equal(0, rig.Server.CCU);
        var reasons = rig.Transport.PushesOf("OnLeavePlayer").Select(p => JSONNode.Parse(p.Text)!["reason"].AsInt);
        Assert.Equal(new[] { (int)Config.QuitReason.Disconnect, (int)Config.QuitReason.Disconnect }, reasons);

        // Asked once, done once.
        rig.Server.Pass();
        Assert.Single(rig.Transport.RemovedAllOn);
    }

    [Fact]
    public void Players_share_tables_of_their_stake_and_new_tables_take_it()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000, index: 2);
        rig.PlayTest("p2", "fake_b", 5000, index: 2);
        // Without an index the cash decides: 5,000 leads to stake 1, and the 0 of the next player
        // to stake 0. With the shared table of stake 2 that makes three worlds.
        rig.PlayTest("p3", "fake_c", 5000);
        rig.PlayTest("p4", "fake_d", 0);

        GameVazEd w1 = rig.WorldOf("p1")!;
        Assert.Same(w1, rig.WorldOf("p2"));
        Assert.Equal(2, w1.TableBlindIndex);
        Assert.Equal(Config.GetTableBlind(2), w1.TableBlind);
        Assert.Equal(1, rig.WorldOf("p3")!.TableBlindIndex);
        GameVazEd zero = rig.WorldOf("p4")!;
        Assert.Equal(0, zero.TableBlindIndex);
        // Even the lowest stake must charge for a shot.
        Assert.True(Config.GetBulletValue(zero.TableBlindIndex, Config.BulletType.Bullet1) > 0);
        Assert.Equal(3, rig.Server.WorldCount);
        Assert.Equal(2, rig.Ask("p2", "state")!["blindIndex"].AsInt);

        // A full table sends the fifth player of the stake to a new one.
        rig.PlayTest("p5", "fake_e", 5000, index: 2);
        rig.PlayTest("p6", "fake_f", 5000, index: 2);
        rig.PlayTest("p7", "fake_g", 5000, index: 2);
        // p1, p2, p5 and p6 fill the four seats, which makes p7 the fifth.
        Assert.Same(w1, rig.WorldOf("p6"));
        Assert.NotSame(w1, rig.WorldOf("p7"));
        Assert.Equal(2, rig.WorldOf("p7")!.TableBlindIndex);
    }

    /// <summary>
    /// A Freedom table plays from its first player on, while a Solo table with one player is still
    /// waiting.
    /// </summary>
    [Fact]
    public void Worlds_are_freedom_tables_unless_the_host_makes_them_solo()
    {
        using (var rig = new TableRig())
        {
            rig.PlayTest("p1", "fake_a", 5000);
            Assert.Equal(RoomKind.Freedom, rig.WorldOf("p1")!.RoomType);
            Assert.Equal(State.Playing, rig.WorldOf("p1")!.WorldState);
        }

        using (var rig = new TableRig(adjust: o => o.RoomType = RoomKind.Solo))
        {
            rig.PlayTest("p1", "fake_a", 5000);
            Assert.Equal(RoomKind.Solo, rig.WorldOf("p1")!.RoomType);
            Assert.Equal(State.Waiting, rig.WorldOf("p1")!.WorldState);
        }
    }

    [Fact]
    public void Quit_lists_the_players_before_removal_carries_cash_and_frees_the_connection()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        rig.PlayTest("p2", "fake_b", 7000);

        // The answer is built while the quitter is still seated, so it lists both players, with
        // fake_b second, and carries the cash the seat leaves with.
        JSONNode q = rig.Ask("p2", "quit")!;
        Assert.True(q["ok"].AsBool);
        Assert.Equal(2, q["players"].Count);
        Assert.Equal("fake_b", q["players"][1]["playerId"].Value);
        Assert.Equal(7000, q["cash"].AsLong);
        var leave = JSONNode.Parse(rig.Transport.PushesOf("OnLeavePlayer").Single().Text)!;
        Assert.Equal((int)Config.QuitReason.Normal, leave["reason"].AsInt);

        // The world keeps its other player; the quitter's connection is free again.
        Assert.Equal(1, rig.Server.WorldCount);
        Assert.Equal("{\"ok\":false}", TableRoutesTests.Compact(rig.Ask("p2", "state")));
        // The new cash of 6,000 shows that this is a fresh seat and not the one that left with
        // 7,000.
        Assert.True(rig.PlayTest("p2", "fake_b", 6000)!["ok"].AsBool);
        Assert.Equal(6000, rig.WorldOf("p2")!.getPlayer("fake_b")!.Cash);
    }

    [Fact]
    public void Quitting_the_last_player_removes_the_world_and_rejoin_works()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        rig.Ask("p1", "quit");
        Assert.Equal(0, rig.Server.WorldCount);
        Assert.Equal("{\"ok\":false}", TableRoutesTests.Compact(rig.Ask("p1", "state")));
        // Quitting without a seat is answered ok too, so a client may repeat it, whereas "state"
        // needs a table.
        Assert.Equal("{\"ok\":true}", TableRoutesTests.Compact(rig.Ask("p1", "quit")));

        Assert.True(rig.PlayTest("p1", "fake_a", 5000)!["ok"].AsBool);
        Assert.Equal(1, rig.Server.WorldCount);
        Assert.Equal(1, rig.Server.CCU);
    }

    [Fact]
    public void A_lost_peer_leaves_with_disconnect_and_an_empty_world_goes()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        rig.PlayTest("p2", "fake_b", 5000);
        rig.Transport.Lose("p1");
        rig.Server.Pass();

        var leave = rig.Transport.PushesOf("OnLeavePlayer").Single();
        Assert.Equal((int)Config.QuitReason.Disconnect, JSONNode.Parse(leave.Text)!["reason"].AsInt);
        // The push goes out before the seat is cleared, so the lost peer is still among its
        // receivers.
        Assert.Equal(new[] { "p1", "p2" }, leave.Peers);
        Assert.Equal(1, rig.Server.CCU);
        // The world has four seats and one player left, so three are free.
        Assert.Equal(3, rig.Server.FreeSlot);

        rig.Transport.Lose("p2");
        rig.Server.Pass();
        Assert.Equal(0, rig.Server.WorldCount);
        Assert.Equal(0, rig.Server.CCU);
    }

    [Fact]
    public void An_idle_kick_frees_the_connection_and_removes_the_emptied_world()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_a", 5000);
        // A step covers the whole time since the last one, so a single pass after this jump takes
        // the idle time past the limit.
        rig.Clock.Advance((long)(Config.MaxIdleTimeS * 1000) + 1000);
        rig.Server.Pass();

        Assert.Equal((int)Config.QuitReason.TimeOut,
            JSONNode.Parse(rig.Transport.PushesOf("OnLeavePlayer").Single().Text)!["reason"].AsInt);
        Assert.Equal(0, rig.Server.WorldCount);
        Assert.True(rig.PlayTest("p1", "fake_a", 5000)!["ok"].AsBool);
    }

    [Fact]
    public void A_second_play_during_the_account_check_is_refused()
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, 1000).Add("lan", 6, 2000);
        // While the gate is unset the account check cannot finish. Passes go on meanwhile, so the
        // first play stays pending and the second meets it.
        rig.Accounts.Gate = new ManualResetEventSlim(false);
        int first = rig.Send("p1", "play", new JSONClass { ["playerId"] = "nam", ["password"] = "secret" });
        int second = rig.Send("p1", "play", new JSONClass { ["playerId"] = "lan", ["password"] = "secret" });
        rig.Server.Pass();
        // The refusal comes at once with err 1, the code a seated connection gets as well, and the
        // first request is still unanswered.
        Assert.Equal(1, rig.Transport.AnswerTo("p1", second)!.Tree["err"].AsInt);
        Assert.Null(rig.Transport.AnswerTo("p1", first));

        rig.Accounts.Gate.Set();
        Assert.True(rig.AwaitAnswer("p1", first)!["ok"].AsBool);
        GameVazEd world = rig.WorldOf("p1")!;
        Assert.Equal(1, world.NumberOfPlayer);
        Assert.Equal("nam", world.getPlayerByPeerId("p1")!.PlayerId);
        // The refused play never reached the account check; only "nam" was looked up.
        Assert.Single(rig.Accounts.Asked);
    }

    /// <summary>
    /// The peer either drops its connection or quits while its check is held at the gate. The check
    /// ends only afterwards, and its result must not seat anyone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_peer_that_leaves_during_the_check_is_not_seated(bool lost)
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, 1000);
        rig.Accounts.Gate = new ManualResetEventSlim(false);
        int play = rig.Send("p1", "play", new JSONClass { ["playerId"] = "nam", ["password"] = "secret" });
        rig.Server.Pass();
        if (lost)
        {
            rig.Transport.Lose("p1");
        }
        else
        {
            Assert.True(rig.Ask("p1", "quit")!["ok"].AsBool);
        }

        rig.Server.Pass();
        rig.Accounts.Gate.Set();
        // Runs some passes so that the finished check is taken up; whether an answer arrives is
        // not examined.
        rig.AwaitAnswer("p1", play, passesWithoutAnswer: 5);

        Assert.Equal(0, rig.Server.WorldCount);
        Assert.Equal(0, rig.Server.PendingJoinCount);
        Assert.Empty(rig.Transport.PushesOf("OnEnterPlayer"));
    }

    [Fact]
    public void The_same_account_on_a_new_connection_takes_its_seat_over()
    {
        using var rig = new TableRig(allowTestSeats: false);
        rig.Accounts.Add("nam", 5, 1000);
        rig.PlayAccount("p1", "nam", index: 1);
        Player seat = rig.WorldOf("p1")!.getPlayer("nam")!;
        // Differs from the account's 1,000, so the later 400 proves that the running seat is kept
        // and the cash is not loaded again.
        seat.Cash = 400;

        // The asked stake 3 has no effect, because the account already sits at a table of stake 1
        // and the same seat object moves to the new connection.
        Assert.True(rig.PlayAccount("p2", "nam", index: 3)!["ok"].AsBool);
        GameVazEd world = rig.WorldOf("p2")!;
        Assert.Equal(1, rig.Server.WorldCount);
        Assert.Equal(1, world.NumberOfPlayer);
        Assert.Same(seat, world.getPlayer("nam"));
        Assert.Equal(400, seat.Cash);
        Assert.Equal("{\"ok\":false}", TableRoutesTests.Compact(rig.Ask("p1", "state")));

        // The old connection going away no longer touches the seat.
        rig.Transport.Lose("p1");
        rig.Server.Pass();
        Assert.Equal(1, world.NumberOfPlayer);
        // The seat never ended, so neither the takeover nor the loss of the old connection settles
        // any cash.
        Assert.Empty(rig.Ledger.Changes);
    }

    [Fact]
    public void Statistics_count_players_free_seats_and_takings_per_stake()
    {
        using var rig = new TableRig();
        for (int i = 0; i < 5; i++)
        {
            rig.PlayTest("p" + i, "fake_" + i, 5000, index: 1);
        }

        rig.PlayTest("q", "fake_q", 5000, index: 3);
        Assert.Equal(6, rig.Server.CCU);
        // Five players of stake 1 need two tables, with 4 and 1 seats taken, which leaves 3 free;
        // the one player of stake 3 leaves 3 more.
        Assert.Equal(6, rig.Server.FreeSlot);
        var stats = rig.Server.GetStats();
        // The entry of a stake sits two places after its index: stake 1 at 3 and stake 3 at 5.
        Assert.Equal(5, stats[3].CCU);
        Assert.Equal(3, stats[3].FreeSlot);
        Assert.Equal(1, stats[5].CCU);
        Assert.Equal(3, stats[5].FreeSlot);

        rig.Transport.Notify("q", "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = 1 });
        rig.Server.Pass();
        rig.Ask("q", "quit");
        long price = Config.GetBulletValue(3, Config.BulletType.Bullet1);
        // q was alone, so its world is gone by now, and its takings still count in the total and
        // for its stake.
        Assert.Equal(price, rig.Server.TotalProfit);
        Assert.Equal(price, rig.Server.GetStats()[5].Profit);
    }

    [Fact]
    public void Statistics_are_also_recomputed_once_more_than_180_s_have_passed()
    {
        using var rig = new TableRig();
        // Keeps the idle kick out of the 180 s jump; a kick would be an event that changes the
        // counts by itself.
        Config.MaxIdleTimeS = 10_000;
        rig.PlayTest("p1", "fake_a", 5000);
        rig.PlayTest("p2", "fake_b", 5000);
        Assert.Equal(2, rig.Server.CCU);

        // A seat freed without any event of the server: only the periodic recomputation sees it.
        GameVazEd world = rig.WorldOf("p1")!;
        // The seat and the player count are changed together, as a real departure would leave
        // them.
        world.players[1] = null;
        world.NumberOfPlayer--;
        // Exactly the period is not enough and the old count stands; the one millisecond more
        // below brings the recomputation.
        rig.Clock.Advance(VazEdServer.StatsPeriodMs);
        rig.Server.Pass();
        Assert.Equal(2, rig.Server.CCU);

        rig.Clock.Advance(1);
        rig.Server.Pass();
        Assert.Equal(1, rig.Server.CCU);
        Assert.Equal(3, rig.Server.FreeSlot);
    }
}
