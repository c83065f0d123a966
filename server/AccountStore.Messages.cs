using System.Globalization;
using FishTable.Json;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>Kinds of the messages kept for a player while away ("type" of the item).</summary>
public enum PendingType
{
    Raw = 0,
    CashChangeByAdmin = 1,
    CashChangeByTopWeek = 2,
    CashChangeByTopMonth = 3,
    CashChangeByTopCashIn = 4,
}

// Messages kept for players while away, and the admin's cash changes that leave one.
public sealed partial class AccountStore
{
    /// <summary>The text of a pending item: {type, data}.</summary>
    public static string PendingText(PendingType type, JSONNode data) =>
        new JSONClass { ["type"] = (int)type, ["data"] = data }.ToString();

    /// <summary>Keeps a message for the account until it asks for its pending messages.</summary>
    public void QueuePending(long userId, string body)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        InsertPending(c, tx, userId, body, Now);
        tx.Commit();
    }

    internal static void InsertPending(SqliteConnection c, SqliteTransaction tx, long userId, string body, long now)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO pending_messages (account_id, body, created_ms) VALUES ($id, $body, $now)";
        cmd.Parameters.AddWithValue("$id", userId);
        cmd.Parameters.AddWithValue("$body", body);
        cmd.Parameters.AddWithValue("$now", now);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The account's undelivered messages in the order they were kept, marked delivered in the same
    /// transaction, so each is handed out once. An item whose text is not a JSON object is marked too but
    /// left out, and reported through <paramref name="skipped"/> (its id).
    /// </summary>
    public IReadOnlyList<string> TakePending(long userId, Action<long>? skipped = null)
    {
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        var items = new List<string>();
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT id, body FROM pending_messages WHERE account_id = $id AND delivered_ms IS NULL ORDER BY id";
            read.Parameters.AddWithValue("$id", userId);
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                string body = r.GetString(1);
                if (IsJsonObject(body)) items.Add(body);
                else skipped?.Invoke(r.GetInt64(0));
            }
        }
        using (var mark = c.CreateCommand())
        {
            mark.Transaction = tx;
            mark.CommandText = "UPDATE pending_messages SET delivered_ms = $now WHERE account_id = $id AND delivered_ms IS NULL";
            mark.Parameters.AddWithValue("$now", now);
            mark.Parameters.AddWithValue("$id", userId);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
        return items;
    }

    static bool IsJsonObject(string text)
    {
        // The tree's own parser forgives broken text; this check must not.
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Gold credited for a card top-up, journalled with its kind (what the top-up race sums).</summary>
    public CashChange CardTopUp(long userId, long gold, string reason)
    {
        if (gold <= 0) return CashChange.Refused(CashChangeError.None);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        CashChange change = ApplyInTransaction(c, tx, userId, gold, TrimReason(reason), allowNegative: false, JournalSource.CardTopUp);
        if (change.Ok) tx.Commit();
        return change;
    }

    static long ReadLong(SqliteDataReader r, int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
}
