/*
 * Plays the bomb fish's jackpot through a table server from shot to bookkeeping, then checks the
 * break condition alone on a bare world. The first test sets up one seat and a small, known sea,
 * fires until the bomb breaks, and holds the world, the pushes, the pool, the journal and the
 * history row against one expected sum. The second calls BombFishBreaks directly, without a shot.
 * Both change the static Config, so they sit in the TableServer collection, whose tests xUnit runs
 * one after another.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.MoneyCheck;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>The bomb fish's jackpot at a Freedom table: the sea on screen dies for the shooter and the pool is his.</summary>
[Collection("TableServer")]
public class JackpotBreakTests
{
    const long Start = 100_000;

    [Fact]
    public void The_bomb_fish_breaks_once_its_value_reaches_the_threshold_and_pays_the_pool_to_the_seat_and_the_account()
    {
        using var rig = new BankRig();
        // The threshold is compared in bullet values, as the second test shows, so 3 is a bar that
        // a few shots can reach.
        Config.BombThreshold = 3;
        long id = rig.Account("bomber", Start);
        Assert.True(rig.Play("p1", "bomber", 1)!["ok"].AsBool);
        long seed = new LobbyFeedSettings().JackpotSeeds[1];
        // Takings of 1,000,000 grow stake 1's pool by 4,000. The pool then differs from its seed,
        // so paying out the bare seed would fail the checks below.
        rig.Store.FeedJackpots(new Dictionary<int, long> { [1] = 1_000_000 }, 4_000, new Dictionary<int, long>(), new LobbyFeedSettings().JackpotSeeds);
        long pool = seed + 4_000;

        GameVazEd world = rig.Table.WorldOf("p1")!;
        Player p = world.getPlayer("bomber")!;
        VazEdObject bomb = world.allSpecialObjects.Single(f => f.Type == Config.FishType.BombFish);
        world.allSpecialObjects.RemoveAll(f => f.Type == Config.FishType.GoldenFrog);
        var onScreen = new[] { world.allObjects[0], world.allObjects[1] };
        // The plain sea is cut down to two fish, so that the pay for the kills can be summed
        // exactly further down.
        foreach (VazEdObject f in world.allObjects.Skip(2))
        {
            f.Health = -1;
            f.Remove();
        }

        world.deadFish.Clear();
        Place(onScreen[0], 400, 250);
        Place(onScreen[1], -450, 250);
        foreach (VazEdObject f in onScreen)
        {
            f.Health = f.MaxHealth;
        }
        var witness = new MoneyWitness(_ => 1);
        witness.Seated("bomber", Start);

        // Shots along 45 degrees from seat 0 at the bomb fish held on their path.
        float rad = MathF.PI / 4;
        int shots = 0;
        for (int i = 0; i < 60 && world.JackpotBreaks == 0; i++)
        {
            // The bomb is put back 300 units along the line of fire, at about (-108, -108), before
            // each step. Once dead it is left where it is.
            if (bomb.Health > 0)
            {
                Place(bomb, -320 + 300 * MathF.Cos(rad), -320 + 300 * MathF.Sin(rad));
            }

            foreach (VazEdObject f in onScreen)
            {
                if (f.Health > 0)
                {
                    Place(f, f.Pos.X, 250);
                }
            }

            // One shot every fourth step of 33 ms gives at most 15 shots in 60 steps. The count is
            // needed for the cash sum.
            if (i % 4 == 0)
            {
                rig.Transport.Notify("p1", "shoot", new JSONClass { ["rad"] = rad, ["type"] = 1 });
                shots++;
            }

            rig.Table.Clock.Advance(33);
            rig.Server.Pass();
        }

        Assert.Equal(1, world.JackpotBreaks);
        Assert.True(bomb.Health <= 0);
        Assert.All(onScreen, f => Assert.True(f.Health <= 0));
        rig.Settle();

        List<JSONNode> dies = rig.Transport.PushesOf("OnObjectDie").ConvertAll(x => JSONNode.Parse(x.Text)!);
        JSONNode bombDie = dies.Single(d => d["id"].AsInt == bomb.ID);
        Assert.Equal(pool, bombDie["value"].AsLong);
        Assert.Equal("bomber", bombDie["playerId"].Value);
        long unit = Config.GetBulletValue(1, Config.BulletType.Bullet1);
        long kills = onScreen.Sum(f => GameVazEd.KillPay(f.MaxHealth, unit, 100));
        Assert.Equal(kills, dies.Where(d => d["id"].AsInt != bomb.ID).Sum(d => d["value"].AsLong));
        JSONNode jackpot = rig.Transport.PushesOf("OnUpdateCash").ConvertAll(x => JSONNode.Parse(x.Text)!)
            .Single(c => c["scr"].AsInt == (int)CashSource.KillAll);
        Assert.Equal(pool, jackpot["value"].AsLong);

        // The seat pays one unit per shot and gains both the kills and the pool. CashGain leaves
        // out the cost of the shots, so it equals kills + pool.
        long expected = Start - shots * unit + kills + pool;
        Assert.Equal(expected, p.Cash);
        Assert.Equal(expected, jackpot["cash"].AsLong);
        Assert.Equal(kills + pool, p.CashGain);
        var announce = Assert.Single(rig.Pushes.ToAll, x => x.Route == TableBank.JackpotPush);
        Assert.Equal(pool, announce.Msg["value"].AsLong);
        Assert.Equal(seed, rig.Store.JackpotPools(new LobbyFeedSettings().JackpotSeeds)[1]);
        Assert.Equal(1, rig.Scalar("SELECT COUNT(*) FROM jackpot_wins WHERE account_id = $a", id));
        Assert.Equal(pool, rig.Scalar("SELECT COALESCE(SUM(delta), 0) FROM cash_log WHERE account_id = $a AND source = 7", id));

        foreach (FakeTransport.Pushed x in rig.Transport.Pushes)
        {
            witness.Record(x.Route, JSONNode.Parse(x.Text));
        }

        witness.CheckSeat("bomber", p.Cash, p.PendingPushCash);
        Assert.Empty(witness.Faults);
        Assert.Null(WorldAudit.CheckSeats(world));

        // Leaving books the rest once: the account ends where the seat did, every line journalled, one history row.
        Assert.Equal(expected, rig.Table.Ask("p1", "quit")!["cash"].AsLong);
        rig.Settle();
        Assert.Equal(expected, rig.Cash(id));
        Assert.Equal(expected, rig.JournalSum(id));
        var (_, row) = Assert.Single(rig.Store.TableGamesOf(id, 5));
        Assert.Equal(new SeatSettlement(SeatSettlement.FreedomRoom, 1, expected - Start, kills + pool), row);
    }

    /// <summary>
    /// The value is set to 4,999 and then to 5,000 bullet values. With a threshold of 5,000 and no
    /// draw, only the second breaks. A threshold of 0 switches that way off, so neither breaks, and
    /// a rate of 100 breaks at both.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(5000f, 0)]
    [InlineData(5000f, 100)]
    public void The_break_needs_the_threshold_or_the_draw(float threshold, int rate)
    {
        Config.ResetToDefaults();
        try
        {
            Config.BombThreshold = threshold;
            Config.BombRate = rate;
            var world = new GameVazEd(7001, 5);
            world.startInit(1);
            world.initFish();
            VazEdObject bomb = world.allSpecialObjects.Single(f => f.Type == Config.FishType.BombFish);
            bomb.Value = 4_999 * Config.GetBulletValue(1, Config.BulletType.Bullet1);
            Assert.Equal(rate == 100, world.BombFishBreaks(bomb));
            bomb.Value += Config.GetBulletValue(1, Config.BulletType.Bullet1);
            Assert.Equal(threshold > 0 || rate == 100, world.BombFishBreaks(bomb));
        }
        finally
        {
            Config.ResetToDefaults();
        }
    }

    /// <summary>
    /// Holds a fish still at a point. The bounding box keeps its own position, so it has to be
    /// moved together with Pos.
    /// </summary>
    static void Place(VazEdObject f, float x, float y)
    {
        f.Pos.Set(x, y);
        f.V.Set(0, 0);
        f.BoundingBox.SetPosition(x, y);
    }
}
