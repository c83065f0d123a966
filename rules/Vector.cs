using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// Mutable 2D vector of the rules. Every operation that changes the vector does so in place
/// and returns the same object, so a motion step can be written as one chain without allocating.
/// </summary>
public sealed class Vector
{
    /// <summary>The unit vector along +x. Shared; never modify it.</summary>
    public static readonly Vector Right = new(1f, 0f);

    public float X;
    public float Y;

    public Vector()
    {
    }

    public Vector(float x, float y)
    {
        X = x;
        Y = y;
    }

    public Vector Set(float x, float y)
    {
        X = x;
        Y = y;
        return this;
    }

    public Vector Set(Vector v)
    {
        X = v.X;
        Y = v.Y;
        return this;
    }

    public Vector Add(Vector v)
    {
        X += v.X;
        Y += v.Y;
        return this;
    }

    public Vector Add(float x, float y)
    {
        X += x;
        Y += y;
        return this;
    }

    public Vector Translate(Vector v) => Add(v);

    public Vector Translate(float x, float y) => Add(x, y);

    public Vector Mul(float k)
    {
        X *= k;
        Y *= k;
        return this;
    }

    /// <summary>Turns the vector counter-clockwise by <paramref name="rad"/> radians.</summary>
    public Vector Rotate(float rad)
    {
        float s = Util.Sin(rad);
        float c = Util.Cos(rad);
        float x = c * X - s * Y;
        float y = s * X + c * Y;
        X = x;
        Y = y;
        return this;
    }

    /// <summary>
    /// Scales the vector to length 1. A zero vector (or one whose length is not a usable number)
    /// is left as it is rather than turned into NaN.
    /// </summary>
    public Vector Normalize()
    {
        double length = Math.Sqrt((double)X * X + (double)Y * Y);
        if (length == 0 || !double.IsFinite(length))
        {
            return this;
        }

        X = (float)(X / length);
        Y = (float)(Y / length);
        return this;
    }

    public float SquareLength => X * X + Y * Y;

    public float SquareDistance(float x, float y)
    {
        float dx = X - x;
        float dy = Y - y;
        return dx * dx + dy * dy;
    }

    public float SquareDistance(Vector v) => SquareDistance(v.X, v.Y);

    public float Dot(Vector v) => X * v.X + Y * v.Y;

    public float perpDot(Vector v) => X * v.Y - Y * v.X;

    /// <summary>Angle from +x, counter-clockwise, in radians in (−π, π].</summary>
    public float GetAngle()
    {
        float angle = (float)-Math.Atan2(perpDot(Right), Dot(Right));
        // A negative zero Y would give −π; the angle of a vector along −x is π.
        return angle <= -MathF.PI ? MathF.PI : angle;
    }

    public override string ToString() => string.Format("{0} {1}", X, Y);

    /// <summary>The record {"x": X, "y": Y}.</summary>
    public JSONNode ToJson()
    {
        var json = new JSONClass();
        json["x"] = X;
        json["y"] = Y;
        return json;
    }

    /// <summary>Reads "x" and "y" (numbers or number texts); a missing or unreadable one gives 0.</summary>
    public void ParseJson(JSONNode? data)
    {
        X = JsonRead.Float(data, "x");
        Y = JsonRead.Float(data, "y");
    }
}
