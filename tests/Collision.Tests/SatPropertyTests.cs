/*
 * Checks Sat and GetBounds on random shapes against plain double-precision geometry that reads
 * world points and nothing of how Sat reaches its answer. The generators build polygons and
 * circles, and each test's Sample lambda returns true when a case agrees or lies too near touching
 * to judge. InsideDepth is the base measure: OutlinesMeet and DistanceToPolygon build on it, and
 * the tests use them as the expected answer. Samples run in parallel, so a CollisionResult has to
 * be created inside the lambda and not shared between samples.
 */
using CsCheck;
using FishTable.Collision;

namespace FishTable.Tests;

/// <summary>
/// Random convex shapes checked against independent brute-force answers.
/// Cases too close to touching for the brute force to decide are left out by margins.
/// </summary>
public class SatPropertyTests
{
    // A fixed seed keeps every run drawing the same shapes, so a failure always reproduces.
    private const string Seed = "0N0XIzNsQ0O2";

    /// <summary>
    /// In world units. A case within 0.01 of touching may go either way, because float rounding in
    /// Sat and double arithmetic here can disagree there.
    /// </summary>
    private const float Margin = 1e-2f;

    // A convex polygon: 3..7 points at sorted angles on a circle, stretched, turned and moved.
    private static readonly Gen<Polygon> GenPolygon =
        Gen.Select(
            Gen.Int[3, 7].SelectMany(n => Gen.Float[0f, 1f].Array[n]),
            Gen.Float[1f, 25f],
            Gen.Select(Gen.Float[0.3f, 2f], Gen.Float[0.3f, 2f]),
            Gen.Float[-30f, 30f],
            Gen.Float[-30f, 30f],
            Gen.Float[0f, 360f],
            (fractions, radius, scale, x, y, degrees) =>
            {
                // With sorted fractions, neighbouring points lie at least one full slot of 1/n
                // turn apart. Only the gap from the last point back to the first can shrink, to
                // 0.2 of a slot.
                Array.Sort(fractions);
                var points = new (float X, float Y)[fractions.Length];
                for (int i = 0; i < fractions.Length; i++)
                {
                    // spread the angles so no two points coincide
                    float angle = (i + fractions[i] * 0.8f) / fractions.Length * 2f * MathF.PI;
                    // Points taken in rising angle round a circle form a convex counter-clockwise
                    // polygon, and positive scales and turning keep it convex. InsideDepth and Sat
                    // both rely on convexity.
                    points[i] = (radius * MathF.Cos(angle), radius * MathF.Sin(angle));
                }
                var p = new Polygon(x, y, points) { Rotation = degrees };
                p.SetScale(scale.Item1, scale.Item2);
                return p;
            });

    /// <summary>
    /// Covers centred and corner-built rectangles, and sets the angle through rotation_rad where
    /// GenPolygon uses degrees. The range of ±7 goes past a full turn (about 6.283) both ways.
    /// </summary>
    private static readonly Gen<Polygon> GenRectangle =
        Gen.Select(Gen.Float[-30f, 30f], Gen.Float[-30f, 30f], Gen.Float[0.5f, 40f], Gen.Float[0.5f, 40f], Gen.Bool, Gen.Float[-7f, 7f],
            (x, y, w, h, centred, rad) =>
            {
                var p = Polygon.Rectangle(x, y, w, h, centred);
                p.rotation_rad = rad;
                return p;
            });

    private static readonly Gen<Polygon> GenConvex = Gen.OneOf(GenPolygon, GenRectangle);

    private static readonly Gen<Circle> GenCircle =
        Gen.Select(Gen.Float[-40f, 40f], Gen.Float[-40f, 40f], Gen.Float[0.5f, 20f], (x, y, r) => new Circle(x, y, r));

    // Independent point-in-convex-polygon with a margin, from the world points only.
    private static double InsideDepth(Polygon p, double x, double y)
    {
        // Gives the smallest signed distance to the edge lines: positive inside, zero on an edge,
        // negative outside. For a 10 × 10 square centred on the origin, (4, 0) gives 1 and (6, 0)
        // gives -1. Outside, it measures to an edge's endless line, so it is not the distance to
        // the polygon itself.
        int n = p.Count;
        double area2 = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            area2 += (double)p.WorldX(i) * p.WorldY(j) - (double)p.WorldX(j) * p.WorldY(i);
        }
        double depth = double.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            double ex = p.WorldX(j) - p.WorldX(i), ey = p.WorldY(j) - p.WorldY(i);
            double len = Math.Sqrt(ex * ex + ey * ey);
            double cross = ex * (y - p.WorldY(i)) - ey * (x - p.WorldX(i));
            // The sign of the area cancels the winding, so both point orders count inside as
            // positive. A zero-length edge would give 0/0, and Math.Min would carry the NaN to the
            // result; the generators keep points apart.
            depth = Math.Min(depth, Math.Sign(area2) * cross / len);
        }
        return depth;
    }

    /// <summary>
    /// True only if each segment's ends lie strictly on opposite sides of the other's line.
    /// Touching ends and collinear segments give a zero product and count as no crossing. For
    /// (0,0)-(2,2) and (0,2)-(2,0) the four values are 4, -4, -4 and 4, so they cross.
    /// </summary>
    private static bool ProperCross(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        static double Orient(double px, double py, double qx, double qy, double rx, double ry) =>
            (qx - px) * (ry - py) - (qy - py) * (rx - px);
        double o1 = Orient(ax, ay, bx, by, cx, cy), o2 = Orient(ax, ay, bx, by, dx, dy);
        double o3 = Orient(cx, cy, dx, dy, ax, ay), o4 = Orient(cx, cy, dx, dy, bx, by);
        return o1 * o2 < 0 && o3 * o4 < 0;
    }

    /// <summary>
    /// The corner checks run both ways so that one shape lying wholly inside the other is found,
    /// where no edges cross.
    /// </summary>
    private static bool OutlinesMeet(Polygon a, Polygon b)
    {
        for (int i = 0; i < a.Count; i++)
            if (InsideDepth(b, a.WorldX(i), a.WorldY(i)) > 0) return true;
        for (int i = 0; i < b.Count; i++)
            if (InsideDepth(a, b.WorldX(i), b.WorldY(i)) > 0) return true;
        // Two long bars crossed like a plus sign have no corner inside each other, so only the
        // edge pairs reveal them.
        for (int i = 0; i < a.Count; i++)
        {
            int i2 = (i + 1) % a.Count;
            for (int j = 0; j < b.Count; j++)
            {
                int j2 = (j + 1) % b.Count;
                if (ProperCross(a.WorldX(i), a.WorldY(i), a.WorldX(i2), a.WorldY(i2),
                                b.WorldX(j), b.WorldY(j), b.WorldX(j2), b.WorldY(j2)))
                    return true;
            }
        }
        return false;
    }

    private static double DistanceToPolygon(Polygon p, double x, double y)
    {
        if (InsideDepth(p, x, y) > 0) return 0;
        double best = double.MaxValue;
        for (int i = 0; i < p.Count; i++)
        {
            int j = (i + 1) % p.Count;
            double ax = p.WorldX(i), ay = p.WorldY(i), ex = p.WorldX(j) - ax, ey = p.WorldY(j) - ay;
            // Clamping keeps the nearest point on the edge itself. For the edge (0,0)-(10,0) and
            // the point (13,4), t is cut from 1.3 to 1 and the distance is 5, to the corner.
            double t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            double dx = ax + t * ex - x, dy = ay + t * ey - y;
            best = Math.Min(best, Math.Sqrt(dx * dx + dy * dy));
        }
        return best;
    }

    /// <summary>
    /// Text for a failing sample: local points plus position, rotation and scale are enough to
    /// rebuild the polygon by hand.
    /// </summary>
    private static string Describe(Shape s) => s switch
    {
        Circle c => $"circle ({c.X}, {c.Y}) r {c.WorldRadius}",
        Polygon p => $"polygon at ({p.X}, {p.Y}) rot {p.Rotation} scale ({p.ScaleX}, {p.ScaleY}) local [{string.Join(" ", Enumerable.Range(0, p.Count).Select(i => $"({p.LocalX(i)}, {p.LocalY(i)})"))}]",
        _ => s.ToString()!,
    };

    private static string Describe<TA, TB>((TA, TB) pair) where TA : Shape where TB : Shape => Describe(pair.Item1) + " / " + Describe(pair.Item2);

    [Fact]
    public void PolygonsSharingASampledPointOverlap()
    {
        Gen.Select(GenConvex, GenConvex).Sample((a, b) =>
        {
            bool hit = Sat.TestPolygonPolygon(a, b);
            var ba = a.GetBounds();
            var bb = b.GetBounds();
            // Bounds that do not overlap already separate the shapes, so a hit here is wrong. Past
            // this line the rectangle common to both bounds holds every shared point.
            if (!ba.Overlaps(bb)) return !hit;
            float minX = MathF.Max(ba.MinX, bb.MinX), maxX = MathF.Min(ba.MaxX, bb.MaxX);
            float minY = MathF.Max(ba.MinY, bb.MinY), maxY = MathF.Min(ba.MaxY, bb.MaxY);
            const int N = 40;
            for (int i = 0; i <= N; i++)
                for (int j = 0; j <= N; j++)
                {
                    double x = minX + (maxX - minX) * i / N, y = minY + (maxY - minY) * j / N;
                    // Works one way only: a point deep in both shapes demands a hit, but a hit
                    // without such a point passes, since a thin overlap can slip between the 41 ×
                    // 41 samples. PolygonOverlapIsRealAndSymmetric checks the other direction.
                    if (InsideDepth(a, x, y) > Margin && InsideDepth(b, x, y) > Margin && !hit) return false;
                }
            return true;
        }, seed: Seed, iter: 400, print: Describe<Polygon, Polygon>);
    }

    [Fact]
    public void PolygonOverlapIsRealAndSymmetric()
    {
        Gen.Select(GenConvex, GenConvex).Sample((a, b) =>
        {
            var result = new CollisionResult(); // samples run on several threads
            bool hit = Sat.TestPolygonPolygon(a, b, result);
            float overlap = result.Overlap;
            if (Sat.TestPolygonPolygon(b, a) != hit) return false;
            return !hit || overlap < Margin || OutlinesMeet(a, b);
        }, seed: Seed, iter: 1000, print: Describe<Polygon, Polygon>);
    }

    [Fact]
    public void OverlapVectorSeparatesTheShapes()
    {
        Gen.Select(GenConvex, GenConvex).Sample((a, b) =>
        {
            var result = new CollisionResult();
            if (!Sat.TestPolygonPolygon(a, b, result) || result.Overlap < Margin) return true;
            float ox = result.OverlapX, oy = result.OverlapY, nx = result.NormalX, ny = result.NormalY;
            // Both pushes start from this saved position, so the second does not add to the first.
            // With an overlap of 2 along (1, 0), b is moved by 2.01 and then by 1.99.
            float x = b.X, y = b.Y;

            // pushed just past the overlap they come apart, pushed short of it they still meet
            b.SetPosition(x + ox + nx * Margin, y + oy + ny * Margin);
            bool apart = !Sat.TestPolygonPolygon(a, b);
            b.SetPosition(x + ox - nx * Margin, y + oy - ny * Margin);
            bool stillMeet = Sat.TestPolygonPolygon(a, b);
            return apart && stillMeet;
        }, seed: Seed, iter: 1000, print: Describe<Polygon, Polygon>);
    }

    [Fact]
    public void CircleAgainstPolygonMatchesTheDistance()
    {
        Gen.Select(GenCircle, GenConvex).Sample((c, p) =>
        {
            var result = new CollisionResult();
            // Negative means overlap. A centre inside the polygon has distance 0, so the gap is
            // then minus the radius. Radius can stand for the world radius because GenCircle sets
            // no scale.
            double gap = DistanceToPolygon(p, c.X, c.Y) - c.Radius;
            bool hit = Sat.TestCirclePolygon(c, p, result);
            if (Math.Abs(gap) < Margin) return true;
            if (hit != gap < 0) return false;
            if (hit != Sat.TestPolygonCircle(p, c)) return false;
            if (!hit) return true;
            // containment agrees with the geometry too
            bool circleInside = InsideDepth(p, c.X, c.Y) >= c.Radius + Margin;
            bool circleOutsideSomewhere = InsideDepth(p, c.X, c.Y) <= c.Radius - Margin;
            // Two one-way demands with a free band between them. At radius 2, a depth of 2.01 or
            // more must set AInB, 1.99 or less must leave it clear, and anything between passes.
            return (!circleInside || result.AInB) && (!circleOutsideSomewhere || !result.AInB);
        }, seed: Seed, iter: 2000, print: Describe<Circle, Polygon>);
    }

    [Fact]
    public void BoundsHoldEveryPointOfTheShape()
    {
        Gen.Select(GenConvex, Gen.Float[-500f, 500f], Gen.Float[-500f, 500f]).Sample((p, x, y) =>
        {
            p.SetPosition(x, y);
            var b = p.GetBounds();
            bool minXTaken = false, maxXTaken = false;
            for (int i = 0; i < p.Count; i++)
            {
                if (!b.Contains(p.WorldX(i), p.WorldY(i))) return false;
                // Exact equality is meant: the bounds must be tight in x, with a world point on
                // each side, and not merely large enough.
                minXTaken |= p.WorldX(i) == b.MinX;
                maxXTaken |= p.WorldX(i) == b.MaxX;
            }
            return minXTaken && maxXTaken;
        }, seed: Seed, iter: 500);
    }
}
