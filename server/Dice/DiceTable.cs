using System.Globalization;
using System.Security.Cryptography;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.LocalServer.Dice;

/// <summary>The phase of a dice period, as the client reads it.</summary>
public enum DicePhase
{
    Betting = 0,
    Dices = 1,
    Refund = 2,
}

/// <summary>The answer of a bet: its "err" and, when accepted, the live balance after it.</summary>
public readonly record struct DiceBetOutcome(int Err, long Cash);

/// <summary>
/// The one shared dice table: BETTING → DICES → REFUND → BETTING on its clock, a new numbered period
/// (kept in the database) at every BETTING. Bets, state answers and phase changes all pass one owner (a
/// lock of the table's own; the credit call takes the tables' lock beneath it for a seated account, and
/// nothing takes them the other way round): a bet racing the close lands either in the period or after
/// it, refused. When betting closes the dice are rolled and
/// the heavier side's excess is refunded, last bets first; when the result part of the refund phase
/// begins, refunds and payouts are booked in one transaction with the bets marked settled, and each
/// staker gets "tx0" before any state answer of the result part. Money moves only through
/// <see cref="CashCredit"/>, without its push.
/// </summary>
public sealed class DiceTable
{
    public const int Big = 1;
    public const int Small = 2;

    public const int ErrOk = 0;
    public const int ErrOtherSide = 1;
    public const int ErrClosed = 2;
    public const int ErrNoCash = 3;
    public const int ErrMalformed = 4;
    public const int ErrServer = 5;

    public const string BetReason = "dice bet";
    public const string ResultReason = "dice result";
    public const string CutOffReason = "dice refund, period cut off";

    static readonly TimeSpan VietnamTime = TimeSpan.FromHours(7);

    readonly object owner = new();
    readonly AccountStore store;
    readonly CashCredit credit;
    readonly IClock clock;
    readonly DiceSettings settings;
    readonly Func<int> die;
    readonly List<PlacedBet> bets = [];
    readonly List<int> sides = [];
    readonly Queue<(string Nickname, string Msg)> chat = new();
    readonly Dictionary<long, long> lastChatMs = [];

    bool started;
    DicePhase phase;
    long session;
    long phaseStartMs;
    int[] dice = [];
    bool settled;

    /// <param name="die">One die, 1 to 6; null: <see cref="RandomNumberGenerator.GetInt32(int, int)"/>.</param>
    /// <param name="gate">Whether an account may play (the "openTx" gate); null: everyone.</param>
    public DiceTable(AccountStore store, CashCredit credit, IClock clock, DiceSettings? settings = null, Func<int>? die = null, Func<long, bool>? gate = null)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.credit = credit ?? throw new ArgumentNullException(nameof(credit));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.settings = settings ?? new DiceSettings();
        this.settings.Check();
        this.die = die ?? (() => RandomNumberGenerator.GetInt32(1, 7));
        Gate = gate ?? (_ => true);
    }

    /// <summary>Whether an account may play; the "openTx" answer and every bet ask it.</summary>
    public Func<long, bool> Gate { get; set; }

    /// <summary>Where "tx0" and the chat lines go; null sends nothing.</summary>
    public IAccountPushes? Pushes { get; set; }

    /// <summary>Diagnostic lines (never a secret).</summary>
    public Action<string>? Log { get; set; }

    public DiceSettings Settings => settings;

    public long Session
    {
        get { lock (owner) return session; }
    }

    public DicePhase Phase
    {
        get { lock (owner) return phase; }
    }

    /// <summary>
    /// Refunds, once, the stakes of periods a shutdown cut off, loads the recent results and opens the first
    /// period. Throws when the database cannot be read; nothing else runs before this.
    /// </summary>
    public void Start()
    {
        lock (owner)
        {
            if (started) return;
            RefundCutOffPeriods();
            foreach (int[] d in store.DiceRecentResults(settings.RecentSides)) sides.Add(SideOf(d));
            OpenPeriod(clock.NowMs);
            started = true;
        }
    }

    /// <summary>Moves the table on to the clock's time; the table's loop calls it, and every request does first.</summary>
    public void Tick()
    {
        lock (owner) Advance(clock.NowMs);
    }

    // ---- phases -------------------------------------------------------------------------------

    long LengthOf(DicePhase p) => p switch
    {
        DicePhase.Betting => settings.BettingMs,
        DicePhase.Dices => settings.DicesMs,
        _ => settings.RefundMs,
    };

    void Advance(long now)
    {
        if (!started) return;
        for (int step = 0; step < 8; step++)
        {
            if (phase == DicePhase.Refund && !settled && now >= phaseStartMs + settings.RefundMs - settings.ResultPartMs && !Settle(now))
                return; // the database failed: the next tick tries again, and the period waits for it
            long end = phaseStartMs + LengthOf(phase);
            if (now < end) return;
            switch (phase)
            {
                case DicePhase.Betting:
                    CloseBetting();
                    phase = DicePhase.Dices;
                    phaseStartMs = end;
                    break;
                case DicePhase.Dices:
                    phase = DicePhase.Refund;
                    phaseStartMs = end;
                    break;
                default:
                    OpenPeriod(end);
                    break;
            }
        }

        // Far behind the clock (it jumped, or the process slept): the current phase starts now.
        if (now >= phaseStartMs + LengthOf(phase)) phaseStartMs = now;
    }

    void OpenPeriod(long startMs)
    {
        long next = store.DiceOpenPeriod(startMs);
        session = next;
        phase = DicePhase.Betting;
        phaseStartMs = startMs;
        bets.Clear();
        dice = [];
        settled = false;
    }

    /// <summary>Rolls the dice and refunds the heavier side's excess, last bets first, so both sides stake alike.</summary>
    void CloseBetting()
    {
        dice = [Roll(), Roll(), Roll()];
        long big = Total(Big, net: false);
        long small = Total(Small, net: false);
        int heavy = big > small ? Big : Small;
        long excess = Math.Abs(big - small);
        for (int i = bets.Count - 1; i >= 0 && excess > 0; i--)
        {
            PlacedBet b = bets[i];
            if (b.Slot != heavy) continue;
            b.Refund = Math.Min(excess, b.Stake);
            excess -= b.Refund;
        }
    }

    int Roll()
    {
        int v = die();
        if (v is < 1 or > 6) throw new InvalidOperationException("The dice source gave " + v + "; it must give 1 to 6.");
        return v;
    }

    static int SideOf(int[] d) => d[0] + d[1] + d[2] > 10 ? Big : Small;

    long Total(int slot, bool net)
    {
        long sum = 0;
        foreach (PlacedBet b in bets)
            if (b.Slot == slot) sum += net ? b.Stake - b.Refund : b.Stake;
        return sum;
    }

    /// <summary>Books the period's refunds and payouts in one transaction; false when the database failed.</summary>
    bool Settle(long now)
    {
        int win = SideOf(dice);
        var perAccount = new Dictionary<long, (long Refund, long Payout)>();
        long staked = 0, refunded = 0, paid = 0;
        foreach (PlacedBet b in bets)
        {
            b.Payout = b.Slot == win ? Payout(b.Stake - b.Refund) : 0;
            staked += b.Stake;
            refunded += b.Refund;
            paid += b.Payout;
            var (r, p) = perAccount.GetValueOrDefault(b.UserId);
            perAccount[b.UserId] = (r + b.Refund, p + b.Payout);
        }

        long houseTake = staked - refunded - paid;
        var changes = new List<CashDelta>();
        foreach (var (id, (r, p)) in perAccount)
            if (r + p > 0) changes.Add(new CashDelta(id, r + p));

        IReadOnlyList<CashChange> outcomes;
        try
        {
            outcomes = credit.Credit(changes, ResultReason, push: false, (c, tx, _) =>
            {
                foreach (PlacedBet b in bets)
                    if (!AccountStore.DiceSettleBet(c, tx, b.Id, b.Refund, b.Payout))
                        throw new InvalidOperationException("Dice bet " + b.Id + " was already settled.");
                AccountStore.DiceSettlePeriod(c, tx, session, dice, Total(Big, net: false), Total(Small, net: false), refunded, paid, houseTake, now);
            });
        }
        catch (Exception e)
        {
            Log?.Invoke("dice: settling period " + session + " failed, retrying: " + e);
            return false;
        }

        settled = true;
        sides.Insert(0, win);
        if (sides.Count > settings.RecentSides) sides.RemoveRange(settings.RecentSides, sides.Count - settings.RecentSides);

        var balances = new Dictionary<long, long>();
        for (int i = 0; i < changes.Count; i++)
        {
            if (outcomes[i].Ok) balances[changes[i].UserId] = outcomes[i].Balance;
            else Log?.Invoke("dice: the credit of account " + changes[i].UserId + " was refused: " + outcomes[i].Error);
        }

        IAccountPushes? pushes = Pushes;
        if (pushes != null)
        {
            foreach (var (id, (r, p)) in perAccount)
            {
                long cash = balances.TryGetValue(id, out long b) ? b : credit.LiveBalance(id) ?? 0;
                pushes.ToAccount(id, "tx0", new JSONClass { ["currentCash"] = cash, ["gainCash"] = p, ["refund"] = r });
            }
        }

        return true;
    }

    long Payout(long effectiveStake) =>
        (long)Int128.Min(long.MaxValue, (Int128)effectiveStake * settings.PayoutPermille / 1000);

    /// <summary>Refunds every unsettled bet of periods left open by a shutdown, marking them settled in the same transaction.</summary>
    void RefundCutOffPeriods()
    {
        IReadOnlyList<long> periods = store.DiceUnsettledPeriods();
        if (periods.Count == 0) return;
        IReadOnlyList<AccountStore.DiceBetRow> open = store.DiceUnsettledBets();
        var perAccount = new Dictionary<long, long>();
        foreach (var b in open) perAccount[b.UserId] = perAccount.GetValueOrDefault(b.UserId) + b.Stake;
        var changes = perAccount.Select(kv => new CashDelta(kv.Key, kv.Value)).ToList();
        long now = clock.NowMs;
        credit.Credit(changes, CutOffReason, push: false, (c, tx, _) =>
        {
            foreach (var b in open)
                if (!AccountStore.DiceSettleBet(c, tx, b.Id, b.Stake, 0))
                    throw new InvalidOperationException("Dice bet " + b.Id + " was already settled.");
            foreach (long s in periods)
            {
                long big = open.Where(b => b.Session == s && b.Slot == Big).Sum(b => b.Stake);
                long small = open.Where(b => b.Session == s && b.Slot == Small).Sum(b => b.Stake);
                AccountStore.DiceSettlePeriod(c, tx, s, [], big, small, big + small, 0, 0, now);
            }
        });
        Log?.Invoke("dice: refunded " + open.Count + " bet(s) of " + periods.Count + " period(s) cut off by a shutdown");
    }

    // ---- requests -------------------------------------------------------------------------------

    /// <summary>
    /// A bet: err 4 for a malformed one, no account or a shut gate, 2 outside betting, 1 when the account
    /// staked on the other side this period, 3 above the live balance; else the stake is debited at once.
    /// </summary>
    public DiceBetOutcome Bet(long userId, int slot, long cashBet)
    {
        lock (owner)
        {
            long now = clock.NowMs;
            try
            {
                Advance(now);
            }
            catch (Exception e)
            {
                Log?.Invoke("dice: moving the table on failed: " + e);
                return new DiceBetOutcome(ErrServer, 0);
            }

            if (!started || userId <= 0 || slot is not (Big or Small) || cashBet <= 0 || !Gate(userId))
                return new DiceBetOutcome(ErrMalformed, 0);
            if (phase != DicePhase.Betting) return new DiceBetOutcome(ErrClosed, 0);
            foreach (PlacedBet b in bets)
                if (b.UserId == userId && b.Slot != slot) return new DiceBetOutcome(ErrOtherSide, 0);

            long id = 0;
            long period = session;
            CashChange change;
            try
            {
                change = credit.Credit([new CashDelta(userId, -cashBet)], BetReason, push: false, (c, tx, o) =>
                {
                    if (o[0].Ok) id = AccountStore.DiceInsertBet(c, tx, period, userId, slot, cashBet, now);
                })[0];
            }
            catch (Exception e)
            {
                Log?.Invoke("dice: booking a bet failed: " + e);
                return new DiceBetOutcome(ErrServer, 0);
            }

            if (!change.Ok)
                return new DiceBetOutcome(change.Error == CashChangeError.InsufficientCash ? ErrNoCash : ErrMalformed, 0);
            bets.Add(new PlacedBet(id, userId, slot, cashBet));
            return new DiceBetOutcome(ErrOk, change.Balance);
        }
    }

    /// <summary>The state answer ("tx1") for one caller (null: nobody's own stakes).</summary>
    public JSONClass State(long? userId)
    {
        lock (owner)
        {
            long now = clock.NowMs;
            Advance(now);
            long length = LengthOf(phase);
            long left = Math.Max(0, phaseStartMs + length - now);
            bool fromRefund = phase == DicePhase.Refund;
            var a = new JSONClass
            {
                ["GameState"] = (int)phase,
                ["GameSession"] = session,
                ["RemainTime"] = (int)((left + 999) / 1000),
                ["TotalTime"] = length,
                ["BigCount"] = CountOf(Big),
                ["SmallCount"] = CountOf(Small),
                ["BigMoney"] = Total(Big, fromRefund),
                ["SmallMoney"] = Total(Small, fromRefund),
            };
            long bigBet = 0, smallBet = 0, bigRefund = 0, smallRefund = 0;
            foreach (PlacedBet b in bets)
            {
                if (b.UserId != userId) continue;
                if (b.Slot == Big) { bigBet += b.Stake; bigRefund += b.Refund; }
                else { smallBet += b.Stake; smallRefund += b.Refund; }
            }

            a["BigBet"] = bigBet;
            a["SmallBet"] = smallBet;
            if (fromRefund)
            {
                a["BigRefund"] = bigRefund;
                a["SmallRefund"] = smallRefund;
            }

            var d = new JSONArray();
            if (settled)
                foreach (int v in dice) d.Add(v);
            a["Dices"] = d;
            var h = new JSONArray();
            foreach (int s in sides) h.Add(s);
            a["Histories"] = h;
            return a;
        }
    }

    int CountOf(int slot)
    {
        var who = new HashSet<long>();
        foreach (PlacedBet b in bets)
            if (b.Slot == slot) who.Add(b.UserId);
        return who.Count;
    }

    /// <summary>The own history answer ("tx3"): the caller's last settled periods, newest first.</summary>
    public JSONClass History(long userId)
    {
        var rows = new JSONArray();
        foreach (var r in store.DiceHistory(userId, settings.HistoryRows))
        {
            var d = new JSONArray();
            foreach (int v in r.Dice) d.Add(v);
            rows.Add(new JSONClass
            {
                ["GameSession"] = r.Session,
                ["CreateTime"] = new JSONData(DateTimeOffset.FromUnixTimeMilliseconds(r.StartedMs).ToOffset(VietnamTime)
                    .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), true),
                ["TotalBigBet"] = r.BigBet,
                ["TotalSmallBet"] = r.SmallBet,
                ["TotalBigRefund"] = r.BigRefund,
                ["TotalSmallRefund"] = r.SmallRefund,
                ["Dices"] = d,
                ["WinCash"] = r.WinCash,
            });
        }

        return new JSONClass { ["ErrorCode"] = 0, ["Histories"] = rows };
    }

    /// <summary>The graph answer ("tx4"): the dice of recent periods, newest first.</summary>
    public JSONClass Graph()
    {
        var data = new JSONArray();
        foreach (int[] r in store.DiceRecentResults(settings.GraphEntries))
        {
            var d = new JSONArray();
            foreach (int v in r) d.Add(v);
            data.Add(d);
        }

        return new JSONClass { ["data"] = data };
    }

    /// <summary>
    /// A chat line: trimmed, control characters made spaces, at most <see cref="DiceSettings.MaxChatLength"/>
    /// characters, one a <see cref="DiceSettings.ChatIntervalMs"/> an account. Sent to everyone logged in as
    /// "onTaiXiuChat" {nickname, msg}, the sender included. False when refused.
    /// </summary>
    public bool Chat(long userId, string nickname, string? text)
    {
        string msg = ChatText.Clean(ChatText.Clean(text, 4 * settings.MaxChatLength).Trim(), settings.MaxChatLength).Trim();
        if (userId <= 0 || msg.Length == 0) return false;
        lock (owner)
        {
            long now = clock.NowMs;
            if (lastChatMs.TryGetValue(userId, out long last) && now - last < settings.ChatIntervalMs && now >= last) return false;
            lastChatMs[userId] = now;
            chat.Enqueue((nickname ?? "", msg));
            while (chat.Count > settings.ChatHistoryLines) chat.Dequeue();
            Pushes?.ToEveryone("onTaiXiuChat", new JSONClass { ["nickname"] = new JSONData(nickname ?? "", true), ["msg"] = new JSONData(msg, true) });
            return true;
        }
    }

    /// <summary>The chat history answer: the last lines, oldest first.</summary>
    public JSONClass ChatHistory()
    {
        var data = new JSONArray();
        lock (owner)
        {
            foreach (var (n, m) in chat)
                data.Add(new JSONClass { ["nickname"] = new JSONData(n, true), ["msg"] = new JSONData(m, true) });
        }

        return new JSONClass { ["data"] = data };
    }

    sealed class PlacedBet(long id, long userId, int slot, long stake)
    {
        public readonly long Id = id;
        public readonly long UserId = userId;
        public readonly int Slot = slot;
        public readonly long Stake = stake;
        public long Refund;
        public long Payout;
    }
}
