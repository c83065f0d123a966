using CsCheck;
using FishTable.Collision;

namespace FishTable.Tests;

/// <summary>
/// The broad phase's cheap box must hold the shape the exact test then uses, whatever was changed
/// since the last exact query, or a hit the exact test would find is thrown away.
/// </summary>
public class LooseBoundsTests
{
    private const string Seed = "0N0XIzNsQ0O2";

    // A change made after the shape was last queried: a move, a turn, a scale, a resize or none.
    private static readonly Gen<Action<Polygon>> GenChange = Gen.OneOf(
        Gen.Select(Gen.Float[-2000f, 2000f], Gen.Float[-2000f, 2000f]).Select(t => (Action<Polygon>)(p => p.SetPosition(t.Item1, t.Item2))),
        Gen.Float[-20f, 20f].Select(r => (Action<Polygon>)(p => p.rotation_rad = r)),
        Gen.Float[0f, 720f].Select(d => (Action<Polygon>)(p => p.Rotation = d)),
        Gen.Select(Gen.Float[-3f, 3f], Gen.Float[-3f, 3f]).Select(t => (Action<Polygon>)(p => p.SetScale(t.Item1, t.Item2))),
        Gen.Select(Gen.Float[0f, 500f], Gen.Float[0f, 500f], Gen.Bool)
            .Select(t => (Action<Polygon>)(p => p.updateRectangle(t.Item1, t.Item2, t.Item3))),
        Gen.Const((Action<Polygon>)(_ => { })));

    private static readonly Gen<Polygon> GenBox =
        Gen.Select(Gen.Float[-1500f, 1500f], Gen.Float[-1500f, 1500f], Gen.Float[0f, 400f], Gen.Float[0f, 400f], Gen.Bool, Gen.Float[-7f, 7f],
            (x, y, w, h, centred, rad) =>
            {
                var p = Polygon.Rectangle(x, y, w, h, centred);
                p.rotation_rad = rad;
                return p;
            });

    [Fact]
    public void LooseBoundsHoldEveryCornerTheExactTestUses()
    {
        Gen.Select(GenBox, GenChange.Array[0, 4]).Sample((box, changes) =>
        {
            foreach (Action<Polygon> change in changes)
                change(box);
            Aabb loose = box.GetLooseBounds();
            // WorldX and WorldY bring the cache up to date, as the exact test does.
            for (int i = 0; i < box.Count; i++)
            {
                if (!loose.Contains(box.WorldX(i), box.WorldY(i)))
                    return false;
            }
            return true;
        }, seed: Seed, iter: 20_000);
    }

    [Fact]
    public void UpToDateBoxGivesItsExactBounds()
    {
        var box = Polygon.Rectangle(10f, 20f, 40f, 60f, true);
        box.rotation_rad = 0.7f;
        Aabb exact = box.GetBounds();
        Aabb loose = box.GetLooseBounds();
        Assert.Equal((exact.MinX, exact.MinY, exact.MaxX, exact.MaxY), (loose.MinX, loose.MinY, loose.MaxX, loose.MaxY));
    }

    [Fact]
    public void MovedBoxIsBoundedAroundItsNewPositionByItsHalfDiagonal()
    {
        var box = Polygon.Rectangle(0f, 0f, 60f, 80f, true);
        box.SetPosition(500f, -300f);
        box.SetScale(2f);
        Aabb loose = box.GetLooseBounds();
        // Half diagonal 50, scale 2: 100 around the position (and a hair of room).
        Assert.InRange(loose.MinX, 399.8f, 400f);
        Assert.InRange(loose.MaxY, -200f, -199.8f);
    }
}
