namespace FishTable.Net.Server;

public sealed partial class VazEdServer
{
    /// <summary>Players, free seats and the house's takings of the tables of one stake.</summary>
    public sealed class ServerStat
    {
        public int CCU;
        public int FreeSlot;
        public long Profit;

        public void Set(int ccu, int freeSlot, long profit)
        {
            CCU = ccu;
            FreeSlot = freeSlot;
            Profit = profit;
        }

        public ServerStat Copy() => new() { CCU = CCU, FreeSlot = FreeSlot, Profit = Profit };
    }
}
