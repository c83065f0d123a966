/*
 * Builds four sample messages in memory and writes each one in four encodings, one folder per
 * encoding. The folders carry the names that Targets.ForName accepts, so each can feed the target
 * of the same name. The number in a file name is the sample's place in the list: seed2 is the same
 * push in every folder.
 */
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Fuzz;

/// <summary>Writes the starting corpus: "FishTable.Fuzz seed DIR".</summary>
public static class SeedCorpus
{
    public static void Write(string root)
    {
        var samples = new List<JSONNode>();
        samples.Add(Envelope.Request("ping", new JSONClass(), 1, new JSONClass()));
        var shoot = new JSONClass();
        shoot["rad"] = 1.25f;
        shoot["type"] = 3;
        shoot["target"] = -1;
        shoot["rapidFire"] = false;
        shoot["auto"] = true;
        samples.Add(Envelope.Notify("shoot", shoot, new JSONClass()));
        var push = new JSONClass();
        push["playerId"] = "user01";
        // Above int.MaxValue (2147483647), so this sample carries a number that needs 64 bits.
        push["cash"] = 5000000000L;
        push["value"] = 1.3333333;
        push["name"] = "Cá vàng";
        push["list"] = JSON.ListToJson(new[] { 1, 300, 70000, -1 });
        samples.Add(Envelope.Push("OnUpdateCash", push));
        var many = new JSONArray();
        for (int i = 0; i < 200; i++)
        {
            var fish = new JSONClass();
            fish["id"] = i;
            fish["t"] = i % 19;
            fish["x"] = i * 1.5f;
            many.Add(fish);
        }
        samples.Add(Envelope.Answer(many, 7));

        Directory.CreateDirectory(Path.Combine(root, "a"));
        Directory.CreateDirectory(Path.Combine(root, "b"));
        Directory.CreateDirectory(Path.Combine(root, "c"));
        Directory.CreateDirectory(Path.Combine(root, "text"));
        for (int i = 0; i < samples.Count; i++)
        {
            File.WriteAllBytes(Path.Combine(root, "a", "seed" + i), samples[i].SaveToCompressedBytes());
            // The full name keeps this type apart from System.Buffer. ToArray copies the bytes out
            // before Free gives the buffer up, so the two lines must keep their order.
            FishTable.Net.Buffer b = samples[i].SaveToOriginalLz4();
            File.WriteAllBytes(Path.Combine(root, "b", "seed" + i), b.Span.ToArray());
            b.Free();
            File.WriteAllText(Path.Combine(root, "c", "seed" + i), samples[i].SaveToBase64());
            File.WriteAllText(Path.Combine(root, "text", "seed" + i), samples[i].ToString());
        }
    }
}
