namespace FishTable.Rules;

/// <summary>A source of wall time in whole milliseconds since 1970-01-01 UTC.</summary>
public interface IClock
{
    long NowMs { get; }
}

/// <summary>The system's UTC clock.</summary>
public sealed class UtcClock : IClock
{
    public static readonly UtcClock Instance = new();

    public long NowMs => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
}

/// <summary>A clock that only moves when told to; safe to read from any thread.</summary>
public sealed class ManualClock : IClock
{
    private long now;

    public ManualClock(long startMs = 0)
    {
        now = startMs;
    }

    public long NowMs
    {
        get => Interlocked.Read(ref now);
        set => Interlocked.Exchange(ref now, value);
    }

    public long Advance(long ms) => Interlocked.Add(ref now, ms);
}
