using System.Globalization;
using System.Text;
using FishTable.AppState;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Game.Lobby;

/// <summary>
/// The lobby's texts built from the server's lists: the ticker line of big wins and the messages kept while
/// the player was away. Pure functions of the answers, so the lobby shows what they say and nothing else.
/// </summary>
public static class LobbyNews
{
    public const string Tabs = "\t\t\t\t\t\t\t\t\t\t\t\t";

    /// <summary>Fish names by <see cref="Config.FishType"/> value 0..18.</summary>
    static readonly string[] FishNames =
    [
        "Mực", "Cá vàng", "Cá đèn", "Tiên cá", "Bạch tuộc", "Cá nóc", "Sao biển", "Cá mập", "Cá đuối", "Rùa",
        "Cá thần tài", "Cá bay", "Cóc vàng", "Rùa biển", "Tiên cá nam", "Phượng hoàng", "Tiên cá vàng", "Tiên cá nhỏ", "jackpot",
    ];

    /// <summary>The fish name of a kind; any value outside 0..18 is "Cá".</summary>
    public static string getFishName(int type) => (uint)type < (uint)FishNames.Length ? FishNames[type] : "Cá";

    /// <summary>The ticker's room names: 3 "Arctic", 2 "Volcano", anything else "Bermuda".</summary>
    public static string TickerRoom(int tableIndex) => tableIndex switch
    {
        3 => "Arctic",
        2 => "Volcano",
        _ => "Bermuda",
    };

    /// <summary>The jackpot history's room names: 1 "Bermuda", 2 "Volcano", anything else "Arctic".</summary>
    public static string HistoryRoom(int type) => type switch
    {
        1 => "Bermuda",
        2 => "Volcano",
        _ => "Arctic",
    };

    static string Plain(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One big win of "getMessages" as its ticker entry. The nickname is the player's own text: escaped.</summary>
    public static string TickerEntry(JSONNode record)
    {
        string nickname = RichText.Escape(JsonRead.String(record, "nickname"));
        long cashGain = JsonRead.Long(record, "cashGain");
        int fishType = JsonRead.Int(record, "fishType");
        int gun = 1;
        if (JsonRead.Member(record, "bulletType") != null)
        {
            int b = JsonRead.Int(record, "bulletType");
            gun = b is 2 or 3 or 4 ? b : 1;
        }
        bool hasTable = JsonRead.Member(record, "tableIndex") != null;
        int table = hasTable ? JsonRead.Int(record, "tableIndex") : 0;
        string room = TickerRoom(table);
        string amount = StringUtil.FormatNumber(cashGain);

        if (JsonRead.Member(record, "gameId") != null && JsonRead.String(record, "gameId") == "SLOT5")
        {
            return "Chúc mừng <color=yellow> " + nickname + " </color> nổ hũ <color=yellow>" + amount + "</color> " + CPlayer.MONEY
                + " ở game Slot, mức cược " + Plain(table);
        }
        if (fishType == 18)
        {
            return "Chúc mừng <color=yellow> " + nickname + " </color> đã may mắn giành được jackpot <color=yellow>" + amount + "</color> "
                + CPlayer.MONEY + " tại phòng " + room + " súng " + Plain(Config.GetBulletValue(table, (Config.BulletType)gun));
        }
        return "Chúc mừng <color=yellow>" + nickname + "</color> đã bắn hạ thành công <color=yellow>" + getFishName(fishType)
            + "</color> được thưởng <color=yellow>" + amount + "</color> " + CPlayer.MONEY;
    }

    /// <summary>The ticker line: the entries in order, twelve tabs between two of them. An item that is no object is skipped.</summary>
    public static string Ticker(JSONArray? records)
    {
        var text = new StringBuilder();
        if (records == null) return "";
        var list = records.Childs.Where(r => r is JSONClass).ToList();
        for (int i = 0; i < list.Count; i++)
        {
            text.Append(TickerEntry(list[i]));
            if (i < list.Count - 1) text.Append(Tabs);
        }
        return text.ToString();
    }

    /// <summary>Seconds of one pass of the ticker: 8 below 100 characters, else ⌊8 × length ÷ 100⌋.</summary>
    public static float ScrollSeconds(string text) => text.Length < 100 ? 8f : 8 * text.Length / 100;

    /// <summary>
    /// A kept message as the text of its alert, or null when the item is not the text of a JSON object
    /// (it is skipped). Types 1 to 4 have their wording; any other shows its "data" as it is.
    /// </summary>
    public static string? PendingMessage(string? item)
    {
        if (string.IsNullOrWhiteSpace(item)) return null;
        JSONNode? node;
        try
        {
            node = JSONNode.Parse(item);
        }
        catch (JSONException)
        {
            return null;
        }
        if (node is not JSONClass msg) return null;
        JSONNode? data = JsonRead.Member(msg, "data");
        int type = JsonRead.Int(msg, "type");
        switch (type)
        {
            case 1:
                {
                    long cash = JsonRead.Long(data, "Cash");
                    string reason = JsonRead.String(data, "Reason");
                    string text = (cash <= 0 ? "Tài khoản của bạn bị trừ <color=yellow>" : "Tài khoản của bạn được cộng <color=yellow>")
                        + StringUtil.FormatNumber(cash) + "</color> " + CPlayer.MONEY + " bởi Admin";
                    return reason.Length > 0 ? text + "\nLý do: " + reason : text;
                }
            case 2:
            case 3:
            case 4:
                {
                    int rank = JsonRead.Int(data, "Rank");
                    JSONNode? prizeNode = JsonRead.Member(data, "Prize");
                    string prize = prizeNode?.Value ?? "";
                    bool isAmount = long.TryParse(prize, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long p);
                    string place = (rank + 1L).ToString(CultureInfo.InvariantCulture);
                    string head = type == 4
                        ? "Bạn đã đoạt top " + place + " của sự kiện đua top nạp thẻ" + (isAmount ? " \n" : "\n")
                        : "Bạn đã đoạt top " + place + " của " + (type == 2 ? "Tuần" : "Tháng") + "\n";
                    if (isAmount) return head + "Phần thưởng bạn nhận được là: <color=yellow>" + StringUtil.FormatNumber(p) + "</color> " + CPlayer.MONEY;
                    return prizeNode != null ? head + "Phần thưởng bạn nhận được là: <color=yellow>" + prize + "</color>" : head;
                }
            default:
                return data?.Value ?? "";
        }
    }

    /// <summary>The alerts of a "getPendingMessages" list, in its order; items that do not read are left out.</summary>
    public static List<string> PendingMessages(JSONArray? items, Action<string>? skipped = null)
    {
        var list = new List<string>();
        if (items == null) return list;
        foreach (JSONNode item in items.Childs)
        {
            // An item that does not read, or reads as nothing to say, shows no empty alert.
            string? text = PendingMessage(item.Value);
            if (!string.IsNullOrEmpty(text)) list.Add(text);
            else skipped?.Invoke(item.Value);
        }
        return list;
    }
}
