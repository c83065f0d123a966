using FishTable.Rules;

namespace FishTable.Net.Server;

/// <summary>
/// Settings of a table server, given by the host that creates it. Every field has a working default:
/// a reliable-UDP transport on the port, the account check over HTTP, no cash ledger, no test seats,
/// the system clock and a real thread.
/// </summary>
public sealed class VazEdServerOptions
{
    /// <summary>
    /// Seats for players whose id begins with "fake_", without an account check: the password is the
    /// seat's cash. For tests and load runs only; off unless the host turns it on.
    /// </summary>
    public bool AllowTestSeats;

    /// <summary>Checks the credentials of "play". Null: the account service over HTTP at its default address.</summary>
    public IAccountCheck? AccountCheck;

    /// <summary>Where the change of cash of a seat that leaves is saved. Null: nothing is saved.</summary>
    public ICashLedger? CashLedger;

    /// <summary>The room kind of every world this server makes.</summary>
    public RoomKind RoomType = RoomKind.Freedom;

    /// <summary>
    /// Makes the transport from the reliable-UDP port and the WebSocket port (0 when none). Null: a
    /// <see cref="LiteNetServer"/>, or a <see cref="CombinedServer"/> when a WebSocket port is given.
    /// </summary>
    public Func<int, int, NetworkServer>? TransportFactory;

    /// <summary>
    /// What peers may cost the default transport: the peer limit (<see cref="ServerLimits.MaxPeers"/>,
    /// 4,096 by default), pending connections, request rates per address and each peer's message budget.
    /// A <see cref="TransportFactory"/> passes them on itself.
    /// </summary>
    public ServerLimits Limits = new();

    /// <summary>The encoding WebSocket peers speak when the default transport is made (A, or B for the game's WebSocket client).</summary>
    public WireEncoding WebSocketEncoding = WireEncoding.A;

    /// <summary>The clock in ms of the loop and of every world it makes. Null: <see cref="TimeUtil.TimeStamp"/>.</summary>
    public IClock? Clock;

    /// <summary>How the loop waits between passes, in ms. Null: <see cref="Thread.Sleep(int)"/>.</summary>
    public Action<int>? Sleep;

    /// <summary>
    /// No thread of its own: the owner calls <see cref="VazEdServer.Open"/>, then <see cref="VazEdServer.Pass"/>
    /// for every pass (or <see cref="VazEdServer.RunLoop"/> on a thread it owns), then <see cref="VazEdServer.Close"/>.
    /// </summary>
    public bool ManualMode;

    /// <summary>
    /// How often the cash changes of seated players are saved while they play, in ms (and at every wave
    /// end), so a crash loses at most this much play. 0 or less: only when a seat leaves.
    /// </summary>
    public long CheckpointMs = 5_000;

    /// <summary>Longest chat text relayed, in characters; longer texts are cut.</summary>
    public int MaxChatLength = 200;

    /// <summary>The host's routes (login, lobby) on the same connections. Null: other routes get no answer.</summary>
    public IServerRoutes? Routes;

    /// <summary>
    /// The port "bestServer" names for a stake index and a WebSocket client. Null: this server names itself
    /// (its WebSocket port for a WebSocket client).
    /// </summary>
    public Func<int, bool, int>? BestServer;

    /// <summary>
    /// The gun kinds a client may shoot ("type" of "shoot"): <see cref="Config.BulletType.Bullet1"/> up to
    /// this one. Other kinds are dropped unread.
    /// </summary>
    public Config.BulletType MaxShotKind = Config.BulletType.Bullet4;

    /// <summary>The item counts "state" reports for an account (rapid fire, snipe, bomb). Null: none held.</summary>
    public Func<long, SeatItems>? ItemCounts;

    /// <summary>Items held per account, duel stakes and jackpot pools. Null: no items held, no duels, no jackpot pays.</summary>
    public ITableBank? Bank;

    /// <summary>This server hosts solo duels ("play" with solo 1); elsewhere such a "play" is refused.</summary>
    public bool SoloTables;

    /// <summary>Time from the second seat of a duel to its start (the clients' count-down and versus), in ms.</summary>
    public long SoloStartDelayMs = 9_000;

    /// <summary>Chat lines a seat may send per second, and at once after a pause.</summary>
    public float ChatPerSecond = 1f;

    public float ChatBurst = 3f;

    /// <summary>Where a table reports shot takings and big kills to its host. Null: nowhere.</summary>
    public ITableReports? Reports;

    /// <summary>How often the takings of <see cref="Reports"/> are handed over, in ms (batched).</summary>
    public long ReportMs = 2_000;

    /// <summary>Diagnostic lines (never a password). Null: the rules' log.</summary>
    public Action<string>? Log;
}

/// <summary>The items one seat holds, as "state" reports them.</summary>
public readonly record struct SeatItems(int RapidFire, int Snipe, int Bomb);
