using FishTable.Collision;
using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// A bullet of a table world. It flies straight, bounces off the screen edges a limited number
/// of times, may be locked on one fish, and hits a fish when its circle overlaps the fish's box.
/// Bullets live in the world's pool for the life of the world and are recycled for every shot.
/// </summary>
public class VazEdBullet : MovingObject
{
    /// <summary>Where pooled bullets wait, out of sight.</summary>
    public const float ParkX = -2000f;
    public const float ParkY = -2000f;

    public string? PlayerId;
    public float Power;
    public long Value;

    /// <summary>Bounces left; the world frees the bullet once this is 0 or fewer.</summary>
    public int BoundTime = Config.MAX_BOUND_TIME;

    public Config.BulletType Type = Config.BulletType.Basic;
    public readonly GameVazEd world;

    /// <summary>The hit circle; its centre follows <see cref="MovingObject.Pos"/>, its radius is fixed.</summary>
    public readonly Circle BoundingBox;

    /// <summary>Radius carried in the bullet record.</summary>
    public float R = Config.BulletRadius;

    public bool Active;

    /// <summary>Where the bullet last hit a fish (read by the hit effect).</summary>
    public readonly Vector Hit;

    public Action<int>? OnRecycle;
    public Action<int>? OnRemove;

    /// <summary>The only fish this bullet may hit; −1 = any fish.</summary>
    public int TargetId = -1;

    public VazEdBullet(GameVazEd world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        Pos.Set(ParkX, ParkY);
        Hit = new Vector(Pos.X, Pos.Y);
        BoundingBox = new Circle(Pos.X, Pos.Y, R > 0f && float.IsFinite(R) ? R : 0f);
    }

    /// <summary>No bounces left: a corner takes two at once, so this may be below zero.</summary>
    public bool IsOutOfBounces => BoundTime <= 0;

    /// <summary>The world frees a bullet that has used its bounces or whose position is no number.</summary>
    public bool ShouldFree => BoundTime <= 0 || !HasFinitePosition;

    public void Update(float delta)
    {
        Move(delta);
        BoundingBox.SetPosition(Pos.X, Pos.Y);
    }

    /// <summary>
    /// Bounces at the box [x, x + w] × [y, y + h], x first, then y. The bullet is not moved back
    /// inside; a bullet beyond an edge that already flies inward loses no bounce. Any crossing of
    /// an edge releases the target lock.
    /// </summary>
    public void CheckBound(float x, float y, float w, float h)
    {
        if (Pos.X < x)
        {
            if (V.X < 0)
            {
                V.X = -V.X;
                BoundTime--;
            }

            TargetId = -1;
        }
        else if (Pos.X > x + w)
        {
            if (V.X > 0)
            {
                V.X = -V.X;
                BoundTime--;
            }

            TargetId = -1;
        }

        if (Pos.Y < y)
        {
            if (V.Y < 0)
            {
                V.Y = -V.Y;
                BoundTime--;
            }

            TargetId = -1;
        }
        else if (Pos.Y > y + h)
        {
            if (V.Y > 0)
            {
                V.Y = -V.Y;
                BoundTime--;
            }

            TargetId = -1;
        }
    }

    /// <summary>Whether this bullet hits the fish now. Far pairs are turned away by their bounds first.</summary>
    public bool TestHit(VazEdObject fish) =>
        MayTarget(fish) && MayTouch(fish) && Sat.TestCirclePolygon(BoundingBox, fish.BoundingBox, world.collider);

    /// <summary>The same answer as <see cref="TestHit"/> without the cheap bounds check (for measuring).</summary>
    public bool TestHitExact(VazEdObject fish) =>
        MayTarget(fish) && Sat.TestCirclePolygon(BoundingBox, fish.BoundingBox, world.collider);

    /// <summary>Whether the target lock, if any, allows this fish.</summary>
    internal bool MayTarget(VazEdObject fish) => TargetId == -1 || TargetId == fish.ID;

    /// <summary>
    /// Cheap test: whether the bounds of the hit circle and of the fish's box overlap. The fish's box is
    /// bounded from its position, size and scale; its corners are turned only for the exact test.
    /// </summary>
    public bool MayTouch(VazEdObject fish) => BoundingBox.GetBounds().Overlaps(fish.BoundingBox.GetLooseBounds());

    /// <summary>Readies a pooled bullet for a new shot.</summary>
    public void Recycle()
    {
        TargetId = -1;
        BoundTime = Config.MAX_BOUND_TIME;
        OnRecycle?.Invoke(ID);
    }

    /// <summary>The bullet record (snapshots only; a new object per call). The id is not written.</summary>
    public JSONNode ToJson()
    {
        var json = new JSONClass();
        json["pos"] = Pos.ToJson();
        json["v"] = V.ToJson();
        json["playerId"] = PlayerId;
        json["type"] = (int)Type;
        json["r"] = R;
        return json;
    }

    /// <summary>
    /// Reads a bullet record into this pooled bullet. A type that is not a gun reads as Basic; the
    /// value and power follow the gun at this world's table. Bounces and target stay as recycled.
    /// </summary>
    public void ParseJson(JSONNode? data)
    {
        if (data is null)
        {
            return;
        }

        Pos.ParseJson(JsonRead.Member(data, "pos"));
        V.ParseJson(JsonRead.Member(data, "v"));
        PlayerId = JsonRead.String(data, "playerId");
        int type = JsonRead.Int(data, "type");
        Type = type >= (int)Config.BulletType.Basic && type <= (int)Config.BulletType.Bullet6
            ? (Config.BulletType)type
            : Config.BulletType.Basic;
        Value = Config.GetBulletValue(world.TableBlindIndex, Type);
        Power = Config.GetBulletPower(Type);
        R = JsonRead.Float(data, "r");
        BoundingBox.SetPosition(Pos.X, Pos.Y);
    }
}
