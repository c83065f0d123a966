using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>The sea background, its light rays and bubbles.</summary>
public static partial class SeaArt
{
    public const int Width = 1280, Height = 720;

    /// <summary>Colour of the water at the very top and the very bottom of the background.</summary>
    public static readonly SKColor Top = new(0x3F, 0xB8, 0xE6), Bottom = new(0x04, 0x1E, 0x4A);

    public static byte[] Background() => Background(Top, Bottom, new SKColor(0x3C, 0x5A, 0x6E, 200), new SKColor(0x1A, 0x2E, 0x40, 255));

    /// <summary>The sea in other colours: water from <paramref name="top"/> to <paramref name="bottom"/> over a floor of the given sand.</summary>
    public static byte[] Background(SKColor top, SKColor bottom, SKColor sandTop, SKColor sandBottom) => Png(Width, Height, c =>
    {
        using var water = Vertical(0, Height, top, bottom);
        c.DrawRect(0, 0, Width, Height, water);

        // Light rays fanning down from above the surface.
        float[] xs = [160, 380, 610, 820, 1060];
        float[] widths = [70, 110, 60, 120, 80];
        for (int i = 0; i < xs.Length; i++) Ray(c, xs[i], widths[i], 140, 0.85f, 46);

        // A sandy sea floor with a soft dune line.
        Floor(c, 0, sandTop, sandBottom);

        // Sea grass tufts.
        float[] grass = [90, 240, 520, 760, 990, 1190];
        using var weed = Stroke(new SKColor(0x1F, 0x7A, 0x55, 200), 7f);
        weed.StrokeCap = SKStrokeCap.Round;
        foreach (float gx in grass)
        {
            for (int k = -1; k <= 1; k++)
            {
                using var blade = new SKPathBuilder();
                blade.MoveTo(gx + k * 10, Height - 55);
                blade.CubicTo(gx + k * 10 - 18, Height - 95, gx + k * 14 + 20, Height - 125, gx + k * 20, Height - 150 - k * k * 20);
                c.DrawShape(blade, weed);
            }
        }
    });

    /// <summary>A light ray from above the surface at <paramref name="x"/>, drifting right as it fades out towards the floor.</summary>
    public static void Ray(SKCanvas c, float x, float w, float drift, float reach, byte alpha)
    {
        using var ray = new SKPathBuilder();
        ray.MoveTo(x - w * 0.3f, -10);
        ray.LineTo(x + w * 0.3f, -10);
        ray.LineTo(x + w + drift, Height * reach);
        ray.LineTo(x - w + drift, Height * reach);
        ray.Close();
        using var paint = Vertical(0, Height * reach, new SKColor(255, 255, 255, alpha), new SKColor(255, 255, 255, 0));
        c.DrawShape(ray, paint);
    }

    /// <summary>The sandy floor with its dune line, raised by <paramref name="lift"/> pixels.</summary>
    public static void Floor(SKCanvas c, float lift, SKColor top, SKColor bottom)
    {
        float h = Height - lift;
        using var floor = new SKPathBuilder();
        floor.MoveTo(0, Height);
        floor.LineTo(0, h - 60);
        floor.CubicTo(260, h - 95, 430, h - 40, 700, h - 70);
        floor.CubicTo(930, h - 98, 1100, h - 48, Width, h - 75);
        floor.LineTo(Width, Height);
        floor.Close();
        using var sand = Vertical(h - 100, Height, top, bottom);
        c.DrawShape(floor, sand);
    }

    public static byte[] Bubble() => Png(64, 64, c =>
    {
        using var body = Radial(new SKPoint(32, 32), 30, new SKColor(255, 255, 255, 20), new SKColor(180, 230, 255, 120));
        c.DrawCircle(32, 32, 28, body);
        using var rim = Stroke(new SKColor(220, 245, 255, 200), 2f);
        c.DrawCircle(32, 32, 28, rim);
        using var shine = Fill(new SKColor(255, 255, 255, 210));
        c.DrawOval(new SKRect(16, 14, 30, 24), shine);
    });
}
