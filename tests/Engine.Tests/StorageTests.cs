/*
 * Checks the two on-disk stores, Preferences and CredentialStore, against real files in a fresh
 * temporary folder. Persistence is proved by writing through one object and reading through a
 * second one built on the same path, so a value held only in memory would fail. No save call is
 * made, so a set has to reach the disk by itself. The remaining tests damage the files first,
 * expect defaults or null, and then expect a new write to work.
 */
using System.Text;
using FishTable.Engine.Storage;

namespace FishTable.Tests;

public class StorageTests
{
    [Fact]
    public void Preferences_round_trip_through_the_file()
    {
        var path = Path.Combine(TestFiles.TempDir(), "prefs.json");
        var p = new Preferences(path);
        p.SetInt("Sound", 1);
        p.SetFloat("Volume", 0.75f);
        // JSON has no number form for NaN, so this value only survives if the store encodes it
        // specially.
        p.SetFloat("Odd", float.NaN);
        p.SetString("PrevScene", "VazEd");
        p.SetString("username", "người chơi \"1\"");
        p.SetInt("Gone", 3);
        p.DeleteKey("Gone");

        var again = new Preferences(path);
        Assert.Equal(1, again.GetInt("Sound"));
        Assert.Equal(0.75f, again.GetFloat("Volume"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        Assert.Equal("VazEd", again.GetString("PrevScene"));
        Assert.Equal("người chơi \"1\"", again.GetString("username"));
        Assert.False(again.HasKey("Gone"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        Assert.Equal(0, again.GetInt("PrevScene")); // a string key read as an int gives the default
    }

    [Fact]
    public void A_key_changes_kind_when_set_as_another_kind()
    {
        var p = new Preferences(Path.Combine(TestFiles.TempDir(), "prefs.json"));
        p.SetInt("k", 5);
        // The second set has to drop the int entry as well; if it stayed, GetInt would still
        // return 5.
        p.SetString("k", "five");
        Assert.Equal(0, p.GetInt("k"));
        Assert.Equal("five", p.GetString("k"));
    }

    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        var dir = TestFiles.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        var p = new Preferences(path);
        for (int i = 0; i < 20; i++) p.SetInt("n" + i, i);
        // Twenty sets rewrite the file, and the folder listing would show a temporary file left by
        // one of them.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // a stale temporary file from a crash mid-write does not disturb reading
        File.WriteAllText(Path.Combine(dir, ".prefs.json.dead.tmp"), "{ half");
        Assert.Equal(19, new Preferences(path).GetInt("n19"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"int\": {\"a\": \"x\", \"b\": 1.5, \"c\": 2}}")]
    public void Corrupt_or_odd_files_start_empty_or_keep_what_reads(string content)
    {
        var dir = TestFiles.TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(path);
        Assert.False(p.HasKey("a"));
        Assert.False(p.HasKey("b"));
        // Only the last case holds c. There a is a string and b a fraction under "int", so both
        // are dropped while c still reads as 2; the other cases give the default 0.
        Assert.Equal(content.Contains("\"c\": 2") ? 2 : 0, p.GetInt("c"));
        p.SetInt("fresh", 1);
        Assert.Equal(1, new Preferences(path).GetInt("fresh"));
    }

    [Fact]
    public void Credential_store_keeps_no_secret_in_the_clear_and_files_are_user_only()
    {
        var dir = TestFiles.TempDir();
        var store = new CredentialStore(dir);
        const string secret = "mậtkhẩu-S3cret!";
        store.Set("password", secret);
        Assert.Equal(secret, new CredentialStore(dir).Get("password"));

        foreach (var file in Directory.GetFiles(dir))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes));
            // Latin-1 turns each byte into one character, so the ASCII part is found even between
            // bytes that are not valid UTF-8.
            Assert.DoesNotContain("S3cret", Encoding.Latin1.GetString(bytes));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        store.Delete("password");
        Assert.Null(store.Get("password"));
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("lose-key")]
    public void Damaged_credential_files_read_as_empty_and_can_be_written_again(string damage)
    {
        var dir = TestFiles.TempDir();
        var store = new CredentialStore(dir);
        store.Set("password", "abc");
        switch (damage)
        {
            case "flip":
                var b = File.ReadAllBytes(store.DataPath);
                // One changed bit keeps the length the same, so only a check of the content can
                // notice it.
                b[^1] ^= 0x40;
                File.WriteAllBytes(store.DataPath, b);
                break;
            case "truncate":
                File.WriteAllBytes(store.DataPath, new byte[5]);
                break;
            case "lose-key":
                File.Delete(store.KeyPath);
                break;
        }
        // The same object that wrote the value must now return null, so Get cannot answer from a
        // remembered copy.
        Assert.Null(store.Get("password"));
        store.Set("password", "xyz");
        Assert.Equal("xyz", store.Get("password"));
    }
}
