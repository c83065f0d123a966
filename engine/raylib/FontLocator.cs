using System.Diagnostics;

namespace FishTable.Engine.Raylib;

/// <summary>
/// Finds the UI font file: an explicit setting first, then the FISHTABLE_FONT environment variable,
/// then fontconfig's answer for "DejaVu Sans", then a few well-known paths.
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

    /// <summary>The candidate files in the order they should be tried (duplicates removed, existing files only).</summary>
    public static List<string> Candidates(string? setting, Func<string, string?>? env = null, Func<string?>? fontconfig = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        fontconfig ??= AskFontconfig;
        var list = new List<string>();
        void Add(string? p)
        {
            if (string.IsNullOrWhiteSpace(p)) return;
            p = p.Trim();
            if (File.Exists(p) && !list.Contains(p)) list.Add(p);
        }
        Add(setting);
        Add(env(EnvironmentVariable));
        Add(fontconfig());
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
