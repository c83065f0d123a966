namespace FishTable.Collision;

/// <summary>
/// Axis-aligned box in world units, used as the cheap broad phase before an exact test.
/// Edges count: two boxes that only touch still overlap here, so the broad phase never
/// throws away a pair that the exact test could accept.
/// </summary>
public readonly struct Aabb
{
    public readonly float MinX;
    public readonly float MinY;
    public readonly float MaxX;
    public readonly float MaxY;

    public Aabb(float minX, float minY, float maxX, float maxY)
    {
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;

    public bool Overlaps(in Aabb other) =>
        MinX <= other.MaxX && other.MinX <= MaxX && MinY <= other.MaxY && other.MinY <= MaxY;

    public bool Contains(float x, float y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;

    public override string ToString() => $"[{MinX}, {MinY}] - [{MaxX}, {MaxY}]";
}
