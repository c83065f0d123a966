/*
 * Holds the lobby settings as static members that start at built-in defaults and are overwritten
 * by each "meta" object. ParseJson sends each key through a small typed helper, which assigns the
 * member only if the key is there, then refills the agent list and drops both caches. ToJson
 * writes the members back under the same keys, and ToJsonString turns that object into text; each
 * keeps its result until the caches are dropped. Code that assigns a member directly must
 * therefore also set cache and cache2 to null, or both methods go on returning the old
 * configuration.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.AppState;

/// <summary>
/// Lobby switches and tables from the "meta" object of every login answer. Used on the main thread;
/// the agent list is guarded by a lock on the list itself.
/// </summary>
public static class LobbyConfig
{
    // Switches: read as an integer, non-zero is on.
    public static bool ActiveCashIn = true;
    public static bool ActiveCashOut = true;
    public static bool ActiveAgency = true;
    public static bool ActiveGiftCode = true;
    public static bool ActiveIAP = true;
    public static bool ActiveViettel = true;
    public static bool ActiveVinaphone = true;
    public static bool ActiveMobiphone = true;
    public static bool ActiveLogin = true;
    public static bool ActiveRegister = true;
    public static bool ActiveCashOutViettel = true;
    public static bool ActiveCashOutVinaphone = true;
    public static bool ActiveCashOutMobiphone = true;
    public static bool AllowClientActive = true;
    public static bool ActiveSlot5 = true;
    public static bool ActiveVazEd = true;
    public static bool ActiveTaiXiu = true;

    // Lists: the received array nodes themselves.
    public static JSONArray ViettelCards = DefaultList("[10000, 50000]");
    public static JSONArray VinaphoneCards = DefaultList("[20000, 50000]");
    public static JSONArray MobiphoneCards = DefaultList("[10000, 100000]");
    public static JSONArray CashOutViettelCards = DefaultList("[10000, 20000, 50000]");
    public static JSONArray CashOutVinaphoneCards = DefaultList("[20000, 50000]");
    public static JSONArray CashOutMobiphoneCards = DefaultList("[10000, 50000, 100000]");
    /// <summary>
    /// Eight entries, one for each position of BonusCardValues: index 3 belongs to the value 50000.
    /// </summary>
    public static JSONArray VTTR = DefaultList(EightOnes);
    public static JSONArray VNPR = DefaultList(EightOnes);
    public static JSONArray VMSR = DefaultList(EightOnes);
    public static JSONArray VTTF = DefaultList(EightOnes);
    public static JSONArray VNPF = DefaultList(EightOnes);
    public static JSONArray VMSF = DefaultList(EightOnes);

    // Numbers and texts.
    public static float CashInRate = 1.0f;
    public static float CashOutRate = 1.15f;
    public static int DailyCash = 500;
    public static int VerifyGiftCash = 3000;
    public static int CodeVersion = 1;
    public static string OutDateVersionUrl = "";
    public static float MinIdleSecondToActive = 600f;
    public static int MinCardInToActive = 100000;
    public static int MinIapTimeToActive = 2;
    public static string AdsId = "";
    public static string AdsAppId = "";
    public static float MinJoinFreeBc = 1.0f;
    public static float MinJoinSoloBc = 1.0f;

    /// <summary>Top-up agents; every "meta" replaces the whole list. Lock the list to read or change it.</summary>
    public static readonly List<Distributor> Distributors = BuiltInDistributors();

    /// <summary>The object built by <see cref="ToJson"/>, until the next update.</summary>
    public static JSONNode? cache2;

    /// <summary>The text built by <see cref="ToJsonString"/>, until the next update.</summary>
    public static string? cache;

    /// <summary>The 8 card values, by position, of the bonus lists VTTR, VNPR and VMSR.</summary>
    public static readonly long[] BonusCardValues = { 10000, 20000, 30000, 50000, 100000, 200000, 300000, 500000 };

    /// <summary>
    /// Has to stay a const: the list initialisers above use it, and static field initialisers run
    /// in textual order, so a static readonly string declared here would still be null for them.
    /// </summary>
    private const string EightOnes = "[1, 1, 1, 1, 1, 1, 1, 1]";

    /// <summary>Applies a "meta" object: present keys set their members, absent keys keep them; the agent list is always rebuilt.</summary>
    public static void ParseJson(JSONNode? data)
    {
        // A null argument or a node that is not an object gives null here, which is passed on to
        // JsonRead.Member as it is.
        JSONClass? o = data as JSONClass;
        Switch(o, "cin", ref ActiveCashIn);
        Switch(o, "cout", ref ActiveCashOut);
        Switch(o, "agen", ref ActiveAgency);
        Switch(o, "gico", ref ActiveGiftCode);
        Switch(o, "iap", ref ActiveIAP);
        Switch(o, "vitel", ref ActiveViettel);
        Switch(o, "vina", ref ActiveVinaphone);
        Switch(o, "mobi", ref ActiveMobiphone);
        // The member then refers to the array inside data, not to a copy, so a later change to
        // that array shows up in the configuration.
        List(o, "vic", ref ViettelCards);
        List(o, "vnc", ref VinaphoneCards);
        List(o, "moc", ref MobiphoneCards);
        List(o, "vttr", ref VTTR);
        List(o, "vnpr", ref VNPR);
        List(o, "vmsr", ref VMSR);
        List(o, "vttf", ref VTTF);
        List(o, "vnpf", ref VNPF);
        List(o, "vmsf", ref VMSF);
        Float(o, "cir", ref CashInRate);
        Float(o, "cor", ref CashOutRate);
        Switch(o, "ali", ref ActiveLogin);
        Switch(o, "arg", ref ActiveRegister);
        Switch(o, "covitel", ref ActiveCashOutViettel);
        Switch(o, "covina", ref ActiveCashOutVinaphone);
        Switch(o, "comobi", ref ActiveCashOutMobiphone);
        List(o, "covic", ref CashOutViettelCards);
        List(o, "covnc", ref CashOutVinaphoneCards);
        List(o, "comoc", ref CashOutMobiphoneCards);
        Int(o, "dc", ref DailyCash);
        Int(o, "vcg", ref VerifyGiftCash);
        Int(o, "code", ref CodeVersion);
        Text(o, "ourl", ref OutDateVersionUrl);
        Switch(o, "aca", ref AllowClientActive);
        Float(o, "mista", ref MinIdleSecondToActive);
        Int(o, "mcita", ref MinCardInToActive);
        Int(o, "mitta", ref MinIapTimeToActive);
        Switch(o, "asl5", ref ActiveSlot5);
        Switch(o, "abc", ref ActiveVazEd);
        Switch(o, "atx", ref ActiveTaiXiu);
        Text(o, "adid", ref AdsId);
        Text(o, "adapp", ref AdsAppId);
        Float(o, "mjfb", ref MinJoinFreeBc);
        Float(o, "mjsb", ref MinJoinSoloBc);

        // The agents do not follow the keep-if-absent rule: without a "dbtors" array the list ends
        // up empty, and the built-in agents go too.
        JSONArray? agents = JsonRead.Member(o, "dbtors") as JSONArray;
        // Clearing and refilling under one lock means that a reader who locks the list sees the
        // old agents or the new ones, never a half-filled list.
        lock (Distributors)
        {
            Distributors.Clear();
            if (agents != null)
            {
                foreach (JSONNode item in agents)
                {
                    // New objects are made at each update, so a Distributor that a screen has kept
                    // does not change with it.
                    var d = new Distributor();
                    d.ParseJson(item);
                    Distributors.Add(d);
                }
            }
        }
        // Both have to go. ToJsonString returns its text without asking ToJson, so clearing cache2
        // alone would leave the old text in use.
        cache = null;
        cache2 = null;
    }

    /// <summary>The configuration as an object of its 43 keys; the same object until the next update.</summary>
    public static JSONNode ToJson()
    {
        // Callers share this one object; whoever changes it changes what later calls return, and
        // the text if that is not built yet.
        if (cache2 is JSONClass cached)
        {
            return cached;
        }
        var o = new JSONClass();
        // Switches go out as 1 or 0, the integer form that ParseJson reads back through Switch.
        o["cin"] = Bit(ActiveCashIn);
        o["cout"] = Bit(ActiveCashOut);
        o["agen"] = Bit(ActiveAgency);
        o["gico"] = Bit(ActiveGiftCode);
        o["iap"] = Bit(ActiveIAP);
        o["vitel"] = Bit(ActiveViettel);
        o["vina"] = Bit(ActiveVinaphone);
        o["mobi"] = Bit(ActiveMobiphone);
        o["cir"] = CashInRate;
        o["cor"] = CashOutRate;
        o["ali"] = Bit(ActiveLogin);
        o["arg"] = Bit(ActiveRegister);
        o["vic"] = ViettelCards;
        o["vnc"] = VinaphoneCards;
        o["moc"] = MobiphoneCards;
        o["vttr"] = VTTR;
        o["vnpr"] = VNPR;
        o["vmsr"] = VMSR;
        o["vttf"] = VTTF;
        o["vnpf"] = VNPF;
        o["vmsf"] = VMSF;
        o["covitel"] = Bit(ActiveCashOutViettel);
        o["covina"] = Bit(ActiveCashOutVinaphone);
        o["comobi"] = Bit(ActiveCashOutMobiphone);
        o["covic"] = CashOutViettelCards;
        o["covnc"] = CashOutVinaphoneCards;
        o["comoc"] = CashOutMobiphoneCards;
        o["dc"] = DailyCash;
        o["vcg"] = VerifyGiftCash;
        o["code"] = CodeVersion;
        o["ourl"] = OutDateVersionUrl;
        o["aca"] = Bit(AllowClientActive);
        o["mista"] = MinIdleSecondToActive;
        o["mcita"] = MinCardInToActive;
        o["mitta"] = MinIapTimeToActive;
        o["asl5"] = Bit(ActiveSlot5);
        o["abc"] = Bit(ActiveVazEd);
        o["atx"] = Bit(ActiveTaiXiu);
        o["adid"] = AdsId;
        o["adapp"] = AdsAppId;
        o["mjfb"] = MinJoinFreeBc;
        o["mjsb"] = MinJoinSoloBc;
        var agents = new JSONArray();
        // The lock covers just the copying of the agents into nodes, so an update cannot alter the
        // list during the loop.
        lock (Distributors)
        {
            foreach (Distributor d in Distributors)
            {
                agents.Add(d.ToJson());
            }
        }
        o["dbtors"] = agents;
        // Stored only once all keys are in, so an exception on the way leaves no partial object in
        // the cache.
        cache2 = o;
        return o;
    }

    /// <summary>The text form of <see cref="ToJson"/>, cached.</summary>
    public static string ToJsonString()
    {
        // An empty text counts as not built, like null. If only cache was cleared, the text is
        // made again from the object still held in cache2.
        if (string.IsNullOrEmpty(cache))
        {
            cache = ToJson().ToString();
        }
        return cache;
    }

    /// <summary>Puts every member back to its built-in default (tests, full restart).</summary>
    public static void RestoreDefaults()
    {
        ActiveCashIn = ActiveCashOut = ActiveAgency = ActiveGiftCode = ActiveIAP = true;
        ActiveViettel = ActiveVinaphone = ActiveMobiphone = ActiveLogin = ActiveRegister = true;
        ActiveCashOutViettel = ActiveCashOutVinaphone = ActiveCashOutMobiphone = true;
        AllowClientActive = ActiveSlot5 = ActiveVazEd = ActiveTaiXiu = true;
        // The lists are parsed anew because ParseJson may have put received arrays in the members
        // and the nodes can be changed. These defaults repeat the field initialisers, so change
        // both together.
        ViettelCards = DefaultList("[10000, 50000]");
        VinaphoneCards = DefaultList("[20000, 50000]");
        MobiphoneCards = DefaultList("[10000, 100000]");
        CashOutViettelCards = DefaultList("[10000, 20000, 50000]");
        CashOutVinaphoneCards = DefaultList("[20000, 50000]");
        CashOutMobiphoneCards = DefaultList("[10000, 50000, 100000]");
        VTTR = DefaultList(EightOnes);
        VNPR = DefaultList(EightOnes);
        VMSR = DefaultList(EightOnes);
        VTTF = DefaultList(EightOnes);
        VNPF = DefaultList(EightOnes);
        VMSF = DefaultList(EightOnes);
        CashInRate = 1.0f;
        CashOutRate = 1.15f;
        DailyCash = 500;
        VerifyGiftCash = 3000;
        CodeVersion = 1;
        OutDateVersionUrl = "";
        MinIdleSecondToActive = 600f;
        MinCardInToActive = 100000;
        MinIapTimeToActive = 2;
        AdsId = "";
        AdsAppId = "";
        MinJoinFreeBc = 1.0f;
        MinJoinSoloBc = 1.0f;
        lock (Distributors)
        {
            Distributors.Clear();
            // The same list is refilled, not replaced, since it is also the lock that readers
            // hold.
            Distributors.AddRange(BuiltInDistributors());
        }
        cache = null;
        cache2 = null;
    }

    /// <summary>The card values of a list member, each read as a 64-bit integer.</summary>
    public static long[] Values(JSONArray list)
    {
        // Keeps the list's order and length, so positions still match: "[10000, 50000]" gives
        // 10000 at index 0 and 50000 at index 1. An empty list gives an empty array, and a null
        // list throws.
        var result = new long[list.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = list[i].AsLong;
        }
        return result;
    }

    /// <summary>
    /// The text must be a JSON array, or the cast throws. From a field initialiser that would
    /// surface as a TypeInitializationException and make the whole class unusable.
    /// </summary>
    private static JSONArray DefaultList(string text) => (JSONArray)JSON.Parse(text)!;

    /// <summary>
    /// Uses only locals, so it can run as a field initialiser before later static fields are set.
    /// Each call makes new objects, which lets RestoreDefaults undo changes made to the earlier
    /// ones.
    /// </summary>
    private static List<Distributor> BuiltInDistributors()
    {
        var list = new List<Distributor>();
        // The two arrays are matched by index and the loop runs over names, so places needs at
        // least as many entries; a shorter one throws.
        string[] names = { "Đại lý Hà Nội", "Đại lý Sài Gòn", "Đại lý Đà Nẵng", "Đại lý Hải Phòng", "Đại lý Cần Thơ", "Đại lý Huế" };
        string[] places = { "Hà Nội", "TP. Hồ Chí Minh", "Đà Nẵng", "Hải Phòng", "Cần Thơ", "Huế" };
        for (int i = 0; i < names.Length; i++)
        {
            // At i = 0 the agent gets Id 1, a number ending in "01" and Level 1; at i = 5, Id 6,
            // the ending "06" and Level 2. Levels change at i = 3, and the two-digit form keeps
            // the numbers equally long.
            list.Add(new Distributor
            {
                Id = i + 1,
                Name = names[i],
                PhoneNumber = "09000000" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                Address = places[i],
                FbUrl = "",
                Level = (byte)(i < 3 ? 1 : 2),
            });
        }
        return list;
    }

    private static int Bit(bool on) => on ? 1 : 0;

    /// <summary>
    /// The ref parameter lets the helper assign the static field itself, and leave it untouched
    /// when the key is missing.
    /// </summary>
    private static void Switch(JSONClass? o, string key, ref bool member)
    {
        if (JsonRead.Member(o, key) is JSONNode v)
        {
            // Any non-zero integer is on, so 2 and -1 count as on and only 0 turns the member off.
            member = v.AsInt != 0;
        }
    }

    private static void List(JSONClass? o, string key, ref JSONArray member)
    {
        // Stricter than the other helpers: a value that is present but not an array is ignored and
        // the old list stays. An empty array is accepted and empties the setting.
        if (JsonRead.Member(o, key) is JSONArray arr)
        {
            member = arr;
        }
    }

    private static void Float(JSONClass? o, string key, ref float member)
    {
        // The pattern fails on null, so a missing key keeps the current value, which may come from
        // an earlier "meta" and not from the defaults.
        if (JsonRead.Member(o, key) is JSONNode v)
        {
            member = v.AsFloat;
        }
    }

    private static void Int(JSONClass? o, string key, ref int member)
    {
        if (JsonRead.Member(o, key) is JSONNode v)
        {
            // No range is checked here: a zero or negative number is stored as it was read.
            member = v.AsInt;
        }
    }

    private static void Text(JSONClass? o, string key, ref string member)
    {
        if (JsonRead.Member(o, key) is JSONNode v)
        {
            // An empty text that is present replaces the old one; only a missing key keeps it.
            member = v.Value;
        }
    }
}
