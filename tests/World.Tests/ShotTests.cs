/*
 * Checks how a world accepts, prices, limits and ends shots. Tests call `Shoot` directly, or
 * `ShootByPeerId` for the route that finds the seat by its peer id, then compare cash,
 * `activeBullets`, the ledger and the captured records. Time matters in two ways: `Run` moves the
 * world and its shot allowance forward, while `Clock.Advance` moves the clock that snipe periods
 * are measured by. Several tests set `Config` values before building the world that uses them.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because these tests write static `Config` values.
/// </summary>
[Collection(TuningCollection.Name)]
public class ShotTests : WorldTest
{
    /// <summary>
    /// A shot costs 10, so a balance of exactly 10 still fires and ends at 0, while 9 is refused
    /// and kept. With `FreeShot` even an empty balance fires.
    /// </summary>
    [Theory]
    [InlineData(10L, false, true, 0L)]
    [InlineData(9L, false, false, 9L)]
    [InlineData(0L, true, true, 0L)]
    public void CashDecidesAShotUnlessItIsFree(long cash, bool freeShot, bool fired, long cashAfter)
    {
        var world = ServerWorld(cash: cash);
        Player p = world.getPlayer("p0")!;
        if (freeShot)
        {
            p.Item = Config.PowerUp.FreeShot;
        }

        var shots = Capture(out var onShoot);
        var cashes = Capture(out var onCash);
        world.OnShoot = onShoot;
        world.OnUpdateCash = onCash;

        world.Shoot(p, 0.7f, Config.BulletType.Bullet1, -1, false, false);

        Assert.Equal(cashAfter, p.Cash);
        Assert.Equal(fired ? 1 : 0, shots.Count);
        Assert.Equal(fired ? 1 : 0, world.activeBullets.Count);
        if (!fired)
        {
            // A refusal is told through a cash record with a value of 0, since no money moved.
            JSONClass refused = Assert.Single(cashes);
            Assert.Equal((int)CashSource.OutOfCash, refused["scr"].AsInt);
            Assert.Equal(0, refused["value"].AsLong);
        }
        else
        {
            Assert.Equal(cashAfter, shots[0]["cash"].AsLong);
        }
    }

    [Theory]
    [InlineData(float.NaN, Config.BulletType.Bullet1)]
    [InlineData(float.PositiveInfinity, Config.BulletType.Bullet2)]
    [InlineData(0.5f, Config.BulletType.Basic)]
    [InlineData(0.5f, (Config.BulletType)7)]
    [InlineData(0.5f, (Config.BulletType)(-3))]
    public void UntrustedShotFieldsAreRefusedWithoutChargeOrActivity(float rad, Config.BulletType type)
    {
        var world = ServerWorld(cash: 1000);
        Player p = world.getPlayer("p0")!;
        // A non-zero idle time makes activity visible: an accepted shot would reset it to 0, and a
        // refused one must leave it at 50.
        p.IdleTimeS = 50f;
        var shots = Capture(out var sink);
        world.OnShoot = sink;

        // No seat has this peer id yet, so even a well-formed shot must do nothing. The second
        // call finds the seat and is refused for its angle or type alone.
        world.ShootByPeerId("peer", 0.5f, Config.BulletType.Bullet1, -1, false, false);
        p.PeerId = "peer";
        world.ShootByPeerId("peer", rad, type, -1, false, false);

        Assert.Equal(1000, p.Cash);
        Assert.Empty(shots);
        Assert.Empty(world.activeBullets);
        Assert.Equal(50f, p.IdleTimeS);
    }

    /// <summary>
    /// A full allowance lets `ShotBurst` shots through at once. The five beyond it are counted as
    /// refused and cost nothing.
    /// </summary>
    [Fact]
    public void EachSeatsPaceIsLimitedButABurstGetsThrough()
    {
        var world = ServerWorld(cash: 1_000_000);
        Player p = world.getPlayer("p0")!;
        int burst = (int)GameVazEd.ShotBurst;

        for (int i = 0; i < burst + 5; i++)
        {
            world.Shoot(p, 0.7f, Config.BulletType.Bullet1, -1, false, false);
        }

        Assert.Equal(burst, world.Ledger.Shots);
        Assert.Equal(5, world.Ledger.RefusedShots);
        Assert.Equal(1_000_000 - burst * 10, p.Cash);

        // One second later the seat has earned 1.5 × the fire rate shots again.
        Run(world, 1f);
        // Twenty tries are more than one second can earn back, so the number accepted measures the
        // regained allowance.
        for (int i = 0; i < 20; i++)
        {
            world.Shoot(p, 0.7f, Config.BulletType.Bullet1, -1, false, false);
        }

        Assert.InRange(world.Ledger.Shots - burst, 5, 7);
    }

    [Fact]
    public void ShootingAtTheClientsRapidPaceIsNeverRefused()
    {
        var world = ServerWorld(cash: 10_000_000);
        Player p = world.getPlayer("p0")!;
        float pace = 1f / (Config.FIRE_RATE * 1.5f);
        float t = 0;
        Run(world, 30f, () =>
        {
            t += Tick;
            // Carrying the remainder over keeps the average pace exact even though shots can only
            // fall on ticks; resetting `t` to 0 would slow the shooter and weaken the test.
            while (t >= pace)
            {
                t -= pace;
                world.Shoot(p, 0.7f, Config.BulletType.Bullet1, -1, false, false);
            }
        });

        Assert.Equal(0, world.Ledger.RefusedShots);
        Assert.True(world.Ledger.Shots > 170);
    }

    [Fact]
    public void ABulletLeavesTheMuzzleAtTheGunLengthAndFliesAtBulletSpeed()
    {
        var world = ServerWorld();
        Player p = world.getPlayer("p0")!;
        world.Shoot(p, MathF.PI / 4, Config.BulletType.Bullet3, -1, false, false);

        VazEdBullet b = Assert.Single(world.activeBullets);
        // The gun is 120 long and points at 45 degrees, so the muzzle lies 120 / √2 ≈ 84.85 from
        // the seat's corner at -320 on both axes, at about -235.15.
        float d = 120f / MathF.Sqrt(2);
        Assert.Equal(-320f + d, b.Pos.X, 3);
        Assert.Equal(-320f + d, b.Pos.Y, 3);
        Assert.Equal(1400f, MathF.Sqrt(b.V.SquareLength), 1);
        Assert.Equal(50, b.Value);
        Assert.Equal(100f, b.Power);
        Assert.Equal("p0", b.PlayerId);
    }

    /// <summary>
    /// With a cooldown of 30 and a duration of 10, a shot after 5 seconds still falls in the
    /// running period and keeps its target. After 15 the period is over but the cooldown is not, so
    /// the target becomes -1. After 31 a new period starts.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 5f, 5)]
    [InlineData(30f, 10f, 5f, 5)]
    [InlineData(30f, 10f, 15f, -1)]
    [InlineData(30f, 10f, 31f, 5)]
    public void SnipePeriodsDecideWhetherAShotKeepsItsTarget(float coolDown, float duration, float later, int target)
    {
        Config.SnipeCoolDownS = coolDown;
        Config.SnipeDurationS = duration;
        var world = ServerWorld();
        Player p = world.getPlayer("p0")!;
        world.Shoot(p, 0.7f, Config.BulletType.Bullet1, 5, false, false);
        long start = p.TimeUseSnipe;
        Clock.Advance((long)(later * 1000));

        world.Shoot(p, 0.7f, Config.BulletType.Bullet1, 5, false, false);

        Assert.Equal(target, world.activeBullets[^1].TargetId);
        // `TimeUseSnipe` moves only when a new period begins, not on each shot within one.
        Assert.Equal(later >= coolDown, p.TimeUseSnipe != start);
    }

    /// <summary>
    /// Two of the three shots find a bullet and cost 10 each, leaving 80; the third finds the pool
    /// empty and costs nothing.
    /// </summary>
    [Fact]
    public void AFullPoolDropsTheShotWithoutCharge()
    {
        Config.NUMBER_OF_BULLETS = 2;
        var world = ServerWorld(cash: 100);
        Player p = world.getPlayer("p0")!;
        for (int i = 0; i < 3; i++)
        {
            world.Shoot(p, 0.7f, Config.BulletType.Bullet1, -1, false, false);
        }

        Assert.Equal(80, p.Cash);
        Assert.Equal(2, world.activeBullets.Count);
    }

    [Theory]
    [InlineData(4, 20)]
    [InlineData(1, 5)]
    public void BulletsAreFreedWhenTheirBouncesAreUsed(int bounces, int minSteps)
    {
        Config.MAX_BOUND_TIME = bounces;
        var world = ServerWorld();
        EmptySea(world);
        Player p = world.getPlayer("p0")!;
        world.Shoot(p, 0.3f, Config.BulletType.Bullet1, -1, false, false);
        VazEdBullet b = world.activeBullets[0];
        int removed = 0;
        // Counts removals, because a bullet freed twice would enter the pool twice.
        b.OnRemove = _ => removed++;

        int steps = 0;
        // The step cap ends the loop if a bullet is never freed; 2000 steps then fail the range
        // check below.
        while (world.activeBullets.Count > 0 && steps < 2000)
        {
            Run(world, Tick);
            steps++;
        }

        Assert.InRange(steps, minSteps, 1999);
        Assert.Equal(1, removed);
        Assert.True(b.BoundTime <= 0);
        Assert.Equal(VazEdBullet.ParkX, b.Pos.X);
        Assert.Null(WorldAudit.CheckBullets(world));
    }

    [Fact]
    public void ABulletWhosePositionIsNoNumberIsFreed()
    {
        var world = ServerWorld();
        Player p = world.getPlayer("p0")!;
        world.Shoot(p, 0.3f, Config.BulletType.Bullet1, -1, false, false);
        // The next step carries the bad velocity into the position. Comparisons with NaN are
        // false, so a plain border check would not notice such a bullet, and it would hold its
        // place in the pool.
        world.activeBullets[0].V.Set(float.NaN, 1f);

        Run(world, Tick);

        Assert.Empty(world.activeBullets);
        Assert.Equal(world.BulletCount, world.bulletPool.Count);
    }

    // A shot refused for cash still counts as activity and as a snipe; a shot during maintenance is nothing.
    [Theory]
    [InlineData(1000L, false, true, 1, 0)]
    [InlineData(5L, false, true, 0, 1)]
    [InlineData(1000L, true, false, 0, 0)]
    public void AShotIsCheckedInItsOrder(long cash, bool maintain, bool counted, int shots, int cashRecords)
    {
        var world = ServerWorld(cash: cash);
        Player p = world.getPlayer("p0")!;
        p.IdleTimeS = 50f;
        // Moves the clock on so that a snipe time stamped by this shot can be told from an earlier
        // value.
        Clock.Advance(60_000);
        Config.IsMaintain = maintain;
        var shot = Capture(out var onShoot);
        var refused = Capture(out var onCash);
        world.OnShoot = onShoot;
        world.OnUpdateCash = onCash;

        world.Shoot(p, 0.7f, Config.BulletType.Bullet1, 120, false, false);

        Assert.Equal(counted ? 0f : 50f, p.IdleTimeS);
        Assert.Equal(counted, p.TimeUseSnipe == Clock.NowMs);
        Assert.Equal(shots, shot.Count);
        Assert.Equal(cashRecords, refused.Count);
        // Only the shot that fires pays, from 1000 to 990. The refused one keeps its 5, and the
        // record reports that same balance.
        Assert.Equal(shots == 1 ? cash - 10 : cash, p.Cash);
        Assert.All(refused, r => Assert.Equal(cash, r["cash"].AsLong));
    }
}
