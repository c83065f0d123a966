namespace FishTable.Rules;

/// <summary>
/// The process-wide clock, and the client's two smoothed network measurements: the one-way delay
/// to the server and the server's clock minus the device's. Each measurement is the mean of its
/// last <see cref="BUFF_SIZE"/> samples; the first sample fills every slot.
/// </summary>
/// <remarks>
/// <see cref="TimeStamp"/> may be read from any thread. The measurements belong to the main thread.
/// Tests swap the clock with <see cref="Clock"/> and put everything back with <see cref="Reset"/>.
/// </remarks>
public static class TimeUtil
{
    public const int BUFF_SIZE = 10;
    public const float PREDICT_TIME = 1.0f;
    public static readonly DateTime UnixEpoch = DateTime.UnixEpoch;

    private static volatile IClock clock = UtcClock.Instance;

    private static long delayMs;
    private static long timeDiffMs;
    private static readonly long[] _delayBuf = new long[BUFF_SIZE];
    private static readonly long[] _timeBuf = new long[BUFF_SIZE];
    private static int _delayIndex;
    private static int _timeIndex;
    private static bool delayInited;
    private static bool timeInited;

    /// <summary>The clock behind <see cref="TimeStamp"/>; setting null restores the UTC clock.</summary>
    public static IClock Clock
    {
        get => clock;
        set => clock = value ?? UtcClock.Instance;
    }

    /// <summary>Now, in whole milliseconds since 1970-01-01 UTC.</summary>
    public static long TimeStamp => clock.NowMs;

    /// <summary>The smoothed one-way delay to the server in milliseconds; writing adds a sample.</summary>
    public static long DelayMs
    {
        get => delayMs;
        set => delayMs = AddSample(_delayBuf, ref _delayIndex, ref delayInited, value);
    }

    /// <summary>The smoothed server time minus device time in milliseconds; writing adds a sample.</summary>
    public static long ClientServerTimeDifferentMs
    {
        get => timeDiffMs;
        set => timeDiffMs = AddSample(_timeBuf, ref _timeIndex, ref timeInited, value);
    }

    /// <summary>Back to the UTC clock and unmeasured delay and difference.</summary>
    public static void Reset()
    {
        clock = UtcClock.Instance;
        delayMs = 0;
        timeDiffMs = 0;
        Array.Clear(_delayBuf);
        Array.Clear(_timeBuf);
        _delayIndex = 0;
        _timeIndex = 0;
        delayInited = false;
        timeInited = false;
    }

    private static long AddSample(long[] buf, ref int index, ref bool inited, long v)
    {
        if (!inited)
        {
            inited = true;
            Array.Fill(buf, v);
            return v;
        }

        buf[index] = v;
        index++;
        if (index >= buf.Length)
        {
            index = 0;
        }

        // Summed wide so that extreme samples cannot wrap around; the division truncates toward zero.
        Int128 sum = 0;
        foreach (long sample in buf)
        {
            sum += sample;
        }

        return (long)(sum / buf.Length);
    }
}
