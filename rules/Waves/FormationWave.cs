namespace FishTable.Rules;

/// <summary>
/// A wave that sends the fish through in formations: one placement at the start and one every
/// <see cref="PlaceInterval"/> seconds, then it waits for its placed fish to leave the table and hands
/// every fish back to the revive queue as the kind it was before.
/// </summary>
public abstract class FormationWave : AbstractWave
{
    /// <summary>Fish available for placement, taken from the front, returned at the back.</summary>
    public readonly LinkedList<VazEdObject> pool = new();

    /// <summary>Placed fish still on the table.</summary>
    public readonly List<VazEdObject> actives = new();

    /// <summary>Each fish's kind before the wave.</summary>
    public readonly Dictionary<int, Config.FishType> oldTypes = new();

    public bool end;

    /// <summary>All placements are made; the wave waits for its placed fish to go.</summary>
    public bool ending;

    public int placeCount;
    public float PlaceIntervalCount;

    /// <summary>
    /// Seconds since the last placement. A placed fish that can never reach an edge would hold the
    /// table in its wave for ever; past <c>Config.NEW_WAVE_MAX_TIME</c> the wave ends anyway.
    /// </summary>
    public float EndingTime;

    private readonly Dictionary<int, LinkedListNode<VazEdObject>> nodes = new();
    private readonly Action<VazEdObject> hitBoundHandler;
    private readonly Action<VazEdObject> dieHandler;

    protected FormationWave()
    {
        hitBoundHandler = OnFishHitBound;
        dieHandler = OnFishDie;
    }

    /// <summary>Seconds between placements.</summary>
    public abstract float PlaceInterval { get; }

    /// <summary>The placement after which the wave stops placing.</summary>
    public abstract int LastPlacement { get; }

    /// <summary>True when the wave was ended by the time bound rather than by its fish.</summary>
    public bool CutShort { get; private set; }

    public override bool IsEnd() => end;

    public override void Start(GameVazEd world, List<VazEdObject> fish)
    {
        base.Start(world, fish);
        end = false;
        ending = false;
        CutShort = false;
        placeCount = 0;
        PlaceIntervalCount = 0;
        EndingTime = 0;
        pool.Clear();
        ClearTable(f =>
        {
            pool.AddLast(NodeOf(f));
            oldTypes[f.ID] = f.Type;
        });
        actives.Clear();
        placeFish();
        CheckLastPlacement();
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (ending)
        {
            EndingTime += delta;
            if (actives.Count == 0)
            {
                doEnd();
            }
            else if (EndingTime > MaxEndingTime)
            {
                CutShort = true;
                World.Ledger.WavesCutShort++;
                doEnd();
            }

            return;
        }

        if (end)
        {
            return;
        }

        PlaceIntervalCount += delta;
        if (PlaceIntervalCount > PlaceInterval)
        {
            PlaceIntervalCount = 0;
            placeFish();
            CheckLastPlacement();
        }
    }

    private static float MaxEndingTime =>
        Config.NEW_WAVE_MAX_TIME >= 0 && float.IsFinite(Config.NEW_WAVE_MAX_TIME) ? Config.NEW_WAVE_MAX_TIME : 120f;

    private void CheckLastPlacement()
    {
        if (placeCount >= LastPlacement)
        {
            ending = true;
        }
    }

    /// <summary>Makes the next placement.</summary>
    public abstract void placeFish();

    /// <summary>Sets the wave to wait for its placed fish.</summary>
    public void doEnding()
    {
        ending = true;
    }

    /// <summary>
    /// Places the fish at the front of the pool as <paramref name="kind"/> at (x, y) with velocity
    /// (vx, vy) and a first straight move of <paramref name="ticks"/> ticks. False when the pool is
    /// empty or the kind has no health (such a fish could never be hit nor leave its wave).
    /// </summary>
    protected bool PlaceOne(Config.FishType kind, float x, float y, float vx, float vy, int ticks)
    {
        LinkedListNode<VazEdObject>? node = pool.First;
        if (node == null)
        {
            return false;
        }

        VazEdObject fish = node.Value;
        GameVazEd w = World;
        FishFactory.BuildFish(w.TableBlindIndex, kind, fish, w.Random);
        if (!(fish.MaxHealth > 0) || !float.IsFinite(fish.MaxHealth))
        {
            fish.Health = -1;
            return false;
        }

        pool.RemoveFirst();
        actives.Add(fish);
        fish.Pos.Set(x, y);
        fish.V.Set(vx, vy);
        fish.ForceSetDirection();
        fish.SetMoveType();
        fish.Value = 0;
        fish.MoveCount = ticks;
        fish.Health = fish.MaxHealth;
        fish.TurnTimeS = Config.TURN_TIME;
        fish.UpdateBound();
        fish.BoundingBox.SetPosition(x, y);
        fish.onHitBound = hitBoundHandler;
        fish.onDie = dieHandler;
        fish.pushUpdate();
        return true;
    }

    /// <summary>Whether another fish can be placed.</summary>
    protected bool HasPool => pool.Count > 0;

    /// <summary>A placed fish reached the edge of the world box.</summary>
    public void OnFishHitBound(VazEdObject fish)
    {
        Retire(fish);
        fish.pushRemove();
        if (ending)
        {
            World.scheduleToRevive(fish, 0, -1);
        }
    }

    /// <summary>A placed fish was killed (the kill was published already).</summary>
    public void OnFishDie(VazEdObject fish)
    {
        Retire(fish);
        if (ending)
        {
            World.scheduleToRevive(fish, 0, -1);
        }
    }

    // Back to the pool: as its old kind once placements are over.
    private void Retire(VazEdObject fish)
    {
        GameVazEd w = World;
        if (ending)
        {
            FishFactory.BuildFish(w.TableBlindIndex, OldType(fish), fish, w.Random);
        }

        fish.Health = -1;
        fish.onHitBound = null;
        fish.onDie = null;
        if (actives.Remove(fish))
        {
            pool.AddLast(NodeOf(fish));
        }

        // Parked out of the way until it is placed again or revived.
        fish.Remove();
    }

    public void doEnd()
    {
        end = true;
        foreach (VazEdObject fish in actives)
        {
            fish.onHitBound = null;
            fish.onDie = null;
        }

        GameVazEd w = World;
        foreach (VazEdObject fish in pool)
        {
            fish.onHitBound = null;
            fish.onDie = null;
            if (fish.Health <= 0)
            {
                FishFactory.BuildFish(w.TableBlindIndex, OldType(fish), fish, w.Random);
                fish.Health = -1;
                w.scheduleToRevive(fish, 0, -1);
            }
        }

        actives.Clear();
        pool.Clear();
    }

    private Config.FishType OldType(VazEdObject fish) =>
        oldTypes.TryGetValue(fish.ID, out Config.FishType t) ? t : fish.Type;

    private LinkedListNode<VazEdObject> NodeOf(VazEdObject fish)
    {
        if (!nodes.TryGetValue(fish.ID, out LinkedListNode<VazEdObject>? node) || node.Value != fish)
        {
            node = new LinkedListNode<VazEdObject>(fish);
            nodes[fish.ID] = node;
        }

        return node;
    }
}
