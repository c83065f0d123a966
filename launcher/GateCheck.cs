using FishTable.App;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Raylib;
using FishTable.Engine.UI;
using FishTable.Engine.Web;

namespace FishTable.Launcher;

/// <summary>
/// "--gate url": the start-up gate as the first scene, aimed at the game server at url. A fixed run counts
/// its frames from the moment the gate has something to show: its bar moving, its failure message, or
/// "MainMenu".
/// </summary>
internal static class GateCheck
{
    public static void Open(EngineContext context, string serverAddress, string dataFolder, WindowLoop loop)
    {
        var settings = StartupSettings.ForServer(serverAddress, dataFolder);
        var services = new StartupServices(new HttpWebClient(context.MainThread), new BundleCache(Path.Combine(dataFolder, "bundles")), settings);
        StartupScenes.Register(context.Scenes.Registry, services);
        if (loop.Frames > 0)
        {
            loop.Ready = () => HasSomethingToShow(context);
            loop.BecameReady = () => Console.WriteLine("FishTable: ready");
        }
        context.Scenes.LoadScene(StartupScenes.Gate);
    }

    private static bool HasSomethingToShow(EngineContext context)
    {
        string scene = context.Scenes.Active.Name;
        if (scene == StartupScenes.MainMenu) return true;
        if (scene != StartupScenes.Gate) return false;
        bool failed = context.Find("Startup/Error")?.ActiveInHierarchy ?? false;
        float progress = context.Find("Startup/Loading/Bar")?.Get<Slider>()?.Value ?? 0f;
        return failed || progress > 0f;
    }
}
