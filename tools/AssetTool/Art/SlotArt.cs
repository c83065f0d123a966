/*
 * Draws the slot machine's pictures as PNG bytes and makes its sounds as WAV bytes, all in memory,
 * and returns them keyed by entry name. Entries is the way in: it lists a name and a draw function
 * for each picture, runs the draw functions in parallel, then fills the dictionary on one thread
 * and adds the sounds. A draw function paints on a canvas of its own through Png, back to front,
 * so the order of its calls is the order of the layers. Some pictures reuse another by decoding
 * its PNG and drawing it scaled. The draw functions share only static colours that nothing here
 * writes to, and the parallel run relies on that.
 */
using System.Globalization;
using FishTable.AssetTool.Sound;
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The slot machine's pictures, in the shell's style on the slot scene's night-violet water: deep violet
/// bodies with gold rims and a soft gloss. Seven icons (a gold crown, a pink star and five cut gems) each
/// lit, dimmed and motion-blurred, with a pulsing glow; the reel frame, the line buttons and a colour of
/// its own for each of the 20 lines, the bars, plaques, panels, the side menu, the win panels with their
/// bursts, the chests of the gold rush and the help picture; and the five sounds.
/// </summary>
public static class SlotArt
{
    /// <summary>
    /// The glow is 26 larger than the icon each way (170 − 144, 154 − 128), so when centred on a
    /// cell it reaches 13 past each edge. Glow, DrawIcon and Icon take their size from these, but
    /// the gems, crown and star have fixed sizes and do not scale with them.
    /// </summary>
    public const int IconWidth = 144, IconHeight = 128, GlowWidth = 170, GlowHeight = 154, GlowFrames = 6;
    /// <summary>
    /// The frame counts set both the number of entries and the step of the animation. Chest draws
    /// at fixed coordinates (its middle is x = 70), so a new width or height here would need new
    /// numbers there too.
    /// </summary>
    public const int ChestWidth = 140, ChestHeight = 124, ChestIdleFrames = 4, ChestOpenFrames = 6;

    /// <summary>
    /// The rims in DrawIcon and the inner line in Panel spell out the light gold's numbers with an
    /// alpha of their own, so a change of gold has to be made there as well.
    /// </summary>
    static readonly SKColor GoldLight = new(0xFF, 0xD8, 0x6B), GoldDark = new(0xC7, 0x8A, 0x12);
    static readonly SKColor VioletTop = new(0x4A, 0x2A, 0x96), VioletBottom = new(0x1A, 0x0C, 0x48);

    /// <summary>Each icon's main colour (icon k at k − 1).</summary>
    public static readonly SKColor[] IconColours =
    [
        new(0xFF, 0xC8, 0x30), // 1 crown: the pot
        new(0xFF, 0x6A, 0xC8), // 2 star: free spins
        new(0xE8, 0x2A, 0x3A), // 3 ruby
        new(0x2E, 0xC8, 0x6A), // 4 emerald
        new(0x2A, 0x8C, 0xF0), // 5 sapphire
        new(0xFF, 0x8C, 0x1A), // 6 amber
        new(0xA8, 0x4C, 0xF0), // 7 amethyst
    ];

    /// <summary>The 20 lines' colours, evenly round the colour wheel so neighbours differ.</summary>
    public static SKColor LineColour(int line) => SKColor.FromHsv((line - 1) * 360f / 20f * 7f % 360f, 70f, 100f);

    /// <summary>
    /// Entry names are compared by ordinal, so case matters. The drawing is only queued while the
    /// list is built; no picture exists until the Parallel.For below.
    /// </summary>
    public static Dictionary<string, byte[]> Entries()
    {
        var jobs = new List<(string Name, Func<byte[]> Draw)>();
        for (int k = 1; k <= 7; k++)
        {
            // The lambdas run after the loop has ended, and a for loop has one variable for all
            // its passes. Without this copy they would all see k = 8, and IconColours[7] would be
            // out of range. The name needs no copy, as it is built at once.
            int icon = k;
            string n = "slot/icon_" + Num(k);
            jobs.Add((n + ".png", () => Icon(icon, IconLook.Lit)));
            jobs.Add((n + "_dim.png", () => Icon(icon, IconLook.Dim)));
            jobs.Add((n + "_blur.png", () => Icon(icon, IconLook.Blur)));
            for (int f = 0; f < GlowFrames; f++)
            {
                // Copied for the same reason as the icon number: read late, f would be 6 in all
                // the glow jobs and the frames would come out alike.
                int frame = f;
                jobs.Add((n + "_glow_" + Num(f) + ".png", () => Glow(icon, frame)));
            }
        }
        for (int line = 1; line <= 20; line++)
        {
            int l = line;
            jobs.Add(("slot/line_dot_" + Num(l) + ".png", () => LineDot(LineColour(l))));
            jobs.Add(("slot/line_seg_" + Num(l) + ".png", () => LineSegment(LineColour(l))));
            jobs.Add(("slot/line_color_" + Num(l) + ".png", () => Plate(112, 60, LineColour(l), 14)));
        }
        foreach (bool left in new[] { true, false })
            foreach (bool on in new[] { true, false })
            {
                bool l = left, o = on;
                jobs.Add(($"slot/line_btn_{(l ? "left" : "right")}_{(o ? "on" : "off")}.png", () => LineButton(l, o)));
            }
        for (int f = 0; f < ChestIdleFrames; f++)
        {
            int frame = f;
            // Bob runs 0, 0.25, 0.5, 0.75 and never reaches 1, which would repeat frame 0 and make
            // the loop stutter. The cast matters: whole-number division would give 0 for all four.
            jobs.Add(("slot/chest_idle_" + Num(f) + ".png", () => Chest(0f, frame / (float)ChestIdleFrames)));
        }
        for (int f = 0; f < ChestOpenFrames; f++)
        {
            int frame = f;
            // Counting from frame + 1 makes open run from 1/6 to 1, so the first frame is already
            // ajar, since the closed chest is the idle picture, and the last is fully open.
            jobs.Add(("slot/chest_open_" + Num(f) + ".png", () => Chest((frame + 1) / (float)ChestOpenFrames, 0f)));
        }
        jobs.Add(("slot/reel_back.png", ReelBack));
        jobs.Add(("slot/reel_frame.png", ReelFrame));
        jobs.Add(("slot/panel.png", () => Panel(940, 560)));
        // Without the band the body stays violet from top to bottom; the gold title strip is for
        // panels that carry a heading.
        jobs.Add(("slot/menu.png", () => Panel(190, 300, band: false)));
        jobs.Add(("slot/menu_handle.png", MenuHandle));
        jobs.Add(("slot/plaque_jackpot.png", JackpotPlaque));
        jobs.Add(("slot/plaque_small.png", () => Plaque(230, 38)));
        jobs.Add(("slot/plaque_balance.png", BalancePlaque));
        jobs.Add(("slot/plaque_info.png", () => Plaque(170, 64)));
        jobs.Add(("slot/win_band.png", () => Plaque(520, 92)));
        jobs.Add(("slot/prize_band.png", () => Plaque(150, 40)));
        jobs.Add(("slot/row.png", () => Png(880, 40, c =>
        {
            using var p = Fill(new SKColor(255, 255, 255, 18));
            c.DrawRoundRect(new SKRect(2, 2, 878, 38), 8, 8, p);
        })));
        jobs.Add(("slot/win_big.png", () => WinPanel(new SKColor(0xFF, 0x9A, 0x2A))));
        jobs.Add(("slot/win_jackpot.png", () => WinPanel(new SKColor(0xFF, 0x3A, 0x6A))));
        jobs.Add(("slot/win_bonus.png", () => WinPanel(new SKColor(0x3A, 0xD8, 0xC0))));
        jobs.Add(("slot/button.png", () => Button(new SKColor(0x9A, 0x3C, 0xD8), 160, 56)));
        jobs.Add(("slot/button_trial.png", () => Button(new SKColor(0x2E, 0xB8, 0x8B), 160, 56)));
        jobs.Add(("slot/button_back.png", () => RoundButton(64, new SKColor(0xD6, 0x35, 0x55), Glyph.Back)));
        jobs.Add(("slot/button_plus.png", () => RoundButton(50, new SKColor(0x2E, 0xB8, 0x4B), Glyph.Plus)));
        jobs.Add(("slot/button_close.png", () => RoundButton(52, new SKColor(0xD6, 0x35, 0x35), Glyph.Cross)));
        jobs.Add(("slot/spin_button.png", SpinButton));
        jobs.Add(("slot/spin_ring.png", SpinRing));
        // The plate is drawn 50 high (54 less 2 at top and bottom), so a radius of 27 is more than
        // half of it. Skia scales such radii down to fit, which gives the toggle fully round ends.
        jobs.Add(("slot/toggle_on.png", () => Plate(140, 54, new SKColor(0x2E, 0xC8, 0x6A), 27)));
        jobs.Add(("slot/toggle_off.png", () => Plate(140, 54, new SKColor(0x4A, 0x3A, 0x6A), 27)));
        jobs.Add(("slot/toggle_line_off.png", () => Plate(112, 60, new SKColor(0x3A, 0x2A, 0x5A), 14)));
        jobs.Add(("slot/help.png", Help));

        // Each job writes only to the slot with its own index, so the parallel loop needs no lock.
        // A dictionary could not be filled from several threads like this.
        var pictures = new byte[jobs.Count][];
        // Returns once all the pictures are drawn. An exception in a draw function comes out of
        // here wrapped in an AggregateException. New draw functions must not write to shared
        // state.
        Parallel.For(0, jobs.Count, i => pictures[i] = jobs[i].Draw());
        var e = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The indexer replaces an entry of the same name without complaint, so a duplicate name in
        // the list would lose the earlier picture. Entries go in by list order, whichever job
        // finished first.
        for (int i = 0; i < jobs.Count; i++) e[jobs[i].Name] = pictures[i];
        // The samples are made here, one sound after another, and Synth.Rate goes to the writer
        // with them so that the file states the rate at which they are meant to be played.
        foreach (var (name, make) in Sounds) e[name] = WavWriter.Write(make(), Synth.Rate);
        return e;
    }

    /// <summary>The sounds: the reels' spin, a win, a big win, the pot and the background loop.</summary>
    public static readonly IReadOnlyList<(string Entry, Func<float[]> Make)> Sounds =
    [
        ("slot/sounds/spin.wav", Synth.SlotSpin),
        ("slot/sounds/win.wav", Synth.SlotWin),
        ("slot/sounds/bigwin.wav", Synth.SlotBigWin),
        ("slot/sounds/jackpot.wav", Synth.SlotJackpot),
        ("slot/sounds/bg.wav", Synth.SlotMusic),
    ];

    /// <summary>
    /// Plain digits with no padding, so names run _1, _2 … _20 and sort by text with _10 before _2.
    /// The invariant culture keeps them independent of the machine's settings.
    /// </summary>
    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Icon tests for Lit and Dim and blurs for anything else, so a value added here comes out
    /// blurred until Icon handles it.
    /// </summary>
    public enum IconLook
    {
        Lit,
        Dim,
        Blur,
    }

    // ---------------------------------------------------------------- icons

    /// <summary>One cell: a rounded violet tile and its icon; dimmed (grey and dark) or blurred along the reel.</summary>
    public static byte[] Icon(int k, IconLook look) => Png(IconWidth, IconHeight, c =>
    {
        // The lit icon needs no filter, so it goes straight to the canvas and skips the layer
        // below.
        if (look == IconLook.Lit)
        {
            DrawIcon(c, k);
            return;
        }
        // The icon is painted on a layer and the filter is applied when Restore merges it, so the
        // finished picture is filtered as one. Set on each shape's paint instead, the blur would
        // smear overlapping shapes separately. The blur is 11 down the picture against 0.5 across,
        // which gives the look of vertical motion.
        using var layer = new SKPaint { IsAntialias = true };
        if (look == IconLook.Dim)
        {
            // One row each for red, green, blue and alpha out; the columns are red, green, blue
            // and alpha in, then a constant. The three colour rows are nearly alike, which takes
            // the hue out, and white's weights add up to only 0.52, 0.48 and 0.60, a dark grey
            // leaning to violet. The last row keeps alpha as it was.
            float[] m =
            [
                0.16f, 0.3f, 0.06f, 0, 0.02f,
                0.14f, 0.28f, 0.06f, 0, 0.01f,
                0.18f, 0.32f, 0.1f, 0, 0.06f,
                0, 0, 0, 1, 0,
            ];
            layer.ColorFilter = SKColorFilter.CreateColorMatrix(m);
        }
        else layer.ImageFilter = SKImageFilter.CreateBlur(0.5f, 11f);
        c.SaveLayer(layer);
        DrawIcon(c, k);
        c.Restore();
    });

    /// <summary>
    /// Paints tile, halo, rim and then the symbol. The icon number k must be 1 to 7, as it picks
    /// the colour at k − 1.
    /// </summary>
    static void DrawIcon(SKCanvas c, int k)
    {
        var tile = new SKRect(4, 4, IconWidth - 4, IconHeight - 4);
        using var body = Vertical(tile.Top, tile.Bottom, new SKColor(0x3A, 0x22, 0x7A), new SKColor(0x18, 0x0A, 0x40));
        c.DrawRoundRect(tile, 18, 18, body);
        var colour = IconColours[k - 1];
        // The halo has faded to nothing 62 from the middle, well short of the tile's corners, so
        // filling the plain rectangle does not show outside the rounded ones.
        using var halo = Radial(new SKPoint(IconWidth / 2f, IconHeight / 2f), 62, colour.WithAlpha(90), colour.WithAlpha(0));
        c.DrawRect(tile, halo);
        using var rim = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 120), 2f);
        c.DrawRoundRect(tile, 18, 18, rim);
        var centre = new SKPoint(IconWidth / 2f, IconHeight / 2f + 2);
        // With no turn a gem has a corner at the top. The turns of 22.5 and 30 are half a step for
        // 8 and 6 corners (360 / 8 / 2 and 360 / 6 / 2), which gives flat tops, and 180 stands the
        // triangle on its point. The default case is icon 7 only, since a number outside 1 to 7
        // has already failed at the colour lookup.
        switch (k)
        {
            case 1: Crown(c, centre, colour); break;
            case 2: Star(c, centre, colour); break;
            case 3: Gem(c, centre, colour, 8, 44, 0f); break;
            case 4: Gem(c, centre, colour, 8, 44, 22.5f, squash: 0.86f); break;
            case 5: Gem(c, centre, colour, 4, 50, 0f, squash: 0.78f); break;
            case 6: Gem(c, centre, colour, 3, 48, 180f); break;
            default: Gem(c, centre, colour, 6, 44, 30f); break;
        }
    }

    /// <summary>A cut gem: an outer outline of n corners, a lighter table inside and facets between them.</summary>
    static void Gem(SKCanvas c, SKPoint at, SKColor colour, int n, float r, float turn, float squash = 1f)
    {
        // Corner i at the given radius. The −90 starts at the top, as y grows downwards, and
        // squash flattens the height only. With n = 4, radius 50 and squash 0.78, corner 0 is 39
        // above the middle and corner 1 is 50 to its right.
        SKPoint Corner(float radius, int i)
        {
            double a = (turn - 90 + i * 360.0 / n) * Math.PI / 180;
            return new SKPoint(at.X + radius * (float)Math.Cos(a), at.Y + radius * squash * (float)Math.Sin(a));
        }
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        // The shadow is the same outline moved 3 right and 5 down. It goes first, so the body
        // covers all but its lower right edge.
        using (var p = new SKPathBuilder())
        {
            for (int i = 0; i < n; i++)
            {
                var q = Corner(r, i);
                if (i == 0) p.MoveTo(q.X + 3, q.Y + 5);
                else p.LineTo(q.X + 3, q.Y + 5);
            }
            p.Close();
            c.DrawShape(p, shadow);
        }
        // The light spot sits up and to the left. The far side of the gem is at most 1.46 r from
        // it (r plus √(0.3² + 0.35²) r), so a radius of 1.5 r lets the shading run nearly to its
        // darkest there without stopping short.
        using var body = Radial(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.35f), r * 1.5f, Lighter(colour, 0.45f), Darker(colour, 0.45f));
        // Kept for the whole method, since it is filled here and stroked again at the end.
        using var outline = new SKPathBuilder();
        for (int i = 0; i < n; i++)
        {
            var q = Corner(r, i);
            if (i == 0) outline.MoveTo(q);
            else outline.LineTo(q);
        }
        outline.Close();
        c.DrawShape(outline, body);
        using var facet = Stroke(Lighter(colour, 0.6f).WithAlpha(170), 1.6f);
        using var table = new SKPathBuilder();
        for (int i = 0; i < n; i++)
        {
            // The table's corners lie at half the radius on the same angles as the outline's, so
            // each facet line joins a corner to its partner. The lines are drawn during the loop,
            // before the table is filled over their inner ends.
            var q = Corner(r * 0.5f, i);
            if (i == 0) table.MoveTo(q);
            else table.LineTo(q);
            var o = Corner(r, i);
            c.DrawLine(q, o, facet);
        }
        table.Close();
        using var top = Vertical(at.Y - r * 0.5f, at.Y + r * 0.5f, Lighter(colour, 0.7f).WithAlpha(230), Lighter(colour, 0.15f).WithAlpha(230));
        c.DrawShape(table, top);
        c.DrawShape(table, facet);
        // Drawn after the facets so that the dark edge covers their outer ends. The sparkle comes
        // last and its height is squashed with the gem, which keeps it on the same spot of a
        // flattened stone.
        using var edge = Stroke(Darker(colour, 0.55f), 2.2f);
        c.DrawShape(outline, edge);
        Sparkle(c, new SKPoint(at.X - r * 0.32f, at.Y - r * 0.38f * squash), 9f);
    }

    /// <summary>
    /// A four-pointed glint, where size is the distance from the middle to a tip. Each side is a
    /// curve whose control point is the middle itself, so it bends inwards: at size 9 the side from
    /// top to right passes only 2.25 right of and 2.25 above the middle.
    /// </summary>
    static void Sparkle(SKCanvas c, SKPoint at, float size)
    {
        using var white = Fill(new SKColor(255, 255, 255, 230));
        using var p = new SKPathBuilder();
        p.MoveTo(at.X, at.Y - size);
        p.QuadTo(at.X, at.Y, at.X + size, at.Y);
        p.QuadTo(at.X, at.Y, at.X, at.Y + size);
        p.QuadTo(at.X, at.Y, at.X - size, at.Y);
        p.QuadTo(at.X, at.Y, at.X, at.Y - size);
        p.Close();
        c.DrawShape(p, white);
    }

    /// <summary>
    /// The outline runs from the lower left over three peaks, with dips at 27% and 73% of the
    /// width, back to the lower right. In a cell, centred on (72, 66), the peaks are at (24, 43),
    /// (72, 29) and (120, 43) and the base is at y = 99.
    /// </summary>
    static void Crown(SKCanvas c, SKPoint at, SKColor colour)
    {
        float w = 92, h = 66, x0 = at.X - w / 2, y0 = at.Y - h / 2;
        using var p = new SKPathBuilder();
        p.MoveTo(x0, y0 + h);
        p.LineTo(x0 - 2, y0 + 10);
        p.LineTo(x0 + w * 0.27f, y0 + h * 0.45f);
        p.LineTo(at.X, y0 - 4);
        p.LineTo(x0 + w * 0.73f, y0 + h * 0.45f);
        p.LineTo(x0 + w + 2, y0 + 10);
        p.LineTo(x0 + w, y0 + h);
        p.Close();
        using var body = Vertical(y0, y0 + h, Lighter(colour, 0.5f), GoldDark);
        c.DrawShape(p, body);
        using var rim = Stroke(new SKColor(0x7A, 0x4E, 0x08), 2.5f);
        c.DrawShape(p, rim);
        using var band = Vertical(y0 + h - 16, y0 + h, GoldLight, GoldDark);
        c.DrawRect(new SKRect(x0, y0 + h - 16, x0 + w, y0 + h), band);
        c.DrawRect(new SKRect(x0, y0 + h - 16, x0 + w, y0 + h), rim);
        // Places in IconColours are one less than the icon number, so 2, 4 and 3 borrow the
        // colours of icons 3, 5 and 4. A reordering of that array would change the jewels too.
        SKColor[] jewels = [IconColours[2], IconColours[4], IconColours[3]];
        for (int i = 0; i < 3; i++)
        {
            // The jewels sit at 25%, 50% and 75% of the width, halfway up the 16 high band. The
            // gradient's middle is 2 up and left of the circle's, which makes them look round.
            using var jewel = Radial(new SKPoint(x0 + w * (0.25f + 0.25f * i) - 2, y0 + h - 10), 7, Lighter(jewels[i], 0.5f), jewels[i]);
            c.DrawCircle(x0 + w * (0.25f + 0.25f * i), y0 + h - 8, 5.5f, jewel);
        }
        // These repeat the outline's three peaks and have to move with them. The balls are drawn
        // last to hide the sharp points.
        foreach (var tip in new[] { new SKPoint(x0 - 2, y0 + 10), new SKPoint(at.X, y0 - 4), new SKPoint(x0 + w + 2, y0 + 10) })
        {
            using var ball = Radial(new SKPoint(tip.X - 2, tip.Y - 2), 8, SKColors.White, GoldLight);
            c.DrawCircle(tip.X, tip.Y, 6.5f, ball);
        }
        Sparkle(c, new SKPoint(x0 + 18, y0 + 24), 8f);
    }

    static void Star(SKCanvas c, SKPoint at, SKColor colour)
    {
        using var p = new SKPathBuilder();
        // Ten corners 36° apart from the top, by turns 50 out (even, the points) and 22 out (odd,
        // the notches). Corner 1 is at −54°, about 12.9 right of and 17.8 above the middle.
        for (int i = 0; i < 10; i++)
        {
            double a = (-90 + i * 36) * Math.PI / 180;
            float r = i % 2 == 0 ? 50 : 22;
            var q = new SKPoint(at.X + r * (float)Math.Cos(a), at.Y + r * (float)Math.Sin(a));
            if (i == 0) p.MoveTo(q);
            else p.LineTo(q);
        }
        p.Close();
        // Painted before the body, so the glow shows only round the star and between its points.
        using var glow = Radial(at, 60, colour.WithAlpha(140), colour.WithAlpha(0));
        c.DrawCircle(at, 60, glow);
        using var body = Radial(new SKPoint(at.X - 10, at.Y - 14), 60, Lighter(colour, 0.7f), Darker(colour, 0.25f));
        c.DrawShape(p, body);
        using var rim = Stroke(GoldLight, 3f);
        c.DrawShape(p, rim);
        Sparkle(c, new SKPoint(at.X - 12, at.Y - 14), 10f);
    }

    /// <summary>The winning cell's glow: a halo in the icon's colour and a rim of light running round, pulsing over the frames.</summary>
    public static byte[] Glow(int k, int frame) => Png(GlowWidth, GlowHeight, c =>
    {
        var colour = IconColours[k - 1];
        // One full sine wave over the frames, so frame 6 would equal frame 0 and the loop closes.
        // The six values are about 0.5, 0.93, 0.93, 0.5, 0.07 and 0.07. The alphas built from it
        // stay at or below 220 and 250, so the byte casts cannot overflow.
        float pulse = 0.5f + 0.5f * MathF.Sin(frame * MathF.PI * 2f / GlowFrames);
        var r = new SKRect(8, 8, GlowWidth - 8, GlowHeight - 8);
        using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10f, Color = colour.WithAlpha((byte)(120 + 100 * pulse)), ImageFilter = SKImageFilter.CreateBlur(6, 6) };
        c.DrawRoundRect(r, 22, 22, halo);
        using var rim = Stroke(Lighter(colour, 0.6f).WithAlpha((byte)(180 + 70 * pulse)), 3.5f);
        c.DrawRoundRect(r, 22, 22, rim);
        // Two sparks running round the rim, half a turn apart.
        for (int s = 0; s < 2; s++)
        {
            // The sparks move a sixth of the way round per frame, and the remainder wraps the
            // second one past the start: in frame 4 they are at 0.67 and 1.17 − 1 = 0.17. Dividing
            // by GlowFrames keeps the run seamless if the count changes.
            float t = (frame / (float)GlowFrames + s * 0.5f) % 1f;
            var p = OnRim(r, t);
            using var spark = Radial(p, 14, new SKColor(255, 255, 255, 240), colour.WithAlpha(0));
            c.DrawCircle(p, 14, spark);
        }
    });

    /// <summary>
    /// The point a share t (0 to 1) of the way round the rectangle, clockwise from the top left,
    /// found by taking off one side's length after another. It follows the straight sides and
    /// ignores any rounding. For the glow's 154 by 138 rim, t = 0.5 is 292 along, which uses up the
    /// top and right sides and lands on the bottom right corner; t = 1 is the top left again.
    /// </summary>
    static SKPoint OnRim(SKRect r, float t)
    {
        float per = 2 * (r.Width + r.Height), d = t * per;
        if (d < r.Width) return new SKPoint(r.Left + d, r.Top);
        d -= r.Width;
        if (d < r.Height) return new SKPoint(r.Right, r.Top + d);
        d -= r.Height;
        if (d < r.Width) return new SKPoint(r.Right - d, r.Bottom);
        return new SKPoint(r.Left, r.Bottom - (d - r.Width));
    }

    // ---------------------------------------------------------------- reels and lines

    static byte[] ReelBack() => Png(750, 403, c =>
    {
        using var body = Vertical(0, 403, new SKColor(0x12, 0x08, 0x30), new SKColor(0x24, 0x12, 0x52));
        c.DrawRect(0, 0, 750, 403, body);
        using var sep = Fill(new SKColor(0, 0, 0, 80));
        // Five columns of 150 make up the 750, so there are four separators, each 4 wide and
        // centred on a column's edge.
        for (int i = 1; i < 5; i++) c.DrawRect(i * 150 - 2, 0, 4, 403, sep);
    });

    static byte[] ReelFrame() => Png(806, 455, c =>
    {
        var outer = new SKRect(4, 4, 802, 451);
        // The window is 750 by 403, just the size of ReelBack's picture, so the two must change
        // together.
        var inner = new SKRect(28, 26, 778, 429);
        using var frame = new SKPathBuilder();
        frame.AddRoundRect(new SKRoundRect(outer, 30, 30));
        // Wound against the outer shape so that the fill leaves a hole here. Wound the same way,
        // the body would cover the window.
        frame.AddRect(inner, SKPathDirection.CounterClockwise);
        using var body = Vertical(outer.Top, outer.Bottom, new SKColor(0x6A, 0x3A, 0xC8), new SKColor(0x2A, 0x10, 0x68));
        c.DrawShape(frame, body);
        using var gold = Stroke(GoldLight, 5f);
        c.DrawRoundRect(outer, 30, 30, gold);
        using var innerRim = Stroke(GoldDark, 4f);
        c.DrawRect(inner, innerRim);
        // Inner shade at the top and bottom of the window, as if the reels were round.
        using var top = Vertical(inner.Top, inner.Top + 40, new SKColor(0, 0, 0, 110), new SKColor(0, 0, 0, 0));
        // The window is still transparent at this point, so this and the strip below stay in the
        // picture as see-through shade that darkens whatever is placed behind the frame.
        c.DrawRect(new SKRect(inner.Left, inner.Top, inner.Right, inner.Top + 40), top);
        using var bottom = Vertical(inner.Bottom - 40, inner.Bottom, new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 110));
        c.DrawRect(new SKRect(inner.Left, inner.Bottom - 40, inner.Right, inner.Bottom), bottom);
        using var bulb = Fill(new SKColor(0xFF, 0xF0, 0xB0));
        for (int i = 0; i < 24; i++)
        {
            // The bulbs run midway between the frame's outer and inner edges: 16 is halfway from 4
            // to 28, 15 from 4 to 26, 790 from 802 to 778 and 440 from 451 to 429. The way round
            // is 2398, so the 24 bulbs are about 100 apart.
            var p = OnRim(new SKRect(16, 15, 790, 440), i / 24f);
            using var glow = Radial(p, 8, new SKColor(255, 240, 176, 200), new SKColor(255, 200, 80, 0));
            c.DrawCircle(p, 8, glow);
            c.DrawCircle(p, 3, bulb);
        }
    });

    static byte[] LineDot(SKColor colour) => Png(22, 22, c =>
    {
        // The light spot is 2 up and left of the dot's middle. The white rim adds 1 to the radius
        // of 9, so the dot ends 1 inside the picture's edge.
        using var body = Radial(new SKPoint(9, 9), 12, Lighter(colour, 0.6f), colour);
        c.DrawCircle(11, 11, 9, body);
        using var rim = Stroke(SKColors.White, 2f);
        c.DrawCircle(11, 11, 9, rim);
    });

    /// <summary>
    /// A segment 51 high: a bright core 8 high with a soft glow. It is drawn 50 longer than the distance it
    /// joins, so its ends fade out and vanish under the dots.
    /// </summary>
    static byte[] LineSegment(SKColor colour) => Png(64, 51, c =>
    {
        // The blur is 4 up and down but only 0.1 along, so the glow spreads above and below the
        // line and stays even along its length. Glow and core are both centred on 25.5, half of
        // the height of 51.
        using var glow = new SKPaint { IsAntialias = true, Color = colour.WithAlpha(110), ImageFilter = SKImageFilter.CreateBlur(0.1f, 4) };
        c.DrawRect(new SKRect(0, 17, 64, 34), glow);
        using var core = Fill(Lighter(colour, 0.25f));
        c.DrawRect(new SKRect(0, 21.5f, 64, 29.5f), core);
        using var shine = Fill(new SKColor(255, 255, 255, 150));
        c.DrawRect(new SKRect(0, 23.5f, 64, 25.5f), shine);
        // The ends fade: keep the middle, clear towards both ends.
        using var fade = new SKPaint
        {
            BlendMode = SKBlendMode.DstIn,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(64, 0),
                [SKColors.Transparent, SKColors.Black, SKColors.Black, SKColors.Transparent], [0f, 0.22f, 0.78f, 1f], SKShaderTileMode.Clamp),
        };
        // Must come last: DstIn multiplies what is already drawn by this paint's alpha, and its
        // black is never seen. The line is whole from about x = 14 to x = 50 (22% and 78% of 64)
        // and half faded at x = 7.
        c.DrawRect(new SKRect(0, 0, 64, 51), fade);
    });

    static byte[] LineButton(bool left, bool on) => Png(54, 34, c =>
    {
        using var p = new SKPathBuilder();
        // A tag pointing at the reels.
        if (left)
        {
            p.MoveTo(3, 5); p.LineTo(38, 5); p.LineTo(51, 17); p.LineTo(38, 29); p.LineTo(3, 29);
        }
        else
        {
            // The left tag mirrored: each x is 54, the picture's width, less the left one's (3 to
            // 51, 38 to 16, 51 to 3).
            p.MoveTo(51, 5); p.LineTo(16, 5); p.LineTo(3, 17); p.LineTo(16, 29); p.LineTo(51, 29);
        }
        p.Close();
        var baseColour = on ? new SKColor(0xB0, 0x48, 0xE8) : new SKColor(0x3A, 0x2A, 0x5A);
        using var body = Vertical(5, 29, Lighter(baseColour, 0.25f), Darker(baseColour, 0.25f));
        c.DrawShape(p, body);
        using var rim = Stroke(on ? GoldLight : new SKColor(0x7A, 0x6A, 0x9A), 2f);
        c.DrawShape(p, rim);
    });

    // ---------------------------------------------------------------- bars, panels, buttons

    static byte[] Plate(int w, int h, SKColor colour, float radius) => Png(w, h, c =>
    {
        // The 2 left free on each side hold the outer half of the rim, which would otherwise be
        // cut off at the picture's edge.
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var body = Vertical(r.Top, r.Bottom, Lighter(colour, 0.2f), Darker(colour, 0.3f));
        c.DrawRoundRect(r, radius, radius, body);
        // The gloss fades to nothing at half height, where its shape ends, so its lower edge
        // leaves no line across the plate.
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, 80), new SKColor(255, 255, 255, 0));
        c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 3, r.Right - 4, r.MidY), radius * 0.7f, radius * 0.7f, gloss);
        using var rim = Stroke(GoldLight, 2f);
        c.DrawRoundRect(r, radius, radius, rim);
    });

    static byte[] Plaque(int w, int h) => Png(w, h, c =>
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        // Half the drawn height, (h − 4) / 2, gives low plaques round ends, and the cap of 22
        // keeps taller ones as rounded boxes: 38 high gives 17, while 64 gives 30 and so 22.
        float radius = Math.Min(h / 2f - 2, 22);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x10, 0x06, 0x2C, 235), new SKColor(0x2C, 0x14, 0x5C, 235));
        c.DrawRoundRect(r, radius, radius, body);
        using var rim = Stroke(GoldLight.WithAlpha(220), 2f);
        c.DrawRoundRect(r, radius, radius, rim);
    });

    static byte[] BalancePlaque() => Png(300, 58, c =>
    {
        // Plaque returns finished PNG bytes, so it is decoded to be drawn under the coin. The
        // sizes match and it is copied one to one; a change of size has to be made in both places.
        using var plaque = SKImage.FromEncodedData(Plaque(300, 58));
        c.DrawImage(plaque, 0, 0, new SKSamplingOptions(SKFilterMode.Linear));
        CoinAt(c, new SKPoint(30, 29), 20);
    });

    /// <summary>
    /// The ring widths stay at 2 whatever the radius. The outer ring is centred on the edge, so a
    /// coin reaches r + 1 from its middle, which callers must allow for near a picture's edge.
    /// </summary>
    static void CoinAt(SKCanvas c, SKPoint at, float r)
    {
        using var coin = Radial(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.3f), r * 1.4f, GoldLight, GoldDark);
        c.DrawCircle(at, r, coin);
        using var rim = Stroke(new SKColor(0x7A, 0x4E, 0x08), 2f);
        c.DrawCircle(at, r, rim);
        c.DrawCircle(at, r * 0.62f, rim);
    }

    static byte[] JackpotPlaque() => Png(440, 104, c =>
    {
        // The plate stops 30 short of each side to leave room for the coins centred on its ends.
        // With radius 22 and the rim they span from x = 7 to x = 433 of the 440.
        var r = new SKRect(30, 8, 410, 98);
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(r.Left + 3, r.Top + 6, r.Right + 3, r.Bottom + 4), 30, 30, shadow);
        using var body = Vertical(r.Top, r.Bottom, new SKColor(0x8A, 0x1A, 0x5A), new SKColor(0x3A, 0x06, 0x30));
        c.DrawRoundRect(r, 30, 30, body);
        using var rim = Stroke(GoldLight, 5f);
        c.DrawRoundRect(r, 30, 30, rim);
        using var inner = Stroke(GoldDark.WithAlpha(200), 2f);
        c.DrawRoundRect(new SKRect(r.Left + 9, r.Top + 9, r.Right - 9, r.Bottom - 9), 22, 22, inner);
        // A crown on top, and a coin stack at each end.
        using var crownSurface = SKImage.FromEncodedData(Icon(1, IconLook.Lit));
        // The whole icon, tile included, is shrunk to 60 by 53, near its own proportions, and
        // centred on x = 220. The top 6 fall outside the picture, but that takes only the tile's
        // edge: the crown itself begins at about y = 3.
        c.DrawImage(crownSurface, new SKRect(190, -6, 250, 47), new SKSamplingOptions(SKFilterMode.Linear));
        CoinAt(c, new SKPoint(30, 60), 22);
        CoinAt(c, new SKPoint(410, 60), 22);
    });

    static byte[] Panel(int w, int h, bool band = true) => Png(w, h, c =>
    {
        var r = new SKRect(6, 6, w - 6, h - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 110));
        // Moved 4 right and reaching 4 lower than the body, so a strip of shadow shows at the
        // right and bottom. The body stops 6 short of the picture's edges to leave it room.
        c.DrawRoundRect(new SKRect(10, 14, w - 2, h - 2), 28, 28, shadow);
        using var body = Vertical(r.Top, r.Bottom, VioletTop, VioletBottom);
        c.DrawRoundRect(r, 28, 28, body);
        if (band)
        {
            c.Save();
            // Clips the square-cornered title strip to the panel's rounded outline. The Restore
            // has to come before the gold rim, or the clip would cut away the outer half of that
            // stroke.
            c.ClipRoundRect(new SKRoundRect(r, 28, 28), antialias: true);
            using var title = Vertical(r.Top, r.Top + 66, new SKColor(0xF7, 0xC9, 0x4A), new SKColor(0xB0, 0x6A, 0x10));
            c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 66), title);
            c.Restore();
        }
        using var gold = Stroke(GoldLight, 5f);
        c.DrawRoundRect(r, 28, 28, gold);
        using var inner = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 90), 2f);
        c.DrawRoundRect(new SKRect(r.Left + 9, r.Top + 9, r.Right - 9, r.Bottom - 9), 22, 22, inner);
    });

    static byte[] MenuHandle() => Png(44, 80, c =>
    {
        var r = new SKRect(2, 2, 42, 78);
        using var body = Vertical(r.Top, r.Bottom, VioletTop, VioletBottom);
        c.DrawRoundRect(r, 12, 12, body);
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawRoundRect(r, 12, 12, rim);
        using var bar = Stroke(GoldLight, 4f);
        bar.StrokeCap = SKStrokeCap.Round;
        // The bars are at y = 28, 40 and 52, centred on the handle's middle at 40.
        for (int i = 0; i < 3; i++) c.DrawLine(13, 28 + 12 * i, 31, 28 + 12 * i, bar);
    });

    static byte[] Button(SKColor colour, int w, int h) => Png(w, h, c =>
    {
        // The body ends 6 above the picture's bottom and the shadow 1 above it, so 5 of shadow
        // shows below the button.
        var r = new SKRect(2, 2, w - 2, h - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 90));
        c.DrawRoundRect(new SKRect(4, 7, w - 2, h - 1), 16, 16, shadow);
        using var body = Vertical(r.Top, r.Bottom, Lighter(colour, 0.2f), Darker(colour, 0.25f));
        c.DrawRoundRect(r, 16, 16, body);
        using var gloss = Vertical(r.Top, r.MidY, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 10));
        c.DrawRoundRect(new SKRect(r.Left + 7, r.Top + 4, r.Right - 7, r.MidY), 11, 11, gloss);
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawRoundRect(r, 16, 16, rim);
    });

    enum Glyph
    {
        Back,
        Plus,
        Cross,
    }

    static byte[] RoundButton(int size, SKColor colour, Glyph glyph) => Png(size, size, c =>
    {
        float m = size / 2f, r = m - 3;
        using var body = Radial(new SKPoint(m - r * 0.3f, m - r * 0.4f), r * 1.6f, Lighter(colour, 0.35f), Darker(colour, 0.35f));
        c.DrawCircle(m, m, r, body);
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawCircle(m, m, r, rim);
        using var mark = Stroke(SKColors.White, size / 10f);
        mark.StrokeCap = SKStrokeCap.Round;
        mark.StrokeJoin = SKStrokeJoin.Round;
        // The mark's reach from the middle, scaled with the button: at size 64, r is 29 and a is
        // about 13. The stroke width, a tenth of the size, scales along with it.
        float a = r * 0.45f;
        switch (glyph)
        {
            case Glyph.Back:
                using (var p = new SKPathBuilder())
                {
                    // Left open on purpose of shape: the stroke of an open path gives an arrowhead
                    // of two arms, where a Close would add a third side.
                    p.MoveTo(m + a * 0.3f, m - a);
                    p.LineTo(m - a * 0.7f, m);
                    p.LineTo(m + a * 0.3f, m + a);
                    c.DrawShape(p, mark);
                }
                break;
            case Glyph.Plus:
                c.DrawLine(m - a, m, m + a, m, mark);
                c.DrawLine(m, m - a, m, m + a, mark);
                break;
            default:
                // The arms go 0.8 a each way, which is about 1.13 a along the diagonal, so the
                // cross looks about as large as the plus. A new glyph without a case of its own
                // would also be drawn as this cross.
                c.DrawLine(m - a * 0.8f, m - a * 0.8f, m + a * 0.8f, m + a * 0.8f, mark);
                c.DrawLine(m + a * 0.8f, m - a * 0.8f, m - a * 0.8f, m + a * 0.8f, mark);
                break;
        }
    });

    static byte[] SpinButton() => Png(150, 150, c =>
    {
        using var shadow = Fill(new SKColor(0, 0, 0, 100));
        // The shadow lies 3 right of and 7 below the button, and its lowest point, 82 + 68, is
        // just the picture's bottom edge, so it cannot grow or move down without being cut.
        c.DrawCircle(78, 82, 68, shadow);
        using var body = Radial(new SKPoint(55, 50), 110, new SKColor(0xFF, 0x8A, 0xC8), new SKColor(0x8A, 0x10, 0x58));
        c.DrawCircle(75, 75, 66, body);
        using var gold = Stroke(GoldLight, 6f);
        c.DrawCircle(75, 75, 66, gold);
        using var gloss = Vertical(14, 75, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(30, 16, 120, 70), gloss);
    });

    /// <summary>The ring that turns round the spin button: gold arrows chasing each other.</summary>
    static byte[] SpinRing() => Png(150, 150, c =>
    {
        using var arc = Stroke(new SKColor(0xFF, 0xF0, 0xB0, 230), 5f);
        arc.StrokeCap = SKStrokeCap.Round;
        using var head = Fill(new SKColor(0xFF, 0xF0, 0xB0, 230));
        // A circle of radius 58 about (75, 75), the same middle and radius that place the
        // arrowheads below. All of it is centred on the picture, so turning the picture about its
        // middle keeps the ring in place.
        var box = new SKRect(17, 17, 133, 133);
        for (int i = 0; i < 3; i++)
        {
            float start = i * 120f;
            using (var p = new SKPathBuilder())
            {
                // Each arc covers 80° of its 120° share, which leaves 40° for the arrowhead and a
                // gap.
                p.ArcTo(box, start, 80f, true);
                c.DrawShape(p, arc);
            }
            double a = (start + 80f) * Math.PI / 180;
            var tip = new SKPoint(75 + 58 * (float)Math.Cos(a), 75 + 58 * (float)Math.Sin(a));
            // A quarter turn on from the radius is the way the arc is heading. The head's point
            // goes 10 that way, and its base runs from 8 outside to 8 inside the ring. For the
            // first arc, ending at 80°, the base is centred on about (85, 132) and the point is at
            // about (75, 134).
            double t = a + Math.PI / 2;
            using var tri = new SKPathBuilder();
            tri.MoveTo(tip.X + 10 * (float)Math.Cos(t), tip.Y + 10 * (float)Math.Sin(t));
            tri.LineTo(tip.X + 8 * (float)Math.Cos(a), tip.Y + 8 * (float)Math.Sin(a));
            tri.LineTo(tip.X - 8 * (float)Math.Cos(a), tip.Y - 8 * (float)Math.Sin(a));
            tri.Close();
            c.DrawShape(tri, head);
        }
    });

    /// <summary>A win panel: rays bursting from behind a gold-rimmed violet plate (its title and amount are drawn over it).</summary>
    static byte[] WinPanel(SKColor burst) => Png(640, 400, c =>
    {
        var centre = new SKPoint(320, 170);
        for (int i = 0; i < 24; i++)
        {
            // The rays start every 15° and are 5° wide (π / 36), with gaps of 10°. They reach 330,
            // but their colour has faded out by 300, so the cut outer ends do not show.
            double a0 = i * Math.PI * 2 / 24, a1 = a0 + Math.PI / 36;
            using var ray = new SKPathBuilder();
            ray.MoveTo(centre);
            ray.LineTo(centre.X + 330 * (float)Math.Cos(a0), centre.Y + 330 * (float)Math.Sin(a0));
            ray.LineTo(centre.X + 330 * (float)Math.Cos(a1), centre.Y + 330 * (float)Math.Sin(a1));
            ray.Close();
            using var paint = Radial(centre, 300, burst.WithAlpha(200), burst.WithAlpha(0));
            c.DrawShape(ray, paint);
        }
        using var glow = Radial(centre, 200, new SKColor(255, 255, 230, 200), burst.WithAlpha(0));
        c.DrawCircle(centre, 200, glow);
        var plate = new SKRect(90, 210, 550, 330);
        using var body = Vertical(plate.Top, plate.Bottom, VioletTop, VioletBottom);
        c.DrawRoundRect(plate, 36, 36, body);
        using var gold = Stroke(GoldLight, 6f);
        c.DrawRoundRect(plate, 36, 36, gold);
        // Seeding from the colour scatters the coins the same way on each run while giving the
        // three panels different layouts (seeds 1827, 1891 and 598). Adding, dropping or
        // reordering calls to rng moves the coins that follow.
        var rng = new Random(burst.Red * 7 + burst.Blue);
        for (int i = 0; i < 16; i++)
        {
            // The upper bounds are not reached, so x is 40 to 599, y is 20 to 379 and the radius 8
            // to 17. Even the largest coin with its rim therefore stays inside the 640 by 400
            // picture.
            float x = rng.Next(40, 600), y = rng.Next(20, 380);
            CoinAt(c, new SKPoint(x, y), 8 + rng.Next(0, 10));
        }
    });

    /// <summary>A treasure chest: closed and bobbing a little (idle), or with its lid opening on gold light.</summary>
    public static byte[] Chest(float open, float bob) => Png(ChestWidth, ChestHeight, c =>
    {
        // An opening chest stands still; an idle one moves up to 3 either way, so the four idle
        // frames give 0, 3, 0 and −3. The rest is placed from the box, and so the lid and lock bob
        // with it.
        float dy = open > 0 ? 0 : MathF.Sin(bob * MathF.PI * 2) * 3f;
        var box = new SKRect(16, 56 + dy, 124, 116 + dy);
        if (open > 0)
        {
            // Light grows with the lid: at open = 1/6 it reaches about 12 with alpha 38, at 1 it
            // reaches 70 with alpha 230. Open must not exceed 1 by much, as the byte cast holds
            // only to 255. The fixed y of 56 is the box's top, since dy is 0 here.
            using var light = Radial(new SKPoint(70, 56), 70 * open, new SKColor(255, 240, 160, (byte)(230 * open)), new SKColor(255, 200, 60, 0));
            c.DrawCircle(70, 56, 70, light);
        }
        using var wood = Vertical(box.Top, box.Bottom, new SKColor(0xA8, 0x5A, 0x24), new SKColor(0x5A, 0x28, 0x0C));
        c.DrawRoundRect(box, 8, 8, wood);
        using var band = Fill(GoldDark);
        c.DrawRect(new SKRect(box.Left, box.Top + 6, box.Right, box.Top + 14), band);
        c.DrawRect(new SKRect(62, box.Top, 78, box.Bottom), band);
        using var rim = Stroke(GoldLight, 2.5f);
        c.DrawRoundRect(box, 8, 8, rim);
        // The lid turns up about its back edge as it opens.
        float lidHeight = 40 * (1 - 0.75f * open);
        // The lid's lower edge stays 2 below the box's top while its height shrinks, which reads
        // as tilting back. Its top edge goes from y = 14 when closed to 19 at open = 1/6 and 44
        // when fully open.
        var lid = new SKRect(14, box.Top - lidHeight - 2, 126, box.Top + 2);
        using var lidWood = Vertical(lid.Top, lid.Bottom, new SKColor(0xC0, 0x6A, 0x2C), new SKColor(0x7A, 0x38, 0x12));
        c.DrawRoundRect(lid, 18, 18, lidWood);
        c.DrawRoundRect(lid, 18, 18, rim);
        // The same paint and x range as the strap on the box, so the two line up. It comes after
        // the lid's wood and rim, and the lock is drawn over the join.
        c.DrawRect(new SKRect(62, lid.Top, 78, lid.Bottom), band);
        using var lockPaint = Radial(new SKPoint(70, box.Top + 4), 10, GoldLight, GoldDark);
        c.DrawCircle(70, box.Top + 4, 8, lockPaint);
        // With six opening frames, 1/6 is below the limit and 2/6 is above it, so coins show from
        // the second frame on. Odd coins sit 6 higher to make the heap uneven.
        if (open > 0.3f)
            for (int i = 0; i < 5; i++) CoinAt(c, new SKPoint(36 + 17 * i, box.Top - 4 - 6 * (i % 2)), 9);
    });

    /// <summary>The help picture: the seven icons in a row on a plate (the pays are written beside them).</summary>
    static byte[] Help() => Png(860, 380, c =>
    {
        var r = new SKRect(4, 4, 856, 376);
        using var body = Fill(new SKColor(0x0A, 0x04, 0x20, 150));
        c.DrawRoundRect(r, 20, 20, body);
        using var rim = Stroke(GoldLight.WithAlpha(160), 2f);
        c.DrawRoundRect(r, 20, 20, rim);
        for (int k = 1; k <= 7; k++)
        {
            using var icon = SKImage.FromEncodedData(Icon(k, IconLook.Lit));
            // Four icons to a row, with whole-number division picking the row: icon 4 is at (650,
            // 30), icon 5 starts the second row at (20, 210) and icon 7 is at (440, 210). At 108
            // by 96 an icon is three quarters of its size, and the step of 210 leaves 102 free to
            // its right.
            float x = 20 + (k - 1) % 4 * 210, y = 30 + (k - 1) / 4 * 180;
            c.DrawImage(icon, new SKRect(x, y, x + 108, y + 96), new SKSamplingOptions(SKFilterMode.Linear));
        }
    });
}
