using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;
using FishTable.Rules;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

/// <summary>Pushes to accounts and to everyone, recorded.</summary>
public sealed class RecordedPushes : IAccountPushes
{
    public readonly ConcurrentQueue<(long UserId, string Route, JSONClass Msg)> ToAccounts = new();
    public readonly ConcurrentQueue<(string Route, JSONClass Msg)> ToAll = new();

    public void ToAccount(long userId, string route, JSONClass msg) => ToAccounts.Enqueue((userId, route, msg));

    public void ToEveryone(string route, JSONClass msg) => ToAll.Enqueue((route, msg));
}

/// <summary>
/// A table server in manual mode over a fake transport with the real account store behind it: accounts checked
/// by their session secrets, seats saved to the store, items, duel stakes and jackpots through the table bank.
/// </summary>
public sealed class BankRig : IDisposable
{
    public readonly TempDb Db = new();
    public readonly AccountStore Store;
    public readonly LobbyFeeds Feeds;
    public readonly RecordedPushes Pushes = new();

    /// <summary>Accounts the bank takes for not online (their messages are kept instead of pushed).</summary>
    public readonly HashSet<long> Offline = new();
    public readonly TableRig Table;
    public long StoreNow = 1_800_000_000_000;
    readonly Dictionary<string, string> secrets = new();

    public BankRig(bool soloTables = true, Action<VazEdServerOptions>? adjust = null, bool resetsTuning = true)
    {
        LocalServerSettings settings = Db.Settings();
        settings.NowMs = () => StoreNow;
        Store = AccountStore.Open(settings);
        Feeds = new LobbyFeeds(Store, new LobbyFeedSettings(), settings.NowMs, new Connections(), EventCatalog.Empty);
        var bank = new TableBank(Store, Feeds, () => Pushes, id => !Offline.Contains(id));
        Table = new TableRig(adjust: o =>
        {
            o.AccountCheck = new StoreAccountCheck(Store);
            o.CashLedger = Store;
            o.Bank = bank;
            o.SoloTables = soloTables;
            adjust?.Invoke(o);
        }, resetsTuning: resetsTuning);
    }

    public VazEdServer Server => Table.Server;

    public FakeTransport Transport => Table.Transport;

    /// <summary>A new account with its start cash changed to <paramref name="cash"/> (journalled), ready to play.</summary>
    public long Account(string name, long cash = 100_000)
    {
        Account a = Store.CreateAccount(name, "pw123456").Account!;
        long delta = cash - a.Cash;
        if (delta != 0)
        {
            Store.ApplyCashDelta(a.Id, delta, "test", allowNegative: true);
        }

        secrets[name] = Store.IssueSessionSecret(a.Id)!;
        return a.Id;
    }

    public JSONNode? Play(string peer, string name, int index, int solo = 0, int passes = 3)
    {
        var data = new JSONClass
        {
            ["playerId"] = name,
            ["password"] = secrets[name],
            ["index"] = index,
            ["appId"] = "",
            ["vcode"] = 7,
            ["tableId"] = 0,
            ["solo"] = solo,
        };
        return Table.Ask(peer, "play", data, passes);
    }

    public long Cash(long id) => Store.GetAccount(id)!.Cash;

    public long Scalar(string sql, long id)
    {
        using var c = new SqliteConnection("Data Source=" + Db.File);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$a", id);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }

    public long JournalSum(long id) => Scalar("SELECT COALESCE(SUM(delta), 0) FROM cash_log WHERE account_id = $a", id);

    /// <summary>Passes until every save and bank change handed over so far is on disk and its completion has run.</summary>
    public void Settle()
    {
        for (int i = 0; i < 5; i++)
        {
            Assert.True(Server.FlushSaves(10_000));
            Table.Server.Pass();
        }

        long deadline = Environment.TickCount64 + 10_000;
        while (Server.WorkInFlight > 0 && Environment.TickCount64 < deadline)
        {
            Thread.Sleep(1);
            Server.Pass();
        }
    }

    /// <summary>Advances the table's clock by <paramref name="ms"/> in steps, one pass each.</summary>
    public void Run(long ms, long stepMs = 100)
    {
        for (long t = 0; t < ms; t += stepMs)
        {
            Table.Clock.Advance(Math.Min(stepMs, ms - t));
            Server.Pass();
        }
    }

    public void Dispose()
    {
        Table.Dispose();
        Server.FlushSaves(10_000);
        Store.Dispose();
        Db.Dispose();
    }
}
