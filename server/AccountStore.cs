using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>
/// Accounts, session secrets and balances in one SQLite file. Every statement is parameterised;
/// every change of cash happens inside a transaction together with its line in the cash journal,
/// so an answer "done" is on disk. Safe to call from several threads: each call uses its own
/// (pooled) connection and writers take the database lock at the start of their transaction.
/// </summary>
public sealed partial class AccountStore : ICashLedger, IDisposable
{
    const int MaxPasswordLength = 256;
    const int MaxReasonLength = 200;
    const int MaxProfileTextLength = 512;
    const int SqliteConstraint = 19;

    readonly string connectionString;
    readonly LocalServerSettings settings;

    public string DatabasePath { get; }

    /// <summary>The schema version the file had when it was opened (0 for a new file).</summary>
    public int SchemaVersionFound { get; }

    AccountStore(string path, LocalServerSettings settings)
    {
        DatabasePath = path;
        this.settings = settings;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();

        using var c = OpenConnection();
        using (var wal = c.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL";
            wal.ExecuteNonQuery();
        }
        SchemaVersionFound = StoreSchema.Migrate(c);
    }

    /// <summary>Opens (creating and migrating when needed) the store at the settings' database path.</summary>
    public static AccountStore Open(LocalServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string path = Path.GetFullPath(settings.DatabasePath ?? LocalServerSettings.DefaultDatabasePath());
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) CreateUserOnlyFolder(dir);
        CreateUserOnlyFile(path);
        return new AccountStore(path, settings);
    }

    const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A folder this creates is open to the user alone (0700 on Unix); an existing folder is left as it is.</summary>
    public static void CreateUserOnlyFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UserOnlyFolder);
    }

    /// <summary>
    /// The database open to the user alone (0600 on Unix): a new file is created so, an existing one is
    /// narrowed. SQLite gives its journal files the mode of the database, and existing ones are narrowed too.
    /// </summary>
    static void CreateUserOnlyFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var fs = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = UserOnlyFile,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; it is narrowed below.
            }
        }
        foreach (string file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~UserOnlyFile) != 0)
                File.SetUnixFileMode(file, UserOnlyFile);
        }
    }

    SqliteConnection OpenConnection()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    long Now => settings.NowMs();

    // ---- accounts -------------------------------------------------------------------------------

    /// <summary>Registers a user-name account with the configured start cash.</summary>
    public CreateAccountResult CreateAccount(string userName, string password, string nickname = "", string avatar = "")
    {
        string? name = UserNames.Normalize(userName);
        if (name == null) return new CreateAccountResult(null, CreateAccountError.BadUserName);
        if (string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
            return new CreateAccountResult(null, CreateAccountError.BadPassword);

        var pw = PasswordHasher.Hash(password, settings.PasswordIterations);
        try
        {
            Account a = InsertAccount(name, pw, null, Clip(nickname), Clip(avatar));
            return new CreateAccountResult(a, CreateAccountError.None);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
        {
            return new CreateAccountResult(null, CreateAccountError.NameTaken);
        }
    }

    Account InsertAccount(string name, PasswordHasher.StoredPassword? pw, byte[]? deviceHash, string nickname, string avatar)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        Account a = InsertAccount(c, tx, new NewAccount(name, pw, nickname, avatar) { DeviceHash = deviceHash });
        tx.Commit();
        return a;
    }

    /// <summary>The columns of a new account besides its cash (the start cash) and its creation time.</summary>
    sealed record NewAccount(string Name, PasswordHasher.StoredPassword? Password, string Nickname, string Avatar)
    {
        public byte[]? DeviceHash { get; init; }
        public byte[]? RegisteredOn { get; init; }
        public string? FacebookId { get; init; }
    }

    /// <summary>Inserts the account with the start cash and its journal line, inside the caller's transaction.</summary>
    Account InsertAccount(SqliteConnection c, SqliteTransaction tx, NewAccount n)
    {
        long start = Math.Max(0, settings.StartCash);
        long now = Now;
        long id;
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO accounts (user_name, name_key, pw_salt, pw_hash, pw_iterations, device_hash, reg_device_hash, fb_id, nickname, avatar, cash, created_ms)
                VALUES ($name, $key, $salt, $hash, $iter, $device, $reg, $fb, $nick, $avatar, $cash, $now)
                RETURNING id
                """;
            cmd.Parameters.AddWithValue("$name", n.Name);
            cmd.Parameters.AddWithValue("$key", n.Name.ToLowerInvariant());
            cmd.Parameters.AddWithValue("$salt", (object?)n.Password?.Salt ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$hash", (object?)n.Password?.Hash ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$iter", n.Password?.Iterations ?? 0);
            cmd.Parameters.AddWithValue("$device", (object?)n.DeviceHash ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$reg", (object?)n.RegisteredOn ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$fb", (object?)n.FacebookId ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$nick", n.Nickname);
            cmd.Parameters.AddWithValue("$avatar", n.Avatar);
            cmd.Parameters.AddWithValue("$cash", start);
            cmd.Parameters.AddWithValue("$now", now);
            id = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        WriteJournal(c, tx, id, start, start, "start", now, JournalSource.Start);
        return new Account(id, n.Name, n.Nickname, n.Avatar, start);
    }

    public Account? GetAccount(long userId) => FindOne("id", userId);

    /// <summary>The stored balance of the account, or null for no such account.</summary>
    public long? BalanceOf(long userId) => GetAccount(userId)?.Cash;

    public Account? FindAccount(string userName)
    {
        string? key = UserNames.KeyOf(userName);
        return key == null ? null : FindOne("name_key", key);
    }

    /// <summary>The account whose <paramref name="column"/> (a fixed column name, never input) holds the value.</summary>
    Account? FindOne(string column, object value)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, user_name, nickname, avatar, cash FROM accounts WHERE " + column + " = $v";
        cmd.Parameters.AddWithValue("$v", value);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    static Account ReadAccount(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4));

    /// <summary>Changes the nickname and/or the avatar (null leaves a field as it is).</summary>
    public bool UpdateProfile(long userId, string? nickname, string? avatar)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET nickname = COALESCE($nick, nickname), avatar = COALESCE($avatar, avatar) WHERE id = $id";
        cmd.Parameters.AddWithValue("$nick", nickname == null ? DBNull.Value : Clip(nickname));
        cmd.Parameters.AddWithValue("$avatar", avatar == null ? DBNull.Value : Clip(avatar));
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteNonQuery() == 1;
    }

    static string Clip(string? s) => s == null ? "" : s.Length <= MaxProfileTextLength ? s : s[..MaxProfileTextLength];

    // ---- passwords ------------------------------------------------------------------------------

    /// <summary>The account when the user's own password matches; null otherwise (also for quick-login accounts, which have none).</summary>
    public Account? VerifyPassword(string userName, string password)
    {
        if (string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength) return null;
        string? key = UserNames.KeyOf(userName);
        Account? account = null;
        PasswordHasher.StoredPassword? stored = null;
        if (key != null)
        {
            using var c = OpenConnection();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, user_name, nickname, avatar, cash, pw_salt, pw_hash, pw_iterations FROM accounts WHERE name_key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                account = ReadAccount(r);
                if (!r.IsDBNull(5) && !r.IsDBNull(6))
                    stored = new PasswordHasher.StoredPassword((byte[])r[5], (byte[])r[6], r.GetInt32(7));
            }
        }
        if (stored == null)
        {
            PasswordHasher.VerifyNothing(password);
            return null;
        }
        return PasswordHasher.Verify(password, stored) ? account : null;
    }

    /// <summary>Sets a new password and revokes every session secret of the account.</summary>
    public bool SetPassword(long userId, string newPassword)
    {
        if (string.IsNullOrEmpty(newPassword) || newPassword.Length > MaxPasswordLength) return false;
        var pw = PasswordHasher.Hash(newPassword, settings.PasswordIterations);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE accounts SET pw_salt = $salt, pw_hash = $hash, pw_iterations = $iter WHERE id = $id";
        cmd.Parameters.AddWithValue("$salt", pw.Salt);
        cmd.Parameters.AddWithValue("$hash", pw.Hash);
        cmd.Parameters.AddWithValue("$iter", pw.Iterations);
        cmd.Parameters.AddWithValue("$id", userId);
        if (cmd.ExecuteNonQuery() != 1) return false;
        DeleteSessions(c, tx, userId);
        tx.Commit();
        return true;
    }

    // ---- session secrets ------------------------------------------------------------------------

    /// <summary>
    /// Issues a new session secret for the account (the "password" of a login answer). Only its hash
    /// is stored; expired secrets and those beyond the per-account limit are dropped. Null for an unknown account.
    /// </summary>
    public string? IssueSessionSecret(long userId)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using (var exists = c.CreateCommand())
        {
            exists.Transaction = tx;
            exists.CommandText = "SELECT 1 FROM accounts WHERE id = $id";
            exists.Parameters.AddWithValue("$id", userId);
            if (exists.ExecuteScalar() == null) return null;
        }
        string secret = InsertSession(c, tx, userId, Now);
        tx.Commit();
        return secret;
    }

    /// <summary>Stores a new secret's hash for an existing account inside the caller's transaction, dropping expired and surplus ones.</summary>
    string InsertSession(SqliteConnection c, SqliteTransaction tx, long userId, long now)
    {
        string secret = SessionSecrets.NewSecret();
        using (var ins = c.CreateCommand())
        {
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO sessions (account_id, secret_hash, created_ms, expires_ms) VALUES ($id, $hash, $now, $exp)";
            ins.Parameters.AddWithValue("$id", userId);
            ins.Parameters.AddWithValue("$hash", SessionSecrets.HashOf(secret));
            ins.Parameters.AddWithValue("$now", now);
            ins.Parameters.AddWithValue("$exp", SaturatingAdd(now, Math.Max(1, settings.SessionLifetimeMs)));
            ins.ExecuteNonQuery();
        }
        using (var prune = c.CreateCommand())
        {
            prune.Transaction = tx;
            prune.CommandText = """
                DELETE FROM sessions WHERE account_id = $id AND (expires_ms <= $now OR id NOT IN
                    (SELECT id FROM sessions WHERE account_id = $id ORDER BY id DESC LIMIT $keep))
                """;
            prune.Parameters.AddWithValue("$id", userId);
            prune.Parameters.AddWithValue("$now", now);
            prune.Parameters.AddWithValue("$keep", Math.Max(1, settings.MaxSessionsPerAccount));
            prune.ExecuteNonQuery();
        }
        return secret;
    }

    /// <summary>The account when <paramref name="secret"/> is a live secret issued to that user name; null otherwise.</summary>
    public Account? VerifySessionSecret(string userName, string secret)
    {
        if (!SessionSecrets.LooksLikeSecret(secret)) return null;
        string? key = UserNames.KeyOf(userName);
        if (key == null) return null;
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT a.id, a.user_name, a.nickname, a.avatar, a.cash
            FROM sessions s JOIN accounts a ON a.id = s.account_id
            WHERE s.secret_hash = $hash AND s.expires_ms > $now AND a.name_key = $key
            """;
        cmd.Parameters.AddWithValue("$hash", SessionSecrets.HashOf(secret));
        cmd.Parameters.AddWithValue("$now", Now);
        cmd.Parameters.AddWithValue("$key", key);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadAccount(r) : null;
    }

    /// <summary>
    /// For the lobby's user-name login: the client may send back the secret of an earlier answer
    /// (re-login, a remembered form) or the password the player typed. The secret is tried first.
    /// </summary>
    public Account? VerifyLogin(string userName, string passwordOrSecret) =>
        VerifySessionSecret(userName, passwordOrSecret) ?? VerifyPassword(userName, passwordOrSecret);

    public void RevokeSessionSecrets(long userId)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        DeleteSessions(c, tx, userId);
        tx.Commit();
    }

    static void DeleteSessions(SqliteConnection c, SqliteTransaction tx, long userId)
    {
        using var del = c.CreateCommand();
        del.Transaction = tx;
        del.CommandText = "DELETE FROM sessions WHERE account_id = $id";
        del.Parameters.AddWithValue("$id", userId);
        del.ExecuteNonQuery();
    }

    // ---- quick login ----------------------------------------------------------------------------

    /// <summary>
    /// The account of a device, made on its first quick login with a generated user name ("khach"
    /// and eight digits), no password and the start cash. Null for an empty device id.
    /// </summary>
    public QuickLoginResult? QuickLogin(string deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return null;
        byte[] deviceHash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId));
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Account? found = FindOne("device_hash", deviceHash);
            if (found != null) return new QuickLoginResult(found, false);
            string name = "khach" + RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8", CultureInfo.InvariantCulture);
            try
            {
                return new QuickLoginResult(InsertAccount(name, null, deviceHash, "", ""), true);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
            {
                // The name was taken, or another thread made this device's account first: look again.
            }
        }
        throw new InvalidOperationException("Could not make a quick-login account.");
    }

    // ---- cash -----------------------------------------------------------------------------------

    /// <summary>A seat's change of cash (the table ledger's path), journalled as table play.</summary>
    public CashChange ApplyCashDelta(long userId, long delta, string reason, bool allowNegative = false)
    {
        reason = TrimReason(reason);
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        CashChange change = ApplyInTransaction(c, tx, userId, delta, reason, allowNegative, JournalSource.Table);
        if (change.Ok) tx.Commit();
        return change;
    }

    /// <summary>Every change with its journal line in one transaction: after a crash all of them are booked or none.</summary>
    public IReadOnlyList<CashChange> ApplyCashDeltas(IReadOnlyList<CashDelta> changes, string reason, bool allowNegative = false)
    {
        ArgumentNullException.ThrowIfNull(changes);
        reason = TrimReason(reason);
        var outcomes = new CashChange[changes.Count];
        if (changes.Count == 0) return outcomes;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        for (int i = 0; i < changes.Count; i++)
            outcomes[i] = ApplyInTransaction(c, tx, changes[i].UserId, changes[i].Delta, reason, allowNegative, JournalSource.Table);
        tx.Commit();
        return outcomes;
    }

    static string TrimReason(string? reason)
    {
        reason ??= "";
        return reason.Length > MaxReasonLength ? reason[..MaxReasonLength] : reason;
    }

    // A refused change writes nothing, so the other changes of the same transaction still go in.
    CashChange ApplyInTransaction(SqliteConnection c, SqliteTransaction tx, long userId, long delta, string reason, bool allowNegative,
        JournalSource source = JournalSource.Other)
    {
        long cash;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT cash FROM accounts WHERE id = $id";
            read.Parameters.AddWithValue("$id", userId);
            object? v = read.ExecuteScalar();
            if (v == null) return CashChange.Refused(CashChangeError.UnknownAccount);
            cash = Convert.ToInt64(v, CultureInfo.InvariantCulture);
        }
        long after;
        try { after = checked(cash + delta); }
        catch (OverflowException) { return CashChange.Refused(CashChangeError.Overflow, cash); }
        if (after < 0 && delta < 0 && !allowNegative) return CashChange.Refused(CashChangeError.InsufficientCash, cash);

        using (var write = c.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "UPDATE accounts SET cash = $cash WHERE id = $id";
            write.Parameters.AddWithValue("$cash", after);
            write.Parameters.AddWithValue("$id", userId);
            write.ExecuteNonQuery();
        }
        WriteJournal(c, tx, userId, delta, after, reason, Now, source);
        return CashChange.Applied(after);
    }

    static void WriteJournal(SqliteConnection c, SqliteTransaction tx, long userId, long delta, long balance, string reason, long now,
        JournalSource source = JournalSource.Other)
    {
        using var log = c.CreateCommand();
        log.Transaction = tx;
        log.CommandText = "INSERT INTO cash_log (account_id, delta, balance, reason, at_ms, source) VALUES ($id, $delta, $bal, $reason, $now, $source)";
        log.Parameters.AddWithValue("$source", (int)source);
        log.Parameters.AddWithValue("$id", userId);
        log.Parameters.AddWithValue("$delta", delta);
        log.Parameters.AddWithValue("$bal", balance);
        log.Parameters.AddWithValue("$reason", reason);
        log.Parameters.AddWithValue("$now", now);
        log.ExecuteNonQuery();
    }

    static long SaturatingAdd(long a, long b) => b > 0 && a > long.MaxValue - b ? long.MaxValue : a + b;

    public void Dispose()
    {
        // Let go of pooled handles so the file can be moved or deleted once the store is closed.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
