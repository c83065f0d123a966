/*
 * Tests how bullets bounce, lose their lock, get spent or freed, hit fish, and are read from
 * records. The edge tests place a bullet with the Bullet helper, call CheckBound once or twice,
 * and compare velocity, bounce count and target. The others run the quick hit test against the
 * exact one, or pass a record from a server world to a mirror world at another table. Positions
 * written straight into Pos are followed by a zero-length Update before a hit test or bound check
 * relies on them.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class BulletTests
{
    /// <summary>
    /// The box is a corner plus a size, so it spans -640 to 640 and -360 to 360, and the bottom
    /// edge is the one at negative y.
    /// </summary>
    private const float X = -640, Y = -360, W = 1280, H = 720;

    /// <summary>
    /// Recycle has to come first, because it resets the bounce count and the target that are set
    /// afterwards. The target 5 is a lock that the edge tests expect to see kept or dropped.
    /// </summary>
    private static VazEdBullet Bullet(GameVazEd world, float x, float y, float vx, float vy, int bounces = 4)
    {
        var b = new VazEdBullet(world);
        b.Recycle();
        b.Pos.Set(x, y);
        b.V.Set(vx, vy);
        b.BoundTime = bounces;
        b.TargetId = 5;
        b.Update(0f);
        return b;
    }

    [Theory]
    // inside: nothing changes, the lock stays
    [InlineData(0f, 0f, 100f, 100f, 100f, 100f, 4, 5)]
    // beyond the right edge flying out: x turns, one bounce
    [InlineData(650f, 0f, 100f, 10f, -100f, 10f, 3, -1)]
    // beyond the right edge already flying in: no bounce, but the lock is gone
    [InlineData(650f, 0f, -100f, 10f, -100f, 10f, 4, -1)]
    // beyond the left edge flying out
    [InlineData(-650f, 0f, -100f, 0f, 100f, 0f, 3, -1)]
    // beyond the bottom flying out
    [InlineData(0f, -370f, 0f, -100f, 0f, 100f, 3, -1)]
    // beyond the top flying out
    [InlineData(0f, 370f, 5f, 100f, 5f, -100f, 3, -1)]
    // a corner takes two bounces at once
    [InlineData(650f, 370f, 100f, 100f, -100f, -100f, 2, -1)]
    public void BouncesAtTheScreenEdges(float x, float y, float vx, float vy,
        float wantVx, float wantVy, int wantBounces, int wantTarget)
    {
        var b = Bullet(TestWorlds.Server(), x, y, vx, vy);

        // Each axis is judged separately: a bounce needs a position beyond the edge and a velocity
        // still pointing outwards. The lock depends on position alone, so a bullet already flying
        // back in loses it without paying a bounce.
        b.CheckBound(X, Y, W, H);

        Assert.Equal(wantVx, b.V.X);
        Assert.Equal(wantVy, b.V.Y);
        Assert.Equal(wantBounces, b.BoundTime);
        Assert.Equal(wantTarget, b.TargetId);
        // Never moved back inside.
        Assert.Equal(x, b.Pos.X);
        Assert.Equal(y, b.Pos.Y);
    }

    [Fact]
    public void ABulletThatBouncedOutLosesNoFurtherBounceOnTheNextStep()
    {
        var b = Bullet(TestWorlds.Server(), 639f, 0f, 1400f, 0f);
        // The step carries the bullet from 639 by 1400 × 0.033 = 46.2 to about 685, past the edge
        // at 640, so the check turns it and takes the count from 4 to 3.
        b.Update(0.033f);
        b.CheckBound(X, Y, W, H);
        Assert.Equal(3, b.BoundTime);

        // This step is too short to bring it back: 1.4 units inwards leaves it near 684, still
        // outside. Only the direction of flight keeps the second check from charging another
        // bounce.
        b.Update(0.001f);
        Assert.True(b.Pos.X > X + W);
        b.CheckBound(X, Y, W, H);
        Assert.Equal(3, b.BoundTime);
    }

    [Theory]
    [InlineData(1, 650f, 0f, 100f, 0f, true)]      // last bounce used: 0 left
    [InlineData(1, 650f, 370f, 100f, 100f, true)]  // a corner with one left goes to −1
    [InlineData(2, 650f, 0f, 100f, 0f, false)]
    [InlineData(1, 0f, 0f, 100f, 0f, false)]
    public void ABulletIsSpentWhenNoBouncesAreLeft(int bounces, float x, float y, float vx, float vy, bool spent)
    {
        var b = Bullet(TestWorlds.Server(), x, y, vx, vy, bounces);
        b.CheckBound(X, Y, W, H);
        // Spent covers zero and below: one bounce left falls to 0 at a side and to -1 in a corner,
        // so a test for exactly zero would miss the corner.
        Assert.Equal(spent, b.IsOutOfBounces);
        Assert.Equal(spent, b.ShouldFree);
    }

    /// <summary>
    /// Comparisons with NaN are false, so edge tests alone can't catch such a position. The bullet
    /// still has bounces left in these rows, which shows that ShouldFree has a second ground
    /// besides running out of them.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void ABulletWhosePositionIsNoNumberIsFreed(float x, float y)
    {
        var b = Bullet(TestWorlds.Server(), x, y, 100f, 0f);
        b.CheckBound(X, Y, W, H);
        Assert.False(b.IsOutOfBounces);
        Assert.True(b.ShouldFree);
    }

    [Fact]
    public void ABulletWithAnEndlessVelocityEndsUpFreed()
    {
        // Nothing is wrong with the starting position here; the bad velocity has to show up
        // through stepping and the bound check that follows.
        var b = Bullet(TestWorlds.Server(), 0f, 0f, float.PositiveInfinity, float.NaN);
        b.Update(0.033f);
        b.CheckBound(X, Y, W, H);
        Assert.True(b.ShouldFree);
    }

    [Fact]
    public void ALockedBulletPassesThroughOtherFishUntilItCrossesAnEdge()
    {
        var world = TestWorlds.Server();
        var other = TestWorlds.Swimmer(world, 600f, 0f, 0f, 0f);
        other.ID = 7;
        var b = Bullet(world, 600f, 0f, 100f, 0f);
        Assert.Equal(5, b.TargetId);

        // Both sit at the same point, so only the lock on 5 keeps the fish with ID 7 from being
        // hit.
        Assert.False(b.TestHit(other));

        // 645 lies beyond the right edge at 640, so the check drops the lock. The bullet is then
        // put back on the fish to repeat the same overlap without it.
        b.Pos.Set(645f, 0f);
        b.Update(0f);
        b.CheckBound(X, Y, W, H);
        b.Pos.Set(600f, 0f);
        b.Update(0f);
        Assert.Equal(-1, b.TargetId);
        Assert.True(b.TestHit(other));
    }

    [Fact]
    public void RecycleResetsBouncesAndTargetAndTellsTheView()
    {
        var b = new VazEdBullet(TestWorlds.Server()) { ID = 1003 };
        var shown = new List<int>();
        // The hook receives the bullet's ID, and the list shows that it ran exactly once.
        b.OnRecycle = shown.Add;
        b.BoundTime = -1;
        b.TargetId = 9;

        b.Recycle();

        Assert.Equal(Config.MAX_BOUND_TIME, b.BoundTime);
        Assert.Equal(-1, b.TargetId);
        Assert.Equal([1003], shown);
    }

    [Fact]
    public void ANewBulletWaitsOutOfSight()
    {
        var b = new VazEdBullet(TestWorlds.Server());
        // The waiting place is far outside the screen box, and the hit point must be there too, or
        // an unfired bullet could touch fish.
        Assert.Equal((-2000f, -2000f), (b.Pos.X, b.Pos.Y));
        Assert.Equal((-2000f, -2000f), (b.Hit.X, b.Hit.Y));
        Assert.Equal(Config.BulletRadius, b.R);
        Assert.False(b.Active);
    }

    [Fact]
    public void TheCheapBoundsNeverDisagreeWithTheExactTest()
    {
        var world = TestWorlds.Server();
        // A fixed seed makes the 5000 random placements repeatable, so a disagreement can be
        // reproduced.
        var random = new GameRandom(11);
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f, Config.FishType.Stringray);
        var b = new VazEdBullet(world);
        int hits = 0;
        for (int i = 0; i < 5000; i++)
        {
            fish.Pos.Set(random.Range(-100f, 100f), random.Range(-100f, 100f));
            fish.V.Set(random.Range(-1f, 1f), random.Range(-1f, 1f));
            // The fish is well inside this box, so it isn't turned; the call is there to line up
            // the box rotation with the new velocity.
            fish.CheckBound(-1200, -850, 2400, 1700);
            // The hit box holds its own position, so it has to be moved along after Pos is set
            // directly.
            fish.BoundingBox.SetPosition(fish.Pos.X, fish.Pos.Y);
            // Bullets are spread over twice the range of the fish in each direction, which yields
            // clear misses as well as hits and near misses.
            b.Pos.Set(random.Range(-200f, 200f), random.Range(-200f, 200f));
            b.Update(0f);

            bool exact = b.TestHitExact(fish);
            Assert.Equal(exact, b.TestHit(fish));
            hits += exact ? 1 : 0;
        }

        // Both outcomes were exercised.
        Assert.InRange(hits, 100, 4900);
    }

    [Theory]
    [InlineData("3", Config.BulletType.Bullet3)]
    [InlineData("6", Config.BulletType.Bullet6)]
    [InlineData("0", Config.BulletType.Basic)]
    [InlineData("9", Config.BulletType.Basic)]
    [InlineData("-1", Config.BulletType.Basic)]
    [InlineData("abc", Config.BulletType.Basic)]
    [InlineData(null, Config.BulletType.Basic)]
    public void ABulletRecordTypeThatIsNotAGunReadsAsBasic(string? type, Config.BulletType want)
    {
        var world = TestWorlds.Mirror();
        world.TableBlindIndex = 2;
        var record = new JSONClass();
        record["pos"] = new Vector(1f, 2f).ToJson();
        record["v"] = new Vector(3f, 4f).ToJson();
        record["playerId"] = "an";
        // A null row leaves the key out altogether, so a missing type is covered as well as an
        // unreadable one.
        if (type != null)
        {
            record["type"] = type;
        }

        var b = new VazEdBullet(world);
        b.ParseJson(record);

        Assert.Equal(want, b.Type);
        // Value and power follow from the type that was settled on and, for value, from this
        // world's table index, so a rejected type also gets Basic's figures.
        Assert.Equal(Config.GetBulletValue(2, want), b.Value);
        Assert.Equal(Config.TypeToPower[want], b.Power);
    }

    [Fact]
    public void ABulletRecordReadAtAnotherTableTakesThatTablesValue()
    {
        var server = TestWorlds.Server();
        server.TableBlindIndex = 0;
        var fired = new VazEdBullet(server)
        {
            PlayerId = "an",
            Type = Config.BulletType.Bullet3,
            Value = Config.GetBulletValue(0, Config.BulletType.Bullet3),
            R = 22f,
        };
        fired.Pos.Set(-100.5f, 250.25f);
        fired.V.Set(1400f, -3f);

        var mirror = TestWorlds.Mirror();
        mirror.TableBlindIndex = 2;
        var read = new VazEdBullet(mirror);
        read.Recycle();
        // Going through text and back tests what a receiver would parse, not the node objects of
        // the sender.
        read.ParseJson(JSONNode.Parse(fired.ToJson().ToString()));

        // The record carries no value, power, bounce count or target. The reader works out the
        // first two from the type and its own table, and the last two are as Recycle leaves them.
        Assert.Equal(["pos", "v", "playerId", "type", "r"], fired.ToJson().Keys!);
        Assert.Equal((-100.5f, 250.25f), (read.Pos.X, read.Pos.Y));
        Assert.Equal((1400f, -3f), (read.V.X, read.V.Y));
        Assert.Equal("an", read.PlayerId);
        Assert.Equal(Config.BulletType.Bullet3, read.Type);
        // The sender priced the shot at table 0; 500 is the price of the same gun at table 2,
        // where the record is read.
        Assert.Equal(500L, read.Value);
        Assert.Equal(100f, read.Power);
        Assert.Equal(Config.MAX_BOUND_TIME, read.BoundTime);
        Assert.Equal(-1, read.TargetId);
    }
}
