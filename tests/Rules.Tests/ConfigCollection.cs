namespace FishTable.Tests;

/// <summary>Tests that change the process-wide tuning run in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConfigCollection
{
    public const string Name = "Config";
}
