/*
 * Draws the pictures of the account screens in code and hands them over as byte arrays keyed by
 * resource name. Pictures is the entry point: it calls the drawing methods here and in UiArt, then
 * adds the medals and one portrait for each entry of HelpFish. A drawing method gives Png a size
 * and a callback that paints from back to front, usually body, gloss and then rim, so the order of
 * the calls decides what covers what. Apart from the shared colours and the fish list there is no
 * state, so the methods can be called in any order.
 */
using System.Globalization;
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;
using FishType = FishTable.Rules.Config.FishType;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The account screens' pictures (announcements, rankings, profile, help, history, feedback), built-in
/// resources under "account/" since those popups live on the dialog layer above every scene. Same palette
/// as the shell: deep-sea blue bodies, gold rims, glossy accents.
/// </summary>
public static class AccountArt
{
    /// <summary>
    /// Opaque colours. Where a see-through version is needed, a method builds a new colour from the
    /// Red, Green and Blue of one of these and its own alpha.
    /// </summary>
    private static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);
    private static readonly SKColor DeepTop = new(0x1E, 0x55, 0x8E), DeepBottom = new(0x12, 0x36, 0x60);
    private static readonly SKColor Edge = new(0x4F, 0x9F, 0xE0);

    /// <summary>The fish of the help's multiplier cards, in the order of its rows.</summary>
    public static readonly FishType[] HelpFish =
    [
        FishType.PufferFish, FishType.Turtle, FishType.SeaFish, FishType.FlyingFish, FishType.Shark, FishType.Mermaid,
        FishType.Stringray, FishType.LightenFish, FishType.CaThanTai, FishType.MermaidSmall, FishType.MermaidBig, FishType.MerMan,
    ];

    /// <summary>Every picture by its resource name ("account/…", without ".png").</summary>
    public static SortedDictionary<string, byte[]> Pictures()
    {
        // Ordinal order does not depend on the machine's culture, so the pictures are listed in
        // the same order everywhere.
        var p = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["account/dialog_medium"] = UiArt.Dialog(800, 480),
            ["account/row"] = Row(940, 96, false),
            ["account/row_rank"] = Row(940, 60, false),
            ["account/row_own"] = Row(940, 64, true),
            ["account/header"] = Header(940, 40),
            ["account/new"] = NewMark(),
            ["account/delete"] = Delete(),
            ["account/tab_on"] = Tab(true),
            ["account/tab_off"] = Tab(false),
            ["account/sys_avatar"] = SystemAvatar(),
            ["account/input"] = Input(460, 56),
            ["account/input_large"] = Input(700, 220),
            ["account/avatar_slot"] = AvatarSlot(false),
            ["account/avatar_ring"] = AvatarSlot(true),
            ["account/amount"] = Amount(210, 44),
            ["account/fish_cell"] = Card(146, 196),
            ["account/gun_cell"] = Card(210, 320),
            ["account/note"] = UiArt.Panel(540, 160),
            ["account/side"] = UiArt.Panel(240, 500),
        };
        for (int place = 1; place <= 3; place++) p["account/medal_" + Inv(place)] = Medal(place);
        // The number in the name is the position in HelpFish and not the value of the enum: fish_0
        // is the puffer fish and fish_11 the MerMan. Reordering that array changes which fish each
        // name shows.
        for (int k = 0; k < HelpFish.Length; k++) p["account/fish_" + Inv(k)] = Portrait(HelpFish[k]);
        return p;
    }

    /// <summary>
    /// Culture-independent digits, since the result becomes part of a resource name and of the
    /// number on a medal.
    /// </summary>
    private static string Inv(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A list row: blue glass with a thin light rim; the player's own row glows gold.</summary>
    public static byte[] Row(int w, int h, bool own) => Png(w, h, c =>
    {
        // The inset of 2 leaves room for the rim. A stroke lies half outside its path, so the 3
        // wide gold rim reaches 1.5 beyond the rectangle and is not cut off.
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = own
            ? Vertical(r.Top, r.Bottom, new SKColor(0x8A, 0x5A, 0x0C, 240), new SKColor(0x5A, 0x36, 0x06, 240))
            : Vertical(r.Top, r.Bottom, new SKColor(DeepTop.Red, DeepTop.Green, DeepTop.Blue, 230), new SKColor(DeepBottom.Red, DeepBottom.Green, DeepBottom.Blue, 230));
        c.DrawRoundRect(r, 12, 12, body);
        // White that fades to nothing at half height, which reads as light on glass. It is
        // stronger on the player's own row (60 against 36).
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, own ? (byte)60 : (byte)36), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 3, r.Right - 6, r.MidY), 10, 10, gloss);
        using var rim = Stroke(own ? GoldLight : new SKColor(Edge.Red, Edge.Green, Edge.Blue, 170), own ? 3f : 1.5f);
        c.DrawRoundRect(r, 12, 12, rim);
    });

    /// <summary>The band above a list's columns: dark navy with gold lines.</summary>
    public static byte[] Header(int w, int h) => Png(w, h, c =>
    {
        // The same inset as a row, so a header and rows of equal width line up at the sides.
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x08, 0x1E, 0x3A, 240), new SKColor(0x0B, 0x2A, 0x52, 240));
        c.DrawRoundRect(r, 10, 10, body);
        using var line = Stroke(GoldDark, 2f);
        c.DrawRoundRect(r, 10, 10, line);
    });

    /// <summary>The unread mark: a red ribbon with "NEW" in white.</summary>
    public static byte[] NewMark() => Png(64, 32, c =>
    {
        var r = new SKRect(2, 3, 62, 29);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0x5A, 0x4A), new SKColor(0xC0, 0x18, 0x20));
        c.DrawRoundRect(r, 8, 8, body);
        using var rim = Stroke(GoldLight, 2f);
        c.DrawRoundRect(r, 8, 8, rim);
        // The typeface is looked up on the machine that runs the tool, so the lettering depends on
        // the fonts installed there.
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 17);
        using var ink = Fill(SKColors.White);
        // 22 is the baseline of the text and not its middle, which puts the capitals about halfway
        // up the ribbon.
        c.DrawText("NEW", 32, 22, SKTextAlign.Center, font, ink);
    });

    /// <summary>A round red button with a white bin.</summary>
    public static byte[] Delete() => Png(56, 56, c =>
    {
        // The bright centre sits up and left of the disc's own centre (28, 28), so the button
        // looks domed and lit from that side.
        using var body = Radial(new SKPoint(22, 20), 30, new SKColor(0xF2, 0x6A, 0x5C), new SKColor(0xA8, 0x22, 0x22));
        c.DrawCircle(28, 28, 24, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawCircle(28, 28, 24, rim);
        using var ink = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(18, 15, 38, 19), 2, 2, ink);
        c.DrawRect(new SKRect(25, 12, 31, 15), ink);
        using var bin = new SKPathBuilder();
        // The bin narrows from 16 wide at the top to 12 at the bottom. The gap between y = 19 and
        // 21 separates it from the lid.
        bin.MoveTo(20, 21);
        bin.LineTo(36, 21);
        bin.LineTo(34, 40);
        bin.LineTo(22, 40);
        bin.Close();
        c.DrawShape(bin, ink);
        using var slot = Stroke(new SKColor(0xA8, 0x22, 0x22), 1.8f);
        // Three slots, at x = 24, 28 and 32, in the dark red of the button's edge, so they look
        // cut through the white bin.
        for (int x = 24; x <= 32; x += 4) c.DrawLine(x, 24, x, 37, slot);
    });

    /// <summary>A tab: dark when off, gold and lit when on.</summary>
    public static byte[] Tab(bool on) => Png(240, 56, c =>
    {
        var r = new SKRect(3, 3, 237, 53);
        // Only colours differ between the two states. Size and shape are the same, so swapping the
        // pictures does not shift the tab.
        using var body = on
            ? Vertical(r.Top, r.Bottom, new SKColor(0xF7, 0xC9, 0x4A), new SKColor(0xC7, 0x7A, 0x10))
            : Vertical(r.Top, r.Bottom, new SKColor(0x17, 0x42, 0x72), new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(r, 16, 16, body);
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, on ? (byte)110 : (byte)40), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 3, r.Right - 8, r.MidY), 12, 12, gloss);
        using var rim = Stroke(on ? new SKColor(0x7A, 0x4E, 0x08) : Edge, 2.5f);
        c.DrawRoundRect(r, 16, 16, rim);
    });

    /// <summary>The author picture of every announcement: a gold megaphone on a blue disc.</summary>
    public static byte[] SystemAvatar() => Png(72, 72, c =>
    {
        using var disc = Radial(new SKPoint(28, 26), 42, new SKColor(0x3F, 0x9A, 0xE8), new SKColor(0x0B, 0x2E, 0x5E));
        c.DrawCircle(36, 36, 32, disc);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawCircle(36, 36, 32, rim);
        using var horn = new SKPathBuilder();
        // The horn opens from 12 high on the left to 36 on the right, both centred on y = 36 like
        // the disc.
        horn.MoveTo(22, 30);
        horn.LineTo(44, 18);
        horn.LineTo(44, 54);
        horn.LineTo(22, 42);
        horn.Close();
        // The gradient spans the horn's full height, 18 to 54, and also paints the mouthpiece, so
        // the two parts match where they overlap.
        using var gold = Vertical(18, 54, GoldLight, GoldDark);
        c.DrawShape(horn, gold);
        c.DrawRoundRect(new SKRect(16, 29, 24, 43), 2, 2, gold);
        using var waves = Stroke(SKColors.White, 2.5f);
        waves.StrokeCap = SKStrokeCap.Round;
        // Angles start at the right and run clockwise, so −50 with a sweep of 100 gives an arc
        // centred on the horn's mouth. Passing false leaves out the lines to the centre.
        c.DrawArc(new SKRect(40, 26, 56, 46), -50, 100, false, waves);
        c.DrawArc(new SKRect(42, 20, 64, 52), -50, 100, false, waves);
    });

    /// <summary>An input field: a dark well with a light rim.</summary>
    public static byte[] Input(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Fill(new SKColor(0x06, 0x14, 0x28, 235));
        // The corner radius is fixed and not scaled, so the one-line field and the large one have
        // equal corners.
        c.DrawRoundRect(r, 12, 12, body);
        using var rim = Stroke(new SKColor(0x6F, 0xC8, 0xFF), 2.5f);
        c.DrawRoundRect(r, 12, 12, rim);
    });

    /// <summary>An avatar choice's slot, or the gold ring with a tick shown on the chosen one.</summary>
    public static byte[] AvatarSlot(bool chosen) => Png(130, 130, c =>
    {
        // The slot and the ring share one canvas size and centre, so the ring fits exactly when
        // laid over a slot. The return leaves only this callback; the picture is still produced.
        if (!chosen)
        {
            using var well = Fill(new SKColor(0x06, 0x18, 0x32, 200));
            c.DrawCircle(65, 65, 62, well);
            using var edge = Stroke(new SKColor(Edge.Red, Edge.Green, Edge.Blue, 170), 2f);
            c.DrawCircle(65, 65, 62, edge);
            return;
        }
        // The glow is 8 wide at radius 60 and so reaches 64, just inside the 65 available. The
        // narrower gold ring is drawn over its middle and leaves a soft edge on both sides.
        using var glow = Stroke(new SKColor(0xFF, 0xE8, 0x90, 120), 8f);
        c.DrawCircle(65, 65, 60, glow);
        using var ring = Stroke(GoldLight, 5f);
        c.DrawCircle(65, 65, 60, ring);
        using var badge = Fill(new SKColor(0x2E, 0xB8, 0x4B));
        c.DrawCircle(106, 106, 16, badge);
        using var tick = Stroke(SKColors.White, 4f);
        tick.StrokeCap = SKStrokeCap.Round;
        // The two strokes share the point (104, 112), and their round caps close the corner of the
        // tick.
        c.DrawLine(98, 106, 104, 112, tick);
        c.DrawLine(104, 112, 115, 99, tick);
    });

    /// <summary>A small plate for an amount: navy with a gold edge.</summary>
    public static byte[] Amount(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x05, 0x14, 0x2A, 220), new SKColor(0x0A, 0x22, 0x44, 220));
        // The radius is half the height of the inset rectangle, so the ends are full half circles.
        // For h = 44 the rectangle is 40 high and the radius 20.
        c.DrawRoundRect(r, h / 2f - 2, h / 2f - 2, body);
        using var rim = Stroke(new SKColor(GoldDark.Red, GoldDark.Green, GoldDark.Blue, 200), 1.5f);
        c.DrawRoundRect(r, h / 2f - 2, h / 2f - 2, rim);
    });

    /// <summary>A card of the help: water lit from above in a rounded frame.</summary>
    public static byte[] Card(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(3, 3, w - 3, h - 3);
        using var water = Vertical(r.Top, r.Bottom, new SKColor(0x2A, 0x8F, 0xC8), new SKColor(0x08, 0x2A, 0x52));
        c.DrawRoundRect(r, 16, 16, water);
        // The light starts at the middle of the top edge and is gone after 0.6 of the height,
        // about 118 pixels on a card 196 high. Filling the same rounded shape keeps it inside the
        // corners.
        using var light = Radial(new SKPoint(w / 2f, r.Top), h * 0.6f, new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(r, 16, 16, light);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawRoundRect(r, 16, 16, rim);
    });

    /// <summary>A medal of place 1 (gold), 2 (silver) or 3 (bronze) with its number and ribbon tails.</summary>
    public static byte[] Medal(int place) => Png(56, 56, c =>
    {
        // Any place other than 1 or 2 gets bronze, while the number drawn is still the one passed
        // in.
        var (light, dark) = place switch
        {
            1 => (new SKColor(0xFF, 0xE4, 0x7A), new SKColor(0xC7, 0x8A, 0x12)),
            2 => (new SKColor(0xF2, 0xF4, 0xF8), new SKColor(0x8A, 0x96, 0xA8)),
            _ => (new SKColor(0xF0, 0xB0, 0x78), new SKColor(0x9A, 0x52, 0x22)),
        };
        // The ribbons are painted before the disc, which then covers their upper ends.
        using var ribbonA = Fill(new SKColor(0xD6, 0x35, 0x35));
        using var ribbonB = Fill(new SKColor(0x2A, 0x7D, 0xE1));
        using var left = new SKPathBuilder();
        left.MoveTo(16, 30);
        left.LineTo(10, 54);
        left.LineTo(18, 49);
        left.LineTo(24, 54);
        left.LineTo(28, 34);
        left.Close();
        c.DrawShape(left, ribbonA);
        using var right = new SKPathBuilder();
        // The left tail mirrored about x = 28, each x becoming 56 − x: 16 turns into 40 and 10
        // into 46. A change to one tail needs the same change in the other.
        right.MoveTo(40, 30);
        right.LineTo(46, 54);
        right.LineTo(38, 49);
        right.LineTo(32, 54);
        right.LineTo(28, 34);
        right.Close();
        c.DrawShape(right, ribbonB);
        // The light is centred up and left of the disc's centre (28, 24), which makes the medal
        // look rounded.
        using var face = Radial(new SKPoint(23, 17), 26, light, dark);
        c.DrawCircle(28, 24, 19, face);
        using var rim = Stroke(Darker(dark, 0.25f), 2.5f);
        c.DrawCircle(28, 24, 19, rim);
        using var inner = Stroke(Lighter(light, 0.4f), 1.5f);
        c.DrawCircle(28, 24, 14, inner);
        using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 20);
        // Ink, rim and inner ring are derived from the medal's own two colours, so a new metal
        // needs only a new pair above.
        using var ink = Fill(Darker(dark, 0.45f));
        c.DrawText(Inv(place), 28, 31, SKTextAlign.Center, font, ink);
    });

    /// <summary>A fish of the table drawn for a help card: the table's own drawing, turned and fitted in the picture.</summary>
    public static byte[] Portrait(FishType kind) => Png(128, 128, c =>
    {
        // The kind's numeric value is used as an index, so TableKinds must keep the order of the
        // enum.
        var look = FishArt.TableKinds[(int)kind];
        float w = look.Width, h = look.Height;
        // Long fish lie across the card's diagonal; round ones stand upright.
        float angle = h > w * 1.4f ? 45f : 0f;
        double rad = angle * Math.PI / 180;
        // Width and height of the upright box round the turned drawing. A fish of 100 by 200 is
        // turned by 45° and needs about 212 each way; one of 100 by 120 is not turned and keeps
        // its own size.
        float boxW = (float)(Math.Abs(w * Math.Cos(rad)) + Math.Abs(h * Math.Sin(rad)));
        float boxH = (float)(Math.Abs(w * Math.Sin(rad)) + Math.Abs(h * Math.Cos(rad)));
        // The longer side is fitted to 112 of the 128 pixels, which leaves a margin of 8 on each
        // side. A box of 212 gives a scale of about 0.53.
        float scale = 112f / Math.Max(boxW, boxH);
        // Canvas transforms act on the drawing in reverse order: the fish's centre goes to the
        // origin first, then it is scaled, turned and moved to the middle of the picture. In
        // another order it would turn about its corner and end up off centre.
        c.Translate(64, 64);
        c.RotateDegrees(angle);
        c.Scale(scale);
        c.Translate(-w / 2f, -h / 2f);
        FishArt.PaintTable(c, look, 0f);
    });
}
