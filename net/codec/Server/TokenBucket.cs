namespace FishTable.Net;

/// <summary>A budget that refills at a steady rate up to a burst; starts full.</summary>
internal struct TokenBucket
{
    double tokens;
    long lastMs;
    bool started;

    /// <summary>What is left after refilling to now.</summary>
    public double Available(double rate, double burst, long nowMs)
    {
        if (double.IsPositiveInfinity(rate))
            return double.PositiveInfinity;
        if (!started)
        {
            started = true;
            tokens = burst;
        }
        else if (nowMs > lastMs)
        {
            tokens = Math.Min(burst, tokens + (nowMs - lastMs) * rate / 1000.0);
        }
        lastMs = Math.Max(lastMs, nowMs);
        return tokens;
    }

    /// <summary>Takes amount when that much is left; false (nothing taken) otherwise.</summary>
    public bool TryTake(double rate, double burst, long nowMs, double amount)
    {
        if (Available(rate, burst, nowMs) < amount)
            return false;
        Take(amount);
        return true;
    }

    /// <summary>Takes amount, even below zero (a debt paid back by the refill). Call after <see cref="Available"/>.</summary>
    public void Take(double amount)
    {
        if (!double.IsPositiveInfinity(tokens))
            tokens -= amount;
    }

    /// <summary>True when the bucket has been full long enough that forgetting it changes nothing.</summary>
    public bool IsFull(double rate, double burst, long nowMs) => Available(rate, burst, nowMs) >= burst;
}
