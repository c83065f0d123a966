/*
 * Checks how VazEdObject.Update carries a fish through a time step: when the turn timer ticks, how
 * a tick turns the fish or ends its move, how the next move is planned and how jump moves pulse in
 * speed. Turner and Jumper prepare fish whose next step can be worked out by hand; the tests then
 * step them and compare position, velocity and counters. Server worlds plan and publish new moves,
 * while mirror worlds only carry out the plan they hold, so the world picked decides what a test
 * can observe.
 */
using FishTable.Rules;

namespace FishTable.Tests;

public class FishMotionTests
{
    /// <summary>
    /// Swims from the origin along +x at 100 units/s with a tick due after 0.25 s. The fields must
    /// be set after Swimmer returns, since it leaves a straight move whose tick is 1000 s away.
    /// With moveCount 0 the next tick ends the move instead of counting it down.
    /// </summary>
    private static VazEdObject Turner(GameVazEd world, int moveCount = 10)
    {
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 100f, 0f);
        fish.MoveType = Config.MoveType.TurnLeft;
        fish.TurnAngleRadian = 0.1f;
        fish.TurnTimeS = 0.25f;
        fish.turnTimeCount = 0.25f;
        fish.MoveCount = moveCount;
        return fish;
    }

    /// <summary>
    /// The timer loses the whole delta and gets one TurnTimeS back if it ran out. For 0.25 it
    /// reaches exactly 0, which already ticks; for 30 it ends at 0.25 − 30 + 0.25 = −29.5 after a
    /// single tick, the rest staying as debt.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.3f, 1)]
    [InlineData(1f, 1)]
    [InlineData(30f, 1)]
    public void AStepMakesAtMostOneTick(float delta, int ticks)
    {
        var fish = Turner(TestWorlds.Mirror());

        fish.Update(delta);

        Assert.Equal(10 - ticks, fish.MoveCount);
        Assert.Equal(0.25f - delta + ticks * 0.25f, fish.turnTimeCount, 5);
        // Turned once per tick, and the whole step was swum.
        Assert.Equal(ticks * 0.1f, MathF.Atan2(fish.V.Y, fish.V.X), 5);
        Assert.Equal(100f, MathF.Sqrt(fish.V.SquareLength), 3);
    }

    [Fact]
    public void TheTickFallsInsideTheStepAndTheRestIsSwumAfterTheTurn()
    {
        var fish = Turner(TestWorlds.Mirror());

        fish.Update(1f);

        // 0.25 s east, then the turn, then 0.75 s along the new heading.
        float c = MathF.Cos(0.1f), s = MathF.Sin(0.1f);
        Assert.Equal(25f + 75f * c, fish.Pos.X, 3);
        Assert.Equal(75f * s, fish.Pos.Y, 3);
        // The bounding box has to follow the position within the same Update.
        Assert.Equal((fish.Pos.X, fish.Pos.Y), (fish.BoundingBox.X, fish.BoundingBox.Y));
    }

    [Fact]
    public void AnOvershootIsCarriedAndTicksAtTheStartOfTheNextSteps()
    {
        var fish = Turner(TestWorlds.Mirror());
        fish.Update(1f);
        // 0.25 − 1 + 0.25 = −0.5: still negative after its tick, so the timer is already due when
        // the next step begins.
        Assert.Equal(-0.5f, fish.turnTimeCount, 5);
        float x = fish.Pos.X, y = fish.Pos.Y;

        fish.Update(0.033f);

        // One tick per step, 10 to 9 to 8, although the debt would cover more; the timer now
        // stands at −0.5 − 0.033 + 0.25 = −0.283.
        Assert.Equal(8, fish.MoveCount);
        Assert.Equal(-0.283f, fish.turnTimeCount, 5);
        // The carried tick does not move the fish backwards: it swims the whole step forwards.
        Assert.True(fish.Pos.X > x);
        Assert.Equal(3.3f, MathF.Sqrt(fish.Pos.SquareDistance(x, y)), 3);
    }

    [Fact]
    public void WhileTheWorldWaitsForAWaveFishSwimStraightWithoutTicks()
    {
        var fish = Turner(TestWorlds.Mirror(State.WaitingForNewWave));

        // The step is four times the tick interval, so an untouched MoveCount shows that the timer
        // was held, not merely that no tick was due.
        fish.Update(1f);

        Assert.Equal(10, fish.MoveCount);
        Assert.Equal((100f, 0f), (fish.Pos.X, fish.Pos.Y));
    }

    [Fact]
    public void ADeadFishDoesNotMove()
    {
        var fish = Turner(TestWorlds.Mirror());
        // Zero health already counts as dead: neither the position nor the tick counter may
        // change.
        fish.Health = 0f;
        fish.Update(1f);
        Assert.Equal((0f, 0f), (fish.Pos.X, fish.Pos.Y));
        Assert.Equal(10, fish.MoveCount);
    }

    /// <summary>
    /// With MoveCount at 0, the tick at 0.25 s copies the Next* fields into the current move and
    /// raises moveIndex. The new count is still the full 25, so the tick that starts a move is not
    /// charged to it. The server then draws another plan and publishes it in one record, whose "n"
    /// must match the fish.
    /// </summary>
    [Fact]
    public void TheTickThatEndsAMoveStartsThePlanAndTheServerPublishesTheNextPlan()
    {
        var world = TestWorlds.Server();
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;
        var fish = Turner(world, moveCount: 0);
        fish.NextMoveType = Config.MoveType.Straight;
        fish.NextMoveCount = 25;
        fish.NextTurnAngleRadian = 0.02f;
        fish.NextTurnTimeS = 0.5f;
        fish.NextV = 60f;
        int index = fish.moveIndex;

        fish.Update(0.3f);

        Assert.Equal(Config.MoveType.Straight, fish.MoveType);
        Assert.Equal(25, fish.MoveCount);
        Assert.Equal(0.02f, fish.TurnAngleRadian);
        Assert.Equal(0.5f, fish.TurnTimeS);
        Assert.Equal(index + 1, fish.moveIndex);
        // The new move rescales the velocity from 100 to the planned NextV.
        Assert.Equal(60f, MathF.Sqrt(fish.V.SquareLength), 3);
        Assert.NotEqual(Config.MoveType.None, fish.NextMoveType);
        Assert.InRange(fish.NextMoveCount, 20, 39);
        var record = Assert.Single(records);
        Assert.Equal((int)fish.NextMoveType, record["n"].AsInt);
    }

    /// <summary>
    /// Taking over the plan empties NextMoveType to None, and a mirror leaves it empty; only a
    /// server world fills it again by itself.
    /// </summary>
    [Fact]
    public void TheMirrorPlansNothingItself()
    {
        var world = TestWorlds.Mirror();
        var fish = Turner(world, moveCount: 0);
        fish.NextMoveType = Config.MoveType.TurnRight;
        fish.NextV = 50f;

        fish.Update(0.3f);

        Assert.Equal(Config.MoveType.TurnRight, fish.MoveType);
        Assert.Equal(Config.MoveType.None, fish.NextMoveType);
    }

    /// <summary>
    /// Left of a heading (dx, dy) is (−dy, dx). At (500, 0) heading (0, 1) that is (−1, 0), towards
    /// the origin, so left is right for this fish and a drawn right turn is mirrored. Straight has
    /// no side and stays as drawn.
    /// </summary>
    [Theory]
    // a fish on the right heading up turns left, towards the centre; heading down it turns right
    [InlineData(500f, 0f, 0f, 1f, Config.MoveType.TurnRight, Config.MoveType.TurnLeft)]
    [InlineData(500f, 0f, 0f, -1f, Config.MoveType.TurnLeft, Config.MoveType.TurnRight)]
    [InlineData(-500f, 0f, 0f, 1f, Config.MoveType.TurnLeft, Config.MoveType.TurnRight)]
    [InlineData(0f, 300f, 1f, 0f, Config.MoveType.TurnLeft, Config.MoveType.TurnRight)]
    [InlineData(500f, 0f, 0f, 1f, Config.MoveType.JumpRight, Config.MoveType.JumpLeft)]
    [InlineData(500f, 0f, 0f, -1f, Config.MoveType.JumpLeft, Config.MoveType.JumpRight)]
    [InlineData(500f, 0f, 0f, 1f, Config.MoveType.Straight, Config.MoveType.Straight)]
    public void CurvedPlansBendTowardsTheCentre(float x, float y, float dx, float dy,
        Config.MoveType drawn, Config.MoveType planned)
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, x, y, dx * 50f, dy * 50f);
        // A single allowed type takes the chance out of the draw. The mirrored type is planned
        // even though it is not in this list.
        fish.allowMoveTypes = [drawn];

        fish.setUpNextMove(false);

        Assert.Equal(planned, fish.NextMoveType);
        Assert.InRange(fish.NextMoveCount, 20, 39);
        Assert.Equal(Config.TURN_TIME, fish.NextTurnTimeS);
    }

    [Fact]
    public void AVetoedPlanChangesNothing()
    {
        var world = TestWorlds.Server();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 50f, 0f);
        fish.NextMoveType = Config.MoveType.None;
        // Returning true from onStartNextMove stops the planning, so the None set above must
        // survive.
        fish.onStartNextMove = _ => true;
        fish.setUpNextMove(true);
        Assert.Equal(Config.MoveType.None, fish.NextMoveType);
    }

    private static VazEdObject Jumper(float speed, bool speedUp)
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, speed, 0f, Config.FishType.Cuttle);
        // The default tuning gives cuttles no health; this one is alive.
        fish.Health = 1f;
        fish.direction.Set(1f, 0f);
        fish.MoveType = Config.MoveType.Jump;
        fish.SpeedUp = speedUp;
        // The acceleration must be set by hand to match heading and SpeedUp, as Update would
        // otherwise start from whatever BuildFish left. The tests below expect it to be 150
        // units/s² for this kind, negative while braking.
        fish.A.Set(fish.direction).Mul(fish.GetAccOrDcc());
        return fish;
    }

    [Fact]
    public void ABrakingJumpThatCrossesRestRestartsWithOnlyTheTimePastRest()
    {
        var fish = Jumper(10f, speedUp: false);

        fish.Update(0.1f);

        // 10 − 15 = −5: a third of the braking step lay past rest.
        float t = 5f / 150f;
        Assert.True(fish.SpeedUp);
        Assert.Equal(150f * t, fish.V.X, 3);
        Assert.Equal(150f, fish.A.X);
        // The speed restarts from 0 and reaches 150 × 1/30 = 5, and the distance is that speed
        // times 1/30 s, about 0.167. The braking part of the step adds nothing.
        Assert.Equal(150f * t * t, fish.Pos.X, 3);
    }

    [Fact]
    public void AJumpThatPassesTopSpeedBrakesForTheTimeAboveIt()
    {
        var fish = Jumper(145f, speedUp: true);

        fish.Update(0.1f);

        // 145 + 15 = 160: the last 10 units/s took 1/15 s, which is braked instead.
        float t = 10f / 150f;
        Assert.False(fish.SpeedUp);
        Assert.Equal(-150f, fish.A.X);
        Assert.Equal(150f - 150f * t, fish.V.X, 3);
        // Each part of the step is swum at the speed reached at its end: 160 for the first 1/30 s,
        // then 140 for the braked 1/15 s, about 14.67 in total.
        Assert.Equal(160f * (0.1f - t) + (150f - 150f * t) * t, fish.Pos.X, 3);
    }

    [Fact]
    public void AJumpFromRestPulsesBetweenRestAndTopSpeed()
    {
        var fish = Jumper(0f, speedUp: true);
        float top = 0f;
        int restarts = 0;
        bool wasSpeedUp = true;
        for (int i = 0; i < 300; i++)
        {
            fish.Update(1f / 30f);
            float speed = MathF.Sqrt(fish.V.SquareLength);
            top = MathF.Max(top, speed);
            Assert.True(fish.V.X >= 0f);
            if (fish.SpeedUp && !wasSpeedUp)
            {
                restarts++;
            }

            wasSpeedUp = fish.SpeedUp;
        }

        // 1 s up, 1 s down: five pulses in ten seconds, never faster than the top speed.
        Assert.InRange(top, 149f, 150.01f);
        // Restarts fall near 2, 4, 6, 8 and 10 s. The last lies on the edge of the 300 steps, so
        // rounding may leave it out.
        Assert.InRange(restarts, 4, 5);
        Assert.Equal(0f, fish.Pos.Y, 3);
    }

    [Fact]
    public void AKindThatDoesNotJumpStandsStillInAJumpMoveInsteadOfBreaking()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, -20f, 0f, Config.FishType.SeaFish);
        fish.direction.Set(1f, 0f);
        fish.MoveType = Config.MoveType.Jump;
        fish.A.Set(0f, 0f);

        // Swimming against its heading, it is braked to rest at once; with no jump acceleration of its
        // own it then stays there (no division by its zero acceleration, no drift).
        fish.Update(0.1f);
        Assert.Equal((0f, 0f, 0f, 0f), (fish.Pos.X, fish.Pos.Y, fish.V.X, fish.V.Y));
        Assert.Equal((0f, 0f), (fish.A.X, fish.A.Y));

        for (int i = 0; i < 30; i++)
        {
            fish.Update(0.1f);
        }

        Assert.Equal((0f, 0f, 0f, 0f), (fish.Pos.X, fish.Pos.Y, fish.V.X, fish.V.Y));
    }

    [Fact]
    public void AJumpTurnTurnsHeadingVelocityAndAcceleration()
    {
        var fish = Jumper(100f, speedUp: true);
        fish.MoveType = Config.MoveType.JumpLeft;
        fish.TurnAngleRadian = 0.5f;
        fish.TurnTimeS = 0.25f;
        // The timer equals the step, so the tick falls at its end. The speed stays well below 150,
        // which keeps the jump from switching to braking and flipping A away from the heading.
        fish.turnTimeCount = 0.01f;

        fish.Update(0.01f);

        Assert.Equal(0.5f, fish.direction.GetAngle(), 4);
        Assert.Equal(0.5f, fish.V.GetAngle(), 4);
        Assert.Equal(0.5f, fish.A.GetAngle(), 4);
    }
}
