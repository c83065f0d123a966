using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The pictures of the start-up gate and of "MainMenu": both open before any bundle is downloaded, so they
/// ship as built-in resources ("startup/..."). The sea is the table's, the title plaque and the loading
/// bar use the dialog's navy and gold. Their buttons are the dialog layer's ("shell/button_...").
/// </summary>
public static class StartupArt
{
    public const int TitleWidth = 760, TitleHeight = 150;
    public const int BarWidth = 640, BarHeight = 36;
    public const int PanelWidth = 620, PanelHeight = 260;

    /// <summary>Every built-in picture of the gate and MainMenu, by resource name (without ".png").</summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("startup/background", SeaArt.Background());
        yield return ("startup/title", Title());
        yield return ("startup/bar_track", Bar(fill: false));
        yield return ("startup/bar_fill", Bar(fill: true));
        yield return ("startup/panel", UiArt.Panel(PanelWidth, PanelHeight));
    }

    /// <summary>A navy plaque with a gold rim, folded ribbon ends and a small fish at either side.</summary>
    public static byte[] Title() => Png(TitleWidth, TitleHeight, c =>
    {
        const float w = TitleWidth, h = TitleHeight;
        using var tail = Vertical(40, h - 20, new SKColor(0xC7, 0x8A, 0x12), new SKColor(0x7A, 0x4E, 0x08));
        foreach (int side in new[] { -1, 1 })
        {
            float edge = side < 0 ? 8 : w - 8, inner = side < 0 ? 90 : w - 90;
            using var ribbon = new SKPathBuilder();
            ribbon.MoveTo(inner, 44);
            ribbon.LineTo(edge, 44);
            ribbon.LineTo(edge + side * -26, 80);
            ribbon.LineTo(edge, h - 26);
            ribbon.LineTo(inner, h - 26);
            ribbon.Close();
            c.DrawShape(ribbon, tail);
        }

        var body = new SKRect(60, 14, w - 60, h - 14);
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(body.Left + 4, body.Top + 8, body.Right + 4, body.Bottom + 6), 34, 34, shadow);
        using var navy = Vertical(body.Top, body.Bottom, new SKColor(0x1B, 0x4F, 0x8A), new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(body, 34, 34, navy);
        var gloss = new SKRect(body.Left + 14, body.Top + 6, body.Right - 14, body.MidY - 4);
        using var glossPaint = Vertical(gloss.Top, gloss.Bottom, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(gloss, 24, 24, glossPaint);
        using var gold = Stroke(new SKColor(0xFF, 0xD8, 0x6B), 6f);
        c.DrawRoundRect(body, 34, 34, gold);
        using var inner2 = Stroke(new SKColor(0x7A, 0x4E, 0x08, 180), 2f);
        c.DrawRoundRect(new SKRect(body.Left + 9, body.Top + 9, body.Right - 9, body.Bottom - 9), 26, 26, inner2);

        foreach (int side in new[] { -1, 1 }) SmallFish(c, side < 0 ? body.Left + 62 : body.Right - 62, h / 2, -side);
    });

    /// <summary>A gold fish facing the plaque's middle (<paramref name="facing"/> +1 right, −1 left).</summary>
    private static void SmallFish(SKCanvas c, float x, float y, int facing)
    {
        c.Save();
        c.Translate(x, y);
        c.Scale(-facing, 1);
        using var fin = Fill(new SKColor(0xE0, 0x95, 0x10));
        using var tail = new SKPathBuilder();
        tail.MoveTo(14, 0);
        tail.LineTo(34, -16);
        tail.LineTo(30, 0);
        tail.LineTo(34, 16);
        tail.Close();
        c.DrawShape(tail, fin);
        using var body = Vertical(-16, 16, new SKColor(0xFF, 0xEC, 0x8A), new SKColor(0xE0, 0x95, 0x10));
        c.DrawOval(new SKRect(-24, -15, 20, 15), body);
        using var eye = Fill(new SKColor(0x0B, 0x25, 0x4A));
        c.DrawCircle(-12, -4, 3.2f, eye);
        using var shine = Fill(new SKColor(255, 255, 255, 200));
        c.DrawCircle(-13, -5, 1.2f, shine);
        c.Restore();
    }

    /// <summary>The loading bar's dark track, or its gold fill (drawn cut from the left as it grows).</summary>
    public static byte[] Bar(bool fill) => Png(BarWidth, BarHeight, c =>
    {
        var r = new SKRect(3, 3, BarWidth - 3, BarHeight - 3);
        if (!fill)
        {
            using var track = Vertical(r.Top, r.Bottom, new SKColor(0x06, 0x14, 0x28, 235), new SKColor(0x1B, 0x33, 0x55, 235));
            c.DrawRoundRect(r, 15, 15, track);
            using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 210), 2.5f);
            c.DrawRoundRect(r, 15, 15, rim);
            return;
        }
        var f = new SKRect(r.Left + 4, r.Top + 4, r.Right - 4, r.Bottom - 4);
        using var body = Vertical(f.Top, f.Bottom, new SKColor(0xFF, 0xE2, 0x6A), new SKColor(0xE0, 0x95, 0x10));
        c.DrawRoundRect(f, 11, 11, body);
        var gloss = new SKRect(f.Left + 6, f.Top + 2, f.Right - 6, f.MidY);
        using var glossPaint = Vertical(gloss.Top, gloss.Bottom, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(gloss, 6, 6, glossPaint);
    });
}
