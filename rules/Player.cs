using FishTable.Json;

namespace FishTable.Rules;

/// <summary>
/// One seated player of a table world: who sits where, cash and experience at the table, the held
/// item and the per-seat timers. Belongs to its world's thread.
/// </summary>
public sealed class Player
{
    public Player()
    {
        SetLevel(1);
    }

    /// <summary>Account id; −1 when the table server knows none.</summary>
    public long Id { get; set; }

    /// <summary>The seat key: the player's user name.</summary>
    public string PlayerId { get; set; } = "";

    public string Nickname { get; set; } = "";

    public string Avatar { get; set; } = "";

    public long Cash { get; set; }

    /// <summary>Experience within the current level.</summary>
    public long Exp { get; set; }

    /// <summary>Written directly; use <see cref="SetLevel"/> to keep <see cref="nextExp"/> in step.</summary>
    public int Level { get; set; } = 1;

    /// <summary>Server side: the connection id of the seat's client.</summary>
    public string? PeerId { get; set; }

    /// <summary>Seat 0..3.</summary>
    public int PosIndex { get; set; }

    /// <summary>Experience needed for the next level.</summary>
    public long nextExp { get; set; }

    public Config.PowerUp Item { get; set; } = Config.PowerUp.None;

    /// <summary>Seconds the held item still lasts.</summary>
    public float ItemDuration { get; set; }

    /// <summary>Cash won at this table.</summary>
    public long CashGain { get; set; }

    /// <summary>Experience won at this table.</summary>
    public long ExpGain { get; set; }

    /// <summary>Seconds since the last accepted shot or chat message.</summary>
    public float IdleTimeS { get; set; }

    /// <summary>Golden-frog winnings already credited to <see cref="Cash"/> but not yet announced.</summary>
    public long PendingPushCash { get; set; }

    /// <summary>Count-down in seconds to the announcement of <see cref="PendingPushCash"/>; above 0 while one is pending.</summary>
    public float TimeToPush { get; set; } = -1f;

    /// <summary>Start of the current snipe period, ms since 1970-01-01 UTC.</summary>
    public long TimeUseSnipe { get; set; }

    /// <summary>Start of the current rapid-fire period, ms since 1970-01-01 UTC.</summary>
    public long TimeUseRapidFire { get; set; }

    /// <summary>Experience a player at level <paramref name="lv"/> needs for the next: 8·L³ + 32·L² + 1024·L + 2048.</summary>
    public static long ExpToNextLevel(int lv) => Config.GetExpToNextLevel(lv);

    public void SetLevel(int lv)
    {
        Level = lv;
        nextExp = ExpToNextLevel(lv);
    }

    /// <summary>Raises at most one level when <see cref="Exp"/> covers the need; negative experience is reset to 0.</summary>
    public bool DoLevelUpIfApplicable()
    {
        if (Exp < 0)
        {
            Exp = 0;
            return false;
        }

        if (Exp < nextExp)
        {
            return false;
        }

        Exp -= nextExp;
        SetLevel(Level == int.MaxValue ? Level : Level + 1);
        return true;
    }

    /// <summary>The player record; "item" and "duration" only while an item is held.</summary>
    public JSONNode ToJson()
    {
        var json = new JSONClass();
        json["id"] = Id;
        json["playerId"] = PlayerId;
        json["nickname"] = Nickname;
        json["avatar"] = Avatar;
        json["posIndex"] = PosIndex;
        json["cash"] = Cash;
        json["level"] = Level;
        json["exp"] = Exp;
        json["cashGain"] = CashGain;
        json["expGain"] = ExpGain;
        json["rfire"] = TimeUseRapidFire;
        json["snipe"] = TimeUseSnipe;
        WriteItem(json);
        return json;
    }

    /// <summary>Reads the player record; missing keys read as 0 or "", the item only when "item" is present.</summary>
    public void ParseJson(JSONNode? data)
    {
        Id = JsonRead.Long(data, "id");
        PlayerId = JsonRead.String(data, "playerId");
        Nickname = JsonRead.String(data, "nickname");
        Avatar = JsonRead.String(data, "avatar");
        PosIndex = JsonRead.Int(data, "posIndex");
        Cash = JsonRead.Long(data, "cash");
        Level = JsonRead.Int(data, "level");
        Exp = JsonRead.Long(data, "exp");
        CashGain = JsonRead.Long(data, "cashGain");
        ExpGain = JsonRead.Long(data, "expGain");
        TimeUseRapidFire = JsonRead.Long(data, "rfire");
        TimeUseSnipe = JsonRead.Long(data, "snipe");
        ParseItemJson(data);
    }

    /// <summary>The item record {"playerId", "item", "duration"}, the last two only while an item is held.</summary>
    public JSONNode GetItemJson()
    {
        var json = new JSONClass();
        json["playerId"] = PlayerId;
        WriteItem(json);
        return json;
    }

    // The held item and its time left, when there is one.
    private void WriteItem(JSONClass json)
    {
        if (Item != Config.PowerUp.None)
        {
            json["item"] = (int)Item;
            json["duration"] = ItemDuration;
        }
    }

    public void ParseItemJson(JSONNode? data)
    {
        if (JsonRead.Member(data, "item") == null)
        {
            return;
        }

        Item = (Config.PowerUp)JsonRead.Int(data, "item");
        ItemDuration = JsonRead.Float(data, "duration");
    }

    /// <summary>The level record {"playerId", "exp", "lv"}.</summary>
    public JSONNode GetLvJson()
    {
        var json = new JSONClass();
        json["playerId"] = PlayerId;
        json["exp"] = Exp;
        json["lv"] = Level;
        return json;
    }

    public void ParseLvJson(JSONNode? data)
    {
        Exp = JsonRead.Long(data, "exp");
        SetLevel(JsonRead.Int(data, "lv"));
    }
}
