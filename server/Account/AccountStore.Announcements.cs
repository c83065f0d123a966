using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>The state of an announcement for one account: 0 unread, 1 read, 2 deleted.</summary>
public static class AnnouncementStat
{
    public const int Unread = 0;
    public const int Read = 1;
    public const int Deleted = 2;
}

/// <summary>Kinds of an announcement ("Type"): 0 system, 2 admin, anything else a plain one.</summary>
public static class AnnouncementType
{
    public const int System = 0;
    public const int Plain = 1;
    public const int Admin = 2;
}

/// <summary>One announcement as one account sees it; <see cref="ForAll"/> tells the lists apart.</summary>
public sealed record AnnouncementRow(long Id, bool ForAll, int Type, string Content, long AtMs, int Stat);

/// <summary>An announcement to everybody from the seed file, kept once under its key.</summary>
public sealed record AnnouncementSeed(string Key, long AtMs, int Type, string Content);

// Announcements to everybody and personal ones, with each account's read and delete marks.
public sealed partial class AccountStore
{
    public const int MaxAnnouncementLength = 2_000;

    /// <summary>Adds the seeds whose key is not stored yet, in file order (the first one of a new file gets id 1).</summary>
    public int SeedAnnouncements(IReadOnlyList<AnnouncementSeed> seeds)
    {
        ArgumentNullException.ThrowIfNull(seeds);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        int added = 0;
        foreach (AnnouncementSeed s in seeds)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO announcements (account_id, seed_key, type, content, at_ms)
                SELECT NULL, $key, $type, $content, $at WHERE NOT EXISTS (SELECT 1 FROM announcements WHERE seed_key = $key)
                """;
            cmd.Parameters.AddWithValue("$key", s.Key);
            cmd.Parameters.AddWithValue("$type", s.Type);
            cmd.Parameters.AddWithValue("$content", ClipAnnouncement(s.Content));
            cmd.Parameters.AddWithValue("$at", s.AtMs);
            added += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return added;
    }

    /// <summary>Posts a personal announcement to the account (an exchange's card details, a prize); returns its id.</summary>
    public long PostAnnouncement(long userId, string content, int type = AnnouncementType.Plain)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        long id = InsertAnnouncement(c, tx, userId, content, type, Now);
        tx.Commit();
        return id;
    }

    /// <summary>The same inside the caller's transaction, so the announcement goes in with the caller's own rows.</summary>
    internal static long InsertAnnouncement(SqliteConnection c, SqliteTransaction tx, long userId, string content, int type, long atMs)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO announcements (account_id, type, content, at_ms) VALUES ($a, $type, $content, $at) RETURNING id";
        cmd.Parameters.AddWithValue("$a", userId);
        cmd.Parameters.AddWithValue("$type", type);
        cmd.Parameters.AddWithValue("$content", ClipAnnouncement(content));
        cmd.Parameters.AddWithValue("$at", atMs);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    static string ClipAnnouncement(string? s) => s == null ? "" : s.Length <= MaxAnnouncementLength ? s : s[..MaxAnnouncementLength];

    /// <summary>
    /// The announcements the account sees, newest first: every one to everybody (with the account's mark, 0
    /// when none) and its own personal ones that it has not deleted; at most <paramref name="limit"/> of each.
    /// </summary>
    public IReadOnlyList<AnnouncementRow> AnnouncementsOf(long userId, int limit)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT * FROM (
                SELECT n.id, 1, n.type, n.content, n.at_ms, COALESCE(m.stat, 0) FROM announcements n
                LEFT JOIN announcement_marks m ON m.announcement_id = n.id AND m.account_id = $a
                WHERE n.account_id IS NULL ORDER BY n.at_ms DESC, n.id DESC LIMIT $n)
            UNION ALL
            SELECT * FROM (
                SELECT n.id, 0, n.type, n.content, n.at_ms, COALESCE(m.stat, 0) FROM announcements n
                LEFT JOIN announcement_marks m ON m.announcement_id = n.id AND m.account_id = $a
                WHERE n.account_id = $a AND COALESCE(m.stat, 0) <> 2 ORDER BY n.at_ms DESC, n.id DESC LIMIT $n)
            """;
        cmd.Parameters.AddWithValue("$a", userId);
        cmd.Parameters.AddWithValue("$n", Math.Max(0, limit));
        using var r = cmd.ExecuteReader();
        var rows = new List<AnnouncementRow>();
        while (r.Read())
            rows.Add(new AnnouncementRow(r.GetInt64(0), r.GetInt64(1) == 1, r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt32(5)));
        return rows;
    }

    /// <summary>
    /// Raises the account's mark of an announcement it can see to at least <paramref name="stat"/> (read never
    /// undoes a delete). False when the account cannot see that announcement.
    /// </summary>
    public bool MarkAnnouncement(long userId, long announcementId, int stat)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using (var visible = c.CreateCommand())
        {
            visible.Transaction = tx;
            visible.CommandText = "SELECT 1 FROM announcements WHERE id = $id AND (account_id IS NULL OR account_id = $a)";
            visible.Parameters.AddWithValue("$id", announcementId);
            visible.Parameters.AddWithValue("$a", userId);
            if (visible.ExecuteScalar() == null) return false;
        }
        using (var mark = c.CreateCommand())
        {
            mark.Transaction = tx;
            mark.CommandText = """
                INSERT INTO announcement_marks (account_id, announcement_id, stat) VALUES ($a, $id, $stat)
                ON CONFLICT (account_id, announcement_id) DO UPDATE SET stat = MAX(stat, excluded.stat)
                """;
            mark.Parameters.AddWithValue("$a", userId);
            mark.Parameters.AddWithValue("$id", announcementId);
            mark.Parameters.AddWithValue("$stat", stat);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }
}
