/*
 * Paints one animation frame of each special creature, seen from above with its head towards the
 * top of the picture. Each painter takes the canvas, a TableFishLook with sizes and colours, and a
 * phase whose sines and cosines drive every movement, so frames differ just by phase and nothing
 * is remembered between calls. Those with a bending body build it in coordinates measured from the
 * midline and let a Spine turn them into picture positions; the octopus and the frog work in
 * picture coordinates directly. Parts are laid down from back to front, so later ones hide the
 * joints of earlier ones. Surface patterns are clipped to the body between Save and Restore, and
 * outlines that must stay whole follow afterwards.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>The table kinds that are not plain fish: eel with its bomb, cuttle, octopus, turtles, ray, mermaids, frog and phoenix.</summary>
public static partial class FishArt
{
    /// <summary>
    /// Gives -1 to 1 and repeats every 2π of phase; shift moves a part ahead in the cycle, so that
    /// limbs need not move together.
    /// </summary>
    private static float Wave(float phase, float shift = 0f) => MathF.Sin(phase + shift);

    /// <summary>A round tapering limb through the given points, thinner towards the end.</summary>
    private static void Limb(SKCanvas c, IReadOnlyList<SKPoint> pts, float from, float to, SKPaint paint)
    {
        for (int i = 0; i < pts.Count; i++)
        {
            // t runs from 0 at the first point to 1 at the last and blends the radius from one
            // width to the other. A single point would divide by zero and so gets the starting
            // radius; an empty list draws nothing. The limb is just overlapping discs, so points
            // must lie closer together than the discs are wide.
            float t = pts.Count == 1 ? 0f : i / (float)(pts.Count - 1);
            c.DrawCircle(pts[i], from + (to - from) * t, paint);
        }
    }

    /// <summary>
    /// Keeps a point at least margin away from every edge. The margin may not exceed half the width
    /// or height, because Math.Clamp throws when its lower bound is above the upper one.
    /// </summary>
    private static SKPoint Clamp(SKPoint p, float w, float h, float margin) =>
        new(Math.Clamp(p.X, margin, w - margin), Math.Clamp(p.Y, margin, h - margin));

    /// <summary>A long eel in warning bands, carrying a lit bomb in its jaws.</summary>
    private static void PaintBombEel(SKCanvas c, TableFishLook f, float phase)
    {
        var plan = new BodyPlan(f, phase);
        var sp = plan.Spine;
        // The frill adds 1 to 6 beyond the body, and the ramp raises that from nothing at the head
        // to full 40 further back. Subtracting phase * 2 from the position makes the ripple travel
        // towards the tail.
        using var frill = sp.Shape(plan.Body(0f, y => MathF.Max(0f, 3.5f + 2.5f * MathF.Sin(y * 0.12f - phase * 2f)) * MathF.Min(1f, (y - plan.Head) / 40f)));
        using var finPaint = Fill(f.Fin);
        c.DrawShape(frill, finPaint);
        // The body goes over the frill, which leaves just the part that sticks out as a fin.
        using var body = sp.Shape(plan.Body());
        using var skin = AcrossBody(f);
        c.DrawShape(body, skin);
        c.Save();
        c.ClipShape(body);
        using var band = Fill(f.Mark.WithAlpha(235));
        float len = plan.BodyEnd - plan.Head;
        for (int i = 0; i < f.Bands; i++)
        {
            // Bands start at 14% of the body's length and follow every 13%, each 5.6% thick and
            // slanting 3% from left to right. Seven bands put the last at 92%; an eighth would
            // fall beyond the tail at 105%. The ends overshoot the body by 4 and are trimmed by
            // the clip.
            float y = plan.Head + len * (0.14f + i * 0.13f), t = len * 0.028f, w = plan.Half + 4;
            using var stripe = sp.Shape(new List<SKPoint>().To(new(-w, y - t)).To(new(w, y - t + len * 0.03f)).To(new(w, y + t + len * 0.03f)).To(new(-w, y + t)));
            c.DrawShape(stripe, band);
        }
        Shine(c, plan);
        c.Restore();
        // The outline is stroked after Restore, because under the clip its outer half would be
        // lost.
        using var outline = Stroke(Darker(f.Back, 0.5f), 1.6f);
        c.DrawShape(body, outline);
        Eyes(c, f, plan);

        // The bomb, held at the front, its fuse spitting sparks.
        float r = MathF.Min(f.Width * 0.36f, plan.Head * 0.42f);
        // The centre lies 0.35 r ahead of the head line, so the bomb overlaps the snout. As r is
        // at most 0.42 of plan.Head, room for the fuse remains: with a head line at 40, r is up to
        // 16.8, the centre near y 34 and the top near 17.
        var centre = sp.Map(0, plan.Head - r * 0.35f);
        using var bombPaint = Radial(new SKPoint(centre.X - r * 0.35f, centre.Y - r * 0.35f), r * 1.3f, new SKColor(0x6A, 0x72, 0x84), new SKColor(0x10, 0x12, 0x18));
        c.DrawCircle(centre, r, bombPaint);
        using var rim = Stroke(new SKColor(0x05, 0x06, 0x0A), 1.5f);
        c.DrawCircle(centre, r, rim);
        using var glint = Fill(new SKColor(255, 255, 255, 110));
        c.DrawOval(new SKRect(centre.X - r * 0.6f, centre.Y - r * 0.7f, centre.X - r * 0.1f, centre.Y - r * 0.35f), glint);
        var cap = new SKRect(centre.X - r * 0.22f, centre.Y - r * 1.12f, centre.X + r * 0.22f, centre.Y - r * 0.86f);
        using var capPaint = Fill(new SKColor(0xB8, 0x8A, 0x2A));
        c.DrawRoundRect(cap, 2, 2, capPaint);
        using var fuse = Stroke(new SKColor(0xD8, 0xC0, 0x90), 2f);
        fuse.StrokeCap = SKStrokeCap.Round;
        // The spark sits up and to the right of the bomb, and the lower bound of 7 keeps its
        // centre off the top edge when the bomb is close to it.
        var spark = new SKPoint(centre.X + r * 0.75f, MathF.Max(7f, centre.Y - r * 1.55f));
        using var fusePath = new SKPathBuilder();
        fusePath.MoveTo(centre.X, cap.Top);
        fusePath.QuadTo(centre.X + r * 0.1f, spark.Y - 2, spark.X, spark.Y);
        c.DrawShape(fusePath, fuse);
        // The spark's size swings between 3.7 and 7.3, three times for each 2π of phase, which
        // reads as flicker. The glow and the star both scale with it.
        float sr = 5.5f + 1.8f * Wave(phase * 3);
        using var sparkGlow = Radial(spark, sr * 1.8f, new SKColor(0xFF, 0xF0, 0x90, 230), new SKColor(0xFF, 0x70, 0x10, 0));
        c.DrawCircle(spark, sr * 1.8f, sparkGlow);
        using var star = new SKPathBuilder();
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6 + phase;
            // Twelve corners alternate between the full radius and 35% of it, which makes a
            // six-pointed star; adding phase to the angle turns it.
            float rr = i % 2 == 0 ? sr : sr * 0.35f;
            var p = new SKPoint(spark.X + rr * MathF.Cos(a), spark.Y + rr * MathF.Sin(a));
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        using var starPaint = Fill(new SKColor(0xFF, 0xFF, 0xE0));
        c.DrawShape(star, starPaint);
    }

    /// <summary>A cuttlefish: a mantle fringed by a rippling fin, arms reaching forward.</summary>
    private static void PaintCuttle(SKCanvas c, TableFishLook f, float phase)
    {
        var plan = new BodyPlan(f, phase);
        var sp = plan.Spine;
        float len = plan.BodyEnd - plan.Head;
        // The fringe is absent over the first 20% of the body, where the head and arms are, and
        // then ripples between 0.9 and 4.1 wide.
        using var fringe = sp.Shape(plan.Body(0f, y => (y - plan.Head) < len * 0.2f ? 0f : 2.5f + 1.6f * MathF.Sin(y * 0.45f - phase * 2f)));
        using var finPaint = Fill(f.Fin);
        c.DrawShape(fringe, finPaint);

        // Eight arms and two longer tentacles, wriggling forward.
        using var arm = Fill(Darker(f.Side, 0.08f));
        for (int i = 0; i < 10; i++)
        {
            bool tentacle = i >= 8;
            // Arms 0 to 7 spread evenly from -0.42 to 0.42, and numbers 8 and 9 are the tentacles,
            // close to the midline at -0.12 and 0.12.
            float spread = tentacle ? (i == 8 ? -0.12f : 0.12f) : (i - 3.5f) / 3.5f * 0.42f;
            // Tentacles use the whole room ahead of the head, while arms take 72% or 82% of it in
            // turn so that their tips do not line up.
            float reach = (plan.Head - 2f) * (tentacle ? 1f : 0.72f + 0.1f * (i % 2));
            var pts = new List<SKPoint>();
            for (int k = 0; k <= 10; k++)
            {
                float t = k / 10f;
                // The sideways offset grows from half the spread at the root to one and a half
                // times at the tip: the outermost arm goes from 0.21 to 0.63 of plan.Half. The
                // wriggle is multiplied by t, so the roots stay still and the tips move most.
                float dx = plan.Half * 0.5f * spread * 2f * (0.5f + t) + MathF.Sin(phase * 1.5f + i + t * 3f) * t * 2.2f;
                // Roots start 3 behind the head line, where the body painted later covers them. A
                // tentacle's tip ends at Head + 3 - (Head - 2) = 5, just inside the top edge.
                pts.Add(sp.Map(dx, plan.Head + 3f - reach * t));
            }
            Limb(c, pts, tentacle ? 1.6f : 2.4f, tentacle ? 0.8f : 0.7f, arm);
            if (tentacle) c.DrawCircle(pts[^1], 2f, arm);
        }

        using var body = sp.Shape(plan.Body());
        using var skin = AcrossBody(f);
        c.DrawShape(body, skin);
        c.Save();
        c.ClipShape(body);
        Markings(c, f, plan);
        using var zebra = Stroke(Darker(f.Back, 0.3f).WithAlpha(120), 1.2f);
        for (int i = 1; i < 8; i++)
        {
            // Seven stripes lie between 34% and 88% of the length, bowed forward in the middle,
            // and are trimmed by the clip.
            float y = plan.Head + len * (0.25f + i * 0.09f);
            using var line = sp.Line(new List<SKPoint>().Cubic(new(-plan.Half, y + 3), new(-plan.Half * 0.4f, y - 2), new(plan.Half * 0.4f, y - 2), new(plan.Half, y + 3)));
            c.DrawShape(line, zebra);
        }
        Shine(c, plan);
        c.Restore();
        using var outline = Stroke(Darker(f.Back, 0.4f), 1f);
        c.DrawShape(body, outline);
        // W-shaped pupils, the cuttle's own.
        float ey = plan.Head + len * 0.08f, er = f.Width * 0.075f;
        using var eye = Fill(new SKColor(0xF8, 0xF0, 0xC8));
        using var pupil = Stroke(new SKColor(0x10, 0x10, 0x18), 1.1f);
        for (int side = -1; side <= 1; side += 2)
        {
            // The eye's centre lies 0.4 of its radius inside the body's edge, so part of each eye
            // bulges past the outline, as it is drawn after the clip has ended.
            var p = sp.Map(side * (plan.HalfWidth(ey) - er * 0.4f), ey);
            c.DrawCircle(p, er, eye);
            using var w = new SKPathBuilder();
            w.MoveTo(p.X - er * 0.6f, p.Y - er * 0.2f);
            w.LineTo(p.X - er * 0.25f, p.Y + er * 0.35f);
            w.LineTo(p.X, p.Y);
            w.LineTo(p.X + er * 0.25f, p.Y + er * 0.35f);
            w.LineTo(p.X + er * 0.6f, p.Y - er * 0.2f);
            c.DrawShape(w, pupil);
        }
    }

    /// <summary>An octopus: its head first, eight arms trailing and curling behind.</summary>
    private static void PaintOctopus(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height;
        var head = new SKPoint(w / 2, h * 0.3f);
        float rx = w * 0.2f, ry = h * 0.27f;
        // The arms' common root at 46% of the height lies inside the head oval, which reaches down
        // to 57% and is painted later, so the joints are hidden.
        var root = new SKPoint(w / 2, h * 0.46f);
        using var arm = Fill(Darker(f.Back, 0.05f));
        using var sucker = Fill(f.Mark.WithAlpha(200));
        for (int i = 0; i < 8; i++)
        {
            // The arms fan from about 7 to 173 degrees. As y grows downwards, these angles all
            // point behind the head.
            float a = MathF.PI * (0.04f + 0.92f * i / 7f);
            var dir = new SKPoint(MathF.Cos(a), MathF.Sin(a));
            // The outer arms point sideways and are limited by the width, the middle four point
            // back and are limited by the height.
            float reach = i is 0 or 7 ? w * 0.42f : i is 1 or 6 ? w * 0.38f : h * 0.5f;
            var pts = new List<SKPoint>();
            for (int k = 0; k <= 14; k++)
            {
                float t = k / 14f;
                float curl = MathF.Sin(phase + i * 0.9f + t * 3.5f) * t * w * 0.07f;
                // Moves along the arm's direction and adds the curl at right angles to it. The
                // curl grows with t, so the arm is fixed at the root and swings at the tip; the
                // clamp on the next line keeps the swing in the picture.
                var p = new SKPoint(root.X + dir.X * reach * t - dir.Y * curl, root.Y + dir.Y * reach * t * 0.9f + dir.X * curl);
                pts.Add(Clamp(p, w, h, 1.6f));
            }
            Limb(c, pts, w * 0.05f, w * 0.012f, arm);
            // With 15 points this picks 3, 6, 9 and 12, so each arm gets four suckers and none at
            // the root or the thin tip.
            for (int k = 3; k < pts.Count - 2; k += 3) c.DrawCircle(pts[k], w * 0.014f, sucker);
        }
        using var mantle = Radial(new SKPoint(head.X - rx * 0.3f, head.Y - ry * 0.4f), rx * 1.8f, f.Side, f.Back);
        var oval = new SKRect(head.X - rx, head.Y - ry, head.X + rx, head.Y + ry);
        c.DrawOval(oval, mantle);
        using var spots = Fill(Darker(f.Back, 0.25f).WithAlpha(150));
        for (int i = 0; i < 6; i++)
        {
            // The angle step is the golden angle, and the distance comes from the fraction of i *
            // 0.618, between 25% and 70% of the head's radius. Spots look scattered yet are the
            // same in each frame, where random ones would flicker.
            float a = i * 2.39996f;
            float d = 0.25f + 0.45f * ((i * 0.618f) % 1f);
            c.DrawCircle(head.X + MathF.Cos(a) * rx * d, head.Y + MathF.Sin(a) * ry * d - ry * 0.15f, w * 0.02f + i % 2, spots);
        }
        using var rim = Stroke(Darker(f.Back, 0.45f), 1f);
        c.DrawOval(oval, rim);
        using var shine = Fill(new SKColor(255, 255, 255, 70));
        c.DrawOval(new SKRect(head.X - rx * 0.55f, head.Y - ry * 0.85f, head.X - rx * 0.05f, head.Y - ry * 0.3f), shine);
        using var white = Fill(SKColors.White);
        using var pupil = Fill(new SKColor(0x10, 0x10, 0x18));
        for (int side = -1; side <= 1; side += 2)
        {
            var e = new SKPoint(head.X + side * rx * 0.72f, head.Y + ry * 0.55f);
            c.DrawCircle(e, w * 0.05f, white);
            c.DrawCircle(e.X + side * 0.5f, e.Y + 0.5f, w * 0.028f, pupil);
        }
    }

    /// <summary>A turtle rowing with its front flippers; the sea turtle sweeps longer ones further back.</summary>
    private static void PaintTurtle(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height;
        // A flipper length above 0.4 of the width selects the sea turtle, which changes the body's
        // proportions and the stroke as well. Moving Fins across that value therefore changes more
        // than the flippers.
        bool sea = f.Fins > 0.4f;
        var centre = new SKPoint(w / 2, h * (sea ? 0.5f : 0.54f));
        float rx = w * (sea ? 0.27f : 0.3f), ry = h * (sea ? 0.31f : 0.3f);
        c.Save();
        // Rocks the whole animal by up to 2.5 degrees about its centre; everything up to Restore
        // turns with it.
        c.RotateDegrees(2.5f * Wave(phase), centre.X, centre.Y);
        using var skin = Fill(f.Side);
        using var skinEdge = Stroke(Darker(f.Side, 0.4f), 0.9f);
        // Flippers: front pair rowing, back pair paddling in turn.
        for (int side = -1; side <= 1; side += 2)
        {
            for (int back = 0; back <= 1; back++)
            {
                var at = new SKPoint(centre.X + side * rx * 0.78f, centre.Y + (back == 0 ? -ry * 0.45f : ry * 0.6f));
                // The back pair runs a quarter of a cycle ahead of the front pair.
                float swing = Wave(phase, back == 0 ? 0f : MathF.PI * 0.5f);
                // The angle is worked out for the right side, with positive values pointing back.
                // The sea turtle's front flippers sweep from -0.15 to 0.85, the other's from -0.8
                // to 0.1, and back flippers from 0.65 to 1.15.
                float a = back == 0
                    ? (sea ? 0.35f + 0.5f * swing : -0.35f + 0.45f * swing)
                    : 0.9f + 0.25f * swing;
                float len = back == 0 ? f.Fins * w : w * 0.16f;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                // Length at which the flipper would touch the side edge, less 1.5. For a sea
                // turtle 100 wide the joint is at x 71.06, which leaves 27.4 sideways; at an angle
                // of 0.35 that allows about 29.2. The lower bound of 0.05 avoids division by zero
                // when the flipper points straight up or down.
                float fitX = (w / 2 - 1.5f - side * (at.X - w / 2)) / MathF.Max(0.05f, MathF.Abs(ca));
                float fitY = sa > 0 ? (h - 1.5f - at.Y) / sa : (at.Y - 1.5f) / MathF.Max(0.05f, -sa);
                // The flipper is shortened, not cut, when it would leave the picture, so its
                // rounded tip stays whole.
                len = MathF.Min(len, MathF.Min(fitX, fitY));
                // Mirrors the angle for the left side, so that both flippers beat symmetrically.
                float dir = side > 0 ? a : MathF.PI - a;
                var leaf = Outline.Leaf(at, len, len * (back == 0 ? 0.55f : 0.7f), dir, 0.5f);
                // The Spine has zero amplitude and serves just to turn points into a path. It
                // expects x measured from the midline, while the leaf is in picture coordinates,
                // hence the subtraction of w / 2.
                using var path = new Spine(w, h, 0, 0).Shape(leaf.Select(p => new SKPoint(p.X - w / 2, p.Y)).ToList());
                c.DrawShape(path, skin);
                c.DrawShape(path, skinEdge);
            }
        }
        // Head and a short tail.
        float hr = w * (sea ? 0.1f : 0.095f);
        // The head sways 1.2 to each side, and the lower bound holds it off the top edge. Its rear
        // reaches into the shell's oval, which is painted later and hides the neck.
        var headAt = new SKPoint(centre.X + Wave(phase, 1f) * 1.2f, MathF.Max(hr + 1.2f, centre.Y - ry - hr * 0.6f));
        c.DrawOval(new SKRect(headAt.X - hr, headAt.Y - hr * 1.15f, headAt.X + hr, headAt.Y + hr * 1.15f), skin);
        c.DrawOval(new SKRect(headAt.X - hr, headAt.Y - hr * 1.15f, headAt.X + hr, headAt.Y + hr * 1.15f), skinEdge);
        using var eye = Fill(new SKColor(0x10, 0x10, 0x18));
        c.DrawCircle(headAt.X - hr * 0.55f, headAt.Y - hr * 0.3f, MathF.Max(1f, hr * 0.22f), eye);
        c.DrawCircle(headAt.X + hr * 0.55f, headAt.Y - hr * 0.3f, MathF.Max(1f, hr * 0.22f), eye);
        using var tail = new SKPathBuilder();
        tail.MoveTo(centre.X - w * 0.04f, centre.Y + ry * 0.9f);
        tail.LineTo(centre.X + Wave(phase) * 1.5f, MathF.Min(h - 1.5f, centre.Y + ry + w * 0.08f));
        tail.LineTo(centre.X + w * 0.04f, centre.Y + ry * 0.9f);
        tail.Close();
        c.DrawShape(tail, skin);

        // Shell: a domed oval with plates.
        var oval = new SKRect(centre.X - rx, centre.Y - ry, centre.X + rx, centre.Y + ry);
        using var shell = Radial(new SKPoint(centre.X - rx * 0.25f, centre.Y - ry * 0.3f), rx * 1.5f, Lighter(f.Back, 0.3f), Darker(f.Back, 0.25f));
        c.DrawOval(oval, shell);
        using var plate = Stroke(f.Mark.WithAlpha(200), MathF.Max(0.8f, w * 0.018f));
        c.DrawOval(new SKRect(centre.X - rx * 0.78f, centre.Y - ry * 0.8f, centre.X + rx * 0.78f, centre.Y + ry * 0.8f), plate);
        for (int i = 0; i < 3; i++)
        {
            // Three plates lie along the back at -0.48, 0 and 0.48 of ry, each a hexagon flattened
            // to 85% of its height.
            float cy = centre.Y + (i - 1) * ry * 0.48f, s = rx * 0.26f;
            using var hex = new SKPathBuilder();
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.PI / 3;
                var p = new SKPoint(centre.X + MathF.Cos(a) * s, cy + MathF.Sin(a) * s * 0.85f);
                if (k == 0) hex.MoveTo(p); else hex.LineTo(p);
            }
            hex.Close();
            c.DrawShape(hex, plate);
        }
        for (int k = 0; k < 8; k++)
        {
            // Eight ribs join the plates to the inner ring: they end at 0.78 rx and 0.8 ry, the
            // ring's own radii, so both must change together. The offset of π/8 keeps them off the
            // axes, where the plates stand.
            float a = k * MathF.PI / 4 + MathF.PI / 8;
            c.DrawLine(centre.X + MathF.Cos(a) * rx * 0.5f, centre.Y + MathF.Sin(a) * ry * 0.5f, centre.X + MathF.Cos(a) * rx * 0.78f, centre.Y + MathF.Sin(a) * ry * 0.8f, plate);
        }
        using var rim = Stroke(Darker(f.Back, 0.5f), 1f);
        c.DrawOval(oval, rim);
        using var gloss = Fill(new SKColor(255, 255, 255, 55));
        c.DrawOval(new SKRect(centre.X - rx * 0.6f, centre.Y - ry * 0.85f, centre.X, centre.Y - ry * 0.3f), gloss);
        c.Restore();
    }

    /// <summary>A spotted ray: a wide disc whose wings beat up and down, and a whip of a tail.</summary>
    private static void PaintRay(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height;
        var sp = new Spine(w, h, w * 0.1f, phase);
        // The wing beat is shown as a change of width, from full at phase 0 down to 68% at phase
        // π. For a width of 100 the half span goes from 48.5 to about 33.
        float flap = 0.84f + 0.16f * MathF.Cos(phase);
        // As the wings draw in, their tips also slip back, from 36% to about 38.6% of the height.
        float span = (w / 2 - 1.5f) * flap, wingY = h * 0.36f + (1 - flap) * h * 0.08f, rear = h * 0.64f;
        // The outline runs from the nose round the right wing to the rear and back round the left.
        // Each curve starts where the last one ended, and the left half mirrors the right with x
        // negated, so edits must be made to both.
        var disc = new List<SKPoint>()
            .Cubic(new(0, 1.5f), new(w * 0.12f, 2f), new(span * 0.7f, wingY - h * 0.18f), new(span, wingY))
            .Cubic(new(span, wingY), new(span * 0.8f, wingY + h * 0.12f), new(w * 0.2f, rear - h * 0.04f), new(0, rear))
            .Cubic(new(0, rear), new(-w * 0.2f, rear - h * 0.04f), new(-span * 0.8f, wingY + h * 0.12f), new(-span, wingY))
            .Cubic(new(-span, wingY), new(-span * 0.7f, wingY - h * 0.18f), new(-w * 0.12f, 2f), new(0, 1.5f));
        // The tail, thin and long, with its sting.
        using var tail = Stroke(f.Fin, MathF.Max(1.5f, w * 0.03f));
        tail.StrokeCap = SKStrokeCap.Round;
        // The tail starts 4 ahead of the disc's rear edge, and the disc painted over it hides the
        // join.
        using var tailPath = sp.Line(new List<SKPoint>().To(new(0, rear - 4), 1).To(new(0, h - 2f), 16));
        c.DrawShape(tailPath, tail);
        using var pelvic = Fill(Darker(f.Back, 0.15f));
        for (int side = -1; side <= 1; side += 2)
        {
            using var lobe = sp.Shape(Outline.Ellipse(side * w * 0.09f, rear - h * 0.02f, w * 0.06f, h * 0.05f, side * 0.4f, 14));
            c.DrawShape(lobe, pelvic);
        }
        using var body = sp.Shape(disc);
        using var skin = Radial(sp.Map(0, h * 0.32f), w * 0.55f, f.Side, f.Back);
        c.DrawShape(body, skin);
        c.Save();
        c.ClipShape(body);
        // Wings beating: the tips go darker as they lift, lighter as they fall.
        byte shade = (byte)(60 + 50 * MathF.Sin(phase));
        // The gradient runs across the picture: dark at both sides, clear between 32% and 68%. Its
        // alpha swings between 10 and 110, so the wings change tone while the middle keeps its
        // colour. The rectangle covers the whole picture and the clip trims it to the disc.
        using var wingShade = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, 0),
                [new SKColor(0, 0, 0, shade), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, shade)], [0f, 0.32f, 0.68f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, w, h, wingShade);
        using var spot = Fill(f.Mark.WithAlpha(220));
        using var spotRim = Stroke(Darker(f.Mark, 0.4f).WithAlpha(160), 0.7f);
        for (int i = 0; i < f.Spots; i++)
        {
            // Fractions of multiples of the golden ratio spread the spots evenly without random
            // numbers, so they hold their places on the skin from frame to frame.
            float u = (i * 0.618034f) % 1f, v = (i * 0.381966f + 0.2f) % 1f;
            float side = i % 2 == 0 ? 1 : -1;
            // Spots alternate between the sides at 12% to 82% of the current span, so they move in
            // and out with the wings instead of sliding over them.
            var p = sp.Map(side * span * (0.12f + 0.7f * u), wingY - h * 0.12f + v * h * 0.28f);
            float r = w * (0.018f + 0.01f * (i % 3));
            c.DrawCircle(p, r, spot);
            c.DrawCircle(p, r, spotRim);
        }
        using var spine = Stroke(Darker(f.Back, 0.2f).WithAlpha(130), 1.2f);
        using var ridge = sp.Line(new List<SKPoint>().To(new(0, h * 0.18f), 1).To(new(0, rear), 10));
        c.DrawShape(ridge, spine);
        c.Restore();
        // Drawn after the clip is lifted so that the full width of the rim shows and covers the
        // ends of the shading.
        using var rimPaint = Stroke(Darker(f.Back, 0.45f), 1.2f);
        c.DrawShape(body, rimPaint);
        using var white = Fill(new SKColor(0xF0, 0xE8, 0xC0));
        using var pupil = Fill(new SKColor(0x10, 0x10, 0x18));
        for (int side = -1; side <= 1; side += 2)
        {
            var e = sp.Map(side * w * 0.07f, h * 0.17f);
            c.DrawCircle(e, w * 0.03f, white);
            c.DrawCircle(e, w * 0.017f, pupil);
        }
    }

    /// <summary>A mermaid (or the merman with his crown and trident) swimming face down: hair, back, arms, scaled tail.</summary>
    private static void PaintMermaid(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height, len = h - 2f;
        var sp = new Spine(w, len, w * 0.1f, phase);
        float room = w / 2 - 1.5f;
        // Head size is held by both width and length, and most other measures derive from it, so a
        // narrow or short picture gets a smaller figure instead of a cropped one.
        float headR = MathF.Min(w * 0.15f, len * 0.055f);
        float headY = 1.5f + headR + len * 0.05f;
        // The landmarks build on one another from head to tail. At 100 by 200, len is 198 and
        // headR about 10.9, which puts the head at 22.3, shoulders at 43, waist at 76.6, hips at
        // 86.5 and the fluke's root at 166.3. Changing one shifts those derived from it.
        float shoulderY = headY + headR * 1.9f, waistY = shoulderY + len * 0.17f, hipY = waistY + len * 0.05f, finY = len * 0.84f;
        float shoulder = MathF.Min(room * 0.62f, headR * 1.9f), waist = shoulder * 0.55f, hip = shoulder * 0.7f;
        using var skin = Fill(f.Skin);
        using var skinEdge = Stroke(Darker(f.Skin, 0.35f), 0.9f);

        // Fluke.
        float fluke = room - MathF.Abs(sp.Amplitude) * 0.95f;
        float fl = h - 1f - finY;
        // The right lobe is traced first, then the left as its mirror image, meeting in a notch
        // halfway down the fluke. The half width already has most of the spine's swing taken off,
        // so the lobes keep room when the tail sways.
        var flukePts = new List<SKPoint>()
            .Cubic(new(hip * 0.2f, finY), new(fluke * 0.6f, finY + fl * 0.2f), new(fluke, finY + fl * 0.6f), new(fluke * 0.85f, h - 1.5f))
            .Cubic(new(fluke * 0.85f, h - 1.5f), new(fluke * 0.4f, h - fl * 0.3f), new(fluke * 0.1f, h - fl * 0.25f), new(0, finY + fl * 0.5f))
            .Cubic(new(0, finY + fl * 0.5f), new(-fluke * 0.1f, h - fl * 0.25f), new(-fluke * 0.4f, h - fl * 0.3f), new(-fluke * 0.85f, h - 1.5f))
            .Cubic(new(-fluke * 0.85f, h - 1.5f), new(-fluke, finY + fl * 0.6f), new(-fluke * 0.6f, finY + fl * 0.2f), new(-hip * 0.2f, finY));
        using var flukePath = sp.Shape(flukePts);
        using var finPaint = Fill(f.Fin);
        c.DrawShape(flukePath, finPaint);
        // The fin colour may be translucent; alpha is raised to 255 so the edge line is not. The
        // same paint outlines the tail below.
        using var finEdge = Stroke(Darker(f.Fin.WithAlpha(255), 0.3f), 0.9f);
        c.DrawShape(flukePath, finEdge);

        // Scaled tail from the hips down.
        var tailPts = new List<SKPoint>()
            .Cubic(new(waist, waistY), new(hip * 1.05f, hipY + len * 0.05f), new(hip * 0.9f, hipY + len * 0.2f), new(hip * 0.22f, finY + 1))
            .To(new(-hip * 0.22f, finY + 1), 2)
            .Cubic(new(-hip * 0.22f, finY + 1), new(-hip * 0.9f, hipY + len * 0.2f), new(-hip * 1.05f, hipY + len * 0.05f), new(-waist, waistY));
        using var tailPath = sp.Shape(tailPts);
        using var scales = AcrossBody(f);
        c.DrawShape(tailPath, scales);
        c.Save();
        c.ClipShape(tailPath);
        using var scale = Stroke(f.Mark.WithAlpha(90), 0.8f);
        // The floor of 3 keeps the scales legible on small figures and guarantees that both loops
        // advance.
        float step = MathF.Max(3f, hip * 0.5f);
        int row = 0;
        for (float y = hipY; y < finY; y += step * 0.7f, row++)
            for (float x = -hip - step + (row % 2) * step * 0.5f; x < hip + step; x += step)
            {
                using var arc = sp.Line(new List<SKPoint>().Cubic(new(x - step / 2, y), new(x - step * 0.4f, y + step * 0.5f), new(x + step * 0.4f, y + step * 0.5f), new(x + step / 2, y), 5));
                c.DrawShape(arc, scale);
            }
        c.Restore();
        c.DrawShape(tailPath, finEdge);

        // Arms: a breaststroke, one reaching forward while the other pulls back.
        float armW = MathF.Max(1.6f, shoulder * 0.32f);
        using var armPaint = Stroke(f.Skin, armW);
        armPaint.StrokeCap = SKStrokeCap.Round;
        armPaint.StrokeJoin = SKStrokeJoin.Round;
        // The edge stroke is 1.4 wider than the arm and drawn under it, which leaves an outline of
        // 0.7 on each side.
        using var armEdge = Stroke(Darker(f.Skin, 0.35f), armW + 1.4f);
        armEdge.StrokeCap = SKStrokeCap.Round;
        armEdge.StrokeJoin = SKStrokeJoin.Round;
        float upper = MathF.Min(len * 0.1f, headR * 2.1f);
        SKPoint trident = default;
        for (int side = -1; side <= 1; side += 2)
        {
            // The two arms are half a cycle apart: when one has s at 1 the other has -1.
            float s = Wave(phase, side > 0 ? 0f : MathF.PI);
            var sh = sp.Map(side * shoulder * 0.85f, shoulderY);
            // Straight ahead is -π/2. The upper arm swings 0.55 to 1.25 radians outwards from
            // there, and the forearm below turns back towards the front by 0.4 to 1.0, bending
            // most when the upper arm is furthest forward.
            float a1 = -MathF.PI / 2 + side * (0.9f + 0.35f * s);
            var elbow = new SKPoint(sh.X + MathF.Cos(a1) * upper, sh.Y + MathF.Sin(a1) * upper);
            float a2 = a1 - side * (0.7f - 0.3f * s);
            var hand = new SKPoint(elbow.X + MathF.Cos(a2) * upper, elbow.Y + MathF.Sin(a2) * upper);
            // Clamped after both joints are computed, so the hand follows from the free elbow. The
            // margin exceeds the outlined arm's half width, armW / 2 + 0.7, by 0.5, so the outline
            // is not cut at the picture's edge.
            elbow = Clamp(elbow, w, h, armW / 2 + 1.2f);
            hand = Clamp(hand, w, h, armW / 2 + 1.2f);
            using var path = new SKPathBuilder();
            path.MoveTo(sh);
            path.LineTo(elbow);
            path.LineTo(hand);
            c.DrawShape(path, armEdge);
            c.DrawShape(path, armPaint);
            // Keeps the right hand's final, clamped position, from which the crowned figure's
            // trident is drawn later.
            if (side > 0) trident = hand;
        }

        // Back and shoulders.
        var torso = new List<SKPoint>()
            .Cubic(new(0, shoulderY - headR * 0.5f), new(shoulder * 0.8f, shoulderY - headR * 0.6f), new(shoulder * 1.05f, shoulderY), new(shoulder * 0.9f, shoulderY + headR * 0.5f))
            .Cubic(new(shoulder * 0.9f, shoulderY + headR * 0.5f), new(shoulder * 0.6f, shoulderY + len * 0.06f), new(waist * 0.9f, waistY - len * 0.03f), new(waist, waistY + 1))
            .To(new(-waist, waistY + 1), 2)
            .Cubic(new(-waist, waistY + 1), new(-waist * 0.9f, waistY - len * 0.03f), new(-shoulder * 0.6f, shoulderY + len * 0.06f), new(-shoulder * 0.9f, shoulderY + headR * 0.5f))
            .Cubic(new(-shoulder * 0.9f, shoulderY + headR * 0.5f), new(-shoulder * 1.05f, shoulderY), new(-shoulder * 0.8f, shoulderY - headR * 0.6f), new(0, shoulderY - headR * 0.5f));
        using var back = sp.Shape(torso);
        // Darker at both sides and lighter in the middle, so the flat outline reads as a rounded
        // back.
        using var backPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(w / 2 - shoulder, 0), new SKPoint(w / 2 + shoulder, 0),
                [Darker(f.Skin, 0.12f), Lighter(f.Skin, 0.15f), Darker(f.Skin, 0.12f)], SKShaderTileMode.Clamp),
        };
        c.DrawShape(back, backPaint);
        c.DrawShape(back, skinEdge);
        if (!f.Crown)
        {
            using var strap = Stroke(f.Mark, MathF.Max(1f, headR * 0.28f));
            using var strapPath = sp.Line(new List<SKPoint>().Cubic(new(-shoulder * 0.78f, shoulderY + len * 0.045f), new(-shoulder * 0.3f, shoulderY + len * 0.06f), new(shoulder * 0.3f, shoulderY + len * 0.06f), new(shoulder * 0.78f, shoulderY + len * 0.045f)));
            c.DrawShape(strapPath, strap);
        }

        // Hair flowing back over the shoulders, swaying with the stroke.
        float hairEnd = f.Crown ? shoulderY + headR * 0.2f : shoulderY + (waistY - shoulderY) * 0.75f;
        // The crowned figure has narrower hair that ends just past the shoulders; otherwise it
        // falls three quarters of the way to the waist.
        float hairW = headR * (f.Crown ? 0.9f : 1.15f);
        var hair = new List<SKPoint>()
            .Cubic(new(-hairW, headY), new(-hairW * 1.2f, headY + headR * 1.5f), new(-hairW * 0.9f, hairEnd - headR), new(-hairW * 0.3f, hairEnd))
            .Cubic(new(-hairW * 0.3f, hairEnd), new(0, hairEnd - headR * 0.6f), new(0, hairEnd - headR * 0.6f), new(hairW * 0.3f, hairEnd))
            .Cubic(new(hairW * 0.3f, hairEnd), new(hairW * 0.9f, hairEnd - headR), new(hairW * 1.2f, headY + headR * 1.5f), new(hairW, headY));
        // The hair has its own spine, with 60% of the body's swing and a phase 1.2 ahead, so it
        // moves apart from the back. Strands must use this spine too, or they would drift off the
        // hair.
        var hairSpine = new Spine(w, len * 0.6f, w * 0.06f, phase + 1.2f);
        using var hairPath = hairSpine.Shape(hair);
        using var hairPaint = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, headY), new SKPoint(0, hairEnd), [Lighter(f.Hair, 0.15f), Darker(f.Hair, 0.2f)], SKShaderTileMode.Clamp),
        };
        c.DrawShape(hairPath, hairPaint);
        using var strand = Stroke(Lighter(f.Hair, 0.3f).WithAlpha(120), 0.8f);
        for (int k = -1; k <= 1; k++)
        {
            using var line = hairSpine.Line(new List<SKPoint>().Cubic(new(k * hairW * 0.4f, headY), new(k * hairW * 0.6f, headY + headR), new(k * hairW * 0.5f, hairEnd - headR), new(k * hairW * 0.3f, hairEnd - 1), 8));
            c.DrawShape(line, strand);
        }

        // The head seen from above: the crown of hair, a parting, a gleam.
        var headAt = sp.Map(0, headY);
        using var headPaint = Radial(new SKPoint(headAt.X - headR * 0.3f, headAt.Y - headR * 0.4f), headR * 1.4f, Lighter(f.Hair, 0.3f), f.Hair);
        c.DrawCircle(headAt, headR, headPaint);
        using var hairRim = Stroke(Darker(f.Hair, 0.4f), 0.9f);
        c.DrawCircle(headAt, headR, hairRim);
        if (f.Crown)
        {
            using var gold = Fill(f.Mark);
            using var goldEdge = Stroke(Darker(f.Mark, 0.45f), 0.8f);
            using var crown = new SKPathBuilder();
            for (int k = 0; k < 10; k++)
            {
                float a = k * MathF.PI / 5 - MathF.PI / 2;
                // Ten corners alternate between 95% and 55% of the head's radius, giving a crown
                // of five points with the first one facing forward.
                float r = k % 2 == 0 ? headR * 0.95f : headR * 0.55f;
                var p = new SKPoint(headAt.X + MathF.Cos(a) * r, headAt.Y + MathF.Sin(a) * r);
                if (k == 0) crown.MoveTo(p); else crown.LineTo(p);
            }
            crown.Close();
            c.DrawShape(crown, gold);
            c.DrawShape(crown, goldEdge);
            using var gem = Fill(new SKColor(0xE0, 0x30, 0x40));
            c.DrawCircle(headAt, headR * 0.25f, gem);

            // The trident, held forward in the right hand.
            using var shaft = Stroke(f.Mark, MathF.Max(1.3f, w * 0.03f));
            shaft.StrokeCap = SKStrokeCap.Round;
            float tipY = 2.5f, prongY = tipY + headR * 1.4f;
            var top = new SKPoint(trident.X, prongY);
            // The shaft stays upright and follows the hand sideways. It runs from two head radii
            // behind the hand, held 2 inside the bottom edge, up to the base of the prongs.
            c.DrawLine(new SKPoint(trident.X, MathF.Min(h - 2, trident.Y + headR * 2f)), top, shaft);
            using var prongs = new SKPathBuilder();
            // The prongs' half width is limited by the space left between the hand and the side
            // edge, so the outer prong is not cut off.
            float pw = MathF.Min(headR * 0.9f, room - MathF.Abs(trident.X - w / 2) - 1f);
            prongs.MoveTo(top.X - pw, tipY + headR * 0.5f);
            prongs.QuadTo(top.X - pw, prongY, top.X, prongY);
            prongs.QuadTo(top.X + pw, prongY, top.X + pw, tipY + headR * 0.5f);
            // The second MoveTo starts a separate stroke for the middle prong, which begins at the
            // bottom of the curve that joins the outer two.
            prongs.MoveTo(top.X, prongY);
            prongs.LineTo(top.X, tipY);
            c.DrawShape(prongs, shaft);
        }
        else
        {
            using var parting = Stroke(Darker(f.Hair, 0.35f), 0.8f);
            c.DrawLine(headAt.X, headAt.Y - headR * 0.85f, headAt.X, headAt.Y + headR * 0.4f, parting);
            using var flower = Fill(f.Mark);
            c.DrawCircle(headAt.X + headR * 0.55f, headAt.Y - headR * 0.35f, MathF.Max(1f, headR * 0.28f), flower);
        }
        using var gleam = Fill(new SKColor(255, 255, 255, 80));
        c.DrawOval(new SKRect(headAt.X - headR * 0.6f, headAt.Y - headR * 0.75f, headAt.X - headR * 0.05f, headAt.Y - headR * 0.3f), gleam);
    }

    /// <summary>The golden money frog: a coin in its mouth, jewels on its back, kicking with its hind legs.</summary>
    private static void PaintFrog(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height;
        var centre = new SKPoint(w / 2, h * 0.5f);
        // A frog's stroke: a quick kick out, then a slow draw back in.
        float u = phase / (2 * MathF.PI) % 1f;
        // The kick rises from 0 to 1 in the first third of the cycle and returns over the other
        // two thirds. Both u = 1/6 and u = 2/3 give 0.5, and it is back at 0 when u reaches 1, so
        // the cycle closes without a jump.
        float kick = u < 1f / 3 ? u * 3 : 1f - (u - 1f / 3) * 1.5f;
        using var leg = Fill(Darker(f.Back, 0.08f));
        using var legEdge = Stroke(Darker(f.Back, 0.45f), 1.5f);
        using var web = Fill(Lighter(f.Fin, 0.1f).WithAlpha(230));
        for (int side = -1; side <= 1; side += 2)
        {
            // Hind leg: folded (kick 0) to stretched back (kick 1).
            var hip = new SKPoint(centre.X + side * w * 0.17f, centre.Y + h * 0.18f);
            // The thigh points 1.0 radian outwards from straight back when folded and 0.45 when
            // stretched.
            float a1 = MathF.PI / 2 - side * (1.0f - 0.55f * kick);
            var knee = new SKPoint(hip.X + MathF.Cos(a1) * w * 0.14f, hip.Y + MathF.Sin(a1) * w * 0.14f);
            // The shin leans the other way, inwards by 1.2 radians when folded and 0.25 when
            // stretched, so the leg opens from a sharp bend to nearly straight.
            float a2 = MathF.PI / 2 + side * (1.2f - 0.95f * kick);
            var ankle = new SKPoint(knee.X + MathF.Cos(a2) * w * 0.13f, knee.Y + MathF.Sin(a2) * w * 0.13f);
            // The margin of 0.08 w is a little more than the foot's length of 0.075 w, so the toes
            // fit in the picture too.
            ankle = Clamp(ankle, w, h, w * 0.08f);
            var legPts = new List<SKPoint>();
            for (int k = 0; k <= 6; k++) legPts.Add(Lerp(hip, knee, k / 6f));
            // Starts at 1 because the knee is already in the list. Thigh and shin share one list
            // so that Limb tapers evenly from hip to ankle with no step at the knee.
            for (int k = 1; k <= 6; k++) legPts.Add(Lerp(knee, ankle, k / 6f));
            Limb(c, legPts, w * 0.055f, w * 0.028f, leg);
            Foot(c, ankle, a2 + side * 0.2f * (1 - kick), w * 0.075f, web, legEdge);

            // Front leg reaching forward.
            var arm = new SKPoint(centre.X + side * w * 0.16f, centre.Y - h * 0.12f);
            float a3 = -MathF.PI / 2 + side * (1.1f + 0.2f * MathF.Sin(phase + MathF.PI));
            var elbow = new SKPoint(arm.X + MathF.Cos(a3) * w * 0.1f, arm.Y + MathF.Sin(a3) * w * 0.1f);
            var wrist = new SKPoint(elbow.X + side * w * 0.02f, elbow.Y - w * 0.08f);
            var armPts = new List<SKPoint>();
            for (int k = 0; k <= 5; k++) armPts.Add(Lerp(arm, elbow, k / 5f));
            for (int k = 1; k <= 5; k++) armPts.Add(Lerp(elbow, wrist, k / 5f));
            Limb(c, armPts, w * 0.04f, w * 0.025f, leg);
            Foot(c, wrist, -MathF.PI / 2 + side * 0.3f, w * 0.045f, web, legEdge);
        }

        // Body: wide behind, narrowing to the head.
        float rx = w * 0.27f, ry = h * 0.3f;
        using var bodyPath = new SKPathBuilder();
        bodyPath.MoveTo(centre.X, centre.Y - ry * 1.02f);
        // Three curves make the body: the right side, the rear and the left side, where the last
        // mirrors the first. The widest part lies behind the middle.
        bodyPath.CubicTo(centre.X + rx * 0.8f, centre.Y - ry * 1.02f, centre.X + rx * 1.1f, centre.Y + ry * 0.2f, centre.X + rx * 0.9f, centre.Y + ry * 0.65f);
        bodyPath.CubicTo(centre.X + rx * 0.7f, centre.Y + ry * 1.05f, centre.X - rx * 0.7f, centre.Y + ry * 1.05f, centre.X - rx * 0.9f, centre.Y + ry * 0.65f);
        bodyPath.CubicTo(centre.X - rx * 1.1f, centre.Y + ry * 0.2f, centre.X - rx * 0.8f, centre.Y - ry * 1.02f, centre.X, centre.Y - ry * 1.02f);
        bodyPath.Close();
        using var gold = Radial(new SKPoint(centre.X - rx * 0.3f, centre.Y - ry * 0.35f), rx * 1.6f, Lighter(f.Side, 0.35f), Darker(f.Back, 0.2f));
        c.DrawShape(bodyPath, gold);
        c.Save();
        c.ClipShape(bodyPath);
        using var wart = Fill(Lighter(f.Side, 0.3f).WithAlpha(160));
        for (int i = 0; i < 22; i++)
        {
            // The square root spreads the 22 warts evenly by area, from 15% of the way out for the
            // first to 99% for the last; without it they would crowd the centre.
            float a = i * 2.39996f, d = MathF.Sqrt((i + 0.5f) / 22f);
            c.DrawCircle(centre.X + MathF.Cos(a) * rx * 0.9f * d, centre.Y + MathF.Sin(a) * ry * 0.9f * d, w * 0.009f + i % 3, wart);
        }
        // A row of jewels down the back and one on each side.
        (float X, float Y, float R)[] jewels = [(0, -0.35f, 0.045f), (0, 0.05f, 0.06f), (0, 0.45f, 0.045f), (-0.55f, 0.1f, 0.04f), (0.55f, 0.1f, 0.04f)];
        // Positions are fractions of the body's half width and half length, while the radius is a
        // fraction of the picture's width, so jewels stay round.
        foreach (var (jx, jy, jr) in jewels)
        {
            var p = new SKPoint(centre.X + jx * rx, centre.Y + jy * ry);
            float r = jr * w;
            using var setting = Fill(Darker(f.Back, 0.3f));
            c.DrawCircle(p, r * 1.3f, setting);
            using var stone = Radial(new SKPoint(p.X - r * 0.3f, p.Y - r * 0.3f), r * 1.2f, Lighter(f.Mark, 0.5f), Darker(f.Mark, 0.3f));
            c.DrawCircle(p, r, stone);
            using var sparkle = Fill(new SKColor(255, 255, 255, 200));
            c.DrawCircle(p.X - r * 0.35f, p.Y - r * 0.35f, r * 0.25f, sparkle);
        }
        c.Restore();
        using var edge = Stroke(Darker(f.Back, 0.45f), 2f);
        c.DrawShape(bodyPath, edge);

        // Bulging eyes and the coin held in the mouth.
        var coinAt = new SKPoint(centre.X, centre.Y - ry * 1.05f);
        float cr = w * 0.085f;
        using var coinPaint = Radial(new SKPoint(coinAt.X - cr * 0.3f, coinAt.Y - cr * 0.3f), cr * 1.4f, new SKColor(0xFF, 0xF0, 0x9A), new SKColor(0xC8, 0x84, 0x10));
        // The coin's centre lies just ahead of the body's front edge, and it is painted over it,
        // so about half covers the mouth.
        c.DrawCircle(coinAt, cr, coinPaint);
        using var coinEdge = Stroke(new SKColor(0x8A, 0x55, 0x05), 1.5f);
        c.DrawCircle(coinAt, cr, coinEdge);
        using var hole = Fill(Darker(f.Back, 0.5f));
        c.DrawRect(new SKRect(coinAt.X - cr * 0.28f, coinAt.Y - cr * 0.28f, coinAt.X + cr * 0.28f, coinAt.Y + cr * 0.28f), hole);
        using var eyeLid = Radial(new SKPoint(0, 0), 1, f.Side, f.Back);
        for (int side = -1; side <= 1; side += 2)
        {
            // The eyes come after the body and the coin, without a clip, so they sit on top and
            // are outlined with the body's own edge paint.
            var e = new SKPoint(centre.X + side * rx * 0.5f, centre.Y - ry * 0.72f);
            float er = w * 0.052f;
            using var lid = Radial(new SKPoint(e.X - er * 0.3f, e.Y - er * 0.3f), er * 1.5f, Lighter(f.Side, 0.3f), f.Back);
            c.DrawCircle(e, er * 1.2f, lid);
            using var eyeball = Fill(new SKColor(0xFF, 0xF4, 0xB0));
            c.DrawCircle(e, er * 0.85f, eyeball);
            using var slit = Fill(new SKColor(0x10, 0x10, 0x18));
            c.DrawOval(new SKRect(e.X - er * 0.5f, e.Y - er * 0.18f, e.X + er * 0.5f, e.Y + er * 0.18f), slit);
            using var glint = Fill(SKColors.White);
            c.DrawCircle(e.X - er * 0.3f, e.Y - er * 0.35f, er * 0.16f, glint);
            c.DrawCircle(e, er * 1.2f, edge);
        }
    }

    /// <summary>
    /// Gives a at t = 0 and b at t = 1; t is not limited, so values outside that range would run
    /// past the ends.
    /// </summary>
    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>A webbed foot of four toes fanned about <paramref name="angle"/>.</summary>
    private static void Foot(SKCanvas c, SKPoint at, float angle, float size, SKPaint web, SKPaint edge)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(at);
        for (int k = 0; k < 4; k++)
        {
            // Toes lie at -0.6, -0.2, 0.2 and 0.6 radians from the given angle, so the foot is
            // symmetrical about it.
            float a = angle - 0.6f + k * 0.4f;
            var tip = new SKPoint(at.X + MathF.Cos(a) * size, at.Y + MathF.Sin(a) * size);
            path.LineTo(tip);
            if (k < 3)
            {
                float am = a + 0.2f;
                // Between two toes the outline dips to 70% of their length, halfway in angle,
                // which forms the web. The last toe has no neighbour, and the path closes back to
                // the ankle.
                path.LineTo(at.X + MathF.Cos(am) * size * 0.7f, at.Y + MathF.Sin(am) * size * 0.7f);
            }
        }
        path.Close();
        c.DrawShape(path, web);
        c.DrawShape(path, edge);
    }

    /// <summary>The phoenix gliding: wings beating wide, long plumes with eyes trailing behind.</summary>
    private static void PaintPhoenix(SKCanvas c, TableFishLook f, float phase)
    {
        float w = f.Width, h = f.Height, len = h - 2f;
        var sp = new Spine(w, len, w * 0.12f, phase);
        float room = w / 2 - 1.5f;
        // The landmarks are fractions of the length that the plumes, wings and body share, so
        // moving one keeps the parts joined.
        float headY = len * 0.08f, bodyY = len * 0.27f, rump = len * 0.42f;

        // Tail plumes.
        float plumeRoom = room - MathF.Abs(sp.Amplitude);
        for (int k = -2; k <= 2; k++)
        {
            float endX = k * plumeRoom * 0.38f;
            // The middle plume is the longest; each step outwards ends 7% of the length sooner,
            // which gives a rounded tail.
            float endY = h - 2f - MathF.Abs(k) * len * 0.07f;
            // Each plume goes down one side to its tip and returns up the other. It is 4 wide at
            // the root and its control points open it to 12 near the end.
            var plume = new List<SKPoint>()
                .Cubic(new(k * 2f - 2f, rump), new(endX * 0.4f - 4f, rump + len * 0.2f), new(endX - 6f, endY - len * 0.2f), new(endX, endY), 16)
                .Cubic(new(endX, endY), new(endX + 6f, endY - len * 0.2f), new(endX * 0.4f + 4f, rump + len * 0.2f), new(k * 2f + 2f, rump), 16);
            using var path = sp.Shape(plume);
            using var feather = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, rump), new SKPoint(0, h), [f.Back, f.Side, f.Fin.WithAlpha(220)], SKShaderTileMode.Clamp),
            };
            c.DrawShape(path, feather);
            using var vane = Stroke(Darker(f.Back, 0.3f).WithAlpha(150), 0.9f);
            c.DrawShape(path, vane);
            // The eye is placed 7% of the length short of the tip and bent by the same spine as
            // the plume, so it stays on the feather as the tail sways.
            var eye = sp.Map(endX * 0.92f, endY - len * 0.07f);
            float er = w * 0.035f;
            using var ring = Fill(f.Fin);
            c.DrawOval(new SKRect(eye.X - er * 1.2f, eye.Y - er * 1.7f, eye.X + er * 1.2f, eye.Y + er * 1.7f), ring);
            using var iris = Fill(f.Mark);
            c.DrawOval(new SKRect(eye.X - er * 0.7f, eye.Y - er * 1.1f, eye.X + er * 0.7f, eye.Y + er * 1.1f), iris);
        }

        // Wings: primaries fanned from the shoulder, opening and closing with the beat.
        float flap = 0.72f + 0.28f * MathF.Cos(phase);
        for (int side = -1; side <= 1; side += 2)
        {
            var shoulder = sp.Map(side * w * 0.07f, bodyY - len * 0.04f);
            // Counts down so that the foremost feather, k = 0, is painted last and overlaps those
            // behind it.
            for (int k = 6; k >= 0; k--)
            {
                // The foremost feather stays at -0.55 radians while the others close up towards
                // it. With the wings open the last one is at 0.65, and with flap at its lowest,
                // 0.44, at about 0.38.
                float a = -0.55f + k * 0.2f * (0.6f + 0.4f * flap);
                float dir = side > 0 ? a : MathF.PI - a;
                // Dividing by the cosine makes slanted feathers longer so that their tips reach
                // sideways about equally far. The floor of 0.4 limits this for steep angles, and
                // each feather further back is 6% shorter.
                float reach = (room - w * 0.07f) * flap * (1f - k * 0.06f) / MathF.Max(0.4f, MathF.Abs(MathF.Cos(dir)));
                // The length at which the feather would meet the top or bottom edge, less 1.5. A
                // left feather has the same sine as its right twin, so both sides are limited
                // alike.
                float fitY = MathF.Sin(dir) < 0 ? (shoulder.Y - 1.5f) / -MathF.Sin(dir) : (h - 1.5f - shoulder.Y) / MathF.Max(0.05f, MathF.Sin(dir));
                reach = MathF.Min(MathF.Min(reach, fitY), room * 1.1f);
                var leaf = Outline.Leaf(shoulder, reach, reach * 0.26f, dir, 0.4f);
                using var path = new SKPathBuilder();
                // The leaf is already in picture coordinates, so its points go straight into the
                // path and the wing does not bend with the spine.
                for (int i = 0; i < leaf.Count; i++) { if (i == 0) path.MoveTo(leaf[i]); else path.LineTo(leaf[i]); }
                path.Close();
                float t = k / 6f;
                // The gradient follows the feather from shoulder to tip, and the tip's colour
                // shifts with k, so neighbouring feathers can be told apart.
                using var paint = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(shoulder, new SKPoint(shoulder.X + MathF.Cos(dir) * reach, shoulder.Y + MathF.Sin(dir) * reach),
                        [f.Back, Mix(f.Side, f.Fin, t)], SKShaderTileMode.Clamp),
                };
                c.DrawShape(path, paint);
                using var edge = Stroke(Darker(f.Back, 0.35f).WithAlpha(170), 0.9f);
                c.DrawShape(path, edge);
            }
        }

        // Body, neck and head.
        var bodyPts = new List<SKPoint>()
            .Cubic(new(0, headY), new(w * 0.07f, headY + len * 0.04f), new(w * 0.13f, bodyY - len * 0.05f), new(w * 0.11f, bodyY + len * 0.05f))
            .Cubic(new(w * 0.11f, bodyY + len * 0.05f), new(w * 0.09f, rump - len * 0.03f), new(w * 0.04f, rump + len * 0.02f), new(0, rump + len * 0.03f))
            .Cubic(new(0, rump + len * 0.03f), new(-w * 0.04f, rump + len * 0.02f), new(-w * 0.09f, rump - len * 0.03f), new(-w * 0.11f, bodyY + len * 0.05f))
            .Cubic(new(-w * 0.11f, bodyY + len * 0.05f), new(-w * 0.13f, bodyY - len * 0.05f), new(-w * 0.07f, headY + len * 0.04f), new(0, headY));
        // Painted after wings and plumes so that it hides where they are attached.
        using var body = sp.Shape(bodyPts);
        using var plumage = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(w / 2 - w * 0.12f, 0), new SKPoint(w / 2 + w * 0.12f, 0), [Darker(f.Back, 0.15f), Lighter(f.Side, 0.1f), Darker(f.Back, 0.15f)], SKShaderTileMode.Clamp),
        };
        c.DrawShape(body, plumage);
        using var bodyEdge = Stroke(Darker(f.Back, 0.45f), 1.1f);
        c.DrawShape(body, bodyEdge);
        var head = sp.Map(0, headY + len * 0.03f);
        float hr = w * 0.065f;
        using var headPaint = Radial(new SKPoint(head.X - hr * 0.3f, head.Y - hr * 0.3f), hr * 1.4f, f.Fin, f.Back);
        // Crest plumes over the head.
        using var crest = Stroke(f.Fin, MathF.Max(1.2f, w * 0.012f));
        crest.StrokeCap = SKStrokeCap.Round;
        for (int k = -1; k <= 1; k++)
        {
            float sway = MathF.Sin(phase + k) * hr * 0.4f;
            // The crest is fixed near the head's centre and sways at its free ends, each line a
            // little out of step through the k in the sine. The head drawn next covers the roots.
            c.DrawLine(head.X + k * hr * 0.3f, head.Y + hr * 0.2f, head.X + k * hr * 1.1f + sway, head.Y + hr * 1.9f, crest);
        }
        c.DrawCircle(head, hr, headPaint);
        c.DrawCircle(head, hr, bodyEdge);
        using var beak = new SKPathBuilder();
        beak.MoveTo(head.X - hr * 0.45f, head.Y - hr * 0.7f);
        // The beak's tip is held 1.5 inside the top edge when the head lies close to it.
        beak.LineTo(head.X, MathF.Max(1.5f, head.Y - hr * 1.8f));
        beak.LineTo(head.X + hr * 0.45f, head.Y - hr * 0.7f);
        beak.Close();
        using var beakPaint = Fill(new SKColor(0xF8, 0xD0, 0x40));
        c.DrawShape(beak, beakPaint);
        using var eyeDot = Fill(new SKColor(0x10, 0x10, 0x18));
        // The minimum radius of 1 keeps the eyes visible on small pictures.
        c.DrawCircle(head.X - hr * 0.55f, head.Y - hr * 0.2f, MathF.Max(1f, hr * 0.2f), eyeDot);
        c.DrawCircle(head.X + hr * 0.55f, head.Y - hr * 0.2f, MathF.Max(1f, hr * 0.2f), eyeDot);
    }
}
