namespace FishTable.Net.Server;

/// <summary>
/// What a table server tells its host about play: the shot takings of its <c>Freedom</c> tables per stake
/// (batched) and the kills that paid a lot. Called on the server thread: implementations only queue the
/// work and return, and never throw.
/// </summary>
public interface ITableReports
{
    /// <summary>Kills paying at least this much are reported with <see cref="BigKill"/>.</summary>
    long BigKillMin { get; }

    /// <summary>Cash charged for shots at <c>Freedom</c> tables since the last report, one entry per stake with takings.</summary>
    void Charged(IReadOnlyList<StakeTakings> takings);

    /// <summary>A kill that paid at least <see cref="BigKillMin"/>.</summary>
    void BigKill(BigKill kill);
}

/// <summary>Cash charged for shots at the tables of one stake (table index 1 to 3).</summary>
public readonly record struct StakeTakings(int TableIndex, long Charged);

/// <summary>One big kill: who, how much, which fish and at which stake.</summary>
public sealed record BigKill(long UserId, string Nickname, long CashGain, int FishType, int TableIndex);
