/*
 * Checks the fish waves by running them in a real server world: what they place and when, and how
 * their fish go back to the world. A test picks an entry of waveLibrary, sets State.NewWave and
 * calls setupFishForNewWave, which makes the first placement at once; Run then moves clock and
 * world on together. A wave's actives are its fish on the table, its pool the fish it holds off
 * the table, and world.deadFish is the world's revive queue. The ending flag, set by the last
 * placement, decides whether a placed fish that leaves also joins that queue.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection(TuningCollection.Name)]
public class WaveTests : WorldTest
{
    // A world that starts wave k of its library now (0 CrossOver, 1 Respawn, 2 RoundOut, 3 HorizontalProtection).
    private GameVazEd StartWave(int k, out FormationWave? wave, int seats = 1)
    {
        // The seated players do not shoot. At the default limit a long run would time them out,
        // and a table without players goes to Waiting, where its wave stands still. The tuning is
        // process-wide, so this has to follow the base constructor's reset; Dispose undoes it.
        Config.MaxIdleTimeS = 1e9f;
        var world = ServerWorld(seats: seats);
        world.currentWave = world.waveLibrary[k];
        // Setting the state by hand skips the WaitingForNewWave phase, so the wave starts even
        // though fish are still alive.
        world.WorldState = State.NewWave;
        world.setupFishForNewWave();
        // Null when the chosen entry is not a FormationWave.
        wave = world.currentWave as FormationWave;
        return world;
    }

    [Fact]
    public void RoundOutPlacesARingOfPufferFishAtTheCentreAfterClearingTheTable()
    {
        var world = ServerWorld();
        // Both callbacks write to one list, so the test sees the order between the two kinds of
        // event and not just their numbers.
        var order = new List<string>();
        world.OnRemoveAllObject = _ => order.Add("all");
        world.OnUpdateObject = r => order.Add("fish");
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.NewWave;

        world.setupFishForNewWave();

        var wave = (FormationWave)world.currentWave!;
        // The clearing record has to come first: a client that applies records as they arrive
        // would otherwise wipe out the new ring.
        Assert.Equal(["all", .. Enumerable.Repeat("fish", 10)], order);
        Assert.Equal(10, wave.actives.Count);
        for (int i = 0; i < 10; i++)
        {
            VazEdObject f = wave.actives[i];
            Assert.Equal(Config.FishType.PufferFish, f.Type);
            Assert.Equal((0f, 0f), (f.Pos.X, f.Pos.Y));
            Assert.Equal(Config.MIN_SPEED, MathF.Sqrt(f.V.SquareLength), 2);
            // 0.62832 is a tenth of a full turn, so ten headings go once round. Atan2 of the sine
            // and cosine wraps the angle into −π..π to match the one read from V: for i = 7, 4.398
            // becomes −1.885.
            float expected = i * 0.62832f;
            Assert.Equal(MathF.Atan2(MathF.Sin(expected), MathF.Cos(expected)), f.V.GetAngle(), 3);
        }

        // The wave takes over the world's 60 ordinary fish: 10 are in the ring, so 50 are left in
        // the pool.
        Assert.Equal(50, wave.pool.Count);
        Assert.All(world.allObjects.Except(wave.actives), f => Assert.True(f.Health <= 0));
    }

    /// <summary>
    /// Each row gives a library index, the number of the wave's last placement and a kind that
    /// placement must contain. The flag has to stay false up to the step that makes that placement.
    /// </summary>
    [Theory]
    [InlineData(2, 6, Config.FishType.SeaFish)]
    [InlineData(3, 3, Config.FishType.SeaFish)]
    [InlineData(0, 30, Config.FishType.FlyingFish)]
    public void TheLastPlacementSetsTheWaveEnding(int k, int last, Config.FishType lastKind)
    {
        var world = StartWave(k, out FormationWave? wave);
        var placed = new List<Config.FishType>();
        world.OnUpdateObject = r => placed.Add((Config.FishType)r["t"].AsInt);

        while (wave!.placeCount < last)
        {
            Assert.False(wave.ending);
            // Cleared before each step, so after the loop the list holds just the records of the
            // step that made the last placement. Run with Tick is exactly one step. Other fish may
            // be updated in that step too, hence Contains and not Equal below.
            placed.Clear();
            Run(world, Tick);
        }

        Assert.True(wave.ending);
        Assert.Contains(lastKind, placed);
    }

    [Fact]
    public void CrossOverPlacesLanesAndABigMermaidButNeverAFishWithoutHealth()
    {
        var world = StartWave(0, out FormationWave? wave);
        // The fish each placement put on the table, by placement number. A fish just placed is the last
        // of the wave's actives when it is published; other updates (the table's own specials) are not placements.
        var byPlacement = new Dictionary<int, List<(Config.FishType Kind, float X, float Y)>>
        {
            // The first placement was made inside StartWave, before the handler below was
            // attached, so it is read from the actives instead.
            [1] = wave!.actives.Select(f => (f.Type, f.Pos.X, f.Pos.Y)).ToList(),
        };
        world.OnUpdateObject = r =>
        {
            if (wave.actives.Count == 0 || wave.actives[^1].ID != r["id"].AsInt)
            {
                return;
            }

            // placeCount already has the number of the current placement when its fish are
            // published, so it can serve as the key.
            if (!byPlacement.TryGetValue(wave.placeCount, out var placed))
            {
                byPlacement[wave.placeCount] = placed = [];
            }

            placed.Add(((Config.FishType)r["t"].AsInt, r["px"].AsFloat, r["py"].AsFloat));
        };

        // 13 s rounds up to 394 steps of 0.033 s, enough for the fifth placement but not for a
        // sixth.
        Run(world, 13f);

        Assert.Equal(5, wave.placeCount);
        // Two fish start at x = 1200 and two at y = 850, each pair 180 to either side of an axis,
        // which gives two lanes at right angles.
        Assert.Equal([(Config.FishType.PufferFish, 1200f, 180f), (Config.FishType.PufferFish, 1200f, -180f),
            (Config.FishType.PufferFish, 180f, 850f), (Config.FishType.PufferFish, -180f, 850f)], byPlacement[1]);
        Assert.Equal(Enumerable.Repeat(Config.FishType.FlyingFish, 4), byPlacement[2].Select(p => p.Kind));
        Assert.Equal(Enumerable.Repeat(Config.FishType.SeaFish, 4), byPlacement[3].Select(p => p.Kind));
        // The fourth placement is GoldFish, which the default tuning gives no health: it places nothing
        // rather than fish that can never be killed.
        Assert.Equal(0f, Config.FishPhysicalData[Config.FishType.GoldFish].Health);
        // The number still moves on when a placement puts out nothing: placeCount reaches 5 while
        // key 4 is missing.
        Assert.False(byPlacement.ContainsKey(4));
        Assert.Equal([.. Enumerable.Repeat(Config.FishType.PufferFish, 4), Config.FishType.MermaidBig], byPlacement[5].Select(p => p.Kind));
        Assert.DoesNotContain(wave.actives, f => f.Type == Config.FishType.GoldFish);
        // Written as a negation so that a MaxHealth of NaN fails too; a plain "<= 0" would let it
        // through.
        Assert.DoesNotContain(wave.actives, f => !(f.MaxHealth > 0));
    }

    [Fact]
    public void CrossOverAddsABigMermaidToItsFifthPlacement()
    {
        var world = StartWave(0, out FormationWave? wave);
        var fifth = new List<Config.FishType>();
        // Unlike the test above, this records any fish updated while placeCount is 5. The kind
        // filter and Take(5) at the end drop the unrelated updates.
        world.OnUpdateObject = r =>
        {
            if (wave!.placeCount == 5)
            {
                fifth.Add((Config.FishType)r["t"].AsInt);
            }
        };

        while (wave!.placeCount < 5)
        {
            Run(world, Tick);
        }

        Assert.Equal([.. Enumerable.Repeat(Config.FishType.PufferFish, 4), Config.FishType.MermaidBig],
            fifth.Where(t => t is Config.FishType.PufferFish or Config.FishType.MermaidBig).Take(5));
    }

    [Fact]
    public void HorizontalProtectionRingsABigMermaidJustRightOfTheScreen()
    {
        StartWave(3, out FormationWave? wave);

        // Sixteen puffer fish form the ring, and the mermaid is added last, which is why it is
        // found at the end of the actives.
        Assert.Equal(17, wave!.actives.Count);
        VazEdObject big = wave.actives[^1];
        Assert.Equal(Config.FishType.MermaidBig, big.Type);
        Assert.Equal((940f, 0f), (big.Pos.X, big.Pos.Y));
        for (int i = 0; i < 16; i++)
        {
            VazEdObject f = wave.actives[i];
            Assert.Equal(Config.FishType.PufferFish, f.Type);
            // Scaling by the half-axes 240 and 180 turns the ellipse round (940, 0) into a unit
            // circle, so the squares must add up to 1. A fish at (1180, 0) gives dx = 1 and dy =
            // 0.
            float dx = (f.Pos.X - 940f) / 240f, dy = f.Pos.Y / 180f;
            Assert.Equal(1f, dx * dx + dy * dy, 2);
            // The same speed straight to the left for the whole ring, so it keeps its shape as it
            // crosses.
            Assert.Equal(-Config.MIN_SPEED, f.V.X);
            Assert.Equal(0f, f.V.Y);
        }
    }

    [Fact]
    public void RespawnEndsAtItsFirstStepAndQueuesEveryFish()
    {
        var world = ServerWorld();
        var wave = (RespawnWave)world.waveLibrary[1];

        // The wave is driven directly and world.Update is not called, so the world's own step
        // cannot touch the queue before it is checked.
        wave.Start(world, world.allObjects);
        Assert.False(wave.IsEnd());
        wave.Update(Tick);

        Assert.True(wave.IsEnd());
        Assert.All(world.allObjects, f => Assert.Contains(f, world.deadFish));
    }

    [Fact]
    public void AFishKilledWhilePlacementsGoOnGoesBackToThePool()
    {
        var world = StartWave(2, out FormationWave? wave);
        VazEdObject f = wave!.actives[0];
        int removeRecords = 0;
        world.OnObjectDie = _ => removeRecords++;

        // Health goes below zero before Remove, the same order EmptySea uses to kill a fish.
        f.Health = -1;
        f.Remove();

        Assert.DoesNotContain(f, wave.actives);
        Assert.Same(f, wave.pool.Last!.Value);
        Assert.Equal(-1f, f.Health);
        Assert.Null(f.onDie);
        // Removing a fish this way raises no die record of its own, unlike a fish that leaves over
        // the edge, for which exactly one is expected further down.
        Assert.Equal(0, removeRecords);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryWaveEndsWithEveryFishBackAsItsOldKind(int k)
    {
        Config.MaxIdleTimeS = 1e9f;
        var world = ServerWorld();
        // The kinds have to be noted before the wave starts, because placing a fish changes its
        // Type. That is why StartWave is not used here.
        var kinds = world.allObjects.ToDictionary(f => f.ID, f => f.Type);
        world.currentWave = world.waveLibrary[k];
        world.WorldState = State.NewWave;
        world.setupFishForNewWave();
        var wave = (FormationWave)world.currentWave!;
        float seconds = 0;

        // The limit turns a wave that never ends into a failed assertion. Run with 1 s takes 31
        // steps, or 1.023 s, so the count runs slightly behind the world's time.
        while (world.WorldState == State.NewWave && seconds < 400f)
        {
            Run(world, 1f);
            seconds += 1f;
        }

        Assert.Equal(State.Playing, world.WorldState);
        Assert.True(wave.end);
        Assert.False(wave.CutShort);
        Assert.Empty(wave.actives);
        Assert.Empty(wave.pool);
        Assert.All(world.allObjects.Where(f => f.Health <= 0), f => Assert.Equal(kinds[f.ID], f.Type));
        Assert.Null(WorldAudit.CheckFish(world));
        // A hook left on a fish would still call into the finished wave when that fish next dies
        // or reaches an edge.
        Assert.All(world.allObjects, f => { Assert.Null(f.onDie); Assert.Null(f.onHitBound); });
    }

    [Fact]
    public void CrossOverEndsWithTheDefaultTuningAfterItsLanesHaveCrossed()
    {
        var world = StartWave(0, out FormationWave? wave);
        float seconds = 0;
        while (world.WorldState == State.NewWave && seconds < 300f)
        {
            Run(world, 1f);
            seconds += 1f;
        }

        Assert.Equal(State.Playing, world.WorldState);
        // CutShort is set when the time bound ends a wave. False here shows that the wave ended
        // because its fish had left, within the range checked next.
        Assert.False(wave!.CutShort);
        Assert.InRange(seconds, 87f + 50f, 87f + Config.NEW_WAVE_MAX_TIME);
    }

    [Fact]
    public void AWaveWhoseFishCannotLeaveEndsAfterTheBoundCountedFromItsLastPlacement()
    {
        var world = StartWave(2, out FormationWave? wave);
        while (!wave!.ending)
        {
            Run(world, Tick);
        }

        // The last ring stops where it is: it would never reach an edge.
        foreach (VazEdObject f in wave.actives)
        {
            Still(f, f.Pos.X, f.Pos.Y, f.Health);
        }

        // One second before the bound the wave must still run; the next two seconds cross it.
        // Together the two runs pin the bound to NEW_WAVE_MAX_TIME after the last placement.
        Run(world, Config.NEW_WAVE_MAX_TIME - 1f);
        Assert.Equal(State.NewWave, world.WorldState);

        Run(world, 2f);
        Assert.Equal(State.Playing, world.WorldState);
        Assert.True(wave.CutShort);
        Assert.Null(WorldAudit.CheckFish(world));
    }

    [Fact]
    public void AFishRevivedWhileAWaveFinishesAndKilledComesBackWithTheWave()
    {
        var world = StartWave(2, out FormationWave? wave);
        while (!wave!.ending)
        {
            Run(world, Tick);
        }

        VazEdObject ring = wave.actives[0];
        ring.Health = -1;
        ring.Remove();
        // With the wave ending, a killed fish goes straight to the revive queue, whereas during
        // placements it only returns to the pool. The world can therefore revive it while the wave
        // is still running, without the wave's onDie hook.
        Assert.Contains(ring, world.deadFish);
        while (ring.Health <= 0)
        {
            Run(world, Tick);
        }

        Assert.Equal(State.NewWave, world.WorldState);
        Assert.Null(ring.onDie);

        // Shot down during the wave: the world does not queue it, the wave still holds it.
        EmptyBoxAround(world, ring);
        world.Shoot(world.getPlayer("p0")!, Aim(0, ring.Pos.X, ring.Pos.Y), Config.BulletType.Bullet6, -1, false, false);
        // One point of health, so the shot kills; the 1.5 s that follow give the bullet time to
        // arrive.
        ring.Health = 1;
        Run(world, 1.5f);

        Assert.True(ring.Health <= 0);
        Assert.Equal(State.NewWave, world.WorldState);
        // The fish is held in one place only: queued here as well, it could be revived by the
        // world while the wave still owns it.
        Assert.DoesNotContain(ring, world.deadFish);
        Assert.Contains(ring, wave.pool);
        Assert.Null(WorldAudit.CheckFish(world));

        // The wave's end hands it back to the revive queue as its old kind.
        float seconds = 0;
        while (world.WorldState == State.NewWave && seconds < 300f)
        {
            Run(world, 1f);
            seconds += 1f;
        }

        Assert.Equal(State.Playing, world.WorldState);
        // The last Run may go on for some steps after the wave ends, so the fish may already have
        // been revived from the queue.
        Assert.True(ring.Health > 0 || world.deadFish.Contains(ring));
        Assert.Null(WorldAudit.CheckFish(world));
    }

    /// <summary>
    /// Puts the kept fish at the origin with 1 health and clears the line of fire. Living fish with
    /// |x| &lt; 700 and |y| &lt; 400 move to (1100, 800), bounding box included, so that hits are
    /// tested at the new place. A fish at x = 700 exactly stays.
    /// </summary>
    private static void EmptyBoxAround(GameVazEd world, VazEdObject keep)
    {
        Still(keep, 0, 0, 1);
        foreach (VazEdObject f in world.allSpecialObjects)
        {
            Still(f, -2400, 1900, f.MaxHealth);
        }

        foreach (VazEdObject f in world.allObjects)
        {
            if (f != keep && f.Health > 0 && MathF.Abs(f.Pos.X) < 700 && MathF.Abs(f.Pos.Y) < 400)
            {
                f.Pos.Set(1100, 800);
                f.BoundingBox.SetPosition(1100, 800);
            }
        }
    }

    // While placements go on a fish at the edge is only taken back; once the wave is ending it is
    // also rebuilt as its old kind and queued. Either way clients are told to drop it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlacedFishAtTheEdgeGoesBackToThePool(bool ending)
    {
        Config.MaxIdleTimeS = 1e9f;
        var world = ServerWorld();
        var kinds = world.allObjects.ToDictionary(f => f.ID, f => f.Type);
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.NewWave;
        world.setupFishForNewWave();
        var wave = (FormationWave)world.currentWave!;
        // For the false row this loop does not run, since the first placement leaves ending false.
        while (wave.ending != ending)
        {
            Run(world, Tick);
        }

        // The chosen fish must have changed kind; otherwise the Type check below could not tell a
        // rebuilt fish from one left as placed.
        VazEdObject f = wave.actives.Last(a => kinds[a.ID] != a.Type);
        Config.FishType placed = f.Type;
        var dies = Capture(out var sink);
        world.OnObjectDie = sink;
        f.Pos.Set(Config.WorldX + Config.WorldW + 10, 0);
        f.V.Set(Config.MIN_SPEED, 0);

        // Called directly, so this one fish meets the edge without the rest of the world moving.
        f.CheckBound(Config.WorldX, Config.WorldY, Config.WorldW, Config.WorldH);

        Assert.DoesNotContain(f, wave.actives);
        Assert.Same(f, wave.pool.Last!.Value);
        Assert.Equal(-1f, f.Health);
        Assert.Null(f.onDie);
        Assert.Null(f.onHitBound);
        Assert.Equal(ending ? kinds[f.ID] : placed, f.Type);
        Assert.Equal(ending, world.deadFish.Contains(f));
        JSONClass die = Assert.Single(dies);
        Assert.Equal(["playerId", "id", "value", "time"], die.Keys);
        // An empty player id and a value of 0 mean that nobody is paid for a fish that swims away.
        Assert.Equal("", die["playerId"].Value);
        Assert.Equal(f.ID, die["id"].AsInt);
        Assert.Equal(0, die["value"].AsLong);
    }
}
