using FishTable.Json;
using FishTable.Rules;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace FishTable.Tests;

/// <summary>Seeded worlds and fish in a known state for the entity tests.</summary>
internal static class TestWorlds
{
    public const int ServerPort = 5000;
    public const int Client = -1;

    public static GameVazEd Server(State state = State.Playing, long seed = 7)
    {
        return new GameVazEd(ServerPort, seed) { WorldState = state };
    }

    public static GameVazEd Mirror(State state = State.Playing, long seed = 7)
    {
        return new GameVazEd(Client, seed) { WorldState = state };
    }

    /// <summary>A fish of the given kind swimming straight at (x, y) with velocity (vx, vy), no tick due for a long while.</summary>
    public static VazEdObject Swimmer(GameVazEd world, float x, float y, float vx, float vy,
        Config.FishType type = Config.FishType.SeaFish)
    {
        var fish = new VazEdObject(world);
        FishFactory.BuildFish(0, type, fish, world.Random);
        fish.Pos.Set(x, y);
        fish.V.Set(vx, vy);
        fish.ForceSetDirection();
        fish.MoveType = Config.MoveType.Straight;
        fish.NextMoveType = Config.MoveType.Straight;
        fish.MoveCount = 1000;
        fish.TurnTimeS = 1000f;
        fish.turnTimeCount = 1000f;
        fish.UpdateBound();
        fish.BoundingBox.SetPosition(x, y);
        return fish;
    }

    public static List<JSONClass> Capture(out Action<JSONNode> sink) => Records.Capture(out sink);

    public static JSONClass Copy(JSONNode record) => Records.Copy(record);
}
