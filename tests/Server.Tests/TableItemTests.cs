/*
 * Checks how a shot starts, pays for or goes without a snipe or rapid-fire period, and how held
 * items are spent. A test seats a player through the rig, queues "shoot" messages with
 * Transport.Notify and then calls Server.Pass, which handles them on the test's own thread. The
 * outcome is read from the recorded OnShoot pushes and from the seat's cash. Periods run on the
 * rig's manual clock, so one ends only when a test advances the clock and passes again. The
 * "TableServer" collection makes xUnit run these tests one after another with the other classes of
 * that name, since the tuning in Config is static.
 */
using FishTable.Json;
using FishTable.MoneyCheck;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>Snipe and rapid-fire periods: started by the first such shot, paid by a held item or bought off the seat, or not at all.</summary>
[Collection("TableServer")]
public class TableItemTests
{
    /// <summary>
    /// The defaults make a plain shot: target -1 means no aim, and neither rapidFire nor auto is
    /// set, so such a shot asks for no period.
    /// </summary>
    static JSONClass Shot(int target = -1, bool rapid = false, bool auto = false, int type = 1) => new()
    {
        ["rad"] = 1f,
        ["type"] = type,
        ["target"] = target,
        ["rapidFire"] = rapid,
        ["auto"] = auto,
    };

    /// <summary>
    /// Parses the OnShoot pushes recorded since the rig was made, oldest first, so [^1] is the
    /// latest shot. A shot the table refuses has no push and is missing here.
    /// </summary>
    static List<JSONNode> Shots(TableRig rig) => rig.Transport.PushesOf("OnShoot").ConvertAll(p => JSONNode.Parse(p.Text)!);

    /// <summary>
    /// An aimed shot keeps its target only when that is a living fish, so tests that expect a
    /// period to start must aim with this.
    /// </summary>
    static int LiveFish(GameVazEd world) => world.allObjects.First(f => f.Health > 0).ID;

    /// <summary>
    /// At stake 1 the shot costs 10 and the snipe 20. Cash of 30 pays both and leaves 0; with 29
    /// the shot leaves 19, so the snipe is not bought, and the shot still goes out but with target
    /// -1.
    /// </summary>
    public static TheoryData<string, int, long, bool, long> SnipeCases => new()
    {
        // case, snipes held, cash, target kept, paid for the item
        { "held", 2, 5_000, true, 0 },
        { "bought", 0, 5_000, true, 20 },
        { "exactly enough", 0, 30, true, 20 },
        { "unpaid", 0, 29, false, 0 },
    };

    [Theory]
    [MemberData(nameof(SnipeCases))]
    public void The_first_targeted_shot_starts_a_snipe_period_held_bought_or_unpaid(string name, int held, long cash, bool targeted, long paid)
    {
        // The second count of SeatItems is the snipes; the first is rapid fire and the third the
        // bombs.
        using var rig = new TableRig(adjust: o => o.ItemCounts = _ => new SeatItems(0, held, 0));
        rig.PlayTest("p1", "fake_an", cash, index: 1);
        GameVazEd world = rig.WorldOf("p1")!;
        int fish = LiveFish(world);
        long value = Config.GetBulletValue(1, Config.BulletType.Bullet1);

        rig.Transport.Notify("p1", "shoot", Shot(fish));
        rig.Server.Pass();
        JSONNode s = Assert.Single(Shots(rig));
        Assert.Equal(targeted ? fish : -1, s["target"].AsInt);
        // A push without the purchase key reads as 0 here, so the held and unpaid cases share the
        // same expectation and are told apart by the target and the stock.
        Assert.Equal(paid, s[VazEdServer.PurchaseKey].AsLong);
        Assert.Equal(cash - value - paid, s["cash"].AsLong);
        Assert.Equal(cash - value - paid, world.getPlayer("fake_an")!.Cash);
        // A held snipe is used before any is bought: 2 held become 1, and the seat pays for the
        // shot alone.
        Assert.Equal(held > 0 ? held - 1 : 0, rig.Ask("p1", "state")!["sn"].AsInt);
        // The name only labels the case in the test results; this reads the parameter.
        Assert.NotNull(name);
    }

    [Fact]
    public void Held_items_come_from_the_account_and_a_used_one_leaves_its_stock()
    {
        using var rig = new BankRig();
        long id = rig.Account("holder");
        Assert.True(rig.Store.GrantItems(id, snipe: 2, rapidFire: 1));
        Assert.True(rig.Play("p1", "holder", 1)!["ok"].AsBool);
        JSONNode state = rig.Table.Ask("p1", "state")!;
        Assert.Equal((2, 1), (state["sn"].AsInt, state["rf"].AsInt));

        GameVazEd world = rig.Table.WorldOf("p1")!;
        // This one shot is both aimed and rapid, so it uses one item of each kind: 2 snipes and 1
        // rapid fire become 1 and 0.
        rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world), rapid: true));
        rig.Server.Pass();
        Assert.False(Shots(rig.Table).Single().HasKey(VazEdServer.PurchaseKey));
        // The seat's counts and the account's stock are kept apart, so the store is compared only
        // after settling.
        rig.Settle();
        Assert.Equal(new SeatItems(0, 1, 0), rig.Store.ItemsOf(id));
        state = rig.Table.Ask("p1", "state")!;
        Assert.Equal((1, 0), (state["sn"].AsInt, state["rf"].AsInt));

        // Nothing is bought with items held, and the shot's cost is all the seat paid.
        Assert.Equal(100_000 - Config.GetBulletValue(1, Config.BulletType.Bullet1), world.getPlayer("holder")!.Cash);
        // The single rapid-fire item went with the shot, so the store has none left to give and
        // answers false.
        Assert.False(rig.Store.UseItem(id, TableItem.RapidFire));
    }

    [Fact]
    public void The_bomb_item_is_refused_at_a_Freedom_table_and_without_a_seat()
    {
        using var rig = new TableRig(adjust: o => o.ItemCounts = _ => new SeatItems(0, 0, 5));
        rig.PlayTest("p1", "fake_an", 5_000, index: 1);
        // The rig's tables are Freedom tables unless told otherwise, so the bomb is refused
        // although five are held, and the stock checked below stays at 5.
        Assert.False(rig.Ask("p1", "useBombItem", new JSONClass { ["type"] = 1 })!["ok"].AsBool);
        Assert.False(rig.Ask("p9", "useBombItem", new JSONClass { ["type"] = 1 })!["ok"].AsBool);
        Assert.Empty(rig.Transport.PushesOf("OnUseBomb"));
        Assert.Equal(5, rig.Ask("p1", "state")!["bomb"].AsInt);
    }

    /// <summary>
    /// The shot is paid first, then the snipe, then rapid fire. From 50, 10 + 20 + 20 leaves 0;
    /// from 49 the snipe leaves 19, one short of rapid fire; from 29 the shot leaves 19, too little
    /// for either.
    /// </summary>
    [Theory]
    [InlineData(50, 40)]  // the shot and both items
    [InlineData(49, 20)]  // the shot and the snipe; rapid fire unpaid
    [InlineData(29, 0)]   // the shot alone
    public void One_shot_may_buy_both_periods_only_when_it_can_pay_them_all(long cash, long paid)
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", cash, index: 1);
        GameVazEd world = rig.WorldOf("p1")!;
        rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world), rapid: true));
        rig.Server.Pass();
        JSONNode s = Assert.Single(Shots(rig));
        Assert.Equal(paid, s[VazEdServer.PurchaseKey].AsLong);
        Assert.Equal(cash - 10 - paid, world.getPlayer("fake_an")!.Cash);
        // The snipe comes before rapid fire, so any purchase here includes it and the target is
        // kept.
        Assert.Equal(paid > 0, s["target"].AsInt != -1);
    }

    [Fact]
    public void A_period_is_paid_once_and_its_end_makes_the_next_targeted_shot_pay_again()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 100_000, index: 1);
        GameVazEd world = rig.WorldOf("p1")!;
        rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world)));
        rig.Server.Pass();
        for (int i = 0; i < 5; i++)
        {
            // The five later shots fall within 5 s of the first, while the snipe period it bought
            // is still running.
            rig.Clock.Advance(1_000);
            rig.Server.Pass();
            rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world)));
            rig.Server.Pass();
        }

        Assert.Equal([20, 0, 0, 0, 0, 0], Shots(rig).ConvertAll(s => s[VazEdServer.PurchaseKey].AsLong));
        // Advancing by the whole duration ends the period however much of it had already passed.
        // The pass that follows lets the world step over that time before the next shot arrives.
        rig.Clock.Advance((long)(Config.SnipeDurationS * 1000));
        rig.Server.Pass();
        rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world)));
        rig.Server.Pass();
        Assert.Equal(20, Shots(rig)[^1][VazEdServer.PurchaseKey].AsLong);

        // Automatic shots keep their target and never pay.
        rig.Clock.Advance((long)(Config.SnipeDurationS * 1000));
        rig.Server.Pass();
        rig.Transport.Notify("p1", "shoot", Shot(LiveFish(world), auto: true));
        rig.Server.Pass();
        Assert.Equal(0, Shots(rig)[^1][VazEdServer.PurchaseKey].AsLong);
        Assert.NotEqual(-1, Shots(rig)[^1]["target"].AsInt);
    }

    [Fact]
    public void A_target_that_is_no_live_fish_of_the_sea_is_dropped_unpaid()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 5_000, index: 1);
        GameVazEd world = rig.WorldOf("p1")!;
        int dead = world.allObjects.First(f => f.Health <= 0).ID;
        // Four ways to miss: a dead fish, an id that nothing has, a special object instead of a
        // fish, and a negative id other than -1.
        foreach (int target in new[] { dead, 99_999, world.allSpecialObjects[0].ID, -7 })
        {
            rig.Transport.Notify("p1", "shoot", Shot(target));
            rig.Clock.Advance(500);
            rig.Server.Pass();
        }

        Assert.All(Shots(rig), s => Assert.Equal(-1, s["target"].AsInt));
        Assert.All(Shots(rig), s => Assert.False(s.HasKey(VazEdServer.PurchaseKey)));
    }

    [Fact]
    public void Rapid_fire_shots_at_the_rapid_pace_are_all_taken_and_the_period_is_bought_once()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 100_000, index: 1);
        // The witness gets the opening cash first and then the pushes in the order they were sent.
        // Its reckoning must match the seat's cash at the end, with no faults noted.
        var witness = new MoneyWitness(_ => 1);
        witness.Seated("fake_an", 100_000);
        int sent = 0;
        float pace = 1.5f * Config.FIRE_RATE;
        // The cast drops the fraction, so the shots come slightly faster than the pace: at 6 per
        // second, 166.67 ms would become 166.
        long stepMs = (long)(1000 / pace);
        // A full rapid-fire period at the client's rapid pace, one shot per pass.
        for (long t = 0; t < (long)(Config.FastFireDuration * 1000) - stepMs; t += stepMs)
        {
            rig.Transport.Notify("p1", "shoot", Shot(rapid: true));
            sent++;
            rig.Clock.Advance(stepMs);
            rig.Server.Pass();
        }

        List<JSONNode> shots = Shots(rig);
        Assert.Equal(sent, shots.Count);
        Assert.Equal(Config.FastFireCost, shots.Sum(s => s[VazEdServer.PurchaseKey].AsLong));
        foreach (FakeTransport.Pushed p in rig.Transport.Pushes)
        {
            witness.Record(p.Route, JSONNode.Parse(p.Text));
        }

        Player seat = rig.WorldOf("p1")!.getPlayer("fake_an")!;
        witness.CheckSeat("fake_an", seat.Cash, seat.PendingPushCash);
        Assert.Empty(witness.Faults);
        Assert.Equal(Config.FastFireCost, witness.Sessions[0].ItemsBought);
    }

    [Fact]
    public void A_shot_the_table_refuses_buys_nothing()
    {
        using var rig = new TableRig();
        rig.PlayTest("p1", "fake_an", 100_000, index: 1);
        Player p = rig.WorldOf("p1")!.getPlayer("fake_an")!;
        // A burst beyond the seat's pace, then a rapid-fire shot: dropped like the others past the pace, and its purchase with it.
        for (int i = 0; i < 40; i++)
        {
            rig.Transport.Notify("p1", "shoot", Shot());
        }

        // It waits behind the 40 plain shots and is handled in the same pass with no time gone by,
        // so the pace that cuts the burst short also refuses this one.
        rig.Transport.Notify("p1", "shoot", Shot(rapid: true));
        rig.Server.Pass();
        List<JSONNode> shots = Shots(rig);
        Assert.True(shots.Count < 40);
        Assert.All(shots, s => Assert.False(s.HasKey(VazEdServer.PurchaseKey)));
        long value = Config.GetBulletValue(1, Config.BulletType.Bullet1);
        // Each taken shot costs its bullet value and a dropped one costs nothing, so the cash
        // follows from the number of pushes.
        Assert.Equal(100_000 - shots.Count * value, p.Cash);
        Assert.Null(WorldAudit.Check(rig.WorldOf("p1")!));

        // Once the pace allows, the rapid-fire shot buys its period.
        rig.Clock.Advance(1_000);
        rig.Server.Pass();
        rig.Transport.Notify("p1", "shoot", Shot(rapid: true));
        rig.Server.Pass();
        Assert.Equal(Config.FastFireCost, Shots(rig)[^1][VazEdServer.PurchaseKey].AsLong);
    }
}
