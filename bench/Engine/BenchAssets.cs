using System.IO.Compression;
using System.Text.Json;
using FishTable.AssetTool;

namespace FishTable.Bench.Engine;

/// <summary>The table atlas and its frames, read from the bundles the asset tool builds.</summary>
internal sealed class BenchAssets
{
    public byte[] AtlasPng = [];
    public readonly List<(string Name, float X, float Y, float W, float H)> Frames = [];
    public string BundleDir = "";

    public static BenchAssets Load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fishtable-bench-assets");
        AssetBuilder.EnsureBuilt(dir);
        var a = new BenchAssets { BundleDir = dir };
        using var zip = ZipFile.OpenRead(Path.Combine(dir, AssetBuilder.Platform, "table_art"));
        a.AtlasPng = Read(zip, "atlas/table.png");
        using var doc = JsonDocument.Parse(Read(zip, "atlas/table.json"));
        foreach (var f in doc.RootElement.GetProperty("frames").EnumerateObject())
        {
            if (f.Name is "bubble") continue;
            a.Frames.Add((f.Name, f.Value.GetProperty("x").GetSingle(), f.Value.GetProperty("y").GetSingle(),
                f.Value.GetProperty("w").GetSingle(), f.Value.GetProperty("h").GetSingle()));
        }
        return a;
    }

    private static byte[] Read(ZipArchive zip, string entry)
    {
        using var s = zip.GetEntry(entry)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}

/// <summary>The shared layout of the benchmark scene: where sprite i starts, how it drifts, which label says what.</summary>
internal static class BenchLayout
{
    public const int Sprites = 300, Labels = 60, Tweens = 100;

    public static float StartX(int i) => -600f + (i * 97 % 1200);
    public static float StartY(int i) => -330f + (i * 53 % 660);
    public static float Speed(int i) => 20f + i % 7 * 9f;

    public static string LabelText(int i) => "Cá số " + i + ": ×" + (2 + i % 30) + " vàng";
    public static float LabelX(int i) => -620f + i % 6 * 210f;
    public static float LabelY(int i) => 340f - i / 6 * 30f;

    /// <summary>Where a drifting sprite is after t seconds (wraps across the canvas).</summary>
    public static float DriftX(int i, float t)
    {
        float x = StartX(i) + 640f + Speed(i) * t;
        x %= 1280f;
        return x - 640f;
    }
}
