namespace FishTable.Collision;

/// <summary>
/// Separating-axis overlap tests between convex polygons and circles.
/// <para>
/// Touching does not count: two shapes overlap only when they press into each other by more
/// than <see cref="TouchTolerance"/> along every axis. Shapes that share an edge or a corner,
/// or that miss each other by any distance, do not overlap. The tolerance soaks up the
/// rounding of turned shapes, whose corners are never exact in floats.
/// </para>
/// Every test returns whether the shapes overlap. A result record, when given, is cleared
/// first and filled only on an overlap. Nothing is allocated.
/// </summary>
public static class Sat
{
    /// <summary>Penetration, in world units, at or below which shapes count as merely touching.</summary>
    public const float TouchTolerance = 1e-4f;

    /// <summary>Tests any two shapes, choosing the test by their kinds.</summary>
    public static bool Test(Shape a, Shape b, CollisionResult? result = null)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a is Polygon pa)
        {
            if (b is Polygon pb) return TestPolygonPolygon(pa, pb, result);
            if (b is Circle cb) return TestPolygonCircle(pa, cb, result);
        }
        else if (a is Circle ca)
        {
            if (b is Polygon pb) return TestCirclePolygon(ca, pb, result);
            if (b is Circle cb) return TestCircleCircle(ca, cb, result);
        }
        throw new NotSupportedException($"No overlap test for {a.GetType().Name} against {b.GetType().Name}.");
    }

    public static bool TestPolygonPolygon(Polygon a, Polygon b, CollisionResult? result = null)
    {
        result?.Clear();
        a.Refresh();
        b.Refresh();
        float dx = b.X - a.X, dy = b.Y - a.Y;
        var acc = new Accumulator();

        if (!TestAxesOf(a, a, b, dx, dy, ref acc)) return false;
        if (!TestAxesOf(b, a, b, dx, dy, ref acc)) return false;
        // Two shapes without a single usable edge (points) have no area to share.
        if (!acc.Tested) return false;

        result?.Set(a, b, acc.Best, acc.NormalX, acc.NormalY, acc.AInB, acc.BInA);
        return true;
    }

    public static bool TestCirclePolygon(Circle c, Polygon p, CollisionResult? result = null)
    {
        result?.Clear();
        p.Refresh();
        float cx = c.X - p.X, cy = c.Y - p.Y;
        float r = c.WorldRadius;
        float[] px = p.RelX, py = p.RelY, nxs = p.NormalXs, nys = p.NormalYs;
        int n = px.Length;
        var acc = new Accumulator();

        for (int i = 0; i < n; i++)
        {
            float nx = nxs[i], ny = nys[i];
            if (nx == 0f && ny == 0f) continue;
            if (!TestCircleAxis(cx, cy, r, px, py, nx, ny, ref acc)) return false;
        }

        // The remaining candidate axis runs from the circle's centre to the nearest corner;
        // it separates a circle lying off a corner, where no edge normal does.
        int nearest = 0;
        float nearestD2 = float.MaxValue;
        bool polygonInCircle = true;
        float r2 = r * r;
        for (int i = 0; i < n; i++)
        {
            float ex = px[i] - cx, ey = py[i] - cy;
            float d2 = ex * ex + ey * ey;
            if (d2 < nearestD2) { nearestD2 = d2; nearest = i; }
            if (d2 > r2) polygonInCircle = false;
        }
        float ax = 1f, ay = 0f;
        if (nearestD2 > 0f)
        {
            float d = MathF.Sqrt(nearestD2);
            ax = (px[nearest] - cx) / d;
            ay = (py[nearest] - cy) / d;
        }
        if (!TestCircleAxis(cx, cy, r, px, py, ax, ay, ref acc)) return false;

        result?.Set(c, p, acc.Best, acc.NormalX, acc.NormalY, acc.AInB, polygonInCircle);
        return true;
    }

    public static bool TestPolygonCircle(Polygon p, Circle c, CollisionResult? result = null)
    {
        if (!TestCirclePolygon(c, p, result)) return false;
        if (result != null)
        {
            bool circleInPolygon = result.AInB;
            result.Set(p, c, result.Overlap, -result.NormalX, -result.NormalY, result.BInA, circleInPolygon);
        }
        return true;
    }

    public static bool TestCircleCircle(Circle a, Circle b, CollisionResult? result = null)
    {
        result?.Clear();
        float ra = a.WorldRadius, rb = b.WorldRadius;
        float reach = ra + rb - TouchTolerance;
        if (reach <= 0f) return false;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        float d2 = dx * dx + dy * dy;
        if (d2 >= reach * reach) return false;
        if (result != null)
        {
            float d = MathF.Sqrt(d2);
            float nx = 1f, ny = 0f;
            if (d > 0f) { nx = dx / d; ny = dy / d; }
            result.Set(a, b, ra + rb - d, nx, ny, ra <= rb && d <= rb - ra, rb <= ra && d <= ra - rb);
        }
        return true;
    }

    public static bool PointInPolygon(float x, float y, Polygon p) => p.Contains(x, y);

    public static bool PointInCircle(float x, float y, Circle c) => c.Contains(x, y);

    /// <summary>Running minimum over the axes tested so far, plus the containment flags.</summary>
    private struct Accumulator
    {
        public float Best;
        public float NormalX;
        public float NormalY;
        public bool AInB;
        public bool BInA;
        public bool Tested;

        public Accumulator()
        {
            Best = float.MaxValue;
            AInB = true;
            BInA = true;
        }

        /// <summary>Takes in one axis; false when it separates the two intervals.</summary>
        public bool Add(float minA, float maxA, float minB, float maxB, float nx, float ny)
        {
            float o1 = maxA - minB; // push B forward along the axis by this much
            float o2 = maxB - minA; // or backward by this much
            if (o1 <= TouchTolerance || o2 <= TouchTolerance) return false;
            Tested = true;
            if (minA < minB || maxA > maxB) AInB = false;
            if (minB < minA || maxB > maxA) BInA = false;
            if (o1 < o2)
            {
                if (o1 < Best) { Best = o1; NormalX = nx; NormalY = ny; }
            }
            else if (o2 < Best)
            {
                Best = o2; NormalX = -nx; NormalY = -ny;
            }
            return true;
        }
    }

    private static bool TestAxesOf(Polygon owner, Polygon a, Polygon b, float dx, float dy, ref Accumulator acc)
    {
        float[] nxs = owner.NormalXs, nys = owner.NormalYs;
        for (int i = 0; i < nxs.Length; i++)
        {
            float nx = nxs[i], ny = nys[i];
            if (nx == 0f && ny == 0f) continue;
            Project(a.RelX, a.RelY, 0f, 0f, nx, ny, out float minA, out float maxA);
            Project(b.RelX, b.RelY, dx, dy, nx, ny, out float minB, out float maxB);
            if (!acc.Add(minA, maxA, minB, maxB, nx, ny)) return false;
        }
        return true;
    }

    private static bool TestCircleAxis(float cx, float cy, float r, float[] px, float[] py, float nx, float ny, ref Accumulator acc)
    {
        float c = cx * nx + cy * ny;
        Project(px, py, 0f, 0f, nx, ny, out float minP, out float maxP);
        return acc.Add(c - r, c + r, minP, maxP, nx, ny);
    }

    private static void Project(float[] xs, float[] ys, float ox, float oy, float nx, float ny, out float min, out float max)
    {
        float offset = ox * nx + oy * ny;
        min = float.MaxValue;
        max = float.MinValue;
        for (int i = 0; i < xs.Length; i++)
        {
            float d = xs[i] * nx + ys[i] * ny;
            if (d < min) min = d;
            if (d > max) max = d;
        }
        min += offset;
        max += offset;
    }
}
