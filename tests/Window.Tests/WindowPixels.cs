using SkiaSharp;

namespace FishTable.Tests;

/// <summary>Reading the window's last frame: canvas points to pixels, and colours compared with a tolerance.</summary>
internal static class WindowPixels
{
    /// <summary>Window pixel of a canvas point (the window is the 1280×720 canvas, y flipped).</summary>
    public static (int X, int Y) Window(float cx, float cy) => ((int)MathF.Round(cx + 640f), (int)MathF.Round(360f - cy));

    public static int Off(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    public static void Near(SKColor expected, SKColor actual, string what, int tolerance = 10) =>
        Assert.True(Off(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual} (off by {Off(expected, actual)})");

    public static SKColor Tinted(SKColor c, float r, float g, float b) =>
        new((byte)MathF.Round(c.Red * r), (byte)MathF.Round(c.Green * g), (byte)MathF.Round(c.Blue * b));
}
