using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The pictures of the dialog layer kept above every scene (alerts, confirms, toast, loading, progress,
/// settings), in the style of the common widgets: deep-sea blue bodies, gold rims and glossy buttons.
/// They ship as built-in resources under "shell/", so the layer works before any bundle is loaded.
/// </summary>
public static class ShellArt
{
    public const int DialogWidth = 640, DialogHeight = 400, SettingsWidth = 560, SettingsHeight = 440;
    public const int ToastWidth = 900, ToastHeight = 80, SpinnerSize = 96, CloseSize = 56;
    public const int SwitchWidth = 112, SwitchHeight = 52, ProgressWidth = 640, ProgressHeight = 40;

    private static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);

    /// <summary>Every picture of the layer by its resource name ("shell/…", without ".png").</summary>
    public static SortedDictionary<string, byte[]> Pictures()
    {
        var p = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["shell/white"] = Png(8, 8, c => c.Clear(SKColors.White)),
            ["shell/dialog"] = UiArt.Dialog(DialogWidth, DialogHeight),
            ["shell/settings"] = UiArt.Dialog(SettingsWidth, SettingsHeight),
            ["shell/close"] = Close(),
            ["shell/toast"] = ToastBand(),
            ["shell/spinner"] = Spinner(),
            ["shell/progress_track"] = Progress(false),
            ["shell/progress_fill"] = Progress(true),
            ["shell/switch_on"] = Switch(true),
            ["shell/switch_off"] = Switch(false),
            ["shell/backdrop_home"] = Backdrop(new SKColor(0x3F, 0xB8, 0xE6), new SKColor(0x04, 0x1E, 0x4A)),
            ["shell/backdrop_reef"] = Backdrop(new SKColor(0x2F, 0xC9, 0xB0), new SKColor(0x08, 0x2A, 0x3A)),
        };
        foreach (var (name, color) in UiArt.ButtonColors) p["shell/button_" + name] = UiArt.Button(color, "normal");
        return p;
    }

    /// <summary>A round red close button with a white cross and a gold rim.</summary>
    public static byte[] Close() => Png(CloseSize, CloseSize, c =>
    {
        float m = CloseSize / 2f;
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawCircle(m + 1, m + 3, m - 4, shadow);
        using var body = Radial(new SKPoint(m - 6, m - 8), m, new SKColor(0xF2, 0x5C, 0x5C), new SKColor(0xA8, 0x1E, 0x1E));
        c.DrawCircle(m, m, m - 5, body);
        using var rim = Stroke(GoldLight, 3.5f);
        c.DrawCircle(m, m, m - 5, rim);
        using var cross = Stroke(SKColors.White, 5f);
        cross.StrokeCap = SKStrokeCap.Round;
        float k = 9f;
        c.DrawLine(m - k, m - k, m + k, m + k, cross);
        c.DrawLine(m + k, m - k, m - k, m + k, cross);
    });

    /// <summary>The toast: a dark translucent band hanging from the top edge, gold lines along it.</summary>
    public static byte[] ToastBand() => Png(ToastWidth, ToastHeight, c =>
    {
        var r = new SKRect(4, 2, ToastWidth - 4, ToastHeight - 4);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x0B, 0x25, 0x4A, 235), new SKColor(0x12, 0x3A, 0x66, 235));
        c.DrawRoundRect(r, 22, 22, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawRoundRect(r, 22, 22, rim);
        using var line = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 120), 1.5f);
        c.DrawLine(30, 12, ToastWidth - 30, 12, line);
        c.DrawLine(30, ToastHeight - 14, ToastWidth - 30, ToastHeight - 14, line);
    });

    /// <summary>Twelve gold dots round a ring, fading behind the brightest (it turns while loading).</summary>
    public static byte[] Spinner() => Png(SpinnerSize, SpinnerSize, c =>
    {
        float m = SpinnerSize / 2f, ring = m - 14;
        for (int i = 0; i < 12; i++)
        {
            double a = Math.PI * 2 * i / 12;
            float x = m + ring * (float)Math.Cos(a), y = m - ring * (float)Math.Sin(a);
            byte alpha = (byte)(60 + 195 * (12 - i) / 12);
            float radius = 4.5f + 4f * (12 - i) / 12f;
            using var dot = Radial(new SKPoint(x - 2, y - 2), radius + 2, new SKColor(0xFF, 0xF2, 0xC0, alpha), new SKColor(GoldDark.Red, GoldDark.Green, GoldDark.Blue, alpha));
            c.DrawCircle(x, y, radius, dot);
        }
    });

    public static byte[] Progress(bool fill) => Png(ProgressWidth, ProgressHeight, c =>
    {
        var r = new SKRect(3, 6, ProgressWidth - 3, ProgressHeight - 6);
        if (fill)
        {
            using var body = Vertical(r.Top, r.Bottom, GoldLight, new SKColor(0xE0, 0x95, 0x10));
            c.DrawRoundRect(r, 14, 14, body);
            using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
            c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 2, r.Right - 6, r.MidY), 8, 8, gloss);
            return;
        }
        using var track = Vertical(r.Top, r.Bottom, new SKColor(0x06, 0x14, 0x28, 230), new SKColor(0x1A, 0x33, 0x55, 230));
        c.DrawRoundRect(r, 14, 14, track);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF), 2.5f);
        c.DrawRoundRect(r, 14, 14, rim);
    });

    /// <summary>A pill switch: green with the knob right when on, slate grey with the knob left when off.</summary>
    public static byte[] Switch(bool on) => Png(SwitchWidth, SwitchHeight, c =>
    {
        var r = new SKRect(3, 3, SwitchWidth - 3, SwitchHeight - 3);
        float radius = r.Height / 2f;
        using var body = on
            ? Vertical(r.Top, r.Bottom, new SKColor(0x5C, 0xE0, 0x78), new SKColor(0x1F, 0x9A, 0x3C))
            : Vertical(r.Top, r.Bottom, new SKColor(0x8A, 0x96, 0xA8), new SKColor(0x4A, 0x55, 0x66));
        c.DrawRoundRect(r, radius, radius, body);
        using var rim = Stroke(on ? new SKColor(0x14, 0x6B, 0x2A) : new SKColor(0x2E, 0x36, 0x44), 2.5f);
        c.DrawRoundRect(r, radius, radius, rim);
        float kx = on ? r.Right - radius : r.Left + radius;
        using var knob = Radial(new SKPoint(kx - 5, r.MidY - 6), radius, SKColors.White, new SKColor(0xC9, 0xD3, 0xE0));
        c.DrawCircle(kx, r.MidY, radius - 5, knob);
        using var knobRim = Stroke(new SKColor(0, 0, 0, 60), 1.5f);
        c.DrawCircle(kx, r.MidY, radius - 5, knobRim);
    });

    /// <summary>A backdrop of the demo scenes: the sea in its own colours over golden sand.</summary>
    public static byte[] Backdrop(SKColor top, SKColor bottom) =>
        SeaArt.Background(top, bottom, new SKColor(0xE8, 0xCF, 0x8E), new SKColor(0xA8, 0x86, 0x4A));
}
