using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;
using Microsoft.Extensions.Logging;

namespace FishTable.LocalServer.Lobby;

/// <summary>A lobby request as a route handler gets it; <see cref="UserId"/> is the connection's account, if any.</summary>
public sealed record LobbyRequest(VazEdServer Server, string PeerId, int MsgId, JSONClass Msg, long? UserId);

/// <summary>
/// Every route of the game ports that the table server does not own: the login routes here, and those
/// other features add with <see cref="Map"/>. Handlers run on the game port's thread; the database work
/// runs on pool threads through that port's task runner, whose completion answers.
/// </summary>
public sealed partial class LobbyRouter : IServerRoutes
{
    /// <summary>Wrong credentials, a refused token, a malformed login request.</summary>
    public const int ErrRefused = 1;

    /// <summary>A locked account.</summary>
    public const int ErrLocked = 2;

    /// <summary>Too many failed logins for the account or from the address; try again later.</summary>
    public const int ErrThrottled = 3;

    /// <summary>The server failed; try again.</summary>
    public const int ErrServer = 500;

    readonly AccountStore store;
    readonly LocalServerSettings settings;
    readonly Dictionary<string, Func<LobbyRequest, bool>> routes = new(StringComparer.Ordinal);

    public LobbyRouter(AccountStore store, LocalServerSettings settings)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Throttle = new LoginThrottle(settings.NowMs, settings.MaxFailedLoginsPerAccount, settings.MaxFailedLoginsPerAddress, settings.FailedLoginWindowMs);
        Facebook = new FakeFacebook(settings.NowMs);
    }

    /// <summary>Where failures of the database work go (never a name, password, secret or token).</summary>
    public ILogger Logger { get; set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public LobbySettings Lobby { get; } = new();

    public Connections Connections { get; } = new();

    public LoginThrottle Throttle { get; }

    public FakeFacebook Facebook { get; }

    public LoginFailures Failures { get; } = new();

    /// <summary>Adds a route; call before the game ports start. The handler answers with <see cref="VazEdServer.Respond"/>.</summary>
    public void Map(string route, Func<LobbyRequest, bool> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentNullException.ThrowIfNull(handler);
        lock (routes)
            routes[route] = handler;
    }

    public bool OnRequest(VazEdServer server, string peerId, int msgId, string route, JSONClass msg)
    {
        switch (route)
        {
            case "quickLogin":
                StartLogin(server, peerId, msgId, msg, QuickLogin);
                return true;
            case "login":
                StartLogin(server, peerId, msgId, msg, Login);
                return true;
            case "register":
                StartLogin(server, peerId, msgId, msg, Register);
                return true;
            case "loginFb":
                StartLogin(server, peerId, msgId, msg, LoginFacebook);
                return true;
            case "checkVersion":
                CheckVersion(server, peerId, msgId, msg);
                return true;
        }
        Func<LobbyRequest, bool>? handler;
        lock (routes)
            routes.TryGetValue(route, out handler);
        return handler != null && handler(new LobbyRequest(server, peerId, msgId, msg, Connections.AccountOf(server, peerId)));
    }

    public void OnPlayerSeated(VazEdServer server, string peerId, long userId)
    {
        if (userId > 0) Connections.Bind(server, peerId, userId);
    }

    public void OnPeerRemoved(VazEdServer server, string peerId) => Connections.Remove(server, peerId);

    public long? AccountOf(VazEdServer server, string peerId) => Connections.AccountOf(server, peerId);

    void CheckVersion(VazEdServer server, string peerId, int msgId, JSONClass msg)
    {
        int? vcode = RequestFields.Int(msg, "vcode");
        server.Respond(peerId, msgId, new JSONClass
        {
            ["ok"] = vcode is int v && v >= Lobby.CodeVersion,
            ["url"] = new JSONData(Lobby.OutDateVersionUrl, true),
        });
    }

    static JSONClass Failure(int err) => new() { ["ok"] = false, ["err"] = err };

    /// <summary>The day in Vietnam (UTC+7) as a day number since 1970-01-01.</summary>
    public static long VietnamDay(long nowMs) => Math.DivRem(nowMs + VietnamOffsetMs, DayMs, out long r) - (r < 0 ? 1 : 0);

    /// <summary>When a Vietnam day begins, in ms since 1970-01-01 UTC.</summary>
    public static long VietnamDayStartMs(long day) => day * DayMs - VietnamOffsetMs;

    const long DayMs = 86_400_000;
    const long VietnamOffsetMs = 7 * 3_600_000;

    /// <summary>The outcome of a login's database work: an account (and then maybe its encoded answer), or a refusal.</summary>
    sealed record Outcome(long UserId, int Err, bool CountsAsFailure)
    {
        /// <summary>The answer's envelope, encoded on the pool thread for the connection's encoding.</summary>
        public FishTable.Net.Buffer? Encoded { get; init; }

        public bool Ok => Err == 0;

        public static Outcome Fail(int err, bool counts) => new(0, err, counts);
    }

    /// <summary>A login that found its account (pool thread); a locked account is refused here.</summary>
    Outcome Verified(long userId) =>
        store.GetProfile(userId) is { Locked: false } ? new Outcome(userId, 0, false) : Outcome.Fail(ErrLocked, false);

    /// <summary>
    /// What a login request asks, read from its fields (pool thread): the throttle's account key and the
    /// check that finds the account, or the err of a malformed request.
    /// </summary>
    sealed record Plan(int Err, string? ThrottleKey, Func<Outcome>? Verify)
    {
        public static Plan Malformed(int err) => new(err, null, null);
    }

    /// <summary>
    /// Starts one login. The game port's thread only notes the connection's address and encoding; the
    /// rest runs on a pool thread and comes back through the port's task runner in one completion.
    /// </summary>
    void StartLogin(VazEdServer server, string peerId, int msgId, JSONClass msg, Func<JSONClass, Plan> plan)
    {
        if (Failures.DropAnswers) return;
        string? address = server.AddressOf(peerId);
        WireEncoding encoding = server.EncodingOf(peerId);
        Connections.Expect(server, peerId);
        _ = Task.Run(async () =>
        {
            Outcome o;
            try
            {
                o = await RunLogin(server, peerId, msgId, encoding, address, () => plan(msg)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                o = Broken(e);
            }
            server.TaskRun.QueueAction(() => o, _ => Finish(server, peerId, msgId, o));
        });
    }

    /// <summary>
    /// One login on a pool thread: the test failure controls, the request's fields, the throttle and the
    /// check; once the account is found its older connections are closed (their seats saved) and the answer is made.
    /// </summary>
    async Task<Outcome> RunLogin(VazEdServer server, string peerId, int msgId, WireEncoding encoding, string? address, Func<Plan> read)
    {
        int forced = Failures.ForcedError;
        if (forced != 0) return Outcome.Fail(forced, false);
        Plan plan = read();
        if (plan.Verify == null) return Outcome.Fail(plan.Err, false);
        if (!Throttle.TryBegin(plan.ThrottleKey, address)) return Outcome.Fail(ErrThrottled, false);
        Outcome o;
        try
        {
            o = plan.Verify();
        }
        catch (Exception e)
        {
            o = Broken(e);
        }
        Throttle.End(plan.ThrottleKey, address, failed: o.CountsAsFailure, succeeded: o.Ok);
        if (!o.Ok) return o;
        try
        {
            await Connections.CloseOthers(o.UserId, server, peerId, otherPortsOnly: false).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Logger.LogError("Closing older connections failed: {Error}", e.ToString());
        }
        return Welcome(o.UserId, msgId, encoding);
    }

    /// <summary>The login's answer, on the game port's thread: bound to the connection when it is still there.</summary>
    void Finish(VazEdServer server, string peerId, int msgId, Outcome o)
    {
        if (o.Encoded is not FishTable.Net.Buffer encoded)
        {
            server.Respond(peerId, msgId, Failure(o.Err));
            return;
        }
        try
        {
            if (Connections.Bind(server, peerId, o.UserId, expectedOnly: true)) server.RespondEncoded(peerId, encoded);
        }
        finally
        {
            encoded.Free();
        }
    }

    Outcome Broken(object? result)
    {
        Logger.LogError("Login failed: {Error}", result is Exception e ? e.ToString() : "no outcome");
        return Outcome.Fail(ErrServer, false);
    }

    /// <summary>
    /// The answer of a successful login (pool thread): the daily bonus when it is the account's first
    /// login of the day, a new session secret as "password", the profile, "meta" and "config"; encoded here,
    /// since the tuning makes it large.
    /// </summary>
    Outcome Welcome(long userId, int msgId, WireEncoding encoding)
    {
        LoginWelcome? w = store.Welcome(userId, Lobby.DailyCash, VietnamDay(settings.NowMs()));
        if (w == null) return Outcome.Fail(ErrRefused, false);
        AccountProfile p = w.Profile;
        Account a = p.Account;
        var answer = new JSONClass
        {
            ["ok"] = true,
            ["username"] = new JSONData(a.UserName, true),
            ["password"] = new JSONData(w.Secret, true),
            ["userId"] = a.Id,
            ["avatar"] = new JSONData(a.Avatar, true),
            ["cash"] = a.Cash,
            ["nickname"] = new JSONData(a.Nickname.Length > 0 ? a.Nickname : a.UserName, true),
            ["level"] = p.Level,
            ["exp"] = p.Exp,
            ["phone"] = new JSONData(p.Phone, true),
            ["iap"] = p.Iap,
            ["cardin"] = p.CardIn,
        };
        if (w.Bonus > 0) answer["bonus"] = w.Bonus;
        answer["meta"] = Lobby.ToJson();
        answer["config"] = Config.ToJson();
        return new Outcome(a.Id, 0, false) { Encoded = WireCodec.Encode(Envelope.Answer(answer, msgId), encoding) };
    }
}

/// <summary>Failures a test or the launcher's test surface turns on for the login routes.</summary>
public sealed class LoginFailures
{
    volatile bool dropAnswers;
    volatile int forcedError;

    /// <summary>Login requests get no answer at all.</summary>
    public bool DropAnswers
    {
        get => dropAnswers;
        set => dropAnswers = value;
    }

    /// <summary>Every login request is answered {ok: false, err} with this code; 0: off.</summary>
    public int ForcedError
    {
        get => forcedError;
        set => forcedError = value;
    }
}
