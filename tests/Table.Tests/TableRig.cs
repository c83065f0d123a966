/*
 * Runs the real table scene and protocol client against a scripted server inside the test process.
 * TableRig resets the static state, fills CPlayer and a server-side world, and wires transporter,
 * dialogs and link; a test may then adjust these before Open loads the scene. Requests go from the
 * client over the loopback to ScriptedTable, which records them and asks the rig's Answer for a
 * reply. Until joins the manual clock to the loopback's real threads. Dispose resets the shared
 * state for the next test.
 */
using System.Collections;
using System.Collections.Concurrent;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Net.Loopback;
using FishTable.Rules;

// Player state, tuning, the clock and the event bus are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace FishTable.Table.Tests;

/// <summary>A loopback table server that answers from a script and records what it was sent.</summary>
public sealed class ScriptedTable : FishTable.Net.Loopback.LocalServer
{
    /// <summary>
    /// Tests set this on their own thread while requests are served on loopback threads, hence the
    /// volatile field and the concurrent queues.
    /// </summary>
    public volatile Func<string, JSONNode?, JSONNode?>? Script;
    public readonly ConcurrentQueue<(string Route, string Text)> Requests = new();
    public readonly ConcurrentQueue<(string Route, string Text)> Notifies = new();

    public override void OnClientNotify(int clientId, string route, JSONNode? msg) => Notifies.Enqueue((route, msg?.ToString() ?? ""));

    public volatile int LastClient = -1;

    public override void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer)
    {
        LastClient = clientId;
        // The request is recorded before it is answered, so a client that has its answer can
        // already be found in the queue. A null from the script sends nothing and leaves the
        // request waiting.
        Requests.Enqueue((route, msg?.ToString() ?? ""));
        if (Script?.Invoke(route, msg) is { } a)
        {
            answer(a);
        }
    }

    /// <summary>
    /// Counts requests only; one-way messages such as "shoot" are in Notifies.
    /// </summary>
    public int Count(string route) => Requests.Count(r => r.Route == route);
}

/// <summary>The dialog service as the table uses it, recording every call; routines run on a kept node.</summary>
public sealed class FakeDialogs(Func<Behaviour> owner) : IUIController
{
    /// <summary>
    /// Entries have the form Alert(text) or Toast(text), without the centring flag or duration, and
    /// tests compare them as whole strings.
    /// </summary>
    public readonly List<string> Log = new();
    public float afkTime { get; set; }
    public void Alert(string text, bool center) => Log.Add("Alert(" + text + ")");
    public void ShowConfirm(string type, string msg) => Log.Add("Confirm(" + type + "," + msg + ")");
    public void ShowToast(string txt, float time) => Log.Add("Toast(" + txt + ")");
    public void JackpotSlot(string s) { }
    public void StartRoutine(IEnumerator routine) => owner().StartRoutine(routine);
}

/// <summary>
/// An empty behaviour that lends its node to dialog routines, which need an owner that outlives a
/// scene change.
/// </summary>
sealed class Keeper : Behaviour
{
}

/// <summary>
/// The table scene headless on a manual clock, its protocol client on the loopback transport to a scripted
/// table server. The snapshot has 60 normal fish and 2 special ones and seats "me" at the given seat.
/// </summary>
public sealed class TableRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Transporter Transporter = new() { FakeLag = false };
    public readonly ScriptedTable Server = new();
    public readonly TableLink Link = new();
    public readonly FakeDialogs Dialogs;
    /// <summary>
    /// The "state" answer is built from this world, so players registered before Open appear in the
    /// snapshot the scene enters with.
    /// </summary>
    public readonly GameVazEd ServerWorld = new(5000, 11);
    public readonly List<(string Scene, float Delay)> Loads = new();
    readonly Keeper keeper;
    /// <summary>
    /// Starts equal to the port the constructor puts in CPlayer, so by default the "bestServer"
    /// answer names the same port.
    /// </summary>
    public int Best = 8887;
    /// <summary>
    /// Subtracted from the current time in the "ping" answer: 5000 makes the server's clock look 5
    /// s behind.
    /// </summary>
    public long PingOffsetMs;
    /// <summary>
    /// A null result here falls back to the default answer with cash 4321.
    /// </summary>
    public Func<JSONNode?>? QuitAnswer;
    /// <summary>
    /// Unlike QuitAnswer, a null result here is passed on, so the "state" request stays unanswered.
    /// </summary>
    public Func<JSONNode?>? StateAnswer;

    public TableRig(int ownSeat = 0, CPlayer.RoomType room = CPlayer.RoomType.Freedom, long cash = 100_000)
    {
        // Must come first, since it would wipe the CPlayer values set below.
        Reset();
        CPlayer.userName = "me";
        CPlayer.id = 7;
        CPlayer.password = "secret";
        CPlayer.roomType = room;
        CPlayer.posIndex = ownSeat;
        CPlayer.port = 8887;
        CPlayer.balance = cash;
        ServerWorld.startInit(1);
        ServerWorld.RegisterPlayer(new Player { Id = 7, PlayerId = "me", Nickname = "Tôi", PosIndex = ownSeat, Cash = cash, Level = 1 });
        Transporter.SetServer(Server);
        Server.Script = Answer;
        var kept = new Node("Keeper");
        Host.Add(kept);
        Host.Context.Scenes.KeepAcrossLoads(kept);
        keeper = kept.AddBehaviour<Keeper>();
        Dialogs = new FakeDialogs(() => keeper);
        // Set before NewClient is called, because a client takes its screens from the link when it
        // is built.
        Link.Screens = new ClientScreens { UI = Dialogs };
        Link.TableIndex = 1;
        Link.Client = NewClient();
        // Address and port are ignored: a reconnect gets a new client on the same loopback server.
        Link.Connect = (_, _, _) => NewClient();
        // Loads the table asks for are only noted, so leaving does not really change the scene.
        Link.LoadScene = (s, d) => Loads.Add((s, d));
        Link.ConnectTimeoutS = 10f;
        Host.Context.Scenes.Registry.Register(VazEdScene.Name, new VazEdScene(Link).Build, builtIn: true);
    }

    public VavIdUdediv NewClient() => new(new LoopbackNetworkClient(Transporter), screens: Link.Screens);

    public static void Reset()
    {
        CPlayer.RestoreDefaults();
        Config.ResetToDefaults();
        TimeUtil.Reset();
        BroadcastReceiver.Reset();
        WorldLiteNet.instance = null;
        GamePlayController.instance = null;
    }

    /// <summary>A route the server never answers.</summary>
    public volatile string? Silent;

    /// <summary>Answers for further routes (items, jackpot, invite); null leaves the route to the defaults.</summary>
    public Func<string, JSONNode?, JSONNode?>? Extra;

    /// <summary>
    /// Order of precedence: a Silent route gets nothing, then Extra may answer, then the defaults
    /// apply. Null at the end means no reply, which is how unknown routes behave.
    /// </summary>
    JSONNode? Answer(string route, JSONNode? msg)
    {
        if (route == Silent)
        {
            return null;
        }

        if (Extra?.Invoke(route, msg) is { } extra)
        {
            return extra;
        }

        switch (route)
        {
            case "bestServer": return Obj("best", Best);
            case "ping": return Obj("time", TimeUtil.TimeStamp - PingOffsetMs);
            case "play": return Obj("ok", true);
            case "state":
                if (StateAnswer != null) return StateAnswer();
                var snapshot = (JSONClass)ServerWorld.ToJson();
                snapshot["id"] = new JSONData(ServerWorld.Id);
                return snapshot;
            case "quit": return QuitAnswer?.Invoke() ?? Obj("ok", true, "cash", 4321L);
            case "useBombItem": return Obj("ok", false);
            case "soloInvite": return Obj("ok", true);
            default: return null;
        }
    }

    /// <summary>
    /// Takes keys and values in turn, as in Obj("ok", true, "cash", 4321L). An odd count runs past
    /// the array, and a null or a type not listed throws.
    /// </summary>
    public static JSONClass Obj(params object[] kv)
    {
        var o = new JSONClass();
        for (int i = 0; i < kv.Length; i += 2)
        {
            string k = (string)kv[i];
            o[k] = kv[i + 1] switch
            {
                bool b => new JSONData(b),
                int n => new JSONData(n),
                long l => new JSONData(l),
                string s => new JSONData(s),
                JSONNode n => n,
                _ => throw new ArgumentException("no JSON for " + kv[i + 1]),
            };
        }

        return o;
    }

    /// <summary>
    /// Both shortcuts are usable only while the scene is up; the instances are null before Open and
    /// after Reset.
    /// </summary>
    public WorldLiteNet Table => WorldLiteNet.instance!;
    public GamePlayController Hud => GamePlayController.instance!;

    /// <summary>Opens the table scene and steps until the condition holds (real time passes for the loopback threads).</summary>
    public void Open() => Host.LoadScene(VazEdScene.Name);

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame. It gives up
    /// when the stepped game time passes maxSeconds or after 10 s of real time, whichever is first.
    /// The 1 ms sleep lets the loopback threads deliver between frames.
    /// </summary>
    public bool Until(Func<bool> condition, float maxSeconds = 20f)
    {
        long deadline = Environment.TickCount64 + 10_000;
        float stepped = 0;
        while (!condition())
        {
            if (stepped > maxSeconds || Environment.TickCount64 > deadline)
            {
                return false;
            }

            Host.Step();
            stepped += Host.FrameSeconds;
            Thread.Sleep(1);
        }

        return true;
    }

    public bool Seated() => Until(() => WorldLiteNet.instance?.Stage == "playing");

    public void Dispose()
    {
        // The client closes before its server, and the static state is cleared last, once neither
        // is in use.
        Link.Client?.Dispose();
        Server.Dispose();
        Reset();
    }
}
