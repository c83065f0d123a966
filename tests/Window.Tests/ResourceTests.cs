/*
 * Checks the generated resource files from two sides: as bytes built in memory, and as a folder on
 * disk that is written, repaired and read back. One in-memory build, shared by the tests and only
 * read, is the reference for names and contents. The disk tests write below a temporary folder of
 * their own, which Dispose removes, and go through ResourceBuilder or BuiltinResourceFolder before
 * reading. The language table is parsed back with a regular expression, so that its quoting and
 * line ends are tested along with its texts.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using FishTable.AssetTool.Art;
using FishTable.AssetTool.Resources;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Resources;
using FishTable.Launcher;

namespace FishTable.Tests;

/// <summary>The built-in resources: the language table, the avatars and the title badges.</summary>
public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// Static, so the build runs once although xUnit creates a new instance for each test case.
    /// </summary>
    private static readonly SortedDictionary<string, byte[]> s_files = ResourceBuilder.BuildInMemory();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-resources-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that work only in memory never create the folder; the DirectoryNotFoundException
        // this raises is an IOException and is swallowed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TheEngineFindsTheLanguageTableAnAvatarAndABadgeByName()
    {
        string folder = Path.Combine(_dir, "Resources");
        // Ensure returns the folder it settled on, so equality with the first argument shows that
        // the fallback was not used.
        Assert.Equal(folder, BuiltinResourceFolder.Ensure(folder, Path.Combine(_dir, "fallback"), _ => { }));
        var res = new BuiltinResources(folder);

        Assert.Equal(Encoding.UTF8.GetString(LanguageTable.Csv()), res.LoadText("Language/language"));
        Assert.NotNull(res.LoadPictureBytes("avatar/img_avatar_6"));
        Assert.NotNull(res.LoadPictureBytes("danhhieu/dh_0"));
        Assert.Equal(AvatarArt.Looks.Length, res.ListPictures("avatar").Count);
        Assert.Contains("avatar/img_avatar_13", res.ListPictures("avatar"));
        // Names come back without extension and in ordinal order; with single digits, 0 to 9, that
        // is also numeric order.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "danhhieu/dh_" + i).Order(StringComparer.Ordinal), res.ListPictures("danhhieu"));

        // through the engine's lookup, as screens ask for them
        var host = new HeadlessHost(new EngineOptions { RethrowErrors = true, Resources = res });
        Assert.Equal(AvatarArt.Size, host.Context.Assets.Sprite("avatar/img_avatar_9")!.Size.X);
        Assert.Equal(BadgeArt.Size, host.Context.Assets.Sprite("danhhieu/dh_9")!.Size.Y);
        Assert.Contains("Bắt đầu", host.Context.Assets.Text("Language/language"));
    }

    [Theory]
    [InlineData("none", true)]
    [InlineData("fresh", false)]
    [InlineData("damaged avatar", true)]
    [InlineData("missing badge", true)]
    [InlineData("other stamp", true)]
    public void ResourcesAreWrittenOnlyWhenMissingOrStale(string damage, bool rewritten)
    {
        // "none" leaves the folder absent, while every other case starts from a complete build;
        // "fresh" then matches no case below and stays intact.
        if (damage != "none") ResourceBuilder.Build(_dir);
        string avatar = Path.Combine(_dir, "avatar", "img_avatar_3.png");
        switch (damage)
        {
            // The file still exists under its name, so a check for presence alone would miss this
            // damage.
            case "damaged avatar": File.WriteAllBytes(avatar, [1, 2, 3]); break;
            case "missing badge": File.Delete(Path.Combine(_dir, "danhhieu", "dh_5.png")); break;
            // All pictures stay intact here; the stamp by itself must be enough to cause a
            // rewrite.
            case "other stamp": File.WriteAllText(Path.Combine(_dir, ResourceBuilder.StampFile), "assettool 0\n"); break;
        }
        // The result tells whether files were written. Whichever way it went, the folder must then
        // be current and the avatar equal to the reference bytes.
        Assert.Equal(rewritten, ResourceBuilder.EnsureBuilt(_dir));
        Assert.True(ResourceBuilder.IsCurrent(_dir));
        Assert.True(File.ReadAllBytes(avatar).AsSpan().SequenceEqual(s_files["avatar/img_avatar_3.png"]));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenFallsBackToTheDataFolder()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where a parent folder is needed, so creating anything below it fails
        // whatever rights the user has.
        string blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "in the way");
        var log = new List<string>();
        string fallback = Path.Combine(_dir, "data", "Resources");
        Assert.Equal(fallback, BuiltinResourceFolder.Ensure(Path.Combine(blocked, "Resources"), fallback, log.Add));
        Assert.Contains(log, l => l.Contains("cannot write", StringComparison.Ordinal));
        Assert.NotNull(new BuiltinResources(fallback).LoadPictureBytes("danhhieu/dh_1"));
        // With both candidates below the blocking file there is nowhere left to write, and the
        // answer is null rather than an exception.
        Assert.Null(BuiltinResourceFolder.Ensure(Path.Combine(blocked, "a"), Path.Combine(blocked, "b"), log.Add));
    }

    [Fact]
    public void TwoBuildsGiveTheSameBytesAndEveryPictureIsItsOwn()
    {
        var again = ResourceBuilder.BuildInMemory();
        // Comparing the names first means the lookup by name in the loop below cannot miss.
        Assert.Equal(s_files.Keys, again.Keys);
        foreach (var (name, bytes) in s_files) Assert.True(bytes.AsSpan().SequenceEqual(again[name]), name + " differs between builds");

        var all = s_files.Where(f => f.Key.EndsWith(".png", StringComparison.Ordinal)).ToList();
        // Hex strings compare by content, whereas Distinct on the byte arrays themselves would
        // compare references and find no duplicates.
        Assert.Equal(all.Count, all.Select(p => Convert.ToHexString(p.Value)).Distinct().Count());
        var startup = all.Where(f => f.Key.StartsWith("startup/", StringComparison.Ordinal)).Select(f => f.Key).ToList();
        // The extension is added before sorting because it can change the ordinal order: "a" sorts
        // before "a-b", but "a-b.png" sorts before "a.png".
        Assert.Equal(StartupArt.All().Select(p => p.Name + ".png").Order(StringComparer.Ordinal), startup);
        var money = all.Where(f => f.Key.StartsWith("money/", StringComparison.Ordinal)).Select(f => f.Key).ToList();
        Assert.Equal(MoneyArt.Pictures().Keys.Select(k => k + ".png").Order(StringComparer.Ordinal), money);
        var account = all.Where(f => f.Key.StartsWith("account/", StringComparison.Ordinal)).Select(f => f.Key).ToList();
        Assert.Equal(AccountArt.Pictures().Keys.Select(k => k + ".png").Order(StringComparer.Ordinal), account);
        // The dice game's pictures are checked with its window checks.
        var pictures = all.Where(f => !f.Key.StartsWith("startup/", StringComparison.Ordinal) && !f.Key.StartsWith("dice/", StringComparison.Ordinal)
            && !f.Key.StartsWith("money/", StringComparison.Ordinal) && !f.Key.StartsWith("account/", StringComparison.Ordinal)).ToList();
        var shell = ShellArt.Pictures();
        Assert.Equal(AvatarArt.Looks.Length + BadgeArt.Looks.Length + shell.Count, pictures.Count);
        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToHexString(p.Value)).Distinct().Count());
        Assert.All(shell.Keys, name => Assert.Contains(name + ".png", s_files.Keys));
        Assert.Contains(ResourceBuilder.ShellClickFile, s_files.Keys);
        foreach (var (name, png) in pictures)
        {
            if (name.StartsWith("shell/", StringComparison.Ordinal)) continue;
            int size = name.StartsWith("avatar/", StringComparison.Ordinal) ? AvatarArt.Size : BadgeArt.Size;
            // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so the big-endian width is at offset 16 and the height at 20.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }
        // avatar ids 0..7 show img_avatar_6..13, and -1 shows img_avatar_5: all of them exist
        for (int k = 5; k <= 13; k++) Assert.Contains("avatar/img_avatar_" + k + ".png", s_files.Keys);
        Assert.Equal(AvatarArt.Looks.Length, AvatarArt.Looks.Select(l => l.Background).Distinct().Count());
    }

    // The game reads the table with this cell pattern: an empty cell, a quoted field or a plain run.
    private static readonly Regex s_cell = new("(((?<x>(?=[,\\r\\n]+))|\"(?<x>([^\"]|\"\")+)\"|(?<x>[^,\\r\\n]+)),?)", RegexOptions.ExplicitCapture);

    /// <summary>
    /// Captures leave out the outer quotes, and doubled quotes are then halved: the field "say
    /// ""hi""" becomes say "hi". An empty cell matches only in front of a comma, CR or LF, so the
    /// end of the string adds none.
    /// </summary>
    private static List<string> Cells(string line) => s_cell.Matches(line).Select(m => m.Groups["x"].Value.Replace("\"\"", "\"")).ToList();

    [Fact]
    public void TheLanguageTableReadsAsIdAndOneTextPerLanguage()
    {
        string text = Encoding.UTF8.GetString(s_files[ResourceBuilder.LanguageFile]);
        // GetString keeps a byte order mark as a character, which would become part of the first
        // id and make its lookup fail.
        Assert.DoesNotContain('\uFEFF', text);
        // Splitting at LF leaves the CR on each line, and that CR is what yields the fifth, empty
        // cell.
        var lines = text.Split('\n').Where(l => l.Length > 0).Select(Cells).ToList();
        // lines end with CR LF: four fields and the empty cell before the line feed
        Assert.All(lines, cells => Assert.Equal(5, cells.Count));
        Assert.All(lines, cells => Assert.Equal("", cells[4]));
        var table = new Dictionary<string, string[]>();
        // TryAdd keeps the first row of a repeated id, so a duplicate shows up as a table smaller
        // than Entries in the count below.
        foreach (var cells in lines) table.TryAdd(cells[0], [cells[1], cells[2], cells[3]]);
        Assert.Equal(LanguageTable.Entries.Length, table.Count);
        foreach (var e in LanguageTable.Entries) Assert.Equal([e.Vi, e.En, e.Th], table[e.Id]);
        Assert.Equal("Chúc mừng, bạn được thưởng {0} vàng!", table["bonus"][0]);
        Assert.Equal("Press \"Start\" to play", table["press_start"][1]);
        Assert.Equal("Vàng: {0}", table["gold"][0]);
    }

    [Theory]
    [InlineData("Bắt đầu", "Bắt đầu")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    public void LanguageCellsAreQuotedOnlyWhenTheyMustBe(string text, string cell)
    {
        Assert.Equal(cell, LanguageTable.Field(text));
        // The CR stands in for the line end, giving the trailing empty cell. For a,b the quotes
        // keep the comma inside one cell; unquoted it would read as two.
        Assert.Equal([text, ""], Cells(cell + "\r"));
    }
}
