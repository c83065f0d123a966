using System.Text;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Raylib;

using Raylib_cs;
using RL = Raylib_cs.Raylib;

/// <summary>
/// Loads the UI font with every Vietnamese code point. The file comes from <see cref="FontLocator"/>;
/// a file that lacks any letter the game needs is passed over, so the game never shows boxes.
/// </summary>
public sealed class RaylibFontSource : IFontSource
{
    /// <summary>Pixel height the glyph sheet is rendered at; text is scaled from it with mipmaps.</summary>
    public const int BaseSize = 64;

    private readonly RaylibGraphics _graphics;
    private readonly string? _setting;
    private FontHandle _loaded;

    /// <summary>The file the UI font was loaded from, once loaded.</summary>
    public string? LoadedPath { get; private set; }

    public RaylibFontSource(RaylibGraphics graphics, string? fontSetting)
    {
        _graphics = graphics;
        _setting = fontSetting;
    }

    public bool TryLoadUiFont(out FontHandle font, out string error)
    {
        if (_loaded.Id != 0) { font = _loaded; error = ""; return true; }
        font = FontHandle.Default;
        var candidates = FontLocator.Candidates(_setting);
        var why = new StringBuilder();
        foreach (string path in candidates)
        {
            string? reason = TryOne(path, out var handle);
            if (reason == null)
            {
                _loaded = font = handle;
                _graphics.DefaultFontOverride = handle;
                LoadedPath = path;
                error = "";
                return true;
            }
            why.Append("\n  ").Append(path).Append(": ").Append(reason);
        }
        string? requested = FontLocator.Requested(_setting);
        if (requested != null && !File.Exists(requested)) why.Append("\n  ").Append(requested).Append(": no such file");
        error = "No font with every Vietnamese letter was found. Install DejaVu Sans "
            + "(on Debian or Ubuntu: apt-get install fonts-dejavu-core), or point the "
            + FontLocator.EnvironmentVariable + " environment variable (or the --font option) at a .ttf file that has them."
            + (why.Length > 0 ? " Tried:" + why : " No candidate font file exists.");
        return false;
    }

    private string? TryOne(string path, out FontHandle handle)
    {
        handle = FontHandle.Default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot read (" + e.Message + ")"; }
        var missing = FontCoverage.Missing(bytes, VietnameseCharset.CodePoints);
        if (missing == null) return "not a TrueType or OpenType font";
        // The curly quotes, dashes and currency signs are nice to have; the letters are not optional.
        missing.RemoveAll(cp => cp >= 0x2000);
        if (missing.Count > 0)
            return "lacks " + missing.Count + " letters, e.g. U+" + missing[0].ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
        int[] points = VietnameseCharset.ToArray();
        string ext = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
        Font f = RL.LoadFontFromMemory(ext, bytes, BaseSize, points, points.Length);
        if (f.Texture.Id == 0 || f.GlyphCount <= 0) return "Raylib could not load it";
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        handle = _graphics.AddFont(f, owned: true);
        return null;
    }
}
