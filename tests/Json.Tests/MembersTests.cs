/*
 * Drives the member map and the framework's OrderedDictionary through the same random operations
 * and compares them after each step, so order, count, lookups and returned nodes have to agree
 * throughout. The dictionary is the model: a difference is a fault in the map, not in the test. A
 * separate test pins how the key collection handed out by an object behaves.
 */
using CsCheck;
using FishTable.Json;

namespace FishTable.Tests;

/// <summary>An object's members behave as an ordered map, whatever mix of sets, removes and lookups it sees.</summary>
public class MembersTests
{
    private static readonly string Seed = new PCG(21, 20251227).ToString();

    // One operation: 0 set, 1 remove by key, 2 remove at a place, on one of a few keys.
    private static readonly Gen<(int Op, int Key)[]> Ops = Gen.Select(Gen.Frequency((3, Gen.Const(0)), (1, Gen.Int[1, 2])), Gen.Int[0, 59]).Array[0, 200];

    [Fact]
    public void MembersMatchAnOrderedDictionary()
    {
        Check.Sample(Ops, ops =>
        {
            var members = new JSONMembers();
            var model = new OrderedDictionary<string, JSONNode>();
            // Each set stores a new node with its own number, so an overwrite that kept the old
            // node would show.
            int n = 0;
            foreach ((int op, int k) in ops)
            {
                string key = "k" + k;
                if (op == 0)
                {
                    JSONNode v = new JSONData(n++);
                    members[key] = v;
                    model[key] = v;
                }
                else if (op == 1)
                {
                    Assert.Equal(model.Remove(key, out JSONNode? a), members.Remove(key, out JSONNode? b));
                    // Identity is checked, not equal content; when the key is missing both sides
                    // give null.
                    Assert.Same(a, b);
                }
                else if (model.Count > 0)
                {
                    // Brings the key number into range: 59 with 7 members becomes place 3. The
                    // enclosing check keeps the divisor above zero.
                    int at = k % model.Count;
                    model.RemoveAt(at);
                    members.RemoveAt(at);
                }

                Assert.Equal(model.Count, members.Count);
                Assert.Equal(model.Keys, members.Keys);
                Assert.Equal(model.Values, members.Values);
                // Looks up the whole key range, so removed and never-set keys are tested as well
                // as present ones.
                for (int probe = 0; probe < 60; probe++)
                {
                    string p = "k" + probe;
                    Assert.Equal(model.TryGetValue(p, out JSONNode? x), members.TryGetValue(p, out JSONNode? y));
                    Assert.Same(x, y);
                }
            }
        }, seed: Seed, iter: 3000, threads: 1);
    }

    [Fact]
    public void KeysAreALiveReadOnlyView()
    {
        var obj = new JSONClass { ["a"] = 1 };
        ICollection<string> keys = obj.Keys!;
        obj["b"] = 2;
        // The keys were fetched before "b" was added, so a copied list would fail here.
        Assert.Equal(new[] { "a", "b" }, keys);
        Assert.True(keys.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => keys.Add("c"));
    }
}
