using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// "play": the account check, the choice of a table and seating.
public sealed partial class VazEdServer
{
    /// <summary>The id prefix of test seats.</summary>
    public const string TestSeatPrefix = "fake_";

    /// <summary>Longest "playerId" of a "play" (a user name).</summary>
    public const int MaxPlayerIdLength = 64;

    /// <summary>Longest "password" of a "play" (the session secret the login issued).</summary>
    public const int MaxPasswordLength = 256;

    // Peers whose account check is under way, each with the token of its join.
    readonly Dictionary<string, long> pendingJoins = new(StringComparer.Ordinal);
    long joinTokens;

    // Work items queued on the task runner whose completion has not run yet (server thread only).
    int workInFlight;

    /// <summary>Account checks under way (server thread only).</summary>
    internal int PendingJoinCount => pendingJoins.Count;

    /// <summary>Task-runner work whose completion has not run yet (server thread only).</summary>
    internal int WorkInFlight => workInFlight;

    // Who sits where: by peer, and by account (so one account never holds two seats of this server).
    readonly Dictionary<string, SeatRecord> seatsByPeer = new(StringComparer.Ordinal);
    readonly Dictionary<string, SeatRecord> seatsByAccount = new(StringComparer.Ordinal);

    void OnPlay(string clientId, int msgId, JSONClass msg)
    {
        if (Config.IsMaintain || peerToWorldMap.ContainsKey(clientId) || pendingJoins.ContainsKey(clientId))
        {
            RefuseJoin(clientId, msgId, 1);
            return;
        }

        string? playerId = RequestFields.Text(msg, "playerId", MaxPlayerIdLength);
        string? password = RequestFields.Text(msg, "password", MaxPasswordLength, required: false);
        if (playerId == null || password == null)
        {
            // A malformed name or secret names no account.
            RefuseJoin(clientId, msgId, 2);
            return;
        }

        // A table index or table id that does not read as a whole number names no table: the stake then follows the cash.
        int? index = RequestFields.Int(msg, "index");
        int tableId = RequestFields.Int(msg, "tableId") ?? 0;

        // A duel is played only where duels are hosted, at a stake that exists.
        bool solo = RequestFields.Int(msg, "solo") == 1;
        if (solo && (!options.SoloTables || index is not int soloIndex || !IsSoloStake(soloIndex)))
        {
            RefuseJoin(clientId, msgId, ErrNoSuchTable);
            return;
        }

        if (options.AllowTestSeats && playerId.StartsWith(TestSeatPrefix, StringComparison.Ordinal))
        {
            long cash = long.TryParse(password, System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out long c) ? c : 0;
            if (cash < 0 || (solo && cash < Config.GetTableBlindSolo(index!.Value)))
            {
                RefuseJoin(clientId, msgId, 4);
                return;
            }

            var seat = new JoinRequest(clientId, msgId, playerId, index, tableId)
            {
                UserId = -1,
                Cash = cash,
                Nickname = playerId,
                Avatar = "",
                TestSeat = true,
                Solo = solo,
                Items = options.ItemCounts?.Invoke(-1) ?? default,
            };
            SeatPlayer(seat);
            return;
        }

        long token = ++joinTokens;
        pendingJoins[clientId] = token;
        IAccountCheck check = accountCheck;
        CashSaver cashSaver = saver;
        workInFlight++;
        // Nothing of the check runs on the server thread, and no thread waits for it: its completion
        // comes back through the task runner.
        ITableBank? bank = options.Bank;
        Func<long, SeatItems>? counts = options.ItemCounts;
        TaskRun.QueueTask(
            Task.Run(async () =>
            {
                AccountResult account = await CheckAccount(check, cashSaver, playerId, password).ConfigureAwait(false);
                SeatItems items = default;
                if (account.Ok && !solo)
                {
                    try
                    {
                        items = bank?.ItemsOf(account.UserId) ?? counts?.Invoke(account.UserId) ?? default;
                    }
                    catch (Exception)
                    {
                        // No stock read: the seat holds none and buys what it uses.
                    }
                }

                return new CheckedAccount(account, items);
            }),
            result =>
            {
                workInFlight--;
                CompleteJoin(clientId, msgId, token, playerId, index, tableId, solo, result);
            });
    }

    /// <summary>A "play" that names a table the server does not host (a duel off the duel port, an unknown stake).</summary>
    public const int ErrNoSuchTable = 3;

    sealed record CheckedAccount(AccountResult Account, SeatItems Items);

    /// <summary>
    /// Asks the account, and when a save of that account's cash finished meanwhile (or is still under
    /// way) waits for it and asks again, so the balance includes every table it left.
    /// </summary>
    static async Task<AccountResult> CheckAccount(IAccountCheck check, CashSaver cashSaver, string playerId, string password)
    {
        long seen = cashSaver.Sequence;
        AccountResult r = await check.Check(playerId, password).ConfigureAwait(false);
        if (!r.Ok || !cashSaver.HasLedger)
        {
            return r;
        }

        try
        {
            await cashSaver.WhenSaved(r.UserId).WaitAsync(TimeSpan.FromMilliseconds(SaveWaitMs)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The account's last table is still being booked: better no seat than a stale balance.
            return AccountResult.Failed;
        }

        return cashSaver.SavedSince(r.UserId, seen)
            ? await check.Check(playerId, password).ConfigureAwait(false)
            : r;
    }

    void CompleteJoin(string clientId, int msgId, long token, string playerId, int? index, int tableId, bool solo, object? result)
    {
        if (!pendingJoins.TryGetValue(clientId, out long current) || current != token)
        {
            // The peer went away (or quit) while its account was checked: nobody to seat.
            return;
        }

        pendingJoins.Remove(clientId);
        if (result is not CheckedAccount { Account: { Ok: true } account } check)
        {
            RefuseJoin(clientId, msgId, 2);
            return;
        }

        if (account.Cash < 0)
        {
            RefuseJoin(clientId, msgId, 4);
            return;
        }

        var join = new JoinRequest(clientId, msgId, playerId, index, tableId)
        {
            UserId = account.UserId,
            Cash = account.Cash,
            Nickname = account.Nickname,
            Avatar = account.Avatar,
            FromAccount = true,
            Solo = solo,
            Items = check.Items,
        };
        if (solo)
        {
            JoinDuel(join, token);
            return;
        }

        SeatPlayer(join);
    }

    void RefuseJoin(string clientId, int msgId, int err)
    {
        Counters.AddRefusedJoin();
        Answer(clientId, msgId, Refusal(err));
    }

    /// <summary>
    /// Seats the player: back in his own seat when his account already sits at one of this server's tables
    /// (a new connection takes the seat over), otherwise at the first table of the chosen stake with a free
    /// seat, or at a new one.
    /// </summary>
    void SeatPlayer(JoinRequest join)
    {
        string accountKey = join.TestSeat ? "test:" + join.PlayerId : "account:" + join.UserId;
        Player player;
        GameVazEd world;
        if (seatsByAccount.TryGetValue(accountKey, out SeatRecord? held) && worldMap.TryGetValue(held.WorldId, out GameVazEd? heldWorld)
            && heldWorld.players[held.Player.PosIndex] == held.Player)
        {
            if (join.Solo != (held.Duel != null))
            {
                // A duel asked for by an account at a Freedom table here, or the other way round.
                ReleaseHold(join.HoldId, join.UserId);
                RefuseJoin(join.PeerId, join.MsgId, 1);
                return;
            }

            world = heldWorld;
            player = held.Player;
            if (!string.Equals(held.PeerId, join.PeerId, StringComparison.Ordinal))
            {
                seatsByPeer.Remove(held.PeerId);
                peerToWorldMap.Remove(held.PeerId);
                held.PeerId = join.PeerId;
            }

            player.PeerId = join.PeerId;
        }
        else
        {
            DuelSeat? duelSeat = join.Solo ? TakeDuelSeat(join) : null;
            world = duelSeat != null ? worldMap[duelSeat.Duel.WorldId]
                : RejoinWorld(join.TableId) ?? getEmptyWorld(ChooseBlindIndex(join.Index, join.Cash));
            Player? seated = duelSeat != null ? SeatAtDuel(world, join, duelSeat) : world.RegisterPlayer(join.PlayerId, join.Cash);
            if (seated == null)
            {
                duelSeat?.Duel.Drop(duelSeat);
                ReleaseHold(join.HoldId, join.UserId);
                RefuseJoin(join.PeerId, join.MsgId, 1);
                return;
            }

            player = seated;
            player.Id = join.UserId;
            player.PeerId = join.PeerId;
            player.Nickname = join.Nickname;
            player.Avatar = join.Avatar;
            if (join.FromAccount)
            {
                player.Exp = 0;
                player.SetLevel(1);
            }

            held = new SeatRecord(join.PeerId, world.Id, player, join.UserId, player.Cash, join.TestSeat, accountKey)
            {
                Items = new ItemStock(duelSeat?.Items ?? join.Items),
                StakeIndex = world.TableBlindIndex,
                Duel = duelSeat?.Duel,
                DuelSeat = duelSeat,
            };
            if (duelSeat != null)
            {
                duelSeat.Record = held;
                held.Items = duelSeat.Stock;
            }

            seatsByAccount[accountKey] = held;
        }

        seatsByPeer[join.PeerId] = held;
        peerToWorldMap[join.PeerId] = world.Id;
        Counters.AddJoin();

        if (world.OnEnterPlayer != null)
        {
            var enter = new JSONClass
            {
                ["playerId"] = player.PlayerId,
                ["posIndex"] = player.PosIndex,
                ["data"] = player.ToJson(),
            };
            world.OnEnterPlayer(enter);
        }

        Answer(join.PeerId, join.MsgId, new JSONClass { ["ok"] = true, ["config"] = Config.ToJson() });
        options.Routes?.OnPlayerSeated(this, join.PeerId, join.UserId);
        updateCCU();
    }

    /// <summary>
    /// The stake of a new table: the table index the player asked for when it names a table, otherwise the
    /// one that suits his cash. A balance of 0 suits no table (the lookup says −2, whose bullets would cost
    /// nothing); such players, like any index below the first, go to the first table.
    /// </summary>
    public static int ChooseBlindIndex(int? requested, long cash)
    {
        int tables = Config.TableStartingBlinds.Length;
        if (requested is int r && r >= 0 && r < tables)
        {
            return r;
        }

        int byCash = Config.GetTableBlindIndexForPlayer(cash);
        return byCash < 0 ? 0 : byCash;
    }

    /// <summary>
    /// The table a returning player names ("tableId", the id of the table he last sat at) while it is
    /// still played and has a free seat; otherwise null, and the stake chooses a table.
    /// </summary>
    GameVazEd? RejoinWorld(int tableId) =>
        tableId > 0 && worldMap.TryGetValue(tableId, out GameVazEd? w) && !w.IsFull() && !w.IsEmpty() ? w : null;

    /// <summary>A <c>Freedom</c> table of the stake with a free seat, or a new one.</summary>
    GameVazEd getEmptyWorld(int blindIndex)
    {
        foreach (GameVazEd w in vazedWorlds)
        {
            if (w.TableBlindIndex == blindIndex && !w.IsFull() && !duelsByWorld.ContainsKey(w.Id))
            {
                return w;
            }
        }

        return NewWorld(blindIndex, options.RoomType);
    }

    GameVazEd NewWorld(int blindIndex, RoomKind room)
    {
        GameVazEd world = createNewWorld();
        world.RoomType = room;
        world.startInit(blindIndex);
        vazedWorlds.Add(world);
        worldMap[world.Id] = world;
        return world;
    }

    /// <summary>The world the peer's player sits in, or null.</summary>
    GameVazEd? getWorldFromPeer(string clientId)
    {
        int id = peerToWorldMap.TryGetValue(clientId, out int w) ? w : -1;
        return worldMap.GetValueOrDefault(id);
    }

    sealed class JoinRequest(string peerId, int msgId, string playerId, int? index, int tableId)
    {
        public readonly string PeerId = peerId;
        public readonly int MsgId = msgId;
        public readonly string PlayerId = playerId;
        public readonly int? Index = index;
        public readonly int TableId = tableId;
        public long UserId;
        public long Cash;
        public string Nickname = "";
        public string Avatar = "";
        public bool TestSeat;
        public bool FromAccount;
        public bool Solo;
        public SeatItems Items;

        /// <summary>The duel stake held for this join (0: none).</summary>
        public long HoldId;
    }

    /// <summary>One seated player: his connection, table, seat record and the cash he sat down with.</summary>
    sealed class SeatRecord(string peerId, int worldId, Player player, long userId, long startCash, bool testSeat, string accountKey)
    {
        public string PeerId = peerId;
        public readonly int WorldId = worldId;
        public readonly Player Player = player;
        public readonly long UserId = userId;
        public readonly long StartCash = startCash;

        /// <summary>The seat's cash as far as it has been handed to the ledger (checkpoints and the leave).</summary>
        public long SavedCash = startCash;
        public readonly bool TestSeat = testSeat;
        public readonly string AccountKey = accountKey;

        /// <summary>The table's stake index.</summary>
        public int StakeIndex;

        /// <summary>Money booked on the account from outside the table while seated (mini-games, top-ups).</summary>
        public long OutsideCash;

        public ItemStock Items = new(default);

        /// <summary>When the seat's snipe and rapid-fire periods end, ms.</summary>
        public long SnipeUntilMs;
        public long RapidUntilMs;

        /// <summary>The duel the seat plays in, for a seat of a duel table.</summary>
        public Duel? Duel;
        public DuelSeat? DuelSeat;

        /// <summary>Chat lines the seat may still send now, refilled over time.</summary>
        public float ChatTokens = float.NaN;
        public long ChatAtMs;
    }
}
