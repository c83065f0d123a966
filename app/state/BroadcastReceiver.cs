namespace FishTable.AppState;

/// <summary>
/// The in-app event bus: at most one listener per key, called at once on the raiser's thread with one value.
/// </summary>
public static class BroadcastReceiver
{
    public const string ACTION_UPDATE_CASH = "ACTION_UPDATE_CASH";
    public const string ACTION_UPDATE_FULLNAME = "ACTION_UPDATE_FULLNAME";
    public const string ACTION_UPDATE_AVATAR = "ACTION_UPDATE_AVATAR";
    public const string ACTION_UPDATE_ANNOUNCES = "ACTION_UPDATE_ANNOUNCES";
    public const string ACTION_UPDATE_SN = "ACTION_UPDATE_SN";
    public const string ACTION_UPDATE_RF = "ACTION_UPDATE_RF";
    public const string ACTION_UPDATE_BOMB = "ACTION_UPDATE_BOMB";
    public const string ACTION_UPDATE_REMAINTIME = "ACTION_UPDATE_REMAINTIME";
    public const string ACTION_UPDATE_CASH_GAME = "ACTION_UPDATE_CASH_GAME";
    public const string ACTION_UPDATE_CASH_TX = "ACTION_UPDATE_CASH_TX";
    public const string ACTION_ON_CHAT_TX = "ACTION_ON_CHAT_TX";
    public const string ACTION_UPDATE_CASH_SLOT = "ACTION_UPDATE_CASH_SLOT";

    private static readonly Dictionary<string, Action<object?>> broadcasts = new(StringComparer.Ordinal);

    /// <summary>Makes listener the listener of key; a taken key keeps its first listener.</summary>
    public static void Register(string key, Action<object?> listener)
    {
        if (key is null || listener is null)
        {
            return;
        }
        lock (broadcasts)
        {
            if (broadcasts.ContainsKey(key))
            {
                AppLog.Write("Can't register broadcast.");
                return;
            }
            broadcasts[key] = listener;
        }
    }

    public static void UnRegister(string key)
    {
        if (key is null)
        {
            return;
        }
        lock (broadcasts)
        {
            if (!broadcasts.Remove(key))
            {
                AppLog.Write("Broadcast not exist.");
            }
        }
    }

    /// <summary>Calls the key's listener (exact, case-sensitive key) with value before returning.</summary>
    public static void Broadcast(string key, object? value = null)
    {
        if (key is null)
        {
            return;
        }
        Action<object?>? listener;
        lock (broadcasts)
        {
            broadcasts.TryGetValue(key, out listener);
        }
        listener?.Invoke(value);
    }

    /// <summary>Whether key has a listener.</summary>
    public static bool IsRegistered(string key)
    {
        lock (broadcasts)
        {
            return key is not null && broadcasts.ContainsKey(key);
        }
    }

    /// <summary>Removes every listener (tests, and a full restart of the client).</summary>
    public static void Reset()
    {
        lock (broadcasts)
        {
            broadcasts.Clear();
        }
    }
}
