using SkiaSharp;

namespace FishTable.AssetTool.Art;

/// <summary>
/// The midline of a creature seen from above, head at the top of its picture, bending from side to
/// side as it swims. Shapes are laid out unbent, in pixels (dx across the midline, y down from the
/// top), and <see cref="Map"/> bends them: the further down the body, the wider the sway, and the wave
/// runs from head to tail as the phase turns.
/// </summary>
public readonly struct Spine(float width, float length, float amplitude, float phase)
{
    public readonly float Width = width, Length = length, Amplitude = amplitude, Phase = phase;

    /// <summary>Sideways shift of the midline at <paramref name="y"/> pixels from the top.</summary>
    public float Offset(float y)
    {
        float s = Math.Clamp(y / Length, 0f, 1f);
        return Amplitude * (s * s - 0.08f) * MathF.Sin(Phase - 2.6f * s);
    }

    /// <summary>Where the unbent point (dx, y) lands on the bent body.</summary>
    public SKPoint Map(float dx, float y) => new(Width / 2 + Offset(y) + dx, y);

    /// <summary>The direction of the midline at y, as an angle in radians from straight down.</summary>
    public float Bend(float y) => MathF.Atan2(Offset(y + 1f) - Offset(y - 1f), 2f);

    /// <summary>A closed shape through the mapped points.</summary>
    public SKPathBuilder Shape(IReadOnlyList<SKPoint> unbent)
    {
        var p = new SKPathBuilder();
        for (int i = 0; i < unbent.Count; i++)
        {
            var m = Map(unbent[i].X, unbent[i].Y);
            if (i == 0) p.MoveTo(m); else p.LineTo(m);
        }
        p.Close();
        return p;
    }

    /// <summary>An open line through the mapped points.</summary>
    public SKPathBuilder Line(IReadOnlyList<SKPoint> unbent)
    {
        var p = new SKPathBuilder();
        for (int i = 0; i < unbent.Count; i++)
        {
            var m = Map(unbent[i].X, unbent[i].Y);
            if (i == 0) p.MoveTo(m); else p.LineTo(m);
        }
        return p;
    }
}

/// <summary>Point lists for <see cref="Spine"/> shapes: Bézier curves sampled finely enough to bend.</summary>
public static class Outline
{
    /// <summary>Appends the cubic from <paramref name="a"/> to <paramref name="d"/> (a itself only when the list is empty).</summary>
    public static List<SKPoint> Cubic(this List<SKPoint> pts, SKPoint a, SKPoint b, SKPoint c, SKPoint d, int steps = 12)
    {
        if (pts.Count == 0) pts.Add(a);
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            pts.Add(new SKPoint(
                u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * d.X,
                u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * d.Y));
        }
        return pts;
    }

    /// <summary>Appends the straight line to <paramref name="b"/>, cut into pieces so that it bends with the body.</summary>
    public static List<SKPoint> To(this List<SKPoint> pts, SKPoint b, int steps = 6)
    {
        if (pts.Count == 0) { pts.Add(b); return pts; }
        var a = pts[^1];
        for (int i = 1; i <= steps; i++) pts.Add(new SKPoint(a.X + (b.X - a.X) * i / steps, a.Y + (b.Y - a.Y) * i / steps));
        return pts;
    }

    /// <summary>An ellipse of radii (rx, ry) about (cx, cy), turned by <paramref name="angle"/> radians.</summary>
    public static List<SKPoint> Ellipse(float cx, float cy, float rx, float ry, float angle = 0f, int steps = 28)
    {
        var pts = new List<SKPoint>(steps);
        float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
        for (int i = 0; i < steps; i++)
        {
            float t = i / (float)steps * 2 * MathF.PI;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            pts.Add(new SKPoint(cx + x * ca - y * sa, cy + x * sa + y * ca));
        }
        return pts;
    }

    /// <summary>A leaf from its root outwards: length along <paramref name="angle"/> (radians, 0 = +x), widest at 40 %.</summary>
    public static List<SKPoint> Leaf(SKPoint root, float length, float width, float angle, float roundTip = 0.3f)
    {
        float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
        SKPoint P(float along, float across) => new(root.X + along * ca - across * sa, root.Y + along * sa + across * ca);
        var pts = new List<SKPoint>();
        pts.Cubic(P(0, -width * 0.25f), P(length * 0.3f, -width * 0.7f), P(length * (1 - roundTip * 0.5f), -width * roundTip), P(length, 0), 8);
        pts.Cubic(P(length, 0), P(length * (1 - roundTip * 0.5f), width * roundTip), P(length * 0.3f, width * 0.7f), P(0, width * 0.25f), 8);
        return pts;
    }
}
