/*
 * Builds the money routes over a temporary store so that tests can call them without a network,
 * move time by hand and read the database behind them. The constructor chains settings, store,
 * credit and routes; Ask then hands a request to the routes, and Cash, JournalSum and Scalar read
 * back what it left. Cash goes through the store, while Scalar opens its own connection to the
 * database file and so sees what has been committed.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.LocalServer.Money;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

/// <summary>The money routes on a store of their own with a manual clock, called directly; pushes recorded.</summary>
public sealed class MoneyRig : IDisposable
{
    public readonly TempDb Db = new();
    /// <summary>
    /// The NowMs lambda captures the rig and not the value, so raising this field moves the time
    /// for whatever asks the settings for it.
    /// </summary>
    public long Now = 1_800_000_000_000;
    public readonly AccountStore Store;
    public readonly LobbySettings Lobby = new();
    public readonly CashCredit Credit;
    public readonly MoneyRoutes Routes;
    public readonly RecordingPushes Recorder = new();

    public MoneyRig()
    {
        LocalServerSettings settings = Db.Settings();
        settings.NowMs = () => Now;
        settings.PasswordIterations = PasswordHasher.MinIterations;
        Store = AccountStore.Open(settings);
        Credit = new CashCredit(Store) { Pushes = Recorder };
        Routes = new MoneyRoutes(Store, Lobby, new CashCreditCall(Credit), Db.Folder);
    }

    /// <summary>The pushes made so far, in order.</summary>
    public List<(long? UserId, string Route, JSONClass Msg)> Pushes => Recorder.Sent.ToList();

    public long NewAccount(string name) => Store.CreateAccount(name, "secret-pw").Account!.Id;

    public long Cash(long id) => Store.GetAccount(id)!.Cash;

    public JSONClass Ask(string route, long? userId, JSONClass msg) => Routes.Answer(route, userId, msg);

    /// <summary>The test cards in clear, as the file lists them.</summary>
    public List<(string Telco, long Value, string Serial, string Pin)> TestCards() =>
        File.ReadAllLines(Routes.TestCardsPath)
            .Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => l.Split(' '))
            .Select(p => (p[0], long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), p[2], p[3]))
            .ToList();

    /// <summary>The sum of the account's journal lines.</summary>
    public long JournalSum(long id) => Scalar("SELECT COALESCE(SUM(delta), 0) FROM cash_log WHERE account_id = $a", id);

    /// <summary>
    /// Binds id to $a. A NULL result arrives as DBNull, which Convert refuses with an exception, so
    /// SUM or MAX over possibly no rows needs COALESCE.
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

    public void Dispose()
    {
        // Reverse order of construction: the routes use the store, and the store works on the
        // files of Db.
        Routes.Dispose();
        Store.Dispose();
        Db.Dispose();
    }
}
