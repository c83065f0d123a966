using FishTable.Json;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The lobby settings every login answer carries as "meta": 43 short keys, written in this order. A
/// host or a test changes a value with <see cref="Set"/>; every answer gets its own copy.
/// </summary>
public sealed class LobbySettings
{
    enum Kind { Switch, Int, Float, Text, List }

    static readonly (string Key, Kind Kind, string Default)[] Keys =
    [
        ("cin", Kind.Switch, "1"), ("cout", Kind.Switch, "1"), ("agen", Kind.Switch, "1"), ("gico", Kind.Switch, "1"),
        ("iap", Kind.Switch, "1"), ("vitel", Kind.Switch, "1"), ("vina", Kind.Switch, "1"), ("mobi", Kind.Switch, "1"),
        ("cir", Kind.Float, "1"), ("cor", Kind.Float, "1.15"), ("ali", Kind.Switch, "1"), ("arg", Kind.Switch, "1"),
        ("vic", Kind.List, "[10000, 50000]"), ("vnc", Kind.List, "[20000, 50000]"), ("moc", Kind.List, "[10000, 100000]"),
        ("vttr", Kind.List, EightOnes), ("vnpr", Kind.List, EightOnes), ("vmsr", Kind.List, EightOnes),
        ("vttf", Kind.List, EightOnes), ("vnpf", Kind.List, EightOnes), ("vmsf", Kind.List, EightOnes),
        ("covitel", Kind.Switch, "1"), ("covina", Kind.Switch, "1"), ("comobi", Kind.Switch, "1"),
        ("covic", Kind.List, "[10000, 20000, 50000]"), ("covnc", Kind.List, "[20000, 50000]"), ("comoc", Kind.List, "[10000, 50000, 100000]"),
        ("dc", Kind.Int, "500"), ("vcg", Kind.Int, "3000"), ("code", Kind.Int, "1"), ("ourl", Kind.Text, ""),
        ("aca", Kind.Switch, "1"), ("mista", Kind.Float, "600"), ("mcita", Kind.Int, "100000"), ("mitta", Kind.Int, "2"),
        ("asl5", Kind.Switch, "1"), ("abc", Kind.Switch, "1"), ("atx", Kind.Switch, "1"), ("adid", Kind.Text, ""),
        ("adapp", Kind.Text, ""), ("mjfb", Kind.Float, "1"), ("mjsb", Kind.Float, "1"), ("dbtors", Kind.List, Agents),
    ];

    const string EightOnes = "[1, 1, 1, 1, 1, 1, 1, 1]";

    const string Agents = """
        [{"id": 1, "name": "Đại lý Hà Nội", "phone": "0900000001", "add": "Hà Nội", "fb": "", "lv": 1},
         {"id": 2, "name": "Đại lý Hải Phòng", "phone": "0900000002", "add": "Hải Phòng", "fb": "", "lv": 1},
         {"id": 3, "name": "Đại lý Đà Nẵng", "phone": "0900000003", "add": "Đà Nẵng", "fb": "", "lv": 1},
         {"id": 4, "name": "Đại lý Huế", "phone": "0900000004", "add": "Huế", "fb": "", "lv": 2},
         {"id": 5, "name": "Đại lý Cần Thơ", "phone": "0900000005", "add": "Cần Thơ", "fb": "", "lv": 2},
         {"id": 6, "name": "Đại lý Sài Gòn", "phone": "0900000006", "add": "TP. Hồ Chí Minh", "fb": "", "lv": 2}]
        """;

    /// <summary>Number of keys in "meta".</summary>
    public static int KeyCount => Keys.Length;

    readonly object gate = new();
    readonly JSONNode[] values = new JSONNode[Keys.Length];

    public LobbySettings()
    {
        for (int i = 0; i < Keys.Length; i++)
            values[i] = Parse(Keys[i].Kind, Keys[i].Default);
    }

    static JSONNode Parse(Kind kind, string text) => kind switch
    {
        Kind.List => JSONNode.Parse(text)!,
        Kind.Text => new JSONData(text, true),
        Kind.Switch or Kind.Int => new JSONData(long.Parse(text, System.Globalization.CultureInfo.InvariantCulture)),
        _ => new JSONData(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Sets one key. A switch or number takes a value that reads as a number, a text any leaf, a list an
    /// array; anything else (an unknown key, a wrong kind) is refused with a message that says why.
    /// </summary>
    public void Set(string key, JSONNode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int i = Array.FindIndex(Keys, k => k.Key == key);
        if (i < 0) throw new ArgumentException($"\"{key}\" is not a lobby setting; use one of the 43 \"meta\" keys.", nameof(key));
        Kind kind = Keys[i].Kind;
        JSONNode stored = kind switch
        {
            Kind.List when value is JSONArray => Copy(value),
            Kind.Text when value is JSONData => new JSONData(value.Value, true),
            Kind.Switch when value is JSONData && long.TryParse(value.Value, System.Globalization.CultureInfo.InvariantCulture, out long s) => new JSONData(s != 0 ? 1 : 0),
            Kind.Int when value is JSONData && long.TryParse(value.Value, System.Globalization.CultureInfo.InvariantCulture, out long n) => new JSONData(n),
            Kind.Float when value is JSONData && double.TryParse(value.Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)
                && double.IsFinite(d) => new JSONData(d),
            _ => throw new ArgumentException($"\"{key}\" takes a {kind.ToString().ToLowerInvariant()} value.", nameof(value)),
        };
        lock (gate)
            values[i] = stored;
    }

    /// <summary>The daily bonus in Gold ("dc").</summary>
    public long DailyCash => Number("dc");

    /// <summary>The Gold given once for verifying a phone ("vcg").</summary>
    public long VerifyGiftCash => Number("vcg");

    /// <summary>The lowest client version code that may play ("code").</summary>
    public long CodeVersion => Number("code");

    /// <summary>The update link shown with a refused version ("ourl").</summary>
    public string OutDateVersionUrl
    {
        get
        {
            lock (gate)
                return values[Array.FindIndex(Keys, k => k.Key == "ourl")].Value;
        }
    }

    /// <summary>A copy of one key's value; an unknown key is refused.</summary>
    public JSONNode Get(string key)
    {
        int i = Array.FindIndex(Keys, k => k.Key == key);
        if (i < 0) throw new ArgumentException($"\"{key}\" is not a lobby setting; use one of the 43 \"meta\" keys.", nameof(key));
        lock (gate)
            return Copy(values[i]);
    }

    long Number(string key)
    {
        lock (gate)
            return values[Array.FindIndex(Keys, k => k.Key == key)].AsLong;
    }

    /// <summary>A fresh "meta" object with all 43 keys in their order.</summary>
    public JSONClass ToJson()
    {
        var meta = new JSONClass();
        lock (gate)
        {
            for (int i = 0; i < Keys.Length; i++)
                meta[Keys[i].Key] = Copy(values[i]);
        }
        return meta;
    }

    static JSONNode Copy(JSONNode node)
    {
        if (node is JSONClass obj)
        {
            var o = new JSONClass();
            foreach (string k in obj.Keys!) o[k] = Copy(obj[k]);
            return o;
        }
        if (node is JSONArray arr)
        {
            var a = new JSONArray();
            foreach (JSONNode e in arr.Childs) a.Add(Copy(e));
            return a;
        }
        return new JSONData(node.Value, node is JSONData { IsString: true });
    }
}
