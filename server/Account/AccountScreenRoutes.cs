/*
 * Maps a fixed set of request names onto a lobby router and answers each with a JSON object
 * holding "ok" and either "data" or an "err" number. The constructor loads the seed announcements
 * into the store and builds the ranking and phone helpers; after that Map connects the routes and
 * StartPayouts starts the timer that settles rankings. A request goes from Map's handler to
 * Answer, which picks the route's method by name; that method reads the store or Rankings, or
 * hands over to ProfileRoutes. Logger should be set before either starts, since failures are
 * dropped until then.
 */
using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.LocalServer.Money;
using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer.Accounts;

/// <summary>
/// The account screens' routes on the game ports: announcements, the table history, the week and month
/// rankings, the jackpot history, nickname, password, profile and feedback. The account is always the
/// connection's, never a request field; every field is checked. Each request's database work runs on a pool
/// thread and its answer goes back through the port's task runner; a failure answers "ok" false and changes nothing.
/// </summary>
public sealed class AccountScreenRoutes : IDisposable
{
    public const int HistoryRows = 50;
    /// <summary>
    /// Upper bound of a request's "limit" for the top lists and the jackpot history; a larger value
    /// is refused, not trimmed.
    /// </summary>
    public const int MaxListRows = 50;
    public const int MaxFeedbackLength = 1_000;
    public const int MinNameLength = 6;
    public const int MaxNameLength = 20;
    public const int AvatarCount = 8;

    // "updateNickname"'s errors: a malformed name, a failure of the store, the account's own user name, a taken name.
    public const int ErrNickname = 1;
    public const int ErrNicknameStore = 2;
    public const int ErrNicknameUserName = 3;
    public const int ErrNicknameTaken = 4;

    // "changePassword"'s errors.
    public const int ErrWrongOldPassword = 1;
    public const int ErrPasswordLength = 2;
    public const int ErrPasswordIsNickname = 3;
    public const int ErrNoPassword = 4;
    public const int ErrThrottled = 5;

    // "feedback"'s errors.
    public const int ErrFeedbackLength = 1;
    public const int ErrFeedbackTooSoon = 2;

    /// <summary>
    /// This code and the next are shared by the routes, while the small numbers are reused: 1 is a
    /// malformed nickname, a wrong old password, a feedback length or an unknown announcement. A
    /// client must read "err" together with the route it called.
    /// </summary>
    public const int ErrNotLoggedIn = 401;
    public const int ErrServer = 500;

    /// <summary>Furthest place a top list pages to.</summary>
    const int MaxSkip = 100_000;

    readonly AccountStore store;
    /// <summary>
    /// AnnouncementRows and FeedbackGapMs are read again on each request, PayoutTickMs when the
    /// timer starts, but PayoutGraceMs is handed over once in the constructor, so changing it later
    /// has no effect.
    /// </summary>
    readonly AccountScreenSettings settings;
    readonly LoginThrottle throttle;
    Timer? payoutTimer;

    public AccountScreenRoutes(AccountStore store, CashCredit credit, LobbySettings lobby, Connections connections, LoginThrottle throttle,
        Func<long> nowMs, AccountScreenSettings settings, Action<string> log)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.throttle = throttle ?? throw new ArgumentNullException(nameof(throttle));
        ArgumentNullException.ThrowIfNull(log);
        string folder = AppContext.BaseDirectory;
        // Safe to repeat at each start, because the store skips a seed whose key it already holds.
        // For the same reason, editing a record's text under an old key does not change the stored
        // announcement; it needs a new key.
        store.SeedAnnouncements(AccountDataFiles.LoadAnnouncements(settings.AnnouncementsPath ?? Path.Combine(folder, "announcements.json"), log));
        RankingPrizes prizes = AccountDataFiles.LoadPrizes(settings.RankingPrizesPath ?? Path.Combine(folder, "rankings.json"), log);
        Rankings = new Rankings(store, credit, prizes, nowMs, settings.PayoutGraceMs);
        Phones = new PhoneVerification(store, credit, lobby, connections, nowMs, settings);
    }

    /// <summary>
    /// These names must match the arms of the switch in Answer. A name without an arm answers
    /// ErrServer, and an arm without a name here is never mapped to the router.
    /// </summary>
    public static readonly string[] Routes = ["getAnnouncement", "readAnnouncement", "delAnnouncement", "getBcHistory",
        "topWeek", "topMonth", "topWeekRank", "topMonthRank", "getJackpotHistory", "updateNickname", "changePassword",
        "updateProfile", "feedback"];

    public Rankings Rankings { get; }

    public PhoneVerification Phones { get; }

    /// <summary>Where failures go (never a password, secret or code).</summary>
    public ILogger Logger
    {
        get => logger;
        set
        {
            logger = value;
            // Rankings logs through its own property, so it has to be passed on here for payout
            // failures to reach the same place.
            Rankings.Logger = value;
        }
    }

    ILogger logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>Adds the routes to the lobby router.</summary>
    public void Map(LobbyRouter router)
    {
        ArgumentNullException.ThrowIfNull(router);
        foreach (string route in Routes)
        {
            string r = route;
            router.Map(r, req =>
            {
                // Looked up before the work moves to the pool, so the task only carries the
                // finished value along.
                string? address = req.Server.AddressOf(req.PeerId);
                _ = Task.Run(() =>
                {
                    // The task is discarded, so nobody would see an exception from it. Answer
                    // therefore turns a route's failure into an error answer itself.
                    JSONClass answer = Answer(r, req.UserId, req.Msg, address);
                    req.Server.TaskRun.QueueAction(() => answer, _ => req.Server.Respond(req.PeerId, req.MsgId, answer));
                });
                // Returns before the answer exists; the reply goes out later under the request's
                // MsgId.
                return true;
            });
        }
    }

    /// <summary>Pays the rankings of ended periods now and then every tick, on a pool thread.</summary>
    public void StartPayouts()
    {
        // A second call does nothing while a timer exists. The period is held to at least 1 ms
        // because 0 would make the timer fire only once.
        payoutTimer ??= new Timer(_ =>
        {
            // An exception escaping a timer callback would end the process. Caught here, it costs
            // one tick and the next one tries again.
            try
            {
                Rankings.Settle();
            }
            catch (Exception e)
            {
                Logger.LogError("Paying the rankings failed: {Error}", e.ToString());
            }
        }, null, 0, Math.Max(1, settings.PayoutTickMs));
    }

    /// <summary>The answer of one route for the connection's account (null: not logged in) from the given address.</summary>
    public JSONClass Answer(string route, long? userId, JSONClass msg, string? address = null)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (userId is not long id || id <= 0) return Fail(ErrNotLoggedIn);
        try
        {
            return route switch
            {
                "getAnnouncement" => Announcements(id),
                "readAnnouncement" => Mark(id, msg, AnnouncementStat.Read),
                "delAnnouncement" => Mark(id, msg, AnnouncementStat.Deleted),
                "getBcHistory" => TableHistory(id),
                "topWeek" => Top(RankingPeriods.Week, msg),
                "topMonth" => Top(RankingPeriods.Month, msg),
                "topWeekRank" => OwnRank(RankingPeriods.Week, id),
                "topMonthRank" => OwnRank(RankingPeriods.Month, id),
                "getJackpotHistory" => JackpotHistory(msg),
                "updateNickname" => ProfileRoutes.UpdateNickname(store, id, msg),
                "changePassword" => ProfileRoutes.ChangePassword(store, throttle, id, msg, address),
                "updateProfile" => ProfileRoutes.UpdateProfile(store, id, msg),
                "feedback" => ProfileRoutes.Feedback(store, id, msg, settings.FeedbackGapMs),
                _ => Fail(ErrServer),
            };
        }
        catch (Exception e)
        {
            Logger.LogError("\"{Route}\" failed: {Error}", route, e.GetType().Name + ": " + e.Message);
            // "updateNickname" has its own number for a store failure, 2; other routes answer 500.
            return Fail(route == "updateNickname" ? ErrNicknameStore : ErrServer);
        }
    }

    internal static JSONClass Fail(int err) => new() { ["ok"] = false, ["err"] = err };

    internal static JSONClass Ok() => new() { ["ok"] = true };

    JSONClass Announcements(long id)
    {
        var all = new JSONArray();
        var me = new JSONArray();
        // The row limit applies to each list separately, so the default of 100 can give 200 rows.
        // A deleted announcement to everybody still comes back with "Stat" 2, while a deleted
        // personal one is left out by the store.
        foreach (AnnouncementRow a in store.AnnouncementsOf(id, settings.AnnouncementRows))
        {
            (a.ForAll ? all : me).Add(new JSONClass
            {
                ["Id"] = a.Id,
                ["Time"] = new JSONData(MoneyTime.Text(a.AtMs), true),
                ["Content"] = new JSONData(a.Content, true),
                ["Type"] = a.Type,
                ["Stat"] = a.Stat,
            });
        }
        return new JSONClass { ["ok"] = true, ["data"] = new JSONClass { ["all"] = all, ["me"] = me } };
    }

    /// <summary>
    /// The store only raises a mark: reading an announcement already deleted keeps MAX(2, 1) = 2
    /// and still answers ok.
    /// </summary>
    JSONClass Mark(long id, JSONClass msg, int stat)
    {
        // A missing or non-positive id gets the same error as an announcement the account cannot
        // see.
        if (Net.Server.RequestFields.Long(msg, "Id") is not long announcement || announcement <= 0) return Fail(ErrNotFound);
        return store.MarkAnnouncement(id, announcement, stat) ? Ok() : Fail(ErrNotFound);
    }

    /// <summary>An announcement id the account cannot see, or none.</summary>
    public const int ErrNotFound = 1;

    JSONClass TableHistory(long id)
    {
        var data = new JSONArray();
        foreach (var (atMs, g) in store.TableGamesOf(id, HistoryRows))
        {
            data.Add(new JSONClass
            {
                ["Time"] = new JSONData(MoneyTime.Text(atMs), true),
                ["Type"] = g.Room,
                ["TableBlind"] = g.StakeIndex,
                ["Cash"] = g.Net,
            });
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    /// <summary>"limit" 1 to 50 and "index" (the page, 0 first) of 0 or more; null when a field is missing or out of range.</summary>
    static (int Limit, int Skip)? Paging(JSONClass msg, bool withIndex)
    {
        if (Net.Server.RequestFields.Int(msg, "limit") is not int limit || limit < 1 || limit > MaxListRows) return null;
        if (!withIndex) return (limit, 0);
        if (Net.Server.RequestFields.Int(msg, "index") is not int index || index < 0) return null;
        // Multiplied as long so that a huge index cannot overflow, then capped. With limit 50,
        // index 3 skips 150 places, and index 3000 would skip 150,000 but stops at 100,000.
        return (limit, (int)Math.Min((long)index * limit, MaxSkip));
    }

    JSONClass Top(int period, JSONClass msg)
    {
        if (Paging(msg, withIndex: true) is not (int limit, int skip)) return Fail(ErrBadField);
        var data = new JSONArray();
        IReadOnlyList<RankEntry> top = Rankings.Top(period, skip, limit);
        for (int i = 0; i < top.Count; i++)
        {
            RankEntry e = top[i];
            var row = new JSONClass
            {
                ["nickname"] = new JSONData(e.Nickname, true),
                ["avatar"] = new JSONData(e.Avatar, true),
                ["level"] = e.Level,
                ["cash"] = e.Total,
            };
            // Prizes go by overall place, not by row: with index 2 and limit 10, the row at i = 3
            // is place 23, counted from 0. A row without a prize has no "prize" field, whereas
            // OwnRank sends an empty text.
            if (Rankings.Prizes.At(period, skip + i) is long prize) row["prize"] = new JSONData(Decimal(prize), true);
            data.Add(row);
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    /// <summary>A field missing or out of its range.</summary>
    public const int ErrBadField = 2;

    JSONClass OwnRank(int period, long id)
    {
        Account? a = store.GetAccount(id);
        AccountProfile? p = store.GetProfile(id);
        // A connection can carry an id whose account or profile the store does not find; it is
        // answered as not logged in.
        if (a == null || p == null) return Fail(ErrNotLoggedIn);
        var (rank, total) = Rankings.RankOf(period, id);
        // The rank is used as a place counted from 0. One outside the prize list, negative
        // included, gives null and so an empty "prize".
        long? prize = Rankings.Prizes.At(period, rank);
        return new JSONClass
        {
            ["ok"] = true,
            ["data"] = new JSONClass
            {
                ["rank"] = rank,
                ["nickname"] = new JSONData(a.Nickname.Length > 0 ? a.Nickname : a.UserName, true),
                ["avatar"] = new JSONData(a.Avatar, true),
                ["level"] = p.Level,
                ["prize"] = new JSONData(prize is long v ? Decimal(v) : "", true),
                ["cash"] = total,
            },
        };
    }

    JSONClass JackpotHistory(JSONClass msg)
    {
        // Only "limit" is read here; an "index" in the request is ignored.
        if (Paging(msg, withIndex: false) is not (int limit, _)) return Fail(ErrBadField);
        var data = new JSONArray();
        foreach (JackpotWin w in store.LastJackpotWins(limit))
        {
            data.Add(new JSONClass
            {
                ["time"] = new JSONData(MoneyTime.Text(w.AtMs), true),
                ["blind"] = w.Stake,
                ["nickname"] = new JSONData(w.Nickname, true),
                ["cash"] = w.Amount,
            });
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the server's regional settings.
    /// </summary>
    static string Decimal(long v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        // Stops further ticks but does not wait for a payout already running. Clearing the field
        // makes a second Dispose harmless and lets StartPayouts create a new timer.
        payoutTimer?.Dispose();
        payoutTimer = null;
    }
}
