using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>
/// The database layout, as numbered steps. A new database runs them all; an older one runs the steps
/// above the version it records in "schema_version". Later features append steps, never edit old ones.
/// </summary>
public static class StoreSchema
{
    static readonly string[] Steps =
    [
        // 1: accounts, session secrets, the cash journal.
        """
        CREATE TABLE accounts (
            id            INTEGER PRIMARY KEY AUTOINCREMENT,
            user_name     TEXT    NOT NULL,
            name_key      TEXT    NOT NULL UNIQUE,
            pw_salt       BLOB,
            pw_hash       BLOB,
            pw_iterations INTEGER NOT NULL DEFAULT 0,
            device_hash   BLOB    UNIQUE,
            nickname      TEXT    NOT NULL DEFAULT '',
            avatar        TEXT    NOT NULL DEFAULT '',
            cash          INTEGER NOT NULL DEFAULT 0,
            created_ms    INTEGER NOT NULL
        );
        CREATE TABLE sessions (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            secret_hash BLOB    NOT NULL UNIQUE,
            created_ms  INTEGER NOT NULL,
            expires_ms  INTEGER NOT NULL
        );
        CREATE INDEX sessions_by_account ON sessions(account_id);
        CREATE TABLE cash_log (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            delta      INTEGER NOT NULL,
            balance    INTEGER NOT NULL,
            reason     TEXT    NOT NULL,
            at_ms      INTEGER NOT NULL
        );
        CREATE INDEX cash_log_by_account ON cash_log(account_id);
        """,

        // 2: what the login answers carry (level, experience, phone, purchases, card total), locks,
        // Facebook accounts, the day of the last daily bonus and the device an account was registered on.
        """
        ALTER TABLE accounts ADD COLUMN level INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE accounts ADD COLUMN exp INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN phone TEXT NOT NULL DEFAULT '';
        ALTER TABLE accounts ADD COLUMN iap_count INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN cardin_total INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN locked INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN fb_id TEXT;
        ALTER TABLE accounts ADD COLUMN bonus_day INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN reg_device_hash BLOB;
        CREATE UNIQUE INDEX accounts_by_fb ON accounts(fb_id);
        CREATE INDEX accounts_by_reg_device ON accounts(reg_device_hash);
        CREATE INDEX accounts_by_created ON accounts(created_ms);
        """,

        // 3: the slot machine: its pots (one per Blind), free spins left, spins and the glory board.
        """
        CREATE TABLE slot_pots (
            blind       INTEGER PRIMARY KEY,
            value       INTEGER NOT NULL,
            seeded      INTEGER NOT NULL,
            fed         INTEGER NOT NULL DEFAULT 0,
            paid        INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE slot_free (
            account_id  INTEGER PRIMARY KEY REFERENCES accounts(id),
            free        INTEGER NOT NULL,
            blind       INTEGER NOT NULL,
            lines       TEXT    NOT NULL
        );
        CREATE TABLE slot_spins (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            blind       INTEGER NOT NULL,
            lines       INTEGER NOT NULL,
            stake       INTEGER NOT NULL,
            win_cash    INTEGER NOT NULL,
            big_type    INTEGER NOT NULL,
            main_slots  TEXT    NOT NULL,
            free_left   INTEGER NOT NULL,
            at_ms       INTEGER NOT NULL
        );
        CREATE INDEX slot_spins_by_account ON slot_spins(account_id, id);
        CREATE TABLE slot_glory (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            spin_id     INTEGER NOT NULL REFERENCES slot_spins(id),
            nickname    TEXT    NOT NULL,
            blind       INTEGER NOT NULL,
            win_cash    INTEGER NOT NULL,
            description TEXT    NOT NULL,
            at_ms       INTEGER NOT NULL
        );
        """,

        // 4: the dice table: its periods (the session number, the dice, the totals and the house take) and its bets.
        """
        CREATE TABLE dice_periods (
            session     INTEGER PRIMARY KEY,
            started_ms  INTEGER NOT NULL,
            dice1       INTEGER NOT NULL DEFAULT 0,
            dice2       INTEGER NOT NULL DEFAULT 0,
            dice3       INTEGER NOT NULL DEFAULT 0,
            settled     INTEGER NOT NULL DEFAULT 0,
            big_total   INTEGER NOT NULL DEFAULT 0,
            small_total INTEGER NOT NULL DEFAULT 0,
            refunded    INTEGER NOT NULL DEFAULT 0,
            paid        INTEGER NOT NULL DEFAULT 0,
            house_take  INTEGER NOT NULL DEFAULT 0,
            settled_ms  INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE dice_bets (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            session     INTEGER NOT NULL REFERENCES dice_periods(session),
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            slot        INTEGER NOT NULL,
            stake       INTEGER NOT NULL,
            refund      INTEGER NOT NULL DEFAULT 0,
            payout      INTEGER NOT NULL DEFAULT 0,
            settled     INTEGER NOT NULL DEFAULT 0,
            at_ms       INTEGER NOT NULL
        );
        CREATE INDEX dice_bets_by_account ON dice_bets(account_id, session);
        CREATE INDEX dice_bets_by_session ON dice_bets(session);
        """,

        // 5: the lobby: a source kind on every journal line (totals read it, never the reason text), the
        // table jackpot pools per stake and their wins, the big-win list of the news ticker, messages kept
        // for players while away, and the prizes of the top-up race (one per event and rank).
        """
        ALTER TABLE cash_log ADD COLUMN source INTEGER NOT NULL DEFAULT 0;
        CREATE INDEX cash_log_by_source ON cash_log(source, at_ms);
        CREATE TABLE jackpot_pools (
            stake      INTEGER PRIMARY KEY,
            value      INTEGER NOT NULL,
            carry      INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE jackpot_wins (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            at_ms      INTEGER NOT NULL,
            stake      INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            nickname   TEXT    NOT NULL,
            amount     INTEGER NOT NULL
        );
        CREATE TABLE big_wins (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            at_ms       INTEGER NOT NULL,
            nickname    TEXT    NOT NULL,
            cash_gain   INTEGER NOT NULL,
            fish_type   INTEGER NOT NULL,
            table_index INTEGER,
            bullet_type INTEGER,
            game_id     TEXT
        );
        CREATE TABLE pending_messages (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id   INTEGER NOT NULL REFERENCES accounts(id),
            body         TEXT    NOT NULL,
            created_ms   INTEGER NOT NULL,
            delivered_ms INTEGER
        );
        CREATE INDEX pending_by_account ON pending_messages(account_id, delivered_ms);
        CREATE TABLE race_prizes (
            event_id   INTEGER NOT NULL,
            rank       INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            total      INTEGER NOT NULL,
            prize      INTEGER NOT NULL,
            paid_ms    INTEGER NOT NULL,
            PRIMARY KEY (event_id, rank)
        );
        """,

        // 6: every seat a table settles (its leaving or a duel's end): when, the room kind (0 Freedom, 1 Solo),
        // the stake index, the net change of the main balance and the seat's gain. The table history and the
        // rankings read it.
        """
        CREATE TABLE table_games (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            at_ms       INTEGER NOT NULL,
            room        INTEGER NOT NULL,
            stake       INTEGER NOT NULL,
            net         INTEGER NOT NULL,
            cash_gain   INTEGER NOT NULL
        );
        CREATE INDEX table_games_by_account ON table_games(account_id, id);
        CREATE INDEX table_games_by_time ON table_games(room, at_ms);
        """,

        // 7: the table items each account holds (rapid fires and snipes, the same table the daily check-in
        // fills, which may have made it already) and the stakes held for solo duels until the duel settles
        // (outcome 0 open, 1 won, 2 lost, 3 drawn, 4 refunded).
        """
        CREATE TABLE IF NOT EXISTS account_items (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            rapid_fire INTEGER NOT NULL DEFAULT 0,
            snipe      INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE solo_holds (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER NOT NULL REFERENCES accounts(id),
            stake_index INTEGER NOT NULL,
            stake       INTEGER NOT NULL,
            held_ms     INTEGER NOT NULL,
            outcome     INTEGER NOT NULL DEFAULT 0,
            settled_ms  INTEGER
        );
        CREATE INDEX solo_holds_open ON solo_holds(outcome);
        """,

        // 8: the account screens: announcements (to everybody when account_id is null, seeds keyed by their
        // file key) and each account's read and delete marks, the week and month ranking prizes (one per
        // period and rank) and the last period of each kind settled, verified phones (one account per
        // phone, the gift with it), feedback, and nicknames looked up without case.
        """
        CREATE TABLE announcements (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id  INTEGER REFERENCES accounts(id),
            seed_key    TEXT    UNIQUE,
            type        INTEGER NOT NULL,
            content     TEXT    NOT NULL,
            at_ms       INTEGER NOT NULL
        );
        CREATE INDEX announcements_by_account ON announcements(account_id, id);
        CREATE TABLE announcement_marks (
            account_id      INTEGER NOT NULL REFERENCES accounts(id),
            announcement_id INTEGER NOT NULL REFERENCES announcements(id),
            stat            INTEGER NOT NULL,
            PRIMARY KEY (account_id, announcement_id)
        );
        CREATE TABLE ranking_prizes (
            period     INTEGER NOT NULL,
            start_ms   INTEGER NOT NULL,
            rank       INTEGER NOT NULL,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            total      INTEGER NOT NULL,
            prize      INTEGER NOT NULL,
            paid_ms    INTEGER NOT NULL,
            PRIMARY KEY (period, start_ms, rank)
        );
        CREATE TABLE ranking_settled (
            period     INTEGER PRIMARY KEY,
            start_ms   INTEGER NOT NULL
        );
        CREATE TABLE phone_verifications (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id),
            phone      TEXT    NOT NULL UNIQUE,
            gift       INTEGER NOT NULL,
            at_ms      INTEGER NOT NULL
        );
        CREATE TABLE feedback (
            id         INTEGER PRIMARY KEY AUTOINCREMENT,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            at_ms      INTEGER NOT NULL,
            content    TEXT    NOT NULL
        );
        CREATE INDEX feedback_by_account ON feedback(account_id, at_ms);
        CREATE INDEX accounts_by_nickname ON accounts(lower(nickname));
        CREATE INDEX accounts_by_phone ON accounts(phone);
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the database up to <see cref="LatestVersion"/>; returns the version it found.</summary>
    public static int Migrate(SqliteConnection connection)
    {
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        int found = ReadVersion(connection, tx);
        if (found > LatestVersion)
            throw new InvalidOperationException($"The account database has schema version {found}, newer than this program ({LatestVersion}).");
        for (int v = found; v < LatestVersion; v++)
        {
            using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = Steps[v];
            step.ExecuteNonQuery();
        }
        if (found != LatestVersion)
        {
            using var write = connection.CreateCommand();
            write.Transaction = tx;
            write.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v)";
            write.Parameters.AddWithValue("$v", LatestVersion);
            write.ExecuteNonQuery();
        }
        tx.Commit();
        return found;
    }

    public static int ReadVersion(SqliteConnection connection, SqliteTransaction? tx = null)
    {
        using var read = connection.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT MAX(version) FROM schema_version";
        object? v = read.ExecuteScalar();
        return v is null or DBNull ? 0 : Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}
