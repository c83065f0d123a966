namespace FishTable.AppState;

/// <summary>
/// The one way a screen sets the player's main balance from a server answer: it writes
/// <see cref="CPlayer.balance"/> and tells every screen that keeps a copy (the lobby, the dice game, the
/// slot machine and, outside a Solo room, the table's seat).
/// </summary>
public static class PlayerBalance
{
    public static void Set(long balance)
    {
        CPlayer.balance = balance;
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH, balance);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_TX, balance);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, balance);
        if (CPlayer.roomType != CPlayer.RoomType.Solo) BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_CASH_GAME, balance);
    }
}
