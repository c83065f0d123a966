namespace FishTable.LocalServer.Lobby;

/// <summary>
/// Limits failed logins, per account and per source address, for every login route. Each key counts
/// its failures in a window, and the attempts still being checked count as failures until they end, so
/// a burst sent at once is held to the limit too. Once a key reaches its limit, logins for it are refused
/// until the window that began with its first failure has passed. A success clears the account's count
/// (not the address's). Thread-safe; the clock is the server's.
/// </summary>
public sealed class LoginThrottle(Func<long> nowMs, int maxPerAccount = 5, int maxPerAddress = 30, long windowMs = 5 * 60_000)
{
    const int MaxKeys = 100_000;

    sealed class Entry
    {
        public int Failures;
        public long Since;
        public int InFlight;
    }

    readonly object gate = new();
    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Starts an attempt when the account and the address are both below their limits; false refuses it.</summary>
    public bool TryBegin(string? account, string? address)
    {
        long now = nowMs();
        lock (gate)
        {
            string? a = AccountKey(account);
            string ip = AddressKey(address);
            if (!Below(a, maxPerAccount, now) || !Below(ip, maxPerAddress, now)) return false;
            if (entries.Count >= MaxKeys) Prune(now);
            if (a != null) Get(a).InFlight++;
            Get(ip).InFlight++;
            return true;
        }
    }

    /// <summary>Ends an attempt begun with <see cref="TryBegin"/>: a failure counts for both keys, a success clears the account.</summary>
    public void End(string? account, string? address, bool failed, bool succeeded)
    {
        long now = nowMs();
        lock (gate)
        {
            string? a = AccountKey(account);
            string ip = AddressKey(address);
            foreach (string? key in new[] { a, ip })
            {
                if (key == null || !entries.TryGetValue(key, out Entry? e)) continue;
                e.InFlight = Math.Max(0, e.InFlight - 1);
                if (failed)
                {
                    if (e.Failures == 0 || now - e.Since >= windowMs) (e.Failures, e.Since) = (0, now);
                    e.Failures++;
                }
            }
            if (succeeded && a != null && entries.TryGetValue(a, out Entry? acc))
            {
                acc.Failures = 0;
                if (acc.InFlight == 0) entries.Remove(a);
            }
        }
    }

    static string? AccountKey(string? account) => string.IsNullOrEmpty(account) ? null : "a:" + account.ToLowerInvariant();

    static string AddressKey(string? address) => "ip:" + (address ?? "?");

    Entry Get(string key)
    {
        if (!entries.TryGetValue(key, out Entry? e)) entries[key] = e = new Entry();
        return e;
    }

    bool Below(string? key, int limit, long now)
    {
        if (key == null || !entries.TryGetValue(key, out Entry? e)) return true;
        if (e.Failures > 0 && now - e.Since >= windowMs) e.Failures = 0;
        return e.Failures + e.InFlight < limit;
    }

    void Prune(long now)
    {
        foreach (var (key, e) in entries.ToArray())
            if (e.InFlight == 0 && (e.Failures == 0 || now - e.Since >= windowMs)) entries.Remove(key);
    }
}
