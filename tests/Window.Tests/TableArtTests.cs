/*
 * Checks the generated art and sounds of the table scene in memory, without starting the game. The
 * bundle entries are built once, and the atlas description and sheet are decoded from them on
 * first use; tests look cells up by name, crop them from the sheet and measure them with Coverage
 * and Difference. Further tests rebuild everything to show that the output is repeatable and that
 * the packed scene bundle carries the same bytes. The cached entries, description and sheet are
 * shared by the tests, so they must only be read. WaveCheck at the end judges the sound files.
 */
using System.Text.Json;
using FishTable.AssetTool;
using FishTable.AssetTool.Art;
using FishTable.AssetTool.Packing;
using FishTable.Engine.Bundles;
using FishTable.Rules;
using SkiaSharp;

namespace FishTable.Tests;

/// <summary>The table scene's atlas, seas, panels and sounds, as the table scene reads them by name.</summary>
public sealed class TableArtTests
{
    /// <summary>
    /// The three values depend on each other in this order; a failing build therefore surfaces in
    /// whichever test touches one of them first.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> s_entries = new(TableBundle.Entries);
    private static readonly Lazy<JsonDocument> s_atlas = new(() => JsonDocument.Parse(s_entries.Value[TableBundle.AtlasJson]));
    private static readonly Lazy<SKBitmap> s_sheet = new(() => SKBitmap.Decode(s_entries.Value[TableBundle.AtlasPng]));

    private static JsonElement Frames => s_atlas.Value.RootElement.GetProperty("frames");

    private static JsonElement Cell(string name)
    {
        // Asserting here names the missing cell in the failure, where GetProperty would only throw
        // a general exception.
        Assert.True(Frames.TryGetProperty(name, out var cell), name + " is not in the atlas");
        return cell;
    }

    /// <summary>The names of an animation's frames, as the atlas description lists them.</summary>
    private static string[] AnimationFrames(string name)
    {
        Assert.True(s_atlas.Value.RootElement.GetProperty("animations").TryGetProperty(name, out var anim), name + " has no frame list");
        return anim.GetProperty("frames").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    /// <summary>Copies one frame out of the sheet.</summary>
    private static SKBitmap Crop(string name)
    {
        var cell = Cell(name);
        var r = SKRectI.Create(cell.GetProperty("x").GetInt32(), cell.GetProperty("y").GetInt32(), cell.GetProperty("w").GetInt32(), cell.GetProperty("h").GetInt32());
        var bmp = new SKBitmap(r.Width, r.Height);
        // ExtractSubset points bmp at the sheet's own pixels, so drawing on a crop would change
        // the sheet for later tests. It returns false when no part of the rectangle lies on the
        // sheet.
        Assert.True(s_sheet.Value.ExtractSubset(bmp, r));
        return bmp;
    }

    /// <summary>
    /// Kinds 0 to 18; a new fish type is not covered until this count is raised.
    /// </summary>
    public static TheoryData<int> Kinds() => [.. Enumerable.Range(0, 19)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryFishKindSwimsAtItsBodyBoxWithSixMovingFramesAndAShadow(int kind)
    {
        var info = Config.FishPhysicalData[(Config.FishType)kind];
        // Body sizes may be fractional while cells are whole pixels, so they round up: a width of
        // 52.3 needs a cell 53 wide.
        int w = (int)MathF.Ceiling(info.Width), h = (int)MathF.Ceiling(info.Height);
        string[] frames = AnimationFrames("fish_" + kind);
        Assert.Equal(Enumerable.Range(0, 6).Select(f => $"fish_{kind}_{f}"), frames);
        // The shadow must have the same box and pivot as the frames, but it is not part of the
        // animation list checked above.
        foreach (string name in frames.Append($"fish_{kind}_shadow"))
        {
            var cell = Cell(name);
            Assert.Equal(w, cell.GetProperty("w").GetInt32());
            Assert.Equal(h, cell.GetProperty("h").GetInt32());
            // A pivot of one half on both axes puts the cell's origin at its centre.
            Assert.Equal(0.5, cell.GetProperty("px").GetDouble());
            Assert.Equal(0.5, cell.GetProperty("py").GetDouble());
        }
        // Something is drawn, and the loop moves: no two neighbouring frames are the same picture.
        var pictures = frames.Select(Crop).ToList();
        // The crops stay alive together because each is compared with its neighbour; finally
        // disposes them even when an assert throws.
        try
        {
            // For a 53 × 60 box, which has 3180 pixels, more than 636 must be visibly opaque.
            Assert.True(Coverage(pictures[0]) > 0.2, $"fish_{kind} covers only {Coverage(pictures[0]):P0} of its box");
            // The remainder pairs the last frame with the first (5 + 1 = 6, and 6 % 6 = 0), so the
            // seam of the loop must move as well.
            for (int f = 0; f < pictures.Count; f++)
                Assert.True(Difference(pictures[f], pictures[(f + 1) % pictures.Count]) > 0.002, $"fish_{kind} frames {f} and {(f + 1) % 6} look the same");
        }
        finally
        {
            foreach (var p in pictures) p.Dispose();
        }
    }

    [Fact]
    public void KindsOfOneSizeLookDifferent()
    {
        // Only kinds with an identical box are compared, since size already tells the others apart
        // and Difference requires equal dimensions.
        var bySize = FishArt.TableKinds.GroupBy(k => (k.Width, k.Height)).Where(g => g.Count() > 1).ToList();
        Assert.NotEmpty(bySize); // 53×60 and 53×43 are shared by several kinds
        foreach (var group in bySize)
        {
            var kinds = group.Select(k => (int)k.Kind).ToList();
            // Starting j after i visits each pair once and never compares a kind with itself.
            for (int i = 0; i < kinds.Count; i++)
                for (int j = i + 1; j < kinds.Count; j++)
                {
                    using var a = Crop($"fish_{kinds[i]}_0");
                    using var b = Crop($"fish_{kinds[j]}_0");
                    Assert.True(Difference(a, b) > 0.08, $"fish_{kinds[i]} and fish_{kinds[j]} look alike");
                }
        }
    }

    /// <summary>
    /// Columns are the name, cell width, cell height and frame count. The count also decides how
    /// the cells are named, as the test using these rows shows.
    /// </summary>
    public static TheoryData<string, int, int, int> Items()
    {
        var data = new TheoryData<string, int, int, int>();
        for (int i = 0; i < 12; i++)
        {
            data.Add("gun_" + i, 96, 160, 1);
            data.Add("bullet_" + i, 44, 88, 1);
            data.Add("net_" + i, 128, 128, 6);
        }
        for (int i = 0; i < 4; i++) data.Add("base_" + i, 200, 110, 1);
        data.Add("coin", 64, 64, 8);
        data.Add("muzzle_flash", 64, 80, 3);
        data.Add("aim", 64, 64, 1);
        data.Add("bubble", 64, 64, 1);
        data.Add("ripple", 128, 128, 6);
        for (int d = 0; d <= 9; d++) data.Add("digit_" + d, 32, 44, 1);
        data.Add("digit_plus", 32, 44, 1);
        data.Add("digit_comma", 16, 44, 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void EveryItemIsInTheAtlasWithItsSizeAndFrames(string name, int w, int h, int frames)
    {
        // A still item is one cell under its plain name, such as aim. An animated one has numbered
        // cells, so coin gives coin_0 to coin_7.
        string[] names = frames == 1 ? [name] : AnimationFrames(name);
        Assert.Equal(frames == 1 ? [name] : Enumerable.Range(0, frames).Select(f => name + "_" + f), names);
        foreach (string n in names)
        {
            var cell = Cell(n);
            Assert.Equal(w, cell.GetProperty("w").GetInt32());
            Assert.Equal(h, cell.GetProperty("h").GetInt32());
            using var picture = Crop(n);
            // The limits are lower than for fish because items such as bubbles and ripples may be
            // faint or thin; this only rules out an empty cell.
            Assert.True(Coverage(picture, minAlpha: 16) > 0.01, n + " is empty");
        }
        // A still item must not also have an animation entry.
        if (frames == 1) Assert.False(s_atlas.Value.RootElement.GetProperty("animations").TryGetProperty(name, out _));
    }

    [Fact]
    public void TheAtlasListsExactlyTheSpritesAndNoTwoCellsOverlap()
    {
        // Both name lists are sorted the same way, so packing order does not matter, but a
        // missing, extra or repeated cell makes them differ.
        var expected = TableBundle.Sprites.SelectMany(s => Enumerable.Range(0, s.Frames).Select(s.FrameName)).Order(StringComparer.Ordinal);
        var cells = Frames.EnumerateObject().Select(p => (p.Name, R: SKRectI.Create(p.Value.GetProperty("x").GetInt32(), p.Value.GetProperty("y").GetInt32(),
            p.Value.GetProperty("w").GetInt32(), p.Value.GetProperty("h").GetInt32()))).ToList();
        Assert.Equal(expected, cells.Select(c => c.Name).Order(StringComparer.Ordinal));
        var root = s_atlas.Value.RootElement;
        // The description repeats the sheet's size, and the two must agree for cell positions to
        // be valid against the picture.
        Assert.Equal(s_sheet.Value.Width, root.GetProperty("width").GetInt32());
        Assert.Equal(s_sheet.Value.Height, root.GetProperty("height").GetInt32());
        var sheet = SKRectI.Create(0, 0, s_sheet.Value.Width, s_sheet.Value.Height);
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.True(sheet.Contains(cells[i].R), cells[i].Name + " lies outside the sheet");
            // Cells that merely touch are allowed: one spanning x 0 to 64 and the next 64 to 128
            // do not intersect.
            for (int j = i + 1; j < cells.Count; j++)
                Assert.False(cells[i].R.IntersectsWith(cells[j].R), cells[i].Name + " overlaps " + cells[j].Name);
        }
    }

    public static TheoryData<string, int, int> Pictures() => new()
    {
        { "vazed/sea_Bermuda.png", 1280, 720 },
        { "vazed/sea_Volcano.png", 1280, 720 },
        { "vazed/sea_Arctic.png", 1280, 720 },
        { "vazed/panel_seat.png", 260, 72 },
        { "vazed/panel_summary.png", 760, 480 },
        { "vazed/panel_loading.png", 560, 160 },
        { "vazed/loading_fill.png", 492, 22 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void SeasAndPanelsHaveTheirSizes(string entry, int w, int h)
    {
        // The indexer throws when the entry is missing, so this covers presence as well as size.
        using var bmp = SKBitmap.Decode(s_entries.Value[entry]);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
    }

    [Fact]
    public void TheThreeSeasDiffer()
    {
        using var bermuda = SKBitmap.Decode(s_entries.Value["vazed/sea_Bermuda.png"]);
        using var volcano = SKBitmap.Decode(s_entries.Value["vazed/sea_Volcano.png"]);
        using var arctic = SKBitmap.Decode(s_entries.Value["vazed/sea_Arctic.png"]);
        // Each of the three pairs is checked, because two seas that both differ from a third could
        // still equal each other.
        Assert.True(Difference(bermuda, volcano) > 0.1);
        Assert.True(Difference(bermuda, arctic) > 0.1);
        Assert.True(Difference(volcano, arctic) > 0.1);
        // Deeper is darker: the bottom of each sea is darker than its top.
        foreach (var sea in new[] { bermuda, volcano, arctic })
            Assert.True(Brightness(sea.GetPixel(640, 700)) < Brightness(sea.GetPixel(640, 160)));
    }

    public static TheoryData<string> Sounds() =>
    [
        "vazed/sounds/shot_1.wav", "vazed/sounds/shot_2.wav", "vazed/sounds/shot_3.wav", "vazed/sounds/shot_4.wav",
        "vazed/sounds/coin_drop.wav", "vazed/sounds/coin_fly.wav", "vazed/sounds/gun_change.wav", "vazed/sounds/join.wav", "vazed/sounds/death.wav",
    ];

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundsAreAudible16BitWaves(string entry) => WaveCheck.AssertAudible(s_entries.Value[entry], entry);

    [Fact]
    public void TheUnitGivesTheSameBytesEveryBuild()
    {
        // A second full build compared with the cached one. Time, random numbers or unordered
        // output in the drawing code would show up here as differing bytes.
        var again = TableBundle.Entries();
        Assert.Equal(s_entries.Value.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in s_entries.Value)
            Assert.True(bytes.AsSpan().SequenceEqual(again[name]), name + " differs between builds");
    }

    [Fact]
    public void TheTableArtIsInSceneVazedAndTheManifestNamesIt()
    {
        var files = AssetBuilder.BuildInMemory();
        var manifest = Manifest.Read(files[AssetBuilder.ManifestBundle]);
        Assert.NotNull(manifest);
        Assert.True(manifest!.TryGetValue("scene_vazed", out var info));
        // The manifest's hash is taken over the packed bundle, so it has to be computed from
        // exactly the bytes that ship beside it.
        Assert.Equal(Manifest.Sha256Hex(files["scene_vazed"]), info.Sha256);
        Assert.True(AssetBundle.TryOpen("scene_vazed", files["scene_vazed"], out var bundle, out string error), error);
        Assert.True(bundle.HasScene("VazEd"));
        // Every entry is compared byte for byte, which catches one dropped or re-encoded during
        // packing.
        foreach (var (name, bytes) in s_entries.Value)
            Assert.True(bytes.AsSpan().SequenceEqual(bundle.GetBytes(name)), name + " is not in scene_vazed as the unit draws it");
        Assert.NotNull(bundle.GetText("vazed/atlas.json"));
        // Asked without an extension, unlike the JSON entry above, so the bundle has to resolve
        // the short name too.
        Assert.True(bundle.Contains("vazed/atlas"));
        // The scene's own background stays beside the table's art.
        Assert.True(bundle.Contains("vazed/background"));
    }

    [Fact]
    public void AddToRefusesToOverwriteAnEntryOfTheBundle()
    {
        // One byte under the atlas key is enough, since the clash is about the name and not the
        // content. Assert.Throws accepts exactly ArgumentException, not a type derived from it.
        var bundle = new Dictionary<string, byte[]> { [TableBundle.AtlasPng] = [1] };
        Assert.Throws<ArgumentException>(() => TableBundle.AddTo(bundle));
    }

    /// <summary>Part of the picture at least <paramref name="minAlpha"/> opaque.</summary>
    private static double Coverage(SKBitmap b, int minAlpha = 40)
    {
        int opaque = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
                if (b.GetPixel(x, y).Alpha >= minAlpha) opaque++;
        // The cast comes before the division; dividing two integers would give 0 for any picture
        // that is not fully covered.
        return opaque / (double)(b.Width * b.Height);
    }

    /// <summary>Mean difference of two same-sized pictures over all channels, 0 to 1.</summary>
    private static double Difference(SKBitmap a, SKBitmap b)
    {
        // The loops run over a's size and read b at the same points, so unequal sizes would make
        // the result meaningless.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha);
            }
        // Four channels of up to 255 per pixel scale the sum to 0 to 1. Opaque black against
        // opaque white gives 0.75, as their alpha is equal.
        return sum / (a.Width * a.Height * 4.0 * 255);
    }

    private static double Brightness(SKColor c) => (c.Red + c.Green + c.Blue) / 3.0;
}

/// <summary>Checks a 16-bit PCM WAV: its header agrees with its length and it is not nearly silent.</summary>
internal static class WaveCheck
{
    /// <summary>
    /// Expects the plain 44-byte header with the samples directly after it; a file with extra
    /// chunks fails these fixed offsets even if it plays.
    /// </summary>
    public static void AssertAudible(byte[] wav, string name)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes, and the data size further down leaves out
        // the whole 44-byte header.
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 20));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(wav.Length - 44, BitConverter.ToInt32(wav, 40));
        // Not silent: some sample reaches a tenth of full scale.
        int peak = 0;
        // Widening to int before Abs matters: Math.Abs on a short of -32768 throws, while as an
        // int it gives 32768. The i + 1 bound ignores an odd last byte.
        for (int i = 44; i + 1 < wav.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(wav, i)));
        // A tenth of 32768 is 3276.8, so the smallest peak that passes is 3277.
        Assert.True(peak > 3276, name + " is nearly silent");
    }
}
