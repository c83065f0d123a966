/*
 * Starts a real LocalGameServer for a test and gives it the tools to talk to it: game clients, an
 * HTTP client, captured logs and ready login messages. StartAsync must be used to get a kit, since
 * it alone fills Server, Ports and the HTTP base address. Connect then opens clients and remembers
 * them, so that DisposeAsync can close them before the server and the database go.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net;
using Microsoft.Extensions.Logging;

namespace FishTable.Tests;

/// <summary>A local game server whose game ports are free port numbers (UDP and TCP alike), with its HTTP side on a free port.</summary>
public sealed class GamePortKit : IAsyncDisposable
{
    public readonly TempDb Db = new();
    public readonly CapturingLoggerProvider Logs = new();
    public readonly List<ClientDriver> Clients = [];
    public LocalGameServer Server = null!;
    public int[] Ports = [];
    public readonly HttpClient Http = new();

    /// <summary>
    /// The adjust callback runs after the defaults and before the start, so a test can override
    /// them, for example with a database path that outlives the kit.
    /// </summary>
    public static async Task<GamePortKit> StartAsync(Action<LocalServerSettings>? adjust = null)
    {
        var kit = new GamePortKit();
        LocalServerSettings settings = kit.Db.Settings(port: 0);
        settings.UseFreePorts();
        kit.Ports = settings.GamePorts;
        settings.PasswordIterations = PasswordHasher.MinIterations;
        settings.ConfigureLogging = l =>
        {
            // Captures from the lowest level up, so that tests looking for secrets in the log also
            // see the most detailed lines.
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddProvider(kit.Logs);
        };
        adjust?.Invoke(settings);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                kit.Server = await LocalGame.StartAsync(settings);
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Another process took one of the free numbers meanwhile: draw new ones.
                settings.UseFreePorts();
                kit.Ports = settings.GamePorts;
            }
        }
        // The HTTP port was asked for as 0, so the real address is known only once the server
        // runs.
        kit.Http.BaseAddress = kit.Server.BaseAddress;
        return kit;
    }

    /// <summary>A connected client on a game port over reliable UDP ("udp") or WebSocket ("ws").</summary>
    public ClientDriver Connect(string transport, int port)
    {
        NetworkClient client = transport == "ws" ? new BcWebSocketClient("127.0.0.1", port) : new LiteNetClient("127.0.0.1", port);
        var driver = new ClientDriver(client);
        driver.Start();
        // Added before the assertion, so that a client that fails to connect is still disposed
        // with the kit.
        Clients.Add(driver);
        Assert.True(driver.WaitFor(() => driver.Client.Connected), "the client could not connect to port " + port);
        return driver;
    }

    public static JSONClass Quick(string deviceId) => new()
    {
        ["deviceId"] = deviceId,
        ["platform"] = "windows",
        ["language"] = "vi",
        ["appId"] = "vn.fishtable",
        ["vcode"] = 7,
        ["cp"] = "DORMALINE_ADR",
    };

    public static JSONClass Login(string userName, string password) => new()
    {
        ["username"] = userName,
        ["password"] = password,
        ["deviceId"] = "device-form",
        ["appId"] = "vn.fishtable",
        ["vcode"] = 7,
    };

    /// <summary>
    /// Takes the shared values from Quick but builds a new object, so that the user name and
    /// password come between "language" and "appId" and not at the end.
    /// </summary>
    public static JSONClass Register(string userName, string password, string deviceId = "device-reg")
    {
        JSONClass msg = Quick(deviceId);
        var ordered = new JSONClass
        {
            ["deviceId"] = deviceId,
            ["platform"] = msg["platform"],
            ["language"] = msg["language"],
            ["username"] = userName,
            ["password"] = password,
            ["appId"] = msg["appId"],
            ["vcode"] = 7,
            ["cp"] = msg["cp"],
        };
        return ordered;
    }

    public async Task<JSONClass> GetJson(string path)
    {
        // GetStringAsync throws on an error status, so tests that expect a refusal by status use
        // Http directly.
        string text = await Http.GetStringAsync(path);
        return (JSONClass)JSONNode.Parse(text)!;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while the server is still up. The database goes last, because the
        // server may still write to it while it stops.
        foreach (ClientDriver c in Clients) c.Dispose();
        await Server.DisposeAsync();
        Http.Dispose();
        Db.Dispose();
    }
}
