using FishTable.Collision;

namespace FishTable.Tests;

public class SatTests
{
    private const float HalfDiagonal = 7.0710678f; // half the diagonal of a 10 × 10 square

    private static Polygon Square(float x, float y, float side, float degrees = 0f)
    {
        var p = Polygon.Rectangle(x, y, side, side);
        p.Rotation = degrees;
        return p;
    }

    [Theory]
    // axis-aligned 10 × 10 squares, B moved along x
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9.999f, 0f, 0f, true)]     // overlapping by a hair more than the tolerance
    [InlineData(10f, 0f, 0f, false)]       // sharing an edge
    [InlineData(10.001f, 0f, 0f, false)]   // near miss
    [InlineData(10f, 10f, 0f, false)]      // sharing a corner
    [InlineData(9.999f, 9.999f, 0f, true)]
    // B turned 45°: its corner touches A's right edge at x = 5 + 5√2
    [InlineData(12.0710678f, 0f, 45f, false)]
    [InlineData(12.0610678f, 0f, 45f, true)]
    [InlineData(12.0810678f, 0f, 45f, false)]
    // diagonal neighbours whose bounds overlap but whose outlines do not
    [InlineData(11f, 11f, 45f, false)]
    [InlineData(8f, 8f, 45f, true)]
    public void SquareAgainstSquare(float bx, float by, float bDegrees, bool hit)
    {
        var a = Square(0f, 0f, 10f);
        var b = Square(bx, by, 10f, bDegrees);
        var result = new CollisionResult();

        Assert.Equal(hit, Sat.TestPolygonPolygon(a, b, result));
        Assert.Equal(hit, Sat.TestPolygonPolygon(b, a, result));
        Assert.Equal(hit, Sat.Test(a, b));
    }

    [Theory]
    // two diamonds (squares turned 45°) meeting tip to tip along x
    [InlineData(14.1421356f, 0f, false)]
    [InlineData(14.13f, 0f, true)]
    // edge against edge along the diagonal: centres 10 apart on the normal
    [InlineData(7.0710678f, 7.0710678f, false)]
    [InlineData(7.06f, 7.06f, true)]
    [InlineData(7.08f, 7.08f, false)]
    public void DiamondAgainstDiamond(float bx, float by, bool hit)
    {
        var a = Square(0f, 0f, 10f, 45f);
        var b = Square(bx, by, 10f, 45f);
        Assert.Equal(hit, Sat.TestPolygonPolygon(a, b));
    }

    [Fact]
    public void OverlapVectorPushesTheSecondShapeOut()
    {
        var a = Square(0f, 0f, 10f);
        var b = Square(8f, 1f, 10f);
        var result = new CollisionResult();

        Assert.True(Sat.TestPolygonPolygon(a, b, result));
        Assert.Same(a, result.A);
        Assert.Same(b, result.B);
        Assert.Equal(2f, result.Overlap, 4);
        Assert.Equal((1f, 0f), (result.NormalX, result.NormalY));
        Assert.Equal(2f, result.OverlapX, 4);
        Assert.Equal(0f, result.OverlapY, 4);

        b.SetPosition(b.X + result.OverlapX, b.Y + result.OverlapY);
        Assert.False(Sat.TestPolygonPolygon(a, b, result));
        Assert.Null(result.A);
        Assert.Equal(0f, result.Overlap);
    }

    [Theory]
    [InlineData(0f, 0f, 4f, 0f, true, false)]     // B small inside A
    [InlineData(0f, 0f, 20f, 0f, false, true)]    // A inside a big B
    [InlineData(0f, 0f, 10f, 0f, true, true)]     // the same square
    [InlineData(6f, 0f, 4f, 0f, false, false)]    // B sticks out of A
    [InlineData(0f, 0f, 4f, 45f, true, false)]    // small diamond inside A
    public void ContainmentFlags(float bx, float by, float bSide, float bDegrees, bool bInA, bool aInB)
    {
        var a = Square(0f, 0f, 10f);
        var b = Square(bx, by, bSide, bDegrees);
        var result = new CollisionResult();

        Assert.True(Sat.TestPolygonPolygon(a, b, result));
        Assert.Equal(aInB, result.AInB);
        Assert.Equal(bInA, result.BInA);
    }

    [Theory]
    // unit circle against an axis-aligned 10 × 10 square at the origin
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(6f, 0f, 1f, false)]          // touching the right edge
    [InlineData(5.999f, 0f, 1f, true)]
    [InlineData(6.001f, 0f, 1f, false)]
    // off the corner: inside both edge slabs, but apart along the corner axis
    [InlineData(5.8f, 5.8f, 1f, false)]
    [InlineData(5.7071f, 5.7071f, 1f, false)] // touching the corner
    [InlineData(5.7f, 5.7f, 1f, true)]
    // radius 0: a point
    [InlineData(4f, 4f, 0f, true)]
    [InlineData(5f, 0f, 0f, false)]
    public void CircleAgainstSquare(float cx, float cy, float r, bool hit)
    {
        var square = Square(0f, 0f, 10f);
        var circle = new Circle(cx, cy, r);
        Assert.Equal(hit, Sat.TestCirclePolygon(circle, square));
        Assert.Equal(hit, Sat.TestPolygonCircle(square, circle));
        Assert.Equal(hit, Sat.Test(circle, square));
    }

    [Theory]
    // diamond of half-diagonal 5√2; circle of radius 2 coming in along x to its tip
    [InlineData(9.0710678f, 0f, false)]
    [InlineData(9.06f, 0f, true)]
    // along the diagonal onto the middle of an edge at distance 5
    [InlineData(4.9497475f, 4.9497475f, false)] // centre 7 from the origin: touching
    [InlineData(4.94f, 4.94f, true)]
    public void CircleAgainstDiamond(float cx, float cy, bool hit)
    {
        var diamond = Square(0f, 0f, 10f, 45f);
        Assert.Equal(hit, Sat.TestCirclePolygon(new Circle(cx, cy, 2f), diamond));
    }

    [Fact]
    public void CirclePolygonResultFromEitherSide()
    {
        var square = Square(0f, 0f, 10f);
        var circle = new Circle(5.5f, 0f, 1f);
        var result = new CollisionResult();

        Assert.True(Sat.TestCirclePolygon(circle, square, result));
        Assert.Same(circle, result.A);
        Assert.Equal(0.5f, result.Overlap, 4);
        Assert.Equal(-1f, result.NormalX, 4);

        Assert.True(Sat.TestPolygonCircle(square, circle, result));
        Assert.Same(square, result.A);
        Assert.Same(circle, result.B);
        Assert.Equal(0.5f, result.Overlap, 4);
        Assert.Equal(1f, result.NormalX, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 2f, true, false)]   // small circle in the middle of the square
    [InlineData(4f, 0f, 2f, false, false)]  // sticking out of the right edge
    [InlineData(0f, 0f, 7.1f, false, true)] // circle swallows the square
    [InlineData(0f, 0f, 6f, false, false)]  // covers the edges but not the corners
    public void CircleSquareContainment(float cx, float cy, float r, bool circleInSquare, bool squareInCircle)
    {
        var square = Square(0f, 0f, 10f);
        var circle = new Circle(cx, cy, r);
        var result = new CollisionResult();

        Assert.True(Sat.TestCirclePolygon(circle, square, result));
        Assert.Equal(circleInSquare, result.AInB);
        Assert.Equal(squareInCircle, result.BInA);

        Assert.True(Sat.TestPolygonCircle(square, circle, result));
        Assert.Equal(squareInCircle, result.AInB);
        Assert.Equal(circleInSquare, result.BInA);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true, false, true)]   // same centre, A smaller
    [InlineData(3f, 4f, 2f, false, false, false)] // touching: centres 5 apart, radii 3 + 2
    [InlineData(3f, 4f, 2.01f, true, false, false)]
    [InlineData(3.01f, 4f, 2f, false, false, false)]
    [InlineData(1f, 0f, 5f, true, true, false)]   // B swallows A
    public void CircleAgainstCircle(float bx, float by, float rb, bool hit, bool aInB, bool bInA)
    {
        var a = new Circle(0f, 0f, 3f);
        var b = new Circle(bx, by, rb);
        var result = new CollisionResult();

        Assert.Equal(hit, Sat.TestCircleCircle(a, b, result));
        Assert.Equal(hit, Sat.Test(b, a));
        if (!hit) return;
        Assert.Equal(aInB, result.AInB);
        Assert.Equal(bInA, result.BInA);
        Assert.Equal(3f + rb - MathF.Sqrt(bx * bx + by * by), result.Overlap, 4);
    }

    [Fact]
    public void ScaledCircleUsesItsLargerScale()
    {
        var a = new Circle(0f, 0f, 1f);
        var b = new Circle(2.5f, 0f, 1f);
        Assert.False(Sat.TestCircleCircle(a, b));
        a.SetScale(1f, 2f);
        Assert.True(Sat.TestCircleCircle(a, b));
    }

    [Fact]
    public void FarFromTheOriginTouchingStillDoesNotCount()
    {
        // the world's corner-built screen box against a fish box sitting on its right edge
        var screen = Polygon.Rectangle(-640f, -360f, 1280f, 720f, centred: false);
        var fish = Polygon.Rectangle(660f, 100f, 40f, 60f);
        Assert.False(Sat.TestPolygonPolygon(screen, fish));
        fish.X = 659.9f;
        Assert.True(Sat.TestPolygonPolygon(screen, fish));

        // a fish parked at (2000, 2000) never meets a bullet parked at (-2000, -2000)
        fish.SetPosition(2000f, 2000f);
        Assert.False(Sat.TestCirclePolygon(new Circle(-2000f, -2000f, 22f), fish));
    }

    [Fact]
    public void TestsDoNotAllocate()
    {
        var a = Square(0f, 0f, 10f, 30f);
        var b = Square(3f, 2f, 10f, 10f);
        var c = new Circle(1f, 1f, 3f);
        var result = new CollisionResult();
        Sat.TestPolygonPolygon(a, b, result);
        Sat.TestCirclePolygon(c, a, result);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            a.rotation_rad = i * 0.01f;
            b.X = i * 0.001f;
            Sat.TestPolygonPolygon(a, b, result);
            Sat.TestCirclePolygon(c, a, result);
            Sat.TestPolygonCircle(b, c, result);
            Sat.TestCircleCircle(c, c, result);
            Sat.Test(a, c, result);
            _ = a.GetBounds().Overlaps(b.GetBounds());
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
