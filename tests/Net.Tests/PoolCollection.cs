namespace FishTable.Net.Tests;

/// <summary>Tests that count the process-wide buffer pool run one at a time, apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class PoolCollection
{
    public const string Name = "buffer pool";
}
