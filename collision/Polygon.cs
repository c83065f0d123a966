using System.Diagnostics.CodeAnalysis;

namespace FishTable.Collision;

/// <summary>
/// A convex polygon: points in local space around the shape's position, turned and scaled
/// by the shape's transform. The transformed points, edge normals and bounds are cached and
/// rebuilt on the first query after the position, rotation, scale or points change.
/// Points may wind either way; the caller is responsible for giving a convex outline.
/// </summary>
public sealed class Polygon : Shape
{
    private float[] localX;
    private float[] localY;

    // Transformed points relative to the position (not including it), so that tests can
    // work with small numbers even far from the origin.
    private float[] relX;
    private float[] relY;

    // Unit outward normal of edge i (from point i to point i + 1); (0, 0) for an edge of length 0.
    private float[] normalX;
    private float[] normalY;

    private float relMinX, relMinY, relMaxX, relMaxY;
    private bool hasArea;

    // Farthest local point from the position, before scale: every transformed point lies within
    // this distance times the larger scale factor, whatever the rotation.
    private float localRadius;

    public Polygon(float x, float y, ReadOnlySpan<(float X, float Y)> points) : base(x, y)
    {
        if (points.Length == 0) throw new ArgumentException("A polygon needs at least one point.", nameof(points));
        Allocate(points.Length);
        CopyPoints(points);
        Recalc();
    }

    /// <summary>
    /// A rectangle at (x, y). Centred: corners (−w/2, −h/2), (w/2, −h/2), (w/2, h/2), (−w/2, h/2)
    /// around the position; otherwise (0, 0), (w, 0), (w, h), (0, h) from it.
    /// </summary>
    public static Polygon Rectangle(float x, float y, float width, float height, bool centred = true)
    {
        var rect = new Polygon(x, y, [(0f, 0f), (0f, 0f), (0f, 0f), (0f, 0f)]);
        rect.WriteRectangle(width, height, centred);
        rect.Recalc();
        return rect;
    }

    public int Count => localX.Length;

    public float LocalX(int i) => localX[i];
    public float LocalY(int i) => localY[i];

    /// <summary>World position of point i, after rotation, scale and position.</summary>
    public float WorldX(int i) { Refresh(); return X + relX[i]; }
    public float WorldY(int i) { Refresh(); return Y + relY[i]; }

    /// <summary>Unit outward normal of the edge from point i to point i + 1, in world orientation.</summary>
    public float EdgeNormalX(int i) { Refresh(); return normalX[i]; }
    public float EdgeNormalY(int i) { Refresh(); return normalY[i]; }

    /// <summary>
    /// Replaces the local points. Arrays are reused when the count stays the same.
    /// </summary>
    public void SetPoints(ReadOnlySpan<(float X, float Y)> points)
    {
        if (points.Length == 0) throw new ArgumentException("A polygon needs at least one point.", nameof(points));
        if (points.Length != localX.Length)
        {
            Allocate(points.Length);
        }
        CopyPoints(points);
        Dirty = true;
    }

    [MemberNotNull(nameof(localX), nameof(localY), nameof(relX), nameof(relY), nameof(normalX), nameof(normalY))]
    private void Allocate(int count)
    {
        localX = new float[count];
        localY = new float[count];
        relX = new float[count];
        relY = new float[count];
        normalX = new float[count];
        normalY = new float[count];
    }

    private void CopyPoints(ReadOnlySpan<(float X, float Y)> points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            localX[i] = points[i].X;
            localY[i] = points[i].Y;
        }
        MeasureRadius();
    }

    private void MeasureRadius()
    {
        float r2 = 0f;
        for (int i = 0; i < localX.Length; i++)
        {
            float d2 = localX[i] * localX[i] + localY[i] * localY[i];
            if (d2 > r2) r2 = d2;
        }
        localRadius = MathF.Sqrt(r2);
    }

    /// <summary>
    /// Rewrites the four corners of this rectangle in place, in the builder's order.
    /// Position, rotation and scale stay. The transformed corners are deliberately left as
    /// they are: the new size takes effect at the next position, rotation or scale change
    /// (a moving fish sets its position every step), or at once through <see cref="Recalc"/>.
    /// </summary>
    public void updateRectangle(float width, float height, bool centred = true)
    {
        if (localX.Length != 4) throw new InvalidOperationException($"Only a four-cornered rectangle can be resized; this polygon has {localX.Length} points.");
        // Bring the cache up to date with the old corners first, so that a move made just
        // before the resize is not turned into a resize as well.
        Refresh();
        WriteRectangle(width, height, centred);
    }

    /// <summary>Rebuilds the cached world data now from the current points and transform.</summary>
    public void Recalc()
    {
        float rad = rotation_rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float sx = ScaleX, sy = ScaleY;
        int n = localX.Length;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float px = localX[i] * sx, py = localY[i] * sy;
            float rx = cos * px - sin * py;
            float ry = sin * px + cos * py;
            relX[i] = rx;
            relY[i] = ry;
            if (rx < minX) minX = rx;
            if (rx > maxX) maxX = rx;
            if (ry < minY) minY = ry;
            if (ry > maxY) maxY = ry;
        }
        relMinX = minX; relMinY = minY; relMaxX = maxX; relMaxY = maxY;

        // Twice the signed area tells the winding; normals are flipped to point outward.
        float area2 = 0f;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            area2 += relX[i] * relY[j] - relX[j] * relY[i];
        }
        float side = area2 >= 0f ? 1f : -1f;
        hasArea = area2 != 0f;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            float ex = relX[j] - relX[i], ey = relY[j] - relY[i];
            float len = MathF.Sqrt(ex * ex + ey * ey);
            if (len > 0f)
            {
                // For counter-clockwise points the outward normal is the edge turned clockwise.
                normalX[i] = side * ey / len;
                normalY[i] = -side * ex / len;
            }
            else
            {
                normalX[i] = 0f;
                normalY[i] = 0f;
            }
        }
        Dirty = false;
    }

    public override Aabb GetBounds()
    {
        Refresh();
        return new Aabb(X + relMinX, Y + relMinY, X + relMaxX, Y + relMaxY);
    }

    /// <summary>
    /// The cached bounds when they are up to date; otherwise a square around the position from the
    /// farthest point and the larger scale factor, without turning a single point. The next exact
    /// test rebuilds from the same points and transform, so its shape lies inside.
    /// </summary>
    public override Aabb GetLooseBounds()
    {
        if (!IsDirty)
            return new Aabb(X + relMinX, Y + relMinY, X + relMaxX, Y + relMaxY);
        // A little room for the rounding of the rotation, which may lengthen a point by a few ulps.
        float r = localRadius * MathF.Max(MathF.Abs(ScaleX), MathF.Abs(ScaleY)) * 1.0001f + 1e-3f;
        return new Aabb(X - r, Y - r, X + r, Y + r);
    }

    public override bool Contains(float px, float py)
    {
        Refresh();
        if (!hasArea) return false;
        float lx = px - X, ly = py - Y;
        for (int i = 0; i < relX.Length; i++)
        {
            if (normalX[i] == 0f && normalY[i] == 0f) continue;
            float dist = normalX[i] * (lx - relX[i]) + normalY[i] * (ly - relY[i]);
            if (dist > -Sat.TouchTolerance) return false;
        }
        return true;
    }

    internal void Refresh()
    {
        if (Dirty) Recalc();
    }

    // Raw cached data for the tests in Sat; callers must have called Refresh().
    internal float[] RelX => relX;
    internal float[] RelY => relY;
    internal float[] NormalXs => normalX;
    internal float[] NormalYs => normalY;

    private void WriteRectangle(float width, float height, bool centred)
    {
        if (centred)
        {
            float hw = width / 2f, hh = height / 2f;
            localX[0] = -hw; localY[0] = -hh;
            localX[1] = hw; localY[1] = -hh;
            localX[2] = hw; localY[2] = hh;
            localX[3] = -hw; localY[3] = hh;
        }
        else
        {
            localX[0] = 0f; localY[0] = 0f;
            localX[1] = width; localY[1] = 0f;
            localX[2] = width; localY[2] = height;
            localX[3] = 0f; localY[3] = height;
        }
        MeasureRadius();
    }
}
