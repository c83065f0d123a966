using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// Solo duels: two seats, the stake held from each main balance, the seats playing with the stake's virtual
// cash; the duel starts a while after the second seat, runs SOLO_DURATION seconds and pays the higher gain.
public sealed partial class VazEdServer
{
    // Duels by the id of their table (server thread only).
    readonly Dictionary<int, Duel> duelsByWorld = new();

    /// <summary>Number of live duels (server thread only).</summary>
    internal int DuelCount => duelsByWorld.Count;

    static bool IsSoloStake(int index) => index >= 1 && index < Config.TableSoloCashIn.Length && Config.GetTableBlindSolo(index) > 0;

    /// <summary>
    /// A checked account asks for a duel: back to his own duel when he left one still running, otherwise the
    /// stake is held from his main balance first (refused when short) and he is seated with the hold.
    /// </summary>
    void JoinDuel(JoinRequest join, long token)
    {
        int index = join.Index!.Value;
        if (seatsByAccount.TryGetValue("account:" + join.UserId, out SeatRecord? seated) && worldMap.ContainsKey(seated.WorldId))
        {
            // Seated here already: a new connection takes a duel seat over, never a seat of another kind.
            if (seated.Duel == null)
            {
                RefuseJoin(join.PeerId, join.MsgId, 1);
                return;
            }

            SeatPlayer(join);
            return;
        }

        if (OpenDuelSeatOf(join.UserId) != null)
        {
            SeatPlayer(join);
            return;
        }

        ITableBank? bank = options.Bank;
        long stake = Config.GetTableBlindSolo(index);
        if (bank == null)
        {
            RefuseJoin(join.PeerId, join.MsgId, ErrNoSuchTable);
            return;
        }

        long userId = join.UserId;
        pendingJoins[join.PeerId] = token;
        workInFlight++;
        TaskRun.QueueTask(
            saver.Run<long?>([userId], () => bank.HoldStake(userId, index, stake), null),
            result =>
            {
                workInFlight--;
                long? hold = result as long?;
                if (!pendingJoins.TryGetValue(join.PeerId, out long current) || current != token)
                {
                    // Gone while the stake was held: it goes back at once.
                    ReleaseHold(hold ?? 0, userId);
                    return;
                }

                pendingJoins.Remove(join.PeerId);
                if (hold is not long id || id <= 0)
                {
                    RefuseJoin(join.PeerId, join.MsgId, 4);
                    return;
                }

                join.HoldId = id;
                SeatPlayer(join);
            });
    }

    // The seat of a duel still running that the account left, if any.
    DuelSeat? OpenDuelSeatOf(long userId)
    {
        if (userId <= 0)
        {
            return null;
        }

        foreach (Duel d in duelsByWorld.Values)
        {
            if (d.Phase == DuelPhase.Running && d.SeatOf(userId) is { Record: null } seat)
            {
                return seat;
            }
        }

        return null;
    }

    /// <summary>The duel seat a join takes: his own left seat, a seat of a waiting duel of the stake, or a new duel's.</summary>
    DuelSeat? TakeDuelSeat(JoinRequest join)
    {
        if (OpenDuelSeatOf(join.UserId) is DuelSeat back)
        {
            return back;
        }

        int index = join.Index!.Value;
        Duel? duel = null;
        foreach (Duel d in duelsByWorld.Values)
        {
            if (d.Phase == DuelPhase.Waiting && d.StakeIndex == index && d.Seats.Count < Duel.Size && worldMap.ContainsKey(d.WorldId))
            {
                duel = d;
                break;
            }
        }

        if (duel == null)
        {
            GameVazEd world = NewWorld(index, RoomKind.Solo);
            PrepareDuelTable(world);
            duel = new Duel(world.Id, index, Config.GetTableBlindSolo(index));
            duelsByWorld[world.Id] = duel;
        }

        long virtualCash = index < Config.TableSoloVirtualCash.Length ? Math.Max(0, Config.TableSoloVirtualCash[index]) : 0;
        var seat = new DuelSeat(duel, join.UserId, join.PlayerId, join.Nickname.Length > 0 ? join.Nickname : join.PlayerId, join.HoldId, join.TestSeat)
        {
            Cash = virtualCash,
            Stock = new ItemStock(new SeatItems(Config.SoloFastFire, Config.SoloSnipe, Config.SoloBomb)),
        };
        duel.Seats.Add(seat);
        if (duel.Seats.Count == Duel.Size)
        {
            duel.Phase = DuelPhase.CountingDown;
            duel.StartAtMs = Now + Math.Max(0, options.SoloStartDelayMs);
        }

        return seat;
    }

    // A duel table: its fish made and parked, the golden frog and the bomb fish off the field for good.
    static void PrepareDuelTable(GameVazEd world)
    {
        world.initFish();
        foreach (VazEdObject f in world.allObjects)
        {
            f.Health = -1;
            f.Value = 0;
            f.Remove();
        }

        world.deadFish.Clear();
        foreach (VazEdObject f in world.allSpecialObjects)
        {
            f.Health = -1;
            f.Remove();
        }

        world.allSpecialObjects.Clear();
    }

    static Player? SeatAtDuel(GameVazEd world, JoinRequest join, DuelSeat seat)
    {
        Player? p = world.RegisterPlayer(join.PlayerId, seat.Cash);
        if (p != null)
        {
            // Back in a duel he left: his gain goes on.
            p.CashGain = seat.CashGain;
            p.ExpGain = seat.ExpGain;
        }

        return p;
    }

    void ReleaseHold(long holdId, long userId)
    {
        ITableBank? bank = options.Bank;
        if (holdId > 0 && bank != null)
        {
            lastLeaveSave = saver.Run([userId], () => bank.ReleaseStake(holdId, userId), false);
        }
    }

    /// <summary>A duel seat's player left the table: before the start his stake goes back; once it runs he keeps his gain.</summary>
    void DuelSeatLeft(SeatRecord record)
    {
        DuelSeat? seat = record.DuelSeat;
        if (seat == null)
        {
            return;
        }

        Duel duel = seat.Duel;
        seat.Record = null;
        seat.Cash = record.Player.Cash;
        seat.CashGain = record.Player.CashGain;
        seat.ExpGain = record.Player.ExpGain;
        switch (duel.Phase)
        {
            case DuelPhase.Waiting:
            case DuelPhase.CountingDown:
                duel.Drop(seat);
                ReleaseHold(seat.HoldId, seat.UserId);
                break;
            case DuelPhase.Ended:
                lastLeaveSave = duel.Settled;
                break;
        }
    }

    /// <summary>Every pass: duel seats are never idle-kicked; a duel starts at its time and ends at its time.</summary>
    void StepDuels(long now, bool beforeWorlds)
    {
        if (duelsByWorld.Count == 0)
        {
            return;
        }

        List<Duel>? gone = null;
        foreach (Duel d in duelsByWorld.Values)
        {
            GameVazEd? world = worldMap.GetValueOrDefault(d.WorldId);
            if (beforeWorlds)
            {
                foreach (DuelSeat s in d.Seats)
                {
                    if (s.Record != null)
                    {
                        s.Record.Player.IdleTimeS = 0;
                    }
                }

                continue;
            }

            if (d.Phase == DuelPhase.CountingDown && now >= d.StartAtMs && world != null)
            {
                StartDuel(d, world, now);
            }
            else if (d.Phase == DuelPhase.Running && now >= d.EndAtMs)
            {
                EndDuel(d, world);
            }

            if (d.Phase == DuelPhase.Ended && (world == null || world.IsEmpty()) || (d.Phase == DuelPhase.Waiting && d.Seats.Count == 0))
            {
                (gone ??= new List<Duel>()).Add(d);
            }
        }

        if (gone == null)
        {
            return;
        }

        foreach (Duel d in gone)
        {
            duelsByWorld.Remove(d.WorldId);
            if (worldMap.GetValueOrDefault(d.WorldId) is GameVazEd w && w.IsEmpty())
            {
                removeWorld(w);
            }
        }
    }

    void StartDuel(Duel d, GameVazEd world, long now)
    {
        d.Phase = DuelPhase.Running;
        d.EndAtMs = now + SecondsToMs(Config.SOLO_DURATION);
        world.WorldState = State.Playing;
        world.waveLength = Config.PLAYING_WAVE_DURATION;
        foreach (VazEdObject f in world.allObjects)
        {
            if (f.Health <= 0)
            {
                f.Revive(true);
            }
        }

        Push(world, "OnNewState", new JSONClass { ["state"] = (int)State.Playing }, SendMode.ReliableUnordered);
    }

    void EndDuel(Duel d, GameVazEd? world)
    {
        d.Phase = DuelPhase.Ended;
        if (world != null)
        {
            // The table stands still: shots are refused, nothing more is won.
            world.WorldState = State.Waiting;
        }

        foreach (DuelSeat s in d.Seats)
        {
            if (s.Record != null)
            {
                s.Cash = s.Record.Player.Cash;
                s.CashGain = s.Record.Player.CashGain;
            }
        }

        DuelSeat a = d.Seats[0];
        DuelSeat b = d.Seats[1];
        DuelSeat? winner = a.CashGain > b.CashGain ? a : b.CashGain > a.CashGain ? b : null;
        long fee = DuelFee(d.Stake);
        long winCash = d.Stake - fee;
        if (world != null)
        {
            Push(world, "OnEndSolo", new JSONClass
            {
                ["winner"] = winner?.PlayerId ?? "",
                ["winCash"] = winner != null ? winCash : 0,
            }, SendMode.ReliableUnordered);
        }

        var payouts = new List<DuelPayout>(Duel.Size);
        foreach (DuelSeat s in d.Seats)
        {
            if (s.TestSeat || s.HoldId <= 0)
            {
                continue;
            }

            DuelOutcome outcome = winner == null ? DuelOutcome.Drawn : winner == s ? DuelOutcome.Won : DuelOutcome.Lost;
            long payout = outcome switch
            {
                DuelOutcome.Won => 2 * d.Stake - fee,
                DuelOutcome.Drawn => d.Stake,
                _ => 0,
            };
            payouts.Add(new DuelPayout(s.HoldId, s.UserId, outcome, payout, payout - d.Stake, s.CashGain, d.StakeIndex, s.Record != null));
        }

        Counters.AddDuelSettled();
        ITableBank? bank = options.Bank;
        if (bank != null && payouts.Count > 0)
        {
            d.Settled = saver.Run(payouts.ConvertAll(p => p.UserId), () => bank.SettleDuel(payouts), false);
        }
    }

    /// <summary>The house's fee of a duel of that stake: <see cref="Config.SoloFee"/> of both stakes.</summary>
    public static long DuelFee(long stake)
    {
        double fee = 2.0 * stake * Config.SoloFee;
        return fee > 0 && double.IsFinite(fee) ? (long)Math.Min(fee, 2.0 * stake) : 0;
    }

    /// <summary>Whole seconds left of the seat's duel; 0 before it starts and after it ends.</summary>
    long RemainTimeOf(SeatRecord? seat, long now)
    {
        Duel? d = seat?.Duel;
        if (d is not { Phase: DuelPhase.Running })
        {
            return 0;
        }

        return Math.Max(0, (d.EndAtMs - now) / 1000);
    }

    /// <summary>"useBombItem": in a running duel, with a bomb held, the bomb goes off for the seat.</summary>
    void OnUseBomb(string clientId, int msgId, JSONClass msg)
    {
        GameVazEd? world = getWorldFromPeer(clientId);
        SeatRecord? seat = seatsByPeer.GetValueOrDefault(clientId);
        int type = RequestFields.Int(msg, "type") ?? (int)Config.BulletType.Bullet1;
        bool ok = world != null && seat is { Duel.Phase: DuelPhase.Running } && seat.Items.Bomb > 0
            && type >= (int)Config.BulletType.Bullet1 && type <= (int)options.MaxShotKind
            && world.getPlayerByPeerId(clientId) == seat.Player;
        if (ok)
        {
            UseHeld(seat!, TableItem.Bomb);
            world!.BombDamage(seat!.Player, Config.SoloItemBombDamage, Config.BulletType.Bullet1);
            Push(world, "OnUseBomb", new JSONClass { ["playerId"] = seat.Player.PlayerId, ["type"] = type }, SendMode.ReliableUnordered);
        }

        Answer(clientId, msgId, new JSONClass { ["ok"] = ok });
    }

    /// <summary>
    /// Who may invite others to his duel: the account seated alone at a duel that waits for its second player,
    /// with his nickname and the duel's stake index; null for anyone else. Server thread only.
    /// </summary>
    public SoloInvitation? SoloInvitationOf(string peerId)
    {
        if (!seatsByPeer.TryGetValue(peerId, out SeatRecord? seat) || seat.Duel is not { Phase: DuelPhase.Waiting } duel
            || duel.Seats.Count != 1 || seat.TestSeat)
        {
            return null;
        }

        string nickname = seat.Player.Nickname.Length > 0 ? seat.Player.Nickname : seat.Player.PlayerId;
        return new SoloInvitation(seat.UserId, nickname, duel.StakeIndex);
    }

    /// <summary>Whether the account holds a seat at any table here. Call holding <see cref="SeatLock"/>.</summary>
    public bool IsSeated(long userId) =>
        seatsByAccount.TryGetValue("account:" + userId, out SeatRecord? r) && worldMap.ContainsKey(r.WorldId);

    // A world with a duel not yet over is kept when its players are all away: the duel still ends at its time.
    bool KeepsWorld(GameVazEd world) =>
        duelsByWorld.TryGetValue(world.Id, out Duel? d) && d.Phase is DuelPhase.Running or DuelPhase.CountingDown;

    enum DuelPhase
    {
        Waiting,
        CountingDown,
        Running,
        Ended,
    }

    /// <summary>One duel: its table, stake, two seats and times.</summary>
    sealed class Duel(int worldId, int stakeIndex, long stake)
    {
        public const int Size = 2;

        public readonly int WorldId = worldId;
        public readonly int StakeIndex = stakeIndex;
        public readonly long Stake = stake;
        public readonly List<DuelSeat> Seats = new(Size);
        public DuelPhase Phase = DuelPhase.Waiting;
        public long StartAtMs;
        public long EndAtMs;

        /// <summary>The settlement, once the duel has ended.</summary>
        public Task<bool>? Settled;

        public DuelSeat? SeatOf(long userId)
        {
            foreach (DuelSeat s in Seats)
            {
                if (!s.TestSeat && s.UserId == userId)
                {
                    return s;
                }
            }

            return null;
        }

        /// <summary>A seat leaves before the start: the duel waits for a second player again.</summary>
        public void Drop(DuelSeat seat)
        {
            Seats.Remove(seat);
            if (Phase == DuelPhase.CountingDown)
            {
                Phase = DuelPhase.Waiting;
                StartAtMs = 0;
            }
        }
    }

    /// <summary>One player's side of a duel; it outlives his seat when he leaves a running duel.</summary>
    sealed class DuelSeat(Duel duel, long userId, string playerId, string nickname, long holdId, bool testSeat)
    {
        public readonly Duel Duel = duel;
        public readonly long UserId = userId;
        public readonly string PlayerId = playerId;
        public readonly string Nickname = nickname;
        public readonly long HoldId = holdId;
        public readonly bool TestSeat = testSeat;
        public long Cash;
        public long CashGain;
        public long ExpGain;
        public ItemStock Stock = new(default);

        /// <summary>The seat while the player sits at the table; null once he has left.</summary>
        public SeatRecord? Record;

        public SeatItems Items => Stock.ToItems();
    }
}

/// <summary>An invitation to a duel: who sends it and at which stake.</summary>
public sealed record SoloInvitation(long UserId, string Nickname, int BlindIndex);
