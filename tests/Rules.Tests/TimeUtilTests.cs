/*
 * Checks that TimeUtil smooths its two time measurements over ten samples, keeps them apart and
 * reads time from a replaceable clock. The state is static, so it outlives a test; the constructor
 * and Dispose both call Reset, and xUnit builds a new instance for each test case.
 */
using FishTable.Rules;

namespace FishTable.Tests;

// The only tests that touch TimeUtil's statics; they run one after another within this class.
public sealed class TimeUtilTests : IDisposable
{
    public TimeUtilTests() => TimeUtil.Reset();

    public void Dispose() => TimeUtil.Reset();

    [Theory]
    [InlineData(new long[] { 80 }, 80)]
    [InlineData(new long[] { 80, 180 }, 90)]
    [InlineData(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 21 }, 7)]
    [InlineData(new long[] { -5, -5, -5, -5, -5, -6, -6, -6, -6, -6, -6 }, -5)]
    [InlineData(new long[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120 }, 75)]
    [InlineData(new long[] { long.MaxValue, long.MaxValue }, long.MaxValue)]
    public void MeasurementsAreMeansOfTheLastTenSamples(long[] samples, long expected)
    {
        // The first sample counts as all ten, later ones each replace the oldest: 80 then 180
        // gives (9 * 80 + 180) / 10 = 90. Division truncates toward zero, so 75 / 10 is 7 and -56
        // / 10 is -5. The long.MaxValue row fails if the sum overflows.
        foreach (long s in samples)
        {
            TimeUtil.DelayMs = s;
            TimeUtil.ClientServerTimeDifferentMs = s;
        }

        Assert.Equal(expected, TimeUtil.DelayMs);
        Assert.Equal(expected, TimeUtil.ClientServerTimeDifferentMs);
    }

    [Fact]
    public void TheTwoMeasurementsAreKeptApart()
    {
        TimeUtil.DelayMs = 100;
        TimeUtil.ClientServerTimeDifferentMs = -3000;
        TimeUtil.DelayMs = 200;
        // (9 * 100 + 200) / 10 = 110; the -3000 written in between must not enter this mean.
        Assert.Equal(110, TimeUtil.DelayMs);
        Assert.Equal(-3000, TimeUtil.ClientServerTimeDifferentMs);
    }

    [Fact]
    public void TimeStampFollowsAnInjectedClockAndResetRestoresUtc()
    {
        var clock = new ManualClock(1_700_000_000_000);
        TimeUtil.Clock = clock;
        Assert.Equal(1_700_000_000_000, TimeUtil.TimeStamp);
        clock.Advance(33);
        Assert.Equal(1_700_000_000_033, TimeUtil.TimeStamp);

        TimeUtil.DelayMs = 50;
        TimeUtil.Reset();
        Assert.Same(UtcClock.Instance, TimeUtil.Clock);
        Assert.Equal(0, TimeUtil.DelayMs);
        TimeUtil.DelayMs = 7;
        Assert.Equal(7, TimeUtil.DelayMs); // a first sample again after the reset

        // The stamp is bracketed by two direct readings, with 1 ms of slack for rounding.
        long before = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        long now = TimeUtil.TimeStamp;
        long after = (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        Assert.InRange(now, before - 1, after + 1);
    }

    [Fact]
    public void SettingNoClockMeansTheUtcClock()
    {
        TimeUtil.Clock = null!;
        Assert.Same(UtcClock.Instance, TimeUtil.Clock);
    }
}
