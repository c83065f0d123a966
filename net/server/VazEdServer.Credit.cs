using System.Collections.Concurrent;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// Money an account wins or spends away from the tables (mini-games, top-ups) while it may sit at one here.
public sealed partial class VazEdServer
{
    /// <summary>
    /// Held by every pass from the poll to the last world step; whoever holds it may read and change seat
    /// cash with <see cref="SeatCashOf"/> and <see cref="AddSeatCash"/>, and no shot or leave runs meanwhile.
    /// </summary>
    public static object SeatLock => Config.SyncRoot;

    /// <summary>
    /// The cash of the account's seat at a <see cref="RoomKind.Freedom"/> table here, or null when it holds
    /// none. That cash is the account's live balance while it sits there. Call only holding <see cref="SeatLock"/>.
    /// </summary>
    public long? SeatCashOf(long userId) => FreedomSeatOf(userId)?.Player.Cash;

    /// <summary>
    /// Adds a change already booked on the account to its seat here: the seat's cash and its saved baseline
    /// rise alike, so the change saved when the seat is checkpointed or leaves does not count it again.
    /// False when the account holds no <see cref="RoomKind.Freedom"/> seat here. Call only holding <see cref="SeatLock"/>.
    /// </summary>
    public bool AddSeatCash(long userId, long delta)
    {
        SeatRecord? r = FreedomSeatOf(userId);
        if (r == null || !worldMap.TryGetValue(r.WorldId, out GameVazEd? world) || !world.AddOutsideCash(r.Player, delta))
        {
            return false;
        }

        r.SavedCash += delta;
        r.OutsideCash += delta;
        return true;
    }

    readonly ConcurrentQueue<(string PeerId, string Route, JSONNode Msg)> queuedPushes = new();

    /// <summary>
    /// A push to one connection from any thread (a mini-game's result, a credit's "reloadCash"). It goes out
    /// at the start of the next pass, before that pass answers anything, so an answer computed after the push
    /// was queued never overtakes it.
    /// </summary>
    public void QueuePush(string peerId, string route, JSONNode msg)
    {
        ArgumentNullException.ThrowIfNull(peerId);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(msg);
        queuedPushes.Enqueue((peerId, route, msg));
    }

    void SendQueuedPushes()
    {
        while (queuedPushes.TryDequeue(out var p))
        {
            try
            {
                NetworkServer?.PushToClient(p.PeerId, p.Route, p.Msg, SendMode.ReliableUnordered);
            }
            catch (Exception e)
            {
                Fault("push \"" + p.Route + "\"", e);
            }
        }
    }

    SeatRecord? FreedomSeatOf(long userId)
    {
        if (!seatsByAccount.TryGetValue("account:" + userId, out SeatRecord? r) || r.TestSeat)
        {
            return null;
        }

        return worldMap.TryGetValue(r.WorldId, out GameVazEd? world) && world.RoomType == RoomKind.Freedom
            && world.players[r.Player.PosIndex] == r.Player
            ? r
            : null;
    }
}
