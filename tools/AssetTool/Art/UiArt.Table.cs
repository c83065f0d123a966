/*
 * Draws the table's number font, seat plate, leave summary and loading bar as PNG bytes. Each
 * picture method gives Png a size and a callback that paints back to front, so the order of the
 * draw calls is the layering. A glyph goes from its name through GlyphStrokes and ParseStrokes to
 * a path that is stroked twice. LoadingTrack ties the loading panel to the size of its fill.
 * Nothing is kept between calls.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>The table's number font ("+1,234") and its panels: a seat's name and cash, the leave summary, the loading bar.</summary>
public static partial class UiArt
{
    public const int DigitWidth = 32, DigitHeight = 44, CommaWidth = 16;
    public const int SeatPanelWidth = 260, SeatPanelHeight = 72;
    /// <summary>
    /// Four rows are what fits: the fourth ends at y = 436 of 480, and a fifth would end at 524.
    /// </summary>
    public const int SummaryWidth = 760, SummaryHeight = 480, SummaryRows = 4;
    /// <summary>
    /// The widths belong together: 30 + 492 + 8 + 30 = 560 keeps the track centred on the panel.
    /// </summary>
    public const int LoadingWidth = 560, LoadingHeight = 160, LoadingFillWidth = 492, LoadingFillHeight = 22;

    /// <summary>The glyphs of the number font, by sprite name suffix: "0" to "9", "plus", "comma".</summary>
    public static readonly string[] Glyphs = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "plus", "comma"];

    /// <summary>Strokes of each glyph on a 20 × 32 grid (M, L, C, Q commands with their points).</summary>
    private static readonly Dictionary<string, string> GlyphStrokes = new()
    {
        ["0"] = "M 10 2 C 0 2 0 30 10 30 C 20 30 20 2 10 2",
        ["1"] = "M 4 8 L 11 2 L 11 30",
        ["2"] = "M 2 9 C 2 0 18 0 18 9 C 18 16 8 20 2 30 L 18 30",
        ["3"] = "M 3 5 C 8 0 18 1 17 8 C 16 14 10 15 8 15 C 12 15 19 17 18 23 C 17 31 6 32 2 27",
        ["4"] = "M 14 30 L 14 2 L 2 21 L 19 21",
        ["5"] = "M 17 2 L 5 2 L 4 14 C 8 11 18 11 18 21 C 18 31 6 32 2 27",
        ["6"] = "M 16 3 C 8 0 2 8 2 19 C 2 27 6 30 10 30 C 15 30 18 26 18 21 C 18 15 14 13 10 13 C 6 13 3 15 2 19",
        ["7"] = "M 2 2 L 18 2 L 8 30",
        ["8"] = "M 10 15 C 3 15 3 2 10 2 C 17 2 17 15 10 15 C 2 15 2 30 10 30 C 18 30 18 15 10 15",
        ["9"] = "M 4 29 C 12 32 18 24 18 13 C 18 5 14 2 10 2 C 5 2 2 6 2 11 C 2 17 6 19 10 19 C 14 19 17 17 18 13",
        ["plus"] = "M 10 8 L 10 26 M 1 17 L 19 17",
        ["comma"] = "M 6 25 C 7 29 6 32 2 35",
    };

    /// <summary>
    /// Any name but "comma" gets the digit width, even one that GlyphStrokes lacks, for which Glyph
    /// throws KeyNotFoundException.
    /// </summary>
    public static int GlyphWidth(string glyph) => glyph == "comma" ? CommaWidth : DigitWidth;

    /// <summary>One glyph: a gold stroke over a dark outline, lit from above.</summary>
    public static byte[] Glyph(string glyph) => Png(GlyphWidth(glyph), DigitHeight, c =>
    {
        // The comma starts 2 px from the left instead of 6 because its picture is half as wide;
        // the shared top offset and scale keep it in line with the digits.
        using var path = ParseStrokes(GlyphStrokes[glyph], glyph == "comma" ? 2f : 6f, 5f, 1.05f);
        // Painted first and 3.5 px wider than the gold, so 1.75 px of dark edge shows on each
        // side.
        using var outline = Stroke(new SKColor(0x3A, 0x1E, 0x04), 9f);
        outline.StrokeCap = SKStrokeCap.Round;
        outline.StrokeJoin = SKStrokeJoin.Round;
        c.DrawShape(path, outline);
        using var gold = Stroke(SKColors.White, 5.5f);
        gold.StrokeCap = SKStrokeCap.Round;
        gold.StrokeJoin = SKStrokeJoin.Round;
        // The shader supplies the colour, and opaque white leaves it at full strength. The middle
        // stop falls at 4 + 0.45 × 36 = 20.2 px.
        gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, DigitHeight - 4),
            [new SKColor(0xFF, 0xFA, 0xD0), new SKColor(0xFF, 0xD8, 0x4A), new SKColor(0xE0, 0x8A, 0x10)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
        c.DrawShape(path, gold);
    });

    /// <summary>
    /// Turns a stroke string into a path. Points are absolute and every segment needs its own
    /// letter: a number where a letter is due ends in FormatException. With left 6, top 5 and scale
    /// 1.05, "M 4 8" starts the pen at (10, 13.4).
    /// </summary>
    private static SKPathBuilder ParseStrokes(string commands, float left, float top, float scaleY)
    {
        var p = new SKPathBuilder();
        string[] t = commands.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Here i is the index of an x token, with its y right after it. The invariant culture
        // keeps parsing independent of the machine's settings.
        SKPoint At(int i) => new(left + float.Parse(t[i], System.Globalization.CultureInfo.InvariantCulture),
            top + float.Parse(t[i + 1], System.Globalization.CultureInfo.InvariantCulture) * scaleY);
        // No increment here: each case steps over its letter and two tokens per point, so C
        // advances by 1 + 3 × 2 = 7.
        for (int i = 0; i < t.Length;)
        {
            switch (t[i])
            {
                case "M": p.MoveTo(At(i + 1)); i += 3; break;
                case "L": p.LineTo(At(i + 1)); i += 3; break;
                case "Q": p.QuadTo(At(i + 1), At(i + 3)); i += 5; break;
                case "C": p.CubicTo(At(i + 1), At(i + 3), At(i + 5)); i += 7; break;
                default: throw new FormatException("unknown stroke command " + t[i]);
            }
        }
        return p;
    }

    /// <summary>A seat's plate: the nickname on the upper line, the cash beside a coin on the lower.</summary>
    public static byte[] SeatPanel() => Png(SeatPanelWidth, SeatPanelHeight, c =>
    {
        var r = new SKRect(3, 3, SeatPanelWidth - 3, SeatPanelHeight - 3);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x1B, 0x4F, 0x8A, 235), new SKColor(0x08, 0x1E, 0x3A, 235));
        c.DrawRoundRect(r, 16, 16, body);
        var cash = new SKRect(r.Left + 8, r.MidY + 2, r.Right - 8, r.Bottom - 6);
        using var strip = Fill(new SKColor(0x04, 0x10, 0x22, 200));
        c.DrawRoundRect(cash, 10, 10, strip);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 200), 2.5f);
        c.DrawRoundRect(r, 16, 16, rim);
        using var gold = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 160), 1.5f);
        c.DrawRoundRect(cash, 10, 10, gold);
        c.Save();
        // Transforms reach the drawing in reverse order of the calls: CoinFace's point (3, 3)
        // moves to the origin, is scaled by 25 / 58 ≈ 0.43 and lands at (13, 36). The coin
        // therefore follows the strip's height.
        c.Translate(cash.Left + 2, cash.Top - 2);
        c.Scale(cash.Height / 58f);
        c.Translate(-3, -3);
        ItemArt.CoinFace(c);
        c.Restore();
    });

    /// <summary>The leave summary: a gold title band and four rows, the first (the own row) lit.</summary>
    public static byte[] SummaryPanel() => Png(SummaryWidth, SummaryHeight, c =>
    {
        var r = new SKRect(6, 6, SummaryWidth - 6, SummaryHeight - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 100));
        c.DrawRoundRect(new SKRect(10, 14, SummaryWidth - 2, SummaryHeight - 2), 28, 28, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x1B, 0x4F, 0x8A), new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(r, 28, 28, body);
        c.Save();
        // The clip cuts the band's square upper corners to the panel's rounding. It must be lifted
        // before the rims, which straddle the edge and would lose their outer half.
        c.ClipRoundRect(new SKRoundRect(r, 28, 28), antialias: true);
        using var band = Vertical(r.Top, r.Top + 70, new SKColor(0xF7, 0xC9, 0x4A), new SKColor(0xC7, 0x8A, 0x12));
        c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 70), band);
        c.Restore();
        const float rowH = 88f;
        for (int i = 0; i < SummaryRows; i++)
        {
            // Rows start 18 px below the band, with 10 px between them: row 0 spans 94 to 172, row
            // 1 spans 182 to 260.
            var row = new SKRect(r.Left + 24, r.Top + 88 + i * rowH, r.Right - 24, r.Top + 88 + (i + 1) * rowH - 10);
            using var fill = i == 0
                ? Vertical(row.Top, row.Bottom, new SKColor(0x2E, 0x7A, 0xC8, 235), new SKColor(0x1A, 0x4E, 0x8A, 235))
                : Vertical(row.Top, row.Bottom, new SKColor(0x1E, 0x55, 0x8E, 200), new SKColor(0x14, 0x3B, 0x66, 200));
            c.DrawRoundRect(row, 12, 12, fill);
            using var rowRim = Stroke(i == 0 ? new SKColor(0xFF, 0xD8, 0x6B) : new SKColor(0x4F, 0x9F, 0xE0, 160), i == 0 ? 2.5f : 1.5f);
            c.DrawRoundRect(row, 12, 12, rowRim);
            // The avatar's round slot at the left of each row.
            using var slot = Fill(new SKColor(0x04, 0x10, 0x22, 200));
            // In a 78 px row the radius is 33 and the centre 45 px in, leaving 6 px above and
            // below and 12 px on the left.
            c.DrawCircle(row.Left + row.Height / 2 + 6, row.MidY, row.Height / 2 - 6, slot);
        }
        using var goldRim = Stroke(new SKColor(0xFF, 0xD8, 0x6B), 5f);
        c.DrawRoundRect(r, 28, 28, goldRim);
        using var inner = Stroke(new SKColor(0x7A, 0x4E, 0x08, 180), 2f);
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 8, r.Right - 8, r.Bottom - 8), 22, 22, inner);
    });

    /// <summary>The loading panel: a frame with an empty track; <see cref="LoadingFill"/> fills it.</summary>
    public static byte[] LoadingPanel() => Png(LoadingWidth, LoadingHeight, c =>
    {
        var r = new SKRect(4, 4, LoadingWidth - 4, LoadingHeight - 4);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x12, 0x3A, 0x66, 240), new SKColor(0x08, 0x1E, 0x3A, 240));
        c.DrawRoundRect(r, 22, 22, body);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 220), 3f);
        c.DrawRoundRect(r, 22, 22, rim);
        var track = LoadingTrack;
        using var trackPaint = Vertical(track.Top, track.Bottom, new SKColor(0x0A, 0x1A, 0x30), new SKColor(0x24, 0x3C, 0x5C));
        c.DrawRoundRect(track, 12, 12, trackPaint);
        using var trackRim = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 200), 2f);
        c.DrawRoundRect(track, 12, 12, trackRim);
        // Bubbles rising at both ends.
        using var bubble = Stroke(new SKColor(220, 245, 255, 150), 1.5f);
        for (int i = 0; i < 4; i++)
        {
            // Each step goes 6 px inwards and 8 px up while the radius grows from 4 to 7; the
            // second circle mirrors the first.
            c.DrawCircle(30 + i * 6, 40 - i * 8, 4 + i, bubble);
            c.DrawCircle(LoadingWidth - 30 - i * 6, 40 - i * 8, 4 + i, bubble);
        }
    });

    /// <summary>Where the fill goes on the loading panel (its top-left is the fill's top-left).</summary>
    public static SKRect LoadingTrack => new(30, 100, 30 + LoadingFillWidth + 8, 100 + LoadingFillHeight + 8);

    /// <summary>
    /// Painted edge to edge, as there is no rim to leave room for, so the picture's width is the
    /// bar's width.
    /// </summary>
    public static byte[] LoadingFill() => Png(LoadingFillWidth, LoadingFillHeight, c =>
    {
        var r = new SKRect(0, 0, LoadingFillWidth, LoadingFillHeight);
        using var fill = Vertical(0, LoadingFillHeight, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xE0, 0x95, 0x10));
        c.DrawRoundRect(r, 10, 10, fill);
        // The gloss fades to nothing at y = 11, where its rectangle ends, so no seam crosses the
        // bar.
        using var gloss = Vertical(0, LoadingFillHeight / 2f, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(6, 2, LoadingFillWidth - 6, LoadingFillHeight / 2f), 6, 6, gloss);
    });
}
