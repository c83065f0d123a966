/*
 * Checks that GameRandom repeats its draws for a seed and respects its range limits. The tests
 * with fixed seeds see the same draws on each run, so they cannot pass once and fail the next time
 * by chance.
 */
using FishTable.Rules;

namespace FishTable.Tests;

public class GameRandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Next()).ToArray();
        var fromB = Enumerable.Range(0, 50).Select(_ => b.Next()).ToArray();
        var fromC = Enumerable.Range(0, 50).Select(_ => c.Next()).ToArray();
        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, fromC);
    }

    [Fact]
    public void DrawsStayInTheirRanges()
    {
        // Upper bounds are exclusive, so Next(1200, 1600) stops at 1599. The set proves that
        // Next(4) reaches all four values, not just that it stays in range.
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(r.Next(), 0, int.MaxValue - 1);
            double d = r.NextDouble();
            Assert.True(d >= 0 && d < 1);
            float f = r.NextFloat();
            Assert.True(f >= 0 && f < 1);
            int k = r.Next(1200, 1600);
            Assert.InRange(k, 1200, 1599);
            seen.Add(r.Next(4));
            float g = r.Range(-2f, 3f);
            Assert.True(g >= -2f && g < 3f);
        }

        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    /// <summary>
    /// A max at or below min returns min. The third row is a range that holds a single value.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(int.MinValue, int.MinValue + 1, int.MinValue)]
    public void EmptyOrSingleRangesGiveTheirStart(int min, int max, int expected)
    {
        var r = new GameRandom(1);
        Assert.Equal(expected, r.Next(min, max));
        Assert.Equal(0, r.Next(0));
        Assert.Equal(0, r.Next(-3));
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void AFullIntRangeDoesNotOverflow()
    {
        // The width of this range is 4294967295, which would wrap to -1 as an int.
        var r = new GameRandom(3);
        for (int i = 0; i < 100; i++)
        {
            int v = r.Next(int.MinValue, int.MaxValue);
            Assert.True(v < int.MaxValue);
        }
    }

    [Fact]
    public void SourcesMadeAtTheSameTimeDiffer()
    {
        // Equal time arguments must still give different sources, so the time alone cannot decide
        // the seed.
        var a = GameRandom.FromTime(1000);
        var b = GameRandom.FromTime(1000);
        Assert.NotEqual(a.NextULong(), b.NextULong());
    }
}
