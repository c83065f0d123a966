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

    /// <summary>The lobby's feeds: jackpot seeds, the big-kill threshold, the events file, the push gap.</summary>
    public Lobby.LobbyFeedSettings Feeds = new();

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

    /// <summary>
    /// The game ports ("lstPort", which the client reads too): each a table server on reliable UDP and, on the
    /// same TCP number, WebSocket with encoding B, serving the table routes and the lobby's. The client picks
    /// one at random for its lobby connection.
    /// </summary>
    public int[] GamePorts = [8886, 8887, 8888, 8889];

    /// <summary>The game port of solo tables ("portSolo"); "bestServer" names the other game ports, one per stake.</summary>
    public int SoloPort = 8888;

    /// <summary>
    /// A single table server instead of the game ports, on this reliable-UDP port (0 picks a free one) with
    /// WebSocket on <see cref="TableWsPort"/>; it names itself in "bestServer". Null: the game ports.
    /// </summary>
    public int? TablePort;

    /// <summary>WebSocket port of the single table server (encoding B); 0: no WebSocket side.</summary>
    public int TableWsPort;

    /// <summary>Failed logins one account may have in <see cref="FailedLoginWindowMs"/> before its logins are refused for the rest of it.</summary>
    public int MaxFailedLoginsPerAccount = 5;

    /// <summary>The same for one source address, over all accounts.</summary>
    public int MaxFailedLoginsPerAddress = 30;

    public long FailedLoginWindowMs = 5 * 60_000;

    /// <summary>Accounts one device may register.</summary>
    public int MaxRegistrationsPerDevice = 5;

    /// <summary>Accounts all devices together may register in one day (Vietnam time).</summary>
    public int MaxRegistrationsPerDay = 1_000;

    /// <summary>
    /// The phone-check signing key (16 letters and digits), shared with the client. Null: drawn at the
    /// first start and kept in the data folder, beside the database.
    /// </summary>
    public string? PhoneCheckKey;

    /// <summary>How long the stand-in telco takes to check a scratch card, in ms.</summary>
    public long CardCheckDelayMs = 5_000;

    /// <summary>The HTTP test controls under "/test/" (kick, pause, lobby settings, failures). Off unless a test run turns them on.</summary>
    public bool EnableTestControls;

    /// <summary>Test seats at the hosted table server ("fake_" ids seated without an account). Off unless a test or load run turns it on.</summary>
    public bool AllowTestSeats;

    /// <summary>Connections the hosted table server holds at once (players and connections not yet spoken).</summary>
    public int TableMaxPeers = FishTable.Net.ServerLimits.DefaultMaxPeers;

    /// <summary>Longest wait for the hosted table server's thread to open its sockets, in ms.</summary>
    public int TableStartTimeoutMs = 5_000;

    /// <summary>The dice table's phase lengths, payout and chat limits.</summary>
    public Dice.DiceSettings Dice = new();

    /// <summary>The account screens: announcement seeds, ranking prizes, feedback and verification-code limits.</summary>
    public Accounts.AccountScreenSettings Account = new();

    /// <summary>The start-up routes and the bundle host.</summary>
    public StartupRouteSettings Startup = new();

    /// <summary>Adds log providers (console, file, a test's capture). Request paths are filtered out whatever is added here.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging;

    /// <summary>Puts the HTTP side and the four game ports on free port numbers (the third is the solo port).</summary>
    public void UseFreePorts()
    {
        Port = 0;
        TablePort = null;
        GamePorts = Lobby.FreePorts.ForGamePorts(4);
        SoloPort = GamePorts[2];
    }

    public static string DefaultDatabasePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "FishTable", "accounts.db");
    }
}
