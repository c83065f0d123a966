namespace FishTable.LocalServer;

/// <summary>
/// Why a line of the cash journal moved money, kept beside its reason text so totals read the kind and
/// never parse the text. Stored as its number: append new kinds, never renumber.
/// </summary>
public enum JournalSource
{
    /// <summary>Lines written before kinds were kept, and anything without a kind of its own.</summary>
    Other = 0,
    Start = 1,
    Table = 2,
    Daily = 3,
    Admin = 4,

    /// <summary>Gold credited for a telephone scratch card; the top-up race sums these.</summary>
    CardTopUp = 5,
    RacePrize = 6,
    Jackpot = 7,
    RankingPrize = 8,

    /// <summary>A solo duel's stake held from the main balance, and its return when the duel is refunded.</summary>
    SoloStake = 9,

    /// <summary>What a settled solo duel pays its winner (or returns to both players of a draw).</summary>
    SoloPrize = 10,

    /// <summary>The gift of a phone verified on the verification page.</summary>
    PhoneGift = 11,
}
