/*
 * Checks the JSON record of a fish from both ends: what ToJson writes and the push methods
 * publish, and how ParseJson and ForceUpdate take a record in. ForceUpdate compares the record's
 * "time" with the clock, ignores it if it is not newer, advances it by its age with AdvanceTime,
 * and then either glides the fish to it behind a shadow or puts the fish there at once. Ages
 * depend on the static TimeUtil, so each test runs on a ManualClock fixed at Now, and records are
 * stamped relative to that constant.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class FishRecordTests : IDisposable
{
    private const long Now = 1_000_000;
    /// <summary>
    /// Stands still unless a test advances it, which makes stamps and ages exact.
    /// </summary>
    private readonly ManualClock clock = new(Now);

    public FishRecordTests()
    {
        // TimeUtil is static and outlives the test, so it is reset here and again in Dispose;
        // otherwise a clock or server difference set by one test would shift the ages in the next.
        TimeUtil.Reset();
        TimeUtil.Clock = clock;
    }

    public void Dispose() => TimeUtil.Reset();

    /// <summary>
    /// The order counts, because the tests compare it with the record's keys as a sequence. Case
    /// counts too: "h" and "H", or "m" and "M", are different entries.
    /// </summary>
    private static readonly string[] Keys =
    [
        "id", "px", "py", "vx", "vy", "ax", "ay", "s", "h", "V", "m", "n", "M", "tu", "ts",
        "nv", "nc", "nr", "ns", "w", "H", "t", "dx", "dy", "tt",
    ];

    /// <summary>
    /// The fractions are exact in binary (0.0625, 92.75), so they can be compared without tolerance
    /// after going through text. Value is above the int range, which would expose a narrowing to 32
    /// bits, and the velocity (30, 40) has speed 50 and heading (0.6, 0.8).
    /// </summary>
    private static VazEdObject Sample(GameVazEd world)
    {
        var fish = TestWorlds.Swimmer(world, 12.5f, -40.25f, 30f, 40f, Config.FishType.Stringray);
        fish.ID = 117;
        fish.A.Set(-1.5f, 2.25f);
        fish.SpeedUp = false;
        fish.Health = 1234.5f;
        fish.Value = 9_876_543_210L;
        fish.MoveType = Config.MoveType.TurnRight;
        fish.NextMoveType = Config.MoveType.None;
        fish.MoveCount = 17;
        fish.TurnAngleRadian = 0.125f;
        fish.TurnTimeS = 0.25f;
        fish.NextV = 64.5f;
        fish.NextMoveCount = 23;
        fish.NextTurnAngleRadian = 0.0625f;
        fish.NextTurnTimeS = 0.5f;
        fish.Width = 85.5f;
        fish.Height = 92.75f;
        fish.turnTimeCount = -0.125f;
        return fish;
    }

    [Fact]
    public void TheRecordHoldsItsTwentyFiveKeysAndReadsBackThroughText()
    {
        var source = Sample(TestWorlds.Server());
        JSONNode record = source.ToJson();
        Assert.Equal(Keys, record.Keys!);

        // The reading fish comes from a world with another seed, so matching values must come from
        // the record and not from the same random draws.
        var read = new VazEdObject(TestWorlds.Server(seed: 99));
        read.ParseJson(JSONNode.Parse(record.ToString()));

        Assert.Equal(117, read.ID);
        Assert.Equal((12.5f, -40.25f), (read.Pos.X, read.Pos.Y));
        Assert.Equal((30f, 40f), (read.V.X, read.V.Y));
        Assert.Equal((-1.5f, 2.25f), (read.A.X, read.A.Y));
        Assert.False(read.SpeedUp);
        Assert.Equal(1234.5f, read.Health);
        Assert.Equal(9_876_543_210L, read.Value);
        Assert.Equal(Config.MoveType.TurnRight, read.MoveType);
        Assert.Equal(Config.MoveType.None, read.NextMoveType);
        Assert.Equal(17, read.MoveCount);
        Assert.Equal(0.125f, read.TurnAngleRadian);
        Assert.Equal(0.25f, read.TurnTimeS);
        Assert.Equal(64.5f, read.NextV);
        Assert.Equal(23, read.NextMoveCount);
        Assert.Equal(0.0625f, read.NextTurnAngleRadian);
        Assert.Equal(0.5f, read.NextTurnTimeS);
        Assert.Equal((85.5f, 92.75f), (read.Width, read.Height));
        Assert.Equal(Config.FishType.Stringray, read.Type);
        Assert.Equal(0.6f, read.direction.X, 5);
        Assert.Equal(0.8f, read.direction.Y, 5);
        Assert.Equal(-0.125f, read.turnTimeCount);
        Assert.False(read.followShadow);
        // MaxValue is worked out again from the reader's own MaxHealth and table blind index.
        Assert.Equal(FishFactory.CalculateMaxValue(read.MaxHealth, read.world.TableBlindIndex), read.MaxValue);
        Assert.Equal((12.5f, -40.25f), (read.BoundingBox.X, read.BoundingBox.Y));
    }

    /// <summary>
    /// Each ToJson call overwrites the object handed out before. Whoever keeps or edits a record
    /// has to copy it first, as RecordAt does.
    /// </summary>
    [Fact]
    public void ToJsonReusesOneObject()
    {
        var fish = Sample(TestWorlds.Server());
        JSONNode first = fish.ToJson();
        fish.Pos.X = 99f;
        JSONNode second = fish.ToJson();
        Assert.Same(first, second);
        Assert.Equal(99f, second["px"].AsFloat);
        Assert.Equal(25, second.Count);
    }

    /// <summary>
    /// A mirror reads the rest of the record but keeps its own Value, here the 5 it was created
    /// with.
    /// </summary>
    [Theory]
    [InlineData(true, 9_876_543_210L)]
    [InlineData(false, 5L)]
    public void OnlyAServerWorldTakesTheValue(bool server, long want)
    {
        var record = Sample(TestWorlds.Server()).ToJson();
        var fish = new VazEdObject(server ? TestWorlds.Server() : TestWorlds.Mirror()) { Value = 5 };
        fish.ParseJson(record);
        Assert.Equal(want, fish.Value);
    }

    /// <summary>
    /// Numbers that are not finite become 0: turnTimeCount stood at 1000 from Swimmer, so its 0
    /// shows a replacement and not a skipped field. Unknown enum numbers leave the fish's own Type
    /// and MoveType as they were. A missing "h" reads as 0, and looking it up must not add the key
    /// to the record.
    /// </summary>
    [Fact]
    public void ABadRecordCannotPoisonTheFish()
    {
        var record = TestWorlds.Copy(Sample(TestWorlds.Server()).ToJson());
        record["px"] = "NaN";
        record["vx"] = "Infinity";
        record["tt"] = "-Infinity";
        record["t"] = 99;
        record["m"] = 42;
        record["n"] = "x";
        record.Remove("h");
        var fish = TestWorlds.Swimmer(TestWorlds.Mirror(), 0f, 0f, 0f, 0f, Config.FishType.Turtle);
        fish.MoveType = Config.MoveType.TurnLeft;

        fish.ParseJson(record);

        Assert.Equal(0f, fish.Pos.X);
        Assert.Equal(0f, fish.V.X);
        Assert.Equal(0f, fish.turnTimeCount);
        Assert.Equal(0f, fish.Health);
        Assert.Equal(Config.FishType.Turtle, fish.Type);
        Assert.Equal(Config.MoveType.TurnLeft, fish.MoveType);
        Assert.Equal(Config.MoveType.Straight, fish.NextMoveType);
        Assert.False(record.HasKey("h"));
    }

    /// <summary>
    /// The clock does not move between the two updates, so the second stamp has to be pushed past
    /// the first; with equal stamps ForceUpdate would drop the second record as a repeat. The
    /// removal does not go through OnUpdateObject, hence two records and not three.
    /// </summary>
    [Fact]
    public void PublishedRecordsCarryTheIdAndStrictlyIncreasingTimes()
    {
        var world = TestWorlds.Server();
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;
        var fish = Sample(world);

        fish.pushUpdate();
        fish.pushUpdate();
        fish.pushRemove();

        Assert.Equal(2, records.Count);
        // Publishing adds "time" behind the 25 keys of ToJson.
        Assert.Equal([.. Keys, "time"], records[0].Keys!);
        Assert.Equal(117, records[0]["id"].AsInt);
        Assert.Equal(Now, records[0]["time"].AsLong);
        Assert.True(records[1]["time"].AsLong > records[0]["time"].AsLong);
    }

    [Theory]
    [InlineData(State.Playing, true)]
    [InlineData(State.NewWave, true)]
    [InlineData(State.WaitingForNewWave, false)]
    [InlineData(State.Waiting, false)]
    public void UpdatesArePublishedOnlyWhileTheWorldPlays(State state, bool published)
    {
        // Each kind of push has its own sink, so one that ignored the world state or used the
        // wrong event would show up.
        var world = TestWorlds.Server(state);
        var updates = TestWorlds.Capture(out var sink);
        var teleports = TestWorlds.Capture(out var sink2);
        var sequenced = TestWorlds.Capture(out var sink3);
        world.OnUpdateObject = sink;
        world.OnObjectTeleport = sink2;
        world.OnUpdateObjectSequence = sink3;
        var fish = Sample(world);

        fish.pushUpdate();
        fish.pushTeleport();
        fish.pushUpdateSequence();

        Assert.Equal(published ? 1 : 0, updates.Count);
        Assert.Equal(published ? 1 : 0, teleports.Count);
        Assert.Equal(published ? 1 : 0, sequenced.Count);
    }

    private static VazEdObject Counter(GameVazEd world)
    {
        // Ticks in every step, so the ticks count the steps.
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 30f, 40f);
        // A step makes at most one tick, and this interval is shorter than any step used here, so
        // MoveCount drops by exactly one per step. It starts high enough never to run out, and the
        // straight move keeps the path a line.
        fish.TurnTimeS = 1e-6f;
        fish.turnTimeCount = 1e-6f;
        fish.MoveCount = 1_000_000;
        return fish;
    }

    /// <summary>
    /// Negative and NaN ages advance nothing, while infinity is capped like any large age. For 1.1
    /// s, 33 steps of 0.033 cover 1.089 s and a last one takes the remaining 0.011, giving 34. A
    /// zero or negative delta cannot divide the time, so all of it is taken in one step.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.033f, 0f, 0)]
    [InlineData(float.NaN, 0.033f, 0f, 0)]
    [InlineData(0f, 0.033f, 0f, 0)]
    // three whole steps and one of 0.001
    [InlineData(0.1f, 0.033f, 0.1f, 4)]
    [InlineData(1.1f, 0.033f, 1.1f, 34)]
    // ages beyond the cap are advanced by the cap: 151 whole steps and the rest
    [InlineData(6f, 0.033f, VazEdObject.MAX_ADVANCE_TIME_S, 152)]
    [InlineData(1.2e6f, 0.033f, VazEdObject.MAX_ADVANCE_TIME_S, 152)]
    [InlineData(float.PositiveInfinity, 0.033f, VazEdObject.MAX_ADVANCE_TIME_S, 152)]
    // a step that is no step advances in one go
    [InlineData(0.5f, 0f, 0.5f, 1)]
    [InlineData(0.5f, -1f, 0.5f, 1)]
    public void AdvanceTimeCountsWholeStepsAndCapsTheAge(float time, float delta, float advanced, int steps)
    {
        var world = TestWorlds.Mirror();
        var fish = Counter(world);

        float result = VazEdObject.AdvanceTime(world, fish, time, delta);

        Assert.Equal(advanced, result, 5);
        Assert.Equal(steps, 1_000_000 - fish.MoveCount);
        // Speed is 50, so the distance from the origin proves that the time was really swum and
        // not just returned.
        Assert.Equal(50f * advanced, MathF.Sqrt(fish.Pos.SquareLength), 2);
    }

    [Fact]
    public void AdvancingAFishOutOfTheMirrorsBoxEndsItsLife()
    {
        var world = TestWorlds.Mirror();
        var fish = Counter(world);
        // Each step covers 3.3 units, so the fish is between 1199.9 and 1206.5 after 3 to 5 steps.
        // The full second would take 31.
        fish.Pos.Set(1190f, 0f);
        fish.V.Set(100f, 0f);

        VazEdObject.AdvanceTime(world, fish, 1f, 0.033f);

        Assert.Equal(-1f, fish.Health);
        // Nothing is stepped after it died.
        Assert.InRange(1_000_000 - fish.MoveCount, 3, 5);
    }

    /// <summary>
    /// Copies the record because the object from ToJson belongs to the source fish. The stamp is
    /// Now − ageMs, so a negative age lies in the future.
    /// </summary>
    private JSONClass RecordAt(GameVazEd world, float x, float vx, long ageMs, Config.FishType kind = Config.FishType.SeaFish)
    {
        var source = TestWorlds.Swimmer(world, x, 0f, vx, 0f, kind);
        source.ID = 100;
        var record = TestWorlds.Copy(source.ToJson());
        record["time"] = Now - ageMs;
        return record;
    }

    /// <summary>
    /// The glide speed is the distance to 55 over one second: from 35 it is 20, and from 75 it is
    /// −20, so the fish backs up. From −245 it would be 300 but is held to 160, and from −545 the
    /// fish is too far away and is moved at once.
    /// </summary>
    [Theory]
    // The record puts the fish at 55 one second ahead (at 50/s from 0, 0.1 s old).
    [InlineData(35f, 20f, false)]
    [InlineData(-245f, 160f, false)]
    [InlineData(-545f, 0f, true)]
    [InlineData(75f, -20f, false)]
    public void ARecordIsGlidedToOverOneSecondOrSnappedWhenFarOff(float from, float glide, bool snaps)
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, from, 0f, 50f, 0f);
        fish.ID = 100;

        fish.ForceUpdate(RecordAt(world, 0f, 50f, 100));

        Assert.Equal(Now - 100, fish.lastTimeStamp);
        Assert.Equal(!snaps, fish.followShadow);
        if (snaps)
        {
            // The record advanced by its age.
            Assert.Equal(5f, fish.Pos.X, 2);
            Assert.Equal(50f, fish.V.X, 3);
            return;
        }

        Assert.Equal(1f, fish.followTime, 4);
        Assert.Equal(glide, fish.V.X, 2);
        Assert.Equal(55f, fish.shadow!.Pos.X, 2);

        fish.Update(0.5f);
        Assert.Equal(from + glide * 0.5f, fish.Pos.X, 2);

        // Two halves use up the one-second glide; the extra millisecond makes sure that it has
        // ended despite rounding, and adds up to 0.05 to the final position.
        fish.Update(0.5f);
        fish.Update(0.001f);
        // The record's state advanced by 1.1 s; a capped glide makes the last stretch in one jump.
        Assert.False(fish.followShadow);
        Assert.InRange(fish.Pos.X, 54.99f, 55.06f);
        Assert.Equal(50f, fish.V.X, 3);
    }

    /// <summary>
    /// Only a stamp later than lastTimeStamp is accepted. The older and the untimed record lie at
    /// 500, so taking either would visibly move the fish.
    /// </summary>
    [Fact]
    public void StaleRepeatedAndUntimedRecordsAreIgnored()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 40f, 0f, 50f, 0f);
        var record = RecordAt(world, 0f, 50f, 100);
        fish.ForceUpdate(record);
        fish.Update(0.2f);
        float x = fish.Pos.X;

        fish.ForceUpdate(record);
        var older = RecordAt(world, 500f, 50f, 300);
        fish.ForceUpdate(older);
        var untimed = RecordAt(world, 500f, 50f, 0);
        untimed.Remove("time");
        fish.ForceUpdate(untimed);

        Assert.Equal(x, fish.Pos.X);
        Assert.Equal(Now - 100, fish.lastTimeStamp);
    }

    [Fact]
    public void ARecordOfAnotherKindReplacesTheFishAtOnce()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 40f, 0f, 50f, 0f);

        fish.ForceUpdate(RecordAt(world, 300f, 50f, 100, Config.FishType.Shark));

        Assert.Equal(Config.FishType.Shark, fish.Type);
        // Exactly 300 and not 305: a record of another kind is taken without being advanced by its
        // 0.1 s age.
        Assert.Equal(300f, fish.Pos.X);
        Assert.False(fish.followShadow);
    }

    [Fact]
    public void ARecordForADeadFishBringsItBackUnadvanced()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 40f, 0f, 50f, 0f);
        // The fish is removed and its health set to −1, so the record's own health is what makes
        // it alive again.
        fish.Remove();
        fish.Health = -1f;

        fish.ForceUpdate(RecordAt(world, 300f, 50f, 100));

        Assert.True(fish.Health > 0);
        Assert.Equal(300f, fish.Pos.X);
        Assert.False(fish.followShadow);
    }

    /// <summary>
    /// Old records are advanced by no more than MAX_ADVANCE_TIME_S, so 100 s and 999 s end at the
    /// same place. A record from the future is not advanced, nor moved backwards.
    /// </summary>
    [Theory]
    [InlineData(100_000L, 300f + 50f * VazEdObject.MAX_ADVANCE_TIME_S)]
    [InlineData(999_000L, 300f + 50f * VazEdObject.MAX_ADVANCE_TIME_S)]
    [InlineData(-100_000L, 300f)]
    public void RecordsFarOffInTimeAreTakenAsTheyAreWithoutGliding(long ageMs, float x)
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 0f, 0f, 50f, 0f);
        var record = RecordAt(world, 300f, 50f, 0);
        record["time"] = Now - ageMs;

        fish.ForceUpdate(record);

        Assert.False(fish.followShadow);
        Assert.Equal(x, fish.Pos.X, 2);
    }

    [Fact]
    public void TheServerClockDifferenceCountsInTheAge()
    {
        var world = TestWorlds.Mirror();
        var fish = TestWorlds.Swimmer(world, 35f, 0f, 50f, 0f);
        // The server is 2 s ahead: a record stamped 1.9 s after our "now" is 0.1 s old.
        TimeUtil.ClientServerTimeDifferentMs = 2000;
        // The age is Now + 2000 − (Now + 1900) = 100 ms, which gives the same 5 + 50 = 55 as a 0.1
        // s old record without a clock difference.
        var record = RecordAt(world, 0f, 50f, 0);
        record["time"] = Now + 1900;

        fish.ForceUpdate(record);

        Assert.True(fish.followShadow);
        Assert.Equal(55f, fish.shadow!.Pos.X, 2);
    }

    [Fact]
    public void TheShadowIsMadeOnceAndNeverPublishes()
    {
        // A playing server world with a sink would show anything published, so the empty list
        // means that neither taking the record nor making the shadow sent an update.
        var world = TestWorlds.Server();
        var records = TestWorlds.Capture(out var sink);
        world.OnUpdateObject = sink;
        var fish = TestWorlds.Swimmer(world, 35f, 0f, 50f, 0f);

        fish.ForceUpdate(RecordAt(world, 0f, 50f, 100));
        var shadow = fish.shadow;
        clock.Advance(1);
        fish.ForceUpdate(RecordAt(world, 0f, 50f, 100));

        Assert.NotNull(shadow);
        Assert.Same(shadow, fish.shadow);
        Assert.True(shadow!.isShadow);
        Assert.Empty(records);
    }
}
