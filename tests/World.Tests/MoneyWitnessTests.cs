/*
 * Feeds cash, shot and kill records to a `MoneyWitness` and checks which sequences it reports as
 * faults. The witness must first learn a seat's opening cash, through `Seated` or an
 * `OnEnterPlayer` record. `Record` then takes the records in the order they happened, and
 * `CheckSeat` or `QuitAnswer` compares the seat's final cash. The small record builders let a test
 * state exactly what was told, while the last test wires the witness to a running world with bots.
 */
using FishTable.Json;
using FishTable.MoneyCheck;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>The independent money check catches the faults the world's own books would pass.</summary>
public class MoneyWitnessTests : WorldTest
{
    public MoneyWitnessTests()
        : base(sharesGlobals: false)
    {
    }

    static readonly long Price = Config.GetBulletValue(0, Config.BulletType.Bullet1);

    static JSONClass Shot(long cash, long time = 0) => new() { ["playerId"] = "p0", ["type"] = 1, ["cash"] = cash, ["time"] = time };

    static JSONClass Cash(long cash, long value, CashSource scr) =>
        new() { ["playerId"] = "p0", ["cash"] = cash, ["value"] = value, ["scr"] = (int)scr };

    /// <summary>
    /// A kill record carries no balance, so its value can only be checked against the `KillFish`
    /// cash record sent before it.
    /// </summary>
    static JSONClass Die(long value, string killer = "p0") => new() { ["playerId"] = killer, ["id"] = 120, ["value"] = value };

    /// <summary>
    /// Every case starts from 1000 in cash. With a price of 10, the double charge tells 980 where
    /// one shot should leave 990, and the wrong pay announces 90 while the balance rises by 180.
    /// </summary>
    public static TheoryData<string, (string Route, JSONClass Msg)[]> Faulty => new()
    {
        { "a double charge", [("OnShoot", Shot(1000 - 2 * Price))] },
        { "a missed payout", [("OnShoot", Shot(1000 - Price)), ("OnUpdateCash", Cash(1000 - Price, 90, CashSource.KillFish)), ("OnObjectDie", Die(90))] },
        { "a wrong pay", [("OnUpdateCash", Cash(1000 + 180, 90, CashSource.KillFish)), ("OnObjectDie", Die(90)), ("OnUpdateCash", Cash(1180, 0, CashSource.GoldenFrog))] },
        { "a pay the kill does not match", [("OnUpdateCash", Cash(1090, 90, CashSource.KillFish)), ("OnObjectDie", Die(60))] },
        { "a kill paid without a cash record", [("OnObjectDie", Die(90))] },
        { "a refused shot that charged", [("OnUpdateCash", Cash(1000 - Price, 0, CashSource.OutOfCash))] },
        { "a frog push that does not cover its win", [("OnShoot", Shot(1000 - Price + 50)), ("OnUpdateCash", Cash(1000 - Price + 50, 30, CashSource.GoldenFrog))] },
    };

    [Theory]
    [MemberData(nameof(Faulty))]
    public void Faults_of_pay_and_charge_are_found(string fault, (string Route, JSONClass Msg)[] records)
    {
        var witness = new MoneyWitness(_ => 0);
        witness.Seated("p0", 1000);
        foreach (var (route, msg) in records)
        {
            witness.Record(route, msg);
        }

        // Passing the session's own `LastTold` keeps the closing balance in agreement with the
        // records, so a fault must come from the records themselves or from a gain that a pending
        // push of 0 leaves unexplained.
        witness.CheckSeat("p0", witness.OpenSession("p0")!.LastTold, 0);
        Assert.True(witness.FaultCount > 0, fault);
    }

    /// <summary>
    /// At a price of 10 the told balances are 1060, 1050 and 1040, so the same 70 stays unexplained
    /// throughout. It is tolerated 2 seconds after it first shows and reported after 4.
    /// </summary>
    [Fact]
    public void A_gain_no_frog_push_explains_within_its_time_is_a_fault()
    {
        var witness = new MoneyWitness(_ => 0);
        witness.Seated("p0", 1000);
        witness.Record("OnShoot", Shot(1000 - Price + 70, 10_000));
        witness.Record("OnShoot", Shot(1000 - 2 * Price + 70, 12_000));
        Assert.Empty(witness.Faults);
        witness.Record("OnShoot", Shot(1000 - 3 * Price + 70, 14_000));
        Assert.Contains("for over", Assert.Single(witness.Faults), StringComparison.Ordinal);
    }

    /// <summary>
    /// With a price of 10 the balance runs 990, 1080, 1110, then 1125. The frog's 40 shows in a
    /// shot before its push explains it, and the last 25 is passed to `CheckSeat` as still pending,
    /// so the announced change is 100, not 125.
    /// </summary>
    [Fact]
    public void Honest_records_pass_including_a_late_frog_push_and_a_killer_who_left()
    {
        var witness = new MoneyWitness(_ => 0);
        witness.Record("OnEnterPlayer", new JSONClass { ["playerId"] = "p0", ["data"] = new JSONClass { ["cash"] = 1000 } });
        witness.Record("OnShoot", Shot(1000 - Price));
        witness.Record("OnUpdateCash", Cash(1000 - Price + 90, 90, CashSource.KillFish));
        witness.Record("OnObjectDie", Die(90));
        witness.Record("OnShoot", Shot(1000 - 2 * Price + 90 + 40));
        witness.Record("OnUpdateCash", Cash(1000 - 2 * Price + 130, 40, CashSource.GoldenFrog));
        witness.Record("OnObjectDie", Die(70, killer: "gone"));
        witness.Record("OnShoot", Shot(1000 - 3 * Price + 130 + 25));
        witness.CheckSeat("p0", 1000 - 3 * Price + 155, 25);
        Assert.Empty(witness.Faults);
        Assert.Equal(130 - 3 * Price, witness.AnnouncedChange);

        // The session stays listed after the seat leaves, which lets the quit answer settle the
        // unannounced 25 and bring the net change to 125.
        witness.Record("OnLeavePlayer", new JSONClass { ["playerId"] = "p0", ["reason"] = 0 });
        MoneyWitness.Session s = Assert.Single(witness.Sessions);
        witness.QuitAnswer(s, 1000 - 3 * Price + 155);
        Assert.Empty(witness.Faults);
        Assert.Equal(155 - 3 * Price, witness.NetChange);
    }

    [Fact]
    public void A_real_world_passes_the_check_from_its_records_alone()
    {
        var world = ServerWorld(seed: 11, seats: 2, cash: 500_000);
        var witness = new MoneyWitness(_ => world.TableBlindIndex);
        witness.Seated("p0", 500_000);
        witness.Seated("p1", 500_000);
        world.OnShoot = r => witness.Record("OnShoot", r);
        world.OnUpdateCash = r => witness.Record("OnUpdateCash", r);
        world.OnObjectDie = r => witness.Record("OnObjectDie", r);
        var bots = new[] { new TableBot(world, "p0", 1), new TableBot(world, "p1", 2, Config.BulletType.Bullet3) };
        Run(world, 120f, () =>
        {
            foreach (TableBot b in bots)
            {
                b.Step(Tick);
            }
        });

        foreach (Player p in world.players.OfType<Player>())
        {
            witness.CheckSeat(p.PlayerId, p.Cash, p.PendingPushCash);
        }

        Assert.Empty(witness.Faults);
        // Without a kill the run would prove little, as an empty fault list would also come from
        // bots that never hit.
        Assert.True(witness.Sessions.Sum(s => s.Kills) > 0);
    }
}
