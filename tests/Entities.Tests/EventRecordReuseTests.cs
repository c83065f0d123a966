using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// A serving world may rewrite one record per event kind instead of making a new one per event: the
/// records its handlers see must read exactly as the new ones would, and the warm world allocates nothing.
/// </summary>
public sealed class EventRecordReuseTests : IDisposable
{
    private readonly ManualClock clock = new(1_700_000_000_000);

    public EventRecordReuseTests()
    {
        Config.ResetToDefaults();
        TimeUtil.Clock = clock;
    }

    public void Dispose() => TimeUtil.Reset();

    private static (GameVazEd World, TableBot[] Bots) Table(bool reuse, Action<string, JSONNode> sink)
    {
        var world = new GameVazEd(TestWorlds.ServerPort, 99) { ReuseEventRecords = reuse };
        world.startInit(1);
        world.OnShoot = r => sink("OnShoot", r);
        world.OnUpdateCash = r => sink("OnUpdateCash", r);
        world.OnObjectDie = r => sink("OnObjectDie", r);
        world.OnUpdateObject = r => sink("OnUpdateObject", r);
        var bots = new TableBot[GameVazEd.SeatCount];
        for (int i = 0; i < bots.Length; i++)
        {
            bots[i] = new TableBot(world, "bot" + i, 10 + i, (Config.BulletType)(1 + i));
            bots[i].Join(1_000_000_000);
        }

        return (world, bots);
    }

    private void Step((GameVazEd World, TableBot[] Bots) a, (GameVazEd World, TableBot[] Bots)? b = null)
    {
        clock.Advance(33);
        foreach (TableBot bot in a.Bots)
        {
            bot.Step(0.033f);
        }

        a.World.Update(0.033f);
        if (b is { } other)
        {
            foreach (TableBot bot in other.Bots)
            {
                bot.Step(0.033f);
            }

            other.World.Update(0.033f);
        }
    }

    [Fact]
    public void ReusedRecordsReadLikeNewOnes()
    {
        var fresh = new List<string>();
        var reused = new List<string>();
        var seen = new HashSet<JSONNode>(ReferenceEqualityComparer.Instance);
        var a = Table(false, (route, r) => fresh.Add(route + r));
        var b = Table(true, (route, r) =>
        {
            reused.Add(route + r);
            seen.Add(r);
        });
        for (int i = 0; i < 900; i++)
        {
            Step(a, b);
        }

        Assert.Contains(fresh, r => r.StartsWith("OnObjectDie", StringComparison.Ordinal));
        Assert.Contains(fresh, r => r.StartsWith("OnUpdateCash", StringComparison.Ordinal));
        Assert.Equal(fresh, reused);
        // One record per kind of event, one per fish.
        Assert.True(seen.Count <= 3 + b.World.allObjects.Count + b.World.allSpecialObjects.Count, $"{seen.Count} records");
    }

    [Fact]
    public void WarmServingWorldAllocatesNothingPerTick()
    {
        long fields = 0;
        var table = Table(true, (_, r) => fields += r.Count);
        // Warm: every list and queue of the world at its working size.
        for (int i = 0; i < 6000; i++)
        {
            Step(table);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Step(table);
        }

        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fields > 0);
    }
}
