/*
 * Plays server messages into a running table and checks what the player would see: dying fish,
 * amounts, coins and nets. The kill tests take a seated rig, push a death message from the server
 * to its client, run the host's frames and then read the table's pools and active lists. A view
 * handed out leaves its pool and joins the active list until it is freed, so the two counts
 * together show where the views are. Two further tests check a picture index and a looping tween
 * with no player seated.
 */
using System.Numerics;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Table.Tests;

/// <summary>Kills played by the fish views, the effect pools and the coin bounce.</summary>
public sealed class ViewTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it. If the player is not seated, the test
    /// fails here with the world's stage as its message, before any kill is pushed.
    /// </summary>
    static TableRig Seated()
    {
        var rig = new TableRig();
        rig.Open();
        Assert.True(rig.Seated(), WorldLiteNet.instance?.Stage);
        return rig;
    }

    /// <summary>
    /// This only sends the message, so a caller must run frames before it checks the table. The id
    /// and time go as JSON numbers, the killer and value as strings.
    /// </summary>
    static void Die(TableRig rig, int id, long time, string killer, string value) =>
        rig.Server.PushToClient(rig.Server.LastClient, "OnObjectDie",
            JSONNode.Parse("{\"id\":" + id + ",\"time\":" + time + ",\"playerId\":\"" + killer + "\",\"value\":\"" + value + "\"}"));

    [Fact]
    public void A_kill_flies_the_fish_to_the_killers_gun_with_its_amount_and_three_coins()
    {
        using var rig = Seated();
        var world = WorldLiteNet.instance!.World!;
        VazEdObject fish = world.allObjects.First(f => f.Health > 0);
        Fish view = rig.Table.fishMap[fish.ID];
        // Taken before the kill, so that the later comparison shows all three coins went back to
        // the pool.
        int coinsFree = rig.Table.coinPool.Count;
        Die(rig, fish.ID, TimeUtil.TimeStamp + 10_000, "me", "1234");
        Assert.True(rig.Until(() => view.dying, 2f));
        Assert.Single(rig.Table.activeEarn);
        Assert.Equal("+" + StringUtil.FormatNumber(1234L), rig.Table.activeEarn[0].text!.Text);
        Assert.Equal(3, rig.Table.activeCoin.Count);
        Assert.Empty(rig.Hud.listFishDie);

        // The coins bounce, wait and fly home in under two seconds; the fish is parked after its 3 s flight.
        rig.Host.StepSeconds(2f);
        Assert.Equal(coinsFree, rig.Table.coinPool.Count);
        Assert.Empty(rig.Table.activeEarn);
        // Together with the 2 s above this makes 3.2 s, just past the 3 s flight.
        rig.Host.StepSeconds(1.2f);
        Assert.False(view.dying);
    }

    [Fact]
    public void A_kill_paid_nothing_shows_no_amount_but_still_sends_coins()
    {
        using var rig = Seated();
        var world = WorldLiteNet.instance!.World!;
        VazEdObject fish = world.allObjects.First(f => f.Health > 0);
        Die(rig, fish.ID, TimeUtil.TimeStamp + 10_000, "me", "0");
        // Waiting for the coins first matters: the amount list is also empty before the kill
        // arrives, so checking it earlier would prove nothing.
        Assert.True(rig.Until(() => rig.Table.activeCoin.Count == 3, 2f));
        Assert.Empty(rig.Table.activeEarn);
    }

    [Fact]
    public void A_kill_the_world_refuses_leaves_no_record_for_the_next_death()
    {
        using var rig = Seated();
        var world = WorldLiteNet.instance!.World!;
        VazEdObject fish = world.allObjects.First(f => f.Health > 0);
        // Puts the fish's last time far beyond the kill's time of 5, so the kill counts as out of
        // date and the fish keeps its health.
        fish.lastTimeStamp = long.MaxValue / 2;
        Die(rig, fish.ID, 5, "me", "900");
        rig.Host.StepSeconds(0.3f);
        // Stepping moves the host's frames, while the sleep lets real time pass, so a message
        // still on its way can be handled in the second run.
        Thread.Sleep(50);
        rig.Host.StepSeconds(0.3f);
        Assert.Empty(rig.Hud.listFishDie);
        Assert.True(fish.Health > 0);
    }

    [Fact]
    public void Unknown_ids_and_a_stranger_s_kill_touch_no_view()
    {
        using var rig = Seated();
        Assert.Null(rig.Table.getFishById(-5));
        Die(rig, 987654, TimeUtil.TimeStamp, "me", "5");
        // This fish exists, unlike the id above, but its killer is not a player at the table.
        Die(rig, rig.Table.World!.allObjects[0].ID, TimeUtil.TimeStamp + 10_000, "nobody", "5");
        rig.Host.StepSeconds(0.3f);
        Assert.Empty(rig.Table.activeEarn);
        Assert.Empty(rig.Hud.listFishDie);
    }

    [Fact]
    public void Pools_hand_out_their_last_view_run_dry_and_take_a_view_back_once()
    {
        using var rig = Seated();
        var table = rig.Table;
        int n = table.gridPool.Count;
        // The pool works as a stack: the view at its end is the first one handed out.
        Grid last = table.gridPool[^1];
        Assert.Same(last, table.obtainGrid());
        while (table.obtainGrid() != null)
        {
        }

        Assert.Equal(n, table.activeGrid.Count);
        // The pool is empty here, so this must pass quietly without a net to show.
        table.ShowGrid(Vector2.Zero, Config.BulletType.Bullet2);
        table.freeGrid(last);
        // The second free must change nothing. If it added the view again, the pool would hold it
        // twice and could hand one net to two shots.
        table.freeGrid(last);
        Assert.Single(table.gridPool);
        Assert.False(last.Node.ActiveSelf);

        // Only one coin free: it lands at the given place and no other shows.
        while (table.obtainCoin() != null)
        {
        }

        Coin freed = table.activeCoin[0];
        table.freeCoin(freed);
        int shown = table.activeCoin.Count;
        table.ShowCoin(new Vector2(10, 20), 0, 0, 0, false);
        Assert.Equal(shown + 1, table.activeCoin.Count);
        Assert.Empty(table.coinPool);
        Assert.Equal(0, freed.stt);
        Assert.Equal(new Vector2(10, 20), freed.Node.LocalPosition);
    }

    /// <summary>
    /// The kind is held to 1 to 4 before it becomes an index. Kind 99 is held to 4 and gives 4 - 1
    /// + 4 = 7; kind -7 is held to 1 and gives 4.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(-7, 1)]
    [InlineData(99, 4)]
    public void Net_and_bullet_pictures_stay_within_the_tables_four(int kind, int shown) =>
        Assert.Equal(shown - 1 + 4, GunPictures.Index(kind, 4, 12));

    [Fact]
    public void A_yoyo_tween_goes_up_and_down_and_completes_once_after_all_its_loops()
    {
        using var rig = new TableRig();
        var n = rig.Host.Add(new Node("n"));
        int done = 0;
        float top = 0;
        // Four legs of 0.2 s take 0.8 s: the check at 0.3 s falls in the second leg, the one at
        // 0.9 s after the end. An even number of legs finishes back at 0, so the height of 40 has
        // to be caught on the way by OnUpdate.
        n.MoveTo(new Vector2(0, 40), 0.2f).SetEase(Ease.Linear).SetLoops(4, LoopKind.Yoyo).OnUpdate(() => top = Math.Max(top, n.LocalPosition.Y)).OnComplete(() => done++);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(0, done);
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(1, done);
        Assert.Equal(40f, top, 1);
        Assert.Equal(0f, n.LocalPosition.Y, 3);
    }
}
