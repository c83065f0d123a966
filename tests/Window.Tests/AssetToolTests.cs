/*
 * Checks the asset builder from its bytes in memory to the files it writes. Builds must repeat
 * byte for byte, because the manifest's hashes, the comparison of files with memory and the check
 * of a repaired bundle rest on that. The other tests open the bundles as zip archives to check
 * their entries, and damage a finished build to see whether it is noticed and rebuilt. Tests that
 * write to disk use a temporary folder of their own.
 */
using System.IO.Compression;
using System.Text.Json;
using FishTable.AssetTool;
using FishTable.AssetTool.Packing;

namespace FishTable.Tests;

public sealed class AssetToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row also starts with a
    /// folder that does not exist yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fishtable-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that build only in memory never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void TwoBuildsGiveTheSameBytesAndTheManifestMatchesTheFiles()
    {
        var first = AssetBuilder.BuildInMemory();
        var second = AssetBuilder.BuildInMemory();
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), "bundle " + name + " differs between builds");

        AssetBuilder.Build(_dir);
        string platform = Path.Combine(_dir, AssetBuilder.Platform);
        var manifest = Manifest.Read(File.ReadAllBytes(Path.Combine(platform, AssetBuilder.ManifestBundle)));
        Assert.NotNull(manifest);
        // Both sides are sorted the same way, so only the set of names counts, not the order in
        // the manifest.
        Assert.Equal(AssetBuilder.BundleNames.OrderBy(n => n, StringComparer.Ordinal), manifest!.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var (name, info) in manifest)
        {
            byte[] file = File.ReadAllBytes(Path.Combine(platform, name));
            Assert.Equal(info.Size, file.Length);
            // The hash is computed again from the file on disk, and the pattern below also fixes
            // its form: 64 lower-case hex digits.
            Assert.Equal(Manifest.Sha256Hex(file), info.Sha256);
            Assert.Matches("^[0-9a-f]{64}$", info.Sha256);
            Assert.True(file.AsSpan().SequenceEqual(first[name]));
        }
    }

    [Fact]
    public void BundlesAreZipsWithSortedEntriesFixedTimesAndTheSceneList()
    {
        var files = AssetBuilder.BuildInMemory();
        foreach (var (name, bytes) in files)
        {
            using var zip = new ZipArchive(new MemoryStream(bytes));
            var names = zip.Entries.Select(e => e.FullName).ToList();
            // Entry order and times are part of a zip's bytes, so either one varying would make
            // two equal builds differ.
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
            // A zip entry's time carries no time zone. Comparing the plain DateTime leaves out the
            // local offset that .NET adds on reading.
            Assert.All(zip.Entries, e => Assert.Equal(BundleWriter.FixedTime.DateTime, e.LastWriteTime.DateTime));
            Assert.All(names, n => Assert.DoesNotContain('\\', n));
            if (name == AssetBuilder.ManifestBundle) Assert.Equal([Manifest.EntryName], names);
        }
        using var demo = new ZipArchive(new MemoryStream(files["scene_demo"]));
        using var json = JsonDocument.Parse(demo.GetEntry("bundle.json")!.Open());
        Assert.Equal(["Demo"], json.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()));
        Assert.NotNull(demo.GetEntry("layout/Demo.json"));
    }

    /// <summary>
    /// Each row starts from a good build, harms one thing and expects IsCurrent to notice and
    /// EnsureBuilt to repair it. The "none" row is the opposite case: nothing is harmed, so nothing
    /// may be rebuilt.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("damaged bundle")]
    [InlineData("missing bundle")]
    [InlineData("other stamp")]
    [InlineData("garbage manifest")]
    public void EnsureBuiltRebuildsOnlyWhenMissingOrStale(string damage)
    {
        AssetBuilder.Build(_dir);
        string platform = Path.Combine(_dir, AssetBuilder.Platform);
        string bundle = Path.Combine(platform, "ui_common");
        byte[] good = File.ReadAllBytes(bundle);
        switch (damage)
        {
            // The file keeps its name but loses half its bytes, so checking that it exists would
            // not be enough.
            case "damaged bundle": File.WriteAllBytes(bundle, good.AsSpan(0, good.Length / 2).ToArray()); break;
            case "missing bundle": File.Delete(bundle); break;
            // The bundles stay intact here; the stamp alone must make the build count as old.
            case "other stamp": File.WriteAllText(Path.Combine(platform, AssetBuilder.StampFile), "assettool old\n"); break;
            case "garbage manifest": File.WriteAllBytes(Path.Combine(platform, AssetBuilder.ManifestBundle), [1, 2, 3]); break;
        }
        Assert.Equal(damage == "none", AssetBuilder.IsCurrent(_dir));
        var report = AssetBuilder.EnsureBuilt(_dir);
        Assert.Equal(damage != "none", report.Rebuilt);
        Assert.True(AssetBuilder.IsCurrent(_dir));
        // Holds for the rebuilt cases too, because a new build gives the same bytes.
        Assert.True(File.ReadAllBytes(bundle).AsSpan().SequenceEqual(good));
    }

    [Fact]
    public void SoundsAreValidPcmWaves()
    {
        using var zip = new ZipArchive(new MemoryStream(AssetBuilder.BuildInMemory()["table_art"]));
        foreach (string entry in new[] { "sounds/shot.wav", "sounds/coin.wav" })
        {
            using var ms = new MemoryStream();
            // The entry is unpacked into memory first because the check takes the whole wave as
            // one array.
            zip.GetEntry(entry)!.Open().CopyTo(ms);
            WaveCheck.AssertAudible(ms.ToArray(), entry);
        }
    }
}
