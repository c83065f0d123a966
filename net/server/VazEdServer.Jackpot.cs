using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// The bomb fish broke at a Freedom table: the host's bank pays the stake's pool to the shooter's account, and
// the seat's cash and its saved baseline rise by it alike (it is booked already).
public sealed partial class VazEdServer
{
    void JackpotBroke(GameVazEd world, Player shooter, VazEdObject bomb, Config.BulletType type)
    {
        ITableBank? bank = options.Bank;
        SeatRecord? seat = seatsByPeer.GetValueOrDefault(shooter.PeerId ?? "");
        if (bank == null || seat == null || seat.TestSeat || seat.UserId <= 0 || seat.Player != shooter)
        {
            // Nobody's pool to pay: the bomb fish is gone all the same.
            AnnounceBombFish(world, shooter.PlayerId, bomb.ID, 0);
            return;
        }

        long userId = seat.UserId;
        int stake = world.TableBlindIndex;
        string nickname = shooter.Nickname.Length > 0 ? shooter.Nickname : shooter.PlayerId;
        int worldId = world.Id;
        int bombId = bomb.ID;
        string playerId = shooter.PlayerId;
        workInFlight++;
        TaskRun.QueueTask(
            saver.Run<long?>([userId], () => bank.PayJackpot(stake, userId, nickname, (int)type), null),
            result =>
            {
                workInFlight--;
                long amount = result is long a && a > 0 ? a : 0;
                GameVazEd? still = worldMap.GetValueOrDefault(worldId);
                if (amount > 0)
                {
                    Counters.AddJackpotPaid();
                }

                if (still == null)
                {
                    return;
                }

                if (amount > 0 && seatsByAccount.TryGetValue(seat.AccountKey, out SeatRecord? now) && now == seat
                    && still.AddOutsideCash(seat.Player, amount))
                {
                    seat.SavedCash += amount;
                    seat.Player.CashGain += amount;
                    Push(still, "OnUpdateCash", new JSONClass
                    {
                        ["playerId"] = seat.Player.PlayerId,
                        ["cash"] = seat.Player.Cash,
                        ["value"] = amount,
                        ["time"] = still.NextEventTime(),
                        ["scr"] = (int)CashSource.KillAll,
                        ["cashGain"] = seat.Player.CashGain,
                        ["expGain"] = seat.Player.ExpGain,
                    }, SendMode.ReliableOrdered);
                }

                AnnounceBombFish(still, playerId, bombId, amount);
            });
    }

    // The bomb fish's "OnObjectDie", carrying the pool it paid.
    void AnnounceBombFish(GameVazEd world, string playerId, int bombId, long amount) =>
        Push(world, "OnObjectDie", new JSONClass
        {
            ["playerId"] = playerId,
            ["id"] = bombId,
            ["value"] = amount,
            ["time"] = world.NextEventTime(),
        }, SendMode.ReliableUnordered);
}
