/*
 * Follows fish through their life: growing with value, taking hits, meeting the outer box, being
 * parked and revived, and following a leader. Each test puts a fish into a server or mirror world
 * in a chosen state, calls one step of that life, and then checks the fish's fields, the world's
 * deadFish queue, the hooks, and the records caught by a sink. The kind of world matters, because
 * an ordinary fish that leaves is parked and queued on the server but only turned and stripped of
 * health on the mirror. Many tests write fields directly, so the calls that bring the hit box or
 * the plan up to date have to follow in order.
 */
using FishTable.Rules;

namespace FishTable.Tests;

public class FishLifeTests
{
    /// <summary>
    /// The box spans -1200 to 1200 and -850 to 850.
    /// </summary>
    private const float X = -1200, Y = -850, W = 2400, H = 1700;

    /// <summary>
    /// For a kind that grows, the rate is 1 + 0.2 × fill, with fill held between 0 and 1: half full
    /// gives 1.1, and three times full still gives 1.2. Negative value must not shrink the box, and
    /// the last three kinds stay at 1 even when full.
    /// </summary>
    [Theory]
    [InlineData(Config.FishType.SeaFish, 0.0, 1f)]
    [InlineData(Config.FishType.SeaFish, 0.5, 1.1f)]
    [InlineData(Config.FishType.SeaFish, 1.0, 1.2f)]
    [InlineData(Config.FishType.SeaFish, 3.0, 1.2f)]
    // the golden frog's value goes down with its wins; no kind shrinks below its size
    [InlineData(Config.FishType.Turtle, -2.0, 1f)]
    [InlineData(Config.FishType.MermaidBig, 1.0, 1f)]
    [InlineData(Config.FishType.Shark, 1.0, 1f)]
    [InlineData(Config.FishType.GoldenFrog, 1.0, 1f)]
    public void TheHitBoxGrowsWithSoakedUpValue(Config.FishType kind, double fill, float rate)
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f, kind);
        fish.Value = (long)(fish.MaxValue * fill);

        // Value was written directly, so the rate and the box are out of date until UpdateBound
        // works them out again.
        fish.UpdateBound();
        fish.BoundingBox.SetPosition(0f, 0f);

        Assert.Equal(rate, fish.EnlargeRate, 3);
        var box = fish.BoundingBox.GetBounds();
        Assert.Equal(rate * fish.Width, box.Width, 2);
        Assert.Equal(rate * fish.Height, box.Height, 2);
    }

    [Fact]
    public void AFishWithoutMaxValueGetsAUsableScale()
    {
        var fish = TestWorlds.Swimmer(TestWorlds.Server(), 0f, 0f, 0f, 0f);
        // With no maximum the fill would be 0 / 0 or 10 / 0, which is NaN or infinity in floating
        // point. The scale must come out as 1 without value and as the largest scale with some.
        fish.MaxValue = 0;
        fish.Value = 0;
        fish.UpdateBound();
        Assert.Equal(1f, fish.EnlargeRate);
        fish.Value = 10;
        fish.UpdateBound();
        Assert.Equal(Config.MaxFillScale, fish.EnlargeRate);
    }

    [Fact]
    public void AHitTakesPowerAndAddsValue()
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f);
        float health = fish.Health;
        // One shot worth the whole MaxValue fills the fish at once, so the growth to 1.2 shows
        // without a separate UpdateBound call: OnHit must refresh the scale itself.
        var bullet = new VazEdBullet(world) { Power = 100f, Value = fish.MaxValue };

        fish.OnHit(bullet);

        Assert.Equal(health - 100f, fish.Health);
        Assert.Equal(fish.MaxValue, fish.Value);
        Assert.Equal(1.2f, fish.EnlargeRate, 3);
    }

    [Theory]
    // beyond the left edge swimming out: turned and mirrored inside
    [InlineData(State.Playing, -1210f, 0f, -50f, 0f, 50f, 0f, -1190f, 0f)]
    [InlineData(State.Playing, 1205f, 0f, 50f, 10f, -50f, 10f, 1195f, 0f)]
    [InlineData(State.Playing, 0f, -860f, 0f, -50f, 0f, 50f, 0f, -840f)]
    [InlineData(State.Playing, 0f, 855f, 0f, 50f, 0f, -50f, 0f, 845f)]
    // in a wave it is turned but left outside
    [InlineData(State.NewWave, -1210f, 0f, -50f, 0f, 50f, 0f, -1210f, 0f)]
    // already swimming back in: left alone
    [InlineData(State.Playing, -1210f, 0f, 50f, 0f, 50f, 0f, -1210f, 0f)]
    // inside: nothing
    [InlineData(State.Playing, 10f, 10f, -50f, 0f, -50f, 0f, 10f, 10f)]
    public void FishAreTurnedBackAtTheBox(State state, float x, float y, float vx, float vy,
        float wantVx, float wantVy, float wantX, float wantY)
    {
        // A mirror world is used because a server world in play would park and queue an ordinary
        // fish that swims out, and the turn could not be seen.
        var world = TestWorlds.Mirror(state);
        var fish = TestWorlds.Swimmer(world, x, y, vx, vy);

        // Mirroring puts the fish as far inside the edge as it was outside: -1210 is 10 beyond
        // -1200 and becomes -1190, and 855 becomes 845. Only the velocity part that points
        // outwards changes sign, so the 10 in the second row is kept.
        fish.CheckBound(X, Y, W, H);

        Assert.Equal((wantVx, wantVy), (fish.V.X, fish.V.Y));
        Assert.Equal((wantX, wantY), (fish.Pos.X, fish.Pos.Y));
        // The hit box is turned a quarter turn back from the heading. This must hold in every row,
        // including those where the fish wasn't turned.
        Assert.Equal(fish.V.GetAngle() - VazEdObject.pi_over_2, fish.BoundingBox.rotation_rad, 5);
        Assert.Equal(1f, MathF.Sqrt(fish.direction.SquareLength), 4);
    }

    [Fact]
    public void AFishComingBackInIsNeitherRemovedNorReported()
    {
        var world = TestWorlds.Server();
        var died = TestWorlds.Capture(out var sink);
        world.OnObjectDie = sink;
        // The fish is outside the left edge but heading right. If position alone counted as
        // leaving, a fish entering from outside would be removed at once.
        var fish = TestWorlds.Swimmer(world, -1210f, 0f, 50f, 0f);
        int reported = 0;
        fish.onHitBound = _ => reported++;

        fish.CheckBound(X, Y, W, H);

        Assert.True(fish.Health > 0);
        Assert.Equal(0, reported);
        Assert.Empty(died);
        Assert.Empty(world.deadFish);
    }

    [Fact]
    public void AnOrdinaryFishLeavingTheServerWorldIsParkedQueuedAndAnnounced()
    {
        var world = TestWorlds.Server();
        var died = TestWorlds.Capture(out var sink);
        world.OnObjectDie = sink;
        var fish = TestWorlds.Swimmer(world, 1210f, 0f, 50f, 0f);
        fish.ID = 123;
        fish.Value = 40;
        fish.Health = 250f;
        int reported = 0;
        fish.onHitBound = _ => reported++;

        fish.CheckBound(X, Y, W, H);

        // Value and health are saved in the revive fields before being cleared. The fish itself
        // ends with -1 and 0, while 40 and 250 wait for its revival.
        Assert.Equal(-1f, fish.Health);
        Assert.Equal(0L, fish.Value);
        Assert.Equal((2000f, 2000f), (fish.Pos.X, fish.Pos.Y));
        Assert.Equal((0f, 0f), (fish.V.X, fish.V.Y));
        Assert.Same(fish, Assert.Single(world.deadFish));
        Assert.Equal(40L, fish.reviveValue);
        Assert.Equal(250f, fish.reviveHealth);
        var record = Assert.Single(died);
        // An empty playerId and a value of 0 mark a death that pays nobody, although the fish held
        // 40 when it left.
        Assert.Equal(["playerId", "id", "value", "time"], record.Keys!);
        Assert.Equal("", record["playerId"].Value);
        Assert.Equal(123, record["id"].AsInt);
        Assert.Equal(0L, record["value"].AsLong);
        // The hook runs in ordinary play too, once per departure, and not just in a wave.
        Assert.Equal(1, reported);
    }

    [Fact]
    public void AFishLeavingTheMirrorOnlyLosesItsHealth()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 1210f, 0f, 50f, 0f);

        fish.CheckBound(X, Y, W, H);

        Assert.Equal(-1f, fish.Health);
        // The fish was turned and mirrored from 1210 to 1190, not parked at 2000, and nothing is
        // queued for revival here.
        Assert.Equal(1190f, fish.Pos.X);
        Assert.Empty(world.deadFish);
    }

    /// <summary>
    /// Only the first row leaves. A bomb fish stays because of its kind, and the golden frog
    /// because it is flagged special.
    /// </summary>
    [Theory]
    [InlineData(Config.FishType.SeaFish, true, false)]
    [InlineData(Config.FishType.BombFish, false, false)]
    [InlineData(Config.FishType.GoldenFrog, true, true)]
    public void SpecialFishAndBombFishOnlyBounce(Config.FishType kind, bool leaves, bool special)
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 1210f, 0f, 50f, 0f, kind);
        fish.isSpecial = special;

        fish.CheckBound(X, Y, W, H);

        Assert.Equal(leaves && !special, fish.Health <= 0);
        // Velocity tells the two outcomes apart: parking sets it to zero, while a bounce turns 50
        // into -50.
        Assert.Equal(leaves && !special ? 0f : -50f, fish.V.X);
    }

    [Fact]
    public void AFishLeavingDuringAWaveIsHandedToTheWave()
    {
        var world = TestWorlds.Server(State.NewWave);
        var fish = TestWorlds.Swimmer(world, 1210f, 0f, 50f, 0f);
        VazEdObject? handed = null;
        fish.onHitBound = f => handed = f;

        // In a wave the server neither parks nor mirrors the fish. It stays alive at 1210, and
        // whoever set onHitBound decides what happens next.
        fish.CheckBound(X, Y, W, H);

        Assert.Same(fish, handed);
        Assert.True(fish.Health > 0);
        Assert.Equal(1210f, fish.Pos.X);
    }

    /// <summary>
    /// A wanted health of -1 is this test's sign for full health: a revive record with health 0
    /// holds nothing to restore, so the fish comes back with MaxHealth.
    /// </summary>
    [Theory]
    [InlineData(State.Playing, 300f, 300f)]
    [InlineData(State.Playing, 0f, -1f)]
    [InlineData(State.WaitingForNewWave, 0f, -1f)]
    public void AReviveRestoresTheReviveRecord(State state, float reviveHealth, float wantHealth)
    {
        var world = TestWorlds.Server(state);
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f);
        fish.Remove();
        // Remove doesn't touch health, so the fish is made dead by hand before it is scheduled.
        fish.Health = -1f;
        world.scheduleToRevive(fish, 77, reviveHealth);
        int revived = 0;
        fish.onRevive = _ => revived++;
        int index = fish.moveIndex;

        fish.Revive(false);

        Assert.Equal(wantHealth > 0 ? wantHealth : fish.MaxHealth, fish.Health);
        Assert.Equal(77L, fish.Value);
        // The revive record is used up by the revival and goes back to 0 and -1, so old figures
        // can't be restored a second time.
        Assert.Equal(0L, fish.reviveValue);
        Assert.Equal(-1f, fish.reviveHealth);
        Assert.Equal(10, fish.MoveCount);
        // A revival counts as the start of a new move. Followers compare this index with their
        // leader's, so it has to go up.
        Assert.Equal(index + 1, fish.moveIndex);
        Assert.Equal(fish.allowMoveTypes![0], fish.MoveType);
        Assert.NotEqual(Config.MoveType.None, fish.NextMoveType);
        Assert.InRange(MathF.Sqrt(fish.V.SquareLength), Config.MIN_SPEED, Config.MIN_SPEED + Config.MAX_VARY_SPEED);
        Assert.Equal(1, revived);
        if (state == State.WaitingForNewWave)
        {
            // While the world waits for a wave the fish stays where it was parked.
            Assert.Equal((2000f, 2000f), (fish.Pos.X, fish.Pos.Y));
        }
        else
        {
            // The coordinates are compared exactly, since the fish must stand on one of the
            // world's respawn points, not near it.
            Assert.Contains(world.RespawnPoints, p => p.X == fish.Pos.X && p.Y == fish.Pos.Y);
            // It heads for the middle of the screen.
            float tx = fish.Pos.X + fish.direction.X * MathF.Abs(fish.Pos.X);
            // Going along the heading for as many units as the fish is away from the centre line
            // must end near the middle. From x = 1000 with a direction.X of -0.8, it ends at 200.
            Assert.InRange(tx, -400f, 400f);
        }
    }

    [Fact]
    public void PlaceBehindPutsTheFishOneAndAHalfBodiesBehind()
    {
        var world = TestWorlds.Server();
        var leader = TestWorlds.Swimmer(world, 0f, 0f, 50f, 0f);
        var fish = TestWorlds.Swimmer(world, 500f, 500f, 0f, 0f);
        fish.Width = 60f;
        fish.Height = 100f;
        // Distance and angle are random, so the placement is repeated to exercise their limits.
        for (int i = 0; i < 200; i++)
        {
            fish.PlaceBehind(leader);
            // The leader is at the origin, so the length of Pos is the distance between them. The
            // limits are 1.2 and 1.6 times the height of 100; going by the width of 60 would give
            // 72 to 96 and fail.
            float d = MathF.Sqrt(fish.Pos.SquareLength);
            Assert.InRange(d, 120f, 160f);
            // Behind the leader, turned at most 45° either way.
            Assert.True(fish.Pos.X <= -d * MathF.Cos(MathF.PI / 4f) + 0.01f);
            // The hit box has to move with the fish, or hits would be tested at its old place.
            Assert.Equal((fish.Pos.X, fish.Pos.Y), (fish.BoundingBox.X, fish.BoundingBox.Y));
        }
    }

    [Fact]
    public void CopyingALeaderTakesItsMotionButNotItsPlaceOrKind()
    {
        var world = TestWorlds.Server();
        var leader = TestWorlds.Swimmer(world, 100f, 100f, 30f, 40f, Config.FishType.Shark);
        leader.MoveType = Config.MoveType.TurnLeft;
        leader.NextMoveType = Config.MoveType.TurnRight;
        leader.MoveCount = 12;
        leader.turnTimeCount = 0.2f;
        leader.moveIndex = 9;
        var fish = TestWorlds.Swimmer(world, -5f, -5f, 0f, 0f);
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;

        // The second argument asks for a record to be published. With false the motion is copied
        // silently, and the same call with true sends exactly one.
        fish.SetMimicTarget(leader, false);

        Assert.Same(leader, fish.MimicTarget);
        Assert.Equal((30f, 40f), (fish.V.X, fish.V.Y));
        Assert.Equal((leader.direction.X, leader.direction.Y), (fish.direction.X, fish.direction.Y));
        Assert.Equal(Config.MoveType.TurnLeft, fish.MoveType);
        Assert.Equal(Config.MoveType.TurnRight, fish.NextMoveType);
        Assert.Equal(12, fish.MoveCount);
        Assert.Equal(9, fish.moveIndex);
        // The follower's turn timer is set 0.05 ahead of the leader's 0.2; all the other motion
        // fields are copied unchanged.
        Assert.Equal(0.25f, fish.turnTimeCount, 5);
        Assert.Equal((-5f, -5f), (fish.Pos.X, fish.Pos.Y));
        Assert.Equal(Config.FishType.SeaFish, fish.Type);
        Assert.Empty(records);

        fish.SetMimicTarget(leader, true);
        Assert.Single(records);
    }

    [Fact]
    public void DroppingTheLeaderGivesAFollowerWithoutAMoveOneOfItsOwn()
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 50f, 0f);
        fish.MoveType = Config.MoveType.None;
        fish.NextMoveType = Config.MoveType.None;
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;

        // With no leader and no move the fish would have nothing to do, so it picks a current and
        // a next move. That new plan is published even though the argument is false.
        fish.SetMimicTarget(null, false);

        Assert.Null(fish.MimicTarget);
        Assert.NotEqual(Config.MoveType.None, fish.MoveType);
        Assert.NotEqual(Config.MoveType.None, fish.NextMoveType);
        Assert.Single(records);
    }

    [Fact]
    public void AHerdFollowerIsPublishedOnceWhereItWasPlaced()
    {
        var world = TestWorlds.Server();
        var leader = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f);
        leader.Remove();
        leader.Health = -1f;
        // Reviving the leader gives it a real heading and plan, which the follower can then be
        // seen to share.
        leader.Revive(false);
        var follower = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f);
        follower.Remove();
        follower.Health = -1f;
        // The sink is attached only now, so the leader's revival doesn't add to the count.
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;

        // The follower is dead and parked at this point, so joining has to revive it, place it and
        // copy the motion before anything is published.
        follower.JoinHerd(leader, leader);

        var record = Assert.Single(records);
        // The record must show the final place. Publishing before the placement would send a
        // position the fish doesn't keep.
        Assert.Equal(follower.Pos.X, record["px"].AsFloat, 2);
        Assert.Equal(follower.Pos.Y, record["py"].AsFloat, 2);
        // The gap is 1.2 to 1.6 times a body of 60, so 72 to 96, and the factor 1.06 raises the
        // upper limit to about 101.8 to allow for a slightly larger body.
        Assert.InRange(MathF.Sqrt(follower.Pos.SquareDistance(leader.Pos)), 1.2f * 60f, 1.6f * 60f * 1.06f);
        Assert.Equal((leader.V.X, leader.V.Y), (follower.V.X, follower.V.Y));
        Assert.Equal(leader.MoveType, follower.MoveType);
        // The motion was copied once, but the follower isn't tied to the leader afterwards.
        Assert.Null(follower.MimicTarget);
    }

    [Fact]
    public void AFollowerTakesItsLeadersPlanOnceBothBeganTheSameMove()
    {
        var world = TestWorlds.Server();
        var leader = TestWorlds.Swimmer(world, 0f, 0f, 50f, 0f);
        var fish = TestWorlds.Swimmer(world, -100f, 0f, 50f, 0f);
        // This copies the leader's moveIndex, so both start level. The plan is then cleared to
        // show when it is taken over.
        fish.SetMimicTarget(leader, false);
        fish.NextMoveType = Config.MoveType.None;
        leader.NextMoveType = Config.MoveType.TurnLeft;
        leader.NextMoveCount = 33;
        leader.NextV = 70f;
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;

        // The leader is now one move ahead. Its plan belongs to a move the follower hasn't begun,
        // so the follower neither takes it nor makes up one of its own.
        leader.moveIndex++;
        fish.Update(0.01f);
        Assert.Equal(Config.MoveType.None, fish.NextMoveType);

        // With the indexes level again, the next update copies move, count and speed together and
        // publishes one record for them.
        fish.moveIndex++;
        fish.Update(0.01f);
        Assert.Equal(Config.MoveType.TurnLeft, fish.NextMoveType);
        Assert.Equal(33, fish.NextMoveCount);
        Assert.Equal(70f, fish.NextV);
        Assert.Single(records);

        // The leader dies: the follower is on its own and plans for itself.
        leader.Health = 0f;
        fish.NextMoveType = Config.MoveType.None;
        // A leader with health 0 is dropped during the follower's own update, and in the same step
        // the follower fills its empty plan.
        fish.Update(0.01f);
        Assert.Null(fish.MimicTarget);
        Assert.NotEqual(Config.MoveType.None, fish.NextMoveType);
    }

    [Fact]
    public void RemoveParksTheFishAndTellsItsWave()
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 10f, 10f, 50f, 0f);
        fish.MimicTarget = TestWorlds.Swimmer(world, 0f, 0f, 0f, 0f);
        fish.followShadow = true;
        VazEdObject? died = null;
        fish.onDie = f => died = f;

        // Remove clears motion, leader and the followShadow flag, and moves the hit box to the
        // parking place as well, so nothing can be hit where the fish used to be.
        fish.Remove();

        Assert.Equal((2000f, 2000f, 0f, 0f), (fish.Pos.X, fish.Pos.Y, fish.V.X, fish.V.Y));
        Assert.Equal((2000f, 2000f), (fish.BoundingBox.X, fish.BoundingBox.Y));
        Assert.Null(fish.MimicTarget);
        Assert.False(fish.followShadow);
        Assert.Same(fish, died);
        // Health is left as it was. Code that needs the fish dead has to set that separately, as
        // the revival tests do.
        Assert.True(fish.Health > 0);
    }

    [Fact]
    public void ToSpawnPointRestartsALivingFishAndPublishesATeleport()
    {
        var world = TestWorlds.Server();
        var updates = TestWorlds.Capture(out var sink);
        var teleports = TestWorlds.Capture(out var sink2);
        world.OnUpdateObject = sink;
        world.OnObjectTeleport = sink2;
        var fish = TestWorlds.Swimmer(world, 10f, 10f, 50f, 0f);
        // These three figures are distinct so that a mix-up shows: unlike Revive, this call must
        // neither restore from the revive fields nor clear them.
        fish.Health = 321f;
        fish.Value = 44;
        fish.reviveValue = 9;
        int index = fish.moveIndex;
        var order = new List<string>();
        // The hook notes how many teleport records exist when it runs, so the entry with 0 proves
        // that it ran before the teleport was published.
        fish.onRevive = _ => order.Add("revive:" + teleports.Count);

        fish.ToSpawnPoint();

        Assert.Equal((321f, 44L, 9L), (fish.Health, fish.Value, fish.reviveValue));
        Assert.Contains(world.RespawnPoints, p => p.X == fish.Pos.X && p.Y == fish.Pos.Y);
        Assert.Equal((fish.Pos.X, fish.Pos.Y), (fish.BoundingBox.X, fish.BoundingBox.Y));
        Assert.Equal(10, fish.MoveCount);
        // The restart counts as a new move, just as in a revival, and the first move and the next
        // plan are set again.
        Assert.Equal(index + 1, fish.moveIndex);
        Assert.Equal(fish.allowMoveTypes![0], fish.MoveType);
        Assert.NotEqual(Config.MoveType.None, fish.NextMoveType);
        // The revival hook runs as for a revival, then the one record is the teleport: the plan is not pushed.
        Assert.Equal(["revive:0"], order);
        Assert.Empty(updates);
        Assert.Single(teleports);
        Assert.Equal(fish.ID, teleports[0]["id"].AsInt);
    }
}
