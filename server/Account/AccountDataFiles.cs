using FishTable.Json;
using FishTable.LocalServer.Lobby;

namespace FishTable.LocalServer.Accounts;

/// <summary>The prize of each place of the week and the month rankings (Gold; place 0 first).</summary>
public sealed record RankingPrizes(IReadOnlyList<long> Week, IReadOnlyList<long> Month)
{
    public const int MaxPlaces = 50;

    public static RankingPrizes None { get; } = new([], []);

    public IReadOnlyList<long> Of(int period) => period == RankingPeriods.Week ? Week : Month;

    /// <summary>The prize of a place, or null when the place has none.</summary>
    public long? At(int period, int rank)
    {
        IReadOnlyList<long> list = Of(period);
        return rank >= 0 && rank < list.Count && list[rank] > 0 ? list[rank] : null;
    }
}

/// <summary>
/// The account screens' data files: the seed announcements, an array of {"Key" (unique text), "Time"
/// ("yyyy-MM-dd HH:mm:ss", Vietnam time), "Type" (0 system, 2 admin, else plain), "Content"}, and the ranking
/// prizes {"week": [Gold per place], "month": [...]}. A missing or broken file, or a record that does not fit,
/// is left out with a line in the log, never a failed start.
/// </summary>
public static class AccountDataFiles
{
    const int MaxKeyLength = 64;

    public static IReadOnlyList<AnnouncementSeed> LoadAnnouncements(string path, Action<string> log)
    {
        if (Read(path, "announcements", log) is not JSONNode root) return [];
        if (root is not JSONArray items)
        {
            log("The announcements file " + path + " must hold an array of records: no seed announcements.");
            return [];
        }
        var seeds = new List<AnnouncementSeed>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int n = 0;
        foreach (JSONNode item in items)
        {
            n++;
            string key = item is JSONClass ? item["Key"].Value : "";
            long? at = item is JSONClass ? EventCatalog.ParseVietnamTime(item["Time"].Value) : null;
            int? type = item is JSONClass rec ? Net.Server.RequestFields.Int(rec, "Type") : null;
            string content = item is JSONClass ? item["Content"].Value : "";
            if (key.Length is 0 or > MaxKeyLength || at == null || type == null || content.Length == 0 || !keys.Add(key))
            {
                log("Announcement record " + n + " needs a new \"Key\" (1 to 64 characters), \"Time\" (" + EventCatalog.TimeFormat
                    + "), a whole \"Type\" and a \"Content\": left out.");
                continue;
            }
            seeds.Add(new AnnouncementSeed(key, at.Value, type.Value, content));
        }
        return seeds;
    }

    public static RankingPrizes LoadPrizes(string path, Action<string> log)
    {
        if (Read(path, "ranking prizes", log) is not JSONClass root) return RankingPrizes.None;
        return new RankingPrizes(Prizes(root, "week", path, log), Prizes(root, "month", path, log));
    }

    static List<long> Prizes(JSONClass root, string key, string path, Action<string> log)
    {
        var list = new List<long>();
        if (!root.HasKey(key)) return list;
        if (root[key] is not JSONArray items)
        {
            log("The ranking prizes file " + path + ": \"" + key + "\" must be an array of amounts: no " + key + " prizes.");
            return list;
        }
        foreach (JSONNode p in items)
        {
            if (list.Count == RankingPrizes.MaxPlaces || p is not JSONData leaf || !JSONNumber.TryParseLong(leaf.Value, out long v) || v < 0)
            {
                log("The ranking prizes file " + path + ": \"" + key + "\" takes at most " + RankingPrizes.MaxPlaces
                    + " whole amounts of 0 or more: no " + key + " prizes.");
                return [];
            }
            list.Add(v);
        }
        return list;
    }

    static JSONNode? Read(string path, string what, Action<string> log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JSONNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JSONException)
        {
            log("The " + what + " file " + path + " could not be read (" + e.GetType().Name + "): left out.");
            return null;
        }
    }
}
