using System.Globalization;
using FishTable.Json;

namespace FishTable.LocalServer.Lobby;

/// <summary>The top-up race of an event: its window (ms since 1970-01-01 UTC, end excluded) and the prize of each place.</summary>
public sealed record RaceEvent(int EventId, long StartMs, long EndMs, IReadOnlyList<long> Prizes);

/// <summary>
/// The lobby's events from a data file: banners (type 1), in-game events (2) and the top-up race (3), each a
/// record the client reads ("EventId", "EventType", "Title", "EventInfo", "UrlImage", "JoinEvent", "IsHot",
/// "IsNew", "IsShow"); a race also has "Race" {"Start", "End": "yyyy-MM-dd HH:mm:ss" in Vietnam time,
/// "Prizes": [Gold per place]}, which stays on the server. Addresses starting with "/" are the server's own
/// pages and pictures; other addresses must be http or https, or they are emptied. Of records with the same
/// "EventId" the last one wins.
/// </summary>
public sealed class EventCatalog
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss";
    const int MaxText = 2_000;
    const int MaxPrizes = 10;

    static readonly TimeSpan VietnamOffset = TimeSpan.FromHours(7);
    static readonly string[] ClientKeys = ["EventId", "EventType", "Title", "EventInfo", "UrlImage", "JoinEvent", "IsHot", "IsNew", "IsShow"];

    readonly List<JSONClass> records;

    EventCatalog(List<JSONClass> records, List<RaceEvent> races)
    {
        this.records = records;
        Races = races;
    }

    /// <summary>The races, in file order.</summary>
    public IReadOnlyList<RaceEvent> Races { get; }

    /// <summary>Number of events.</summary>
    public int Count => records.Count;

    /// <summary>The race shown on the board: the first whose window has not ended, else the last; null when none.</summary>
    public RaceEvent? CurrentRace(long nowMs) => Races.FirstOrDefault(r => nowMs < r.EndMs) ?? Races.LastOrDefault();

    /// <summary>The events as the client reads them, the server's own addresses made absolute with <paramref name="baseAddress"/>.</summary>
    public JSONArray ToJson(Uri? baseAddress)
    {
        var list = new JSONArray();
        foreach (JSONClass r in records)
        {
            var copy = (JSONClass)JSONNode.Parse(r.ToString())!;
            foreach (string key in new[] { "UrlImage", "JoinEvent" })
            {
                string v = copy[key].Value;
                if (v.StartsWith('/') && baseAddress != null) copy[key] = new JSONData(new Uri(baseAddress, v).ToString(), true);
            }
            list.Add(copy);
        }
        return list;
    }

    /// <summary>A catalog with no events.</summary>
    public static EventCatalog Empty { get; } = new([], []);

    /// <summary>Reads the file; a missing or broken file gives no events and a line in the log.</summary>
    public static EventCatalog Load(string path, Action<string> log)
    {
        try
        {
            return Parse(File.ReadAllText(path), log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("The events file " + path + " could not be read (" + e.GetType().Name + "): the lobby shows no events.");
            return Empty;
        }
    }

    /// <summary>Reads the events from JSON text (an array of records); a record that does not fit is left out with a line in the log.</summary>
    public static EventCatalog Parse(string text, Action<string> log)
    {
        JSONNode? root;
        try
        {
            root = JSONNode.Parse(text);
        }
        catch (Exception e)
        {
            log("The events file is no JSON (" + e.Message + "): the lobby shows no events.");
            return Empty;
        }
        if (root is not JSONArray items)
        {
            log("The events file must hold an array of event records: the lobby shows no events.");
            return Empty;
        }

        var byId = new Dictionary<int, (int Order, JSONClass Record, RaceEvent? Race)>();
        int order = 0;
        foreach (JSONNode item in items)
        {
            order++;
            if (item is not JSONClass raw || Net.Server.RequestFields.Int(raw, "EventId") is not int id
                || Net.Server.RequestFields.Int(raw, "EventType") is not int type)
            {
                log("Event record " + order + " has no whole \"EventId\" and \"EventType\": left out.");
                continue;
            }
            var record = new JSONClass();
            foreach (string key in ClientKeys)
            {
                if (!raw.HasKey(key)) continue;
                record[key] = key switch
                {
                    "EventId" => new JSONData(id),
                    "EventType" => new JSONData(type),
                    "IsHot" or "IsNew" or "IsShow" => new JSONData(raw[key].AsBool),
                    "UrlImage" or "JoinEvent" => new JSONData(SafeAddress(raw[key].Value, id, key, log), true),
                    _ => new JSONData(Clip(raw[key].Value), true),
                };
            }
            RaceEvent? race = null;
            if (type == 3 && !TryReadRace(raw, id, log, out race))
                continue;
            if (byId.ContainsKey(id)) log("Event " + id + " appears again: the later record wins.");
            byId[id] = (order, record, race);
        }

        var kept = byId.Values.OrderBy(v => v.Order).ToList();
        return new EventCatalog(kept.Select(v => v.Record).ToList(), kept.Where(v => v.Race != null).Select(v => v.Race!).ToList());
    }

    static bool TryReadRace(JSONClass raw, int id, Action<string> log, out RaceEvent? race)
    {
        race = null;
        if (raw["Race"] is not JSONClass r || ParseVietnamTime(r["Start"].Value) is not long start
            || ParseVietnamTime(r["End"].Value) is not long end || end <= start || r["Prizes"] is not JSONArray prizeList)
        {
            log("Race event " + id + " needs \"Race\" {\"Start\", \"End\" (" + TimeFormat + ", End after Start), \"Prizes\"}: left out.");
            return false;
        }
        var prizes = new List<long>();
        foreach (JSONNode p in prizeList)
        {
            if (prizes.Count == MaxPrizes || p is not JSONData leaf || !JSONNumber.TryParseLong(leaf.Value, out long v) || v < 0)
            {
                log("Race event " + id + ": prizes must be at most " + MaxPrizes + " whole amounts of 0 or more: left out.");
                return false;
            }
            prizes.Add(v);
        }
        race = new RaceEvent(id, start, end, prizes);
        return true;
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss" in Vietnam time (UTC+7) as ms since 1970-01-01 UTC; null when it does not read.</summary>
    public static long? ParseVietnamTime(string? text)
    {
        if (!DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime local))
            return null;
        return new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), VietnamOffset).ToUnixTimeMilliseconds();
    }

    /// <summary>The server's own path, or an absolute http or https address; anything else becomes empty.</summary>
    static string SafeAddress(string text, int id, string key, Action<string> log)
    {
        if (text.Length == 0) return "";
        if (text.Length <= MaxText && text.StartsWith('/') && !text.StartsWith("//", StringComparison.Ordinal)
            && Uri.TryCreate(text, UriKind.Relative, out _))
            return text;
        if (text.Length <= MaxText && Uri.TryCreate(text, UriKind.Absolute, out Uri? uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.ToString();
        log("Event " + id + ": \"" + key + "\" is no http or https address: emptied.");
        return "";
    }

    static string Clip(string s) => s.Length <= MaxText ? s : s[..MaxText];
}
