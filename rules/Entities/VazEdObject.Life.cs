namespace FishTable.Rules;

// Hit box, bounds, hits, parking, revival and herds.
public partial class VazEdObject
{
    /// <summary>Resizes the hit box to the fish's size and fill scale (the box grows with soaked-up value).</summary>
    public void UpdateBound()
    {
        float k;
        switch (Type)
        {
            case Config.FishType.Shark:
            case Config.FishType.CaThanTai:
            case Config.FishType.GoldenFrog:
            case Config.FishType.MerMan:
            case Config.FishType.Phoenix:
            case Config.FishType.MermaidBig:
                k = 1f;
                break;
            default:
                k = FillScale();
                break;
        }

        EnlargeRate = k;
        BoundingBox.updateRectangle(k * Width, k * Height, true);
    }

    private float FillScale()
    {
        float max = Config.MaxFillScale;
        float k;
        if (MaxValue > 0)
        {
            k = (max - 1f) * ((float)Value / MaxValue) + 1f;
        }
        else
        {
            k = Value > 0 ? max : 1f;
        }

        // Also keeps a negative value or an odd tuning from shrinking the box or making it NaN.
        if (!(k >= 1f))
        {
            k = 1f;
        }

        return k > max ? max : k;
    }

    /// <summary>
    /// Keeps the fish inside the box [x, x + w] × [y, y + h] and reports a fish leaving it. Sides in
    /// the order left, right, bottom, top. In state Playing an ordinary fish that leaves the box
    /// leaves the table; in NewWave it is turned back but stays outside for its wave to collect.
    /// </summary>
    public void CheckBound(float x, float y, float w, float h)
    {
        bool touched = false;
        bool returning = false;
        bool mirror = world.WorldState != State.NewWave;

        if (Pos.X < x)
        {
            touched = true;
            if (V.X < 0)
            {
                V.X = -V.X;
            }
            else
            {
                returning = true;
            }

            if (!returning && mirror)
            {
                Pos.X = 2 * x - Pos.X;
            }
        }

        if (Pos.X > x + w)
        {
            touched = true;
            if (V.X > 0)
            {
                V.X = -V.X;
            }
            else
            {
                returning = true;
            }

            if (!returning && mirror)
            {
                Pos.X = 2 * (x + w) - Pos.X;
            }
        }

        if (Pos.Y < y)
        {
            touched = true;
            if (V.Y < 0)
            {
                V.Y = -V.Y;
            }
            else
            {
                returning = true;
            }

            if (!returning && mirror)
            {
                Pos.Y = 2 * y - Pos.Y;
            }
        }

        if (Pos.Y > y + h)
        {
            touched = true;
            if (V.Y > 0)
            {
                V.Y = -V.Y;
            }
            else
            {
                returning = true;
            }

            if (!returning && mirror)
            {
                Pos.Y = 2 * (y + h) - Pos.Y;
            }
        }

        ForceSetDirection();

        if (!touched)
        {
            return;
        }

        if (IsJump(MoveType))
        {
            A.Set(direction).Mul(GetAccOrDcc());
        }

        SyncBox();

        if (returning)
        {
            return;
        }

        if (world.WorldState == State.Playing && !isShadow && !isSpecial && Type != Config.FishType.BombFish)
        {
            if (world.IsServer)
            {
                Remove();
                world.scheduleToRevive(this, Value, Health);
                Value = 0;
                pushRemove();
            }

            Health = -1;
        }

        onHitBound?.Invoke(this);
    }

    /// <summary>A bullet hit the fish. Both worlds call it; only the server decides a kill.</summary>
    public void OnHit(VazEdBullet bullet)
    {
        Health -= bullet.Power;
        Value += bullet.Value;
        UpdateBound();
    }

    /// <summary>Parks the fish at (2000, 2000). Health is the caller's to set.</summary>
    public void Remove()
    {
        Pos.Set(ParkX, ParkY);
        V.Set(0f, 0f);
        SyncBox();
        followShadow = false;
        MimicTarget = null;
        onDie?.Invoke(this);
    }

    /// <summary>Brings a parked fish back at a respawn point with its revive record.</summary>
    public void Revive(bool push)
    {
        MimicTarget = null;
        Health = reviveHealth > 0 ? reviveHealth : MaxHealth;
        Value = reviveValue;
        reviveValue = 0;
        reviveHealth = -1;

        MoveToRespawnPoint(world.WorldState != State.WaitingForNewWave);
        StartAfterRespawn(push);
        onRevive?.Invoke(this);
    }

    /// <summary>
    /// Moves a living fish to a respawn point and starts it afresh as a revival does, health and
    /// value untouched; publishes it as a teleport.
    /// </summary>
    public void ToSpawnPoint()
    {
        MoveToRespawnPoint(true);
        StartAfterRespawn(false);
        onRevive?.Invoke(this);
        pushTeleport();
    }

    private void MoveToRespawnPoint(bool move)
    {
        List<Vector> points = world.RespawnPoints;
        int i = (int)(world.Random.NextDouble() * points.Count);
        if (move && i < points.Count)
        {
            Pos.Set(points[i]);
        }
    }

    private void StartAfterRespawn(bool push)
    {
        followShadow = false;
        MoveType = allowMoveTypes is { Length: > 0 } ? allowMoveTypes[0] : Config.MoveType.Straight;
        MoveCount = 10;
        moveIndex += 1;
        TurnTimeS = turnTimeCount = Config.TURN_TIME;

        // Aim at a random point of the middle of the screen.
        GameRandom random = world.Random;
        float tx = (float)(Config.ScreenW * (random.NextDouble() * 0.6 - 0.3));
        float ty = (float)(Config.ScreenH * (random.NextDouble() * 0.6 - 0.3));
        direction.Set(tx - Pos.X, ty - Pos.Y);
        if (direction.SquareLength == 0)
        {
            direction.Set(0f, 1f);
        }

        direction.Normalize();

        NextV = DrawSpeed();
        V.Set(direction).Mul(NextV);
        SyncBox();
        UpdateBound();
        setUpNextMove(push);
    }

    /// <summary>Puts the fish 1.2 to 1.6 of its own size behind another one, turned up to 45° either way.</summary>
    public void PlaceBehind(VazEdObject data)
    {
        GameRandom random = world.Random;
        float size = Math.Max(Width, Height);
        double r = random.NextDouble();
        int a = random.Next(1200, 1600);
        int b = random.Next(1200, 1600);
        Pos.Set(-size * a / 1000f * data.direction.X, -size * b / 1000f * data.direction.Y)
            .Rotate((float)((r - 0.5) * 3.1416 * 0.5))
            .Add(data.Pos);
        SyncBox();
        UpdateBound();
    }

    /// <summary>
    /// With a living fish: copies its motion (not its position, health, kind or size) and follows
    /// its plans from then on. With none or a dead one: drops the copy and makes sure this fish
    /// has a current and a planned move of its own (those plans are published).
    /// </summary>
    public void SetMimicTarget(VazEdObject? data, bool push)
    {
        if (data != null && data.Health > 0)
        {
            MimicTarget = data;
            A.Set(data.A);
            SpeedUp = data.SpeedUp;
            moveIndex = data.moveIndex;
            MoveCount = data.MoveCount;
            MoveType = data.MoveType;
            NextMoveType = data.NextMoveType;
            TurnAngleRadian = data.TurnAngleRadian;
            TurnTimeS = data.TurnTimeS;
            V.Set(data.V);
            NextV = data.NextV;
            NextMoveCount = data.NextMoveCount;
            NextTurnAngleRadian = data.NextTurnAngleRadian;
            NextTurnTimeS = data.NextTurnTimeS;
            direction.Set(data.direction);
            turnTimeCount = data.turnTimeCount + 0.05f;
            UpdateBound();
            if (push)
            {
                pushUpdate();
            }

            return;
        }

        MimicTarget = null;
        if (MoveType == Config.MoveType.None)
        {
            setUpNextMove(false);
            MoveType = NextMoveType;
            MoveCount = NextMoveCount;
            TurnAngleRadian = NextTurnAngleRadian;
            TurnTimeS = turnTimeCount = NextTurnTimeS;
            setUpNextMove(true);
        }
        else if (NextMoveType == Config.MoveType.None)
        {
            setUpNextMove(true);
        }
    }

    /// <summary>
    /// Revives this parked fish as a member of <paramref name="leader"/>'s herd, behind
    /// <paramref name="previous"/>, and publishes it once, where it was placed. Copying the
    /// leader publishes nothing: a second record of the same millisecond would be dropped by
    /// clients as repeated, leaving them with the fish at its respawn point.
    /// </summary>
    public void JoinHerd(VazEdObject leader, VazEdObject previous)
    {
        Revive(false);
        SetMimicTarget(leader, false);
        PlaceBehind(previous);
        SetMimicTarget(null, false);
        pushUpdate();
    }
}
