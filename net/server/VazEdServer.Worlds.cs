using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// Worlds: making them with their pushes, players leaving, removing emptied worlds, statistics.
public sealed partial class VazEdServer
{
    // The peer ids of one world's seats, refilled for every push (server thread only).
    readonly string?[] seatPeers = new string?[GameVazEd.SeatCount];

    // A wave ended during this pass: the pass ends with a checkpoint.
    bool checkpointDue;
    long lastCheckpoint;

    // The save of the last seat that left (server thread only); "quit" answers once it is on disk.
    Task<bool>? lastLeaveSave;

    // Money that went through worlds already removed.
    long retiredCharged;
    long retiredPaid;

    /// <summary>The live worlds (server thread only).</summary>
    internal IReadOnlyList<GameVazEd> Worlds => vazedWorlds;

    /// <summary>Number of live worlds (server thread, or a host that knows the loop is idle).</summary>
    public int WorldCount => vazedWorlds.Count;

    /// <summary>A copy of the statistics per stake: the entry of stake index b is at position b + 2.</summary>
    public List<ServerStat> GetStats()
    {
        lock (stats)
        {
            return stats.ConvertAll(s => s.Copy());
        }
    }

    /// <summary>Shot charges and pays of every world, live and removed (server thread, or after the loop has ended).</summary>
    public (long TookIn, long PaidOut) MoneyThroughTables()
    {
        long tookIn = retiredCharged;
        long paidOut = retiredPaid;
        foreach (GameVazEd w in vazedWorlds)
        {
            tookIn += w.TookIn;
            paidOut += PaidOut(w);
        }

        return (tookIn, paidOut);
    }

    /// <summary>The saver of seat cash changes (its counters and failed changes).</summary>
    public CashSaver Saver => saver;

    GameVazEd createNewWorld()
    {
        int serverId = Port > 0 ? Port : 1;
        GameVazEd world = clock != null ? new GameVazEd(serverId, clock) : new GameVazEd(serverId);
        world.RoomType = options.RoomType;
        // Every push is encoded before its handler returns, so the world may rewrite its event records.
        world.ReuseEventRecords = true;
        world.OnEnterPlayer = m => Push(world, "OnEnterPlayer", m, SendMode.ReliableUnordered);
        world.OnLeavePlayer = m =>
        {
            try
            {
                Push(world, "OnLeavePlayer", m, SendMode.ReliableUnordered);
            }
            finally
            {
                PlayerLeft(world, m);
            }
        };
        world.OnShoot = m => PushShot(world, m);
        world.OnUpdateObject = m => Push(world, "OnUpdateObject", m, SendMode.ReliableUnordered);
        world.OnUpdateObjectSequence = m => Push(world, "OnUpdateObject", m, SendMode.ReliableOrdered);
        world.OnUpdateCash = m => Push(world, "OnUpdateCash", m, SendMode.Sequenced);
        world.OnObjectDie = m =>
        {
            ReportKill(world, m);
            Push(world, "OnObjectDie", m, SendMode.ReliableUnordered);
        };
        world.OnRemoveAllObject = m => Push(world, "OnRemoveAllObject", m, SendMode.ReliableUnordered);
        world.OnNewState = m =>
        {
            // Back to play within a step: a wave has ended, and with it the cash of its kills is saved.
            if (m["state"].AsInt == (int)State.Playing)
            {
                checkpointDue = true;
            }

            Push(world, "OnNewState", m, SendMode.ReliableUnordered);
        };
        world.OnItemUse = m => Push(world, "OnItemUse", m, SendMode.ReliableUnordered);
        world.OnLevelUp = m => Push(world, "OnLevelUp", m, SendMode.ReliableUnordered);
        world.OnJackpotBreak = (p, bomb, type) => JackpotBroke(world, p, bomb, type);
        return world;
    }

    /// <summary>One push to every seated player of the world, encoded before it returns.</summary>
    void Push(GameVazEd world, string route, JSONNode msg, SendMode mode)
    {
        NetworkServer? transport = NetworkServer;
        if (transport == null)
        {
            return;
        }

        for (int i = 0; i < seatPeers.Length; i++)
        {
            seatPeers[i] = world.players[i]?.PeerId;
        }

        try
        {
            transport.PushToClientsInWorld(seatPeers, route, msg, mode);
        }
        catch (Exception e)
        {
            Fault("push \"" + route + "\"", e);
        }
        finally
        {
            Array.Clear(seatPeers);
        }
    }

    /// <summary>
    /// A player left a world (quit, lost connection, idle kick, shutdown): his peer's entry goes, so the
    /// same connection may join again, and the change of his cash since he sat down is saved.
    /// </summary>
    void PlayerLeft(GameVazEd world, JSONNode msg)
    {
        string playerId = msg.HasKey("playerId") ? msg["playerId"].Value : "";
        SeatRecord? record = null;
        foreach (SeatRecord r in seatsByPeer.Values)
        {
            if (r.WorldId == world.Id && string.Equals(r.Player.PlayerId, playerId, StringComparison.Ordinal))
            {
                record = r;
                break;
            }
        }

        if (record == null)
        {
            return;
        }

        seatsByPeer.Remove(record.PeerId);
        seatsByAccount.Remove(record.AccountKey);
        if (peerToWorldMap.TryGetValue(record.PeerId, out int w) && w == world.Id)
        {
            peerToWorldMap.Remove(record.PeerId);
        }

        Counters.AddLeave();
        if (record.Duel != null)
        {
            // A duel seat plays with the duel's own cash: nothing of it reaches the account.
            DuelSeatLeft(record);
            return;
        }

        if (!record.TestSeat)
        {
            // The rest since the last checkpoint, saved once with the seat's row of the table history:
            // the record leaves the maps above.
            long delta = record.Player.Cash - record.SavedCash;
            record.SavedCash = record.Player.Cash;
            long net = record.Player.Cash - record.StartCash - record.OutsideCash;
            lastLeaveSave = saver.Settle(record.UserId, delta,
                new SeatSettlement(SeatSettlement.FreedomRoom, record.StakeIndex, net, record.Player.CashGain));
        }
    }

    /// <summary>
    /// Saves the change of cash of every seated player since his last checkpoint, all in one transaction
    /// with their journal lines. Runs every <see cref="VazEdServerOptions.CheckpointMs"/> and after a wave ends.
    /// </summary>
    void Checkpoint()
    {
        checkpointDue = false;
        if (!saver.HasLedger)
        {
            return;
        }

        List<CashDelta>? changes = null;
        foreach (SeatRecord r in seatsByAccount.Values)
        {
            if (r.TestSeat || r.Duel != null)
            {
                continue;
            }

            long delta = r.Player.Cash - r.SavedCash;
            if (delta != 0)
            {
                (changes ??= new List<CashDelta>()).Add(new CashDelta(r.UserId, delta));
                r.SavedCash = r.Player.Cash;
            }
        }

        if (changes != null)
        {
            saver.SaveAll(changes);
        }
    }

    void RemoveEmptyWorlds()
    {
        for (int i = vazedWorlds.Count - 1; i >= 0; i--)
        {
            if (vazedWorlds[i].IsEmpty() && !KeepsWorld(vazedWorlds[i]))
            {
                removeWorld(vazedWorlds[i]);
            }
        }
    }

    /// <summary>Takes the world out of the map and the list (the last world moves into its place).</summary>
    void removeWorld(GameVazEd world)
    {
        worldMap.Remove(world.Id);
        if (duelsByWorld.Remove(world.Id, out Duel? duel) && duel.Phase == DuelPhase.Waiting)
        {
            // A duel that never started: whoever still waits in it gets his stake back.
            foreach (DuelSeat s in duel.Seats)
            {
                ReleaseHold(s.HoldId, s.UserId);
            }
        }

        for (int i = 0; i < vazedWorlds.Count; i++)
        {
            if (vazedWorlds[i].Id != world.Id)
            {
                continue;
            }

            int last = vazedWorlds.Count - 1;
            vazedWorlds[i] = vazedWorlds[last];
            vazedWorlds.RemoveAt(last);
            RetireTakings(world);
            long charged = world.TookIn;
            long paid = PaidOut(world);
            retiredCharged += charged;
            retiredPaid += paid;
            Counters.Retire(charged, paid);
            RetireProfit(world.TableBlindIndex, charged - paid);
            break;
        }
    }

    // House takings of removed worlds, per stake position (blind index + 2).
    readonly Dictionary<int, long> retiredProfit = new();

    void RetireProfit(int blindIndex, long profit)
    {
        retiredProfit[blindIndex + 2] = retiredProfit.GetValueOrDefault(blindIndex + 2) + profit;
    }

    /// <summary>Recomputes players, free seats and takings, per stake and in total.</summary>
    void updateCCU()
    {
        lock (stats)
        {
            foreach (ServerStat s in stats)
            {
                s.Set(0, 0, 0);
            }

            int seated = 0;
            int free = 0;
            long profit = 0;
            foreach (GameVazEd w in vazedWorlds)
            {
                int n = w.NumberOfPlayer;
                seated += n;
                free += GameVazEd.SeatCount - n;
                ServerStat s = StatAt(w.TableBlindIndex + 2);
                s.CCU += n;
                s.FreeSlot += GameVazEd.SeatCount - n;
                long p = w.TookIn - PaidOut(w);
                s.Profit += p;
                profit += p;
            }

            foreach (var (position, p) in retiredProfit)
            {
                StatAt(position).Profit += p;
                profit += p;
            }

            CCU = seated;
            FreeSlot = free;
            TotalProfit = profit;
        }
    }

    /// <summary>Kill and golden-frog pays of the world.</summary>
    static long PaidOut(GameVazEd world) => world.PaidOut;

    ServerStat StatAt(int position)
    {
        if (position < 0)
        {
            position = 0;
        }

        while (stats.Count <= position)
        {
            stats.Add(new ServerStat());
        }

        return stats[position];
    }
}
