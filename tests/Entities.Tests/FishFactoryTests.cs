/*
 * Tests how fish are built: size, health, value cap and first moves for each kind, and which kind
 * is drawn from the lists. BuildFish makes a given kind, while RandomFish first picks one, using
 * up the constrained list before turning to the common one. Both draw from the world's random
 * generator, so random sizes are checked by ranges and by ratios between fields, and equal seeds
 * must give equal fish.
 */
using FishTable.Rules;

namespace FishTable.Tests;

public class FishFactoryTests
{
    public static TheoryData<Config.FishType> Kinds()
    {
        var data = new TheoryData<Config.FishType>();
        // The kinds are made by casting 0 to 18, so a kind added beyond 18 is not tested until
        // this limit is raised.
        for (int k = 0; k <= 18; k++)
        {
            data.Add((Config.FishType)k);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindGetsItsSizeHealthAndMovesFromTheDefaultTuning(Config.FishType kind)
    {
        var world = TestWorlds.Server();
        var info = Config.FishPhysicalData[kind];
        bool fixedSize = kind is Config.FishType.CaThanTai or Config.FishType.GoldenFrog or Config.FishType.Phoenix;
        bool jumps = kind is Config.FishType.Cuttle or Config.FishType.Octopus or Config.FishType.SeaTurtle;

        // Size and speed are random, so each kind is built 50 times to exercise the ranges.
        for (int i = 0; i < 50; i++)
        {
            var fish = FishFactory.BuildFish(1, kind, new VazEdObject(world), world.Random);

            Assert.Equal(kind, fish.Type);
            // The random size factor isn't exposed, so it is recovered from the width and then
            // used to predict height and health.
            float s = fish.Width / info.Width;
            if (fixedSize)
            {
                Assert.Equal(info.Width, fish.Width);
                Assert.Equal(info.Height, fish.Height);
                // A fixed-size kind has a factor of 1, and health is (factor + 0.8) × the tuned
                // health, hence 1.8.
                Assert.Equal(1.8f * info.Health, fish.MaxHealth, 3);
            }
            else
            {
                Assert.InRange(s, 1f, 1.05f);
                Assert.Equal(s * info.Height, fish.Height, 3);
                Assert.Equal((s + 0.8f) * info.Health, fish.MaxHealth, 1);
            }

            Assert.Equal(fish.MaxHealth, fish.Health);
            Assert.Equal(FishFactory.CalculateMaxValue(fish.MaxHealth, 1), fish.MaxValue);
            // The move list must be the shared array itself, not an equal copy.
            Assert.Same(jumps ? FishFactory.JUMP : FishFactory.NORMAL, fish.allowMoveTypes);
            Assert.Equal(fish.allowMoveTypes![0], fish.MoveType);
            Assert.Equal(fish.allowMoveTypes[0], fish.NextMoveType);
            // Jumping kinds start with a planned speed of zero; the speed of the others is checked
            // by the range below.
            Assert.Equal(jumps ? 0f : fish.NextV, fish.NextV);
            if (!jumps)
            {
                Assert.InRange(fish.NextV, Config.MIN_SPEED, Config.MIN_SPEED + Config.MAX_VARY_SPEED);
            }

            Assert.Equal(1f, fish.EnlargeRate);
        }
    }

    /// <summary>
    /// The expected figures are whole hundreds of health, plus one, times the shot value. At index
    /// 0, 99.9 gives 0 + 1 shots, 500, while 100 gives 1 + 1 shots, 1000. At index 1, 1800 gives 18
    /// + 1 shots, 9500.
    /// </summary>
    [Theory]
    // a Mermaid of factor 1 at stake index 1: 1.8 × 1000 health, 19 Bullet6 shots of 500
    [InlineData(1800f, 1, 9500L)]
    // a kind without health is full at one Bullet6 shot
    [InlineData(0f, 1, 500L)]
    [InlineData(0f, 3, 50000L)]
    [InlineData(99.9f, 0, 500L)]
    [InlineData(100f, 0, 1000L)]
    // index −1 is the last table
    [InlineData(1800f, -1, 950000L)]
    // unreadable or negative health counts as none
    [InlineData(float.NaN, 1, 500L)]
    [InlineData(-5000f, 1, 500L)]
    [InlineData(float.PositiveInfinity, 1, 500L)]
    public void MaxValueIsOneMoreStrongestShotThanAKillTakes(float maxHealth, int index, long want)
    {
        Assert.Equal(want, FishFactory.CalculateMaxValue(maxHealth, index));
    }

    [Fact]
    public void AGoldenFrogHasItsExactSizeAndHealth()
    {
        var world = TestWorlds.Server();
        var frog = FishFactory.BuildFish(1, Config.FishType.GoldenFrog, new VazEdObject(world), world.Random);
        Assert.Equal((233f, 233f), (frog.Width, frog.Height));
        Assert.Equal(11880f, frog.MaxHealth, 2);
        // Health of 11880 holds 118 whole hundreds, and one more shot makes 119.
        Assert.Equal(500L * 119, frog.MaxValue);
    }

    [Fact]
    public void TheConstrainedListIsTakenFromItsEnd()
    {
        var world = TestWorlds.Server();
        var constrained = new List<Config.FishType> { Config.FishType.Shark, Config.FishType.Turtle, Config.FishType.MerMan };
        var common = new List<Config.FishType> { Config.FishType.SeaFish };

        var kinds = new List<Config.FishType>();
        for (int i = 0; i < 5; i++)
        {
            // RandomFish removes the kind it used from the caller's list. Three calls empty it,
            // and the last two fall back to the common list, whose single entry makes the result
            // certain.
            kinds.Add(FishFactory.RandomFish(0, new VazEdObject(world), world.Random, common, constrained).Type);
        }

        Assert.Equal(
            [Config.FishType.MerMan, Config.FishType.Turtle, Config.FishType.Shark, Config.FishType.SeaFish, Config.FishType.SeaFish],
            kinds);
        Assert.Empty(constrained);
    }

    [Fact]
    public void WithoutListsAnyKindFromCuttleToBombFishComes()
    {
        var world = TestWorlds.Server();
        var seen = new HashSet<Config.FishType>();
        for (int i = 0; i < 2000; i++)
        {
            // An empty constrained list must act like none at all. With 19 kinds and 2000 draws, a
            // kind missing by chance is very unlikely if the draw is anywhere near even.
            seen.Add(FishFactory.RandomFish(0, new VazEdObject(world), world.Random, null, new List<Config.FishType>()).Type);
        }

        Assert.Equal(19, seen.Count);
        Assert.All(seen, k => Assert.InRange((int)k, 0, 18));
    }

    [Fact]
    public void TheSameSeedBuildsTheSameFish()
    {
        static (float, float, float, float, Config.MoveType) Build()
        {
            // Each call makes its own world from the same seed, so both generators start in the
            // same state and the floats can be compared exactly.
            var world = TestWorlds.Server(seed: 42);
            var f = FishFactory.RandomFish(0, new VazEdObject(world), world.Random, null, null);
            return (f.Pos.X, f.Pos.Y, f.Width, f.NextV, f.NextMoveType);
        }

        Assert.Equal(Build(), Build());
    }
}
