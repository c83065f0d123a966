/*
 * Builds a whole client around the table rig, so that a dice test drives the shell with no real
 * network. The constructor clears the shared statics, creates the shell and joins a client to the
 * rig's loopback transport; a test then sets Answer, calls Start and moves the frames on with Step
 * or Until. Since the game keeps state in statics, Dispose clears them again for the next rig.
 */
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Device;
using FishTable.Engine.Storage;
using FishTable.Game.Dice;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Net.Loopback;
using FishTable.Rules;
using FishTable.Table.Tests;

namespace FishTable.Tests;

/// <summary>
/// The shell layer (and so the dice button, panel and controller) on the table rig's headless host, its
/// dice requests going over the loopback transport to the rig's scripted server. Toasts are recorded.
/// </summary>
internal sealed class DiceRig : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "fishtable-dice-" + Guid.NewGuid().ToString("N"));
    public readonly TableRig Table = new();
    public readonly UIController Ui;
    public readonly VavIdUdediv Client;
    public readonly ManualClock Clock = new(1_800_000_000_000);
    public readonly List<string> Toasts = new();

    public DiceRig(bool withClient = true)
    {
        // Has to come before ShellLayer.Create: GM.instance is nulled here and is needed again
        // below, when the client is hung on it.
        ResetStatics();
        TimeUtil.Clock = Clock;
        Directory.CreateDirectory(Dir);
        Ui = ShellLayer.Create(Table.Host.Context, new ShellSetup
        {
            Preferences = new Preferences(Path.Combine(Dir, "prefs.json")),
            Device = new FakeDevice(),
            SceneLoader = new InMemorySceneLoader(Table.Host.Context),
            DataFolder = Dir,
        });
        Client = new VavIdUdediv(new LoopbackNetworkClient(Table.Transporter), screens: ClientScreens.Shared);
        if (withClient) GM.instance!.vavidUdediv = Client;
        var table = Table.Server.Script;
        // Answer is read at each request, so a test may set it late or swap it; a null from it
        // falls through to the table's own script.
        Table.Server.Script = (route, msg) => Answer?.Invoke(route, msg) ?? table?.Invoke(route, msg);
        Step();
    }

    /// <summary>The scripted server's dice answers (null: no answer).</summary>
    public Func<string, JSONNode?, JSONNode?>? Answer;

    public TaiXiuController C => TaiXiuController.instance!;

    /// <summary>Switches the controller on, as the lobby does on start.</summary>
    public TaiXiuController Start()
    {
        Ui.ActiveTaiXiuScript(true);
        Step();
        return C;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Client.Update();
            Table.Host.Step();
            // A toast still showing from the frame before is recorded once, so the same text twice
            // in a row counts as one.
            if (Ui.toastText is { } t && Ui.toastPanel!.ActiveSelf && (Toasts.Count == 0 || Toasts[^1] != t.Text)) Toasts.Add(t.Text);
        }
    }

    /// <summary>Steps until the condition holds (the loopback server answers on its own thread).</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        // One last look, as the final step may have brought the answer.
        return condition();
    }

    public int Count(string route) => Table.Server.Count(route);

    public static void ResetStatics()
    {
        GM.instance = null;
        UIController.instance = null;
        TaiXiuController.instance = null;
        ImageLoader.instance = null;
        SoundManager.instance = null;
        ClientScreens.Shared.GM = null;
        ClientScreens.Shared.UI = null;
        ClientScreens.Shared.TaiXiu = null;
        CPlayer.RestoreDefaults();
        LobbyConfig.ActiveTaiXiu = true;
        BroadcastReceiver.Reset();
        Config.ResetToDefaults();
    }

    /// <summary>
    /// RemainTime is in seconds but TotalTime in milliseconds: 20 and 20,000 are the same span. The
    /// extra pairs are set last, so they can replace the basic keys.
    /// </summary>
    public static JSONClass State(int state, long session, int remain, long totalMs, params (string Key, JSONNode Value)[] more)
    {
        var a = new JSONClass
        {
            ["GameState"] = state,
            ["GameSession"] = session,
            ["RemainTime"] = remain,
            ["TotalTime"] = totalMs,
        };
        foreach (var (k, v) in more) a[k] = v;
        return a;
    }

    public static JSONArray Ints(params int[] v)
    {
        var a = new JSONArray();
        foreach (int x in v) a.Add(x);
        return a;
    }

    public void Dispose()
    {
        Client.Dispose();
        Table.Dispose();
        ResetStatics();
        TimeUtil.Reset();
        // A file still held open must not fail a test that has passed, so the folder may stay
        // behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
