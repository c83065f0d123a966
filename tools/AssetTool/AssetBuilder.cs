using System.Text;
using FishTable.AssetTool.Art;
using FishTable.AssetTool.Packing;
using FishTable.AssetTool.Sound;

namespace FishTable.AssetTool;

/// <summary>What a build wrote: the bundles (with their hashes) and whether anything was rebuilt.</summary>
public sealed class BuildReport
{
    public string PlatformDir = "";
    public bool Rebuilt;
    public List<BundleInfo> Bundles = [];
}

/// <summary>
/// Draws the game's pictures, synthesizes its sounds and packs them into bundles at
/// "{outDir}/android/{bundle}" plus the manifest "{outDir}/android/android". The same
/// program always gives the same bytes.
/// </summary>
public static class AssetBuilder
{
    public const string Platform = "android";
    public const string ManifestBundle = "android";
    public const string StampFile = ".build-stamp";

    /// <summary>Bundle names, in the order they are built.</summary>
    public static readonly string[] BundleNames =
        ["music", "scene_demo", "scene_lobby", "scene_login", "scene_login_form", "scene_slot", "scene_vazed", "table_art", "ui_common"];

    /// <summary>The entries of every bundle, by bundle name, plus the manifest under "android".</summary>
    public static SortedDictionary<string, byte[]> BuildInMemory() => BuildAll(out _);

    /// <summary>Every bundle plus the manifest, and the manifest's lines (bundles in name order).</summary>
    private static SortedDictionary<string, byte[]> BuildAll(out List<BundleInfo> infos)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string name in BundleNames) files[name] = BundleWriter.Write(Entries(name));
        infos = new List<BundleInfo>();
        foreach (var (name, bytes) in files) infos.Add(new BundleInfo(name, Manifest.Sha256Hex(bytes), bytes.Length));
        files[ManifestBundle] = Manifest.Write(infos);
        return files;
    }

    /// <summary>The entries of one bundle (entry name to bytes).</summary>
    public static Dictionary<string, byte[]> Entries(string bundle) => bundle switch
    {
        "ui_common" => UiCommon(),
        "table_art" => TableArt(),
        "music" => new() { ["music/loop.wav"] = WavWriter.Write(Synth.MusicLoop(), Synth.Rate) },
        "scene_demo" => SceneDemo(),
        "scene_vazed" => TableBundle.AddTo(SceneBundles.Entries(bundle)),
        _ when SceneBundles.Has(bundle) => SceneBundles.Entries(bundle),
        _ => throw new ArgumentException("unknown bundle " + bundle, nameof(bundle)),
    };

    private static Dictionary<string, byte[]> UiCommon()
    {
        var e = new Dictionary<string, byte[]>();
        foreach (var (name, color) in UiArt.ButtonColors)
            foreach (string state in UiArt.ButtonStates)
                e[$"ui/button_{name}_{state}.png"] = UiArt.Button(color, state);
        e["ui/panel.png"] = UiArt.Panel(400, 300);
        e["ui/dialog.png"] = UiArt.Dialog(600, 400);
        e["ui/white.png"] = UiArt.White();
        e["ui/toggle_on.png"] = UiArt.ToggleBox(true);
        e["ui/toggle_off.png"] = UiArt.ToggleBox(false);
        e["ui/slider_track.png"] = UiArt.SliderTrack(false);
        e["ui/slider_fill.png"] = UiArt.SliderTrack(true);
        e["ui/slider_handle.png"] = UiArt.SliderHandle();
        e["ui/input.png"] = UiArt.InputField();
        e["ui/row.png"] = UiArt.ListRow();
        e["sounds/click.wav"] = WavWriter.Write(Synth.Click(), Synth.Rate);
        return e;
    }

    private static Dictionary<string, byte[]> TableArt()
    {
        var e = new Dictionary<string, byte[]>();
        e["sea/background.png"] = SeaArt.Background();
        e["sea/bubble.png"] = SeaArt.Bubble();
        var atlasInput = new List<(string, byte[])>();
        foreach (var look in FishArt.Kinds)
        {
            byte[] png = FishArt.Draw(look);
            e[$"fish/{look.Name}.png"] = png;
            atlasInput.Add((look.Name, png));
        }
        e["items/coin.png"] = ItemArt.Coin();
        e["items/bullet.png"] = ItemArt.Bullet();
        e["items/gun.png"] = ItemArt.Gun();
        atlasInput.Add(("coin", e["items/coin.png"]));
        atlasInput.Add(("bullet", e["items/bullet.png"]));
        atlasInput.Add(("bubble", e["sea/bubble.png"]));
        var (sheet, json, _) = AtlasPacker.Pack(atlasInput, 512);
        e["atlas/table.png"] = sheet;
        e["atlas/table.json"] = json;
        e["sounds/shot.wav"] = WavWriter.Write(Synth.Shot(), Synth.Rate);
        e["sounds/coin.wav"] = WavWriter.Write(Synth.Coin(), Synth.Rate);
        return e;
    }

    private static Dictionary<string, byte[]> SceneDemo() => new()
    {
        ["bundle.json"] = Encoding.UTF8.GetBytes("{\"scenes\": [\"Demo\"]}\n"),
        ["layout/Demo.json"] = DemoLayout.Json(),
        ["texts/demo_rows.txt"] = Encoding.UTF8.GetBytes(string.Join('\n', DemoRows) + "\n"),
    };

    /// <summary>Rows of the demo's scroll list: fish names and their pay multiples.</summary>
    public static readonly string[] DemoRows =
    [
        "Cá vàng ×2", "Cá hề ×3", "Cá nóc ×5", "Cá mập ×20", "Cá đuối ×12", "Cá phát sáng ×8",
        "Rùa biển ×15", "Mực ống ×4", "Bạch tuộc ×10", "Nàng tiên cá ×50", "Thần tài ×100",
        "Phượng hoàng ×200", "Ếch vàng ×30", "Cá chuồn ×6", "Cá bom ×40", "Người cá ×60",
    ];

    /// <summary>Builds every bundle and writes those whose bytes changed. Returns what was written.</summary>
    public static BuildReport Build(string outDir)
    {
        string dir = Path.Combine(outDir, Platform);
        Directory.CreateDirectory(dir);
        var files = BuildAll(out var infos);
        foreach (var info in infos) WriteAtomic(Path.Combine(dir, info.Name), files[info.Name]);
        // The manifest goes last, so a reader never sees it name a bundle not yet written.
        WriteAtomic(Path.Combine(dir, ManifestBundle), files[ManifestBundle]);
        WriteAtomic(Path.Combine(dir, StampFile), Encoding.UTF8.GetBytes(Stamp()));
        return new BuildReport { PlatformDir = dir, Rebuilt = true, Bundles = infos };
    }

    /// <summary>
    /// Builds the bundles when they are missing, damaged or made by another version of this
    /// tool; otherwise leaves them as they are.
    /// </summary>
    public static BuildReport EnsureBuilt(string outDir, Action<string>? log = null)
    {
        string dir = Path.Combine(outDir, Platform);
        var current = Check(dir);
        if (current != null)
            return new BuildReport { PlatformDir = dir, Rebuilt = false, Bundles = current };
        log?.Invoke("assets: building bundles in " + dir);
        return Build(outDir);
    }

    /// <summary>True when the bundles at outDir were made by this build of the tool and match the manifest.</summary>
    public static bool IsCurrent(string outDir) => Check(Path.Combine(outDir, Platform)) != null;

    private static List<BundleInfo>? Check(string dir)
    {
        try
        {
            string stampPath = Path.Combine(dir, StampFile), manifestPath = Path.Combine(dir, ManifestBundle);
            if (!File.Exists(stampPath) || !File.Exists(manifestPath)) return null;
            if (File.ReadAllText(stampPath) != Stamp()) return null;
            var manifest = Manifest.Read(File.ReadAllBytes(manifestPath));
            if (manifest == null) return null;
            var list = new List<BundleInfo>();
            foreach (string name in BundleNames)
            {
                if (!manifest.TryGetValue(name, out var info)) return null;
                string path = Path.Combine(dir, name);
                if (!File.Exists(path)) return null;
                byte[] bytes = File.ReadAllBytes(path);
                if (bytes.Length != info.Size || Manifest.Sha256Hex(bytes) != info.Sha256) return null;
                list.Add(info);
            }
            return list;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Identifies this build of the tool: a deterministic build changes it exactly when the code changes.</summary>
    private static string Stamp() => StampLine() + "\n";

    internal static string StampLine() => "assettool " + typeof(AssetBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    internal static void WriteAtomic(string path, byte[] bytes)
    {
        if (File.Exists(path))
        {
            var info = new FileInfo(path);
            if (info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        }
        string tmp = path + ".tmp" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
