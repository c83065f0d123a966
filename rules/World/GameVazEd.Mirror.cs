using FishTable.Json;

namespace FishTable.Rules;

// The client mirror: the server's results applied.
public partial class GameVazEd
{
    /// <summary>"OnObjectDie": removes the fish unless a newer record of it was applied already.</summary>
    public void KillObject(int id, long timeStamp)
    {
        VazEdObject? f = getObj(id);
        if (f == null || timeStamp <= f.lastTimeStamp)
        {
            return;
        }

        f.lastTimeStamp = timeStamp;
        f.Health = -1;
        f.Remove();
    }

    /// <summary>"OnRemoveAllObject": removes every normal fish whose last applied record is older.</summary>
    public void KillAllObject(long timeStamp)
    {
        foreach (VazEdObject f in allObjects)
        {
            if (f.lastTimeStamp >= timeStamp)
            {
                continue;
            }

            f.lastTimeStamp = timeStamp;
            f.Value = 0;
            f.Health = -1;
            f.Remove();
        }
    }

    /// <summary>"OnUpdateObject": glides the fish onto the published record; unknown ids are ignored.</summary>
    public void UpdateObject(int id, JSONNode? data)
    {
        VazEdObject? f = getObj(id);
        if (f != null)
        {
            forceUpdateObject(f, data);
        }
    }

    public void forceUpdateObject(VazEdObject? fish, JSONNode? data) => fish?.ForceUpdate(data);

    /// <summary>"OnItemUse": the named player's item record.</summary>
    public Player? UseItem(JSONNode? data)
    {
        Player? p = getPlayer(JsonRead.String(data, "playerId"));
        p?.ParseItemJson(data);
        return p;
    }

    /// <summary>A level record for the named player.</summary>
    public Player? LevelUp(JSONNode? data)
    {
        Player? p = getPlayer(JsonRead.String(data, "playerId"));
        p?.ParseLvJson(data);
        return p;
    }

    /// <summary>Sets the seated player's cash.</summary>
    public void UpdateCash(string playerId, long cash, long addValue, long time)
    {
        Player? p = getPlayer(playerId);
        if (p != null)
        {
            p.Cash = cash;
        }
    }
}
