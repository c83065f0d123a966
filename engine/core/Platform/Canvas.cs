using System.Numerics;

namespace FishTable.Engine.Platform;

/// <summary>The reference canvas every layout is written for.</summary>
public static class Canvas
{
    public const float Width = 1280f;
    public const float Height = 720f;
    public static Vector2 Size => new(Width, Height);

    /// <summary>The canvas as a rect: (-640, -360) to (640, 360).</summary>
    public static RectF Rect => new(-Width * 0.5f, -Height * 0.5f, Width, Height);
}

/// <summary>
/// Fits the reference canvas into a window of any size, keeping its aspect ratio (bars on two sides),
/// and converts between canvas units (centre origin, y up) and window pixels (top-left origin, y down).
/// Backends use it so that every backend letterboxes the same way.
/// </summary>
public readonly struct Letterbox
{
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float Scale;

    /// <summary>Window pixel position of the canvas's top-left corner.</summary>
    public readonly Vector2 Offset;

    public readonly Vector2 WindowSize;

    public Letterbox(float windowWidth, float windowHeight)
    {
        WindowSize = new Vector2(MathF.Max(1f, windowWidth), MathF.Max(1f, windowHeight));
        Scale = MathF.Min(WindowSize.X / Canvas.Width, WindowSize.Y / Canvas.Height);
        Offset = new Vector2((WindowSize.X - Canvas.Width * Scale) * 0.5f, (WindowSize.Y - Canvas.Height * Scale) * 0.5f);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(Offset.X + (canvas.X + Canvas.Width * 0.5f) * Scale, Offset.Y + (Canvas.Height * 0.5f - canvas.Y) * Scale);

    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - Offset.X) / Scale - Canvas.Width * 0.5f, Canvas.Height * 0.5f - (window.Y - Offset.Y) / Scale);

    /// <summary>A canvas rect (bottom-left origin) as a window rect (x, y of its top-left corner, y down).</summary>
    public RectF CanvasRectToWindow(RectF r)
    {
        var topLeft = CanvasToWindow(new Vector2(r.X, r.Top));
        return new RectF(topLeft.X, topLeft.Y, r.Width * Scale, r.Height * Scale);
    }
}
