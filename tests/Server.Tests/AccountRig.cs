/*
 * Builds what the account screen tests need: a temporary database, seed and prize files, a
 * settable clock, and the store, cash credit and routes wired together. Tests call routes through
 * Ask, and insert or read rows directly with Game, Exec and Scalar, which use connections of their
 * own beside the open store. Restart replaces the store, credit, throttle and routes, while the
 * database, Now, Lobby, Recorder and Log carry over, so pushes and log lines add up across
 * restarts.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Accounts;
using FishTable.LocalServer.Lobby;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

/// <summary>
/// The account screens' routes on a store of their own with a manual clock, called directly; pushes recorded.
/// <see cref="Restart"/> opens the same database again, as a new start of the server would.
/// </summary>
public sealed class AccountRig : IDisposable
{
    public const string Seeds = """
        [
          {"Key": "one", "Time": "2026-12-01 08:00:00", "Type": 0, "Content": "Thông báo hệ thống"},
          {"Key": "two", "Time": "2026-12-02 21:30:15", "Type": 2, "Content": "Tin của Admin"},
          {"Key": "broken", "Time": "hôm qua", "Type": 1, "Content": "left out"},
          {"Key": "three", "Time": "2026-12-03 00:00:00", "Type": 1, "Content": "<b>Bắn cá</b> & vui"}
        ]
        """;

    /// <summary>
    /// The position in each array is the place, counted from 0. The 0 for the second monthly place
    /// lets tests check that such a place gets neither a prize entry nor a payout.
    /// </summary>
    public const string Prizes = """{"week": [1000, 500, 200], "month": [9000, 0, 3000]}""";

    public readonly TempDb Db = new();
    /// <summary>
    /// Milliseconds since the Unix epoch. Store, throttle and routes read this field through
    /// lambdas, so a new value counts from their next call on.
    /// </summary>
    public long Now = EventCatalog.ParseVietnamTime("2026-12-10 12:00:00")!.Value;
    public readonly LobbySettings Lobby = new();
    public readonly RecordingPushes Recorder = new();
    public readonly List<string> Log = [];
    public AccountStore Store = null!;
    public CashCredit Credit = null!;
    public AccountScreenRoutes Routes = null!;
    public LoginThrottle Throttle = null!;
    readonly AccountScreenSettings screen;

    public AccountRig(string seeds = Seeds, string prizes = Prizes)
    {
        // The folder has to exist before the two files are written into it, and both files before
        // Open builds the routes that read them.
        Directory.CreateDirectory(Db.Folder);
        screen = new AccountScreenSettings
        {
            AnnouncementsPath = Path.Combine(Db.Folder, "announcements.json"),
            RankingPrizesPath = Path.Combine(Db.Folder, "rankings.json"),
        };
        File.WriteAllText(screen.AnnouncementsPath, seeds);
        File.WriteAllText(screen.RankingPrizesPath, prizes);
        Open();
    }

    void Open()
    {
        LocalServerSettings settings = Db.Settings();
        settings.NowMs = () => Now;
        // The lowest allowed iteration count keeps creating accounts quick.
        settings.PasswordIterations = PasswordHasher.MinIterations;
        Store = AccountStore.Open(settings);
        Credit = new CashCredit(Store) { Pushes = Recorder };
        Throttle = new LoginThrottle(() => Now);
        Routes = new AccountScreenRoutes(Store, Credit, Lobby, new Connections(), Throttle, () => Now, screen, Log.Add);
    }

    /// <summary>Closes the store and opens it again over the same file (the seeds and prizes read again).</summary>
    public void Restart()
    {
        // Routes go first because they work on the store; the new store then opens a file the old
        // one has let go of.
        Routes.Dispose();
        Store.Dispose();
        Open();
    }

    /// <summary>
    /// A refused name or password leaves Account null, and the test stops here with an exception.
    /// </summary>
    public long NewAccount(string name, string nickname = "") => Store.CreateAccount(name, "Matkhau123", nickname).Account!.Id;

    public JSONClass Ask(string route, long? userId, JSONClass? msg = null) => Routes.Answer(route, userId, msg ?? new JSONClass());

    /// <summary>A settled seat, as the table host writes it.</summary>
    public void Game(long userId, long atMs, long gain, int room = 0, int stake = 1, long net = 0) =>
        Exec("INSERT INTO table_games (account_id, at_ms, room, stake, net, cash_gain) VALUES ($a, $at, $room, $stake, $net, $gain)",
            ("$a", userId), ("$at", atMs), ("$room", room), ("$stake", stake), ("$net", net), ("$gain", gain));

    public void Exec(string sql, params (string Name, object Value)[] args)
    {
        using var c = new SqliteConnection("Data Source=" + Db.File);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The SQL must name its parameter $a. A query without rows gives 0, because Convert turns null
    /// into 0.
    /// </summary>
    public long Scalar(string sql, long id)
    {
        using var c = new SqliteConnection("Data Source=" + Db.File);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$a", id);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public long Cash(long id) => Store.GetAccount(id)!.Cash;

    public void Dispose()
    {
        Routes.Dispose();
        Store.Dispose();
        Db.Dispose();
    }
}
