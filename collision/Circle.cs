namespace FishTable.Collision;

/// <summary>
/// A circle around its position. Rotation has no effect on it; under an uneven scale it
/// stays round and takes the larger of the two scale factors.
/// </summary>
public sealed class Circle : Shape
{
    public float Radius;

    public Circle(float x, float y, float radius) : base(x, y)
    {
        if (!(radius >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be zero or more.");
        Radius = radius;
    }

    /// <summary>Radius after scaling.</summary>
    public float WorldRadius => Radius * MathF.Max(MathF.Abs(ScaleX), MathF.Abs(ScaleY));

    public override Aabb GetBounds()
    {
        float r = WorldRadius;
        return new Aabb(X - r, Y - r, X + r, Y + r);
    }

    public override bool Contains(float px, float py)
    {
        float r = WorldRadius - Sat.TouchTolerance;
        if (r <= 0f) return false;
        float dx = px - X, dy = py - Y;
        return dx * dx + dy * dy < r * r;
    }
}
