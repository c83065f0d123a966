/*
 * Paints a full-screen scene background from a BackdropLook. Draw lays down water, light rays, a
 * floor and then a single kind of decoration, so later layers cover earlier ones; rays and floor
 * come from SeaArt, decorations from the private methods here. One Random, seeded by the look,
 * passes from the rays to the decoration, so the order and number of its calls decide where later
 * things land. Coordinates are pixels with y growing downwards.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>What sets one scene's background apart: its water, floor and the things scattered over it.</summary>
public readonly record struct BackdropLook(string Name, SKColor Top, SKColor Bottom, SKColor Floor, int Rays, BackdropDecor Decor, int Seed);

/// <summary>
/// Draw's switch has no default, so a new value without a case there yields only water, rays and
/// floor.
/// </summary>
public enum BackdropDecor
{
    Corals,
    Bubbles,
    Arches,
    Rocks,
    Sparkles,
}

/// <summary>
/// The full-screen backgrounds of the scene bundles, in the sea's style: a water gradient, light rays, a
/// sandy floor and one kind of decoration each (corals for the login, soft bubbles for its form, gold
/// arches for the lobby, rocks for the table, sparkles for the slot machine). Positions come from a
/// seeded generator, so the same program draws the same bytes.
/// </summary>
public static class SceneBackdropArt
{
    /// <summary>
    /// SeaArt.Ray and SeaArt.Floor measure by SeaArt's own Width and Height, so both pairs must
    /// stay equal for light and floor to fit this canvas.
    /// </summary>
    public const int Width = 1280, Height = 720;

    /// <summary>
    /// Changing the ray count also moves the corals, because each ray takes two numbers from the
    /// generator before the corals start.
    /// </summary>
    public static readonly BackdropLook Login = new("login", new(0x4C, 0xC6, 0xE8), new(0x06, 0x2A, 0x5C), new(0x3E, 0x5E, 0x70), 5, BackdropDecor.Corals, 11);
    public static readonly BackdropLook LoginForm = new("loginform", new(0x2E, 0x8F, 0xC8), new(0x05, 0x1C, 0x44), new(0x2C, 0x48, 0x60), 3, BackdropDecor.Bubbles, 12);
    public static readonly BackdropLook Lobby = new("lobby", new(0x1F, 0x6F, 0xB8), new(0x07, 0x16, 0x3A), new(0x4A, 0x3A, 0x22), 4, BackdropDecor.Arches, 13);
    public static readonly BackdropLook Table = new("vazed", new(0x2A, 0xA8, 0xD8), new(0x02, 0x18, 0x3C), new(0x36, 0x50, 0x5E), 6, BackdropDecor.Rocks, 14);
    public static readonly BackdropLook Slot = new("slot", new(0x5A, 0x3C, 0xA8), new(0x12, 0x0A, 0x38), new(0x3A, 0x26, 0x50), 3, BackdropDecor.Sparkles, 15);

    public static byte[] Draw(BackdropLook look) => Png(Width, Height, c =>
    {
        using var water = Vertical(0, Height, look.Top, look.Bottom);
        c.DrawRect(0, 0, Width, Height, water);
        var rng = new Random(look.Seed);
        for (int i = 0; i < look.Rays; i++)
        {
            // Spreads the rays evenly from 120 to Width - 120, then shifts each by -40 to 39. Five
            // rays stand 260 apart: 120, 380, 640, 900, 1160. Math.Max keeps a single ray from
            // dividing 0 by 0, which would make x NaN.
            float x = 120 + i * (Width - 240f) / Math.Max(1, look.Rays - 1) + rng.Next(-40, 40);
            SeaArt.Ray(c, x, 50 + rng.Next(0, 80), 120, 0.8f, 40);
        }
        SeaArt.Floor(c, 10, look.Floor.WithAlpha(210), Darker(look.Floor, 0.45f));

        switch (look.Decor)
        {
            case BackdropDecor.Corals: Corals(c, rng); break;
            case BackdropDecor.Bubbles: Bubbles(c, rng); break;
            case BackdropDecor.Arches: Arches(c); break;
            case BackdropDecor.Rocks: Rocks(c, rng); break;
            case BackdropDecor.Sparkles: Sparkles(c, rng); break;
        }
    });

    private static void Corals(SKCanvas c, Random rng)
    {
        SKColor[] colours = [new(0xF0, 0x6A, 0x7A), new(0xF8, 0x9A, 0x4A), new(0xC8, 0x5A, 0xD8)];
        for (int i = 0; i < 7; i++)
        {
            float x = 70 + i * 185 + rng.Next(-30, 30);
            using var branch = Stroke(colours[i % colours.Length].WithAlpha(220), 9f);
            branch.StrokeCap = SKStrokeCap.Round;
            // Five stems share one root and their tips fan out 26 pixels per step of k. The
            // outermost tips start 24 pixels lower than the middle one, before the random lift of
            // 0 to 29.
            for (int k = -2; k <= 2; k++)
            {
                using var p = new SKPathBuilder();
                p.MoveTo(x, Height - 60);
                p.CubicTo(x + k * 6, Height - 100, x + k * 22, Height - 120, x + k * 26, Height - 150 + Math.Abs(k) * 12 - rng.Next(0, 30));
                c.DrawShape(p, branch);
            }
        }
    }

    private static void Bubbles(SKCanvas c, Random rng)
    {
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Next(0, Width), y = rng.Next(40, Height - 90), r = 6 + rng.Next(0, 26);
            // The outer colour has zero alpha at the circle's own radius, so a bubble melts into
            // the water without a hard edge.
            using var glow = Radial(new SKPoint(x, y), r, new SKColor(255, 255, 255, 50), new SKColor(160, 220, 255, 0));
            c.DrawCircle(x, y, r, glow);
        }
    }

    private static void Arches(SKCanvas c)
    {
        using var gold = Stroke(new SKColor(0xFF, 0xD8, 0x6B, 170), 10f);
        using var inner = Stroke(new SKColor(0x7A, 0x4E, 0x08, 150), 3f);
        using var glow = Vertical(260, Height - 80, new SKColor(0x6F, 0xC8, 0xFF, 60), new SKColor(0x6F, 0xC8, 0xFF, 0));
        for (int i = 0; i < 3; i++)
        {
            float cx = 300 + i * 340, top = 250, w = 120;
            using var arch = new SKPathBuilder();
            arch.MoveTo(cx - w, Height - 80);
            arch.LineTo(cx - w, top + w);
            // Sweeps clockwise over the top to join the posts: the first arch runs from (180, 370)
            // over (300, 250) to (420, 370). The path stays open at the feet, so the strokes draw
            // no line there, while the fill closes itself.
            arch.ArcTo(new SKRect(cx - w, top, cx + w, top + 2 * w), 180, 180, false);
            arch.LineTo(cx + w, Height - 80);
            c.DrawShape(arch, glow);
            c.DrawShape(arch, gold);
            c.DrawShape(arch, inner);
        }
    }

    private static void Rocks(SKCanvas c, Random rng)
    {
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Next(0, Width), w = 60 + rng.Next(0, 90), h = 30 + rng.Next(0, 50);
            var r = new SKRect(x - w / 2, Height - 40 - h, x + w / 2, Height - 20);
            using var rock = Vertical(r.Top, r.Bottom, new SKColor(0x5A, 0x6E, 0x7A), new SKColor(0x22, 0x30, 0x3A));
            c.DrawOval(r, rock);
            using var moss = Fill(new SKColor(0x1F, 0x7A, 0x55, 150));
            // Moss covers the middle 60% of the rock's width, from its top edge down.
            c.DrawOval(new SKRect(r.Left + w * 0.2f, r.Top, r.Right - w * 0.2f, r.Top + h * 0.35f), moss);
        }
    }

    private static void Sparkles(SKCanvas c, Random rng)
    {
        using var star = Fill(new SKColor(0xFF, 0xE2, 0x6A, 200));
        for (int i = 0; i < 60; i++)
        {
            // A star has tips 2s from the centre and notches at half s on both axes: s = 4 gives
            // tips at 8 pixels and notches at 2. The y range keeps centres above the bottom 100
            // pixels.
            float x = rng.Next(0, Width), y = rng.Next(0, Height - 100), s = 2 + rng.Next(0, 7);
            using var p = new SKPathBuilder();
            p.MoveTo(x, y - s * 2);
            p.LineTo(x + s * 0.5f, y - s * 0.5f);
            p.LineTo(x + s * 2, y);
            p.LineTo(x + s * 0.5f, y + s * 0.5f);
            p.LineTo(x, y + s * 2);
            p.LineTo(x - s * 0.5f, y + s * 0.5f);
            p.LineTo(x - s * 2, y);
            p.LineTo(x - s * 0.5f, y - s * 0.5f);
            p.Close();
            c.DrawShape(p, star);
        }
    }
}
