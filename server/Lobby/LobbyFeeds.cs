using System.Collections.Concurrent;
using System.Globalization;
using FishTable.Json;
using FishTable.Net.Server;
using FishTable.Rules;
using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The lobby's feeds on the game ports: the table jackpots ("getJackpot", the "OnUpdateJackpot" push at most
/// once per gap), the big-win ticker ("getMessages"), messages kept while away ("getPendingMessages"), the
/// events ("getEvents") and the top-up race ("topeventcashin", its prizes paid once when its window ends).
/// The table servers report their takings and big kills here (<see cref="ITableReports"/>); <see cref="Tick"/>
/// books them, adds the fake increments and settles races. Thread-safe; the database work of the routes runs
/// on pool threads through the asking port's task runner.
/// </summary>
public sealed class LobbyFeeds : ITableReports
{
    public const string JackpotPush = "OnUpdateJackpot";
    public const int MaxRaceRows = 10;

    readonly AccountStore store;
    readonly LobbyFeedSettings settings;
    readonly Func<long> nowMs;
    readonly Connections connections;
    readonly Random random;
    readonly object tickGate = new();
    readonly ConcurrentQueue<StakeTakings> takings = new();
    readonly ConcurrentQueue<BigWin> wins = new();
    readonly Dictionary<int, long> nextFakeMs = new();
    readonly HashSet<int> racesSettled = new();
    volatile IReadOnlyDictionary<int, long> pools;
    bool pushPending;
    long lastPushMs = long.MinValue;
    Timer? timer;

    public LobbyFeeds(AccountStore store, LobbyFeedSettings settings, Func<long> nowMs, Connections connections, EventCatalog events)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.nowMs = nowMs ?? throw new ArgumentNullException(nameof(nowMs));
        this.connections = connections ?? throw new ArgumentNullException(nameof(connections));
        Events = events ?? EventCatalog.Empty;
        random = settings.Random ?? Random.Shared;
        pools = store.JackpotPools(settings.JackpotSeeds);
    }

    /// <summary>Where failures go.</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>How race prizes are credited (and "reloadCash" pushed); races wait until it is set.</summary>
    public CashCredit? Credit { get; set; }

    /// <summary>The events the lobby shows.</summary>
    public EventCatalog Events { get; }

    /// <summary>The HTTP address the events' own pictures and pages are served from.</summary>
    public Uri? BaseAddress { get; set; }

    /// <summary>The pools as last booked.</summary>
    public IReadOnlyDictionary<int, long> Pools => pools;

    /// <summary>"OnUpdateJackpot" pushes sent (each to every connection).</summary>
    public int JackpotPushes { get; private set; }

    public static readonly IReadOnlyList<string> Routes = ["getJackpot", "getMessages", "getPendingMessages", "getEvents", "topeventcashin"];

    /// <summary>Adds the routes to the router.</summary>
    public void MapRoutes(LobbyRouter router)
    {
        foreach (string route in Routes) router.Map(route, r => OnRequest(route, r));
    }

    /// <summary>Starts the periodic <see cref="Tick"/> on a timer.</summary>
    public void Start() => timer ??= new Timer(_ => SafeTick(), null, settings.TickMs, settings.TickMs);

    public void Stop()
    {
        timer?.Dispose();
        timer = null;
        SafeTick();
    }

    void SafeTick()
    {
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            Logger.LogError("Lobby feeds failed: {Error}", e.ToString());
        }
    }

    // ---- reports of the tables ------------------------------------------------------------------

    public long BigKillMin => settings.BigKillMin;

    public void Charged(IReadOnlyList<StakeTakings> report)
    {
        foreach (StakeTakings t in report)
            if (settings.JackpotSeeds.ContainsKey(t.TableIndex) && t.Charged > 0) takings.Enqueue(t);
    }

    public void BigKill(BigKill kill) =>
        wins.Enqueue(new BigWin(kill.Nickname, kill.CashGain, kill.FishType, kill.TableIndex, null, null, nowMs()));

    /// <summary>A slot jackpot enters the ticker ("SLOT5", its bet as the table index).</summary>
    public void SlotJackpot(string nickname, long value, long bet) =>
        wins.Enqueue(new BigWin(nickname, value, 0, (int)Math.Clamp(bet, 0, int.MaxValue), null, AccountStore.SlotJackpotGame, nowMs()));

    /// <summary>
    /// One step: books the takings and fake increments into the pools, writes the big wins, pushes the pools
    /// when they changed and the last push is at least the gap ago, and pays every race whose window has ended.
    /// </summary>
    public void Tick()
    {
        lock (tickGate)
        {
            long now = nowMs();
            var taken = new Dictionary<int, long>();
            while (takings.TryDequeue(out StakeTakings t)) taken[t.TableIndex] = taken.GetValueOrDefault(t.TableIndex) + t.Charged;
            Dictionary<int, long> fake = FakeIncrements(now);
            if (taken.Count > 0 || fake.Count > 0)
            {
                long ratePpm;
                lock (Config.SyncRoot) ratePpm = (long)Math.Round(Config.JackpotRate * 10_000.0);
                IReadOnlyDictionary<int, long> before = pools;
                pools = store.FeedJackpots(taken, ratePpm, fake, settings.JackpotSeeds);
                if (!SameValues(before, pools)) pushPending = true;
            }

            var list = new List<BigWin>();
            while (wins.TryDequeue(out BigWin? w)) list.Add(w);
            store.AddBigWins(list);

            if (pushPending && (lastPushMs == long.MinValue || now - lastPushMs >= settings.JackpotPushGapMs || now < lastPushMs))
            {
                pushPending = false;
                lastPushMs = now;
                JackpotPushes++;
                JSONClass msg = PoolsJson(pools);
                foreach (var (server, peer) in connections.All()) Push(server, peer, JackpotPush, msg);
            }

            SettleRaces(now);
        }
    }

    /// <summary>
    /// A win of a table jackpot: the pool of the stake is emptied for the seat, reset and recorded in one
    /// transaction, and the next tick pushes the new pools. Null when the stake has no pool.
    /// </summary>
    public JackpotWin? BreakJackpot(int stake, long userId, string nickname, int bulletType) =>
        Win(stake, seed => store.BreakJackpot(stake, userId, nickname, bulletType, seed));

    /// <summary>
    /// The same win booked on the account as well, all in one transaction (the table's bomb fish); the next tick
    /// pushes the new pools. Null when the stake has no pool or the account is unknown.
    /// </summary>
    public JackpotWin? PayJackpot(int stake, long userId, string nickname, int bulletType) =>
        Win(stake, seed => store.PayJackpot(stake, userId, nickname, bulletType, seed));

    // A pool emptied by the store (given the stake's seed): the pools are read again and pushed at the next tick.
    JackpotWin? Win(int stake, Func<long, JackpotWin?> empty)
    {
        if (!settings.JackpotSeeds.TryGetValue(stake, out long seed)) return null;
        lock (tickGate)
        {
            JackpotWin? win = empty(seed);
            if (win != null)
            {
                pools = store.JackpotPools(settings.JackpotSeeds);
                pushPending = true;
            }
            return win;
        }
    }

    Dictionary<int, long> FakeIncrements(long now)
    {
        var added = new Dictionary<int, long>();
        lock (Config.SyncRoot)
        {
            foreach (int stake in settings.JackpotSeeds.Keys)
            {
                int minT = Config.FakeJpMinTimeMS.GetValueOrDefault(stake);
                int maxT = Config.FakeJpMaxTimeMS.GetValueOrDefault(stake);
                int minAdd = Config.MinAddFakeJp.GetValueOrDefault(stake);
                int maxAdd = Config.MaxAddFakeJp.GetValueOrDefault(stake);
                if (minT <= 0 || maxT < minT || minAdd < 0 || maxAdd < minAdd) continue;
                if (!nextFakeMs.TryGetValue(stake, out long due))
                {
                    nextFakeMs[stake] = now + random.NextInt64(minT, (long)maxT + 1);
                    continue;
                }
                if (now < due) continue;
                added[stake] = random.NextInt64(minAdd, (long)maxAdd + 1);
                nextFakeMs[stake] = now + random.NextInt64(minT, (long)maxT + 1);
            }
        }
        return added;
    }

    void SettleRaces(long now)
    {
        foreach (RaceEvent race in Events.Races)
        {
            if (now < race.EndMs || racesSettled.Contains(race.EventId)) continue;
            if (Credit == null) continue;
            IReadOnlyList<RacePrize> paid = store.PayRace(Credit, race.EventId, race.StartMs, race.EndMs, race.Prizes);
            racesSettled.Add(race.EventId);
            foreach (RacePrize p in paid)
                Logger.LogInformation("Top-up race {Event}: place {Place} paid {Prize} to account {Account}", race.EventId, p.Rank + 1, p.Prize, p.UserId);
        }
    }

    static bool SameValues(IReadOnlyDictionary<int, long> a, IReadOnlyDictionary<int, long> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out long v) && v == kv.Value);

    static JSONClass PoolsJson(IReadOnlyDictionary<int, long> pools)
    {
        var data = new JSONClass();
        for (int stake = 1; stake <= 3; stake++)
            data[stake.ToString(CultureInfo.InvariantCulture)] = pools.GetValueOrDefault(stake);
        return data;
    }

    /// <summary>The "reloadCash" push of a change booked on an account.</summary>
    public static JSONClass ReloadCash(long userId, long newCash, long change, string reason) => new()
    {
        ["userid"] = userId,
        ["newCash"] = newCash,
        ["changeCash"] = change,
        ["reason"] = new JSONData(reason, true),
    };

    /// <summary>A push to every connection of the account that is online.</summary>
    public void ToAccount(long userId, string route, JSONClass msg)
    {
        foreach (var (server, peer) in connections.PeersOf(userId)) Push(server, peer, route, msg);
    }

    // Pushes go out from the port's own thread, at the start of its next pass.
    static void Push(VazEdServer server, string peerId, string route, JSONClass msg) => server.QueuePush(peerId, route, msg);

    // ---- routes ---------------------------------------------------------------------------------

    static JSONClass Refused() => new() { ["ok"] = false };

    bool OnRequest(string route, LobbyRequest r)
    {
        switch (route)
        {
            case "getJackpot":
                r.Server.Respond(r.PeerId, r.MsgId, new JSONClass { ["ok"] = true, ["data"] = PoolsJson(pools) });
                return true;
            case "getEvents":
                r.Server.Respond(r.PeerId, r.MsgId, new JSONClass { ["ok"] = true, ["data"] = Events.ToJson(BaseAddress) });
                return true;
            case "getMessages":
                Later(r, Messages);
                return true;
            case "getPendingMessages":
                if (r.UserId is not long id || id <= 0)
                {
                    r.Server.Respond(r.PeerId, r.MsgId, Refused());
                    return true;
                }
                Later(r, () => Pending(id));
                return true;
            case "topeventcashin":
                if (RequestFields.Int(r.Msg, "limit") is not int limit)
                {
                    r.Server.Respond(r.PeerId, r.MsgId, Refused());
                    return true;
                }
                Later(r, () => RaceBoard(Math.Clamp(limit, 1, MaxRaceRows)));
                return true;
        }
        return false;
    }

    /// <summary>The database work on a pool thread; the answer from the port's thread. A failure answers {ok: false}.</summary>
    void Later(LobbyRequest r, Func<JSONClass> work)
    {
        r.Server.TaskRun.QueueAction(() =>
        {
            try
            {
                return work();
            }
            catch (Exception e)
            {
                Logger.LogError("A lobby route failed: {Error}", e.ToString());
                return Refused();
            }
        }, answer => r.Server.Respond(r.PeerId, r.MsgId, answer as JSONClass ?? Refused()));
    }

    JSONClass Messages()
    {
        var data = new JSONArray();
        foreach (BigWin w in store.LastBigWins(settings.TickerLength))
        {
            var item = new JSONClass
            {
                ["nickname"] = new JSONData(w.Nickname, true),
                ["cashGain"] = w.CashGain,
                ["fishType"] = w.FishType,
            };
            if (w.BulletType is int b) item["bulletType"] = b;
            if (w.TableIndex is int t) item["tableIndex"] = t;
            if (w.GameId != null) item["gameId"] = new JSONData(w.GameId, true);
            data.Add(item);
        }
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    JSONClass Pending(long userId)
    {
        var data = new JSONArray();
        foreach (string text in store.TakePending(userId, skipped => Logger.LogWarning("Pending message {Id} of account {Account} is no JSON object: skipped", skipped, userId)))
            data.Add(new JSONData(text, true));
        return new JSONClass { ["ok"] = true, ["data"] = data };
    }

    JSONClass RaceBoard(int limit)
    {
        var data = new JSONArray();
        var prize = new JSONArray();
        RaceEvent? race = Events.CurrentRace(nowMs());
        if (race != null)
        {
            foreach (RaceEntry e in store.RaceTotals(race.StartMs, race.EndMs, limit))
                data.Add(new JSONClass { ["nickname"] = new JSONData(e.Nickname, true), ["total"] = e.Total });
            foreach (long p in race.Prizes) prize.Add(new JSONData(p));
        }
        return new JSONClass { ["ok"] = true, ["data"] = data, ["prize"] = prize };
    }
}
