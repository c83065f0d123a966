/*
 * Pins down, with numbers worked out by hand, how shapes turn local points into world points:
 * scale first, then turn, then move to the position. The rule most easily broken is the timing of
 * updateRectangle, which changes the local corners at once while world points and bounds keep the
 * old size until a transform setter or Recalc runs. Other tests cover bounds, constructor checks
 * and point tests, where a point on the outline counts as outside.
 */
using FishTable.Collision;

namespace FishTable.Tests;

public class ShapeTests
{
    /// <summary>
    /// Decimal places compared. Sine and cosine of a quarter turn leave tiny remainders, so world
    /// points cannot be compared exactly; asserts without this argument demand exact equality.
    /// </summary>
    private const int Digits = 4;

    /// <summary>
    /// Compares by index, so the order of the corners matters as well as their places. The count is
    /// checked first so that an extra or missing point cannot go unnoticed.
    /// </summary>
    private static void AssertWorldPoints(Polygon p, params (float X, float Y)[] expected)
    {
        Assert.Equal(expected.Length, p.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, p.WorldX(i), Digits);
            Assert.Equal(expected[i].Y, p.WorldY(i), Digits);
        }
    }

    [Theory]
    [InlineData(true, -20f, -30f, 20f, -30f, 20f, 30f, -20f, 30f)]
    [InlineData(false, 0f, 0f, 40f, 0f, 40f, 60f, 0f, 60f)]
    public void RectangleCornersFollowTheBuilderOrder(bool centred, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3)
    {
        // Corners run counter-clockwise from the lowest x and y. The centred case starts at local
        // (-20, -30), which the position (100, 50) carries to world (80, 20).
        var rect = Polygon.Rectangle(100f, 50f, 40f, 60f, centred);

        (float, float)[] local = [(x0, y0), (x1, y1), (x2, y2), (x3, y3)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(local[i].Item1, rect.LocalX(i));
            Assert.Equal(local[i].Item2, rect.LocalY(i));
        }
        AssertWorldPoints(rect, (100 + x0, 50 + y0), (100 + x1, 50 + y1), (100 + x2, 50 + y2), (100 + x3, 50 + y3));
    }

    [Fact]
    public void RectangleIsCentredWhenTheFlagIsLeftOut()
    {
        var rect = Polygon.Rectangle(0f, 0f, 2f, 4f);
        AssertWorldPoints(rect, (-1, -2), (1, -2), (1, 2), (-1, 2));
    }

    [Fact]
    public void RotationInRadiansStoresDegrees()
    {
        var rect = Polygon.Rectangle(0f, 0f, 1f, 1f);
        rect.rotation_rad = MathF.PI / 2f;
        // No tolerance here: the stored degrees must come out as exactly 90, and the radians must
        // read back as they were set.
        Assert.Equal(90f, rect.Rotation);
        Assert.Equal(MathF.PI / 2f, rect.rotation_rad);
    }

    [Theory]
    [InlineData(90f, 1.5707964f)]
    [InlineData(180f, 3.1415927f)]
    [InlineData(-45f, -0.7853982f)]
    public void RotationInDegreesStoresRadians(float degrees, float radians)
    {
        var c = new Circle(0f, 0f, 1f) { Rotation = degrees };
        Assert.Equal(radians, c.rotation_rad, 6);
        Assert.Equal(degrees, c.Rotation);
    }

    [Fact]
    public void PositiveRotationTurnsCounterClockwiseAroundThePosition()
    {
        // Built from its corner, the rectangle has its first point on the pivot, so that point
        // stays put. Corner (4, 2) turns to (-2, 4) and lands at (8, 24).
        var rect = Polygon.Rectangle(10f, 20f, 4f, 2f, centred: false);
        rect.rotation_rad = MathF.PI / 2f;
        // (0,0) (4,0) (4,2) (0,2) turned a quarter to the left about the position.
        AssertWorldPoints(rect, (10, 20), (10, 24), (8, 24), (8, 20));
    }

    [Fact]
    public void ScaleStretchesBeforeTurning()
    {
        // Corner (-1, -1) is stretched to (-3, -1) and then turned to (1, -3). Turning first would
        // give (3, -1), so the expected points tell the two orders apart.
        var rect = Polygon.Rectangle(0f, 0f, 2f, 2f);
        rect.SetScale(3f, 1f);
        rect.Rotation = 90f;
        AssertWorldPoints(rect, (1, -3), (1, 3), (-1, 3), (-1, -3));
    }

    [Fact]
    public void UpdateRectangleRewritesCornersAndKeepsTheTransform()
    {
        var box = Polygon.Rectangle(7f, -3f, 1f, 1f);
        box.rotation_rad = 0.3f;
        box.SetScale(2f);

        // The local corners read below are free of scale: 40 wide gives ±20 even though the scale
        // is 2.
        box.updateRectangle(40f, 60f);

        Assert.Equal((7f, -3f), (box.X, box.Y));
        Assert.Equal(0.3f, box.rotation_rad);
        Assert.Equal((2f, 2f), (box.ScaleX, box.ScaleY));
        (float, float)[] expected = [(-20, -30), (20, -30), (20, 30), (-20, 30)];
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], (box.LocalX(i), box.LocalY(i)));

        box.updateRectangle(10f, 5f, centred: false);
        expected = [(0, 0), (10, 0), (10, 5), (0, 5)];
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], (box.LocalX(i), box.LocalY(i)));
    }

    /// <summary>
    /// Each name must have a case in the switch of the test below. A name without one refreshes
    /// nothing, and the width check after the switch then fails.
    /// </summary>
    public static TheoryData<string> Refreshers => new() { "X", "Y", "SetPosition", "Rotation", "rotation_rad", "Scale", "Recalc" };

    [Theory]
    [MemberData(nameof(Refreshers))]
    public void ResizedRectangleKeepsItsOldSizeUntilTheNextTransformChange(string refresher)
    {
        var box = Polygon.Rectangle(0f, 0f, 2f, 2f);
        box.updateRectangle(40f, 60f);
        // Lies 8 clear of the old 2 × 2 box but well inside the new 40 × 60 one, so Sat must
        // change from miss to hit once the box is refreshed.
        var probe = new Circle(10f, 0f, 1f);

        Assert.Equal(2f, box.GetBounds().Width, Digits);
        Assert.False(Sat.TestCirclePolygon(probe, box));

        // The setters are given the value they already hold. A setter that returned early on an
        // unchanged value would leave the old size in place and fail here.
        switch (refresher)
        {
            case "X": box.X = 0f; break;
            case "Y": box.Y = 0f; break;
            case "SetPosition": box.SetPosition(0f, 0f); break;
            case "Rotation": box.Rotation = 0f; break;
            case "rotation_rad": box.rotation_rad = 0f; break;
            case "Scale": box.SetScale(1f); break;
            case "Recalc": box.Recalc(); break;
        }

        Assert.Equal(40f, box.GetBounds().Width, Digits);
        Assert.Equal(60f, box.GetBounds().Height, Digits);
        Assert.True(Sat.TestCirclePolygon(probe, box));
    }

    [Fact]
    public void MoveJustBeforeResizeShowsTheMoveButNotTheNewSize()
    {
        var box = Polygon.Rectangle(0f, 0f, 2f, 2f);
        // The world points are fixed by the corners as they stand at this call, giving x from 99
        // to 101. Working them out later, from the resized corners, would give 80 to 120.
        box.SetPosition(100f, 0f);
        box.updateRectangle(40f, 60f);

        var bounds = box.GetBounds();
        Assert.Equal(99f, bounds.MinX, Digits);
        Assert.Equal(101f, bounds.MaxX, Digits);
    }

    [Fact]
    public void UpdateRectangleRefusesOtherPolygons()
    {
        var triangle = new Polygon(0f, 0f, [(0, 0), (1, 0), (0, 1)]);
        Assert.Throws<InvalidOperationException>(() => triangle.updateRectangle(2f, 2f));
    }

    [Fact]
    public void PolygonNeedsPoints()
    {
        // Assert.Throws wants the exact exception type, so a subclass of ArgumentException would
        // fail the first check. A radius of zero is allowed; only a negative one is refused.
        Assert.Throws<ArgumentException>(() => new Polygon(0f, 0f, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Circle(0f, 0f, -1f));
    }

    [Theory]
    // centred square of side 10 turned 45°: half extent 5√2
    [InlineData(true, 10f, 10f, 45f, 0f, 0f, -7.0710678f, -7.0710678f, 7.0710678f, 7.0710678f)]
    // corner rectangle 10 × 4 turned 90° about its corner at (100, 50)
    [InlineData(false, 10f, 4f, 90f, 100f, 50f, 96f, 50f, 100f, 60f)]
    // corner rectangle turned 180°
    [InlineData(false, 10f, 4f, 180f, 0f, 0f, -10f, -4f, 0f, 0f)]
    [InlineData(true, 6f, 2f, 0f, 3f, 3f, 0f, 2f, 6f, 4f)]
    public void BoundsOfTurnedRectangles(bool centred, float w, float h, float degrees, float x, float y, float minX, float minY, float maxX, float maxY)
    {
        // Bounds are the upright box round the turned corners. For the 10 × 4 case at 90°, (10, 0)
        // goes to (0, 10) and (0, 4) to (-4, 0), hence x 96 to 100 and y 50 to 60.
        var rect = Polygon.Rectangle(x, y, w, h, centred);
        rect.Rotation = degrees;
        var b = rect.GetBounds();
        Assert.Equal(minX, b.MinX, Digits);
        Assert.Equal(minY, b.MinY, Digits);
        Assert.Equal(maxX, b.MaxX, Digits);
        Assert.Equal(maxY, b.MaxY, Digits);
    }

    [Fact]
    public void BoundsFollowTheShapeAfterItMoves()
    {
        var rect = Polygon.Rectangle(0f, 0f, 2f, 2f);
        // Read once before the move, so that bounds kept from this call would show up as stale in
        // the next check.
        _ = rect.GetBounds();
        rect.X = 50f;
        Assert.Equal(49f, rect.GetBounds().MinX, Digits);

        var circle = new Circle(5f, -5f, 2f);
        // The larger scale applies in both directions: radius 2 × 3 = 6 round (5, -5).
        circle.SetScale(1f, 3f);
        var cb = circle.GetBounds();
        Assert.Equal((-1f, -11f, 11f, 1f), (cb.MinX, cb.MinY, cb.MaxX, cb.MaxY));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(6.9f, 0f, true)]     // just inside the right corner of the diamond
    [InlineData(7.1f, 0f, false)]    // just past it
    [InlineData(3.5355339f, 3.5355339f, false)] // on an edge
    [InlineData(7.0710678f, 0f, false)]         // on a corner
    [InlineData(5f, 5f, false)]      // inside the bounds, outside the diamond
    public void PointInTurnedSquare(float px, float py, bool inside)
    {
        // Inside means |x| + |y| below about 7.071, so (5, 5) with a sum of 10 is outside though
        // the bounds hold it.
        var diamond = Polygon.Rectangle(0f, 0f, 10f, 10f);
        diamond.Rotation = 45f;
        Assert.Equal(inside, Sat.PointInPolygon(px, py, diamond));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PointInPolygonDoesNotCareAboutWinding(bool clockwise)
    {
        (float, float)[] ccw = [(0, 0), (10, 0), (0, 10)];
        (float, float)[] cw = [(0, 0), (0, 10), (10, 0)];
        // Both point orders describe one triangle and must give the same answers. Relative to its
        // corner, (2, 2) is inside because the sum 4 is under 10, while (6, 6) with 12 is past the
        // slanted edge yet within the bounds.
        var triangle = new Polygon(100f, 100f, clockwise ? cw : ccw);
        Assert.True(triangle.Contains(102f, 102f));
        Assert.False(triangle.Contains(106f, 106f));
        Assert.False(triangle.Contains(98f, 101f));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2.99f, 0f, true)]
    [InlineData(3f, 0f, false)]
    [InlineData(2.2f, 2.2f, false)]
    public void PointInCircle(float px, float py, bool inside)
    {
        // (2.2, 2.2) is about 3.11 from the centre, so it is outside although the circle's
        // bounding square holds it.
        Assert.Equal(inside, Sat.PointInCircle(px, py, new Circle(0f, 0f, 3f)));
    }
}
