/*
 * Takes the command line to an exit code. Main prepares the data folder and the bundles, then sets
 * up the signal handler, the local server and the window in that order, and hands the loop to
 * RaylibHost.Run. The callback given to Run picks what the window shows: the gate check, the
 * game's own start, or the demo shell with an optional table. Leaving Main unwinds in reverse: the
 * window is disposed first, then the server stops and saves cash, and the signal handler goes
 * last.
 */
using System.Numerics;
using FishTable.App;
using FishTable.AppState;
using FishTable.AssetTool;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Device;
using FishTable.Engine.Raylib;
using FishTable.Engine.Storage;
using FishTable.Engine.Web;
using FishTable.Launcher.Demo;
using FishTable.LocalServer;

namespace FishTable.Launcher;

/// <summary>
/// The game's program. Builds the bundles on first start (or when the art changed), starts the local game
/// server on loopback, opens the window and runs the dialog layer's demo until the game's own screens take over.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 64 for a bad command line, 73 when the assets cannot be written, 69 when no window
    /// opens, 70 when the first scene times out and 74 for a failed screenshot; otherwise 0 or the
    /// loop's own code.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = LauncherOptions.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("FishTable: " + error);
            Console.Error.WriteLine(LauncherOptions.Usage);
            return 64;
        }
        // Answered before the folders, the bundles and the server, so asking for help starts none
        // of them.
        if (options.Help)
        {
            Console.WriteLine(LauncherOptions.Usage);
            return 0;
        }

        // The data folder holds the accounts and the credentials: made open to the user alone.
        AccountStore.CreateUserOnlyFolder(options.DataFolder());
        string assets = options.AssetsFolder();
        try
        {
            AssetBuilder.EnsureBuilt(assets, Console.WriteLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors become exit code 73; another kind of exception leaves
            // Main unhandled.
            Console.Error.WriteLine("FishTable: cannot write the game's pictures and sounds to " + assets + ": " + e.Message);
            return 73;
        }

        string data = options.DataFolder();
        // A null result is allowed: the engine then gets no Resources and the run goes on.
        string? resources = BuiltinResourceFolder.Ensure(BuiltinResourceFolder.BesideProgram, Path.Combine(data, "Resources"), Console.WriteLine);

        // SIGTERM and SIGINT close the window like its close button: the loop ends, and the local server's
        // stop below saves every seated player's cash before the process exits.
        RaylibPlatform? open = null;
        // Installed before the server starts, so a signal during that start is noticed too. At
        // that time open is still null and the handler can only print; the checks of Requested
        // further down do the rest.
        using var signals = new ShutdownSignals(() =>
        {
            Console.Error.WriteLine("FishTable: stopping");
            if (Volatile.Read(ref open) is { } p) p.StopRequested = true;
        });
        // Blocks until the server is up or has failed. Server is null when the options ask for
        // none or the start failed, so code below must accept null.
        using var localServer = LocalServerHost.Start(options, data);
        // A signal during the server's start ends here without opening a window; the return still
        // disposes the server.
        if (signals.Requested) return 0;

        RaylibPlatform platform;
        try
        {
            platform = new RaylibPlatform(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                VSync = options.VSync,
                TargetFps = options.VSync ? 60 : 0,
                FontPath = options.Font,
                FixedStepMs = options.FixedStepMs,
                Log = Console.Error.WriteLine,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine("FishTable: " + e.Message);
            return 69;
        }

        // Publish first, then check: a signal that came while open was null is caught by the check
        // on the next line, and a later one finds the platform through open. Swapping the two
        // lines would leave a gap in which a signal is lost.
        Volatile.Write(ref open, platform);
        if (signals.Requested) platform.StopRequested = true;
        using (platform)
        {
            var prefs = new Preferences(Path.Combine(data, "prefs.json")) { OnWriteError = Console.Error.WriteLine };
            var layout = DemoPlaces();
            // One loop object is shared by the scripted pointer, the start-up helpers and the
            // checks after Run, so they count the same frames.
            var loop = new WindowLoop { Frames = options.Frames, ScreenshotPath = options.Screenshot, ScreenshotFrame = options.ShotAt };
            if (options.Script.Count > 0)
            {
                var steps = options.Script.Select(s => ScriptStep.TryParse(s, out var st) ? st : default);
                // An unknown key answers null, not a zero point: the pointer then stays where it
                // was, but the step's press or release still happens.
                platform.RaylibInput.Script = new ScriptedPointer(steps, key => layout.TryGetValue(key, out var p) ? p : null, () => loop.Frame);
            }
            int code = RaylibHost.Run(platform, new EngineOptions
            {
                ClearColor = Color.FromBytes(4, 18, 40),
                Resources = resources == null ? null : new FishTable.Engine.Resources.BuiltinResources(resources),
            }, loop, context =>
            {
                if (options.Gate != null)
                {
                    // The gate check wins over the other modes; nothing further in this callback
                    // runs.
                    GateCheck.Open(context, options.Gate, data, loop);
                    return;
                }
                // `--table` sits a guest at a table straight away, over the shell the demo path starts.
                if (!options.Demo && options.Table == 0)
                {
                    // The address from the command line travels with its game port as one pair, or
                    // as null when none was given. The local server is passed in both cases.
                    GameStart.Open(context, prefs, new HttpWebClient(context.MainThread), data, localServer.Server, loop,
                        options.Server == null ? null : (options.Server, options.GamePort));
                    // Armed on this path alone, so the slot option does nothing together with the
                    // demo or a table.
                    if (options.Slot) SlotStart.Arm(context, loop);
                    return;
                }
                // A fixed run (screenshots, checks) counts its frames from the moment the first scene is open.
                if (options.Frames > 0)
                {
                    // Ready is polled by scene name, so it must match the scene loaded at the end
                    // of this callback.
                    loop.Ready = () => context.Scenes.Active.Name == ShellDemo.Home;
                    loop.BecameReady = () => Console.WriteLine("FishTable: ready");
                }
                var web = new HttpWebClient(context.MainThread);
                var loader = new BundleLoader(web, new BundleCache(Path.Combine(data, "bundles")), context.Bundles);
                context.Scenes.Registry.Register(BootScene.Name, new BootScene(loader, Path.GetFullPath(assets)).Build, builtIn: true);
                context.Scenes.Registry.Register(DemoScene.Name, new DemoScene(prefs).Build);
                // Must precede LoadScene, because the demo registers itself with the context in
                // here.
                StartShell(context, prefs, web, data, localServer.Server?.BaseAddress);
                context.Scenes.LoadScene(ShellDemo.Home);
                TableStart.Arm(context, localServer.Server, options, () => loop.Frame);
            }, message => Console.Error.WriteLine("FishTable: " + message));
            // Checked before the screenshot, so a run that never got going reports 70 and not a
            // picture error.
            if (loop.TimedOut)
            {
                Console.Error.WriteLine("FishTable: the first scene did not open; see the log above");
                return 70;
            }
            if (options.Screenshot != null)
            {
                if (platform.RaylibGraphics.LastScreenshotError is { } shotError) { Console.Error.WriteLine("FishTable: " + shotError); return 74; }
                Console.WriteLine("FishTable: saved " + options.Screenshot);
            }
            return code;
        }
    }

    /// <summary>The dialog layer above every scene, and its demo as the first scene.</summary>
    private static void StartShell(EngineContext context, Preferences prefs, HttpWebClient web, string data, Uri? server)
    {
        // Built before the layer, since the allowed picture hosts are taken from its avatar
        // address. Without a local server it gets a null address.
        var demo = new ShellDemo(prefs, server?.ToString());
        var device = new DesktopDevice(data, CPlayer.VERSION_CODE, "1.0", number => Console.WriteLine("FishTable: hotline " + number), context.Quit);
        var ui = ShellLayer.Create(context, new ShellSetup
        {
            Preferences = prefs,
            Device = device,
            SceneLoader = new InMemorySceneLoader(context),
            Web = web,
            DataFolder = data,
            PictureHosts = ShellDemo.HostsOf(demo.AvatarAddress()),
        });
        ShellDemo.Hook(ui);
        demo.Register(context);
    }

    /// <summary>The demos' and the login scenes' layout places by key, on the canvas (for the scripted pointer).</summary>
    private static Dictionary<string, Vector2> DemoPlaces()
    {
        // Filled through the indexer, so a key found in two lists does not throw: the later list
        // wins, for example DicePanel over DemoLayout.
        var places = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        foreach (var p in DemoLayout.Places) places[p.Key] = new Vector2(p.X, p.Y);
        foreach (var p in ShellDemoLayout.Places()) places[p.Key] = new Vector2(p.X, p.Y);
        foreach (var (key, at) in LoginScenes.Places) places[key] = at;
        foreach (var (key, at) in FishTable.Game.Table.TablePlaces.All) places[key] = at;
        foreach (var (key, at) in FishTable.Game.SlotMachine.SlotScene.Places) places[key] = at;
        foreach (var (key, at) in AccountPanels.Places) places[key] = at;
        foreach (var (key, at) in Game.Dice.DicePanel.Places) places[key] = at;
        foreach (var (key, at) in MoneyPanels.Places.Concat(MoneyShortcuts.Places)) places[key] = at;
        return places;
    }
}
