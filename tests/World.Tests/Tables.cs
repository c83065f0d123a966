using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// Tests that change the process-wide tuning or clock run one at a time, after the others (which run in
/// parallel, each world on its own clock, and never write the tuning).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TuningCollection
{
    public const string Name = "Tuning";
}

/// <summary>
/// Gives each test a manual clock that its server worlds run on. A test of the <see cref="TuningCollection"/>
/// also puts the tuning back to its defaults and the process-wide clock on that manual clock, and both back
/// afterwards. Tests build their worlds from the helpers below.
/// </summary>
public abstract class WorldTest : IDisposable
{
    public const long StartMs = 1_700_000_000_000;
    public const int Port = 5000;
    public const float Tick = 0.033f;

    protected readonly ManualClock Clock = new(StartMs);

    private readonly bool sharesGlobals;

    /// <param name="sharesGlobals">False for a test that reads the tuning only at its defaults and needs no process-wide clock.</param>
    protected WorldTest(bool sharesGlobals = true)
    {
        this.sharesGlobals = sharesGlobals;
        if (sharesGlobals)
        {
            Config.ResetToDefaults();
            TimeUtil.Reset();
            TimeUtil.Clock = Clock;
        }
    }

    public void Dispose()
    {
        if (sharesGlobals)
        {
            Config.ResetToDefaults();
            TimeUtil.Reset();
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>A seeded server world at table index 0, on the test's clock, with the given players seated (cash each).</summary>
    protected GameVazEd ServerWorld(long seed = 7, int seats = 1, long cash = 1_000_000)
    {
        var world = new GameVazEd(Port, seed, Clock);
        world.startInit(0);
        for (int i = 0; i < seats; i++)
        {
            world.RegisterPlayer("p" + i, cash);
        }

        return world;
    }

    /// <summary>Steps the world (and the clock) for the given seconds at the server's pace.</summary>
    protected void Run(GameVazEd world, float seconds, Action? eachStep = null)
    {
        int steps = (int)MathF.Ceiling(seconds / Tick);
        for (int i = 0; i < steps; i++)
        {
            Clock.Advance(33);
            eachStep?.Invoke();
            world.Update(Tick);
        }
    }

    /// <summary>Kills every fish off the table and stops revivals, leaving a quiet sea for a hand-made scene.</summary>
    protected static void EmptySea(GameVazEd world)
    {
        foreach (VazEdObject f in world.allObjects)
        {
            f.Health = -1;
            f.Remove();
        }

        foreach (VazEdObject f in world.allSpecialObjects)
        {
            f.Pos.Set(-3000, 3000);
            f.V.Set(0, 0);
            f.BoundingBox.SetPosition(-3000, 3000);
        }

        world.deadFish.Clear();
        world.ReviveRateS = 1e9f;
        world.waveLength = 1e9f;
    }

    /// <summary>Puts a fish alive and still at (x, y), with no move change due for a long time.</summary>
    protected static VazEdObject Still(VazEdObject fish, float x, float y, float health = 100f)
    {
        fish.MaxHealth = Math.Max(fish.MaxHealth, health);
        fish.Health = health;
        fish.Pos.Set(x, y);
        fish.V.Set(0, 0);
        fish.MoveType = fish.NextMoveType = Config.MoveType.Straight;
        fish.MoveCount = 100000;
        fish.TurnTimeS = fish.turnTimeCount = 1000f;
        fish.UpdateBound();
        fish.BoundingBox.SetPosition(x, y);
        return fish;
    }

    /// <summary>The angle from seat <paramref name="seat"/>'s gun to (x, y).</summary>
    protected static float Aim(int seat, float x, float y)
    {
        Vector gun = Config.playerPos[seat];
        return MathF.Atan2(y - gun.Y, x - gun.X);
    }

    /// <summary>Collects copies of the records raised (fish records are reused objects).</summary>
    protected static List<JSONClass> Capture(out Action<JSONNode> sink) => Records.Capture(out sink);

    protected static JSONClass Copy(JSONNode record) => Records.Copy(record);
}
