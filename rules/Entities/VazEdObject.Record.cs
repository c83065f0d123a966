using FishTable.Json;

namespace FishTable.Rules;

// The fish record, its publication, and the client's smoothing of published records.
public partial class VazEdObject
{
    /// <summary>Steps used to advance fish by the age of a record or a snapshot.</summary>
    public const float ADVANCE_STEP_S = 0.033f;

    /// <summary>
    /// Longest time a fish is advanced in one go. A fresh record is a fraction of a second old and
    /// the smoothing looks one second ahead; anything older than a few seconds is a clock fault or a
    /// stalled connection, and every fish publishes a new move well within this time anyway. The
    /// cap keeps an advance at a few hundred steps whatever age it is given.
    /// </summary>
    public const float MAX_ADVANCE_TIME_S = 5f;

    /// <summary>The fish record in the fish's one reusable object; valid until the next call.</summary>
    public JSONNode ToJson()
    {
        JSONClass json = _cache;
        json["id"].AsInt = ID;
        json["px"].AsFloat = Pos.X;
        json["py"].AsFloat = Pos.Y;
        json["vx"].AsFloat = V.X;
        json["vy"].AsFloat = V.Y;
        json["ax"].AsFloat = A.X;
        json["ay"].AsFloat = A.Y;
        json["s"].AsBool = SpeedUp;
        json["h"].AsFloat = Health;
        json["V"].AsLong = Value;
        json["m"].AsInt = (int)MoveType;
        json["n"].AsInt = (int)NextMoveType;
        json["M"].AsInt = MoveCount;
        json["tu"].AsFloat = TurnAngleRadian;
        json["ts"].AsFloat = TurnTimeS;
        json["nv"].AsFloat = NextV;
        json["nc"].AsInt = NextMoveCount;
        json["nr"].AsFloat = NextTurnAngleRadian;
        json["ns"].AsFloat = NextTurnTimeS;
        json["w"].AsFloat = Width;
        json["H"].AsFloat = Height;
        json["t"].AsInt = (int)Type;
        json["dx"].AsFloat = direction.X;
        json["dy"].AsFloat = direction.Y;
        json["tt"].AsFloat = turnTimeCount;
        return json;
    }

    /// <summary>
    /// Loads a fish record. Missing keys read as 0 or false; numbers that are not finite read as 0 and
    /// kinds or moves out of range keep the fish's own, so a bad record cannot poison the motion.
    /// "V" is taken only by a server world: a client keeps the value its own hits made.
    /// </summary>
    public void ParseJson(JSONNode? data)
    {
        if (data is null)
        {
            return;
        }

        ID = JsonRead.Int(data, "id");
        Pos.Set(ReadFloat(data, "px"), ReadFloat(data, "py"));
        V.Set(ReadFloat(data, "vx"), ReadFloat(data, "vy"));
        A.Set(ReadFloat(data, "ax"), ReadFloat(data, "ay"));
        SpeedUp = JsonRead.Bool(data, "s");
        Health = ReadFloat(data, "h");
        if (world.IsServer)
        {
            Value = JsonRead.Long(data, "V");
        }

        MoveType = ReadMove(data, "m", MoveType);
        NextMoveType = ReadMove(data, "n", NextMoveType);
        MoveCount = JsonRead.Int(data, "M");
        TurnAngleRadian = ReadFloat(data, "tu");
        TurnTimeS = ReadFloat(data, "ts");
        NextV = ReadFloat(data, "nv");
        NextMoveCount = JsonRead.Int(data, "nc");
        NextTurnAngleRadian = ReadFloat(data, "nr");
        NextTurnTimeS = ReadFloat(data, "ns");
        Width = ReadFloat(data, "w");
        Height = ReadFloat(data, "H");
        int kind = JsonRead.Int(data, "t");
        if (kind >= (int)Config.FishType.Basic && kind <= (int)Config.FishType.BombFish)
        {
            Type = (Config.FishType)kind;
        }

        direction.Set(ReadFloat(data, "dx"), ReadFloat(data, "dy"));
        turnTimeCount = ReadFloat(data, "tt");

        MaxValue = FishFactory.CalculateMaxValue(MaxHealth, world.TableBlindIndex);
        ForceSetDirection();
        UpdateBound();
        SyncBox();
        followShadow = false;
    }

    private static float ReadFloat(JSONNode data, string key)
    {
        float v = JsonRead.Float(data, key);
        return float.IsFinite(v) ? v : 0f;
    }

    private static Config.MoveType ReadMove(JSONNode data, string key, Config.MoveType keep)
    {
        int m = JsonRead.Int(data, key);
        return m >= (int)Config.MoveType.None && m <= (int)Config.MoveType.JumpRight ? (Config.MoveType)m : keep;
    }

    /// <summary>Publishes the fish through <c>OnUpdateObject</c> while the world plays or runs a wave.</summary>
    public void pushUpdate() => Publish(world.OnUpdateObject);

    /// <summary>The same through <c>OnUpdateObjectSequence</c>.</summary>
    public void pushUpdateSequence() => Publish(world.OnUpdateObjectSequence);

    /// <summary>The same through <c>OnObjectTeleport</c>.</summary>
    public void pushTeleport() => Publish(world.OnObjectTeleport);

    private void Publish(Action<JSONNode>? callback)
    {
        if (callback == null || isShadow || !(world.WorldState is State.Playing or State.NewWave))
        {
            return;
        }

        JSONNode record = ToJson();
        record["time"].AsLong = world.NextEventTime();
        callback(record);
    }

    /// <summary>Tells the clients that the fish left the table: a kill record with no player and no money.</summary>
    public void pushRemove()
    {
        if (isShadow)
        {
            return;
        }

        world.RaiseObjectDie("", ID, 0);
    }

    /// <summary>
    /// The client mirror applies a published record without a visible jump: a hidden copy (the
    /// shadow) is advanced to where the fish should be one second from now and the fish glides onto
    /// it over that second. Stale or repeated records are ignored; far-off fish snap.
    /// </summary>
    public void ForceUpdate(JSONNode? data)
    {
        if (data is null)
        {
            return;
        }

        long t = JsonRead.Long(data, "time");
        if (t <= lastTimeStamp)
        {
            return;
        }

        lastTimeStamp = t;
        float age = (TimeUtil.TimeStamp + TimeUtil.ClientServerTimeDifferentMs - t) / 1000f;

        int kind = data.HasKey("t") ? JsonRead.Int(data, "t") : JsonRead.Int(data, "type");
        if (kind != (int)Type || Health <= 0)
        {
            ParseJson(data);
            return;
        }

        // Too old (or too far in the future) to glide towards: take it as it is now.
        if (!(age >= -MAX_ADVANCE_TIME_S && age + 1f <= MAX_ADVANCE_TIME_S))
        {
            Snap(data, age);
            return;
        }

        if (shadow == null)
        {
            shadow = new VazEdObject(world) { ID = ID, isShadow = true, isSpecial = isSpecial };
        }

        followShadow = true;
        shadow.ParseJson(data);
        float advanced = AdvanceTime(world, shadow, age + 1f, ADVANCE_STEP_S);
        followTime = advanced - age;

        tempV.Set((shadow.Pos.X - Pos.X) / followTime, (shadow.Pos.Y - Pos.Y) / followTime);
        if (tempV.SquareLength > Config.MAX_SHADOW_SPEED_2)
        {
            if (tempV.SquareLength > Config.TELEPORT_SHADOW_SPEED_2)
            {
                Snap(data, age);
                return;
            }

            tempV.Normalize().Mul(MathF.Sqrt(Config.MAX_SHADOW_SPEED_2));
        }

        V.Set(tempV);
    }

    private void Snap(JSONNode data, float age)
    {
        ParseJson(data);
        AdvanceTime(world, this, age, ADVANCE_STEP_S);
        followShadow = false;
    }

    /// <summary>Takes over another fish's (the shadow's) state.</summary>
    public void copyValue(VazEdObject data)
    {
        A.Set(data.A);
        SpeedUp = data.SpeedUp;
        Health = data.Health;
        MoveCount = data.MoveCount;
        MoveType = data.MoveType;
        NextMoveType = data.NextMoveType;
        Pos.Set(data.Pos);
        TurnAngleRadian = data.TurnAngleRadian;
        TurnTimeS = data.TurnTimeS;
        V.Set(data.V);
        if (world.IsServer)
        {
            Value = data.Value;
        }

        Type = data.Type;
        NextV = data.NextV;
        NextMoveCount = data.NextMoveCount;
        NextTurnAngleRadian = data.NextTurnAngleRadian;
        NextTurnTimeS = data.NextTurnTimeS;
        turnTimeCount = data.turnTimeCount;
        direction.Set(data.direction);
        Width = data.Width;
        Height = data.Height;
        MaxValue = FishFactory.CalculateMaxValue(MaxHealth, world.TableBlindIndex);
        UpdateBound();
        SyncBox();
    }

    /// <summary>
    /// Advances a fish by <paramref name="time"/> seconds in steps of <paramref name="delta"/>, with
    /// the world's bound test after each step, and a last shorter step for the remainder. Returns the
    /// time advanced: 0 for a negative (or unreadable) time, at most <see cref="MAX_ADVANCE_TIME_S"/>.
    /// </summary>
    public static float AdvanceTime(GameVazEd world, VazEdObject obj, float time, float delta)
    {
        if (!(time >= 0f))
        {
            return 0f;
        }

        if (time > MAX_ADVANCE_TIME_S)
        {
            time = MAX_ADVANCE_TIME_S;
        }

        // Whole steps are counted, not subtracted from a float: a float that large stops changing.
        long steps = delta > 0f && float.IsFinite(delta) ? (long)Math.Floor(time / (double)delta) : 0;
        float rest = (float)(time - steps * (double)delta);
        if (rest < 0f)
        {
            rest = 0f;
        }

        for (long i = 0; i < steps && obj.Health > 0; i++)
        {
            obj.Update(delta);
            BoundTest(world, obj);
        }

        obj.Update(rest);
        BoundTest(world, obj);
        return time;
    }

    private static void BoundTest(GameVazEd world, VazEdObject obj)
    {
        if (obj.isSpecial)
        {
            obj.CheckBound(Config.OutWorldX, Config.OutWorldY, Config.OutWorldW, Config.OutWorldH);
        }
        else if (world.WorldState != State.WaitingForNewWave)
        {
            obj.CheckBound(Config.WorldX, Config.WorldY, Config.WorldW, Config.WorldH);
        }
    }
}
