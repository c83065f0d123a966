using FishTable.Collision;
using FishTable.Json;

namespace FishTable.Rules;

/// <summary>The table state.</summary>
public enum State
{
    Waiting = 0,
    Playing = 1,
    WaitingForNewWave = 2,
    NewWave = 3,
}

/// <summary>The kind of room a table belongs to; the numbers match the player state's room kinds.</summary>
public enum RoomKind
{
    Lobby = 0,
    Freedom = 1,
    Solo = 2,
}

/// <summary>
/// One table world of four seats. This holds only what fish and bullets read of their world;
/// the rest of the world (seats, the step, shots, waves, snapshots) is being completed.
/// </summary>
public partial class GameVazEd
{
    /// <summary>The world's one random source; every draw of the world, its fish and its waves uses it.</summary>
    public readonly GameRandom Random;

    public State WorldState = State.Waiting;

    /// <summary>
    /// The room kind of this table, a setting of the world: a server world is <c>Freedom</c> unless
    /// its host makes it a <c>Solo</c> table; the mirror copies it from the player state when the
    /// table view makes it. The world never reads the client's global player state.
    /// </summary>
    public RoomKind RoomType = RoomKind.Freedom;

    /// <summary>A server world (positive server id) decides; the client mirror (−1) follows.</summary>
    public readonly bool IsServer;

    public int ServerId;

    /// <summary>The table's stake index; −1 selects the last table's values.</summary>
    public int TableBlindIndex = -1;

    /// <summary>The 16 points where revived fish appear.</summary>
    public readonly List<Vector> RespawnPoints = new();

    /// <summary>Reused by every overlap test of the world.</summary>
    public readonly CollisionResult collider = new();

    /// <summary>Object-id counter shared by bullets and fish.</summary>
    public int objIdCount;

    /// <summary>The revive queue, front first.</summary>
    public readonly LinkedList<VazEdObject> deadFish = new();

    public Action<JSONNode>? OnUpdateObject;
    public Action<JSONNode>? OnObjectTeleport;
    public Action<JSONNode>? OnUpdateObjectSequence;
    public Action<JSONNode>? OnObjectDie;

    private long lastEventTime;

    public GameVazEd(int serverId)
        : this(serverId, GameRandom.FromTime(TimeUtil.TimeStamp))
    {
    }

    public GameVazEd(int serverId, long seed)
        : this(serverId, new GameRandom(seed))
    {
    }

    private GameVazEd(int serverId, GameRandom random)
    {
        Random = random;
        ServerId = serverId;
        IsServer = serverId > 0;
        for (int i = 6; i <= 13; i++)
        {
            RespawnPoints.Add(new Vector(Config.SpawnX, Config.SpawnY + Config.SpawnH * i / 20));
        }

        for (int i = 6; i <= 13; i++)
        {
            RespawnPoints.Add(new Vector(Config.SpawnX + Config.SpawnW, Config.SpawnY + Config.SpawnH * i / 20));
        }
    }

    /// <summary>
    /// Stores the value and health the fish will have when revived (a health of 0 or less means
    /// full health) and queues it at the back of the revive queue.
    /// </summary>
    public void scheduleToRevive(VazEdObject fish, long reviveValue, float reviveHealth)
    {
        fish.reviveValue = reviveValue;
        fish.reviveHealth = reviveHealth > 0 ? reviveHealth : -1f;
        deadFish.AddLast(fish);
    }

    /// <summary>
    /// The stamp of an event record. A server world's stamps strictly increase, so that two records
    /// of one fish raised in the same millisecond are both newer than the last one a client applied.
    /// </summary>
    public long NextEventTime()
    {
        long now = TimeUtil.TimeStamp;
        if (IsServer && now <= lastEventTime)
        {
            now = lastEventTime + 1;
        }

        lastEventTime = now;
        return now;
    }
}
