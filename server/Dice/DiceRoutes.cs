using FishTable.Json;

namespace FishTable.LocalServer.Dice;

/// <summary>
/// The dice routes' answers, from the request's fields and the connection's account (never from anything
/// the client claims about itself). Every field is read strictly: a malformed request gets its err or
/// {ok: false} and changes nothing.
/// </summary>
public static class DiceRoutes
{
    public static readonly string[] Routes = ["tx1", "tx2", "tx3", "tx4", "tx5", "openTx", "closeTx", "chatTx", "chatTxHistory"];

    /// <summary>The answer of a dice route for the connection's account (null: not logged in); null for another route.</summary>
    public static JSONClass? Answer(DiceTable table, CashCredit credit, string route, long? userId, string nickname, JSONClass? msg)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(credit);
        msg ??= new JSONClass();
        long id = userId is > 0 ? userId.Value : 0;
        switch (route)
        {
            case "tx1":
                return table.State(id > 0 ? id : null);
            case "tx2":
                if (id == 0 || ReadInt(msg, "Slot") is not int slot || ReadLong(msg, "CashBet") is not long cash)
                    return BetAnswer(new DiceBetOutcome(DiceTable.ErrMalformed, 0));
                return BetAnswer(table.Bet(id, slot, cash));
            case "tx3":
                return id > 0 ? table.History(id) : new JSONClass { ["ErrorCode"] = 1, ["Histories"] = new JSONArray() };
            case "tx4":
                return table.Graph();
            case "tx5":
                return new JSONClass { ["ok"] = true, ["data"] = new JSONArray() };
            case "openTx":
                return new JSONClass { ["ok"] = id > 0 && table.Gate(id) };
            case "closeTx":
                if (id > 0 && credit.LiveBalance(id) is long live) return new JSONClass { ["ok"] = true, ["cash"] = live };
                return new JSONClass { ["ok"] = false };
            case "chatTx":
                string? text = msg.HasKey("msg") && msg["msg"] is JSONData leaf ? leaf.Value : null;
                return new JSONClass { ["ok"] = id > 0 && text != null && table.Chat(id, nickname, text) };
            case "chatTxHistory":
                return table.ChatHistory();
            default:
                return null;
        }
    }

    static JSONClass BetAnswer(DiceBetOutcome o)
    {
        var a = new JSONClass { ["err"] = o.Err };
        if (o.Err == DiceTable.ErrOk) a["cash"] = o.Cash;
        return a;
    }

    /// <summary>A whole number leaf (a number, or digits sent as text), else null.</summary>
    static int? ReadInt(JSONClass msg, string key) =>
        msg.HasKey(key) && msg[key] is JSONData leaf && JSONNumber.TryParseInt(leaf.Value, out int v) ? v : null;

    static long? ReadLong(JSONClass msg, string key) =>
        msg.HasKey(key) && msg[key] is JSONData leaf && JSONNumber.TryParseLong(leaf.Value, out long v) ? v : null;
}
