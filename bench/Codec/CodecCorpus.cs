/*
 * Builds a fixed list of named messages, from small envelopes to a large table snapshot, for the
 * size table and both benchmark setups. The random generator starts from a constant seed, so each
 * call to Build gives the same values and its callers measure equal messages. The values come from
 * that one generator in order: adding, removing or moving a draw changes the ones after it, and
 * with them the measured sizes.
 */
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Bench.Codec;

/// <summary>The messages the codec benchmark measures: envelopes, pushes, a full table snapshot and the tuning object.</summary>
public static class CodecCorpus
{
    public static List<(string name, JSONNode tree)> Build()
    {
        var rnd = new Random(20241227);
        var list = new List<(string, JSONNode)>();
        var empty = new JSONClass();

        list.Add(("ping request", Envelope.Request("ping", new JSONClass(), 1, empty)));
        var shoot = new JSONClass();
        shoot["rad"] = 1.2345f;
        shoot["type"] = 3;
        shoot["target"] = -1;
        shoot["rapidFire"] = false;
        shoot["auto"] = true;
        list.Add(("shoot one-way", Envelope.Notify("shoot", shoot, empty)));
        var ok = new JSONClass();
        ok["ok"] = true;
        ok["time"] = 1766846400123L;
        list.Add(("ping answer", Envelope.Answer(ok, 17)));

        var onShoot = new JSONClass();
        onShoot["playerId"] = "player_0042";
        onShoot["rad"] = 2.0943951f;
        onShoot["type"] = 2;
        // The suffix makes this a long although 1250000 would fit in an int; the cast on the
        // players' cash in the snapshot does the same.
        onShoot["cash"] = 1250000L;
        onShoot["time"] = 1766846400456L;
        onShoot["target"] = 57;
        list.Add(("OnShoot push", Envelope.Push("OnShoot", onShoot)));
        var cash = new JSONClass();
        cash["playerId"] = "player_0042";
        cash["cash"] = 1251200L;
        cash["value"] = 1200;
        cash["time"] = 1766846400789L;
        cash["scr"] = 0;
        cash["cashGain"] = 5200L;
        cash["expGain"] = 12;
        list.Add(("OnUpdateCash push", Envelope.Push("OnUpdateCash", cash)));
        list.Add(("OnUpdateObject push", Envelope.Push("OnUpdateObject", Fish(rnd, 12))));

        var snapshot = new JSONClass();
        snapshot["id"] = 3;
        snapshot["state"] = 1;
        snapshot["time"] = 1766846400000L;
        snapshot["tableIndex"] = 1;
        var players = new JSONArray();
        for (int i = 0; i < 4; i++)
        {
            var p = new JSONClass();
            // The brackets add before the text is joined, giving player_0040 to player_0043;
            // without them i = 1 would give player_00401.
            p["id"] = "player_00" + (40 + i);
            // The Vietnamese letters take two or three bytes each in UTF-8, so this text has more
            // bytes than characters, unlike the ASCII strings around it.
            p["nickName"] = "Người chơi " + i;
            p["avatar"] = "avatar_" + rnd.Next(1, 30);
            p["posIndex"] = i;
            p["cash"] = (long)rnd.Next(100000, 90000000);
            p["exp"] = rnd.Next(0, 50000);
            p["level"] = rnd.Next(1, 60);
            p["gun"] = rnd.Next(0, 7);
            var items = new JSONArray();
            for (int k = 0; k < 6; k++)
            {
                var it = new JSONClass();
                it["type"] = k;
                it["count"] = rnd.Next(0, 20);
                it["time"] = 1766846400000L - rnd.Next(0, 100000);
                items.Add(it);
            }
            p["items"] = items;
            players.Add(p);
        }
        snapshot["players"] = players;
        var fish = new JSONArray();
        // The bulk of the snapshot: 80 records of 27 fields are 2160 values, against 320 in the 40
        // bullets below.
        for (int i = 0; i < 80; i++)
            fish.Add(Fish(rnd, i));
        snapshot["objects"] = fish;
        var bullets = new JSONArray();
        for (int i = 0; i < 40; i++)
        {
            var b = new JSONClass();
            b["id"] = i;
            // The remainder is taken before the addition, so i = 5 gives 40 + 1 and "player_0041":
            // the bullets go round the ids of the four players above and name no other.
            b["pid"] = "player_00" + (40 + i % 4);
            // NextDouble lies from 0 up to 1, so x spans about -640 to 640 and y, in the next
            // line, about -360 to 360.
            b["x"] = (float)(rnd.NextDouble() * 1280 - 640);
            b["y"] = (float)(rnd.NextDouble() * 720 - 360);
            b["vx"] = (float)(rnd.NextDouble() * 10 - 5);
            b["vy"] = (float)(rnd.NextDouble() * 10 - 5);
            b["type"] = rnd.Next(0, 7);
            b["target"] = -1;
            bullets.Add(b);
        }
        snapshot["bullets"] = bullets;
        list.Add(("table snapshot answer", Envelope.Answer(snapshot, 3)));

        var config = new JSONClass();
        for (int i = 0; i < 104; i++)
        {
            string key = "TUNING_KEY_" + i;
            // Four kinds of value in turn, 26 keys of each among the 104: a whole number held as a
            // string, a float of at most three decimals, a list of eight integers and a bool.
            switch (i % 4)
            {
                case 0:
                    config[key] = (rnd.Next(1, 100000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case 1:
                    config[key] = (float)Math.Round(rnd.NextDouble() * 10, 3);
                    break;
                case 2:
                    // Select is lazy: the eight numbers are drawn while ListToJson enumerates the
                    // sequence, and that fixes their place in the order of draws.
                    config[key] = JSON.ListToJson(Enumerable.Range(0, 8).Select(_ => rnd.Next(0, 5000)));
                    break;
                default:
                    config[key] = rnd.Next(0, 2) == 0;
                    break;
            }
        }
        var play = new JSONClass();
        play["ok"] = true;
        play["config"] = config;
        list.Add(("tuning object answer", Envelope.Answer(play, 4)));
        return list;
    }

    /// <summary>
    /// Makes one record of 27 fields: the id, the 25 short keys and the time. Each call takes 25
    /// draws from the caller's generator, so the number of calls shifts what is drawn later.
    /// </summary>
    static JSONClass Fish(Random rnd, int id)
    {
        var f = new JSONClass();
        f["id"] = id;
        string[] keys = { "t", "x", "y", "vx", "vy", "ax", "ay", "r", "h", "mh", "v", "w", "ht", "s", "mt", "tt", "ts", "er", "hr", "hs", "st", "lt", "dt", "al", "tm" };
        for (int i = 0; i < keys.Length; i++)
        {
            // A key's position sets its type: "t" at 0 is an integer from -1 to 1999, "x" at 1 an
            // unrounded float within about ±1000, "y" at 2 a float from 0 to 100 with two
            // decimals, and "vx" at 3 an integer again. Reordering the keys therefore changes the
            // types, not just the order.
            switch (i % 3)
            {
                case 0:
                    f[keys[i]] = rnd.Next(-1, 2000);
                    break;
                case 1:
                    f[keys[i]] = (float)(rnd.NextDouble() * 2000 - 1000);
                    break;
                default:
                    f[keys[i]] = (float)Math.Round(rnd.NextDouble() * 100, 2);
                    break;
            }
        }
        // Adding the id gives each fish in the snapshot its own time, one apart from its
        // neighbour's, so the 80 values are close but not equal.
        f["time"] = 1766846400000L + id;
        return f;
    }
}
