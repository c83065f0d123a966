using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("FishTable.Rules.Tests")]

// The books, the audit, the bots and the hit-test counters: for the tests, the tools and the benchmarks only.
[assembly: InternalsVisibleTo("FishTable.World.Tests")]
[assembly: InternalsVisibleTo("FishTable.Entities.Tests")]
[assembly: InternalsVisibleTo("FishTable.Server.Tests")]
[assembly: InternalsVisibleTo("FishTable.TableSim")]
[assembly: InternalsVisibleTo("FishTable.Bench")]
