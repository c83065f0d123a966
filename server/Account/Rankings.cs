using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer.Accounts;

/// <summary>The two ranking periods in Vietnam time (UTC+7): the week from Monday 00:00 and the calendar month.</summary>
public static class RankingPeriods
{
    public const int Week = 1;
    public const int Month = 2;

    static readonly TimeSpan Vietnam = TimeSpan.FromHours(7);

    /// <summary>The period holding <paramref name="nowMs"/>: its start (included) and end (excluded), ms since 1970-01-01 UTC.</summary>
    public static (long StartMs, long EndMs) Current(int period, long nowMs)
    {
        DateTimeOffset local = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).ToOffset(Vietnam);
        if (period == Week)
        {
            int sinceMonday = ((int)local.DayOfWeek + 6) % 7;
            var start = new DateTimeOffset(local.Year, local.Month, local.Day, 0, 0, 0, Vietnam).AddDays(-sinceMonday);
            return (start.ToUnixTimeMilliseconds(), start.AddDays(7).ToUnixTimeMilliseconds());
        }
        var first = new DateTimeOffset(local.Year, local.Month, 1, 0, 0, 0, Vietnam);
        return (first.ToUnixTimeMilliseconds(), first.AddMonths(1).ToUnixTimeMilliseconds());
    }

    /// <summary>The period just before the one holding <paramref name="nowMs"/>.</summary>
    public static (long StartMs, long EndMs) Previous(int period, long nowMs) => Current(period, Current(period, nowMs).StartMs - 1);
}

/// <summary>
/// The week and month rankings: the lists and places the routes answer, and the payouts of ended periods,
/// once per period and place whatever restarts come between (the database keeps what was paid and the last
/// period of each kind settled). The local server runs only while the game does, so periods that ended while
/// it was off are settled at its next start: every one since the last settled, the latest
/// <see cref="MaxCatchUp"/> at most; a new database settles only the period just ended. Thread-safe.
/// </summary>
public sealed class Rankings(AccountStore store, CashCredit credit, RankingPrizes prizes, Func<long> nowMs, long graceMs)
{
    /// <summary>Most ended periods of one kind one settling pays.</summary>
    public const int MaxCatchUp = 12;

    readonly object gate = new();
    readonly Dictionary<int, long> settledThrough = [];

    public RankingPrizes Prizes => prizes;

    /// <summary>Where payouts are written down.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public IReadOnlyList<RankEntry> Top(int period, int skip, int limit)
    {
        var (from, to) = RankingPeriods.Current(period, nowMs());
        return store.RankTop(from, to, skip, limit);
    }

    public (int Rank, long Total) RankOf(int period, long userId)
    {
        var (from, to) = RankingPeriods.Current(period, nowMs());
        return store.RankOf(userId, from, to);
    }

    /// <summary>
    /// Pays the prizes of each kind's periods that ended at least the grace time ago and are not settled yet;
    /// returns what it paid now. Called by the server's timer and by tests.
    /// </summary>
    public IReadOnlyList<RankPrize> Settle()
    {
        var paid = new List<RankPrize>();
        lock (gate)
        {
            long due = nowMs() - graceMs;
            foreach (int period in new[] { RankingPeriods.Week, RankingPeriods.Month })
            {
                foreach (var (from, to) in Unsettled(period, due))
                {
                    IReadOnlyList<long> list = prizes.Of(period);
                    if (list.Count > 0) paid.AddRange(store.PayRanking(credit, period, from, to, list));
                    store.SetRankingSettled(period, from);
                    settledThrough[period] = from;
                }
            }
        }
        foreach (RankPrize p in paid)
            Logger.LogInformation("Ranking {Period} from {Start}: place {Place} paid {Prize} to account {Account}",
                p.Period == RankingPeriods.Week ? "week" : "month", p.StartMs, p.Rank + 1, p.Prize, p.UserId);
        return paid;
    }

    /// <summary>The periods of the kind that ended by <paramref name="dueMs"/> and are not settled, oldest first.</summary>
    List<(long From, long To)> Unsettled(int period, long dueMs)
    {
        var last = RankingPeriods.Previous(period, dueMs);
        if (!settledThrough.TryGetValue(period, out long through))
        {
            if (store.RankingSettledThrough(period) is not long stored) return [last];
            settledThrough[period] = through = stored;
        }
        var list = new List<(long, long)>();
        for (var p = last; p.StartMs > through; p = RankingPeriods.Previous(period, p.StartMs))
        {
            list.Add(p);
            if (list.Count == MaxCatchUp) break;
        }
        list.Reverse();
        return list;
    }
}
