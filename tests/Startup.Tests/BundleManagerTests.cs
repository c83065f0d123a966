/*
 * Loads scenes through AssetBundleManager against a local server and counts what was really
 * requested. Each test first fetches the manifest with Init, then starts loads and pumps the host
 * until the callbacks report an end. The server can be told to fail, alter or slow down a bundle,
 * which exposes retries, shared downloads and loads that overtake each other. Callbacks, request
 * counts, the active scene and the manager's download table are compared together, since a load
 * can finish its download without opening a scene. The second class covers the static Instance on
 * a headless host.
 */
using FishTable.App;
using FishTable.Engine.Bundles;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.LocalServer;

namespace FishTable.Tests;

/// <summary>The bundle manager's scene loads against the local game server's bundles.</summary>
public sealed class BundleManagerTests : IAsyncLifetime
{
    private readonly GateRig rig = new();
    private AssetBundleManager manager = null!;

    /// <summary>
    /// The rig has to be up first, because the manager takes its address, web client and bundle
    /// store from it. The manager joins the host last, when its fields are set.
    /// </summary>
    public async Task InitializeAsync()
    {
        await rig.InitializeAsync();
        var node = new Node("AssetBundleManager");
        manager = node.AddBehaviour(new AssetBundleManager
        {
            baseAssetUrl = rig.Settings.BundleBaseUrl,
            Loader = new BundleLoader(rig.Web, new BundleCache(rig.Temp.Sub("manager-cache")), rig.Context.Bundles),
        });
        rig.Host.Add(node);
    }

    public Task DisposeAsync() => rig.DisposeAsync();

    /// <summary>
    /// Null means that Init has not reported yet and an empty string means success, so the wait
    /// tests for null and the result is compared with "".
    /// </summary>
    private void InitManifest()
    {
        string? error = null;
        manager.Init(e => error = e);
        Assert.True(rig.Pump(() => error != null));
        Assert.Equal("", error);
    }

    /// <summary>One scene load's callbacks, in order.</summary>
    private sealed class Calls
    {
        public readonly List<float> Progress = [];
        public int Finished;
        public readonly List<string> Failed = [];

        /// <summary>
        /// Collects the callbacks without judging them, so a test can also prove that a load
        /// reported nothing at all.
        /// </summary>
        public void Load(AssetBundleManager m, string bundle, string scene) =>
            m.LoadLevelAsync(bundle, scene, Progress.Add, null, () => Finished++, Failed.Add);

        public bool Ended => Finished > 0 || Failed.Count > 0;
    }

    /// <summary>
    /// Returns once the load has finished or failed; the caller must check which. It is not fit for
    /// a load that is dropped silently, as the wait would then fail the test.
    /// </summary>
    private Calls LoadAndWait(string bundle, string scene)
    {
        var calls = new Calls();
        calls.Load(manager, bundle, scene);
        Assert.True(rig.Pump(() => calls.Ended), "the load of " + scene + " did not end");
        return calls;
    }

    [Fact]
    public void Lobby_table_lobby_opens_the_second_lobby_from_the_loaded_bundle_with_progress_1_at_once()
    {
        InitManifest();
        Assert.Equal(1, LoadAndWait("scene_lobby", "Lobby").Finished);
        Assert.Equal(1, LoadAndWait("scene_vazed", "VazEd").Finished);
        Assert.Equal("VazEd", rig.ActiveScene);

        var again = new Calls();
        again.Load(manager, "scene_lobby", "Lobby");
        // The bundle is already in memory, so progress is reported inside the call itself, not by
        // a later frame.
        Assert.Equal([1f], again.Progress); // before a single frame has run
        Assert.True(rig.Pump(() => again.Ended));
        Assert.Equal((1, "Lobby"), (again.Finished, rig.ActiveScene));
        // Two loads of the lobby but one request: the second was served from the loaded bundle.
        Assert.Equal(1, rig.Controls.Requests(rig.BundlePath("scene_lobby")));
        Assert.Same(manager.GetLoadedAssetBundle("scene_lobby"), rig.Context.Bundles.Get("scene_lobby"));
    }

    [Fact]
    public void Two_loads_of_one_bundle_share_one_download_and_both_see_its_progress()
    {
        InitManifest();
        int size = BuiltBundles.Bytes("scene_lobby").Length;
        // Slows the download so that the second load joins while the first is still under way; at
        // full speed it might see no value between 0 and 1.
        rig.Controls.SetTrickle("scene_lobby", new Trickle(size / 3, size / 6, 30));
        var first = new List<float>();
        var second = new List<float>();
        AssetBundle? a = null, b = null;
        bool aDone = false, bDone = false;
        // Both routines are started before the host is pumped, so neither has a finished bundle to
        // fall back on.
        rig.Context.Routines.Start(null, manager.LoadAssetBundle("scene_lobby", false, first.Add, x => { a = x; aDone = true; }));
        rig.Context.Routines.Start(null, manager.LoadAssetBundle("scene_lobby", false, second.Add, x => { b = x; bDone = true; }));
        Assert.True(rig.Pump(() => aDone && bDone));

        Assert.Equal(1, rig.Controls.Requests(rig.BundlePath("scene_lobby")));
        Assert.NotNull(a);
        Assert.Same(a, b);
        // The second caller must see partial progress too, not just the final 1, which shows that
        // it follows the running download.
        Assert.Contains(second, p => p is > 0f and < 1f);
        Assert.Equal(1f, second[^1]);
    }

    [Fact]
    public void A_bundle_with_no_scene_is_a_failure_and_is_not_kept()
    {
        rig.Controls.WithoutScenes("scene_lobby");
        InitManifest();
        var calls = LoadAndWait("scene_lobby", "Lobby");
        Assert.Equal(0, calls.Finished);
        Assert.Equal(["Bundle \"scene_lobby\" holds no scene."], calls.Failed);
        Assert.Null(manager.GetLoadedAssetBundle("scene_lobby"));
        // The entry must leave the download table as well; if it stayed, a later load could pick
        // up the useless bundle instead of fetching again.
        Assert.False(manager.Downloaders.ContainsKey(manager.AddressOf("scene_lobby")));
        Assert.NotEqual("Lobby", rig.ActiveScene);
    }

    /// <summary>
    /// Each case carries an action instead of a ready state, because the controls it acts on belong
    /// to a rig that exists only once the test runs.
    /// </summary>
    public static TheoryData<string, Action<StartupControls>> BundleFailures() => new()
    {
        { "404", c => c.FailBundle("scene_lobby", StartupFault.NotFound) },
        { "500", c => c.FailBundle("scene_lobby", StartupFault.ServerError) },
        { "altered bytes", c => c.AlterBytes("scene_lobby") },
    };

    [Theory]
    [MemberData(nameof(BundleFailures))]
    public void A_failed_download_is_reported_and_dropped_so_the_next_load_tries_again(string name, Action<StartupControls> breakIt)
    {
        InitManifest();
        // Applied after the manifest has been loaded, so that the fault hits the bundle alone.
        breakIt(rig.Controls);
        var failed = LoadAndWait("scene_lobby", "Lobby");
        // The case name is passed as the message, so a failing run tells which fault caused it.
        Assert.True(failed.Failed.Count == 1 && failed.Finished == 0, name);
        Assert.Contains(rig.Context.Log.Errors, e => e.Contains("scene_lobby", StringComparison.Ordinal));
        Assert.DoesNotContain(manager.Downloaders.Keys, k => k.EndsWith("/scene_lobby", StringComparison.Ordinal));

        rig.Controls.Reset();
        var retried = LoadAndWait("scene_lobby", "Lobby");
        Assert.Equal((1, 0), (retried.Finished, retried.Failed.Count));
        Assert.Equal("Lobby", rig.ActiveScene);
        // Resetting the controls lifts the fault but keeps the request counts: one failed download
        // plus one retry makes 2.
        Assert.Equal(2, rig.Controls.Requests(rig.BundlePath("scene_lobby")));
    }

    [Fact]
    public void Without_a_manifest_a_load_fails_and_Init_tries_again()
    {
        // "android" is the bundle that holds the manifest. When it fails, Init reports an error
        // and a scene load after it fails too, with exactly one report.
        rig.Controls.FailBundle("android", StartupFault.NotFound);
        string? error = null;
        manager.Init(e => error = e);
        Assert.True(rig.Pump(() => error != null));
        Assert.Equal(AssetBundleManager.InitFailure, error);
        Assert.Single(LoadAndWait("scene_lobby", "Lobby").Failed);

        rig.Controls.Reset();
        InitManifest();
        Assert.Equal(1, LoadAndWait("scene_lobby", "Lobby").Finished);
        // The second Init asked for the manifest again, so the failed attempt was not remembered
        // as final.
        Assert.Equal(2, rig.Controls.Requests(rig.BundlePath("android")));
    }

    [Fact]
    public void A_double_tap_loads_the_scene_once()
    {
        InitManifest();
        int size = BuiltBundles.Bytes("scene_lobby").Length;
        rig.Controls.SetTrickle("scene_lobby", new Trickle(size / 2, size / 4, 20));
        var first = new Calls();
        var second = new Calls();
        int loadsBefore = rig.Context.Scenes.LoadCount;
        first.Load(manager, "scene_lobby", "Lobby");
        // One frame lets the first load get going, and the slowed download keeps it running when
        // the second tap arrives.
        rig.Host.Step();
        second.Load(manager, "scene_lobby", "Lobby");
        Assert.True(rig.Pump(() => first.Ended));
        // The extra frames give the second load time to show up, if it had been queued instead of
        // ignored.
        rig.Host.Step(10);

        // The ignored tap gets no callback of any kind, neither success nor failure, so a caller
        // must not wait for one.
        Assert.Equal((1, 0), (first.Finished, second.Finished));
        Assert.Empty(second.Progress);
        Assert.Equal(loadsBefore + 1, rig.Context.Scenes.LoadCount);
        Assert.Null(manager.LoadingScene);
    }

    [Fact]
    public void A_newer_scene_load_wins_over_one_still_downloading()
    {
        InitManifest();
        int size = BuiltBundles.Bytes("scene_lobby").Length;
        // The lobby download is slowed enough for the table scene to open before it ends.
        rig.Controls.SetTrickle("scene_lobby", new Trickle(size / 2, size / 4, 60));
        var lobby = new Calls();
        var table = new Calls();
        lobby.Load(manager, "scene_lobby", "Lobby");
        rig.Host.Step();
        table.Load(manager, "scene_vazed", "VazEd");
        rig.PumpUntilScene("VazEd");

        // The downloader is fetched while it is still listed, so the test can wait for that very
        // download after the scene has changed.
        var lobbyDownload = manager.Downloaders[manager.AddressOf("scene_lobby")];
        Assert.True(rig.Pump(() => lobbyDownload.IsDone));
        rig.Host.Step(10);
        Assert.Equal("VazEd", rig.ActiveScene);
        Assert.Equal(1, table.Finished);
        // The overtaken load reports neither success nor failure, even though its download
        // completed.
        Assert.False(lobby.Ended);
        Assert.NotNull(manager.GetLoadedAssetBundle("scene_lobby")); // the download itself is kept for later

        var again = LoadAndWait("scene_lobby", "Lobby");
        Assert.Equal(1, again.Finished);
        // Still one request: the bundle kept from the overtaken load serves this one.
        Assert.Equal(1, rig.Controls.Requests(rig.BundlePath("scene_lobby")));
    }

    [Fact]
    public void A_scene_the_bundle_does_not_hold_is_reported()
    {
        InitManifest();
        var calls = LoadAndWait("scene_lobby", "Slot");
        Assert.Equal(0, calls.Finished);
        Assert.Single(calls.Failed);
        // The bundle itself loads well here; what fails is the scene name, so the message has to
        // mention it.
        Assert.Contains("Slot", calls.Failed[0], StringComparison.Ordinal);
    }
}

/// <summary>The manager's Instance, without a server.</summary>
public sealed class BundleManagerInstanceTests
{
    [Fact]
    public void Instance_is_the_newest_manager_and_only_that_manager_clears_it()
    {
        var host = new HeadlessHost();
        var older = host.Add(new Node("Older")).AddBehaviour<AssetBundleManager>();
        var newer = host.Add(new Node("Newer")).AddBehaviour<AssetBundleManager>();
        Assert.Same(newer, AssetBundleManager.Instance);

        // Destroying takes effect through a host step, which is why Instance is read only after
        // one. The older manager's end must not clear a reference that now points to the newer
        // one.
        older.Node.Destroy();
        host.Step();
        Assert.Same(newer, AssetBundleManager.Instance);

        newer.Node.Destroy();
        host.Step();
        Assert.Null(AssetBundleManager.Instance);
    }

    [Fact]
    public void The_manager_survives_scene_loads()
    {
        var host = new HeadlessHost();
        host.Context.Scenes.Registry.Register("Other", s => s.Add(new Node("OtherRoot")), builtIn: true);
        var manager = host.Add(new Node("Manager")).AddBehaviour<AssetBundleManager>();
        // A scene load normally replaces the nodes of the old scene, so the manager has to keep
        // its own node alive to remain available.
        host.LoadScene("Other");
        Assert.False(manager.IsDestroyed);
        Assert.Same(manager, AssetBundleManager.Instance);
        // Instance is static, so the manager is destroyed and a frame run to clear it before other
        // tests look at it.
        manager.Node.Destroy();
        host.Step();
    }
}
