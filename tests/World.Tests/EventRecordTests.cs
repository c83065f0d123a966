using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>The keys of every event record a server world raises, in the order clients read them.</summary>
public class EventRecordTests : WorldTest
{
    public EventRecordTests()
        : base(sharesGlobals: false)
    {
    }

    // Plays a small table through a kill with a level-up, the bomb, a revival, a wave and a leave,
    // keeping the first record of each event.
    private Dictionary<string, JSONClass> RecordsOfAPlayedTable()
    {
        var world = ServerWorld(cash: 1000);
        EmptySea(world);
        var records = new Dictionary<string, JSONClass>();
        Action<JSONNode> Keep(string name) => r => records.TryAdd(name, Copy(r));
        world.OnShoot = Keep("OnShoot");
        world.OnUpdateCash = Keep("OnUpdateCash");
        world.OnObjectDie = Keep("OnObjectDie");
        world.OnLevelUp = Keep("OnLevelUp");
        world.OnItemUse = Keep("OnItemUse");
        world.OnLeavePlayer = Keep("OnLeavePlayer");
        world.OnNewState = Keep("OnNewState");
        world.OnRemoveAllObject = Keep("OnRemoveAllObject");
        world.OnUpdateObject = Keep("OnUpdateObject");

        Player p = world.getPlayer("p0")!;
        VazEdObject fish = Still(world.allObjects[10], 0, 0, 50);
        fish.MaxHealth = 1800;
        p.Exp = p.nextExp - 100;
        world.Shoot(p, Aim(0, 0, 0), Config.BulletType.Bullet1, -1, false, false);
        Run(world, 0.5f);

        Still(world.allObjects[11], 300, 0, 50).pushUpdate();
        world.OnBombUse(p, Config.BulletType.Bullet1);

        world.currentWave = world.waveLibrary[1];
        world.WorldState = State.WaitingForNewWave;
        world.waveLength = 0.001f;
        Run(world, Tick);

        world.RemovePlayer("p0", Config.QuitReason.Normal);
        return records;
    }

    [Theory]
    [InlineData("OnShoot", "playerId,rad,type,cash,time,target")]
    [InlineData("OnUpdateCash", "playerId,cash,value,time,scr,cashGain,expGain")]
    [InlineData("OnObjectDie", "playerId,id,value,time")]
    [InlineData("OnLevelUp", "playerId,exp,lv")]
    [InlineData("OnItemUse", "playerId,item,duration,profit")]
    [InlineData("OnLeavePlayer", "playerId,reason")]
    [InlineData("OnNewState", "state")]
    [InlineData("OnRemoveAllObject", "time")]
    [InlineData("OnUpdateObject", "id,px,py,vx,vy,ax,ay,s,h,V,m,n,M,tu,ts,nv,nc,nr,ns,w,H,t,dx,dy,tt,time")]
    public void EveryEventRecordWritesItsKeysInOrder(string name, string keys)
    {
        Dictionary<string, JSONClass> records = RecordsOfAPlayedTable();

        Assert.True(records.ContainsKey(name), name + " was not raised");
        Assert.Equal(keys.Split(','), records[name].Keys);
    }

    [Fact]
    public void TheRecordsCarryTheirValues()
    {
        Dictionary<string, JSONClass> records = RecordsOfAPlayedTable();

        Assert.Equal((int)Config.BulletType.Bullet1, records["OnShoot"]["type"].AsInt);
        Assert.Equal(-1, records["OnShoot"]["target"].AsInt);
        Assert.Equal(1000 - 10, records["OnShoot"]["cash"].AsLong);
        Assert.Equal(1000 - 10 + 180, records["OnUpdateCash"]["cash"].AsLong);
        Assert.Equal(2, records["OnLevelUp"]["lv"].AsInt);
        Assert.Equal((int)Config.PowerUp.ClearStage, records["OnItemUse"]["item"].AsInt);
        Assert.Equal(0, records["OnItemUse"]["profit"].AsLong);
        Assert.Equal((int)Config.QuitReason.Normal, records["OnLeavePlayer"]["reason"].AsInt);
        Assert.Equal((int)State.Playing, records["OnNewState"]["state"].AsInt);
    }
}
