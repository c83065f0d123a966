/*
 * Checks the life of a server world: how players are seated and leave, and how the table moves
 * between its states. A first player takes it from Waiting to Playing, except at a solo table;
 * when waveLength, the time left in the phase, runs out, it goes to WaitingForNewWave. NewWave
 * follows once that time is up or the sea is empty, unless maintenance holds it, and the end of
 * the wave leads back to Playing. When the last player leaves, the table waits and later resumes
 * where it stopped. Tests set currentWave, WorldState and waveLength directly to reach a phase,
 * then step with Run or Update.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection(TuningCollection.Name)]
public class WorldStateTests : WorldTest
{
    [Fact]
    public void AFirstPlayerMakesTheFishWithTheirIds()
    {
        var world = ServerWorld();

        Assert.Equal(State.Playing, world.WorldState);
        // Bullets use 1000 to 1099, fish 100 to 159 and the two specials 160 and 161, so an id
        // alone tells the objects apart. The bullets are sorted first because the order of their
        // pool does not matter.
        Assert.Equal(Enumerable.Range(1000, 100), world.bulletPool.Select(b => b.ID).Order());
        Assert.Equal(Enumerable.Range(100, 60), world.allObjects.Select(f => f.ID));
        Assert.Equal([160, 161], world.allSpecialObjects.Select(f => f.ID));
        Assert.Equal(Config.FishType.GoldenFrog, world.allSpecialObjects[0].Type);
        Assert.Equal(Config.FishType.BombFish, world.allSpecialObjects[1].Type);
        Assert.All(world.allSpecialObjects, f => Assert.True(f.Health > 0));

        Config.FishType[] first = [Config.FishType.CaThanTai, Config.FishType.MermaidBig, Config.FishType.MermaidSmall, Config.FishType.MerMan];
        Assert.Equal(first, world.allObjects.Take(4).Select(f => f.Type));
        Assert.Equal(Config.FishType.PufferFish, world.allObjects[46].Type);
        Assert.All(world.allObjects.Skip(47), f => Assert.Equal(Config.FishType.SeaFish, f.Type));

        int dead = world.allObjects.Count(f => f.Health <= 0);
        // Part of the sea starts dead, between 20% and 60% of the 60 fish, and each dead fish must
        // be in the revive queue or it would not come back.
        Assert.InRange(dead, 12, 36);
        Assert.Equal(dead, world.deadFish.Count);
    }

    [Fact]
    public void ASoloTableWaitsAndOnlyItsSeatTimersRun()
    {
        var world = new GameVazEd(Port, 3) { RoomType = RoomKind.Solo };
        world.RegisterPlayer("p0", 100);
        bool ran = false;
        // Due 100 ms after the start, which the test clock passes on its fourth step of 33 ms.
        // Tasks must run even while the table waits.
        world.AddTask(StartMs + 100, () => ran = true);

        Run(world, 1f);

        Assert.Equal(State.Waiting, world.WorldState);
        Assert.Empty(world.allObjects);
        Assert.True(ran);
        Assert.True(world.getPlayer("p0")!.IdleTimeS > 0.9f);
    }

    [Fact]
    public void ShotsInAWaitingWorldAreDroppedWithoutCharge()
    {
        var world = new GameVazEd(Port, 3) { RoomType = RoomKind.Solo };
        Player p = world.RegisterPlayer("p0", 100)!;
        var shots = Capture(out var sink);
        world.OnShoot = sink;

        world.Shoot(p, 0.5f, Config.BulletType.Bullet1, -1, false, false);

        // The shot is refused before anything is paid: no cash is taken, no record is raised and
        // no bullet leaves the pool.
        Assert.Equal(100, p.Cash);
        Assert.Empty(shots);
        Assert.Empty(world.activeBullets);
    }

    /// <summary>
    /// The rows lie on either side of the idle limit. Rounded up to whole steps they last about
    /// 119.92 s and 120.22 s, so the limit must fall between the two.
    /// </summary>
    [Theory]
    [InlineData(119.9f, true)]
    [InlineData(120.2f, false)]
    public void APlayerWhoDoesNotShootIsTimedOut(float seconds, bool stays)
    {
        var world = ServerWorld(seats: 2);
        var leaves = Capture(out var sink);
        world.OnLeavePlayer = sink;
        Player p1 = world.getPlayer("p1")!;

        // p1 shoots every 100 s and stays; p0 never shoots.
        float t = 0;
        // The callback runs before each Update, so p1's shot restarts its idle time before that
        // step is counted. p1 fires once, just after 100 s, and is then idle for only some 20 s.
        Run(world, seconds, () =>
        {
            t += Tick;
            if (t > 100f)
            {
                t = 0;
                world.Shoot(p1, 1f, Config.BulletType.Bullet1, -1, false, false);
            }
        });

        Assert.Equal(stays, world.getPlayer("p0") != null);
        Assert.NotNull(world.getPlayer("p1"));
        if (!stays)
        {
            JSONClass leave = Assert.Single(leaves);
            Assert.Equal("p0", leave["playerId"].Value);
            Assert.Equal((int)Config.QuitReason.TimeOut, leave["reason"].AsInt);
        }
    }

    [Fact]
    public void TheLastLeaveWaitsSilentlyAndAReturnResumesTheOldSea()
    {
        var world = ServerWorld();
        var states = Capture(out var sink);
        world.OnNewState = sink;
        Run(world, 5f);
        // The rest of the phase is kept to show that it does not run down while nobody is seated.
        float left = world.waveLength;
        VazEdObject[] fish = world.allObjects.ToArray();

        world.RemovePlayer("p0", Config.QuitReason.Normal);
        Run(world, 5f);
        Assert.Equal(State.Waiting, world.WorldState);
        Assert.Equal(0, world.NumberOfPlayer);
        // Going to Waiting raises no state record, since there is no one left at the table to
        // receive it.
        Assert.Empty(states);

        world.RegisterPlayer("p9", 10);
        Assert.Equal(State.Playing, world.WorldState);
        // The same objects in the same order, even for a different player: the return does not
        // build a new sea.
        Assert.Equal(fish, world.allObjects);
        Assert.Equal(left, world.waveLength);
    }

    [Fact]
    public void RemovingByPeerIdReportsTheReason()
    {
        var world = ServerWorld();
        world.getPlayer("p0")!.PeerId = "litenet7";
        var leaves = Capture(out var sink);
        world.OnLeavePlayer = sink;

        // An unknown peer id gives null and raises no leave record, which the single record
        // checked at the end confirms.
        Assert.Null(world.RemovePlayerByPeerId("litenet8", Config.QuitReason.Disconnect));
        Assert.NotNull(world.RemovePlayerByPeerId("litenet7", Config.QuitReason.Disconnect));

        // The literal pins the number that stands for Disconnect in the record, so renumbering the
        // enum would fail here.
        Assert.Equal(3, Assert.Single(leaves)["reason"].AsInt);
    }

    [Fact]
    public void SeatsFillInOrderAndRefuseAFifthOrATakenSeat()
    {
        var world = ServerWorld(seats: 4);
        Assert.True(world.IsFull());
        Assert.Null(world.RegisterPlayer("p4", 1));
        // An id that is already seated gets its existing player back, even at a full table, and
        // the cash passed in is ignored.
        Assert.Same(world.players[2], world.RegisterPlayer("p2", 999));
        Assert.Equal(1_000_000, world.players[2]!.Cash);

        var mirror = new GameVazEd(-1, 1);
        // This overload names the seat itself. It gives null for a taken seat (2) and for one
        // outside the table (7), and neither refusal changes the player count.
        Assert.NotNull(mirror.RegisterPlayer("a", 2, new JSONClass()));
        Assert.Null(mirror.RegisterPlayer("b", 2, new JSONClass()));
        Assert.Null(mirror.RegisterPlayer("c", 7, new JSONClass()));
        Assert.Equal(State.Playing, mirror.WorldState);
        Assert.Equal(1, mirror.NumberOfPlayer);
    }

    [Fact]
    public void StartInitSetsTheStake()
    {
        var world = new GameVazEd(Port, 1);
        // Until startInit is called the index is −1, meaning that no stake is chosen.
        Assert.Equal(-1, world.TableBlindIndex);
        world.startInit(2);
        Assert.Equal(2, world.TableBlindIndex);
        Assert.Equal(Config.GetTableBlind(2), world.TableBlind);
    }

    [Fact]
    public void WaitingForAWaveEndsAtOnceWhenTheSeaIsEmpty()
    {
        var world = ServerWorld();
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.WaitingForNewWave;
        world.waveLength = 30f;
        EmptySea(world);
        // EmptySea sets waveLength to 1e9, so it is put back here. With 30 s left, one step cannot
        // use up the phase, and only the empty sea can end it.
        world.waveLength = 30f;

        Run(world, Tick);

        Assert.Equal(State.NewWave, world.WorldState);
        Assert.IsType<RoundOutWave>(world.currentWave);
    }

    [Fact]
    public void AWaveGoesOnAfterItsTableEmptiesAndFillsAgain()
    {
        Config.MaxIdleTimeS = 1e9f;
        var world = ServerWorld();
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.WaitingForNewWave;
        EmptySea(world);
        Run(world, Tick);
        var wave = Assert.IsType<RoundOutWave>(world.currentWave);
        Assert.Equal(State.NewWave, world.WorldState);
        Run(world, 4f);
        int placedBefore = wave.placeCount;

        world.RemovePlayer("p0", Config.QuitReason.Normal);
        Assert.Equal(State.Waiting, world.WorldState);
        Run(world, 10f);
        // Ten seconds without a player place nothing, because a waiting table does not step its
        // wave.
        Assert.Equal(placedBefore, wave.placeCount);

        world.RegisterPlayer("p9", 1_000_000);
        // The return goes back to NewWave and not to Playing, so the interrupted wave carries on.
        Assert.Equal(State.NewWave, world.WorldState);
        var states = Capture(out var sink);
        world.OnNewState = sink;
        // EmptySea had stopped revivals with a huge rate. Setting it to 0 lets fish come back, as
        // the check for living fish near the end needs.
        world.ReviveRateS = 0f;
        Run(world, 4f);
        Assert.True(wave.placeCount > placedBefore);

        Run(world, 300f);
        Assert.Null(world.currentWave);
        Assert.Equal(State.Playing, world.WorldState);
        Assert.Equal((int)State.Playing, states[0]["state"].AsInt);
        Assert.Equal(1, world.Ledger.WavesEnded);
        Assert.Contains(world.allObjects, f => f.Health > 0);
        Assert.Null(WorldAudit.CheckFish(world));
    }

    [Fact]
    public void ARespawnWaveGoesBackToPlayingInTheStepThatStartsIt()
    {
        var world = ServerWorld();
        world.currentWave = world.waveLibrary[1];
        world.WorldState = State.Playing;
        // Half a step of time left, so the next step ends the phase.
        world.waveLength = Tick / 2;
        world.ReviveRateS = 1e9f;
        var states = Capture(out var sink);
        world.OnNewState = sink;
        Run(world, Tick);
        Assert.Equal(State.WaitingForNewWave, world.WorldState);
        EmptySea(world);
        states.Clear();

        Run(world, Tick);

        Assert.Equal(State.Playing, world.WorldState);
        // The wave starts and ends within one step, so a client hears only of Playing. The new
        // phase has its full duration, with none of this step's time taken off.
        Assert.Equal((int)State.Playing, Assert.Single(states)["state"].AsInt);
        Assert.Equal(Config.PLAYING_WAVE_DURATION, world.waveLength);
        // EmptySea cleared the queue, so the 60 entries were put there by the wave.
        Assert.Equal(60, world.deadFish.Count);
    }

    [Fact]
    public void MaintenanceHoldsTheWorldBeforeItsWave()
    {
        var world = ServerWorld();
        world.WorldState = State.WaitingForNewWave;
        EmptySea(world);
        Config.IsMaintain = true;

        Run(world, 1f);
        Assert.Equal(State.WaitingForNewWave, world.WorldState);

        Config.IsMaintain = false;
        Run(world, Tick);
        // The test chooses no wave, and a respawn wave would pass straight on to Playing, so it
        // checks only that the hold is over.
        Assert.NotEqual(State.WaitingForNewWave, world.WorldState);
    }

    [Fact]
    public void ServerEventStampsStrictlyIncreaseOnAStoppedClock()
    {
        var world = ServerWorld();
        var stamps = new List<long>();
        world.OnRemoveAllObject = r => stamps.Add(r["time"].AsLong);
        world.OnUpdateObject = r => stamps.Add(r["time"].AsLong);
        world.OnObjectDie = r => stamps.Add(r["time"].AsLong);
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.NewWave;

        world.setupFishForNewWave();

        // One clearing record and ten fish, all raised while the clock stands still. Stamps taken
        // straight from it would be equal, and their order would be lost.
        Assert.Equal(11, stamps.Count);
        Assert.All(stamps.Zip(stamps.Skip(1)), pair => Assert.True(pair.Second > pair.First));
    }

    // waveAfter −1: the step's time was taken off the phase.
    [Theory]
    [InlineData(State.Waiting, 0.02f, false, false, State.Waiting, 0.02f, "")]
    [InlineData(State.Playing, 100f, false, false, State.Playing, -1f, "")]
    [InlineData(State.Playing, 0.02f, false, false, State.WaitingForNewWave, 30f, "2")]
    [InlineData(State.Playing, 0.02f, true, true, State.WaitingForNewWave, 30f, "2")]
    [InlineData(State.WaitingForNewWave, 100f, false, false, State.WaitingForNewWave, -1f, "")]
    [InlineData(State.WaitingForNewWave, 0.02f, false, false, State.NewWave, float.MaxValue, "3")]
    [InlineData(State.WaitingForNewWave, 100f, true, false, State.NewWave, float.MaxValue, "3")]
    [InlineData(State.WaitingForNewWave, 0.02f, false, true, State.WaitingForNewWave, 0.02f, "")]
    [InlineData(State.WaitingForNewWave, 100f, true, true, State.WaitingForNewWave, 100f, "")]
    public void TheStateMachineMovesOnByItsTable(
        State from, float waveLength, bool seaEmpty, bool maintain, State to, float waveAfter, string raised)
    {
        var world = ServerWorld();
        EmptySea(world);
        if (!seaEmpty)
        {
            // One still fish at the centre is enough to count as a sea that is not empty.
            Still(world.allObjects[0], 0, 0);
        }

        world.currentWave = world.waveLibrary[2];
        world.WorldState = from;
        // Set after EmptySea, which overwrites waveLength.
        world.waveLength = waveLength;
        Config.IsMaintain = maintain;
        var states = new List<int>();
        world.OnNewState = r => states.Add(r["state"].AsInt);

        world.Update(Tick);

        Assert.Equal(to, world.WorldState);
        if (waveAfter < 0)
        {
            // One step is taken off: 100 becomes 99.967.
            Assert.Equal(waveLength - Tick, world.waveLength, 3);
        }
        else
        {
            // An exact match: a new phase starts at its full length, and a table that waits or is
            // held by maintenance keeps its time, so 0.02 stays 0.02.
            Assert.Equal(waveAfter, world.waveLength);
        }

        Assert.Equal(raised, string.Join(",", states));
        // Only a started wave holds the 60 fish between its pool and its actives; in the other
        // rows the sum must differ from 60.
        Assert.Equal(to == State.NewWave, ((FormationWave)world.waveLibrary[2]).pool.Count + ((FormationWave)world.waveLibrary[2]).actives.Count == 60);
    }
}
