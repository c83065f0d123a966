namespace FishTable.Collision;

/// <summary>
/// Reusable record of one overlap test. The world keeps one and hands it to every test,
/// so nothing is allocated per test. A test clears it first and fills it only when the
/// shapes overlap.
/// </summary>
public sealed class CollisionResult
{
    /// <summary>The first and second shape of the last overlapping test.</summary>
    public Shape? A;
    public Shape? B;

    /// <summary>Smallest penetration depth, in world units.</summary>
    public float Overlap;

    /// <summary>
    /// Unit direction from A towards B along which the penetration is smallest: moving B by
    /// (OverlapX, OverlapY), or A by the opposite, makes the shapes just touch.
    /// </summary>
    public float NormalX;
    public float NormalY;

    /// <summary>Normal × Overlap.</summary>
    public float OverlapX;
    public float OverlapY;

    /// <summary>A lies wholly inside B, and B wholly inside A (both for identical shapes).</summary>
    public bool AInB;
    public bool BInA;

    public CollisionResult() => Clear();

    public void Clear()
    {
        A = null;
        B = null;
        Overlap = 0f;
        NormalX = 0f;
        NormalY = 0f;
        OverlapX = 0f;
        OverlapY = 0f;
        AInB = false;
        BInA = false;
    }

    internal void Set(Shape a, Shape b, float overlap, float nx, float ny, bool aInB, bool bInA)
    {
        A = a;
        B = b;
        Overlap = overlap;
        NormalX = nx;
        NormalY = ny;
        OverlapX = nx * overlap;
        OverlapY = ny * overlap;
        AInB = aInB;
        BInA = bInA;
    }
}
