using System.Collections.Concurrent;

namespace FishTable.LocalServer;

/// <summary>The start-up routes a test can break.</summary>
public enum StartupRoute
{
    Configuration,
    Switch,
    Country,
    FanPage,
}

/// <summary>How a broken route or bundle answers.</summary>
public enum StartupFault
{
    None,

    /// <summary>HTTP 500 with a short text.</summary>
    ServerError,

    /// <summary>HTTP 200 with an HTML page instead of JSON (a captive portal, a proxy's error page).</summary>
    NotJson,

    /// <summary>HTTP 404.</summary>
    NotFound,
}

/// <summary>How slowly a bundle is sent: the first bytes at once, then a chunk every <see cref="DelayMs"/>.</summary>
public readonly record struct Trickle(int FirstBytes, int ChunkBytes, int DelayMs);

/// <summary>
/// Test controls of the start-up routes and the bundle host, off the protocol: what the country service
/// says, whether the switch asks for "MainMenu", and failures per route or per bundle (the manifest is
/// the bundle "android"). Safe to change from any thread while the server answers.
/// </summary>
public sealed class StartupControls
{
    private readonly object gate = new();
    private readonly Dictionary<StartupRoute, StartupFault> routeFaults = [];
    private readonly Dictionary<string, StartupFault> bundleFaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Trickle> trickles = new(StringComparer.Ordinal);
    private readonly HashSet<string> altered = new(StringComparer.Ordinal);
    private readonly HashSet<string> withoutScenes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    private string? countryCode = DefaultCountryCode;
    private bool showMini;
    private string serverMessage = "";

    public const string DefaultCountryCode = "VN";

    /// <summary>"countryCode" of the country answer; null leaves the key out.</summary>
    public string? CountryCode
    {
        get { lock (gate) return countryCode; }
        set { lock (gate) countryCode = value; }
    }

    /// <summary>"showMini" of the switch answer.</summary>
    public bool ShowMini
    {
        get { lock (gate) return showMini; }
        set { lock (gate) showMini = value; }
    }

    /// <summary>"msg" of the message endpoint ("open" lets a client that asks go on to the login bundle).</summary>
    public string ServerMessage
    {
        get { lock (gate) return serverMessage; }
        set { lock (gate) serverMessage = value ?? ""; }
    }

    public void Fail(StartupRoute route, StartupFault fault)
    {
        lock (gate) routeFaults[route] = fault;
    }

    /// <summary>Breaks one bundle's download; "android" is the manifest.</summary>
    public void FailBundle(string bundle, StartupFault fault)
    {
        lock (gate) bundleFaults[bundle] = fault;
    }

    /// <summary>Sends <paramref name="bundle"/> slowly (null stops the trickle).</summary>
    public void SetTrickle(string bundle, Trickle? trickle)
    {
        lock (gate)
        {
            if (trickle is { } t) trickles[bundle] = t with { ChunkBytes = Math.Max(1, t.ChunkBytes), DelayMs = Math.Max(0, t.DelayMs), FirstBytes = Math.Max(0, t.FirstBytes) };
            else trickles.Remove(bundle);
        }
    }

    /// <summary>Serves <paramref name="bundle"/> with one byte changed, so it no longer matches the manifest.</summary>
    public void AlterBytes(string bundle, bool on = true)
    {
        lock (gate) { if (on) altered.Add(bundle); else altered.Remove(bundle); }
    }

    /// <summary>Serves <paramref name="bundle"/> without its scenes, the manifest naming the changed bundle's hash.</summary>
    public void WithoutScenes(string bundle, bool on = true)
    {
        lock (gate) { if (on) withoutScenes.Add(bundle); else withoutScenes.Remove(bundle); }
    }

    /// <summary>Every control back to a working server; the request counts stay.</summary>
    public void Reset()
    {
        lock (gate)
        {
            routeFaults.Clear();
            bundleFaults.Clear();
            trickles.Clear();
            altered.Clear();
            withoutScenes.Clear();
            countryCode = DefaultCountryCode;
            showMini = false;
            serverMessage = "";
        }
    }

    /// <summary>How many requests reached a path (without its query), e.g. "/bundles/android/scene_login".</summary>
    public int Requests(string path) => requests.TryGetValue(path, out int n) ? n : 0;

    internal void Count(string path) => requests.AddOrUpdate(path, 1, (_, n) => n + 1);

    internal StartupFault FaultOf(StartupRoute route)
    {
        lock (gate) return routeFaults.TryGetValue(route, out var f) ? f : StartupFault.None;
    }

    internal StartupFault FaultOfBundle(string bundle)
    {
        lock (gate) return bundleFaults.TryGetValue(bundle, out var f) ? f : StartupFault.None;
    }

    internal Trickle? TrickleOf(string bundle)
    {
        lock (gate) return trickles.TryGetValue(bundle, out var t) ? t : null;
    }

    internal bool IsAltered(string bundle)
    {
        lock (gate) return altered.Contains(bundle);
    }

    /// <summary>The bundles served without scenes, sorted (the manifest depends on them).</summary>
    internal string[] BundlesWithoutScenes()
    {
        lock (gate) return withoutScenes.Order(StringComparer.Ordinal).ToArray();
    }
}
