using FishTable.Json;

namespace FishTable.AppState;

/// <summary>One top-up agent of the lobby configuration.</summary>
public class Distributor
{
    public long Id { get; set; }
    public string? Name { get; set; }
    public string? PhoneNumber { get; set; }
    public string? Address { get; set; }
    public string? FbUrl { get; set; }
    public byte Level { get; set; }

    /// <summary>Reads {"id", "name", "phone", "add", "fb", "lv"}; a missing text stays none, a bad number gives 0.</summary>
    public void ParseJson(JSONNode data)
    {
        JSONClass? obj = data as JSONClass;
        Id = obj != null && obj.HasKey("id") ? obj["id"].AsLong : 0;
        Name = Text(obj, "name");
        PhoneNumber = Text(obj, "phone");
        Address = Text(obj, "add");
        FbUrl = Text(obj, "fb");
        Level = obj != null && obj.HasKey("lv") ? obj["lv"].AsByte : (byte)0;
    }

    public JSONNode ToJson()
    {
        var o = new JSONClass();
        o["id"] = Id;
        o["name"] = Name;
        o["phone"] = PhoneNumber;
        o["add"] = Address;
        o["fb"] = FbUrl;
        o["lv"] = (int)Level;
        return o;
    }

    private static string? Text(JSONClass? obj, string key) => obj != null && obj.HasKey(key) ? obj[key].Value : null;
}
