using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The login screens' own pictures, in the shell's style (deep-sea blue bodies, gold rims): the login
/// scene's title plaque with two fish, the form's panel and input fields, and the lobby's player bar.
/// </summary>
public static class LoginArt
{
    public const int LogoWidth = 640, LogoHeight = 200, PanelWidth = 560, PanelHeight = 380;
    public const int InputWidth = 420, InputHeight = 54, BarWidth = 580, BarHeight = 110;

    private static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);

    /// <summary>The pictures a scene bundle carries besides its background, by entry name.</summary>
    public static Dictionary<string, byte[]> Entries(string bundle) => bundle switch
    {
        "scene_login" => new() { ["login/logo.png"] = Logo() },
        "scene_login_form" => new() { ["loginform/panel.png"] = UiArt.Dialog(PanelWidth, PanelHeight), ["loginform/input.png"] = Input() },
        "scene_lobby" => new() { ["lobby/player_bar.png"] = PlayerBar() },
        _ => new(),
    };

    /// <summary>A gold-rimmed plaque of deep blue with a fish swimming in from each side (the title is drawn over it).</summary>
    public static byte[] Logo() => Png(LogoWidth, LogoHeight, c =>
    {
        var r = new SKRect(70, 40, LogoWidth - 70, LogoHeight - 30);
        using var shadow = Fill(new SKColor(0, 0, 0, 80));
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 8, r.Right + 4, r.Bottom + 8), 40, 40, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x1A, 0x5C, 0xA8), new SKColor(0x07, 0x22, 0x52));
        c.DrawRoundRect(r, 40, 40, body);
        using var rim = Stroke(GoldLight, 6f);
        c.DrawRoundRect(r, 40, 40, rim);
        using var inner = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 110), 2f);
        c.DrawRoundRect(new SKRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10), 32, 32, inner);
        DrawFish(c, new SKPoint(72, 110), 1f, new SKColor(0xFF, 0x9A, 0x3C));
        DrawFish(c, new SKPoint(LogoWidth - 72, 110), -1f, new SKColor(0x5C, 0xE0, 0xC8));
    });

    internal static void DrawFish(SKCanvas c, SKPoint at, float facing, SKColor colour)
    {
        c.Save();
        c.Translate(at.X, at.Y);
        c.Scale(facing, 1f);
        using var body = Radial(new SKPoint(-8, -8), 48, Lighter(colour, 0.35f), Darker(colour, 0.3f));
        c.DrawOval(new SKRect(-50, -28, 30, 28), body);
        using var tail = Fill(Darker(colour, 0.15f));
        using (var path = new SKPathBuilder())
        {
            path.MoveTo(-44, 0);
            path.LineTo(-70, -24);
            path.LineTo(-64, 0);
            path.LineTo(-70, 24);
            path.Close();
            c.DrawShape(path, tail);
        }
        using var rim = Stroke(GoldDark, 2f);
        c.DrawOval(new SKRect(-50, -28, 30, 28), rim);
        using var eye = Fill(SKColors.White);
        c.DrawCircle(14, -6, 7, eye);
        using var pupil = Fill(new SKColor(0x10, 0x18, 0x28));
        c.DrawCircle(16, -6, 3.5f, pupil);
        c.Restore();
    }

    /// <summary>A dark rounded field with a thin light rim and a top shade, wide enough for a user name.</summary>
    public static byte[] Input() => Png(InputWidth, InputHeight, c =>
    {
        var r = new SKRect(2, 2, InputWidth - 2, InputHeight - 2);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x04, 0x14, 0x30, 240), new SKColor(0x0C, 0x2C, 0x56, 240));
        c.DrawRoundRect(r, 14, 14, body);
        using var rim = Stroke(new SKColor(0x8F, 0xD4, 0xFF, 200), 2f);
        c.DrawRoundRect(r, 14, 14, rim);
    });

    /// <summary>The lobby's player bar: a translucent band with a gold ring where the avatar sits.</summary>
    public static byte[] PlayerBar() => Png(BarWidth, BarHeight, c =>
    {
        var r = new SKRect(4, 8, BarWidth - 4, BarHeight - 8);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x0B, 0x25, 0x4A, 225), new SKColor(0x12, 0x3A, 0x66, 225));
        c.DrawRoundRect(r, 28, 28, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawRoundRect(r, 28, 28, rim);
        using var ring = Stroke(GoldLight, 5f);
        c.DrawCircle(65, BarHeight / 2f, 47, ring);
    });
}
