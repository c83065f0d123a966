using FishTable.Collision;

namespace FishTable.Rules;

/// <summary>
/// One fish table of four seats: the sea of fish, the bullets in flight, the state machine that
/// alternates free play with fish waves, and the queue that brings dead fish back. A server world
/// (positive server id) decides kills, cash and state changes and reports them through its events;
/// the client mirror (id −1) only moves fish and bullets between the server's updates.
/// </summary>
/// <remarks>
/// A world belongs to one thread: the table server's loop for a server world, the main thread for
/// the mirror. Only the world-id counter is shared, under <see cref="_lock"/>.
/// </remarks>
public partial class GameVazEd
{
    /// <summary>Bullet ids start here; fish ids are the plain counter values.</summary>
    public const int BulletIdBase = 1000;

    /// <summary>Most bullets or fish a world makes, whatever the tuning asks for.</summary>
    public const int MaxPoolSize = 1000;

    public const int SeatCount = 4;

    private static readonly object _lock = new();
    private static int idCount;

    public int Id;

    /// <summary>The table server's port for a server world; −1 for the client mirror.</summary>
    public int ServerId;

    /// <summary>Free bullets, used as a stack.</summary>
    public readonly List<VazEdBullet> bulletPool = new();

    /// <summary>Bullets in flight, in launch order.</summary>
    public readonly List<VazEdBullet> activeBullets = new();

    /// <summary>The normal fish in id order; a dead fish stays in the list, parked.</summary>
    public readonly List<VazEdObject> allObjects = new();

    /// <summary>The golden frog, then the bomb fish.</summary>
    public readonly List<VazEdObject> allSpecialObjects = new();

    /// <summary>Every fish by id.</summary>
    public readonly Dictionary<int, VazEdObject> objectMap = new();

    /// <summary>Seats 0..3; an empty seat holds null.</summary>
    public readonly Player?[] players = new Player?[SeatCount];

    public int NumberOfPlayer;

    /// <summary>The world's one random source; every draw of the world, its fish and its waves uses it.</summary>
    public readonly GameRandom Random;

    public State WorldState = State.Waiting;

    /// <summary>Reused by every overlap test of the world.</summary>
    public readonly CollisionResult collider = new();

    /// <summary>Seconds left in the current phase of the state machine.</summary>
    public float waveLength;

    /// <summary>A server world decides; the client mirror follows.</summary>
    public readonly bool IsServer;

    /// <summary>Actions due at a time, run at the start of a step.</summary>
    public readonly List<PendingTask> Tasks = new();

    /// <summary>The 16 points where revived fish appear.</summary>
    public readonly List<Vector> RespawnPoints = new();

    /// <summary>Background work whose completions run at the end of each step.</summary>
    public readonly TaskRunner TaskRun = new();

    /// <summary>The table's starting blind; −1 until set.</summary>
    public long TableBlind = -1;

    /// <summary>The table's stake index; −1 until set, which selects the last table's values.</summary>
    public int TableBlindIndex = -1;

    /// <summary>The screen, not centred.</summary>
    public readonly Polygon BoundingBox;

    /// <summary>The screen grown by 200 on every side.</summary>
    public readonly Polygon WorldBoundingBox;

    /// <summary>Object-id counter shared by bullets and fish.</summary>
    public int objIdCount;

    /// <summary>The revive queue, front first.</summary>
    public readonly LinkedList<VazEdObject> deadFish = new();

    /// <summary>Count-down to the next revival.</summary>
    public float ReviveRateS = 3f;

    public IWave? currentWave;

    /// <summary>Server world only: the four waves, picked at random for each new-wave phase.</summary>
    public readonly IWave[] waveLibrary;

    /// <summary>Ids already taken into the herd being formed.</summary>
    public readonly HashSet<int> herdFish = new();

    /// <summary>
    /// The room this table belongs to. A <see cref="RoomKind.Solo"/> server world does not start
    /// when a player sits; a <see cref="RoomKind.Solo"/> mirror keeps its special fish still.
    /// </summary>
    public RoomKind RoomType = RoomKind.Freedom;

    /// <summary>Money and event totals since the world was made (for the world's own checks and the tools).</summary>
    internal readonly TableLedger Ledger = new();

    /// <summary>Per seat: money that moved while its current player sat there.</summary>
    internal readonly SeatLedger[] SeatLedgers = [new(), new(), new(), new()];

    /// <summary>What the table took in shot charges since it was made.</summary>
    public long TookIn => Ledger.Charged;

    /// <summary>What the table paid out for kills and golden-frog wins since it was made.</summary>
    public long PaidOut => Ledger.KillPaid + Ledger.FrogPaid;

    /// <summary>Number of bullets this world made (its pool size).</summary>
    public readonly int BulletCount;

    // The world's own clock; null reads the process-wide one.
    private readonly IClock? clock;

    // True from the start of a wave until the step that sees its end, whatever the state meanwhile.
    private bool waveRunning;

    /// <summary>Now, in ms since 1970-01-01 UTC, by the world's clock.</summary>
    public long NowMs => clock?.NowMs ?? TimeUtil.TimeStamp;

    /// <summary>True while a wave started by this world runs (also while the table waits for players).</summary>
    public bool WaveRunning => waveRunning;

    // Queue nodes of fish taken off the revive queue, reused by later entries.
    private readonly Stack<LinkedListNode<VazEdObject>> spareNodes = new();

    public GameVazEd(int serverId)
        : this(serverId, GameRandom.FromTime(TimeUtil.TimeStamp), null)
    {
    }

    /// <summary>A world whose random source starts from <paramref name="seed"/>: it plays the same way every time.</summary>
    public GameVazEd(int serverId, long seed)
        : this(serverId, new GameRandom(seed), null)
    {
    }

    /// <summary>
    /// A world that reads its time (event stamps, due tasks, snapshots, snipe periods) from
    /// <paramref name="clock"/> instead of the process-wide clock, so worlds of separate servers keep
    /// separate times. The random source starts from the clock's time.
    /// </summary>
    public GameVazEd(int serverId, IClock clock)
        : this(serverId, GameRandom.FromTime(clock.NowMs), clock)
    {
    }

    /// <summary>A seeded world on its own clock.</summary>
    public GameVazEd(int serverId, long seed, IClock clock)
        : this(serverId, new GameRandom(seed), clock)
    {
    }

    private GameVazEd(int serverId, GameRandom random, IClock? clock)
    {
        Random = random;
        this.clock = clock;
        waveLength = Config.PLAYING_WAVE_DURATION;
        Id = NextWorldId();

        ServerId = serverId;
        IsServer = serverId > 0;

        int bullets = PoolSize(Config.NUMBER_OF_BULLETS);
        for (int i = 0; i < bullets; i++)
        {
            var bullet = new VazEdBullet(this) { ID = BulletIdBase + objIdCount };
            objIdCount++;
            bulletPool.Add(bullet);
        }

        BulletCount = bullets;

        for (int i = 6; i <= 13; i++)
        {
            RespawnPoints.Add(new Vector(Config.SpawnX, Config.SpawnY + Config.SpawnH * i / 20));
        }

        for (int i = 6; i <= 13; i++)
        {
            RespawnPoints.Add(new Vector(Config.SpawnX + Config.SpawnW, Config.SpawnY + Config.SpawnH * i / 20));
        }

        BoundingBox = Polygon.Rectangle(Config.ScreenX, Config.ScreenY, Config.ScreenW, Config.ScreenH, false);
        WorldBoundingBox = Polygon.Rectangle(
            Config.ScreenX - 200, Config.ScreenY - 200, Config.ScreenW + 400, Config.ScreenH + 400, false);

        waveLibrary = IsServer
            ? [new CrossOverWave(), new RespawnWave(), new RoundOutWave(), new HorizontalProtectionWave()]
            : [];
    }

    private static int NextWorldId()
    {
        lock (_lock)
        {
            return idCount++;
        }
    }

    /// <summary>Sets the process-wide world-id counter.</summary>
    public static void setTableStartId(int id)
    {
        lock (_lock)
        {
            idCount = id;
        }
    }

    /// <summary>Gives the world its stake.</summary>
    public void startInit(int index)
    {
        TableBlindIndex = index;
        TableBlind = Config.GetTableBlind(index);
    }

    /// <summary>Readies the world for a new table: a new id, the stake, and no soaked-up value on any fish.</summary>
    public void Recycle(int index)
    {
        Id = NextWorldId();

        startInit(index);
        foreach (VazEdObject fish in allObjects)
        {
            fish.Value = 0;
            fish.UpdateBound();
        }
    }

    /// <summary>The fish with that id (normal or special), or null.</summary>
    public VazEdObject? getObj(int id) => objectMap.GetValueOrDefault(id);

    /// <summary>Takes the last pooled bullet into flight; null when all are flying.</summary>
    public VazEdBullet? obtainBullet()
    {
        if (bulletPool.Count == 0)
        {
            return null;
        }

        VazEdBullet bullet = bulletPool[^1];
        bulletPool.RemoveAt(bulletPool.Count - 1);
        activeBullets.Add(bullet);
        bullet.Recycle();
        bullet.Active = true;
        return bullet;
    }

    /// <summary>Parks a bullet and returns it to the pool; a bullet not in flight is left alone.</summary>
    public void freeBullet(VazEdBullet b)
    {
        int index = activeBullets.IndexOf(b);
        if (index < 0)
        {
            return;
        }

        FreeBulletAt(index);
    }

    private void FreeBulletAt(int index)
    {
        VazEdBullet b = activeBullets[index];
        b.Pos.Set(VazEdBullet.ParkX, VazEdBullet.ParkY);
        b.BoundingBox.SetPosition(VazEdBullet.ParkX, VazEdBullet.ParkY);
        activeBullets.RemoveAt(index);
        bulletPool.Add(b);
        b.Active = false;
        b.OnRemove?.Invoke(b.ID);
    }

    /// <summary>
    /// Stores the value and health the fish will have when revived (a health of 0 or less means
    /// full health) and queues it at the back of the revive queue.
    /// </summary>
    public void scheduleToRevive(VazEdObject fish, long reviveValue, float reviveHealth)
    {
        fish.reviveValue = reviveValue;
        fish.reviveHealth = reviveHealth > 0 ? reviveHealth : -1f;
        deadFish.AddLast(TakeNode(fish));
    }

    private LinkedListNode<VazEdObject> TakeNode(VazEdObject fish)
    {
        if (spareNodes.Count == 0)
        {
            return new LinkedListNode<VazEdObject>(fish);
        }

        LinkedListNode<VazEdObject> node = spareNodes.Pop();
        node.Value = fish;
        return node;
    }

    private void DropNode(LinkedListNode<VazEdObject> node)
    {
        deadFish.Remove(node);
        spareNodes.Push(node);
    }

    private void ClearDeadFish()
    {
        while (deadFish.First is { } node)
        {
            DropNode(node);
        }
    }

    private static int PoolSize(float wanted)
    {
        if (!(wanted > 0))
        {
            return 0;
        }

        return wanted >= MaxPoolSize ? MaxPoolSize : (int)MathF.Ceiling(wanted);
    }
}
