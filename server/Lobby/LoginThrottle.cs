namespace FishTable.LocalServer.Lobby;

/// <summary>
/// Limits failed logins, per account and per source address, for every login route. Each key counts
/// its failures in a window; once a key reaches its limit, logins for it are refused until the window
/// that began with its first failure has passed. A success clears the account's count (not the address's).
/// Thread-safe; the clock is the server's.
/// </summary>
public sealed class LoginThrottle(Func<long> nowMs, int maxPerAccount = 5, int maxPerAddress = 30, long windowMs = 5 * 60_000)
{
    const int MaxKeys = 100_000;

    readonly object gate = new();
    readonly Dictionary<string, (int Failures, long Since)> counts = new(StringComparer.Ordinal);

    /// <summary>True when a login for the account from the address may be tried now.</summary>
    public bool Allows(string? account, string? address)
    {
        long now = nowMs();
        lock (gate)
        {
            return Below(AccountKey(account), maxPerAccount, now) && Below(AddressKey(address), maxPerAddress, now);
        }
    }

    public void Failed(string? account, string? address)
    {
        long now = nowMs();
        lock (gate)
        {
            if (counts.Count >= MaxKeys) Prune(now);
            Count(AccountKey(account), now);
            Count(AddressKey(address), now);
        }
    }

    public void Succeeded(string? account)
    {
        lock (gate)
        {
            if (AccountKey(account) is string key) counts.Remove(key);
        }
    }

    static string? AccountKey(string? account) => string.IsNullOrEmpty(account) ? null : "a:" + account.ToLowerInvariant();

    static string AddressKey(string? address) => "ip:" + (address ?? "?");

    bool Below(string? key, int limit, long now)
    {
        if (key == null || !counts.TryGetValue(key, out var c)) return true;
        if (now - c.Since >= windowMs)
        {
            counts.Remove(key);
            return true;
        }
        return c.Failures < limit;
    }

    void Count(string? key, long now)
    {
        if (key == null) return;
        counts[key] = counts.TryGetValue(key, out var c) && now - c.Since < windowMs ? (c.Failures + 1, c.Since) : (1, now);
    }

    void Prune(long now)
    {
        foreach (var (key, c) in counts.ToArray())
            if (now - c.Since >= windowMs) counts.Remove(key);
        if (counts.Count >= MaxKeys) counts.Clear();
    }
}
