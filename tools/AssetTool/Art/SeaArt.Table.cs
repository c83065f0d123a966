/*
 * Draws the table seas and the frames of a water ripple. TableSea paints from back to front:
 * water, distant ridge, rays and light net, then the scene chosen by the look's name, and last the
 * specks and dark rim. One Dice runs through all of these by reference, so an added, removed or
 * reordered draw shifts everything random after it. Ripple stands apart and depends only on its
 * frame number.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>One stake's sea: water from the surface down, the floor, the rocks and the light.</summary>
public readonly record struct SeaLook(string Name, SKColor Top, SKColor Mid, SKColor Bottom, SKColor Floor, SKColor Rock, SKColor Light, uint Seed);

/// <summary>The three table seas (one per stake) and the ripples on the water.</summary>
public static partial class SeaArt
{
    /// <summary>
    /// Ripple divides by RippleFrames to place a frame in the animation, so changing the count also
    /// changes the size and fade of the existing frames.
    /// </summary>
    public const int RippleSize = 128, RippleFrames = 6;

    /// <summary>In stake order: Bermuda's reef, the Volcano's lava field, the Arctic's ice.</summary>
    public static readonly SeaLook[] Seas =
    [
        new("Bermuda", new(0x4A, 0xC8, 0xEE), new(0x16, 0x84, 0xBC), new(0x04, 0x26, 0x5A), new(0xD8, 0xC0, 0x84), new(0x2E, 0x6A, 0x7A), new(0xFF, 0xFF, 0xF0), 11),
        new("Volcano", new(0x4A, 0x78, 0x96), new(0x26, 0x34, 0x58), new(0x1A, 0x08, 0x12), new(0x3A, 0x26, 0x26), new(0x22, 0x16, 0x1A), new(0xFF, 0x8A, 0x2A), 23),
        new("Arctic", new(0xC8, 0xF0, 0xFF), new(0x5E, 0xB4, 0xE4), new(0x0C, 0x3A, 0x70), new(0xE8, 0xF6, 0xFF), new(0xB8, 0xE0, 0xF4), new(0xFF, 0xFF, 0xFF), 37),
    ];

    /// <summary>A small seeded generator, so every build draws the same sea.</summary>
    private struct Dice(uint seed)
    {
        /// <summary>
        /// The product wraps at 32 bits. Adding 1 turns seed 0 into state 1; a state of 0 would
        /// stay 0 through the shifts and xors below.
        /// </summary>
        private uint _s = seed * 2654435761u + 1u;

        public float Next()
        {
            // One xorshift step. The state is changed in place, so a Dice passed by value would
            // advance only a copy and the caller would repeat the same numbers; hence the ref
            // parameters.
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // Takes the low 24 bits, which a float holds exactly, so the result is at least 0 and
            // stays below 1.
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
    }

    public static byte[] TableSea(SeaLook look) => Png(Width, Height, c =>
    {
        var dice = new Dice(look.Seed);
        // Built by hand because this gradient has three stops: Mid sits at 45% of the height, y =
        // 324.
        using var water = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height), [look.Top, look.Mid, look.Bottom], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, Width, Height, water);

        // Far off, faded by the water between: a ridge of rock.
        var far = Mix(look.Rock, look.Mid, 0.7f);
        using var ridge = new SKPathBuilder();
        ridge.MoveTo(0, Height);
        // Seventeen points 80 pixels apart, around y = 446. The i % 3 term adds 0, 12 or 24 to the
        // random 40 either way, so the ridge stays roughly between 406 and 510.
        for (int i = 0; i <= 16; i++) ridge.LineTo(i * Width / 16f, Height * 0.62f + dice.Range(-40, 40) + (i % 3) * 12);
        ridge.LineTo(Width, Height);
        ridge.Close();
        // Starts at y = 396, just above the highest possible ridge point, and is partly
        // transparent there so the water shows through.
        using var farPaint = Vertical(Height * 0.55f, Height, far.WithAlpha(150), Mix(far, look.Bottom, 0.5f));
        c.DrawShape(ridge, farPaint);

        // Light from the surface: rays, then the rippling net of light near the top.
        byte rayAlpha = look.Name == "Volcano" ? (byte)22 : (byte)44;
        for (int i = 0; i < 6; i++)
        {
            float x = 90 + i * 215 + dice.Range(-40, 40), w = dice.Range(50, 120);
            using var ray = new SKPathBuilder();
            // Starts above the canvas so the ray's top edge is not seen. It widens from 0.3w to w
            // either side of its axis while drifting 150 to the right.
            ray.MoveTo(x - w * 0.3f, -10);
            ray.LineTo(x + w * 0.3f, -10);
            ray.LineTo(x + w + 150, Height * 0.85f);
            ray.LineTo(x - w + 150, Height * 0.85f);
            ray.Close();
            // Alpha reaches 0 at the height where the shape ends, which hides its lower edge.
            using var paint = Vertical(0, Height * 0.85f, look.Light.WithAlpha(rayAlpha), look.Light.WithAlpha(0));
            c.DrawShape(ray, paint);
        }
        using var caustic = Stroke(look.Light.WithAlpha(look.Name == "Volcano" ? (byte)12 : (byte)24), 1.6f);
        for (int row = 0; row < 7; row++)
        {
            using var line = new SKPathBuilder();
            // The three values are drawn in this order for each row. k between 0.01 and 0.02 gives
            // waves about 630 to 310 pixels long.
            float y0 = 12 + row * 26 + dice.Range(-6, 6), k = dice.Range(0.01f, 0.02f), ph = dice.Range(0, 6.28f);
            for (int x = 0; x <= Width; x += 16)
            {
                // The second, faster wave runs at 2.7 times the frequency, which makes the line
                // uneven. Together they move it at most 13 pixels from y0.
                float y = y0 + MathF.Sin(x * k + ph) * 9 + MathF.Sin(x * k * 2.7f + ph * 1.3f) * 4;
                if (x == 0) line.MoveTo(x, y); else line.LineTo(x, y);
            }
            c.DrawShape(line, caustic);
        }

        // The name picks the scene, and any unmatched name gets the ice. Renaming an entry in Seas
        // therefore changes its picture; "Volcano" is also compared above to dim the rays and the
        // light net.
        switch (look.Name)
        {
            case "Bermuda": Reef(c, look, ref dice); break;
            case "Volcano": LavaField(c, look, ref dice); break;
            default: IceField(c, look, ref dice); break;
        }

        // Specks drifting in the water, and a dark rim that deepens the corners.
        using var speck = Fill(look.Light.WithAlpha(40));
        // Arguments are evaluated left to right, so each speck takes x, y and radius in that
        // order. The scene before it has already used the dice, so its draws move the specks too.
        for (int i = 0; i < 90; i++) c.DrawCircle(dice.Range(0, Width), dice.Range(0, Height), dice.Range(0.8f, 2.2f), speck);
        // The radius, about 922, reaches past the corners. The centre lies above the middle, so
        // the bottom corners, about 764 away, darken more than the top ones, about 708 away.
        using var vignette = Radial(new SKPoint(Width / 2f, Height * 0.42f), Width * 0.72f, new SKColor(0, 0, 0, 0), new SKColor(0, 0x08, 0x18, 120));
        c.DrawRect(0, 0, Width, Height, vignette);
    });

    /// <summary>The sandy floor line, <paramref name="lift"/> pixels above the bottom, with its own dunes.</summary>
    private static SKPathBuilder FloorShape(ref Dice dice, float lift)
    {
        // Not disposed here: the caller owns the returned builder and holds it in a using.
        var floor = new SKPathBuilder();
        floor.MoveTo(0, Height);
        float prev = Height - lift;
        floor.LineTo(0, prev);
        for (int i = 1; i <= 8; i++)
        {
            float x = i * Width / 8f, y = Height - lift + dice.Range(-22, 22);
            // The control point lies midway between the two ends and 0 to 18 above their mean
            // height, so each 160-pixel dune bulges upwards by at most 9. prev must follow y, or
            // the next bulge would be measured from the wrong end.
            floor.QuadTo(x - Width / 16f, (prev + y) / 2 - dice.Range(0, 18), x, y);
            prev = y;
        }
        floor.LineTo(Width, Height);
        floor.Close();
        return floor;
    }

    private static void Reef(SKCanvas c, SeaLook look, ref Dice dice)
    {
        using var floor = FloorShape(ref dice, 70);
        using var sand = Vertical(Height - 100, Height, Mix(look.Floor, look.Mid, 0.3f), Mix(look.Floor, look.Bottom, 0.5f));
        c.DrawShape(floor, sand);
        // Rounded rocks the reef grows on.
        for (int i = 0; i < 7; i++)
        {
            // Here w is half the width: the ovals are 140 to 260 wide and 60 tall, so neighbours
            // 185 apart often merge into one reef.
            float x = 90 + i * 185 + dice.Range(-40, 40), w = dice.Range(70, 130), y = Height - 58 + dice.Range(-6, 6);
            using var rock = Radial(new SKPoint(x - w * 0.3f, y - 30), w, Mix(look.Rock, look.Floor, 0.55f), Mix(look.Rock, look.Floor, 0.2f));
            c.DrawOval(new SKRect(x - w, y - 34, x + w, y + 26), rock);
        }
        // Coral fans and branches in warm colours, sea grass between.
        SKColor[] coral = [new(0xF0, 0x6A, 0x7A), new(0xF8, 0x9A, 0x3A), new(0xC0, 0x5A, 0xD0), new(0xF4, 0xC8, 0x4A)];
        for (int i = 0; i < 9; i++)
        {
            float x = 60 + i * 145 + dice.Range(-30, 30), y = Height - 48 + dice.Range(-8, 8);
            var col = Mix(coral[i % coral.Length], look.Mid, 0.25f);
            using var branch = Stroke(col, 6f);
            branch.StrokeCap = SKStrokeCap.Round;
            // -PI / 2 points straight up because y grows downwards; the tilt is up to about 17
            // degrees either way. Depth 4 gives 31 segments ending in 16 tips.
            Branch(c, branch, x, y, -MathF.PI / 2 + dice.Range(-0.3f, 0.3f), dice.Range(46, 70), 4, ref dice);
        }
        // Round sponges and brain corals between the branches.
        for (int i = 0; i < 8; i++)
        {
            float x = 130 + i * 150 + dice.Range(-30, 30), y = Height - 50 + dice.Range(-6, 10), r = dice.Range(16, 30);
            // Before the random shift, ball i lies between branches i and i + 1. Starting two
            // colours further on gives it a colour that neither of them has.
            var col = Mix(coral[(i + 2) % coral.Length], look.Mid, 0.3f);
            using var ball = Radial(new SKPoint(x - r * 0.35f, y - r * 0.4f), r * 1.3f, Lighter(col, 0.3f), Darker(col, 0.3f));
            c.DrawCircle(x, y, r, ball);
            using var groove = Stroke(Darker(col, 0.35f).WithAlpha(140), 1.5f);
            // Arcs at one and two thirds of the radius, swept from 200 to 340 degrees, which is
            // the upper side.
            for (int k = 1; k < 3; k++) c.DrawArc(new SKRect(x - r * k / 3f, y - r * k / 3f, x + r * k / 3f, y + r * k / 3f), 200, 140, false, groove);
        }
        using var weed = Stroke(new SKColor(0x2A, 0x9A, 0x62, 200), 6f);
        weed.StrokeCap = SKStrokeCap.Round;
        for (int i = 0; i < 10; i++)
        {
            float gx = 30 + i * 130 + dice.Range(0, 60);
            for (int k = -1; k <= 1; k++)
            {
                using var blade = new SKPathBuilder();
                blade.MoveTo(gx + k * 9, Height - 40);
                // The control points pull left and then right for an S-bend. The outer blades end
                // 18 pixels higher than the middle one and lean outwards.
                blade.CubicTo(gx + k * 9 - 16, Height - 85, gx + k * 13 + 18, Height - 115, gx + k * 18, Height - 140 - k * k * 18);
                c.DrawShape(blade, weed);
            }
        }
        // Starfish and shells on the sand.
        using var star = Fill(new SKColor(0xF0, 0x7A, 0x4A));
        for (int i = 0; i < 4; i++)
        {
            float x = 200 + i * 290 + dice.Range(-40, 40), y = Height - 22 + dice.Range(-6, 6);
            using var path = new SKPathBuilder();
            for (int k = 0; k < 10; k++)
            {
                // Ten corners 36 degrees apart, starting at the top, alternate between radius 13
                // and 5 to make five arms. The 0.6 on y below flattens the star so it seems to lie
                // on the sand.
                float a = -MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 13 : 5;
                var p = new SKPoint(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r * 0.6f);
                if (k == 0) path.MoveTo(p); else path.LineTo(p);
            }
            path.Close();
            c.DrawShape(path, star);
        }
    }

    /// <summary>
    /// Draws one segment, then calls itself for two shorter ones that turn to either side. Only a
    /// depth of exactly 0 ends the recursion, so it must start at 0 or more.
    /// </summary>
    private static void Branch(SKCanvas c, SKPaint paint, float x, float y, float angle, float length, int depth, ref Dice dice)
    {
        float ex = x + MathF.Cos(angle) * length, ey = y + MathF.Sin(angle) * length;
        c.DrawLine(x, y, ex, ey, paint);
        if (depth == 0)
        {
            c.DrawCircle(ex, ey, paint.StrokeWidth * 0.9f, paint);
            return;
        }
        float w = paint.StrokeWidth;
        // The paint is shared by the whole coral, so its width is narrowed for the children and
        // put back after both. From 6 the widths run 6, 4.3, 3.1, 2.2 and then 2, the lower limit.
        // Without the restore, a sibling drawn later would start too thin.
        paint.StrokeWidth = MathF.Max(2f, w * 0.72f);
        Branch(c, paint, ex, ey, angle - dice.Range(0.3f, 0.6f), length * 0.7f, depth - 1, ref dice);
        Branch(c, paint, ex, ey, angle + dice.Range(0.3f, 0.6f), length * 0.7f, depth - 1, ref dice);
        paint.StrokeWidth = w;
    }

    private static void LavaField(SKCanvas c, SeaLook look, ref Dice dice)
    {
        using var floor = FloorShape(ref dice, 80);
        using var basalt = Vertical(Height - 110, Height, Mix(look.Floor, look.Mid, 0.3f), look.Rock);
        c.DrawShape(floor, basalt);
        // Cones of the vents, glowing at their mouths, smoke rising.
        float[] vents = [180, 640, 1080];
        foreach (float vx in vents)
        {
            // The cone stands on the bottom edge, 2w wide, and narrows to a 36-pixel mouth at top,
            // somewhere from y = 530 to 570.
            float top = Height - 170 + dice.Range(-20, 20), w = dice.Range(110, 150);
            using var cone = new SKPathBuilder();
            cone.MoveTo(vx - w, Height);
            cone.LineTo(vx - 18, top);
            cone.LineTo(vx + 18, top);
            cone.LineTo(vx + w, Height);
            cone.Close();
            using var rock = Vertical(top, Height, Mix(look.Rock, look.Light, 0.12f), look.Rock);
            c.DrawShape(cone, rock);
            using var mouth = Radial(new SKPoint(vx, top), 60, look.Light.WithAlpha(200), look.Light.WithAlpha(0));
            c.DrawCircle(vx, top, 60, mouth);
            using var lava = Stroke(look.Light.WithAlpha(150), 3f);
            // Solid blur keeps the lava line itself sharp and adds a glow outside it; the smoke
            // below uses Normal, which softens the whole shape.
            lava.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Solid, 3f);
            for (int side = -1; side <= 1; side += 2)
            {
                using var run = new SKPathBuilder();
                float bend = dice.Range(-25, 25);
                run.MoveTo(vx + side * 8, top + 4);
                // bend enters the two control points with opposite signs, so the stream curves one
                // way and then the other. It ends between y = 650 and 690.
                run.CubicTo(vx + side * 30 + bend, top + 40, vx + side * 10 - bend, top + 90, vx + side * (w * 0.3f + dice.Range(0, 30)), Height - 30 - dice.Range(0, 40));
                c.DrawShape(run, lava);
            }
            using var smoke = Fill(new SKColor(0x60, 0x50, 0x58, 40));
            smoke.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10f);
            // Seven puffs climb 48 pixels each and grow from radius 18 to 54, swaying by the sine
            // and drifting right.
            for (int k = 0; k < 7; k++) c.DrawCircle(vx + MathF.Sin(k * 1.3f) * 20 + k * 6, top - 30 - k * 48, 18 + k * 6, smoke);
        }
        // Glowing cracks across the floor.
        using var glow = Stroke(look.Light.WithAlpha(90), 9f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f);
        using var crack = Stroke(new SKColor(0xFF, 0xC8, 0x50), 2.5f);
        for (int i = 0; i < 7; i++)
        {
            using var line = new SKPathBuilder();
            float x = dice.Range(40, Width - 40), y = Height - dice.Range(10, 50);
            line.MoveTo(x, y);
            // Only the drawn point is clamped, to y = 650 to 716; y itself walks on freely, so a
            // crack can run flat along a limit until y comes back.
            for (int k = 0; k < 5; k++) { x += dice.Range(-50, 50); y += dice.Range(-8, 8); line.LineTo(x, Math.Clamp(y, Height - 70, Height - 4)); }
            c.DrawShape(line, glow);
            c.DrawShape(line, crack);
        }
        // Embers drifting up.
        using var ember = Fill(look.Light.WithAlpha(150));
        for (int i = 0; i < 40; i++) c.DrawCircle(dice.Range(0, Width), dice.Range(Height * 0.3f, Height - 60), dice.Range(1f, 2.5f), ember);
    }

    private static void IceField(SKCanvas c, SeaLook look, ref Dice dice)
    {
        // The ice sheet overhead, its teeth hanging into the water.
        using var shelf = new SKPathBuilder();
        shelf.MoveTo(0, 0);
        shelf.LineTo(Width, 0);
        float x = Width;
        shelf.LineTo(Width, 30);
        // Cuts the teeth from right to left. Each is at least 40 wide, so the loop ends after 32
        // at most. The last tip may fall left of the canvas; only the base point is held at 0.
        while (x > 0)
        {
            float w = dice.Range(40, 110), depth = dice.Range(30, 95);
            shelf.LineTo(x - w * 0.5f, 28 + depth);
            x -= w;
            shelf.LineTo(Math.Max(0, x), 24 + dice.Range(0, 14));
        }
        shelf.Close();
        // The gradient ends at 130, just below the deepest possible tip at 123.
        using var ice = Vertical(0, 130, new SKColor(0xFF, 0xFF, 0xFF, 250), new SKColor(0x6A, 0xB8, 0xE4, 235));
        c.DrawShape(shelf, ice);
        using var iceEdge = Stroke(new SKColor(0xFF, 0xFF, 0xFF, 160), 2f);
        c.DrawShape(shelf, iceEdge);
        // Icebergs standing in the deep, faint with distance.
        for (int i = 0; i < 3; i++)
        {
            float bx = 220 + i * 420 + dice.Range(-60, 60), top = Height * 0.5f + dice.Range(-30, 30), w = dice.Range(120, 180);
            using var berg = new SKPathBuilder();
            berg.MoveTo(bx - w, Height);
            berg.LineTo(bx - w * 0.6f, top + 40);
            berg.LineTo(bx - w * 0.1f, top);
            berg.LineTo(bx + w * 0.3f, top + 30);
            berg.LineTo(bx + w, Height);
            berg.Close();
            using var paint = Vertical(top, Height, Mix(look.Rock, look.Mid, 0.45f).WithAlpha(200), Mix(look.Rock, look.Bottom, 0.6f));
            c.DrawShape(berg, paint);
            // The lit face repeats the berg's first three points and then drops from the peak to
            // the foot. Change both outlines together, or the light will slip off the ice.
            using var lit = new SKPathBuilder();
            lit.MoveTo(bx - w, Height);
            lit.LineTo(bx - w * 0.6f, top + 40);
            lit.LineTo(bx - w * 0.1f, top);
            lit.LineTo(bx - w * 0.2f, Height);
            lit.Close();
            using var litPaint = Vertical(top, Height, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0));
            c.DrawShape(lit, litPaint);
        }
        // Drawn after the bergs so the snow covers their feet. Unlike the other two scenes, the
        // floor takes its dice late, after the shelf and bergs.
        using var floor = FloorShape(ref dice, 60);
        using var snow = Vertical(Height - 90, Height, Mix(look.Floor, look.Mid, 0.25f), Mix(look.Floor, look.Bottom, 0.45f));
        c.DrawShape(floor, snow);
        // Crystals glinting on the floor.
        using var crystal = Fill(new SKColor(0xFF, 0xFF, 0xFF, 170));
        for (int i = 0; i < 12; i++)
        {
            // The diamond reaches 2s up but only 0.6s sideways and down: s = 5 gives 10 and 3.
            // Even the lowest and largest crystal ends above the bottom edge.
            float cx = dice.Range(20, Width - 20), cy = Height - dice.Range(8, 40), s = dice.Range(4, 9);
            using var path = new SKPathBuilder();
            path.MoveTo(cx, cy - s * 2);
            path.LineTo(cx + s * 0.6f, cy);
            path.LineTo(cx, cy + s * 0.6f);
            path.LineTo(cx - s * 0.6f, cy);
            path.Close();
            c.DrawShape(path, crystal);
        }
    }

    /// <summary>Frame <paramref name="frame"/> of a ripple spreading over the water and fading.</summary>
    public static byte[] Ripple(int frame) => Png(RippleSize, RippleSize, c =>
    {
        const float mid = RippleSize / 2f;
        // frame counts from 0 to RippleFrames - 1, so t runs from 1/6 to exactly 1.
        float t = (frame + 1f) / RippleFrames;
        // The radius grows from 22.5 in the first frame to 60 in the last; the 4 pixels kept back
        // leave room for the stroke inside the 128-pixel picture.
        float r = (mid - 4) * (0.25f + 0.75f * t);
        // Alpha falls from 188 to about 33, so the last frame is still faintly visible. The inner
        // ring takes 60% of this value.
        byte a = (byte)(220 * (1 - t * 0.85f));
        using var outer = Stroke(new SKColor(255, 255, 255, a), 3f * (1.2f - t * 0.6f));
        c.DrawCircle(mid, mid, r, outer);
        using var inner = Stroke(new SKColor(200, 240, 255, (byte)(a * 0.6f)), 1.5f);
        c.DrawCircle(mid, mid, r * 0.68f, inner);
    });
}
