using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>What a login answer tells about an account besides <see cref="Account"/>.</summary>
public sealed record AccountProfile(Account Account, int Level, long Exp, string Phone, int Iap, long CardIn, bool Locked, string FacebookId);

/// <summary>Why a registration was refused; the numbers are the answer's "err".</summary>
public enum RegisterError
{
    None = 0,
    NameTaken = 1,
    BadInput = -1,
    DeviceLocked = -10,
    TooManyOnDevice = -11,
    TooManyToday = -15,
}

public sealed record RegisterResult(Account? Account, RegisterError Error);

// Registration with its limits, Facebook accounts, locks, the daily bonus and the login answer's profile.
public sealed partial class AccountStore
{
    const string ProfileColumns =
        "id, user_name, nickname, avatar, cash, level, exp, phone, iap_count, cardin_total, locked, COALESCE(fb_id, '')";

    public AccountProfile? GetProfile(long userId)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT " + ProfileColumns + " FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", userId);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadProfile(r) : null;
    }

    static AccountProfile ReadProfile(SqliteDataReader r) =>
        new(ReadAccount(r), r.GetInt32(5), r.GetInt64(6), r.GetString(7), r.GetInt32(8), r.GetInt64(9), r.GetInt64(10) != 0, r.GetString(11));

    public bool SetLocked(long userId, bool locked)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET locked = $l WHERE id = $id";
        cmd.Parameters.AddWithValue("$l", locked ? 1 : 0);
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteNonQuery() == 1;
    }

    public bool SetPhone(long userId, string phone)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET phone = $p WHERE id = $id";
        cmd.Parameters.AddWithValue("$p", Clip(phone));
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteNonQuery() == 1;
    }

    static byte[] DeviceHash(string deviceId) => SHA256.HashData(Encoding.UTF8.GetBytes(deviceId));

    /// <summary>
    /// Registers a user-name account from a device, in one transaction with its limits: a device that
    /// holds a locked account registers nothing, a device registers at most <paramref name="maxPerDevice"/>
    /// accounts, and all devices together at most <paramref name="maxPerDay"/> since <paramref name="dayStartMs"/>.
    /// The name and password rules are the caller's; this checks only what needs the database.
    /// </summary>
    public RegisterResult Register(string userName, string password, string deviceId, long dayStartMs, int maxPerDevice, int maxPerDay)
    {
        string? name = UserNames.Normalize(userName);
        if (name == null || string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength || string.IsNullOrEmpty(deviceId))
            return new RegisterResult(null, RegisterError.BadInput);
        byte[] device = DeviceHash(deviceId);
        var pw = PasswordHasher.Hash(password, settings.PasswordIterations);

        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        if (Count(c, tx, "locked <> 0 AND (device_hash = $v OR reg_device_hash = $v)", device) > 0)
            return new RegisterResult(null, RegisterError.DeviceLocked);
        if (Count(c, tx, "reg_device_hash = $v", device) >= maxPerDevice)
            return new RegisterResult(null, RegisterError.TooManyOnDevice);
        if (Count(c, tx, "reg_device_hash IS NOT NULL AND created_ms >= $v", dayStartMs) >= maxPerDay)
            return new RegisterResult(null, RegisterError.TooManyToday);
        if (Count(c, tx, "name_key = $v", name.ToLowerInvariant()) > 0)
            return new RegisterResult(null, RegisterError.NameTaken);

        Account account = InsertAccount(c, tx, new NewAccount(name, pw, "", "") { RegisteredOn = device });
        tx.Commit();
        return new RegisterResult(account, RegisterError.None);
    }

    /// <summary>Counts accounts matching a fixed condition (never input) with one parameter $v.</summary>
    static long Count(SqliteConnection c, SqliteTransaction tx, string condition, object value)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM accounts WHERE " + condition;
        cmd.Parameters.AddWithValue("$v", value);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The account of a Facebook id, made on its first login with a generated user name ("fb" and ten
    /// digits), the profile's name as nickname, its picture as avatar and the start cash.
    /// </summary>
    public QuickLoginResult FacebookLogin(string facebookId, string fullName, string avatar)
    {
        ArgumentException.ThrowIfNullOrEmpty(facebookId);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Account? found = FindOne("fb_id", facebookId);
            if (found != null) return new QuickLoginResult(found, false);
            string name = "fb" + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D10", CultureInfo.InvariantCulture);
            try
            {
                using var c = OpenConnection();
                using var tx = c.BeginTransaction(deferred: false);
                Account a = InsertAccount(c, tx, new NewAccount(name, null, Clip(fullName), Clip(avatar)) { FacebookId = facebookId });
                tx.Commit();
                return new QuickLoginResult(a, true);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraint)
            {
                // The name was taken, or another login made this Facebook account first: look again.
            }
        }
        throw new InvalidOperationException("Could not make a Facebook account.");
    }

    /// <summary>
    /// Everything a successful login writes, in one transaction: the daily bonus when the account's last
    /// bonus day is before <paramref name="day"/> (<paramref name="bonus"/> Gold with its journal line, and the
    /// day recorded), and a new session secret. Null for an unknown account.
    /// </summary>
    public LoginWelcome? Welcome(long userId, long bonus, long day)
    {
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        AccountProfile p;
        long bonusDay;
        using (var read = c.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT " + ProfileColumns + ", bonus_day FROM accounts WHERE id = $id";
            read.Parameters.AddWithValue("$id", userId);
            using var r = read.ExecuteReader();
            if (!r.Read()) return null;
            p = ReadProfile(r);
            bonusDay = r.GetInt64(12);
        }
        long credit = 0;
        if (bonusDay < day)
        {
            credit = bonus > 0 && p.Account.Cash <= long.MaxValue - bonus ? bonus : 0;
            using var write = c.CreateCommand();
            write.Transaction = tx;
            write.CommandText = "UPDATE accounts SET cash = cash + $credit, bonus_day = $day WHERE id = $id";
            write.Parameters.AddWithValue("$credit", credit);
            write.Parameters.AddWithValue("$day", day);
            write.Parameters.AddWithValue("$id", userId);
            write.ExecuteNonQuery();
            if (credit > 0)
            {
                p = p with { Account = p.Account with { Cash = p.Account.Cash + credit } };
                WriteJournal(c, tx, userId, credit, p.Account.Cash, "daily", now, JournalSource.Daily);
            }
        }
        string secret = InsertSession(c, tx, userId, now);
        tx.Commit();
        return new LoginWelcome(p, secret, credit);
    }
}

/// <summary>What a login answer tells: the profile (after the bonus), the new session secret and the bonus credited (0: none).</summary>
public sealed record LoginWelcome(AccountProfile Profile, string Secret, long Bonus);
