/*
 * Tests AccountStore against a real SQLite file: how passwords and session secrets are kept and
 * checked, name rules, quick login, cash changes with their journal, file modes and schema
 * versions. Each test opens a store on the settings from its own TempDb, adjusting start cash,
 * clock or session limits first where needed. Some facts are checked behind the store's back, by
 * scanning the files' bytes or through a separate SQLite connection.
 */
using System.Text;
using FishTable.LocalServer;
using FishTable.Net.Server;
using Microsoft.Data.Sqlite;

namespace FishTable.Tests;

public class AccountStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own database, and Dispose
    /// removes it afterwards.
    /// </summary>
    readonly TempDb db = new();

    public void Dispose() => db.Dispose();

    /// <summary>
    /// Looks for the text both as UTF-8 and as UTF-16, so a secret stored in either encoding is
    /// found.
    /// </summary>
    static bool Contains(byte[] haystack, string text) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0 || haystack.AsSpan().IndexOf(Encoding.Unicode.GetBytes(text)) >= 0;

    [Fact]
    public void Passwords_and_secrets_are_kept_only_as_hashes()
    {
        const string password = "PlainTextPassword42";
        string secret;
        using (var store = AccountStore.Open(db.Settings()))
        {
            var a = store.CreateAccount("hashcheck", password).Account!;
            secret = store.IssueSessionSecret(a.Id)!;
            Assert.NotEqual(password, secret);
            Assert.Equal(a.Id, store.VerifyPassword("hashcheck", password)?.Id);
            Assert.Equal(a.Id, store.VerifySessionSecret("hashcheck", secret)?.Id);
        }
        byte[] file = db.ReadAllFileBytes();
        Assert.True(Contains(file, "hashcheck"));      // the scan does see stored text
        Assert.False(Contains(file, password));
        Assert.False(Contains(file, secret));

        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while the temporary database is being removed.
        using var c = new SqliteConnection($"Data Source={db.File};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT pw_iterations, length(pw_salt), length(pw_hash) FROM accounts";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // Checks the cost stored with the account under the default settings, beside a 16-byte
        // salt and a 32-byte hash.
        Assert.True(r.GetInt32(0) >= 100_000);
        Assert.Equal(16, r.GetInt32(1));
        Assert.Equal(32, r.GetInt32(2));
    }

    [Fact]
    public void Secrets_are_random_url_safe_and_fit_the_login_form()
    {
        using var store = AccountStore.Open(db.Settings());
        var a = store.CreateAccount("secrets", "pw123456").Account!;
        // Five to 25 allowed characters and then one more that is neither a dot nor a hyphen, so 6
        // to 26 in all. The last class alone would let other signs through; the EscapeDataString
        // check below rules those out.
        var form = new System.Text.RegularExpressions.Regex(@"^[a-zA-Z0-9\._\-]{5,25}[^.-]$");
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            string s = store.IssueSessionSecret(a.Id)!;
            Assert.True(seen.Add(s));
            Assert.Equal(s, Uri.EscapeDataString(s));
            Assert.Matches(form, s);
        }
        // An unknown account yields null, not an exception.
        Assert.Null(store.IssueSessionSecret(a.Id + 1000));
    }

    /// <summary>
    /// The third row needs case folding beyond ASCII, which SQLite's built-in NOCASE does not do,
    /// and the fourth needs Unicode normalization. Spaces are not trimmed: "Nam " is no match for
    /// "Nam" but a bad name.
    /// </summary>
    [Theory]
    [InlineData("Nam", "nam", true)]
    [InlineData("Nam", "NAM", true)]
    [InlineData("Đức", "đức", true)]
    [InlineData("Nguyễn", "Nguye\u0302\u0303n", true)]   // decomposed spelling of the same name
    [InlineData("Nam", "Nam ", false)]
    [InlineData("Nam", "Nam2", false)]
    public void Names_are_unique_without_regard_to_case_or_unicode_form(string registered, string other, bool same)
    {
        using var store = AccountStore.Open(db.Settings());
        var first = store.CreateAccount(registered, "pw123456");
        Assert.True(first.Ok);
        // When nothing is found the left side is null, which never equals an id, so the comparison
        // gives false.
        Assert.Equal(same, store.FindAccount(other)?.Id == first.Account!.Id);
        var second = store.CreateAccount(other, "pw123456");
        // Three outcomes: the same name in another spelling is taken, a trailing space is refused
        // as a bad name, and a name that really differs, such as Nam2, is created.
        Assert.Equal(same ? CreateAccountError.NameTaken : (other.EndsWith(' ') ? CreateAccountError.BadUserName : CreateAccountError.None), second.Error);
        if (same) Assert.Equal(first.Account.Id, store.VerifyPassword(other, "pw123456")?.Id);
    }

    /// <summary>
    /// Blank at the start, control characters and the whole names "." and ".." are refused, while a
    /// slash or dots inside a name are allowed.
    /// </summary>
    [Theory]
    [InlineData("", CreateAccountError.BadUserName)]
    [InlineData(".", CreateAccountError.BadUserName)]
    [InlineData("..", CreateAccountError.BadUserName)]
    [InlineData(" lead", CreateAccountError.BadUserName)]
    [InlineData("tab\tname", CreateAccountError.BadUserName)]
    [InlineData("a/b", CreateAccountError.None)]
    [InlineData("a..b", CreateAccountError.None)]
    public void Bad_names_are_refused(string name, CreateAccountError expected)
    {
        using var store = AccountStore.Open(db.Settings());
        Assert.Equal(expected, store.CreateAccount(name, "pw123456").Error);
        // The name is valid here, so only the empty password can cause the refusal.
        Assert.Equal(CreateAccountError.BadPassword, store.CreateAccount("okname", "").Error);
    }

    [Fact]
    public void Wrong_or_foreign_credentials_are_refused()
    {
        using var store = AccountStore.Open(db.Settings());
        var a = store.CreateAccount("alice", "AlicePw1").Account!;
        var b = store.CreateAccount("bob", "BobPw1").Account!;
        string secretA = store.IssueSessionSecret(a.Id)!;
        Assert.Null(store.VerifyPassword("alice", "alicepw1"));
        Assert.Null(store.VerifyPassword("carol", "AlicePw1"));
        Assert.Null(store.VerifySessionSecret("bob", secretA));           // someone else's secret
        Assert.Null(store.VerifySessionSecret("alice", "AlicePw1"));      // the password is no secret
        // Changes the letter case of the secret, picking upper case if it is already all lower, to
        // show that secrets are compared exactly, unlike user names.
        Assert.Null(store.VerifySessionSecret("alice", secretA.ToLowerInvariant() == secretA ? secretA.ToUpperInvariant() : secretA.ToLowerInvariant()));
        // VerifyLogin accepts either the password or a live secret, but only together with the
        // name it belongs to.
        Assert.Equal(a.Id, store.VerifyLogin("alice", secretA)?.Id);
        Assert.Equal(a.Id, store.VerifyLogin("alice", "AlicePw1")?.Id);
        Assert.Null(store.VerifyLogin("bob", secretA));
        Assert.True(store.SetPassword(a.Id, "NewAlicePw2"));
        Assert.Null(store.VerifySessionSecret("alice", secretA));         // a new password revokes secrets
        Assert.Null(store.VerifyPassword("alice", "AlicePw1"));
        Assert.Equal(b.Id, store.VerifyPassword("bob", "BobPw1")?.Id);
    }

    [Fact]
    public void Secrets_expire_and_only_the_newest_are_kept()
    {
        long now = 1_000_000;
        var settings = db.Settings();
        settings.NowMs = () => now;
        settings.SessionLifetimeMs = 10_000;
        settings.MaxSessionsPerAccount = 2;
        using var store = AccountStore.Open(settings);
        var a = store.CreateAccount("expiry", "pw123456").Account!;
        // The clock stands still while all three are issued, so the order of issue must decide
        // which one goes. With room for two, the third pushes out s1.
        string s1 = store.IssueSessionSecret(a.Id)!;
        string s2 = store.IssueSessionSecret(a.Id)!;
        string s3 = store.IssueSessionSecret(a.Id)!;
        Assert.Null(store.VerifySessionSecret("expiry", s1));
        Assert.NotNull(store.VerifySessionSecret("expiry", s2));
        Assert.NotNull(store.VerifySessionSecret("expiry", s3));
        // Exactly the lifetime later a secret is already invalid: it holds for less than 10,000 ms
        // after issue, not up to and including that moment.
        now += 10_000;
        Assert.Null(store.VerifySessionSecret("expiry", s3));
    }

    [Fact]
    public void Quick_login_makes_the_device_account_once()
    {
        var settings = db.Settings();
        settings.StartCash = 777;
        using var store = AccountStore.Open(settings);
        var first = store.QuickLogin("device-123")!;
        var again = store.QuickLogin("device-123")!;
        var other = store.QuickLogin("device-456")!;
        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.Account.Id, again.Account.Id);
        Assert.NotEqual(first.Account.Id, other.Account.Id);
        Assert.Equal(777, first.Account.Cash);
        // An account made from a device has no password, and an empty one must not open it.
        Assert.Null(store.VerifyPassword(first.Account.UserName, ""));
        Assert.Null(store.QuickLogin(""));
        // The device id works like a credential, so its plain text must not be found in the files.
        Assert.False(Contains(db.ReadAllFileBytes(), "device-123"));
    }

    [Fact]
    public void Concurrent_deltas_from_many_threads_all_count()
    {
        var settings = db.Settings();
        settings.StartCash = 1_000;
        using var store = AccountStore.Open(settings);
        var a = store.CreateAccount("busy", "pw123456").Account!;
        const int threads = 8, perThread = 40;
        var failures = 0;
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // Each thread starts with +7 and never falls below its starting point, so no delta
                // can be refused for lack of cash, however the threads interleave.
                long delta = (i % 2 == 0) ? 7 : -3;
                // Failures are counted atomically because eight threads share the variable, and
                // asserted once they have all finished.
                if (!store.ApplyCashDelta(a.Id, delta, "test").Ok) Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
        // Each thread adds 20 * 7 - 20 * 3 = 80, so eight threads bring 1,000 to 1,640. A lost
        // update would show up as a different sum.
        Assert.Equal(1_000 + threads * (perThread / 2) * (7 - 3), store.GetAccount(a.Id)!.Cash);
    }

    /// <summary>
    /// The limit lies at zero: from 100, -100 is allowed and -101 is not. allowNegative lifts that
    /// limit, and a sum beyond long.MaxValue is refused instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(100, -101, false, false, 100, CashChangeError.InsufficientCash)]
    [InlineData(100, -100, false, true, 0, CashChangeError.None)]
    [InlineData(100, -150, true, true, -50, CashChangeError.None)]
    [InlineData(100, 50, false, true, 150, CashChangeError.None)]
    [InlineData(long.MaxValue, 1, false, false, long.MaxValue, CashChangeError.Overflow)]
    public void A_refused_delta_changes_nothing(long start, long delta, bool allowNegative, bool ok, long after, CashChangeError error)
    {
        var settings = db.Settings();
        settings.StartCash = start;
        using var store = AccountStore.Open(settings);
        var a = store.CreateAccount("refuse", "pw123456").Account!;
        var r = store.ApplyCashDelta(a.Id, delta, "table", allowNegative);
        Assert.Equal(ok, r.Ok);
        Assert.Equal(error, r.Error);
        Assert.Equal(after, store.GetAccount(a.Id)!.Cash);
        // Creating the account writes the first journal line and an accepted delta the second, so
        // a refused delta leaves one.
        Assert.Equal(ok ? 2 : 1, JournalLines(a.Id));
        Assert.Equal(CashChangeError.UnknownAccount, store.ApplyCashDelta(a.Id + 99, 1, "x").Error);
    }

    [Fact]
    public void A_negative_balance_may_only_grow()
    {
        var settings = db.Settings();
        settings.StartCash = 10;
        using var store = AccountStore.Open(settings);
        var a = store.CreateAccount("debt", "pw123456").Account!;
        // 10 - 30 = -20, possible only because this call allows a negative result.
        Assert.True(store.ApplyCashDelta(a.Id, -30, "table", allowNegative: true).Ok);
        // Without allowNegative even -1 is refused, while the +5 below is accepted although -15 is
        // still under zero. The rule looks at the direction of the change too, not only at the
        // resulting balance.
        Assert.False(store.ApplyCashDelta(a.Id, -1, "lobby").Ok);
        Assert.Equal(-15, store.ApplyCashDelta(a.Id, 5, "gift").Balance);
    }

    [Fact]
    public void Several_deltas_go_in_one_transaction_with_a_journal_line_each()
    {
        using var store = AccountStore.Open(db.Settings());
        var a = store.CreateAccount("batch_a", "pw123456").Account!;
        var b = store.CreateAccount("batch_b", "pw123456").Account!;
        // The unknown account sits in the middle on purpose: its failure must neither stop the
        // delta after it nor undo the one before it. Outcomes come back in the order of the
        // deltas.
        var outcomes = store.ApplyCashDeltas(
            [new CashDelta(a.Id, -40), new CashDelta(b.Id + 99, 5), new CashDelta(b.Id, 70)], "table checkpoint", allowNegative: true);
        Assert.Equal([true, false, true], outcomes.Select(o => o.Ok));
        Assert.Equal(CashChangeError.UnknownAccount, outcomes[1].Error);
        Assert.Equal(100_000 - 40, store.GetAccount(a.Id)!.Cash);
        Assert.Equal(100_000 + 70, store.GetAccount(b.Id)!.Cash);
        // One line from creating the account and one from the batch.
        Assert.Equal(2, JournalLines(a.Id));
        Assert.Equal(2, JournalLines(b.Id));
    }

    [SkippableFact]
    public void The_folder_and_the_database_files_are_the_users_alone()
    {
        // Skip.If ends the test on Windows by throwing. The plain check after it is the form the
        // platform analyzer understands as a guard for the Unix-only calls below.
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes only");
        if (OperatingSystem.IsWindows()) return;
        using (var store = AccountStore.Open(db.Settings()))
        {
            store.CreateAccount("modes", "pw123456");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(db.Folder));
            foreach (string f in Directory.GetFiles(db.Folder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
            // Shows that the write-ahead log existed while the modes were checked, so the loop
            // above covered it and not just the main file.
            Assert.Contains(Directory.GetFiles(db.Folder), f => f.EndsWith("-wal", StringComparison.Ordinal));
        }

        // A file left readable by an older version is narrowed on the next start.
        File.SetUnixFileMode(db.File, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (AccountStore.Open(db.Settings()))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db.File));
    }

    /// <summary>
    /// Counts through its own connection, so it sees only what the store has committed, even while
    /// the store is still open.
    /// </summary>
    long JournalLines(long accountId)
    {
        using var c = new SqliteConnection($"Data Source={db.File};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM cash_log WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public void The_database_is_created_on_first_start_and_kept_on_reopen()
    {
        Assert.False(File.Exists(db.File));
        long id;
        using (var store = AccountStore.Open(db.Settings()))
        {
            // The version found is the one before any upgrade: 0 for a file that was just created,
            // the latest on the second opening.
            Assert.Equal(0, store.SchemaVersionFound);
            id = store.CreateAccount("keeper", "pw123456").Account!.Id;
            store.ApplyCashDelta(id, 250, "win");
        }
        Assert.True(File.Exists(db.File));
        using (var store = AccountStore.Open(db.Settings()))
        {
            Assert.Equal(StoreSchema.LatestVersion, store.SchemaVersionFound);
            Assert.Equal(100_250, store.GetAccount(id)!.Cash);
        }
        using var c = new SqliteConnection($"Data Source={db.File};Pooling=False");
        c.Open();
        Assert.Equal(StoreSchema.LatestVersion, StoreSchema.ReadVersion(c));
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM schema_version";
        // The version table holds a single row, which reopening must not add to.
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_database_from_a_newer_program_is_not_touched()
    {
        // Opening once creates the schema, so the version row exists to be overwritten. The number
        // written has to stay above StoreSchema.LatestVersion, or the store would not take the
        // file for a newer one.
        using (AccountStore.Open(db.Settings())) { }
        using (var c = new SqliteConnection($"Data Source={db.File};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE schema_version SET version = 99";
            cmd.ExecuteNonQuery();
        }
        Assert.Throws<InvalidOperationException>(() => AccountStore.Open(db.Settings()));
    }
}
