/*
 * Pins down the arithmetic, the JSON form and the edge cases of the mutable Vector, and the
 * rounding of Util's sine and cosine. Operations such as Rotate, Mul and Add change the instance
 * and return it, so a chain works on one object and its order matters. Results that pass through
 * float rounding are compared within Eps, while exact ones are compared without it.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class VectorTests
{
    private const float Eps = 1e-4f;

    [Fact]
    public void RotateTurnsCounterClockwise()
    {
        var v = new Vector(120, 0).Rotate(MathF.PI / 2);
        Assert.Equal(0f, v.X, Eps);
        Assert.Equal(120f, v.Y, Eps);
    }

    [Fact]
    public void OperationsChangeInPlaceAndChain()
    {
        var pos = new Vector(10, 20);
        var vel = new Vector();
        var same = vel.Set(120, 0).Rotate(MathF.PI).Mul(0.5f);
        // vel is (-60, 0) by now, so pos goes (10, 20), (-50, 20), (-49, 21), (-47, 24) and ends
        // at (-50, 20).
        pos.Add(vel).Translate(1, 1).Add(2, 3).Translate(new Vector(-3, -4));
        Assert.Same(vel, same);
        Assert.Equal(-60f + 10f, pos.X, Eps);
        Assert.Equal(20f, pos.Y, Eps);
    }

    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, -5f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void NormalizeGivesUnitLengthAndLeavesZeroAlone(float x, float y, float ex, float ey)
    {
        var v = new Vector(x, y).Normalize();
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y));
        Assert.Equal(ex, v.X, Eps);
        Assert.Equal(ey, v.Y, Eps);
    }

    [Fact]
    public void NormalizeOfAHugeVectorStaysFinite()
    {
        // Squaring float.MaxValue in float gives infinity, and dividing by that would give 0
        // instead of about 0.707.
        var v = new Vector(float.MaxValue, float.MaxValue).Normalize();
        Assert.Equal(MathF.Sqrt(0.5f), v.X, Eps);
        Assert.Equal(MathF.Sqrt(0.5f), v.Y, Eps);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, MathF.PI / 2)]
    [InlineData(-1f, 0f, MathF.PI)]
    [InlineData(0f, -1f, -MathF.PI / 2)]
    [InlineData(1f, 1f, MathF.PI / 4)]
    [InlineData(0f, 0f, 0f)]
    public void GetAngleIsCounterClockwiseFromPlusX(float x, float y, float expected)
    {
        Assert.Equal(expected, new Vector(x, y).GetAngle(), Eps);
    }

    [Fact]
    public void GetAngleAlongMinusXIsPiWhateverTheSignOfZero()
    {
        // Atan2 of -0 and -1 is -PI, so the sign of a zero y has to be dropped before the angle is
        // taken. No tolerance here: both calls must give the same float.
        Assert.Equal(MathF.PI, new Vector(-1f, -0f).GetAngle());
        Assert.Equal(MathF.PI, new Vector(-1f, 0f).GetAngle());
    }

    [Fact]
    public void NumbersWithoutSideEffects()
    {
        var v = new Vector(3, 4);
        var w = new Vector(1, 2);
        Assert.Equal(25f, v.SquareLength);
        Assert.Equal(8f, v.SquareDistance(w));
        Assert.Equal(8f, v.SquareDistance(1, 2));
        Assert.Equal(11f, v.Dot(w));
        // 3 * 2 - 4 * 1 = 2; swapping the operands would flip the sign.
        Assert.Equal(2f, v.perpDot(w));
        Assert.Equal(3f, v.X);
        Assert.Equal(4f, v.Y);
        Assert.Equal(1f, Vector.Right.X);
        Assert.Equal(0f, Vector.Right.Y);
    }

    [Fact]
    public void ToJsonWritesXAndY()
    {
        Assert.Equal("{\"x\":-320,\"y\":320}", new Vector(-320, 320).ToJson().ToString());
        // Seven significant digits are expected, not the shortest round-trip text 0.33333334.
        Assert.Equal("{\"x\":1.5,\"y\":0.3333333}", new Vector(1.5f, 1f / 3f).ToJson().ToString());
    }

    [Theory]
    [InlineData("{\"x\":\"1.5\",\"y\":\"-2\"}", 1.5f, -2f)]
    [InlineData("{\"x\":1.5,\"y\":-2}", 1.5f, -2f)]
    [InlineData("{\"x\":\"abc\"}", 0f, 0f)]
    [InlineData("[1,2]", 0f, 0f)]
    public void ParseJsonReadsNumbersAndNumberTexts(string text, float x, float y)
    {
        // Starting at (9, 9) shows that a missing or unreadable member sets 0 and does not leave
        // the old value.
        var v = new Vector(9, 9);
        var data = JSONNode.Parse(text)!;
        int members = data.Count;
        v.ParseJson(data);
        Assert.Equal(x, v.X);
        Assert.Equal(y, v.Y);
        Assert.Equal(members, data.Count); // a missing member is not added to the tree
    }

    [Fact]
    public void ParseJsonOfNothingGivesOrigin()
    {
        var v = new Vector(9, 9);
        v.ParseJson(null);
        Assert.Equal(0f, v.X);
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void UtilComputesInDoubleAndRounds()
    {
        // Exact equality: the sine is taken in double and then narrowed, which can differ in the
        // last bit from MathF.
        Assert.Equal((float)Math.Sin(1.25f), Util.Sin(1.25f));
        Assert.Equal((float)Math.Cos(1.25f), Util.Cos(1.25f));
    }
}
