/*
 * Plays whole duels on a BankRig, which joins the table server, the account store and a transport
 * that keeps the pushes for inspection. Seated puts two accounts at one duel; the tests then move
 * time on with Run, in milliseconds, past the count-down and the end. Nobody has to shoot to win:
 * a test sets CashGain on a player, and the higher gain takes the pot. Settle comes before
 * balances are read after play, so that pending money work has reached the store. Account balances
 * and the virtual cash at the table are separate sums and are checked separately.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>Solo duels on the duel port: held stakes, the start after the second seat, the end, the money and its refunds.</summary>
[Collection("TableServer")]
public class SoloDuelTests
{
    /// <summary>
    /// Must equal the balance rig.Account gives when no sum is passed, because the expected
    /// balances are counted from it.
    /// </summary>
    const long Start = 100_000;

    /// <summary>
    /// Stake of index 1, the index Seated plays at; change both together.
    /// </summary>
    static long Stake => Config.GetTableBlindSolo(1);

    /// <summary>
    /// Seats duela as peer pa and duelb as peer pb, which sets the count-down going. The caller
    /// owns the rig and must dispose it, hence the using line at the top of each test. The holds
    /// may not show in the balances until Settle has run.
    /// </summary>
    static (BankRig Rig, long A, long B) Seated()
    {
        var rig = new BankRig();
        long a = rig.Account("duela");
        long b = rig.Account("duelb");
        Assert.True(rig.Play("pa", "duela", 1, solo: 1)!["ok"].AsBool);
        Assert.True(rig.Play("pb", "duelb", 1, solo: 1)!["ok"].AsBool);
        return (rig, a, b);
    }

    /// <summary>
    /// Parses the pushes kept for a route since the rig was made, so a count covers the whole test
    /// and not just the last step.
    /// </summary>
    static List<JSONNode> Pushed(BankRig rig, string route) => rig.Transport.PushesOf(route).ConvertAll(p => JSONNode.Parse(p.Text)!);

    /// <summary>
    /// Finds the player through the peer's world, so the peer must still be seated: set a gain
    /// before that peer quits or is lost.
    /// </summary>
    static Player PlayerOf(BankRig rig, string peer, string name) => rig.Table.WorldOf(peer)!.getPlayer(name)!;

    // Runs the count-down and the whole duel.
    static void PlayOut(BankRig rig)
    {
        // 100 ms beyond the count-down, enough for the duel to be running.
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);
        // SOLO_DURATION is in seconds and Run takes milliseconds; the extra second carries the
        // clock past the end.
        rig.Run((long)(Config.SOLO_DURATION * 1000) + 1_000, 1_000);
        rig.Settle();
    }

    [Fact]
    public void A_duel_holds_both_stakes_starts_after_the_count_down_and_pays_the_higher_gain()
    {
        var (rig, a, b) = Seated();
        using BankRig _ = rig;
        rig.Settle();
        Assert.Equal((Start - Stake, Start - Stake), (rig.Cash(a), rig.Cash(b)));
        GameVazEd world = rig.Table.WorldOf("pa")!;
        Assert.Same(world, rig.Table.WorldOf("pb"));
        Assert.Equal(RoomKind.Solo, world.RoomType);
        // Play uses virtual cash set by the stake index, not what is left in the account.
        Assert.Equal(Config.TableSoloVirtualCash[1], PlayerOf(rig, "pa", "duela").Cash);
        // Until the start the world has no special objects and its fish have no health, so there
        // is nothing to hit.
        Assert.Empty(world.allSpecialObjects);
        Assert.All(world.allObjects, f => Assert.True(f.Health <= 0));

        JSONNode before = rig.Table.Ask("pa", "state")!;
        Assert.Equal((0, Config.SoloSnipe, Config.SoloFastFire, Config.SoloBomb),
            (before["remainTime"].AsInt, before["sn"].AsInt, before["rf"].AsInt, before["bomb"].AsInt));

        // Shots before the start are dropped and cost nothing.
        rig.Transport.Notify("pa", "shoot", new JSONClass { ["rad"] = 1f, ["type"] = 1 });
        // Stops 500 ms short of the start. The 600 ms run below then crosses it and ends 100 ms
        // into the duel.
        rig.Run(rig.Server.Options.SoloStartDelayMs - 500);
        Assert.Empty(rig.Transport.PushesOf("OnShoot"));
        Assert.Empty(rig.Transport.PushesOf("OnNewState"));

        rig.Run(600);
        // Single also proves that the start is announced just once.
        JSONNode state = Assert.Single(Pushed(rig, "OnNewState"));
        Assert.Equal((int)State.Playing, state["state"].AsInt);
        Assert.Contains(world.allObjects, f => f.Health > 0);
        // About 100 ms have gone, so the whole seconds left may read as the full duration or one
        // less.
        Assert.InRange(rig.Table.Ask("pa", "state")!["remainTime"].AsInt, (int)Config.SOLO_DURATION - 1, (int)Config.SOLO_DURATION);

        // No idle kick for a whole duel, however quiet.
        PlayerOf(rig, "pa", "duela").CashGain = 300;
        // Ends about 1.9 s before the close: 100 ms were already played and 2 s are held back. The
        // next run of 3 s crosses the end, so OnEndSolo is shown to come neither early nor late.
        rig.Run((long)(Config.SOLO_DURATION * 1000) - 2_000, 1_000);
        Assert.NotNull(rig.Table.WorldOf("pa"));
        Assert.Empty(rig.Transport.PushesOf("OnEndSolo"));
        rig.Run(3_000, 1_000);
        JSONNode end = Assert.Single(Pushed(rig, "OnEndSolo"));
        // The fee is a share of the pot of two stakes, cut to a whole number. The winner is paid 2
        // * Stake - fee, but his own stake had left his balance before, so winCash reports the net
        // Stake - fee.
        long fee = (long)(2 * Stake * Config.SoloFee);
        Assert.Equal("duela", end["winner"].Value);
        Assert.Equal(Stake - fee, end["winCash"].AsLong);

        rig.Settle();
        Assert.Equal(Start + Stake - fee, rig.Cash(a));
        Assert.Equal(Start - Stake, rig.Cash(b));
        // Only the fee leaves the two accounts; the loser's stake covers the rest of the prize.
        Assert.Equal(2 * Start - fee, rig.Cash(a) + rig.Cash(b));
        // The journal must add up to the balance, so a payment made without an entry fails here.
        Assert.Equal(rig.Cash(a), rig.JournalSum(a));
        Assert.Equal(rig.Cash(b), rig.JournalSum(b));
        Assert.Equal(Stake - fee, rig.Store.TableGamesOf(a, 5).Single().Settlement.Net);
        // The loser's record holds room kind, stake index, net result and gain: minus the stake,
        // and 0 because he never scored.
        Assert.Equal(new SeatSettlement(SeatSettlement.SoloRoom, 1, -Stake, 0), rig.Store.TableGamesOf(b, 5).Single().Settlement);
        // The gain of 300 is recorded but not paid out; it only decides who wins.
        Assert.Equal(300, rig.Store.TableGamesOf(a, 5).Single().Settlement.CashGain);

        // Shots after the end are dropped; the quit answers the main balance.
        rig.Transport.Notify("pa", "shoot", new JSONClass { ["rad"] = 1f, ["type"] = 1 });
        // Gives the server a turn to take up the shot; without it the empty list would prove
        // nothing.
        rig.Server.Pass();
        Assert.Empty(rig.Transport.PushesOf("OnShoot"));
        Assert.Equal(Start + Stake - fee, rig.Table.Ask("pa", "quit")!["cash"].AsLong);
        Assert.Equal(Start - Stake, rig.Table.Ask("pb", "quit")!["cash"].AsLong);
    }

    [Fact]
    public void A_draw_gives_both_stakes_back()
    {
        var (rig, a, b) = Seated();
        using BankRig _ = rig;
        // Neither player scores, so both gains stay 0 and the duel is a draw.
        PlayOut(rig);
        JSONNode end = Assert.Single(Pushed(rig, "OnEndSolo"));
        // An empty winner name marks the draw. No fee is taken, so both balances return to Start
        // in full.
        Assert.Equal("", end["winner"].Value);
        Assert.Equal(0, end["winCash"].AsLong);
        Assert.Equal((Start, Start), (rig.Cash(a), rig.Cash(b)));
        // A draw is still a played game with a net of 0, unlike a quit before the start, which
        // leaves no record.
        Assert.Equal(0, rig.Store.TableGamesOf(a, 5).Single().Settlement.Net);
        Assert.Equal(rig.Cash(b), rig.JournalSum(b));
    }

    [Fact]
    public void A_leaver_keeps_his_gain_and_may_rejoin_without_a_second_stake()
    {
        var (rig, a, b) = Seated();
        using BankRig _ = rig;
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);
        int worldId = rig.Table.WorldOf("pb")!.Id;
        PlayerOf(rig, "pb", "duelb").CashGain = 700;
        // Once the duel runs, quitting returns nothing: the answer still shows the balance less
        // the stake.
        Assert.Equal(Start - Stake, rig.Table.Ask("pb", "quit")!["cash"].AsLong);
        rig.Run(5_000, 1_000);

        // Comes back under a new peer name. The same world id and the kept gain of 700 show that
        // he returns to his old duel and not to a fresh one.
        Assert.True(rig.Play("pb2", "duelb", 1, solo: 1)!["ok"].AsBool);
        GameVazEd world = rig.Table.WorldOf("pb2")!;
        Assert.Equal(worldId, world.Id);
        Assert.Equal(700, world.getPlayer("duelb")!.CashGain);
        rig.Settle();
        Assert.Equal(Start - Stake, rig.Cash(b));

        // About 5.1 s are already played, so running the full duration again goes past the end.
        rig.Run((long)(Config.SOLO_DURATION * 1000), 1_000);
        rig.Settle();
        Assert.Equal("duelb", Assert.Single(Pushed(rig, "OnEndSolo"))["winner"].Value);
        long fee = (long)(2 * Stake * Config.SoloFee);
        Assert.Equal((Start - Stake, Start + Stake - fee), (rig.Cash(a), rig.Cash(b)));
    }

    [Fact]
    public void An_absent_winner_is_told_by_reload_cash()
    {
        var (rig, a, _) = Seated();
        using BankRig _ = rig;
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);
        // Set before the connection is lost, while pa still leads to the world. Any gain above
        // duelb's 0 wins.
        PlayerOf(rig, "pa", "duela").CashGain = 50;
        rig.Transport.Lose("pa");
        rig.Run((long)(Config.SOLO_DURATION * 1000) + 1_000, 1_000);
        rig.Settle();
        long fee = (long)(2 * Stake * Config.SoloFee);
        Assert.Equal("duela", Assert.Single(Pushed(rig, "OnEndSolo"))["winner"].Value);
        // The winner has no table connection left, so the news goes to his account instead.
        var reload = Assert.Single(rig.Pushes.ToAccounts, p => p.Route == CashCredit.ReloadCashRoute);
        Assert.Equal(a, reload.UserId);
        // changeCash is the whole payment, 2 * Stake - fee, not the net winCash: the balance the
        // client last knew had already lost the stake.
        Assert.Equal(2 * Stake - fee, reload.Msg["changeCash"].AsLong);
        Assert.Equal(Start + Stake - fee, reload.Msg["newCash"].AsLong);
        Assert.Equal(Start + Stake - fee, rig.Cash(a));
    }

    [Fact]
    public void An_absent_winner_not_online_finds_a_message_at_his_next_visit()
    {
        var (rig, a, _) = Seated();
        using BankRig _ = rig;
        // Marks the account as unreachable before the duel ends, so the push cannot be delivered
        // and a stored message must take its place.
        rig.Offline.Add(a);
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);
        PlayerOf(rig, "pa", "duela").CashGain = 50;
        rig.Transport.Lose("pa");
        rig.Run((long)(Config.SOLO_DURATION * 1000) + 1_000, 1_000);
        rig.Settle();
        Assert.DoesNotContain(rig.Pushes.ToAccounts, p => p.Route == CashCredit.ReloadCashRoute);
        // Single guards against the prize being announced twice. The message carries the full
        // payment, as the live push does, with a reason text naming the duel prize.
        JSONNode kept = JSONNode.Parse(Assert.Single(rig.Store.TakePending(a)))!;
        Assert.Equal((int)PendingType.CashChangeByAdmin, kept["type"].AsInt);
        Assert.Equal(2 * Stake - (long)(2 * Stake * Config.SoloFee), kept["data"]["Cash"].AsLong);
        Assert.Equal(AccountStore.SoloPrizeReason, kept["data"]["Reason"].Value);
    }

    [Fact]
    public void A_quit_before_the_start_refunds_and_the_duel_waits_again()
    {
        var (rig, a, b) = Seated();
        using BankRig _ = rig;
        // Has to stay shorter than the count-down, or the quit would fall into a running duel and
        // refund nothing.
        rig.Run(2_000);
        Assert.Equal(Start, rig.Table.Ask("pb", "quit")!["cash"].AsLong);
        // Together with the 2 s above this passes the moment at which the first count-down would
        // have ended, so a count-down that survived the quit would show up as OnNewState.
        rig.Run(rig.Server.Options.SoloStartDelayMs);
        Assert.Empty(rig.Transport.PushesOf("OnNewState"));
        rig.Settle();
        // The one who stays keeps his stake held while he waits for a new opponent; only the
        // leaver is refunded.
        Assert.Equal((Start - Stake, Start), (rig.Cash(a), rig.Cash(b)));
        Assert.Empty(rig.Store.TableGamesOf(b, 5));
        Assert.Equal(rig.Cash(b), rig.JournalSum(b));
    }

    [Fact]
    public void A_duel_a_stop_cut_short_is_refunded_at_the_next_start()
    {
        var (rig, a, b) = Seated();
        using BankRig _ = rig;
        rig.Run(rig.Server.Options.SoloStartDelayMs + 5_000, 1_000);
        // Closing in mid-duel pays nobody. Both holds remain open in the store, which is what lets
        // the refund find them later.
        rig.Server.Close();
        rig.Server.FlushSaves(10_000);
        Assert.Equal((Start - Stake, Start - Stake), (rig.Cash(a), rig.Cash(b)));
        Assert.Equal(2, rig.Store.OpenSoloHolds().Count);

        // Returns how many holds it refunded. The second call must find none, or a repeated start
        // would pay the stakes twice.
        Assert.Equal(2, rig.Store.RefundOpenSoloHolds());
        Assert.Equal((Start, Start), (rig.Cash(a), rig.Cash(b)));
        Assert.Equal(0, rig.Store.RefundOpenSoloHolds());
        Assert.Equal(rig.Cash(a), rig.JournalSum(a));
    }

    /// <summary>
    /// A null index leaves the field out of the request. In the first row stake and balance are
    /// good, so only the port can cause the refusal; in the last only the balance is short, and 499
    /// must stay below the stake of index 1.
    /// </summary>
    public static TheoryData<string, bool, int?, long, int> Refusals => new()
    {
        // case, duel port, stake index, balance, err
        { "off the duel port", false, 1, Start, VazEdServer.ErrNoSuchTable },
        { "stake 0", true, 0, Start, VazEdServer.ErrNoSuchTable },
        { "stake 4", true, 4, Start, VazEdServer.ErrNoSuchTable },
        { "negative stake", true, -1, Start, VazEdServer.ErrNoSuchTable },
        { "no stake", true, null, Start, VazEdServer.ErrNoSuchTable },
        { "short balance", true, 1, 499, 4 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_duel_is_refused_off_the_duel_port_at_an_unknown_stake_and_for_a_short_balance(string name, bool duelPort, int? index, long cash, int err)
    {
        using var rig = new BankRig(soloTables: duelPort);
        long id = rig.Account("shorty", cash);
        // Built by hand, because rig.Play always names a stake and one case must omit it. The
        // password field carries a session secret issued by the store.
        var data = new JSONClass { ["playerId"] = "shorty", ["password"] = rig.Store.IssueSessionSecret(id)!, ["solo"] = 1 };
        if (index != null)
        {
            data["index"] = index.Value;
        }

        JSONNode answer = rig.Table.Ask("p", "play", data)!;
        Assert.False(answer["ok"].AsBool, name);
        Assert.Equal(err, answer["err"].AsInt);
        rig.Settle();
        // A refusal must leave no trace: balance unchanged, no open hold and no seat.
        Assert.Equal(cash, rig.Cash(id));
        Assert.Empty(rig.Store.OpenSoloHolds());
        Assert.Null(rig.Table.WorldOf("p"));
    }

    [Fact]
    public void The_bomb_item_works_only_in_a_running_duel_with_a_bomb_held()
    {
        var (rig, _, _) = Seated();
        using BankRig _ = rig;
        // The seat already holds its bombs during the count-down; it is the duel not running yet
        // that refuses this one.
        Assert.False(rig.Table.Ask("pa", "useBombItem", new JSONClass { ["type"] = 1 })!["ok"].AsBool);
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);

        GameVazEd world = rig.Table.WorldOf("pa")!;
        Player bomber = world.getPlayer("duela")!;
        VazEdObject weak = world.allObjects[0];
        VazEdObject strong = world.allObjects[1];
        VazEdObject away = world.allObjects[2];
        // Three cases for one blast: weak has one point less than the damage and dies, strong
        // keeps 500, and away has a single point but lies out of reach.
        Place(weak, 0, 0, Config.SoloItemBombDamage - 1);
        Place(strong, 200, 0, Config.SoloItemBombDamage + 500);
        Place(away, 3_000, 0, 1);
        // Takes the remaining fish out, so that the pay below comes from weak and strong alone.
        foreach (VazEdObject f in world.allObjects.Skip(3))
        {
            f.Health = -1;
            f.Remove();
        }

        long cashBefore = bomber.Cash;
        for (int i = 0; i < Config.SoloBomb; i++)
        {
            Assert.True(rig.Table.Ask("pa", "useBombItem", new JSONClass { ["type"] = 1 })!["ok"].AsBool);
            // Checked after the first bomb only, since the later ones finish strong off.
            if (i == 0)
            {
                Assert.True(weak.Health <= 0);
                Assert.Equal(500, strong.Health, 1);
                Assert.True(away.Health > 0);
            }
        }

        // The bombs are used up, so one more is refused and, as the push count shows, not
        // announced.
        Assert.False(rig.Table.Ask("pa", "useBombItem", new JSONClass { ["type"] = 1 })!["ok"].AsBool);
        Assert.Equal(0, rig.Table.Ask("pa", "state")!["bomb"].AsInt);
        Assert.Equal(Config.SoloBomb, rig.Transport.PushesOf("OnUseBomb").Count);
        // Pay follows MaxHealth, not the health a fish had when hit. It is added to cash and gain
        // alike, so using a bomb costs nothing.
        long pay = GameVazEd.KillPay(weak.MaxHealth, Config.GetBulletValue(1, Config.BulletType.Bullet1), 100)
            + GameVazEd.KillPay(strong.MaxHealth, Config.GetBulletValue(1, Config.BulletType.Bullet1), 100);
        Assert.Equal(cashBefore + pay, bomber.Cash);
        Assert.Equal(pay, bomber.CashGain);
        Assert.Null(WorldAudit.CheckSeats(world));
    }

    [Fact]
    public void A_new_connection_takes_its_duel_seat_over_without_a_second_stake_and_a_Freedom_seat_asks_no_duel()
    {
        var (rig, a, _) = Seated();
        using BankRig _ = rig;
        int worldId = rig.Table.WorldOf("pa")!.Id;
        // Connects again while pa has not quit. The seat passes to the new peer in the same world,
        // and the account still has one open hold.
        Assert.True(rig.Play("pa2", "duela", 1, solo: 1)!["ok"].AsBool);
        Assert.Equal(worldId, rig.Table.WorldOf("pa2")!.Id);
        rig.Settle();
        Assert.Equal(Start - Stake, rig.Cash(a));
        Assert.Single(rig.Store.OpenSoloHolds(), h => h.UserId == a);

        long c = rig.Account("freeplayer");
        // Without the solo flag this is an ordinary seat. Holding it makes the duel request fail
        // before any stake is taken.
        Assert.True(rig.Play("pc", "freeplayer", 1)!["ok"].AsBool);
        JSONNode duel = rig.Play("pc2", "freeplayer", 1, solo: 1)!;
        Assert.False(duel["ok"].AsBool);
        rig.Settle();
        Assert.Equal(Start, rig.Cash(c));
        Assert.DoesNotContain(rig.Store.OpenSoloHolds(), h => h.UserId == c);
    }

    [Fact]
    public void Duel_items_are_the_duel_seat_s_own_and_bought_ones_come_off_the_duel_cash()
    {
        var (rig, a, _) = Seated();
        using BankRig _ = rig;
        rig.Run(rig.Server.Options.SoloStartDelayMs + 100);
        GameVazEd world = rig.Table.WorldOf("pa")!;
        Player p = world.getPlayer("duela")!;
        long unit = Config.GetBulletValue(1, Config.BulletType.Bullet1);
        // Fires one shot more than the snipes given with the seat, so the last one has to be
        // bought.
        for (int i = 0; i <= Config.SoloSnipe; i++)
        {
            // Picked anew each round, because an earlier target may be dead by now.
            int fish = world.allObjects.First(f => f.Health > 0).ID;
            rig.Transport.Notify("pa", "shoot", new JSONClass { ["rad"] = 1f, ["type"] = 1, ["target"] = fish, ["rapidFire"] = false, ["auto"] = false });
            // Waits until the snipe has run out; a shot within its duration would not use up
            // another.
            rig.Run((long)(Config.SnipeDurationS * 1000) + 100, 1_000);
        }

        List<JSONNode> shots = Pushed(rig, "OnShoot");
        Assert.Equal(Config.SoloSnipe + 1, shots.Count);
        // The purchase amounts over all shots come to one SnipeCost, which proves that the given
        // snipes went first.
        Assert.Equal(Config.SnipeCost, shots.Sum(x => x[VazEdServer.PurchaseKey].AsLong));
        Assert.Equal(0, rig.Table.Ask("pa", "state")!["sn"].AsInt);
        // Shots may kill fish, so the gain is added back: virtual cash, less one bullet value per
        // shot, less the bought snipe, plus what was won.
        Assert.Equal(Config.TableSoloVirtualCash[1] - shots.Count * unit - Config.SnipeCost + p.CashGain, p.Cash);
        rig.Settle();
        // The account's own items and balance stay out of it; beyond the stake the duel costs
        // nothing there.
        Assert.Equal(default, rig.Store.ItemsOf(a));
        Assert.Equal(Start - Stake, rig.Cash(a));
    }

    /// <summary>
    /// Puts a fish at a known place and health. MaxHealth is raised if needed but never lowered,
    /// which matters because kill pay is counted from it. Position and bounding box are moved
    /// together so that they agree.
    /// </summary>
    static void Place(VazEdObject f, float x, float y, float health)
    {
        f.Health = health;
        f.MaxHealth = Math.Max(f.MaxHealth, health);
        f.Pos.Set(x, y);
        f.BoundingBox.SetPosition(x, y);
    }
}
