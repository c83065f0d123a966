using System.Text;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Device;
using FishTable.Engine.Headless;
using FishTable.Engine.Resources;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.Web;
using FishTable.Net.Client;

// The shell's objects are process-wide singletons (GM, UIController, ImageLoader, the language table, CPlayer):
// the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace FishTable.Tests;

/// <summary>
/// A headless engine with the shell layer on it: temporary preferences, data and resource folders, a fake
/// device and web client, an in-memory scene loader with two built-in scenes ("A" and "B").
/// </summary>
internal sealed class ShellHost : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "fishtable-app-tests", Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly FakeDevice Device = new();
    public readonly FakeWebClient Web;
    public readonly InMemorySceneLoader Loader;
    public readonly UIController Ui;
    public Preferences Prefs { get; private set; }

    public string DataFolder => Path.Combine(Dir, "data");
    public string Resources => Path.Combine(Dir, "Resources");

    public ShellHost(IEnumerable<int>? avatars = null, string? language = null, Preferences? prefs = null)
    {
        ResetStatics();
        Directory.CreateDirectory(DataFolder);
        foreach (int k in avatars ?? Enumerable.Range(5, 9)) WriteResource($"avatar/img_avatar_{k}.png", Png(128, 128));
        WriteResource("danhhieu/dh_0.png", Png(112, 112));
        WriteResource("shell/click.wav", Wav());
        if (language != null) WriteResource("Language/language.csv", Encoding.UTF8.GetBytes(language));
        Host = new HeadlessHost(new EngineOptions { RethrowErrors = true, Resources = new BuiltinResources(Resources) });
        Web = new FakeWebClient(Host.Context.MainThread);
        Loader = new InMemorySceneLoader(Host.Context);
        Host.Context.Scenes.Registry.Register("A", s => s.Add(new Node("SceneA")), builtIn: true);
        Host.Context.Scenes.Registry.Register("B", s => s.Add(new Node("SceneB")), builtIn: true);
        Prefs = prefs ?? new Preferences(Path.Combine(DataFolder, "prefs.json"));
        Ui = ShellLayer.Create(Host.Context, new ShellSetup
        {
            Preferences = Prefs,
            Device = Device,
            SceneLoader = Loader,
            Web = Web,
            DataFolder = DataFolder,
            PictureHosts = ["pictures.test:80"],
        });
        Host.Step();
    }

    public GM Gm => GM.instance!;

    public static void ResetStatics()
    {
        GM.instance = null;
        UIController.instance = null;
        ImageLoader.instance = null;
        SoundManager.instance = null;
        CSVReader.listLanguage.Clear();
        ClientScreens.Shared.GM = null;
        ClientScreens.Shared.UI = null;
        ClientScreens.Shared.Sound = null;
        CPlayer.LANGUAGE = CPlayer.Language.vi;
        CPlayer.roomType = CPlayer.RoomType.Lobby;
        CPlayer.port = 0;
        CPlayer.MONEY = "Gold";
    }

    public void WriteResource(string name, byte[] bytes)
    {
        string path = Path.Combine(Resources, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The start of a PNG file: all the headless graphics read.</summary>
    public static byte[] Png(int width, int height) => TestFiles.PngHeader(width, height);

    public static byte[] Wav()
    {
        var b = new byte[44];
        "RIFF"u8.CopyTo(b);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        return b;
    }

    /// <summary>True when the dialog of a panel is on screen (its panel active).</summary>
    public static bool Showing(Node panel) => panel.ActiveInHierarchy;

    public void Dispose()
    {
        ResetStatics();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
