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

        var json = new JSONClass();
        json["playerId"] = p.PlayerId;
        json["cash"] = p.Cash;
        json["value"] = value;
        json["time"] = NextEventTime();
        json["scr"] = (int)source;
        json["cashGain"] = p.CashGain;
        json["expGain"] = p.ExpGain;
        cb(json);
    }

    private void RaiseObjectDie(string playerId, int id, long value)
    {
        Action<JSONNode>? cb = OnObjectDie;
        if (cb == null)
        {
            return;
        }

        var json = new JSONClass();
        json["playerId"] = playerId;
        json["id"] = id;
        json["value"] = value;
        json["time"] = NextEventTime();
        cb(json);
    }

    private void RaiseShoot(Player p, float rad, Config.BulletType type, int target)
    {
        Action<JSONNode>? cb = OnShoot;
        if (cb == null)
        {
            return;
        }

        var json = new JSONClass();
        json["playerId"] = p.PlayerId;
        json["rad"] = rad;
        json["type"] = (int)type;
        json["cash"] = p.Cash;
        json["time"] = NextEventTime();
        json["target"] = target;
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
