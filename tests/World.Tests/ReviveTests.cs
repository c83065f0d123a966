/*
 * Checks how dead fish return to the sea from the `deadFish` queue: who comes back, in what
 * company and how often. `QueueOf` builds fish of chosen kinds, kills them and queues them in that
 * order, so the first kind given becomes the leader. Running the world for one `Tick` then
 * triggers the first revival, and longer runs show the spacing between revivals or that a wave
 * holds them back.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public class ReviveTests : WorldTest
{
    public ReviveTests()
        : base(sharesGlobals: false)
    {
    }

    private GameVazEd QueueOf(params Config.FishType[] kinds)
    {
        var world = ServerWorld();
        EmptySea(world);
        for (int i = 0; i < kinds.Length; i++)
        {
            VazEdObject f = world.allObjects[i];
            FishFactory.BuildFish(0, kinds[i], f, world.Random);
            // The fish must be dead as well as queued, since a queued fish that is alive is
            // dropped from the queue without being revived.
            f.Health = -1;
            f.Remove();
            world.scheduleToRevive(f, 0, -1);
        }

        // Makes the first revival due almost at once, so one `Tick` is enough to see it.
        world.ReviveRateS = 0.01f;
        return world;
    }

    /// <summary>
    /// The turtle stands second in the queue yet stays there, because the group is picked by the
    /// leader's kind. Of the seven sharks, the leader and two to four others return, and the rest
    /// wait.
    /// </summary>
    [Fact]
    public void ALeaderComesBackWithUpToFourOfItsKindBehindIt()
    {
        Config.FishType s = Config.FishType.Shark, t = Config.FishType.Turtle;
        var world = QueueOf(s, t, s, s, s, s, s, s);
        var pushes = Capture(out var sink);
        world.OnUpdateObject = sink;

        Run(world, Tick);

        var alive = world.allObjects.Where(f => f.Health > 0).ToList();
        Assert.InRange(alive.Count, 3, 5);
        Assert.All(alive, f => Assert.Equal(s, f.Type));
        Assert.Contains(world.deadFish, f => f.Type == t);
        Assert.Equal(8 - alive.Count, world.deadFish.Count);

        // Each revived fish is published once, where it ends up.
        Assert.Equal(alive.Select(f => f.ID).Order(), pushes.Select(r => r["id"].AsInt).Order());
        VazEdObject leader = world.allObjects[0];
        foreach (VazEdObject member in alive.Skip(1))
        {
            Assert.Equal(leader.V.X, member.V.X, 3);
            float d = MathF.Sqrt(member.Pos.SquareDistance(leader.Pos));
            // Up to four followers trail at 1.6 times their larger side each, which gives the
            // upper limit with 1 to spare. The lower limit shows that no follower sits on its
            // leader.
            Assert.InRange(d, 1f, 4 * 1.6f * MathF.Max(member.Width, member.Height) + 1f);
        }
    }

    [Fact]
    public void ALeaderOfAKindWithNoOtherDeadComesBackAlone()
    {
        var world = QueueOf(Config.FishType.Shark, Config.FishType.Turtle, Config.FishType.Turtle);

        Run(world, Tick);

        Assert.True(world.allObjects[0].Health > 0);
        Assert.Equal(2, world.deadFish.Count);
    }

    /// <summary>
    /// Both entries are discarded within one `Tick`, and no update is published for either.
    /// </summary>
    [Fact]
    public void AQueueOfLivingFishEmptiesWithoutRevivingAnything()
    {
        var world = QueueOf(Config.FishType.Shark, Config.FishType.Shark);
        foreach (VazEdObject f in world.deadFish)
        {
            Still(f, 0, 0, 10);
        }

        int pushes = 0;
        world.OnUpdateObject = _ => pushes++;
        Run(world, Tick);

        Assert.Empty(world.deadFish);
        Assert.Equal(0, pushes);
    }

    [Fact]
    public void NothingComesBackWhileTheSeaEmptiesForAWave()
    {
        var world = QueueOf(Config.FishType.Shark);
        world.WorldState = State.WaitingForNewWave;
        // A living fish keeps the sea from being empty, so the state stays `WaitingForNewWave` for
        // the whole run. Five seconds is longer than the longest gap between revivals.
        Still(world.allObjects[30], 0, 0);
        world.waveLength = 100f;

        Run(world, 5f);

        Assert.True(world.allObjects[0].Health <= 0);
        Assert.Single(world.deadFish);
    }

    [Fact]
    public void RevivalsComeEveryOneAndAHalfToThreeSeconds()
    {
        // Ten different kinds: every revival brings back exactly one fish.
        Config.FishType[] kinds =
        [
            Config.FishType.CaThanTai, Config.FishType.LightenFish, Config.FishType.Mermaid, Config.FishType.MerMan,
            Config.FishType.PufferFish, Config.FishType.SeaFish, Config.FishType.Shark, Config.FishType.Stringray,
            Config.FishType.Turtle, Config.FishType.FlyingFish,
        ];
        var world = QueueOf(kinds);

        Run(world, 9f);

        // The first fish returns at once. Nine seconds then hold three more at 3 second gaps or
        // six at 1.5 seconds, so four to seven in total.
        Assert.InRange(world.allObjects.Count(f => f.Health > 0), 4, 7);
    }
}
