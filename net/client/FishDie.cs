namespace FishTable.Net.Client;

/// <summary>The record of one kill: the killer's server seat and the amount paid.</summary>
public sealed class FishDie
{
    public int playerIndex;
    public long value;

    public FishDie(int playerId, long value)
    {
        playerIndex = playerId;
        this.value = value;
    }
}
