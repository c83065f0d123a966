/*
 * Stores one corner and a size, and works out the far edges, centre and emptiness on each read, so
 * changing X also moves Right. Sizes are not checked: a negative Width is kept and puts Right
 * below X. Equality compares the four stored floats exactly.
 */
using System.Numerics;

namespace FishTable.Engine;

/// <summary>
/// An axis-aligned rectangle in canvas units, y pointing up: (X, Y) is the bottom-left corner.
/// </summary>
public struct RectF : IEquatable<RectF>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public RectF(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public readonly float Left => X;
    public readonly float Bottom => Y;
    public readonly float Right => X + Width;
    public readonly float Top => Y + Height;
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly bool IsEmpty => Width <= 0f || Height <= 0f;

    public static RectF FromCenter(Vector2 center, Vector2 size) =>
        new(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);

    /// <summary>
    /// All four edges count as inside, so rects that touch share their border points, and a
    /// zero-size rect still contains its corner.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Top, b.Top);
        // Rects that do not meet give a zero size instead of a negative one: spans 0..10 and
        // 20..25 yield x0 = 20, x1 = 10 and width 0, which IsEmpty reports.
        return new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public readonly bool Equals(RectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);
    public override readonly string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
