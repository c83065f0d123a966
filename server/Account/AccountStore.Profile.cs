using Microsoft.Data.Sqlite;

namespace FishTable.LocalServer;

/// <summary>Outcomes of a nickname change.</summary>
public enum NicknameChange
{
    Done,
    NoAccount,

    /// <summary>The nickname is the account's own user name (case aside).</summary>
    SameAsUserName,

    /// <summary>Another account shows that name (its nickname, or its user name when it has none), case aside.</summary>
    Taken,
}

/// <summary>Outcomes of a password change.</summary>
public enum PasswordChange
{
    Done,
    NoAccount,

    /// <summary>A quick or Facebook account: it has no password to change.</summary>
    NoPassword,
    WrongOldPassword,
}

/// <summary>Why a phone could not be stored.</summary>
public enum PhoneClaim
{
    Done,
    NoAccount,
    AlreadyVerified,
    PhoneTaken,
}

/// <summary>A phone claim refused inside its transaction; the transaction rolls back.</summary>
public sealed class PhoneClaimException(PhoneClaim reason) : Exception("The phone could not be stored: " + reason)
{
    public PhoneClaim Reason { get; } = reason;
}

// The account screens' writes: nickname, password, feedback and the verified phone.
public sealed partial class AccountStore
{
    /// <summary>Sets the nickname in one write transaction with the check that no other account shows that name.</summary>
    public NicknameChange SetNickname(long userId, string nickname)
    {
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using (var own = c.CreateCommand())
        {
            own.Transaction = tx;
            own.CommandText = "SELECT name_key FROM accounts WHERE id = $id";
            own.Parameters.AddWithValue("$id", userId);
            if (own.ExecuteScalar() is not string nameKey) return NicknameChange.NoAccount;
            if (nameKey == nickname.ToLowerInvariant()) return NicknameChange.SameAsUserName;
        }
        using (var taken = c.CreateCommand())
        {
            taken.Transaction = tx;
            taken.CommandText = """
                SELECT 1 FROM accounts WHERE id <> $id
                AND (lower(nickname) = $key OR (nickname = '' AND name_key = $key)) LIMIT 1
                """;
            taken.Parameters.AddWithValue("$id", userId);
            taken.Parameters.AddWithValue("$key", nickname.ToLowerInvariant());
            if (taken.ExecuteScalar() != null) return NicknameChange.Taken;
        }
        using (var set = c.CreateCommand())
        {
            set.Transaction = tx;
            set.CommandText = "UPDATE accounts SET nickname = $nick WHERE id = $id";
            set.Parameters.AddWithValue("$nick", Clip(nickname));
            set.Parameters.AddWithValue("$id", userId);
            set.ExecuteNonQuery();
        }
        tx.Commit();
        return NicknameChange.Done;
    }

    /// <summary>
    /// Changes a user-name account's password when <paramref name="oldPassword"/> matches its hash: the new
    /// one is stored hashed, every issued secret is revoked and one new secret is issued, all in one
    /// transaction. The secret is null unless the change is done.
    /// </summary>
    public (PasswordChange Outcome, string? Secret) ChangePassword(long userId, string oldPassword, string newPassword)
    {
        ArgumentNullException.ThrowIfNull(oldPassword);
        if (string.IsNullOrEmpty(newPassword) || newPassword.Length > MaxPasswordLength)
            throw new ArgumentException("The new password must be 1 to " + MaxPasswordLength + " characters.", nameof(newPassword));
        PasswordHasher.StoredPassword? stored = null;
        using (var c = OpenConnection())
        using (var read = c.CreateCommand())
        {
            read.CommandText = "SELECT pw_salt, pw_hash, pw_iterations FROM accounts WHERE id = $id";
            read.Parameters.AddWithValue("$id", userId);
            using var r = read.ExecuteReader();
            if (!r.Read()) return (PasswordChange.NoAccount, null);
            if (!r.IsDBNull(0) && !r.IsDBNull(1)) stored = new PasswordHasher.StoredPassword((byte[])r[0], (byte[])r[1], r.GetInt32(2));
        }
        if (stored == null) return (PasswordChange.NoPassword, null);
        if (oldPassword.Length == 0 || oldPassword.Length > MaxPasswordLength || !PasswordHasher.Verify(oldPassword, stored))
            return (PasswordChange.WrongOldPassword, null);

        var pw = PasswordHasher.Hash(newPassword, settings.PasswordIterations);
        using var w = OpenConnection();
        using var tx = w.BeginTransaction(deferred: false);
        using (var set = w.CreateCommand())
        {
            set.Transaction = tx;
            // Only over the hash just checked: a change made meanwhile makes the old password wrong.
            set.CommandText = "UPDATE accounts SET pw_salt = $salt, pw_hash = $hash, pw_iterations = $iter WHERE id = $id AND pw_hash = $old";
            set.Parameters.AddWithValue("$salt", pw.Salt);
            set.Parameters.AddWithValue("$hash", pw.Hash);
            set.Parameters.AddWithValue("$iter", pw.Iterations);
            set.Parameters.AddWithValue("$id", userId);
            set.Parameters.AddWithValue("$old", stored.Hash);
            if (set.ExecuteNonQuery() != 1) return (PasswordChange.WrongOldPassword, null);
        }
        DeleteSessions(w, tx, userId);
        string secret = InsertSession(w, tx, userId, Now);
        tx.Commit();
        return (PasswordChange.Done, secret);
    }

    /// <summary>Keeps a feedback text unless the account sent one less than <paramref name="gapMs"/> ago; false then.</summary>
    public bool AddFeedback(long userId, string content, long gapMs)
    {
        long now = Now;
        using var c = OpenConnection();
        using var tx = c.BeginTransaction(deferred: false);
        using (var last = c.CreateCommand())
        {
            last.Transaction = tx;
            last.CommandText = "SELECT MAX(at_ms) FROM feedback WHERE account_id = $a";
            last.Parameters.AddWithValue("$a", userId);
            if (last.ExecuteScalar() is long at && now - at < gapMs && now >= at) return false;
        }
        using (var add = c.CreateCommand())
        {
            add.Transaction = tx;
            add.CommandText = "INSERT INTO feedback (account_id, at_ms, content) VALUES ($a, $now, $text)";
            add.Parameters.AddWithValue("$a", userId);
            add.Parameters.AddWithValue("$now", now);
            add.Parameters.AddWithValue("$text", content);
            add.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }

    /// <summary>The account's verified phone ("" when none), or null for no such account.</summary>
    public string? PhoneOf(long userId) => GetProfile(userId)?.Phone;

    /// <summary>Whether an account other than <paramref name="userId"/> holds the phone.</summary>
    public bool PhoneHeldByOther(long userId, string phone)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            SELECT 1 FROM accounts WHERE phone = $p AND id <> $id
            UNION ALL SELECT 1 FROM phone_verifications WHERE phone = $p AND account_id <> $id LIMIT 1
            """;
        cmd.Parameters.AddWithValue("$p", phone);
        cmd.Parameters.AddWithValue("$id", userId);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>
    /// Inside the credit's transaction: stores the verified phone and records the gift. Throws
    /// <see cref="PhoneClaimException"/> (rolling the gift back) when the account already verified a phone
    /// or another account holds this one.
    /// </summary>
    internal static void ClaimPhone(SqliteConnection c, SqliteTransaction tx, long userId, string phone, long gift, long now)
    {
        using (var check = c.CreateCommand())
        {
            check.Transaction = tx;
            check.CommandText = """
                SELECT (SELECT COUNT(*) FROM phone_verifications WHERE account_id = $id)
                     + (SELECT COUNT(*) FROM accounts WHERE id = $id AND phone <> ''),
                       (SELECT COUNT(*) FROM phone_verifications WHERE phone = $p)
                     + (SELECT COUNT(*) FROM accounts WHERE phone = $p AND id <> $id)
                """;
            check.Parameters.AddWithValue("$id", userId);
            check.Parameters.AddWithValue("$p", phone);
            using var r = check.ExecuteReader();
            r.Read();
            if (r.GetInt64(0) > 0) throw new PhoneClaimException(PhoneClaim.AlreadyVerified);
            if (r.GetInt64(1) > 0) throw new PhoneClaimException(PhoneClaim.PhoneTaken);
        }
        using (var add = c.CreateCommand())
        {
            add.Transaction = tx;
            add.CommandText = "INSERT INTO phone_verifications (account_id, phone, gift, at_ms) VALUES ($id, $p, $gift, $now)";
            add.Parameters.AddWithValue("$id", userId);
            add.Parameters.AddWithValue("$p", phone);
            add.Parameters.AddWithValue("$gift", gift);
            add.Parameters.AddWithValue("$now", now);
            add.ExecuteNonQuery();
        }
        using var set = c.CreateCommand();
        set.Transaction = tx;
        set.CommandText = "UPDATE accounts SET phone = $p WHERE id = $id";
        set.Parameters.AddWithValue("$p", phone);
        set.Parameters.AddWithValue("$id", userId);
        if (set.ExecuteNonQuery() != 1) throw new PhoneClaimException(PhoneClaim.NoAccount);
    }

    /// <summary>Stores a verified phone without a gift (a gift of 0), in one transaction.</summary>
    internal PhoneClaim ClaimPhoneWithoutGift(long userId, string phone)
    {
        try
        {
            InTransaction((c, tx) =>
            {
                ClaimPhone(c, tx, userId, phone, 0, Now);
                return 0;
            });
            return PhoneClaim.Done;
        }
        catch (PhoneClaimException e)
        {
            return e.Reason;
        }
    }

    /// <summary>The account's feedback texts, oldest first (for the operator and tests).</summary>
    public IReadOnlyList<string> FeedbackOf(long userId)
    {
        using var c = OpenConnection();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT content FROM feedback WHERE account_id = $a ORDER BY id";
        cmd.Parameters.AddWithValue("$a", userId);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }
}
