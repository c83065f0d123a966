/*
 * Draws side-view fish that face right, each as a single still picture. Draw makes a picture of
 * the look's size and hands its canvas to Paint, which builds the fish from back to front, or
 * passes it to PaintRay when Ray is set. Positions are mostly fractions of Width and Height, so a
 * look can be resized without redrawing its curves. No state is kept between calls; the same look
 * gives the same picture.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>How one fish kind looks: body proportions, colours and markings.</summary>
public sealed class FishLook
{
    public string Name = "";
    public int Width = 160, Height = 96;
    public SKColor Back, Belly, Fin;
    /// <summary>
    /// Share of the picture's height used as the body's half-height. The clownfish leaves it at
    /// 0.38, so 90 high gives 34.2.
    /// </summary>
    public float BodyFatness = 0.38f;
    public int Stripes;
    public bool Spikes;
    public bool Spots;
    /// <summary>
    /// Selects PaintRay, which reads just the size and the three colours; fatness, stripes, spikes
    /// and spots then have no effect.
    /// </summary>
    public bool Ray;
}

/// <summary>Stylized fish drawn from a few curves; each faces right.</summary>
public static partial class FishArt
{
    /// <summary>
    /// Each entry sets its own size, so the default of 160 by 96 is not used here.
    /// </summary>
    public static readonly FishLook[] Kinds =
    [
        new() { Name = "goldfish", Width = 140, Height = 96, Back = new(0xF5, 0x8A, 0x12), Belly = new(0xFF, 0xE0, 0x70), Fin = new(0xFF, 0xB0, 0x40, 220), BodyFatness = 0.40f },
        new() { Name = "clownfish", Width = 140, Height = 90, Back = new(0xF0, 0x5A, 0x10), Belly = new(0xFF, 0xA0, 0x50), Fin = new(0x20, 0x20, 0x20, 220), Stripes = 3 },
        new() { Name = "pufferfish", Width = 130, Height = 120, Back = new(0xC8, 0xB0, 0x38), Belly = new(0xFF, 0xF4, 0xC0), Fin = new(0xE0, 0xC0, 0x50, 220), BodyFatness = 0.5f, Spikes = true, Spots = true },
        new() { Name = "shark", Width = 260, Height = 110, Back = new(0x5A, 0x70, 0x88), Belly = new(0xE8, 0xEE, 0xF4), Fin = new(0x48, 0x5C, 0x72, 240), BodyFatness = 0.26f },
        new() { Name = "lightenfish", Width = 170, Height = 90, Back = new(0x30, 0x50, 0xD0), Belly = new(0x90, 0xF0, 0xFF), Fin = new(0x60, 0xE0, 0xFF, 200), BodyFatness = 0.3f, Spots = true },
        new() { Name = "stingray", Width = 180, Height = 150, Back = new(0x7A, 0x5A, 0x9A), Belly = new(0xC8, 0xB0, 0xE0), Fin = new(0x50, 0x38, 0x70, 230), Ray = true },
    ];

    public static byte[] Draw(FishLook f) => Canvas.Png(f.Width, f.Height, c => Paint(c, f));

    public static void Paint(SKCanvas c, FishLook f)
    {
        // This overload without a phase is the still, side-on ray, separate from the one that
        // PaintTable calls.
        if (f.Ray) { PaintRay(c, f); return; }
        float w = f.Width, h = f.Height, cy = h / 2;
        float bodyLeft = w * 0.22f, bodyRight = w * 0.96f;
        float half = h * f.BodyFatness;

        // Tail.
        using var tail = new SKPathBuilder();
        // The root lies at 28% of the width, inside the body that starts at 22%, so the skin
        // painted later hides the joint.
        tail.MoveTo(bodyLeft + w * 0.06f, cy);
        tail.CubicTo(w * 0.12f, cy - h * 0.1f, w * 0.04f, cy - h * 0.42f, w * 0.02f, cy - h * 0.40f);
        tail.CubicTo(w * 0.08f, cy - h * 0.1f, w * 0.08f, cy + h * 0.1f, w * 0.02f, cy + h * 0.40f);
        tail.CubicTo(w * 0.04f, cy + h * 0.42f, w * 0.12f, cy + h * 0.1f, bodyLeft + w * 0.06f, cy);
        tail.Close();
        using var finPaint = Fill(f.Fin);
        c.DrawShape(tail, finPaint);

        // Dorsal and belly fins.
        using var dorsal = new SKPathBuilder();
        // The fins come before the body as well, so the parts of them within its outline are
        // covered.
        dorsal.MoveTo(w * 0.40f, cy - half * 0.85f);
        dorsal.CubicTo(w * 0.46f, cy - half * 1.6f, w * 0.62f, cy - half * 1.5f, w * 0.68f, cy - half * 0.8f);
        dorsal.Close();
        c.DrawShape(dorsal, finPaint);
        using var ventral = new SKPathBuilder();
        ventral.MoveTo(w * 0.48f, cy + half * 0.8f);
        ventral.CubicTo(w * 0.50f, cy + half * 1.35f, w * 0.60f, cy + half * 1.3f, w * 0.62f, cy + half * 0.75f);
        ventral.Close();
        c.DrawShape(ventral, finPaint);

        // Body: a lens shape with a back-to-belly gradient.
        using var body = new SKPathBuilder();
        body.MoveTo(bodyLeft, cy);
        // A cubic stops short of its control points: 1.25 and 1.15 of half bring the back to about
        // 0.9 of half. For the goldfish, half is 38.4 and the back rises about 34.6.
        body.CubicTo(w * 0.35f, cy - half * 1.25f, w * 0.80f, cy - half * 1.15f, bodyRight, cy);
        body.CubicTo(w * 0.80f, cy + half * 1.15f, w * 0.35f, cy + half * 1.25f, bodyLeft, cy);
        body.Close();
        using var skin = Vertical(cy - half, cy + half, f.Back, f.Belly);
        c.DrawShape(body, skin);

        c.Save();
        // Stripes are drawn over the full height and cut to the body by this clip. It must be
        // lifted before the spikes, which reach outside.
        c.ClipShape(body);
        if (f.Stripes > 0)
        {
            using var stripe = Fill(new SKColor(255, 255, 255, 235));
            using var edge = Stroke(new SKColor(20, 20, 20, 200), 3f);
            for (int i = 0; i < f.Stripes; i++)
            {
                // Stripes are centred at 0.36, 0.56 and 0.76 of the width; a fourth would land at
                // 0.96, the tip of the nose.
                float x = w * (0.36f + i * 0.2f);
                var r = new SKRect(x - w * 0.035f, 0, x + w * 0.035f, h);
                c.DrawRect(r, stripe);
                c.DrawRect(r, edge);
            }
        }
        if (f.Spots)
        {
            using var spot = Fill(new SKColor(255, 255, 255, 90));
            for (int i = 0; i < 7; i++)
            {
                // The remainders scatter seven spots without randomness: 0, 37, 24, 11 and so on
                // give x from 0.34 to 0.82 of the width.
                float x = w * (0.34f + (i * 37 % 50) / 100f);
                // The offsets run from -0.7 to -0.17 of half, so the spots stay on the back, above
                // the centre line.
                float y = cy - half * 0.7f + (i * 53 % 60) / 100f * half;
                c.DrawCircle(x, y, 3.5f + (i % 3), spot);
            }
        }
        using var shine = Vertical(cy - half, cy, new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0));
        c.DrawOval(new SKRect(w * 0.36f, cy - half * 0.95f, w * 0.86f, cy - half * 0.1f), shine);
        c.Restore();

        if (f.Spikes)
        {
            using var spike = Stroke(Darker(f.Back, 0.3f), 2.5f);
            spike.StrokeCap = SKStrokeCap.Round;
            for (int i = 0; i < 14; i++)
            {
                float a = i / 14f * 2 * MathF.PI;
                // The inner ends lie on an ellipse around 0.59 of the width whose tips, 0.22 and
                // 0.96, are those of the body; the outer ends use a larger one.
                float ex = w * 0.59f + MathF.Cos(a) * w * 0.37f, ey = cy + MathF.Sin(a) * half * 1.0f;
                float ox = w * 0.59f + MathF.Cos(a) * w * 0.44f, oy = cy + MathF.Sin(a) * half * 1.18f;
                c.DrawLine(ex, ey, ox, oy, spike);
            }
        }

        // Drawn after Restore, so the line keeps its full thickness, and after the spikes, so it
        // crosses their roots.
        using var outline = Stroke(Darker(f.Back, 0.45f), 2f);
        c.DrawShape(body, outline);

        // Gill and eye.
        using var gill = Stroke(Darker(f.Back, 0.35f), 2f);
        using var gillPath = new SKPathBuilder();
        gillPath.MoveTo(w * 0.74f, cy - half * 0.55f);
        gillPath.QuadTo(w * 0.70f, cy, w * 0.74f, cy + half * 0.55f);
        c.DrawShape(gillPath, gill);
        // The eye scales with height but is at least 4 in radius: 90 high gives 6.75.
        float ex2 = w * 0.83f, ey2 = cy - half * 0.25f, er = MathF.Max(4f, h * 0.075f);
        using var white = Fill(SKColors.White);
        c.DrawCircle(ex2, ey2, er, white);
        using var pupil = Fill(new SKColor(0x10, 0x10, 0x18));
        c.DrawCircle(ex2 + er * 0.2f, ey2, er * 0.55f, pupil);
        using var glint = Fill(SKColors.White);
        c.DrawCircle(ex2 + er * 0.35f, ey2 - er * 0.3f, er * 0.2f, glint);
    }

    private static void PaintRay(SKCanvas c, FishLook f)
    {
        float w = f.Width, h = f.Height, cy = h / 2;
        using var tail = Stroke(f.Fin, 5f);
        tail.StrokeCap = SKStrokeCap.Round;
        // The tail starts at 0.35 of the width, just inside the disc's rear point at 0.32, and is
        // drawn first so that the disc covers its root.
        c.DrawLine(w * 0.35f, cy, w * 0.02f, cy + h * 0.05f, tail);
        using var body = new SKPathBuilder();
        body.MoveTo(w * 0.98f, cy);
        // Four curves go from the nose over the upper wing tip to the rear point and back along
        // the lower one. The halves mirror each other about cy, so a change to one needs the same
        // change in the other.
        body.CubicTo(w * 0.80f, cy - h * 0.15f, w * 0.70f, h * 0.02f, w * 0.55f, h * 0.02f);
        body.CubicTo(w * 0.45f, h * 0.15f, w * 0.40f, cy - h * 0.1f, w * 0.32f, cy);
        body.CubicTo(w * 0.40f, cy + h * 0.1f, w * 0.45f, h * 0.85f, w * 0.55f, h * 0.98f);
        body.CubicTo(w * 0.70f, h * 0.98f, w * 0.80f, cy + h * 0.15f, w * 0.98f, cy);
        body.Close();
        // Light at the middle of the disc and darker outwards, reaching Back at 40% of the width.
        using var skin = Radial(new SKPoint(w * 0.68f, cy), w * 0.4f, f.Belly, f.Back);
        c.DrawShape(body, skin);
        using var outline = Stroke(Darker(f.Back, 0.4f), 2f);
        c.DrawShape(body, outline);
        using var white = Fill(SKColors.White);
        using var pupil = Fill(new SKColor(0x10, 0x10, 0x18));
        // One eye on each side of the centre line, 13.5 pixels away at height 150. Their radii are
        // fixed pixels and do not scale with the look.
        foreach (float dy in new[] { -0.09f, 0.09f })
        {
            c.DrawCircle(w * 0.84f, cy + h * dy, 5f, white);
            c.DrawCircle(w * 0.85f, cy + h * dy, 2.8f, pupil);
        }
    }
}
