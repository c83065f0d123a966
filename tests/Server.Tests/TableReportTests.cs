/*
 * Checks what a table server hands to its host through ITableReports: shot takings grouped per
 * stake at intervals, and single kills that pay enough. Each test passes a recording Reports
 * object in the options, drives the rig, and reads the queues. The class is outside the
 * "TableServer" collection, so xUnit may run it beside those tests; its rigs are therefore made
 * with resetsTuning: false and leave the static Config alone.
 */
using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>What a table server reports to its host: its Freedom tables' shot takings per stake, batched.</summary>
public class TableReportTests
{
    sealed class Reports : ITableReports
    {
        public readonly ConcurrentQueue<StakeTakings[]> Batches = new();
        public readonly ConcurrentQueue<BigKill> Kills = new();
        public long BigKillMin => 20_000;
        /// <summary>
        /// Stores its own array, so a batch stays as it was reported even if the caller uses its
        /// list again.
        /// </summary>
        public void Charged(IReadOnlyList<StakeTakings> takings) => Batches.Enqueue(takings.ToArray());
        public void BigKill(BigKill kill) => Kills.Enqueue(kill);
    }

    /// <summary>
    /// Each shot gets its own pass and 33 ms, so three of them take 99 ms, far below the 2,000 ms
    /// report period.
    /// </summary>
    static void Shoot(TableRig rig, string peer, int type)
    {
        rig.Transport.Notify(peer, "shoot", new JSONClass { ["rad"] = 1.5f, ["type"] = type });
        rig.Clock.Advance(33);
        rig.Server.Pass();
    }

    [Theory]
    [InlineData(RoomKind.Freedom, true)]
    [InlineData(RoomKind.Solo, false)]
    public void Takings_are_reported_per_stake_once_per_period_and_only_for_freedom_tables(RoomKind room, bool reported)
    {
        var reports = new Reports();
        using var rig = new TableRig(adjust: o =>
        {
            o.Reports = reports;
            o.ReportMs = 2_000;
            o.RoomType = room;
        }, resetsTuning: false);
        rig.PlayTest("p1", "fake_a", 1_000_000, index: 1);
        rig.PlayTest("p2", "fake_b", 1_000_000, index: 2);
        Shoot(rig, "p1", 1);
        Shoot(rig, "p1", 4);
        Shoot(rig, "p2", 1);
        Assert.Empty(reports.Batches); // not due yet
        // Read before p2 quits, because its world goes with its last player.
        long took1 = rig.WorldOf("p1")!.TookIn, took2 = rig.WorldOf("p2")!.TookIn;

        rig.Ask("p2", "quit"); // a table that goes keeps its takings for the next report
        rig.Clock.Advance(2_000);
        rig.Server.Pass();
        rig.Clock.Advance(2_000);
        rig.Server.Pass(); // nothing new: no second batch

        if (!reported)
        {
            Assert.Empty(reports.Batches);
            return;
        }

        StakeTakings[] batch = Assert.Single(reports.Batches);
        // The batch is sorted by stake first, so the test does not depend on the order of the
        // stakes in a report.
        Assert.Equal([new StakeTakings(1, took1), new StakeTakings(2, took2)], batch.OrderBy(t => t.TableIndex));
        Assert.Equal(Config.GetBulletValue(1, Config.BulletType.Bullet1) + Config.GetBulletValue(1, Config.BulletType.Bullet4), took1);
    }

    /// <summary>
    /// The threshold is the 20,000 of Reports.BigKillMin and is inclusive: 20,000 is reported and
    /// 19,999 is not. A large value alone is not enough; the killer must still hold a seat.
    /// </summary>
    [Theory]
    [InlineData(20_000, "fake_a", true)]
    [InlineData(19_999, "fake_a", false)]
    [InlineData(50_000, "", false)]          // a fish leaving the table: nobody killed it
    [InlineData(50_000, "fake_gone", false)] // the killer has left
    public void Kills_paying_at_least_the_threshold_are_reported_with_the_fish_and_the_stake(long value, string killer, bool reported)
    {
        var reports = new Reports();
        using var rig = new TableRig(adjust: o => o.Reports = reports, resetsTuning: false);
        rig.PlayTest("p1", "fake_a", 1_000_000, index: 3);
        GameVazEd world = rig.WorldOf("p1")!;
        JSONNode fish = world.ToJson()["objects"][0];
        // Raises the world's event by hand with the id of a real object, so the value and the
        // killer are chosen freely without shooting a fish.
        world.OnObjectDie!(new JSONClass { ["playerId"] = killer, ["id"] = fish["id"].AsInt, ["value"] = value, ["time"] = 1 });
        if (!reported)
        {
            Assert.Empty(reports.Kills);
            return;
        }

        BigKill kill = Assert.Single(reports.Kills);
        // -1 is the id of a test seat, which has no account, and 3 is the stake of the table.
        Assert.Equal(new BigKill(-1, "fake_a", value, (int)world.getObj(fish["id"].AsInt)!.Type, 3), kill);
    }
}
