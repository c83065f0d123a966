using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Client;

namespace FishTable.Tests;

/// <summary>
/// A lobby server stand-in for the login screens: every connect gets a transport that comes up on its first
/// poll while the ports are up (or fails after a second while they are paused), and requests are answered on
/// the next poll by <see cref="Answer"/> (null: no answer ever).
/// </summary>
internal sealed class FakeLobby
{
    public bool Up = true;
    public Func<string, JSONClass, JSONNode?> Answer = (_, _) => null;
    public readonly List<(string Route, JSONClass Msg)> Requests = new();
    public readonly List<FakeTransport> Made = new();

    public int CountOf(string route) => Requests.Count(r => r.Route == route);

    public NetworkClient Make(string host, int port)
    {
        var t = new FakeTransport(this, port);
        Made.Add(t);
        return t;
    }

    /// <summary>The answer of a login: "ok" with the account's fields.</summary>
    public static JSONClass Account(string user = "ann_01", string secret = "s3cret-issued", long id = 42, long cash = 150000, string nick = "Cá Mập")
    {
        var a = new JSONClass
        {
            ["ok"] = true,
            ["username"] = user,
            ["password"] = secret,
            ["userId"] = id,
            ["avatar"] = "7",
            ["cash"] = cash,
            ["nickname"] = nick,
            ["level"] = 3,
            ["exp"] = 1200L,
            ["phone"] = "",
            ["iap"] = 0,
            ["cardin"] = 0L,
        };
        return a;
    }

    public static JSONClass Failure(int err) => new() { ["ok"] = false, ["err"] = err };
}

internal sealed class FakeTransport(FakeLobby lobby, int port) : NetworkClient
{
    public readonly int Port = port;
    private bool _up, _disposed, _failed;
    private int _polls;
    private readonly List<(JSONNode? Answer, Action<JSONClass?>? Cb)> _due = new();

    public bool Disposed => _disposed;
    public override bool Connected => _up && !_disposed;

    public override void Update()
    {
        if (_disposed) return;
        _polls++;
        if (!_up && !_failed)
        {
            if (lobby.Up) _up = true;
            else if (_polls >= 60)
            {
                _failed = true;
                var gm = GM.instance;
                if (gm?.vavidUdediv?.Transport == this) gm.ConnectionLost(gm.vavidUdediv, kick: false);
            }
        }
        var due = _due.ToArray();
        _due.Clear();
        foreach (var (answer, cb) in due) cb?.Invoke(answer as JSONClass ?? new JSONClass());
    }

    public override void Request(string route, JSONNode? msg, Action<JSONClass?>? cb)
    {
        if (!Connected) return;
        var m = msg as JSONClass ?? new JSONClass();
        lobby.Requests.Add((route, m));
        var answer = lobby.Answer(route, m);
        if (answer != null) _due.Add((answer, cb));
    }

    public override void Notify(string route, JSONNode? msg)
    {
    }

    public override void Dispose() => _disposed = true;

    protected override Action<JSONClass?>? TakeCallback(int msgId) => null;

    /// <summary>The server closed (kick) or the connection timed out: reported as the reliable-UDP client does.</summary>
    public void Lose(bool kick)
    {
        _up = false;
        _failed = true;
        var gm = GM.instance;
        if (gm?.vavidUdediv?.Transport == this) gm.ConnectionLost(gm.vavidUdediv, kick);
    }
}

/// <summary>The shell with the login scenes (built in, no bundles), a credential store and a fake lobby server.</summary>
internal sealed class LoginRig : IDisposable
{
    public readonly ShellHost Shell;
    public readonly FakeLobby Lobby = new();
    public readonly CredentialStore Store;

    public LoginRig(Preferences? prefs = null, string? dir = null)
    {
        Shell = new ShellHost(prefs: prefs);
        LoginScenes.Register(Shell.Host.Context.Scenes.Registry, builtIn: true);
        Store = new CredentialStore(Path.Combine(dir ?? Shell.Dir, "credentials"));
        Gm.credentials = Store;
        Gm.transportFactory = Lobby.Make;
        Gm.web = Shell.Web;
        CPlayer.deviceIdSource = () => DeviceIdentity.Get(Store);
        CPlayer.allowAutoLogin = true;
        CPlayer.VERSION_CODE = 7;
        LobbyConfig.CodeVersion = 1;
        Shell.Device.VersionCode = 7;
        Lobby.Answer = (route, _) => route is "quickLogin" or "login" or "register" or "loginFb" ? FakeLobby.Account() : null;
    }

    public GM Gm => GM.instance!;
    public UIController Ui => Shell.Ui;
    public string Active => Shell.Host.Context.Scenes.Active.Name;

    /// <summary>Scene requests of the game manager, oldest first.</summary>
    public List<string> Loads => Shell.Loader.Requests.Select(r => r.Scene).ToList();

    public void Open(string scene)
    {
        Gm.LoadScene(scene);
        Shell.Host.StepSeconds(0.1f);
    }

    public void Run(float seconds) => Shell.Host.StepSeconds(seconds);

    public T Controller<T>() where T : Behaviour => Shell.Host.Context.Scenes.Active.Roots[0].Get<T>()!;

    public bool AlertShows(string text) => Ui.alertPanel.ActiveSelf && Ui.alertText.Text == text;

    public void Dispose()
    {
        CPlayer.RestoreDefaults();
        LobbyConfig.CodeVersion = 1;
        Shell.Dispose();
    }
}
