/*
 * Draws the table HUD's still pictures and short animations in code, as PNG bytes. Sprites is the
 * way in: it lists a name, a size, a frame count, a rate and a Draw function, and nothing is
 * painted until a caller runs Draw with a frame number. Draw opens a canvas through Png and hands
 * it to painters such as PlateOn, RoundBase or an icon method, which paint back to front. Icons
 * carry fixed coordinates for the square they were laid out on, so a caller that wants another
 * size scales the canvas around them. Drawings share no changing state and can be run in any
 * order.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The table HUD's pictures in the table's look (deep-blue glass, light-blue rims, gold for money): item
/// buttons with their cool-down disc, badge and price tag, the bomb and its blast, the chat, emoticons and
/// gifts, the jackpot frames, the side menu, the water light, and the duel's banner, rows, crowns and panels.
/// </summary>
public static class HudArt
{
    /// <summary>
    /// Deep is used for the clock hands, and Glass doubles as the colour of the gear's hole, so a
    /// change to either reaches further than plates and discs.
    /// </summary>
    static readonly SKColor Deep = new(0x08, 0x1E, 0x3A), Glass = new(0x1B, 0x4F, 0x8A), Rim = new(0x6F, 0xC8, 0xFF), Gold = new(0xFF, 0xD8, 0x6B), Amber = new(0xE0, 0x95, 0x10);

    /// <summary>Every HUD sprite: name, width, height, frames, frame rate, draw.</summary>
    public static IEnumerable<(string Name, int W, int H, int Frames, int Fps, Func<int, byte[]> Draw)> Sprites()
    {
        // A still picture has one frame and a rate of 0, and its Draw ignores the frame number.
        // The size stands both here and in the drawing call (ItemButton's default is 84), so
        // change the two together.
        yield return ("item_snipe", 84, 84, 1, 0, _ => ItemButton(new SKColor(0x2A, 0x8C, 0xE0), Crosshair));
        yield return ("item_rapid", 84, 84, 1, 0, _ => ItemButton(new SKColor(0xF0, 0x8A, 0x1A), Bolt));
        // The centre is set at 46, below the middle, because the fuse and spark rise far above the
        // body: with radius 20 the spark's top is at 46 - 1.95 * 20 = 7.
        yield return ("item_bomb", 84, 84, 1, 0, _ => ItemButton(new SKColor(0xC8, 0x3A, 0x2A), c => BombShape(c, 42, 46, 20)));
        // Black at alpha 150 dims what lies beneath to about 41 percent. Radius 38 covers the
        // whole glass disc of an 84 button (radius 35) and 3 of the 5 pixels of its gold ring, so
        // a thin gold edge stays bright.
        yield return ("item_cool", 84, 84, 1, 0, _ => Png(84, 84, c => { using var p = Fill(new SKColor(0, 0, 0, 150)); c.DrawCircle(42, 42, 38, p); }));
        yield return ("item_badge", 34, 34, 1, 0, _ => Png(34, 34, c =>
        {
            // The light's centre (13, 11) lies up and left of the disc's centre (17, 17), which
            // makes the flat circle look domed.
            using var p = Radial(new SKPoint(13, 11), 20, new SKColor(0xFF, 0x6A, 0x50), new SKColor(0xB8, 0x14, 0x0C));
            c.DrawCircle(17, 17, 15, p);
            using var r = Stroke(SKColors.White, 2f);
            c.DrawCircle(17, 17, 15, r);
        }));
        // The coin face is laid out on a 64 square, so a scale of 24/64 gives a 24 pixel coin. The
        // move comes before the scale and so counts in full pixels: the coin covers 3 to 27 across
        // and 2 to 26 down, inside the tag's left end.
        yield return ("item_price", 86, 28, 1, 0, _ => Png(86, 28, c =>
        {
            var r = new SKRect(1, 1, 85, 27);
            using var body = Vertical(1, 27, new SKColor(0x10, 0x2A, 0x4A, 235), new SKColor(0x04, 0x10, 0x22, 235));
            c.DrawRoundRect(r, 13, 13, body);
            using var rim = Stroke(Gold, 1.5f);
            c.DrawRoundRect(r, 13, 13, rim);
            c.Save();
            c.Translate(3, 2);
            c.Scale(24f / 64f);
            ItemArt.CoinFace(c);
            c.Restore();
        }));
        yield return ("bomb", 96, 96, 1, 0, _ => Png(96, 96, c => BombShape(c, 46, 54, 32)));
        // Six frames at 14 a second last about 0.43 seconds. Blast divides by the same 6, so a new
        // frame count has to be set there too.
        yield return ("blast", 256, 256, 6, 14, Blast);
        // Clear fills the picture to its very edge, with no softened border pixels as a drawn
        // shape could leave.
        yield return ("white", 8, 8, 1, 0, _ => Png(8, 8, c => c.Clear(SKColors.White)));
        yield return ("chat_bubble", 260, 84, 1, 0, _ => Png(260, 84, ChatBubble));
        yield return ("chat_row", 440, 42, 1, 0, _ => Plate(440, 42, 14, new SKColor(0x1E, 0x55, 0x8E, 220), new SKColor(0x14, 0x3B, 0x66, 220), Rim));
        yield return ("chat_input", 340, 44, 1, 0, _ => Plate(340, 44, 10, new SKColor(0x02, 0x0A, 0x18, 240), new SKColor(0x08, 0x18, 0x30, 240), Rim));
        yield return ("panel_chat", 500, 300, 1, 0, _ => Panel(500, 300));
        yield return ("btn_send", 96, 44, 1, 0, _ => Plate(96, 44, 18, new SKColor(0x5C, 0xD0, 0x5A), new SKColor(0x1E, 0x8A, 0x2E), Gold));
        for (int i = 0; i < 4; i++)
        {
            // The lambdas run later, and a for variable is shared by all the rounds of its loop.
            // Without this copy, a Draw called after the loop would see i as 4, and the four
            // emoticons and four gifts would all come out as the default case.
            int k = i;
            yield return ("emoticon_" + k, 64, 64, 1, 0, _ => Emoticon(k));
            yield return ("gift_" + k, 80, 80, 1, 0, _ => Gift(k));
        }
        for (int i = 0; i < 3; i++)
        {
            // The copy matters even more here: a late read of i would give 3, and JackpotFrame
            // would index past the end of its three looks.
            int k = i;
            yield return ("jackpot_" + k, 360, 84, 1, 0, _ => JackpotFrame(k));
        }
        yield return ("menu_panel", 84, 290, 1, 0, _ => Plate(84, 290, 26, new SKColor(0x1B, 0x4F, 0x8A, 230), new SKColor(0x08, 0x1E, 0x3A, 230), Rim));
        // The three bars fall at y = 22, 32 and 42, evenly about the middle of the 64 square.
        yield return ("btn_menu", 64, 64, 1, 0, _ => RoundIcon(Glass, c => { using var p = Stroke(SKColors.White, 5f); p.StrokeCap = SKStrokeCap.Round; for (int l = 0; l < 3; l++) c.DrawLine(20, 22 + 10 * l, 44, 22 + 10 * l, p); }));
        yield return ("btn_setting", 64, 64, 1, 0, _ => RoundIcon(Glass, Gear));
        yield return ("btn_help", 64, 64, 1, 0, _ => RoundIcon(Glass, Question));
        yield return ("btn_history", 64, 64, 1, 0, _ => RoundIcon(Glass, Clock));
        // The coin is scaled to 38 pixels and moved by 13, so it spans 13 to 51, centred on 32.
        // Restore comes before Plus so that the plus keeps its own full-size coordinates and lands
        // on the coin's lower right.
        yield return ("btn_topup", 64, 64, 1, 0, _ => RoundIcon(new SKColor(0xD8, 0x9A, 0x18), c => { c.Save(); c.Translate(13, 13); c.Scale(38f / 64f); ItemArt.CoinFace(c); c.Restore(); Plus(c, 46, 46, 8, 3.5f); }));
        yield return ("btn_quit", 64, 64, 1, 0, _ => RoundIcon(new SKColor(0xC8, 0x3A, 0x2A), Door));
        yield return ("btn_close", 48, 48, 1, 0, _ => Png(48, 48, c => { RoundBase(c, 24, 24, 21, new SKColor(0xC8, 0x3A, 0x2A)); using var p = Stroke(SKColors.White, 4.5f); p.StrokeCap = SKStrokeCap.Round; c.DrawLine(16, 16, 32, 32, p); c.DrawLine(32, 16, 16, 32, p); }));
        // The tail's upper points (y 38 and 39) lie inside the bubble, which ends at 40, so the
        // two white fills join without a gap.
        yield return ("btn_chat", 64, 64, 1, 0, _ => RoundIcon(Glass, c => { using var p = Fill(SKColors.White); c.DrawRoundRect(new SKRect(16, 18, 48, 40), 8, 8, p); using var tail = new SKPathBuilder(); tail.MoveTo(22, 38); tail.LineTo(20, 48); tail.LineTo(30, 39); c.DrawShape(tail, p); }));
        yield return ("btn_gun_plus", 64, 64, 1, 0, _ => RoundIcon(new SKColor(0xF0, 0x8A, 0x1A), c => Plus(c, 32, 32, 14, 6f)));
        yield return ("btn_gun_minus", 64, 64, 1, 0, _ => RoundIcon(new SKColor(0x2A, 0x8C, 0xE0), c => { using var p = Stroke(SKColors.White, 6f); p.StrokeCap = SKStrokeCap.Round; c.DrawLine(18, 32, 46, 32, p); }));
        // The arrows are laid out for an 84 button. Passing 76 makes ItemButton shrink them by
        // 76/84, which brings their centre from 42 to 38, the middle of this picture.
        yield return ("btn_auto", 76, 76, 1, 0, _ => ItemButton(new SKColor(0x2E, 0xB0, 0x5A), AutoArrows, 76));
        // The glow runs from alpha 0 in the centre to 200 at the rim, so whatever lies under this
        // picture stays visible through its middle.
        yield return ("btn_auto_on", 76, 76, 1, 0, _ => Png(76, 76, c => { using var g = Radial(new SKPoint(38, 38), 38, new SKColor(255, 240, 140, 0), new SKColor(255, 220, 80, 200)); c.DrawCircle(38, 38, 37, g); using var r = Stroke(Gold, 3f); c.DrawCircle(38, 38, 34, r); }));
        yield return ("btn_back", 200, 56, 1, 0, _ => Png(200, 56, c => { PlateOn(c, 200, 56, 24, new SKColor(0x5C, 0xD0, 0x5A), new SKColor(0x1E, 0x8A, 0x2E), Gold); Arrow(c, 100, 28, -1); }));
        // PlateOn is called directly, not through Plate, because the person and the plus must go
        // on the same canvas before it is turned into bytes.
        yield return ("btn_invite", 220, 64, 1, 0, _ => Png(220, 64, c => { PlateOn(c, 220, 64, 28, new SKColor(0x5C, 0xD0, 0x5A), new SKColor(0x1E, 0x8A, 0x2E), Gold); Person(c, 38, 32); Plus(c, 58, 22, 7, 3f); }));
        yield return ("focus_ring", 132, 132, 1, 0, _ => Png(132, 132, FocusRing));
        yield return ("new_wave", 420, 120, 1, 0, _ => Png(420, 120, NewWave));
        // WaterLight divides the frame number by 8, so this frame count and that divisor belong
        // together.
        yield return ("water_light", 320, 180, 8, 10, WaterLight);
        yield return ("avatar_ring", 64, 64, 1, 0, _ => Png(64, 64, c => { using var slot = Fill(new SKColor(0x04, 0x10, 0x22, 220)); c.DrawCircle(32, 32, 30, slot); using var r = Stroke(Gold, 3f); c.DrawCircle(32, 32, 29, r); }));
        yield return ("panel_wait", 560, 60, 1, 0, _ => Plate(560, 60, 28, new SKColor(0x12, 0x3A, 0x66, 220), new SKColor(0x08, 0x1E, 0x3A, 220), Rim));
        yield return ("count_ring", 220, 220, 1, 0, _ => Png(220, 220, CountRing));
        yield return ("vs_left", 560, 150, 1, 0, _ => Png(560, 150, c => VsHalf(c, false)));
        yield return ("vs_right", 560, 150, 1, 0, _ => Png(560, 150, c => VsHalf(c, true)));
        yield return ("vs_mark", 170, 170, 1, 0, _ => Png(170, 170, VsMark));
        // The clock icon is reused at 48/64 = 0.75. Its centre (32, 31) lands at about (34, 31),
        // close to the plate's middle height of 32, and the rest of the plate to the right stays
        // free.
        yield return ("panel_clock", 170, 64, 1, 0, _ => Png(170, 64, c => { PlateOn(c, 170, 64, 26, new SKColor(0x12, 0x3A, 0x66, 235), new SKColor(0x08, 0x1E, 0x3A, 235), Gold); c.Save(); c.Translate(10, 8); c.Scale(48f / 64f); Clock(c); c.Restore(); }));
        yield return ("score_row", 300, 56, 1, 0, _ => Plate(300, 56, 16, new SKColor(0x1E, 0x55, 0x8E, 220), new SKColor(0x14, 0x3B, 0x66, 220), new SKColor(0x4F, 0x9F, 0xE0)));
        yield return ("score_row_me", 300, 56, 1, 0, _ => Plate(300, 56, 16, new SKColor(0x2E, 0x7A, 0xC8, 240), new SKColor(0x1A, 0x4E, 0x8A, 240), Gold));
        yield return ("crown", 40, 32, 1, 0, _ => Png(40, 32, Crown));
        yield return ("panel_win", 480, 250, 1, 0, _ => EndPanel(true));
        yield return ("panel_lose", 480, 250, 1, 0, _ => EndPanel(false));
        yield return ("panel_result", 680, 380, 1, 0, _ => Panel(680, 380));
        yield return ("mark_win", 72, 72, 1, 0, _ => Png(72, 72, Cup));
        yield return ("mark_lose", 72, 72, 1, 0, _ => Png(72, 72, c => { RoundBase(c, 36, 36, 32, new SKColor(0x6A, 0x70, 0x80)); using var p = Stroke(SKColors.White, 7f); p.StrokeCap = SKStrokeCap.Round; c.DrawLine(24, 24, 48, 48, p); c.DrawLine(48, 24, 24, 48, p); }));
        yield return ("mark_draw", 72, 72, 1, 0, _ => Png(72, 72, c => { RoundBase(c, 36, 36, 32, new SKColor(0x2A, 0x9C, 0xD8)); using var p = Stroke(SKColors.White, 7f); p.StrokeCap = SKStrokeCap.Round; c.DrawLine(22, 29, 50, 29, p); c.DrawLine(22, 44, 50, 44, p); }));
        yield return ("guide_panel", 560, 300, 1, 0, _ => Panel(560, 300));
    }

    /// <summary>
    /// Wraps PlateOn for plates that carry nothing else. Pictures with an icon on the plate open
    /// their own canvas and call PlateOn there.
    /// </summary>
    static byte[] Plate(int w, int h, float radius, SKColor top, SKColor bottom, SKColor rim) => Png(w, h, c => PlateOn(c, w, h, radius, top, bottom, rim));

    static void PlateOn(SKCanvas c, int w, int h, float radius, SKColor top, SKColor bottom, SKColor rim)
    {
        // An outline is painted half inside and half outside its path. The inset of 2 leaves room
        // for the 1.25 pixels that the 2.5 wide rim adds on the outside.
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Vertical(r.Top, r.Bottom, top, bottom);
        c.DrawRoundRect(r, radius, radius, body);
        // The gloss fades to alpha 0 exactly where its shape ends, at half height, so no lower
        // edge shows. On a 56 high plate that is y = 28.
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 2, r.Right - 4, r.MidY), radius * 0.7f, radius * 0.7f, gloss);
        // The rim goes on last, so it covers the edges of the body with an even line.
        using var stroke = Stroke(rim, 2.5f);
        c.DrawRoundRect(r, radius, radius, stroke);
    }

    /// <summary>A dialog frame like the leave summary's: deep-blue glass, gold rim, a gold title band.</summary>
    static byte[] Panel(int w, int h) => Png(w, h, c =>
    {
        // The frame is inset by 6 to leave room for the shadow, whose right and bottom edges are 4
        // pixels further out, at w - 2 and h - 2.
        var r = new SKRect(6, 6, w - 6, h - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(10, 14, w - 2, h - 2), 26, 26, shadow);
        using var body = Vertical(r.Top, r.Bottom, Glass, new SKColor(0x0B, 0x25, 0x4A));
        c.DrawRoundRect(r, 26, 26, body);
        c.Save();
        // The title band is a plain rectangle, and the clip gives it the frame's round top
        // corners. It must be lifted by Restore before the rim is drawn, or the outer half of that
        // 4 wide line would be cut away.
        c.ClipRoundRect(new SKRoundRect(r, 26, 26), antialias: true);
        // The gradient runs over 44 pixels while the band is 40 high, so the band ends slightly
        // before the darkest gold.
        using var band = Vertical(r.Top, r.Top + 44, new SKColor(0xF7, 0xC9, 0x4A), new SKColor(0xC7, 0x8A, 0x12));
        c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 40), band);
        c.Restore();
        using var goldRim = Stroke(Gold, 4f);
        c.DrawRoundRect(r, 26, 26, goldRim);
    });

    /// <summary>
    /// Paints the domed disc under round and item buttons: shadow, then body, then rim, from the
    /// one colour given. The shadow reaches 3 pixels lower than the disc, so callers need that much
    /// room below it.
    /// </summary>
    static void RoundBase(SKCanvas c, float x, float y, float radius, SKColor colour)
    {
        using var shade = Fill(new SKColor(0, 0, 0, 90));
        c.DrawCircle(x + 1, y + 3, radius, shade);
        // The highlight sits about 0.57 radii from the centre, up and left. The far edge of the
        // disc is then about 1.57 radii away from it, so a gradient of 1.6 radii reaches nearly
        // its darkest shade there and no flat dark area forms.
        using var body = Radial(new SKPoint(x - radius * 0.35f, y - radius * 0.45f), radius * 1.6f, Lighter(colour, 0.45f), Darker(colour, 0.35f));
        c.DrawCircle(x, y, radius, body);
        using var rim = Stroke(Lighter(colour, 0.6f), 2.5f);
        c.DrawCircle(x, y, radius - 1, rim);
    }

    /// <summary>
    /// Makes a 64 pixel round button by running the icon's painter over the finished disc. Painters
    /// get the canvas unscaled and must place themselves around (32, 31).
    /// </summary>
    static byte[] RoundIcon(SKColor colour, Action<SKCanvas> icon) => Png(64, 64, c =>
    {
        // The centre is one pixel above the middle to make room for the shadow: 31 + 3 + 28 = 62,
        // still inside 64.
        RoundBase(c, 32, 31, 28, colour);
        icon(c);
    });

    /// <summary>An item button: a gold ring round a coloured glass disc with its icon.</summary>
    static byte[] ItemButton(SKColor colour, Action<SKCanvas> icon, int size = 84) => Png(size, size, c =>
    {
        // All sizes follow from the half width m. At 84 the ring has radius 40 and the disc 35,
        // which leaves a gold band of 5 pixels.
        float m = size / 2f;
        using var ring = Vertical(2, size - 2, new SKColor(0xFF, 0xF0, 0xB0), Amber);
        c.DrawCircle(m, m, m - 2, ring);
        RoundBase(c, m, m, m - 7, colour);
        c.Save();
        // Item icons are laid out on an 84 square, so the canvas is scaled for the icon alone. At
        // the default size the factor is 1.
        c.Scale(size / 84f);
        icon(c);
        c.Restore();
    });

    /// <summary>
    /// The ticks run from 16 to 30 and from 54 to 68, across the ring at 24 and 60, and leave a
    /// clear space round the red dot. Coordinates are for an 84 square with its middle at 42.
    /// </summary>
    static void Crosshair(SKCanvas c)
    {
        using var p = Stroke(SKColors.White, 4f);
        c.DrawCircle(42, 42, 18, p);
        p.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(42, 16, 42, 30, p);
        c.DrawLine(42, 54, 42, 68, p);
        c.DrawLine(16, 42, 30, 42, p);
        c.DrawLine(54, 42, 68, 42, p);
        using var dot = Fill(new SKColor(0xFF, 0x50, 0x40));
        c.DrawCircle(42, 42, 4, dot);
    }

    /// <summary>
    /// One closed path is filled and then outlined, so the two cannot drift apart. The gradient
    /// spans 14 to 70, the top and bottom of the bolt; move it along if the points change.
    /// </summary>
    static void Bolt(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(47, 14); b.LineTo(26, 46); b.LineTo(40, 46); b.LineTo(35, 70); b.LineTo(58, 36); b.LineTo(44, 36); b.LineTo(50, 14); b.Close();
        using var p = Vertical(14, 70, new SKColor(0xFF, 0xFA, 0xD0), new SKColor(0xFF, 0xC8, 0x30));
        c.DrawShape(b, p);
        using var o = Stroke(new SKColor(0x7A, 0x40, 0x04), 2f);
        c.DrawShape(b, o);
    }

    /// <summary>
    /// Draws the bomb with its body centred on (x, y). Offsets and line widths are multiples of r,
    /// so the button icon (r = 20) and the large picture (r = 32) have the same proportions. The
    /// cap, fuse and spark lie above the body, up to 1.95 r over the centre.
    /// </summary>
    static void BombShape(SKCanvas c, float x, float y, float r)
    {
        using var body = Radial(new SKPoint(x - r * 0.4f, y - r * 0.4f), r * 1.6f, new SKColor(0x6A, 0x70, 0x80), new SKColor(0x10, 0x12, 0x18));
        c.DrawCircle(x, y, r, body);
        using var cap = Fill(new SKColor(0x40, 0x44, 0x50));
        c.DrawRect(new SKRect(x - r * 0.3f, y - r * 1.15f, x + r * 0.3f, y - r * 0.8f), cap);
        using var fuse = Stroke(new SKColor(0xC8, 0xA0, 0x60), r * 0.12f);
        c.DrawLine(x, y - r * 1.1f, x + r * 0.45f, y - r * 1.45f, fuse);
        // The spark's outer colour has alpha 0, so its circle melts into the background without an
        // edge.
        using var spark = Radial(new SKPoint(x + r * 0.5f, y - r * 1.5f), r * 0.45f, new SKColor(255, 250, 200), new SKColor(255, 120, 20, 0));
        c.DrawCircle(x + r * 0.5f, y - r * 1.5f, r * 0.45f, spark);
        using var shine = Fill(new SKColor(255, 255, 255, 90));
        c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.6f, x - r * 0.15f, y - r * 0.25f), shine);
    }

    /// <summary>The blast: a white flash growing into an orange fireball, a ring of sparks, then smoke fading.</summary>
    static byte[] Blast(int frame) => Png(256, 256, c =>
    {
        // Frame 0 gives t = 1/6 and frame 5 gives t = 1. The root makes the radius jump early and
        // slow down, from about 69 in frame 0 to 125 at the end, which stays inside the 128 half
        // width. The alpha falls the other way, slowly and then fast: about 250, then 199 in frame
        // 2, then 0 in frame 5.
        float t = (frame + 1) / 6f;
        float r = 30 + 95 * MathF.Sqrt(t);
        byte a = (byte)(255 * (1 - MathF.Pow(t, 2.2f)));
        using var fire = Radial(new SKPoint(128, 128), r, new SKColor(255, 250, 220, a), new SKColor(255, 90, 20, 0));
        c.DrawCircle(128, 128, r, fire);
        // The ring takes its alpha from the fire and thins from about 8.7 to 2 pixels as t grows,
        // so both die out together.
        using var ring = Stroke(new SKColor(255, 210, 120, (byte)(a * 0.8f)), 8 * (1 - t) + 2);
        c.DrawCircle(128, 128, r * 0.9f, ring);
        // The fixed seed repeats the same numbers for each frame, so a spark keeps its angle and
        // its share of the radius and flies straight outwards. Another seed per frame, or an extra
        // draw from rnd inside the loop, would rearrange the sparks.
        var rnd = new Random(17);
        using var spark = Fill(new SKColor(255, 240, 160, a));
        for (int i = 0; i < 14; i++)
        {
            // Neighbouring sparks are 1/14 of a turn (0.449) apart and are shifted by less than
            // 0.3, so they look scattered but never change places.
            float ang = i / 14f * MathF.Tau + (float)rnd.NextDouble() * 0.3f;
            float d = r * (0.8f + 0.3f * (float)rnd.NextDouble());
            c.DrawCircle(128 + MathF.Cos(ang) * d, 128 + MathF.Sin(ang) * d, 4 * (1 - t) + 1.5f, spark);
        }
    });

    static void ChatBubble(SKCanvas c)
    {
        // The bubble and its tail are two outlines in one path, so a single gradient runs from the
        // top at 3 down to the tail's tip at 82.
        using var b = new SKPathBuilder();
        b.AddRoundRect(new SKRoundRect(new SKRect(3, 3, 257, 70), 22, 22));
        b.MoveTo(40, 66); b.LineTo(30, 82); b.LineTo(62, 68); b.Close();
        using var body = Vertical(3, 82, new SKColor(0xFF, 0xFF, 0xFF, 245), new SKColor(0xD8, 0xEE, 0xFF, 245));
        c.DrawShape(b, body);
        using var rim = Stroke(Rim, 2.5f);
        c.DrawShape(b, rim);
    }

    /// <summary>Emoticons by quick message: 0 sulking (weak guns), 1 cheering, 2 angry, 3 fuming.</summary>
    static byte[] Emoticon(int k) => Png(64, 64, c =>
    {
        // Numbers 2 and up get the orange face, 0 and 1 the yellow one. The shading and the
        // outline are both worked out from this colour.
        SKColor face = k >= 2 ? new SKColor(0xFF, 0x8A, 0x50) : new SKColor(0xFF, 0xD2, 0x40);
        using var body = Radial(new SKPoint(24, 20), 44, Lighter(face, 0.4f), Darker(face, 0.2f));
        c.DrawCircle(32, 32, 29, body);
        using var rim = Stroke(Darker(face, 0.45f), 2f);
        c.DrawCircle(32, 32, 29, rim);
        using var ink = Stroke(new SKColor(0x4A, 0x24, 0x08), 3.5f);
        ink.StrokeCap = SKStrokeCap.Round;
        using var eye = Fill(new SKColor(0x4A, 0x24, 0x08));
        // Arc angles are in degrees from the right-hand side and run clockwise, since y grows
        // downwards. A start of 200 with a sweep of 140 therefore passes over the top and gives an
        // arch.
        switch (k)
        {
            case 0:
                c.DrawCircle(22, 27, 3.5f, eye); c.DrawCircle(42, 27, 3.5f, eye);
                // The arch stands for a turned-down mouth here, while the cheering face uses the
                // same angles for its closed, smiling eyes.
                c.DrawArc(new SKRect(20, 40, 44, 54), 200, 140, false, ink);
                using (var tear = Fill(new SKColor(0x6F, 0xC8, 0xFF))) c.DrawOval(new SKRect(40, 32, 46, 42), tear);
                break;
            case 1:
                c.DrawArc(new SKRect(16, 22, 28, 32), 200, 140, false, ink); c.DrawArc(new SKRect(36, 22, 48, 32), 200, 140, false, ink);
                // A sweep from 0 to 180 passes through the bottom, and joining it to the centre
                // closes it into a filled half disc, the open mouth.
                using (var mouth = Fill(new SKColor(0x9A, 0x20, 0x10))) c.DrawArc(new SKRect(18, 30, 46, 54), 0, 180, true, mouth);
                break;
            case 2:
                // The brows drop towards the nose, from y = 20 outside to 25 inside, and mirror
                // each other about x = 32. The fuming face uses a steeper pair.
                c.DrawLine(16, 20, 27, 25, ink); c.DrawLine(48, 20, 37, 25, ink);
                c.DrawCircle(23, 30, 3.5f, eye); c.DrawCircle(41, 30, 3.5f, eye);
                c.DrawLine(22, 46, 42, 46, ink);
                break;
            default:
                c.DrawLine(15, 22, 28, 28, ink); c.DrawLine(49, 22, 36, 28, ink);
                c.DrawCircle(23, 32, 3.5f, eye); c.DrawCircle(41, 32, 3.5f, eye);
                c.DrawArc(new SKRect(20, 42, 44, 56), 200, 140, false, ink);
                // The left puff is the left half of its circle and the right puff the right half,
                // so both curl away from the head. They lie in the top corners, beside the face.
                using (var steam = Stroke(new SKColor(255, 255, 255, 200), 3f)) { c.DrawArc(new SKRect(4, 2, 16, 14), 90, 180, false, steam); c.DrawArc(new SKRect(48, 2, 60, 14), 270, 180, false, steam); }
                break;
        }
    });

    /// <summary>Gifts: a rose, a cool drink, a heart and a crab.</summary>
    static byte[] Gift(int k) => Png(80, 80, c =>
    {
        // Later shapes cover earlier ones, so the order inside each case matters. Any number other
        // than 0, 1 or 2 gives the crab.
        switch (k)
        {
            case 0:
                // The stem starts at y = 40, inside the flower that is painted over it down to 46,
                // so its upper end is hidden.
                using (var stem = Stroke(new SKColor(0x2E, 0x9A, 0x3E), 4f)) c.DrawLine(40, 40, 36, 74, stem);
                using (var leaf = Fill(new SKColor(0x3E, 0xB8, 0x4E))) c.DrawOval(new SKRect(38, 54, 54, 62), leaf);
                using (var petal = Radial(new SKPoint(36, 24), 26, new SKColor(0xFF, 0x70, 0x80), new SKColor(0xB0, 0x10, 0x30))) c.DrawCircle(40, 28, 18, petal);
                using (var swirl = Stroke(new SKColor(0x80, 0x08, 0x20), 2f)) { c.DrawArc(new SKRect(30, 18, 50, 38), 0, 270, false, swirl); c.DrawArc(new SKRect(35, 23, 45, 33), 90, 270, false, swirl); }
                break;
            case 1:
                using (var glass = Vertical(16, 72, new SKColor(0xFF, 0xE0, 0x70, 240), new SKColor(0xE0, 0x90, 0x10, 240))) c.DrawRoundRect(new SKRect(24, 24, 56, 72), 6, 6, glass);
                // The foam circles reach down to y = 30 or just short of it, over the top of the
                // glass at 24, and hide its flat upper edge.
                using (var foam = Fill(SKColors.White)) { c.DrawCircle(30, 22, 8, foam); c.DrawCircle(41, 18, 9, foam); c.DrawCircle(51, 22, 8, foam); }
                using (var handle = Stroke(new SKColor(0xE0, 0xF4, 0xFF), 5f)) c.DrawArc(new SKRect(48, 34, 68, 58), 270, 180, false, handle);
                using (var rim = Stroke(new SKColor(0x8A, 0x50, 0x08), 2f)) c.DrawRoundRect(new SKRect(24, 24, 56, 72), 6, 6, rim);
                break;
            case 2:
                using (var heart = new SKPathBuilder())
                {
                    // The two curves mirror each other about x = 40 (6 and 74, 10 and 70). Change
                    // control points in pairs to keep the heart even; its notch is at y = 26 and
                    // its tip at y = 70.
                    heart.MoveTo(40, 70); heart.CubicTo(6, 46, 10, 12, 40, 26); heart.CubicTo(70, 12, 74, 46, 40, 70); heart.Close();
                    using var fill = Radial(new SKPoint(30, 30), 50, new SKColor(0xFF, 0x80, 0xA0), new SKColor(0xC0, 0x10, 0x40));
                    c.DrawShape(heart, fill);
                    using var rim = Stroke(SKColors.White, 2.5f);
                    c.DrawShape(heart, rim);
                }
                break;
            default:
                // The body and both claws share this paint, whose gradient is fixed to the canvas,
                // not to the shape. The left claw's centre is about 21 from the light and the
                // right one's about 31, so the right claw comes out darker.
                using (var shell = Radial(new SKPoint(34, 40), 34, new SKColor(0xFF, 0x7A, 0x50), new SKColor(0xB8, 0x28, 0x10)))
                {
                    c.DrawOval(new SKRect(16, 34, 64, 64), shell);
                    using var leg = Stroke(new SKColor(0xC8, 0x38, 0x18), 4f);
                    leg.StrokeCap = SKStrokeCap.Round;
                    // Leg pairs start 4 apart and end 6 apart (58, 64, 70), so they fan out. The
                    // left and right ends mirror each other about x = 40.
                    for (int i = 0; i < 3; i++) { c.DrawLine(20, 52 + i * 4, 6, 58 + i * 6, leg); c.DrawLine(60, 52 + i * 4, 74, 58 + i * 6, leg); }
                    c.DrawCircle(18, 26, 9, shell); c.DrawCircle(62, 26, 9, shell);
                    using var eye = Fill(SKColors.Black);
                    c.DrawCircle(34, 42, 3, eye); c.DrawCircle(46, 42, 3, eye);
                }
                break;
        }
    });

    /// <summary>The jackpot frame by stake: Bermuda coral and gold, Volcano red and gold, Arctic ice and silver.</summary>
    static byte[] JackpotFrame(int stake) => Png(360, 84, c =>
    {
        (SKColor top, SKColor bottom, SKColor rim)[] looks =
        [
            (new SKColor(0x1E, 0x6A, 0xA8), new SKColor(0x06, 0x24, 0x48), Gold),
            (new SKColor(0xA8, 0x2A, 0x14), new SKColor(0x3A, 0x08, 0x04), Gold),
            (new SKColor(0x7A, 0xC8, 0xF0), new SKColor(0x1A, 0x4A, 0x7A), new SKColor(0xE8, 0xF4, 0xFF)),
        ];
        // The stake number indexes the list directly, so it must be 0, 1 or 2; anything else
        // throws.
        var (top, bottom, rim) = looks[stake];
        // The frame leaves 20 pixels free at each side for the coins to stick out, and 10 above it
        // for the crest.
        var r = new SKRect(20, 10, 340, 78);
        using var body = Vertical(r.Top, r.Bottom, top, bottom);
        c.DrawRoundRect(r, 30, 30, body);
        using var inner = Fill(new SKColor(0, 0, 0, 110));
        c.DrawRoundRect(new SKRect(60, 30, 300, 70), 16, 16, inner);
        using var stroke = Stroke(rim, 4f);
        c.DrawRoundRect(r, 30, 30, stroke);
        // Coins at both ends and a crest on top.
        foreach (float x in new[] { 8f, 294f })
        {
            // Each coin is 58 pixels wide. They cover 8 to 66 and 294 to 352, the same distance
            // from both ends, and lie over the frame's rounded ends since they are painted after
            // it.
            c.Save(); c.Translate(x, 14); c.Scale(58f / 64f); ItemArt.CoinFace(c); c.Restore();
        }
        using var crest = new SKPathBuilder();
        // The crest is centred on x = 180, the middle of the picture. Its foot at y = 14 lies
        // below the frame's top edge at 10, so it covers the rim there and seems to grow out of
        // it.
        crest.MoveTo(150, 14); crest.LineTo(160, 0); crest.LineTo(172, 10); crest.LineTo(180, 0); crest.LineTo(188, 10); crest.LineTo(200, 0); crest.LineTo(210, 14); crest.Close();
        using var crestFill = Vertical(0, 14, new SKColor(0xFF, 0xF0, 0xA0), Amber);
        c.DrawShape(crest, crestFill);
    });

    /// <summary>
    /// The round ends add half the line width beyond half: with 14 and 6, each arm reaches 17
    /// pixels from the centre.
    /// </summary>
    static void Plus(SKCanvas c, float x, float y, float half, float width)
    {
        using var p = Stroke(SKColors.White, width);
        p.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(x - half, y, x + half, y, p);
        c.DrawLine(x, y - half, x, y + half, p);
    }

    /// <summary>
    /// The hole is a spot of Glass painted on top and not a real opening, so the icon suits a Glass
    /// disc; on another colour the spot would show as blue.
    /// </summary>
    static void Gear(SKCanvas c)
    {
        using var p = Fill(SKColors.White);
        for (int i = 0; i < 8; i++)
        {
            // Save and Restore around each tooth keep the turns from adding up. A tooth spans 10
            // to 20 pixels from the centre and the wheel has radius 13, so they overlap by 3 and
            // leave no gap.
            c.Save(); c.RotateDegrees(i * 45, 32, 31); c.DrawRoundRect(new SKRect(28, 11, 36, 21), 2, 2, p); c.Restore();
        }
        c.DrawCircle(32, 31, 13, p);
        using var hole = Fill(Glass);
        c.DrawCircle(32, 31, 5.5f, hole);
    }

    static void Question(SKCanvas c)
    {
        using var p = Stroke(SKColors.White, 5.5f);
        p.StrokeCap = SKStrokeCap.Round;
        // The arc starts at the left, passes over the top and stops after 230 degrees at the lower
        // right, near (38, 32), from where the short stem below carries the mark on.
        c.DrawArc(new SKRect(22, 14, 42, 34), 180, 230, false, p);
        c.DrawLine(33, 34, 32, 39, p);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(32, 47, 3.5f, dot);
    }

    /// <summary>
    /// Used on its own 64 pixel button and, scaled down, on the clock panel, so a change here shows
    /// in both. The long hand points straight up and the short one a little past level on the
    /// right.
    /// </summary>
    static void Clock(SKCanvas c)
    {
        using var face = Fill(SKColors.White);
        c.DrawCircle(32, 31, 17, face);
        using var hand = Stroke(Deep, 3.5f);
        hand.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(32, 31, 32, 20, hand);
        c.DrawLine(32, 31, 40, 35, hand);
    }

    static void Door(SKCanvas c)
    {
        using var p = Stroke(SKColors.White, 4.5f);
        p.StrokeCap = SKStrokeCap.Round;
        p.StrokeJoin = SKStrokeJoin.Round;
        using var frame = new SKPathBuilder();
        // The outline is left open on the right on purpose of its shape: closing it would draw a
        // line through the arrow that leaves the door there.
        frame.MoveTo(36, 18); frame.LineTo(22, 18); frame.LineTo(22, 44); frame.LineTo(36, 44);
        c.DrawShape(frame, p);
        c.DrawLine(30, 31, 46, 31, p);
        c.DrawLine(40, 25, 46, 31, p);
        c.DrawLine(40, 37, 46, 31, p);
    }

    static void AutoArrows(SKCanvas c)
    {
        using var p = Stroke(SKColors.White, 5f);
        p.StrokeCap = SKStrokeCap.Round;
        // The arc starts at the left, slightly above the middle, and runs clockwise over the top
        // to the bottom. The arrow head is placed by hand at the arc's start, so it has to be
        // moved if the start angle changes.
        c.DrawArc(new SKRect(24, 24, 60, 60), 200, 250, false, p);
        using var head = new SKPathBuilder();
        head.MoveTo(20, 30); head.LineTo(30, 22); head.LineTo(32, 36); head.Close();
        using var f = Fill(SKColors.White);
        c.DrawShape(head, f);
        using var dot = Fill(new SKColor(0xFF, 0x50, 0x40));
        c.DrawCircle(42, 42, 5, dot);
    }

    /// <summary>
    /// (x, y) is the middle of the shaft, and dir is 1 for right or -1 for left. With x = 100 and
    /// dir = -1 the shaft runs from 120 to a tip at 80, and the two barbs end at 92.
    /// </summary>
    static void Arrow(SKCanvas c, float x, float y, int dir)
    {
        using var p = Stroke(SKColors.White, 6f);
        p.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(x - 20 * dir, y, x + 20 * dir, y, p);
        c.DrawLine(x + 20 * dir, y, x + 8 * dir, y - 11, p);
        c.DrawLine(x + 20 * dir, y, x + 8 * dir, y + 11, p);
    }

    static void Person(SKCanvas c, float x, float y)
    {
        using var p = Fill(SKColors.White);
        c.DrawCircle(x, y - 8, 8, p);
        c.DrawRoundRect(new SKRect(x - 12, y + 2, x + 12, y + 20), 9, 9, p);
    }

    static void FocusRing(SKCanvas c)
    {
        // The glow is clear in the centre and strongest at the rim, so what the ring surrounds is
        // not covered.
        using var glow = Radial(new SKPoint(66, 66), 66, new SKColor(255, 230, 120, 0), new SKColor(255, 210, 80, 150));
        c.DrawCircle(66, 66, 64, glow);
        using var dash = Stroke(Gold, 5f);
        // The dash lengths are pixels along the circle: 18 drawn, then 12 left out.
        dash.PathEffect = SKPathEffect.CreateDash([18f, 12f], 0);
        c.DrawCircle(66, 66, 56, dash);
    }

    static void NewWave(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(0, 70);
        // Ripples are 30 wide, and their control points alternate between 30 and 50 round the
        // shared end height of 44, which makes a crest and then a dip. The last one ends at 450,
        // past the picture's 420, so the crest line reaches the right border.
        for (int i = 0; i <= 14; i++) b.QuadTo(i * 30 + 15, i % 2 == 0 ? 30 : 50, i * 30 + 30, 44);
        b.LineTo(420, 120); b.LineTo(0, 120); b.Close();
        using var water = Vertical(30, 120, new SKColor(0xA8, 0xE8, 0xFF, 230), new SKColor(0x12, 0x5A, 0xA8, 0));
        c.DrawShape(b, water);
        using var foam = Stroke(new SKColor(255, 255, 255, 230), 4f);
        c.DrawShape(b, foam);
    }

    /// <summary>Soft caustic light, a net of bright bands drifting across the frames (drawn faint over the sea).</summary>
    static byte[] WaterLight(int frame) => Png(320, 180, c =>
    {
        // The eight frames divide one full turn, so ph grows by an eighth of a turn per frame.
        // Keep the 8 equal to the frame count listed in Sprites.
        float ph = frame / 8f * MathF.Tau;
        using var p = Stroke(new SKColor(220, 245, 255, 70), 5f);
        // The blur softens the lines into light. Lines are painted one by one at alpha 70, so
        // crossings add up: one line covers about 27 percent, two together about 47, which gives
        // the bright knots of the net.
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
        for (int line = 0; line < 9; line++)
        {
            using var b = new SKPathBuilder();
            float y0 = line * 22 - 10;
            b.MoveTo(-10, y0);
            // The phase enters once and twice, both whole multiples, so after eight frames these
            // lines are back at their start. They run from -10 to 340, so their ends stay outside
            // the 320 wide picture.
            for (int x = 0; x <= 340; x += 20) b.LineTo(x, y0 + 8 * MathF.Sin(x * 0.045f + ph + line * 1.3f) + 5 * MathF.Sin(x * 0.11f - ph * 2));
            c.DrawShape(b, p);
        }
        for (int col = 0; col < 12; col++)
        {
            using var b = new SKPathBuilder();
            float x0 = col * 30 - 10;
            b.MoveTo(x0, -10);
            // Adding col to the angle shifts each upright line by one radian against its
            // neighbour, so they do not sway as one.
            for (int y = 0; y <= 200; y += 20) b.LineTo(x0 + 7 * MathF.Sin(y * 0.06f + ph * 1.5f + col), y);
            c.DrawShape(b, p);
        }
    });

    static void CountRing(SKCanvas c)
    {
        // The highlight is centred 10 pixels above the disc's centre, so the light seems to come
        // from above.
        using var body = Radial(new SKPoint(110, 100), 110, new SKColor(0x1B, 0x4F, 0x8A, 235), new SKColor(0x04, 0x10, 0x22, 235));
        c.DrawCircle(110, 110, 104, body);
        using var rim = Stroke(Gold, 6f);
        c.DrawCircle(110, 110, 102, rim);
        using var inner = Stroke(Rim, 2f);
        c.DrawCircle(110, 110, 90, inner);
    }

    /// <summary>
    /// Draws one of two matching banners, blue for the left and red for the right. Their inner
    /// edges lean the same way, each moving 36 pixels to the left from top to bottom (556 to 520,
    /// and 40 to 4), so the two can stand side by side with an even slanted gap. Change both slopes
    /// together.
    /// </summary>
    static void VsHalf(SKCanvas c, bool right)
    {
        SKColor a = right ? new SKColor(0xE8, 0x4A, 0x30) : new SKColor(0x3A, 0x8C, 0xF0);
        SKColor b = right ? new SKColor(0x6A, 0x10, 0x08) : new SKColor(0x0A, 0x2A, 0x6A);
        using var shape = new SKPathBuilder();
        if (right) { shape.MoveTo(40, 10); shape.LineTo(556, 10); shape.LineTo(556, 140); shape.LineTo(4, 140); }
        else { shape.MoveTo(4, 10); shape.LineTo(556, 10); shape.LineTo(520, 140); shape.LineTo(4, 140); }
        shape.Close();
        using var fill = Vertical(10, 140, a, b);
        c.DrawShape(shape, fill);
        using var rim = Stroke(Gold, 4f);
        c.DrawShape(shape, rim);
    }

    static void VsMark(SKCanvas c)
    {
        using var glow = Radial(new SKPoint(85, 85), 85, new SKColor(255, 250, 200, 230), new SKColor(255, 160, 20, 0));
        c.DrawCircle(85, 85, 84, glow);
        using var v = new SKPathBuilder();
        // The letters are open lines given their body by a wide stroke, not filled shapes, so they
        // are not closed.
        v.MoveTo(18, 40); v.LineTo(52, 130); v.LineTo(84, 40);
        using var s = new SKPathBuilder();
        s.MoveTo(150, 52); s.CubicTo(132, 30, 92, 40, 104, 70); s.CubicTo(114, 92, 156, 92, 148, 118); s.CubicTo(138, 142, 102, 134, 94, 118);
        // Each letter gets a 20 wide brown line and then a 12 wide gold one on the same path,
        // which leaves 4 pixels of brown on both sides. The S comes second and so lies over the V
        // where they touch.
        foreach (var shape in new[] { v, s })
        {
            using var outline = Stroke(new SKColor(0x5A, 0x14, 0x04), 20f);
            outline.StrokeCap = SKStrokeCap.Round; outline.StrokeJoin = SKStrokeJoin.Round;
            c.DrawShape(shape, outline);
            using var gold = Stroke(SKColors.White, 12f);
            gold.StrokeCap = SKStrokeCap.Round; gold.StrokeJoin = SKStrokeJoin.Round;
            // The shader takes the place of the white set above, whose full alpha still counts. It
            // is fixed to the canvas between y = 40 and 130, so both letters change shade at the
            // same heights.
            gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 40), new SKPoint(0, 130), [new SKColor(0xFF, 0xFA, 0xD0), new SKColor(0xFF, 0xC8, 0x30), Amber], SKShaderTileMode.Clamp);
            c.DrawShape(shape, gold);
        }
    }

    static void Crown(SKCanvas c)
    {
        using var b = new SKPathBuilder();
        // The points mirror each other about x = 20, and the gradient below spans their full
        // height, 3 to 28.
        b.MoveTo(3, 28); b.LineTo(5, 8); b.LineTo(13, 18); b.LineTo(20, 3); b.LineTo(27, 18); b.LineTo(35, 8); b.LineTo(37, 28); b.Close();
        using var gold = Vertical(3, 28, new SKColor(0xFF, 0xF0, 0xA0), Amber);
        c.DrawShape(b, gold);
        using var rim = Stroke(new SKColor(0x7A, 0x40, 0x04), 1.5f);
        c.DrawShape(b, rim);
        using var jewel = Fill(new SKColor(0xE0, 0x20, 0x40));
        c.DrawCircle(20, 21, 3, jewel);
    }

    /// <summary>
    /// Laid out on a 72 square with its middle at x = 36. It is both a mark of its own and the top
    /// of the winning panel, which relies on that middle to centre it.
    /// </summary>
    static void Cup(SKCanvas c)
    {
        // One gradient from the rim at 10 to the foot at 66 serves the bowl, stem and foot, so
        // they shade like a single piece of metal.
        using var gold = Vertical(10, 66, new SKColor(0xFF, 0xF0, 0xA0), Amber);
        using var b = new SKPathBuilder();
        b.MoveTo(18, 10); b.LineTo(54, 10); b.CubicTo(54, 36, 44, 44, 36, 44); b.CubicTo(28, 44, 18, 36, 18, 10); b.Close();
        c.DrawShape(b, gold);
        using var handle = Stroke(new SKColor(0xE0, 0xA0, 0x20), 4f);
        c.DrawArc(new SKRect(6, 14, 22, 32), 90, 180, false, handle);
        c.DrawArc(new SKRect(50, 14, 66, 32), 270, 180, false, handle);
        c.DrawRect(new SKRect(32, 44, 40, 56), gold);
        c.DrawRoundRect(new SKRect(22, 56, 50, 66), 3, 3, gold);
        using var shine = Fill(new SKColor(255, 255, 255, 120));
        c.DrawOval(new SKRect(24, 14, 32, 30), shine);
    }

    /// <summary>The end panels: gold rays and a cup for a win, a grey-blue frame and a broken anchor for a loss.</summary>
    static byte[] EndPanel(bool win) => Png(480, 250, c =>
    {
        // The frame starts at y = 40 so that the cup or the anchor, painted from the top of the
        // picture, can stand across its upper edge.
        var r = new SKRect(8, 40, 472, 242);
        if (win)
        {
            using var rays = Fill(new SKColor(255, 230, 140, 70));
            for (int i = 0; i < 12; i++)
            {
                using var ray = new SKPathBuilder();
                // Twelve rays stand 30 degrees apart and are 0.14 radians (about 8 degrees) wide.
                // They are painted before the solid frame, so they show only outside it, and their
                // length of 300 takes the level ones past the sides, 240 away.
                float a0 = i * MathF.Tau / 12, a1 = a0 + 0.14f;
                ray.MoveTo(240, 60); ray.LineTo(240 + 300 * MathF.Cos(a0), 60 + 300 * MathF.Sin(a0)); ray.LineTo(240 + 300 * MathF.Cos(a1), 60 + 300 * MathF.Sin(a1)); ray.Close();
                c.DrawShape(ray, rays);
            }
        }
        using var body = Vertical(r.Top, r.Bottom, win ? new SKColor(0x2E, 0x7A, 0xC8) : new SKColor(0x3A, 0x48, 0x60), win ? new SKColor(0x0B, 0x25, 0x4A) : new SKColor(0x12, 0x18, 0x26));
        c.DrawRoundRect(r, 26, 26, body);
        using var rim = Stroke(win ? Gold : new SKColor(0x9A, 0xA8, 0xC0), 5f);
        c.DrawRoundRect(r, 26, 26, rim);
        c.Save();
        // The emblems have their middle at x = 36, and 204 + 36 = 240 is the middle of the panel.
        c.Translate(204, 0);
        if (win) Cup(c);
        else
        {
            using var grey = Stroke(new SKColor(0xB8, 0xC4, 0xD8), 6f);
            grey.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(36, 8, 36, 60, grey);
            c.DrawLine(22, 20, 50, 20, grey);
            // A sweep of 140 from 20 degrees passes through the bottom, so the arc is the anchor's
            // upward-opening curve under the shaft.
            c.DrawArc(new SKRect(12, 36, 60, 70), 20, 140, false, grey);
        }
        c.Restore();
    });
}
