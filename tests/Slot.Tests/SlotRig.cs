/*
 * Runs the slot scene under test without a real server or art. SlotRig builds a shell, resets the
 * static game state, opens the scene on a scripted transport and then drives game time frame by
 * frame. A request goes to the Answer function first: a non-null answer waits for the next poll,
 * while a null one parks the callback until Release moves it to the same queue. A test therefore
 * acts on the controller, releases an answer, steps at least one frame and only then reads the
 * outcome. Because that state is static, Dispose has to run before another rig is built.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Game.SlotMachine;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Client;

namespace FishTable.Tests;

/// <summary>
/// A slot server stand-in: every request is recorded; an answer made by <see cref="Answer"/> is delivered on
/// the next poll, and null holds the request until the test releases it (<see cref="Release"/>).
/// </summary>
internal sealed class FakeSlotServer : NetworkClient
{
    /// <summary>
    /// The default returns null, so an unscripted request is held and never answered by itself.
    /// </summary>
    public Func<string, JSONClass, JSONNode?> Answer = (_, _) => null;
    public readonly List<(string Route, JSONClass Msg)> Requests = new();
    public readonly List<(string Route, Action<JSONClass?>? Cb)> Held = new();
    private readonly List<(JSONNode Answer, Action<JSONClass?>? Cb)> _due = new();

    public override bool Connected => true;

    public int CountOf(string route) => Requests.Count(r => r.Route == route);

    public override void Update()
    {
        // The queue is copied and emptied before the callbacks run. A callback that sends a new
        // request adds to the queue, which would break a loop over the live list; this way the new
        // answer waits for the following poll.
        var due = _due.ToArray();
        _due.Clear();
        // An answer that is not a JSON object reaches the callback as an empty object, so a client
        // sees an answer without fields rather than a null.
        foreach (var (answer, cb) in due) cb?.Invoke(answer as JSONClass ?? new JSONClass());
    }

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb)
    {
        var m = msg as JSONClass ?? new JSONClass();
        Requests.Add((route, m));
        var answer = Answer(route, m);
        if (answer != null) _due.Add((answer, cb));
        else Held.Add((route, cb));
    }

    /// <summary>Answers the oldest held request of <paramref name="route"/> (on the next poll).</summary>
    public void Release(string route, JSONNode answer)
    {
        // Requests are held in sending order, so the first match is the oldest. The callback does
        // not run here: the test must step a frame to deliver the answer.
        int i = Held.FindIndex(h => h.Route == route);
        Assert.True(i >= 0, "no held request of " + route);
        _due.Add((answer, Held[i].Cb));
        Held.RemoveAt(i);
    }

    public override void Notify(string route, JSONNode? msg)
    {
    }

    public override void Dispose()
    {
    }

    protected override Action<JSONClass?>? TakeCallback(int msgId) => null;
}

/// <summary>The shell with the slot scene built in (no bundle: plain shapes stand in for its art) on a fake server.</summary>
internal sealed class SlotRig : IDisposable
{
    public readonly ShellHost Shell;
    public readonly FakeSlotServer Server = new();
    public readonly VavIdUdediv Client;
    public readonly Node DiceButton = new("DiceButton");

    public SlotRig(long balance = 1_000_000, int seed = 7, NetworkClient? transport = null)
    {
        Shell = new ShellHost();
        // Receivers and the controller instance are static and would carry over from an earlier
        // test, so they are cleared before the new scene is loaded.
        BroadcastReceiver.Reset();
        SlotController.instance = null;
        CPlayer.balance = balance;
        CPlayer.MONEY = "Gold";
        Client = new VavIdUdediv(transport ?? Server);
        Shell.Gm.vavidUdediv = Client;
        Shell.Host.Context.Scenes.Kept.Add(DiceButton);
        DiceButton.SetActive(false);
        Shell.Ui.btnMiniGameTX = DiceButton;
        LobbyConfig.ActiveTaiXiu = true;
        Server.Answer = (route, _) => route switch
        {
            "SL1" => new JSONClass { ["ok"] = true, ["Jackpot100"] = 250_000, ["Jackpot1000"] = 2_500_000, ["Jackpot10000"] = 25_000_000 },
            "SL4" => new JSONClass { ["ok"] = true, ["free"] = 0, ["blind"] = 0 },
            _ => null,
        };
        // The random source has to be replaced before the scene loads; a fixed seed makes runs
        // repeatable.
        SlotScene.NewRandom = () => new Random(seed);
        SlotScene.Register(Shell.Host.Context.Scenes.Registry, builtIn: true);
        Shell.Host.LoadScene(SlotScene.Name);
        Step();
    }

    public SlotController C => SlotController.instance ?? throw new InvalidOperationException("the slot scene is not open");

    public float Now { get; private set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Shell.Host.Step();
            Now += Shell.Host.FrameSeconds;
        }
    }

    /// <summary>
    /// Rounds up to whole frames, with at least one. The small subtraction absorbs float error:
    /// with frames of 1/60 s, 0.5 s may divide to 30.000001, which would otherwise become 31
    /// frames.
    /// </summary>
    public void Run(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Shell.Host.FrameSeconds - 1e-4)));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds, string what)
    {
        // The frame budget is rounded down, and the condition is tested before each step, so one
        // that already holds costs no game time.
        int frames = (int)(seconds / Shell.Host.FrameSeconds);
        for (int i = 0; i < frames && !condition(); i++) Step();
        Assert.True(condition(), what);
    }

    public void Bet(int index)
    {
        C.ChangeBet(index);
        Step(2);
    }

    public string? Toast => Shell.Ui.toastState != ToastState.Hidden ? Shell.Ui.toastText?.Text : null;

    public Node Find(string path) => Shell.Host.Find(path);

    /// <summary>
    /// Builds a result as the server would send it. With ok false the "ok" key is left out
    /// altogether, not set to false.
    /// </summary>
    public static JSONClass Spin(int[] mainSlots, long winCash, int bigType = 0, (int Index, int Icon)[]? lines = null, long[]? bonus = null, int free = 0, bool ok = true)
    {
        var main = new JSONArray();
        foreach (int i in mainSlots) main.Add(i);
        var wl = new JSONArray();
        foreach (var (index, icon) in lines ?? []) wl.Add(new JSONClass { ["Index"] = index, ["Icon"] = icon });
        var b = new JSONArray();
        foreach (long p in bonus ?? []) b.Add(p);
        var a = new JSONClass();
        if (ok) a["ok"] = true;
        a["TotalFreeSpin"] = free;
        a["BigType"] = bigType;
        a["WinCash"] = winCash;
        a["MainSlots"] = main;
        a["WinLines"] = wl;
        a["Bonus"] = b;
        return a;
    }

    /// <summary>
    /// Fifteen cells, row by row in three rows of five: 3 4 5 6 7, then 4 5 6 7 3, then 5 6 7 3 4.
    /// </summary>
    public static readonly int[] Loss = [3, 4, 5, 6, 7, 4, 5, 6, 7, 3, 5, 6, 7, 3, 4];

    public void Dispose()
    {
        // Puts the shared random source back and clears the statics, so later tests do not inherit
        // the seed or this scene.
        SlotScene.NewRandom = () => Random.Shared;
        SlotController.instance = null;
        LobbyConfig.ActiveTaiXiu = false;
        BroadcastReceiver.Reset();
        Shell.Dispose();
    }
}
