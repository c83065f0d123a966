namespace FishTable.App;

/// <summary>
/// A list screen's last answer, kept to show again instead of asking. It is good for the player it was
/// fetched for and for <see cref="MaxAgeMs"/> of wall-clock time from its arrival (time in other scenes and
/// with the screen closed counts too).
/// </summary>
public sealed class HeldAnswer<T> where T : class
{
    private readonly Func<long> _nowMs;
    private T? _value;
    private long _playerId;
    private long _receivedAtMs;

    public long MaxAgeMs;

    /// <param name="maxAgeMs">How long the answer may be shown again.</param>
    /// <param name="nowMs">The wall clock in milliseconds; by default the system's.</param>
    public HeldAnswer(long maxAgeMs, Func<long>? nowMs = null)
    {
        MaxAgeMs = maxAgeMs;
        _nowMs = nowMs ?? (() => Environment.TickCount64);
    }

    public void Keep(T value, long playerId)
    {
        _value = value;
        _playerId = playerId;
        _receivedAtMs = _nowMs();
    }

    /// <summary>The held answer when it is the player's and still fresh; otherwise null.</summary>
    public T? For(long playerId)
    {
        if (_value == null || playerId != _playerId) return null;
        long age = _nowMs() - _receivedAtMs;
        return age >= 0 && age < MaxAgeMs ? _value : null;
    }

    public void Forget() => _value = null;
}
