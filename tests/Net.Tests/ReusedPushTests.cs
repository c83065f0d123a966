/*
 * Encodes a series of pushes through one reused envelope and through a new envelope apiece, and
 * compares the two results as hex text, so anything left over from an earlier push shows as a
 * difference.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>The rewritten push envelope must encode exactly as a new envelope for every push.</summary>
[Collection(PoolCollection.Name)]
public class ReusedPushTests
{
    public static TheoryData<string?[]> Routes => new()
    {
        new[] { "OnShoot", "OnShoot", "OnUpdateCash", "OnShoot" },
        new[] { "5", "OnObjectDie", null, "", "true", "007" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EveryPushEncodesAsANewEnvelope(string?[] routes)
    {
        var reused = new ReusedPush();
        var record = new JSONClass { ["playerId"] = "fake_1", ["cash"] = 1250L, ["rad"] = 1.25f };
        for (int i = 0; i < routes.Length; i++)
        {
            // Indexes 2 and 5 push a null message, so a body can vanish and come back between
            // pushes.
            JSONNode? msg = i % 3 == 2 ? null : record;
            record["cash"].AsLong = 1250L + i;
            string expected = Convert.ToHexString(Envelope.Push(routes[i], msg).SaveToCompressedBytes());
            string actual = Convert.ToHexString(reused.For(routes[i], msg).SaveToCompressedBytes());
            reused.Release();
            Assert.Equal(expected, actual);
        }
    }
}
