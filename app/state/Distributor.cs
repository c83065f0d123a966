using FishTable.Json;
using FishTable.Rules;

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
        Id = JsonRead.Long(data, "id");
        Name = JsonRead.Member(data, "name")?.Value;
        PhoneNumber = JsonRead.Member(data, "phone")?.Value;
        Address = JsonRead.Member(data, "add")?.Value;
        FbUrl = JsonRead.Member(data, "fb")?.Value;
        Level = JsonRead.Member(data, "lv")?.AsByte ?? 0;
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
}
