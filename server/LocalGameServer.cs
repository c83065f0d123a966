using System.Net;
using FishTable.LocalServer.Dice;
using FishTable.LocalServer.Lobby;
using FishTable.LocalServer.Slot;
using FishTable.Net;
using FishTable.Net.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PhoneKey = FishTable.LocalServer.Lobby.PhoneCheckKey;

namespace FishTable.LocalServer;

/// <summary>
/// The local game server: Kestrel (loopback by default) in front of the SQLite account store.
/// It serves the account route now; lobby and mini-game features add theirs with <see cref="AddRoutes"/>
/// before <see cref="StartAsync"/>. Request paths carry passwords and secrets, so the server never
/// logs them: ASP.NET Core's own categories (which write "Request starting ... /path") and the HTTP
/// client's are held at Warning and above, whatever log providers the host adds.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable
{
    /// <summary>
    /// Log categories that may write a request address, with the lowest level let through. The
    /// hosting diagnostics are shut off entirely: besides "Request starting ..." they open a log
    /// scope holding the request path for every line written during a request (any provider that
    /// prints scopes would show it), and they open it whenever any level of theirs is enabled.
    /// </summary>
    public static readonly (string Category, LogLevel Level)[] QuietCategories =
    [
        ("Microsoft.AspNetCore", LogLevel.Warning),
        ("Microsoft.AspNetCore.Hosting", LogLevel.Warning),
        ("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None),
        ("Microsoft.AspNetCore.HttpLogging", LogLevel.None),
        ("Microsoft.AspNetCore.Routing", LogLevel.Warning),
        ("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning),
        ("System.Net.Http.HttpClient", LogLevel.Warning),
    ];

    public const string LogCategory = "FishTable.LocalServer";

    readonly LocalServerSettings settings;
    readonly List<Action<IEndpointRouteBuilder, LocalGameServer>> routeSets = [];
    readonly List<string> pendingEventLines;
    WebApplication? app;

    public AccountStore Store { get; }

    /// <summary>The in-process account check over <see cref="Store"/>, for a table server hosted here.</summary>
    public IAccountCheck AccountCheck { get; }

    /// <summary>Where a table server hosted here saves the change of cash of a seat that leaves.</summary>
    public ICashLedger CashLedger => Store;

    /// <summary>Where the server answers, e.g. "http://127.0.0.1:8088"; known after <see cref="StartAsync"/>.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>Logger of the server's own lines (set once started).</summary>
    public ILogger Logger { get; private set; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>The table server hosted here (the first game port), once <see cref="StartTableServer"/> has run.</summary>
    public VazEdServer? TableServer { get; private set; }

    /// <summary>The game ports, once <see cref="StartTableServer"/> has started them (null with a single table server).</summary>
    public GamePorts? GamePorts { get; private set; }

    /// <summary>The login and lobby routes of the game ports.</summary>
    public LobbyRouter Lobby { get; }

    /// <summary>Jackpots, the ticker, pending messages, events and the top-up race.</summary>
    public LobbyFeeds Feeds { get; }

    /// <summary>The slot machine's routes, on the lobby router of every game port.</summary>
    public SlotRoutes SlotMachine { get; }

    /// <summary>The phone-check signing key the client must share.</summary>
    public string PhoneCheckKey { get; }

    /// <summary>What tests and the launcher's test surface control: kicks, pausing the game ports, lobby settings, failures.</summary>
    public TestControls Controls { get; }

    /// <summary>
    /// The one way money moves into or out of an account away from the tables (mini-games, top-ups): it keeps
    /// a <c>Freedom</c> seat on a game port in step and pushes "reloadCash" unless its caller answers the cash.
    /// </summary>
    public CashCredit Credit { get; }

    /// <summary>The dice table, once <see cref="StartTableServer"/> has started the game ports.</summary>
    public DiceService? Dice { get; private set; }

    /// <summary>Test controls of the start-up routes and the bundle host.</summary>
    public StartupControls Startup { get; } = new();

    /// <summary>The settings the server was made with.</summary>
    public LocalServerSettings Settings => settings;

    public LocalGameServer(LocalServerSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.PhoneCheckKey != null && !PhoneKey.IsValid(settings.PhoneCheckKey))
            throw new ArgumentException("The phone-check key must be 16 ASCII letters and digits.", nameof(settings));
        Store = AccountStore.Open(settings);
        AccountCheck = new StoreAccountCheck(Store);
        Lobby = new LobbyRouter(Store, settings);
        string eventsPath = settings.Feeds.EventsPath ?? Path.Combine(AppContext.BaseDirectory, "events.json");
        var eventLog = new List<string>();
        EventCatalog events = File.Exists(eventsPath) ? EventCatalog.Load(eventsPath, eventLog.Add) : EventCatalog.Empty;
        Feeds = new LobbyFeeds(Store, settings.Feeds, settings.NowMs, Lobby.Connections, events);
        Feeds.MapRoutes(Lobby);
        pendingEventLines = eventLog;
        SlotMachine = new SlotRoutes(Store, settings.Slot, settings.NowMs);
        SlotGamePorts.Map(Lobby, SlotMachine);
        SlotMachine.Jackpot += AnnounceSlotJackpot;
        PhoneCheckKey = settings.PhoneCheckKey
            ?? PhoneKey.LoadOrCreate(Path.GetDirectoryName(Store.DatabasePath) ?? AppContext.BaseDirectory);
        Controls = new TestControls(this);
        Credit = new CashCredit(Store, () => GamePorts?.Servers ?? (TableServer is VazEdServer t ? [t] : []));
        Feeds.Credit = Credit;
        Money = new global::FishTable.LocalServer.Money.MoneyRoutes(Store, Lobby.Lobby, new global::FishTable.LocalServer.Money.CashCreditCall(Credit),
            Path.GetDirectoryName(Store.DatabasePath) ?? AppContext.BaseDirectory);
        Money.Cards.CheckDelayMs = settings.CardCheckDelayMs;
        Money.Exchange.IsSeated = IsSeated;
        Money.Map(Lobby);
        Invites = new SoloInvites(Lobby.Connections, () => GamePorts?.Servers ?? (TableServer is VazEdServer t ? [t] : []), settings.NowMs);
        Invites.Map(Lobby);
        AccountScreens = new Accounts.AccountScreenRoutes(Store, Credit, Lobby.Lobby, Lobby.Connections, Lobby.Throttle, settings.NowMs,
            settings.Account, pendingEventLines.Add);
        AccountScreens.Map(Lobby);
    }

    /// <summary>The duel invitations ("soloInvite").</summary>
    public SoloInvites Invites { get; }

    /// <summary>The account screens' routes (announcements, histories, rankings, profile, feedback) and the phone verification.</summary>
    public Accounts.AccountScreenRoutes AccountScreens { get; }

    /// <summary>Whether the account holds a seat at one of the table servers.</summary>
    bool IsSeated(long userId)
    {
        lock (VazEdServer.SeatLock)
        {
            foreach (VazEdServer s in GamePorts?.Servers ?? (TableServer is VazEdServer t ? [t] : []))
                if (s.SeatCashOf(userId) != null) return true;
        }
        return false;
    }

    void AnnounceSlotJackpot(FishTable.Json.JSONClass data)
    {
        Feeds.SlotJackpot(data["nickname"].Value, data["value"].AsLong, data["blind"].AsLong);
        IEnumerable<VazEdServer> servers = GamePorts?.Servers ?? (TableServer is VazEdServer single ? [single] : []);
        SlotGamePorts.Announce(servers, Lobby.Connections, data);
    }

    /// <summary>The money routes on the lobby router: top-ups, gift codes, the exchange, ads, check-in, store packs.</summary>
    public global::FishTable.LocalServer.Money.MoneyRoutes Money { get; }

    /// <summary>Adds routes (lobby, mini-games, ...) to the same server; call before <see cref="StartAsync"/>.</summary>
    public void AddRoutes(Action<IEndpointRouteBuilder, LocalGameServer> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (app != null) throw new InvalidOperationException("Routes must be added before the server starts.");
        routeSets.Add(map);
    }

    /// <summary>
    /// Holds <see cref="QuietCategories"/> at their levels for every provider. Runs after all other
    /// logging settings, drops any rule of the host that names one of these categories (a more specific
    /// category, a provider's own rule, a wildcard reaching into them) and adds the rules once per
    /// provider named in the rules, since a provider's own rule would otherwise win over a general one.
    /// </summary>
    public static void ApplyLogFilters(ILoggingBuilder logging)
    {
        logging.Services.PostConfigure<LoggerFilterOptions>(SealQuietCategories);
    }

    static void SealQuietCategories(LoggerFilterOptions options)
    {
        var providers = new HashSet<string?> { null };
        for (int i = options.Rules.Count - 1; i >= 0; i--)
        {
            var rule = options.Rules[i];
            providers.Add(rule.ProviderName);
            if (rule.CategoryName != null && rule.LogLevel != LogLevel.None && ReachesQuietCategory(rule.CategoryName))
                options.Rules.RemoveAt(i);
        }
        foreach (string? provider in providers)
            foreach (var (category, level) in QuietCategories)
                options.Rules.Add(new LoggerFilterRule(provider, category, level, null));
    }

    static bool ReachesQuietCategory(string ruleCategory)
    {
        int star = ruleCategory.IndexOf('*');
        string prefix = star < 0 ? ruleCategory : ruleCategory[..star];
        foreach (var (q, _) in QuietCategories)
        {
            if (prefix.StartsWith(q, StringComparison.OrdinalIgnoreCase)) return true;       // inside a quiet category
            if (star >= 0 && q.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true; // a wildcard reaching into one
        }
        return false;
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (app != null) throw new InvalidOperationException("The server has already been started.");
        IPAddress address = LocalTables.ParseAddress(settings.ListenAddress);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "FishTable.LocalServer",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(address, settings.Port);
        });
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        settings.ConfigureLogging?.Invoke(builder.Logging);
        ApplyLogFilters(builder.Logging); // last, so a host's own settings cannot reopen them

        var web = builder.Build();
        web.UseRouting();
        Logger = web.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        AccountRoutes.Map(web, Store, Logger);
        Lobby.Logger = Logger;
        Feeds.Logger = Logger;
        foreach (string line in pendingEventLines) Logger.LogWarning("{Line}", line);
        Money.Logger = Logger;
        Money.StartSettling();
        AccountScreens.Logger = Logger;
        AccountScreens.StartPayouts();
        Accounts.PhoneVerifyPage.Map(web, AccountScreens.Phones);
        LobbyHttpRoutes.Map(web, this);
        EventPages.Map(web, Feeds);
        PictureRoutes.Map(web);
        global::FishTable.LocalServer.Money.InstallRoutes.Map(web);
        global::FishTable.LocalServer.Money.StoreRoutes.Map(web, Money.Purchases);
        StartupRoutes.Map(web, this);
        foreach (var map in routeSets) map(web, this);
        app = web;

        await web.StartAsync(cancellationToken).ConfigureAwait(false);
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string? first = addresses?.Addresses.FirstOrDefault();
        BaseAddress = first != null ? new Uri(first) : new Uri($"http://{address}:{settings.Port}");
        Feeds.BaseAddress = BaseAddress;
        Logger.LogInformation("Local game server listening on {Address}, database schema {Version}",
            BaseAddress, StoreSchema.LatestVersion);
    }

    /// <summary>
    /// Starts the game ports (<see cref="LocalServerSettings.GamePorts"/>), or the single table server when
    /// <see cref="LocalServerSettings.TablePort"/> is set; they check players against <see cref="Store"/>
    /// in-process, save their cash back to it and send every other route to <see cref="Lobby"/>. Waits until
    /// the sockets are open. <paramref name="adjust"/> sees the options of each server before it starts.
    /// </summary>
    public VazEdServer StartTableServer(Action<VazEdServerOptions>? adjust = null)
    {
        if (TableServer != null) throw new InvalidOperationException("The table server has already been started.");
        ILogger logger = Logger;
        // The reliable-UDP library's own lines, rate-limited, at debug level.
        LiteNetLog.Sink = line => logger.LogDebug("{Line}", line);
        var checks = new List<StoreAccountCheck>();
        // Duels a stop cut short are given back before anyone can play again.
        int refunded = Store.RefundOpenSoloHolds();
        if (refunded > 0) logger.LogWarning("Refunded {Count} duel stakes left open by the last stop", refunded);
        var bank = new TableBank(Store, Feeds, () => Credit.Pushes, id => Lobby.Connections.CountOf(id) > 0, line => logger.LogWarning("{Line}", line));
        VazEdServerOptions Options(PauseLayer? layer)
        {
            // One check per game port, so it knows which port it seats for.
            var check = new StoreAccountCheck(Store, layer != null ? Lobby.Connections : null);
            checks.Add(check);
            VazEdServerOptions o = LocalTables.Options(settings, Store, check, line => logger.LogWarning("{Line}", line), layer);
            o.Routes = Lobby;
            o.Reports = Feeds;
            o.Bank = bank;
            o.SoloTables = settings.TablePort != null;
            adjust?.Invoke(o);
            return o;
        }

        if (settings.TablePort is int single)
        {
            TableServer = LocalTables.Start(single, settings.TableWsPort, Options(null), settings.TableStartTimeoutMs);
        }
        else
        {
            GamePorts = global::FishTable.LocalServer.Lobby.GamePorts.Start(settings, Options);
            for (int i = 0; i < checks.Count && i < GamePorts.Servers.Count; i++) checks[i].Server = GamePorts.Servers[i];
            TableServer = GamePorts.Servers[0];
        }

        StartDice(logger);
        Feeds.Start();
        return TableServer;
    }

    /// <summary>The credit call's and the dice table's pushes go to the logged-in connections; the dice routes join the lobby router.</summary>
    void StartDice(ILogger logger)
    {
        var pushes = new PeerPushes(Lobby.Connections.PeersOf, Lobby.Connections.All);
        Credit.Pushes = pushes;
        Dice = new DiceService(Store, Credit, new FuncClock(settings.NowMs), settings.Dice, line => logger.LogWarning("{Line}", line));
        Dice.Table.Pushes = pushes;
        Dice.Table.Gate = id => DiceLobby.MayPlay(Lobby.Lobby, Store, id);
        DiceLobby.Map(Lobby, Dice);
        Dice.Start();
    }

    /// <summary>
    /// Stops the table servers: every seated player leaves and his cash is saved before this returns
    /// (bounded wait). Answers how many seats the stop closed and whether every save is on disk.
    /// </summary>
    public (long SeatsClosed, bool Saved) StopTableServer(int timeoutMs = 5_000)
    {
        Dice?.Dispose();
        Dice = null;
        VazEdServer? table = TableServer;
        GamePorts? ports = GamePorts;
        TableServer = null;
        GamePorts = null;
        if (table == null) return (0, true);
        var (closed, saved) = ports != null ? ports.Stop(timeoutMs) : global::FishTable.LocalServer.Lobby.GamePorts.StopAll([table], timeoutMs);
        // Last: the ports' final takings reports are booked too.
        Feeds.Stop();
        Logger.LogInformation("Table server stopped: {Seats} seated players left, cash saved: {Saved}", closed, saved);
        return (closed, saved);
    }

    public async Task StopAsync()
    {
        StopTableServer();
        if (app == null) return;
        await app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Money.Dispose();
        AccountScreens.Dispose();
        StopTableServer();
        if (app != null)
        {
            try { await app.StopAsync().ConfigureAwait(false); } catch (OperationCanceledException) { }
            await app.DisposeAsync().ConfigureAwait(false);
            app = null;
        }
        Store.Dispose();
    }
}
