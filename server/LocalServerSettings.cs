using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer;

/// <summary>Settings of the local game server and its account store. Every field has a working default.</summary>
public sealed class LocalServerSettings
{
    /// <summary>Address Kestrel listens on. Loopback unless a host deliberately opens it up.</summary>
    public string ListenAddress = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (see <see cref="LocalGameServer.BaseAddress"/>).</summary>
    public int Port = 8088;

    /// <summary>The SQLite file; null means "accounts.db" in the game's folder of the user's local data.</summary>
    public string? DatabasePath;

    /// <summary>Cash a new account starts with.</summary>
    public long StartCash = 100_000;

    /// <summary>The slot machine: pot seeds, the pots' share of stakes, the spin pace.</summary>
    public Slot.SlotSettings Slot = new();

    /// <summary>PBKDF2 rounds for new password hashes; values below <see cref="PasswordHasher.MinIterations"/> are raised to it.</summary>
    public int PasswordIterations = PasswordHasher.MinIterations;

    /// <summary>How long an issued session secret stays valid, in ms.</summary>
    public long SessionLifetimeMs = 30L * 24 * 60 * 60 * 1000;

    /// <summary>How many live session secrets one account keeps (one per device, roughly); the oldest go first.</summary>
    public int MaxSessionsPerAccount = 5;

    /// <summary>The clock in ms since 1970-01-01 UTC; tests replace it.</summary>
    public Func<long> NowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Reliable-UDP port of the table server hosted here (0 picks a free one); see <see cref="LocalGameServer.StartTableServer"/>.</summary>
    public int TablePort = 8089;

    /// <summary>WebSocket port of the table server (encoding B, for the game's WebSocket client); 0: no WebSocket side.</summary>
    public int TableWsPort;

    /// <summary>Test seats at the hosted table server ("fake_" ids seated without an account). Off unless a test or load run turns it on.</summary>
    public bool AllowTestSeats;

    /// <summary>Connections the hosted table server holds at once (players and connections not yet spoken).</summary>
    public int TableMaxPeers = FishTable.Net.ServerLimits.DefaultMaxPeers;

    /// <summary>Longest wait for the hosted table server's thread to open its sockets, in ms.</summary>
    public int TableStartTimeoutMs = 5_000;

    /// <summary>Adds log providers (console, file, a test's capture). Request paths are filtered out whatever is added here.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging;

    public static string DefaultDatabasePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "FishTable", "accounts.db");
    }
}
