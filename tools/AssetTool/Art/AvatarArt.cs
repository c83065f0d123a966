/*
 * Draws round avatar badges from a table of looks. For each look, Draw paints a shaded disc, clips
 * to a slightly smaller circle, lets the kind's own method paint the figure, then lifts the clip
 * and lays the rim on top. The figure methods share helpers for eyes and smile and work in fixed
 * coordinates around the centre (64, 64). Within a figure the order of calls is the layering, so
 * later shapes cover earlier ones.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>
/// Selects the figure in AvatarArt.Draw. A new value needs its own case there, because a kind
/// without one yields an empty badge with background and rim.
/// </summary>
public enum AvatarKind
{
    Boy,
    Girl,
    Fish,
    Cat,
    Frog,
    Octopus,
    Crab,
}

/// <summary>One built-in avatar: what is drawn and in which colours.</summary>
public readonly record struct AvatarLook(int Number, AvatarKind Kind, SKColor Background, SKColor Main, SKColor Accent);

/// <summary>
/// The built-in player avatars: a round badge with a face, an animal or a fish, each with its own colours.
/// The pictures are "img_avatar_{n}"; players' avatar ids pick one of them.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// The figure methods have 64 and their other coordinates written out, so changing this resizes
    /// the disc and rim but does not move or scale the figures.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// What Main and Accent colour depends on the kind: skin and hair for people, body and belly
    /// for fish and frogs, fur and muzzle for cats, body and spots for the octopus, shell and smile
    /// for the crab.
    /// </summary>
    public static readonly AvatarLook[] Looks =
    [
        new(0, AvatarKind.Fish, new(0x1E, 0x5F, 0xA8), new(0xF5, 0x8A, 0x12), new(0xFF, 0xE0, 0x70)),
        new(1, AvatarKind.Boy, new(0x3C, 0x9D, 0x5A), new(0xF1, 0xC2, 0x9A), new(0x3B, 0x24, 0x14)),
        new(2, AvatarKind.Girl, new(0xC2, 0x4E, 0x8E), new(0xF6, 0xCF, 0xAE), new(0x1C, 0x12, 0x0C)),
        new(3, AvatarKind.Cat, new(0x55, 0x4C, 0xB0), new(0xF0, 0x9A, 0x3A), new(0xFF, 0xF0, 0xD8)),
        new(4, AvatarKind.Frog, new(0x1A, 0x7A, 0x80), new(0x6C, 0xC8, 0x3C), new(0xF5, 0xF0, 0xA0)),
        new(5, AvatarKind.Octopus, new(0x20, 0x3A, 0x70), new(0xE0, 0x50, 0x6A), new(0xFF, 0xC0, 0xCC)),
        new(6, AvatarKind.Boy, new(0x2A, 0x7D, 0xE1), new(0xE8, 0xB4, 0x88), new(0x1A, 0x1A, 0x1A)),
        new(7, AvatarKind.Girl, new(0xE0, 0x7A, 0x2A), new(0xF8, 0xD8, 0xB8), new(0x8A, 0x3A, 0x10)),
        new(8, AvatarKind.Fish, new(0x12, 0x3A, 0x66), new(0x30, 0x50, 0xD0), new(0x90, 0xF0, 0xFF)),
        new(9, AvatarKind.Cat, new(0x8A, 0x2B, 0x2B), new(0x70, 0x70, 0x78), new(0xE8, 0xE8, 0xF0)),
        new(10, AvatarKind.Crab, new(0x0E, 0x6E, 0x9E), new(0xE8, 0x3A, 0x22), new(0xFF, 0xB0, 0x90)),
        new(11, AvatarKind.Frog, new(0x6A, 0x3A, 0x8E), new(0xF2, 0xC8, 0x30), new(0xFF, 0xF8, 0xD0)),
        new(12, AvatarKind.Octopus, new(0x2E, 0x8A, 0x4E), new(0x9A, 0x5A, 0xD8), new(0xE0, 0xC8, 0xFF)),
        new(13, AvatarKind.Boy, new(0xB0, 0x30, 0x50), new(0xC8, 0x8A, 0x60), new(0xE8, 0xC0, 0x40)),
    ];

    /// <summary>
    /// The invariant culture keeps the name the same whatever the machine's regional settings.
    /// </summary>
    public static string Name(int number) => "img_avatar_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] Draw(AvatarLook look) => Png(Size, Size, c =>
    {
        // The disc's radius is 60, which leaves a 4-pixel margin for the part of the rim that
        // reaches beyond it.
        const float mid = Size / 2f, radius = Size / 2f - 4;
        // The gradient's centre sits up and to the left of the middle, so the disc looks lit from
        // there.
        using var bg = Radial(new SKPoint(mid - 18, mid - 22), radius * 1.4f, Lighter(look.Background, 0.35f), Darker(look.Background, 0.3f));
        c.DrawCircle(mid, mid, radius, bg);
        c.Save();
        float r = radius - 2;
        // A square of side 116 with corner radii of 58 is a circle. It trims figures that run past
        // the badge, such as the shoulders that reach down to y 150.
        c.ClipRoundRect(new SKRoundRect(new SKRect(mid - r, mid - r, mid + r, mid + r), r, r), antialias: true);
        switch (look.Kind)
        {
            case AvatarKind.Boy: Person(c, look, longHair: false); break;
            case AvatarKind.Girl: Person(c, look, longHair: true); break;
            case AvatarKind.Fish: Fish(c, look); break;
            case AvatarKind.Cat: Cat(c, look); break;
            case AvatarKind.Frog: Frog(c, look); break;
            case AvatarKind.Octopus: Octopus(c, look); break;
            case AvatarKind.Crab: Crab(c, look); break;
        }
        // The clip must end before the rim is drawn: the rim's stroke reaches radius 61.5, and the
        // clip at 58 would cut its outer part away.
        c.Restore();
        using var rim = Stroke(new SKColor(0xFF, 0xD8, 0x6B), 5f);
        c.DrawCircle(mid, mid, radius - 1, rim);
        // This thin line covers radii 54.75 to 56.25, just inside the rim's inner edge at 56.5.
        using var inner = Stroke(new SKColor(0x7A, 0x4E, 0x08, 160), 1.5f);
        c.DrawCircle(mid, mid, radius - 4.5f, inner);
    });

    /// <summary>
    /// Places two eyes at 64 - spread and 64 + spread. Pupil and glint scale with size and shift
    /// the same way in both eyes, so the eyes look in one direction. The pupil's far edge lies
    /// about 0.73 of size from the eye's centre, so it stays inside the white.
    /// </summary>
    private static void Eyes(SKCanvas c, float y, float spread, float size, SKColor white)
    {
        using var w = Fill(white);
        using var pupil = Fill(new SKColor(0x18, 0x18, 0x20));
        using var glint = Fill(SKColors.White);
        foreach (float x in new[] { 64 - spread, 64 + spread })
        {
            c.DrawCircle(x, y, size, w);
            c.DrawCircle(x + size * 0.15f, y + size * 0.1f, size * 0.55f, pupil);
            c.DrawCircle(x + size * 0.35f, y - size * 0.2f, size * 0.2f, glint);
        }
    }

    /// <summary>
    /// Here y is the middle of the oval the arc is cut from, not the mouth line. Angles run
    /// clockwise from the right, so 20 to 160 degrees is the lower curve, and its lowest point is y
    /// + 0.6 * width: y 74 with width 10 dips to 80.
    /// </summary>
    private static void Smile(SKCanvas c, float y, float width, SKColor color)
    {
        using var mouth = Stroke(color, 3f);
        mouth.StrokeCap = SKStrokeCap.Round;
        c.DrawArc(new SKRect(64 - width, y - width * 0.6f, 64 + width, y + width * 0.6f), 20, 140, false, mouth);
    }

    private static void Person(SKCanvas c, AvatarLook look, bool longHair)
    {
        using var hair = Fill(look.Accent);
        // Long hair is painted first so that the shoulders, neck and face cover it and it shows
        // around them.
        if (longHair) c.DrawRoundRect(new SKRect(26, 34, 102, 122), 30, 30, hair);
        // shoulders
        using var shirt = Vertical(96, 128, Lighter(look.Background, 0.5f), Darker(look.Background, 0.1f));
        c.DrawOval(new SKRect(22, 100, 106, 150), shirt);
        using var skin = Radial(new SKPoint(56, 58), 44, Lighter(look.Main, 0.2f), Darker(look.Main, 0.12f));
        // The neck spans y 84 to 104 to bridge the gap between the chin at 92 and the top of the
        // shoulders at 100.
        c.DrawRect(new SKRect(55, 84, 73, 104), skin);
        c.DrawOval(new SKRect(36, 30, 92, 92), skin);
        // hair on top
        c.DrawArc(new SKRect(33, 24, 95, 74), 180, 180, true, hair);
        // Short hair gets a fringe left of centre. It ends at y 48, above the eyes, whose tops are
        // at 56.5.
        if (!longHair) c.DrawOval(new SKRect(38, 26, 70, 48), hair);
        Eyes(c, 62, 11, 5.5f, SKColors.White);
        // The low alpha lets the skin's shading show through the blush.
        using var cheek = Fill(new SKColor(0xFF, 0x70, 0x70, 70));
        c.DrawCircle(44, 74, 5, cheek);
        c.DrawCircle(84, 74, 5, cheek);
        Smile(c, 74, 10, new SKColor(0x8A, 0x30, 0x20));
    }

    /// <summary>
    /// Reuses the fish painter with a look made from the avatar's colours: Main for the back, a
    /// darker Main for the fins and Accent for the belly.
    /// </summary>
    private static void Fish(SKCanvas c, AvatarLook look)
    {
        var f = new FishLook { Name = "avatar", Width = 120, Height = 80, Back = look.Main, Belly = look.Accent, Fin = Darker(look.Main, 0.2f), BodyFatness = 0.4f, Spots = true };
        c.Save();
        // Shifts the 120 by 80 fish area so that its middle falls at (66, 66), close to the
        // badge's centre.
        c.Translate(6, 26);
        FishArt.Paint(c, f);
        c.Restore();
        // Drawn after the Restore, so the bubbles are placed in badge coordinates and not in the
        // shifted ones of the fish.
        using var bubble = Stroke(new SKColor(255, 255, 255, 150), 2f);
        c.DrawCircle(100, 28, 6, bubble);
        c.DrawCircle(110, 44, 3.5f, bubble);
    }

    private static void Cat(SKCanvas c, AvatarLook look)
    {
        using var fur = Radial(new SKPoint(56, 60), 50, Lighter(look.Main, 0.25f), Darker(look.Main, 0.15f));
        // Multiplying x offsets by side mirrors the ear about x 64: the tip is at 28 on the left
        // and 100 on the right. The head is painted afterwards and hides the ears' inner corners.
        foreach (int side in new[] { -1, 1 })
        {
            using var ear = new SKPathBuilder();
            ear.MoveTo(64 + side * 14, 42);
            ear.LineTo(64 + side * 36, 18);
            ear.LineTo(64 + side * 38, 56);
            ear.Close();
            c.DrawShape(ear, fur);
        }
        c.DrawOval(new SKRect(26, 34, 102, 106), fur);
        using var muzzle = Fill(look.Accent);
        c.DrawOval(new SKRect(46, 70, 82, 98), muzzle);
        Eyes(c, 62, 15, 7f, new SKColor(0xE8, 0xF8, 0x90));
        using var nose = Fill(new SKColor(0xE0, 0x60, 0x80));
        c.DrawCircle(64, 76, 3.5f, nose);
        using var whisker = Stroke(new SKColor(0x30, 0x20, 0x10, 180), 1.5f);
        // The three whiskers on each side fan out: they start 3 pixels apart, at y 79, 82 and 85,
        // and end 7 apart, at 71, 78 and 85.
        foreach (int side in new[] { -1, 1 })
            for (int i = -1; i <= 1; i++)
                c.DrawLine(64 + side * 12, 82 + i * 3, 64 + side * 34, 78 + i * 7, whisker);
        Smile(c, 82, 6, new SKColor(0x50, 0x28, 0x18));
    }

    private static void Frog(SKCanvas c, AvatarLook look)
    {
        using var skin = Radial(new SKPoint(56, 70), 56, Lighter(look.Main, 0.25f), Darker(look.Main, 0.2f));
        c.DrawOval(new SKRect(20, 50, 108, 116), skin);
        // These bumps are centred at x 44 and 84, where a spread of 20 puts the eyes below; move
        // both together.
        c.DrawCircle(44, 48, 16, skin);
        c.DrawCircle(84, 48, 16, skin);
        using var belly = Fill(look.Accent);
        c.DrawOval(new SKRect(40, 82, 88, 118), belly);
        Eyes(c, 46, 20, 9f, SKColors.White);
        using var mouth = Stroke(Darker(look.Main, 0.55f), 3f);
        mouth.StrokeCap = SKStrokeCap.Round;
        // Drawn directly because this mouth is flatter than Smile's fixed ratio: half-width 26
        // with half-height 12, where Smile would give 15.6.
        c.DrawArc(new SKRect(38, 56, 90, 80), 15, 150, false, mouth);
    }

    private static void Octopus(SKCanvas c, AvatarLook look)
    {
        using var skin = Vertical(20, 118, Lighter(look.Main, 0.2f), Darker(look.Main, 0.2f));
        using var arm = Stroke(look.Main, 11f);
        arm.StrokeCap = SKStrokeCap.Round;
        for (int i = 0; i < 6; i++)
        {
            // Spreads six arms evenly from x 30 to 98, the left and right edges of the body.
            float x = 30 + i * 13.6f;
            using var path = new SKPathBuilder();
            // Each arm's root is pulled 30 percent towards the middle, so the outer ones start at
            // about 40 and 88, where the body painted later covers them.
            path.MoveTo(x + (64 - x) * 0.3f, 78);
            path.CubicTo(x - 6, 96, x + 10, 108, x - 2, 124);
            using var shape = path.Snapshot();
            c.DrawPath(shape, arm);
        }
        c.DrawOval(new SKRect(30, 22, 98, 92), skin);
        using var spot = Fill(look.Accent.WithAlpha(140));
        c.DrawCircle(48, 38, 5, spot);
        c.DrawCircle(80, 34, 4, spot);
        c.DrawCircle(72, 46, 3, spot);
        Eyes(c, 62, 13, 7f, SKColors.White);
        Smile(c, 76, 7, Darker(look.Main, 0.6f));
    }

    private static void Crab(SKCanvas c, AvatarLook look)
    {
        using var shell = Radial(new SKPoint(58, 70), 50, Lighter(look.Main, 0.25f), Darker(look.Main, 0.2f));
        using var leg = Stroke(Darker(look.Main, 0.1f), 5f);
        leg.StrokeCap = SKStrokeCap.Round;
        // Legs and claws come before the shell, which then hides the joints of the claw arms and
        // the upper legs.
        foreach (int side in new[] { -1, 1 })
        {
            for (int i = 0; i < 3; i++) c.DrawLine(64 + side * 26, 82 + i * 8, 64 + side * 50, 92 + i * 12, leg);
            c.DrawLine(64 + side * 24, 66, 64 + side * 36, 44, leg);
            c.DrawCircle(64 + side * 38, 36, 12, shell);
            // A small disc in the flat background colour bites into the top of the claw, so it
            // looks open; it must follow the claw.
            using var notch = Fill(look.Background);
            c.DrawCircle(64 + side * 38, 26, 5, notch);
        }
        c.DrawOval(new SKRect(32, 58, 96, 104), shell);
        using var stalk = Stroke(Darker(look.Main, 0.1f), 4f);
        // The stalks lean outwards and end at y 48, so the eye whites centred at 46 cover their
        // tips.
        c.DrawLine(54, 62, 52, 48, stalk);
        c.DrawLine(74, 62, 76, 48, stalk);
        using var white = Fill(SKColors.White);
        using var pupil = Fill(new SKColor(0x18, 0x18, 0x20));
        c.DrawCircle(52, 46, 6, white);
        c.DrawCircle(76, 46, 6, white);
        c.DrawCircle(53, 47, 3, pupil);
        c.DrawCircle(77, 47, 3, pupil);
        Smile(c, 82, 9, look.Accent);
    }
}
