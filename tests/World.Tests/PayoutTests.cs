/*
 * Checks what a hit does to cash, experience, the fish and the records a world raises, for
 * ordinary fish, the golden frog, the bomb fish and the bomb effect. Most tests empty the sea,
 * place motionless targets at known points, then shoot and run the world long enough for the
 * bullet to land. Callbacks are attached before the shot so that no record is missed. Kill pay is
 * told at once, whereas a frog win reaches the balance first and its cash record only later, so
 * the frog tests look both before and after a further three seconds.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class PayoutTests : WorldTest
{
    public PayoutTests()
        : base(sharesGlobals: false)
    {
    }

    // A quiet sea with one still fish at the centre of the screen.
    private (GameVazEd World, Player Shooter, VazEdObject Fish) Scene(float health, float maxHealth, long cash = 100_000)
    {
        // The two healths do different work: `health` decides whether a shot kills, `maxHealth`
        // decides the pay. A hit takes 100, so a fish with 50 left dies at once yet still pays for
        // its full 1800.
        var world = ServerWorld(cash: cash);
        EmptySea(world);
        VazEdObject fish = Still(world.allObjects[10], 0, 0, health);
        fish.MaxHealth = maxHealth;
        return (world, world.getPlayer("p0")!, fish);
    }

    /// <summary>
    /// Half a second lets the bullet reach the middle of the screen but is too short for a frog's
    /// delayed cash record, so even two calls in a row end before that push.
    /// </summary>
    private void ShootAndFly(GameVazEd world, Player p, float x, float y, Config.BulletType gun = Config.BulletType.Bullet1)
    {
        world.Shoot(p, Aim(p.PosIndex, x, y), gun, -1, false, false);
        Run(world, 0.5f);
    }

    /// <summary>
    /// The pay is 1800 / 100 × 10 = 180: the shots a full fish would take, times the price of one.
    /// The experience is 1800 plus the whole part of the square root of 180 × 100, which is 134,
    /// giving 1934.
    /// </summary>
    [Fact]
    public void AKillPaysHealthInShotsTimesTheShotAndRaisesItsRecordsInOrder()
    {
        var (world, p, fish) = Scene(health: 50, maxHealth: 1800);
        var order = new List<string>();
        JSONNode? cash = null, die = null;
        world.OnLevelUp = _ => order.Add("OnLevelUp");
        world.OnUpdateCash = r => { order.Add("OnUpdateCash"); cash = Copy(r); };
        world.OnObjectDie = r => { order.Add("OnObjectDie"); die = Copy(r); };
        // Leaves the player 100 short of the next level, so the 1934 gained must raise it and
        // `OnLevelUp` has its place in the order.
        p.Exp = p.nextExp - 100;

        ShootAndFly(world, p, 0, 0);

        Assert.Equal(["OnLevelUp", "OnUpdateCash", "OnObjectDie"], order);
        Assert.Equal(100_000 - 10 + 180, p.Cash);
        Assert.Equal(180, cash!["value"].AsLong);
        Assert.Equal((int)CashSource.KillFish, cash["scr"].AsInt);
        Assert.Equal(1934, p.ExpGain);
        Assert.Equal(2, p.Level);
        Assert.Equal("p0", die!["playerId"].Value);
        Assert.Equal(fish.ID, die["id"].AsInt);
        Assert.Equal(180, die["value"].AsLong);
        // A dead fish is parked off its spot and joins the end of the revival queue.
        Assert.Equal(VazEdObject.ParkX, fish.Pos.X);
        Assert.Same(fish, world.deadFish.Last!.Value);
        Assert.Null(WorldAudit.CheckSeats(world));
    }

    /// <summary>
    /// The kill brings 1,000,000 + 3162 experience, enough for more than one level, but a single
    /// kill raises one. The surplus stays in `Exp`, which is why it may still be at or above
    /// `nextExp` afterwards.
    /// </summary>
    [Fact]
    public void AKillPastTwoLevelsRaisesOneLevel()
    {
        var (world, p, _) = Scene(health: 50, maxHealth: 1_000_000);
        int levelUps = 0;
        world.OnLevelUp = _ => levelUps++;

        ShootAndFly(world, p, 0, 0);

        Assert.Equal(1, levelUps);
        Assert.Equal(2, p.Level);
        Assert.True(p.Exp >= p.nextExp);
    }

    /// <summary>
    /// The hit lowers the fish from 250 to 150 and adds the shot's price of 20 to its `Value`. The
    /// bullet is used up although nothing was paid.
    /// </summary>
    [Fact]
    public void AHitThatDoesNotKillSoaksUpTheShot()
    {
        var (world, p, fish) = Scene(health: 250, maxHealth: 250);
        int cashRecords = 0;
        world.OnUpdateCash = _ => cashRecords++;

        ShootAndFly(world, p, 0, 0, Config.BulletType.Bullet2);

        Assert.Equal(150f, fish.Health);
        Assert.Equal(20, fish.Value);
        Assert.Equal(0, cashRecords);
        Assert.Empty(world.activeBullets);
    }

    /// <summary>
    /// The shooter leaves while the bullet is in flight, so the kill has an owner who is no longer
    /// seated. The record still tells 180, but the ledger books no pay.
    /// </summary>
    [Fact]
    public void AKillWhoseShooterLeftPaysNobodyButIsStillReported()
    {
        var (world, p, fish) = Scene(health: 50, maxHealth: 1800);
        var dies = Capture(out var sink);
        world.OnObjectDie = sink;
        // A second seat with a recognisable 5 in cash shows that the pay does not fall to whoever
        // remains.
        world.RegisterPlayer("p1", 5);
        world.Shoot(p, Aim(0, 0, 0), Config.BulletType.Bullet1, -1, false, false);
        world.RemovePlayer("p0", Config.QuitReason.Normal);

        Run(world, 0.5f);

        Assert.Equal(180, Assert.Single(dies)["value"].AsLong);
        Assert.Equal(0, world.Ledger.KillPaid);
        Assert.Equal(5, world.getPlayer("p1")!.Cash);
        Assert.True(fish.Health <= 0);
    }

    /// <summary>
    /// When one step reaches both, only the ordinary fish takes the hit: it drops from 500 to 400,
    /// while the frog neither collects the stake nor draws a win.
    /// </summary>
    [Fact]
    public void ANormalFishOverTheGoldenFrogTakesTheBullet()
    {
        var (world, p, fish) = Scene(health: 500, maxHealth: 500);
        VazEdObject frog = Still(world.allSpecialObjects[0], 0, 0, world.allSpecialObjects[0].MaxHealth);

        // The fish covers the frog, so the bullet reaches both in the same step.
        fish.Width = fish.Height = 400f;
        Still(fish, 0, 0, 500);
        long frogValue = frog.Value;

        ShootAndFly(world, p, 0, 0);

        Assert.Equal(400f, fish.Health);
        Assert.Equal(frogValue, frog.Value);
        Assert.Equal(0, world.Ledger.FrogWins);
    }

    /// <summary>
    /// Each hit wins 2 × 10 = 20. Cash rises immediately to 1000 - 20 + 40 = 1020, while the two
    /// wins gather in `PendingPushCash` and go out together as one record of 40.
    /// </summary>
    [Fact]
    public void TwoGoldenFrogWinsWithinThreeSecondsArriveAsOneCashRecord()
    {
        // A single rate of 100 with a single multiple makes every hit win the same amount, which
        // takes chance out of the test.
        Config.GOLDEN_FROG_WIN_RATE.Clear();
        Config.GOLDEN_FROG_WIN_RATE.Add(100f);
        Config.GOLDEN_FROG_WIN_MULTIPLE.Clear();
        Config.GOLDEN_FROG_WIN_MULTIPLE.Add(2f);
        var world = ServerWorld(cash: 1000);
        EmptySea(world);
        VazEdObject frog = world.allSpecialObjects[0];
        Still(frog, 0, 0, frog.MaxHealth);
        Player p = world.getPlayer("p0")!;
        var cash = Capture(out var sink);
        world.OnUpdateCash = sink;

        ShootAndFly(world, p, 0, 0);
        ShootAndFly(world, p, 0, 0);
        Assert.Empty(cash);
        Assert.Equal(1000 - 20 + 40, p.Cash);
        Assert.Equal(frog.MaxHealth, frog.Health);

        Run(world, 3f);

        JSONClass push = Assert.Single(cash);
        Assert.Equal((int)CashSource.GoldenFrog, push["scr"].AsInt);
        Assert.Equal(40, push["value"].AsLong);
        Assert.Equal(0, p.PendingPushCash);
        // The frog's `Value` is its own account: the two stakes add 20 and the two wins take 40.
        Assert.Equal(-40 + 20, frog.Value);
        Assert.Null(WorldAudit.CheckSeats(world));
    }

    /// <summary>
    /// The shot is charged as usual, from 1000 to 990, and the bullet is spent, but the fish keeps
    /// its full health and no record is raised.
    /// </summary>
    [Fact]
    public void TheBombFishNeitherDiesNorPays()
    {
        var world = ServerWorld(cash: 1000);
        EmptySea(world);
        VazEdObject bomb = world.allSpecialObjects[1];
        Still(bomb, 0, 0, bomb.MaxHealth);
        Player p = world.getPlayer("p0")!;
        int records = 0;
        world.OnUpdateCash = _ => records++;
        world.OnObjectDie = _ => records++;

        ShootAndFly(world, p, 0, 0);

        Assert.Equal(990, p.Cash);
        Assert.Equal(0, records);
        Assert.Equal(bomb.MaxHealth, bomb.Health);
        Assert.Empty(world.activeBullets);
    }

    /// <summary>
    /// The target lies on the line from the seat through the centre, so the bullet must cross the
    /// untargeted fish on its way. Its path is longer than to the centre, hence 0.6 seconds.
    /// </summary>
    [Fact]
    public void ATargetedBulletPassesThroughOtherFish()
    {
        var (world, p, fish) = Scene(health: 500, maxHealth: 500);
        VazEdObject target = Still(world.allObjects[20], 250, 250, 500);

        world.Shoot(p, Aim(0, 250, 250), Config.BulletType.Bullet1, target.ID, false, false);
        Run(world, 0.6f);

        Assert.Equal(500f, fish.Health);
        Assert.Equal(400f, target.Health);
    }

    [Fact]
    public void TheBombEffectKillsTheScreenForExperienceOnly()
    {
        var world = ServerWorld(cash: 1000);
        EmptySea(world);
        Still(world.allObjects[0], 0, 0, 100);
        Still(world.allObjects[1], 100, 100, 100);
        // This fish lies outside the screen and must survive, which is why only two deaths are
        // expected.
        Still(world.allObjects[2], 1100, 0, 100);
        Player p = world.getPlayer("p0")!;
        var dies = Capture(out var onDie);
        var cash = Capture(out var onCash);
        world.OnObjectDie = onDie;
        world.OnUpdateCash = onCash;

        world.OnBombUse(p, Config.BulletType.Bullet1);

        Assert.Equal(2, dies.Count);
        Assert.Equal(1000, p.Cash);
        Assert.True(p.ExpGain > 0);
        Assert.Equal((int)CashSource.KillAll, Assert.Single(cash)["scr"].AsInt);
        Assert.Equal(Config.PowerUp.ClearStage, p.Item);
        Assert.True(world.allObjects[2].Health > 0);
    }

    /// <summary>
    /// Pay is `maxHealth` / 100 times the shot's price without its fraction: 33 at a price of 10
    /// gives 3.3, paid as 3. Experience adds two parts that are cut to whole numbers separately.
    /// For 250.5 and a pay of 501 they are 250 and 223, so 473, where cutting only the sum would
    /// give 474.
    /// </summary>
    [Theory]
    [InlineData(1800f, Config.BulletType.Bullet1, 0, 180L, 1934L)]
    [InlineData(33f, Config.BulletType.Bullet1, 0, 3L, 50L)]
    [InlineData(1.9f, Config.BulletType.Bullet1, 1, 0L, 1L)]
    [InlineData(250.5f, Config.BulletType.Bullet2, 2, 501L, 473L)]
    [InlineData(75f, Config.BulletType.Bullet6, 3, 37500L, 2011L)]
    public void AKillPaysAndGivesExperienceByTheFormula(float maxHealth, Config.BulletType gun, int index, long pay, long exp)
    {
        var (world, p, fish) = Scene(health: 1, maxHealth: maxHealth, cash: 1_000_000);
        // Changes the index that sets the price of a shot, so the expected charge below is read
        // with the same index.
        world.startInit(index);
        long value = Config.GetBulletValue(index, gun);
        var cash = Capture(out var onCash);
        var dies = Capture(out var onDie);
        world.OnUpdateCash = onCash;
        world.OnObjectDie = onDie;

        ShootAndFly(world, p, 0, 0, gun);

        Assert.True(fish.Health <= 0);
        Assert.Equal(1_000_000 - value + pay, p.Cash);
        Assert.Equal(pay, p.CashGain);
        Assert.Equal(exp, p.ExpGain);
        Assert.Equal(pay, Assert.Single(cash)["value"].AsLong);
        Assert.Equal(pay, Assert.Single(dies)["value"].AsLong);
    }

    /// <summary>
    /// The drawn rate picks the multiple at the same position. With "0,100" the second entry is
    /// drawn and pays 0.5 × 10 = 5. A drawn position that has no multiple, or rates that are all
    /// zero, pay nothing.
    /// </summary>
    [Theory]
    [InlineData("0,100", "5,0.5", 5L)]
    [InlineData("100", "3", 30L)]
    [InlineData("100", "", 0L)]
    [InlineData("0,0", "5,4", 0L)]
    public void TheGoldenFrogPaysTheDrawnMultipleWithoutALevelCheck(string rates, string multiples, long won)
    {
        Config.GOLDEN_FROG_WIN_RATE.Clear();
        Config.GOLDEN_FROG_WIN_RATE.AddRange(Numbers(rates));
        Config.GOLDEN_FROG_WIN_MULTIPLE.Clear();
        Config.GOLDEN_FROG_WIN_MULTIPLE.AddRange(Numbers(multiples));
        var world = ServerWorld(cash: 1000);
        EmptySea(world);
        VazEdObject frog = Still(world.allSpecialObjects[0], 0, 0, world.allSpecialObjects[0].MaxHealth);
        long frogValue = frog.Value;
        Player p = world.getPlayer("p0")!;
        // One point short of a level, so the 22 or 54 experience of a winning row would raise it
        // if frog wins checked levels. The level must stay at 1.
        p.Exp = p.nextExp - 1;
        long exp = (long)Math.Sqrt(won * 100.0);
        var cash = Capture(out var sink);
        world.OnUpdateCash = sink;

        ShootAndFly(world, p, 0, 0);

        Assert.Equal(1000 - 10 + won, p.Cash);
        Assert.Equal(won, p.PendingPushCash);
        Assert.Equal(exp, p.ExpGain);
        Assert.Equal(1, p.Level);
        Assert.Equal(frog.MaxHealth, frog.Health);
        Assert.Equal(frogValue + 10 - won, frog.Value);
        Assert.Empty(cash);

        Run(world, 3f);

        // A win of 0 leaves nothing pending, so no cash record follows even after the wait.
        Assert.Equal(won > 0 ? 1 : 0, cash.Count);
        Assert.All(cash, r => Assert.Equal(won, r["value"].AsLong));
    }

    /// <summary>
    /// Dropping empty entries turns "" into an empty list instead of a parse error, and the
    /// invariant culture reads "0.5" alike under any locale.
    /// </summary>
    private static IEnumerable<float> Numbers(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Both ways of dying, by bullet and by bomb effect, follow the same rule: the fish enters
    /// `deadFish` only while the state is `Playing`.
    /// </summary>
    [Theory]
    [InlineData(State.Playing, false, true)]
    [InlineData(State.WaitingForNewWave, false, false)]
    [InlineData(State.Playing, true, true)]
    [InlineData(State.WaitingForNewWave, true, false)]
    [InlineData(State.NewWave, true, false)]
    public void AKilledFishIsQueuedForRevivalOnlyInFreePlay(State state, bool bomb, bool queued)
    {
        var (world, p, fish) = Scene(health: 50, maxHealth: 1800);

        // Keeps the screen's margin from emptying, so the sea does not start a wave meanwhile.
        Still(world.allObjects[25], 830, 0);
        world.WorldState = state;
        // Keeps the wave from running out during the flight; the assertion on `WorldState` below
        // confirms that the state held.
        world.waveLength = 100f;

        if (bomb)
        {
            world.OnBombUse(p, Config.BulletType.Bullet1);
        }
        else
        {
            ShootAndFly(world, p, 0, 0);
        }

        Assert.Equal(state, world.WorldState);
        Assert.True(fish.Health <= 0);
        Assert.Equal(queued, world.deadFish.Contains(fish));
    }
}
