using System.Globalization;
using FishTable.Json;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer.Money;

/// <summary>Small helpers for the money tables' commands inside a caller's transaction.</summary>
static class Sql
{
    public static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    public static void Exec(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        cmd.ExecuteNonQuery();
    }

    public static long Scalar(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        using var cmd = Command(c, tx, sql);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>An account's last rows as a history lists them: <paramref name="sql"/> takes $a (the account) and $n (how many).</summary>
    public static JSONArray History(SqliteConnection c, SqliteTransaction? tx, string sql, long accountId, int count,
        Func<SqliteDataReader, JSONNode> row)
    {
        var rows = new JSONArray();
        using var q = Command(c, tx, sql);
        q.Parameters.AddWithValue("$a", accountId);
        q.Parameters.AddWithValue("$n", count);
        using var r = q.ExecuteReader();
        while (r.Read())
        {
            rows.Add(row(r));
        }
        return rows;
    }
}
