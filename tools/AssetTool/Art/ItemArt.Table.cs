/*
 * Paints the shooting pictures of the table, one PNG per call, from gun and base to bullet, net,
 * coin, flash and aim marker. Guns, bullets and nets take one number from 0 to 11 and split it the
 * same way: divided by 4 it picks the stake, and the remainder picks the gun kind. The tables
 * Themes and KindGlow turn these two into colours, so a gun, its shot and its net match. The
 * methods keep no state between calls and need no order; animated ones take a frame number that
 * must stay below their frame constant.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>The colours of one stake's guns: metal from light to dark, trim and the glow of its shots.</summary>
public readonly record struct GunTheme(string Sea, SKColor Light, SKColor Mid, SKColor Dark, SKColor Trim);

/// <summary>The table's guns, bases, bullets, nets, spinning coin, muzzle flash and aim marker.</summary>
public static partial class ItemArt
{
    /// <summary>
    /// These sizes set the canvas and the middle line of the drawings, but many heights and widths
    /// further down are plain numbers. A new size therefore needs the drawing's own coordinates
    /// reworked too.
    /// </summary>
    public const int GunWidth = 96, GunHeight = 160, BaseWidth = 200, BaseHeight = 110;
    /// <summary>
    /// NetFrames has to equal the length of the scale and alpha lists in Net. CoinFrames is a
    /// divisor in CoinTurn, so changing it alone still gives an even turn.
    /// </summary>
    public const int BulletWidth = 44, BulletHeight = 88, NetSize = 128, NetFrames = 6, CoinFrames = 8;
    /// <summary>
    /// FlashFrames has to equal the length of the size list in MuzzleFlash.
    /// </summary>
    public const int FlashWidth = 64, FlashHeight = 80, FlashFrames = 3, AimSize = 64;

    /// <summary>Where a gun turns: the middle of its turret ring, as parts of the picture from the top-left.</summary>
    public const float GunPivotY = 124f / GunHeight;

    /// <summary>The three stakes, in table order: Bermuda, Volcano, Arctic.</summary>
    public static readonly GunTheme[] Themes =
    [
        new("Bermuda", new(0xD8, 0xE4, 0xF0), new(0x5A, 0x6B, 0x80), new(0x2A, 0x36, 0x48), new(0xF2, 0xB8, 0x2E)),
        new("Volcano", new(0xFF, 0xC8, 0x98), new(0xA8, 0x44, 0x22), new(0x4A, 0x16, 0x0C), new(0xFF, 0x7A, 0x1A)),
        new("Arctic", new(0xF4, 0xFC, 0xFF), new(0x7A, 0xB4, 0xD8), new(0x2A, 0x5A, 0x88), new(0x9A, 0xF0, 0xFF)),
    ];

    /// <summary>The glow of each gun kind's shots and gem, Bullet1 to Bullet4.</summary>
    public static readonly SKColor[] KindGlow =
    [
        new(0xFF, 0xD8, 0x40), new(0x6A, 0xF0, 0x6A), new(0x4A, 0xD8, 0xFF), new(0xFF, 0x5A, 0xD8),
    ];

    /// <summary>Gun <paramref name="index"/> (0–11): stake index / 4, gun kind index % 4 + 1; barrel up.</summary>
    public static byte[] TableGun(int index) => Png(GunWidth, GunHeight, c =>
    {
        // Index 6, for example, gives stake 1 (Volcano) and kind 2 (three barrels). An index above
        // 11 runs past Themes and throws.
        var t = Themes[index / 4];
        int kind = index % 4;
        var glow = KindGlow[kind];
        // The hub is the same 124 that GunPivotY is built from (124 / 160 = 0.775). Move both
        // together, or the gun will turn about a point beside its ring.
        const float cx = GunWidth / 2f, hub = 124f;
        using var metal = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(cx - 20, 0), new SKPoint(cx + 20, 0),
                [t.Mid, t.Light, t.Mid, t.Dark], [0f, 0.4f, 0.7f, 1f], SKShaderTileMode.Clamp),
        };
        using var edge = Stroke(t.Dark, 2f);
        using var trim = Fill(t.Trim);
        using var trimEdge = Stroke(Darker(t.Trim, 0.45f), 1.5f);

        // Side fins for the two strongest guns.
        if (kind >= 2)
        {
            // side is -1 and then 1, which mirrors one set of points about the middle line.
            for (int side = -1; side <= 1; side += 2)
            {
                using var fin = new SKPathBuilder();
                // The fins grow with the kind: kind 2 starts them at y = 48 and reaches 36 out,
                // kind 3 starts at 42 and reaches 39 out, still inside the half width of 48.
                fin.MoveTo(cx + side * 14, 60 - kind * 6);
                fin.LineTo(cx + side * (30 + kind * 3), 92);
                fin.LineTo(cx + side * (30 + kind * 3), 110);
                fin.LineTo(cx + side * 14, 104);
                fin.Close();
                c.DrawShape(fin, trim);
                c.DrawShape(fin, trimEdge);
            }
        }
        // Barrels: one, two, three, then one great cannon.
        float top = 22 - kind * 5;
        // Offsets are measured from the middle line. For the twin gun, 9 out with a half width of
        // 7.5 leaves 3 pixels between the barrels.
        float[] offsets = kind switch { 0 => [0f], 1 => [-9f, 9f], 2 => [-14f, 0f, 14f], _ => [0f] };
        float half = kind switch { 0 => 11f, 1 => 7.5f, 2 => 6.5f, _ => 16f };
        foreach (float dx in offsets)
        {
            // The outer two of three barrels start 10 lower, at 22 against 12, so the middle one
            // stands out.
            float bTop = top + (kind == 2 && dx != 0 ? 10 : 0);
            // The barrel ends at y = 118, behind the turret ring that is painted later and reaches
            // up to 94, so its lower end is hidden.
            var barrel = new SKRect(cx + dx - half, bTop, cx + dx + half, hub - 6);
            // The shading is fixed to the canvas, so each barrel needs its own paint running from
            // its left to its right edge to look round.
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(barrel.Left, 0), new SKPoint(barrel.Right, 0),
                    [t.Mid, t.Light, t.Mid, t.Dark], [0f, 0.35f, 0.7f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(barrel, half * 0.6f, half * 0.6f, paint);
            c.DrawRoundRect(barrel, half * 0.6f, half * 0.6f, edge);
            var muzzle = new SKRect(barrel.Left - 3, bTop - 3, barrel.Right + 3, bTop + 11);
            c.DrawRoundRect(muzzle, 4, 4, trim);
            c.DrawRoundRect(muzzle, 4, 4, trimEdge);
            using var bore = Fill(Darker(t.Dark, 0.4f));
            c.DrawOval(new SKRect(cx + dx - half * 0.55f, bTop - 1, cx + dx + half * 0.55f, bTop + 5), bore);
            // The band has a fixed height, not one counted from the muzzle, so it lines up across
            // barrels of different length.
            c.DrawRect(new SKRect(barrel.Left, 66, barrel.Right, 73), trim);
        }
        // Glow lines down the great cannon.
        if (kind == 3)
        {
            using var line = Stroke(glow.WithAlpha(200), 2.5f);
            line.StrokeCap = SKStrokeCap.Round;
            // The lines end at y = 94, where the top of the turret ring begins.
            c.DrawLine(cx - 7, top + 18, cx - 7, hub - 30, line);
            c.DrawLine(cx + 7, top + 18, cx + 7, hub - 30, line);
        }
        // Turret ring with the kind's gem.
        using var ring = Radial(new SKPoint(cx - 8, hub - 8), 40, t.Light, t.Mid);
        // Ring, trim and gem are painted from the largest radius to the smallest (30, 22, 13), so
        // each leaves a band of the one before. The pips sit at 26, midway in the outer band.
        c.DrawCircle(cx, hub, 30, ring);
        c.DrawCircle(cx, hub, 30, edge);
        c.DrawCircle(cx, hub, 22, trim);
        c.DrawCircle(cx, hub, 22, trimEdge);
        using var gem = Radial(new SKPoint(cx - 4, hub - 4), 16, Lighter(glow, 0.6f), Darker(glow, 0.45f));
        c.DrawCircle(cx, hub, 13, gem);
        using var sparkle = Fill(new SKColor(255, 255, 255, 200));
        c.DrawCircle(cx - 4, hub - 5, 3.5f, sparkle);
        // Pips on the ring: one per gun kind.
        using var pip = Fill(glow);
        for (int k = 0; k <= kind; k++)
        {
            // A quarter turn points down, as y grows downwards. Taking off kind / 2 centres the
            // row there: four pips lie at -0.63, -0.21, 0.21 and 0.63 radians from the lowest
            // point.
            float a = MathF.PI / 2 + (k - kind / 2f) * 0.42f;
            c.DrawCircle(cx + MathF.Cos(a) * 26, hub + MathF.Sin(a) * 26, 2.6f, pip);
        }
    });

    /// <summary>Gun base <paramref name="index"/> (0–3, by gun kind): bronze, silver, gold and crystal.</summary>
    public static byte[] GunBase(int index) => Png(BaseWidth, BaseHeight, c =>
    {
        // The list runs by gun kind, like KindGlow, so index must be 0 to 3.
        SKColor[] metals = [new(0xC8, 0x7A, 0x3A), new(0xC8, 0xD4, 0xE0), new(0xF2, 0xC2, 0x3A), new(0x9A, 0xE6, 0xFF)];
        var m = metals[index];
        var glow = KindGlow[index];
        const float cx = BaseWidth / 2f;
        var plate = new SKRect(8, 18, BaseWidth - 8, BaseHeight - 6);
        using var shadow = Fill(new SKColor(0, 0, 0, 80));
        c.DrawRoundRect(new SKRect(plate.Left + 2, plate.Top + 6, plate.Right + 2, plate.Bottom + 4), 34, 34, shadow);
        using var body = Vertical(plate.Top, plate.Bottom, Lighter(m, 0.35f), Darker(m, 0.35f));
        c.DrawRoundRect(plate, 34, 34, body);
        using var rim = Stroke(Darker(m, 0.55f), 3f);
        c.DrawRoundRect(plate, 34, 34, rim);
        var inner = new SKRect(plate.Left + 12, plate.Top + 10, plate.Right - 12, plate.Bottom - 10);
        // The inner plate is shaded the other way round from the body, dark above and light below,
        // which makes it look sunk.
        using var innerPaint = Vertical(inner.Top, inner.Bottom, Darker(m, 0.2f), Lighter(m, 0.1f));
        c.DrawRoundRect(inner, 24, 24, innerPaint);
        using var innerRim = Stroke(Lighter(m, 0.5f).WithAlpha(180), 1.5f);
        c.DrawRoundRect(inner, 24, 24, innerRim);
        // The socket the gun turns in, and rivets along the rim.
        using var socket = Radial(new SKPoint(cx, plate.MidY), 40, Darker(m, 0.6f), Darker(m, 0.3f));
        // The socket's radius of 34 is 4 more than the gun's turret ring, so at equal scale a thin
        // edge of it stays visible.
        c.DrawCircle(cx, plate.MidY, 34, socket);
        using var socketRim = Stroke(glow.WithAlpha(220), 2.5f);
        c.DrawCircle(cx, plate.MidY, 34, socketRim);
        using var rivet = Radial(new SKPoint(0, 0), 1, SKColors.White, m);
        using var rivetFill = Fill(Lighter(m, 0.55f));
        for (int i = 0; i < 4; i++)
        {
            // The first two rivets count in from the left edge and the last two from the right,
            // giving x = 32, 52, 168 and 148, even about the middle at 100.
            float x = i < 2 ? plate.Left + 24 + i * 20 : plate.Right - 24 - (i - 2) * 20;
            c.DrawCircle(x, plate.MidY, 4, rivetFill);
            c.DrawCircle(x, plate.MidY, 4, rim);
        }
        // Stars for the rank of the base.
        using var star = Fill(glow);
        for (int k = 0; k <= index; k++)
            c.DrawCircle(cx - index * 9 + k * 18, plate.Top + 6, 4.5f, star);
    });

    /// <summary>Bullet <paramref name="index"/> (0–11), nose up: a shell at Bermuda, a fireball at Volcano, an ice shard at Arctic.</summary>
    public static byte[] TableBullet(int index) => Png(BulletWidth, BulletHeight, c =>
    {
        int sea = index / 4;
        var glow = KindGlow[index % 4];
        const float cx = BulletWidth / 2f;
        using var halo = Radial(new SKPoint(cx, 34), 30, glow.WithAlpha(170), glow.WithAlpha(0));
        // The oval only bounds the glow, which fades to nothing 30 pixels from (22, 34), so the
        // lower part of the picture stays clear for the trail.
        c.DrawOval(new SKRect(0, 0, BulletWidth, BulletHeight), halo);
        // A short trail behind the shot.
        using var trail = Vertical(44, BulletHeight, glow.WithAlpha(160), glow.WithAlpha(0));
        using var trailPath = new SKPathBuilder();
        // The trail begins at y = 46, above the lower end of the shot painted over it, so no gap
        // opens between them.
        trailPath.MoveTo(cx - 9, 46);
        trailPath.LineTo(cx + 9, 46);
        trailPath.LineTo(cx + 2, BulletHeight - 2);
        trailPath.LineTo(cx - 2, BulletHeight - 2);
        trailPath.Close();
        c.DrawShape(trailPath, trail);
        using var core = Vertical(8, 56, SKColors.White, glow);
        using var edge = Stroke(Darker(glow, 0.4f), 1.5f);
        using var shape = new SKPathBuilder();
        switch (sea)
        {
            case 0: // shell
                shape.MoveTo(cx, 6);
                shape.CubicTo(cx + 12, 14, cx + 11, 30, cx + 10, 52);
                shape.LineTo(cx - 10, 52);
                shape.CubicTo(cx - 11, 30, cx - 12, 14, cx, 6);
                break;
            case 1: // fireball with flickering tongues
                shape.MoveTo(cx, 4);
                shape.CubicTo(cx + 6, 14, cx + 14, 24, cx + 12, 36);
                shape.CubicTo(cx + 10, 48, cx + 6, 54, cx + 2, 62);
                // The bottom runs up to y = 54 between tongues at 62 and 64; this notch is what
                // makes the flames look torn.
                shape.LineTo(cx, 54);
                shape.LineTo(cx - 3, 64);
                shape.CubicTo(cx - 8, 54, cx - 12, 48, cx - 12, 36);
                shape.CubicTo(cx - 14, 24, cx - 6, 14, cx, 4);
                break;
            default: // ice shard
                shape.MoveTo(cx, 2);
                shape.LineTo(cx + 12, 22);
                shape.LineTo(cx + 7, 56);
                shape.LineTo(cx, 62);
                shape.LineTo(cx - 7, 56);
                shape.LineTo(cx - 12, 22);
                break;
        }
        // The shell and the fireball already end where they began, but the shard relies on this
        // for its last edge, from the left shoulder back to the tip.
        shape.Close();
        c.DrawShape(shape, core);
        c.DrawShape(shape, edge);
        using var shine = Fill(new SKColor(255, 255, 255, 170));
        c.DrawOval(new SKRect(cx - 6, 12, cx - 1, 30), shine);
        if (sea == 2)
        {
            using var facet = Stroke(new SKColor(255, 255, 255, 160), 1f);
            // These facet lines join the shard's own points: tip (2), foot (62) and shoulders
            // (22). Move them along with the shape.
            c.DrawLine(cx, 2, cx, 62, facet);
            c.DrawLine(cx - 12, 22, cx + 12, 22, facet);
        }
    });

    /// <summary>
    /// Net <paramref name="index"/> (0–11) at frame <paramref name="frame"/> of <see cref="NetFrames"/>:
    /// it opens from a third of its size, holds, and fades.
    /// </summary>
    public static byte[] Net(int index, int frame) => Png(NetSize, NetSize, c =>
    {
        // Both lists are read by frame number. The net is at full size in frames 3 and 4, while
        // its alpha already falls to 0.95 and 0.6.
        float[] scale = [0.35f, 0.62f, 0.86f, 1f, 1f, 0.98f];
        float[] alpha = [1f, 1f, 1f, 0.95f, 0.6f, 0.25f];
        int sea = index / 4;
        var glow = KindGlow[index % 4];
        var rope = Mix(Themes[sea].Light, glow, 0.55f);
        int spokes = sea switch { 0 => 8, 1 => 6, _ => 10 };
        const float mid = NetSize / 2f;
        // At full size r is 60, and the halo at 1.05 times that is 63, just inside the 64 half
        // width. Frame 0 opens with r = 21.
        float r = (mid - 4) * scale[frame];
        float twist = frame * 0.06f;
        using var fade = new SKPaint { Color = SKColors.White.WithAlpha((byte)(255 * alpha[frame])) };
        // The net is painted solid on a layer that is faded as a whole by Restore. Fading the
        // separate paints instead would let the crossing strands and knots show through each
        // other.
        c.SaveLayer(fade);
        using var halo = Radial(new SKPoint(mid, mid), r * 1.05f, glow.WithAlpha(60), glow.WithAlpha(0));
        c.DrawCircle(mid, mid, r * 1.05f, halo);
        using var line = Stroke(rope, 2.2f);
        using var shade = Stroke(Darker(rope, 0.5f).WithAlpha(160), 3.6f);
        var rings = new[] { 0.36f, 0.68f, 1f };
        // Spokes and rings share one path, so the dark and light passes below each draw the whole
        // net at once and follow the same lines.
        using var mesh = new SKPathBuilder();
        for (int s = 0; s < spokes; s++)
        {
            float a = s * 2 * MathF.PI / spokes + twist;
            mesh.MoveTo(mid, mid);
            mesh.LineTo(mid + MathF.Cos(a) * r, mid + MathF.Sin(a) * r);
        }
        foreach (float k in rings)
        {
            for (int s = 0; s <= spokes; s++)
            {
                float a0 = s * 2 * MathF.PI / spokes + twist, a1 = (s + 1) * 2 * MathF.PI / spokes + twist;
                var p0 = new SKPoint(mid + MathF.Cos(a0) * r * k, mid + MathF.Sin(a0) * r * k);
                var p1 = new SKPoint(mid + MathF.Cos(a1) * r * k, mid + MathF.Sin(a1) * r * k);
                // Each strand sags a little towards the centre.
                float am = (a0 + a1) / 2;
                // The curve's control point lies at 0.86 of the ring's radius. A straight strand
                // between eight spokes has its middle at about 0.92, so the curve is pulled
                // inwards.
                var sag = new SKPoint(mid + MathF.Cos(am) * r * k * 0.86f, mid + MathF.Sin(am) * r * k * 0.86f);
                // The start point is set for the first strand only; the later ones go on from
                // where the last ended.
                if (s == 0) mesh.MoveTo(p0);
                if (s < spokes) mesh.QuadTo(sag, p1);
            }
        }
        // The dark line is 3.6 wide and the rope over it 2.2, which leaves a 0.7 pixel shadow on
        // both sides.
        c.DrawShape(mesh, shade);
        c.DrawShape(mesh, line);
        using var knot = Fill(Lighter(rope, 0.4f));
        foreach (float k in rings)
            for (int s = 0; s < spokes; s++)
            {
                // The angle must be worked out as for the spokes, twist included, or the knots
                // would slide off the crossings.
                float a = s * 2 * MathF.PI / spokes + twist;
                c.DrawCircle(mid + MathF.Cos(a) * r * k, mid + MathF.Sin(a) * r * k, 2.4f, knot);
            }
        c.Restore();
    });

    /// <summary>Frame <paramref name="frame"/> of <see cref="CoinFrames"/> of the coin turning about its upright axis.</summary>
    public static byte[] CoinTurn(int frame) => Png(64, 64, c =>
    {
        // The frames cover half a turn, since the same face is painted for both sides. Frame 8
        // would look like frame 0, so the eight pictures loop evenly.
        float turn = frame * MathF.PI / CoinFrames;
        // The width follows the cosine but stops at a tenth, so the coin does not vanish edge-on
        // in frame 4, where the cosine is zero.
        float sx = MathF.Max(0.1f, MathF.Abs(MathF.Cos(turn)));
        float thick = 5f * MathF.Abs(MathF.Sin(turn));
        using var edge = Vertical(3, 61, new SKColor(0xE8, 0xA8, 0x20), new SKColor(0x8A, 0x55, 0x05));
        // Seen from the front the coin shows no edge, so frame 0 skips it. Otherwise the edge
        // reaches further out on the left than on the right.
        if (thick > 0.5f) c.DrawOval(new SKRect(32 - 29 * sx - thick, 3, 32 + 29 * sx + thick * 0.2f, 61), edge);
        c.Save();
        // Read from the last step back: the face is moved to the origin, squeezed there and moved
        // out again, so it narrows about its own middle. The shift of 0.4 * thick matches the
        // middle of the edge oval; in frame 4 both lie at x = 30.
        c.Translate(32 - thick * 0.4f, 0);
        c.Scale(sx, 1);
        c.Translate(-32, 0);
        CoinFace(c);
        c.Restore();
    });

    /// <summary>Frame <paramref name="frame"/> of the muzzle flash: a burst that flares and dies, pointing up.</summary>
    public static byte[] MuzzleFlash(int frame) => Png(FlashWidth, FlashHeight, c =>
    {
        float[] size = [0.7f, 1f, 0.55f];
        float s = size[frame];
        const float cx = FlashWidth / 2f, by = FlashHeight - 8;
        using var glow = Radial(new SKPoint(cx, by - 18), 34 * s, new SKColor(0xFF, 0xF8, 0xD0, 230), new SKColor(0xFF, 0x90, 0x20, 0));
        c.DrawCircle(cx, by - 18, 34 * s, glow);
        using var flame = new SKPathBuilder();
        for (int i = 0; i < 14; i++)
        {
            // The 14 points fan out from straight up to 1.2 radians on either side.
            float a = -MathF.PI / 2 + (i - 6.5f) / 6.5f * 1.2f;
            // Long and short points take turns to make the jagged outline, and the two in the
            // middle keep their full length. In frame 1, point 6 reaches 62, point 0 about 43 and
            // point 1 about 18.
            float r = (i % 2 == 0 ? 62f : 26f) * s * (i is 6 or 7 ? 1f : 0.7f);
            // Only the sideways part is squeezed, to 0.55, which makes the burst tall and narrow.
            // It starts from y = 72, near the bottom of the picture.
            var p = new SKPoint(cx + MathF.Cos(a) * r * 0.55f, by + MathF.Sin(a) * r);
            if (i == 0) flame.MoveTo(cx, by);
            flame.LineTo(p);
        }
        flame.LineTo(cx, by);
        flame.Close();
        using var fire = Vertical(by - 62 * s, by, new SKColor(0xFF, 0xFF, 0xE8), new SKColor(0xFF, 0xA0, 0x28));
        c.DrawShape(flame, fire);
    });

    /// <summary>The aim marker: a gold ring with four ticks and a red heart.</summary>
    public static byte[] AimMarker() => Png(AimSize, AimSize, c =>
    {
        const float m = AimSize / 2f;
        // The dark line is twice as wide as the gold one painted over it, so 1.5 pixels show on
        // both sides and the marker stands out on light backgrounds.
        using var dark = Stroke(new SKColor(0x10, 0x20, 0x30, 160), 6f);
        using var gold = Stroke(new SKColor(0xFF, 0xD8, 0x6B), 3f);
        c.DrawCircle(m, m, 22, dark);
        c.DrawCircle(m, m, 22, gold);
        gold.StrokeCap = SKStrokeCap.Round;
        dark.StrokeCap = SKStrokeCap.Round;
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            // The ticks run from 15 to 30 pixels out and so cross the ring at 22. Being painted
            // after it, their dark borders set them off from the ring.
            var from = new SKPoint(m + MathF.Cos(a) * 15, m + MathF.Sin(a) * 15);
            var to = new SKPoint(m + MathF.Cos(a) * 30, m + MathF.Sin(a) * 30);
            c.DrawLine(from, to, dark);
            c.DrawLine(from, to, gold);
        }
        using var heart = Radial(new SKPoint(m - 1, m - 1), 6, new SKColor(0xFF, 0x90, 0x90), new SKColor(0xD6, 0x20, 0x20));
        c.DrawCircle(m, m, 4.5f, heart);
    });
}
