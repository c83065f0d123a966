using System.Globalization;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.MoneyCheck;

/// <summary>
/// Rebuilds every seat's cash from what its clients are told, without looking at the world's own books:
/// a seat starts with the cash of its "OnEnterPlayer" record (or <see cref="Seated"/>), each "OnShoot"
/// costs the tuning's bullet value of its gun at the seat's table, each "OnUpdateCash" adds the "value"
/// it announces, and each kill pay must be announced once by the "OnObjectDie" that follows it. The
/// "cash" those records carry, the quit answer and the world's <see cref="Player.Cash"/> must then agree
/// with the rebuilt figure. A golden-frog win reaches the cash at once but is announced up to 3 s later,
/// so until its "OnUpdateCash" the told cash may run ahead of the rebuilt one by what the frog paid,
/// never behind it, and never by a growing amount without a frog push to explain it at the end. An "OnShoot"
/// that carries "buy" cost that much more (an item bought for that shot), and a cash record of the bomb fish's
/// jackpot (scr 2 with a value) pays the pool, which the bomb fish's "OnObjectDie" then confirms.
/// </summary>
/// <remarks>One thread feeds a witness (the server thread, or the test's).</remarks>
public sealed class MoneyWitness
{
    /// <summary>One seat held by one player, from his seating to his leave.</summary>
    public sealed class Session(string playerId, int blindIndex, long start)
    {
        public readonly string PlayerId = playerId;
        public readonly int BlindIndex = blindIndex;
        public readonly long Start = start;

        /// <summary>The start minus every shot plus every announced win.</summary>
        public long Rebuilt = start;

        /// <summary>The cash last told (a record or the quit answer).</summary>
        public long LastTold = start;

        /// <summary>Kill pay announced by a cash record and not yet by its "OnObjectDie".</summary>
        public long? KillToConfirm;

        public int Shots;
        public int Kills;

        /// <summary>What the seat paid for items and won in jackpots, by what it was told.</summary>
        public long ItemsBought;
        public long Jackpots;
        public bool Open = true;

        /// <summary>The leave's reason ("OnLeavePlayer"), −2 while seated.</summary>
        public int LeaveReason = -2;

        /// <summary>The record time since which the told cash has run ahead of the rebuilt one (0: it does not).</summary>
        public long UnannouncedSinceMs;
        public bool LateGainReported;

        /// <summary>Told minus rebuilt: frog wins not announced yet.</summary>
        public long Unannounced => LastTold - Rebuilt;

        /// <summary>What the seat won or lost by what it was told.</summary>
        public long Change => LastTold - Start;
    }

    const int MaxFaults = 20;

    /// <summary>Longest time a golden-frog win may wait for its push (3 s, and a step or two), in ms.</summary>
    public const long FrogAnnounceMs = 3_500;

    readonly Dictionary<string, Session> open = new(StringComparer.Ordinal);
    readonly Func<string, int> blindOf;
    readonly List<string> faults = new();

    /// <summary>Every session, in the order they began.</summary>
    public readonly List<Session> Sessions = new();

    /// <param name="blindOf">The table index of the table a player sits at, for the price of his shots.</param>
    public MoneyWitness(Func<string, int> blindOf)
    {
        this.blindOf = blindOf ?? throw new ArgumentNullException(nameof(blindOf));
    }

    /// <summary>The first faults found (at most 20); <see cref="FaultCount"/> counts them all.</summary>
    public IReadOnlyList<string> Faults => faults;

    public int FaultCount { get; private set; }

    public long RecordsSeen { get; private set; }

    /// <summary>The sum of every session's change by the cash last told: what the seats won (positive) or lost together.</summary>
    public long NetChange => Sessions.Sum(s => s.Change);

    /// <summary>The same by the rebuilt figures: shots and announced wins only.</summary>
    public long AnnouncedChange => Sessions.Sum(s => s.Rebuilt - s.Start);

    public Session? OpenSession(string playerId) => open.GetValueOrDefault(playerId);

    /// <summary>A seat taken without an "OnEnterPlayer" record (a bare world seats its players itself).</summary>
    public void Seated(string playerId, long cash) => Enter(playerId, cash);

    /// <summary>One record as the world raised it or the server pushed it.</summary>
    /// <param name="seatedHere">
    /// With several tables: whether a player sits at the table the record comes from (a kill by a shooter
    /// who moved to another table pays nobody). Null: one table.
    /// </param>
    public void Record(string route, JSONNode? msg, Func<string, bool>? seatedHere = null)
    {
        if (msg == null)
        {
            return;
        }

        RecordsSeen++;
        switch (route)
        {
            case "OnEnterPlayer":
                Enter(msg["playerId"].Value, msg["data"]["cash"].AsLong);
                break;
            case "OnShoot":
                Shot(msg);
                break;
            case "OnUpdateCash":
                Cash(msg);
                break;
            case "OnObjectDie":
                Died(msg, seatedHere);
                break;
            case "OnLeavePlayer":
                Left(msg["playerId"].Value, msg["reason"].AsInt);
                break;
        }
    }

    /// <summary>
    /// The quit answer's cash, for the session of that player the quit closed: it must cover what he was
    /// told and becomes his final figure.
    /// </summary>
    public void QuitAnswer(Session session, long cash)
    {
        Expect(cash >= session.Rebuilt, session, "the quit answer's cash {0} is below the rebuilt {1}", cash, session.Rebuilt);
        session.LastTold = cash;
    }

    /// <summary>A seat still held at the end: the world's cash must be the rebuilt cash plus the frog wins it has yet to announce.</summary>
    public void CheckSeat(string playerId, long worldCash, long pendingFrogWins)
    {
        if (!open.TryGetValue(playerId, out Session? s))
        {
            Fault("seat " + playerId + " is held by the world but was never told to its clients");
            return;
        }

        Expect(worldCash == s.Rebuilt + pendingFrogWins, s, "the world says cash {0}, the records {1} plus {2} not yet announced",
            worldCash, s.Rebuilt, pendingFrogWins);
        Expect(s.KillToConfirm == null, s, "a kill pay of {0} was never confirmed by its \"OnObjectDie\"", s.KillToConfirm ?? 0);
    }

    void Enter(string playerId, long cash)
    {
        if (open.TryGetValue(playerId, out Session? s))
        {
            // The same seat taken over by a new connection: its cash goes on.
            Told(s, cash, s.Unannounced, 0);
            return;
        }

        s = new Session(playerId, blindOf(playerId), cash);
        open[playerId] = s;
        Sessions.Add(s);
    }

    void Shot(JSONNode msg)
    {
        if (!Find(msg, out Session s))
        {
            return;
        }

        ConfirmNoKillPending(s);
        long before = s.Unannounced;
        var gun = (Config.BulletType)msg["type"].AsInt;
        s.Rebuilt -= Config.GetBulletValue(s.BlindIndex, gun);

        // A snipe or rapid fire bought just before this shot.
        long bought = msg["buy"].AsLong;
        Expect(bought >= 0, s, "a shot bought an item for {0}", bought);
        s.Rebuilt -= bought;
        s.ItemsBought += bought;
        s.Shots++;
        Told(s, msg["cash"].AsLong, before, msg["time"].AsLong);
    }

    void Cash(JSONNode msg)
    {
        if (!Find(msg, out Session s))
        {
            return;
        }

        ConfirmNoKillPending(s);
        long before = s.Unannounced;
        long value = msg["value"].AsLong;
        long cash = msg["cash"].AsLong;
        switch ((CashSource)msg["scr"].AsInt)
        {
            case CashSource.KillFish:
                Expect(value >= 0, s, "a kill announced a pay of {0}", value);
                s.Rebuilt += value;
                s.KillToConfirm = value;
                s.Kills++;
                Told(s, cash, before, msg["time"].AsLong);
                break;
            case CashSource.KillAll when value > 0:
                // The bomb fish's jackpot: its "OnObjectDie" carries the same pool.
                s.Rebuilt += value;
                s.KillToConfirm = value;
                s.Jackpots += value;
                Told(s, cash, before, msg["time"].AsLong);
                break;
            case CashSource.GoldenFrog:
                s.Rebuilt += value;
                Told(s, cash, 0, msg["time"].AsLong);
                Expect(s.Unannounced == 0, s, "after the frog's push the told cash {0} differs from the rebuilt {1}", cash, s.Rebuilt);
                break;
            default:
                Expect(value == 0, s, "a cash record without a win announced {0}", value);
                Told(s, cash, before, msg["time"].AsLong);
                break;
        }
    }

    void Died(JSONNode msg, Func<string, bool>? seatedHere)
    {
        string killer = msg["playerId"].Value;
        if (killer.Length == 0 || !open.TryGetValue(killer, out Session? s) || (seatedHere != null && !seatedHere(killer)))
        {
            // A fish retired at the edge or by a wave, or a killer who has left: nobody is paid.
            return;
        }

        long pay = msg["value"].AsLong;
        if (s.KillToConfirm == null)
        {
            Fault(F("{0}: a kill paying {1} reached no cash record", s.PlayerId, pay));
            return;
        }

        Expect(s.KillToConfirm == pay, s, "the cash record announced {0}, the kill {1}", s.KillToConfirm.Value, pay);
        s.KillToConfirm = null;
    }

    void Left(string playerId, int reason)
    {
        if (!open.Remove(playerId, out Session? s))
        {
            return;
        }

        ConfirmNoKillPending(s);
        s.Open = false;
        s.LeaveReason = reason;
    }

    // Told cash may run ahead of the rebuilt figure only by unannounced frog wins, which never shrink.
    void Told(Session s, long cash, long before, long timeMs)
    {
        s.LastTold = cash;
        if (s.Unannounced <= 0)
        {
            s.UnannouncedSinceMs = 0;
        }
        else if (timeMs > 0)
        {
            // A frog win is announced within 3 s; a gain that stays unexplained longer is a pay too many.
            if (s.UnannouncedSinceMs == 0 || before <= 0)
            {
                s.UnannouncedSinceMs = timeMs;
            }
            else if (timeMs - s.UnannouncedSinceMs > FrogAnnounceMs && !s.LateGainReported)
            {
                s.LateGainReported = true;
                Fault(F("{0}: told {1}, {2} more than the records explain, for over {3} ms", s.PlayerId, cash, s.Unannounced, FrogAnnounceMs));
            }
        }

        Expect(s.Unannounced >= before || s.Unannounced == 0, s, "the told cash {0} fell behind the rebuilt {1} plus earlier wins", cash, s.Rebuilt + before);
        Expect(s.Unannounced >= 0, s, "told {0} but rebuilt {1}: a charge too many or a win not paid", cash, s.Rebuilt);
    }

    void ConfirmNoKillPending(Session s)
    {
        if (s.KillToConfirm is long pay)
        {
            Fault(F("{0}: a cash record announced a kill of {1} that no \"OnObjectDie\" followed", s.PlayerId, pay));
            s.KillToConfirm = null;
        }
    }

    bool Find(JSONNode msg, out Session s)
    {
        string playerId = msg["playerId"].Value;
        if (open.TryGetValue(playerId, out Session? found))
        {
            s = found;
            return true;
        }

        Fault(F("a record of {0}, who holds no seat", playerId));
        s = null!;
        return false;
    }

    void Expect(bool ok, Session s, string format, params object[] args)
    {
        if (!ok)
        {
            Fault(s.PlayerId + ": " + F(format, args));
        }
    }

    void Fault(string text)
    {
        FaultCount++;
        if (faults.Count < MaxFaults)
        {
            faults.Add("record " + RecordsSeen + ": " + text);
        }
    }

    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
