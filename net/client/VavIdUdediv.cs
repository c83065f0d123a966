using FishTable.AppState;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Client;

/// <summary>
/// The client's one protocol object: one transport, a method per server route, the dispatcher of the
/// server's pushes, and the client table world (the predicting mirror of the table the player sits at).
/// Everything runs on the main thread: route methods are called by screens, and every answer and push
/// handler runs inside <see cref="Update"/>.
/// </summary>
public sealed partial class VavIdUdediv : IDisposable
{
    /// <summary>The longest first step of a newly attached world, in ms: one frame of the table server.</summary>
    public const long FirstStepMaxMs = 33;

    /// <summary>Number of clients created so far (main thread only).</summary>
    public static int idCount;

    /// <summary>This client's number: the value of <see cref="idCount"/> when it was made.</summary>
    public readonly int Id;

    NetworkClient? client;

    /// <summary>The transport is the WebSocket one.</summary>
    public readonly bool useWs;

    /// <summary>The client table world; attached by the table scene, set to null when it ends.</summary>
    public GameVazEd? vavidUdediv;

    /// <summary>Time of the last step of the client world, ms since 1970; 0 at construction.</summary>
    public long lastUpdate;

    /// <summary>The one message object every "shoot" reuses.</summary>
    public readonly JSONClass shootMsg = new();

    // The world the last step was taken on: a different one is newly attached.
    GameVazEd? steppedWorld;

    // Whether Notify encodes before it returns, so the reused shot message can go without a copy.
    readonly bool notifyEncodesAtOnce;

    /// <summary>The screens pushes and answers reach.</summary>
    public ClientScreens Screens { get; set; }

    /// <summary>A push whose handling failed; null writes a diagnostic line.</summary>
    public Action<string, Exception>? OnPushError;

    /// <summary>A client to ip:port over WebSocket when useWs, else over reliable UDP; it connects by itself.</summary>
    public VavIdUdediv(bool useWs, string ip, int port)
        : this(useWs ? new BcWebSocketClient(ip, port) : new LiteNetClient(ip, port), useWs)
    {
    }

    /// <summary>A client over any transport (tests, the loopback transport).</summary>
    public VavIdUdediv(NetworkClient transport, bool useWs = false, ClientScreens? screens = null)
    {
        ArgumentNullException.ThrowIfNull(transport);
        Id = idCount;
        idCount++;
        this.useWs = useWs;
        Screens = screens ?? ClientScreens.Shared;
        client = transport;
        notifyEncodesAtOnce = transport is LiteNetClient;
        transport.OnPush = OnPush;
        transport.OnDisconnect = OnDisconnected;
    }

    /// <summary>The player id sent with the last "play".</summary>
    public string MyName { get; set; } = "";

    /// <summary>True while a transport is held and it is connected.</summary>
    public bool Connected => client is { Connected: true };

    /// <summary>The transport, null after <see cref="Dispose"/>.</summary>
    public NetworkClient? Transport => client;

    /// <summary>Delivers every pending answer and push, then steps the client world.</summary>
    public void Update()
    {
        client?.Update();
        _updateEngine();
    }

    /// <summary>
    /// Steps the attached client world by the wall time since its last step. A newly attached world's
    /// first step covers at most <see cref="FirstStepMaxMs"/>, not the time since the previous world.
    /// </summary>
    public void _updateEngine()
    {
        GameVazEd? world = vavidUdediv;
        if (world == null)
        {
            return;
        }

        long now = TimeUtil.TimeStamp;
        long elapsed = now - lastUpdate;
        if (!ReferenceEquals(world, steppedWorld))
        {
            steppedWorld = world;
            elapsed = Math.Clamp(elapsed, 0, FirstStepMaxMs);
        }

        world.Update(elapsed / 1000f);
        lastUpdate = now;
    }

    /// <summary>Closes and drops the transport; nothing is sent and no callback runs afterwards.</summary>
    public void Dispose()
    {
        NetworkClient? c = client;
        client = null;
        c?.Dispose();
    }

    /// <summary>The transport's lost connection: nothing to do (the reliable-UDP client tells the dialog service).</summary>
    public void OnDisconnected()
    {
    }

    // ---------------------------------------------------------------- the request pattern

    /// <summary>A request whose callback gets the whole answer (an empty object when it is not one).</summary>
    void Ask(string route, JSONNode? data, Action<JSONNode>? cb) =>
        client?.Request(route, data, cb == null ? null : answer => cb(answer ?? new JSONClass()));

    /// <summary>A request whose callback gets the answer's "data" read as an array (empty when there is none).</summary>
    void AskArray(string route, JSONNode? data, Action<JSONArray>? cb) =>
        client?.Request(route, data, cb == null ? null : answer => cb(JsonRead.Member(answer, "data") as JSONArray ?? new JSONArray()));

    /// <summary>A request whose callback gets the answer's "data" member unchanged (the tree's placeholder when missing).</summary>
    void AskNode(string route, JSONNode? data, Action<JSONNode>? cb) =>
        client?.Request(route, data, cb == null ? null : answer => cb((answer ?? new JSONClass())["data"]));

    /// <summary>A request whose callback gets the answer's "data" read as an int.</summary>
    void AskInt(string route, JSONNode? data, Action<int>? cb) =>
        client?.Request(route, data, cb == null ? null : answer => cb(JsonRead.Int(answer, "data")));

    static JSONClass Fields() => new();

    static void Log(string line) => AppLog.Write(line);
}
