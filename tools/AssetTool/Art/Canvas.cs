/*
 * Runs a drawing callback on a fresh transparent surface and returns the result as PNG bytes, and
 * supplies the paints, colour blends and shape calls that such callbacks use. Each paint helper
 * returns a new paint that the caller owns and disposes.
 */
using SkiaSharp;

namespace FishTable.AssetTool.Art;

/// <summary>Helpers to draw one picture on a transparent surface and encode it as PNG.</summary>
public static class Canvas
{
    public static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        // The canvas belongs to the surface, which is disposed on return, so a callback must not
        // keep it.
        draw(c);
        c.Flush();
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out before the encoded data is released.
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static SKPaint Stroke(SKColor color, float width) =>
        new() { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = color, StrokeWidth = width };

    /// <summary>
    /// Top and bottom are canvas coordinates, not relative to the shape. Clamp extends the end
    /// colours past them.
    /// </summary>
    public static SKPaint Vertical(float top, float bottom, SKColor a, SKColor b) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), [a, b], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Beyond the radius the outer colour continues, so a shape may be larger than the gradient.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Moves each channel the part k of its way to 255 and keeps alpha: 55 with k 0.5 becomes 155.
    /// </summary>
    public static SKColor Lighter(SKColor c, float k) => new(
        (byte)Math.Min(255, c.Red + (255 - c.Red) * k),
        (byte)Math.Min(255, c.Green + (255 - c.Green) * k),
        (byte)Math.Min(255, c.Blue + (255 - c.Blue) * k), c.Alpha);

    /// <summary>The colour a part <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>, alpha too.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Scales each channel towards black and keeps alpha: 200 with k 0.5 becomes 100. Expects k
    /// from 0 to 1.
    /// </summary>
    public static SKColor Darker(SKColor c, float k) => new(
        (byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);
}

/// <summary>Draws path builders straight away, taking a snapshot for each use.</summary>
public static class ShapeExtensions
{
    public static void DrawShape(this SKCanvas c, SKPathBuilder shape, SKPaint paint)
    {
        using var path = shape.Snapshot();
        c.DrawPath(path, paint);
    }

    /// <summary>
    /// The clip stays until the canvas is restored, so call Save before it and Restore after the
    /// clipped drawing.
    /// </summary>
    public static void ClipShape(this SKCanvas c, SKPathBuilder shape)
    {
        using var path = shape.Snapshot();
        c.ClipPath(path, antialias: true);
    }
}
