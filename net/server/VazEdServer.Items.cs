using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// "shoot" with its target and rapid fire: a snipe or rapid-fire period starts with the first such shot, paid by a
// held item or bought off the seat before that shot; unpaid, the shot flies untargeted (or at the normal pace).
public sealed partial class VazEdServer
{
    // The purchase riding on the shot being fired (server thread only): shown in its "OnShoot" as "buy".
    long shotPurchase;
    bool shotRaised;

    /// <summary>The key of "OnShoot" that tells what the seat paid for an item just before that shot.</summary>
    public const string PurchaseKey = "buy";

    void OnShot(string clientId, JSONClass msg, GameVazEd world, Config.BulletType kind)
    {
        float rad = ShotAngle(msg);
        Player? p = world.getPlayerByPeerId(clientId);
        if (p == null || !seatsByPeer.TryGetValue(clientId, out SeatRecord? seat))
        {
            return;
        }

        int target = RequestFields.Int(msg, "target") ?? -1;
        bool rapid = Flag(msg, "rapidFire");
        bool auto = Flag(msg, "auto");
        if (target != -1 && (world.getObj(target) is not { Health: > 0, isSpecial: false }))
        {
            // No live fish of the sea by that id: a bullet aimed at it would pass through every fish.
            target = -1;
        }

        long now = Now;
        long value = Config.GetBulletValue(world.TableBlindIndex, kind);
        var undo = new PeriodUndo(seat);
        long cost = 0;
        bool heldSnipe = false;
        bool heldRapid = false;
        if (target != -1 && !auto && now >= seat.SnipeUntilMs)
        {
            if (!StartPeriod(seat, p, TableItem.Snipe, value, ref cost, ref heldSnipe))
            {
                target = -1;
            }
            else
            {
                seat.SnipeUntilMs = now + SecondsToMs(Config.SnipeDurationS);
            }
        }

        if (rapid && now >= seat.RapidUntilMs)
        {
            if (!StartPeriod(seat, p, TableItem.RapidFire, value, ref cost, ref heldRapid))
            {
                rapid = false;
            }
            else
            {
                seat.RapidUntilMs = now + SecondsToMs(Config.FastFireDuration);
            }
        }

        if (cost > 0 && !world.AddOutsideCash(p, -cost))
        {
            undo.Restore(seat);
            cost = 0;
            heldSnipe = heldRapid = false;
            target = -1;
            rapid = false;
        }

        shotPurchase = cost;
        shotRaised = false;
        try
        {
            world.Shoot(p, rad, kind, target, rapid, auto);
        }
        finally
        {
            shotPurchase = 0;
        }

        if (!shotRaised)
        {
            // The shot was not fired (its pace, the table's state, its cash): nothing was bought or used.
            if (cost > 0)
            {
                world.AddOutsideCash(p, cost);
            }

            undo.Restore(seat);
            return;
        }

        if (cost > 0)
        {
            Counters.AddItemBought();
        }

        if (heldSnipe)
        {
            UseHeld(seat, TableItem.Snipe);
        }

        if (heldRapid)
        {
            UseHeld(seat, TableItem.RapidFire);
        }
    }

    // A period starts with a held item, or bought when the seat can pay for it and the shot as well.
    static bool StartPeriod(SeatRecord seat, Player p, TableItem item, long shotValue, ref long cost, ref bool held)
    {
        if (seat.Items.Count(item) > 0)
        {
            held = true;
            return true;
        }

        long price = Math.Max(0, item == TableItem.Snipe ? Config.SnipeCost : Config.FastFireCost);
        // The item, any item bought for the same shot and the shot itself must all be paid (a free shot costs nothing).
        long needed = price + cost + (p.Item == Config.PowerUp.FreeShot ? 0 : shotValue);
        if (p.Cash < needed)
        {
            return false;
        }

        cost += price;
        return true;
    }

    // A held item used: off the seat's stock now, and off the account's stock in order with its saves.
    void UseHeld(SeatRecord seat, TableItem item)
    {
        seat.Items.Take(item);
        Counters.AddItemUsed();
        ITableBank? bank = options.Bank;
        if (bank != null && seat.Duel == null && !seat.TestSeat && seat.UserId > 0)
        {
            long userId = seat.UserId;
            _ = saver.Run([userId], () => bank.UseItem(userId, item), false);
        }
    }

    // The world's "OnShoot": the purchase of this shot rides on it.
    void PushShot(GameVazEd world, JSONNode m)
    {
        shotRaised = true;
        if (shotPurchase > 0 && m is JSONClass record)
        {
            record[PurchaseKey] = shotPurchase;
            try
            {
                Push(world, "OnShoot", record, SendMode.Sequenced);
            }
            finally
            {
                record.Remove(PurchaseKey);
            }

            return;
        }

        Push(world, "OnShoot", m, SendMode.Sequenced);
    }

    static bool Flag(JSONClass msg, string key) =>
        msg.HasKey(key) && msg[key] is JSONData leaf && (leaf.Value == "true" || leaf.Value == "1" || leaf.Value == "True");

    static long SecondsToMs(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (long)Math.Min(seconds * 1000.0, 86_400_000.0) : 0;

    // What a refused shot puts back: the periods' ends.
    readonly struct PeriodUndo(SeatRecord seat)
    {
        readonly long snipeUntil = seat.SnipeUntilMs;
        readonly long rapidUntil = seat.RapidUntilMs;

        public void Restore(SeatRecord s)
        {
            s.SnipeUntilMs = snipeUntil;
            s.RapidUntilMs = rapidUntil;
        }
    }

    /// <summary>The items one seat holds, counted off as they are used.</summary>
    sealed class ItemStock
    {
        public int Snipe;
        public int RapidFire;
        public int Bomb;

        public ItemStock(SeatItems items)
        {
            Snipe = Math.Max(0, items.Snipe);
            RapidFire = Math.Max(0, items.RapidFire);
            Bomb = Math.Max(0, items.Bomb);
        }

        public int Count(TableItem item) => item switch
        {
            TableItem.Snipe => Snipe,
            TableItem.RapidFire => RapidFire,
            _ => Bomb,
        };

        public void Take(TableItem item)
        {
            switch (item)
            {
                case TableItem.Snipe:
                    Snipe = Math.Max(0, Snipe - 1);
                    break;
                case TableItem.RapidFire:
                    RapidFire = Math.Max(0, RapidFire - 1);
                    break;
                default:
                    Bomb = Math.Max(0, Bomb - 1);
                    break;
            }
        }

        public SeatItems ToItems() => new(RapidFire, Snipe, Bomb);
    }
}
