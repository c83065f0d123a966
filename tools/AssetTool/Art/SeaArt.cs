using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>The sea background, its light rays and bubbles.</summary>
public static class SeaArt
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
        for (int i = 0; i < xs.Length; i++)
        {
            using var ray = new SKPathBuilder();
            float x = xs[i], w = widths[i];
            ray.MoveTo(x - w * 0.3f, -10);
            ray.LineTo(x + w * 0.3f, -10);
            ray.LineTo(x + w + 140, Height * 0.85f);
            ray.LineTo(x - w + 140, Height * 0.85f);
            ray.Close();
            using var paint = Vertical(0, Height * 0.85f, new SKColor(255, 255, 255, 46), new SKColor(255, 255, 255, 0));
            c.DrawShape(ray, paint);
        }

        // A sandy sea floor with a soft dune line.
        using var floor = new SKPathBuilder();
        floor.MoveTo(0, Height);
        floor.LineTo(0, Height - 60);
        floor.CubicTo(260, Height - 95, 430, Height - 40, 700, Height - 70);
        floor.CubicTo(930, Height - 98, 1100, Height - 48, Width, Height - 75);
        floor.LineTo(Width, Height);
        floor.Close();
        using var sand = Vertical(Height - 100, Height, sandTop, sandBottom);
        c.DrawShape(floor, sand);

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
