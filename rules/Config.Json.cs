using System.Globalization;
using FishTable.Json;

namespace FishTable.Rules;

public static partial class Config
{
    /// <summary>
    /// Applies a configuration object key by key: a key that is absent keeps its value, a number that
    /// does not read gives 0. A value of the wrong kind for a table, list or map key (a text where an
    /// array or object is needed) leaves that member as it was; no value stops the keys after it.
    /// Takes <see cref="SyncRoot"/>; raises <see cref="OnConfigChange"/> afterwards.
    /// </summary>
    public static void ParseJson(JSONNode? data)
    {
        lock (SyncRoot)
        {
            ApplyJson(data);
        }

        RaiseConfigChange();
    }

    /// <summary>The current configuration as an object with its 104 keys. Built once per configuration and shared: do not change it.</summary>
    public static JSONNode ToJson()
    {
        lock (SyncRoot)
        {
            if (ConfigCache != null)
            {
                return ConfigCache;
            }

            var json = new JSONClass();
            foreach (var key in Keys)
            {
                json[key.Name] = key.Write();
            }

            ConfigCache = json;
            return json;
        }
    }

    /// <summary>The text form of <see cref="ToJson"/>, cached likewise.</summary>
    public static string ToJsonString()
    {
        lock (SyncRoot)
        {
            if (string.IsNullOrEmpty(cache))
            {
                cache = ToJson().ToString();
            }

            return cache;
        }
    }

    /// <summary>One entry per element, each read as a 32-bit integer (0 when it is not one).</summary>
    public static int[] JsonToIntArray(JSONArray a)
    {
        var result = new int[a.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = a[i].AsInt;
        }

        return result;
    }

    /// <summary>One entry per element, each read as a 64-bit integer (0 when it is not one).</summary>
    public static long[] JsonToLongArray(JSONArray a)
    {
        var result = new long[a.Count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = a[i].AsLong;
        }

        return result;
    }

    public static JSONArray NumberArrayToJson(int[] a)
    {
        var json = new JSONArray();
        foreach (int v in a)
        {
            json.Add(v.ToString(CultureInfo.InvariantCulture));
        }

        return json;
    }

    public static JSONArray NumberArrayToJson(long[] a)
    {
        var json = new JSONArray();
        foreach (long v in a)
        {
            json.Add(v.ToString(CultureInfo.InvariantCulture));
        }

        return json;
    }

    public static JSONArray NumberArrayToJson(object?[] a)
    {
        var json = new JSONArray();
        foreach (object? v in a)
        {
            json.Add(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "");
        }

        return json;
    }

    // Caller holds SyncRoot.
    private static void ApplyJson(JSONNode? data)
    {
        if (data is JSONClass obj)
        {
            foreach (var key in Keys)
            {
                if (!obj.HasKey(key.Name))
                {
                    continue;
                }

                try
                {
                    key.Read(obj[key.Name]);
                }
                catch (Exception e)
                {
                    // Every form below is written not to throw; this keeps one bad value from
                    // costing the rest of the configuration if that ever changes.
                    RulesLog.Write("Config: key " + key.Name + " not applied: " + e.Message);
                }
            }
        }

        ConfigCache = null;
        cache = null;
    }

    private static void ReadLongTable(JSONNode value, Action<long[]> store)
    {
        if (value is JSONArray array)
        {
            store(JsonToLongArray(array));
        }
    }

    private static void ReadIntTable(JSONNode value, Action<int[]> store)
    {
        if (value is JSONArray array)
        {
            store(JsonToIntArray(array));
        }
    }

    private static void ReadList(JSONNode value, List<float> list)
    {
        if (value is not JSONArray array)
        {
            return;
        }

        list.Clear();
        foreach (var element in array.m_List)
        {
            list.Add(element.AsFloat);
        }
    }

    private static JSONNode WriteList(List<float> list)
    {
        var json = new JSONArray();
        foreach (float v in list)
        {
            json.Add(v);
        }

        return json;
    }

    private static void ReadSeats(JSONNode value)
    {
        if (value is not JSONArray array)
        {
            return;
        }

        for (int i = 0; i < array.Count && i < playerPos.Length; i++)
        {
            playerPos[i].ParseJson(array[i]);
        }
    }

    private static JSONNode WriteSeats()
    {
        var json = new JSONArray();
        foreach (var seat in playerPos)
        {
            json.Add(seat.ToJson());
        }

        return json;
    }

    private static void ReadGuns(JSONNode value, Dictionary<BulletType, int> map)
    {
        if (value is not JSONClass obj)
        {
            return;
        }

        foreach (var gun in AllBulletTypes)
        {
            map[gun] = JsonRead.Int(obj, gun.ToString());
        }
    }

    private static void ReadGunValues(JSONNode value)
    {
        if (value is not JSONClass)
        {
            return;
        }

        ReadGuns(value, TypeToValue);

        // Each gun's value in units of Bullet1's. Without a usable Bullet1 value there is no unit:
        // the counts become 0 rather than a division by zero.
        int unit = TypeToValue[BulletType.Bullet1];
        TypeToJpCheckCount[BulletType.Bullet1] = 1;
        for (var gun = BulletType.Bullet2; gun <= BulletType.Bullet6; gun++)
        {
            long count = unit == 0 ? 0 : (long)TypeToValue[gun] / unit;
            TypeToJpCheckCount[gun] = (int)Math.Clamp(count, int.MinValue, int.MaxValue);
        }
    }

    private static JSONNode WriteGuns(Dictionary<BulletType, int> map)
    {
        var json = new JSONClass();
        foreach (var gun in AllBulletTypes)
        {
            json[gun.ToString()] = map.TryGetValue(gun, out int v) ? v : 0;
        }

        return json;
    }

    private static void ReadFish(JSONNode value)
    {
        if (value is not JSONClass obj)
        {
            return;
        }

        foreach (var kind in AllFishTypes)
        {
            FishPhysicalData[kind].ParseJson(JsonRead.Member(obj, kind.ToString()));
        }
    }

    private static JSONNode WriteFish()
    {
        var json = new JSONClass();
        foreach (var kind in AllFishTypes)
        {
            json[kind.ToString()] = FishPhysicalData[kind].ToJson();
        }

        return json;
    }

    private static void ReadIntMap(JSONNode value, Dictionary<int, int> map)
    {
        if (value is not JSONClass obj)
        {
            return;
        }

        foreach (var pair in obj)
        {
            // Keys are decimal integers; any other key names no entry and is skipped.
            if (int.TryParse(pair.Key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                map[id] = pair.Value.AsInt;
            }
        }
    }

    private static JSONNode WriteIntMap(Dictionary<int, int> map)
    {
        var json = new JSONClass();
        foreach (var pair in map)
        {
            json[pair.Key.ToString(CultureInfo.InvariantCulture)] = pair.Value;
        }

        return json;
    }
}
