using System.Globalization;
using System.Text;
using FishTable.AssetTool.Art;
using FishTable.AssetTool.Packing;
using FishTable.AssetTool.Sound;

namespace FishTable.AssetTool.Resources;

/// <summary>
/// The resources shipped beside the program (the engine's built-in resources, read by name):
/// "Language/language.csv", the avatars "avatar/img_avatar_{n}.png" and the title badges
/// "danhhieu/dh_{n}.png", and the dialog layer's pictures and click under "shell/". The same program always
/// gives the same bytes.
/// </summary>
public static class ResourceBuilder
{
    public const string StampFile = ".build-stamp";
    public const string LanguageFile = "Language/language.csv";
    public const string ShellClickFile = "shell/click.wav";

    /// <summary>Every resource file by its path under the resources folder ('/' separated), sorted.</summary>
    public static SortedDictionary<string, byte[]> BuildInMemory()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [LanguageFile] = LanguageTable.Csv(),
        };
        foreach (var look in AvatarArt.Looks) files["avatar/" + AvatarArt.Name(look.Number) + ".png"] = AvatarArt.Draw(look);
        foreach (var look in BadgeArt.Looks) files["danhhieu/" + BadgeArt.Name(look.Number) + ".png"] = BadgeArt.Draw(look);
        foreach (var (name, png) in ShellArt.Pictures()) files[name + ".png"] = png;
        foreach (var (name, png) in AccountArt.Pictures()) files[name + ".png"] = png;
        files[ShellClickFile] = WavWriter.Write(Synth.Click(), Synth.Rate);
        foreach (var (name, png) in StartupArt.All()) files[name + ".png"] = png;
        DiceArt.AddTo(files);
        foreach (var (name, png) in MoneyArt.Pictures()) files[name + ".png"] = png;
        return files;
    }

    /// <summary>Writes every resource into <paramref name="dir"/> (files whose bytes are unchanged are left alone).</summary>
    public static void Build(string dir)
    {
        var files = BuildInMemory();
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(dir, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AssetBuilder.WriteAtomic(path, bytes);
        }
        // The stamp goes last and lists every file with its hash, so a half-written folder is rebuilt.
        AssetBuilder.WriteAtomic(Path.Combine(dir, StampFile), Encoding.UTF8.GetBytes(Stamp(files)));
    }

    /// <summary>
    /// Builds the resources when they are missing, damaged or made by another version of this tool.
    /// Returns true when it wrote them.
    /// </summary>
    public static bool EnsureBuilt(string dir, Action<string>? log = null)
    {
        if (IsCurrent(dir)) return false;
        log?.Invoke("assets: writing the built-in resources in " + dir);
        Build(dir);
        return true;
    }

    /// <summary>True when every resource listed by this build's stamp is in <paramref name="dir"/> with its hash.</summary>
    public static bool IsCurrent(string dir)
    {
        try
        {
            string stampPath = Path.Combine(dir, StampFile);
            if (!File.Exists(stampPath)) return false;
            string[] lines = File.ReadAllText(stampPath).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length < 2 || lines[0] != AssetBuilder.StampLine()) return false;
            for (int i = 1; i < lines.Length; i++)
            {
                int space = lines[i].IndexOf(' ');
                if (space <= 0) return false;
                string name = lines[i][(space + 1)..];
                if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) return false;
                string path = Path.Combine(dir, name.Replace('/', Path.DirectorySeparatorChar));
                if (!File.Exists(path) || Manifest.Sha256Hex(File.ReadAllBytes(path)) != lines[i][..space]) return false;
            }
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static string Stamp(SortedDictionary<string, byte[]> files)
    {
        var sb = new StringBuilder(AssetBuilder.StampLine()).Append('\n');
        foreach (var (name, bytes) in files)
            sb.Append(Manifest.Sha256Hex(bytes)).Append(' ').Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Number of avatars and badges, for messages.</summary>
    public static string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"{AvatarArt.Looks.Length} avatars, {BadgeArt.Looks.Length} title badges, {LanguageTable.Entries.Length - 1} texts");
}
