using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("FishTable.Rules.Tests")]
