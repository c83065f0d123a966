using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

[Collection(TuningCollection.Name)]
public class MirrorTests : WorldTest
{
    private static GameVazEd Mirror(JSONNode snapshot, RoomKind room = RoomKind.Freedom)
    {
        var mirror = new GameVazEd(-1, 99) { RoomType = room };
        mirror.ParseJson(snapshot);
        return mirror;
    }

    [Fact]
    public void AFreshServerSnapshotHoldsTheWholeSea()
    {
        var world = ServerWorld(seats: 2);
        JSONNode snap = world.ToJson();

        Assert.Equal(["objects", "sobjects", "bullets", "players", "time", "wstate", "blind", "blindIndex"],
            ((JSONClass)snap).Keys);
        Assert.Equal(60, snap["objects"].Count);
        Assert.Equal(2, snap["sobjects"].Count);
        Assert.Equal(0, snap["bullets"].Count);
        Assert.Equal(2, snap["players"].Count);
        Assert.Equal(1, snap["wstate"].AsInt);
        Assert.Equal(25, ((JSONClass)snap["objects"][0]).Count);

        var fresh = new GameVazEd(Port, 1);
        Assert.Equal(-1, fresh.ToJson()["blindIndex"].AsInt);
    }

    [Fact]
    public void AMirrorLoadsTheSeaAndTheSeats()
    {
        var world = ServerWorld(seats: 3);
        world.Shoot(world.getPlayer("p1")!, 2f, Config.BulletType.Bullet2, -1, false, false);
        var mirror = Mirror(world.ToJson());

        Assert.Equal(world.allObjects.Select(f => f.ID), mirror.allObjects.Select(f => f.ID));
        Assert.Equal(world.allObjects.Select(f => f.Health > 0), mirror.allObjects.Select(f => f.Health > 0));
        Assert.Equal(2, mirror.allSpecialObjects.Count);
        Assert.All(mirror.allSpecialObjects, f => Assert.True(f.isSpecial));
        Assert.Equal(3, mirror.NumberOfPlayer);
        Assert.Equal("p2", mirror.players[2]!.PlayerId);
        VazEdBullet b = Assert.Single(mirror.activeBullets);
        Assert.Equal(Config.BulletType.Bullet2, b.Type);
        Assert.Equal(State.Playing, mirror.WorldState);
        Assert.Equal(0, mirror.TableBlindIndex);
    }

    [Fact]
    public void LoadingAgainReplacesTheMirrorsContent()
    {
        var world = ServerWorld(seats: 2);
        world.Shoot(world.getPlayer("p0")!, 1f, Config.BulletType.Bullet1, -1, false, false);
        var mirror = Mirror(world.ToJson());

        world.RemovePlayer("p1", Config.QuitReason.Normal);
        mirror.ParseJson(world.ToJson());

        Assert.Equal(60, mirror.allObjects.Count);
        Assert.Equal(62, mirror.objectMap.Count);
        Assert.Equal(1, mirror.NumberOfPlayer);
        Assert.Single(mirror.activeBullets);
        Assert.Equal(mirror.BulletCount, mirror.activeBullets.Count + mirror.bulletPool.Count);
    }

    [Fact]
    public void ASnapshotWithMoreBulletsThanThePoolStopsAtThePool()
    {
        var world = ServerWorld();
        var snap = (JSONClass)world.ToJson();
        var bullets = new JSONArray();
        for (int i = 0; i < 150; i++)
        {
            bullets.Add(JSONNode.Parse("{\"pos\":{\"x\":1,\"y\":2},\"v\":{\"x\":3,\"y\":4},\"playerId\":\"p0\",\"type\":" + (i % 9) + ",\"r\":22}")!);
        }

        snap["bullets"] = bullets;
        var mirror = Mirror(snap);

        Assert.Equal(100, mirror.activeBullets.Count);
        Assert.Empty(mirror.bulletPool);
        Assert.Equal(Config.BulletType.Basic, mirror.activeBullets[7].Type);
        Assert.Equal(60, mirror.allObjects.Count);
        Assert.Equal(1, mirror.NumberOfPlayer);
    }

    [Theory]
    [InlineData("{\"objects\":[1,{\"id\":5},{\"id\":5},[]],\"players\":[{\"posIndex\":9},\"x\"],\"wstate\":77,\"bullets\":{}}", 1)]
    [InlineData("{\"objects\":\"none\",\"sobjects\":[{\"id\":\"x\",\"px\":\"NaN\"}],\"time\":-5}", 0)]
    [InlineData("[1,2,3]", 0)]
    public void ABrokenSnapshotLoadsWhatItCanAndNeverThrows(string text, int normalFish)
    {
        var mirror = Mirror(JSONNode.Parse(text)!);

        Assert.Equal(normalFish, mirror.allObjects.Count);
        Assert.Equal(0, mirror.NumberOfPlayer);
        Assert.All(mirror.allSpecialObjects, f => Assert.True(float.IsFinite(f.Pos.X)));
        mirror.Update(Tick);
    }

    [Fact]
    public void TheSnapshotsAgeIsMeasuredInServerTime()
    {
        Clock.NowMs = 10000;
        TimeUtil.ClientServerTimeDifferentMs = 2000;
        float? asked = null;
        var mirror = new GameVazEd(-1, 1) { OnTimeDifferent = age => { asked = age; return true; } };
        var world = ServerWorld();
        var snap = (JSONClass)world.ToJson();
        snap["time"] = 11500L;

        mirror.ParseJson(snap);

        Assert.Equal(0.5f, asked!.Value, 3);
        Assert.Empty(mirror.allObjects);
        Assert.Equal(State.Playing, mirror.WorldState);
        Assert.Equal(0, mirror.TableBlindIndex);
    }

    [Theory]
    [InlineData(0L, false)]
    [InlineData(-2000L, true)]
    public void AnUnstampedSnapshotLoadsItsFishWithoutAdvancingThem(long age, bool moves)
    {
        var world = ServerWorld();
        var snap = (JSONClass)world.ToJson();
        snap["time"] = age == 0 ? 0L : Clock.NowMs + age;
        VazEdObject alive = world.allObjects.First(f => f.Health > 0);

        var mirror = Mirror(snap);

        VazEdObject copy = mirror.getObj(alive.ID)!;
        Assert.Equal(moves, copy.Pos.SquareDistance(alive.Pos) > 1f);
    }

    [Theory]
    [InlineData(12L * 24 * 3600 * 1000)]
    [InlineData(-400L * 24 * 3600 * 1000)]
    [InlineData(long.MinValue / 2)]
    public void AVeryOldOrFutureSnapshotStillLoadsAtOnce(long ageMs)
    {
        var world = ServerWorld();
        var snap = (JSONClass)world.ToJson();
        snap["time"] = Clock.NowMs - ageMs;

        var mirror = Mirror(snap);

        Assert.Equal(60, mirror.allObjects.Count);
        Assert.All(mirror.allObjects.Concat(mirror.allSpecialObjects), f => Assert.True(float.IsFinite(f.Pos.X) && float.IsFinite(f.Pos.Y)));
    }

    [Fact]
    public void AHitInTheMirrorNeverKills()
    {
        var world = ServerWorld();
        EmptySea(world);
        VazEdObject fish = Still(world.allObjects[3], 0, 0, 50);
        var mirror = Mirror(world.ToJson());
        VazEdObject mine = mirror.getObj(fish.ID)!;
        Still(mine, 0, 0, 50);
        var hits = new List<(int, int)>();
        mirror.OnBulletHitClient = (b, f) => hits.Add((b, f));

        mirror.Shoot("p0", Aim(0, 0, 0), Config.BulletType.Bullet1, -1, false, false);
        Run(mirror, 0.5f);

        Assert.Equal(fish.ID, Assert.Single(hits).Item2);
        Assert.Equal(1f, mine.Health);
        Assert.Empty(mirror.activeBullets);

        mirror.KillObject(fish.ID, mine.lastTimeStamp);
        Assert.Equal(1f, mine.Health);
        mirror.KillObject(fish.ID, mine.lastTimeStamp + 1);
        Assert.True(mine.Health <= 0);
    }

    [Theory]
    [InlineData(RoomKind.Solo, true)]
    [InlineData(RoomKind.Freedom, false)]
    public void ASoloMirrorKeepsItsSpecialFishStill(RoomKind room, bool still)
    {
        var world = ServerWorld();
        var mirror = Mirror(world.ToJson(), room);
        VazEdObject frog = mirror.allSpecialObjects[0];
        frog.V.Set(50, 0);
        float x = frog.Pos.X;

        Run(mirror, 1f);

        Assert.Equal(still, frog.Pos.X == x);
    }

    [Fact]
    public void AWorldUpdateTouchesOnlyKnownFishAndSeats()
    {
        var world = ServerWorld();
        var mirror = Mirror(world.ToJson());
        VazEdObject f = mirror.allObjects[0];
        var update = JSONNode.Parse(
            "{\"objects\":[{\"id\":9999,\"px\":5},{\"id\":" + f.ID + ",\"px\":7,\"h\":3,\"t\":" + (int)f.Type + "}],"
            + "\"players\":[{\"playerId\":\"ghost\",\"cash\":5},{\"playerId\":\"p0\",\"cash\":77}]}")!;

        mirror.ParseUpdateJson(update);

        Assert.Equal(7f, f.Pos.X);
        Assert.Equal(77, mirror.getPlayer("p0")!.Cash);
        Assert.Null(mirror.getObj(9999));
        Assert.Equal(1, mirror.NumberOfPlayer);
    }

    [Fact]
    public void AWaitingSnapshotWithPlayersLeavesTheMirrorPlaying()
    {
        var world = ServerWorld();
        var snap = (JSONClass)world.ToJson();
        snap["wstate"] = 0;

        Assert.Equal(State.Playing, Mirror(snap).WorldState);
    }

    [Fact]
    public void AMirrorFedAWaveStartShowsTheRing()
    {
        // The server's clock does not move between the remove-all and the first ring.
        var world = ServerWorld();
        var mirror = Mirror(world.ToJson());
        Run(world, 1f);
        var pushes = new List<(string Route, JSONClass Record)>();
        world.OnRemoveAllObject = r => pushes.Add(("OnRemoveAllObject", Copy(r)));
        world.OnUpdateObject = r => pushes.Add(("OnUpdateObject", Copy(r)));
        world.currentWave = world.waveLibrary[2];
        world.WorldState = State.NewWave;
        world.setupFishForNewWave();

        foreach (var (route, record) in pushes)
        {
            if (route == "OnRemoveAllObject")
            {
                mirror.KillAllObject(record["time"].AsLong);
            }
            else
            {
                mirror.UpdateObject(record["id"].AsInt, record);
            }
        }

        var ring = mirror.allObjects.Where(f => f.Health > 0).ToList();
        Assert.Equal(10, ring.Count);
        Assert.All(ring, f => Assert.Equal(Config.FishType.PufferFish, f.Type));
        Run(mirror, 2f);
        Assert.All(ring, f => Assert.InRange(MathF.Sqrt(f.Pos.SquareLength), 40f, 200f));
    }

    [Theory]
    [InlineData(-1L, false, true)]
    [InlineData(0L, false, true)]
    [InlineData(1L, false, false)]
    [InlineData(-1L, true, true)]
    [InlineData(0L, true, true)]
    [InlineData(1L, true, false)]
    public void AKillOlderThanTheFishsLastRecordLeavesItAlive(long offset, bool all, bool alive)
    {
        var world = ServerWorld();
        var mirror = Mirror(world.ToJson());
        VazEdObject fish = world.allObjects.First(f => f.Health > 0);
        var records = Capture(out var sink);
        world.OnUpdateObject = sink;
        fish.pushUpdate();
        JSONClass record = Assert.Single(records);
        long t = record["time"].AsLong;

        mirror.UpdateObject(fish.ID, record);
        VazEdObject mine = mirror.getObj(fish.ID)!;
        Assert.Equal(t, mine.lastTimeStamp);
        Assert.True(mine.Health > 0);

        if (all)
        {
            mirror.KillAllObject(t + offset);
        }
        else
        {
            mirror.KillObject(fish.ID, t + offset);
        }

        Assert.Equal(alive, mine.Health > 0);
        Assert.Equal(alive, mine.Pos.X != VazEdObject.ParkX);
    }
}
