using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Device;
using FishTable.Engine.Raylib;
using FishTable.Engine.Storage;
using FishTable.Engine.Web;
using FishTable.Game.Table;
using FishTable.LocalServer;
using FishTable.LocalServer.Lobby;

namespace FishTable.Launcher;

/// <summary>
/// The game itself: the dialog layer, the start-up gate as the first scene, then "Login", the login form and
/// the lobby from their bundles, all aimed at the local game server beside the window (its own ports, or the
/// free ones of a fixed run).
/// </summary>
internal static class GameStart
{
    /// <param name="other">Another process's game server (its address, one game port), when there is none beside the window.</param>
    public static void Open(EngineContext context, Preferences prefs, HttpWebClient web, string data, LocalGameServer? server, WindowLoop loop, (string Address, int Port)? other = null)
    {
        string root = server?.BaseAddress?.GetLeftPart(UriPartial.Authority)
            ?? (other is { } o ? new Uri(o.Address).GetLeftPart(UriPartial.Authority) : StartupSettings.LocalServer);
        var device = new DesktopDevice(data, CPlayer.VERSION_CODE, "1.0", number => Console.WriteLine("FishTable: hotline " + number), context.Quit);
        ShellLayer.Create(context, new ShellSetup
        {
            Preferences = prefs,
            Device = device,
            Web = web,
            DataFolder = data,
            Credentials = new CredentialStore(data),
            PictureHosts = [new Uri(root).Authority],
        });

        var gm = GM.instance!;
        CPlayer.serverAddress = "127.0.0.1";
        if (server != null)
        {
            gm.lstPort = server.Settings.GamePorts;
            gm.portSolo = server.Settings.SoloPort;
            gm.phoneCheckKey = server.PhoneCheckKey;
        }
        else
        {
            gm.phoneCheckKey = PhoneCheckKey.LoadOrCreate(data);
            if (other is { Port: > 0 } join) gm.lstPort = [join.Port];
        }
        LoginSettings.Current = LoginSettings.ForServer(root);

        var settings = StartupSettings.ForServer(root, data);
        StartupScenes.Register(context.Scenes.Registry, new StartupServices(web, new BundleCache(Path.Combine(data, "bundles")), settings));
        LoginScenes.Register(context.Scenes.Registry);
        // The lobby enters a table through the three Freedom stakes.
        TableStakes.Register(context);
        LobbyPlaceholder.AddTableEntry = entry => TableStakes.AddButtons(entry, context.Assets.Sprite("shell/button_blue"));

        // A fixed run counts its frames from the moment the player has something to act on.
        if (loop.Frames > 0)
        {
            loop.Ready = () => context.Scenes.Active.Name is "Login" or StartupScenes.MainMenu;
            loop.BecameReady = () => Console.WriteLine("FishTable: ready");
        }
        context.Scenes.LoadScene(StartupScenes.Gate);
    }
}
