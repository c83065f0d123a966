using FishTable.Json;

namespace FishTable.Rules;

// The world snapshot, world updates, and loading them into the client mirror.
public partial class GameVazEd
{
    /// <summary>Most fish a snapshot may bring into the mirror; a larger one is cut there.</summary>
    public const int MaxSnapshotFish = MaxPoolSize;

    /// <summary>The snapshot: fish, special fish, bullets in flight, seats, time, state and stake.</summary>
    public JSONNode ToJson() => Snapshot(true);

    public JSONNode ToJsonExcludeBullets() => Snapshot(false);

    /// <summary>During a wave, puts the world without bullets under "world" of result.</summary>
    public void getWorldStateOnChange(JSONNode result)
    {
        if (WorldState == State.NewWave)
        {
            result["world"] = ToJsonExcludeBullets();
        }
    }

    private JSONClass Snapshot(bool withBullets)
    {
        var json = new JSONClass();
        json["objects"] = FishArray(allObjects);
        json["sobjects"] = FishArray(allSpecialObjects);
        if (withBullets)
        {
            var bullets = new JSONArray();
            foreach (VazEdBullet b in activeBullets)
            {
                bullets.Add(b.ToJson());
            }

            json["bullets"] = bullets;
        }

        var seats = new JSONArray();
        foreach (Player? p in players)
        {
            if (p != null)
            {
                seats.Add(p.ToJson());
            }
        }

        json["players"] = seats;
        json["time"] = NowMs;
        json["wstate"] = (int)WorldState;
        json["blind"] = TableBlind;
        json["blindIndex"] = TableBlindIndex;
        return json;
    }

    // Each fish writes into its own reusable record; the snapshot keeps copies of its 25 keys.
    private static JSONArray FishArray(List<VazEdObject> fish)
    {
        var array = new JSONArray();
        foreach (VazEdObject f in fish)
        {
            var copy = new JSONClass();
            foreach (var (key, value) in (JSONClass)f.ToJson())
            {
                if (key != "time")
                {
                    copy[key] = value is JSONData d ? new JSONData(d.Value, d.IsString) : value;
                }
            }

            array.Add(copy);
        }

        return array;
    }

    /// <summary>
    /// Loads a snapshot into the client mirror. Whatever the mirror held before is replaced. A snapshot
    /// the time check refuses leaves only its stake, id and state. Bullets beyond the pool, fish ids seen
    /// twice and entries that are not records are passed over.
    /// </summary>
    public void ParseJson(JSONNode? data)
    {
        if (data is not JSONClass)
        {
            return;
        }

        long time = JsonRead.Long(data, "time");
        TableBlind = JsonRead.Long(data, "blind");
        TableBlindIndex = JsonRead.Int(data, "blindIndex");
        Id = JsonRead.Int(data, "id");
        int state = JsonRead.Int(data, "wstate");
        if (state >= (int)State.Waiting && state <= (int)State.NewWave)
        {
            WorldState = (State)state;
        }

        ClearContent();

        float age = (NowMs + TimeUtil.ClientServerTimeDifferentMs - time) / 1000f;
        if (OnTimeDifferent != null && OnTimeDifferent(age))
        {
            return;
        }

        LoadFish(JsonRead.Member(data, "objects"), false, time > 0, age);
        LoadFish(JsonRead.Member(data, "sobjects"), true, time > 0, age);

        if (JsonRead.Member(data, "bullets") is JSONArray bullets)
        {
            foreach (JSONNode entry in bullets)
            {
                if (entry is not JSONClass)
                {
                    continue;
                }

                VazEdBullet? b = obtainBullet();
                if (b == null)
                {
                    break;
                }

                b.ParseJson(entry);
            }
        }

        if (JsonRead.Member(data, "players") is JSONArray seats)
        {
            foreach (JSONNode entry in seats)
            {
                if (entry is not JSONClass)
                {
                    continue;
                }

                var p = new Player();
                p.ParseJson(entry);
                RegisterPlayer(p);
            }
        }
    }

    private void LoadFish(JSONNode? list, bool special, bool advance, float age)
    {
        if (list is not JSONArray array)
        {
            return;
        }

        foreach (JSONNode entry in array)
        {
            if (objectMap.Count >= MaxSnapshotFish)
            {
                return;
            }

            if (entry is not JSONClass || objectMap.ContainsKey(JsonRead.Int(entry, "id")))
            {
                continue;
            }

            var fish = new VazEdObject(this) { isSpecial = special };
            fish.ParseJson(entry);
            if (advance)
            {
                VazEdObject.AdvanceTime(this, fish, age, VazEdObject.ADVANCE_STEP_S);
            }

            (special ? allSpecialObjects : allObjects).Add(fish);
            objectMap[fish.ID] = fish;
        }
    }

    // A mirror loaded again drops its fish, bullets and seats first, so no id is held twice.
    private void ClearContent()
    {
        while (activeBullets.Count > 0)
        {
            FreeBulletAt(activeBullets.Count - 1);
        }

        allObjects.Clear();
        allSpecialObjects.Clear();
        objectMap.Clear();
        ClearDeadFish();
        for (int i = 0; i < SeatCount; i++)
        {
            players[i] = null;
        }

        NumberOfPlayer = 0;
    }

    /// <summary>A world update: known fish and seated players read their records; nothing is added or removed.</summary>
    public void ParseUpdateJson(JSONNode? data)
    {
        if (JsonRead.Member(data, "objects") is JSONArray fish)
        {
            foreach (JSONNode entry in fish)
            {
                if (entry is JSONClass && getObj(JsonRead.Int(entry, "id")) is { } f)
                {
                    f.ParseJson(entry);
                }
            }
        }

        if (JsonRead.Member(data, "players") is JSONArray seats)
        {
            foreach (JSONNode entry in seats)
            {
                if (entry is JSONClass && getPlayer(JsonRead.String(entry, "playerId")) is { } p)
                {
                    p.ParseJson(entry);
                }
            }
        }
    }
}
