/*
 * Draws the money screens' artwork in code and hands it back as byte arrays keyed by resource
 * name. Pictures is the collecting point: it calls the drawing methods here, plus UiArt for
 * dialogs and panels, and fixes the sizes of the shapes that take a width and height. A drawing
 * method gives Png a size and a callback, and the callback paints back to front, so the order of
 * its draw calls decides what covers what. The only shared state is a set of read-only colours,
 * and the scattered details come from locally seeded generators, so the methods can be called in
 * any order.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The money screens' pictures (top-up, prize exchange, free gold, the desktop store's dialog and the
/// desktop advertisement), in the lobby's colours: deep-sea blue bodies, gold rims and arches. The telcos
/// are plain coloured plates the screen writes their names on, never a maker's mark. They ship as
/// built-in resources under "money/", since the screens belong to the dialog layer.
/// </summary>
public static class MoneyArt
{
    /// <summary>
    /// The two ends of the gold gradients, also used singly: the light one for rims and highlights,
    /// the dark one for edges and shaded parts.
    /// </summary>
    private static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);
    /// <summary>
    /// The blue gradient of a day that was not missed. AdFrame writes the same two colours out as
    /// literals, so a change here does not reach it.
    /// </summary>
    private static readonly SKColor DeepTop = new(0x1F, 0x6F, 0xB8), DeepBottom = new(0x07, 0x16, 0x3A);

    /// <summary>
    /// Draws the whole set anew on each call and keeps no cache, so a caller that needs the
    /// pictures twice should hold on to the result.
    /// </summary>
    public static SortedDictionary<string, byte[]> Pictures()
    {
        // Ordinal comparison makes the enumeration order depend on character codes alone and not
        // on the machine's culture. The entries are set through the indexer, so a repeated key
        // would silently replace the earlier picture instead of throwing.
        var p = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["money/dialog"] = UiArt.Dialog(1040, 620),
            ["money/store_dialog"] = UiArt.Dialog(560, 360),
            ["money/tab_off"] = Tab(false),
            ["money/tab_on"] = Tab(true),
            ["money/telco_viettel"] = Plate(155, 62, new SKColor(0x1E, 0x9E, 0x8C)),
            ["money/telco_vinaphone"] = Plate(155, 62, new SKColor(0x2B, 0x8C, 0xD8)),
            ["money/telco_mobifone"] = Plate(155, 62, new SKColor(0x5B, 0x5F, 0xC8)),
            ["money/telco_on"] = Ring(155, 62),
            ["money/value_off"] = Plate(140, 54, new SKColor(0x24, 0x4E, 0x80)),
            ["money/value_on"] = Ring(140, 54),
            ["money/input"] = Field(360, 56, false),
            ["money/dropdown"] = Field(360, 56, true),
            ["money/option"] = Row(360, 56, new SKColor(0x1E, 0x55, 0x8E)),
            ["money/rate_panel"] = UiArt.Panel(400, 420),
            ["money/pack_slot"] = UiArt.Panel(220, 330),
            ["money/ad_card"] = UiArt.Panel(380, 380),
            ["money/history_head"] = Row(940, 48, new SKColor(0x0B, 0x25, 0x4A)),
            ["money/history_row"] = Row(920, 60, new SKColor(0x1B, 0x4F, 0x8A)),
            ["money/install_row"] = Row(920, 96, new SKColor(0x1B, 0x4F, 0x8A)),
            ["money/scratch_card"] = ScratchCard(),
            ["money/gift_box"] = GiftBox(),
            ["money/mussel_closed"] = Mussel(0f),
            ["money/mussel_half"] = Mussel(0.45f),
            ["money/mussel_open"] = Mussel(1f),
            ["money/day_0"] = Day(false),
            ["money/day_1"] = Day(true),
            ["money/check_0"] = Tick(),
            ["money/check_1"] = Cross(),
            ["money/chest_0"] = Chest(40, 34, true, false),
            ["money/chest_1"] = Chest(40, 34, false, false),
            ["money/chest_open"] = Chest(46, 40, true, true),
            ["money/ad_video"] = Screen(false),
            ["money/ad_banner"] = Screen(true),
            ["money/ad_frame"] = AdFrame(),
            ["money/ad_product"] = Product(),
            ["money/store_bag"] = Bag(),
        };
        // Keys count from 0 but pile sizes from 1, so money/pack_0 holds Coins(1) and money/pack_3
        // holds Coins(4).
        for (int i = 0; i < 4; i++) p["money/pack_" + i] = Coins(i + 1);
        return p;
    }

    /// <summary>
    /// The stroke is centred on the edge of r, so half its width falls outside. Callers must inset
    /// r by at least that much: a width of 5 needs 2.5 pixels of room.
    /// </summary>
    private static void GoldRim(SKCanvas c, SKRect r, float radius, float width = 3f)
    {
        using var rim = Stroke(GoldLight, width);
        c.DrawRoundRect(r, radius, radius, rim);
    }

    /// <summary>A tab: blue while off, gold while on, rounded on top.</summary>
    public static byte[] Tab(bool on) => Png(205, 58, c =>
    {
        // The bottom edge lies at 60 while the picture is 58 high, so the rim's lower line falls
        // outside and the tab has no border along its foot.
        var r = new SKRect(3, 3, 202, 60);
        // The gradients span r and not the picture, so the last 2 pixels of the dark end are cut
        // off with the bottom edge.
        using var body = on ? Vertical(r.Top, r.Bottom, GoldLight, GoldDark) : Vertical(r.Top, r.Bottom, new SKColor(0x2A, 0x62, 0xA0), new SKColor(0x10, 0x30, 0x5A));
        c.DrawRoundRect(r, 16, 16, body);
        // The shine fades out at mid-height, 31.5, and is stronger on the gold tab. Its far end is
        // white at alpha 0, which keeps the fade from turning grey. Without the casts the
        // conditional would be an int, which does not convert implicitly to the byte SKColor
        // takes.
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, on ? (byte)110 : (byte)50), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 3, r.Right - 8, r.MidY), 10, 10, gloss);
        using var rim = Stroke(on ? new SKColor(0x7A, 0x4E, 0x08) : new SKColor(0x6F, 0xC8, 0xFF, 170), 2.5f);
        c.DrawRoundRect(r, 16, 16, rim);
    });

    /// <summary>A plain coloured plate for a name written over it.</summary>
    public static byte[] Plate(int w, int h, SKColor colour) => Png(w, h, c =>
    {
        // Ring uses the same inset of 3 and the same corner radius of 14, so a ring of equal size
        // fits exactly over a plate. Change them together.
        var r = new SKRect(3, 3, w - 3, h - 3);
        // One colour gives the whole plate: lightened at the top, darkened at the bottom, and
        // darkened further for the rim.
        using var body = Vertical(r.Top, r.Bottom, Lighter(colour, 0.15f), Darker(colour, 0.3f));
        c.DrawRoundRect(r, 14, 14, body);
        using var band = Fill(new SKColor(255, 255, 255, 30));
        // The pale band covers the upper half only. For a height of 62 it runs from 7 to 29; the
        // height must be above 18 or the band has no room left.
        c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 4, r.Right - 6, r.MidY - 2), 9, 9, band);
        using var rim = Stroke(Darker(colour, 0.5f), 2.5f);
        c.DrawRoundRect(r, 14, 14, rim);
    });

    /// <summary>The glowing gold ring over a chosen plate.</summary>
    public static byte[] Ring(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        // An 8 pixel stroke on an edge 3 pixels in reaches 1 pixel past the picture, so the
        // outermost part of the glow is cut off. The sharper gold rim is drawn over its middle.
        using var glow = Stroke(new SKColor(0xFF, 0xE9, 0x9A, 90), 8f);
        c.DrawRoundRect(r, 14, 14, glow);
        GoldRim(c, r, 14, 4f);
        // The low alpha lets the plate and its text show through when the ring is laid on top.
        using var tint = Fill(new SKColor(0xFF, 0xD8, 0x6B, 40));
        c.DrawRoundRect(r, 14, 14, tint);
    });

    /// <summary>
    /// One method serves both the text input and the dropdown, so the two boxes match in everything
    /// but the arrow.
    /// </summary>
    public static byte[] Field(int w, int h, bool arrow) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Fill(new SKColor(0x06, 0x14, 0x28, 230));
        c.DrawRoundRect(r, 12, 12, body);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF), 2.5f);
        c.DrawRoundRect(r, 12, 12, rim);
        // Leaves the callback, not Field itself: the box is finished here and Png still returns
        // it.
        if (!arrow) return;
        using var path = new SKPathBuilder();
        // The arrow is placed from the right edge, so it keeps its distance at any width. At 360
        // by 56 it runs from x 316 to 336, flat at y 22 with its point at y 35.
        path.MoveTo(w - 44, h / 2f - 6);
        path.LineTo(w - 24, h / 2f - 6);
        path.LineTo(w - 34, h / 2f + 7);
        path.Close();
        using var fill = Fill(GoldLight);
        c.DrawShape(path, fill);
    });

    public static byte[] Row(int w, int h, SKColor colour) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        // Both ends get alpha 235 whatever alpha the caller's colour has, so rows are slightly
        // see-through and cannot be made solid through the argument.
        using var body = Vertical(r.Top, r.Bottom, new SKColor(colour.Red, colour.Green, colour.Blue, 235), Darker(colour, 0.25f).WithAlpha(235));
        c.DrawRoundRect(r, 10, 10, body);
        using var rim = Stroke(new SKColor(0x4F, 0x9F, 0xE0, 150), 1.5f);
        c.DrawRoundRect(r, 10, 10, rim);
    });

    /// <summary>A scratch card of no telco: a blue card, a gold chip, a silver scratch band and a coin mark.</summary>
    public static byte[] ScratchCard() => Png(150, 96, c =>
    {
        var r = new SKRect(3, 3, 147, 93);
        using var shadow = Fill(new SKColor(0, 0, 0, 80));
        // Painted first and shifted right and down, so only a sliver shows beyond the card; it
        // ends 1 pixel short of the picture's edges.
        c.DrawRoundRect(new SKRect(5, 7, 149, 95), 10, 10, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x3E, 0x9B, 0xE8), new SKColor(0x12, 0x46, 0x8C));
        c.DrawRoundRect(r, 10, 10, body);
        using var wave = Stroke(new SKColor(255, 255, 255, 60), 3f);
        using (var path = new SKPathBuilder())
        {
            // The curve is left open because it is stroked as a line; closing it would add a
            // straight line back to the start.
            path.MoveTo(8, 36);
            path.CubicTo(40, 22, 70, 48, 142, 28);
            c.DrawShape(path, wave);
        }
        using var chip = Vertical(14, 36, GoldLight, GoldDark);
        c.DrawRoundRect(new SKRect(14, 14, 40, 34), 4, 4, chip);
        using var band = Vertical(56, 80, new SKColor(0xE4, 0xE8, 0xEE), new SKColor(0x9A, 0xA4, 0xB2));
        c.DrawRoundRect(new SKRect(14, 56, 136, 80), 6, 6, band);
        using var scratch = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 140), 2f);
        // Five slanted marks 22 apart. The first spans x 24 to 36 and the last 112 to 124, which
        // keeps them inside the silver band from 14 to 136.
        for (int i = 0; i < 5; i++) c.DrawLine(24 + i * 22, 76, 36 + i * 22, 60, scratch);
        // The gradient's centre sits up and left of the coin's centre, which puts the highlight
        // off-centre and makes the disc look round.
        using var coin = Radial(new SKPoint(118, 22), 16, GoldLight, GoldDark);
        c.DrawCircle(122, 26, 13, coin);
        // Drawn last so the rim lies over the body's edge.
        GoldRim(c, r, 10, 2f);
    });

    public static byte[] GiftBox() => Png(150, 150, c =>
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        c.DrawOval(new SKRect(20, 128, 130, 146), shadow);
        using var box = Vertical(60, 136, new SKColor(0xE8, 0x4A, 0x5C), new SKColor(0x9A, 0x1E, 0x30));
        c.DrawRoundRect(new SKRect(22, 62, 128, 136), 8, 8, box);
        using var lid = Vertical(44, 66, new SKColor(0xF2, 0x66, 0x76), new SKColor(0xB8, 0x2A, 0x3C));
        // The lid is 8 pixels wider than the box on both sides and overlaps its top by 6, so no
        // gap shows between them.
        c.DrawRoundRect(new SKRect(14, 44, 136, 68), 8, 8, lid);
        using var ribbon = Vertical(44, 136, GoldLight, GoldDark);
        // Comes after the box and the lid because one strip crosses both.
        c.DrawRect(new SKRect(66, 44, 84, 136), ribbon);
        using var bow = Fill(GoldLight);
        c.DrawOval(new SKRect(40, 20, 76, 46), bow);
        c.DrawOval(new SKRect(74, 20, 110, 46), bow);
        using var knot = Fill(GoldDark);
        // Covers the place where the two bow loops meet, between x 74 and 76.
        c.DrawCircle(75, 40, 9, knot);
    });

    /// <summary>A mussel, <paramref name="open"/> 0 shut to 1 wide open with its pearl showing.</summary>
    public static byte[] Mussel(float open) => Png(230, 190, c =>
    {
        // The horizontal middle and the height where the shut shells meet; the shell shapes are
        // measured from these two, so moving them moves the mussel but not its shadow.
        const float cx = 115, lip = 125;
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        c.DrawOval(new SKRect(30, 168, 200, 188), shadow);
        // The lower shell.
        using (var lower = new SKPathBuilder())
        {
            lower.MoveTo(cx - 95, lip);
            // A cubic curve reaches only three quarters of the way to control points at equal
            // height, so the 56 here gives a belly 42 deep, down to y 167. The next curve returns
            // along a shallower line to form the shell's upper edge.
            lower.CubicTo(cx - 95, lip + 56, cx + 95, lip + 56, cx + 95, lip);
            lower.CubicTo(cx + 60, lip + 10, cx - 60, lip + 10, cx - 95, lip);
            lower.Close();
            using var body = Vertical(lip - 2, lip + 44, new SKColor(0x6A, 0x4C, 0x9C), new SKColor(0x2A, 0x1A, 0x4A));
            c.DrawShape(lower, body);
            using var rim = Stroke(new SKColor(0xC9, 0xB8, 0xF0), 2.5f);
            c.DrawShape(lower, rim);
        }
        // How far the upper shell rises, in pixels: 0 when shut, 27 at 0.45 and 60 when wide open.
        float lift = 60f * open;
        // A shut mussel skips the inside altogether; the pearl's radius starts at 4, so it would
        // otherwise be drawn even at 0.
        if (open > 0f)
        {
            // The inside, mother of pearl, and the pearl.
            using var inside = Vertical(lip - lift, lip + 6, new SKColor(0xF4, 0xE8, 0xFF), new SKColor(0xB8, 0xA8, 0xE0));
            c.DrawOval(new SKRect(cx - 86, lip - lift * 0.9f, cx + 86, lip + 12), inside);
            using var pearl = Radial(new SKPoint(cx - 6, lip - 8 - lift * 0.3f), 18, SKColors.White, new SKColor(0xD8, 0xD0, 0xF0));
            // The pearl grows and rises as the shell opens: radius 10.3 at 0.45 and 18 at 1, with
            // its centre going from about y 113 up to 103.
            c.DrawCircle(cx, lip - 4 - lift * 0.3f, 14 * open + 4, pearl);
        }
        // The upper shell, lifted about the hinge at the back.
        using (var upper = new SKPathBuilder())
        {
            // The edge rises a little less than the top, which tilts the shell as it opens. Shut,
            // both are 125; wide open, the edge is at 74 and the top at 65.
            float edge = lip - lift * 0.85f, top = lip - lift;
            upper.MoveTo(cx - 95, edge);
            upper.CubicTo(cx - 95, top - 70 + lift * 0.2f, cx + 95, top - 70 + lift * 0.2f, cx + 95, edge);
            upper.CubicTo(cx + 60, top - 8, cx - 60, top - 8, cx - 95, edge);
            upper.Close();
            using var body = Vertical(top - 55, lip, new SKColor(0x8C, 0x6C, 0xC8), new SKColor(0x3A, 0x24, 0x66));
            c.DrawShape(upper, body);
            using var ridge = Stroke(new SKColor(255, 255, 255, 55), 2f);
            // Seven ridges fan out from the crown: the outermost start 18 pixels from the middle
            // and end 78 from it, inside the shell's half width of 95.
            for (int i = -3; i <= 3; i++)
                c.DrawLine(cx + i * 6, top - 44 + lift * 0.15f, cx + i * 26, edge - 6, ridge);
            using var rim = Stroke(new SKColor(0xE0, 0xD4, 0xFF), 3f);
            c.DrawShape(upper, rim);
        }
        using var gold = Stroke(GoldLight, 2f);
        // Drawn in all states, on the lower shell, which does not move as the mussel opens.
        c.DrawCircle(cx, lip + 30, 5, gold);
    });

    /// <summary>
    /// The flag swaps body, header and rim to grey together. The key money/day_0 is the day not
    /// missed and money/day_1 the missed one.
    /// </summary>
    public static byte[] Day(bool missed) => Png(98, 62, c =>
    {
        var r = new SKRect(2, 2, 96, 60);
        using var body = missed
            ? Vertical(r.Top, r.Bottom, new SKColor(0x4A, 0x55, 0x66), new SKColor(0x26, 0x2E, 0x3C))
            : Vertical(r.Top, r.Bottom, DeepTop, DeepBottom);
        c.DrawRoundRect(r, 10, 10, body);
        using var head = Fill(missed ? new SKColor(0x6A, 0x72, 0x80) : GoldDark);
        c.DrawRoundRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 20), 10, 10, head);
        // Squares off the header's lower corners: the rounded shape spans y 2 to 22 and this fills
        // 12 to 22, so only the top corners stay round and follow the body's.
        c.DrawRect(new SKRect(r.Left, r.Top + 10, r.Right, r.Top + 20), head);
        using var rim = Stroke(missed ? new SKColor(0x8A, 0x92, 0xA0) : GoldLight, 2f);
        c.DrawRoundRect(r, 10, 10, rim);
    });

    public static byte[] Tick() => Png(34, 34, c =>
    {
        using var disc = Radial(new SKPoint(14, 12), 18, new SKColor(0x5E, 0xE0, 0x7A), new SKColor(0x1A, 0x8C, 0x36));
        // Cross uses the same disc centre and radius, so the two marks can replace each other
        // without shifting.
        c.DrawCircle(17, 17, 15, disc);
        using var path = new SKPathBuilder();
        path.MoveTo(9, 17);
        path.LineTo(15, 23);
        path.LineTo(25, 11);
        using var tick = Stroke(SKColors.White, 4f);
        // The path is an open line of three points, so its ends and its bend need rounding
        // separately, by cap and by join.
        tick.StrokeCap = SKStrokeCap.Round;
        tick.StrokeJoin = SKStrokeJoin.Round;
        c.DrawShape(path, tick);
    });

    public static byte[] Cross() => Png(34, 34, c =>
    {
        using var disc = Radial(new SKPoint(14, 12), 18, new SKColor(0xF2, 0x6A, 0x6A), new SKColor(0x9A, 0x20, 0x20));
        c.DrawCircle(17, 17, 15, disc);
        using var cross = Stroke(SKColors.White, 4f);
        // Two separate lines have ends but no bend, so only the cap is set.
        cross.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(11, 11, 23, 23, cross);
        c.DrawLine(23, 11, 11, 23, cross);
    });

    /// <summary>A treasure chest: gold or wooden, shut or open with its coins showing.</summary>
    public static byte[] Chest(int w, int h, bool gold, bool open) => Png(w, h, c =>
    {
        // The pair colours both lid and body, so the wood or gold choice is made once for them;
        // the band and the lock choose their own contrasting colour below.
        SKColor top = gold ? GoldLight : new SKColor(0xB0, 0x74, 0x3C), bottom = gold ? GoldDark : new SKColor(0x6A, 0x3E, 0x18);
        // The height where lid and box meet; the parts are placed from it. It is 15.3 for the shut
        // chests 34 high and 18 for the open one 40 high.
        float lidBottom = h * 0.45f;
        var box = new SKRect(w * 0.08f, lidBottom, w * 0.92f, h * 0.95f);
        using var body = Vertical(box.Top, box.Bottom, top, bottom);
        c.DrawRoundRect(box, 3, 3, body);
        if (open)
        {
            using var coins = Radial(new SKPoint(w / 2f, lidBottom), w * 0.4f, new SKColor(0xFF, 0xF2, 0xB0), GoldDark);
            // Centred near the box's top edge, so the coins heap above it and spill a little over
            // the front. At height 40 they span y 12.4 to 22.8, just under the raised lid, which
            // ends at 10.
            c.DrawOval(new SKRect(w * 0.12f, lidBottom - h * 0.14f, w * 0.88f, lidBottom + h * 0.12f), coins);
            using var lid = Vertical(0, lidBottom, top, bottom);
            c.DrawRoundRect(new SKRect(w * 0.1f, h * 0.02f, w * 0.9f, lidBottom - h * 0.2f), 4, 4, lid);
        }
        else
        {
            using var lid = Vertical(h * 0.08f, lidBottom, Lighter(top, 0.1f), bottom);
            // The shut lid overlaps the box by 2 pixels to hide the seam.
            c.DrawRoundRect(new SKRect(w * 0.06f, h * 0.08f, w * 0.94f, lidBottom + 2), 6, 6, lid);
        }
        using var band = Stroke(gold ? new SKColor(0x7A, 0x4E, 0x08) : new SKColor(0xE8, 0xC0, 0x60), 2f);
        c.DrawRoundRect(box, 3, 3, band);
        using var lockPaint = Fill(gold ? new SKColor(0x7A, 0x4E, 0x08) : GoldLight);
        // The lock is a fixed 6 by 9 pixels and does not scale with w and h, so it looks smaller
        // on a larger chest.
        c.DrawRect(new SKRect(w / 2f - 3, lidBottom - 3, w / 2f + 3, lidBottom + 6), lockPaint);
    });

    /// <summary>A pile of gold coins; <paramref name="size"/> 1 to 4 from a few to a heap.</summary>
    public static byte[] Coins(int size) => Png(150, 120, c =>
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 60));
        c.DrawOval(new SKRect(18, 100, 132, 116), shadow);
        // A fixed seed per size gives the same pile on each run and a different one for each size.
        // The order of the NextDouble calls below is part of the result: adding or moving one
        // reshuffles the coins.
        var rng = new Random(40 + size);
        // Gives 7, 11, 15 and 19 coins for sizes 1 to 4.
        int count = 3 + size * 4;
        for (int i = 0; i < count; i++)
        {
            // Integer division shares the coins over rows 0 to 3, lowest first, so higher coins
            // cover lower ones. With 7 coins the rows hold 2, 2, 2 and 1. Multiplying before
            // dividing matters: i / count alone would be 0.
            int row = i * 4 / count;
            // Row 0 centres lie between x 40 and 110, and each higher row may stray 4 pixels
            // further to either side. In row 3 that is 28 to 122, so with a half width of 18 the
            // coins stay inside the picture.
            float x = 40 + (float)rng.NextDouble() * 70 - row * 4 + row * 8 * (float)rng.NextDouble();
            float y = 96 - row * 16 - (float)rng.NextDouble() * 6;
            float rx = 18, ry = 8;
            using var edge = Fill(GoldDark);
            // The same oval 4 pixels lower in dark gold; what the face leaves uncovered reads as
            // the coin's thickness.
            c.DrawOval(new SKRect(x - rx, y - ry + 4, x + rx, y + ry + 4), edge);
            using var face = Radial(new SKPoint(x - 5, y - 3), rx, new SKColor(0xFF, 0xF0, 0xA8), new SKColor(0xE0, 0xA0, 0x1C));
            c.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), face);
            using var ring = Stroke(new SKColor(0xB0, 0x70, 0x08), 1.5f);
            c.DrawOval(new SKRect(x - rx + 5, y - ry + 2, x + rx - 5, y + ry - 2), ring);
        }
        // Only the two larger piles, sizes 3 and 4, get the sparkles.
        if (size < 3) return;
        using var sparkle = Fill(new SKColor(255, 255, 255, 220));
        c.DrawCircle(46, 40, 3, sparkle);
        c.DrawCircle(104, 30, 2.5f, sparkle);
    });

    /// <summary>The pictures of the two advertisement kinds: a screen with a play button, or a billboard.</summary>
    public static byte[] Screen(bool billboard) => Png(220, 180, c =>
    {
        var r = new SKRect(10, 14, 210, 140);
        using var frame = Vertical(r.Top, r.Bottom, new SKColor(0x2C, 0x34, 0x48), new SKColor(0x12, 0x16, 0x24));
        c.DrawRoundRect(r, 12, 12, frame);
        var inner = new SKRect(r.Left + 10, r.Top + 10, r.Right - 10, r.Bottom - 10);
        using var glass = Vertical(inner.Top, inner.Bottom, billboard ? new SKColor(0xF0, 0x8A, 0x1C) : new SKColor(0x3F, 0xB8, 0xE6), billboard ? new SKColor(0xB0, 0x3A, 0x18) : new SKColor(0x0A, 0x3A, 0x7A));
        c.DrawRoundRect(inner, 8, 8, glass);
        if (billboard)
        {
            using var stripe = Fill(new SKColor(255, 255, 255, 200));
            // Three bars stand for lines of text, each 30 shorter than the one above: 140, 110 and
            // 80 wide.
            for (int i = 0; i < 3; i++) c.DrawRoundRect(new SKRect(inner.Left + 20, inner.Top + 18 + i * 28, inner.Right - 20 - i * 30, inner.Top + 32 + i * 28), 6, 6, stripe);
            using var post = Fill(new SKColor(0x4A, 0x55, 0x66));
            c.DrawRect(new SKRect(100, 140, 120, 176), post);
            // The billboard is complete with its post; the play button and stand belong to the
            // video screen only.
            return;
        }
        using var play = Fill(SKColors.White);
        using var path = new SKPathBuilder();
        // The triangle's box is right of the middle, but its centre of mass is at about x 109,
        // close to the screen's centre at 110, so it looks centred.
        path.MoveTo(96, 52);
        path.LineTo(96, 102);
        path.LineTo(136, 77);
        path.Close();
        c.DrawShape(path, play);
        using var stand = Fill(new SKColor(0x4A, 0x55, 0x66));
        c.DrawRoundRect(new SKRect(80, 144, 140, 156), 5, 5, stand);
        // The neck overlaps both the frame's bottom edge and the foot, joining them without a gap.
        c.DrawRect(new SKRect(104, 138, 116, 146), stand);
    });

    public static byte[] AdFrame() => Png(900, 560, c =>
    {
        var r = new SKRect(4, 4, 896, 556);
        // Built by hand because the gradient has four colours at uneven stops, while Vertical is
        // given just two.
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [new SKColor(0xFF, 0xF4, 0xE0), new SKColor(0x9A, 0xDC, 0xF2), new SKColor(0x1F, 0x6F, 0xB8), new SKColor(0x07, 0x16, 0x3A)],
                [0f, 0.4f, 0.75f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRoundRect(r, 24, 24, body);
        // The fixed seed keeps the bubbles in the same places on each run.
        var rng = new Random(77);
        using var bubble = Stroke(new SKColor(255, 255, 255, 150), 3f);
        // The ranges keep bubbles whole and inside the frame: centres from x 30 to 870 and y 60 to
        // 500, with a radius of at most 20.
        for (int i = 0; i < 14; i++) c.DrawCircle(30 + (float)rng.NextDouble() * 840, 60 + (float)rng.NextDouble() * 440, 6 + (float)rng.NextDouble() * 14, bubble);
        c.Save();
        // The strip below is a plain rectangle, so the clip rounds its upper corners to the
        // frame's. Restore must come before the rim, or the outer half of the rim would be clipped
        // away.
        c.ClipRoundRect(new SKRoundRect(r, 24, 24), antialias: true);
        using var top = Vertical(0, 60, new SKColor(0x07, 0x16, 0x3A), new SKColor(0x1F, 0x6F, 0xB8, 0));
        c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 60), top);
        c.Restore();
        GoldRim(c, r, 24, 5f);
    });

    /// <summary>The made-up product of the desktop advertisement: a cup of iced milk tea on a wave.</summary>
    public static byte[] Product() => Png(560, 320, c =>
    {
        // The glow reaches alpha 0 exactly at its radius of 200, so the disc has no visible edge.
        using var sun = Radial(new SKPoint(280, 120), 200, new SKColor(0xFF, 0xF6, 0xC8, 220), new SKColor(0xFF, 0xF6, 0xC8, 0));
        c.DrawCircle(280, 120, 200, sun);
        // The wave it rides on.
        using (var wave = new SKPathBuilder())
        {
            wave.MoveTo(0, 250);
            wave.CubicTo(120, 200, 200, 300, 300, 250);
            wave.CubicTo(400, 200, 470, 290, 560, 240);
            wave.LineTo(560, 320);
            wave.LineTo(0, 320);
            wave.Close();
            using var water = Vertical(200, 320, new SKColor(0x3F, 0xB8, 0xE6), new SKColor(0x0A, 0x4A, 0x8C, 0));
            c.DrawShape(wave, water);
        }
        using (var crest = new SKPathBuilder())
        {
            // Repeats the top line of the wave as an open path, because stroking the closed shape
            // would also outline its sides and bottom. Keep the two curves the same in both paths.
            crest.MoveTo(0, 250);
            crest.CubicTo(120, 200, 200, 300, 300, 250);
            crest.CubicTo(400, 200, 470, 290, 560, 240);
            using var foam = Stroke(new SKColor(255, 255, 255, 200), 5f);
            foam.StrokeCap = SKStrokeCap.Round;
            c.DrawShape(crest, foam);
        }
        // The cup: clear plastic with milk tea, pearls, a lid and a straw.
        using (var cup = new SKPathBuilder())
        {
            // The cup narrows from 120 wide at the top to 90 at the bottom; the pearls and the
            // shine below are placed to fit that slope.
            cup.MoveTo(220, 70);
            cup.LineTo(340, 70);
            cup.LineTo(325, 260);
            cup.LineTo(235, 260);
            cup.Close();
            using var tea = Vertical(90, 260, new SKColor(0xE8, 0xC0, 0x90), new SKColor(0xB0, 0x78, 0x48));
            c.DrawShape(cup, tea);
            using var glassRim = Stroke(new SKColor(255, 255, 255, 200), 3f);
            c.DrawShape(cup, glassRim);
        }
        var rng = new Random(5);
        for (int i = 0; i < 16; i++)
        {
            // With a radius of 7 the pearls span at most x 237 to 323 and y 225 to 259, which
            // keeps them within the cup near its floor.
            float x = 244 + (float)rng.NextDouble() * 72, y = 232 + (float)rng.NextDouble() * 20;
            using var p = Radial(new SKPoint(x - 2, y - 2), 8, new SKColor(0x6A, 0x48, 0x34), new SKColor(0x2A, 0x18, 0x10));
            c.DrawCircle(x, y, 7, p);
        }
        using var shine = Fill(new SKColor(255, 255, 255, 90));
        // At its lower end, y 240, the cup's left side is at about x 233.4, so the strip starting
        // at 234 just stays inside.
        c.DrawRect(new SKRect(234, 90, 246, 240), shine);
        using var lid = Vertical(54, 74, new SKColor(0xF4, 0xF8, 0xFF), new SKColor(0xB8, 0xC8, 0xDC));
        // Wider than the cup by 10 on both sides and drawn after it, so it hides the cup's top
        // edge at y 70.
        c.DrawRoundRect(new SKRect(210, 56, 350, 76), 8, 8, lid);
        using var straw = Stroke(new SKColor(0xE8, 0x4A, 0x5C), 12f);
        straw.StrokeCap = SKStrokeCap.Round;
        // Starts inside the lid, which it is drawn over, so the straw seems to pass through it.
        // The round cap adds 6 pixels and still ends below the picture's top.
        c.DrawLine(300, 66, 330, 8, straw);
        using var label = Fill(GoldLight);
        c.DrawCircle(280, 160, 26, label);
        using var labelRim = Stroke(GoldDark, 3f);
        c.DrawCircle(280, 160, 26, labelRim);
    });

    public static byte[] Bag() => Png(110, 110, c =>
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 70));
        c.DrawOval(new SKRect(16, 96, 94, 108), shadow);
        using var handle = Stroke(GoldDark, 5f);
        // Angles run clockwise from the right-hand side, so 180 plus a sweep of 180 is the upper
        // half of the oval. Its ends land at y 32, the top of the body, which is drawn next.
        c.DrawArc(new SKRect(34, 12, 76, 52), 180, 180, false, handle);
        using var body = Vertical(30, 100, new SKColor(0x3E, 0x9B, 0xE8), new SKColor(0x12, 0x46, 0x8C));
        c.DrawRoundRect(new SKRect(18, 32, 92, 100), 10, 10, body);
        using var coin = Radial(new SKPoint(50, 60), 20, new SKColor(0xFF, 0xF0, 0xA8), GoldDark);
        c.DrawCircle(55, 66, 17, coin);
        using var ring = Stroke(new SKColor(0xB0, 0x70, 0x08), 2f);
        c.DrawCircle(55, 66, 11, ring);
        // Uses the same rectangle and radius as the body; change both together.
        GoldRim(c, new SKRect(18, 32, 92, 100), 10, 2.5f);
    });
}
