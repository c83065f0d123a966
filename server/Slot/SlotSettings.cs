using FishTable.Slots;

namespace FishTable.LocalServer.Slot;

/// <summary>Settings of the slot machine on the local game server. Every field has a working default.</summary>
public sealed class SlotSettings
{
    /// <summary>What each Blind's pot starts at and is reset to after a jackpot.</summary>
    public Dictionary<long, long> PotSeeds = new()
    {
        [100] = 100 * SlotPays.PotSeedBlinds,
        [1_000] = 1_000 * SlotPays.PotSeedBlinds,
        [10_000] = 10_000 * SlotPays.PotSeedBlinds,
    };

    /// <summary>Per mille of every paid stake that goes into its Blind's pot.</summary>
    public int PotSharePerMille = SlotPays.PotSharePerMille;

    /// <summary>Shortest time between two spins of one account, ms; a spin sooner is refused as busy.</summary>
    public long MinSpinIntervalMs = 500;

    /// <summary>Rows of the glory board ("SL0") and of a player's history ("SL3").</summary>
    public int ListRows = 50;

    /// <summary>The reels; null: the machine's own (<see cref="SlotStrips.Reels"/>). Tests put in reels that force an outcome.</summary>
    public SlotReels? Reels;

    /// <summary>The random source; null: the operating system's cryptographic generator. Tests put in a seeded one.</summary>
    public ISlotRandom? Random;

    /// <summary>The share of a stake its pot gets, never more than the stake.</summary>
    public long ShareOf(long stake) => stake * Math.Clamp(PotSharePerMille, 0, 1000) / 1000;

    public long SeedOf(long blind) => PotSeeds.TryGetValue(blind, out long seed) ? Math.Max(0, seed) : 0;
}
