/*
 * Paints the dice game's pictures in code and puts them, with three synthesised sounds, into a
 * dictionary of resource files. AddTo fills the caller's dictionary; it takes the PNG bytes from
 * Pictures, which calls a painter for each entry. A painter hands Png a size and a callback that
 * draws from back to front, often shadow, body, shading and then rim, so the order of the draw
 * calls decides what stays visible. The painters keep no state between calls and share just the
 * colour fields and the text helpers Bold and Word.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The dice game's pictures, built-in resources under "dice/" because its panel lives over every scene:
/// the table (deep-sea blue felt with gold rims), ivory dice, a lacquered red-and-gold bowl, the glowing
/// TÀI (red) and XỈU (ice blue) gates, the chips, keys, boards, charts, chat and the floating button.
/// </summary>
public static class DiceArt
{
    private static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);
    /// <summary>
    /// Deep and Sea colour the icon's inner disc, and Deep also the check box. The other blues are
    /// written out in their painters, so a change here does not recolour the panel, keys or tools.
    /// </summary>
    private static readonly SKColor Deep = new(0x08, 0x1E, 0x3A), Sea = new(0x1B, 0x4F, 0x8A);
    /// <summary>
    /// The gates and badges derive their shades from these two through Darker and WithAlpha. The
    /// history dots and small squares carry their own values and must be changed separately.
    /// </summary>
    private static readonly SKColor TaiRed = new(0xE0, 0x2E, 0x2E), XiuBlue = new(0x4F, 0xD2, 0xFF);

    /// <summary>The chip colours of 500, 1K, 5K, 10K, 20K, 50K, 100K and 500K.</summary>
    private static readonly (string Label, SKColor Color)[] Chips =
    [
        ("500", new SKColor(0x9A, 0xA5, 0xB1)), ("1K", new SKColor(0x2E, 0xB8, 0x4B)), ("5K", new SKColor(0x2A, 0x7D, 0xE1)),
        ("10K", new SKColor(0x8E, 0x44, 0xD6)), ("20K", new SKColor(0xF0, 0x8A, 0x1C)), ("50K", new SKColor(0xD6, 0x35, 0x35)),
        ("100K", new SKColor(0x1A, 0x1A, 0x22)), ("500K", new SKColor(0xC7, 0x8A, 0x12)),
    ];

    /// <summary>Adds every picture and sound of the dice game to the built-in resources.</summary>
    public static void AddTo(IDictionary<string, byte[]> files)
    {
        // The names already start with "dice/", so just the extension is added. Assignment through
        // the indexer replaces an entry that has the same key instead of throwing.
        foreach (var (name, png) in Pictures()) files[name + ".png"] = png;
        // The samples go out with the synth's own rate; another rate in the WAV header would
        // change the pitch and length on playback.
        files["dice/shake.wav"] = Sound.WavWriter.Write(Sound.Synth.DiceShake(), Sound.Synth.Rate);
        files["dice/chip.wav"] = Sound.WavWriter.Write(Sound.Synth.Chip(), Sound.Synth.Rate);
        files["dice/win.wav"] = Sound.WavWriter.Write(Sound.Synth.DiceWin(), Sound.Synth.Rate);
    }

    /// <summary>Every picture by its resource name ("dice/…", without ".png").</summary>
    public static SortedDictionary<string, byte[]> Pictures()
    {
        // Ordinal comparison gives the same order whatever the machine's culture, so the result
        // can be walked in a repeatable order.
        var p = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["dice/panel"] = Frame(860, 560, 34, true),
            ["dice/board"] = UiArt.Dialog(960, 580),
            ["dice/chat"] = Frame(310, 560, 24, false),
            ["dice/grid_board"] = UiArt.Panel(860, 200),
            ["dice/chart"] = Chart(860, 340),
            ["dice/help_page"] = UiArt.Panel(740, 400),
            ["dice/row"] = Row(920, 34),
            ["dice/input_bar"] = UiArt.Panel(840, 84),
            ["dice/chat_input"] = Field(210, 44),
            ["dice/plate"] = Plate(320),
            ["dice/bowl"] = BowlPicture(300),
            ["dice/gate_tai"] = Gate(TaiRed, "TÀI"),
            ["dice/gate_xiu"] = Gate(XiuBlue, "XỈU"),
            ["dice/gate_glow"] = Glow(250),
            ["dice/his_tai"] = Dot(30, new SKColor(0xB3, 0x1B, 0x1B), GoldLight),
            ["dice/his_xiu"] = Dot(30, new SKColor(0xF4, 0xF1, 0xE6), new SKColor(0x9A, 0xA5, 0xB1)),
            ["dice/gdie_1"] = Square(25, new SKColor(0xFF, 0xE0, 0x3A)),
            ["dice/gdie_2"] = Square(25, new SKColor(0xE0, 0x2E, 0x2E)),
            ["dice/gdie_3"] = Square(25, new SKColor(0x3A, 0xF0, 0x5A)),
            ["dice/key"] = Key(50, 56),
            ["dice/key_wide"] = Key(150, 56),
            ["dice/check_box"] = CheckBox(false),
            ["dice/check_mark"] = CheckBox(true),
            ["dice/icon"] = Icon(116),
            ["dice/icon_time"] = Disc(66, new SKColor(0x0B, 0x25, 0x4A, 230)),
            ["dice/badge_tai"] = Badge(TaiRed, "TÀI"),
            ["dice/badge_xiu"] = Badge(XiuBlue, "XỈU"),
            ["dice/tool_history"] = Tool(ToolKind.History),
            ["dice/tool_graph"] = Tool(ToolKind.Graph),
            ["dice/tool_help"] = Tool(ToolKind.Help),
            ["dice/tool_chat"] = Tool(ToolKind.Chat),
        };
        for (int v = 1; v <= 6; v++) p["dice/die_" + v] = Die(76, v);
        // A chip's resource name is its position in Chips, not its value: the fourth entry, 10K,
        // becomes "dice/chip_3". Reordering or inserting entries therefore changes which picture
        // each name gives.
        for (int i = 0; i < Chips.Length; i++) p["dice/chip_" + i] = Chip(70, Chips[i].Label, Chips[i].Color);
        return p;
    }

    /// <summary>
    /// The face has to hold the accented letters of TÀI and XỈU, which is why a family is named;
    /// the default face steps in when the lookup gives null. Callers own the result and dispose it.
    /// </summary>
    private static SKTypeface Bold() =>
        SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyleWeight.Bold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright) ?? SKTypeface.Default;

    /// <summary>
    /// x is the middle of the word but y is its baseline, not its centre. The outline is stroked
    /// first and the fill laid over it, which hides the inner half of the stroke: at size 70 the
    /// stroke is 8.75 wide and about 4.4 stays visible round each letter.
    /// </summary>
    private static void Word(SKCanvas c, string text, float x, float y, float size, SKColor fill, SKColor outline)
    {
        using var face = Bold();
        using var font = new SKFont(face, size);
        using var rim = Stroke(outline, size / 8f);
        // Round joins stop the thick outline from growing spikes at the sharp corners of letters.
        rim.StrokeJoin = SKStrokeJoin.Round;
        c.DrawText(text, x, y, SKTextAlign.Center, font, rim);
        using var ink = Fill(fill);
        c.DrawText(text, x, y, SKTextAlign.Center, font, ink);
    }

    /// <summary>The table's frame: deep felt, gold rim, a lighter well in the middle.</summary>
    private static byte[] Frame(int w, int h, float radius, bool well) => Png(w, h, c =>
    {
        // The inset of 5 leaves room for the outer half of the gold stroke and for the shadow,
        // which is shifted down and right. For 860 by 560 the body spans 5 to 855 and 5 to 555,
        // and the shadow ends at 859 and 559.
        var r = new SKRect(5, 5, w - 5, h - 5);
        using var shadow = Fill(new SKColor(0, 0, 0, 110));
        c.DrawRoundRect(new SKRect(9, 13, w - 1, h - 1), radius, radius, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x15, 0x44, 0x7A, 245), new SKColor(0x06, 0x16, 0x30, 245));
        c.DrawRoundRect(r, radius, radius, body);
        if (well)
        {
            // Both stops have the same colour and differ just in alpha, so the light patch fades
            // out without a dirty ring. It is centred 30 above the middle and, for a height of
            // 560, reaches 308.
            using var spot = Radial(new SKPoint(w / 2f, h / 2f - 30), h * 0.55f, new SKColor(0x2D, 0x77, 0xB8, 140), new SKColor(0x2D, 0x77, 0xB8, 0));
            c.DrawRoundRect(r, radius, radius, spot);
        }
        using var gold = Stroke(GoldLight, 5f);
        c.DrawRoundRect(r, radius, radius, gold);
        using var inner = Stroke(new SKColor(0x7A, 0x4E, 0x08, 170), 2f);
        // The inner line runs 9 inside the gold one, with a corner radius smaller by 7 to follow
        // its curve, so the radius passed in must be larger than 7; the callers use 34 and 24.
        c.DrawRoundRect(new SKRect(r.Left + 9, r.Top + 9, r.Right - 9, r.Bottom - 9), radius - 7, radius - 7, inner);
    });

    /// <summary>
    /// The plot area keeps margins of 50 at the sides and 30 above and below. At 860 by 340 that is
    /// 760 by 280, cut into 20 columns of 38 and 18 steps of about 15.6. Whatever is plotted over
    /// the picture lines up only with the same margins and steps.
    /// </summary>
    private static byte[] Chart(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Fill(new SKColor(0x05, 0x14, 0x2A, 225));
        c.DrawRoundRect(r, 14, 14, body);
        using var grid = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 50), 1f);
        for (int i = 1; i < 18; i++) c.DrawLine(50, 30 + i * (h - 60) / 18f, w - 50, 30 + i * (h - 60) / 18f, grid);
        for (int i = 0; i <= 20; i++) c.DrawLine(50 + i * (w - 100) / 20f, 30, 50 + i * (w - 100) / 20f, h - 30, grid);
        using var mid = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 120), 2f);
        // The scale runs from 0 at the bottom to 18 at the top, while y grows downwards, hence the
        // 1 minus. For a height of 340 the value 10.5 lands at 30 + 280 * (1 - 0.583), about
        // 146.7, halfway between two grid lines.
        float y = 30 + (h - 60) * (1 - 10.5f / 18f);
        c.DrawLine(50, y, w - 50, y, mid);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF, 150), 2f);
        c.DrawRoundRect(r, 14, 14, rim);
    });

    private static byte[] Row(int w, int h) => Png(w, h, c =>
    {
        // An alpha of 60 lets the board behind show through, so the strip only tints it.
        using var body = Fill(new SKColor(0x2D, 0x77, 0xB8, 60));
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 8, 8, body);
    });

    private static byte[] Field(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0xE8, 0xEE, 0xF5), new SKColor(0xFF, 0xFF, 0xFF));
        c.DrawRoundRect(r, 10, 10, body);
        // The 2 wide stroke is centred on a rectangle inset by 2, so it ends 1 short of the
        // picture's edge and its antialiasing is not cut off.
        using var rim = Stroke(GoldDark, 2f);
        c.DrawRoundRect(r, 10, 10, rim);
    });

    /// <summary>The round plate the dice lie on: dark wood with a gold ring.</summary>
    private static byte[] Plate(int size) => Png(size, size, c =>
    {
        // The layers are circles round m. At size 320 the wood has radius 152 and the felt 126,
        // and the two rings are stroked on those same radii to cover the seams. The shadow's
        // lowest point is 166 + 154 = 320, just at the edge.
        float m = size / 2f;
        using var shadow = Fill(new SKColor(0, 0, 0, 120));
        c.DrawCircle(m + 3, m + 6, m - 6, shadow);
        using var wood = Radial(new SKPoint(m - 30, m - 40), m, new SKColor(0x6B, 0x3A, 0x1C), new SKColor(0x2A, 0x12, 0x06));
        c.DrawCircle(m, m, m - 8, wood);
        using var felt = Radial(new SKPoint(m - 20, m - 30), m * 0.8f, new SKColor(0x2E, 0x8F, 0x5A), new SKColor(0x0E, 0x40, 0x26));
        c.DrawCircle(m, m, m - 34, felt);
        using var ring = Stroke(GoldLight, 5f);
        c.DrawCircle(m, m, m - 8, ring);
        using var ring2 = Stroke(GoldDark, 3f);
        c.DrawCircle(m, m, m - 34, ring2);
    });

    /// <summary>The bowl from above: red lacquer shaded round, a gold band and a knob, light from the top left.</summary>
    private static byte[] BowlPicture(int size) => Png(size, size, c =>
    {
        float m = size / 2f;
        using var shadow = Fill(new SKColor(0, 0, 0, 110));
        c.DrawCircle(m + 6, m + 10, m - 6, shadow);
        using var body = Radial(new SKPoint(m - 50, m - 60), m * 1.1f, new SKColor(0xF2, 0x5C, 0x4A), new SKColor(0x6E, 0x0E, 0x0E));
        c.DrawCircle(m, m, m - 8, body);
        // The gold band is 10 wide at radius m - 30, which at size 300 means 115 to 125. The two
        // dark lines at radii 126 and 114 overlap its edges, so these three radii must move
        // together, and the studs with them.
        using var band = Stroke(GoldLight, 10f);
        c.DrawCircle(m, m, m - 30, band);
        using var bandDark = Stroke(GoldDark, 3f);
        c.DrawCircle(m, m, m - 24, bandDark);
        c.DrawCircle(m, m, m - 36, bandDark);
        for (int i = 0; i < 8; i++)
        {
            // Eight studs sit 45 degrees apart on the middle of the band. Their gradient starts 2
            // up and left of the stud's centre, which puts the highlight on the lit side.
            double a = Math.PI * 2 * i / 8;
            using var stud = Radial(new SKPoint(m + (m - 30) * (float)Math.Cos(a) - 2, m + (m - 30) * (float)Math.Sin(a) - 2), 8, SKColors.White, GoldDark);
            c.DrawCircle(m + (m - 30) * (float)Math.Cos(a), m + (m - 30) * (float)Math.Sin(a), 6, stud);
        }
        using var knob = Radial(new SKPoint(m - 12, m - 14), 40, new SKColor(0xFF, 0xF0, 0xB0), GoldDark);
        c.DrawCircle(m, m, 30, knob);
        using var knobRim = Stroke(new SKColor(0x7A, 0x4E, 0x08), 3f);
        c.DrawCircle(m, m, 30, knobRim);
        using var gloss = Radial(new SKPoint(m - 60, m - 70), 70, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0));
        c.DrawCircle(m - 50, m - 60, 70, gloss);
        // The rim comes last so that it covers the edge of the lacquer and the gloss laid on it.
        using var rim = Stroke(new SKColor(0x4A, 0x06, 0x06), 4f);
        c.DrawCircle(m, m, m - 8, rim);
    });

    /// <summary>An ivory die with its pips (red for one and four).</summary>
    private static byte[] Die(int size, int value) => Png(size, size, c =>
    {
        var r = new SKRect(4, 4, size - 4, size - 4);
        using var shadow = Fill(new SKColor(0, 0, 0, 110));
        c.DrawRoundRect(new SKRect(6, 8, size - 2, size - 1), 14, 14, shadow);
        using var body = Radial(new SKPoint(size * 0.35f, size * 0.3f), size, SKColors.White, new SKColor(0xD8, 0xD2, 0xC0));
        c.DrawRoundRect(r, 14, 14, body);
        using var edge = Stroke(new SKColor(0x9A, 0x90, 0x78), 2f);
        c.DrawRoundRect(r, 14, 14, edge);
        // Pips sit on a three by three grid of a, m and b, with b mirroring a. At size 76 these
        // are about 20.5, 38 and 55.5.
        float a = size * 0.27f, m = size / 2f, b = size - a;
        // The last arm draws six pips and also catches values outside 1 to 6, so the caller must
        // keep to that range; Pictures passes 1 to 6.
        var pips = value switch
        {
            1 => new[] { (m, m) },
            2 => new[] { (a, a), (b, b) },
            3 => new[] { (a, a), (m, m), (b, b) },
            4 => new[] { (a, a), (b, a), (a, b), (b, b) },
            5 => new[] { (a, a), (b, a), (m, m), (a, b), (b, b) },
            _ => new[] { (a, a), (b, a), (a, m), (b, m), (a, b), (b, b) },
        };
        var ink = value is 1 or 4 ? new SKColor(0xD0, 0x1E, 0x1E) : new SKColor(0x1A, 0x1A, 0x22);
        // The single pip is larger: about 9.1 at size 76 against 6.5 for the others. In the column
        // of three on a six the centres are 17.5 apart, which leaves about 4.6 between pips of
        // that size.
        float radius = value == 1 ? size * 0.12f : size * 0.085f;
        foreach (var (x, y) in pips)
        {
            using var pip = Radial(new SKPoint(x - 2, y - 2), radius * 1.4f, Lighter(ink, 0.3f), ink);
            c.DrawCircle(x, y, radius, pip);
        }
    });

    /// <summary>A gate: a rounded plaque in its colour, glowing from within, the word in gold-rimmed letters.</summary>
    private static byte[] Gate(SKColor colour, string word) => Png(230, 150, c =>
    {
        var r = new SKRect(6, 6, 224, 144);
        // The halo covers the whole picture and is painted before the plaque, so it shows just in
        // the border of 6 and the rounded corners. Its alpha has dropped from 150 to about 6 at
        // the left and right edges, which avoids a hard cut.
        using var halo = Radial(new SKPoint(115, 75), 120, colour.WithAlpha(150), colour.WithAlpha(0));
        c.DrawRoundRect(new SKRect(0, 0, 230, 150), 30, 30, halo);
        using var body = Vertical(r.Top, r.Bottom, Darker(colour, 0.35f), Darker(colour, 0.75f));
        c.DrawRoundRect(r, 26, 26, body);
        using var inner = Radial(new SKPoint(115, 70), 110, colour.WithAlpha(200), colour.WithAlpha(0));
        c.DrawRoundRect(r, 26, 26, inner);
        using var rim = Stroke(GoldLight, 4f);
        c.DrawRoundRect(r, 26, 26, rim);
        // The baseline of 98 lies below the plaque's middle at 75 because letters stand on y;
        // moving the word to 75 would push it into the upper half.
        Word(c, word, 115, 98, 70, SKColors.White, Darker(colour, 0.6f));
    });

    /// <summary>
    /// The gradient reaches alpha 0 exactly at the circle's radius, so the glow has no visible
    /// edge, and it shifts from pale yellow to orange on the way out.
    /// </summary>
    private static byte[] Glow(int size) => Png(size, size, c =>
    {
        using var glow = Radial(new SKPoint(size / 2f, size / 2f), size / 2f, new SKColor(0xFF, 0xF0, 0xA0, 230), new SKColor(0xFF, 0xC8, 0x3A, 0));
        c.DrawCircle(size / 2f, size / 2f, size / 2f, glow);
    });

    /// <summary>
    /// The highlight offset of 4 and 5 is in pixels and does not scale with size; it suits the 30
    /// pixel dots. Their circle has radius 13 and the rim reaches 14, leaving 1 spare.
    /// </summary>
    private static byte[] Dot(int size, SKColor colour, SKColor rim) => Png(size, size, c =>
    {
        float m = size / 2f;
        using var body = Radial(new SKPoint(m - 4, m - 5), m, Lighter(colour, 0.25f), colour);
        c.DrawCircle(m, m, m - 2, body);
        using var edge = Stroke(rim, 2f);
        c.DrawCircle(m, m, m - 2, edge);
    });

    private static byte[] Square(int size, SKColor colour) => Png(size, size, c =>
    {
        var r = new SKRect(1, 1, size - 1, size - 1);
        using var body = Vertical(r.Top, r.Bottom, Lighter(colour, 0.2f), colour);
        c.DrawRoundRect(r, 5, 5, body);
        using var rim = Stroke(Darker(colour, 0.4f), 1.5f);
        c.DrawRoundRect(r, 5, 5, rim);
    });

    /// <summary>A casino chip: coloured disc, white edge notches, the value on the gold centre.</summary>
    private static byte[] Chip(int size, string label, SKColor colour) => Png(size, size, c =>
    {
        float m = size / 2f;
        using var shadow = Fill(new SKColor(0, 0, 0, 110));
        c.DrawCircle(m + 1, m + 3, m - 3, shadow);
        using var body = Radial(new SKPoint(m - 8, m - 10), m, Lighter(colour, 0.3f), Darker(colour, 0.2f));
        c.DrawCircle(m, m, m - 4, body);
        using var notch = Stroke(SKColors.White, 6f);
        for (int i = 0; i < 8; i++)
        {
            // Eight arcs of 14 degrees start every 45 degrees. At size 70 they lie on radius 28
            // with a stroke of 6, so they fill radius 25 to 31 and end flush with the disc, whose
            // radius is m - 4 = 31.
            float start = i * 45f;
            using var path = new SKPathBuilder();
            path.AddArc(new SKRect(7, 7, size - 7, size - 7), start, 14f);
            c.DrawShape(path, notch);
        }
        using var centre = Radial(new SKPoint(m - 4, m - 5), m * 0.6f, new SKColor(0xFF, 0xF3, 0xC4), GoldLight);
        c.DrawCircle(m, m, m * 0.56f, centre);
        using var ring = Stroke(GoldDark, 2f);
        c.DrawCircle(m, m, m * 0.56f, ring);
        // Labels of four characters such as "100K" are set at 14 instead of 17 to fit the gold
        // centre, about 39 across. The baseline moves up by 1 to keep the smaller text centred.
        Word(c, label, m, m + (label.Length > 3 ? 5 : 6), label.Length > 3 ? 14 : 17, new SKColor(0x3A, 0x20, 0x04), new SKColor(0xFF, 0xF3, 0xC4));
    });

    private static byte[] Key(int w, int h) => Png(w, h, c =>
    {
        // The face stops 5 above the bottom while the shadow goes on to h - 1, and that dark lip
        // makes the key look raised.
        var r = new SKRect(2, 2, w - 2, h - 5);
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(3, 6, w - 1, h - 1), 12, 12, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x2D, 0x77, 0xB8), new SKColor(0x12, 0x3A, 0x66));
        c.DrawRoundRect(r, 12, 12, body);
        // The gloss fades to nothing at the face's middle, where its rectangle also ends, so the
        // lower edge does not show as a line.
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 3, r.Right - 4, r.MidY), 9, 9, gloss);
        using var rim = Stroke(GoldDark, 2f);
        c.DrawRoundRect(r, 12, 12, rim);
    });

    /// <summary>
    /// Box and tick are separate pictures of the same 50 by 50 size, so the tick can be laid over
    /// the box at the same position. The tick's points stay between 13 and 38, inside the box's 4
    /// to 46.
    /// </summary>
    private static byte[] CheckBox(bool mark) => Png(50, 50, c =>
    {
        if (!mark)
        {
            var r = new SKRect(4, 4, 46, 46);
            using var body = Vertical(r.Top, r.Bottom, new SKColor(0x12, 0x3A, 0x66), Deep);
            c.DrawRoundRect(r, 9, 9, body);
            using var rim = Stroke(GoldLight, 3f);
            c.DrawRoundRect(r, 9, 9, rim);
            // Leaves the drawing callback, not CheckBox itself, so the empty box is still encoded
            // but gets no tick.
            return;
        }
        using var tick = Stroke(new SKColor(0x3A, 0xF0, 0x5A), 7f);
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPathBuilder();
        path.MoveTo(13, 26);
        path.LineTo(22, 35);
        path.LineTo(38, 15);
        c.DrawShape(path, tick);
    });

    private static byte[] Disc(int size, SKColor colour) => Png(size, size, c =>
    {
        float m = size / 2f;
        using var body = Fill(colour);
        c.DrawCircle(m, m, m - 3, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawCircle(m, m, m - 3, rim);
    });

    /// <summary>The floating button: a gold coin rim round the bowl, two dice peeking out.</summary>
    private static byte[] Icon(int size) => Png(size, size, c =>
    {
        float m = size / 2f;
        using var shadow = Fill(new SKColor(0, 0, 0, 120));
        c.DrawCircle(m + 2, m + 4, m - 4, shadow);
        using var rim = Radial(new SKPoint(m - 16, m - 18), m, new SKColor(0xFF, 0xF0, 0xB0), GoldDark);
        c.DrawCircle(m, m, m - 4, rim);
        // The inner disc has radius m - 12 against m - 4 for the gold one, which leaves 8 of gold
        // showing as the coin's rim.
        using var body = Radial(new SKPoint(m - 14, m - 16), m, Sea, Deep);
        c.DrawCircle(m, m, m - 12, body);
        foreach (var (x, y, rot) in new[] { (m - 18, m + 8, -14f), (m + 18, m + 10, 18f) })
        {
            // Each die is drawn round the origin after moving there and then turning, so it spins
            // about its own centre. Restore undoes both; without it the second die would be placed
            // relative to the first.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(rot);
            using var die = Radial(new SKPoint(-6, -6), 30, SKColors.White, new SKColor(0xD8, 0xD2, 0xC0));
            c.DrawRoundRect(new SKRect(-17, -17, 17, 17), 6, 6, die);
            using var pip = Fill(new SKColor(0xD0, 0x1E, 0x1E));
            c.DrawCircle(0, 0, 5, pip);
            c.Restore();
        }
        using var lid = Radial(new SKPoint(m - 10, m - 40), 50, new SKColor(0xF2, 0x5C, 0x4A), new SKColor(0x6E, 0x0E, 0x0E));
        // The lid spans y 14 to 54 at size 116 and is painted after the dice, whose centres are at
        // 66 and 68, so it hides their top edges and they seem to peek out below.
        c.DrawOval(new SKRect(m - 40, m - 44, m + 40, m - 4), lid);
        using var lidBand = Stroke(GoldLight, 3f);
        c.DrawOval(new SKRect(m - 40, m - 44, m + 40, m - 4), lidBand);
    });

    private static byte[] Badge(SKColor colour, string word) => Png(104, 44, c =>
    {
        var r = new SKRect(3, 3, 101, 41);
        using var body = Vertical(r.Top, r.Bottom, colour, Darker(colour, 0.5f));
        // The radius of 20 is more than half the height of 38; Skia scales it down to fit, which
        // gives fully rounded ends.
        c.DrawRoundRect(r, 20, 20, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawRoundRect(r, 20, 20, rim);
        Word(c, word, 52, 33, 28, SKColors.White, Darker(colour, 0.6f));
    });

    /// <summary>
    /// Chat has no case of its own in Tool and is drawn by the default branch, so a new kind
    /// without a case would come out as a chat bubble.
    /// </summary>
    private enum ToolKind { History, Graph, Help, Chat }

    private static byte[] Tool(ToolKind kind) => Png(64, 56, c =>
    {
        var r = new SKRect(3, 3, 61, 53);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x2D, 0x77, 0xB8), new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(r, 14, 14, body);
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawRoundRect(r, 14, 14, rim);
        // Two paints serve the symbols: ink strokes lines and outlines, dot fills solid parts and
        // letters.
        using var ink = Stroke(SKColors.White, 4f);
        ink.StrokeCap = SKStrokeCap.Round;
        using var dot = Fill(SKColors.White);
        switch (kind)
        {
            case ToolKind.History:
                c.DrawCircle(32, 28, 15, ink);
                c.DrawLine(32, 28, 32, 18, ink);
                c.DrawLine(32, 28, 40, 32, ink);
                break;
            case ToolKind.Graph:
                c.DrawLine(14, 42, 26, 28, ink);
                c.DrawLine(26, 28, 36, 34, ink);
                c.DrawLine(36, 34, 50, 16, ink);
                c.DrawCircle(50, 16, 4, dot);
                break;
            case ToolKind.Help:
                using (var face = Bold())
                using (var font = new SKFont(face, 36))
                    c.DrawText("?", 32, 41, SKTextAlign.Center, font, dot);
                break;
            default:
                c.DrawRoundRect(new SKRect(14, 14, 50, 38), 8, 8, dot);
                using (var tail = new SKPathBuilder())
                {
                    // The tail starts at y 36 and 37, inside the bubble that ends at 38, so the
                    // two white shapes merge without a gap. Filling closes the triangle by itself.
                    tail.MoveTo(20, 36);
                    tail.LineTo(18, 46);
                    tail.LineTo(30, 37);
                    c.DrawShape(tail, dot);
                }
                break;
        }
    });
}
