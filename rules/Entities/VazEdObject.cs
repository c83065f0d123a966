using FishTable.Collision;
using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// One fish of a table world. A fish swims a sequence of moves, each a fixed number of short turn
/// ticks. The server world plans and publishes every move; the client mirror steps the same model
/// between updates. Fish are made once per world and reused: a dead fish is parked and revived.
/// </summary>
public partial class VazEdObject : MovingObject
{
    /// <summary>Decides whether a fish skips planning its next move.</summary>
    public delegate bool SkipNextMove(VazEdObject fish);

    public const float ParkX = 2000f;
    public const float ParkY = 2000f;

    public static readonly float pi_over_2 = MathF.PI / 2f;

    /// <summary>A jump move is in its accelerating phase (false: braking).</summary>
    public bool SpeedUp = true;

    /// <summary>Acceleration of a jump move (units/s²).</summary>
    public readonly Vector A = new(Config.JUMP_ACCELERATION_OCTOPUS, 0f);

    public float MaxHealth = 1000f;

    /// <summary>Remaining health; 0 or less = dead or parked, −1 marks a fish removed by the rules.</summary>
    public float Health = 1000f;

    /// <summary>Sum of the values of the bullets that hit the fish since it was built or revived.</summary>
    public long Value;

    /// <summary>Value at which the hit box reaches its largest size.</summary>
    public long MaxValue = 1;

    public Config.MoveType MoveType = Config.MoveType.Straight;
    public Config.MoveType NextMoveType = Config.MoveType.Straight;

    /// <summary>Ticks left in the current move; the tick that takes it below 0 ends the move.</summary>
    public int MoveCount;

    public float TurnAngleRadian;
    public float TurnTimeS;

    /// <summary>Size across the direction of travel.</summary>
    public float Width = 1f;

    /// <summary>Size along the direction of travel.</summary>
    public float Height = 1f;

    public Config.FishType Type = Config.FishType.Cuttle;

    public float NextV;
    public int NextMoveCount;
    public float NextTurnAngleRadian;
    public float NextTurnTimeS;

    /// <summary>The hit box, a centred rectangle that follows the position and the heading.</summary>
    public readonly Polygon BoundingBox;

    /// <summary>Moves this kind may draw; entry 0 is the kind's starting move.</summary>
    public Config.MoveType[]? allowMoveTypes;

    /// <summary>Seconds left until the next tick.</summary>
    public float turnTimeCount;

    public readonly GameVazEd world;

    /// <summary>Unit heading.</summary>
    public readonly Vector direction = new(0f, 1f);

    public bool isShadow;
    public bool followShadow;
    public float followTime;
    public VazEdObject? shadow;
    public long lastTimeStamp;
    public readonly Vector tempV = new();

    /// <summary>The fish whose moves this one copies.</summary>
    public VazEdObject? MimicTarget;

    public Action<VazEdObject>? onDie;
    public Action<VazEdObject>? onHitBound;
    public Action<VazEdObject>? onRevive;
    public SkipNextMove? onStartNextMove;
    public Action<VazEdObject>? onEndNextMove;

    /// <summary>In the world's special list: bounded by the outer box, never removed at a bound.</summary>
    public bool isSpecial;

    /// <summary>Moves begun (and revivals); lets a follower line up with its leader.</summary>
    public int moveIndex;

    public long reviveValue;
    public float reviveHealth;

    /// <summary>The fish's one reusable record object.</summary>
    public readonly JSONClass _cache = new();

    /// <summary>Builds a fish at a random place of the world box.</summary>
    public VazEdObject(GameVazEd world)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        GameRandom random = world.Random;

        MoveCount = random.Next() % 30 + 30;
        TurnAngleRadian = Config.TURN_ANGLE_RAD;
        TurnTimeS = Config.TURN_TIME;
        Pos.Set(
            (float)(Config.WorldX + random.NextDouble() * Config.WorldW),
            (float)(Config.WorldY + random.NextDouble() * Config.WorldH));
        NextV = (float)(random.NextDouble() * Config.MAX_VARY_SPEED + Config.MIN_SPEED);
        float heading = (float)(random.NextDouble() * 360.0) * 3.14f / 180f;
        V.Set(NextV, 0f).Rotate(heading);
        direction.Set(V).Normalize();

        BoundingBox = Polygon.Rectangle(Pos.X, Pos.Y, 1f, 1f, true);

        if (world.IsServer)
        {
            setUpNextMove(false);
        }
    }

    /// <summary>Current fill scale of the hit box (1 to <c>Config.MaxFillScale</c>).</summary>
    public float EnlargeRate { get; set; }

    /// <summary>The hit box's rotation in degrees, as the fish view turns its picture.</summary>
    public float RotationDegrees => BoundingBox.Rotation;

    /// <summary>Alive: stepped, hit-tested, published.</summary>
    public bool IsAlive => Health > 0;

    /// <summary>No effect; the world calls it after a kill.</summary>
    public void SetRefundOnRevive()
    {
    }

    private void SyncBox() => BoundingBox.SetPosition(Pos.X, Pos.Y);

    private void TurnBoxToVelocity() => BoundingBox.rotation_rad = V.GetAngle() - pi_over_2;

    private static bool IsJump(Config.MoveType type) =>
        type is Config.MoveType.Jump or Config.MoveType.JumpLeft or Config.MoveType.JumpRight;

    private static bool IsSwim(Config.MoveType type) =>
        type is Config.MoveType.Straight or Config.MoveType.TurnLeft or Config.MoveType.TurnRight;

    private float DrawSpeed() =>
        (float)(world.Random.NextDouble() * Config.MAX_VARY_SPEED + Config.MIN_SPEED);
}
