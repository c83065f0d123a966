/*
 * Derives ten title badges from a table of metals and draws each as layered vector shapes. The
 * looks are worked out once, when the class is initialised, and Draw reads its ornaments from the
 * look it is given, without consulting the number. Layers run from back to front: wings, ribbon,
 * shield with its shine, gem, stars, crown. Coordinates are mostly offsets from the vertical
 * centre line, so left and right mirror each other.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>One title badge tier: its metal, gem, stars and ornaments.</summary>
public readonly record struct BadgeLook(int Number, SKColor Light, SKColor Dark, SKColor Gem, int Stars, bool Ribbon, bool Wings, bool Crown);

/// <summary>
/// Title badges "dh_{n}": a shield in the metal of its tier (plain, bronze, silver, gold, jade, diamond),
/// one or two stars inside a tier, a ribbon from silver up, wings from gold up and a crown on the highest.
/// </summary>
public static class BadgeArt
{
    public const int Size = 112;

    /// <summary>
    /// Indexed by tier, from 0 for plain to 5 for diamond; Make relies on this order. It must also
    /// stay above Looks, because static fields are initialised in textual order and Make reads this
    /// array.
    /// </summary>
    private static readonly (SKColor Light, SKColor Dark, SKColor Gem)[] s_metals =
    [
        (new(0xB8, 0xB8, 0xB8), new(0x60, 0x60, 0x68), new(0x8A, 0xA0, 0xB8)), // plain
        (new(0xF0, 0xB0, 0x78), new(0x8A, 0x4A, 0x1C), new(0xD0, 0x40, 0x30)), // bronze
        (new(0xF4, 0xF6, 0xFA), new(0x7C, 0x88, 0x98), new(0x30, 0x80, 0xE0)), // silver
        (new(0xFF, 0xEC, 0x8A), new(0xB8, 0x78, 0x0C), new(0xE0, 0x20, 0x40)), // gold
        (new(0xA8, 0xFF, 0xE0), new(0x18, 0x88, 0x70), new(0x20, 0xC0, 0x60)), // jade
        (new(0xE8, 0xD8, 0xFF), new(0x6A, 0x3A, 0xC8), new(0x60, 0xE8, 0xFF)), // diamond
    ];

    public static readonly BadgeLook[] Looks = Make();

    private static BadgeLook[] Make()
    {
        var looks = new BadgeLook[10];
        // Badge 0 is set apart because it has no stars, while the star formula in the loop would
        // give it two.
        looks[0] = new BadgeLook(0, s_metals[0].Light, s_metals[0].Dark, s_metals[0].Gem, 0, false, false, false);
        for (int n = 1; n < looks.Length; n++)
        {
            // Two badges share each tier: 1 and 2 are bronze, 3 and 4 silver, 5 and 6 gold, 7 and
            // 8 jade. Badge 9 alone reaches diamond.
            int tier = Math.Min(5, (n + 1) / 2);
            var m = s_metals[tier];
            // Odd numbers get one star and even ones two, so the second badge of a tier ranks
            // above the first. Badge 9 gets three stars and the crown.
            looks[n] = new BadgeLook(n, m.Light, m.Dark, m.Gem, n == 9 ? 3 : 2 - n % 2, tier >= 2, tier >= 3, n == 9);
        }
        return looks;
    }

    public static string Name(int number) => "dh_" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] Draw(BadgeLook b) => Png(Size, Size, c =>
    {
        const float mid = Size / 2f;
        // Wings and ribbon are painted before the shield, which covers their inner ends so that
        // they seem to come from behind it.
        if (b.Wings)
        {
            using var wing = Vertical(30, 86, b.Light, b.Dark);
            using var edge = Stroke(Darker(b.Dark, 0.35f), 1.5f);
            foreach (int side in new[] { -1, 1 })
            {
                using var path = new SKPathBuilder();
                // The root is 22 pixels from the centre line, well inside the shield's upper edge
                // at 32. The straight segments between the two curves cut the feather steps.
                path.MoveTo(mid + side * 22, 40);
                path.CubicTo(mid + side * 40, 26, mid + side * 54, 30, mid + side * 54, 34);
                path.LineTo(mid + side * 46, 46);
                path.LineTo(mid + side * 52, 50);
                path.LineTo(mid + side * 42, 62);
                path.LineTo(mid + side * 46, 66);
                path.CubicTo(mid + side * 36, 78, mid + side * 26, 78, mid + side * 22, 74);
                path.Close();
                c.DrawShape(path, wing);
                c.DrawShape(path, edge);
            }
        }
        if (b.Ribbon)
        {
            using var ribbon = Vertical(78, 108, Lighter(b.Gem, 0.2f), Darker(b.Gem, 0.3f));
            foreach (int side in new[] { -1, 1 })
            {
                using var tail = new SKPathBuilder();
                tail.MoveTo(mid + side * 6, 76);
                tail.LineTo(mid + side * 26, 80);
                tail.LineTo(mid + side * 32, 108);
                // This point lies higher than its neighbours at y 108 and 106, which cuts the
                // notch in the ribbon's end.
                tail.LineTo(mid + side * 22, 100);
                tail.LineTo(mid + side * 12, 106);
                tail.Close();
                c.DrawShape(tail, ribbon);
            }
        }

        // the shield
        using var shield = new SKPathBuilder();
        // The outline runs from the top middle down the right side to the tip at y 96 and back up
        // the left. The left curves are the right ones mirrored in reverse order, so a change to
        // one side needs its counterpart on the other.
        shield.MoveTo(mid, 14);
        shield.CubicTo(mid + 14, 22, mid + 26, 22, mid + 32, 20);
        shield.CubicTo(mid + 34, 50, mid + 28, 76, mid, 96);
        shield.CubicTo(mid - 28, 76, mid - 34, 50, mid - 32, 20);
        shield.CubicTo(mid - 26, 22, mid - 14, 22, mid, 14);
        shield.Close();
        using var metal = Vertical(14, 96, b.Light, b.Dark);
        c.DrawShape(shield, metal);
        using var rim = Stroke(Darker(b.Dark, 0.4f), 3f);
        c.DrawShape(shield, rim);
        c.Save();
        // Keeps the shine on the metal, as its oval begins at y 0, above the shield. The Restore
        // that follows lifts the clip before the gem, stars and crown.
        c.ClipShape(shield);
        using var shine = Fill(new SKColor(255, 255, 255, 70));
        c.DrawOval(new SKRect(mid - 40, 0, mid + 4, 56), shine);
        c.Restore();

        // the gem
        using var gem = new SKPathBuilder();
        gem.MoveTo(mid, 38);
        gem.LineTo(mid + 13, 52);
        gem.LineTo(mid, 68);
        gem.LineTo(mid - 13, 52);
        gem.Close();
        using var gemPaint = Radial(new SKPoint(mid - 4, 48), 20, Lighter(b.Gem, 0.6f), Darker(b.Gem, 0.25f));
        c.DrawShape(gem, gemPaint);
        using var gemEdge = Stroke(Darker(b.Gem, 0.5f), 1.5f);
        c.DrawShape(gem, gemEdge);

        // stars under the gem
        using var star = Fill(new SKColor(0xFF, 0xF4, 0xB0));
        using var starEdge = Stroke(new SKColor(0x8A, 0x55, 0x05), 1f);
        for (int i = 0; i < b.Stars; i++)
        {
            // Centres the row whatever its length: one star sits at x 56, two at 49 and 63, three
            // at 42, 56 and 70. A step of 14 keeps stars of outer radius 6.5 from touching.
            float x = mid + (i - (b.Stars - 1) / 2f) * 14f;
            using var s = Star(x, 80, 6.5f, 2.8f);
            c.DrawShape(s, star);
            c.DrawShape(s, starEdge);
        }

        // Comes last because the crown's base at y 18 overlaps the shield's top at 14 and must lie
        // over it.
        if (b.Crown)
        {
            using var crown = new SKPathBuilder();
            crown.MoveTo(mid - 20, 18);
            crown.LineTo(mid - 22, 2);
            crown.LineTo(mid - 10, 10);
            crown.LineTo(mid, 0);
            crown.LineTo(mid + 10, 10);
            crown.LineTo(mid + 22, 2);
            crown.LineTo(mid + 20, 18);
            crown.Close();
            using var gold = Vertical(0, 18, new SKColor(0xFF, 0xF0, 0x90), new SKColor(0xD0, 0x90, 0x10));
            c.DrawShape(crown, gold);
            using var crownEdge = Stroke(new SKColor(0x8A, 0x55, 0x05), 1.5f);
            c.DrawShape(crown, crownEdge);
        }
    });

    /// <summary>
    /// Builds a five-pointed star from ten corners that alternate between the outer and inner
    /// radius. The caller owns the builder and disposes it.
    /// </summary>
    private static SKPathBuilder Star(float cx, float cy, float outer, float inner)
    {
        var star = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts straight up and steps 36 degrees: corner 0 is at (cx, cy - outer), corner 1
            // is an inner one at -54 degrees. Without the quarter turn the first point would face
            // right.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        return star;
    }
}
