using System.Diagnostics;

namespace FishTable.Engine.Raylib;

/// <summary>
/// Finds the UI font file. A font named by the setting (or else the FISHTABLE_FONT environment variable)
/// is the only candidate: the player asked for it, so another font is not slipped in behind their back.
/// Without one, fontconfig's answer for "DejaVu Sans" comes first, then a few well-known paths.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "FISHTABLE_FONT";
    public const string Family = "DejaVu Sans";

    public static readonly string[] WellKnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\DejaVuSans.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    /// <summary>The font the player named (setting, else environment), or null when none was named.</summary>
    public static string? Requested(string? setting, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(setting)) return setting.Trim();
        string? e = env(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(e) ? null : e.Trim();
    }

    /// <summary>The candidate files in the order they should be tried (duplicates removed, existing files only).</summary>
    public static List<string> Candidates(string? setting, Func<string, string?>? env = null, Func<string?>? fontconfig = null)
    {
        var list = new List<string>();
        void Add(string? p)
        {
            if (string.IsNullOrWhiteSpace(p)) return;
            p = p.Trim();
            if (File.Exists(p) && !list.Contains(p)) list.Add(p);
        }
        string? requested = Requested(setting, env);
        if (requested != null)
        {
            Add(requested);
            return list;
        }
        Add((fontconfig ?? AskFontconfig)());
        foreach (string p in WellKnownPaths) Add(p);
        return list;
    }

    /// <summary>Asks fc-match for the family's file; null when fontconfig is absent or silent.</summary>
    public static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(Family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
