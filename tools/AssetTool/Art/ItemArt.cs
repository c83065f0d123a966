/*
 * Paints three pictures with SkiaSharp and returns each as the bytes that Png produces from a
 * canvas size and a drawing callback. CoinFace is a separate public method, so the same face can
 * also be drawn on a canvas the caller supplies. Shapes go down back to front, so the order of
 * draw calls decides what stays visible, and coordinates are fixed pixels that must change along
 * with the size.
 */
using SkiaSharp;
using static FishTable.AssetTool.Art.Canvas;

namespace FishTable.AssetTool.Art;

/// <summary>Coin, bullet and gun.</summary>
public static partial class ItemArt
{
    public static byte[] Coin() => Png(64, 64, CoinFace);

    /// <summary>The coin's face on a 64-pixel square: rim, face and star.</summary>
    public static void CoinFace(SKCanvas c)
    {
        using var rim = Radial(new SKPoint(26, 24), 40, new SKColor(0xFF, 0xF0, 0x9A), new SKColor(0xC8, 0x84, 0x10));
        c.DrawCircle(32, 32, 29, rim);
        using var face = Radial(new SKPoint(28, 26), 30, new SKColor(0xFF, 0xE2, 0x5C), new SKColor(0xE0, 0xA0, 0x18));
        c.DrawCircle(32, 32, 22, face);
        using var edge = Stroke(new SKColor(0x8A, 0x55, 0x05), 2f);
        c.DrawCircle(32, 32, 29, edge);
        c.DrawCircle(32, 32, 22, edge);
        // A five-pointed star on the face.
        using var star = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            // Even steps are the tips and odd steps the notches, so ten points 36 degrees apart
            // make five arms.
            float r = i % 2 == 0 ? 13f : 5.5f;
            // Y grows downwards, so starting at minus a quarter turn puts the first tip at the
            // top, at (32, 20).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(32 + r * MathF.Cos(a), 33 + r * MathF.Sin(a));
            if (i == 0) star.MoveTo(p); else star.LineTo(p);
        }
        star.Close();
        using var starPaint = Fill(new SKColor(0xB8, 0x70, 0x08));
        c.DrawShape(star, starPaint);
    }

    public static byte[] Bullet() => Png(32, 56, c =>
    {
        using var glow = Radial(new SKPoint(16, 22), 20, new SKColor(0xFF, 0xF6, 0xB0, 180), new SKColor(0xFF, 0xA0, 0x20, 0));
        c.DrawOval(new SKRect(0, 0, 32, 56), glow);
        using var body = Vertical(6, 50, new SKColor(0xFF, 0xFF, 0xE0), new SKColor(0xFF, 0x9A, 0x1A));
        var r = new SKRect(10, 6, 22, 50);
        // The corner radius is half the 12-pixel width, which makes both ends semicircles.
        c.DrawRoundRect(r, 6, 6, body);
    });

    public static byte[] Gun() => Png(96, 160, c =>
    {
        // Barrel pointing up (towards the top of the picture).
        using var barrel = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(30, 0), new SKPoint(66, 0),
                [new SKColor(0x5A, 0x6B, 0x80), new SKColor(0xD8, 0xE4, 0xF0), new SKColor(0x4A, 0x58, 0x6A)],
                [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        // The gradient's bright stop falls at x = 30 + 0.45 * 36, about 46, just left of the
        // barrel's middle at 48.
        c.DrawRoundRect(new SKRect(32, 8, 64, 112), 8, 8, barrel);
        using var muzzle = Fill(new SKColor(0xF2, 0xB8, 0x2E));
        c.DrawRoundRect(new SKRect(28, 4, 68, 20), 5, 5, muzzle);
        using var ring = Fill(new SKColor(0xF2, 0xB8, 0x2E));
        c.DrawRect(new SKRect(31, 60, 65, 68), ring);
        // Round base.
        using var baseP = Radial(new SKPoint(40, 118), 48, new SKColor(0xFF, 0xD7, 0x6A), new SKColor(0xA8, 0x62, 0x08));
        // Spans y 90 to 158 and so hides the barrel's lower end at 112.
        c.DrawCircle(48, 124, 34, baseP);
        using var rim = Stroke(new SKColor(0x6A, 0x3C, 0x04), 3f);
        c.DrawCircle(48, 124, 34, rim);
        using var gem = Radial(new SKPoint(44, 120), 14, new SKColor(0x9A, 0xE6, 0xFF), new SKColor(0x10, 0x5A, 0xB0));
        c.DrawCircle(48, 124, 12, gem);
    });
}
