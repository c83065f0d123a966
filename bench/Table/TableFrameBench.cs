/*
 * Plays a recorded stream of table pushes into the real table scene and times its frames against a
 * bare loop drawing the same picture. Each of the two load levels resets the static game state,
 * records its feed, seats a client over the loopback transport, warms up, and then alternates
 * table and bare blocks. A manual clock moves 16 ms per step, so pushes fall due by frame count
 * and not by real time. The drawing passes through a recorder, which supplies the bare loop with
 * its frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FishTable.AppState;
using FishTable.AssetTool;
using FishTable.Bench.Engine;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Platform;
using FishTable.Engine.Raylib;
using FishTable.Engine.Scenes;
using FishTable.Game.Table;
using FishTable.Net.Client;
using FishTable.Net.Loopback;
using FishTable.Rules;

namespace FishTable.Bench.Table;

/// <summary>
/// Frame time of the real table scene in a real window: 60 + 2 fish, the own gun held down and three other
/// seats at rapid-fire pace, about 10 kills a second with their cash records and the revivals, the pushes
/// recorded ahead and replayed decoded. Measured against a bare Raylib loop drawing the quads and texts of a
/// frame the scene drew (same textures and places), in one run, in alternating blocks; also the bytes the scene allocates per frame once
/// warm. The second run kills six times as often and fires four times as fast, so the pools of nets, coins and
/// amounts run out.
///
///   dotnet run -c Release --project bench -- table [--frames 600] [--blocks 4] [--no-pushes] [--no-gun] [--alloc-types]
///
/// --no-pushes and --no-gun leave the replay or the held gun out; --alloc-types prints the types the
/// runtime's allocation sampling saw over 4,000 frames.
/// </summary>
public static class TableFrameBench
{
    public static int Run(string[] args)
    {
        int frames = 600, blocks = 4;
        var knobs = new Knobs(args.Contains("--no-pushes"), args.Contains("--no-gun"), args.Contains("--alloc-types"));
        // Advances by one and not by two, because switches without a value may stand between the
        // pairs.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames);
            else if (args[i] == "--blocks") int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out blocks);
        }
        // A value that fails to parse arrives here as 0 and becomes 30 frames; the block count
        // likewise becomes 1.
        frames = Math.Clamp(frames, 30, 100_000);
        blocks = Math.Clamp(blocks, 1, 50);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return WindowBench.RerunUnderXvfb("table", args);

        string dir = Path.Combine(Path.GetTempPath(), "fishtable-bench-assets");
        AssetBuilder.EnsureBuilt(dir);
        byte[] sceneBundle = File.ReadAllBytes(Path.Combine(dir, AssetBuilder.Platform, VazEdScene.Bundle));
        using var platform = new RaylibPlatform(new WindowOptions { VSync = false, TargetFps = 0, FixedStepMs = 16, Title = "table bench" });
        if (!platform.Fonts.TryLoadUiFont(out var font, out string error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        using var bare = new BareTableLoop(platform.RaylibGraphics);
        bool allMet = true;
        // Restored before the fire rate is read, so that both paces derive from the default. The
        // factors 1.5 and 6 make the second run fire four times as fast.
        Config.ResetToDefaults();
        float pace = Config.FIRE_RATE;
        foreach (var (name, rate, kills) in new[] { ("rapid fire, 10 kills/s", 1.5f * pace, 10), ("pools exhausted, 60 kills/s", 6f * pace, 60) })
            allMet &= RunOne(name, rate, kills, frames, blocks, platform, font, sceneBundle, bare, knobs);
        return allMet ? 0 : 1;
    }

    private static bool RunOne(string name, float fireRate, int killsPerSecond, int frames, int blocks, RaylibPlatform platform, FontHandle font, byte[] sceneBundle, BareTableLoop bare, Knobs knobs)
    {
        // These are statics that outlive a run. Without the reset the second load would start with
        // the first one's player and controllers, and the wait for the "playing" stage could end
        // on the old client.
        Config.ResetToDefaults();
        CPlayer.RestoreDefaults();
        BroadcastReceiver.Reset();
        WorldLiteNet.instance = null;
        GamePlayController.instance = null;
        var clock = new ManualClock(TablePushFeed.StartMs);
        TimeUtil.Clock = clock;
        // For 600 frames and 4 blocks this is 600 + 2400 + 600 = 3600 frames, so 57.6 s of table
        // time, and 62.6 s are recorded with the 5 s added.
        int replayFrames = frames / 2 * 2 + frames * blocks + 600;
        var feed = TablePushFeed.Record(clock, replayFrames * 0.016 + 5, fireRate, killsPerSecond);

        CPlayer.userName = "me";
        CPlayer.id = 7;
        CPlayer.password = "secret";
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        CPlayer.posIndex = 0;
        CPlayer.port = 8887;
        CPlayer.balance = 50_000_000;
        var transporter = new Transporter { FakeLag = false };
        using var server = new BenchTableServer(() => feed.Snapshot, 8887);
        transporter.SetServer(server);
        // The engine sees only the recorder, while the bare loop draws on the platform directly,
        // so both share one window and its textures.
        var recorder = new FrameRecorder(platform);
        var context = new EngineContext(recorder, new EngineOptions { ClearColor = Color.FromBytes(4, 18, 40) }) { UiFont = font };
        if (!AssetBundle.TryOpen(VazEdScene.Bundle, sceneBundle, out var bundle, out string bundleError)) throw new InvalidDataException(bundleError);
        context.Bundles.Add(bundle);
        // The dialogs start their routines on this node's behaviour, so it has to survive the
        // scene load below.
        var keeper = new Node("Keeper");
        context.Scenes.Active.Add(keeper);
        context.Scenes.KeepAcrossLoads(keeper);
        var routines = keeper.AddBehaviour<RoutineOwner>();
        var link = new TableLink
        {
            Screens = new ClientScreens { UI = new QuietDialogs(routines) },
            TableIndex = 1,
            LoadScene = (_, _) => { },
            ConnectTimeoutS = 10f,
        };
        // Used for the first client and again whenever the link connects, so a reconnect gets the
        // same transport and screens.
        VavIdUdediv NewClient() => new(new LoopbackNetworkClient(transporter), screens: link.Screens);
        link.Client = NewClient();
        link.Connect = (_, _, _) => NewClient();
        context.Scenes.Registry.Register(VazEdScene.Name, new VazEdScene(link).Build, builtIn: true);
        context.Scenes.LoadScene(VazEdScene.Name);

        // Seat the client; the clock stands still until the snapshot is in.
        long deadline = Environment.TickCount64 + 20_000;
        // The deadline uses real time because the manual clock is not advanced in this loop and
        // would never reach it. A missing instance counts as not yet seated.
        while (WorldLiteNet.instance?.Stage != "playing")
        {
            if (Environment.TickCount64 > deadline)
            {
                Console.Error.WriteLine("table bench: the table did not seat the client (stage " + WorldLiteNet.instance?.Stage + ")");
                return false;
            }
            context.RunFrame(0.016f);
            platform.FrameDone();
            Thread.Sleep(1);
        }

        // The own gun: the pointer held down over the sea, above the own seat.
        if (!knobs.NoGun) platform.RaylibInput.Script = new HeldPointer(new Vector2(160, 120));
        var client = link.Client!;
        long startMs = clock.NowMs;
        int next = 0;
        // The clock moves first, then the pushes that have come due are handed over, then the
        // frame runs and sees both. A push at 40 ms waits through the steps at 16 and 32 and goes
        // out in the one at 48. Only the head of the list is checked, so the feed has to be
        // ordered by time. The returned present ticks match what the bare loop returns, which
        // keeps the two samples comparable.
        long Step()
        {
            clock.Advance(16);
            long at = clock.NowMs - startMs;
            while (!knobs.NoPushes && next < feed.Pushes.Count && feed.Pushes[next].AtMs <= at)
            {
                var p = feed.Pushes[next++];
                client.OnPush(p.Route, p.Msg);
            }
            context.RunFrame(0.016f);
            platform.FrameDone();
            return platform.RaylibGraphics.LastPresentTicks;
        }

        // Records a single step outside the measured blocks, as the copying would otherwise count
        // as the scene's own time and bytes. The step still advances the clock and the pushes.
        void TakeFrame()
        {
            recorder.Recording = true;
            Step();
            recorder.Recording = false;
            bare.Take(recorder);
        }

        // Warm-up with the sample dropped, so that first-use work and pool filling do not enter
        // the medians.
        WindowBench.Measure(frames / 2, Step);
        if (knobs.AllocTypes)
        {
            using var ticks = new AllocTicks();
            Thread.Sleep(200);
            // Counting begins only after the pause, so samples that arrive while the listener
            // starts up are ignored.
            ticks.On = true;
            for (int i = 0; i < 4000; i++) Step();
            ticks.On = false;
            foreach (var kv in ticks.Types.OrderByDescending(k => k.Value)) Console.WriteLine("ALLOC " + kv.Value + " " + kv.Key);
        }
        // The bare loop needs a frame before its own warm-up, or it would draw an empty window.
        TakeFrame();
        WindowBench.Measure(frames / 2, bare.Frame);
        var bareRuns = new List<WindowBench.Sample>();
        var tableRuns = new List<WindowBench.Sample>();
        var draws = new List<int>();
        for (int b = 0; b < blocks; b++)
        {
            tableRuns.Add(WindowBench.Measure(frames, Step));
            // Taken afresh after each table block, so the bare block that follows draws the scene
            // as it stood at that point, with its current number of quads.
            TakeFrame();
            draws.Add(bare.Quads);
            bareRuns.Add(WindowBench.Measure(frames, bare.Frame));
        }
        var world = client.vavidUdediv;
        Console.WriteLine($"table frame bench ({name}): bots at {fireRate:0.#} shots/s, {feed.Shots / feed.Seconds:0.0} shots/s and {feed.Kills / feed.Seconds:0.0} kills/s pushed ({feed.ExtraKills / feed.Seconds:0.0} beside the bots'); "
            + $"{world?.allObjects.Count ?? 0} + {world?.allSpecialObjects.Count ?? 0} fish and {world?.activeBullets.Count ?? 0} bullets in the client world at the end; {blocks} blocks of {frames} frames");
        for (int b = 0; b < blocks; b++)
            Console.WriteLine($"  block {b + 1}: table {tableRuns[b].WallMs:0.000} ms wall, {tableRuns[b].ThreadCpuMs:0.000} ms main-thread CPU, {draws[b]} quads; bare {bareRuns[b].WallMs:0.000} ms wall, {bareRuns[b].ThreadCpuMs:0.000} ms main-thread CPU");
        var tm = WindowBench.Median(tableRuns);
        var bm = WindowBench.Median(bareRuns);
        Console.WriteLine($"  medians per frame: table {tm.WallMs:0.000} ms wall, {tm.ThreadCpuMs:0.000} ms main-thread CPU, {tm.CpuMs:0.000} ms process CPU, {tm.SubmitMs:0.000} ms before present; "
            + $"bare {bm.WallMs:0.000} ms wall, {bm.ThreadCpuMs:0.000} ms main-thread CPU, {bm.CpuMs:0.000} ms process CPU, {bm.SubmitMs:0.000} ms before present");
        // Only this aim and the one on allocated bytes decide the result. The two between them are
        // reported, but their outcome is dropped.
        bool met = Aim.AtMost($"{name}: table/bare frame CPU (main thread)", tm.ThreadCpuMs / bm.ThreadCpuMs, 1.5);
        Aim.AtMost($"{name}: table/bare frame CPU (whole process, the software renderer included)", tm.CpuMs / bm.CpuMs, 1.5);
        Aim.AtMost($"{name}: table/bare time before the present", tm.SubmitMs / bm.SubmitMs, 1.5);
        met &= Aim.AtMost($"{name}: bytes allocated per frame once warm (main thread, pushes pre-decoded)", tm.AllocBytes, 0, "0");
        // The platform and the time source are shared with the next run, so the held pointer and
        // the manual clock must be taken off them.
        platform.RaylibInput.Script = null;
        link.Client?.Dispose();
        TimeUtil.Reset();
        return met;
    }

    /// <summary>Parts to leave out when looking for where the time or the bytes go.</summary>
    private readonly record struct Knobs(bool NoPushes, bool NoGun, bool AllocTypes);

    private sealed class RoutineOwner : Behaviour
    {
    }

    /// <summary>
    /// Messages are swallowed, but routines still run on the owner, since code that starts one may
    /// depend on it advancing.
    /// </summary>
    private sealed class QuietDialogs(Behaviour owner) : IUIController
    {
        public float afkTime { get; set; }
        public void Alert(string text, bool center) { }
        public void ShowConfirm(string type, string msg) { }
        public void ShowToast(string txt, float time) { }
        public void JackpotSlot(string s) { }
        public void StartRoutine(IEnumerator routine) => owner.StartRoutine(routine);
    }

    /// <summary>The pointer held down at one canvas place, every frame.</summary>
    private sealed class HeldPointer(Vector2 at) : IPointerScript
    {
        private bool _down;

        public bool Apply(InputFrame frame, Letterbox box)
        {
            frame.PointerPosition = at;
            // Pressed is true on the first frame only and held on each one, as with a real button:
            // a press repeated every frame would read as a series of clicks.
            frame.PointerPressed = !_down;
            frame.PointerHeld = true;
            frame.HasFocus = true;
            _down = true;
            return true;
        }
    }
}
