/*
 * Paints the general widgets as PNG bytes, from buttons and dialog frames to slider parts and list
 * rows. Each method gives Png a size and a callback that paints back to front. Rims follow the
 * body, which would otherwise cover their inner half, and shapes are inset so that the outer half
 * stays inside the picture. AssetBuilder calls Button once for each pairing of ButtonColors and
 * ButtonStates.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>Buttons, panels, dialog frames and the small widget parts.</summary>
public static partial class UiArt
{
    public const int ButtonWidth = 240, ButtonHeight = 72;

    /// <summary>Base colours of the buttons, by name.</summary>
    public static readonly (string Name, SKColor Color)[] ButtonColors =
    [
        ("blue", new SKColor(0x2A, 0x7D, 0xE1)),
        ("green", new SKColor(0x2E, 0xB8, 0x4B)),
        ("orange", new SKColor(0xF0, 0x8A, 0x1C)),
        ("red", new SKColor(0xD6, 0x35, 0x35)),
    ];

    /// <summary>
    /// These words become part of the bundle's entry names. One added here without a case in Button
    /// comes out looking like "normal".
    /// </summary>
    public static readonly string[] ButtonStates = ["normal", "hover", "pressed"];

    public static byte[] Button(SKColor baseColor, string state) => Png(ButtonWidth, ButtonHeight, c =>
    {
        SKColor col = state switch
        {
            "hover" => Lighter(baseColor, 0.22f),
            "pressed" => Darker(baseColor, 0.25f),
            _ => baseColor,
        };
        float dy = state == "pressed" ? 3f : 0f;
        // Holds for the pressed face only (y from 5 to 70); the block below replaces it for the
        // other states.
        var outer = new SKRect(2, 2 + dy, ButtonWidth - 2, ButtonHeight - 2);
        if (state != "pressed")
        {
            using var shadow = Fill(new SKColor(0, 0, 0, 90));
            // The raised face ends at 66 and the shadow at 71, so 5 px show beneath it. Without
            // the shadow and with its top 3 px lower, a pressed button looks pushed in.
            c.DrawRoundRect(new SKRect(4, 7, ButtonWidth - 2, ButtonHeight - 1), 18, 18, shadow);
            outer = new SKRect(2, 2, ButtonWidth - 2, ButtonHeight - 6);
        }
        // Shaded from the state's colour, not baseColor, so hover and pressed shift body and rim
        // together.
        using var body = Vertical(outer.Top, outer.Bottom, Lighter(col, 0.18f), Darker(col, 0.18f));
        c.DrawRoundRect(outer, 18, 18, body);
        // Gloss on the upper half.
        var gloss = new SKRect(outer.Left + 8, outer.Top + 4, outer.Right - 8, outer.MidY);
        using var glossPaint = Vertical(gloss.Top, gloss.Bottom, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 10));
        c.DrawRoundRect(gloss, 12, 12, glossPaint);
        using var rim = Stroke(Darker(col, 0.45f), 3f);
        c.DrawRoundRect(outer, 18, 18, rim);
    });

    /// <summary>
    /// Inset and corner radius stay fixed at any size; both sides must exceed 6 px, or the body has
    /// no area.
    /// </summary>
    public static byte[] Panel(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x12, 0x3A, 0x66, 235), new SKColor(0x08, 0x1E, 0x3A, 235));
        c.DrawRoundRect(r, 20, 20, body);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 200), 3f);
        c.DrawRoundRect(r, 20, 20, rim);
    });

    /// <summary>
    /// The title band is 70 px high whatever h is. SummaryPanel repeats these colours, insets and
    /// radii in its own code, so a change of style has to be made in both.
    /// </summary>
    public static byte[] Dialog(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(6, 6, w - 6, h - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 100));
        c.DrawRoundRect(new SKRect(10, 14, w - 2, h - 2), 28, 28, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x1B, 0x4F, 0x8A), new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(r, 28, 28, body);
        var title = new SKRect(r.Left, r.Top, r.Right, r.Top + 70);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(r, 28, 28), antialias: true);
        using var band = Vertical(title.Top, title.Bottom, new SKColor(0xF7, 0xC9, 0x4A), new SKColor(0xC7, 0x8A, 0x12));
        c.DrawRect(title, band);
        c.Restore();
        using var gold = Stroke(new SKColor(0xFF, 0xD8, 0x6B), 5f);
        c.DrawRoundRect(r, 28, 28, gold);
        using var inner = Stroke(new SKColor(0x7A, 0x4E, 0x08, 180), 2f);
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8), 22, 22, inner);
    });

    public static byte[] White() => Png(8, 8, c => c.Clear(SKColors.White));

    /// <summary>
    /// Box and rim are the same in both states, so the pictures can be swapped without a shift.
    /// </summary>
    public static byte[] ToggleBox(bool on) => Png(48, 48, c =>
    {
        var r = new SKRect(3, 3, 45, 45);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0xF4, 0xF7, 0xFB), new SKColor(0xC5, 0xD2, 0xE2));
        c.DrawRoundRect(r, 10, 10, body);
        using var rim = Stroke(new SKColor(0x2A, 0x4D, 0x78), 3f);
        c.DrawRoundRect(r, 10, 10, rim);
        if (!on) return;
        // Left open: closing it would stroke a third side from (37, 13) back to (12, 25).
        using var path = new SKPathBuilder();
        path.MoveTo(12, 25);
        path.LineTo(21, 35);
        path.LineTo(37, 13);
        using var tick = Stroke(new SKColor(0x1F, 0xA3, 0x3C), 6f);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        c.DrawShape(path, tick);
    });

    public static byte[] SliderTrack(bool fill) => Png(320, 24, c =>
    {
        // Track and fill share this rectangle, so a fill laid over the track lines up with it.
        var r = new SKRect(2, 4, 318, 20);
        using var body = fill
            ? Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0xD8, 0x6B), new SKColor(0xE0, 0x95, 0x10))
            : Vertical(r.Top, r.Bottom, new SKColor(0x0A, 0x1A, 0x30), new SKColor(0x24, 0x3C, 0x5C));
        c.DrawRoundRect(r, 8, 8, body);
    });

    public static byte[] SliderHandle() => Png(40, 40, c =>
    {
        // The gradient's centre lies 4 px left of and 6 px above the circle's, so the knob looks
        // lit from the upper left.
        using var body = Radial(new SKPoint(16, 14), 22, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xB8, 0xC6, 0xD8));
        c.DrawCircle(20, 20, 17, body);
        using var rim = Stroke(new SKColor(0x2A, 0x4D, 0x78), 3f);
        c.DrawCircle(20, 20, 17, rim);
    });

    public static byte[] InputField() => Png(360, 56, c =>
    {
        var r = new SKRect(2, 2, 358, 54);
        using var body = Fill(new SKColor(0x06, 0x14, 0x28, 230));
        c.DrawRoundRect(r, 12, 12, body);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF), 2.5f);
        c.DrawRoundRect(r, 12, 12, rim);
    });

    public static byte[] ListRow() => Png(400, 56, c =>
    {
        // Colours and rim match the unlit rows of SummaryPanel, but the body is less see-through
        // (alpha 230 against 200).
        var r = new SKRect(2, 2, 398, 54);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x1E, 0x55, 0x8E, 230), new SKColor(0x14, 0x3B, 0x66, 230));
        c.DrawRoundRect(r, 10, 10, body);
        using var rim = Stroke(new SKColor(0x4F, 0x9F, 0xE0, 160), 1.5f);
        c.DrawRoundRect(r, 10, 10, rim);
    });
}
