using FishTable.Json;

namespace FishTable.Rules;

// The event callbacks and the records they carry.
public partial class GameVazEd
{
    /// <summary>Asked with a snapshot's age in seconds before the mirror loads it; true refuses it.</summary>
    public delegate bool TimeDiffCallback(float timeDeff);

    public Action<JSONNode>? OnEnterPlayer;
    public Action<JSONNode>? OnLeavePlayer;
    public Action<JSONNode>? OnShoot;

    /// <summary>A hit in the client mirror: bullet id, fish id.</summary>
    public Action<int, int>? OnBulletHitClient;

    public Action<JSONNode>? OnItemUse;
    public Action<JSONNode>? OnLevelUp;

    /// <summary>Fish records (the fish's own reusable record: encode or copy it before returning).</summary>
    public Action<JSONNode>? OnUpdateObject;

    public Action<JSONNode>? OnObjectTeleport;
    public Action<JSONNode>? OnUpdateObjectSequence;
    public Action<JSONNode>? OnUpdateCash;
    public Action<JSONNode>? OnObjectDie;
    public Action<JSONNode>? OnRemoveAllObject;
    public Action<JSONNode>? OnNewState;
    public TimeDiffCallback? OnTimeDifferent;

    private long lastEventTime;

    /// <summary>
    /// One record object per kind of shot, cash and kill event, rewritten for every event, instead of a
    /// new one each time. A record then stays valid only until the next event of its kind: the handlers
    /// encode or copy it at once, as they do fish records. The table server turns it on; off, every
    /// event gets a record of its own.
    /// </summary>
    public bool ReuseEventRecords;

    private JSONClass? shootRecord;
    private JSONClass? cashRecord;
    private JSONClass? dieRecord;

    private JSONClass EventRecord(ref JSONClass? kept) => ReuseEventRecords ? kept ??= new JSONClass() : new JSONClass();

    // A text member written as a new text value would be (its quoting guessed from the text), in place
    // when the member is already a value.
    private static void PutText(JSONClass json, string key, string? text)
    {
        if (json.m_Dict.TryGetValue(key, out JSONNode? node) && node is JSONData leaf)
        {
            leaf.Value = text!;
            leaf.IsString = JSONNumber.GuessIsString(text);
        }
        else
        {
            json[key] = text;
        }
    }

    /// <summary>
    /// The stamp of an event record. A server world's stamps strictly increase, so that two records
    /// of one fish raised in the same millisecond (the wave's remove-all and its first placement) are
    /// both newer than the last one a client applied.
    /// </summary>
    public long NextEventTime()
    {
        long now = NowMs;
        if (IsServer && now <= lastEventTime)
        {
            now = lastEventTime + 1;
        }

        lastEventTime = now;
        return now;
    }

    private void RaiseUpdateCash(Player p, long value, CashSource source)
    {
        Action<JSONNode>? cb = OnUpdateCash;
        if (cb == null)
        {
            return;
        }

        JSONClass json = EventRecord(ref cashRecord);
        PutText(json, "playerId", p.PlayerId);
        json["cash"].AsLong = p.Cash;
        json["value"].AsLong = value;
        json["time"].AsLong = NextEventTime();
        json["scr"].AsInt = (int)source;
        json["cashGain"].AsLong = p.CashGain;
        json["expGain"].AsLong = p.ExpGain;
        cb(json);
    }

    /// <summary>A kill record {playerId, id, value, time}; a fish leaving the table sends one with no player and no money.</summary>
    internal void RaiseObjectDie(string playerId, int id, long value)
    {
        Action<JSONNode>? cb = OnObjectDie;
        if (cb == null)
        {
            return;
        }

        JSONClass json = EventRecord(ref dieRecord);
        PutText(json, "playerId", playerId);
        json["id"].AsInt = id;
        json["value"].AsLong = value;
        json["time"].AsLong = NextEventTime();
        cb(json);
    }

    private void RaiseShoot(Player p, float rad, Config.BulletType type, int target)
    {
        Action<JSONNode>? cb = OnShoot;
        if (cb == null)
        {
            return;
        }

        JSONClass json = EventRecord(ref shootRecord);
        PutText(json, "playerId", p.PlayerId);
        json["rad"].AsFloat = rad;
        json["type"].AsInt = (int)type;
        json["cash"].AsLong = p.Cash;
        json["time"].AsLong = NextEventTime();
        json["target"].AsInt = target;
        cb(json);
    }

    private void RaiseLeavePlayer(string playerId, Config.QuitReason reason)
    {
        Action<JSONNode>? cb = OnLeavePlayer;
        if (cb == null)
        {
            return;
        }

        var json = new JSONClass();
        json["playerId"] = playerId;
        json["reason"] = (int)reason;
        cb(json);
    }

    private void RaiseNewState()
    {
        Action<JSONNode>? cb = OnNewState;
        if (cb == null)
        {
            return;
        }

        var json = new JSONClass();
        json["state"] = (int)WorldState;
        cb(json);
    }

    /// <summary>Tells the clients to drop every normal fish (the start of a wave).</summary>
    public void RaiseRemoveAllObject()
    {
        Action<JSONNode>? cb = OnRemoveAllObject;
        if (cb == null)
        {
            return;
        }

        var json = new JSONClass();
        json["time"] = NextEventTime();
        cb(json);
    }
}
