namespace FishTable.Rules;

/// <summary>An empty scene component of the table: it holds nothing and does nothing.</summary>
public sealed class VazEdGrid
{
}
