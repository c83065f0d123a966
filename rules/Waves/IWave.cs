namespace FishTable.Rules;

/// <summary>A fish wave that a server world runs in state <see cref="State.NewWave"/>.</summary>
public interface IWave
{
    /// <summary>Begins the wave with the world's normal fish; the wave takes them all over.</summary>
    void Start(GameVazEd world, List<VazEdObject> fish);

    void Update(float delta);

    bool IsEnd();
}

/// <summary>What every wave shares: its world, its fish and its running time.</summary>
public abstract class AbstractWave : IWave
{
    public List<VazEdObject> allFish = new();
    public GameVazEd? world;

    /// <summary>Seconds since <see cref="Start"/>.</summary>
    public float TotalTime;

    public abstract bool IsEnd();

    public virtual void Start(GameVazEd world, List<VazEdObject> fish)
    {
        this.world = world;
        allFish = fish;
        TotalTime = 0;
    }

    public virtual void Update(float delta)
    {
        TotalTime += delta;
    }

    /// <summary>The world the wave runs in; a wave is only stepped after it has been started.</summary>
    protected GameVazEd World => world ?? throw new InvalidOperationException("The wave has not been started.");

    /// <summary>Parks every fish of the wave and tells the clients to drop all their fish.</summary>
    protected void ClearTable(Action<VazEdObject>? take)
    {
        foreach (VazEdObject fish in allFish)
        {
            take?.Invoke(fish);
            fish.onDie = null;
            fish.onHitBound = null;
            fish.Health = -1;
            fish.Remove();
        }

        World.RaiseRemoveAllObject();
    }
}

/// <summary>Clears the table and lets every fish come back one by one through the revive queue.</summary>
public sealed class RespawnWave : AbstractWave
{
    public bool end;

    public override bool IsEnd() => end;

    public override void Start(GameVazEd world, List<VazEdObject> fish)
    {
        base.Start(world, fish);
        end = false;
        ClearTable(null);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        doEnd();
    }

    public void doEnd()
    {
        end = true;
        foreach (VazEdObject fish in allFish)
        {
            fish.onDie = null;
            fish.onHitBound = null;
            if (fish.Health <= 0)
            {
                fish.Health = -1;
                World.scheduleToRevive(fish, 0, -1);
            }
        }
    }
}
