using FishTable.Json;

namespace FishTable.Tests;

/// <summary>Copies of the records a world raises, taken as they were raised.</summary>
internal static class Records
{
    /// <summary>A list filled through sink with a copy of each record (records may be reused objects).</summary>
    public static List<JSONClass> Capture(out Action<JSONNode> sink)
    {
        var list = new List<JSONClass>();
        sink = r => list.Add(Copy(r));
        return list;
    }

    /// <summary>A copy of a flat record (the fish and removal records are flat).</summary>
    public static JSONClass Copy(JSONNode record)
    {
        var copy = new JSONClass();
        foreach (var (key, value) in (JSONClass)record)
        {
            copy[key] = value is JSONData d ? new JSONData(d.Value, d.IsString) : value;
        }

        return copy;
    }
}
