using FishTable.App;
using FishTable.AppState;
using FishTable.AssetTool;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Headless;
using FishTable.Engine.Scenes;
using FishTable.Engine.Web;
using FishTable.LocalServer;

// The gate writes the player state's addresses and the bundle manager's Instance, both process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace FishTable.Tests;

/// <summary>The asset tool's bundles, built once per test run into a temp folder that every server serves.</summary>
public static class BuiltBundles
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "fishtable-tests", "bundles-" + Guid.NewGuid().ToString("N"));
        AssetBuilder.Build(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    public static string Folder => s_folder.Value;

    public static byte[] Bytes(string bundle) => File.ReadAllBytes(Path.Combine(Folder, AssetBuilder.Platform, bundle));
}

/// <summary>A temp folder removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fishtable-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The local game server on a free port (no table server), serving the built bundles, plus a headless game
/// whose first scene is the gate aimed at it. Scenes that come with later screens are stand-ins here: a
/// root named "{Scene}StandIn", openable only from the bundle that lists the scene.
/// </summary>
public sealed class GateRig : IAsyncLifetime
{
    public static readonly string[] StandInScenes = ["Login", "LoginForm", "Lobby", "VazEd", "Slot"];

    public readonly TempFolder Temp = new();
    public readonly HeadlessHost Host = new();
    public LocalGameServer Server = null!;
    public StartupSettings Settings = null!;
    public HttpWebClient Web = null!;

    public StartupControls Controls => Server.Startup;
    public string BaseAddress => Server.BaseAddress!.GetLeftPart(UriPartial.Authority);
    public EngineContext Context => Host.Context;
    public string ActiveScene => Host.Scene.Name;

    public async Task InitializeAsync()
    {
        CPlayer.RestoreDefaults();
        var settings = new LocalServerSettings { DatabasePath = Temp.Sub("accounts.db"), Port = 0 };
        settings.Startup.BundleFolder = BuiltBundles.Folder;
        settings.Startup.BuildBundles = false;
        Server = new LocalGameServer(settings);
        await Server.StartAsync();
        Settings = StartupSettings.ForServer(BaseAddress, Temp.Sub("data"));
        Web = new HttpWebClient(Host.Context.MainThread);
        StartupScenes.Register(Host.Context.Scenes.Registry, new StartupServices(Web, new BundleCache(Temp.Sub("cache")), Settings));
        foreach (string scene in StandInScenes)
        {
            string name = scene;
            Host.Context.Scenes.Registry.Register(name, s => s.Add(new Node(name + "StandIn")));
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        CPlayer.RestoreDefaults();
        Temp.Dispose();
    }

    /// <summary>Opens the first scene: the gate starts on the next frame.</summary>
    public void OpenGate() => Host.LoadScene(StartupScenes.Gate);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. Real sockets answer in wall time, so frames are
    /// spaced by a millisecond; the wall-time bound only keeps a broken run from hanging.
    /// </summary>
    public bool Pump(Func<bool> condition, int wallMs = 20_000, Action? eachFrame = null)
    {
        long deadline = Environment.TickCount64 + wallMs;
        while (Environment.TickCount64 < deadline)
        {
            if (condition()) return true;
            Host.Step();
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void PumpUntilScene(string scene, Action? eachFrame = null) =>
        Assert.True(Pump(() => ActiveScene == scene, eachFrame: eachFrame),
            $"scene \"{scene}\" did not open; open: \"{ActiveScene}\"; errors: {string.Join(" | ", Context.Log.Errors)}");

    /// <summary>True while the gate shows its failure message with the retry button.</summary>
    public bool ShowsRetryText() => ActiveScene == StartupScenes.Gate && Host.Find("Startup/Error").ActiveInHierarchy && !Host.Find("Startup/Loading").ActiveInHierarchy
        && Host.LabelText("Startup/Error/Message") == LoadAssetBundles.ErrorMessage;

    public AssetBundleManager Manager => AssetBundleManager.Instance ?? throw new InvalidOperationException("no bundle manager yet");

    public string BundlePath(string bundle) => StartupRoutes.BundlePrefix + bundle;
}
