using FishTable.Slots;

namespace FishTable.Game.SlotMachine;

/// <summary>The trial bet's answers: eleven sample spins, one drawn at random for each trial spin.</summary>
public sealed class DataFake
{
    public readonly List<string> list;
    private readonly Random _random;

    public DataFake(Random? random = null)
    {
        _random = random ?? Random.Shared;
        list = new List<string>(SlotSamples.Texts);
    }

    /// <summary>One sample's JSON text, its position drawn uniformly from 0 to 10.</summary>
    public string GetItem() => list[_random.Next(0, list.Count)];
}
